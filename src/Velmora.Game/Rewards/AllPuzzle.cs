using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>One piece in the puzzle page's collection row: lit with its copy count ("x2") while held.</summary>
public sealed class AllPuzzle : Component, IMsgReceiver
{
    /// <summary>The piece this cell shows, 1 to 6 (set in the layout).</summary>
    public int index;

    Toggle? toggle;
    Node? num;
    Text? count;

    protected override void Start()
    {
        toggle = Node.GetComponentInChildren<Toggle>();
        num = Node.Find("Num");
        count = num?.Find("Text")?.GetComponent<Text>();
        MsgDispatcher.RegisterMsg(this, EventConst.EVENT_REFRESH_PUZZLE, OnRefresh);
        Reload();
    }

    protected override void OnDestroy() => MsgDispatcher.CancelLogicMsg(this, EventConst.EVENT_REFRESH_PUZZLE, false);

    void OnRefresh(object[] paramList) => Reload();

    public void Reload()
    {
        var piece = HttpDataManager.GetGameInfo().totalPuzzle?.FirstOrDefault(p => p.id == index);
        bool held = piece?.has == true;
        toggle?.SetIsOnWithoutNotify(held);
        num?.SetActive(held);
        if (count is not null) count.text = "x" + (piece?.num ?? 0);
    }
}
