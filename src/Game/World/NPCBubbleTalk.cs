using System.Collections;
using System.Globalization;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// An NPC's world-space bubble: the speech bubble (text, and the item the boss asks for), the sell
/// bubble (a price in paper) and the goods' description. Pops in and out with scale tweens, faces
/// the camera, and runs at most one timed routine, whose close a newer show cancels.
/// </summary>
public sealed class NPCBubbleTalk : Component
{
    /// <summary>The upgrade kind that means "no goods": the plain speech bubble.</summary>
    public const int NoUpgrade = -1;

    public GameObject? bubbleObject;
    public Text? bubbleText;
    public GameObject? IconItemBossOrderHolder;
    public Image? IconItemBossOrder;
    public GameObject? bubbleSellObject;
    public GameObject? desHolderObject;
    public Text? pricePaperText;
    public Text? nameText;
    public Text? DesText;
    public Transform? billboardRoot;
    public bool lockY = true;
    public float displayTime = 2f;
    public float showScaleDuration = 0.3f;
    public float hideScaleDuration = 0.2f;
    public Transform? camTf;
    public Coroutine? currentRoutine;
    public UpgradeLevel? CurupgradeLevel;
    public TweenHandle showTween;
    public bool disableRotate;

    /// <summary>The key or text shown last; empty once hidden (developer overlay, tests).</summary>
    public string ShownKey { get; private set; } = "";
    /// <summary>The last <see cref="HistoryKept"/> keys or texts shown, in order.</summary>
    public readonly List<string> History = new(HistoryKept);
    // kept at a bound, so a guard who speaks every inspection of every day neither grows it nor its garbage
    public const int HistoryKept = 100;
    public bool IsShown => ShownKey.Length > 0 && (AnyPartActive || (bubbleObject == null && bubbleSellObject == null && desHolderObject == null));

    bool AnyPartActive => Active(bubbleObject) || Active(bubbleSellObject) || Active(desHolderObject);
    static bool Active(GameObject? go) => go != null && go.activeSelf;

    protected override void Awake()
    {
        billboardRoot ??= transform;
        if (Camera.main != null) camTf = Camera.main.transform;
        bubbleObject?.SetActive(false);
        bubbleSellObject?.SetActive(false);
        desHolderObject?.SetActive(false);
        // the first line shown and hidden makes nothing: its wait and each part's end of hiding are made now
        _wait = new WaitForSeconds(displayTime);
        TimedShow.Prepare(1);
        foreach (var part in new[] { bubbleObject, bubbleSellObject, desHolderObject })
            if (part != null) ResetWhenHidden(part);
    }

    protected override void OnDisable() => Cleanup();
    protected override void OnDestroy() => Cleanup();

    public void Cleanup()
    {
        if (currentRoutine is not null) StopCoroutine(currentRoutine);
        currentRoutine = null;
        KillTweens();
    }

    public void KillTweens()
    {
        showTween.Kill();
        showTween = default;
        if (bubbleObject != null) bubbleObject.transform.DOKill();
        if (bubbleSellObject != null) bubbleSellObject.transform.DOKill();
        if (desHolderObject != null) desHolderObject.transform.DOKill();
    }

    // ------------------------------------------------------------ texts

    static string Localized(string key, StateCapText cap, string defaultValue, object?[] args)
    {
        var text = UIExtension.GetTextValue(key, cap, FormatText.None, defaultValue.Length > 0 ? defaultValue : key);
        if (string.IsNullOrEmpty(text)) text = defaultValue.Length > 0 ? defaultValue : key;
        return UIExtension.SafeConvertRTL(args.Length > 0 ? UIExtension.SafeFormat(text, args) : text);
    }

    static void Set(Text? t, string value) { if (t != null) t.text = value; }

    void Record(string shown)
    {
        ShownKey = shown;
        if (History.Count >= HistoryKept) History.RemoveAt(0);
        History.Add(shown);
    }

    void PopIn(GameObject? part)
    {
        if (part == null) return;
        part.SetActive(true);
        part.transform.localScale = Vector3.Zero;
        showTween = part.transform.DOScaleRecycled(Vector3.One, showScaleDuration, Ease.OutBack);
    }

    void PopInTogether(GameObject? a, GameObject? b)
    {
        // both at once; the kill of the bubble's tweens stops either
        PopIn(a);
        PopIn(b);
    }

    static void SetActive(GameObject? part, bool on) { if (part != null) part.SetActive(on); }

    // ------------------------------------------------------------ untimed

