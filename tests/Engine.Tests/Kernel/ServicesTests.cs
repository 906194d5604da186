/*
 * Exercises the engine's static services: scene loading, posting to the main thread, the event
 * bus, random numbers, resource templates and logging. Tests that need a running engine create a
 * HeadlessHost and move frames with Step; the random, region-log and failing-sink tests do without
 * one. The event tests reuse the name "e" and assert exact listener counts, so they rely on a new
 * host starting with an empty bus. Log sinks hang on a static event, so they are removed in a
 * finally block, where the console is also switched back on; otherwise they would go on collecting
 * during later tests.
 */
using System.Collections.Concurrent;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Kernel;

public class SceneTests
{
    [Fact]
    public void Held_load_stops_at_ninety_percent_until_activation_is_allowed_then_replaces_the_scene()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "Boot", _ => new GameObject("boot-object"));
        SceneManager.Register(1, "Game", _ => new GameObject("game-object"));
        SceneManager.LoadScene(0);
        var kept = new GameObject("kept");
        // Marks one object to outlive the scene change, so the swap below has one object to
        // destroy and one to spare.
        EngineObject.DontDestroyOnLoad(kept);
        var bootObject = GameObject.Find("boot-object");
        Assert.NotNull(bootObject);

        var op = SceneManager.LoadSceneAsync("Game");
        op.allowSceneActivation = false;
        bool completed = false;
        op.completed += _ => completed = true;
        // Thirty frames give the load ample time, so 0.9 is where it is held and not a value it
        // happens to be passing.
        host.Step(30);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.False(completed);
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);

        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // The comparison uses the engine's own equality, which treats a destroyed object as null.
        // The variable still holds a reference, so Assert.Null would fail here.
        Assert.True(bootObject == null);
        Assert.NotNull(GameObject.Find("game-object"));
        Assert.True(kept != null);
    }
}

