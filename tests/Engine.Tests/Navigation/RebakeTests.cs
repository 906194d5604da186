using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Navigation;

/// <summary>A surface baked again over other geometry, in place, and a bake left to a job worker.</summary>
public class RebakeTests
{
    static NavMeshBuildSource Box(Vector3 centre, Vector3 size) =>
        new() { shape = NavMeshBuildSourceShape.Box, size = size, transform = Matrix4x4.CreateTranslation(centre) };

    /// <summary>The geometry, the volume baked over and the agent of one world.</summary>
    sealed record World(string Name, List<NavMeshBuildSource> Sources, Bounds Bounds, float Radius);

    static World Make(string name) => name switch
    {
        // a 24 m hall with two walls across it, open at alternate ends
        "hall" => new(name, new()
        {
            Box(new Vector3(0, -0.5f, 0), new Vector3(24, 1, 24)),
            Box(new Vector3(-4, 1.5f, 3), new Vector3(0.4f, 3, 18)),
            Box(new Vector3(4, 1.5f, -3), new Vector3(0.4f, 3, 18)),
        }, new Bounds(new Vector3(0, 1, 0), new Vector3(25, 6, 25)), 0.4f),
        // a small room off to one side, partly over the hall's ground
        "room" => new(name, new() { Box(new Vector3(9, -0.5f, -7), new Vector3(6, 1, 8)) }, new Bounds(new Vector3(9, 1, -7), new Vector3(7, 6, 9)), 0.4f),
        // the room for a thinner agent: finer cells, more of them
        "room, thin agent" => new(name, new() { Box(new Vector3(9, -0.5f, -7), new Vector3(6, 1, 8)) }, new Bounds(new Vector3(9, 1, -7), new Vector3(7, 6, 9)), 0.15f),
        // a floor with a hole down to a tunnel under all of it: two layers of cells
        "tunnel" => new(name, new()
        {
            new() { shape = NavMeshBuildSourceShape.Mesh, sourceObject = NavigationTests.FloorOverTunnel(), transform = Matrix4x4.Identity },
            Box(new Vector3(3f, -2.3f, -3f), new Vector3(1f, 1.4f, 1f)),
        }, new Bounds(new Vector3(0, -1, 0), new Vector3(12, 8, 12)), 0.3f),
        "nothing" => new(name, new(), new Bounds(new Vector3(9, 1, -7), new Vector3(7, 6, 9)), 0.4f),
        _ => throw new ArgumentException(name),
    };

    static NavMeshBuildSettings Agent(World w)
    {
        var s = NavMeshBuildSettings.Default;
        s.agentRadius = w.Radius;
        return s;
    }

    static NavMeshData Fresh(World w) => NavMeshBuilder.BuildNavMeshData(Agent(w), w.Sources, w.Bounds, Vector3.Zero, Quaternion.Identity);

    public static TheoryData<string, string> Rebakes => new()
    {
        { "hall", "room" },              // smaller: the hall's cells lie where the room has none
        { "room", "hall" },              // larger: the arrays grow
        { "hall", "hall" },
        { "tunnel", "room" },            // two layers, then one
        { "room", "room, thin agent" },  // the same place in finer cells
        { "hall", "nothing" },
        { "nothing", "tunnel" },
    };

