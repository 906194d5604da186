using System.Globalization;
using System.Text.Json;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>Capitalisation applied to a looked-up text.</summary>
public enum StateCapText { None = 0, FirstCap = 1, FirstCapOnly = 2, AllCap = 3, AllLow = 4 }

/// <summary>Whether a looked-up text is formatted with its one argument.</summary>
public enum FormatText { None = 0, F_String = 1, F_Int = 2, F_Float = 3 }

/// <summary>Kind of text widget a <see cref="TextMutil"/> drives; only <see cref="Text_UI"/> is written.</summary>
public enum TypeText { Text_UI = 0, Text_Mesh_pro_ui = 1, Text_Mesh_pro = 2, Text_UI_Label = 3 }

[Serializable] public sealed class ItemStringCountry { public string key = ""; public string value = ""; }
[Serializable] public sealed class ListStringCountry { public List<ItemStringCountry> list = new(); }

/// <summary>
/// The language table: "Langs/&lt;code&gt;" with the keys it lacks filled from "Langs/default".
/// The code is the player's choice ("mem_set_lang"), or the device's language when that is "default".
/// </summary>
public sealed class MutilLanguage
{
    public const string langDefault = "default";
    public const string KeySetLang = "mem_set_lang";
    /// <summary>The event-bus name of a language change.</summary>
    public const string EventChangeLanguage = "ChangeLanguage";
    /// <summary>A resource this short (or shorter) counts as missing.</summary>
    public const int MinResourceLength = 10;

    static MutilLanguage? _instance;

    public Dictionary<string, string>? dicStringCurr;
    public readonly List<string> listCountryChangeFont = new();
    public string languageCode4mutil = langDefault;
    public readonly List<TextMutil> listTxt = new(256);   // room for every started text of a scene, so a popup shown late adds its texts without growing it
    public bool isChangeFont;

    /// <summary>The device's language code; the device services supply it.</summary>
    public static Func<string?> DeviceLanguage { get; set; } = () => GameHelper.Instance?.languageCode;

    static MutilLanguage() => World.WorldReset += () => _instance?.listTxt.Clear();

    MutilLanguage()
    {
        listCountryChangeFont.AddRange(new[] { "vi", "th", "ja", "ko" });
    }

    public static MutilLanguage Instance => _instance ??= new MutilLanguage();
    public static bool HasInstance => _instance is not null;

    /// <summary>Drops the instance and its table (tests).</summary>
    public static void ResetInstance() => _instance = null;

    public void initRes()
    {
        SdkLog.Log("mutil lang initRes 0");
        languageCode4mutil = PlayerPrefsBase.Instance.getString(KeySetLang, langDefault);
        if (string.IsNullOrEmpty(languageCode4mutil)) languageCode4mutil = langDefault;
        if (languageCode4mutil == langDefault)
        {
            var device = DeviceLanguage();
            languageCode4mutil = string.IsNullOrEmpty(device) ? langDefault : device.ToLowerInvariant();
        }

        bool merge;
        var text = LoadText(languageCode4mutil);
        if (text is null || text.Length < MinResourceLength)
        {
            text = LoadText(langDefault);
            isChangeFont = false;
            merge = false;
        }
        else if (languageCode4mutil == langDefault)
        {
            isChangeFont = false;
            merge = false;
        }
        else
        {
            isChangeFont = listCountryChangeFont.Contains(languageCode4mutil);
            merge = true;
        }

        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        AddMembers(map, text, languageCode4mutil);
        if (merge) AddMembers(map, LoadText(langDefault), langDefault);
        dicStringCurr = map;
        SdkLog.Log("mutil lang initRes 1");
    }

