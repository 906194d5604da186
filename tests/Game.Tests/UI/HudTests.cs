/*
 * Tests the gameplay HUD through real clicks, key presses and events, with HudScene building what
 * they need. Its constructor makes the managers, stores the money, runs the caller's hook and only
 * then creates the canvas and shows the HUD, so the HUD starts from values already in place.
 * AddPlayer puts a player and a rope into the scene for the tests on depth, digging, climbing and
 * tools; the others run without them. Nothing moves until the host is stepped, so tests run frames
 * or seconds before they check an animated or polled value. The event bus and the language table
 * outlive a scene, so Dispose cleans up both.
 */
using Terravex;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Core;
using TunnelRun.Sdk;
using TunnelRun.Tests;

namespace TunnelRun.Game.Tests.UI;

/// <summary>The game canvas with the HUD shown over a data manager holding <paramref name="money"/>.</summary>
sealed class HudScene : IDisposable
{
    public readonly GameFixture F = new();
    public readonly CanvasManager M;
    public readonly GameplayScreen Hud;
    public readonly DataManager Data;
    /// <summary>
    /// Running total of interact actions from any source since the HUD was shown. It is not reset
    /// between clicks, so a test expects 1, then 2.
    /// </summary>
    public int Interacts;
    /// <summary>
    /// Kept in a field because Dispose must hand the same delegate to Unsubscribe.
    /// </summary>
    readonly Action _count;

    /// <param name="beforeHud">Scene objects made before the HUD (as the game scene makes its managers first).</param>
    public HudScene(int money = 50, Action? beforeHud = null)
    {
        // The language table is process-wide: every scene starts from the fresh data folder's choice (English).
        MutilLanguage.ResetInstance();
        MutilLanguage.Instance.initRes();
        // Parks the pointer outside the screen, so it rests on no widget before the first click.
        F.Host.Input.MoveTo(new Vector2(-100, -100));
        Data = F.CreateManagers().data!;
        // Has to come before the HUD is shown: the first refresh writes the amount directly, while
        // a later change would start the count and its indicator.
        Data.SetMoney(money);
        // The last chance to change something before the canvas exists, such as the screen size it
        // is laid out for.
        beforeHud?.Invoke();
        GameUiTemplates.Register();
        M = GameUiTemplates.CreateGameCanvas();
        Hud = M.Show<GameplayScreen>()!;
        _count = () => Interacts++;
        EventBus.Subscribe(EventName.OnInteractAction, _count);
        F.Host.Step(2);
    }

    /// <summary>A real press and release over the widget's centre; fails when something else is on top.</summary>
    public void Click(Component c) => F.Host.TapOnTop(c);

    /// <summary>
    /// A frame runs between press and release, as both in one frame could pass unseen. The frame
    /// after the release lets the next press of the same key count as a new one.
    /// </summary>
    public void Key(KeyCode k) { F.Host.Input.KeyDown(k); F.Host.Step(); F.Host.Input.KeyUp(k); F.Host.Step(); }

    public Button Interaction(PlayerInteractionType t) => Hud.dictPlayerInteractionButtons[t];

    /// <summary>
    /// A real player whose feet stand <paramref name="depth"/> metres from the cell floor (negative below),
    /// looking at nothing, with the rope down the hole anchored on the floor.
    /// </summary>
    public (PlayerHandle hand, RopeControl rope) AddPlayer(int depth)
    {
        PlayerHandle hand;
        RopeControl rope;
        // The whole player and the rope are put together inside one batch, and the first frame
        // runs only after the batch is closed.
        using (TunnelRun.Engine.World.Current.Batch())
        {
            var player = new GameObject("Player") { layer = LayerObjects.LAYER_PLAYER, tag = "Player" };
            player.transform.position = new Vector3(0f, GameTerrainDefaults.SurfaceWorldHeight + depth, 0f);
            player.AddComponent<CharacterController>();
            var pivot = new GameObject("CameraPivot");
            pivot.transform.SetParent(player.transform, false);
            pivot.transform.localPosition = new Vector3(0f, 1.6f, 0f);
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.SetParent(pivot.transform, false);
            cam.AddComponent<Camera>();
            hand = player.AddComponent<PlayerHandle>();
            player.AddComponent<PlayerInteraction>().PlayerHandle = hand;
            rope = new GameObject("Rope").AddComponent<RopeControl>();
            // The anchor stays at floor height whatever the depth, so a climb from -2 ends at
            // depth 0.
            rope.transform.position = new Vector3(0f, GameTerrainDefaults.SurfaceWorldHeight, 0f);
        }
        F.Host.Step();
        return (hand, rope);
    }

