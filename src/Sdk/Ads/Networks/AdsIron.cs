/*
 * Starts the LevelPlay SDK once and runs the banner side of the adapter. AdsAwake listens for the
 * consent form, InitAds sets the privacy data and builds the three records, and checkInit makes
 * the one SDK start, reached from a stored answer, the form's event or a timeout. Loads are
 * refused until the success event sets isAdsInited. There is one banner object at a time:
 * tryLoadBanner replaces it, and a failed load moves on to the next id of the list. On the record,
 * isShow says a banner is wanted and isRealShow that Show has been called on the current object.
 */
using System.Collections;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Platform.LevelPlay;

namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>
/// The ironSource network adapter over its mediation SDK package (network 3). It starts the SDK once
/// per process with the privacy metadata and the consent answer, serves banners from one record, and
/// (in the other half of the class) interstitials and rewarded ads loaded over all their ids at once.
/// The package raises its events on the main thread; load and show outcomes still go through the
/// main-thread queue so they reach the orchestrator in the order they were appended.
/// </summary>
public sealed partial class AdsIron : AdsBase
{
    const string Mediation = "iron";
    const string FmtBanner = "banner";
    /// <summary>Wait for a consent answer before the SDK starts without one.</summary>
    public const float ConsentWaitSeconds = 30f;
    /// <summary>Wait before starting when the consent answer came before <see cref="InitAds"/>.</summary>
    public const float EarlyConsentDelay = 0.5f;
    /// <summary>Wait before a banner is reloaded at its new position.</summary>
    public const float BannerMoveDelay = 0.25f;

    public LevelPlayBannerAd? bannerAd;
    public LevelPlayInterstitialAd? interstitialAd;
    public LevelPlayRewardedAd? rewardedAd;

    /// <summary>The start-up has run in this process.</summary>
    public static bool isInitAds { get; private set; }
    /// <summary>The SDK start has been requested in this process; its events are subscribed once with it.</summary>
    public static bool isCallInit { get; private set; }
    /// <summary>
    /// Keeps the success notice to the helper to one per process, even if the SDK raises its event
    /// again.
    /// </summary>
    static bool s_initSucDone;

    /// <summary>
    /// Position of the last banner requested by showBanner; -1 means none, and then no call counts
    /// as a move.
    /// </summary>
    public int posBnCurr = -1;
    public bool isAdsInited;
    /// <summary>
    /// Set by InitAds. While it is false, a consent answer waits for EarlyConsentDelay instead of
    /// starting the SDK at once.
    /// </summary>
    public bool isAllowInit;
    /// <summary>
    /// Placements of the last interstitial and rewarded show, written when the show starts and read
    /// by the paid report.
    /// </summary>
    public string plFullShow = "", plGiftShow = "";

    /// <summary>
    /// The running wait for a consent answer, kept so that checkInit can stop it when the start
    /// comes from elsewhere.
    /// </summary>
    Coroutine? _consentWait;

    // A new world is a new process.
    static AdsIron() => World.WorldReset += ResetForTests;

    /// <summary>A clean process for the start-up flags (tests, and every new world).</summary>
    public static void ResetForTests()
    {
        isInitAds = isCallInit = s_initSucDone = false;
        s_initOwner = null;
    }

    /// <summary>
    /// The instance whose handlers are on the SDK's static events; only that one takes them off in
    /// OnDestroy.
    /// </summary>
    static AdsIron? s_initOwner;

    public override string getname() => "iron";

    public override void AdsAwake()
    {
        // A static event, so OnDestroy must remove the handler; otherwise it would keep this
        // adapter alive and call it after its destruction.
        GameAdsHelperBridge.CBRequestGDPR += onShowCmp;
        isEnable = true;
    }

    protected override void OnDestroy()
    {
        GameAdsHelperBridge.CBRequestGDPR -= onShowCmp;
        // Another instance never subscribed, so it has nothing to take off here.
        if (ReferenceEquals(s_initOwner, this)) Subscribe(false);
        bannerAd?.Destroy();
        bannerAd = null;
    }

    protected override void OnApplicationPause(bool paused) => LevelPlaySdk.OnApplicationPause(paused);

    // ---------------------------------------------------------------- start-up

