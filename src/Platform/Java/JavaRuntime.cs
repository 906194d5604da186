using System.Diagnostics;
using System.Reflection;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>An exception raised on the simulated Java side; <see cref="JavaClass"/> is the Java exception type.</summary>
public sealed class JavaException(string javaClass, string message) : Exception($"{javaClass}: {message}")
{
    public string JavaClass { get; } = javaClass;
}

/// <summary>Where the simulator delivers a callback or native message.</summary>
public enum CallbackThread
{
    /// <summary>On the simulator's own worker thread (as a phone's Java threads would).</summary>
    Worker,
    /// <summary>Handed to the engine's main thread (as native messages are).</summary>
    Main,
}

/// <summary>One recorded call across the simulated Java boundary.</summary>
public sealed record JavaCall(string ClassName, string Method, bool IsStatic, object?[] Args, int ThreadId)
{
    public override string ToString() => $"{ClassName}.{Method}({string.Join(", ", Args.Select(a => a?.ToString() ?? "null"))})";
}

/// <summary>The body of a simulated Java method.</summary>
public delegate object? JavaMethodBody(JavaCallContext call);

/// <summary>What a simulated method body sees of its call.</summary>
public sealed class JavaCallContext
{
    internal JavaCallContext(JavaRuntime runtime, JavaObject? self, string className, string method, object?[] args, MethodSetup? setup)
    {
        Runtime = runtime; Self = self; ClassName = className; Method = method; Args = args; Setup = setup;
    }

    public JavaRuntime Runtime { get; }
    public JavaObject? Self { get; }
    public string ClassName { get; }
    public string Method { get; }
    public object?[] Args { get; }
    internal MethodSetup? Setup { get; }

    public T Arg<T>(int index) => (T)Args[index]!;

    /// <summary>The delay a test set for this method's later answers (default: the runtime's).</summary>
    public int CallbackDelayMs => Setup?.DelayMs ?? Runtime.DefaultCallbackDelayMs;
    /// <summary>Where this method's later native messages are delivered (default: the main thread, as on a phone).</summary>
    public CallbackThread CallbackThread => Setup?.Thread ?? CallbackThread.Main;

    /// <summary>Runs <paramref name="answer"/> later on the simulator's worker thread, after this method's delay.</summary>
    public void Later(Action answer) => Runtime.Schedule(CallbackDelayMs, answer);

    /// <summary>Sends a native message later, delivered on this method's callback thread.</summary>
    public void SendNativeMessageLater(string objectName, string method, string message)
        => Later(() => NativeMessages.Deliver(objectName, method, message, CallbackThread));
}

/// <summary>A simulated Java method signature: name, parameter types and result type (<c>typeof(void)</c> for none).</summary>
public sealed record JavaMethodDef(string Name, Type[] Parameters, Type Result, JavaMethodBody Body);

/// <summary>A simulated Java class: constructors, static and instance methods, static fields.</summary>
public sealed class JavaClassDef(string name)
{
    public string Name { get; } = name;
    internal readonly List<JavaMethodDef> Statics = new();
    internal readonly List<JavaMethodDef> Instance = new();
    internal readonly List<(Type[] Parameters, Action<JavaObject, object?[]> Init)> Constructors = new();
    internal readonly Dictionary<string, object?> StaticFields = new();

    public JavaClassDef Static(string method, Type result, Type[] parameters, JavaMethodBody body)
    { Statics.Add(new JavaMethodDef(method, parameters, result, body)); return this; }

    public JavaClassDef Method(string method, Type result, Type[] parameters, JavaMethodBody body)
    { Instance.Add(new JavaMethodDef(method, parameters, result, body)); return this; }

    public JavaClassDef Constructor(Type[] parameters, Action<JavaObject, object?[]>? init = null)
    { Constructors.Add((parameters, init ?? ((_, _) => { }))); return this; }

    public JavaClassDef Field(string name, object? value) { StaticFields[name] = value; return this; }
}

/// <summary>A live simulated Java object. Released objects refuse further calls.</summary>
public sealed class JavaObject : IDisposable
{
    internal JavaObject(JavaRuntime runtime, JavaClassDef cls) { Runtime = runtime; Class = cls; }

