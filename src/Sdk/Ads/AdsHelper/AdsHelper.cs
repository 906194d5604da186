/*
 * Holds the shared state of the ad system and drives its start-up. Awake claims Instance,
 * registers the adapters and restores stored values; Start then builds the step lists and calls
 * wrapperInitAds, which reaches initAds at once or after a ten-second wait. initAds starts the
 * networks and the timed FirstLoads, while WaitReady separately marks the system ready and shows
 * the banners that were put off. During play, setIsAdsShowing keeps the on-screen count, and
 * OnApplicationPause moves the watch states that the recovery methods read.
 */
using System.Collections;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// The ad orchestrator: the one entry point for every ad format. It registers the network adapters
/// and loads its rules when created, initialises the networks and starts the timed first loads at
/// start, counts the ads on screen and ends shows whose network never reported their end.
/// </summary>
public partial class AdsHelper : Component
{
    /// <summary>The live orchestrator; cleared where ads are off in the country, so nothing reaches them.</summary>
    public static AdsHelper? Instance { get; internal set; }

    /// <summary>Ads shown over all runs of the app.</summary>
    /// <summary>Preference of the running count of ads shown.</summary>
    public const string MemCountToShow = "mem_count_to_show";
    /// <summary>
    /// Total of ads shown, shared by the whole process: Awake restores it from MemCountToShow and
    /// ResetShared sets it to 0.
    /// </summary>
    public static int countTotalShowAds;

    /// <summary>A network reported the screen rectangle of a banner (adType, rectangle).</summary>
    public static event Action<int, Rect>? CBGetHighBanner;
    /// <summary>An interstitial or rewarded show happened.</summary>
    public static event Action<int>? CBShowFullGift;
    /// <summary>States of collapsible banners, by placement.</summary>
    public static event Action<string, AD_State>? CB4BnCl;

    /// <summary>
    /// C# lets only the declaring class invoke an event, so other classes raise these three through
    /// the methods here. Without subscribers nothing happens.
    /// </summary>
    public static void raiseGetHighBanner(int adType, Rect r) => CBGetHighBanner?.Invoke(adType, r);
    public static void raiseShowFullGift(int type) => CBShowFullGift?.Invoke(type);
    public static void raiseBnCl(string placement, AD_State state) => CB4BnCl?.Invoke(placement, state);

    // ---------------------------------------------------------------- scene settings

    public AdsBase? adsAdmob, adsAdmobMy, adsAdmobMyLower, adsFb, adsIron, adsApplovinMax, adsApplovinMaxMy, adsApplovinMaxLow, adsMyTarget, adsMyYandex, adsToponMe;
    /// <summary>
    /// FirstLoads reads the two Start flags to decide whether an interstitial and a rewarded ad are
    /// loaded at start-up.
    /// </summary>
    public bool isFullLoadStart, isGiftLoadStart, isFullLoadWhenClose, isGiftLoadWhenClose;
    public string OpenAdIdAndroid = "";
    public int LowPoint4LogVipAds = 15;
    public int StepPoint4LogVipAds = 5;
    public GameObject? ImgBgBanner, bgFullGift, obWaitAd;

    // ---------------------------------------------------------------- registry and configuration

    public readonly Dictionary<int, AdsBase> listAds = new();
    /// <summary>
    /// Ids in the order Awake registered them. Dictionary does not promise an enumeration order,
    /// and the fallback lists and network start-up depend on a fixed one.
    /// </summary>
    readonly List<int> _registryOrder = new();
    /// <summary>
    /// The active rules. The init methods remove unusable ids from its step lists directly, so
    /// these lists are working state as well as configuration.
    /// </summary>
    public ObjectAdsCf currConfig = new("default", "default");
    /// <summary>
    /// Rules by placement name, case-sensitive. Callers of getCfAdsPlacement receive the stored
    /// record itself, so a change to its counter is seen by all holders.
    /// </summary>
    public readonly Dictionary<string, AdCfPlacement> listAdCf = new(StringComparer.Ordinal);
    /// <summary>
    /// Rule sets keyed by campaign patterns, held until checkCampain applies or drops them; null
    /// when none are waiting.
    /// </summary>
    public Dictionary<string, ObjectAdsCf>? dicRegionWait4Campain;
    /// <summary>
    /// Built by initListNative and initListBN from the registry; a change to an adapter's isEnable
    /// shows here only after the next rebuild.
    /// </summary>
    public List<AdsBase> listStepShowNative = new(), listStepShowBNCircle = new(), listStepShowBNRe = new();
    public readonly Dictionary<string, long> dicforTimeLoad = new(StringComparer.Ordinal), dicforTimeShow = new(StringComparer.Ordinal);

