using System.Numerics;

namespace Terravex;

/// <summary>Which chunks of a voxel system a box around a point touches.</summary>
public static partial class ModificationAreaUtils
{
    /// <summary>
    /// The chunks that a box of half-size <paramref name="size"/> around <paramref name="position"/>
    /// reaches, widened by the terrain-hole cut margin and one voxel, and stretched vertically to the
    /// chunks of the terrain surface when one of its ends lies inside the surface's range.
    /// </summary>
    public static ModificationArea GetAABBAreaToModify(TerravexSystem system, Vector3 position, Vector3 size)
    {
        var terrain = system.Terrain;
        var t = terrain is not null ? terrain.transform.position : Vector3.Zero;
        return Compute(position - t, size, system.HeightmapScale, system.CutMargin, system.SizeOfMesh,
            system.TerrainChunkWidth, system.TerrainChunkHeight, system.GetMinMaxHeightWithin);
    }

    public static ModificationArea GetSphericalAreaToModify(TerravexSystem system, Vector3 position, float radius)
        => GetAABBAreaToModify(system, position, new Vector3(radius, radius, radius));
}
