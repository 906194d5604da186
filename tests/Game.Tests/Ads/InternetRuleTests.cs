/*
 * Exercises how the game manager decides whether the device is online and whether to show the
 * no-internet popup. The rule tests write counters and remote config, then pass the network state
 * straight into ShouldShowPopupNoInternet, so they need neither frames nor a server. The request
 * tests point InternetCheckUrl at a loopback server, collect the callbacks of HasInternet in a
 * list and advance frames by hand until an answer arrives. The address and the reachability
 * override are static, so each test starts with an empty address and both are reset afterwards.
 */
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Flow;
using TunnelRun.Tests;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Game.Tests.Ads;

/// <summary>The internet test against a loopback server and the rule of the no-internet popup.</summary>
public sealed class InternetRuleTests : IDisposable
{
    readonly FlowScene scene;

    public InternetRuleTests()
    {
        // Step 29 counts as past the tutorial for the popup rule, while the rows with step 20 pass
        // only when the config allows the popup in the tutorial.
        scene = new FlowScene(tutorial: 29);
        // With an empty address the device's network state answers, so no request leaves until a
        // test sets a loopback address.
        GameManager.InternetCheckUrl = "";
    }

    public void Dispose()
    {
        GameManager.InternetCheckUrl = "";
        // The override is static and would otherwise decide the answers of later tests.
        SystemInfo.ReachabilityOverride = null;
        scene.Dispose();
        scene.DeleteFolder();
    }

    GameManager Gm => scene.Game;

    /// <summary>
    /// Writes the JSON by hand, with doubled braces standing for literal ones. The flag is spelled
    /// out because C# would format a bool as "True", which JSON does not accept.
    /// </summary>
    static void Config(int sessions, int totalAds, int noNetCalls, int sessionAds, bool inTutorial)
        => RemoteConfigure.CFShowPopupCheckInternetString =
            $"{{\"CountSession\":{sessions},\"CountTotalAdsShow\":{totalAds},\"CountCallShowAdsWhenNoInternet\":{noNetCalls},\"CountTotalAdsShownEachSession\":{sessionAds},\"CanShowInTutorial\":{(inTutorial ? "true" : "false")}}}";

    // sessions ≥ 2 or ads this session < 1; total ads < 5; calls without internet ≥ 3; tutorial per the flag
    [Theory]
    [InlineData(2, 4, 3, 1, 29, false, true)]
    [InlineData(1, 4, 3, 0, 29, false, true)]
    [InlineData(1, 4, 3, 1, 29, false, false)]
    [InlineData(2, 5, 3, 0, 29, false, false)]
    [InlineData(2, 4, 2, 0, 29, false, false)]
    [InlineData(2, 4, 3, 0, 20, false, false)]
    [InlineData(2, 4, 3, 0, 20, true, true)]
    public void The_popup_rule_offline(int sessions, int totalAds, int noNetCalls, int sessionAds, int step, bool canShowInTutorial, bool expected)
    {
        // The thresholds stay fixed while the rows move the counters around them. In the second
        // row one session is below 2, but 0 ads this session is below 1, so the popup shows. In
        // the fourth row only the total fails, since 5 ads are not fewer than 5.
        Config(2, 5, 3, 1, canShowInTutorial);
        PlayerPrefsUtil.CountSessionCheckShowPopupInternet = sessions;
        PlayerPrefs.SetInt(AdsHelper.MemCountToShow, totalAds);
        PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet = noNetCalls;
        Gm.CountTotalAdsShownEachSession = sessionAds;
        TutorialManager.TutorialIndex = step;
        Assert.Equal(expected, Gm.ShouldShowPopupNoInternet(hasInternet: false));
        // The same counters give no popup while online, even in the rows that pass offline.
        Assert.False(Gm.ShouldShowPopupNoInternet(hasInternet: true));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("{\"CountSession\":-1}")]
    public void With_the_defaults_the_popup_shows_offline_only_for_tapjoy_users(string config)
    {
        RemoteConfigure.CFShowPopupCheckInternetString = config;
        // An empty text, broken JSON and a negative count must each leave the limit at 1000 calls
        // rather than throw.
        Assert.Equal(1000, RemoteConfigure.CFShowPopupCheckInternet.CountCallShowAdsWhenNoInternet);
        PlayerPrefsUtil.CountSessionCheckShowPopupInternet = 50;
        // One call short of the limit of 1000.
        PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet = 999;
        Assert.False(Gm.ShouldShowPopupNoInternet(false));
        // Now the call count is well past 1000 and the session count is 50, yet the popup stays
        // away: under the defaults these two counters are not enough.
        PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet = 5000;
        Assert.False(Gm.ShouldShowPopupNoInternet(false));
    }

