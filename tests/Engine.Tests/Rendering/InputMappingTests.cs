/*
 * Checks the path from window input to what game code reads from Input. The first tests call
 * RaylibInput's static mapping directly for keys and coordinates. The others queue events on the
 * host's input and call Step, which makes one frame of them visible through the static Input
 * class. Every reading is therefore taken after a Step and describes that frame alone.
 */
using System.Numerics;
using Raylib_cs;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Rendering;

public class InputMappingTests
{
    [Theory]
    [InlineData(KeyboardKey.Space, KeyCode.Space)]
    [InlineData(KeyboardKey.R, KeyCode.R)]
    [InlineData(KeyboardKey.I, KeyCode.I)]
    [InlineData(KeyboardKey.N, KeyCode.N)]
    [InlineData(KeyboardKey.W, KeyCode.W)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Tab, KeyCode.Tab)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    public void Window_keys_map_to_engine_keys(KeyboardKey key, KeyCode expected) => Assert.Equal(expected, RaylibInput.Map(key));

    [Fact]
    public void Key_map_has_no_duplicate_window_keys_and_developer_keys_are_exactly_z_x_tab()
    {
        // Window keys must be unique in the map, but engine keys need not be, which is why the
        // codes go through Distinct before they are compared.
        Assert.Equal(RaylibInput.KeyMap.Length, RaylibInput.KeyMap.Select(k => k.key).Distinct().Count());
        var dev = RaylibInput.KeyMap.Select(k => k.code).Distinct().Where(RaylibInput.IsDeveloperKey).OrderBy(k => k);
        Assert.Equal(new[] { KeyCode.Tab, KeyCode.X, KeyCode.Z }, dev);
    }

    /// <summary>
    /// Only y changes, to height minus y: 700 from the top of a 720 pixel window is 20 from the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 720f, 0f, 720f)]
    [InlineData(100f, 700f, 720f, 100f, 20f)]
    [InlineData(5f, 360f, 720f, 5f, 360f)]
    public void Window_pixels_turn_to_a_bottom_left_origin(float x, float y, int height, float ex, float ey)
        => Assert.Equal(new Vector2(ex, ey), RaylibInput.ToBottomLeft(new Vector2(x, y), height));

    [Fact]
    public void Press_drag_release_reads_as_touch_began_moved_stationary_ended_with_deltas()
    {
        using var host = new HeadlessHost();
        host.Input.PointerDown(new Vector2(100, 200));
        host.Step();
        Assert.True(Input.touchBeganThisFrame);
        Assert.Equal(1, Input.touchCount);
        var t = Input.GetTouch(0);
        Assert.Equal((TouchPhase.Began, new Vector2(100, 200), Vector2.Zero), (t.phase, t.position, t.deltaPosition));

        // The delta is measured from the position of the frame before: (130 - 100, 190 - 200) =
        // (30, -10).
        host.Input.MoveTo(new Vector2(130, 190));
        host.Step();
        t = Input.GetTouch(0);
        Assert.False(Input.touchBeganThisFrame);
        Assert.Equal((TouchPhase.Moved, new Vector2(130, 190), new Vector2(30, -10)), (t.phase, t.position, t.deltaPosition));
        Assert.Equal(new Vector2(30, -10), Input.mouseDelta);

        // A frame without a new event keeps the touch alive, but its delta must fall back to zero
        // instead of repeating the last one.
        host.Step();
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (Input.GetTouch(0).phase, Input.GetTouch(0).deltaPosition));

        // The release brings a position of its own, so the ended touch still reports a last
        // movement of (5, -10) from (130, 190).
        host.Input.PointerUp(new Vector2(135, 180));
        host.Step();
        t = Input.GetTouch(0);
        Assert.Equal((TouchPhase.Ended, new Vector2(5, -10)), (t.phase, t.deltaPosition));
        Assert.True(Input.GetMouseButtonUp(0));

        // An ended touch stays readable for one frame only.
        host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Key_went_down_only_on_its_first_frame_while_held_stays_true()
    {
        using var host = new HeadlessHost();
        host.Input.KeyDown(KeyCode.Space);
        host.Step();
        Assert.Equal((true, true), (Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space)));
        // No event is sent here: the key stays held from the earlier press, and only its
        // first-frame flag drops.
        host.Step();
        Assert.Equal((false, true), (Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space)));
        host.Input.KeyUp(KeyCode.Space);
        host.Step();
        Assert.Equal((false, false, true), (Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
    }

    [Fact]
    public void Wasd_and_arrows_feed_the_move_axis()
    {
        using var host = new HeadlessHost();
        // W gives +1 on y and the left arrow -1 on x. The two key sets mix freely, and the
        // diagonal is not scaled to length 1.
        host.Input.KeyDown(KeyCode.W); host.Input.KeyDown(KeyCode.LeftArrow);
        host.Step();
        Assert.Equal(new Vector2(-1, 1), Input.MoveAxis);
    }
}
