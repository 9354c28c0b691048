/*
 * Checks the dispatcher that passes named messages to registered callbacks, and the value event of
 * ModelBase. Registrations live in a table of the current runtime, from message name to a list of
 * entries. Most tests register labelled receivers through Listen, send, and compare the journal,
 * which shows which handlers ran and in what order. The harder cases change the list while a send
 * is walking it. GameWorld must exist first, since it supplies the runtime that holds the table
 * and the log lines the tests read.
 */
using Velmora.Engine.Core;

public sealed class MsgDispatcherTests : IDisposable
{
    const string Msg = "LoadLevel";

    readonly GameWorld world = new();
    readonly List<string> journal = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Serves as receiver and as sender; its label is the text the dispatcher puts into the log tag
    /// when it sends.
    /// </summary>
    sealed class Receiver(string label) : IMsgReceiver, IMsgSender
    {
        public override string ToString() => label;
    }

    sealed class ReceiverComponent : Component, IMsgReceiver
    {
    }

    /// <summary>
    /// Registers a new receiver for Msg whose handler first writes its label to the journal and
    /// then runs the extra action, so a handler that throws or cancels is still recorded. The
    /// receiver is returned because cancelling needs that same object.
    /// </summary>
    Receiver Listen(string label, Action<object[]>? then = null)
    {
        var r = new Receiver(label);
        MsgDispatcher.RegisterMsg(r, Msg, args =>
        {
            journal.Add(label);
            then?.Invoke(args);
        });
        return r;
    }

    [Fact]
    public void Handlers_run_newest_registration_first_with_the_arguments_unchanged()
    {
        var seen = new List<object[]>();
        Listen("A", seen.Add);
        Listen("B", seen.Add);
        Listen("C", seen.Add);
        object[] args = [3, 1.5m, true];

        MsgDispatcher.SendMsg(null, Msg, args);

        Assert.Equal(["C", "B", "A"], journal);
        // Same, not Equal: every handler gets the sender's own array, so a change made by one
        // would be seen by the next.
        Assert.All(seen, a => Assert.Same(args, a));
    }

    [Fact]
    public void A_handler_that_sends_runs_that_dispatch_to_its_end_first()
    {
        var r = new Receiver("inner");
        MsgDispatcher.RegisterMsg(r, "Inner", _ => journal.Add("inner"));
        Listen("A");
        // The nested send happens inside B's handler, so "inner" lands in the journal before the
        // older A gets its turn.
        Listen("B", _ => MsgDispatcher.SendMsg(null, "Inner", []));

        MsgDispatcher.SendMsg(null, Msg, []);

        Assert.Equal(["B", "inner", "A"], journal);
    }

    /// <summary>
    /// Named methods are used because two delegates made from one method on one object compare
    /// equal, which lets the second registration be recognised as a duplicate. Two separate lambdas
    /// would not match.
    /// </summary>
    void Note(object[] args) => journal.Add("note");
    void Other(object[] args) => journal.Add("other");

    [Fact]
    public void The_same_receiver_and_callback_register_once_but_different_callbacks_are_separate_entries()
    {
        var r = new Receiver("r");
        MsgDispatcher.RegisterMsg(r, Msg, Note);
        MsgDispatcher.RegisterMsg(r, Msg, Note);
        Assert.Contains("[消息系统 【注册】：] LoadLevel 已经注册！", world.Lines(LogLevel.Info));
        Assert.Single(MsgDispatcher.mMsgHandlerDict[Msg]);

        MsgDispatcher.RegisterMsg(r, Msg, Other);
        MsgDispatcher.SendMsg(null, Msg, []);
        Assert.Equal(["other", "note"], journal);

        // Cancelling removes the receiver's first entry, whatever its callback: two entries need two cancels.
        MsgDispatcher.CancelLogicMsg(r, Msg, false);
        journal.Clear();
        MsgDispatcher.SendMsg(null, Msg, []);
        Assert.Equal(["other"], journal);
        MsgDispatcher.CancelLogicMsg(r, Msg, false);
        // The last cancel empties the list but leaves its key, so the lookup still succeeds.
        Assert.Empty(MsgDispatcher.mMsgHandlerDict[Msg]);
    }

    [Fact]
    public void A_handler_cancelling_itself_does_not_stop_the_others()
    {
        Listen("A");
        // Declared before the handler is made, because the lambda captures the variable and reads
        // it only when the message is sent, by which time b is set.
        Receiver? b = null;
        b = Listen("B", _ => MsgDispatcher.CancelLogicMsg(b!, Msg, false));
        Listen("C");

        MsgDispatcher.SendMsg(null, Msg, []);
        Assert.Equal(["C", "B", "A"], journal);

        journal.Clear();
        MsgDispatcher.SendMsg(null, Msg, []);
        Assert.Equal(["C", "A"], journal);
    }

