/*
 * Puts the prison guard through trades, door inspections, arrests, his return and the catch, and
 * checks where he ends up and what the player is paid, shown or told. A test builds a PeopleScene
 * first, since currency, save data and settings are reached through singletons that are read only
 * after it. It then pushes the guard with a state change, a bus event or a game call, and where
 * time matters advances s.Host by steps, by seconds or until a condition holds. HoldingPaperOut is
 * the shared way into a trade.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class GuardTests
{
    /// <summary>
    /// Read afresh on each use, so a test must store the balance before the action and compare the
    /// difference.
    /// </summary>
    static int Paper => DataManager.Instance!.GetCurrency(eResourceType.Paper);
    static Dictionary<int, int> Table => SaveManager.Instance!.Progression.DictTable;

    /// <summary>The guard standing at the cell door holding the paper out for a trade of 50 (the price slid down to 50).</summary>
    static void HoldingPaperOut(PeopleScene s, bool answer = true)
    {
        // The order matters: the table record, value and item count are in place before the guard
        // enters Trading, and the slider is set before the sell click that answers the offer.
        var popup = TradeFixtures.Popup();
        Table[10003] = 2;
        s.Guard.totalValueTrade = 50;
        s.Guard.totalCountItems = 2;
        s.Guard.ChangeState(PolicemanState.Trading);
        popup.priceSlider!.value = 50;
        // Without an answer the popup stays open and no paper is held out; the lunch scripts start
        // from here and fire the hand-over themselves with "hold".
        if (!answer) return;
        popup.OnSellClicked();
        s.GuardAnim.HoldToiletPaper();   // the hand-over clip's event
    }

    /// <summary>
    /// Payment may come from a tap or from the day moving on, but only once. In "lunch hold tap"
    /// the offer is unanswered when lunch starts, the hand-over then runs, and the tap after it
    /// must add nothing: paper is up by 50, the single table record is gone and the guard rests.
    /// </summary>
    [Theory]
    // what happens, in order | paper paid, table record left, state at the end
    [InlineData("tap", 50, 0, PolicemanState.Leaving)]
    [InlineData("tap tap", 50, 0, PolicemanState.Leaving)]
    [InlineData("tap wait tap", 50, 0, PolicemanState.Leaving)]
    [InlineData("tap lunch", 50, 0, PolicemanState.Resting)]
    [InlineData("lunch hold", 50, 0, PolicemanState.Resting)]
    [InlineData("lunch hold tap", 50, 0, PolicemanState.Resting)]
    [InlineData("lunch hold wait tap", 50, 0, PolicemanState.Resting)]
    [InlineData("lunch hold night", 50, 0, PolicemanState.Resting)]
    public void A_trade_is_paid_once_whichever_way_it_is_collected(string script, int paid, int tableLeft, PolicemanState end)
    {
        using var s = new PeopleScene(prisoners: 0);
        // Looks at the first word only, so "tap lunch" still begins with an answered trade that is
        // paid before lunch starts.
        bool lunch = script.StartsWith("lunch");
        HoldingPaperOut(s, answer: !lunch);
        // Taken after the set-up, so the 50 must come from the script's own steps; a payment made
        // by the sell click or the hand-over would leave the difference short.
        int before = Paper;
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "tap": s.Paper.OnInteract(); break;
                case "wait": s.Host.RunSeconds(0.5f); break;
                case "lunch": EventBus.Emit(EventName.StartLunch); s.Host.Step(); break;
                case "night": EventBus.Emit(EventName.EndDay); s.Host.Step(); break;
                // The assertion shows that lunch has already started the trade without the
                // player's answer, before the clip's event is fired by hand.
                case "hold": Assert.True(s.GuardAnim.isStartTrading); s.GuardAnim.HoldToiletPaper(); s.Host.Step(); break;
            }
        }
        // Leaves time for delayed work, so a late second payment or state change would still be
        // caught below.
        s.Host.RunSeconds(2.5f);
        Assert.Equal(paid, Paper - before);
        Assert.Equal(tableLeft, Table.Count);
        Assert.Equal(end, s.Guard.CurrentState);
        // The return notice is expected once when the player answered, even if lunch then sends
        // the guard to rest, and not at all when lunch found the offer open.
        Assert.Equal(lunch ? 0 : 1, s.Flow.Toasts.Count("return_in_x_s", (int)DataManager.Instance!.dayEventConfig!.ShoppingTimeMinutes));
    }

    [Fact]
    public void A_tap_outside_a_trade_pays_nothing()
    {
        using var s = new PeopleScene(prisoners: 0);
        int before = Paper;
        // Checking is a state with no paper held out, so the tap must neither pay nor mark the
        // guard as paid.
        s.Guard.ChangeState(PolicemanState.Checking);
        s.Paper.OnInteract();
        Assert.Equal(before, Paper);
        Assert.False(s.Guard.IsPaid);
    }

    [Fact]
    public void Holding_the_paper_out_makes_him_available_in_any_state_and_a_new_trade_starts_unpaid()
    {
        using var s = new PeopleScene(prisoners: 0);
        HoldingPaperOut(s);
        Assert.Equal(PolicemanState.Trading, s.Guard.CurrentState);
        Assert.True(s.Guard.IsPoliceManAvailableInteract());
        s.Paper.OnInteract();
        Assert.True(s.Guard.IsPaid);
        Assert.False(s.Guard.IsPoliceManAvailableInteract());
        // Entering Trading clears the paid flag left by the tap above; if it survived, the new
        // trade would already count as paid.
        s.Guard.ChangeState(PolicemanState.Trading);
        Assert.False(s.Guard.IsPaid);
    }

    [Fact]
    public void An_inspection_walks_to_the_door_opens_it_starts_the_shopping_and_times_out_in_game_minutes()
    {
        using var s = new PeopleScene(prisoners: 1);
        RemoteConfigure.PolicemanTimeOut = true;
        int shopping = 0;
        // Kept in a variable because unsubscribing needs the same delegate; the finally block
        // removes it even when an assertion fails, so it does not stay on the static bus for later
        // tests.
        Action h = () => shopping++;
        EventBus.Subscribe(EventName.StartShopping, h);
        try
        {
            s.Game.SwitchWardenCheckState();
            Assert.Equal(PolicemanState.Checking, s.Guard.CurrentState);
            s.Host.RunUntil("the guard starts the shopping", () => shopping > 0, 60 * 20);
            Assert.True(s.Door.IsOpen);
            Assert.True(s.Near(s.Guard, s.Guard.m_TradingPositions!));
            // Open and solid are separate: the opened door still blocks while the guard stands at
            // it.
            Assert.True(s.Door.IsSolid);
            Assert.Equal(1, shopping);
            s.Host.RunUntil("the prisoner waits to trade", () => s.Prisoners[0].CurrentState == PrisonerState.WaitingForTrading, 5);
            Assert.StartsWith("dialogue_checking_", s.Guard.bubbleTalk!.History.Last());
            // the clock is held: no minute passes, he stays however long it is
            s.Host.RunSeconds(30f);
            Assert.Equal(PolicemanState.Checking, s.Guard.CurrentState);
            // With a time-out of T game minutes, he is still checking at T - 1, and two more
            // minutes bring the clock to T + 1, by when he must be leaving.
            s.Flow.Minute((int)DayEventConfig.BuiltIn().WardenTimeOutMinutes - 1);
            Assert.Equal(PolicemanState.Checking, s.Guard.CurrentState);
            s.Flow.Minute(2);
            Assert.Equal(PolicemanState.Leaving, s.Guard.CurrentState);
            // The switch to shopping is not immediate: after this delay the game state changes and
            // the prisoner moves from waiting to trading.
            s.Host.RunSeconds(1.5f);
            Assert.Equal(GameState.Shopping, s.Game.GameState);
            Assert.Equal(PrisonerState.Trading, s.Prisoners[0].CurrentState);
        }
        finally { EventBus.Unsubscribe(EventName.StartShopping, h); }
    }

    [Fact]
    public void A_player_found_outside_the_cell_at_the_waypoint_is_arrested_before_the_guard_reaches_the_door()
    {
        using var s = new PeopleScene(prisoners: 0);
        s.PlacePlayer(5f, 5f);
        EventBus.Emit(EventName.EndShopping);
        s.Host.RunUntil("the guard arrests", () => s.Guard.CurrentState == PolicemanState.Arresting, 60 * 20);
        // He is stopped within 0.3 of the audio start position, which shows the arrest came on the
        // way and not at the trading spot by the door.
        Assert.True(s.Near(s.Guard, s.Guard.m_AudioStartPosition!, 0.3f));
        Assert.Equal(GameState.PrisonerArrested, s.Game.GameState);
        s.Host.RunUntil("the catch ends", () => s.Guard.CurrentState == PolicemanState.Waiting, 60 * 20);
        Assert.True(s.Guard.DonePunch);
        Assert.Equal(new[] { 2 }, s.Guard.LookedAt);
        Assert.True(Vector3.Distance(s.Guard.transform.position, s.Player.transform.position) < 1.6f);
    }

    /// <summary>
    /// The looks build up from the signs: an open rug adds 0, a mound above zero adds 1, and 2
    /// closes the list in every row. So an open rug with mound 1 gives 0, 1, 2, while a closed rug
    /// with no mound gives 2 alone.
    /// </summary>
    [Theory]
    // rug closed, mound, hand | look targets shown in the cell
    [InlineData(true, 0, HandState.Tool, new[] { 2 })]
    [InlineData(false, 0, HandState.Free, new[] { 0, 2 })]
    [InlineData(true, 2, HandState.Free, new[] { 1, 2 })]
    [InlineData(false, 1, HandState.Sand, new[] { 0, 1, 2 })]
    public void An_arrest_in_the_cell_shows_the_player_each_sign_then_punches_and_shuts_the_door(bool rug, int mound, HandState hand, int[] looks)
    {
        using var s = new PeopleScene(prisoners: 0);
        var p = SaveManager.Instance!.Progression;
        p.isRugClose = rug; p.hitCountRaise = mound;
        s.Hand.HandState = hand;
        // Opened beforehand so that the shut door asserted after the punch is a real change.
        s.Door.OpenDoor(false, false);
        s.Game.OnPrisonerArrested();
        s.Host.RunUntil("the punch", () => s.Guard.DonePunch, 60 * 30);
        Assert.Equal(looks, s.Guard.LookedAt);
        Assert.StartsWith("dialogue_caught_escape_signs_", s.Guard.bubbleTalk!.History.Last());
        s.Host.Step(2);
        Assert.False(s.Door.IsOpen);
        Assert.True(s.Door.IsSolid);
        s.Host.RunUntil("the catch ends", () => s.Guard.CurrentState == PolicemanState.Waiting, 60 * 5);
    }

    [Fact]
    public void An_arrest_in_the_hole_ends_without_the_punch_and_shows_the_preview_camera_at_its_arrested_pose()
    {
        using var s = new PeopleScene(prisoners: 0);
        SaveManager.Instance!.Progression.isRugClose = false;
        s.Hand.HandState = HandState.Tool;
        // The player's height is what sets this case apart. The open rug and the tool would earn
        // looks 0 and 2 in the cell, but down here the guard looks at nothing and does not punch.
        s.PlacePlayer(0f, 0f, PeopleScene.F - 1.2f);
        s.Game.OnPrisonerArrested();
        s.Host.Step(2);
        Assert.True(s.Preview.IsShown);
        Assert.Equal((int)PreviewCameraType.Arrested, s.Preview.currentIndex);
        Assert.Equal(s.Preview.cameraPositions![0].position, s.Preview.targetCamera!.position);
        s.Host.RunUntil("the catch ends", () => s.Guard.CurrentState == PolicemanState.Waiting, 60 * 20);
        Assert.Equal((0.3f, 1f), s.Preview.LastShake);
        Assert.False(s.Preview.IsShown);
        Assert.False(s.Guard.DonePunch);
        Assert.Empty(s.Guard.LookedAt);
        Assert.StartsWith("dialogue_caught_digging_", s.Guard.bubbleTalk!.History.Last());
        Assert.True(s.Door.IsWaitingForPunch);   // the door's arrest wait keeps waiting
    }

    [Fact]
    public void A_valid_player_at_the_end_of_the_return_sends_the_guard_back_to_wait()
    {
        using var s = new PeopleScene(prisoners: 0);
        // The player is left where the scene puts him, so the guard finds nothing to arrest: he
        // gives a warning, waits, and the game goes back to Free with its state routine running.
        s.Game.StopTimeAndSwitchTo(GameState.WardenReturn);
        s.Guard.ChangeState(PolicemanState.Returning);
        s.Host.RunUntil("he waits again", () => s.Guard.CurrentState == PolicemanState.Waiting, 60 * 20);
        Assert.StartsWith("dialogue_warning_", s.Guard.bubbleTalk!.History.Last());
        s.Host.RunSeconds(1.5f);
        Assert.Equal(GameState.Free, s.Game.GameState);
        Assert.True(s.Game.HasStateRoutine);
    }

    [Fact]
    public void The_catch_shows_the_single_reason_in_the_fade_and_the_revive_popup()
    {
        using var s = new PeopleScene(prisoners: 0);
        var canvas = GameUiTemplates.CreateGameCanvas();
        // The templates must be registered before the catch, which opens the fade and revive
        // popups looked up below.
        GameUiTemplates.Register();
        s.PlacePlayer(6f, 6f);
        // The tool in hand is what the expected reason names, although the player has also been
        // moved to (6, 6).
        s.Hand.HandState = HandState.Tool;
        s.Guard.OnPlayerCatched();
        var fade = EngineObject.FindObjectOfType<FadePopup>(true);
        Assert.NotNull(fade);
        s.Host.RunSeconds(0.3f);                                    // the revive popup opens at full black
        Assert.Equal(UIExtension.GetTextValue("arrest_reason_tool", Sdk.StateCapText.None, Sdk.FormatText.None, "?"), fade!._textShow!.text);
        Assert.NotNull(EngineObject.FindObjectOfType<RevivePopup>());
        Assert.Equal(PolicemanState.Waiting, s.Guard.CurrentState);
    }
}
