using Velmora.Engine.Core;

/// <summary>The red dot on the speed-up button: shown when a fragment arrives, hidden when the puzzle is opened.</summary>
public sealed class SpeedPoint : Component, IMsgReceiver
{
    VoidDelegate.WithParams? onPoint;

    protected override void Awake()
    {
        onPoint = paramList => Node.SetActive(paramList.Length > 0 && paramList[0] is true);
        MsgDispatcher.RegisterMsg(this, EventConst.EVENT_SPEED_POINT, onPoint);
        Node.SetActive(false);
    }

    protected override void OnDestroy() => MsgDispatcher.CancelLogicMsg(this, EventConst.EVENT_SPEED_POINT, false);
}
