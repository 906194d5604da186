using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk;

namespace TunnelRun.Bench;

/// <summary>
/// The HUD's per-frame text work: the world sets the crosshair hint every frame, so an unchanged hint
/// must cost almost nothing, and a changed one (lookup, placeholders, right-to-left fix) stays cheap.
/// Also one whole headless frame with the HUD shown.
/// Run: dotnet run -c Release --project bench -- --filter '*GameUi*' --inProcess
/// </summary>
[MemoryDiagnoser]
public class GameUiBenchmarks
{
    [Params("default", "ar")]
    public string Language = "default";

    HeadlessHost _host = null!;
    GameplayScreen _hud = null!;
    int _flip;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tr-bench-ui-" + Guid.NewGuid().ToString("N")[..8]);
        _host = new HeadlessHost(dataDir: dir);
        // a player 3 m below the cell floor, so the depth label and the climb-out are on show
        var player = new GameObject("Player");
        player.transform.position = new System.Numerics.Vector3(0f, Terravex.GameTerrainDefaults.SurfaceWorldHeight - 3f, 0f);
        player.AddComponent<PlayerHandle>();
        MutilLanguage.ResetInstance();
        MutilLanguage.DeviceLanguage = () => Language;
        MutilLanguage.Instance.initRes();
        _hud = GameUiTemplates.InstallHud()!;
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "hint set again, unchanged")]
    public void HintUnchanged() => _hud.SetInteractionText("txt_interaction5", "#FFFFFF");

    [Benchmark(Description = "hint changed (lookup, format, RTL fix)")]
    public void HintChanged() => _hud.SetInteractionText((_flip++ & 1) == 0 ? "txt_interaction5" : "txt_interaction8", 0);

    [Benchmark(Description = "toast text with one argument")]
    public string ToastText() => UIExtension.GetTextValue("pick_up_item_x", StateCapText.None, FormatText.F_String, (object)"Ruby", "");

    [Benchmark(Description = "one headless frame with the HUD")]
    public void HudFrame() => _host.Step();
}