    // ---------------------------------------------------------------- start-up

    public bool isinitCall, isInitSuc;
    /// <summary>
    /// Each flag asks onAdsInitSuc to show that kind of banner once, with the arguments remembered
    /// in the fields that follow.
    /// </summary>
    public bool isWaitShowBanner, isWaitShowCollapseBanner, isWaitShowRectBanner;
    public string memPlacementBn = "", memPlacementCl = "", memPlacementRect = "";
    public AD_BANNER_POS bnPos, bnCollapsePos, bnRectPos;
    /// <summary>Banner orientation: 0 portrait, 1 landscape.</summary>
    public int bnOrien { get; set; }
    public int bnNmFlagCl, bnWidth, bnClWidth;
    public float bnRectWidth;
    public int bnMaxH = -2, rectMaxH = -2;
    public float bnDxCenter, bnClDxCenter, bnRectDxCenter, bnRectDyVertical;
    /// <summary>
    /// Both in milliseconds from NowReal. The first is the stored time of the first opening, the
    /// second the start of this run.
    /// </summary>
    public long timeOpenGame, timeOpenSession;

    // ---------------------------------------------------------------- showing state

    int _count4AdShowing;
    /// <summary>
    /// A count and not a flag, because ads can overlap: the first one closing must not make the
    /// second look closed.
    /// </summary>
    public int count4AdShowing { get => _count4AdShowing; set => _count4AdShowing = value; }
    /// <summary>
    /// Watch states for shows whose network may stay silent: 0 is no watch, 1 is armed, and 2, used
    /// by the close and rewarded watches, means the app went to the background meanwhile.
    /// </summary>
    public int statuschekAdsFullOpenErr, statuschekAdsFullCloseErr, statuschekAdsFull2OpenErr, statuschekAdsFull2CloseErr, statuschekAdsGiftErr;
    /// <summary>
    /// After a request is accepted these point to its Deliver method, so reports pass the request's
    /// ended check before they reach the requester.
    /// </summary>
    public AdCallBack? _cbFullShow, _cbGiftShow;

    // ---------------------------------------------------------------- counters and levels

    public int countFullShowOfDay, countGiftShowOfDay;
    public int isNewlogFirtOpen = 24;
    public int specialTypeCurr, specialStartCurr, specialEndCurr, fullDeltalTimeCurr;
    public bool isApplySpec;
    public int levelCurr4Full { get; set; }
    public int levelCurr4Gift { get; set; }
    public int level4ApplovinFull { get; set; }
    public int level4ApplovinGift { get; set; }
    public int statusLogicIron { get; set; }

    // ---------------------------------------------------------------- fields of the format paths

    public int useNativeCollapse = 1;
    public bool isShowBanner { get; set; }
    public int statusShowBannerAfterCloseNtCl;
    public bool isPreBannerWhenCloseNtCl;
    public int ntclCountShowing, isNtclCloseWhenClick;
    public bool bnIsCl;
    public int bnCurrShow = -1;
    /// <summary>
    /// Load and show positions per turn. The init methods check idxBNShowCircle against the rebuilt
    /// list, since an index past its end would fail on access.
    /// </summary>
    public int idxBNLoad, stepBNLoad, countBNLoad, idxBNShowCircle, typeBn, typeBnShowing;
    public bool isBannerLoading, isCallReloadBanner;
    public int statusLoadBanner;
    public bool isLoadBannerok;
    public long tbnLoadFail, tbnLoadOk;
    public string imgBanner = "", actionBanner = "";
    public bool isBannerClExpand;
    public int deltaloverCountCl = 100;
    public int stateMybanner;
    public bool isShowBNAdsMob;
    public bool isShowNatie;

