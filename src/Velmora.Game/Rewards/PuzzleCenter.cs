using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>
/// One piece of the current picture on the puzzle page: lit when held. Pieces 4 to 6 can be fetched with a
/// rewarded video once pieces 1 and 2 are both held, for as long as they are missing.
/// </summary>
public sealed class PuzzleCenter : Component, IMsgReceiver, IMsgSender
{
    const int FirstVideoPiece = 4;

    /// <summary>The piece this cell shows, 1 to 6 (set in the layout).</summary>
    public int index;

    /// <summary>True when pieces 1 and 2 are both held.</summary>
    public bool needShowVideo;

    Toggle? toggle;
    Node? video;

    protected override void Start()
    {
        toggle = Node.GetComponent<Toggle>();
        video = Node.Find("video");
        MsgDispatcher.RegisterMsg(this, EventConst.EVENT_REFRESH_PUZZLE, OnRefresh);
        Reload();
    }

    protected override void OnDestroy() => MsgDispatcher.CancelLogicMsg(this, EventConst.EVENT_REFRESH_PUZZLE, false);

    void OnRefresh(object[] paramList) => Reload();

    public void Reload()
    {
        needShowVideo = true;
        GamePuzzle? piece = null;
        foreach (var entry in HttpDataManager.GetGameInfo().totalPuzzle ?? [])
        {
            if (entry.id is 1 or 2 && !entry.has) needShowVideo = false;
            if (entry.id == index) piece = entry;
        }
        bool held = piece?.has == true;
        toggle?.SetIsOnWithoutNotify(held);
        video?.SetActive(needShowVideo && index >= FirstVideoPiece && !held);
    }

    /// <summary>The cell's video button: one more copy of this piece after a rewarded video.</summary>
    public void onVideo()
    {
        int piece = index;
        RewardVideo.Watch(Runtime, RewardLocation.rv_puzzle_split, () =>
        {
            GameInfoManager.Instance.savePuzzleFragments(piece);
            MsgDispatcher.SendMsg(this, EventConst.EVENT_REFRESH_PUZZLE, []);
            MsgDispatcher.SendMsg(this, EventConst.EVENT_REFRESH_PUZZLE_MAIN, []);
        });
    }
}
