using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// Small models of the dug items, each a few primitives that read as the item's name (a coin, a key, a
/// bone…). Sizes are in metres; each model sits on its origin, about 0.15–0.35 m across.
/// </summary>
internal static class ItemModels
{
    const PrimitiveType Cube = PrimitiveType.Cube, Ball = PrimitiveType.Sphere, Cyl = PrimitiveType.Cylinder, Cap = PrimitiveType.Capsule;

    static readonly Color Gold = new(1f, 0.8f, 0.2f), Silver = new(0.8f, 0.82f, 0.86f), Copper = new(0.78f, 0.45f, 0.25f),
        Rust = new(0.55f, 0.3f, 0.18f), Iron = new(0.4f, 0.41f, 0.44f), BoneWhite = new(0.92f, 0.88f, 0.76f),
        Clay = new(0.72f, 0.4f, 0.26f), Leather = new(0.45f, 0.28f, 0.16f), Glass = new(0.45f, 0.75f, 0.55f),
        Wood = new(0.5f, 0.33f, 0.18f), Jade = new(0.3f, 0.7f, 0.45f), Ruby = new(0.85f, 0.1f, 0.2f), Diamond = new(0.8f, 0.95f, 1f),
        Crystal = new(0.65f, 0.45f, 0.95f), Shell = new(0.85f, 0.75f, 0.6f), Yellow = new(0.95f, 0.78f, 0.15f), Dark = new(0.15f, 0.15f, 0.17f);

    readonly record struct Part(PrimitiveType Shape, Vector3 Pos, Vector3 Scale, Color Color, Vector3 Euler = default);

    static Part P(PrimitiveType s, float x, float y, float z, float sx, float sy, float sz, Color c, float ex = 0, float ey = 0, float ez = 0)
        => new(s, new Vector3(x, y, z), new Vector3(sx, sy, sz), c, new Vector3(ex, ey, ez));

