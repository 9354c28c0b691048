using System.Collections;
using Velmora.Engine.Core;

/// <summary>
/// The container-based result checker. The blocks are the obstacles in the container's own subtree; the stands are
/// the children of its parent's parent, each with a "Stands" node and its top "Stands/Cube". Only the stands'
/// footprints count, whatever the height. Once a second it feeds the buff gauge with newly knocked-off blocks, starts
/// the win wait while the stands are empty, and sends "Lose" while balls are spent and blocks stand. It never pauses.
/// </summary>
public sealed class ObjectContainer : Component, IMsgSender
{
    const string LogTag = "ObjectContainer";
    public const float WinDelay = 1.5f;

    public ObstaclesClass[] mChildren = [];
    public List<ObjectContainerModel> allObjects = new();
    public float minX, maxX, minZ, maxZ, baseZ;
    public float intervalTime = 1;
    public float currentTime;
    public bool allLose;
    public int lastNum;
    public int currentNum;
    public List<ObstaclesClass> mListIn = new();

    protected override void OnEnable()
    {
        mChildren = Node.GetComponentsInChildren<ObstaclesClass>().ToArray();
        allObjects.Clear();
        var stands = Node.Parent?.Parent;
        if (stands is null)
        {
            DebugUtil.LogWarn(LogTag, $"'{Node.Name}' sits less than two levels below the stands' parent");
            return;
        }
        foreach (var child in stands.Children)
        {
            var stand = child.Find("Stands");
            var top = child.Find(CheckResult.StandTopPath);
            if (stand is null || top is null)
            {
                DebugUtil.LogWarn(LogTag, $"'{child.Name}' has no Stands/Cube; it is not a stand");
                continue;
            }
            var p = stand.Position;
            var s = top.LocalScale;
            var footprint = ObjectContainerModel.OfStand(p, s);
            (minX, maxX, minZ, maxZ, baseZ) = (footprint.minX, footprint.maxX, footprint.minZ, footprint.maxZ, p.Z);
            allObjects.Add(footprint);
        }
    }

    protected override void Update(float dt)
    {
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
        foreach (var block in mChildren)
        {
            foreach (var footprint in allObjects)
            {
                if (block.IsAlive() && footprint.isInModel(block.Node))
                {
                    allLose = false;
                    mListIn.Add(block);
                }
            }
        }
        currentNum = mChildren.Length - mListIn.Count;
        if (currentNum > lastNum)
        {
            CheckResult.CountKnockedOff(this, currentNum - lastNum);
            lastNum = currentNum;
        }

        if (allLose) StartCoroutine(Win());
        else if (CheckResult.BallsLeft() <= 0) MsgDispatcher.SendMsg(this, EventConst.LOSE, []);
    }

    IEnumerator Win()
    {
        yield return new WaitForSeconds(WinDelay);
        var config = Config.Instance;
        if (config is not null && config.tempLevelObstacles >= config.currentLevelObstaclesMax)
            MsgDispatcher.SendMsg(this, EventConst.LOAD_EVENT_PANEL, []);
    }
}
