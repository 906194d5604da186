/*
 * Exercises the cell, prisoner and steel doors: who may open or shut them, when a knock brings the
 * guard, and how the leaf swings. Most tests build a PeopleScene, put guard, game state and clock
 * in place, then call the door's handlers directly instead of moving bodies through the trigger
 * zone. The open and solid flags are read at once, and the host is then run forward to see where
 * the leaf ends up. The swing tests need no people and use a bare HeadlessHost. Tutorial step,
 * developer keys and event subscriptions are static, so a test sets them itself or puts them back.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class DoorTests
{
    /// <summary>
    /// The handlers get this collider directly. Both name and tag count: Prisoner_0 and Prisoner_1
    /// carry the same tag, yet only the first shuts the prisoner door in the table below.
    /// </summary>
    static Collider Who(string name, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Builds a door in two parts: the root holds the trigger zone and the child leaf holds a
    /// second collider. GetComponent on the door therefore finds the zone, which must stay enabled
    /// whatever the leaf does. The leaf is linked only after the component is added.
    /// </summary>
    static T Door<T>(string name) where T : AutoOpenDoor, new()
    {
        var go = new GameObject(name);
        go.AddComponent<BoxCollider>().isTrigger = true;
        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(go.transform, false);
        leaf.AddComponent<BoxCollider>();
        var d = go.AddComponent<T>();
        d.doorTransform = leaf.transform;
        return d;
    }

    /// <summary>
    /// Each row sets a starting position, sends one enter or exit, and checks the flags, the final
    /// heading and the zone. Rows that end as they began also matter: a Policewoman leaving the
    /// open player door at 9 finds it still open and solid.
    /// </summary>
    [Theory]
    // door, who, enter or exit, guard state, game state, clock, door open before | open after, solid after
    [InlineData("player", "Policeman", true, PolicemanState.Checking, GameState.WardenCheck, 9, false, true, true)]
    [InlineData("player", "Policeman", true, PolicemanState.Returning, GameState.WardenReturn, 9, true, false, true)]
    [InlineData("player", "Policewoman", true, PolicemanState.Resting, GameState.WaitForLunch, 11.9, false, true, false)]
    [InlineData("player", "Policewoman", true, PolicemanState.Waiting, GameState.Free, 9, false, false, true)]
    [InlineData("player", "Policeman", false, PolicemanState.Leaving, GameState.Shopping, 9, true, true, false)]
    [InlineData("player", "Policeman", false, PolicemanState.Leaving, GameState.WardenCheck, 9, true, false, true)]
    [InlineData("player", "Policeman", false, PolicemanState.Waiting, GameState.Free, 9, true, false, true)]
    [InlineData("player", "Policeman", false, PolicemanState.Resting, GameState.Lunch, 12.5, false, true, false)]
    [InlineData("player", "Policeman", false, PolicemanState.Resting, GameState.Lunch, 12.5, true, true, false)]
    [InlineData("player", "Policeman", false, PolicemanState.Arresting, GameState.PrisonerArrested, 9, true, true, false)]
    [InlineData("player", "Policewoman", false, PolicemanState.Waiting, GameState.Free, 9, true, true, true)]
    [InlineData("prisoner", "Policewoman", true, PolicemanState.Resting, GameState.WaitForLunch, 11.9, false, true, true)]
    [InlineData("prisoner", "Prisoner_0", false, PolicemanState.Waiting, GameState.Free, 9, true, false, true)]
    [InlineData("prisoner", "Prisoner_0", false, PolicemanState.Resting, GameState.Lunch, 12.5, true, true, true)]
    [InlineData("prisoner", "Prisoner_1", false, PolicemanState.Waiting, GameState.Free, 9, true, true, true)]
    [InlineData("steel", "Policeman", true, PolicemanState.Checking, GameState.WardenCheck, 9, false, true, false)]
    [InlineData("steel", "Policewoman", false, PolicemanState.Waiting, GameState.Free, 9, true, false, true)]
    [InlineData("steel", "Policewoman", false, PolicemanState.Resting, GameState.Lunch, 12.5, true, true, true)]
    [InlineData("steel", "Prisoner_0", true, PolicemanState.Waiting, GameState.Free, 9, false, false, true)]
    public void Each_door_opens_and_shuts_for_the_right_people_at_the_right_time(string kind, string who, bool enter,
        PolicemanState guard, GameState game, double clock, bool openBefore, bool openAfter, bool solidAfter)
    {
        using var s = new PeopleScene(prisoners: 2);
        // The guard is switched off so that his own updates do not replace the state assigned on
        // the next line.
        s.Guard.enabled = false;
        s.Guard.CurrentState = guard;
        s.Game.StopTimeAndSwitchTo(game);
        // The clock column is in decimal hours: 11.9 becomes 11:54 (0.9 × 60) and 12.5 becomes
        // 12:30. Rounding absorbs the binary error in the fraction.
        s.Clock.SetClock((int)clock, (int)Math.Round((clock % 1) * 60), false);
        AutoOpenDoor door = kind switch
        {
            "player" => s.Door,
            "prisoner" => Door<PrisonerDoorTrigger>("PrisonerDoor"),
            _ => Door<SteelDoorTrigger>("SteelDoor"),
        };
        // The cell belongs to Prisoners[0], whose name the rows use as Prisoner_0. His flag is
        // seeded to match the door, so the last assertion can tell whether it follows the door.
        if (door is PrisonerDoorTrigger pd) { pd.m_PrisonerInCell = s.Prisoners[0]; s.Prisoners[0].IsDoorOpened = openBefore; }
        // Either way the door starts solid. An open door that ends passable was thus opened anew
        // by the handler, as when the Policeman leaves the player door at 12:30; one that ends
        // solid kept its starting state.
        if (openBefore) door.OpenDoor(true, false); else door.CloseDoor(true);
        var c = Who(who, who.StartsWith("Prisoner") ? PrisonNames.PrisonerTag : PrisonNames.PoliceTag);
        if (enter) door.OnTriggerEnter(c); else door.OnTriggerExit(c);
        Assert.Equal(openAfter, door.IsOpen);
        Assert.Equal(solidAfter, door.IsSolid);
        // The extra tenth of a second lets the swing finish before the heading is read; the flags
        // above had to be right with no time passed.
        s.Host.RunSeconds(door.rotateDuration + 0.1f);   // the leaf swings
        Assert.Equal(openAfter ? 150f : 0f, NPCMovementBase.YawOf(door.doorTransform!.localRotation), 0.1f);
        Assert.True(door.GetComponent<BoxCollider>()!.enabled);   // the trigger zone stays
        if (door is PrisonerDoorTrigger p) Assert.Equal(openAfter, p.m_PrisonerInCell!.IsDoorOpened);
    }

    /// <summary>
    /// The guard starts at rest, so Resting afterwards means the knock did not move him. Two rows
    /// refuse with a toast and log nothing. The arrest row differs: the call is logged, without a
    /// toast, yet neither state changes.
    /// </summary>
    [Theory]
    // game state, tutorial | toast, game state after, guard state after, call logged
    [InlineData(GameState.EndDay, 29, "cannot_call_end_of_day", GameState.EndDay, PolicemanState.Resting, false)]
    [InlineData(GameState.Free, 24, "need_complete_tutorial", GameState.Free, PolicemanState.Resting, false)]
    [InlineData(GameState.Free, 29, null, GameState.WardenCheck, PolicemanState.Checking, true)]
    [InlineData(GameState.Shopping, 29, null, GameState.WardenReturn, PolicemanState.Returning, true)]
    [InlineData(GameState.EndLunch, 29, null, GameState.WardenReturn, PolicemanState.Returning, true)]
    [InlineData(GameState.PrisonerArrested, 29, null, GameState.PrisonerArrested, PolicemanState.Resting, true)]
    public void Knocking_on_the_cell_door_calls_the_guard_when_he_can_come(GameState state, int tutorial, string? toast,
        GameState after, PolicemanState guard, bool logged)
    {
        using var s = new PeopleScene(prisoners: 0, tutorial: tutorial);
        TutorialManager.TutorialIndex = tutorial;   // the step he knocks at (the start moves a step whose work is done)
        s.Guard.ChangeState(PolicemanState.Resting);
        s.Game.StopTimeAndSwitchTo(state);
        var knock = new GameObject("Leaf").AddComponent<PlayerDoorInteraction>();
        knock.m_PlayerDoor = s.Door;
        knock.OnInteract();
        // SingleOrDefault gives null for no toast and throws for more than one, so this line
        // checks the count as well as the text.
        Assert.Equal(toast is null ? null : ToastLog.Of(toast), s.Flow.Toasts.Texts.SingleOrDefault());
        Assert.Equal(after, s.Game.GameState);
        Assert.Equal(guard, s.Guard.CurrentState);
        Assert.Equal(logged, s.Flow.Analytics.Events.Contains("call_guard"));
    }

    /// <summary>
    /// Hour and game state are set together, and a frame passes before the question is asked. No
    /// door is linked to the knocker, so the answer has to come from the clock and the game state.
    /// </summary>
    [Theory]
    [InlineData(9, GameState.Free, true)]
    [InlineData(9, GameState.WardenCheck, false)]
    [InlineData(9, GameState.WardenReturn, false)]
    [InlineData(12, GameState.Lunch, false)]
    public void The_door_can_be_knocked_on_outside_lunch_and_the_guards_visits(int hour, GameState state, bool can)
    {
        using var s = new PeopleScene(prisoners: 0);
        s.Clock.SetClock(hour, 0, false);
        s.Game.StopTimeAndSwitchTo(state);
        var knock = new GameObject("Leaf").AddComponent<PlayerDoorInteraction>();
        s.Host.Step();
        Assert.Equal(can, knock.IsInteractable());
    }

    /// <summary>
    /// Step 25 is the one a knock completes; at 24 the table above expects a refusal. No door is
    /// linked here either, so this path must work without one.
    /// </summary>
    [Fact]
    public void The_first_knock_of_the_tutorial_moves_it_on()
    {
        using var s = new PeopleScene(prisoners: 0, tutorial: 25);
        var knock = new GameObject("Leaf").AddComponent<PlayerDoorInteraction>();
        knock.OnInteract();
        Assert.Equal(26, TutorialManager.TutorialIndex);
    }

    /// <summary>
    /// The opening day itself counts: day 3 opens a door set to 3, day 2 does not. The door can be
    /// used in both cases, since a refusal is told by a toast and not by blocking the interaction.
    /// </summary>
    [Theory]
    [InlineData(1000, 5, false)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    public void A_decorative_door_opens_only_from_its_day(int dayOpen, int today, bool opens)
    {
        using var s = new PeopleScene(prisoners: 0);
        s.Clock.CurrentDay = today;
        var door = Door<SteelDoorTrigger>("Decor");
        var use = door.gameObject.AddComponent<DecorDoorInteraction>();
        use.autoOpenDoor = door; use.dayOpenDoor = dayOpen;
        // This is the leaf's collider, not the root's trigger zone. It is expected to go off when
        // the door opens and to stay on after a refusal.
        use.triggerCollider = door.doorTransform!.GetComponent<BoxCollider>();
        Assert.True(use.IsInteractable());
        use.OnInteract();
        Assert.Equal(opens, door.IsOpen);
        Assert.Equal(!opens, use.triggerCollider!.enabled);
        Assert.Equal(opens ? 0 : 1, s.Flow.Toasts.Count("coming_soon"));
    }

    /// <summary>
    /// The end of the day alone must not shut the door: with the player at z = 6 it stays open for
    /// ten frames, and one frame after he is back at the origin it is shut. It starts passable, so
    /// the final solid state comes from the closing.
    /// </summary>
    [Fact]
    public void At_the_end_of_the_day_the_cell_door_shuts_once_the_player_is_inside()
    {
        using var s = new PeopleScene(prisoners: 0);
        s.Door.OpenDoor(false, false);
        s.PlacePlayer(0f, 6f);
        EventBus.Emit(EventName.EndDay);
        s.Host.Step(10);
        Assert.True(s.Door.IsOpen);
        s.PlacePlayer(0f, 0f);
        s.Host.Step();
        Assert.False(s.Door.IsOpen);
        Assert.True(s.Door.IsSolid);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Tab_opens_the_cell_door_and_starts_the_shopping_only_with_developer_keys(bool dev, bool acts)
    {
        using var s = new PeopleScene(prisoners: 0);
        int shopping = 0;
        // Kept in a variable so that the finally block unsubscribes the same delegate. Left
        // subscribed, or with the developer keys left on, it would reach into later tests.
        Action h = () => shopping++;
        EventBus.Subscribe(EventName.StartShopping, h);
        Input.DeveloperKeys = dev;
        try
        {
            s.Host.Press(KeyCode.Tab);
            Assert.Equal(acts, s.Door.IsOpen);
            Assert.Equal(acts ? 1 : 0, shopping);
            if (acts) Assert.False(s.Door.IsSolid);
        }
        finally { Input.DeveloperKeys = false; EventBus.Unsubscribe(EventName.StartShopping, h); }
    }
}

public class LunchDoorTests
{
    [Fact]
    public void A_game_started_in_the_lunch_break_opens_every_cell_door_passable_and_marks_the_prisoners()
    {
        using var s = new PeopleScene(prisoners: 2);
        // Each door gets its own prisoner, so a door that opens without marking its prisoner is
        // caught. ToList builds the doors once; a lazy sequence would create new ones at each
        // enumeration. The cast makes it a list of the base type, as List is not covariant.
        var doors = Enumerable.Range(0, 2).Select(i =>
        {
            var go = new GameObject("PrisonerDoor" + i);
            go.AddComponent<BoxCollider>().isTrigger = true;
            var leaf = new GameObject("Leaf");
            leaf.transform.SetParent(go.transform, false);
            leaf.AddComponent<BoxCollider>();
            var d = go.AddComponent<PrisonerDoorTrigger>();
            d.doorTransform = leaf.transform;
            d.m_PrisonerInCell = s.Prisoners[i];
            return (AutoOpenDoor)d;
        }).ToList();
        new GameObject("PrisonManager").AddComponent<PrisonManager>().doors = doors;
        // The doors must be in the manager's list before this call, since it is what opens them.
        PrisonManager.Current!.OpenDoorInLunchTime();
        Assert.All(doors, d => { Assert.True(d.IsOpen); Assert.False(d.IsSolid); });
        Assert.All(s.Prisoners, p => Assert.True(p.IsDoorOpened));
    }
}

/// <summary>
/// Follows the leaf's heading through time. xUnit creates a new instance for each case, so every
/// test gets its own host and a shut door.
/// </summary>
public sealed class DoorSwingTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly SteelDoorTrigger _door;

    public DoorSwingTests()
    {
        var go = new GameObject("SteelDoor");
        go.AddComponent<BoxCollider>().isTrigger = true;
        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(go.transform, false);
        leaf.AddComponent<BoxCollider>();
        _door = go.AddComponent<SteelDoorTrigger>();
        _door.doorTransform = leaf.transform;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Read as Euler degrees, where a leaf at -10 can come back as 350; the tests normalize it
    /// before comparing.
    /// </summary>
    float Yaw => _door.doorTransform!.localEulerAngles.Y;

    /// <summary>
    /// Both ends of the range are kept: 180 and -180 come back unchanged. Other values move by
    /// whole turns: 540 - 360 = 180, -190 + 360 = 170, 725 - 720 = 5.
    /// </summary>
    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(725f, 5f)]
    public void Angles_are_brought_into_minus_180_to_180(float angle, float expected) => Assert.Equal(expected, AutoOpenDoor.NormalizeAngle(angle), 3);

    [Fact]
    public void A_leaf_at_350_swings_the_short_way_to_the_open_heading_and_the_solid_state_is_the_argument()
    {
        // From 350 to 20 is 30 degrees through 0, or 330 the other way. The long way passes
        // headings such as 185, which normalizes to -175 and falls outside the range checked at
        // half time.
        _door.openAngle = 20f;
        _door.doorTransform!.localEulerAngles = new Vector3(0f, 350f, 0f);
        _door.OpenDoor(false, false);
        Assert.True(_door.IsOpen);   // at once, before the swing ends
        Assert.False(_door.IsSolid);
        Assert.True(_door.GetComponent<BoxCollider>()!.enabled);   // the trigger zone stays
        _host.RunSeconds(_door.rotateDuration / 2f);
        Assert.InRange(AutoOpenDoor.NormalizeAngle(Yaw), -10f, 20f);   // through 0, not round by 180
        _host.RunSeconds(_door.rotateDuration);
        Assert.Equal(20f, AutoOpenDoor.NormalizeAngle(Yaw), 1);
        _door.OpenDoor(true, false);   // open again: a swing of no length
        _host.RunSeconds(0.1f);
        Assert.Equal(20f, AutoOpenDoor.NormalizeAngle(Yaw), 1);
        Assert.True(_door.IsSolid);
    }

    [Fact]
    public void A_close_during_the_opening_swing_turns_back_from_where_the_leaf_got_to()
    {
        _door.OpenDoor(true, false);
        _host.RunSeconds(_door.rotateDuration / 2f);
        float midway = AutoOpenDoor.NormalizeAngle(Yaw);
        // Well inside 0 to 150, which proves the swing was really under way when the close
        // arrives.
        Assert.InRange(midway, 10f, 140f);
        _door.CloseDoor(true);
        Assert.False(_door.IsOpen);
        _host.Step();
        // A close that started from the full open angle would make the leaf jump forward in this
        // first frame; it may only stay or turn back.
        Assert.True(AutoOpenDoor.NormalizeAngle(Yaw) <= midway + 0.1f);
        _host.RunSeconds(_door.rotateDuration + 0.1f);
        Assert.Equal(0f, AutoOpenDoor.NormalizeAngle(Yaw), 1);
    }
}