    [Theory]
    [MemberData(nameof(Rebakes))]
    public void A_rebake_over_other_geometry_gives_exactly_the_grid_a_fresh_bake_gives_and_answers_as_it_does(string before, string after)
    {
        using var host = new HeadlessHost();
        World a = Make(before), b = Make(after);
        var data = Fresh(a);
        var old = data.G;
        var (oldY, oldLinks, oldColStart) = (old.Y, old.Links, old.ColStart);
        int oldCount = old.Count, oldCols = old.W * old.D;
        var instance = NavMesh.AddNavMeshData(data);
        var answersBefore = Answers();

        Assert.True(NavMeshBuilder.UpdateNavMeshData(data, Agent(b), b.Sources, b.Bounds));
        var fresh = Fresh(b).G;
        var g = data.G;
        Assert.Same(old, g);
        Assert.Equal((fresh.Count, fresh.W, fresh.D, fresh.Cell, fresh.Origin), (g.Count, g.W, g.D, g.Cell, g.Origin));
        int n = fresh.Count, cols = fresh.W * fresh.D;
        Assert.Equal(fresh.ColStart.AsSpan(0, fresh.ColStart.Length == 0 ? 0 : cols + 1), g.ColStart.AsSpan(0, fresh.ColStart.Length == 0 ? 0 : cols + 1));
        Assert.Equal(fresh.Y.AsSpan(0, n), g.Y.AsSpan(0, n));
        Assert.Equal(fresh.X.AsSpan(0, n), g.X.AsSpan(0, n));
        Assert.Equal(fresh.Z.AsSpan(0, n), g.Z.AsSpan(0, n));
        Assert.Equal(fresh.Area.AsSpan(0, n), g.Area.AsSpan(0, n));
        Assert.Equal(fresh.Links.AsSpan(0, n * 8), g.Links.AsSpan(0, n * 8));
        Assert.Equal(fresh.Island.AsSpan(0, n), g.Island.AsSpan(0, n));
        // arrays long enough serve again
        if (n <= oldCount) Assert.True(ReferenceEquals(oldY, g.Y) && ReferenceEquals(oldLinks, g.Links), "the cells' arrays were made anew");
        if (cols < oldCols) Assert.Same(oldColStart, g.ColStart);

        // every query over both worlds answers as the fresh bake does: nothing of the old grid shows through
        var answers = Answers();
        instance.Remove();
        var freshInstance = NavMesh.AddNavMeshData(Fresh(b));
        Assert.Equal(Answers(), answers);
        freshInstance.Remove();
        if (before != after && n > 0 && oldCount > 0) Assert.NotEqual(answersBefore, answers);

        List<string> Answers()
        {
            var list = new List<string>();
            var all = a.Bounds;
            all.Encapsulate(b.Bounds);
            for (float x = all.min.X; x <= all.max.X; x += 0.5f)
                for (float z = all.min.Z; z <= all.max.Z; z += 0.5f)
                    foreach (float y in new[] { -3f, 0f })
                        list.Add(NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, 0.3f, NavMesh.AllAreas) ? $"{hit.position} {hit.mask}" : "-");
            var path = new NavMeshPath();
            foreach (var (from, to) in new[] { (new Vector3(-10, 0, -10), new Vector3(10, 0, 10)), (new Vector3(7, 0, -10), new Vector3(11, 0, -4)), (new Vector3(-4, 0, -4), new Vector3(0, -3, 4)) })
                list.Add(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) ? $"{path.status} {string.Join(" ", path.corners)}" : "no path");
            return list;
        }
    }

    [Fact]
    public void A_rebake_of_the_same_world_in_place_makes_no_garbage()
    {
        using var host = new HeadlessHost();
        var w = Make("hall");
        var data = Fresh(w);
        NavMesh.AddNavMeshData(data);
        // once baked again, the pool holds the bake's working arrays
        NavMeshBuilder.UpdateNavMeshData(data, Agent(w), w.Sources, w.Bounds);
        GC.Collect();

        long before = GC.GetAllocatedBytesForCurrentThread();
        NavMeshBuilder.UpdateNavMeshData(data, Agent(w), w.Sources, w.Bounds);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(data.NodeCount > 5000, $"{data.NodeCount} cells");
        Assert.Equal(0, made);
    }

    public static TheoryData<bool> Routes => new() { false, true };

    /// <summary>A bake on the spot, or one left to a job worker: what the navigation answers is the same.</summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void A_surface_bake_on_a_worker_answers_its_first_query_and_turns_agents_as_a_bake_on_the_spot_does(bool onWorker)
    {
        var host = new HeadlessHost();
        var room = NavigationTests.Room(bake: false);
        var agent = new GameObject("guard").AddComponent<NavMeshAgent>();
        agent.transform.position = new Vector3(-5, 0, 0);
        agent.speed = 0.5f;
        void Bake() { if (onWorker) room.BeginBuildNavMesh(); else room.BuildNavMesh(); }

        // before the first bake there is no surface: no way anywhere
        Assert.False(agent.SetDestination(new Vector3(7, 0, -7)));
        Bake();
        var data = room.navMeshData!;
        Assert.Equal(onWorker, data.Baking);
        Assert.True(agent.SetDestination(new Vector3(7, 0, -7)));
        Assert.False(data.Baking);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);   // the pen is closed
        var sync = new GameObject("spot").AddComponent<NavMeshSurface>();
        sync.agentRadius = room.agentRadius;
        sync.enabled = false;
        sync.BuildNavMesh();
        Assert.Equal(sync.navMeshData!.G.Y.AsSpan(0, sync.navMeshData.NodeCount), data.G.Y.AsSpan(0, data.NodeCount));
        Assert.Equal(sync.navMeshData.G.Links.AsSpan(0, sync.navMeshData.NodeCount * 8), data.G.Links.AsSpan(0, data.NodeCount * 8));

        // the pen opened and the surface baked again while the agent walks: its next step plans the way in
        host.Step();
        GameObject.Find("pen n")!.SetActive(false);
        Bake();
        Assert.Same(data, room.navMeshData);
        host.Step();
        Assert.False(data.Baking);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);

        // a bake still running when its world goes is let go; the next world has no surface
        Bake();
        host.Dispose();
        using var next = new HeadlessHost();
        Assert.False(NavMesh.SamplePosition(new Vector3(-5, 0, 0), out _, 1f, NavMesh.AllAreas));
    }
}
