using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>One vertex of UI geometry: local position, texture coordinate (v up) and colour.</summary>
public struct UiVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;
    public UiVertex(Vector2 p, Vector2 uv, Color32 c) { position = p; this.uv = uv; color = c; }
}

/// <summary>Growable vertex buffer of triangles, reused between rebuilds.</summary>
public sealed class UiMesh
{
    internal UiVertex[] _v = new UiVertex[24];
    public int Count { get; private set; }
    public ReadOnlySpan<UiVertex> Vertices => _v.AsSpan(0, Count);
    public void Clear() => Count = 0;

    public void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c)
    {
        Ensure(3);
        _v[Count++] = a; _v[Count++] = b; _v[Count++] = c;
    }

    /// <summary>Adds a quad from corners listed counter-clockwise from the lower left.</summary>
    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 c)
    {
        Ensure(6);
        _v[Count++] = new(p0, uv0, c); _v[Count++] = new(p1, uv1, c); _v[Count++] = new(p2, uv2, c);
        _v[Count++] = new(p0, uv0, c); _v[Count++] = new(p2, uv2, c); _v[Count++] = new(p3, uv3, c);
    }

    public void AddRect(Rect r, Rect uv, Color32 c)
    {
        if (r.width == 0f || r.height == 0f) return;
        AddQuad(new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax),
            new(uv.xMin, uv.yMin), new(uv.xMax, uv.yMin), new(uv.xMax, uv.yMax), new(uv.xMin, uv.yMax), c);
    }

    void Ensure(int n) { if (Count + n > _v.Length) Array.Resize(ref _v, Math.Max(_v.Length * 2, Count + n)); }
}

/// <summary>
/// A drawable UI element. Geometry is built in local space when something about it changes and
/// reused every frame; the canvas places it with the object's transform at draw time.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[RequireComponent(typeof(CanvasRenderer))]
public abstract class Graphic : UIBehaviour, IColorTarget
{
    Color _color = Color.white;
    bool _raycastTarget = true;
    Owned<UiMesh>? _mesh;
    internal bool _dirty = true;
    Rect _builtRect;
    internal int _depth = -1;   // draw index in its canvas this frame; -1 when not drawn
    internal Rect _clip;        // screen clip from masks; width < 0 means none
    internal float _drawAlpha = 1f;

    public virtual Color color { get => _color; set { if (_color == value) return; _color = value; SetVerticesDirty(); } }
    public virtual bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
    public Vector4 raycastPadding { get; set; }
    public bool maskable { get; set; } = true;
    public Material? material { get; set; }
    public int depth => _depth;

    public CanvasRenderer canvasRenderer => GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();
    public Canvas? canvas => Canvas.RootCanvasOf(transform);

    /// <summary>The texture the geometry samples: a Texture2D, a text raster, or null for plain white.</summary>
    internal virtual object? MainTexture => null;

    public void SetVerticesDirty() => _dirty = true;
    public void SetAllDirty() => _dirty = true;
    public void SetLayoutDirty() { }
    public void SetMaterialDirty() { }

    /// <summary>Fades the transition tint (not <see cref="color"/>); applied at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var cr = canvasRenderer;
        cr._tint = useAlpha ? target : new Color(target.r, target.g, target.b, cr._tint.a);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => canvasRenderer.SetAlpha(alpha);

    protected override void OnEnable() { rectTransform._graphic = this; SetVerticesDirty(); }
    protected override void OnDisable() { _depth = -1; }

    /// <summary>Builds the local-space geometry for the rectangle.</summary>
    protected abstract void OnPopulateMesh(UiMesh mesh, Rect rect);

    /// <summary>Geometry, rebuilt only when it went stale.</summary>
    internal UiMesh GetMesh()
    {
        var mesh = OwnedExtensions.Get(ref _mesh, this, static () => new UiMesh());
        var r = rectTransform.rect;
        int fx = DrawsOwnEffects ? 0 : EffectsKey();
        if (_dirty || !r.Equals(_builtRect) || fx != _builtEffects || NeedsRebuild())
        {
            _dirty = false;
            _builtRect = r;
            _builtEffects = fx;
            mesh.Clear();
            OnPopulateMesh(mesh, r);
            if (fx != 0) AddEffects(mesh);
        }
        return mesh;
    }

