/*
 * Drives the player against the limits of the world in a headless game and checks that he is
 * stopped there, or put back when he gets out anyway. Tests start the scene, place the player with
 * TeleportTo, or by writing the transform to get round its checks, and then step frames. Messages
 * about a put-back are gathered from the log, so a test can tell a player who was held from one
 * who was lost and rescued. A later StartGame in the same test restarts over the same data folder,
 * which is how damaged chunk files get loaded.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Terravex;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The player in the game scene, headless, against the yard fence and the world's edge.</summary>
public sealed class WorldBoundsTests : IDisposable
{
    readonly AppStart _app = new("bounds");
    readonly ErrorLog _errors = new();

    HeadlessHost Host => _app.Host;
    /// <summary>
    /// Looked up on each use, because a restart replaces the player object and a stored reference
    /// would point into the ended scene.
    /// </summary>
    GameObject Player => GameObject.FindWithTag("Player")!;
    FirstPersonController Fpc => Player.GetComponent<FirstPersonController>()!;
    static float West => GameTerrainDefaults.TerrainPosition.X;

    public WorldBoundsTests() => Debug.LogReceived += OnLog;

    readonly ConcurrentQueue<string> _putBack = new();

    void OnLog(LogType t, string m)
    {
        // The log text is the only link to the rescue in the game code. If that message is
        // reworded, this filter has to follow, or the checks for an empty queue lose their
        // meaning.
        if (m.Contains("left the world")) _putBack.Enqueue(m);
    }

    public void Dispose()
    {
        // Debug.LogReceived is static and would otherwise keep this instance alive and feed it the
        // log of later tests.
        Debug.LogReceived -= OnLog;
        _errors.Dispose();
        _app.Dispose();
    }

    void StartGame()
    {
        _app.Game(tutorial: 29, frames: 0);   // tutorial over: the player walks freely
        _app.RunUntilGameStarts(60);
        // Gives the player time to come to rest before a test reads or changes his position.
        Host.Step(30);
    }

    /// <summary>Holds forward (and strafes now and then, sliding along what stops it) with jump pressed as fast as it counts.</summary>
    (float MaxY, float MinX) RunAtIt(int frames)
    {
        // Returns the highest Y and the lowest X reached, since both tests that use it run west,
        // towards smaller X. The world check runs after every frame, so even one frame outside
        // fails.
        float maxY = float.MinValue, minX = float.MaxValue;
        for (int i = 0; i < frames; i++)
        {
            Host.Input.KeyDown(KeyCode.W);
            // Strafing runs in cycles of 40 frames: held in frames 0 to 19, released in 20 to 39.
            if (i % 40 < 20) Host.Input.KeyDown(KeyCode.A); else Host.Input.KeyUp(KeyCode.A);
            // Pressed on even frames and released on odd ones, so that every second frame brings a
            // new key press and not one long hold.
            if (i % 2 == 0) Host.Input.KeyDown(KeyCode.Space); else Host.Input.KeyUp(KeyCode.Space);
            Host.Step();
            var p = Player.transform.position;
            maxY = MathF.Max(maxY, p.Y);
            minX = MathF.Min(minX, p.X);
            Assert.True(FirstPersonController.InsideWorld(p), $"frame {i}: the player is out of the world at {p}");
        }
        // Keys stay down until released, so without this the player would go on running in later
        // steps.
        foreach (var k in new[] { KeyCode.W, KeyCode.A, KeyCode.Space }) Host.Input.KeyUp(k);
        return (maxY, minX);
    }

    [Fact]
    public void Jumping_against_the_yard_fence_while_sliding_along_it_never_gets_over_it()
    {
        StartGame();
        Fpc.TeleportTo(new Vector3(-16f, PrisonScene.F + 0.05f, 12f), VectorEx.Euler(0f, -90f, 0f));   // in the yard, facing the west fence
        var (maxY, minX) = RunAtIt(900);
        // A plain jump from the yard floor may reach the jump height, with 0.3 to spare. Anything
        // higher means that he gained height from the fence.
        Assert.True(maxY < PrisonScene.F + Fpc.JumpHeight + 0.3f, $"the player rose to {maxY}: it climbed the fence");
        Assert.True(minX > -18.2f, $"the player got to x = {minX}, past the fence at -18");
        Assert.Empty(_putBack);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_terrain_edge_stops_the_player_and_one_who_still_leaves_the_world_is_put_back()
    {
        StartGame();
        // outside the prison, running at the west edge of the map
        Fpc.TeleportTo(new Vector3(West + 6f, PrisonScene.F + 0.05f, 0f), VectorEx.Euler(0f, -90f, 0f));
        Host.Step(20);
        var (_, minX) = RunAtIt(600);
        Assert.True(minX > West - 0.5f, $"the player got to x = {minX}, past the edge at {West}");
        Assert.Empty(_putBack);   // stopped by the edge itself, not caught after leaving
        // Lets the last jump land, so the position taken next is one where he stands on the
        // ground.
        Host.Step(60);
        var stood = Player.transform.position;
        Assert.True(Fpc.Controller!.isGrounded, $"the player does not stand at the edge: {stood}");

        // thrown out anyway (far under the floor, past the edge, NaN): back where it last stood, the fall reset
        foreach (var outside in new[] { new Vector3(stood.X, -5_000_000_000f, stood.Z), new Vector3(West - 40f, 3f, 0f), new Vector3(float.NaN, 0f, 0f) })
        {
            // Written straight to the transform, because TeleportTo does not take a position
            // outside the world. The single step that follows has to be enough to bring him back.
            Player.transform.position = outside;
            Host.Step();
            var p = Player.transform.position;
            Assert.True(Vector3.Distance(p, stood) < 0.5f, $"from {outside} the player came back to {p}, not {stood}");
            Assert.True(Fpc.VerticalVelocity > -2f, $"the fall was not reset: {Fpc.VerticalVelocity}");
            // Depth is read right after the rescue, so a value left over from the huge fall would
            // show here.
            Assert.InRange(Player.GetComponent<PlayerHandle>()!.DepthDig(), -1, 1);
            // Time to stand again before the next throw.
            Host.Step(15);
        }
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_player_who_falls_through_the_ground_again_from_where_he_was_put_back_goes_back_to_the_cell()
    {
        StartGame();
        // Where the game puts a new player, which is the place the second fall has to lead to.
        var start = Player.transform.position;
        Fpc.TeleportTo(new Vector3(-6f, PrisonScene.F + 0.05f, 4f), Quaternion.Identity);   // the corridor
        Host.Step(30);
        var stood = Player.transform.position;
        // X and Z stay the same, so this looks like a fall straight through the ground he stood
        // on. The first such fall leads back to the spot; a repeat from there shows that the spot
        // does not hold, and the cell is used.
        Player.transform.position = stood with { Y = -40f };
        Host.Step();
        Assert.True(Vector3.Distance(Player.transform.position, stood) < 0.5f, $"first fall: back at {Player.transform.position}");
        Host.Step(20);
        Player.transform.position = stood with { Y = -40f };
        Host.Step();
        Assert.True(Vector3.Distance(Player.transform.position, start) < 0.5f, $"second fall: back at {Player.transform.position}, not in the cell at {start}");
        // One message for each fall, and none from the walk between them.
        Assert.Equal(2, _putBack.Count);
    }

    // a move that gives NaN from the same spot frame after frame (damaged ground) must not hold the player there
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_move_that_keeps_giving_no_position_leaves_the_failing_spot_for_the_cell(float bad)
    {
        StartGame();
        var start = Player.transform.position;
        Fpc.TeleportTo(new Vector3(-6f, PrisonScene.F + 0.05f, 4f), Quaternion.Identity);   // the corridor
        Host.Step(30);
        var stood = Player.transform.position;
        var seen = new List<Vector3>();
        for (int i = 0; i < 3; i++)
        {
            // Only X is spoiled, on three frames in a row with no pause to recover. The expected
            // places are the corridor spot, then the cell, then anywhere but the corridor spot.
            Player.transform.position = Player.transform.position with { X = bad };
            Host.Step();
            seen.Add(Player.transform.position);
        }
        Assert.True(Vector3.Distance(seen[0], stood) < 0.5f, $"first: back at {seen[0]}, not where he stood {stood}");
        Assert.True(Vector3.Distance(seen[1], start) < 0.5f, $"again from there: at {seen[1]}, not in the cell {start}");
        Assert.True(Vector3.Distance(seen[2], stood) > 0.5f, $"a third time: back at the failing spot {seen[2]}");
        Assert.All(seen, p => Assert.True(FirstPersonController.InsideWorld(p), $"{p}"));

        Fpc.TeleportTo(new Vector3(float.NaN, 0f, 0f), Quaternion.Identity);
        Assert.True(FirstPersonController.InsideWorld(Player.transform.position), "a teleport to NaN was taken");
    }

    [Theory]
    [InlineData(false)]   // in the cell
    [InlineData(true)]    // on the open ground outside the prison
    public void On_a_chunk_file_of_non_finite_voxels_under_him_the_player_walks_away_and_the_chunk_saved_next_is_finite(bool outside)
    {
        var spot = new Vector3(West + 6f, PrisonScene.F + 0.05f, 0f);
        StartGame();
        var runtime = EngineObject.FindObjectOfType<TerravexMasterRuntime>()!;
        if (outside)
        {
            // in a hole he dug: he stands on the voxel chunk's own surface
            Fpc.TeleportTo(spot, VectorEx.Euler(0f, 90f, 0f));
            Host.Step(5);
            runtime.Modify(spot - new Vector3(0f, 0.8f, 0f), BrushType.Sphere, ActionType.Dig, 0, 6f, 2f, 0f, false, false);
            Host.Step(30);
            runtime.hasChangeDataRunTime = true;
            runtime.PersistAll();
        }
        // Half a unit under the feet, so that the chunk looked up holds the ground and not the air
        // he stands in.
        var under = Player.transform.position - new Vector3(0f, 0.5f, 0f);
        // voxel chunks exist where the ground was dug: files for the chunks around the feet make them
        var damaged = new List<string>();
        foreach (var system in EngineObject.FindObjectsOfType<TerravexSystem>())
        {
            var centre = system.ToChunkPosition(under);
            // A terrain system that does not own the chunk under the feet is passed over, and so
            // are neighbours outside the owning system further down.
            if (!system.IsChunkBelongingToMe(centre)) continue;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    for (int dz = -1; dz <= 1; dz++)
                    {
                        var at = new Vector3i(centre.x + dx, centre.y + dy, centre.z + dz);
                        if (!system.IsChunkBelongingToMe(at)) continue;
                        // the ground as generated, every third voxel NaN or -∞: a surface with holes of no number
                        var vp = at * system.SizeOfMesh;
                        var voxels = new Voxel[system.SizeVox * system.SizeVox * system.SizeVox];
                        // A chunk already dug gives its current voxels, so the hole keeps its
                        // shape. Otherwise the voxels are generated from the terrain heights.
                        if (system.Chunks.FirstOrDefault(c => c.ChunkPosition == at)?.VoxelChunk is { } dug) dug.VoxelArray.CopyTo(voxels, 0);
                        else VoxelChunk.GenerateVoxels(system.SizeVox, system.HeightmapScale, system.HeightsFeeder!.GetHeights(at, vp), system.HeightmapScale.Y * vp.y, voxels);
                        // Steps of 3 switch between even and odd indices, so the two bad values
                        // take turns: 0 is NaN, 3 is -∞, 6 is NaN, 9 is -∞.
                        for (int i = 0; i < voxels.Length; i += 3) voxels[i].Value = i % 2 == 0 ? float.NaN : float.NegativeInfinity;
                        string file = system.GetPathVoxelFile(at, true);
                        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                        File.WriteAllBytes(file, VoxelChunk.EncodeVoxelFile(voxels));
                        damaged.Add(file);
                    }
        }
        // Without a damaged file the rest of the test would pass and prove nothing.
        Assert.NotEmpty(damaged);
        _putBack.Clear();

        StartGame();   // a restart over the same data folder
        if (outside) { Fpc.TeleportTo(spot, VectorEx.Euler(0f, 90f, 0f)); Host.Step(5); }
        var start = Player.transform.position;
        if (outside) Assert.True(Vector3.Distance(start with { Y = 0f }, spot with { Y = 0f }) < 0.5f, $"he did not stay in his hole: {start}");
        // 60 frames straight ahead, then 60 more with a strafe to the right, so something in front
        // of him does not keep him from getting away.
        for (int i = 0; i < 120; i++)
        {
            Host.Input.KeyDown(KeyCode.W);
            if (i >= 60) Host.Input.KeyDown(KeyCode.D);
            Host.Step();
            var p = Player.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"frame {i}: the player is at {p}");
        }
        Host.Input.KeyUp(KeyCode.W);
        Host.Input.KeyUp(KeyCode.D);
        // Height is left out on both sides, because sinking or falling on the spot must not count
        // as getting away.
        Assert.True(Vector3.Distance(Player.transform.position with { Y = 0f }, start with { Y = 0f }) > 0.5f, $"the player did not get away from {start}: {Player.transform.position}");
        Assert.Empty(_putBack);   // the repaired ground holds him: never lost and put back

        // The restart built a new runtime; the earlier variable still refers to the one from the
        // ended scene.
        runtime = EngineObject.FindObjectOfType<TerravexMasterRuntime>()!;
        runtime.hasChangeDataRunTime = true;
        runtime.PersistAll();
        foreach (var file in damaged)
        {
            var bytes = File.ReadAllBytes(file);
            // A voxel takes 8 bytes in the decoded layout, with its float value first. Byte 24 is
            // therefore voxel 3, one of those damaged above.
            for (int i = 0; i < bytes.Length; i += 8)
                Assert.True(VoxelChunk.IsUsableVoxelValue(BitConverter.ToSingle(bytes, i)), $"{Path.GetFileName(file)} voxel {i / 8} saved as {BitConverter.ToSingle(bytes, i)}");
        }
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(-0.8f, 0)]
    [InlineData(-3.85f, -3)]
    [InlineData(-5e9f, -1_000_000_000)]   // far under the world: held, never int.MinValue
    [InlineData(5e9f, 1_000_000_000)]
    [InlineData(float.NegativeInfinity, -1_000_000_000)]
    [InlineData(float.NaN, 0)]
    public void Dig_depth_of_any_height_is_a_whole_number_whose_size_can_be_taken(float y, int depth)
    {
        Assert.Equal(depth, PlayerHandle.DepthDig(y));
        // Math.Abs throws an OverflowException for int.MinValue, which has no positive
        // counterpart. The limits of plus and minus 1,000,000,000 keep the depth clear of it.
        _ = Math.Abs(PlayerHandle.DepthDig(y));
    }
}
