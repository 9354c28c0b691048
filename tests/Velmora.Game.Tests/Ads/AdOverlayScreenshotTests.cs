/*
 * Draws the simulated ads over a plain green game screen and checks the colours of single pixels
 * in the saved pictures. Each test picks a language, initialises the ads, shows one through the
 * manager and runs to a chosen moment; Shot then saves the picture and Pixels reads it back by
 * canvas position. The colour limits are loose, so they test which part of the ad covers a point
 * and not its exact shade. The xUnit collection keeps this class from running alongside others in
 * the same collection.
 */
using System.Numerics;
using StbImageSharp;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Sdk.Ads;

/// <summary>
/// The simulated ads as drawn: a rewarded video part way through and an interstitial before its close appears.
/// The pictures go to $VELMORA_AD_SHOTS (a folder) when that is set.
/// </summary>
[Collection("Display")]
public sealed class AdOverlayScreenshotTests : IDisposable
{
    readonly AdWorld world = new(AdNetworkSettings.Test with { VideoSeconds = 15, InterstitialCloseSeconds = 3 });

    public void Dispose() => world.Dispose();

    string Shot(string name)
    {
        // An unset and an empty variable are treated alike: both fall back to the world's own
        // folder.
        var folder = Environment.GetEnvironmentVariable("VELMORA_AD_SHOTS") is { Length: > 0 } keep ? keep : world.World.Root;
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name);
        world.Host.SaveScreenshot(file);
        return file;
    }

    /// <summary>
    /// Decodes the picture once and returns a lookup into it. The lookup keeps showing that moment,
    /// so a later screen needs a new picture and a new call.
    /// </summary>
    static Func<Vector2, (int R, int G, int B)> Pixels(Runtime runtime, string file)
    {
        // Asking for four channels fixes the step at 4 bytes a pixel, whatever the file itself
        // stores.
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        return canvasPoint =>
        {
            var at = Canvas.ScreenPointOf(runtime, canvasPoint);
            // Rows run from the top, as screen points do. In a picture 540 wide, pixel (100, 2)
            // starts at (2 * 540 + 100) * 4 = 4720; the alpha byte after the three colours is left
            // out.
            int i = ((int)at.Y * image.Width + (int)at.X) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        };
    }

    /// <summary>A game screen behind the ad, so that what the ad covers can be seen.</summary>
    void GameBehind()
    {
        // About (51, 204, 51) in bytes, a green that neither the advert's sky nor its white card
        // could be taken for.
        new Node("Main Camera").AddComponent<Camera>().ClearColor = new Color(0.2f, 0.8f, 0.2f);
    }

    /// <summary>The game's texts, the advert's among them, in <paramref name="language"/>.</summary>
    void InLanguage(SystemLanguage language)
    {
        // The language has to be set before the texts load, and both tests do this before an ad is
        // shown.
        DeviceLanguage.Set(world.Runtime, language);
        LanguageUtil.LoadForPlay();
    }

    [DisplayTheory]
    [InlineData(SystemLanguage.ChineseSimplified, "9 秒后可领取奖励", "")]
    [InlineData(SystemLanguage.English, "Reward in 9 s", "-en")]
    public void A_rewarded_video_part_way_shows_its_advert_countdown_progress_and_brand_card_over_everything(SystemLanguage language, string countdown, string suffix)
    {
        InLanguage(language);
        GameBehind();
        world.Initialise();
        world.Ads!.showRewardAd(_ => { }, RewardLocation.rv_levelpass);
        world.Settle();
        // 6.5 of 15 seconds leaves 8.5, which the countdown rounds up to the expected 9.
        world.Host.RunSeconds(6.5f);
        var ad = AdViewer.Showing(world.Host);
        Assert.Contains(countdown, ad.Node.FindDeep("Countdown")!.GetComponentInChildren<Text>()!.text);

        var at = Pixels(world.Runtime, Shot($"ad-video{suffix}.png"));
        var sky = at(new Vector2(-480, 700));
        Assert.True(sky.B > 200 && sky.R < 160, $"the advert's sky should be blue, was {sky}");
        var card = at(new Vector2(-100, -790));
        Assert.True(card.R > 230 && card.G > 230 && card.B > 230, $"the brand card should be white, was {card}");
        // About 43 per cent has been played, so the point on the left lies in the filled part of
        // the bar and the one on the right beyond it.
        var played = at(new Vector2(-400, -954));
        var toPlay = at(new Vector2(400, -954));
        Assert.True(played.R > 200 && played.B < 120, $"the played part of the progress bar should be gold, was {played}");
        Assert.True(toPlay.B > played.B + 40, $"the part still to play should be pale, was {toPlay}");

        world.Host.Tap(Canvas.ScreenPointOf(ad.SkipButton!));
        // The tap has opened the give-up question, so a new picture replaces the lookup into the
        // old one.
        at = Pixels(world.Runtime, Shot($"ad-video-give-up{suffix}.png"));
        var keep = at(new Vector2(190, -120));
        Assert.True(keep.R > 200 && keep.B < 90, $"the keep-watching button should be orange, was {keep}");
    }

    [DisplayTheory]
    [InlineData(SystemLanguage.ChineseSimplified, "")]
    [InlineData(SystemLanguage.English, "-en")]
    public void An_interstitial_dims_the_game_and_shows_its_poster_with_a_countdown_before_the_close(SystemLanguage language, string suffix)
    {
        InLanguage(language);
        GameBehind();
        world.Initialise();
        world.Ads!.showInterstitialAd(_ => { });
        world.Settle();
        world.Host.RunSeconds(1);
        var ad = AdViewer.Showing(world.Host);
        Assert.False(ad.CloseButton.ActiveInHierarchy);

        var at = Pixels(world.Runtime, Shot($"ad-interstitial{suffix}.png"));
        var behind = at(new Vector2(-520, -900));
        // Undimmed, the green would be near 204, and a solid cover would leave almost none. A
        // value between 20 and 90 shows that the game is darkened but still visible.
        Assert.True(behind.G is > 20 and < 90 && behind.R < 30, $"the game behind should be dimmed green, was {behind}");
        var poster = at(new Vector2(-380, 600));
        Assert.True(poster.B > 200, $"the poster's sky should be blue, was {poster}");
        var white = at(new Vector2(-60, -560));
        Assert.True(white.R > 230 && white.G > 230, $"the card below the poster should be white, was {white}");

        // 1 + 2.1 = 3.1 seconds, just past the 3 set for the close button.
        world.Host.RunSeconds(2.1f);
        Assert.True(ad.CloseButton.ActiveInHierarchy);
        // Saved for viewing; no pixels are checked in this one. The suffix keeps the two languages
        // from overwriting each other's pictures.
        Shot($"ad-interstitial-closable{suffix}.png");
    }
}
