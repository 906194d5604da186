using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>Terrain normals of one chunk column in voxel resolution, cached per column; safe from several threads.</summary>
public sealed class NormalsFeeder
{
    readonly Dictionary<Vector2i, Vector3[]> normalsPerChunk = new(Vector2iComparer.Instance);
    readonly ColumnLocks columnLocks = new();
    readonly ITerravexSystem terravex;
    readonly TerrainData terrainData;
    readonly double toUVs;

    public NormalsFeeder(ITerravexSystem system, int resolution)
    {
        terravex = system;
        terrainData = system.Terrain.terrainData ?? throw new ArgumentException("the system's terrain has no data", nameof(system));
        toUVs = 1.0 / (Math.Max(1, resolution) * (terrainData.heightmapResolution - 1));
    }

    /// <summary>The bordered (S + 2)² normal grid of the chunk's column (shared by every chunk of the column).</summary>
    public Vector3[] GetNormals(Vector3i chunkPosition, Vector3i chunkVoxelPosition)
    {
        var key = new Vector2i(chunkPosition.x, chunkPosition.z);
        lock (normalsPerChunk)
            if (normalsPerChunk.TryGetValue(key, out var cached)) return cached;
        // chunks of one column loading at once wait for the first one's grid
        lock (columnLocks.For(key))
        {
            lock (normalsPerChunk)
                if (normalsPerChunk.TryGetValue(key, out var cached)) return cached;
            int s = terravex.SizeVox, b = s + 2;
            var normals = new Vector3[b * b];
            for (int i = 0; i < b; i++)
                for (int j = 0; j < b; j++)
                    normals[i * b + j] = GetNormal(chunkVoxelPosition.x - 1 + i, chunkVoxelPosition.z - 1 + j);
            lock (normalsPerChunk) normalsPerChunk[key] = normals;
            return normals;
        }
    }

    /// <summary>The terrain's interpolated normal at a voxel column.</summary>
    public Vector3 GetNormal(int x, int z) => terrainData.GetInterpolatedNormal((float)(toUVs * x), (float)(toUVs * z));
}
