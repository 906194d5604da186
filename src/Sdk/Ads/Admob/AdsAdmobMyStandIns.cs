using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads.Admob
{
    /// <summary>Formats the AdMob adapter does not serve yet: banners answer "nothing".</summary>
    public sealed partial class AdsAdmobMy
    {
        public override void tryLoadBanner(AdPlacementBanner adpl) { }
        public override void loadBanner(string placement, AdCallBack? cb) { }
        public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP) => false;
        public override void hideBanner() { }
        public override void destroyBanner() { }
    }
}

namespace TunnelRun.Sdk.Ads.Networks
{
    /// <summary>The Meta bridge, as far as the AdMob adapter's settings reach it: records the exclusion area.</summary>
    public sealed class AdsFbMyBridge : Component
    {
        public static AdsFbMyBridge? Instance { get; private set; }

        static AdsFbMyBridge() => World.WorldReset += () => Instance = null;

        protected override void Awake() { if (Instance is not { } other || !other) Instance = this; }

        public void setCfNtFullFbExcluse(int rows, int columns, string areaExcluse)
            => SeamRecorder.Record(nameof(AdsFbMyBridge), nameof(setCfNtFullFbExcluse), rows, columns, areaExcluse);
    }
}
