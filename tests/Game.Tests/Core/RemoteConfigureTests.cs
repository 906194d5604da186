/*
 * Checks how remote configuration text becomes the values the game reads. Fetched plays the part
 * of a finished SDK fetch and runs the game's parser, which keeps the accepted values in
 * PlayerPrefs. The RemoteConfigure properties read them later, and a missing or meaningless value
 * gives the built-in one. The tests share static SDK, platform and preference state, so each one
 * starts with a new GameFixture, and hooks or flags set along the way are put back.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Core;

public class RemoteConfigureTests
{
    /// <summary>The SDK's fetch activates these values and hands over to the game's parser.</summary>
    static void Fetched(Dictionary<string, string> values)
    {
        // The values must be active and the fetch flag set before the parser runs, since it takes
        // no arguments and works from this static state.
        TunnelRun.Platform.FirebaseRemoteConfig.ActivateValues(values);
        TunnelRun.Sdk.FIRhelper.isFetchConfig = 1;
        try { FIRParserOtherConfig.parserInGameConfig(); }
        finally
        {
            // Runs even when the parser throws, so the next test does not start with a fetch
            // pending. Emptying the platform's values also means that later assertions see what
            // the parser stored, not what the platform still holds.
            TunnelRun.Sdk.FIRhelper.isFetchConfig = 0;
            TunnelRun.Platform.FirebaseRemoteConfig.ActivateValues(new Dictionary<string, string>());
        }
    }

    /// <summary>
    /// Maps each key to the property that reads it. The delegates delay the read until after the
    /// fetch. Rewards are flattened to text such as Money:5,Paper:15, because attribute arguments
    /// must be constants and can't hold a list.
    /// </summary>
    static readonly Dictionary<string, Func<object>> Read = new()
    {
        ["cf_raycast_distance"] = () => RemoteConfigure.RayCastDistance,
        ["cf_enable_click"] = () => RemoteConfigure.CfEnableClick,
        ["cf_show_shop"] = () => RemoteConfigure.CFShowShopWhenNotEnoughResource,
        ["cf_show_text_description_on_holding"] = () => RemoteConfigure.CFShowTextDescriptionOnHolding,
        ["cf_money_default"] = () => RemoteConfigure.CfMoneyDefault,
        ["cf_energy_price_discount"] = () => RemoteConfigure.CfEnergyPrice,
        ["cf_show_ads_break"] = () => RemoteConfigure.CFShowAdsBreak,
        ["cf_value_watch_ads_paper"] = () => RemoteConfigure.CFValueWatchAdsPaper,
        ["cf_value_watch_ads_money"] = () => RemoteConfigure.CFValueWatchAdsMoney,
        ["cf_time_bonus_warden_check"] = () => RemoteConfigure.CFTimeBonusWardenCheck,
        ["cf_time_delay_show_immersive_ads"] = () => RemoteConfigure.CFTimeDelayShowImmersiveAds,
        ["cf_session_show_immersive_ads"] = () => RemoteConfigure.CFSessionShowImmersiveAds,
        ["cf_day_event"] = () => RemoteConfigure.CfDayEvent,
        ["cf_rewards_complete_tutorial"] = () => string.Join(",", RemoteConfigure.RewardsCompleteTutorial.Select(r => r.resourceType + ":" + r.value)),
        ["cf_show_popup_check_internet"] = () => RemoteConfigure.CFShowPopupCheckInternet.CountCallShowAdsWhenNoInternet,
    };

    /// <summary>
    /// Each row is a key, the fetched text (null for a key the fetch lacks) and the value then
    /// read. The distance is sent in hundredths, so 300 reads as 3.0. 4294967336 is 2^32 + 40, so
    /// its low 32 bits give 40. Zero is a real value for money, paper and the ads break, but not
    /// for the distance. An empty reward array means no rewards, while null, cut-off JSON or the
    /// unknown type 42 brings back the built-in list.
    /// </summary>
    [Theory]
    [InlineData("cf_raycast_distance", null, 2.5f)]
    [InlineData("cf_raycast_distance", "300", 3.0f)]
    [InlineData("cf_raycast_distance", "0", 2.5f)]           // no meaning: built-in
    [InlineData("cf_raycast_distance", "-250", 2.5f)]
    [InlineData("cf_enable_click", "1", true)]
    [InlineData("cf_enable_click", "2", false)]
    [InlineData("cf_enable_click", "0", false)]
    [InlineData("cf_show_shop", "2", false)]
    [InlineData("cf_show_text_description_on_holding", "1", true)]
    [InlineData("cf_money_default", null, 20)]
    [InlineData("cf_money_default", "35", 35)]
    [InlineData("cf_money_default", "0", 0)]
    [InlineData("cf_money_default", "-5", 20)]
    [InlineData("cf_money_default", "4294967336", 40)]        // 64-bit reading cut to 32 bits
    [InlineData("cf_money_default", "lots", 20)]
    [InlineData("cf_energy_price_discount", "50", 50)]
    [InlineData("cf_energy_price_discount", "150", 20)]
    [InlineData("cf_show_ads_break", "0", 0)]
    [InlineData("cf_show_ads_break", "-3", 180)]
    [InlineData("cf_value_watch_ads_paper", null, 75)]
    [InlineData("cf_value_watch_ads_paper", "-1", 75)]
    [InlineData("cf_value_watch_ads_paper", "0", 0)]
    [InlineData("cf_value_watch_ads_paper", "-7", 75)]
    [InlineData("cf_value_watch_ads_money", "-1", 5)]
    [InlineData("cf_value_watch_ads_money", "12", 12)]
    [InlineData("cf_time_bonus_warden_check", "-1", 30)]
    [InlineData("cf_time_delay_show_immersive_ads", "-1", -1)] // 0 or less means off
    [InlineData("cf_session_show_immersive_ads", "-2", 2)]
    [InlineData("cf_day_event", "{\"LunchStartMinute\":700}", "{\"LunchStartMinute\":700}")]
    [InlineData("cf_rewards_complete_tutorial", null, "Money:5,Paper:15")]
    [InlineData("cf_rewards_complete_tutorial", "[]", "")]
    [InlineData("cf_rewards_complete_tutorial", "null", "Money:5,Paper:15")]
    [InlineData("cf_rewards_complete_tutorial", "[{\"resourceType\":4,\"value\":2}]", "Lamp:2")]
    [InlineData("cf_rewards_complete_tutorial", "[{\"resourceType\":", "Money:5,Paper:15")]
    [InlineData("cf_rewards_complete_tutorial", "[{\"resourceType\":42,\"value\":2}]", "Money:5,Paper:15")]
    [InlineData("cf_show_popup_check_internet", "{\"CountCallShowAdsWhenNoInternet\":3}", 3)]
    [InlineData("cf_show_popup_check_internet", "not json", 1000)]
    public void Fetched_value_reads_as(string key, string? remote, object expected)
    {
        using var f = new GameFixture();
        var values = new Dictionary<string, string>();
        // A null row leaves the key out altogether, which is a different case from sending empty
        // text.
        if (remote is not null) values[key] = remote;
        Fetched(values);
        Assert.Equal(expected, Read[key]());
    }

    [Fact]
    public void Empty_or_absent_text_keeps_the_earlier_fetch_and_invalid_json_is_stored()
    {
        using var f = new GameFixture();
        Fetched(new Dictionary<string, string>
        {
            ["cf_show_ads_break"] = "90", ["cf_enable_click"] = "0", ["cf_show_popup_check_internet"] = "{broken",
        });
        // The second fetch sends one key empty and leaves two others out. None of the three may
        // lose what the first fetch stored, so 90 and false are still read below.
        Fetched(new Dictionary<string, string>
        {
            ["cf_show_ads_break"] = "", ["cf_log_level"] = "3",
        });
        Assert.Equal(90, RemoteConfigure.CFShowAdsBreak);
        Assert.False(RemoteConfigure.CfEnableClick);
        Assert.Equal("{broken", RemoteConfigure.CFShowPopupCheckInternetString);
        // The broken text is stored as it came, and only turning it into an object falls back to
        // the built-in count of 1000.
        Assert.Equal(1000, RemoteConfigure.CFShowPopupCheckInternet.CountCallShowAdsWhenNoInternet);
        Assert.Equal(3, PlayerPrefs.GetInt("cf_log_level", 0));
        Assert.Equal(3, TunnelRun.Sdk.SdkUtil.levelLog);   // the SDK logs at the fetched level
        // The level is static and outlives this test, so it is set back to 0.
        TunnelRun.Sdk.SdkUtil.levelLog = 0;
        // Keys no remote value reaches keep their built-in switch.
        Assert.True(RemoteConfigure.PolicemanTimeOut);
        Assert.True(RemoteConfigure.CFEnableBanner);
    }

    [Fact]
    public void Out_of_range_value_is_logged_once()
    {
        using var f = new GameFixture();
        var warnings = new List<string>();
        // Only warnings that name this key are counted, so unrelated log lines can't disturb the
        // result.
        void Sink(LogType t, string m) { if (t == LogType.Warning && m.Contains("cf_energy_price_discount")) warnings.Add(m); }
        Debug.LogReceived += Sink;
        try
        {
            // Writing the preference directly goes around the fetch and its parser, which shows
            // that the range check happens on reading. All three reads return the built-in 20, but
            // only the first one warns.
            PlayerPrefs.SetInt("cf_energy_price_discount", 101);
            for (int i = 0; i < 3; i++) Assert.Equal(20, RemoteConfigure.CfEnergyPrice);
            Assert.Single(warnings);
            // Text stored under a number's key also reads as the built-in value instead of
            // throwing.
            PlayerPrefs.SetString("cf_money_default", "text in an int key");
            Assert.Equal(20, RemoteConfigure.CfMoneyDefault);
        }
        finally { Debug.LogReceived -= Sink; }
    }
}
