namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>Formats the AdMob adapter does not serve yet: banners and rewarded answer "nothing".</summary>
public sealed partial class AdsAdmobMy
{
    public override void tryLoadBanner(AdPlacementBanner adpl) { }
    public override void loadBanner(string placement, AdCallBack? cb) { }
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP) => false;
    public override void hideBanner() { }
    public override void destroyBanner() { }
    public override void clearCurrGift(string placement) { }
    public override void tryloadGift(AdPlacementFull adpl) { }
    public override void loadGift(string placement, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => false;
}
