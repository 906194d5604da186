using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>The popup shown when the game needs the network and has none.</summary>
public sealed class PopupNoConnectionCtr : Component
{
    public const string DefaultTitle = "Warning!";
    public const string DefaultMessage = "Can't load new levels from server. Please check the connection and try again";

    public Text? title;
    public Text? msgtxt;
    public Button? btClose;

    protected override void Awake()
    {
        if (btClose != null) btClose.onClick.AddListener(() => gameObject.SetActive(false));
    }

    /// <summary>The title or message, or its default when missing or shorter than 6 characters.</summary>
    public static string OrDefault(string? text, string fallback) => text is { Length: >= 6 } ? text : fallback;

    public void show(string? ti, string? msg)
    {
        SDKManager.StretchOver(transform);
        if (title != null) title.text = MutilLanguage.ForDisplay(OrDefault(ti, DefaultTitle));
        if (msgtxt != null) msgtxt.text = MutilLanguage.ForDisplay(OrDefault(msg, DefaultMessage));
    }
}
