/*
 * Keeps a table of add/remove action pairs, one pair for each static event of AdsAdmobMyBridge
 * that the adapter handles, so attaching and detaching run from the same list. Start calls
 * Subscribe(true) before InitAds, so the handlers are in place before the one-time set-up talks to
 * the plugin, and OnDestroy calls Subscribe(false). Subscribe fills the table through BuildWiring
 * on first use, then walks it and runs one side of each pair. The table and the subscribed flag
 * belong to the adapter instance, while the events are static and reached without a bridge
 * instance.
 */
namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>The adapter's subscriptions to the bridge's events, added at start and removed when destroyed.</summary>
public sealed partial class AdsAdmobMy
{
    /// <summary>
    /// Filled once by BuildWiring and never cleared here, so its size tells how many pairs are
    /// known, not whether they are attached. SubscriptionCount is therefore 0 before the first
    /// Subscribe call, 95 after it, and still 95 after Subscribe(false).
    /// </summary>
    readonly List<(Action add, Action remove)> _wiring = new();
    /// <summary>
    /// True while the handlers are attached. It changes only in Subscribe, without a lock, so calls
    /// to Subscribe have to come from one thread.
    /// </summary>
    bool _subscribed;

    /// <summary>How many bridge events the adapter listens to.</summary>
    public int SubscriptionCount => _wiring.Count;

    /// <summary>
    /// Brings the handlers to the wanted state and does nothing if they are already in it. For
    /// example, a first Subscribe(true) builds 95 pairs and runs 95 adds, a second one returns
    /// early, and Subscribe(false) then runs 95 removes.
    /// </summary>
    void Subscribe(bool on)
    {
        // An empty table means it was not built yet. Without this test a later Subscribe(true)
        // would append the 95 pairs again, and each event would reach its handler twice.
        if (_wiring.Count == 0) BuildWiring();
        // C# events accept the same handler repeatedly and call it once per addition, so a
        // repeated Subscribe(true) must stop here. It also covers OnDestroy without an earlier
        // Start: the flag is still false, so nothing is removed.
        if (on == _subscribed) return;
        // Set before the loop, so a nested call asking for the same state would return at the
        // check above.
        _subscribed = on;
        // The conditional picks one delegate of the pair and the trailing parentheses invoke it.
        // Both directions walk the table in the order of BuildWiring.
        foreach (var (add, remove) in _wiring) (on ? add : remove)();
    }

    /// <summary>
    /// Turns one event into a pair of parameterless actions, so events with different delegate
    /// types fit in one list. The handler is converted to a delegate once, at the call, and both
    /// closures capture that instance, so the removal passes exactly what the addition passed.
    /// Nothing is attached here; that waits until Subscribe runs the action.
    /// </summary>
    void Wire<T>(Action<T> add, Action<T> remove, T handler) where T : Delegate
        => _wiring.Add((() => add(handler), () => remove(handler)));

