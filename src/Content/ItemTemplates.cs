/*
 * Registers builders under resource paths and assembles each object in code from primitives,
 * colliders, particle systems and control components. Register is the entry point: it reads the
 * item table for the dug items, then adds the food, the shovels, the dynamite and the lamp under
 * fixed paths. A dug item goes through BuildItem, which asks ItemModels for a model and falls back
 * to BuildPlainItem when the id has none. The blade palette is shared with the shop goods through
 * BladeColor, so a shovel for sale matches the one held in the hand.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>Templates of the dug items, the food item and the hand-held tools.</summary>
public static class ItemTemplates
{
    public const string ShovelPath = "Tools/Shovel_{0}";
    public const string DynamitePath = "Tools/Dynamite";
    public const string LampPath = "Tools/Lamp";
    /// <summary>
    /// Equals the number of entries in BladeColors, so each registered level has its own colour.
    /// With more levels than colours the modulo starts over: level 10 would look like level 1.
    /// </summary>
    public const int ShovelModels = 9;

    static readonly PrimitiveType[] Shapes = { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule };

    /// <summary>
    /// A missing table or item list skips only the dug items; the food and tools are registered
    /// regardless.
    /// </summary>
    public static void Register()
    {
        var table = LoadResourcesController.LoadShipped<DataItem>("Configuration/data_item");
        if (table?.itemDatas is { } items)
            for (int i = 0; i < items.Length; i++)
            {
                // The builder runs later, so it must capture locals of this iteration. A captured
                // i would be read after the loop, when it equals items.Length.
                var def = items[i];
                int index = i;
                Resources.RegisterTemplate("Items/" + def.id, () => BuildItem(def, index));
            }
        Resources.RegisterTemplate("EnergyItems/30000", BuildFood);
        for (int level = 1; level <= ShovelModels; level++)
        {
            // Copied for the same reason: a captured loop variable would read 10 in each builder
            // once the loop has ended.
            int l = level;
            Resources.RegisterTemplate(string.Format(ShovelPath, l), () => BuildShovel(l));
        }
        Resources.RegisterTemplate(DynamitePath, BuildDynamite);
        Resources.RegisterTemplate(LampPath, BuildLamp);
    }

    /// <summary>One dug item: a small model of what it is, on the item layer, with a box around it to pick it up by.</summary>
    static GameObject BuildItem(ItemData def, int index)
    {
        var root = Build.Group("Item_" + def.id);
        root.layer = LayerObjects.LAYER_ITEM;
        if (ItemModels.Build(def.id, root.transform, LayerObjects.LAYER_ITEM) is { } model)
        {
            // the item's origin is the middle of its model, as for a plain shape: it is aimed at and laid out by its centre
            var b = ItemModels.LocalBounds(model);
            // The bounds are measured before this shift, and the collider below relies on it,
            // since its box is centred on the root. The gold bar (10023) spans 0 to 0.061 in
            // height, so its model moves down by 0.0305.
            model.transform.localPosition = -b.center;
            // a convex mesh box (the soil check reads the item's mesh collider), at least a hand's width so a coin is easy to tap
            var hit = root.AddComponent<MeshCollider>();
            // The minimum applies to each axis separately: the gold bar's 0.22 x 0.061 x 0.1
            // becomes 0.22 x 0.061 x 0.12, with only the depth raised.
            hit.sharedMesh = Primitives.Box(Vector3.Max(b.size, new Vector3(0.12f, 0.06f, 0.12f)));
            hit.convex = true;
            var body = root.AddComponent<Rigidbody>();
            body.isKinematic = true;
            var gi = root.AddComponent<GameItem>();
            gi.rigidbody = body; gi.collider = hit;
            root.AddComponent<Highlightable>().Reset();
            return root;
        }
        // The root was made before it was known whether the id has a model, so the empty group is
        // removed at once and does not linger beside the plain item.
        EngineObject.DestroyImmediate(root);
        return BuildPlainItem(def, index);
    }

    /// <summary>An item without a model of its own: a distinct shape and colour per table row.</summary>
    static GameObject BuildPlainItem(ItemData def, int index)
    {
        // Shape repeats every 4 rows and size every 3, so a pair of both returns only after 12
        // rows. Row 5 gives a sphere (5 % 4 = 1) of size 0.30 (5 % 3 = 2) with hue 0.685, unless
        // it is a money item, which is gold.
        var shape = Shapes[index % Shapes.Length];
        var color = def.moneyType == eResourceType.Money ? new Color(1f, 0.82f, 0.2f) : Build.Hsv(index * 0.137f, 0.75f, 0.95f);
        float s = 0.22f + (index % 3) * 0.04f;
        var scale = shape is PrimitiveType.Cylinder or PrimitiveType.Capsule ? new Vector3(s, s * 0.6f, s) : new Vector3(s, s, s);
        var go = Build.Prim(shape, "Item_" + def.id, null, Vector3.Zero, scale, Build.Lit(color), LayerObjects.LAYER_ITEM, collider: false);
        var mc = go.AddComponent<MeshCollider>();
        // The collider reuses the rendered mesh, so the pick-up shape follows the visible one. No
        // minimum is applied here, as the smallest width is already 0.22.
        mc.sharedMesh = go.GetComponent<MeshFilter>()!.sharedMesh;
        mc.convex = true;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var item = go.AddComponent<GameItem>();
        item.rigidbody = rb; item.collider = mc;
        var h = go.AddComponent<Highlightable>();
        h.Reset();
        return go;
    }

    static GameObject BuildFood()
    {
        // A tray with bread and a bowl of soup; eaten by tapping it, so it sits on the interactable layer.
        const int layer = LayerObjects.LAYER_INTERACTABLE;
        var go = Build.Group("Food_30000");
        go.layer = layer;
        var hit = go.AddComponent<BoxCollider>();
        // The box covers tray and food together: it spans -0.02 to 0.14 in height, from the
        // underside of the tray to the top of the bread. The parts are built without colliders, so
        // this is the one that takes the tap.
        hit.center = new Vector3(0f, 0.06f, 0f);
        hit.size = new Vector3(0.4f, 0.16f, 0.3f);
        Build.Box("Tray", go.transform, Vector3.Zero, new Vector3(0.4f, 0.04f, 0.3f), Build.Lit(new Color(0.7f, 0.7f, 0.72f)), layer, false);
        Build.Prim(PrimitiveType.Sphere, "Bread", go.transform, new Vector3(-0.08f, 0.08f, 0f), new Vector3(0.14f, 0.12f, 0.15f), Build.Lit(new Color(0.85f, 0.6f, 0.3f)), layer, false);
        Build.Prim(PrimitiveType.Cylinder, "Soup", go.transform, new Vector3(0.08f, 0.08f, 0f), new Vector3(0.12f, 0.06f, 0.12f), Build.Lit(new Color(0.8f, 0.3f, 0.2f)), layer, false);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        go.AddComponent<Highlightable>().Reset();
        var food = go.AddComponent<ItemInteract>();
        food.bubblePlace = TradeContent.Hint(go.transform, new Vector3(0f, 0.45f, 0f), "SoupHint");
        return go;
    }

    /// <summary>The blade's colour of a shovel level (levels from 1).</summary>
    public static Color BladeColor(int level) => BladeColors[(Math.Max(level, 1) - 1) % BladeColors.Length];

    static readonly Color[] BladeColors =
    {
        new(0.45f, 0.45f, 0.47f), new(0.55f, 0.55f, 0.58f), new(0.62f, 0.64f, 0.7f), new(0.5f, 0.6f, 0.75f),
        new(0.35f, 0.65f, 0.45f), new(0.75f, 0.45f, 0.3f), new(0.8f, 0.8f, 0.85f), new(0.6f, 0.35f, 0.75f), new(1f, 0.8f, 0.25f),
    };

    /// <summary>A shovel: wooden shaft along +Y, blade at the bottom, a lump of soil on the blade.</summary>
    static GameObject BuildShovel(int level)
    {
        int tl = LayerObjects.LAYER_TOOLCAMERA;
        var root = Build.Group("Shovel_" + level);
        var model = Build.Group("Model", root.transform);
        // Held in the lower right with the blade toward the middle of the view: the model's pose in
        // the hand's space undoes the held rotation that the hand gives every tool.
        model.transform.localRotation = VectorEx.Mul(Quaternion.Inverse(VectorEx.Euler(-22f, 75f, 16f)), VectorEx.Euler(-55f, -10f, -30f));
        // a little up and in from the corner, so the hand and sleeve stay clear of the HUD's buttons
        model.transform.localPosition = Vector3.Transform(new Vector3(0.26f, 0.17f, -0.1f), Quaternion.Inverse(VectorEx.Euler(-22f, 75f, 16f)));
        var wood = Build.Lit(new Color(0.55f, 0.36f, 0.2f), Build.Tex("wood", () => TextureGen.Stripes(32, 32, 4, new Color(0.6f, 0.4f, 0.22f), new Color(0.5f, 0.32f, 0.18f))));
        Build.Prim(PrimitiveType.Cylinder, "Shaft", model.transform, new Vector3(0f, 0.35f, 0f), new Vector3(0.07f, 0.55f, 0.07f), wood, tl, false);
        Build.Box("Grip", model.transform, new Vector3(0f, 0.92f, 0f), new Vector3(0.22f, 0.06f, 0.06f), wood, tl, false);
        Build.Box("Palm", model.transform, new Vector3(0f, 0.8f, 0.07f), new Vector3(0.16f, 0.14f, 0.12f), Build.Lit(new Color(0.85f, 0.62f, 0.5f)), tl, false);
        Build.Box("Sleeve", model.transform, new Vector3(0.04f, 0.93f, 0.18f), new Vector3(0.14f, 0.14f, 0.3f), Build.Lit(new Color(0.95f, 0.5f, 0.12f)), tl, false);
        // Indexes the palette without the clamp that BladeColor has, so level must be at least 1;
        // Register starts there.
        var blade = Build.Box("Blade", model.transform, new Vector3(0f, -0.32f, 0.02f), new Vector3(0.34f, 0.42f, 0.04f), Build.Lit(BladeColors[(level - 1) % BladeColors.Length]), tl, false);
        blade.transform.localRotation = VectorEx.Euler(12f, 0f, 0f);
        var land = Build.Prim(PrimitiveType.Sphere, "Land", model.transform, new Vector3(0f, -0.3f, 0.09f), new Vector3(0.26f, 0.18f, 0.12f), Build.Lit(new Color(0.45f, 0.34f, 0.22f)), tl, false);
        var anim = root.AddComponent<ToolAnimator>();
        // The pose maps t from 0 to 1 onto a swing value k: 0 at the start, 1 (raised) at 0.35, 0
        // again at 0.45, -1 (full strike) at 0.55, and back to 0 at 1. The events name DigAnim
        // methods through nameof, and the text in next must match a key in clips exactly.
        anim.clips["ShovelDig"] = new ToolAnimator.Clip
        {
            duration = 0.6f,
            pose = t =>
            {
                // Raise, strike forward and down, come back.
                float k = t < 0.35f ? t / 0.35f : t < 0.55f ? 1f - (t - 0.35f) / 0.2f * 2f : -1f + (t - 0.55f) / 0.45f;
                // Both branches below give zero at k = 0, so raise and strike join without a jump.
                // In the second branch k is negative and flips the signs: at k = -1 the offset is
                // (-0.18, 0.06, 0.4) with a pitch of +15 degrees.
                k = Math.Clamp(k, -1f, 1f);
                // The strike drives the blade forward toward the middle of the view.
                return k >= 0 ? (new Vector3(0.05f * k, 0.1f * k, -0.1f * k), new Vector3(-25f * k, 0f, 0f))
                              : (new Vector3(0.18f * k, -0.06f * k, -0.4f * k), new Vector3(-15f * k, 0f, 0f));
            },
            events = { (0.2f, nameof(DigAnim.PlaySoundDigging)), (0.3f, nameof(DigAnim.DigHole)), (0.32f, nameof(DigAnim.LandVFX)), (0.58f, nameof(DigAnim.HideLandVFX)) },
            next = "shovelIdle",
        };
        // One full sine period per cycle starts and ends at zero offset, so the loop has no
        // visible seam.
        anim.clips["shovelIdle"] = new ToolAnimator.Clip
        {
            duration = 2f, loop = true,
            pose = t => (new Vector3(0f, 0.01f * MathF.Sin(t * MathF.Tau), 0f), Vector3.Zero),
        };
        // A whole 360 degree turn ends in the orientation it began with, so it passes into the
        // idle clip without a snap.
        anim.clips["shovelTurn"] = new ToolAnimator.Clip
        {
            duration = 0.8f, next = "shovelIdle",
            pose = t => (Vector3.Zero, new Vector3(0f, 360f * t, 0f)),
        };
        var shovel = root.AddComponent<ShovelControl>();
        shovel.animator = anim;
        shovel.RendererLand = land.GetComponent<MeshRenderer>();
        var dig = root.AddComponent<DigAnim>();
        dig.LandObj = land;
        // Same numbers as the scale given to the "Land" sphere above; change the two together.
        dig.maxScale = new Vector3(0.26f, 0.18f, 0.12f);
        dig.listColorVfx.AddRange(Terravex.GameTerrainDefaults.SoilColors);
        var dust = Build.Group("DigDust", root.transform);
        var ps = dust.AddComponent<ParticleSystem>();
        ParticlePresets.DigDust(ps);
        // Set after the preset, so these values win over whatever the preset chose.
        ps.playOnAwake = false; ps.loop = false;
        dig.vfx = ps;
        Build.SetLayer(root, tl);
        // Has to come after SetLayer on the root, so that the dust ends up on layer 0 and not on
        // the tool camera's layer with the rest of the shovel.
        dust.layer = 0;
        return root;
    }

    static GameObject BuildDynamite()
    {
        var root = Build.Prim(PrimitiveType.Cylinder, "Dynamite", null, Vector3.Zero, new Vector3(0.07f, 0.12f, 0.07f), Build.Lit(new Color(0.85f, 0.12f, 0.1f)), 0, false);
        var col = root.AddComponent<CapsuleCollider>();
        // Children inherit the stick's uneven scale, so these numbers are multiples of it: the
        // fuse sits at 1.2 x 0.12 = 0.144 above the centre and is 0.15 x 0.07 = 0.0105 thick. The
        // smoke and trail at 1.5 land at 0.18.
        Build.Prim(PrimitiveType.Cylinder, "Fuse", root.transform, new Vector3(0f, 1.2f, 0f), new Vector3(0.15f, 0.3f, 0.15f), Build.Lit(new Color(0.9f, 0.85f, 0.7f)), 0, false);
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var g = root.AddComponent<GrenadeControl>();
        var fx = Build.Group("Explosion", root.transform);
        var ps = fx.AddComponent<ParticleSystem>();
        ParticlePresets.Explosion(ps);
        ps.playOnAwake = false;
        g.explosionEffect = ps;
        var smoke = Build.Group("Smoke", root.transform, new Vector3(0f, 1.5f, 0f));
        ParticlePresets.Smoke(smoke.AddComponent<ParticleSystem>());
        g.fx_smoke = smoke;
        var trail = Build.Group("Trail", root.transform, new Vector3(0f, 1.5f, 0f));
        ParticlePresets.Sparkles(trail.AddComponent<ParticleSystem>());
        // The trail starts switched off and is handed to GrenadeControl, while the smoke object is
        // left active.
        trail.SetActive(false);
        g.trail = trail;
        _ = col;
        return root;
    }

    static GameObject BuildLamp()
    {
        // The origin is the point the lamp hangs from, so all its parts have negative heights.
        var root = Build.Group("Lamp");
        Build.Prim(PrimitiveType.Cylinder, "Hook", root.transform, new Vector3(0f, -0.08f, 0f), new Vector3(0.03f, 0.08f, 0.03f), Build.Lit(new Color(0.2f, 0.2f, 0.2f)), 0, false);
        Build.Prim(PrimitiveType.Cylinder, "Cage", root.transform, new Vector3(0f, -0.22f, 0f), new Vector3(0.12f, 0.08f, 0.12f), Build.Lit(new Color(0.25f, 0.22f, 0.2f)), 0, false);
        // Unlit, so the bulb shows its full colour whatever light falls on it.
        Build.Prim(PrimitiveType.Sphere, "Bulb", root.transform, new Vector3(0f, -0.3f, 0f), new Vector3(0.15f, 0.17f, 0.15f), new Material("Unlit") { color = new Color(1f, 0.85f, 0.45f) }, 0, false);
        var lightGo = Build.Group("Light", root.transform, new Vector3(0f, -0.35f, 0f));
        var light = lightGo.AddComponent<Light>();
        light.type = LightType.Point; light.color = new Color(1f, 0.72f, 0.38f); light.intensity = 1.5f; light.range = 4f;
        var lamp = root.AddComponent<LampControl>();
        lamp.m_PointLight = light;
        // The control carries its own intensity and range, 2.5 and 12, apart from the 1.5 and 4
        // set on the light itself.
        lamp.m_PointLightIntensity = 2.5f;
        lamp.m_PointLightRange = 12f;
        return root;
    }
}
