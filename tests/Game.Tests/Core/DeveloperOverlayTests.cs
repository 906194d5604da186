/*
 * Tests two developer overlays: the speed menu, which taps on a button show and hide, and the list
 * of player stats. SpeedMenuFixture builds the menu by hand, and DeveloperOverlayTests runs it
 * inside a FlowScene. A frame must be stepped after the menu is built and before it is tapped, as
 * that is when the component starts. The tests then read the results from the menu's fields,
 * Time.timeScale and the static ShownSpeed.
 */
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Flow;

namespace TunnelRun.Game.Tests;

/// <summary>A speed menu as the scene lays it out: a tap button, and a drop-down under a root that hides.</summary>
public static class SpeedMenuFixture
{
    /// <summary>
    /// The button sits beside Content, not under it, so it can still be tapped while Content is
    /// hidden. Without a drop-down the field stays null.
    /// </summary>
    public static CheatTimeScaleUI Create(bool withDropdown = true)
    {
        var canvas = UiFactory.Canvas("DevCanvas");
        var root = UiFactory.Rect("CheatTimeScaleUI", canvas.transform);
        var button = UiFactory.Button("BtnEnable", root.transform, Color.white, "Speed");
        var content = UiFactory.Rect("Content", root.transform);
        var menu = root.gameObject.AddComponent<CheatTimeScaleUI>();
        menu.rootContent = content.gameObject;
        menu.btnEnable = button;
        if (withDropdown) menu.dropdown = UiFactory.Image("Dropdown", content.transform, Color.white).gameObject.AddComponent<Dropdown>();
        return menu;
    }
}

public sealed class DeveloperOverlayTests : IDisposable
{
    readonly FlowScene scene = new(tutorial: 29);

    public void Dispose()
    {
        // The scene is shut down before its folder is deleted.
        scene.Dispose();
        scene.DeleteFolder();
    }

    CheatTimeScaleUI Menu()
    {
        var menu = SpeedMenuFixture.Create();
        scene.Host.Step();
        return menu;
    }

    static void Tap(CheatTimeScaleUI menu, int times)
    {
        for (int i = 0; i < times; i++) menu.btnEnable!.onClick.Invoke();
    }

    /// <summary>
    /// The cases lie on both sides of each switch: the tenth tap shows the menu and the twentieth
    /// hides it. ShownSpeed is null while the menu is hidden, not 1.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void Every_tenth_tap_toggles_the_menu(int taps, bool shown)
    {
        var menu = Menu();
        Tap(menu, taps);
        Assert.Equal(shown, menu.Enable);
        Assert.Equal(shown, menu.stateSpeedMenu);
        Assert.Equal(shown, menu.rootContent!.activeSelf);
        Assert.Equal(shown ? 1f : null, CheatTimeScaleUI.ShownSpeed);
    }

    [Fact]
    public void The_menu_lists_the_presets_and_sets_the_time_scale()
    {
        var menu = Menu();
        Assert.Equal(new[] { "Speed x1", "Speed x2", "Speed x3", "Speed x5", "Speed x10", "Speed x20" }, menu.dropdown!.options.Select(o => o.text));
        Assert.Equal(0, menu.dropdown.value);
        Tap(menu, 10);
        var logs = new List<string>();
        Action<LogType, string> onLog = (_, m) => logs.Add(m);
        Debug.LogReceived += onLog;
        // Setting value raises the change event, as a pick by hand would. Index 4 is the fifth
        // preset, x10.
        try { menu.dropdown.value = 4; }
        finally { Debug.LogReceived -= onLog; }
        Assert.Equal(10f, Time.timeScale);
        Assert.Equal(10f, CheatTimeScaleUI.ShownSpeed);
        Assert.Contains(logs, l => l.StartsWith("[TimeScaleDropdown]") && l.Contains("10"));
        // hidden again, the scale stays as chosen
        Tap(menu, 10);
        Assert.Equal(10f, Time.timeScale);
        Assert.Null(CheatTimeScaleUI.ShownSpeed);
    }

    /// <summary>
    /// There are six presets, so 6 is the first index past the end. Starting from index 2 sets the
    /// scale to 3, which tells "left unchanged" from "reset to 1".
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(100)]
    public void An_index_outside_the_presets_changes_nothing(int index)
    {
        var menu = Menu();
        menu.OnDropdownChanged(2);
        menu.OnDropdownChanged(index);
        Assert.Equal(3f, Time.timeScale);
    }

    [Fact]
    public void An_arrest_resets_the_speed_while_the_menu_is_shown_and_only_then()
    {
        var menu = Menu();
        Tap(menu, 10);
        menu.dropdown!.value = 5;
        // The arrest resets the time scale alone: the menu stays open and the drop-down keeps
        // index 5.
        EventBus.Emit(EventName.PrisonerArrested, null);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(menu.Enable);
        Assert.Equal(5, menu.dropdown.value);
        menu.dropdown.value = 3;
        // Ten more taps make twenty and hide the menu. The arrest that follows leaves the scale at
        // 5, whereas DisableCheat resets it with the menu hidden, and clears the tap count too.
        Tap(menu, 10);
        EventBus.Emit(EventName.PrisonerArrested, null);
        Assert.Equal(5f, Time.timeScale);
        menu.DisableCheat();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(menu.Enable);
        Assert.Equal(0, menu.countTouch);
    }

    [Fact]
    public void Without_a_drop_down_the_menu_does_not_start()
    {
        var menu = SpeedMenuFixture.Create(withDropdown: false);
        scene.Host.Step();
        Tap(menu, 10);
        Assert.False(menu.stateSpeedMenu);
        // A menu that starts hides its content, so content still active after ten taps shows that
        // neither the start nor the taps had an effect.
        Assert.True(menu.rootContent!.activeSelf);
    }

    [Fact]
    public void The_stat_lines_are_made_once_in_value_order()
    {
        var canvas = UiFactory.Canvas("DevCanvas");
        var parent = UiFactory.Rect("Lines", canvas.transform);
        var state = UiFactory.Text("GameState", parent.transform, "", 20, Color.white);
        var info = parent.gameObject.AddComponent<InfoVisualize>();
        info.textState = state;
        info.statTextParent = parent.transform;
        // Three frames are run so that lines added anew each frame would show up as extra
        // children.
        scene.Host.Step(3);
        Assert.Equal("GameState: " + scene.Game.GameState, state.text);
        // Child 0 is the game state text, so the stat lines begin at index 1.
        var lines = Enumerable.Range(1, parent.transform.childCount - 1).Select(i => parent.transform.GetChild(i).GetComponent<Text>()!.text).ToArray();
        var stats = DataManager.Instance!.PlayerStatManager.FinalStats;
        // GetValues returns the stats in order of their numeric values. Numbers are written in the
        // invariant culture, so the test does not depend on the machine's settings.
        Assert.Equal(Enum.GetValues<StatType>().Select(t => $"{t}: {stats.GetStatValue(t).ToString(System.Globalization.CultureInfo.InvariantCulture)}"), lines);
        Assert.StartsWith("MaxEnergy: ", lines[0]);
        Assert.StartsWith("Tool: ", lines[^1]);
        Assert.Equal(6, info.statTexts.Count);
    }
}
