/*
 * Runs the prison's guards, prisoners and doors in the real game scene and checks them at three
 * levels. The day tests turn events, guard states and polled changes into one text log, move a
 * scripted player through the day, and then compare the log's order with the expected one. The
 * scene tests check that the people, doors and walking targets are present and linked. The
 * animation tests hold the day clock and put single people into a state themselves, then wait for
 * their clips to bring out goods, take payment or end an activity.
 */
using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>
/// The game scene's people through one day at the scene's own clock speed (a game minute per real
/// second), headless, with a scripted player: the inspections, the shopping, lunch and the second
/// guard's tour, a knock, an arrest outside the cell, and the night.
/// </summary>
public sealed class GameScenePeopleDayTests : IDisposable
{
    const float FrameStep = 1f / 20f;
    /// <summary>
    /// At 1/20 second a frame, 20 frames make one real second, which is one game minute at the
    /// scene's clock speed. RunUntil turns its limits into frames with this, so 5 game minutes are
    /// 100 frames.
    /// </summary>
    const int FramesPerGameMinute = 20;

    readonly AppStart _app = new("people");
    readonly List<string> _log = new();
    readonly List<(string what, int minute)> _stamped = new();
    readonly ErrorLog _errors = new();
    /// <summary>
    /// The delegates are kept with their event names because Unsubscribe needs the same instance
    /// that was subscribed. Left on the bus, they would go on writing to a finished test.
    /// </summary>
    readonly List<(string, Action)> _handlers = new();

    HeadlessHost Host => _app.Host;
    static DayCycleManager Clock => DayCycleManager.Instance!;
    static GameManager Game => EngineObject.FindObjectOfType<GameManager>()!;
    static NPCManager Npcs => EngineObject.FindObjectOfType<NPCManager>() ?? throw new Xunit.Sdk.XunitException("the game scene has no people");
    static PoliceMan Guard => Npcs.PoliceMan!;
    static PoliceWoman Woman => Npcs.PoliceWoman!;
    static PlayerDoorTrigger Door => EngineObject.FindObjectOfType<PlayerDoorTrigger>()!;
    static FirstPersonController Player => EngineObject.FindObjectOfType<FirstPersonController>()!;

    public void Dispose()
    {
        _errors.Dispose();
        foreach (var (n, h) in _handlers) EventBus.Unsubscribe(n, h);
        _app.Dispose();
    }

    /// <summary>
    /// Both lists grow together: _log serves the checks of order, _stamped those of time. A minute
    /// of -1 marks a note taken while there was no day clock.
    /// </summary>
    void Note(string what)
    {
        _log.Add(what);
        _stamped.Add((what, DayCycleManager.Instance?.TotalMinute ?? -1));
    }

    void OpenGame(Action? beforeStart = null)
    {
        // through the splash, which loads the game scene (a few seconds)
        _app.Boot(FrameStep, tutorial: 29, welcomeSeen: true, maxFrames: 20 * 20, detail: () => string.Join(" | ", _errors), prepare: () =>
        {
            // PlayTheDay counts on the guard leaving by time-out, since its player does nothing
            // during the first inspection.
            RemoteConfigure.PolicemanTimeOut = true;
            foreach (var name in new[] { "StartPatrolling", "StartShopping", "EndShopping", "StartLunch", "PrisonerWaitDoorOpen", "EndLunch", "EndDay", "PrisonerArrested", "ResetByPrisonerArrested" })
            {
                Action h = () => Note(name);
                EventBus.Subscribe(name, h);
                _handlers.Add((name, h));
            }
        });
        // This runs when the scene's people can be found but before the next frame, which is how
        // the second day test moves the guard's waypoint before he sets out.
        beforeStart?.Invoke();
        // The guard comes with the game scene, so his state changes can be followed only after the
        // boot; notes about him start here.
        Guard.StateChanged += s => Note("guard:" + s);
        Host.Step();
    }

