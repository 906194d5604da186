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
    static readonly Vector3[] Corner =
    {
        new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1),
        new(0, 1, 0), new(1, 1, 0), new(1, 1, 1), new(0, 1, 1),
    };
    static readonly int[] EdgeA = { 0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 2, 3 };
    static readonly int[] EdgeB = { 1, 2, 3, 0, 5, 6, 7, 4, 4, 5, 6, 7 };

    public VertexData[] Output = new VertexData[1 << 17];

    /// <summary>Meshes every cube of an s³ field; returns the vertex count.</summary>
    public int Polygonize(Voxel[] voxels, int s, Vector3 scale, Vector2 uvScale)
    {
        int count = 0;
        Span<float> value = stackalloc float[8];
        Span<Vector3> normal = stackalloc Vector3[8];
        Span<VertexData> edge = stackalloc VertexData[12];
        for (int x = 0; x < s - 2; x++)
            for (int y = 0; y < s - 2; y++)
                for (int z = 0; z < s - 2; z++)
                {
                    int cube = 0;
                    for (int k = 0; k < 8; k++)
                    {
                        var c = Corner[k];
                        value[k] = voxels[Index(x + (int)c.X, y + (int)c.Y, z + (int)c.Z, s)].Value;
                        if (value[k] < 0f) cube |= 1 << k;
                    }
                    int edges = TextbookTables.EdgeTable[cube];
                    if (edges == 0) continue;
                    for (int k = 0; k < 8; k++)
                    {
                        var c = Corner[k];
                        normal[k] = Gradient(voxels, x + (int)c.X, y + (int)c.Y, z + (int)c.Z, s);
                    }
                    var p = new Vector3(x, y, z);
                    for (int e = 0; e < 12; e++)
                    {
                        if ((edges & (1 << e)) == 0) continue;
                        int a = EdgeA[e], b = EdgeB[e];
                        float t = (0f - value[a]) / (value[b] - value[a]);
                        var r = Corner[a] + t * (Corner[b] - Corner[a]);
                        ref var v = ref edge[e];
                        v.Vertex = scale * (p + r);
                        v.Normal = Vector3.Normalize(Vector3.Lerp(normal[a], normal[b], t));
                        v.UV = new Vector2(v.Vertex.X * uvScale.X, v.Vertex.Z * uvScale.Y);
                        v.SplatControl0 = new Vector4(1, 0, 0, 0);
                        v.SplatControl1 = Vector4.Zero;
                        v.SplatControl2 = Vector4.Zero;
                        v.SplatControl3 = Vector4.Zero;
                    }
                    for (int i = cube * 16; TextbookTables.TriTable[i] != -1; i += 3)
                    {
                        if (count + 3 > Output.Length) Array.Resize(ref Output, Output.Length * 2);
                        Output[count] = edge[TextbookTables.TriTable[i]];
                        Output[count].Color = new Vector4(1, 0, 0, 0);
                        Output[count + 1] = edge[TextbookTables.TriTable[i + 1]];
                        Output[count + 1].Color = new Vector4(0, 1, 0, 0);
                        Output[count + 2] = edge[TextbookTables.TriTable[i + 2]];
                        Output[count + 2].Color = new Vector4(0, 0, 1, 0);
                        count += 3;
                    }
                }
        return count;
    }

    static int Index(int x, int y, int z, int s) => (x * s + y) * s + z;

    static Vector3 Gradient(Voxel[] v, int x, int y, int z, int s)
    {
        float c = v[Index(x, y, z, s)].Value;
        var g = new Vector3(v[Index(x + 1, y, z, s)].Value - c, v[Index(x, y + 1, z, s)].Value - c, v[Index(x, y, z + 1, s)].Value - c);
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
