/*
 * Drives the pop-up tips and the scrolling notice through a stepped frame loop. TipsTests adds
 * tips through the LogicTips singleton, takes the newest from LastTips, and checks its text,
 * position and lifetime as the host runs. ScrollTipTests loads a notice from JSON and follows its
 * line nodes frame by frame. Every test has a FrameWorld of its own, disposed when the test ends.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Tweening;
using Velmora.Engine.Ui;

public sealed class TipsTests : IDisposable
{
    readonly FrameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up on each use: a static field would keep the object of the first test for all later
    /// ones.
    /// </summary>
    static LogicTips Tips => LogicMgr.GetInstance!.GetLogic<LogicTips>()!;

    static string Label(Node tip) => tip.Find("TipsSprite/Label")!.GetComponent<Text>()!.text;

    [Fact]
    public void A_tip_rises_on_the_tips_layer_and_is_gone_once_it_has_faded()
    {
        Tips.AddTips("当前余额不足");
        var tip = Tips.LastTips!;

        Assert.Equal("当前余额不足", Label(tip));
        Assert.Equal("Tips", tip.Parent!.Name);
        Assert.Equal(400, tip.Parent.GetComponent<Canvas>()!.sortingOrder);
        // Checked at 0.5 s, 1.2 s and 2.2 s in total: on the way up, at rest at 300 but still
        // alive, and then gone.
        world.Host.RunSeconds(0.5f);
        Assert.InRange(tip.LocalPosition.Y, 1, 299);
        world.Host.RunSeconds(0.7f);
        Assert.Equal(300, tip.LocalPosition.Y, 3);
        Assert.True(tip.IsAlive());
        world.Host.RunSeconds(1.0f);
        Assert.False(tip.IsAlive());
    }

    [Fact]
    public void Two_tips_in_one_frame_put_the_second_below_the_first_and_finish_the_first_at_once()
    {
        Tips.AddTips("one");
        var first = Tips.LastTips!;
        Tips.AddTips("two");
        var second = Tips.LastTips!;
        float height = first.Find("TipsSprite")!.Rect!.Height;

        // The first tip has not risen yet, so the second starts 1.2 sprite heights lower; a sprite
        // 50 high would put it at -60.
        Assert.Equal(new Vector3(0, -1.2f * height, 0), second.LocalPosition);
        // The tween's start must be lowered as well, or its first frame would throw the tip back
        // to the origin.
        Assert.Equal(new Vector3(0, -1.2f * height, 0), second.GetComponent<TweenPosition>()!.from);
        // Within the frame the destruction is only pending; the node goes away in the next step.
        Assert.True(first.IsDestroyPending);
        world.Host.Step();
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
        Assert.Equal("two", Label(second));
    }

    [Fact]
    public void A_tip_after_the_previous_one_rose_past_its_height_starts_at_the_origin()
    {
        Tips.AddTips("one");
        var first = Tips.LastTips!;
        // After 0.8 s the first tip has cleared its own height, which the next line makes sure of,
        // so the second needs no offset.
        world.Host.RunSeconds(0.8f);
        Assert.True(first.LocalPosition.Y > first.Find("TipsSprite")!.Rect!.Height);

        Tips.AddTips("two");

        Assert.Equal(Vector3.Zero, Tips.LastTips!.LocalPosition);
        Assert.True(first.IsDestroyPending);
    }

    [Fact]
    public void Showing_a_tip_finishes_any_animation_that_is_running()
    {
        var flying = new Node("Flying");
        int landed = 0;
        // Only one frame of this 5 s move is played, so arriving at x = 100 with one completion
        // call must come from AddTips.
        Tweens.MoveLocal(flying, new Vector3(100, 0, 0), 5).OnComplete(() => landed++);
        world.Host.Step();

        Tips.AddTips("hello");

        Assert.Equal(1, landed);
        Assert.Equal(new Vector3(100, 0, 0), flying.LocalPosition);
    }

    [Fact]
    public void The_length_of_a_text_is_twice_the_sum_of_its_advances()
    {
        Tips.AddTips("x");
        var label = Tips.LastTips!.Find("TipsSprite/Label")!.GetComponent<Text>()!;
        var view = Tips.LastTips.GetComponent<TipsView>()!;

        // The sum is doubled before the cast cuts it: advances of 10.5 in total give 21, not 20.
        Assert.Equal((int)(2 * label.MeasureAdvances("提现成功")), view.CalculateLengthOfText("提现成功", label));
        Assert.True(view.CalculateLengthOfText("提现成功", label) > 0);
    }
}

public sealed class ScrollTipTests : IDisposable
{
    readonly FrameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_notice_sends_a_line_every_three_seconds_and_reuses_two_line_nodes()
    {
        world.World.WriteAsset("Scene/Notice.json", """
            { "name": "Notice", "rect": { "size": [1080, 80] },
              "components": [ { "type": "ScrollTip", "desc": "Line", "time": 6 } ],
              "children": [ { "name": "Line", "active": false, "rect": { "size": [600, 60] },
                              "children": [ { "name": "Shadow", "rect": { "size": [600, 60] }, "components": [ { "type": "Text" } ] },
                                            { "name": "Face", "rect": { "size": [600, 60] }, "components": [ { "type": "Text" } ] } ] } ] }
            """);
        var notice = Node.Instantiate(world.Runtime.Resources.Load<Node>("Scene/Notice")!, world.Canvas);
        var template = notice.Find("Line")!;
        var lastX = new Dictionary<Node, float>();
        var texts = new HashSet<string>();
        int starts = 0;

        // Twenty seconds at 60 frames each.
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            world.Host.Step();
            // The template is a child of the notice too, but stays inactive and is never sent.
            foreach (var line in notice.Children.Where(n => n != template))
            {
                float x = line.LocalPosition.X;
                // A line starts again only from the far end: no node is on its way twice at once.
                if (lastX.TryGetValue(line, out var before) && x > before)
                {
                    Assert.Equal(-750, before, 3);
                    starts++;
                }
                lastX[line] = x;
                // What is drawn, not only what is set: copies of one template must not share their laid-out lines.
                var words = line.GetComponentsInChildren<Text>().Select(t => t.text).Distinct().ToList();
                foreach (var t in line.GetComponentsInChildren<Text>())
                    Assert.Equal(t.text.Length, t.Layout.Glyphs.Count);
                Assert.Equal(words[0], string.Concat(line.GetComponentsInChildren<Text>()[0].Layout.Glyphs.Select(g => g.Char)));
                // Shadow and Face must carry the same words, so exactly one distinct text may
                // remain per line node.
                texts.Add(Assert.Single(words));
            }
        }

        Assert.Equal(2, notice.ChildCount - 1);
        Assert.False(template.ActiveSelf);
        // Sends at about 0, 3, 6, 9, 12, 15 and 18 s make seven. The first two use a node for the
        // first time and the other five are restarts; one send fewer leaves four.
        Assert.InRange(starts, 4, 5);
        Assert.All(texts, t => Assert.Matches(new Regex(@"^恭喜ID[1-9]\d{5}成功提现100元$"), t));
        Assert.True(texts.Count > 5);
    }
}
