/*
 * Runs the play-time counter on a simulated host and checks its results in three places: the
 * component's own properties, the totals in PlayerPrefs and the recorded analytics events. The
 * constructor makes a frame last a quarter of a second, so a second of counting takes four steps.
 * Tests that need a stored total or interval write it before Create, and the new logger builds its
 * first threshold from it. Host.Step and RunSeconds then move time, while SendFocus, SendPause and
 * SendQuit play the ways of leaving the game.
 */
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.Core;

/// <summary>The play-time counter on the host's real clock (each frame a quarter of a real second).</summary>
public sealed class TimeLoggerTests : IDisposable
{
    readonly GameFixture f = new();

    public TimeLoggerTests() => f.Host.FrameStep = 0.25f;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The default of -1 tells "nothing saved yet" apart from a saved zero.
    /// </summary>
    static int Stored => PlayerPrefs.GetInt(TimeLogger.K_TOTAL, -1);

    TimeLogger Create() => new GameObject("TimeLogger").AddComponent<TimeLogger>();

    /// <summary>
    /// Keeps just the play-time reports, in sending order, so other analytics events can't upset
    /// the exact lists compared below.
    /// </summary>
    string[] Reports => f.Analytics.Events.Where(e => e.StartsWith("total_time_play_")).ToArray();

    /// <summary>
    /// The result lies strictly above the total: 600 with interval 300 gives 900, not 600. A
    /// negative total counts as zero, so -20 gives 300 rather than 0. Interval 0 works like 1 (7
    /// gives 8), and a sum too large for an int stays at int.MaxValue instead of wrapping to a
    /// negative threshold.
    /// </summary>
    [Theory]
    [InlineData(600, 300, 900)]
    [InlineData(601, 300, 900)]
    [InlineData(0, 300, 300)]
    [InlineData(299, 300, 300)]
    [InlineData(-20, 300, 300)]
    [InlineData(7, 0, 8)]
    [InlineData(int.MaxValue, 300, int.MaxValue)]
    public void The_next_threshold_is_the_next_multiple_of_the_interval_above_the_total(int total, int interval, int expected)
    {
        Assert.Equal(expected, TimeLogger.NextThreshold(total, interval));
    }

    [Theory]
    [InlineData(null, 300)]
    [InlineData(0, 300)]
    [InlineData(-5, 300)]
    [InlineData(120, 120)]
    public void The_interval_reads_300_when_absent_or_not_positive(int? stored, int expected)
    {
        // The null case leaves the key unwritten, which tests the absent value and not a stored
        // zero.
        if (stored is { } s) PlayerPrefs.SetInt(TimeLogger.K_INTERVAL, s);
        Assert.Equal(expected, TimeLogger.CFTimeLogEngagement);
    }

    [Fact]
    public void Writing_a_non_positive_interval_stores_300_and_moves_the_threshold()
    {
        PlayerPrefs.SetInt(TimeLogger.K_INTERVAL, 100);
        PlayerPrefs.SetInt(TimeLogger.K_TOTAL, 150);
        var logger = Create();
        Assert.Equal(200, logger.NextLogThreshold);
        // The setter is static, yet the running logger must follow it: with a total of 150,
        // interval 100 gave threshold 200, and the replacement interval of 300 gives 300.
        TimeLogger.CFTimeLogEngagement = 0;
        Assert.Equal(300, PlayerPrefs.GetInt(TimeLogger.K_INTERVAL, -1));
        Assert.Equal(300, logger.NextLogThreshold);
    }

    [Fact]
    public void A_first_run_reports_at_300_and_then_every_300_seconds_even_with_the_game_paused()
    {
        Create();
        f.Host.Step();
        // A time scale of 0 stops scaled time, so the reports below can arrive only if the counter
        // uses real time.
        Time.timeScale = 0f;
        f.Host.RunSeconds(299.5f);
        Assert.Empty(Reports);
        f.Host.RunSeconds(1f);
        Assert.Equal(new[] { "total_time_play_300" }, Reports);
        f.Host.RunSeconds(600f);
        Assert.Equal(new[] { "total_time_play_300", "total_time_play_600", "total_time_play_900" }, Reports);
        Time.timeScale = 1f;
    }

    [Fact]
    public void A_restart_resumes_above_the_stored_total()
    {
        PlayerPrefs.SetInt(TimeLogger.K_TOTAL, 450);
        var logger = Create();
        Assert.Equal(600, logger.NextLogThreshold);
        Assert.Equal(450, TimeLogger.TotalSecondPlayGame);
        f.Host.Step();
        // From 450, the 151 seconds pass 600 once and end at 601, so 300 is not reported again.
        f.Host.RunSeconds(151f);
        Assert.Equal(new[] { "total_time_play_600" }, Reports);
        Assert.Equal(601, logger.TotalTime);
    }