    /// <summary>A language code is a plain lower-case tag; anything else is not looked up as a path.</summary>
    static bool IsSafeCode(string code)
    {
        if (code.Length is 0 or > 16) return false;
        foreach (var c in code) if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>The text of a built-in resource by path ("Langs/es"); tests hand in their own tables.</summary>
    public static Func<string, string?> LoadResource { get; set; } = DefaultLoad;

    public static string? DefaultLoad(string path) => Resources.Exists(path) ? Resources.LoadUncached<TextAsset>(path)?.text : null;

    static string? LoadText(string code)
    {
        if (!IsSafeCode(code)) return null;
        try { return LoadResource("Langs/" + code); }
        catch (Exception e) { SdkLog.Error("mutil lang load " + code + ": " + e.Message); return null; }
    }

    /// <summary>Adds each string member whose key the map lacks (first one wins, so the chosen language stays on top).</summary>
    static void AddMembers(Dictionary<string, string> map, string? json, string code)
    {
        if (string.IsNullOrEmpty(json)) return;
        try
        {
            json = JsonText.DropDamagedStrings(json, "language table '" + code + "'");
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (map.ContainsKey(p.Name)) continue;
                map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { SdkLog.Error("mutil lang table '" + code + "' is not a JSON object: " + e.Message); }
    }

    /// <summary>
    /// The one way to change the language, for every chooser: stores the code, loads its table, rewrites
    /// every started text (also one switched off, so it never shows the old language), then raises
    /// "ChangeLanguage" for the other listeners.
    /// </summary>
    public void setLang(string code)
    {
        PlayerPrefsBase.Instance.setString(KeySetLang, code ?? langDefault);
        initRes();
        foreach (var t in listTxt.ToArray())
            if (t != null) t.setText();
        EventBus.Emit(EventChangeLanguage);
    }

    public static string getStringWithKeyNormal(string key, string defaultValue) =>
        getStringWithKey(key, StateCapText.None, FormatText.None, null, defaultValue);

    public static string getStringWithKey(string key, StateCapText cap, FormatText format, object? arg, string defaultValue)
    {
        string? result;
        var table = _instance?.dicStringCurr;
        if (table is not null && key is not null && table.TryGetValue(key, out var text))
            result = format == FormatText.None ? text : FormatOrPlain(key, text, arg);
        else result = defaultValue;
        return ApplyCap(result, cap);
    }

    static readonly HashSet<string> s_badFormatKeys = new(StringComparer.Ordinal);

    // A translated text is data: one that does not take its argument ("Day {1}", "50% {off") is shown as
    // written rather than thrown at the caller, and named once.
    static string FormatOrPlain(string key, string text, object? arg)
    {
        try { return string.Format(CultureInfo.InvariantCulture, text, arg); }
        catch (FormatException e)
        {
            bool first;
            lock (s_badFormatKeys) first = s_badFormatKeys.Add(key);
            if (first) SdkLog.Error("mutil lang text '" + key + "' is not a format for its argument, shown as written: " + e.Message);
            return text;
        }
    }

    public static string ApplyCap(string? s, StateCapText cap)
    {
        if (string.IsNullOrEmpty(s)) return s ?? "";
        switch (cap)
        {
            // a text already in the asked form is returned as it is: HUD lines ask for the same texts at every phase
            case StateCapText.FirstCap:
                if (s.Length > 1 && char.ToUpperInvariant(s[0]) == s[0]) return s;
                return s.Length == 1 ? s.ToUpperInvariant() : char.ToUpperInvariant(s[0]) + s.Substring(1);
            case StateCapText.FirstCapOnly:
                if (s.Length > 1 && IsFirstCapOnly(s)) return s;
                if (s.Length == 1) return s.ToUpperInvariant();
                var low = s.ToLowerInvariant();
                return char.ToUpperInvariant(low[0]) + low.Substring(1);
            case StateCapText.AllCap: return s.ToUpperInvariant();
            case StateCapText.AllLow: return s.ToLowerInvariant();
            default: return s;
        }
    }

    // Char by char, as the string casing would do it; a surrogate pair is left to the string casing.
    static bool IsFirstCapOnly(string s)
    {
        if (char.IsSurrogate(s[0]) || char.ToUpperInvariant(char.ToLowerInvariant(s[0])) != s[0]) return false;
        for (int i = 1; i < s.Length; i++)
            if (char.IsSurrogate(s[i]) || char.ToLowerInvariant(s[i]) != s[i]) return false;
        return true;
    }

    /// <summary>
    /// A text as the left-to-right text drawer needs it: Arabic shaped and in display order; any
    /// text without Arabic letters is left exactly as it is.
    /// </summary>
    public static string ForDisplay(string? s)
    {
        if (string.IsNullOrEmpty(s)) return s ?? "";
        foreach (var c in s)
            if (c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\u08A0' and <= '\u08FF')
                return ArabicFixer.Fix(s);
        return s;
    }

    public const string NoDefaultMarker = "0d0o";

    public static void setText(Text? txt, string defaultValue)
    {
        if (txt is null) return;
        if (_instance?.dicStringCurr is not null && txt.GetComponent<TextMutil>() is { } m && m.setText()) return;
        if (defaultValue != NoDefaultMarker) txt.text = defaultValue;
    }

    public static void setTextWithKey(Text? txt, string key, string defaultValue)
    {
        if (txt is null) return;
        if (_instance?.dicStringCurr is not null && txt.GetComponent<TextMutil>() is { } m && m.setText(key)) return;
        if (defaultValue != NoDefaultMarker) txt.text = defaultValue;
    }
}
