using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// The AdMob network adapter. It builds the placements of every AdMob format once per process,
/// forwards the plugin's configuration strings, and serves the interstitial family (interstitial,
/// rewarded interstitial, rewarded shown as interstitial) by walking each placement's waterfall one
/// ad unit id at a time through the bridge. Results go to the orchestrator as <see cref="AD_State"/>
/// values; the plugin's answers arrive as bridge events on the main thread.
/// </summary>
public sealed partial class AdsAdmobMy : AdsBase, IAdsAdmobMy
{
    /// <summary>An id must hold this before it is asked of the plugin.</summary>
    public const string AdUnitPrefix = "ca-app-pub";
    const string Mediation = "admob";

    public float bnDxCenter, bnClDxCenter, bnRectDxCenter, bnRectDyVertical;
    public bool isShowHighPriorityBanner;
    public float tShowBannerNm = -1, tShowBannerCl = -1, tShowBannerRect = -1, tChangeCl2Nm = -1;
    public int flagChangecl2Nm;
    public bool isShowingCollapse;
    public int statusShowCl, StatusClViewShow;
    public bool openadisnew = true, bnnmisnew = true, bnntisnew = true, bnntclisnew = true, bnclisnew = true, bnrectisnew = true,
        nativefullisnew = true, nativeicfullisnew = true, fullisnew = true, fullRwInterisnew = true, fullRwRwisnew = true, giftisnew = true;
    /// <summary>The rewarded interstitial or rewarded-as-interstitial ad on screen granted its reward.</summary>
    public bool isFullRewardCom;
    public string adnetLoaded = "";

    /// <summary>True until the first <see cref="InitAds"/> of the process has built the placements.</summary>
    public static bool isdoinit { get; private set; }

    // A new world is a new app start.
    static AdsAdmobMy() { ResetForTests(); World.WorldReset += ResetForTests; }

    /// <summary>A clean start of the one-time set-up (tests, and every new world).</summary>
    public static void ResetForTests() => isdoinit = true;

    static AdsAdmobMyBridge? Bridge => AdsAdmobMyBridge.Instance is { } b && b ? b : null;

    public override string getname() => "adsmobMy";

    public override void AdsAwake() => isEnable = true;

    protected override void Start()
    {
        Subscribe(true);
        InitAds();
    }

    protected override void OnDestroy() => Subscribe(false);

    // ---------------------------------------------------------------- one-time set-up

    public override void InitAds()
    {
        isEnable = true;
        if (!isdoinit) return;
        isdoinit = false;
        Bridge?.setLog(SdkUtil.isLog());
        targetTing(PlayerPrefsBase.Instance.getString("cf_admob_targeting", "0,0,3"));
        dicPLOpenAd.Clear(); dicPLBanner.Clear(); dicPLNativeCl.Clear(); dicPLCl.Clear(); dicPLRect.Clear(); dicPLBnNt.Clear();
        dicPLNative.Clear(); dicPLNtFull.Clear(); dicPLNtIcFull.Clear(); dicPLFull.Clear(); dicPLFullRwInter.Clear(); dicPLFullRwRw.Clear(); dicPLGift.Clear();
        initOpenAd(); initBannerNm(); initBnNt(); initNativeCl(); initBannerCl(); initBannerRect(); initNative();
        initNativeFull(); initNativeIcFull(); initFull(); initFullRwInter(); initFullRwRw(); initGift();
        fullAdNetwork = fullRwInterAdNetwork = fullRwRwAdNetwork = giftAdNetwork = Mediation;
    }

    /// <summary>The rule set the placements are built from; empty strings without an orchestrator.</summary>
    static ObjectAdsCf? Rules => AdsHelper.Instance?.currConfig;

    static string Pref(string key, string dflt) => PlayerPrefsBase.Instance.getString(key, dflt);

