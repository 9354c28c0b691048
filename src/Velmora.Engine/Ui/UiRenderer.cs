using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Typography;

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
    /// <summary>
    /// Draws the canvases of <paramref name="pass"/> in screen space (raylib 2D: pixels, origin top left). The overlay
    /// pass ends with the debug buttons. Needs the window's GL context.
    /// </summary>
    public static void Draw(Runtime runtime, CanvasPass pass)
    {
        var ui = EventSystem.Of(runtime);
        ui.UpdateCanvasSizes();
        var toScreen = Canvas.CanvasToScreen(runtime);
        // Mirrored or rotated widgets turn their triangles over; nothing in the interface is one-sided.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var screen = (0f, 0f, (float)runtime.Screen.Width, (float)runtime.Screen.Height);
        foreach (var canvas in ui.DrawOrder(pass))
        {
            float alpha = AlphaAbove(canvas.Node);
            if (alpha > 0) DrawNode(canvas.Node, toScreen, alpha, isRoot: true, screen, clipped: false);
        }
        if (pass == CanvasPass.Overlay) ui.Debug.Draw(runtime);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Atlas textures replaced during the pass could only be let go once the queued quads were drawn.
        GlyphAtlas.ReleaseRetiredTextures();
    }

    /// <summary>A clipping rectangle in screen pixels.</summary>
    readonly record struct Clip(float Left, float Top, float Right, float Bottom)
    {
        public static implicit operator Clip((float, float, float, float) r) => new(r.Item1, r.Item2, r.Item3, r.Item4);
    }

    static Clip Intersect(Clip a, Clip b) =>
        new(MathF.Max(a.Left, b.Left), MathF.Max(a.Top, b.Top), MathF.Min(a.Right, b.Right), MathF.Min(a.Bottom, b.Bottom));

    static void Scissor(Clip c)
    {
        Rlgl.DrawRenderBatchActive();
        // Under a world drawn below full size, the target's pixels are smaller than the screen's.
        float k = Rendering.FrameRenderer.PixelScale;
        int left = (int)MathF.Floor(c.Left * k), top = (int)MathF.Floor(c.Top * k);
        int width = (int)MathF.Ceiling(c.Right * k) - left, height = (int)MathF.Ceiling(c.Bottom * k) - top;
        Raylib.BeginScissorMode(left, top, width, height);
        UiCapture.Current?.Add(UiCapture.StepKind.Scissor, (left, top, width, height));
    }

    static float AlphaAbove(Node node)
    {
        float alpha = 1;
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { IsActiveAndEnabled: true } g) alpha *= g.alpha;
        }
        return alpha;
    }

    static void DrawNode(Node node, Matrix4x4 toScreen, float alpha, bool isRoot, Clip clip, bool clipped)
    {
        if (!node.ActiveInHierarchy) return;
        var comps = node.Components;
        var outer = clip;
        bool masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isRoot && c.overrideSorting && c.IsActiveAndEnabled: return; // drawn at its own order
                case Canvas { Enabled: false }: return;
                case CanvasGroup { IsActiveAndEnabled: true } g: alpha *= g.alpha; break;
                case RectMask { IsActiveAndEnabled: true } mask:
                    clip = Intersect(clip, mask.ScreenRect(toScreen));
                    masks = true;
                    break;
                case Selectable { IsActiveAndEnabled: true } s:
                    s.RefreshLook();
                    float k = s.VisualScale;
                    if (k != 1 && Matrix4x4.Invert(node.WorldMatrix, out var inverse))
                        toScreen = inverse * Matrix4x4.CreateScale(k, k, 1) * node.WorldMatrix * toScreen;
                    break;
            }
        }
        if (alpha <= 0) return;
        if (masks)
        {
            if (clip.Right <= clip.Left || clip.Bottom <= clip.Top) return;
            Scissor(clip);
        }
        var context = new UiDrawContext(toScreen, alpha);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiDrawable d && comps[i].IsActiveAndEnabled) d.DrawUi(context);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], toScreen, alpha, false, clip, clipped || masks);
        if (!masks) return;
        // Back to the clip of the mask above, if any.
        Rlgl.DrawRenderBatchActive();
        if (clipped) Scissor(outer);
        else
        {
            Raylib.EndScissorMode();
            UiCapture.Current?.Add(UiCapture.StepKind.EndScissor);
        }
    }
}
