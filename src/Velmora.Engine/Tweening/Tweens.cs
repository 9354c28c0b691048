using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tweening;

public enum RotateMode
{
    /// <summary>The shortest turn to the end rotation.</summary>
    Fast,
    /// <summary>Every Euler angle turns through its whole difference, beyond 360° if asked.</summary>
    FullAngles,
}

/// <summary>Makes tweens on the current runtime. Every tween made here is running; add it to a sequence to time it there.</summary>
public static class Tweens
{
    static TweenManager Manager(Node? node) =>
        (node?.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no runtime on this thread")).Tweens;

    static T Run<T>(Node? node, T tween) where T : Tween
    {
        tween.SetTarget(node);
        return Manager(node).Add(tween);
    }

    public static ValueTween<Vector3> Move(Node node, Vector3 to, float duration) =>
        Run(node, new ValueTween<Vector3>(() => node.Position, v => node.Position = v, to, duration, Vector3.Lerp));

    public static ValueTween<Vector3> MoveLocal(Node node, Vector3 to, float duration) =>
        Run(node, new ValueTween<Vector3>(() => node.LocalPosition, v => node.LocalPosition = v, to, duration, Vector3.Lerp));

    public static ValueTween<float> MoveLocalX(Node node, float to, float duration) =>
        Run(node, new ValueTween<float>(() => node.LocalPosition.X,
            x => { var p = node.LocalPosition; node.LocalPosition = new Vector3(x, p.Y, p.Z); }, to, duration, Lerp));

    public static ValueTween<Vector3> Scale(Node node, Vector3 to, float duration) =>
        Run(node, new ValueTween<Vector3>(() => node.LocalScale, v => node.LocalScale = v, to, duration, Vector3.Lerp));

    public static ValueTween<Vector3> Scale(Node node, float to, float duration) => Scale(node, new Vector3(to), duration);

    /// <summary>Turns the node's local rotation to the Euler angles <paramref name="toEuler"/>.</summary>
    public static Tween RotateLocal(Node node, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.FullAngles)
            return Run(node, new ValueTween<Vector3>(() => node.LocalEulerAngles, v => node.LocalEulerAngles = v,
                toEuler, duration, Vector3.Lerp));
        var end = Euler.ToQuaternion(toEuler);
        return Run(node, new ValueTween<Quaternion>(() => node.LocalRotation, q => node.LocalRotation = q,
            end, duration, Quaternion.Slerp));
    }

    /// <summary>Turns the node's world rotation to the Euler angles <paramref name="toEuler"/> by the shortest way.</summary>
    public static ValueTween<Quaternion> Rotate(Node node, Vector3 toEuler, float duration) =>
        Run(node, new ValueTween<Quaternion>(() => node.Rotation, q => node.Rotation = q,
            Euler.ToQuaternion(toEuler), duration, Quaternion.Slerp));

    public static ValueTween<float> Float(Func<float> getter, Action<float> setter, float to, float duration, Node? target = null) =>
        Run(target, new ValueTween<float>(getter, setter, to, duration, Lerp));

    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp, Node? target = null) =>
        Run(target, new ValueTween<T>(getter, setter, to, duration, lerp));

    public static Sequence Sequence() => Run(null, new Sequence());

    /// <summary>Every running tween of the current runtime jumps to its end; their completions run.</summary>
    public static int CompleteAll() => Manager(null).CompleteAll();

    public static void KillAll() => Manager(null).KillAll();

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