    /// <summary>An untimed speech bubble with arguments and the boss's item icon.</summary>
    public void ShowBubbleNotTimeCountDown(string key, StateCapText cap, FormatText format, string defaultValue, object?[]? formatObj, Sprite? icon)
    {
        KillTweens();
        var text = Localized(key, cap, defaultValue, formatObj ?? Array.Empty<object?>());
        Set(bubbleText, text);
        Record(key);
        PopIn(bubbleObject);
        if (IconItemBossOrder != null && IconItemBossOrderHolder != null)
        {
            IconItemBossOrderHolder.SetActive(true);
            IconItemBossOrder.sprite = icon;
        }
    }

    /// <summary>An untimed speech bubble with one argument; the icon holder shown or hidden.</summary>
    public void ShowBubbleNotTimeCountDown(string key, StateCapText cap = StateCapText.None, FormatText format = FormatText.None,
        string defaultValue = "", object? formatObj = null, bool activeIconBossOrder = false)
    {
        KillTweens();
        var args = formatObj is null ? Array.Empty<object?>() : new[] { formatObj };
        Set(bubbleText, Localized(key, cap, defaultValue, args));
        Record(key);
        PopIn(bubbleObject);
        if (IconItemBossOrder != null && IconItemBossOrderHolder != null) IconItemBossOrderHolder.SetActive(activeIconBossOrder);
    }

    // ------------------------------------------------------------ routines

    public void RestartRoutine(IEnumerator routine)
    {
        if (currentRoutine is not null) StopCoroutine(currentRoutine);
        currentRoutine = isActiveAndEnabled ? StartCoroutine(routine) : null;
    }

    /// <summary>The price-only sell bubble.</summary>
    public void ShowBubble(string text, eResourceType resource) => RestartRoutine(ShowBubbleRoutine(text, resource));
    /// <summary>The goods bubble of an upgrade kind.</summary>
    public void ShowBubble(string text, eUpgradeType upgrade) => RestartRoutine(ShowBubbleRoutine(text, (int)upgrade));
    /// <summary>A speech bubble that closes after <paramref name="time"/> seconds of game time.</summary>
    public void ShowBubble(string text, float time, bool showAllBubble = true) => RestartRoutine(ShowBubbleRoutine(text, time, showAllBubble));
    public void ShowBubble(eUpgradeType nameType, string contentText, int energyValuePercent, float time, bool showAllBubble)
        => RestartRoutine(ShowAddEnergyBubbleRoutine(nameType, contentText, energyValuePercent, time, showAllBubble));

    public IEnumerator ShowBubbleRoutine(string text, eResourceType resource)
    {
        KillTweens();
        SetActive(bubbleObject, false);
        SetActive(bubbleSellObject, true);
        SetActive(desHolderObject, false);
        Set(pricePaperText, text);
        Record(text);
        PopInTogether(bubbleSellObject, null);
        yield break;
    }

    public IEnumerator ShowBubbleRoutine(string text, eUpgradeType upgrade) => ShowBubbleRoutine(text, (int)upgrade);

    /// <summary>The goods bubble; <see cref="NoUpgrade"/> shows the text in the plain speech bubble.</summary>
    public IEnumerator ShowBubbleRoutine(string text, int upgrade)
    {
        KillTweens();
        CurupgradeLevel = upgrade == NoUpgrade ? null : DataManager.Instance?.DataUpgrade.GetDataUpgrade((eUpgradeType)upgrade);
        if (upgrade == NoUpgrade)
        {
            SetActive(bubbleSellObject, false);
            SetActive(desHolderObject, false);
            Set(bubbleText, text);
            Record(text);
            PopIn(bubbleObject);
            yield break;
        }
        SetActive(bubbleObject, false);
        var price = CurupgradeLevel is { } lv ? lv.cost.ToString(CultureInfo.InvariantCulture) : "";
        Set(pricePaperText, price);
        Record(price);
        var kind = (eUpgradeType)upgrade;
        if (CurupgradeLevel is { } rec)
        {
            var (name, des) = GoodsTexts(kind, (int)rec.value);
            Set(nameText, name);
            Set(DesText, des);
        }
        PopInTogether(bubbleSellObject, desHolderObject);
    }

