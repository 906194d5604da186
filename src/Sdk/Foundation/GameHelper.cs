using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

public enum Type_vibreate { Vib_Max = 0, Vib_Error = 1, Vib_Success = 2, Vib_Waring = 3, Vib_Light = 4, Vib_Medium = 5, Vib_Heavy = 6, Vib_Min = 7 }

/// <summary>
/// Device services: identifiers, country and language, vibration with the user's switch, store and
/// web links, review, the consent form (once), local notifications, flashlight and device facts.
/// Answers from the Java side may come on other threads; they reach this object's state only on the
/// main thread.
/// </summary>
public partial class GameHelper : Component
{
    public const string CountryDefault = "default";
    public const string KeyConfigVibrate = "key_config_vibrate";

    public static GameHelper? Instance { get; private set; }

    /// <summary>The consent form was requested in this process.</summary>
    public static bool isShowCMP;

    public string deviceid = "";
    public string countryCode = "";
    public string languageCode = CountryDefault;
    public string AdsIdentify = "";
    /// <summary>Allows the native app-open ad; the app-open control sets it.</summary>
    public bool isAlowShowOpen;

    static GameHelper() => World.WorldReset += () => { Instance = null; isShowCMP = false; };

    protected override void Awake()
    {
        if (Instance != null) return;
        Instance = this;
        NativeMessages.Register(gameObject.name, this);

        deviceid = DeviceIdentity.UniqueId();
        countryCode = PlayerPrefsBase.Instance.getString("mem_countryCode", "");
        languageCode = PlayerPrefsBase.Instance.getString("mem_languageCode", CountryDefault);
        AdsIdentify = NormalizeAdsId(PlayerPrefsBase.Instance.getString("key_ads_identify", ""));
        isAlowShowOpen = true;

        try { getLanguageCode(); }
        catch (Exception e) { SdkLog.Error("GameHelper getLanguageCode failed: " + e.Message); }
        if (string.IsNullOrEmpty(languageCode)) languageCode = CountryDefault;

        FIRhelper.checkGroupTier(countryCode);
        MutilLanguage.Instance.initRes();
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        AdsHelper.Instance?.configWithRegion(false);
        if (countryCode.Length > 0 && countryCode != CountryDefault)
        {
            ApplyCountryPrice();
            FIRhelper.checkGroupTier(countryCode);
            SdkLog.Log("GameHelper Start countryCode=" + countryCode);
        }
        else getCountryCode();
        if (AdsIdentify.Length <= 1) getAdsIdentify();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        NativeMessages.Unregister(gameObject.name, this);
        Instance = null;
    }

    /// <summary>An advertising id of zeros (tracking limited) counts as none.</summary>
    public static string NormalizeAdsId(string? id) => id is null || id.StartsWith("0000000", StringComparison.Ordinal) ? "" : id;

    void ApplyCountryPrice()
    {
        if (AdsHelper.Instance is { } core) core.FbntFullECPMdefault = TunnelRun.Sdk.Ads.Networks.AdsFbEcpmDF.getDefault(countryCode);
    }

    // ---------------------------------------------------------------- identity and locale

    public void getLanguageCode()
    {
        var code = (GameHelperAndroid.getLanguageCode() ?? "").ToLowerInvariant();
        languageCode = code;
        PlayerPrefsBase.Instance.setString("mem_languageCode", code);
        SdkLog.Log("GameHelper getLanguageCode=" + code);
    }

    public void getCountryCode()
    {
        countryCode = (GameHelperAndroid.getDetectedCountryCode() ?? "").ToLowerInvariant();
        SdkLog.Log("GameHelper getCountryCode countryCode=" + countryCode);
        int flag = PlayerPrefsBase.Instance.getInt("mem_dt_iam", 3);
        if (countryCode == "vn")
        {
            flag = 1;
            PlayerPrefsBase.Instance.setInt("mem_dt_iam", flag);
            FIRhelper.logEvent(string.Format(CultureInfo.InvariantCulture, "check_isvna1{0}_{1}", countryCode, 1));
        }
        if (flag != 1)
        {
            flag = GameHelperAndroid.isVn();
            PlayerPrefsBase.Instance.setInt("mem_dt_iam", flag);
            FIRhelper.logEvent(string.Format(CultureInfo.InvariantCulture, "check_isvna2{0}_{1}", countryCode, flag));
        }
        SdkLog.Log("GameHelper getCountryCode iam=" + flag);
    }

    public void getAdsIdentify()
    {
        SdkLog.Log("GameHelper call getAdsIdentify");
        GameHelperAndroid.getAdsIdentify();
    }

    /// <summary>The Java side's advertising id; may arrive on any thread.</summary>
    public void HandleGetAdsIdentify(string id)
    {
        MainThread.Post(() =>
        {
            AdsIdentify = NormalizeAdsId(id);
            SdkLog.Log("GameHelper HandleGetAdsIdentify AdsIdentify=" + SdkLog.Redact(id));
            PlayerPrefsBase.Instance.setString("key_ads_identify", id ?? "");
        });
    }

