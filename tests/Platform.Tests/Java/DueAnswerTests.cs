using TunnelRun.Engine;
using TunnelRun.Platform.GoogleAds;

namespace TunnelRun.Platform.Tests;

/// <summary>
/// A headless frame starts only once the simulated platform's answers already due have run, so a
/// loaded machine, where their thread gets the processor late, sees them in the same frame as an idle one.
/// </summary>
public sealed class DueAnswerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly JavaRuntime _rt = JavaRuntime.Reset(seed: 7);

    public void Dispose()
    {
        // nothing of this class's may still be on its way when the next test waits for the library
        NativeAdSim.WaitIdle();
        _rt.Dispose();
        _host.Dispose();
        NativeAdSim.Reset();
    }

    void Answer(string source, int delayMs, Action onLibraryThread)
    {
        if (source == "java") { _rt.Schedule(delayMs, onLibraryThread); return; }
        var loader = new AdLoader("due-unit");
        NativeAdSim.Unit("due-unit").LatencyMs = delayMs;
        loader.OnNativeAdLoaded += (_, _) => onLibraryThread();
        loader.LoadAd();
    }

    [Theory]
    [InlineData("java")]
    [InlineData("native")]
    public void The_next_frame_waits_for_an_answer_already_due_however_late_its_thread_runs(string source)
    {
        int seenAt = -1;
        // the answer's thread is slow to get going, as on a loaded machine
        Answer(source, 0, () => { Thread.Sleep(300); MainThread.Post(() => seenAt = Time.frameCount); });
        _host.Step();
        Assert.Equal(Time.frameCount, seenAt);
    }

    [Theory]
    [InlineData("java")]
    [InlineData("native")]
    public void An_answer_not_due_yet_does_not_hold_the_frame(string source)
    {
        int ran = 0;
        Answer(source, 1000, () => Interlocked.Increment(ref ran));
        _host.Step(3);
        Assert.Equal(0, Volatile.Read(ref ran));
    }

    [Fact]
    public void With_callbacks_run_by_hand_a_frame_does_not_wait_for_them()
    {
        _rt.ManualCallbacks = true;
        int ran = 0;
        _rt.Schedule(0, () => ran++);
        _host.Step();
        Assert.Equal(0, ran);
        Assert.Equal(1, _rt.RunCallbacks());
        Assert.Equal(1, ran);
    }
}