    public long tFullShow, tFullImgShow;
    public int deltaloverCountFull = 100;
    public int idxFullLoad, stepFullLoad, countFullLoad, idxFullShowCircle;
    public int fullMemLv4CountLose = -1;
    public int fullStoreCountLose;
    public AdCallBack? _cbFullLoad, _cbFull2Show;
    public long tFull2Show;
    public int deltaloverCountFull2 = 100;
    public int idxFull2Load, countFull2Load, stepFull2Load, idxFull2ShowCircle;
    public int lvFullStepStart = -1, lvFullStepEnd = -1;
    public bool isShowFulled { get; set; }
    public int statusAds2;
    public int fullRwNumTotal, fullRwNumSession;
    /// <summary>
    /// Held in milliseconds, though the preference stores seconds.
    /// </summary>
    public long fullRwTimeShow;
    public bool fullRwFlagCount;
    public long tShowAdsCheckContinue;
    public int typeFullGift;
    public string nameShowFullGift = "";
    public int StatusShowiso, typeNtFull2;

    public int FbntFullECPMCurr;
    public float FbntFullECPMAverage;
    public int FbntFullECPMCountAverage;
    public float FbntFullECPMdefault { get; set; } = 0.8f;
    public int isNtfullNewId;

    public bool giftIsloadWhenErr;
    public long tGiftShow;
    public int idxGiftLoad, stepGiftLoad, countGiftLoad, idxGiftShowCircle;
    public AdCallBack? _cbGiftLoad;

    /// <summary>
    /// True on a second component created while another holds Instance; Start, OnDestroy and the
    /// pause hook then do nothing, so it cannot disturb the live one.
    /// </summary>
    bool _inert;

    /// <summary>
    /// The static constructor runs once per process, so the reset is subscribed a single time
    /// however many components are created.
    /// </summary>
    static AdsHelper() => World.WorldReset += ResetShared;

    static PlayerPrefsBase Prefs => PlayerPrefsBase.Instance;

    /// <summary>Whether the install's media source is the one the alias names; false without the attribution service.</summary>
    static bool SameSource(string alias) => AppsFlyerHelperScript.Instance is { } af && af.checkSameSource(alias);

    /// <summary>Drops the instance, the shared count and every event subscriber (a new world, or a test).</summary>
    public static void ResetShared()
    {
        // Static members outlive a world. Events left uncleared would keep calling, and keep in
        // memory, subscribers from the old one.
        Instance = null;
        countTotalShowAds = 0;
        CBGetHighBanner = null;
        CBShowFullGift = null;
        CB4BnCl = null;
    }

    /// <summary>The gates' wall clock (the device's local time); the UTC clock when the device cannot answer.</summary>
    static long NowReal()
    {
        try { return GameHelperAndroid.CurrentTimeMilisReal(); }
        catch (Exception) { return SdkUtil.CurrentTimeMilis(); }
    }

    // ---------------------------------------------------------------- creation and start

