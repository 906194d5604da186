/*
 * Pins down when the engine runs a component's creation, update and destruction steps, and how
 * activation, copying, scene loading, coroutines and timed calls affect them. Probe and its
 * subclasses write tagged entries to the static Log, while Switcher, Spawner and Worker count or
 * act from inside their steps. A test makes a HeadlessHost, builds objects, advances frames with
 * host.Step and compares the log or counters. The last tests cover lookup order and the transform
 * arithmetic of SetParent.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Lifecycle;

public class LifecycleTests
{
    /// <summary>
    /// Shared by every Probe and not reset between tests, so a test that reads it must clear it
    /// first.
    /// </summary>
    static readonly List<string> Log = new();

    static string s_nextTag = "";

    class Probe : Component
    {
        /// <summary>
        /// Read while the component is being constructed, which is before Awake, so even the first
        /// log entry carries the right tag.
        /// </summary>
        public string Tag = s_nextTag;
        protected override void Awake() => Log.Add(Tag + ".awake");
        protected override void OnEnable() => Log.Add(Tag + ".enable");
        protected override void Start() => Log.Add(Tag + ".start");
        protected override void Update() => Log.Add(Tag + ".update");
        protected override void OnDisable() => Log.Add(Tag + ".disable");
        protected override void OnDestroy() => Log.Add(Tag + ".destroy");
    }

    [ExecutionOrder(-10)] sealed class Early : Probe { }
    [ExecutionOrder(10)] sealed class Late : Probe { }
    sealed class Plain : Probe { }

    static T Make<T>(string tag, GameObject? on = null) where T : Probe, new()
    {
        var go = on ?? new GameObject(tag);
        // Must come before AddComponent, which constructs the component and may run Awake and
        // OnEnable before it returns.
        s_nextTag = tag;
        return go.AddComponent<T>();
    }

    /// <summary>Counts its enables and disables and switches another object with itself (a panel's part).</summary>
    sealed class Switcher : Component
    {
        public GameObject? Also;
        public int Enables, Disables;
        /// <summary>
        /// Calls SetActive from inside a running activation walk, so a second walk starts before
        /// the first has ended.
        /// </summary>
        protected override void OnEnable() { Enables++; Also?.SetActive(true); }
        protected override void OnDisable() { Disables++; Also?.SetActive(false); }
    }

    [Fact]
    public void Switching_a_tree_on_and_off_reaches_every_part_once_also_when_a_part_switches_another_and_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("panel");
        var parts = new List<Switcher>();
        for (int i = 0; i < 3; i++)
        {
            var child = new GameObject("part " + i);
            child.transform.SetParent(root.transform, false);
            parts.Add(child.AddComponent<Switcher>());
            var leaf = new GameObject("leaf " + i);
            leaf.transform.SetParent(child.transform, false);
            parts.Add(leaf.AddComponent<Switcher>());
        }
        // a part that brings its own tree along while the walk over the panel runs
        var other = new GameObject("other");
        var otherPart = new GameObject("other part");
        otherPart.transform.SetParent(other.transform, false);
        var otherSwitcher = otherPart.AddComponent<Switcher>();
        // The part was enabled at creation and is disabled here, so it stands at (1, 1) before the
        // cycles, while the panel's parts stand at (1, 0).
        other.SetActive(false);
        parts[1].Also = other;
        host.Step();

        // Each panel part gains three of both: (1, 0) becomes (4, 3). The first switch-off finds
        // the other tree already off and changes nothing there, so its part gains three enables
        // but two disables: (1, 1) becomes (4, 3) too.
        for (int i = 0; i < 3; i++) { root.SetActive(false); root.SetActive(true); }
        Assert.All(parts, p => Assert.Equal((4, 3), (p.Enables, p.Disables)));
        Assert.Equal((4, 3), (otherSwitcher.Enables, otherSwitcher.Disables));
        Assert.True(other.activeSelf);

        // The cycles above have warmed the code and its buffers, so any byte counted from here on
        // comes from the switching itself.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { root.SetActive(false); root.SetActive(true); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(parts, p => Assert.Equal((24, 23), (p.Enables, p.Disables)));
        Assert.Equal((24, 23), (otherSwitcher.Enables, otherSwitcher.Disables));
    }

    [Fact]
    public void Scene_creation_steps_all_run_before_any_start_and_order_attribute_sorts_them()
    {
        using var host = new HeadlessHost();
        Log.Clear();
        SceneManager.Register(5, "Order", _ =>
        {
            // Built in the reverse of the expected order, so creation order alone could not pass
            // the check.
            Make<Late>("late");
            Make<Plain>("plain");
            Make<Early>("early");
        });
        SceneManager.LoadScene(5);
        // Awake/OnEnable ran after the build, sorted: early (-10), plain (0), late (10).
        Assert.Equal(new[] { "early.awake", "early.enable", "plain.awake", "plain.enable", "late.awake", "late.enable" }, Log);
        Log.Clear();
        host.Step();
        // All starts come before the first update, and the order attribute sorts each of the two
        // phases by itself.
        Assert.Equal(new[] { "early.start", "plain.start", "late.start", "early.update", "plain.update", "late.update" }, Log);
    }

    [Fact]
    public void Object_made_during_a_frame_starts_on_the_next_frame_before_its_first_update()
    {
        using var host = new HeadlessHost();
        Log.Clear();
        Probe? spawned = null;
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        // Runs inside the spawner's Update, so the child is created in mid-frame; it wakes at once
        // but gets neither start nor update in that frame.
        spawner.Make = () => spawned = Make<Plain>("child");
        host.Step();
        Assert.NotNull(spawned);
        Assert.Equal(new[] { "child.awake", "child.enable" }, Log);
        Log.Clear();
        host.Step();
        Assert.Equal(new[] { "child.start", "child.update" }, Log);
    }

    sealed class Spawner : Component
    {
        public Action? Make;
        /// <summary>
        /// Cleared after the call so that later frames spawn nothing more.
        /// </summary>
        protected override void Update() { Make?.Invoke(); Make = null; }
    }

    [Fact]
    public void A_copy_of_a_started_component_goes_through_every_creation_step_again()
    {
        using var host = new HeadlessHost();
        Log.Clear();
        var original = Make<Plain>("a");
        host.Step();
        Log.Clear();
        var copy = EngineObject.Instantiate(original.gameObject);
        host.Step();
        // The first four entries include one update by either component, and the last is the
        // other's: the original is not started again, but both update in this frame.
        Assert.Equal(new[] { "a.awake", "a.enable", "a.start", "a.update", "a.update" }, Log);
        Assert.True(copy.GetComponent<Plain>()!.Reached(ComponentStage.Started));
    }

    [Fact]
    public void A_component_destroyed_on_an_inactive_object_is_never_created_nor_destroyed_by_its_steps()
    {
        using var host = new HeadlessHost();
        Log.Clear();
        var go = new GameObject("off");
        go.SetActive(false);
        var p = Make<Plain>("b", go);
        EngineObject.Destroy(p);
        host.Step();
        // Activation would normally bring the overdue awake and enable; the component is already
        // gone, so the log stays empty.
        go.SetActive(true);
        host.Step();
        Assert.Empty(Log);
        Assert.False(p.Reached(ComponentStage.Awoken));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_destroy_does_not()
    {
        using var host = new HeadlessHost();
        var a = Make<Plain>("a");
        var b = Make<Plain>("b");
        host.Step();
        Log.Clear();

        EngineObject.Destroy(a.gameObject);
        Assert.True(a != null);
        Assert.True(EngineObject.Exists(a.gameObject));
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.Equal(new[] { "b.disable", "b.destroy" }, Log);
        Assert.True(b == null);
        // The C# reference still works after destruction, so its gameObject can be read; it is the
        // engine's comparison that reports null.
        Assert.True(b!.gameObject == null);
        Assert.False(b);

        host.Step();
        // The waiting object still gets this frame's update before its disable and destroy.
        Assert.Equal(new[] { "b.disable", "b.destroy", "a.update", "a.disable", "a.destroy" }, Log);
        Assert.True(a == null);
        Assert.Null(EngineObject.FindObjectOfType<Plain>());
    }

    [Fact]
    public void Destroy_with_delay_counts_game_time()
    {
        using var host = new HeadlessHost(0.1f);
        var a = Make<Plain>("a");
        // With 0.1 s frames it must live at 0.4 s and be gone at 0.6 s; the checks keep off 0.5 s
        // itself, where rounding could decide.
        EngineObject.Destroy(a.gameObject, 0.5f);
        host.Step(4);
        Assert.True(a != null);
        host.Step(2);
        Assert.True(a == null);
    }

    sealed class Worker : Component
    {
        public int RoutineTicks, InvokeCalls;
        public void Begin()
        {
            // Runs Loop up to its first yield before returning, so RoutineTicks is 1 before any
            // frame.
            StartCoroutine(Loop());
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
        }
        System.Collections.IEnumerator Loop() { while (true) { RoutineTicks++; yield return null; } }
        void Tick() => InvokeCalls++;
    }

    [Fact]
    public void Deactivation_stops_routines_but_timed_calls_keep_running_until_destroy()
    {
        using var host = new HeadlessHost(0.05f);
        var w = new GameObject("w").AddComponent<Worker>();
        w.Begin();
        host.Step(4);
        Assert.Equal(5, w.RoutineTicks); // the first step ran synchronously
        int calls = w.InvokeCalls;
        Assert.True(calls >= 1);

        w.gameObject.SetActive(false);
        host.Step(10);
        w.gameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(5, w.RoutineTicks); // dead for good, not resumed by re-enabling
        // Twelve frames of 0.05 s are 0.6 s, about six calls at 0.1 s intervals; asking for five
        // leaves room for rounding.
        Assert.True(w.InvokeCalls >= calls + 5, $"timed calls went on while inactive ({w.InvokeCalls})");

        int before = w.InvokeCalls;
        // Destroys just the component; its object stays, so this shows that the timed calls belong
        // to the component.
        EngineObject.Destroy(w);
        host.Step(10);
        Assert.Equal(before, w.InvokeCalls);
    }

    [Fact]
    public void Disabling_a_component_stops_its_routines()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Worker>();
        w.Begin();
        w.enabled = false;
        host.Step(3);
        // The one tick is from the synchronous start in Begin; no frame adds another.
        Assert.Equal(1, w.RoutineTicks);
    }

    [Fact]
    public void Find_returns_the_first_active_component_in_creation_order()
    {
        using var host = new HeadlessHost();
        var first = Make<Plain>("first");
        var second = Make<Plain>("second");
        Assert.Same(first, EngineObject.FindObjectOfType<Plain>());
        first.gameObject.SetActive(false);
        Assert.Same(second, EngineObject.FindObjectOfType<Plain>());
        Assert.Same(first, EngineObject.FindObjectOfType<Plain>(includeInactive: true));
        Assert.Equal(new Probe[] { first, second }, EngineObject.FindObjectsOfType<Plain>(true));
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_when_asked()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = VectorEx.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 2, 3);
        child.SetParent(parent, true);
        AssertNear(new Vector3(1, 2, 3), child.position);
        AssertNear(Vector3.One, child.lossyScale);
        // Keeping the world scale of 1 under a parent scaled by 2 had made the local scale 0.5.
        // Setting it to 1 doubles the world size, which unparenting then turns into a local scale
        // of 2.
        child.localScale = Vector3.One;
        child.SetParent(null, true);
        AssertNear(new Vector3(2, 2, 2), child.localScale);
        // Point transform through a rotated, scaled parent: +X local is -Z world after a 90° yaw, times 2.
        AssertNear(new Vector3(10, 0, -2), parent.TransformPoint(new Vector3(1, 0, 0)));
        AssertNear(new Vector3(1, 0, 0), parent.InverseTransformPoint(new Vector3(10, 0, -2)));
    }

    /// <summary>
    /// Compares by distance, because rotation and scaling leave small float errors that exact
    /// equality would reject.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
