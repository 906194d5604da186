using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. The object's <see cref="Transform"/>
/// stays the hierarchy and holds the resulting local position, rotation and scale; this component
/// keeps anchors, pivot, anchored position and size and writes the local position from them.
/// Units are canvas units (screen pixels divided by the canvas scale), y up.
/// </summary>
public sealed class RectTransform : Component, IAnchoredPosition
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);
    Vector3 _writtenLocal;
    Transform? _writtenParent;
    bool _written;
    internal int _layoutVersion;

    // Cached links to the UI parts of this object; set by the parts themselves when they enable.
    internal Graphic? _graphic;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin == value) return; Sync(); _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax == value) return; Sync(); _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { if (_pivot == value) return; Sync(); _pivot = value; Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; Sync(); _sizeDelta = value; Changed(); } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); if (_anchoredPosition == value) return; _anchoredPosition = value; Changed(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, transform.localPosition.Z); }
        set { anchoredPosition = new Vector2(value.X, value.Y); var lp = transform.localPosition; if (lp.Z != value.Z) { transform.localPosition = new Vector3(lp.X, lp.Y, value.Z); _writtenLocal = transform.localPosition; } }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { var a = anchoredPosition; return a - _sizeDelta * _pivot; }
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { var a = anchoredPosition; return a + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local space: pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal Vector2 Size
    {
        get
        {
            var ps = ParentRect.size;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    Rect ParentRect
    {
        get
        {
            var prt = ParentRt;
            return prt is null ? default : prt.rect;
        }
    }

    // The parent's rect transform, looked up again only when the parent changes.
    Transform? _parentSeen;
    RectTransform? _parentRt;
    bool _parentLooked;
    RectTransform? ParentRt
    {
        get
        {
            var p = transform.parent;
            if (!_parentLooked || !ReferenceEquals(p, _parentSeen) || (_parentRt is null ? p is not null : _parentRt._destroyed))
            {
                _parentSeen = p;
                _parentRt = p?.gameObject.GetComponent<RectTransform>();
                _parentLooked = true;
            }
            return _parentRt;
        }
    }

    Vector2 AnchorReference(Rect parent)
    {
        var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(parent.x + parent.width * a.X, parent.y + parent.height * a.Y);
    }

    /// <summary>Picks up a local position someone wrote straight to the transform (or a reparent that moved it).</summary>
    void Sync()
    {
        if (!IsAttachedSafe) return;
        var t = transform;
        if (!_written) { _written = true; _writtenLocal = t.localPosition; _writtenParent = t.parent; var r0 = AnchorReference(ParentRect); _anchoredPosition = new Vector2(_writtenLocal.X - r0.X, _writtenLocal.Y - r0.Y); return; }
        var lp = t.localPosition;
        if (lp != _writtenLocal)
        {
            var r = AnchorReference(ParentRect);
            _anchoredPosition = new Vector2(lp.X - r.X, lp.Y - r.Y);
            _writtenLocal = lp;
            _writtenParent = t.parent;
        }
        else if (!ReferenceEquals(_writtenParent, t.parent))
        {
            _writtenParent = t.parent; // reparented keeping local values: anchored position stays
        }
    }

    bool IsAttachedSafe => IsAttached;

    void Changed()
    {
        _layoutVersion++;
        Apply();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    /// <summary>Writes the local position from the anchored position under the current parent size.</summary>
    internal void Apply()
    {
        if (!IsAttachedSafe) return;
        var t = transform;
        var r = AnchorReference(ParentRect);
        var lp = t.localPosition;
        var n = new Vector3(r.X + _anchoredPosition.X, r.Y + _anchoredPosition.Y, lp.Z);
        if (n != lp) t.localPosition = n;
        _writtenLocal = n;
        _writtenParent = t.parent;
        _written = true;
    }

    /// <summary>Per-frame refresh from the canvas: follow parent size changes and direct transform writes.</summary>
    internal void Refresh() { Sync(); Apply(); }

    protected override void Awake() { Sync(); }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentRect.size;
        var sd = _sizeDelta;
        int i = (int)axis;
        float parent = i == 0 ? ps.X : ps.Y;
        float span = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        if (i == 0) sd.X = size - parent * span; else sd.Y = size - parent * span;
        sizeDelta = sd;
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        Sync();
        float anchor = end ? 1f : 0f;
        if (axis == 0) { _anchorMin.X = anchor; _anchorMax.X = anchor; _sizeDelta.X = size; _anchoredPosition.X = end ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X; }
        else { _anchorMin.Y = anchor; _anchorMax.Y = anchor; _sizeDelta.Y = size; _anchoredPosition.Y = end ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y; }
        Changed();
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    /// <summary>Corners in world space, clockwise from the lower left.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("need an array of four corners", nameof(corners));
        GetLocalCorners(corners);
        var m = transform.localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("need an array of four corners", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>World position of the pivot (the transform's position).</summary>
    public Vector3 position { get => transform.position; set => transform.position = value; }

    public void SetAsLastSibling() => transform.SetAsLastSibling();
    public void SetAsFirstSibling() => transform.SetAsFirstSibling();
    public void SetSiblingIndex(int i) => transform.SetSiblingIndex(i);
    public int GetSiblingIndex() => transform.GetSiblingIndex();

    /// <summary>Stretches over the parent: anchors 0..1, pivot centred, offsets zero.</summary>
    public void Stretch() => Stretch(Vector2.Zero, Vector2.One);

    /// <summary>Stretches over the part of the parent between the anchors: pivot centred, offsets zero.</summary>
    public void Stretch(Vector2 anchorMin, Vector2 anchorMax)
    {
        Sync();
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        Changed();
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="pos"/> from one point of the parent (both anchors there).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pos, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = pos;
        sizeDelta = size;
        return this;
    }

    internal static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}

public static class RectTransformExtensions
{
    /// <summary>The object's rect transform, added when it has none.</summary>
    public static RectTransform rectTransform(this GameObject go) => RectTransform.Of(go);
    public static RectTransform? AsRect(this Transform t) => t.gameObject.GetComponent<RectTransform>();
}

/// <summary>Screen and rectangle conversions (screen points in pixels, bottom-left origin).</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point into the rectangle's local space. With no camera the canvas is taken
    /// as a screen overlay; with a camera the point's ray meets the rectangle's plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (rect is null) return false;
        if (cam is null) cam = Canvas.RootCanvasOf(rect)?.eventCamera;
        return ToLocal(rect, screenPoint, cam, out localPoint);
    }

    /// <summary>The conversion itself: no camera means screen-overlay space (world units are pixels).</summary>
    internal static bool ToLocal(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (cam is null)
        {
            // Overlay world space is screen pixels with z toward the viewer; solve for z = 0 in local space.
            if (!Matrix4x4.Invert(rect.transform.localToWorldMatrix, out var inv)) return false;
            var p0 = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
            var p1 = Vector3.Transform(new Vector3(screenPoint, 1f), inv);
            var dz = p1.Z - p0.Z;
            // Seen edge-on (turned 90° about x or y) the rectangle covers no screen point.
            if (MathF.Abs(dz) < 1e-9f) return false;
            float t = -p0.Z / dz;
            var p = p0 + (p1 - p0) * t;
            localPoint = new Vector2(p.X, p.Y);
            return true;
        }
        var ray = cam.ScreenPointToRay(screenPoint);
        var tr = rect.transform;
        var n = Vector3.Normalize(tr.TransformDirection(-Vector3.UnitZ));
        var o = tr.position;
        float denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float dist = Vector3.Dot(o - ray.origin, n) / denom;
        if (dist < 0f) return false;
        var hit = tr.InverseTransformPoint(ray.GetPoint(dist));
        localPoint = new Vector2(hit.X, hit.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var lp)) return false;
        worldPoint = rect.transform.TransformPoint(new Vector3(lp, 0f));
        return true;
    }

    /// <summary>Whether the screen point lies inside the rectangle (left and bottom edges inside, right and top outside).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var lp)) return false;
        return rect.rect.Contains(lp);
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
