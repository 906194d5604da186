/*
 * Holds one country's ad rules as stored text and numbers, beside the lists and fields parsed from
 * that text. A set is filled by loadFromPlayerPrefs, by copying another set, or by the two JSON
 * parsers, and the save methods write it back under the same preference keys. Changing a rule text
 * takes effect once its parser has run, so a caller assigns the text and then parses. The region
 * check on the second interstitial runs after its fields are filled and again before a full save.
 * Active-day conditions are matched against the day held by SDKManager, through an index kept
 * beside the list.
 */
using System.Globalization;
using System.Text;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// One per-country set of ad rules: network steps per format, gates, quotas, intervals, banner
/// reload periods, AdMob placement strings and floor ids. Read from and written to the preference
/// store; the rule strings are parsed by the operations below, which never throw on a bad string
/// (bad parts are skipped, one log line per bad input). The JSON forms report a value of the wrong
/// kind to their caller with <see cref="AdRuleFormatException"/>.
/// </summary>
public sealed class ObjectAdsCf
{
    public const string DefaultStepNative = "0,10";
    /// <summary>
    /// Two-part step text, handed by parSerStepFull2 to the same parser as the banner, interstitial
    /// and gift steps, which fills a circle list and a second list from it.
    /// </summary>
    public const string DefaultStepFull2 = "cir:20#re:60,61,21,10";
    /// <summary>
    /// Read in the order of parserFullRw: type -1, 2 per session, 5 in all, 90 s after start, 90 s
    /// into the session, 240 s between shows.
    /// </summary>
    public const string DefaultFullRw = "-1,2,5,90,90,240";

    /// <summary>
    /// Compared with the lower-case "ru" in ParseStep by an exact match and kept as the constructor
    /// received it, so a code in capitals would not get the regional step order.
    /// </summary>
    public string countrycode;
    public string mediaCampain;

    /// <summary>
    /// The initial values of these fields apply to a set that was built but not loaded.
    /// loadFromPlayerPrefs passes its own fallbacks, which can differ: this type starts at 4 here,
    /// but falls back to 3 there.
    /// </summary>
    public int OpenAdShowtype = 4;
    public int OpenAdShowat;
    public int OpenAdIsShowFirstOpen;
    public int OpenAdDelTimeOpen;
    public int OpenadLvshow;
    public int OpenAdTimeWaitShowFirst;
    public int typeMyopenAd;
    public string? adCfPlacementOpen;

    public int verShowBanner;
    public int timeReloadBanner;
    public int timeChangeCl2Banner;
    public int timeAutoReloadBanner;
    public int timeAutoReloadBannerCl;
    public int typeAutoReloadBannerCl;
    /// <summary>
    /// Holds the step text as configured. The regional rewrite in ParseStep works on its own copy,
    /// so saving this field stores the text without that rewrite.
    /// </summary>
    public string? stepShowBanner;
    /// <summary>
    /// Source text for clListIntervalShow. Saving rebuilds the stored value from that list and not
    /// from this field, so new text has to go through parserIntervalnumoverShow before a save.
    /// </summary>
    public string? clIntervalnumover;
    public string? adCfPlacementBanner, adCfPlacementCollapse, adCfPlacementRect, adCfPlacementBnNt, adCfPlacementNattiveCl;
    /// <summary>
    /// The list objects stay the same for the life of the set and are refilled in place, so code
    /// that keeps a reference sees later parses. When this list and bnStepShowRe are both empty
    /// after a parse, the caller falls back to the default banner steps.
    /// </summary>
    public readonly List<int> bnStepShowCircle = new();
    public readonly List<int> bnStepShowRe = new();
    /// <summary>
    /// Parsed from the "cf_step_native" preference, with no text field beside it; that is why a
    /// copy reads the preference again.
    /// </summary>
    public readonly List<int> nativeStepShow = new();
    public string? adCfPlacementNative;

    public int fullTotalOfday;
    public int fullLevelStart;
    public int fullSessionStart;
    public int full2LevelStart;
    /// <summary>
    /// In milliseconds here but in whole seconds in the store: a stored 90 is held as 90000 and
    /// written back as 90.
    /// </summary>
    public int fullTimeStart;
    public int fullDeltatime;
    public int full2Deltatime;
    public int full2TypeShow;
    public int fullShowPlaying;
    public int fullDefaultNumover = 2;
    public int full2Numover = 2;
    public int fullImgDeltatime;
    public int full2Starttime;
    public int full2Sessiontime;
    public int full2CountFull;
    /// <summary>
    /// Bit mask compared with the region flags in checkFlagVn. With 0 no bit can match, so the
    /// second interstitial keeps its configured type.
    /// </summary>
    public int full2Flag4VN;
    public int fullFlagFor2vscl = 7;
    public int fullDeltaLose = 1;
    public int fullDeltaTime4Gift;
    /// <summary>
    /// Position in fullDayActiveCon of the condition for the current active day, -1 until one has
    /// matched. Parsing moves it on a match and does not reset it, so read the condition through
    /// getDayImpact, which checks the range.
    /// </summary>
    public int fullDayActiveIdx = -1;
    public readonly List<DayActiveCondition> fullDayActiveCon = new();
    public int fullNtIsIc = 1;
    public string? full2StepShow;
    public string? stepShowFull;
    public string? fullStepLevel;
    /// <summary>
    /// Saved as this text, unlike the banner counterpart, which is saved from its parsed list.
    /// </summary>
    public string? fullIntervalnumover;
    public string? adCfPlacementNtFull, adCfPlacementNtIcFull, adCfPlacementFull, adCfPlacementFullRwInter, adCfPlacementFullRwRw, adCfPlacementGift;
    public string? excluseFullrunning;
    public readonly List<IntervalLevelShowfull> fullListIntervalShow = new();
    public readonly List<StepLevelShowfull> fullListStepLevelShow = new();
    public readonly List<int> fullStepShowCircle = new();
    public readonly List<int> fullStepShowRe = new();
    public readonly List<int> fullExcluseShowRunning = new();
    public readonly List<int> full2StepShowCircle = new();
    public readonly List<int> full2StepShowRe = new();
    public readonly List<IntervalLevelShowfull> clListIntervalShow = new();
    public int isLoadMaxLow;
    /// <summary>
    /// The text is what gets saved, while the six fields below are what parserFullRw makes of it. A
    /// change made to the fields alone is therefore not stored.
    /// </summary>
    public string cfFullRw = DefaultFullRw;
    public int fullRwType = 2;
    public int fullRwNumSession = 2;
    public int fullRwNumTotal = 5;
    public int fullRwTimeStart = 90;
    public int fullRwTimeSession = 90;
    public int fullRwDeltatime = 180;

