/*
 * Immutable set of three independent switches compared by value: the operators and the object
 * overload go through the typed Equals, and the hash mixes the same three flags, so equal values
 * hash alike.
 */
namespace Terravex;

/// <summary>What a voxel system's reload does: load voxels, rebuild meshes, refit voxels to the terrain.</summary>
public readonly struct LoadType : IEquatable<LoadType>
{
    readonly bool loadVoxels;
    readonly bool rebuildMeshes;
    readonly bool syncVoxelsWithTerrain;

    public LoadType(bool loadVoxels, bool rebuildMeshes, bool syncVoxelsWithTerrain)
    {
        this.loadVoxels = loadVoxels;
        this.rebuildMeshes = rebuildMeshes;
        this.syncVoxelsWithTerrain = syncVoxelsWithTerrain;
    }

    public bool LoadVoxels => loadVoxels;
    public bool RebuildMeshes => rebuildMeshes;
    public bool SyncVoxelsWithTerrain => syncVoxelsWithTerrain;

    /// <summary>
    /// Reloads without reading voxels: meshes are rebuilt and voxels refitted.
    /// </summary>
    public static readonly LoadType Minimal = new(false, true, true);
    /// <summary>
    /// Flags are not added to those of Minimal: only loading is on here, rebuild and sync are off.
    /// </summary>
    public static readonly LoadType Minimal_and_LoadVoxels = new(true, false, false);
    public static readonly LoadType Minimal_and_LoadVoxels_and_RebuildMeshes = new(true, true, false);
    public static readonly LoadType Minimal_and_LoadVoxels_and_SyncVoxelsWithTerrain_and_RebuildMeshes = new(true, true, true);

    public bool Equals(LoadType other) => loadVoxels == other.loadVoxels && rebuildMeshes == other.rebuildMeshes && syncVoxelsWithTerrain == other.syncVoxelsWithTerrain;
    /// <summary>
    /// Null or a value of another type compares unequal instead of throwing.
    /// </summary>
    public override bool Equals(object? obj) => obj is LoadType other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = loadVoxels.GetHashCode();
            // Multiplying before each XOR makes a flag's position count: Minimal goes 0, 1, then
            // 397 ^ 1 = 396.
            hash = (hash * 397) ^ rebuildMeshes.GetHashCode();
            hash = (hash * 397) ^ syncVoxelsWithTerrain.GetHashCode();
            return hash;
        }
    }

    public static bool operator ==(LoadType left, LoadType right) => left.Equals(right);
    public static bool operator !=(LoadType left, LoadType right) => !left.Equals(right);

    public override string ToString() => $"LoadType(loadVoxels={loadVoxels}, rebuildMeshes={rebuildMeshes}, syncVoxelsWithTerrain={syncVoxelsWithTerrain})";
}