    /// <summary>
    /// The last state that all the prisoners shared, or null before there was one, so the first
    /// shared state is noted too.
    /// </summary>
    PrisonerState? _prisoners;
    bool _seated, _doorOpen;
    /// <summary>
    /// The number of the second guard's steps already noted. Several steps made in one frame are
    /// each noted, in their order.
    /// </summary>
    int _womanSteps;

    /// <summary>One frame, noting what the people and the door did.</summary>
    void Frame()
    {
        // Event handlers write their notes during the step and the polled changes follow, so
        // within one frame an event stands before the changes seen after it.
        Host.Step();
        var ps = Npcs.Prisoners;
        var first = ps[0].CurrentState;
        // The state is noted once the last prisoner has reached it. A frame with mixed states
        // leaves _prisoners as it was, so going from Free to mixed and back to Free adds no second
        // note.
        if (ps.All(p => p.CurrentState == first) && first != _prisoners) { _prisoners = first; Note("prisoners:" + first); }
        bool seated = ps.All(p => p.IsInteractable);
        if (seated && !_seated) Note("prisoners:seated");
        _seated = seated;
        // The door is sampled once a frame, so opening and shutting within a single frame would
        // leave no note.
        if (Door.IsOpen != _doorOpen) { _doorOpen = Door.IsOpen; Note(_doorOpen ? "door:open" : "door:shut"); }
        while (_womanSteps < Woman.Steps.Count) Note("woman:" + Woman.Steps[_womanSteps++]);
    }

