/*
 * Runs the popups in which the player gets something for money or for watching a rewarded ad,
 * together with the price button they share. Energy and cell purchases hand their effect to
 * DataManager.OnSinkResources as a callback, while the lamp and dynamite popups compare the
 * balance and deduct the cost themselves. Ad offers pass their effect to GameManager.ShowGift in
 * the same callback style. Energy and booster popups turn to the shop when a purchase cannot be
 * paid. The shop holds the day clock and hides the banner while open, and has to undo both when it
 * closes.
 */
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>Shared helpers of the popups: the data manager, the canvas manager and the shop.</summary>
static class Popups
{
    /// <summary>
    /// Looked up anew on each access and possibly null, which is why callers go through a null
    /// check.
    /// </summary>
    public static DataManager? Data => DataManager.Instance;
    public static CanvasManager? Canvas => CanvasManager.Instance;
    public static ShopPopup? OpenShop() => CanvasManager.Instance?.Show<ShopPopup>();
    public static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Maps 0..255 to 0..1, so 255 becomes 1 and 51 becomes 0.2. The float divisor matters:
    /// whole-number division would turn every channel below 255 into 0.
    /// </summary>
    public static Color ToColor(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
}

/// <summary>The price button of the spending popups: the price with a green or grey outline, or the max label.</summary>
public sealed class MoneyButton : Component
{
    public static readonly Color32 OutlineEnoughMoney = ColorData.OutlineEnoughMoney;
    public static readonly Color32 OutlineNotEnoughMoney = ColorData.OutlineNotEnoughMoney;

    public Button? _button;
    public GameObject? _rootMoney;
    public Text? _txtMoney;
    public Text? _txtMax;
    public Outline? _outline;
    public Shadow? _shadow;
    /// <summary>
    /// Records the flag as it was passed in, while IsMaxState records what is shown: SetMoney(-1,
    /// false) leaves this false and sets IsMaxState to true.
    /// </summary>
    public bool _isMaxUpgrade;

    public bool IsMaxState { get; private set; }

    public void AddListener(Action action)
    {
        if (_button == null) return;
        // Earlier listeners are dropped first, so registering again replaces the action instead of
        // making one click pay twice.
        _button.onClick.RemoveAllListeners();
        _button.onClick.AddListener(action);
    }

    public void SetMoney(int cost, bool isMaxUpgrade)
    {
        _isMaxUpgrade = isMaxUpgrade;
        // A negative cost means that there is no price to show and counts as the maximum, whatever
        // the flag says.
        if (cost < 0 || isMaxUpgrade) ShowMaxUpgradeState();
        else ShowNormalState(cost);
    }

    /// <summary>
    /// The type of the second argument picks the overload: a number is a balance, a bool is the max
    /// flag. SetMoney(50, 50) shows the price as affordable; SetMoney(-1, 500) shows the max label
    /// and leaves the outline alone.
    /// </summary>
    public void SetMoney(int cost, int currentMoney)
    {
        SetMoney(cost, cost < 0);
        if (cost >= 0) SetEnoughMoney(currentMoney >= cost);
    }

    public void ShowMaxUpgradeState()
    {
        IsMaxState = true;
        if (_rootMoney != null) _rootMoney.SetActive(false);
        if (_txtMax != null) _txtMax.enabled = true;
        SetInteractable(false);
    }

    public void ShowNormalState(int money)
    {
        IsMaxState = false;
        SetMoneyText(money);
        if (_rootMoney != null) _rootMoney.SetActive(true);
        if (_txtMax != null) _txtMax.enabled = false;
        SetInteractable(true);
    }

    /// <summary>
    /// Changes the outline and shadow but not whether the button can be pressed, so a click without
    /// enough money still reaches its listener, which can then open the shop. In the max state no
    /// price is visible and nothing is coloured.
    /// </summary>
    public void SetEnoughMoney(bool isEnough)
    {
        if (IsMaxState) return;
        var c = OutlineColor(isEnough);
        if (_outline != null) _outline.effectColor = c;
        if (_shadow != null) _shadow.effectColor = c;
    }

    public void SetMoneyText(int cost) { if (_txtMoney != null) _txtMoney.text = Popups.Num(cost); }

    public void SetInteractable(bool b) { if (_button != null) _button.interactable = b; }

    public static Color32 GetColorOutlineMoney(bool isEnoughMoney) => ColorData.GetColorOutlineMoney(isEnoughMoney);

