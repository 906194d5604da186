/*
 * Holds the live objects and components and drives them through awake, enable, start, per-frame
 * steps, disable and destroy. A host calls Update, draws, then calls EndFrame; Tick does both
 * without drawing. Objects, components and transforms report changes through the On... methods,
 * which run the callbacks at once or collect them while a Batch scope is open. Queued destroys and
 * the clean-up of the lists wait for EndFrame, so the step lists do not shrink while Update walks
 * them. Exceptions from component callbacks are logged, and the frame goes on.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// All engine state of one run: objects, lifecycle lists, clocks, routines and scenes.
/// One world is current at a time; tests make a fresh one with <see cref="Reset"/>.
/// </summary>
public sealed class World
{
    static World? s_current;
    /// <summary>
    /// Shared by all worlds and not set back by Reset, so numbers keep rising from one world to the
    /// next.
    /// </summary>
    static long s_seq;
    static readonly object s_resetLock = new();

    public static World Current => s_current ??= new World();

    /// <summary>Throws away every object and clock and starts a new world (for tests and hosts).</summary>
    public static World Reset()
    {
        lock (s_resetLock)
        {
            var old = s_current;
            // The new world is in place before any reset handler runs, so a handler that reads
            // Current gets the new one. The old world's own hooks run first, then the static
            // WorldReset.
            s_current = new World();
            old?.Hooks.RaiseReset();
            Application.ResetForTests();
            WorldReset?.Invoke();
            return s_current;
        }
    }

    /// <summary>Subsystems with static state (event bus, pools, tweens, prefs) clear themselves here.</summary>
    public static event Action? WorldReset;

    internal static long NextSequence() => Interlocked.Increment(ref s_seq);

    internal readonly TimeState TimeState = new();
    internal readonly RoutineScheduler Routines;
    internal readonly InvokeScheduler Invokes;
    internal readonly List<object> DelayedEntries = new();
    public readonly FrameHooks Hooks = new();
    internal readonly MainThreadQueue MainQueue = new();
    public readonly SceneManagerState Scenes;

    readonly List<GameObject> _objects = new(1024);           // attached, in creation order
    readonly List<Component> _components = new(2048);         // registered, in creation order
    readonly List<Component> _updaters = new(1024);           // sorted by (order, seq)
    readonly List<Component> _lateUpdaters = new(256);
    readonly List<Component> _fixedUpdaters = new(256);
    /// <summary>
    /// New components with per-frame steps wait here until the next MergePendingUpdaters, so the
    /// sorted lists do not grow while a frame walks them by index.
    /// </summary>
    readonly List<Component> _pendingUpdaters = new(64);
    readonly List<Component> _startQueue = new(256);
    /// <summary>
    /// An entry with a due time of negative infinity is ready at the next ProcessDestroyQueue.
    /// </summary>
    readonly List<(EngineObject obj, double due)> _destroyQueue = new(64);
    /// <summary>
    /// Counts open Detached scopes; a count rather than a flag lets scopes nest.
    /// </summary>
    int _detachedDepth;
    int _batchDepth;
    readonly List<Component> _batchAwake = new(256);
    /// <summary>
    /// Set by DestroyNow and cleared by Compact: destroyed entries stay in the lists until
    /// EndFrame.
    /// </summary>
    bool _needsCompact;
    /// <summary>
    /// The thread that constructs the world counts as its main thread, so the first use of Current
    /// or the call to Reset decides it.
    /// </summary>
    readonly Thread _mainThread = Thread.CurrentThread;

    World()
    {
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManagerState(this);
    }

    public bool IsMainThread => Thread.CurrentThread == _mainThread;
    public int ObjectCount => _objects.Count;
    public int ComponentCount => _components.Count;
    public int RoutineCount => Routines.Count;

    // ---------------------------------------------------------------- creation

    /// <summary>Objects created inside the scope stay detached (templates): no steps run for them.</summary>
    public IDisposable Detached() { _detachedDepth++; return new Scope(() => _detachedDepth--); }

    /// <summary>Defers creation steps inside the scope until it ends, then runs them in execution order.</summary>
    public IDisposable Batch() { _batchDepth++; return new Scope(EndBatch); }

    sealed class Scope(Action onEnd) : IDisposable
    {
        bool _done;
        /// <summary>
        /// Ending a scope twice would lower the depth counter twice, so later calls do nothing.
        /// </summary>
        public void Dispose() { if (!_done) { _done = true; onEnd(); } }
    }

    internal void OnObjectCreated(GameObject go)
    {
        // A detached object gets no scene and no registration; AttachHierarchy supplies both
        // later.
        if (_detachedDepth > 0) return;
        go._scene = Scenes.ActiveSceneForNewObjects;
        go._scene.AddRoot(go);
        RegisterObject(go);
    }

    internal bool IsRegistered(GameObject go) => go._registeredIn == this;

    void RegisterObject(GameObject go)
    {
        go._registeredIn = this;
        _objects.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (!IsRegistered(go)) return; // a template's component: registered when the template is instantiated
        RegisterComponent(c);
        // A component on an inactive object is registered but not awoken; OnHierarchyActiveChanged
        // does that when the object is first shown.
        if (!go.activeInHierarchy) return;
        if (_batchDepth > 0) { _batchAwake.Add(c); return; }
        AwakeAndEnable(c);
    }

    void RegisterComponent(Component c)
    {
        // The stage marks the component as listed, so AttachRecursive skips it and it is not added
        // twice.
        c.Advance(ComponentStage.Registered);
        _components.Add(c);
        if (c._info.HasUpdate || c._info.HasLateUpdate || c._info.HasFixedUpdate) _pendingUpdaters.Add(c);
    }

    /// <summary>
    /// Can be called repeatedly: awake runs once in a component's life, and enable runs when the
    /// component is not already in the enabled state. That is why duplicate entries in a batch do
    /// no harm.
    /// </summary>
    void AwakeAndEnable(Component c)
    {
        if (c._destroyed) return;
        if (!c.Reached(ComponentStage.Awoken))
        {
            // The stage moves on before the call, so an awake that throws or causes a nested
            // activation is not run a second time.
            c.Advance(ComponentStage.Awoken);
            try { c.CallAwake(); } catch (Exception e) { Debug.LogException(e); }
        }
        // Checked again because awake may have destroyed, disabled or hidden the component. A
        // disabled component on an active object therefore gets awake but not enable.
        if (c._destroyed || !c.enabled || !c.gameObject.activeInHierarchy || c._enabledState) return;
        c._enabledState = true;
        try { c.CallOnEnable(); } catch (Exception e) { Debug.LogException(e); }
        QueueStart(c);
    }

    void QueueStart(Component c)
    {
        // One start per life, and one place in the queue at a time.
        if (c.Reached(ComponentStage.Started) || c._startQueued) return;
        c._startQueued = true;
        _startQueue.Add(c);
    }

    void EndBatch()
    {
        // The outermost scope alone flushes; inner scopes just lower the count.
        if (--_batchDepth > 0) return;
        // The list is copied and emptied before callbacks run, so an awake that opens its own
        // batch begins with an empty list.
        var list = _batchAwake.ToArray();
        _batchAwake.Clear();
        Array.Sort(list, CompareOrder);
        foreach (var c in list) AwakeAndEnable(c);
    }

    /// <summary>
    /// Lower order first, then lower sequence number: orders 5, -1, 5 with sequences 1, 2, 3 run as
    /// 2, 1, 3. The second key matters because List.Sort and Array.Sort do not keep equal items in
    /// place.
    /// </summary>
    static int CompareOrder(Component a, Component b)
    {
        int o = a._info.Order.CompareTo(b._info.Order);
        return o != 0 ? o : a._seq.CompareTo(b._seq);
    }

    /// <summary>Registers a detached hierarchy (an instantiated template) and runs its creation steps.</summary>
    internal void AttachHierarchy(GameObject root, Scene? scene)
    {
        // Scenes list root objects alone, so a hierarchy that already has a parent ignores the
        // scene argument.
        if (root.transform.parent is null)
        {
            root._scene = scene ?? Scenes.ActiveSceneForNewObjects;
            root._scene.AddRoot(root);
        }
        // The batch lets the whole hierarchy be registered before any awake runs, so an awake can
        // look up components on siblings and children.
        using (Batch())
        {
            AttachRecursive(root);
        }
    }

    void AttachRecursive(GameObject go)
    {
        if (!IsRegistered(go)) RegisterObject(go);
        foreach (var c in go._components)
        {
            // Skips components registered earlier, which lets a partly live hierarchy be walked
            // again.
            if (c.Reached(ComponentStage.Registered)) continue;
            RegisterComponent(c);
            // Adds to the batch list directly, so a Batch scope must be open; AttachHierarchy
            // opens it.
            if (go.activeInHierarchy) _batchAwake.Add(c);
        }
        foreach (var child in go.transform._children) AttachRecursive(child.gameObject);
    }

    // ---------------------------------------------------------------- activation

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (!IsRegistered(go)) return;
        if (nowActive)
        {
            var list = RentComponents();
            try
            {
                // Collects the whole subtree before the first callback, since an awake or enable
                // may change components or children.
                CollectActivated(go, list);
                // AddRange copies the entries, so the rented list can go back to its pool in the
                // finally block.
                if (_batchDepth > 0) { _batchAwake.AddRange(list); return; }
                foreach (var c in list) AwakeAndEnable(c);
            }
            finally { ReturnComponents(list); }
        }
        else DeactivateRecursive(go);
    }

    // Objects are shown and hidden at every change of a person's state: the snapshots of what they hold are reused.
    // A callback may show or hide other objects meanwhile, so each walk has a list of its own.
    readonly Stack<List<Component>> _spareComponents = new();
    readonly Stack<List<Transform>> _spareChildren = new();

    List<Component> RentComponents() => _spareComponents.TryPop(out var l) ? l : new List<Component>(16);
    List<Transform> RentChildren() => _spareChildren.TryPop(out var l) ? l : new List<Transform>(8);

    void ReturnComponents(List<Component> l)
    {
        l.Clear();
        // At most 32 spare lists are kept; further ones are left to the garbage collector.
        if (_spareComponents.Count < 32) _spareComponents.Push(l);
    }

    void ReturnChildren(List<Transform> l)
    {
        l.Clear();
        if (_spareChildren.Count < 32) _spareChildren.Push(l);
    }

    static void CollectActivated(GameObject go, List<Component> list)
    {
        // The caller vouches for the first object being active; below it, a child switched off by
        // itself hides its whole branch.
        list.AddRange(go._components);
        foreach (var child in go.transform._children)
            if (child.gameObject._activeSelf) CollectActivated(child.gameObject, list);
    }

    void DeactivateRecursive(GameObject go)
    {
        // snapshots: a component's OnDisable may add, remove or reparent
        var components = RentComponents();
        try
        {
            components.AddRange(go._components);
            foreach (var c in components) DisableComponent(c);
        }
        finally { ReturnComponents(components); }
        var children = RentChildren();
        try
        {
            children.AddRange(go.transform._children);
            // Children come after the object's own components. A child switched off by itself was
            // inactive already, so its branch is skipped.
            foreach (var child in children)
                if (child.gameObject._activeSelf) DeactivateRecursive(child.gameObject);
        }
        finally { ReturnChildren(children); }
    }

    void DisableComponent(Component c)
    {
        if (!c._enabledState) return;
        // Cleared before the callback, so an OnDisable that hides the object again does not run
        // twice. Routines stop before OnDisable is called.
        c._enabledState = false;
        Routines.StopAll(c);
        try { c.CallOnDisable(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Templates and destroyed components change their flag without any callback.
        if (!c.IsAttached || !IsRegistered(c.gameObject) || c._destroyed) return;
        if (c.enabled)
        {
            // Enabling under an inactive object has no effect yet; showing the object later picks
            // the component up.
            if (!c.gameObject.activeInHierarchy) return;
            if (_batchDepth > 0) { _batchAwake.Add(c); return; }
            AwakeAndEnable(c);
        }
        else DisableComponent(c);
    }

    /// <summary>
    /// Called by Transform.SetParent once the links have changed, with the root and active states
    /// from before the change.
    /// </summary>
    internal void OnParentChanged(GameObject go, bool wasRoot, bool wasActive)
    {
        bool isRoot = go.transform.parent is null;
        // Only roots sit in a scene's list, so a new child leaves the list and drops its own scene
        // reference.
        if (wasRoot && !isRoot) { go._scene?.RemoveRoot(go); go._scene = null; }
        if (!wasRoot && isRoot && IsRegistered(go))
        {
            go._scene = Scenes.ActiveSceneForNewObjects;
            go._scene.AddRoot(go);
        }
        // A template parented under a live object becomes live.
        if (!IsRegistered(go) && _detachedDepth == 0 && go.scene is not null) { AttachHierarchy(go, null); return; }
        bool nowActive = go.activeInHierarchy;
        if (wasActive != nowActive) OnHierarchyActiveChanged(go, nowActive);
    }

    /// <summary>
    /// An object without a scene gives -1.
    /// </summary>
    internal int RootIndex(GameObject go) => go._scene?.Roots.IndexOf(go) ?? -1;
    internal void SetRootIndex(GameObject go, int index) => go._scene?.SetRootIndex(go, index);

    // ---------------------------------------------------------------- destroy

    internal void QueueDestroy(EngineObject? obj, float delay)
    {
        // A second immediate request is dropped. A delayed request does not set the flag, so an
        // immediate one can still overtake it; the delayed entry then finds the object destroyed
        // and does nothing.
        if (obj is null || obj._destroyed || (obj._destroyQueued && delay <= 0f)) return;
        if (obj is Transform) throw new InvalidOperationException("destroy the game object, not its transform");
        if (delay <= 0f) obj._destroyQueued = true;
        // Delays count in scaled game time: a delay of 2 requested at Time 10 is due at 12, and
        // later in real time if TimeScale is below 1.
        _destroyQueue.Add((obj, delay <= 0f ? double.NegativeInfinity : TimeState.Time + delay));
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Component c: DestroyComponent(c, true); break;
            case Transform: throw new InvalidOperationException("destroy the game object, not its transform");
            // Other engine objects have no lifecycle here; they are marked and disposed if they
            // can be.
            default: obj._destroyed = true; (obj as IDisposable)?.Dispose(); break;
        }
        _needsCompact = true;
    }

    void DestroyObject(GameObject go)
    {
        if (go._destroyed) return;
        // Disable steps for the whole subtree first, then destroy steps.
        if (go.activeInHierarchy) DeactivateRecursive(go);
        DestroySubtree(go);
        // Unlinking comes last, so destroy callbacks can still reach the parent.
        var parent = go.transform.parent;
        if (parent is not null) parent._children.Remove(go.transform);
        else go._scene?.RemoveRoot(go);
    }

    void DestroySubtree(GameObject go)
    {
        // Children are destroyed before their parent's components. Both loops walk copies because
        // callbacks may change the lists.
        foreach (var child in go.transform._children.ToArray()) DestroySubtree(child.gameObject);
        // Passing false leaves each component in its object's list, as the whole object goes.
        foreach (var c in go._components.ToArray()) DestroyComponent(c, false);
        go._destroyed = true;
        go.transform._destroyed = true;
    }

    void DestroyComponent(Component c, bool remove)
    {
        if (c._destroyed) return;
        DisableComponent(c);
        // Needed although DisableComponent also stops routines: that method returns early for a
        // component not enabled, and an OnDisable may have started new ones.
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        // A component that was never awoken gets no destroy callback.
        if (c.Reached(ComponentStage.Awoken))
        {
            try { c.CallOnDestroy(); } catch (Exception e) { Debug.LogException(e); }
        }
        c._destroyed = true;
        if (remove) c.gameObject._components.Remove(c);
    }

    internal void MarkPersistent(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go._destroyed) return;
        // The whole hierarchy moves, since only its root belongs to a scene: marking a child keeps
        // its root and siblings too.
        var root = go.transform.root.gameObject;
        if (root._scene is null || root._scene == Scenes.Persistent) return;
        root._scene.RemoveRoot(root);
        root._scene = Scenes.Persistent;
        Scenes.Persistent.AddRoot(root);
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs the logic half of one frame: clocks, queued actions, fixed steps, starts, per-frame steps, routines.</summary>
    public void Update(float realDelta)
    {
        var ts = TimeState;
        // A negative or NaN time step counts as zero, so the clocks do not run backwards or turn
        // into NaN.
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        ts.FrameCount++;
        ts.RealTime += realDelta;
        ts.UnscaledDelta = realDelta;
        ts.UnscaledTime += realDelta;
        // The clamp affects game time alone; the unscaled clocks take the full step. With MaxDelta
        // 0.1 and TimeScale 0.5, a frame of 0.4 s gives Delta 0.05.
        float clamped = MathF.Min(realDelta, ts.MaxDelta);
        ts.Delta = clamped * ts.TimeScale;
        ts.Time += ts.Delta;

        // Posted actions run after the clocks move but before input and the hooks, so this frame's
        // steps see their effects.
        MainQueue.Pump();
        Input.Poll();
        Hooks.RaiseBeginFrame();
        // A component registered after this point in the frame gets its first per-frame step in
        // the next frame, even if its start runs in this one.
        MergePendingUpdaters();

        // Fixed steps at 50 Hz of game time.
        ts.FixedAccumulator += ts.Delta;
        int steps = 0;
        // With FixedDelta 0.02 and 0.05 accumulated, two steps run and 0.01 carries over to the
        // next frame.
        while (ts.FixedAccumulator >= ts.FixedDelta && steps < 16)
        {
            ts.FixedAccumulator -= ts.FixedDelta;
            ts.FixedTime += ts.FixedDelta;
            steps++;
            ts.InFixedStep = true;
            try
            {
                // Starts run before each fixed step, so a component enabled by the previous step
                // can take part in this one.
                RunStarts();
                for (int i = 0; i < _fixedUpdaters.Count; i++)
                {
                    var c = _fixedUpdaters[i];
                    if (c.Reached(ComponentStage.Started) && c.isActiveAndEnabled)
                    {
                        try { c.CallFixedUpdate(); } catch (Exception e) { Debug.LogException(e); }
                    }
                }
                Hooks.RaiseFixedStep(ts.FixedDelta);
                Routines.Tick(WaitKind.FixedStep);
            }
            finally { ts.InFixedStep = false; }
        }
        // Reaching 16 steps drops the remaining time, so a slow frame does not pass its backlog on
        // to the next.
        if (steps == 16) ts.FixedAccumulator = 0;

        // Catches components queued since the last fixed step, or all waiting ones when no fixed
        // step ran.
        RunStarts();
        Hooks.RaiseBeforeUpdate();
        for (int i = 0; i < _updaters.Count; i++)
        {
            var c = _updaters[i];
            // Checked for each component at its turn, because an earlier one may have disabled or
            // destroyed it during this walk.
            if (c.Reached(ComponentStage.Started) && c.isActiveAndEnabled)
            {
                try { c.CallUpdate(); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        // Timed calls, routines and delayed calls run after every Update step and before the late
        // steps, so late steps see what they changed.
        Invokes.Tick();
        Routines.Tick(WaitKind.NextFrame);
        DelayedCalls.Tick(this);
        Hooks.RaiseAfterUpdate(ts.Delta);
        for (int i = 0; i < _lateUpdaters.Count; i++)
        {
            var c = _lateUpdaters[i];
            if (c.Reached(ComponentStage.Started) && c.isActiveAndEnabled)
            {
                try { c.CallLateUpdate(); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        Hooks.RaiseLateUpdate();
    }

    /// <summary>Runs the end of the frame after drawing: end-of-frame waits, queued destroys, clean-up.</summary>
    public void EndFrame()
    {
        // End-of-frame routines run before the destroy queue, so they can still use objects queued
        // for destruction in this frame.
        Routines.Tick(WaitKind.EndOfFrame);
        Hooks.RaiseEndOfFrame();
        ProcessDestroyQueue();
        Scenes.Tick();
        // Comes after the destroy queue and the scene step, so what they destroy leaves the lists
        // in this same call.
        if (_needsCompact) Compact();
        Routines.Compact();
    }

    /// <summary>One whole frame without drawing.</summary>
    public void Tick(float realDelta)
    {
        Update(realDelta);
        EndFrame();
    }

    void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // the batch's list is kept for the next pass (a start that runs this pass again takes a list of its own);
        // what these starts queue waits for the next pass
        var batch = _startBatch ?? new List<Component>(_startQueue.Count);
        // Null while a pass is using the list, which tells a nested pass to allocate its own.
        _startBatch = null;
        batch.AddRange(_startQueue);
        _startQueue.Clear();
        batch.Sort(CompareOrder);
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                // Cleared before the checks below, so a component skipped as inactive can be
                // queued again by its next enable.
                c._startQueued = false;
                if (c.Reached(ComponentStage.Started) || c._destroyed) continue;
                if (!c.isActiveAndEnabled) continue; // queued again on its next enable
                // Marked as started before the call, so a start that throws is not tried again.
                c.Advance(ComponentStage.Started);
                try { c.CallStart(); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            batch.Clear();
            _startBatch = batch;
        }
    }

    List<Component>? _startBatch = new(256);

    void MergePendingUpdaters()
    {
        if (_pendingUpdaters.Count == 0) return;
        foreach (var c in _pendingUpdaters)
        {
            // A component may be destroyed before its first merge; one with several kinds of step
            // goes into several lists.
            if (c._destroyed) continue;
            if (c._info.HasUpdate) InsertSorted(_updaters, c);
            if (c._info.HasLateUpdate) InsertSorted(_lateUpdaters, c);
            if (c._info.HasFixedUpdate) InsertSorted(_fixedUpdaters, c);
        }
        _pendingUpdaters.Clear();
    }

    /// <summary>
    /// Binary search for the first entry that sorts after c. Inserting order 0 with the highest
    /// sequence number into orders 0, 0, 5 ends with lo = 2, behind its equals.
    /// </summary>
    static void InsertSorted(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (CompareOrder(list[mid], c) <= 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, c);
    }

    void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        double now = TimeState.Time;
        var due = new List<EngineObject>();
        // Walks backwards so that RemoveAt does not shift entries still to be visited; the Reverse
        // below restores the order of the requests.
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            if (_destroyQueue[i].due <= now)
            {
                due.Add(_destroyQueue[i].obj);
                _destroyQueue.RemoveAt(i);
            }
        }
        due.Reverse();
        // Works from a separate list, so a destroy callback may queue more; those entries wait for
        // the next call.
        foreach (var o in due) DestroyNow(o);
    }

    void Compact()
    {
        _needsCompact = false;
        _objects.RemoveAll(static g => g._destroyed);
        _components.RemoveAll(static c => c._destroyed);
        _updaters.RemoveAll(static c => c._destroyed);
        _lateUpdaters.RemoveAll(static c => c._destroyed);
        _fixedUpdaters.RemoveAll(static c => c._destroyed);
    }

    // ---------------------------------------------------------------- application steps

    public void SendPause(bool paused)
    {
        Hooks.RaisePause(paused);
        // Walks a copy because a callback may add components. The enabled flag is not checked: a
        // disabled component on an active object is told as well.
        foreach (var c in _components.ToArray())
            if (c._info.HasPause && c.Reached(ComponentStage.Awoken) && !c._destroyed && c.gameObject.activeInHierarchy)
            {
                try { c.CallPause(paused); } catch (Exception e) { Debug.LogException(e); }
            }
    }

    public void SendFocus(bool focused)
    {
        Application.isFocused = focused;
        foreach (var c in _components.ToArray())
            if (c._info.HasFocus && c.Reached(ComponentStage.Awoken) && !c._destroyed && c.gameObject.activeInHierarchy)
            {
                try { c.CallFocus(focused); } catch (Exception e) { Debug.LogException(e); }
            }
    }

    /// <summary>Runs the quit steps: components first, then engine services (preference save).</summary>
    public void SendQuit()
    {
        // Repeated calls do nothing, and the flag is set before any handler runs, so handlers can
        // see that the application is quitting.
        if (Application.isQuitting) return;
        Application.isQuitting = true;
        Application.RaiseQuitting();
        foreach (var c in _components.ToArray())
            if (c._info.HasQuit && c.Reached(ComponentStage.Awoken) && !c._destroyed && c.gameObject.activeInHierarchy)
            {
                try { c.CallQuit(); } catch (Exception e) { Debug.LogException(e); }
            }
        // Comes after the components so that services see what the quit callbacks changed.
        Hooks.RaiseQuit();
    }

    // ---------------------------------------------------------------- lookups

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        // Searches in creation order, so the oldest match wins. T may be an interface or a base
        // class.
        foreach (var c in _components)
        {
            if (c._destroyed || c is not T t) continue;
            if (includeInactive || c.isActiveAndEnabled) return t;
        }
        return null;
    }

    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c._destroyed || c is not T t) continue;
            if (includeInactive || c.isActiveAndEnabled) list.Add(t);
        }
        return list.ToArray();
    }

    internal GameObject? FindObjectByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/Level/Door/Knob" and "Level/Door/Knob" are the same: the root name is "Level" and
            // the rest, "Door/Knob", goes to Transform.Find.
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var go in _objects)
            {
                if (go._destroyed || go.transform.parent is not null || go.name != rootName || !go.activeInHierarchy) continue;
                if (slash < 0) return go;
                // If this root has no active match, the search goes on to other roots with the
                // same name.
                var t = go.transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        // A plain name matches active objects at any depth, the oldest first.
        foreach (var go in _objects)
            if (!go._destroyed && go.name == nameOrPath && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject? FindObjectWithTag(string tag)
    {
        foreach (var go in _objects)
            if (!go._destroyed && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (!go._destroyed && go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    /// <summary>Every live object of a scene, for scene unloading.</summary>
    internal List<GameObject> ObjectsOf(Scene scene)
    {
        // Only root objects are returned; their children are reached through them.
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (!go._destroyed && go.transform.parent is null && go._scene == scene) list.Add(go);
        return list;
    }
}

/// <summary>Engine-wide phases other layers hook into (input, physics, tweens, drawing, UI).</summary>
public sealed class FrameHooks
{
    // Handlers live in copy-on-write arrays: raising a phase every frame allocates nothing.
    sealed class Hook<T> where T : Delegate
    {
        /// <summary>
        /// An array is never changed once it is stored here, so a raise can walk it without a lock
        /// while handlers come and go.
        /// </summary>
        T[] _items = Array.Empty<T>();
        public T[] Items => _items;
        public void Add(T? d)
        {
            if (d is null) return;
            // Serializes writers, so that two additions at once do not both copy the same array
            // and lose one handler.
            lock (this)
            {
                var n = new T[_items.Length + 1];
                _items.CopyTo(n, 0);
                n[^1] = d;
                _items = n;
            }
        }
        public void Remove(T? d)
        {
            if (d is null) return;
            lock (this)
            {
                // Removes the latest equal handler, so one added twice needs two removals. An
                // unknown handler is ignored.
                int i = Array.LastIndexOf(_items, d);
                if (i < 0) return;
                var n = new T[_items.Length - 1];
                // For handlers a, b, c with i = 1, this copies a, and the next line copies c into
                // slot 1.
                Array.Copy(_items, 0, n, 0, i);
                Array.Copy(_items, i + 1, n, i, _items.Length - i - 1);
                _items = n;
            }
        }
    }

    readonly Hook<Action> _beginFrame = new(), _beforeUpdate = new(), _lateUpdate = new(), _endOfFrame = new(), _quit = new(), _worldReset = new();
    readonly Hook<Action<float>> _fixedStep = new(), _afterUpdate = new();
    readonly Hook<Action<bool>> _pause = new();

    public event Action? BeginFrame { add => _beginFrame.Add(value); remove => _beginFrame.Remove(value); }
    public event Action<float>? FixedStep { add => _fixedStep.Add(value); remove => _fixedStep.Remove(value); }
    public event Action? BeforeUpdate { add => _beforeUpdate.Add(value); remove => _beforeUpdate.Remove(value); }
    public event Action<float>? AfterUpdate { add => _afterUpdate.Add(value); remove => _afterUpdate.Remove(value); }
    public event Action? LateUpdate { add => _lateUpdate.Add(value); remove => _lateUpdate.Remove(value); }
    public event Action? EndOfFrame { add => _endOfFrame.Add(value); remove => _endOfFrame.Remove(value); }
    public event Action<bool>? Pause { add => _pause.Add(value); remove => _pause.Remove(value); }
    public event Action? Quit { add => _quit.Add(value); remove => _quit.Remove(value); }
    public event Action? WorldReset { add => _worldReset.Add(value); remove => _worldReset.Remove(value); }

    static void Safe(Hook<Action> hook)
    {
        // Items is read once per raise, so a handler added or removed meanwhile counts from the
        // next raise. Each call has its own try block, so one failure does not stop the others.
        foreach (var h in hook.Items)
        {
            try { h(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    static void Safe<T>(Hook<Action<T>> hook, T v)
    {
        foreach (var h in hook.Items)
        {
            try { h(v); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void RaiseBeginFrame() => Safe(_beginFrame);
    internal void RaiseFixedStep(float dt) => Safe(_fixedStep, dt);
    internal void RaiseBeforeUpdate() => Safe(_beforeUpdate);
    internal void RaiseAfterUpdate(float dt) => Safe(_afterUpdate, dt);
    internal void RaiseLateUpdate() => Safe(_lateUpdate);
    internal void RaiseEndOfFrame() => Safe(_endOfFrame);
    internal void RaisePause(bool p) => Safe(_pause, p);
    internal void RaiseQuit() => Safe(_quit);
    /// <summary>
    /// Raised by World.Reset on the world being replaced, ahead of the static World.WorldReset
    /// event.
    /// </summary>
    internal void RaiseReset() => Safe(_worldReset);
}
