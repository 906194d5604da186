/*
 * Builds cubes of voxels from a scalar function, meshes them, and reduces the result to triangles
 * that tests can compare. Data runs from Field through MeshField, which leaves vertices and
 * indices in the pool's shared output and returns just the counts, then through Expand and
 * Triangles to Multiset. Because that output is shared, a test has to read or copy it before it
 * meshes something else.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests;

/// <summary>Voxel fields for the mesher and helpers that read its output as sets of triangles.</summary>
internal static class MeshFixtures
{
    public static Voxel[] Field(int s, Func<int, int, int, float> value, uint alteration = Voxel.FarBelowSurface)
    {
        var v = new Voxel[s * s * s];
        for (int x = 0; x < s; x++)
            for (int y = 0; y < s; y++)
                for (int z = 0; z < s; z++)
                    v[Utils.XYZToIndex(x, y, z, s)] = new Voxel(value(x, y, z)) { Alteration = alteration };
        return v;
    }

    /// <summary>
    /// Gives (s + 2) * (s + 2) straight-up normals, so s = 34 needs 1296 of them.
    /// </summary>
    public static Vector3[] UpNormals(int s) => Enumerable.Repeat(Vector3.UnitY, (s + 2) * (s + 2)).ToArray();

    /// <summary>Meshes a field with unit voxels into the pool's shared output.</summary>
    public static MeshCounts MeshField(Voxel[] voxels, int s, int lod = 1, bool parallel = false,
        TerrainMaterialType type = TerrainMaterialType.Standard, Vector3? scale = null, bool lowPoly = false)
    {
        // The alphamaps are empty, so this input suits tests of geometry; tests that compare
        // terrain texture weights build their own.
        var input = new MeshingInput
        {
            Voxels = voxels, SizeVox = s, Normals = UpNormals(s), Alphamaps = Array.Empty<float>(),
            AlphamapsSize = new Vector2i(16, 16), UVScale = new Vector2(1f / 64, 1f / 64),
            Scale = scale ?? Vector3.One, MaterialType = type,
        };
        return new MarchingCubesPolygonizer(lowPoly).Polygonize(input, lod, parallel);
    }

    /// <summary>Meshes a field with unit voxels and returns its triangles' vertices, three per triangle.</summary>
    public static VertexData[] Polygonize(Voxel[] voxels, int s, int lod = 1, bool parallel = false,
        TerrainMaterialType type = TerrainMaterialType.Standard, Vector3? scale = null, bool lowPoly = false)
        => Expand(MeshField(voxels, s, lod, parallel, type, scale, lowPoly));

    /// <summary>The shared output's triangles as vertices, three per triangle.</summary>
    public static VertexData[] Expand(MeshCounts counts)
    {
        var output = NativeCollectionsPool.Instance.GetPolyOut();
        var v = output.outVertexData.AsSpan();
        // The counts mark where this mesh ends in the buffer; entries beyond them do not belong to
        // it.
        var idx = output.outIndices.AsSpan()[..counts.Indices];
        var r = new VertexData[idx.Length];
        for (int i = 0; i < idx.Length; i++) r[i] = v[idx[i]];
        return r;
    }

    /// <summary>
    /// A position in whole thousandths, which lets points with tiny float differences share a key:
    /// 1.2346 and 1.2353 both become 1235.
    /// </summary>
    public readonly record struct P(long X, long Y, long Z) : IComparable<P>
    {
        public static P Of(Vector3 v) => new((long)MathF.Round(v.X * 1000), (long)MathF.Round(v.Y * 1000), (long)MathF.Round(v.Z * 1000));
        public int CompareTo(P o) => X != o.X ? X.CompareTo(o.X) : Y != o.Y ? Y.CompareTo(o.Y) : Z.CompareTo(o.Z);
    }

    /// <summary>A triangle with its winding kept and its start rotated to the smallest corner.</summary>
    public readonly record struct Tri(P A, P B, P C)
    {
        /// <summary>
        /// Rotating keeps the winding, so corners with X of 5, 2, 7 become 2, 7, 5 from any start,
        /// while the reversed 5, 7, 2 becomes 2, 5, 7 and stays a different triangle.
        /// </summary>
        public static Tri Of(Vector3 a, Vector3 b, Vector3 c)
        {
            P pa = P.Of(a), pb = P.Of(b), pc = P.Of(c);
            if (pb.CompareTo(pa) < 0 && pb.CompareTo(pc) < 0) return new Tri(pb, pc, pa);
            if (pc.CompareTo(pa) < 0 && pc.CompareTo(pb) < 0) return new Tri(pc, pa, pb);
            return new Tri(pa, pb, pc);
        }
    }

    public static List<Tri> Triangles(VertexData[] v)
    {
        var list = new List<Tri>(v.Length / 3);
        for (int i = 0; i + 2 < v.Length; i += 3) list.Add(Tri.Of(v[i].Vertex, v[i + 1].Vertex, v[i + 2].Vertex));
        return list;
    }

    /// <summary>
    /// Looks positions up through the mesh's indices, so shared and unshared vertices give equal
    /// triangles.
    /// </summary>
    public static List<Tri> Triangles(Mesh mesh)
    {
        var pos = mesh.vertices;
        var idx = mesh.Indices;
        var list = new List<Tri>(idx.Length / 3);
        for (int i = 0; i + 2 < idx.Length; i += 3) list.Add(Tri.Of(pos[idx[i]], pos[idx[i + 1]], pos[idx[i + 2]]));
        return list;
    }

    /// <summary>
    /// Counts repeats and drops order: t, u, t gives t = 2 and u = 1, so a lost or doubled triangle
    /// shows.
    /// </summary>
    public static Dictionary<Tri, int> Multiset(IEnumerable<Tri> tris)
    {
        var d = new Dictionary<Tri, int>();
        foreach (var t in tris) d[t] = d.TryGetValue(t, out var n) ? n + 1 : 1;
        return d;
    }

    /// <summary>
    /// A table row has 16 entries, read in threes until -1. A -1 at offset 6 means two triangles;
    /// the cap of five keeps the read within the row.
    /// </summary>
    public static int TableTriangles(int cubeIndex)
    {
        int n = 0;
        while (n < 5 && MarchingCubesTables.ConstTriTable[cubeIndex * 16 + n * 3] != -1) n++;
        return n;
    }
}
