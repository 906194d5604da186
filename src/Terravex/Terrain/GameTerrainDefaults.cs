using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// The game's terrain and voxel choices, kept in one place so they can be tuned after play.
/// 64 m × 64 m at 0.25 m per heightmap cell; voxels of 0.25 m (the level-1 dig radius, below the
/// level-9 radius of 0.68 m); one hole sample per voxel column. The surface lies at −0.8 m, where the
/// player stands on the cell floor, and everything dug is below it.
/// </summary>
public static class GameTerrainDefaults
{
    public const float TerrainWidth = 64f;
    public const float TerrainLength = 64f;
    public const int HeightmapResolution = 257;              // 256 cells of 0.25 m
    public const int HolesResolution = 256;                  // 1:1 with voxel columns
    public const int AlphamapResolution = 256;
    public const int ResolutionMult = 1;
    public const float VoxelHeight = 0.25f;
    public const bool AutoVoxelHeight = false;
    public const int ChunkSize = 33;                          // 34 voxels stored, 32 cells meshed per axis

    /// <summary>World height of the cell floor and of the untouched ground.</summary>
    public const float SurfaceWorldHeight = -0.8f;
    /// <summary>Ground above the terrain's base; the depth that can be dug (20 m, mid-way in chunk row 2).</summary>
    public const float SurfaceAboveBase = 20f;
    /// <summary>Height range of the heightmap (normalised heights are fractions of it).</summary>
    public const float TerrainMaxHeight = 40f;

    /// <summary>The terrain object's position: centred on the origin, base below the surface.</summary>
    public static Vector3 TerrainPosition => new(-TerrainWidth / 2f, SurfaceWorldHeight - SurfaceAboveBase, -TerrainLength / 2f);

    /// <summary>Soil layer colours, top soil first (the dig texture index picks one by depth).</summary>
    public static readonly Color[] SoilColors =
    {
        new(0.45f, 0.34f, 0.22f),   // top soil
        new(0.55f, 0.42f, 0.28f),   // clay
        new(0.42f, 0.40f, 0.38f),   // gravel
        new(0.30f, 0.28f, 0.27f),   // bedrock
    };

    /// <summary>A flat terrain at the game's size, painted with the top soil, with no holes.</summary>
    public static TerrainData CreateTerrainData(Func<Color, Texture2D?>? layerTexture = null)
    {
        var data = new TerrainData { name = "GameTerrain" };
        data.heightmapResolution = HeightmapResolution;
        data.size = new Vector3(TerrainWidth, TerrainMaxHeight, TerrainLength);
        data.alphamapResolution = AlphamapResolution;
        data.terrainLayers = SoilColors.Select((c, i) => new TerrainLayer { name = $"Soil{i}", diffuseColor = c, diffuseTexture = layerTexture?.Invoke(c) }).ToArray();
        data.holesResolution = HolesResolution;
        int n = HeightmapResolution;
        var heights = new float[n, n];
        float h = SurfaceAboveBase / TerrainMaxHeight;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                heights[z, x] = h;
        data.SetHeights(0, 0, heights);
        return data;
    }
}
