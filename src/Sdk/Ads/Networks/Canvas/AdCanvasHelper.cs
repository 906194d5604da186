/*
 * Coordinates the in-game ad boards. Awake claims the single instance and registers one provider
 * per network, Start reads the rotation and the video list from the preferences, and Update drives
 * the providers. The static calls act on the live instance and do nothing, or return null, when
 * there is none. A board request walks the rotation until a provider returns a board, and freeing
 * a board goes to the registered provider of its network. House creatives are parsed by
 * configDefault and handed out in turn by getTTDefault, which saves the 6x5 position for the next
 * run.
 */
using System.Globalization;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// The in-game ad coordinator: owns one provider per network, rotates canvas requests over them,
/// turns posters into video panels on strong devices, hands out the house creatives and fans out
/// the camera, the click settings and the consent answer. Lives on a boot-scene object that
/// survives scene loads; the first instance wins.
/// </summary>
public sealed class AdCanvasHelper : Component
{
    public const string TextureDefaultName = "adcanvasttdefault";
    const string MemDefaultIdx = "adcanvas_6x5_idx";

    public static AdCanvasHelper? Instance { get; private set; }
    /// <summary>1 when boards show at once (house creatives exist and the remote value says so).</summary>
    public static int cf_adcanvas_alshow;

    public Camera? mainCam;
    public bool useMyDefault = true;
    public Texture2D? textureDefault;
    public List<BaseAdCanvas> listAdRes = new();
    public Dictionary<int, BaseAdCanvas> listAdUse { get; set; } = new();
    /// <summary>
    /// Networks in turn order. A repeated number gives that network more turns: "0,1,0" gives
    /// network 0 two turns out of three.
    /// </summary>
    public List<int> ListTypeAdUse = new();
    public List<int> listVideo = new();
    /// <summary>
    /// Kept between requests, so each one continues the rotation where the last stopped.
    /// </summary>
    public int idxListUse;
    public bool isDeviceStrong;
    public int idxVideo;
    public bool isEnableClick { get; private set; }
    public float lenghtRayClick { get; private set; }
    public string? nameUiObIgnore { get; private set; }
    public Dictionary<AdCanvasSize, TTWithTypeAdcanvas> dicDefault = new();

    bool _subscribed;

    /// <summary>
    /// Statics outlive a world, so the same reset runs before first use and again on each world
    /// reset.
    /// </summary>
    static AdCanvasHelper() { Reset(); World.WorldReset += Reset; }
    static void Reset() { Instance = null; cf_adcanvas_alshow = 1; }

    static AdCanvasHelper? Live => Instance is { } i && i != null ? i : null;

