/*
 * These tests step a headless host frame by frame and check two clip players, the named-clip
 * Animation and the state-driven Animator, together with EventCalls, which delivers clip events to
 * components. A test builds its objects after creating the host, starts playback or sets
 * parameters, steps a known number of frames, then compares poses, states and recorded calls with
 * values worked out from the frame length. Receiver components record what reaches them, and clip
 * events name their methods by string. Some tests also measure the bytes allocated on the current
 * thread, so their receivers store results without allocating.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Animation;

/// <summary>Receives animation events and notes the frame each arrived on.</summary>
public sealed class EventSink : Component
{
    /// <summary>
    /// Each entry keeps the argument as an object, so a float or int is boxed. The tests that
    /// measure allocation therefore use other receivers.
    /// </summary>
    public readonly List<(string name, int frame, object? arg)> Calls = new();
    /// <summary>
    /// Nothing calls these private methods directly: an AnimationEvent picks one by its name
    /// string, so a rename here must be matched in the clips that name it.
    /// </summary>
    void Step(float f) => Calls.Add(("Step", Time.frameCount, f));
    void Done() => Calls.Add(("Done", Time.frameCount, null));
    void Say(string s) => Calls.Add(("Say", Time.frameCount, s));
    void Full(AnimationEvent e) => Calls.Add(("Full", Time.frameCount, e.intParameter));
    public int Count(string name) => Calls.Count(c => c.name == name);
    /// <summary>
    /// Returns absolute frame counts, in order of arrival. A caller that wants frames since
    /// playback began must subtract the count it noted then.
    /// </summary>
    public int[] Frames(string name) => Calls.Where(c => c.name == name).Select(c => c.frame).ToArray();
}

public class AnimationTests
{
    /// <summary>A 1-second clip moving child "Arm" from x 0 to 1, with events at 0.25 s and at the end.</summary>
    static AnimationClip Clip(bool loop, string name = "wave")
    {
        // Only the wrap mode differs between the two variants, so a looping and a one-shot test
        // share the same keys and event times.
        var c = new AnimationClip(name) { wrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        // The straight move makes x equal to the time played: after 0.5 s the arm is at 0.5.
        // Several tests read the playback position from the pose this way.
        c.AddPositionKey("Arm", 0f, Vector3.Zero);
        c.AddPositionKey("Arm", 1f, new Vector3(1, 0, 0));
        c.AddEvent(new AnimationEvent(0.25f, "Step") { floatParameter = 2.5f });
        c.AddEvent(new AnimationEvent(1f, "Done"));
        return c;
    }

    /// <summary>
    /// The child's name must stay "Arm", since the clips' keys find it by that path. The sink sits
    /// on the root, the same object the tests give their player to.
    /// </summary>
    static (GameObject go, Transform arm, EventSink sink) Rig()
    {
        var go = new GameObject("npc");
        var arm = new GameObject("Arm").transform;
        arm.SetParent(go.transform, false);
        return (go, arm, go.AddComponent<EventSink>());
    }

    /// <summary>
    /// Builds Idle and Wave on the first layer. The Wave trigger leads from Idle to Wave, and the
    /// way back has no condition, only an exit time of 1, the end of the clip. No default state is
    /// set here, yet the tests expect to begin in Idle, so keep it the first state added.
    /// </summary>
    static AnimatorController Controller(AnimationClip idle, AnimationClip wave, out AnimatorState idleState, out AnimatorState waveState)
    {
        var c = new AnimatorController();
        c.AddParameter("Wave", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Busy", AnimatorControllerParameterType.Bool);
        c.AddParameter("Mood", AnimatorControllerParameterType.Int);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var sm = c.layers[0].stateMachine;
        idleState = sm.AddState("Idle", idle);
        waveState = sm.AddState("Wave", wave);
        var toWave = idleState.AddTransition(waveState);
        toWave.AddCondition(AnimatorConditionMode.If, 0, "Wave");
        var back = waveState.AddTransition(idleState, defaultExitTime: true);
        back.exitTime = 1f;
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clip_events_fire_once_per_pass_on_the_frame_their_time_is_reached(bool loop)
    {
        // frames of 0.1 s: the event at 0.25 s is reached on the 3rd frame of a pass, the end on the 10th
        using var host = new HeadlessHost(frameStep: 0.1f);
        var (go, arm, sink) = Rig();
        // The full name is needed because this namespace also ends in Animation, and the short
        // name would bind to the namespace instead of the component.
        var anim = go.AddComponent<TunnelRun.Engine.Animation>();
        anim.AddClip(Clip(loop), "wave");
        Assert.True(anim.Play("wave"));
        // Noted after Play and before the first step, so a difference of 1 means the first frame
        // of playback.
        int start = Time.frameCount;
        // With looping, 25 frames cover two full passes and half of a third: the step event falls
        // on 3, 10 + 3 and 20 + 3, while a third end at 30 is never reached. Without looping, the
        // extra 15 frames show that nothing fires again.
        host.Step(25);
        var step = sink.Frames("Step").Select(f => f - start).ToArray();
        var done = sink.Frames("Done").Select(f => f - start).ToArray();
        if (loop)
        {
            Assert.Equal(new[] { 3, 13, 23 }, step);
            Assert.Equal(new[] { 10, 20 }, done);
        }
        else
        {
            Assert.Equal(new[] { 3 }, step);
            Assert.Equal(new[] { 10 }, done);
            Assert.False(anim.isPlaying);
            Assert.Equal(1f, arm.localPosition.X, 4); // holds the last pose
        }
        // Checks that the event's own float parameter was passed on, not merely that the method
        // was called.
        Assert.Equal(2.5f, (float)sink.Calls.First(c => c.name == "Step").arg!);
    }

    [Fact]
    public void Legacy_player_plays_named_clips_from_the_start_stops_and_reports_the_end()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var (go, arm, sink) = Rig();
        var anim = go.AddComponent<TunnelRun.Engine.Animation>();
        anim.AddClip(Clip(false, "show"), "show");
        anim.AddClip(Clip(false, "hide"), "hide");
        var ended = new List<string>();
        // Collects clip names as they end, to tell a clip that ran out from one that was stopped
        // or restarted.
        anim.clipEnded += ended.Add;
        anim.Play("show");
        host.Step(5);
        Assert.Equal(0.5f, arm.localPosition.X, 3);
        anim.Play("show"); // starts over
        host.Step(1);
        // One frame after the restart gives 0.1; continuing from the earlier position would have
        // given 0.6.
        Assert.Equal(0.1f, arm.localPosition.X, 3);
        anim.Stop();
        host.Step(3);
        // Stop leaves the arm where it was, neither rewinding nor moving on, and the next check
        // shows that neither the restart nor the stop counts as an end.
        Assert.Equal(0.1f, arm.localPosition.X, 3);
        Assert.Empty(ended);
        anim.Play("hide");
        // The clip needs 10 frames; the two extra ones would reveal a second end report.
        host.Step(12);
        Assert.Equal(new[] { "hide" }, ended);
        Assert.False(anim.Play("missing"));
    }

    [Fact]
    public void Animator_runs_states_on_parameters_and_exit_times()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var (go, arm, sink) = Rig();
        // Idle holds the arm at y 5, a height the wave clip never uses, so the pose itself shows
        // that Idle is being applied.
        var idle = new AnimationClip("idle") { isLooping = true };
        idle.AddPositionKey("Arm", 0f, new Vector3(0, 5, 0));
        idle.AddPositionKey("Arm", 2f, new Vector3(0, 5, 0));
        var wave = Clip(false);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(idle, wave, out _, out _);
        host.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));
        Assert.Equal(5f, arm.localPosition.Y, 3);

        animator.SetTrigger("Wave");
        host.Step(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        Assert.False(animator.GetBool("Wave")); // the trigger was used up
        host.Step(12);
        // the wave played once (its events included) and went back to idle at its end
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Exactly one of each shows that the wave neither looped nor lost its end event when the
        // state changed on finishing.
        Assert.Equal(1, sink.Count("Step"));
        Assert.Equal(1, sink.Count("Done"));

        // a trigger set and reset before the next evaluation does nothing
        animator.SetTrigger("Wave");
        // No frame may be stepped between the set and the reset, or the trigger would already have
        // started the wave.
        animator.ResetTrigger("Wave");
        host.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // Play by name, speed and enable
        animator.Play("Wave");
        animator.speed = 0.5f;
        host.Step(4);
        // Four frames of 0.1 s at half speed are 0.2 s of a 1 s clip, hence 0.2 normalized.
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        animator.enabled = false;
        host.Step(4);
        // A disabled animator keeps the last pose: four more frames at half speed would otherwise
        // have brought the arm to 0.4.
        Assert.Equal(0.2f, arm.localPosition.X, 3);
    }

    /// <summary>A receiver type no other check uses: the lookup its event needs is this check's own.</summary>
    public sealed class FirstBell : Component
    {
        public int Rings;
        void Ring() => Rings++;
    }

    [Fact]
    public void An_animators_first_event_to_a_receiver_type_new_to_the_process_makes_no_garbage()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        // another animator's events pay for the first use of the event path in the process
        var (warmGo, _, warmSink) = Rig();
        // This animator has to finish its events before the measurement starts. Afterwards it
        // rests in Idle, whose clip has no events, so it adds no event calls to the measured
        // frames.
        var warm = warmGo.AddComponent<Animator>();
        warm.runtimeAnimatorController = Controller(new AnimationClip("idle") { isLooping = true }, Clip(false), out _, out _);
        host.Step(2);
        warm.SetTrigger("Wave");
        host.Step(15);
        Assert.Equal(1, warmSink.Count("Done"));

        var go = new GameObject("bell");
        var bell = go.AddComponent<FirstBell>();
        // The clip has no keys, so its length is set explicitly. The event at 0.5 s falls well
        // inside the 10 measured frames.
        var ring = new AnimationClip("ring") { length = 1f };
        ring.AddEvent(new AnimationEvent(0.5f, "Ring"));
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var sm = c.layers[0].stateMachine;
        var still = sm.AddState("Still", new AnimationClip("still") { length = 1f, isLooping = true });
        still.AddTransition(sm.AddState("Ring", ring)).AddCondition(AnimatorConditionMode.If, 0, "Go");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        host.Step(3);   // its first steps, in the Still state

        // The counter covers this thread only. Setting the trigger, changing state and the first
        // lookup of Ring on FirstBell all fall inside the measured span, so none of them may
        // allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        animator.SetTrigger("Go");
        host.Step(10);
        // Taken before the assertions, so that whatever they allocate is not counted.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, bell.Rings);
        Assert.Equal(0, made);
    }

    public static IEnumerable<object[]> ConditionCases() => new[]
    {
        new object[] { AnimatorConditionMode.If, "Busy", 0f, (Action<Animator>)(a => a.SetBool("Busy", true)) },
        new object[] { AnimatorConditionMode.IfNot, "Busy", 0f, (Action<Animator>)(a => a.SetBool("Busy", false)) },
        new object[] { AnimatorConditionMode.Greater, "Speed", 0.5f, (Action<Animator>)(a => a.SetFloat("Speed", 0.6f)) },
        new object[] { AnimatorConditionMode.Less, "Speed", 0.5f, (Action<Animator>)(a => a.SetFloat("Speed", 0.4f)) },
        new object[] { AnimatorConditionMode.Equals, "Mood", 3f, (Action<Animator>)(a => a.SetInteger("Mood", 3)) },
        new object[] { AnimatorConditionMode.NotEqual, "Mood", 3f, (Action<Animator>)(a => a.SetInteger("Mood", 2)) },
        new object[] { AnimatorConditionMode.Greater, "Mood", 1f, (Action<Animator>)(a => a.SetInteger("Mood", 2)) },
    };

    /// <summary>
    /// Each case gives a mode, a parameter, a threshold and an action that makes the condition
    /// true. The test first shows that A holds while the condition is false, then that one frame
    /// after the action B is current.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Conditions_of_each_parameter_kind_gate_a_transition(AnimatorConditionMode mode, string parameter, float threshold, Action<Animator> satisfy)
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var (go, _, _) = Rig();
        var c = new AnimatorController();
        c.AddParameter("Busy", AnimatorControllerParameterType.Bool);
        c.AddParameter("Mood", AnimatorControllerParameterType.Int);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var sm = c.layers[0].stateMachine;
        var a = sm.AddState("A", new AnimationClip("a") { length = 1f, isLooping = true });
        var b = sm.AddState("B", new AnimationClip("b") { length = 1f, isLooping = true });
        a.AddTransition(b).AddCondition(mode, threshold, parameter);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        // start from values that do not satisfy the condition
        animator.SetBool("Busy", mode == AnimatorConditionMode.IfNot);
        // For NotEqual 3 the start value must be 3 itself; 0 fails both Equals 3 and Greater 1. A
        // new case has to fit these start values, or A would be left too early.
        animator.SetInteger("Mood", mode == AnimatorConditionMode.NotEqual ? 3 : 0);
        animator.SetFloat("Speed", mode == AnimatorConditionMode.Less ? 1f : 0f);
        host.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        satisfy(animator);
        host.Step(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_then_settles_on_the_new_state()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var (go, arm, _) = Rig();
        var at0 = new AnimationClip("at0") { isLooping = true }; at0.AddPositionKey("Arm", 0, Vector3.Zero); at0.AddPositionKey("Arm", 1, Vector3.Zero);
        var at4 = new AnimationClip("at4") { isLooping = true }; at4.AddPositionKey("Arm", 0, new Vector3(4, 0, 0)); at4.AddPositionKey("Arm", 1, new Vector3(4, 0, 0));
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorControllerParameterType.Bool);
        var sm = c.layers[0].stateMachine;
        var s0 = sm.AddState("Zero", at0); var s4 = sm.AddState("Four", at4);
        // At 0.1 s a frame, a fade of 0.4 s takes four frames, and each moves the arm by 1 on its
        // way from 0 to 4.
        var t = s0.AddTransition(s4); t.AddCondition(AnimatorConditionMode.If, 0, "Go"); t.duration = 0.4f;
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        host.Step(1);
        animator.SetBool("Go", true);
        host.Step(1); // transition starts
        host.Step(2); // half-way
        Assert.True(animator.IsInTransition(0));
        // Half-way the blend is near 2. The range is half a frame's movement to either side, so a
        // fade one whole frame early or late would give about 3 or 1 and fail.
        Assert.InRange(arm.localPosition.X, 1.5f, 2.5f);
        // Five frames after the start the fade of four is over. Go is still true, but Four has no
        // transition out, so the state stays.
        host.Step(3);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Four"));
        Assert.Equal(4f, arm.localPosition.X, 3);
    }
}

/// <summary>A receiver the sink inherits.</summary>
public class SinkBase : Component
{
    public readonly List<object?> Got = new();
    /// <summary>
    /// Protected and declared on the base class, so an event sent to a TypedSink arrives only if
    /// the lookup also finds inherited, non-public methods.
    /// </summary>
    protected void OnInherited(float v) => Got.Add(v);
}

/// <summary>Event receivers of every parameter kind; one adds a second receiver while it runs.</summary>
public sealed class TypedSink : SinkBase
{
    /// <summary>
    /// The order matters: an event carries the mood as its int parameter, and the test expects 2 to
    /// arrive as Sleepy.
    /// </summary>
    public enum Mood { Calm, Angry, Sleepy }
    void OnInt(int v) => Got.Add(v);
    void OnFloat(float v) => Got.Add(v);
    void OnText(string v) => Got.Add(v);
    void OnEvent(AnimationEvent e) => Got.Add(e.functionName);
    void OnThrow() => throw new InvalidOperationException("receiver failed");
    void OnBool(bool v) => Got.Add(v);
    void OnMood(Mood v) => Got.Add(v);
    /// <summary>
    /// Adds a null so that a call without a parameter still leaves an entry to count.
    /// </summary>
    void OnNothing() => Got.Add(null);
    void Spawn(string s)
    {
        Got.Add(s);
        // Changes the object's component list while an event is being delivered to it, which is
        // the situation the last test checks.
        gameObject.AddComponent<TypedSink>();
    }
}

/// <summary>
/// These tests call EventCalls.Send directly, with no clip, player or frame step in between.
/// </summary>
public class AnimationEventCallTests
{
    [Theory]
    [InlineData("OnInt", 7, 7)]
    [InlineData("OnBool", 2, true)]
    [InlineData("OnBool", 0, false)]
    [InlineData("OnFloat", 0, 1.5f)]
    [InlineData("OnText", 0, "t")]
    [InlineData("OnEvent", 0, "OnEvent")]
    [InlineData("OnInherited", 0, 1.5f)]
    [InlineData("OnMood", 2, TypedSink.Mood.Sleepy)]
    [InlineData("OnNothing", 5, null)]
    public void An_event_reaches_its_receiver_with_the_parameter_its_signature_asks_for(string function, int intParameter, object? expected)
    {
        using var host = new HeadlessHost();
        var sink = new GameObject("sink").AddComponent<TypedSink>();
        // All parameters are filled at once, so the receiver's signature alone decides which one
        // is passed. A bool takes the int, with 2 giving true and 0 false, and a method without
        // parameters ignores the 5.
        var e = new AnimationEvent { functionName = function, intParameter = intParameter, floatParameter = 1.5f, stringParameter = "t" };
        for (int i = 0; i < 2; i++) Assert.True(EventCalls.Send(sink.gameObject, e));   // the second call uses the looked-up receiver
        Assert.Equal(new[] { expected, expected }, sink.Got);
        // Send reports whether a receiver was found, so an unknown name gives false rather than an
        // exception.
        Assert.False(EventCalls.Send(sink.gameObject, new AnimationEvent { functionName = "Missing" }));
    }

    /// <summary>Receivers that keep what they get without boxing it.</summary>
    sealed class Tally : Component
    {
        /// <summary>
        /// A plain float field: adding to it allocates nothing, unlike a list of objects, so any
        /// bytes measured come from the event call itself.
        /// </summary>
        public float Sum;
        void OnInt(int v) => Sum += v;
        void OnFloat(float v) => Sum += v;
        void OnBool(bool v) => Sum += v ? 1 : 0;
        void OnText(string v) => Sum += v.Length;
        void OnEvent(AnimationEvent e) => Sum += e.intParameter;
        void OnNothing() => Sum += 1;
    }

    [Theory]
    [InlineData("OnInt")]
    [InlineData("OnFloat")]
    [InlineData("OnBool")]
    [InlineData("OnText")]
    [InlineData("OnEvent")]
    [InlineData("OnNothing")]
    public void An_event_to_a_known_receiver_makes_no_garbage(string function)
    {
        using var host = new HeadlessHost();
        var tally = new GameObject("tally").AddComponent<Tally>();
        var e = new AnimationEvent { functionName = function, intParameter = 2, floatParameter = 2f, stringParameter = "ab" };
        // warm: the lookup on the first call, and the runtime's own first use on the second call of a process
        for (int i = 0; i < 2; i++) EventCalls.Send(tally.gameObject, e);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 9; i++) EventCalls.Send(tally.gameObject, e);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The sum includes the 2 warm-up calls, so 11 calls are counted. Int, float, text length
        // and event each add 2, giving 22; a true bool and an empty call add 1, giving 11. This
        // also proves that the calls without garbage really arrived.
        Assert.Equal(function == "OnNothing" ? 11f : function == "OnBool" ? 11f : 22f, tally.Sum);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_next_component_still_gets_the_event()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("sink");
        go.AddComponent<TypedSink>();
        go.AddComponent<TypedSink>();
        var logged = new List<string>();
        void Sink(LogType t, string m) { if (t == LogType.Exception) logged.Add(m); }
        Debug.LogReceived += Sink;
        // Send still returns true although both receivers throw: the exceptions are logged and do
        // not reach the caller.
        try { Assert.True(EventCalls.Send(go, new AnimationEvent { functionName = "OnThrow" })); }
        finally { Debug.LogReceived -= Sink; }
        // One entry per component: the first failure did not keep the event from the second.
        Assert.Equal(2, logged.Count);
        Assert.All(logged, m => Assert.Contains("receiver failed", m));
    }



    [Fact]
    public void A_receiver_added_by_an_event_waits_for_the_next_one()
    {
        using var host = new HeadlessHost();
        var sink = new GameObject("sink").AddComponent<TypedSink>();
        var e = new AnimationEvent { functionName = "Spawn", stringParameter = "x" };
        EventCalls.Send(sink.gameObject, e);
        var all = sink.gameObject.GetComponents<TypedSink>();
        Assert.Equal(2, all.Length);
        // The new component is already on the object after the first send but has received
        // nothing, so a send reaches only the components present when it began.
        Assert.Empty(all[1].Got);
        EventCalls.Send(sink.gameObject, e);
        Assert.Equal(new object?[] { "x", "x" }, sink.Got);
        // The second send reaches both and makes each add one more. The array was taken before
        // that, so its two entries are still the first sink and the one it added.
        Assert.Equal(new object?[] { "x" }, all[1].Got);
    }
}
