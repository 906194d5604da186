using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>Fills a chunk's voxels from the terrain: each holds its height above its column's surface.</summary>
public struct VoxelGenerationJob : IJobParallelFor
{
    public float chunkAltitude;
    public int sizeVox;
    public int sizeVox2;
    public Vector3 heightmapScale;
    public NativeArray<float> heights;
    public NativeArray<Voxel> voxels;

    /// <summary>One row along z per index (x = index / sizeVox, y = index mod sizeVox): sizeVox² indices.</summary>
    public void Execute(int index)
    {
        int x = index / sizeVox, y = index - x * sizeVox;
        GenerateRow(voxels.AsSpan(), heights.AsSpan(), x, y, sizeVox, heightmapScale.Y, chunkAltitude);
    }

    /// <summary>The voxels of row (x, y): each one's height above the terrain under it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void GenerateRow(Span<Voxel> voxels, ReadOnlySpan<float> heights, int x, int y, int sizeVox, float step, float chunkAltitude)
    {
        var row = voxels.Slice((x * sizeVox + y) * sizeVox, sizeVox);
        var under = heights.Slice((x + 1) * (sizeVox + 2) + 1, sizeVox);
        float height = y * step + chunkAltitude;
        for (int z = 0; z < row.Length; z++) row[z] = new Voxel(height - under[z]);
    }
}

/// <summary>
/// Refits voxels to changed terrain heights and holes. Textures of voxels leaving the surface are taken
/// from the state before the job (<see cref="source"/>), so the result does not depend on worker timing.
/// </summary>
public struct VoxelRefreshJob : IJobParallelFor
{
    public float chunkAltitude;
    public int sizeVox;
    public int sizeVox2;
    public Vector3 heightmapScale;
    public NativeArray<float> heights;
    public NativeArray<int> holes;
    public NativeArray<Voxel> source;
    public NativeArray<Voxel> voxels;

    public void Execute(int index)
    {
        var (x, y, z) = Utils.IndexToXYZ(index, sizeVox, sizeVox2);
        var p = new Vector3i(x, y, z);
        float h = heights[Utils.XYZToHeightIndex(x, z, sizeVox)];
        float a = y * heightmapScale.Y + chunkAltitude;
        var voxel = source[index];
        var hs = (ReadOnlySpan<float>)heights.AsSpan();
        if (voxel.Alteration == Voxel.OnSurface)
        {
            if (!Utils.IsOnSurface(p, heightmapScale.Y, a, sizeVox, hs))
            {
                voxel.Alteration = Voxel.FarAboveSurface;
                voxel = Utils.AdjustAlteration(voxel, p, heightmapScale.Y, a, a - h, sizeVox, hs);
                RetrieveTexture(ref voxel, x, y, z);
            }
            else if (!Utils.IsOnHole(p, sizeVox, (ReadOnlySpan<int>)holes.AsSpan()))
            {
                voxel.Alteration = Voxel.Unaltered;
            }
        }
        if (voxel.IsUnalteredOrOnSurface) voxel.Value = a - h;
        voxels[index] = voxel;
    }

    Voxel GetSafe(int x, int y, int z)
    {
        int s = sizeVox;
        if ((uint)x >= (uint)s || (uint)y >= (uint)s || (uint)z >= (uint)s) return default;
        return source[x * sizeVox2 + y * s + z];
    }

    void RetrieveTexture(ref Voxel voxel, int x, int y, int z)
    {
        for (int i = x - 1; i <= x + 1; i++)
            for (int j = y - 1; j <= y + 1; j++)
                for (int k = z - 1; k <= z + 1; k++)
                {
                    var n = GetSafe(i, j, k);
                    if (n.Alteration < Voxel.NearBelowSurface) continue;
                    voxel.FirstTextureIndex = n.FirstTextureIndex;
                    voxel.SecondTextureIndex = n.SecondTextureIndex;
                    voxel.NormalizedTextureLerp = n.NormalizedTextureLerp;
                    voxel.NormalizedWetnessWeight = n.NormalizedWetnessWeight;
                    voxel.NormalizedPuddlesWeight = n.NormalizedPuddlesWeight;
                    voxel.NormalizedStreamsWeight = n.NormalizedStreamsWeight;
                    voxel.NormalizedLavaWeight = n.NormalizedLavaWeight;
                    return;
                }
    }
}

/// <summary>
/// Marks untouched voxels lying on the terrain surface over a terrain hole as <see cref="Voxel.OnSurface"/>.
/// One index per column (x · sizeVox + z, sizeVox² indices): a column off the holes is skipped whole,
/// and in a hole column only the few voxels within reach of the surface are tested.
/// </summary>
public struct VoxelFillSurfaceJob : IJobParallelFor
{
    public float chunkAltitude;
    public int sizeVox;
    public int sizeVox2;
    public Vector3 heightmapScale;
    public NativeArray<float> heights;
    public NativeArray<int> holes;
    public NativeArray<Voxel> voxels;

