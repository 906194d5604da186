using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>Game frames that only update (no drawing) make no garbage, also in the frames where the clock's events fire.</summary>
public sealed class FrameGarbageTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-garbage-" + Guid.NewGuid().ToString("N")[..10]);
    readonly HeadlessHost _host;

    public FrameGarbageTests()
    {
        _host = new HeadlessHost(dataDir: _dir);
        GameSeams.ResetToStandIns();
        PlayerPrefs.SetInt("cf_tutorial", 29);
        ContentScenes.Register();
        SceneManager.LoadScene(ContentScenes.GameIndex);
        _host.Step(5);
    }

    [Fact]
    public void Minutes_of_play_allocate_nothing_while_the_clock_saves_the_hud_counts_and_the_store_is_written()
    {
        // the people's walks and turns start routines and tweens of their own: this is the rest of the frame
        foreach (var n in EngineObject.FindObjectsOfType<NPCMovementBase>()) n.gameObject.SetActive(false);
        var clock = DayCycleManager.Instance!;
        var hud = EngineObject.FindObjectOfType<TimeText>()!;
        clock.SetClock(9, 0);
        _host.Step(2400);   // first saves, the day's clock lines, music track changes, each idle gesture (receivers looked up)

        int minute = clock.TotalMinute, played = PlayerPrefs.GetInt(TimeLogger.K_TOTAL);
        string line = hud.ClockText;
        var garbage = new List<string>();
        for (int i = 0; i < 1200; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (made != 0 && garbage.Count < 10) garbage.Add($"frame {i}: {made} B");
        }

        Assert.True(garbage.Count == 0, string.Join("; ", garbage));
        // the events did fire in those frames
        Assert.True(clock.TotalMinute >= minute + 15, $"clock at minute {clock.TotalMinute}, was {minute}");
        Assert.NotEqual(line, hud.ClockText);
        Assert.True(DataManager.ReadDateTime(out _, out int h, out int m, out _, out _));
        Assert.Equal(clock.TotalMinute, h * 60 + m + 1);
        PlayerPrefs.Reload();
        Assert.True(PlayerPrefs.GetInt(TimeLogger.K_TOTAL) >= played + 10, "the play time was not saved");
    }

    public void Dispose()
    {
        _host.Dispose();
        GameSeams.ResetToStandIns();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
