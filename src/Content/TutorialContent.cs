using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The tutorial's scene content: one configuration per guided step with its target's scene name,
/// the 3D pointing hand, the speech bubble, the path arrow with its scrolling material and the
/// marker of the dig spot.
/// </summary>
public static class TutorialContent
{
    public const string HandName = "TutorialHand3D";
    public const string BubbleName = "TutorialBubble";
    public const string ArrowName = "TutorialLineArrow";
    /// <summary>The yellow of the path arrow and the dig marker.</summary>
    public static readonly Color GuidanceColor = new(1f, 0.85f, 0.1f, 1f);
    public const string DigMarkerName = "TutorialDigMarker";
    public const string RugPointName = "TutorialRugPoint";

    /// <summary>One guided step: the target is looked up by name when the scene starts.</summary>
    public readonly record struct Step(int Id, string Target, string Description, Vector3 PositionModify, Vector3 PositionModifyTarget = default, bool ChildOfTarget = false);

    /// <summary>In scene order: the first is the shovel storage (the start points there), the third the dig marker (hidden once digging began).</summary>
    public static readonly Step[] Steps =
    {
        new(10, "Bed", "tutorial_take_shovel", new(0f, 0.55f, 0f)),
        new(11, "Rug", "tutorial_open_rug", new(0f, 0.8f, 0f)),
        new(12, DigMarkerName, "tutorial_dig_here", new(0f, 0.35f, 0f)),
        new(13, "RugSpot", "tutorial_collect_items", new(0f, 1.1f, 0f)),
        new(20, "Table", "tutorial_put_items_on_table", new(0f, 0.6f, 0f)),
        new(21, "Bed", "tutorial_put_shovel_back", new(0f, 0.55f, 0f)),
        new(22, "DirtMound", "tutorial_take_sand", new(0f, 0.9f, 0f)),
        new(23, "Toilet", "tutorial_throw_sand_in_toilet", new(0f, 1.4f, 0f)),
        new(24, "Rug", "tutorial_close_rug", new(0f, 0.8f, 0f), default, true),
        new(25, "CellDoor", "tutorial_knock_door", new(0f, 0.9f, 0f)),
        new(26, PrisonNames.Policeman, "tutorial_sell_to_guard", new(0f, 2.3f, 0f), new(0f, 1.5f, 0f)),
        new(27, PrisonNames.Policeman, "tutorial_take_paper", new(0f, 2.3f, 0f), new(0f, 1.5f, 0f)),
        new(28, "Prisoner_Energy", "tutorial_buy_food", new(0f, 2.3f, 0f), new(0f, 1.5f, 0f)),
    };

    /// <summary>Builds the hand, bubble, arrow and dig marker and fills the scene's tutorial manager.</summary>
    public static TutorialManager Install(TutorialManager manager, Vector3 digSpot)
    {
        manager.tutorialConfigs = Steps.Select(s => new TutorialConfig
        {
            id = s.Id, description = s.Description, positionModify = s.PositionModify, positionModifyTarget = s.PositionModifyTarget,
        }).ToArray();
        manager.Hand3d = Hand();
        (manager.bubbleObjTUT, manager.bubbletxt) = Bubble();
        manager.LineArrow = Arrow();
        DigMarker(digSpot);
        manager.gameObject.AddComponent<TutorialSceneTargets>().steps = Steps;
        return manager;
    }

