using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// Price floors from a remote configuration that arrived while the game runs: each format whose
/// remote placement string brings a placement or an id the adapter does not hold is marked and its
/// set-up step is run again on the filled dictionary.
/// </summary>
public sealed partial class AdsAdmobMy : IAdsRemoteFloors
{
    /// <summary>Whether <paramref name="ruleSet"/> names a placement or an id that <paramref name="dic"/> lacks.</summary>
    public static bool BringsNewIds<T>(string? ruleSet, Dictionary<string, T> dic) where T : AdPlacementBase
    {
        if (string.IsNullOrEmpty(ruleSet)) return false;
        foreach (var entry in ruleSet.Split('#'))
        {
            var f = entry.Split(',');
            if (f.Length != 3 || f[2].Length < 6) continue;
            foreach (var name in f[0].Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                if (dic.TryGetValue(name, out var pl))
                {
                    foreach (var id in f[2].Split(';'))
                        if (!pl.adECPM.isContain(id)) return true;
                }
                // Names this short are no placements of ours.
                else if (name.Length > 2) return true;
            }
        }
        return false;
    }

    public void checkFloorInitRemote()
    {
        openadisnew = bnnmisnew = bnntisnew = bnntclisnew = bnclisnew = bnrectisnew = false;
        nativefullisnew = nativeicfullisnew = fullisnew = fullRwInterisnew = fullRwRwisnew = giftisnew = false;
        if (AdsHelper.Instance is { } helper) helper.isNtfullNewId = 0;
        var r = Rules;
        if (r is null) return;

        openadisnew = BringsNewIds(r.adCfPlacementOpen, dicPLOpenAd);
        bnnmisnew = BringsNewIds(r.adCfPlacementBanner, dicPLBanner);
        bnntisnew = BringsNewIds(r.adCfPlacementBnNt, dicPLBnNt);
        bnntclisnew = BringsNewIds(r.adCfPlacementNattiveCl, dicPLNativeCl);
        bnclisnew = BringsNewIds(r.adCfPlacementCollapse, dicPLCl);
        bnrectisnew = BringsNewIds(r.adCfPlacementRect, dicPLRect);
        nativefullisnew = BringsNewIds(r.adCfPlacementNtFull, dicPLNtFull);
        if (nativefullisnew && AdsHelper.Instance is { } h) h.isNtfullNewId = 1;
        nativeicfullisnew = BringsNewIds(r.adCfPlacementNtIcFull, dicPLNtIcFull);
        fullisnew = BringsNewIds(r.adCfPlacementFull, dicPLFull);
        fullRwInterisnew = BringsNewIds(r.adCfPlacementFullRwInter, dicPLFullRwInter);
        fullRwRwisnew = BringsNewIds(r.adCfPlacementFullRwRw, dicPLFullRwRw);
        giftisnew = BringsNewIds(r.adCfPlacementGift, dicPLGift);

        Rebuild(openadisnew, "open", initOpenAd);
        Rebuild(bnnmisnew, "bn", initBannerNm);
        Rebuild(bnntisnew, "bnnt", initBnNt);
        Rebuild(bnntclisnew, "ntcl", initNativeCl);
        Rebuild(bnclisnew, "open cl", initBannerCl);
        Rebuild(bnrectisnew, "rect", initBannerRect);
        initNative();
        Rebuild(nativefullisnew, "ntfull", initNativeFull);
        Rebuild(nativeicfullisnew, "nticfull", initNativeIcFull);
        Rebuild(fullisnew, "full", initFull);
        Rebuild(fullRwInterisnew, "full Rw Inter", initFullRwInter);
        Rebuild(fullRwRwisnew, "full Rw Rw", initFullRwRw);
        Rebuild(giftisnew, "gift", initGift);
    }

    static void Rebuild(bool changed, string word, Action init)
    {
        if (!changed) return;
        Debug.Log("orvkit: ads admob rcv new " + word);
        init();
    }
}
