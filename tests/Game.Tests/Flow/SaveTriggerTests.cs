using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Flow;

/// <summary>When the dug terrain is written: after the digging stops, every ten digs, every five minutes.</summary>
public sealed class SaveTriggerTests : IDisposable
{
    readonly FlowScene s = new(clock: (9, 0, 1), terrain: true);

    public void Dispose()
    {
        Time.timeScale = 1f;
        s.Dispose();
        s.DeleteFolder();
    }

    List<string> History => s.Game.SaveHistory.Select(h => h[(h.IndexOf(' ') + 1)..]).ToList();

    void DigAt(int i) => s.Dig(FlowScene.Below(2f + 0.6f * i, 0.3f, 2f));

    IEnumerable<string> SavedChunks => Directory.GetFiles(s.Dir, "*", SearchOption.AllDirectories).Where(f => f.Contains("flow-terrain"));

    [Fact]
    public void An_arrest_deletes_the_saved_chunks_and_rebuilds_the_terrain_from_its_base()
    {
        DigAt(0);
        s.Host.Step(6);
        var data = DataManager.Instance!;
        data.SaveDataTerrain();
        Assert.Equal(1, s.TerrainWrites);
        Assert.NotEmpty(SavedChunks);
        DigAt(1);   // a change not written yet
        s.Host.Step(6);

        data.DeleteDataTerrain();
        Assert.Empty(SavedChunks);
        Assert.DoesNotContain(s.Logs, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Empty(s.System!.GetComponentsInChildren<MeshCollider>());   // back to the base terrain: no dug chunk is left
        DigAt(2);   // the rebuilt terrain digs and saves as before
        s.Host.Step(6);
        data.SaveDataTerrain();
        Assert.NotEmpty(SavedChunks);
    }

    [Fact]
    public void Ten_quick_digs_save_at_the_tenth_and_once_more_after_the_idle_time_which_finds_nothing_new()
    {
        Assert.True(s.Game.IsStarted);
        for (int i = 0; i < 10; i++)
        {
            Assert.Empty(History);
            DigAt(i);
            s.Host.Step(6);   // 0.1 s between digs
        }
        Assert.Equal(new[] { "write: Save due to chunk change limit" }, History);
        Assert.Equal(1, s.TerrainWrites);
        Assert.Equal(0, s.Game.ChangedChunksCount);
        Assert.True(s.Game.IsDigging);   // the idle save stays pending through the count-triggered one

        s.Host.RunSeconds(4.7f);
        Assert.Single(History);
        s.Host.RunSeconds(0.3f);
        Assert.Equal(new[] { "write: Save due to chunk change limit", "clean: Save after idle" }, History);
        Assert.Equal(1, s.TerrainWrites);   // the change flag was clear: nothing written
        Assert.False(s.Game.IsDigging);
        Assert.Contains(Directory.GetFiles(s.Dir, "*", SearchOption.AllDirectories), f => f.Contains("flow-terrain"));
    }

    [Fact]
    public void One_dig_is_saved_five_seconds_of_game_time_later_and_not_while_the_game_is_paused()
    {
        DigAt(0);
        s.Host.RunSeconds(2f);
        Time.timeScale = 0f;   // a full-screen ad
        s.Host.RunSeconds(10f);
        Assert.Empty(History);
        Time.timeScale = 1f;
        s.Host.RunSeconds(2.9f);
        Assert.Empty(History);
        s.Host.RunSeconds(0.2f);
        Assert.Equal(new[] { "write: Save after idle" }, History);
        Assert.Equal(1, s.TerrainWrites);
        Assert.False(s.Runtime.hasChangeDataRunTime);
    }

    [Fact]
    public void The_periodic_save_comes_every_five_minutes_of_game_time()
    {
        s.Game.saveAfterIdleTime = 1e6f;
        DigAt(0);
        s.Host.RunSeconds(299.5f);
        Assert.Empty(History);
        s.Host.RunSeconds(1f);
        Assert.Equal(new[] { "write: Auto save after 5 minutes" }, History);
        Assert.Equal(1, s.TerrainWrites);
        Assert.InRange(s.Game.LastAutoSaveTime, 299.9f, 300.6f);
    }

    [Fact]
    public void A_save_refused_during_an_asynchronous_edit_is_skipped_and_the_next_trigger_writes()
    {
        for (int i = 0; i < 9; i++) DigAt(i);
        s.Runtime.StartCoroutine(s.Runtime.ModifyAsync(FlowScene.Below(-10f, 0.5f, -10f), BrushType.Sphere, ActionType.Dig, 0, 6f, 10f, 8f, false, false, null));
        Assert.True(s.Runtime.IsRunningAsync);
        DigAt(9);   // refused by the busy runtime, still counted
        s.Host.Step();
        Assert.Equal(new[] { "refused: Save due to chunk change limit" }, History);
        Assert.Equal(0, s.Game.ChangedChunksCount);
        Assert.Equal(0, s.TerrainWrites);

        s.Host.RunUntil("the asynchronous dig ends", () => !s.Runtime.IsRunningAsync, 600);
        Assert.Single(History);   // not retried on its own
        s.Host.RunSeconds(5.1f);
        Assert.Equal(new[] { "refused: Save due to chunk change limit", "write: Save after idle" }, History);
        Assert.Equal(1, s.TerrainWrites);
    }
}

/// <summary>Without a voxel runtime the start stops before the clock is followed.</summary>
public sealed class StartWithoutTerrainTests : IDisposable
{
    readonly FlowScene s = new(clock: (9, 0, 1), beforeStart: f =>
    {
        EngineObject.DestroyImmediate(f.Runtime.gameObject);
        _ = f.View;
    });

    public void Dispose()
    {
        s.Dispose();
        s.DeleteFolder();
    }

    [Fact]
    public void The_start_stops_at_the_missing_runtime_and_nothing_follows()
    {
        Assert.Contains("Error: TerravexMasterRuntime không được tìm thấy trong scene!", s.Logs);
        Assert.False(s.Game.IsStarted);
        Assert.False(s.Game.HasStateRoutine);
        Assert.True(MapManager.Instance!.ResourcesLoaded);   // the map and the player are set up before the runtime is looked for
        Assert.True(PlayerInteraction.Instance!.IsInitialized);
        s.Clock.SetClock(12, 30);
        Assert.Equal(GameState.Free, s.Game.GameState);   // no minute check
        s.Dig(FlowScene.Below(0, 0.3f, 0));   // refused without a runtime, no crash
        Assert.Equal(0, s.Game.ChangedChunksCount);
    }
}
