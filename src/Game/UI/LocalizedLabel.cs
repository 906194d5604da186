using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>A label whose text is a localization key, set through the text helpers (so right-to-left text is fixed).</summary>
public sealed class LocalizedLabel : Component
{
    public string key = "";
    public StateCapText cap = StateCapText.None;
    public string defaultValue = "";
    Action? _refresh;

    protected override void Start() => Refresh();

    protected override void OnEnable()
    {
        _refresh ??= Refresh;
        EventBus.Subscribe(TextMutil.EventChangeLanguage, _refresh);
        // A label switched off before its first frame would otherwise keep its key as text.
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_refresh is not null) EventBus.Unsubscribe(TextMutil.EventChangeLanguage, _refresh);
    }

    public void Refresh() => GetComponent<Text>()?.SetText(key, cap, FormatText.None, (object?)null, defaultValue.Length > 0 ? defaultValue : key);
}
