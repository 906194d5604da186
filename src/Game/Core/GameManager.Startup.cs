/*
 * Brings the game scene up, steps it each frame, passes digs to the voxel runtime and decides when
 * the edited terrain is saved. OnDigAction edits the voxels and records a time, a flag and a
 * count; Update reads these to ask for a save after a pause in digging or after enough digs, while
 * AutoSaveRoutine asks on its own interval. These requests meet in SaveData, which turns them down
 * while the runtime is busy. Apart from the ad timers, Update does nothing until the start
 * sequence has set started. A separate routine samples the player's depth for missions, the record
 * and analytics.
 */
using System.Collections;
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

// Start-up, per-frame step, the dig entry and the terrain save triggers.
public sealed partial class GameManager
{
    public static bool ENABLE_LOGGING = false;
    public const string LogRegion = "GameManager";
    static readonly RegionLog s_log = new(LogRegion);

    public TerravexMasterRuntime? terravexMasterRuntime;
    public float saveAfterIdleTime = 5f;
    public float autoSaveInterval = 300f;
    public int chunkChangeLimit = 10;
    public Texture2D?[]? textureGrounds;
    float lastDigTime;
    /// <summary>
    /// Time of the last auto-save request, stamped whether SaveData passed it on or refused it.
    /// </summary>
    float lastAutoSaveTime;
    /// <summary>
    /// Goes up by one per OnDigAction call, however many chunks the edit touched, so a
    /// chunkChangeLimit of 10 means ten digs.
    /// </summary>
    int changedChunksCount;
    bool isDigging;
    bool m_IsFirstDigging;
    bool _isInMinigame;
    /// <summary>
    /// Null while no depth sampling runs; StartCheckDigLog relies on that to keep to one routine.
    /// </summary>
    Coroutine? digLogRoutine;
    bool started;
    // (game time, "write: " / "clean: " / "refused: ", reason): the line is made when the history is read, so a save
    // makes no text of its own
    readonly List<(float time, string kind, string reason)> saveHistory = new(100);

    public bool IsFirstDigging => m_IsFirstDigging;
    /// <summary>True once the start sequence reached its end with a voxel runtime.</summary>
    public bool IsStarted => started;
    public int ChangedChunksCount => changedChunksCount;
    public bool IsDigging => isDigging;
    public float LastDigTime => lastDigTime;
    public float LastAutoSaveTime => lastAutoSaveTime;

    /// <summary>The minigame flag; clearing it gives back the minigame's hold on the day clock (other holds stay).</summary>
    public bool IsInMinigame
    {
        get => _isInMinigame;
        set
        {
            // Setting true takes no hold by itself; Update takes it near the end of lunch. The
            // release passes the same owner, this manager, as that HoldPause call.
            _isInMinigame = value;
            if (!value && DayCycleManager.Instance is { } clock) clock.ReleasePause(this);
        }
    }

    public static void Log(string message) => s_log.Log(ENABLE_LOGGING, message);
    static void LogWarning(string message) => s_log.Warning(ENABLE_LOGGING, message);
    static void LogError(string message) => s_log.Error(ENABLE_LOGGING, message);

    static float GameTime => Time.time;

    protected override void Start()
    {
        // 1-2
        Application.targetFrameRate = 60;
        // Read before the start sequence runs: a chooser that closes later reaches the listener
        // itself, and the finally block then must not run the steps a second time.
        bool chooserClosedBefore = SDKManager.CBFinishShowLanAge.HasFired;
        SDKManager.CBFinishShowLanAge.Add(OnFinishShowLanAge);
        // The sequence can return early when the scene has no voxel runtime, or throw; the finally
        // block still runs the chooser's steps.
        try
        {
            RunStartSequence();
        }
        finally
        {
            // The chooser closed before we listened: its steps run once, now that the HUD exists.
            if (chooserClosedBefore) OnFinishShowLanAge(0);
        }
    }

    // the signal outlives the scene: a listener left on it keeps this manager and its scene alive
    protected override void OnDestroy() => SDKManager.CBFinishShowLanAge.Remove(OnFinishShowLanAge);

