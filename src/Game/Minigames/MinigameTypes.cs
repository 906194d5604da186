namespace TunnelRun.Game;

/// <summary>The currency a stake is played for.</summary>
public enum CurrencyType { Money = 0, Paper = 1 }

/// <summary>The kind of an amount won or lost in a minigame.</summary>
public enum MinigameRewardType { Paper = 0, Money = 1, MaxEnergy = 2, Energy = 3 }

/// <summary>What a minigame hands the bet popup: bounds, rates and the callbacks it needs. Every callback may be absent.</summary>
public struct BetPopupConfig
{
    public CurrencyType Primary;
    public int Min;
    public int Max;
    public int Default;
    /// <summary>Exchange step of the fee; 0 or less means 5.</summary>
    public int PricePerCostUnit;
    /// <summary>Payout per unit of price; 0 or less means 2.</summary>
    public int WinMultiplier;
    public Func<CurrencyType, int>? GetBalance;
    public Action<CurrencyType, int>? Sink;
    public Action<string>? Notify;
    public Func<bool>? ShouldShowTutorial;
    public Action? ShowTutorial;
    public Action<int, int, int>? OnConfirm;
    public Action? OnCancel;
    public string? PrimaryLabel;
    public string? SecondaryLabel;
}

public static class MinigameCurrency
{
    public static eResourceType ToResource(this CurrencyType c) => c == CurrencyType.Money ? eResourceType.Money : eResourceType.Paper;
    public static CurrencyType Other(this CurrencyType c) => c == CurrencyType.Money ? CurrencyType.Paper : CurrencyType.Money;
    public static MinigameRewardType ToRewardType(this CurrencyType c) => c == CurrencyType.Money ? MinigameRewardType.Money : MinigameRewardType.Paper;

    /// <summary>Where a game is played for a stake: the balances and payments of the data manager.</summary>
    public static BetPopupConfig StakeConfig(bool isMoney, Action<int, int, int> onConfirm, Action onCancel)
    {
        var primary = isMoney ? CurrencyType.Money : CurrencyType.Paper;
        int balance = Balance(primary);
        return new BetPopupConfig
        {
            Primary = primary,
            Min = balance > 0 ? 1 : 0,
            Max = balance,
            Default = 1,
            PricePerCostUnit = 5,
            WinMultiplier = 2,
            GetBalance = Balance,
            Sink = (c, amount) => { if (amount > 0) DataManager.Instance?.OnSinkResources(c.ToResource(), amount, null); },
            OnConfirm = onConfirm,
            OnCancel = onCancel,
            PrimaryLabel = isMoney ? "Money" : "Paper",
            SecondaryLabel = isMoney ? "Paper" : "Money",
        };
    }

    static int Balance(CurrencyType c) => DataManager.Instance?.GetCurrency(c.ToResource()) ?? 0;
}

/// <summary>What every minigame screen asks of the game manager, when there is one.</summary>
public static class MinigameGame
{
    public static void ShowFull(string placement)
    {
        GameManager.Current?.ShowFull(placement);
    }
}
