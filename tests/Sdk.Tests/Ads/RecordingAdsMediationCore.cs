/*
 * Replaces the ads orchestrator and its network adapters in tests. Command methods pass their name
 * and arguments to SeamRecorder, under "AdsHelper" here and under the adapter's own name further
 * down, while queries answer from properties a test sets first. Placement records are created on
 * demand and kept per instance, and the last interstitial callback is held so a test can invoke it
 * afterwards. The adapters funnel their settings through one Record helper, whose recorder name
 * the AdMob subclass sets in its constructor.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>Records what it is asked and answers from settable values: the orchestrator as tests of its neighbours see it.</summary>
public class RecordingAdsMediationCore : IAdsMediationCore
{
    float _price;
    /// <summary>
    /// Filled by getCfAdsPlacement alone. Keys compare ordinally, so "Full_x" and "full_x" are two
    /// placements.
    /// </summary>
    readonly Dictionary<string, AdCfPlacement> _placements = new(StringComparer.Ordinal);

    public virtual void configWithRegion(bool isFromFir) => SeamRecorder.Record("AdsHelper", nameof(configWithRegion), isFromFir);
    public float FbntFullECPMdefault
    {
        get => _price;
        // The only property here whose setter is recorded: the value is stored first, then logged
        // as "set_FbntFullECPMdefault". Reading it leaves no record.
        set { _price = value; SeamRecorder.Record("AdsHelper", "set_" + nameof(FbntFullECPMdefault), value); }
    }

    public ObjectAdsCf currConfig { get; set; } = new("default", null);
    public bool isShowFulled { get; set; }
    public int count4AdShowing { get; set; }
    public int isNewlogFirtOpen { get; set; } = -1;
    public GameObject? obWaitAd { get; set; }
    public AdsBase? adsAdmobMyLower { get; set; }
    /// <summary>Answer of <see cref="isShowOpenAds"/> with isShowFirst true (false gives 1 when this is above 0).</summary>
    public int ShowOpenAdsFirst { get; set; }
    /// <summary>Placements whose interstitial is ready.</summary>
    public HashSet<string> FullReady { get; } = new(StringComparer.Ordinal);
    /// <summary>Answer of <see cref="showFull"/>.</summary>
    public bool ShowFullAnswer { get; set; }
    /// <summary>The callback of the last <see cref="showFull"/>, so a test can play the ad's states.</summary>
    public AdCallBack? LastShowFullCallback { get; private set; }

    /// <summary>
    /// With ShowOpenAdsFirst at 2 the answers are 2 for true and 1 for false; at 0 or below both
    /// are 0.
    /// </summary>
    public int isShowOpenAds(bool isShowFirst) => ShowOpenAdsFirst <= 0 ? 0 : isShowFirst ? ShowOpenAdsFirst : 1;

    public AdCfPlacement? getCfAdsPlacement(string pl, int dfValue)
    {
        // A known placement wins over dfValue, even a negative one: asking with 1 and later with 5
        // gives the same object, its flagShow still 1 unless a test changed it.
        if (_placements.TryGetValue(pl, out var p)) return p;
        // A negative default only looks: nothing is stored, so a later call with 0 or more can
        // still create the placement.
        if (dfValue < 0) return null;
        // The stored and the returned object are the same, so a test's edits to it show up in
        // later calls.
        return _placements[pl] = new AdCfPlacement { flagShow = dfValue };
    }

    public bool isFull4Show(string placement, bool isOpenAds, bool isAll)
    {
        // The prefix is added before the lookup, so "default" and "full_default" both match the
        // entry "full_default". An entry put into FullReady without the prefix can never match.
        // The two flags have no effect on the answer.
        if (!placement.StartsWith("full_", StringComparison.Ordinal)) placement = "full_" + placement;
        return FullReady.Contains(placement);
    }

    /// <summary>
    /// The callback itself goes into the record and is not invoked, so a load started here does not
    /// finish by itself.
    /// </summary>
    public void loadFull4ThisTurn(string placement, bool isSplash, int level, int typeImg, bool ischecknumover, AdCallBack? cb)
        => SeamRecorder.Record("AdsHelper", nameof(loadFull4ThisTurn), placement, isSplash, level, typeImg, ischecknumover, cb);
    public void loadGift4ThisTurn(string placement, int level, AdCallBack? cb)
        => SeamRecorder.Record("AdsHelper", nameof(loadGift4ThisTurn), placement, level, cb);
    public bool isFullLoadWhenClose { get; set; }
    public bool isGiftLoadWhenClose { get; set; }
    public int levelCurr4Full { get; set; } = 1;
    public int levelCurr4Gift { get; set; } = 1;
    public int statusLogicIron { get; set; } = 1;
    public void checkCampain(bool changed) => SeamRecorder.Record("AdsHelper", nameof(checkCampain), changed);
    public void loadNative(string placement, bool flag) => SeamRecorder.Record("AdsHelper", nameof(loadNative), placement, flag);

    public bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, int isWaitAd,
        int isHideBtClose, int ischecknumover, AdCallBack? cb, int isCheckDeltaTime, int isAllowShow2)
    {
        // The callback is recorded as the text "cb" or as null, so an expected record needs no
        // reference to the delegate, only whether one was given.
        SeamRecorder.Record("AdsHelper", nameof(showFull), placement, level, countLose, typeShowImg, typeShowOnPlaying, isWaitAd,
            isHideBtClose, ischecknumover, cb is null ? null : "cb", isCheckDeltaTime, isAllowShow2);
        // Replaced on every call, also by null, so a test must read it before the next showFull.
        // Nothing here invokes it; the test plays the states itself.
        LastShowFullCallback = cb;
        return ShowFullAnswer;
    }

    public void showBannerRect(string placement, AD_BANNER_POS location, float width, int maxH, float dxCenter, float dyVertical, int dfFlagShow)
        => SeamRecorder.Record("AdsHelper", nameof(showBannerRect), placement, location, width, maxH, dxCenter, dyVertical, dfFlagShow);
    public void hideBannerRect() => SeamRecorder.Record("AdsHelper", nameof(hideBannerRect));
    public void checkChangeSpecialCon() => SeamRecorder.Record("AdsHelper", nameof(checkChangeSpecialCon));
    public Dictionary<string, ObjectAdsCf>? dicRegionWait4Campain { get; set; }
    public int useNativeCollapse { get; set; }
    public int isNtclCloseWhenClick { get; set; }
    public void parserConfigAdsPlacement(string text) => SeamRecorder.Record("AdsHelper", nameof(parserConfigAdsPlacement), text);
    public AdsBase? adsAdmobMy { get; set; }
    public AdsBase? adsApplovinMax { get; set; }
    public AdsBase? adsApplovinMaxMy { get; set; }
    public AdsBase? adsIron { get; set; }
    public AdsBase? adsFb { get; set; }
}

/// <summary>An adapter that records the remote configuration's settings under its name.</summary>
public class RecordingNetworkAdapter : TestAdapter, IAdsNetworkConfig
{
    /// <summary>
    /// Read at each call, so a change applies to later records only.
    /// </summary>
    public string recordAs = "Adapter";
    protected void Record(string method, object? arg) => SeamRecorder.Record(recordAs, method, arg);
    public void setCfNtFull(string text) => Record(nameof(setCfNtFull), text);
    public void setCfNtFullFbExcluse(string text) => Record(nameof(setCfNtFullFbExcluse), text);
}

/// <summary>The AdMob adapter's remote settings, recorded.</summary>
public sealed class RecordingAdmobAdapter : RecordingNetworkAdapter, IAdsAdmobMy
{
    /// <summary>
    /// Runs after the base field initializer, so it replaces "Adapter"; an object initializer can
    /// still override it.
    /// </summary>
    public RecordingAdmobAdapter() => recordAs = "AdsAdmobMy";
    public void setCfNtCl(string text) => Record(nameof(setCfNtCl), text);
    public void setCfNtClFbExcluse(string text) => Record(nameof(setCfNtClFbExcluse), text);
    public void setCfNtdayClick(string text) => Record(nameof(setCfNtdayClick), text);
    public void setTypeBnnt(int flag) => Record(nameof(setTypeBnnt), flag);
    public void targetTing(string text) => Record(nameof(targetTing), text);
}