    void RunStartSequence()
    {
        // An arrest the last session quit out of (its popup open) is read before the day's phases
        // below write the record again: it stands, and the guard comes for the player once more.
        bool arrested = SaveManager.Instance?.Progression.gameState == GameState.PrisonerArrested;
        // 3
        Mediation?.loadGift4ThisTurn("start_game", GameRes.LevelCommon(), null);
        // 4-8
        MapManager.Instance?.LoadResourcesInMap();
        CanvasManager.Instance?.Show<GameplayScreen>();
        PlayerInteraction.Instance?.Initialize();
        AudioManager.Instance?.Initialize();
        Shader.SetGlobalFloat("_DeepLight", 20f);
        // 9
        if (terravexMasterRuntime == null) terravexMasterRuntime = FindObjectOfType<TerravexMasterRuntime>();
        // Leaving here keeps started false, so there is no auto save, no depth sampling, no day
        // check on the clock and no save check in Update.
        if (terravexMasterRuntime == null)
        {
            Debug.LogError("TerravexMasterRuntime không được tìm thấy trong scene!");
            return;
        }
        // 10-11
        lastDigTime = GameTime;
        lastAutoSaveTime = GameTime;
        changedChunksCount = 0;
        isDigging = false;
        // Goes through the setter, so a hold this manager has on the day clock is given back too.
        IsInMinigame = false;
        terravexMasterRuntime.enablePersistence = true;
        StartCoroutine(AutoSaveRoutine());
        StartCheckDigLog();
        // 12-13
        var clock = DayCycleManager.Instance;
        if (clock is not null) clock.OnTimeChanged += CheckDayAction;
        // The countdown to the warden starts from tutorial step 26 on, so index 25 starts none. A
        // missing clock counts as not lunch; a start within lunch is left to
        // CheckSpecialCaseOnStart.
        if (TutorialManager.TutorialIndex >= 26 && !(clock?.IsLunchTime ?? false)) WardenWaitTime();
        // 14
        if (!PlayerPrefsUtil.IsShowPopupWelcome)
        {
            CanvasManager.Instance?.Show<WelcomePopup>();
            PlayerPrefsUtil.IsShowPopupWelcome = true;
        }
        // 15-17
        ArmInterstitialPermissions();
        CheckSpecialCaseOnStart();
        ResetTimeShowAdsBreak();
        // 18-20
        FirebaseLogger.LogEvent(LogFirebaseEvent.open_section_x, SDKManager.Instance?.counSessionGame ?? 1);
        PlayerPrefsUtil.CountSessionCheckShowPopupInternet += 1;
        CountTotalAdsShownEachSession = 0;
        TunnelRun.Sdk.Ads.AdCanvasHelper.OnChangeCamera(Camera.main);
        // Comes after the phase steps because they may have started a countdown or switched to
        // Lunch; OnPrisonerArrested stops the countdown and sets the arrested phase over theirs.
        if (arrested) OnPrisonerArrested();
        started = true;
        Log("start sequence done");
    }

    /// <summary>
    /// Reached through the signal, or from Start with 0; the value is not used. The arrow and the
    /// turn happen only at tutorial step 10, and only when the first config has a target.
    /// </summary>
    void OnFinishShowLanAge(int _)
    {
        AdCanvasManager.InitInScene();
        ShowBanner();
        if (TutorialManager.TutorialIndex == 10 && TutorialManager.Instance is { } tut
            && tut.tutorialConfigs.Length > 0 && tut.tutorialConfigs[0].target is { } target)
        {
            var position = target.position;
            tut.ShowArrowOnTarget(position + Vector3.UnitY * 2f, 2);
            PlayerInteraction.TurnPlayerTo(position, 0f, null);
        }
        GameplayScreen.Live?.ShowAdsAudio();
    }

    protected override void Update()
    {
        // The ad timers stand before the started check, so they run even in a scene without a
        // voxel runtime.
        TickAdWatchdog();
        CurrentTimeShowAdsBreak -= Time.deltaTime;
        if (!started) return;
        // With the last dig at 12 s and a wait of 5 s, the save is asked for in the first frame at
        // or after 17 s. A new dig moves the time on, and clearing the flag keeps it to one
        // request per pause.
        if (isDigging && GameTime - lastDigTime >= saveAfterIdleTime)
        {
            SaveData("Save after idle");
            isDigging = false;
        }
        // The idle save leaves this count alone, so digs on both sides of a pause add up: six, a
        // pause, then four more reach a limit of 10.
        if (changedChunksCount >= chunkChangeLimit)
        {
            SaveData("Save due to chunk change limit");
            changedChunksCount = 0;
        }
        var clock = DayCycleManager.Instance;
        // Holds the clock from one minute before lunch ends, so a lunch ending at minute 780 is
        // held from 779 and does not run out during a minigame.
        if (clock is not null && IsInMinigame && clock.TotalMinute >= Schedule.LunchEndMinute - 1)
            clock.HoldPause(this);
    }

    IEnumerator AutoSaveRoutine()
    {
        var wait = new WaitForSeconds(autoSaveInterval);
        while (true)
        {
            // Set again on each round, so a changed autoSaveInterval counts from the next wait
            // while one wait object serves throughout.
            wait.Seconds = autoSaveInterval;
            yield return wait;
            SaveData("Auto save after 5 minutes");
            lastAutoSaveTime = GameTime;
        }
    }

