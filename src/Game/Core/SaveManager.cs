using System.Collections;
using System.Text.Json;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// Owner of the live saved records and their files. Loads at creation (first-open money, missions
/// reconciled with the task list), saves the progression once after the first frame and physics step,
/// and on pause and quit saves the missions.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class SaveManager : ManagerSingleton<SaveManager>
{
    public BossDataSO? bossDataSO;
    public ProgressionContainer Progression = new();
    public MiniGameData MiniGameData = new();
    public SettingsContainer Settings = new();
    public TaskDatabaseSO? taskDb;
    public bool syncDesignIgnoreAtBoot = true;
    public bool replaceIgnoreAtBoot = true;
    public MissionContainer Missions = new();

    public const string FileSaveProgression = "Progression.es3";
    public const string FileSaveMiniGameData = "MiniGameData.es3";
    public const string FileSaveDateTime = "DateTime.es3";
    public const string FileSaveSettingMenu = "SettingMenu.es3";
    public const string FileSaveMissions = "Missions.es3";
    public const string TaskDatabasePath = "Configuration/TaskDatabaseSO";
    public const string BossDataPath = "Configuration/BossDataSO";

    public static bool ENABLE_LOGGING = false;
    public const string LogRegion = "SaveManager";
    static readonly RegionLog s_log = new(LogRegion);

    /// <summary>True when the first-open money was applied at this load.</summary>
    public bool AppliedFirstOpenMoney { get; private set; }

    public BossDataSO? BossDataSO => bossDataSO;
    public bool HasProgression => SaveSystem.Exists(FileSaveProgression);
    public bool HasDateTime => DataManager.HasDateTimeFile;

    protected override bool SurvivesSceneLoads => true;

    protected override void OnManagerAwake()
    {
        Application.targetFrameRate = 60;
        // The scene may set these; otherwise the shipped tables are used.
        taskDb ??= LoadResourcesController.LoadShipped<TaskDatabaseSO>(TaskDatabasePath);
        bossDataSO ??= LoadResourcesController.LoadShipped<BossDataSO>(BossDataPath);
        LoadData();
        LoadMissions();
        Missions.Reconcile(taskDb!, syncDesignIgnoreAtBoot, replaceIgnoreAtBoot, true);
        SaveMissions();
    }

    protected override void Start() => StartCoroutine(SaveAfterFirstStep());

    IEnumerator SaveAfterFirstStep()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForFixedUpdate.Instance;
        SaveProgression();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveMissions();
    }

    protected override void OnApplicationQuit() => SaveMissions();

    public void LoadData()
    {
        SaveSystem.Initialize();
        bool hadProgression = SaveSystem.ExistsOrBackup(FileSaveProgression);
        if (hadProgression) Progression = SaveSystem.Load<ProgressionContainer>(FileSaveProgression, true);
        if (SaveSystem.ExistsOrBackup(FileSaveMiniGameData)) MiniGameData = SaveSystem.Load<MiniGameData>(FileSaveMiniGameData, true);
        if (SaveSystem.ExistsOrBackup(FileSaveSettingMenu))
        {
            Settings = SaveSystem.Load<SettingsContainer>(FileSaveSettingMenu, true);
            if (PlayerPrefs.GetInt("mem_ver_app_ins", 6) <= 5) Settings.MouseSensitivity = 0.5f;
        }

        AppliedFirstOpenMoney = false;
        if (PlayerPrefsUtil.CheckFirstOpenGame == 0)
        {
            // A player who already has a progression (or its backup) keeps the money saved in it.
            if (!hadProgression)
            {
                Progression.Money = RemoteConfigure.CfMoneyDefault;
                AppliedFirstOpenMoney = true;
            }
            PlayerPrefsUtil.CheckFirstOpenGame = 1;
            if (AppliedFirstOpenMoney) SaveProgression();
        }
    }

    public void LoadMissions()
    {
        SaveSystem.Initialize();
        Missions = SaveSystem.Load<MissionContainer>(FileSaveMissions, true) ?? new MissionContainer();
    }

    public bool SaveProgression() => SaveSystem.Save(FileSaveProgression, Progression);
    public bool SaveMiniGameData() => SaveSystem.Save(FileSaveMiniGameData, MiniGameData);
    public bool SaveSettingMenu() => SaveSystem.Save(FileSaveSettingMenu, Settings);
    public bool SaveMissions() => SaveSystem.Save(FileSaveMissions, Missions);

    TaskDatabaseSO Db => taskDb ??= new TaskDatabaseSO();

    public bool Report(TaskType type, int amount, string? meta)
    {
        bool changed = Missions.Report(Db, type, amount, meta);
        if (changed) SaveMissions();
        return changed;
    }

    public bool AddProgress(TaskID id, int delta)
    {
        bool changed = Missions.AddProgress(Db, id, delta);
        if (changed) SaveMissions();
        return changed;
    }

    public void Complete(TaskID id) { Missions.Complete(Db, id); SaveMissions(); }
    public void Skip(TaskID id, bool on) { Missions.Skip(Db, id, on); SaveMissions(); }

    public void ResetMissions()
    {
        Missions = new MissionContainer();
        SaveMissions();
        Missions.Reconcile(Db, syncDesignIgnoreAtBoot, replaceIgnoreAtBoot, true);
        SaveMissions();
    }

    public TaskID? ActiveTask() => Missions.Active(Db);

    public MissionState? GetCurrentMissionState()
    {
        var a = ActiveTask();
        return a.HasValue ? Missions.GetState((int)a.Value) : null;
    }

    public (int progress, int required, bool ignored, bool done, TaskStatus status) Snapshot(TaskID id) => Missions.Snapshot((int)id);

    /// <summary>The mission text key and its two arguments (shown progress, required).</summary>
    public (string key, object[] args) GetDescriptionFormatted(TaskID id)
    {
        var def = taskDb?.GetDefinition(id);
        if (def is null || string.IsNullOrEmpty(def.title)) return (id.ToString(), Array.Empty<object>());
        var snap = Snapshot(id);
        int r = snap.required < 2 ? 1 : snap.required;
        return (def.title, new object[] { Math.Min(Math.Max(snap.progress, 0), r), r });
    }

    /// <summary>The item wanted by the current boss job, −1 when there is none.</summary>
    public int GetKeyItemBossData()
    {
        var list = bossDataSO?.BossDatas;
        if (list is null || list.Count == 0) return -1;
        int i = Progression.BossDataID;
        if (i < 0 || i >= list.Count || list[i] is null) return -1;
        return list[i].IdItem;
    }

    public void ShowNotifyDigItemBossNeed(int idItem)
    {
        if (Progression.BossStep != 1) return;
        if (GetKeyItemBossData() != idItem || idItem == -1) return;
        FloatNotify.Current?.ShowNotify("boss_request_item_dug", textColor: new Color(0f, 1f, 0f, 1f));
    }

    public DayEventConfig? LoadConfig() => LoadResourcesController.LoadConfigStatic<DayEventConfig>("DayEventConfig");

    public bool LoadDateTime(out bool am, out int hours, out int minutes, out int currentDay, out int currentTime)
        => DataManager.ReadDateTime(out am, out hours, out minutes, out currentDay, out currentTime);

    public void SaveDateTime(int currentHour, int currentMinute, int currentDay, int currentTime, bool am)
        => DataManager.WriteDateTime(currentHour, currentMinute, currentDay, currentTime, am);

    // ------------------------------------------------------------ binary queue files

    static readonly object lockObj = new();
    FileStream? fileStreamBinary;
    JsonSerializerOptions? formatter;
    string? _binaryPath;

    /// <summary>
    /// The queue stored at <paramref name="path"/> (a relative path lies in the map folder), or a new
    /// empty one when there is no file. Only <typeparamref name="T"/> elements are ever built from the
    /// file, whatever it holds. A failure reaches the caller.
    /// </summary>
    public Queue<T> LoadQueue<T>(string path)
    {
        lock (lockObj)
        {
            var file = QueuePath(path);
            if (!File.Exists(file)) return new Queue<T>();
            var items = JsonSerializer.Deserialize<List<T>>(File.ReadAllBytes(file), QueueFormat());
            return items is null ? new Queue<T>() : new Queue<T>(items);
        }
    }

    /// <summary>Writes the queue, front first, as the whole new file at <paramref name="path"/>. A failure reaches the caller.</summary>
    public void SaveQueue<T>(string path, Queue<T> queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        lock (lockObj)
        {
            var file = QueuePath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.WriteAllBytes(file, JsonSerializer.SerializeToUtf8Bytes(queue.ToList(), QueueFormat()));
        }
    }

    /// <summary>
    /// The one open stream of the binary path: rewound when it is already open on <paramref name="path"/>,
    /// otherwise the old one is closed and <paramref name="path"/> opened (created when missing) with a new serializer.
    /// </summary>
    public FileStream EnsureFileStream(string path)
    {
        lock (lockObj)
        {
            var file = QueuePath(path);
            if (fileStreamBinary != null && _binaryPath == file)
            {
                fileStreamBinary.Seek(0, SeekOrigin.Begin);
                return fileStreamBinary;
            }
            fileStreamBinary?.Dispose();
            fileStreamBinary = null;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            fileStreamBinary = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            _binaryPath = file;
            formatter = new JsonSerializerOptions(SaveSystem.Settings);
            return fileStreamBinary;
        }
    }

    /// <summary>Closes the binary stream when one is open and forgets stream and serializer.</summary>
    public void CloseFile()
    {
        lock (lockObj)
        {
            fileStreamBinary?.Dispose();
            fileStreamBinary = null;
            formatter = null;
            _binaryPath = null;
        }
    }

    protected override void OnManagerDestroy() => CloseFile();

    JsonSerializerOptions QueueFormat() => formatter ??= new JsonSerializerOptions(SaveSystem.Settings);

    static string QueuePath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Path.IsPathRooted(path) ? path : SaveSystem.GetPath(path);
    }

    void Log(string m) => s_log.Log(ENABLE_LOGGING, m);
}
