using Velmora.Engine.Core;

/// <summary>Marks a class that registers message handlers; its identity finds its registrations again.</summary>
public interface IMsgReceiver
{
}

/// <summary>Marks a class that sends messages; it only appears in the diagnostic log.</summary>
public interface IMsgSender
{
}

public static class VoidDelegate
{
    /// <summary>A message handler: the arguments of the send, in order (boxed numbers, decimals, booleans).</summary>
    public delegate void WithParams(object[] paramList);
}

/// <summary>One registration: who registered and what to call.</summary>
public sealed record LogicMsgHandler(IMsgReceiver? receiver, VoidDelegate.WithParams callback);

/// <summary>
/// The game's message bus: message names to handlers, called synchronously inside the send, newest registration
/// first. The table belongs to the current runtime.
/// </summary>
public static class MsgDispatcher
{
    const string RegisterTag = "消息系统 【注册】：";
    const string SendTag = "消息系统 【发送】：";
    const string CancelTag = "消息系统 【注销】：";

    sealed class Table
    {
        public readonly Dictionary<string, List<LogicMsgHandler>> handlers = new();
    }

    /// <summary>Message name to its registrations in order of registration; emptied lists stay.</summary>
    internal static Dictionary<string, List<LogicMsgHandler>> mMsgHandlerDict =>
        CurrentRuntime.Get().Singletons.GetOrCreate(() => new Table()).handlers;

    public static void RegisterMsg(IMsgReceiver self, string msgName, VoidDelegate.WithParams callback)
    {
        if (string.IsNullOrEmpty(msgName))
        {
            DebugUtil.Log(RegisterTag, msgName + " is Null or Empty");
            return;
        }
        if (callback is null)
        {
            DebugUtil.Log(RegisterTag, msgName + " callback is Null");
            return;
        }
        var table = mMsgHandlerDict;
        if (!table.TryGetValue(msgName, out var list))
        {
            list = new List<LogicMsgHandler>();
            table[msgName] = list;
        }
        foreach (var entry in list)
        {
            if (ReferenceEquals(entry.receiver, self) && entry.callback.Equals(callback))
            {
                DebugUtil.Log(RegisterTag, msgName + " 已经注册！");
                return;
            }
        }
        list.Add(new LogicMsgHandler(self, callback));
    }

    /// <summary>
    /// Calls every handler of <paramref name="msgName"/>, newest first. Handlers may register and cancel while the
    /// send runs: when cancellations shrink the list below the next position, the visit goes on from the new last
    /// entry, and no entry is called twice in one send. An exception from a handler ends the send.
    /// </summary>
    public static void SendMsg(IMsgSender? sender, string msgName, object[] paramList)
    {
        if (string.IsNullOrEmpty(msgName))
        {
            DebugUtil.Log(SendTag, msgName + " is Null or Empty");
            return;
        }
        if (!mMsgHandlerDict.TryGetValue(msgName, out var list))
        {
            DebugUtil.Log(SendTag, msgName + " 此消息没有注册！");
            return;
        }
        if (list.Count == 0) return;

        string tag = sender?.ToString() + SendTag;
        HashSet<LogicMsgHandler>? called = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count)
            {
                i = list.Count - 1;
                if (i < 0) break;
            }
            var entry = list[i];
            if (!IsAlive(entry.receiver))
            {
                list.RemoveAt(i);
                continue;
            }
            called ??= new HashSet<LogicMsgHandler>(ReferenceEqualityComparer.Instance);
            // Cancelling entries before this one shifts visited entries down into the path of the visit.
            if (!called.Add(entry)) continue;
            DebugUtil.Log(tag, msgName + " 开始发送！");
            entry.callback(paramList);
        }
    }

    /// <summary>
    /// Removes the first registration of <paramref name="self"/> under <paramref name="msgName"/>, or with
    /// <paramref name="isAll"/> the name's whole list, every receiver's registrations included.
    /// </summary>
    public static void CancelLogicMsg(IMsgReceiver self, string msgName, bool isAll)
    {
        if (string.IsNullOrEmpty(msgName))
        {
            DebugUtil.Log(CancelTag, msgName + " is Null or Empty");
            return;
        }
        var table = mMsgHandlerDict;
        if (!table.TryGetValue(msgName, out var list))
        {
            DebugUtil.Log(CancelTag, msgName + " 此消息没有注册！");
            return;
        }
        if (isAll)
        {
            table.Remove(msgName);
            return;
        }
        int index = list.FindIndex(entry => ReferenceEquals(entry.receiver, self));
        if (index < 0) DebugUtil.Log(CancelTag + "此消息没有找到 ", msgName);
        else list.RemoveAt(index);
    }

    /// <summary>Removes every registration of every name.</summary>
    public static void CancelLogicMsg() => mMsgHandlerDict.Clear();

    // A destroyed component counts as gone, like a receiver that was never set.
    static bool IsAlive(IMsgReceiver? receiver) =>
        receiver is not null && !(receiver is Component c && c.IsDestroyed);
}
