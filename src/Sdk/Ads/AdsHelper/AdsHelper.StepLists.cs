/*
 * Turns the step ids in currConfig into the network lists for each ad format. Banner and native
 * lists hold adapters, while interstitial and rewarded lists stay as ids and are filtered in place
 * inside currConfig. Each filter drops ids that no enabled adapter can serve, and the circle index
 * returns to 0 when it falls outside the shortened list. configWithRegion runs the whole sequence
 * for a new configuration and then passes on the app-open settings.
 */
using System.Text;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

public partial class AdsHelper
{
    bool IsUsable(int id) => listAds.TryGetValue(id, out var ad) && ad.isEnable;

    /// <summary>Enabled registered adapters of the MAX (6) or ironSource (3) kind, in registry order.</summary>
    IEnumerable<AdsBase> FallbackAdapters()
    {
        foreach (var (_, ad) in Registered())
            if (ad.isEnable && ad.adsType is 6 or 3) yield return ad;
    }

    /// <summary>
    /// The circle list is filled from the configured ids, then from the fallback adapters, and at
    /// last from adsAdmob if that is set. The Re list has no fallback and may stay empty.
    /// </summary>
    public void initListBN()
    {
        // When no adapter at all is enabled, FillBanner stops filtering on isEnable, so the
        // configured adapters are still listed.
        bool anyEnabled = listAds.Values.Any(a => a.isEnable);
        var line = new StringBuilder("ads bn listbn=");
        listStepShowBNCircle.Clear();
        FillBanner(currConfig.bnStepShowCircle, listStepShowBNCircle, anyEnabled, line, once: false);
        if (listStepShowBNCircle.Count == 0)
        {
            foreach (var ad in FallbackAdapters()) { listStepShowBNCircle.Add(ad); line.Append(ad.adsType).Append(','); }
        }
        if (listStepShowBNCircle.Count == 0 && adsAdmob != null) { listStepShowBNCircle.Add(adsAdmob); line.Append(adsAdmob.adsType).Append(','); }
        listStepShowBNRe.Clear();
        FillBanner(currConfig.bnStepShowRe, listStepShowBNRe, anyEnabled, line, once: true);
        if (idxBNShowCircle >= listStepShowBNCircle.Count) idxBNShowCircle = 0;
        SdkLog.Log(line.ToString());
        initMyBanner();

        // Stored rule text wins over the bundled resource, and text of three characters or fewer
        // is not parsed.
        var text = Prefs.getString("cf_ads_placement", "");
        if (text.Length == 0) text = Resources.Load<TextAsset>("cfadsplacement")?.text ?? "";
        if (text.Length > 3) parserConfigAdsPlacement(text);
    }

    /// <summary>
    /// Order and repeats are kept, so an id configured twice is added twice. The once flag changes
    /// only how the log line is written. Id 20 is served by adapter 10 when 20 itself is not
    /// registered.
    /// </summary>
    void FillBanner(List<int> ids, List<AdsBase> into, bool anyEnabled, StringBuilder line, bool once)
    {
        foreach (var id in ids)
        {
            if (listAds.TryGetValue(id, out var ad))
            {
                if (anyEnabled && !ad.isEnable) continue;
                into.Add(ad);
                line.Append(once ? "_" + id : id + ",");
            }
            else if (id == 20 && listAds.TryGetValue(10, out var low))
            {
                into.Add(low);
                line.Append(once ? "_" + id + "," : id + ",");
            }
        }
    }

    /// <summary>Whether an interstitial step id names something that can serve it.</summary>
    bool KeepFull(int id)
    {
        // A registered id is judged by its own adapter alone; the aliases below serve only ids
        // with no adapter of their own, as 70 rests on adapter 1.
        if (listAds.ContainsKey(id)) return IsUsable(id);
        return id switch
        {
            20 or 24 or 25 => IsUsable(0),
            70 or 71 => IsUsable(1),
            _ => false,
        };
    }

    /// <summary>
    /// The second interstitial has its own aliases: 21 and 61 are accepted here, while 24 and 25
    /// are not.
    /// </summary>
    bool KeepFull2(int id)
    {
        if (listAds.ContainsKey(id)) return IsUsable(id);
        return id switch
        {
            20 or 21 => IsUsable(0),
            70 or 71 => IsUsable(1),
            61 => IsUsable(60),
            _ => false,
        };
    }

    bool KeepGift(int id) => IsUsable(id);

    /// <summary>
    /// Leaves the circle with at least one id: the fallback adapters' types, or 0 if there are
    /// none.
    /// </summary>
    void FallbackIds(List<int> circle)
    {
        if (circle.Count > 0) return;
        foreach (var ad in FallbackAdapters()) circle.Add(ad.adsType);
        if (circle.Count == 0) circle.Add(0);
    }

