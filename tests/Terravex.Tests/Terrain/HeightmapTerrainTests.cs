/*
 * Exercises the engine's heightmap terrain: reading and writing heights, splat weights and holes,
 * and the tile colliders built from them. TerrainData can be tested alone, but anything that
 * touches tiles or physics needs a HeadlessHost and a Step after each change before the result is
 * checked. Block arrays are indexed [z, x], although the calls take x first. In hole arrays false
 * marks a hole.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using EngineTerrain = TunnelRun.Engine.Terrain;

namespace TunnelRun.Terravex.Tests;

public class HeightmapTerrainTests
{
    [Fact]
    public void Game_terrain_matches_the_voxel_grid_and_sits_below_the_cell_floor()
    {
        var d = GameTerrainDefaults.CreateTerrainData();
        Assert.Equal(0.25f, d.heightmapScale.X);
        Assert.Equal(GameTerrainDefaults.VoxelHeight, d.heightmapScale.Z);
        // Holes belong to the cells between height samples, so there is one fewer per side than
        // there are samples.
        Assert.Equal(d.heightmapResolution - 1, d.holesResolution);
        Assert.Equal(4, d.alphamapLayers);
        Assert.Equal(GameTerrainDefaults.SurfaceWorldHeight, GameTerrainDefaults.TerrainPosition.Y + d.GetHeight(100, 100), 4);
    }

    [Fact]
    public void Heights_normals_and_splats_read_back_in_blocks()
    {
        var d = new TerrainData { heightmapResolution = 5, size = new Vector3(4, 10, 4) };
        var h = new float[5, 5];
        // Samples are 4 / (5 - 1) = 1 m apart and heights are fractions of the 10 m size, so 0.1
        // per column is 1 m per metre, a 45° slope.
        for (int z = 0; z < 5; z++) for (int x = 0; x < 5; x++) h[z, x] = x * 0.1f;   // rises 1 m per metre along x
        d.SetHeights(0, 0, h);
        Assert.Equal(3f, d.GetHeight(3, 1), 4);
        // The interpolated lookups take positions as fractions of the terrain size: 2.5 / 4 lands
        // midway between columns 2 and 3, at 2.5 m.
        Assert.Equal(2.5f, d.GetInterpolatedHeight(2.5f / 4, 0.5f), 4);
        var n = d.GetInterpolatedNormal(0.4f, 0.6f);
        Assert.Equal(Vector3.Normalize(new Vector3(-1, 1, 0)).X, n.X, 4);
        // GetHeights returns the stored fraction and not metres, hence 0.3 where GetHeight gives
        // 3.
        Assert.Equal(0.3f, d.GetHeights(1, 2, 3, 2)[1, 2], 4);   // [row, column]: x = 1 + 2

        d.terrainLayers = new[] { new TerrainLayer(), new TerrainLayer() };
        d.alphamapResolution = 4;
        // With layers and resolution set but nothing painted, layer 0 carries the full weight.
        Assert.Equal(1f, d.GetAlphamaps(2, 2, 1, 1)[0, 0, 0]);
        d.SetAlphamaps(1, 0, new float[,,] { { { 0.25f, 0.75f } } });
        Assert.Equal(0.75f, d.GetAlphamaps(0, 0, 2, 1)[0, 1, 1]);
    }

    [Fact]
    public void Delayed_hole_writes_show_after_one_sync_and_the_tile_collider_opens()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Terrain") { layer = 9, tag = "Floor" };
        var terrain = go.AddComponent<EngineTerrain>();
        var d = new TerrainData { heightmapResolution = 9, size = new Vector3(8, 8, 8), holesResolution = 8 };
        terrain.terrainData = d;
        host.Step();
        var tile = Assert.Single(terrain.TileObjects);
        Assert.Equal((9, "Floor"), (tile.layer, tile.tag));   // the tiles are what rays hit: they answer for the terrain
        var collider = tile.GetComponent<MeshCollider>()!;
        // 8 × 8 cells, two triangles per cell, three indices per triangle: 384 while nothing is
        // cut.
        Assert.Equal(8 * 8 * 2 * 3, collider.sharedMesh!.indexCount);
        Assert.Equal("TerrainLayers", tile.GetComponent<MeshRenderer>()!.sharedMaterial!.shader);

        // One row of two cells, x 2 to 3 at z 3. Until SyncTexture is called, a step leaves both
        // IsHole and the collider unchanged; afterwards the two cells take 12 indices away,
        // leaving 372.
        d.SetHolesDelayLOD(2, 3, new bool[,] { { false, false } });
        host.Step();
        Assert.False(d.IsHole(2, 3));
        Assert.Equal(8 * 8 * 2 * 3, collider.sharedMesh!.indexCount);
        d.SyncTexture(TerrainData.HolesTextureName);
        host.Step();
        Assert.True(d.IsHole(3, 3));
        Assert.Equal((8 * 8 - 2) * 2 * 3, collider.sharedMesh!.indexCount);
        // the two hole cells are gone from the tile: no triangle has its centre over them
        var pos = collider.sharedMesh.vertices;
        var idx = collider.sharedMesh.Indices.ToArray();
        for (int i = 0; i < idx.Length; i += 3)
        {
            var c = (pos[idx[i]] + pos[idx[i + 1]] + pos[idx[i + 2]]) / 3;
            // Cells are 1 m wide, so the cut covers x 2 to 4 and z 3 to 4. The centre of a
            // triangle lies strictly inside its cell, so the open ranges catch leftovers without
            // flagging neighbours.
            Assert.False(c.Z is > 3 and < 4 && c.X is > 2 and < 4, $"triangle over a hole at {c}");
        }
    }

    [Fact]
    public void A_body_falls_through_a_cut_hole_but_not_through_the_ground_beside_it()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Terrain");
        go.transform.position = new Vector3(-4, -3, -4);
        var d = new TerrainData { heightmapResolution = 9, size = new Vector3(8, 8, 8), holesResolution = 8 };
        var flat = new float[9, 9];
        // 0.25 × 8 m is 2 m above the object's y of -3.
        for (int z = 0; z < 9; z++) for (int x = 0; x < 9; x++) flat[z, x] = 0.25f;   // surface at world y −1
        d.SetHeights(0, 0, flat);
        go.AddComponent<EngineTerrain>().terrainData = d;
        host.Step();
        var down = -Vector3.UnitY;
        // This hit before the cut proves that the ray reaches the ground, so the later miss can be
        // put down to the hole. From y 2, a 10 m ray goes well past the surface at -1.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 2, 0.5f), down, 10f));
        // The terrain starts at -4 with 1 m cells, so index 4 covers world 0 to 1. SetHoles needs
        // just a step here, with no SyncTexture call.
        d.SetHoles(4, 4, new bool[,] { { false } });          // the cell under (0.5, 0.5)
        host.Step();
        Assert.False(Physics.Raycast(new Vector3(0.5f, 2, 0.5f), down, 10f));
        Assert.True(Physics.Raycast(new Vector3(1.5f, 2, 0.5f), down, 10f));
    }

    [Fact]
    public void Neighbour_links_and_active_terrains()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<EngineTerrain>();
        var b = new GameObject("B").AddComponent<EngineTerrain>();
        // Links are set from each side separately; the third argument is the right neighbour and
        // the first the left.
        a.SetNeighbors(null, null, b, null);
        b.SetNeighbors(a, null, null, null);
        Assert.Same(b, a.rightNeighbor);
        Assert.Same(a, b.leftNeighbor);
        Assert.Null(a.topNeighbor);
        Assert.Equal(2, EngineTerrain.activeTerrains.Length);
    }
}