    /// <summary>
    /// Steps frames until the condition holds, testing it before each frame and once more after the
    /// last. Running out of game minutes throws with the clock, the screen, the log and the errors,
    /// as the log usually shows where the day stopped.
    /// </summary>
    void RunUntil(string name, Func<bool> done, int gameMinutes)
    {
        var adWait = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < gameMinutes * FramesPerGameMinute;)
        {
            if (done()) return;
            // An ad over the game (how many come depends on real time) holds the clock: it is closed as
            // soon as its close button comes, after real seconds, and those frames are not the wait's.
            if (StartupAds.AnyOpen() && StartupAds.CloseButtons() is [var close, ..]) close.onClick.Invoke();
            // the first lunch's tutorial pages hold the clock until tapped away, as a player does
            if (EngineObject.FindObjectsOfType<TutorialPage>().FirstOrDefault(t => t.isActiveAndEnabled && t.hideButton != null) is { } page) page.hideButton!.onClick.Invoke();
            // Frames spent waiting for an ad's close button do not advance i, but only for 30 real
            // seconds in all per call. After that they count like any others, so an ad that never
            // closes ends in the exception and not in an endless loop.
            if (StartupAds.WaitingForClose() && adWait.Elapsed < TimeSpan.FromSeconds(30))
            {
                adWait.Start();
                Thread.Sleep(10);
                Frame();
                adWait.Stop();
                continue;
            }
            Frame();
            i++;
        }
        if (!done()) throw new Xunit.Sdk.XunitException($"waited {gameMinutes} game minutes for {name}; clock {Clock.CurrentHour}:{Clock.CurrentMinute:00}; {StartupAds.OnScreen()}; log {string.Join(", ", _log)}; errors {string.Join(" | ", _errors)}");
    }

    void PlacePlayer(Vector3 at, HandState hand)
    {
        Player.TeleportTo(at, Quaternion.Identity);
        PlayerHandle.Instance!.HandState = hand;
    }

    /// <summary>
    /// Looks for the expected notes as a subsequence: other notes may stand between them, but each
    /// search starts after the previous match. A log of a, b, a satisfies a, a with positions 0 and
    /// 2, while b, b fails at the second b.
    /// </summary>
    static void AssertInOrder(IReadOnlyList<string> log, params string[] expected)
    {
        int at = 0;
        foreach (var e in expected)
        {
            int found = -1;
            for (int i = at; i < log.Count; i++) if (log[i] == e) { found = i; break; }
            Assert.True(found >= 0, $"'{e}' not found after position {at} in: {string.Join(", ", log)}");
            at = found + 1;
        }
    }

    /// <summary>
    /// Needs OpenGame first and an empty log. The waits on _log are met by a note anywhere in it,
    /// so each must name something that has not happened earlier in the day.
    /// </summary>
    void PlayTheDay()
    {
        var cfg = DataManager.Instance!.dayEventConfig!;
        var inCell = new Vector3(0.9f, PrisonScene.F, -1.5f);
        PlacePlayer(inCell, HandState.Free);

        // The morning's first inspection, its time-out and the shopping.
        RunUntil("the first inspection is back", () => _log.Contains("guard:Waiting") && _log.Contains("EndShopping"), 3 * 60);
        int shoppingAt = _stamped.First(s => s.what == "StartShopping").minute;
        int leftAt = _stamped.First(s => s.what == "guard:Leaving").minute;
        // The stamps are whole minutes and the cast drops any fraction of the setting, hence the
        // minute of tolerance on either side.
        Assert.InRange(leftAt - shoppingAt, (int)cfg.WardenTimeOutMinutes - 1, (int)cfg.WardenTimeOutMinutes + 1);

        // Lunch: the player waits outside the cell for the second guard's tour.
        RunUntil("the lunch bell", () => _log.Contains("StartLunch"), 5 * 60);
        // Here the player's hands are free. The same spot with a tool in hand leads to the arrest
        // later on, so the two visits together show what the tool changes.
        PlacePlayer(new Vector3(-1.6f, PrisonScene.F, 4.2f), HandState.Free);
        RunUntil("the end of lunch", () => _log.Contains("EndLunch"), 2 * 60);
        Assert.DoesNotContain("PrisonerArrested", _log);

        // A knock after lunch sends the guard back; the player stands outside with the shovel.
        RunUntil("past the lunch window", () => Clock.TotalMinute > cfg.LunchEndMinute, 5);
        PlacePlayer(new Vector3(-1.6f, PrisonScene.F, 4.2f), HandState.Tool);
        var knock = EngineObject.FindObjectOfType<PlayerDoorInteraction>()!;
        Assert.True(knock.IsInteractable());
        knock.OnInteract();
        RunUntil("the arrest", () => Guard.CurrentState == PolicemanState.Arresting, 25);
        // The second day test runs this as well, with the waypoint moved, and there it holds the
        // guard to the moved place.
        Assert.True(Vector3.Distance(Guard.transform.position, Guard.m_AudioStartPosition!.position) < 1f, "arrested at the waypoint");
        RunUntil("the catch", () => EngineObject.FindObjectOfType<RevivePopup>() != null, 20);
        // The popup is looked up with inactive objects included. The expected text comes from the
        // same lookup by key, so the check does not depend on the language in use.
        Assert.Equal(UIExtension.GetTextValue("arrest_reason_tool", Sdk.StateCapText.None, Sdk.FormatText.None, "?"), EngineObject.FindObjectOfType<FadePopup>(true)!._textShow!.text);
        // The player gives up.
        EngineObject.FindObjectOfType<RevivePopup>()!.OnNoClick();
        PlacePlayer(inCell, HandState.Free);
        RunUntil("the guard waits again", () => Guard.CurrentState == PolicemanState.Waiting, 5);

        // The night: the door is open and the player steps out as the day ends; it shuts once he is back inside.
        RunUntil("the last minute of the day", () => Clock.TotalMinute >= cfg.EndDayMinute - 1, 9 * 60);
        Door.OpenDoor(false, false);
        // Out of the cell only while no inspection can reach the door before the day ends.
        bool stepOut = Guard.CurrentState is PolicemanState.Waiting or PolicemanState.Resting;
        if (stepOut) PlacePlayer(new Vector3(-1.6f, PrisonScene.F, 4.2f), HandState.Free);
        RunUntil("the end of the day", () => _log.Contains("EndDay"), 5);
        RunUntil("prisoners asleep", () => _prisoners == PrisonerState.Sleeping, 5);
        // Checked only if the player did step out; with him in the cell the door has nobody to
        // wait for and may be shut by now.
        if (stepOut) Assert.True(Door.IsOpen, "the door waits for the player");
        PlacePlayer(inCell, HandState.Free);
        RunUntil("the door shut", () => !Door.IsOpen, 5);
        Assert.True(Door.IsSolid);

        // "guard:Waiting" and "guard:Returning" occur more than once, and their places in the list
        // tie each to its own part of the day: the first inspection, then the knock and the
        // arrest.
        AssertInOrder(_log,
            "StartPatrolling", "guard:Checking", "door:open", "StartShopping", "prisoners:WaitingForTrading", "guard:Leaving", "prisoners:Trading",
            "EndShopping", "guard:Returning", "guard:Waiting",
            "StartLunch", "guard:Resting", "woman:wait", "PrisonerWaitDoorOpen", "prisoners:Lunch", "woman:start",
            "woman:door 0", "woman:door 5", "woman:player door", "woman:passed", "woman:back", "prisoners:seated", "EndLunch", "prisoners:Free",
            "guard:Returning", "PrisonerArrested", "guard:Arresting", "guard:Waiting", "ResetByPrisonerArrested",
            "EndDay", "prisoners:Sleeping", "door:shut");
        // AssertInOrder skips notes it was not asked for, so a catch by the second guard has to be
        // ruled out separately.
        Assert.DoesNotContain("woman:caught", _log);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_people_of_the_prison_live_through_a_day_in_the_game_scene()
    {
        OpenGame();
        PlayTheDay();
        Assert.Equal(0, Guard.UnreachableCount);
    }

    [Fact]
    public void With_a_waypoint_nobody_can_reach_the_day_ends_the_same_way()
    {
        // The guard's waypoint on top of the canteen's serving counter, which no path climbs.
        OpenGame(() => Guard.m_AudioStartPosition!.position = new Vector3(12.6f, PrisonScene.F + 1f, 10f));
        PlayTheDay();
        // Shows that the guard really met a goal he could not reach; without this the test could
        // pass as a plain repeat of the ordinary day.
        Assert.True(Guard.UnreachableCount > 0);
    }
}

