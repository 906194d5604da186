/*
 * Runs digs, adds, paints and kernel edits through the runtime and checks the voxels, holes,
 * files, logs and collider reports they leave. Neighbouring chunks store their border voxels twice
 * or more, so several tests group the copies by position with SceneProbe.SharedVoxels and require
 * them to agree. Cut holes pass through two stages: a frame step brings them to the terrain data,
 * and PersistAll writes them to the holes file. Log lines are collected from construction to
 * Dispose, so tests can look for refusals.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;

namespace TunnelRun.Terravex.Tests.Editing;

/// <summary>Edits through the runtime on the game terrain.</summary>
public sealed class EditPipelineTests : IDisposable
{
    readonly TerrainScene scene = new();
    readonly List<(LogType type, string text)> logs = new();

    public EditPipelineTests() => Debug.LogReceived += OnLog;
    void OnLog(LogType type, string text) => logs.Add((type, text));

    public void Dispose()
    {
        // Must be detached, since the static event would otherwise go on calling this finished
        // instance.
        Debug.LogReceived -= OnLog;
        scene.Dispose();
        scene.DeleteFolder();
    }

    // World point of terrain-relative voxel (vx, vz) at the given depth below the surface.
    static Vector3 AtVoxel(float vx, float depth, float vz) => GameTerrainDefaults.TerrainPosition + new Vector3(vx * 0.25f, 0f, vz * 0.25f) + new Vector3(0, GameTerrainDefaults.SurfaceAboveBase - depth, 0);

    [Theory]
    [InlineData(64f, 0.3f, 64f, 0.68f, 4)]      // on a chunk corner at the surface: four chunks of one row
    [InlineData(96f, 4f, 32f, 1.2f, 8)]         // deep, on a corner shared across rows
    [InlineData(64f, 0.5f, 64f, 10f, 8)]        // a blast spanning many chunks
    public void Every_copy_of_a_border_voxel_is_equal_after_a_dig(float vx, float depth, float vz, float size, int mostCopies)
    {
        scene.Dig(AtVoxel(vx, depth, vz), size, opacity: size >= 10f ? 6f : 2f);
        var shared = SceneProbe.SharedVoxels(scene.System);
        // Five positions are enough to locate a mismatch and keep the failure message short.
        var differing = shared.Where(kv => kv.Value.Differing > 0).Select(kv => kv.Key).Take(5).ToList();
        Assert.True(differing.Count == 0, "copies differ at " + string.Join(", ", differing));
        // The copy count confirms that the dig really hit the intended corner. Voxel 64 = 2 · 32
        // is on a border in x and z, giving 2 · 2 = 4 copies; a border in y as well doubles that
        // to 8.
        Assert.Equal(mostCopies, shared.Values.Max(e => e.Copies));
    }

    [Fact]
    public void Border_voxels_stay_equal_along_a_dug_tunnel()
    {
        // the scripted tunnel: a shaft, then a gallery crossing the chunk border at x = 8 m
        foreach (var p in TunnelScreenshotTests.TunnelStrikes(new Vector3(6.5f, 0f, 0.2f), 2.5f, 4f))
            scene.Dig(p, 0.68f, 7.5f);
        var shared = SceneProbe.SharedVoxels(scene.System);
        var differing = shared.Where(kv => kv.Value.Differing > 0).Select(kv => kv.Key).Take(5).ToList();
        Assert.True(differing.Count == 0, "copies differ at " + string.Join(", ", differing));
        // Chunks 4 and 5 are the two sides of the border. Both need a mesh, or the gallery did not
        // cross it.
        Assert.Contains(scene.Chunks, c => c.HasVisualMesh && c.ChunkPosition.x == 4);
        Assert.Contains(scene.Chunks, c => c.HasVisualMesh && c.ChunkPosition.x == 5);
    }

    [Fact]
    public void Add_after_dig_restores_solidity()
    {
        var at = AtVoxel(70.3f, 0.4f, 70.6f);
        scene.Dig(at, 0.68f, 2f);
        int s = scene.System.SizeVox;
        // Recovers the voxel's layer from its flat index: with s = 34, i = 1190 leaves 1190 mod
        // 1156 = 34, so y = 1. The ground is solid where that height lies below the surface.
        bool Solid(Vector3i chunk, int i) => (chunk.y * 32 + (i % (s * s)) / s) * 0.25f < GameTerrainDefaults.SurfaceAboveBase;
        var dug = SceneProbe.Voxels(scene.System);
        // The dig must first have opened some ground, or the restoring add would have nothing to
        // prove.
        Assert.Contains(dug, kv => kv.Value.Where((v, i) => Solid(kv.Key, i) && !v.IsInside).Any());

        scene.Add(at, 0.68f, 2f);
        // Only inside or outside is compared, not the exact values. Voxels above the surface are
        // checked too, so the add must not pile up ground there.
        foreach (var (p, voxels) in SceneProbe.Voxels(scene.System))
            for (int i = 0; i < voxels.Length; i++)
                Assert.Equal(Solid(p, i), voxels[i].IsInside);
    }

    [Fact]
    public void Paint_changes_texture_bits_only()
    {
        var at = AtVoxel(40.2f, 0.3f, 40.2f);
        scene.Dig(at, 0.68f, 2f);
        var before = SceneProbe.Voxels(scene.System);
        scene.Runtime.Modify(at, BrushType.Sphere, ActionType.Paint, 3, 1f, 0.68f, 8f, false, true);
        var after = SceneProbe.Voxels(scene.System);
        // The low 28 bits are the ones painting may change; the top four, like the value, must
        // stay.
        const uint TextureBits = 0x0FFF_FFFFu;
        int changed = 0;
        foreach (var (p, v) in before)
            for (int i = 0; i < v.Length; i++)
            {
                Assert.Equal(v[i].Value, after[p][i].Value);
                Assert.Equal(v[i].properties & ~TextureBits, after[p][i].properties & ~TextureBits);
                if (v[i].properties != after[p][i].properties) changed++;
            }
        // A paint that missed would also pass the loop, so at least one voxel has to differ.
        Assert.True(changed > 0);
    }

    [Fact]
    public void Holes_reach_the_terrain_at_the_next_frame_and_the_holes_file_on_save()
    {
        var at = AtVoxel(100.5f, 0.2f, 100.5f);
        scene.Dig(at, 0.68f, 2f);
        Assert.True(scene.Data.GetHoles(100, 100, 1, 1)[0, 0]);   // cut blocks wait for the cutter's frame step
        scene.Host.Step();
        Assert.False(scene.Data.GetHoles(100, 100, 1, 1)[0, 0]);
        // A cell away from the dig stays solid, which shows that the step did not clear the whole
        // map.
        Assert.True(scene.Data.GetHoles(120, 120, 1, 1)[0, 0]);

        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();
        var bytes = File.ReadAllBytes(scene.System.TerrainHolesRuntimePath);
        // Four leading bytes, then one byte per cell in rows of 256, with 0 for a hole and 1 for
        // ground. The dug cell (100, 100) is at 4 + 100 · 256 + 100 = 25704.
        Assert.Equal(4 + 256 * 256, bytes.Length);
        Assert.Equal(0, bytes[4 + 100 * 256 + 100]);
        Assert.Equal(1, bytes[4 + 120 * 256 + 120]);
    }

    [Fact]
    public void An_edit_beside_the_terrain_or_with_a_refused_opacity_touches_nothing()
    {
        scene.Dig(new Vector3(500f, 0f, 500f), 1f);
        Assert.Equal(0, scene.System.ChunkCount);
        // A negative opacity with Dig is refused before any chunk is made, and the reason is
        // logged.
        scene.Runtime.Modify(AtVoxel(10, 0.2f, 10), BrushType.Sphere, ActionType.Dig, 0, -0.5f, 1f, 8f, false, false);
        Assert.Equal(0, scene.System.ChunkCount);
        Assert.Contains(logs, l => l.text == "Opacity can only be negative when action type is 'Paint' or 'PaintHoles'");
    }

    [Theory]
    [InlineData(BrushType.HalfSphere, ActionType.Smooth, true)]
    [InlineData(BrushType.Sphere, ActionType.Smooth, false)]
    [InlineData(BrushType.Sphere, ActionType.BETA_Sharpen, false)]
    [InlineData(BrushType.RoundedCube, ActionType.BETA_Sharpen, false)]
    public void Kernel_edits_run_with_the_sphere_and_smooth_refuses_other_brushes(BrushType brush, ActionType action, bool brushError)
    {
        scene.Runtime.Modify(AtVoxel(10, 0.2f, 10), brush, action, 0, 1f, 1f, 8f, false, false);
        // One flag drives both checks: a refused edit makes no chunk and logs the error, an
        // accepted one makes chunks without it. The RoundedCube case shows that the restriction
        // belongs to Smooth and not to sharpening.
        Assert.Equal(brushError, scene.System.ChunkCount == 0);
        Assert.Equal(brushError, logs.Any(l => l.type == LogType.Error && l.text == "Smooth action only supports Sphere brush"));
    }

    [Fact]
    public void Chunk_objects_made_by_edits_report_their_colliders_but_loaded_ones_do_not()
    {
        var reported = new List<MeshCollider?>();
        TerravexHooks.ChunkColliderCreated += reported.Add;
        scene.Dig(AtVoxel(64, 0.2f, 64), 0.5f);
        // One report for each chunk the dig created.
        Assert.Equal(scene.System.ChunkCount, reported.Count);
        Assert.All(reported, c => Assert.NotNull(c));
        scene.Runtime.hasChangeDataRunTime = true;
        scene.Runtime.PersistAll();

        var restarted = scene.Restart();
        try
        {
            var again = new List<MeshCollider?>();
            // Attached before the first frame, so a report raised while that frame runs would be
            // heard.
            TerravexHooks.ChunkColliderCreated += again.Add;
            restarted.Host.Step();
            // An empty report list says something only if chunks were in fact loaded.
            Assert.NotEqual(0, restarted.System.ChunkCount);
            Assert.Empty(again);
        }
        finally { restarted.Dispose(); }
    }
}
