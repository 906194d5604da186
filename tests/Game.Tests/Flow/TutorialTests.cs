/*
 * Plays the tutorial through a scene rebuilt for each test and checks the step it settles on, the
 * hand, bubble, outline and arrow that guide the player, and the events it sends. A test calls
 * Start to build the world at a step, may change the step, phase or positions, calls Update or
 * T.UpdateTutorial, and reads the result from the scene objects, the logged events or the tabs
 * list. The event bus and the current step are static, so Dispose has to undo the subscription and
 * the scene after each test. A second class checks the bubble's placement as plain rectangle
 * arithmetic, without a scene.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.Flow;

/// <summary>
/// The tutorial over a small floor with a navigation mesh: the player at the south end, one target
/// per step at the north end (an interactable that can be outlined), the hand, bubble and arrow.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// Steps that get a config. Order matters: index 3 is step 13, which one test relabels as 19.
    /// Steps such as 9, 19, 29 and 30 have no entry.
    /// </summary>
    static readonly int[] Ids = { 10, 11, 12, 13, 20, 21, 22, 23, 24, 25, 26, 27, 28 };
    FlowScene? scene;
    FlowScene S => scene!;
    TutorialManager T => S.Tutorial;
    /// <summary>
    /// Holds the transform each config points at, which for step 24 is a child of the interactable
    /// and not the interactable itself.
    /// </summary>
    readonly Dictionary<int, Transform> targets = new();
    GameObject player = null!;
    /// <summary>
    /// Payloads of ShowTabList in the order they were sent. Start may already add some, so tests
    /// that count them clear the list first.
    /// </summary>
    readonly List<object?> tabs = new();
    /// <summary>
    /// Kept in a field so that Dispose can unsubscribe the very delegate that Start subscribed.
    /// </summary>
    Action<object?>? onTab;

    /// <summary>
    /// Both null checks cover a test that ended before Start had set the field.
    /// </summary>
    public void Dispose()
    {
        if (onTab is not null) EventBus.Unsubscribe(EventName.ShowTabList, onTab);
        scene?.Dispose();
    }

    /// <summary>
    /// Builds the scene first because SaveManager.Instance is read from it, then sets the saved
    /// values the step repair looks at, and runs one frame only when everything is wired. The
    /// defaults suit steps 22, 23 and 27, which would otherwise be moved to another step; a null
    /// guard leaves the guard's state as the scene made it.
    /// </summary>
    FlowScene Start(int step, bool rugClosed = true, int hitCountRaise = 1, PolicemanState? guard = PolicemanState.Trading)
    {
        scene = new FlowScene(clock: (9, 0, 1), tutorial: step);
        var save = SaveManager.Instance!;
        save.Progression.isRugClose = rugClosed;
        save.Progression.hitCountRaise = hitCountRaise;
        if (guard is { } g) S.Guard.CurrentState = g;
        new GameObject("PlayerCurrentState").AddComponent<PlayerCurrentState>();

        // The box is 1 high and centred at -0.5, so its top is y = 0. It covers x from -5 to 5 and
        // z from -12 to 12, which holds both the player at z = -8 and the targets at z = 8. It
        // must exist before the mesh is built from it.
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 24f);
        new GameObject("Surface").AddComponent<NavMeshSurface>().BuildNavMesh();
        player = new GameObject("Player");
        player.transform.position = new Vector3(0f, 0f, -8f);
        player.AddComponent<PlayerInteraction>();
        _ = S.View;

        var configs = new List<TutorialConfig>();
        foreach (var id in Ids)
        {
            var go = new GameObject("Target" + id);
            go.transform.position = new Vector3(0f, 0.5f, 8f);
            go.AddComponent<SimpleInteractable>();
            go.AddComponent<Highlightable>();
            var target = go.transform;
            // Step 24 points at a bare child, so the interactable and its outline have to be found
            // on the parent.
            if (id == 24)
            {
                var child = new GameObject("Point24");
                child.transform.SetParent(go.transform, false);
                target = child.transform;
            }
            targets[id] = target;
            // The two offsets can be told apart in the results: the hand stands 1 above the
            // target, while the look point is 0.3 above it, at y = 0.5 + 0.3 = 0.8.
            configs.Add(new TutorialConfig { id = id, target = target, description = "tut_" + id, positionModify = new Vector3(0f, 1f, 0f), positionModifyTarget = new Vector3(0f, 0.3f, 0f) });
        }
        T.tutorialConfigs = configs.ToArray();
        T.Hand3d = new GameObject("Hand");
        T.Hand3d.SetActive(false);
        T.bubbleObjTUT = new GameObject("Bubble", typeof(RectTransform));
        T.bubbletxt = T.bubbleObjTUT.AddComponent<Text>();
        var arrow = new GameObject("Arrow");
        T.LineArrow = arrow.AddComponent<LineRenderer>();
        // Needs both properties: the scrolling test reads the texture offset, and the fade tests
        // read the alpha of _TintColor.
        var mat = new Material("Unlit");
        mat.SetTexture("_MainTex", new Texture2D(4, 4));
        mat.SetColor("_TintColor", Color.white);
        T.LineArrow.sharedMaterial = mat;
        arrow.SetActive(false);
        // Subscribed before the first frame, so tabs sent during that frame are recorded too.
        onTab = p => tabs.Add(p);
        EventBus.Subscribe(EventName.ShowTabList, onTab);
        S.Host.Step();
        return S;
    }

    /// <summary>
    /// Runs 0.15 s after the call because the guidance appears 0.1 s late; checking straight after
    /// UpdateTutorial would still see the old state.
    /// </summary>
    void Update(bool rotate = true, bool arrow = true, bool highlight = true)
    {
        T.UpdateTutorial(rotate, arrow, highlight);
        S.Host.RunSeconds(0.15f);
    }

    /// <summary>
    /// Takes three signs together, since isLineActive already drops when a fade begins while the
    /// object stays active until it ends. A line needs at least two points to be seen.
    /// </summary>
    bool ArrowShown => T.isLineActive && T.LineArrow!.gameObject.activeSelf && T.LineArrow.positionCount > 1;
    /// <summary>
    /// The search starts at the target's own object and goes up, which also finds the outline of
    /// step 24 on its parent.
    /// </summary>
    AdaptiveHighlight? Outline(int id) => targets[id].gameObject.GetComponentInParent<AdaptiveHighlight>();

    // ---------------------------------------------------------------- special cases

    [Theory]
    [InlineData(11, false, 0, PolicemanState.Checking, false, 12)]
    [InlineData(11, true, 0, PolicemanState.Checking, false, 11)]
    [InlineData(22, true, 0, PolicemanState.Checking, false, 25)]    // mound, toilet, rug: each test on the last one's step
    [InlineData(22, false, 0, PolicemanState.Checking, false, 24)]
    [InlineData(22, false, 2, PolicemanState.Checking, false, 22)]
    [InlineData(23, false, 0, PolicemanState.Checking, false, 24)]
    [InlineData(23, false, 1, PolicemanState.Checking, false, 23)]
    [InlineData(24, true, 1, PolicemanState.Checking, false, 25)]
    [InlineData(24, false, 1, PolicemanState.Checking, false, 24)]
    [InlineData(26, false, 1, PolicemanState.Trading, false, 25)]   // outside a warden check
    [InlineData(27, false, 1, PolicemanState.Trading, false, 27)]
    [InlineData(27, false, 1, PolicemanState.Returning, false, 25)]
    [InlineData(27, false, 1, null, false, 25)]
    [InlineData(9, true, 0, PolicemanState.Checking, true, 10)]
    [InlineData(9, true, 0, PolicemanState.Checking, false, 9)]
    [InlineData(30, false, 0, PolicemanState.Checking, true, 30)]
    public void The_special_cases_repair_the_step(int step, bool rugClosed, int raised, PolicemanState? guard, bool welcomeShown, int expected)
    {
        // One call can pass through several repairs. With nothing raised and the rug closed, 22
        // goes to 23, then 24, then 25; with the rug open it stops at 24, and with a raised count
        // of 1 or more it stays at 22.
        Start(step, rugClosed, raised, guard);
        // Decides between the two rows for step 9: shown moves it to 10, not shown leaves it. At
        // step 30 it changes nothing.
        PlayerPrefsUtil.IsShowPopupWelcome = welcomeShown;
        // Called without the waiting helper, because the step must be right as soon as the call
        // returns.
        T.UpdateTutorial();
        Assert.Equal(expected, TutorialManager.TutorialIndex);
    }

    /// <summary>
    /// Counterpart of the theory row in which step 26 falls back to 25: the phase is the reason it
    /// stays here, so it has to change before the update.
    /// </summary>
    [Fact]
    public void Step_26_stays_during_a_warden_check()
    {
        Start(26, guard: PolicemanState.Checking);
        S.Game.ChangeGameState(GameState.WardenCheck);
        T.UpdateTutorial();
        Assert.Equal(26, TutorialManager.TutorialIndex);
    }

    [Fact]
    public void Buying_the_food_removes_the_last_outline_and_completes_the_tutorial_at_30()
    {
        Start(28);
        Update();
        // Proves there is an outline to lose; without this the null check at the end could pass on
        // a scene that never had one.
        Assert.NotNull(Outline(28));
        // Step 29 has no config of its own. The update moves it on to 30 and must still clear what
        // step 28 left behind.
        TutorialManager.TutorialIndex = 29;
        Update();
        Assert.Equal(30, TutorialManager.TutorialIndex);
        Assert.Null(Outline(28));
        Assert.Contains("tutorial_step_30", S.Analytics.Events);
        Assert.Null(T.CurrentTutorial);
    }

    // ---------------------------------------------------------------- guidance

    [Fact]
    public void Guidance_appears_a_tenth_of_a_second_later_on_real_time()
    {
        Start(13);
        T.tutorialConfigs.First(c => c.id == 13).description = "mission_dig5_meters";   // a step text with a count
        // Scaled time stands still from here, so the hand can only appear if the delay counts real
        // time.
        Time.timeScale = 0f;
        T.UpdateTutorial();
        S.Host.Step(3);
        Assert.False(T.Hand3d!.activeSelf);
        S.Host.RunSeconds(0.1f);
        Time.timeScale = 1f;

        var p = targets[13].position;
        Assert.True(T.Hand3d.activeSelf);
        Assert.Equal(p + new Vector3(0f, 1f, 0f), T.Hand3d.transform.position);
        Assert.Equal(p + new Vector3(0f, 1.2f, 0f), T.bubbleObjTUT!.transform.position);
        // The bubble drops the running count and keeps the total: a text holding "{0}/5" would
        // read "5" there.
        Assert.Equal(UIExtension.GetTextValue("mission_dig5_meters").Replace("{0}/", ""), T.bubbletxt!.text);
        var outline = Outline(13)!;
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), outline.m_OutlineColor);
        Assert.True(ArrowShown);
        // The turn takes longer than the guidance delay, so it gets two more seconds before the
        // view is checked.
        S.Host.RunSeconds(2f);
        Assert.True(S.LooksAt(new Vector3(0f, 0.8f, 8f)));   // the player was turned toward the step's target
    }

    [Theory]
    [InlineData(13, 2)]
    [InlineData(19, 2)]
    [InlineData(20, 0)]
    public void The_tab_shows_the_step_text_with_the_bag_count_below_step_20(int step, int expected)
    {
        // Step 19 has no config, so the scene starts at 13 and that entry is relabelled
        // afterwards. Its description stays "tut_13", which is why the expected text differs from
        // the step number.
        Start(step == 19 ? 13 : step);
        if (step == 19)
        {
            T.tutorialConfigs[3].id = 19;
            TutorialManager.TutorialIndex = 19;
        }
        var data = DataManager.Instance!;
        data.AddInventory(10001);
        data.AddInventory(10002);
        // Drops what Start and the two pickups may have sent, so that Assert.Single proves one tab
        // per update.
        tabs.Clear();
        T.UpdateTutorial();
        var tab = Assert.IsType<MissionTabList.MissionTabListDataNotify>(Assert.Single(tabs));
        Assert.Equal(step == 19 ? "tut_13" : "tut_" + step, tab.keyNotify);
        // Two items lie in the bag in each case, yet step 20 must report 0: the bag count is used
        // below step 20 only.
        Assert.Equal(new object?[] { expected, null }, tab.formatObj);
    }

    [Fact]
    public void From_step_13_the_third_target_is_hidden_and_a_later_step_hides_the_hand()
    {
        Start(10);
        Update();
        Assert.True(T.Hand3d!.activeSelf);
        Assert.True(targets[12].gameObject.activeSelf);
        TutorialManager.TutorialIndex = 13;
        // No frame runs after this call, so the old hand and text must go at once and not with the
        // delayed guidance of the new step.
        T.UpdateTutorial();
        Assert.False(T.Hand3d.activeSelf);
        Assert.Equal("", T.bubbletxt!.text);
        // This is the third config's target, which was still active at step 10.
        Assert.False(targets[12].gameObject.activeSelf);
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(10, false)]
    public void The_hand_hint_shows_when_the_turn_toward_the_dig_spot_ends(int step, bool hint)
    {
        Start(step, rugClosed: true);
        var hud = GameUiTemplates.InstallHud()!;
        // Switched off first, so that a hint seen later can only come from the end of the turn.
        hud.ActiveHandTUT(false);
        S.View.transform.eulerAngles = new Vector3(0f, 180f, 0f);   // looking away from the dig spot
        Update();
        Assert.False(hud.handTutorialObj!.activeSelf);   // the player's view is still turning
        // Long enough for the half turn to finish. Step 10 turns the player the same way but must
        // not raise the hint.
        S.Host.RunSeconds(2f);
        Assert.Equal(hint, hud.handTutorialObj.activeSelf);
    }

    [Fact]
    public void A_text_on_the_change_event_becomes_the_bubble_text_and_a_record_is_ignored()
    {
        Start(13);
        Update();
        EventBus.Emit(EventName.ChangeDesTabList, "Fill your bag: 3/5");
        Assert.Equal("Fill your bag: 3/5", T.bubbletxt!.text);
        // The same event also carries records; only a string may replace the bubble text, so the
        // earlier text has to survive.
        EventBus.Emit(EventName.ChangeDesTabList, new MissionTabList.MissionTabListDataNotify { keyNotify = "other" });
        Assert.Equal("Fill your bag: 3/5", T.bubbletxt.text);
    }

    [Fact]
    public void The_outline_moves_to_a_new_target_and_only_onto_an_interactable()
    {
        // A raised count of 1 keeps step 23 in place; with 0 the repair would move on to 24 and
        // outline something else.
        Start(23, rugClosed: false, hitCountRaise: 1);
        Update();
        Assert.NotNull(Outline(23));
        var mound = targets[22];
        // Handing over a new target has to take the outline off the old one, so that two objects
        // are not lit together.
        T.UpdateNewAdaptiveHighlight(mound);
        Assert.Null(Outline(23));
        Assert.NotNull(mound.GetComponent<AdaptiveHighlight>());
        // Has neither an interactable nor a Highlightable, so it must come away without an
        // outline.
        var plain = new GameObject("Plain").transform;
        T.SetOutlineTarget(plain);
        Assert.Null(plain.GetComponent<AdaptiveHighlight>());
    }

    // ---------------------------------------------------------------- the arrow

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(12, false)]
    [InlineData(13, true)]
    [InlineData(20, false)]
    [InlineData(21, true)]
    [InlineData(22, true)]
    [InlineData(23, true)]
    [InlineData(24, false)]
    [InlineData(25, false)]
    [InlineData(27, true)]
    public void The_arrow_is_drawn_except_for_the_ignored_steps(int step, bool drawn)
    {
        // Picks saved values under which the step is not repaired: step 11 with the rug open would
        // become 12, and step 24 with it closed would become 25. The check on TutorialIndex below
        // guards this choice.
        Start(step, rugClosed: step is 11 or 25, hitCountRaise: 1);
        Update();
        Assert.Equal(step, TutorialManager.TutorialIndex);
        Assert.Equal(drawn, ArrowShown);
        if (!drawn) return;
        // Along the mesh from the target to the player, each corner 0.1 above it.
        Assert.Equal(T.targetPosition.Y + 0.1f, T.LineArrow!.GetPosition(0).Y, 3);
        // The line runs from target to player, so the last point is the player's end. The half
        // unit of slack allows for the mesh not meeting the exact position.
        Assert.True(Vector3.Distance(T.LineArrow.GetPosition(T.LineArrow.positionCount - 1), player.transform.position + new Vector3(0f, 0.1f, 0f)) < 0.5f);
    }

    [Theory]
    [InlineData(GameState.Free, false)]
    [InlineData(GameState.WardenCheck, true)]
    [InlineData(GameState.Shopping, true)]
    [InlineData(GameState.Lunch, false)]
    public void At_step_28_the_arrow_shows_only_in_a_warden_check_or_shopping(GameState phase, bool drawn)
    {
        Start(28);
        // Free is not requested, as the scene is taken to be in that phase after Start.
        if (phase != GameState.Free) S.Game.ChangeGameState(phase);
        Update();
        Assert.Equal(drawn, ArrowShown);
    }

    [Fact]
    public void Step_26_draws_no_arrow_even_in_a_warden_check()
    {
        Start(26);
        // Needed to hold step 26, which drops to 25 outside a check. It also rules out the phase
        // as the cause of the missing arrow, since step 28 does draw one here.
        S.Game.ChangeGameState(GameState.WardenCheck);
        Update();
        Assert.Equal(26, TutorialManager.TutorialIndex);
        Assert.False(ArrowShown);
    }

    [Fact]
    public void Walking_near_the_end_fades_the_arrow_out_over_a_second_then_hides_it()
    {
        Start(10);
        Update();
        Assert.True(ArrowShown);
        var mat = T.LineArrow!.sharedMaterial!;
        S.Host.Step(5);
        // The texture offset is the fractional part of time times speed, so 2.3 gives 0.3 and the
        // offset stays from 0 up to 1.
        float x = Time.time * T.scrollSpeed;
        Assert.Equal(x - MathF.Floor(x), mat.mainTextureOffset.X, 3);

        // The two distances bracket the hiding range: at 2 units the arrow is still followed, at
        // 1.4 it begins to fade.
        player.transform.position = T.targetPosition + new Vector3(0f, 0f, -2f);
        S.Host.Step();
        Assert.True(ArrowShown, "still followed 2 units away");
        player.transform.position = T.targetPosition + new Vector3(0f, 0f, -1.4f);
        S.Host.Step();
        Assert.False(T.isLineActive);
        // The fade must run on real time too. With scaled time stopped, 0.5 s shows it part way
        // and 0.5 + 0.6 = 1.1 s is past its one second.
        Time.timeScale = 0f;
        S.Host.RunSeconds(0.5f);
        float alpha = mat.GetColor("_TintColor").a;
        Assert.InRange(alpha, 0.05f, 0.95f);   // part way through the fade
        Assert.True(T.LineArrow.gameObject.activeSelf);
        S.Host.RunSeconds(0.6f);
        Time.timeScale = 1f;
        Assert.False(T.LineArrow.gameObject.activeSelf);
        Assert.Equal(0, T.LineArrow.positionCount);
    }

    [Fact]
    public void An_arrow_drawn_during_a_fade_stays_when_the_old_fade_would_have_ended()
    {
        Start(10);
        Update();
        T.HideLineArrowWithFade();
        S.Host.RunSeconds(0.5f);
        // The new arrow is drawn half way through the fade. The following 0.15 s and 1 s pass the
        // moment the old fade would have ended, so a fade left running would have hidden it or
        // lowered its alpha.
        TutorialManager.TutorialIndex = 13;
        Update();
        S.Host.RunSeconds(1f);
        Assert.True(ArrowShown);
        Assert.Equal(1f, T.LineArrow!.sharedMaterial!.GetColor("_TintColor").a);
    }

    [Fact]
    public void A_target_off_the_mesh_only_logs_and_leaves_the_arrow_hidden()
    {
        Start(10);
        // Far outside the floor, which ends at x = 5 and z = 12.
        targets[10].position = new Vector3(30f, 5f, 30f);
        Update();
        Assert.False(ArrowShown);
        Assert.Contains("Log: Target position is not on NavMesh.", S.Logs);
        // Now the target is back on the floor and the player is 20 above it, so the other end of
        // the path fails and gives its own message.
        player.transform.position = new Vector3(0f, 20f, 0f);
        targets[10].position = new Vector3(0f, 0.5f, 8f);
        Update();
        Assert.Contains("Log: Start position is not on NavMesh.", S.Logs);
    }

    // ---------------------------------------------------------------- events and completion

    [Fact]
    public void Setting_the_same_step_twice_logs_it_twice()
    {
        // Starts at 12, so the start itself does not log step 13 and both entries come from the
        // two assignments. The rug is open so that step 12 is a state the repair would reach.
        Start(12, rugClosed: false);
        TutorialManager.TutorialIndex = 13;
        TutorialManager.TutorialIndex = 13;
        Assert.Equal(2, S.Analytics.Events.Count(e => e == "tutorial_step_13"));
    }

    [Fact]
    public void After_the_tutorial_every_update_sends_tutorial_completed_and_keeps_the_arrow_hidden()
    {
        Start(10);
        Update();
        // There must be an arrow first, or its absence at the end would prove nothing.
        Assert.True(ArrowShown);
        TutorialManager.TutorialIndex = 30;
        // The event is sent once per update and not once per game, hence three for three calls.
        for (int i = 0; i < 3; i++) Update();
        S.Host.RunSeconds(1.1f);
        Assert.Equal(3, S.Analytics.AttributionEvents.Count(e => e == "tutorial_completed"));
        Assert.False(T.LineArrow!.gameObject.activeSelf);
        Assert.Null(T.CurrentTutorial);
    }

    [Fact]
    public void After_the_tutorial_the_tab_shows_the_active_mission_and_progress_counts()
    {
        Start(30);
        tabs.Clear();
        T.UpdateTutorial();
        // Takes the last payload, because the update may send more than one.
        var tab = Assert.IsType<MissionTabList.MissionTabListDataNotify>(tabs.Last());
        var active = SaveManager.Instance!.GetCurrentMissionState()!;
        Assert.Equal(SaveManager.Instance.GetDescriptionFormatted((TaskID)active.id).key, tab.keyNotify);
        // the HUD's tab is on screen now: progress changes its text
        var changes = new List<object?>();
        // Stored in a variable so that the same delegate is removed again; the bus outlives this
        // test.
        Action<object?> onChange = changes.Add;
        EventBus.Subscribe(EventName.ChangeDesTabList, onChange);
        T.AddProgress((TaskID)active.id);
        EventBus.Unsubscribe(EventName.ChangeDesTabList, onChange);
        Assert.NotEmpty(changes);
    }

    [Fact]
    public void During_the_tutorial_progress_and_the_mission_tab_wait()
    {
        Start(13);
        tabs.Clear();
        var active = SaveManager.Instance!.GetCurrentMissionState();
        // There may be no active mission; both readings then fall back to 0 and the comparison
        // still holds.
        int before = active?.progress ?? 0;
        if (active is not null) T.AddProgress((TaskID)active.id);
        T.CheckMissionTabList();
        Assert.Empty(tabs);
        Assert.Equal(before, SaveManager.Instance.GetCurrentMissionState()?.progress ?? 0);
    }
}

/// <summary>Where the bubble goes on a 1000×600 view with a top row, a right column and a left panel.</summary>
public sealed class TutorialBubblePlaceTests
{
    /// <summary>
    /// Y grows upwards here: the row at 540 is the top one. With the margin of 8, a bubble may span
    /// 8 to 992 across and 8 to 592 up.
    /// </summary>
    static readonly Rect View = new(0, 0, 1000, 600);
    static readonly Rect[] Hud =
    {
        new(600, 540, 390, 50),   // the top row's counters
        new(880, 300, 110, 200),  // the right column
        new(10, 250, 200, 60),    // a panel on the left
    };

    /// <summary>
    /// Each row gives the bubble, mirrorX and the expected offset. Second row: its top at 580 must
    /// come down to 540 - 8 = 532, a move of -48. Third: its right edge must end at 872, so x goes
    /// from 700 to 572, a move of -128. Fourth: x rises by 58 to 8, and y by 48 to 318, which is 8
    /// above the panel's top.
    /// </summary>
    public static TheoryData<Rect, float, Vector2> Cases() => new()
    {
        { new Rect(300, 200, 300, 80), 0f, Vector2.Zero },                       // free: stays
        { new Rect(400, 500, 300, 80), 0f, new Vector2(0, -(80 + 8 + 500 - 540)) }, // under the top row: moved down only
        { new Rect(700, 350, 300, 80), 100f, new Vector2(880 - 8 - 300 - 700, 0) }, // across the column and off screen: left of the column
        { new Rect(-50, 270, 200, 40), 0f, new Vector2(58, 310 + 8 - 270) },     // off the left edge into the panel: in, and above the panel
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_least_move_to_a_free_place_on_screen(Rect r, float mirrorX, Vector2 expected)
    {
        var d = TutorialBubbleView.FreeOffset(r, mirrorX, Hud, View, 8f);
        Assert.Equal(expected.X, d.X, 0.01f);
        Assert.Equal(expected.Y, d.Y, 0.01f);
        var placed = new Rect(r.x + d.X, r.y + d.Y, r.width, r.height);
        // Checks the placed bubble by itself, so a wrong expected offset in the table would also
        // be noticed.
        Assert.DoesNotContain(Hud, o => o.Overlaps(placed));
        Assert.True(placed.xMin >= 8 && placed.xMax <= 992 && placed.yMin >= 8 && placed.yMax <= 592);
    }

    [Fact]
    public void A_bubble_with_no_free_place_is_only_kept_inside_the_view()
    {
        // At 990 wide it exceeds the 984 left between the margins, so no place can satisfy both
        // sides. The left edge wins and goes to 8; y is already in range and stays.
        var d = TutorialBubbleView.FreeOffset(new Rect(900, 100, 990, 80), 0f, Hud, View, 8f);
        Assert.Equal(new Vector2(8 - 900, 0), d);
    }
}
