using System.Diagnostics.CodeAnalysis;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>Hooks to services that land with other parts of the SDK; tests and later code replace them.</summary>
public static class SdkSeams
{
    /// <summary>Loads the language tables for the current language.</summary>
    public static Action InitLanguage { get; set; }

    static SdkSeams()
    {
        Reset();
        TunnelRun.Engine.World.WorldReset += Reset;
    }

    /// <summary>Back to the stand-ins; also on every world reset.</summary>
    [MemberNotNull(nameof(InitLanguage))]
    public static void Reset()
    {
        InitLanguage = () => { SeamRecorder.Record("MutilLanguage", "initRes"); MutilLanguage.Instance.initRes(); };
        SeamRecorder.Clear();
    }
}
