using System.Numerics;
using TunnelRun.Engine;
using static TunnelRun.Engine.Tests.Physics.PhysicsFixtures;
using P = TunnelRun.Engine.Physics;

namespace TunnelRun.Engine.Tests.Physics;

/// <summary>Moves and queries keep scratch lists between calls: nested and repeated calls must not see each other's data.</summary>
public class ReusedScratchTests
{
    /// <summary>Logs the surfaces of each move; on the first message it starts a move of its own.</summary>
    sealed class HitLog : Component
    {
        public readonly List<string> Names = new();
        public bool NestOnce;
        void OnControllerColliderHit(ControllerColliderHit hit)
        {
            Names.Add(hit.collider.name);
            if (!NestOnce) return;
            NestOnce = false;
            Names.Add("(nested)");
            hit.controller.Move(new Vector3(0, -0.01f, 0));
            Names.Add("(back)");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_surface_touched_gets_one_message_per_move_even_when_a_handler_moves_again(bool nest)
    {
        using var host = new HeadlessHost();
        Floor();
        Box(new Vector3(0, 1.5f, 1f), new Vector3(20, 3, 1), "wall");
        var cc = Player(new Vector3(0, 0.01f, 0));
        var log = cc.gameObject.AddComponent<HitLog>();
        P.SyncTransforms();
        cc.Move(new Vector3(0, -0.05f, 0)); // settle on the floor first
        log.Names.Clear();
        log.NestOnce = nest;

        cc.Move(new Vector3(0, -0.05f, 0.3f)); // into the wall (face at z = 0.5) while pressed on the floor

        var outer = log.Names.ToList();
        if (nest)
        {
            // the nested move's own messages sit between the markers; the outer move's come around them
            int a = outer.IndexOf("(nested)"), b = outer.IndexOf("(back)");
            Assert.True(a >= 0 && b > a, string.Join(",", outer));
            Assert.Contains("floor", outer.Skip(a + 1).Take(b - a - 1));
            outer = outer.Take(a).Concat(outer.Skip(b + 1)).ToList();
        }
        Assert.Equal(new[] { "floor", "wall" }, outer.OrderBy(n => n));
        // a nested move leaves its own flags; the plain one touched both sides
        if (!nest) Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0 && cc.isGrounded);
    }

    [Fact]
    public void NonAlloc_queries_fill_at_most_the_buffer_and_arrays_are_independent()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 5; i++) Box(new Vector3(0, 0, 2 + 2 * i), Vector3.One, "b" + i);
        P.SyncTransforms();

        var all = P.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        var again = P.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        Assert.Equal(5, all.Length);
        Assert.NotSame(all, again);
        Assert.Empty(P.RaycastAll(Vector3.Zero, -Vector3.UnitZ, 100f));

        var hits = new RaycastHit[3];
        Assert.Equal(3, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), hits, 100f));
        Assert.Equal(3, hits.Select(h => h.collider!.name).Distinct().Count());
        Assert.Equal(2, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), new RaycastHit[8], 4.6f));
        Assert.Equal(0, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), Array.Empty<RaycastHit>(), 100f));

        var around = new Vector3(0, 0, 6);
        var cols = new Collider[2];
        Assert.Equal(2, P.OverlapSphereNonAlloc(around, 4.6f, cols));
        Assert.Equal(5, P.OverlapSphere(around, 4.6f).Length);
        Assert.Equal(1, P.OverlapBoxNonAlloc(around, new Vector3(0.6f), new Collider[4]));
        Assert.Equal(3, P.OverlapBox(around, new Vector3(0.6f, 0.6f, 2.6f)).Length);
        Assert.True(P.CheckSphere(around, 0.6f));
        Assert.False(P.CheckSphere(new Vector3(5, 0, 0), 0.6f));

        // the closest sphere hit agrees with the nearest of all sphere hits
        Assert.True(P.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var first, 100f));
        var swept = P.SphereCastAll(Vector3.Zero, 0.2f, Vector3.UnitZ, 100f);
        Assert.Equal(5, swept.Length);
        Assert.Equal(swept.Min(h => h.distance), first.distance, 4);
        Assert.Equal("b0", first.collider!.name);
        Assert.False(P.SphereCast(Vector3.Zero, 0.2f, -Vector3.UnitZ, out var none, 100f));
        Assert.Null(none.collider);
    }

    [Fact]
    public void ComputePenetration_keeps_answering_after_a_mesh_pair()
    {
        using var host = new HeadlessHost();
        var floorGo = new GameObject("chunk");
        floorGo.AddComponent<MeshCollider>().sharedMesh = Grid(8f, 8);
        var boxA = Box(new Vector3(0, 0.2f, 0), Vector3.One, "a").GetComponent<BoxCollider>()!;
        var boxB = Box(new Vector3(3, 0, 0), Vector3.One, "b").GetComponent<BoxCollider>()!;
        var chunk = floorGo.GetComponent<MeshCollider>()!;
        P.SyncTransforms();

        Assert.True(P.ComputePenetration(boxA, boxA.transform.position, Quaternion.Identity, chunk, Vector3.Zero, Quaternion.Identity, out var d1, out float l1));
        Assert.Equal(0.3f, l1, 3);
        Assert.True(d1.Y > 0.99f);
        // the mesh on the first side swaps the pair; the answer still pushes the first collider
        Assert.True(P.ComputePenetration(chunk, Vector3.Zero, Quaternion.Identity, boxA, boxA.transform.position, Quaternion.Identity, out var d2, out float l2));
        Assert.Equal(l1, l2, 4);
        Assert.True(d2.Y < -0.99f);
        Assert.False(P.ComputePenetration(boxA, boxA.transform.position, Quaternion.Identity, boxB, boxB.transform.position, Quaternion.Identity, out _, out _));
        Assert.True(P.ComputePenetration(boxA, new Vector3(2.6f, 0, 0), Quaternion.Identity, boxB, boxB.transform.position, Quaternion.Identity, out var d3, out float l3));
        Assert.Equal(0.6f, l3, 3);
        Assert.True(d3.X < -0.99f);
    }
}
