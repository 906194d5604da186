using System.Numerics;
using TunnelRun.Engine;
using static TunnelRun.Engine.Tests.Physics.PhysicsFixtures;
using P = TunnelRun.Engine.Physics;

namespace TunnelRun.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>Walks like the first-person controller: a per-frame move with gravity that resets on the ground.</summary>
    sealed class Walker : Component
    {
        public Vector3 Dir;
        public float Speed = 3f;
        public float Fall;
        public CharacterController Cc = null!;
        public readonly List<float> FeetLog = new();
        protected override void Update()
        {
            float dt = Time.deltaTime;
            Fall = Cc.isGrounded ? -1f : Fall + P.gravity.Y * dt;
            Cc.Move(Dir * Speed * dt + new Vector3(0, Fall * dt, 0));
            FeetLog.Add(Feet(Cc));
        }
    }

    static Walker Walk(CharacterController cc, Vector3 dir)
    {
        var w = cc.gameObject.AddComponent<Walker>();
        w.Cc = cc; w.Dir = dir;
        return w;
    }

    [Fact]
    public void Climbs_a_step_lower_than_the_step_offset_but_not_a_higher_one()
    {
        using var host = new HeadlessHost();
        Floor();
        Box(new Vector3(0, 0.125f, 3f), new Vector3(4, 0.25f, 2), "low step");
        Box(new Vector3(5, 0.3f, 3f), new Vector3(4, 0.6f, 2), "high step");
        var low = Player(new Vector3(0, 0.05f, 0));
        var high = Player(new Vector3(5, 0.05f, 0));
        Walk(low, Vector3.UnitZ); Walk(high, Vector3.UnitZ);
        host.RunSeconds(1.1f); // 3.3 m: onto the low step, not yet off its far side at z = 4
        Assert.InRange(Feet(low), 0.24f, 0.3f);
        Assert.True(low.transform.position.Z > 3f);
        Assert.True(low.isGrounded);
        Assert.InRange(Feet(high), -0.01f, 0.05f);
        Assert.InRange(high.transform.position.Z, 1.5f, 2.0f - 0.4f + 0.03f);
    }

    [Fact]
    public void Stops_at_a_wall_and_slides_along_it()
    {
        using var host = new HeadlessHost();
        Floor();
        Box(new Vector3(0, 1.5f, 3.5f), new Vector3(20, 3, 1), "wall");
        var straight = Player(new Vector3(-4, 0.05f, 0));
        var slanted = Player(new Vector3(4, 0.05f, 0));
        Walk(straight, Vector3.UnitZ);
        Walk(slanted, Vector3.Normalize(new Vector3(1, 0, 1)));
        host.RunSeconds(2f);
        // wall face at z = 3, radius 0.4
        Assert.InRange(straight.transform.position.Z, 2.5f, 2.61f);
        Assert.Equal(-4f, straight.transform.position.X, 2);
        Assert.True((straight.collisionFlags & CollisionFlags.Sides) != 0);
        Assert.InRange(slanted.transform.position.Z, 2.5f, 2.61f);
        Assert.True(slanted.transform.position.X > 4f + 2f, $"slid to {slanted.transform.position}");
        // the reached velocity is along the wall only
        Assert.True(MathF.Abs(slanted.velocity.Z) < 0.05f && slanted.velocity.X > 1.5f, $"velocity {slanted.velocity}");
    }

    /// <summary>Pushes into a wall and jumps whenever the controller says it stands.</summary>
    sealed class Jumper : Component
    {
        public Vector3 Dir;
        public float Up;
        public CharacterController Cc = null!;
        protected override void Update()
        {
            float dt = Time.deltaTime;
            Up = Cc.isGrounded ? 5f : Up + P.gravity.Y * dt;   // about 1.3 m high
            Cc.Move(Dir * 4f * dt + new Vector3(0, Up * dt, 0));
        }
    }

    // A thin tall wall (a fence) is no ladder: neither its face nor its edges count as ground, so
    // jumping into it, straight or sliding along it, never gets higher than one jump.
    [Theory]
    [InlineData(0f, 0.2f)]     // straight into a fence
    [InlineData(0.6f, 0.2f)]   // sliding along it
    [InlineData(0.6f, 0.05f)]  // a sheet
    [InlineData(-1f, 0.2f)]    // into its end, along its length
    public void Jumping_into_a_thin_tall_wall_never_climbs_it(float slide, float thickness)
    {
        using var host = new HeadlessHost();
        Floor(size: 80f);
        Box(new Vector3(0, 2f, 2f), new Vector3(slide < 0 ? thickness : 60f, 4f, slide < 0 ? 10f : thickness), "fence");
        var cc = Player(slide < 0 ? new Vector3(0, 0.05f, -5f) : new Vector3(0, 0.05f, 0.5f), radius: 0.3f);
        var j = cc.gameObject.AddComponent<Jumper>();
        j.Cc = cc;
        j.Dir = slide < 0 ? Vector3.UnitZ : Vector3.Normalize(new Vector3(slide, 0, 1));
        float highest = 0f;
        for (int i = 0; i < 400; i++)   // along a 60 m fence, never past its end
        {
            host.Step();
            highest = MathF.Max(highest, Feet(cc));
        }
        Assert.True(highest < 1.5f, $"the feet rose to {highest} on a 4 m wall");
        Assert.True(slide < 0 ? cc.transform.position.Z < -3f : cc.transform.position.Z < 2f, $"got past the wall: {cc.transform.position}");
    }

    [Fact]
    public void Stays_on_a_chunk_mesh_swapped_under_it_while_walking_into_a_fresh_tunnel()
    {
        using var host = new HeadlessHost();
        var chunk = new GameObject("chunk");
        chunk.layer = LayerMask.NameToLayer("Terrain");
        var mc = chunk.AddComponent<MeshCollider>();
        float dug = 4f;
        mc.sharedMesh = Tunnel(dug);
        var cc = Player(new Vector3(0, 0.05f, -6f), radius: 0.35f, height: 1.6f);
        var walker = Walk(cc, Vector3.UnitZ);
        walker.Speed = 3f;
        JobHandle pending = default;
        BakedMeshShape?[] result = new BakedMeshShape?[1];
        Mesh? next = null;
        for (int frame = 0; frame < 600; frame++)
        {
            // every few frames the tunnel is dug a little further: bake on a worker, swap on the main thread
            if (frame % 5 == 0)
            {
                // a bake still running is finished and swapped first: a new one must neither share its
                // output nor leave the tunnel undug when a loaded machine bakes slower than 5 frames
                if (next is not null)
                {
                    pending.Complete();
                    mc.SetBaked(result[0], next);
                    next = null;
                }
                dug += 0.1f;
                next = Tunnel(dug);
                pending = new Bake { Mesh = next, Out = result }.Schedule();
            }
            else if (next is not null && pending.IsCompleted)
            {
                pending.Complete();
                mc.SetBaked(result[0], next);
                next = null;
            }
            host.Step();
            float z = cc.transform.position.Z;
            Assert.True(Feet(cc) >= FloorAt(z) - 0.02f, $"frame {frame}: feet {Feet(cc)} below floor {FloorAt(z)} at z {z}");
        }
        Assert.True(cc.transform.position.Z > 8f, $"only reached {cc.transform.position}");
        Assert.True(cc.isGrounded);
    }

    struct Bake : IJob
    {
        public Mesh Mesh;
        public BakedMeshShape?[] Out;
        public void Execute() => Out[0] = MeshColliderBake.Bake(Mesh);
    }

    // ground at 0 until z = 0, a ramp down to -1.5 by z = 3, then the tunnel floor
    static float FloorAt(float z) => z < 0 ? 0f : z < 3 ? -0.5f * z : -1.5f;

    /// <summary>A chunk-like mesh: floor grid, a ramp into a narrow tunnel dug to <paramref name="dugTo"/>, walls and a roof.</summary>
    static Mesh Tunnel(float dugTo)
    {
        var pos = new List<Vector3>(); var idx = new List<int>();
        const float half = 0.6f; // tunnel is 1.2 wide
        // floor strips along z (fine cells like voxel faces)
        for (float z = -10f; z < dugTo; z += 0.5f)
        {
            float z1 = MathF.Min(dugTo, z + 0.5f);
            float w = z < 0 ? 5f : half;
            int b = pos.Count;
            pos.Add(new Vector3(-w, FloorAt(z), z)); pos.Add(new Vector3(w, FloorAt(z), z));
            pos.Add(new Vector3(-w, FloorAt(z1), z1)); pos.Add(new Vector3(w, FloorAt(z1), z1));
            idx.AddRange(new[] { b, b + 2, b + 3, b, b + 3, b + 1 });
        }
        // side walls and roof of the dug part, and the undug face at its end
        AddBox(pos, idx, new Vector3(-half - 1f, -2f, 0f), new Vector3(-half, 3f, dugTo));
        AddBox(pos, idx, new Vector3(half, -2f, 0f), new Vector3(half + 1f, 3f, dugTo));
        AddBox(pos, idx, new Vector3(-half, 0.5f, 3f), new Vector3(half, 3f, dugTo));
        AddBox(pos, idx, new Vector3(-half, -2f, dugTo), new Vector3(half, 3f, dugTo + 1f));
        return ToMesh(pos, idx);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_terrain_hole_lets_the_controller_fall_through(bool hole)
    {
        using var host = new HeadlessHost();
        var data = new HeightfieldData(11, new Vector3(10, 1, 10));
        if (hole) { data.SetHole(4, 4); data.SetHole(5, 4); data.SetHole(4, 5); data.SetHole(5, 5); }
        var terrain = new GameObject("terrain");
        terrain.transform.position = new Vector3(-5, 0, -5);
        terrain.AddComponent<TerrainCollider>().terrainData = data;
        var cc = Player(new Vector3(0, 0.5f, 0), radius: 0.3f);
        Walk(cc, Vector3.Zero);
        host.RunSeconds(1f);
        if (hole) Assert.True(Feet(cc) < -1f, $"feet at {Feet(cc)}");
        else { Assert.InRange(Feet(cc), -0.01f, 0.05f); Assert.True(cc.isGrounded); }
    }

    [Fact]
    public void A_hole_opened_while_standing_drops_the_controller()
    {
        using var host = new HeadlessHost();
        var data = new HeightfieldData(11, new Vector3(10, 1, 10));
        var terrain = new GameObject("terrain");
        terrain.transform.position = new Vector3(-5, 0, -5);
        terrain.AddComponent<TerrainCollider>().terrainData = data;
        var cc = Player(new Vector3(0.5f, 0.02f, 0.5f), radius: 0.3f);
        Walk(cc, Vector3.Zero);
        host.Step(30);
        Assert.True(cc.isGrounded);
        data.SetHole(5, 5);
        host.Step(60);
        Assert.True(Feet(cc) < -1f);
    }

    [Fact]
    public void Triggers_see_the_controller_and_SimpleMove_keeps_it_grounded()
    {
        using var host = new HeadlessHost();
        Floor();
        var door = Box(new Vector3(0, 1, 3), new Vector3(2, 2, 0.5f), "door");
        door.GetComponent<BoxCollider>()!.isTrigger = true;
        var log = door.AddComponent<EventLog>();
        var cc = Player(new Vector3(0, 0.02f, 0));
        cc.gameObject.tag = "Player";
        for (int i = 0; i < 180; i++) { cc.SimpleMove(new Vector3(0, 5f, 2f)); host.Step(); }
        Assert.Equal(new[] { "enter player", "exit player" }, log.Lines);
        Assert.True(cc.isGrounded);
        Assert.InRange(Feet(cc), -0.01f, 0.05f);
    }
}
