/*
 * Paints the minigames' pictures pixel by pixel from small inside-or-outside tests on a square of
 * coordinates, and hands them out as sprites or textures. A picture is a lambda that asks the
 * shape tests about a point and answers with a colour, or with null for a clear pixel; the first
 * test that hits decides, so the order of the tests is the order of the layers. Paint turns such a
 * lambda into a sprite by way of Texture, which passes the work to Build.Tex under a prefixed key.
 * Finished sprites are kept by key in one dictionary that is emptied on World.WorldReset, so the
 * key alone identifies a picture and two different pictures must not share one. The slot symbols
 * are textures first, with an opaque background, and get sprites on request.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Content;

/// <summary>The minigames' pictures, painted in code: currency icons, card faces, slot symbols.</summary>
internal static class MinigameArt
{
    /// <summary>
    /// Sprites by key, shared by Paint, MoneyIcon and SlotSymbolSprite, so a key must be unique
    /// across all three.
    /// </summary>
    static readonly Dictionary<string, Sprite> s_sprites = new();
    /// <summary>
    /// The field initialiser above runs before this body, so the dictionary exists when its Clear
    /// is subscribed. After a reset the next request for a key builds its sprite again.
    /// </summary>
    static MinigameArt() { World.WorldReset += s_sprites.Clear; }

    /// <summary>Paints a square picture; the painter gets u, v in [−1, 1] (v up) and returns a colour or none.</summary>
    public static Sprite Paint(string key, Func<float, float, Color?> paint, int size = 96, Vector4 border = default)
    {
        // A known key returns here without looking at paint, size or border. Those arguments count
        // only on the first call for a key after a reset.
        if (s_sprites.TryGetValue(key, out var s)) return s;
        var tex = Texture(key, paint, size);
        s = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, border);
        s_sprites[key] = s;
        return s;
    }

    /// <summary>
    /// The prefix keeps these names apart from other textures that go through Build.Tex. The
    /// painter runs only inside the factory passed to it.
    /// </summary>
    public static Texture2D Texture(string key, Func<float, float, Color?> paint, int size = 96)
        => Build.Tex("mg-" + key, () =>
        {
            var tex = new Texture2D(size, size) { name = key, wrapMode = TextureWrapMode.Clamp };
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Samples pixel centres, which keeps the picture symmetrical. At size 96, x =
                    // 0 gives 0.5 / 96 × 2 − 1 ≈ −0.99 and x = 95 gives about 0.99, so the painter
                    // does not see exactly −1 or 1.
                    float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                    // Null becomes a fully transparent pixel, which is how a painter leaves the
                    // area outside its shape clear.
                    tex.SetPixel(x, y, paint(u, v) ?? new Color(0, 0, 0, 0));
                }
            tex.Apply();
            return tex;
        });

    // ---------------------------------------------------------------- shapes

    public static bool Circle(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;
    public static bool Ellipse(float u, float v, float cx, float cy, float rx, float ry) => (u - cx) * (u - cx) / (rx * rx) + (v - cy) * (v - cy) / (ry * ry) <= 1f;
    public static bool BoxAt(float u, float v, float cx, float cy, float hx, float hy) => MathF.Abs(u - cx) <= hx && MathF.Abs(v - cy) <= hy;

    /// <summary>
    /// Even-odd test over corners given as x, y pairs. Either winding direction works, the last
    /// corner joins the first by itself, and fewer than two numbers give false.
    /// </summary>
    public static bool Poly(float u, float v, params float[] xy)
    {
        bool inside = false;
        int n = xy.Length / 2;
        // j trails i by one corner and starts at the last, so the first round handles the closing
        // edge.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
            // Counts the edges that cross the horizontal ray running right from the point; an odd
            // count means inside. A horizontal edge has both ends on the same side of v, so it is
            // skipped before the division by yj − yi could be by zero.
            if ((yi > v) != (yj > v) && u < (xj - xi) * (v - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Five points, the first straight up. The inner argument is a fraction of r, not a radius: r =
    /// 0.9 with inner = 0.45 puts the notches at 0.405.
    /// </summary>
    public static bool Star(float u, float v, float r, float inner)
    {
        var pts = new float[20];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36° apart from 90° on, even ones at the tips and odd ones in the
            // notches.
            float a = MathF.PI / 2f + i * MathF.PI / 5f, rr = i % 2 == 0 ? r : r * inner;
            pts[2 * i] = MathF.Cos(a) * rr; pts[2 * i + 1] = MathF.Sin(a) * rr;
        }
        return Poly(u, v, pts);
    }

    /// <summary>
    /// Two circles form the lobes and a triangle the point. The circles' radius 0.34 is larger than
    /// their 0.3 offset from the middle, so they overlap there and leave no gap.
    /// </summary>
    static bool Heart(float u, float v) => Circle(u, v, -0.3f, 0.2f, 0.34f) || Circle(u, v, 0.3f, 0.2f, 0.34f) || Poly(u, v, -0.62f, 0.08f, 0.62f, 0.08f, 0f, -0.7f);
    static bool Bolt(float u, float v) => Poly(u, v, 0.15f, 0.85f, -0.45f, -0.05f, -0.05f, -0.05f, -0.2f, -0.85f, 0.45f, 0.12f, 0.05f, 0.12f);

    /// <summary>
    /// Lightens towards the upper left: the share of white is 0.25 + 0.1 = 0.35 at u = −1, v = 1,
    /// and the clamp leaves the lower right at the plain colour.
    /// </summary>
    static Color Shade(Color c, float u, float v) => Color.Lerp(c, Color.white, MathF.Max(0, v * 0.25f - u * 0.1f));

    // ---------------------------------------------------------------- currency and stat icons

    public static Sprite PaperIcon => Paint("paper", (u, v) =>
    {
        // A slightly turned sheet. Its lower edge climbs 0.1 over a width of 1, and the ruled
        // lines use the same slope through u × 0.1.
        if (!Poly(u, v, -0.55f, -0.8f, 0.45f, -0.7f, 0.6f, 0.8f, -0.4f, 0.7f)) return null;
        // Ruled lines across the sheet.
        for (float ly = -0.45f; ly < 0.6f; ly += 0.25f)
            if (MathF.Abs(v - ly - u * 0.1f) < 0.035f && u > -0.38f && u < 0.42f) return new Color(0.55f, 0.62f, 0.75f, 1);
        return new Color(0.97f, 0.96f, 0.9f, 1);
    });

    /// <summary>The HUD's coin, so money looks the same everywhere.</summary>
    public static Sprite MoneyIcon
    {
        get
        {
            // Does the caching of Paint itself, because the texture comes ready from
            // TextureGen.Coin and there is no painter. The sprite's rectangle follows the size of
            // that texture.
            if (!s_sprites.TryGetValue("money", out var s))
            {
                var tex = Build.Tex("mg-money", () => TextureGen.Coin(96));
                s_sprites["money"] = s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
            }
            return s;
        }
    }

    public static Sprite MaxEnergyIcon => Paint("maxenergy", (u, v) =>
    {
        // The battery's cap has to be tested before the body, whose miss returns null. It reaches
        // down to v = 0.70 and the body up to 0.72, so the two join.
        if (BoxAt(u, v, 0, 0.78f, 0.18f, 0.08f)) return new Color(0.2f, 0.45f, 0.2f, 1);
        if (!BoxAt(u, v, 0, -0.08f, 0.42f, 0.8f)) return null;
        // Inside the body but outside this smaller box lies the rim, 0.1 wide on each side.
        if (!BoxAt(u, v, 0, -0.08f, 0.32f, 0.7f)) return new Color(0.15f, 0.35f, 0.15f, 1);
        bool plus = BoxAt(u, v, 0, -0.08f, 0.08f, 0.28f) || BoxAt(u, v, 0, -0.08f, 0.28f, 0.08f);
        return plus ? Color.white : new Color(0.3f, 0.85f, 0.35f, 1);
    });

    public static Sprite EnergyIcon => Paint("energy", (u, v) => Bolt(u, v) ? Shade(new Color(1f, 0.85f, 0.1f, 1), u, v) : null);

    // ---------------------------------------------------------------- chooser pictures

    public static Sprite CardsIcon => Paint("chooser-cards", (u, v) =>
    {
        // Runs from the right card to the left and returns at the first hit, so the right card
        // lies on top of the fan.
        for (int i = 2; i >= 0; i--)
        {
            float cx = (i - 1) * 0.35f, rot = (i - 1) * 0.25f;
            // Turns the point into the card's own frame, where the card is an upright box. Turning
            // the point one way leans the card the other way, so the right card, with rot = 0.25,
            // leans to the right.
            float ru = (u - cx) * MathF.Cos(rot) - v * MathF.Sin(rot), rv = (u - cx) * MathF.Sin(rot) + v * MathF.Cos(rot);
            // Only the middle card carries the heart; multiplying the coordinates by 3 shrinks it
            // to a third.
            if (BoxAt(ru, rv, 0, 0, 0.3f, 0.5f))
                return BoxAt(ru, rv, 0, 0, 0.25f, 0.45f) ? (i == 1 && Heart(ru * 3f, rv * 3f) ? new Color(0.85f, 0.1f, 0.15f, 1) : Color.white) : new Color(0.2f, 0.2f, 0.25f, 1);
        }
        return null;
    });

    public static Sprite ArmIcon => Paint("chooser-arm", (u, v) =>
    {
        var skin = new Color(0.93f, 0.7f, 0.5f, 1);
        var dark = new Color(0.78f, 0.52f, 0.36f, 1);
        // Two forearms up from the table, hands locked above the middle.
        if (Circle(u, v, -0.1f, 0.42f, 0.2f)) return Shade(skin, u, v);
        if (Circle(u, v, 0.1f, 0.42f, 0.2f)) return Shade(dark, u, v);
        if (Poly(u, v, -0.62f, -0.62f, -0.38f, -0.62f, 0.02f, 0.32f, -0.2f, 0.4f)) return skin;
        if (Poly(u, v, 0.62f, -0.62f, 0.38f, -0.62f, -0.02f, 0.32f, 0.2f, 0.4f)) return dark;
        // The elbows come after the forearms and before the table, so they cover the table's edge,
        // which begins at v = −0.68.
        if (Ellipse(u, v, -0.5f, -0.62f, 0.16f, 0.08f)) return skin;
        if (Ellipse(u, v, 0.5f, -0.62f, 0.16f, 0.08f)) return dark;
        return BoxAt(u, v, 0, -0.78f, 0.9f, 0.1f) ? new Color(0.45f, 0.3f, 0.18f, 1) : null;
    });

    public static Sprite FlipIcon => Paint("chooser-flip", (u, v) =>
    {
        if (BoxAt(u, v, -0.35f, 0, 0.3f, 0.45f)) return BoxAt(u, v, -0.35f, 0, 0.24f, 0.39f) ? CardBackColor(u, v) : Color.white;
        // The point is moved to the card's centre and multiplied by 4, so the star's radius of 0.9
        // becomes 0.225 and fits the inner half-width of 0.24.
        if (BoxAt(u, v, 0.35f, 0, 0.3f, 0.45f)) return BoxAt(u, v, 0.35f, 0, 0.24f, 0.39f) ? (Star((u - 0.35f) * 4f, v * 4f, 0.9f, 0.45f) ? new Color(1f, 0.8f, 0.1f, 1) : Color.white) : new Color(0.2f, 0.2f, 0.25f, 1);
        return null;
    });

    // ---------------------------------------------------------------- flip cards

    static Color CardBackColor(float u, float v) => ((int)MathF.Floor((u + v) * 6f + 20f) % 2 == 0) ? new Color(0.16f, 0.26f, 0.55f, 1) : new Color(0.22f, 0.36f, 0.7f, 1);

    public static Sprite CardBack => Paint("card-back", (u, v) =>
    {
        if (!BoxAt(u, v, 0, 0, 0.92f, 0.92f)) return null;
        if (!BoxAt(u, v, 0, 0, 0.82f, 0.82f)) return new Color(0.95f, 0.95f, 0.98f, 1);
        return Circle(u, v, 0, 0, 0.3f) ? new Color(0.95f, 0.75f, 0.2f, 1) : CardBackColor(u, v);
    });

    /// <summary>
    /// At 64 pixels the gold frame ends about 4.5 pixels from the edge (0.14 × 32), inside the
    /// 8-pixel slice border, so stretching the middle leaves the frame's width alone.
    /// </summary>
    public static Sprite CardFrame => Paint("card-frame", (u, v) =>
    {
        if (!BoxAt(u, v, 0, 0, 0.95f, 0.95f)) return null;
        return BoxAt(u, v, 0, 0, 0.86f, 0.86f) ? new Color(1f, 0.99f, 0.94f, 1) : new Color(0.95f, 0.7f, 0.15f, 1);
    }, 64, new Vector4(8, 8, 8, 8));

    /// <summary>The nine card pictures, one per pair id.</summary>
    public static Sprite[] CardPictures() => new[]
    {
        Paint("card-0", (u, v) => Heart(u, v) ? Shade(new Color(0.9f, 0.12f, 0.2f, 1), u, v) : null),
        Paint("card-1", (u, v) => Poly(u, v, 0, 0.85f, 0.6f, 0, 0, -0.85f, -0.6f, 0) ? Shade(new Color(0.15f, 0.45f, 0.95f, 1), u, v) : null),
        Paint("card-2", (u, v) => Circle(u, v, 0, 0.38f, 0.3f) || Circle(u, v, -0.36f, -0.05f, 0.3f) || Circle(u, v, 0.36f, -0.05f, 0.3f) || BoxAt(u, v, 0, -0.5f, 0.07f, 0.35f) ? new Color(0.15f, 0.65f, 0.25f, 1) : null),
        Paint("card-3", (u, v) => Star(u, v, 0.9f, 0.45f) ? Shade(new Color(1f, 0.78f, 0.1f, 1), u, v) : null),
        Paint("card-4", (u, v) => Circle(u, v, 0, 0, 0.75f) ? Shade(new Color(0.6f, 0.25f, 0.8f, 1), u, v) : null),
        Paint("card-5", (u, v) => Poly(u, v, 0, 0.8f, 0.8f, -0.65f, -0.8f, -0.65f) ? Shade(new Color(1f, 0.5f, 0.1f, 1), u, v) : null),
        Paint("card-6", (u, v) => BoxAt(u, v, 0, 0, 0.62f, 0.62f) ? Shade(new Color(0.1f, 0.75f, 0.8f, 1), u, v) : null),
        Paint("card-7", (u, v) => Circle(u, v, 0, 0, 0.78f) && !Circle(u, v, 0, 0, 0.45f) ? new Color(0.95f, 0.4f, 0.7f, 1) : null),
        Paint("card-8", (u, v) => Circle(u, v, 0, 0, 0.75f) && !Circle(u, v, 0.35f, 0.2f, 0.6f) ? new Color(0.55f, 0.45f, 0.3f, 1) : null),
    };

    // ---------------------------------------------------------------- slot symbols

    static Color Face => new(0.98f, 0.97f, 0.92f, 1);

    /// <summary>The seven slot symbols, by symbol number: cherry, lemon, bell, bar, diamond, star, seven.</summary>
    public static Texture2D SlotSymbol(int symbol) => symbol switch
    {
        0 => Texture("slot-0", (u, v) => Circle(u, v, -0.3f, -0.35f, 0.3f) || Circle(u, v, 0.32f, -0.3f, 0.3f) ? new Color(0.85f, 0.08f, 0.12f, 1)
            : MathF.Abs(u + 0.3f - (v + 0.1f) * 0.4f) < 0.05f && v > -0.1f && v < 0.65f || MathF.Abs(u - 0.32f + (v + 0.05f) * 0.45f) < 0.05f && v > -0.05f && v < 0.65f ? new Color(0.2f, 0.55f, 0.15f, 1) : Face),
        1 => Texture("slot-1", (u, v) => Ellipse(u, v, 0, 0, 0.75f, 0.5f) || Ellipse(u, v, 0.75f, 0, 0.15f, 0.1f) ? Shade(new Color(1f, 0.88f, 0.15f, 1), u, v) : Face),
        2 => Texture("slot-2", (u, v) => Poly(u, v, -0.15f, 0.6f, 0.15f, 0.6f, 0.35f, 0.3f, 0.45f, -0.3f, 0.65f, -0.45f, -0.65f, -0.45f, -0.45f, -0.3f, -0.35f, 0.3f) || Circle(u, v, 0, -0.55f, 0.15f) || Circle(u, v, 0, 0.65f, 0.1f) ? Shade(new Color(0.95f, 0.7f, 0.1f, 1), u, v) : Face),
        3 => Texture("slot-3", (u, v) => BoxAt(u, v, 0, 0, 0.8f, 0.35f) ? (BoxAt(u, v, 0, 0, 0.7f, 0.08f) ? Color.white : new Color(0.12f, 0.12f, 0.15f, 1)) : Face),
        4 => Texture("slot-4", (u, v) => Poly(u, v, -0.6f, 0.25f, -0.3f, 0.6f, 0.3f, 0.6f, 0.6f, 0.25f, 0, -0.7f) ? Shade(new Color(0.2f, 0.75f, 0.95f, 1), u, v) : Face),
        5 => Texture("slot-5", (u, v) => Star(u, v, 0.8f, 0.45f) ? Shade(new Color(1f, 0.5f, 0.05f, 1), u, v) : Face),
        _ => Texture("slot-6", (u, v) => Poly(u, v, -0.55f, 0.7f, 0.55f, 0.7f, 0.55f, 0.5f, -0.05f, -0.75f, -0.32f, -0.75f, 0.25f, 0.48f, -0.55f, 0.48f) ? new Color(0.85f, 0.05f, 0.1f, 1) : Face),
    };

    /// <summary>
    /// Each symbol number has its own sprite key, while SlotSymbol gives every number outside 0 to
    /// 5 the texture of the seven.
    /// </summary>
    public static Sprite SlotSymbolSprite(int symbol)
    {
        var tex = SlotSymbol(symbol);
        var key = "slot-sprite-" + symbol;
        if (!s_sprites.TryGetValue(key, out var s)) s_sprites[key] = s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        return s;
    }

    /// <summary>A white rounded square for panels and buttons, nine-sliced.</summary>
    public static Sprite Rounded => RoundedIn("rounded", Color.white);

    /// <summary>
    /// The colour is baked into the pixels at the first call for a key, so each colour needs its
    /// own key. Callers that want to tint the image pass white.
    /// </summary>
    public static Sprite RoundedIn(string key, Color color) => Paint(key, (u, v) =>
    {
        float r = 0.35f;
        // Distance past the straight part of each side, zero within 0.65 of the middle. Only near
        // a corner are both above zero, which makes the outline round there.
        float cx = MathF.Max(MathF.Abs(u) - (1 - r), 0), cy = MathF.Max(MathF.Abs(v) - (1 - r), 0);
        float d = MathF.Sqrt(cx * cx + cy * cy);
        // Alpha fades over the last 1/32 before the radius, half a pixel at this size. On a
        // straight side the outermost pixel centre is at 0.96875, so r − d is about 0.031 and it
        // stays opaque; only corners soften. The radius is 5.6 pixels and fits the 6-pixel border.
        return d > r ? null : new Color(color.r, color.g, color.b, color.a * Math.Clamp((r - d) * 32f, 0f, 1f));
    }, 32, new Vector4(6, 6, 6, 6));
}
