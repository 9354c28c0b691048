using System.Globalization;
using Velmora.Engine.Core;

/// <summary>Where a change of the balance came from; the server's ledger takes these names.</summary>
public enum BalanceSource
{
    /// <summary>The balance the server gave at login; not a credit.</summary>
    Login,
    NewcomerPacket,
    LevelPacket,
    BigPacket,
    SuperPacket,
    Rain,
    Wheel,
    PiggyBank,
}

/// <summary>One change of the balance: the balance after it, the amount it changed by and where it came from.</summary>
public readonly record struct BalanceChange(decimal Balance, decimal Amount, BalanceSource Source)
{
    /// <summary>True for money the game paid out; false for the login's restore.</summary>
    public bool IsCredit => Source != BalanceSource.Login;
}

/// <summary>
/// The player's balance: held in memory as a decimal, stored under "key_current_money" in the decimal's invariant
/// text form (its scale included) at every change, and changed only here, by a credit or the login's restore.
/// Every change raises <see cref="Changed"/> once; the server sync, analytics and the target signal listen to it.
/// </summary>
public sealed class Wallet
{
    const string Tag = "Wallet";
    const string KeyMoney = "key_current_money";

    readonly Runtime runtime;
    decimal balance;

    Wallet(Runtime runtime)
    {
        this.runtime = runtime;
        balance = Load();
    }

    /// <summary>The wallet of this run, read from the store at its first use.</summary>
    public static Wallet Current
    {
        get
        {
            var runtime = CurrentRuntime.Get();
            return runtime.Singletons.GetOrCreate(() => BalanceListeners.Connect(new Wallet(runtime)));
        }
    }

    public decimal Balance => balance;

    /// <summary>True when the balance is at or above the game info's withdrawal target.</summary>
    public bool AtTarget => balance >= HttpDataManager.SharedGameInfo().targetMoney;

    /// <summary>Raised after every change, on the main thread, with the new balance.</summary>
    public event Action<BalanceChange>? Changed;

    /// <summary>Adds money the game paid out; <paramref name="source"/> names the reward.</summary>
    public void Credit(decimal amount, BalanceSource source)
    {
        if (source == BalanceSource.Login) throw new ArgumentException("a credit names the reward it pays, not the login", nameof(source));
        Set(balance + amount, amount, source);
    }

    /// <summary>Takes the balance the server gave at login.</summary>
    public void Restore(decimal serverBalance) => Set(serverBalance, serverBalance - balance, BalanceSource.Login);

    void Set(decimal value, decimal amount, BalanceSource source)
    {
        balance = value;
        runtime.Preferences.SetString(KeyMoney, value.ToString(CultureInfo.InvariantCulture));
        Changed?.Invoke(new BalanceChange(value, amount, source));
    }

    /// <summary>A stored text that is not an amount is a damaged store: reported, read as 0 (the next login brings the
    /// server's balance back) and left as it is until the balance changes.</summary>
    decimal Load()
    {
        var text = runtime.Preferences.GetString(KeyMoney, "0");
        if (decimal.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var money)
            && !text.Contains('\0'))
            return money;
        runtime.Log.Error(Tag, $"the stored balance '{text}' is not an amount; reading 0 until it is set again");
        return 0;
    }
}
