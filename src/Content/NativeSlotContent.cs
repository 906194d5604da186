/*
 * Builds a horizontal native ad slot from code: an outer rectangle with the wrapper component, and
 * inside it a view with background, icon, picture, texts, star bar and call-to-action. The sizes
 * of the parts are worked out from the slot's width and height, and a small helper pins the parts
 * to the view's left edge. The view is handed to the wrapper and left inactive.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Content;

/// <summary>A native ad slot as the screens place it: the slot on a rectangle, its view with icon, picture, texts and star bar.</summary>
public static class NativeSlotContent
{
    static readonly Color Card = new(0.93f, 0.93f, 0.95f, 1f);
    static readonly Color Ink = new(0.1f, 0.1f, 0.12f, 1f);
    static readonly Color Cta = new(0.16f, 0.55f, 0.3f, 1f);

    /// <summary>A horizontal slot centred at (x, y) in its parent.</summary>
    public static AdsNativeWrapper AddHorizontal(Transform parent, E_PlacementNative placement, float x, float y, float w, float h)
    {
        var slotRt = UiFactory.Rect("Native_" + placement, parent);
        slotRt.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
        var viewRt = UiFactory.Rect("AdsNativeObject", slotRt.transform);
        viewRt.Stretch();
        var bg = viewRt.gameObject.AddComponent<Image>();
        bg.color = Card;
        viewRt.gameObject.AddComponent<BoxCollider>();
        viewRt.gameObject.AddComponent<Button>();
        var view = viewRt.gameObject.AddComponent<AdsNativeObject>();

        // The picture keeps a 556:256 shape before padding. With h = 200 the icon is 176 wide and
        // the picture 434.4 - 24 = 410.4.
        float pad = 12, icon = h - 2 * pad, pic = h * 556f / 256f - 2 * pad;
        view.iconImg = UiFactory.Image("Icon", viewRt.transform, Color.white);
        Corner(view.iconImg.rectTransform, pad, 0, icon, icon);
        view.contentImg = UiFactory.Image("Content", viewRt.transform, Color.white);
        Corner(view.contentImg.rectTransform, w - pad - pic, 0, pic, h - 2 * pad);
        // The texts get what is left between icon and picture. With w = 1000 and h = 200 they run
        // from 200 to 553.6 and the picture starts at 577.6, a gap of two pads. A slot too narrow
        // for its height makes this width negative.
        float textX = pad * 2 + icon, textW = w - pic - icon - pad * 5;
        view.headlineTxt = UiFactory.Text("Headline", viewRt.transform, "", (int)(h * 0.2f), Ink);
        Corner(view.headlineTxt.rectTransform, textX, h * 0.3f, textW, h * 0.3f);
        view.bodyTxt = UiFactory.Text("Body", viewRt.transform, "", (int)(h * 0.13f), Ink);
        Corner(view.bodyTxt.rectTransform, textX, h * 0.02f, textW * 0.62f, h * 0.28f);
        view.starRatingTxt = UiFactory.Text("Rating", viewRt.transform, "", (int)(h * 0.13f), Ink);
        Corner(view.starRatingTxt.rectTransform, textX, -h * 0.3f, textW * 0.2f, h * 0.25f);
        view.starRatingImg = UiFactory.Image("Stars", viewRt.transform, new Color(0.98f, 0.7f, 0.1f, 1f));
        view.starRatingImg.type = Image.Type.Filled;
        view.starRatingImg.fillMethod = Image.FillMethod.Horizontal;
        Corner(view.starRatingImg.rectTransform, textX + textW * 0.22f, -h * 0.3f, textW * 0.3f, h * 0.14f);
        var cta = UiFactory.Image("Cta", viewRt.transform, Cta);
        Corner(cta.rectTransform, textX + textW * 0.64f, -h * 0.22f, textW * 0.36f, h * 0.4f);
        view.callActionTxt = UiFactory.Text("CtaText", cta.transform, "", (int)(h * 0.15f), Color.white);
        view.callActionTxt.alignment = TextAnchor.MiddleCenter;
        view.callActionTxt.rectTransform.Stretch();
        var adTag = UiFactory.Text("AdTag", viewRt.transform, "Ad", (int)(h * 0.11f), Ink);
        Corner(adTag.rectTransform, w - pad - 60, h * 0.5f - pad - h * 0.12f + h * 0.0f, 60, h * 0.14f);
        // Runs after the parts exist, so the background is left as the one raycast target and a
        // tap on a text or picture lands on the view's button.
        foreach (var g in viewRt.GetComponentsInChildren<Graphic>(true))
            if (!ReferenceEquals(g, bg)) g.raycastTarget = false;

        // The wrapper sits on the outer object, so it stays active when the view below is switched
        // off.
        var slot = slotRt.gameObject.AddComponent<AdsNativeWrapper>();
        slot.placement = placement;
        slot.AdOrientation = MyAdNativeOrient.Horizontal;
        slot.adNativeObject = view;
        viewRt.gameObject.SetActive(false);
        return slot;
    }

    /// <summary>Left-anchored, vertically centred at <paramref name="y"/>.</summary>
    static void Corner(RectTransform r, float x, float y, float w, float h)
    {
        // Both anchors share one point, which makes sizeDelta the real size; x counts from the
        // parent's left edge and y upwards from its middle.
        r.anchorMin = r.anchorMax = new Vector2(0f, 0.5f);
        r.pivot = new Vector2(0f, 0.5f);
        r.anchoredPosition = new Vector2(x, y);
        r.sizeDelta = new Vector2(w, h);
    }
}