    /// <summary>The key of an upgrade kind's name: lower snake case of its name.</summary>
    public static string SnakeName(eUpgradeType kind)
    {
        var s = kind.ToString();
        var b = new System.Text.StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsUpper(s[i]) && i > 0) b.Append('_');
            b.Append(char.ToLowerInvariant(s[i]));
        }
        return b.ToString();
    }

    /// <summary>Name and description of the goods of a kind at a level value ("" when the kind has none).</summary>
    public static (string name, string description) GoodsTexts(eUpgradeType kind, int value)
    {
        var args = new object?[] { value };
        string name = Localized(SnakeName(kind), StateCapText.None, kind.ToString(), Array.Empty<object?>());
        string des = kind switch
        {
            eUpgradeType.Shovel => Localized("add_x_digging_power", StateCapText.None, "{0} Digging power", args),
            eUpgradeType.Inventory => Localized("add_x_slots", StateCapText.None, "+{0} Slots", args),
            eUpgradeType.Energy => Localized("add_x_energy", StateCapText.None, "+{0} % Energy", args),
            eUpgradeType.Rope => Localized("add_x_climbing_and_moving_speed", StateCapText.None, "+{0} Climbing & moving speed", args),
            eUpgradeType.Dumbbell => Localized("add_x_max_energy", StateCapText.None, "+{0} Max energy", args),
            _ => "",
        };
        if (kind == eUpgradeType.Rope) name = Localized("shoes", StateCapText.FirstCapOnly, "Shoes", Array.Empty<object?>());
        return (name, des);
    }

    public IEnumerator ShowBubbleRoutine(string text, float time, bool showAllBubble = true) => TimedShow.Rent().Of(this, text, time, showAllBubble);

    public IEnumerator ShowAddEnergyBubbleRoutine(eUpgradeType nameType, string contentText, int energyValuePercent, float time, bool showAllBubble)
    {
        KillTweens();
        Set(nameText, Localized(SnakeName(nameType), StateCapText.None, nameType.ToString(), Array.Empty<object?>()));
        Set(DesText, Localized("add_x_energy", StateCapText.None, "+{0} % Energy", new object?[] { energyValuePercent }));
        Set(bubbleText, Localized(contentText, StateCapText.None, "", Array.Empty<object?>()));
        Record(contentText);
        yield return TimedShow.Rent().Of(this, null, time, showAllBubble);
    }

    /// <summary>
    /// Pops the bubble in, waits <c>time</c> seconds of game time (a paused game holds it open), then hides it;
    /// with a text, the speech line is set first. One step object serves every line a guard says.
    /// </summary>
    sealed class TimedShow : ReusableStep<TimedShow>
    {
        NPCBubbleTalk _owner = null!;
        string? _text;
        float _time;
        bool _showAll;

        public TimedShow Of(NPCBubbleTalk owner, string? text, float time, bool showAll)
        {
            (_owner, _text, _time, _showAll) = (owner, text, time, showAll);
            return this;
        }

        protected override bool Next()
        {
            var b = _owner;
            if (Step == 1)
            {
                b.currentRoutine = null;
                b.HideBubble();
                return End();
            }
            if (_text is { } text)
            {
                b.KillTweens();
                Set(b.bubbleText, Localized(text, StateCapText.None, "", Array.Empty<object?>()));
                b.Record(text);
            }
            if (b.bubbleObject != null)
            {
                b.bubbleObject.SetActive(true);
                b.bubbleObject.transform.localScale = Vector3.Zero;
            }
            if (_showAll) b.PopIn(b.bubbleObject);
            else
            {
                SetActive(b.desHolderObject, false);
                b.PopIn(b.bubbleSellObject);
            }
            // read when the routine yields it: one serves every show
            b._wait ??= new WaitForSeconds(_time);   // made in Awake; here for a bubble that was never awake
            b._wait.Seconds = _time;
            return Yield(b._wait, 1);
        }

        protected override void Clear() { _owner = null!; _text = null; }
    }

    // ------------------------------------------------------------ hiding

    public void HideBubble()
    {
        KillTweens();
        ShownKey = "";
        HideWithReset(bubbleObject);
        HideWithReset(bubbleSellObject);
        HideWithReset(desHolderObject);
    }

    void HideWithReset(GameObject? part)
    {
        if (part == null || !part.activeSelf) return;
        part.transform.DOScaleRecycled(Vector3.Zero, hideScaleDuration, Ease.InBack, ResetWhenHidden(part));
    }

    // every change of a guard's state hides his bubble: the end of each part's hiding is made once
    readonly Dictionary<GameObject, Action> _resetWhenHidden = new();
    WaitForSeconds? _wait;

    Action ResetWhenHidden(GameObject part)
    {
        if (!_resetWhenHidden.TryGetValue(part, out var reset)) _resetWhenHidden[part] = reset = MakeReset(part);
        return reset;
    }

    static Action MakeReset(GameObject part) => () =>
    {
        part.SetActive(false);
        part.transform.localScale = Vector3.One;
    };

    // ------------------------------------------------------------ facing

    protected override void LateUpdate()
    {
        if (camTf == null && Camera.main != null) camTf = Camera.main.transform;
        if (camTf == null || disableRotate || !AnyPartActive) return;
        var root = billboardRoot ?? transform;
        // This renderer draws a world-space canvas toward its back, so the root looks away from the camera.
        var d = root.position - camTf.position;
        if (lockY) d.Y = 0f;
        if (d.LengthSquared() > 1e-6f) root.rotation = VectorEx.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}
