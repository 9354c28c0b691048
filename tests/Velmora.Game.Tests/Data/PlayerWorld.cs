using Velmora.Engine.Core;
using Velmora.Engine.Platform;

/// <summary>A wall clock the test sets; local time is UTC so that no daylight-saving change gets in the way.</summary>
sealed class TestClock(DateTime localNow) : TimeProvider
{
    public DateTime LocalNow { get; set; } = localNow;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(LocalNow, DateTimeKind.Unspecified), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// A fresh game runtime with the shipped configuration copies, a test clock and an <see cref="HttpClient"/> node
/// pointed at <paramref name="serverUrl"/> (by default a closed port: requests are sent and fail).
/// </summary>
sealed class PlayerWorld : IDisposable
{
    public const string ClosedServer = "http://127.0.0.1:1/";

    public PlayerWorld(string serverUrl = ClosedServer)
    {
        World = new GameWorld();
        foreach (var file in Directory.GetFiles(RepoFiles.Path("assets", "file"), "*.json"))
            World.WriteAsset(Path.Combine("file", Path.GetFileName(file)), File.ReadAllText(file));
        Clock = new TestClock(new DateTime(2025, 3, 10, 12, 0, 0));
        DataManager.Clock = Clock;
        HttpClient.ServerUrlOverride = serverUrl;
        Http = new Node("HttpClient").AddComponent<HttpClient>();
    }

    /// <summary>Copies the shipped level layouts in, for a test whose level configuration must pass the game's checks.</summary>
    public PlayerWorld WithLevelLayouts()
    {
        foreach (var file in Directory.GetFiles(RepoFiles.Path("assets", "Level"), "*.json"))
            World.WriteAsset(Path.Combine("Level", Path.GetFileName(file)), File.ReadAllText(file));
        return this;
    }

    public GameWorld World { get; }
    public TestClock Clock { get; }
    public HttpClient Http { get; }
    public Runtime Runtime => World.Runtime;
    public Preferences Prefs => Runtime.Preferences;
    public List<DotManager.Call> Dots => DotManager.Instance.Calls;

    /// <summary>The names of the attribution and analytics events sent, in order.</summary>
    public List<string> Events(DottingType type) =>
        Dots.Where(c => c.Operation == "sendEvent" && c.Type == type).Select(c => c.Name).ToList();

    /// <summary>The values given to an analytics user property, in order.</summary>
    public List<object?> UserSets(string key) =>
        Dots.Where(c => c.Operation == "userSet" && c.Name == key).Select(c => c.Value).ToList();

    /// <summary>The requests sent, as the client's first log line names them ("PUT lw/user/info").</summary>
    public List<string> Requests() => World.Lines()
        .Where(l => l.StartsWith("[HttpClient] http>>"))
        .Select(l => l["[HttpClient] http>>".Length..].Replace("get请求:", "GET ").Replace("请求:", " "))
        .ToList();

    public List<string> Errors() => World.Lines(LogLevel.Error);

    /// <summary>Runs frames until the condition holds, giving real transfers a moment between frames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames until every request routine has ended.</summary>
    public void Settle() => Assert.True(RunUntil(() => Runtime.Scheduler.Count == 0), "requests still running");

    public void Dispose() => World.Dispose();
}
