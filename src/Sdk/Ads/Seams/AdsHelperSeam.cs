using TunnelRun.Sdk;

namespace TunnelRun.Sdk.Ads;

/// <summary>What the adapters and the rule set use of the ad orchestrator.</summary>
public interface IAdsHelper
{
    void loadFull4ThisTurn(string placement, bool isSplash, int level, int typeImg, bool ischecknumover, AdCallBack? cb);
    void loadGift4ThisTurn(string placement, int level, AdCallBack? cb);
    /// <summary>After a close, reload the same placement rather than the default one.</summary>
    bool isFullLoadWhenClose { get; }
    bool isGiftLoadWhenClose { get; }
    int levelCurr4Full { get; }
    int levelCurr4Gift { get; }
    /// <summary>The ironSource logic switch from remote config (1 on).</summary>
    int statusLogicIron { get; }

    // What the banner-serving adapters read and call; an orchestrator without banners keeps the defaults.
    /// <summary>Banners may be on screen now.</summary>
    bool isShowBanner => false;
    /// <summary>The network type whose banner is showing; -1 for none.</summary>
    int bnCurrShow => -1;
    /// <summary>A network finished starting: banners asked for before are shown now.</summary>
    void onAdsInitSuc() { }
    /// <summary>Hides the banners of every network other than <paramref name="typeAdsShow"/>.</summary>
    void hideOtherBanner(int typeAdsShow) { }
    void onBannerLoadOk(int adsType) { }
    void onBannerLoadFail(int adsType) { }
    /// <summary>Placements of the last normal, collapsible and rectangle banner requests.</summary>
    string memPlacementBn => "";
    string memPlacementCl => "";
    string memPlacementRect => "";
    /// <summary>Position of the last normal banner request.</summary>
    AD_BANNER_POS bnPos => AD_BANNER_POS.BOTTOM;
    /// <summary>Height limit of the last banner request; -2 for none.</summary>
    int bnMaxH => -2;
    /// <summary>The collapsible banner is open over the screen.</summary>
    bool isBannerClExpand { get => false; set { } }
    /// <summary>Native collapsibles on screen, counted by the network that shows them.</summary>
    int ntclCountShowing { get => 0; set { } }
    /// <summary>1 while a native collapsible stands in for the normal banner.</summary>
    int statusShowBannerAfterCloseNtCl { get => 0; set { } }
    /// <summary>Shows a banner for the placement (flagCollapse above 0 asks for a collapsible kind).</summary>
    void showBanner(string placement, AD_BANNER_POS location, int orien, int flagCollapse, int width, int maxH, float _dxCenter, int dfFlagShow, int lvShow) { }
    /// <summary>Hides the normal banners and, unless isOnlyBn, the native collapsible.</summary>
    void hideBanner(int type, bool isOnlyBn) { }
    void hideBannerCollapse(bool isDestroy) { }
    /// <summary>A native collapsible closed: the next banner show starts at the network that showed before.</summary>
    void prebannerwhenCloseNtCl() { }
    /// <summary>A native collapsible's state, passed to the game's listeners.</summary>
    void onBnClCb(string placement, AD_State sate) { }
    /// <summary>A full-screen or rewarded ad ended on its network.</summary>
    void onCloseFullGift(bool isFull) { }
    /// <summary>Orientation the native full-screen layouts are loaded for.</summary>
    int bnOrien => 0;
    /// <summary>A native full-screen ad was paid this many micros.</summary>
    void setEcpmNtFull4Fb(long microValue) { }
}

/// <summary>Links of the ad core to its neighbours; each may be absent (null), and every caller tests it.</summary>
public static class AdsSeams
{
    /// <summary>The live ad orchestrator.</summary>
    public static IAdsHelper? Orchestrator { get; set; }

    static AdsSeams() => TunnelRun.Engine.World.WorldReset += Reset;

    /// <summary>Back to no links; also on every world reset.</summary>
    public static void Reset() { Orchestrator = null; }
}
