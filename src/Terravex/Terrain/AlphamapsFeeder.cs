using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>A block of terrain texture weights: index (x × height + z) × layers + layer.</summary>
public struct AlphamapInfo
{
    public float[] AlphamapArray;
    /// <summary>Width, height and layer count of the block.</summary>
    public Vector3i AlphamapArraySize;
    /// <summary>First texel (x, z) the block covers.</summary>
    public Vector2i AlphamapArrayOrigin;
}

/// <summary>Terrain texture weights around one chunk column, cached per column; safe from several threads.</summary>
public sealed class AlphamapsFeeder
{
    readonly Dictionary<Vector2i, AlphamapInfo> alphamapsPerChunk = new(Vector2iComparer.Instance);
    readonly ColumnLocks columnLocks = new();
    readonly ITerravexSystem terravex;

    public AlphamapsFeeder(ITerravexSystem system) { terravex = system; }

    TerrainData Data => terravex.Terrain.terrainData ?? throw new InvalidOperationException("the system's terrain has no data");

    /// <summary>The block from one texel before the chunk to three beyond its far edge.</summary>
    public AlphamapInfo GetAlphamaps(Vector3i chunkPosition, Vector3 worldPosition, int sizeOfMesh)
    {
        var key = new Vector2i(chunkPosition.x, chunkPosition.z);
        lock (alphamapsPerChunk)
            if (alphamapsPerChunk.TryGetValue(key, out var cached)) return cached;
        // the chunks of one column loading at once wait for the first one's block instead of each making its own
        lock (columnLocks.For(key))
        {
            lock (alphamapsPerChunk)
                if (alphamapsPerChunk.TryGetValue(key, out var cached)) return cached;
            var info = Grab(worldPosition, sizeOfMesh);
            lock (alphamapsPerChunk) alphamapsPerChunk[key] = info;
            return info;
        }
    }

    AlphamapInfo Grab(Vector3 worldPosition, int sizeOfMesh)
    {
        var d = Data;
        int w = d.alphamapWidth, h = d.alphamapHeight;
        float width = d.size.X, length = d.size.Z;
        var s = terravex.HeightmapScale;
        int fromX = Math.Clamp((int)MathF.Floor(worldPosition.X / width * w) - 1, 0, w);
        int fromZ = Math.Clamp((int)MathF.Floor(worldPosition.Z / length * h) - 1, 0, h);
        int toX = Math.Clamp((int)MathF.Ceiling((worldPosition.X + s.X * sizeOfMesh) / width * w) + 3, 0, w);
        int toZ = Math.Clamp((int)MathF.Ceiling((worldPosition.Z + s.Z * sizeOfMesh) / length * h) + 3, 0, h);
        var array = GrabAlphamaps(new Vector2i(fromX, fromZ), new Vector2i(toX, toZ), out int layers);
        return new AlphamapInfo
        {
            AlphamapArray = array,
            AlphamapArraySize = new Vector3i(Math.Max(0, toX - fromX), Math.Max(0, toZ - fromZ), layers),
            AlphamapArrayOrigin = new Vector2i(fromX, fromZ),
        };
    }

    /// <summary>Weights of the texels from..to (exclusive), x outer, z, then layer inner.</summary>
    public float[] GrabAlphamaps(Vector2i from, Vector2i to, out int layerCount)
    {
        int w = Math.Max(0, to.x - from.x), h = Math.Max(0, to.y - from.y);
        var d = Data;
        layerCount = d.alphamapLayers;
        var result = new float[w * h * layerCount];
        if (w == 0 || h == 0 || layerCount == 0) return result;
        // straight from the terrain's map: no block copy in between
        int i = 0;
        for (int x = 0; x < w; x++)
            for (int z = 0; z < h; z++)
                for (int l = 0; l < layerCount; l++, i++)
                    result[i] = d.GetAlphamapWeight(from.x + x, from.y + z, l);
        return result;
    }
}

/// <summary>A few locks shared out by chunk column: columns mostly fill side by side, one column's chunks one after another.</summary>
internal sealed class ColumnLocks
{
    readonly object[] locks = Enumerable.Range(0, 16).Select(_ => new object()).ToArray();

    public object For(Vector2i column) => locks[(int)((uint)HashCode.Combine(column.x, column.y) % (uint)locks.Length)];
}