    protected override void Awake()
    {
        if (Live is { } other)
        {
            if (!ReferenceEquals(other, this)) Destroy(gameObject);
            return;
        }
        Instance = this;
        listAdUse = new Dictionary<int, BaseAdCanvas>();
        foreach (var ad in listAdRes)
        {
            if (ad == null) continue;
            // one provider per network: a second one would shadow the first
            if (!listAdUse.TryAdd((int)ad.TypeAdCanvas, ad))
                SdkLog.Error("adcv AdCanvasHelper second provider of type " + ad.TypeAdCanvas + " ignored");
        }
        // Parsed before the providers wake, so that the creatives and cf_adcanvas_alshow are ready
        // if a provider uses them in onAwake.
        configDefault();
        if (textureDefault != null) textureDefault.name = TextureDefaultName;
        foreach (var ad in listAdUse.Values) ad.onAwake();
        GameAdsHelperBridge.CBRequestGDPR += onShowCmp;
        _subscribed = true;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        // A duplicate turned away in Awake must not read the lists or start providers.
        if (!ReferenceEquals(Instance, this)) return;
        initListAdcanvas(PlayerPrefsBase.Instance.getString("cf_list_adcanvas", "0,1,0"));
        isDeviceStrong = SdkUtil.isDevicesStrong();
        initListVideo(PlayerPrefsBase.Instance.getString("cf_adcanvas_video", "0,1"));
        foreach (var ad in listAdUse.Values) ad.onStart();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Instance, this)) return;
        foreach (var ad in listAdUse.Values) ad.onUpdate();
    }

    protected override void OnDestroy()
    {
        // A duplicate turned away in Awake woke no providers and subscribed to nothing, so it has
        // nothing to undo.
        if (!ReferenceEquals(Instance, this)) return;
        foreach (var ad in listAdUse.Values) if (ad != null) ad.onDestroyAd();
        if (_subscribed) GameAdsHelperBridge.CBRequestGDPR -= onShowCmp;
        _subscribed = false;
    }

    // ------------------------------------------------------------ rotations

    public void initListAdcanvas(string? datalist)
    {
        // Cleared before the switch is read, so switching the feature off leaves an empty
        // rotation, for which genAd returns null.
        ListTypeAdUse.Clear();
        if (PlayerPrefsBase.Instance.getInt("cf_adcanvas_enable", 1) != 1) return;
        var pieces = string.IsNullOrEmpty(datalist) ? Array.Empty<string>() : datalist.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // Only a list without entries falls back to the scene's providers. Entries that are all
        // unknown leave the rotation empty.
        if (pieces.Length == 0)
        {
            addRes2Use();
            return;
        }
        // Entries that are not numbers or have no registered provider are dropped: with providers
        // 0 and 1, "0,x,7,1" becomes 0, 1.
        foreach (var p in pieces)
            if (int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) && listAdUse.ContainsKey(k))
                ListTypeAdUse.Add(k);
    }

    /// <summary>
    /// Each entry decides one eligible 6x5 request in genAd: 1 asks for a video panel, any other
    /// number for the poster. An empty list means posters only.
    /// </summary>
    public void initListVideo(string? datalist)
    {
        listVideo.Clear();
        if (string.IsNullOrEmpty(datalist)) return;
        foreach (var p in datalist.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) listVideo.Add(v);
    }

    /// <summary>
    /// Works from the scene list, not the registry, so a second provider of a network, ignored in
    /// Awake, still adds a turn for the registered one.
    /// </summary>
    public void addRes2Use()
    {
        ListTypeAdUse.Clear();
        foreach (var ad in listAdRes)
            if (ad != null) ListTypeAdUse.Add((int)ad.TypeAdCanvas);
    }

    // ------------------------------------------------------------ requests

    public static BaseAdCanvasObject? GenAd(AdCanvasSize type, string placement, Vector3 pos, bool isDisableObj, Vector3 forward,
        Transform? _target, int stateLookat, bool isFloowY, int typeExcluse)
        => Live?.genAd(type, placement, pos, isDisableObj, forward, _target, stateLookat, isFloowY, typeExcluse);

    BaseAdCanvasObject? genAd(AdCanvasSize type, string placement, Vector3 pos, bool isDisableObj, Vector3 forward,
        Transform? _target, int stateLookat, bool isFloowY, int typeExcluse)
    {
        if (ListTypeAdUse.Count == 0) return null;
        if (PlayerPrefsBase.Instance.getInt("cf_adcanvas_enable", 1) != 1) return null;
        // The rotation can be rebuilt shorter than the saved position, so the index is brought
        // back into range before use; idxVideo below gets the same care.
        if (idxListUse >= ListTypeAdUse.Count) idxListUse = 0;
        // The limit counts turns, not different networks: with two providers and the rotation
        // 0,0,1 starting at its first entry, a network 0 that declines twice ends the request with
        // null.
        int n = listAdUse.Count;
        if (idxVideo >= listVideo.Count) idxVideo = 0;
        BaseAdCanvasObject? re = null;
        // at most one turn per provider, whatever the length of the rotation
        for (int turn = 0; re == null && turn < n; turn++)
        {
            if (!listAdUse.ContainsKey(typeExcluse) && listAdUse.TryGetValue(ListTypeAdUse[idxListUse], out var p) && p != null)
            {
                var size = type;
                // The alternatives all belong to the "is" pattern, so the size test applies to
                // each of the three networks. Other networks and sizes get the size that was asked
                // for.
                if (type == AdCanvasSize.Size6x5 && p.TypeAdCanvas is AdCanvasType.GadsMe or AdCanvasType.AdVerty or AdCanvasType.Google)
                {
                    // Stays 0, meaning the poster, on a weak device or with an empty video list.
                    // On a strong device the list "0,1" alternates poster and video; an entry is
                    // used up even if the provider then returns null.
                    int v = 0;
                    if (isDeviceStrong && listVideo.Count > 0)
                    {
                        v = listVideo[idxVideo];
                        idxVideo++;
                        if (idxVideo >= listVideo.Count) idxVideo = 0;
                    }
                    size = v == 1 ? AdCanvasSize.Size4x3Video : AdCanvasSize.Size6x5;
                }
                re = p.genAd(size, placement, pos, isDisableObj, forward, _target, stateLookat, isFloowY);
            }
            // Advances after a success too, so the next request starts with the following entry.
            idxListUse++;
            if (idxListUse >= ListTypeAdUse.Count) idxListUse = 0;
        }
        return re;
    }

    // ------------------------------------------------------------ house creatives

    public void configDefault()
    {
        dicDefault.Clear();
        string text = PlayerPrefsBase.Instance.getString("adcanvas_v1_6x5", "");
        if (!string.IsNullOrEmpty(text))
        {
            var entry = new TTWithTypeAdcanvas();
            // '#' separates creatives, ';' the pictures from the store link, ',' the pictures.
            // "a,b;s#c" gives one creative with pictures a and b and link s, and a second with
            // picture c and no link set.
            foreach (var piece in text.Split('#'))
            {
                var parts = piece.Split(';');
                var tt = new TTAdCanvas { urlImgs = parts[0].Split(',').ToList() };
                // more than one ';' leaves the creative without a link
                if (parts.Length == 2) tt.urlStore = parts[1];
                entry.list.Add(tt);
            }
            entry.idx = PlayerPrefsBase.Instance.getInt(MemDefaultIdx, 0);
            // The saved position may lie past the end of a newer, shorter list; the turn then
            // starts over.
            if (entry.idx < 0 || entry.idx >= entry.list.Count) entry.idx = 0;
            dicDefault[AdCanvasSize.Size6x5] = entry;
        }
        // Without house creatives the value is 0 whatever the preference says.
        cf_adcanvas_alshow = dicDefault.Count > 0 ? PlayerPrefsBase.Instance.getInt("cf_adcanvas_alshow", 1) : 0;
    }

    /// <summary>The next house creative of a size; its first picture arrives through <paramref name="cb"/>.</summary>
    public TTAdCanvas? getTTDefault(BaseAdCanvas? adcvhelper, AdCanvasSize type, Action<TTAdCanvas, Texture2D>? cb)
    {
        if (!dicDefault.TryGetValue(type, out var entry) || entry.list.Count == 0) return null;
        if (entry.idx < 0 || entry.idx >= entry.list.Count) entry.idx = 0;
        var creative = entry.list[entry.idx];
        // A cached picture reaches cb before this method returns. Otherwise cb runs from the
        // loader's callback, and not at all if loading yields null, so callers must not rely on it
        // being called.
        if (creative.textures.Count > 0 && creative.textures[0] is { } cached)
        {
            cb?.Invoke(creative, cached);
        }
        else if (creative.urlImgs.Count > 0)
        {
            ImageLoader.loadImageTexture(creative.urlImgs[0], 60, 50, tt =>
            {
                if (tt == null) return;
                tt.name = TextureDefaultName;
                // Two requests for one creative can both be loading; the later result replaces the
                // first slot instead of lengthening the list.
                if (creative.textures.Count > 0) creative.textures[0] = tt;
                else creative.textures.Add(tt);
                cb?.Invoke(creative, tt);
            });
        }
        // The turn moves on without waiting for the picture. The loader callback holds the
        // creative itself, not the index, so this does not disturb it.
        entry.idx++;
        if (entry.idx >= entry.list.Count) entry.idx = 0;
        if (type == AdCanvasSize.Size6x5) PlayerPrefsBase.Instance.setInt(MemDefaultIdx, entry.idx);
        return creative;
    }

    // ------------------------------------------------------------ clicks, consent, camera, release

    public static void InitClick(bool isClick, float lenghtRay, string? nameUiIgnore) => Live?.initClick(isClick, lenghtRay, nameUiIgnore);

    void initClick(bool isClick, float lenghtRay, string? nameUiIgnore)
    {
        // The preference overrules the caller: at zero or below, clicks are turned off for all
        // registered providers, and the ray length and ignored name keep their old values.
        if (PlayerPrefsBase.Instance.getInt("cf_adcanvas_click", 255) <= 0)
        {
            isEnableClick = false;
            foreach (var ad in listAdUse.Values) ad.initClick(false);
            return;
        }
        if (isClick)
        {
            // The settings are stored before the providers are told, so one that reads them during
            // initClick sees the new values.
            nameUiObIgnore = nameUiIgnore;
            isEnableClick = true;
            lenghtRayClick = lenghtRay;
            foreach (var ad in listAdUse.Values) ad.initClick(true);
        }
        else
        {
            isEnableClick = false;
            lenghtRayClick = lenghtRay;
            foreach (var ad in listAdUse.Values) ad.initClick(false);
        }
    }

    public void onShowCmp(int state, string? des) => ConsentRelay.Relay(state, des, listAdUse.Values);
    public void onShowCmpNative() => ConsentRelay.FormShown(listAdUse.Values);
    public void onCMPOK(string iABTCv2String) => ConsentRelay.Consent(iABTCv2String, listAdUse.Values);

    public static void OnChangeCamera(Camera? newCamera)
    {
        if (Live is not { } inst) return;
        // Stored before the fan-out, so mainCam already agrees with the camera the providers
        // receive.
        inst.mainCam = newCamera;
        foreach (var ad in inst.listAdUse.Values) ad.onChangeCamera(newCamera);
    }

    public static void FreeAd(BaseAdCanvasObject? adrm)
    {
        if (Live is not { } inst || adrm == null || adrm.adCanvasHelper == null) return;
        // Matched by network against the registry, so the board is released only through a
        // registered provider; with no match nothing happens.
        var kind = adrm.adCanvasHelper.TypeAdCanvas;
        foreach (var ad in inst.listAdUse.Values)
        {
            if (ad.TypeAdCanvas != kind) continue;
            ad.freeAd(adrm);
            return;
        }
    }

    public static void FreeAll()
    {
        if (Live is not { } inst) return;
        foreach (var ad in inst.listAdUse.Values) ad.freeAll();
    }
}
