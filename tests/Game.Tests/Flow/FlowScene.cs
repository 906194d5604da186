using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Ads;
using TunnelRun.Tests;
using EngineTerrain = TunnelRun.Engine.Terrain;

namespace TunnelRun.Game.Tests.Flow;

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

    /// <summary>The data folder; it outlives the scene (a restart passes it on) until <see cref="DeleteFolder"/>.</summary>
    public TempFolder Folder { get; }
    public string Dir => Folder.Path;
    public HeadlessHost Host { get; }
    /// <summary>The toasts of the scene's game canvas (made with the scene, as the game scene has one).</summary>
    public ToastLog Toasts { get; }
    public LoggedEvents Analytics { get; } = new();
    /// <summary>The SDK's orchestrator over a network the test drives, when the scene was asked for one.</summary>
    public ScriptedAds? Ads { get; private set; }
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
        TempFolder? folder = null, float realMinutesPerDay = 16f, bool start = true, Action<FlowScene>? beforeStart = null, bool ads = false)
    {
        Folder = folder ?? new TempFolder("flow");
        Host = new HeadlessHost(dataDir: Dir);
        Analytics.Clear();
        GameUiTemplates.Register();
        Toasts = ToastLog.Install();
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
            if (ads) Ads = ScriptedAds.Create();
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
        Ads?.OpenRules();
    }

    void OnLog(LogType t, string m) => Logs.Add(t + ": " + m);

    void BuildTerrain()
    {
        System = BuildGameTerrain("flow-terrain");
        Runtime = new GameObject("TerravexRuntime").AddComponent<TerravexMasterRuntime>();
        Runtime.enablePersistence = true;
    }

    /// <summary>The game's base terrain with one voxel system over it (saved under <paramref name="guid"/>) and the voxel master.</summary>
    public static TerravexSystem BuildGameTerrain(string guid)
    {
        var terrainObject = new GameObject("Terrain") { layer = 9 };
        terrainObject.transform.position = GameTerrainDefaults.TerrainPosition;
        var terrain = terrainObject.AddComponent<EngineTerrain>();
        terrain.terrainData = GameTerrainDefaults.CreateTerrainData(null);
        var material = new Material("TerrainLayers") { name = "TerrainLayers" };
        terrain.materialTemplate = material;
        var systemObject = new GameObject("Terravex");
        systemObject.transform.SetParent(terrainObject.transform, false);
        var system = systemObject.AddComponent<TerravexSystem>();
        system.Guid = guid;
        system.Materials = new[] { material };
        var master = new GameObject("TerravexMaster").AddComponent<TerravexMaster>();
        master.chunkSize = GameTerrainDefaults.ChunkSize;
        master.voxelHeight = GameTerrainDefaults.VoxelHeight;
        master.resolutionMult = GameTerrainDefaults.ResolutionMult;
        master.layer = 9;
        return system;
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

    PlayerCurrentState? _playerState;
    PoliceMan? _guard;
    PlayerHandle? _hand;
    FirstPersonController? _view;

    /// <summary>The player's cell state, made on first use (a scene without one counts the player in his cell).</summary>
    public PlayerCurrentState PlayerState => _playerState ??= new GameObject("PlayerCurrentState").AddComponent<PlayerCurrentState>();

    /// <summary>The scene's guard (switched off: only his state is read and written), made on first use.</summary>
    public PoliceMan Guard
    {
        get
        {
            if (_guard != null) return _guard;
            var npcs = new GameObject("NPCManager").AddComponent<NPCManager>();
            var go = new GameObject("Guard");
            go.SetActive(false);
            _guard = go.AddComponent<PoliceMan>();
            npcs.m_PoliceMan = _guard;
            return _guard;
        }
    }

    /// <summary>Puts the player's hand at a dig depth in whole meters (negative below the cell floor).</summary>
    public void SetDepth(int meters)
    {
        _hand ??= new GameObject("Hand").AddComponent<PlayerHandle>();
        _hand.transform.position = new Vector3(0f, meters - 0.8f - 0.05f * Math.Sign(meters), 0f);
    }

    /// <summary>
    /// A player that can be set up and turned: the map manager, the player's interaction and his view
    /// (looking along +Z from 1.6 m at the origin), made on first use.
    /// </summary>
    public FirstPersonController View
    {
        get
        {
            if (_view != null) return _view;
            if (MapManager.Instance == null) new GameObject("MapManager").AddComponent<MapManager>();
            var player = PlayerInteraction.Instance != null ? PlayerInteraction.Instance.gameObject : new GameObject("Player");
            var interaction = player.GetComponent<PlayerInteraction>() ?? player.AddComponent<PlayerInteraction>();
            var pivot = new GameObject("CameraPivot");
            pivot.transform.SetParent(player.transform, false);
            pivot.transform.localPosition = new Vector3(0f, 1.6f, 0f);
            _view = player.AddComponent<FirstPersonController>();
            _view.CinemachineCameraTarget = pivot.transform;
            interaction.FirstPersonController = _view;
            return _view;
        }
    }

    /// <summary>True when the player's view looks at the point (within 2 degrees).</summary>
    public bool LooksAt(Vector3 point)
    {
        var eye = View.CinemachineCameraTarget!;
        var want = Vector3.Normalize(point - eye.position);
        return Vector3.Dot(want, eye.forward) > MathF.Cos(2f * MathF.PI / 180f);
    }

    /// <summary>The HUD's sleep button at the end of the day, then the frames of the sleep screen until it closes.</summary>
    public void Sleep()
    {
        Game.CheckEndDay();
        if (Shows<SleepPopup>()) Host.RunUntil("the night passes behind the sleep screen", () => !Shows<SleepPopup>(), 60 * 10);
    }

    /// <summary>
    /// The scene's in-game ad canvas manager (made switched off, as the prison scene has it until its first
    /// run), made on first use: each placement run the game asks for switches it on.
    /// </summary>
    public AdCanvasManager AdCanvases
    {
        get
        {
            if (_adCanvases != null) return _adCanvases;
            var go = new GameObject("AdCanvasManager");
            go.SetActive(false);
            return _adCanvases = go.AddComponent<AdCanvasManager>();
        }
    }
    AdCanvasManager? _adCanvases;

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
    }

    public void DeleteFolder() => Folder.Dispose();
}
