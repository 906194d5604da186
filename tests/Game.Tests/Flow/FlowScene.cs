using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using EngineTerrain = TunnelRun.Engine.Terrain;

namespace TunnelRun.Game.Tests.Flow;

/// <summary>The world as the game flow sees it: guard state, cell, depth; records what it was asked.</summary>
public sealed class FakeWorldFlow : IWorldFlow
{
    public readonly List<string> Calls = new();
    public int Depth;
    public bool InCell = true;
    public void LoadResourcesInMap() => Calls.Add("LoadResourcesInMap");
    public void InitializePlayerInteraction() => Calls.Add("InitializePlayerInteraction");
    public int DepthDig() => Depth;
    public void RotateToTarget(Vector3 position, float duration, Action? onDone) => Calls.Add($"RotateToTarget {position.X:0.##},{position.Y:0.##},{position.Z:0.##}");
    public PolicemanState? GuardState { get; set; } = PolicemanState.Checking;
    public void OpenDoorInLunchTime() => Calls.Add("OpenDoorInLunchTime");
    public bool IsPlayerInCell => InCell;
}

/// <summary>
/// A fresh game scene in a headless world over its own data folder: the save, data, tutorial, clock
/// and game managers created together (all awake before any starts), and a voxel runtime — over the
/// game's terrain when <c>terrain</c> is asked, else with no voxel system at all.
/// </summary>
public sealed class FlowScene : IDisposable
{
    public static readonly string[] FlowEvents =
    {
        "GameStateChanged", "ShowNotify", "HideNotify", "StartPatrolling", "StartLunch", "EndLunch", "EndDay",
        "EndShopping", "PrisonerArrested", "PrisonerWaitDoorOpen", "OnStartNewDay",
    };

    public string Dir { get; }
    public HeadlessHost Host { get; }
    /// <summary>The toasts of the scene's game canvas (made with the scene, as the game scene has one).</summary>
    public ToastLog Toasts { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public FakeWorldFlow WorldFlow { get; } = new();
    public NoAdsHelper Ads { get; } = new();
    public RecordingAdCanvases AdCanvases { get; } = new();
    public GameManager Game { get; private set; } = null!;
    public DayCycleManager Clock { get; private set; } = null!;
    public TutorialManager Tutorial { get; private set; } = null!;
    public TerravexMasterRuntime Runtime { get; private set; } = null!;
    public TerravexSystem? System { get; private set; }
    /// <summary>The bus events of the flow in the order raised ("Name" or "Name:payload").</summary>
    public List<string> Events { get; } = new();
    public List<string> Logs { get; } = new();
    readonly List<(string, Action<object?>)> handlers = new();

    public static Vector3 Below(float x, float depth, float z) => new(x, GameTerrainDefaults.SurfaceWorldHeight - depth, z);

    /// <param name="clock">Saved clock (hour, minute, day) to start from; none starts a first day.</param>
    public FlowScene((int hour, int minute, int day)? clock = null, int tutorial = 29, bool terrain = false,
        string? dir = null, float realMinutesPerDay = 16f, bool start = true, Action<FlowScene>? beforeStart = null)
    {
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "tr-flow-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Dir);
        Host = new HeadlessHost(dataDir: Dir);
        GameSeams.ResetToStandIns();
        GameSeams.Analytics = Analytics;
        GameUiTemplates.Register();
        Toasts = ToastLog.Install();
        GameSeams.WorldFlow = WorldFlow;
        GameSeams.Ads = Ads;
        GameSeams.AdCanvases = AdCanvases;
        PlayerPrefs.SetInt("cf_tutorial", tutorial);
        if (clock is { } c) DataManager.WriteDateTime(c.hour, c.minute, c.day, 0, c.hour < 13);
        Debug.LogReceived += OnLog;
        foreach (var name in FlowEvents)
        {
            Action<object?> h = p => Events.Add(p is null ? name : name + ":" + p);
            EventBus.Subscribe(name, h);
            handlers.Add((name, h));
        }
        using (World.Current.Batch())
        {
            var go = new GameObject("Managers");
            go.AddComponent<SaveManager>();
            go.AddComponent<DataManager>();
            Tutorial = go.AddComponent<TutorialManager>();
            Clock = go.AddComponent<DayCycleManager>();
            Clock.m_DayDurationInRealtime = realMinutesPerDay;
            Game = go.AddComponent<GameManager>();
            if (terrain) BuildTerrain();
            else Runtime = new GameObject("TerravexRuntime").AddComponent<TerravexMasterRuntime>();
            beforeStart?.Invoke(this);
        }
        if (start) Host.Step();
    }

    void OnLog(LogType t, string m) => Logs.Add(t + ": " + m);

    void BuildTerrain()
    {
        var terrainObject = new GameObject("Terrain") { layer = 9 };
        terrainObject.transform.position = GameTerrainDefaults.TerrainPosition;
        var terrain = terrainObject.AddComponent<EngineTerrain>();
        terrain.terrainData = GameTerrainDefaults.CreateTerrainData(null);
        var material = new Material("TerrainLayers") { name = "TerrainLayers" };
        terrain.materialTemplate = material;
        var systemObject = new GameObject("Terravex");
        systemObject.transform.SetParent(terrainObject.transform, false);
        System = systemObject.AddComponent<TerravexSystem>();
        System.Guid = "flow-terrain";
        System.Materials = new[] { material };
        var master = new GameObject("TerravexMaster").AddComponent<TerravexMaster>();
        master.chunkSize = GameTerrainDefaults.ChunkSize;
        master.voxelHeight = GameTerrainDefaults.VoxelHeight;
        master.resolutionMult = GameTerrainDefaults.ResolutionMult;
        master.layer = 9;
        Runtime = new GameObject("TerravexRuntime").AddComponent<TerravexMasterRuntime>();
        Runtime.enablePersistence = true;
    }

    /// <summary>Stops the clock's own running so the test moves it minute by minute.</summary>
    public FlowScene Manual()
    {
        Clock.HoldPause(this);
        return this;
    }

    /// <summary>One game minute later (announced by the clock), then one frame for the countdown routine.</summary>
    public void Minute(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.AddGameSeconds(60f);
            Host.Step();
        }
    }

