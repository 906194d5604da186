/*
 * Builds the movement overlay in code and paints its picture pixel by pixel. Build creates the
 * background, which is also the button, adds IngameMovementTutorial to it and fills that
 * component's fields with the picture from ThumbSprite and two texts from Line. The overlay is
 * returned inactive, so the caller decides when it appears.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The HUD's movement overlay: a dimmed full-screen tap area, the thumb picture and two lines of text.</summary>
public static class MovementTutorialTemplate
{
    public static IngameMovementTutorial Build(Transform hud)
    {
        var bg = UiFactory.Image("IngameMovementTutorial", hud, new Color(0f, 0f, 0f, 0.55f));
        bg.rectTransform.Stretch();
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        var overlay = bg.gameObject.AddComponent<IngameMovementTutorial>();
        overlay._fullScreenButton = button;

        var image = UiFactory.Image("ThumbImage", bg.transform, Color.white);
        // The picture takes no raycasts, so a tap on it lands on the background button; Line does
        // the same for the texts.
        image.raycastTarget = false;
        image.sprite = ThumbSprite();
        var irt = image.rectTransform;
        irt.anchorMin = irt.anchorMax = new Vector2(0.5f, 0.5f);
        irt.anchoredPosition = new Vector2(0, 60);
        irt.sizeDelta = new Vector2(420, 420);
        overlay._image = image;

        // Heights count from the screen centre: the title covers 300 to 420, the picture -150 to
        // 270 and the hint -300 to -180, so none overlap.
        overlay._text1 = Line(bg.transform, "Title", 72, new Vector2(0, 360));
        overlay._text2 = Line(bg.transform, "Hint", 48, new Vector2(0, -240));
        bg.gameObject.SetActive(false);
        return overlay;
    }

    static Text Line(Transform parent, string name, int size, Vector2 pos)
    {
        var t = UiFactory.Text(name, parent, "", size, Color.white);
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        t.supportRichText = true;
        var rt = t.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = new Vector2(1600, 120);
        var o = t.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0, 0, 0, 0.85f);
        o.effectDistance = new Vector2(2, -2);
        return t;
    }

    /// <summary>A stick ring with arrows and a thumb reaching in from the lower left (mirrored for the right thumb).</summary>
    static Sprite ThumbSprite()
    {
        const int n = 128;
        var tex = new Texture2D(n, n) { name = "movement_thumb", wrapMode = TextureWrapMode.Clamp };
        var ring = new Color(1f, 1f, 1f, 0.8f);
        var knob = new Color(0f, 0.77f, 1f, 0.95f);
        var thumb = new Color(0.96f, 0.78f, 0.62f, 1f);
        var nail = new Color(1f, 0.92f, 0.86f, 1f);
        var c = new Vector2(72, 72);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = Vector2.Distance(p, c);
                var col = new Color(0, 0, 0, 0);
                // Later tests paint over earlier ones, so their order sets the layers: ring, knob,
                // arrows, thumb, nail.
                if (d > 40 && d < 46) col = ring;
                if (d < 18) col = knob;
                // Arrow heads at the four sides of the ring.
                var q = p - c;
                float ax = MathF.Abs(q.X), ay = MathF.Abs(q.Y);
                // Each head narrows outwards: at distance 50.5 its half-width is 11.5, at 59.5
                // only 2.5.
                if ((ay > 50 && ay < 60 && ax < 60 - ay + 2) || (ax > 50 && ax < 60 && ay < 60 - ax + 2)) col = ring;
                // The thumb: a rounded bar from the lower left to the knob.
                var dir = Vector2.Normalize(new Vector2(1, 1));
                var rel = p - new Vector2(8, 8);
                // Position along the diagonal from (8, 8), with across as the distance from that
                // line. The knob's centre (72, 72) gives about 90.5 and 0.
                float along = Vector2.Dot(rel, dir);
                float across = MathF.Abs(rel.X * dir.Y - rel.Y * dir.X);
                if (along > 0 && along < 88 && across < 13) col = thumb;
                // Rounds the bar's end with a circle of radius 13, half the bar's width.
                if (MathF.Abs(along - 88) < 13 && across < 13 && Vector2.Distance(p, new Vector2(8, 8) + dir * 88) < 13) col = thumb;
                if (along > 74 && along < 94 && across < 7) col = nail;
                tex.SetPixel(x, y, col);
            }
        // Uploads the pixels once, after the loop; SetPixel alone does not change what is drawn.
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100f);
    }
}
