using TunnelRun.Sdk.Ads;

namespace TunnelRun.Game.Tests.Ads;

/// <summary>
/// A mediation the test drives: it takes or refuses each request, keeps every callback and sends
/// whatever states the test asks for (any sequence, or none).
/// </summary>
public sealed class ScriptedAds : IGameAdsHelper
{
    public sealed record Call(string Method, string Placement, object?[] Args);

    public bool TakeFull = true;
    public int GiftResult;
    /// <summary>States sent from inside the request call, before it returns.</summary>
    public AD_State[] SendDuringCall = Array.Empty<AD_State>();
    public readonly List<Call> Calls = new();
    readonly List<AdCallBack?> callbacks = new();

    public IEnumerable<Call> Of(string method) => Calls.Where(c => c.Method == method);

    /// <summary>Sends states to the latest request's callback.</summary>
    public void Send(params AD_State[] states)
    {
        var cb = callbacks.LastOrDefault();
        foreach (var s in states) cb?.Invoke(s);
    }

    void Keep(AdCallBack? cb)
    {
        callbacks.Add(cb);
        foreach (var s in SendDuringCall) cb?.Invoke(s);
    }

    public bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, bool isWaitAd,
        bool isHideBtClose, bool ischecknumover, AdCallBack? cb, bool isCheckDeltaTime, bool isAllowShow2)
    {
        Calls.Add(new("showFull", placement, new object?[] { level, countLose, typeShowImg, typeShowOnPlaying, isWaitAd, isHideBtClose, ischecknumover, isCheckDeltaTime, isAllowShow2 }));
        Keep(cb);
        return TakeFull;
    }

    public int showGift(string placement, int lv, bool isShowWait, AdCallBack? cb, bool isHideBtClose, bool isAllowShow2, bool isautoClosentfullwhenClick)
    {
        Calls.Add(new("showGift", placement, new object?[] { lv, isShowWait, isHideBtClose, isAllowShow2, isautoClosentfullwhenClick }));
        Keep(cb);
        return GiftResult;
    }

    public void loadGift4ThisTurn(string placement, int lv, AdCallBack? cb) => Calls.Add(new("loadGift4ThisTurn", placement, new object?[] { lv }));

    public void showBanner(string placement, AD_BANNER_POS location, int orien, int flagCollapse, float width, float maxH, float _dxCenter, int dfFlagShow, int lvShow)
        => Calls.Add(new("showBanner", placement, new object?[] { location, orien, flagCollapse, width, maxH, _dxCenter, dfFlagShow, lvShow }));

    public void hideBanner(int type, bool isOnlyBn) => Calls.Add(new("hideBanner", "", new object?[] { type, isOnlyBn }));
}
