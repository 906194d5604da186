/*
 * Decides which mission the player is on and moves it forward as actions are reported.
 * TaskDatabaseSO holds the design; MissionContainer holds the saved states, the current id and the
 * ignore list, and takes the design as an argument. Reconcile fits saved states to the design and
 * can pick a current task. Report finds the task an action belongs to and passes it to
 * AddProgress, which on completion calls AutoAdvance to take the next task from OrderedPlayable.
 * Read the current task through Active, since the raw id may name a task that is done, ignored or
 * closed.
 */
using System.Text.Json.Serialization;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The numbers are the identity in saved data: MissionContainer stores states, current and
/// ignoreList by them, so renumbering a member would hand its saved state to another task.
/// </summary>
public enum TaskID
{
    RollUpCarpet = 0, TakeChair = 1, BreakTiles6 = 2, TakeSpoonFromCup = 3, StartDigging = 4, UnrollCarpet = 5,
    PutItemOnBench = 6, HideToolUnderBed = 7, TakeDirtFromMound = 8, ThrowSandToToilet = 9, TakeSandFromPile = 10,
    KnockCellDoor = 11, SellItemToGuard = 12, TakePaperFromGuard = 13, ExitCellCarefully = 14, TradeSomethingToEat = 15,
    ReturnToCell = 16, SellItemToGuard5 = 17, TradeBetterShovel = 18, TradeBetterBag = 19, TradeSpeedUpClimb = 20,
    TradeIncreaseMaxEnergy = 21, Dig5Meters = 22, OpenCoffin = 23, OpenWarehouseDoors = 24, NegotiateCellExpansion = 25,
    BuyNewFurniture = 26, Dig10Meters = 27, Dig15MetersNorth = 28,
}

public enum TaskType { Interact = 0, Collect = 1, Trade = 2, Dig = 3, Move = 4, Open = 5 }

public enum TaskProgressType { None = 0, Count = 1 }

/// <summary>
/// Stored as an int in MissionState.status. SetCurrent turns Locked into Available, AddProgress
/// turns either into InProgress, and reaching the required amount gives Completed.
/// </summary>
public enum TaskStatus { Locked = 0, Available = 1, InProgress = 2, Completed = 3, Claimed = 4 }

/// <summary>One designed mission.</summary>
public sealed class TaskDefinition
{
    public string title = "";
    public TaskID id;
    public TaskType type;
    public TaskProgressType progressType;
    public int requiredAmount;
    public string? meta;
    public List<TaskID> prerequisites = new();
    /// <summary>
    /// Any negative value means no fixed place, so the task is sorted by prerequisites; 0 already
    /// counts as a place.
    /// </summary>
    public int displayOrder = -1;
    public List<Reward> rewards = new();

    /// <summary>The amount that completes the task: max(1, requiredAmount) for a Count task, else 1.</summary>
    public static int Required(TaskDefinition? def)
        => def is not null && def.progressType == TaskProgressType.Count ? Math.Max(1, def.requiredAmount) : 1;
}

/// <summary>The designed mission list; read-only at run time.</summary>
public sealed class TaskDatabaseSO : IDataTable
{
    public List<TaskDefinition> tasks = new();
    public List<TaskID> listMissionIgnore = new();

    public TaskDefinition? GetDefinition(TaskID id)
    {
        if (tasks is null) return null;
        foreach (var t in tasks) if (t is not null && t.id == id) return t;
        return null;
    }

    /// <summary>Unique, known ids and prerequisites that name known tasks.</summary>
    public string? Validate()
    {
        if (tasks is null) return "no task list";
        // Ids are gathered in a full pass before prerequisites are checked, so a task may name a
        // prerequisite that stands later in the list.
        var ids = new HashSet<TaskID>();
        foreach (var t in tasks)
        {
            if (t is null) return "an empty task entry";
            if (!Enum.IsDefined(t.id)) return $"unknown task id {(int)t.id}";
            if (!ids.Add(t.id)) return $"task {t.id} appears twice";
            if (!Enum.IsDefined(t.type) || !Enum.IsDefined(t.progressType)) return $"task {t.id} has an unknown type";
        }
        foreach (var t in tasks)
            foreach (var p in t.prerequisites ?? new())
                if (!ids.Contains(p)) return $"task {t.id} needs {p}, which is not in the list";
        return null;
    }

    public bool IsIgnored(TaskID id) => listMissionIgnore is not null && listMissionIgnore.Contains(id);

