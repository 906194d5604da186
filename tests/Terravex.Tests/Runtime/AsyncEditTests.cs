/*
 * Covers terrain edits that run as coroutines over several frames, and the queue that feeds them.
 * Tests start ModifyAsync through StartCoroutine or queue a request with ModifyAsyncBuffured, then
 * step the host until IsRunningAsync drops. Only one edit runs at a time: direct requests made
 * meanwhile are refused with a logged error, while queued ones wait. The constructor subscribes to
 * the log and Dispose unsubscribes, so errors holds what the current test caused.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests.Runtime;

public sealed class AsyncEditTests : IDisposable
{
    readonly TerrainScene scene = new();
    readonly List<string> errors = new();

    public AsyncEditTests() => Debug.LogReceived += OnLog;
    void OnLog(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }

    public void Dispose()
    {
        Debug.LogReceived -= OnLog;
        scene.Dispose();
        scene.DeleteFolder();
    }

    static Vector3 Blast => TerrainScene.Below(2f, 0.5f, 2f);

    [Fact]
    public void An_asynchronous_edit_spreads_over_frames_refuses_other_requests_and_swaps_in_at_its_end()
    {
        bool called = false;
        var routine = scene.Runtime.ModifyAsync(Blast, BrushType.Sphere, ActionType.Dig, 0, 6f, 10f, 8f, false, false, () => called = true);
        scene.Runtime.StartCoroutine(routine);
        Assert.True(scene.Runtime.IsRunningAsync);   // a blast takes longer than one frame's budget
        Assert.DoesNotContain(scene.Chunks, c => c.HasVisualMesh);   // old (no) meshes stay until the swap

        int chunks = scene.System.ChunkCount;
        // Far from the blast, so an accepted dig would have added chunks and changed the count.
        scene.Dig(TerrainScene.Below(-20f, 0.2f, -20f), 0.5f);
        Assert.Contains("Cannot Modify as asynchronous modification is already in progress", errors);
        Assert.Equal(chunks, scene.System.ChunkCount);

        // Set by hand so that there is something to persist; still being true afterwards shows
        // that the refused call left it alone.
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        Assert.Contains("Cannot Persist as asynchronous modification is already in progress", errors);
        Assert.True(scene.Runtime.hasChangeDataRunTime);

        scene.Host.RunUntil("the asynchronous edit ends", () => !scene.Runtime.IsRunningAsync, 500);
        Assert.True(called);
        Assert.Contains(scene.Chunks, c => c.HasVisualMesh);
    }

    [Fact]
    public void A_second_routine_started_during_an_edit_is_refused_without_touching_it()
    {
        scene.Runtime.StartCoroutine(scene.Runtime.ModifyAsync(Blast, BrushType.Sphere, ActionType.Dig, 0, 6f, 10f, 8f, false, false, null));
        bool secondCalled = false;
        scene.Runtime.StartCoroutine(scene.Runtime.ModifyAsync(new Vector3(500f, 0f, 500f), BrushType.Sphere, ActionType.Add, 0, 1f, 1f, 8f, false, false, () => secondCalled = true));
        Assert.Contains("Cannot Modify as asynchronous modification is already in progress", errors);
        scene.Host.RunUntil("the asynchronous edit ends", () => !scene.Runtime.IsRunningAsync, 500);
        // A refused routine does not call back, unlike an accepted one that finds nothing to edit.
        Assert.False(secondCalled);
        Assert.Contains(scene.Chunks, c => c.HasVisualMesh);   // the blast ran as a dig, not as the refused add
    }

    [Fact]
    public void The_queue_holds_bufferSize_requests_and_starts_one_per_frame()
    {
        // Zero is raised to 1, so the queue has room for a single request in this test.
        scene.Runtime.BufferSize = 0;
        Assert.Equal(1, scene.Runtime.BufferSize);
        int done = 0;
        Assert.True(scene.Runtime.ModifyAsyncBuffured(Blast, BrushType.Sphere, ActionType.Dig, 0, 6f, 10f, 8f, false, false, () => done++));
        // Refused because no frame has passed and the first request still fills the queue. Its
        // callback is dropped, which is why done ends at 2 after three accepted or refused calls
        // plus the wait below.
        Assert.False(scene.Runtime.ModifyAsyncBuffured(Blast, BrushType.Sphere, ActionType.Dig, 0, 1f, 1f, 8f, false, false, () => done++));

        scene.Host.Step();   // the first request starts
        Assert.True(scene.Runtime.IsRunningAsync);
        Assert.True(scene.Runtime.ModifyAsyncBuffured(TerrainScene.Below(-20f, 0.2f, -20f), BrushType.Sphere, ActionType.Dig, 0, 1f, 0.5f, 8f, false, false, () => done++));
        // it waits for the running edit, however long that takes on this machine
        for (int i = 0; i < 1000 && done == 0; i++)
        {
            // The count covers waiting requests, not the running one. It is checked before
            // stepping, because the step that ends the first edit may also start the next.
            Assert.Equal(1, scene.Runtime.QueuedRequests);
            scene.Host.Step();
        }

        scene.Host.RunUntil("both queued edits end", () => done == 2 && !scene.Runtime.IsRunningAsync, 1000);
        Assert.Equal(0, scene.Runtime.QueuedRequests);
    }

    [Fact]
    public void An_asynchronous_edit_that_touches_no_system_ends_at_once_and_calls_back()
    {
        bool called = false;
        // The position is off the terrain, so the routine finishes inside StartCoroutine without a
        // frame being stepped. The unsupported brush and action pair is logged as an error, yet
        // the callback still runs.
        scene.Runtime.StartCoroutine(scene.Runtime.ModifyAsync(new Vector3(500f, 0f, 500f), BrushType.HalfSphere, ActionType.Smooth, 0, 1f, 1f, 8f, false, false, () => called = true));
        Assert.Contains("Smooth action only supports Sphere brush", errors);
        Assert.False(scene.Runtime.IsRunningAsync);
        Assert.True(called);
    }
}