public class DispatcherAndEventTests
{
    [Fact]
    public void Actions_posted_from_eight_threads_all_run_once_on_the_main_thread_in_each_thread_order()
    {
        using var host = new HeadlessHost();
        const int perThread = 500;
        // The list needs no lock as long as the actions run on the main thread, after the posting
        // threads have been joined. A run on another thread is counted in offMain.
        var seen = new List<(int thread, int i)>();
        var offMain = 0;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // A for loop has one variable for all its turns. The actions run after the loop
                // has ended, so capturing i itself would make them all record 500.
                int ii = i;
                MainThread.Post(() => { if (!MainThread.IsMainThread) Interlocked.Increment(ref offMain); seen.Add((t, ii)); });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(seen); // nothing runs before a frame
        host.Step();
        Assert.Equal(8 * perThread, seen.Count);
        Assert.Equal(0, offMain);
        // GroupBy keeps the order of entries within a group, so each thread's numbers must come
        // out as 0 to 499. How the threads mix is not checked.
        foreach (var g in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, perThread), g.Select(s => s.i));
    }

    [Fact]
    public void Action_posted_while_pumping_runs_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<int>();
        // The inner action is posted during frame 1 and must wait for frame 2, so an action that
        // posts itself again cannot keep a frame from ending.
        MainThread.Post(() => { log.Add(Time.frameCount); MainThread.Post(() => log.Add(Time.frameCount)); });
        host.Step(2);
        Assert.Equal(new[] { 1, 2 }, log);
    }

    [Fact]
    public void Event_bus_delivers_payloads_keeps_the_last_one_and_honours_unsubscribe()
    {
        using var host = new HeadlessHost();
        var got = new List<object?>();
        int plain = 0;
        Action<int> typed = v => got.Add(v);
        // A handler without a parameter is called whatever the payload is, so it counts the two
        // emits with a number and later the one without.
        Action noArg = () => plain++;
        EventBus.Subscribe("UpdateShovel", typed);
        EventBus.Subscribe("UpdateShovel", noArg);
        EventBus.Emit("UpdateShovel", 3);
        EventBus.Emit("UpdateShovel", 4);
        Assert.Equal(new object?[] { 3, 4 }, got);
        Assert.Equal(2, plain);
        Assert.Equal(4, EventBus.GetLastPayload<int>("UpdateShovel"));
        Assert.True(EventBus.HasPayload("UpdateShovel"));

        EventBus.Unsubscribe("UpdateShovel", typed);
        // An emit without a payload stores null over the 4, so listeners that ask later do not get
        // an outdated value.
        EventBus.Emit("UpdateShovel");
        Assert.Equal(2, got.Count);
        Assert.Equal(3, plain);
        Assert.Null(EventBus.GetLastPayload("UpdateShovel"));
        Assert.False(EventBus.HasPayload("never"));
    }

    // payload → what a string, an int and an int? listener get ("-": not called, a warning instead)
    [Theory]
    [InlineData("text", "text", "-", "-")]
    [InlineData(7, "-", "7", "7")]
    [InlineData(null, "null", "-", "-")]     // null fits a reference type only, as before
    [InlineData(2.5, "-", "-", "-")]
    public void Typed_listeners_get_the_payloads_that_fit_their_type(object? payload, string toText, string toInt, string toNullable)
    {
        using var host = new HeadlessHost();
        var got = new List<string>();
        var warnings = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Warning) warnings.Add(m); }
        Action<string?> text = v => got.Add("s:" + (v ?? "null"));
        Action<int> number = v => got.Add("i:" + v);
        Action<int?> nullable = v => got.Add("n:" + v);
        // Listeners are called in the order they subscribed, and the expected list below is built
        // in this same order.
        EventBus.Subscribe("e", text);
        EventBus.Subscribe("e", number);
        EventBus.Subscribe("e", nullable);
        Debug.LogReceived += OnLog;
        Debug.ConsoleEnabled = false;
        try { EventBus.Emit("e", payload); }
        finally { Debug.ConsoleEnabled = true; Debug.LogReceived -= OnLog; }

        var expected = new List<string>();
        if (toText != "-") expected.Add("s:" + toText);
        if (toInt != "-") expected.Add("i:" + toInt);
        if (toNullable != "-") expected.Add("n:" + toNullable);
        Assert.Equal(expected, got);
        // A listener that is passed over leaves one warning. For 7 only the string listener is, so
        // 3 - 2 = 1; for 2.5 all three are.
        Assert.Equal(3 - expected.Count, warnings.Count(w => w.Contains("does not fit")));
    }

    [Fact]
    public void Emitting_to_typed_listeners_allocates_nothing_and_a_handler_may_leave_while_it_runs()
    {
        using var host = new HeadlessHost();
        // Boxed once up front, because passing an int as an object would allocate a new box for
        // each emit and spoil the measurement.
        object boxed = 5;
        int sum = 0, once = 0;
        Action<int> add = v => sum += v;
        Action<object?> any = _ => { };
        // Declared before it is assigned, so that the handler can name itself when it
        // unsubscribes.
        Action<int> leave = null!;
        leave = v => { once++; EventBus.Unsubscribe("e", leave); };
        EventBus.Subscribe("e", add);
        EventBus.Subscribe("e", any);
        EventBus.Subscribe("e", leave);
        EventBus.Subscribe("e", add);   // a second subscription of the same handler is ignored
        // This emit runs before the measurement and is also the one in which leave removes itself;
        // the next hundred reach only add and any.
        EventBus.Emit("e", boxed);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) EventBus.Emit("e", boxed);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 101 emits of 5 give 505; if the second subscription of add had counted, the sum would be
        // 1010.
        Assert.Equal(505, sum);
        Assert.Equal(1, once);
        Assert.Equal(2, EventBus.ListenerCount("e"));
    }

    [Fact]
    public void The_first_emit_of_each_name_listened_to_allocates_nothing()
    {
        using var host = new HeadlessHost();
        // more names than any scene listens to, each new to the bus: their first payloads are kept from here on
        var names = Enumerable.Range(0, 300).Select(i => $"first-emit-{i}").ToArray();
        int heard = 0;
        Action<object?> listener = _ => heard++;
        foreach (var n in names) EventBus.Subscribe(n, listener);
        // The names, the listener and the boxed payload exist before the measurement. A warm-up
        // emit for these names would defeat the check, since the first emit is what is measured.
        object payload = 7;

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var n in names) EventBus.Emit(n, payload);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(names.Length, heard);
        Assert.All(names, n => Assert.Same(payload, EventBus.GetLastPayload(n)));
    }

    [Fact]
    public void Listeners_that_come_and_go_keep_their_order_and_an_emit_keeps_the_listeners_it_started_with()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Action a = () => log.Add("a"), b = () => log.Add("b"), late = () => log.Add("late");
        Action<int> c = v => log.Add("c" + v);
        Action dropB = () => { log.Add("drop"); EventBus.Unsubscribe("e", b); EventBus.Subscribe("e", late); };
        EventBus.Subscribe("e", a);
        EventBus.Subscribe("e", b);
        EventBus.Subscribe("e", c);
        EventBus.Unsubscribe("e", a);
        EventBus.Subscribe("e", a);    // back at the end
        EventBus.Emit("e", 1);
        Assert.Equal(new[] { "b", "c1", "a" }, log);

        // removed while the emit runs: still called this time; added meanwhile: from the next emit on
        log.Clear();
        // These moves turn the order b, c, a into a, dropB, c, b. b has to stand behind dropB, or
        // it would already have been called by the time dropB removes it.
        EventBus.Unsubscribe("e", c);
        EventBus.Subscribe("e", dropB);
        EventBus.Subscribe("e", c);
        EventBus.Unsubscribe("e", b);
        EventBus.Subscribe("e", b);
        EventBus.Emit("e", 2);
        Assert.Equal(new[] { "a", "drop", "c2", "b" }, log);
        log.Clear();
        EventBus.Emit("e", 3);
        Assert.Equal(new[] { "a", "drop", "c3", "late" }, log);
        // a, dropB, c and late remain. dropB ran in both emits, but its second round changed
        // nothing: b was already gone and late already subscribed.
        Assert.Equal(4, EventBus.ListenerCount("e"));
    }

    [Fact]
    public void Subscribing_and_unsubscribing_again_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        // Using i gives each lambda a closure of its own. Without it the delegates would share
        // method and target, compare equal, and count as one handler subscribed repeatedly.
        var widgets = Enumerable.Range(0, 20).Select(i => (Action)(() => calls += i >= 0 ? 1 : 0)).ToArray();   // 20 distinct handlers
        Action<int> typed = _ => calls++;
        Action<object?> untyped = _ => calls++;
        object boxed = 1;
        void Cycle()
        {
            foreach (var w in widgets) EventBus.Subscribe("ChangeLanguage", w);
            EventBus.Subscribe("ChangeLanguage", typed);
            EventBus.Subscribe("ChangeLanguage", untyped);
            EventBus.Emit("ChangeLanguage", boxed);
            EventBus.Unsubscribe("ChangeLanguage", typed);
            EventBus.Unsubscribe("ChangeLanguage", untyped);
            foreach (var w in widgets) EventBus.Unsubscribe("ChangeLanguage", w);
        }
        // The first cycle may allocate while the bus makes room for 22 listeners; the ten measured
        // ones must manage with what it has kept.
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Eleven cycles call 20 widgets, typed and untyped once each, which makes 242.
        Assert.Equal(11 * 22, calls);
        Assert.Equal(0, EventBus.ListenerCount("ChangeLanguage"));
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        using var host = new HeadlessHost();
        int reached = 0;
        Debug.ConsoleEnabled = false;
        try
        {
            // The throwing listener comes first, so the second is reached only if the bus catches
            // the exception and goes on. An exception leaving Emit would fail the test as well.
            EventBus.Subscribe("e", () => throw new InvalidOperationException("boom"));
            EventBus.Subscribe("e", () => reached++);
            EventBus.Emit("e");
        }
        finally { Debug.ConsoleEnabled = true; }
        Assert.Equal(1, reached);
    }
}

