using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>Accepted shows end to end: a scripted network answering from a worker thread, the watchdog and the recoveries.</summary>
public sealed class ShowRequestTests : OrchestratorFixture
{
    readonly AdsHelper _h;
    readonly ScriptedAdapter _net;
    readonly List<AD_State> _got = new();
    readonly GameObject _bg = new("bgFullGift");

    public ShowRequestTests()
    {
        AddQueue();
        _net = Adapter(1, "net");
        _h = Make(x => { x.adsFb = _net; x.bgFullGift = _bg; });
    }

    void Got(AD_State s) { lock (_got) _got.Add(s); }

    string Seen() { lock (_got) return string.Join(" ", _got); }

    /// <summary>Takes the request, starts the show on the network, and counts the ad on screen once the network said it shows.</summary>
    AdShowRequest Show(bool gift, params AD_State[] script)
    {
        var req = gift ? _h.acceptGiftRequest(Got) : _h.acceptFullRequest(Got);
        // a plain interstitial's show step arms the background-close watch
        if (!gift) _h.statuschekAdsFullCloseErr = 1;
        _net.showScript = script;
        var cb = gift ? _h._cbGiftShow! : _h._cbFullShow!;
        _bg.SetActive(true);
        bool started = gift ? _net.showGift("gift_x", 0f, s => { if (s == AD_State.AD_SHOW) _h.markOnScreen(req); cb(s); })
                            : _net.showFull("full_x", 0f, false, s => { if (s == AD_State.AD_SHOW) _h.markOnScreen(req); cb(s); });
        Assert.True(started);
        _net.WaitReports();
        Host.Step();
        return req;
    }

    void RealSeconds(float s)
    {
        AdvanceQueueClock((long)(s * 1000));
        Host.Step();
    }

