using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Game;

/// <summary>The guard's states as the game flow writes and reads them.</summary>
public enum PolicemanState { Checking = 0, Trading = 1, Leaving = 2, Returning = 3, Waiting = 4, Arresting = 5, Resting = 6 }

/// <summary>
/// The ad mediation as the game calls it. <see cref="GameSeams.Ads"/> null means the mediation has
/// no instance yet (every ad call then does nothing).
/// </summary>
public interface IGameAdsHelper
{
    bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, bool isWaitAd,
        bool isHideBtClose, bool ischecknumover, AdCallBack? cb, bool isCheckDeltaTime, bool isAllowShow2);
    int showGift(string placement, int lv, bool isShowWait, AdCallBack? cb, bool isHideBtClose, bool isAllowShow2, bool isautoClosentfullwhenClick);
    void loadGift4ThisTurn(string placement, int lv, AdCallBack? cb);
    void showBanner(string placement, AD_BANNER_POS location, int orien, int flagCollapse, float width, float maxH, float _dxCenter, int dfFlagShow, int lvShow);
    void hideBanner(int type, bool isOnlyBn);
}

/// <summary>
/// A mediation that has nothing to show: interstitials are not taken, rewarded ads are refused
/// with −2 (no network could show). Preloads go to the SDK's orchestrator when it has one.
/// </summary>
public class NoAdsHelper : IGameAdsHelper
{
    /// <summary>Preference of the mediation's running count of ads shown.</summary>
    public const string MemCountToShow = "mem_count_to_show";

    public readonly List<string> Calls = new();

    public virtual bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, bool isWaitAd,
        bool isHideBtClose, bool ischecknumover, AdCallBack? cb, bool isCheckDeltaTime, bool isAllowShow2)
    {
        Calls.Add("showFull:" + placement);
        return false;
    }

    public virtual int showGift(string placement, int lv, bool isShowWait, AdCallBack? cb, bool isHideBtClose, bool isAllowShow2, bool isautoClosentfullwhenClick)
    {
        Calls.Add("showGift:" + placement);
        return -2;
    }

    public virtual void loadGift4ThisTurn(string placement, int lv, AdCallBack? cb)
    {
        Calls.Add("loadGift4ThisTurn:" + placement);
        AdsSeams.Orchestrator?.loadGift4ThisTurn(placement, lv, cb);
    }

    public virtual void showBanner(string placement, AD_BANNER_POS location, int orien, int flagCollapse, float width, float maxH, float _dxCenter, int dfFlagShow, int lvShow)
        => Calls.Add("showBanner");

    public virtual void hideBanner(int type, bool isOnlyBn) => Calls.Add("hideBanner");
}

/// <summary>Attribution events of the game, formatted and handed to the SDK's attribution helper.</summary>
public static class AppsFlyerHelperCustom
{
    public static void logEvent(string eventName, params object[]? args)
    {
        var name = args is null || args.Length == 0 ? eventName : string.Format(System.Globalization.CultureInfo.InvariantCulture, eventName, args);
        // the line is made only when it is written
        if (GameManager.ENABLE_LOGGING) GameManager.Log("Appsflyer logEvent: " + name);
        try { TunnelRun.Sdk.AppsFlyerHelperScript.logEvent(name, null); }
        catch (Exception e) { Debug.LogWarning("[AppsFlyerHelperCustom] " + e.Message); }
    }
}
