namespace TunnelRun.Engine;

/// <summary>What an outline covers: one sub-mesh of one renderer.</summary>
public readonly record struct OutlineTarget(Renderer renderer, int subMeshIndex = 0);

public enum OutlineRenderStyle { Single, FrontBack }

/// <summary>
/// Draws a coloured outline around its targets. With the front-and-back style the visible part of
/// the outline uses <see cref="FrontColor"/> and, when the back pass is enabled, the part hidden
/// behind other geometry uses <see cref="BackColor"/>; the single style uses <see cref="OutlineColor"/>.
/// </summary>
public sealed class ObjectOutline : Component
{
    static readonly List<ObjectOutline> s_enabled = new();
    static ObjectOutline() { World.WorldReset += () => s_enabled.Clear(); }

    readonly List<OutlineTarget> _targets = new();

    public Color OutlineColor { get; set; } = new(1f, 0.92f, 0.016f, 1f);
    public Color FrontColor { get; set; } = new(1f, 0.92f, 0.016f, 1f);
    public Color BackColor { get; set; } = new(1f, 0.92f, 0.016f, 1f);
    public OutlineRenderStyle RenderStyle { get; set; } = OutlineRenderStyle.Single;
    public bool BackPassEnabled { get; set; } = true;
    /// <summary>Outline thickness in pixels.</summary>
    public float Width { get; set; } = 3f;

    public IReadOnlyList<OutlineTarget> OutlineTargets => _targets;
    public int OutlineTargetCount => _targets.Count;

    /// <summary>Sets outline, front and back colours at once.</summary>
    public void SetAllColors(Color c) { OutlineColor = c; FrontColor = c; BackColor = c; }

    public void AddTarget(OutlineTarget t) => _targets.Add(t);
    public void AddTarget(Renderer r, int subMeshIndex = 0) => _targets.Add(new OutlineTarget(r, subMeshIndex));
    public bool RemoveTarget(OutlineTarget t) => _targets.Remove(t);
    public int RemoveTargets(Renderer r) => _targets.RemoveAll(t => ReferenceEquals(t.renderer, r));
    public bool HasTarget(Renderer r) => _targets.Exists(t => ReferenceEquals(t.renderer, r));
    public void ClearTargets() => _targets.Clear();
    public OutlineTarget GetTarget(int i) => _targets[i];

    /// <summary>Colour of the visible part of the outline.</summary>
    public Color VisibleColor => RenderStyle == OutlineRenderStyle.FrontBack ? FrontColor : OutlineColor;

    internal static List<ObjectOutline> Enabled => s_enabled;
    protected override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected override void OnDisable() => s_enabled.Remove(this);
}
