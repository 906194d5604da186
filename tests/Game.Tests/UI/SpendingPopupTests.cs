/*
 * Drives the popups that spend money or offer a rewarded ad, and checks the balances, the popups
 * left showing and the ad placements asked for. A test builds a PopupScene with a starting
 * balance, opens a popup through it, calls the click handlers directly and reads the outcome from
 * p.Data and p.Ads. An ad request is recorded at the click or close, while its reward is checked
 * only after p.Ads.Answer(), so the order is click, answer, assert. Setting p.Ads.Pays to false
 * before the answer plays an ad that gives no reward.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.UI;

public class SpendingPopupTests
{
    [Fact]
    public void Energy_popup_buys_a_refill_for_ten_money_and_closing_unrefilled_asks_the_interstitial()
    {
        using var p = new PopupScene(money: 10);
        p.Data.UpdateCurrency(eResourceType.Energy, 12);
        var popup = p.Show<BuyEnergyPopup>();
        Assert.Equal("10", popup.buyButton!._txtMoney!.text);

        popup.BuyButtonClick();
        Assert.Equal(0, p.Data.GetCurrentMoney());
        // The refill takes energy from 12 to 50; adding 50 would have given 62.
        Assert.Equal(50, p.Data.GetCurrentEnergy());
        Assert.False(p.Showing<BuyEnergyPopup>());
        Assert.Empty(p.Ads.Fulls);                                  // a refill closes it without an interstitial

        // UpdateCurrency replaces the amount: energy stood at 50 after the refill, and the check
        // after the close expects 12, not 62.
        p.Data.UpdateCurrency(eResourceType.Energy, 12);
        p.Data.SetMoney(10);
        popup = p.Show<BuyEnergyPopup>();
        popup.Hide();                                               // closed without buying
        Assert.Equal(new[] { "buy_energy" }, p.Ads.Fulls);
        p.Ads.Answer();
        Assert.Equal(12, p.Data.GetCurrentEnergy());
        Assert.Equal(10, p.Data.GetCurrentMoney());

        // Energy is still 12 here because closing changed nothing, so the 50 below can only come
        // from the ad.
        p.Show<BuyEnergyPopup>().BuyAdsButtonClick();               // the rewarded refill asks nothing on close
        p.Ads.Answer();
        Assert.Equal(50, p.Data.GetCurrentEnergy());
        Assert.Equal(new[] { "buy_energy" }, p.Ads.Gifts);
        // Fulls gathers requests over the whole test, so a single entry means the rewarded close
        // added none to the one from the earlier Hide.
        Assert.Single(p.Ads.Fulls);
    }

    [Fact]
    public void Energy_popup_without_money_opens_the_shop_over_itself_and_a_failed_ad_pays_nothing()
    {
        // One short of the price of 10, so the buy click has to take the shop route.
        using var p = new PopupScene(money: 9);
        p.Data.UpdateCurrency(eResourceType.Energy, 12);
        var popup = p.Show<BuyEnergyPopup>();
        popup.BuyButtonClick();
        Assert.True(p.Showing<ShopPopup>());
        Assert.True(p.Showing<BuyEnergyPopup>());
        Assert.Equal(9, p.Data.GetCurrentMoney());

        p.Ads.Pays = false;
        popup.BuyAdsButtonClick();
        p.Ads.Answer();
        Assert.Equal(12, p.Data.GetCurrentEnergy());
        // A failed ad leaves the popup open, whereas a refill closes it.
        Assert.True(p.Showing<BuyEnergyPopup>());
    }

    [Theory]
    [InlineData(29, false, 0, 29)]
    [InlineData(30, false, 0, 30)]     // exactly the price: grey, the shop opens
    [InlineData(31, true, 1, 1)]
    public void Lamp_popup_needs_more_than_the_price(int money, bool enough, int lamps, int moneyAfter)
    {
        // The comparison is strict: 30 does not buy at a price of 30, while 31 buys one lamp and
        // leaves 1. The energy popup differs, since there exactly 10 is enough for a price of 10.
        using var p = new PopupScene(money: money);
        var popup = p.Show<OutOfLampPopup>();
        var outline = popup.buyButton!._outline!.effectColor;
        var expected = MoneyButton.OutlineColor(enough);
        Assert.Equal(expected, outline);
        Assert.True(popup.buyButton._button!.interactable);        // grey price, still pressable

        popup.OnBuyClick();
        Assert.Equal(lamps, p.Data.GetCurrentLamps());
        Assert.Equal(moneyAfter, p.Data.GetCurrentMoney());
        // Too little money puts the shop over a popup that stays; a purchase closes the popup and
        // opens no shop.
        Assert.Equal(!enough, p.Showing<ShopPopup>());
        Assert.Equal(!enough, p.Showing<OutOfLampPopup>());
    }

    [Fact]
    public void Dynamite_popup_costs_eighty_and_its_rewarded_stick_uses_the_lamp_placement()
    {
        // 81 is one more than the price, so the unchanged balance at the end shows that the ad
        // route charges nothing even when the player could pay.
        using var p = new PopupScene(money: 81);
        var popup = p.Show<OutOfDynamite>();
        Assert.Equal("80", popup.buyButton!._txtMoney!.text);
        popup.OnAdsClick();
        p.Ads.Answer();
        Assert.Equal(1, p.Data.GetCurrentDynamite());
        Assert.Equal(81, p.Data.GetCurrentMoney());
        Assert.Equal(new[] { "watch_ads_buy_lamp" }, p.Ads.Gifts);
        Assert.False(p.Showing<OutOfDynamite>());
    }

    [Fact]
    public void Money_button_max_state_ignores_the_enough_colour()
    {
        using var p = new PopupScene();
        var b = p.Show<OutOfLampPopup>().buyButton!;
        // The first argument is the price and the second the money held. A price of -1 puts the
        // button in its max state, where the 500 held makes no difference.
        b.SetMoney(-1, 500);
        Assert.False(b._rootMoney!.activeSelf);
        Assert.True(b._txtMax!.enabled);
        Assert.False(b._button!.interactable);
        var before = b._outline!.effectColor;
        b.SetEnoughMoney(false);
        Assert.Equal(before, b._outline.effectColor);

        // Reusing the same button shows that a normal price undoes the max state. With 10 held
        // against 30, both outline and shadow take the not-enough colour.
        b.SetMoney(30, 10);
        Assert.True(b._rootMoney.activeSelf);
        Assert.False(b._txtMax.enabled);
        Assert.Equal("30", b._txtMoney!.text);
        Assert.Equal(MoneyButton.OutlineColor(false), b._outline.effectColor);
        Assert.Equal(MoneyButton.OutlineColor(false), b._shadow!.effectColor);
    }

    [Fact]
    public void Enlargement_offers_the_next_level_and_at_the_last_level_only_toasts()
    {
        using var p = new PopupScene(money: 100000);
        var popup = p.Show<EnlargementPopup>();
        popup.Show();
        // The offer is kept in a local so that its level and price can still be compared after the
        // purchase.
        var offer = popup.m_EnlargementData!;
        Assert.True(popup.buyButton!.interactable);
        Assert.Equal(offer.price + "$", popup.priceText!.text);
        Assert.Contains(offer.level.ToString(), popup.currentlevelText!.text);
        Assert.NotNull(SaveManager.Instance);
        popup.OnBuyClicked();
        Assert.Equal(offer.level, SaveManager.Instance!.Progression.CurrentEnlargementLevel);
        Assert.Equal(100000 - offer.price, p.Data.GetCurrentMoney());
        Assert.False(p.Showing<EnlargementPopup>());

        // At the last level: the toast, a locked buy button, the popup stays.
        SaveManager.Instance!.Progression.CurrentEnlargementLevel = 1000;
        // The popup is shown again so that it looks up its offer from the changed level; at 1000
        // there is no next one and m_EnlargementData is null.
        popup = p.Show<EnlargementPopup>();
        popup.Show();
        Assert.Null(popup.m_EnlargementData);
        Assert.False(popup.buyButton!.interactable);
        // The toast is compared with the same lookup in the current language, so the test does not
        // depend on the wording.
        Assert.Equal(UIExtension.GetTextValue("cell_level_max", Sdk.StateCapText.None, Sdk.FormatText.None, "?"), p.M.floatNotify!.notifyContext!.text);
        Assert.True(p.Showing<EnlargementPopup>());
    }

    [Theory]
    [InlineData(eResourceType.Money, null, 5, "shop_money")]
    [InlineData(eResourceType.Money, 20, 20, "shop_money")]
    [InlineData(eResourceType.Paper, null, 75, "shop_paper")]
    [InlineData(eResourceType.Paper, -1, 75, "shop_paper")]
    public void Shop_offers_pay_their_remote_value_per_ad(eResourceType type, int? pref, int paid, string placement)
    {
        using var p = new PopupScene(money: 0);
        // Written before the shop opens, because the offer's label must already show the value. A
        // null pref writes nothing, leaving the defaults of 5 money and 75 paper; -1 for paper
        // also falls back to 75.
        if (pref is { } v) PlayerPrefs.SetInt(type == eResourceType.Money ? "cf_value_watch_ads_money" : "cf_value_watch_ads_paper", v);
        var shop = p.Show<ShopPopup>();
        var offer = shop.GetComponentsInChildren<ShopWatchAds>().Single(o => o.resourceType == type);
        Assert.Equal(paid.ToString(), offer.moneyText!.text);
        offer.OnWatchAdsClick();
        p.Ads.Answer();
        Assert.Equal(new[] { placement }, p.Ads.Gifts);
        Assert.Equal(paid, p.Data.GetCurrency(type));

        // The second ad fails, so the balance must stay at one payment and not reach twice the
        // value.
        p.Ads.Pays = false;
        offer.OnWatchAdsClick();
        p.Ads.Answer();
        Assert.Equal(paid, p.Data.GetCurrency(type));
    }

    [Fact]
    public void Shop_hides_the_banner_while_open_and_logs_its_opening()
    {
        using var p = new PopupScene();
        var shop = p.Show<ShopPopup>();
        Assert.Equal(1, p.Ads.BannersHidden);
        Assert.Contains("open_shop", p.S.F.Analytics.Events);
        shop.Hide();
        // Closing the shop asks for the banner again, which balances the hide counted on opening.
        Assert.True(p.Ads.BannerAsked);
    }
}