    [Theory]
    [InlineData("TapJoy_int", true, true)]
    [InlineData("tapjoy", true, true)]
    [InlineData("tapjoy", false, false)]
    [InlineData("", true, false)]
    [InlineData("organic", true, false)]
    [InlineData(null, true, false)]
    public void Tapjoy_users_see_the_popup_whenever_they_are_offline(string? source, bool switchOn, bool expected)
    {
        if (source is not null) SdkRoot.Make(mediaSource: source);   // without an SDK root the source is unknown
        RemoteConfigure.CFCheckInternetTapjoy = switchOn;
        // The source matches whatever its case and with text after it, as "TapJoy_int" shows, but
        // only while the switch is on. An empty, different or unknown source does not match.
        Assert.Equal(expected, Gm.ShouldShowPopupNoInternet(false));
        Assert.False(Gm.ShouldShowPopupNoInternet(true));
    }

    [Fact]
    public void An_interaction_offline_shows_the_localized_not_connected_popup()
    {
        RemoteConfigure.CFCheckInternetTapjoy = true;
        SystemInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        // the rule says show, but without an SDK root there is no popup to show: nothing, no failure
        Config(2, 5, 3, 1, true);
        // Without an SDK root the source is unknown, so the counters have to carry the rule here:
        // 2 sessions and 3 calls just reach the limits set above.
        PlayerPrefsUtil.CountSessionCheckShowPopupInternet = 2;
        PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet = 3;
        Assert.True(Gm.ShouldShowPopupNoInternet(hasInternet: false));
        // Passes by not throwing, since there is nothing to look at yet.
        Gm.CheckShowPopupInternet();
        // Closes the counter rule: a total below 0 ads cannot occur, and 2 sessions and 3 calls
        // are far from 1000. The popup that follows can only come from the media source.
        Config(1000, 0, 1000, 0, false);
        var sdk = SdkRoot.Make(mediaSource: "tapjoy");
        Assert.Null(sdk.PopupLoseConnection);
        // No frame runs before the popup is read: when the network is unreachable the answer, and
        // so the popup, comes within this call.
        Gm.CheckShowPopupInternet();
        var popup = sdk.PopupLoseConnection!;
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal(ToastLog.Of("notification"), popup.title!.text);
        Assert.Equal(ToastLog.Of("please_check_internet_connection"), popup.msgtxt!.text);
    }

    // ---------------------------------------------------------------- the test itself

    List<bool> Ask(int callers = 1)
    {
        // The list is live, and callbacks keep adding to it after it is returned. Asserting on it
        // without running a frame therefore proves that the answer came at once.
        var answers = new List<bool>();
        for (int i = 0; i < callers; i++) Gm.HasInternet(answers.Add);
        return answers;
    }

