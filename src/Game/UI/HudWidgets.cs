/*
 * Drives the HUD's live widgets: the phase countdown, the lamp, dynamite and drink buttons, the
 * sleep prompt, and the energy and bag counters. The counters follow one path: an event or an
 * OnEnable leads to UpdateUI, which reads the amounts from DataManager.Instance and rewrites the
 * texts and images. The countdown takes its data from EventBus payloads and then loses one unit
 * per DayCycleManager time event. Clicks run the other way, into DataManager, EventBus or a popup
 * on CanvasManager. Subscriptions made by hand here are undone in OnDisable or OnDestroy, so a new
 * one needs its counterpart there.
 */
using System.Globalization;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>The icon the notification panel shows for a day phase.</summary>
public sealed class RootDataNotify
{
    /// <summary>
    /// The key GetIcon compares with the state of the incoming notice.
    /// </summary>
    public GameState gameState;
    public Sprite? iconNotify;
    public RootDataNotify() { }
    public RootDataNotify(GameState state, Sprite? icon) { gameState = state; iconNotify = icon; }
}

/// <summary>The day-phase countdown panel; during an inspection countdown it offers to buy time.</summary>
public sealed class InGameNotificationPanel : Component
{
    public const float timeAnimateShowHide = 0.5f;
    public const float anchorsPercent = 0.5f;

    public readonly List<RootDataNotify> notifyList = new();
    public Transform? root;
    public Image? iconImage;
    public Text? textTitle, textTimer;
    public RectTransform? rectNoti, rectButton;
    public Text? timeSecond, moneySup;
    public Button? timeBonusButton;
    int currentTime, totalTime;
    DataNotify? currentDataNotify;
    Action<object?>? _notify;
    Action? _hide;
    Action? _minute;
    DayCycleManager? _clock;

    public int CurrentTime => currentTime;
    public int TotalTime => totalTime;
    public DataNotify? CurrentDataNotify => currentDataNotify;
    public bool IsBuyTimeShown => rectButton != null && rectButton.gameObject.activeSelf;

    public static int ConfigTimeBonus => RemoteConfigure.CFTimeBonusWardenCheck;
    public static int ConfigMoneySup => RemoteConfigure.CFMoneyBuyTimeBonusWardenCheck;

    /// <summary>
    /// Setting the value the panel already has does nothing, so a second notice on an open panel
    /// swaps its data without replaying the opening animation.
    /// </summary>
    public bool Enable
    {
        get => root != null && root.gameObject.activeSelf;
        set
        {
            if (root == null || value == Enable) return;
            _minute ??= OnChangeTime;
            if (value)
            {
                // subscribed once per clock: a notice opens and closes at every phase, and each
                // subscription would make the clock's event anew; a hidden panel ignores the minutes
                var clock = DayCycleManager.Instance;
                // When the clock instance has been replaced, the old one is released first; with
                // both subscribed, the countdown would lose two units per minute.
                if (!ReferenceEquals(clock, _clock))
                {
                    if (_clock != null) _clock.OnTimeChanged -= _minute;
                    _clock = clock;
                    if (_clock != null) _clock.OnTimeChanged += _minute;
                }
                // Runs before SetActive so the scale is already zero when the panel turns visible;
                // the other order could show it at full size first.
                AnimateShow();
            }
            root.gameObject.SetActive(value);
        }
    }

    protected override void Awake()
    {
        if (root != null) root.gameObject.SetActive(false);
        UIExtension.PrepareCountdownTexts();
        // A payload of another type becomes null through the cast, and NotifyEvent ignores null.
        _notify = p => { if (this != null) NotifyEvent(p as DataNotify); };
        _hide = () => { if (this != null) Hide(); };
        // Kept for the panel's whole life, also while the HUD is hidden.
        EventBus.Subscribe(EventName.ShowNotify, _notify);
        EventBus.Subscribe(EventName.HideNotify, _hide);
    }

