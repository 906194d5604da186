using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Tests;

/// <summary>
/// The label of the game canvas's real toast, which keeps every toast shown (its text and colour): the
/// toast sets its label's text, then its colour, once per toast.
/// </summary>
public sealed class ToastLog : Text
{
    public readonly List<(string text, Color color)> Shown = new();

    public override Color color
    {
        get => base.color;
        set { base.color = value; Shown.Add((text, value)); }
    }

    /// <summary>The game canvas (made when the scene has none) with its toast writing into a new log.</summary>
    public static ToastLog Install()
    {
        var manager = CanvasManager.Instance ?? GameUiTemplates.CreateGameCanvas();
        var toast = manager.floatNotify!;
        var old = toast.notifyContext!;
        var rt = UiFactory.Rect("ToastLog", toast.transform);
        var log = rt.gameObject.AddComponent<ToastLog>();
        log.fontSize = old.fontSize;
        log.Shown.Clear();
        toast.notifyContext = log;
        return log;
    }

    public IEnumerable<string> Texts => Shown.Select(s => s.text);

    /// <summary>True when a toast showed the text of the key (formatted with the argument, if any).</summary>
    public bool Showed(string key, object? arg = null) => Texts.Contains(Of(key, arg));

    public int Count(string key, object? arg = null) => Texts.Count(t => t == Of(key, arg));

    /// <summary>The text a toast shows for the key, in the current language.</summary>
    public static string Of(string key, object? arg = null, string defaultValue = "")
    {
        var text = UIExtension.GetTextValue(key, StateCapText.None, FormatText.None, defaultValue);
        return arg is null ? text : string.Format(System.Globalization.CultureInfo.InvariantCulture, text, arg);
    }

    /// <summary>The red "not enough" toast of a resource.</summary>
    public static string NotEnough(eResourceType type)
    {
        var name = type.ToReadableString(StringCase.LowerCase);
        var localized = UIExtension.GetTextValue(name, StateCapText.None, FormatText.None, name);
        return UIExtension.GetTextValue("not_enough_resource_x", StateCapText.None, FormatText.F_String, (object)localized,
            "You don't have enough " + name + ".");
    }

    /// <summary>The resources whose "not enough" toast was shown, in order.</summary>
    public IEnumerable<eResourceType> NotEnoughShown =>
        Texts.SelectMany(t => Enum.GetValues<eResourceType>().Where(r => NotEnough(r) == t).Take(1));
}
