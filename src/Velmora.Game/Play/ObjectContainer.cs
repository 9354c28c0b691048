using System.Collections;
using Velmora.Engine.Core;

/// <summary>
/// The container-based result checker. The blocks are the obstacles in the container's own subtree; the stands are
/// the children of its parent's parent, each with a "Stands" node and its top "Stands/Cube". Only the stands'
/// footprints count, whatever the height. Once a second it feeds the buff gauge with newly knocked-off blocks, starts
/// the win wait while the stands are empty, and sends "Lose" while balls are spent and blocks stand. It never pauses.
/// </summary>
public sealed class ObjectContainer : StandChecker
{
    const string LogTag = "ObjectContainer";
    public const float WinDelay = 1.5f;

    public ObstaclesClass[] mChildren = [];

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
            var top = child.Find(StandTopPath);
            if (stand is null || top is null)
            {
                DebugUtil.LogWarn(LogTag, $"'{child.Name}' has no Stands/Cube; it is not a stand");
                continue;
            }
            AddFootprint(stand.Position, top.LocalScale);
        }
    }

    protected override void Update(float dt)
    {
        if (LookDue(dt)) Check();
    }

    void Check()
    {
        CountBlocks(mChildren);
        if (allLose) StartCoroutine(Win());
        else if (BallsLeft() <= 0) MsgDispatcher.SendMsg(this, EventConst.LOSE, []);
    }

    IEnumerator Win()
    {
        yield return new WaitForSeconds(WinDelay);
        var config = Config.Instance;
        if (config is not null && config.tempLevelObstacles >= config.currentLevelObstaclesMax)
            MsgDispatcher.SendMsg(this, EventConst.LOAD_EVENT_PANEL, []);
    }
}