    public void initListFull()
    {
        var cf = currConfig;
        // This shortens the configuration's own list, so a dropped id stays out until currConfig
        // is filled again.
        cf.fullStepShowCircle.RemoveAll(id => !KeepFull(id));
        FallbackIds(cf.fullStepShowCircle);
        cf.fullStepShowRe.RemoveAll(id => !KeepFull(id));
        var line = new StringBuilder("ads full helper listfull=");
        foreach (var id in cf.fullStepShowCircle) line.Append(id).Append(',');
        foreach (var id in cf.fullStepShowRe) line.Append(id is 70 or 71 ? id + "," : "_" + id);
        SdkLog.Log(line.ToString());
        // With index 2, a list cut to two ids restarts at 0; an index still inside the list keeps
        // its turn.
        if (idxFullShowCircle >= cf.fullStepShowCircle.Count) idxFullShowCircle = 0;
    }

    public void initListGift()
    {
        var cf = currConfig;
        cf.giftStepShowCircle.RemoveAll(id => !KeepGift(id));
        FallbackIds(cf.giftStepShowCircle);
        cf.giftStepShowRe.RemoveAll(id => !KeepGift(id));
        var line = new StringBuilder("ads gift helper listgift=");
        foreach (var id in cf.giftStepShowCircle) line.Append(id).Append(',');
        foreach (var id in cf.giftStepShowRe) line.Append('_').Append(id);
        SdkLog.Log(line.ToString());
        if (idxGiftShowCircle >= cf.giftStepShowCircle.Count) idxGiftShowCircle = 0;
    }

    /// <summary>
    /// Unlike the first interstitial there is no fallback here, so both lists may end empty.
    /// </summary>
    public void initListFull2()
    {
        var cf = currConfig;
        cf.full2StepShowCircle.RemoveAll(id => !KeepFull2(id));
        cf.full2StepShowRe.RemoveAll(id => !KeepFull2(id));
        var line = new StringBuilder("ads full helper init ListFull2=");
        foreach (var id in cf.full2StepShowCircle) line.Append(id).Append(',');
        line.Append('_');
        foreach (var id in cf.full2StepShowRe) line.Append(id).Append(',');
        SdkLog.Log(line.ToString());
        if (idxFull2ShowCircle >= cf.full2StepShowCircle.Count) idxFull2ShowCircle = 0;
    }

    public void initListNative()
    {
        listStepShowNative.Clear();
        if (listAds.TryGetValue(0, out var admob)) listStepShowNative.Add(admob);
    }

    /// <summary>
    /// Expects two parts split by a semicolon: "pic;go" sets imgBanner to "pic" and actionBanner to
    /// "go". Shorter or incomplete text leaves the earlier values.
    /// </summary>
    public void initMyBanner()
    {
        var s = Prefs.getString("key_my_banner", "");
        if (s.Length < 6) return;
        var parts = s.Split(';', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) return;
        imgBanner = parts[0];
        actionBanner = parts[1];
    }

    public void initECPMFloorAdMobMy(bool iSFromFir)
    {
        if (adsAdmobMy is IAdsRemoteFloors f && iSFromFir) f.checkFloorInitRemote();
    }

    /// <summary>
    /// An adapter that is unset or does not implement the interface fails the type test and is
    /// skipped.
    /// </summary>
    public void initECPMFloorMytarget()
    {
        if (adsMyTarget is IAdsSinglePlacements t) { t.initBanner(); t.initFull(); t.initGift(); }
        if (adsMyYandex is IAdsSinglePlacements y) { y.initBanner(); y.initFull(); y.initGift(); }
    }

    public void configWithRegion(bool iSFromFir)
    {
        SdkLog.Log("ads helper cf ads=" + (GameHelper.Instance?.countryCode ?? ""));
        // Saving comes before the init calls, which trim the step lists inside currConfig.
        currConfig.saveAllConfig();
        checkSpecialCon(true);
        initListBN();
        initListNative();
        initListFull();
        initListFull2();
        initListGift();
        initECPMFloorAdMobMy(iSFromFir);
        initECPMFloorMytarget();
        var c = currConfig;
        if (c.OpenAdShowat == -1) return;
        // A stored app-open id takes precedence over the scene's OpenAdIdAndroid.
        var aid = Prefs.getString("mem_df0_open_id", OpenAdIdAndroid);
        GameHelper.Instance?.configAppOpenAd(c.OpenAdShowtype, c.OpenAdShowat, c.OpenAdIsShowFirstOpen, c.OpenAdDelTimeOpen, aid);
        if (isDisableAds(0)) hideBanner(0, false);
    }
}
