using System.Globalization;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.InteropServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// One chunk of a voxel system: owns the chunk's voxel data and, below its object, the
/// level-of-detail object with one or three mesh objects. Freshly built meshes wait in the two
/// "next" lists until the swap.
/// </summary>
public class Chunk : TerravexComponent
{
    public TerravexSystem? terravex;
    public ChunkLODGroup? chunkLodGroup;
    public VoxelChunk? voxelChunk;
    public Vector3i chunkPosition;
    public Vector3i voxelPosition;
    public Vector3 worldPosition;
    public Vector3 sizeInWorld;
    public bool hasVisualMesh;
    readonly List<Mesh?> nextVisualMeshes = new();
    readonly List<Mesh?> nextCollisionMeshes = new();
    // A heavily dug level can need several 16-bit meshes: the first goes to the level's own mesh
    // object, the rest to extra mesh objects of the same level.
    readonly List<List<Mesh>> nextExtraMeshes = new();
    readonly List<Mesh> buildScratch = new();
    // meshes of each level made ahead on a worker (see MeshOnThisThread), taken by the next BuildVisualMesh
    readonly List<List<Mesh>> prebuilt = new();
    bool hasPrebuilt;
    ulong prebuiltSource;
    readonly List<Mesh> navigationScratch = new();
    bool discarded;
    // What the shown meshes were built from (a hash of the mesher's inputs), so that an edit which
    // leaves this chunk's voxels as they were keeps its meshes and colliders instead of rebuilding them.
    ulong shownSource, nextSource;
    bool hasShownSource;
    IPolygonizer? shownBy;

    public Vector3i ChunkPosition => chunkPosition;
    public Vector3i VoxelPosition => voxelPosition;
    public Vector3 WorldPosition => worldPosition;
    public TerravexSystem? Terravex => terravex;
    public bool HasVisualMesh => hasVisualMesh;
    public VoxelChunk? VoxelChunk => voxelChunk;
    public ChunkLODGroup? ChunkLodGroup => chunkLodGroup;
    public bool IsLoaded => voxelChunk is not null && voxelChunk && voxelChunk.IsLoaded;
    /// <summary>Meshes built for the next swap, one per level.</summary>
    public IReadOnlyList<Mesh?> NextVisualMeshes => nextVisualMeshes;
    /// <summary>Collider meshes for the next swap, one per level (none for levels without a collider).</summary>
    public IReadOnlyList<Mesh?> NextCollisionMeshes => nextCollisionMeshes;
    /// <summary>Dropped by <see cref="TerravexSystem.ClearAll"/> and waiting for the end of the frame.</summary>
    public bool IsDiscarded => discarded;

    internal void Discard()
    {
        discarded = true;
        gameObject.SetActive(false);
    }

    public static string GetName(Vector3i p) => string.Create(CultureInfo.InvariantCulture, $"Chunk_{p.x}_{p.y}_{p.z}");

    /// <summary>Parses a chunk or chunk file name ("Chunk_-1_0_3.vox3" gives (−1, 0, 3)).</summary>
    public static Vector3i GetPositionFromName(string chunkName)
    {
        if (!TryGetPositionFromName(chunkName, out var p))
            throw new FormatException($"'{chunkName}' is not a chunk name");
        return p;
    }

