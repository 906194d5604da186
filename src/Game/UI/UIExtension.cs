/*
 * Turns localization keys, numbers and times into text on screen. The SetText overloads meet in
 * SetTextCore, which looks the key up, fills the placeholders, converts right-to-left text and
 * marks the component with a TextMutil. The GetTextValue overloads return strings: most go through
 * Lookup, which falls back only on an exception, and one through TryGetLocalizedString, which also
 * replaces missing texts. Counters and countdowns bypass localization and use stack buffers or a
 * table built in advance. RTLTextProcessor has to run after formatting, since it reorders
 * characters.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// Puts localized text on screen: looks the key up, fills numbered placeholders without ever
/// throwing, turns right-to-left text into display order and marks the text as localized.
/// </summary>
public static partial class UIExtension
{
    public static bool ENABLE_LOGGING = false;
    public static string LogRegion = "UIExtension";

    /// <summary>
    /// Matches bare placeholders such as {0}; SafeFormat counts its occurrences.
    /// </summary>
    static readonly Regex s_plain = new(@"\{\d+\}", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    /// <summary>
    /// Also matches placeholders with a format, such as {0:N2}, and captures the number, from which
    /// CountPlaceholders takes the highest.
    /// </summary>
    static readonly Regex s_any = new(@"\{(\d+)(?:[^}]*)\}", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    public static void Log(string message) => new RegionLog(LogRegion).Log(ENABLE_LOGGING, message);
    public static void LogWarning(string message) => new RegionLog(LogRegion).Warning(ENABLE_LOGGING, message);
    public static void LogError(string message) => new RegionLog(LogRegion).Error(ENABLE_LOGGING, message);

    // ---------------------------------------------------------------- setters

    /// <summary>
    /// Shows a whole number (with a plus before a positive one when <paramref name="signed"/>), handed to the text as
    /// characters: a counter that changes makes no string until it is read or drawn.
    /// </summary>
    public static void SetNumber(this Text text, int value, bool signed = false)
    {
        // The longest int, -2147483648, needs 11 characters. The plus goes only before a positive
        // value of at most ten digits, so 12 is enough.
        Span<char> chars = stackalloc char[12];
        int n = 0;
        // With signed set, 25 becomes "+25", while 0 stays "0" and -4 keeps its own minus.
        if (signed && value > 0) chars[n++] = '+';
        value.TryFormat(chars[n..], out int digits, default, CultureInfo.InvariantCulture);
        text.SetText(chars[..(n + digits)]);
    }

    /// <summary>Shows "value/limit" as <see cref="SetNumber"/> does.</summary>
    public static void SetFraction(this Text text, int value, int limit)
    {
        // Room for two numbers of up to 11 characters and the slash. For 3 and 10 the slash lands
        // at index 1, the limit follows from index 2, and the first 4 characters are shown.
        Span<char> chars = stackalloc char[23];
        value.TryFormat(chars, out int a, default, CultureInfo.InvariantCulture);
        chars[a] = '/';
        limit.TryFormat(chars[(a + 1)..], out int b, default, CultureInfo.InvariantCulture);
        text.SetText(chars[..(a + 1 + b)]);
    }

    public static void SetText(this Text? text, string key, StateCapText cap, FormatText format, object? formatObj, string defaultValue)
        => SetTextCore(text, key, null, cap, formatObj, false, defaultValue);

    public static void SetText(this Text? text, string key, float sizeRate, StateCapText cap, FormatText format, object? formatObj, string defaultValue)
        => SetTextCore(text, key, sizeRate, cap, formatObj, false, defaultValue);

    public static void SetText(this Text? text, string key, StateCapText cap, FormatText format, string defaultValue, params object?[]? formatObj)
        => SetTextCore(text, key, null, cap, formatObj, true, defaultValue);

    public static void SetText(this Text? text, string key, float sizeRate, StateCapText cap, FormatText format, string defaultValue, params object?[]? formatObj)
        => SetTextCore(text, key, sizeRate, cap, formatObj, true, defaultValue);

    /// <summary>
    /// Asks the localization for the raw text, without format or arguments, and fills the
    /// placeholders itself through SafeFormat, which gives back the template where string.Format
    /// would throw.
    /// </summary>
    static void SetTextCore(Text? text, string key, float? sizeRate, StateCapText cap, object? formatObj, bool useParams, string? defaultValue)
    {
        if (text is null) return;
        string value;
        try { value = MutilLanguage.getStringWithKey(key, cap, FormatText.None, null, defaultValue ?? ""); }
        catch (Exception e)
        {
            LogError(string.Format("Localization Error: {0}\nkey={1}", e, key));
            // A failed lookup still shows something: the default if there is one, else the key.
            value = !string.IsNullOrEmpty(defaultValue) ? defaultValue : key ?? "";
        }
        // Arguments go in first, because the right-to-left step reorders characters and would
        // break up the placeholders, and because inserted words need the conversion too.
        value = SafeConvertRTL(SafeFormat(value, NormalizeArgs(formatObj, useParams)));
        EnsureTextMutilAndResize(text, sizeRate);
        text.text = value;
    }

    public static void EnsureTextMutilAndResize(Text? text, float? sizeRate)
    {
        if (text is null) return;
        // An existing marker is reused, so repeated calls do not pile up components.
        var m = text.GetComponent<TextMutil>() ?? text.gameObject.AddComponent<TextMutil>();
        m.Initialized(false, false);
        // The rate is limited to 0.01..10, so 0 becomes 0.01 and 25 becomes 10. With null, no
        // resize is done.
        if (sizeRate is { } r) m.Resize(Math.Clamp(r, 0.01f, 10f));
    }

    // ---------------------------------------------------------------- getters

    public static string GetTextValue(string key, StateCapText cap = StateCapText.None, FormatText format = FormatText.None, string defaultValue = "")
        => Lookup(key, cap, format, null, defaultValue);

    public static string GetTextValue(string key, StateCapText cap, FormatText format, object? formatObj, string defaultValue)
        => Lookup(key, cap, format, formatObj, defaultValue);

    public static string GetTextValue(string key, StateCapText cap, FormatText format, string defaultValue, params object?[]? args)
        => Lookup(key, cap, format, args, defaultValue);

    public static string GetTextValue(string key, float sizeRate, StateCapText cap, FormatText format, string defaultValue, params object?[]? args)
        => Lookup(key, cap, format, args, defaultValue);

    /// <summary>
    /// Returns the localization's answer as it is, without right-to-left conversion, and uses the
    /// default or the key only after an exception. TryGetLocalizedString also covers empty and
    /// untranslated results.
    /// </summary>
    static string Lookup(string key, StateCapText cap, FormatText format, object? arg, string? defaultValue)
    {
        try { return MutilLanguage.getStringWithKey(key, cap, format, arg, defaultValue ?? ""); }
        catch (Exception e)
        {
            LogError(string.Format("Localization Error: {0}\nkey={1}", e, key));
            return !string.IsNullOrEmpty(defaultValue) ? defaultValue : key ?? "";
        }
    }

    /// <summary>The tolerant lookup: falls back to the default (or the key) on any failure or a missing text.</summary>
    public static string GetTextValue(string key, float? sizeRate, StateCapText cap, FormatText format, object? formatObj, bool useParams, string defaultValue)
        => TryGetLocalizedString(key, cap, format, formatObj, useParams, defaultValue);

    public static string TryGetLocalizedString(string key, StateCapText cap, FormatText format, object? formatObj, bool useParams, string defaultValue)
    {
        if (string.IsNullOrEmpty(key)) return FallbackDefault(key, defaultValue);
        // Brings the arguments into one array: an array is taken as it is, a single value is
        // wrapped, and null gives an empty array.
        object?[] args = !useParams ? Array.Empty<object?>()
            : formatObj is object?[] arr ? arr
            : formatObj is not null ? new[] { formatObj } : Array.Empty<object?>();
        try
        {
            var r = MutilLanguage.getStringWithKey(key, cap, format, useParams ? args : formatObj, defaultValue);
            // A result equal to the key is taken to mean that no translation exists.
            if (string.IsNullOrEmpty(r) || string.Equals(r, key, StringComparison.Ordinal)) return FallbackDefault(key, defaultValue);
            // Fills placeholders that the lookup left in the text.
            if (useParams && CountPlaceholders(r) > 0) r = SafeFormat(r, args);
            return SafeConvertRTL(r);
        }
        catch (FormatException) when (useParams)
        {
            try
            {
                // The lookup failed while formatting, so the text is fetched again unformatted and
                // filled by SafeFormat, which does not throw on a template that does not fit.
                var r = MutilLanguage.getStringWithKey(key, cap, FormatText.None, null, defaultValue);
                if (string.IsNullOrEmpty(r) || string.Equals(r, key, StringComparison.Ordinal)) return FallbackDefault(key, defaultValue);
                return SafeConvertRTL(SafeFormat(r, args));
            }
            catch (Exception) { return FallbackDefault(key, defaultValue); }
        }
        catch (Exception) { return FallbackDefault(key, defaultValue); }
    }

    // ---------------------------------------------------------------- formatting

    public static string SafeFormat(string? fmt, object?[]? args)
    {
        if (string.IsNullOrEmpty(fmt)) return fmt ?? "";
        if (args is null || args.Length == 0) return fmt;
        int count = s_plain.Matches(fmt).Count;
        if (count == 0) return fmt;
        // Cuts surplus arguments: "{0} of {1}" with 3, 5 and 9 uses two and gives "3 of 5". With 3
        // alone, string.Format throws and the template comes back unfilled.
        if (args.Length > count) args = args[..count];
        try { return string.Format(CultureInfo.InvariantCulture, fmt, args); }
        catch (Exception) { return fmt; }
    }

    public static object?[] NormalizeArgs(object? formatObj, bool useParams)
    {
        if (formatObj is null) return Array.Empty<object?>();
        if (useParams)
        {
            if (formatObj is object?[] arr)
                return arr.Length == 1 && arr[0] is object?[] inner ? inner : arr;
            // A string is enumerable too and is excluded here, or "abc" would become three
            // one-letter arguments.
            if (formatObj is IEnumerable e and not string)
            {
                var list = new List<object?>();
                foreach (var o in e) list.Add(o);
                return list.ToArray();
            }
        }
        // Without params, even a list or an array counts as one argument.
        return new[] { formatObj };
    }

    public static object?[]? ToArgs(object? maybeArgs) => maybeArgs switch
    {
        null => null,
        object?[] a => a,
        _ => new[] { maybeArgs },
    };

    public static int CountPlaceholders(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        try
        {
            // Returns the highest index plus one, not the number of matches: "{0} {0}" gives 1 and
            // "{1:N0}" gives 2. Starting at -1 makes a text without placeholders give 0, and a
            // number too large for an int is passed over.
            int max = -1;
            foreach (Match m in s_any.Matches(s))
                if (int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > max) max = n;
            return max + 1;
        }
        catch (Exception) { return 0; }
    }

    public static string FallbackDefault(string? key, string? defaultValue) =>
        !string.IsNullOrEmpty(defaultValue) ? defaultValue : !string.IsNullOrEmpty(key) ? key : "";

    public static string ConvertRTL(string text) => string.IsNullOrEmpty(text) ? text : RTLTextProcessor.FixRTLText(text);
    public static string SafeConvertRTL(string? text) => ConvertRTL(text ?? "");

    // ---------------------------------------------------------------- small widget helpers

    public static void SetInteractable(this Button? button, bool interactable)
    {
        if (button is null) return;
        button.interactable = interactable;
        var c = interactable ? button.colors.normalColor : button.colors.disabledColor;
        // Inactive children are included, so parts that are shown later already have the right
        // tint. The colour each graphic had before is overwritten and not kept.
        foreach (var g in button.GetComponentsInChildren<Graphic>(true)) g.color = c;
    }

    public static int SumRange(IReadOnlyList<int> list, int min, int max)
    {
        if (list is null || min > max) return 0;
        int sum = 0;
        // Both ends are inclusive and are cut to the list: for 5, 7, 9 the range 1 to 10 gives 7 +
        // 9 = 16.
        for (int i = Math.Max(0, min); i <= max && i < list.Count; i++) sum += list[i];
        return sum;
    }

    public static long GetUtcTime() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public static TimeSpan GetTimeSpan(long startTime, long duration)
    {
        // Times are Unix seconds. With start 1000, duration 60 and the clock at 1045, 15 s are
        // left; from 1060 on the result is zero and does not go negative.
        long left = startTime + duration - GetUtcTime();
        return TimeSpan.FromSeconds(Math.Max(0, left));
    }

    // countdowns tick through every "mm:ss" below an hour: all are made when the HUD loads, none on a frame
    static readonly string[] s_minutesSeconds = MakeMinutesSeconds();

    static string[] MakeMinutesSeconds()
    {
        var all = new string[3600];
        for (int i = 0; i < all.Length; i++)
            all[i] = string.Create(5, i, static (c, v) =>
            {
                // The index is the number of seconds: 125 gives m = 2 and s = 5, hence "02:05".
                // Two digits each suffice because the table ends at 3599, "59:59".
                int m = v / 60, s = v % 60;
                c[0] = (char)('0' + m / 10); c[1] = (char)('0' + m % 10); c[2] = ':'; c[3] = (char)('0' + s / 10); c[4] = (char)('0' + s % 10);
            });
        return all;
    }

    /// <summary>Makes the countdown texts now (a HUD's load) rather than on the frame that first shows one.</summary>
    public static void PrepareCountdownTexts() => _ = s_minutesSeconds.Length;

    public static string FormatTime(long seconds)
    {
        // Also guards the table below against a negative index. From 3600 on the text gains hours:
        // 3599 gives "59:59", 3600 gives "01:00:00" and 3725 gives "01:02:05"; hours may grow
        // beyond two digits.
        if (seconds < 0) seconds = 0;
        return seconds < 3600
            ? s_minutesSeconds[seconds]
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }

    public static void SetTextTime(this Text? text, long seconds)
    {
        if (text is not null) text.text = FormatTime(seconds);
    }
}

/// <summary>Right-to-left detection and the fix into presentation forms and display order, tags kept in place.</summary>
public static class RTLTextProcessor
{
    /// <summary>
    /// The lazy match ends at the first closing bracket, so neighbouring tags stay separate, and
    /// the capturing group makes Split return the tags as well.
    /// </summary>
    static readonly Regex s_tags = new("(<.*?>)", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    public static bool IsRTL(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var c in text)
        {
            if (!(c is >= '\u0590' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\u08A0' and <= '\u08FF')) continue;
            // Only letters count, so digits, marks or punctuation from these blocks alone do not
            // trigger the fix. Arabic presentation forms such as U+FE8D lie outside the ranges, so
            // text made up of them is not taken for right-to-left again.
            if (char.GetUnicodeCategory(c) == UnicodeCategory.OtherLetter) return true;
        }
        return false;
    }

    public static string FixRTLText(string? input)
    {
        if (input is null) return "";
        if (!IsRTL(input)) return input;
        // A word in bold tags splits into "", the opening tag, the word, the closing tag and "",
        // which puts the tags at indexes 1 and 3. Each stretch of text is fixed on its own, so the
        // reordering cannot reach into a tag.
        var pieces = s_tags.Split(input);
        var sb = new System.Text.StringBuilder(input.Length);
        // With one capturing group the split alternates text, tag, text, tag, ...
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p.Length == 0) continue;
            sb.Append(i % 2 == 1 ? p : ArabicFixer.Fix(p, showTashkeel: true, useHinduNumbers: false));
        }
        return sb.ToString();
    }
}