    static readonly Dictionary<int, Part[]> Models = new()
    {
        // Old Coin: one worn coin lying flat
        [10001] = new[] { P(Cyl, 0, 0.01f, 0, 0.16f, 0.012f, 0.16f, new Color(0.75f, 0.6f, 0.3f)) },
        // Rusty Key: ring, shaft, bit
        [10002] = new[] { P(Cyl, -0.09f, 0.01f, 0, 0.08f, 0.012f, 0.08f, Rust), P(Cube, 0.02f, 0.01f, 0, 0.14f, 0.02f, 0.025f, Rust), P(Cube, 0.08f, 0.01f, 0.025f, 0.03f, 0.02f, 0.04f, Rust) },
        // Glass Bottle: body and neck
        [10003] = new[] { P(Cyl, 0, 0.08f, 0, 0.09f, 0.08f, 0.09f, Glass), P(Cyl, 0, 0.19f, 0, 0.035f, 0.04f, 0.035f, Glass), P(Cyl, 0, 0.235f, 0, 0.04f, 0.008f, 0.04f, Wood) },
        // Old Bone: shaft with knobbly ends
        [10004] = new[] { P(Cyl, 0, 0.03f, 0, 0.045f, 0.12f, 0.045f, BoneWhite, 0, 0, 90), P(Ball, -0.13f, 0.03f, 0.02f, 0.06f, 0.06f, 0.06f, BoneWhite), P(Ball, -0.13f, 0.03f, -0.02f, 0.06f, 0.06f, 0.06f, BoneWhite), P(Ball, 0.13f, 0.03f, 0.02f, 0.06f, 0.06f, 0.06f, BoneWhite), P(Ball, 0.13f, 0.03f, -0.02f, 0.06f, 0.06f, 0.06f, BoneWhite) },
        // Broken Watch: case, face, strap
        [10005] = new[] { P(Cyl, 0, 0.015f, 0, 0.09f, 0.015f, 0.09f, Silver), P(Cyl, 0, 0.032f, 0, 0.075f, 0.003f, 0.075f, new Color(0.95f, 0.93f, 0.85f)), P(Cube, 0, 0.006f, 0.1f, 0.05f, 0.01f, 0.12f, Leather), P(Cube, 0.01f, 0.036f, 0.01f, 0.005f, 0.003f, 0.03f, Dark, 0, 30, 0) },
        // Clay Pot: bulb and rim
        [10006] = new[] { P(Ball, 0, 0.08f, 0, 0.17f, 0.16f, 0.17f, Clay), P(Cyl, 0, 0.17f, 0, 0.1f, 0.02f, 0.1f, Clay) },
        // Silver Ring: a band with a small stone
        [10007] = new[] { P(Cyl, 0, 0.01f, 0, 0.09f, 0.01f, 0.09f, Silver), P(Cyl, 0, 0.012f, 0, 0.065f, 0.012f, 0.065f, Dark), P(Ball, 0.045f, 0.03f, 0, 0.03f, 0.03f, 0.03f, Diamond) },
        // Coin Pouch: a leather sack with a tie and coins spilling
        [10008] = new[] { P(Ball, 0, 0.07f, 0, 0.16f, 0.14f, 0.16f, Leather), P(Cyl, 0, 0.145f, 0, 0.05f, 0.02f, 0.05f, new Color(0.3f, 0.18f, 0.1f)), P(Cyl, 0.1f, 0.006f, 0.04f, 0.06f, 0.006f, 0.06f, Gold) },
        // Old Lantern: frame, glass, top ring
        [10009] = new[] { P(Cube, 0, 0.02f, 0, 0.12f, 0.03f, 0.12f, Iron), P(Cyl, 0, 0.1f, 0, 0.09f, 0.06f, 0.09f, new Color(1f, 0.85f, 0.45f)), P(Cube, 0, 0.18f, 0, 0.12f, 0.03f, 0.12f, Iron), P(Cyl, 0, 0.22f, 0, 0.05f, 0.01f, 0.05f, Iron) },
        // Pocket Knife: handle and blade
        [10010] = new[] { P(Cube, -0.04f, 0.012f, 0, 0.12f, 0.024f, 0.035f, new Color(0.7f, 0.12f, 0.12f)), P(Cube, 0.07f, 0.012f, 0, 0.11f, 0.006f, 0.028f, Silver) },
        // Fossil Shell: a flat ridged spiral
        [10011] = new[] { P(Ball, 0, 0.025f, 0, 0.16f, 0.05f, 0.14f, Shell), P(Ball, 0.03f, 0.045f, 0, 0.08f, 0.03f, 0.07f, new Color(0.7f, 0.6f, 0.45f)), P(Cube, 0, 0.05f, 0, 0.01f, 0.005f, 0.13f, new Color(0.6f, 0.5f, 0.38f)) },
        // Copper Pipe: a length with a joint
        [10012] = new[] { P(Cyl, 0, 0.03f, 0, 0.05f, 0.14f, 0.05f, Copper, 0, 0, 90), P(Cyl, 0.1f, 0.03f, 0, 0.065f, 0.025f, 0.065f, Copper, 0, 0, 90) },
        // Gold Tooth: crown and roots
        [10013] = new[] { P(Cube, 0, 0.07f, 0, 0.07f, 0.06f, 0.06f, Gold), P(Cap, -0.018f, 0.025f, 0, 0.025f, 0.035f, 0.025f, Gold), P(Cap, 0.018f, 0.025f, 0, 0.025f, 0.035f, 0.025f, Gold) },
        // Silver Coins: a small stack and a loose one
        [10014] = new[] { P(Cyl, 0, 0.02f, 0, 0.11f, 0.02f, 0.11f, Silver), P(Cyl, 0.01f, 0.05f, 0.005f, 0.11f, 0.01f, 0.11f, Silver), P(Cyl, 0.1f, 0.006f, 0.05f, 0.11f, 0.006f, 0.11f, Silver) },
        // Miner's Helmet: dome, brim and lamp
        [10015] = new[] { P(Ball, 0, 0.06f, 0, 0.24f, 0.18f, 0.26f, Yellow), P(Cyl, 0, 0.01f, 0, 0.3f, 0.01f, 0.32f, Yellow), P(Cyl, 0, 0.1f, 0.12f, 0.06f, 0.02f, 0.06f, new Color(1f, 0.95f, 0.7f), 90, 0, 0) },
        // Antique Pistol: barrel, body, grip
        [10016] = new[] { P(Cyl, 0.07f, 0.07f, 0, 0.035f, 0.09f, 0.035f, Iron, 0, 0, 90), P(Cube, -0.03f, 0.07f, 0, 0.08f, 0.05f, 0.04f, Iron), P(Cube, -0.08f, 0.03f, 0, 0.04f, 0.09f, 0.035f, Wood, 0, 0, -20) },
        // Crystal: a cluster of tall points
        [10017] = new[] { P(Cube, 0, 0.09f, 0, 0.06f, 0.18f, 0.06f, Crystal, 0, 45, 8), P(Cube, 0.05f, 0.06f, 0.02f, 0.045f, 0.12f, 0.045f, Crystal, 0, 20, -25), P(Cube, -0.045f, 0.05f, -0.02f, 0.04f, 0.1f, 0.04f, Crystal, 0, 70, 25) },
        // Iron Padlock: body and shackle
        [10018] = new[] { P(Cube, 0, 0.05f, 0, 0.12f, 0.1f, 0.05f, Iron), P(Cyl, -0.035f, 0.13f, 0, 0.018f, 0.04f, 0.018f, Silver), P(Cyl, 0.035f, 0.13f, 0, 0.018f, 0.04f, 0.018f, Silver), P(Cube, 0, 0.17f, 0, 0.09f, 0.018f, 0.018f, Silver), P(Cyl, 0, 0.05f, 0.026f, 0.02f, 0.003f, 0.02f, Dark, 90, 0, 0) },
        // Ruby: a cut red stone
        [10019] = new[] { P(Cube, 0, 0.05f, 0, 0.1f, 0.07f, 0.1f, Ruby, 0, 45, 0), P(Cube, 0, 0.05f, 0, 0.08f, 0.09f, 0.08f, Ruby, 45, 0, 45) },
        // Ancient Mask: face, eyes, mouth
        [10020] = new[] { P(Ball, 0, 0.03f, 0, 0.2f, 0.06f, 0.26f, Gold), P(Ball, -0.045f, 0.06f, 0.05f, 0.04f, 0.02f, 0.03f, Dark), P(Ball, 0.045f, 0.06f, 0.05f, 0.04f, 0.02f, 0.03f, Dark), P(Cube, 0, 0.06f, -0.06f, 0.07f, 0.01f, 0.015f, Dark), P(Cube, 0, 0.065f, 0, 0.02f, 0.02f, 0.05f, Gold) },
        // Gold Coins: a stack
        [10021] = new[] { P(Cyl, 0, 0.02f, 0, 0.13f, 0.02f, 0.13f, Gold), P(Cyl, 0.01f, 0.055f, 0, 0.13f, 0.015f, 0.13f, Gold), P(Cyl, -0.005f, 0.08f, 0.008f, 0.13f, 0.01f, 0.13f, Gold) },
        // Jade Statue: base, body, head
        [10022] = new[] { P(Cube, 0, 0.015f, 0, 0.12f, 0.03f, 0.12f, Jade), P(Cap, 0, 0.1f, 0, 0.08f, 0.07f, 0.07f, Jade), P(Ball, 0, 0.2f, 0, 0.07f, 0.07f, 0.07f, Jade) },
        // Gold Bar: a trapezoid-ish ingot
        [10023] = new[] { P(Cube, 0, 0.025f, 0, 0.22f, 0.05f, 0.1f, Gold), P(Cube, 0, 0.055f, 0, 0.18f, 0.012f, 0.075f, new Color(1f, 0.88f, 0.35f)) },
        // Diamond: a bright cut stone on its point
        [10024] = new[] { P(Cube, 0, 0.09f, 0, 0.09f, 0.09f, 0.09f, Diamond, 45, 0, 45), P(Cyl, 0, 0.125f, 0, 0.1f, 0.01f, 0.1f, Diamond) },
    };

