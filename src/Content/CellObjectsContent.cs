using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>The cell's objects that hide the tunnel: the rug, the heap of dirt, the toilet's splash and the shovel on the bed.</summary>
public static class CellObjectsContent
{
    const float F = PrisonScene.F;

    /// <summary>Where the heap rises, in the cell's frame (the corner between the toilet and the table).</summary>
    public static readonly Vector3 MoundSpot = new(1.25f, F, -0.85f);

    /// <summary>Where the rolled-up rug lies, from the rug's own origin: against the back wall, behind the dig spot.</summary>
    public static readonly Vector3 RolledRugOffset = new(0f, 0.09f, -1.9f);

    /// <summary>
    /// The rug: spread over the dig spot, or rolled up against the back wall. Both shapes have a
    /// collider on the rug's own object (the one tapped); the rug switches them.
    /// </summary>
    public static RugObject Rug(Transform spot)
    {
        var root = Build.Group("Rug", spot);
        root.layer = LayerObjects.LAYER_INTERACTABLE;
        var mat = Build.Lit(new Color(0.65f, 0.15f, 0.12f), Build.Tex("rug", () => TextureGen.Stripes(64, 64, 16, new Color(0.7f, 0.18f, 0.14f), new Color(0.85f, 0.65f, 0.2f))));
        var flat = Build.Box("RugFlat", root.transform, new Vector3(0f, 0.01f, 0f), new Vector3(1.4f, 0.02f, 1.8f), mat, LayerObjects.LAYER_INTERACTABLE, false);
        var rolled = Build.Prim(PrimitiveType.Cylinder, "RugRolled", root.transform, RolledRugOffset, new Vector3(0.18f, 0.7f, 0.18f), mat, LayerObjects.LAYER_INTERACTABLE, false);
        rolled.transform.localRotation = VectorEx.Euler(0f, 0f, 90f);
        var close = root.AddComponent<BoxCollider>();
        close.center = new Vector3(0f, 0.01f, 0f); close.size = new Vector3(1.4f, 0.02f, 1.8f);
        var open = root.AddComponent<BoxCollider>();
        open.center = RolledRugOffset; open.size = new Vector3(1.4f, 0.18f, 0.2f);

        var anim = root.AddComponent<ToolAnimator>();
        // The rug swings a little as it is rolled or spread; the shape changes at the end of the move.
        foreach (var (state, closed, duration) in new[] { ("Carpet_CloseStart", true, 0f), ("Carpet_openStart", false, 0f), ("Carpet_Close", true, 0.3f), ("Carpet_open", false, 0.3f) })
        {
            var clip = new ToolAnimator.Clip { duration = duration, pose = t => (new Vector3(0f, 0.04f * MathF.Sin(t * MathF.PI), 0f), Vector3.Zero) };
            clip.events.Add((duration, closed ? "closed" : "open"));
            anim.clips[state] = clip;
        }
        anim.onEvent = e =>
        {
            flat.SetActive(e == "closed");
            rolled.SetActive(e != "closed");
        };
        var rug = root.AddComponent<RugObject>();
        rug.colliderRugClose = close;
        rug.colliderRugOpen = open;
        rug.RugAnimator = anim;
        root.AddComponent<Highlightable>().m_RenderersToHighlight = root.GetComponentsInChildren<Renderer>(true).ToList();
        return rug;
    }

