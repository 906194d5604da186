using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// What the shop prisoners hold out for paper ("Goods/{Kind}_{level}", named by the upgrade table):
/// a shovel, a bag, a meal, a coil of rope or a dumbbell, bigger or finer with the level. The models
/// are on the world's layer (seen by the main camera); the root is on the interactable layer with a
/// box to tap and the kind's shop on it.
/// </summary>
public static class GoodsTemplates
{
    public const string Folder = "Goods/";

    /// <summary>Registers a template for every goods path the shipped upgrade table names.</summary>
    public static void Register()
    {
        var table = LoadResourcesController.LoadShipped<DataUpgrade>("Configuration/data_upgrade");
        if (table is null) return;
        foreach (var kind in Enum.GetValues<eUpgradeType>())
        {
            if (!table.upgradeLevels.TryGetValue(kind, out var levels) || levels is null) continue;
            foreach (var record in levels)
            {
                if (record is null || !record.prefab.StartsWith(Folder, StringComparison.Ordinal)) continue;
                var (k, level) = (kind, record.level);
                Resources.RegisterTemplate(record.prefab, () => Build(k, level));
            }
        }
    }

    /// <summary>One kind's goods at a level (levels from 1), ready in a prisoner's hand.</summary>
    public static GameObject Build(eUpgradeType kind, int level)
    {
        level = Math.Max(level, 1);
        var root = Content.Build.Group($"Goods_{kind}_{level}");
        root.layer = LayerObjects.LAYER_INTERACTABLE;
        var model = Content.Build.Group("Model", root.transform);
        var size = kind switch
        {
            eUpgradeType.Inventory => Bag(model.transform, level),
            eUpgradeType.Energy => Meal(model.transform),
            eUpgradeType.Rope => Rope(model.transform, level),
            eUpgradeType.Dumbbell => Dumbbell(model.transform, level),
            _ => Shovel(model.transform, level),
        };
        // At least a hand's width, so the goods are easy to aim at in the prisoner's hand.
        var hit = root.AddComponent<BoxCollider>();
        hit.size = Vector3.Max(size, new Vector3(0.3f));
        root.AddComponent(ItemSellInteract.ShopFor(kind));
        return root;
    }

    static Material Lit(Color c) => Content.Build.Lit(c);

    static Vector3 Shovel(Transform t, int level)
    {
        var wood = Lit(new Color(0.55f, 0.38f, 0.22f));
        Content.Build.Prim(PrimitiveType.Cylinder, "Shaft", t, new Vector3(0f, 0.25f, 0f), new Vector3(0.045f, 0.3f, 0.045f), wood, 0, false);
        Content.Build.Box("Grip", t, new Vector3(0f, 0.56f, 0f), new Vector3(0.16f, 0.045f, 0.045f), wood, 0, false);
        Content.Build.Box("Blade", t, new Vector3(0f, -0.15f, 0f), new Vector3(0.24f, 0.3f, 0.03f), Lit(ItemTemplates.BladeColor(level)), 0, false);
        return new Vector3(0.26f, 0.9f, 0.1f);
    }

    static Vector3 Bag(Transform t, int level)
    {
        float s = 1f + 0.08f * (level - 1);
        var canvas = Lit(Color.Lerp(new Color(0.35f, 0.45f, 0.3f), new Color(0.2f, 0.35f, 0.6f), Math.Min((level - 1) / 7f, 1f)));
        var strap = Lit(new Color(0.2f, 0.15f, 0.1f));
        Content.Build.Box("Body", t, Vector3.Zero, new Vector3(0.3f, 0.36f, 0.16f) * s, canvas, 0, false);
        Content.Build.Box("Pocket", t, new Vector3(0f, -0.06f, 0.1f) * s, new Vector3(0.22f, 0.14f, 0.05f) * s, canvas, 0, false);
        Content.Build.Box("Flap", t, new Vector3(0f, 0.15f, 0.04f) * s, new Vector3(0.31f, 0.08f, 0.12f) * s, strap, 0, false);
        Content.Build.Box("StrapL", t, new Vector3(-0.09f, 0f, -0.09f) * s, new Vector3(0.04f, 0.34f, 0.02f) * s, strap, 0, false);
        Content.Build.Box("StrapR", t, new Vector3(0.09f, 0f, -0.09f) * s, new Vector3(0.04f, 0.34f, 0.02f) * s, strap, 0, false);
        return new Vector3(0.32f, 0.38f, 0.24f) * s;
    }

    static Vector3 Meal(Transform t)
    {
        Content.Build.Box("Tray", t, Vector3.Zero, new Vector3(0.36f, 0.03f, 0.26f), Lit(new Color(0.7f, 0.7f, 0.72f)), 0, false);
        Content.Build.Prim(PrimitiveType.Sphere, "Bread", t, new Vector3(-0.08f, 0.06f, 0f), new Vector3(0.13f, 0.1f, 0.14f), Lit(new Color(0.85f, 0.6f, 0.3f)), 0, false);
        Content.Build.Prim(PrimitiveType.Cylinder, "Bowl", t, new Vector3(0.08f, 0.05f, 0f), new Vector3(0.12f, 0.04f, 0.12f), Lit(new Color(0.95f, 0.95f, 0.92f)), 0, false);
        Content.Build.Prim(PrimitiveType.Sphere, "Apple", t, new Vector3(0.1f, 0.05f, 0.09f), new Vector3(0.06f, 0.06f, 0.06f), Lit(new Color(0.8f, 0.1f, 0.1f)), 0, false);
        return new Vector3(0.36f, 0.14f, 0.26f);
    }

    static Vector3 Rope(Transform t, int level)
    {
        // A coil: more turns for a longer, faster rope.
        int turns = 3 + level;
        var rope = Lit(Color.Lerp(new Color(0.75f, 0.62f, 0.4f), new Color(0.55f, 0.3f, 0.15f), Math.Min((level - 1) / 5f, 1f)));
        for (int i = 0; i < turns; i++)
            Content.Build.Prim(PrimitiveType.Cylinder, "Turn" + i, t, new Vector3(0f, -0.12f + i * 0.035f, 0f), new Vector3(0.26f, 0.016f, 0.26f), rope, 0, false);
        Content.Build.Prim(PrimitiveType.Cylinder, "Core", t, new Vector3(0f, -0.12f + turns * 0.0175f, 0f), new Vector3(0.14f, turns * 0.018f, 0.14f), Lit(new Color(0.25f, 0.2f, 0.15f)), 0, false);
        return new Vector3(0.28f, 0.05f + turns * 0.035f, 0.28f);
    }

    static Vector3 Dumbbell(Transform t, int level)
    {
        // Plates grow with the weight.
        float plate = 0.12f + 0.025f * level;
        var iron = Lit(new Color(0.2f, 0.2f, 0.22f));
        var bar = Content.Build.Prim(PrimitiveType.Cylinder, "Bar", t, Vector3.Zero, new Vector3(0.03f, 0.2f, 0.03f), Lit(new Color(0.7f, 0.7f, 0.75f)), 0, false);
        bar.transform.localRotation = VectorEx.Euler(0f, 0f, 90f);
        foreach (float x in new[] { -0.15f, 0.15f })
        {
            var p = Content.Build.Prim(PrimitiveType.Cylinder, "Plate", t, new Vector3(x, 0f, 0f), new Vector3(plate, 0.03f, plate), iron, 0, false);
            p.transform.localRotation = VectorEx.Euler(0f, 0f, 90f);
        }
        return new Vector3(0.42f, plate, plate);
    }
}
