/*
 * Fills one native ad slot on a screen and keeps it fresh. Start, OnEnable and Update all lead to
 * getAd, which starts a promotion while no ad has loaded and hands the request to AdsHelper; the
 * answer comes back in OnResult. Promotion pictures arrive later through ImageLoader callbacks and
 * end in pushPromoGame, so isDestroyed and statusAllowPushMoromo decide whether a late picture may
 * still be used. The static layer lists are shared by the enabled slots: enabling joins a group,
 * disabling or destroying leaves it, and both recompute who takes clicks.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>Native placements a screen's slot can carry; the member name is the placement name.</summary>
public enum E_PlacementNative
{
    nt_default, nt_choise_langage, nt_splash, nt_main, nt_shop, nt_loading, nt_win, nt_lose, nt_setting, nt_profile, nt_other1, nt_other2, nt_other3,
}

/// <summary>One group of slots in the click layers, in the order they joined.</summary>
public sealed class LayerNativeOb
{
    public readonly List<AdsNativeWrapper> listNativeOb = new();
}

/// <summary>
/// Where a screen shows a native ad: asks the orchestrator for the placement's ad, refreshes it on a
/// scaled-time timer and when shown again, shows a promotion of another game until an ad loads, and
/// keeps overlapping slots in click layers so only the top group takes clicks.
/// </summary>
public sealed class AdsNativeWrapper : Component
{
    public E_PlacementNative placement = E_PlacementNative.nt_default;
    public int defaultShow = 1;
    public MyAdNativeOrient AdOrientation = MyAdNativeOrient.Horizontal;
    /// <summary>
    /// Slots with the same positive value share one click group; zero or less gives the slot a
    /// group of its own.
    /// </summary>
    public int layerObject = -1;
    public int timeRefresh = 45;
    public int timeRefreshWhenEnable = 60;
    public int timeDelayShow;
    public AdsNativeObject? adNativeObject;

    /// <summary>
    /// Wall-clock milliseconds of the last ad, promotion or timed request; both refresh periods are
    /// measured from it.
    /// </summary>
    public long tLoadAd;
    public bool isLoaed;
    public float tCount4CheckRefresh;
    public PromoGameOb? orvanePromo;
    public bool isStart, isShowOrvane, isDestroyed;
    /// <summary>
    /// Set to 0 when a promotion picture is requested, and to 1 once getAd has asked for a
    /// promotion. A loaded ad turns 1 into -1, which makes pushPromoGame drop a picture that
    /// arrives after the ad.
    /// </summary>
    public int statusAllowPushMoromo;
    /// <summary>
    /// Holds the large picture while the icon loads. It is cleared on hand-over, so OnDestroy
    /// destroys just a picture that was not passed on.
    /// </summary>
    public Texture2D? ttTmpContent;

    /// <summary>
    /// Ordered by when each group was created, the last being on top. Groups with a positive
    /// layerObject are also in dicLayerNative, and the two must change together.
    /// </summary>
    public static readonly List<LayerNativeOb> listLayerNative = new();
    public static readonly Dictionary<int, LayerNativeOb> dicLayerNative = new();

    static AdsNativeWrapper() => World.WorldReset += () => { listLayerNative.Clear(); dicLayerNative.Clear(); };

    // Promotion pictures asked at these sizes, by orientation.
    public const int PromoHW = 556, PromoHH = 256, PromoVW = 256, PromoVH = 292, PromoIcon = 100;

    string Name => placement.ToString();
    static AdsHelper? Core => AdsHelper.Instance;

    protected override void Awake()
    {
        if (adNativeObject == null) adNativeObject = GetComponentInChildren<AdsNativeObject>(true);
        adNativeObject?.initAd();
    }

    protected override void Start()
    {
        tCount4CheckRefresh = 0;
        isLoaed = false;
        isDestroyed = false;
        // Without an orchestrator the first request is queued with a 0.2 delay. The queued action
        // tests this component again because it may be destroyed before the action runs.
        if (Core != null) { isStart = true; FirstRequest(); }
        else if (AdsProcessCB.Exists()) AdsProcessCB.Instance().Enqueue(() => { if (this) { isStart = true; FirstRequest(); } }, 0.2f);
    }

    void FirstRequest()
    {
        if (timeDelayShow < 1) getAd();
        else AdsProcessCB.Instance().Enqueue(() => { if (this) getAd(); }, timeDelayShow);
    }

    protected override void OnEnable()
    {
        isDestroyed = false;
        checkAddLayer();
        // Lower limits for the configured seconds: a timeRefresh of 5 becomes 20, and a
        // timeRefreshWhenEnable of 5 becomes 15.
        if (timeRefresh <= 19) timeRefresh = 20;
        if (timeRefreshWhenEnable <= 14) timeRefreshWhenEnable = 15;
        // The first enable comes before Start, so isStart is still false and the first request is
        // left to Start.
        if (isStart)
        {
            if (!isLoaed) getAd();
            else if (SdkUtil.CurrentTimeMilis() - tLoadAd >= timeRefreshWhenEnable * 1000L)
            {
                // Stamped before the answer comes, so that Update does not find the old time and
                // send a second request.
                tLoadAd = SdkUtil.CurrentTimeMilis();
                getAd();
            }
        }
        showAds();
    }

    protected override void OnDisable() => checkRemoveLayer(false);

    protected override void OnDestroy()
    {
        // Set before anything is released, so picture callbacks still under way return without
        // touching the slot.
        isDestroyed = true;
        Core?.freeNative(adNativeObject);
        checkRemoveLayer(true);
        if (ttTmpContent != null) { EngineObject.Destroy(ttTmpContent); ttTmpContent = null; }
    }

    protected override void Update()
    {
        if (!isLoaed && !isShowOrvane) return;
        // With timeScale at 0 the counter stands still, so a paused game sends no refresh. tLoadAd
        // runs on wall-clock time, so a refresh that fell due during the pause follows soon after
        // play resumes.
        tCount4CheckRefresh += Time.unscaledDeltaTime * Time.timeScale;
        if (tCount4CheckRefresh < 1f) return;
        tCount4CheckRefresh = 0;
        if (SdkUtil.CurrentTimeMilis() - tLoadAd < timeRefresh * 1000L) return;
        // Starting from -1 puts the next check about two scaled seconds away instead of one.
        tCount4CheckRefresh = -1f;
        tLoadAd = SdkUtil.CurrentTimeMilis();
        if (isLoaed) getAd();
        else getPromo();
    }

    /// <summary>
    /// Off needs a placement setting whose flagShow is 0; with no orchestrator or no setting the
    /// slot counts as on.
    /// </summary>
    bool SwitchedOff => Core?.getCfAdsPlacement(Name, defaultShow) is { flagShow: 0 };

    void HideView() { if (adNativeObject != null) adNativeObject.gameObject.SetActive(false); }

    public void getAd()
    {
        if (SwitchedOff) { HideView(); return; }
        if (!isLoaed)
        {
            // The first call picks a game. Later calls retry the picture of the game already
            // picked, and do nothing here once the promotion shows.
            if (orvanePromo is null) { getPromo(); statusAllowPushMoromo = 1; }
            else if (!isShowOrvane) { loadAndShowPromo(); statusAllowPushMoromo = 1; }
        }
        Core?.showNative(Name, adNativeObject, isLoaed, OnResult, defaultShow);
    }

    void OnResult(AD_State state)
    {
        if (state == AD_State.AD_LOAD_OK)
        {
            if (statusAllowPushMoromo == 1) statusAllowPushMoromo = -1;
            isShowOrvane = false;
            isLoaed = true;
            tLoadAd = SdkUtil.CurrentTimeMilis();
            adNativeObject?.switchAdType(0);
        }
        else if (state == AD_State.AD_LOAD_FAIL && !isLoaed) getPromo();
    }

    public void showAds()
    {
        if (adNativeObject == null) return;
        if (Core != null && SwitchedOff) { HideView(); return; }
        adNativeObject.gameObject.SetActive(isLoaed || isShowOrvane);
    }

    public void getPromo()
    {
        if (SwitchedOff) { HideView(); return; }
        orvanePromo = FIRhelper.getGame4Native(AdOrientation);
        loadAndShowPromo();
    }

    public void loadAndShowPromo()
    {
        if (orvanePromo is not { } game) return;
        statusAllowPushMoromo = 0;
        bool h = AdOrientation == MyAdNativeOrient.Horizontal;
        // Picture and size follow the orientation: 556 by 256 for horizontal, 256 by 292
        // otherwise.
        ImageLoader.loadImageTexture(h ? game.imgH : game.imgV, h ? PromoHW : PromoVW, h ? PromoHH : PromoVH, tex =>
        {
            if (isDestroyed || tex == null) return;
            // A view with an active icon needs a second download first, so the large picture waits
            // in downicGame.
            if (adNativeObject != null && adNativeObject.isActiveIcon()) downicGame(game, tex);
            else pushPromoGame(game, null, tex);
        });
    }

    public void downicGame(Texture2D picture) { if (orvanePromo is { } g) downicGame(g, picture); }

    void downicGame(PromoGameOb game, Texture2D picture)
    {
        // Frees a picture still waiting from an earlier call; the reference check keeps the one
        // just passed in from being destroyed.
        if (ttTmpContent != null && !ReferenceEquals(ttTmpContent, picture)) EngineObject.Destroy(ttTmpContent);
        ttTmpContent = picture;
        ImageLoader.loadImageTexture(game.getImg(0), PromoIcon, PromoIcon, icon =>
        {
            // A missing icon alone does not stop the promotion; it is dropped when both pictures
            // are missing.
            if (isDestroyed || (icon == null && ttTmpContent == null)) return;
            var content = ttTmpContent;
            ttTmpContent = null;
            pushPromoGame(game, icon, content);
        });
    }

    public void pushPromoGame(PromoGameOb game, Texture2D? icon, Texture2D? content)
    {
        if (isDestroyed || statusAllowPushMoromo < 0) return;
        // Restarts the refresh period for the promotion; isShowOrvane then lets Update replace it
        // with another when the period ends.
        tLoadAd = SdkUtil.CurrentTimeMilis();
        isShowOrvane = true;
        if (adNativeObject == null) return;
        adNativeObject.pushPromoToNative(game, icon, content);
        adNativeObject.switchAdType(1);
    }

    // ---------------------------------------------------------------- click layers

    public void checkAddLayer()
    {
        LayerNativeOb group;
        // A private group joins at the end and so becomes the top one. A slot joining an existing
        // shared group leaves that group at its place in the order.
        if (layerObject <= 0) { group = new LayerNativeOb(); listLayerNative.Add(group); }
        else if (!dicLayerNative.TryGetValue(layerObject, out group!))
        {
            group = new LayerNativeOb();
            dicLayerNative[layerObject] = group;
            listLayerNative.Add(group);
        }
        group.listNativeOb.Add(this);
        ApplyLayers();
    }

    public void checkRemoveLayer(bool isDestroy)
    {
        if (layerObject > 0 && dicLayerNative.TryGetValue(layerObject, out var g))
        {
            // The shared group goes from both collections when its last slot leaves; otherwise a
            // later slot would join a group that ApplyLayers no longer visits.
            if (g.listNativeOb.Remove(this) && g.listNativeOb.Count == 0)
            {
                dicLayerNative.Remove(layerObject);
                listLayerNative.Remove(g);
            }
        }
        else
        {
            // Finds the slot's private group from the top down. When OnDestroy follows OnDisable
            // the slot is already gone and nothing is removed.
            for (int i = listLayerNative.Count - 1; i >= 0; i--)
            {
                var grp = listLayerNative[i];
                if (!grp.listNativeOb.Remove(this)) continue;
                if (grp.listNativeOb.Count == 0) listLayerNative.RemoveAt(i);
                break;
            }
        }
        ApplyLayers();
    }

    static void ApplyLayers()
    {
        for (int i = listLayerNative.Count - 1; i >= 0; i--)
        {
            // With groups A, B and C in that order, just the slots of C take clicks; when C
            // empties and is removed, B takes them.
            bool top = i == listLayerNative.Count - 1;
            foreach (var slot in listLayerNative[i].listNativeOb)
                if (slot && slot.adNativeObject != null) slot.adNativeObject.setEnableClick(top);
        }
    }
}