    public void initOpenAd() => Step("ads full admobmy init adCfPlacementOpen=", "ads full openad admobmy initopenad ex=", dicPLOpenAd, Rules?.adCfPlacementOpen, AdIdsConfig.cfOpenAd);
    public void initBannerNm() => Step("ads bn admobmy adCfPlacementBanner=", "ads bn admobmy initBanner ex=", dicPLBanner, Rules?.adCfPlacementBanner, AdIdsConfig.cfBanner);
    public void initBnNt() => Step("ads bnnt admobmy adCfPlacementBnNt=", "ads bnnt admobmy initBnNt ex=", dicPLBnNt, Rules?.adCfPlacementBnNt, AdIdsConfig.cfBnNt,
        () => setTypeBnnt(PlayerPrefsBase.Instance.getInt("cf_bnnt_showmedia", 0)));
    public void initNativeCl() => Step("ads ntcl admobmy init stepFloorECPMNativeCl=", "ads ntcl admobmy initNativeCl ex=", dicPLNativeCl, Rules?.adCfPlacementNattiveCl, AdIdsConfig.cfNtCl,
        () => SdkLog.Log("ads ntcl admobmy init dicPLNativeCl=" + dicPLNativeCl.Count),
        // the click configuration goes out even when the placements failed
        always: () => setCfNtCl(Pref("mem_cf_ntcl_flic", "20,85,2,50")));
    public void initBannerCl() => Step("ads bncl admobmy adCfPlacementCollapse=", "ads bncl admobmy initBanner collapse ex=", dicPLCl, Rules?.adCfPlacementCollapse, AdIdsConfig.cfCollapse,
        () => setCfNtClFbExcluse(Pref("cf_ntcl_fb_excluse", "6;5;0;2")));
    public void initBannerRect() => Step("ads rect admobmy adCfPlacementRect=", "ads rect admobmy initBanner Rect ex=", dicPLRect, Rules?.adCfPlacementRect, AdIdsConfig.cfRect);
    public void initNative() => Step("ads native admobmy init stepFloorECPMNative=", "ads native admobmy initBanner ex=", dicPLNative, Rules?.adCfPlacementNative, AdIdsConfig.cfNative,
        () => { MoreTwins(); SdkLog.Log("ads native admobmy init dicPLNative=" + dicPLNative.Count); });
    public void initNativeFull() => Step("ads full nt admobmy init adCfPlacementNtFull=", "ads full nt admobmy initNativeFull ex=", dicPLNtFull, Rules?.adCfPlacementNtFull, AdIdsConfig.cfNtFull,
        () =>
        {
            SecondFullCopy(dicPLNtFull, Rules?.adCfPlacementNtFull, AdIdsConfig.cfNtFull);
            setCfNtFull(Pref("mem_cf_ntfull_lic", "30,105,70,2,10"));
            setCfNtdayClick(Pref("mem_cf_nt_dayflic", "2,10,4;3,25,4;4,40,3;5,50,2"));
            setCfNtFullFbExcluse(Pref("cf_ntfull_fb_excluse", "8;8;7"));
        });
    public void initNativeIcFull() => Step("ads full nt admobmy init adCfPlacementNtIcFull=", "ads full nt admobmy initNativeFull ex=", dicPLNtIcFull, Rules?.adCfPlacementNtIcFull, AdIdsConfig.cfNtIcFull,
        () =>
        {
            SecondFullCopy(dicPLNtIcFull, Rules?.adCfPlacementNtIcFull, AdIdsConfig.cfNtIcFull);
            setCfNtFull(Pref("mem_cf_ntfull_lic", "30,105,70,2,10"));
            setCfNtFullFbExcluse(Pref("cf_ntfull_fb_excluse", "8;8;7"));
        });
    public void initFull() => Step("ads full admobmy init adCfPlacementFull=", "ads full admobmy initFull ex=", dicPLFull, Rules?.adCfPlacementFull, AdIdsConfig.cfFull);
    public void initFullRwInter() => Step("ads full admobmy init adCfPlacementFullRwInter=", "ads full admobmy initFullRwInter ex=", dicPLFullRwInter, Rules?.adCfPlacementFullRwInter, AdIdsConfig.cfFullRwInter);
    public void initFullRwRw() => Step("ads full admobmy init adCfPlacementFullRwRw=", "ads full admobmy initFullRwRw ex=", dicPLFullRwRw, Rules?.adCfPlacementFullRwRw, AdIdsConfig.cfFullRwRw);
    public void initGift() => Step("ads gift admobmy init adCfPlacementGift=", "ads gift admobmy initGift ex=", dicPLGift, Rules?.adCfPlacementGift, AdIdsConfig.cfGift,
        () =>
        {
            foreach (var (name, pl) in dicPLGift)
                SdkLog.Log("ads gift admobmy init pl=" + name + ";" + string.Concat(pl.adECPM.list.Select(i => SdkLog.Redact(i.adsId) + ",")));
        });

    /// <summary>One format's placements: the rule set's entries (ids replaced), then the built-in ones.</summary>
    void Step<T>(string firstLine, string failLine, Dictionary<string, T> dic, string? ruleSet, string builtIn, Action? closing = null, Action? always = null)
        where T : AdPlacementBase, new()
    {
        if (adsType != 0) return;
        try
        {
            SdkLog.Log(firstLine + RedactIds(ruleSet));
            if (!string.IsNullOrEmpty(ruleSet))
                foreach (var entry in ruleSet.Split('#', StringSplitOptions.RemoveEmptyEntries)) AddEntry(dic, entry, true);
            foreach (var entry in builtIn.Split('#', StringSplitOptions.RemoveEmptyEntries)) AddEntry(dic, entry, false);
            closing?.Invoke();
        }
        catch (Exception e) { SdkLog.Log(failLine + e.Message); }
        finally { always?.Invoke(); }
    }

    /// <summary>An entry whose priority index is not a whole number stops the whole step, as the parser's error would.</summary>
    static void AddEntry<T>(Dictionary<string, T> dic, string entry, bool replace) where T : AdPlacementBase, new()
    {
        addAdPlacement(dic, entry, replace);
        var f = entry.Split(',');
        if (f.Length == 3 && f[2].Length >= 6 && !AdRuleText.TryParseInt(f[1], out _))
            throw new FormatException("priority index \"" + f[1] + "\" is not a whole number");
    }

