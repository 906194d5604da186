/*
 * Keeps shader parameters as values looked up by string name, both per material and program-wide.
 * A material's setters write into one table per value type and raise a counter; its getters return
 * a fixed default for a name not stored, and shortcuts such as the main colour go through the same
 * pair. The signature flattens shader, queue and tables into one text, so two materials can be
 * compared by value. The global tables are a separate static store, and no material getter falls
 * back to them.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Shader name plus named values. Renderers share a material unless one asks for its own copy
/// (<see cref="Renderer.material"/>). Well-known names: "_Color", "_MainTex", "_TintColor".
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// Each value type has its own table, so one name can hold a float and a colour at once without
    /// either replacing the other.
    /// </summary>
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color> _colors = new();
    readonly Dictionary<string, Texture2D?> _textures = new();
    readonly Dictionary<string, Vector4> _vectors = new();
    readonly Dictionary<string, (Vector2 offset, Vector2 scale)> _st = new();

    public Material(string shader = "Lit") { this.shader = shader; name = shader; }
    /// <summary>
    /// Copies the tables entry by entry, so later sets on either material leave the other alone,
    /// while both refer to the same textures. Entries are written directly rather than through the
    /// setters, so the copy's Version starts at 0.
    /// </summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._st) _st[kv.Key] = kv.Value;
        enableInstancing = source.enableInstancing;
    }

    /// <summary>"Lit", "Unlit", "VertexColor", "Transparent", "TerrainLayers", "Hologram", … as the renderer knows them.</summary>
    public string shader { get; set; }
    public int renderQueue { get; set; } = 2000;
    public bool enableInstancing { get; set; }
    /// <summary>
    /// Rises by one on each Set call, even if the value equals the stored one. Assigning shader,
    /// renderQueue or enableInstancing leaves it unchanged.
    /// </summary>
    public int Version { get; private set; }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    /// <summary>
    /// A texture stored as null still counts as present; a name with only an offset or scale does
    /// not.
    /// </summary>
    public bool HasProperty(string n) => _floats.ContainsKey(n) || _colors.ContainsKey(n) || _textures.ContainsKey(n) || _vectors.ContainsKey(n);
    public float GetFloat(string n) => _floats.TryGetValue(n, out var v) ? v : 0f;
    public void SetFloat(string n, float v) { _floats[n] = v; Version++; }
    public int GetInt(string n) => (int)GetFloat(n);
    /// <summary>
    /// Stored as a float, so integers are exact only up to 16777216 in magnitude; 16777217 reads
    /// back as 16777216.
    /// </summary>
    public void SetInt(string n, int v) => SetFloat(n, v);
    public Color GetColor(string n) => _colors.TryGetValue(n, out var c) ? c : Color.white;
    public void SetColor(string n, Color c) { _colors[n] = c; Version++; }
    public Vector4 GetVector(string n) => _vectors.TryGetValue(n, out var v) ? v : Vector4.Zero;
    public void SetVector(string n, Vector4 v) { _vectors[n] = v; Version++; }
    public Texture2D? GetTexture(string n) => _textures.TryGetValue(n, out var t) ? t : null;
    public void SetTexture(string n, Texture2D? t) { _textures[n] = t; Version++; }
    public Vector2 GetTextureOffset(string n) => _st.TryGetValue(n, out var s) ? s.offset : Vector2.Zero;
    public Vector2 GetTextureScale(string n) => _st.TryGetValue(n, out var s) ? s.scale : Vector2.One;
    /// <summary>
    /// Offset and scale share one entry, so the current scale is read and written back. Setting
    /// offset (0.5, 0) on a new name stores scale (1, 1) with it.
    /// </summary>
    public void SetTextureOffset(string n, Vector2 o) { _st[n] = (o, GetTextureScale(n)); Version++; }
    public void SetTextureScale(string n, Vector2 s) { _st[n] = (GetTextureOffset(n), s); Version++; }
    public IEnumerable<string> TextureNames => _textures.Keys;

    /// <summary>Everything the renderer reads, as text: equal for materials that draw alike (textures by instance).</summary>
    internal string Signature()
    {
        var sb = new System.Text.StringBuilder(shader).Append('|').Append(renderQueue);
        // Keys are sorted because dictionary order can depend on insertion history. The type
        // letter keeps equal names in different tables apart, and invariant "R" formatting keeps
        // culture out of the text: "Lit", queue 2000 and a float _Glow of 0.5 give
        // "Lit|2000|f_Glow=0.5".
        foreach (var k in _floats.Keys.Order(StringComparer.Ordinal)) sb.Append("|f").Append(k).Append('=').Append(_floats[k].ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        foreach (var k in _colors.Keys.Order(StringComparer.Ordinal)) { var c = _colors[k]; sb.Append("|c").Append(k).Append('=').Append(FormattableString.Invariant($"{c.r:R},{c.g:R},{c.b:R},{c.a:R}")); }
        foreach (var k in _textures.Keys.Order(StringComparer.Ordinal)) sb.Append("|t").Append(k).Append('=').Append(_textures[k] is { } t ? t.GetInstanceID() : 0);
        foreach (var k in _vectors.Keys.Order(StringComparer.Ordinal)) { var v = _vectors[k]; sb.Append("|v").Append(k).Append('=').Append(FormattableString.Invariant($"{v.X:R},{v.Y:R},{v.Z:R},{v.W:R}")); }
        foreach (var k in _st.Keys.Order(StringComparer.Ordinal)) { var v = _st[k]; sb.Append("|s").Append(k).Append('=').Append(FormattableString.Invariant($"{v.offset.X:R},{v.offset.Y:R},{v.scale.X:R},{v.scale.Y:R}")); }
        return sb.ToString();
    }
}

/// <summary>Values every shader can read (fog, ambient, time of day); set with <see cref="Shader.SetGlobalFloat"/> and friends.</summary>
public static class Shader
{
    static readonly Dictionary<string, float> s_floats = new();
    static readonly Dictionary<string, Color> s_colors = new();
    static readonly Dictionary<string, Vector4> s_vectors = new();
    public static void SetGlobalFloat(string n, float v) => s_floats[n] = v;
    public static void SetGlobalColor(string n, Color c) => s_colors[n] = c;
    public static void SetGlobalVector(string n, Vector4 v) => s_vectors[n] = v;
    public static float GetGlobalFloat(string n, float def = 0f) => s_floats.TryGetValue(n, out var v) ? v : def;
    public static Color GetGlobalColor(string n) => s_colors.TryGetValue(n, out var v) ? v : Color.white;
    public static Vector4 GetGlobalVector(string n) => s_vectors.TryGetValue(n, out var v) ? v : Vector4.Zero;
    /// <summary>
    /// .NET seeds string hashes per process, so an id holds only within one run and must not be
    /// saved.
    /// </summary>
    public static int PropertyToID(string n) => n.GetHashCode(StringComparison.Ordinal);
}