    /// <summary>The outline colour as the text effects take it.</summary>
    public static Color OutlineColor(bool isEnoughMoney) => Popups.ToColor(GetColorOutlineMoney(isEnoughMoney));
}

/// <summary>The shop: rewarded-ad offers; holds the day clock and the banner while open.</summary>
public sealed class ShopPopup : SingletonUI<ShopPopup>
{
    public ScrollRect? scrollRect;
    public RectTransform? scrollRectContent;

    public override void OnShowFinish(object[]? args)
    {
        base.OnShowFinish(args);
        // A second copy (the shop asked for while open) destroys itself; it must not take a hold nobody gives back.
        if (!ReferenceEquals(Instance, this)) return;
        GameManager.Current?.HideBanner();
        DayCycleManager.Instance?.HoldPause(this);
        FirebaseLogger.LogEvent(LogFirebaseEvent.open_shop);
    }

    public override void Hide()
    {
        base.Hide();
        ReleaseHolds();
    }

    protected override void OnForcedClose() => ReleaseHolds();

    /// <summary>
    /// Undoes the two holds taken in OnShowFinish. Both closing routes come through here, so
    /// whatever else the shop takes on opening belongs here as well.
    /// </summary>
    void ReleaseHolds()
    {
        DayCycleManager.Instance?.ReleasePause(this);
        GameManager.Current?.ShowBanner();
    }
}

/// <summary>A rewarded-ad offer of the shop: money or paper per ad.</summary>
public sealed class ShopWatchAds : Component
{
    public Button? buttonWatchAds;
    public Text? moneyText;
    public eResourceType resourceType = eResourceType.Money;

    public int GetValueAdd() => resourceType == eResourceType.Paper ? RemoteConfigure.CFValueWatchAdsPaper : RemoteConfigure.CFValueWatchAdsMoney;

    public string Placement => "shop_" + resourceType.ToReadableString(StringCase.LowerCase);

    protected override void Start()
    {
        buttonWatchAds?.onClick.AddListener(OnWatchAdsClick);
        if (moneyText != null) moneyText.text = Popups.Num(GetValueAdd());
    }

    public void OnWatchAdsClick() => GameManager.Current?.ShowGift(Placement, OnReward, null);

    void OnReward()
    {
        // The amount is credited before the reward popup is asked for, so a missing canvas costs
        // the player the display and not the reward.
        Popups.Data?.OnEarnResources(resourceType, GetValueAdd());
        var type = resourceType == eResourceType.Money ? MinigameRewardType.Money : MinigameRewardType.Paper;
        Popups.Canvas?.Show<MinigameRewardPopup>()?.Show(type, GetValueAdd(), true, true);
    }
}

/// <summary>Refills energy for 10 money or a rewarded ad; closing it without a refill asks for an interstitial.</summary>
public sealed class BuyEnergyPopup : BaseUI
{
    public const int moneyPay = 10;
    public const string Placement = "buy_energy";

    public MoneyButton? buyButton;
    public Button? buyAdsButton;
    /// <summary>
    /// True from opening until a refill; Hide reads it to decide whether to ask for the
    /// interstitial.
    /// </summary>
    bool _isShowAdsFull = true;

    public bool IsShowAdsFull => _isShowAdsFull;

    protected override void Start()
    {
        base.Start();
        buyButton?.AddListener(BuyButtonClick);
        buyAdsButton?.onClick.AddListener(BuyAdsButtonClick);
    }

    public override void OnShowFinish(object[]? args)
    {
        base.OnShowFinish(args);
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (buyButton != null) buyButton.SetMoneyText(moneyPay);
        // Set again on each showing, because a refill during an earlier showing leaves it false.
        _isShowAdsFull = true;
    }

    public void BuyAdsButtonClick() => GameManager.Current?.ShowGift(Placement, Refill, null);

    /// <summary>
    /// Passes both outcomes along: Refill for a payment that goes through, and the shop for one
    /// that does not. This popup closes only by way of Refill.
    /// </summary>
    public void BuyButtonClick() => Popups.Data?.OnSinkResources(eResourceType.Money, moneyPay, Refill, () => Popups.OpenShop());

    void Refill()
    {
        // Adds just the gap to the maximum: with 35 of 100 energy, 65 is added.
        if (Popups.Data is { } dm) dm.AddEnergy(dm.GetMaxEnergy() - dm.GetCurrentEnergy());
        // Has to be cleared before Hide is called, or the player would get an interstitial right
        // after paying or watching an ad.
        _isShowAdsFull = false;
        Hide();
    }