    // inlined into the batch loop, as the per-voxel bodies are (see VoxelModificationJob.Execute)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Execute(int index)
    {
        int s = sizeVox, x = index / s, z = index - x * s;
        if (!Utils.IsOnHole(x, z, s, (ReadOnlySpan<int>)holes.AsSpan())) return;
        var hs = (ReadOnlySpan<float>)heights.AsSpan();
        float step = heightmapScale.Y;
        SurfaceRows(hs, x, z, s, step, chunkAltitude, out int y0, out int y1);
        var vox = voxels.AsSpan();
        for (int y = y0; y <= y1; y++)
        {
            int i = x * sizeVox2 + y * s + z;
            var voxel = vox[i];
            if (voxel.Alteration != Voxel.Unaltered) continue;
            if (!Utils.IsOnSurface(new Vector3i(x, y, z), step, y * step + chunkAltitude, s, hs)) continue;
            voxel.Alteration = Voxel.OnSurface;
            vox[i] = voxel;
        }
    }

    /// <summary>
    /// Rows of a column outside which <see cref="Utils.IsOnSurface(Vector3i, float, float, int, ReadOnlySpan{float})"/>
    /// surely fails: it needs the voxel within one step of the lowest to highest height around the
    /// column, and the range keeps a second step of margin against rounding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void SurfaceRows(ReadOnlySpan<float> heights, int x, int z, int s, float step, float chunkAltitude, out int y0, out int y1)
    {
        y0 = 0; y1 = s - 1;
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
        for (int i = x - 1; i <= x + 1; i++)
        {
            if (i < -1 || i > s) continue;
            for (int k = z - 1; k <= z + 1; k++)
            {
                if (k < -1 || k > s) continue;
                float h = heights[Utils.XZToNormalIndex(i, k, s)];
                if (float.IsNaN(h)) continue;
                if (h < lowest) lowest = h;
                if (h > highest) highest = h;
            }
        }
        if (lowest > highest) { y1 = -1; return; }   // no height at all: never on the surface
        if (!(step > 0f)) return;
        double lo = Math.Floor(((double)lowest - 2.0 * step - chunkAltitude) / step);
        double hi = Math.Ceiling(((double)highest + 2.0 * step - chunkAltitude) / step);
        if (lo > y0) y0 = lo > s ? s : (int)lo;
        if (hi < y1) y1 = hi < -1 ? -1 : (int)hi;
    }
}

/// <summary>Lists the chunk rows holding the terrain surface in every column of the chunk that lies on a terrain hole.</summary>
public struct GetSurfaceChunksJob : IJobParallelFor
{
    public int sizeVox;
    public float voxelHeight;
    public int sizeOfMesh;
    public NativeArray<float> heights;
    public NativeArray<int> holes;
    public ConcurrentDictionary<int, byte> chunkOnSurfaceY;

    // inlined into the batch loop, as the per-voxel bodies are (see VoxelModificationJob.Execute)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Execute(int index)
    {
        var (x, z) = Utils.HoleIndexToXZ(index, sizeVox);
        if (!Utils.IsOnHole(x, z, sizeVox, (ReadOnlySpan<int>)holes.AsSpan())) return;
        int r = (int)(heights[Utils.XYZToHeightIndex(x, z, sizeVox)] / voxelHeight) - 1;
        int row = Utils.RoundingDownDivision(r, sizeOfMesh);
        // a lookup takes no lock; nearly every column names a row already found
        if (!chunkOnSurfaceY.ContainsKey(row)) chunkOnSurfaceY.TryAdd(row, 0);
    }
}

/// <summary>Collision data baked off the main thread for one mesh.</summary>
public sealed class BakedChunkCollision
{
    public required Mesh Mesh { get; init; }
    /// <summary>An earlier bake of the same mesh that nothing uses any more, refilled by this bake.</summary>
    public BakedMeshShape? Recycle { get; init; }
    /// <summary>What the physics layer made of the mesh (or a plain copy of its triangles when it has no baker).</summary>
    public object? Shape { get; set; }
}

/// <summary>Bakes the collision data of a chunk's meshes as one single job.</summary>
public struct PhysicsBakeMeshJob : IJob
{
    public BakedChunkCollision[] meshes;

    // Baked for a non-convex mesh collider (thread-safe): the physics layer keeps the result, and a mesh
    // collider given the mesh on the main thread takes it without baking again.
    public void Execute()
    {
        foreach (var m in meshes)
            m.Shape = Physics.BakeMesh(m.Mesh, m.Recycle);
    }

    /// <summary>Positions and indices copied out of the mesh, for hand-over on the main thread.</summary>
    public static object CopyTriangles(Mesh mesh)
    {
        var positions = new Vector3[mesh.vertexCount];
        mesh.GetPositions(positions);
        return (positions, mesh.Indices.ToArray());
    }
}
