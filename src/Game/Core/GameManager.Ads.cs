using TunnelRun.Engine;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Game;

// The game's rules in front of the ad mediation: interstitials, rewarded ads, the banner, the break ad,
// the purchase interstitials and the gates of the immersive ads. The mediation may be missing (no SDK
// orchestrator yet, or the ads taken away): every ad call then does nothing. Every request ends exactly once, by its first closing state, a refusal or the
// watchdog; its later states are ignored.
public sealed partial class GameManager
{
    public float CurrentTimeShowAdsBreak = 180f;
    public bool CanShowAdsWhenFillEnergy;
    public bool CanShowAdsWhenBuyItem;
    public int CountTotalAdsShownEachSession;

    public const string KeyArmFillEnergy = "GameManager.fill_energy";
    public const string KeyArmBuyItem = "GameManager.buy_item";

    /// <summary>The mediation's banner orientation for landscape.</summary>
    public const int OrienLandscape = 1;

    /// <summary>
    /// Real seconds after which a request without a closing state is ended as closed. Longer than the
    /// mediation's own watchdog, so it only catches a mediation that never answers.
    /// </summary>
    public const float AdRequestWatchdogSeconds = 150f;

    enum AdKind { Interstitial, Break, Rewarded }

    sealed class AdRequest(AdKind kind, string placement, Action? onSuccess, Action? onCloseOrFail)
    {
        public readonly AdKind Kind = kind;
        public readonly string Placement = placement;
        public readonly Action? OnSuccess = onSuccess;
        public readonly Action? OnCloseOrFail = onCloseOrFail;
        public double TakenAt;
        public bool Ended, EndedByWatchdog, Paid;
        /// <summary>The network said "no reward" before this request's end.</summary>
        public bool RewardRefused;
    }

    readonly List<AdRequest> openAdRequests = new();

    /// <summary>Requests taken by the mediation that have not ended yet.</summary>
    public int OpenAdRequestCount => openAdRequests.Count;

    /// <summary>No interstitial during the tutorial while the remote switch says so.</summary>
    public bool CannotShowAdsFull => TutorialManager.Instance is not null && TutorialManager.TutorialIndex <= 28
        && RemoteConfigure.CFShowAdsWhenCompleteTutorial;

    public bool CanShowImmersiveAds => RemoteConfigure.CFTimeDelayShowImmersiveAds > 0
        && (SDKManager.Instance?.counSessionGame ?? 1) >= RemoteConfigure.CFSessionShowImmersiveAds;

    /// <summary>Seconds left before the immersive ads may start, at least 5.</summary>
    public int GetTimeDelayShowImmersiveAds() => Math.Max(5, RemoteConfigure.CFTimeDelayShowImmersiveAds - TimeLogger.TotalSecondPlayGame);

    public int CountTotalAdsShow => PlayerPrefs.GetInt(AdsHelper.MemCountToShow, 0);

    /// <summary>The SDK's orchestrator the ad calls go to; null before it exists and once the ads were taken away.</summary>
    static AdsHelper? Mediation => AdsHelper.Instance;

    /// <summary>The banner waits for the first join and for the configured minutes of play.</summary>
    public static bool IsAvailableShowBanner => LogEventManager.FirstTimeJoinGame > 0
        && TimeLogger.TotalSecondPlayGame >= RemoteConfigure.CfTimeWaitBanner * 60;

    void ResetTimeShowAdsBreak() => CurrentTimeShowAdsBreak = RemoteConfigure.CFShowAdsBreak;

    void ArmInterstitialPermissions()
    {
        CanShowAdsWhenFillEnergy = false;
        CanShowAdsWhenBuyItem = false;
        ArmFillEnergy();
        ArmBuyItem();
    }

    void ArmFillEnergy() => DelayedCalls.Schedule(KeyArmFillEnergy, RemoteConfigure.CFShowAdsWhenFillEnergy, () => CanShowAdsWhenFillEnergy = true);
    void ArmBuyItem() => DelayedCalls.Schedule(KeyArmBuyItem, RemoteConfigure.CFTimeShowAdsBuyItem, () => CanShowAdsWhenBuyItem = true);

    // ---------------------------------------------------------------- interstitials

    /// <summary>An interstitial; the game is paused while it shows. Past the tutorial gate the callback runs exactly once.</summary>
    public void ShowFull(string placement, Action? cbCloseOrFail = null)
    {
        if (CannotShowAdsFull) return;
        var ads = Mediation;
        if (ads is null)
        {
            CountCallShowAdsWithoutInternet();
            SafeInvoke(cbCloseOrFail);
            return;
        }
        ResetTimeShowAdsBreak();
        Time.timeScale = 0f;
        FirebaseLogger.LogEvent(LogFirebaseEvent.show_ads_full_x, placement);
        var request = new AdRequest(AdKind.Interstitial, placement, null, cbCloseOrFail);
        bool taken = ads.showFull(placement, GameRes.LevelCommon(), 0, 0, 0, false, false, true, state => OnAdState(request, state), true, true);
        if (taken) { Track(request); return; }
        if (request.Ended) return;
        request.Ended = true;
        RestoreTimeScale();
        SafeInvoke(cbCloseOrFail);
        CountCallShowAdsWithoutInternet();
    }

    /// <summary>Counts down the break timer by one frame; at 0 or less the break interstitial is asked for.</summary>
    public void ShowAdsBreak()
    {
        CurrentTimeShowAdsBreak -= Time.deltaTime;
        if (CurrentTimeShowAdsBreak <= 0f) ShowFullBreakAds();
    }