    public int maskAdsStatus = 15;
    public int giftTotalOfday;
    public int giftDeltatime;
    public string? stepShowGift;
    public readonly List<int> giftStepShowCircle = new();
    public readonly List<int> giftStepShowRe = new();

    public string? mytargetStepFloorECPMBanner, mytargetStepFloorECPMFull, mytargetStepFloorECPMGift;
    public string? yandexStepFloorECPMBanner, yandexStepFloorECPMFull, yandexStepFloorECPMGift;

    public int specialType;
    /// <summary>
    /// JSON list text of the special conditions. parSerSpecial rebuilds it from the conditions it
    /// accepted, and parSerSpecialStep turns it back into listSpecialShow after a load or a copy.
    /// </summary>
    public string specialData = "";
    public readonly List<SpecialConditionShow> listSpecialShow = new();
    public int typeLoadStart = 1;

    public ObjectAdsCf(string code, string? media)
    {
        countrycode = code;
        mediaCampain = string.IsNullOrEmpty(media) ? "default" : media.ToLowerInvariant();
    }

    // ================================================================ preference store

    static int I(string key, int d) => PlayerPrefsBase.Instance.getInt(key, d);
    static string S(string key, string d) => PlayerPrefsBase.Instance.getString(key, d);

    /// <summary>Fills every rule from the preference store, parsing each string as it is read.</summary>
    public void loadFromPlayerPrefs()
    {
        // The fallback given with each key is this method's own and replaces the field
        // initialiser, so a loaded set does not depend on the values the fields were declared
        // with.
        maskAdsStatus = I("cf_mask_ads_status", 15);
        clIntervalnumover = S("cf_clNumover", "");
        parserIntervalnumoverShow(clIntervalnumover, false);
        stepShowBanner = S("cf_step_banner", AppConfig.defaultStepBanner);
        timeReloadBanner = I("cf_time_reload_banner", 36000);
        timeChangeCl2Banner = I("cf_time_change_banner", 15);
        timeAutoReloadBanner = I("cf_time_autoreload_banner", -1);
        timeAutoReloadBannerCl = I("cf_time_autoreload_bannercl", -1);
        typeAutoReloadBannerCl = I("cf_type_autoreload_bannercl", 0);
        parSerStepBN(stepShowBanner);
        // Covers a stored text that yields no usable id: both lists are still empty then, and the
        // built-in steps are parsed instead. One id in either list is enough to keep the stored
        // order.
        if (bnStepShowCircle.Count == 0 && bnStepShowRe.Count == 0) parSerStepBN(AppConfig.defaultStepBanner);
        parSerStepNative(S("cf_step_native", DefaultStepNative));

        fullTotalOfday = I("cf_fullTotalOfday", 200);
        fullLevelStart = I("cf_fullLevelStart", 1);
        fullSessionStart = I("cf_fullSessionStart", 1);
        fullFlagFor2vscl = I("cf_fullFlagFor2vscl", 7);
        fullNtIsIc = I("cf_fullNtIsIc", 1);
        // Converted on reading because saveFullConfig divides by 1000 on writing. The two have to
        // change together, or the value would shift by a factor of 1000 with each load and save.
        fullTimeStart = AdRuleText.SecondsToMs(I("cf_fullTimeStart", 0));
        fullDefaultNumover = I("cf_fulldefaultnumover", 1);
        fullIntervalnumover = S("cf_fullNumover", "");
        parserIntervalnumoverShow(fullIntervalnumover, true);
        fullStepLevel = S("cf_fullsteplevel", "");
        parserFullStepLevelShow(fullStepLevel);
        fullDeltatime = I("cf_fullDeltatime", 30000);
        fullImgDeltatime = I("cf_fullImgDeltatime", 90000);
        typeLoadStart = I("cf_type_full_start", 1);
        fullShowPlaying = I("cf_fullShowPlaying", 0);
        isLoadMaxLow = I("cf_load_maxlow", 0);
        stepShowFull = S("cf_step_full", AppConfig.defaultStepFull);
        parSerStepFull(stepShowFull);
        // Same fallback as for the banner steps: the default is parsed when the stored text left
        // both lists empty.
        if (fullStepShowCircle.Count == 0 && fullStepShowRe.Count == 0) parSerStepFull(AppConfig.defaultStepFull);
        excluseFullrunning = S("cf_full_excluse_run", "");
        parSerExcluseFull(excluseFullrunning);
        cfFullRw = S("cf_fullrw", DefaultFullRw);
        // Overwrites the six rewarded-interstitial fields one by one. With a short or partly bad
        // text, the fields not reached keep the values they had before this load.
        parserFullRw(cfFullRw);
        fullDeltaLose = I("cf_full_deltalose", 1);
        fullDeltaTime4Gift = I("cf_full_deltatfugift", 0);
        parserDayActive(S("cf_full_dayactive", ""));

        full2LevelStart = I("cf_full2LevelStart", 1);
        full2Numover = I("cf_full2numover", 1);
        full2Deltatime = I("cf_full2Deltatime", 30000);
        full2TypeShow = I("cf_full2TypeShow", 3);
        full2Starttime = I("cf_full2Starttime", 0);
        full2Sessiontime = I("cf_full2Sessiontime", 3600000);
        full2CountFull = I("cf_full2CountFull", 0);
        full2Flag4VN = I("cf_full2Flag4VN", 0);
        full2StepShow = S("cf_full2StepShow", DefaultStepFull2);
        parSerStepFull2(full2StepShow);
        // Has to follow the reads of full2TypeShow, full2Sessiontime and full2Flag4VN: it tests
        // the third and may overwrite the first two, so an earlier call would be undone by the
        // reads.
        checkFlagVn();

        giftTotalOfday = I("cf_giftTotalOfday", 200);
        giftDeltatime = I("cf_giftDeltatime", 5000);
        stepShowGift = S("cf_step_gift", AppConfig.defaultStepGift);
        parSerStepGift(stepShowGift);
        if (giftStepShowCircle.Count == 0 && giftStepShowRe.Count == 0) parSerStepGift(AppConfig.defaultStepGift);

        OpenAdShowtype = I("cf_open_ad_type", 3);
        OpenAdShowat = I("cf_open_ad_showat", 1);
        OpenAdIsShowFirstOpen = I("cf_open_ad_show_firstopen", 1);
        OpenAdDelTimeOpen = I("cf_open_ad_deltime", 30);
        OpenadLvshow = I("cf_open_ad_level_show", 1);
        OpenAdTimeWaitShowFirst = I("cf_open_ad_wait_first", 60);
        // From here on the placement and floor texts are kept as read; this class does not parse
        // them, it stores and copies them for others to interpret.
        adCfPlacementOpen = S("cf_placement_openad", AdIdsConfig.cfOpenAd);
        typeMyopenAd = I("cf_type_myopenad", 0);
        adCfPlacementNative = S("cf_placement_native", AdIdsConfig.cfNative);
        adCfPlacementBanner = S("cf_placement_banner", AdIdsConfig.cfBanner);
        adCfPlacementBnNt = S("cf_placement_bnnt", AdIdsConfig.cfBnNt);
        adCfPlacementNattiveCl = S("cf_placement_ntcl", AdIdsConfig.cfNtCl);
        adCfPlacementCollapse = S("cf_placement_collapse", AdIdsConfig.cfCollapse);
        adCfPlacementRect = S("cf_placement_rect", AdIdsConfig.cfRect);
        adCfPlacementNtFull = S("cf_placement_ntfull", AdIdsConfig.cfNtFull);
        adCfPlacementNtIcFull = S("cf_placement_nticfull", AdIdsConfig.cfNtIcFull);
        adCfPlacementFull = S("cf_placement_full", AdIdsConfig.cfFull);
        adCfPlacementFullRwInter = S("cf_placement_fullrwinter", AdIdsConfig.cfFullRwInter);
        adCfPlacementFullRwRw = S("cf_placement_fullrwrw", AdIdsConfig.cfFullRwRw);
        adCfPlacementGift = S("cf_placement_gift", AdIdsConfig.cfGift);
        mytargetStepFloorECPMBanner = S("mytarget_banner_floor_ecpm", AdIdsConfig.mytargetBanner);
        mytargetStepFloorECPMFull = S("mytarget_full_floor_ecpm", AdIdsConfig.mytargetFull);
        mytargetStepFloorECPMGift = S("mytarget_gift_floor_ecpm", AdIdsConfig.mytargetGift);
        yandexStepFloorECPMBanner = S("yandex_banner_floor_ecpm", AdIdsConfig.yandexBanner);
        yandexStepFloorECPMFull = S("yandex_full_floor_ecpm", AdIdsConfig.yandexFull);
        yandexStepFloorECPMGift = S("yandex_gift_floor_ecpm", AdIdsConfig.yandexGift);
        specialType = I("cf_special_type", 0);
        specialData = S("cf_special_data", "");
        // Runs last on the text just read, so listSpecialShow follows the stored JSON. The default
        // empty text is too short to parse and adds no condition.
        parSerSpecialStep(specialData);
    }

