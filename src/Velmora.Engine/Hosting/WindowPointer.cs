using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Hosting;

/// <summary>
/// Turns what the window library reports once a frame — the pointer's position and, per button, whether it went
/// down or up since the last frame — into the runtime's pointer events. The library keeps only a state per
/// button and frame, so a press and release that both fall between two frames can reach us as a release whose
/// press was never reported: the press is put back in front of it, so that a quick click or a touchpad tap is a
/// click and not lost.
/// </summary>
public sealed class WindowPointer(Input input)
{
    readonly bool[] down = new bool[3];
    Vector2 last = new(float.NaN);

    public void Move(Vector2 at)
    {
        if (at == last) return;
        input.Move(at);
        last = at;
    }

    /// <summary>One button's report for the frame: <paramref name="pressed"/> and <paramref name="released"/> since the last one.</summary>
    public void Button(PointerButton button, Vector2 at, bool pressed, bool released)
    {
        int b = (int)button;
        if (pressed && released)
        {
            // Both within the frame: the state it was in gives the order; it ends as it was.
            if (down[b]) input.Release(at, button);
            input.Press(at, button);
            if (!down[b]) input.Release(at, button);
            return;
        }
        if (pressed)
        {
            if (down[b]) input.Release(at, button);   // a release that was never reported
            input.Press(at, button);
            down[b] = true;
        }
        else if (released)
        {
            if (!down[b]) input.Press(at, button);    // a press that was never reported
            input.Release(at, button);
            down[b] = false;
        }
    }
}