    /// <summary>A country code from the Java side; may arrive on any thread.</summary>
    public void HandleGetCountryCode(string code)
    {
        MainThread.Post(() =>
        {
            countryCode = (code ?? "").ToLowerInvariant();
            SdkLog.Log("GameHelper HandleGetCountryCode countryCode=" + countryCode);
            PlayerPrefsBase.Instance.setString("mem_countryCode", countryCode);
            FIRhelper.checkcounty();
            AdsHelper.Instance?.configWithRegion(false);
            ApplyCountryPrice();
            FIRhelper.checkGroupTier(countryCode);
        });
    }

    public static int getFlagVn() => PlayerPrefsBase.Instance.getInt("mem_dt_iam", 3);

    public long CurrentTimeMilisReal() => GameHelperAndroid.CurrentTimeMilisReal();
    public float getScreenWidth() => Screen.width;
    public int getFreeMem() => GameHelperAndroid.getFreeMem();

    // ---------------------------------------------------------------- device

    /// <summary>Amplitude and length (ms) of each vibration kind; any other value vibrates as <see cref="Type_vibreate.Vib_Min"/>.</summary>
    public static (int Amplitude, int Length) VibrationOf(Type_vibreate type) => type switch
    {
        Type_vibreate.Vib_Max => (100, 200),
        Type_vibreate.Vib_Error => (-1, 70),
        Type_vibreate.Vib_Success => (-1, 60),
        Type_vibreate.Vib_Waring => (-1, 50),
        Type_vibreate.Vib_Light => (70, 40),
        Type_vibreate.Vib_Medium => (85, 55),
        Type_vibreate.Vib_Heavy => (100, 70),
        _ => (60, 35),
    };

    public void Vibrate(Type_vibreate type)
    {
        if (PlayerPrefsBase.Instance.getInt(KeyConfigVibrate, 1) == 0) return;
        var (amp, len) = VibrationOf(type);
        try { GameHelperAndroid.Vibrate(amp, len); }
        catch (Exception e) { SdkLog.Log("GameHelper Vibrate failed: " + e.Message); }
    }

    public static void ChangeSettingVibrate(bool isOn) => PlayerPrefsBase.Instance.setInt(KeyConfigVibrate, isOn ? 1 : 0);

    public void switchFlash(bool isOn) => GameHelperAndroid.switchFlash(isOn);

    public int pushNotify(int timeFireInseconds, string title, string msg)
    {
        SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "GameHelper pushNotify when={0}, title={1}, msg={2}", timeFireInseconds, title, msg));
        return GameHelperAndroid.pushNotify(timeFireInseconds, title, msg);
    }

    public void cancelNoti(string ids)
    {
        SdkLog.Log("GameHelper cancelNoti idsNoti=" + ids);
        GameHelperAndroid.cancelNoti(ids);
    }

    // ---------------------------------------------------------------- store and links

    public bool rate() => appReview();

    public bool appReview()
    {
        try { GameHelperAndroid.appReview(); return true; }
        catch (Exception e) { SdkLog.Log("GameHelper appReview failed: " + e.Message); return false; }
    }

    /// <summary>Opens the store page of a package ("market://details?id={0}"; the desktop opener maps it to the web store).</summary>
    public void gotoStore(string pkg)
    {
        if (string.IsNullOrEmpty(pkg)) return;
        UrlOpener.Current.Open(string.Format(CultureInfo.InvariantCulture, AppConfig.urlstore, pkg));
    }

    /// <summary>Opens a web link; anything but http and https is refused.</summary>
    public bool gotoLink(string url)
    {
        if (!DesktopUrlOpener.IsWebLink(url))
        {
            SdkLog.Warning("GameHelper gotoLink refused a link that is not http or https");
            return false;
        }
        return UrlOpener.Current.Open(url);
    }

    public string getlinkStore() => string.Format(CultureInfo.InvariantCulture, AppConfig.urlstore, AppConfig.appid);

    public string getlinkHttpStore() => string.Format(CultureInfo.InvariantCulture, AppConfig.urlstorehttp, AppConfig.appid);

    /// <summary>Opens the fan page with that id on the web (the native page app is never present here).</summary>
    public bool openFanpage(string id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        return gotoLink(PlatformSettings.FanPageBase + Uri.EscapeDataString(id));
    }

    public bool checkPackageAppIsPresent(string pkg) => GameHelperAndroid.checkPackageAppIsPresent(pkg);

    // ---------------------------------------------------------------- consent

    /// <summary>Asks for the consent form at most once per process and never after it was shown; false when not shown.</summary>
    public bool showCMP()
    {
        if (isShowCMP || PlayerPrefsBase.Instance.getInt("mem_show_CMP", 0) >= 1)
        {
            GameAdsHelperBridge.onNotShowCMP();
            return false;
        }
        isShowCMP = true;
        GameHelperAndroid.showCMP(false);
        return true;
    }

    public bool isRequestIDFA()
    {
        SdkLog.Log("GameHelper requestIDFA lvshowrequest=" + PlayerPrefsBase.Instance.getInt("lv_show_request_idfa", 0));
        return false;
    }

    public void requestIDFA() => PlayerPrefsBase.Instance.setInt("lv_show_request_idfa", -1);
}