    /// <summary>The model of a table item, or null when the id has none (the caller shows a plain shape).</summary>
    public static GameObject? Build(int id, Transform parent, int layer)
    {
        if (!Models.TryGetValue(id, out var parts)) return null;
        var model = Content.Build.Group("Model", parent);
        foreach (var p in parts)
        {
            var mat = Content.Build.Lit(p.Color);
            Content.Build.Prim(p.Shape, p.Shape.ToString(), model.transform, p.Pos, p.Scale, mat, layer, collider: false, euler: p.Euler);
        }
        return model;
    }

    /// <summary>The local bounds of every renderer under a model.</summary>
    public static Bounds LocalBounds(GameObject root)
    {
        bool any = false;
        var b = new Bounds();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var mf = r.GetComponent<MeshFilter>();
            if (mf?.sharedMesh is not { } mesh) continue;
            var local = mesh.bounds;
            var m = r.transform.localToWorldMatrix * (root.transform.worldToLocalMatrix);
            for (int i = 0; i < 8; i++)
            {
                var c = local.center + new Vector3((i & 1) == 0 ? -local.extents.X : local.extents.X, (i & 2) == 0 ? -local.extents.Y : local.extents.Y, (i & 4) == 0 ? -local.extents.Z : local.extents.Z);
                var p = Vector3.Transform(c, m);
                if (!any) { b = new Bounds(p, Vector3.Zero); any = true; } else b.Encapsulate(p);
            }
        }
        return b;
    }
}
