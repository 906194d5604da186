/*
 * Measures what in-game ad boards add to a frame by stepping the same headless game scene with and
 * without them. Setup opens a host on a temporary data folder, writes preferences, zeroes the ad
 * delays, loads the scene and, when Boards is true, places the boards before the scene settles for
 * 60 steps. Frame then advances that host, and Cleanup restores the ad key and deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform.InGameAds;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Bench;

/// <summary>
/// One update-only frame of the prison scene with every in-game ad board placed (Gadsme and Adverty,
/// video panels animating, taps on) against the same scene with none.
/// Run: dotnet run -c Release --project bench -- --filter '*AdCanvasFrame*' --inProcess
/// </summary>
[MemoryDiagnoser]
public class AdCanvasFrameBench
{
    HeadlessHost _host = null!;
    string _dir = "";
    string _keyBefore = "";

    [Params(false, true)]
    public bool Boards;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tr-bench-adcanvas-" + Guid.NewGuid().ToString("N")[..8]);
        _host = new HeadlessHost(dataDir: _dir);
        PlayerPrefs.SetInt("cf_tutorial", 29);
        PlayerPrefs.SetInt("cf_session_show_immersive_ads", 0);
        PlayerPrefs.SetInt("cf_time_delay_show_immersive_ads", 5);
        // The key is static and would outlive the host, so Cleanup puts this saved value back.
        _keyBefore = AdIdsConfig.InGameAdKey;
        AdIdsConfig.InGameAdKey = Convert.ToBase64String(new byte[66]);
        TunnelRun.Sdk.SdkUtil.SystemMemoryMb = () => 8192;
        GadsmeSdk.ContentDelaySeconds = 0f;
        AdvertySdk.RegistrationDelaySeconds = AdvertySdk.ActivationDelaySeconds = 0f;
        ContentScenes.Register();
        SceneManager.LoadScene(ContentScenes.GameIndex);
        AdCanvasContent.Build();
        _host.Step(5);
        if (Boards)
        {
            AdCanvasHelper.OnChangeCamera(Camera.main);
            AdCanvasManager.InitInScene();
            _host.RunUntil("boards placed", () => AdCanvasManager.Instance is { RunsDone: 1 }, 400);
        }
        _host.Step(60);
        int placed = AdCanvasManager.Instance?.allLinkAds.Count ?? 0;
        // Stops the run when boards are missing, since a partly filled scene would understate the
        // cost of the full set.
        if (Boards && placed < PrisonScene.AdSpotTable.Length) throw new InvalidOperationException($"only {placed} boards placed");
        Console.WriteLine($"// ad canvas frame scene: {placed} boards");
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        AdIdsConfig.InGameAdKey = _keyBefore;
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }
}