    public JavaRuntime Runtime { get; }
    public JavaClassDef Class { get; }
    public string ClassName => Class.Name;
    /// <summary>Instance state of the simulated object (its Java fields).</summary>
    public Dictionary<string, object?> Fields { get; } = new();
    public bool IsReleased { get; private set; }

    public void Call(string method, params object?[] args) => Runtime.Invoke(this, Class, method, args, typeof(void), isStatic: false);
    public T Call<T>(string method, params object?[] args) => (T)Runtime.Invoke(this, Class, method, args, typeof(T), isStatic: false)!;
    /// <summary>A static call through an instance, as the bridge allows.</summary>
    public void CallStatic(string method, params object?[] args) { CheckLive(); Runtime.Invoke(null, Class, method, args, typeof(void), isStatic: true); }
    public T CallStatic<T>(string method, params object?[] args) { CheckLive(); return (T)Runtime.Invoke(null, Class, method, args, typeof(T), isStatic: true)!; }

    void CheckLive()
    {
        if (IsReleased) throw new ObjectDisposedException(ClassName, "the Java object was released");
    }
    public T GetStatic<T>(string field) => Runtime.GetStatic<T>(Class.Name, field);

    public void Dispose() => IsReleased = true;
    public override string ToString() => ClassName + "@" + RuntimeHelpers_Id;
    int RuntimeHelpers_Id => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) & 0xffff;
}

/// <summary>
/// A callback object implementing a Java interface by name. The simulated side calls it by method
/// name and arity on the simulator's worker thread; by default the call goes to the public instance
/// method of this class with that name and number of parameters.
/// </summary>
public abstract class JavaProxy(string interfaceName)
{
    public string InterfaceName { get; } = interfaceName;

    public virtual object? Invoke(string method, object?[] args)
    {
        foreach (var m in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || m.GetParameters().Length != args.Length || m.DeclaringType == typeof(JavaProxy)) continue;
            return m.Invoke(this, args);
        }
        throw new JavaException("java.lang.NoSuchMethodError", $"{InterfaceName}.{method}/{args.Length}");
    }
}

/// <summary>Per-method behaviour set by tests: a fixed answer, an exception, a callback delay and thread.</summary>
public sealed class MethodSetup
{
    internal bool HasAnswer;
    internal Func<object?[], object?>? Answer;
    internal (string JavaClass, string Message)? Exception;
    internal int? DelayMs;
    internal CallbackThread? Thread;

    public MethodSetup Returns(object? value) { HasAnswer = true; Answer = _ => value; return this; }
    public MethodSetup Returns(Func<object?[], object?> answer) { HasAnswer = true; Answer = answer; return this; }
    public MethodSetup Throws(string javaClass = "java.lang.RuntimeException", string message = "simulated failure") { Exception = (javaClass, message); return this; }
    public MethodSetup DelayCallbacks(int ms) { DelayMs = Math.Max(0, ms); return this; }
    public MethodSetup CallbackOn(CallbackThread thread) { Thread = thread; return this; }
    public MethodSetup Clear() { HasAnswer = false; Answer = null; Exception = null; DelayMs = null; Thread = null; return this; }
}

/// <summary>
/// The simulated Java runtime of the phone: classes by their exact Java names, objects built by class
/// name, calls by method name with typed arguments and results, static fields, callback proxies and a
/// worker thread for the answers the Java side gives later. Every call is recorded. Deterministic
/// under its seed: the only randomness is <see cref="Random"/>, and later answers run in due order.
/// </summary>
public sealed class JavaRuntime : IDisposable
{
    static readonly object s_lock = new();
    static JavaRuntime? s_current;

    // A headless frame waits for the current runtime's answers that are already due.
    static JavaRuntime() => DueWork.Register(WaitCurrentNoneDue);

    static bool WaitCurrentNoneDue(long deadline)
    {
        JavaRuntime? rt;
        lock (s_lock) rt = s_current;
        return rt is null || rt.Pool.WaitNoneDue(deadline);
    }