    public bool ArePrerequisitesCompleted(TaskID id, ISet<TaskID> completed)
    {
        // An id without a definition counts as having no prerequisites and gives true, so a caller
        // that must reject unknown ids has to check GetDefinition first, as Active does.
        var def = GetDefinition(id);
        if (def?.prerequisites is null || def.prerequisites.Count == 0) return true;
        foreach (var p in def.prerequisites) if (!completed.Contains(p)) return false;
        return true;
    }

    /// <summary>Tasks with a display order first (stable by that order), then the rest by prerequisites.</summary>
    public List<TaskDefinition> GetOrderedTasks()
    {
        var all = (tasks ?? new()).Where(t => t is not null).ToList();
        var result = all.Where(t => t.displayOrder >= 0).OrderBy(t => t.displayOrder).ToList();
        result.AddRange(TopologicalOrder(all.Where(t => t.displayOrder < 0).ToList()));
        return result;
    }

    /// <summary>
    /// Repeatedly takes a task whose prerequisites within the subset are all placed, keeping list
    /// order among those ready together. For A, B (needs C), C the open counts are 0, 1, 0: A and C
    /// are queued, placing C drops B to 0, and the result is A, C, B.
    /// </summary>
    static List<TaskDefinition> TopologicalOrder(List<TaskDefinition> subset)
    {
        var indexOf = new Dictionary<TaskID, int>();
        for (int i = 0; i < subset.Count; i++) indexOf.TryAdd(subset[i].id, i);
        var inDegree = new int[subset.Count];
        var dependants = new List<int>[subset.Count];
        for (int i = 0; i < subset.Count; i++) dependants[i] = new List<int>();
        // Prerequisites outside the subset, such as tasks with a display order, are not counted;
        // counting them would leave the task waiting for a placement that never comes. A
        // prerequisite listed twice is counted twice and also released twice.
        for (int i = 0; i < subset.Count; i++)
            foreach (var p in subset[i].prerequisites ?? new())
                if (indexOf.TryGetValue(p, out var pre))
                {
                    dependants[pre].Add(i);
                    inDegree[i]++;
                }
        var queue = new Queue<int>();
        for (int i = 0; i < subset.Count; i++) if (inDegree[i] == 0) queue.Enqueue(i);
        var placed = new bool[subset.Count];
        var result = new List<TaskDefinition>(subset.Count);
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            result.Add(subset[i]);
            placed[i] = true;
            foreach (var d in dependants[i])
                if (--inDegree[d] == 0) queue.Enqueue(d);
        }
        // Tasks in a prerequisite cycle, and those that depend on one, never reach 0. They are
        // appended by numeric id so that no task drops out of the list.
        if (result.Count < subset.Count)
            result.AddRange(Enumerable.Range(0, subset.Count).Where(i => !placed[i]).Select(i => subset[i]).OrderBy(t => (int)t.id));
        return result;
    }
}

/// <summary>The player's mission states ("Missions.es3"): keys "states", "current", "ignoreList".</summary>
public sealed class MissionContainer
{
    [JsonConverter(typeof(MissionStatesJsonConverter))] public Dictionary<int, MissionState> states = new();
    /// <summary>
    /// -1 stands for no current task; Active treats any negative value that way.
    /// </summary>
    public int current = -1;
    [JsonConverter(typeof(IntListJsonConverter))] public List<int> ignoreList = new();

    public static bool ENABLE_LOGGING = false;
    public static string LogRegion = "MissionContainer";
    static readonly RegionLog s_log = new("MissionContainer");

    public static void Log(string m) => s_log.Log(ENABLE_LOGGING, m);
    public static void LogWarning(string m) => s_log.Warning(ENABLE_LOGGING, m);
    public static void LogError(string m) => s_log.Error(ENABLE_LOGGING, m);

    public MissionState? GetState(int id) => states.TryGetValue(id, out var s) ? s : null;

    public bool IsIgnored(int id) => ignoreList.Contains(id);

    public HashSet<TaskID> GetCompletedSet()
    {
        return FillCompleted(new HashSet<TaskID>());
    }

    /// <summary>
    /// Stores what it creates, so asking for an unknown id adds a Locked entry. It also replaces a
    /// null entry and raises a required amount below 1, so callers can rely on required being at
    /// least 1.
    /// </summary>
    public MissionState GetOrCreate(int id)
    {
        if (!states.TryGetValue(id, out var s) || s is null)
        {
            s = new MissionState { id = id, status = (int)TaskStatus.Locked, progress = 0, required = 1 };
            states[id] = s;
        }
        if (s.required < 1) s.required = 1;
        return s;
    }

