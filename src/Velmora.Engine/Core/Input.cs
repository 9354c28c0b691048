using System.Numerics;

namespace Velmora.Engine.Core;

public enum PointerButton { Left, Right, Middle }

public enum PointerAction { Press, Release, Move }

/// <summary>A pointer event in screen pixels (origin top left, y down).</summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position, PointerButton Button);

/// <summary>
/// Pointer state for the frame. Hosts feed raw events; at the start of each frame they become this frame's
/// events, which the user-interface event system turns into presses, releases, clicks, enters and exits.
/// </summary>
public sealed class Input
{
    readonly List<PointerEvent> incoming = new();
    readonly List<PointerEvent> frameEvents = new();
    readonly object gate = new();
    readonly bool[] down = new bool[3];

    /// <summary>The pointer's position in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public IReadOnlyList<PointerEvent> FrameEvents => frameEvents;

    public bool IsDown(PointerButton button = PointerButton.Left) => down[(int)button];

    /// <summary>Keys pressed this frame (host key codes), for development shortcuts.</summary>
    public HashSet<int> KeysPressed { get; } = new();

    /// <summary>Keys held down (host key codes), for development shortcuts that act while a key is held.</summary>
    public HashSet<int> KeysDown { get; } = new();

    public void Feed(PointerEvent e)
    {
        lock (gate) incoming.Add(e);
    }

    public void Press(Vector2 at, PointerButton button = PointerButton.Left) => Feed(new(PointerAction.Press, at, button));

    public void Release(Vector2 at, PointerButton button = PointerButton.Left) => Feed(new(PointerAction.Release, at, button));

    public void Move(Vector2 to) => Feed(new(PointerAction.Move, to, PointerButton.Left));

    /// <summary>Raised once a frame with the pointer events it took (the frame's keys are in <see cref="KeysPressed"/> by then).</summary>
    public event Action<IReadOnlyList<PointerEvent>>? FrameTaken;

    internal void BeginFrame()
    {
        frameEvents.Clear();
        lock (gate)
        {
            frameEvents.AddRange(incoming);
            incoming.Clear();
        }
        FrameTaken?.Invoke(frameEvents);
        foreach (var e in frameEvents)
        {
            PointerPosition = e.Position;
            if (e.Action == PointerAction.Press) down[(int)e.Button] = true;
            else if (e.Action == PointerAction.Release) down[(int)e.Button] = false;
        }
    }

    internal void EndFrame() => KeysPressed.Clear();
}
