using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Typography;
using Velmora.Engine.Ui;

namespace Velmora.Sdk.Ads;

/// <summary>
/// The network's house advert, a match-three game: sky, turning rays, hills, a board of glossy gems that bob and
/// clear in threes with a combo cheer, and the game's logo. Built into a rectangle of any size; it moves by the
/// runtime's unscaled time.
/// </summary>
sealed class Advert : Component
{
    /// <summary>The advertised game's name and line, as keys of the game's texts.</summary>
    public const string Brand = "Ad_Brand";
    public const string Tagline = "Ad_Tagline";

    static readonly Color[] GemColors =
    [
        ProceduralArt.Hex("#ff5a5a"), ProceduralArt.Hex("#ffc83d"), ProceduralArt.Hex("#4cd964"),
        ProceduralArt.Hex("#3fa9ff"), ProceduralArt.Hex("#b77dff"),
    ];

    const int Columns = 5, Rows = 5;

    readonly List<(Node Node, float Phase)> gems = new();
    Node rays = null!, logo = null!, cheer = null!;
    Random random = null!;
    double start;
    int clearedRow = -1, clearedColumn;
    bool recoloured;
    float nextClear = 0.8f;

    /// <summary>
    /// Builds the advert under <paramref name="parent"/>, filling a rectangle of <paramref name="size"/>;
    /// <paramref name="topMargin"/> and <paramref name="bottomMargin"/> keep room for the ad's own controls.
    /// </summary>
    public static Advert Build(Node parent, Vector2 size, Vector2 centre, float topMargin, float bottomMargin, int seed)
    {
        AdArt.Ensure(parent.Runtime.Resources.Pictures);
        var root = RectTransform.AddChild(parent, "Advert", centre, size);
        var advert = root.AddComponent<Advert>();
        advert.random = new Random(seed);
        advert.start = parent.Runtime.Time.UnscaledTime;
        float k = size.X / 1080f;
        float top = size.Y / 2 - topMargin;

        AdUi.Stretch(AdUi.Image(root, "Sky", Vector2.Zero, Vector2.Zero, AdArt.Sky, Color.White).Node.Rect!);
        float raysSize = MathF.Min(1500 * k, MathF.Min(size.X, size.Y));
        advert.rays = AdUi.Image(root, "Rays", new Vector2(0, top - 260 * k), new Vector2(raysSize, raysSize), AdArt.Rays, Color.White.WithAlpha(0.4f)).Node;
        AdUi.Image(root, "Hills", new Vector2(0, -size.Y / 2 + size.X * 0.25f), new Vector2(size.X, size.X * 0.5f), AdArt.Hills, Color.White);

        var logo = RectTransform.AddChild(root, "Logo", new Vector2(0, top - 130 * k), new Vector2(900, 260) * k);
        AdUi.Image(logo, "Icon", new Vector2(-260 * k, 0), new Vector2(220, 220) * k, AdArt.Icon, Color.White);
        AdUi.Label(logo, "Shadow", ScreenTexts.Get(parent.Runtime, Brand), new Vector2(126 * k, -8 * k), new Vector2(560, 160) * k, (int)(118 * k), FontStyle.Bold, new Color(0.55f, 0.15f, 0.05f, 0.8f), TextAnchor.MiddleCenter);
        AdUi.Label(logo, "Name", ScreenTexts.Get(parent.Runtime, Brand), new Vector2(120 * k, 0), new Vector2(560, 160) * k, (int)(118 * k), FontStyle.Bold, ProceduralArt.Hex("#fff4c2"), TextAnchor.MiddleCenter);
        float headline = top - 320 * k;
        AdUi.Label(root, "Headline", ScreenTexts.Get(parent.Runtime, "Ad_Headline"), new Vector2(0, headline), new Vector2(1000, 90) * k, (int)(56 * k), FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        advert.logo = logo;

        // The board takes the room left between the headline and the foot of the rectangle.
        float roomTop = headline - 70 * k, roomBottom = -size.Y / 2 + bottomMargin;
        float cell = MathF.Min(150 * k, (roomTop - roomBottom) / (Rows + 0.5f));
        var boardCentre = new Vector2(0, MathF.Min((roomTop + roomBottom) / 2, roomTop - (Rows * cell + 60 * k) / 2));
        var board = AdUi.Image(root, "Board", boardCentre, new Vector2(Columns * cell + 0.4f * cell, Rows * cell + 0.4f * cell), AdArt.Board, Color.White);
        board.type = ImageType.Sliced;
        for (int row = 0; row < Rows; row++)
            for (int column = 0; column < Columns; column++)
            {
                var position = new Vector2((column - (Columns - 1) / 2f) * cell, ((Rows - 1) / 2f - row) * cell);
                var gem = AdUi.Image(board.Node, $"Gem_{row}_{column}", position, new Vector2(cell * 0.86f, cell * 0.86f), AdArt.Gem,
                    GemColors[advert.random.Next(GemColors.Length)]);
                advert.gems.Add((gem.Node, (row * 7 + column * 3) * 0.37f));
            }
        advert.cheer = AdUi.Label(root, "Cheer", ScreenTexts.Get(parent.Runtime, "Ad_Cheer"), boardCentre, new Vector2(800, 140) * k, (int)(96 * k), FontStyle.Bold, ProceduralArt.Hex("#ffe14d"), TextAnchor.MiddleCenter).Node;
        advert.cheer.SetActive(false);
        foreach (var graphic in root.GetComponentsInChildren<Graphic>()) graphic.raycastTarget = false;
        return advert;
    }

    protected override void Update(float dt)
    {
        float t = (float)(Runtime.Time.UnscaledTime - start);
        rays.LocalEulerAngles = new Vector3(0, 0, -t * 12);
        logo.LocalScale = new Vector3(1 + 0.03f * MathF.Sin(t * 3), 1 + 0.03f * MathF.Sin(t * 3), 1);
        foreach (var (node, phase) in gems)
        {
            float s = 1 + 0.05f * MathF.Sin(t * 4 + phase);
            node.LocalScale = new Vector3(s, s, 1);
        }

        // Every so often three gems in a row clear: they swell and fade, take new colours and come back.
        if (t >= nextClear && clearedRow < 0)
        {
            clearedRow = random.Next(Rows);
            clearedColumn = random.Next(Columns - 2);
            recoloured = false;
            cheer.SetActive(true);
        }
        if (clearedRow >= 0)
        {
            // Swell, then shrink to nothing and come back with a new colour.
            float u = Math.Clamp((t - nextClear) / 0.6f, 0, 1);
            float s = u < 0.4f ? 1 + u : u < 0.7f ? 1.4f * (0.7f - u) / 0.3f : (u - 0.7f) / 0.3f;
            bool recolour = u >= 0.7f && !recoloured;
            for (int c = clearedColumn; c < clearedColumn + 3; c++)
            {
                var (node, _) = gems[clearedRow * Columns + c];
                node.LocalScale = new Vector3(s, s, 1);
                if (recolour && node.GetComponent<Image>() is { } image) image.color = GemColors[random.Next(GemColors.Length)];
            }
            recoloured |= recolour;
            float pop = 0.7f + 0.5f * MathF.Sin(u * MathF.PI);
            cheer.LocalScale = new Vector3(pop, pop, 1);
            if (u >= 1)
            {
                clearedRow = -1;
                cheer.SetActive(false);
                nextClear = t + 1.4f;
            }
        }
    }
}