    /// <summary>
    /// Undoes the subscriptions of Awake and of the Enable setter; the bus and the clock can
    /// outlive the panel and would go on calling it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_notify is not null) EventBus.Unsubscribe(EventName.ShowNotify, _notify);
        if (_hide is not null) EventBus.Unsubscribe(EventName.HideNotify, _hide);
        if (_clock != null && _minute is not null) _clock.OnTimeChanged -= _minute;
    }

    protected override void Start() => timeBonusButton?.onClick.AddListener(OnTimeBonusClick);

    /// <summary>
    /// Opens the panel from the last ShowNotify payload the bus remembers, for a caller with no
    /// data of its own; without a usable payload nothing changes.
    /// </summary>
    public void NotifyEvent() => NotifyEvent(EventBus.GetLastPayload(EventName.ShowNotify) as DataNotify);

    public void NotifyEvent(DataNotify? data)
    {
        if (data is null) return;
        Enable = true;
        currentDataNotify = data;
        // Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. totalTime keeps this
        // starting value while currentTime counts down.
        currentTime = totalTime = (int)MathF.Round(data.totalMinute, MidpointRounding.ToEven);
        // Only the two warden phases offer time for money; other phases give the notice the full
        // width.
        if (data.gameState is GameState.WardenCheck or GameState.WardenReturn)
        {
            CheckShowButtonBuyTime(true);
            SetTextTimeBonusAndMoney(ConfigTimeBonus, ConfigMoneySup);
        }
        else CheckShowButtonBuyTime(false);
        if (iconImage != null)
        {
            iconImage.sprite = GetIcon(data.gameState);
            iconImage.SetNativeSize();
        }
        textTitle.SetText(data.description ?? "", StateCapText.None, FormatText.None, (object?)null, "");
        UpdateTime(currentTime);
    }

    /// <summary>
    /// Shares the parent's width through anchors: with the button, the notice spans 0 to 0.5 and
    /// the button 0.5 to 1; without it the notice spans 0 to 1. Zero offsets make each rectangle
    /// fill its anchors exactly, at any screen size.
    /// </summary>
    public void CheckShowButtonBuyTime(bool enable)
    {
        if (rectNoti != null)
        {
            rectNoti.gameObject.SetActive(true);
            rectNoti.anchorMin = Vector2.Zero;
            rectNoti.anchorMax = enable ? new Vector2(anchorsPercent, 1) : Vector2.One;
            rectNoti.offsetMin = rectNoti.offsetMax = Vector2.Zero;
        }
        if (rectButton == null) return;
        rectButton.gameObject.SetActive(enable);
        if (!enable) return;
        rectButton.anchorMin = new Vector2(anchorsPercent, 0);
        rectButton.anchorMax = Vector2.One;
        rectButton.offsetMin = rectButton.offsetMax = Vector2.Zero;
    }

    public void SetTextTimeBonusAndMoney(int timeBonus, int money)
    {
        // the offer is the same at every inspection: its texts are made again only when a value changes
        if (timeBonus != _bonusShown || _bonusText is null) (_bonusShown, _bonusText) = (timeBonus, string.Format(CultureInfo.InvariantCulture, "+{0}s", timeBonus));
        if (money != _moneyShown || _moneyText is null) (_moneyShown, _moneyText) = (money, string.Format(CultureInfo.InvariantCulture, "{0}", money));
        if (timeSecond != null) timeSecond.text = _bonusText;
        if (moneySup != null) moneySup.text = _moneyText;
    }

    /// <summary>
    /// The values the cached texts were made from. The ints start at 0, so a null text, not the
    /// number, marks a text not yet made; a first value of 0 is still formatted.
    /// </summary>
    int _bonusShown, _moneyShown;
    string? _bonusText, _moneyText;

    /// <summary>
    /// The first entry with the state wins. A state without an entry falls back to the first icon
    /// in the list, so the order of notifyList matters; an empty list gives null.
    /// </summary>
    public Sprite? GetIcon(GameState state)
    {
        foreach (var n in notifyList) if (n.gameState == state) return n.iconNotify;
        return notifyList.Count > 0 ? notifyList[0].iconNotify : null;
    }

    public void UpdateTime(int value)
    {
        currentTime = value;
        textTimer.SetTextTime(value);
    }

    public void OnChangeTime()
    {
        if (!Enable) return;
        // Zero stays on screen for one tick: from 2 the ticks show 1, then 0, and the third closes
        // the panel.
        if (currentTime > 0) UpdateTime(currentTime - 1);
        else if (Enable) Enable = false;
    }

    public void Hide() => Enable = false;

    /// <summary>
    /// The click itself grants no time: it hands the price and OnBuySuccess to OnSinkResources, and
    /// the bonus goes out when that calls back.
    /// </summary>
    public void OnTimeBonusClick() => DataManager.Instance?.OnSinkResources(eResourceType.Money, ConfigMoneySup, OnBuySuccess);

    /// <summary>
    /// The bonus travels as a boxed int, so listeners must take an object payload. currentTime is
    /// left as it is here.
    /// </summary>
    public void OnBuySuccess()
    {
        EventBus.Emit(EventName.BuyTimeWardenCheck, (object)ConfigTimeBonus);
        FirebaseLogger.LogEvent(LogFirebaseEvent.add_second_x, EventName.BuyTimeWardenCheck);
    }

    TweenHandle _show;

    public void AnimateShow()
    {
        if (root == null) return;
        // A tween still running from an earlier opening would write localScale against the new
        // one, so it is stopped before the scale is reset.
        _show.Kill();
        root.localScale = Vector3.Zero;
        _show = root.DOScaleRecycled(Vector3.One, timeAnimateShowHide, DOTween.defaultEaseType);
    }
}