    int _builtEffects;

    /// <summary>Texts draw shadows and outlines into their own texture; other graphics copy their geometry.</summary>
    protected virtual bool DrawsOwnEffects => false;

    int EffectsKey()
    {
        var comps = gameObject.Components;
        int key = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Shadow sh && sh.enabled) key = key * 31 + sh._version + (sh is Outline ? 7 : 3) + 1;
        return key;
    }

    /// <summary>Offset copies of the geometry in the effect colours, behind it (one per shadow, four per outline).</summary>
    void AddEffects(UiMesh mesh)
    {
        int n = mesh.Count;
        var comps = gameObject.Components;
        var copies = new List<UiVertex>(n * 2);
        Span<Vector2> offs = stackalloc Vector2[4];
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow sh || !sh.enabled) continue;
            var d = sh.effectDistance;
            int k = 0;
            if (sh is Outline) { offs[k++] = new(d.X, d.Y); offs[k++] = new(d.X, -d.Y); offs[k++] = new(-d.X, d.Y); offs[k++] = new(-d.X, -d.Y); }
            else offs[k++] = d;
            Color ec = sh.effectColor;
            for (int o = 0; o < k; o++)
                for (int v = 0; v < n; v++)
                {
                    var src = mesh._v[v];
                    var c = sh.useGraphicAlpha ? new Color(ec.r, ec.g, ec.b, ec.a * src.color.a / 255f) : ec;
                    copies.Add(new UiVertex(src.position + offs[o], src.uv, c));
                }
        }
        var original = mesh.Vertices.ToArray();
        mesh.Clear();
        for (int v = 0; v < copies.Count; v += 3) mesh.AddTriangle(copies[v], copies[v + 1], copies[v + 2]);
        for (int v = 0; v < original.Length; v += 3) mesh.AddTriangle(original[v], original[v + 1], original[v + 2]);
    }

    /// <summary>Lets a graphic ask for a rebuild from state it does not track by setters.</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>Whether the screen point hits this graphic (rectangle test plus masks above it).</summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!RectTransformUtility.ToLocal(rectTransform, sp, eventCamera, out var lp)) return false;
        var r = rectTransform.rect;
        var pad = raycastPadding;
        r = new Rect(r.x + pad.X, r.y + pad.Y, r.width - pad.X - pad.Z, r.height - pad.Y - pad.W);
        if (!r.Contains(lp)) return false;
        // Masks above the graphic clip its hit area as they clip its drawing.
        for (var p = transform.parent; p is not null; p = p.parent)
        {
            var m = p.gameObject.GetComponent<Mask>();
            IMaskArea? area = m is not null && m.isActiveAndEnabled ? m : null;
            if (area is null) { var r2 = p.gameObject.GetComponent<RectMask2D>(); if (r2 is not null && r2.isActiveAndEnabled) area = r2; }
            if (area is null) continue;
            var mrt = p.gameObject.GetComponent<RectTransform>();
            if (mrt is null) continue;
            if (!RectTransformUtility.ToLocal(mrt, sp, eventCamera, out var mp) || !mrt.rect.Contains(mp)) return false;
        }
        return true;
    }

    internal Color32 Tinted(Color c)
    {
        var cr = GetComponent<CanvasRenderer>();
        var t = cr is null ? c : c * cr._tint;
        return t;
    }

    /// <summary>Shadow and outline effects on the object, in component order.</summary>
    internal void GetEffects(List<Shadow> into) { gameObject.GetComponents(into); }
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType { Simple, Sliced, Tiled, Filled }

