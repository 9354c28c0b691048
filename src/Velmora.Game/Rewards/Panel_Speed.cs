namespace FrameWork;

/// <summary>The speed-up page after a won "puzzle" level: one puzzle fragment for one video.</summary>
public sealed class Panel_Speed : VideoRewardPanel
{
    static readonly string[] Voices = ["puzzle_voiceover1", "puzzle_voiceover2", "puzzle_voiceover3"];

    /// <summary>The fragment paid; none until the video has closed.</summary>
    public PuzzleReward? reward;

    protected override RewardLocation Placement => RewardLocation.rv_puzzle_event;
    protected override string OpeningVoice() => Voices[Runtime.Random.Range(0, Voices.Length)];

    protected override void Pay()
    {
        reward = RewardManager.GetNextPuzzleReward(RewardType.PUZZLE_EVENT);
        GameInfoManager.Instance.savePuzzleFragments(reward.number);
        HttpDataManager.setPuzzleFromEventLineAd(1, true);
        MsgDispatcher.SendMsg(this, EventConst.EVENT_SPEED_POINT, [true]);
        CloseAndLoad();
    }

    protected override void GiveUp() => CloseAndLoad();

    void CloseAndLoad()
    {
        MsgDispatcher.SendMsg(this, EventConst.LOAD_LEVEL, []);
        // A null reward means the player gave up, so nothing flies. The fragment number travels in
        // the third slot, with the money slot at 0.
        if (reward is not null) MsgDispatcher.SendMsg(this, EventConst.FLY_EFFECT, [2, 0, reward.number]);
        Close();
    }
}
