/*
 * Prepares hidden canvas templates for two kinds of native ad content and passes link clicks to a
 * hand-off object. On awake a provider publishes itself as Instance, then builds its pools, which
 * initialises its templates and switches them off; its genAd gives null, so a request through it
 * places nothing. A canvas object maps its surfaces on the first initAds, then shows or hides them
 * by isAdLoaded. For the SDK's own ads, an enabled AdMyNativeOb calls setAdLoaded, which raises
 * that flag and shows the faces. AdMyFaceSize works alone and arranges frame parts from a size.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// The shared half of the providers prepared for native content (AdMob-backed and own): templates
/// prepared hidden, no canvas ever placed, and the link-click hand-off on the bit of value 16.
/// </summary>
public abstract class NativeAdCanvas<TObj, TPool> : PooledAdCanvas<TObj, TPool>
    where TObj : BaseAdCanvasObject
    where TPool : AdCanvasObjectWithType, new()
{
    public const int ClickBit = 16;

    protected abstract string PlacementName { get; }
    protected abstract LinkClickHandoff Handoff { get; }

    /// <summary>
    /// The instance is published before the pools are built, so code reached from a template's
    /// initAds can already find it. With templates of two sizes, BuildPools leaves two free pools
    /// holding one inactive object each and two empty in-use pools.
    /// </summary>
    public override void onAwake()
    {
        OnAwakeInstance();
        BuildPools(PlacementName);
    }

    protected abstract void OnAwakeInstance();

    /// <summary>
    /// Callers must be ready for null. getAdsWithType is not called from here, so these requests
    /// move nothing from the free pools to the in-use ones.
    /// </summary>
    public override BaseAdCanvasObject? genAd(AdCanvasSize type, string placement, Vector3 pos, bool isDisableObj, Vector3 forward,
        Transform? _target, int stateLookat, bool isFloowY) => null;

    public override void onStart() { }
    public override void onUpdate() { }
    public override void onDestroyAd() { }
    public override void initClick(bool isClick) { }
    public override void onChangeCamera(Camera? newCamera) { }

    /// <summary>
    /// Reading Handoff builds it when it does not exist yet, so a pause before the first click also
    /// creates one.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Handoff.OnApplicationPause(paused);
}

/// <summary>Canvases meant for AdMob native content.</summary>
public sealed class GoogleHelper : NativeAdCanvas<GoogleObject, GoogleObjectWithType>
{
    public static GoogleHelper? Instance { get; private set; }
    /// <summary>
    /// A static constructor runs once per type, so the reset handler is added a single time however
    /// many helpers are made. A world reset drops the instance and brings back the built-in id
    /// lists.
    /// </summary>
    static GoogleHelper() => World.WorldReset += () => { Instance = null; ResetIds(); };

    LinkClickHandoff? _handoff;
    /// <summary>
    /// Built on first use because it takes this, which a C# field initialiser cannot pass; later
    /// reads return the same object and so share its click state.
    /// </summary>
    protected override LinkClickHandoff Handoff => _handoff ??= new LinkClickHandoff(this, "Google_onclick", ClickBit, "google", "Google_clicking");
    protected override string PlacementName => "cvgg_default";
    public bool Google_clicking => Handoff.clicking;
    public int stateClick => Handoff.stateClick;

    protected override void OnAwakeInstance() => Instance = this;

    public void onclickGoogle()
    {
        Handoff.OnClick();
        SdkUtil.logd(string.Format(System.Globalization.CultureInfo.InvariantCulture, "adcv google onclickGoogle Google_onclick={0}", Handoff.clicking));
    }

    public override void onShowCmpNative() => SdkUtil.logd("adcv google onShowCmpiOS");
    public override void onCMPOK(string iABTCv2String) => SdkUtil.logd("adcv google onCMPOK=" + SdkLog.Redact(iABTCv2String));

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Cleared only when it still points here: if a newer helper has awoken before this one is
        // destroyed, Instance names the newer one and must survive.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Replaces the in-game Google canvas id lists from remote text: entries joined by '#', the ids
    /// of an entry by ';'. Empty text keeps the lists.
    /// </summary>
    public static void initListIds(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var lists = new List<List<string>>();
        foreach (var entry in text.Split('#', StringSplitOptions.RemoveEmptyEntries))
        {
            // Ids are trimmed and blank ones dropped, so "a; b#c" gives [a, b] and [c], while an
            // entry such as " ; " gives no ids and is skipped.
            var ids = entry.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            if (ids.Count > 0) lists.Add(ids);
        }
        // Text with no usable id, such as "#;#", leaves the current lists standing; otherwise the
        // whole set is replaced, not merged.
        if (lists.Count > 0) CanvasIdLists = lists;
    }

    /// <summary>The AdMob ad unit id lists of the in-game Google canvases.</summary>
    public static List<List<string>> CanvasIdLists { get; private set; } = BuiltInIds();

    static List<List<string>> BuiltInIds() => new() { new List<string> { AdIdsConfig.idGoogleCanvas } };

    internal static void ResetIds() => CanvasIdLists = BuiltInIds();
}

public sealed class GoogleInfo : BaseAdInfo { }

/// <summary>A canvas for AdMob native content: surfaces on when content arrives.</summary>
public sealed class GoogleObject : BaseAdCanvasObject
{
    public List<GoogleInfo> listAdInfo = new();
    public List<GameObject> listObBoard = new();
    /// <summary>
    /// Null means initAds has not built the map yet, or OnDestroy has dropped it. Showing and
    /// hiding go through listAdInfo, not through this map.
    /// </summary>
    public Dictionary<GameObject, GoogleInfo>? dicAds;
    public bool isAdLoaded;

    protected override void Start() => isAdLoaded = false;

    public override void initAds(BaseAdCanvas adhelper, string placement, Texture2D? ttdf)
    {
        base.initAds(adhelper, placement, ttdf);
        if (dicAds == null)
        {
            dicAds = new Dictionary<GameObject, GoogleInfo>();
            // Records without a mesh get no entry, and TryAdd keeps the first record when two
            // share one object.
            foreach (var info in listAdInfo)
                if (info.mesh != null) dicAds.TryAdd(info.mesh.gameObject, info);
            hideAds();
        }
        if (isAdLoaded) showAds();
        else hideAds();
    }

    public void hideAds()
    {
        foreach (var info in listAdInfo)
        {
            SetParent(info.mesh, false);
            if (info.mesh != null) info.mesh.enabled = false;
            if (info.defaultMesh != null) info.defaultMesh.enabled = false;
        }
        foreach (var b in listObBoard) if (b != null) b.SetActive(false);
    }

    public void showAds()
    {
        // Frame boards follow disableObj, so a canvas placed without its frame keeps the boards
        // off while its surfaces come on.
        setStatusObj(disableObj);
        bool myDefault = AdCanvasHelper.Instance?.useMyDefault ?? true;
        foreach (var info in listAdInfo)
        {
            SetParent(info.mesh, true);
            if (info.mesh != null) info.mesh.enabled = true;
            if (info.defaultMesh != null) info.defaultMesh.enabled = myDefault;
        }
    }

    static void SetParent(Renderer? surface, bool on)
    {
        var r = surface?.transform.parent?.GetComponent<MeshRenderer>();
        if (r != null) r.enabled = on;
    }

    public override void setStatusObj(bool isDisable)
    {
        foreach (var b in listObBoard) if (b != null) b.SetActive(!isDisable);
    }

    public override bool isLoaded() => isAdLoaded;
    public override void onUpdate() { }
    public override void enableMesh() { }
    public override void setFollowY(bool isfl, float yTaget) { }

    public void OnAdLoaded()
    {
        SdkUtil.logd("adcv google OnAdLoaded");
        showAds();
    }

    public void OnAdLoadFail() => SdkUtil.logd("adcv google OnAdLoadFail");
    public void OnAdImplession() => SdkUtil.logd("adcv google OnAdImplession");
    public void OnAdClick() => SdkUtil.logd("adcv google OnAdClick");

    protected override void OnDestroy()
    {
        foreach (var info in listAdInfo) info.mesh = null;
        dicAds?.Clear();
        dicAds = null;
    }
}

/// <summary>Canvases meant for the SDK's own native ads.</summary>
public sealed class AdMyHelper : NativeAdCanvas<AdMyObject, AdMyObjectWithType>
{
    public static AdMyHelper? Instance { get; private set; }
    static AdMyHelper() => World.WorldReset += () => Instance = null;

    LinkClickHandoff? _handoff;
    protected override LinkClickHandoff Handoff => _handoff ??= new LinkClickHandoff(this, "AdMy_onclick", ClickBit, "AdMy", "AdMy_clicking");
    protected override string PlacementName => "cvgd_default";
    public bool AdMy_clicking => Handoff.clicking;
    public int stateClick => Handoff.stateClick;

    protected override void OnAwakeInstance() => Instance = this;

    public void onclickAdMy()
    {
        Handoff.OnClick();
        SdkUtil.logd(string.Format(System.Globalization.CultureInfo.InvariantCulture, "adcv AdMy onclickAdMy AdMy_onclick={0}", Handoff.clicking));
    }

    public override void onShowCmpNative() => SdkUtil.logd("adcv AdMy onShowCmpiOS");
    public override void onCMPOK(string iABTCv2String) => SdkUtil.logd("adcv AdMy onCMPOK=" + SdkLog.Redact(iABTCv2String));

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

public sealed class AdMyInfo
{
    /// <summary>One native-ad face.</summary>
    public GameObject? face;
    /// <summary>The world-space UI canvas that draws it.</summary>
    public Canvas? cvAd;
}

/// <summary>A canvas for the SDK's own native ads, drawn as world-space UI faces.</summary>
public sealed class AdMyObject : BaseAdCanvasObject
{
    public List<AdMyInfo> listAdInfo = new();
    public List<GameObject> listObBoard = new();
    public Dictionary<GameObject, AdMyInfo>? dicAds;
    /// <summary>
    /// Raised by setAdLoaded and left alone by hideAds, so a canvas hidden after its content came
    /// still counts as loaded when a pool looks for a loaded object.
    /// </summary>
    public bool isAdLoaded;

    public override void initAds(BaseAdCanvas adhelper, string placement, Texture2D? ttdf)
    {
        base.initAds(adhelper, placement, ttdf);
        SdkUtil.logd("adcv AdMy init " + name);
        if (dicAds == null)
        {
            dicAds = new Dictionary<GameObject, AdMyInfo>();
            foreach (var info in listAdInfo)
            {
                // The key is the face's grandparent: for root/view/face it is root. A face with
                // fewer than two ancestors gets no entry, yet hideAds and showAds still switch it,
                // since they walk listAdInfo.
                var key = info.face?.transform.parent?.parent?.gameObject;
                if (key != null) dicAds.TryAdd(key, info);
            }
            hideAds();
        }
        this.placement = placement;
        if (isAdLoaded) showAds();
        else hideAds();
    }

    public void hideAds()
    {
        SdkUtil.logd("adcv AdMy hideAds " + name);
        foreach (var info in listAdInfo) if (info.face != null) info.face.SetActive(false);
        foreach (var b in listObBoard) if (b != null) b.SetActive(false);
    }

    public void showAds()
    {
        SdkUtil.logd("adcv AdMy showAds " + name);
        setStatusObj(disableObj);
        foreach (var info in listAdInfo) if (info.face != null) info.face.SetActive(true);
    }

    /// <summary>Native content arrived in one of the canvas's views.</summary>
    public void setAdLoaded()
    {
        // The flag is set before the map is tested, so content that arrives before initAds is
        // remembered and shown by initAds itself; without a map nothing is switched here.
        isAdLoaded = true;
        if (dicAds != null) showAds();
    }

    public override void setStatusObj(bool isDisable)
    {
        foreach (var b in listObBoard) if (b != null) b.SetActive(!isDisable);
    }

    public override bool isLoaded() => isAdLoaded;
    public override void onUpdate() { }
    public override void enableMesh() { }
    public override void setFollowY(bool isfl, float yTaget) { }

    protected override void OnDestroy()
    {
        dicAds?.Clear();
        dicAds = null;
    }
}

/// <summary>Sits in an own-native canvas's ad view: the view becoming enabled means content was placed in it.</summary>
public sealed class AdMyNativeOb : Component
{
    public AdMyObject? adOb;
    protected override void OnEnable() => adOb?.setAdLoaded();
}

/// <summary>Lays the nine frame parts out around an own-native face of a given size.</summary>
public sealed class AdMyFaceSize : Component
{
    public Vector2 sizeAd = Vector2.One;
    public Transform? center, connerTL, connerTR, connerBL, connerBR, top, buttom, left, right;

    /// <summary>
    /// Applies whatever sizeAd holds, and setSize stores its argument there, so a size given before
    /// Start is applied again, not overwritten by the 1 x 1 default.
    /// </summary>
    protected override void Start() => setSize(sizeAd);

    public void setSize(Vector2 size)
    {
        // a and b are the scales of the stretched parts, c and d the distances from the centre to
        // the frame parts, 0.125 inside the half size. For size 2 x 1: a = 3, b = 1, c = 0.875, d
        // = 0.375. A side must be over 0.5 for its scale to stay positive.
        float a = (size.X - 0.5f) * 2f, b = (size.Y - 0.5f) * 2f;
        float c = size.X * 0.5f - 0.125f, d = size.Y * 0.5f - 0.125f;
        sizeAd = size;
        Set(center, Vector3.Zero, new Vector3(a, b, 0.2f));
        Set(connerTL, new Vector3(c, d, 0f), null);
        Set(connerTR, new Vector3(-c, d, 0f), null);
        Set(connerBL, new Vector3(c, -d, 0f), null);
        Set(connerBR, new Vector3(-c, -d, 0f), null);
        // the left-hand parts sit at +x of the face's local space
        Set(top, new Vector3(0f, d, 0f), new Vector3(a, 1f, 0.2f));
        Set(buttom, new Vector3(0f, -d, 0f), new Vector3(a, 1f, 0.2f));
        Set(left, new Vector3(c, 0f, 0f), new Vector3(b, 1f, 0.2f));
        Set(right, new Vector3(-c, 0f, 0f), new Vector3(b, 1f, 0.2f));
    }

    /// <summary>
    /// Parts left unassigned are skipped, and a null scale moves a part without resizing it, as for
    /// the four corners.
    /// </summary>
    static void Set(Transform? t, Vector3 localPos, Vector3? scale)
    {
        if (t == null) return;
        t.localPosition = localPos;
        if (scale is { } s) t.localScale = s;
    }
}
