/*
 * Checks which ad, if any, answers a return to the app, and how the bridge turns native messages
 * into reports and listener calls. A message goes by object name to GameAdsHelperBridge, which
 * works with the AdsHelper orchestrator; from there a request ends in the simulated AdMob
 * interstitial, in a recorded showAppOpenAd call, or in nothing. The constructor builds that scene
 * and opens the gate, so tests change only the show type, the loaded ads or the gate values.
 * Time.timeScale serves as the sign that an ad holds the game: 0 while it is on screen, 1 after
 * its end.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>An adapter that records the native requests the orchestrator hands it.</summary>
public sealed class NativeRecordingAdapter : TestAdapter
{
    /// <summary>
    /// Requests in the order they arrive, so one comparison checks both the placements and their
    /// sequence.
    /// </summary>
    public readonly List<string> calls = new();
    public override bool showNative(string placement, AdsNativeObject? ad, bool isRefresh, AdCallBack? cb) { calls.Add("show:" + placement); return true; }
    /// <summary>
    /// A "+" marks a load that came with a view or a callback, which sets it apart from a bare
    /// preload.
    /// </summary>
    public override void loadNative(string placement, AdsNativeObject? ad, AdCallBack? cb) => calls.Add("load:" + placement + (ad == null && cb == null ? "" : "+"));
    public override void freeNative(AdsNativeObject? adsNative) => calls.Add("free");
}

/// <summary>
/// The app-open entry: the orchestrator's gate and splash door, and the ad bridge's native messages
/// over the AdMob adapter and the simulated plugin, on manual queue and wall clocks.
/// </summary>
public sealed class OpenAdEntryTests : OrchestratorFixture
{
    const string Id = "ca-app-pub-1/R";
    readonly AdsHelper _h;
    readonly AdsAdmobMy _ad;

    /// <summary>
    /// Sets up AdMob with one interstitial placement, plus the bridge that receives messages and a
    /// TopOn adapter for the splash door. The gate is opened last, so requests pass unless a test
    /// closes it.
    /// </summary>
    public OpenAdEntryTests()
    {
        (_h, _ad) = AdmobAlone(a => a.dicPLFull, "full_default,-1," + Id, () =>
        {
            new GameObject("GameAdsHelperBridge").AddComponent<GameAdsHelperBridge>();
            var topon = new GameObject("adsToponMe").AddComponent<AdsToponMe>();
            return x => x.adsToponMe = topon;
        });
        // The interstitial order is cut down to step 0, so the ad loaded through _ad is the one a
        // show leads to and no rotation takes part.
        _h.currConfig.fullStepShowCircle.Clear();
        _h.currConfig.fullStepShowRe.Clear();
        _h.currConfig.fullStepShowRe.Add(0);
        _h.currConfig.fullDefaultNumover = 1;
        Gate(showAt: 1, plays: 1, levelShow: 1);
        Settle();
    }

    void Settle() => SettlePlugin(10);

    /// <summary>
    /// Writes the values the gate reads from PlayerPrefs. They are read at each request, so a test
    /// may call this again after the orchestrator exists. firstOpen is 0 unless given, which keeps
    /// the first-open answer at 0.
    /// </summary>
    static void Gate(int showAt, int plays, int levelShow, int firstOpen = 0)
    {
        PlayerPrefs.SetInt("cf_open_ad_showat", showAt);
        PlayerPrefs.SetInt("mem_gl_count_play", plays);
        PlayerPrefs.SetInt("cf_open_ad_level_show", levelShow);
        PlayerPrefs.SetInt("cf_open_ad_show_firstopen", firstOpen);
    }

    /// <summary>
    /// The load is answered only while the queue is walked, so the interstitial counts as ready
    /// after Settle, not after loadFull.
    /// </summary>
    void LoadFull() { _ad.loadFull("full_default", null); Settle(); }

    /// <summary>
    /// Sends by object name, as the native side does, then settles so that the caller can assert
    /// the outcome at once.
    /// </summary>
    void Message(string method, string msg = "")
    {
        NativeMessages.Send(PlatformSettings.AdsBridgeObjectName, method, msg);
        Settle();
    }

    /// <summary>
    /// A running total for the test, so an unchanged count after a further message means that
    /// message did not ask.
    /// </summary>
    int NativeOpenAsks() => Rt.CallsTo("showAppOpenAd").Count;

    // ---------------------------------------------------------------- the orchestrator's entries

    /// <summary>showat, plays, levelShow, level, firstOpen; then the gate for a return and for the first open.</summary>
    [Theory]
    [InlineData(2, 1, 3, 5, 0, 0, 0)]
    [InlineData(2, 2, 3, 5, 0, 1, 0)]
    [InlineData(1, 1, 1, 1, 2, 1, 2)]
    [InlineData(1, 1, 6, 5, 2, 0, 0)]
    [InlineData(-1, 9, 1, 9, 2, 0, 0)]
    [InlineData(0, 9, 1, 9, 2, 0, 0)]
    public void The_app_open_gate(int showAt, int plays, int levelShow, int level, int firstOpen, int onReturn, int onFirst)
    {
        // A return passes when showAt is above 0, plays have reached showAt and the level has
        // reached levelShow: 1 play against 2 fails, 2 against 2 passes, level 5 against 6 fails.
        // Under the same conditions the first open answers with the stored firstOpen value itself,
        // such as 2.
        Gate(showAt, plays, levelShow, firstOpen);
        GameRes.SetLevel(Level_type.Common, level);
        Assert.Equal(onReturn, _h.isShowOpenAds(false));
        Assert.Equal(onFirst, _h.isShowOpenAds(true));
    }

    [Fact]
    public void The_rule_sets_open_ad_values_reach_the_gate_after_the_first_region_step()
    {
        // The constructor's Gate call wrote these keys, so they are removed to start from an unset
        // gate.
        foreach (var k in new[] { "cf_open_ad_showat", "cf_open_ad_show_firstopen", "cf_open_ad_level_show" }) PlayerPrefs.DeleteKey(k);
        PlayerPrefs.SetInt("mem_gl_count_play", 1);
        Assert.Equal(0, _h.isShowOpenAds(false));   // the defaults keep it off
        // The region step copies the rule set's open-ad values into the preferences that the gate
        // reads.
        _h.configWithRegion(false);
        Assert.Equal((1, 1, 1), (PlayerPrefs.GetInt("cf_open_ad_showat"), PlayerPrefs.GetInt("cf_open_ad_show_firstopen"), PlayerPrefs.GetInt("cf_open_ad_level_show")));
        Assert.Equal(1, _h.isShowOpenAds(false));
        Assert.Equal(1, _h.isShowOpenAds(true));
    }

    [Fact]
    public void Native_requests_go_to_the_admob_adapter_under_their_rule()
    {
        var rec = new GameObject("rec").AddComponent<NativeRecordingAdapter>();
        // Takes the AdMob adapter's place, so the requests are recorded and no ad is loaded.
        _h.adsAdmobMy = rec;
        var view = new GameObject("view").AddComponent<AdsNativeObject>();
        _h.showNative("home", view, false, null, -1);
        _h.loadNative4NextShow("nt_home");
        _h.loadNative("lobby", true);
        _h.freeNative(view);
        // Placements gain the nt_ prefix when they lack it: "home" becomes nt_home, while nt_home
        // is not prefixed twice. A load for the next show adds _more. The missing "+" shows that
        // these loads pass neither view nor callback.
        Assert.Equal(new[] { "show:nt_home", "load:nt_home_more", "load:nt_lobby", "free" }, rec.calls);

        bool heard = false;
        // Gives nt_off a rule of 0, under which the show is refused: the view is hidden, the
        // callback stays silent and the adapter is not asked, so the count remains 4.
        _h.getCfAdsPlacement("nt_off", 0);
        _h.showNative("off", view, false, _ => heard = true, -1);
        Assert.False(view.gameObject.activeSelf);
        Assert.False(heard);
        Assert.Equal(4, rec.calls.Count);

        _h.adsAdmobMy = null;
        _h.showNative("home", view, false, null, -1);   // no adapter: nothing happens
        Assert.IsType<AdsToponMe>(_h.listAds[AdsHelper.SplashNetworkId]);
        Assert.False(_h.showOpenAds());                  // TopOn's splash door always says no
    }

    // ---------------------------------------------------------------- _showOpenAds

    [Fact]
    public void A_return_shows_the_resume_interstitial_over_the_paused_game_and_its_close_resumes_it()
    {
        _h.currConfig.OpenAdShowtype = 3;
        LoadFull();
        Message("showOpenAd");
        Assert.True(AdmobPluginSim.IsShowing);
        Assert.Equal(0f, Time.timeScale);
        // The ad was loaded as full_default but is reported under full_resume, the placement of
        // the show.
        Assert.Single(LogLines("ads onAdShowStart pl=full_resume adformat=interstitial"));
        AdmobPluginSim.CloseAd();
        Settle();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, NativeOpenAsks());
    }

    [Fact]
    public void Nothing_shows_over_an_ad_on_screen_and_type_3_without_an_interstitial_asks_the_native_ad()
    {
        // No interstitial is loaded in this test, so type 3 has only the native ad to turn to.
        _h.currConfig.OpenAdShowtype = 3;
        _h.setIsAdsShowing(true);
        Message("showOpenAd");
        Assert.Equal(0, NativeOpenAsks());
        _h.setIsAdsShowing(false);
        Message("showOpenAd");
        Assert.Equal(1, NativeOpenAsks());
        Assert.Equal(new object?[] { false }, Rt.CallsTo("showAppOpenAd")[0].Args);
        Assert.Equal(1f, Time.timeScale);
        // the re-request runs only for type 2
        Message("showOpenAdsRe");
        Assert.Equal(1, NativeOpenAsks());
        // Type 4 asks for no native ad, so the total stays at 1.
        _h.currConfig.OpenAdShowtype = 4;
        Message("showOpenAd");
        Assert.Equal(1, NativeOpenAsks());
    }

    /// <summary>Types 0 and 2 knock on TopOn's splash door first; its no sends the request on to the resume interstitial.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void After_the_splash_network_says_no_a_return_goes_on_to_the_resume_interstitial(int type, bool loaded)
    {
        _h.currConfig.OpenAdShowtype = type;
        // Without a load the request finds nothing to show, and the game must then keep running at
        // time scale 1.
        if (loaded) LoadFull();
        Message("showOpenAd");
        Assert.Equal(loaded, AdmobPluginSim.IsShowing);
        Assert.Equal(loaded ? 0f : 1f, Time.timeScale);
        Assert.Equal(loaded ? 1 : 0, LogLines("ads onAdShowStart pl=full_resume adformat=interstitial").Length);
        Assert.Equal(0, NativeOpenAsks());               // the native app-open ad is type 3's alone
        if (!loaded) return;
        AdmobPluginSim.CloseAd();
        Settle();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_false_allow_flag_suppresses_exactly_one_request()
    {
        var gh = new GameObject(PlatformSettings.GameHelperObjectName).AddComponent<GameHelper>();
        // Lets the new GameHelper go through its first frame before the flag is changed.
        Host.Step();
        _h.currConfig.OpenAdShowtype = 3;
        // The flag is used up by the request it blocks and returns to true. It is set false twice
        // here, so two requests are dropped and the third goes through.
        gh.isAlowShowOpen = false;
        Message("showOpenAd");
        Assert.Equal(0, NativeOpenAsks());
        Assert.True(gh.isAlowShowOpen);
        gh.isAlowShowOpen = false;
        Message("showOpenAd");
        Assert.Equal(0, NativeOpenAsks());
        Message("showOpenAd");
        Assert.Equal(1, NativeOpenAsks());
    }

    // ---------------------------------------------------------------- messages

    /// <summary>Message, text; then the report line it must (or must not) give.</summary>
    [Theory]
    [InlineData("onOpenAdLoad", "", "ads onAdLoad pl= adformat=openad", true)]
    [InlineData("onOpenAdLoadResult", "1;id;admob", "ads onAdLoadResult pl= adformat=openad adplatform=admob", true)]
    [InlineData("onOpenAdLoadResult", "1;id", "ads onAdLoadResult", false)]
    [InlineData("onOpenAdShowFailed", "id;admob;err", "ads onAdShowEnd pl= adformat=openad", true)]
    [InlineData("onOpenAdShowFailed", "id;admob", "ads onAdShowEnd", false)]
    [InlineData("onOpenAdDismiss", "id;admob", "ads onAdShowEnd pl= adformat=openad", true)]
    [InlineData("onOpenAdDismiss", "id", "ads onAdShowEnd", false)]
    [InlineData("onOpenAdPaidEvent", "id;admob;1;USD;2500000000", "va=2.5 originva=2500000000", true)]
    [InlineData("onOpenAdPaidEvent", "id;admob;1;USD", "ads onAdImpresstion", false)]
    [InlineData("onOpenAdPaidEvent", "id;admob;x;USD;many", "va=0 originva=0", true)]
    [InlineData("onOpenAdShow", "1;id", "ads onAdShowStart pl= adformat=openad", true)]
    [InlineData("onOpenAdShow", "1", "ads onAdShowStart", false)]
    public void Each_message_reads_only_the_fields_it_has(string method, string msg, string line, bool reported)
    {
        // Fields are split at semicolons, and a message with too few of them gives no report. A
        // number that cannot be read counts as 0 and is still reported. Revenue is divided by
        // 1,000,000,000, so 2500000000 becomes 2.5.
        Message(method, msg);
        Assert.Equal(reported, LogLines(line).Length > 0);
    }

    [Fact]
    public void The_app_open_revenue_report_counts_its_three_events()
    {
        Message("onOpenAdPaidEvent", "id;admob;1;USD;1500");
        // The event name is what follows the last equals sign of the log line; the comparison
        // below also fixes the order of the three events.
        var events = LogLines("fir ").Where(l => l.Contains("show_ads_", StringComparison.Ordinal)).Select(l => l[(l.LastIndexOf('=') + 1)..]);
        Assert.Equal(new[] { "show_ads_full_open", "show_ads_full_resume", "show_ads_full_imp_0_oad" }, events);
    }

    [Theory]
    [InlineData("AndroidCBCMP", 1)]
    [InlineData("iOSCBCMP", 1)]
    [InlineData("AndroidCBOnShowCMP", 0)]
    [InlineData("iOSCBOnShowCMP", 0)]
    public void Consent_messages_reach_the_listeners_and_the_string_never_the_log(string method, int state)
    {
        // Distinct enough that finding it in the log could only mean the bridge wrote it there.
        const string consent = "CPzZ1AAPzZ1AAAGABCENDgCgAAAAAAAAAAYgAAAAAAAA";
        var heard = new List<(int, string)>();
        Action<int, string> l = (s, d) => heard.Add((s, d));
        GameAdsHelperBridge.CBRequestGDPR += l;
        Message(method, consent);
        // The listener is removed before the second message, so a single entry in heard shows that
        // removal works too.
        GameAdsHelperBridge.CBRequestGDPR -= l;
        Message(method, consent);
        Assert.Equal(new[] { (state, consent) }, heard);
        lock (Log) Assert.DoesNotContain(Log, e => e.Text.Contains(consent, StringComparison.Ordinal));
        // Only the two OnShow messages, which report state 0, set mem_show_CMP to 1; the others
        // leave it unset.
        Assert.Equal(state == 0 ? 1 : 0, PlayerPrefs.GetInt("mem_show_CMP", 0));
    }

    [Fact]
    public void Consent_listeners_join_and_leave_from_many_threads()
    {
        // Raised with Interlocked, so that the count stays right whichever threads call the
        // listeners.
        int heard = 0;
        Action<int, string>[] ls = Enumerable.Range(0, 64).Select(_ => new Action<int, string>((_, _) => Interlocked.Increment(ref heard))).ToArray();
        // Should two threads joining at once overwrite each other's change, a listener would be
        // lost and the count below would fall short of 64.
        Parallel.ForEach(ls, l => GameAdsHelperBridge.CBRequestGDPR += l);
        GameAdsHelperBridge.onNotShowCMP();
        Assert.Equal(64, heard);
        Parallel.ForEach(ls, l => GameAdsHelperBridge.CBRequestGDPR -= l);
        GameAdsHelperBridge.onNotShowCMP();
        // The total staying at 64 shows that the second raise reached no listener, so all 64
        // removals took effect.
        Assert.Equal(64, heard);
    }

    [Theory]
    [InlineData("", -1)]
    [InlineData("3", 1)]
    [InlineData("2", -1)]
    public void The_tracking_answer_is_stored_and_the_networks_start(string status, int stored)
    {
        Message("requestIDFACallBack", status);
        // The fallback 0 differs from both expected values, so a missing write fails too. Of the
        // three inputs only "3" is stored as 1; an empty answer counts as a refusal, -1.
        Assert.Equal(stored, PlayerPrefs.GetInt("user_allow_track_ads", 0));
        Assert.Single(LogLines("orvkit: GameAdsHelperBridge requestIDFACallBack=" + status));
    }

    // ---------------------------------------------------------------- leaving and returning

    [Fact]
    public void Returning_over_an_interrupted_interstitial_schedules_its_check_which_the_resume_step_clears()
    {
        // Marks an interstitial as on its way when the app is left. Pausing moves 1 to 2, the
        // return logs that 2, and the resume step then sets it back to 0.
        _h.statuschekAdsFullCloseErr = 1;
        World.Current.SendPause(true);
        Assert.Equal(2, _h.statuschekAdsFullCloseErr);
        World.Current.SendPause(false);
        Assert.Single(LogLines("gameIsBecomeActive=2"));
        Assert.Equal(0, _h.statuschekAdsFullCloseErr);
        Assert.Single(LogLines("GameAdsHelperBridge gameIsResignActive"));
        // Runs past the delay of the scheduled check, which still runs and logs once but finds the
        // status already cleared.
        Host.RunSeconds(2.1f);
        Settle();
        Assert.Single(LogLines("orvkit: ads GameAdsHelperBridge waitCheckAdsCloseErr"));
        Assert.Equal(0, _h.statuschekAdsFullCloseErr);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_and_returning_shows_the_resume_ad_over_the_paused_game_and_a_lost_end_is_ended_by_the_watchdog(bool loseEnd)
    {
        _h.currConfig.OpenAdShowtype = 3;
        LoadFull();
        // With this set, the plugin closes its ad without reporting the end, so the game stays
        // paused after CloseAd.
        AdmobPluginSim.LoseEnd = loseEnd;
        World.Current.SendPause(true);
        World.Current.SendPause(false);
        Settle();
        Assert.True(AdmobPluginSim.IsShowing);
        Assert.Equal(0f, Time.timeScale);
        AdmobPluginSim.CloseAd();
        Settle();
        Assert.Equal(loseEnd ? 0f : 1f, Time.timeScale);
        // Steps just past the watchdog's limit. It ends the request whose close was lost; where
        // the close was reported, the game is already running and stays so.
        AdvanceQueueClock((long)(AdsHelper.WatchEndSeconds * 1000) + 10);
        Settle();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, NativeOpenAsks());
    }

    [Fact]
    public void Returning_with_no_interstitial_shows_the_native_app_open_ad_and_reports_its_life()
    {
        _h.currConfig.OpenAdShowtype = 3;
        // Loading without delay and with a fill leaves only frames and queue steps to wait for,
        // which RunUntil provides.
        AppOpenAdSim.LoadDelayMs = 0;
        AppOpenAdSim.Fill = true;
        GameHelperAndroid.configAppOpenAd(3, 1, 0, 0, "");
        Host.RunUntil("the app-open ad loads", () => { Settle(); return AppOpenAdSim.IsLoaded; }, 50);
        // Leaving and returning is itself the request here; no showOpenAd message is sent.
        World.Current.SendPause(true);
        World.Current.SendPause(false);
        Host.RunUntil("the app-open ad shows", () => { Settle(); return AppOpenAdSim.IsShowing; }, 50);
        Settle();
        Assert.Single(LogLines("ads onAdShowStart pl= adformat=openad adplatform=admob"));
        Assert.Equal(0f, Time.timeScale);   // reported on screen, it holds the game like every full-window ad
        AppOpenAdSim.Close();
        Host.RunUntil("its end is reported", () => { Settle(); return LogLines("ads onAdShowEnd pl= adformat=openad").Length > 0; }, 50);
        Assert.Equal(1f, Time.timeScale);
        // The revenue of 1500 divided by 1,000,000,000 gives 1.5E-06.
        Assert.Single(LogLines("va=1.5E-06 originva=1500"));
    }

    // ---------------------------------------------------------------- the waiting overlay

    LoadingAdsCtr Overlay()
    {
        // The overlay shows and hides through its parent, so it needs one; the parent starts
        // inactive, and showPgr has to bring it up.
        var parent = new GameObject("overlay-root");
        var go = new GameObject("overlay");
        go.transform.SetParent(parent.transform);
        var o = go.AddComponent<LoadingAdsCtr>();
        parent.SetActive(false);
        return o;
    }

    [Theory]
    [InlineData(true, 1f, "True")]
    [InlineData(false, 1f, "False")]
    [InlineData(false, 0f, "")]
    public void The_waiting_overlay_answers_once_and_hides(bool ready, float timeScale, string heard)
    {
        if (ready) LoadFull();
        var o = Overlay();
        var answers = new List<bool>();
        o.showPgr("sleep", answers.Add);
        Time.timeScale = timeScale;
        // Outlasts the overlay's wait when game time runs: it then answers True with a loaded
        // interstitial and False without. At time scale 0 the wait does not run down, so no answer
        // comes and the parent stays active.
        Host.RunSeconds(3.2f);
        Assert.Equal(heard, string.Join(",", answers));
        Assert.Equal(heard != "", !o.transform.parent!.gameObject.activeSelf);
        if (timeScale == 0f)
        {
            LoadFull();   // at time scale 0 only a ready interstitial ends the wait
            Host.Step(2);
            Assert.Equal(new[] { true }, answers);
            Assert.False(o.gameObject.activeSelf);
        }
        Time.timeScale = 1f;
        // Runs a full wait again after the answer, to show that the callback is not called a
        // second time.
        Host.RunSeconds(3.2f);
        Assert.Single(answers);
    }
}
