/*
 * Times ad loads and shows and reports them, with clicks and revenue, to LogEventManager and the
 * trace log; splash loads, impressions and show ends also become FIRhelper events. A start call
 * stores its time in a dictionary on Instance, and the matching result or end call takes it out to
 * get the duration. An end without a start is still reported, with duration 0. The last two
 * methods keep the native-full eCPM figures that give an average.
 */
using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

public partial class AdsHelper
{
    /// <summary>
    /// Marks trace lines where starts and ends do not pair up: a second start while one is pending,
    /// or an end with no stored start.
    /// </summary>
    const string Err = " errrrrrrrrrrrr!!!!!";

    static void Trace(string line) => SdkLog.Log(line);

    /// <summary>
    /// The invariant culture keeps a dot as decimal separator on every device locale, so revenue
    /// reads the same in all traces.
    /// </summary>
    static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>1 when the id is one of the built-in native-full or native-icon-full ids (a splash ad from the shipped list).</summary>
    static int SplashFlag(string? adUnitId)
        => !string.IsNullOrEmpty(adUnitId) && (AdIdsConfig.cfNtFull.Contains(adUnitId, StringComparison.Ordinal) || AdIdsConfig.cfNtIcFull.Contains(adUnitId, StringComparison.Ordinal)) ? 1 : 0;

    static int NtfullNewId => Instance?.isNtfullNewId ?? 0;

    // Ad unit ids are deployment values: the trace lines carry a tag, never the id itself.
    static string Id(string? adUnitId) => SdkLog.Redact(adUnitId);

    public static void onAdLoad(string placement, string adFormat, string adUnitId, string mediation)
    {
        Trace("ads onAdLoad pl=" + placement + " adformat=" + adFormat + " adplatform=" + mediation + " id=" + Id(adUnitId));
        var h = Instance;
        if (h == null) return;
        var key = adFormat + "_" + mediation + "_" + adUnitId;
        // The first start time stays when the same key starts again, so the duration then counts
        // from the earlier call.
        if (h.dicforTimeLoad.ContainsKey(key)) { Trace("ads onAdLoad key=" + KeyTag(adFormat, mediation, adUnitId) + Err); return; }
        h.dicforTimeLoad[key] = SdkUtil.CurrentTimeMilis();
    }

    /// <summary>
    /// Has the shape of the load key but with the id redacted; use it in traces, as the real key
    /// holds the full ad unit id.
    /// </summary>
    static string KeyTag(string a, string b, string id) => a + "_" + b + "_" + Id(id);

    public static void onAdLoadResult(string placement, string adFormat, string adUnitId, string mediation, string adNetwork, bool loadResult)
    {
        // Must be built exactly as in onAdLoad, or the stored start is not found.
        var key = adFormat + "_" + mediation + "_" + adUnitId;
        long duration = 0;
        var h = Instance;
        if (h != null && h.dicforTimeLoad.TryGetValue(key, out var start))
        {
            duration = SdkUtil.CurrentTimeMilis() - start;
            // Frees the key; a leftover entry would make onAdLoad reject the next load of this
            // unit.
            h.dicforTimeLoad.Remove(key);
        }
        else Trace("ads onAdLoadResult key=" + KeyTag(adFormat, mediation, adUnitId) + Err);

        if (placement == AdsBase.PLFullSplash)
        {
            int splash = SplashFlag(adUnitId);
            int shown = SDKManager.Instance is { isCallShowSplash: true } ? 1 : 0;
            // A built-in id with NtfullNewId 0, the splash already called and a good load ends in
            // "_1_0_1_t".
            string tail = F("{0}_{1}_{2}_{3}_{4}", adFormat, splash, NtfullNewId, shown, loadResult ? "t" : "f");
            FIRhelper.logEvent("splash_load_" + tail);
            Trace("ads splash load: " + tail);
        }
        // The duration is in milliseconds and is logged in seconds, 2500 becoming 2.5; the trace
        // below keeps milliseconds.
        LogEventManager.Instance?.LogAdLoad(adFormat, mediation, adNetwork, placement, loadResult, duration / 1000.0);
        Trace(F("ads onAdLoadResult pl={0} adformat={1} adplatform={2} net={3} id={4} loadResult={5} t={6}",
            placement, adFormat, mediation, adNetwork, Id(adUnitId), loadResult ? "True" : "False", duration));
    }

