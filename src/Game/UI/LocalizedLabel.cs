using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>A label whose text is a localization key, set through the text helpers (so right-to-left text is fixed).</summary>
public sealed class LocalizedLabel : Component
{
    public string key = "";
    public StateCapText cap = StateCapText.None;
    public string defaultValue = "";

    protected override void Awake() => SubscribeWhileEnabled(EventName.ChangeLanguage, Refresh);
    protected override void Start() => Refresh();

    // A label switched off before its first frame would otherwise keep its key as text.
    protected override void OnEnable() => Refresh();

    /// <summary>Binds the text to <paramref name="key"/>.</summary>
    public static Text Bind(Text text, string key)
    {
        text.gameObject.AddComponent<LocalizedLabel>().key = key;
        return text;
    }

    public void Refresh() => GetComponent<Text>()?.SetText(key, cap, FormatText.None, (object?)null, defaultValue.Length > 0 ? defaultValue : key);
}