    public static bool TryGetPositionFromName(string chunkName, out Vector3i position)
    {
        position = default;
        if (chunkName is null) return false;
        var parts = chunkName.Replace("Chunk_", string.Empty).Replace("." + TerravexSystem.VoxelFileExtension, string.Empty).Split('_');
        if (parts.Length < 3) return false;
        const NumberStyles style = NumberStyles.AllowLeadingSign;
        if (!int.TryParse(parts[0], style, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(parts[1], style, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(parts[2], style, CultureInfo.InvariantCulture, out var z))
            return false;
        position = new Vector3i(x, y, z);
        return true;
    }

    /// <summary>Builds the whole hierarchy of one chunk under the system's object.</summary>
    public static Chunk CreateChunk(Vector3i p, TerravexSystem system, Terrain? terrain, Material[]? materials, int layer, string tag)
        => CreateChunk(p, system, terrain, materials, layer, tag, true);

    /// <summary>Builds the chunk's hierarchy; without <paramref name="loadVoxels"/> the voxels wait for <see cref="LazyLoad"/>.</summary>
    public static Chunk CreateChunk(Vector3i p, TerravexSystem system, Terrain? terrain, Material[]? materials, int layer, string tag, bool loadVoxels)
    {
        var v = p * system.SizeOfMesh;
        var hs = system.HeightmapScale;
        var go = new GameObject(GetName(p)) { layer = layer };
        go.transform.SetParent(system.transform, false);
        go.transform.localPosition = hs * (Vector3)v + new Vector3(0f, 0.001f, 0f);
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = Vector3.One;
        var chunk = go.AddComponent<Chunk>();
        chunk.terravex = system;
        chunk.chunkPosition = p;
        chunk.voxelPosition = v;
        chunk.worldPosition = hs * (Vector3)v;
        chunk.sizeInWorld = hs * system.SizeOfMesh;
        chunk.voxelChunk = VoxelChunk.Create(system, go.transform, p, loadVoxels);
        chunk.chunkLodGroup = ChunkLODGroup.Create(p, chunk, system, terrain, materials, layer, tag);
        return chunk;
    }

    /// <summary>Loads the voxels; true when a new voxel chunk had to be created.</summary>
    public bool LoadVoxels(bool syncVoxelsWithTerrain)
    {
        bool created = false;
        if (voxelChunk is null || !voxelChunk)
        {
            voxelChunk = GetComponentInChildren<VoxelChunk>(true);
            if (voxelChunk is null)
            {
                voxelChunk = VoxelChunk.Create(terravex!, transform, chunkPosition);
                created = true;
            }
        }
        voxelChunk.Load();
        if (syncVoxelsWithTerrain) voxelChunk.RefreshVoxels();
        return created;
    }

    /// <summary>Loads the voxels when they are not loaded yet.</summary>
    public void LazyLoad()
    {
        if (IsLoaded) return;
        if (voxelChunk is null || !voxelChunk)
        {
            voxelChunk = GetComponentInChildren<VoxelChunk>(true);
            if (voxelChunk is null)
            {
                Debug.LogError("VoxelChunk component is missing from Chunk children. Chunk " + name + " is in incoherent state. Creating a new VoxelChunk to fix this...");
                voxelChunk = VoxelChunk.Create(terravex!, transform, chunkPosition);
            }
        }
        LoadVoxels(false);
    }

    int LodCount => chunkLodGroup?.LODCount ?? 0;
    bool IsColliderLevel(int i) => i == terravex!.ColliderLodIndex || LodCount == 1;

    /// <summary>Builds, bakes and shows every level at once (used by loading).</summary>
    public void RebuildMeshes()
    {
        int count = LodCount;
        bool altered = AnyAltered();
        for (int i = 0; i < count; i++)
        {
            BuildLevel(i, altered);
            if (buildScratch.Count > 0)
            {
                voxelChunk!.BakePhysicMeshes(buildScratch, recycleShapes: true);
                voxelChunk.CompleteBakePhysicMesh();
            }
            var first = buildScratch.Count > 0 ? buildScratch[0] : null;
            bool shown = chunkLodGroup!.PostBuild(i, first, IsColliderLevel(i) ? first : null);
            shown |= chunkLodGroup.PostBuildExtras(i, buildScratch, 1, IsColliderLevel(i));
            if (i == 0) hasVisualMesh = shown;
        }
        buildScratch.Clear();
        RememberSource(SourceHash());
    }

    void RememberSource(ulong source)
    {
        shownSource = source;
        shownBy = terravex?.Polygonizer;
        hasShownSource = LodCount > 0;
    }

    ulong SourceHash()
    {
        var vc = voxelChunk;
        if (vc is null) return 0;
        long seed = (long)(terravex?.MaterialType ?? default);
        ulong h = XxHash3.HashToUInt64(MemoryMarshal.AsBytes(vc.VoxelArray.AsSpan()), seed);
        h = XxHash3.HashToUInt64(MemoryMarshal.AsBytes(vc.NormalArray.AsSpan()), (long)h);
        return XxHash3.HashToUInt64(MemoryMarshal.AsBytes(vc.AlphamapArray.AsSpan()), (long)h);
    }

    /// <summary>Whether the shown meshes were built from the chunk's current voxels (and nothing waits for a swap).</summary>
    internal bool MeshesMatchVoxels()
        => hasShownSource && nextVisualMeshes.Count == 0 && ReferenceEquals(shownBy, terravex?.Polygonizer) && SourceHash() == shownSource;

    // Every 16-bit mesh of one level into the scratch list (several when the surface needs more than one).
    // A chunk whose voxels are all unaltered has no triangle (the terrain draws it), so the mesher is not asked.
    void BuildLevel(int lodIndex, bool anyAltered)
    {
        buildScratch.Clear();
        var polygonizer = terravex!.Polygonizer;
        if (polygonizer is null || voxelChunk is null || !anyAltered) return;
        if (chunkLodGroup is { } group) polygonizer.BuildMeshes(voxelChunk, 1 << lodIndex, buildScratch, group.SpareMeshes(lodIndex));
        else polygonizer.BuildMeshes(voxelChunk, 1 << lodIndex, buildScratch);
    }

    bool AnyAltered() => voxelChunk is not null && voxelChunk.HasAlteredVoxels();

    /// <summary>
    /// Meshes every level on the calling thread, for the next <see cref="BuildVisualMesh"/> to hand on:
    /// the chunks of a large edit mesh side by side on the workers, each with its own scratch. Touches
    /// only this chunk (its voxels, its level group's spare meshes) and the scratch.
    /// </summary>
    internal void MeshOnThisThread(MarchingCubesPolygonizer polygonizer, NativeCollectionsPool.Scratch scratch)
    {
        int count = LodCount;
        bool altered = AnyAltered();
        while (prebuilt.Count < count) prebuilt.Add(new List<Mesh>());
        for (int i = 0; i < count; i++)
        {
            var meshes = prebuilt[i];
            meshes.Clear();
            if (!altered || voxelChunk is null) continue;
            polygonizer.BuildMeshesOnThisThread(voxelChunk, 1 << i, meshes, chunkLodGroup?.SpareMeshes(i), scratch);
        }
        prebuiltSource = SourceHash();
        hasPrebuilt = true;
    }

    /// <summary>Builds every level into the next lists and starts their physics bakes.</summary>
    public void BuildVisualMesh()
    {
        int count = LodCount;
        bool usePrebuilt = hasPrebuilt && prebuilt.Count >= count;
        hasPrebuilt = false;
        bool altered = !usePrebuilt && AnyAltered();
        for (int i = 0; i < count; i++)
        {
            if (usePrebuilt)
            {
                buildScratch.Clear();
                buildScratch.AddRange(prebuilt[i]);
                prebuilt[i].Clear();
            }
            else BuildLevel(i, altered);
            if (buildScratch.Count > 0) voxelChunk!.BakePhysicMeshes(buildScratch, recycleShapes: true);
            var first = buildScratch.Count > 0 ? buildScratch[0] : null;
            nextVisualMeshes.Add(first);
            nextCollisionMeshes.Add(IsColliderLevel(i) ? first : null);
            while (nextExtraMeshes.Count <= i) nextExtraMeshes.Add(new List<Mesh>());
            var extras = nextExtraMeshes[i];
            extras.Clear();
            for (int k = 1; k < buildScratch.Count; k++) extras.Add(buildScratch[k]);
        }
        buildScratch.Clear();
        nextSource = usePrebuilt ? prebuiltSource : SourceHash();
    }

    /// <summary>Shows the meshes of the next lists and drops the pre-edit snapshot.</summary>
    public void ApplyModify()
    {
        int count = Math.Min(LodCount, nextVisualMeshes.Count);
        for (int i = 0; i < count; i++)
        {
            bool shown = chunkLodGroup!.PostBuild(i, nextVisualMeshes[i], nextCollisionMeshes[i]);
            if (i < nextExtraMeshes.Count) shown |= chunkLodGroup.PostBuildExtras(i, nextExtraMeshes[i], 0, IsColliderLevel(i));
            if (i == 0) hasVisualMesh = shown;
        }
        if (count > 0) RememberSource(nextSource);
        ClearNext();
        voxelChunk?.ResetVoxelArrayBeforeOperation();
    }

    void ClearNext()
    {
        nextVisualMeshes.Clear();
        nextCollisionMeshes.Clear();
        foreach (var extras in nextExtraMeshes) extras.Clear();
    }

    /// <summary>Drops the meshes built for a swap that will not happen (kept for the next build to refill).</summary>
    internal void DiscardNextMeshes()
    {
        for (int i = 0; i < nextVisualMeshes.Count; i++)
            if (nextVisualMeshes[i] is { } m) Drop(m, i);
        for (int i = 0; i < nextExtraMeshes.Count; i++)
            foreach (var m in nextExtraMeshes[i]) Drop(m, i);
        for (int i = 0; i < prebuilt.Count; i++)
        {
            foreach (var m in prebuilt[i]) Drop(m, i);
            prebuilt[i].Clear();
        }
        hasPrebuilt = false;
        ClearNext();
    }

    void Drop(Mesh mesh, int lodIndex)
    {
        if (chunkLodGroup is { } group && group && lodIndex < LodCount) group.KeepSpare(lodIndex, mesh);
        else DestroyImmediate(mesh);
    }

    /// <summary>Every level-0 mesh, including the extra parts of a heavily dug chunk.</summary>
    public void GetMeshesForNavigation(List<Mesh> meshes) => chunkLodGroup?.GetMeshesForNavigation(meshes);

    /// <summary>The navigation source of the chunk's level-0 mesh; its source object is absent when there is none.</summary>
    public TunnelRun.Engine.NavMeshBuildSource NavMeshBuildSource => BuildSource(chunkLodGroup?.GetMeshForNavigation());

    /// <summary>One navigation source per level-0 mesh (extra parts included); an empty mesh adds none.</summary>
    public void AddNavMeshBuildSources(List<TunnelRun.Engine.NavMeshBuildSource> sources)
    {
        navigationScratch.Clear();
        GetMeshesForNavigation(navigationScratch);
        foreach (var mesh in navigationScratch)
            if (mesh.vertexCount > 0) sources.Add(BuildSource(mesh));
        navigationScratch.Clear();
    }

    TunnelRun.Engine.NavMeshBuildSource BuildSource(Mesh? mesh) => new()
    {
        shape = NavMeshBuildSourceShape.Mesh,
        area = terravex?.DefaultNavMeshArea ?? 0,
        transform = transform.localToWorldMatrix,
        sourceObject = mesh,
        component = this,
        size = terravex is null ? Vector3.Zero : terravex.GetChunkBounds().extents * 2f,
    };

    // ---- edit plumbing ----
    public void DoOperation<T>(IOperation<T> operation) where T : struct, IJobParallelFor
    {
        LazyLoad();
        voxelChunk!.DoOperation(operation);
    }

    public void CompleteOperation<T>(IOperation<T> operation) where T : struct, IJobParallelFor => voxelChunk!.CompleteOperation(operation);
    public void UpdateVoxelsOnSurface() => voxelChunk!.UpdateVoxelsOnSurface();
    public void CompleteUpdateVoxelsOnSurface() => voxelChunk!.CompleteUpdateVoxelsOnSurface();
    public void GetSurfaceChunksOnHoles() => voxelChunk!.GetSurfaceChunksOnHoles();
    public HashSet<int> CompleteGetSurfaceChunksOnHoles() => voxelChunk!.CompleteGetSurfaceChunksOnHoles();
    public void CompleteBakePhysicMesh() => voxelChunk!.CompleteBakePhysicMesh();
    public bool ShouldCompleteCurrentJob() => voxelChunk!.ShouldCompleteCurrentJob();
    public bool HasAnyJobRunning() => voxelChunk is not null && voxelChunk.HasAnyJobRunning();
    public void ResetVoxelArrayBeforeOperation() => voxelChunk?.ResetVoxelArrayBeforeOperation();

    public void UpdateStaticEditorFlags() { }
}
