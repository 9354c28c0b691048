using System.Numerics;
using FrameWork;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Bench.Play;

/// <summary>
/// The main scene at level 52 (42 blocks on three stands, glass and TNT) in the game's world (the cannon, the ground,
/// the trees and hills), settled and asleep, with a volley of ten balls fired one frame apart.
/// </summary>
public static class MainSceneVolley
{
    const int Level = 52;
    public const int Balls = 10;

    /// <summary>Frames after the last shot before the first ball touches a block.</summary>
    public const int FramesToContact = 13;

    /// <summary>A fresh runtime (data in <paramref name="data"/>): the volley fired, then <paramref name="framesAfterVolley"/> more frames.</summary>
    public static Runtime Build(string data, int framesAfterVolley)
    {
        var runtime = new Runtime(new RuntimeOptions { AssetsDirectory = Repo("assets"), DataDirectory = data, Seed = 1, QuietLog = true });
        Velmora.Game.Art.GameArt.Register(runtime.Resources);
        var json = File.ReadAllText(Repo("tests", "Velmora.Game.Tests", "Play", "World.json"));
        var shell = Node.Instantiate(LayoutLoader.Parse(runtime, json, "World.json"));
        foreach (var child in shell.Children.ToList()) child.SetParent(null, worldPositionStays: true);
        Node.DestroyImmediate(shell);
        var info = HttpDataManager.GetGameInfo();
        info.level = Level;
        info.NewcomerRedEnvelope = 1;
        HttpDataManager.saveGameInfo(info, false);
        SceneMgr.Instance.SwitchingScene(SceneName.Scene_Main, []);
        var scene = (Scene_Main)SceneMgr.Instance.current!;
        var camera = Camera.MainOf(runtime)!;
        // Let the stacks settle and sleep, then fire ten balls across the level, one a frame.
        Tick(runtime, 90);
        for (int i = 0; i < Balls; i++)
        {
            var aim = camera.WorldToScreenPoint(new Vector3(-5 + i * 1.1f, 3 + i % 3, 50));
            runtime.Input.Move(new Vector2(aim.X, aim.Y));
            runtime.Tick(1 / 60f);
            scene.FireBall();
        }
        Tick(runtime, framesAfterVolley);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return runtime;
    }

    static void Tick(Runtime runtime, int frames)
    {
        for (int i = 0; i < frames; i++) runtime.Tick(1 / 60f);
    }

    public static string Repo(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("no Velmora.sln above " + AppContext.BaseDirectory);
    }
}
