using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>Friction and bounce of a surface; contacts average friction and take the larger bounce.</summary>
public sealed class PhysicsMaterial : EngineObject
{
    public float dynamicFriction { get; set; } = 0.6f;
    public float staticFriction { get; set; } = 0.6f;
    public float bounciness { get; set; }
    public PhysicsMaterial() { name = "PhysicsMaterial"; }
    public PhysicsMaterial(string name) { this.name = name; }
}

/// <summary>
/// Base of every collider. Enabled colliders on active objects are registered with the physics world
/// of the current scene world and answer queries; layer and trigger flag come from here.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }
    public PhysicsMaterial? sharedMaterial { get; set; }
    public PhysicsMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>World-space bounds of the collider's shape.</summary>
    public virtual Bounds bounds => CurrentShape().Bounds;

    /// <summary>The rigid body this collider moves with (on this object or a parent).</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>Free for the physics layer: its shape or tree handle.</summary>
    public object? PhysicsData { get; set; }
    /// <summary>Bumped when the shape changes so the physics layer rebuilds its copy.</summary>
    public int ShapeVersion { get; private set; }
    protected void ShapeChanged()
    {
        ShapeVersion++;
        // The swap is visible to the next query in the same frame.
        if (_registeredWorld is not null) _registeredWorld.MarkShapeDirty(this);
    }

    // ---- physics world bookkeeping ----
    internal PhysicsWorld? _registeredWorld;
    internal int _treeLeaf = -1;
    // pose relative to the attached body, taken once per fixed step so substeps can place the shape from solver data
    internal Vector3 _bodyLocalPos, _bodyScale;
    internal Quaternion _bodyLocalRot = Quaternion.Identity;
    internal int _syncedTransformVersion = int.MinValue;
    internal int _syncedShapeVersion = int.MinValue;
    internal bool _dirtyQueued;
    internal Rigidbody? _body;
    internal readonly WorldShape _shape = new();
    // a moving trigger's neighbours that do not move (the physics world's cache)
    internal PhysicsWorld.StaticNeighbours? _trigStatics;
    // the trigger pass's view: roles (trigger, moves), whether the shape changed since the last pass, the rotation it had
    internal byte _trigRole;
    internal bool _trigChanged;
    internal Quaternion _trigRotation;

    /// <summary>Fills <paramref name="s"/> with this collider's shape at a pose (world position, rotation, scale).</summary>
    internal abstract void BuildShape(WorldShape s, Vector3 position, Quaternion rotation, Vector3 scale);

    internal WorldShape CurrentShape()
    {
        if (_registeredWorld is not null) { _registeredWorld.SyncOne(this); return _shape; }
        var t = transform;
        BuildShape(_shape, t.position, t.rotation, t.lossyScale);
        return _shape;
    }

    protected override void OnEnable() => PhysicsWorld.ForCurrent().Register(this);
    protected override void OnDisable() => _registeredWorld?.Unregister(this);
    protected override void OnDestroy() => _registeredWorld?.Unregister(this);

    /// <summary>The point on the collider closest to <paramref name="position"/> (itself when inside a solid shape).</summary>
    public Vector3 ClosestPoint(Vector3 position) => PhysicsWorld.ClosestPointOn(CurrentShape(), position);

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!PhysicsWorld.RaycastShape(CurrentShape(), ray.origin, ray.direction, maxDistance, out float t, out var n)) return false;
        hitInfo = new RaycastHit(ray.origin + ray.direction * t, n, t, this);
        return true;
    }
}

/// <summary>
/// A triangle-mesh collider. Non-convex meshes collide through a bounding-volume tree baked from the
/// mesh (on assignment, or off the main thread with <see cref="MeshColliderBake"/> and handed over with
/// <see cref="SetBaked"/>). A convex mesh collides as the box of its mesh bounds.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    bool _convex;
    BakedMeshShape? _baked;

    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _baked = value is null ? null : Physics.TakeBaked(value);
            ShapeChanged();
        }
    }

    public bool convex { get => _convex; set { if (_convex == value) return; _convex = value; ShapeChanged(); } }

    /// <summary>Collision data in use (baked lazily from <see cref="sharedMesh"/> when needed).</summary>
    public BakedMeshShape? Baked
    {
        get
        {
            if (_mesh is not null && (_baked is null || (_baked.SourceMeshId == _mesh.GetInstanceID() && _baked.SourceMeshVersion != _mesh.Version)))
                _baked = MeshColliderBake.Bake(_mesh);
            return _baked;
        }
    }

    /// <summary>A mesh edited in place since its bake is baked again on the next query.</summary>
    internal void CheckVersion()
    {
        if (_mesh is not null && _baked is not null && _baked.SourceMeshId == _mesh.GetInstanceID() && _baked.SourceMeshVersion != _mesh.Version)
            ShapeChanged();
    }

    /// <summary>Swaps in collision data baked elsewhere (main thread); the mesh reference is kept for drawing or reading.</summary>
    public void SetBaked(BakedMeshShape? shape, Mesh? mesh = null)
    {
        if (mesh is not null) _mesh = mesh;
        _baked = shape;
        ShapeChanged();
    }

    internal override void BuildShape(WorldShape s, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var baked = Baked;
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Bounds local = baked?.LocalBounds ?? _mesh?.bounds ?? default;
        if (_convex || baked is null)
        {
            s.SetBox(new Obb(Vector3.Transform(local.center, m), rotation, local.extents * Vector3.Abs(scale)));
            if (baked is null && !_convex) s.Kind = ShapeKind.None;
            return;
        }
        s.SetMesh(baked, m);
    }
}