    /// <summary>
    /// The counter is detached while the fixture is still alive. The language is reset last,
    /// because a test may have left Spanish or Arabic in the process-wide table.
    /// </summary>
    public void Dispose()
    {
        EventBus.Unsubscribe(EventName.OnInteractAction, _count);
        F.Dispose();
        MutilLanguage.ResetInstance();
    }
}

public class HudTests
{
    [Fact]
    public void Scripted_clicks_on_dig_and_on_the_interact_button_raise_the_interact_action()
    {
        using var s = new HudScene();
        // The tutorial hand is put up first, so the click on the dig button can be seen to take it
        // away.
        s.Hud.ActiveHandTUT(true);
        s.Click(s.Hud._digButton!);
        Assert.Equal(1, s.Interacts);
        Assert.False(s.Hud.handTutorialObj!.activeSelf);

        var interact = s.Interaction(PlayerInteractionType.Interact);
        Assert.False(interact.gameObject.activeSelf);
        EventBus.Emit(EventName.ShowButtonInteract, new PlayerInteractionData(PlayerInteractionType.Interact, DetailInteractionType.DigTool));
        Assert.True(interact.gameObject.activeSelf);
        s.Click(interact);
        Assert.Equal(2, s.Interacts);

        s.Click(s.Hud._settingsButton!);                        // a press elsewhere on the HUD does not interact
        Assert.Equal(2, s.Interacts);
    }

    [Fact]
    public void Interaction_payloads_show_one_button_and_none_hides_them_all()
    {
        using var s = new HudScene();
        void Show(PlayerInteractionType t) => EventBus.Emit(EventName.ShowButtonInteract, new PlayerInteractionData(t, DetailInteractionType.Hand));
        // Shown buttons add up: the Cancel payload must not hide Accept.
        Show(PlayerInteractionType.Accept);
        Show(PlayerInteractionType.Cancel);
        Assert.True(s.Interaction(PlayerInteractionType.Accept).gameObject.activeSelf);
        Assert.True(s.Interaction(PlayerInteractionType.Cancel).gameObject.activeSelf);
        Assert.False(s.Interaction(PlayerInteractionType.Exchange).gameObject.activeSelf);

        // The detail here is None while the button was shown with Hand, so hiding goes by the
        // interaction type alone.
        EventBus.Emit(EventName.HideButtonInteract, new PlayerInteractionData(PlayerInteractionType.Accept, DetailInteractionType.None));
        Assert.False(s.Interaction(PlayerInteractionType.Accept).gameObject.activeSelf);
        Assert.True(s.Interaction(PlayerInteractionType.Cancel).gameObject.activeSelf);

        Show(PlayerInteractionType.None);
        Assert.All(s.Hud.dictPlayerInteractionButtons.Values, b => Assert.False(b.gameObject.activeSelf));

        EventBus.Emit(EventName.ShowButtonInteract, "not a payload");   // logged only
        // A null payload must be ignored too, even with the status true: no button may appear.
        s.Hud.SetPlayerInteractionButtonStatus(null, true);
        Assert.All(s.Hud.dictPlayerInteractionButtons.Values, b => Assert.False(b.gameObject.activeSelf));
    }