    static void SetI(string key, int v) => PlayerPrefsBase.Instance.setInt(key, v);
    /// <summary>
    /// A null text is stored as an empty one, so the nullable rule fields can be saved without a
    /// check at each call.
    /// </summary>
    static void SetS(string key, string? v) => PlayerPrefsBase.Instance.setString(key, v ?? "");

    /// <summary>Writes the whole rule set (the region switch of the second interstitial applied first).</summary>
    public void saveAllConfig()
    {
        // Applied before the first write, so what reaches the store is the switched-off state: on
        // a match "cf_full2TypeShow" is saved as 0, and a later load starts from that 0.
        checkFlagVn();
        SetI("cf_mask_ads_status", maskAdsStatus);
        SetI("cf_open_ad_type", OpenAdShowtype);
        SetI("cf_open_ad_showat", OpenAdShowat);
        SetI("cf_open_ad_show_firstopen", OpenAdIsShowFirstOpen);
        SetI("cf_open_ad_deltime", OpenAdDelTimeOpen);
        SetI("cf_open_ad_level_show", OpenadLvshow);
        SetI("cf_open_ad_wait_first", OpenAdTimeWaitShowFirst);
        SetS("cf_placement_openad", adCfPlacementOpen);
        SetI("cf_type_myopenad", typeMyopenAd);
        SetI("android_build_ver_show_bn", verShowBanner);
        SetS("cf_placement_native", adCfPlacementNative);
        SetS("cf_placement_banner", adCfPlacementBanner);
        SetS("cf_placement_bnnt", adCfPlacementBnNt);
        SetS("cf_placement_ntcl", adCfPlacementNattiveCl);
        SetS("cf_placement_collapse", adCfPlacementCollapse);
        SetS("cf_placement_rect", adCfPlacementRect);
        SetS("cf_placement_ntfull", adCfPlacementNtFull);
        SetS("cf_placement_nticfull", adCfPlacementNtIcFull);
        SetS("cf_placement_full", adCfPlacementFull);
        SetS("cf_placement_fullrwinter", adCfPlacementFullRwInter);
        SetS("cf_placement_fullrwrw", adCfPlacementFullRwRw);
        SetS("cf_placement_gift", adCfPlacementGift);
        SetS("mytarget_banner_floor_ecpm", mytargetStepFloorECPMBanner);
        SetS("mytarget_full_floor_ecpm", mytargetStepFloorECPMFull);
        SetS("mytarget_gift_floor_ecpm", mytargetStepFloorECPMGift);
        SetS("yandex_banner_floor_ecpm", yandexStepFloorECPMBanner);
        SetS("yandex_full_floor_ecpm", yandexStepFloorECPMFull);
        SetS("yandex_gift_floor_ecpm", yandexStepFloorECPMGift);
        SetI("cf_special_type", specialType);
        SetS("cf_special_data", specialData);
        // The four group saves finish the job and can also be called alone after a change to one
        // format. The placements, floors, open-ad rules and special conditions have no group of
        // their own and are written by this method.
        saveBNConfig();
        saveFullConfig();
        savefull2Cf();
        saveGiftConfig();
    }

