/*
 * Builds two developer widgets on one canvas with a high sorting order, and only when developer
 * keys are on. Install creates the canvas and passes its transform to BuildInfo and
 * BuildSpeedMenu, which make the graphics first and then attach the component that drives them,
 * with its references filled in. Both place their parts through TopLeft with fixed numbers, so the
 * two layouts depend on each other.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The developer overlays of the game scene (--dev only): the phase and stat lines right of the screen's
/// middle under the day panel, clear of the engine's frame-time line and of the SDK's developer lines
/// at the left, and the speed menu's tap button below them with its drop-down beside it.
/// </summary>
public static class DeveloperOverlayContent
{
    public const int SortingOrder = 900;
    static readonly Color Panel = new(0f, 0f, 0f, 0.55f);
    static readonly Color Line = new(0.7f, 1f, 0.7f, 1f);

    /// <summary>The overlay canvas, or none when developer keys are off.</summary>
    public static Canvas? Install()
    {
        if (!Input.DeveloperKeys) return null;
        var canvas = UiFactory.Canvas("DeveloperCanvas", 1f, SortingOrder);
        BuildInfo(canvas.transform);
        BuildSpeedMenu(canvas.transform);
        return canvas;
    }

    static RectTransform TopLeft(RectTransform rt, Vector2 position, Vector2 size)
    {
        // Anchor and pivot all sit at the top-left corner, so X runs right, Y must be negative to
        // go down, and sizeDelta is the plain size because the anchors coincide.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    static InfoVisualize BuildInfo(Transform parent)
    {
        var bg = UiFactory.Image("InfoVisualize", parent, Panel);
        bg.raycastTarget = false;
        // The lower edge is at 140 + 206 = 346, and the speed button starts at 356. A taller panel
        // needs the button and drop-down moved down too.
        TopLeft(bg.rectTransform, new Vector2(990f, -140f), new Vector2(400f, 206f));
        var lines = UiFactory.Rect("Lines", bg.transform);
        lines.Stretch();
        var layout = lines.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(12, 12, 8, 8);
        layout.spacing = 2f;
        layout.childControlWidth = true;
        layout.childForceExpandHeight = false;
        var state = UiFactory.Text("GameState", lines.transform, "GameState:", 22, Line);
        state.alignment = TextAnchor.MiddleLeft;
        state.raycastTarget = false;
        // 376 is the panel's width of 400 less the 12 of padding on each side.
        state.rectTransform.sizeDelta = new Vector2(376f, 26f);
        var info = bg.gameObject.AddComponent<InfoVisualize>();
        info.textState = state;
        info.statTextParent = lines.transform;
        return info;
    }

    static CheatTimeScaleUI BuildSpeedMenu(Transform parent)
    {
        var root = UiFactory.Rect("CheatTimeScaleUI", parent);
        root.Stretch();
        var button = UiFactory.Button("BtnEnable", root.transform, new Color(0.2f, 0.2f, 0.25f, 0.6f), "Speed", 26);
        button.GetComponentInChildren<Text>()!.color = Line;
        TopLeft(button.GetComponent<RectTransform>()!, new Vector2(990f, -356f), new Vector2(150f, 56f));

        var content = UiFactory.Rect("Content", root.transform);
        // 990 + 150 for the button and a gap of 10 give 1150; the width of 240 then ends at 1390,
        // level with the info panel's right edge.
        TopLeft(content, new Vector2(1150f, -356f), new Vector2(240f, 56f));
        var field = UiFactory.Image("TimeScaleDropdown", content.transform, new Color(0.12f, 0.12f, 0.14f, 0.9f));
        field.rectTransform.Stretch();
        var dropdown = field.gameObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = field;
        var caption = UiFactory.Text("Label", field.transform, "", 26, Line);
        caption.alignment = TextAnchor.MiddleLeft;
        caption.raycastTarget = false;
        caption.rectTransform.Stretch();
        caption.rectTransform.offsetMin = new Vector2(16f, 0f);
        dropdown.captionText = caption;
        // One Text serves as both caption and item text, so a change to its font size or colour
        // touches both uses.
        dropdown.itemText = caption;
        dropdown.itemHeight = 56f;

        // The component sits on the root, not on Content, so it and the button stay active if
        // Content is switched off.
        var cheat = root.gameObject.AddComponent<CheatTimeScaleUI>();
        cheat.dropdown = dropdown;
        cheat.rootContent = content.gameObject;
        cheat.btnEnable = button;
        return cheat;
    }
}
