using System.Globalization;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Platform.GoogleAds;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// The view of one native ad slot: texts, images, a star bar and a click box. It shows either a
/// network ad pushed by the AdMob adapter's pool (clicks through the click box registered with the
/// ad) or a promotion of another game (clicks through the button). The screen assigns the widgets.
/// </summary>
public class AdsNativeObject : Component
{
    public bool isReplaceTxtCallAc = true;
    /// <summary>The pool's record bound to this view; set by the adapter before it pushes.</summary>
    public AdsNativeAdmob? adNative;
    public Image? contentImg, iconImg, adChoicesLogoImg;
    public Text? headlineTxt, bodyTxt, callActionTxt, advertiserTxt, starRatingTxt, storeTxt, priceTxt;
    public Image? starRatingImg;
    public BoxCollider? boxCollider;
    RectTransform? _rect, _parentRect;
    public Button? btntGame;
    public bool isDestroyOb { get; private set; }
    public int adType { get; set; }
    public bool isEnableClick { get; private set; } = true;
    public PromoGameOb? orvanePromo;
    public Texture2D? ttIcon, ttContent;
    /// <summary>The native ad whose assets the view draws now (it can differ from the bound record's).</summary>
    public NativeAd? drawnAd { get; private set; }

    /// <summary>Whether this view is on screen with the record bound or its ad drawn.</summary>
    public bool Shows(AdsNativeAdmob rec)
        => !isDestroyOb && gameObject.activeInHierarchy
           && (ReferenceEquals(adNative, rec) || (rec.nativeAd != null && ReferenceEquals(drawnAd, rec.nativeAd)));

    protected override void Awake()
    {
        getControl();
        isDestroyOb = false;
    }

    protected override void Start()
    {
        if (boxCollider == null || _rect == null) return;
        Vector2 parent = _parentRect != null ? _parentRect.rect.size : Vector2.Zero;
        var span = (_rect.anchorMax - _rect.anchorMin) * parent - _rect.sizeDelta;
        boxCollider.size = new Vector3(MathF.Abs(span.X), MathF.Abs(span.Y), 0.1f);
    }

    protected override void OnDestroy()
    {
        isDestroyOb = true;
        // A destroyed view gives its ad back, so no record stays in use for it.
        AdsHelper.Instance?.freeNative(this);
        if (ttIcon != null) { EngineObject.Destroy(ttIcon); ttIcon = null; }
        if (ttContent != null) { EngineObject.Destroy(ttContent); ttContent = null; }
    }

    public void getControl()
    {
        if (boxCollider == null)
        {
            boxCollider = GetComponent<BoxCollider>();
            _rect = GetComponent<RectTransform>();
            _parentRect = transform.parent?.GetComponent<RectTransform>();
            btntGame = GetComponent<Button>();
            btntGame?.onClick.AddListener(onclickGamePromo);
        }
    }

    public void initAd()
    {
        adType = 0;
        isEnableClick = true;
        getControl();
    }

    public void setEnableClick(bool isEnable)
    {
        getControl();
        isEnableClick = isEnable;
        ApplyClickRule();
    }

    public void switchAdType(int type)
    {
        if (type == adType) return;
        adType = type;
        ApplyClickRule();
    }

    void ApplyClickRule()
    {
        bool adMode = adType == 0;
        if (boxCollider != null) boxCollider.enabled = adMode && isEnableClick;
        if (btntGame != null) btntGame.enabled = !adMode && isEnableClick;
    }

    /// <summary>Whether the layout shows an icon; read on the icon's own object, since the view itself stays hidden until it has content.</summary>
    public bool isActiveIcon() => iconImg != null && iconImg.gameObject.activeSelf;

    static Sprite Whole(Texture2D t) => Sprite.Create(t, new Rect(0, 0, t.width, t.height), Vector2.Zero);

    public virtual void pushNative2View(string placement, NativeAd? nativeAd, AdCallBack? cb)
    {
        if (nativeAd is null || isDestroyOb)
        {
            gameObject.SetActive(false);
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        // The adapter has already bound this ad's record; only an earlier, different one is given back.
        if (adNative is { } held && !ReferenceEquals(held.nativeAd, nativeAd)) AdsHelper.Instance?.freeNative(this);
        if (adNative is null || !ReferenceEquals(adNative.nativeAd, nativeAd))
            adNative = new AdsNativeAdmob { nativeAd = nativeAd, adUnitId = nativeAd.AdUnitId, isLoaded = true, adnet = nativeAd.MediationAdapterClassName };
        drawnAd = nativeAd;
        if (nativeAd.Icon is { } icon && iconImg != null) iconImg.sprite = Whole(icon);
        if (nativeAd.Images.Count > 0 && contentImg != null) contentImg.sprite = Whole(nativeAd.Images[0]);
        if (nativeAd.AdChoicesLogo is { } logo && adChoicesLogoImg != null) adChoicesLogoImg.sprite = Whole(logo);
        if (headlineTxt != null) headlineTxt.text = nativeAd.Headline;
        if (bodyTxt != null) bodyTxt.text = nativeAd.Body;
        if (isReplaceTxtCallAc && callActionTxt != null) callActionTxt.text = nativeAd.CallToAction;
        if (advertiserTxt != null) advertiserTxt.text = nativeAd.Advertiser;
        if (storeTxt != null) storeTxt.text = nativeAd.Store;
        if (priceTxt != null) priceTxt.text = nativeAd.Price;
        float rating = (float)(nativeAd.StarRating ?? 0);
        if (starRatingTxt != null) starRatingTxt.text = string.Format(CultureInfo.InvariantCulture, "{0:0.0}", rating);
        if (starRatingImg != null) starRatingImg.fillAmount = rating / 5f;
        try { nativeAd.RegisterIconImageGameObject(gameObject); }
        catch (Exception e) { SdkUtil.logd("ads native " + placement + " register view failed: " + e.Message); }
        gameObject.SetActive(true);
        cb?.Invoke(AD_State.AD_LOAD_OK);
    }

    public void pushPromoToNative(PromoGameOb? game, Texture2D? icon, Texture2D? content)
    {
        if (game is null || isDestroyOb || (icon == null && content == null)) return;
        orvanePromo = game;
        if (icon != null)
        {
            if (ttIcon != null && !ReferenceEquals(ttIcon, icon)) EngineObject.Destroy(ttIcon);
            ttIcon = icon;
            if (iconImg != null) iconImg.sprite = Whole(icon);
        }
        if (content != null)
        {
            if (ttContent != null && !ReferenceEquals(ttContent, content)) EngineObject.Destroy(ttContent);
            ttContent = content;
            if (contentImg != null) contentImg.sprite = Whole(content);
        }
        drawnAd = null;
        if (headlineTxt != null) headlineTxt.text = game.name;
        if (bodyTxt != null) bodyTxt.text = game.des;
        if (callActionTxt != null) callActionTxt.text = "INSTALL";
        gameObject.SetActive(true);
    }

    public void onclickGamePromo()
    {
        if (orvanePromo is null) return;
        FIRhelper.onclickNativePromo(orvanePromo);
        SDKManager.Instance?.onClickAd();
    }
}
