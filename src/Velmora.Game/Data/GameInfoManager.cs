/// <summary>The changes to the game-info record: each reads the stored record, changes it, stores and uploads it.</summary>
public sealed class GameInfoManager : Singleton<GameInfoManager>
{
    public GameInfo initGameInfo()
    {
        var info = new GameInfo();
        HttpDataManager.saveGameInfo(info, true);
        return info;
    }

    public void initPuzzle() => Change(info => info.totalPuzzle = GamePuzzle.EmptySet());

    public void saveLevel(int level)
    {
        Change(info => info.level = level);
        DotManager.Instance.userSet("CurrentLevel_number", level);
    }

    /// <summary>One more fragment of <paramref name="id"/>; an id the inventory lacks changes nothing.</summary>
    public void savePuzzleFragments(int id) => Change(info =>
    {
        var entry = info.totalPuzzle?.LastOrDefault(p => p.id == id);
        if (entry is not null) entry.num++;
    });

    /// <summary>Credits one active day.</summary>
    public void addLoginTime()
    {
        var info = HttpDataManager.GetGameInfo();
        if (info.loginTime == 0) DotManager.Instance.userSet("User_first_signin_date ", DataManager.Now);
        info.loginTime++;
        HttpDataManager.saveGameInfo(info, true);
        DotManager.Instance.userSet("User_signin_days", info.loginTime);
    }

    public void setTargetTime(int t, bool minus) => Change(info => info.targetTime = minus ? info.targetTime - t : t);

    /// <summary>One complete fragment set exchanged: one of every fragment goes.</summary>
    public void addSpeedPage() => Change(info =>
    {
        info.speedPage++;
        foreach (var entry in info.totalPuzzle ?? []) entry.num--;
    });

    public void addInterAd() => Change(info => info.interstitialAdCount++);

    public void setUnNewUser() => Change(info => info.NewcomerRedEnvelope = 1);

    static void Change(Action<GameInfo> change)
    {
        var info = HttpDataManager.GetGameInfo();
        change(info);
        HttpDataManager.saveGameInfo(info, true);
    }
}