    public void saveBNConfig()
    {
        SetS("cf_step_banner", stepShowBanner);
        SetI("cf_time_reload_banner", timeReloadBanner);
        SetI("cf_time_change_banner", timeChangeCl2Banner);
        SetI("cf_time_autoreload_banner", timeAutoReloadBanner);
        SetI("cf_time_autoreload_bannercl", timeAutoReloadBannerCl);
        SetI("cf_type_autoreload_bannercl", typeAutoReloadBannerCl);
        // Written from the parsed list, so entries the parser dropped do not return to the store.
        // If one of two entries was dropped, the stored text holds the other one alone.
        SetS("cf_clNumover", listIntervaltoString(clListIntervalShow));
    }

    public void saveFullConfig()
    {
        SetI("cf_fullTotalOfday", fullTotalOfday);
        SetI("cf_fullLevelStart", fullLevelStart);
        SetI("cf_fullSessionStart", fullSessionStart);
        SetI("cf_fullFlagFor2vscl", fullFlagFor2vscl);
        SetI("cf_fullNtIsIc", fullNtIsIc);
        // Back to the seconds the store holds. The integer division cuts any part of a second:
        // 90500 ms is saved as 90.
        SetI("cf_fullTimeStart", fullTimeStart / 1000);
        SetI("cf_fulldefaultnumover", fullDefaultNumover);
        SetI("cf_fullShowPlaying", fullShowPlaying);
        SetS("cf_fullNumover", fullIntervalnumover);
        SetS("cf_fullsteplevel", fullStepLevel);
        SetI("cf_fullDeltatime", fullDeltatime);
        SetI("cf_fullImgDeltatime", fullImgDeltatime);
        SetI("cf_type_full_start", typeLoadStart);
        SetI("cf_load_maxlow", isLoadMaxLow);
        SetS("cf_step_full", stepShowFull);
        SetS("cf_full_excluse_run", excluseFullrunning);
        SetS("cf_fullrw", cfFullRw);
        SetI("cf_full_deltalose", fullDeltaLose);
        SetI("cf_full_deltatfugift", fullDeltaTime4Gift);
        // The conditions have no text field beside them, whichever parser filled them, so the
        // stored form is built from the list. Conditions that came in as JSON are thereby saved in
        // the text form that the next load reads.
        SetS("cf_full_dayactive", dayActiveToString());
    }

    /// <summary>
    /// Writes the fields as they stand, without the region check that saveAllConfig runs first; a
    /// caller that needs it applied calls checkFlagVn before this.
    /// </summary>
    public void savefull2Cf()
    {
        SetI("cf_full2LevelStart", full2LevelStart);
        SetI("cf_full2numover", full2Numover);
        SetI("cf_full2Deltatime", full2Deltatime);
        SetI("cf_full2TypeShow", full2TypeShow);
        SetI("cf_full2Starttime", full2Starttime);
        SetI("cf_full2Sessiontime", full2Sessiontime);
        SetI("cf_full2CountFull", full2CountFull);
        SetI("cf_full2Flag4VN", full2Flag4VN);
        SetS("cf_full2StepShow", full2StepShow);
    }

    public void saveGiftConfig()
    {
        SetI("cf_giftTotalOfday", giftTotalOfday);
        SetI("cf_giftDeltatime", giftDeltatime);
        SetS("cf_step_gift", stepShowGift);
    }

    // ================================================================ copies

