/*
 * Describes collider geometry in world space in two forms. WorldShape holds a whole collider: each
 * Set method fills Kind, Bounds and the fields of its own kind and leaves the others as they were,
 * so check Kind before reading them. Prim is one convex piece, whose factories fill Min and Max
 * for the box test in Overlaps.
 */
using System.Numerics;

namespace TunnelRun.Engine;

internal enum ShapeKind { None, Capsule, Box, Mesh, Terrain }

/// <summary>A collider's shape in world space, rebuilt when its transform or shape changes.</summary>
internal sealed class WorldShape
{
    public ShapeKind Kind;
    public Vector3 P0, P1;      // capsule core (equal for a sphere)
    public float Radius;
    public Obb Box;
    public BakedMeshShape? Mesh;
    public Matrix4x4 ToWorld, ToLocal;
    public IHeightfield? Field;
    public Vector3 Origin;       // terrain grid origin
    public float CellX, CellZ;
    public Bounds Bounds;

    public void SetCapsule(Vector3 p0, Vector3 p1, float r)
    {
        Kind = ShapeKind.Capsule; P0 = p0; P1 = p1; Radius = r;
        Bounds.SetMinMax(Vector3.Min(p0, p1) - new Vector3(r), Vector3.Max(p0, p1) + new Vector3(r));
    }

    public void SetBox(Obb box) { Kind = ShapeKind.Box; Box = box; Bounds = box.WorldBounds; }

    public void SetMesh(BakedMeshShape mesh, Matrix4x4 m)
    {
        // A mesh without triangles counts as no shape, though Mesh and Bounds are still filled.
        Kind = mesh.TriangleCount > 0 ? ShapeKind.Mesh : ShapeKind.None;
        Mesh = mesh; ToWorld = m;
        // A matrix with no inverse, such as one with zero scale, leaves ToLocal as identity.
        ToLocal = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        Bounds = Geom.TransformBounds(mesh.LocalBounds, m);
    }

    public void SetTerrain(IHeightfield f, Vector3 origin, float minH, float maxH)
    {
        Kind = ShapeKind.Terrain; Field = f; Origin = origin;
        int res = f.resolution;
        // A grid of res samples has res - 1 cells per side: 101 samples over 100 units make cells
        // of 1.
        CellX = f.size.X / (res - 1); CellZ = f.size.Z / (res - 1);
        Bounds.SetMinMax(origin + new Vector3(0, minH, 0), origin + new Vector3(f.size.X, maxH, f.size.Z));
    }

    public bool IsConvex => Kind is ShapeKind.Capsule or ShapeKind.Box;

    /// <summary>Back to no shape, dropping the mesh and field references (for reused scratch shapes).</summary>
    public void Clear()
    {
        // Radius, Box, the matrices and the other value fields keep their old contents.
        Kind = ShapeKind.None; Mesh = null; Field = null; Bounds = default;
    }
}

internal enum PrimKind : byte { Capsule, Box, Tri }

/// <summary>One convex piece of a collider near a query: a capsule or sphere, a box, or a triangle.</summary>
internal struct Prim
{
    public PrimKind Kind;
    public Vector3 A, B, C;
    public float R;
    public Obb Box;
    public Collider Owner;
    public Vector3 Min, Max;

    public static Prim Capsule(Vector3 a, Vector3 b, float r, Collider owner)
        => new() { Kind = PrimKind.Capsule, A = a, B = b, R = r, Owner = owner, Min = Vector3.Min(a, b) - new Vector3(r), Max = Vector3.Max(a, b) + new Vector3(r) };
    public static Prim FromBox(in Obb box, Collider owner)
    {
        var bb = box.WorldBounds;
        return new() { Kind = PrimKind.Box, Box = box, Owner = owner, Min = bb.min, Max = bb.max };
    }
    public static Prim Triangle(Vector3 a, Vector3 b, Vector3 c, Collider owner)
        => new() { Kind = PrimKind.Tri, A = a, B = b, C = c, Owner = owner, Min = Vector3.Min(a, Vector3.Min(b, c)), Max = Vector3.Max(a, Vector3.Max(b, c)) };

    /// <summary>
    /// Boxes that only touch count as overlapping, so a flat triangle, whose box has no thickness,
    /// can still be found.
    /// </summary>
    public readonly bool Overlaps(Vector3 mn, Vector3 mx)
        => !(Min.X > mx.X || Max.X < mn.X || Min.Y > mx.Y || Max.Y < mn.Y || Min.Z > mx.Z || Max.Z < mn.Z);
}
