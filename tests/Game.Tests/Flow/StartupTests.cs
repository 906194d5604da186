/*
 * Drives the game scene's start and the systems that follow it, with a headless FlowScene as the
 * world. The FlowScene constructor creates the managers, runs the beforeStart callback in the same
 * batch, then steps one frame, so the start has already run when it returns unless start: false is
 * passed. Anything the start must find, such as the player's view, the ad canvas or a tutorial
 * target, is therefore made in that callback. The tests then advance frames through the host and
 * read the results from the managers' static instances, the stored preferences and the recorded
 * logs and events.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;
using TunnelRun.Tests;

namespace TunnelRun.Game.Tests.Flow;

/// <summary>The game scene's start sequence, the chooser's latched notification, the depth sampling and the minigame hold.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Assigned as soon as a scene is built, so a failed assertion still leaves it for Dispose to
    /// tear down.
    /// </summary>
    FlowScene? scene;

    /// <summary>
    /// The log switch is static and would carry over into other tests. The scene goes before its
    /// folder, since FlowScene.Dispose leaves the folder in place.
    /// </summary>
    public void Dispose()
    {
        SdkLog.Enabled = false;
        scene?.Dispose();
        scene?.DeleteFolder();
    }

    [Fact]
    public void The_start_runs_its_steps_once_and_the_welcome_popup_only_the_first_time()
    {
        // Must be on before the scene is built: the ad call looked for below is logged during the
        // constructor's first frame.
        SdkLog.Enabled = true;
        // Reading f.View is enough: its getter creates the map manager and the player, which the
        // start then initializes.
        var s = scene = new FlowScene(clock: (9, 0, 1), beforeStart: f => _ = f.View, ads: true);
        Assert.True(s.Game.IsStarted);
        Assert.True(MapManager.Instance!.ResourcesLoaded);
        Assert.True(PlayerInteraction.Instance!.IsInitialized);
        Assert.True(FlowScene.Shows<GameplayScreen>());
        Assert.True(FlowScene.Shows<WelcomePopup>());
        // a rewarded ad asked of the orchestrator for the start, the first ad call of the game
        Assert.EndsWith(SdkLog.Prefix + "ads gift gift_start_game helper loadGift4ThisTurn lv=" + GameRes.LevelCommon(), s.Logs.First(l => l.Contains(SdkLog.Prefix + "ads ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal(20f, Shader.GetGlobalFloat("_DeepLight"));
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(s.Runtime.enablePersistence);
        Assert.Contains("open_section_1", s.Analytics.Events);
        Assert.Equal(1, PlayerPrefsUtil.CountSessionCheckShowPopupInternet);
        Assert.True(PlayerPrefsUtil.IsShowPopupWelcome);
        Assert.Equal(0, s.Game.CountTotalAdsShownEachSession);
        Assert.False(s.Game.CanShowAdsWhenBuyItem);
        Assert.Equal(RemoteConfigure.CFShowAdsBreak, s.Game.CurrentTimeShowAdsBreak, 1);
        // Ten more frames would expose a repeated start, because Made counts the instances
        // created, not just whether one is showing.
        s.Host.Step(10);
        Assert.Equal(1, FlowScene.Made<GameplayScreen>());   // the start never runs twice

        var folder = s.Folder;
        // Only the scene is disposed, not its folder, so the next scene reads the same stored
        // preferences: no welcome popup, and a session count of 2.
        s.Dispose();
        scene = new FlowScene(clock: (9, 0, 1), folder: folder);
        Assert.Equal(0, FlowScene.Made<WelcomePopup>());
        Assert.Equal(2, PlayerPrefsUtil.CountSessionCheckShowPopupInternet);
    }

    [Fact]
    public void A_chooser_closed_before_the_start_runs_its_steps_once_at_the_end_of_the_start()
    {
        // With start: false no frame has run yet, which leaves room to raise the chooser's
        // notification before the start. The saved tutorial step 10 matches the config id set in
        // the callback.
        var s = scene = new FlowScene(clock: (9, 0, 1), tutorial: 10, start: false, ads: true, beforeStart: f =>
        {
            var target = new GameObject("Shovel storage").transform;
            target.position = new Vector3(1f, 0f, 2f);
            f.Tutorial.tutorialConfigs = new[] { new TutorialConfig { id = 10, target = target } };
            // a returning player past the banner's wait
            global::TunnelRun.Sdk.LogEventManager.FirstTimeJoinGame = 1_700_000_000L;
            PlayerPrefs.SetInt(TimeLogger.K_TOTAL, RemoteConfigure.CfTimeWaitBanner * 60);
            RemoteConfigure.CFSessionShowImmersiveAds = 1;   // a session that may have audio ads, so the HUD's schedule shows
            _ = f.View;
            _ = f.AdCanvases;
        });
        SDKManager.CBFinishShowLanAge.Raise(0);
        var canvases = s.AdCanvases;
        Assert.False(canvases.gameObject.activeSelf);   // nobody listened yet
        s.Host.Step();

        Assert.True(canvases.gameObject.activeSelf);   // the boards' placement run was asked for
        // Switched off again so that a second placement run would show up as the object turning
        // active in the last assertion.
        canvases.gameObject.SetActive(false);
        Assert.Equal("bn_banner", s.Ads!.Helper.memPlacementBn);   // the bottom banner was asked for
        Assert.True(FlowScene.Shows<GameplayScreen>() && FlowScene.Shows<WelcomePopup>());
        Assert.True(GameplayScreen.Live!.IsInvoking("CallShowAdsAudio"));   // the HUD's audio-ad schedule, after the HUD exists
        // The arrow hangs 2 above the target: the target at (1, 0, 2) gives (1, 2, 2).
        Assert.Equal((new Vector3(1f, 2f, 2f), 2), s.Tutorial.ShownArrow);
        // The turn takes several frames, so it gets two seconds before the view is checked to
        // within 2 degrees.
        s.Host.RunSeconds(2f);
        Assert.True(s.LooksAt(new Vector3(1f, 0f, 2f)));   // the player turned toward the first step's target
        s.Host.Step(5);
        Assert.False(canvases.gameObject.activeSelf);   // asked once only
    }

    [Fact]
    public void A_chooser_closing_after_the_start_runs_its_steps_when_it_closes()
    {
        // The ad canvas exists, switched off, before the start, so the next check proves that the
        // start alone does not ask for placements.
        var s = scene = new FlowScene(clock: (9, 0, 1), beforeStart: f => { _ = f.View; _ = f.AdCanvases; });
        var canvases = s.AdCanvases;
        Assert.False(canvases.gameObject.activeSelf);
        SDKManager.CBFinishShowLanAge.Raise(0);
        Assert.True(canvases.gameObject.activeSelf);
        s.Host.RunSeconds(2f);
        // This point is straight ahead at eye height, so the check holds only while the view still
        // faces +Z.
        Assert.True(s.LooksAt(new Vector3(0f, 1.6f, 10f)));   // not turned: only at tutorial step 10
    }

    /// <summary>
    /// Only the depth sampled is reported, not the marks jumped over: 0 then -20 gives the 20 m
    /// events and none for 5 or 10. A new record can also pass without events, as -11, -12 and -14
    /// do before -15. In the run -5, -3, -5, -10 the middle two set no record, so just 5 and 10 are
    /// reported.
    /// </summary>
    public static IEnumerable<object[]> DepthRuns => new[]
    {
        // depths sampled one after the other -> attribution events, analytics events
        new object[] { new[] { -3 }, new[] { "dig_completed", "dig_3m_completed" }, Array.Empty<string>() },
        new object[] { new[] { -1, -2 }, new[] { "dig_completed", "dig_1m_completed", "dig_completed", "dig_2m_completed" }, new[] { "dig_1_meter" } },
        new object[] { new[] { -11, -12, -14, -15 }, new[] { "dig_completed", "dig_15m_completed" }, Array.Empty<string>() },
        new object[] { new[] { -5, -3, -5, -10 }, new[] { "dig_completed", "dig_5m_completed", "dig_completed", "dig_10m_completed" }, new[] { "dig_5_meter", "dig_10_meter" } },
        new object[] { new[] { 0, -20 }, new[] { "dig_completed", "dig_20m_completed" }, new[] { "dig_20_meter" } },
    };

    [Theory]
    [MemberData(nameof(DepthRuns))]
    public void Only_new_depth_records_are_reported(int[] depths, string[] attribution, string[] analytics)
    {
        var s = scene = new FlowScene(clock: (9, 0, 1));
        // Zeroed after the start so that each row measures its records from the surface.
        PlayerPrefsUtil.PlayerDigMetter = 0;
        s.Analytics.Clear();
        foreach (var d in depths)
        {
            s.SetDepth(d);
            // Each depth must be sampled before the hand moves on, or its events would be missing
            // from the expected order.
            s.Host.RunSeconds(0.2f);
        }
        // the record never goes down and a sample at the same depth adds nothing
        s.Host.RunSeconds(0.6f);
        Assert.Equal(attribution, s.Analytics.AttributionEvents.Where(e => e.StartsWith("dig_")));
        Assert.Equal(analytics, s.Analytics.Events.Where(e => e.StartsWith("dig_")));
        // The record is stored as a positive number of meters: the run -5, -3, -5, -10 leaves 10.
        Assert.Equal(depths.Max(Math.Abs), PlayerPrefsUtil.PlayerDigMetter);
    }

    [Fact]
    public void The_depth_feeds_the_active_dig_mission_up_to_the_deepest_point()
    {
        var s = scene = new FlowScene(clock: (9, 0, 1));
        var save = SaveManager.Instance!;
        // A database with one task makes it the active one after Reconcile. It needs 5, so a depth
        // of 3 leaves it unfinished and its progress readable.
        save.taskDb = new TaskDatabaseSO { tasks = { new TaskDefinition { id = TaskID.Dig5Meters, type = TaskType.Dig, progressType = TaskProgressType.Count, requiredAmount = 5 } } };
        save.Missions = new MissionContainer();
        save.Missions.Reconcile(save.taskDb, false, false, true);
        Assert.Equal(TaskID.Dig5Meters, save.ActiveTask());

        s.SetDepth(-3);
        s.Host.RunSeconds(0.4f);
        Assert.Equal(3, save.Snapshot(TaskID.Dig5Meters).progress);
        s.SetDepth(-1);   // climbing back keeps the progress
        s.Host.RunSeconds(0.4f);
        Assert.Equal(3, save.Snapshot(TaskID.Dig5Meters).progress);
    }

    [Fact]
    public void Pause_holders_release_only_their_own_hold()
    {
        // 16 game hours in 1.6 real minutes is 10 game minutes per real second, so an unheld clock
        // moves visibly within each wait.
        var s = scene = new FlowScene(clock: (12, 58, 1), realMinutesPerDay: 1.6f);
        var popup = new object();
        s.Game.IsInMinigame = true;
        s.Host.RunSeconds(1f);
        s.Clock.HoldPause(popup);
        s.Clock.HoldPause(popup);                                   // holding twice is one hold
        s.Game.IsInMinigame = false;                                // the minigame's end leaves the popup's hold
        Assert.True(s.Clock.IsPauseTime);
        int held = s.Clock.TotalMinute;
        s.Host.RunSeconds(2f);
        Assert.Equal(held, s.Clock.TotalMinute);
        // One release undoes both HoldPause calls, because holds are kept per holder and not
        // counted per call.
        s.Clock.ReleasePause(popup);
        Assert.False(s.Clock.IsPauseTime);
        s.Host.RunSeconds(1f);
        Assert.True(s.Clock.TotalMinute > held);
    }

    [Fact]
    public void A_minigame_open_at_the_end_of_lunch_holds_the_clock_until_it_closes()
    {
        var s = scene = new FlowScene(clock: (12, 58, 1), realMinutesPerDay: 1.6f);
        s.Game.IsInMinigame = true;
        // Three seconds are worth 30 game minutes, so without the hold the clock would read about
        // 13:28.
        s.Host.RunSeconds(3f);
        int held = s.Clock.TotalMinute;
        Assert.True(s.Clock.IsPauseTime);
        // The clock stops on the last minute before lunch ends, so the end-of-lunch minute is not
        // reached while the minigame is open.
        Assert.Equal((int)DataManager.Instance!.dayEventConfig!.LunchEndMinute - 1, held);
        s.Host.RunSeconds(2f);
        Assert.Equal(held, s.Clock.TotalMinute);
        s.Game.IsInMinigame = false;
        s.Host.RunSeconds(1f);
        Assert.True(s.Clock.TotalMinute > held);
    }
}
