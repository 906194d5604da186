using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>The AdMob adapter's price floors from remote config (the adapter implements it).</summary>
public interface IAdsRemoteFloors
{
    void checkFloorInitRemote();
}

/// <summary>Networks with one placement per format rebuilt from the rule set's ids (myTarget, Yandex).</summary>
public interface IAdsSinglePlacements
{
    void initBanner();
    void initFull();
    void initGift();
}

/// <summary>Call forms of the orchestrator kept for the SDK's callers.</summary>
public partial class AdsHelper
{
    /// <summary>The int-flag form of the SDK's callers: non-zero is true.</summary>
    public bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, int isWaitAd,
        int isHideBtClose, int ischecknumover, AdCallBack? cb, int isCheckDeltaTime, int isAllowShow2)
        => showFull(placement, level, countLose, typeShowImg, typeShowOnPlaying, isWaitAd != 0, isHideBtClose != 0, ischecknumover != 0, cb, isCheckDeltaTime != 0, isAllowShow2 != 0);
}
