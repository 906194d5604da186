using System.Globalization;

namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>
/// The record handling the Meta and MAX adapters share: a load walks the record's ids one at a time,
/// a failed id is followed at once by the next, the last is asked again every second until the
/// retry budget is spent; each load and each show is answered once.
/// </summary>
static class NetworkWaterfall
{
    /// <summary>Starts a load of the record for <paramref name="placement"/>.</summary>
    public static void Begin(AdPlacementFull pl, string placement, AdCallBack? cb)
    {
        pl.cbLoad = cb;
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
    }

    /// <summary>
    /// The id to ask the plugin for, with the record marked loading; null once the load has been
    /// answered a failure (retry budget spent, or no usable id: a silent stop would leave the
    /// caller's walk waiting for good).
    /// </summary>
    public static string? NextId(AdPlacementFull pl, int toTryLoad)
    {
        pl.isAdHigh = false;
        var ecpm = pl.adECPM;
        if (ecpm.list.Count == 0) { Idle(pl); Fail(pl); return null; }
        if (ecpm.idxCurrEcpm >= ecpm.list.Count) ecpm.idxCurrEcpm = 0;
        string id = ecpm.list[ecpm.idxCurrEcpm].adsId;
        pl.isAdHigh = ecpm.idxHighPriority >= ecpm.idxCurrEcpm;
        if (pl.countLoad >= toTryLoad) { Fail(pl); return null; }
        if (id is not { Length: > 2 }) { Idle(pl); Fail(pl); return null; }
        pl.isLoading = true;
        pl.isloaded = false;
        return id;
    }

    /// <summary>A plugin fill: the record loaded and the pending load answered.</summary>
    public static void Loaded(AdPlacementFull pl)
    {
        pl.countLoad = 0;
        pl.isLoading = false;
        pl.isloaded = true;
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_OK);
    }

    /// <summary>A failed id: the next one at once, or after the last the last again one second later.</summary>
    public static void Failed(AdPlacementFull pl, bool restart, Action<AdPlacementFull> tryLoad)
    {
        Idle(pl);
        var ecpm = pl.adECPM;
        if (ecpm.idxCurrEcpm < ecpm.list.Count - 1)
        {
            ecpm.idxCurrEcpm = restart ? 0 : ecpm.idxCurrEcpm + 1;
            tryLoad(pl);
            return;
        }
        AdsProcessCB.Instance().Enqueue(() =>
        {
            pl.countLoad++;
            tryLoad(pl);
        }, 1f);
    }

    /// <summary>Answers and drops the pending load callback.</summary>
    public static void Fail(AdPlacementBase pl)
    {
        var cb = pl.cbLoad;
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
    }

    /// <summary>A show state, answered on a later pass of the main-thread queue.</summary>
    public static void Deliver(AdCallBack? cb, AD_State state)
    {
        if (cb is null) return;
        AdsProcessCB.Instance().Enqueue(() => cb(state));
    }

    /// <summary>The end of a show: the record idle and its one answer queued; a later report of the same show answers nothing.</summary>
    public static void EndShow(AdPlacementFull pl, bool shown)
    {
        Idle(pl);
        pl.setShowing(false);
        Deliver(pl.cbShow, shown ? AD_State.AD_CLOSE : AD_State.AD_SHOW_FAIL);
        pl.cbShow = null;
        if (shown) pl.countLoad = 0;
    }

    static void Idle(AdPlacementFull pl) { pl.isLoading = false; pl.isloaded = false; }

    /// <summary>
    /// The six numbers of a native-full click setting "v1,…,v5[,v6]", each part that does not parse
    /// taking its default (the sixth defaults to 1); null for fewer than five parts.
    /// </summary>
    public static int[]? ClickSetting(string? text, int d1, int d2, int d3, int d4, int d5)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var p = text.Split(',');
        if (p.Length < 5) return null;
        return new[] { Part(p[0], d1), Part(p[1], d2), Part(p[2], d3), Part(p[3], d4), Part(p[4], d5), p.Length >= 6 ? Part(p[5], 1) : 1 };
    }

    public static int Part(string s, int dflt) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : dflt;

    /// <summary>"a;b;c" with ';' separating the ids: each id as a log tag, never the id itself.</summary>
    public static string Tags(string ids) => string.Join(";", ids.Split(';').Select(SdkLog.Redact));
}