    public static void onAdShowStart(string placement, string adFormat, string mediation, string adUnitId)
    {
        Trace("ads onAdShowStart pl=" + placement + " adformat=" + adFormat + " adplatform=" + mediation + " id=" + Id(adUnitId));
        var h = Instance;
        if (h == null) return;
        // The ad unit id is not part of this key, so two shows that differ only by id share one
        // entry.
        var key = placement + "_" + adFormat + "_" + mediation;
        if (h.dicforTimeShow.ContainsKey(key)) { Trace("ads onAdShowStart key=" + key + Err); return; }
        h.dicforTimeShow[key] = SdkUtil.CurrentTimeMilis();
    }

    public static void onAdShowEnd(string placement, string adFormat, string mediation, string adNetwork, string adUnitId, bool isShow, string resion)
    {
        var key = placement + "_" + adFormat + "_" + mediation;
        long duration = 0;
        var h = Instance;
        if (h != null && h.dicforTimeShow.TryGetValue(key, out var start))
        {
            duration = SdkUtil.CurrentTimeMilis() - start;
            h.dicforTimeShow.Remove(key);
        }
        else Trace("ads onAdShowEnd key=" + key + Err);

        LogEventManager.Instance?.LogAdsShow(placement, adFormat, mediation, adNetwork, isShow, resion, duration / 1000.0);
        Trace(F("ads onAdShowEnd pl={0} adformat={1} adplatform={2} net={3} id={4}-is={5} r={6}, tshow={7}",
            placement, adFormat, mediation, adNetwork, Id(adUnitId), isShow ? "True" : "False", resion, duration));
        if (placement == AdsBase.PLFullSplash)
        {
            string tail = F("{0}_{1}_{2}", adFormat, SplashFlag(adUnitId), NtfullNewId);
            FIRhelper.logEvent("splash_showend_" + tail);
            Trace("ads splash showend: " + tail);
        }
    }

    public static void onAdImpresstion(string placement, string adUnitId, string adFormat, string mediation, string adNetwork, float revalue, long originMicro)
    {
        // Only revalue goes to the revenue log; originMicro appears in the trace alone.
        LogEventManager.Instance?.LogAdsRevenue(adFormat, placement, adNetwork, mediation, revalue);
        if (placement == AdsBase.PLFullSplash)
        {
            string tail = F("{0}_{1}", adFormat, SplashFlag(adUnitId));
            FIRhelper.logEvent("splash_imp_" + tail);
            Trace("ads splash impl: " + tail);
        }
        Trace(F("ads onAdImpresstion pl={0} adformat={1} adplatform={2} net={3} id={4} va={5} originva={6}",
            placement, adFormat, mediation, adNetwork, Id(adUnitId), revalue, originMicro));
    }

    public static void onAdClick(string placement, string adFormat, string mediation, string adNetwork, string adUnitId)
    {
        LogEventManager.Instance?.LogAdClick(adFormat, mediation, adNetwork, placement);
        Trace("ads onAdClickAd pl=" + placement + " adformat=" + adFormat + " adplatform=" + mediation + " net=" + adNetwork + " id=" + Id(adUnitId));
    }

    /// <summary>Records one native-full paid value (micros); the latest saturates at the 32-bit range, the sum takes it whole.</summary>
    public void setEcpmNtFull4Fb(long microValue)
    {
        // 3,000,000,000 micros is stored as 2,147,483,647, while the sum below still grows by
        // 3000.
        FbntFullECPMCurr = (int)Math.Clamp(microValue, int.MinValue, int.MaxValue);
        Prefs.setInt("fbntfull_ecpm_curr", FbntFullECPMCurr);
        FbntFullECPMAverage += microValue / 1000000f;
        FbntFullECPMCountAverage += 1;
    }

    /// <summary>
    /// From a zero sum and count, paid values of 2,000,000 and 4,000,000 micros give (2 + 4) / 2 =
    /// 3. With no count or a sum not above zero, the default is used divided by 1000, so 1500 gives
    /// 1.5.
    /// </summary>
    public float getFbNtFullEcpmAverage()
        => FbntFullECPMAverage > 0 && FbntFullECPMCountAverage >= 1 ? FbntFullECPMAverage / FbntFullECPMCountAverage : FbntFullECPMdefault / 1000f;
}
