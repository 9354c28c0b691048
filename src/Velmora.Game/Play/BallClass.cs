using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tweening;

/// <summary>
/// A pooled ball in flight: wooden blocks sound, glass breaks, TNT blows up, the bonus target counts one hit per
/// ball, and the ground swallows the ball back into the pool. A won level takes every ball back at once.
/// </summary>
public sealed class BallClass : Component, IMsgReceiver, IMsgSender
{
    public const string GroundName = "Plane";

    /// <summary>Radius of the collider a blown TNT block gets, pushing its neighbours apart.</summary>
    public const float TntBlastRadius = 0.7f;

    /// <summary>Seconds a ball on the ground takes to shrink away.</summary>
    public const float ShrinkSeconds = 2f;

    VoidDelegate.WithParams? onLevelWon;

    protected override void OnEnable()
    {
        onLevelWon ??= _ => ReturnToPool();
        MsgDispatcher.RegisterMsg(this, EventConst.LOAD_EVENT_PANEL, onLevelWon);
    }

    protected override void OnDisable() => MsgDispatcher.CancelLogicMsg(this, EventConst.LOAD_EVENT_PANEL, false);

    protected override void OnCloned() => onLevelWon = null;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Node;
        if (other.Name == "Obstacles" && Config.Instance?.isShock == true) AndroidM.Instance.vibrator();
        if (other.Tag == "Obstacles") other.GetAudio(false).SetClip(Runtime.Random.Range(0, 2) == 0 ? "wood1" : "wood").Play();
        if (other.Tag == "Bonus" && Tag == "Ball")
        {
            Tag = "Ball1";
            MsgDispatcher.SendMsg(this, EventConst.BONUS_LEVEL, []);
        }
        if (other.Tag == "Glass")
        {
            other.Tag = "Untagged";
            if (other.GetComponent<MeshRenderer>() is { } glass) glass.Enabled = false;
            SpawnEffect("Effect/glass", other);
        }
        if (other.Tag == "TNT")
        {
            other.Tag = "Untagged";
            other.GetAudio(false).SetClip("tnt").Play();
            var blast = other.GetOrAddComponent<SphereCollider>();
            blast.Center = default;
            blast.Radius = TntBlastRadius;
            blast.Enabled = true;
            if (other.GetComponent<MeshRenderer>() is { } tnt) tnt.Enabled = false;
            SpawnEffect("Effect/boom", other);
        }
        if (other.Name == GroundName && Tag is "Ball" or "Ball1")
        {
            Tag = "Untagged";
            Tweens.Scale(Node, 0f, ShrinkSeconds).OnComplete(ReturnToPool);
        }
    }

    /// <summary>An effect under the effect anchor at the block's place, put there before its particles start.</summary>
    static void SpawnEffect(string path, Node at)
    {
        var anchor = Config.Instance?.EffectPoint;
        var template = ResourceMgr.GetInstance.Load<Node>(path, false);
        if (template is null || anchor is null) return;
        Node.Instantiate(template, anchor, at.Position);
    }

    /// <summary>Back to the pool at rest; every hit effect shown so far goes with it.</summary>
    public void ReturnToPool()
    {
        if (GetComponent<RigidBody>() is { } body) body.Velocity = default;
        ObjectPool.Instance.Unspawn(Node);
        if (Config.Instance?.EffectPoint is { } anchor)
            foreach (var effect in anchor.Children.ToList()) Node.DestroyImmediate(effect);
    }
}
