using TunnelRun.Engine;

namespace Terravex;

/// <summary>Builds the meshes of one chunk for one level of detail.</summary>
public interface IPolygonizer
{
    /// <summary>The chunk's mesh when its surface fits one 16-bit mesh (at most 65,535 vertices); otherwise none.</summary>
    Mesh? BuildMesh(VoxelChunk chunk, int lod);

    /// <summary>
    /// Every triangle of the chunk's surface, split into as many 16-bit meshes as it needs (none for an
    /// empty surface). This is the call the edit pipeline uses so that no part of a heavily dug chunk is lost.
    /// </summary>
    void BuildMeshes(VoxelChunk chunk, int lod, List<Mesh> meshes);

    /// <summary>
    /// Same as <see cref="BuildMeshes(VoxelChunk, int, List{Mesh})"/>, but may refill meshes taken from
    /// <paramref name="reusable"/> (the chunk's meshes no longer shown) instead of making new ones.
    /// </summary>
    void BuildMeshes(VoxelChunk chunk, int lod, List<Mesh> meshes, List<Mesh> reusable) => BuildMeshes(chunk, lod, meshes);
}

/// <summary>A component on the master object that supplies a custom polygonizer and its materials.</summary>
public abstract class APolygonizerProvider : Component
{
    public abstract IPolygonizer NewPolygonizer(ITerravexSystem system);
    public abstract Material[] GetMaterials();
}
