using System.Numerics;
using TunnelRun.Engine;
using static TunnelRun.Engine.Tests.Physics.PhysicsFixtures;

namespace TunnelRun.Engine.Tests.Physics;

/// <summary>
/// A body wider than the player's (radius 0.15, skin 0.08) against the triangle meshes a dig leaves: narrow shafts,
/// crevices, walls it starts inside of, a mesh swapped while it presses into it.
/// </summary>
public class DugHoleControllerTests
{
    /// <summary>Moves like the first-person controller: gravity adds up while the controller is not grounded.</summary>
    sealed class Body : Component
    {
        public Vector3 Dir;
        public float Speed = 4f, Up = -1f;
        public bool Jump;
        public CharacterController Cc = null!;
        protected override void Update()
        {
            float dt = Time.deltaTime;
            if (Cc.isGrounded) { Up = Jump ? 6f : -1f; Jump = false; }
            else Up += -15f * dt;
            Cc.Move(Dir * Speed * dt + new Vector3(0, Up * dt, 0));
        }
    }

    static (HeadlessHost host, CharacterController cc, Body body) Scene(Vector3 feet)
    {
        var host = new HeadlessHost(1f / 30f);
        var cc = Player(feet, radius: 0.15f, height: 1.8f);
        cc.skinWidth = 0.08f; cc.stepOffset = 0.3f;
        var body = cc.gameObject.AddComponent<Body>();
        body.Cc = cc;
        return (host, cc, body);
    }

    static MeshCollider Chunk(Mesh m)
    {
        var go = new GameObject("chunk") { layer = LayerMask.NameToLayer("Terrain") };
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = m;
        return mc;
    }