    public override void Hide()
    {
        if (_isShowAdsFull) GameManager.Current?.ShowFull(Placement);
        base.Hide();
    }
}

/// <summary>Offers the next cell level for its price.</summary>
public sealed class EnlargementPopup : BaseUI
{
    public Text? currentlevelText, respectText, priceText;
    public Button? buyButton, closeButton;
    /// <summary>
    /// The offer on display, kept from Show until the purchase. Null means that there is no further
    /// level, and OnBuyClicked then does nothing.
    /// </summary>
    public EnlargementData? m_EnlargementData;

    protected override void Awake()
    {
        buyButton?.onClick.AddListener(OnBuyClicked);
        closeButton?.onClick.AddListener(OnCloseClicked);
    }

    /// <summary>Called by the opener right after the popup is shown.</summary>
    public void Show()
    {
        // Fetched on each showing, since a purchase moves the next level on.
        m_EnlargementData = Popups.Data?.GetNextEnlargementLevelData();
        if (m_EnlargementData is { } d)
        {
            currentlevelText.SetText("current_cell_level", StateCapText.None, FormatText.F_Int, d.level, "");
            respectText.SetText("prisoner_respect_lower_price", StateCapText.None, FormatText.F_Int, d.respectBonus, "");
            if (priceText != null) priceText.text = string.Format(CultureInfo.InvariantCulture, "{0}$", d.price);
            if (buyButton != null) buyButton.interactable = true;
        }
        else
        {
            FloatNotify.Current?.ShowNotify("cell_level_max");
            if (buyButton != null) buyButton.interactable = false;
        }
    }

    public void OnBuyClicked()
    {
        if (m_EnlargementData is not { } d) return;
        // The callback captures d, so the level saved is the one whose price was charged, even if
        // the field has been replaced in the meantime. The level is written only inside the
        // callback and so depends on the payment.
        Popups.Data?.OnSinkResources(eResourceType.Money, d.price, () =>
        {
            if (SaveManager.Instance is { } save)
            {
                save.Progression.CurrentEnlargementLevel = d.level;
                save.SaveProgression();
            }
            Hide();
        });
    }

    public void OnCloseClicked() => Hide();
}

/// <summary>Buys one lamp or dynamite stick for money (more than the cost is needed) or a rewarded ad.</summary>
public abstract class OutOfBoosterPopup : BaseUI
{
    public const string Placement = "watch_ads_buy_lamp";

    public MoneyButton? buyButton;
    public Button? adsButton;

    public abstract int cost { get; }
    protected abstract void AddOne(DataManager data);

    protected override void Start()
    {
        base.Start();
        buyButton?.AddListener(OnBuyClick);
        adsButton?.onClick.AddListener(OnAdsClick);
    }

    public override void OnShowFinish(object[]? args)
    {
        base.OnShowFinish(args);
        SetUI();
    }

    public void SetUI()
    {
        if (buyButton == null) return;
        // The bool overload leaves the button pressable, and the next line sets the outline by
        // this popup's own rule.
        buyButton.SetMoney(cost, false);
        // Strictly more than the cost is required, as in OnBuyClick; the two comparisons must stay
        // alike or the outline would mislead. For a lamp at 30, a balance of 30 shows as not
        // enough and 31 as enough. Without a data manager the balance counts as 0.
        buyButton.SetEnoughMoney((Popups.Data?.GetCurrentMoney() ?? 0) > cost);
    }

    public void OnBuyClick()
    {
        var dm = Popups.Data;
        if (dm is null) return;
        // The balance is checked before anything is handed out, because AddItem itself checks no
        // money. With 31 money a lamp leaves 1; with 30 the shop opens and this popup stays.
        if (dm.GetCurrentMoney() <= cost) { Popups.OpenShop(); return; }
        AddItem();
        dm.AddMoney(-cost, false, true);
        Hide();
    }

    /// <summary>
    /// Shares AddItem with the purchase but takes no money; the item depends on ShowGift running
    /// the callback.
    /// </summary>
    public void OnAdsClick() => GameManager.Current?.ShowGift(Placement, () => { AddItem(); Hide(); }, null);

    public void AddItem()
    {
        if (Popups.Data is { } dm) AddOne(dm);
        SetUI();
    }
}

/// <summary>
/// Gives the shared purchase path its price and item: one lamp for 30, sold from a balance of 31
/// upwards.
/// </summary>
public sealed class OutOfLampPopup : OutOfBoosterPopup
{
    public override int cost => 30;
    protected override void AddOne(DataManager data) => data.AddLamps(1);
}

/// <summary>
/// Gives the shared purchase path its price and item: one stick for 80, sold from a balance of 81
/// upwards.
/// </summary>
public sealed class OutOfDynamite : OutOfBoosterPopup
{
    public override int cost => 80;
    protected override void AddOne(DataManager data) => data.AddDynamite(1);
}
