using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// The audio-ad orchestrator: owns the providers, gates requests (on switch, time since the last
/// Odeeo ad, interstitials already seen) and hands each request to the next provider of the
/// rotation that agrees. Lives on a boot-scene object that survives scene loads.
/// </summary>
public sealed class AdAudioHelper : Component
{
    public static AdAudioHelper? Instance { get; private set; }

    /// <summary>The provider components, set with the scene.</summary>
    public List<BaseAdAudio> listAdRes = new();
    public Dictionary<int, BaseAdAudio> listAdUse = new();
    /// <summary>The rotation: provider kinds in turn order, duplicates allowed.</summary>
    public List<int> ListTypeAdUse = new();
    public int idxShow;
    /// <summary>Time of the last Odeeo show or close, Unix ms.</summary>
    public long tShowAd;
    public int CfCountShowAudioMob = 3;

    bool _subscribed;

    static AdAudioHelper() => World.WorldReset += () => Instance = null;

    static AdAudioHelper? Live => Instance is { } i && i != null ? i : null;

    protected override void Awake()
    {
        if (Live is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        listAdUse = new Dictionary<int, BaseAdAudio>();
        foreach (var ad in listAdRes)
        {
            if (ad == null) continue;
            int key = (int)ad.typeAdAudio;
            // one provider per kind: a second one would shadow the first, so it is left out
            if (!listAdUse.TryAdd(key, ad))
                SdkLog.Error("adau AdAudioHelper second provider of kind " + ad.typeAdAudio + " ignored");
        }
        foreach (var ad in listAdUse.Values) ad.onAwake();
        GameAdsHelperBridge.CBRequestGDPR += onShowCmp;
        _subscribed = true;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        string datalist = PlayerPrefsBase.Instance.getString("cf_list_adaudio", "0,1,0");
        CfCountShowAudioMob = PlayerPrefsBase.Instance.getInt("cf_count_show_aodiomob", 3);
        initListAdAu(datalist);
        foreach (var ad in listAdUse.Values) ad.onStart();
    }

    protected override void Update()
    {
        foreach (var ad in listAdUse.Values) ad.onUpdate();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) GameAdsHelperBridge.CBRequestGDPR -= onShowCmp;
        _subscribed = false;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Rebuilds the rotation from a list of kinds such as "0,1,0"; also called with fresh remote config.</summary>
    public void initListAdAu(string? datalist)
    {
        SdkLog.Log("adau AdAudioHelper initListAdAu=" + datalist);
        ListTypeAdUse.Clear();
        if (PlayerPrefsBase.Instance.getInt("cf_adaudio_enable", 1) != 1) return;
        var entries = string.IsNullOrEmpty(datalist) ? Array.Empty<string>() : datalist.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (entries.Length == 0) addRes2Use();
        else
        {
            foreach (var e in entries)
                if (int.TryParse(e, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int k) && listAdUse.ContainsKey(k))
                    ListTypeAdUse.Add(k);
        }
        if (idxShow >= ListTypeAdUse.Count) idxShow = 0;
    }

    /// <summary>Every provider of the scene list takes one turn, in list order.</summary>
    public void addRes2Use()
    {
        ListTypeAdUse.Clear();
        foreach (var ad in listAdRes)
            if (ad != null) ListTypeAdUse.Add((int)ad.typeAdAudio);
    }

    public bool isOverTimeShow()
    {
        long delta = PlayerPrefsBase.Instance.getInt("cf_adaudio_deltatime", 90) * 1000L;
        return SdkUtil.CurrentTimeMilis() - tShowAd >= delta;
    }

    /// <summary>An audio ad over the rectangle of the canvas, when the gates allow one.</summary>
    public static void show(Canvas? cv, RectTransform? rectTf)
    {
        var ad = Gate(0);
        ad?.show(cv, rectTf);
    }

    /// <summary>An audio ad placed by offsets; needs more interstitials seen by default.</summary>
    public static void show(int xOffset, int yOffset, int size)
    {
        var ad = Gate(3);
        ad?.show(xOffset, yOffset, size);
    }

    static BaseAdAudio? Gate(int cofullDefault)
    {
        int a = PlayerPrefsBase.Instance.getInt("count_full_4_point", 0);
        int b = PlayerPrefsBase.Instance.getInt("cf_adaudio_cofull", cofullDefault);
        SdkLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "adau AdAudioHelper show cofuu={0}, cf={1}", a, b));
        var inst = Live;
        if (inst is null) return null;
        bool overTime = inst.isOverTimeShow();
        if (overTime && a > b && PlayerPrefsBase.Instance.getInt("cf_adaudio_enable", 1) == 1) return inst.getAd();
        SdkLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "adau AdAudioHelper show cf time={0}", overTime));
        return null;
    }

    /// <summary>Hides every provider's visual; the SDKs are not asked anything.</summary>
    public static void hide()
    {
        if (Live is not { } inst) return;
        foreach (var ad in inst.listAdUse.Values) ad.hideAds();
    }

    public static void close()
    {
        if (Live is not { } inst) return;
        foreach (var ad in inst.listAdUse.Values) ad.close();
    }

    /// <summary>The next provider of the rotation that agrees; one that refuses still uses its turn.</summary>
    public BaseAdAudio? getAd()
    {
        int n = ListTypeAdUse.Count;
        for (int i = 0; i < n; i++)
        {
            if (idxShow < 0 || idxShow >= n) idxShow = 0;
            int kind = ListTypeAdUse[idxShow];
            idxShow++;
            if (idxShow >= n) idxShow = 0;
            if (listAdUse.TryGetValue(kind, out var ad) && ad != null && ad.isShow()) return ad;
        }
        return null;
    }

    public void onShowCmp(int state, string? des) => ConsentRelay.Relay(state, des, listAdUse.Values);
    public void onShowCmpNative() => ConsentRelay.FormShown(listAdUse.Values);
    public void onCMPOK(string iABTCv2String) => ConsentRelay.Consent(iABTCv2String, listAdUse.Values);

    public void onShowAd(BaseAdAudio ad) => tShowAd = SdkUtil.CurrentTimeMilis();
    public void onCloseAd(BaseAdAudio ad) => tShowAd = SdkUtil.CurrentTimeMilis();
}