    /// <summary>
    /// The handlers are registered as A, B, C, D, so a send starts at D. Take the third row: D
    /// runs, then C cancels A and the list becomes B, C, D. C now stands where B stood, so going by
    /// position alone would run C again; the expected result is D, C, B.
    /// </summary>
    public static TheoryData<string, string[], string[]> Cancellations => new()
    {
        // handler, the receivers it cancels, the handlers that run
        { "D", ["A", "B"], ["D", "C"] },          // the list shrinks past the next position: go on from the new last
        { "D", ["A", "B", "C", "D"], ["D"] },
        { "C", ["A"], ["D", "C", "B"] },          // visited entries shift down: none runs twice
        { "B", ["C", "D"], ["D", "C", "B", "A"] }, // cancelling visited entries changes nothing for this send
        { "D", ["C"], ["D", "B", "A"] },
    };

    [Theory]
    [MemberData(nameof(Cancellations))]
    public void Cancelling_other_entries_during_a_send_runs_each_remaining_handler_at_most_once(string canceller, string[] cancelled, string[] expected)
    {
        // Filled while the handlers are being registered, but read only during the send, when all
        // four labels are present.
        var receivers = new Dictionary<string, Receiver>();
        foreach (var label in new[] { "A", "B", "C", "D" })
        {
            receivers[label] = Listen(label, _ =>
            {
                // Every handler carries this code, yet only the one named by the row cancels; the
                // others just leave their label.
                if (label != canceller) return;
                foreach (var c in cancelled) MsgDispatcher.CancelLogicMsg(receivers[c], Msg, false);
            });
        }

        MsgDispatcher.SendMsg(null, Msg, []);

        Assert.Equal(expected, journal);
    }

    [Fact]
    public void Cancelling_with_isAll_removes_every_receivers_registrations_of_the_name()
    {
        var a = Listen("A");
        Listen("B");
        var keep = new Receiver("keep");
        MsgDispatcher.RegisterMsg(keep, "Lose", _ => journal.Add("lose"));

        // With isAll the receiver passed in does not limit the removal: B's entry goes too, and so
        // does the key. The next send therefore logs the name as unregistered, unlike a send to a
        // list that was emptied one by one.
        MsgDispatcher.CancelLogicMsg(a, Msg, true);
        MsgDispatcher.SendMsg(null, Msg, []);
        MsgDispatcher.SendMsg(null, "Lose", []);

        Assert.Equal(["lose"], journal);
        Assert.False(MsgDispatcher.mMsgHandlerDict.ContainsKey(Msg));
        Assert.Contains("[消息系统 【发送】：] LoadLevel 此消息没有注册！", world.Lines());
    }

    [Fact]
    public void An_emptied_list_stays_in_the_table_and_sends_nothing_and_logs_nothing()
    {
        var a = Listen("A");
        MsgDispatcher.CancelLogicMsg(a, Msg, false);
        // Counted after the cancel, so only lines written by the send could change the number.
        int before = world.Runtime.Log.Recent.Count;

        MsgDispatcher.SendMsg(a, Msg, []);

        Assert.Empty(journal);
        Assert.Equal(before, world.Runtime.Log.Recent.Count);
        Assert.Empty(MsgDispatcher.mMsgHandlerDict[Msg]);
    }

    [Fact]
    public void A_send_logs_each_handler_with_the_senders_text_in_the_tag()
    {
        Listen("A");
        Listen("B");
        // Two handlers and two sends give four lines, one per handler; a null sender adds no text
        // before the tag.
        MsgDispatcher.SendMsg(new Receiver("Scene_Main"), Msg, []);
        MsgDispatcher.SendMsg(null, Msg, []);

        var lines = world.Lines(LogLevel.Info).Where(l => l.Contains("开始发送")).ToList();
        Assert.Equal(
            [
                "[Scene_Main消息系统 【发送】：] LoadLevel 开始发送！", "[Scene_Main消息系统 【发送】：] LoadLevel 开始发送！",
                "[消息系统 【发送】：] LoadLevel 开始发送！", "[消息系统 【发送】：] LoadLevel 开始发送！",
            ],
            lines);
    }

    [Fact]
    public void Entries_of_a_missing_or_destroyed_receiver_are_dropped_without_being_called()
    {
        Listen("A");
        // A null receiver is accepted at registration and sorted out only when a message is sent.
        MsgDispatcher.RegisterMsg(null!, Msg, _ => journal.Add("nobody"));
        var component = new Node("Gone").AddComponent<ReceiverComponent>();
        MsgDispatcher.RegisterMsg(component, Msg, _ => journal.Add("gone"));
        // The component dies after registering, so its entry is still in the list when the send
        // reaches it. Both dead entries are newer than A and are met first; dropping them must not
        // keep A from running.
        Node.DestroyImmediate(component.Node);

        MsgDispatcher.SendMsg(null, Msg, []);

        Assert.Equal(["A"], journal);
        Assert.Single(MsgDispatcher.mMsgHandlerDict[Msg]);
    }

