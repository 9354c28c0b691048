using System.Numerics;
using Velmora.Engine.Tweening;
using Velmora.Engine.Ui;

/// <summary>Moves the node's local position; the node is activated before it moves.</summary>
public class TweenPosition : UITweener<Vector3>
{
    protected override Vector3 Value { get => Node.LocalPosition; set => Node.LocalPosition = value; }

    protected override bool ActivatesNode => true;

    protected override Tween MoveTo(Vector3 target, Vector3? onceFrom) => Tweens.MoveLocal(Node, target, duration);
}

/// <summary>
/// Turns the node's local rotation, given as Euler angles: a single run turns through the whole difference (past
/// 360° if asked), the repeating styles take the shortest turn.
/// </summary>
public class TweenRotation : UITweener<Vector3>
{
    protected override Vector3 Value { get => Node.LocalEulerAngles; set => Node.LocalEulerAngles = value; }

    protected override Tween MoveTo(Vector3 target, Vector3? onceFrom)
    {
        if (onceFrom is not { } start) return Tweens.RotateLocal(Node, target, duration);
        // Angles read back from the rotation fold into one turn, so a single run counts from its own start value.
        return Tweens.To(() => start, v => Node.LocalEulerAngles = v, target, duration, Vector3.Lerp, Node);
    }
}

/// <summary>Scales the node; the repeating styles go back to the start value of each call.</summary>
public class TweenScale : UITweener<Vector3>
{
    protected override Vector3 Value { get => Node.LocalScale; set => Node.LocalScale = value; }

    protected override bool ReturnsToFromField => false;

    protected override Tween MoveTo(Vector3 target, Vector3? onceFrom) => Tweens.Scale(Node, target, duration);
}

/// <summary>Fades the canvas group of the node (one is added when missing); the node is activated before it fades.</summary>
public class TweenAlpha : UITweener<float>
{
    CanvasGroup Group => Node.GetOrAddComponent<CanvasGroup>();

    protected override float Value { get => Group.alpha; set => Group.alpha = value; }

    protected override bool ActivatesNode => true;

    protected override bool ReturnsToFromField => false;

    protected override Tween MoveTo(float target, float? onceFrom) =>
        Tweens.Float(() => Group.alpha, v => Group.alpha = v, target, duration, Node);
}
