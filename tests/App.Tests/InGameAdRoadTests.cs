/*
 * Drives the app headlessly from stored settings through the boot scene into the prison, and
 * checks how ad boards are placed on its spots, filled, tapped and withheld. StartGame does the
 * shared set-up and has to run before the manager, coordinator and helper lookups, which read
 * objects of the running scene. A test then waits for RunsDone to rise and inspects the link list,
 * whose index matches the spot table. The simulated SDK outcomes are static settings, changed
 * after StartGame but before the boards are placed.
 */
using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Platform.AudioAds;
using TunnelRun.Platform.InGameAds;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>
/// In-game ad boards from boot to the game scene: the spots of the prison, the coordinator of the
/// boot scene and the simulated Gadsme and Adverty SDKs, with a short immersive-ads delay.
/// </summary>
public sealed class InGameAdRoadTests : IDisposable
{
    /// <summary>A placeholder of the Adverty key's form, 88 Base64 characters.</summary>
    const string PlaceholderKey = "QUJDREVGR0hJSktMTU5PUFFSU1RVVldYWVowMTIzNDU2Nzg5YWJjZGVmZ2hpamtsbW5vcHFyc3R1dnd4eXoxMjM0";

    readonly AppStart _app = new("ingamead");
    /// <summary>
    /// Taken while the test object is built, before StartGame swaps in a fixed reading, so that
    /// Dispose can put the same delegate back.
    /// </summary>
    readonly Func<long> _memoryBefore = SdkUtil.SystemMemoryMb;
    HeadlessHost Host => _app.Host;

    /// <summary>
    /// The optional callback runs after the default settings are stored, so a value it writes under
    /// the same key wins. All of them must be stored before the boot scene loads.
    /// </summary>
    void StartGame(Action? prefs = null)
    {
        _app.SeedPrefs(() =>
        {
            PlayerPrefs.SetInt("cf_tutorial", 29);
            PlayerPrefs.SetInt("mem_gl_count_play", 1); // this run is the second session
            PlayerPrefs.SetInt("is_show_popup_welcome", 1); // seen at the first: no welcome page over the corridor
            PlayerPrefs.SetInt("cf_time_delay_show_immersive_ads", 5);
            prefs?.Invoke();
        });
        _app.BootWorld(0.05f, phone: 5, openAd: false);
        // This run's remote configuration brings nothing new: the stored settings above stay in force.
        string rc = _app.Data.File("remote_config.json");
        File.WriteAllText(rc, "{}");
        FirebaseRemoteConfig.SourceFile = rc;
        UrlOpener.Current = new DesktopUrlOpener();
        AdIdsConfig.InGameAdKey = PlaceholderKey;
        // A fixed reading keeps the result from depending on the memory of the machine that runs
        // the test.
        SdkUtil.SystemMemoryMb = () => 2048;
        // One second of simulated loading leaves a gap between placement and display, which a test
        // needs to catch boards placed but still hidden.
        GadsmeSdk.ContentDelaySeconds = 1f;
        _app.LoadBoot();
        Host.Step();
        Host.RunUntilGameStarts(400);
        Host.RunUntil("the chooser step is over", () => TunnelRun.Sdk.SDKManager.CBFinishShowLanAge.HasFired, 400);
    }

    /// <summary>
    /// The true argument widens the search to inactive objects, so a switched-off manager would
    /// still be found and its activeSelf can be checked.
    /// </summary>
    static AdCanvasManager Manager => EngineObject.FindObjectOfType<AdCanvasManager>(true)!;
    static AdCanvasHelper Coordinator => AdCanvasHelper.Instance!;
    static GadsmeHelper Gadsme => (GadsmeHelper)Coordinator.listAdUse[(int)AdCanvasType.GadsMe];
    static AdvertyHelper Adverty => (AdvertyHelper)Coordinator.listAdUse[(int)AdCanvasType.AdVerty];
    /// <summary>
    /// Counts what the two helpers have handed out, independently of the manager's link list, so a
    /// board left over from an earlier run shows up here even when that list looks right.
    /// </summary>
    static int InUse => Gadsme.listAdsUse.Values.Sum(p => p.listAds.Count) + Adverty.listAdsUse.Values.Sum(p => p.listAds.Count);

