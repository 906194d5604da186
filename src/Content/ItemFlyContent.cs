/*
 * Builds the manager for the item-fly effects under the HUD's canvas and sets up what it needs: an
 * icon for each resource type, the places on the HUD linked to each type, and two pool entries.
 * Install does all the wiring in one pass. FlyingIcon and SpendLabel are passed to
 * Templates.Create as builders, and each returns a root object whose controller already holds
 * references to its own children. The pictures and texts start blank white, with nothing filled in
 * here.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The game scene's item-fly effects: the manager on the game canvas, switched on, with its "FxPool"
/// entries (the flying icon and the spend label) and the HUD's money and energy counters as targets.
/// </summary>
public static class ItemFlyContent
{
    /// <summary>
    /// Returns null, with nothing built or registered, when no canvas is found. A null hud is
    /// accepted: the canvas then comes from CanvasManager.Instance and the target list stays empty.
    /// </summary>
    public static AddItemEffectManager? Install(GameplayScreen? hud)
    {
        // While the scene is built the canvas manager may not have woken yet: the HUD's canvas is it.
        var canvas = hud != null ? hud.GetComponentInParent<CanvasManager>() : CanvasManager.Instance;
        if (canvas == null) return null;
        var root = UiFactory.Rect("AddItemEffectManager", canvas.transform);
        root.Stretch();
        var fx = root.gameObject.AddComponent<AddItemEffectManager>();
        fx.IsFlyEffect = true;
        fx.typeEffectUI = TypeEffect.TAT;
        fx.canvasUI = root;
        fx.itemResourceData = new ItemResourceData
        {
            listItemResource = new[]
            {
                new ItemResourceInfo { type = ItemResourceType.Money, icon = CurrencyPictures.Picture("money", false) },
                new ItemResourceInfo { type = ItemResourceType.Energy, icon = CurrencyPictures.Picture("energy", false) },
            },
        };
        // Each HUD part that is missing is left out instead of added as a null target, so the
        // array holds zero, one or two entries.
        var targets = new List<PositionShowItemEffect>();
        if (hud?.MoneyRedirect?.posStartFlyVF is { } coin) targets.Add(new PositionShowItemEffect { itemResourceType = ItemResourceType.Money, rectTrans = coin.gameObject.rectTransform() });
        if (hud?.energySlot is { } energy) targets.Add(new PositionShowItemEffect { itemResourceType = ItemResourceType.Energy, rectTrans = energy });
        fx.listPosShowItemEffect = targets.ToArray();
        var pool = PoolManager.GetPool(BasePooling.PoolName);
        // The controllers' EntryName constants serve both as pool keys and as the built objects'
        // names.
        pool.Register(ItemShowUIController.EntryName, Templates.Create(FlyingIcon));
        pool.Register(ItemSpendShowUIController.EntryName, Templates.Create(SpendLabel));
        return fx;
    }

    /// <summary>One flying icon: the picture with its share written under it.</summary>
    static GameObject FlyingIcon()
    {
        var rt = new GameObject(ItemShowUIController.EntryName, typeof(RectTransform)).rectTransform();
        rt.sizeDelta = new Vector2(70, 70);
        var icon = rt.gameObject.AddComponent<ItemShowUIController>();
        icon.rectTrans = rt;
        icon.displayImage = UiFactory.Image("Icon", rt.transform, Color.white);
        icon.displayImage.raycastTarget = false;
        icon.displayImage.rectTransform.Stretch();
        var value = UiFactory.Text("Value", rt.transform, "", 26, Color.white);
        value.alignment = TextAnchor.MiddleCenter;
        value.raycastTarget = false;
        // With centred anchors, the 70-unit icon ends at -35 and this 34-unit text spans -28 to
        // -62, just overlapping its lower edge.
        value.rectTransform.anchoredPosition = new Vector2(0, -45);
        value.rectTransform.sizeDelta = new Vector2(120, 34);
        icon.valueText = value;
        return rt.gameObject;
    }

    /// <summary>The "+value" / "-value" label: an icon and the amount that rise and fade together.</summary>
    static GameObject SpendLabel()
    {
        var rt = new GameObject(ItemSpendShowUIController.EntryName, typeof(RectTransform)).rectTransform();
        rt.sizeDelta = new Vector2(220, 70);
        var label = rt.gameObject.AddComponent<ItemSpendShowUIController>();
        label.canvasGroup = rt.gameObject.AddComponent<CanvasGroup>();
        label.canvasGroup.blocksRaycasts = false;
        var child = UiFactory.Rect("Child", rt.transform);
        child.Stretch();
        // Icon and text hang on the child, so both can be moved through childRect while the root
        // stays put; the root's CanvasGroup still covers them.
        label.childRect = child;
        label.iconImg = UiFactory.Image("Icon", child.transform, Color.white);
        label.iconImg.raycastTarget = false;
        // Anchored to the left edge, the icon is centred 35 units in and 60 wide, so it spans 5 to
        // 65. The text starts at 75 and takes the remaining 145 of the 220 units.
        label.iconImg.rectTransform.anchorMin = label.iconImg.rectTransform.anchorMax = new Vector2(0, 0.5f);
        label.iconImg.rectTransform.anchoredPosition = new Vector2(35, 0);
        label.iconImg.rectTransform.sizeDelta = new Vector2(60, 60);
        label.valueTxt = UiFactory.Text("Value", child.transform, "", 40, Color.white);
        label.valueTxt.alignment = TextAnchor.MiddleLeft;
        label.valueTxt.raycastTarget = false;
        label.valueTxt.rectTransform.anchorMin = new Vector2(0, 0);
        label.valueTxt.rectTransform.anchorMax = new Vector2(1, 1);
        label.valueTxt.rectTransform.offsetMin = new Vector2(75, 0);
        label.valueTxt.rectTransform.offsetMax = Vector2.Zero;
        return rt.gameObject;
    }
}