    /// <summary>Copies the rules of another rule set and re-parses them; the country, campaign and banner API level stay.</summary>
    public void coppyFromOther(ObjectAdsCf? other)
    {
        // A null source leaves this set untouched.
        if (other is null) return;
        SdkLog.Log("object ads coppy " + other.countrycode + " to " + countrycode);
        maskAdsStatus = other.maskAdsStatus;
        clIntervalnumover = other.clIntervalnumover;
        // The text is copied and parsed again instead of sharing the list, so a later parse on
        // either set does not alter the intervals of the other.
        parserIntervalnumoverShow(clIntervalnumover, false);

        stepShowBanner = other.stepShowBanner;
        typeAutoReloadBannerCl = other.typeAutoReloadBannerCl;
        timeReloadBanner = other.timeReloadBanner;
        timeChangeCl2Banner = other.timeChangeCl2Banner;
        timeAutoReloadBanner = other.timeAutoReloadBanner;
        timeAutoReloadBannerCl = other.timeAutoReloadBannerCl;
        // Parsed under this set's own country code, so the same text can give a different order
        // here than in the source: the myTarget rewrite in ParseStep applies to "ru" alone.
        parSerStepBN(stepShowBanner);
        if (bnStepShowCircle.Count == 0 && bnStepShowRe.Count == 0) parSerStepBN(AppConfig.defaultStepBanner);

        // The native steps have no text field to copy from the source, so they are read from the
        // preference store. A change made to the source's list alone does not come across.
        parSerStepNative(PlayerPrefsBase.Instance.getString("cf_step_native", DefaultStepNative));

        copyCfFullFromOther(other);

        full2LevelStart = other.full2LevelStart;
        full2Numover = other.full2Numover;
        full2Deltatime = other.full2Deltatime;
        full2TypeShow = other.full2TypeShow;
        full2Starttime = other.full2Starttime;
        full2Sessiontime = other.full2Sessiontime;
        full2CountFull = other.full2CountFull;
        full2StepShow = other.full2StepShow;
        full2Flag4VN = other.full2Flag4VN;
        parSerStepFull2(full2StepShow);
        // Checked again after the copy, because the copied type and session time have just
        // replaced whatever an earlier check had set here.
        checkFlagVn();

        giftTotalOfday = other.giftTotalOfday;
        giftDeltatime = other.giftDeltatime;
        stepShowGift = other.stepShowGift;
        parSerStepGift(stepShowGift);
        if (giftStepShowCircle.Count == 0 && giftStepShowRe.Count == 0) parSerStepGift(AppConfig.defaultStepGift);

        OpenAdShowtype = other.OpenAdShowtype;
        OpenAdShowat = other.OpenAdShowat;
        OpenAdIsShowFirstOpen = other.OpenAdIsShowFirstOpen;
        OpenAdDelTimeOpen = other.OpenAdDelTimeOpen;
        OpenadLvshow = other.OpenadLvshow;
        OpenAdTimeWaitShowFirst = other.OpenAdTimeWaitShowFirst;
        adCfPlacementOpen = other.adCfPlacementOpen;
        typeMyopenAd = other.typeMyopenAd;
        adCfPlacementNative = other.adCfPlacementNative;
        adCfPlacementBanner = other.adCfPlacementBanner;
        adCfPlacementBnNt = other.adCfPlacementBnNt;
        adCfPlacementNattiveCl = other.adCfPlacementNattiveCl;
        adCfPlacementCollapse = other.adCfPlacementCollapse;
        adCfPlacementRect = other.adCfPlacementRect;
        adCfPlacementNtFull = other.adCfPlacementNtFull;
        adCfPlacementNtIcFull = other.adCfPlacementNtIcFull;
        adCfPlacementFull = other.adCfPlacementFull;
        adCfPlacementFullRwInter = other.adCfPlacementFullRwInter;
        adCfPlacementFullRwRw = other.adCfPlacementFullRwRw;
        adCfPlacementGift = other.adCfPlacementGift;
        mytargetStepFloorECPMBanner = other.mytargetStepFloorECPMBanner;
        mytargetStepFloorECPMFull = other.mytargetStepFloorECPMFull;
        mytargetStepFloorECPMGift = other.mytargetStepFloorECPMGift;
        yandexStepFloorECPMBanner = other.yandexStepFloorECPMBanner;
        yandexStepFloorECPMFull = other.yandexStepFloorECPMFull;
        yandexStepFloorECPMGift = other.yandexStepFloorECPMGift;

        specialType = other.specialType;
        specialData = other.specialData;
        // Rebuilds the condition objects from the copied JSON, so the two sets do not share them.
        parSerSpecialStep(specialData);
    }

    /// <summary>Copies the interstitial rules only. The active-day conditions are shared with the source, not cloned.</summary>
    public void copyCfFullFromOther(ObjectAdsCf? other)
    {
        if (other is null) return;
        SdkLog.Log("ads full coppy cf from  " + other.countrycode + " to " + countrycode);
        fullTotalOfday = other.fullTotalOfday;
        fullLevelStart = other.fullLevelStart;
        fullSessionStart = other.fullSessionStart;
        fullFlagFor2vscl = other.fullFlagFor2vscl;
        fullNtIsIc = other.fullNtIsIc;
        // Milliseconds on both sides, so no conversion belongs here.
        fullTimeStart = other.fullTimeStart;
        fullShowPlaying = other.fullShowPlaying;
        fullDefaultNumover = other.fullDefaultNumover;
        fullIntervalnumover = other.fullIntervalnumover;
        parserIntervalnumoverShow(fullIntervalnumover, true);
        fullStepLevel = other.fullStepLevel;
        parserFullStepLevelShow(fullStepLevel);
        fullDeltatime = other.fullDeltatime;
        fullImgDeltatime = other.fullImgDeltatime;
        typeLoadStart = other.typeLoadStart;
        stepShowFull = other.stepShowFull;
        isLoadMaxLow = other.isLoadMaxLow;
        parSerStepFull(stepShowFull);
        if (fullStepShowCircle.Count == 0 && fullStepShowRe.Count == 0) parSerStepFull(AppConfig.defaultStepFull);
        excluseFullrunning = other.excluseFullrunning;
        parSerExcluseFull(excluseFullrunning);
        fullDeltaLose = other.fullDeltaLose;
        fullDeltaTime4Gift = other.fullDeltaTime4Gift;
        fullDayActiveIdx = other.fullDayActiveIdx;
        // Copying a set onto itself has to skip this block: Clear would empty the very list that
        // AddRange is about to read, and the conditions would be lost.
        if (!ReferenceEquals(other, this))
        {
            fullDayActiveCon.Clear();
            fullDayActiveCon.AddRange(other.fullDayActiveCon);
        }
        cfFullRw = other.cfFullRw;
        // The six values are copied directly and not parsed again from cfFullRw, so values that
        // were changed apart from the text come across as they are.
        fullRwType = other.fullRwType;
        fullRwNumSession = other.fullRwNumSession;
        fullRwNumTotal = other.fullRwNumTotal;
        fullRwTimeStart = other.fullRwTimeStart;
        fullRwTimeSession = other.fullRwTimeSession;
        fullRwDeltatime = other.fullRwDeltatime;
    }

