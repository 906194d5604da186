namespace TunnelRun.Sdk;

/// <summary>What the device services use of the ad mediation core and its native-message bridge.</summary>
public interface IAdsMediationCore
{
    /// <summary>Re-applies the ad configuration for the current country.</summary>
    void configWithRegion(bool isFromFir);

    /// <summary>Default price of the Meta native-full ad for the country.</summary>
    float FbntFullECPMdefault { get; set; }

    /// <summary>The bridge's answer that no consent form is shown.</summary>
    void onNotShowCMP();
}

/// <summary>Records what it is asked; the stand-in until the ad mediation core is built.</summary>
public sealed class RecordingAdsMediationCore : IAdsMediationCore
{
    float _price;
    public void configWithRegion(bool isFromFir) => SeamRecorder.Record("AdsHelper", nameof(configWithRegion), isFromFir);
    public float FbntFullECPMdefault
    {
        get => _price;
        set { _price = value; SeamRecorder.Record("AdsHelper", "set_" + nameof(FbntFullECPMdefault), value); }
    }
    public void onNotShowCMP() => SeamRecorder.Record("GameAdsHelperBridge", nameof(onNotShowCMP));
}

/// <summary>Hooks to services that land with other parts of the SDK; tests and later code replace them.</summary>
public static class SdkSeams
{
    /// <summary>The live ad orchestrator as the device services see it; null when absent.</summary>
    public static IAdsMediationCore? AdsCore { get; set; } = new RecordingAdsMediationCore();

    /// <summary>Loads the language tables for the current language.</summary>
    public static Action InitLanguage { get; set; } = () => { SeamRecorder.Record("MutilLanguage", "initRes"); MutilLanguage.Instance.initRes(); };

    /// <summary>The default Meta native-full price for a country (0.8 when the country is not listed).</summary>
    public static Func<string, float> FbNativeFullDefault { get; set; } = _ => 0.8f;

    public static void Reset()
    {
        AdsCore = new RecordingAdsMediationCore();
        InitLanguage = () => { SeamRecorder.Record("MutilLanguage", "initRes"); MutilLanguage.Instance.initRes(); };
        FbNativeFullDefault = _ => 0.8f;
        FIRhelper.Exists = true;
        BreakAdsSeam.Reset();
        SeamRecorder.Clear();
    }
}
