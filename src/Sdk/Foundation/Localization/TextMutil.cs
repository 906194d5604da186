using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>
/// Binds the UI text on its object to a localization key. Once started it is rewritten by
/// <see cref="MutilLanguage.setLang"/> itself, not by the change event, so it changes once per change.
/// </summary>
public sealed class TextMutil : Component
{
    public string key = "";
    public TypeText typeText = TypeText.Text_UI;
    public StateCapText stateCap = StateCapText.None;
    public bool isView;
    public bool setOnStart = true;
    public bool setOnAwake;
    public FormatText stateFormat = FormatText.None;
    public string objectFormat = "";
    public float sizeRate = 1f;
    public float fontSize;
    public bool fixedSize;

    protected override void Awake()
    {
        if (setOnAwake) setText();
    }

    protected override void Start()
    {
        ReadFontSize();
        var lang = MutilLanguage.Instance;
        if (setOnStart) setText();
        if (!lang.listTxt.Contains(this)) lang.listTxt.Add(this);
    }

    protected override void OnEnable() => isView = true;
    protected override void OnDisable() => isView = false;

    protected override void OnDestroy()
    {
        try { if (MutilLanguage.HasInstance) MutilLanguage.Instance.listTxt.Remove(this); }
        catch (Exception e) { SdkLog.Log("ex=" + e); }
    }

    void ReadFontSize()
    {
        if (typeText == TypeText.Text_UI && fontSize == 0 && GetComponent<Text>() is { } t) fontSize = t.fontSize;
    }

    public bool setText()
    {
        if (string.IsNullOrEmpty(key)) return false;
        try
        {
            if (typeText == TypeText.Text_UI && GetComponent<Text>() is { } t)
                // The text drawer lays glyphs out left to right: Arabic comes shaped and in display order.
                t.text = MutilLanguage.ForDisplay(MutilLanguage.getStringWithKey(key, stateCap, stateFormat, objectFormat, ""));
            return true;
        }
        catch (Exception e)
        {
            SdkLog.Log("ex=" + e);
            return false;
        }
    }

    public bool setText(string newKey)
    {
        key = newKey ?? "";
        return setText();
    }

    public void Initialized(bool isSetStart, bool isSetAwake)
    {
        setOnStart = isSetStart;
        setOnAwake = isSetAwake;
        ReadFontSize();
    }

    /// <summary>Kept for the text helpers; sizes are not changed on this platform.</summary>
    public void Resize(float rate) { }

    public void changeFont() { }
}
