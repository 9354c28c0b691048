using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Physics;

/// <summary>
/// The part of the game world a level needs, over the shipped assets: the ground "Plane" with its collider, the
/// "Config" node with the settings object and its "Level" anchor 50 units down the view, and a recorder of the
/// result messages with the game time at which each arrived.
/// </summary>
sealed class LevelStage : IDisposable, IMsgReceiver
{
    public static readonly Vector3 AnchorPosition = new(0, 0, 50);

    readonly string data = Directory.CreateTempSubdirectory("velmora-levels-").FullName;

    public LevelStage()
    {
        Host = new HeadlessHost(new RuntimeOptions { AssetsDirectory = RepoFiles.Path("assets"), DataDirectory = data, Seed = 1, QuietLog = true });
        Velmora.Game.Art.GameArt.Register(Host.Runtime.Resources);
        Ground = new Node("Plane");
        var box = Ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400, 1, 400);
        box.Center = new Vector3(0, -0.5f, 0);
        var node = new Node("Config");
        Config = node.AddComponent<Config>();
        Anchor = new Node("Level");
        Anchor.SetParent(node, worldPositionStays: false);
        Anchor.LocalPosition = AnchorPosition;
        foreach (var name in new[] { "LoadEventPanel", "Lose", "AddBuffValue" })
            MsgDispatcher.RegisterMsg(this, name, p => Messages.Add((name, Host.Time, p)));
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Node Ground { get; }
    public Config Config { get; }
    public Node Anchor { get; }

    /// <summary>Result messages as they came: name, game time, parameters.</summary>
    public List<(string Name, double Time, object[] Params)> Messages { get; } = new();

    public List<double> TimesOf(string name) => Messages.Where(m => m.Name == name).Select(m => m.Time).ToList();

    /// <summary>Instantiates "Level/Level_N" under the anchor and counts its blocks, as loading a level does.</summary>
    public Node Load(int number)
    {
        var template = Runtime.Resources.Load<Node>($"Level/Level_{number}") ?? throw new FileNotFoundException($"Level/Level_{number}");
        var level = Node.Instantiate(template, Anchor);
        Config.currentLevelObstaclesMax = level.GetComponentsInChildren<ObstaclesClass>(includeInactive: true).Count;
        return level;
    }

    public Node Prefab(string path, Node parent, Vector3 localPosition)
    {
        var node = Node.Instantiate(Runtime.Resources.Load<Node>(path) ?? throw new FileNotFoundException(path), parent);
        node.LocalPosition = localPosition;
        return node;
    }

    public List<string> Problems() => Runtime.Log.Recent.Where(e => e.Level != LogLevel.Info).Select(e => $"[{e.Tag}] {e.Message}").ToList();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
