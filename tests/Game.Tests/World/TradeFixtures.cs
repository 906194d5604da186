/*
 * Builds by hand the widgets a NegotiationPopup needs, so the warden trade tests can drive a
 * negotiation without a real screen. The local helpers T and O parent each text and option panel
 * to the popup's object, and the finished popup is both returned and, by default, installed as
 * what NegotiationPopup.Open hands out.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.PrisonWorld;

/// <summary>Small working pieces of the trade for tests: the negotiation popup with its widgets.</summary>
public static class TradeFixtures
{
    /// <summary>A negotiation popup with slider, texts, option panels and sell button; opened by the guard.</summary>
    public static NegotiationPopup Popup(bool install = true)
    {
        var go = new GameObject("NegotiationPopup", typeof(RectTransform));
        var slider = new GameObject("Slider", typeof(RectTransform));
        slider.transform.SetParent(go.transform, false);
        var s = slider.AddComponent<Slider>();
        Text T(string n)
        {
            var t = new GameObject(n, typeof(RectTransform));
            t.transform.SetParent(go.transform, false);
            return t.AddComponent<Text>();
        }
        GameObject O(string n)
        {
            var o = new GameObject(n);
            o.transform.SetParent(go.transform, false);
            return o;
        }
        var sellText = T("Sell");
        var min = T("Min");
        var max = T("Max");
        var money = T("Money");
        var option1 = O("Option1");
        var option2 = O("Option2");
        var button = new GameObject("SellButton", typeof(RectTransform));
        button.transform.SetParent(go.transform, false);
        var b = button.AddComponent<Button>();
        // The popup is added while its object is inactive, and the object is activated only after
        // the fields are set, so code run on activation finds its widgets.
        go.SetActive(false);
        var popup = go.AddComponent<NegotiationPopup>();
        popup.priceSlider = s;
        popup.sellPriceText = sellText;
        popup.minPriceText = min;
        popup.maxPriceText = max;
        popup.textMoney = money;
        popup.option1 = option1;
        popup.option2 = option2;
        popup.sellButton = b;
        go.SetActive(true);
        // The hook is static and outlives this call: the latest popup installed wins.
        if (install) NegotiationPopup.Open = () => popup;
        return popup;
    }
}
