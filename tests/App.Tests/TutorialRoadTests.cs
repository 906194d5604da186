/*
 * Plays the tutorial in a headless game: the host presses keys and ScenePlayer turns and walks the
 * player. Tests begin with StartGame and CloseWelcome, which leave the tutorial at step 10; a
 * second StartGame on the same AppStart plays a restart from saved progress. What the game reports
 * is gathered in _analytics and, through the event bus, in _tabs, and is compared with the scene's
 * own state.
 */
using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>A new install's first minutes in the game scene, played with keys and aim: the tutorial's first steps.</summary>
public sealed class TutorialRoadTests : IDisposable
{
    readonly AppStart _app = new("tut");
    readonly LoggedEvents _analytics = new();
    readonly List<MissionTabList.MissionTabListDataNotify> _tabs = new();
    /// <summary>
    /// Held in a field so that Dispose can unsubscribe the very delegate that was subscribed.
    /// </summary>
    readonly Action<object?> _onTab;

    public TutorialRoadTests() => _onTab = p => { if (p is MissionTabList.MissionTabListDataNotify n) _tabs.Add(n); };

    HeadlessHost Host => _app.Host;
    static TutorialManager Tutorial => TutorialManager.Instance!;

    void StartGame()
    {
        // Empties _analytics on each start but not _tabs; a test that restarts clears _tabs
        // itself, or LastTab could still answer with a notice from before.
        _app.Game(frames: 10, prepare: () =>
        {
            _analytics.Clear();
            EventBus.Subscribe(EventName.ShowTabList, _onTab);
        });
        Host.RunSeconds(0.2f);
    }

    void Aim(Vector3 target) => ScenePlayer.Aim(Host, target);

    void WalkTo(Vector3 target) => ScenePlayer.WalkTo(Host, target);

    /// <summary>
    /// Turns the view to the object and presses E without walking, so the caller must first bring
    /// the player within reach.
    /// </summary>
    void Use(string objectName)
    {
        Aim(GameObject.Find(objectName)!.transform.position);
        Host.Press(KeyCode.E);
        Host.RunSeconds(0.2f);
    }

    /// <summary>
    /// Throws on an empty list, so a notice that never came fails the test instead of passing
    /// unseen.
    /// </summary>
    string LastTab => _tabs.Last().keyNotify;

    void CloseWelcome() => ScenePlayer.CloseWelcome(Host);

    [Fact]
    public void A_new_install_walks_from_the_welcome_to_collecting_and_keeps_its_step_across_a_restart()
    {
        StartGame();
        CloseWelcome();
        // Welcomed: step 10, pointing at the shovel with its text in the tab.
        Assert.Equal(10, TutorialManager.TutorialIndex);
        // Compares the whole filtered list, so a step logged twice fails too.
        Assert.Equal(new[] { "tutorial_step_10" }, _analytics.Events.Where(e => e.StartsWith("tutorial_step_")));
        Assert.Equal("tutorial_take_shovel", LastTab);
        var storage = GameObject.Find("Bed")!.transform;   // the shovel is kept on the bed
        Assert.Same(storage, Tutorial.CurrentTutorial!.target);
        Assert.True(Tutorial.Hand3d!.activeSelf);
        Assert.Equal(storage.position + TutorialContent.Steps[0].PositionModify, Tutorial.Hand3d.transform.position);
        Assert.Equal("Take the shovel", Tutorial.bubbletxt!.text);
        Assert.NotNull(storage.GetComponent<AdaptiveHighlight>());

        // The rug belongs to a later step.
        Use("Rug");
        // True means the rug lies spread out. This press spreads it, and the one at step 11 rolls
        // it up again to bare the digging place.
        Assert.True(SaveManager.Instance!.Progression.isRugClose);
        Assert.Equal(10, TutorialManager.TutorialIndex);

        WalkTo(new Vector3(-0.7f, PrisonScene.F, -1.2f));
        Use("Bed");
        Assert.Equal(11, TutorialManager.TutorialIndex);
        Assert.Equal("tutorial_open_rug", LastTab);
        // The highlight must leave the bed once the step has moved on to the rug.
        Assert.Null(storage.GetComponent<AdaptiveHighlight>());

        WalkTo(new Vector3(0f, PrisonScene.F, -0.6f));
        Use("Rug");
        Assert.Equal(12, TutorialManager.TutorialIndex);
        Assert.Equal("tutorial_dig_here", LastTab);
        var marker = GameObject.Find(TutorialContent.DigMarkerName)!;
        Assert.True(marker.activeSelf);

        var digPoint = new Vector3(0f, PrisonScene.F, 0.1f);
        Aim(digPoint);
        Host.Press(KeyCode.E);
        // The dig does not count at the moment of the press: 45 frames and another 0.2 seconds run
        // before the step is read.
        Host.Step(45);
        Host.RunSeconds(0.2f);
        Assert.Equal(13, TutorialManager.TutorialIndex);
        Assert.Equal("tutorial_collect_items", LastTab);
        // This key's text holds "{0}/5", so the first argument is the inventory total that the
        // player sees counted.
        Assert.Equal(new object?[] { DataManager.Instance!.TotalInventory, null }, _tabs.Last().formatObj);
        Assert.False(marker.activeSelf);
        Assert.Equal(new[] { "tutorial_step_10", "tutorial_step_11", "tutorial_step_12", "tutorial_step_13" },
            _analytics.Events.Where(e => e.StartsWith("tutorial_step_")));
        Assert.DoesNotContain("tutorial_completed", _analytics.AttributionEvents);

        // A restart comes back at the same step with its guidance.
        _tabs.Clear();
        // The step must now come from what was saved. CloseWelcome is not called this time, and
        // the guidance has to be back without it.
        StartGame();
        Assert.Equal(13, TutorialManager.TutorialIndex);
        Assert.Equal("tutorial_collect_items", LastTab);
        Assert.Equal(13, Tutorial.CurrentTutorial!.id);
        // Passes when the marker is not found as well as when it is found inactive.
        Assert.False(GameObject.Find(TutorialContent.DigMarkerName)?.activeSelf ?? false);
    }