    public override void InitAds()
    {
        isEnable = true;
        // The flag is static: a second call in the same process only sets isEnable and leaves the
        // records and the SDK alone.
        if (isInitAds) return;
        isInitAds = true;
        // the request guard stays: a consent answer may already have started the SDK
        if (!isCallInit) isAdsInited = false;
        isAllowInit = true;
        Debug.Log("orvkit: ads iron init ads");
        // Metadata and consent are set ahead of the checkInit calls below, because checkInit is
        // what calls Init.
        LevelPlaySdk.SetMetaData("do_not_sell", "false");
        // With no stored age the default of 14 takes the first branch. An age from 6 to 12, say 9,
        // marks the user as a child, opts out of the device id and withholds consent.
        int age = PlayerPrefsBase.Instance.getInt("mem_age_child", 14);
        if (age >= 13) LevelPlaySdk.SetMetaData("is_child_directed", "false");
        else if (age >= 6)
        {
            LevelPlaySdk.SetMetaData("is_child_directed", "true");
            LevelPlaySdk.SetMetaData("is_deviceid_optout", "true");
            LevelPlaySdk.SetConsent(false);
        }
        LevelPlaySdk.ShouldTrackNetworkState(true);

        // -1 means no answer is stored; onShowCmp stores 1 for consent and 0 for refusal. Either
        // answer starts the SDK now, so a user who refused does not wait again.
        int consent = PlayerPrefsBase.Instance.getInt("mem_ss_consent_ir", -1);
        if (consent != -1)
        {
            LevelPlaySdk.SetConsent(consent == 1);
            checkInit();
        }
        else if (PlayerPrefsBase.Instance.getInt("mem_show_CMP", 0) == 1) checkInit();
        else _consentWait = StartCoroutine(WaitThenInit(ConsentWaitSeconds));

        dicPLBanner.Clear();
        dicPLFull.Clear();
        dicPLGift.Clear();
        // One record per format under its default name, with its ids parsed from one string. The
        // event handlers look up these same names.
        dicPLBanner[PLBnDefault] = Record<AdPlacementBanner>(PLBnDefault, bannerId);
        dicPLFull[PLFullDefault] = Record<AdPlacementFull>(PLFullDefault, fullId);
        dicPLGift[PLGiftDefault] = Record<AdPlacementFull>(PLGiftDefault, giftId);
    }

    static T Record<T>(string name, string ids) where T : AdPlacementBase, new()
    {
        var r = new T { placement = name };
        r.adECPM.idxHighPriority = -1;
        r.adECPM.listFromDstring(ids);
        return r;
    }

    /// <summary>
    /// Used for both waits. If the SDK was started meanwhile, checkInit returns at once, so a wait
    /// that runs out late does no harm.
    /// </summary>
    IEnumerator WaitThenInit(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        checkInit();
    }

    /// <summary>The consent form's event: (1, TCF string) an answer; (0, "0") no form needed; (0, text) a form shown.</summary>
    public void onShowCmp(int state, string des)
    {
        if (state == 1)
        {
            // only a decodable TCF v2 core that grants purpose 1 is consent; a refusal is a long string too
            bool given = TcfConsent.HasPurposeOneConsent(des);
            // Stored for the next run, where InitAds reads it and starts without waiting.
            PlayerPrefsBase.Instance.setInt("mem_ss_consent_ir", given ? 1 : 0);
            LevelPlaySdk.SetConsent(given);
        }
        else if (state == 0)
        {
            Debug.Log("orvkit: ads iron onshow cmp");
            // Text other than "0" means the form is on screen, so the start is left to the answer
            // or the timeout. With "0" the flow goes on to the start, and no consent value is set
            // here.
            if (des != "0") return;
        }
        else return;

        // If the SDK is already running, checkInit does nothing, but the consent set above has
        // still been passed on.
        if (isAllowInit) checkInit();
        else StartCoroutine(WaitThenInit(EarlyConsentDelay));
    }