    /// <summary>The engine's Java player class and its static field holding the current activity.</summary>
    public const string PlayerClass = "tunnelrun.engine.player.EnginePlayerActivity";
    public const string CurrentActivityField = "currentActivity";

    public static JavaRuntime Current
    {
        get { lock (s_lock) return s_current ??= new JavaRuntime(0); }
    }

    /// <summary>Replaces the runtime with a fresh one (the built-in plugin classes registered again).</summary>
    public static JavaRuntime Reset(int seed = 0)
    {
        var fresh = new JavaRuntime(seed);
        JavaRuntime? old;
        lock (s_lock) { old = s_current; s_current = fresh; }
        old?.Dispose();
        return fresh;
    }

    readonly object _lock = new();
    readonly Dictionary<string, JavaClassDef> _classes = new(StringComparer.Ordinal);
    readonly List<JavaCall> _calls = new();
    readonly Dictionary<(string, string), MethodSetup> _setups = new();

    JavaRuntime(int seed)
    {
        Seed = seed;
        Random = new System.Random(seed);
        PluginClasses.RegisterAll(this);
    }

    public int Seed { get; }
    /// <summary>Seeded source for whatever the simulated side invents (ids, ordering choices).</summary>
    public System.Random Random { get; }
    /// <summary>Delay of later answers for methods a test did not configure.</summary>
    public int DefaultCallbackDelayMs { get; set; } = 10;

    // ---------------------------------------------------------------- registry

    public void RegisterClass(JavaClassDef def) { lock (_lock) _classes[def.Name] = def; }
    public bool HasClass(string name) { lock (_lock) return _classes.ContainsKey(name); }

    JavaClassDef FindClass(string name)
    {
        lock (_lock)
            return _classes.TryGetValue(name, out var c) ? c : throw new JavaException("java.lang.ClassNotFoundException", name);
    }

    /// <summary>Test hook: the behaviour of one method of one class (created on first use).</summary>
    public MethodSetup Configure(string className, string method)
    {
        lock (_lock)
        {
            if (!_setups.TryGetValue((className, method), out var s)) _setups[(className, method)] = s = new MethodSetup();
            return s;
        }
    }

    MethodSetup? SetupFor(string className, string method)
    {
        lock (_lock) return _setups.TryGetValue((className, method), out var s) ? s : null;
    }

    // ---------------------------------------------------------------- calls

    public JavaObject New(string className, params object?[] args)
    {
        var cls = FindClass(className);
        CheckArgs(args);
        Record(className, "<init>", false, args);
        var setup = SetupFor(className, "<init>");
        if (setup?.Exception is { } ex) throw new JavaException(ex.JavaClass, ex.Message);
        foreach (var (ps, init) in cls.Constructors)
        {
            if (!Matches(ps, args)) continue;
            var o = new JavaObject(this, cls);
            init(o, args);
            return o;
        }
        if (cls.Constructors.Count == 0 && args.Length == 0) return new JavaObject(this, cls);
        throw new JavaException("java.lang.NoSuchMethodError", $"{className}.<init>/{args.Length}");
    }

    public void CallStatic(string className, string method, params object?[] args) => Invoke(null, FindClass(className), method, args, typeof(void), true);
    public T CallStatic<T>(string className, string method, params object?[] args) => (T)Invoke(null, FindClass(className), method, args, typeof(T), true)!;

    public T GetStatic<T>(string className, string field)
    {
        var cls = FindClass(className);
        Record(className, "get:" + field, true, Array.Empty<object?>());
        var setup = SetupFor(className, "get:" + field);
        if (setup?.Exception is { } ex) throw new JavaException(ex.JavaClass, ex.Message);
        object? v;
        if (setup is { HasAnswer: true }) v = setup.Answer!(Array.Empty<object?>());
        else lock (_lock) if (!cls.StaticFields.TryGetValue(field, out v)) throw new JavaException("java.lang.NoSuchFieldError", $"{className}.{field}");
        if (v is Func<object?> live) v = live();
        if (v is null && !typeof(T).IsValueType) return default!;
        return v is T t ? t : throw new JavaException("java.lang.NoSuchFieldError", $"{className}.{field} is not {typeof(T).Name}");
    }

