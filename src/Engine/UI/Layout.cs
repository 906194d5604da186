/*
 * Measures UI elements and places them in rows, columns or grids. LayoutRebuilder.Run walks the
 * tree from parent to child; on each object it handles the horizontal axis and then the vertical
 * one, letting a ContentSizeFitter set the object's own size before its LayoutGroup arranges
 * children inside it. Groups and fitters ask LayoutUtility for sizes, which reads the
 * ILayoutElement components of an object. Groups are such elements too, so measuring a nested
 * group measures its children in turn. Axis 0 is horizontal and 1 vertical, and positions count
 * from the left and top edges.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>Sizes a UI element offers to layout groups and fitters (negative: no opinion).</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
}

/// <summary>Overrides the sizes layout reads from an element, or takes it out of layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    /// <summary>
    /// Takes effect through LayoutUtility.Ignored, which makes LayoutGroup.Child skip the object,
    /// so it takes no slot and no spacing. Disabling this component brings the object back into
    /// layout.
    /// </summary>
    public bool ignoreLayout { get; set; }
    /// <summary>
    /// A negative value means "not set" and falls back to what the other components offer. Zero is
    /// a real override.
    /// </summary>
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    public int layoutPriority { get; set; } = 1;
}

/// <summary>
/// Padding inside a group's rectangle. Left and top give the start position of the children, while
/// the horizontal and vertical sums reduce the space they share.
/// </summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Reads layout sizes of an element: a LayoutElement's values win, else the largest any part offers.</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rt) => Get(rt, 0, 0);
    /// <summary>
    /// Preferred is raised to the minimum: a minimum of 50 with a preferred width of 20 reports 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Get(rt, 0, 0), Get(rt, 0, 1));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, 0, 2);
    public static float GetMinHeight(RectTransform rt) => Get(rt, 1, 0);
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Get(rt, 1, 0), Get(rt, 1, 1));
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, 1, 2);
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2);

    /// <summary>kind: 0 min, 1 preferred, 2 flexible.</summary>
    static float Get(RectTransform rt, int axis, int kind)
    {
        var comps = rt.gameObject.Components;
        float best = 0f;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            // LayoutElement is left out of this pass so that its value can replace the maximum
            // instead of competing with it.
            if (comps[i] is not ILayoutElement e || comps[i] is LayoutElement || !comps[i].isActiveAndEnabled) continue;
            float v = Value(e, axis, kind);
            if (v >= 0 && (!any || v > best)) { best = v; any = true; }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not LayoutElement le || !le.isActiveAndEnabled) continue;
            float v = Value(le, axis, kind);
            // The first enabled LayoutElement with a non-negative value wins even when it is
            // smaller: a text offering 120 with a LayoutElement set to 80 gives 80.
            if (v >= 0) return v;
        }
        // Zero when no component has an opinion, so callers get no negative size from here.
        return best;
    }

    static float Value(ILayoutElement e, int axis, int kind) => (axis, kind) switch
    {
        (0, 0) => e.minWidth, (0, 1) => e.preferredWidth, (0, _) => e.flexibleWidth,
        (_, 0) => e.minHeight, (_, 1) => e.preferredHeight, _ => e.flexibleHeight,
    };

    internal static bool Ignored(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le is not null && le.isActiveAndEnabled && le.ignoreLayout;
    }
}

/// <summary>Arranges the active children of its rectangle.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public abstract float minWidth { get; }
    public abstract float preferredWidth { get; }
    public float flexibleWidth => -1f;
    public abstract float minHeight { get; }
    public abstract float preferredHeight { get; }
    public float flexibleHeight => -1f;

    /// <summary>Places the children along one axis (0 horizontal first, then 1 vertical).</summary>
    internal abstract void Arrange(int axis);

    protected int ChildCount()
    {
        int n = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) if (Child(t.GetChild(i)) is not null) n++;
        return n;
    }

    /// <summary>
    /// Returns the rectangle if the child takes part in layout, else null. Counting, measuring and
    /// placing all filter through here, which keeps their child counts and indices in step.
    /// </summary>
    protected static RectTransform? Child(Transform c)
    {
        if (!c.gameObject.activeSelf) return null;
        var rt = c.gameObject.GetComponent<RectTransform>();
        if (rt is null || LayoutUtility.Ignored(rt)) return null;
        return rt;
    }

    /// <summary>Puts a child's edge at <paramref name="pos"/> from the left or top edge, with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform rt, int axis, float pos, float size)
    {
        // Both anchors on this axis collapse onto the parent's left or top edge, because sizeDelta
        // equals the real size only when the anchors coincide. The other axis is left alone.
        var amin = rt.anchorMin; var amax = rt.anchorMax;
        if (axis == 0) { amin.X = 0; amax.X = 0; } else { amin.Y = 1; amax.Y = 1; }
        rt.anchorMin = amin; rt.anchorMax = amax;
        var sd = rt.sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        rt.sizeDelta = sd;
        var ap = rt.anchoredPosition;
        var pv = rt.pivot;
        // anchoredPosition locates the pivot, so the pivot's share of the size is added to the
        // edge position. Y points up, hence the minus signs: pos 10, size 100 and pivot 0.5 give X
        // = 60 or Y = -60.
        if (axis == 0) ap.X = pos + size * pv.X; else ap.Y = -pos - size * (1f - pv.Y);
        rt.anchoredPosition = ap;
    }

    /// <summary>
    /// Moves the child and keeps its size. The size is read before the anchors change, since moving
    /// them would alter the size of a stretched child.
    /// </summary>
    protected static void SetChildPositionAlongAxis(RectTransform rt, int axis, float pos)
        => SetChildAlongAxis(rt, axis, pos, axis == 0 ? rt.Size.X : rt.Size.Y);

    /// <summary>
    /// Gives 0, 0.5 or 1 as the share of free space to leave before the content. It relies on
    /// TextAnchor being listed row by row, three to a row: value 5 gives 5 % 3 = 2, so 1 across,
    /// and 5 / 3 = 1, so 0.5 down.
    /// </summary>
    protected float AlignmentOnAxis(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }
}

/// <summary>Shared logic of the row and column groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    public bool childScaleWidth { get; set; }
    public bool childScaleHeight { get; set; }
    public bool reverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    bool Control(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    bool Expand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;
    float Pad(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    void ChildSizes(RectTransform c, int axis, out float min, out float pref, out float flex)
    {
        // A child whose size the group does not control reports its current size as both minimum
        // and preferred, so it is not squeezed.
        if (!Control(axis)) { min = pref = axis == 0 ? c.Size.X : c.Size.Y; flex = 0f; }
        else
        {
            min = LayoutUtility.GetMinSize(c, axis);
            pref = MathF.Max(min, LayoutUtility.GetPreferredSize(c, axis));
            flex = MathF.Max(0f, LayoutUtility.GetFlexibleSize(c, axis));
        }
        // Force-expand gives each child a flexible weight of at least 1, so children without a
        // weight of their own share the surplus equally.
        if (Expand(axis)) flex = MathF.Max(flex, 1f);
        // Minimum and preferred leave here in the parent's units, with scale included. Code that
        // writes a size back has to divide by the scale again.
        float s = ScaleOf(c, axis);
        min *= s; pref *= s;
    }

    float ScaleOf(RectTransform c, int axis)
    {
        if (!(axis == 0 ? childScaleWidth : childScaleHeight)) return 1f;
        var ls = c.transform.localScale;
        return axis == 0 ? ls.X : ls.Y;
    }

    /// <summary>
    /// Adds sizes along the group's direction and takes the largest across it. Three children of 50
    /// with spacing 10 and padding of 10 in total need 150 + 20 + 10 = 180 along, and 60 across.
    /// </summary>
    float Total(int axis, int kind)
    {
        bool along = (axis == 1) == IsVertical;
        float sum = 0f, max = 0f;
        int n = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = Child(t.GetChild(i));
            if (c is null) continue;
            ChildSizes(c, axis, out var mn, out var pf, out _);
            float v = kind == 0 ? mn : pf;
            sum += v; max = MathF.Max(max, v); n++;
        }
        if (along && n > 1) sum += spacing * (n - 1);
        return Pad(axis) + (along ? sum : max);
    }

    public override float minWidth => Total(0, 0);
    public override float preferredWidth => Total(0, 1);
    public override float minHeight => Total(1, 0);
    public override float preferredHeight => Total(1, 1);

    internal override void Arrange(int axis)
    {
        var rt = rectTransform;
        float size = axis == 0 ? rt.Size.X : rt.Size.Y;
        float inner = size - Pad(axis);
        bool along = (axis == 1) == IsVertical;
        float startPad = axis == 0 ? padding.left : padding.top;
        float align = AlignmentOnAxis(axis);
        var t = transform;
        int count = t.childCount;

        // Across the group's direction each child is placed on its own, without spacing or
        // sharing.
        if (!along)
        {
            for (int k = 0; k < count; k++)
            {
                var c = Child(t.GetChild(k));
                if (c is null) continue;
                ChildSizes(c, axis, out var mn, out var pf, out var fx);
                float s = ScaleOf(c, axis);
                // A controlled child with a flexible weight fills the inner size; without one it
                // stops at its preferred size. Neither goes below the minimum. With minimum 50,
                // preferred 120 and scale 1, an inner size of 200 gives 200 or 120, and an inner
                // size of 30 gives 50, which overflows.
                float cs = Control(axis) ? Math.Clamp(inner / s, mn / s, fx > 0 ? MathF.Max(inner / s, mn / s) : pf / s) : (axis == 0 ? c.Size.X : c.Size.Y);
                float offset = startPad + (inner - cs * s) * align;
                if (Control(axis)) SetChildAlongAxis(c, axis, offset, cs); else SetChildPositionAlongAxis(c, axis, offset);
            }
            return;
        }

        // First pass: add up the needs of all children, since each slot depends on the totals.
        float totalMin = 0f, totalPref = 0f, totalFlex = 0f;
        int n = 0;
        for (int k = 0; k < count; k++)
        {
            var c = Child(t.GetChild(k));
            if (c is null) continue;
            ChildSizes(c, axis, out var mn, out var pf, out var fx);
            totalMin += mn; totalPref += pf; totalFlex += fx; n++;
        }
        if (n == 0) return;
        float gaps = spacing * (n - 1);
        float pos = startPad;
        float minToPref = 0f, extraPerFlex = 0f;
        float avail = inner - gaps;
        // When space is short, all children shrink by the same fraction between minimum and
        // preferred: totals of 100 and 200 with 150 available give 0.5. Below the total minimum
        // the clamp gives 0, so children keep their minimum and overflow. The second test avoids
        // dividing by zero.
        if (totalPref > avail && totalPref > totalMin) minToPref = Mathf.Clamp01((avail - totalMin) / (totalPref - totalMin));
        else minToPref = 1f;
        float surplus = avail - totalPref;
        if (surplus > 0f)
        {
            // Surplus goes to the flexible weights if there are any; otherwise the whole block
            // shifts by the alignment.
            if (totalFlex > 0f) extraPerFlex = surplus / totalFlex;
            else pos += surplus * align;
        }
        for (int k = 0; k < count; k++)
        {
            // Reversing changes the order in which siblings take slots; the first slot still
            // starts at the left or top padding.
            int idx = reverseArrangement ? count - 1 - k : k;
            var c = Child(t.GetChild(idx));
            if (c is null) continue;
            ChildSizes(c, axis, out var mn, out var pf, out var fx);
            float s = ScaleOf(c, axis);
            // With 300 available, preferred sizes 50 and 100 and weights 1 and 2, the surplus of
            // 150 gives 50 per weight, so the slots are 100 and 200.
            float slot = Mathf.LerpUnclamped(mn, pf, minToPref) + fx * extraPerFlex;
            if (Control(axis)) SetChildAlongAxis(c, axis, pos, slot / s);
            else
            {
                float own = (axis == 0 ? c.Size.X : c.Size.Y) * s;
                // An uncontrolled child keeps its size and is aligned within its slot, which may
                // be larger than the child.
                SetChildPositionAlongAxis(c, axis, pos + (slot - own) * align);
            }
            pos += slot + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override bool IsVertical => false; }
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override bool IsVertical => true; }

/// <summary>Places children in equal cells, in creation (sibling) order.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Order matters: Arrange reads value % 2 as right and value / 2 as lower.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public Corner startCorner { get; set; } = Corner.UpperLeft;
    public Axis startAxis { get; set; } = Axis.Horizontal;
    public Constraint constraint { get; set; } = Constraint.Flexible;
    int _count = 2;
    /// <summary>
    /// Kept at 1 or more because the grid divides by it.
    /// </summary>
    public int constraintCount { get => _count; set => _count = Math.Max(1, value); }

    /// <summary>
    /// Finds the cell counts for n children; the side that is not fixed is n divided by the other,
    /// rounded up, so 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
    /// </summary>
    void Grid(int n, out int cols, out int rows)
    {
        var rt = rectTransform;
        float w = rt.Size.X - padding.horizontal, h = rt.Size.Y - padding.vertical;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: cols = _count; rows = (n + cols - 1) / cols; break;
            case Constraint.FixedRowCount: rows = _count; cols = (n + rows - 1) / rows; break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    // One spacing is added to the width because k cells have k - 1 gaps: width
                    // 320, cell 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001 keeps
                    // rounding error from losing a column that fits exactly.
                    cols = Math.Max(1, (int)MathF.Floor((w + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((h + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        // No more columns than children, and at least one of each even for an empty grid, so later
        // divisions are valid.
        cols = Math.Max(1, Math.Min(cols, Math.Max(1, n)));
        rows = Math.Max(1, rows);
    }

    float Extent(int cells, int axis) => cells <= 0 ? 0f : cells * (axis == 0 ? cellSize.X : cellSize.Y) + (cells - 1) * (axis == 0 ? spacing.X : spacing.Y);

    public override float minWidth => padding.horizontal + (constraint == Constraint.FixedColumnCount ? Extent(_count, 0) : cellSize.X);
    /// <summary>
    /// Does not use the current width, which may itself be set from this value. A flexible grid
    /// asks for a roughly square shape: 10 children give 4 columns.
    /// </summary>
    public override float preferredWidth
    {
        get
        {
            int n = ChildCount();
            int cols = constraint switch
            {
                Constraint.FixedColumnCount => _count,
                Constraint.FixedRowCount => (n + _count - 1) / _count,
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            return padding.horizontal + Extent(cols, 0);
        }
    }
    public override float minHeight => preferredHeight;
    /// <summary>
    /// A flexible grid's row count depends on the current width through Grid, so the width must be
    /// settled before this is read. An empty grid needs just its padding.
    /// </summary>
    public override float preferredHeight
    {
        get
        {
            int n = ChildCount();
            Grid(n, out _, out int rows);
            if (constraint == Constraint.FixedRowCount) rows = _count;
            return padding.vertical + Extent(n == 0 ? 0 : rows, 1);
        }
    }

    internal override void Arrange(int axis)
    {
        if (axis != 1) return; // both axes are placed together once the size is known
        int n = ChildCount();
        if (n == 0) return;
        Grid(n, out int cols, out int rows);
        bool horizontalFirst = startAxis == Axis.Horizontal;
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        var rt = rectTransform;
        var size = rt.Size;
        // Counts the columns and rows really occupied, so alignment and mirroring work on the
        // filled block. Filling by columns with 5 children and 2 rows uses (5 + 1) / 2 = 3
        // columns.
        int usedCols = horizontalFirst ? Math.Min(cols, n) : (n + rows - 1) / rows;
        int usedRows = horizontalFirst ? (n + cols - 1) / cols : Math.Min(rows, n);
        float w = Extent(usedCols, 0), h = Extent(usedRows, 1);
        float startX = padding.left + (size.X - padding.horizontal - w) * AlignmentOnAxis(0);
        float startY = padding.top + (size.Y - padding.vertical - h) * AlignmentOnAxis(1);
        int i = 0;
        var t = transform;
        for (int k = 0; k < t.childCount; k++)
        {
            var c = Child(t.GetChild(k));
            if (c is null) continue;
            int col, row;
            // The index i counts the children that take part in layout, not siblings, so skipped
            // ones leave no empty cell.
            if (horizontalFirst) { col = i % cols; row = i / cols; } else { row = i % rows; col = i / rows; }
            // Starting from the right or bottom mirrors the index within the used block: with 3
            // columns, 0 becomes 2.
            if (cornerX == 1) col = usedCols - 1 - col;
            if (cornerY == 1) row = usedRows - 1 - row;
            SetChildAlongAxis(c, 0, startX + col * (cellSize.X + spacing.X), cellSize.X);
            SetChildAlongAxis(c, 1, startY + row * (cellSize.Y + spacing.Y), cellSize.Y);
            i++;
        }
    }
}

/// <summary>Sizes its own rectangle to its content's preferred size.</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    internal void Fit(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        // Measures the components on this same object, typically its group or text, so the result
        // follows the content.
        float v = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, v);
    }
}

/// <summary>
/// Runs layout. Layout groups and fitters are applied on every canvas pass (writes only when a
/// value changes), so marking is only needed to get the result before the next pass.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Does nothing; to get a result at once, call ForceRebuildLayoutImmediate.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { }

    /// <summary>Lays out the subtree under <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root is null) return;
        Run(root.transform);
    }

    /// <summary>
    /// Parents go first because a group may resize its children, and they must arrange their own
    /// content in the final size. An inactive object ends the walk for its whole subtree.
    /// </summary>
    internal static void Run(Transform node)
    {
        var go = node.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        // Horizontal is finished before vertical because heights can depend on widths, as in a
        // flexible grid.
        for (int axis = 0; axis < 2; axis++)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ContentSizeFitter f && f.isActiveAndEnabled) f.Fit(axis);
            // Runs after the fitters so that the group divides up the size just fitted on this
            // axis.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is LayoutGroup g && g.isActiveAndEnabled) g.Arrange(axis);
        }
        for (int i = 0; i < node.childCount; i++) Run(node.GetChild(i));
    }
}