public class RandomTests
{
    [Fact]
    public void Ranges_follow_the_engine_rules()
    {
        // Random is the engine's static generator, not System.Random. The fixed seed makes the
        // draws, and so the checks on their extremes, the same in each run.
        Random.InitState(1234);
        float min = 1, max = 0;
        var ints = new HashSet<int>();
        for (int i = 0; i < 200_000; i++)
        {
            float v = Random.value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            // The upper bound is excluded for ints, so 15 must not appear, while the float range
            // below is allowed to return either end.
            int r = Random.Range(10, 15);
            Assert.InRange(r, 10, 14);
            ints.Add(r);
            float f = Random.Range(-0.2f, 0.5f);
            Assert.InRange(f, -0.2f, 0.5f);
        }
        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, ints.Order());
        // Of 200,000 even draws about 20 should fall below 1e-4 and about 20 above 1 - 1e-4, so a
        // generator that misses either end is noticed.
        Assert.True(min < 1e-4f && max > 1f - 1e-4f);
        // An empty int range returns its lower bound instead of failing.
        Assert.Equal(7, Random.Range(7, 7));
    }

    [Fact]
    public void Seeded_sequences_repeat()
    {
        Random.InitState(42);
        var a = Enumerable.Range(0, 10).Select(_ => Random.Range(0, 1000)).ToArray();
        // Setting the same seed again must restart the sequence, whatever was drawn in between.
        Random.InitState(42);
        var b = Enumerable.Range(0, 10).Select(_ => Random.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }
}

public class ResourceAndLogTests
{
    sealed class Screen : Component { }

