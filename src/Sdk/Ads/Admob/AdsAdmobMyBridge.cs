/*
 * Connects the ad adapter with the AdMob wrapper in both directions through one registered
 * component. Awake registers the first live bridge in Instance and builds its wrapper; the
 * forwarders then pass commands down, filling in the tablet flag and fixed delays. Going up, the
 * wrapper finds Instance, calls a handler on a plugin thread, and the handler queues a raise of
 * the matching static event. Instance, the two factories and the events are static, so they
 * outlive a component and are cleared together by ResetForTests. Subscribers therefore have to
 * attach again after a world reset.
 */
using System.Diagnostics.CodeAnalysis;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// Carries the AdMob adapter's calls down to the plugin wrapper and the plugin's reports up as
/// static events raised on the main thread. A report is queued only while its event has a
/// subscriber; without a main-thread queue it is logged and dropped, never thrown into the
/// plugin's thread. Clicks are queued like every other report, so click subscribers run on the
/// main thread too. Subscription is lock-free (the events' compare-and-swap accessors), and a
/// raise walks the subscriber list it read.
/// </summary>
public sealed class AdsAdmobMyBridge : Component
{
    /// <summary>
    /// Set in Awake and cleared in ResetForTests. Nothing here clears it when the component is
    /// destroyed, so readers have to test the object for life as well as for null, as Awake and the
    /// wrapper's Live both do.
    /// </summary>
    public static AdsAdmobMyBridge? Instance { get; private set; }

    /// <summary>
    /// Stays null on a bridge that did not register, and on one whose wrapper failed to build. The
    /// forwarders below allow for that: commands do nothing and shows return false.
    /// </summary>
    public AdsAdmobMyIF? adsAdmobIF { get; private set; }

    /// <summary>Builds the wrapper; tests hand in their own.</summary>
    public static Func<AdsAdmobMyIF> WrapperFactory { get; set; }

    /// <summary>The tablet flag sent with banner loads and shows, read anew at every call.</summary>
    public static Func<bool> IsTablet { get; set; }

    // A new world is a new app start: no bridge, no subscribers.
    static AdsAdmobMyBridge() { ResetForTests(); World.WorldReset += ResetForTests; }

    /// <summary>
    /// Runs from the static constructor and again at every WorldReset, so it is part of normal
    /// running as well as of tests. The attribute tells the compiler that both factories are set on
    /// return, which lets these non-nullable properties go without initializers.
    /// </summary>
    [MemberNotNull(nameof(WrapperFactory), nameof(IsTablet))]
    public static void ResetForTests()
    {
        // Forgets the bridge without destroying it. The old component keeps its wrapper, but the
        // next Awake sees no instance and can register.
        Instance = null;
        // Stores a recipe and builds nothing yet; the wrapper is created when a bridge wakes. A
        // test has to assign its own factory after the reset and before that Awake, because a
        // later assignment does not change a bridge that already has its wrapper.
        WrapperFactory = () => new AdsAdmobMyAndroid();
        // Stores the method itself, not its result, so the tablet check runs when a banner call
        // needs it and a test can replace it at any time.
        IsTablet = SdkUtil.isiPad;
        // Raises that are already queued look their event up again when they run, so after this
        // they find null and reach no subscriber from the earlier world.
        ClearEvents();
    }

    /// <summary>
    /// Has three outcomes: another live bridge exists and this one stays unregistered; this one
    /// registers and gets a wrapper; or it registers and the wrapper fails, leaving a bridge whose
    /// commands have no effect.
    /// </summary>
    protected override void Awake()
    {
        // The second test is the component's own truth value, so an Instance that is set but no
        // longer live does not block a new bridge from taking over.
        if (Instance is { } other && other) return;
        // Registered before the wrapper is built, so that a report arriving as soon as the wrapper
        // is ready already finds this bridge.
        Instance = this;
        gameObject.name = "AdsAdmobMyBridge";
        // A failure here is logged and swallowed, so the scene keeps loading without ads. Instance
        // stays set, which means later bridges still back off and the build is not tried again by
        // them.
        try { adsAdmobIF = WrapperFactory(); }
        catch (Exception e) { SdkLog.Error("admob bridge: the plugin wrapper failed to build: " + e.Message); }
    }

    // ---------------------------------------------------------------- forwarders (main thread)

