/*
 * Runs the popups and rows of the day cycle: the sleep transition, the morning letter, the arrest
 * choice, rewards, statistics, and money and sale rows. Buttons are bound in Awake or Start, while
 * content is filled in by OnShowFinish or by a method the caller uses, such as ShowReward or
 * SetTextShowFollowDay. RevivePopup and RewardPopup also hold the day clock through
 * DayCycleManager, and each hold must be released when the popup goes away. Payments and reward
 * credits go through Popups.Data, and the outcome of an arrest is sent out over EventBus.
 */
using System.Collections;
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>The end-of-day transition: into the dark, the sleeping picture, back to the game; 5 s of game time by default.</summary>
public sealed class SleepPopup : BaseUI
{
    public GameObject? CatObj, BlackObj, TransitionIn, TransitionOut, ZzzObj;
    /// <summary>
    /// Length of each black transition in seconds; the opening one is cut by 0.25 s, the time the
    /// picture then takes to fade in.
    /// </summary>
    public float fillDuration = 1.5f;
    /// <summary>
    /// Includes the 0.25 s fade-in of the picture but not its fade-out, so a value below 0.25
    /// leaves no sleeping time after the fade-in.
    /// </summary>
    public float sleepDuration = 2f;

    /// <summary>
    /// Puts the parts in their starting state and leaves the rest to the coroutine: onFade is
    /// called mid-way, Finish at the very end. Both may be null.
    /// </summary>
    public void ShowSleepLoading(Action? onFade, Action? Finish)
    {
        gameObject.SetActive(true);
        SetActive(CatObj, false);
        SetActive(TransitionIn, false);
        SetActive(TransitionOut, false);
        SetActive(ZzzObj, false);
        StartCoroutine(PlaySleepEffect(onFade, Finish));
    }

    /// <summary>
    /// Lets the sequence run with parts left unassigned: a missing one is skipped and the timing
    /// stays the same.
    /// </summary>
    static void SetActive(GameObject? go, bool on) { if (go != null) go.SetActive(on); }

    /// <summary>
    /// Looked up on each use, so it gives null when CatObj is missing or destroyed, and the fades
    /// are then skipped.
    /// </summary>
    CanvasGroup? CatGroup => CatObj != null ? CatObj.GetComponent<CanvasGroup>() : null;

    /// <summary>
    /// With the default durations the waits are 1.25 + 0.25 + 1.75 + 0.25 + 1.5 = 5 s. A change to
    /// one wait shifts both the total and the moment Finish is called.
    /// </summary>
    IEnumerator PlaySleepEffect(Action? onFade, Action? Finish)
    {
        SetActive(TransitionOut, true);
        yield return FillEffect(fillDuration - 0.25f);
        SetActive(TransitionOut, false);
        SetActive(CatObj, true);
        SetActive(BlackObj, true);
        // Called once BlackObj and CatObj are on, 1.25 s in by default, so what the caller changes
        // here happens during the dark part and not before it.
        onFade?.Invoke();
        if (CatGroup is { } g)
        {
            g.alpha = 0f;
            g.DOFade(1f, 0.25f).SetTarget(this);
        }
        yield return new WaitForSeconds(0.25f);
        SetActive(ZzzObj, true);
        yield return new WaitForSeconds(sleepDuration - 0.25f);
        CatGroup?.DOFade(0f, 0.25f).SetTarget(this);
        yield return new WaitForSeconds(0.25f);
        SetActive(BlackObj, false);
        SetActive(CatObj, false);
        SetActive(ZzzObj, false);
        SetActive(TransitionIn, true);
        yield return FillEffect(fillDuration);
        SetActive(TransitionIn, false);
        // Back to the manager for reuse; no Hidden event (nobody waits on this popup's close).
        CanvasManager.Instance?.Hide(this);
        // Without a manager nobody else would deactivate the popup, so it does so itself.
        if (CanvasManager.Instance == null) gameObject.SetActive(false);
        // Comes after the popup is put away, so the callback may show another screen. No yield
        // follows the hiding, so this still runs in the same step although the object is already
        // inactive.
        Finish?.Invoke();
    }

    /// <summary>Waits until the frame times add up to <paramref name="duration"/> (game time).</summary>
    public IEnumerator FillEffect(float duration)
    {
        // Ends on the first frame that reaches the duration, so it can run over by part of a
        // frame: 1.25 s at 0.1 s a frame takes 13 frames, 1.3 s. A duration of zero or less ends
        // at once without waiting a frame.
        float sum = 0f;
        while (sum < duration)
        {
            yield return null;
            sum += Time.deltaTime;
        }
    }
}

/// <summary>The morning letter of the day.</summary>
public sealed class LettersPopup : BaseUI
{
    public readonly List<string> texts = new();
    public Text? textShow;
    public Button? tapToContinueButton;