    /// <summary>
    /// An event cannot be passed around as a value, so each entry supplies one lambda for += and
    /// one for -=. Both must name the same event: a mismatch between two events of equal signature
    /// compiles, but leaves the first one attached after Subscribe(false), and a static event then
    /// keeps the destroyed adapter reachable. A new bridge event needs only one new line here,
    /// because Subscribe and SubscriptionCount work from the table.
    /// </summary>
    void BuildWiring()
    {
        // The type argument gives x its type and selects the handler's signature. Three shapes
        // occur in this table: three strings, four strings for the FailedToShow events, and three
        // strings, int, string, long for the Paid events. Since many entries share the first
        // shape, the compiler cannot notice a handler of the wrong format; check the names by eye.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onOpenAdLoaded += x, x => AdsAdmobMyBridge.onOpenAdLoaded -= x, OnOpenAdLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onOpenAdLoadFail += x, x => AdsAdmobMyBridge.onOpenAdLoadFail -= x, OnOpenAdFailedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onOpenAdShowed += x, x => AdsAdmobMyBridge.onOpenAdShowed -= x, OnOpenAdDisplayedEvent);
        // The spelling "Impresstion" is part of the bridge's member names for the open, native
        // collapse, full-screen and reward events, while the onBN events use "Impression". A text
        // search for one spelling misses the other.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onOpenAdImpresstion += x, x => AdsAdmobMyBridge.onOpenAdImpresstion -= x, onOpenAdImpresstionEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onOpenAdClick += x, x => AdsAdmobMyBridge.onOpenAdClick -= x, OnOpenAdClickEvent);
        // The handler has the same name as the bridge event. Qualified with AdsAdmobMyBridge it is
        // the event; unqualified, as the last argument, it is the adapter's own method.
        Wire<Action<string, string, string, string>>(x => AdsAdmobMyBridge.onOpenAdFailedToShow += x, x => AdsAdmobMyBridge.onOpenAdFailedToShow -= x, onOpenAdFailedToShow);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onOpenAdDismissed += x, x => AdsAdmobMyBridge.onOpenAdDismissed -= x, OnOpenAdDismissedEvent);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onOpenAdPaid += x, x => AdsAdmobMyBridge.onOpenAdPaid -= x, OnOpenAdAdPaidEvent);
        // The plain banner has five events: loaded, load failure, impression, click and paid. It
        // has no entries for showing, failing to show or dismissal, unlike the open ad above.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNLoaded += x, x => AdsAdmobMyBridge.onBNLoaded -= x, OnBannerAdLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNLoadFail += x, x => AdsAdmobMyBridge.onBNLoadFail -= x, OnBannerAdLoadFailedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNImpression += x, x => AdsAdmobMyBridge.onBNImpression -= x, OnBannerImpression);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNClick += x, x => AdsAdmobMyBridge.onBNClick -= x, OnBannerClickEvent);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onBNPaid += x, x => AdsAdmobMyBridge.onBNPaid -= x, OnBannerAdPaidEvent);
        // The BNCl group has the five events of the plain banner plus Open and Close, which makes
        // seven.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNClLoaded += x, x => AdsAdmobMyBridge.onBNClLoaded -= x, OnBannerClAdLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNClLoadFail += x, x => AdsAdmobMyBridge.onBNClLoadFail -= x, OnBannerClAdLoadFailedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNClImpression += x, x => AdsAdmobMyBridge.onBNClImpression -= x, OnBannerClImpression);
        // Open and Close take the place that Showed and Dismissed have in the full-screen groups,
        // so code that follows this format's visibility has to use these two handlers.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNClOpen += x, x => AdsAdmobMyBridge.onBNClOpen -= x, OnBannerClOpen);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNClClick += x, x => AdsAdmobMyBridge.onBNClClick -= x, OnBannerClClickEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNClClose += x, x => AdsAdmobMyBridge.onBNClClose -= x, OnBannerClClose);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onBNClPaid += x, x => AdsAdmobMyBridge.onBNClPaid -= x, OnBannerClAdPaidEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNRectLoaded += x, x => AdsAdmobMyBridge.onBNRectLoaded -= x, OnBannerRectAdLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNRectLoadFail += x, x => AdsAdmobMyBridge.onBNRectLoadFail -= x, OnBannerRectAdLoadFailedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNRectImpression += x, x => AdsAdmobMyBridge.onBNRectImpression -= x, OnBannerRectImpression);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNRectClick += x, x => AdsAdmobMyBridge.onBNRectClick -= x, OnBannerRectClickEvent);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onBNRectPaid += x, x => AdsAdmobMyBridge.onBNRectPaid -= x, OnBannerRectAdPaidEvent);
        // The bridge says BNNative where the adapter's handlers say BnNt; they are the same
        // format, whose placements are in dicPLBnNt. Do not confuse them with the onNativeCl
        // entries that follow.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNNativeLoaded += x, x => AdsAdmobMyBridge.onBNNativeLoaded -= x, OnBnNtAdLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNNativeLoadFail += x, x => AdsAdmobMyBridge.onBNNativeLoadFail -= x, OnBnNtAdLoadFailedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNNativeImpression += x, x => AdsAdmobMyBridge.onBNNativeImpression -= x, OnBnNtImpression);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onBNNativeClick += x, x => AdsAdmobMyBridge.onBNNativeClick -= x, OnBnNtClickEvent);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onBNNativePaid += x, x => AdsAdmobMyBridge.onBNNativePaid -= x, OnBnNtAdPaidEvent);
        // From here the groups have the same eight events as the open ad, through to the end of
        // the onInterstitial entries.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeClLoaded += x, x => AdsAdmobMyBridge.onNativeClLoaded -= x, OnNativeClLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeClLoadFail += x, x => AdsAdmobMyBridge.onNativeClLoadFail -= x, OnNativeClFailedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeClShowed += x, x => AdsAdmobMyBridge.onNativeClShowed -= x, OnNativeClDisplayedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeClImpresstion += x, x => AdsAdmobMyBridge.onNativeClImpresstion -= x, OnNativeClImpresstionEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeClClick += x, x => AdsAdmobMyBridge.onNativeClClick -= x, OnNativeClClickEvent);
        // This handler differs from the event only in its first letter, so a slip in case here
        // would name something else.
        Wire<Action<string, string, string, string>>(x => AdsAdmobMyBridge.onNativeClFailedToShow += x, x => AdsAdmobMyBridge.onNativeClFailedToShow -= x, OnNativeClFailedToShow);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeClDismissed += x, x => AdsAdmobMyBridge.onNativeClDismissed -= x, OnNativeClDismissedEvent);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onNativeClPaid += x, x => AdsAdmobMyBridge.onNativeClPaid -= x, OnNativeClAdPaidEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeFullLoaded += x, x => AdsAdmobMyBridge.onNativeFullLoaded -= x, OnNativeFullLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeFullLoadFail += x, x => AdsAdmobMyBridge.onNativeFullLoadFail -= x, OnNativeFullFailedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeFullShowed += x, x => AdsAdmobMyBridge.onNativeFullShowed -= x, OnNativeFullDisplayedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeFullImpresstion += x, x => AdsAdmobMyBridge.onNativeFullImpresstion -= x, OnNativeFullImpresstionEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeFullClick += x, x => AdsAdmobMyBridge.onNativeFullClick -= x, OnNativeFullClickEvent);
        // As with the open ad, the unqualified name is the adapter's method and the qualified one
        // is the bridge event.
        Wire<Action<string, string, string, string>>(x => AdsAdmobMyBridge.onNativeFullFailedToShow += x, x => AdsAdmobMyBridge.onNativeFullFailedToShow -= x, onNativeFullFailedToShow);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeFullDismissed += x, x => AdsAdmobMyBridge.onNativeFullDismissed -= x, OnNativeFullDismissedEvent);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onNativeFullPaid += x, x => AdsAdmobMyBridge.onNativeFullPaid -= x, OnNativeFullAdPaidEvent);
        // The NativeIcFull entries match the NativeFull ones event for event but go to separate
        // handlers, so a change to one group usually has to be checked against the other.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeIcFullLoaded += x, x => AdsAdmobMyBridge.onNativeIcFullLoaded -= x, OnNativeIcFullLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeIcFullLoadFail += x, x => AdsAdmobMyBridge.onNativeIcFullLoadFail -= x, OnNativeIcFullFailedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeIcFullShowed += x, x => AdsAdmobMyBridge.onNativeIcFullShowed -= x, OnNativeIcFullDisplayedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeIcFullImpresstion += x, x => AdsAdmobMyBridge.onNativeIcFullImpresstion -= x, OnNativeIcFullImpresstionEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeIcFullClick += x, x => AdsAdmobMyBridge.onNativeIcFullClick -= x, OnNativeIcFullClickEvent);
        Wire<Action<string, string, string, string>>(x => AdsAdmobMyBridge.onNativeIcFullFailedToShow += x, x => AdsAdmobMyBridge.onNativeIcFullFailedToShow -= x, onNativeIcFullFailedToShow);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeIcFullDismissed += x, x => AdsAdmobMyBridge.onNativeIcFullDismissed -= x, OnNativeIcFullDismissedEvent);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onNativeIcFullPaid += x, x => AdsAdmobMyBridge.onNativeIcFullPaid -= x, OnNativeIcFullAdPaidEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterstitialLoaded += x, x => AdsAdmobMyBridge.onInterstitialLoaded -= x, OnInterstitialLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterstitialLoadFail += x, x => AdsAdmobMyBridge.onInterstitialLoadFail -= x, OnInterstitialFailedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterstitialShowed += x, x => AdsAdmobMyBridge.onInterstitialShowed -= x, OnInterstitialDisplayedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterstitialImpresstion += x, x => AdsAdmobMyBridge.onInterstitialImpresstion -= x, OnInterstitialImpresstionEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterstitialClick += x, x => AdsAdmobMyBridge.onInterstitialClick -= x, OnInterstitialClickEvent);
        Wire<Action<string, string, string, string>>(x => AdsAdmobMyBridge.onInterstitialFailedToShow += x, x => AdsAdmobMyBridge.onInterstitialFailedToShow -= x, onInterstitialFailedToShow);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterstitialDismissed += x, x => AdsAdmobMyBridge.onInterstitialDismissed -= x, OnInterstitialDismissedEvent);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onInterstitialPaid += x, x => AdsAdmobMyBridge.onInterstitialPaid -= x, OnInterstitialAdPaidEvent);
        // The two InterRw groups and the reward group have nine events each: the eight of the
        // interstitial plus Reward. FailedToShow stands earlier here than in the groups above,
        // which has no effect, since each entry concerns a different event and the table's order
        // does not decide when the bridge raises them.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwInterLoaded += x, x => AdsAdmobMyBridge.onInterRwInterLoaded -= x, OnInterRwInterLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwInterLoadFail += x, x => AdsAdmobMyBridge.onInterRwInterLoadFail -= x, OnInterRwInterLoadFailEvent);
        Wire<Action<string, string, string, string>>(x => AdsAdmobMyBridge.onInterRwInterFailedToShow += x, x => AdsAdmobMyBridge.onInterRwInterFailedToShow -= x, OnInterRwInterFailedToShowEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwInterImpresstion += x, x => AdsAdmobMyBridge.onInterRwInterImpresstion -= x, OnInterRwInterImpresstionEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwInterShowed += x, x => AdsAdmobMyBridge.onInterRwInterShowed -= x, OnInterRwInterShowedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwInterClick += x, x => AdsAdmobMyBridge.onInterRwInterClick -= x, OnInterRwInterClickEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwInterDismissed += x, x => AdsAdmobMyBridge.onInterRwInterDismissed -= x, OnInterRwInterDismissedEvent);
        // The reward arrives as an event of its own, separate from Dismissed, so a handler for one
        // cannot take the other as given.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwInterReward += x, x => AdsAdmobMyBridge.onInterRwInterReward -= x, OnInterRwInterRewardEvent);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onInterRwInterPaid += x, x => AdsAdmobMyBridge.onInterRwInterPaid -= x, OnInterRwInterPaidEvent);
        // InterRwRw and InterRwInter differ by a few letters and have identical signatures, so a
        // line copied between the groups compiles even if one name was left unchanged. Compare the
        // event in both lambdas and the handler.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwRwLoaded += x, x => AdsAdmobMyBridge.onInterRwRwLoaded -= x, OnInterRwRwLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwRwLoadFail += x, x => AdsAdmobMyBridge.onInterRwRwLoadFail -= x, OnInterRwRwLoadFailEvent);
        Wire<Action<string, string, string, string>>(x => AdsAdmobMyBridge.onInterRwRwFailedToShow += x, x => AdsAdmobMyBridge.onInterRwRwFailedToShow -= x, OnInterRwRwFailedToShowEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwRwImpresstion += x, x => AdsAdmobMyBridge.onInterRwRwImpresstion -= x, OnInterRwRwImpresstionEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwRwShowed += x, x => AdsAdmobMyBridge.onInterRwRwShowed -= x, OnInterRwRwShowedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwRwClick += x, x => AdsAdmobMyBridge.onInterRwRwClick -= x, OnInterRwRwClickEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwRwDismissed += x, x => AdsAdmobMyBridge.onInterRwRwDismissed -= x, OnInterRwRwDismissedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwRwReward += x, x => AdsAdmobMyBridge.onInterRwRwReward -= x, OnInterRwRwRewardEvent);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onInterRwRwPaid += x, x => AdsAdmobMyBridge.onInterRwRwPaid -= x, OnInterRwRwPaidEvent);
        // The adapter's handlers say RewardedAd where the bridge says Reward, and Displayed or
        // FailedToDisplay where it says Showed or FailedToShow.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onRewardLoaded += x, x => AdsAdmobMyBridge.onRewardLoaded -= x, OnRewardedAdLoadedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onRewardLoadFail += x, x => AdsAdmobMyBridge.onRewardLoadFail -= x, OnRewardedAdFailedEvent);
        Wire<Action<string, string, string, string>>(x => AdsAdmobMyBridge.onRewardFailedToShow += x, x => AdsAdmobMyBridge.onRewardFailedToShow -= x, OnRewardedAdFailedToDisplayEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onRewardImpresstion += x, x => AdsAdmobMyBridge.onRewardImpresstion -= x, OnRewardedImpresstionEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onRewardShowed += x, x => AdsAdmobMyBridge.onRewardShowed -= x, OnRewardedAdDisplayedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onRewardClick += x, x => AdsAdmobMyBridge.onRewardClick -= x, OnRewardedAdClickEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onRewardDismissed += x, x => AdsAdmobMyBridge.onRewardDismissed -= x, OnRewardedAdDismissedEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onRewardReward += x, x => AdsAdmobMyBridge.onRewardReward -= x, OnRewardedAdReceivedRewardEvent);
        Wire<Action<string, string, string, int, string, long>>(x => AdsAdmobMyBridge.onRewardPaid += x, x => AdsAdmobMyBridge.onRewardPaid -= x, OnRewardedAdPaidEvent);
        // The six FinishShow events are listed together here, apart from their formats' groups.
        // They cover native full, native ic full, interstitial, both InterRw formats and reward;
        // the open ad and native collapse have Dismissed entries but no FinishShow entry. When
        // adding or removing a full-screen format, look in both places.
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeFullFinishShow += x, x => AdsAdmobMyBridge.onNativeFullFinishShow -= x, OnNativeFullFinishShowEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onNativeIcFullFinishShow += x, x => AdsAdmobMyBridge.onNativeIcFullFinishShow -= x, OnNativeIcFullFinishShowEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterstitialFinishShow += x, x => AdsAdmobMyBridge.onInterstitialFinishShow -= x, OnInterstitialFinishShowEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwInterFinishShow += x, x => AdsAdmobMyBridge.onInterRwInterFinishShow -= x, OnInterRwInterFinishShowEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onInterRwRwFinishShow += x, x => AdsAdmobMyBridge.onInterRwRwFinishShow -= x, OnInterRwRwFinishShowEvent);
        Wire<Action<string, string, string>>(x => AdsAdmobMyBridge.onRewardFinishShow += x, x => AdsAdmobMyBridge.onRewardFinishShow -= x, OnRewardedAdFinishShowEvent);
    }
}
