using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk;

namespace TunnelRun.App.Tests.Minigames;

/// <summary>
/// The game scene over a fresh data folder, with the sounds, vibrations and toasts it asks for recorded,
/// and the SDK's orchestrator over a network with no ad to show.
/// </summary>
public sealed class MinigameScene : IDisposable
{
    readonly AppStart _app = new("mini");
    public HeadlessHost Host => _app.Host;
    public TunnelRun.Game.Tests.Ads.ScriptedAds Ads { get; private set; } = null!;
    public LoggedEvents Analytics { get; } = new();
    public List<(string name, float volume)> Sounds { get; } = new();
    readonly int _vibrations;
    /// <summary>The device's vibrations since the scene was set up, as the simulated platform was asked for them.</summary>
    public List<Type_vibreate> Vibrations => DeviceVibrations.Since(_vibrations);
    public System.Collections.Concurrent.ConcurrentQueue<string> Logs { get; } = new();
    readonly Action<LogType, string> _log;

    public MinigameScene(int money = 50, int paper = 0)
    {
        // Past the tutorial, so interstitials are asked for.
        _app.Game(tutorial: 29, frames: 0, prepare: () =>
        {
            // Deals and reel draws repeat from run to run.
            Engine.Random.InitState(11);
            Analytics.Clear();
            MutilLanguage.ResetInstance();
            MutilLanguage.Instance.initRes();
        });
        Host.Input.MoveTo(new Vector2(-100, -100));
        Host.Step(3);
        Ads = TunnelRun.Game.Tests.Ads.ScriptedAds.Make(Host);
        Ads.TakeFull = false;
        GameUiServices.PlaySfx = (n, v) => Sounds.Add((n, v));
        // the device services the boot scene's SDK root carries, where vibrations go
        if (GameHelper.Instance == null) new GameObject("GameHelper").AddComponent<GameHelper>();
        _vibrations = DeviceVibrations.Mark();
        Data.UpdateCurrency(eResourceType.Money, money);
        Data.UpdateCurrency(eResourceType.Paper, paper);
        _log = (t, m) => Logs.Enqueue(t + " " + m);
        Debug.LogReceived += _log;
    }

    public CanvasManager M => CanvasManager.Instance!;

    public DataManager Data => DataManager.Instance!;
    public GameManager Game => GameManager.Instance!;
    public int Money => Data.GetCurrency(eResourceType.Money);
    public int Paper => Data.GetCurrency(eResourceType.Paper);
    static readonly string FullEvent = FirebaseLogger.GetEventName(LogFirebaseEvent.show_ads_full_x, "");

    /// <summary>The interstitials the game asked the orchestrator for ("showFull:placement"), read from the game's analytics events (not the orchestrator's own "show_ads_full_call").</summary>
    public IEnumerable<string> AdCalls => Analytics.Events.Where(e => e.StartsWith(FullEvent, StringComparison.Ordinal) && e != "show_ads_full_call").Select(e => "showFull:" + e[FullEvent.Length..]);

    public bool Showing<T>() where T : BaseUI => M.IsShowing<T>();

    /// <summary>A real press and release over the widget's centre; fails when something else is on top.</summary>
    public void Click(Component c) => Host.TapOnTop(c);

    /// <summary>Walks the player there on the ground, forward key held and turned toward it each frame; fails when stuck short of it.</summary>
    public void WalkTo(float x, float z)
    {
        var player = GameObject.FindWithTag("Player")!;
        for (int i = 0; i < 900; i++)
        {
            var p = player.transform.position;
            var flat = new Vector3(x - p.X, 0f, z - p.Z);
            if (flat.Length() < 0.2f) break;
            player.transform.localRotation = VectorEx.Euler(0f, MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI, 0f);
            player.GetComponent<FirstPersonController>()!.SetPivotCamera();
            Host.Input.KeyDown(KeyCode.W);
            Host.Step();
        }
        Host.Input.KeyUp(KeyCode.W);
        Host.Step(5);
        var at = player.transform.position;
        Assert.True(new Vector2(at.X - x, at.Z - z).Length() < 0.4f, $"stuck at {at} on the way to {x}, {z}");
    }

    public void Dispose()
    {
        Debug.LogReceived -= _log;
        _app.Dispose();
    }
}