    [Fact]
    public void Load_all_finds_templates_of_a_folder_with_the_component_in_path_order_and_a_miss_is_logged_once()
    {
        using var host = new HeadlessHost();
        // Shop is registered before Home, so the order of the result has to come from the paths.
        // Toast lies in another folder, and Blank gets no Screen component.
        foreach (var name in new[] { "UI/Screens/Shop", "UI/Screens/Home", "UI/Other/Toast", "UI/Screens/Blank" })
        {
            var n = name;
            Resources.RegisterTemplate(n, () =>
            {
                var go = new GameObject(n);
                if (!n.EndsWith("Blank")) go.AddComponent<Screen>();
                return go;
            });
        }
        var found = Resources.LoadAll<Screen>("UI/Screens").Select(s => s.gameObject.name).ToArray();
        Assert.Equal(new[] { "UI/Screens/Home", "UI/Screens/Shop" }, found);

        var warnings = new List<string>();
        Action<LogType, string> sink = (t, m) => { if (t == LogType.Warning) warnings.Add(m); };
        Debug.LogReceived += sink;
        Debug.ConsoleEnabled = false;
        try
        {
            // Three failed loads leave two warnings: the repeated path is reported once and the
            // path outside adds its own. A miss returns null and does not throw.
            Assert.Null(Resources.Load<TextAsset>("Nowhere/none"));
            Assert.Null(Resources.Load<TextAsset>("Nowhere/none"));
            Assert.Null(Resources.Load<TextAsset>("../outside"));
        }
        finally { Debug.LogReceived -= sink; Debug.ConsoleEnabled = true; }
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void A_failing_log_sink_never_throws_into_the_thread_that_logs_and_the_other_sinks_still_get_the_line()
    {
        var lines = new List<string>();
        Action<LogType, string> failing = (_, _) => throw new InvalidOperationException("the sink broke");
        // The sink runs on the thread that logs, here the worker and the test's own thread, so
        // access to the list is locked.
        Action<LogType, string> sink = (_, m) => { lock (lines) lines.Add(m); };
        // The failing sink is attached first. A plain event call would stop at its exception, so
        // the second sink gets the line only if each sink is called on its own.
        Debug.LogReceived += failing;
        Debug.LogReceived += sink;
        Debug.ConsoleEnabled = false;
        Exception? escaped = null;
        try
        {
            // a worker's catch block logs its failure: a throw from there ends the process
            var worker = new Thread(() => { try { Debug.LogError("from a worker"); } catch (Exception e) { escaped = e; } });
            worker.Start();
            // The time limit turns a hang into a failed test. Joining also puts the worker's line
            // before the main thread's and makes escaped ready to read here.
            Assert.True(worker.Join(10_000));
            Debug.Log("from the main thread");
        }
        finally { Debug.LogReceived -= failing; Debug.LogReceived -= sink; Debug.ConsoleEnabled = true; }
        Assert.Null(escaped);
        lock (lines) Assert.Equal(new[] { "from a worker", "from the main thread" }, lines.Where(l => l.StartsWith("from ", StringComparison.Ordinal)));
        Debug.Log("from after the removal");
        lock (lines) Assert.DoesNotContain("from after the removal", lines);
    }

    [Theory]
    [InlineData(false, "log", "[DataManager] Log: hello")]
    [InlineData(false, "warning", "[DataManager] Log Warning: hello")]
    [InlineData(false, "error", "[DataManager] Log Error: hello")]
    [InlineData(true, "warning", "[DataManager] LogWarning: hello")]
    [InlineData(true, "error", "[DataManager] LogError: hello")]
    [InlineData(false, "line", "[DataManager] hello")]
    public void Region_log_forms(bool joined, string kind, string expected)
    {
        var lines = new List<string>();
        Action<LogType, string> sink = (_, m) => lines.Add(m);
        Debug.LogReceived += sink;
        Debug.ConsoleEnabled = false;
        try
        {
            var log = new RegionLog("DataManager", joined);
            switch (kind)
            {
                case "log": log.Log(true, "hello"); break;
                case "warning": log.Warning(true, "hello"); break;
                case "error": log.Error(true, "hello"); break;
                default: log.Line(true, "hello"); break;
            }
            // The first argument switches the line on. With false nothing may be written, which
            // the comparison with a single expected line below confirms.
            log.Log(false, "switched off");
        }
        finally { Debug.LogReceived -= sink; Debug.ConsoleEnabled = true; }
        Assert.Equal(new[] { expected }, lines);
        Assert.Equal("orvkit: fir log event=x", Debug.FormatSdk("fir log event=x"));
    }
}
