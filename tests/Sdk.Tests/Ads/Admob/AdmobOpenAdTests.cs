/*
 * Takes the app-open ad through load, show, refusal, paid report and retry against the simulated
 * plugin. Placement registers the record, Settle walks the plugin's answers to Cb, and _got
 * collects the states until a test clears it. A show either calls the plugin at once or goes
 * through the queue, and that choice decides whether a refusal comes back as a return value or as
 * a callback. Delays and retries advance only with AdvanceQueueClock.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>The AdMob adapter's app-open ad over the simulated plugin, on the fixture's manual queue clock.</summary>
public sealed class AdmobOpenAdTests : SdkFixture
{
    const string A = "ca-app-pub-1/OA", B = "ca-app-pub-1/OB";
    readonly AdsAdmobMy _ad;
    readonly List<AD_State> _got = new();

    public AdmobOpenAdTests()
    {
        _ad = AddAdmob();
        Host.Step();
        _ad.dicPLOpenAd.Clear();
    }

    void Cb(AD_State s) => _got.Add(s);

    void Placement(string ids) => AdsBase.addAdPlacement(_ad.dicPLOpenAd, "openad_default,-1," + ids, false);

    void Settle() => SettlePlugin(20);

    /// <summary>
    /// Looked up again on each read, so after a rebuild it yields the new record; a test that needs
    /// the old one has to keep it in a variable.
    /// </summary>
    AdPlacementFull Record => _ad.dicPLOpenAd["openad_default"];

    /// <summary>
    /// Leaves one ad loaded and _got empty, so what a test reads afterwards comes from its show.
    /// </summary>
    void Loaded()
    {
        Placement(A);
        _ad.loadOpenAd("openad_default", Cb);
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, _got);
        Assert.Equal(1, _ad.getOpenAdLoaded("openad_default"));
        _got.Clear();
    }

    /// <summary>
    /// Takes the text after the last '=' of the matching log lines, so SdkLog.Enabled must be on
    /// before the events occur.
    /// </summary>
    string[] Events()
        => LogLines("fir ").Where(l => l.Contains("show_ads_", StringComparison.Ordinal))
            .Select(l => l[(l.LastIndexOf('=') + 1)..]).ToArray();

    /// <summary>isDelay, timeDelay; then whether the show waits for the queue and how long.</summary>
    [Theory]
    [InlineData(true, 1f, true, 100)]
    [InlineData(false, 1f, true, 0)]
    [InlineData(true, 0f, true, 100)]
    [InlineData(false, 0f, false, 0)]
    public void A_show_waits_only_its_short_delay_and_timeDelay_only_decides_the_queue(bool isDelay, float timeDelay, bool queued, int waitMs)
    {
        Loaded();
        Assert.True(_ad.showOpenAd("openad_default", timeDelay, false, isDelay, Cb));
        // The record counts as showing as soon as the call is accepted, even while the plugin has
        // not been asked yet.
        Assert.True(Record.getShowing());
        Assert.Equal(queued ? 0 : 1, Rt.CallsTo("showOpenAd").Count);
        if (waitMs > 0)
        {
            // Two frames without clock movement must not release the show; 100 ms then do, even
            // with a timeDelay of 1, so that value is not the length of the wait. For false and 1f
            // the show is queued with no wait, and Settle alone releases it.
            Host.Step(2);
            Assert.Empty(Rt.CallsTo("showOpenAd"));
            AdvanceQueueClock(waitMs);
        }
        Settle();
        Assert.Single(Rt.CallsTo("showOpenAd"));
        Assert.True(AdmobPluginSim.IsShowing);
        AdmobPluginSim.CloseAd();
        Settle();
        Assert.Equal("AD_SHOW,AD_CLOSE", string.Join(",", _got));
        Assert.False(Record.getShowing());
        Assert.Equal(0, _ad.getOpenAdLoaded("openad_default"));
    }

    [Fact]
    public void Refusals_answer_false_or_fail_by_the_road_taken()
    {
        Placement(A);
        Assert.False(_ad.showOpenAd("openad_default", 0, false, false, Cb));   // nothing loaded
        _ad.loadOpenAd("openad_default", Cb);
        Settle();
        _got.Clear();
        AdmobPluginSim.RefuseShow = true;
        Assert.False(_ad.showOpenAd("openad_default", 0, false, false, Cb));   // immediate refusal: no callback
        Settle();
        Assert.Empty(_got);
        Assert.False(Record.getShowing());
        // Needs no new load, as the immediate refusal left the ad in place. This call has answered
        // true by the time the plugin refuses, so the callback must carry the failure.
        Assert.True(_ad.showOpenAd("openad_default", 0, false, true, Cb));     // queued refusal: AD_SHOW_FAIL
        AdvanceQueueClock(100);
        Settle();
        Assert.Equal(new[] { AD_State.AD_SHOW_FAIL }, _got);
        Assert.False(Record.getShowing());
    }

    [Fact]
    public void A_duplicated_dismissed_report_ends_the_request_once()
    {
        Loaded();
        AdmobPluginSim.DuplicateReports = true;
        Assert.True(_ad.showOpenAd("openad_default", 0, false, false, Cb));
        Settle();
        AdmobPluginSim.CloseAd();
        Settle();
        // Only the close is counted, because the repeated report must not end the request a second
        // time.
        Assert.Equal(1, _got.Count(s => s == AD_State.AD_CLOSE));
    }

    [Theory]
    [InlineData(false, "show_ads_total_imp,show_ads_full_imp,show_ads_full_imp_0_oad")]
    [InlineData(true, "")]
    public void A_paid_report_counts_unless_shown_as_the_second_ad_and_always_reports_revenue(bool isShow2, string events)
    {
        SdkLog.Enabled = true;
        AdmobPluginSim.Unit(A).PaidMicros = 3_000_000_000;
        Loaded();
        Assert.True(_ad.showOpenAd("openad_default", 0, isShow2, false, Cb));
        Settle();
        // Removing empty entries turns the "" of the second case into an empty list; a plain split
        // would expect one empty event name.
        Assert.Equal(events.Split(',', StringSplitOptions.RemoveEmptyEntries), Events());
        Assert.Single(LogLines("ads onAdImpresstion pl=openad_default adformat=openad adplatform=admob"), l => l.EndsWith("va=3 originva=3000000000", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("not-an-admob-id", true)]
    [InlineData(null, false)]
    public void A_load_that_cannot_reach_the_plugin_fails_at_once(string? ids, bool withPlacement)
    {
        if (withPlacement) Placement(ids!);
        _ad.loadOpenAd("openad_default", Cb);
        Settle();
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, _got);
        Assert.Empty(Rt.CallsTo("loadOpenAd"));
    }

    [Fact]
    public void The_retry_counts_on_the_record_now_registered_and_loads_the_captured_one()
    {
        SdkLog.Enabled = true;
        Placement(A + ";" + B);
        AdmobPluginSim.Unit(A).Fill = 0;
        AdmobPluginSim.Unit(B).Fill = 0;
        _ad.toTryLoad = 2;
        _ad.loadOpenAd("openad_default", Cb);
        Settle();
        // Kept before the rebuild, since Record will then return a different object.
        var captured = Record;
        Assert.Equal(2, Rt.CallsTo("loadOpenAd").Count);
        // the records are rebuilt while the retry waits
        _ad.dicPLOpenAd.Clear();
        Placement(A);
        var rebuilt = Record;
        AdvanceQueueClock(1000);
        Settle();
        // The waiting retry finds the record by name for its count, so the rebuilt one goes to 1
        // and the captured one stays at 0.
        Assert.Equal(1, rebuilt.countLoad);
        Assert.Equal(0, captured.countLoad);
        Assert.Equal(3, Rt.CallsTo("loadOpenAd").Count);
        // With toTryLoad 2 the first retry is not the last, so no failure is reported yet.
        Assert.Empty(_got);

        // the failure of that load queues the next retry by the same name; with nothing registered
        // under it any more, the retry ends quietly and the queue walks on
        _ad.dicPLOpenAd.Clear();
        bool walked = false;
        AdvanceQueueClock(1000);
        // Enqueued behind the waiting retry: it runs only if that retry, finding no record, ends
        // without stopping the queue.
        AdsProcessCB.Instance().Enqueue(() => walked = true);
        Settle();
        Assert.True(walked);
        Assert.Equal(3, Rt.CallsTo("loadOpenAd").Count);
        Assert.Single(LogLines("admobmy retry: no record any more"));
    }
}
