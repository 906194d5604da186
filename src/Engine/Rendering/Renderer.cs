namespace TunnelRun.Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>Base of everything drawn in 3D. The renderer draws enabled renderers on active objects.</summary>
public abstract class Renderer : Component
{
    static readonly List<Renderer> s_enabled = new(1024);
    static Renderer() { World.WorldReset += () => s_enabled.Clear(); }

    Material[] _materials = Array.Empty<Material>();
    bool _ownsMaterial;
    internal int _registryIndex = -1;

    /// <summary>Enabled renderers in enable order, for the draw loop (no copy).</summary>
    internal static List<Renderer> Enabled => s_enabled;

    protected override void OnEnable()
    {
        if (_registryIndex >= 0) return;
        _registryIndex = s_enabled.Count;
        s_enabled.Add(this);
    }

    protected override void OnDisable()
    {
        int i = _registryIndex;
        if (i < 0) return;
        // Swap-remove keeps disabling O(1) with thousands of chunk renderers.
        int last = s_enabled.Count - 1;
        if (i <= last && s_enabled[i] == (object)this)
        {
            var moved = s_enabled[last];
            s_enabled[i] = moved;
            moved._registryIndex = i;
            s_enabled.RemoveAt(last);
        }
        else s_enabled.Remove(this);
        _registryIndex = -1;
    }

    /// <summary>How many sub-meshes this renderer draws (targets of outlines, one material each).</summary>
    public virtual int subMeshCount => 1;

    /// <summary>Hidden by its LOD group this frame.</summary>
    internal bool LodHidden;
    /// <summary>The merged mesh that draws this renderer while it stays as it was merged.</summary>
    internal StaticBatches.Batch? Batch;
    /// <summary>Changed after it was merged once: drawn on its own from then on.</summary>
    internal bool Unbatchable;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { _materials = value is null ? Array.Empty<Material>() : new[] { value }; _ownsMaterial = false; }
    }

    public Material[] sharedMaterials
    {
        get => (Material[])_materials.Clone();
        set { _materials = value?.ToArray() ?? Array.Empty<Material>(); _ownsMaterial = false; }
    }

    /// <summary>This renderer's own copy of its first material, made on first access.</summary>
    public Material? material
    {
        get
        {
            if (_materials.Length == 0) return null;
            if (!_ownsMaterial) { _materials[0] = new Material(_materials[0]); _ownsMaterial = true; }
            return _materials[0];
        }
        set => sharedMaterial = value;
    }

    public Material[] materials
    {
        get
        {
            if (!_ownsMaterial) { for (int i = 0; i < _materials.Length; i++) _materials[i] = new Material(_materials[i]); _ownsMaterial = true; }
            return _materials;
        }
        set { _materials = value?.ToArray() ?? Array.Empty<Material>(); _ownsMaterial = true; }
    }

    internal ReadOnlySpan<Material> MaterialsSpan => _materials;
    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool receiveShadows { get; set; } = true;
    public int sortingOrder { get; set; }
    /// <summary>World-space bounds, computed by the concrete renderer.</summary>
    public abstract Bounds bounds { get; }
    public bool isVisible { get; internal set; } = true;
    /// <summary>Free for the renderer: per-renderer draw cache.</summary>
    public object? RendererData { get; set; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its materials (one per sub-mesh).</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;
    public MeshFilter? Filter => _filter is not null && _filter ? _filter : _filter = GetComponent<MeshFilter>();

    public override int subMeshCount => Filter?.sharedMesh?.subMeshCount ?? 0;

    public override Bounds bounds
    {
        get
        {
            var mesh = Filter?.sharedMesh;
            if (mesh is null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            var lb = mesh.bounds;
            var m = transform.localToWorldMatrix;
            var b = new Bounds(System.Numerics.Vector3.Transform(lb.center, m), System.Numerics.Vector3.Zero);
            var mn = lb.min; var mx = lb.max;
            for (int i = 0; i < 8; i++)
            {
                var c = new System.Numerics.Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
                b.Encapsulate(System.Numerics.Vector3.Transform(c, m));
            }
            return b;
        }
    }
}
