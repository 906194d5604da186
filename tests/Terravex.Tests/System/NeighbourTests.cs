/*
 * Links terrains to each other and checks which voxel system GetNeighborAt returns for a chunk
 * position on the terrain or past its edges. A negative X leads to the left terrain and a negative
 * Z to the bottom one; at a corner the lookup has to follow two links in turn. The same corner is
 * asked for with and without the left link to show which way is taken.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;
using EngineTerrain = TunnelRun.Engine.Terrain;

namespace TunnelRun.Terravex.Tests.Systems;

/// <summary>Which voxel system answers for chunk positions beyond a terrain's edge.</summary>
public sealed class NeighbourTests : IDisposable
{
    readonly TerrainScene scene = new();
    public void Dispose() { scene.Dispose(); scene.DeleteFolder(); }

    /// <summary>
    /// The system goes on a child of the terrain object, and GetTerravexSystemOf has to find it
    /// there.
    /// </summary>
    static (EngineTerrain terrain, TerravexSystem system) Neighbour(string name)
    {
        var go = new GameObject(name);
        var terrain = go.AddComponent<EngineTerrain>();
        var child = new GameObject("Terravex");
        child.transform.SetParent(go.transform, false);
        return (terrain, child.AddComponent<TerravexSystem>());
    }

    [Fact]
    public void Positions_beyond_an_edge_go_to_the_linked_terrain_and_corners_prefer_the_side_link()
    {
        var (left, leftSystem) = Neighbour("left");
        var (bottom, bottomSystem) = Neighbour("bottom");
        var (bottomLeft, bottomLeftSystem) = Neighbour("bottom-left");
        bottom.SetNeighbors(bottomLeft, null, null, null);   // the bottom terrain has a left neighbour
        scene.Terrain.SetNeighbors(left, null, null, bottom);
        var s = scene.System;

        // X and Z decide: a Y of -2 still belongs to this terrain.
        Assert.Same(s, s.GetNeighborAt(new Vector3i(3, -2, 3)));
        Assert.Same(leftSystem, s.GetNeighborAt(new Vector3i(-1, 0, 3)));
        Assert.Same(bottomSystem, s.GetNeighborAt(new Vector3i(3, 0, -1)));
        Assert.Null(s.GetNeighborAt(new Vector3i(8, 0, 3)));                 // no right neighbour
        // the left terrain has no bottom neighbour: none, although the bottom one has a left neighbour
        Assert.Null(s.GetNeighborAt(new Vector3i(-1, 0, -1)));
        scene.Terrain.SetNeighbors(null, null, null, bottom);
        // With the left link gone, the corner is reached through the bottom terrain and its own
        // left link.
        Assert.Same(bottomLeftSystem, s.GetNeighborAt(new Vector3i(-1, 0, -1)));
        Assert.Same(leftSystem, TerravexSystem.GetTerravexSystemOf(left));
        Assert.Null(TerravexSystem.GetTerravexSystemOf(null));
    }
}
