using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Flow;

/// <summary>
/// The clock record of each game minute and the preference store are written whole at once, on the
/// main thread, without a disk flush on the frame; the flush comes at pause, quit and the scene's end.
/// </summary>
public class RecordFlushTests
{
    static byte[] Record(FlowScene s) => File.ReadAllBytes(SaveSystem.GetPath(DataManager.FileSaveDateTime));

    // frames on their own for some real seconds: the clock runs ~1.5 game minutes a second
    static List<byte[]> PlayWatchingRecords(FlowScene s, float seconds)
    {
        var seen = new List<byte[]>();
        int minute = s.Clock.TotalMinute;
        for (float t = 0; t < seconds; t += s.Host.FrameStep)
        {
            s.Host.Step();
            PlayerPrefs.SetInt("seconds_played", (int)(t * 10));
            if (s.Clock.TotalMinute == minute) continue;
            minute = s.Clock.TotalMinute;
            var r = Record(s);
            Assert.True(DataManager.ReadDateTime(out _, out _, out _, out _, out _), "a clock record read back whole");
            Assert.True(DataManager.DateTimeAwaitsFlush, "no flush on a frame");
            if (seen.Count == 0 || !seen[^1].AsSpan().SequenceEqual(r)) seen.Add(r);
        }
        return seen;
    }

    [Fact]
    public void Records_of_several_game_minutes_land_at_once_and_reach_the_disk_at_pause_quit_and_scene_end()
    {
        var s = new FlowScene(realMinutesPerDay: 16f);
        try
        {
            Assert.True(PlayWatchingRecords(s, 5f).Count >= 5, "a new whole record each game minute");
            Assert.True(PlayerPrefs.AwaitsFlush, "preferences written during play wait for the flush");

            World.Current.SendPause(true);
            Assert.False(DataManager.DateTimeAwaitsFlush);
            Assert.False(PlayerPrefs.AwaitsFlush);
            World.Current.SendPause(false);

            Assert.True(PlayWatchingRecords(s, 3f).Count >= 3);
            var last = Record(s);
            World.Current.SendQuit();
            Assert.False(DataManager.DateTimeAwaitsFlush);
            Assert.False(PlayerPrefs.AwaitsFlush);
            Assert.Equal(last, Record(s));

            // the day's scene ends: its last record goes to the disk with it
            DataManager.WriteDateTime(9, 30, 2, 0, true);
            Assert.True(DataManager.DateTimeAwaitsFlush);
            EngineObject.DestroyImmediate(s.Clock.gameObject);
            Assert.False(DataManager.DateTimeAwaitsFlush);
        }
        finally { s.Dispose(); s.DeleteFolder(); }
    }
}
