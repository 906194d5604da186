using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>The core's view of the screens: toasts, the HUD money animation and localized text.</summary>
public sealed class GameUi : IGameUi
{
    public static StateCapText ToCap(TextCap cap) => cap switch
    {
        TextCap.Title => StateCapText.FirstCap,
        TextCap.FirstUpper => StateCapText.FirstCapOnly,
        TextCap.Upper => StateCapText.AllCap,
        TextCap.Lower => StateCapText.AllLow,
        _ => StateCapText.None,
    };

    public static FormatText ToFormat(TextFormat f) => f switch
    {
        TextFormat.F_String => FormatText.F_String,
        TextFormat.F_Int => FormatText.F_Int,
        _ => FormatText.None,
    };

    static FloatNotify? Toast => CanvasManager.Instance != null ? CanvasManager.Instance.floatNotify : null;

    public void ShowNotify(string key, TextCap cap = TextCap.None, TextFormat format = TextFormat.None, object? formatObj = null,
        string defaultValue = "", bool isShowBG = false, Color? textColor = null)
        => Toast?.ShowNotify(key, ToCap(cap), ToFormat(format), formatObj, defaultValue, isShowBG, textColor);

    public void ShowNotifyNotEnoughResource(eResourceType type) => Toast?.ShowNotifyNotEnoughResource(type);

    public void ShowTutorialInventoryFull() => CanvasManager.Instance?.Show<TutorialInventoryFull>();

    public void AnimateMoneyGain(long startValue, long endValue)
    {
        if (GameplayScreen.IsInstanceValid()) GameplayScreen.Instance!.AnimateMoneyGain(startValue, endValue);
    }

    public string GetTextValue(string key, TextCap cap = TextCap.None, TextFormat format = TextFormat.None, string defaultValue = "")
        => UIExtension.GetTextValue(key, ToCap(cap), ToFormat(format), defaultValue);
}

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

    public void Refresh() => GetComponent<Text>()?.SetText(key, cap, FormatText.None, (object?)null, defaultValue.Length > 0 ? defaultValue : key);
}
