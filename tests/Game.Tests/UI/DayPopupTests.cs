/*
 * Checks the popups around a day in the game: revive, shop, settings, rewards, sleep, letters and
 * statistics, plus two small money views. Each test builds a PopupScene with its canvas, HUD,
 * player data, clock and recorded ads, shows a popup and calls its click methods directly. Several
 * popups pause the same clock, so many tests check that every hold is given back, whichever way
 * the popup closes. An ad request has no result until Ads.Answer is called, with Ads.Pays deciding
 * the outcome.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.UI;

public class DayPopupTests
{
    /// <summary>
    /// Counts visible HUD instances rather than asking whether one is showing, so a second HUD
    /// stacked on the first is caught. The null test skips entries that are gone.
    /// </summary>
    static int Huds(PopupScene p) => p.M.ListUI[typeof(GameplayScreen).FullName!].Count(h => h != null && h.gameObject.activeSelf);

    [Fact]
    public void Revive_without_enough_money_opens_the_shop_and_keeps_the_arrest_popup()
    {
        // One short of the price: the second half of the test pays with exactly 10 and ends at 0.
        using var p = new PopupScene(money: 9);
        var revive = p.Show<RevivePopup>();
        Assert.Equal(MoneyButton.OutlineColor(false), revive.moneyButton!._outline!.effectColor);
        int revives = 0;
        // Kept in a variable because Unsubscribe needs the same delegate that was subscribed.
        Action count = () => revives++;
        EventBus.Subscribe(EventName.Revive, count);
        revive.OnMoneyClick();
        Assert.True(p.Showing<ShopPopup>());
        Assert.True(p.Showing<RevivePopup>());
        Assert.Equal(0, revives);

        // The revive popup is still open from the failed try, so the same instance must read the
        // new balance at the click.
        p.Data.SetMoney(10);
        revive.OnMoneyClick();
        Assert.Equal(1, revives);
        Assert.Equal(0, p.Data.GetCurrentMoney());
        Assert.False(p.Showing<RevivePopup>());
        EventBus.Unsubscribe(EventName.Revive, count);
    }

    [Fact]
    public void Revive_refused_resets_the_dig_asks_the_interstitial_and_brings_back_one_hud_with_the_warning_off()
    {
        using var p = new PopupScene();
        // Switched on beforehand, so the check below shows that the refusal turned it off.
        p.S.Hud.ActiveWarning(true);
        int resets = 0;
        Action count = () => resets++;
        EventBus.Subscribe(EventName.ResetByPrisonerArrested, count);
        var revive = p.Show<RevivePopup>();
        Assert.True(p.Clock!.IsPauseTime);
        Assert.Contains("discovered", p.S.F.Analytics.Events);
        // With the file gone, its presence at the end proves that the refusal saved the progress
        // again.
        File.Delete(p.S.F.MapFile("Progression.es3"));

        revive.OnNoClick();
        EventBus.Unsubscribe(EventName.ResetByPrisonerArrested, count);
        Assert.Equal(1, resets);
        // Fulls lists the placement names of the interstitials asked for: exactly one, named
        // "revive".
        Assert.Equal(new[] { "revive" }, p.Ads.Fulls);
        Assert.False(p.Showing<RevivePopup>());
        Assert.Equal(1, Huds(p));
        Assert.False(p.S.Hud.warningObj!.activeSelf);
        Assert.False(p.Clock.IsPauseTime);
        Assert.True(File.Exists(p.S.F.MapFile("Progression.es3")));
    }

    [Fact]
    public void Revive_shows_the_hud_again_when_the_hud_was_closed_and_a_failed_ad_changes_nothing()
    {
        using var p = new PopupScene();
        // With the HUD closed first, the single HUD counted at the end must have been brought back
        // by the revive.
        p.S.Hud.Hide();
        var revive = p.Show<RevivePopup>();
        // The ad is answered without a reward, so the popup must stay open and allow another try.
        p.Ads.Pays = false;
        revive.OnYesClick();
        p.Ads.Answer();
        Assert.True(p.Showing<RevivePopup>());
        p.Ads.Pays = true;
        revive.OnYesClick();
        p.Ads.Answer();
        // Both requests are recorded, the unpaid one included.
        Assert.Equal(new[] { "revive", "revive" }, p.Ads.Gifts);
        Assert.Equal(1, Huds(p));
    }

    /// <summary>
    /// The rug is checked first (1), then the hand (2), then the mound (3). In the third case sand
    /// in hand and a mound of 3 both fail, and the hand wins with 2. Being out of the cell gives 0,
    /// and -1 means that no check failed.
    /// </summary>
    [Theory]
    [InlineData(false, HandState.Tool, 0, true, 1)]     // rug open wins over the tool
    [InlineData(true, HandState.Tool, 0, true, 2)]
    [InlineData(true, HandState.Sand, 3, true, 2)]
    [InlineData(true, HandState.Free, 2, true, 3)]
    [InlineData(true, HandState.Free, 0, false, 0)]
    [InlineData(true, HandState.Free, 0, true, -1)]     // nothing wrong: the picture stays
    public void Revive_reason_picture_follows_the_first_failing_check(bool rugClosed, HandState hand, int mound, bool inCell, int sprite)
    {
        using var p = new PopupScene();
        var state = new GameObject("PlayerState").AddComponent<PlayerCurrentState>();
        var prog = SaveManager.Instance!.Progression;
        // The hand state goes into the saved progression here and into PlayerHandle below, so both
        // places agree whichever one is read.
        prog.isRugClose = rugClosed; prog.handState = hand; prog.hitCountRaise = mound;
        new GameObject("Hands").AddComponent<PlayerHandle>().HandState = hand;
        state.IsInCell = inCell;
        // Shown only after the state is complete, since the picture is compared right after the
        // show.
        var revive = p.Show<RevivePopup>();
        var shown = revive.m_CaughtImage!.sprite;
        Assert.Equal(sprite, RevivePopup.ReasonSpriteIndex(state));
        // For -1 there is no index to look up; the image still holds the first sprite of the list,
        // and the reason text is empty.
        Assert.Same(sprite >= 0 ? revive.m_CaughtReasonSprite[sprite] : revive.m_CaughtReasonSprite[0], shown);
        Assert.Equal(sprite >= 0, revive.m_CaughtReason!.text.Length > 0);
    }

    [Fact]
    public void Shop_over_revive_keeps_the_clock_paused_until_both_close()
    {
        using var p = new PopupScene(money: 0);
        var revive = p.Show<RevivePopup>();
        revive.OnMoneyClick();                                      // short of money: the shop opens over it
        var shop = ShopPopup.Instance!;
        Assert.True(p.Clock!.IsPauseTime);
        shop.Hide();
        Assert.True(p.Clock.IsPauseTime);                           // the revive still holds it
        // The shop's hold went with its Hide, so the revive's is the last one, and it ends once
        // the ad is answered.
        revive.OnYesClick();
        p.Ads.Answer();
        Assert.False(p.Clock.IsPauseTime);
    }

    [Fact]
    public void Asking_for_the_shop_while_it_is_open_leaves_one_hold_that_its_close_gives_back()
    {
        using var p = new PopupScene(money: 0);
        var revive = p.Show<RevivePopup>();
        revive.OnMoneyClick();
        revive.OnMoneyClick();                                      // the second copy destroys itself
        // Lets a frame pass so that the removal of the second copy is complete before the first is
        // closed.
        p.Host.Step();
        ShopPopup.Instance!.Hide();
        revive.OnYesClick();
        p.Ads.Answer();
        // A hold taken by the discarded copy would have nobody to return it, and the clock would
        // stay paused here.
        Assert.False(p.Clock!.IsPauseTime);
        // The extra copy must not hide the banner a second time either.
        Assert.Equal(1, p.Ads.BannersHidden);
    }

    [Fact]
    public void An_arrest_with_the_settings_open_lets_the_clock_run_once_the_revive_closes()
    {
        using var p = new PopupScene();
        p.Show<SettingPopup>();
        var shop = p.Show<ShopPopup>();
        Assert.True(p.Clock!.IsPauseTime);
        // An arrest closes popups without calling their Hide override, so holds and the banner
        // must be returned by another path.
        EventBus.Emit(EventName.PrisonerArrested);
        Assert.False(p.Showing<SettingPopup>());
        Assert.False(p.Showing<ShopPopup>());
        Assert.True(p.Ads.BannerAsked);                              // the shop gave the banner back
        Assert.Empty(p.Ads.Fulls);
        Assert.True(p.Showing<GameplayScreen>());

        var revive = p.Show<RevivePopup>();
        Assert.True(p.Clock.IsPauseTime);
        revive.OnYesClick();
        p.Ads.Answer();
        // A hold left behind by the settings or the shop would show up here, after the revive has
        // returned its own.
        Assert.False(p.Clock.IsPauseTime);
    }

    [Fact]
    public void An_arrest_closing_the_revive_popup_gives_its_hold_back_without_an_ad()
    {
        using var p = new PopupScene();
        p.Show<RevivePopup>();
        EventBus.Emit(EventName.PrisonerArrested);
        Assert.False(p.Showing<RevivePopup>());
        Assert.False(p.Clock!.IsPauseTime);
        Assert.Empty(p.Ads.Fulls);
    }

    [Fact]
    public void Money_received_notice_shows_the_amount_and_closes_itself()
    {
        using var p = new PopupScene();
        var go = new GameObject("Received");
        var notice = go.AddComponent<ReceiveMoneyContent>();
        notice.textMoney = UiFactory.Text("t", go.transform, "", 20, Color.white);
        notice.SetMoney(1250);
        Assert.Equal(("1250", 1250), (notice.textMoney.text, notice.moneyEarned));
        notice.OnClickReceiveEvent();
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void Reward_popup_credits_once_at_show_then_runs_on_show_and_hides_spare_rows()
    {
        using var p = new PopupScene(money: 0);
        var popup = p.Show<RewardPopup>();
        // The -1 marks a callback that never ran; 0 would mean that it ran before the money was
        // credited.
        int moneyAtShow = -1, hides = 0;
        var list = new List<Reward> { new(eResourceType.Money, 100), new(eResourceType.Paper, 30) };
        // The first callback reads the balance while it runs, so a result of 100 proves that
        // crediting comes before it.
        popup.ShowReward(list, "complete_tutorial_title", "complete_tutorial_description",
            () => moneyAtShow = p.Data.GetCurrentMoney(), () => hides++);
        Assert.Equal(100, moneyAtShow);
        Assert.Equal(30, p.Data.GetCurrency(eResourceType.Paper));
        Assert.Equal(UIExtension.GetTextValue("complete_tutorial_title", Sdk.StateCapText.None, Sdk.FormatText.None, "").ToUpperInvariant(), popup.titleText!.text);
        Assert.True(popup.rewardItemUI[0].gameObject.activeSelf);
        Assert.Equal("x30", popup.rewardItemUI[1].amountText!.text);
        // Two rewards fill rows 0 and 1, so the third row must be switched off.
        Assert.False(popup.rewardItemUI[2].gameObject.activeSelf);

        List<Reward>? claimed = null;
        popup.onClaimed = l => claimed = l;
        popup.OnClaimClicked();
        Assert.Equal(1, hides);
        // The claim callback receives the very list passed to ShowReward, not a copy.
        Assert.Same(list, claimed);
        Assert.Equal(100, p.Data.GetCurrentMoney());                // claiming adds nothing
        Assert.False(p.Showing<RewardPopup>());
    }

    [Fact]
    public void Reward_rows_show_the_preview_pictures_the_resource_table_names_and_keep_their_disc_where_one_is_missing()
    {
        // Two distinct sprites for one currency let the asserts tell the preview picture in the
        // row from the plain icon in the resource table.
        var money = Sprite.Create(new Texture2D(4, 4));
        var moneyIcon = Sprite.Create(new Texture2D(2, 2));
        Resources.RegisterAsset(ResourcesFolderPath.FOLDER_ICON_CURRENCY + "preview_money", () => money);
        Resources.RegisterAsset(ResourcesFolderPath.FOLDER_ICON_CURRENCY + "icon_money", () => moneyIcon);
        try
        {
            using var p = new PopupScene(money: 0);
            var popup = p.Show<RewardPopup>();
            // Read before the rewards are set, to know what the row shows when its picture is
            // missing.
            var disc = popup.rewardItemUI[1].icon!.sprite;
            popup.ShowReward(new List<Reward> { new(eResourceType.Money, 5), new(eResourceType.Drinks, 15) },
                "complete_tutorial_title", "complete_tutorial_description", null, null);
            Assert.Same(money, popup.rewardItemUI[0].icon!.sprite);
            Assert.Same(moneyIcon, p.Data.ResourcesDataSO.GetResourceData(eResourceType.Money)!.icon);
            Assert.Same(disc, popup.rewardItemUI[1].icon!.sprite);   // no drinks picture here
            Assert.Equal(("x5", "x15"), (popup.rewardItemUI[0].amountText!.text, popup.rewardItemUI[1].amountText!.text));
        }
        finally
        {
            // Registrations outlast the test, so factories that return null take the place of the
            // sprites and later tests find no picture.
            Resources.RegisterAsset(ResourcesFolderPath.FOLDER_ICON_CURRENCY + "preview_money", () => null!);
            Resources.RegisterAsset(ResourcesFolderPath.FOLDER_ICON_CURRENCY + "icon_money", () => null!);
        }
    }

    [Fact]
    public void Three_nights_use_one_sleep_popup_and_the_transition_takes_five_seconds_of_game_time()
    {
        using var p = new PopupScene();
        // The counters restart each night, so every night must fade once and finish once on the
        // reused popup.
        for (int night = 0; night < 3; night++)
        {
            int fades = 0, finishes = 0;
            p.M.Show<SleepPopup>()!.ShowSleepLoading(() => fades++, () => finishes++);
            var popup = p.M.Get<SleepPopup>()!;
            p.Host.RunSeconds(1.2f);
            Assert.Equal(0, fades);
            Assert.True(popup.TransitionOut!.activeSelf);
            p.Host.RunSeconds(0.2f);                                // 1.25 s: into the dark, the next day starts
            Assert.Equal(1, fades);
            Assert.True(popup.CatObj!.activeSelf);
            // Game time is now about 4.7 s (1.2 + 0.2 + 3.3), just short of the end; the next 0.5
            // s passes the five second mark.
            p.Host.RunSeconds(3.3f);
            Assert.Equal(0, finishes);
            Assert.True(popup.TransitionIn!.activeSelf);
            p.Host.RunSeconds(0.5f);
            Assert.Equal(1, finishes);
            Assert.False(popup.gameObject.activeSelf);
        }
        Assert.Single(p.M.ListUI[typeof(SleepPopup).FullName!]);
    }

    /// <summary>
    /// The index is day - 1 held between 0 and 4: day 0 gives -1 and becomes 0, day 3 gives 2, day
    /// 9 gives 8 and becomes 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(9, 4)]
    public void Letters_show_the_day_clamped_to_the_list(int day, int index)
    {
        using var p = new PopupScene();
        var letters = p.Show<LettersPopup>();
        // The list is replaced so that its length, and with it the upper limit, is known to be
        // five.
        letters.texts.Clear();
        letters.texts.AddRange(new[] { "letter_day_1", "letter_day_2", "letter_day_3", "letter_day_4", "letter_day_5" });
        letters.SetTextShowFollowDay(day);
        Assert.Equal(UIExtension.GetTextValue(letters.texts[index], Sdk.StateCapText.None, Sdk.FormatText.None, ""), letters.textShow!.text);
        // Guards the assert above, which would also pass if both texts were empty.
        Assert.NotEqual("", letters.textShow.text);
    }

    [Fact]
    public void Statistics_rows_show_fixed_values_and_white_for_a_blank_colour()
    {
        using var p = new PopupScene();
        var popup = p.M.Show<StatisticsPopup>()!;
        // A colour with all four parts zero counts as blank and would be invisible, so the row
        // turns white; the red one below is kept.
        popup.infos.Add(new StatisticInfo { statisticType = StatisticType.DiggingPower, name = "Power", color = new Color(0, 0, 0, 0) });
        popup.infos.Add(new StatisticInfo { statisticType = StatisticType.PrisonRespect, name = "Respect", color = new Color(1, 0, 0, 1) });
        popup.LoadUI();
        Assert.Equal(2, popup.items.Count);
        Assert.Equal("Power: 75", popup.items[0].text!.text);
        Assert.Equal(new Color(1, 1, 1, 1), popup.items[0].text!.color);
        Assert.Equal(new Color(1, 0, 0, 1), popup.items[1].text!.color);
        // With fewer infos the surplus row stays in the list and is only switched off, so a later
        // load can use it again.
        popup.infos.RemoveAt(1);
        popup.LoadUI();
        Assert.False(popup.items[1].gameObject.activeSelf);
        // A value outside the named statistics gets 100 instead of an exception.
        Assert.Equal(100, StatisticsPopup.GetValue((StatisticType)42));
    }

    [Fact]
    public void Sell_item_line_truncates_the_total()
    {
        using var p = new PopupScene();
        var go = new GameObject("Sell");
        var line = go.AddComponent<SellItem>();
        Text T(string n) => UiFactory.Text(n, go.transform, "", 20, Color.white);
        line.txtNameItem = T("n"); line.txtPriceItem = T("p"); line.txtUnitItem = T("u"); line.txtMoney = T("m");
        // 3 x 2.5 is 7.5, and the total drops the fraction to 7, while the unit price keeps its
        // decimal.
        line.Initialize(new ItemData { name = "Spoon", price = 2.5f }, null, 3);
        Assert.Equal(("Spoon", "$2.5", "x3", "$7"), (line.txtNameItem.text, line.txtPriceItem.text, line.txtUnitItem.text, line.txtMoney.text));
        Assert.Equal(7, line.TotalMoney);
    }
}
