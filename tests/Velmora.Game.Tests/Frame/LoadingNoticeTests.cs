using FrameWork;
using Velmora.Engine.Ui;

/// <summary>The loading screen's scrolling notice shows its lines only inside its window.</summary>
public sealed class LoadingNoticeTests : IDisposable
{
    readonly FrameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Lines_come_in_and_go_out_of_the_notice_window_entirely()
    {
        world.AddConfigAndMain();
        world.Host.Step();
        var lines = Assert.IsType<Scene_Loading>(world.Scenes.current).skin.FindDeep("Notice")!.Find("Lines")!;
        Assert.NotNull(lines.GetComponent<RectMask>());
        float half = lines.Rect!.Size.X / 2;
        int atAnEnd = 0;
        for (int frame = 0; frame < 60 * 7 && world.Scenes.current is Scene_Loading; frame++)
        {
            foreach (var line in lines.Children)
            {
                if (!line.ActiveSelf) continue;
                float x = line.LocalPosition.X, reach = line.GetComponentInChildren<Text>()!.preferredWidth / 2;
                // Near where a line starts and ends its way, not a letter of it is inside the window.
                if (MathF.Abs(x) < 740) continue;
                Assert.True(MathF.Abs(x) - reach > half, $"a line at x = {x} shows {reach - (MathF.Abs(x) - half):F0} units inside the window");
                atAnEnd++;
            }
            world.Host.Step();
        }
        Assert.True(atAnEnd > 0);
    }
}