    /// <summary>The break interstitial; the game runs on until the ad is on screen, then waits for its end.</summary>
    public bool ShowFullBreakAds()
    {
        if (CannotShowAdsFull) return false;
        ResetTimeShowAdsBreak();
        FirebaseLogger.LogEvent(LogFirebaseEvent.show_ads_full_x, "break_ads");
        var ads = Mediation;
        if (ads is null) return false;
        var request = new AdRequest(AdKind.Break, "break_ads", null, null);
        bool taken = ads.showFull("break_ads", GameRes.LevelCommon(), 0, 0, 1, true, false, true, state => OnAdState(request, state), true, true);
        if (taken) Track(request);
        else request.Ended = true;
        return taken;
    }

    /// <summary>The decor-purchase interstitial, at most once per delay.</summary>
    public void ShowAdsWhenBuyItem()
    {
        if (!CanShowAdsWhenBuyItem) return;
        ShowFull("buy_item");
        CanShowAdsWhenBuyItem = false;
        ArmBuyItem();
    }

    /// <summary>The energy-refill interstitial, at most once per delay.</summary>
    public void ShowAdsWhenFillEnergy()
    {
        if (!CanShowAdsWhenFillEnergy) return;
        ShowFull("fill_energy");
        CanShowAdsWhenFillEnergy = false;
        ArmFillEnergy();
    }

    // ---------------------------------------------------------------- rewarded

    /// <summary>
    /// A rewarded ad: <paramref name="cbSuccess"/> at most once when it pays, <paramref name="cbCloseOrFail"/>
    /// exactly once when it ends or cannot show (then with the "no_ads_available" notice).
    /// </summary>
    public void ShowGift(string placement, Action? cbSuccess, Action? cbCloseOrFail)
    {
        FirebaseLogger.LogEvent(LogFirebaseEvent.watch_ads_gift_x, placement);
        var request = new AdRequest(AdKind.Rewarded, placement, cbSuccess, cbCloseOrFail);
        var ads = Mediation;
        if (ads is not null)
        {
            Time.timeScale = 0f;
            int result = ads.showGift(placement, GameRes.LevelCommon(), false, state => OnAdState(request, state), false, true, true);
            if (result == 0) { Track(request); return; }
            if (request.Ended) return;
            RestoreTimeScale();
        }
        request.Ended = true;
        SafeInvoke(cbCloseOrFail);
        FloatNotify.Current?.ShowNotify("no_ads_available");
    }

    // ---------------------------------------------------------------- banner

    public void ShowBanner()
    {
        var ads = Mediation;
        if (ads is null || !IsAvailableShowBanner) return;
        ads.showBanner("banner", AD_BANNER_POS.BOTTOM, OrienLandscape, 0, 320, 50, 0, 1, -1);
    }

    public void HideBanner() => Mediation?.hideBanner(0, false);

    // ---------------------------------------------------------------- request bookkeeping

    static bool IsClosingState(AD_State s) => s is AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE or AD_State.AD_SHOW_FAIL2 or AD_State.AD_CLOSE2;

    void OnAdState(AdRequest request, AD_State state)
    {
        if (state == AD_State.AD_REWARD_OK)
        {
            // A reward that arrives after the watchdog gave up, or after a close that came with "no reward"
            // (a network that stopped waiting for it), still pays; after a close of a paid show it does not.
            if (request.Kind != AdKind.Rewarded || request.Paid || (request.Ended && !request.EndedByWatchdog && !request.RewardRefused)) return;
            request.Paid = true;
            SafeInvoke(request.OnSuccess);
            return;
        }
        if (state == AD_State.AD_REWARD_FAIL && !request.Ended) request.RewardRefused = true;
        // The break ad is asked for with a short wait before it shows, which needs the game's time running;
        // once on screen it covers the game as every interstitial does.
        if (request.Kind == AdKind.Break && state is AD_State.AD_SHOW or AD_State.AD_SHOW2 && !request.Ended) Time.timeScale = 0f;
        // A missed end is how the mediation reports an interstitial whose close never came; for a
        // rewarded ad it follows every started show and says nothing about its end.
        bool ends = IsClosingState(state) || (state == AD_State.AD_SHOW_MISS_CB && request.Kind != AdKind.Rewarded);
        if (!ends || request.Ended) return;
        EndRequest(request, byWatchdog: false);
    }

    void Track(AdRequest request)
    {
        if (request.Ended) return;
        request.TakenAt = Time.realtimeSinceStartupAsDouble;
        openAdRequests.Add(request);
    }

    void EndRequest(AdRequest request, bool byWatchdog)
    {
        request.Ended = true;
        request.EndedByWatchdog = byWatchdog;
        openAdRequests.Remove(request);
        if (byWatchdog) Log($"ad request {request.Placement} ended by the watchdog");
        if (request.Kind != AdKind.Rewarded)
        {
            PlayerPrefsUtil.CountSessionCheckShowPopupInternet = 0;
            CountTotalAdsShownEachSession++;
        }
        RestoreTimeScale();
        SafeInvoke(request.OnCloseOrFail);
    }

    /// <summary>Ends the requests that have waited for their close longer than the watchdog allows.</summary>
    void TickAdWatchdog()
    {
        if (openAdRequests.Count == 0) return;
        double now = Time.realtimeSinceStartupAsDouble;
        foreach (var r in openAdRequests.ToArray())
            if (!r.Ended && now - r.TakenAt >= AdRequestWatchdogSeconds) EndRequest(r, byWatchdog: true);
    }

    /// <summary>After an ad: normal speed, or the developer speed menu's choice while it is shown.</summary>
    static void RestoreTimeScale() => Time.timeScale = CheatTimeScaleUI.ShownSpeed ?? 1f;

    static void SafeInvoke(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