    public void SetStatic(string className, string field, object? value)
    {
        var cls = FindClass(className);
        lock (_lock) cls.StaticFields[field] = value;
    }

    internal object? Invoke(JavaObject? self, JavaClassDef cls, string method, object?[] args, Type expected, bool isStatic)
    {
        if (self is { IsReleased: true }) throw new ObjectDisposedException(self.ClassName, "the Java object was released");
        args ??= Array.Empty<object?>();
        CheckArgs(args);
        Record(cls.Name, method, isStatic, args);
        var list = isStatic ? cls.Statics : cls.Instance;
        JavaMethodDef? def = null;
        foreach (var m in list)
            if (m.Name == method && Matches(m.Parameters, args)) { def = m; break; }
        if (def is null) throw new JavaException("java.lang.NoSuchMethodError", $"{cls.Name}.{method}/{args.Length}");
        // The result type is part of the signature: asking for the wrong one fails like a bad signature would.
        if (def.Result != expected && !(expected == typeof(object)))
            throw new JavaException("java.lang.NoSuchMethodError", $"{cls.Name}.{method} returns {def.Result.Name}, not {expected.Name}");

        var setup = SetupFor(cls.Name, method);
        if (setup?.Exception is { } ex) throw new JavaException(ex.JavaClass, ex.Message);
        var ctx = new JavaCallContext(this, self, cls.Name, method, args, setup);
        object? result = setup is { HasAnswer: true } ? setup.Answer!(args) : def.Body(ctx);
        if (def.Result == typeof(void)) return null;
        if (result is null && !def.Result.IsValueType) return null;
        if (result is null || !def.Result.IsInstanceOfType(result))
            throw new JavaException("java.lang.ClassCastException", $"{cls.Name}.{method} answered {result?.GetType().Name ?? "null"}");
        return result;
    }

    static readonly Type[] s_javaTypes = { typeof(int), typeof(long), typeof(bool), typeof(float), typeof(double), typeof(string), typeof(JavaObject), typeof(JavaProxy) };

    static void CheckArgs(object?[] args)
    {
        foreach (var a in args)
        {
            if (a is null || a is JavaProxy) continue;
            if (Array.IndexOf(s_javaTypes, a.GetType()) < 0)
                throw new ArgumentException($"{a.GetType().Name} cannot cross to Java (int, long, boolean, float, double, String or objects only)");
        }
    }

