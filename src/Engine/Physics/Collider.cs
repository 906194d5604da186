namespace TunnelRun.Engine;

/// <summary>
/// Base of every collider. The physics layer registers enabled colliders on active objects with its
/// world and answers queries against them; layer and trigger flag come from here.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    public bool isTrigger { get => _isTrigger; set { _isTrigger = value; ShapeChanged(); } }
    /// <summary>World-space bounds of the collider's shape.</summary>
    public abstract Bounds bounds { get; }
    /// <summary>The rigid body this collider moves with (on this object or a parent), set by the physics layer.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
    /// <summary>Free for the physics layer: its shape or tree handle.</summary>
    public object? PhysicsData { get; set; }
    /// <summary>Bumped when the shape changes so the physics layer rebuilds its copy.</summary>
    public int ShapeVersion { get; private set; }
    protected void ShapeChanged() => ShapeVersion++;
}

/// <summary>A static triangle-mesh collider (chunk meshes are swapped in whole after each dig).</summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    bool _convex;
    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }
    public bool convex { get => _convex; set { _convex = value; ShapeChanged(); } }
    public override Bounds bounds
    {
        get
        {
            if (_mesh is null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            var lb = _mesh.bounds;
            var m = transform.localToWorldMatrix;
            var b = new Bounds(System.Numerics.Vector3.Transform(lb.center, m), System.Numerics.Vector3.Zero);
            var mn = lb.min; var mx = lb.max;
            for (int i = 0; i < 8; i++)
                b.Encapsulate(System.Numerics.Vector3.Transform(new System.Numerics.Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z), m));
            return b;
        }
    }
}