    /// <summary>
    /// A Gadsme board is judged by its mesh being enabled, an Adverty board by its mesh standing at
    /// local X 0, compared exactly. A board of another kind counts as hidden.
    /// </summary>
    static bool Shown(BaseAdCanvasObject o) => o switch
    {
        GadsmeObject g => g.listAdInfo[0].mesh!.enabled,
        AdvertyObject a => a.listAdInfo[0].mesh!.transform.localPosition.X == 0f,
        _ => false,
    };

    [Fact]
    public void After_the_delay_each_spot_gets_one_board_in_rotation_order_shown_once_its_content_loads()
    {
        StartGame();
        Assert.Equal(2, TunnelRun.Sdk.SDKManager.Instance!.counSessionGame);
        var m = Manager;
        Assert.Equal(0, m.RunsDone);
        Host.RunSeconds(4f);
        Assert.Equal(0, m.RunsDone);   // the delay is five seconds of game time
        Host.RunUntil("boards placed", () => m.RunsDone == 1, 60);
        Assert.Equal(PrisonScene.AdSpotTable.Length, m.allLinkAds.Count);
        var kinds = string.Concat(m.allLinkAds.Select(l => l.AdsCanvasObj!.GetComponent<BaseAdCanvasObject>() is GadsmeObject ? "G" : "A"));
        // Seven spots filled in the repeating order G, A, G: GAG, GAG, then G for the last.
        Assert.Equal("GAGGAGG", kinds);
        var boards = m.allLinkAds.Select(l => l.AdsCanvasObj!.GetComponent<BaseAdCanvasObject>()!).ToList();
        Assert.All(boards, b => Assert.False(Shown(b)));
        // Spot, link and table row share the index i, so a change to the order of one of them
        // breaks this comparison.
        for (int i = 0; i < boards.Count; i++)
        {
            var spot = m.listAdsCanvas[i].transform;
            Assert.Equal(spot.position, boards[i].transform.position);
            Assert.Equal(spot.localScale, boards[i].transform.localScale);
            Assert.Equal(PrisonScene.AdSpotTable[i].section, m.allLinkAds[i].IdSection);
        }
        // FindIndex gives -1 when no row follows the player, and the list access would then throw
        // instead of passing quietly.
        var follower = boards[Array.FindIndex(PrisonScene.AdSpotTable, s => s.follow)];
        Assert.Same(PlayerInteraction.Instance!.transform, follower.target);
        Assert.Null(boards[0].target);

        Host.RunUntil("every board shows", () => boards.All(Shown), 100);
        Assert.True(Coordinator.isEnableClick);
    }

    [Fact]
    public void With_house_creatives_boards_show_at_once_and_fail_without_hiding()
    {
        StartGame(() =>
        {
            PlayerPrefs.SetString("adcanvas_v1_6x5", "https://img.example.com/house.png;https://play.example.com/house");
            PlayerPrefs.SetInt("cf_adcanvas_alshow", 1);
        });
        GadsmeSdk.Outcome = SimAdOutcome.Fail;
        var m = Manager;
        Host.RunUntil("boards placed", () => m.RunsDone == 1, 200);
        var boards = m.allLinkAds.Select(l => l.AdsCanvasObj!.GetComponent<BaseAdCanvasObject>()!).ToList();
        Assert.All(boards, b => Assert.True(Shown(b)));
        // Two seconds outlast the one-second Gadsme content delay, so the failure has arrived by
        // the second check.
        Host.RunSeconds(2f);
        Assert.All(boards, b => Assert.True(Shown(b)));
    }

    [Fact]
    public void Failed_content_keeps_a_board_hidden_for_good()
    {
        StartGame();
        GadsmeSdk.Outcome = SimAdOutcome.Fail;
        AdvertySdk.Outcome = SimAdOutcome.Fail;
        var m = Manager;
        Host.RunUntil("boards placed", () => m.RunsDone == 1, 200);
        Host.RunSeconds(4f);
        Assert.All(m.allLinkAds, l => Assert.False(Shown(l.AdsCanvasObj!.GetComponent<BaseAdCanvasObject>()!)));
    }