    /// <summary>The rule-set string as logged: names and indexes in clear, ad unit ids redacted.</summary>
    static string RedactIds(string? rules)
    {
        if (string.IsNullOrEmpty(rules)) return "";
        return string.Join("#", rules.Split('#').Select(entry =>
        {
            var f = entry.Split(',');
            if (f.Length == 3) f[2] = string.Join(";", f[2].Split(';').Select(id => id.Length == 0 ? id : SdkLog.Redact(id)));
            return string.Join(",", f);
        }));
    }

    /// <summary>Every native placement gets a "_more" twin with the same ids, for a second native ad.</summary>
    void MoreTwins()
    {
        if (dicPLNative.Count == 0) return;
        foreach (var name in dicPLNative.Keys.Where(k => !k.EndsWith("_more", StringComparison.Ordinal)).ToList())
        {
            var src = dicPLNative[name];
            string twin = name + "_more";
            if (!dicPLNative.TryGetValue(twin, out var t))
            {
                t = new AdPlacementNative();
                t.coppyFrom(src);
                t.placement = twin;
                dicPLNative[twin] = t;
            }
            else Refresh(t, twin, () => t.coppyFrom(src));
        }
    }

    /// <summary>The second interstitial's native placement follows "full_default" unless configured itself.</summary>
    static void SecondFullCopy(Dictionary<string, AdPlacementFull> dic, string? ruleSet, string builtIn)
    {
        bool configured = (ruleSet ?? "").Contains(PLFull2Default, StringComparison.Ordinal) || builtIn.Contains(PLFull2Default, StringComparison.Ordinal);
        if (!dic.TryGetValue(PLFullDefault, out var df)) return;
        if (!dic.TryGetValue(PLFull2Default, out var second))
        {
            second = new AdPlacementFull();
            second.coppyFrom(df);
            second.placement = PLFull2Default;
            dic[PLFull2Default] = second;
        }
        else if (!configured) Refresh(second, PLFull2Default, () => second.coppyFrom(df));
    }

    /// <summary>Copies a placement into another, keeping the state of ids it already had and appending those that dropped out.</summary>
    static void Refresh(AdPlacementBase target, string name, Action copy)
    {
        var kept = new List<AdECPMItem>(target.adECPM.list);
        copy();
        target.placement = name;
        var list = target.adECPM.list;
        foreach (var it in list)
            if (kept.Find(k => k.adsId == it.adsId) is { } k) it.coppyFrom(k);
        list.AddRange(kept.Where(k => !list.Exists(i => i.adsId == k.adsId)));
    }

    // ---------------------------------------------------------------- plugin configuration

    /// <summary>"child,underAgeConsent,rating"; anything but three parts leaves the plugin's targeting alone.</summary>
    public void targetTing(string? cf)
    {
        if (cf is null || cf.Length < 4) return;
        var parts = cf.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3) return;
        int P(int i) => AdRuleText.TryParseInt(parts[i], out int v) ? v : 0;
        Bridge?.targetingAdContent(P(0) == 1, P(1) == 1, P(2));
    }

    static int Part(string[] parts, int i, int fallback) => i < parts.Length && AdRuleText.TryParseInt(parts[i], out int v) ? v : fallback;

    public void setCfNtFull(string? cf)
    {
        if (string.IsNullOrEmpty(cf)) return;
        var p = cf.Split(',');
        if (p.Length < 5) return;
        Bridge?.setCfNtFull(Part(p, 0, 30), Part(p, 1, 105), Part(p, 2, 70), Part(p, 3, 2), Part(p, 4, 10), Part(p, 5, 1));
    }

    public void setCfNtdayClick(string? cf) => Bridge?.setCfNtdayClick(cf ?? "");

    public void setCfNtFullFbExcluse(string? cf)
    {
        if (string.IsNullOrEmpty(cf)) return;
        var p = cf.Split(';');
        if (p.Length < 3) return;
        int rows = Part(p, 0, 4), columns = Part(p, 1, 5);
        Bridge?.setCfNtFullFbExcluse(rows, columns, p[2]);
        if (AdsFbMyBridge.Instance is { } fb && fb) fb.setCfNtFullFbExcluse(rows, columns, p[2]);
    }

    public void setCfNtCl(string? cf)
    {
        if (string.IsNullOrEmpty(cf)) return;
        var p = cf.Split(',');
        if (p.Length < 4) return;
        Bridge?.setCfNtCl(Part(p, 0, 20), Part(p, 1, 85), Part(p, 2, 2), Part(p, 3, 50));
    }

    public void setCfNtClFbExcluse(string? cf)
    {
        if (string.IsNullOrEmpty(cf)) return;
        var p = cf.Split(';');
        if (p.Length < 4) return;
        Bridge?.setCfNtClFbExcluse(Part(p, 0, 6), Part(p, 1, 5), p[2], Part(p, 3, 2));
    }

    public void setTypeBnnt(int isShowMedia) => Bridge?.setTypeBnnt(isShowMedia == 1);

    static string Fmt(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