    /// <summary>Waits out the guidance's turn of the view (it starts a tenth of a second after the step changes).</summary>
    void WaitForTheTurn()
    {
        // Lets the turn begin first: checked at once, the flag would still be false and the wait
        // below would end before the view had moved.
        Host.RunSeconds(0.3f);
        var view = GameObject.FindWithTag("Player")!.GetComponent<FirstPersonController>()!;
        Host.RunUntil("the guidance's turn of the view ends", () => !view.m_IsRotateToTarget, 300);
        Host.Step(3);
    }

    /// <summary>
    /// Unlike Use, this does not aim: E acts on whatever the guidance has left under the crosshair,
    /// which is what these tests are about.
    /// </summary>
    void PressE()
    {
        Host.Press(KeyCode.E);
        Host.RunSeconds(0.3f);
    }

    [Fact]
    public void The_first_E_where_the_welcome_turned_the_view_takes_the_shovel_and_the_hint_says_so()
    {
        StartGame();
        CloseWelcome();
        WaitForTheTurn();
        var hud = GameplayScreen.Instance!;
        // the bed is under the crosshair and within reach: its hint shows, and it is not the end-of-day sleep
        Assert.Equal("txt_interaction18", hud.InteractionKey);
        // Compares the shown text too, since the key alone would not prove that the label differs
        // from the sleep hint.
        Assert.NotEqual(UIExtension.GetTextValue("go_to_sleep", TunnelRun.Sdk.StateCapText.None, TunnelRun.Sdk.FormatText.None, ""), hud._textInteraction!.text);
        PressE();
        Assert.Equal(11, TutorialManager.TutorialIndex);
        Assert.Equal(HandState.Tool, PlayerHandle.Instance!.HandState);
        Assert.Equal("txt_interaction18", hud.InteractionKey);
    }

    [Fact]
    public void At_the_close_the_rug_step_the_view_turns_to_the_rolled_up_rug_and_one_E_spreads_it()
    {
        StartGame();
        CloseWelcome();
        var rug = EngineObject.FindObjectOfType<RugObject>()!;
        // Prepares a save in the middle of the tutorial: the rug rolled up and step 24 stored.
        // Save writes the preferences before the second StartGame reads them back.
        rug.IsRugClose = false;
        rug.PlayAnimRug();
        TutorialManager.TutorialIndex = 24;
        PlayerPrefs.Save();
        StartGame();
        Assert.Equal(24, TutorialManager.TutorialIndex);
        WaitForTheTurn();
        Assert.Equal("txt_interaction16", GameplayScreen.Instance!.InteractionKey);
        PressE();
        Assert.True(SaveManager.Instance!.Progression.isRugClose);
        Assert.Equal(25, TutorialManager.TutorialIndex);
    }

    // E and the right mouse button stand for the HUD's interact button, F and the others for theirs: a page
    // over the HUD takes them as it takes a tap.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_open_page_keeps_the_interact_key_from_the_world_behind_it(bool rightMouse)
    {
        StartGame();
        CloseWelcome();
        WaitForTheTurn();
        void Interact()
        {
            // The middle of a 1280x720 view. Press and release each get a frame of their own, so
            // the game sees the button go down before it comes up.
            var at = new Vector2(640f, 360f);
            if (rightMouse) { Host.Input.PointerDown(at, 1); Host.Step(); Host.Input.PointerUp(at, 1); Host.Step(); }
            else Host.Press(KeyCode.E);
            Host.RunSeconds(0.3f);
        }
        Host.Press(KeyCode.Escape);
        Host.Step(10);
        Assert.True(CanvasManager.Instance!.IsShowing<SettingPopup>());
        Interact();
        // The bed is already under the crosshair, so a key that leaked through the page would show
        // here as step 11 and below as a tool in the hand.
        Assert.Equal(10, TutorialManager.TutorialIndex);
        Assert.Equal(HandState.Free, PlayerHandle.Instance!.HandState);
        // the other keys that stand for HUD buttons alike
        Host.Press(KeyCode.F);
        Assert.False(GameplayScreen.Instance!.IsAutoDigging);

        Host.Press(KeyCode.Escape);
        Host.Step(20);
        Assert.False(CanvasManager.Instance!.IsShowing<SettingPopup>());
        // The counterpart of the first try: the same input from the same pose now takes the
        // shovel, which proves that the page held it back and not a poor aim.
        Interact();
        Assert.Equal(11, TutorialManager.TutorialIndex);
    }

    public void Dispose()
    {
        // The bus is reached statically and would otherwise keep calling this instance's handler
        // after its test has ended.
        EventBus.Unsubscribe(EventName.ShowTabList, _onTab);
        _app.Dispose();
    }
}
