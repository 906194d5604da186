/*
 * Draws the resource pictures in code instead of loading image files. Register stores a factory
 * for each name's icon and preview, and Picture turns a name into a sprite. Shape supplies a
 * function from a point to a colour, or null where nothing is drawn, and Paint runs it over the
 * picture; a preview wraps that function to put a disc behind it.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;
using static TunnelRun.Content.MinigameArt;

namespace TunnelRun.Content;

/// <summary>
/// The resources' pictures under "Textures/Currency/": a small icon and a larger preview for reward
/// cards, by the names the resource table gives ("icon_money", "preview_money", …).
/// </summary>
public static class CurrencyPictures
{
    /// <summary>
    /// A new name also needs an arm in Shape, or it gets the drinks can, which is the default
    /// there.
    /// </summary>
    public static readonly string[] Names = { "money", "energy", "health", "inventory", "lamp", "dynamite", "paper", "drinks" };

    public static void Register()
    {
        foreach (var name in Names)
        {
            string n = name;
            Resources.RegisterAsset(ResourcesFolderPath.FOLDER_ICON_CURRENCY + "icon_" + n, () => Picture(n, preview: false));
            Resources.RegisterAsset(ResourcesFolderPath.FOLDER_ICON_CURRENCY + "preview_" + n, () => Picture(n, preview: true));
        }
    }

    /// <summary>The picture of a resource; the preview sits on a soft disc so it reads on any card.</summary>
    public static Sprite Picture(string name, bool preview)
    {
        // Money and paper icons reuse the minigame's sprites, so their arms in Shape serve only
        // the previews.
        if (!preview && name == "money") return MoneyIcon;
        if (!preview && name == "paper") return PaperIcon;
        var shape = Shape(name);
        if (!preview) return Paint("currency-" + name, shape);
        var disc = new Color(1f, 0.96f, 0.82f, 1f);
        return Paint("currency-preview-" + name, (u, v) =>
        {
            // The drawing at 80 %, on a disc with a darker rim.
            var c = shape(u / 0.8f, v / 0.8f);
            // The drawing wins over the disc, and the disc shows wherever the drawing is null. At
            // (0.72, 0) the coin is asked about 0.9, outside its radius of 0.8, so the disc colour
            // is returned.
            if (c is { } hit) return hit;
            if (Circle(u, v, 0, 0, 0.98f)) return Circle(u, v, 0, 0, 0.9f) ? disc : new Color(0.85f, 0.7f, 0.35f, 1f);
            return null;
        }, 128);
    }

    /// <summary>
    /// Points run from about -1 to 1 with v upwards, and boxes take a centre and half sizes. Tests
    /// go from front to back, since the first match decides the colour.
    /// </summary>
    static Func<float, float, Color?> Shape(string name) => name switch
    {
        "money" => (u, v) =>
        {
            if (!Circle(u, v, 0, 0, 0.8f)) return null;
            if (!Circle(u, v, 0, 0, 0.66f)) return new Color(0.85f, 0.6f, 0.08f, 1f);
            // The sign is one upright bar, three level strokes at 0.3, 0 and -0.3, and two short
            // sides, upper left and lower right, that join them into an S.
            bool dollar = BoxAt(u, v, 0, 0, 0.06f, 0.5f) || BoxAt(u, v, 0, 0.3f, 0.3f, 0.07f) || BoxAt(u, v, 0, 0, 0.3f, 0.07f)
                || BoxAt(u, v, 0, -0.3f, 0.3f, 0.07f) || BoxAt(u, v, -0.24f, 0.15f, 0.07f, 0.15f) || BoxAt(u, v, 0.24f, -0.15f, 0.07f, 0.15f);
            return dollar ? new Color(0.8f, 0.5f, 0.05f, 1f) : new Color(1f, 0.82f, 0.2f, 1f);
        },
        "energy" => (u, v) => Poly(u, v, 0.15f, 0.85f, -0.45f, -0.05f, -0.05f, -0.05f, -0.2f, -0.85f, 0.45f, 0.12f, 0.05f, 0.12f)
            ? new Color(1f, 0.85f, 0.1f, 1f) : null,
        "health" => (u, v) => Circle(u, v, -0.3f, 0.2f, 0.34f) || Circle(u, v, 0.3f, 0.2f, 0.34f) || Poly(u, v, -0.62f, 0.08f, 0.62f, 0.08f, 0f, -0.7f)
            ? new Color(0.9f, 0.15f, 0.2f, 1f) : null,
        "inventory" => (u, v) =>
        {
            // The handle is a box with a smaller box cut out. Points in the hole fall through to
            // the body test, which ends at v = 0.52, so the hole stays transparent.
            if (BoxAt(u, v, 0, 0.62f, 0.25f, 0.12f) && !BoxAt(u, v, 0, 0.62f, 0.15f, 0.05f)) return new Color(0.35f, 0.22f, 0.12f, 1f);
            if (!BoxAt(u, v, 0, -0.1f, 0.6f, 0.62f)) return null;
            return BoxAt(u, v, 0, 0.1f, 0.6f, 0.06f) ? new Color(0.35f, 0.22f, 0.12f, 1f) : new Color(0.6f, 0.4f, 0.22f, 1f);
        },
        "lamp" => (u, v) =>
        {
            // Tested before the bulb because the two overlap between v = -0.5 and -0.46, where the
            // base should cover the glass.
            if (BoxAt(u, v, 0, -0.62f, 0.22f, 0.16f)) return new Color(0.45f, 0.45f, 0.5f, 1f);
            if (Circle(u, v, 0, 0.05f, 0.55f)) return Circle(u, v, -0.15f, 0.2f, 0.18f) ? Color.white : new Color(1f, 0.9f, 0.4f, 1f);
            return null;
        },
        "dynamite" => (u, v) =>
        {
            // The fuse is a slanted line, u = 0.1 + 0.6 * (v - 0.55): it leaves the stick's top at
            // u = 0.1 and reaches 0.31 at v = 0.9, where the spark sits.
            if (MathF.Abs(u - 0.1f - (v - 0.55f) * 0.6f) < 0.04f && v > 0.5f && v < 0.9f) return new Color(0.3f, 0.3f, 0.3f, 1f);
            if (Circle(u, v, 0.3f, 0.9f, 0.1f)) return new Color(1f, 0.6f, 0.1f, 1f);
            if (!BoxAt(u, v, 0, -0.05f, 0.3f, 0.6f)) return null;
            return BoxAt(u, v, 0, 0.2f, 0.3f, 0.06f) || BoxAt(u, v, 0, -0.3f, 0.3f, 0.06f) ? new Color(0.25f, 0.2f, 0.15f, 1f) : new Color(0.85f, 0.15f, 0.1f, 1f);
        },
        "paper" => (u, v) =>
        {
            if (!Poly(u, v, -0.55f, -0.8f, 0.45f, -0.7f, 0.6f, 0.8f, -0.4f, 0.7f)) return null;
            // Five ruled lines, from -0.45 to 0.55 in steps of 0.25. The slope of 0.1 matches the
            // sheet's lower edge, which rises 0.1 over a width of 1.
            for (float ly = -0.45f; ly < 0.6f; ly += 0.25f)
                if (MathF.Abs(v - ly - u * 0.1f) < 0.035f && u > -0.38f && u < 0.42f) return new Color(0.55f, 0.62f, 0.75f, 1f);
            return new Color(0.97f, 0.96f, 0.9f, 1f);
        },
        _ => (u, v) =>
        {
            // A can: body, rim and a band.
            if (BoxAt(u, v, 0, 0.72f, 0.3f, 0.06f)) return new Color(0.7f, 0.7f, 0.75f, 1f);
            if (!BoxAt(u, v, 0, -0.05f, 0.36f, 0.72f)) return null;
            return BoxAt(u, v, 0, 0, 0.36f, 0.16f) ? Color.white : new Color(0.15f, 0.55f, 0.85f, 1f);
        },
    };
}
