using TunnelRun.Engine;

namespace Terravex;

/// <summary>One level of detail of a chunk: renderer, filter and, for the physics level, a mesh collider.</summary>
public class ChunkObject : TerravexComponent
{
    public MeshRenderer? meshRenderer;
    public MeshFilter? filter;
    public MeshCollider? meshCollider;
    public bool hasCollider;
    public bool isStatic;
    public Terrain? terrain;
    public TerravexSystem? terravex;

    public Mesh? Mesh => filter?.sharedMesh;
    public MeshCollider? MeshCollider => meshCollider;
    public Terrain? Terrain => terrain;
    public TerravexSystem? Terravex => terravex;

    public static ChunkObject Create(int lod, Vector3i p, ChunkLODGroup chunkLodGroup, bool hasCollider, TerravexSystem system, Terrain? terrain, Material[]? materials, int layer, string tag)
    {
        var go = new GameObject($"ChunkObject_{p.x}_{p.y}_{p.z}") { layer = layer, tag = tag };
        go.transform.SetParent(chunkLodGroup.transform, false);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.transform.localRotation = System.Numerics.Quaternion.Identity;
        go.transform.localScale = System.Numerics.Vector3.One;
        var obj = go.AddComponent<ChunkObject>();
        obj.enabled = false;
        obj.terrain = terrain;
        obj.terravex = system;
        obj.hasCollider = hasCollider;

        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = materials ?? Array.Empty<Material>();
        renderer.shadowCastingMode = ShadowCastingMode.On;
        renderer.receiveShadows = true;
        obj.meshRenderer = renderer;
        obj.filter = go.AddComponent<MeshFilter>();
        renderer.enabled = false;

        if (hasCollider)
        {
            var collider = go.AddComponent<MeshCollider>();
            collider.enabled = false;
            obj.meshCollider = collider;
        }
        system.RaiseChunkObjectCreated(obj);
        return obj;
    }

    /// <summary>Swaps this level's meshes; a mesh without vertices counts as none. Whether a visual mesh is shown.</summary>
    public bool PostBuild(Mesh? visualMesh, Mesh? collisionMesh) => PostBuild(visualMesh, collisionMesh, null);

    /// <summary>
    /// Swaps this level's meshes. The meshes taken off go to <paramref name="released"/> for the next
    /// build to refill, or are destroyed when there is no such list.
    /// </summary>
    public bool PostBuild(Mesh? visualMesh, Mesh? collisionMesh, List<Mesh>? released)
    {
        Mesh? dropped = null;
        var old = filter!.sharedMesh;
        if (old is not null && !isStatic)
        {
            if (!IsIncoming(old, visualMesh, collisionMesh)) Release(old, released);
            dropped = old;
        }
        bool shown = visualMesh is not null && visualMesh.vertexCount > 0;
        filter.sharedMesh = shown ? visualMesh : null;
        meshRenderer!.enabled = shown;

        if (hasCollider && meshCollider is not null)
        {
            var oldCollision = meshCollider.sharedMesh;
            if (oldCollision is not null && !ReferenceEquals(oldCollision, dropped) && !IsIncoming(oldCollision, visualMesh, collisionMesh))
                Release(oldCollision, released);
            bool collide = collisionMesh is not null && collisionMesh.vertexCount > 0;
            meshCollider.sharedMesh = collide ? collisionMesh : null;
            meshCollider.enabled = collide;
        }
        return shown;
    }

    static bool IsIncoming(Mesh mesh, Mesh? visualMesh, Mesh? collisionMesh)
        => ReferenceEquals(mesh, visualMesh) || ReferenceEquals(mesh, collisionMesh);

    static void Release(Mesh mesh, List<Mesh>? released)
    {
        if (released is null || !mesh) { Destroy(mesh); return; }
        if (!released.Contains(mesh)) released.Add(mesh);
    }

    // The level's meshes are its own (built for it): destroying them hands their buffers to the next chunks.
    protected override void OnDestroy()
    {
        if (isStatic) return;
        var visual = filter is null ? null : filter.sharedMesh;
        var collision = meshCollider is null ? null : meshCollider.sharedMesh;
        if (visual) DestroyImmediate(visual);
        if (collision && !ReferenceEquals(collision, visual)) DestroyImmediate(collision);
    }

    public void SetupMeshRenderer() { }
    public void GenerateSecondaryUVSet() { }
    public void UpdateStaticEditorFlags() { }
}
