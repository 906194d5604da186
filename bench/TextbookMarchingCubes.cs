/*
 * Turns a cubic field of voxel values into a plain triangle list on one thread, and builds the
 * fields it is run on. Polygonize classifies each cube by the signs of its corners, looks up the
 * crossed edges and triangles in TextbookTables, and appends three vertices per triangle to
 * Output. Output is kept between calls and overwritten from the start, so only the returned count
 * of entries belongs to the latest mesh. MeshingFields lays its voxels out in the same x, y, z
 * order that Index reads, and the two must change together.
 */
using System.Numerics;
using Terravex;

namespace TunnelRun.Bench;

/// <summary>
/// A plain textbook polygonizer: every cube, the 8 corner values, the case's crossed edges interpolated
/// with a forward-difference normal per corner, unshared triangles written in table order. It writes
/// the same 112-byte vertices as the engine's mesher (position, normal, UV and splat weights), so the
/// two are measured doing the same job.
/// </summary>
internal sealed class TextbookMarchingCubes
{
    /// <summary>
    /// The position here is the corner's bit in the case number, so the order is tied to EdgeA,
    /// EdgeB and the lookup tables.
    /// </summary>
    static readonly Vector3[] Corner =
    {
        new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1),
        new(0, 1, 0), new(1, 1, 0), new(1, 1, 1), new(0, 1, 1),
    };
    /// <summary>
    /// Edge e runs from corner EdgeA[e] to EdgeB[e]: 0–3 ring the bottom, 4–7 the top, 8–11 are the
    /// uprights (8 joins corners 0 and 4).
    /// </summary>
    static readonly int[] EdgeA = { 0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 2, 3 };
    static readonly int[] EdgeB = { 1, 2, 3, 0, 5, 6, 7, 4, 4, 5, 6, 7 };

    public VertexData[] Output = new VertexData[1 << 17];

    /// <summary>Meshes every cube of an s³ field; returns the vertex count.</summary>
    public int Polygonize(Voxel[] voxels, int s, Vector3 scale, Vector2 uvScale)
    {
        int count = 0;
        Span<int> offset = stackalloc int[8];
        // Index is linear, so a corner's offset can be added to any cube's first index; for s =
        // 34, corner 6 is 1156 + 34 + 1 = 1191.
        for (int k = 0; k < 8; k++) offset[k] = Index((int)Corner[k].X, (int)Corner[k].Y, (int)Corner[k].Z, s);
        Span<float> value = stackalloc float[8];
        Span<Vector3> normal = stackalloc Vector3[8];
        Span<VertexData> edge = stackalloc VertexData[12];
        var output = Output;
        // Stops two short because a cube's far corner is at x + 1 and its forward difference reads
        // x + 2; s = 34 gives 32 cubes per axis.
        for (int x = 0; x < s - 2; x++)
            for (int y = 0; y < s - 2; y++)
                for (int z = 0; z < s - 2; z++)
                {
                    int i0 = Index(x, y, z, s);
                    int cube = 0;
                    for (int k = 0; k < 8; k++)
                    {
                        value[k] = voxels[i0 + offset[k]].Value;
                        // Zero counts as outside. In the flat field, cubes at y = 16 have −0.5
                        // below and 0.5 above, giving case 15.
                        if (value[k] < 0f) cube |= 1 << k;
                    }
                    int edges = TextbookTables.EdgeTable[cube];
                    if (edges == 0) continue;
                    for (int k = 0; k < 8; k++) normal[k] = Gradient(voxels, i0 + offset[k], s);
                    var p = new Vector3(x, y, z);
                    for (int e = 0; e < 12; e++)
                    {
                        if ((edges & (1 << e)) == 0) continue;
                        int a = EdgeA[e], b = EdgeB[e];
                        // A crossed edge has one negative end and one that is not, so the divisor
                        // is never zero; −0.5 and 0.5 give t = 0.5.
                        float t = (0f - value[a]) / (value[b] - value[a]);
                        ref var v = ref edge[e];
                        v.Vertex = scale * (p + Vector3.Lerp(Corner[a], Corner[b], t));
                        v.Normal = Vector3.Normalize(Vector3.Lerp(normal[a], normal[b], t));
                        v.UV = new Vector2(v.Vertex.X * uvScale.X, v.Vertex.Z * uvScale.Y);
                        v.SplatControl0 = new Vector4(1, 0, 0, 0);
                        v.SplatControl1 = Vector4.Zero;
                        v.SplatControl2 = Vector4.Zero;
                        v.SplatControl3 = Vector4.Zero;
                    }
                    for (int i = cube * 16; TextbookTables.TriTable[i] != -1; i += 3)
                    {
                        // Resize puts a new array in Output, so the local must be reloaded before
                        // any ref is taken.
                        if (count + 3 > output.Length) { Array.Resize(ref Output, output.Length * 2); output = Output; }
                        ref var o = ref output[count];
                        o = edge[TextbookTables.TriTable[i]];
                        // Colour depends on the corner's place in the triangle, so it is set on
                        // the copy; several triangles may use the same edge.
                        o.Color = new Vector4(1, 0, 0, 0);
                        ref var o1 = ref output[count + 1];
                        o1 = edge[TextbookTables.TriTable[i + 1]];
                        o1.Color = new Vector4(0, 1, 0, 0);
                        ref var o2 = ref output[count + 2];
                        o2 = edge[TextbookTables.TriTable[i + 2]];
                        o2.Color = new Vector4(0, 0, 1, 0);
                        count += 3;
                    }
                }
        return count;
    }

    static int Index(int x, int y, int z, int s) => (x * s + y) * s + z;

    /// <summary>
    /// Points towards rising values; a uniform neighbourhood returns zero, since normalizing it
    /// would give NaN.
    /// </summary>
    static Vector3 Gradient(Voxel[] v, int i, int s)
    {
        float c = v[i].Value;
        var g = new Vector3(v[i + s * s].Value - c, v[i + s].Value - c, v[i + 1].Value - c);
        return g.LengthSquared() > 0f ? Vector3.Normalize(g) : Vector3.Zero;
    }
}
/// <summary>The voxel fields every meshing benchmark and the baseline are fed.</summary>
public static class MeshingFields
{
    public const int S = 34;

    public static Voxel[] Make(string name) => name switch
    {
        "flat" => Field((x, y, z) => y - 16.5f),
        "hole" => Field((x, y, z) => MathF.Max(y - 16.5f, 7.5f - (new Vector3(x, y, z) - new Vector3(15.3f, 16.5f, 16.7f)).Length())),
        "noisy" => Field((x, y, z) => y - 16.5f + 6f * MathF.Sin(0.61f * x + 0.3f * y) * MathF.Cos(0.53f * z - 0.2f * y)
                                      + 2.5f * MathF.Sin(1.7f * x + 1.3f * z + 0.9f * y)),
        _ => throw new ArgumentException($"no field named {name}", nameof(name)),
    };

    // Every voxel counts as edited, so the engine's mesher looks at every cube, as the baseline does.
    static Voxel[] Field(Func<int, int, int, float> f)
    {
        var v = new Voxel[S * S * S];
        for (int x = 0; x < S; x++)
            for (int y = 0; y < S; y++)
                for (int z = 0; z < S; z++)
                    v[(x * S + y) * S + z] = new Voxel(f(x, y, z)) { Alteration = Voxel.FarBelowSurface, SecondTextureIndex = 1, TextureLerp = 20 };
        return v;
    }
}
