/*
 * Feeds hand-made window frames to the static Input API, so a tap shorter than one frame can be
 * tested without a real window. Each test takes a HeadlessHost and an InjectedWindow from Make,
 * edits win.Next, then calls host.Step, which polls the backend and advances Input by one frame.
 * What a test asserts after a Step is therefore the view of that one frame, and the order of edits
 * and steps is the test itself.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Window;

/// <summary>Window events injected below the window input layer: a tap that starts and ends between two frames.</summary>
public class ShortTapTests
{
    sealed class InjectedWindow : IInputBackend
    {
        /// <summary>
        /// Kept for the life of the backend, not made per poll, so whatever it carries from one
        /// frame to the next survives.
        /// </summary>
        readonly WindowInputFolder _folder = new();
        public readonly WindowInputFrame Next = new();
        public void Poll(RawInputState s)
        {
            _folder.Apply(Next, s);
            // pressed-since-poll marks last one poll; held state stays as set
            Next.KeysPressed.Clear();
            Array.Clear(Next.MousePressed);
        }
    }

    static (HeadlessHost host, InjectedWindow win) Make()
    {
        var host = new HeadlessHost();
        var win = new InjectedWindow();
        // Input.Backend is static: the last window installed is the one read. The caller owns the
        // host and must dispose it.
        Input.Backend = win;
        return (host, win);
    }

    [Fact]
    public void A_key_pressed_and_released_inside_one_frame_reads_as_a_press_then_a_release()
    {
        var (host, win) = Make();
        using (host)
        {
            win.Next.KeysPressed.Add(KeyCode.E);   // down and up again before the poll
            host.Step();
            Assert.True(Input.GetKeyDown(KeyCode.E));
            Assert.True(Input.GetKey(KeyCode.E));
            host.Step();
            Assert.True(Input.GetKeyUp(KeyCode.E));
            host.Step();
            Assert.False(Input.GetKey(KeyCode.E) || Input.GetKeyUp(KeyCode.E));
        }
    }

    [Fact]
    public void A_click_inside_one_frame_is_a_touch_that_begins_then_ends()
    {
        var (host, win) = Make();
        using (host)
        {
            win.Next.MousePressed[0] = true;
            host.Step();
            Assert.True(Input.GetMouseButtonDown(0));
            Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
            host.Step();
            Assert.True(Input.GetMouseButtonUp(0));
            Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
            host.Step();
            Assert.Equal(0, Input.touchCount);
        }
    }

    [Fact]
    public void A_second_short_click_while_the_first_still_shows_held_gets_its_own_release_and_press()
    {
        var (host, win) = Make();
        using (host)
        {
            var seen = new List<string>();
            void Record() => seen.Add(Input.GetMouseButtonDown(0) ? "down" : Input.GetMouseButtonUp(0) ? "up" : Input.GetMouseButton(0) ? "held" : "-");
            win.Next.MouseHeld[0] = true; host.Step(); Record();          // a long press
            win.Next.MouseHeld[0] = false; win.Next.MousePressed[0] = true; // released, clicked again, released
            // No edit is made between the last three steps. The pending click is spread over them:
            // this frame reports the long press's release, the next the new press, the last its
            // release. Merging them would lose a click.
            host.Step(); Record();
            host.Step(); Record();
            host.Step(); Record();
            Assert.Equal(new[] { "down", "up", "down", "up" }, seen);
        }
    }

    [Fact]
    public void Held_keys_and_buttons_read_as_before()
    {
        var (host, win) = Make();
        using (host)
        {
            win.Next.KeysHeld.Add(KeyCode.W); win.Next.KeysPressed.Add(KeyCode.W);
            host.Step();
            Assert.True(Input.GetKeyDown(KeyCode.W));
            // The first poll emptied KeysPressed but left W in KeysHeld, so the key stays held
            // without a second down.
            host.Step(3);
            Assert.True(Input.GetKey(KeyCode.W));
            Assert.False(Input.GetKeyDown(KeyCode.W));
            win.Next.KeysHeld.Clear();
            host.Step();
            Assert.True(Input.GetKeyUp(KeyCode.W));
        }
    }
}
