/*
 * Checks what physics queries answer: rays, sphere casts, overlaps and penetration tests against
 * colliders whose surfaces are known in advance. The main theory takes its rows from Cases, has
 * Make build one collider per row, and compares several queries with the surface height Make
 * returns. The other tests cover closest hits, layers, colliders changed within a frame, the baked
 * mesh tree, primitives and the state version. Tests that place objects open a HeadlessHost first,
 * and most call SyncTransforms after placing or moving them, before the first query.
 */
using System.Numerics;
using TunnelRun.Engine;
using static TunnelRun.Engine.Tests.Physics.PhysicsFixtures;
using P = TunnelRun.Engine.Physics;

namespace TunnelRun.Engine.Tests.Physics;

/// <summary>
/// The alias P is needed because plain Physics would name the enclosing test namespace here, not
/// the engine's type.
/// </summary>
public class QueryTests
{
    /// <summary>
    /// Cases walks over the values of this enum, so a new one joins the theory at once, but Make
    /// builds a controller for it until it gets its own case.
    /// </summary>
    public enum Kind { Box, Sphere, Capsule, Mesh, Terrain, Controller }

    // height of a radius-0.5 cap above its centre, 0.1 off the axis where the probe ray runs
    static readonly float Cap = MathF.Sqrt(0.25f - 0.01f);

