namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>Default eCPMs of Meta native full-screen ads by country, used until a measured value exists.</summary>
public static class AdsFbEcpmDF
{
    public static readonly string[] ecpmCountry =
    {
        "in", "id", "mx", "tr", "br", "iq", "us", "ar", "th", "ph", "dz", "bd",
        "pk", "co", "pe", "cl", "eg", "kz", "ps", "my", "sa", "ve", "uz", "gt",
        "ro", "ua", "pl", "vn", "ec", "az", "za", "it", "sy", "la", "jo", "lb",
        "tn", "kh", "es", "do", "ma", "ge", "hn", "il", "fr", "gr", "de", "by",
        "bo", "cr", "mm", "rs", "hu", "sk", "ir", "cz", "py", "ni", "sv", "pt",
        "pa", "bg", "om", "uy", "ae", "ly", "am", "ke", "be", "ba", "jp", "gb",
        "mn", "kr", "hr", "md", "tw", "nl", "kg", "al", "ca", "lt", "lk", "hk",
        "at", "kw", "au", "nz", "jm", "xk", "lv", "mk", "qa", "sr", "si", "et",
        "cy", "pf", "ru", "se", "tt", "re", "bh", "ie", "me", "fi", "ch", "pr",
        "ng", "ga", "no", "dk", "af", "mu", "ci", "gf", "cn", "bz", "bf", "sg",
    };

    // US dollars per thousand impressions, index for index with ecpmCountry. Figures beyond the
    // anchored markets (in us de gb jp br no sy ir ru cn sg) are ranked by market: the Nordic and
    // German-speaking markets near the top, then the other high-income English-speaking and western
    // European ones, the Gulf and east Asian ones, central Europe and Latin America, and the
    // low-income markets near India's 0.81; markets closed to the network stay at 0.
    public static readonly float[] ecmpValue =
    {
        0.81f, 1.12f, 3.05f, 2.36f, 4.53f, 1.48f, 29.91f, 2.14f, 3.27f, 1.35f, 0.92f, 0.58f,  // in id mx tr br iq us ar th ph dz bd
        0.64f, 2.08f, 1.96f, 3.42f, 1.03f, 1.86f, 0.97f, 3.88f, 9.45f, 0.71f, 0.69f, 1.74f,  // pk co pe cl eg kz ps my sa ve uz gt
        4.16f, 1.21f, 5.87f, 1.08f, 1.69f, 1.15f, 3.61f, 14.73f, 0f, 0.62f, 2.27f, 1.44f,  // ro ua pl vn ec az za it sy la jo lb
        0.88f, 0.79f, 13.58f, 2.02f, 1.17f, 1.32f, 1.41f, 15.36f, 24.87f, 7.94f, 45.24f, 0.94f,  // tn kh es do ma ge hn il fr gr de by
        1.23f, 2.71f, 0.52f, 2.49f, 6.35f, 7.12f, 0f, 9.06f, 1.58f, 1.06f, 1.83f, 9.81f,  // bo cr mm rs hu sk ir cz py ni sv pt
        3.14f, 3.96f, 6.48f, 3.73f, 13.92f, 0.86f, 1.27f, 0.83f, 21.46f, 1.89f, 9.7f, 32.96f,  // pa bg om uy ae ly am ke be ba jp gb
        1.14f, 17.68f, 6.87f, 1.09f, 11.24f, 26.35f, 0.73f, 1.61f, 27.84f, 5.43f, 0.77f, 14.06f,  // mn kr hr md tw nl kg al ca lt lk hk
        31.52f, 10.87f, 34.18f, 24.63f, 2.58f, 1.36f, 5.12f, 1.77f, 12.41f, 1.92f, 7.58f, 0.54f,  // at kw au nz jm xk lv mk qa sr si et
        8.26f, 4.87f, 0f, 38.47f, 3.33f, 7.69f, 8.12f, 22.74f, 2.43f, 29.36f, 43.15f, 11.67f,  // cy pf ru se tt re bh ie me fi ch pr
        0.66f, 1.52f, 61.94f, 41.28f, 0.48f, 2.96f, 0.91f, 6.74f, 0.81f, 1.64f, 0.57f, 16.22f,  // ng ga no dk af mu ci gf cn bz bf sg
    };

    /// <summary>The country's default eCPM: the first row of its lower-cased code, 0.8 when it has none.</summary>
    public static float getDefault(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode)) return 0.8f;
        string code = countryCode.ToLowerInvariant();
        int i = Array.IndexOf(ecpmCountry, code);
        return i >= 0 && i < ecmpValue.Length ? ecmpValue[i] : 0.8f;
    }
}

/// <summary>
/// The TopOn adapter: every format a stub. It never enables itself, so no waterfall reaches it; only
/// the core's splash call does, and always hears false. Its key and splash id are kept, never used.
/// </summary>
public sealed class AdsToponMe : AdsBase
{
    public bool isInitAds, isAdsInited, isSplashLoading;
    public int posBnCurr = -1;
    public string appkey = AdIdsConfig.ToponAppKey;
    public string splashAdId = AdIdsConfig.toponSplashId;

    public override string getname() => "topon";
    public override void InitAds() { }
    public override void AdsAwake() { }
    protected override void Start() { }
    protected override void OnDestroy() { }

    public void loadSplashAds() { }
    public bool showSplashAds() => false;

    public override void tryLoadBanner(AdPlacementBanner adpl)
    {
        SdkUtil.logd("ads topon tryLoadBanner: not served");
        NetworkWaterfall.Fail(adpl);
    }
    public override void tryLoadFull(AdPlacementFull adpl) => NetworkWaterfall.Fail(adpl);
    public override void tryloadGift(AdPlacementFull adpl) => NetworkWaterfall.Fail(adpl);
    public override void loadBanner(string placement, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);
    public override void loadFull(string placement, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);
    // Only a pending load of the record is answered; cb itself is not (the adapter is never reached).
    public override void loadGift(string placement, AdCallBack? cb)
    {
        if (getPlGift(placement) is { } pl) NetworkWaterfall.Fail(pl);
    }
    public override bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP)
    {
        if (cb is not null) { SdkUtil.logd("ads topon showBanner: not served"); cb(AD_State.AD_LOAD_FAIL); }
        return false;
    }
    public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) { isFull2 = isShow2; return false; }
    public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => false;
    public override void hideBanner() { }
    public override void destroyBanner() { }
    public override void clearCurrFull(string placement) { }
    public override void clearCurrGift(string placement) { }
    public override int getFullLoaded(string placement) => 0;
    public override int getGiftLoaded(string placement) => 0;

    public static System.Collections.IEnumerator waiAutoFull() { yield return new TunnelRun.Engine.WaitForSeconds(0.5f); }
    public static System.Collections.IEnumerator waiAutoGift() { yield return new TunnelRun.Engine.WaitForSeconds(0.5f); }
}
