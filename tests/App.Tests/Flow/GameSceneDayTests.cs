using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>
/// The game scene as the app starts it (boot scene, then the game) run headless through one whole
/// game day on its own clock, then closed and opened again over the same data folder.
/// </summary>
public sealed class GameSceneDayTests : IDisposable
{
    // 16 game hours in 1.6 real minutes at 30 frames a second: 20 game seconds a frame, so no
    // frame skips a minute the flow checks.
    const float RealMinutesPerDay = 1.6f;
    const float FrameStep = 1f / 30f;
    const int FramesPerGameHour = 3600 / 20;

    readonly AppStart _app = new("day");
    /// <summary>"GameStateChanged" payloads with the clock's minute when raised.</summary>
    readonly List<string> _phases = new();
    /// <summary>The phases as the game manager's log wrote them.</summary>
    readonly List<string> _logged = new();
    readonly ErrorLog _errors = new();
    int _newDays;

    HeadlessHost Host => _app.Host;
    static DayCycleManager Clock => DayCycleManager.Instance ?? throw new Xunit.Sdk.XunitException("the game scene has no day clock");
    // Found, not through the singleton: asking that in the boot scene would create a manager there.
    static GameManager Game => EngineObject.FindObjectOfType<GameManager>() ?? throw new Xunit.Sdk.XunitException("the game scene has no game manager");

    public GameSceneDayTests()
    {
        GameManager.ENABLE_LOGGING = true;
        Debug.LogReceived += OnLog;
    }

    public void Dispose()
    {
        Debug.LogReceived -= OnLog;
        _errors.Dispose();
        GameManager.ENABLE_LOGGING = false;
        _app.Dispose();
    }

    void OnLog(LogType type, string message)
    {
        const string mark = "[GameManager] Log: state ";
        int at = message.IndexOf(mark, StringComparison.Ordinal);
        if (at >= 0) _logged.Add(message[(message.LastIndexOf("-> ", StringComparison.Ordinal) + 3)..]);
    }

    /// <summary>Starts the app's scenes in a fresh world over the test's data folder, the clock sped up.</summary>
    void OpenGame(int tutorial = 29)
    {
        // above 28 the tutorial is over and the clock runs; through the splash, which loads the game scene (a few seconds)
        // no start-up ad: one up holds the game, and the day's minutes are counted here
        _app.Boot(FrameStep, openAd: false, tutorial: tutorial, maxFrames: 20 * 30, detail: () => "errors: " + string.Join(" | ", _errors), prepare: () =>
        {
            // the first lunch's and night's pages seen before: they hold the clock until tapped away
            PlayerPrefsUtil.IsShowTutorialFirstLunch = true;
            PlayerPrefsUtil.IsShowTutorialFirstSleep = true;
            EventBus.Subscribe("GameStateChanged", (object? p) => _phases.Add($"{p}@{DayCycleManager.Instance?.TotalMinute}"));
            EventBus.Subscribe(EventName.OnStartNewDay, () => _newDays++);
            SceneManager.sceneLoaded += scene =>
            {
                // all awake, none started: the clock takes its speed before it computes its scale
                if (scene.buildIndex == ContentScenes.GameIndex && DayCycleManager.Instance is { } clock)
                    clock.m_DayDurationInRealtime = RealMinutesPerDay;
            };
        });
        // The flow's own phases, so the guard is switched off: at this clock speed his walks last many game
        // minutes and move every phase after his first visit. The day with him is the people's day test's.
        EngineObject.FindObjectOfType<PoliceMan>()?.gameObject.SetActive(false);
        Host.Step();
    }

    [Fact]
    public void The_game_scene_runs_a_whole_day_through_its_phases_and_a_restart_resumes_the_clock()
    {
        OpenGame();
        var cfg = DataManager.Instance!.dayEventConfig!;
        Assert.Equal(1, Clock.CurrentDay);
        Assert.InRange(Clock.TotalMinute, 8 * 60, 8 * 60 + 1);
        Assert.Equal(GameState.Free, Game.GameState);

        // the whole day: 8:00 to midnight, when the clock starts the next morning by itself and the
        // prisoners are free again
        Host.RunUntil("a new day starts", () => _newDays > 0, 20 * FramesPerGameHour, () => $"clock {Clock.CurrentHour}:{Clock.CurrentMinute}, phases {string.Join(",", _phases)}");
        int wardenAt = 8 * 60 + (int)cfg.WardenWaitTimeMinutes;
        int bell = (int)(cfg.LunchStartMinute - cfg.TimeNotifyBeforeLunch);
        int back = (int)(cfg.LunchEndMinute + cfg.AfterLunchEndTimeMinutes);
        Assert.Equal(new[]
        {
            $"WardenCheck@{wardenAt}", $"WaitForLunch@{bell}", $"Lunch@{(int)cfg.LunchStartMinute}", $"EndLunch@{(int)cfg.LunchEndMinute}",
            $"WardenCheck@{back}", $"WardenReturn@{back}", $"EndDay@{(int)cfg.EndDayMinute}", "Free@480",
        }, _phases);
        Assert.Equal(new[] { "WardenCheck", "WaitForLunch", "Lunch", "EndLunch", "WardenCheck", "WardenReturn", "EndDay", "Free" }, _logged);
        Assert.Equal(2, Clock.CurrentDay);
        Assert.Equal(8 * 60, Clock.TotalMinute);

        Assert.Equal(GameState.Free, Game.GameState);
        Assert.True(Game.HasStateRoutine);   // the guard's countdown of the new morning
        Assert.Single(Directory.GetFiles(_app.DataDir, DataManager.FileSaveDateTime, SearchOption.AllDirectories));

        // play into the morning, then close the game and open it again over the same folder
        Host.RunUntil("clock reaches 8:37", () => Clock.TotalMinute >= 8 * 60 + 37, 2 * FramesPerGameHour);
        int closedAt = Clock.TotalMinute;
        _phases.Clear();
        _logged.Clear();
        OpenGame();
        int resumedAt = Clock.TotalMinute;
        Assert.Equal(2, Clock.CurrentDay);
        Assert.InRange(resumedAt, closedAt - 1, closedAt);
        Assert.Equal(GameState.Free, Game.GameState);   // rebuilt from the clock: a free period with a fresh countdown
        Assert.True(Game.HasStateRoutine);
        Assert.Empty(_errors);

        // the resumed clock runs on: the guard checks a full countdown after the restart
        Host.RunUntil("the warden check starts", () => Game.GameState == GameState.WardenCheck, 2 * FramesPerGameHour);
        Assert.Equal(new[] { $"WardenCheck@{resumedAt + (int)cfg.WardenWaitTimeMinutes}" }, _phases);
    }

    [Fact]
    public void In_the_tutorial_the_game_scene_clock_waits_at_the_first_hour()
    {
        OpenGame(tutorial: 12);
        Host.Step(2 * FramesPerGameHour);
        Assert.Equal(1, Clock.CurrentDay);
        Assert.Equal(8 * 60, Clock.TotalMinute);
        Assert.Equal(GameState.Free, Game.GameState);
        Assert.Empty(_phases);
        Assert.Empty(_errors);
    }
}
