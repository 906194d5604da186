using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>One run of triangles with one texture and one clip rectangle (screen pixels, bottom-left origin).</summary>
public struct UiBatch
{
    public object? Texture;     // Texture2D, a text raster, or null for plain colour
    public int Start, Count;    // vertex range in the frame's vertex list
    public Rect Clip;           // width < 0: no clip
    /// <summary>World-space canvas geometry: drawn against the 3D scene's depth, so walls hide it.</summary>
    public bool DepthTested;
}

/// <summary>Everything the UI draws this frame, in order: screen-space vertices and batches.</summary>
public sealed class UiDrawList
{
    internal UiVertex[] _v = new UiVertex[1024];
    /// <summary>Window depth (0 near .. 1 far) per vertex; read only for depth-tested batches.</summary>
    internal float[] _depth = new float[1024];
    internal readonly List<UiBatch> _batches = new(64);
    public int VertexCount { get; private set; }
    public ReadOnlySpan<UiVertex> Vertices => _v.AsSpan(0, VertexCount);
    public ReadOnlySpan<float> Depths => _depth.AsSpan(0, VertexCount);
    public IReadOnlyList<UiBatch> Batches => _batches;

    internal void Clear() { VertexCount = 0; _batches.Clear(); }

    internal Span<UiVertex> Reserve(int n, object? texture, Rect clip, bool depthTested = false)
    {
        if (VertexCount + n > _v.Length)
        {
            int size = Math.Max(_v.Length * 2, VertexCount + n);
            Array.Resize(ref _v, size);
            Array.Resize(ref _depth, size);
        }
        int last = _batches.Count - 1;
        if (last >= 0 && ReferenceEquals(_batches[last].Texture, texture) && _batches[last].Clip.Equals(clip) && _batches[last].DepthTested == depthTested)
        {
            var b = _batches[last]; b.Count += n; _batches[last] = b;
        }
        else _batches.Add(new UiBatch { Texture = texture, Start = VertexCount, Count = n, Clip = clip, DepthTested = depthTested });
        var span = _v.AsSpan(VertexCount, n);
        VertexCount += n;
        return span;
    }
}

/// <summary>
/// The UI's frame work: keeps the enabled canvases, refreshes rectangles and layout, orders the
/// graphics for hits and drawing, turns the pointer into events before the per-frame steps, and
/// builds and draws the frame's geometry from the overlay drawing hook.
/// </summary>
public static class UiSystem
{
    static readonly List<Canvas> s_canvases = new();
    static readonly List<Canvas> s_sorted = new();
    static World? s_hooked;
    static int s_seq;
    static bool s_sortDirty;
    static readonly UiDrawList s_draw = new();
    static readonly Action s_beforeUpdate = BeforeUpdate;
    static readonly Func<int, bool> s_overUi = _ => EventSystem.current.IsPointerOverGameObject();
    static readonly Stack<Rect> s_clips = new();

    /// <summary>Draws the frame's UI; set by the window layer (the Raylib drawer by default).</summary>
    public static Action<UiDrawList>? Drawer { get; set; } = UiRaylibDrawer.Draw;

    static UiSystem()
    {
        World.WorldReset += () => { s_canvases.Clear(); s_sorted.Clear(); s_hooked = null; s_builtSinceUpdate = false; };
        RenderHooks.DrawOverlay += DrawOverlay;
    }

    /// <summary>Hooks the current world's frame and the pointer-over-UI question (once per world).</summary>
    public static void Install()
    {
        var w = World.Current;
        if (!ReferenceEquals(s_hooked, w))
        {
            s_hooked = w;
            w.Hooks.BeforeUpdate += s_beforeUpdate;
        }
        if (Input.PointerOverUi is null) Input.PointerOverUi = s_overUi;
    }

    internal static void Register(Canvas c)
    {
        Install();
        if (!s_canvases.Contains(c)) { c._registerSeq = ++s_seq; s_canvases.Add(c); s_sortDirty = true; }
    }

    internal static void Unregister(Canvas c) { if (s_canvases.Remove(c)) s_sortDirty = true; }

    /// <summary>Root canvases, bottom first (ascending sorting order, then enable order).</summary>
    internal static List<Canvas> Sorted()
    {
        // Sorting order may change any time; keep the list cheap to re-check.
        bool ok = !s_sortDirty;
        if (ok)
            for (int i = 1; i < s_sorted.Count; i++)
                if (Compare(s_sorted[i - 1], s_sorted[i]) > 0) { ok = false; break; }
        if (!ok)
        {
            s_sorted.Clear();
            foreach (var c in s_canvases) s_sorted.Add(c);
            s_sorted.Sort(Compare);
            s_sortDirty = false;
        }
        return s_sorted;
    }

