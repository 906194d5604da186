using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// A brush shaped like the mesh its object shows: the mesh, with the object's rotation and scale, is
/// voxelized into a small grid of signed distances (positive inside) whenever the mesh, the rotation or
/// the scale changes. An edit with <see cref="BrushType.Custom"/> reads that grid, its pivot placed at
/// the edit's position.
/// </summary>
public class CustomBrush : Component
{
    /// <summary>16-bit triangle indices reach this many vertices.</summary>
    public const int MaxVertexCount = 65536;
    const float RefreshTolerance = 0.00001f;

    string? id;
    Voxel[]? inputVoxels;
    Vector3i inputSizeVox;
    Vector3i inputOriginVox;
    Mesh? usedMesh;
    Vector3 usedRotation;
    Vector3 usedScale;
    public bool autoRefresh = true;

    public string? Id => id;
    public Voxel[]? InputVoxels => inputVoxels;
    public Vector3i InputSizeVox => inputSizeVox;
    /// <summary>Grid point that holds the brush's pivot.</summary>
    public Vector3i InputOriginVox => inputOriginVox;

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(id)) id = Guid.NewGuid().ToString("D");
    }

    protected override void Update()
    {
        if (autoRefresh && !ReferenceEquals(usedMesh, ShownMesh()))
        {
            ComputeVoxels();
            return;
        }
        var r = transform.localEulerAngles;
        var s = transform.localScale;
        if (Differs(r, usedRotation) || Differs(s, usedScale)) ComputeVoxels();
    }

    static bool Differs(Vector3 a, Vector3 b)
        => MathF.Abs(a.X - b.X) >= RefreshTolerance || MathF.Abs(a.Y - b.Y) >= RefreshTolerance || MathF.Abs(a.Z - b.Z) >= RefreshTolerance;

    Mesh? ShownMesh() => GetComponent<MeshFilter>()?.sharedMesh;

    /// <summary>Replaces the grid; <paramref name="voxels"/> is indexed (x · size.y + y) · size.z + z and the pivot is size / 2.</summary>
    public void SetGrid(Voxel[] voxels, Vector3i size)
    {
        if (size.x < 0 || size.y < 0 || size.z < 0 || (long)size.x * size.y * size.z != voxels.Length)
            throw new ArgumentException("brush grid size does not match its voxel count", nameof(size));
        inputVoxels = voxels;
        inputSizeVox = size;
        inputOriginVox = new Vector3i(size.x / 2, size.y / 2, size.z / 2);
    }

    /// <summary>Voxelizes the shown mesh in the first voxel system's voxel units; blocks until the grid is done.</summary>
    public void ComputeVoxels()
    {
        var system = FindObjectOfType<TerravexSystem>();
        if (system is null) return;
        var h = system.HeightmapScale;
        // a system not initialised yet has no voxel size to measure in
        if (!(h.X > 0f && h.Y > 0f)) return;
        float fx = 1f / h.X, fy = 1f / h.Y;

        var mesh = ShownMesh();
        usedMesh = mesh;
        usedRotation = transform.localEulerAngles;
        usedScale = transform.localScale;
        if (mesh is null) return;
        if (mesh.vertexCount > MaxVertexCount)
        {
            // 16-bit indices would wrap and shape a wrong grid
            Debug.LogError($"Custom brush mesh {mesh.name} has {mesh.vertexCount} vertices; at most {MaxVertexCount} are supported");
            return;
        }

        var local = mesh.vertices;
        var vertices = new NativeArray<Vector3>(local.Length, Allocator.TempJob);
        var saved = transform.position;
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        try
        {
            // the grid is laid around the pivot: rotation and scale apply, the position does not
            transform.position = Vector3.Zero;
            for (int i = 0; i < local.Length; i++)
            {
                var u = transform.TransformPoint(local[i]);
                var v = new Vector3(fx * u.X, fy * u.Y, fx * u.Z);
                vertices[i] = v;
                box.Encapsulate(v);
            }
        }
        finally
        {
            transform.position = saved;
        }

        var indices = mesh.triangles;
        var triangles = new NativeArray<ushort>(indices.Length, Allocator.TempJob);
        for (int i = 0; i < indices.Length; i++) triangles[i] = unchecked((ushort)indices[i]);

        var size = box.size;
        var sizeVox = new Vector3i((int)MathF.Round(size.X) + 4, (int)MathF.Round(size.Y) + 4, (int)MathF.Round(size.Z) + 4);
        var origin = new Vector3i(sizeVox.x / 2, sizeVox.y / 2, sizeVox.z / 2);
        var grid = new NativeArray<Voxel>(sizeVox.x * sizeVox.y * sizeVox.z, Allocator.TempJob);
        try
        {
            var job = new MeshToVoxelsJob { SizeVox = sizeVox, Origin = origin, Vertices = vertices, Triangles = triangles, Voxels = grid };
            try
            {
                job.PrepareTriangleBounds();
                job.Schedule(grid.Length, 64).Complete();
            }
            finally
            {
                job.TriangleBounds.Dispose();
            }
            inputVoxels = grid.ToArray();
            inputSizeVox = sizeVox;
            inputOriginVox = origin;
        }
        finally
        {
            grid.Dispose();
            vertices.Dispose();
            triangles.Dispose();
        }
    }
}

