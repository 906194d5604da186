/*
 * Holds the containers that saved data is made of and the System.Text.Json converters that write
 * them. Dict and SerializableDictionary keep a live dictionary beside plain lists: one hook copies
 * the dictionary into the lists before a save, the other rebuilds it from them after a load. For
 * Dict, the converter made by DictJsonConverterFactory runs both hooks itself. The in-place
 * converters share one shape: a base class writes the array or object frame, a subclass writes one
 * value, and NestedJson writes the members of nested records. Their reading goes back to the
 * serializer, so the hand-written output must keep the form it reads.
 */
using System.Numerics;
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// A dictionary that mirrors itself into a serializable list of key/value pairs before every save and
/// rebuilds itself from that list after every load (first pair of a key wins).
/// Stored as {"list": [{"key": …, "value": …}, …]}.
/// </summary>
[JsonConverter(typeof(DictJsonConverterFactory))]
public class Dict<TKey, TValue> : IDictionary<TKey, TValue>, ISerializationCallbackReceiver where TKey : notnull
{
    /// <summary>
    /// Only as fresh as the last hook run: a change to dict shows up here after OnBeforeSerialize,
    /// and a change made here is overwritten by the next save unless OnAfterDeserialize runs first.
    /// </summary>
    public List<_SerialKVPair> list = new();

    [JsonIgnore] public Dictionary<TKey, TValue> dict = new();

    /// <summary>
    /// Mutable on purpose of reuse: OnBeforeSerialize overwrites pairs in place. The members are
    /// fields, so they reach the JSON only when the serializer options include fields, and the
    /// parameterless constructor is the one the serializer picks.
    /// </summary>
    public sealed class _SerialKVPair
    {
        public TKey key = default!;
        public TValue value = default!;

        public _SerialKVPair() { }
        public _SerialKVPair(TKey key, TValue value) { this.key = key; this.value = value; }

        /// <summary>
        /// Clears the key but keeps the value. With a reference-type key the null makes
        /// OnAfterDeserialize skip the pair; with an int key it becomes 0, which still loads as an
        /// ordinary key.
        /// </summary>
        public _SerialKVPair Reset()
        {
            key = default!;
            return this;
        }
    }

    /// <summary>
    /// Reading a missing key throws KeyNotFoundException, while writing replaces an existing value,
    /// unlike Add.
    /// </summary>
    public TValue this[TKey key] { get => dict[key]; set => dict[key] = value; }
    public ICollection<TKey> Keys => dict.Keys;
    public ICollection<TValue> Values => dict.Values;
    public bool ContainsKey(TKey key) => dict.ContainsKey(key);

    /// <summary>
    /// A duplicate key is logged and the stored value kept, where the inner dictionary would throw.
    /// Callers that mean to overwrite must use the indexer or SetElementAtKey.
    /// </summary>
    public void Add(TKey key, TValue value)
    {
        if (dict.ContainsKey(key)) { Debug.LogError("The dictionary already contains the key " + key); return; }
        dict.Add(key, value);
    }

    public bool Remove(TKey key) => dict.Remove(key);
    public bool TryGetValue(TKey key, out TValue value) => dict.TryGetValue(key, out value!);
    public int Count => dict.Count;
    public bool IsReadOnly => false;
    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);
    public void Clear() => dict.Clear();
    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)dict).Contains(item);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => ((ICollection<KeyValuePair<TKey, TValue>>)dict).CopyTo(array, arrayIndex);
    public bool Remove(KeyValuePair<TKey, TValue> item) => dict.Remove(item.Key);
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => dict.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => dict.GetEnumerator();

    /// <summary>
    /// Compares values entry by entry, so the cost grows with Count, unlike ContainsKey.
    /// </summary>
    public bool Contains(TValue value) => dict.ContainsValue(value);
    public TValue GetElementAtKey(TKey key) => dict[key];
    public void SetElementAtKey(TKey key, TValue value) => dict[key] = value;

    /// <summary>
    /// ElementAt walks the entries up to the drawn index, so this too is linear. It relies on Range
    /// returning an index below Count, as ElementAt throws on Count itself.
    /// </summary>
    public KeyValuePair<TKey, TValue> GetRandomElement()
    {
        if (dict.Count == 0) throw new InvalidOperationException("the dictionary is empty");
        return dict.ElementAt(TunnelRun.Engine.Random.Range(0, dict.Count));
    }

    /// <summary>
    /// Reuses the pairs already in the list, then appends or trims. With 5 old pairs and 3 entries,
    /// the first three are overwritten and RemoveRange(3, 2) drops the rest; with 1 old pair and 3
    /// entries, one is overwritten and two are added.
    /// </summary>
    public void OnBeforeSerialize()
    {
        int i = 0;
        foreach (var (k, v) in dict)
        {
            if (i < list.Count)
            {
                // A loaded list can hold null entries; the assignment puts the new pair into the
                // list slot itself, not just into the local.
                var pair = list[i] ??= new _SerialKVPair();
                pair.key = k;
                pair.value = v;
            }
            else list.Add(new _SerialKVPair(k, v));
            i++;
        }
        // Without the trim, keys removed from the dictionary would come back on the next load.
        if (list.Count > dict.Count) list.RemoveRange(dict.Count, list.Count - dict.Count);
    }

    public void OnAfterDeserialize()
    {
        dict.Clear();
        foreach (var pair in list)
        {
            if (pair is null || pair.key is null) continue;
            // Add on the inner dictionary would throw at a repeated key and abort the load. With
            // TryAdd the pairs a=1, a=2 give a=1.
            dict.TryAdd(pair.key, pair.value);
        }
    }
}

