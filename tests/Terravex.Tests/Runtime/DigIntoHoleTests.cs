/*
 * Checks that a character controller falls through terrain once the ground under it is dug away.
 * Player places the controller, Fall moves it down frame by frame and reports its feet, and the
 * test compares the heights before and after digging. Frames are stepped after the digs, so that
 * the terrain collider has its hole before the second fall.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests.Runtime;

public sealed class DigIntoHoleTests : IDisposable
{
    readonly TerrainScene scene = new();
    public void Dispose() { scene.Dispose(); scene.DeleteFolder(); }

    CharacterController Player(Vector3 feet)
    {
        var go = new GameObject("Player");
        // Half the height of 1.8 is 0.9; the other 0.05 starts the feet just above the ground.
        go.transform.position = feet + new Vector3(0f, 0.95f, 0f);
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.3f;
        cc.height = 1.8f;
        return cc;
    }

    /// <summary>
    /// Asks for 0.05 m down per frame, so 20 frames request 1 m, and collisions decide how much of
    /// it happens.
    /// </summary>
    float Fall(CharacterController cc, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            cc.Move(new Vector3(0f, -0.05f, 0f));
            scene.Host.Step();
        }
        return cc.transform.position.Y - 0.95f;   // feet
    }

    [Fact]
    public void A_character_standing_on_the_ground_drops_into_a_hole_dug_under_it()
    {
        var spot = new Vector3(3.3f, TerrainScene.Surface, 3.3f);
        scene.Host.Step(2);
        var cc = Player(spot);
        float before = Fall(cc, 20);
        Assert.InRange(before, TerrainScene.Surface - 0.1f, TerrainScene.Surface + 0.2f);   // stands on the terrain

        // Three digs at depths 0.1, 0.4 and 0.7 overlap into one shaft.
        for (int i = 0; i < 3; i++) scene.Dig(spot + new Vector3(0f, -0.1f - 0.3f * i, 0f), 0.68f, 7.5f);
        scene.Host.Step(2);   // holes reach the terrain and its collider

        float after = Fall(cc, 40);
        Assert.True(after < TerrainScene.Surface - 0.4f, $"feet at {after}, surface at {TerrainScene.Surface}");
        Assert.True(after > TerrainScene.Surface - 3f, $"fell through the hole floor to {after}");
    }
}
