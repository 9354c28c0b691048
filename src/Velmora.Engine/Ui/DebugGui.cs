using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Typography;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Engine.Ui;

/// <summary>A rectangle in screen pixels (origin top left, y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Immediate-mode buttons for development pieces: call <see cref="Button(ScreenRect, string)"/> every frame (from an
/// Update) and it returns true on the frame a left press and release both land inside it. They are drawn over every
/// canvas, and the user interface below them does not receive their taps.
/// </summary>
public static class DebugGui
{
    public static bool Button(ScreenRect rect, string label) =>
        Button(Runtime.Current ?? throw new InvalidOperationException("no runtime on this thread"), rect, label);

    public static bool Button(Runtime runtime, ScreenRect rect, string label)
    {
        var state = EventSystem.Of(runtime).Debug;
        state.Buttons.Add((rect, label ?? ""));
        return state.Clicked(rect);
    }

    internal sealed class State
    {
        readonly List<(Vector2 Press, Vector2 Release)> clicks = new();
        List<(ScreenRect Rect, string Label)> shown = new();
        Vector2? pressedAt;
        Vector2 pointer;
        readonly TextLayout layout = new();

        /// <summary>The buttons asked for this frame, drawn after the canvases.</summary>
        public List<(ScreenRect Rect, string Label)> Buttons { get; private set; } = new();

        public void BeginFrame(IReadOnlyList<PointerEvent> events)
        {
            shown = Buttons;
            Buttons = new List<(ScreenRect, string)>();
            clicks.Clear();
            foreach (var e in events)
            {
                pointer = e.Position;
                if (e.Button != PointerButton.Left) continue;
                if (e.Action == PointerAction.Press) pressedAt = e.Position;
                else if (e.Action == PointerAction.Release && pressedAt is { } p)
                {
                    clicks.Add((p, e.Position));
                    pressedAt = null;
                }
            }
        }

        public bool Clicked(ScreenRect rect) => clicks.Exists(c => rect.Contains(c.Press) && rect.Contains(c.Release));

        /// <summary>Whether a point is on a button shown last frame, so the widgets below it miss the event.</summary>
        public bool Covers(Vector2 p) => shown.Exists(b => b.Rect.Contains(p));

        internal static void DrawShape(ScreenRect rect, Raylib_cs.Color fill)
        {
            var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
            Raylib.DrawRectangleRounded(r, 0.35f, 8, fill);
            Raylib.DrawRectangleRoundedLinesEx(r, 0.35f, 8, 2, new Raylib_cs.Color(255, 255, 255, 200));
        }

        public void Draw(Runtime runtime)
        {
            if (Buttons.Count == 0) return;
            var font = Fonts.Default(runtime);
            // Screen pixels with y flipped, so the text drawing's local space (y up) lands on the screen.
            var m = Matrix4x4.CreateScale(1, -1, 1);
            foreach (var (rect, label) in Buttons)
            {
                bool hot = rect.Contains(pointer);
                var fill = hot ? new Raylib_cs.Color(255, 184, 64, 235) : new Raylib_cs.Color(40, 44, 60, 220);
                DrawShape(rect, fill);
                UiCapture.Current?.Add(UiCapture.StepKind.DebugButton, (rect.X, rect.Y, rect.Width, rect.Height), (fill.R, fill.G, fill.B, fill.A));
                float size = Math.Clamp(rect.Height * 0.45f, 10, 40);
                layout.Compute(label, new TextSettings(font)
                {
                    FontSize = size, Color = Color.White, Wrap = false, Width = rect.Width, Height = rect.Height,
                    Alignment = TextAnchor.MiddleCenter, RichText = false,
                });
                Text.DrawLayout(layout, font, m, new Vector2(rect.X, -rect.Y), Color.White, 1);
            }
        }
    }
}
