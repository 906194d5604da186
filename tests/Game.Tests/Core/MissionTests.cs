/*
 * Exercises the mission list from its task table to the save file. The tests build small task
 * tables in memory and hand them to a MissionContainer, which orders the tasks, keeps a state per
 * task id and picks the current one. Reconcile comes before progress calls, because it fits the
 * stored states to the table and chooses the current task. AddProgress, Report, Skip and Complete
 * then change states and move the current task on. The last test drives the same logic through
 * SaveManager and checks that progress reaches the mission file.
 */
namespace TunnelRun.Game.Tests.Core;

public class MissionTests
{
    /// <summary>
    /// An order of -1 gives the task no fixed place, so its prerequisites decide where it lands.
    /// With no prerequisites passed, the list is empty rather than null.
    /// </summary>
    static TaskDefinition T(TaskID id, TaskType type = TaskType.Interact, int order = -1, int required = 0, TaskProgressType pt = TaskProgressType.None, string? meta = null, params TaskID[] pre)
        => new() { id = id, type = type, displayOrder = order, requiredAmount = required, progressType = pt, meta = meta, prerequisites = pre.ToList(), title = "mission_" + id };

    static TaskDatabaseSO Db(params TaskDefinition[] tasks) => new() { tasks = tasks.ToList() };

    [Fact]
    public void Display_order_fixed_first_then_prerequisites_then_cycle_by_id()
    {
        var db = Db(
            T(TaskID.Dig10Meters, order: -1, pre: TaskID.Dig5Meters),
            T(TaskID.OpenCoffin, order: -1, pre: TaskID.KnockCellDoor),      // cycle with KnockCellDoor
            T(TaskID.Dig5Meters, order: -1),
            T(TaskID.KnockCellDoor, order: -1, pre: TaskID.OpenCoffin),
            T(TaskID.TakeChair, order: 1),
            T(TaskID.RollUpCarpet, order: 1),                                 // equal order keeps table order
            T(TaskID.StartDigging, order: 0, pre: TaskID.Dig5Meters));        // placed by order even with later prerequisites
        // Order 0 and the two order 1 tasks lead, and TakeChair stays before RollUpCarpet although
        // its id is higher (1 against 0). Dig5Meters must precede Dig10Meters, which needs it. The
        // two tasks of the cycle can't be sorted by prerequisite, so they come last, by id and not
        // by table position.
        Assert.Equal(new[] { TaskID.StartDigging, TaskID.TakeChair, TaskID.RollUpCarpet, TaskID.Dig5Meters, TaskID.Dig10Meters, TaskID.KnockCellDoor, TaskID.OpenCoffin },
            db.GetOrderedTasks().Select(t => t.id));

        var m = new MissionContainer();
        m.Reconcile(db, false, false, true);
        Assert.Equal(TaskID.TakeChair, m.Active(db)); // StartDigging waits for Dig5Meters
        Assert.DoesNotContain(m.OrderedPlayable(db), t => t.id is TaskID.KnockCellDoor or TaskID.OpenCoffin);
        // Complete works even on a task that is not playable. Finishing one side of the cycle
        // meets the other's prerequisite, which makes KnockCellDoor playable.
        m.Complete(db, TaskID.OpenCoffin);
        Assert.Contains(m.OrderedPlayable(db), t => t.id == TaskID.KnockCellDoor);
    }