    [Fact]
    public void Nothing_is_counted_while_unfocused_or_paused_and_the_count_is_saved_on_leaving()
    {
        var logger = Create();
        f.Host.Step();
        f.Host.RunSeconds(3.1f);
        Assert.Equal(3, logger.TotalTime);
        // Losing focus must write the total at once, long before the tenth second that would save
        // it anyway. The 20 seconds away are then left out: 3 before and 2 after make 5.
        f.Host.World.SendFocus(false);
        Assert.Equal(3, Stored);
        Assert.False(logger.IsTicking);
        f.Host.RunSeconds(20f);
        Assert.Equal(3, logger.TotalTime);
        f.Host.World.SendFocus(true);
        f.Host.RunSeconds(2.1f);
        Assert.Equal(5, logger.TotalTime);
        f.Host.World.SendPause(true);
        Assert.Equal(5, Stored);
        f.Host.RunSeconds(10f);
        f.Host.World.SendPause(false);
        f.Host.RunSeconds(1.1f);
        Assert.Equal(6, logger.TotalTime);
    }

    [Fact]
    public void At_most_nine_counted_seconds_stay_unsaved_and_quitting_saves_them()
    {
        var logger = Create();
        f.Host.Step();
        f.Host.RunSeconds(9.1f);
        // Nine seconds are counted but Stored is still -1. The tenth writes the total and sets
        // Unsaved back to 0.
        Assert.Equal((9, 9, -1), (logger.TotalTime, logger.Unsaved, Stored));
        f.Host.RunSeconds(1f);
        Assert.Equal((10, 0, 10), (logger.TotalTime, logger.Unsaved, Stored));
        f.Host.RunSeconds(4f);
        f.Host.World.SendQuit();
        Assert.Equal(14, Stored);
    }

    [Theory]
    // stored total, interval, seconds run | the reports' values
    [InlineData(0, 300, 901, new[] { 300, 600, 900 })]
    [InlineData(450, 300, 151, new[] { 600 })]
    public void Reports_keep_their_names(int stored, int interval, float seconds, int[] values)
    {
        PlayerPrefs.SetInt(TimeLogger.K_TOTAL, stored);
        PlayerPrefs.SetInt(TimeLogger.K_INTERVAL, interval);
        Create();
        f.Host.Step();
        f.Host.RunSeconds(seconds);
        Assert.Equal(values.Select(v => "total_time_play_" + v.ToString(System.Globalization.CultureInfo.InvariantCulture)), Reports);
    }

    [Fact]
    public void Reports_past_the_prepared_names_and_after_an_interval_change_keep_their_names()
    {
        PlayerPrefs.SetInt(TimeLogger.K_INTERVAL, 2);
        Create();
        f.Host.Step();
        f.Host.RunSeconds(60.5f);   // 30 reports: more than one batch of names
        TimeLogger.CFTimeLogEngagement = 7;   // from 60 s on: 63, 70
        f.Host.RunSeconds(10f);
        // The first 30 values are 2 to 60 in steps of 2. After the change the thresholds are
        // multiples of 7 above 60, not 60 plus 7.
        var expected = Enumerable.Range(1, 30).Select(k => 2 * k).Concat(new[] { 63, 70 }).Select(v => "total_time_play_" + v);
        Assert.Equal(expected, Reports);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1)]   // sixty reports: past what a start used to make ahead
    public void Report_frames_allocate_nothing_on_the_games_side(int interval)
    {
        PlayerPrefs.SetInt(TimeLogger.K_INTERVAL, interval);
        Create();
        f.Host.Step();
        f.Host.RunSeconds(10.1f);   // the first reports and save
        Assert.Equal("total_time_play_10", f.Analytics.Events[^1]);
        int sent = f.Analytics.Events.Count;
        long made = 0;
        // Four frames a second for 50 seconds take the total from 10 to 60.
        for (int i = 0; i < 4 * 50; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step();
            made += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var reports = f.Analytics.Events.Skip(sent).ToList();
        // The count covers all recorded events, so it also shows that nothing but the reports was
        // sent: 12 for interval 5, 60 for interval 1.
        Assert.Equal((60 / interval, "total_time_play_60"), (sent + reports.Count, reports[^1]));
        // the SDK's Firebase helper and the simulated platform make their own records; the game adds nothing
        Assert.InRange(made, 0, LoggedEvents.SdkCostOf(reports));
    }

    [Fact]
    public void A_second_logger_destroys_itself()
    {
        var first = Create();
        var second = Create();
        f.Host.Step();
        // The check uses == because a destroyed component compares equal to null while the
        // variable still holds its reference; Assert.Null would look at the reference.
        Assert.True(second == null);
        Assert.Same(first, TimeLogger.Instance);
    }
}