    /// <summary>Minutes until the clock reads <paramref name="totalMinute"/>.</summary>
    public void MinutesUntil(int totalMinute)
    {
        int guard = 0;
        while (Clock.TotalMinute != totalMinute && guard++ < 2000) Minute();
    }

    /// <summary>The HUD's sleep button at the end of the day, then the frames of the sleep screen until it closes.</summary>
    public void Sleep()
    {
        Game.CheckEndDay();
        if (Shows<SleepPopup>()) Host.RunUntil("the night passes behind the sleep screen", () => !Shows<SleepPopup>(), 60 * 10);
    }

    /// <summary>True while a screen or popup of the type is on the game canvas.</summary>
    public static bool Shows<T>() where T : BaseUI => CanvasManager.Instance?.IsShowing<T>() ?? false;

    /// <summary>How many instances of the screen or popup the canvas has made.</summary>
    public static int Made<T>() where T : BaseUI
        => CanvasManager.Instance?.ListUI.Where(kv => kv.Key.EndsWith("." + typeof(T).Name, StringComparison.Ordinal)).Sum(kv => kv.Value.Count) ?? 0;

    /// <summary>The HUD's warning sign is on.</summary>
    public static bool WarningShown => GameplayScreen.Live?.warningObj is { } w && w.activeSelf;

    public int TerrainWrites => Logs.Count(l => l == "Log: terravex: save data");

    public void Dig(Vector3 point) => Game.OnDigAction(point, BrushType.Sphere, ActionType.Dig, 0, 1f, 0.5f);

    public void Dispose()
    {
        Debug.LogReceived -= OnLog;
        foreach (var (n, h) in handlers) EventBus.Unsubscribe(n, h);
        Host.Dispose();
        GameSeams.ResetToStandIns();
    }

    public void DeleteFolder()
    {
        try { Directory.Delete(Dir, true); } catch { /* best effort */ }
    }
}

/// <summary>Counts the game's calls into the in-game ad canvases.</summary>
public sealed class RecordingAdCanvases : IAdCanvases
{
    public int InitCount;
    public Camera? LastCamera;
    public void InitAdsCanvas() => InitCount++;
    public void OnChangeCamera(Camera? camera) => LastCamera = camera;
}
