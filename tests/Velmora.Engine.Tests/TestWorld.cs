/*
 * Gives tests a complete runtime that touches only a temporary folder, and a component for
 * observing lifecycle calls. A test creates a TestWorld, writes any content it needs, advances
 * time through Host and disposes the world, which removes the folder. Recorder is added to nodes
 * so that a test can compare its journal with the expected order of calls.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests;

/// <summary>A fresh headless runtime with its own temporary content and data folders.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(int seed = 1)
    {
        Root = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        Assets = Directory.CreateDirectory(Path.Combine(Root, "assets")).FullName;
        Data = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        Host = new HeadlessHost(new RuntimeOptions { AssetsDirectory = Assets, DataDirectory = Data, Seed = seed, QuietLog = true });
    }

    public string Root { get; }
    public string Assets { get; }
    public string Data { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>Writes a file under the content folder, creating folders as needed.</summary>
    public void WriteAsset(string relativePath, string content)
    {
        // Path.Combine drops the content folder if given a rooted path, so the path must be
        // relative. An existing file is overwritten.
        var path = Path.Combine(Assets, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the folder being deleted. A folder that
        // cannot be removed because of an IOException is left behind rather than failing the test.
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A component that writes every lifecycle call into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Each recorder starts with a list of its own; give several the same list to see their calls
    /// in one order, told apart by Label.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";

    void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update(float dt) => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