/// <summary>The people and doors the game scene is built with.</summary>
public sealed class GameScenePeopleTests : IDisposable
{
    readonly AppStart _app = new("people-scene");
    readonly HeadlessHost _host;

    public GameScenePeopleTests()
    {
        // No frames are run by the opening itself, because the wait below decides when the scene
        // is ready: a walkable point within 0.5 of the player's start, in at most 300 frames.
        _host = _app.Game(1f / 30f, tutorial: 29, welcomeSeen: true, frames: 0);
        // The terrain's chunk colliders arrive off the main thread; the surface is rebuilt over them.
        _host.RunUntil("the cell floor is walkable", () => NavMesh.SamplePosition(PrisonScene.PlayerStart, out _, 0.5f, NavMesh.AllAreas), 300);
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_scene_has_the_guards_six_prisoners_of_every_kind_and_their_doors()
    {
        var npcs = EngineObject.FindObjectOfType<NPCManager>()!;
        Assert.Equal("Policeman", npcs.PoliceMan!.name);
        Assert.Equal("Policewoman", npcs.PoliceWoman!.name);
        Assert.All(new Component[] { npcs.PoliceMan, npcs.PoliceWoman }, c => Assert.Equal("Police", c.tag));
        var kinds = npcs.Prisoners.Select(p => p.m_PrisonerType).ToArray();
        Assert.Equal(new[] { PrisonerType.TOOL, PrisonerType.ENERGY, PrisonerType.BAG, PrisonerType.STRENGTH, PrisonerType.SPEED, PrisonerType.NONE }, kinds);
        // The names must differ because the door check below pairs prisoners and doors by sorting
        // on them.
        Assert.Equal(6, npcs.Prisoners.Select(p => p.name).Distinct().Count());
        Assert.All(npcs.Prisoners, p =>
        {
            Assert.Equal("Prisoner", p.tag);
            Assert.NotNull(p.GetComponent<PrisonerInteraction>());
            Assert.NotNull(p.GetComponent<Highlightable>());
            Assert.NotNull(p.m_Agent);
            Assert.NotNull(p.BubbleTalk);
            Assert.True(p.m_RandomPosition.Length >= 3 && p.m_RandomPosition.All(t => t != null));
            Assert.True(p.m_Agent!.isOnNavMesh, p.name + " stands off the walkable surface");
        });
        // The paper is searched for among inactive objects too, as it is hidden until the guard
        // holds it out.
        Assert.NotNull(npcs.PoliceMan.GetComponentInChildren<PaperPoliceInteract>(true));
        Assert.Equal(3, npcs.PoliceMan.m_RotateToTransform.Count(t => t != null));
        Assert.Equal(6, npcs.PoliceWoman.m_PrisonerDoorPositions.Count);

        var doors = EngineObject.FindObjectsOfType<AutoOpenDoor>();
        Assert.Single(doors.OfType<PlayerDoorTrigger>());
        var prisonerDoors = doors.OfType<PrisonerDoorTrigger>().ToList();
        Assert.Equal(6, prisonerDoors.Count);
        // Both sides are sorted by name, so the order of the doors does not matter, but each
        // prisoner must belong to exactly one door.
        Assert.Equal(npcs.Prisoners.OrderBy(p => p.name), prisonerDoors.Select(d => d.m_PrisonerInCell!).OrderBy(p => p.name));
        Assert.NotEmpty(doors.OfType<SteelDoorTrigger>());
        Assert.All(doors, d => { Assert.Equal(150f, d.openAngle); Assert.Equal(0f, d.closeAngle); Assert.Equal(0.5f, d.rotateDuration); });
        var decor = Assert.Single(EngineObject.FindObjectsOfType<DecorDoorInteraction>());
        Assert.Equal(1000, decor.dayOpenDoor);
        Assert.NotNull(EngineObject.FindObjectOfType<PlayerDoorInteraction>());
        Assert.NotNull(EngineObject.FindObjectOfType<CellBoundsChecker>()!.player);
        Assert.True(PlayerCurrentState.Current!.IsInCell);

        // Every place the people walk to is on the walkable surface or next to it.
        var places = npcs.Prisoners.SelectMany(p => new[] { p.m_BasePosition, p.m_TradePosition, p.m_SitPosition, p.m_SleepPosition }.Concat(p.m_RandomPosition))
            .Concat(new[] { npcs.PoliceMan.m_WareHousePosition, npcs.PoliceMan.m_AudioStartPosition, npcs.PoliceMan.m_TradingPositions, npcs.PoliceMan.m_PolicemanAttackPosition })
            .Concat(npcs.PoliceWoman.m_PrisonerDoorPositions).Concat(new[] { npcs.PoliceWoman.m_BasePosition, npcs.PoliceWoman.m_AudioPosition, npcs.PoliceWoman.m_PlayerDoorPosition });
        // Each target may lie less than 0.5 from the walkable surface. An unassigned one fails as
        // well, with a null reference.
        foreach (var t in places)
            Assert.True(NavMesh.SamplePosition(t!.position, out var hit, 0.5f, NavMesh.AllAreas) && hit.distance < 0.5f, $"{t.name} at {t.position} is off the walkable surface");
    }
}

/// <summary>The people's animators as the scene builds them: their clips' events reach the game code.</summary>
public sealed class GameScenePeopleAnimationTests : IDisposable
{
    readonly AppStart _app = new("people-anim");
    readonly HeadlessHost _host;
    static NPCManager Npcs => EngineObject.FindObjectOfType<NPCManager>()!;

