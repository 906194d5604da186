/*
 * Checks the area that an operation reports for a set of parameters against the area helpers in
 * ModificationAreaUtils, called with the reach the operation should have. BasicArea fills a
 * BasicOperation and asks it for its area; the kernel test builds its own operation. All positions
 * are the shared point At, so a difference between two areas can only come from the reach or from
 * a refusal. The last test stands apart and covers strided copying from bytes into voxels.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Terravex.Tests.Runtime;

namespace TunnelRun.Terravex.Tests.Editing;

/// <summary>The areas the operations report on the game terrain.</summary>
public sealed class OperationAreaTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case gets its own scene and
    /// Dispose removes its folder afterwards.
    /// </summary>
    readonly TerrainScene scene = new();
    public void Dispose() { scene.Dispose(); scene.DeleteFolder(); }

    static readonly Vector3 At = TerrainScene.Below(0.3f, 0.5f, 0.3f);

    ModificationArea BasicArea(Vector3 size, BrushType brush = BrushType.Sphere, CustomBrush? custom = null, float opacity = 1f, ActionType action = ActionType.Dig)
    {
        var op = new BasicOperation { Params = ModificationParameters.Default };
        op.Params.Position = At;
        op.Params.Size = size;
        op.Params.Brush = brush;
        op.Params.CustomBrush = custom;
        op.Params.Opacity = opacity;
        op.Params.Action = action;
        return op.GetAreaToModify(scene.System);
    }

    [Fact]
    public void A_built_in_brush_reaches_as_far_as_its_largest_size_on_every_axis()
    {
        // The largest of 1, 3 and 2 is 3, so the uneven brush must give the same box as a uniform
        // 3.
        var expected = ModificationAreaUtils.GetAABBAreaToModify(scene.System, At, new Vector3(3f));
        Assert.Equal(expected, BasicArea(new Vector3(1f, 3f, 2f)));
        Assert.Equal(expected, ModificationAreaUtils.GetSphericalAreaToModify(scene.System, At, 3f));
        // Guards against a scene so coarse that sizes 1 and 3 fall in the same chunks, which would
        // make the equalities above prove nothing.
        Assert.NotEqual(expected, BasicArea(new Vector3(1f)));
    }

    [Fact]
    public void A_custom_brush_reaches_its_grid_times_the_size_and_without_a_brush_the_largest_size()
    {
        var brush = new GameObject("brush").AddComponent<CustomBrush>();
        brush.SetGrid(new Voxel[10 * 4 * 2], new Vector3i(10, 4, 2));
        // Each axis is grid cells times size: 10, 4 and 2 times 1.5 give 15, 6 and 3.
        Assert.Equal(ModificationAreaUtils.GetAABBAreaToModify(scene.System, At, new Vector3(15f, 6f, 3f)),
            BasicArea(new Vector3(1.5f), BrushType.Custom, brush));
        Assert.Equal(ModificationAreaUtils.GetAABBAreaToModify(scene.System, At, new Vector3(1.5f)),
            BasicArea(new Vector3(1.5f), BrushType.Custom, null));
    }

    [Theory]
    [InlineData(ActionType.Dig, false)]
    [InlineData(ActionType.Add, false)]
    [InlineData(ActionType.Reset, false)]
    [InlineData(ActionType.Paint, true)]
    [InlineData(ActionType.PaintHoles, true)]
    public void Negative_opacity_is_accepted_only_for_painting(ActionType action, bool accepted)
        => Assert.Equal(accepted, BasicArea(new Vector3(1f), opacity: -0.5f, action: action).NeedsModification);

    [Theory]
    [InlineData(1f, 0.2f, 0.3f)]
    [InlineData(0.2f, 0.3f, 2.5f)]
    public void The_kernel_area_is_the_box_of_the_largest_size_component(float x, float y, float z)
    {
        var op = new KernelOperation { Params = ModificationParameters.Default };
        op.Params.Position = At;
        op.Params.Action = ActionType.Smooth;
        op.Params.Size = new Vector3(x, y, z);
        float s = MathF.Max(x, MathF.Max(y, z));
        Assert.Equal(ModificationAreaUtils.GetAABBAreaToModify(scene.System, At, new Vector3(s)), op.GetAreaToModify(scene.System));
        // The same operation, valid a moment ago, must now report an empty area: smoothing refuses
        // negative opacity.
        op.Params.Opacity = -0.5f;
        Assert.False(op.GetAreaToModify(scene.System).NeedsModification);
    }

    [Fact]
    public void Strided_copies_refuse_a_length_mismatch()
    {
        var bytes = new byte[10 * 8];
        var e = Assert.Throws<ArgumentException>(() => DirectNativeCollectionsAccess.CopyTo(bytes, 8, 10, new Voxel[9]));
        Assert.Equal("Source and destination arrays must have the same length", e.Message);
        var records = new byte[3 * 12];
        // With a stride of 12, byte 12 starts record 1, so the float must arrive in into[1].
        BitConverter.TryWriteBytes(records.AsSpan(12), 2.5f);
        var into = new Voxel[3];
        DirectNativeCollectionsAccess.CopyTo(records, 12, 3, into);
        Assert.Equal(2.5f, into[1].Value);
    }
}
