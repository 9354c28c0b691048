using System.Collections;
using Velmora.Engine.Core;

/// <summary>
/// The stand-based result checker of a level. Each direct child of its node is one stand, whose top is its
/// descendant "Stands/Cube"; the blocks are the obstacles below the checker. Once a second it counts the blocks
/// still standing on a stand top (blocks below the lowest top count as off), feeds the buff gauge with newly
/// knocked-off blocks, and reports the win ("LoadEventPanel") or, three checks after the last ball, the loss ("Lose").
/// </summary>
public sealed class CheckResult : Component, IMsgReceiver, IMsgSender
{
    const string LogTag = "CheckResult";
    public const string StandTopPath = "Stands/Cube";
    public const float WinDelay = 1.5f;
    public const float LoseDelay = 0.5f;

    /// <summary>Checks with no balls left before the level is lost.</summary>
    public const int ChecksBeforeLose = 3;

    public ObstaclesClass[] mAllChild = [];
    public List<ObjectContainerModel> allObjects = new();
    public float minX, maxX, minZ, maxZ, baseZ;
    public float intervalTime = 1;
    public float currentTime;
    public bool allLose;
    public int lastNum;
    public int currentNum;
    public List<ObstaclesClass> mListIn = new();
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
            var p = top.Position;
            var s = top.LocalScale;
            if (dibu > p.Y) dibu = p.Y;
            var footprint = ObjectContainerModel.OfStand(p, s);
            (minX, maxX, minZ, maxZ, baseZ) = (footprint.minX, footprint.maxX, footprint.minZ, footprint.maxZ, p.Z);
            allObjects.Add(footprint);
        }
    }

    protected override void Update(float dt)
    {
        if (hasChecked) return;
        currentTime += dt;
        if (currentTime < intervalTime) return;
        currentTime = 0;
        Check();
    }

    void Check()
    {
        allLose = true;
        currentNum = 0;
        mListIn.Clear();
        foreach (var block in mAllChild)
        {
            foreach (var footprint in allObjects)
            {
                bool exists = block.IsAlive();
                if (exists && block.Node.Position.Y < dibu) continue;
                if (exists && footprint.isInModel(block.Node))
                {
                    allLose = false;
                    mListIn.Add(block);
                }
            }
        }
        currentNum = mAllChild.Length - mListIn.Count;
        if (currentNum > lastNum)
        {
            CountKnockedOff(this, currentNum - lastNum);
            lastNum = currentNum;
        }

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

    /// <summary>The balls the player has left; without the settings object there are none to wait for.</summary>
    internal static int BallsLeft()
    {
        var config = Config.Instance;
        if (config is not null) return config.m_currentBallNum;
        DebugUtil.LogWarn(LogTag, "no Config in the scene");
        return 0;
    }

    /// <summary>
    /// Books <paramref name="newlyOff"/> blocks knocked off: the buff gauge grows while it is below its size (so it
    /// may pass the size by the last batch) and tells the scene, and the level's counter grows.
    /// </summary>
    internal static void CountKnockedOff(IMsgSender sender, int newlyOff)
    {
        var config = Config.Instance;
        if (config is null)
        {
            DebugUtil.LogWarn(LogTag, "no Config in the scene; knocked-off blocks are not counted");
            return;
        }
        var buff = HttpDataManager.GetLevelConfig().Buff;
        if (buff is null) DebugUtil.LogWarn(LogTag, "the level configuration has no Buff; the gauge stays as it is");
        else if (config.tempBuffValue < buff.blocks)
        {
            config.tempBuffValue += newlyOff;
            MsgDispatcher.SendMsg(sender, EventConst.ADD_BUFF_VALUE, [config.tempBuffValue]);
        }
        config.tempLevelObstacles += newlyOff;
    }
}