/// <summary>A dictionary stored as parallel key and value lists (last duplicate key wins on load).</summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, ISerializationCallbackReceiver where TKey : notnull
{
    /// <summary>
    /// Entry i here belongs to entry i in values. OnBeforeSerialize fills both in one pass, so
    /// their lengths agree after it; changing one list alone shifts the pairing.
    /// </summary>
    public List<TKey> keys = new();
    public List<TValue> values = new();

    public void OnBeforeSerialize()
    {
        keys.Clear();
        values.Clear();
        foreach (var (k, v) in this)
        {
            keys.Add(k);
            values.Add(v);
        }
    }

    /// <summary>
    /// Stops at the shorter list, so 3 keys with 2 values load two pairs. Null keys are skipped
    /// because the indexer would throw on them.
    /// </summary>
    public void OnAfterDeserialize()
    {
        // Empties only the dictionary itself; keys and values are the source of the rebuild and
        // must stay.
        Clear();
        for (int i = 0; i < keys.Count && i < values.Count; i++)
            if (keys[i] is not null) this[keys[i]] = values[i];
    }
}

public sealed class StringStringDictionary : SerializableDictionary<string, string> { }
public sealed class StringIntDictionary : SerializableDictionary<string, int> { }

/// <summary>A reference to an engine object handed out as the interface it implements.</summary>
public sealed class InterF<T> where T : class
{
    /// <summary>
    /// Not saved, so it has to be set again after a load. Being public it can be set past the check
    /// in Component, which is why Interface tests the type once more.
    /// </summary>
    [JsonIgnore] public EngineObject? component;

    /// <summary>
    /// Null, an object of the wrong type and one that EngineObject.Exists rejects all end the same
    /// way: an error is logged and null returned.
    /// </summary>
    public T? Interface
    {
        get
        {
            if (component is T t && EngineObject.Exists(component)) return t;
            Debug.LogError("Component is not " + typeof(T).Name);
            return null;
        }
    }

    /// <summary>
    /// Setting null clears the reference quietly. Setting an object that does not implement T logs
    /// an error and leaves the previous reference in place.
    /// </summary>
    public EngineObject? Component
    {
        get => component;
        set
        {
            if (value is null) { component = null; return; }
            if (value is not T) { Debug.LogError("Component is not " + typeof(T).Name); return; }
            component = value;
        }
    }
}