    // given as it is made (the day scene makes it ahead, hidden), so its first showing makes nothing
    protected override void Awake() => tapToContinueButton?.onClick.AddListener(Hide);

    /// <summary>The letter of day <paramref name="day"/> (day 0 and 1 the first; past the list the last).</summary>
    public void SetTextShowFollowDay(int day)
    {
        // Must come before the clamp: with no texts the upper bound would be -1, and Math.Clamp
        // throws when the maximum is below the minimum. The text on screen is left as it was.
        if (texts.Count == 0) return;
        int i = Math.Clamp(day - 1, 0, texts.Count - 1);
        textShow.SetText(texts[i], StateCapText.None, FormatText.None, (object?)null, "");
    }

    /// <summary>
    /// Picks by the same index rule as SetTextShowFollowDay, so the two must change together. With
    /// 3 texts, day 3 gives index 2, and so does day 9.
    /// </summary>
    public string CurrentKey(int day) => texts.Count == 0 ? "" : texts[Math.Clamp(day - 1, 0, texts.Count - 1)];
}

/// <summary>The arrest popup: revive by ad or for 10 money, or give up and lose the dig.</summary>
public sealed class RevivePopup : BaseUI
{
    /// <summary>
    /// Used both for the price on the button and for the amount taken, so the two cannot drift
    /// apart.
    /// </summary>
    public const int payMoneyRevive = 10;
    public const string Placement = "revive";

    public Button? yesButton;
    public MoneyButton? moneyButton;
    public Button? noButton;
    public Image? m_CaughtImage;
    public Text? m_CaughtReason;
    /// <summary>
    /// Indexed by ReasonSpriteIndex, whose results other than -1 run from 0 to 3; a new reason
    /// needs a longer array.
    /// </summary>
    public readonly Sprite?[] m_CaughtReasonSprite = new Sprite?[4];

    protected override void Start()
    {
        base.Start();
        yesButton?.onClick.AddListener(OnYesClick);
        noButton?.onClick.AddListener(OnNoClick);
        moneyButton?.AddListener(OnMoneyClick);
    }

    /// <summary>
    /// Runs at each showing, so a reused popup gets the present money, reason and picture instead
    /// of those of the last arrest.
    /// </summary>
    public override void OnShowFinish(object[]? args)
    {
        base.OnShowFinish(args);
        UpdateUI();
        FirebaseLogger.LogEvent(LogFirebaseEvent.discovered);
    }

    public void UpdateUI()
    {
        moneyButton?.SetMoney(payMoneyRevive, Popups.Data?.GetCurrentMoney() ?? 0);
        // The hold is taken here, so every call to UpdateUI needs a later Hide or forced close to
        // let the clock go on.
        DayCycleManager.Instance?.HoldPause(this);
        var reason = PlayerCurrentState.Current?.GetArrestReasonString() ?? "";
        m_CaughtReason.SetText(reason, StateCapText.None, FormatText.None, (object?)null, "");
        SetCaughtImage();
    }

    /// <summary>The reason picture: 1 hole open, 2 tool or sand in hand, 3 mound left, 0 outside the cell; else unchanged.</summary>
    public void SetCaughtImage()
    {
        int index = ReasonSpriteIndex(PlayerCurrentState.Current);
        if (index >= 0 && m_CaughtImage != null) m_CaughtImage.sprite = m_CaughtReasonSprite[index];
    }

    /// <summary>
    /// The first match wins, so the order of the tests is the priority: with the rug open and sand
    /// in hand the result is 1, not 2. A null state, or one where no reason applies, gives -1,
    /// which SetCaughtImage takes as "keep the picture".
    /// </summary>
    public static int ReasonSpriteIndex(PlayerCurrentState? state)
    {
        if (state == null) return -1;
        if (!state.IsRugClosed) return 1;
        if (state.HandState != HandState.Free) return 2;
        if (!state.IsDirtMoundCleaned) return 3;
        if (!state.IsInCell) return 0;
        return -1;
    }

    /// <summary>
    /// The click itself neither revives nor closes; that happens only when ShowGift calls
    /// OnReviveSuccess, and until then the popup stays up with the clock held.
    /// </summary>
    public void OnYesClick() => GameManager.Current?.ShowGift(Placement, OnReviveSuccess, null);

    /// <summary>
    /// Paying leads to the same OnReviveSuccess as the ad; the other callback opens the shop and
    /// leaves this popup open.
    /// </summary>
    public void OnMoneyClick() => Popups.Data?.OnSinkResources(eResourceType.Money, payMoneyRevive, OnReviveSuccess, () => Popups.OpenShop());

    /// <summary>
    /// Shared end of both ways to revive. The event goes out before Hide releases the clock.
    /// </summary>
    public void OnReviveSuccess()
    {
        EventBus.Emit(EventName.Revive);
        Hide();
    }

