using TunnelRun.Sdk;

namespace TunnelRun.Sdk.Ads;

/// <summary>One ad unit id of a waterfall with its load state.</summary>
public sealed class AdECPMItem
{
    public string adsId;
    public string adnetname = "";
    public bool isLoading;
    public bool isLoaded;
    /// <summary>Seconds: when an ad of this id was last shown.</summary>
    public long timeShow;
    public long time4Count;
    public long countTimeShow;
    public double revenue;
    public object? adObject;

    public AdECPMItem(string id) { adsId = id; }

    /// <summary>Copies the id and its shown state; the live load state, network, revenue and ad object stay.</summary>
    public void coppyFrom(AdECPMItem other)
    {
        adsId = other.adsId;
        isLoaded = other.isLoaded;
        timeShow = other.timeShow;
        time4Count = other.time4Count;
        countTimeShow = other.countTimeShow;
    }
}

/// <summary>A waterfall: ad unit ids in order, the next position to load and the high-priority boundary.</summary>
public sealed class AdECPMs
{
    public int idxHighPriority = -1;
    public int idxCurrEcpm;
    public readonly List<AdECPMItem> list = new();

    public void coppyIdSFrom(AdECPMs other)
    {
        idxHighPriority = other.idxHighPriority;
        idxCurrEcpm = other.idxCurrEcpm;
        list.Clear();
        foreach (var it in other.list) list.Add(new AdECPMItem(it.adsId));
    }

    /// <summary>Appends the ';'-separated ids; parts of 3 characters or fewer and repeated ids are skipped. Ids are not trimmed.</summary>
    public void listFromDstring(string? secmps)
    {
        if (secmps is null) return;
        foreach (var part in secmps.Split(';'))
        {
            if (part.Length <= 3 || isContainAdId(part)) continue;
            list.Add(new AdECPMItem(part));
        }
    }

    public bool isContainAdId(string? adid)
    {
        if (adid is null) return false;
        foreach (var it in list) if (it.adsId == adid) return true;
        return false;
    }

    public bool isContain(string? src) => isContainAdId(src);
}

/// <summary>Load and show state of one placement over its waterfall.</summary>
public class AdPlacementBase
{
    static readonly object s_idLock = new();
    /// <summary>The highest record id handed out so far.</summary>
    public static long maxid;

    public long idPl;
    public string placement = "";
    public string loadPl { get; private set; } = "";
    public string showPl { get; private set; } = "";
    public bool isLoading;
    public bool isloaded;
    public int countLoad;
    public bool isAdHigh;
    public bool isCheckNewIds;
    public AdECPMs adECPM = new();
    public AdCallBack? cbLoad;

    public AdPlacementBase()
    {
        // Record ids follow the clock but strictly increase, even within one millisecond.
        lock (s_idLock)
        {
            long id = SdkUtil.CurrentTimeMilis();
            if (id <= maxid) id = maxid + 1;
            idPl = id;
            maxid = id;
        }
    }

    public void setSetPlacementLoad(string pl) => loadPl = pl;
    public void setSetPlacementShow(string pl) => showPl = pl;

    public void setObjectAd4Id(string? idloaded, object? adOb)
    {
        if (idloaded is null) return;
        foreach (var it in adECPM.list) if (it.adsId == idloaded) it.adObject = adOb;
    }

    public void setStateAd4Id(string? idAd, bool isloading, bool isloaded, string nameNet, double? revenue = null)
    {
        if (idAd is null) return;
        foreach (var it in adECPM.list)
        {
            if (it.adsId != idAd) continue;
            it.isLoading = isloading;
            it.isLoaded = isloaded;
            it.adnetname = nameNet;
            if (revenue is { } r) it.revenue = r;
        }
    }

    public bool containAdsId(string? idAd) => idAd is not null && adECPM.isContainAdId(idAd);
}

/// <summary>Interstitial, native full, rewarded and app-open placements.</summary>
public class AdPlacementFull : AdPlacementBase
{
    /// <summary>A show flag older than this many ms no longer counts.</summary>
    public const long ShowingTimeoutMs = 10999;

    public AdCallBack? cbShow;
    public bool isAddCondition;
    public bool isShowing;
    public long tShow;

    public void setShowing(bool isShow)
    {
        isShowing = isShow;
        if (isShow) tShow = SdkUtil.CurrentTimeMilis();
    }

    /// <summary>The show flag; one left set for 11 s or more is cleared (its end never arrived).</summary>
    public bool getShowing()
    {
        if (!isShowing) return false;
        if (SdkUtil.CurrentTimeMilis() - tShow > ShowingTimeoutMs) { isShowing = false; return false; }
        return true;
    }

    public void coppyFrom(AdPlacementFull other)
    {
        placement = other.placement;
        adECPM.coppyIdSFrom(other.adECPM);
    }
}

/// <summary>Banner, collapsible banner and rectangle banner placements.</summary>
public class AdPlacementBanner : AdPlacementBase
{
    public bool isShow;
    public bool isRealShow;
    public int posBanner;
    public object? banner;
}

/// <summary>Native, banner-native and native collapsible placements.</summary>
public class AdPlacementNative : AdPlacementBase
{
    public bool isShow;
    public bool hasLoaded;
    public int posBanner;
    public bool flagCountShow = true;

    public void coppyFrom(AdPlacementNative other)
    {
        isShow = other.isShow;
        placement = other.placement;
        adECPM.coppyIdSFrom(other.adECPM);
    }
}
