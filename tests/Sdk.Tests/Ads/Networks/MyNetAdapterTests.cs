/*
 * Runs the myTarget and Yandex adapters through the same tests, with the bool y choosing the twin,
 * its simulator, its Java class and its config fields. Start writes the ids into the helper's
 * config, creates the adapter on an inactive object and activates it once its fields are set;
 * LoadedFull and CloseWhenReady cover the steps before and after a show. Where the twins differ,
 * the expected value is part of the test data. The closing tests check the country price table,
 * its use as the fallback for the Meta estimate, and the TopOn adapter, which serves no ads.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>The myTarget and Yandex adapters over their simulated plugins, one table over both twins.</summary>
public sealed class MyNetAdapterTests : NetworkFixture
{
    const string B1 = "bnid00000001", B2 = "bnid00000002", F1 = "fid0000001", F2 = "fid0000002", F3 = "fid0000003", G1 = "gid0000001";
    readonly List<AD_State> _got = new();
    AdsHelper _h = null!;

    void Cb(AD_State s) => _got.Add(s);
    string Seen() => string.Join(" ", _got);

    /// <summary>
    /// True picks Yandex and false picks myTarget, here and in the other helpers that take y.
    /// </summary>
    static MyNetPluginSim Sim(bool y) => y ? MyNetPluginSim.Yandex : MyNetPluginSim.MyTarget;
    string[] Java(bool y, string m) => Calls(y ? MyNetPluginSim.YandexClass : MyNetPluginSim.MyTargetClass, m);

    /// <summary>
    /// Each twin reads its own three fields of the shared config object, so writing to the wrong
    /// set would leave the adapter on its former ids.
    /// </summary>
    static void SetIds(ObjectAdsCf cf, bool y, string bn, string full, string gift)
    {
        if (y) { cf.yandexStepFloorECPMBanner = bn; cf.yandexStepFloorECPMFull = full; cf.yandexStepFloorECPMGift = gift; }
        else { cf.mytargetStepFloorECPMBanner = bn; cf.mytargetStepFloorECPMFull = full; cf.mytargetStepFloorECPMGift = gift; }
    }

    AdsBase Start(bool y, string bn = B1, string full = F1, string gift = G1, int toTryLoad = 1)
    {
        if (y) new GameObject("b").AddComponent<AdsMyYandexBridge>(); else new GameObject("b").AddComponent<AdsMyTargetBridge>();
        _h = Make();
        // The ids must be in the config before the adapter wakes up, because it builds its records
        // from them during set-up.
        SetIds(_h.currConfig, y, bn, full, gift);
        var go = new GameObject("adapter");
        // Adding a component to an active object would start its set-up at once. Keeping the
        // object inactive leaves room to assign adsType, advhelper and toTryLoad first.
        go.SetActive(false);
        AdsBase a = y ? go.AddComponent<AdsMyYandex>() : go.AddComponent<AdsMyTarget>();
        a.adsType = y ? 9 : 8;
        a.advhelper = _h;
        a.toTryLoad = toTryLoad;
        go.SetActive(true);
        if (y) _h.adsMyYandex = a; else _h.adsMyTarget = a;
        Host.Step();
        Settle();
        Rt.ClearCalls();
        return a;
    }

    /// <summary>
    /// Compares the whole of Seen(), so _got must be empty on entry; it is empty again on return.
    /// </summary>
    void LoadedFull(AdsBase a, bool gift = false)
    {
        if (gift) a.loadGift("gift_default", Cb); else a.loadFull("full_default", Cb);
        Settle();
        Assert.Equal("AD_LOAD_OK", Seen());
        _got.Clear();
    }

    /// <summary>
    /// Asserts that the close button is there before closing, so that an ad which was never drawn
    /// fails with a clear message.
    /// </summary>
    void CloseWhenReady(bool y)
    {
        Settle();
        Assert.True(Sim(y).CloseButtonVisible, "the close button did not appear");
        Sim(y).CloseAd();
        Settle();
    }

    /// <summary>
    /// Strings of up to two characters are replaced by the built-in id, and the replacement is
    /// written back to the config. "abc" is long enough to be kept but too short to be an id, so
    /// its list is empty and the banner load fails inside the call, without reaching the plugin.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Short_id_strings_take_the_built_in_id_and_three_characters_leave_an_empty_list(bool y)
    {
        var a = Start(y, bn: "abc", full: "ab", gift: "");
        string builtFull = y ? AdIdsConfig.yandexFull : AdIdsConfig.mytargetFull;
        Assert.Equal(builtFull, y ? _h.currConfig.yandexStepFloorECPMFull : _h.currConfig.mytargetStepFloorECPMFull);
        Assert.Equal(new[] { builtFull }, a.dicPLFull["full_default"].adECPM.list.Select(e => e.adsId));
        Assert.Equal(-1, a.dicPLFull["full_default"].adECPM.idxHighPriority);
        Assert.Equal(y ? AdIdsConfig.yandexGift : AdIdsConfig.mytargetGift, a.dicPLGift["gift_default"].adECPM.list.Single().adsId);
        Assert.Equal("abc", y ? _h.currConfig.yandexStepFloorECPMBanner : _h.currConfig.mytargetStepFloorECPMBanner);
        Assert.Empty(a.dicPLBanner["bn_default"].adECPM.list);
        Assert.Equal(y ? "yandex" : "mytarget", a.fullAdNetwork);
        a.loadBanner("bn_main", Cb);
        Assert.Equal("AD_LOAD_FAIL", Seen());
        Assert.Empty(Java(y, "showBanner"));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    public void Failing_ids_are_walked_in_order_then_the_last_retried_each_second_up_to_the_budget(bool y, int toTryLoad)
    {
        // The three ids are asked at once, then the last one again after each full second. The
        // total is 3 + (toTryLoad - 1): a budget of 3 gives five asks, the last two at 1 s and 2
        // s.
        var a = Start(y, full: F1 + ";" + F2 + ";" + F3, toTryLoad: toTryLoad);
        foreach (var id in new[] { F1, F2, F3 }) Sim(y).Unit(id).Fill = 0;
        a.loadFull("full_main", Cb);
        Settle();
        Assert.Equal(new[] { F1, F2, F3 }, Java(y, "loadFull"));
        for (int retry = 1; retry < toTryLoad; retry++)
        {
            Seconds(0.9);
            // Just before the retry is due the count must be unchanged: 2 + 1 = 3 in the first
            // round, 2 + 2 = 4 in the second.
            Assert.Equal(2 + retry, Java(y, "loadFull").Length);
            Seconds(0.1);
            Assert.Equal(F3, Java(y, "loadFull")[^1]);
            Assert.Empty(_got);
        }
        // The final second brings no further ask. It only holds back the failure, which is why
        // even a budget of 1 answers after one second.
        Seconds(0.9);
        Assert.Empty(_got);
        Seconds(0.1);
        Assert.Equal("AD_LOAD_FAIL", Seen());
        Assert.Equal(2 + toTryLoad, Java(y, "loadFull").Length);
    }

    /// <summary>
    /// Neither a request during the load nor one after it gets an answer, so the second list stays
    /// empty. Banner loads behave differently and answer both callers.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_busy_load_neither_asks_the_plugin_nor_answers(bool y)
    {
        var a = Start(y);
        var second = new List<AD_State>();
        a.loadFull("full_default", Cb);
        a.loadFull("full_default", second.Add);
        Settle();
        Assert.Equal("AD_LOAD_OK", Seen());
        a.loadFull("full_default", second.Add);
        Settle();
        Assert.Empty(second);
        Assert.Single(Java(y, "loadFull"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delayed_interstitial_show_answers_at_once_and_shows_half_a_second_later(bool y)
    {
        var a = Start(y);
        LoadedFull(a);
        // True says that the show was accepted; the plugin is called only when the half second has
        // passed.
        Assert.True(a.showFull("full_main", 0.5f, false, Cb));
        Settle();
        Assert.Empty(Java(y, "showFull"));
        Seconds(0.5);
        Assert.Single(Java(y, "showFull"));
        Assert.Equal("AD_SHOW", Seen());
        CloseWhenReady(y);
        Assert.Equal("AD_SHOW AD_CLOSE", Seen());
        Assert.Equal(0, a.getFullLoaded("full_main"));
    }

    /// <summary>
    /// The reward result comes before the close, and on a show that fails it comes before
    /// AD_SHOW_FAIL. Callers can therefore settle the reward first and treat the last state as the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(false, "reward", "AD_SHOW AD_REWARD_OK AD_CLOSE")]
    [InlineData(true, "reward", "AD_SHOW AD_REWARD_OK AD_CLOSE")]
    [InlineData(false, "none", "AD_SHOW AD_REWARD_FAIL AD_CLOSE")]
    [InlineData(true, "none", "AD_SHOW AD_REWARD_FAIL AD_CLOSE")]
    [InlineData(false, "fail", "AD_REWARD_FAIL AD_SHOW_FAIL")]
    [InlineData(true, "fail", "AD_REWARD_FAIL AD_SHOW_FAIL")]
    [InlineData(false, "refuse", "AD_REWARD_FAIL AD_SHOW_FAIL")]
    [InlineData(true, "refuse", "AD_REWARD_FAIL AD_SHOW_FAIL")]
    public void Rewarded_outcomes_reach_the_caller_in_order(bool y, string outcome, string expected)
    {
        var a = Start(y);
        var u = Sim(y).Unit(G1);
        u.Reward = outcome != "none";
        u.FailShow = outcome == "fail";
        u.RefuseShow = outcome == "refuse";
        LoadedFull(a, gift: true);
        // a refusal on the delayed path was already answered yes: it must come back as a failed show
        Assert.True(a.showGift("gift_main", outcome == "refuse" ? 0.5f : 0f, Cb));
        // Carries the refused case past its half-second delay; the other cases were shown without
        // one.
        Seconds(0.5);
        if (outcome is "reward" or "none") CloseWhenReady(y);
        Assert.Equal(expected, Seen());
        // The reward flag must be down after every outcome, so that an earned reward is not
        // carried into the next show.
        Assert.False(a.isRewardCom);
    }

    /// <summary>
    /// With no delay the refusal is known inside the call, so false is the whole answer and the
    /// callback is not used.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_immediate_refusal_answers_false(bool y)
    {
        var a = Start(y);
        Sim(y).Unit(F1).RefuseShow = true;
        LoadedFull(a);
        Assert.False(a.showFull("full_main", 0f, false, Cb));
        Settle();
        Assert.Empty(_got);
    }

    /// <summary>
    /// myTarget keeps its loaded flag up while the ad is on screen, and Yandex lowers it when the
    /// show starts. clearCurrFull reaches the plugin only while that flag is up, so the same
    /// number, 1 or 0, fits both checks.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_loaded_flag_during_a_show_differs_between_the_twins(bool y, int loadedWhileShown)
    {
        var a = Start(y);
        LoadedFull(a);
        Assert.True(a.showFull("full_main", 0f, false, Cb));
        Assert.Equal(loadedWhileShown, a.getFullLoaded("full_main"));
        a.clearCurrFull("full_main");
        Assert.Equal(loadedWhileShown, Java(y, "clearCurrFull").Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Banner_shows_while_loading_move_the_strip_and_a_loaded_id_shows_at_once(bool y)
    {
        var a = Start(y, bn: B1 + ";" + B2);
        // A show with nothing loaded starts a load and returns false. The second call finds that
        // load running, so it only moves the strip, which appears as setBannerPos "0,300,1" and
        // not as another ad request.
        Assert.False(a.showBanner("bn_main", 1, 320, 0, Cb, 3f, false));
        Assert.False(a.showBanner("bn_main", 0, 300, 0, Cb, 1f, false));
        Assert.Equal(new[] { "0,300,1" }, Java(y, "setBannerPos"));
        Settle();
        Assert.Equal("AD_LOAD_OK", Seen());
        Assert.Equal(new[] { B1 + ",1,320,0,false,3" }, Java(y, "showBanner"));
        Assert.Equal(1, _h.statusLoadBanner);
        Assert.True(_h.isLoadBannerok);
        _got.Clear();

        // Another placement name finds the same loaded id, so this returns true and the plugin is
        // called again with the new position.
        Assert.True(a.showBanner("bn_other", 0, 300, 0, Cb, 1f, false));
        Settle();
        Assert.Equal("AD_SHOW", Seen());
        Assert.Equal(B1 + ",0,300,0,false,1", Java(y, "showBanner")[^1]);

        // a failure of the banner on screen (not loading) is only reported
        SeamRecorder.Clear();
        int shows = Java(y, "showBanner").Length;
        // Held as object because the two listener classes differ; the method is then looked up by
        // name, which serves both twins.
        var w = y ? (object)AdsMyYandexBridge.Instance!.adsMyYandexIF! : AdsMyTargetBridge.Instance!.adsMyTargetIF!;
        w.GetType().GetMethod("onBannerLoadFail")!.Invoke(w, new object[] { "gone" });
        Settle();
        // No load is running, so the failure must not start a walk through the ids, lower the
        // banner status or answer the caller again.
        Assert.Equal(shows, Java(y, "showBanner").Length);
        Assert.Equal(1, _h.statusLoadBanner);
        Assert.Equal("AD_SHOW", Seen());
    }

    /// <summary>
    /// Both callers share one plugin request and each gets one answer, unlike the full-screen load,
    /// which leaves the second caller unanswered.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_banner_load_asked_twice_answers_both_callers_once(bool y)
    {
        var a = Start(y);
        var second = new List<AD_State>();
        a.loadBanner("bn_main", Cb);
        a.loadBanner("bn_main", second.Add);
        Settle();
        Assert.Equal("AD_LOAD_OK", Seen());
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, second);
        Assert.Single(Java(y, "showBanner"));
    }

    /// <summary>
    /// The banner walk asks each id once and then fails without the one-second wait of the
    /// full-screen formats: Settle alone brings the answer. The status drops to -1 and the record
    /// is free to load again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_banner_failing_on_every_id_answers_a_failure_through_the_queue(bool y)
    {
        var a = Start(y, bn: B1 + ";" + B2);
        Sim(y).Unit(B1).Fill = Sim(y).Unit(B2).Fill = 0;
        a.loadBanner("bn_main", Cb);
        Settle();
        Assert.Equal(new[] { B1, B2 }, Java(y, "showBanner").Select(c => c.Split(',')[0]));
        Assert.Equal("AD_LOAD_FAIL", Seen());
        Assert.Equal(-1, _h.statusLoadBanner);
        Assert.False(a.dicPLBanner["bn_default"].isLoading);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rebuild_from_the_core_drops_the_old_records(bool y)
    {
        var a = Start(y);
        LoadedFull(a);
        var old = a.dicPLFull["full_default"];
        // Despite its name, the call rebuilds the records of both twins. The loaded state goes
        // with the old record, so an ad that was ready has to be loaded again.
        _h.initECPMFloorMytarget();
        Assert.NotSame(old, a.dicPLFull["full_default"]);
        Assert.Equal(0, a.getFullLoaded("full_default"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Paid_reports_are_ignored_and_handlers_leave_on_destroy(bool y)
    {
        var a = Start(y);
        LoadedFull(a);
        Assert.True(a.showFull("full_main", 0f, false, Cb));
        Settle();
        Assert.DoesNotContain(EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)), c => c.Name.Contains("paid", StringComparison.OrdinalIgnoreCase));
        // Once the adapter is destroyed its handlers are gone, so closing the ad afterwards adds
        // no AD_CLOSE and Seen() stays at the show.
        EngineObject.Destroy(a.gameObject);
        Host.Step();
        CloseWhenReady(y);
        Assert.Equal("AD_SHOW", Seen());
    }

    // ---------------------------------------------------------------- default eCPM table and TopOn

    [Theory]
    [InlineData("us", 29.91f)]
    [InlineData("US", 29.91f)]
    [InlineData("ru", 0f)]
    [InlineData("de", 45.24f)]
    [InlineData("no", 61.94f)]
    [InlineData("in", 0.81f)]
    [InlineData("sg", 16.22f)]
    [InlineData("zz", 0.8f)]
    [InlineData("", 0.8f)]
    public void The_default_eCPM_of_a_country(string code, float expected) => Assert.Equal(expected, AdsFbEcpmDF.getDefault(code));

    [Fact]
    public void Every_code_is_found_at_its_own_index_within_range()
    {
        Assert.Equal(120, AdsFbEcpmDF.ecpmCountry.Length);
        Assert.Equal(120, AdsFbEcpmDF.ecmpValue.Length);
        for (int i = 0; i < 120; i++)
        {
            // IndexOf returns the first match, so a country code entered twice would fail at its
            // second position. getDefault must give back the value at that same index, which ties
            // the two arrays together.
            Assert.Equal(i, Array.IndexOf(AdsFbEcpmDF.ecpmCountry, AdsFbEcpmDF.ecpmCountry[i]));
            Assert.Equal(AdsFbEcpmDF.ecmpValue[i], AdsFbEcpmDF.getDefault(AdsFbEcpmDF.ecpmCountry[i]));
            Assert.InRange(AdsFbEcpmDF.ecmpValue[i], 0f, 61.94f);
        }
    }

    /// <summary>
    /// With no AdMob price set, the estimate takes the country figure per thousand impressions and
    /// the default 80 percent: 45.24 / 1000 × 0.8 = 0.036192.
    /// </summary>
    [Fact]
    public void With_no_AdMob_figure_the_Meta_estimate_uses_the_country_default()
    {
        var h = Make();
        h.FbntFullECPMdefault = AdsFbEcpmDF.getDefault("de");
        MetaBridge();
        var fb = Adapter<AdsAFbMy>("222222222_A", helper: h);
        Host.Step();
        Assert.Equal(45.24f / 1000f * 0.8f, fb.EstimateImpressionValue(), 6);
    }

    [Fact]
    public void TopOn_stays_disabled_and_answers_only_a_pending_rewarded_load()
    {
        var t = new GameObject("topon").AddComponent<AdsToponMe>();
        Host.Step();
        Assert.False(t.isEnable);
        Assert.Equal("topon", t.getname());
        Assert.False(t.showSplashAds());
        Assert.False(t.showFull("full_main", 0f, true, Cb));
        // The show is refused, yet the second-interstitial flag has been stored from the argument.
        Assert.True(t.isFull2);
        // There is no gift record yet, so the request is dropped without an answer.
        t.loadGift("gift_main", Cb);
        Assert.Empty(_got);
        var rec = new AdPlacementFull { placement = "gift_default" };
        t.dicPLGift["gift_default"] = rec;
        var pending = new List<AD_State>();
        rec.cbLoad = pending.Add;
        // Now a record exists with a caller waiting on it. That earlier caller gets the failure
        // and is cleared, while the callback passed in this call is not answered.
        t.loadGift("gift_main", Cb);
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, pending);
        Assert.Empty(_got);
        Assert.Null(rec.cbLoad);
    }
}