    static bool Matches(Type[] ps, object?[] args)
    {
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            var a = args[i];
            if (a is null) { if (ps[i].IsValueType) return false; continue; }
            if (!ps[i].IsInstanceOfType(a)) return false;
        }
        return true;
    }

    void Record(string cls, string method, bool isStatic, object?[] args)
    {
        var copy = (object?[])args.Clone();
        lock (_lock) _calls.Add(new JavaCall(cls, method, isStatic, copy, Environment.CurrentManagedThreadId));
    }

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<JavaCall> Calls { get { lock (_lock) return _calls.ToArray(); } }
    public IReadOnlyList<JavaCall> CallsTo(string method) { lock (_lock) return _calls.Where(c => c.Method == method).ToArray(); }
    public void ClearCalls() { lock (_lock) _calls.Clear(); }

    // ---------------------------------------------------------------- callbacks

    /// <summary>Calls a proxy from the simulated side, on a worker thread after <paramref name="delayMs"/>.</summary>
    public void InvokeProxy(JavaProxy proxy, string method, int delayMs, params object?[] args)
        => InvokeProxyInLane(null, proxy, method, delayMs, args);

    /// <summary>
    /// As <see cref="InvokeProxy"/>, in the lane <paramref name="lane"/> (one ad, say): calls of one lane
    /// run in order on one thread, different lanes may run at once when the pool has several threads.
    /// </summary>
    public void InvokeProxyInLane(string? lane, JavaProxy proxy, string method, int delayMs, params object?[] args)
    {
        CheckArgs(args);
        var setup = SetupFor(proxy.InterfaceName, method);
        int delay = setup?.DelayMs ?? delayMs;
        Schedule(lane, delay, () =>
        {
            Record(proxy.InterfaceName, method, false, args);
            proxy.Invoke(method, args);
        });
    }

    /// <summary>Runs an action on the simulator's worker thread after a delay timed on a monotonic clock.</summary>
    public void Schedule(int delayMs, Action action) => Schedule(null, delayMs, action);

    /// <summary>Runs an action in a lane (see <see cref="InvokeProxyInLane"/>) after a delay.</summary>
    public void Schedule(string? lane, int delayMs, Action action) => Pool.Schedule(lane, Math.Max(0, delayMs), action);

    /// <summary>Waits until no later answer is pending or running; false when the timeout passed first.
    /// With <see cref="ManualCallbacks"/> it runs what is due and tells whether nothing is left.</summary>
    public bool WaitIdle(int timeoutMs = 5000) => Pool.WaitIdle(timeoutMs);

    /// <summary>The managed id of the first worker thread once it has started (0 before).</summary>
    public int WorkerThreadId => Pool.ThreadId;

    /// <summary>
    /// How many threads deliver later answers (1, the default, keeps every answer in one order).
    /// Changing it waits for the answers pending on the old threads.
    /// </summary>
    public int CallbackThreads
    {
        get => Pool.Threads;
        set => Replace(new CallbackPool(Math.Max(1, value), manual: false));
    }

    /// <summary>Test-driven delivery: no thread runs later answers; <see cref="RunCallbacks"/> runs the due ones.</summary>
    public bool ManualCallbacks
    {
        get => Pool.Manual;
        set { if (value != Pool.Manual) Replace(new CallbackPool(value ? 1 : Pool.Threads, value)); }
    }

    /// <summary>With <see cref="ManualCallbacks"/>: runs every due answer on the calling thread, in due order; returns how many ran.</summary>
    public int RunCallbacks() => Pool.RunDue();

    CallbackPool _pool = new(1, manual: false);
    CallbackPool Pool { get { lock (_lock) return _pool; } }

    void Replace(CallbackPool next)
    {
        CallbackPool old;
        lock (_lock) { old = _pool; _pool = next; }
        if (!old.Manual) old.WaitIdle(5000);
        old.Dispose();
    }

    /// <summary>
    /// Stops the worker threads and drops the answers still pending. A released runtime is no longer
    /// the current one: whoever asks next gets a fresh runtime instead of one that silently drops every answer.
    /// </summary>
    public void Dispose()
    {
        lock (s_lock) if (ReferenceEquals(s_current, this)) s_current = null;
        Pool.Dispose();
    }

    /// <summary>
    /// Background threads running scheduled answers in due order (ties in scheduling order). A lane
    /// always maps to the same thread, so its answers keep their order; answers without a lane go to
    /// the first thread. In manual mode there are no threads and the caller runs what is due.
    /// </summary>
    sealed class CallbackPool : IDisposable
    {
        readonly Lane[] _lanes;
        readonly Stopwatch _clock = Stopwatch.StartNew();
        long _seq;

        public CallbackPool(int threads, bool manual)
        {
            Manual = manual;
            _lanes = new Lane[threads];
            for (int i = 0; i < threads; i++) _lanes[i] = new Lane(this, i);
        }

        public bool Manual { get; }
        public int Threads => _lanes.Length;
        public int ThreadId => _lanes[0].ThreadId;

        long Now => _clock.ElapsedMilliseconds;

        public void Schedule(string? lane, int delayMs, Action action)
        {
            int i = lane is null || _lanes.Length == 1 ? 0 : (int)((uint)StringComparer.Ordinal.GetHashCode(lane) % (uint)_lanes.Length);
            // An answer belongs to the run that asked: after a world reset (a new run) it is dropped, as the
            // Java side's pending answers die with the app's process.
            var world = World.Current;
            _lanes[i].Schedule(Now + delayMs, Interlocked.Increment(ref _seq), () => { if (ReferenceEquals(World.Current, world)) action(); });
        }

        public int RunDue()
        {
            int ran = 0;
            while (true)
            {
                Lane? first = null;
                (long, long) best = (long.MaxValue, long.MaxValue);
                foreach (var l in _lanes)
                    if (l.PeekDue(Now, out var key) && key.CompareTo(best) < 0) { best = key; first = l; }
                if (first is null || !first.RunOne(Now)) return ran;
                ran++;
            }
        }

        public bool WaitIdle(int timeoutMs)
        {
            if (Manual) { RunDue(); return _lanes.All(l => l.IsEmpty); }
            long until = Now + timeoutMs;
            foreach (var l in _lanes)
                if (!l.WaitIdle(Math.Max(0, until - Now))) return false;
            return true;
        }

        /// <summary>Waits until nothing due by now is queued or running; manual delivery is the caller's.</summary>
        public bool WaitNoneDue(long deadline)
        {
            if (Manual) return true;
            long now = Now;
            foreach (var l in _lanes)
                if (!l.WaitNoneDue(now, deadline)) return false;
            return true;
        }

        public void Dispose() { foreach (var l in _lanes) l.Dispose(); }

        sealed class Lane(CallbackPool pool, int index)
        {
            readonly object _gate = new();
            readonly PriorityQueue<Action, (long Due, long Seq)> _queue = new();
            int _running;
            bool _stopped;
            Thread? _thread;
            public int ThreadId { get; private set; }

            public bool IsEmpty { get { lock (_gate) return _queue.Count == 0 && _running == 0; } }

            public void Schedule(long due, long seq, Action action)
            {
                lock (_gate)
                {
                    if (_stopped) return;
                    _queue.Enqueue(action, (due, seq));
                    if (!pool.Manual && _thread is null)
                    {
                        _thread = new Thread(Run) { IsBackground = true, Name = "java-callbacks-" + index };
                        _thread.Start();
                    }
                    Monitor.PulseAll(_gate);
                }
            }

            public bool PeekDue(long now, out (long, long) key)
            {
                lock (_gate)
                {
                    if (_queue.TryPeek(out _, out var k) && k.Due <= now) { key = k; return true; }
                    key = default;
                    return false;
                }
            }

            public bool RunOne(long now)
            {
                Action next;
                lock (_gate)
                {
                    if (!_queue.TryPeek(out _, out var k) || k.Due > now) return false;
                    next = _queue.Dequeue();
                    _running++;
                }
                Execute(next);
                return true;
            }

            void Execute(Action next)
            {
                try { next(); }
                catch (Exception e)
                {
                    // A Java thread that throws reports and dies; here the worker reports and carries on.
                    Engine.Debug.LogError("[JavaRuntime] callback failed: " + (e is TargetInvocationException { InnerException: { } inner } ? inner : e));
                }
                finally { lock (_gate) { _running--; Monitor.PulseAll(_gate); } }
            }

            void Run()
            {
                ThreadId = Environment.CurrentManagedThreadId;
                while (true)
                {
                    Action next;
                    lock (_gate)
                    {
                        while (true)
                        {
                            if (_stopped) return;
                            if (_queue.TryPeek(out _, out var key))
                            {
                                long wait = key.Due - pool.Now;
                                if (wait <= 0) break;
                                Monitor.Wait(_gate, (int)Math.Min(wait, int.MaxValue));
                            }
                            else Monitor.Wait(_gate);
                        }
                        next = _queue.Dequeue();
                        _running++;
                    }
                    Execute(next);
                }
            }

            public bool WaitNoneDue(long dueBy, long deadline)
            {
                lock (_gate)
                {
                    while (!_stopped && (_running > 0 || (_queue.TryPeek(out _, out var k) && k.Due <= dueBy)))
                    {
                        long left = deadline - Environment.TickCount64;
                        if (left <= 0) return false;
                        Monitor.Wait(_gate, (int)Math.Min(left, 50));
                    }
                    return true;
                }
            }

            public bool WaitIdle(long timeoutMs)
            {
                long until = pool.Now + timeoutMs;
                lock (_gate)
                {
                    while (_queue.Count > 0 || _running > 0)
                    {
                        long left = until - pool.Now;
                        if (left <= 0) return false;
                        Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
                    }
                    return true;
                }
            }

            public void Dispose()
            {
                lock (_gate) { _stopped = true; _queue.Clear(); Monitor.PulseAll(_gate); }
            }
        }
    }
}
