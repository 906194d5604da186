/*
 * Checks the player's tools, the pointer input and the outlines drawn around aimed-at objects.
 * Pure calculations, such as dig depth and throw velocity, are called directly; the rest run in a
 * WorldFixture whose Host advances frames and whose Interact stands for the player's action.
 * Aiming is re-evaluated as frames run, so a test that moves an object syncs physics and then
 * steps the host before it looks at the result. The fixture's Digs and Toasts record what the
 * player's actions caused.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class ToolsAndInputTests
{
    /// <summary>
    /// The float depth is y + 0.8, and the whole depth is that value rounded, with halves going to
    /// the even number: -1.3 gives -0.5 and then 0, while -1.4 gives -0.6 and then -1. Heights
    /// above the floor give positive depths.
    /// </summary>
    [Theory]
    [InlineData(-0.8f, 0f, 0)]
    [InlineData(-1.3f, -0.5f, 0)]   // the half goes to the even neighbour
    [InlineData(-1.4f, -0.6f, -1)]
    [InlineData(-3.0f, -2.2f, -2)]
    [InlineData(1.2f, 2f, 2)]
    public void Dig_depth_is_counted_from_the_cell_floor(float y, float depthFloat, int depth)
    {
        Assert.Equal(depthFloat, PlayerHandle.DepthDigFloat(y), 4);
        Assert.Equal(depth, PlayerHandle.DepthDig(y));
    }

    /// <summary>
    /// Size and opacity grow linearly from level 1 to level 9: level 5 is halfway, so (0.25 + 0.68)
    /// / 2 = 0.465 and (5 + 7.5) / 2 = 6.25. The model does not follow the same line, since level 5
    /// already has the last of the three.
    /// </summary>
    [Theory]
    [InlineData(1, "W0", 0.25f, 5f)]
    [InlineData(5, "W2", 0.465f, 6.25f)]
    [InlineData(9, "W2", 0.68f, 7.5f)]
    public void The_shovel_level_picks_the_model_and_the_brush(int level, string model, float size, float opacity)
    {
        using var w = new WorldFixture();
        DataPlayerManager.SetUpgrade(eUpgradeType.Shovel, level);
        w.Handle.weaponTemplates = Enumerable.Range(0, 3).Select(i => Templates.Create(() => new GameObject("W" + i))).ToArray();
        w.Handle.SpawnTool();
        // Only the start of the name is compared, so a suffix added to the spawned copy does not
        // matter.
        Assert.StartsWith(model, w.Handle.currentTool!.name);
        Assert.Equal(size, w.Interaction.size, 4);
        Assert.Equal(opacity, w.Interaction.opacity, 4);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), w.Handle.currentTool.transform.localScale);
    }

    /// <summary>
    /// The rows fit a range of 1 + depth / 10, so 40 down gives 5, with the intensity following the
    /// same line but held at 3.5. A lamp above zero counts as depth 0 and gets 1 for both.
    /// </summary>
    [Theory]
    [InlineData(-10f, 2f, 2f)]
    [InlineData(-40f, 3.5f, 5f)]
    [InlineData(5f, 1f, 1f)]
    public void Deeper_lamps_shine_brighter_and_further(float y, float intensity, float range)
    {
        using var w = new WorldFixture();
        var go = new GameObject("Lamp");
        go.transform.position = new Vector3(0f, y, 0f);
        var light = new GameObject("Light").AddComponent<Light>();
        // The light sits on a child object, so the lamp has to look below itself to find it.
        light.transform.SetParent(go.transform, false);
        var lamp = go.AddComponent<LampControl>();
        lamp.Active(true);
        Assert.True(light.enabled);
        Assert.Equal(intensity, light.intensity, 4);
        Assert.Equal(range, light.range, 4);
    }

    static GameObject Stick()
    {
        var go = new GameObject("Dynamite");
        go.AddComponent<SphereCollider>().radius = 0.05f;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<GrenadeControl>();
        return go;
    }

    [Fact]
    public void A_throw_that_cannot_reach_is_refused_before_a_stick_is_spent()
    {
        using var w = new WorldFixture();
        w.Handle.dynamiteTemplate = Templates.Create(Stick);
        w.Data.AddDynamite(3);
        w.Handle.OnChangeTool((int)eToolType.Dynamite);
        // Soil 2.5 m above the hand: above the arc's 1 m apex, so the velocity is not a number.
        var ceiling = new GameObject("Ceiling") { layer = LayerObjects.LAYER_TERRAIN };
        ceiling.transform.position = WorldFixture.Eye + new Vector3(0f, 3f, 0f);
        ceiling.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        // Looking almost straight up points the aim at the ceiling, whose underside is 3 - 0.5 =
        // 2.5 above the eye.
        w.Player.transform.Find("CameraPivot")!.localRotation = VectorEx.Euler(-89f, 0f, 0f);
        Physics.SyncTransforms();
        // Confirms the premise of the test: falling from a 1 m apex to a target at 2.5 m needs the
        // square root of a negative number. Comparisons with NaN are false, so an ordinary "too
        // large" test on the speed would let this throw through.
        var v = PlayerHandle.CalculateThrowVelocity(Vector3.Zero, new Vector3(0.1f, 2.5f, 0f), 1f);
        Assert.True(float.IsNaN(v.X) && float.IsNaN(v.Z));
        w.Host.Step();
        w.Interact();
        w.Host.Step();
        // The count, the tool in hand and the toast together show that the refusal came before any
        // stick was taken.
        Assert.Equal(3, w.Data.GetCurrentDynamite());
        Assert.NotNull(w.Handle.currentTool);
        Assert.Contains(ToastLog.Of("distance_too_far"), w.Toasts.Texts);
    }

    [Fact]
    public void A_thrown_stick_is_spent_once_and_blasts_once()
    {
        using var w = new WorldFixture();
        w.Handle.dynamiteTemplate = Templates.Create(Stick);
        w.Data.AddDynamite(2);
        w.Handle.OnChangeTool((int)eToolType.Dynamite);
        w.Block("Soil", 2f, LayerObjects.LAYER_TERRAIN, height: 0f);
        var blasts = new List<Vector3>();
        GrenadeControl.Exploded += p => blasts.Add(p);
        // Taken before the throw, because the hand lets go of this stick and is later given
        // another one.
        var stick = w.Handle.currentTool!.GetComponent<GrenadeControl>()!;
        w.Host.Step();
        w.Interact();
        // The stick is paid for at the throw, not at the blast, so the count drops before any time
        // has passed.
        Assert.Equal(1, w.Data.GetCurrentDynamite());
        stick.OnExplode(); // a second light of the same fuse
        w.Host.RunSeconds(1.5f);
        Assert.Single(blasts);
        Assert.Single(w.Digs);
        Assert.Equal(6f, w.Digs[0].opacity);
        Assert.Equal(10f, w.Digs[0].size);
        // A direct call after the blast must be ignored as well, so the single-blast rule covers
        // both OnExplode and Explode.
        stick.Explode();
        Assert.Single(blasts);
        // The refill comes some time after the throw and needs the one stick that is left of the
        // two.
        w.Host.RunSeconds(0.6f);
        Assert.NotNull(w.Handle.currentTool); // the hand is refilled
    }

    /// <summary>
    /// A tap needs a current press, a duration that is neither too short nor too long (0.15 s
    /// passes, 0.005 and 0.25 s fail) and a drag below a limit between 39 and 41. Each failing row
    /// breaks one condition only.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 39f, true, true)]
    [InlineData(0.15f, 41f, true, false)]
    [InlineData(0.25f, 0f, true, false)]
    [InlineData(0.005f, 0f, true, false)]
    [InlineData(0.15f, 0f, false, false)] // a press that can never be a tap
    public void A_tap_is_short_and_nearly_still(float seconds, float drag, bool isCurrent, bool tap)
    {
        using var w = new WorldFixture();
        var input = w.Input;
        bool seen = false;
        input.OnPointerDown(new Vector2(100, 100), isCurrent);
        // A duration shorter than the fixed frame step is run as one frame of exactly that length;
        // the 0.005 s row depends on it.
        if (seconds >= w.Host.FrameStep) w.Host.RunSeconds(seconds);
        else w.Host.Frame(seconds);
        input.OnDrag(new Vector2(drag, 0f));
        input.OnPointerUp(new Vector2(100 + drag, 100));
        // Read before the next step, because the flag lives only until the end of the frame.
        seen = input.isClick;
        w.Host.Step();
        Assert.Equal(tap, seen);
        Assert.False(input.isClick); // cleared at the end of the frame
        Assert.Equal(Vector2.Zero, input.dragDelta);
    }

    sealed class Target : InteractableObject
    {
        public override InteractionObjectType interactionObjectType => InteractionObjectType.Bed;
    }

    /// <summary>
    /// Reset is called by hand so that RenderersToHighlight already holds the cube's renderer when
    /// the caller reads it.
    /// </summary>
    static Highlightable Outlined(string name, Vector3 pos)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.transform.position = pos;
        var h = go.AddComponent<Highlightable>();
        h.Reset();
        return h;
    }

    [Fact]
    public void An_outline_gives_back_the_very_renderers_it_is_handed_even_destroyed_ones()
    {
        using var w = new WorldFixture();
        var h = Outlined("Seller", new Vector3(0f, 1.6f, 1.5f));
        // ToList takes a copy, so the lists handed over later do not change along with the
        // highlight they came from.
        var first = Outlined("Old offer", new Vector3(3f, 0f, 0f)).RenderersToHighlight.ToList();
        var second = Outlined("Older offer", new Vector3(6f, 0f, 0f)).RenderersToHighlight.ToList();
        var own = h.RenderersToHighlight.ToList();
        h.AddOrRemoveRenderer(first, true);
        h.AddOrRemoveRenderer(second, true);
        EngineObject.DestroyImmediate(first[0].gameObject);
        EngineObject.DestroyImmediate(second[0].gameObject);

        // both destroyed compare as none: the second's removal must still take its own entry, not the first's
        h.AddOrRemoveRenderer(second, false);
        Assert.Equal(own.Count + first.Count, h.RenderersToHighlight.Count);
        // Assert.Same compares references, which still tells two destroyed renderers apart where
        // the engine's own equality would not.
        Assert.Same(first[0], h.RenderersToHighlight[own.Count]);

        // What is left of the first offer is destroyed but still listed; this removes it and
        // leaves only the object's own renderers.
        h.RemoveDestroyed();
        Assert.Equal(own, h.RenderersToHighlight);
    }

    /// <summary>
    /// A stands in front of B on the same line of sight, so moving A aside shifts the aim to B, and
    /// moving B aside leaves neither. The hand is hidden at the start so that its appearance can be
    /// credited to the aim.
    /// </summary>
    [Fact]
    public void Aiming_moves_the_outline_and_a_tutorial_outline_keeps_its_colour()
    {
        using var w = new WorldFixture(tutorialStep: 20);
        var hud = GameCanvas.Install();
        hud.ActiveHandTUT(false);
        var a = Outlined("A", new Vector3(0f, 1.6f, 1.5f));
        var b = Outlined("B", new Vector3(0f, 1.6f, 2.2f));
        Physics.SyncTransforms();
        w.Host.Step();
        Assert.NotNull(a.GetComponent<ObjectOutline>());
        Assert.True(a.m_Highlighted);
        Assert.True(hud.IsHandShown);

        // Tutorial outline on A; aiming to B gives A its own colour back and leaves it.
        var tut = a.gameObject.AddComponent<AdaptiveHighlight>();
        tut.m_OutlineColor = new Color(255 / 255f, 235 / 255f, 4 / 255f, 1f);
        a.gameObject.transform.position += new Vector3(5f, 0f, 0f);
        Physics.SyncTransforms();
        w.Host.Step();
        Assert.NotNull(b.GetComponent<ObjectOutline>());
        var aOutline = a.GetComponent<ObjectOutline>();
        // An ordinary outline goes when the aim leaves, as B's does further down. A keeps its
        // outline because of the AdaptiveHighlight on it, and takes that component's colour.
        Assert.NotNull(aOutline);
        Assert.True(PlayerInteraction.ColorsEqual(tut.m_OutlineColor, aOutline!.OutlineColor));

        // Off B: its outline goes.
        b.gameObject.transform.position += new Vector3(-5f, 0f, 0f);
        Physics.SyncTransforms();
        w.Host.Step();
        Assert.Null(b.GetComponent<ObjectOutline>());
        Assert.False(b.m_Highlighted);
    }

    /// <summary>
    /// Three sub-meshes need three targets. Adding the same renderer a second time must leave the
    /// count at 3 rather than 6, or its parts would be targeted twice.
    /// </summary>
    [Fact]
    public void A_renderer_is_targeted_once_per_sub_mesh()
    {
        using var w = new WorldFixture();
        var go = new GameObject("Multi");
        var mesh = Primitives.Box(Vector3.One);
        mesh.subMeshCount = 3;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        var outline = go.AddComponent<ObjectOutline>();
        HighlightManager.AddRendererTarget(outline, r);
        HighlightManager.AddRendererTarget(outline, r);
        Assert.Equal(3, outline.OutlineTargetCount);
    }
}
