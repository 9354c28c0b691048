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
        var pieces = HttpDataManager.GetGameInfo().totalPuzzle ?? [];
        needShowVideo = !pieces.Any(entry => entry.id is 1 or 2 && !entry.has);
        toggle?.SetIsOnWithoutNotify(pieces.FirstOrDefault(entry => entry.id == index)?.has == true);
        video?.SetActive(OffersVideo(pieces, index));
    }

    /// <summary>Whether the cell of piece <paramref name="index"/> offers its video for the held <paramref name="pieces"/>.</summary>
    public static bool OffersVideo(IReadOnlyList<GamePuzzle> pieces, int index) =>
        index >= FirstVideoPiece
        && !pieces.Any(entry => entry.id is 1 or 2 && !entry.has)
        && pieces.FirstOrDefault(entry => entry.id == index)?.has != true;

    /// <summary>The cell's video button: one more copy of this piece after a rewarded video.</summary>
    public void onVideo()
    {
        int piece = index;
        RewardVideo.Watch(this, RewardLocation.rv_puzzle_split, () =>
        {
            DotManager.Instance.sendEvent(nameof(RewardLocation.rv_puzzle_split), DottingType.Tga);
            GameInfoManager.Instance.savePuzzleFragments(piece);
            MsgDispatcher.SendMsg(this, EventConst.EVENT_REFRESH_PUZZLE, []);
            MsgDispatcher.SendMsg(this, EventConst.EVENT_REFRESH_PUZZLE_MAIN, []);
        });
    }
}
