/*
 * Makes edits fail on purpose and checks that the terrain system returns to the state it had
 * before. FailingOperation throws while a job is created, while it runs or while it is completed,
 * and DigFailingLate lets a real dig finish some chunks first. Both go through Runtime.Modify,
 * which reports the failure as a logged error and does not throw it to the caller. Snapshots taken
 * before the edit are then compared with the voxels, holes, pending chunks, bounds and live arrays
 * after it, and a normal edit follows to show that the system still works.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;

namespace TunnelRun.Terravex.Tests.Editing;

/// <summary>An edit that fails part-way leaves no job running, no pooled array and the chunks as they were.</summary>
public sealed class EditFailureTests : IDisposable
{
    public enum Stage { Do, Job, Complete }

    /// <summary>Overwrites every voxel of a chunk; fails at the chosen stage for one chunk.</summary>
    struct ScribbleJob : IJobParallelFor
    {
        public NativeArray<Voxel> Voxels;
        public bool Fail;

        public void Execute(int index)
        {
            // Fails in the middle of the chunk's work; the scribbled voxels reach the chunk only
            // through Complete.
            if (Fail && index == 1000) throw new InvalidOperationException("job failed");
            Voxels[index] = new Voxel(99f) { Alteration = Voxel.FarBelowSurface };
        }
    }

    sealed class FailingOperation(ModificationArea area, Stage stage, Vector3i failAt) : IOperation<ScribbleJob>, IReleasableOperation<ScribbleJob>
    {
        /// <summary>
        /// A fixed area, so the theory decides which chunks take part whatever the terrain holds.
        /// </summary>
        public ModificationArea GetAreaToModify(TerravexSystem system) => area;

        public ScribbleJob Do(VoxelChunk chunk)
        {
            // Throws before this chunk's array exists, so only the jobs already made for other
            // chunks have something to release.
            if (stage == Stage.Do && chunk.ChunkPosition == failAt) throw new InvalidOperationException("do failed");
            return new ScribbleJob
            {
                Voxels = new NativeArray<Voxel>(chunk.VoxelArray, Allocator.TempJob),
                Fail = stage == Stage.Job && chunk.ChunkPosition == failAt,
            };
        }

        /// <summary>
        /// Complete owns the job once it is called: the finally block frees the array on success
        /// and on failure. Release is for jobs that did not get this far, and calling both would
        /// dispose the array twice.
        /// </summary>
        public void Complete(ScribbleJob job, VoxelChunk chunk)
        {
            try
            {
                if (stage == Stage.Complete && chunk.ChunkPosition == failAt) throw new InvalidOperationException("complete failed");
                job.Voxels.AsSpan().CopyTo(chunk.VoxelArray);
            }
            finally { job.Voxels.Dispose(); }
        }

        public void Release(ScribbleJob job) => job.Voxels.Dispose();
    }

    readonly TerrainScene scene = new();
    public void Dispose() { scene.Dispose(); scene.DeleteFolder(); }

    /// <summary>The real dig, failing in one chunk's completion after other chunks have cut their holes.</summary>
    sealed class DigFailingLate(BasicOperation dig, int failAfter) : IOperation<VoxelModificationJob>, IReleasableOperation<VoxelModificationJob>
    {
        /// <summary>
        /// Counts completions over the whole edit, not per chunk. With failAfter 2, two chunks
        /// complete for real and the third throws.
        /// </summary>
        int completed;
        public ModificationArea GetAreaToModify(TerravexSystem system) => dig.GetAreaToModify(system);
        public VoxelModificationJob Do(VoxelChunk chunk) => dig.Do(chunk);
        public void Complete(VoxelModificationJob job, VoxelChunk chunk)
        {
            // The real Complete is not reached for this chunk, so its job is released here before
            // throwing.
            if (++completed > failAfter) { dig.Release(job); throw new IOException("disk gone"); }
            dig.Complete(job, chunk);
        }
        public void Release(VoxelModificationJob job) => dig.Release(job);
    }

    [Fact]
    public void Holes_cut_by_a_failed_dig_are_closed_again()
    {
        var at = new Vector3(0f, TerrainScene.Surface - 0.2f, 0f);   // on a chunk corner: four columns
        var dig = new BasicOperation { Params = ModificationParameters.Default };
        dig.Params.Position = at;
        dig.Params.Size = new Vector3(0.68f);
        dig.Params.Opacity = 2f;
        // Holes reach the terrain data in a frame step, so the baseline is read after one, as the
        // later readings are.
        scene.Host.Step();
        var holesBefore = scene.Data.GetHoles(0, 0, 256, 256);
        // Only the difference matters: the scene may hold arrays of its own, so the count is
        // compared with this baseline and not with zero.
        int liveArrays = NativeAllocationTracker.LiveCountOf(Allocator.TempJob);

        scene.Runtime.Modify(new DigFailingLate(dig, failAfter: 2));
        scene.Host.Step(2);

        Assert.Equal(holesBefore, scene.Data.GetHoles(0, 0, 256, 256));
        // The scene had no chunks before, so those the edit created must be gone again.
        Assert.Equal(0, scene.System.ChunkCount);
        Assert.Equal(liveArrays, NativeAllocationTracker.LiveCountOf(Allocator.TempJob));

        scene.Runtime.Modify(dig);   // the same dig without the failure cuts its holes
        scene.Host.Step();
        // Proves that the equality above means something: this dig does cut holes when it is
        // allowed to finish.
        Assert.NotEqual(holesBefore, scene.Data.GetHoles(0, 0, 256, 256));
    }

    [Theory]
    [InlineData(Stage.Do, 2, 2, 2)]
    [InlineData(Stage.Job, 3, 2, 1)]
    [InlineData(Stage.Complete, 3, 2, 3)]     // other chunks have already taken their new voxels
    [InlineData(Stage.Complete, 1, 2, 1)]
    public void A_failing_edit_is_undone(Stage stage, int fx, int fy, int fz)
    {
        scene.Dig(new Vector3(-20f, TerrainScene.Surface - 0.2f, -20f), 0.68f, 2f);     // chunks that exist before
        var before = SceneProbe.Voxels(scene.System);
        // A separate set, because the system's own collection goes on changing during the edit.
        var pending = scene.System.ChunksToPersist!.ToHashSet();
        var bounds = scene.System.Bounds;
        int liveArrays = NativeAllocationTracker.LiveCountOf(Allocator.TempJob);
        var errors = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }
        Debug.LogReceived += OnLog;
        try
        {
            // One row of chunks at y = 2, from 0 to 3 on x and z. The failing chunks of the theory
            // lie within it.
            var area = new ModificationArea(true, new Vector3i(0, 2, 0), new Vector3i(3, 2, 3));
            scene.Runtime.Modify(new FailingOperation(area, stage, new Vector3i(fx, fy, fz)));
        }
        finally { Debug.LogReceived -= OnLog; }

        // Exactly one such error: a single failure must not be reported once per chunk.
        Assert.Single(errors, e => e.Contains("edit failed and was undone"));
        Assert.Equal(liveArrays, NativeAllocationTracker.LiveCountOf(Allocator.TempJob));
        Assert.All(scene.Chunks, c => Assert.False(c.HasAnyJobRunning()));
        var after = SceneProbe.Voxels(scene.System);
        // The same chunks must exist, none added and none lost. Sorting by text only lines up the
        // two key lists.
        Assert.Equal(before.Keys.OrderBy(k => k.ToString()), after.Keys.OrderBy(k => k.ToString()));
        foreach (var (p, v) in before) Assert.True(v.AsSpan().SequenceEqual(after[p]), $"chunk {p} was not restored");
        Assert.True(pending.SetEquals(scene.System.ChunksToPersist!));
        Assert.Equal(bounds, scene.System.Bounds);
        scene.Host.Step();
        // Counts chunk components in the scene after a frame, so an object left behind by a
        // removed chunk would show up here.
        Assert.Equal(before.Count, EngineObject.FindObjectsOfType<Chunk>().Length);

        // the system still edits normally afterwards
        scene.Dig(new Vector3(-20f, TerrainScene.Surface - 0.2f, -20f), 0.68f, 2f);
        Assert.Equal(liveArrays, NativeAllocationTracker.LiveCountOf(Allocator.TempJob));
    }
}