    public void OnNoClick()
    {
        GameManager.Current?.ShowFull(Placement);
        EventBus.Emit(EventName.ResetByPrisonerArrested);
        Hide();
        // Saved last, after the reset event has been emitted, so that the progression is not
        // written ahead of the reset.
        SaveManager.Instance?.SaveProgression();
    }

    /// <summary>
    /// Both choices end here, so this is where the arrest state is undone: the HUD is brought back
    /// if needed, the clock released and the two warnings switched off. Code that closes the popup
    /// normally should come through this method.
    /// </summary>
    public override void Hide()
    {
        base.Hide();
        var canvas = CanvasManager.Instance;
        // The HUD normally stays through an arrest; show it only when it is not on screen (a second one would die mid-show).
        if (canvas != null && !canvas.IsShowing<GameplayScreen>()) canvas.Show<GameplayScreen>();
        DayCycleManager.Instance?.ReleasePause(this);
        if (GameplayScreen.IsInstanceValid()) GameplayScreen.Instance!.ActiveWarning(false);
        GameManager.Current?.ToggeWarning(false);
    }

    /// <summary>
    /// A forced close must give up the clock hold too, or the day would stay paused; the HUD and
    /// the warnings are not touched on this path.
    /// </summary>
    protected override void OnForcedClose() => DayCycleManager.Instance?.ReleasePause(this);
}

/// <summary>Credits a list of rewards when shown; the claim button only closes it.</summary>
// It takes the input while up (the tutorial's end among them): the clock waits for the claim.
public sealed class RewardPopup : ClockHoldingPage
{
    public Text? titleText, descriptionText;
    public Button? claimButton;
    public readonly List<RewardItemUI> rewardItemUI = new();
    public List<Reward> rewards = new();
    public Action<List<Reward>>? onClaimed;
    /// <summary>
    /// Both are replaced at each ShowReward, so passing null drops the callback of the previous
    /// showing.
    /// </summary>
    Action? onShowUI, onHideUI;

    protected override void Start()
    {
        base.Start();
        claimButton?.onClick.AddListener(OnClaimClicked);
    }

    /// <summary>
    /// Credits the rewards at once through ClaimReward, before any click, so each call credits its
    /// list again. A null list is shown and credited as an empty one.
    /// </summary>
    public void ShowReward(List<Reward>? list, string titleKey, string descriptionKey, Action? onShow, Action? onHide)
    {
        onShowUI = onShow;
        onHideUI = onHide;
        rewards = list ?? new List<Reward>();
        titleText.SetText(titleKey, StateCapText.AllCap, FormatText.None, (object?)null, "");
        descriptionText.SetText(descriptionKey, StateCapText.None, FormatText.None, (object?)null, "");
        ReloadUI();
        Popups.Data?.ClaimReward(rewards);
        onShowUI?.Invoke();
    }

    public void ReloadUI()
    {
        // Rows are reused by position: with 4 rows and 2 rewards, rows 0 and 1 are filled and rows
        // 2 and 3 hidden. Rewards past the last row are still credited, but get no row.
        for (int i = 0; i < rewardItemUI.Count; i++)
        {
            var row = rewardItemUI[i];
            if (row == null) continue;
            bool shown = i < rewards.Count;
            row.gameObject.SetActive(shown);
            if (shown) row.Setup(rewards[i]);
        }
    }

    /// <summary>
    /// Both callbacks run before Hide, while the popup is still up. The list given to onClaimed was
    /// already credited by ShowReward, so a handler must not credit it again.
    /// </summary>
    public void OnClaimClicked()
    {
        onHideUI?.Invoke();
        onClaimed?.Invoke(rewards);
        Hide();
    }
}

/// <summary>One reward row: the resource's picture and "x{value}".</summary>
public sealed class RewardItemUI : Component
{
    public Image? icon;
    public Text? amountText;
    public ResourcesData? data;

    public void Setup(Reward reward)
    {
        data = Popups.Data?.ResourcesDataSO.GetResourceData(reward.resourceType);
        // The picture drawn is previewImage, and only when the data has an icon as well; otherwise
        // the row keeps the sprite it had.
        if (icon != null && data?.icon is not null && data.previewImage is not null) icon.sprite = data.previewImage;
        if (amountText != null) amountText.text = string.Format(CultureInfo.InvariantCulture, "x{0}", reward.value);
    }
}

public enum StatisticType { DiggingPower = 0, MaxEnergy = 1, CurrentEnergy = 2, Agility = 3, BackpackCapacity = 4, PrisonRespect = 5 }

public sealed class StatisticInfo
{
    public StatisticType statisticType;
    public Sprite? icon;
    public string name = "";
    public Color color;
}

