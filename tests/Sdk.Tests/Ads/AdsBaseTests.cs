/*
 * Checks the ad enums, the placement-name prefixes and the behaviour adapters share: ids, lookups,
 * default answers and reloads after a close. Each test works on the adapter in _ad, which writes
 * interstitial and rewarded loads to a list and fetches nothing. Orchestrated puts that adapter
 * into a started orchestrator with the gates opened, so a close can travel from the adapter
 * through the timed queue and the orchestrator back to that list. A reload needs AddQueue before
 * the close, then AdvanceQueueClock followed by Host.Step, because the delay runs on the test's
 * clock.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class AdVocabularyTests
{
    [Fact]
    public void Show_ends_are_exactly_fail_close_and_their_second_forms()
    {
        // Enum.GetValues returns values in ascending order for these non-negative numbers, so the
        // comparison checks both which states end a show and their numbers.
        var ends = Enum.GetValues<AD_State>().Where(AdStates.IsShowEnd).Select(s => (int)s);
        Assert.Equal(new[] { 4, 9, 11, 13 }, ends);
        // A fifteenth state fails here even when IsShowEnd rejects it, which the filtered list
        // above would not notice.
        Assert.Equal(14, Enum.GetValues<AD_State>().Length);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Enum.GetValues<AD_BANNER_POS>().Select(p => (int)p));
    }

    /// <summary>
    /// The prefix goes in front only when the name does not already start with it: "shop" becomes
    /// "gift_shop", while "gift_shop" and "full_2_x" come back unchanged. A null or empty name
    /// gives the bare prefix instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("shop", AdKinds.Gift, "gift_shop")]
    [InlineData("gift_shop", AdKinds.Gift, "gift_shop")]
    [InlineData("revive", AdKinds.Full, "full_revive")]
    [InlineData("full_2_x", AdKinds.Full, "full_2_x")]
    [InlineData("", AdKinds.Native, "nt_")]
    [InlineData(null, AdKinds.Banner, "bn_")]
    public void A_missing_kind_prefix_is_added(string? name, string prefix, string expected)
        => Assert.Equal(expected, AdKinds.WithPrefix(name, prefix));
}

public sealed class AdsBaseTests : SdkFixture
{
    /// <summary>Logs the interstitial and rewarded loads it is asked for.</summary>
    sealed class LoadLogAdapter : TestAdapter
    {
        /// <summary>
        /// Entries are kind, space, placement, in call order, as in "full full_default". The
        /// overrides drop the callback, so a load asked for here never reports success or failure.
        /// </summary>
        public readonly List<string> loads = new();
        public override void loadFull(string placement, AdCallBack? cb) => loads.Add("full " + placement);
        public override void loadGift(string placement, AdCallBack? cb) => loads.Add("gift " + placement);
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so records added to this
    /// adapter do not carry over to the next case.
    /// </summary>
    readonly LoadLogAdapter _ad;

    public AdsBaseTests() => _ad = new GameObject("ads").AddComponent<LoadLogAdapter>();

    /// <summary>A started orchestrator with the adapter as its one network (in ironSource's slot), every load gate open but the level's.</summary>
    AdsHelper Orchestrated(int fullLevelStart = 0)
    {
        // The adapter is assigned in the set-up callback, so it is in its slot before the step
        // below starts the orchestrator. The fields that follow are set after that step, so that
        // start-up cannot overwrite them.
        var h = AddOrchestrator(x => x.adsIron = _ad);
        Host.Step();
        _ad.advhelper = h;
        h.isinitCall = true;
        h.countFullShowOfDay = h.countGiftShowOfDay = 10;
        // Places both opening times 1,000,000 ms, a little under 17 minutes, in the past, so waits
        // counted from the opening are over. Interlocked.Read takes the shared 64-bit clock in one
        // piece.
        h.timeOpenGame = h.timeOpenSession = Interlocked.Read(ref WallNow) - 1_000_000;
        var cf = h.currConfig;
        cf.fullSessionStart = cf.fullTimeStart = 0;
        cf.fullLevelStart = fullLevelStart;
        cf.fullRwType = -1;
        cf.full2TypeShow = 0;
        // Emptying the lists first leaves the two re-show lists with the single value 3 and the
        // two circle lists with nothing, whatever the configuration held before.
        foreach (var l in new[] { cf.fullStepShowCircle, cf.fullStepShowRe, cf.giftStepShowCircle, cf.giftStepShowRe }) l.Clear();
        cf.fullStepShowRe.Add(3);
        cf.giftStepShowRe.Add(3);
        // Drops loads that start-up may have asked for, so a test's expected list begins with its
        // own actions.
        _ad.loads.Clear();
        return h;
    }

    static AdPlacementFull Full(string name, bool loaded = false) => new() { placement = name, isloaded = loaded };

    [Fact]
    public void Creation_reads_stored_ids_and_calls_the_adapters_own_step()
    {
        // The stored id has to exist before AddComponent, because ids are read at creation. The
        // key contains the adapter's type: type 4 reads "mem_df4_full_id". The stored interstitial
        // id beats the scene's, while the rewarded id has nothing stored and keeps its scene
        // value.
        PlayerPrefs.SetString("mem_df4_full_id", "stored-full");
        var a = new GameObject("a").AddComponent<TestAdapterWithIds>();
        Assert.Equal("stored-full", a.fullId);
        Assert.Equal("scene-gift", a.giftId);
        Assert.Equal(4, a.adsFullSubType);
        Assert.False(a.isEnable);
        // This looks at the adapter made by the test class constructor, whose creation step must
        // have run exactly once.
        Assert.Equal(1, _ad.awakeCalls);
    }

    sealed class TestAdapterWithIds : TestAdapter
    {
        /// <summary>
        /// A constructor runs before the component's creation step, so that step already sees type
        /// 4 and both scene ids.
        /// </summary>
        public TestAdapterWithIds() { adsType = 4; android_full_id = "scene-full"; android_gift_id = "scene-gift"; }
        public override string getname() => "ids";
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("abc", false)]
    [InlineData("abcd", true)]
    public void Id_setters_keep_ids_of_four_characters_or_more(string? id, bool taken)
    {
        // The type must be set before the setters run, since they build the store key from it: 2
        // gives "mem_df2_". An id of three characters, or null, changes neither the field nor the
        // store.
        _ad.adsType = 2;
        _ad.setFullId(id);
        _ad.setBannerId(id);
        _ad.setGiftId(id);
        Assert.Equal(taken ? id : "", _ad.getFullId());
        Assert.Equal(taken ? id : "", _ad.bannerId);
        Assert.Equal(taken ? id : "", _ad.getGiftId());
        Assert.Equal(taken, PlayerPrefs.HasKey("mem_df2_full_id"));
        Assert.Equal(taken, PlayerPrefs.HasKey("mem_df2_bn_id"));
        Assert.Equal(taken, PlayerPrefs.HasKey("mem_df2_gift_id"));
    }

    [Fact]
    public void Formats_a_network_does_not_serve_answer_as_the_base_does()
    {
        // Collecting the states in a list checks how often the callback runs as well as what it
        // receives; a second report would fail the comparison.
        var got = new List<AD_State>();
        AdCallBack cb = s => got.Add(s);
        _ad.loadOpenAd("openad_default", cb);
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, got);
        got.Clear();

        _ad.loadCollapseBanner("cl_default", cb);
        _ad.loadRectBanner("rect_default", cb);
        _ad.loadNative("nt_default", null, cb);
        _ad.loadBnNt("bn_default", cb);
        _ad.loadNtCl("cl_default", cb);
        _ad.loadNativeFull("full_default", cb);
        _ad.loadNativeIcFull("full_default", cb);
        _ad.loadFullRwInter("full_default", cb);
        _ad.loadFullRwRw("full_default", cb);
        Assert.Empty(got);   // these leave the callback untouched

        Assert.False(_ad.showCollapseBanner("cl_default", 1, 320, 50, 0f, cb));
        Assert.False(_ad.showRectBanner("rect_default", 1, 300f, 250, 0f, 0f, cb));
        // One report from each of the two shows. These also return false, so here a caller hears
        // of the failure twice, once by callback and once by result.
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL, AD_State.AD_LOAD_FAIL }, got);
        got.Clear();

        // Unlike the two shows above, these return false without calling back, so a caller waiting
        // only for the callback would wait for good.
        Assert.False(_ad.showOpenAd("openad_default", 0f, false, false, cb));
        Assert.False(_ad.showBnNt("bn_default", 1, 320, 50, cb, 0f));
        Assert.False(_ad.showNative("nt_default", null, false, cb));
        Assert.False(_ad.showNtCl("cl_default", 1, 320, 0f, false, cb));
        Assert.False(_ad.showNativeFull("full_default", 0f, 0, false, false, 0, false, cb));
        Assert.False(_ad.showNativeIcFull("full_default", 0f, 0, false, false, 0, false, cb));
        Assert.False(_ad.showFullRwInter("full_default", 0f, false, cb));
        Assert.False(_ad.showFullRwRw("full_default", 0f, false, cb));
        Assert.Empty(got);
        // Null callbacks are never invoked.
        _ad.loadOpenAd("x", null);
        Assert.False(_ad.showCollapseBanner("x", 0, 0, 0, 0f, null));
    }

    /// <summary>For each lookup: the name asked, the record names present, and the record it must find ("" for none).</summary>
    [Theory]
    [InlineData("gift", "gift_shop", "gift_default", "gift_default")]
    [InlineData("gift", "gift_shop", "gift_shop;gift_default", "gift_shop")]
    [InlineData("gift", "gift_shop", "gift_other", "")]
    [InlineData("nt", "nt_menu", "nt_default", "nt_default")]
    [InlineData("bnnt", "bn_menu", "bn_default", "bn_default")]
    [InlineData("ntcl", "cl_menu", "cl_default", "cl_default")]
    [InlineData("bn0", "bn_menu", "bn_default", "bn_default")]
    [InlineData("bn1", "cl_menu", "cl_default", "cl_default")]
    [InlineData("bn2", "rect_menu", "rect_default", "rect_default")]
    [InlineData("bn7", "rect_menu", "rect_default", "rect_default")]   // any other type is the rectangle
    [InlineData("open", "full_splash", "openad_splash;openad_default", "openad_splash")]
    [InlineData("open", "full_resume", "openad_default", "openad_default")]
    [InlineData("open", "menu", "openad_menu;openad_default", "openad_menu")]
    [InlineData("open", "openad_menu", "openad_menu", "openad_menu")]
    [InlineData("full", "full_revive", "full_default", "full_default")]
    [InlineData("full", "full_2_revive", "full_2_default;full_default", "full_2_default")]
    [InlineData("full", "full_2_revive", "full_default", "full_default")]
    [InlineData("full", "revive", "full_revive;full_default", "full_default")]  // no prefix added for interstitials
    [InlineData("ntfull", "revive", "full_revive;full_default", "full_revive")] // native full adds "full_"
    [InlineData("nticfull", "revive", "full_revive", "full_revive")]
    [InlineData("rwinter", "full_x", "full_default", "full_default")]
    [InlineData("rwrw", "full_x", "", "")]
    [InlineData("full", "Full_Default", "full_default", "full_default")]     // names compare exactly
    public void Lookups_fall_back_to_the_default_of_their_kind(string lookup, string name, string records, string expected)
    {
        // RemoveEmptyEntries keeps an empty records text from adding a record with an empty name,
        // so that case searches an empty dictionary.
        foreach (var r in records.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the dictionary of the kind under test is filled, so a lookup that read another
            // kind's records would find nothing and fail. Types 2 and 7 share the rectangle's
            // dictionary.
            switch (lookup)
            {
                case "gift": _ad.dicPLGift[r] = Full(r); break;
                case "nt": _ad.dicPLNative[r] = new AdPlacementNative { placement = r }; break;
                case "bnnt": _ad.dicPLBnNt[r] = new AdPlacementNative { placement = r }; break;
                case "ntcl": _ad.dicPLNativeCl[r] = new AdPlacementNative { placement = r }; break;
                case "bn0": _ad.dicPLBanner[r] = new AdPlacementBanner { placement = r }; break;
                case "bn1": _ad.dicPLCl[r] = new AdPlacementBanner { placement = r }; break;
                case "bn2": case "bn7": _ad.dicPLRect[r] = new AdPlacementBanner { placement = r }; break;
                case "open": _ad.dicPLOpenAd[r] = Full(r); break;
                case "full": _ad.dicPLFull[r] = Full(r); break;
                case "ntfull": _ad.dicPLNtFull[r] = Full(r); break;
                case "nticfull": _ad.dicPLNtIcFull[r] = Full(r); break;
                case "rwinter": _ad.dicPLFullRwInter[r] = Full(r); break;
                case "rwrw": _ad.dicPLFullRwRw[r] = Full(r); break;
            }
        }
        // An exact name is tried first, then the default of the kind. "full_2_revive" tries
        // "full_2_default" before "full_default", and an app-open lookup turns "full_splash" into
        // "openad_splash". The false passed to the interstitial lookups means the loaded flag
        // plays no part.
        AdPlacementBase? found = lookup switch
        {
            "gift" => _ad.getPlGift(name),
            "nt" => _ad.getPlNt(name),
            "bnnt" => _ad.getPlBnNt(name),
            "ntcl" => _ad.getPlNtCl(name),
            "bn0" => _ad.getPlBanner(name, 0),
            "bn1" => _ad.getPlBanner(name, 1),
            "bn2" => _ad.getPlBanner(name, 2),
            "bn7" => _ad.getPlBanner(name, 7),
            "open" => _ad.getPlOpenAd(name),
            "full" => _ad.getPlFull(name, false),
            "ntfull" => _ad.getPlNtFull(name, false),
            "nticfull" => _ad.getPlNtIcFull(name, false),
            "rwinter" => _ad.getPlFullRwInter(name, false),
            "rwrw" => _ad.getPlFullRwRw(name, false),
            _ => throw new ArgumentException(lookup),
        };
        Assert.Equal(expected, found?.placement ?? "");
    }

    [Fact]
    public void A_show_lookup_prefers_a_loaded_record_and_the_last_loaded_wins()
    {
        _ad.dicPLFull["full_default"] = Full("full_default");
        _ad.dicPLFull["full_splash"] = Full("full_splash", loaded: true);
        // "full_revive" has no record and the default is not loaded, so a lookup for showing takes
        // the loaded splash record. With false the loaded flag is ignored and the default is
        // returned.
        Assert.Equal("full_splash", _ad.getPlFull("full_revive", true)!.placement);
        Assert.Equal("full_default", _ad.getPlFull("full_revive", false)!.placement);
        // The answer is 1 although "full_revive" itself has no record: what counts is whether a
        // show under that name would find something loaded.
        Assert.Equal(1, _ad.getFullLoaded("full_revive"));

        _ad.dicPLFull["full_win"] = Full("full_win", loaded: true);
        _ad.dicPLFull["full_lose"] = Full("full_lose");
        // "full_lose" has a record, but an unloaded one, so it is passed over. Of the two loaded
        // records, "full_win" was added after "full_splash" and is the one returned.
        Assert.Equal("full_win", _ad.getPlFull("full_lose", true)!.placement);
        // The name's own loaded record beats the others.
        _ad.dicPLFull["full_lose"].isloaded = true;
        Assert.Equal("full_lose", _ad.getPlFull("full_lose", true)!.placement);
        Assert.Equal(0, _ad.getGiftLoaded("gift_default"));
    }

    [Fact]
    public void After_the_splash_interstitial_closes_the_reload_two_seconds_later_is_for_the_default()
    {
        // The queue has to exist before the close, since the close is what puts the reload into
        // it.
        AddQueue();
        var h = Orchestrated(fullLevelStart: 4);
        h.isFullLoadWhenClose = true;
        h.levelCurr4Full = 3;
        // Both closes queue their own reload. The splash name is swapped for the default, while
        // "full_revive" keeps its name because isFullLoadWhenClose is on.
        _ad.onFullClose("full_splash");
        _ad.onFullClose("full_revive");
        // Together with the single millisecond further down this pins the delay: nothing at 1999
        // ms, both loads at 2000 ms.
        AdvanceQueueClock(1999);
        Host.Step();
        Assert.Empty(_ad.loads);
        h.levelCurr4Full = 4;   // read when the reload runs: level 3 would not pass the level gate
        AdvanceQueueClock(1);
        Host.Step();
        Assert.Equal(new[] { "full full_default", "full full_revive" }, _ad.loads);
        // Holds the level at the time of the reload, 4, and not the 3 that applied when the
        // interstitial closed.
        Assert.Equal(4, h.level4ApplovinFull);

        // With the flag off an interstitial close still reloads, but for the default placement and
        // not the one that closed. The result is the third entry of the log.
        h.isFullLoadWhenClose = false;
        _ad.onFullClose("full_revive");
        AdvanceQueueClock(2000);
        Host.Step();
        Assert.Equal("full full_default", _ad.loads[2]);
    }

    [Fact]
    public void A_rewarded_reload_is_queued_only_when_the_orchestrator_asks_for_it()
    {
        AddQueue();
        var h = Orchestrated();
        // The flag is still off here, so this close must queue nothing. Unlike an interstitial
        // close, it does not fall back to the default placement; the single load expected below
        // belongs to the second close.
        _ad.onGiftClose("gift_shop");
        h.isGiftLoadWhenClose = true;
        h.levelCurr4Gift = 6;
        _ad.onGiftClose("gift_shop");
        AdvanceQueueClock(2000);
        Host.Step();
        Assert.Equal(new[] { "gift gift_shop" }, _ad.loads);
        Assert.Equal(6, h.level4ApplovinGift);
    }

    [Fact]
    public void A_close_without_a_queue_or_orchestrator_is_dropped_not_thrown()
    {
        var h = Orchestrated();
        h.isGiftLoadWhenClose = true;
        // No queue exists yet, so these two closes have nowhere to put a reload.
        _ad.onFullClose("full_default");
        _ad.onGiftClose("gift_default");
        // Now the opposite case: the queue is there but the adapter has no orchestrator to ask.
        _ad.advhelper = null;
        AddQueue();
        _ad.onFullClose("full_default");
        _ad.onGiftClose("gift_default");
        // Moves past the two-second delay, so a reload wrongly kept by any of the four closes
        // would show up in the log.
        AdvanceQueueClock(2000);
        Host.Step();
        Assert.Empty(_ad.loads);
    }
}
