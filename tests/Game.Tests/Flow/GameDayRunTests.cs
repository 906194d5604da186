using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Game.Tests.Flow;

/// <summary>A whole game day of the scene run frame by frame with its clock, then a restart over the same save folder.</summary>
public sealed class GameDayRunTests : IDisposable
{
    FlowScene? scene;
    TempFolder? folder;

    public GameDayRunTests() => GameManager.ENABLE_LOGGING = true;

    public void Dispose()
    {
        GameManager.ENABLE_LOGGING = false;
        scene?.Dispose();
        folder?.Dispose();
    }

    // 16 game hours in 1.6 real minutes: ten game seconds per frame at 60 frames a second
    FlowScene Open() => scene = new FlowScene(tutorial: 29, terrain: true, folder: folder, realMinutesPerDay: 1.6f);

    List<string> PhaseLog => scene!.Logs.Where(l => l.StartsWith("Log: [GameManager] Log: state")).Select(l => l[(l.LastIndexOf("-> ") + 3)..]).ToList();

    [Fact]
    public void One_whole_day_runs_through_its_phases_in_order_and_a_restart_resumes_the_clock()
    {
        var s = Open();
        folder = s.Folder;
        var phasesWithTime = new List<string>();
        Action<object?> onPhase = p => phasesWithTime.Add($"{p}@{s.Clock.TotalMinute}");
        EventBus.Subscribe("GameStateChanged", onPhase);
        var cfg = DataManager.Instance!.dayEventConfig!;
        Assert.Equal(8 * 60, s.Clock.TotalMinute);
        Assert.Equal(1, s.Clock.CurrentDay);

        // a little digging in the morning: saved after the idle time
        s.Host.RunUntil("clock reaches 8:30", () => s.Clock.TotalMinute >= 8 * 60 + 30, 2000);
        s.Dig(FlowScene.Below(1f, 0.3f, 1f));
        s.Host.RunSeconds(5.1f);
        Assert.Contains(s.Game.SaveHistory, h => h.EndsWith("write: Save after idle"));

        s.Host.RunUntil("the day ends", () => s.Game.IsEndDay, 10_000);
        Assert.Equal(new[] { "WardenCheck", "WaitForLunch", "Lunch", "EndLunch", "WardenCheck", "WardenReturn", "EndDay" }, PhaseLog);
        int wardenAt = 8 * 60 + (int)cfg.WardenWaitTimeMinutes;
        int bell = (int)(cfg.LunchStartMinute - cfg.TimeNotifyBeforeLunch);
        int back = (int)(cfg.LunchEndMinute + cfg.AfterLunchEndTimeMinutes);
        Assert.Equal(new[]
        {
            $"WardenCheck@{wardenAt}", $"WaitForLunch@{bell}", $"Lunch@{(int)cfg.LunchStartMinute}", $"EndLunch@{(int)cfg.LunchEndMinute}",
            $"WardenCheck@{back}", $"WardenReturn@{back}", $"EndDay@{(int)cfg.EndDayMinute}",
        }, phasesWithTime);
        Assert.Single(s.Events, "EndDay");
        EventBus.Unsubscribe("GameStateChanged", onPhase);

        // the player sleeps: the next morning starts with a free period
        s.Sleep();
        Assert.Equal(2, s.Clock.CurrentDay);
        Assert.Equal(GameState.Free, s.Game.GameState);
        Assert.True(s.Game.HasStateRoutine);
        // the evening's sleep tutorial and the morning letter hold the clock until they are read
        CanvasManager.Instance!.Hide<TutorialSleep>();
        var letter = (LettersPopup)CanvasManager.Instance.FindEnabling<LettersPopup>()!;
        letter.tapToContinueButton!.onClick.Invoke();

        // into the second day, then the game is closed and opened again
        s.Host.RunUntil("clock reaches 15:37", () => s.Clock.TotalMinute >= 15 * 60 + 37, 10_000, () => string.Join(",", CanvasManager.Instance!.ListUI.Where(kv => kv.Value.Any(u => u != null && u.gameObject.activeSelf)).Select(kv => kv.Key)) + " at " + s.Clock.TotalMinute);
        int closedAt = s.Clock.TotalMinute;
        s.Dispose();

        var r = Open();
        Assert.Equal(2, r.Clock.CurrentDay);
        Assert.InRange(r.Clock.TotalMinute, closedAt - 1, closedAt);
        Assert.Equal(GameState.Free, r.Game.GameState);   // the phase is rebuilt from the clock, not read back
        Assert.True(r.Game.HasStateRoutine);
        Assert.Contains(Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories), f => f.Contains("flow-terrain"));
    }
}
