/*
 * Checks that a handler given through SubscribeWhileEnabled is on the EventBus just while its
 * component is enabled and its object active. Listener registers once in Awake and leaves joining
 * and leaving to the enable state, while JoinsInEnable registers again in each OnEnable. The tests
 * change that state, then read the effect from the handlers' own records and from ListenerCount.
 * Each test creates its HeadlessHost before any object, and an effect of Destroy shows only after
 * host.Step.
 */
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Lifecycle;

public class EnabledSubscriptionTests
{
    const string Ev = "OnUpdateCurrency", Other = "EndDay";

    /// <summary>Listens to two names from its creation; can switch itself off from inside its handler.</summary>
    sealed class Listener : Component
    {
        public readonly List<string> Got = new();
        public bool DisableSelfOnEvent, ReEnableInside;
        public int Heard;   // a copy shares the list, not this
        protected override void Awake()
        {
            // Registered once, yet heard again after every re-enable: the subscription outlives a
            // disable, and only its place on the bus comes and goes.
            SubscribeWhileEnabled(Ev, OnEvent);
            SubscribeWhileEnabled<int>(Other, v => Got.Add("other" + v));
            SubscribeWhileEnabled(Ev, OnEvent);    // the same handler again is ignored
        }

        void OnEvent()
        {
            Got.Add(Ev);
            Heard++;
            if (!DisableSelfOnEvent) return;
            // Runs in the middle of Emit, so the listeners change while the bus is going through
            // them. With ReEnableInside the component leaves and rejoins within this one call.
            enabled = false;
            if (ReEnableInside) enabled = true;
        }
    }

    /// <summary>Gives its handler in each enable step, as a late joiner would.</summary>
    sealed class JoinsInEnable : Component
    {
        public int Calls;
        Action? _h;
        /// <summary>
        /// The delegate is made at the first enable and kept, so each later enable hands over the
        /// same instance and allocates no new handler.
        /// </summary>
        protected override void OnEnable() => SubscribeWhileEnabled(Ev, _h ??= () => Calls++);
    }

    [Fact]
    public void A_handler_hears_its_event_only_while_its_component_is_enabled_and_leaves_once_at_destruction()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("l");
        var l = go.AddComponent<Listener>();
        Assert.Equal(1, EventBus.ListenerCount(Ev));
        EventBus.Emit(Ev);
        EventBus.Emit(Other, 3);

        l.enabled = false;
        EventBus.Emit(Ev);
        Assert.Equal(0, EventBus.ListenerCount(Ev));
        l.enabled = true;
        l.enabled = true;                            // already on: nothing more
        EventBus.Emit(Ev);
        go.SetActive(false);
        EventBus.Emit(Ev);
        go.SetActive(true);
        EventBus.Emit(Ev);
        // Six emits, four entries: the two sent while the component was off or its object inactive
        // are lost, not kept for the next enable.
        Assert.Equal(new[] { Ev, "other3", Ev, Ev }, l.Got);
        Assert.Equal(1, EventBus.ListenerCount(Ev));

        EngineObject.Destroy(go);
        // Destruction is carried out by the step, so the counts below would be too early without
        // it.
        host.Step();
        EventBus.Emit(Ev);
        Assert.Equal((0, 0), (EventBus.ListenerCount(Ev), EventBus.ListenerCount(Other)));
        Assert.Equal(4, l.Got.Count);
    }

    [Fact]
    public void A_component_destroyed_while_disabled_or_before_its_object_was_ever_active_joins_nothing()
    {
        using var host = new HeadlessHost();
        var off = new GameObject("off");
        off.SetActive(false);
        off.AddComponent<Listener>();
        // No Awake has run on the inactive object, so nothing has been subscribed yet.
        Assert.Equal(0, EventBus.ListenerCount(Ev));
        var disabled = new GameObject("disabled").AddComponent<Listener>();
        disabled.enabled = false;
        EngineObject.Destroy(disabled.gameObject);
        EngineObject.Destroy(off);
        host.Step();
        disabled.enabled = true;                     // a destroyed component never comes back
        EventBus.Emit(Ev);
        Assert.Equal(0, EventBus.ListenerCount(Ev));
        Assert.Empty(disabled.Got);
    }

    // a handler switches its own component off (and perhaps on again) while the emit runs:
    // the others still hear this emit, nobody hears it twice, and the next emit reaches only who is on
    [Theory]
    [InlineData(false, new[] { 1, 1, 1 }, new[] { 2, 1, 2 })]
    [InlineData(true, new[] { 1, 1, 1 }, new[] { 2, 2, 2 })]
    public void A_handler_that_switches_its_own_component_does_not_cost_the_others_nor_hear_the_event_twice(bool reEnable, int[] afterFirst, int[] afterSecond)
    {
        using var host = new HeadlessHost();
        var ls = new[] { new GameObject("a").AddComponent<Listener>(), new GameObject("b").AddComponent<Listener>(), new GameObject("c").AddComponent<Listener>() };
        // The middle of three switches itself, with a listener on either side: leaving must not
        // make the emit skip c, and rejoining must not make it reach b again.
        ls[1].DisableSelfOnEvent = true;
        ls[1].ReEnableInside = reEnable;
        EventBus.Emit(Ev);
        Assert.Equal(afterFirst, ls.Select(l => l.Got.Count).ToArray());
        ls[1].DisableSelfOnEvent = false;
        EventBus.Emit(Ev);
        Assert.Equal(afterSecond, ls.Select(l => l.Got.Count).ToArray());
        // Without the re-enable b stays off, so two listeners remain and its count stays at 1.
        Assert.Equal(reEnable ? 3 : 2, EventBus.ListenerCount(Ev));
    }

    [Fact]
    public void A_handler_given_in_each_enable_step_joins_once_per_enable_and_is_heard_once()
    {
        using var host = new HeadlessHost();
        var j = new GameObject("j").AddComponent<JoinsInEnable>();
        // With the enable at creation this makes four OnEnable calls and four subscriptions, of
        // which one may be on the bus.
        for (int i = 0; i < 3; i++) { j.enabled = false; j.enabled = true; }
        EventBus.Emit(Ev);
        Assert.Equal(1, j.Calls);
        Assert.Equal(1, EventBus.ListenerCount(Ev));
        j.enabled = false;
        EventBus.Emit(Ev);
        Assert.Equal(1, j.Calls);
    }

    [Fact]
    public void A_copy_of_a_live_component_listens_with_its_own_handlers()
    {
        using var host = new HeadlessHost();
        var original = new GameObject("o").AddComponent<Listener>();
        host.Step();
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<Listener>()!;
        EventBus.Emit(Ev);
        // Compared through Heard, since the shared Got list would mix both components' entries.
        Assert.Equal((1, 1), (original.Heard, copy.Heard));
        EngineObject.Destroy(original.gameObject);
        host.Step();
        EventBus.Emit(Ev);
        Assert.Equal((1, 2), (original.Heard, copy.Heard));
        Assert.Equal(1, EventBus.ListenerCount(Ev));
    }

    [Fact]
    public void Showing_and_hiding_a_listening_panel_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("panel");
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("w" + i);
            w.transform.SetParent(panel.transform, false);
            w.AddComponent<Listener>();
        }
        host.Step();
        // One cycle before measuring lets buffers grow and first-call costs fall outside the
        // measured span.
        panel.SetActive(false); panel.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { panel.SetActive(false); panel.SetActive(true); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4, EventBus.ListenerCount(Ev));
    }
}
