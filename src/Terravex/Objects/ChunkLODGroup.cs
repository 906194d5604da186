using TunnelRun.Engine;

namespace Terravex;

/// <summary>The level-of-detail object of a chunk: one mesh object, or three when levels of detail are on.</summary>
public class ChunkLODGroup : TerravexComponent
{
    public LODGroup? lodGroup;
    public ChunkObject[] chunks = Array.Empty<ChunkObject>();

    // Extra mesh objects per level, for the parts of a surface beyond one 16-bit mesh.
    readonly List<List<ChunkObject>> extraParts = new();
    // Meshes of each level taken off by a swap, refilled by the level's next build.
    readonly List<List<Mesh>> spareMeshes = new();
    TerravexSystem? system;
    Terrain? terrain;
    Material[]? materials;
    Vector3i position;

    public int LODCount => chunks.Length;

    public static ChunkLODGroup Create(Vector3i p, Chunk chunk, TerravexSystem system, Terrain? terrain, Material[]? materials, int layer, string tag)
    {
        var go = new GameObject($"ChunkLODGroup_{p.x}_{p.y}_{p.z}") { layer = layer, tag = tag };
        go.transform.SetParent(chunk.transform, false);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.transform.localRotation = System.Numerics.Quaternion.Identity;
        go.transform.localScale = System.Numerics.Vector3.One;
        var group = go.AddComponent<ChunkLODGroup>();
        group.system = system;
        group.terrain = terrain;
        group.materials = materials;
        group.position = p;
        var master = system.master!;
        if (!master.createLODs)
        {
            group.chunks = new[] { ChunkObject.Create(0, p, group, true, system, terrain, materials, layer, tag) };
            return group;
        }
        var lodGroup = go.AddComponent<LODGroup>();
        group.chunks = new ChunkObject[3];
        for (int i = 0; i < 3; i++)
            group.chunks[i] = ChunkObject.Create(i, p, group, master.colliderLodIndex == i, system, terrain, materials, layer, tag);
        group.lodGroup = lodGroup;
        group.SetLevels();
        return group;
    }

    void SetLevels()
    {
        if (lodGroup is null || system?.master is null) return;
        var m = system.master;
        float[] heights = { m.screenRelativeTransitionHeightLod0, m.screenRelativeTransitionHeightLod1, 0f };
        var lods = new LOD[chunks.Length];
        for (int i = 0; i < chunks.Length; i++)
        {
            var renderers = new List<Renderer> { chunks[i].meshRenderer! };
            if (i < extraParts.Count) foreach (var extra in extraParts[i]) renderers.Add(extra.meshRenderer!);
            lods[i] = new LOD(i < heights.Length ? heights[i] : 0f, renderers.ToArray());
        }
        lodGroup.SetLODs(lods);
    }

    /// <summary>Extra mesh objects of a level (parts of its surface beyond the first mesh).</summary>
    public IReadOnlyList<ChunkObject> GetExtraParts(int lodIndex) => lodIndex < extraParts.Count ? extraParts[lodIndex] : Array.Empty<ChunkObject>();

    /// <summary>
    /// Hands the parts of a level from <paramref name="first"/> on to its extra mesh objects, creating
    /// them as needed; extra objects left over are emptied. Whether any of them shows a mesh.
    /// </summary>
    public bool PostBuildExtras(int lodIndex, IReadOnlyList<Mesh> parts, int first, bool collide)
    {
        while (extraParts.Count <= lodIndex) extraParts.Add(new List<ChunkObject>());
        var list = extraParts[lodIndex];
        int needed = Math.Max(0, parts.Count - first);
        bool created = false;
        while (list.Count < needed)
        {
            list.Add(ChunkObject.Create(lodIndex, position, this, collide, system!, terrain, materials, gameObject.layer, gameObject.tag));
            created = true;
        }
        bool shown = false;
        for (int k = 0; k < list.Count; k++)
        {
            var mesh = k < needed ? parts[first + k] : null;
            var spare = SpareMeshes(lodIndex);
            int before = spare.Count;
            shown |= list[k].PostBuild(mesh, collide ? mesh : null, spare);
            Budget(lodIndex, spare, before);
        }
        if (created) SetLevels();
        if (list.Count > 0 && chunks.Length > 1) lodGroup?.RecalculateBounds();
        return shown;
    }

    /// <summary>Hands one level's meshes to its mesh object; whether a visual mesh is shown.</summary>
    public bool PostBuild(int lodIndex, Mesh? visualMesh, Mesh? collisionMesh)
    {
        var spare = SpareMeshes(lodIndex);
        int before = spare.Count;
        bool shown = chunks[lodIndex].PostBuild(visualMesh, collisionMesh, spare);
        Budget(lodIndex, spare, before);
        if (chunks.Length > 1) lodGroup?.RecalculateBounds();
        return shown;
    }

    /// <summary>
    /// The meshes of a level no longer shown, for its next build to refill (whoever takes one removes it
    /// from the list). They are destroyed with this object.
    /// </summary>
    public List<Mesh> SpareMeshes(int lodIndex)
    {
        while (spareMeshes.Count <= lodIndex) spareMeshes.Add(new List<Mesh>());
        return spareMeshes[lodIndex];
    }

    /// <summary>Keeps a mesh of a level no longer used for the level's next build.</summary>
    internal void KeepSpare(int lodIndex, Mesh mesh)
    {
        var spare = SpareMeshes(lodIndex);
        if (spare.Contains(mesh)) return;
        spare.Add(mesh);
        Budget(lodIndex, spare, spare.Count - 1);
    }

    // the meshes a swap added to a spare list count against the system's budget
    void Budget(int lodIndex, List<Mesh> spare, int from)
    {
        var budget = system?.SpareMeshes;
        if (budget is null) return;
        for (int i = from; i < spare.Count; i++) budget.Kept(this, lodIndex, spare[i]);
    }

    // at once: nothing shows a spare, and its buffers go back for the next new mesh of this edit
    internal void DropSpare(int lodIndex, Mesh mesh)
    {
        if (lodIndex < spareMeshes.Count && spareMeshes[lodIndex].Remove(mesh) && mesh) DestroyImmediate(mesh);
    }

    protected override void OnDestroy()
    {
        // at once: the object is going away, and the buffers go back for the next chunks
        foreach (var list in spareMeshes)
        {
            foreach (var mesh in list)
                if (mesh) DestroyImmediate(mesh);
            list.Clear();
        }
    }

    public static int IndexToLod(int lodIndex) => 1 << lodIndex;

    public Mesh? GetMeshForNavigation() => chunks.Length > 0 ? chunks[0].Mesh : null;

    /// <summary>Every level-0 mesh: the level's own and those of its extra parts.</summary>
    public void GetMeshesForNavigation(List<Mesh> meshes)
    {
        if (chunks.Length == 0) return;
        if (chunks[0].Mesh is { } m) meshes.Add(m);
        foreach (var extra in GetExtraParts(0))
            if (extra.Mesh is { } e) meshes.Add(e);
    }

    public void UpdateStaticEditorFlags() { }
}
