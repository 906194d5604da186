/*
 * Checks how a level of detail is chosen from an object's height on screen, and how that choice
 * shows and hides renderers. SelectLod is tested alone with plain heights, then through UpdateFor
 * with a camera and a group at growing distances. An index of -1 means that no level applies.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Rendering;

public class LodGroupTests
{
    [Theory]
    [InlineData(0.9f, 0)]
    [InlineData(0.6f, 0)]
    [InlineData(0.59f, 1)]
    [InlineData(0.2f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.0001f, 2)]
    public void Level_is_the_first_whose_transition_height_the_screen_height_reaches(float height, int expected)
    {
        // Thresholds fall from level to level and are inclusive: 0.6 still picks level 0, while
        // 0.59 drops to level 1. The final threshold of 0 catches any smaller height.
        var lods = new[] { new LOD(0.6f, Array.Empty<Renderer>()), new LOD(0.2f, Array.Empty<Renderer>()), new LOD(0f, Array.Empty<Renderer>()) };
        Assert.Equal(expected, LODGroup.SelectLod(lods, height));
    }

    [Fact]
    public void Below_the_last_transition_nothing_shows()
    {
        var lods = new[] { new LOD(0.5f, Array.Empty<Renderer>()), new LOD(0.1f, Array.Empty<Renderer>()) };
        Assert.Equal(-1, LODGroup.SelectLod(lods, 0.05f));
    }

    [Fact]
    public void Moving_away_hides_near_levels_and_shows_far_ones()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var group = new GameObject("lod").AddComponent<LODGroup>();
        var r0 = GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var r1 = GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        // The group must pass 0.5 for r0 and 0.05 for r1; at distance 500 it is below both, so
        // both are hidden. UpdateFor has to run after each move for the flags to follow.
        group.SetLODs(new[] { new LOD(0.5f, new Renderer[] { r0 }), new LOD(0.05f, new Renderer[] { r1 }) });
        group.size = 1f;
        group.transform.position = new Vector3(0, 0, 1.2f); // fills the screen
        group.UpdateFor(cam);
        Assert.Equal(0, group.CurrentLod);
        Assert.False(r0.LodHidden); Assert.True(r1.LodHidden);
        group.transform.position = new Vector3(0, 0, 5f);
        group.UpdateFor(cam);
        Assert.Equal(1, group.CurrentLod);
        Assert.True(r0.LodHidden); Assert.False(r1.LodHidden);
        group.transform.position = new Vector3(0, 0, 500f);
        group.UpdateFor(cam);
        Assert.Equal(-1, group.CurrentLod);
        Assert.True(r0.LodHidden); Assert.True(r1.LodHidden);
    }
}