    void SaveData(string reason)
    {
        var rt = terravexMasterRuntime;
        if (rt == null) return;
        if (rt.IsRunningAsync)
        {
            // The flag is tested here as well as in Log, so the text is not joined when logging is
            // off.
            if (ENABLE_LOGGING) Log("Cannot save data due to ongoing async operation. Reason: " + reason);
            Remember("refused: ", reason);
            return;
        }
        if (ENABLE_LOGGING) Log("Saving data. Reason: " + reason);
        // Read before PersistAll, so the entry shows the state the request met. PersistAll is
        // called for a clean request too.
        Remember(rt.hasChangeDataRunTime ? "write: " : "clean: ", reason);
        rt.PersistAll();
    }

    void Remember(string kind, string reason)
    {
        // Keeps the last 100 requests: the 101st pushes out the oldest, and the list stays within
        // the capacity it was made with.
        if (saveHistory.Count >= 100) saveHistory.RemoveAt(0);
        saveHistory.Add((GameTime, kind, reason));
    }

    /// <summary>The last save requests: game time, then "write", "clean" (nothing changed) or "refused", then the reason.</summary>
    public IReadOnlyList<string> SaveHistory => saveHistory.Select(static h => $"{h.time:0.00} {h.kind}{h.reason}").ToList();

    /// <summary>The game's dig: one synchronous voxel edit, then the save bookkeeping.</summary>
    public void OnDigAction(Vector3 position, BrushType brush, ActionType action, int textureIndex, float opacity, float size)
    {
        var rt = terravexMasterRuntime;
        if (rt == null)
        {
            LogError("OnDigAction without a voxel runtime");
            return;
        }
        // SaveData reads this flag to enter the next accepted request as a write.
        rt.hasChangeDataRunTime = true;
        rt.Modify(position, brush, action, textureIndex, opacity, size, 8f, false, false);
        lastDigTime = GameTime;
        isDigging = true;
        m_IsFirstDigging = true;
        changedChunksCount += 1;
    }

    public Texture2D? GetTexture(int index)
    {
        // An index outside the array, or no array, gives null; a slot within it may hold null as
        // well.
        var t = textureGrounds;
        if (index < 0 || t is null || index >= t.Length) return null;
        return t[index];
    }

    public void StartCheckDigLog()
    {
        if (digLogRoutine is not null) return;
        digLogRoutine = StartCoroutine(CheckDigLogRoutine());
    }

    public void StopCheckDigLog()
    {
        if (digLogRoutine is not null) StopCoroutine(digLogRoutine);
        // Cleared so that StartCheckDigLog can start a new routine.
        digLogRoutine = null;
    }

    /// <summary>
    /// Drops the pending idle save and the dig count, but leaves the runtime's change flag and
    /// m_IsFirstDigging as they are.
    /// </summary>
    public void ResetDigState()
    {
        lastDigTime = GameTime;
        changedChunksCount = 0;
        isDigging = false;
    }

    IEnumerator CheckDigLogRoutine()
    {
        var wait = new WaitForSeconds(0.2f);
        while (true)
        {
            // Samples before the first wait, then about five times a second.
            SampleDigDepth();
            yield return wait;
        }
    }

    /// <summary>One depth sample: depth missions, the depth record and its analytics.</summary>
    void SampleDigDepth()
    {
        int depth = Math.Abs(PlayerHandle.Instance is { } hand && hand != null ? hand.DepthDig() : 0);
        var save = SaveManager.Instance;
        if (save?.ActiveTask() is { } id && id is TaskID.Dig5Meters or TaskID.Dig10Meters or TaskID.Dig15MetersNorth)
        {
            // Only metres beyond the stored progress are added: depth 7 with progress 5 adds 2,
            // and climbing back to 4 adds nothing.
            int d = Math.Max(0, depth - save.Snapshot(id).progress);
            if (d >= 1) TutorialManager.Instance?.AddProgress(id, d);
        }
        // Only a new record goes on from here, so staying at a depth or returning to it logs
        // nothing again.
        if (PlayerPrefsUtil.PlayerDigMetter >= depth) return;
        PlayerPrefsUtil.PlayerDigMetter = depth;
        // Logs records of 1 to 10 m, then 15, 20, 25 and so on; the analytics event below takes 1,
        // 5, 10, 20, 30.
        if (depth >= 1 && (depth <= 10 || depth % 5 == 0))
        {
            AppsFlyerHelperCustom.logEvent("dig_completed");
            AppsFlyerHelperCustom.logEvent("dig_{0}m_completed", depth);
        }
        if (depth >= 1 && (depth % 10 == 0 || depth == 1 || depth == 5))
            FirebaseLogger.LogEvent(LogFirebaseEvent.dig_x_meter, depth);
    }
}
