using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>Conversions between the terrain's normalised, world, hole-map and splat-map coordinates.</summary>
public static class TerrainUtils
{
    /// <summary>A position in 0…1 per axis to terrain-relative world units (the terrain's own position is not added).</summary>
    public static Vector3 UVToWorldPosition(TerrainData data, Vector3 uvPosition)
    {
        var size = data.size;
        return new Vector3(uvPosition.X * size.X, uvPosition.Y * size.Y, uvPosition.Z * size.Z);
    }

    /// <summary>A terrain-relative position to the hole-map sample under it (y kept in whole units).</summary>
    public static Vector3i TerrainRelativePositionToHolePosition(TerrainData data, Vector3 terrainRelativePosition)
    {
        var size = data.size;
        int n = data.holesResolution;
        return new Vector3i((int)(terrainRelativePosition.X / size.X * n), (int)terrainRelativePosition.Y, (int)(terrainRelativePosition.Z / size.Z * n));
    }

    /// <summary>A splat-map texel to the detail-map texel at the same place.</summary>
    public static Vector2i AlphamapPositionToDetailMapPosition(TerrainData data, int x, int y, int detailWidth, int detailHeight)
        => new(x * detailWidth / Math.Max(1, data.alphamapWidth), y * detailHeight / Math.Max(1, data.alphamapHeight));
}
