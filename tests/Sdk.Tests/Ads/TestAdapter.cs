/*
 * Gives tests a concrete adapter to derive from: loads do nothing and never invoke their callback,
 * and the plain banner, full and gift shows return false, meaning refused. A test overrides just
 * the calls it wants to observe or script.
 */
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>An adapter that serves nothing of its own: every optional format keeps the base behaviour.</summary>
public class TestAdapter : AdsBase
{
    public override string getname() => "test";
    public override void tryLoadBanner(AdPlacementBanner adpl) { }
    public override void loadBanner(string placement, AdCallBack? cb) { }
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP) => false;
    public override void hideBanner() { }
    public override void destroyBanner() { }
    public override void clearCurrFull(string placement) { }
    public override void tryLoadFull(AdPlacementFull adpl) { }
    public override void loadFull(string placement, AdCallBack? cb) { }
    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => false;
    public override void clearCurrGift(string placement) { }
    public override void tryloadGift(AdPlacementFull adpl) { }
    public override void loadGift(string placement, AdCallBack? cb) { }
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => false;
    /// <summary>
    /// Initialising enables the adapter at once, so a test that needs a disabled one has to clear
    /// isEnable afterwards.
    /// </summary>
    public override void InitAds() => isEnable = true;
    /// <summary>
    /// Counts AdsAwake calls, so a test can tell whether and how often the adapter was woken.
    /// </summary>
    public int awakeCalls;
    public override void AdsAwake() => awakeCalls++;
}