    public GameScenePeopleAnimationTests()
    {
        _host = _app.Game(1f / 30f, tutorial: 29, welcomeSeen: true);
        // With the clock held, the day's schedule does not change the states that these tests set
        // themselves.
        DayCycleManager.Instance!.HoldPause(this);
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_guards_hand_over_clip_shows_the_paper_and_holds_it_out_to_be_taken_once()
    {
        var g = Npcs.PoliceMan!;
        var anim = g.m_Animation!;
        int paperBefore = DataManager.Instance!.GetCurrency(eResourceType.Paper);
        g.totalValueTrade = 30;
        g.ChangeState(PolicemanState.Trading);
        var popup = NegotiationPopup.Current!;   // the scene's popup, on the game canvas
        Assert.True(popup.isActiveAndEnabled);
        popup.priceSlider!.value = 30;   // the items' value, free
        popup.OnSellClicked();
        Assert.False(popup.isActiveAndEnabled);
        Assert.True(anim.isStartTrading);
        // The sale only starts the clip. The clip then has 90 frames, or 3 seconds, to reach the
        // pause in which the paper is visible and can be taken.
        _host.RunUntil("he holds the paper out", () => anim.isPaused, 90);
        Assert.True(anim.m_ToiletPaper!.activeSelf);
        Assert.False(anim.isStartTrading);
        var paper = anim.m_ToiletPaper.GetComponent<PaperPoliceInteract>()!;
        // The paper is used twice in a row, but the balance may grow by 30 only, not 60.
        paper.OnInteract();
        paper.OnInteract();
        Assert.Equal(paperBefore + 30, DataManager.Instance.GetCurrency(eResourceType.Paper));
        _host.RunUntil("he leaves", () => g.CurrentState == PolicemanState.Leaving, 60);
        Assert.False(anim.m_ToiletPaper.activeSelf);
    }

    [Theory]
    [InlineData(PrisonerType.TOOL, typeof(ShovelNPC))]
    [InlineData(PrisonerType.BAG, typeof(BackPackNPC))]
    [InlineData(PrisonerType.ENERGY, typeof(FoodNPC))]
    [InlineData(PrisonerType.SPEED, typeof(RopeNPC))]
    [InlineData(PrisonerType.STRENGTH, typeof(DumbbellNPC))]
    public void A_shop_prisoners_give_clip_brings_his_goods_out_seen_in_the_world_and_sold_by_his_shop(PrisonerType type, Type shop)
    {
        var p = Npcs.Prisoners.First(x => x.m_PrisonerType == type);
        p.ChangeState(PrisonerState.Trading);
        Assert.NotNull(p.m_SpawnObject);
        // The goods exist as soon as trading starts but stay hidden until the give clip brings
        // them out, which the next wait allows 4 seconds for.
        Assert.False(p.m_SpawnObject!.activeSelf);
        _host.RunUntil("he holds his goods out", () => p.IsPrisonerAvailableInteract(), 120);
        Assert.True(p.m_SpawnObject.activeSelf);
        Assert.Same(p.posHoldItem, p.m_SpawnObject.transform.parent);
        Assert.Same(p, p.CurrentItemSellInteract!.m_Prisoner);
        Assert.IsType(shop, p.CurrentItemSellInteract);
        // The player's view ray is limited to a layer mask, so goods on another layer could not be
        // picked.
        Assert.Equal(LayerObjects.LAYER_INTERACTABLE, p.m_SpawnObject.layer);
        Assert.NotNull(p.m_SpawnObject.GetComponent<Collider>());
        var renderers = p.m_SpawnObject.GetComponentsInChildren<Renderer>();
        // Checked first because the test of all renderers below would pass on an empty list.
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.NotEqual(LayerObjects.LAYER_TOOLCAMERA, r.gameObject.layer));
    }

