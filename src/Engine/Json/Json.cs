using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TunnelRun.Engine;

/// <summary>Before-save and after-load hooks for plain serialisable classes.</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}

/// <summary>JSON options shared by the engine and the game.</summary>
public static class JsonSettings
{
    /// <summary>
    /// Save files: indented, UTF-8 without BOM, public fields in declared order (properties only with
    /// [JsonInclude]), unknown keys ignored, nulls skipped on read and not written, enums as integers,
    /// int-keyed maps as objects, case-sensitive names.
    /// </summary>
    public static readonly JsonSerializerOptions SaveFile = Build(indented: true);

    /// <summary>The same rules, compact.</summary>
    public static readonly JsonSerializerOptions Compact = Build(indented: false);

    static JsonSerializerOptions Build(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IncludeFields = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsInDeclaredOrder } },
        };
        o.MakeReadOnly();
        return o;
    }

    static void FieldsInDeclaredOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var keep = new List<(JsonPropertyInfo p, int depth, int token)>();
        foreach (var p in info.Properties)
        {
            var member = p.AttributeProvider as MemberInfo;
            if (member is PropertyInfo pi && pi.GetCustomAttribute<JsonIncludeAttribute>() is null) continue;
            if (member is FieldInfo fi && fi.IsDefined(typeof(NonSerializedAttribute), false)) continue; // [NonSerialized] fields stay out of save files
            // A null in the file leaves the constructor's value in place.
            var set = p.Set;
            if (set is not null) p.Set = (obj, val) => { if (val is not null) set(obj, val); };
            int depth = 0;
            for (var t = member?.DeclaringType; t?.BaseType is not null; t = t.BaseType) depth++;
            keep.Add((p, depth, member?.MetadataToken ?? 0));
        }
        keep.Sort((a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.token.CompareTo(b.token));
        info.Properties.Clear();
        foreach (var k in keep) info.Properties.Add(k.p);

        if (typeof(ISerializationCallbackReceiver).IsAssignableFrom(info.Type))
        {
            info.OnSerializing = obj => ((ISerializationCallbackReceiver)obj).OnBeforeSerialize();
            info.OnDeserialized = obj => ((ISerializationCallbackReceiver)obj).OnAfterDeserialize();
        }
    }
}

/// <summary>The engine's JSON utility over <see cref="JsonSettings"/>.</summary>
public static class JsonUtility
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string ToJson(object? obj, bool prettyPrint = false)
        => obj is null ? "" : JsonSerializer.Serialize(obj, obj.GetType(), prettyPrint ? JsonSettings.SaveFile : JsonSettings.Compact);

    public static byte[] ToUtf8(object obj) => Utf8NoBom.GetBytes(ToJson(obj, true));

    /// <summary>Fills a new T from its public fields by name; absent fields keep their defaults. Malformed text throws.</summary>
    /// <remarks>A value whose text is invalid UTF-16 is left out, as if absent (one warning).</remarks>
    public static T FromJson<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException("empty JSON text");
        json = JsonText.DropDamagedStrings(json, typeof(T).Name);
        return JsonSerializer.Deserialize<T>(json, JsonSettings.Compact) ?? throw new JsonException("JSON text is null");
    }

    public static object FromJson(string json, Type type)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException("empty JSON text");
        json = JsonText.DropDamagedStrings(json, type.Name);
        return JsonSerializer.Deserialize(json, type, JsonSettings.Compact) ?? throw new JsonException("JSON text is null");
    }

    /// <summary>Overwrites the fields of an existing object with those present in the text.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException("empty JSON text");
        json = JsonText.DropDamagedStrings(json, target.GetType().Name);
        var fresh = FromJson(json, target.GetType());
        using var doc = JsonDocument.Parse(json);
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            var f = target.GetType().GetField(prop.Name, BindingFlags.Instance | BindingFlags.Public);
            if (f is not null) { f.SetValue(target, f.GetValue(fresh)); continue; }
            var p = target.GetType().GetProperty(prop.Name, BindingFlags.Instance | BindingFlags.Public);
            if (p is not null && p.CanWrite && p.GetCustomAttribute<JsonIncludeAttribute>() is not null) p.SetValue(target, p.GetValue(fresh));
        }
    }
}

/// <summary>
/// Reads any JSON text into nested dictionaries (members in document order), lists, strings,
/// longs, doubles, bools and nulls; writes such trees back.
/// </summary>
public static class MiniJson
{
    /// <summary>
    /// The parsed tree, or null when the text is not JSON. A member or element whose text is invalid
    /// UTF-16 is left out (one warning); the rest of the tree is kept.
    /// </summary>
    public static object? Deserialize(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            json = JsonText.DropDamagedStrings(json, "MiniJson");
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Convert(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return null; }
    }

    static object? Convert(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => ConvertObject(e),
        JsonValueKind.Array => e.EnumerateArray().Select(Convert).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    static OrderedDictionary<string, object?> ConvertObject(JsonElement e)
    {
        var d = new OrderedDictionary<string, object?>();
        foreach (var p in e.EnumerateObject()) d[p.Name] = Convert(p.Value);
        return d;
    }

    public static string Serialize(object? tree)
    {
        var sb = new StringBuilder();
        Write(sb, tree);
        return sb.ToString();
    }

    static void Write(StringBuilder sb, object? v)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            case string s: sb.Append(JsonSerializer.Serialize(s, JsonSettings.Compact)); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case float f: sb.Append(f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)); break;
            case IFormattable n when v is int or long or short or byte or uint or ulong or decimal: sb.Append(n.ToString(null, System.Globalization.CultureInfo.InvariantCulture)); break;
            case System.Collections.IDictionary dict:
                sb.Append('{');
                bool first = true;
                foreach (System.Collections.DictionaryEntry kv in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    Write(sb, kv.Key.ToString());
                    sb.Append(':');
                    Write(sb, kv.Value);
                }
                sb.Append('}');
                break;
            case System.Collections.IEnumerable list:
                sb.Append('[');
                bool f1 = true;
                foreach (var item in list)
                {
                    if (!f1) sb.Append(',');
                    f1 = false;
                    Write(sb, item);
                }
                sb.Append(']');
                break;
            default: Write(sb, v.ToString()); break;
        }
    }
}