public enum eBoosterButtonType { Lamp = 0, Dynamite = 1 }

/// <summary>The lamp or dynamite button with its count; at 0 it offers to buy one.</summary>
public sealed class BoosterButton : Component
{
    public eBoosterButtonType boosterButtonType;
    public Button? button;
    public Text? textValue;
    /// <summary>
    /// The amount at the last UpdateUI; OnClickEvent decides by this copy, not by a fresh read.
    /// </summary>
    public int currentValue;

    public bool IsLamp => boosterButtonType == eBoosterButtonType.Lamp;
    public eResourceType TypeCurrency => IsLamp ? eResourceType.Lamp : eResourceType.Dynamite;

    protected override void Awake() => SubscribeWhileEnabled(EventName.OnUpdateCurrency, UpdateUI);

    protected override void Start()
    {
        button?.onClick.AddListener(OnClickEvent);
        UpdateUI();
    }

    /// <summary>
    /// The subscription made in Awake holds only while enabled, so amounts changed in the meantime
    /// are picked up here.
    /// </summary>
    protected override void OnEnable() => UpdateUI();

    public void UpdateUI()
    {
        currentValue = DataManager.Instance?.GetCurrency(TypeCurrency) ?? 0;
        textValue?.SetNumber(currentValue);
    }

    public void OnClickEvent()
    {
        // With none left the click ends in a popup and no use event is sent. Otherwise only the
        // event goes out: the count is not lowered here but follows the next currency update.
        if (currentValue <= 0)
        {
            if (IsLamp) CanvasManager.Instance?.Show<OutOfLampPopup>();
            else CanvasManager.Instance?.Show<OutOfDynamite>();
            return;
        }
        EventBus.Emit(IsLamp ? EventName.OnUseLamp : EventName.OnUseDynamite);
    }
}

/// <summary>The drink button: "held/capacity"; a drink restores a share of the maximum energy.</summary>
public sealed class DrinkingButton : Component
{
    public Button? button;
    public Text? textValue;
    public int currentDrinks;
    /// <summary>
    /// The machine subscribed to in OnEnable, kept so that OnDisable unsubscribes from that same
    /// object even if Instance has changed since.
    /// </summary>
    VendingMachine? _machine;

    protected override void Start() => button?.onClick.AddListener(OnClickEvent);

    protected override void OnEnable()
    {
        UpdateUI();
        _machine = VendingMachine.Instance;
        if (_machine != null) _machine.OnUpdateDrinks += UpdateUI;
    }

    protected override void OnDisable()
    {
        if (_machine != null) _machine.OnUpdateDrinks -= UpdateUI;
        _machine = null;
    }

    public void UpdateUI()
    {
        var dm = DataManager.Instance;
        if (textValue == null || dm is null) return;
        textValue.SetFraction(dm.GetCurrency(eResourceType.Drinks), dm.MaxDrinkInventory);
    }

    /// <summary>Energy one drink gives: the share times the maximum, rounded half to even.</summary>
    public static int EnergyPerDrink(float regenPercent, int maxEnergy) => (int)MathF.Round(regenPercent * maxEnergy, MidpointRounding.ToEven);

