/*
 * Keeps its node hidden until the wallet is at its target, checking once at start and again at
 * each refresh message.
 */
using Velmora.Engine.Core;

/// <summary>A node revealed for good once the balance reaches the withdrawal target.</summary>
public sealed class VisibleEvent : Component, IMsgReceiver
{
    bool registered;

    protected override void Start()
    {
        if (!registered)
        {
            MsgDispatcher.RegisterMsg(this, EventConst.EVENT_REFRESH_VISIBLE, _ => Reveal());
            registered = true;
        }
        // Hidden first, because Reveal only switches on and so cannot correct a node the layout
        // left active.
        Node.SetActive(false);
        Reveal();
    }

    void Reveal()
    {
        if (!Node.ActiveSelf && Wallet.Current.AtTarget) Node.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (registered) MsgDispatcher.CancelLogicMsg(this, EventConst.EVENT_REFRESH_VISIBLE, false);
    }
}
