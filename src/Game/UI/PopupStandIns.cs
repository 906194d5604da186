using TunnelRun.Engine;

namespace TunnelRun.Game;

// Small working forms of types other parts of the game build; each goes when its owner lands.

/// <summary>The player's inspection checks as the revive popup reads them: hands, cell, rug and mound.</summary>
public class PlayerCurrentState : ManagerSingleton<PlayerCurrentState>
{
    public bool m_IsInCell = true;

    public bool IsInCell { get => m_IsInCell; set => m_IsInCell = value; }

    /// <summary>The hands as the hand controller stores them in the progression.</summary>
    public HandState HandState => SaveManager.Instance?.Progression.handState ?? HandState.Free;
    public bool IsRugClosed => SaveManager.Instance?.Progression.isRugClose ?? true;
    public bool IsDirtMoundCleaned => (SaveManager.Instance?.Progression.hitCountRaise ?? 0) <= 0;

    /// <summary>The key of the reason shown when the player is caught, or none.</summary>
    public string? GetArrestReasonString()
    {
        if (!IsRugClosed) return "arrest_reason_rug_not_closed";
        if (HandState != HandState.Free)
            return HandState switch { HandState.Tool => "arrest_reason_tool", HandState.Sand => "arrest_reason_sand", _ => "arrest_reason_something" };
        if (!IsDirtMoundCleaned) return "arrest_reason_dirt_mound_not_cleaned";
        if (!m_IsInCell) return "arrest_reason_not_in_cell";
        return null;
    }
}

/// <summary>The kind of an amount won or lost in a minigame.</summary>
public enum MinigameRewardType { Paper = 0, Money = 1, MaxEnergy = 2, Energy = 3 }

/// <summary>The minigame reward popup as the shop uses it: a notice of an amount already credited.</summary>
public class MinigameRewardPopup : BaseUI
{
    public MinigameRewardType currentType;
    public int currentValue;
    public bool isOnlyNotify;

    public void Show(MinigameRewardType type, int value, bool isOnlyNotify, bool openSound)
    {
        if (openSound) GameUiServices.PlaySfx("SuccessSound", 1f);
        currentType = type;
        currentValue = value;
        this.isOnlyNotify = isOnlyNotify;
    }
}

/// <summary>The drink machine as the HUD's drink button reads it: the share of energy a drink gives, and the stock-changed event.</summary>
public class VendingMachine : SingletonMono<VendingMachine>
{
    public float EnergyRegenPercent = 0.3f;
    public event Action? OnUpdateDrinks;
    public void OnUpdate() => OnUpdateDrinks?.Invoke();
}
