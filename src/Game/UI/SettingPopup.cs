/*
 * Runs the settings screen: a popup that holds the day clock while it is open, rows that flip
 * stored switches, and a stepper that picks the language. The popup copies the stored rotation
 * speed to its slider on enable and writes back what the player drags. A row writes the flipped
 * value to DataPlayerManager, reads it back and hands it to its ToggleSwitch, which slides the
 * knob, locks its button meanwhile and raises OnChanged at the end. The stepper keeps an index
 * into its option list and applies the code found there through MutilLanguage; the rows rewrite
 * their captions on the language event.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>The settings: camera rotation speed, sound, music and vibration switches, language, rate us; holds the day clock while open.</summary>
public sealed class SettingPopup : BaseUI
{
    public Slider? _rotateSpeedSlider;
    public Button? _rateUsButton;
    public Button? _resumeButton;

    protected override void Start()
    {
        base.Start();
        _rotateSpeedSlider?.onValueChanged.AddListener(OnRotateSpeedSliderValueChanged);
        _rateUsButton?.onClick.AddListener(OnRateUsButtonEvent);
        _resumeButton?.onClick.AddListener(OnResumeButtonEvent);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        OnShowPopup();
    }

    /// <summary>
    /// Runs on enabling, so a reopened popup shows the speed stored by then. The limits are set
    /// before the value, which is thus placed on the range it belongs to.
    /// </summary>
    public void OnShowPopup()
    {
        if (_rotateSpeedSlider == null) return;
        _rotateSpeedSlider.minValue = DataPlayerManager.MinRotateSpeed;
        _rotateSpeedSlider.maxValue = DataPlayerManager.MaxRotateSpeed;
        // Showing the stored speed is not a change: nothing is written back.
        _rotateSpeedSlider.SetValueWithoutNotify(DataPlayerManager.RotateSpeed);
    }

    public override void OnShowFinish(object[]? args)
    {
        base.OnShowFinish(args);
        // The popup itself is the token of the hold. Hide and OnForcedClose both give back the
        // same token, and another way of closing would have to do so too, or the hold would
        // outlive the popup.
        DayCycleManager.Instance?.HoldPause(this);
    }

    public void OnRotateSpeedSliderValueChanged(float value) => SetRotateSpeed(value);

    public void SetRotateSpeed(float value)
    {
        // Without a slider the number is stored as given. With one, it is first put there
        // silently, so that this method is not called again by its own listener, and the slider's
        // value is then read back, which keeps the stored speed equal to the shown one.
        if (_rotateSpeedSlider == null) { DataPlayerManager.RotateSpeed = value; return; }
        _rotateSpeedSlider.SetValueWithoutNotify(value);
        DataPlayerManager.RotateSpeed = _rotateSpeedSlider.value;
    }

    public void OnRateUsButtonEvent() => SDKManager.Instance?.showRate();

    public void OnResumeButtonEvent() => Hide();

    public override void Hide()
    {
        base.Hide();
        DayCycleManager.Instance?.ReleasePause(this);
    }

    protected override void OnForcedClose() => DayCycleManager.Instance?.ReleasePause(this);
}

/// <summary>One switch row of the settings: sound, music or vibration.</summary>
public sealed class SettingElement : Component
{
    public eSettingElement settingElement;
    public ToggleSwitch? toggle;
    public Text? text;

    // the caption follows a language chosen while the settings are open
    protected override void Awake() => SubscribeWhileEnabled(EventName.ChangeLanguage, Refresh);

    protected override void Start()
    {
        toggle?.BtnInteract?.onClick.AddListener(ChangeSetting);
        Initialize();
    }

    protected override void OnEnable() => Initialize();

    /// <summary>
    /// Snaps the switch to the stored state first, so the Toggle call inside Refresh finds nothing
    /// to change and only the caption is written. A row therefore appears in its right position
    /// without sliding.
    /// </summary>
    public void Initialize()
    {
        toggle?.Initialize(DataPlayerManager.GetSetting(settingElement));
        Refresh();
    }

    /// <summary>
    /// Serves two callers: after a click the stored state differs from the switch and the knob
    /// slides; after a language change the state is the same and just the caption is replaced.
    /// </summary>
    public void Refresh()
    {
        toggle?.Toggle(DataPlayerManager.GetSetting(settingElement));
        text.SetText(CaptionKey(settingElement), StateCapText.None, FormatText.None, (object?)null, "");
    }

    public static string CaptionKey(eSettingElement e) => e.ToReadableString(StringCase.LowerCase);

    /// <summary>
    /// The store is written first because Refresh reads the new state from there. The button is
    /// locked during a slide, so a click does not arrive while Toggle would ignore the new state.
    /// </summary>
    public void ChangeSetting()
    {
        DataPlayerManager.ChangeSetting(settingElement, !DataPlayerManager.GetSetting(settingElement));
        Refresh();
    }
}

/// <summary>An on/off switch whose knob slides between two markers; locked while it slides.</summary>
public sealed class ToggleSwitch : Component
{
    public Button? btnInteract;
    public RectTransform? knob;
    public Image? knobImg;
    public Image? background;
    public RectTransform? toggleOn, toggleOff;
    public Color onColor = new(1, 1, 1, 1);
    public Color offColor = new(0.7f, 0.7f, 0.7f, 0.7f);
    public float duration = 0.2f;
    public event Action<bool>? OnChanged;
    /// <summary>
    /// Changes as soon as a slide begins, while OnChanged reports it when the slide has ended.
    /// </summary>
    bool isOn = true;
    bool isAnimating;

    public Button? BtnInteract => btnInteract;
    public bool IsOn => isOn;
    public bool IsAnimating => isAnimating;

    public void Initialize(bool initialOn)
    {
        // A slide killed here does not reach EndMove, so its lock on the button and the
        // isAnimating flag have to be cleared by hand. OnChanged is not raised for an initial
        // state.
        DOTween.Kill(this);
        if (btnInteract != null) btnInteract.interactable = true;
        isAnimating = false;
        isOn = initialOn;
        UpdateVisualInstant();
    }

    public void UpdateVisualInstant()
    {
        if (knobImg != null) knobImg.color = isOn ? onColor : offColor;
        var marker = isOn ? toggleOn : toggleOff;
        if (knob != null && marker != null) knob.anchoredPosition = marker.anchoredPosition;
    }

    /// <summary>
    /// Returns the state in force after the call. With the switch on, Toggle(false) returns false
    /// at once and OnChanged(false) follows 0.2 s later at the default duration; a call during the
    /// slide, or for the current state, changes nothing.
    /// </summary>
    public bool Toggle(bool newState)
    {
        if (isAnimating || newState == isOn) return isOn;
        isAnimating = true;
        if (btnInteract != null) btnInteract.interactable = false;
        isOn = newState;
        AnimateToggle();
        return newState;
    }

    public void AnimateToggle()
    {
        DOTween.Kill(this);
        if (knob != null) DOTween.Kill(knob);
        if (background != null) DOTween.Kill(background);
        knobImg?.DOColor(isOn ? onColor : offColor, duration).SetEase(Ease.Linear).SetTarget(this);
        var marker = isOn ? toggleOn : toggleOff;
        // A missing marker makes the knob's own position the goal, so the tween still runs to its
        // end and EndMove unlocks the button. Without a knob there is no tween to wait for, and
        // EndMove is called directly.
        Vector2 to = marker != null ? marker.anchoredPosition : knob?.anchoredPosition ?? Vector2.Zero;
        if (knob == null) { EndMove(); return; }
        knob.DOAnchorPos(to, duration).SetEase(Ease.OutQuad).SetTarget(this).OnComplete(EndMove);
    }

    void EndMove()
    {
        // The lock is lifted before the event is raised, so a listener can call Toggle again and
        // be obeyed.
        isAnimating = false;
        if (btnInteract != null) btnInteract.interactable = true;
        OnChanged?.Invoke(isOn);
    }
}

/// <summary>A language option: the code given to the localization and the language's own name.</summary>
public readonly record struct LangOption(string code, string label);

/// <summary>Steps through the fourteen languages, left and right, and applies the choice at once.</summary>
public sealed class LanguageStepper : Component
{
    public Button? btnLeft, btnRight;
    public Text? label;
    public bool wrapAround = true;
    public List<LangOption> options = new()
    {
        new("default", "English"), new("es", "Español"), new("pt", "Português"), new("fr", "Français"),
        new("de", "Deutsch"), new("ru", "Русский"), new("ar", "العربية"), new("hi", "हिन्दी"),
        new("ja", "日本語"), new("ko", "한국어"), new("vi", "Tiếng Việt"), new("tr", "Türkçe"),
        new("th", "ไทย"), new("id", "Bahasa Indonesia"),
    };
    /// <summary>
    /// Stays -1 until Initialize has run; afterwards it is an index into options, or remains -1
    /// when the list is empty.
    /// </summary>
    int _currentIndex = -1;

    public int CurrentIndex => _currentIndex;

    /// <summary>The stored choice; setting it applies the language as the first-start chooser does.</summary>
    public string SavedCode
    {
        get => PlayerPrefs.GetString(MutilLanguage.KeySetLang, MutilLanguage.langDefault);
        set => MutilLanguage.Instance.setLang(value);
    }

    protected override void Awake()
    {
        btnLeft?.onClick.AddListener(OnLeft);
        btnRight?.onClick.AddListener(OnRight);
    }

    protected override void Start() => Initialize();

    public void Initialize()
    {
        if (options.Count == 0) { UpdateButtonsState(); return; }
        // Falls back in steps: the stored code, then the "default" entry, then the first entry, so
        // a stored code that is no longer in the list still yields a valid index.
        int index = IndexOfCode(SavedCode);
        if (index < 0) index = IndexOfCode("default");
        if (index < 0) index = 0;
        SetIndex(index, false);
        ApplyLanguageByIndex(index);
        // No language chosen: the texts are in the device's, and the stepper names that one and steps from it.
        if (options[index].code != MutilLanguage.langDefault || !MutilLanguage.HasInstance) return;
        // Only the index and label move here. Going through SetIndex with applyLanguage would
        // store the device's language as if the player had chosen it. With "fr" in use the index
        // goes from 0 to 3, and a press on the right button then leads to 4, Deutsch.
        int inUse = IndexOfCode(MutilLanguage.Instance.languageCode4mutil);
        if (inUse < 0 || inUse == index) return;
        _currentIndex = inUse;
        UpdateLabel(options[inUse].label);
        UpdateButtonsState();
    }

    public int IndexOfCode(string? code)
    {
        for (int i = 0; i < options.Count; i++)
            if (string.Equals(options[i].code, code, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public void SetIndex(int newIndex, bool applyLanguage)
    {
        // The inner Max keeps the upper bound at 0 for an empty list, since Clamp throws when its
        // maximum is below its minimum; the label then shows a dash.
        _currentIndex = Math.Clamp(newIndex, 0, Math.Max(options.Count - 1, 0));
        UpdateLabel(options.Count > 0 ? options[_currentIndex].label : "-");
        UpdateButtonsState();
        if (applyLanguage) ApplyLanguageByIndex(_currentIndex);
    }

    public void ApplyLanguageByIndex(int index)
    {
        if (index < 0 || index >= options.Count) return;
        SavedCode = options[index].code;
        Debug.Log(string.Format("LanguageStepper ApplyLanguage idx={0} code={1}", index, options[index].code));
    }

    public void UpdateButtonsState()
    {
        // Nothing is changed unless both buttons are present. Without wrapping, a button
        // disappears at its end of the list: left at index 0, right at index 13 of the fourteen
        // entries.
        if (btnLeft == null || btnRight == null) return;
        int count = options.Count;
        if (count > 1)
        {
            btnLeft.gameObject.SetActive(wrapAround || _currentIndex > 0);
            btnRight.gameObject.SetActive(wrapAround || _currentIndex < count - 1);
        }
        else
        {
            btnLeft.gameObject.SetActive(false);
            btnRight.gameObject.SetActive(false);
        }
    }

    public void UpdateLabel(string text)
    {
        // The conversion is needed for names such as the Arabic one, which must be put into
        // display order before being drawn.
        if (label != null) label.text = UIExtension.SafeConvertRTL(text);
    }

    public void OnLeft()
    {
        int count = options.Count;
        if (count == 0) return;
        // Adding count keeps the remainder from going negative: from index 0 of 14, (0 - 1 + 14) %
        // 14 gives 13. Without wrapping the index stops at 0.
        SetIndex(wrapAround ? (_currentIndex - 1 + count) % count : Math.Max(_currentIndex - 1, 0), true);
    }

    public void OnRight()
    {
        int count = options.Count;
        if (count == 0) return;
        // With wrapping, index 13 of 14 leads to 14 % 14 = 0; without it the index stays at 13,
        // and the same language is applied again.
        SetIndex(wrapAround ? (_currentIndex + 1) % count : Math.Min(_currentIndex + 1, count - 1), true);
    }
}

/// <summary>The version label: shows the text authored on the screen.</summary>
public sealed class TextVersion : Component
{
    public Text? textVersion;

    protected override void OnEnable()
    {
        // Fills an unassigned reference from the same object and leaves the text itself untouched.
        if (textVersion == null) textVersion = GetComponent<Text>();
    }
}
