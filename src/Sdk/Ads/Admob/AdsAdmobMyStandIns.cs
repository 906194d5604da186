namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>Formats the AdMob adapter does not serve yet: banners answer "nothing".</summary>
public sealed partial class AdsAdmobMy
{
    public override void tryLoadBanner(AdPlacementBanner adpl) { }
    public override void loadBanner(string placement, AdCallBack? cb) { }
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP) => false;
    public override void hideBanner() { }
    public override void destroyBanner() { }
}