    static int Compare(Canvas a, Canvas b)
    {
        int o = a.sortingOrder.CompareTo(b.sortingOrder);
        return o != 0 ? o : a._registerSeq.CompareTo(b._registerSeq);
    }

    static void BeforeUpdate()
    {
        if (Input.PointerOverUi is null) Input.PointerOverUi = s_overUi;
        if (s_canvases.Count == 0) return;
        // Layout already ran when the last frame was built for drawing; hits only need fresh rectangles.
        PrepareAll(false, layout: !s_builtSinceUpdate);
        s_builtSinceUpdate = false;
        if (EventSystem.enabled) EventSystem.current.Process();
    }

    /// <summary>Refreshes every root canvas: screen fit, rectangles, layout, graphic order.</summary>
    public static void PrepareAll(bool build) => PrepareAll(build, true);

    static bool s_builtSinceUpdate;
    static bool s_layout = true;

    static void PrepareAll(bool build, bool layout)
    {
        s_layout = layout;
        var list = Sorted();
        if (build) s_draw.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !c.IsLayer) continue;
            try { Prepare(c, build); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    static void Prepare(Canvas c, bool build)
    {
        float alpha = 1f;
        if (c.isRootCanvas) c.UpdateRoot();
        else
        {
            // A nested canvas drawn as its own layer keeps the fades of the groups above it.
            c.rectTransform.Refresh();
            for (var p = c.transform.parent; p is not null; p = p.parent)
            {
                var cg = p.gameObject.GetComponent<CanvasGroup>();
                if (cg is null || !cg.enabled) continue;
                alpha *= cg.alpha;
                if (cg.ignoreParentGroups) break;
            }
        }
        s_world = c.IsWorldSpace;
        s_cam = c.eventCamera;
        c._graphics.Clear();
        s_clips.Clear();
        Visit(c, c.transform, alpha, NoClip, build, true);
    }

    static bool s_world;
    static Camera? s_cam;

    static readonly Rect NoClip = new(0, 0, -1, -1);

    static void Visit(Canvas c, Transform t, float alpha, Rect clip, bool build, bool root)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null && !root) rt.Refresh();
        // A nested canvas that is turned off hides its subtree; one that sorts itself is a layer of its own.
        if (!root) { var nc = go.GetComponent<Canvas>(); if (nc is not null && (!nc.enabled || nc.overrideSorting)) return; }