/// <summary>A sprite (or a plain colour) in a rectangle, with nine-slice and fill modes.</summary>
public class Image : Graphic, ILayoutElement
{
    Sprite? _sprite;
    ImageType _type;
    float _fill = 1f;
    FillMethodKind _fillMethod = FillMethodKind.Radial360;
    int _fillOrigin;
    bool _clockwise = true, _preserve;

    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }
    internal enum FillMethodKind { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    public Sprite? sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetVerticesDirty(); } }
    public Sprite? overrideSprite { get => sprite; set => sprite = value; }
    public Type type { get => (Type)_type; set { _type = (ImageType)value; SetVerticesDirty(); } }
    public FillMethod fillMethod { get => (FillMethod)_fillMethod; set { _fillMethod = (FillMethodKind)value; SetVerticesDirty(); } }
    /// <summary>0..1 share shown in filled mode.</summary>
    public float fillAmount { get => _fill; set { var v = Mathf.Clamp01(value); if (v == _fill) return; _fill = v; SetVerticesDirty(); } }
    public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool fillClockwise { get => _clockwise; set { _clockwise = value; SetVerticesDirty(); } }
    public bool fillCenter { get; set; } = true;
    public bool preserveAspect { get => _preserve; set { _preserve = value; SetVerticesDirty(); } }
    public float pixelsPerUnitMultiplier { get; set; } = 1f;
    public float alphaHitTestMinimumThreshold { get; set; }

    internal override object? MainTexture => _sprite?.texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(_sprite.rect.width, _sprite.rect.height) / pixelsPerUnitMultiplier;
    }

    public float preferredWidth => _sprite?.rect.width ?? 0f;
    public float preferredHeight => _sprite?.rect.height ?? 0f;
    public float minWidth => 0f;
    public float minHeight => 0f;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;

    Rect SpriteUv()
    {
        if (_sprite is null) return new Rect(0, 0, 1, 1);
        var t = _sprite.texture; var r = _sprite.rect;
        return new Rect(r.x / t.width, r.y / t.height, r.width / t.width, r.height / t.height);
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        Color32 c = color;
        var uv = SpriteUv();
        if (_preserve && _sprite is not null && _sprite.rect.height > 0 && rect.height > 0)
        {
            float sa = _sprite.rect.width / _sprite.rect.height, ra = rect.width / rect.height;
            var piv = rectTransform.pivot;
            if (sa > ra) { float h = rect.width / sa; rect = new Rect(rect.x, rect.y + (rect.height - h) * piv.Y, rect.width, h); }
            else { float w = rect.height * sa; rect = new Rect(rect.x + (rect.width - w) * piv.X, rect.y, w, rect.height); }
        }
        switch (_type)
        {
            case ImageType.Sliced when _sprite is not null && _sprite.border != Vector4.Zero:
                AddSliced(mesh, rect, uv, c);
                break;
            case ImageType.Filled when _fill < 1f:
                AddFilled(mesh, rect, uv, c);
                break;
            case ImageType.Tiled when _sprite is not null && _sprite.rect.width > 0 && _sprite.rect.height > 0:
                AddTiled(mesh, rect, uv, c);
                break;
            default:
                mesh.AddRect(rect, uv, c);
                break;
        }
    }

    void AddSliced(UiMesh mesh, Rect rect, Rect uv, Color32 c)
    {
        var s = _sprite!;
        var b = s.border / MathF.Max(0.0001f, pixelsPerUnitMultiplier); // left, bottom, right, top in pixels
        var t = s.texture;
        // Borders shrink together when the rectangle is smaller than both borders.
        float sx = b.X + b.Z > rect.width && b.X + b.Z > 0 ? rect.width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > rect.height && b.Y + b.W > 0 ? rect.height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { rect.xMin, rect.xMin + b.X * sx, rect.xMax - b.Z * sx, rect.xMax };
        Span<float> ys = stackalloc float[] { rect.yMin, rect.yMin + b.Y * sy, rect.yMax - b.W * sy, rect.yMax };
        var sb = s.border;
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + sb.X / t.width, uv.xMax - sb.Z / t.width, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, uv.yMin + sb.Y / t.height, uv.yMax - sb.W / t.height, uv.yMax };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter) continue;
                mesh.AddRect(new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]), new Rect(us[x], vs[y], us[x + 1] - us[x], vs[y + 1] - vs[y]), c);
            }
    }

    /// <summary>The sprite repeated at its pixel size from the lower-left corner; the last row and column are cut.</summary>
    void AddTiled(UiMesh mesh, Rect rect, Rect uv, Color32 c)
    {
        float tw = _sprite!.rect.width / MathF.Max(0.0001f, pixelsPerUnitMultiplier), th = _sprite.rect.height / MathF.Max(0.0001f, pixelsPerUnitMultiplier);
        int nx = (int)MathF.Ceiling(rect.width / tw), ny = (int)MathF.Ceiling(rect.height / th);
        if ((long)nx * ny > 4096) { mesh.AddRect(rect, uv, c); return; } // absurd tiling: stretch instead
        for (int y = 0; y < ny; y++)
            for (int x = 0; x < nx; x++)
            {
                float x0 = rect.x + x * tw, y0 = rect.y + y * th;
                float w = MathF.Min(tw, rect.xMax - x0), h = MathF.Min(th, rect.yMax - y0);
                mesh.AddRect(new Rect(x0, y0, w, h), new Rect(uv.x, uv.y, uv.width * w / tw, uv.height * h / th), c);
            }
    }

    void AddFilled(UiMesh mesh, Rect rect, Rect uv, Color32 c)
    {
        if (_fill <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethodKind.Horizontal:
            {
                float w = rect.width * _fill, uw = uv.width * _fill;
                if (_fillOrigin == 1) mesh.AddRect(new Rect(rect.xMax - w, rect.y, w, rect.height), new Rect(uv.xMax - uw, uv.y, uw, uv.height), c);
                else mesh.AddRect(new Rect(rect.x, rect.y, w, rect.height), new Rect(uv.x, uv.y, uw, uv.height), c);
                break;
            }
            case FillMethodKind.Vertical:
            {
                float h = rect.height * _fill, uh = uv.height * _fill;
                if (_fillOrigin == 1) mesh.AddRect(new Rect(rect.x, rect.yMax - h, rect.width, h), new Rect(uv.x, uv.yMax - uh, uv.width, uh), c);
                else mesh.AddRect(new Rect(rect.x, rect.y, rect.width, h), new Rect(uv.x, uv.y, uv.width, uh), c);
                break;
            }
            default:
                AddRadial(mesh, rect, uv, c);
                break;
        }
    }

    /// <summary>A pie of the rectangle: a fan from the centre (or corner/edge) swept from the origin.</summary>
    void AddRadial(UiMesh mesh, Rect rect, Rect uv, Color32 c)
    {
        Vector2 centre; float startDeg, span;
        switch (_fillMethod)
        {
            case FillMethodKind.Radial90:
                // Origin: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; sweeps a quarter.
                centre = (_fillOrigin & 3) switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                startDeg = (_fillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                span = 90f;
                break;
            case FillMethodKind.Radial180:
                // Origin: 0 bottom, 1 left, 2 top, 3 right; sweeps a half.
                centre = (_fillOrigin & 3) switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                startDeg = (_fillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                span = 180f;
                break;
            default:
                // Origin: 0 bottom, 1 right, 2 top, 3 left.
                centre = new(0.5f, 0.5f);
                startDeg = (_fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                span = 360f;
                break;
        }
        if (_fillMethod != FillMethodKind.Radial360 && !_clockwise) startDeg -= span; // the other edge
        float sweep = span * _fill * (_clockwise ? -1f : 1f);
        float endDeg = startDeg + sweep;
        // The boundary of the rectangle is straight between its corners: fan through the corners inside the sweep.
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = startDeg;
        Span<Vector2> corners = stackalloc Vector2[] { new(1, 1), new(0, 1), new(0, 0), new(1, 0) };
        Span<float> inner = stackalloc float[4];
        int k = 0;
        foreach (var cn in corners)
        {
            var d = cn - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // Unwrap into the sweep's direction from the start.
            float rel = sweep < 0 ? Mathf.Repeat(startDeg - a, 360f) : Mathf.Repeat(a - startDeg, 360f);
            if (rel > 1e-3f && rel < MathF.Abs(sweep) - 1e-3f) inner[k++] = rel;
        }
        inner = inner[..k];
        inner.Sort();
        foreach (var rel in inner) angles[n++] = startDeg + (sweep < 0 ? -rel : rel);
        angles[n++] = endDeg;
        Vector2 Boundary(float deg)
        {
            float r = deg * Mathf.Deg2Rad;
            var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
            float tx = d.X > 1e-6f ? (1f - centre.X) / d.X : d.X < -1e-6f ? -centre.X / d.X : float.MaxValue;
            float ty = d.Y > 1e-6f ? (1f - centre.Y) / d.Y : d.Y < -1e-6f ? -centre.Y / d.Y : float.MaxValue;
            return centre + d * MathF.Min(tx, ty);
        }
        Vector2 Pos(Vector2 p) => new(rect.x + rect.width * p.X, rect.y + rect.height * p.Y);
        Vector2 Uv(Vector2 p) => new(uv.x + uv.width * p.X, uv.y + uv.height * p.Y);
        var cp = Pos(centre); var cu = Uv(centre);
        var prev = Boundary(angles[0]);
        for (int i = 1; i < n; i++)
        {
            var cur = Boundary(angles[i]);
            mesh.AddTriangle(new UiVertex(cp, cu, c), new UiVertex(Pos(prev), Uv(prev), c), new UiVertex(Pos(cur), Uv(cur), c));
            prev = cur;
        }
    }

    public override bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!base.Raycast(sp, eventCamera)) return false;
        if (alphaHitTestMinimumThreshold <= 0f || _sprite is null) return true;
        if (!RectTransformUtility.ToLocal(rectTransform, sp, eventCamera, out var lp)) return false;
        var r = rectTransform.rect; var sr = _sprite.rect;
        int px = (int)(sr.x + (lp.X - r.x) / r.width * sr.width), py = (int)(sr.y + (lp.Y - r.y) / r.height * sr.height);
        return _sprite.texture.GetPixel(px, py).a >= alphaHitTestMinimumThreshold;
    }
}