    [Fact]
    public void Reconcile_with_added_and_removed_tasks()
    {
        // States are keyed by the task's numeric id, and each state repeats that id. This save is
        // seeded by hand with one removed task, one task whose target shrank and one with a
        // required amount of 0.
        var m = new MissionContainer();
        m.states[(int)TaskID.Dig15MetersNorth] = new MissionState { id = 28, status = 2, progress = 3, required = 15 }; // no longer designed
        m.states[(int)TaskID.Dig5Meters] = new MissionState { id = 22, status = 2, progress = 9, required = 9 };   // target lowered to 5
        m.states[(int)TaskID.TakeChair] = new MissionState { id = 1, status = 1, progress = 0, required = 0 };
        m.ignoreList.Add((int)TaskID.TakeChair);
        var db = Db(T(TaskID.RollUpCarpet, order: 0), T(TaskID.TakeChair, order: 1), T(TaskID.Dig5Meters, TaskType.Dig, 2, 5, TaskProgressType.Count));
        db.listMissionIgnore.Add(TaskID.RollUpCarpet);

        // With true, false the table's ignored tasks are added to the player's own skips, which
        // stay first in the list.
        m.Reconcile(db, true, false, true);
        Assert.Equal(new[] { (int)TaskID.TakeChair, (int)TaskID.RollUpCarpet }, m.ignoreList);
        // The removed task's state is kept untouched, while the progress of 9 is cut to the new
        // target of 5 and the required amount of 0 becomes 1. RollUpCarpet had no state, so it
        // gets one, locked because it is ignored.
        Assert.Equal((3, 15), (m.states[28].progress, m.states[28].required));
        Assert.Equal((5, 5), (m.states[22].progress, m.states[22].required));
        Assert.Equal(1, m.states[1].required);
        Assert.Equal(TaskStatus.Locked, (TaskStatus)m.states[0].status);
        Assert.Null(m.Active(db)); // Dig5Meters reached its target when clamped: done
        // The two remaining tasks are both ignored, so nothing is playable and the current id
        // becomes -1.
        Assert.Equal(-1, m.current);

        m.Reconcile(db, true, true, true);
        Assert.Equal(new[] { (int)TaskID.RollUpCarpet }, m.ignoreList); // replace drops player skips
        Assert.Equal(TaskID.TakeChair, m.Active(db));
        Assert.Equal(TaskStatus.Available, (TaskStatus)m.states[1].status);

        // An older save's current task the list no longer holds: the list's first playable one takes over.
        var old = new MissionContainer { current = (int)TaskID.RollUpCarpet };
        old.states[0] = new MissionState { id = 0, status = 1, progress = 0, required = 1 };
        var shipped = Db(T(TaskID.TradeBetterShovel, TaskType.Trade, 0), T(TaskID.Dig5Meters, TaskType.Dig, 1, 5, TaskProgressType.Count));
        old.Reconcile(shipped, true, true, true);
        Assert.Equal(TaskID.TradeBetterShovel, old.Active(shipped));
        // The trade task has no required amount, so a single step completes it and the next task
        // in order becomes current.
        Assert.True(old.AddProgress(shipped, TaskID.TradeBetterShovel, 1));
        Assert.Equal(TaskID.Dig5Meters, old.Active(shipped));
    }