    [Fact]
    public void Every_level_a_shop_sells_has_goods_that_a_prisoner_can_hold()
    {
        var table = DataManager.Instance!.DataUpgrade;
        // Goods are loaded by the path in each level's record, so a wrong path in the table fails
        // here with its kind and level, before a player reaches that level.
        foreach (var kind in new[] { eUpgradeType.Shovel, eUpgradeType.Inventory, eUpgradeType.Energy, eUpgradeType.Rope, eUpgradeType.Dumbbell })
            foreach (var record in table.upgradeLevels[kind])
            {
                var goods = Resources.Load<GameObject>(record.prefab);
                Assert.True(goods != null, $"{kind} level {record.level}: no goods at '{record.prefab}'");
                Assert.IsType(ItemSellInteract.ShopFor(kind), goods!.GetComponent<ItemSellInteract>());
            }
    }

    [Fact]
    public void A_shovel_held_out_through_the_bars_is_bought_with_a_tap_and_its_paper_flies_to_the_prisoner()
    {
        var p = Npcs.Prisoners.First(x => x.m_PrisonerType == PrisonerType.TOOL);
        var data = DataManager.Instance!;
        var cost = data.DataUpgrade.GetDataUpgrade(eUpgradeType.Shovel)!.cost;
        // The balance is set to the price plus 5, so exactly 5 must be left: at a price of 20 it
        // would go from 25 to 5.
        data.UpdateCurrency(eResourceType.Paper, cost + 5);
        int level = DataPlayerManager.GetUpgrade(eUpgradeType.Shovel);
        // At his bars, as the shopping hour brings him there.
        p.m_Agent!.Warp(p.m_TradePosition!.position);
        p.transform.rotation = p.m_TradePosition.rotation;
        p.ChangeState(PrisonerState.Trading);
        _host.RunUntil("he holds the shovel out", () => p.IsPrisonerAvailableInteract(), 600);
        var goods = p.m_SpawnObject!;

        // In the corridor in front of his bars, looking at the shovel in his hand.
        var player = GameObject.FindWithTag("Player")!;
        var fpc = player.GetComponent<FirstPersonController>()!;
        // The position is read only once he holds the shovel out, and its X is given to the
        // player, who then stands straight in front of it.
        var at = goods.transform.position;
        fpc.TeleportTo(new Vector3(at.X, PrisonScene.F, 3.6f), Quaternion.Identity);
        _host.Step(3);
        ScenePlayer.Aim(_host, goods.GetComponent<Collider>()!.bounds.center);
        // The same kind of ray as the player's own is cast first, so a failure names what blocks
        // the view before the key press can use the wrong object.
        Assert.True(PlayerInteraction.Instance!.ViewRay(5f, PlayerInteraction.Instance.interactableLayerMask, out var hit), "nothing in view");
        Assert.True(hit.collider!.GetComponent<ShovelNPC>() != null, $"{hit.collider.name} at {hit.point}, goods at {goods.transform.position}, eye {Camera.main!.transform.position}");
        _host.Press(KeyCode.E);
        _host.Step(2);
        // The level rises within two frames of the key press, while the paper is taken later, as
        // the rolls fly. The two are therefore checked separately.
        Assert.Equal(level + 1, DataPlayerManager.GetUpgrade(eUpgradeType.Shovel));
        // The rolls fly to him and are taken on the way.
        _host.RunUntil("the paper has reached him", () => data.GetCurrency(eResourceType.Paper) == 5, 600, () => "paper " + data.GetCurrency(eResourceType.Paper));
        // After the sale he may have no goods at all or goods that cannot be used; a null counts
        // as not interactable.
        Assert.False(p.CurrentItemSellInteract?.IsInteractable() ?? false);
    }

    [Fact]
    public void The_prisoners_activities_end_by_their_clips_and_they_wander_on()
    {
        var restarts = Npcs.Prisoners.ToDictionary(p => p, _ => 0);
        // Only entries into Free made after this point are counted, so the state each prisoner is
        // already in adds nothing.
        foreach (var p in Npcs.Prisoners) p.StateChanged += s => { if (s == PrisonerState.Free) restarts[p]++; };
        _host.RunSeconds(60f);
        // Three starts in 60 seconds show that activities end and begin again. One that never
        // ended would leave its prisoner's count short, and the message names him.
        Assert.All(restarts, kv => Assert.True(kv.Value >= 3, $"{kv.Key.name} started his free time {kv.Value} times in a minute"));
    }
}
