using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Hosting;

/// <summary>
/// Turns the window's pointer into the runtime's pointer events. Where the window system's own events can be read
/// (<see cref="XInputPointer"/>), each press and release is handed on as it happened (<see cref="Press"/>,
/// <see cref="Release"/>), so a press released within one frame is a click. Elsewhere only what the window library
/// reports once a frame is known — per button, whether it went down or up since the last frame (<see cref="Button"/>):
/// a press and release that both fall between two frames can reach us as a release whose press was never reported,
/// and the press is put back in front of it.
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

    /// <summary>A press read from the window system's events. A second press without a release between is not one.</summary>
    public void Press(PointerButton button, Vector2 at)
    {
        Move(at);
        if (down[(int)button]) return;
        input.Press(at, button);
        down[(int)button] = true;
    }

    /// <summary>A release read from the window system's events; one whose press went elsewhere (before the window was watched) is dropped.</summary>
    public void Release(PointerButton button, Vector2 at)
    {
        Move(at);
        if (!down[(int)button]) return;
        input.Release(at, button);
        down[(int)button] = false;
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
