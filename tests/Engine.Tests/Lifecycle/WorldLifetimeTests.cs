/*
 * Runs a world in a helper, starts another, then forces collections and checks through a weak
 * reference that the first is gone. Up to three rounds are allowed, as objects with finalizers can
 * need more than one.
 */
using System.Runtime.CompilerServices;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Lifecycle;

/// <summary>A world replaced by a reset is garbage: nothing process-wide keeps its objects reachable.</summary>
public class WorldLifetimeTests
{
    [Fact]
    public void A_world_left_by_a_reset_is_collected_with_its_enabled_components()
    {
        var old = RunAWorldAndLeaveIt();
        using var next = new HeadlessHost();
        next.Step();
        for (int i = 0; i < 3 && old.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(old.IsAlive, "the old world is still reachable");
    }

    /// <summary>
    /// Inlining could leave host or go alive in the caller's frame, and the world would then stay
    /// reachable through the test itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference RunAWorldAndLeaveIt()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("speaker");
        go.AddComponent<AudioSource>();
        go.AddComponent<BoxCollider>();
        host.Step(3);
        return new WeakReference(host.World);
    }
}
