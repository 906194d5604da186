using System.Numerics;
using Terravex;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>The people's walkable surface when the game scene starts on a saved world dug under the prison.</summary>
public sealed class PrisonNavigationTests : IDisposable
{
    readonly AppStart _app = new("prison-nav");
    HeadlessHost Host => _app.Host;

    public void Dispose() => _app.Dispose();

    /// <summary>The rooms' and the yard's floors.</summary>
    const float RoomsX0 = -18f, RoomsX1 = 19.8f, RoomsZ0 = -2.6f, RoomsZ1 = 20f;

    [Fact]
    public void On_a_dug_world_the_surface_covers_the_prison_floors_as_a_bake_at_every_height_would_and_none_of_the_tunnel()
    {
        _app.Game(1f / 30f, tutorial: 29, welcomeSeen: true);
        // a shaft under the rug, then a tunnel under the cells and the corridor, saved
        const float Deep = PrisonScene.F - 3.5f;
        var dig = PrisonScene.DigSpot;
        Carve(1.2f, dig, dig with { Y = Deep }, new Vector3(-10f, Deep, 0f), new Vector3(-10f, Deep, 12f));
        Carve(1.2f, dig with { Y = Deep }, new Vector3(18f, Deep, 0f));
        var runtime = EngineObject.FindObjectOfType<TerravexMasterRuntime>()!;
        Host.RunUntil("the digs' chunks are made", () => !runtime.IsRunningAsync, 600);
        runtime.hasChangeDataRunTime = true;
        runtime.PersistAll();

        _app.LoadGame();
        Host.RunUntil("the cell floor is walkable", () => NavMesh.SamplePosition(PrisonScene.PlayerStart, out _, 0.5f, NavMesh.AllAreas), 300);
        Assert.True(EngineObject.FindObjectOfType<TerravexSystem>()!.Chunks.Count() >= 8, "the saved tunnel's chunks were loaded");
        var surface = EngineObject.FindObjectOfType<PrisonNavigation>()!.surface!;
        // everything the scene holds at every height (the tunnel, the ground under it), over the prison's ground
        var everything = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(default(Bounds), surface.layerMask, surface.useGeometry, surface.defaultArea, everything);
        var heights = surface.CalculateWorldBounds(everything);
        var over = PrisonNavigation.Volume;
        over.center = over.center with { Y = heights.center.Y };
        over.extents = over.extents with { Y = heights.extents.Y };
        var all = NavMeshBuilder.BuildNavMeshData(surface.GetBuildSettings(), everything, over, surface.transform.position, surface.transform.rotation);

        // the prison's floors read cell by cell (a cell is half the agent's radius), with each surface alone in the navigation
        float cell = surface.agentRadius * 0.5f, x0 = PrisonNavigation.Volume.min.X, z0 = PrisonNavigation.Volume.min.Z;
        int w = (int)((RoomsX1 - x0) / cell), d = (int)((RoomsZ1 - z0) / cell);
        HashSet<(int, int)> Floors()
        {
            var cells = new HashSet<(int, int)>();
            for (int i = (int)((RoomsX0 - x0) / cell); i < w; i++)
                for (int k = (int)((RoomsZ0 - z0) / cell); k < d; k++)
                    if (NavMesh.SamplePosition(new Vector3(x0 + (i + 0.5f) * cell, PrisonScene.F, z0 + (k + 0.5f) * cell), out _, cell * 0.5f, NavMesh.AllAreas)) cells.Add((i, k));
            return cells;
        }
        bool InTunnel() => NavMesh.SamplePosition(new Vector3(-10f, Deep, 6f), out var hit, 1.5f, NavMesh.AllAreas) && hit.position.Y < PrisonScene.F - 1f;
        var shipped = Floors();
        bool shippedInTunnel = InTunnel();
        surface.RemoveData();
        var instance = NavMesh.AddNavMeshData(all);
        var before = Floors();
        bool allInTunnel = InTunnel();
        instance.Remove();
        surface.AddData();

        Assert.True(allInTunnel, "the tunnel has a floor to walk on in a bake at every height");
        Assert.False(shippedInTunnel, "the people's surface reaches into the tunnel");
        Assert.True(before.Count > 40_000, $"{before.Count} floor cells");
        Assert.Equal(before.OrderBy(c => c), shipped.OrderBy(c => c));
        // and the volume holds every part of the prison
        var volume = PrisonNavigation.Volume;
        foreach (var c in GameObject.Find("Prison")!.GetComponentsInChildren<Collider>())
        {
            var b = c.bounds;
            Assert.True(b.min.X >= volume.min.X && b.max.X <= volume.max.X && b.min.Z >= volume.min.Z && b.max.Z <= volume.max.Z, $"{c.name} at {b.min}-{b.max} lies outside {volume.min}-{volume.max}");
        }
    }

    /// <summary>Carves a passage along the points, as digging would (saved like any dig).</summary>
    static void Carve(float size, params Vector3[] path)
    {
        for (int i = 0; i + 1 < path.Length; i++)
        {
            float len = Vector3.Distance(path[i], path[i + 1]);
            for (float t = 0f; t <= len; t += 0.5f)
                GameManager.Current!.OnDigAction(Vector3.Lerp(path[i], path[i + 1], t / MathF.Max(len, 1e-3f)), BrushType.Sphere, ActionType.Dig, 0, 8f, size);
        }
    }
}