    protected override void Awake()
    {
        if (Instance != null) { _inert = true; return; }
        Instance = this;

        // Slot 0 is filled with adsAdmobMy, and only if adsAdmob is set too; with either missing,
        // id 0 stays unregistered. The order of these calls is the order in which networks are
        // initialised and fallbacks are listed.
        Register(0, adsAdmob != null ? adsAdmobMy : null);
        Register(1, adsFb);
        Register(10, adsAdmobMyLower);
        Register(3, adsIron);
        Register(6, adsApplovinMax);
        Register(60, adsApplovinMaxMy);
        Register(11, adsApplovinMaxLow);
        Register(8, adsMyTarget);
        Register(9, adsMyYandex);
        Register(12, adsToponMe);

        countTotalShowAds = Prefs.getInt(MemCountToShow, 0);
        useNativeCollapse = Prefs.getInt("cf_use_native_cl", 1);
        isNtclCloseWhenClick = Prefs.getInt("cf_ntcl_clos_w_click", 0);
        fullRwNumTotal = Prefs.getInt("mem_num_fullrw", 0);
        // The long factor matters: 1,700,000,000 seconds times 1000 does not fit in 32 bits.
        fullRwTimeShow = Prefs.getInt("mem_fullrw_tshow", 0) * 1000L;
        FbntFullECPMCurr = Prefs.getInt("fbntfull_ecpm_curr", 0);
        FbntFullECPMAverage = Prefs.getInt("fbntfull_ecpm_average", 0);
        FbntFullECPMCountAverage = Prefs.getInt("fbntfull_ecpm_countaverage", 0);

        currConfig = new ObjectAdsCf("default", "default");
        // Must come before the daily counts are read from currConfig at the end of this method.
        currConfig.loadFromPlayerPrefs();

        count4AdShowing = 0;
        typeBnShowing = -1;
        isShowBNAdsMob = false;
        // The count is already 0 and cannot go lower, so the effect here is that GameHelper
        // updates its own flag.
        setIsAdsShowing(false);
        isShowFulled = false;
        isInitSuc = false;
        isWaitShowBanner = false;
        ntclCountShowing = 0;

        long now = NowReal();
        timeOpenSession = now;
        long stored = Prefs.getInt("mem_topen_game", -1);
        // The stored second is used only if it lies in the past: 1000 becomes 1,000,000 ms. If it
        // is absent (-1), or the device clock now reads earlier, the first opening is set to now
        // and stored again.
        if (stored >= 0 && now > stored * 1000L) timeOpenGame = stored * 1000L;
        else
        {
            timeOpenGame = now;
            // Stored as seconds to fit an int preference; the clamp keeps an extreme clock value
            // from wrapping in the cast.
            Prefs.setInt("mem_topen_game", (int)Math.Clamp(now / 1000L, int.MinValue, int.MaxValue));
        }

        listStepShowBNCircle = new List<AdsBase>();
        listStepShowBNRe = new List<AdsBase>();
        listStepShowNative = new List<AdsBase>();

        countFullShowOfDay = currConfig.fullTotalOfday;
        countGiftShowOfDay = currConfig.giftTotalOfday;
    }

    /// <summary>
    /// Adapters not set in the scene are skipped, so a key in listAds means that a real adapter is
    /// behind it.
    /// </summary>
    void Register(int id, AdsBase? ad)
    {
        if (ad == null) return;
        listAds[id] = ad;
        _registryOrder.Add(id);
    }

    /// <summary>The registered adapters in registration order.</summary>
    public IEnumerable<(int id, AdsBase ad)> Registered()
    {
        foreach (var id in _registryOrder) yield return (id, listAds[id]);
    }

    /// <summary>
    /// The order matters: the configuration's day check and special conditions come first, then the
    /// lists built from it, and the networks last, so no load begins before the lists exist.
    /// </summary>
    protected override void Start()
    {
        if (_inert) return;
        idxBNLoad = stepBNLoad = countBNLoad = idxBNShowCircle = 0;
        idxFull2Load = idxFull2ShowCircle = 0;
        idxFullLoad = stepFullLoad = countFullLoad = idxFullShowCircle = 0;
        idxGiftLoad = stepGiftLoad = countGiftLoad = idxGiftShowCircle = 0;
        typeBn = -1;
        typeBnShowing = -1;

        currConfig.checkDayActive();
        checkTotalShowGiftFull();
        checkSpecialCon(true);
        initListBN();
        initListNative();
        initListFull();
        initListFull2();
        initListGift();

        statusLogicIron = Prefs.getInt("mem_cf_login_iron", 0);
        // The stored value counts only for installs from the source "ir"; without the attribution
        // service SameSource is false and the value becomes 0.
        if (!SameSource("ir")) statusLogicIron = 0;

        wrapperInitAds();
        // The wait runs from here and does not depend on any network reporting that it is ready.
        StartCoroutine(WaitReady());
        GameHelper.Instance?.cfCheckAdErr(Prefs.getInt("cf_check_ad_err", 0) == 1);
        FIRhelper.logEvent("splash_session");
    }

