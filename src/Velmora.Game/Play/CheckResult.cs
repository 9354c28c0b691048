using System.Collections;
using Velmora.Engine.Core;

/// <summary>
/// The stand-based result checker of a level. Each direct child of its node is one stand, whose top is its
/// descendant "Stands/Cube"; the blocks are the obstacles below the checker. Once a second it counts the blocks
/// still standing on a stand top (blocks below the lowest top count as off), feeds the buff gauge with newly
/// knocked-off blocks, and reports the win ("LoadEventPanel") or, three checks after the last ball, the loss ("Lose").
/// </summary>
public sealed class CheckResult : StandChecker, IMsgReceiver
{
    const string LogTag = "CheckResult";
    public const float WinDelay = 1.5f;
    public const float LoseDelay = 0.5f;

    /// <summary>Checks with no balls left before the level is lost.</summary>
    public const int ChecksBeforeLose = 3;

    public ObstaclesClass[] mAllChild = [];
    public bool hasChecked;
    public int checkIndex;

    /// <summary>The lowest stand-top height: blocks below it are off the stands.</summary>
    public float dibu = 100;

    protected override void Awake() => MsgDispatcher.RegisterMsg(this, EventConst.EVENT_LOSE_REFRESH_BALL, OnMoreBalls);

    protected override void OnDestroy() => MsgDispatcher.CancelLogicMsg(this, EventConst.EVENT_LOSE_REFRESH_BALL, false);

    protected override void OnEnable()
    {
        hasChecked = false;
        checkIndex = 0;
        mAllChild = Node.GetComponentsInChildren<ObstaclesClass>().ToArray();
        // Built afresh so that a checker switched off and on again does not hold every stand twice.
        allObjects.Clear();
        foreach (var stand in Node.Children)
        {
            var top = stand.Find(StandTopPath);
            if (top is null)
            {
                DebugUtil.LogWarn(LogTag, $"'{stand.Name}' has no {StandTopPath}; it is not a stand");
                continue;
            }
            if (dibu > top.Position.Y) dibu = top.Position.Y;
            AddFootprint(top.Position, top.LocalScale);
        }
    }

    protected override void Update(float dt)
    {
        if (hasChecked || !LookDue(dt)) return;
        Check();
    }

    void Check()
    {
        CountBlocks(mAllChild, floor: dibu);
        if (allLose)
        {
            StartCoroutine(Win());
            hasChecked = true;
        }
        else if (BallsLeft() <= 0 && ++checkIndex >= ChecksBeforeLose)
        {
            StartCoroutine(Lose());
            hasChecked = true;
            checkIndex = 0;
        }
    }

    IEnumerator Win()
    {
        yield return new WaitForSeconds(WinDelay);
        MsgDispatcher.SendMsg(this, EventConst.LOAD_EVENT_PANEL, []);
    }

    IEnumerator Lose()
    {
        yield return new WaitForSeconds(LoseDelay);
        MsgDispatcher.SendMsg(this, EventConst.LOSE, []);
    }

    /// <summary>The player was given more balls: check again, keeping what was counted.</summary>
    void OnMoreBalls(object[] _) => hasChecked = false;
}
