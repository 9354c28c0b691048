using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Sdk.Ads;

/// <summary>
/// A game runtime with what ads need: the shipped configuration and language table, the settings object, the main-thread runner and
/// the ad manager on their scene nodes, and an ad network (test mode unless <paramref name="settings"/> says
/// otherwise). No server: counters and uploads answer at once.
/// </summary>
sealed class AdWorld : IDisposable
{
    public AdWorld(AdNetworkSettings? settings = null, bool addAdManager = true)
    {
        World = new GameWorld();
        foreach (var file in Directory.GetFiles(RepoFiles.Path("assets", "file"), "*.json"))
            World.WriteAsset(Path.Combine("file", Path.GetFileName(file)), File.ReadAllText(file));
        // The advert's words come from the game's table, as at the game's start.
        File.Copy(RepoFiles.Path("assets", "language.xlsx"), Path.Combine(World.Assets, "language.xlsx"));
        LanguageUtil.LoadForPlay();
        Network = settings is null ? AdNetwork.Of(Runtime) : AdNetwork.Install(Runtime, settings);
        new Node("ThreadManager").AddComponent<ThreadManager>();
        Config = new Node("Config").AddComponent<Config>();
        if (addAdManager) Ads = new Node("AdManager").AddComponent<AdManager>();
        Host.Step();
    }

    public GameWorld World { get; }
    public HeadlessHost Host => World.Host;
    public Runtime Runtime => World.Runtime;
    public AdNetwork Network { get; }
    public Config Config { get; }
    public AdManager? Ads { get; }
    public List<DotManager.Call> Dots => DotManager.Instance.Calls;

    /// <summary>Runs past the manager's start delay and lets the first loads answer.</summary>
    public void Initialise()
    {
        Host.RunSeconds(AdManager.InitDelaySeconds + 0.1f);
        AdViewer.Settle(Host);
    }

    public void Settle() => AdViewer.Settle(Host);

    /// <summary>The load requests the network got for a placement.</summary>
    public int Loads(AdFormat format, string placementId) =>
        Network.Requests.Count(r => r.Operation == "load" && r.Format == format && r.PlacementId == placementId);

    public List<string> Lines() => World.Lines();

    public void Dispose() => World.Dispose();
}