    /// <summary>Format, the network's reports, and what the requester hears (the watchdog adds the rest).</summary>
    [Theory]
    [InlineData(false, "AD_SHOW,AD_CLOSE", "AD_SHOW AD_CLOSE")]                                  // fill
    [InlineData(false, "AD_SHOW_FAIL", "AD_SHOW_FAIL")]                                          // no fill
    [InlineData(false, "AD_SHOW,AD_CLOSE,AD_CLOSE,AD_SHOW_FAIL", "AD_SHOW AD_CLOSE")]            // a duplicate end: one seen
    [InlineData(false, "", "AD_SHOW_MISS_CB AD_SHOW_FAIL")]                                      // silence: the watchdog at 15 s
    [InlineData(false, "AD_SHOW", "AD_SHOW AD_SHOW_MISS_CB AD_CLOSE")]                            // shown, never closed: at 120 s
    [InlineData(true, "AD_SHOW,AD_REWARD_OK,AD_CLOSE", "AD_SHOW AD_REWARD_OK AD_CLOSE")]
    [InlineData(true, "", "AD_SHOW_MISS_CB AD_SHOW_FAIL")]
    [InlineData(true, "AD_SHOW,AD_REWARD_OK", "AD_SHOW AD_REWARD_OK AD_SHOW_MISS_CB AD_CLOSE")]
    public void The_requester_hears_one_end_whatever_the_network_does(bool gift, string script, string expected)
    {
        Time.timeScale = 0f;   // the game pauses itself for the ad; the watchdog runs on real time
        var states = script.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<AD_State>).ToArray();
        var wait = WaitOverlay(_h);
        var req = Show(gift, states);
        RealSeconds(14.9f);
        RealSeconds(0.2f);
        RealSeconds(120f);
        RealSeconds(300f);
        Assert.Equal(expected, Seen());
        Assert.True(req.ended);
        Assert.True(gift ? _h.isGiftCallMissCB : _h.isFullCallMissCB);
        if (expected.Contains("MISS_CB"))
        {
            // the watchdog's end drops everything the show held
            Assert.Equal(0, _h.count4AdShowing);
            Assert.Equal(0, _h.statusAds2);
            Assert.Equal((0, 0, 0), (_h.statuschekAdsFullOpenErr, _h.statuschekAdsFullCloseErr, _h.statuschekAdsGiftErr));
            Assert.False(_bg.activeSelf);
            Assert.False(wait.activeSelf);   // and closes the waiting overlay
            Assert.Equal(0f, Sdk.tShowWaitShowfull);
        }
    }

    [Fact]
    public void The_watchdog_waits_fifteen_seconds_for_the_show()
    {
        Show(false);
        RealSeconds(14.9f);
        Assert.Equal("", Seen());
        RealSeconds(0.1f);
        Assert.Equal("AD_SHOW_MISS_CB AD_SHOW_FAIL", Seen());
    }

    [Fact]
    public void A_chained_second_ad_ends_in_the_second_forms_and_a_late_report_changes_nothing()
    {
        var req = Show(false, AD_State.AD_SHOW);
        req.chained = true;
        _h.statusAds2 = 2;
        RealSeconds(120f);
        Assert.Equal("AD_SHOW AD_SHOW_MISS_CB AD_CLOSE2", Seen());
        _h._cbFullShow!(AD_State.AD_CLOSE);
        _h.statusAds2 = 0;
        _h.waitStatusAdsShowErr();
        _h.waitCheckCbFullErr();
        Assert.Equal("AD_SHOW AD_SHOW_MISS_CB AD_CLOSE2", Seen());
        Assert.Equal(0, _h.count4AdShowing);
    }

    [Fact]
    public void A_watch_armed_for_one_request_leaves_the_next_alone()
    {
        Show(false, AD_State.AD_SHOW_FAIL);
        _got.Clear();
        RealSeconds(10f);
        var second = Show(false, AD_State.AD_SHOW);
        RealSeconds(6f);     // the first request's 15 s mark
        RealSeconds(100f);   // and its 120 s mark
        Assert.Equal("AD_SHOW", Seen());
        Assert.False(second.ended);
        Assert.Equal(1, _h.count4AdShowing);
    }

    [Fact]
    public void The_interstitial_watch_leaves_a_rewarded_request_alone()
    {
        Show(false);
        RealSeconds(5f);
        var gift = Show(true);
        RealSeconds(10f);    // the interstitial's 15 s mark
        Assert.Equal("AD_SHOW_MISS_CB AD_SHOW_FAIL", Seen());
        Assert.False(gift.ended);
        Assert.Equal(1, _h.statuschekAdsGiftErr);
        RealSeconds(5f);     // the rewarded one's own mark
        Assert.True(gift.ended);
    }

    [Fact]
    public void Pause_resume_and_the_close_recovery()
    {
        Show(false, AD_State.AD_SHOW);
        Assert.Equal(1, _h.statuschekAdsFullCloseErr);
        Assert.Equal(1, _h.count4AdShowing);

        // background and back: the resume clears it, the later recovery sends nothing
        Host.World.SendPause(true);
        Assert.Equal(2, _h.statuschekAdsFullCloseErr);
        Host.World.SendPause(false);
        Assert.Equal(0, _h.statuschekAdsFullCloseErr);
        _h.waitStatusAdsCloseErr();
        Assert.Equal("AD_SHOW", Seen());

        // background, and the recovery runs while it is still 2
        _h.statuschekAdsFullCloseErr = 1;
        Host.World.SendPause(true);
        _h.waitStatusAdsCloseErr();
        Assert.Equal("AD_SHOW AD_CLOSE", Seen());
        Assert.Equal(0, _h.count4AdShowing);
        Assert.Equal(0, _h.statuschekAdsFullCloseErr);
        _h.waitStatusAdsCloseErr();
        RealSeconds(200f);
        Assert.Equal("AD_SHOW AD_CLOSE", Seen());
    }

    [Fact]
    public void The_rewarded_watch_state_follows_the_interstitial_ones()
    {
        var req = Show(true, AD_State.AD_SHOW);
        Assert.Equal(1, _h.statuschekAdsGiftErr);
        Host.World.SendPause(true);
        Assert.Equal(2, _h.statuschekAdsGiftErr);
        _h.waitStatusAdsCloseErr();
        Assert.Equal("AD_SHOW AD_CLOSE", Seen());
        Assert.True(req.ended);
        Assert.Equal(0, _h.count4AdShowing);
    }

    [Fact]
    public void The_show_recovery_ends_a_request_that_never_started()
    {
        Show(false);
        Show(true);
        _h.waitStatusAdsShowErr();
        Assert.Equal("AD_SHOW_MISS_CB AD_SHOW_FAIL AD_SHOW_MISS_CB AD_SHOW_FAIL", Seen());
        Assert.Equal((0, 0), (_h.statuschekAdsFullOpenErr, _h.statuschekAdsGiftErr));
        RealSeconds(200f);
        Assert.Equal(4, _got.Count);
    }

    [Fact]
    public void A_requester_that_throws_does_not_stop_the_end()
    {
        var req = _h.acceptFullRequest(_ => throw new InvalidOperationException("game bug"));
        _h.markOnScreen(req);
        RealSeconds(15f);
        Assert.True(req.ended);
        Assert.Equal(0, _h.count4AdShowing);
        Assert.NotEmpty(LogLines("requester callback threw"));
    }
}
