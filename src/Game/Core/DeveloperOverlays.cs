/*
 * Draws a live readout of the day phase and stats, and lets a developer speed the game up through
 * a hidden menu. The two components do not depend on each other. In the menu, taps on the button
 * toggle its state, the dropdown picks a preset, and each speed change goes through SetScale,
 * which writes the time scale and remembers the choice. GameManager reads that choice through
 * ShownSpeed when an ad ends, so the speed survives the ad's pause.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>Developer overlay: the current day phase and the player's final stats, every frame.</summary>
public sealed class InfoVisualize : Component
{
    /// <summary>The phase line, also the model copied for each stat line.</summary>
    public Text? textState;
    public Transform? statTextParent;
    public readonly Dictionary<StatType, Text> statTexts = new();

    /// <summary>
    /// Missing stat lines are created in this order, so the first full pass builds them by
    /// ascending enum value.
    /// </summary>
    static readonly StatType[] s_stats = Enum.GetValues<StatType>().OrderBy(t => (int)t).ToArray();

    protected override void Update()
    {
        if (textState == null) return;
        var gm = GameManager.Current;
        textState.text = string.Format("GameState: {0}", gm is null ? "" : gm.GameState.ToString());
        var data = DataManager.Instance;
        if (data is null) return;
        var stats = data.PlayerStatManager.FinalStats;
        foreach (var type in s_stats)
        {
            // Each stat's line is copied once and then reused; a null entry gets a new copy. The
            // copy starts with the phase text, which is overwritten below in the same pass.
            if (!statTexts.TryGetValue(type, out var line) || line == null)
            {
                line = Instantiate(textState, statTextParent);
                line.gameObject.name = "Stat " + type;
                statTexts[type] = line;
            }
            line.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", type, stats.GetStatValue(type));
        }
    }
}

/// <summary>
/// Developer speed menu: hidden until its button has been tapped ten times, then sets the time scale
/// to one of the presets; ten more taps hide it again.
/// </summary>
public sealed class CheatTimeScaleUI : Component
{
    public Dropdown? dropdown;
    public GameObject? rootContent;
    public Button? btnEnable;
    public float[] presetScales = { 1f, 2f, 3f, 5f, 10f, 20f };
    public int countTouch;
    public bool stateSpeedMenu;

    static CheatTimeScaleUI? s_shown;
    /// <summary>
    /// Kept apart from Time.timeScale because an ad sets that to 0, while this still holds, say, 5
    /// when the ad ends.
    /// </summary>
    float chosenScale = 1f;

    static CheatTimeScaleUI() { World.WorldReset += () => s_shown = null; }

    /// <summary>The speed an ad's end goes back to while a speed menu is shown; none when hidden.</summary>
    public static float? ShownSpeed => s_shown != null && s_shown.stateSpeedMenu ? s_shown.chosenScale : null;

    public bool Enable
    {
        get => rootContent != null && rootContent.activeSelf;
        set
        {
            if (rootContent != null) rootContent.SetActive(value);
            if (value) EventBus.Subscribe(EventName.PrisonerArrested, ResetTimeScale);
            else EventBus.Unsubscribe(EventName.PrisonerArrested, ResetTimeScale);
        }
    }

    protected override void Start()
    {
        if (dropdown == null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(presetScales.Select(s => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Speed x{0}", s)).ToList());
        dropdown.onValueChanged.AddListener(OnDropdownChanged);
        dropdown.SetValueWithoutNotify(0);
        Initialize();
    }

    protected override void OnDestroy()
    {
        EventBus.Unsubscribe(EventName.PrisonerArrested, ResetTimeScale);
        if (ReferenceEquals(s_shown, this)) s_shown = null;
    }

    public void Initialize()
    {
        SetScale(1f);
        countTouch = 0;
        SetMenuState(false);
        Enable = false;
        btnEnable?.onClick.AddListener(ActiveCheat);
    }

    public void ActiveCheat()
    {
        int before = countTouch;
        countTouch++;
        // Taps one to nine see 0 to 8 in before and stop here; the tenth sees 9, clears the count
        // and toggles the menu.
        if (before < 9) return;
        countTouch = 0;
        SetMenuState(!stateSpeedMenu);
        Enable = stateSpeedMenu;
    }

    /// <summary>
    /// Hiding by ten taps leaves the running speed alone; this also returns it to normal.
    /// </summary>
    public void DisableCheat()
    {
        SetScale(1f);
        countTouch = 0;
        SetMenuState(false);
        Enable = false;
    }

    public void ResetTimeScale() => SetScale(1f);

    public void OnDropdownChanged(int index)
    {
        if (index < 0 || index >= presetScales.Length) return;
        SetScale(presetScales[index]);
        Debug.Log("[TimeScaleDropdown] " + Time.timeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void SetScale(float scale)
    {
        chosenScale = scale;
        Time.timeScale = scale;
    }

    void SetMenuState(bool shown)
    {
        stateSpeedMenu = shown;
        // Hiding one menu must not clear another that registered after it.
        if (shown) s_shown = this;
        else if (ReferenceEquals(s_shown, this)) s_shown = null;
    }
}