    public void checkInit()
    {
        Debug.Log("orvkit: ads iron checkInit isCallInit=" + (isCallInit ? "True" : "False"));
        if (isCallInit) return;
        // Set before anything else, so a second trigger, such as a timeout after an answer, cannot
        // subscribe or start again.
        isCallInit = true;
        if (_consentWait != null) { StopCoroutine(_consentWait); _consentWait = null; }
        Debug.Log("orvkit: ads iron init ironsdk");
        s_initOwner = this;
        // Subscribed before Init so that its success or failure event cannot be missed.
        Subscribe(true);
        LevelPlaySdk.ValidateIntegration();
        // Rewarded ads are requested by this adapter itself, in Batch, one object per id.
        LevelPlaySdk.SetManualLoadRewardedVideo(true);
        string userId = GameHelper.Instance is { } gh ? gh.deviceid : DeviceIdentity.UniqueId();
        LevelPlaySdk.Init(appId, userId, new[] { LevelPlayFormat.Banner, LevelPlayFormat.Interstitial, LevelPlayFormat.Rewarded });
    }

    /// <summary>
    /// The two halves must list the same handlers: one added without its counterpart would stay on
    /// the static event after OnDestroy.
    /// </summary>
    void Subscribe(bool on)
    {
        if (on)
        {
            LevelPlaySdk.OnInitSuccess += SdkInitializationCompletedEvent;
            LevelPlaySdk.OnInitFailed += SdkInitializationFailedEvent;
            LevelPlaySdk.OnImpressionDataReady += irOnImpressionDataReadyEvent;
        }
        else
        {
            LevelPlaySdk.OnInitSuccess -= SdkInitializationCompletedEvent;
            LevelPlaySdk.OnInitFailed -= SdkInitializationFailedEvent;
            LevelPlaySdk.OnImpressionDataReady -= irOnImpressionDataReadyEvent;
        }
    }

    void SdkInitializationCompletedEvent()
    {
        Debug.Log("orvkit: ads iron SdkInitializationCompletedEvent");
        // Opens the load calls of this instance; it comes before the once-only test so that a
        // repeated event still sets it.
        isAdsInited = true;
        if (s_initSucDone) return;
        s_initSucDone = true;
        // The helper is read now and told 0.1 seconds later through the queue; a null helper is
        // simply passed over.
        var helper = advhelper;
        Enqueue(() => helper?.onAdsInitSuc(), 0.1f);
    }

    // a failed start is not retried: the adapter stays unstarted for the rest of the process
    static void SdkInitializationFailedEvent(LevelPlayError error) => Debug.Log("Initialization error: " + error);

    /// <summary>
    /// Puts an action on the main-thread queue, after a delay in seconds if one is given. Without a
    /// queue in the scene the action is not run in place: it is logged as dropped and its caller
    /// hears nothing.
    /// </summary>
    static void Enqueue(Action a, float delay = 0f)
    {
        if (!AdsProcessCB.Exists()) { SdkLog.Error("ads iron outcome dropped: no AdsProcessCB in the scene"); return; }
        AdsProcessCB.Instance().Enqueue(a, delay);
    }

    // ---------------------------------------------------------------- banners

