/*
 * Checks how still renderers that look alike are merged into one world-space mesh, and how a
 * source leaves when it changes. Tests place cubes with Box, then Merged calls SceneLoaded and
 * Update, after which each renderer's Batch names its batch or is null. Later changes are noticed
 * at the next Update, and a box added afterwards is expected in a batch once SceneLoaded and
 * Update have run again. A batch needs at least two sources.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Rendering;

/// <summary>Still scenery merged into batches, and sources that change leaving them.</summary>
public class StaticBatchTests
{
    /// <summary>
    /// Each box uses the same shared unit cube. SetParent with false keeps local values, so pos is
    /// relative to the parent when there is one.
    /// </summary>
    static MeshRenderer Box(string name, Vector3 pos, Material mat, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Shared(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }

    /// <summary>
    /// Returns a new material at each call, so a test can choose between one shared instance and
    /// several of equal value.
    /// </summary>
    static Material Grey() => new("Lit") { color = new Color(0.5f, 0.5f, 0.5f) };

    static StaticBatches Merged()
    {
        var b = new StaticBatches();
        // Order matters: SceneLoaded opens the merging and the Update after it is where the
        // batches are ready to be read.
        b.SceneLoaded();
        b.Update();
        return b;
    }

    [Fact]
    public void Renderers_of_one_look_merge_in_world_space_and_a_body_or_another_look_stays_apart()
    {
        using var host = new HeadlessHost();
        // two distinct materials with the same values draw alike, so they merge
        var a = Box("a", new Vector3(1, 0, 0), Grey());
        var b = Box("b", new Vector3(3, 0, 0), Grey());
        var red = Box("red", new Vector3(5, 0, 0), new Material("Lit") { color = new Color(1, 0, 0) });
        var moving = new GameObject("cart");
        // The body sits on the parent and not on the box itself. onCart is as grey as a and b, so
        // the body above it is what keeps it out.
        moving.AddComponent<Rigidbody>();
        var onCart = Box("onCart", new Vector3(7, 0, 0), Grey(), moving.transform);
        // Two transparent boxes of equal look would be enough for a batch, so the single batch
        // found below shows that transparent ones are not merged.
        var glass = Box("glass", new Vector3(2, 0, 0), new Material("Transparent"));
        Box("glass2", new Vector3(2, 1, 0), new Material("Transparent"));

        var batches = Merged();

        var batch = Assert.Single(batches.Batches);
        Assert.Same(batch, a.Batch);
        Assert.Same(batch, b.Batch);
        Assert.Null(red.Batch);
        Assert.Null(onCart.Batch);
        Assert.Null(glass.Batch);
        // A cube has 24 vertices, four for each of six faces, and 36 indices.
        Assert.Equal(2 * 24, batch.Mesh.vertexCount);
        Assert.Equal(2 * 36, batch.Mesh.indexCount);
        // Unit cubes at x = 1 and x = 3 span 0.5 to 3.5, which gives centre 2 and width 3.
        Assert.Equal(new Vector3(2, 0, 0), batch.Bounds.center);
        Assert.Equal(new Vector3(3, 1, 1), batch.Bounds.size);
        // Read back to show that the vertices hold world positions; local cube vertices would run
        // from -0.5 to 0.5.
        var xs = new Vector3[batch.Mesh.vertexCount];
        batch.Mesh.GetPositions(xs);
        Assert.Equal(0.5f, xs.Min(p => p.X));
        Assert.Equal(3.5f, xs.Max(p => p.X));
        Assert.Equal(0.5f, batch.Material.color.r);
    }

    /// <summary>
    /// Each name needs a case in the switch below. A name without one would change nothing, and the
    /// test would fail because the source is still in its batch.
    /// </summary>
    public static TheoryData<string> Changes => new() { "move", "parent moves", "disable", "deactivate", "destroy", "swap material", "edit material", "own material", "edit mesh", "layer" };

    [Theory, MemberData(nameof(Changes))]
    public void A_source_that_changes_leaves_its_batch_for_good_and_the_rest_merge_again(string change)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("room").transform;
        var mat = Grey();
        // Just the first box hangs under root, so moving the parent touches that one alone. With
        // three sources, two remain after one leaves, which is still enough for a batch.
        var r = new[] { Box("a", new Vector3(0, 0, 0), mat, root), Box("b", new Vector3(2, 0, 0), mat), Box("c", new Vector3(4, 0, 0), mat) };
        var batches = Merged();
        var batch = Assert.Single(batches.Batches);
        var changed = r[0];
        switch (change)
        {
            case "move": changed.transform.localPosition = new Vector3(0, 1, 0); break;
            case "parent moves": root.localPosition = new Vector3(0, 0, 1); break;
            case "disable": changed.enabled = false; break;
            case "deactivate": changed.gameObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(changed.gameObject); break;
            // The new material has equal values but is another instance. That alone makes the
            // source leave, though equal values would have merged at load.
            case "swap material": changed.sharedMaterial = Grey(); break;
            case "edit material": mat.color = new Color(0, 1, 0); break;
            // Going through material and not sharedMaterial gives this renderer its own copy, so b
            // and c stay in the batch.
            case "own material": changed.material!.color = new Color(0, 0, 1); break;
            // Build makes a separate mesh, so the cube shared by the other boxes is left alone.
            case "edit mesh": var m = Primitives.Build(PrimitiveType.Cube); changed.GetComponent<MeshFilter>()!.sharedMesh = m; m.RecalculateBounds(); break;
            case "layer": changed.gameObject.layer = 3; break;
        }
        batches.Update();

        Assert.Null(changed.Batch);
        if (change == "edit material")
        {
            // one shared material edited: every source leaves, fewer than two stay, so no batch is left
            Assert.Empty(batches.Batches);
            Assert.All(r, x => Assert.Null(x.Batch));
            return;
        }
        // The batch object is kept and refilled: b at x = 2 and c at x = 4 give 72 indices and
        // centre 3.
        Assert.Same(batch, Assert.Single(batches.Batches));
        Assert.Same(batch, r[1].Batch);
        Assert.Same(batch, r[2].Batch);
        Assert.Equal(2 * 36, batch.Mesh.indexCount);
        Assert.Equal(new Vector3(3, 0, 0), batch.Bounds.center);
        // the source stays out even when put back as it was
        if (change == "disable") { changed.enabled = true; batches.Update(); Assert.Null(changed.Batch); }
    }

    [Fact]
    public void A_new_scene_load_clears_the_old_batches_and_merges_what_is_there()
    {
        using var host = new HeadlessHost();
        var mat = Grey();
        var a = Box("a", Vector3.Zero, mat);
        var b = Box("b", Vector3.UnitX * 2, mat);
        var batches = Merged();
        batches.Clear();
        Assert.Null(a.Batch);
        Assert.Empty(batches.Batches);
        // Added after the first merge, so it joins through the second load: three cubes of 36
        // indices.
        Box("c", Vector3.UnitX * 4, mat);
        batches.SceneLoaded();
        batches.Update();
        Assert.Equal(3 * 36, Assert.Single(batches.Batches).Mesh.indexCount);
        Assert.Same(a.Batch, b.Batch);
    }
}
