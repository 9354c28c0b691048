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
        foreach (var canvas in ui.DrawOrder(pass))
        {
            float alpha = AlphaAbove(canvas.Node);
            if (alpha > 0) DrawNode(canvas.Node, toScreen, alpha, isRoot: true);
        }
        if (pass == CanvasPass.Overlay) ui.Debug.Draw(runtime);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Atlas textures replaced during the pass could only be let go once the queued quads were drawn.
        GlyphAtlas.ReleaseRetiredTextures();
    }

    static float AlphaAbove(Node node)
    {
        float alpha = 1;
        for (var n = node.Parent; n is not null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is CanvasGroup { IsActiveAndEnabled: true } g) alpha *= g.alpha;
        return alpha;
    }

    static void DrawNode(Node node, Matrix4x4 toScreen, float alpha, bool isRoot)
    {
        if (!node.ActiveInHierarchy) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isRoot && c.overrideSorting && c.IsActiveAndEnabled: return; // drawn at its own order
                case Canvas { Enabled: false }: return;
                case CanvasGroup { IsActiveAndEnabled: true } g: alpha *= g.alpha; break;
                case Selectable { IsActiveAndEnabled: true } s:
                    s.RefreshLook();
                    float k = s.VisualScale;
                    if (k != 1 && Matrix4x4.Invert(node.WorldMatrix, out var inverse))
                        toScreen = inverse * Matrix4x4.CreateScale(k, k, 1) * node.WorldMatrix * toScreen;
                    break;
            }
        }
        if (alpha <= 0) return;
        var context = new UiDrawContext(toScreen, alpha);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiDrawable d && comps[i].IsActiveAndEnabled) d.DrawUi(context);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], toScreen, alpha, false);
    }
}
