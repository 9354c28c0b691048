using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>Which canvases a pass draws: those behind the 3D world or those over it.</summary>
public enum CanvasPass { Background, Overlay }

/// <summary>What a user-interface drawable needs to draw itself in screen space.</summary>
public readonly record struct UiDrawContext(Matrix4x4 CanvasToScreen, float Alpha);

/// <summary>A component drawn by the user-interface pass in hierarchy order (images, texts, UI particles).</summary>
public interface IUiDrawable
{
    void DrawUi(in UiDrawContext context);
}

/// <summary>Draws the canvases of a runtime, in sorting order then hierarchy order, into the current render target.</summary>
public static class UiRenderer
{
    public static void Draw(Runtime runtime, CanvasPass pass)
    {
        // The widget layer fills this in; until then no canvas draws anything.
        _ = runtime;
        _ = pass;
    }
}
