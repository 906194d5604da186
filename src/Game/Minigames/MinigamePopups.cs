/*
 * Holds the popups around the minigames: the chooser that opens one, and the two that report its
 * result. The chooser passes the currency to the chosen game and then hides itself. A finished
 * game calls Show on the reward or the losing popup with a type and an amount; only the reward
 * popup changes the balance, and it does so inside Show.
 */
using TunnelRun.Engine;
using TunnelRun.Game.Minigame.ArmWrestling;

namespace TunnelRun.Game;

/// <summary>The lunch-break chooser a prisoner offers: three games, each played for paper.</summary>
public sealed class PrisonerChooseMiniGamePopup : BaseUI
{
    public Button? chooseCardButton, chooseArmWrestlingButton, chooseFlipCardButton, closeBtn;

    protected override void Start()
    {
        base.Start();
        chooseCardButton?.onClick.AddListener(OnChooseCardClick);
        chooseArmWrestlingButton?.onClick.AddListener(OnChooseArmWrestlingClick);
        chooseFlipCardButton?.onClick.AddListener(OnChooseFlipCardClick);
        closeBtn?.onClick.AddListener(() => Hide());
    }

    public void OnChooseFlipCardClick()
    {
        var game = CanvasManager.Instance?.Show<FlipCardMiniGamePopup>();
        if (game != null)
        {
            // Set before ShowGameInfo, which passes it on when it builds the stake settings.
            game.isMoney = false;
            game.ShowGameInfo();
        }
        Hide();
    }

    public void OnChooseArmWrestlingClick()
    {
        ArmWrestling.Instance?.StartGame(false);
        Hide();
    }

    public void OnChooseCardClick()
    {
        // Here true means paper, while the pairs game says the same with isMoney = false. The call
        // also deals the table, so showing the popup alone is not enough.
        CanvasManager.Instance?.Show<ThreeCardGamePopup>()?.SetPrimaryCurrency(true);
        Hide();
    }
}

/// <summary>
/// Shows an amount won. A win (not a notice) is credited when shown, so a popup closed by an arrest
/// or a quit cannot lose it; the claim only asks for the interstitial and hides.
/// </summary>
public sealed class MinigameRewardPopup : BaseUI
{
    public Button? getRewardButton;
    public Text? amount;
    public Image? bigIcon, smallIcon;
    /// <summary>Paper, money, max energy.</summary>
    public Sprite?[] rewardSprites = new Sprite?[3];

    public int currentValue;
    public MinigameRewardType currentType;
    public bool isOnlyNotify;

    protected override void Start()
    {
        base.Start();
        getRewardButton?.onClick.AddListener(OnGetRewardClick);
    }

    /// <summary>
    /// Every call that is not a notice credits the value again, so call it once per win. Pass the
    /// full payout, since nothing is added to it here.
    /// </summary>
    public void Show(MinigameRewardType type, int value, bool isOnlyNotify, bool openSound)
    {
        if (openSound) AudioManager.Instance?.PlaySFX("SuccessSound", 1f);
        currentValue = value;
        currentType = type;
        this.isOnlyNotify = isOnlyNotify;
        if (amount != null) amount.text = string.Format("+{0}", value);
        // The numbers index rewardSprites; a type without a slot gives -1 and leaves the previous
        // icons in place.
        int icon = type switch { MinigameRewardType.Paper => 0, MinigameRewardType.Money => 1, MinigameRewardType.MaxEnergy => 2, _ => -1 };
        if (icon >= 0 && icon < rewardSprites.Length)
        {
            if (bigIcon != null) bigIcon.sprite = rewardSprites[icon];
            if (smallIcon != null) smallIcon.sprite = rewardSprites[icon];
        }
        if (!isOnlyNotify) Credit(type, value);
    }

    /// <summary>
    /// Types not listed here are shown but change no balance, and without a DataManager nothing is
    /// credited.
    /// </summary>
    static void Credit(MinigameRewardType type, int value)
    {
        var data = DataManager.Instance;
        if (data == null) return;
        switch (type)
        {
            case MinigameRewardType.MaxEnergy: data.AddMaxDumbbell(value); break;
            case MinigameRewardType.Money: data.AddCurrency(eResourceType.Money, value); break;
            case MinigameRewardType.Paper: data.AddCurrency(eResourceType.Paper, value); break;
        }
    }

    public void OnGetRewardClick()
    {
        // A notice pays nothing and closes without the interstitial.
        if (!isOnlyNotify) MinigameGame.ShowFull("minigame_win");
        Hide();
    }
}

/// <summary>Shows an amount lost; the stake was paid when the bet was confirmed, so nothing is taken here.</summary>
public sealed class LosingMinigamePopup : BaseUI
{
    public Button? backgroundButton;
    /// <summary>Paper, money, energy.</summary>
    public Sprite?[] sprites = new Sprite?[3];
    public Image? image;
    public Text? number;

    protected override void Start()
    {
        base.Start();
        if (backgroundButton != null) backgroundButton.onClick.AddListener(close);
    }

    /// <summary>
    /// Expects the loss as a positive number, because the minus sign is added here. Rich text is
    /// switched on first, or the colour tag would appear as plain text.
    /// </summary>
    public void Show(MinigameRewardType type, int value, bool openSound)
    {
        if (openSound) AudioManager.Instance?.PlaySFX("LoseGame", 1f);
        if (number != null)
        {
            number.supportRichText = true;
            number.text = string.Format("<color=#FF0000FF>-{0}</color>", value);
        }
        // The third slot stands for Energy here, not MaxEnergy as in the reward popup, so the two
        // sprite arrays are not interchangeable.
        int icon = type switch { MinigameRewardType.Paper => 0, MinigameRewardType.Money => 1, MinigameRewardType.Energy => 2, _ => -1 };
        if (icon >= 0 && icon < sprites.Length && image != null) image.sprite = sprites[icon];
    }

    public void close()
    {
        MinigameGame.ShowFull("minigame_lose");
        Hide();
    }
}
