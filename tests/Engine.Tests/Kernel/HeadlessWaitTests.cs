/*
 * Pins how HeadlessHost.RunUntil steps frames until a condition holds, returns the number it took,
 * and throws a WaitTimeoutException describing the wait when its limit runs out.
 */
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Kernel;

public class HeadlessWaitTests
{
    [Fact]
    public void A_wait_that_runs_out_fails_with_its_name_and_the_frames_waited()
    {
        using var host = new HeadlessHost();
        // Three frames pass before the wait, so the 25 below proves that only the wait's own
        // frames count, not 28.
        host.Step(3);
        var e = Assert.Throws<WaitTimeoutException>(() => host.RunUntil("clock reaches 8:30", () => false, 25, () => "clock 8:12"));
        Assert.Equal("clock reaches 8:30", e.WaitName);
        Assert.Equal(25, e.FramesWaited);
        Assert.Contains("\"clock reaches 8:30\"", e.Message);
        Assert.Contains("25 frames waited", e.Message);
        Assert.Contains("clock 8:12", e.Message);
    }

    [Fact]
    public void A_wait_returns_the_frames_it_took_and_accepts_a_condition_true_on_its_last_frame()
    {
        using var host = new HeadlessHost();
        int frames = 0;
        host.World.Hooks.BeforeUpdate += () => frames++;
        Assert.Equal(0, host.RunUntil("already true", () => true, 5));
        Assert.Equal(4, host.RunUntil("four frames", () => frames >= 4, 10));
        // The counter stands at 4, so it reaches 7 exactly on the third and last allowed frame;
        // the condition must be tested after that frame too.
        Assert.Equal(3, host.RunUntil("true after the last frame", () => frames >= 7, 3));
    }

    [Fact]
    public void A_wait_needs_a_name()
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentException>(() => host.RunUntil(" ", () => true));
    }
}