    protected override void OnDestroy()
    {
        // Only the component that holds Instance may clear it; a duplicate, or one already
        // replaced, must leave the live reference alone.
        if (_inert || !ReferenceEquals(Instance, this)) return;
        Instance = null;
    }

    IEnumerator WaitReady()
    {
        yield return new WaitForSeconds(7f);
        onAdsInitSuc();
    }

    /// <summary>
    /// When the identifier request is needed, initialisation follows after a fixed ten seconds and
    /// does not wait for an answer. Calling this again does not start the networks twice, because
    /// initAds guards itself.
    /// </summary>
    public void wrapperInitAds()
    {
        var gh = GameHelper.Instance;
        if (gh != null && gh.isRequestIDFA())
        {
            gh.requestIDFA();
            StartCoroutine(InitAfter(10f));
        }
        else initAds();

        if (listAds.ContainsKey(10) && adsAdmobMyLower != null && isShowOpenAds(true) > 0)
        {
            // The local copy lets the delayed action use the reference checked here, even if the
            // field changes within the 0.2 s.
            var low = adsAdmobMyLower;
            if (AdsProcessCB.Exists()) AdsProcessCB.Instance().Enqueue(() => low.loadFull(AdsBase.PLFullSplash, null), 0.2f);
            else SdkLog.Error("ads helper low-floor splash load dropped: no AdsProcessCB in the scene");
        }
    }