    public void Initialize() => adsAdmobIF?.Initialize();
    /// <summary>
    /// With no wrapper the call is skipped and not remembered. Settings like this one are not
    /// replayed later, so they have to be sent after Awake has built the wrapper.
    /// </summary>
    public void targetingAdContent(bool isChild, bool isUnderAgeConsent, int rating) => adsAdmobIF?.targetingAdContent(isChild, isUnderAgeConsent, rating);
    public void setLog(bool isLog) => adsAdmobIF?.setLog(isLog);
    /// <summary>
    /// The six values share one type and are passed by position, so the compiler does not notice a
    /// changed order. Keep it the same here, in the interface and at the caller.
    /// </summary>
    public void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6) => adsAdmobIF?.setCfNtFull(v1, v2, v3, v4, v5, v6);
    public void setCfNtdayClick(string cfdayclick) => adsAdmobIF?.setCfNtdayClick(cfdayclick);
    public void setCfNtFullFbExcluse(int rows, int columns, string areaExcluse) => adsAdmobIF?.setCfNtFullFbExcluse(rows, columns, areaExcluse);
    public void setCfNtCl(int v1, int v2, int v3, int v4) => adsAdmobIF?.setCfNtCl(v1, v2, v3, v4);
    /// <summary>
    /// Takes one argument more than setCfNtFullFbExcluse: levelFlick exists for this format alone.
    /// The area string is passed on as it is, without being parsed or checked against rows and
    /// columns.
    /// </summary>
    public void setCfNtClFbExcluse(int rows, int columns, string areaExcluse, int levelFlick) => adsAdmobIF?.setCfNtClFbExcluse(rows, columns, areaExcluse, levelFlick);
    public void setTypeBnnt(bool isShowMedia) => adsAdmobIF?.setTypeBnnt(isShowMedia);
    /// <summary>
    /// The cast gives null for a missing wrapper and also for one of another type, and in both
    /// cases the call does nothing. The concrete class is needed because the interface does not
    /// declare this operation.
    /// </summary>
    public void setTestDevices(string testDevices) => (adsAdmobIF as AdsAdmobMyAndroid)?.setTestDevices(testDevices);

    public void loadOpenAd(string placement, string adsId) => adsAdmobIF?.loadOpenAd(placement, adsId);
    /// <summary>
    /// The null-conditional call yields a nullable bool, and "?? false" turns a missing wrapper
    /// into "not shown". A caller therefore cannot tell a missing wrapper from a plugin that
    /// refused. The delay is fixed at 0.
    /// </summary>
    public bool showOpenAd(string placement) => adsAdmobIF?.showOpenAd(placement, 0) ?? false;

    /// <summary>
    /// IsTablet sits inside the null-conditional call, so it is not evaluated when there is no
    /// wrapper.
    /// </summary>
    public void loadBanner(string placement, string adsId) => adsAdmobIF?.loadBanner(placement, adsId, IsTablet());
    /// <summary>
    /// The flag is evaluated again instead of being kept from loadBanner, so a load and its show
    /// can carry different values if IsTablet's answer changes in between.
    /// </summary>
    public bool showBanner(string placement, int pos, int width, int maxH, int orien, float dxCenter) => adsAdmobIF?.showBanner(placement, pos, width, maxH, orien, IsTablet(), dxCenter) ?? false;
    public void hideBanner() => adsAdmobIF?.hideBanner();
    public void destroyBanner() => adsAdmobIF?.destroyBanner();

    public void loadBannerCl(string placement, string adsId) => adsAdmobIF?.loadBannerCl(placement, adsId, IsTablet());
    /// <summary>
    /// Same argument order as showBanner, with the flag inserted between orien and dxCenter. The
    /// placement goes to a separate plugin operation, so showing this format leaves the format 0
    /// calls untouched.
    /// </summary>
    public bool showBannerCl(string placement, int pos, int width, int maxH, int orien, float dxCenter) => adsAdmobIF?.showBannerCl(placement, pos, width, maxH, orien, IsTablet(), dxCenter) ?? false;
    public void hideBannerCl() => adsAdmobIF?.hideBannerCl();
    public void destroyBannerCl() => adsAdmobIF?.destroyBannerCl();

    public void loadBannerRect(string placement, string adsId) => adsAdmobIF?.loadBannerRect(placement, adsId);
    /// <summary>
    /// Passes the caller's vertical offset through and sends no tablet flag, in contrast to
    /// showBnNt, which does the reverse.
    /// </summary>
    public bool showBannerRect(string placement, int pos, float width, int maxH, float dxCenter, float dyVertical) => adsAdmobIF?.showBannerRect(placement, pos, width, maxH, dxCenter, dyVertical) ?? false;
    public void hideBannerRect() => adsAdmobIF?.hideBannerRect();
    public void destroyBannerRect() => adsAdmobIF?.destroyBannerRect();

    public void loadBnNt(string placement, string adsId) => adsAdmobIF?.loadBnNt(placement, adsId, IsTablet());
    /// <summary>
    /// Inserts two values the caller does not give: the tablet flag after orien and 0f for
    /// dyVertical. The zero has to stay between dxCenter and trefresh, since the int trefresh would
    /// also convert silently to the float dyVertical.
    /// </summary>
    public bool showBnNt(string placement, int pos, int width, int maxH, int orien, float dxCenter, int trefresh) => adsAdmobIF?.showBnNt(placement, pos, width, maxH, orien, IsTablet(), dxCenter, 0f, trefresh) ?? false;
    public void hideBnNt() => adsAdmobIF?.hideBnNt();
    public void destroyBnNt() => adsAdmobIF?.destroyBnNt();

    public void loadNativeCl(string placement, string adsId, int orient) => adsAdmobIF?.loadNativeCl(placement, adsId, orient);
    /// <summary>
    /// There is no destroy operation for this format; hideNativeCl is the one way offered here to
    /// take it down.
    /// </summary>
    public bool showNativeCl(string placement, int pos, int width, float dxCenter, bool isHideBtClose, bool isLouWhenick) => adsAdmobIF?.showNativeCl(placement, pos, width, dxCenter, isHideBtClose, isLouWhenick) ?? false;
    public void hideNativeCl() => adsAdmobIF?.hideNativeCl();

    public void loadNativeFull(string placement, string adsId, int orient) => adsAdmobIF?.loadNativeFull(placement, adsId, orient);
    /// <summary>
    /// timeShowBtClose and timeDelay are neighbouring ints with different roles, so swapping them
    /// still compiles. Here the caller's delay is kept, unlike in showFull.
    /// </summary>
    public bool showNativeFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick) => adsAdmobIF?.showNativeFull(placement, isNham, timeShowBtClose, timeDelay, isAutoCloseWhenClick) ?? false;
    public void loadNativeIcFull(string placement, string adsId, int orient) => adsAdmobIF?.loadNativeIcFull(placement, adsId, orient);
    /// <summary>
    /// Same shape as showNativeFull but a separate plugin operation, with reports that come back as
    /// format 30 instead of 3. A load made through one is reported on that format's events.
    /// </summary>
    public bool showNativeIcFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick) => adsAdmobIF?.showNativeIcFull(placement, isNham, timeShowBtClose, timeDelay, isAutoCloseWhenClick) ?? false;

    public void clearCurrFull(string placement) => adsAdmobIF?.clearCurrFull(placement);
    public void loadFull(string placement, string adsId) => adsAdmobIF?.loadFull(placement, adsId);
    /// <summary>
    /// The delay is fixed at 0 because this signature offers none. The result is the wrapper's
    /// immediate answer; what happens to the ad afterwards arrives through the onInterstitial
    /// events.
    /// </summary>
    public bool showFull(string placement) => adsAdmobIF?.showFull(placement, 0) ?? false;
    public void loadFullRwInter(string placement, string adsId) => adsAdmobIF?.loadFullRwInter(placement, adsId);
    /// <summary>
    /// Reports for this operation come back under format 11, which has a reward event in addition
    /// to the interstitial set.
    /// </summary>
    public bool showFullRwInter(string placement) => adsAdmobIF?.showFullRwInter(placement, 0) ?? false;
    public void loadFullRwRw(string placement, string adsId) => adsAdmobIF?.loadFullRwRw(placement, adsId);
    /// <summary>
    /// The format 12 counterpart of showFullRwInter. Its events are separate, so a subscriber has
    /// to attach to the onInterRwRw group to follow it.
    /// </summary>
    public bool showFullRwRw(string placement) => adsAdmobIF?.showFullRwRw(placement, 0) ?? false;

    public void clearCurrGift(string placement) => adsAdmobIF?.clearCurrGift(placement);
    public void loadGift(string placement, string adsId) => adsAdmobIF?.loadGift(placement, adsId);
    /// <summary>
    /// Earning the reward is not part of this result: true means the wrapper accepted the show, and
    /// the reward itself arrives later as onRewardReward.
    /// </summary>
    public bool showGift(string placement) => adsAdmobIF?.showGift(placement) ?? false;

    // ---------------------------------------------------------------- events (raised on the main thread)

    // format 7
    public static event Action<string, string, string>? onOpenAdLoaded;
    /// <summary>
    /// The arguments are placement, ad id and error text. The type is the same as for
    /// onOpenAdLoaded, whose third string is adnet, so one shared handler would misread one of the
    /// two.
    /// </summary>
    public static event Action<string, string, string>? onOpenAdLoadFail;
    /// <summary>
    /// The four strings are placement, ad id, adnet and error, in that order.
    /// </summary>
    public static event Action<string, string, string, string>? onOpenAdFailedToShow;
    public static event Action<string, string, string>? onOpenAdShowed;
    public static event Action<string, string, string>? onOpenAdImpresstion;
    public static event Action<string, string, string>? onOpenAdClick;
    public static event Action<string, string, string>? onOpenAdDismissed;
    /// <summary>
    /// The arguments are placement, ad id, adnet, precision type, currency code and value in
    /// micros. The other paid events use the same order.
    /// </summary>
    public static event Action<string, string, string, int, string, long>? onOpenAdPaid;

    // format 0
    public static event Action<string, string, string>? onBNLoaded;
    public static event Action<string, string, string>? onBNLoadFail;
    /// <summary>
    /// Raised for the plugin's "showed" report. The four banner groups, formats 0, 1, 2 and 10, say
    /// Open and Close where the other groups say Showed and Dismissed, and they have no
    /// failed-to-show event.
    /// </summary>
    public static event Action<string, string, string>? onBNOpen;
    public static event Action<string, string, string>? onBNImpression;
    public static event Action<string, string, string>? onBNClick;
    public static event Action<string, string, string>? onBNClose;
    public static event Action<string, string, string, int, string, long>? onBNPaid;

    // format 1
    public static event Action<string, string, string>? onBNClLoaded;
    /// <summary>
    /// Format 1 mirrors format 0 event for event, but the two lists are independent: a handler
    /// attached to onBNLoadFail hears nothing about this format.
    /// </summary>
    public static event Action<string, string, string>? onBNClLoadFail;
    public static event Action<string, string, string>? onBNClOpen;
    public static event Action<string, string, string>? onBNClImpression;
    public static event Action<string, string, string>? onBNClClick;
    public static event Action<string, string, string>? onBNClClose;
    public static event Action<string, string, string, int, string, long>? onBNClPaid;

    // format 2
    public static event Action<string, string, string>? onBNRectLoaded;
    /// <summary>
    /// As in the other groups, a failed load carries its error text in the place where a successful
    /// one carries adnet.
    /// </summary>
    public static event Action<string, string, string>? onBNRectLoadFail;
    public static event Action<string, string, string>? onBNRectOpen;
    public static event Action<string, string, string>? onBNRectImpression;
    public static event Action<string, string, string>? onBNRectClick;
    public static event Action<string, string, string>? onBNRectClose;
    public static event Action<string, string, string, int, string, long>? onBNRectPaid;

    // format 10
    public static event Action<string, string, string>? onBNNativeLoaded;
    /// <summary>
    /// Fed by the bridge methods whose names start with onBNNT. The event names use BNNative
    /// instead, so a search for one does not find the other.
    /// </summary>
    public static event Action<string, string, string>? onBNNativeLoadFail;
    public static event Action<string, string, string>? onBNNativeOpen;
    public static event Action<string, string, string>? onBNNativeImpression;
    public static event Action<string, string, string>? onBNNativeClick;
    public static event Action<string, string, string>? onBNNativeClose;
    public static event Action<string, string, string, int, string, long>? onBNNativePaid;

    // format 6
    public static event Action<string, string, string>? onNativeClLoaded;
    public static event Action<string, string, string>? onNativeClLoadFail;
    /// <summary>
    /// This format belongs to the Showed and Dismissed family and can report a failed show,
    /// although it is started with a position and width like a banner.
    /// </summary>
    public static event Action<string, string, string, string>? onNativeClFailedToShow;
    public static event Action<string, string, string>? onNativeClShowed;
    public static event Action<string, string, string>? onNativeClImpresstion;
    public static event Action<string, string, string>? onNativeClClick;
    public static event Action<string, string, string>? onNativeClDismissed;
    public static event Action<string, string, string, int, string, long>? onNativeClPaid;

    // format 3
    public static event Action<string, string, string>? onNativeFullLoaded;
    public static event Action<string, string, string>? onNativeFullLoadFail;
    public static event Action<string, string, string, string>? onNativeFullFailedToShow;
    public static event Action<string, string, string>? onNativeFullShowed;
    public static event Action<string, string, string>? onNativeFullImpresstion;
    public static event Action<string, string, string>? onNativeFullClick;
    /// <summary>
    /// The last event a dismissal raises for this format. onNativeFullFinishShow does not follow
    /// it.
    /// </summary>
    public static event Action<string, string, string>? onNativeFullDismissed;
    public static event Action<string, string, string, int, string, long>? onNativeFullPaid;

    // format 30
    public static event Action<string, string, string>? onNativeIcFullLoaded;
    public static event Action<string, string, string>? onNativeIcFullLoadFail;
    /// <summary>
    /// Raised for format 30 alone; a failed show of format 3 goes to onNativeFullFailedToShow even
    /// though both are native full-screen ads.
    /// </summary>
    public static event Action<string, string, string, string>? onNativeIcFullFailedToShow;
    public static event Action<string, string, string>? onNativeIcFullShowed;
    public static event Action<string, string, string>? onNativeIcFullImpresstion;
    public static event Action<string, string, string>? onNativeIcFullClick;
    public static event Action<string, string, string>? onNativeIcFullDismissed;
    public static event Action<string, string, string, int, string, long>? onNativeIcFullPaid;

    // format 4
    public static event Action<string, string, string>? onInterstitialLoaded;
    public static event Action<string, string, string>? onInterstitialLoadFail;
    /// <summary>
    /// Follows a report from the plugin. When showFull returns false because there is no wrapper,
    /// this event is not raised, so a caller has to handle that result itself.
    /// </summary>
    public static event Action<string, string, string, string>? onInterstitialFailedToShow;
    public static event Action<string, string, string>? onInterstitialShowed;
    public static event Action<string, string, string>? onInterstitialImpresstion;
    public static event Action<string, string, string>? onInterstitialClick;
    public static event Action<string, string, string>? onInterstitialDismissed;
    public static event Action<string, string, string, int, string, long>? onInterstitialPaid;

    // format 11
    public static event Action<string, string, string>? onInterRwInterLoaded;
    public static event Action<string, string, string>? onInterRwInterLoadFail;
    public static event Action<string, string, string, string>? onInterRwInterFailedToShow;
    public static event Action<string, string, string>? onInterRwInterShowed;
    public static event Action<string, string, string>? onInterRwInterImpresstion;
    public static event Action<string, string, string>? onInterRwInterClick;
    public static event Action<string, string, string>? onInterRwInterDismissed;
    /// <summary>
    /// Separate from the dismissal event. The bridge does not link the two or remember that a
    /// reward was reported, so a subscriber that needs both has to combine them itself.
    /// </summary>
    public static event Action<string, string, string>? onInterRwInterReward;
    public static event Action<string, string, string, int, string, long>? onInterRwInterPaid;

    // format 12
    public static event Action<string, string, string>? onInterRwRwLoaded;
    public static event Action<string, string, string>? onInterRwRwLoadFail;
    public static event Action<string, string, string, string>? onInterRwRwFailedToShow;
    public static event Action<string, string, string>? onInterRwRwShowed;
    public static event Action<string, string, string>? onInterRwRwImpresstion;
    public static event Action<string, string, string>? onInterRwRwClick;
    public static event Action<string, string, string>? onInterRwRwDismissed;
    /// <summary>
    /// Independent of onInterRwInterReward: a format 12 reward is raised here and a format 11
    /// reward there.
    /// </summary>
    public static event Action<string, string, string>? onInterRwRwReward;
    public static event Action<string, string, string, int, string, long>? onInterRwRwPaid;

    // format 5
    public static event Action<string, string, string>? onRewardLoaded;
    public static event Action<string, string, string>? onRewardLoadFail;
    public static event Action<string, string, string, string>? onRewardFailedToShow;
    public static event Action<string, string, string>? onRewardShowed;
    public static event Action<string, string, string>? onRewardImpresstion;
    public static event Action<string, string, string>? onRewardClick;
    public static event Action<string, string, string>? onRewardDismissed;
    /// <summary>
    /// The doubled word comes from the group prefix onReward plus the event Reward. It is the one
    /// that means the user earned something; onRewardShowed and onRewardDismissed do not.
    /// </summary>
    public static event Action<string, string, string>? onRewardReward;
    public static event Action<string, string, string, int, string, long>? onRewardPaid;

    // finish-show events: declared for the adapter, raised by no plugin callback
    public static event Action<string, string, string>? onNativeFullFinishShow;
    /// <summary>
    /// Subscribing to this or its five siblings has an effect on FinishShowSubscriberCount and
    /// nothing else here, because no handler below raises them.
    /// </summary>
    public static event Action<string, string, string>? onNativeIcFullFinishShow;
    public static event Action<string, string, string>? onInterstitialFinishShow;
    public static event Action<string, string, string>? onInterRwInterFinishShow;
    public static event Action<string, string, string>? onInterRwRwFinishShow;
    public static event Action<string, string, string>? onRewardFinishShow;

    /// <summary>Subscribers of the six finish-show events (no plugin callback raises them).</summary>
    public static int FinishShowSubscriberCount
        => Count(onNativeFullFinishShow) + Count(onNativeIcFullFinishShow) + Count(onInterstitialFinishShow)
         + Count(onInterRwInterFinishShow) + Count(onInterRwRwFinishShow) + Count(onRewardFinishShow);

    /// <summary>
    /// An event without subscribers is a null delegate and counts as 0. A handler added twice
    /// counts twice: two on onRewardFinishShow and one on onInterstitialFinishShow give a total of
    /// 3.
    /// </summary>
    static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Lists the events by hand, in the order they are declared. A new event has to be added here
    /// too, or its subscribers survive a reset and keep receiving reports in the next world.
    /// </summary>
    static void ClearEvents()
    {
        // Assigning null drops the whole subscriber list at once. This is allowed because the
        // class declares the events itself; outside code can add and remove handlers but not
        // assign.
        onOpenAdLoaded = null;
        onOpenAdLoadFail = null;
        onOpenAdFailedToShow = null;
        onOpenAdShowed = null;
        onOpenAdImpresstion = null;
        onOpenAdClick = null;
        onOpenAdDismissed = null;
        onOpenAdPaid = null;
        onBNLoaded = null;
        onBNLoadFail = null;
        onBNOpen = null;
        onBNImpression = null;
        onBNClick = null;
        onBNClose = null;
        onBNPaid = null;
        onBNClLoaded = null;
        onBNClLoadFail = null;
        onBNClOpen = null;
        onBNClImpression = null;
        onBNClClick = null;
        onBNClClose = null;
        onBNClPaid = null;
        onBNRectLoaded = null;
        onBNRectLoadFail = null;
        onBNRectOpen = null;
        onBNRectImpression = null;
        onBNRectClick = null;
        onBNRectClose = null;
        onBNRectPaid = null;
        onBNNativeLoaded = null;
        onBNNativeLoadFail = null;
        onBNNativeOpen = null;
        onBNNativeImpression = null;
        onBNNativeClick = null;
        onBNNativeClose = null;
        onBNNativePaid = null;
        onNativeClLoaded = null;
        onNativeClLoadFail = null;
        onNativeClFailedToShow = null;
        onNativeClShowed = null;
        onNativeClImpresstion = null;
        onNativeClClick = null;
        onNativeClDismissed = null;
        onNativeClPaid = null;
        onNativeFullLoaded = null;
        onNativeFullLoadFail = null;
        onNativeFullFailedToShow = null;
        onNativeFullShowed = null;
        onNativeFullImpresstion = null;
        onNativeFullClick = null;
        onNativeFullDismissed = null;
        onNativeFullPaid = null;
        onNativeIcFullLoaded = null;
        onNativeIcFullLoadFail = null;
        onNativeIcFullFailedToShow = null;
        onNativeIcFullShowed = null;
        onNativeIcFullImpresstion = null;
        onNativeIcFullClick = null;
        onNativeIcFullDismissed = null;
        onNativeIcFullPaid = null;
        onInterstitialLoaded = null;
        onInterstitialLoadFail = null;
        onInterstitialFailedToShow = null;
        onInterstitialShowed = null;
        onInterstitialImpresstion = null;
        onInterstitialClick = null;
        onInterstitialDismissed = null;
        onInterstitialPaid = null;
        onInterRwInterLoaded = null;
        onInterRwInterLoadFail = null;
        onInterRwInterFailedToShow = null;
        onInterRwInterShowed = null;
        onInterRwInterImpresstion = null;
        onInterRwInterClick = null;
        onInterRwInterDismissed = null;
        // Formats 11, 12 and 5 have this additional line for their reward event, so a block copied
        // from another format would miss it.
        onInterRwInterReward = null;
        onInterRwInterPaid = null;
        onInterRwRwLoaded = null;
        onInterRwRwLoadFail = null;
        onInterRwRwFailedToShow = null;
        onInterRwRwShowed = null;
        onInterRwRwImpresstion = null;
        onInterRwRwClick = null;
        onInterRwRwDismissed = null;
        onInterRwRwReward = null;
        onInterRwRwPaid = null;
        onRewardLoaded = null;
        onRewardLoadFail = null;
        onRewardFailedToShow = null;
        onRewardShowed = null;
        onRewardImpresstion = null;
        onRewardClick = null;
        onRewardDismissed = null;
        onRewardReward = null;
        onRewardPaid = null;
        // The finish-show events are cleared as well, which brings FinishShowSubscriberCount back
        // to 0 after a reset.
        onNativeFullFinishShow = null;
        onNativeIcFullFinishShow = null;
        onInterstitialFinishShow = null;
        onInterRwInterFinishShow = null;
        onInterRwRwFinishShow = null;
        onRewardFinishShow = null;
    }

    // ---------------------------------------------------------------- handlers (plugin threads)

    static void Post(Delegate? subscribers, Action raise) => PluginRelay.Queue("admob bridge", subscribers, raise);

    // onOpenAd (format 7)
    public void onOpenLoaded(string placement, string adsId, string adnet) => Post(onOpenAdLoaded, () => onOpenAdLoaded?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// The event is read twice. The first read, on the plugin's thread, tells Queue whether someone
    /// is listening; the lambda reads it again on the main thread. A subscriber that leaves in
    /// between is not called, and one that joins in between is, provided the first read found a
    /// subscriber.
    /// </summary>
    public void onOpenLoadFail(string placement, string adsId, string err) => Post(onOpenAdLoadFail, () => onOpenAdLoadFail?.Invoke(placement, adsId, err));
    /// <summary>
    /// The error goes last, after adnet, to match the event's argument order. The four arguments
    /// are strings, so a wrong order would still compile.
    /// </summary>
    public void onOpenFailedToShow(string placement, string adsId, string adnet, string err) => Post(onOpenAdFailedToShow, () => onOpenAdFailedToShow?.Invoke(placement, adsId, adnet, err));
    public void onOpenShowed(string placement, string adsId, string adnet) => Post(onOpenAdShowed, () => onOpenAdShowed?.Invoke(placement, adsId, adnet));
    public void onOpenImpresstion(string placement, string adsId, string adnet) => Post(onOpenAdImpresstion, () => onOpenAdImpresstion?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// The lambda captures the arguments and no instance, since the event is static. A raise that
    /// is already queued can therefore still run after this bridge component is destroyed.
    /// </summary>
    public void onOpenClick(string placement, string adsId, string adnet) => Post(onOpenAdClick, () => onOpenAdClick?.Invoke(placement, adsId, adnet));
    public void onOpenDismissed(string placement, string adsId, string adnet) => Post(onOpenAdDismissed, () => onOpenAdDismissed?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// The amount stays a long in micros on its way to the subscriber, so no rounding happens here:
    /// 1250000 arrives as 1250000, meaning 1.25 units of currencyCode.
    /// </summary>
    public void onOpenPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onOpenAdPaid, () => onOpenAdPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));

    // onBN (format 0)
    public void onBannerLoaded(string placement, string adsId, string adnet) => Post(onBNLoaded, () => onBNLoaded?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// The event is named twice on each handler line, as the gate and as the target, and the two
    /// have to match. With another event as the gate, a report could be dropped although its own
    /// event has a subscriber.
    /// </summary>
    public void onBannerLoadFail(string placement, string adsId, string err) => Post(onBNLoadFail, () => onBNLoadFail?.Invoke(placement, adsId, err));
    /// <summary>
    /// End of the path for a format 0 show: the plugin's onShowed with code 0 calls this method,
    /// which raises onBNOpen.
    /// </summary>
    public void onBannerOpen(string placement, string adsId, string adnet) => Post(onBNOpen, () => onBNOpen?.Invoke(placement, adsId, adnet));
    public void onBannerImpression(string placement, string adsId, string adnet) => Post(onBNImpression, () => onBNImpression?.Invoke(placement, adsId, adnet));
    public void onBannerClick(string placement, string adsId, string adnet) => Post(onBNClick, () => onBNClick?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Reached from the plugin's onDismissed with code 0. hideBanner and destroyBanner do not raise
    /// this event themselves; it depends on the plugin sending the report.
    /// </summary>
    public void onBannerClose(string placement, string adsId, string adnet) => Post(onBNClose, () => onBNClose?.Invoke(placement, adsId, adnet));
    public void onBannerPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onBNPaid, () => onBNPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));

    // onBNCl (format 1)
    public void onBannerClLoaded(string placement, string adsId, string adnet) => Post(onBNClLoaded, () => onBNClLoaded?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Placement and ad id are passed on as the plugin gave them, so a subscriber can match the
    /// failure to its own request without the bridge keeping a list of pending loads.
    /// </summary>
    public void onBannerClLoadFail(string placement, string adsId, string err) => Post(onBNClLoadFail, () => onBNClLoadFail?.Invoke(placement, adsId, err));
    public void onBannerClOpen(string placement, string adsId, string adnet) => Post(onBNClOpen, () => onBNClOpen?.Invoke(placement, adsId, adnet));
    public void onBannerClImpression(string placement, string adsId, string adnet) => Post(onBNClImpression, () => onBNClImpression?.Invoke(placement, adsId, adnet));
    public void onBannerClClick(string placement, string adsId, string adnet) => Post(onBNClClick, () => onBNClClick?.Invoke(placement, adsId, adnet));
    public void onBannerClClose(string placement, string adsId, string adnet) => Post(onBNClClose, () => onBNClClose?.Invoke(placement, adsId, adnet));
    public void onBannerClPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onBNClPaid, () => onBNClPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));

    // onBNRect (format 2)
    public void onBannerRectLoaded(string placement, string adsId, string adnet) => Post(onBNRectLoaded, () => onBNRectLoaded?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Nothing is retried or counted here after a failure. Loading again is up to a subscriber,
    /// through loadBannerRect.
    /// </summary>
    public void onBannerRectLoadFail(string placement, string adsId, string err) => Post(onBNRectLoadFail, () => onBNRectLoadFail?.Invoke(placement, adsId, err));
    public void onBannerRectOpen(string placement, string adsId, string adnet) => Post(onBNRectOpen, () => onBNRectOpen?.Invoke(placement, adsId, adnet));
    public void onBannerRectImpression(string placement, string adsId, string adnet) => Post(onBNRectImpression, () => onBNRectImpression?.Invoke(placement, adsId, adnet));
    public void onBannerRectClick(string placement, string adsId, string adnet) => Post(onBNRectClick, () => onBNRectClick?.Invoke(placement, adsId, adnet));
    public void onBannerRectClose(string placement, string adsId, string adnet) => Post(onBNRectClose, () => onBNRectClose?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Queued separately from the impression report, so a subscriber must not expect revenue data
    /// inside onBNRectImpression.
    /// </summary>
    public void onBannerRectPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onBNRectPaid, () => onBNRectPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));

    // onBNNative (format 10)
    public void onBNNTLoaded(string placement, string adsId, string adnet) => Post(onBNNativeLoaded, () => onBNNativeLoaded?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Reached with code 10, the one banner format whose code does not follow on from 0, 1 and 2.
    /// </summary>
    public void onBNNTLoadFail(string placement, string adsId, string err) => Post(onBNNativeLoadFail, () => onBNNativeLoadFail?.Invoke(placement, adsId, err));
    public void onBNNTOpen(string placement, string adsId, string adnet) => Post(onBNNativeOpen, () => onBNNativeOpen?.Invoke(placement, adsId, adnet));
    public void onBNNTImpression(string placement, string adsId, string adnet) => Post(onBNNativeImpression, () => onBNNativeImpression?.Invoke(placement, adsId, adnet));
    public void onBNNTClick(string placement, string adsId, string adnet) => Post(onBNNativeClick, () => onBNNativeClick?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Raises onBNNativeClose; a close of format 0 goes to onBNClose instead, so the two kinds of
    /// banner can be tracked apart.
    /// </summary>
    public void onBNNTClose(string placement, string adsId, string adnet) => Post(onBNNativeClose, () => onBNNativeClose?.Invoke(placement, adsId, adnet));
    public void onBNNTPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onBNNativePaid, () => onBNNativePaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));

    // onNativeCl (format 6)
    public void onNtClLoaded(string placement, string adsId, string adnet) => Post(onNativeClLoaded, () => onNativeClLoaded?.Invoke(placement, adsId, adnet));
    public void onNtClLoadFail(string placement, string adsId, string err) => Post(onNativeClLoadFail, () => onNativeClLoadFail?.Invoke(placement, adsId, err));
    /// <summary>
    /// Example: the plugin's onShowFail with code 6 calls this method, and the main thread then
    /// raises onNativeClFailedToShow with the same four strings.
    /// </summary>
    public void onNtClFailedToShow(string placement, string adsId, string adnet, string err) => Post(onNativeClFailedToShow, () => onNativeClFailedToShow?.Invoke(placement, adsId, adnet, err));
    public void onNtClShowed(string placement, string adsId, string adnet) => Post(onNativeClShowed, () => onNativeClShowed?.Invoke(placement, adsId, adnet));
    public void onNtClImpresstion(string placement, string adsId, string adnet) => Post(onNativeClImpresstion, () => onNativeClImpresstion?.Invoke(placement, adsId, adnet));
    public void onNtClClick(string placement, string adsId, string adnet) => Post(onNativeClClick, () => onNativeClClick?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// The bridge keeps no record of what is showing, so this is passed on even if no Showed report
    /// came before it.
    /// </summary>
    public void onNtClDismissed(string placement, string adsId, string adnet) => Post(onNativeClDismissed, () => onNativeClDismissed?.Invoke(placement, adsId, adnet));
    public void onNtClPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onNativeClPaid, () => onNativeClPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));

    // onNativeFull (format 3)
    public void onNtFullLoaded(string placement, string adsId, string adnet) => Post(onNativeFullLoaded, () => onNativeFullLoaded?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// The NtFull methods feed the onNativeFull events, and the Full methods further down feed
    /// onInterstitial. The similar names belong to formats 3 and 4.
    /// </summary>
    public void onNtFullLoadFail(string placement, string adsId, string err) => Post(onNativeFullLoadFail, () => onNativeFullLoadFail?.Invoke(placement, adsId, err));
    public void onNtFullFailedToShow(string placement, string adsId, string adnet, string err) => Post(onNativeFullFailedToShow, () => onNativeFullFailedToShow?.Invoke(placement, adsId, adnet, err));
    public void onNtFullShowed(string placement, string adsId, string adnet) => Post(onNativeFullShowed, () => onNativeFullShowed?.Invoke(placement, adsId, adnet));
    public void onNtFullImpresstion(string placement, string adsId, string adnet) => Post(onNativeFullImpresstion, () => onNativeFullImpresstion?.Invoke(placement, adsId, adnet));
    public void onNtFullClick(string placement, string adsId, string adnet) => Post(onNativeFullClick, () => onNativeFullClick?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Raises the dismissal and nothing more, so code that waits for the ad to end has to listen to
    /// onNativeFullDismissed, and to onNativeFullFailedToShow for an ad that did not open.
    /// </summary>
    public void onNtFullDismissed(string placement, string adsId, string adnet) => Post(onNativeFullDismissed, () => onNativeFullDismissed?.Invoke(placement, adsId, adnet));
    public void onNtFullPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onNativeFullPaid, () => onNativeFullPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));

    // onNativeIcFull (format 30)
    public void onNtIcFullLoaded(string placement, string adsId, string adnet) => Post(onNativeIcFullLoaded, () => onNativeIcFullLoaded?.Invoke(placement, adsId, adnet));
    public void onNtIcFullLoadFail(string placement, string adsId, string err) => Post(onNativeIcFullLoadFail, () => onNativeIcFullLoadFail?.Invoke(placement, adsId, err));
    /// <summary>
    /// Format 30 has its own failure event, so a fallback attached to format 3 does not run for it.
    /// </summary>
    public void onNtIcFullFailedToShow(string placement, string adsId, string adnet, string err) => Post(onNativeIcFullFailedToShow, () => onNativeIcFullFailedToShow?.Invoke(placement, adsId, adnet, err));
    public void onNtIcFullShowed(string placement, string adsId, string adnet) => Post(onNativeIcFullShowed, () => onNativeIcFullShowed?.Invoke(placement, adsId, adnet));
    public void onNtIcFullImpresstion(string placement, string adsId, string adnet) => Post(onNativeIcFullImpresstion, () => onNativeIcFullImpresstion?.Invoke(placement, adsId, adnet));
    public void onNtIcFullClick(string placement, string adsId, string adnet) => Post(onNativeIcFullClick, () => onNativeIcFullClick?.Invoke(placement, adsId, adnet));
    public void onNtIcFullDismissed(string placement, string adsId, string adnet) => Post(onNativeIcFullDismissed, () => onNativeIcFullDismissed?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Placement comes first in the arguments, which lets one shared subscriber method serve the
    /// paid events of several formats and still sort revenue by placement.
    /// </summary>
    public void onNtIcFullPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onNativeIcFullPaid, () => onNativeIcFullPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));

    // onInterstitial (format 4)
    public void onFullLoaded(string placement, string adsId, string adnet) => Post(onInterstitialLoaded, () => onInterstitialLoaded?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Full on this side is Interstitial on the event side: a loadFull that fails ends up in
    /// onInterstitialLoadFail.
    /// </summary>
    public void onFullLoadFail(string placement, string adsId, string err) => Post(onInterstitialLoadFail, () => onInterstitialLoadFail?.Invoke(placement, adsId, err));
    public void onFullFailedToShow(string placement, string adsId, string adnet, string err) => Post(onInterstitialFailedToShow, () => onInterstitialFailedToShow?.Invoke(placement, adsId, adnet, err));
    public void onFullShowed(string placement, string adsId, string adnet) => Post(onInterstitialShowed, () => onInterstitialShowed?.Invoke(placement, adsId, adnet));
    public void onFullImpresstion(string placement, string adsId, string adnet) => Post(onInterstitialImpresstion, () => onInterstitialImpresstion?.Invoke(placement, adsId, adnet));
    public void onFullClick(string placement, string adsId, string adnet) => Post(onInterstitialClick, () => onInterstitialClick?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Does not load the next ad. A subscriber that wants another one ready has to call loadFull
    /// itself.
    /// </summary>
    public void onFullDismissed(string placement, string adsId, string adnet) => Post(onInterstitialDismissed, () => onInterstitialDismissed?.Invoke(placement, adsId, adnet));
    public void onFullPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onInterstitialPaid, () => onInterstitialPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));

    // onInterRwInter (format 11)
    public void onFullRwInterLoaded(string placement, string adsId, string adnet) => Post(onInterRwInterLoaded, () => onInterRwInterLoaded?.Invoke(placement, adsId, adnet));
    public void onFullRwInterLoadFail(string placement, string adsId, string err) => Post(onInterRwInterLoadFail, () => onInterRwInterLoadFail?.Invoke(placement, adsId, err));
    /// <summary>
    /// A failed show leads to this event alone; no dismissal is made up to go with it, so
    /// subscribers have to finish their waiting state here too.
    /// </summary>
    public void onFullRwInterFailedToShow(string placement, string adsId, string adnet, string err) => Post(onInterRwInterFailedToShow, () => onInterRwInterFailedToShow?.Invoke(placement, adsId, adnet, err));
    public void onFullRwInterShowed(string placement, string adsId, string adnet) => Post(onInterRwInterShowed, () => onInterRwInterShowed?.Invoke(placement, adsId, adnet));
    public void onFullRwInterImpresstion(string placement, string adsId, string adnet) => Post(onInterRwInterImpresstion, () => onInterRwInterImpresstion?.Invoke(placement, adsId, adnet));
    public void onFullRwInterClick(string placement, string adsId, string adnet) => Post(onInterRwInterClick, () => onInterRwInterClick?.Invoke(placement, adsId, adnet));
    public void onFullRwInterDismissed(string placement, string adsId, string adnet) => Post(onInterRwInterDismissed, () => onInterRwInterDismissed?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Called for code 11 of the plugin's onRewarded. The grant itself belongs to the subscriber,
    /// and if there is none when the report arrives, it is not kept for one that attaches later.
    /// </summary>
    public void onFullRwInterReward(string placement, string adsId, string adnet) => Post(onInterRwInterReward, () => onInterRwInterReward?.Invoke(placement, adsId, adnet));
    public void onFullRwInterPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onInterRwInterPaid, () => onInterRwInterPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));

    // onInterRwRw (format 12)
    public void onFullRwRwLoaded(string placement, string adsId, string adnet) => Post(onInterRwRwLoaded, () => onInterRwRwLoaded?.Invoke(placement, adsId, adnet));
    public void onFullRwRwLoadFail(string placement, string adsId, string err) => Post(onInterRwRwLoadFail, () => onInterRwRwLoadFail?.Invoke(placement, adsId, err));
    /// <summary>
    /// Same argument order as the format 11 handler but a different event, so a copied line needs
    /// both of its event names changed.
    /// </summary>
    public void onFullRwRwFailedToShow(string placement, string adsId, string adnet, string err) => Post(onInterRwRwFailedToShow, () => onInterRwRwFailedToShow?.Invoke(placement, adsId, adnet, err));
    public void onFullRwRwShowed(string placement, string adsId, string adnet) => Post(onInterRwRwShowed, () => onInterRwRwShowed?.Invoke(placement, adsId, adnet));
    public void onFullRwRwImpresstion(string placement, string adsId, string adnet) => Post(onInterRwRwImpresstion, () => onInterRwRwImpresstion?.Invoke(placement, adsId, adnet));
    public void onFullRwRwClick(string placement, string adsId, string adnet) => Post(onInterRwRwClick, () => onInterRwRwClick?.Invoke(placement, adsId, adnet));
    public void onFullRwRwDismissed(string placement, string adsId, string adnet) => Post(onInterRwRwDismissed, () => onInterRwRwDismissed?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Repeated reports are not filtered: two calls from the plugin queue two raises, and a
    /// subscriber that must grant once has to check for that.
    /// </summary>
    public void onFullRwRwReward(string placement, string adsId, string adnet) => Post(onInterRwRwReward, () => onInterRwRwReward?.Invoke(placement, adsId, adnet));
    public void onFullRwRwPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onInterRwRwPaid, () => onInterRwRwPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));

    // onReward (format 5)
    public void onGiftLoaded(string placement, string adsId, string adnet) => Post(onRewardLoaded, () => onRewardLoaded?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Gift in the plugin-facing names is Reward in the events, so the failure of loadGift arrives
    /// as onRewardLoadFail.
    /// </summary>
    public void onGiftLoadFail(string placement, string adsId, string err) => Post(onRewardLoadFail, () => onRewardLoadFail?.Invoke(placement, adsId, err));
    public void onGiftFailedToShow(string placement, string adsId, string adnet, string err) => Post(onRewardFailedToShow, () => onRewardFailedToShow?.Invoke(placement, adsId, adnet, err));
    public void onGiftShowed(string placement, string adsId, string adnet) => Post(onRewardShowed, () => onRewardShowed?.Invoke(placement, adsId, adnet));
    public void onGiftImpresstion(string placement, string adsId, string adnet) => Post(onRewardImpresstion, () => onRewardImpresstion?.Invoke(placement, adsId, adnet));
    public void onGiftClick(string placement, string adsId, string adnet) => Post(onRewardClick, () => onRewardClick?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Says that the ad closed, not that it was watched to the end. Whether a reward was earned is
    /// known from onRewardReward alone.
    /// </summary>
    public void onGiftDismissed(string placement, string adsId, string adnet) => Post(onRewardDismissed, () => onRewardDismissed?.Invoke(placement, adsId, adnet));
    /// <summary>
    /// Reached with code 5. The raise runs on the main thread, so a subscriber can change game
    /// state directly when granting the reward.
    /// </summary>
    public void onGiftReward(string placement, string adsId, string adnet) => Post(onRewardReward, () => onRewardReward?.Invoke(placement, adsId, adnet));
    public void onGiftPaid(string placement, string adsId, string adNet, int precisionType, string currencyCode, long valueMicros) => Post(onRewardPaid, () => onRewardPaid?.Invoke(placement, adsId, adNet, precisionType, currencyCode, valueMicros));
}