/// <summary>An axis-aligned (in its object's frame) box collider.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void BuildShape(WorldShape s, Vector3 position, Quaternion rotation, Vector3 scale)
        => s.SetBox(new Obb(position + Vector3.Transform(_center * scale, rotation), rotation, _size * 0.5f * Vector3.Abs(scale)));
}

public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = MathF.Max(0f, value); ShapeChanged(); } }

    internal override void BuildShape(WorldShape s, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        var c = position + Vector3.Transform(_center * scale, rotation);
        s.SetCapsule(c, c, _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }
}

public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = MathF.Max(0f, value); ShapeChanged(); } }
    public float height { get => _height; set { _height = MathF.Max(0f, value); ShapeChanged(); } }
    /// <summary>Axis of the capsule in its object's frame: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override void BuildShape(WorldShape s, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float axisScale = _direction == 0 ? a.X : _direction == 1 ? a.Y : a.Z;
        float radScale = _direction == 0 ? MathF.Max(a.Y, a.Z) : _direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = _radius * radScale;
        float half = MathF.Max(0f, _height * axisScale * 0.5f - r);
        var axis = _direction == 0 ? Vector3.UnitX : _direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var c = position + Vector3.Transform(_center * scale, rotation);
        var w = Vector3.Transform(axis, rotation) * half;
        s.SetCapsule(c - w, c + w, r);
    }
}

/// <summary>
/// A height grid: <see cref="resolution"/> × <see cref="resolution"/> samples spread over
/// <see cref="size"/>.x by <see cref="size"/>.z; heights are in world units above the grid's origin.
/// Cell (x, z) spans samples x..x+1 and z..z+1 and may be a hole.
/// </summary>
public interface IHeightfield
{
    int resolution { get; }
    Vector3 size { get; }
    float GetHeight(int x, int z);
    bool IsHole(int x, int z);
    /// <summary>Bumped whenever heights or holes change.</summary>
    int Version { get; }
}

/// <summary>A simple in-memory height grid (tests, tools, generated terrain).</summary>
public sealed class HeightfieldData : IHeightfield
{
    readonly float[] _heights;
    readonly bool[] _holes;
    public int resolution { get; }
    public Vector3 size { get; set; }
    public int Version { get; private set; }
    public HeightfieldData(int resolution, Vector3 size)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution), "at least 2 samples per side");
        this.resolution = resolution; this.size = size;
        _heights = new float[resolution * resolution];
        _holes = new bool[(resolution - 1) * (resolution - 1)];
    }
    public float GetHeight(int x, int z) => _heights[Math.Clamp(z, 0, resolution - 1) * resolution + Math.Clamp(x, 0, resolution - 1)];
    public void SetHeight(int x, int z, float h) { _heights[z * resolution + x] = h; Version++; }
    public bool IsHole(int x, int z) => (uint)x < (uint)(resolution - 1) && (uint)z < (uint)(resolution - 1) && _holes[z * (resolution - 1) + x];
    public void SetHole(int x, int z, bool hole = true) { _holes[z * (resolution - 1) + x] = hole; Version++; }
}

/// <summary>Collider over a height grid with holes; placed at its object's position, unrotated.</summary>
public sealed class TerrainCollider : Collider
{
    IHeightfield? _data;
    int _seenVersion;
    public IHeightfield? terrainData { get => _data; set { _data = value; _seenVersion = value?.Version ?? 0; ShapeChanged(); } }

    /// <summary>Tells the physics layer that heights or holes changed (also noticed from the data's version).</summary>
    public void Refresh() => ShapeChanged();

    internal void CheckVersion()
    {
        if (_data is not null && _data.Version != _seenVersion) { _seenVersion = _data.Version; ShapeChanged(); }
    }

    internal override void BuildShape(WorldShape s, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (_data is null || _data.resolution < 2) { s.Kind = ShapeKind.None; s.Bounds = new Bounds(position, Vector3.Zero); return; }
        float maxH = float.MinValue, minH = float.MaxValue;
        int res = _data.resolution;
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++) { float h = _data.GetHeight(x, z); maxH = MathF.Max(maxH, h); minH = MathF.Min(minH, h); }
        s.SetTerrain(_data, position, minH, maxH);
    }
}
