using System.Globalization;
using Velmora.Engine.Platform;

/// <summary>
/// The player's lifetime counters, read from and written to the preference store at every use, and the balance's
/// operations as the game names them (the balance itself is the <see cref="Wallet"/>'s). Date-times are kept in the
/// invariant round-trip form, so nothing depends on the machine's culture.
/// </summary>
public static class DataManager
{
    const string Tag = "DataManager";
    const string KeyRvCount = "key_rv_count";
    const string KeyRegisterTime = "key_register_time";
    const string KeyLastLoginTime = "key_last_login_time";
    const string KeyRedBagOpen = "key_red_bag_open";
    const string KeyTwoOpen = "key_two_open";
    const string KeyOpenNum = "key_open_num";
    const string KeyLoginNum = "key_login_num";
    const string KeyMediaSource = "key_media_source";

    sealed class ClockHolder
    {
        public TimeProvider clock = TimeProvider.System;
    }

    static Preferences Prefs => CurrentRuntime.Get().Preferences;

    /// <summary>The wall clock of this run; tests put their own in.</summary>
    public static TimeProvider Clock
    {
        get => CurrentRuntime.Get().Singletons.GetOrCreate(() => new ClockHolder()).clock;
        set => CurrentRuntime.Get().Singletons.GetOrCreate(() => new ClockHolder()).clock = value;
    }

    /// <summary>The local date-time now.</summary>
    public static DateTime Now => Clock.GetLocalNow().DateTime;

    // ------------------------------------------------------------ balance

    /// <summary>The balance (<see cref="Wallet"/>).</summary>
    public static decimal getCurrentMoney() => Wallet.Current.Balance;

    /// <summary>
    /// Adds <paramref name="money"/> to the balance as a credit from <paramref name="source"/>, or sets the balance to
    /// it (the login's restore). Only a credit uploads the balance and, at or above the withdrawal target, signals it.
    /// </summary>
    public static void setMoney(decimal money, bool add, BalanceSource source = BalanceSource.Login)
    {
        if (add) Wallet.Current.Credit(money, source);
        else Wallet.Current.Restore(money);
    }

    // ------------------------------------------------------------ counters

    public static int getRvCount() => Prefs.GetInt(KeyRvCount, 0);

    /// <summary>Counts a rewarded video that started playing, with the daily counters and the active-day credit it drives.</summary>
    public static void addRvCount()
    {
        int count = getRvCount() + 1;
        Prefs.SetInt(KeyRvCount, count);
        if (count is 10 or 20 or 30) DotManager.Instance.sendEvent("adRVshow_over" + count, DottingType.Af);

        HttpDataManager.addCurrentDayAdCount();
        int targetMoney = HttpDataManager.SharedGameInfo().targetMoney;
        if (Wallet.Current.AtTarget) HttpDataManager.setCurrentDayAdCountWithDraw(1, true);

        try
        {
            var tiers = HttpDataManager.SharedWithDrawConfig().Withdraw?.withdraw;
            if (tiers is null)
            {
                CurrentRuntime.Get().Log.Error(Tag, "the withdrawal configuration has no tier list; no active day credited");
                return;
            }
            var tier = tiers.LastOrDefault(t => t.denom == targetMoney);
            if (tier is null) return;
            if (HttpDataManager.getCurrentDayAdCountWithDraw() >= tier.rv && !HttpDataManager.isLoginDayAdded())
            {
                GameInfoManager.Instance.addLoginTime();
                HttpDataManager.setLoginDayAdded();
            }
        }
        catch (Exception e)
        {
            // The video and today's counts are stored already; only the credit is lost.
            CurrentRuntime.Get().Log.Error(Tag, "active-day credit failed: " + e);
        }
    }

    public static int getRedBagOpen() => Prefs.GetInt(KeyRedBagOpen, 0);

    public static void addRedBagOpen() => Prefs.SetInt(KeyRedBagOpen, getRedBagOpen() + 1);

    public static int getLoginNum() => Prefs.GetInt(KeyLoginNum, 1);

    public static void addLoginNum() => Prefs.SetInt(KeyLoginNum, getLoginNum() + 1);

    // ------------------------------------------------------------ dates

    public static DateTime getRegisterTime() => ReadTime(KeyRegisterTime) ?? Now;

    public static void setRegisterTime()
    {
        if (ReadTime(KeyRegisterTime) is null) WriteTime(KeyRegisterTime, Now);
    }

    public static DateTime getLoginTime() => ReadTime(KeyLastLoginTime) ?? Now;

    /// <summary>Once per start: the last-login time, the day-two and session events, and the count of login days.</summary>
    public static void setLoginTime()
    {
        var now = Now;
        var today = DateOnly.FromDateTime(now);
        var prev = DateOnly.FromDateTime(getLoginTime());
        var reg = DateOnly.FromDateTime(getRegisterTime());

        WriteTime(KeyLastLoginTime, now);
        if (today.DayNumber - reg.DayNumber == 1 && Prefs.GetInt(KeyTwoOpen, 0) == 0)
        {
            Prefs.SetInt(KeyTwoOpen, 1);
            DotManager.Instance.sendEvent("day2open", DottingType.Af);
        }
        DotManager.Instance.userSet("last_login", now);

        int opens = Prefs.GetInt(KeyOpenNum, 0) + 1;
        Prefs.SetInt(KeyOpenNum, opens);
        if (opens is 3 or 5) DotManager.Instance.sendEvent("sessions_" + opens, DottingType.Af);

        if (prev < today) addLoginNum();
    }

    /// <summary>True on the calendar day of the first start.</summary>
    public static bool isNewUser() => DateOnly.FromDateTime(getRegisterTime()) == DateOnly.FromDateTime(Now);

    // ------------------------------------------------------------ attribution

    public static void saveMediaSource(string source) => Prefs.SetString(KeyMediaSource, source ?? "");

    public static string getMediaSource() => Prefs.GetString(KeyMediaSource, "");

    static DateTime? ReadTime(string key)
    {
        var text = Prefs.GetString(key, "");
        if (text.Length == 0) return null;
        return DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
    }

    static void WriteTime(string key, DateTime time) => Prefs.SetString(key, time.ToString("O", CultureInfo.InvariantCulture));
}
