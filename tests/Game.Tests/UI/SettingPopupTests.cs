/*
 * Covers the settings popup: opening by Esc, the rating prompt, the sound and vibration switches,
 * the rotation speed slider and the language stepper. Tests act through the popup's handlers, its
 * controls or the HUD, then compare what is shown with what is stored. Where a test is about
 * reading a stored value, it writes that value before showing the popup. The device language
 * provider is static, so the test that replaces it also puts it back.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Tests.UI;

public class SettingPopupTests
{
    /// <summary>
    /// Works only after the popup has been shown, because it searches the instance the canvas
    /// manager holds.
    /// </summary>
    static LanguageStepper Stepper(PopupScene p) => p.M.Get<SettingPopup>()!.GetComponentInChildren<LanguageStepper>()!;

    [Fact]
    public void Esc_opens_the_settings_which_hold_the_clock_until_resumed()
    {
        using var p = new PopupScene();
        p.S.Key(KeyCode.Escape);
        Assert.True(p.Showing<SettingPopup>());
        Assert.True(p.Clock!.IsPauseTime);
        p.S.Key(KeyCode.Escape);                                    // Esc again closes it rather than stacking a second
        Assert.False(p.Showing<SettingPopup>());
        Assert.False(p.Clock.IsPauseTime);
        // The closed popup stays in the list, so a single entry shows that the second Esc made no
        // new instance.
        Assert.Single(p.M.ListUI[typeof(SettingPopup).FullName!]);

        var popup = p.Show<SettingPopup>();
        popup.OnRateUsButtonEvent();                                // no SDK root: nothing to show, no failure
        var sdk = SdkRoot.Make();
        popup.OnRateUsButtonEvent();
        Assert.True(sdk.RateShown());
        popup.OnResumeButtonEvent();
        Assert.False(p.Showing<SettingPopup>());
    }

    [Fact]
    public void Rate_us_shows_no_prompt_once_the_player_rated()
    {
        using var p = new PopupScene();
        PlayerPrefs.SetInt("is_show_rate", 1);
        // The SDK root is present, so the missing prompt can only come from the stored flag and
        // not from a missing root.
        var sdk = SdkRoot.Make();
        p.Show<SettingPopup>().OnRateUsButtonEvent();
        Assert.False(sdk.RateShown());
    }

    [Fact]
    public void The_vibration_row_stores_the_device_helpers_switch()
    {
        using var p = new PopupScene();
        DataPlayerManager.ChangeSetting(eSettingElement.Vibration, false);
        // The default passed here is 1, so reading 0 proves that the switch was really written.
        Assert.Equal(0, PlayerPrefs.GetInt(GameHelper.KeyConfigVibrate, 1));
        Assert.False(DataPlayerManager.GetSetting(eSettingElement.Vibration));
        DataPlayerManager.ChangeSetting(eSettingElement.Vibration, true);
        Assert.True(DataPlayerManager.GetSetting(eSettingElement.Vibration));
    }

    [Fact]
    public void Money_button_opens_the_shop()
    {
        using var p = new PopupScene();
        p.S.Click(p.S.Hud.MoneyRedirect!.btnAction!);
        Assert.True(p.Showing<ShopPopup>());
    }

    /// <summary>
    /// The stored speed is clamped for display only: 12 shows as 10, and 1 as 2.
    /// </summary>
    [Theory]
    [InlineData(12f, 10f)]
    [InlineData(1f, 2f)]
    [InlineData(6f, 6f)]
    public void Slider_shows_the_stored_speed_within_two_to_ten(float stored, float shown)
    {
        using var p = new PopupScene();
        PlayerPrefs.SetFloat("game_rotate_speed", stored);
        var popup = p.Show<SettingPopup>();
        Assert.Equal(shown, popup._rotateSpeedSlider!.value);
        Assert.Equal(stored, DataPlayerManager.RotateSpeed);        // showing writes nothing back
        // Moving the slider stores the speed, with no separate save.
        popup._rotateSpeedSlider.value = 7.5f;
        Assert.Equal(7.5f, DataPlayerManager.RotateSpeed);
        // Here the clamp applies before storing, so 40 is kept as 10.
        popup.SetRotateSpeed(40f);
        Assert.Equal(10f, DataPlayerManager.RotateSpeed);
    }

    [Fact]
    public void A_first_run_shows_english_stores_default_and_announces_the_language_once()
    {
        using var p = new PopupScene();
        PlayerPrefs.DeleteKey(MutilLanguage.KeySetLang);
        int changes = 0;
        // Held in a variable so that the same delegate can be unsubscribed below.
        Action count = () => changes++;
        EventBus.Subscribe(EventName.ChangeLanguage, count);
        var popup = p.Show<SettingPopup>()!;
        // opened again: the language is shown, not applied anew
        popup.Hide();
        p.Show<SettingPopup>();
        EventBus.Unsubscribe(EventName.ChangeLanguage, count);
        var stepper = Stepper(p);
        Assert.Equal("English", stepper.label!.text);
        // English is the "default" entry and has no code of its own here. With the 13 translated
        // languages that makes the 14 options counted below.
        Assert.Equal("default", PlayerPrefs.GetString(MutilLanguage.KeySetLang, "?"));
        Assert.Equal(1, changes);
        Assert.Equal(14, stepper.options.Count);
    }

    [Fact]
    public void With_no_language_chosen_the_stepper_names_the_devices_and_its_rows_follow_a_change()
    {
        using var p = new PopupScene();
        var device = MutilLanguage.DeviceLanguage;
        try
        {
            MutilLanguage.DeviceLanguage = () => "de";
            PlayerPrefs.DeleteKey(MutilLanguage.KeySetLang);
            // Loads the language again after the provider is replaced and the stored choice
            // deleted, so that German is in use before the popup opens.
            MutilLanguage.Instance.initRes();
            var popup = p.Show<SettingPopup>()!;
            var stepper = Stepper(p);
            Assert.Equal("Deutsch", stepper.label!.text);
            Assert.Equal("default", PlayerPrefs.GetString(MutilLanguage.KeySetLang, "?"));   // the device's language still follows the device
            var sound = popup.GetComponentsInChildren<SettingElement>(true).First(e => e.settingElement == eSettingElement.Sound);
            Assert.Equal(MutilLanguage.getStringWithKeyNormal("sound", "?"), sound.text!.text);

            // one step right of the language in use, and the rows in the new one
            stepper.OnRight();
            // The step counts from the language shown, German, and not from the stored "default",
            // whose right neighbour is another language.
            Assert.Equal("ru", PlayerPrefs.GetString(MutilLanguage.KeySetLang, "?"));
            Assert.Equal(MutilLanguage.getStringWithKeyNormal("sound", "?"), sound.text!.text);
            // Without this, the comparison above would also pass if the lookup and the row had
            // both stayed English.
            Assert.NotEqual("Sound", sound.text.text);
        }
        finally
        {
            // Put back before setLang, because "default" follows the device's language. Both
            // happen in finally, so a failed assertion does not leave German behind for other
            // tests.
            MutilLanguage.DeviceLanguage = device;
            MutilLanguage.Instance.setLang("default");
        }
    }

    /// <summary>
    /// "PT" is found at index 2, after default and Spanish, and is stored again as "pt". An unknown
    /// code selects index 0 and is overwritten with "default".
    /// </summary>
    [Theory]
    [InlineData("PT", 2, "pt")]
    [InlineData("xx", 0, "default")]
    public void A_stored_code_is_found_ignoring_case_or_falls_back_to_default(string stored, int index, string storedAfter)
    {
        using var p = new PopupScene();
        PlayerPrefs.SetString(MutilLanguage.KeySetLang, stored);
        p.Show<SettingPopup>();
        Assert.Equal(index, Stepper(p).CurrentIndex);
        Assert.Equal(storedAfter, PlayerPrefs.GetString(MutilLanguage.KeySetLang, "?"));
    }

    [Fact]
    public void Stepping_left_wraps_to_the_last_language_and_without_wrapping_stays_with_the_button_hidden()
    {
        using var p = new PopupScene();
        PlayerPrefs.SetString(MutilLanguage.KeySetLang, "default");
        p.Show<SettingPopup>();
        var stepper = Stepper(p);
        // From index 0 a step left wraps to 13, the last of 14, and the step right below wraps
        // back to 0.
        stepper.OnLeft();
        Assert.Equal(13, stepper.CurrentIndex);
        Assert.Equal("Bahasa Indonesia", stepper.label!.text);
        Assert.Equal("id", PlayerPrefs.GetString(MutilLanguage.KeySetLang, "?"));
        stepper.OnRight();
        Assert.Equal(0, stepper.CurrentIndex);

        stepper.wrapAround = false;
        stepper.OnLeft();
        Assert.Equal(0, stepper.CurrentIndex);
        Assert.False(stepper.btnLeft!.gameObject.activeSelf);
        Assert.True(stepper.btnRight!.gameObject.activeSelf);
        // An index past the end is clamped to the last option, and the right button is hidden
        // there as the left one is at 0.
        stepper.SetIndex(99, false);
        Assert.Equal(13, stepper.CurrentIndex);
        Assert.False(stepper.btnRight.gameObject.activeSelf);

        // With no options the stepper shows a dash instead of indexing into an empty list.
        stepper.options.Clear();
        stepper.SetIndex(3, false);
        Assert.Equal("-", stepper.label.text);
        Assert.False(stepper.btnLeft.gameObject.activeSelf);
    }

    [Fact]
    public void Switching_sound_off_slides_the_knob_in_two_tenths_with_the_button_locked()
    {
        using var p = new PopupScene();
        PlayerPrefsUtil.IsSoundEnable = true;
        var popup = p.Show<SettingPopup>();
        var row = popup.GetComponentsInChildren<SettingElement>().Single(e => e.settingElement == eSettingElement.Sound);
        var sw = row.toggle!;
        Assert.Equal("Sound", row.text!.text);
        Assert.True(sw.IsOn);
        int changed = 0;
        // Counts only changes to off, so the total of 1 at the end is the single switch made by
        // ChangeSetting.
        sw.OnChanged += on => { if (!on) changed++; };

        // The setting is stored at once, while the knob is still sliding. The button stays locked
        // until the slide ends, and 0.25 s is enough to pass its 0.2 s.
        row.ChangeSetting();
        Assert.False(PlayerPrefsUtil.IsSoundEnable);
        Assert.True(sw.IsAnimating);
        Assert.False(sw.btnInteract!.interactable);
        Assert.False(sw.Toggle(true));                              // ignored while sliding
        p.Host.RunSeconds(0.25f);
        Assert.False(sw.IsAnimating);
        Assert.True(sw.btnInteract.interactable);
        Assert.Equal(sw.toggleOff!.anchoredPosition, sw.knob!.anchoredPosition);
        Assert.Equal(sw.offColor, sw.knobImg!.color);
        Assert.Equal(1, changed);
    }

    /// <summary>
    /// The lower-cased member name is the language key, so renaming a member changes the key its
    /// caption looks up.
    /// </summary>
    [Theory]
    [InlineData(eSettingElement.Sound, "sound")]
    [InlineData(eSettingElement.Music, "music")]
    [InlineData(eSettingElement.Vibration, "vibration")]
    public void Row_captions_are_the_members_in_lower_case(eSettingElement e, string key) => Assert.Equal(key, SettingElement.CaptionKey(e));
}
