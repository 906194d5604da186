using TunnelRun.Engine;

namespace TunnelRun.Game;

// Small working forms of types other parts of the game build; each goes when its owner lands.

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