    public void OnClickEvent()
    {
        var dm = DataManager.Instance;
        if (dm is null) return;
        // Read afresh at each click, so the check does not depend on when the text was last drawn.
        currentDrinks = dm.GetCurrency(eResourceType.Drinks);
        if (currentDrinks < 1)
        {
            FloatNotify.Current?.ShowNotify("out_of_drinks");
            return;
        }
        AudioManager.Instance?.PlaySFX("Drinking2", 1f);
        // No callback is passed: the energy is added straight after, relying on the count checked
        // above.
        dm.OnSinkResources(eResourceType.Drinks, 1, null);
        // Without a vending machine a drink restores 0.3 of the maximum. For a share of 0.25 and a
        // maximum of 50, the 12.5 is rounded to 12.
        float share = VendingMachine.Instance?.EnergyRegenPercent ?? 0.3f;
        dm.AddCurrency(eResourceType.Energy, EnergyPerDrink(share, dm.Progression.MaxEnergy));
        UpdateUI();
    }
}

/// <summary>The sleep prompt shown while the player holds the bed at the end of the day.</summary>
public sealed class SleepOrToolPanel : Component
{
    public Button? btnSleep;
    public GameObject? content;
    public GameObject? sleepRect;

    /// <summary>
    /// There is no check for an unchanged value: setting true again replays the opening animation.
    /// </summary>
    public bool Enable
    {
        get => content != null && content.activeSelf;
        set
        {
            // Stops the scale tween tagged with SetTarget(this) below, so it neither runs on after
            // hiding nor competes with a new one.
            DOTween.Kill(this);
            if (content == null) return;
            content.SetActive(value);
            if (!value || sleepRect == null) return;
            sleepRect.transform.localScale = Vector3.Zero;
            // Real time: the prompt opens while the game may be paused.
            sleepRect.transform.DOScale(1f, 0.25f).SetEase(Ease.OutSine).SetUpdate(true).SetTarget(this);
        }
    }

    protected override void Start() => btnSleep?.onClick.AddListener(OnClickSleep);

    public void OnShow() => Enable = true;
    public void Hide() => Enable = false;
    public void Initialize() => Enable = false;

    /// <summary>
    /// The prompt closes whatever CheckEndDay does, as no result is looked at.
    /// </summary>
    public void OnClickSleep()
    {
        GameManager.Current?.CheckEndDay();
        Enable = false;
    }
}

/// <summary>The energy counter and bar; at a fifth or less it warns once and offers a refill.</summary>
public sealed class UIEnergyInGame : Component
{
    public Text? textValue;
    public Image? imageLow;
    public Image? imageFill;
    public Button? buttonBuyEnergy;
    /// <summary>
    /// Latch for the warning sound: set when it plays, cleared once energy is above the threshold
    /// again, so repeated updates while low stay silent.
    /// </summary>
    public bool checkLowAudio;

    public bool IsLow { get; private set; }

    protected override void Awake() => SubscribeWhileEnabled(EventName.OnUpdateEnergy, UpdateUI);

    /// <summary>
    /// The listener is added here and removed in OnDisable; without that pairing each enabling
    /// would add one more, and one click would open the popup several times.
    /// </summary>
    protected override void OnEnable()
    {
        buttonBuyEnergy?.onClick.AddListener(ShowBuyEnergyPopup);
        UpdateUI();
    }

    protected override void OnDisable() => buttonBuyEnergy?.onClick.RemoveListener(ShowBuyEnergyPopup);

    public void UpdateUI()
    {
        var dm = DataManager.Instance;
        // One missing reference skips the whole update, IsLow and the sound latch included.
        if (textValue == null || imageLow == null || imageFill == null || buttonBuyEnergy == null || dm is null)
        {
            Debug.LogWarning("UIEnergyInGame missing references or DataManager is null.");
            return;
        }
        int e = dm.GetCurrentEnergy(), m = dm.GetMaxEnergy();
        textValue.SetFraction(e, m);
        // A maximum of zero gives an empty bar instead of a division by zero, and energy above the
        // maximum still fills it only to 1.
        imageFill.fillAmount = m > 0 ? Math.Clamp(e / (float)m, 0f, 1f) : 0f;
        // The threshold itself counts as low: with a maximum of 50, 10 is low and 11 is not.
        bool low = e <= 0.2f * m;
        IsLow = low;
        if (low && !checkLowAudio)
        {
            AudioManager.Instance?.PlaySFX("LowEnergy", 1f);
            checkLowAudio = true;
        }
        else if (!low) checkLowAudio = false;
        imageLow.gameObject.SetActive(low);
        buttonBuyEnergy.gameObject.SetActive(low);
    }

