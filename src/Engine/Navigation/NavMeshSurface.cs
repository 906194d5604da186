using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Bakes a walkable surface from the scene's static geometry (by default its non-trigger colliders
/// without moving bodies; walls and furniture become obstacles) and keeps it in the navigation system
/// while enabled. <see cref="UpdateNavMesh"/> rebuilds over changed geometry on a worker thread.
/// </summary>
public sealed class NavMeshSurface : Component
{
    static readonly List<NavMeshSurface> s_active = new();
    static NavMeshSurface() { World.WorldReset += s_active.Clear; }
    public static List<NavMeshSurface> activeSurfaces => s_active;

    public int agentTypeID { get; set; }
    public CollectObjects collectObjects { get; set; } = CollectObjects.All;
    /// <summary>Size and centre of the volume collected when <see cref="collectObjects"/> is Volume.</summary>
    public Vector3 size { get; set; } = new(10f, 10f, 10f);
    public Vector3 center { get; set; } = new(0f, 2f, 0f);
    public int layerMask { get; set; } = ~0;
    public NavMeshCollectGeometry useGeometry { get; set; } = NavMeshCollectGeometry.PhysicsColliders;
    public int defaultArea { get; set; }
    public bool overrideVoxelSize { get; set; }
    public float voxelSize { get; set; } = 0.1666667f;
    public float agentRadius { get; set; } = 0.5f;
    public float agentHeight { get; set; } = 2f;
    public float agentSlope { get; set; } = 45f;
    public float agentClimb { get; set; } = 0.4f;
    public NavMeshData? navMeshData { get; set; }

    NavMeshDataInstance _instance;

    protected override void OnEnable() { s_active.Add(this); AddData(); }
    protected override void OnDisable() { RemoveData(); s_active.Remove(this); }

    public void AddData()
    {
        if (_instance.valid || navMeshData is null) return;
        _instance = NavMesh.AddNavMeshData(navMeshData, transform.position, transform.rotation);
    }

    public void RemoveData()
    {
        _instance.Remove();
        _instance = default;
    }

    public NavMeshBuildSettings GetBuildSettings() => new()
    {
        agentTypeID = agentTypeID, agentRadius = agentRadius, agentHeight = agentHeight, agentSlope = agentSlope, agentClimb = agentClimb,
        overrideVoxelSize = overrideVoxelSize, voxelSize = voxelSize,
    };

    /// <summary>Collects the geometry and bakes it into the surface's data (made by the first bake), whose arrays serve again.</summary>
    public void BuildNavMesh() => Build(onWorker: false);

    /// <summary>
    /// <see cref="BuildNavMesh"/> with the bake on a job worker: the geometry is collected now and the data is
    /// the new one at once, but the bake is waited for only where the surface is first used (a navigation query),
    /// so the work in between runs beside it.
    /// </summary>
    public void BeginBuildNavMesh() => Build(onWorker: true);

    void Build(bool onWorker)
    {
        var sources = CollectSources();
        var bounds = collectObjects == CollectObjects.Volume ? new Bounds(center, size) : CalculateWorldBounds(sources);
        var data = navMeshData ?? new NavMeshData();
        if (_instance.data != data) RemoveData();
        data.name = gameObject.name;
        data.position = transform.position;
        data.rotation = transform.rotation;
        navMeshData = data;
        NavMeshBuilder.Rebuild(data, GetBuildSettings(), sources, bounds, onWorker);
        if (isActiveAndEnabled) AddData();
    }

    /// <summary>Rebuilds the given data from the current geometry off the main thread.</summary>
    public AsyncOperation UpdateNavMesh(NavMeshData data)
    {
        var sources = CollectSources();
        var bounds = collectObjects == CollectObjects.Volume ? new Bounds(center, size) : CalculateWorldBounds(sources);
        return NavMeshBuilder.UpdateNavMeshDataAsync(data, GetBuildSettings(), sources, bounds);
    }

    /// <summary>This surface's build sources, as collected for a bake.</summary>
    public List<NavMeshBuildSource> CollectSources()
    {
        var list = new List<NavMeshBuildSource>();
        var root = collectObjects == CollectObjects.Children ? transform : null;
        Bounds within = default;
        if (collectObjects == CollectObjects.Volume)
            within = Geom.TransformBounds(new Bounds(center, size), transform.localToWorldMatrix);
        NavMeshBuilder.CollectFrom(root, within, layerMask, useGeometry, defaultArea, list);
        return list;
    }

    /// <summary>Bounds of the sources relative to this surface's position, as used for a bake.</summary>
    public Bounds CalculateWorldBounds(List<NavMeshBuildSource> sources)
    {
        var inv = Matrix4x4.CreateTranslation(-transform.position);
        Bounds result = default;
        bool any = false;
        foreach (var s in sources)
        {
            Bounds b;
            switch (s.shape)
            {
                case NavMeshBuildSourceShape.Mesh when s.sourceObject is Mesh m: b = Geom.TransformBounds(m.bounds, s.transform); break;
                case NavMeshBuildSourceShape.Terrain when s.sourceObject is IHeightfield f:
                    b = Geom.TransformBounds(new Bounds(f.size * 0.5f, f.size), s.transform); break;
                default: b = Geom.TransformBounds(new Bounds(Vector3.Zero, s.size), s.transform); break;
            }
            b = Geom.TransformBounds(b, inv);
            if (!any) { result = b; any = true; } else result.Encapsulate(b);
        }
        if (any) result.SetMinMax(result.min - new Vector3(0.1f), result.max + new Vector3(0.1f, agentHeight, 0.1f));
        return result;
    }
}