/// <summary>Writes and reads a <see cref="Dict{TKey,TValue}"/> through its pair list, running its hooks.</summary>
public sealed class DictJsonConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// IsGenericType comes first because GetGenericTypeDefinition throws on a non-generic type. The
    /// match is exact, so a class derived from Dict is not accepted.
    /// </summary>
    public override bool CanConvert(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dict<,>);

    /// <summary>
    /// Closes DictConverter over the same type arguments: Dict&lt;int, string&gt; gets a
    /// DictConverter&lt;int, string&gt;.
    /// </summary>
    public override JsonConverter CreateConverter(Type t, JsonSerializerOptions options)
        => (JsonConverter)Activator.CreateInstance(typeof(DictConverter<,>).MakeGenericType(t.GetGenericArguments()))!;

    sealed class DictConverter<TKey, TValue> : JsonConverter<Dict<TKey, TValue>> where TKey : notnull
    {
        /// <summary>
        /// Starts on the opening brace and must end on its matching closing brace, as the
        /// serializer demands of a converter. A missing or null "list" leaves the new Dict empty.
        /// </summary>
        public override Dict<TKey, TValue>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a Dict is stored as an object");
            var result = new Dict<TKey, TValue>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("property name expected");
                var name = reader.GetString();
                // Steps from the name to its value, where both Deserialize and Skip expect to
                // start. Both end on the value's last token, so the loop's Read lands on the next
                // name or the closing brace.
                reader.Read();
                if (name == "list")
                {
                    var l = JsonSerializer.Deserialize<List<Dict<TKey, TValue>._SerialKVPair>>(ref reader, options);
                    if (l is not null) result.list = l;
                }
                else reader.Skip();
            }
            // Has to follow the loop: until it runs, the pairs sit in list and dict is still
            // empty.
            result.OnAfterDeserialize();
            return result;
        }

        /// <summary>
        /// The hook runs first, otherwise the list from the previous save would be written. The
        /// name "list" is fixed here and in Read, whatever naming policy the options carry.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Dict<TKey, TValue> value, JsonSerializerOptions options)
        {
            value.OnBeforeSerialize();
            writer.WriteStartObject();
            writer.WritePropertyName("list");
            JsonSerializer.Serialize(writer, value.list, options);
            writer.WriteEndObject();
        }
    }
}

/// <summary>
/// A member written in place in the serializer's own form and read the serializer's way: the serializer
/// makes a boxed enumerator or a stack of frames on every save of a record that nests maps, lists or objects.
/// </summary>
public abstract class InPlaceJsonConverter<T> : JsonConverter<T>
{
    /// <summary>
    /// Works only while the converter is attached to a member. Registered in the options or placed
    /// on T itself, it would be chosen again by this call and recurse without end.
    /// </summary>
    public sealed override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        => JsonSerializer.Deserialize<T>(ref reader, options);
}

/// <summary>An int-keyed dictionary as the serializer writes it ({"12": ..., ...}, in the dictionary's order).</summary>
public abstract class IntKeyMapJsonConverter<TValue> : InPlaceJsonConverter<Dictionary<int, TValue>>
{
    /// <summary>
    /// Must write exactly one JSON value for each call, null included, because the property name is
    /// already out.
    /// </summary>
    protected abstract void WriteValue(Utf8JsonWriter writer, TValue value);

    public sealed override void Write(Utf8JsonWriter writer, Dictionary<int, TValue> value, JsonSerializerOptions options)
    {
        // Eleven bytes hold the longest int, "-2147483648". The buffer is reused for each key,
        // which works because WritePropertyName copies the bytes out.
        Span<byte> key = stackalloc byte[11];
        writer.WriteStartObject();
        foreach (var (k, v) in value)
        {
            System.Buffers.Text.Utf8Formatter.TryFormat(k, key, out int n);
            writer.WritePropertyName(key[..n]);
            WriteValue(writer, v);
        }
        writer.WriteEndObject();
    }
}

/// <summary>A list as the serializer writes it ([..., ...]).</summary>
public abstract class ListJsonConverter<TItem> : InPlaceJsonConverter<List<TItem>>
{
    protected abstract void WriteItem(Utf8JsonWriter writer, TItem item);

    public sealed override void Write(Utf8JsonWriter writer, List<TItem> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in value) WriteItem(writer, item);
        writer.WriteEndArray();
    }
}

/// <summary>An int-to-int dictionary ({"12": 3, ...}).</summary>
public sealed class IntMapJsonConverter : IntKeyMapJsonConverter<int>
{
    protected override void WriteValue(Utf8JsonWriter writer, int value) => writer.WriteNumberValue(value);
}

/// <summary>The missions' states ({"12": {"id": 12, ...}, ...}, a missing state as null).</summary>
public sealed class MissionStatesJsonConverter : IntKeyMapJsonConverter<MissionState>
{
    protected override void WriteValue(Utf8JsonWriter writer, MissionState value)
    {
        if (value is null) writer.WriteNullValue(); else NestedJson.Mission(writer, value);
    }
}

/// <summary>An int list ([4, 2]).</summary>
public sealed class IntListJsonConverter : ListJsonConverter<int>
{
    protected override void WriteItem(Utf8JsonWriter writer, int item) => writer.WriteNumberValue(item);
}