    IEnumerator InitAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        initAds();
    }

    /// <summary>Retries the initialisation after 0.5 s of game time; nothing starts it on this platform.</summary>
    public IEnumerator waitIosInitAds()
    {
        yield return new WaitForSeconds(0.5f);
        Instance?.wrapperInitAds();
    }

    public void initAds()
    {
        if (isinitCall) return;
        // Set before the loop, so a call made while an adapter is initialising returns at once.
        isinitCall = true;
        foreach (var (id, ad) in Registered())
        {
            // one network failing to start must not keep the others from serving
            try { ad.InitAds(); }
            catch (Exception e) { SdkLog.Error("ads helper initAds: network " + id + " failed to initialise, skipped: " + e.Message); }
        }
        StartCoroutine(FirstLoads());
    }

    /// <summary>
    /// The waits add up: the app-open check comes 0.2 s after initAds, the interstitial load at 2.3
    /// s and the rewarded load at 8.3 s. The rewarded time is the same when the interstitial load
    /// is switched off.
    /// </summary>
    IEnumerator FirstLoads()
    {
        yield return new WaitForSeconds(0.2f);
        if (isShowOpenAds(true) > 0) GameHelper.Instance?.loadAppOpenAdFull4First();
        yield return new WaitForSeconds(2.1f);
        if (isFullLoadStart) loadFull4ThisTurn(AdsBase.PLFullSplash, false, GameRes.LevelCommon(), 0, false, null);
        if (!isGiftLoadStart) yield break;
        yield return new WaitForSeconds(6f);
        loadGift4ThisTurn(AdsBase.PLGiftDefault, GameRes.LevelCommon(), null);
    }

    /// <summary>
    /// Marks the system ready, then shows the postponed banners. Each flag is cleared before its
    /// show call, so a request postponed again during that call is not lost.
    /// </summary>
    public void onAdsInitSuc()
    {
        isInitSuc = true;
        if (isWaitShowBanner)
        {
            isWaitShowBanner = false;
            showBanner(memPlacementBn, bnPos, bnOrien, bnNmFlagCl, bnWidth, bnMaxH, bnDxCenter, 1, -1);
        }
        if (isWaitShowCollapseBanner)
        {
            isWaitShowCollapseBanner = false;
            showBannerCollapse(memPlacementCl, bnCollapsePos, bnOrien, bnClWidth, bnMaxH, bnClDxCenter, 1, -1);
        }
        if (isWaitShowRectBanner)
        {
            isWaitShowRectBanner = false;
            showBannerRect(memPlacementRect, bnRectPos, bnRectWidth, rectMaxH, bnRectDxCenter, bnRectDyVertical, 1);
        }
    }

    /// <summary>
    /// Rebuilds the lists for changed rules without starting the networks again. An exception is
    /// logged and ends the rebuild, leaving the lists after that point as they were.
    /// </summary>
    public void reinit()
    {
        try
        {
            checkSpecialCon(false);
            initListBN();
            initListNative();
            initListFull();
            initListFull2();
            initListGift();
        }
        catch (Exception e) { SdkLog.Log("ads helper reinit ex=" + e.Message); }
    }

    /// <summary>
    /// Finds the enabled adapter for a step id: first the one registered under it, then the one its
    /// alias rests on. Id 70 gives adapter 1 and 62 gives adapter 6; an unknown id, or a target
    /// that is missing or disabled, gives null.
    /// </summary>
    public AdsBase? getAdsFromId(int type)
    {
        if (listAds.TryGetValue(type, out var ad) && ad.isEnable) return ad;
        int mapped = type switch
        {
            20 or 21 or 24 or 25 => 0,
            30 => 3,
            60 or 61 => 60,
            62 => 6,
            70 or 71 => 1,
            _ => -1,
        };
        if (mapped < 0) return null;
        return listAds.TryGetValue(mapped, out var m) && m.isEnable ? m : null;
    }

    public void setIsAdsShowing(bool isshow)
    {
        // Two overlapping ads make 2 and the first close leaves 1. An extra close at 0 stays at 0,
        // so a repeated end report cannot make the count negative.
        count4AdShowing = isshow ? count4AdShowing + 1 : Math.Max(0, count4AdShowing - 1);
        GameHelper.Instance?.setFlagAdShowing();
    }

    /// <summary>
    /// Whether an app-open ad may show: 0 no; at the first open the first-open mode value, otherwise 1.
    /// The start-up asks it before the app-open entry's other paths exist.
    /// </summary>
    public int isShowOpenAds(bool isShowFirst)
    {
        // An unset or non-positive threshold turns app-open ads off. With a threshold of 3, a play
        // count of 2 still gives 0 and 3 passes on to the level check.
        int showAt = Prefs.getInt("cf_open_ad_showat", -1);
        if (showAt <= 0 || Prefs.getInt("mem_gl_count_play", 0) < showAt) return 0;
        if (GameRes.LevelCommon() < Prefs.getInt("cf_open_ad_level_show", 3)) return 0;
        if (!isShowFirst) return 1;
        int first = Prefs.getInt("cf_open_ad_show_firstopen", 0);
        return first <= 0 ? 0 : first;
    }

    public void checkUseAds() { }
    public void checkResumeAudio() { }

    /// <summary>
    /// Going to the background turns an armed watch from 1 into 2, and coming back clears a 2; a
    /// watch still at 1 is left as it is.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (_inert) return;
        if (paused)
        {
            if (statuschekAdsFullCloseErr == 1) statuschekAdsFullCloseErr = 2;
            // The rewarded watch is armed from acceptance on, so showSeen is needed to tell an ad
            // on screen from one that never started, which waitStatusAdsShowErr handles while the
            // state is 1.
            if (statuschekAdsGiftErr == 1 && _giftReq is { showSeen: true }) statuschekAdsGiftErr = 2;
        }
        else
        {
            if (statuschekAdsFullCloseErr == 2) statuschekAdsFullCloseErr = 0;
            if (statuschekAdsGiftErr == 2) statuschekAdsGiftErr = 0;
        }
    }
}
