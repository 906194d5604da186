/*
 * Simulates the SDK's banner, interstitial and rewarded ad objects on top of LevelPlaySdk, which
 * supplies the per-unit answers and the timed queue. A load draws its fill and latency at once and
 * queues the answer with After; the ad events are raised from such queued callbacks, so callers
 * must wait for them and not expect a result when the method returns. A banner stays loaded
 * through Show and Hide, whereas a full-screen ad is used up by ShowAd and needs another LoadAd.
 * LevelPlayViews does the drawing, and taps, closes and the end of a countdown come back through
 * Click, Clicked, Closed and CountdownEnded.
 */
namespace TunnelRun.Platform.LevelPlay;

/// <summary>
/// A banner ad object of the simulated SDK: one ad unit id, size and position; it loads once per
/// <see cref="Load"/>, and is drawn as a strip at the top or bottom of the window while shown.
/// </summary>
public sealed class LevelPlayBannerAd
{
    public string AdUnitId { get; }
    public LevelPlayBannerSize Size { get; }
    public LevelPlayBannerPosition Position { get; }
    public string PlacementName { get; }
    public bool DisplayOnLoad { get; }
    public bool RespectSafeArea { get; }

    public bool IsLoaded { get; private set; }
    public bool IsVisible { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Null until a load first fills; it survives Hide and Destroy, so its presence alone does not
    /// mean the banner is usable.
    /// </summary>
    LevelPlayAdInfo? _info;
    /// <summary>
    /// Limits impressions to one per filled load: cleared when a load fills, set when the first
    /// display after it is reported.
    /// </summary>
    bool _impressionSent;
    /// <summary>
    /// Number of the latest Load call; a queued answer carrying an older number is dropped.
    /// </summary>
    int _loadSeq;

    public event Action<LevelPlayAdInfo>? OnAdLoaded;
    public event Action<LevelPlayError>? OnAdLoadFailed;
    public event Action<LevelPlayAdInfo>? OnAdDisplayed;
    public event Action<LevelPlayAdInfo, LevelPlayError>? OnAdDisplayFailed;
    public event Action<LevelPlayAdInfo>? OnAdClicked;
    public event Action<LevelPlayAdInfo>? OnAdCollapsed;
    public event Action<LevelPlayAdInfo>? OnAdLeftApplication;
    public event Action<LevelPlayAdInfo>? OnAdExpanded;

    public LevelPlayBannerAd(string adUnitId, LevelPlayBannerSize size, LevelPlayBannerPosition position, string placementName, bool displayOnLoad, bool respectSafeArea)
    {
        // Null becomes an empty string because the id is used as a dictionary key in
        // LevelPlaySdk.Unit, which would throw on null.
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
        PlacementName = placementName ?? "";
        DisplayOnLoad = displayOnLoad;
        RespectSafeArea = respectSafeArea;
        LevelPlayViews.Track(this);
    }

    public void Load()
    {
        if (IsDestroyed) return;
        int seq = ++_loadSeq;
        var unit = LevelPlaySdk.Unit(AdUnitId);
        // The fill is decided now, but initialisation, error, network and revenue are read when
        // the answer arrives. A Load made before the SDK has started can therefore still succeed
        // if the start completes within the latency.
        var (filled, latency) = LevelPlaySdk.DrawLoad(unit);
        LevelPlaySdk.After(latency, () =>
        {
            // A newer Load silently replaces an older one: if the first takes 900 ms and the
            // second 300 ms, only the second raises an event, and the first finds seq 1 against
            // _loadSeq 2.
            if (IsDestroyed || seq != _loadSeq) return;
            if (!LevelPlaySdk.IsInitialised) { OnAdLoadFailed?.Invoke(new LevelPlayError(AdUnitId, 510, "SDK not initialised")); return; }
            // A failed reload leaves IsLoaded and _info untouched, so a banner that filled earlier
            // remains loaded.
            if (!filled) { OnAdLoadFailed?.Invoke(new LevelPlayError(AdUnitId, unit.ErrorCode, unit.ErrorMessage)); return; }
            IsLoaded = true;
            _impressionSent = false;
            _info = new LevelPlayAdInfo(AdUnitId, unit.AdNetwork, PlacementName, unit.Revenue);
            OnAdLoaded?.Invoke(_info);
            // With DisplayOnLoad, a filled reload also brings back a banner that was hidden.
            // Otherwise the next branch completes a Show that was called before the ad had loaded.
            if (DisplayOnLoad) Show();
            else if (IsVisible) Displayed();
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        // A display failure needs a loaded ad and leaves IsVisible as it was; without one, Show
        // only records the wish to be visible, and the load's answer completes it.
        if (IsLoaded && LevelPlaySdk.FailDisplay)
        {
            var info = _info!;
            LevelPlaySdk.After(0, () => OnAdDisplayFailed?.Invoke(info, new LevelPlayError(AdUnitId, 1036, "Ad failed to display")));
            return;
        }
        IsVisible = true;
        if (IsLoaded) Displayed();
        LevelPlayViews.Refresh();
    }

    /// <summary>
    /// Must be called only once a load has filled, since _info is taken as non-null. It captures
    /// the info, so a reload before the callback does not change what is reported.
    /// </summary>
    void Displayed()
    {
        LevelPlayViews.Refresh();
        var info = _info!;
        LevelPlaySdk.After(0, () =>
        {
            // Hide or Destroy may have run since the callback was queued. Returning here leaves
            // _impressionSent false, so a later Show can still report the impression.
            if (IsDestroyed || !IsVisible) return;
            OnAdDisplayed?.Invoke(info);
            // Show, Hide and Show again, with frames between, raise OnAdDisplayed twice but the
            // impression once.
            if (_impressionSent) return;
            _impressionSent = true;
            var unit = LevelPlaySdk.Unit(AdUnitId);
            LevelPlaySdk.RaiseImpression(new LevelPlayImpression("banner", unit.AdNetwork, AdUnitId, PlacementName, unit.Revenue, LevelPlaySdk.Country));
        });
    }

    public void Hide()
    {
        // IsLoaded is kept, so Show works again without a new Load.
        IsVisible = false;
        LevelPlayViews.Refresh();
    }

    public void Destroy()
    {
        // Final, as nothing sets it back: later Load and Show calls return at once, and pending
        // load and display callbacks see the flag and raise nothing.
        IsDestroyed = true;
        IsVisible = false;
        IsLoaded = false;
        LevelPlayViews.Refresh();
    }

    /// <summary>A tap on the drawn banner.</summary>
    public void Click()
    {
        if (_info is not { } info || !IsVisible || IsDestroyed) return;
        LevelPlaySdk.After(0, () => { OnAdClicked?.Invoke(info); OnAdLeftApplication?.Invoke(info); });
    }

    /// <summary>The banner opens its full-size view and closes it again.</summary>
    public void ExpandAndCollapse()
    {
        if (_info is not { } info || IsDestroyed) return;
        LevelPlaySdk.After(0, () => { OnAdExpanded?.Invoke(info); OnAdCollapsed?.Invoke(info); });
    }
}

/// <summary>
/// A full-screen ad object of the simulated SDK for one ad unit id: it loads, shows with a placement
/// name over the whole window, and reports display, click and close (rewarded ads also their reward).
/// </summary>
public abstract class LevelPlayFullScreenAd
{
    public string AdUnitId { get; }
    public bool IsLoaded { get; private set; }
    /// <summary>
    /// True from LoadAd until its answer. Unlike the banner, a second call in that time is ignored
    /// and does not replace the first.
    /// </summary>
    bool _loading;
    LevelPlayAdInfo? _info;

    public event Action<LevelPlayAdInfo>? OnAdLoaded;
    public event Action<LevelPlayError>? OnAdLoadFailed;
    public event Action<LevelPlayAdInfo>? OnAdDisplayed;
    public event Action<LevelPlayError, LevelPlayAdInfo>? OnAdDisplayFailed;
    public event Action<LevelPlayAdInfo>? OnAdClicked;
    public event Action<LevelPlayAdInfo>? OnAdClosed;
    public event Action<LevelPlayAdInfo>? OnAdInfoChanged;

    protected LevelPlayFullScreenAd(string adUnitId) => AdUnitId = adUnitId ?? "";

    /// <summary>The format word in impression data.</summary>
    public abstract string FormatName { get; }

    public string GetAdUnitId() => AdUnitId;

    public void LoadAd()
    {
        if (_loading) return;
        _loading = true;
        var unit = LevelPlaySdk.Unit(AdUnitId);
        var (filled, latency) = LevelPlaySdk.DrawLoad(unit);
        LevelPlaySdk.After(latency, () =>
        {
            // Cleared before any event is raised, so a handler for a failed load can call LoadAd
            // again straight away.
            _loading = false;
            if (!LevelPlaySdk.IsInitialised) { OnAdLoadFailed?.Invoke(new LevelPlayError(AdUnitId, 510, "SDK not initialised")); return; }
            if (!filled) { OnAdLoadFailed?.Invoke(new LevelPlayError(AdUnitId, unit.ErrorCode, unit.ErrorMessage)); return; }
            // Kept for the network comparison below, because _info is about to be overwritten; it
            // is null on the first fill, which therefore raises no OnAdInfoChanged.
            var was = _info;
            IsLoaded = true;
            _info = new LevelPlayAdInfo(AdUnitId, unit.AdNetwork, "", unit.Revenue);
            OnAdLoaded?.Invoke(_info);
            // a reload filled by another network changes what the ad says of itself
            if (was is not null && was.AdNetwork != _info.AdNetwork) OnAdInfoChanged?.Invoke(_info);
        });
    }

    public void ShowAd(string placementName)
    {
        var unit = LevelPlaySdk.Unit(AdUnitId);
        // The placement is known only at show time, so it goes into a copy and _info keeps its
        // empty one. With no load so far, the info is built from the unit's settings so that the
        // failure event still has something to carry.
        var info = (_info ?? new LevelPlayAdInfo(AdUnitId, unit.AdNetwork, "", unit.Revenue)) with { PlacementName = placementName ?? "" };
        if (!IsLoaded || LevelPlaySdk.FailDisplay)
        {
            // Has to be chosen before IsLoaded is cleared, as that flag picks between 1036 and
            // 509. A failed display uses up the loaded ad as well.
            var err = IsLoaded ? new LevelPlayError(AdUnitId, 1036, "Ad failed to display") : new LevelPlayError(AdUnitId, 509, "Show called with no loaded ad");
            IsLoaded = false;
            LevelPlaySdk.After(0, () => OnAdDisplayFailed?.Invoke(err, info));
            return;
        }
        // Cleared in the call itself and not at display, so a second ShowAd before the next frame
        // fails with 509 and does not show the same ad twice.
        IsLoaded = false;
        LevelPlaySdk.After(0, () =>
        {
            OnAdDisplayed?.Invoke(info);
            LevelPlaySdk.RaiseImpression(new LevelPlayImpression(FormatName, unit.AdNetwork, AdUnitId, info.PlacementName, unit.Revenue, LevelPlaySdk.Country));
            // Set before the view is created, so that the end of its countdown finds the reward
            // still owed.
            if (this is LevelPlayRewardedAd r && LevelPlaySdk.Reward == RewardTiming.BeforeClose) r.GrantOnShow = true;
            LevelPlayViews.ShowFullScreen(this, info);
        });
    }

    /// <summary>A tap on the drawn ad.</summary>
    internal void Clicked(LevelPlayAdInfo info) => LevelPlaySdk.After(0, () => OnAdClicked?.Invoke(info));

    /// <summary>The drawn ad's close button.</summary>
    internal virtual void Closed(LevelPlayAdInfo info)
    {
        // Drops only the close event; the reward steps in the rewarded ad's override still run.
        if (LevelPlaySdk.LoseClose) return;
        LevelPlaySdk.After(0, () => OnAdClosed?.Invoke(info));
    }
}

public sealed class LevelPlayInterstitialAd : LevelPlayFullScreenAd
{
    public LevelPlayInterstitialAd(string adUnitId) : base(adUnitId) { }
    public override string FormatName => "interstitial";
}

/// <summary>
/// Adds the reward to the full-screen flow. Under BeforeClose it is owed from display and paid when
/// the countdown ends or, failing that, at the close; under AfterClose it follows the close after a
/// delay; under None it is not granted.
/// </summary>
public sealed class LevelPlayRewardedAd : LevelPlayFullScreenAd
{
    public static readonly LevelPlayReward DefaultReward = new("coins", 1);

    public LevelPlayRewardedAd(string adUnitId) : base(adUnitId) { }
    public override string FormatName => "rewarded";

    public event Action<LevelPlayAdInfo, LevelPlayReward>? OnAdRewarded;

    /// <summary>Set at display when the reward comes before the close.</summary>
    internal bool GrantOnShow;

    /// <summary>The countdown of the drawn ad ended.</summary>
    internal void CountdownEnded(LevelPlayAdInfo info)
    {
        if (!GrantOnShow) return;
        // Cleared on the first payment, so a countdown that ended and the close that follows pay
        // one reward between them.
        GrantOnShow = false;
        LevelPlaySdk.After(0, () => OnAdRewarded?.Invoke(info, DefaultReward));
    }

    internal override void Closed(LevelPlayAdInfo info)
    {
        // a reward still owed before the close goes first
        if (GrantOnShow) CountdownEnded(info);
        base.Closed(info);
        // The mode is read at the close. With the default delay the reward comes 300 ms after
        // OnAdClosed is due; even at 0 ms it stays behind the close, because the queue breaks
        // equal times by order of entry.
        if (LevelPlaySdk.Reward == RewardTiming.AfterClose)
            LevelPlaySdk.After(LevelPlaySdk.RewardAfterCloseDelayMs, () => OnAdRewarded?.Invoke(info, DefaultReward));
    }
}