/// <summary>Rows of player statistics with fixed display values.</summary>
public sealed class StatisticsPopup : BaseUI
{
    public readonly List<StatisticInfo> infos = new();
    public readonly List<StatisticsItemUI> items = new();
    public Transform? content;
    public StatisticsItemUI? itemTemplate;
    public Button? _okeButton;

    protected override void Start() => _okeButton?.onClick.AddListener(Hide);

    public override void OnShowFinish(object[]? args)
    {
        base.OnShowFinish(args);
        LoadUI();
    }

    public void LoadUI()
    {
        if (infos.Count == 0)
        {
            foreach (var row in items) if (row != null) row.gameObject.SetActive(false);
            return;
        }
        // Only missing rows are made: 6 infos and 2 rows give 4 new ones, and the next showing
        // makes none. Without a template the loop ends at once and the rows at hand are used.
        while (items.Count < infos.Count && itemTemplate != null)
        {
            var go = EngineObject.Instantiate(itemTemplate.gameObject, content ?? transform, false);
            items.Add(go.GetComponent<StatisticsItemUI>()!);
        }
        LoadStatisticItems();
    }

    public void LoadStatisticItems()
    {
        // Goes over all rows, not over the infos, so that rows left from a longer list are hidden.
        for (int i = 0; i < items.Count; i++)
        {
            var row = items[i];
            if (row == null) continue;
            bool shown = i < infos.Count;
            row.gameObject.SetActive(shown);
            if (!shown) continue;
            var info = infos[i];
            // An info named "Agility" of type Agility reads "Agility: 50".
            row.SetData(info.icon, string.Format(CultureInfo.InvariantCulture, "{0}: {1}", info.name, GetValue(info.statisticType)), info.color);
        }
    }

    /// <summary>
    /// The numbers are constants and not read from the player; a value outside the enumeration
    /// gives 100.
    /// </summary>
    public static int GetValue(StatisticType type) => type switch
    {
        StatisticType.DiggingPower => 75,
        StatisticType.MaxEnergy => 77,
        StatisticType.CurrentEnergy => 77,
        StatisticType.Agility => 50,
        StatisticType.BackpackCapacity => 20,
        StatisticType.PrisonRespect => 27,
        _ => 100,
    };
}

public sealed class StatisticsItemUI : Component
{
    public Image? icon;
    public Text? text;

    public void SetData(Sprite? sprite, string value, Color color)
    {
        if (icon != null && sprite is not null) icon.sprite = sprite;
        if (text == null) return;
        text.text = value;
        // Four channels of about zero mean a color nobody set; it would make the text invisible,
        // so white is used. Opaque black sums to 1 and is kept.
        float sq = color.r * color.r + color.g * color.g + color.b * color.b + color.a * color.a;
        text.color = sq < 1e-10f ? new Color(1, 1, 1, 1) : color;
    }
}

/// <summary>A money-received notice.</summary>
public sealed class ReceiveMoneyContent : Component
{
    public Text? textMoney;
    public Button? receiveOkBtn;
    public int moneyEarned;

    protected override void Start() => receiveOkBtn?.onClick.AddListener(OnClickReceiveEvent);

    /// <summary>
    /// Only stores and shows the amount; no money is credited here.
    /// </summary>
    public void SetMoney(int money)
    {
        moneyEarned = money;
        if (textMoney != null) textMoney.text = Popups.Num(money);
    }

    public void OnClickReceiveEvent() => gameObject.SetActive(false);
}

/// <summary>One line of a sale list: name, unit price, count and total.</summary>
public sealed class SellItem : Component
{
    public Image? iconImage;
    public Text? txtNameItem, txtPriceItem, txtUnitItem, txtMoney;
    int totalMoney;

    public int TotalMoney => totalMoney;

    /// <summary>
    /// Fills the whole row even when data is missing: a null item gives an empty name, price 0 and
    /// total 0, and a null icon is logged while the old picture stays.
    /// </summary>
    public void Initialize(ItemData? item, Sprite? icon, int count)
    {
        if (icon is not null) { if (iconImage != null) iconImage.sprite = icon; }
        else Debug.LogError("Null Icon Sell Item: --- " + (item?.name ?? ""));
        if (txtNameItem != null) txtNameItem.text = item?.name ?? "";
        float price = item?.price ?? 0f;
        if (txtPriceItem != null) txtPriceItem.text = string.Format(CultureInfo.InvariantCulture, "${0}", price);
        if (txtUnitItem != null) txtUnitItem.text = string.Format(CultureInfo.InvariantCulture, "x{0}", count);
        // The cast drops the fraction: a price of 2.5 times 3 is 7.5 and gives a total of 7, while
        // the unit price still reads "$2.5".
        totalMoney = (int)(price * count);
        if (txtMoney != null) txtMoney.text = string.Format(CultureInfo.InvariantCulture, "${0}", totalMoney);
    }
}
