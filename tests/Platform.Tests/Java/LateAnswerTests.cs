/*
 * Checks that a delayed answer from the simulated Java runtime or native ad loader runs once in
 * the world that asked for it, and not at all if a new HeadlessHost replaces that world first.
 * Field initialisers run top to bottom, so the first world exists before the runtime is reset.
 */
using TunnelRun.Engine;
using TunnelRun.Platform.GoogleAds;

namespace TunnelRun.Platform.Tests;

/// <summary>Answers the simulated platform gives later reach only the run (world) that asked for them.</summary>
public sealed class LateAnswerTests : IDisposable
{
    readonly HeadlessHost _first = new();
    HeadlessHost? _second;
    readonly JavaRuntime _rt = JavaRuntime.Reset(seed: 4);

    public void Dispose()
    {
        _rt.Dispose();
        _second?.Dispose();
        _first.Dispose();
        NativeAdSim.Reset();
    }

    [Theory]
    [InlineData("java", false)]
    [InlineData("java", true)]
    [InlineData("native", false)]
    [InlineData("native", true)]
    public void An_answer_due_after_a_world_reset_is_dropped_and_one_in_the_same_run_arrives(string source, bool reset)
    {
        int ran = 0;
        if (source == "java") _rt.Schedule(40, () => Interlocked.Increment(ref ran));
        else
        {
            var loader = new AdLoader("late-unit");
            NativeAdSim.Unit("late-unit").LatencyMs = 40;
            loader.OnNativeAdLoaded += (_, _) => Interlocked.Increment(ref ran);
            loader.LoadAd();
        }
        // The new host is made right after the request, well inside its 40 ms delay, so the answer
        // is still pending.
        if (reset) _second = new HeadlessHost();

        Assert.True(_rt.WaitIdle(3000));
        Assert.True(NativeAdSim.WaitIdle(3000));
        Assert.Equal(reset ? 0 : 1, Volatile.Read(ref ran));
    }
}
