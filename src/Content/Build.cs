/*
 * Shortens the making of textures, materials, primitives, groups and UI elements for the scene
 * builders. Textures are shared through a cache by key that empties when the world resets, while
 * materials and objects are new on each call. Positions and scales are local to the parent given,
 * or to the scene when it is null.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Content;

/// <summary>Small helpers for building scene objects out of primitives.</summary>
internal static class Build
{
    static readonly Dictionary<string, Texture2D> s_tex = new();
    static Build() { World.WorldReset += s_tex.Clear; }

    /// <summary>
    /// The key alone decides what comes back: make runs only when the key is absent, so two
    /// different pictures under one key would both show the first.
    /// </summary>
    public static Texture2D Tex(string key, Func<Texture2D> make)
    {
        if (!s_tex.TryGetValue(key, out var t)) s_tex[key] = t = make();
        return t;
    }

    /// <summary>
    /// Each call gives a new material, so recolouring one leaves the others alone; pass the same
    /// instance to several parts to have them change together.
    /// </summary>
    public static Material Lit(Color c, Texture2D? tex = null, Vector2? tiling = null)
    {
        var m = new Material("Lit") { color = c };
        if (tex is not null) m.mainTexture = tex;
        if (tiling is { } s) m.mainTextureScale = s;
        return m;
    }

    /// <summary>A UI image of <paramref name="size"/> centred at <paramref name="at"/> in its parent.</summary>
    public static RectTransform UiBox(string name, Transform parent, Vector2 at, Vector2 size, Color color, out Image image)
    {
        image = UiFactory.Image(name, parent, color);
        return image.rectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
    }

    /// <summary>A UI text in a <paramref name="box"/> centred at <paramref name="at"/> in its parent.</summary>
    public static Text UiText(string name, Transform parent, string text, int size, Color color, Vector2 at, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.Text(name, parent, text, size, color);
        t.rectTransform.Place(new Vector2(0.5f, 0.5f), at, box);
        t.alignment = align;
        return t;
    }

    /// <summary>
    /// The parent is set before the local position, scale and rotation, so those values are read in
    /// the parent's frame. Only this object gets the layer.
    /// </summary>
    public static GameObject Prim(PrimitiveType type, string name, Transform? parent, Vector3 pos, Vector3 scale, Material mat,
        int layer = 0, bool collider = true, Vector3? euler = null)
    {
        var go = GameObject.CreatePrimitive(type);
        go.name = name;
        go.layer = layer;
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        if (euler is { } e) go.transform.localRotation = VectorEx.Euler(e);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
        // Removed at once rather than later, so code that runs next in the same build does not
        // meet the collider.
        if (!collider) { var c = go.GetComponent<Collider>(); if (c != null) EngineObject.DestroyImmediate(c); }
        return go;
    }

    public static GameObject Box(string name, Transform? parent, Vector3 pos, Vector3 scale, Material mat, int layer = 0, bool collider = true)
        => Prim(PrimitiveType.Cube, name, parent, pos, scale, mat, layer, collider);

    public static GameObject Group(string name, Transform? parent = null, Vector3? pos = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        if (pos is { } p) go.transform.localPosition = p;
        return go;
    }

    /// <summary>
    /// Goes down through the whole hierarchy, overwriting any layer a child was given before.
    /// </summary>
    public static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        for (int i = 0; i < go.transform.childCount; i++) SetLayer(go.transform.GetChild(i).gameObject, layer);
    }

    /// <summary>
    /// Hue is in turns, not degrees, and wraps. For example h = -0.25 becomes 0.75, then 4.5 after
    /// scaling; sector 4 with f = 0.5 gives (0.5, 0, 1) at full saturation and value.
    /// </summary>
    public static Color Hsv(float h, float s, float v)
    {
        // The remainder keeps the sign of a negative hue, so 1 is added and the remainder taken
        // again to land in 0 to 1.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)h; float f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch { 0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t), 3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q) };
    }
}
