/*
 * Checks how audio ads are gated, rotated between providers, shown and ended. A static show on
 * AdAudioHelper passes the gates, getAd picks a provider whose turn it is and who agrees, and that
 * provider asks its simulated SDK; the SDK's callbacks then change the provider's state and, for
 * Odeeo, the time of the last ad. RecordingAudioAd stands in where only the orchestrator matters.
 * Ids, SDK settings and stored lists that start-up reads must be set before Helper, which
 * activates the orchestrator and starts its providers. Many results are read from the log, so
 * logging has to be on.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Platform.AudioAds;
using TunnelRun.Sdk.Ads;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

/// <summary>A provider that records what the orchestrator asks and agrees or refuses its turns.</summary>
public sealed class RecordingAudioAd : BaseAdAudio
{
    /// <summary>
    /// Returned by isShow. Setting it to false makes getAd pass this provider's turn to the next
    /// one.
    /// </summary>
    public bool Agree = true;
    /// <summary>
    /// The two forms of show have separate counters, so a test can tell which overload the
    /// orchestrator called.
    /// </summary>
    public int Shows, OffsetShows, Hides, Closes, Natives, Awakes, Starts, Updates;
    public readonly List<string> Consents = new();
    public override void onAwake() => Awakes++;
    public override void onStart() => Starts++;
    public override void onShowCmpNative() => Natives++;
    public override void onCMPOK(string s) => Consents.Add(s);
    public override void onUpdate() => Updates++;
    public override BaseAdAudio? show(int x, int y, int size) { OffsetShows++; return this; }
    public override BaseAdAudio? show(Canvas? cv, RectTransform? rt) { Shows++; return this; }
    public override BaseAdAudio updatePos(Canvas? cv, RectTransform? rt) => this;
    public override void hideAds() => Hides++;
    public override void close() => Closes++;
    public override bool isShow() => Agree;
}

/// <summary>The orchestrator and both providers, over the simulated Odeeo and Audiomob SDKs.</summary>
public sealed class AudioAdsTests : SdkFixture
{
    const string Key = "3f2504e0-4f89-11d3-9a0c-0305e82c3301";
    const string Placement = "placement-1";
    /// <summary>
    /// Field initialisers run before the constructor body, so these keep the ids as they were
    /// before the test's own replace them. The ids are static and would otherwise reach later
    /// tests.
    /// </summary>
    readonly string _keyBefore = AdIdsConfig.AudioAdAppKey, _placementBefore = AdIdsConfig.AudioAdPlacementId;
    readonly Canvas _canvas;
    readonly RectTransform _rect;

    public AudioAdsTests()
    {
        SdkLog.Enabled = true;
        AdIdsConfig.AudioAdAppKey = Key;
        AdIdsConfig.AudioAdPlacementId = Placement;
        // With no delay the SDK answers initialisation within the first frames. A test that needs
        // the time before the answer sets a longer delay before it calls Helper.
        OdeeoSdk.InitDelaySeconds = 0f;
        _canvas = UiFactory.Canvas("GameCanvas", 0.5f);
        _rect = UiFactory.Rect("AudioAdArea", _canvas.transform);
        // With both anchors at the same point, sizeDelta is the rectangle's real size, 240 by 200,
        // whatever the size of the canvas.
        _rect.anchorMin = _rect.anchorMax = Vector2.Zero;
        _rect.anchoredPosition = new Vector2(240, 520);
        _rect.sizeDelta = new Vector2(240, 200);
    }

    public override void Dispose()
    {
        // xUnit calls Dispose after a failed test too, so the static ids are put back either way.
        AdIdsConfig.AudioAdAppKey = _keyBefore;
        AdIdsConfig.AudioAdPlacementId = _placementBefore;
        base.Dispose();
    }

    static T Provider<T>(AdAudioType kind) where T : BaseAdAudio, new()
    {
        var p = new GameObject(typeof(T).Name).AddComponent<T>();
        // The kind is set only after AddComponent has returned, so it must be in place before
        // Helper runs, which sorts the providers by kind.
        p.typeAdAudio = kind;
        return p;
    }

    AdAudioHelper Helper(params BaseAdAudio[] providers)
    {
        var root = new GameObject("AdAudioHelper");
        // An inactive object holds back the component's creation step until it is activated. That
        // leaves time to fill listAdRes; added to an active object, the orchestrator would wake
        // with an empty list.
        root.SetActive(false);
        var h = root.AddComponent<AdAudioHelper>();
        h.listAdRes.AddRange(providers);
        root.SetActive(true);
        // One step runs the start stage, in which the orchestrator reads its stored list and cap.
        Host.Step();
        return h;
    }

    (AudiomobAd Ad, AudiomobPlugin? Plugin) Audiomob(bool withPlugin = true)
    {
        AudiomobPlugin? plugin = null;
        // Without the plugin the method returns null for it, and the ad has to cope with nobody to
        // ask.
        if (withPlugin)
        {
            plugin = new GameObject("Audiomob").AddComponent<AudiomobPlugin>();
            plugin.StartDelaySeconds = 0f;
            plugin.AdDurationSeconds = 0.5f;
        }
        // Two nested canvases are needed. The outer one carries the scaler that show adjusts to
        // the game's canvas; the inner one carries the raycaster and the ad itself, and is the
        // object that hide switches off.
        var cvGo = new GameObject("AudiomobCanvas", typeof(RectTransform));
        var cv = cvGo.AddComponent<Canvas>();
        cvGo.AddComponent<CanvasScaler>();
        var input = new GameObject("AudiomobAd", typeof(RectTransform));
        input.transform.SetParent(cvGo.transform, false);
        input.AddComponent<Canvas>().overrideSorting = true;
        var raycaster = input.AddComponent<GraphicRaycaster>();
        var ad = input.AddComponent<AudiomobAd>();
        ad.typeAdAudio = AdAudioType.Audiomob;
        ad.cvCurrAd = cv;
        ad.eventSys = raycaster;
        ad.mediumRectangleBanner = UiFactory.Rect("MediumRectangle", input.transform);
        // Tells the plugin where to attach its banner. This has to wait until the rectangle above
        // exists.
        if (plugin is not null) plugin.bannerTarget = ad.mediumRectangleBanner;
        return (ad, plugin);
    }

    /// <summary>
    /// Counts only lines equal to the whole text. "adau Odeeo show wait" therefore does not count
    /// as "adau Odeeo show", which a search for part of a line would let through.
    /// </summary>
    int Lines(string text) => LogLines(SdkLog.Prefix + text).Count(l => l == SdkLog.Prefix + text);

    // ---------- gates ----------

    [Theory]
    [InlineData(1, 90, 1, false, true)]   // the rectangle form needs one interstitial (1 > 0)
    [InlineData(0, 90, 1, false, false)]  // switched off
    [InlineData(1, 89, 1, false, false)]  // too soon after the last Odeeo ad
    [InlineData(1, 90, 0, false, false)]  // no interstitial yet
    [InlineData(1, 90, 1, true, false)]   // the offset form needs four (> 3)
    [InlineData(1, 90, 3, true, false)]
    [InlineData(1, 90, 4, true, true)]
    [InlineData(2, 90, 4, true, false)]   // on only when exactly 1
    public void Gates_decide_whether_the_next_provider_is_asked(int enable, int secondsSince, int fullSeen, bool offsetForm, bool expected)
    {
        var ad = Provider<RecordingAudioAd>(AdAudioType.Odeeo);
        var h = Helper(ad);
        // Both values are stored after Helper has started everything, so the gates must read them
        // at each show and not keep a copy from start-up.
        PlayerPrefs.SetInt("cf_adaudio_enable", enable);
        PlayerPrefs.SetInt("count_full_4_point", fullSeen);
        // The clock is in milliseconds. No interval is stored here, so the default of 90 seconds
        // applies, and exactly 90 already passes while 89 does not.
        h.tShowAd = WallNow - secondsSince * 1000L;

        if (offsetForm) AdAudioHelper.show(10, 20, 100); else AdAudioHelper.show(_canvas, _rect);

        Assert.Equal(expected ? 1 : 0, offsetForm ? ad.OffsetShows : ad.Shows);
        // Written once whether or not the show goes ahead. The cf value is the count that must be
        // exceeded: 3 for the offset form, 0 for the rectangle form, so 3 interstitials fail the
        // offset form and 4 pass.
        Assert.Equal(1, Lines($"adau AdAudioHelper show cofuu={fullSeen}, cf={(offsetForm ? 3 : 0)}"));
        bool overTime = secondsSince >= 90;
        // Written only on a refusal, whichever gate refused. A switched-off case with 90 seconds
        // gone logs time=True, so the line alone does not name the cause.
        Assert.Equal(expected ? 0 : 1, Lines($"adau AdAudioHelper show cf time={overTime}"));
    }

    [Fact]
    public void Without_an_instance_show_only_logs_and_hide_and_close_do_nothing()
    {
        PlayerPrefs.SetInt("count_full_4_point", 9);
        AdAudioHelper.show(_canvas, _rect);
        AdAudioHelper.show(1, 2, 3);
        AdAudioHelper.hide();
        AdAudioHelper.close();
        // Two shows were asked, but the offset form logs cf=3, so this exact text appears once.
        Assert.Equal(1, Lines("adau AdAudioHelper show cofuu=9, cf=0"));
        Assert.Empty(LogLines("show cf time"));
    }

    [Fact]
    public void The_time_gate_is_open_until_an_odeeo_show_or_close_and_counts_in_64_bits()
    {
        var h = Helper(Provider<RecordingAudioAd>(AdAudioType.Odeeo));
        Assert.True(h.isOverTimeShow()); // tShowAd 0
        // Showing an Odeeo ad stamps the current time, which shuts the gate until 90,000 ms have
        // passed.
        h.onShowAd(h.listAdRes[0]);
        Assert.False(h.isOverTimeShow());
        WallNow += 90_000;
        Assert.True(h.isOverTimeShow());
        h.onCloseAd(h.listAdRes[0]);
        PlayerPrefs.SetInt("cf_adaudio_deltatime", int.MaxValue); // 2^31 s × 1000 overflows 32 bits
        // The interval is 2,147,483,647,000 ms, and the gate must still be shut one millisecond
        // before it ends. In 32 bits the product would wrap to -1000, and the gate would look open
        // at once.
        WallNow += 1000L * int.MaxValue - 1;
        Assert.False(h.isOverTimeShow());
        WallNow += 1;
        Assert.True(h.isOverTimeShow());
    }

    // ---------- rotation ----------

    [Theory]
    [InlineData("0,1,0", 1, new[] { 0, 1, 0 })]
    [InlineData("", 1, new[] { 1, 0 })]      // every provider in scene order
    [InlineData(",,", 1, new[] { 1, 0 })]
    [InlineData(null, 1, new[] { 1, 0 })]
    [InlineData("x,7", 1, new int[0])]       // all invalid: no fallback
    [InlineData("1,1", 1, new[] { 1, 1 })]
    [InlineData("0,,x,1", 1, new[] { 0, 1 })]
    [InlineData("0,1,0", 0, new int[0])]     // switched off
    public void Rotation_lists(string? list, int enable, int[] expected)
    {
        // scene order Audiomob first, so the fallback order differs from the kinds' order
        var h = Helper(Provider<RecordingAudioAd>(AdAudioType.Audiomob), Provider<RecordingAudioAd>(AdAudioType.Odeeo));
        // Helper has already run its start stage, so the call below must replace whatever list
        // that left. With the switch at 0 the result is an empty list, not the earlier one.
        PlayerPrefs.SetInt("cf_adaudio_enable", enable);
        h.initListAdAu(list);
        // Entries that are empty, not a number or without a provider are dropped: "0,,x,1" leaves
        // 0 and 1. The fallback to scene order applies only when the text has no entries at all,
        // as with ",,"; "x,7" has entries, though none usable, and so leaves an empty list. A
        // repeated kind keeps both its turns.
        Assert.Equal(expected, h.ListTypeAdUse);
        Assert.Contains(SdkLog.Prefix + "adau AdAudioHelper initListAdAu=" + list, LogLines("initListAdAu="));
    }

    [Fact]
    public void Start_reads_the_list_and_cap_and_a_remote_rebuild_resets_the_cursor_past_the_end()
    {
        // Stored before Helper, because the start stage reads the list and the cap.
        PlayerPrefs.SetString("cf_list_adaudio", "0,1,0");
        PlayerPrefs.SetInt("cf_count_show_aodiomob", 5);
        var odeeo = Provider<RecordingAudioAd>(AdAudioType.Odeeo);
        var mob = Provider<RecordingAudioAd>(AdAudioType.Audiomob);
        var h = Helper(odeeo, mob);
        Assert.Equal(new[] { 0, 1, 0 }, h.ListTypeAdUse);
        Assert.Equal(5, h.CfCountShowAudioMob);
        Assert.Equal((1, 1, 1, 1), (odeeo.Awakes, odeeo.Starts, mob.Awakes, mob.Starts));
        Host.Step(2);
        Assert.True(odeeo.Updates >= 2);

        // Kind 0 is Odeeo and 1 is Audiomob, so "0,1,0" gives Odeeo, then Audiomob, and leaves the
        // cursor at 2.
        Assert.Same(odeeo, h.getAd());
        Assert.Same(mob, h.getAd());
        Assert.Equal(2, h.idxShow);
        PlayerPrefs.SetString("cf_list_adaudio", "1,0");
        // The new list has two entries, indexes 0 and 1, so a cursor of 2 points past its end and
        // goes back to 0.
        h.initListAdAu("1,0");
        Assert.Equal(0, h.idxShow);
        h.getAd();
        h.initListAdAu("1,0,1"); // still inside: kept
        Assert.Equal(1, h.idxShow);
        PlayerPrefs.SetInt("cf_adaudio_enable", 0);
        // A cursor far outside the list shows that a rebuild while switched off does not touch it.
        // The list is then empty, and getAd must answer null and not index into it.
        h.idxShow = 5;
        h.initListAdAu("1");
        Assert.Equal(5, h.idxShow); // switched off: not reset
        Assert.Null(h.getAd());
    }

    [Fact]
    public void GetAd_passes_a_refusing_provider_on_within_one_request_and_gives_null_when_all_refuse()
    {
        var odeeo = Provider<RecordingAudioAd>(AdAudioType.Odeeo);
        var (mob, _) = Audiomob();
        var h = Helper(odeeo, mob);
        // Audiomob has the first turn in this list and Odeeo the second.
        h.initListAdAu("1,0");
        AudiomobAd.CountShow = 3; // capped
        // Audiomob refuses at three counted starts, so the same request moves on to Odeeo. That
        // uses both entries, and the cursor wraps from 1 back to 0.
        Assert.Same(odeeo, h.getAd());
        Assert.Equal(0, h.idxShow);
        AudiomobAd.CountShow = 2;
        // Two counted starts are below the cap, so Audiomob takes its own turn and the cursor
        // moves to 1.
        Assert.Same(mob, h.getAd());

        odeeo.Agree = false;
        AudiomobAd.CountShow = 3;
        h.idxShow = 1;
        // Both providers refuse. The search tries each entry once, moving from 1 to 0 and back to
        // 1, and then gives up; without that limit it would never end.
        Assert.Null(h.getAd());
        Assert.Equal(1, h.idxShow); // each try used its turn, once round
    }

    [Fact]
    public void Creation_keeps_one_instance_and_one_provider_per_kind()
    {
        var first = Provider<RecordingAudioAd>(AdAudioType.Odeeo);
        var second = Provider<RecordingAudioAd>(AdAudioType.Odeeo);
        var h = Helper(first, second);
        // The first provider of a kind wins. The second is logged and left out of listAdUse, so
        // its onAwake is never called and it receives no turns.
        Assert.Single(h.listAdUse);
        Assert.Same(first, h.listAdUse[0]);
        Assert.Single(LogLines("second provider of kind Odeeo"));
        Assert.Equal(0, second.Awakes);

        var other = new GameObject("AdAudioHelper2").AddComponent<AdAudioHelper>();
        // Destruction takes effect during the step. After it the surplus orchestrator's object
        // converts to false, and Instance still points to the first one.
        Host.Step();
        Assert.False(other.gameObject);
        Assert.Same(h, AdAudioHelper.Instance);
    }

    [Fact]
    public void Hide_and_close_reach_every_provider()
    {
        var a = Provider<RecordingAudioAd>(AdAudioType.Odeeo);
        var b = Provider<RecordingAudioAd>(AdAudioType.Audiomob);
        Helper(a, b);
        // The static calls go to both providers without regard to whose turn it is or whether
        // either one is showing.
        AdAudioHelper.hide();
        AdAudioHelper.close();
        Assert.Equal((1, 1, 1, 1), (a.Hides, a.Closes, b.Hides, b.Closes));
    }

    // ---------- consent ----------

    [Theory]
    [InlineData(1, "ABCDE", false, 0)]
    [InlineData(1, "ABCDEF", true, 0)]
    [InlineData(1, null, false, 0)]
    [InlineData(0, "0", false, 1)]
    [InlineData(2, "ABCDEFGH", false, 0)]
    [InlineData(-1, "ABCDEFGH", false, 0)]
    public void Consent_relay(int state, string? des, bool stored, int natives)
    {
        var a = Provider<RecordingAudioAd>(AdAudioType.Odeeo);
        var b = Provider<RecordingAudioAd>(AdAudioType.Audiomob);
        Helper(a, b);
        // State 1 with a string of at least six characters is stored and passed on: "ABCDEF" is
        // taken, "ABCDE" and null are not. State 0 asks the providers for their native consent
        // form, and 2 and -1 do neither, even with a long string.
        GameAdsHelperBridge.RaiseRequestGDPR(state, des!);
        Assert.Equal(stored, PlayerPrefs.HasKey("mem_iab_tcv2"));
        if (stored) Assert.Equal(des, PlayerPrefs.GetString("mem_iab_tcv2"));
        Assert.Equal(stored ? new[] { des! } : Array.Empty<string>(), a.Consents);
        // Both providers must receive the same strings, whichever of them has the next turn.
        Assert.Equal(a.Consents, b.Consents);
        Assert.Equal((natives, natives), (a.Natives, b.Natives));
    }

    [Fact]
    public void A_consent_string_before_odeeo_is_initialised_reaches_the_sdk_after()
    {
        var odeeo = Provider<OdeeoAd>(AdAudioType.Odeeo);
        var h = Helper(odeeo);
        // The step inside Helper is not enough to finish initialisation, even with no delay, so
        // the string below arrives while the SDK is not ready.
        Assert.False(odeeo.isInit);
        h.onShowCmp(1, "CONSENT-1");
        // The provider keeps the string until the SDK reports success and hands it over then.
        // Passing it on at once would lose the early consent or send it to an SDK not yet started.
        Assert.Equal("CONSENT-1", odeeo.memiABTCv2String);
        Assert.Equal("", OdeeoSdk.DoNotSellPrivacyString);
        Host.RunUntil("odeeo initialised", () => odeeo.isInit, 10);
        Assert.Equal("CONSENT-1", OdeeoSdk.DoNotSellPrivacyString);

        h.onShowCmp(1, "CONSENT-2");
        // Once initialised, the provider passes a new string straight through and keeps no copy of
        // it.
        Assert.Equal("CONSENT-2", OdeeoSdk.DoNotSellPrivacyString);
        Assert.Equal("", odeeo.memiABTCv2String);
        // Covers both strings by their common start: the consent text itself must not appear in
        // any log line.
        Assert.DoesNotContain(Log, l => l.Text.Contains("CONSENT-"));
    }

    // ---------- Odeeo ----------

    OdeeoAd InitialisedOdeeo()
    {
        // The tests set the SDK's availability and ad length before they call this, so that the
        // placement meets those settings from the start.
        var odeeo = Provider<OdeeoAd>(AdAudioType.Odeeo);
        Helper(odeeo);
        Host.RunUntil("odeeo initialised", () => odeeo.isInit, 10);
        return odeeo;
    }

    [Fact]
    public void Odeeo_show_before_initialisation_asks_again_and_drops_the_request()
    {
        // Five seconds keeps the SDK unready during both shows below.
        OdeeoSdk.InitDelaySeconds = 5f;
        var odeeo = Provider<OdeeoAd>(AdAudioType.Odeeo);
        Helper(odeeo);
        Assert.Null(odeeo.show(_canvas, _rect));
        // The first line comes from the provider's start, the second from this show, which asks
        // again and returns null. The request itself is not kept, so nothing is created later on
        // its behalf.
        Assert.Equal(2, Lines("adau Odeeo init"));
        Assert.False(odeeo.isCreateAd);
        Assert.Null(OdeeoSdk.GetPlacementCallbacks(Placement));
        Assert.Null(odeeo.show(1, 2, 3));
        Assert.Equal(3, Lines("adau Odeeo init"));
        // Asking again must not subscribe again. With a pair of handlers added per request, the
        // three answers would each reach three success handlers and write nine lines in place of
        // three.
        Assert.Equal(2, OdeeoSdk.InitializationSubscribers); // one success and one failure handler
        Host.RunSeconds(5.1f);
        Assert.True(odeeo.isInit);
        Assert.Equal(3, Lines("adau Odeeo OnInitializationSuccess")); // one per answer, not per subscription
    }

    [Fact]
    public void Odeeo_create_path_waits_then_shows_when_available_and_the_close_restarts_the_time_gate()
    {
        // One second without an ad makes the request wait, so the show has to be started by the
        // availability callback and not by the call to show.
        OdeeoSdk.AvailableAfterSeconds = 1f;
        OdeeoSdk.AdDurationSeconds = 2f;
        var odeeo = InitialisedOdeeo();
        var h = AdAudioHelper.Instance!;

        Assert.Same(odeeo, odeeo.show(_canvas, _rect));
        Assert.True(odeeo.isCreateAd);
        // State 1 means the request is waiting for an ad. It becomes 2 when the show is asked of
        // the SDK and 0 when the ad closes.
        Assert.Equal(1, odeeo.stateShowAd);
        Assert.Equal(1, Lines("adau Odeeo show create1"));
        Assert.Equal(8, OdeeoSdk.GetPlacementCallbacks(Placement)!.SubscriberCount);

        // Moves the clock after the request, so the stamp checked below can only match if it was
        // taken when the ad showed, not when it was asked for.
        WallNow += 1234;
        Host.RunUntil("odeeo plays", () => OdeeoSdk.IsPlaying(Placement), 120);
        Assert.Equal(2, odeeo.stateShowAd);
        // The ad on show has used up the availability, so another show cannot start from the same
        // flag.
        Assert.False(odeeo.isAdOk);
        Assert.Equal(1, Lines("adau Odeeo AdOnAvailabilityChanged show"));
        Assert.Equal(1, Lines("adau Odeeo AdOnShow"));
        Assert.Equal(WallNow, h.tShowAd);
        var tone = GameObject.Find("OdeeoSdk")!.GetComponent<AudioSource>()!;
        Assert.True(tone.isPlaying);
        var icon = OdeeoSdk.IconObject(Placement)!;
        Assert.Same(_rect.transform, icon.transform.parent); // linked to the HUD rectangle
        Assert.Equal(new Vector2(200, 200), icon.GetComponent<RectTransform>()!.sizeDelta);
        var bar = icon.transform.Find("ProgressTrack/ProgressBar")!.GetComponent<Image>()!;
        Assert.Equal(Color.white, bar.color);
        var button = icon.transform.Find("ActionButton")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0, 1), button.anchorMin); // top-left

        var impression = LogLines("AdOnImpression").Single();
        // The ids in this report are written in a replaced form that starts with "#". The raw
        // values start with "sess-" and "tag-", and the two checks at the end of this block make
        // sure neither gets into the log.
        Assert.StartsWith(SdkLog.Prefix + "adau Odeeo AdOnImpression AdOnImpression callback ->\n SessionID: #", impression);
        Assert.Contains("\n PlacementType: AudioIconAd\n PlacementID: " + Placement + "\n Country: US\n PayableAmount: 0.0025\n TransactionID: #", impression);
        Assert.Contains("\n CustomTag: #", impression);
        Assert.DoesNotContain("sess-", impression);
        Assert.DoesNotContain("tag-", impression);

        // Moves the clock again, so the stamp from the close differs from the one set at the show.
        // The interval to the next ad counts from the close.
        WallNow += 1000;
        Host.RunUntil("odeeo closes", () => !OdeeoSdk.IsPlaying(Placement), 200);
        Assert.Equal(0, odeeo.stateShowAd);
        Assert.False(tone.isPlaying);
        // A destroyed engine object converts to false, so this checks that the icon is gone and
        // not merely hidden.
        Assert.False(icon);
        Assert.Equal(1, Lines("adau Odeeo AdOnClose=Finished"));
        Assert.Equal(WallNow, h.tShowAd);
        // the reward report only writes its line (nothing subscribes it: an audio ad pays nothing)
        odeeo.AdOnReward(2.5f);
        Assert.Equal(1, Lines("adau Odeeo AdOnReward= 2.5"));
    }

    [Fact]
    public void Odeeo_available_first_shows_at_once_and_never_available_keeps_waiting()
    {
        OdeeoSdk.Availability = OdeeoAvailability.Test;
        OdeeoSdk.AdDurationSeconds = 0.2f;
        var odeeo = InitialisedOdeeo();
        odeeo.show(_canvas, _rect);
        Host.RunUntil("first ad plays", () => OdeeoSdk.IsPlaying(Placement), 10);
        // The next ad becomes available while the state is 0. With no request waiting, the
        // provider only sets isAdOk and shows nothing by itself.
        Host.RunUntil("first ad closes and the next is available", () => odeeo.isAdOk, 60);
        Assert.Equal(0, odeeo.stateShowAd);
        Assert.Equal(1, Lines("adau Odeeo AdOnAvailabilityChanged change flag isok stateAdAvaiable=0"));

        // The flag is already set, so this call goes straight to state 2 and logs "show show",
        // without waiting for a callback.
        odeeo.show(_canvas, _rect);
        Assert.Equal(1, Lines("adau Odeeo show show"));
        Assert.Equal(2, odeeo.stateShowAd);
        Host.RunUntil("second ad plays", () => OdeeoSdk.IsPlaying(Placement), 3);
        Assert.False(odeeo.isAdOk); // the SDK reports the used ad gone

        // a placement with no fill: the request waits for good
        Restart();
        // Restart leaves the test to set up again: logging, the SDK's settings, the canvas and the
        // rectangle are all set or built anew before the next provider starts.
        SdkLog.Enabled = true;
        OdeeoSdk.InitDelaySeconds = 0f;
        OdeeoSdk.Availability = OdeeoAvailability.Never;
        var canvas = UiFactory.Canvas();
        var rect = UiFactory.Rect("AudioAdArea", canvas.transform);
        var never = InitialisedOdeeo();
        never.show(canvas, rect);
        Host.RunSeconds(5f);
        Assert.Equal(1, never.stateShowAd);
        Assert.False(OdeeoSdk.IsPlaying(Placement));
        // A second request in state 1 only logs that it is waiting. It neither creates the
        // placement again nor starts a show.
        never.show(canvas, rect);
        Assert.Equal(1, Lines("adau Odeeo show wait"));
    }

    [Fact]
    public void Odeeo_hide_keeps_the_sdk_ad_and_close_removes_it()
    {
        OdeeoSdk.Availability = OdeeoAvailability.Test;
        var odeeo = InitialisedOdeeo();
        odeeo.show(_canvas, _rect);
        Host.RunUntil("ad plays", () => OdeeoSdk.IsPlaying(Placement), 10);

        // Hiding deactivates the provider's object and sets its state to 0, but the ad goes on
        // playing in the SDK. Only close, further down, removes the placement.
        AdAudioHelper.hide();
        Assert.False(odeeo.gameObject.activeSelf);
        Assert.Equal(0, odeeo.stateShowAd);
        Assert.True(OdeeoSdk.IsPlaying(Placement)); // the SDK is asked nothing
        odeeo.show(_canvas, _rect);
        Assert.True(odeeo.gameObject.activeSelf);

        AdAudioHelper.close();
        // Close clears isCreateAd and removes the placement with its callbacks, so the next show
        // must go through creation again.
        Assert.False(odeeo.isCreateAd);
        Assert.False(OdeeoSdk.IsPlaying(Placement));
        Assert.Null(OdeeoSdk.GetPlacementCallbacks(Placement));
        odeeo.show(_canvas, _rect); // created again, subscribed once
        // The two creations are the first show and the one after close. The show after hide adds
        // none, because hiding keeps the placement.
        Assert.Equal(2, Lines("adau Odeeo show create1"));
        // Still 8, not 16: handlers left over from before the close would make each later event
        // arrive twice.
        Assert.Equal(8, OdeeoSdk.GetPlacementCallbacks(Placement)!.SubscriberCount);
    }

    [Fact]
    public void Odeeo_show_failure_is_logged_and_leaves_the_state_and_a_tap_on_the_action_button_is_a_click()
    {
        OdeeoSdk.Availability = OdeeoAvailability.Never;
        var odeeo = InitialisedOdeeo();
        odeeo.show(_canvas, _rect);
        odeeo.isAdOk = true; // a stale availability: the SDK has nothing to show
        odeeo.show(_canvas, _rect);
        // The SDK reports the failure by callback, so the frames have to run before the log is
        // read.
        Host.Step(2);
        Assert.Equal(1, Lines("adau Odeeo AdOnShowFailed=NotAvailable, des=no ad available"));
        Assert.Equal(2, odeeo.stateShowAd);

        Restart();
        SdkLog.Enabled = true;
        OdeeoSdk.InitDelaySeconds = 0f;
        OdeeoSdk.Availability = OdeeoAvailability.Test;
        var canvas = UiFactory.Canvas();
        var rect = UiFactory.Rect("AudioAdArea", canvas.transform);
        rect.sizeDelta = new Vector2(240, 200);
        // Availability differs from the first half of the test, so a fresh provider is started
        // after the restart, with a button that can really be tapped.
        var playing = InitialisedOdeeo();
        playing.show(canvas, rect);
        Host.RunUntil("ad plays", () => OdeeoSdk.IsPlaying(Placement), 10);
        Host.Step(); // laid out
        Host.Tap(OdeeoSdk.IconObject(Placement)!.transform.Find("ActionButton")!.GetComponent<RectTransform>()!);
        Assert.Equal(1, Lines("adau Odeeo AdOnClick"));
    }

    [Fact]
    public void Odeeo_offset_form_places_the_icon_by_offsets()
    {
        OdeeoSdk.Availability = OdeeoAvailability.Test;
        var odeeo = InitialisedOdeeo();
        // The first two numbers become the icon's anchored position, measured from the centre of
        // its parent because both anchors are at one half.
        Assert.Same(odeeo, odeeo.show(30, -40, 999));
        Assert.Equal(1, Lines("adau Odeeo show2"));
        Assert.Equal(1, Lines("adau Odeeo show create2"));
        Host.RunUntil("ad plays", () => OdeeoSdk.IsPlaying(Placement), 10);
        var rt = OdeeoSdk.IconObject(Placement)!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(30, -40), rt.anchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.anchorMin);
    }

    [Theory]
    [InlineData("", Placement)]
    [InlineData(Key, "")]
    public void Odeeo_without_key_or_placement_logs_once_and_stays_uninitialised(string key, string placement)
    {
        // Set before Helper, since the provider already tries to initialise at start.
        AdIdsConfig.AudioAdAppKey = key;
        AdIdsConfig.AudioAdPlacementId = placement;
        var odeeo = Provider<OdeeoAd>(AdAudioType.Odeeo);
        Helper(odeeo);
        // The start and these three shows all find the set-up incomplete, yet the message may
        // appear only once. Repeating it would fill the log on each request.
        for (int i = 0; i < 3; i++) Assert.Null(odeeo.show(_canvas, _rect));
        Host.Step(5);
        Assert.False(odeeo.isInit);
        Assert.Single(LogLines("adau Odeeo not configured"));
        Assert.Empty(LogLines("adau Odeeo init"));
        // The app key must not be written to the log, not even in the case where only the
        // placement is missing.
        Assert.DoesNotContain(Log, l => l.Text.Contains(Key));
    }

    [Theory]
    [InlineData("not-a-key")]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c330")]
    [InlineData("3f2504e0x4f89-11d3-9a0c-0305e82c3301")]
    public void Odeeo_with_a_malformed_key_fails_initialisation(string key)
    {
        // The three cases are a text with no key shape, a key one character short, and a key of
        // the right length with an "x" where the first hyphen belongs.
        AdIdsConfig.AudioAdAppKey = key;
        var odeeo = Provider<OdeeoAd>(AdAudioType.Odeeo);
        Helper(odeeo);
        Host.Step(2);
        Assert.False(odeeo.isInit);
        // Read before the show below, which asks for initialisation again and could add a second
        // failure line.
        Assert.Equal(1, Lines("adau Odeeo OnInitializationFailed=1, msg=app key malformed"));
        Assert.Null(odeeo.show(_canvas, _rect));
    }

    [Fact]
    public void Odeeo_forwards_the_app_pause()
    {
        OdeeoSdk.Availability = OdeeoAvailability.Test;
        OdeeoSdk.AdDurationSeconds = 1f;
        var odeeo = InitialisedOdeeo();
        odeeo.show(_canvas, _rect);
        Host.RunUntil("ad plays", () => OdeeoSdk.IsPlaying(Placement), 10);
        Host.World.SendPause(true);
        // The ad lasts one second, so two seconds would have ended it if the pause had not reached
        // the SDK.
        Host.RunSeconds(2f);
        Assert.True(OdeeoSdk.IsPlaying(Placement)); // paused with the app
        Host.World.SendPause(false);
        Host.RunUntil("ad ends", () => !OdeeoSdk.IsPlaying(Placement), 90);
    }

    // ---------- Audiomob ----------

    [Fact]
    public void Audiomob_copies_the_layout_and_the_canvas_scaler()
    {
        var (mob, _) = Audiomob();
        Helper(mob);
        var scaler = _canvas.GetComponent<CanvasScaler>()!;
        // The scaler and the rectangle get unusual values, so an untouched default in the copy
        // cannot pass for a copied value.
        scaler.referenceResolution = new Vector2(1280, 960);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        scaler.matchWidthOrHeight = 0.75f;
        _rect.anchorMin = new Vector2(0.1f, 0.2f);
        _rect.anchorMax = new Vector2(0.1f, 0.2f);
        _rect.pivot = new Vector2(0.5f, 0.5f);
        _rect.anchoredPosition = new Vector2(33, 44);
        _rect.sizeDelta = new Vector2(240, 200);

        mob.show(_canvas, _rect);

        var b = mob.mediumRectangleBanner!;
        Assert.Equal((_rect.anchorMin, _rect.anchorMax, _rect.anchoredPosition, _rect.sizeDelta), (b.anchorMin, b.anchorMax, b.anchoredPosition, b.sizeDelta));
        // Offsets follow from position, size and pivot. Under Unity's layout rule the lower one is
        // (33 - 120, 44 - 100), or (-87, -56), so a wrong pivot in the banner would show up here.
        Assert.Equal((_rect.offsetMin, _rect.offsetMax), (b.offsetMin, b.offsetMax));
        var to = mob.cvCurrAd!.GetComponent<CanvasScaler>()!;
        Assert.Equal((scaler.referenceResolution, scaler.screenMatchMode, scaler.matchWidthOrHeight), (to.referenceResolution, to.screenMatchMode, to.matchWidthOrHeight));
        Assert.Equal(1, Lines("adau AudiomobAd show1"));

        _rect.anchoredPosition = new Vector2(70, 80);
        // The banner does not follow the rectangle by itself; updatePos copies the layout again
        // without asking for a new ad.
        mob.updatePos(_canvas, _rect);
        Assert.Equal(new Vector2(70, 80), b.anchoredPosition);
    }

    [Fact]
    public void Audiomob_caps_its_turns_after_three_starts()
    {
        var (mob, plugin) = Audiomob();
        Helper(mob);
        for (int i = 1; i <= 3; i++)
        {
            Assert.True(mob.isShow());
            mob.show(_canvas, _rect);
            // The count rises when playback starts, not when the ad is requested, so the loop
            // waits for it before looking at the banner.
            Host.RunUntil("audiomob ad " + i + " started", () => AudiomobAd.CountShow == i, 10);
            Assert.NotNull(plugin!.BannerObject);
            Assert.Same(mob.mediumRectangleBanner!.transform, plugin.BannerObject!.transform.parent);
            Assert.True(plugin.GetComponent<AudioSource>()!.isPlaying);
            // Both conditions are needed: adRequested is already cleared when playback starts, and
            // IsPlaying turns false only at the end.
            Host.RunUntil("audiomob ad " + i + " finished", () => !mob.adRequested && !plugin.IsPlaying, 120);
            Assert.False(plugin.GetComponent<AudioSource>()!.isPlaying);
            Assert.Null(plugin.BannerObject);
        }
        // No cap is stored in this test, so the default of three applies, and the fourth turn is
        // refused.
        Assert.False(mob.isShow());
        Assert.Equal(3, Lines("adau AudiomobAd OnAdPlaybackStatusChanged=Started"));
        Assert.Equal(3, Lines("adau AudiomobAd pauseAudioGame"));
        // As many resumes as pauses: an ad that ended without its resume would leave the game's
        // sound off.
        Assert.Equal(3, Lines("adau AudiomobAd resumeAudioGame"));
        Assert.Equal(3, Lines("adau AudiomobAd OnAdPlaybackStatusChanged=Finished"));
    }

    [Theory]
    [InlineData(AdPlaybackStatus.Started, false, 1)]
    [InlineData(AdPlaybackStatus.Skipped, false, 0)]
    [InlineData(AdPlaybackStatus.Stopped, false, 0)]
    [InlineData(AdPlaybackStatus.Canceled, false, 0)]
    [InlineData(AdPlaybackStatus.Finished, false, 0)]
    [InlineData(AdPlaybackStatus.Paused, true, 0)]
    [InlineData(AdPlaybackStatus.Resumed, true, 0)]
    [InlineData(AdPlaybackStatus.RequestFailed, true, 0)]
    [InlineData(AdPlaybackStatus.PlaybackFailed, true, 0)]
    public void Audiomob_outstanding_request_over_every_status(AdPlaybackStatus status, bool stillRequested, int counted)
    {
        var (mob, _) = Audiomob();
        Helper(mob);
        // Set by hand, so the status under test is the only thing that can clear it and the plugin
        // takes no part.
        mob.adRequested = true;
        mob.OnAdPlaybackStatusChanged(new AdSequence(), status);
        // Started and the four endings clear the outstanding request, and only Started counts
        // towards the cap. Paused and Resumed leave it, and so do the two failure statuses:
        // failures clear the request through the separate OnAdFailed callback.
        Assert.Equal(stillRequested, mob.adRequested);
        Assert.Equal(counted, AudiomobAd.CountShow);
        Assert.Equal(1, Lines("adau AudiomobAd OnAdPlaybackStatusChanged=" + status));
    }

    [Theory]
    [InlineData(AudiomobOutcome.RequestFailed, "OnAdFailed=RequestFailed")]
    [InlineData(AudiomobOutcome.PlaybackFailed, "OnAdFailed=PlaybackFailed")]
    [InlineData(AudiomobOutcome.Skipped, "OnAdPlaybackStatusChanged=Skipped")]
    [InlineData(AudiomobOutcome.Stopped, "OnAdPlaybackStatusChanged=Stopped")]
    [InlineData(AudiomobOutcome.Canceled, "OnAdPlaybackStatusChanged=Canceled")]
    public void Audiomob_ends_of_a_request_let_the_next_show_request_again(AudiomobOutcome outcome, string line)
    {
        var (mob, plugin) = Audiomob();
        Helper(mob);
        // The outcome must be chosen before show, which sends the request.
        plugin!.NextOutcome = outcome;
        mob.show(_canvas, _rect);
        Assert.True(mob.adRequested);
        Host.RunUntil("request ended: " + line, () => Lines("adau AudiomobAd " + line) == 1, 120);
        Assert.False(mob.adRequested);
        Assert.False(plugin.IsPlaying);
        mob.show(_canvas, _rect);
        // The second request gets through only because the end of the first cleared adRequested. A
        // flag left set would reduce later shows to moving the banner.
        Assert.Equal(2, plugin.PlayRequests);
    }

    [Fact]
    public void Audiomob_with_no_answer_or_no_plugin_only_repositions()
    {
        var (mob, plugin) = Audiomob();
        Helper(mob);
        plugin!.NextOutcome = AudiomobOutcome.NoAnswer;
        mob.show(_canvas, _rect);
        Host.Step(30);
        // With no answer the request stays outstanding, so the next show must not send another
        // one.
        Assert.True(mob.adRequested);
        _rect.anchoredPosition = new Vector2(5, 6);
        mob.show(_canvas, _rect);
        // Still one request, while the banner has moved to the new position: a repeated show
        // refreshes the layout even when it asks for nothing.
        Assert.Equal(1, plugin.PlayRequests);
        Assert.Equal(new Vector2(5, 6), mob.mediumRectangleBanner!.anchoredPosition);

        Restart();
        var canvas = UiFactory.Canvas();
        var rect = UiFactory.Rect("AudioAdArea", canvas.transform);
        var (lone, none) = Audiomob(withPlugin: false);
        Assert.Null(none);
        Helper(lone);
        // Without a plugin both forms of show must return normally and leave adRequested false,
        // since no request was sent that could later be answered.
        lone.show(canvas, rect);
        lone.show(1, 2, 3);
        Assert.False(lone.adRequested);
    }

    [Fact]
    public void Audiomob_hide_stops_its_canvas_taking_input_and_its_destroy_unsubscribes()
    {
        var (mob, plugin) = Audiomob();
        Helper(mob);
        Assert.Equal(2, plugin!.Subscribers);
        AdAudioHelper.hide();
        // Switching off the inner canvas object also stops its raycaster. Left active, it could go
        // on taking taps meant for the game underneath.
        Assert.False(mob.eventSys!.gameObject.activeSelf);
        Assert.False(mob.eventSys.GetComponent<GraphicRaycaster>()!.isActiveAndEnabled);
        Assert.True(_canvas.GetComponent<GraphicRaycaster>()!.isActiveAndEnabled); // the game's input stays
        Assert.Equal(0, AudiomobAd.CountShow);
        mob.show(_canvas, _rect);
        Assert.True(mob.gameObject.activeSelf);
        EngineObject.Destroy(mob.gameObject);
        // Destruction is carried out during the step, so the subscribers can only be counted after
        // it. A handler left behind would let the plugin call into a destroyed ad.
        Host.Step();
        Assert.Equal(0, plugin.Subscribers);
    }
}
