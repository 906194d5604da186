using System.Numerics;
using System.Runtime.CompilerServices;

namespace TunnelRun.Engine;

/// <summary>
/// Mesh generators for content (sizes as content expects: unit cube, sphere of radius 0.5,
/// capsule and cylinder 2 high, a 10 × 10 plane facing up, a unit quad facing -Z). Triangles are
/// clockwise seen from their front.
/// </summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> s_shared = new();

    /// <summary>The shared mesh of a primitive kind (built once; do not edit it, copy it).</summary>
    public static Mesh Shared(PrimitiveType type)
    {
        lock (s_shared)
        {
            if (!s_shared.TryGetValue(type, out var m)) s_shared[type] = m = Build(type);
            return m;
        }
    }

    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Box(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f, 24, 16),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 24, 8),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 24),
        PrimitiveType.Plane => Plane(10f, 10f, 10),
        PrimitiveType.Quad => Quad(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>Default material every primitive starts with (lit, white).</summary>
    public static Material DefaultMaterial => s_default ??= new Material("Lit") { name = "Default-Material" };
    static Material? s_default;

    /// <summary>Gives primitives a mesh and a lit renderer; physics adds its collider in its own hook.</summary>
#pragma warning disable CA2255 // the engine installs its own hooks when it loads
    [ModuleInitializer]
    internal static void InstallFactory()
#pragma warning restore CA2255
    {
        var previous = PrimitiveFactory.Build;
        PrimitiveFactory.Build = (go, type) =>
        {
            go.AddComponent<MeshFilter>().sharedMesh = Shared(type);
            go.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial;
            previous?.Invoke(go, type);
        };
    }

    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();
        public int Add(Vector3 p, Vector3 n, Vector2 uv) { P.Add(p); N.Add(n); T.Add(uv); return P.Count - 1; }
        /// <summary>Corners clockwise seen from the front: bottom-left, top-left, top-right, bottom-right.</summary>
        public void Quad(int a, int b, int c, int d) { I.Add(a); I.Add(b); I.Add(c); I.Add(a); I.Add(c); I.Add(d); }
        public Mesh ToMesh(string name)
        {
            var m = new Mesh { name = name };
            m.vertices = P.ToArray();
            m.normals = N.ToArray();
            m.uv = T.ToArray();
            m.triangles = I.ToArray();
            return m;
        }
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: normal, the face's right and up directions as seen from outside.
        (Vector3 n, Vector3 r, Vector3 u)[] faces =
        {
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),   // front (faces a camera at -Z)
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),   // back
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),    // right
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),  // left
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),    // top
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),  // bottom
        };
        foreach (var (n, r, u) in faces)
        {
            var c = n * h; var rr = r * h; var uu = u * h;
            int i0 = b.Add(c - rr - uu, n, new(0, 0));
            int i1 = b.Add(c - rr + uu, n, new(0, 1));
            int i2 = b.Add(c + rr + uu, n, new(1, 1));
            int i3 = b.Add(c + rr - uu, n, new(1, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.ToMesh("Cube");
    }

    /// <summary>A plane in XZ facing +Y, centred, with <paramref name="cells"/> × cells quads.</summary>
    public static Mesh Plane(float width, float depth, int cells)
    {
        cells = Math.Max(1, cells);
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new((x / (float)cells - 0.5f) * width, 0, (z / (float)cells - 0.5f) * depth), Vector3.UnitY, new(x / (float)cells, z / (float)cells));
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * row + x;
                // Seen from above (+Y), +X right and +Z up the view: bottom-left, top-left, top-right, bottom-right.
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>A quad in XY facing -Z (towards a camera looking +Z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder();
        float w = width * 0.5f, h = height * 0.5f;
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new(-w, -h, 0), n, new(0, 0));
        int i1 = b.Add(new(-w, h, 0), n, new(0, 1));
        int i2 = b.Add(new(w, h, 0), n, new(1, 1));
        int i3 = b.Add(new(w, -h, 0), n, new(1, 0));
        b.Quad(i0, i1, i2, i3);
        return b.ToMesh("Quad");
    }

    /// <summary>Surface of revolution around Y from a profile of (radius, y, outward normal in the rz plane) rings.</summary>
    static void Revolve(Builder b, IReadOnlyList<(float r, float y, Vector2 n, float v)> rings, int segments)
    {
        int start = b.P.Count;
        foreach (var (r, y, n, v) in rings)
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                float cx = MathF.Cos(a), sz = MathF.Sin(a);
                b.Add(new(cx * r, y, sz * r), Vector3.Normalize(new(cx * n.X, n.Y, sz * n.X)), new(s / (float)segments, v));
            }
        int row = segments + 1;
        for (int k = 0; k + 1 < rings.Count; k++)
            for (int s = 0; s < segments; s++)
            {
                int lo = start + k * row + s, hi = lo + row;
                // Angle grows from +X towards +Z, which runs left-to-right seen from outside.
                b.Quad(lo, hi, hi + 1, lo + 1);
            }
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var b = new Builder();
        var prof = new List<(float, float, Vector2, float)>();
        for (int k = 0; k <= rings; k++)
        {
            float phi = -MathF.PI / 2 + k / (float)rings * MathF.PI;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            prof.Add((radius * n.X, radius * n.Y, n, k / (float)rings));
        }
        Revolve(b, prof, segments);
        return b.ToMesh("Sphere");
    }

    /// <summary>A ring around Y: a circle of <paramref name="minorRadius"/> swept at <paramref name="majorRadius"/> from the axis.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int segments, int rings)
    {
        var b = new Builder();
        var prof = new List<(float, float, Vector2, float)>();
        for (int k = 0; k <= rings; k++)
        {
            // round the tube from the inside bottom, outward and up, so the outside faces out
            float phi = -MathF.PI + k / (float)rings * MathF.Tau;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            prof.Add((majorRadius + minorRadius * n.X, minorRadius * n.Y, n, k / (float)rings));
        }
        Revolve(b, prof, segments);
        return b.ToMesh("Torus");
    }

    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var b = new Builder();
        float half = MathF.Max(0f, height * 0.5f - radius);
        var prof = new List<(float, float, Vector2, float)>();
        for (int k = 0; k <= capRings; k++)
        {
            float phi = -MathF.PI / 2 + k / (float)capRings * MathF.PI / 2;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            float y = -half + radius * n.Y;
            prof.Add((radius * n.X, y, n, (y + height * 0.5f) / height));
        }
        for (int k = 0; k <= capRings; k++)
        {
            float phi = k / (float)capRings * MathF.PI / 2;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            float y = half + radius * n.Y;
            prof.Add((radius * n.X, y, n, (y + height * 0.5f) / height));
        }
        Revolve(b, prof, segments);
        return b.ToMesh("Capsule");
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        float h = height * 0.5f;
        Revolve(b, new List<(float, float, Vector2, float)> { (radius, -h, Vector2.UnitX, 0f), (radius, h, Vector2.UnitX, 1f) }, segments);
        foreach (float sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.Add(new(0, sign * h, 0), n, new(0.5f, 0.5f));
            int first = b.P.Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                b.Add(new(MathF.Cos(a) * radius, sign * h, MathF.Sin(a) * radius), n, new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int s = 0; s < segments; s++)
            {
                // Seen from above, angle growth runs counter-clockwise; the top cap needs the reverse order.
                if (sign > 0) { b.I.Add(centre); b.I.Add(first + s + 1); b.I.Add(first + s); }
                else { b.I.Add(centre); b.I.Add(first + s); b.I.Add(first + s + 1); }
            }
        }
        return b.ToMesh("Cylinder");
    }
}