    /// <summary>
    /// Looked up by name under the HUD, so a renamed widget fails the test with its name instead of
    /// being skipped. A new widget is checked only once it is listed here.
    /// </summary>
    static readonly string[] WidgetsBesideTheAudioAd =
    {
        "MissionTabList", "NotificationPanel", "Joystick", "EnergySlot", "BagCounter", "SettingsButton", "ClockSlot",
        "PaperAdButton", "DrinkButton", "LampButton", "DynamiteButton", "DigButton", "JumpButton", "AutoDigButton",
        "ClimbOutButton", "InteractButton", "AcceptButton", "ExchangeButton", "CancelButton", "DismissButton",
    };

    // The audio ad's banner takes the taps over its rectangle, and its canvas is drawn over the HUD.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2400, 1080)]
    public void The_audio_ad_area_covers_no_other_hud_widget(int width, int height)
    {
        // The size is set before the canvas is made, so the HUD is laid out for it from the start.
        using var s = new HudScene(beforeHud: () => { Screen.width = width; Screen.height = height; });
        s.F.Host.Step(2);
        (float x0, float y0, float x1, float y1) Box(string name)
        {
            var t = s.Hud.transform.Find(name);
            Assert.True(t != null, $"no HUD widget {name}");
            var c = new Vector3[4];
            t!.gameObject.rectTransform().GetWorldCorners(c);
            // Corners 0 and 2 are the bottom left and the top right, which is enough for an
            // upright rectangle.
            return (c[0].X, c[0].Y, c[2].X, c[2].Y);
        }
        var ad = Box("AudioAdArea");
        Assert.True(ad.x0 >= 0 && ad.y0 >= 0 && ad.x1 <= width && ad.y1 <= height, $"the audio ad area {ad} leaves the screen");
        foreach (var name in WidgetsBesideTheAudioAd)
        {
            var w = Box(name);
            // The comparisons are strict, so rectangles that only share an edge do not overlap:
            // with the ad ending at x = 200 and a widget starting there, 200 < 200 is false.
            bool overlaps = ad.x0 < w.x1 && w.x0 < ad.x1 && ad.y0 < w.y1 && w.y0 < ad.y1;
            Assert.False(overlaps, $"the audio ad area {ad} covers {name} {w} at {width}x{height}");
        }
    }

    /// <summary>
    /// Depth is in metres from the floor: 0 and 2 must hide the label and the climb button, -3 must
    /// show them.
    /// </summary>
    [Theory]
    [InlineData(0, false, "0 m")]
    [InlineData(-3, true, "-3 m")]
    [InlineData(2, false, "2 m")]
    public void Depth_label_and_climb_out_show_only_below_ground(int depth, bool below, string label)
    {
        using var s = new HudScene();
        var (_, rope) = s.AddPlayer(depth);
        var anchor = rope.transform.position;
        // A rope laid out by hand, from the anchor to 2 m below it. Below ground these three
        // points must survive; otherwise only the anchor may be left.
        var down = new[] { anchor, anchor - new Vector3(0f, 1f, 0f), anchor - new Vector3(0f, 2f, 0f) };
        rope.controlPoints = new List<Vector3>(down);
        s.F.Host.Step(3);
        Assert.Equal(below, s.Hud.outHoleButton!.gameObject.activeSelf);
        Assert.Equal(below, s.Hud._depthObj!.activeSelf);
        // The text is checked in the hidden cases as well: the label is kept up to date while its
        // object is off.
        Assert.Equal(label, s.Hud._textDepth!.text);
        Assert.Equal(below ? down : new[] { anchor }, rope.controlPoints);   // at or above ground the rope is rolled up
    }

    [Fact]
    public void Auto_dig_digs_at_once_then_every_half_second_until_pressed_again()
    {
        using var s = new HudScene();
        s.AddPlayer(0);
        var toasts = ToastLog.Install();
        int Digs() => toasts.Count("digging_pos_too_far");      // each dig of a player looking at nothing says so
        s.Hud.OnAutoDigEvent();
        // The second press switches auto dig off again. Had it stayed on, the 1.2 s that follow
        // would add digs at 0.5 s and 1.0 s.
        s.Hud.OnAutoDigEvent();                                 // twice within 0.5 s: one dig
        s.F.Host.RunSeconds(1.2f);
        Assert.Equal(1, Digs());

        s.Key(KeyCode.F);                                       // the keyboard twin turns it on
        // Stops just after the third dig, at 1.0 s, and well before a fourth at 1.5 s. With the
        // one counted earlier that makes 4.
        s.F.Host.RunSeconds(1.05f);
        Assert.Equal(1 + 3, Digs());                            // at once, +0.5 s, +1.0 s
        Assert.True(s.Hud.IsAutoDigging);
    }

