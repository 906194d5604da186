using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>One level of a <see cref="LODGroup"/>: shown while the group's screen height is at least the transition height.</summary>
public struct LOD
{
    public float screenRelativeTransitionHeight;
    public Renderer[] renderers;
    public LOD(float screenRelativeTransitionHeight, Renderer[] renderers)
    { this.screenRelativeTransitionHeight = screenRelativeTransitionHeight; this.renderers = renderers; }
}

/// <summary>
/// Shows one level of detail at a time by the group's height on screen relative to the screen
/// height (1 = fills it). Level i shows while that height ≥ its transition height and is below
/// the previous level's; below the last level's height nothing shows.
/// </summary>
public sealed class LODGroup : Component
{
    static readonly List<LODGroup> s_enabled = new();
    static LODGroup() { World.WorldReset += () => s_enabled.Clear(); }

    LOD[] _lods = Array.Empty<LOD>();
    public float size { get; set; } = 1f;
    public Vector3 localReferencePoint { get; set; }
    public int lodCount => _lods.Length;
    /// <summary>The level shown after the last update (-1: none).</summary>
    public int CurrentLod { get; private set; } = 0;

    public LOD[] GetLODs() => (LOD[])_lods.Clone();

    public void SetLODs(LOD[] lods)
    {
        _lods = lods?.ToArray() ?? Array.Empty<LOD>();
        Apply(0);
    }

    /// <summary>Sets <see cref="size"/> from the bounds of the levels' renderers.</summary>
    public void RecalculateBounds()
    {
        bool any = false; Bounds b = default;
        foreach (var l in _lods)
            foreach (var r in l.renderers ?? Array.Empty<Renderer>())
            {
                if (r is null || !r) continue;
                if (!any) { b = r.bounds; any = true; } else b.Encapsulate(r.bounds);
            }
        if (!any) return;
        localReferencePoint = transform.InverseTransformPoint(b.center);
        var s = b.size;
        size = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    protected override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        foreach (var l in _lods) foreach (var r in l.renderers ?? Array.Empty<Renderer>()) if (r is not null) r.LodHidden = false;
    }

    /// <summary>Height of the group on screen relative to the screen height as seen by <paramref name="cam"/>.</summary>
    public float ScreenRelativeHeight(Camera cam)
    {
        var world = transform.TransformPoint(localReferencePoint);
        var ls = transform.lossyScale;
        float worldSize = size * MathF.Max(MathF.Abs(ls.X), MathF.Max(MathF.Abs(ls.Y), MathF.Abs(ls.Z)));
        if (cam.orthographic) return worldSize / (2f * cam.orthographicSize);
        float dist = Vector3.Distance(world, cam.transform.position);
        float half = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        return dist < 1e-5f ? float.PositiveInfinity : worldSize / (2f * dist * half);
    }

    /// <summary>Index of the level to show for a relative screen height, -1 for none.</summary>
    public static int SelectLod(ReadOnlySpan<LOD> lods, float relativeHeight)
    {
        for (int i = 0; i < lods.Length; i++)
            if (relativeHeight >= lods[i].screenRelativeTransitionHeight) return i;
        return -1;
    }

    internal void UpdateFor(Camera cam) => Apply(SelectLod(_lods, ScreenRelativeHeight(cam)));

    void Apply(int lod)
    {
        CurrentLod = lod;
        for (int i = 0; i < _lods.Length; i++)
            foreach (var r in _lods[i].renderers ?? Array.Empty<Renderer>())
                if (r is not null) r.LodHidden = i != lod;
        // A renderer listed in the shown level stays visible even if an earlier level lists it too.
        if (lod >= 0) foreach (var r in _lods[lod].renderers ?? Array.Empty<Renderer>()) if (r is not null) r.LodHidden = false;
    }

    /// <summary>Chooses levels for every enabled group as seen by a camera.</summary>
    internal static void UpdateAll(Camera cam)
    {
        for (int i = 0; i < s_enabled.Count; i++) s_enabled[i].UpdateFor(cam);
    }
}