    [Fact]
    public void A_tap_on_a_Gadsme_board_opens_its_link_once_and_holds_the_app_open_ad_until_back_from_it()
    {
        StartGame();
        var m = Manager;
        Host.RunUntil("boards placed", () => m.RunsDone == 1, 200);
        var board = (GadsmeObject)m.allLinkAds[0].AdsCanvasObj!.GetComponent<BaseAdCanvasObject>()!;
        Host.RunUntil("the board shows", () => Shown(board), 100);

        // the player steps into the corridor and looks at the board
        var player = GameObject.FindWithTag("Player")!;
        var spot = m.listAdsCanvas[0].transform.position;
        player.transform.position = new Vector3(spot.X, PrisonScene.F, 4.6f);
        // Body and camera pivot both get the identity rotation, since either could turn the view
        // away from the board. The steps after it let the camera settle before the board's world
        // position is projected to a screen point.
        player.transform.localRotation = Quaternion.Identity;
        var pivot = player.transform.Find("CameraPivot")!;
        pivot.localRotation = Quaternion.Identity;
        player.GetComponent<FirstPersonController>()!.SetPivotCamera();
        Host.Step(3);
        var screen = Camera.main!.WorldToScreenPoint(board.listAdInfo[0].mesh!.transform.position);
        var gh = GameHelper.Instance!;
        // Raised first, so that finding it false after the click can be put down to the tap.
        gh.isAlowShowOpen = true;

        Host.Click(new Vector2(screen.X, screen.Y));
        // Counts the entries equal to the link, so a tap handled twice fails here.
        Assert.Single(((DesktopUrlOpener)UrlOpener.Current).Opened, GadsmeSdk.AdLink);
        Assert.False(gh.isAlowShowOpen);
        Assert.True(Gadsme.Gadsme_clicking);

        Host.World.SendPause(true);
        Host.World.SendPause(false);
        Host.RunSeconds(0.4f);
        // the app-open request of the return is the one the tap held back: nothing covers the game
        Assert.True(gh.isAlowShowOpen);
        Assert.False(AdmobPluginSim.IsShowing || AppOpenAdSim.IsShowing);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_second_placement_run_still_leaves_one_board_per_spot()
    {
        StartGame();
        var m = Manager;
        Host.RunUntil("boards placed", () => m.RunsDone == 1, 200);
        Assert.Equal(PrisonScene.AdSpotTable.Length, InUse);
        AdCanvasManager.InitInScene();
        // Called again while the first request is still waiting out its delay, so RunsDone must go
        // from 1 to 2 and not to 3.
        AdCanvasManager.InitInScene();
        Host.RunUntil("boards placed again", () => m.RunsDone == 2, 200);
        // Six seconds exceed the five-second delay, which gives a surplus run time to finish and
        // be counted.
        Host.RunSeconds(6f);
        Assert.Equal(2, m.RunsDone);   // the pending run was replaced, not doubled
        Assert.Equal(PrisonScene.AdSpotTable.Length, InUse);
        Assert.Equal(PrisonScene.AdSpotTable.Length, m.allLinkAds.Count);
        Assert.Equal(PrisonScene.AdSpotTable.Length, m.allLinkAds.Select(l => l.AdsCanvasObj).Distinct().Count());
    }

    /// <summary>
    /// Each row breaks one condition: the first stores a play count of 0 with a 5 s delay, the
    /// second stores 1, as StartGame does, with a delay of 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 0)]
    public void No_board_before_the_sessions_or_with_the_delay_switched_off(int sessionsBefore, int delay)
    {
        StartGame(() =>
        {
            PlayerPrefs.SetInt("mem_gl_count_play", sessionsBefore - 1);
            PlayerPrefs.SetInt("cf_time_delay_show_immersive_ads", delay);
        });
        Host.RunSeconds(8f);
        Assert.Equal(0, Manager.RunsDone);
        Assert.Equal(0, InUse);
        Assert.False(Coordinator.isEnableClick);
        Assert.True(Manager.gameObject.activeSelf);
    }

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards. The memory reading and
    /// the key are static and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        SdkUtil.SystemMemoryMb = _memoryBefore;
        AdIdsConfig.InGameAdKey = "";
        _app.Dispose();
    }
}
