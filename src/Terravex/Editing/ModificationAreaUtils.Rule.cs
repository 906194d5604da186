/*
 * Turns an edit's position and size into the inclusive box of chunks it touches. Compute builds a
 * voxel box, converts its corners with ToChunk, and stretches the layers to the surface where they
 * meet it. X and Z are clamped to the terrain, Y is not.
 */
using System.Numerics;

namespace Terravex;

public static partial class ModificationAreaUtils
{
    /// <summary>The area rule on plain numbers; <paramref name="surfaceRange"/> gives the lowest and highest surface chunk over a voxel box.</summary>
    public static ModificationArea Compute(Vector3 terrainRelativePosition, Vector3 size, Vector3 h, Vector3 cutMargin,
        int sizeOfMesh, int terrainChunkWidth, int terrainChunkHeight, Func<Vector3i, Vector3i, Vector2i> surfaceRange)
    {
        var v = terrainRelativePosition / h;
        // The casts truncate, so the extra voxel keeps a fractional reach covered.
        var reach = new Vector3i(
            (int)((size.X + cutMargin.X) / h.X) + 1,
            (int)((size.Y + cutMargin.Y) / h.Y) + 1,
            (int)((size.Z + cutMargin.Z) / h.Z) + 1);
        var c = new Vector3i((int)v.X, (int)v.Y, (int)v.Z);
        var minVox = c - reach;
        var maxVox = c + reach;
        var minChunk = ToChunk(minVox, sizeOfMesh);
        var maxChunk = ToChunk(maxVox, sizeOfMesh);
        // Tested before clamping, which would otherwise pull an outside box onto the border
        // chunks.
        if (maxChunk.x < 0 || maxChunk.z < 0 || minChunk.x > terrainChunkWidth || minChunk.z > terrainChunkHeight)
            return ModificationArea.Empty;

        var surface = surfaceRange(minVox, maxVox);
        int lo = surface.x, hi = surface.y;
        // Stretches only from a layer within the surface range: surface 0 … 3 with a brush in
        // layer 2 gives 0 … 3.
        int y0 = lo < minChunk.y && minChunk.y <= hi ? lo : minChunk.y;
        int y1 = lo <= maxChunk.y && maxChunk.y < hi ? hi : maxChunk.y;
        return new ModificationArea(true,
            new Vector3i(Math.Max(minChunk.x, 0), y0, Math.Max(minChunk.z, 0)),
            new Vector3i(Math.Min(maxChunk.x, terrainChunkWidth), y1, Math.Min(maxChunk.z, terrainChunkHeight)));
    }

    // Negative voxel indices go one chunk further down, also when exactly divisible (−32 gives −2).
    static int ToChunk(int a, int s) => a / s - (a < 0 ? 1 : 0);

    static Vector3i ToChunk(Vector3i a, int s) => new(ToChunk(a.x, s), ToChunk(a.y, s), ToChunk(a.z, s));
}