/// <summary>
/// Writers of the progression's nested members in the serializer's own form. The serializer makes a stack
/// of frames on every save that nests an object in an object; these write the members in place instead.
/// Reading goes the serializer's way. A member added to these types must be added here too.
/// </summary>
internal static class NestedJson
{
    /// <summary>
    /// Escaped and encoded once instead of on each save. The spellings are part of the save format,
    /// since the serializer matches them to members when reading.
    /// </summary>
    static readonly JsonEncodedText X = JsonEncodedText.Encode("x"), Y = JsonEncodedText.Encode("y"), Z = JsonEncodedText.Encode("z");
    static readonly JsonEncodedText Position = JsonEncodedText.Encode("position"), Rotation = JsonEncodedText.Encode("rotation");
    static readonly JsonEncodedText FurnitureID = JsonEncodedText.Encode("FurnitureID"), TransformName = JsonEncodedText.Encode("Transform"),
        IsPlaced = JsonEncodedText.Encode("IsPlaced");
    static readonly JsonEncodedText Id = JsonEncodedText.Encode("id"), Px = JsonEncodedText.Encode("px"), Py = JsonEncodedText.Encode("py"),
        Pz = JsonEncodedText.Encode("pz"), State = JsonEncodedText.Encode("state");

    /// <summary>A float as the serializer writes it with named literals allowed.</summary>
    public static void Float(Utf8JsonWriter w, JsonEncodedText name, float v)
    {
        w.WritePropertyName(name);
        // JSON has no number form for NaN or the infinities and WriteNumberValue throws on them,
        // so they go out as strings. Reading them back needs options that allow named
        // floating-point literals.
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    static void Vector(Utf8JsonWriter w, JsonEncodedText name, Vector3 v)
    {
        w.WritePropertyName(name);
        w.WriteStartObject();
        Float(w, X, v.X);
        Float(w, Y, v.Y);
        Float(w, Z, v.Z);
        w.WriteEndObject();
    }

    public static void Transform(Utf8JsonWriter w, TransformData t)
    {
        w.WriteStartObject();
        Vector(w, Position, t.Position);
        Vector(w, Rotation, t.StoredEuler);
        w.WriteEndObject();
    }

    public static void Decor(Utf8JsonWriter w, DecorData d)
    {
        w.WriteStartObject();
        w.WriteNumber(FurnitureID, d.FurnitureID);
        // A missing transform leaves the whole property out instead of writing it as null.
        if (d.Transform is { } t) { w.WritePropertyName(TransformName); Transform(w, t); }
        w.WriteBoolean(IsPlaced, d.IsPlaced);
        w.WriteEndObject();
    }

    static readonly JsonEncodedText Status = JsonEncodedText.Encode("status"), Progress = JsonEncodedText.Encode("progress"),
        Required = JsonEncodedText.Encode("required");

    public static void Mission(Utf8JsonWriter w, MissionState m)
    {
        w.WriteStartObject();
        w.WriteNumber(Id, m.id);
        w.WriteNumber(Status, m.status);
        w.WriteNumber(Progress, m.progress);
        w.WriteNumber(Required, m.required);
        w.WriteEndObject();
    }

    /// <summary>
    /// The position lies flat as px, py and pz instead of in a nested object, and goes through
    /// Float so that a non-finite coordinate does not stop the save.
    /// </summary>
    public static void Buried(Utf8JsonWriter w, BuriedItemData b)
    {
        w.WriteStartObject();
        w.WriteNumber(Id, b.id);
        Float(w, Px, b.px);
        Float(w, Py, b.py);
        Float(w, Pz, b.pz);
        w.WriteNumber(State, b.state);
        w.WriteEndObject();
    }
}

public sealed class TransformJsonConverter : InPlaceJsonConverter<TransformData>
{
    public override void Write(Utf8JsonWriter writer, TransformData value, JsonSerializerOptions options) => NestedJson.Transform(writer, value);
}

public sealed class DecorListJsonConverter : ListJsonConverter<DecorData>
{
    protected override void WriteItem(Utf8JsonWriter writer, DecorData item)
    {
        // The list loop hands null entries straight to this method, as the serializer's own null
        // handling covers the list as a whole. Writing null keeps the other entries at their
        // positions.
        if (item is null) writer.WriteNullValue(); else NestedJson.Decor(writer, item);
    }
}

public sealed class BuriedListJsonConverter : ListJsonConverter<BuriedItemData>
{
    protected override void WriteItem(Utf8JsonWriter writer, BuriedItemData item)
    {
        if (item is null) writer.WriteNullValue(); else NestedJson.Buried(writer, item);
    }
}