    /// <summary>
    /// Goes through GetOrCreate, so even this read can add a state for an id not seen before.
    /// </summary>
    public (int progress, int required, bool ignored, bool done, TaskStatus status) Snapshot(int id)
    {
        var s = GetOrCreate(id);
        return (s.progress, s.required, IsIgnored(id), s.IsDone, (TaskStatus)s.status);
    }

    /// <summary>
    /// Returns the current task only while it can be played: it has a state, is neither ignored nor
    /// done, is in the design and has its prerequisites completed. With a null db the two design
    /// checks are skipped. It leaves current unchanged; AutoAdvance does the replacing.
    /// </summary>
    public TaskID? Active(TaskDatabaseSO db)
    {
        if (current < 0) return null;
        var s = GetState(current);
        if (s is null || IsIgnored(current) || s.IsDone) return null;
        // a task the list no longer holds (an older save's) is not played: the next one is picked
        if (db is not null && db.GetDefinition((TaskID)current) is null) return null;
        if (db is not null && !db.ArePrerequisitesCompleted((TaskID)current, FillCompleted(_completedScratch ??= new()))) return null;
        return (TaskID)current;
    }

    // asked several times a second (the depth sample): the done set is refilled, not made anew
    HashSet<TaskID>? _completedScratch;

    /// <summary>
    /// Goes by IsDone alone and does not look at ignoreList, so skipping a task does not by itself
    /// open the tasks that need it.
    /// </summary>
    HashSet<TaskID> FillCompleted(HashSet<TaskID> set)
    {
        set.Clear();
        foreach (var (id, s) in states) if (s is not null && s.IsDone) set.Add((TaskID)id);
        return set;
    }

    /// <summary>
    /// Runs lazily: the completed set is taken when enumeration starts and later changes to it are
    /// not seen. It uses a set of its own, because a call to Active during the enumeration refills
    /// the scratch set.
    /// </summary>
    public IEnumerable<TaskDefinition> OrderedPlayable(TaskDatabaseSO db)
    {
        if (db is null) yield break;
        var completed = GetCompletedSet();
        foreach (var t in db.GetOrderedTasks())
        {
            if (completed.Contains(t.id) || IsIgnored((int)t.id)) continue;
            if (!db.ArePrerequisitesCompleted(t.id, completed)) continue;
            yield return t;
        }
    }

    /// <summary>
    /// States are created and adjusted first, then the ignore list, then the current task, because
    /// the choice depends on both.
    /// </summary>
    public void Reconcile(TaskDatabaseSO db, bool syncDesignIgnore, bool replaceIgnore, bool autoPick)
    {
        if (db is null) return;
        foreach (var def in db.tasks ?? new())
        {
            if (def is null) continue;
            var s = GetOrCreate((int)def.id);
            int r = TaskDefinition.Required(def);
            s.required = r;
            // Progress is only ever lowered here: 5 saved against a requirement now set to 3
            // becomes 3, while 2 stays 2.
            if (s.progress > r) s.progress = r;
            states[(int)def.id] = s;
        }
        if (syncDesignIgnore) ApplyDesignIgnoreFromDb(db, replaceIgnore);
        if (autoPick) ChooseCurrentIfInvalid(db);
        Log("Reconcile done (DB read-only)");
    }

    public void ApplyDesignIgnoreFromDb(TaskDatabaseSO db, bool replaceIgnore)
    {
        var collected = (db.tasks ?? new()).Where(t => t is not null && db.IsIgnored(t.id)).Select(t => (int)t.id).ToList();
        // With a saved list of 3, 7 and a design list of 7, 9, replacing gives 7, 9 and merging
        // gives 3, 7, 9, which keeps the player's own skips.
        var next = replaceIgnore ? collected : ignoreList.Concat(collected).ToList();
        ignoreList = next.Distinct().ToList();
        if (current >= 0 && ignoreList.Contains(current)) AutoAdvance(db);
    }

    public void ChooseCurrentIfInvalid(TaskDatabaseSO db) => AutoAdvance(db);

    /// <summary>
    /// Keeps a current task that is still active, so it can be called after any change. Otherwise
    /// it takes the first playable task, or sets -1 when none is left.
    /// </summary>
    public void AutoAdvance(TaskDatabaseSO db)
    {
        if (Active(db).HasValue) return;
        var next = OrderedPlayable(db).FirstOrDefault();
        if (next is not null) SetCurrent(db, next.id, true);
        else current = -1;
    }

