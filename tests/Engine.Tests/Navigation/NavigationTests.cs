using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Navigation;

public class NavigationTests
{
    static GameObject Box(Vector3 center, Vector3 size, string name)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A 20 × 20 floor with a wall across x = 0 from z = -10 to z = 6 (a gap at the far end), and a closed pen.</summary>
    internal static NavMeshSurface Room(bool bake = true)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "floor");
        Box(new Vector3(0, 1.5f, -2f), new Vector3(0.4f, 3, 16), "wall");
        // pen: four walls around (7, 0, -7)
        Box(new Vector3(7, 1.5f, -5f), new Vector3(4.4f, 3, 0.4f), "pen n");
        Box(new Vector3(7, 1.5f, -9f), new Vector3(4.4f, 3, 0.4f), "pen s");
        Box(new Vector3(5, 1.5f, -7f), new Vector3(0.4f, 3, 4.4f), "pen w");
        Box(new Vector3(9, 1.5f, -7f), new Vector3(0.4f, 3, 4.4f), "pen e");
        var surface = new GameObject("surface").AddComponent<NavMeshSurface>();
        surface.agentRadius = 0.4f;
        if (bake) surface.BuildNavMesh();
        return surface;
    }

    [Fact]
    public void The_first_long_walk_on_a_new_surface_makes_no_garbage()
    {
        using var host = new HeadlessHost();
        // a short walk on a small surface first: the searches' code has run, its buffers fit that surface
        var small = Room();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), NavMesh.AllAreas, new NavMeshPath()));
        small.RemoveData();
        // then a wide hall with walls across it, open at alternate ends: the way from one corner to the other winds
        Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), "floor");
        for (int k = 0; k < 9; k++)
            Box(new Vector3(-24f + k * 6f, 1.5f, k % 2 == 0 ? 4f : -4f), new Vector3(0.4f, 3, 52), "wall " + k);
        var surface = new GameObject("surface").AddComponent<NavMeshSurface>();
        surface.agentRadius = 0.4f;
        surface.BuildNavMesh();
        var path = new NavMeshPath();
        path._corners.EnsureCapacity(128);   // the caller's path, already grown by an earlier long walk
        Vector3 from = new(-28, 0, -28), to = new(28, 0, 28);
        // the new surface's large buffers may have started a background collection; while one runs, the
        // thread's allocation context can be retired and its unused rest counted as allocated
        GC.Collect();

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool found = NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(found);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.corners.Length >= 18, $"{path.corners.Length} corners");   // round both ends of each wall
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_path_goes_around_an_obstacle_and_keeps_clear_of_it()
    {
        using var host = new HeadlessHost();
        Room();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(c.Length >= 3, "a straight line would cross the wall");
        Assert.Equal(new Vector3(5, 0, -5).X, c[^1].X, 1);
        // every leg stays off the wall (x in [-0.2, 0.2] for z < 6) by at least the agent radius
        for (int i = 1; i < c.Length; i++)
            for (float k = 0; k <= 1f; k += 0.02f)
            {
                var p = Vector3.Lerp(c[i - 1], c[i], k);
                if (p.Z < 6f) Assert.True(MathF.Abs(p.X) > 0.2f + 0.3f, $"leg {i} passes {p}");
            }
        Assert.True(c.Max(p => p.Z) > 6f, "goes round the end of the wall");
        Assert.All(c, p => Assert.Equal(0f, p.Y, 2));
    }

    [Fact]
    public void An_unreachable_target_gives_a_partial_path_and_the_agent_stops_at_its_end()
    {
        using var host = new HeadlessHost();
        Room();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(7, 0, -7), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(Vector3.Distance(path.corners[^1], new Vector3(7, 0, -7)) > 2f);

        var agent = new GameObject("guard").AddComponent<NavMeshAgent>();
        agent.transform.position = new Vector3(-5, 0, 0);
        agent.speed = 4f;
        Assert.True(agent.SetDestination(new Vector3(7, 0, -7)));
        Assert.False(agent.pathPending);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        host.RunUntil("the agent arrives", () => agent.remainingDistance < 0.01f, 60 * 20);
        host.Step(5);
        Assert.Equal(Vector3.Zero, agent.velocity);

        // off the surface entirely: no path
        Assert.False(NavMesh.CalculatePath(new Vector3(50, 0, 50), Vector3.Zero, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
    }

    [Fact]
    public void Agent_walks_to_a_reachable_destination_at_its_speed()
    {
        using var host = new HeadlessHost();
        Room();
        var agent = new GameObject("guard").AddComponent<NavMeshAgent>();
        agent.transform.position = new Vector3(-5, 0, 8);
        agent.speed = 2f; agent.acceleration = 100f; agent.stoppingDistance = 0.5f;
        Assert.True(agent.SetDestination(new Vector3(5, 0, 8)));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        Assert.Equal(10f, agent.remainingDistance, 0);
        host.RunSeconds(1f);
        Assert.InRange(agent.velocity.Length(), 1.9f, 2.01f);
        host.RunUntil("the agent stops within its stopping distance", () => agent.remainingDistance <= agent.stoppingDistance + 1e-3f, 600);
        Assert.InRange(agent.transform.position.X, 4.3f, 4.6f);
    }

    [Theory]
    [InlineData(-5f, 0.5f, 0f, 1f, true, 0f)]    // just above the floor
    [InlineData(0f, 3f, 0f, 1f, false, 0f)]      // on top of the wall: the floor is 3 below
    [InlineData(0f, 0f, 0f, 1f, true, 0f)]       // inside the wall: the floor beside it (kept 0.4 clear) is within 1
    [InlineData(0f, 0f, 0f, 0.3f, false, 0f)]    // ... but not within 0.3
    [InlineData(30f, 0f, 0f, 1f, false, 0f)]     // far outside
    [InlineData(30f, 0f, 0f, 25f, true, 0f)]     // far outside with a big radius
    public void SamplePosition_finds_the_nearest_point_within_the_radius(float x, float y, float z, float radius, bool expected, float expectY)
    {
        using var host = new HeadlessHost();
        Room();
        bool got = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, radius, NavMesh.AllAreas);
        Assert.Equal(expected, got);
        if (got)
        {
            Assert.Equal(expectY, hit.position.Y, 2);
            Assert.True(hit.distance <= radius);
        }
    }

    [Fact]
    public void Rebuilding_over_changed_geometry_opens_a_closed_pen()
    {
        using var host = new HeadlessHost();
        var surface = Room();
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(7, 0, -7), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);

        GameObject.Find("pen n")!.SetActive(false);
        var op = surface.UpdateNavMesh(surface.navMeshData!);
        // the bake runs on a worker in real time while frames run instantly
        host.RunUntil("the asynchronous surface update finishes", () => { if (!op.isDone) Thread.Sleep(2); return op.isDone; }, 5000);
        NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(7, 0, -7), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);

        // removed data is no longer walked on
        surface.enabled = false;
        Assert.False(NavMesh.SamplePosition(new Vector3(-5, 0, 0), out _, 1f, NavMesh.AllAreas));
    }

    [Fact]
    public void Build_sources_from_chunk_meshes_make_a_surface_with_an_upper_and_a_lower_floor()
    {
        using var host = new HeadlessHost();
        // upper floor with a hole dug down to a tunnel floor 3 m below, joined by no ramp
        var upper = new Mesh();
        upper.vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 0), new Vector3(-5, 0, 0) };
        upper.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        var lower = new Mesh();
        lower.vertices = new[] { new Vector3(-5, -3, -5), new Vector3(5, -3, -5), new Vector3(5, -3, 5), new Vector3(-5, -3, 5) };
        lower.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        var sources = new List<NavMeshBuildSource>
        {
            new() { shape = NavMeshBuildSourceShape.Mesh, sourceObject = upper, transform = Matrix4x4.Identity },
            new() { shape = NavMeshBuildSourceShape.Mesh, sourceObject = lower, transform = Matrix4x4.Identity },
        };
        var data = NavMeshBuilder.BuildNavMeshData(NavMeshBuildSettings.Default, sources, new Bounds(new Vector3(0, -1.5f, 0), new Vector3(12, 6, 12)), Vector3.Zero, Quaternion.Identity);
        var inst = NavMesh.AddNavMeshData(data);
        Assert.True(inst.valid);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, -2.5f, 3), out var hit, 1f, NavMesh.AllAreas));
        Assert.Equal(-3f, hit.position.Y, 2);
        // under the upper floor the tunnel has head room of 3 m, so both layers are walkable there
        Assert.True(NavMesh.SamplePosition(new Vector3(0, -2.9f, -3), out hit, 0.5f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0.1f, -3), out hit, 0.5f, NavMesh.AllAreas));
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(0, 0, -3), new Vector3(0, -3, 3), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        inst.Remove();
        Assert.False(inst.valid);
    }

    /// <summary>
    /// A dug chunk's mesh: a floor at y = 0 with a 2 × 2 hole in its middle, the hole's walls down to a
    /// tunnel floor at y = -3 under all of it.
    /// </summary>
    internal static Mesh FloorOverTunnel()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int n = v.Count;
            v.AddRange(new[] { a, b, c, d });
            t.AddRange(new[] { n, n + 2, n + 1, n, n + 3, n + 2 });
        }
        void Floor(float x0, float z0, float x1, float z1, float y) => Quad(new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1));
        Floor(-6, -6, 6, -1, 0); Floor(-6, 1, 6, 6, 0); Floor(-6, -1, -1, 1, 0); Floor(1, -1, 6, 1, 0);
        Floor(-6, -6, 6, 6, -3);
        Quad(new(-1, 0, -1), new(1, 0, -1), new(1, -3, -1), new(-1, -3, -1));
        Quad(new(-1, 0, 1), new(1, 0, 1), new(1, -3, 1), new(-1, -3, 1));
        Quad(new(-1, 0, -1), new(-1, 0, 1), new(-1, -3, 1), new(-1, -3, -1));
        Quad(new(1, 0, -1), new(1, 0, 1), new(1, -3, 1), new(1, -3, -1));
        return new Mesh { vertices = v.ToArray(), triangles = t.ToArray() };
    }

    [Fact]
    public void A_bake_within_heights_leaves_out_what_lies_outside_them_and_keeps_every_cell_inside_as_it_was()
    {
        using var host = new HeadlessHost();
        static NavMeshBuildSource Box(Vector3 centre, Vector3 size) =>
            new() { shape = NavMeshBuildSourceShape.Box, size = size, transform = Matrix4x4.CreateTranslation(centre) };
        var sources = new List<NavMeshBuildSource>
        {
            new() { shape = NavMeshBuildSourceShape.Mesh, sourceObject = FloorOverTunnel(), transform = Matrix4x4.Identity },
            Box(new Vector3(5.5f, 1f, 3f), new Vector3(3f, 2f, 0.4f)),     // a wall across the floor's far edge
            Box(new Vector3(3f, -2.3f, -3f), new Vector3(1f, 1.4f, 1f)),   // a block in the tunnel
            Box(new Vector3(20f, 0f, 0f), new Vector3(2f, 2f, 2f)),        // beside the grid
        };
        var settings = NavMeshBuildSettings.Default;
        settings.agentRadius = 0.3f;
        var all = new Bounds(new Vector3(0, -1, 0), new Vector3(12, 8, 12));
        var upper = new Bounds(new Vector3(0, 1, 0), new Vector3(12, 4, 12));

        var full = NavMeshBuilder.BuildNavMeshData(settings, sources, all, Vector3.Zero, Quaternion.Identity).G;
        var cut = NavMeshBuilder.BuildNavMeshData(settings, sources, upper, Vector3.Zero, Quaternion.Identity).G;

        Assert.Contains(full.Y, y => y == -3f);
        Assert.All(cut.Y, y => Assert.Equal(0f, y));
        // the floor's cells, their places and the ways out of each, exactly as in the bake over everything
        var floor = Enumerable.Range(0, full.Count).Where(i => full.Y[i] > -1f).ToList();
        Assert.True(floor.Count > 1000, $"{floor.Count} floor cells");
        Assert.Equal(floor.Select(i => (full.X[i], full.Z[i])), Enumerable.Range(0, cut.Count).Select(i => (cut.X[i], cut.Z[i])));
        static int Ways(NavMeshData.Grid g, int i) => Enumerable.Range(0, 8).Sum(d => g.Links[i * 8 + d] >= 0 ? 1 << d : 0);
        Assert.Equal(floor.Select(i => Ways(full, i)), Enumerable.Range(0, cut.Count).Select(i => Ways(cut, i)));
        Assert.Equal(floor.Select(i => full.Island[i]).Distinct().Count(), cut.Island.Distinct().Count());

        // the tunnel's floor and block, the box beside the grid and the wall's far face are not even read; the hole's walls are
        int Read(Bounds b) { var tris = NavMeshBuilder.Triangles(sources, b, settings.Cell, out int n); PooledArrays<NavMeshBuilder.RTri>.Return(tris); return n; }
        const int meshTris = 5 * 2 + 4 * 2, boxTris = 12, wallTris = boxTris - 2;
        Assert.Equal(meshTris + wallTris + boxTris, Read(all));
        Assert.Equal(meshTris - 2 + wallTris, Read(upper));
    }
}