        var comps = go.Components;
        Graphic? g = null;
        IMaskArea? mask = null;
        bool showMaskGraphic = true;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.enabled) continue;
            switch (comp)
            {
                case CanvasGroup cg:
                    alpha = cg.ignoreParentGroups ? cg.alpha : alpha * cg.alpha;
                    break;
                case ContentSizeFitter:
                case LayoutGroup:
                    break;
                case Graphic gr when g is null:
                    g = gr;
                    break;
                case Mask m:
                    mask = m; showMaskGraphic = m.showMaskGraphic;
                    break;
                case RectMask2D rm:
                    mask = rm;
                    break;
            }
        }
        for (int axis = 0; axis < 2 && s_layout; axis++)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ContentSizeFitter f && f.enabled) f.Fit(axis);
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is LayoutGroup lg && lg.enabled) lg.Arrange(axis);
        }

        if (g is not null)
        {
            g._depth = c._graphics.Count;
            g._clip = clip;
            g._drawAlpha = alpha;
            c._graphics.Add(g);
            if (build && (mask is null || showMaskGraphic)) Emit(c, g, alpha, clip);
        }

        if (mask is not null && rt is not null) clip = Intersect(clip, ScreenBounds(c, rt));
        for (int i = 0; i < t.childCount; i++) Visit(c, t.GetChild(i), alpha, clip, build, false);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        if (a.width < 0) return b;
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static Rect ScreenBounds(Canvas c, RectTransform rt)
    {
        var m = rt.transform.localToWorldMatrix;
        var r = rt.rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector3(i is 0 or 1 ? r.xMin : r.xMax, i is 0 or 3 ? r.yMin : r.yMax, 0);
            var s = ToScreen(c, Vector3.Transform(p, m));
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static Vector2 ToScreen(Canvas c, Vector3 world)
    {
        var cam = s_world ? s_cam : null;
        if (cam is not null)
        {
            var s = cam.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
        return new Vector2(world.X, world.Y);
    }

    static void Emit(Canvas c, Graphic g, float alpha, Rect clip)
    {
        var cr = g.GetComponent<CanvasRenderer>();
        if (cr is not null && cr.cull) return;
        var mesh = g.GetMesh();
        int n = mesh.Count;
        if (n == 0) return;
        var tint = cr is null ? Color.white : cr._tint;
        tint.a *= alpha;
        if (tint.a <= 0f) return;
        var m = g.transform.localToWorldMatrix;
        var cam = s_world ? s_cam : null;
        bool world = cam is not null;
        if (s_world && cam is null) return; // nothing to project through
        int first = s_draw.VertexCount;
        var dst = s_draw.Reserve(n, g.MainTexture, clip, world);
        var depth = s_draw._depth.AsSpan(first, n);
        var src = mesh.Vertices;
        bool plain = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f;
        for (int i = 0; i < n; i++)
        {
            var v = src[i];
            var wp = Vector3.Transform(new Vector3(v.position, 0f), m);
            Vector2 sp;
            if (world)
            {
                var s = cam!.WorldToScreenPoint(wp, out float windowDepth);
                if (s.Z <= 0f) { dst.Clear(); return; } // behind the camera: not drawn (zero-area triangles)
                sp = new Vector2(s.X, s.Y);
                depth[i] = windowDepth;
            }
            else sp = new Vector2(wp.X, wp.Y);
            var col = v.color;
            if (!plain) col = new Color32((byte)(col.r * tint.r), (byte)(col.g * tint.g), (byte)(col.b * tint.b), (byte)(col.a * tint.a));
            dst[i] = new UiVertex(sp, v.uv, col);
        }
    }

    // ---- hits ----

    /// <summary>Every raycast target under the screen point, top-most first, over all canvases with a raycaster.</summary>
    internal static void RaycastAll(Vector2 sp, List<RaycastResult> results)
    {
        var list = Sorted();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !c.IsLayer) continue;
            var rc = c.GetComponent<GraphicRaycaster>();
            if (rc is null && !c.isRootCanvas) rc = c.rootCanvas.GetComponent<GraphicRaycaster>(); // a nested layer is hit through its root's raycaster unless it has its own
            if (rc is null || !rc.isActiveAndEnabled) continue;
            RaycastCanvas(c, rc, sp, results);
        }
        for (int i = 0; i < results.Count; i++) { var r = results[i]; r.index = i; results[i] = r; }
    }

    internal static void RaycastCanvas(Canvas c, GraphicRaycaster rc, Vector2 sp, List<RaycastResult> results)
    {
        var cam = c.eventCamera;
        if (c.IsWorldSpace && cam is null) return;
        var gs = c._graphics;
        for (int i = gs.Count - 1; i >= 0; i--)
        {
            var g = gs[i];
            if (g is null || !g || !g.raycastTarget || !g.isActiveAndEnabled || g._depth < 0) continue;
            var cr = g.GetComponent<CanvasRenderer>();
            if (cr is not null && cr.cull) continue;
            if (!g.Raycast(sp, cam) || !BlocksRaycasts(g.transform)) continue;
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject, module = rc, depth = g._depth, sortingOrder = c.sortingOrder,
                screenPosition = sp, worldPosition = g.transform.position, distance = 0f,
            });
        }
    }

    /// <summary>Whether every canvas group above lets pointer hits through to this object.</summary>
    internal static bool BlocksRaycasts(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var cg = p.gameObject.GetComponent<CanvasGroup>();
            if (cg is null || !cg.enabled) continue;
            if (!cg.blocksRaycasts) return false;
            if (cg.ignoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>Whether every canvas group above allows interaction.</summary>
    internal static bool GroupsAllowInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var cg = p.gameObject.GetComponent<CanvasGroup>();
            if (cg is null || !cg.enabled) continue;
            if (!cg.interactable) return false;
            if (cg.ignoreParentGroups) return true;
        }
        return true;
    }

    // ---- drawing ----

    /// <summary>Builds the frame's geometry (rectangles, layout, meshes, text rasters) without drawing.</summary>
    public static UiDrawList BuildFrame()
    {
        PrepareAll(true, true);
        s_builtSinceUpdate = true;
        return s_draw;
    }

    static void DrawOverlay()
    {
        if (s_canvases.Count == 0) return;
        var list = BuildFrame();
        if (list.VertexCount == 0) return;
        Drawer?.Invoke(list);
    }
}
