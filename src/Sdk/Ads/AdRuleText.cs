using System.Globalization;
using System.Text;

namespace TunnelRun.Sdk.Ads;

/// <summary>A rule value of the wrong kind in a JSON form of the ad rules; reported to the caller.</summary>
public sealed class AdRuleFormatException(string message) : FormatException(message);

/// <summary>Number reading and writing shared by the rule-string parsers.</summary>
public static class AdRuleText
{
    /// <summary>A decimal 32-bit integer, optionally signed and surrounded by white space.</summary>
    public static bool TryParseInt(string? s, out int value)
        => int.TryParse(s, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A JSON number or numeric string as a 32-bit integer; false for anything else.</summary>
    public static bool TryConvertInt(object? v, out int value)
    {
        value = 0;
        switch (v)
        {
            case int i: value = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: value = (int)d; return true;
            case string s: return TryParseInt(s, out value);
            default: return false;
        }
    }

    public static int ConvertIntOrThrow(object? v, string key)
        => TryConvertInt(v, out var i) ? i : throw new AdRuleFormatException($"\"{key}\" is not a whole number: {Describe(v)}");

    /// <summary>Seconds to milliseconds, held at the int range instead of wrapping.</summary>
    public static int SecondsToMs(int seconds) => (int)Math.Clamp((long)seconds * 1000, int.MinValue, int.MaxValue);

    public static string Describe(object? v) => v switch { null => "null", string s => "\"" + Clip(s) + "\"", _ => Clip(v.ToString() ?? "") };

    /// <summary>Bad input quoted in a log line is cut short so a huge remote value cannot flood the log.</summary>
    public static string Clip(string s) => s.Length <= 120 ? s : s[..(char.IsHighSurrogate(s[119]) ? 119 : 120)] + "…";

    /// <summary>Appends <paramref name="s"/> as a JSON string; plain step strings come out unchanged between the quotes.</summary>
    public static void AppendJsonString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
