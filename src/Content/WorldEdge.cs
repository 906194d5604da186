using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Content;

/// <summary>
/// Invisible walls along the terrain's outer edge, from under its base to well above any jump: past
/// the edge there is no ground, and a player who left it would fall forever.
/// </summary>
public static class WorldEdge
{
    const float Thickness = 1f, Below = 10f, Above = 40f;

    public static GameObject Build()
    {
        var root = new GameObject("WorldEdge");
        var o = GameTerrainDefaults.TerrainPosition;
        float w = GameTerrainDefaults.TerrainWidth, l = GameTerrainDefaults.TerrainLength;
        float y0 = o.Y - Below, y1 = GameTerrainDefaults.SurfaceWorldHeight + Above;
        float cy = (y0 + y1) / 2f, h = y1 - y0;
        float cx = o.X + w / 2f, cz = o.Z + l / 2f;
        Wall(root, "West", new Vector3(o.X - Thickness / 2f, cy, cz), new Vector3(Thickness, h, l + 2f * Thickness));
        Wall(root, "East", new Vector3(o.X + w + Thickness / 2f, cy, cz), new Vector3(Thickness, h, l + 2f * Thickness));
        Wall(root, "South", new Vector3(cx, cy, o.Z - Thickness / 2f), new Vector3(w, h, Thickness));
        Wall(root, "North", new Vector3(cx, cy, o.Z + l + Thickness / 2f), new Vector3(w, h, Thickness));
        return root;
    }

    static void Wall(GameObject root, string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Edge" + name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = centre;
        go.AddComponent<BoxCollider>().size = size;
    }
}