    [Fact]
    public void An_exception_in_a_handler_ends_the_send_and_reaches_the_sender()
    {
        Listen("A");
        Listen("B", _ => throw new InvalidOperationException("boom"));
        Listen("C");

        // The exception is not caught or wrapped on the way: C has already run, B throws, and the
        // older A is not reached.
        var e = Assert.Throws<InvalidOperationException>(() => MsgDispatcher.SendMsg(null, Msg, []));

        Assert.Equal("boom", e.Message);
        Assert.Equal(["C", "B"], journal);
    }

    public static TheoryData<string, string> BadCalls => new()
    {
        { "register empty", "[消息系统 【注册】：]  is Null or Empty" },
        { "register null callback", "[消息系统 【注册】：] Lose callback is Null" },
        { "send empty", "[消息系统 【发送】：]  is Null or Empty" },
        { "send unknown", "[消息系统 【发送】：] Nobody 此消息没有注册！" },
        { "cancel empty", "[消息系统 【注销】：]  is Null or Empty" },
        { "cancel unknown", "[消息系统 【注销】：] Nobody 此消息没有注册！" },
        { "cancel not registered", "[消息系统 【注销】：此消息没有找到 ] LoadLevel" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_calls_are_logged_and_ignored(string call, string line)
    {
        var r = new Receiver("r");
        // A's registration gives the "cancel not registered" case a list to search, in which r has
        // no entry.
        Listen("A");
        switch (call)
        {
            case "register empty": MsgDispatcher.RegisterMsg(r, "", _ => { }); break;
            case "register null callback": MsgDispatcher.RegisterMsg(r, "Lose", null!); break;
            case "send empty": MsgDispatcher.SendMsg(r, "", []); break;
            case "send unknown": MsgDispatcher.SendMsg(r, "Nobody", []); break;
            case "cancel empty": MsgDispatcher.CancelLogicMsg(r, "", false); break;
            case "cancel unknown": MsgDispatcher.CancelLogicMsg(r, "Nobody", false); break;
            case "cancel not registered": MsgDispatcher.CancelLogicMsg(r, Msg, false); break;
        }

        Assert.Contains(line, world.Lines(LogLevel.Info));
        // The bad registrations must not leave a key behind: "Lose" with a null callback is
        // absent, and so is the empty name.
        Assert.Equal([Msg], MsgDispatcher.mMsgHandlerDict.Keys);
        // A still answers, so no bad call removed or damaged a valid registration.
        MsgDispatcher.SendMsg(null, Msg, []);
        Assert.Equal(["A"], journal);
    }

    [Fact]
    public void Cancelling_everything_empties_the_table()
    {
        Listen("A");
        MsgDispatcher.RegisterMsg(new Receiver("b"), "Lose", _ => journal.Add("lose"));

        MsgDispatcher.CancelLogicMsg();

        // Called without arguments, the cancel clears all names together with their keys, not just
        // their lists.
        MsgDispatcher.SendMsg(null, Msg, []);
        MsgDispatcher.SendMsg(null, "Lose", []);
        Assert.Empty(journal);
        Assert.Empty(MsgDispatcher.mMsgHandlerDict);
    }

    [Fact]
    public void Each_runtime_has_its_own_table()
    {
        Listen("A");
        using (var other = new GameWorld())
        {
            // Creating the second world made its runtime current, so this send looks in that empty
            // table and logs there.
            MsgDispatcher.SendMsg(null, Msg, []);
            Assert.Empty(journal);
            Assert.Contains("[消息系统 【发送】：] LoadLevel 此消息没有注册！", other.Lines());
        }

        // The first runtime has to be made current again; its table kept A's registration all the
        // while.
        world.Runtime.MakeCurrent();
        MsgDispatcher.SendMsg(null, Msg, []);
        Assert.Equal(["A"], journal);
    }

    [Fact]
    public void A_model_tells_its_listeners_the_key_and_new_value()
    {
        var model = new ModelBase();
        model.DispatchValueUpdateEvent("money", 1m); // nobody listens: nothing happens

        // Keeps sender, key and value of each event, so the final comparison covers the order as
        // well. The values are boxed but compared by content, so 2.5 as a decimal and 7 as an int
        // match.
        var heard = new List<(object?, string, object?)>();
        void Listener(object? sender, ValueUpdateEventArgs e) => heard.Add((sender, e.key, e.newValue));
        model.ValueUpdateEvent += Listener;
        model.DispatchValueUpdateEvent("money", 2.5m);
        model.DispatchValueUpdateEvent(new ValueUpdateEventArgs { key = "level", newValue = 7 });
        model.ValueUpdateEvent -= Listener;
        // Sent after the listener is removed, so 3 must not appear among the values heard.
        model.DispatchValueUpdateEvent("money", 3m);

        Assert.Equal([(model, "money", 2.5m), (model, "level", 7)], heard);
    }
}
