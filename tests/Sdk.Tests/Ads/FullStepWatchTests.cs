using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// Which interstitial steps arm the background-close watch: a plain interstitial does, a native
/// full-screen one leaves the state as it was (coming back from the background must not end it).
/// </summary>
public sealed class FullStepWatchTests : OrchestratorFixture
{
    /// <summary>Everything loaded, every show taken; the show reports it is on screen.</summary>
    sealed class Taker : TestAdapter
    {
        public override int getFullLoaded(string placement) => 1;
        public override int getNativeFullLoaded(string placement) => 1;
        public override int getNativeIcFullLoaded(string placement) => 1;
        public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) { cb?.Invoke(AD_State.AD_SHOW); return true; }
        public override bool showNativeFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
        { cb?.Invoke(AD_State.AD_SHOW); return true; }
        public override bool showNativeIcFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
        { cb?.Invoke(AD_State.AD_SHOW); return true; }
    }

    [Theory]
    [InlineData(0, 1)]     // AdMob's plain interstitial
    [InlineData(20, 0)]    // AdMob's native full-screen
    [InlineData(60, 0)]    // MAX's native full-screen
    [InlineData(70, 0)]    // Meta's native full-screen
    public void Only_a_plain_interstitial_arms_the_background_close_watch(int step, int armed)
    {
        AddQueue();
        var h = Make(x =>
        {
            x.adsAdmob = x.adsAdmobMy = new GameObject("a").AddComponent<Taker>();
            x.adsApplovinMaxMy = new GameObject("m").AddComponent<Taker>().With(t => t.adsType = 60);
            x.adsFb = new GameObject("f").AddComponent<Taker>().With(t => t.adsType = 1);
        });
        var cf = h.currConfig;
        cf.fullLevelStart = cf.fullSessionStart = 0;
        cf.fullTimeStart = cf.fullDeltatime = 0;
        cf.fullDefaultNumover = 0;
        cf.fullFlagFor2vscl = 0;
        cf.full2TypeShow = 0;
        cf.fullStepShowCircle.Clear();
        SetIds(cf.fullStepShowRe, step.ToString(System.Globalization.CultureInfo.InvariantCulture));
        h.countFullShowOfDay = 10;
        h.timeOpenGame = 1;
        h.tFullShow = 0;

        Assert.True(h.showFull("sleep", 1, 0, 0, 0, false, false, false, null, false, false));
        Host.Step();
        Assert.Equal(1, h.count4AdShowing);
        Assert.Equal(armed, h.statuschekAdsFullCloseErr);
        // to the background and back: only an armed watch changes
        Host.World.SendPause(true);
        Assert.Equal(armed * 2, h.statuschekAdsFullCloseErr);
    }
}