    public void ShowBuyEnergyPopup() => CanvasManager.Instance?.Show<BuyEnergyPopup>();
}

/// <summary>The bag counter: red and marked from full; the star while the boss's requested item is carried.</summary>
public sealed class UIInventoryInGame : Component
{
    static readonly Color Full = new(1, 0, 0, 1);

    public Text? textValue;
    public Image? imageLow;
    public Image? iconBag;
    public ParticleSystem? bagVfx;
    public Image? notiFull;
    public Image? bossMissionComplete;
    /// <summary>
    /// Holds the bag icon's pulse from ScaleAnimIconBag; imageLow itself is only switched on and
    /// off.
    /// </summary>
    Tween? imageLowTween;

    protected override void Awake()
    {
        SubscribeWhileEnabled(EventName.OnUpdateCurrency, UpdateUI);
        SubscribeWhileEnabled(EventName.ScaleAnimIconBagUI, ScaleAnimIconBag);
        SubscribeWhileEnabled(EventName.DeActiveStarBoss, DeActiveStarBoss);
    }

    protected override void Start() => ShowBossMissionComplete();
    protected override void OnEnable() => UpdateUI();

    public void UpdateUI()
    {
        var dm = DataManager.Instance;
        if (dm is null) return;
        int t = dm.TotalInventory, m = dm.MaxInventory;
        // Also true above capacity, as when 21 items are held with room for 20.
        bool full = t >= m;
        if (textValue != null)
        {
            textValue.SetFraction(t, m);
            textValue.color = full ? Full : new Color(1, 1, 1, 1);
        }
        if (imageLow != null) imageLow.gameObject.SetActive(full);
        if (notiFull != null) notiFull.gameObject.SetActive(full);
        ShowBossMissionComplete();
    }

    public void ShowBossMissionComplete()
    {
        var save = SaveManager.Instance;
        var jobs = save?.BossDataSO?.BossDatas;
        var p = save?.Progression;
        // Without a progression the id becomes -1, which the range check below turns into a hidden
        // star.
        int id = p?.BossDataID ?? -1;
        // The star needs all of these: an id inside the job list, a job there, its item in the
        // bag, and BossStep 1.
        if (jobs is null || p is null || id < 0 || id >= jobs.Count || jobs[id] is not { } job
            || !(DataManager.Instance?.HasItemInInventory(job.IdItem) ?? false) || p.BossStep != 1)
        {
            ActivebossMissionComplete(false);
            return;
        }
        ActivebossMissionComplete(true);
        // Only the first job opens the tutorial, and only once. The flag is set before the popup
        // opens, so a refresh during the opening cannot show it again.
        if (id == 0 && !PlayerPrefsUtil.GetBossItemFirstTime)
        {
            PlayerPrefsUtil.GetBossItemFirstTime = true;
            CanvasManager.Instance?.Show<TutorialReturnItems>();
        }
    }

    public void ScaleAnimIconBag()
    {
        bagVfx?.Play();
        // A pulse still running is stopped and the scale put back to one, so quick pick-ups do not
        // start from a half-grown icon. The new pulse takes 0.3 seconds: 0.15 up to 1.2 and 0.15
        // back.
        imageLowTween?.Kill();
        if (iconBag == null) return;
        var t = iconBag.transform;
        t.localScale = Vector3.One;
        var seq = DOTween.Sequence().SetTarget(this);
        seq.Append(t.DOScale(1.2f, 0.15f).SetEase(Ease.OutBack));
        seq.Append(t.DOScale(1f, 0.15f).SetEase(Ease.InBack));
        imageLowTween = seq;
    }

    public void ActivebossMissionComplete(bool active)
    {
        if (bossMissionComplete != null) bossMissionComplete.gameObject.SetActive(active);
    }

    /// <summary>
    /// Hides the star only until the next ShowBossMissionComplete, which judges the conditions
    /// again.
    /// </summary>
    public void DeActiveStarBoss() => ActivebossMissionComplete(false);
}