    /// <summary>The heap at the "DirtMound" marker: a mound of soil with a red warning mark over it, sunk out of sight at rest.</summary>
    public static DirtMound Mound(Transform cell)
    {
        var marker = GameObject.Find("DirtMound") ?? Build.Group("DirtMound");
        marker.transform.position = cell.TransformPoint(MoundSpot) with { Y = F };
        var heap = Build.Group("Heap", marker.transform, new Vector3(0f, DirtMound.RestHeight, 0f));
        heap.layer = LayerObjects.LAYER_INTERACTABLE;
        var soil = Build.Lit(new Color(0.45f, 0.33f, 0.2f), Build.Tex("soil", () => TextureGen.Noise(32, new Color(0.38f, 0.27f, 0.16f), new Color(0.52f, 0.4f, 0.25f), 7)));
        Build.Prim(PrimitiveType.Sphere, "Soil", heap.transform, new Vector3(0f, 0.2f, 0f), new Vector3(0.9f, 0.5f, 0.8f), soil, LayerObjects.LAYER_INTERACTABLE, false);
        Build.Prim(PrimitiveType.Sphere, "Lump", heap.transform, new Vector3(0.25f, 0.3f, 0.15f), new Vector3(0.35f, 0.3f, 0.35f), soil, LayerObjects.LAYER_INTERACTABLE, false);
        var hit = heap.AddComponent<BoxCollider>();
        hit.center = new Vector3(0f, 0.3f, 0f); hit.size = new Vector3(0.9f, 0.5f, 0.8f);

        var mark = Build.Group("ExclamationMark", heap.transform, new Vector3(0f, 1.05f, 0f));
        var red = Build.Lit(new Color(0.95f, 0.15f, 0.1f));
        Build.Box("Bar", mark.transform, new Vector3(0f, 0.12f, 0f), new Vector3(0.06f, 0.2f, 0.06f), red, 0, false);
        Build.Box("Dot", mark.transform, new Vector3(0f, -0.04f, 0f), new Vector3(0.06f, 0.06f, 0.06f), red, 0, false);
        var markAnim = mark.AddComponent<Animator>();
        markAnim.runtimeAnimatorController = MarkController();

        var mound = heap.AddComponent<DirtMound>();
        mound.ExclamationMark = mark;
        mound.ExclamationMarkAnimator = markAnim;
        heap.AddComponent<DirtMoundInteractableObject>();
        heap.AddComponent<Highlightable>().m_RenderersToHighlight = heap.GetComponentsInChildren<Renderer>(true).Where(r => !r.transform.IsChildOf(mark.transform)).ToList();
        return mound;
    }

    /// <summary>The mark bobs and turns to catch the eye.</summary>
    static AnimatorController MarkController()
    {
        var c = new AnimatorController();
        var clip = new AnimationClip("ExclamationMarkAnim") { isLooping = true, length = 1.2f };
        clip.AddEulerKey("", 0f, Vector3.Zero);
        clip.AddEulerKey("", 0.6f, new Vector3(0f, 180f, 0f));
        clip.AddEulerKey("", 1.2f, new Vector3(0f, 360f, 0f));
        var state = c.layers[0].stateMachine.AddState("ExclamationMarkAnim", clip);
        c.layers[0].stateMachine.defaultState = state;
        return c;
    }

    /// <summary>A burst of water drops over the bowl when it flushes.</summary>
    public static ParticleSystem FlushSplash(Transform toilet)
    {
        var go = new GameObject("FlushVfx");
        go.transform.SetParent(toilet.parent, false);
        go.transform.position = toilet.position + new Vector3(0f, 0.25f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ParticlePresets.DigDust(ps);
        ps.startColor = new Color(0.55f, 0.75f, 0.95f, 1f);
        ps.playOnAwake = false; ps.loop = false;
        return ps;
    }

    /// <summary>The stored shovel lies on the mattress: one model per shovel level.</summary>
    public static void ShovelOnBed(ShovelStorageObject storage, Transform cell)
    {
        var spot = Build.Group("ShovelSpawnPoint", cell, new Vector3(-1.55f, F + 0.52f, -1.0f));
        spot.transform.localRotation = VectorEx.Euler(90f, 20f, 0f);
        storage.spawnPoint = spot.transform;
        var templates = new GameObject[ItemTemplates.ShovelModels];
        for (int l = 1; l <= templates.Length; l++)
        {
            int level = l;
            templates[l - 1] = Templates.Create(() => StoredShovel(level));
        }
        storage.shovelTemplates = templates;
    }

    static GameObject StoredShovel(int level)
    {
        var root = Build.Group("StoredShovel_" + level);
        var wood = Build.Lit(new Color(0.55f, 0.38f, 0.22f));
        Build.Prim(PrimitiveType.Cylinder, "Shaft", root.transform, new Vector3(0f, 0.55f, 0f), new Vector3(0.05f, 0.45f, 0.05f), wood, 0, false);
        Build.Box("Blade", root.transform, new Vector3(0f, -0.05f, 0f), new Vector3(0.26f, 0.32f, 0.03f), Build.Lit(ItemTemplates.BladeColor(level)), 0, false);
        return root;
    }
}