/// <summary>For each grid point, the signed distance (positive inside) to the nearest triangle of a mesh.</summary>
public struct MeshToVoxelsJob : IJobParallelFor
{
    public Vector3i SizeVox;
    public Vector3i Origin;
    public NativeArray<Vector3> Vertices;
    public NativeArray<ushort> Triangles;
    public NativeArray<Voxel> Voxels;
    /// <summary>Optional per-triangle bounding spheres (centre, radius) in grid coordinates, from <see cref="PrepareTriangleBounds"/>.</summary>
    public NativeArray<Vector4> TriangleBounds;

    /// <summary>
    /// Lets <see cref="Execute"/> skip triangles that cannot come within the tie margin of the best so far
    /// (their least possible squared distance is at least best + 0.001, so they would change nothing).
    /// The caller releases <see cref="TriangleBounds"/>.
    /// </summary>
    public void PrepareTriangleBounds()
    {
        var o = new Vector3(Origin.x, Origin.y, Origin.z);
        int count = Triangles.Length / 3;
        TriangleBounds = new NativeArray<Vector4>(count, Allocator.TempJob);
        for (int t = 0; t < count; t++)
        {
            var a = Vertices[Triangles[3 * t]] + o;
            var b = Vertices[Triangles[3 * t + 1]] + o;
            var c = Vertices[Triangles[3 * t + 2]] + o;
            var centre = (a + b + c) / 3f;
            float r = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(centre, a), MathF.Max(Vector3.DistanceSquared(centre, b), Vector3.DistanceSquared(centre, c))));
            TriangleBounds[t] = new Vector4(centre, r);
        }
    }

    public readonly Vector3 IndexToXYZ(int index)
    {
        int yz = SizeVox.y * SizeVox.z;
        return new Vector3(index / yz, index % yz / SizeVox.z, index % SizeVox.z);
    }

    public void Execute(int index)
    {
        var p = IndexToXYZ(index);
        var o = new Vector3(Origin.x, Origin.y, Origin.z);
        float best = float.MaxValue;
        float sign = float.MinValue;
        var vertices = Vertices.AsSpan();
        var triangles = Triangles.AsSpan();
        var bounds = TriangleBounds.AsSpan();
        bool canSkip = bounds.Length == triangles.Length / 3;
        // a triangle farther than this from p (plus its own radius) cannot come within the tie margin
        float reach = float.PositiveInfinity;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (canSkip)
            {
                var sphere = bounds[i / 3];
                // a small slack keeps rounding from skipping a triangle that could still tie
                float limit = reach + sphere.W + 0.0001f * (1f + sphere.W);
                if (Vector3.DistanceSquared(p, new Vector3(sphere.X, sphere.Y, sphere.Z)) >= limit * limit) continue;
            }
            var v1 = vertices[triangles[i]] + o;
            var v2 = vertices[triangles[i + 1]] + o;
            var v3 = vertices[triangles[i + 2]] + o;
            float q = MathF.Abs(SignedDistanceFromPointToTriangle(p, v1, v2, v3, out float orthogonality));
            if (q < MathF.Max(best - 0.001f, 0.001f)
                || (MathF.Abs(q - best) < 0.001f && MathF.Abs(orthogonality) > MathF.Abs(sign)))
            {
                best = q;
                sign = orthogonality;
                if (canSkip) reach = MathF.Sqrt(best + 0.001f);
            }
        }
        float distance = MathF.Sqrt(best);
        Voxels[index] = new Voxel(sign < 0f ? -distance : distance);
    }

    /// <summary>Squared distance from p to the triangle; <paramref name="orthogonality"/> is p's signed distance to its plane.</summary>
    public static float SignedDistanceFromPointToTriangle(Vector3 p, Vector3 v1, Vector3 v2, Vector3 v3, out float orthogonality)
    {
        var ea = v2 - v1;
        var eb = v3 - v2;
        var ec = v1 - v3;
        var pa = p - v1;
        var pb = p - v2;
        var pc = p - v3;
        var n = Vector3.Normalize(Vector3.Cross(ea, ec));
        orthogonality = Vector3.Dot(pa, n);
        float inside = Sign(Vector3.Dot(Vector3.Cross(ea, n), pa)) + Sign(Vector3.Dot(Vector3.Cross(eb, n), pb)) + Sign(Vector3.Dot(Vector3.Cross(ec, n), pc));
        if (inside < 2f)
            return MathF.Min(MathF.Min(EdgeDistance(ea, pa), EdgeDistance(eb, pb)), EdgeDistance(ec, pc));
        return orthogonality * orthogonality / Vector3.Dot(n, n);
    }

    static float EdgeDistance(Vector3 e, Vector3 r) => dot2(e * Math.Clamp(Vector3.Dot(e, r) / Vector3.Dot(e, e), 0f, 1f) - r);

    static float Sign(float f) => f > 0f ? 1f : f < 0f ? -1f : 0f;

    public static float dot2(Vector3 v) => Vector3.Dot(v, v);
}
