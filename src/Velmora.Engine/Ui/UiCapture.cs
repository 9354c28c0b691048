using System.Numerics;

namespace Velmora.Engine.Ui;

/// <summary>
/// A copy of what an interface pass sends to raylib, in its order: every quad's texture, colour and corners in screen
/// pixels (pictures, glyphs, the interface's particles), and where clipping and blending change. The draw benchmark's
/// ceiling takes one at set-up and sends the same quads each frame without laying anything out.
/// </summary>
internal sealed class UiCapture
{
    public enum StepKind { Quad, Scissor, EndScissor, Additive, EndAdditive, DebugButton }

    /// <summary>
    /// A quad's <see cref="Texture"/> and <see cref="Color"/> (its corners are the next four of <see cref="Corners"/>),
    /// a scissor rectangle in target pixels, or a development button's rectangle and fill (its label's glyphs follow as quads).
    /// </summary>
    public readonly record struct Step(StepKind Kind, uint Texture = 0, (byte R, byte G, byte B, byte A) Color = default, (float X, float Y, float Width, float Height) Rect = default);

    /// <summary>Where the quads go while a pass is captured; null (the usual case) captures nothing.</summary>
    internal static UiCapture? Current;

    public List<Step> Steps { get; } = new();

    public List<(Vector2 Position, Vector2 Uv)> Corners { get; } = new();

    public int QuadCount { get; private set; }

    internal void Quad(uint texture, (byte, byte, byte, byte) color)
    {
        Steps.Add(new Step(StepKind.Quad, texture, color));
        QuadCount++;
    }

    internal void Corner(Vector2 position, Vector2 uv) => Corners.Add((position, uv));

    internal void Add(StepKind kind, (float, float, float, float) rect = default, (byte, byte, byte, byte) color = default) =>
        Steps.Add(new Step(kind, Color: color, Rect: rect));
}