/// <summary>A whole texture in a rectangle, with a settable texture-coordinate window.</summary>
public sealed class RawImage : Graphic
{
    Texture2D? _texture;
    Rect _uv = new(0, 0, 1, 1);
    public Texture2D? texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }
    public Rect uvRect { get => _uv; set { _uv = value; SetVerticesDirty(); } }
    internal override object? MainTexture => _texture;
    protected override void OnPopulateMesh(UiMesh mesh, Rect rect) => mesh.AddRect(rect, _uv, color);
    public void SetNativeSize() { if (_texture is null) return; rectTransform.sizeDelta = new Vector2(_texture.width * _uv.width, _texture.height * _uv.height); }
}

internal interface IMaskArea { }

/// <summary>Clips children to this object's rectangle (drawing and hits); its own graphic draws unless hidden.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Mask : UIBehaviour, IMaskArea
{
    public bool showMaskGraphic { get; set; } = true;
}

/// <summary>Rectangular clip of the children without a graphic of its own.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class RectMask2D : UIBehaviour, IMaskArea
{
}

/// <summary>A copy of a text drawn behind it, offset by <see cref="effectDistance"/>.</summary>
public class Shadow : UIBehaviour
{
    Color _c = new(0, 0, 0, 0.5f);
    Vector2 _d = new(1, -1);
    internal int _version;
    public Color effectColor { get => _c; set { _c = value; _version++; } }
    public Vector2 effectDistance { get => _d; set { _d = value; _version++; } }
    public bool useGraphicAlpha { get; set; } = true;
}

/// <summary>Four offset copies behind a text, one per diagonal.</summary>
public sealed class Outline : Shadow { }