    /// <summary>
    /// A round hole from y = 0 down to <paramref name="depth"/>, its radius by depth (a flat bottom where
    /// it stays open), in ground 3 m across; faces toward the open side, as the mesher winds them.
    /// </summary>
    static Mesh Hole(Func<float, float> radiusAt, float depth, int rings = 12, int sides = 16)
    {
        var pos = new List<Vector3>(); var idx = new List<int>();
        Vector3 Ring(int k, float y, float r) { float a = k * 2f * MathF.PI / sides; return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r); }
        float mouth = radiusAt(0f);
        for (int k = 0; k < sides; k++)
        {
            int b = pos.Count;
            pos.Add(Ring(k, 0f, mouth)); pos.Add(Ring(k + 1, 0f, mouth)); pos.Add(Ring(k, 0f, 3f)); pos.Add(Ring(k + 1, 0f, 3f));
            idx.AddRange(new[] { b, b + 3, b + 2, b, b + 1, b + 3 });
        }
        for (int i = 0; i < rings; i++)
        {
            float d0 = depth * i / rings, d1 = depth * (i + 1) / rings;
            for (int k = 0; k < sides; k++)
            {
                int b = pos.Count;
                pos.Add(Ring(k, -d0, radiusAt(d0))); pos.Add(Ring(k + 1, -d0, radiusAt(d0)));
                pos.Add(Ring(k, -d1, radiusAt(d1))); pos.Add(Ring(k + 1, -d1, radiusAt(d1)));
                idx.AddRange(new[] { b, b + 3, b + 1, b, b + 2, b + 3 });
            }
        }
        float rb = radiusAt(depth);
        if (rb > 1e-3f)
            for (int k = 0; k < sides; k++)
            {
                int b = pos.Count;
                pos.Add(new Vector3(0, -depth, 0)); pos.Add(Ring(k, -depth, rb)); pos.Add(Ring(k + 1, -depth, rb));
                idx.AddRange(new[] { b, b + 2, b + 1 });
            }
        return ToMesh(pos, idx);
    }

    // radii at the mouth, at 1 m and at the bottom (1.5 m), linear between
    public static TheoryData<string, float, float, float> Holes => new()
    {
        { "a shaft wider than body and skin", 0.3f, 0.3f, 0.3f },
        { "a shaft the skin does not fit", 0.2f, 0.2f, 0.2f },
        { "a funnel to a narrow bottom", 0.6f, 0.25f, 0.12f },
        { "a shaft narrowing to a point", 0.21f, 0.21f, 0f },
        { "a steep cone", 0.35f, 0.12f, 0f },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void Walking_and_jumping_into_a_holes_walls_keeps_the_body_inside_and_above_its_bottom(string hole, float mouth, float mid, float bottom)
    {
        const float depth = 1.5f;
        float RadiusAt(float d) => d <= 1f ? mouth + (mid - mouth) * d : mid + (bottom - mid) * (d - 1f) / (depth - 1f);
        var (host, cc, body) = Scene(new Vector3(0, -0.4f, 0));
        using var _ = host;
        Chunk(Hole(RadiusAt, depth));
        float lowest = float.MaxValue;
        for (int i = 0; i < 32; i++)
        {
            float a = i * 7 % 16 * MathF.PI / 8f;
            body.Dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            body.Speed = 1f + i % 4;
            // first walking only, then jumping as well
            body.Jump = i >= 16 && i % 3 == 0;
            for (int f = 0; f < 15; f++)
            {
                host.Step();
                var p = cc.transform.position;
                lowest = MathF.Min(lowest, p.Y);
                Assert.True(p.Y > -depth - 0.01f, $"{hole}: step {i}, feet at {p.Y}, through the bottom");
                // walking into the walls never climbs them (their rows of triangles are no ladder)
                if (i < 16) Assert.True(p.Y < lowest + 0.3f + 0.01f, $"{hole}: step {i}, climbed to {p.Y} from {lowest}");
                // below the mouth the axis stays within the walls (never behind them)
                if (p.Y < -0.2f)
                    Assert.True(new Vector2(p.X, p.Z).Length() < RadiusAt(-p.Y) + 0.01f, $"{hole}: step {i}, at {p}, through the wall");
            }
        }
    }

    // Two steep faces meeting below (a crevice, the end of a shaft the shovel narrowed): a body
    // falling into it comes to rest where it touches both and stands there, whatever the faces' slope.
    [Theory]
    [InlineData(60f, 0.3f)]
    [InlineData(75f, 0.3f)]
    [InlineData(80f, 0.5f)]
    [InlineData(85f, 0.3f)]
    public void A_body_falling_into_a_steep_crevice_rests_in_it(float wallAngle, float halfWidth)
    {
        var (host, cc, body) = Scene(new Vector3(0, 0.2f, 0));
        using var _ = host;
        float depth = halfWidth * MathF.Tan(wallAngle * MathF.PI / 180f);
        var pos = new List<Vector3>
        {
            new(-halfWidth, 0, -20), new(-halfWidth, 0, 20), new(0, -depth, 20), new(0, -depth, -20),
            new(halfWidth, 0, -20), new(halfWidth, 0, 20), new(0, -depth, 20), new(0, -depth, -20),
        };
        Chunk(ToMesh(pos, new List<int> { 0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6 }));
        float lowest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            body.Dir = new Vector3(MathF.Sin(i), 0, 0);
            body.Speed = 0.6f;
            host.Step();
            lowest = MathF.Min(lowest, cc.transform.position.Y);
        }
        // where the body's radius touches both faces
        float rest = -depth + 0.15f / MathF.Cos(wallAngle * MathF.PI / 180f) - 0.15f;
        Assert.True(lowest > rest - 0.05f, $"sank to {lowest}, rests at {rest}");
        Assert.True(cc.isGrounded, "wedged, it stands (and can jump out)");
    }

    // Steeper than the slope limit, a mesh slope is a wall: walking into it, stepping included, never
    // walks up it, and a jump against it gets no higher than the jump.
    [Theory]
    [InlineData(50f, false)]
    [InlineData(60f, false)]
    [InlineData(70f, false)]
    [InlineData(50f, true)]
    [InlineData(60f, true)]
    public void Walking_into_a_steep_mesh_slope_never_climbs_it(float angle, bool jumping)
    {
        var (host, cc, body) = Scene(new Vector3(0, 0.02f, 0));
        using var _ = host;
        float rise = 4f * MathF.Tan(angle * MathF.PI / 180f);
        var pos = new List<Vector3> { new(-5, 0, -5), new(5, 0, -5), new(-5, 0, 1), new(5, 0, 1), new(-5, rise, 5), new(5, rise, 5) };
        Chunk(ToMesh(pos, new List<int> { 0, 2, 3, 0, 3, 1, 2, 4, 5, 2, 5, 3 }));
        float highest = 0f;
        for (int i = 0; i < 120; i++)
        {
            body.Dir = Vector3.Normalize(new Vector3(0.2f * MathF.Sin(i * 0.2f), 0, 1f));
            body.Jump = jumping && i % 15 == 0;
            host.Step();
            highest = MathF.Max(highest, cc.transform.position.Y);
        }
        Assert.True(highest < (jumping ? 1.3f : 0.1f), $"feet rose to {highest} on a {angle}° slope");
    }

    // Ground that overhangs the body (its face up, the shaft's rim left by the hole map): a jump
    // under it bumps the head, and the body is never lifted through it onto its top.
    [Fact]
    public void A_body_jumping_under_an_overhang_bumps_its_head()
    {
        var (host, cc, body) = Scene(new Vector3(0, 0.02f, 0));
        using var _ = host;
        var pos = new List<Vector3>(); var idx = new List<int>();
        AddBox(pos, idx, new Vector3(-5, -1, -5), new Vector3(5, 0, 5));
        pos.AddRange(new Vector3[] { new(-3, 2.2f, -3), new(3, 2.2f, -3), new(-3, 2.2f, 3), new(3, 2.2f, 3) });
        idx.AddRange(new[] { 8, 10, 11, 8, 11, 9 });
        Chunk(ToMesh(pos, idx));
        body.Speed = 0f;
        float highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            body.Jump = true;
            host.Step();
            highest = MathF.Max(highest, cc.transform.position.Y);
        }
        // from below the face only the core's crossing counts: the head's round top may poke through
        Assert.True(highest < 2.2f - 1.8f + 0.15f + 0.08f, $"rose to {highest} under ground at 2.2");
        Assert.InRange(cc.transform.position.Y, -0.01f, 0.5f);
    }

    // A body standing by a wall when the wall's collider is replaced by one reaching past its middle
    // (or a floor raised over its feet) leaves it through the face it is now behind.
    [Theory]
    [InlineData(0.05f, 0f)]    // the new face 5 cm past the body's middle
    [InlineData(0.12f, 0f)]    // most of its radius
    [InlineData(-0.05f, 0f)]   // short of its middle, within its skin
    [InlineData(-0.3f, 0.3f)]  // the floor 30 cm over its feet, the wall where it was
    public void A_body_whose_wall_is_replaced_around_it_is_pushed_out_through_the_face(float pastMiddle, float floorRise)
    {
        var (host, cc, body) = Scene(new Vector3(0.7f, 0.02f, 0));
        using var _ = host;
        Mesh Room(float face, float floor)
        {
            var pos = new List<Vector3>(); var idx = new List<int>();
            AddBox(pos, idx, new Vector3(-5, -1, -5), new Vector3(5, floor, 5));
            AddBox(pos, idx, new Vector3(face, floor, -5), new Vector3(3, 3, 5));
            return ToMesh(pos, idx);
        }
        var chunk = Chunk(Room(1f, 0f));
        body.Speed = 0f;
        host.Step(10);
        Assert.True(cc.isGrounded);
        float face = 0.7f - pastMiddle;
        chunk.sharedMesh = Room(face, floorRise);
        host.Step(30);
        var p = cc.transform.position;
        Assert.True(p.X < face - 0.15f + 1e-3f, $"left in the wall at {p}");
        Assert.InRange(p.Y, floorRise - 0.01f, floorRise + 0.1f);
        Assert.True(cc.isGrounded);
    }
}
