/*
 * Tests how NPCs walk and turn, along with the warning marker, speech lines, labels and developer
 * keys around them. Most tests build a people scene, start a routine such as MoveTo, RotateTo or
 * GoTo on the second guard, and run the host until the coroutine is done, then compare position,
 * heading and the count of unreachable targets. GoTo is a walk followed by a turn in one reusable
 * object, so several tests pin its frame timing, when that object may be handed out again, and
 * that it allocates nothing once warm.
 */
using System.Collections;
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class NpcMovementTests
{
    /// <summary>The second guard as a plain walker: her tour never starts in these tests.</summary>
    static PoliceWoman Walker(PeopleScene s) => s.Woman;

    /// <summary>
    /// The NPC itself owns the coroutine, so disabling the NPC ends it; one case of the reuse test
    /// relies on this.
    /// </summary>
    static Coroutine Run(NPCMovementBase npc, IEnumerator routine) => npc.StartCoroutine(routine);

    [Fact]
    public void A_walk_to_where_the_NPC_stands_ends_on_its_first_step()
    {
        using var s = new PeopleScene(prisoners: 0);
        var w = Walker(s);
        // StartCoroutine runs the routine up to its first yield, so a walk with nothing to do is
        // over before any frame has passed.
        var co = Run(w, w.MoveTo(w.transform.position));
        Assert.True(co.IsDone);
    }

    /// <summary>
    /// Headings are read from 0 to 360, so a yaw of −45 comes back as 315. The roll of 170 would
    /// leave the NPC nearly upside down if it were applied.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 90f)]
    [InlineData(40f, 200f, 25f, 200f)]
    [InlineData(-30f, -45f, 170f, 315f)]
    public void A_turn_keeps_only_the_heading_and_leaves_the_NPC_upright(float pitch, float yaw, float roll, float heading)
    {
        using var s = new PeopleScene(prisoners: 0);
        var w = Walker(s);
        var co = Run(w, w.RotateTo(VectorEx.Euler(pitch, yaw, roll)));
        s.Host.RunSeconds(0.4f);
        Assert.True(co.IsDone);
        var up = Vector3.Transform(Vector3.UnitY, w.transform.rotation);
        // An up vector with Y above 0.9999 is tilted by less than about 0.8°.
        Assert.True(up.Y > 0.9999f, $"tilted: up {up}");
        Assert.Equal(heading, NPCMovementBase.YawOf(w.transform.rotation), 0.5f);
    }

    [Fact]
    public void A_walk_and_turn_arrives_and_faces_the_target_heading()
    {
        using var s = new PeopleScene(prisoners: 0);
        var w = Walker(s);
        var target = PeopleScene.Spot("T", -4f, 8f, 270f);
        var co = Run(w, w.GoTo(target));
        s.Host.RunUntil("the walk ends", () => co.IsDone, 600);
        Assert.True(s.Near(w, target, 0.1f));
        Assert.Equal(270f, NPCMovementBase.YawOf(w.transform.rotation), 0.5f);
        // Giving up also ends with the NPC near its target, so the count is what proves that she
        // walked there.
        Assert.Equal(0, w.UnreachableCount);
    }

    [Fact]
    public void An_unreachable_target_ends_the_walk_with_the_NPC_on_the_surface_nearest_it_logged_once()
    {
        using var s = new PeopleScene(prisoners: 0);
        var w = Walker(s);
        var co = Run(w, w.MoveTo(PeopleScene.Island));
        // the partial path to the floor's edge is walked first, then 5 s with no progress
        s.Host.RunUntil("the walk gives up", () => co.IsDone, 60 * 30);
        Assert.Equal(1, w.UnreachableCount);
        // Giving up still has to put the NPC by the target, because whatever runs after the walk
        // expects to be there.
        Assert.True(Vector3.Distance(w.transform.position, PeopleScene.Island) < 0.5f, $"at {w.transform.position}");
        // A single warning, although the walk went on for many frames without progress.
        Assert.Single(s.Warnings, m => m.Contains("cannot reach"));
    }

    [Fact]
    public void A_walk_without_any_path_ends_at_once()
    {
        using var s = new PeopleScene(prisoners: 0);
        var w = Walker(s);
        // The agent is off while the transform is moved, so it cannot hold the NPC to the floor;
        // switched on again at height 60 it finds no surface to stand on.
        w.m_Agent!.enabled = false;
        w.transform.position = new Vector3(0f, 60f, 0f);   // far above every surface
        w.m_Agent.enabled = true;
        var target = new Vector3(-4f, PeopleScene.F, 6f);
        var co = Run(w, w.MoveTo(target));
        s.Host.Step();
        Assert.True(co.IsDone);
        Assert.Equal(1, w.UnreachableCount);
        // With no path to walk, the NPC can only have been placed at the target.
        Assert.True(Vector3.Distance(w.transform.position, target) < 0.3f);
    }

    [Fact]
    public void A_change_of_state_ends_the_old_states_walk_and_turn()
    {
        using var s = new PeopleScene(prisoners: 1);
        var p = s.Prisoners[0];
        var far = PeopleScene.Spot("Far", 15f, -15f, 90f);
        var old = Run(p, p.GoTo(far));
        // Leaves the old walk well short of its far target, so it would still be pulling at him if
        // the new state did not end it.
        s.Host.RunSeconds(0.5f);
        p.ChangeState(PrisonerState.Sleeping);
        s.Host.Step(2);
        Assert.True(old.IsDone);
        s.Host.RunSeconds(8f);
        Assert.True(s.Near(p, p.m_SleepPosition!, 0.1f), "he went to bed");
        Assert.Equal(0f, NPCMovementBase.YawOf(p.transform.rotation), 30f);
    }

    // The walk and turn as two routines of their own, each awaited: the frames a walk and turn must keep.
    static IEnumerator AwaitedParts(NPCMovementBase npc, Vector3 position, Quaternion rotation)
    {
        yield return npc.StartCoroutine(npc.MoveTo(position));
        yield return npc.StartCoroutine(npc.RotateTo(rotation));
    }

    /// <summary>
    /// Runs one walk and turn in a scene of its own and returns a line per frame with position,
    /// rotation and the mark count. Fresh scenes give both variants the same start, so the lists
    /// can be compared line by line.
    /// </summary>
    static List<string> Trace(bool fused, float x, float z, float heading)
    {
        using var s = new PeopleScene(prisoners: 0);
        var w = Walker(s);
        var target = PeopleScene.Spot("T", x, z, heading);
        int marks = 0;
        // The mark rises as soon as the awaited walk hands back control, so the trace also catches
        // a walk that moves correctly but returns a frame early or late.
        IEnumerator Then() { marks++; yield break; }
        IEnumerator Outer()
        {
            yield return fused ? w.GoTo(target) : AwaitedParts(w, target.position, target.rotation);
            yield return Then();
        }
        var co = Run(w, Outer());
        var frames = new List<string>();
        for (int i = 0; i < 400 && !co.IsDone; i++)
        {
            s.Host.Step();
            frames.Add($"{i}: {w.transform.position} {w.transform.rotation} {marks}");
        }
        Assert.True(co.IsDone, "the walk did not end");
        return frames;
    }

    [Theory]
    [InlineData(-4f, 8f, 270f)]
    [InlineData(0f, 0f, 90f)]       // where she stands: the walk ends on its first step
    public void A_walk_and_turn_takes_the_frames_of_its_two_parts_run_as_awaited_routines(float x, float z, float heading)
    {
        var parts = Trace(fused: false, x, z, heading);
        var walk = Trace(fused: true, x, z, heading);
        // Equal lists mean equal length too. In the second case the walk takes no time, so a frame
        // lost or added between the walk and the turn would show.
        Assert.Equal(parts, walk);
    }

    // How a first walk ends, and whether the next walk of the same person may take its object.
    [Theory]
    [InlineData("finished", true)]
    [InlineData("stopped, a frame later", true)]
    [InlineData("stopped, same frame", false)]   // its routine still holds it until the frame ends
    [InlineData("owner disabled, a frame later", true)]
    [InlineData("never started", false)]
    public void A_walks_object_serves_again_only_once_no_routine_holds_it(string end, bool reused)
    {
        using var s = new PeopleScene(prisoners: 0);
        var w = Walker(s);
        // Right where she stands, so the finished case has only a turn to wait for.
        var here = PeopleScene.Spot("Here", w.transform.position.X, w.transform.position.Z);
        var far = PeopleScene.Spot("Far", -4f, 8f);
        var first = w.GoTo(end == "finished" ? here : far);
        if (end != "never started")
        {
            var co = Run(w, first);
            s.Host.Step(2);
            switch (end)
            {
                // The extra frame after the end matters: it gives the host time to let go of the
                // finished routine.
                case "finished": s.Host.RunUntil("the turn ends", () => co.IsDone, 100); s.Host.Step(); break;
                case "stopped, a frame later": w.StopCoroutine(co); s.Host.Step(); break;
                case "stopped, same frame": w.StopCoroutine(co); break;
                // Switched on again because the next walk is started on this same component.
                case "owner disabled, a frame later": w.enabled = false; s.Host.Step(); w.enabled = true; break;
            }
        }
        var next = w.GoTo(far);
        // GoTo hands out the same object only if nothing can still run it. An object that was
        // never started stays with its caller, who may yet start it, so it must not be given away.
        Assert.Equal(reused, ReferenceEquals(first, next));
        // the next walk is whole either way
        var walk = Run(w, next);
        s.Host.RunUntil("the next walk ends", () => walk.IsDone, 900);
        Assert.True(s.Near(w, far, 0.1f));
    }

    [Fact]
    public void A_copy_of_a_walker_walks_itself_not_the_original()
    {
        using var s = new PeopleScene(prisoners: 0);
        var w = Walker(s);
        // a turn leaves a spare walk object behind (a turn: a walk would leave the agent a path the copy shares)
        var first = Run(w, w.RotateTo(VectorEx.Euler(0f, 90f, 0f)));
        s.Host.RunSeconds(0.4f);
        Assert.True(first.IsDone);
        // Instantiate copies the component together with its state. If the spare walk object were
        // shared, the copy's GoTo would move the original.
        var copy = EngineObject.Instantiate(w.gameObject, w.transform.position + new Vector3(1f, 0f, 0f), w.transform.rotation).GetComponent<PoliceWoman>()!;
        s.Host.Step(2);
        // Read after the two settling frames, so only movement during the copy's walk counts.
        var stays = w.transform.position;
        var b = PeopleScene.Spot("B", 3f, 3f);
        var walk = Run(copy, copy.GoTo(b));
        s.Host.RunUntil("the copy's walk ends", () => walk.IsDone, 900);
        Assert.True(s.Near(copy, b, 0.1f), $"the copy at {copy.transform.position}");
        Assert.True(Vector3.Distance(stays, w.transform.position) < 0.01f, $"the original moved to {w.transform.position}");
    }

    [Fact]
    public void Walks_and_turns_allocate_nothing_once_warm()
    {
        using var s = new PeopleScene(prisoners: 0);
        s.State.enabled = false;   // the cell check is not what is measured here
        var w = Walker(s);
        var a = PeopleScene.Spot("A", -3f, 6f, 90f);
        var b = PeopleScene.Spot("B", -1f, 3f, 200f);
        int legs = 0;
        IEnumerator BackAndForth()
        {
            while (true)
            {
                yield return w.GoTo(a); legs++;
                yield return w.RotateTo(b.rotation);
                yield return w.GoTo(b); legs++;
            }
        }
        Run(w, BackAndForth());
        // Two full rounds come first, so that objects made on first use and growing buffers are
        // not measured.
        s.Host.RunUntil("two rounds", () => legs >= 4, 3000);
        int from = legs;
        var garbage = new List<string>();
        for (int i = 0; i < 3000 && legs < from + 4; i++)
        {
            // Counts the bytes allocated by this thread only. The message strings are built after
            // the second reading and so stay out of the next frame's figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Host.Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (made != 0 && garbage.Count < 10) garbage.Add($"frame {i} (leg {legs}): {made} B");
        }
        // Without this check a walk that got stuck would pass, since standing still allocates
        // nothing.
        Assert.True(legs >= from + 4, "the walks stalled");
        Assert.True(garbage.Count == 0, string.Join("; ", garbage));
    }

    [Fact]
    public void Speech_lines_are_five_keys_a_kind_and_nothing_for_an_unknown_kind()
    {
        // The line is picked at random, so 40 draws are checked against the pattern; the next
        // assert covers the whole table with five distinct keys a kind.
        for (int i = 0; i < 40; i++)
            Assert.Matches("^dialogue_caught_digging_[0-4]$", DialogueTexts.GetRandomLine(DialogueType.CaughtDigging));
        Assert.All(Enum.GetValues<DialogueType>(), t => Assert.Equal(5, DialogueTexts.Map[t].Distinct().Count()));
        // 42 is no defined kind; the answer is an empty text and not an exception.
        Assert.Equal("", DialogueTexts.GetRandomLine((DialogueType)42));
    }

    [Fact]
    public void A_label_faces_the_camera_by_its_heading_and_keeps_its_rotation_straight_above_it()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var label = new GameObject("Label");
        var b = label.AddComponent<BillboardToCamera>();
        // Straight above the camera the horizontal offset is zero and gives no heading, so the
        // label must keep the rotation it has.
        label.transform.position = new Vector3(0f, 5f, 0f);
        var start = VectorEx.Euler(0f, 33f, 0f);
        label.transform.rotation = start;
        host.Step();
        Assert.Equal(start, label.transform.rotation);
        label.transform.position = new Vector3(3f, 1f, 3f);
        host.Step();
        // The heading runs from the camera to the label: offsets of 3 in x and 3 in z make 45°,
        // and the height plays no part.
        Assert.Equal(45f, NPCMovementBase.YawOf(label.transform.rotation), 0.5f);
        // Without the yaw limit the label copies the camera's forward direction, its pitch of 30°
        // included.
        b.onlyYaw = false;
        cam.transform.rotation = VectorEx.Euler(30f, 10f, 0f);
        host.Step();
        Assert.True(Vector3.Distance(cam.transform.forward, label.transform.forward) < 1e-3f);
    }

    [Fact]
    public void A_guards_walk_with_warning_shows_the_marker_for_a_failing_player_and_ends_when_he_stops_inspecting()
    {
        using var s = new PeopleScene(prisoners: 0);
        s.State.enabled = false;   // only the walk drives the marker here
        // The guard's own update is off, so the state set by the test stays until the test changes
        // it.
        s.Guard.enabled = false;
        s.Guard.CurrentState = PolicemanState.Returning;
        s.PlacePlayer(6f, 6f);
        var w = Walker(s);
        var far = PeopleScene.Spot("Far", -15f, -15f);
        var co = Run(w, w.GoToWithWarning(far.position, far.rotation, true));
        s.Host.Step(3);
        Assert.True(TunnelRun.Game.Tests.Flow.FlowScene.WarningShown);
        // Her target is still far away, so the walk can only end because of the guard's state, and
        // it must take the marker down as it does.
        s.Guard.CurrentState = PolicemanState.Leaving;
        s.Host.Step(2);
        Assert.True(co.IsDone);
        Assert.False(TunnelRun.Game.Tests.Flow.FlowScene.WarningShown);
    }

    [Theory]
    [InlineData(9, 0, 0f, false)]     // arrives: the marker goes off at once
    [InlineData(9, 0, 2f, true)]      // stays 2 s, the marker on for a player with sand
    [InlineData(12, 10, 2f, false)]   // lunch is free time: it ends at once
    public void Her_walk_with_warning_stays_after_arriving_and_ends_at_lunch(int hour, int minute, float stay, bool stayedWithMarker)
    {
        using var s = new PeopleScene(prisoners: 0);
        s.State.enabled = false;
        s.Clock.SetClock(hour, minute, false);
        s.Hand.HandState = HandState.Sand;
        var w = Walker(s);
        // The target is at her feet, so she arrives at once and only the stay and the hour decide
        // when the routine ends.
        var near = PeopleScene.Spot("Near", w.transform.position.X, w.transform.position.Z);
        var co = Run(w, w.GoToWithWarning(near.position, near.rotation, stay, true));
        s.Host.RunSeconds(1f);
        Assert.Equal(!stayedWithMarker, co.IsDone);
        if (stayedWithMarker) Assert.True(TunnelRun.Game.Tests.Flow.FlowScene.WarningShown);
        // 2.5 s in total, past the longest stay of 2 s, so all three cases must be over with the
        // marker off.
        s.Host.RunSeconds(1.5f);
        Assert.True(co.IsDone);
        Assert.False(TunnelRun.Game.Tests.Flow.FlowScene.WarningShown);
    }

    [Fact]
    public void A_place_label_shows_hides_and_changes_its_localized_text()
    {
        using var s = new PeopleScene(prisoners: 0);
        var go = new GameObject("Label");
        var label = go.AddComponent<BubblePlace>();
        label.BubblePlaceText = UiFactory.Text("Text", go.transform, "", 20, Color.white);
        label.Hide();
        Assert.False(go.activeSelf);
        label.Show("put_your_items_on_table");
        Assert.True(go.activeSelf);
        Assert.Equal(UIExtension.GetTextValue("put_your_items_on_table"), label.BubblePlaceText.text);
        // A missing key clears the text, so the one shown before does not stay on the label.
        label.ChangeText("no_such_key_in_the_tables");
        Assert.Equal("", label.BubblePlaceText.text);   // no default for a missing key
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Z_sets_the_clock_to_11_and_X_ends_the_day_only_with_developer_keys(bool dev)
    {
        using var s = new PeopleScene(prisoners: 0);
        int endDays = 0;
        // Kept in a variable so that the same delegate can be unsubscribed at the end.
        Action h = () => endDays++;
        EventBus.Subscribe(EventName.EndDay, h);
        Input.DeveloperKeys = dev;
        try
        {
            s.Host.Press(KeyCode.Z);
            // The scene's clock starts at 9, so 9 means that the key did nothing.
            Assert.Equal(dev ? 11 : 9, s.Clock.CurrentHour);
            s.Host.Press(KeyCode.X);
            // The flag and the event bus are static and outlive this scene, hence the reset in
            // finally even when an assert fails.
            Assert.Equal(dev ? 1 : 0, endDays);
        }
        finally { Input.DeveloperKeys = false; EventBus.Unsubscribe(EventName.EndDay, h); }
    }
}
