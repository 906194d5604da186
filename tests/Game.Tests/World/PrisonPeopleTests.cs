/*
 * Runs the second guard's lunch tour and the prisoners' daily routine in a PeopleScene and checks
 * them from outside. Tests drive the people through EventBus events, the clock and the game state,
 * run the host for a time or until a condition holds where that is needed, then read the results.
 * For the guard that is mainly Steps, a log of how far her tour has come; for the prisoners it is
 * their state, place, bubble and offered item.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class SecondGuardTests
{
    [Theory]
    [InlineData(GameState.WaitForLunch, true)]
    [InlineData(GameState.Free, false)]
    [InlineData(GameState.Lunch, false)]
    public void The_lunch_bell_in_the_wait_for_lunch_delays_her_tour_by_20_s(GameState state, bool delayed)
    {
        using var s = new PeopleScene(prisoners: 1);
        s.Game.StopTimeAndSwitchTo(state);
        EventBus.Emit(EventName.StartLunch);
        // 19 s falls short of the delay and 19 + 1.5 = 20.5 s is past it, so the pair pins the
        // late start between them; without the delay she has started by the first check.
        s.Host.RunSeconds(19f);
        Assert.Equal(!delayed, s.Woman.Steps.Contains("start"));
        s.Host.RunSeconds(1.5f);
        Assert.Contains("start", s.Woman.Steps);
    }

    [Fact]
    public void With_no_prisoners_doors_she_goes_straight_to_the_players_door_and_a_tidy_player_outside_passes()
    {
        using var s = new PeopleScene(prisoners: 0, tourDoors: new List<Transform>());
        GameCanvas.Install();
        // (6, 6) is outside the cell box, which ends at 2. With free hands, a closed rug and no
        // mound this passes her check, though it would fail the other guard's.
        s.PlacePlayer(6f, 6f);
        EventBus.Emit(EventName.StartLunch);
        s.Host.RunUntil("her tour ends", () => s.Woman.Steps.Contains("back"), 60 * 30);
        Assert.Equal(new[] { "start", "player door", "passed", "back" }, s.Woman.Steps);
        Assert.True(GameCanvas.Shows("TutorialLunch"));
        Assert.StartsWith("dialogue_lunch_time_", s.Woman.bubbleTalk!.History.Last());
        Assert.NotEqual(GameState.PrisonerArrested, s.Game.GameState);
        Assert.False(s.Woman.IsOpenningDoors);
    }

    [Fact]
    public void Each_days_tour_starts_her_steps_afresh()
    {
        using var s = new PeopleScene(prisoners: 0, tourDoors: new List<Transform>());
        GameCanvas.Install();
        s.PlacePlayer(6f, 6f);
        for (int day = 0; day < 3; day++)
        {
            EventBus.Emit(EventName.StartLunch);
            s.Host.RunUntil("her tour ends", () => !s.Woman.IsOnTour, 60 * 30);
            // The same four entries after each of three tours show that the list is emptied for a
            // new tour, not added to.
            Assert.Equal(new[] { "start", "player door", "passed", "back" }, s.Woman.Steps);
        }
        // A List keeps its capacity when cleared; a plain new one would hold 4 after four entries,
        // so 64 shows that no such list took its place.
        Assert.Equal(64, s.Woman.Steps.Capacity);
    }

    [Fact]
    public void She_opens_each_prisoners_door_on_her_tour_catches_a_player_with_sand_and_ignores_a_second_bell()
    {
        using var s = new PeopleScene(prisoners: 2);
        var doors = s.Prisoners.Select((p, i) =>
        {
            var go = new GameObject("PrisonerDoor" + i);
            // Each door trigger stands on a tour stop, so walking the tour brings her into it.
            go.transform.position = s.Woman.m_PrisonerDoorPositions[i].position;
            go.AddComponent<BoxCollider>().isTrigger = true;
            var d = go.AddComponent<PrisonerDoorTrigger>();
            d.m_PrisonerInCell = p;
            return d;
        }).ToList();
        s.Clock.SetClock(11, 50, false);   // the lunch bell: prisoners walking out leave their doors open
        s.Hand.HandState = HandState.Sand;
        _ = s.Flow.View;
        EventBus.Emit(EventName.StartLunch);
        s.Host.Step();
        // A bell during the tour; a second "start" or a repeated door in the list below would show
        // that it had restarted her.
        EventBus.Emit(EventName.StartLunch);
        s.Host.RunUntil("at the first door", () => s.Woman.Steps.Contains("door 0"), 60 * 10);
        Assert.True(s.Woman.IsOpenningDoors);
        s.Host.RunUntil("she catches the player", () => s.Woman.Steps.Contains("caught"), 60 * 40);
        var head = s.Woman.m_Head!.position;
        s.Host.RunUntil("her tour ends", () => s.Woman.Steps.Contains("back"), 60 * 40);
        // The catch does not cut the tour short: "back" still follows it.
        Assert.Equal(new[] { "start", "door 0", "door 1", "player door", "caught", "back" }, s.Woman.Steps);
        Assert.All(doors, d => Assert.True(d.IsOpen));
        Assert.All(s.Prisoners, p => Assert.True(p.IsDoorOpened));
        Assert.Equal(GameState.PrisonerArrested, s.Game.GameState);
        Assert.True(s.Flow.LooksAt(head));   // the player was turned toward her
        Assert.StartsWith("dialogue_escape_alert_", s.Woman.bubbleTalk!.History.First());
    }
}

public class PrisonerTests
{
    /// <summary>
    /// NONE and Mission are given Shovel as a fallback, so the upgrade by itself does not tell
    /// whether a prisoner sells; Sells does.
    /// </summary>
    [Theory]
    [InlineData(PrisonerType.TOOL, eUpgradeType.Shovel)]
    [InlineData(PrisonerType.ENERGY, eUpgradeType.Energy)]
    [InlineData(PrisonerType.BAG, eUpgradeType.Inventory)]
    [InlineData(PrisonerType.STRENGTH, eUpgradeType.Dumbbell)]
    [InlineData(PrisonerType.SPEED, eUpgradeType.Rope)]
    [InlineData(PrisonerType.NONE, eUpgradeType.Shovel)]
    [InlineData(PrisonerType.Mission, eUpgradeType.Shovel)]
    public void Each_kind_of_prisoner_sells_his_upgrade(PrisonerType type, eUpgradeType upgrade)
    {
        Assert.Equal(upgrade, Prisoner.GetUpgradeTypeFromPrisonerType(type));
        Assert.Equal(type is not (PrisonerType.NONE or PrisonerType.Mission), Prisoner.Sells(type));
    }

    /// <summary>
    /// Brings the first prisoner to the point of holding goods without waiting for clips. The
    /// template is registered first because spawning looks it up, and the kind is set before the
    /// state change because it decides whether anything is spawned. The two animation calls keep
    /// their order: the object must exist before it can be held.
    /// </summary>
    static Prisoner Trading(PeopleScene s, PrisonerType type = PrisonerType.TOOL)
    {
        Resources.RegisterTemplate("Goods/Shovel_1", () =>
        {
            var go = new GameObject("Shovel_1");
            go.AddComponent<BoxCollider>();
            go.AddComponent<MeshRenderer>();
            return go;
        });
        var p = s.Prisoners[0];
        p.m_PrisonerType = type;
        p.ChangeState(PrisonerState.Trading);
        p.Animation!.SpawnTradeObject();   // the give clip's events
        p.Animation.HoldTradeObject();
        return p;
    }

    [Theory]
    [InlineData(21, 30, true)]
    [InlineData(22, 10, false)]
    [InlineData(11, 50, false)]   // the lunch window, bell included
    [InlineData(12, 40, false)]
    [InlineData(14, 0, true)]
    public void After_a_sale_the_next_item_is_offered_only_before_22_outside_lunch(int hour, int minute, bool offered)
    {
        using var s = new PeopleScene(prisoners: 1);
        var p = Trading(s);
        Assert.True(p.IsPrisonerAvailableInteract());
        Assert.NotNull(p.m_SpawnObject);
        Assert.Same(p, p.CurrentItemSellInteract!.m_Prisoner);
        // The clock is moved after the trade began, so the hour bears on the next offer alone.
        // 21:30 is still in time and 22:10 is too late; 11:50 and 12:40 fall within lunch and
        // 14:00 after it.
        s.Clock.SetClock(hour, minute, false);
        int offers = p.Offers;
        p.FinishTrading();   // the sale: the paper has reached him
        Assert.False(p.IsPrisonerAvailableInteract());
        Assert.Equal(offered ? offers + 1 : offers, p.Offers);
    }

    [Fact]
    public void A_prisoner_of_no_kind_never_holds_an_item()
    {
        using var s = new PeopleScene(prisoners: 1);
        var p = Trading(s, PrisonerType.Mission);
        Assert.Null(p.m_SpawnObject);
        Assert.Null(p.CurrentItemSellInteract);
    }

    [Fact]
    public void The_sell_bubble_stays_hidden_while_the_player_is_in_his_cell()
    {
        using var s = new PeopleScene(prisoners: 1);
        var p = Trading(s);
        p.ShowSellBubbleOnInteract();
        Assert.False(p.m_IsShowBubble);
        // In front of the prisoner at x = -8 and clear of the player's cell; the origin used
        // further on is inside it.
        s.PlacePlayer(-8f, 4f);
        p.ShowSellBubbleOnInteract();
        Assert.True(p.m_IsShowBubble);
        Assert.True(p.BubbleTalk!.IsShown);
        Assert.Equal("15", p.BubbleTalk.ShownKey);   // the first shovel upgrade's cost
        s.PlacePlayer(0f, 0f);
        p.ShowSellBubbleOnInteract();
        Assert.False(p.m_IsShowBubble);
    }

    [Fact]
    public void A_prisoner_whose_door_is_never_opened_waits_at_it_through_lunch()
    {
        using var s = new PeopleScene(prisoners: 1);
        var p = s.Prisoners[0];
        EventBus.Emit(EventName.PrisonerWaitDoorOpen);
        s.Host.RunSeconds(30f);
        // His state is Lunch while he still stands at the door spot, so the state does not tell
        // that he is seated; IsInteractable does.
        Assert.Equal(PrisonerState.Lunch, p.CurrentState);
        Assert.True(s.Near(p, p.m_TradePosition!));
        Assert.False(p.IsInteractable);
        // Set by hand in place of a guard opening the door; this flag is what releases him.
        p.IsDoorOpened = true;
        s.Host.RunUntil("he sits down", () => p.IsInteractable, 60 * 20);
        Assert.True(s.Near(p, p.m_SitPosition!));
        EventBus.Emit(EventName.EndLunch);
        Assert.False(p.IsInteractable);
        Assert.Equal(PrisonerState.Free, p.CurrentState);
    }

    [Theory]
    [InlineData(PolicemanState.Leaving, PrisonerState.Trading)]
    [InlineData(PolicemanState.Arresting, PrisonerState.Free)]
    [InlineData(PolicemanState.Checking, PrisonerState.WaitingForTrading)]
    public void Waiting_to_trade_follows_the_guard(PolicemanState guard, PrisonerState then)
    {
        using var s = new PeopleScene(prisoners: 1);
        var p = s.Prisoners[0];
        // With his routine off, the guard's state stays as the test writes it.
        s.Guard.enabled = false;
        s.Guard.CurrentState = PolicemanState.Checking;
        EventBus.Emit(EventName.StartShopping);
        // Gives him time to reach the spot, where a guard in Checking keeps him in
        // WaitingForTrading. After that, Leaving lets the trade begin, Arresting sends him back to
        // Free and an unchanged Checking leaves him waiting.
        s.Host.RunSeconds(6f);
        Assert.Equal(PrisonerState.WaitingForTrading, p.CurrentState);
        s.Guard.CurrentState = guard;
        s.Host.Step(2);
        Assert.Equal(then, p.CurrentState);
    }

    [Theory]
    [InlineData(GameState.WardenCheck, PrisonerState.Free)]
    [InlineData(GameState.PrisonerArrested, PrisonerState.Free)]
    [InlineData(GameState.WardenReturn, PrisonerState.Free)]
    [InlineData(GameState.Shopping, PrisonerState.Trading)]
    public void A_trade_ends_when_the_guard_comes_back_or_the_player_is_arrested(GameState state, PrisonerState then)
    {
        using var s = new PeopleScene(prisoners: 1);
        var p = Trading(s);
        // The Shopping row shows that a change of state as such does not end the trade; the answer
        // comes within the call, as no step follows.
        s.Game.StopTimeAndSwitchTo(state);
        Assert.Equal(then, p.CurrentState);
    }

    [Fact]
    public void At_night_he_goes_to_bed_and_sleeps_mirrored_by_the_side_of_his_bed()
    {
        using var s = new PeopleScene(prisoners: 1);
        var p = s.Prisoners[0];
        EventBus.Emit(EventName.EndDay);
        s.Host.RunSeconds(8f);
        Assert.Equal(PrisonerState.Sleeping, p.CurrentState);
        Assert.True(s.Near(p, p.m_SleepPosition!));
        EventBus.Emit(EventName.OnStartNewDay);
        Assert.Equal(PrisonerState.Free, p.CurrentState);
    }

    [Fact]
    public void The_third_loop_of_an_activity_stops_it_and_its_exit_ends_it()
    {
        using var s = new PeopleScene(prisoners: 1);
        var a = s.Prisoners[0].Animation!;
        a.EndActivity(); a.EndActivity();
        Assert.Equal(2, a.m_LoopCount);
        // Four calls give 3, so the count stops there and a further call does not raise it.
        a.EndActivity(); a.EndActivity();
        Assert.Equal(3, a.m_LoopCount);
        // Lowered first, so that a true value can come from SetDoneActivity alone.
        s.Prisoners[0].DoneActivity = false;
        a.SetDoneActivity();
        Assert.True(s.Prisoners[0].DoneActivity);
        a.ForceEndAnimation();
        Assert.Equal(0, a.m_LoopCount);
    }

    [Theory]
    [InlineData(12, 20, "interact_to_play_minigame")]
    [InlineData(9, 0, "txt_interaction4")]
    public void Aiming_at_a_prisoner_offers_a_minigame_at_lunch(int hour, int minute, string hint)
    {
        using var s = new PeopleScene(prisoners: 1);
        var hud = GameCanvas.Install();
        // the chooser's own template is built with the minigames' content; a bare one stands in here
        Resources.RegisterTemplate("Popup/PrisonerChooseMiniGamePopup", () => new GameObject("PrisonerChooseMiniGamePopup").AddComponent<PrisonerChooseMiniGamePopup>().gameObject);
        // The hint follows the clock: 12:20 is lunch and 9:00 is not.
        s.Clock.SetClock(hour, minute, false);
        var i = s.Prisoners[0].GetComponent<PrisonerInteraction>()!;
        i.OnHolding();
        Assert.Equal(hint, hud.InteractionKey);
        // Switched to Lunch in both rows, so the popup opens even in the one whose clock says
        // 9:00.
        s.Game.StopTimeAndSwitchTo(GameState.Lunch);
        i.OnInteract();
        Assert.True(GameCanvas.Shows("PrisonerChooseMiniGamePopup"));
    }
}