    /// <summary>
    /// Refuses ignored tasks but does not check prerequisites or completion; Active applies those
    /// when the task is used. asStart lifts only a Locked task, so switching back to one in
    /// progress keeps its status.
    /// </summary>
    public void SetCurrent(TaskDatabaseSO db, TaskID id, bool asStart)
    {
        if (IsIgnored((int)id)) return;
        var s = GetOrCreate((int)id);
        current = (int)id;
        if (asStart && s.status == (int)TaskStatus.Locked)
        {
            s.status = (int)TaskStatus.Available;
            states[(int)id] = s;
            Log($"Start {id}");
        }
    }

    /// <summary>
    /// Accepts progress for the active task alone. The result is true only when the stored progress
    /// number changed, not merely when the call was accepted.
    /// </summary>
    public bool AddProgress(TaskDatabaseSO db, TaskID id, int delta)
    {
        var active = Active(db);
        if (!active.HasValue || active.Value != id)
        {
            Log($"AddProgress ignored: {id} is not current (current={(active.HasValue ? active.Value.ToString() : "none")})");
            return false;
        }
        if (IsIgnored((int)id) || (db is not null && !db.ArePrerequisitesCompleted(id, GetCompletedSet()))) return false;
        var def = db?.GetDefinition(id);
        var s = GetOrCreate((int)id);
        s.required = TaskDefinition.Required(def);
        if (s.status is (int)TaskStatus.Locked or (int)TaskStatus.Available) s.status = (int)TaskStatus.InProgress;
        int old = s.progress;
        // A Count task moves by at least 1 and stops at the requirement: 4 of 6 plus 5 gives 6,
        // and a delta of 0 still adds 1. Any other task, or one without a definition, is filled in
        // one step.
        int next = def is null || def.progressType == TaskProgressType.Count
            ? Math.Clamp(old + Math.Max(1, delta), 0, s.required)
            : s.required;
        s.progress = next;
        states[(int)id] = s;
        if (next == old) return false;
        Log($"Update {id}: {old}->{next}/{s.required}");
        if (next >= s.required && s.status != (int)TaskStatus.Completed)
        {
            s.status = (int)TaskStatus.Completed;
            Log($"Complete {id}");
            AutoAdvance(db!);
        }
        return true;
    }

    /// <summary>
    /// The active task gets the first chance. If it does not match, the first playable match
    /// becomes current in its place, which AddProgress requires; the displaced task keeps its
    /// progress.
    /// </summary>
    public bool Report(TaskDatabaseSO db, TaskType type, int amount, string? meta)
    {
        var active = Active(db);
        if (active.HasValue)
        {
            var def = db.GetDefinition(active.Value);
            if (def is not null && def.type == type && MetaMatches(def, meta)) return AddProgress(db, active.Value, amount);
        }
        foreach (var t in OrderedPlayable(db))
        {
            if (t.type != type || !MetaMatches(t, meta)) continue;
            SetCurrent(db, t.id, true);
            return AddProgress(db, t.id, amount);
        }
        Log($"Report ignored: no playable matches (type={type}, meta={meta})");
        return false;
    }

    /// <summary>
    /// An empty reported meta matches any task of the type, but an empty meta in the design is no
    /// wildcard: a report with "x" does not match it. Case matters.
    /// </summary>
    static bool MetaMatches(TaskDefinition def, string? meta)
        => string.IsNullOrEmpty(meta) || string.Equals(def.meta ?? "", meta, StringComparison.Ordinal);

    /// <summary>
    /// Completes a task whether or not it is current or its prerequisites are met; only an ignored
    /// task is refused. The current task stays if it is still active afterwards.
    /// </summary>
    public void Complete(TaskDatabaseSO db, TaskID id)
    {
        if (IsIgnored((int)id)) return;
        var s = GetOrCreate((int)id);
        int r = TaskDefinition.Required(db?.GetDefinition(id));
        s.progress = r;
        s.required = r;
        s.status = (int)TaskStatus.Completed;
        states[(int)id] = s;
        Log($"Complete {id} (force)");
        AutoAdvance(db!);
    }

    /// <summary>
    /// The check before adding keeps the id from being entered twice, since Remove takes out just
    /// one entry. Skipping the current task makes AutoAdvance replace it, while unskipping leaves
    /// an active current task in place.
    /// </summary>
    public void Skip(TaskDatabaseSO db, TaskID id, bool on)
    {
        if (on) { if (!ignoreList.Contains((int)id)) ignoreList.Add((int)id); }
        else ignoreList.Remove((int)id);
        Log($"{(on ? "Skip" : "Unskip")} {id}");
        AutoAdvance(db);
    }
}
