using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Sdk;
using Xunit;

namespace TunnelRun.Game.Tests.Core;

public sealed class AnalyticsTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    public static IEnumerable<object?[]> EventNames => new[]
    {
        new object?[] { LogFirebaseEvent.dig_x_meter, 5, "dig_5_meter" },
        new object?[] { LogFirebaseEvent.dig_x_meter, 10, "dig_10_meter" },
        new object?[] { LogFirebaseEvent.booster_x_use, eResourceType.Lamp, "booster_lamp_use" },
        new object?[] { LogFirebaseEvent.item_x_buy, eUpgradeType.DrinkInventory, "item_drinkinventory_buy" },
        new object?[] { LogFirebaseEvent.next_day, 7, "next_day" },
        new object?[] { LogFirebaseEvent.show_ads_full_x, "Break_ADS_Gameplay", "show_ads_full_break_ads_gameplay" },
        new object?[] { LogFirebaseEvent.total_time_play_x, 300, "total_time_play_300" },
        new object?[] { LogFirebaseEvent.watch_ads_gift_x, null, "watch_ads_gift_" },
    };

    [Theory]
    [MemberData(nameof(EventNames))]
    public void Event_names_put_the_lower_cased_parameter_where_x_stands(LogFirebaseEvent evt, object? param, string expected)
    {
        Assert.Equal(expected, FirebaseLogger.GetEventName(evt, param));
    }

    [Fact]
    public void Event_names_are_the_same_under_a_Turkish_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal("item_drinkinventory_buy", FirebaseLogger.GetEventName(LogFirebaseEvent.item_x_buy, eUpgradeType.DrinkInventory));
            Assert.Equal("booster_lamp_use", FirebaseLogger.GetEventName(LogFirebaseEvent.booster_x_use, "LAMP"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData(AppsFlyerEventNames.DAY_NUM_COMPLETED, new object[] { 3 }, "day_3_completed")]
    [InlineData(AppsFlyerEventNames.DIG_NUM_COMPLETED, new object[] { 15 }, "dig_15m_completed")]
    [InlineData(AppsFlyerEventNames.GUARD_TRADE_COMPLETED, new object[0], "guard_trade_completed")]
    public void Attribution_names_are_formatted_with_their_arguments(string name, object[] args, string expected)
    {
        AppsFlyerHelperCustom.logEvent(name, args);
        Assert.Equal(new[] { expected }, f.Analytics.AttributionEvents);
    }

    [Fact]
    public void The_default_sink_hands_names_without_parameters_to_the_sdk()
    {
        GameSeams.ResetToStandIns();
        Assert.IsType<SdkAnalyticsSink>(GameSeams.Analytics);
        SeamRecorder.Clear();
        FirebaseLogger.LogEvent(LogFirebaseEvent.dig_x_meter, 5);
        AppsFlyerHelperCustom.logEvent(AppsFlyerEventNames.DAY_NUM_COMPLETED, 2);

        var fir = Assert.Single(SeamRecorder.Calls, c => c.Service == nameof(FIRhelper));
        Assert.Equal("dig_5_meter", fir.Args[0]);
        Assert.Null(fir.Args[1]);
        var af = Assert.Single(SeamRecorder.Calls, c => c.Service == nameof(AppsFlyerHelperScript));
        Assert.Equal("day_2_completed", af.Args[0]);
        Assert.Empty((IDictionary<string, string>)af.Args[1]!);
    }

    [Theory]
    [InlineData(null, 0L)]
    [InlineData("1735000000", 1735000000L)]
    [InlineData("99999999999", 99999999999L)]
    [InlineData("soon", 0L)]
    public void First_join_time_is_the_stored_number_or_zero(string? stored, long expected)
    {
        if (stored is not null) PlayerPrefs.SetString(LogEventManager.KeyFirstTimeJoinGame, stored);
        Assert.Equal(expected, LogEventManager.Instance.FirstTimeJoinGame);
    }

    [Theory]
    [InlineData(1, new[] { 1, 2, 3 })]
    [InlineData(int.MaxValue - 3, new[] { int.MaxValue - 3, int.MaxValue - 2, int.MaxValue - 1, 1, 2 })]
    public void The_sequence_id_counts_up_and_starts_again_before_it_overflows(int stored, int[] expected)
    {
        PlayerPrefs.SetInt(LogEventCustom.KeyLogSequenceId, stored);
        var log = new GameObject("Log").AddComponent<LogEventCustom>();
        Assert.Equal(expected, expected.Select(_ => log.logSequenceID).ToArray());
    }

    [Fact]
    public void Resource_reports_go_to_the_event_log_with_their_parameters()
    {
        var log = new GameObject("Log").AddComponent<LogEventCustom>();
        SeamRecorder.Clear();
        log.LogResource(ResourceType.Currency, eResourceType.Money, 25, "dig", "tunnel");
        log.LogResource(ResourceType.Product, eResourceType.Lamp, -2, "use", "wall");
        log.LogResource(ResourceType.Currency, eResourceType.Paper, 0, "none", "none");
        log.LogStepTutorial(12);
        log.LogPlayerAction("Open_Shop");

        var calls = SeamRecorder.Calls.Where(c => c.Service == nameof(LogEventManager)).ToArray();
        Assert.Equal(new[] { "resource_earn", "resource_sink", "tutorial_step", "player_action" }, calls.Select(c => (string)c.Args[0]!));
        var earn = (IDictionary<string, object>)calls[0].Args[1]!;
        Assert.Equal(("currency", "Money", "25", "dig", "tunnel"),
            ((string)earn["resource_type"], (string)earn["resource_name"], (string)earn["resource_amount"], (string)earn["reason"], (string)earn["position"]));
        var sink = (IDictionary<string, object>)calls[1].Args[1]!;
        Assert.Equal(("product", "Lamp", "-2"), ((string)sink["resource_type"], (string)sink["resource_name"], (string)sink["resource_amount"]));
        Assert.Equal(12, ((IDictionary<string, object>)calls[2].Args[1]!)["step"]);
        Assert.Equal("open_shop", ((IDictionary<string, object>)calls[3].Args[1]!)["name"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_splash_is_done_once_the_chooser_closed_before_or_after_the_logger_exists(bool before)
    {
        if (before) SDKManager.CBFinishShowLanAge.Raise(0);
        var log = new GameObject("Log").AddComponent<LogEventCustom>();
        Assert.Equal(before, log.isDoneSplashLoading);
        SDKManager.CBFinishShowLanAge.Raise(0);
        Assert.True(log.isDoneSplashLoading);
    }

    [Fact]
    public void Invariant_float_text_uses_a_point()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("2.5", 2.5f.ToInvariantString());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
