using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TunnelRun.Engine;

/// <summary>
/// JSON text from outside (files, servers, stored values) read so that invalid UTF-16 — a lone or
/// reversed surrogate, raw or as a \u escape — costs only the member or element that holds it:
/// System.Text.Json parses such text but throws when the string is read, which would lose the document.
/// </summary>
public static class JsonText
{
    static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    static readonly JsonWriterOptions Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    /// <summary>
    /// The text with each raw lone surrogate written as its \u escape, so it damages the JSON string holding
    /// it just as the escaped form does (outside a string the text is malformed either way). The same
    /// instance when there is none.
    /// </summary>
    public static string EscapeLoneSurrogates(string text)
    {
        int first = FirstLoneSurrogate(text, 0);
        if (first < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        int from = 0;
        for (int i = first; i >= 0; i = FirstLoneSurrogate(text, from))
        {
            sb.Append(text, from, i - from).Append("\\u").Append(((int)text[i]).ToString("X4"));
            from = i + 1;
        }
        return sb.Append(text, from, text.Length - from).ToString();
    }

    static int FirstLoneSurrogate(string s, int from)
    {
        for (int i = from; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return i;
        }
        return -1;
    }

    /// <summary>The value of a string element; false when it holds invalid UTF-16.</summary>
    public static bool TryGetString(JsonElement e, out string value)
    {
        try { value = e.GetString() ?? ""; return true; }
        catch (InvalidOperationException) { value = ""; return false; }
    }

    /// <summary>The name of a member; false when it holds invalid UTF-16.</summary>
    public static bool TryGetName(JsonProperty p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    /// <summary>
    /// The text without the members and array elements whose name or string value holds invalid UTF-16,
    /// at any depth, with one warning naming <paramref name="what"/> when any were dropped. Text that is
    /// not JSON comes back with only its raw lone surrogates escaped, for its reader to refuse as usual.
    /// </summary>
    public static string DropDamagedStrings(string text, string what) => DropDamagedStrings(text, what, out _);

    /// <inheritdoc cref="DropDamagedStrings(string, string)"/>
    /// <remarks>A null <paramref name="what"/> logs nothing (the caller reports it).</remarks>
    public static string DropDamagedStrings(string text, string? what, out int dropped)
    {
        dropped = 0;
        text = EscapeLoneSurrogates(text);
        if (!MayHoldSurrogateEscape(text)) return text;
        try
        {
            using var doc = JsonDocument.Parse(text, Lenient);
            int damaged = CountDamaged(doc.RootElement);
            if (damaged == 0) return text;
            var buffer = new ArrayBufferWriter<byte>(text.Length + 16);
            using (var w = new Utf8JsonWriter(buffer, Writer))
            {
                if (IsDamagedString(doc.RootElement)) w.WriteNullValue();
                else WriteClean(w, doc.RootElement);
            }
            dropped = damaged;
            if (what is not null) Debug.LogWarning($"[Json] {what}: {damaged} damaged text value{(damaged == 1 ? "" : "s")} (invalid UTF-16) dropped, the rest kept");
            return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (JsonException) { return text; }
    }

    // A surrogate can only reach the parser as a \uD800–\uDFFF escape once raw ones are escaped.
    static bool MayHoldSurrogateEscape(string s)
    {
        for (int i = s.IndexOf("\\u", StringComparison.Ordinal); i >= 0 && i + 3 < s.Length; i = s.IndexOf("\\u", i + 2, StringComparison.Ordinal))
            if (s[i + 2] is 'd' or 'D' && s[i + 3] is '8' or '9' or (>= 'a' and <= 'f') or (>= 'A' and <= 'F')) return true;
        return false;
    }

    static bool IsDamagedString(JsonElement e) => e.ValueKind == JsonValueKind.String && !TryGetString(e, out _);

    static int CountDamaged(JsonElement e)
    {
        int n = 0;
        switch (e.ValueKind)
        {
            case JsonValueKind.String: return IsDamagedString(e) ? 1 : 0;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    n += !TryGetName(p, out _) || IsDamagedString(p.Value) ? 1 : CountDamaged(p.Value);
                return n;
            case JsonValueKind.Array:
                foreach (var v in e.EnumerateArray()) n += CountDamaged(v);
                return n;
            default: return 0;
        }
    }

    static void WriteClean(Utf8JsonWriter w, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    if (!TryGetName(p, out var name) || IsDamagedString(p.Value)) continue;
                    w.WritePropertyName(name);
                    WriteClean(w, p.Value);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var v in e.EnumerateArray())
                    if (!IsDamagedString(v)) WriteClean(w, v);
                w.WriteEndArray();
                break;
            case JsonValueKind.String: w.WriteStringValue(e.GetString()); break;
            default: w.WriteRawValue(e.GetRawText(), skipInputValidation: true); break;
        }
    }
}