    /// <summary>A pointing hand whose fingertip is at the object's origin, bobbing gently.</summary>
    static GameObject Hand()
    {
        var root = new GameObject(HandName);
        var model = Build.Group("Model", root.transform);
        model.transform.localScale = new Vector3(1.6f, 1.6f, 1.6f);
        var skin = new Material("Unlit") { color = new Color(1f, 0.86f, 0.7f) };
        var cuff = new Material("Unlit") { color = new Color(0.15f, 0.55f, 0.95f) };
        Build.Prim(PrimitiveType.Cylinder, "Finger", model.transform, new Vector3(0f, 0.07f, 0f), new Vector3(0.035f, 0.06f, 0.035f), skin, 0, false);
        Build.Box("Palm", model.transform, new Vector3(0.015f, 0.17f, 0f), new Vector3(0.1f, 0.09f, 0.06f), skin, 0, false);
        Build.Prim(PrimitiveType.Cylinder, "Thumb", model.transform, new Vector3(-0.05f, 0.16f, 0f), new Vector3(0.03f, 0.035f, 0.03f), skin, 0, false, new Vector3(0f, 0f, -50f));
        Build.Box("Cuff", model.transform, new Vector3(0.015f, 0.24f, 0f), new Vector3(0.11f, 0.05f, 0.07f), cuff, 0, false);
        model.transform.DOLocalMoveY(0.1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetLink(model);
        root.SetActive(false);
        return root;
    }

    /// <summary>A world-space label turned toward the camera, beside its anchor, moved clear of the HUD where it would meet it.</summary>
    static (GameObject, Text) Bubble()
    {
        var canvasGo = new GameObject(BubbleName, typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var rt = canvasGo.rectTransform();
        // Beside the hand, not above it: above, the label met the top of the view (and the clock panel)
        // wherever the camera looks down at a low target. The lower half stays empty, so the label stands
        // level with the hand and just clear of it.
        rt.sizeDelta = new Vector2(520, 240);
        rt.pivot = new Vector2(-0.08f, 0.5f);
        canvasGo.transform.localScale = new Vector3(0.003f, 0.003f, 0.003f);
        var billboard = canvasGo.AddComponent<BillboardToCamera>();
        billboard.canvas = canvas;
        billboard.onlyYaw = false;
        var bg = UiFactory.Image("Background", canvasGo.transform, new Color(1f, 1f, 1f, 0.92f));
        bg.raycastTarget = false;
        bg.rectTransform.Stretch();
        bg.rectTransform.anchorMin = new Vector2(0f, 0.5f);
        var text = UiFactory.Text("Text", bg.transform, "", 38, new Color(0.1f, 0.1f, 0.12f, 1f));
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 18;
        text.resizeTextMaxSize = 38;
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(14, 8);
        text.rectTransform.offsetMax = new Vector2(-14, -8);
        // kept on screen and off the HUD's widgets where the anchor alone would not
        canvasGo.AddComponent<TutorialBubbleView>().visible = bg.rectTransform;
        canvasGo.SetActive(false);
        return (canvasGo, text);
    }

    static LineRenderer Arrow()
    {
        var go = new GameObject(ArrowName);
        var line = go.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.35f;
        line.textureMode = LineTextureMode.Tile;
        var mat = new Material("Unlit/Transparent") { color = GuidanceColor };
        mat.SetTexture("_MainTex", Build.Tex("tutorial-chevrons", Chevrons));
        mat.mainTextureScale = new Vector2(2f, 1f);
        mat.SetColor("_TintColor", Color.white);
        line.sharedMaterial = mat;
        go.SetActive(false);
        return line;
    }

    /// <summary>One chevron per repeat, pointing toward the start of the line (the arrow is drawn from its target).</summary>
    static Texture2D Chevrons()
    {
        const int n = 64;
        var tex = new Texture2D(n, n) { name = "tutorial-chevrons", wrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = MathF.Abs(y + 0.5f - n / 2f);
                // A ">"-shaped band mirrored to "<": x grows with the distance from the middle row.
                float d = (x + 0.5f) - (16f + v * 0.75f);
                bool on = d > 0f && d < 18f;
                tex.SetPixel(x, y, on ? Color.white : new Color(1f, 1f, 1f, 0f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A yellow cross on the floor where the first dig should go.</summary>
    static void DigMarker(Vector3 spot)
    {
        var marker = Build.Group(DigMarkerName, null, spot + new Vector3(0f, 0.006f, 0f));
        var mat = new Material("Unlit") { color = GuidanceColor };
        Build.Box("Bar", marker.transform, Vector3.Zero, new Vector3(0.7f, 0.008f, 0.09f), mat, 0, false).transform.localRotation = VectorEx.Euler(0f, 45f, 0f);
        Build.Box("Bar", marker.transform, Vector3.Zero, new Vector3(0.7f, 0.008f, 0.09f), mat, 0, false).transform.localRotation = VectorEx.Euler(0f, -45f, 0f);
    }
}

/// <summary>
/// Finds each tutorial step's target by its scene name before any manager starts. A name the scene
/// lacks leaves that step without guidance and is reported once.
/// </summary>
[ExecutionOrder(-700)]
public sealed class TutorialSceneTargets : Component
{
    public TutorialContent.Step[] steps = Array.Empty<TutorialContent.Step>();
    public readonly List<string> Missing = new();

    protected override void Start()
    {
        var manager = GetComponent<TutorialManager>();
        if (manager == null) return;
        foreach (var config in manager.tutorialConfigs)
        {
            var step = Array.Find(steps, s => s.Id == config.id);
            if (step.Target is null) continue;
            var go = GameObject.Find(step.Target);
            if (go == null)
            {
                if (!Missing.Contains(step.Target))
                {
                    Missing.Add(step.Target);
                    Debug.LogWarning(string.Format("[TutorialManager] Log Warning: no scene object \"{0}\"; its tutorial step shows no guidance", step.Target));
                }
                continue;
            }
            config.target = step.ChildOfTarget ? ChildPoint(go.transform) : go.transform;
        }
    }

    static Transform ChildPoint(Transform parent)
    {
        var existing = parent.Find(TutorialContent.RugPointName);
        if (existing != null) return existing;
        // Closing the rug is a tap on the rolled-up rug: the guidance points there, not at the hole it left.
        var point = new GameObject(TutorialContent.RugPointName);
        point.transform.SetParent(parent, false);
        point.transform.localPosition = CellObjectsContent.RolledRugOffset;
        return point.transform;
    }
}
