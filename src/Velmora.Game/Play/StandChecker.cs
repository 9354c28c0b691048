using System.Numerics;
using Velmora.Engine.Core;

/// <summary>
/// What the two result checkers share: the stands' footprints, the once-a-second look, and the count of blocks on
/// the stands that feeds the buff gauge with newly knocked-off ones. Each checker finds its own stands and blocks
/// and decides on its own what a count means.
/// </summary>
public abstract class StandChecker : Component, IMsgSender
{
    const string LogTag = "StandChecker";

    /// <summary>A stand's top, below the stand's node.</summary>
    public const string StandTopPath = "Stands/Cube";

    public List<ObjectContainerModel> allObjects = new();

    /// <summary>Scratch values of the last footprint built.</summary>
    public float minX, maxX, minZ, maxZ, baseZ;

    public float intervalTime = 1;
    public float currentTime;

    /// <summary>True when the last look found no block on a stand.</summary>
    public bool allLose;

    /// <summary>Blocks off the stands at the last look that fed the gauge.</summary>
    public int lastNum;

    /// <summary>Blocks off the stands at the last look.</summary>
    public int currentNum;

    /// <summary>Blocks on a stand at the last look (a block over two overlapping footprints is listed twice).</summary>
    public List<ObstaclesClass> mListIn = new();

    /// <summary>Adds the footprint of a stand whose reference node is at <paramref name="position"/>.</summary>
    protected void AddFootprint(Vector3 position, Vector3 topScale)
    {
        var footprint = ObjectContainerModel.OfStand(position, topScale);
        (minX, maxX, minZ, maxZ, baseZ) = (footprint.minX, footprint.maxX, footprint.minZ, footprint.maxZ, position.Z);
        allObjects.Add(footprint);
    }

    /// <summary>Counts once <see cref="intervalTime"/> has passed since the last look; true when it looked.</summary>
    protected bool LookDue(float dt)
    {
        currentTime += dt;
        if (currentTime < intervalTime) return false;
        currentTime = 0;
        return true;
    }

    /// <summary>
    /// Counts the blocks over the footprints (live blocks below <paramref name="floor"/> are off, whatever lies
    /// under them) and books those newly knocked off.
    /// </summary>
    protected void CountBlocks(ObstaclesClass[] blocks, float floor = float.NegativeInfinity)
    {
        allLose = true;
        mListIn.Clear();
        foreach (var block in blocks)
        {
            foreach (var footprint in allObjects)
            {
                bool exists = block.IsAlive();
                if (exists && block.Node.Position.Y < floor) continue;
                if (exists && footprint.isInModel(block.Node))
                {
                    allLose = false;
                    mListIn.Add(block);
                }
            }
        }
        currentNum = blocks.Length - mListIn.Count;
        if (currentNum > lastNum)
        {
            CountKnockedOff(this, currentNum - lastNum);
            lastNum = currentNum;
        }
    }

    /// <summary>The balls the player has left; without the settings object there are none to wait for.</summary>
    protected static int BallsLeft()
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
    static void CountKnockedOff(IMsgSender sender, int newlyOff)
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
