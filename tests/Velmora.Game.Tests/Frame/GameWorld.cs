/*
 * Builds a headless game runtime over a new temporary folder, so that a test starts with empty
 * content and data folders of its own. The constructor makes the folders, starts the host over
 * them and registers the game's art; tests then write assets, step the host and read its log back
 * as text.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

/// <summary>A fresh headless runtime with its own content and data folders; the game's diagnostics are on.</summary>
sealed class GameWorld : IDisposable
{
    public GameWorld(bool diagnostics = true)
    {
        Root = Directory.CreateTempSubdirectory("velmora-game-").FullName;
        Assets = Directory.CreateDirectory(Path.Combine(Root, "assets")).FullName;
        Data = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        Host = new HeadlessHost(new RuntimeOptions { AssetsDirectory = Assets, DataDirectory = Data, Seed = 1, QuietLog = true });
        Velmora.Game.Art.GameArt.Register(Host.Runtime.Resources);
        if (diagnostics) DebugUtil.Enabled = true;
    }

    public string Root { get; }
    public string Assets { get; }
    public string Data { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>The log as printed lines: "[tag] message".</summary>
    public List<string> Lines(LogLevel? level = null) =>
        Runtime.Log.Recent.Where(e => level is null || e.Level == level).Select(e => $"[{e.Tag}] {e.Message}").ToList();

    public void WriteAsset(string relativePath, string content)
    {
        var path = Path.Combine(Assets, relativePath);
        // The relative path may name subfolders, as "Scene/Scene_Main.json" does, so they are made
        // before the file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    public void Dispose()
    {
        // The host goes before the folders it works over.
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
