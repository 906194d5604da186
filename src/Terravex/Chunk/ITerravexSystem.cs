using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// What a voxel chunk, the feeders, the cutter and the mesher need of the voxel system that owns
/// them. <c>TerravexSystem</c> implements it; tests use small doubles.
/// </summary>
public interface ITerravexSystem
{
    /// <summary>Voxels stored per chunk axis (chunk size + 1).</summary>
    int SizeVox { get; }
    /// <summary>Cells meshed per chunk axis (chunk size − 1); distance in voxels between chunk origins.</summary>
    int SizeOfMesh { get; }
    /// <summary>Voxels per terrain heightmap cell, horizontally.</summary>
    int ResolutionMult { get; }
    /// <summary>World size of one voxel (x, z horizontal, y vertical).</summary>
    Vector3 HeightmapScale { get; }
    Vector3 CutMargin { get; }
    TerrainMaterialType MaterialType { get; }

    /// <summary>The terrain the system lies over.</summary>
    TunnelRun.Engine.Terrain Terrain { get; }
    HeightsFeeder HeightsFeeder { get; }
    NormalsFeeder NormalsFeeder { get; }
    AlphamapsFeeder AlphamapsFeeder { get; }
    TerrainCutter Cutter { get; }
    IPolygonizer Polygonizer { get; }

    /// <summary>The system's scene object (chunk objects and the cutter live under or on it).</summary>
    GameObject gameObject { get; }
    Transform transform { get; }

    /// <summary>File of a chunk: the persistent one when writing or when it exists, else the shipped copy.</summary>
    string GetPathVoxelFile(Vector3i chunkPosition, bool forPersistence);
    /// <summary>Marks a chunk as changed so the next save writes it.</summary>
    void EnsureChunkWillBePersisted(VoxelChunk voxelChunk);
    /// <summary>Box of one chunk in chunk-local coordinates.</summary>
    Bounds GetChunkBounds();

    bool IsChunkBelongingToMe(Vector3i chunkPosition);
    ITerravexSystem? GetNeighborAt(Vector3i chunkPosition);
    Vector3 ToWorldPosition(Vector3i chunkPosition);
    Vector3i ToChunkPosition(Vector3 worldPosition);

    /// <summary>The voxel chunk registered at a position, loaded if it was not yet; null when the system has no chunk there.</summary>
    VoxelChunk? GetLoadedVoxelChunk(Vector3i chunkPosition);
}
