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
    readonly ConcurrentQueue<string> _errors = new();   // lines come from workers too

    HeadlessHost Host => _app.Host;
    GameObject Player => GameObject.FindWithTag("Player")!;
    FirstPersonController Fpc => Player.GetComponent<FirstPersonController>()!;
    static float West => GameTerrainDefaults.TerrainPosition.X;

    public WorldBoundsTests() => Debug.LogReceived += OnLog;

    readonly ConcurrentQueue<string> _putBack = new();

    void OnLog(LogType t, string m)
    {
        if (t is LogType.Error or LogType.Exception) _errors.Enqueue(m);
        if (m.Contains("left the world")) _putBack.Enqueue(m);
    }

    public void Dispose()
    {
        Debug.LogReceived -= OnLog;
        _app.Dispose();
    }

    void StartGame()
    {
        _app.Game(tutorial: 29, frames: 0);   // tutorial over: the player walks freely
        Host.RunUntil("the game scene starts", () => EngineObject.FindObjectOfType<GameManager>() is { IsStarted: true }, 60);
        Host.Step(30);
    }

    /// <summary>Holds forward (and strafes now and then, sliding along what stops it) with jump pressed as fast as it counts.</summary>
    (float MaxY, float MinX) RunAtIt(int frames)
    {
        float maxY = float.MinValue, minX = float.MaxValue;
        for (int i = 0; i < frames; i++)
        {
            Host.Input.KeyDown(KeyCode.W);
            if (i % 40 < 20) Host.Input.KeyDown(KeyCode.A); else Host.Input.KeyUp(KeyCode.A);
            if (i % 2 == 0) Host.Input.KeyDown(KeyCode.Space); else Host.Input.KeyUp(KeyCode.Space);
            Host.Step();
            var p = Player.transform.position;
            maxY = MathF.Max(maxY, p.Y);
            minX = MathF.Min(minX, p.X);
            Assert.True(FirstPersonController.InsideWorld(p), $"frame {i}: the player is out of the world at {p}");
        }
        foreach (var k in new[] { KeyCode.W, KeyCode.A, KeyCode.Space }) Host.Input.KeyUp(k);
        return (maxY, minX);
    }

    [Fact]
    public void Jumping_against_the_yard_fence_while_sliding_along_it_never_gets_over_it()
    {
        StartGame();
        Fpc.TeleportTo(new Vector3(-16f, PrisonScene.F + 0.05f, 12f), VectorEx.Euler(0f, -90f, 0f));   // in the yard, facing the west fence
        var (maxY, minX) = RunAtIt(900);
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
        Host.Step(60);
        var stood = Player.transform.position;
        Assert.True(Fpc.Controller!.isGrounded, $"the player does not stand at the edge: {stood}");

        // thrown out anyway (far under the floor, past the edge, NaN): back where it last stood, the fall reset
        foreach (var outside in new[] { new Vector3(stood.X, -5_000_000_000f, stood.Z), new Vector3(West - 40f, 3f, 0f), new Vector3(float.NaN, 0f, 0f) })
        {
            Player.transform.position = outside;
            Host.Step();
            var p = Player.transform.position;
            Assert.True(Vector3.Distance(p, stood) < 0.5f, $"from {outside} the player came back to {p}, not {stood}");
            Assert.True(Fpc.VerticalVelocity > -2f, $"the fall was not reset: {Fpc.VerticalVelocity}");
            Assert.InRange(Player.GetComponent<PlayerHandle>()!.DepthDig(), -1, 1);
            Host.Step(15);
        }
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_player_who_falls_through_the_ground_again_from_where_he_was_put_back_goes_back_to_the_cell()
    {
        StartGame();
        var start = Player.transform.position;
        Fpc.TeleportTo(new Vector3(-6f, PrisonScene.F + 0.05f, 4f), Quaternion.Identity);   // the corridor
        Host.Step(30);
        var stood = Player.transform.position;
        Player.transform.position = stood with { Y = -40f };
        Host.Step();
        Assert.True(Vector3.Distance(Player.transform.position, stood) < 0.5f, $"first fall: back at {Player.transform.position}");
        Host.Step(20);
        Player.transform.position = stood with { Y = -40f };
        Host.Step();
        Assert.True(Vector3.Distance(Player.transform.position, start) < 0.5f, $"second fall: back at {Player.transform.position}, not in the cell at {start}");
        Assert.Equal(2, _putBack.Count);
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
        _ = Math.Abs(PlayerHandle.DepthDig(y));
    }
}
