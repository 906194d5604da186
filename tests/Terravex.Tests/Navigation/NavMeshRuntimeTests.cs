/*
 * Exercises rebuilding navigation meshes over dug terrain, from the collection of sources to a
 * path query. A typical test digs rooms with Room, creates a surface and a runtime component,
 * calls CollectNavMeshSources and then Update, which steps the scene host until the bake calls
 * back. PathComplete then asks the static NavMesh whether two floor points are connected.
 * Collection has to come before an update, or the update is refused with an error. The scene is
 * the shared state, and xUnit builds a new instance of the class for each test method.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;
using EngineTerrain = TunnelRun.Engine.Terrain;

namespace TunnelRun.Terravex.Tests.Navigation;

/// <summary>Navigation surfaces rebuilt over the dug chunks of the game terrain.</summary>
public sealed class NavMeshRuntimeTests : IDisposable
{
    readonly TerrainScene scene = new(enablePersistence: false);

    public void Dispose()
    {
        scene.Dispose();
        scene.DeleteFolder();
    }

    static NavMeshSurface Surface()
    {
        var surface = new GameObject("Surface").AddComponent<NavMeshSurface>();
        surface.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        surface.agentRadius = 0.2f;
        surface.agentHeight = 0.8f;
        surface.agentClimb = 0.3f;
        surface.agentSlope = 50f;
        surface.voxelSize = 0.2f;
        // The voxel size set above takes effect only with this flag; otherwise the size is derived
        // from the agent radius.
        surface.overrideVoxelSize = true;
        return surface;
    }

    static TerravexNavMeshRuntime NavRuntime() => new GameObject("NavRuntime").AddComponent<TerravexNavMeshRuntime>();

    // A room dug 4 m under the surface around (x, z), with a flat floor.
    void Room(float x, float z)
    {
        // Steps of 0.75 from -1.5 to 1.5 give five positions per axis, so 25 digs. The step is
        // smaller than the brush size of 1.2, so neighbouring digs overlap and leave one open
        // space.
        for (float dx = -1.5f; dx <= 1.5f; dx += 0.75f)
        for (float dz = -1.5f; dz <= 1.5f; dz += 0.75f)
            scene.Dig(TerrainScene.Below(x + dx, 4f, z + dz), 1.2f, 40f);
    }

    /// <summary>
    /// Lies 0.8 m below the dig centres of Room. It need not be exactly on the floor, because
    /// PathComplete snaps it to navigation mesh within 1.5 m.
    /// </summary>
    static Vector3 Floor(float x, float z) => TerrainScene.Below(x, 4.8f, z);

    /// <summary>
    /// Blocks until the callback has run. A refused update calls back too, so returning from here
    /// does not prove that a bake took place; the tests check the path or the data afterwards.
    /// </summary>
    void Update(TerravexNavMeshRuntime runtime)
    {
        bool done = false;
        runtime.UpdateNavMeshAsync(() => done = true);
        // the bake runs on a worker thread: frames pass quickly while it works
        scene.Host.RunUntil("navigation update", () => done, 200_000);
    }

    /// <summary>
    /// False has several causes: either end has no navigation mesh within 1.5 m, no path is found,
    /// or the path is only partial. The query is not tied to one surface.
    /// </summary>
    static bool PathComplete(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        return NavMesh.SamplePosition(from, out var a, 1.5f, NavMesh.AllAreas) && NavMesh.SamplePosition(to, out var b, 1.5f, NavMesh.AllAreas)
            && NavMesh.CalculatePath(a.position, b.position, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete;
    }

    [Fact]
    public void Without_surfaces_every_operation_does_nothing_and_the_callback_runs_at_once()
    {
        var runtime = NavRuntime();
        runtime.CollectNavMeshSources();
        runtime.RefreshNavMeshSources();
        int calls = 0;
        // No frame is stepped before the assert, so the callback has to run inside the call
        // itself.
        runtime.UpdateNavMeshAsync(() => calls++);
        Assert.Equal(1, calls);
        runtime.UpdateNavMeshAsync();
        Assert.False(runtime.IsUpdating);
    }

    [Fact]
    public void Chunks_add_one_source_per_level_0_mesh_and_an_emptied_chunk_none()
    {
        // A distinctive area set before collecting, so that the check on the sources below shows
        // the value was passed on.
        scene.System.DefaultNavMeshArea = 3;
        var at = TerrainScene.Below(2.3f, 4f, 2.6f);
        scene.Dig(at, 1f, 40f);
        var sources = new List<NavMeshBuildSource>();
        scene.System.AddNavMeshSources(sources);
        var meshes = new List<Mesh>();
        foreach (var c in scene.Chunks) c.GetMeshesForNavigation(meshes);
        Assert.NotEmpty(sources);
        // Empty meshes are left out of the expected count, because a chunk may keep a mesh without
        // vertices.
        Assert.Equal(meshes.Count(m => m.vertexCount > 0), sources.Count);
        Assert.All(sources, s =>
        {
            Assert.Equal(NavMeshBuildSourceShape.Mesh, s.shape);
            Assert.Equal(3, s.area);
            var chunk = Assert.IsType<Chunk>(s.component);
            Assert.Equal(chunk.transform.localToWorldMatrix, s.transform);
            Assert.Equal(new Vector3(8f), s.size);
        });

        // filled back in: the chunks stay registered but their meshes are empty
        scene.Add(at, 2f, 80f);
        sources.Clear();
        scene.System.AddNavMeshSources(sources);
        // Chunks still exist here, so an empty source list must come from their empty meshes and
        // not from their removal.
        Assert.NotEqual(0, scene.System.ChunkCount);
        // On failure the message lists each leftover source as vertex count and chunk position.
        Assert.True(sources.Count == 0, string.Join(" ", sources.Select(x => ((Mesh)x.sourceObject!).vertexCount + "@" + ((Chunk)x.component!).ChunkPosition)));
    }

    [Fact]
    public void A_path_into_a_fresh_tunnel_exists_only_after_the_update()
    {
        Room(0f, 0f);
        var surface = Surface();
        var runtime = NavRuntime();
        runtime.CollectNavMeshSources();
        Update(runtime);
        Assert.NotNull(surface.navMeshData);
        Assert.True(PathComplete(Floor(-0.5f, 0f), Floor(0.5f, 0.5f)), "the room is walkable");

        // a gallery from the room to a second room 6 m along x
        for (float x = 1f; x <= 6f; x += 0.5f) scene.Dig(TerrainScene.Below(x, 4.2f, 0f), 1f, 40f);
        Room(6.5f, 0f);
        // The surface still holds the bake made before the gallery was dug; digging alone does not
        // update it.
        Assert.False(PathComplete(Floor(0f, 0f), Floor(6.5f, 0f)));
        // No second collection is needed: the update picks up chunks dug since the first one.
        Update(runtime);
        Assert.True(PathComplete(Floor(0f, 0f), Floor(6.5f, 0f)));
    }

    [Fact]
    public void Both_systems_add_their_chunks_and_grow_the_bounds()
    {
        var go = new GameObject("Terrain 2") { layer = 9 };
        // Shifted by exactly one terrain width, so the second terrain borders the first along x.
        go.transform.position = GameTerrainDefaults.TerrainPosition + new Vector3(GameTerrainDefaults.TerrainWidth, 0f, 0f);
        var terrain = go.AddComponent<EngineTerrain>();
        terrain.terrainData = GameTerrainDefaults.CreateTerrainData();
        scene.Runtime.SetupRuntimeTerrain(terrain, "second");
        Room(0f, 0f);
        // Because of that shift, x = far on the second terrain is the same spot as x = 0 on the
        // first.
        float far = GameTerrainDefaults.TerrainWidth;
        Room(far, 0f);

        var surface = Surface();
        var runtime = NavRuntime();
        runtime.CollectNavMeshSources();
        Update(runtime);
        Assert.True(PathComplete(Floor(-0.5f, 0f), Floor(0.5f, 0.5f)));
        Assert.True(PathComplete(Floor(far - 0.5f, 0f), Floor(far + 0.5f, 0.5f)));
        var bounds = surface.navMeshData!.sourceBounds;
        foreach (var system in FindSystems())
        {
            // Moves the system's bounds from terrain space into the surface's space, where
            // sourceBounds is expressed. Subtracting positions is enough because neither object is
            // rotated or scaled.
            var offset = system.Terrain!.transform.position - surface.transform.position;
            // Both boxes are axis-aligned, so containing the two extreme corners means containing
            // the whole box.
            Assert.True(bounds.Contains(system.Bounds.min + offset) && bounds.Contains(system.Bounds.max + offset));
        }
    }

    /// <summary>
    /// Asserts the count so that the loop over the result cannot pass with one system missing.
    /// </summary>
    static TerravexSystem[] FindSystems()
    {
        var systems = EngineObject.FindObjectsOfType<TerravexSystem>();
        Assert.Equal(2, systems.Length);
        return systems;
    }

    [Fact]
    public void An_update_asked_for_during_another_waits_and_sees_the_newer_chunks()
    {
        Room(0f, 0f);
        var surface = Surface();
        var runtime = NavRuntime();
        runtime.CollectNavMeshSources();
        var order = new List<string>();
        runtime.UpdateNavMeshAsync(() => order.Add("first"));
        Assert.True(runtime.IsUpdating);
        // Dug while the first update is pending, so only a later update is certain to include the
        // gallery and the second room.
        for (float x = 1f; x <= 6f; x += 0.5f) scene.Dig(TerrainScene.Below(x, 4.2f, 0f), 1f, 40f);
        Room(6.5f, 0f);
        runtime.UpdateNavMeshAsync(() => order.Add("second"));
        runtime.UpdateNavMeshAsync(() => order.Add("third"));
        scene.Host.RunUntil("three updates", () => order.Count == 3, 600_000);
        // Requests made during a bake are neither dropped nor merged into one callback: three
        // calls give three callbacks in call order.
        Assert.Equal(new[] { "first", "second", "third" }, order);
        Assert.False(runtime.IsUpdating);
        Assert.True(PathComplete(Floor(0f, 0f), Floor(6.5f, 0f)));
    }

    [Fact]
    public void A_surface_left_without_sources_loses_its_data()
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(100f, -0.5f, 100f);
        // Centred at y = -0.5 and 1 m high, so the top lies at y = 0, where the samples are taken.
        floor.AddComponent<BoxCollider>().size = new Vector3(6f, 1f, 6f);
        var surface = Surface();
        // Bakes the box first, so that there is data to lose; the sample below confirms it.
        surface.BuildNavMesh();
        Assert.True(NavMesh.SamplePosition(new Vector3(100f, 0f, 100f), out _, 0.5f, NavMesh.AllAreas));

        surface.collectObjects = CollectObjects.Children;   // nothing under it, and no chunk exists yet
        var runtime = NavRuntime();
        runtime.CollectNavMeshSources();
        Update(runtime);
        // The box still exists, but the surface now collects only its children, so the update must
        // remove the old data.
        Assert.False(NavMesh.SamplePosition(new Vector3(100f, 0f, 100f), out _, 0.5f, NavMesh.AllAreas));
    }

    [Fact]
    public void An_update_before_the_collection_is_refused_and_keeps_the_surface_data()
    {
        var logs = new List<string>();
        void OnLog(LogType type, string text) { if (type == LogType.Error) logs.Add(text); }
        Debug.LogReceived += OnLog;
        try
        {
            Room(0f, 0f);
            var surface = Surface();
            surface.BuildNavMesh();
            var data = surface.navMeshData;
            int calls = 0;
            NavRuntime().UpdateNavMeshAsync(() => calls++);
            // A refused update still calls back, so a caller waiting for the callback does not
            // hang.
            Assert.Equal(1, calls);
            Assert.Same(data, surface.navMeshData);
            Assert.Contains(logs, l => l.Contains("CollectNavMeshSources must run before UpdateNavMeshAsync", StringComparison.Ordinal));
        }
        finally { Debug.LogReceived -= OnLog; }
    }

    /// <summary>
    /// The start box spans -1 to 1 per axis. The new minimum lowers only x, to -3, and the new
    /// maximum raises only y, to 5; its 0 in x and 0.5 in z lie inside the box and change nothing.
    /// </summary>
    [Fact]
    public void ExpandBounds_takes_the_per_axis_extremes()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2f));
        var grown = TerravexNavMeshRuntime.ExpandBounds(b, new Vector3(-3f, 0f, 0f), new Vector3(0f, 5f, 0.5f));
        Assert.Equal(new Vector3(-3f, -1f, -1f), grown.min);
        Assert.Equal(new Vector3(1f, 5f, 1f), grown.max);
    }
}
