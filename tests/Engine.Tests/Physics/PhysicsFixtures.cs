/*
 * Builds the meshes, boxes, floors and controllers that physics tests place in their scenes, and
 * records the collision and trigger messages one object receives. Grid finishes its mesh through
 * ToMesh, while AddBox only appends to lists that the caller hands to ToMesh later, so several
 * shapes can share one mesh. The methods that make game objects put them into the running scene,
 * so tests create their HeadlessHost before calling them.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests.</summary>
internal static class PhysicsFixtures
{
    /// <summary>A flat grid mesh of quads (a chunk-like floor), optionally with a dip.</summary>
    public static Mesh Grid(float size, int cells, Func<float, float, float>? height = null, float y = 0f)
    {
        var pos = new List<Vector3>();
        var idx = new List<int>();
        // Centres the grid on the origin: size 4 with 4 cells gives a step of 1 and vertices from
        // -2 to 2.
        float step = size / cells, o = -size / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = o + x * step, pz = o + z * step;
                pos.Add(new Vector3(px, y + (height?.Invoke(px, pz) ?? 0f), pz));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // A row holds cells + 1 vertices, so c lies one row after a. Both triangles wind
                // so that the cross product of their edges points to +Y; swapping two indices
                // would turn the floor's face down.
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        return ToMesh(pos, idx);
    }

    public static Mesh ToMesh(List<Vector3> pos, List<int> idx)
    {
        var m = new Mesh { name = "test" };
        m.vertices = pos.ToArray();
        m.triangles = idx.ToArray();
        return m;
    }

    /// <summary>Adds an axis-aligned box's twelve triangles to a triangle list.</summary>
    public static void AddBox(List<Vector3> pos, List<int> idx, Vector3 min, Vector3 max)
    {
        // Shifts the new indices past the vertices already in the list, so boxes can be added one
        // after another.
        int b = pos.Count;
        // Bits 1, 2 and 4 of i choose the maximum on X, Y and Z: corner 5 is (max, min, max).
        for (int i = 0; i < 8; i++)
            pos.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
        int[] f = { 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5 };
        foreach (var i in f) idx.Add(b + i);
    }

    public static GameObject Box(Vector3 center, Vector3 size, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// The given y is the walkable top, so the one metre thick box is centred half a metre below
    /// it.
    /// </summary>
    public static GameObject Floor(float y = 0f, float size = 40f)
        => Box(new Vector3(0, y - 0.5f, 0), new Vector3(size, 1f, size), "floor");

    public static CharacterController Player(Vector3 feet, float radius = 0.4f, float height = 1.8f)
    {
        var go = new GameObject("player");
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        // Half the height as centre puts the capsule's bottom at the transform, so positions read
        // as feet.
        cc.radius = radius; cc.height = height; cc.center = new Vector3(0, height / 2f, 0);
        cc.skinWidth = 0.02f;
        return cc;
    }

    /// <summary>Lowest point of a controller's capsule.</summary>
    public static float Feet(CharacterController cc) => cc.bounds.min.Y;
}

/// <summary>Records the physics messages its object receives.</summary>
public sealed class EventLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Collisions = new();
    void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.name);
    void OnTriggerExit(Collider other) => Lines.Add("exit " + other.name);
    // the message's object serves later messages too: keep a copy
    void OnCollisionEnter(Collision c) { Lines.Add("hit " + c.gameObject.name); Collisions.Add(Copy(c)); }

    /// <summary>
    /// Clones the contact array too, because copying only its reference would leave the kept
    /// collision sharing it with the message.
    /// </summary>
    public static Collision Copy(Collision c) => new() { collider = c.collider, relativeVelocity = c.relativeVelocity, impulse = c.impulse, _contacts = (ContactPoint[])c.contacts.Clone() };
    void OnCollisionExit(Collision c) => Lines.Add("leave " + c.gameObject.name);
}
