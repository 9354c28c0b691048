using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.App;

/// <summary>
/// What the player sees when the game has stopped on an error: the loading screen's sky with a notice that says
/// so and where the details were written, and a button that closes the game. It runs in a runtime of its own, so
/// nothing of the failed game is touched again.
/// </summary>
public static class ErrorScreen
{
    /// <summary>The notice's texts from the language table of the current runtime.</summary>
    public static NoticeText Text(string? logPath) => new(
        LanguageUtil.Format("Error_Title"),
        logPath is null ? LanguageUtil.Format("Error_BodyNoLog") : LanguageUtil.Format("Error_Body", LogsFolder),
        LanguageUtil.Format("Error_Ok"));

    public const string LogsFolder = "logs";

    /// <summary>Builds the screen in <paramref name="runtime"/>; its button quits the runtime.</summary>
    public static Notice Build(Runtime runtime, string? logPath)
    {
        // The sky is the game's picture.
        if (!runtime.Resources.Pictures.Has("Ui/loading_bg")) Velmora.Game.Art.GameArt.Register(runtime.Resources);
        runtime.MakeCurrent();
        LanguageUtil.LoadForPlay();
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var sky = new Node("BG");
        sky.SetParent(canvas, worldPositionStays: false);
        var rect = sky.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        var image = sky.AddComponent<Image>();
        image.sprite = runtime.Resources.Load<Sprite>("Ui/loading_bg");
        return Notice.Show(runtime, canvas, 0, Text(logPath), runtime.Quit);
    }

    /// <summary>
    /// Opens a window with the screen until the player closes it (or for the scripted frames of
    /// <paramref name="options"/>, with its screenshot). Does nothing more when no window can be opened: the
    /// terminal line has been written by then.
    /// </summary>
    public static void Show(AppOptions options, string dataDirectory, LogFile? logFile)
    {
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDirectory });
            runtime.Log.File = logFile;
            runtime.Log.Verbose = options.Log;
            if (options.Language is { } language) DeviceLanguage.Set(runtime, language);
            Build(runtime, logFile?.Path);
            new WindowHost(runtime).Run(options.Frames, options.Screenshot);
        }
        catch (Exception e)
        {
            logFile?.Write(new LogEntry(LogLevel.Error, "ErrorScreen", "the error screen could not be shown: " + e));
        }
    }
}