    public override void loadBanner(string placement, AdCallBack? cb)
    {
        if (!isAdsInited) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        var pl = getPlBanner(placement, 0);
        if (pl is null) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return; }
        if (pl.isloaded)
        {
            // answered now; a stored callback would be answered again by the next refresh
            cb?.Invoke(AD_State.AD_LOAD_OK);
            return;
        }
        // Unlike StartBatch, a banner load under way keeps only the newest callback, which
        // replaces the one stored before.
        pl.cbLoad = cb;
        if (pl.isLoading) return;
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
        tryLoadBanner(pl);
    }

    /// <summary>
    /// Loads the id at idxCurrEcpm. It is called for the first id by loadBanner and
    /// ReloadAfterMove, and for each following id by the failure handler, which moves the index
    /// first.
    /// </summary>
    public override void tryLoadBanner(AdPlacementBanner adpl)
    {
        var ecpm = adpl.adECPM;
        // An index past the end starts over at the first id. With an empty list it becomes 0 and
        // the next test ends the call.
        if (ecpm.idxCurrEcpm >= ecpm.list.Count) ecpm.idxCurrEcpm = 0;
        if (ecpm.list.Count == 0)
        {
            // nothing to ask the SDK for: answer as a load that failed on its last id
            SdkUtil.logd("ads bn iron tryLoadBanner no ids");
            adpl.isLoading = false;
            // Taken off the record now, so a load started before the queued answer runs keeps its
            // own callback.
            var cbNone = adpl.cbLoad;
            adpl.cbLoad = null;
            Enqueue(() => { cbNone?.Invoke(AD_State.AD_LOAD_FAIL); advhelper?.onBannerLoadFail(adsType); });
            return;
        }
        adpl.isLoading = true;
        adpl.isloaded = false;
        // The object created below has not been shown yet. isShow is left as it was, so a wanted
        // banner is shown when this load succeeds.
        adpl.isRealShow = false;
        string id = ecpm.list[ecpm.idxCurrEcpm].adsId;
        // Only a width below -1 asks for the adaptive size: -2 gives Adaptive(-1), while -1 or 320
        // gives Standard.
        var size = bnWidth < -1 ? LevelPlayBannerSize.Adaptive(-1) : LevelPlayBannerSize.Standard;
        // Position is fixed when the object is created, which is why showBanner has to reload
        // after a move. Every value other than TOP goes to the bottom.
        var pos = adpl.posBanner == (int)AD_BANNER_POS.TOP ? LevelPlayBannerPosition.TopCenter : LevelPlayBannerPosition.BottomCenter;
        // the replaced object is never used again: release it
        bannerAd?.Destroy();
        var ad = new LevelPlayBannerAd(id, size, pos, adpl.loadPl, false, false);
        // Set before Load, because the loaded handler shows or hides whatever bannerAd holds.
        bannerAd = ad;
        ad.OnAdLoaded += BannerOnAdLoadedEvent;
        ad.OnAdLoadFailed += BannerOnAdLoadFailedEvent;
        ad.OnAdDisplayed += BannerOnAdDisplayedEvent;
        ad.OnAdDisplayFailed += BannerOnAdDisplayFailedEvent;
        ad.OnAdClicked += BannerOnAdClickedEvent;
        ad.OnAdCollapsed += BannerOnAdCollapsedEvent;
        ad.OnAdLeftApplication += BannerOnAdLeftApplicationEvent;
        ad.OnAdExpanded += BannerOnAdExpandedEvent;
        ad.Load();
        AdsHelper.onAdLoad(adpl.loadPl, FmtBanner, id, Mediation);
    }

    /// <summary>
    /// Returns true only when a loaded banner is on show already or is shown now; cb is not called
    /// then. False means refused or still loading: a refusal calls cb at once, and a load shows the
    /// banner later from its event, because isShow is set.
    /// </summary>
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP)
    {
        if (!isAdsInited) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return false; }
        var pl = getPlBanner(placement, 0);
        if (pl is null) { cb?.Invoke(AD_State.AD_LOAD_FAIL); return false; }
        // With the last position at BOTTOM and TOP now asked for, this is a move: destroyBanner
        // clears isloaded, so the code below falls through to the delayed reload.
        bool moved = posBnCurr != -1 && posBnCurr != pos;
        if (moved) destroyBanner();
        pl.isShow = true;
        pl.posBanner = pos;
        pl.setSetPlacementShow(placement);
        bnWidth = width;
        if (pl.isloaded && bannerAd is { } ad)
        {
            if (!pl.isRealShow)
            {
                pl.isRealShow = true;
                ad.Show();
            }
            advhelper?.hideOtherBanner(adsType);
            return true;
        }
        // Comes after destroyBanner, which sets the field back to -1.
        posBnCurr = pos;
        if (!moved) loadBanner(placement, cb);
        else StartCoroutine(ReloadAfterMove(placement, cb));
        return false;
    }

    IEnumerator ReloadAfterMove(string placement, AdCallBack? cb)
    {
        var pl = getPlBanner(placement, 0);
        if (pl is null) yield break;
        pl.cbLoad = cb;
        if (pl.isLoading) yield break;
        // Claimed before the wait: a loadBanner call in these 0.25 seconds then only replaces the
        // callback and does not start a second load.
        pl.isLoading = true;
        yield return new WaitForSeconds(BannerMoveDelay);
        pl.countLoad = 0;
        pl.adECPM.idxCurrEcpm = 0;
        pl.setSetPlacementLoad(placement);
        tryLoadBanner(pl);
    }

    public override void hideBanner()
    {
        // The loaded banner is kept, so the next showBanner can show it without a load. A load
        // still running ends hidden, because isShow is now false.
        foreach (var pl in dicPLBanner.Values) pl.isShow = pl.isRealShow = false;
        bannerAd?.Hide();
    }

    public override void destroyBanner()
    {
        // With isLoading false, a late failure of the destroyed banner no longer moves on to the
        // next id; with isloaded false, the next show has to load.
        foreach (var pl in dicPLBanner.Values) pl.isLoading = pl.isloaded = pl.isShow = pl.isRealShow = false;
        posBnCurr = -1;
        bannerAd?.Destroy();
        bannerAd = null;
    }

    AdPlacementBanner? BannerRecord => dicPLBanner.TryGetValue(PLBnDefault, out var r) ? r : null;

    /// <summary>
    /// Also handles a refresh, when the event comes again for the same object: isRealShow is
    /// already true, so Show is not repeated, and cbLoad is null, so no caller is answered twice.
    /// </summary>
    void BannerOnAdLoadedEvent(LevelPlayAdInfo info)
    {
        var pl = BannerRecord;
        if (pl is null) { SdkUtil.logd("ads bn iron loaded without its record"); return; }
        AdsHelper.onAdLoadResult(pl.loadPl, FmtBanner, info.AdUnitId, Mediation, FIRhelper.getAdsourceIron(info.AdNetwork), true);
        pl.countLoad = 0;
        pl.isLoading = false;
        pl.isloaded = true;
        var ad = bannerAd;
        if (pl.isShow)
        {
            // The banner must be wanted both by the record and by the helper; otherwise it stays
            // loaded until showBanner asks for it.
            if (!pl.isRealShow && advhelper is { isShowBanner: true })
            {
                pl.isRealShow = true;
                ad?.Show();
            }
            if (advhelper is { } h && h.bnCurrShow == adsType) h.hideOtherBanner(adsType);
        }
        else
        {
            pl.isRealShow = false;
            ad?.Hide();
        }
        var cb = pl.cbLoad;
        // Cleared before the call, so a load the callback starts does not have its own callback
        // wiped afterwards.
        pl.cbLoad = null;
        cb?.Invoke(AD_State.AD_LOAD_OK);
        advhelper?.onBannerLoadOk(adsType);
    }

    void BannerOnAdLoadFailedEvent(LevelPlayError error)
    {
        var pl = BannerRecord;
        if (pl is null) { SdkUtil.logd("ads bn iron load failed without its record"); return; }
        AdsHelper.onAdLoadResult(pl.loadPl, FmtBanner, error.AdUnitId, Mediation, "", false);
        // No load is pending, as after destroyBanner or when a refresh fails: the result is
        // reported, but no other id is tried and nobody is answered.
        if (!pl.isLoading) return;
        pl.adECPM.idxCurrEcpm++;
        // With three ids, failures take the index from 0 to 1 and 2, each trying the next id. The
        // third failure makes it 3, equal to the count, and only then does the caller hear
        // AD_LOAD_FAIL.
        if (pl.adECPM.idxCurrEcpm < pl.adECPM.list.Count) { tryLoadBanner(pl); return; }
        pl.isLoading = false;
        Enqueue(() =>
        {
            var cb = pl.cbLoad;
            pl.cbLoad = null;
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            advhelper?.onBannerLoadFail(adsType);
        });
    }

    void BannerOnAdClickedEvent(LevelPlayAdInfo info)
    {
        SDKManager.Instance?.onClickAd();
        AdsHelper.onAdClick(SDKManager.Instance?.currPlacement ?? "", FmtBanner, Mediation, FIRhelper.getAdsourceIron(info.AdNetwork), info.AdUnitId);
    }

    void BannerOnAdDisplayedEvent(LevelPlayAdInfo info)
    {
        // Other networks' banners are hidden only if the helper names this network as the one on
        // show.
        if (advhelper is { } h && h.bnCurrShow == adsType) h.hideOtherBanner(adsType);
    }

    /// <summary>
    /// These events are only logged; the record's state and the caller's callback are left as they
    /// are.
    /// </summary>
    static void BannerOnAdDisplayFailedEvent(LevelPlayAdInfo info, LevelPlayError error) => SdkUtil.logd("ads bn iron display failed " + error);
    static void BannerOnAdCollapsedEvent(LevelPlayAdInfo info) => SdkUtil.logd("ads bn iron collapsed");
    static void BannerOnAdLeftApplicationEvent(LevelPlayAdInfo info) => SdkUtil.logd("ads bn iron left application");
    static void BannerOnAdExpandedEvent(LevelPlayAdInfo info) => SdkUtil.logd("ads bn iron expanded");
}
