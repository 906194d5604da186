/*
 * Checks what makes the ironSource adapter request its SDK start, using the calls recorded by the
 * simulated SDK as evidence. Tests first write the stored preferences, then create the adapter and
 * call InitAds, and may raise a consent answer on the bridge before or after that. Three clocks
 * matter: frame time decides when the start is requested, Settle lets the simulated SDK answer,
 * and QueueSeconds moves the queue that passes success on to the orchestrator. Preferences have to
 * be set before InitAds, because a stored consent lets it start without waiting.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Platform.LevelPlay;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Tests;

/// <summary>When the ironSource SDK is started, with what privacy settings, and that it is started once.</summary>
public sealed class IronStartupTests : IronFixture
{
    /// <summary>
    /// The fixed timestamp makes the generated consent string identical on every run.
    /// </summary>
    static string Accept => ConsentForm.CoreString(true, DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
    static string Refuse => ConsentForm.CoreString(false, DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));

    /// <summary>
    /// Counts start requests, not successful starts, so a failed start still counts as 1. The space
    /// after init keeps longer call names that begin the same way out of the count.
    /// </summary>
    static int InitRequests => LevelPlaySdk.Calls.Count(c => c.StartsWith("init ", StringComparison.Ordinal));

    public enum Answer { Before, After, Never }

    /// <summary>
    /// Crosses three stored consents, two form flags and three answer times into 18 cases, each
    /// with the second at which the start request is expected.
    /// </summary>
    public static TheoryData<int, int, Answer, float> StartCases()
    {
        var d = new TheoryData<int, int, Answer, float>();
        foreach (int stored in new[] { -1, 0, 1 })
            foreach (int cmp in new[] { 0, 1 })
                foreach (var answer in new[] { Answer.Before, Answer.After, Answer.Never })
                {
                    // InitAds runs at 1 s; an answer comes at 0 s (before) or 2 s (after)
                    float at = answer == Answer.Before ? 0.5f : stored != -1 || cmp == 1 ? 1f : answer == Answer.After ? 2f : 31f;
                    d.Add(stored, cmp, answer, at);
                }
        return d;
    }

    [Theory]
    [MemberData(nameof(StartCases))]
    public void The_SDK_is_asked_to_start_once_at_the_time_the_stored_consent_and_the_answer_decide(int stored, int cmp, Answer answer, float expectedAt)
    {
        Host.FrameStep = 0.05f;
        PlayerPrefsBase.Instance.setInt("mem_ss_consent_ir", stored);
        PlayerPrefsBase.Instance.setInt("mem_show_CMP", cmp);
        var ad = Adapter();
        float t0 = Time.time;
        float? at = null;
        // Keeps the time of the first request only. It runs at each frame's end and also straight
        // after InitAds and the late answer, so a request made inside those calls gets the time of
        // the call.
        void Mark() { if (at is null && InitRequests > 0) at = Time.time - t0; }
        Host.World.Hooks.EndOfFrame += Mark;
        if (answer == Answer.Before) GameAdsHelperBridge.RaiseRequestGDPR(1, Accept);
        // The small slack absorbs float error from adding up steps of 0.05 s, which could
        // otherwise cost a whole extra frame.
        Host.RunUntil("InitAds is due", () => Time.time - t0 >= 1f - 1e-4f, 100);
        ad.InitAds();
        Mark();
        if (answer == Answer.After)
        {
            Host.RunUntil("the answer is due", () => Time.time - t0 >= 2f - 1e-4f, 100);
            GameAdsHelperBridge.RaiseRequestGDPR(1, Accept);
            Mark();
        }
        Host.RunUntil("the start request", () => at is not null, 1000);
        // The tolerance of 0.06 s is just over one frame of 0.05 s, so a start may be one frame
        // off but not two.
        Assert.InRange(at!.Value, expectedAt - 0.06f, expectedAt + 0.06f);

        // 35 s lies beyond the longest wait of 31 s. The further answer raised after it, together
        // with the waits that have run out, must not produce a second init.
        Host.RunUntil("past every wait", () => Time.time - t0 >= 35f, 1000);
        if (answer != Answer.Never) GameAdsHelperBridge.RaiseRequestGDPR(0, "0");
        Host.Step(20);
        Assert.Equal(1, InitRequests);
        Assert.Equal((1, 1, 1), LevelPlaySdk.ListenerCounts);
        Assert.True(ad.isAdsInited);
        QueueSeconds(0.2f);
        Assert.Equal(new[] { "networks ready" }, Effects());
        Assert.Equal(AppKey, LevelPlaySdk.LastInit!.Value.AppKey);
        Assert.Equal(GameHelper.Instance?.deviceid ?? DeviceIdentity.UniqueId(), LevelPlaySdk.LastInit!.Value.UserId);
        Assert.Equal(new[] { LevelPlayFormat.Banner, LevelPlayFormat.Interstitial, LevelPlayFormat.Rewarded }, LevelPlaySdk.LastInit!.Value.Formats);
    }

    /// <summary>
    /// At age 8 the child rules first set consent to false, and the stored consent of 1 then sets
    /// it to true; the later call wins, so Consent ends true in all four cases. Ages 13 and 99
    /// write the child flag as false, while age 4 writes no child flag.
    /// </summary>
    [Theory]
    [InlineData(4, "setMetaData do_not_sell=false|shouldTrackNetworkState true|setConsent true")]
    [InlineData(8, "setMetaData do_not_sell=false|setMetaData is_child_directed=true|setMetaData is_deviceid_optout=true|setConsent false|shouldTrackNetworkState true|setConsent true")]
    [InlineData(13, "setMetaData do_not_sell=false|setMetaData is_child_directed=false|shouldTrackNetworkState true|setConsent true")]
    [InlineData(99, "setMetaData do_not_sell=false|setMetaData is_child_directed=false|shouldTrackNetworkState true|setConsent true")]
    public void The_child_rules_set_the_metadata_in_order_and_a_stored_consent_still_counts(int age, string calls)
    {
        PlayerPrefsBase.Instance.setInt("mem_age_child", age);
        PlayerPrefsBase.Instance.setInt("mem_ss_consent_ir", 1);
        Adapter().InitAds();
        // Cuts the record at validateIntegration, so the comparison covers the privacy calls made
        // before it and their order.
        var got = LevelPlaySdk.Calls.TakeWhile(c => c != "validateIntegration").ToArray();
        Assert.Equal(calls.Split('|'), got);
        Assert.True(LevelPlaySdk.Consent);
    }

    /// <summary>
    /// State 1 stores a result: 1 for an accepting string, 0 for a refusing or unreadable one, and
    /// starts either way. State 0 stores nothing and starts for the text "0" but not for "form
    /// shown". State 2 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1, "accept", 1, true, true)]
    [InlineData(1, "refuse", 0, false, true)]
    [InlineData(1, "not a tcf string at all!!", 0, false, true)]
    [InlineData(1, "CPAAA", 0, false, true)]
    [InlineData(1, "", 0, false, true)]
    [InlineData(0, "0", -1, null, true)]
    [InlineData(0, "form shown", -1, null, false)]
    [InlineData(2, "0", -1, null, false)]
    public void A_consent_answer_counts_as_given_only_when_the_string_grants_purpose_one(int state, string des, int stored, bool? consent, bool starts)
    {
        var ad = Adapter();
        ad.InitAds();
        Host.Step();
        // Nothing is stored, so InitAds is still waiting here; a start counted below comes from
        // the answer itself.
        Assert.Equal(0, InitRequests);
        string text = des switch { "accept" => Accept, "refuse" => Refuse, _ => des };
        // Makes sure the refusal case is not decided by length alone, since a short string such as
        // CPAAA is also stored as 0.
        Assert.True(des != "refuse" || text.Length > 5, "a refusal is a long string too");
        GameAdsHelperBridge.RaiseRequestGDPR(state, text);
        Assert.Equal(stored, PlayerPrefsBase.Instance.getInt("mem_ss_consent_ir", -1));
        Assert.Equal(consent, LevelPlaySdk.Consent);
        Assert.Equal(starts ? 1 : 0, InitRequests);
        Assert.Equal(state == 0 ? 1 : 0, Lines("orvkit: ads iron onshow cmp"));
    }

    [Fact]
    public void Calling_InitAds_twice_or_on_a_second_adapter_requests_the_start_once()
    {
        PlayerPrefsBase.Instance.setInt("mem_ss_consent_ir", 0);
        var ad = Adapter();
        ad.InitAds();
        ad.InitAds();
        // The guards isInitAds and isCallInit are static, so a second adapter is stopped as well.
        // That the checkInit line appears once, with False, shows that the repeated calls end
        // before reaching it.
        Adapter().InitAds();
        Settle();
        Assert.Equal(1, InitRequests);
        Assert.Equal(1, Lines("orvkit: ads iron init ads"));
        Assert.Equal(new[] { "orvkit: ads iron checkInit isCallInit=False" }, LogLines("checkInit"));
        Assert.Equal(1, Lines("orvkit: ads iron init ironsdk"));
        Assert.True(AdsIron.isInitAds && AdsIron.isCallInit);
    }

    [Fact]
    public void The_success_step_reaches_the_orchestrator_once_a_tenth_of_a_second_later()
    {
        PlayerPrefsBase.Instance.setInt("mem_ss_consent_ir", 1);
        var ad = Adapter();
        ad.InitAds();
        Host.RunUntil("the SDK reports its start", () => ad.isAdsInited, 120);
        Assert.Equal(1, Lines("orvkit: ads iron SdkInitializationCompletedEvent"));
        // Five more frames do not deliver the success step; the queue clock has to advance by a
        // tenth of a second.
        Host.Step(5);
        Assert.DoesNotContain("networks ready", Effects());
        QueueSeconds(0.1f);
        Assert.Equal(new[] { "networks ready" }, Effects());
    }

    [Theory]
    [InlineData("", "Initialization error: code 505")]
    [InlineData(AppKey, "Initialization error: code 508")]
    public void A_failed_start_is_logged_and_never_retried(string appKey, string line)
    {
        LevelPlaySdk.FailInit = appKey.Length > 0;
        PlayerPrefsBase.Instance.setInt("mem_ss_consent_ir", 1);
        var ad = Adapter(appKey: appKey);
        ad.InitAds();
        Settle();
        // A consent answer can normally trigger the start, so raising one after the failure checks
        // that it does not cause another attempt.
        GameAdsHelperBridge.RaiseRequestGDPR(1, Accept);
        Settle();
        QueueSeconds(1f);
        Assert.Single(LogLines(line));
        Assert.Equal(1, InitRequests);
        Assert.False(ad.isAdsInited);
        Assert.Empty(Effects());
        ad.loadFull("full_default", Cb);
        ad.loadGift("gift_default", Cb);
        ad.loadBanner("bn_default", Cb);
        Assert.False(ad.showFull("full_default", 0, false, Cb));
        Assert.False(ad.showGift("gift_default", 0, Cb));
        // Five calls yield four failure answers, so a refused call does not always report through
        // its callback; for the two shows the false return is the dependable sign.
        Assert.Equal(Enumerable.Repeat(AD_State.AD_LOAD_FAIL, 4), Got);
    }

    [Fact]
    public void The_pause_flag_reaches_the_SDK()
    {
        Adapter();
        Host.World.SendPause(true);
        Host.World.SendPause(false);
        Assert.Equal(new[] { "onApplicationPause true", "onApplicationPause false" }, LevelPlaySdk.Calls.Where(c => c.StartsWith("onApplicationPause", StringComparison.Ordinal)));
    }
}
