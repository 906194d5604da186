using System.Numerics;
using System.Runtime.InteropServices;

namespace TunnelRun.Engine;

/// <summary>
/// Still scenery drawn in few calls: when a scene has loaded, opaque mesh renderers that nothing moves
/// or hides by itself (no body, animation, agent or LOD group on them or above them) and that share a
/// look (material values), layer and vertex layout are merged, per region of space, into one world-space mesh. Each frame every source is checked against what it was merged
/// as (active and enabled, same matrix, mesh, mesh version, material and layer); one that changed
/// leaves its batch for good and draws on its own again, and the batch is merged anew without it.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>Edge of the regions batches are cut into, so that culling still drops what is out of view.</summary>
    const float RegionSize = 16f;
    const int MinSources = 2;

    internal sealed class Batch
    {
        public readonly List<Source> Sources = new();
        public readonly Material Material;
        public readonly int Layer;
        public readonly Mesh Mesh = new() { name = "static batch" };
        public Bounds Bounds;
        public bool Dirty = true;
        public Batch(Material material, int layer) { Material = material; Layer = layer; }
    }

    internal struct Source
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public int MeshVersion;
        public Material Material;
        public int MaterialVersion;
        public Matrix4x4 Model;
    }

    readonly List<Batch> _batches = new();
    bool _pending;

    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>Merging waits for the next frame drawn, when the scene's objects have been placed.</summary>
    public void SceneLoaded() => _pending = true;

    public void Clear()
    {
        foreach (var b in _batches)
        {
            foreach (var s in b.Sources) if (s.Renderer is not null) s.Renderer.Batch = null;
            b.Mesh.Clear();
        }
        _batches.Clear();
    }

    /// <summary>Builds pending batches and checks every source; call once per frame before collecting.</summary>
    public void Update()
    {
        if (_pending) { _pending = false; Build(); }
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            for (int s = b.Sources.Count - 1; s >= 0; s--)
            {
                if (Unchanged(b.Sources[s], b.Layer)) continue;
                var r = b.Sources[s].Renderer;
                if (r is not null) { r.Batch = null; r.Unbatchable = true; }
                b.Sources.RemoveAt(s);
                b.Dirty = true;
            }
            if (b.Sources.Count < MinSources)
            {
                foreach (var s in b.Sources) s.Renderer.Batch = null;
                b.Mesh.Clear();
                _batches.RemoveAt(i);
                continue;
            }
            if (b.Dirty) Merge(b);
        }
    }

    static bool Unchanged(in Source s, int layer)
    {
        var r = s.Renderer;
        if (r is null || !r || !r.isActiveAndEnabled || r.LodHidden || r.gameObject.layer != layer) return false;
        var mats = r.MaterialsSpan;
        if (mats.Length != 1 || !ReferenceEquals(mats[0], s.Material) || s.Material.Version != s.MaterialVersion) return false;
        var mesh = r.Filter?.sharedMesh;
        if (!ReferenceEquals(mesh, s.Mesh) || mesh.Version != s.MeshVersion) return false;
        return r.transform.localToWorldMatrix == s.Model;
    }

    /// <summary>Whether a renderer can join a batch: one opaque material, one triangle list, nothing on it or above it that moves or hides it each frame.</summary>
    internal static bool Eligible(MeshRenderer r)
    {
        if (r.Unbatchable || !r.isActiveAndEnabled || r.LodHidden) return false;
        var mats = r.MaterialsSpan;
        if (mats.Length != 1 || mats[0] is null || SceneRenderer.IsTransparent(mats[0]) || mats[0].shader == "TerrainLayers") return false;
        var mesh = r.Filter?.sharedMesh;
        if (mesh is null || mesh.subMeshCount != 1 || mesh.vertexCount == 0 || mesh.indexCount == 0) return false;
        var desc = mesh.GetSubMesh(0);
        if (desc.topology != MeshTopology.Triangles || desc.indexCount <= 0 || mesh.GetAttributeDimension(VertexAttribute.Position) != 3) return false;
        if (mesh.HasAttribute(VertexAttribute.Normal) && mesh.GetAttributeDimension(VertexAttribute.Normal) != 3) return false;
        if (mesh.HasAttribute(VertexAttribute.Tangent) && mesh.GetAttributeDimension(VertexAttribute.Tangent) < 3) return false;
        for (var t = r.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody or Animator or Animation or NavMeshAgent or LODGroup) return false;
        }
        return true;
    }

    void Build()
    {
        Clear();
        var groups = new Dictionary<(string, int, string, (int, int, int)), Batch>();
        var signatures = new Dictionary<Material, string>();
        var list = Renderer.Enabled;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer r || !Eligible(r)) continue;
            var mesh = r.Filter!.sharedMesh!;
            var model = r.transform.localToWorldMatrix;
            var c = Vector3.Transform(mesh.bounds.center, model) / RegionSize;
            var region = ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
            var mat = r.MaterialsSpan[0];
            if (!signatures.TryGetValue(mat, out var sig)) signatures[mat] = sig = mat.Signature();
            var key = (sig, r.gameObject.layer, LayoutKey(mesh), region);
            // the batch draws with a copy: a source whose material changes leaves, the others keep their look
            if (!groups.TryGetValue(key, out var b)) groups[key] = b = new Batch(new Material(mat), key.Item2);
            b.Sources.Add(new Source { Renderer = r, Mesh = mesh, MeshVersion = mesh.Version, Material = mat, MaterialVersion = mat.Version, Model = model });
        }
        foreach (var b in groups.Values)
        {
            if (b.Sources.Count < MinSources) continue;
            // one batch holds at most what 16-bit indices reach; the rest start another
            var chunk = new Batch(b.Material, b.Layer);
            int verts = 0;
            foreach (var s in b.Sources)
            {
                if (verts + s.Mesh.vertexCount > Mesh.MaxVertices && chunk.Sources.Count > 0)
                {
                    Add(chunk);
                    chunk = new Batch(b.Material, b.Layer);
                    verts = 0;
                }
                chunk.Sources.Add(s);
                verts += s.Mesh.vertexCount;
            }
            Add(chunk);
        }
    }

    void Add(Batch b)
    {
        if (b.Sources.Count < MinSources) return;
        foreach (var s in b.Sources) s.Renderer.Batch = b;
        _batches.Add(b);
    }

    static string LayoutKey(Mesh m)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var d in m.Layout) sb.Append((int)d.attribute).Append(':').Append((int)d.format).Append(':').Append(d.dimension).Append(';');
        return sb.ToString();
    }

    /// <summary>Writes the sources' vertices in world space, one index list, one sub-mesh.</summary>
    static void Merge(Batch b)
    {
        b.Dirty = false;
        var first = b.Sources[0].Mesh;
        var layout = first.Layout.ToArray();
        int stride = first.stride;
        int verts = 0, indices = 0;
        foreach (var s in b.Sources) { verts += s.Mesh.vertexCount; indices += s.Mesh.GetSubMesh(0).indexCount; }
        var data = new byte[verts * stride];
        var idx = new ushort[indices];
        int pos = first.GetAttributeOffset(VertexAttribute.Position);
        int nrm = first.GetAttributeOffset(VertexAttribute.Normal);
        int tan = first.GetAttributeOffset(VertexAttribute.Tangent);
        int v0 = 0, i0 = 0;
        var bounds = default(Bounds);
        bool any = false;
        foreach (var s in b.Sources)
        {
            var m = s.Mesh;
            var model = s.Model;
            var normalMat = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;
            var src = m.VertexBytes;
            var dst = data.AsSpan(v0 * stride, m.vertexCount * stride);
            src.CopyTo(dst);
            for (int v = 0; v < m.vertexCount; v++)
            {
                var vb = dst.Slice(v * stride, stride);
                var p = Vector3.Transform(MemoryMarshal.Read<Vector3>(vb.Slice(pos)), model);
                MemoryMarshal.Write(vb.Slice(pos), in p);
                if (nrm >= 0)
                {
                    var n = Vector3.TransformNormal(MemoryMarshal.Read<Vector3>(vb.Slice(nrm)), normalMat);
                    float len = n.Length();
                    if (len > 1e-12f) n /= len;
                    MemoryMarshal.Write(vb.Slice(nrm), in n);
                }
                if (tan >= 0)
                {
                    var t = Vector3.TransformNormal(MemoryMarshal.Read<Vector3>(vb.Slice(tan)), model);
                    float len = t.Length();
                    if (len > 1e-12f) t /= len;
                    MemoryMarshal.Write(vb.Slice(tan), in t);
                }
            }
            var desc = m.GetSubMesh(0);
            var si = m.Indices.Slice(desc.indexStart, desc.indexCount);
            for (int k = 0; k < si.Length; k++) idx[i0 + k] = (ushort)(si[k] + v0);
            var wb = SceneRenderer.WorldBounds(m.bounds, model);
            if (!any) { bounds = wb; any = true; } else bounds.Encapsulate(wb);
            v0 += m.vertexCount; i0 += desc.indexCount;
        }
        var mesh = b.Mesh;
        mesh.Clear();
        mesh.SetVertexBufferParams(verts, layout);
        mesh.SetVertexBytes(data);
        mesh.SetIndexBufferParams(indices);
        mesh.SetIndexBufferData(idx.AsSpan(), 0, 0, indices);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, indices));
        mesh.bounds = bounds;
        b.Bounds = bounds;
    }
}