    [Fact]
    public void Progress_report_and_skip()
    {
        var db = Db(
            T(TaskID.RollUpCarpet, TaskType.Interact, 0, meta: "rug"),
            T(TaskID.Dig5Meters, TaskType.Dig, 1, 3, TaskProgressType.Count),
            T(TaskID.SellItemToGuard, TaskType.Trade, 2),
            T(TaskID.Dig10Meters, TaskType.Dig, 3, 2, TaskProgressType.Count, pre: TaskID.Dig5Meters));
        var m = new MissionContainer();
        m.Reconcile(db, true, true, true);
        Assert.Equal(TaskID.RollUpCarpet, m.Active(db));

        // AddProgress touches only the current task, whereas Report may change which task is
        // current, provided a playable one matches the type and, where the task has one, the tag.
        Assert.False(m.AddProgress(db, TaskID.Dig5Meters, 1));             // not current
        Assert.False(m.Report(db, TaskType.Interact, 1, "bench"));         // wrong tag
        Assert.True(m.Report(db, TaskType.Dig, 0, null));                   // switches to the first playable Dig task, delta 0 adds 1
        Assert.Equal(TaskID.Dig5Meters, m.Active(db));
        Assert.Equal((1, 3, TaskStatus.InProgress), (m.states[22].progress, m.states[22].required, (TaskStatus)m.states[22].status));
        // Progress goes from 1 to 2 here, since a negative amount counts as 1, and the next call's
        // 50 is cut to the target of 3.
        Assert.True(m.AddProgress(db, TaskID.Dig5Meters, -4));              // negative adds 1
        Assert.True(m.AddProgress(db, TaskID.Dig5Meters, 50));              // clamped to the target, completes
        Assert.Equal((3, TaskStatus.Completed), (m.states[22].progress, (TaskStatus)m.states[22].status));
        Assert.False(m.AddProgress(db, TaskID.Dig5Meters, 1));              // done: no longer active
        // RollUpCarpet was passed over by the Dig report but never finished, so the advance goes
        // back to it instead of on to the next row.
        Assert.Equal(TaskID.RollUpCarpet, m.Active(db));                    // auto-advance in display order

        Assert.True(m.Report(db, TaskType.Interact, 9, "rug"));             // None task completes at once
        Assert.Equal(TaskID.SellItemToGuard, m.Active(db));
        // Skipping the current task moves on at once. Dig10Meters is open to follow because its
        // prerequisite, Dig5Meters, is complete.
        m.Skip(db, TaskID.SellItemToGuard, true);
        Assert.Equal(TaskID.Dig10Meters, m.Active(db));
        m.Skip(db, TaskID.SellItemToGuard, false);
        Assert.Equal(TaskID.Dig10Meters, m.Active(db));                     // unskip keeps a valid current
        Assert.False(m.AddProgress(db, TaskID.SellItemToGuard, 1));

        m.Complete(db, TaskID.Dig10Meters);
        // The unskipped task was only waiting: once Dig10Meters is done, it is the one playable
        // task left.
        Assert.Equal(TaskID.SellItemToGuard, m.Active(db));
        m.Skip(db, TaskID.SellItemToGuard, true);
        Assert.Null(m.Active(db));
        Assert.Equal(-1, m.current);
        Assert.False(m.Report(db, TaskType.Trade, 1, null));

        // A skipped task is ignored but not done, so skipping can't pass for completion.
        var snap = m.Snapshot((int)TaskID.SellItemToGuard);
        Assert.True(snap.ignored);
        Assert.False(snap.done);
    }

    [Fact]
    public void Save_manager_forwards_saves_and_formats_descriptions()
    {
        using var f = new GameFixture();
        var db = Db(T(TaskID.Dig5Meters, TaskType.Dig, 0, 5, TaskProgressType.Count), T(TaskID.TakeChair, order: 1));
        // An empty title makes the description key fall back to the task id's name, TakeChair.
        db.tasks[1].title = "";
        var (save, _) = f.CreateManagers(withData: false, db: db);
        Assert.Equal(TaskID.Dig5Meters, save.ActiveTask());
        Assert.True(save.AddProgress(TaskID.Dig5Meters, 2));
        // The file is read straight after the call, so progress must be saved without a separate
        // save step. The match includes the space after the colon and so depends on the file's
        // JSON layout.
        Assert.Contains("\"progress\": 2", f.ReadMapFile("Missions.es3"));
        var (key, args) = save.GetDescriptionFormatted(TaskID.Dig5Meters);
        Assert.Equal("mission_Dig5Meters", key);
        // A counted task passes its progress and target, in that order, as format arguments; a
        // task without counting passes none.
        Assert.Equal(new object[] { 2, 5 }, args);
        Assert.Equal(("TakeChair", 0), (save.GetDescriptionFormatted(TaskID.TakeChair).key, save.GetDescriptionFormatted(TaskID.TakeChair).args.Length));
        Assert.Equal(2, save.GetCurrentMissionState()!.progress);

        // A saved state with required 0 is treated as needing 1.
        f.WriteMapFile("Missions.es3", """{"states":{"1":{"id":1,"status":1,"progress":0,"required":0}},"current":1,"ignoreList":[22]}""");
        // The file was rewritten behind the manager's back, so it has to be loaded again before
        // the state is read.
        save.LoadMissions();
        Assert.Equal(1, save.Missions.Snapshot(1).required);
    }
}
