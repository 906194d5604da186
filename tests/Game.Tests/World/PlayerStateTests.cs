/*
 * Checks how the player's hands, place, rug and mound turn into the two guards' checks, the arrest
 * reasons, the PlayerStateChanged event and the warning marker. A test builds a PeopleScene
 * without prisoners, changes the hand state, the position or the saved progression, steps the host
 * and reads the outcome. The step matters: the cell box, the event and the marker are brought up
 * to date while the host runs, not at the assignment.
 */
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class PlayerStateTests
{
    static void Set(PeopleScene s, HandState hand, bool inCell, bool rugClosed, int mound)
    {
        s.Hand.HandState = hand;
        // x is 0 in both cases and z decides: 0 is the middle of the cell box, 6 lies past its
        // edge at 2.
        s.PlacePlayer(inCell ? 0f : 0f, inCell ? 0f : 6f);
        var p = SaveManager.Instance!.Progression;
        p.isRugClose = rugClosed;
        p.hitCountRaise = mound;
        // PlacePlayer stepped before the rug and the mound were written, so one more step is
        // needed for the state to take them in.
        s.Host.Step();
    }

    /// <summary>
    /// Being outside the cell fails his check but not hers; a tool, sand, an open rug or a mound
    /// fails both. The single reason goes by rank: open rug, then tool, then mound, then absence
    /// from the cell. So a tool with an open rug gives the rug, though the full list names the tool
    /// first.
    /// </summary>
    [Theory]
    // hand, in cell, rug closed, mound | guard's check, her check, single reason, all reasons
    [InlineData(HandState.Free, true, true, 0, true, true, null, "No arrest reasons.")]
    [InlineData(HandState.Free, false, true, 0, false, true, "arrest_reason_not_in_cell", "arrest_reason_not_in_cell")]
    [InlineData(HandState.Tool, true, false, 0, false, false, "arrest_reason_rug_not_closed", "arrest_reason_tool|arrest_reason_rug_not_closed")]
    [InlineData(HandState.Tool, false, true, 2, false, false, "arrest_reason_tool", "arrest_reason_tool|arrest_reason_not_in_cell|arrest_reason_dirt_mound_not_cleaned")]
    [InlineData(HandState.Sand, true, true, 0, false, false, "arrest_reason_sand", "arrest_reason_sand")]
    [InlineData(HandState.Free, false, true, 1, false, false, "arrest_reason_dirt_mound_not_cleaned", "arrest_reason_not_in_cell|arrest_reason_dirt_mound_not_cleaned")]
    [InlineData(HandState.Free, false, false, 3, false, false, "arrest_reason_rug_not_closed", "arrest_reason_not_in_cell|arrest_reason_rug_not_closed|arrest_reason_dirt_mound_not_cleaned")]
    public void Checks_and_reasons_follow_the_hands_the_cell_the_rug_and_the_mound(HandState hand, bool inCell, bool rug, int mound,
        bool valid, bool herCheck, string? reason, string reasons)
    {
        using var s = new PeopleScene(prisoners: 0);
        Set(s, hand, inCell, rug, mound);
        Assert.Equal(inCell, s.State.IsInCell);
        Assert.Equal(valid, s.State.IsPlayerInValidState());
        Assert.Equal(herCheck, s.State.PoliceWomanCheck());
        // Without a separator the result is one reason, or null when there is none; with a
        // separator it is the whole list joined, or a fixed sentence.
        Assert.Equal(reason, s.State.GetArrestReasonString());
        Assert.Equal(reasons, s.State.GetArrestReasonString("|"));
        var all = s.State.GetArrestReasons();
        Assert.Equal(all.Distinct().Count(), all.Count);
        Assert.Contains(s.State.GetRandomArrestReason(), all.Count == 0 ? new List<string> { "No arrest reasons." } : all);
    }

    [Fact]
    public void A_flip_of_the_check_raises_PlayerStateChanged_once_each_way()
    {
        using var s = new PeopleScene(prisoners: 0);
        int raised = 0;
        Action h = () => raised++;
        // Subscribed once the scene has settled, so events from its setup are not counted; the
        // finally takes the handler off the static bus even when an assert fails.
        EventBus.Subscribe(EventName.PlayerStateChanged, h);
        try
        {
            Assert.True(s.State.IsValidState);
            SaveManager.Instance!.Progression.hitCountRaise = 1;
            // Five steps with the mound left in place: an event raised per step would count 5, a
            // flip counts 1.
            s.Host.Step(5);
            Assert.Equal(1, raised);
            Assert.False(s.State.IsValidState);
            Assert.False(s.State.lastValidState);
            s.Hand.HandState = HandState.Tool;   // still invalid: no new event
            s.Host.Step(3);
            Assert.Equal(1, raised);
            s.Hand.HandState = HandState.Free;
            SaveManager.Instance!.Progression.hitCountRaise = 0;
            s.Host.Step(3);
            Assert.Equal(2, raised);
            Assert.True(s.State.IsValidState);
        }
        finally { EventBus.Unsubscribe(EventName.PlayerStateChanged, h); }
    }

    [Theory]
    // who is about to look | player outside the cell with empty hands (fails his check, passes hers) | with sand (fails both)
    [InlineData("nobody", false, false)]
    [InlineData("bell", true, true)]
    [InlineData("Checking", true, true)]
    [InlineData("Returning", true, true)]
    [InlineData("Leaving", false, false)]
    [InlineData("her tour", false, true)]
    public void The_warning_marker_shows_a_failing_player_to_whoever_is_about_to_check(string who, bool outside, bool sand)
    {
        using var s = new PeopleScene(prisoners: 0);
        s.Guard.enabled = false;   // a label only: no routine walks him
        s.Guard.CurrentState = PolicemanState.Waiting;
        switch (who)
        {
            case "bell": s.Game.StopTimeAndSwitchTo(GameState.WardenCheck); s.Game.ToggeWarning(true); break;
            case "her tour": s.Woman.IsOpenningDoors = true; break;
            case "nobody": break;
            default: s.Guard.CurrentState = Enum.Parse<PolicemanState>(who); break;
        }
        // Steps first, because the marker is refreshed as the host runs.
        bool Marker()
        {
            s.Host.Step();
            return TunnelRun.Game.Tests.Flow.FlowScene.WarningShown;
        }
        Assert.False(Marker());   // a valid player never shows it
        s.PlacePlayer(0f, 6f);
        Assert.Equal(outside, Marker());
        s.Hand.HandState = HandState.Sand;
        Assert.Equal(sand, Marker());
    }

    [Fact]
    public void The_cell_box_tells_where_the_player_and_the_guard_stand_and_the_flow_reads_it()
    {
        using var s = new PeopleScene(prisoners: 0);
        // the flow reads the scene's own state and guard
        Assert.Same(s.State, PlayerCurrentState.Current);
        Assert.Same(s.Guard, NPCManager.Guard);
        Assert.True(s.State.IsInCell);
        Assert.False(s.Guard.IsInCell);
        // The box ends at 2 in x and z, so 1.99 is still inside and 2.01 is out.
        s.PlacePlayer(1.99f, -1.99f);
        Assert.True(s.State.IsInCell);
        s.PlacePlayer(2.01f, 0f);
        Assert.False(s.State.IsInCell);
        // Routine and agent are turned off so that neither walks him away from the spot set by
        // hand.
        s.Guard.enabled = false;
        s.Guard.m_Agent!.enabled = false;
        s.Guard.transform.position = new System.Numerics.Vector3(0.5f, PeopleScene.F, 0.5f);
        s.Host.Step();
        Assert.True(s.Guard.IsInCell);
    }
}
