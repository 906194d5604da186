using TunnelRun.Engine;

namespace Terravex;

/// <summary>Terrain heights of one chunk column in voxel resolution, cached per column; safe from several threads.</summary>
public sealed class HeightsFeeder
{
    readonly Dictionary<Vector2i, float[]> heightsPerChunk = new(Vector2iComparer.Instance);
    readonly ColumnLocks columnLocks = new();
    readonly ITerravexSystem terravex;
    readonly TerrainData terrainData;
    readonly int resolution;
    readonly float resolutionInv;

    public HeightsFeeder(ITerravexSystem system, int resolution)
    {
        terravex = system;
        terrainData = system.Terrain.terrainData ?? throw new ArgumentException("the system's terrain has no data", nameof(system));
        this.resolution = Math.Max(1, resolution);
        resolutionInv = 1f / this.resolution;
    }

    /// <summary>The bordered (S + 2)² height grid of the chunk's column (shared by every chunk of the column).</summary>
    public float[] GetHeights(Vector3i chunkPosition, Vector3i chunkVoxelPosition)
    {
        var key = new Vector2i(chunkPosition.x, chunkPosition.z);
        lock (heightsPerChunk)
            if (heightsPerChunk.TryGetValue(key, out var cached)) return cached;
        // chunks of one column loading at once wait for the first one's grid
        lock (columnLocks.For(key))
        {
            lock (heightsPerChunk)
                if (heightsPerChunk.TryGetValue(key, out var cached)) return cached;
            int s = terravex.SizeVox, b = s + 2;
            var heights = new float[b * b];
            for (int i = 0; i < b; i++)
                for (int j = 0; j < b; j++)
                    heights[i * b + j] = GetHeight(chunkVoxelPosition.x - 1 + i, chunkVoxelPosition.z - 1 + j);
            lock (heightsPerChunk) heightsPerChunk[key] = heights;
            return heights;
        }
    }

    /// <summary>Height in world units above the terrain's base at a voxel column of the terrain.</summary>
    public float GetHeight(int x, int z)
    {
        if (resolution == 1) return terrainData.GetHeight(x, z);
        int x0 = x / resolution, z0 = z / resolution;
        float fx = (x % resolution) * resolutionInv, fz = (z % resolution) * resolutionInv;
        float h00 = terrainData.GetHeight(x0, z0), h01 = terrainData.GetHeight(x0, z0 + 1);
        float h10 = terrainData.GetHeight(x0 + 1, z0), h11 = terrainData.GetHeight(x0 + 1, z0 + 1);
        return (1 - fx) * (h01 * fz + h00 * (1 - fz)) + fx * (h11 * fz + h10 * (1 - fz));
    }
}