    [Fact]
    public void Climb_out_is_locked_while_climbing_and_released_when_the_climb_ends()
    {
        using var s = new HudScene();
        var (hand, rope) = s.AddPlayer(-2);
        s.Key(KeyCode.C);
        Assert.False(s.Hud.outHoleButton!.interactable);
        Assert.True(rope.isJumping);
        // Held to compare by reference: a second climb started over the first would put another
        // object here.
        var climb = rope.Climb;
        s.Hud.JumpOutHole();                                    // refused: a climb runs already
        Assert.Same(climb, rope.Climb);
        s.F.Host.RunUntil("the climb", () => !rope.isJumping, 10 * 60);
        // The HUD gets one more frame to notice that the climb is over and unlock the button.
        s.F.Host.Step();
        Assert.True(s.Hud.outHoleButton.interactable);
        Assert.Equal(0, hand.DepthDig());                       // set down at the anchor on the floor
    }

    [Fact]
    public void The_tool_buttons_change_the_player_s_tool()
    {
        using var s = new HudScene();
        var (hand, _) = s.AddPlayer(0);
        // The tool goes in as an int, and both the player and the HUD must report it, so the two
        // cannot drift apart.
        s.Hud.OnSelectTool((int)eToolType.Lamp);
        Assert.Equal((eToolType.Lamp, eToolType.Lamp), (hand.currentToolType, s.Hud.currentTool));
        s.Hud.OnSelectTool((int)eToolType.Weapon);
        Assert.Equal((eToolType.Weapon, eToolType.Weapon), (hand.currentToolType, s.Hud.currentTool));
    }

    [Fact]
    public void Without_a_player_the_hud_reads_the_floor_and_the_climb_button_comes_back_at_once()
    {
        using var s = new HudScene();
        s.F.Host.Step();
        Assert.Equal("0 m", s.Hud._textDepth!.text);
        Assert.False(s.Hud.outHoleButton!.gameObject.activeSelf);
        // There is no rope to climb, so no climb end would come to unlock the button; it must be
        // usable straight after the call.
        s.Hud.JumpOutHole();
        Assert.True(s.Hud.outHoleButton.interactable);
        // Nothing is checked for the jump itself: it only has to get through without a player.
        s.Hud.OnJumpEvent();
        s.Hud.OnSelectTool((int)eToolType.Lamp);
        // The lamp was asked for, but with no player to hold it the HUD keeps the weapon.
        Assert.Equal(eToolType.Weapon, s.Hud.currentTool);
    }

    [Fact]
    public void Money_counter_counts_to_the_stored_amount_with_a_rising_indicator()
    {
        using var s = new HudScene(money: 50);
        Assert.Equal("50", s.Hud._textMoney!.text);             // the first refresh writes at once
        Assert.Empty(s.Hud.m_IndicatorPosition!.gameObject.GetComponentsInChildren<InGameTextIndicator>());

        s.Data.AddMoney(30);                                    // stored at once; the HUD only animates
        Assert.Equal(80, s.Data.GetCurrentMoney());
        s.F.Host.RunSeconds(0.25f);
        int mid = int.Parse(s.Hud._textMoney.text);
        // Both ends are left out: 50 would mean the count has not begun, 80 that it is already
        // over.
        Assert.InRange(mid, 51, 79);
        var indicator = Assert.Single(s.Hud.m_IndicatorPosition.gameObject.GetComponentsInChildren<InGameTextIndicator>());
        Assert.Equal("+30", indicator.Text!.text);
        Assert.Equal(indicator.m_SuccessColor.r, indicator.Text.color.r);
        s.F.Host.RunSeconds(0.5f);
        Assert.Equal("80", s.Hud._textMoney.text);
        s.F.Host.RunSeconds(1.5f);                              // the coin flight is over and has written nothing
        Assert.Equal(80, s.Data.GetCurrentMoney());

        // A loss counts down the same way and gets an indicator with a minus sign. The check below
        // looks for one such indicator among possibly several.
        s.Data.AddMoney(-30);
        s.F.Host.RunSeconds(0.6f);
        Assert.Equal("50", s.Hud._textMoney.text);
        Assert.Contains(s.Hud.m_IndicatorPosition.gameObject.GetComponentsInChildren<InGameTextIndicator>(), i => i.Text!.text == "-30");
    }