    /// <summary>Makes one collider whose top surface under (0, y, 0.1) is at the returned height.</summary>
    static (Collider col, float top) Make(Kind kind)
    {
        // The object stays at the origin unless a case moves it. Heights are those at z = 0.1, so
        // round shapes answer Cap, about 0.49, instead of their full 0.5.
        var go = new GameObject(kind.ToString());
        switch (kind)
        {
            case Kind.Box: go.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1); return (go.GetComponent<Collider>()!, 0.5f);
            case Kind.Sphere: return (go.AddComponent<SphereCollider>(), Cap);
            case Kind.Capsule: return (go.AddComponent<CapsuleCollider>(), 0.5f + Cap);
            case Kind.Mesh:
            {
                var mc = go.AddComponent<MeshCollider>();
                mc.sharedMesh = Grid(4f, 4);
                return (mc, 0f);
            }
            case Kind.Terrain:
            {
                // Five samples a side over 4 m put one at each metre. With a height scale of 1,
                // the stored 0.25 is also the surface's height in metres.
                var data = new HeightfieldData(5, new Vector3(4, 1, 4));
                for (int z = 0; z < 5; z++) for (int x = 0; x < 5; x++) data.SetHeight(x, z, 0.25f);
                // The terrain extends from its position towards +X and +Z, so this shift brings
                // its middle under the probes.
                go.transform.position = new Vector3(-2, 0, -2);
                var tc = go.AddComponent<TerrainCollider>();
                tc.terrainData = data;
                return (tc, 0.25f);
            }
            default:
            {
                var cc = go.AddComponent<CharacterController>();
                // A height of 2 with radius 0.5 puts the upper cap's centre 0.5 above the middle,
                // hence a top of 0.5 + Cap, about 0.99.
                cc.radius = 0.5f; cc.height = 2f;
                return (cc, 0.5f + Cap);
            }
        }
    }

    public static IEnumerable<object[]> Cases()
    {
        // The masks are written as layer numbers while the test assigns the layer by name, so the
        // rows hold only while "Item" is layer 8. The terrain mask is the one that must miss.
        int item = 1 << 8, terrain = 1 << 9;
        foreach (Kind k in Enum.GetValues<Kind>())
        {
            // kind, trigger, mask, trigger option, expected
            yield return new object[] { k, false, item, QueryTriggerInteraction.UseGlobal, true };
            yield return new object[] { k, false, terrain, QueryTriggerInteraction.UseGlobal, false };
            yield return new object[] { k, false, P.AllLayers, QueryTriggerInteraction.Ignore, true };
            yield return new object[] { k, true, item, QueryTriggerInteraction.Ignore, false };
            yield return new object[] { k, true, item, QueryTriggerInteraction.Collide, true };
            // Expects a hit on a trigger, so this row depends on the global setting letting
            // queries see triggers.
            yield return new object[] { k, true, item, QueryTriggerInteraction.UseGlobal, true };
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Queries_respect_collider_kind_layer_mask_and_trigger_option(Kind kind, bool trigger, int mask, QueryTriggerInteraction qti, bool expected)
    {
        using var host = new HeadlessHost();
        var (col, top) = Make(kind);
        col.gameObject.layer = LayerMask.NameToLayer("Item");
        col.isTrigger = trigger;
        // Layer and trigger flag are set after Make has added the collider, so the sync comes
        // last, before the first query.
        P.SyncTransforms();
        var origin = new Vector3(0, 5, 0.1f);

        bool hit = P.Raycast(origin, -Vector3.UnitY, out var h, 10f, mask, qti);
        Assert.Equal(expected, hit);
        if (hit)
        {
            Assert.Same(col, h.collider);
            Assert.Equal(top, h.point.Y, 2);
            // The ray starts at height 5 and runs straight down, so a box with its top at 0.5 is
            // hit after 4.5.
            Assert.Equal(5f - top, h.distance, 2);
            Assert.True(h.normal.Y > 0.9f, $"normal {h.normal}");
            Assert.Same(col.transform, h.transform);
        }
        Assert.Equal(expected ? 1 : 0, P.RaycastAll(origin, -Vector3.UnitY, 10f, mask, qti).Length);

        // Lies 0.05 under the surface, less than the probe's 0.1 reach. A flat mesh has no inside
        // to be found in, so the probe has to cross the surface itself.
        var probe = new Vector3(0, top - 0.05f, 0.1f);
        Assert.Equal(expected, P.OverlapSphere(probe, 0.1f, mask, qti).Contains(col));
        Assert.Equal(expected, P.CheckSphere(probe, 0.1f, mask, qti));
        Assert.Equal(expected, P.OverlapBox(probe, new Vector3(0.1f), Quaternion.Identity, mask, qti).Contains(col));

        bool cast = P.SphereCast(origin, 0.2f, -Vector3.UnitY, out var sh, 10f, mask, qti);
        Assert.Equal(expected, cast);
        // The distance is how far the sphere's centre travels, one radius less than the ray: 4.3
        // for the box. The 0.03 leeway covers round tops, which the sphere touches beside the
        // axis, about 0.003 sooner.
        if (cast) Assert.InRange(sh.distance, 5f - top - 0.2f - 0.03f, 5f - top - 0.2f + 0.03f);

        // a probe clear of the shape never reports it
        Assert.DoesNotContain(col, P.OverlapSphere(new Vector3(0, top + 0.3f, 0.1f), 0.1f, P.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void Raycast_returns_the_closest_of_several_and_misses_beyond_max_distance()
    {
        using var host = new HeadlessHost();
        var near = Box(new Vector3(0, 0, 3), Vector3.One, "near");
        var far = Box(new Vector3(0, 0, 6), Vector3.One, "far");
        P.SyncTransforms();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("near", h.collider!.name);
        // The near box is centred at 3 and 1 deep, so its front face is at 2.5, and the limit of
        // 2.4 below falls just short of it.
        Assert.Equal(2.5f, h.distance, 3);
        Assert.Equal(-1f, h.normal.Z, 3);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 2.4f));
        Assert.Equal(2, P.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f).Length);
        // bad input is no hit rather than an exception
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, 10f));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, float.NaN));
    }

    [Fact]
    public void Layer_names_and_the_ignore_raycast_layer_are_honoured()
    {
        using var host = new HeadlessHost();
        var go = Box(Vector3.Zero, Vector3.One);
        go.layer = LayerMask.NameToLayer("Ignore Raycast");
        P.SyncTransforms();
        // Without a mask the query leaves this layer out; the same ray with AllLayers finds the
        // box, which shows that only the mask hid it.
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, P.AllLayers));
        go.layer = LayerMask.NameToLayer("Terrain");
        P.SyncTransforms();
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerMask.GetMask("Terrain")));
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerMask.GetMask("Item")));
    }

    /// <summary>
    /// No SyncTransforms is called here on purpose of the check: each ray has to see the collider's
    /// current shape and enabled state by itself.
    /// </summary>
    [Fact]
    public void A_collider_swapped_in_is_seen_by_the_next_query_of_the_same_frame()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("chunk");
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = Grid(4f, 4, y: 0f);
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var before, 10f));
        Assert.Equal(0f, before.point.Y, 3);

        // dig: the new floor is baked off the main thread and swapped in
        var dug = Grid(4f, 4, y: -1f);
        var pos = dug.vertices; var idx = dug.Indices.ToArray();
        // Complete must return before Result[0] is read, since the job fills it while running.
        var job = new BakeJob { Positions = pos, Indices = idx, Result = new BakedMeshShape?[1] };
        job.Schedule().Complete();
        mc.SetBaked(job.Result[0], dug);

        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var after, 10f));
        Assert.Equal(-1f, after.point.Y, 3);
        mc.enabled = false;
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
    }

    struct BakeJob : IJob
    {
        public Vector3[] Positions;
        public ushort[] Indices;
        /// <summary>
        /// A struct job can be copied when it is scheduled, and a plain field set on the copy would
        /// be lost. The one-element array is shared by both copies and carries the shape back.
        /// </summary>
        public BakedMeshShape?[] Result;
        public void Execute() => Result[0] = MeshColliderBake.Bake(Positions, Indices);
    }

    /// <summary>
    /// Compares the baked tree with a loop over all 3200 triangles, which needs no scene and so no
    /// host.
    /// </summary>
    [Fact]
    public void Baked_tree_answers_like_brute_force_on_a_bumpy_mesh()
    {
        var mesh = Grid(20f, 40, (x, z) => MathF.Sin(x * 1.3f) * 0.7f + MathF.Cos(z * 0.9f) * 0.5f);
        var baked = MeshColliderBake.Bake(mesh);
        var pos = mesh.vertices; var idx = mesh.triangles;
        // A fixed seed repeats the same rays on each run, so a failure can be reproduced.
        var rnd = new System.Random(7);
        for (int i = 0; i < 250; i++)
        {
            // Origins spread over -12 to 12 while the mesh ends at 10, so misses are compared as
            // well as hits. The start height of 3 is above the highest possible bump, 0.7 + 0.5 =
            // 1.2.
            var o = new Vector3((float)rnd.NextDouble() * 24 - 12, 3f, (float)rnd.NextDouble() * 24 - 12);
            var d = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, -1f, (float)rnd.NextDouble() - 0.5f));
            // straight down from grid lines: axis-aligned rays lying on the tree's box faces
            if (i >= 200) { o = new Vector3(-10f + (i - 200) * 0.5f, 3f, (i % 7) * 0.5f); d = -Vector3.UnitY; }
            bool got = baked.Raycast(o, d, 100f, out float t, out _);
            // Stays at MaxValue when no triangle is hit, which is how the loop reports a miss.
            float best = float.MaxValue;
            for (int k = 0; k < idx.Length; k += 3)
                if (Geom.RayTriangle(o, d, pos[idx[k]], pos[idx[k + 1]], pos[idx[k + 2]], 100f, out float tt)) best = MathF.Min(best, tt);
            Assert.Equal(best < float.MaxValue, got);
            if (got) Assert.Equal(best, t, 4);
        }
    }

    [Fact]
    public void ComputePenetration_gives_the_separating_move()
    {
        using var host = new HeadlessHost();
        var a = Box(new Vector3(0, 0.8f, 0), Vector3.One, "a").GetComponent<BoxCollider>()!;
        var b = Box(Vector3.Zero, Vector3.One, "b").GetComponent<BoxCollider>()!;
        // The half heights add up to 1 and the centres are 0.8 apart, so the boxes overlap by 0.2
        // on Y. That is the shortest way out, and the direction is the one that moves the first
        // collider off the second.
        Assert.True(P.ComputePenetration(a, a.transform.position, Quaternion.Identity, b, b.transform.position, Quaternion.Identity, out var dir, out float dist));
        Assert.Equal(1f, dir.Y, 3);
        Assert.Equal(0.2f, dist, 3);
        // The poses passed in count, not the transforms: a still stands at 0.8, but is asked about
        // at 1.2, where a gap of 0.2 remains.
        Assert.False(P.ComputePenetration(a, new Vector3(0, 1.2f, 0), Quaternion.Identity, b, Vector3.Zero, Quaternion.Identity, out _, out _));

        // an item's mesh collider against a chunk floor it is buried in
        var chunk = new GameObject("chunk").AddComponent<MeshCollider>();
        chunk.sharedMesh = Grid(4f, 4);
        var item = new GameObject("item").AddComponent<MeshCollider>();
        item.sharedMesh = Primitives.Build(PrimitiveType.Cube);
        item.convex = true;
        // The cube reaches 0.5 below its centre, so at 0.2 its bottom is 0.3 under the floor. At
        // 0.6, tested last, it hangs 0.1 clear.
        Assert.True(P.ComputePenetration(item, new Vector3(0, 0.2f, 0), Quaternion.Identity, chunk, Vector3.Zero, Quaternion.Identity, out var up, out float depth));
        Assert.True(up.Y > 0.99f);
        Assert.Equal(0.3f, depth, 2);
        Assert.False(P.ComputePenetration(item, new Vector3(0, 0.6f, 0), Quaternion.Identity, chunk, Vector3.Zero, Quaternion.Identity, out _, out _));
    }

    [Fact]
    public void Primitives_get_matching_colliders()
    {
        using var host = new HeadlessHost();
        Assert.NotNull(GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<BoxCollider>());
        Assert.NotNull(GameObject.CreatePrimitive(PrimitiveType.Sphere).GetComponent<SphereCollider>());
        Assert.NotNull(GameObject.CreatePrimitive(PrimitiveType.Capsule).GetComponent<CapsuleCollider>());
        var plane = GameObject.CreatePrimitive(PrimitiveType.Plane);
        Assert.NotNull(plane.GetComponent<MeshFilter>());
        P.SyncTransforms();
        // All the primitives stand at the origin. At (3, 3) the ray passes beside the small ones
        // and can only meet the plane.
        Assert.True(P.Raycast(new Vector3(3, 2, 3), -Vector3.UnitY, out var h, 5f));
        Assert.IsType<MeshCollider>(h.collider);
    }

    [Fact]
    public void The_state_version_moves_whenever_a_query_could_answer_otherwise_and_rays_are_counted()
    {
        using var host = new HeadlessHost();
        var box = new GameObject("Box").AddComponent<BoxCollider>();
        P.SyncTransforms();
        var down = -Vector3.UnitY;
        var origin = new Vector3(0, 5, 0);
        long rays = P.RayCastCount;
        Assert.True(P.Raycast(origin, down, out _, 10f));
        // Read after the sync and a first query, so anything these two bring in is already part of
        // the baseline.
        int v = P.StateVersion;

        // Queries and the mere passing of a query leave it alone.
        Assert.Single(P.RaycastAll(origin, down, 10f));
        Assert.Equal(1, P.RaycastNonAlloc(new Ray(origin, down), new RaycastHit[4], 10f));
        Assert.True(P.Linecast(origin, Vector3.Zero, out _));
        Assert.True(P.SphereCast(origin, 0.1f, down, out _, 10f));
        Assert.Equal(v, P.StateVersion);
        // The four are Raycast, RaycastAll, RaycastNonAlloc and Linecast, one each.
        Assert.Equal(4, P.RayCastCount - rays);   // the sphere cast is no ray

        // What changes an answer moves it: a move brought in, a reshape, a collider leaving and coming.
        var changes = new (string what, Action change)[]
        {
            ("moved", () => { box.transform.position = new Vector3(0, 1, 0); P.SyncTransforms(); }),
            ("reshaped", () => box.size = new Vector3(2, 2, 2)),
            ("trigger", () => box.isTrigger = true),
            ("gone", () => box.gameObject.SetActive(false)),
            ("back", () => box.gameObject.SetActive(true)),
        };
        // The order matters, as each change builds on the state the last one left: "back" needs
        // "gone" before it. Only the move syncs transforms; the others have to raise a new version
        // on their own.
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(P.StateVersion != v, what);
            // Takes the new version as baseline, so each change must move it again and cannot pass
            // on an earlier one's effect.
            v = P.StateVersion;
        }
    }
}