    /// <summary>Switches the second interstitial off for the region when the stored region flags match its mask.</summary>
    public void checkFlagVn()
    {
        int flags = GameHelper.getFlagVn();
        // One shared bit is enough. Flags 5 and mask 4 give 4, which switches the format off;
        // flags 3 and mask 4 give 0, which changes nothing.
        if ((flags & full2Flag4VN) > 0)
        {
            full2TypeShow = 0;
            // The same value that loadFromPlayerPrefs falls back to for this key, so a
            // switched-off set carries the default session time and not a configured one.
            full2Sessiontime = 3600000;
            SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "ads full in nc ta={0}, cf={1}", flags, full2Flag4VN));
        }
    }

    // ================================================================ step strings

    public void parSerStepBN(string? step) => ParseStep(step, bnStepShowCircle, bnStepShowRe, "parSerStepBN", regional: true);
    public void parSerStepFull(string? step) => ParseStep(step, fullStepShowCircle, fullStepShowRe, "parSerStepFull", regional: true);
    public void parSerStepGift(string? step) => ParseStep(step, giftStepShowCircle, giftStepShowRe, "parSerStepGift", regional: true);
    /// <summary>
    /// Not regional: the second interstitial keeps its step text as written, even for "ru".
    /// </summary>
    public void parSerStepFull2(string? step) => ParseStep(step, full2StepShowCircle, full2StepShowRe, "parSerStepFull2", regional: false);

    /// <summary>
    /// Shared by the four step parsers. An empty text returns before the lists are touched, which
    /// is why callers test the lists, and not the text, to decide on the default. Good ids are kept
    /// when others in the text are bad; the bad ones go into a single warning.
    /// </summary>
    void ParseStep(string? step, List<int> circle, List<int> once, string name, bool regional)
    {
        if (string.IsNullOrEmpty(step)) return;
        // In Russia, under the ironSource logic, the myTarget circle gives way to AdMob and myTarget joins the last list.
        if (regional && AdsHelper.Instance is { statusLogicIron: 1 } && countrycode == "ru" && step.StartsWith("cir:8", StringComparison.Ordinal))
        {
            // Worked through: "cir:8#re:3,0" becomes "cir:3#re:3,0", and as no 8 is left, ",8" is
            // added at the end, giving "cir:3#re:3,0,8". The change is made to the local
            // parameter, so the caller's field and the stored text keep the configured order.
            step = step.Replace("cir:8", "cir:3");
            if (!step.Contains('8')) step += ",8";
        }
        SdkLog.Log(name + "=" + step);
        if (!StepStrings.Parse(step, circle, once, out var bad))
            SdkLog.Warning(name + " skipped ids that are not whole numbers: " + bad);
    }

    /// <summary>
    /// Takes a plain list of ids without the circle part: the default "0,10" gives the ids 0 and
    /// 10. There is no fallback to the default after a bad text, unlike the step parsers for the
    /// other formats.
    /// </summary>
    public void parSerStepNative(string? step)
    {
        if (!StepStrings.ParseIds(step, nativeStepShow, out var bad))
            SdkLog.Warning("parSerStepNative skipped ids that are not whole numbers: " + bad);
    }

    /// <summary>
    /// Fills the exclusion ids from a plain comma list. A null or empty text returns early and
    /// leaves the list as it is.
    /// </summary>
    public void parSerExcluseFull(string? excluse)
    {
        if (string.IsNullOrEmpty(excluse)) return;
        SdkLog.Log("parSerExcluseFull=" + excluse);
        if (!StepStrings.ParseIds(excluse, fullExcluseShowRunning, out var bad))
            SdkLog.Warning("parSerExcluseFull skipped ids that are not whole numbers: " + bad);
    }

    // ================================================================ six-value rule

    /// <summary>"type,per session,in all,s after start,s into session,s between"; a bad value stops the parse there.</summary>
    public void parserFullRw(string? cfdata)
    {
        // Leaves cfFullRw alone, so a caller with new text assigns that field as well if the text
        // is to be saved.
        if (cfdata is null) return;
        var p = cfdata.Split(',');
        // A short text is refused before any field is written. Values after the sixth are ignored.
        if (p.Length < 6)
        {
            SdkLog.Warning("parserFullRw needs six values, got: " + AdRuleText.Clip(cfdata));
            return;
        }
        for (int i = 0; i < 6; i++)
        {
            // Each value is stored as soon as it is read, so a failure keeps the ones before it.
            // With "1,2,x,90,90,240" the type becomes 1 and the session count 2, while the other
            // four fields keep their earlier values.
            if (!AdRuleText.TryParseInt(p[i], out var v))
            {
                SdkLog.Warning($"parserFullRw value {i + 1} is not a whole number ({AdRuleText.Clip(p[i])}); later values unchanged");
                return;
            }
            switch (i)
            {
                case 0: fullRwType = v; break;
                case 1: fullRwNumSession = v; break;
                case 2: fullRwNumTotal = v; break;
                case 3: fullRwTimeStart = v; break;
                case 4: fullRwTimeSession = v; break;
                case 5: fullRwDeltatime = v; break;
            }
        }
    }

    // ================================================================ level intervals

    /// <summary>Entries "start,end,threshold" separated by ';'; entries that fail or whose start is not below their end are dropped.</summary>
    public void parserIntervalnumoverShow(string? data, bool isFull)
    {
        var target = isFull ? fullListIntervalShow : clListIntervalShow;
        // Cleared before the text is looked at, so a null or empty text ends with no intervals,
        // and parsing the same text twice does not double them.
        target.Clear();
        if (data is null)
        {
            SdkLog.Warning($"ObjectAdsCf parserIntervalnumover isfull-{(isFull ? "True" : "False")} ex=no interval text");
            return;
        }
        if (data.Length == 0) return;
        int dropped = 0;
        foreach (var part in data.Split(';'))
        {
            var it = new IntervalLevelShowfull(part);
            // A negative threshold marks an entry as unusable, so it doubles as the validity test,
            // while 0 is a valid threshold. An empty part, as left by a trailing ';', is passed
            // over without counting as dropped.
            if (it.deltal4Show >= 0) target.Add(it);
            else if (part.Length > 0) dropped++;
        }
        if (dropped > 0) SdkLog.Warning($"fromStringData ex={dropped} interval entr{(dropped == 1 ? "y" : "ies")} dropped from: {AdRuleText.Clip(data)}");
    }

    /// <summary>The surviving interval entries written back as "start,end,threshold" joined by ';'.</summary>
    public static string listIntervaltoString(List<IntervalLevelShowfull>? list)
    {
        if (list is null || list.Count == 0) return "";
        // Writes the order that parserIntervalnumoverShow reads, with invariant formatting so that
        // a device language cannot change how the numbers look in the store.
        return string.Join(";", list.Select(e => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", e.startlevel, e.endLevel, e.deltal4Show)));
    }

    // ================================================================ per-level steps

    /// <summary>Entries "start;end;step string" separated by '&amp;'; an entry with no step ids is dropped.</summary>
    public void parserFullStepLevelShow(string? data)
    {
        fullListStepLevelShow.Clear();
        if (data is null)
        {
            SdkLog.Warning("ObjectAdsCf parserFullStepLevelShow ex=no step-level text");
            return;
        }
        if (data.Length == 0) return;
        int bad = 0;
        // Entries are split at '&' because ';' already separates the fields inside an entry, and
        // the step text uses ',', '#' and ':'. Two entries look like "1;10;cir:0&11;99;re:3,0".
        foreach (var part in data.Split('&'))
        {
            var it = new StepLevelShowfull(null);
            bool ok = it.fromStringData(part);
            // Whether an entry is kept depends on its having at least one step id, and not on the
            // parse result. An entry with one bad id among good ones is therefore both kept and
            // counted in the warning.
            if (it.fullStepShowCircle.Count > 0 || it.fullStepShowRe.Count > 0) fullListStepLevelShow.Add(it);
            if (!ok && part.Length > 0) bad++;
        }
        if (bad > 0) SdkLog.Warning($"StepLevelShowfull fromStringData ex={bad} bad entr{(bad == 1 ? "y" : "ies")} in: {AdRuleText.Clip(data)}");
    }

    /// <summary>The first per-level entry whose range holds the level, or null.</summary>
    public StepLevelShowfull? GetStepLevelShowfull(int lv)
    {
        // Both ends of the range are included and the order of the text decides overlaps: with
        // ranges 1 to 10 and 5 to 20, level 7 gets the first entry and level 11 the second.
        foreach (var e in fullListStepLevelShow)
            if (e.startlevel <= lv && e.endLevel >= lv) return e;
        return null;
    }

    // ================================================================ active days

    static int? ActiveDay => SDKManager.Instance?.activeDay;

    /// <summary>Conditions "first,last,seconds,count" separated by ';'; a bad number reads as 0.</summary>
    public void parserDayActive(string? data)
    {
        // Null means no data and keeps the present conditions, while an empty text goes on to
        // clear them.
        if (data is null) return;
        fullDayActiveCon.Clear();
        int bad = 0;
        foreach (var part in data.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Four numbers with three commas take at least seven characters, as in "1,2,3,4", so a
            // part of three or fewer cannot be a condition.
            if (part.Length <= 3) { bad++; continue; }
            var c = new DayActiveCondition();
            // A condition with a bad number is counted but still added, which keeps its place in
            // the list and in the text written back by dayActiveToString.
            if (!c.fromStringData(part)) bad++;
            fullDayActiveCon.Add(c);
            // The loop goes on after a match, so where ranges overlap the last holding condition
            // in the text is chosen; checkDayActive takes the first. Without an SDKManager
            // instance the day is unknown and the index stays as it was.
            if (ActiveDay is { } day && c.Holds(day)) fullDayActiveIdx = fullDayActiveCon.Count - 1;
        }
        if (bad > 0) SdkLog.Warning($"parserDayActive ex={bad} bad part{(bad == 1 ? "" : "s")} in: {AdRuleText.Clip(data)}");
    }

    /// <summary>
    /// The JSON form: keys list day ranges ("1,3;5,6"), values hold "dtShow" (s) and "dCall".
    /// A value that is not an object, or a number of the wrong kind, is reported with
    /// <see cref="AdRuleFormatException"/>; the conditions added before it stay.
    /// </summary>
    public void parserDayActive(IDictionary<string, object?>? dicdayac)
    {
        // Null and an empty dictionary both leave the present conditions in place.
        if (dicdayac is null || dicdayac.Count == 0) return;
        fullDayActiveCon.Clear();
        foreach (var (key, value) in dicdayac)
        {
            // One key can list several ranges, and each gets a condition of its own with the same
            // values: "1,3;5,6" with a dtShow of 30 gives days 1 to 3 and days 5 to 6, both with
            // 30.
            foreach (var range in (key ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var p = range.Split(',', StringSplitOptions.RemoveEmptyEntries);
                // A range needs two whole numbers, in order, with an end above 0. "0,3" and "2,2"
                // pass; "5,3" and "-2,0" are skipped, and the ranges after them are still read.
                if (p.Length != 2 || !AdRuleText.TryParseInt(p[0], out var a) || !AdRuleText.TryParseInt(p[1], out var b) || b < a || b <= 0)
                {
                    SdkLog.Warning("parserDayActive skipped the day range " + AdRuleText.Clip(range));
                    continue;
                }
                var c = new DayActiveCondition { dayStart = a, dayEnd = b };
                // Added before the value is checked, so when the value turns out to be of the
                // wrong kind, the condition for this range is already in the list with its days
                // set and its other fields at their defaults.
                fullDayActiveCon.Add(c);
                if (ActiveDay is { } day && c.Holds(day)) fullDayActiveIdx = fullDayActiveCon.Count - 1;
                if (value is not IDictionary<string, object?> o)
                    throw new AdRuleFormatException($"cf_day_active \"{AdRuleText.Clip(key ?? "")}\" is not an object: {AdRuleText.Describe(value)}");
                // Both members are optional; a missing one leaves the default of
                // DayActiveCondition.
                if (o.TryGetValue("dtShow", out var dt)) c.setDeltaTime(AdRuleText.ConvertIntOrThrow(dt, "dtShow"));
                if (o.TryGetValue("dCall", out var dc)) c.deltaCall = AdRuleText.ConvertIntOrThrow(dc, "dCall");
            }
        }
    }

    /// <summary>The conditions written back, joined by ';' (an empty condition keeps its place).</summary>
    public string dayActiveToString() => string.Join(";", fullDayActiveCon.Select(c => c.toString()));

    /// <summary>
    /// Returns null while no condition has matched, and also when the list has since been refilled
    /// with fewer entries than the index needs, so callers have to handle null.
    /// </summary>
    public DayActiveCondition? getDayImpact()
        => fullDayActiveIdx >= 0 && fullDayActiveIdx < fullDayActiveCon.Count ? fullDayActiveCon[fullDayActiveIdx] : null;

    /// <summary>
    /// Picks the condition again for the current active day, for use when the day was unknown at
    /// parse time or has moved on. The first holding condition wins; if none holds, or there is no
    /// SDKManager instance, the index is unchanged.
    /// </summary>
    public void checkDayActive()
    {
        if (ActiveDay is not { } day) return;
        for (int i = 0; i < fullDayActiveCon.Count; i++)
            if (fullDayActiveCon[i].Holds(day)) { fullDayActiveIdx = i; return; }
    }

    // ================================================================ special conditions

    /// <summary>
    /// The JSON form {"type": n, "data": [conditions]}. A "type" or "data" of the wrong kind is
    /// reported with <see cref="AdRuleFormatException"/>; an element that is not an object is skipped.
    /// </summary>
    public void parSerSpecial(IDictionary<string, object?>? dicdata)
    {
        // Comes before the null check, so a null or empty dictionary also ends with no conditions
        // in the list.
        listSpecialShow.Clear();
        if (dicdata is null || dicdata.Count == 0) return;
        // Reset first, so a dictionary without a "type" gives 0 and not the type of an earlier
        // rule.
        specialType = 0;
        if (dicdata.TryGetValue("type", out var t)) specialType = AdRuleText.ConvertIntOrThrow(t, "type");
        if (!dicdata.TryGetValue("data", out var d) || d is null) return;
        // By now the list has been cleared and the type set, so a caller that catches the
        // exception finds the new type with no conditions.
        if (d is not IList<object?> list) throw new AdRuleFormatException("special_con \"data\" is not a list: " + AdRuleText.Describe(d));
        if (list.Count == 0) return;
        var sb = new StringBuilder("[");
        int n = 0;
        foreach (var el in list)
        {
            if (el is not IDictionary<string, object?>)
            {
                SdkLog.Warning("parSerSpecial skipped an element that is not an object: " + AdRuleText.Describe(el));
                continue;
            }
            var c = new SpecialConditionShow(el);
            listSpecialShow.Add(c);
            // Counts the elements written, not the ones visited, so a skipped element leaves no
            // stray comma: an object, the number 5 and another object give a list of two.
            if (n++ > 0) sb.Append(',');
            sb.Append(c.toJsonOb());
        }
        // The text is built from the accepted conditions and not from the incoming data, so what
        // saveAllConfig stores matches listSpecialShow and can be read again by parSerSpecialStep.
        specialData = sb.Append(']').ToString();
    }

    /// <summary>The stored form of the special conditions (the text of <see cref="specialData"/>).</summary>
    public void parSerSpecialStep(string? data)
    {
        // The shortest list holding an object, "[{}]", has four characters, so anything shorter
        // has no condition to offer. It returns before the clear, leaving the list as it was.
        if (data is null || data.Length <= 3) return;
        listSpecialShow.Clear();
        // The list is already cleared here, so text that is not a JSON list ends with no
        // conditions. Unlike parSerSpecial, this logs a warning and does not throw, so a damaged
        // preference cannot stop a load or a copy.
        if (MiniJson.Deserialize(data) is not IList<object?> list)
        {
            SdkLog.Warning("parSerSpecialStep: the stored special conditions are not a JSON list: " + AdRuleText.Clip(data));
            return;
        }
        foreach (var el in list)
        {
            if (el is not IDictionary<string, object?>) { SdkLog.Warning("parSerSpecialStep skipped an element that is not an object"); continue; }
            listSpecialShow.Add(new SpecialConditionShow(el));
        }
    }
}