    [Fact]
    public void A_change_back_to_the_amount_shown_mid_count_stops_the_count_there()
    {
        using var s = new HudScene(money: 50);
        s.Data.AddMoney(30);
        s.F.Host.RunSeconds(0.25f);
        int mid = int.Parse(s.Hud._textMoney!.text);
        Assert.InRange(mid, 51, 79);
        Assert.Equal(mid, s.Hud.ShownMoney);

        // The store moves from 80 to the number on the label, so the target equals what is shown.
        // A count left running would still carry the label on to 80.
        s.Data.SetMoney(mid);                                   // the amount the label shows at that moment
        s.F.Host.RunSeconds(1f);
        Assert.Equal(mid.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Hud._textMoney.text);
        // The scale must be back at one, so stopping early does not leave the label stuck at a
        // size from the middle of its effect.
        Assert.Equal(Vector3.One, s.Hud._textMoney.rectTransform.transform.localScale);
    }

    [Fact]
    public void Paper_counter_shows_the_paper_and_follows_each_change_without_the_money_effect()
    {
        using var s = new HudScene(money: 50);
        // Inactive children are searched too, and Single fails unless the HUD has exactly one
        // paper counter.
        var paper = s.Hud.GetComponentsInChildren<ButtonRedirect>(true).Single(r => r.type == eResourceType.Paper);
        Assert.NotSame(s.Hud.MoneyRedirect, paper);
        s.F.Host.Step();
        Assert.Equal(s.Data.GetCurrency(eResourceType.Paper).ToString(System.Globalization.CultureInfo.InvariantCulture), paper.textValue!.text);
        s.Data.OnEarnResources(eResourceType.Paper, 48);
        s.F.Host.Step();
        Assert.Equal(s.Data.GetCurrency(eResourceType.Paper).ToString(System.Globalization.CultureInfo.InvariantCulture), paper.textValue.text);
        // Read just before the paper gain is played, to show that the gain leaves the money alone.
        int money = s.Data.GetCurrentMoney();
        paper.SetFishText(0, 100, 0f);                          // only money plays the gain
        s.F.Host.RunSeconds(1.5f);
        Assert.Equal(money, s.Data.GetCurrentMoney());
        Assert.Equal(new Color(1, 1, 1, 1), paper.textValue.color);
        s.Click(paper.btnAction!);
        Assert.True(s.M.IsShowing<ShopPopup>());
    }

    /// <summary>
    /// A missing value and a negative one both fall back to 75; 20 is paid as it stands.
    /// </summary>
    [Theory]
    [InlineData(null, 75)]
    [InlineData(-1, 75)]
    [InlineData(20, 20)]
    public void Paper_button_pays_the_remote_value_per_rewarded_ad(int? pref, int paid)
    {
        if (pref is { } v) PlayerPrefs.SetInt("cf_value_watch_ads_paper", v);
        using var s = new HudScene();
        // Written a second time so that the value holds at the press, whatever building the scene
        // did to the stored settings.
        if (pref is { } v2) PlayerPrefs.SetInt("cf_value_watch_ads_paper", v2);
        new GameObject("Game").AddComponent<GameManager>();
        var ads = new PopupAds(TunnelRun.Game.Tests.Ads.ScriptedAds.Make(s.F.Host));
        int before = s.Data.GetCurrency(eResourceType.Paper);
        s.Click(s.Hud.buttonWatchAddBonusPaper!.buttonWatchAds!);
        Assert.Equal(before, s.Data.GetCurrency(eResourceType.Paper));   // paid on the reward, not on the press
        // The scripted ad gives its answer here, and only then may the paper arrive.
        ads.Answer();
        Assert.Equal(before + paid, s.Data.GetCurrency(eResourceType.Paper));
        Assert.Equal("watch_ads_paper_gameplay", Assert.Single(ads.Gifts));
    }