    /// <summary>Frames with almost no real time between them, so the test's own clock stays well inside its 10 s.</summary>
    void WaitFor(Func<bool> done, string name)
    {
        // Two clocks run here. Real time gives the server thread room to reply, while game time
        // moves 0.001 s per pass. Ten real seconds at 2 ms a pass are at most about 5000 frames,
        // or 5 s of game time, so the manager's 10 s limit cannot run out during a wait.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("waited for " + name);
            Thread.Sleep(2);
            scene.Host.Frame(0.001f);
        }
    }

    /// <summary>
    /// Accepts more answers than asked for, so that a surplus one fails the caller's comparison
    /// instead of the wait.
    /// </summary>
    void WaitFor(List<bool> answers, int count) => WaitFor(() => answers.Count >= count, "internet answer");

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(500, false)]
    [InlineData(404, false)]
    public void The_answer_is_true_only_for_a_success(int status, bool expected)
    {
        using var server = new LoopbackServer { Responder = _ => new LoopbackReply(status) };
        GameManager.InternetCheckUrl = server.BaseUrl + "generate_204";
        var answers = Ask();
        WaitFor(answers, 1);
        Assert.Equal(new[] { expected }, answers);
        var request = Assert.Single(server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/generate_204", request.Path);
        Assert.Empty(request.Query);
    }

    [Fact]
    public void Callers_during_a_test_share_its_request_and_its_answer_is_reused_for_30_s()
    {
        // The delay keeps the first request unanswered for a while, so the callers really wait on
        // it together.
        using var server = new LoopbackServer { Responder = _ => new LoopbackReply(200, DelayMs: 200) };
        GameManager.InternetCheckUrl = server.BaseUrl;
        var answers = Ask(3);
        WaitFor(answers, 3);
        Assert.Equal(new[] { true, true, true }, answers);
        Assert.Single(server.Requests);
        var again = Ask();
        // No frame has run since asking, so this answer comes from the stored result.
        Assert.Equal(new[] { true }, again);
        Assert.Single(server.Requests);
        // One long frame carries game time past the 30 s for which an answer is kept.
        scene.Host.Frame(31f);
        var later = Ask();
        WaitFor(later, 1);
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(2, Gm.InternetRequestsSent);
    }

    [Fact]
    public void A_page_that_never_answers_is_false_after_10_s()
    {
        using var server = new LoopbackServer { Responder = _ => new LoopbackReply(NoAnswer: true) };
        GameManager.InternetCheckUrl = server.BaseUrl;
        var answers = Ask();
        // The request has to reach the server before the long frames start; otherwise game time
        // could run out before anything was sent.
        WaitFor(() => server.Requests.Count == 1, "request sent");
        // Nine seconds, plus the few milliseconds spent waiting, stay below the limit. The next
        // 1.1 s bring the total just over 10 s.
        for (int i = 0; i < 9; i++) scene.Host.Frame(1f);
        Assert.Empty(answers);
        scene.Host.Frame(1.1f);
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void A_manager_disabled_during_a_test_gives_its_request_up()
    {
        using var server = new LoopbackServer { Responder = _ => new LoopbackReply(NoAnswer: true) };
        GameManager.InternetCheckUrl = server.BaseUrl;
        var dropped = Ask();
        WaitFor(() => server.Requests.Count == 1, "request sent");
        // Disabling forgets both the request and its callers. A caller asking after the manager is
        // enabled again must get a new request, not join the old one.
        Gm.enabled = false;
        Gm.enabled = true;
        var fresh = Ask();
        WaitFor(() => server.Requests.Count == 2, "a fresh request");
        // Eleven seconds outlast the time limit, so the new caller hears false, while the dropped
        // list stays empty because its caller is never answered.
        for (int i = 0; i < 11; i++) scene.Host.Frame(1f);
        Assert.Empty(dropped);
        Assert.Equal(new[] { false }, fresh);
    }

    [Fact]
    public void Offline_the_answer_is_false_at_once_without_a_request()
    {
        using var server = new LoopbackServer();
        GameManager.InternetCheckUrl = server.BaseUrl;
        SystemInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(new[] { false }, Ask());
        // A few frames give a wrongly started request the chance to show up at the server.
        scene.Host.Step(5);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData("http://example.com/generate_204")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void Without_an_allowed_address_the_answer_is_false_without_a_request(string url)
    {
        GameManager.InternetCheckUrl = url;
        // The answer is immediate for a plain http address outside the loopback, for another
        // scheme and for text that is no address. The counter is checked because no server is
        // there to record a request.
        Assert.Equal(new[] { false }, Ask());
        Assert.Equal(0, Gm.InternetRequestsSent);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void Without_an_address_the_device_network_state_answers(NetworkReachability reach, bool expected)
    {
        GameManager.InternetCheckUrl = "";
        SystemInfo.ReachabilityOverride = reach;
        Assert.Equal(new[] { expected }, Ask());
        Assert.Equal(0, Gm.InternetRequestsSent);
    }

    [Fact]
    public void A_callback_that_throws_does_not_stop_the_others()
    {
        using var server = new LoopbackServer { Responder = _ => new LoopbackReply(200) };
        GameManager.InternetCheckUrl = server.BaseUrl;
        // Registered first, so its exception comes before the second callback has had its turn.
        Gm.HasInternet(_ => throw new InvalidOperationException("screen gone"));
        var answers = Ask();
        WaitFor(answers, 1);
        Assert.Equal(new[] { true }, answers);
    }

    [Fact]
    public void A_refused_interstitial_counts_a_call_without_internet_only_when_the_test_fails()
    {
        var ads = ScriptedAds.Make(scene.Host);
        // With nothing to show, the interstitial is refused, and that refusal is what starts the
        // internet test.
        ads.TakeFull = false;
        using var server = new LoopbackServer { Responder = _ => new LoopbackReply(200) };
        GameManager.InternetCheckUrl = server.BaseUrl;
        Gm.ShowFull("sleep");
        // Joins the test that ShowFull began, which tells when it has finished. The single request
        // below proves that both shared it.
        var joined = Ask();
        WaitFor(joined, 1);
        Assert.Equal(new[] { true }, joined);
        Assert.Single(server.Requests);
        Assert.Equal(0, PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet);
        // Being unreachable wins over the true answer stored moments ago, and the count rises
        // within the call, without a frame.
        SystemInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        Gm.ShowFull("sleep");
        Assert.Equal(1, PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet);
    }
}
