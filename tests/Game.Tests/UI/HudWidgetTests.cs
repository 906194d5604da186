/*
 * Tests the HUD's smaller widgets: the warden notice with its buy-time offer, the energy and bag
 * counters, the drink, lamp and dynamite buttons and the sleep prompt. Apart from the plain sum
 * for a drink, each test opens a PopupScene and takes its widget from the HUD. Values are changed
 * through the data manager, which refreshes the counters, or written into the save, in which case
 * the test must raise the update event itself. Game minutes are made by calling the clock's
 * OnTimeChanged by hand, so a countdown needs no waiting.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.UI;

public class HudWidgetTests
{
    [Fact]
    public void Warden_notice_counts_down_from_the_rounded_minutes_offers_time_and_closes_after_zero()
    {
        using var p = new PopupScene();
        var panel = p.S.Hud.inGameNotificationPanel!;
        Assert.False(panel.Enable);
        EventBus.Emit(EventName.ShowNotify, new DataNotify(GameState.WardenCheck, 44.5f, "guard_return_in"));
        Assert.True(panel.Enable);
        Assert.Equal(44, panel.CurrentTime);                        // 44.5 goes to the even 44
        Assert.Equal("00:44", panel.textTimer!.text);
        Assert.True(panel.IsBuyTimeShown);
        Assert.Equal(("+30s", "5"), (panel.timeSecond!.text, panel.moneySup!.text));
        // The notice takes half the width here, beside the offer; the lunch notice, which has no
        // offer, stretches to 1.
        Assert.Equal(0.5f, panel.rectNoti!.anchorMax.X);
        Assert.Same(panel.GetIcon(GameState.WardenCheck), panel.iconImage!.sprite);

        // 44 minutes bring the count to zero with the notice still open. It takes one more minute
        // to close it.
        for (int i = 0; i < 44; i++) p.Clock!.OnTimeChanged!();
        Assert.Equal("00:00", panel.textTimer.text);
        Assert.True(panel.Enable);
        p.Clock!.OnTimeChanged!();
        Assert.False(panel.Enable);
    }

    [Fact]
    public void A_hidden_notice_ignores_the_minutes_and_a_shown_again_one_counts_its_own()
    {
        using var p = new PopupScene();
        var panel = p.S.Hud.inGameNotificationPanel!;
        EventBus.Emit(EventName.ShowNotify, new DataNotify(GameState.WardenCheck, 5f, "guard_return_in"));
        p.Clock!.OnTimeChanged!();
        Assert.Equal("00:04", panel.textTimer!.text);
        EventBus.Emit(EventName.HideNotify);
        for (int i = 0; i < 10; i++) p.Clock.OnTimeChanged!();   // hidden: the minutes pass it by
        Assert.False(panel.Enable);
        // The count stays at the 4 it had when hidden, although ten minutes went by.
        Assert.Equal((4, "00:04"), (panel.CurrentTime, panel.textTimer.text));

        EventBus.Emit(EventName.ShowNotify, new DataNotify(GameState.WardenReturn, 3f, "guard_return_in"));
        EventBus.Emit(EventName.ShowNotify, new DataNotify(GameState.WardenReturn, 3f, "guard_return_in"));   // shown twice: one count a minute
        // 3 - 1 = 2. A second subscription from the repeated show would take off two and leave 1.
        p.Clock.OnTimeChanged!();
        Assert.Equal((2, "00:02"), (panel.CurrentTime, panel.textTimer.text));
        // From 2 the minutes go to 1, to 0, and the third closes the notice.
        for (int i = 0; i < 3; i++) p.Clock.OnTimeChanged!();
        Assert.False(panel.Enable);   // past zero it closes, as before
    }

    /// <summary>
    /// The second row takes zero and a negative bonus: the plus sign is put before the number as it
    /// is, so -5 reads "+-5s".
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 30, 45 }, new[] { 5, 5, 5 }, new[] { "+30s", "+30s", "+45s" }, new[] { "5", "5", "5" })]
    [InlineData(new[] { 0, 0, -5 }, new[] { 0, 1000000, 0 }, new[] { "+0s", "+0s", "+-5s" }, new[] { "0", "1000000", "0" })]
    public void The_buy_time_offer_shows_the_same_texts_and_makes_them_again_only_for_new_values(int[] bonus, int[] money, string[] bonusTexts, string[] moneyTexts)
    {
        using var p = new PopupScene();
        var panel = p.S.Hud.inGameNotificationPanel!;
        string? lastBonus = null, lastMoney = null;
        for (int i = 0; i < bonus.Length; i++)
        {
            panel.SetTextTimeBonusAndMoney(bonus[i], money[i]);
            Assert.Equal((bonusTexts[i], moneyTexts[i]), (panel.timeSecond!.text, panel.moneySup!.text));
            // Same compares references: for an unchanged value the label must still hold the very
            // same string, not an equal new one.
            if (i > 0 && bonus[i] == bonus[i - 1]) Assert.Same(lastBonus, panel.timeSecond.text);
            // Checked apart from the bonus, because one can change without the other: in the first
            // row the third step goes from 30 to 45 while the price stays 5.
            if (i > 0 && money[i] == money[i - 1]) Assert.Same(lastMoney, panel.moneySup.text);
            (lastBonus, lastMoney) = (panel.timeSecond.text, panel.moneySup.text);
        }
    }

    [Fact]
    public void Lunch_notice_fills_the_panel_without_buy_time_and_an_unknown_phase_takes_the_first_icon()
    {
        using var p = new PopupScene();
        var panel = p.S.Hud.inGameNotificationPanel!;
        EventBus.Emit(EventName.ShowNotify, new DataNotify(GameState.Lunch, 2.5f, "lunch_break_in"));
        Assert.False(panel.IsBuyTimeShown);
        Assert.Equal(1f, panel.rectNoti!.anchorMax.X);
        Assert.Equal(2, panel.CurrentTime);
        // Takes the lunch entry out of the list, so the icon lookup finds no match and has to fall
        // back to the first entry.
        panel.notifyList.RemoveAll(n => n.gameState == GameState.Lunch);
        Assert.Same(panel.notifyList[0].iconNotify, panel.GetIcon(GameState.Lunch));
        EventBus.Emit(EventName.HideNotify);
        Assert.False(panel.Enable);
    }

    /// <summary>
    /// The price is 5: holding exactly that buys and leaves 0, while 4 is one short and stays
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(5, true, 0)]
    [InlineData(4, false, 4)]
    public void Buying_time_raises_the_boxed_bonus_only_when_the_price_is_held(int money, bool bought, int left)
    {
        using var p = new PopupScene(money: money);
        var got = new List<object?>();
        Action<object?> sink = got.Add;
        EventBus.Subscribe(EventName.BuyTimeWardenCheck, sink);
        p.S.Hud.inGameNotificationPanel!.OnTimeBonusClick();
        EventBus.Unsubscribe(EventName.BuyTimeWardenCheck, sink);
        Assert.Equal(left, p.Data.GetCurrentMoney());
        // The bonus must arrive as a boxed int, since a boxed 30f would not equal it. Without the
        // purchase no event may come at all.
        Assert.Equal(bought ? new object?[] { 30 } : Array.Empty<object?>(), got.ToArray());
        Assert.Equal(bought, p.S.F.Analytics.Events.Contains("add_second_buytimewardencheck"));
    }

    [Fact]
    public void The_low_energy_marker_and_refill_button_stay_clear_of_the_settings_button()
    {
        using var p = new PopupScene();
        // Zero energy brings up the marker and the refill button, so the rectangles below belong
        // to widgets really on screen.
        p.Data.UpdateCurrency(eResourceType.Energy, 0);
        var energy = p.S.Hud.energyInGame!;
        Assert.True(energy.imageLow!.gameObject.activeInHierarchy);
        // Lays the canvas out now, so the corners are up to date without running a frame.
        Canvas.ForceUpdateCanvases();
        static Rect Box(RectTransform rt)
        {
            var c = new System.Numerics.Vector3[4];
            rt.GetWorldCorners(c);
            return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
        }
        var settings = Box(p.S.Hud._settingsButton!.gameObject.rectTransform());
        Assert.False(settings.Overlaps(Box(energy.imageLow.rectTransform)), "the low marker covers the settings button");
        Assert.False(settings.Overlaps(Box(energy.buttonBuyEnergy!.gameObject.rectTransform())), "the refill button covers the settings button");
    }

    [Fact]
    public void Energy_counter_warns_once_per_low_spell()
    {
        using var p = new PopupScene();
        using var played = new GameSounds(p.S.F.Host);
        var sounds = played.Names;
        var energy = p.S.Hud.energyInGame!;
        void Set(int e) => p.Data.UpdateCurrency(eResourceType.Energy, e);

        Set(10);                                                    // exactly a fifth of 50
        Assert.Equal("10/50", energy.textValue!.text);
        Assert.Equal(0.2f, energy.imageFill!.fillAmount, 3);
        Assert.True(energy.imageLow!.gameObject.activeSelf);
        Assert.True(energy.buttonBuyEnergy!.gameObject.activeSelf);
        // Still in the same low spell, so the sound count stays at one.
        Set(9);
        Assert.Single(sounds, "LowEnergy");
        // 11 is above a fifth of 50 and ends the spell. Going back to 10 starts another, which
        // brings the second sound.
        Set(11);
        Assert.False(energy.imageLow.gameObject.activeSelf);
        Set(10);
        Assert.Equal(2, sounds.Count(s => s == "LowEnergy"));

        energy.ShowBuyEnergyPopup();
        Assert.True(p.Showing<BuyEnergyPopup>());
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void Bag_counter_turns_red_from_full(int carried, bool full)
    {
        using var p = new PopupScene();
        var prog = SaveManager.Instance!.Progression;
        // Emptied first, so the amount carried is the whole content of the bag and can be compared
        // with its room for 5.
        prog.DictInventory.Clear();
        prog.DictInventory[10001] = carried;
        // Writing into the dictionary tells nobody, so the counter is refreshed by raising the
        // event.
        EventBus.Emit(EventName.OnUpdateCurrency);
        var bag = p.S.Hud.inventoryInGame!;
        Assert.Equal(carried + "/5", bag.textValue!.text);
        Assert.Equal(full ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1), bag.textValue.color);
        Assert.Equal(full, bag.imageLow!.gameObject.activeSelf);
        Assert.Equal(full, bag.notiFull!.gameObject.activeSelf);
    }

    [Fact]
    public void Boss_star_shows_while_the_first_jobs_item_is_carried_and_opens_its_tutorial_once()
    {
        using var p = new PopupScene();
        var save = SaveManager.Instance!;
        var job = save.BossDataSO!.BossDatas[0];
        var prog = save.Progression;
        // The star needs both the step at 1 and the job's item in the bag; further down, step 0
        // hides it although the item is still carried.
        prog.BossDataID = 0; prog.BossStep = 1;
        prog.DictInventory[job.IdItem] = 1;
        EventBus.Emit(EventName.OnUpdateCurrency);
        var bag = p.S.Hud.inventoryInGame!;
        Assert.True(bag.bossMissionComplete!.gameObject.activeSelf);
        Assert.True(p.Showing<TutorialReturnItems>());
        // Closed by hand, so the next update would be seen opening it again.
        p.M.Hide<TutorialReturnItems>();
        EventBus.Emit(EventName.OnUpdateCurrency);
        Assert.False(p.Showing<TutorialReturnItems>());             // once only

        prog.BossStep = 0;
        EventBus.Emit(EventName.OnUpdateCurrency);
        Assert.False(bag.bossMissionComplete.gameObject.activeSelf);
        prog.BossStep = 1;
        EventBus.Emit(EventName.OnUpdateCurrency);
        // The item and the step would still show the star, so it is this event that puts it out.
        EventBus.Emit(EventName.DeActiveStarBoss);
        Assert.False(bag.bossMissionComplete.gameObject.activeSelf);
    }

    /// <summary>
    /// The share of the maximum is rounded to a whole number, with halves going to the even
    /// neighbour: 0.3 of 50 gives 15.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 50, 15)]
    [InlineData(0.5f, 5, 2)]          // 2.5 goes to the even 2
    [InlineData(0.5f, 7, 4)]          // 3.5 goes to the even 4
    public void A_drink_adds_the_rounded_share_of_the_maximum(float share, int max, int gain)
        => Assert.Equal(gain, DrinkingButton.EnergyPerDrink(share, max));

    [Fact]
    public void Drink_button_spends_a_drink_uncapped_and_toasts_when_there_is_none()
    {
        using var p = new PopupScene();
        var drink = p.S.Hud.drinkButton!;
        // The drink adds 15 to these 45, which passes the maximum of 50 and makes the missing cap
        // visible.
        p.Data.UpdateCurrency(eResourceType.Energy, 45);
        p.Data.UpdateCurrency(eResourceType.Drinks, 1);
        drink.UpdateUI();
        Assert.Equal("1/1", drink.textValue!.text);
        p.S.Key(KeyCode.B);
        Assert.Equal(0, p.Data.GetCurrency(eResourceType.Drinks));
        Assert.Equal(60, p.Data.GetCurrency(eResourceType.Energy));   // stored above the maximum; readers clamp
        Assert.Equal("0/1", drink.textValue.text);
        // With no drink left the click only brings up the message; the energy checked below has
        // not moved.
        drink.OnClickEvent();
        Assert.Equal(UIExtension.GetTextValue("out_of_drinks", Sdk.StateCapText.None, Sdk.FormatText.None, "?"), p.M.floatNotify!.notifyContext!.text);
        Assert.Equal(60, p.Data.GetCurrency(eResourceType.Energy));
    }

    [Fact]
    public void Lamp_button_at_zero_opens_its_popup_and_with_lamps_only_raises_the_use_event()
    {
        using var p = new PopupScene();
        int uses = 0;
        Action count = () => uses++;
        EventBus.Subscribe("OnUseLamp", count);
        // There are no lamps yet, so this press opens the popup and must not raise the use event:
        // the total at the end is 1, from the second press alone.
        p.S.Key(KeyCode.L);
        Assert.True(p.Showing<OutOfLampPopup>());
        p.M.Hide<OutOfLampPopup>();
        p.Data.AddLamps(2);
        Assert.Equal("2", p.S.Hud.lampButton!.textValue!.text);
        p.S.Key(KeyCode.L);
        EventBus.Unsubscribe("OnUseLamp", count);
        Assert.Equal(1, uses);
        Assert.False(p.Showing<OutOfLampPopup>());
        // The dynamite key with none in stock opens its own popup in the same way.
        p.S.Key(KeyCode.G);
        Assert.True(p.Showing<OutOfDynamite>());
    }

    [Fact]
    public void Sleep_prompt_pops_in_real_time_and_closes_at_the_hud_start()
    {
        using var p = new PopupScene();
        var prompt = p.S.Hud.sleepOrToolPanel!;
        Assert.False(prompt.Enable);
        // Game time stands still, so the prompt can reach full size only if its animation runs on
        // real time.
        Time.timeScale = 0f;
        prompt.OnShow();
        p.Host.RunSeconds(0.3f);
        // The time scale is global and has to be put back, or later steps would run with time
        // stopped.
        Time.timeScale = 1f;
        Assert.True(prompt.Enable);
        Assert.Equal(1f, prompt.sleepRect!.transform.localScale.X, 3);
        prompt.OnClickSleep();
        Assert.False(prompt.Enable);
    }
}
