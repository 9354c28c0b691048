/*
 * Shows the error screen in a headless host and checks its texts, its background sprite and that a
 * tap on its button quits the runtime. xUnit builds a new instance for each data row, so the two
 * log path cases get separate hosts and data folders.
 */
using System.Numerics;
using Velmora.App;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Ui;

public sealed class ErrorScreenTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("velmora-error-").FullName;
    readonly HeadlessHost host;

    public ErrorScreenTests() => host = new HeadlessHost(new RuntimeOptions { DataDirectory = root, QuietLog = true });

    public void Dispose()
    {
        // The host goes first, since its data directory is the folder deleted next.
        host.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("/data/logs/velmora-1.log", "logs 文件夹")]
    [InlineData(null, "重新启动")]
    public void The_screen_says_what_happened_and_its_button_closes_the_game(string? logPath, string pointsTo)
    {
        var notice = ErrorScreen.Build(host.Runtime, logPath);
        host.Step();

        var texts = notice.Node.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Equal(["出错了", ErrorScreen.Text(logPath).Body, "关闭游戏"], texts);
        Assert.Contains(pointsTo, texts[1]);
        Assert.NotNull(host.Runtime.Scene.Find("Canvas/BG")!.GetComponent<Image>()!.sprite); // the game's sky
        // Checked before the click, so that the quit below can only come from it.
        Assert.False(host.Runtime.IsQuitting);

        host.Click(Canvas.ScreenPointOf(host.Runtime, new Vector2(0, -180)));
        Assert.True(host.Runtime.IsQuitting);
    }
}