    /// <summary>
    /// Codes 0 and 3 both give white, 2 gives red and 1 a yellow of about (1, 0.92, 0.02).
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1f, 1f)]
    [InlineData(3, 1f, 1f, 1f)]
    [InlineData(2, 1f, 0f, 0f)]
    [InlineData(1, 1f, 235f / 255f, 4f / 255f)]
    public void Hint_colour_codes(int code, float r, float g, float b)
    {
        using var s = new HudScene();
        s.Hud.SetInteractionText("txt_interaction5", code);
        var c = s.Hud._textInteraction!.color;
        Assert.Equal((r, g, b), (c.r, c.g, c.b));
        Assert.Equal("Dig", s.Hud._textInteraction.text);
    }

    [Fact]
    public void Hint_text_parses_html_colours_and_stays_hidden_when_switched_off()
    {
        using var s = new HudScene();
        s.Hud.SetInteractionText("txt_interaction8", "#00FF00");
        Assert.Equal((0f, 1f, 0f), (s.Hud._textInteraction!.color.r, s.Hud._textInteraction.color.g, s.Hud._textInteraction.color.b));
        s.Hud.SetInteractionText("txt_interaction8", "green?");
        // Red and green lie between 0 and 1, so their product is 1 only if both are 1. The green
        // left from the call before has red 0 and would give 0, so the unreadable colour must have
        // replaced it.
        Assert.Equal(1f, s.Hud._textInteraction.color.g * s.Hud._textInteraction.color.r);
        s.Hud.SetInteractionText("", 0);
        Assert.Equal("", s.Hud._textInteraction.text);

        // Changed while the HUD is already open: the next hint call has to read it. The text is
        // still written, only its object is hidden.
        PlayerPrefs.SetInt("cf_show_text_description_on_holding", 0);
        s.Hud.SetInteractionText("txt_interaction8", 0);
        Assert.Equal("Take dirt", s.Hud._textInteraction.text);
        Assert.False(s.Hud._textInteraction.gameObject.activeSelf);
    }

    [Fact]
    public void Hint_and_labels_follow_a_language_change()
    {
        using var s = new HudScene();
        s.Hud.SetInteractionText("txt_interaction5", "#FFFFFF");
        var dig = s.Hud._digButton!.GetComponentInChildren<Text>()!;
        Assert.Equal(("Dig", "Dig"), (s.Hud._textInteraction!.text, dig.text));

        MutilLanguage.Instance.setLang("es");
        // The key is the same as before, so a check for an unchanged key alone must not skip the
        // rewrite. The dig label gets no call of its own and has to follow setLang.
        s.Hud.SetInteractionText("txt_interaction5", "#FFFFFF");    // the same key again, in the new language
        Assert.Equal(("Cavar", "Cavar"), (s.Hud._textInteraction.text, dig.text));

        MutilLanguage.Instance.setLang("ar");
        // Arabic labels hold the text after right-to-left processing, so the raw word would not
        // match.
        Assert.Equal(RTLTextProcessor.FixRTLText("احفر"), dig.text);
    }

    [Fact]
    public void An_arrest_leaves_the_hud_open()
    {
        using var s = new HudScene();
        // The HUD must neither close nor give up its place as the current instance when this event
        // comes.
        EventBus.Emit(EventName.PrisonerArrested);
        Assert.True(s.Hud.gameObject.activeSelf);
        Assert.Same(s.Hud, GameplayScreen.Instance);
    }
}
