/*
 * Checks the names and parameters under which the game reports events to Firebase and AppsFlyer,
 * and the state its event logger keeps. FirebaseLogger turns an enum value and an optional
 * parameter into a name, AppsFlyerHelperCustom formats a name with its arguments, and
 * LogEventCustom builds reports with typed parameters. The reports are read either from return
 * values or from the lists in which the helpers and the fixture record them. Some of those lists,
 * the stored preferences and the current culture outlive a single call, so the tests clear, set or
 * restore them around their checks.
 */
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk;
using Xunit;

namespace TunnelRun.Game.Tests.Core;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own
    /// fixture and its own record of attribution events.
    /// </summary>
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Only an x after an underscore is a placeholder: "next_day" keeps its x and ignores the 7. A
    /// null parameter leaves an empty place, so "watch_ads_gift_x" ends in an underscore. Enum
    /// values and strings are lower-cased alike.
    /// </summary>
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
        new object?[] { LogFirebaseEvent.lunch, null, "lunch" },
        new object?[] { LogFirebaseEvent.end_day, null, "end_day" },
        new object?[] { LogFirebaseEvent.tutorial_step_x, 0, "tutorial_step_0" },
        new object?[] { (LogFirebaseEvent)99, null, "99" },    // not a known event: its number, as before
        new object?[] { (LogFirebaseEvent)(-1), null, "-1" },
    };

    [Theory]
    [MemberData(nameof(EventNames))]
    public void Event_names_put_the_lower_cased_parameter_where_x_stands(LogFirebaseEvent evt, object? param, string expected)
    {
        Assert.Equal(expected, FirebaseLogger.GetEventName(evt, param));
    }

    [Fact]
    public void Every_plain_event_name_is_its_own_name_and_made_once()
    {
        foreach (var evt in Enum.GetValues<LogFirebaseEvent>())
        {
            // Names with a placeholder depend on their parameter, so only the fixed names are
            // expected to come from a cache.
            if (evt.ToString().Contains("_x")) continue;
            // The first call may build and store the name, so it has to come before the allocation
            // is measured.
            var name = FirebaseLogger.GetEventName(evt, null);
            // The counter covers this thread only. Nothing else that allocates, such as
            // evt.ToString(), may stand between the two readings, or the difference would no
            // longer be zero.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var again = FirebaseLogger.GetEventName(evt, null);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(evt.ToString(), name);
            Assert.Same(name, again);
        }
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
        // The arguments fill the place in the name, so 15 gives "dig_15m_completed"; a name
        // without a place goes out unchanged with an empty array.
        AppsFlyerHelperCustom.logEvent(name, args);
        Assert.Equal(new[] { expected }, f.Analytics.AttributionEvents);
    }

    [Fact]
    public void Names_go_without_parameters_to_the_sdk()
    {
        // Both lists are static. Events left by earlier tests would break the checks for a single
        // entry.
        FIRhelper.listWaitLog.Clear();
        AppsFlyer.Calls.Clear();
        FirebaseLogger.LogEvent(LogFirebaseEvent.dig_x_meter, 5);
        AppsFlyerHelperCustom.logEvent(AppsFlyerEventNames.DAY_NUM_COMPLETED, 2);

        // Firebase is not ready here: the helper holds the event until it is.
        var held = Assert.Single(FIRhelper.listWaitLog);
        Assert.Equal("dig_5_meter", held.eventName);
        // Null and an empty list both count as having no parameters.
        Assert.Empty(held.memParams ?? Array.Empty<Parameter>());
        var sent = Assert.Single(AppsFlyer.Calls.Of("sendEvent"));
        Assert.Equal("day_2_completed", sent.Name);
        Assert.Empty(sent.Parameters);
    }

    [Theory]
    [InlineData(1, new[] { 1, 2, 3 })]
    [InlineData(int.MaxValue - 3, new[] { int.MaxValue - 3, int.MaxValue - 2, int.MaxValue - 1, 1, 2 })]
    public void The_sequence_id_counts_up_and_starts_again_before_it_overflows(int stored, int[] expected)
    {
        // Stored before the logger is made, and the first id handed out is this value itself, not
        // the one after it.
        PlayerPrefs.SetInt(LogEventCustom.KeyLogSequenceId, stored);
        var log = new GameObject("Log").AddComponent<LogEventCustom>();
        // Reading the property uses up an id, so each read gives the next one. From 2147483644 the
        // ids run to 2147483646 and then go back to 1; the largest int is never handed out in this
        // run.
        Assert.Equal(expected, expected.Select(_ => log.logSequenceID).ToArray());
    }

    [Fact]
    public void Resource_reports_name_their_direction_and_carry_their_parameters()
    {
        var log = new GameObject("Log").AddComponent<LogEventCustom>();
        // The sign of the amount picks the event: 25 is an earn, -2 a sink, and 0 gives null
        // because nothing changed.
        var earn = log.LogResource(ResourceType.Currency, eResourceType.Money, 25, "dig", "tunnel")!.Value;
        var sink = log.LogResource(ResourceType.Product, eResourceType.Lamp, -2, "use", "wall")!.Value;
        Assert.Null(log.LogResource(ResourceType.Currency, eResourceType.Paper, 0, "none", "none"));

        Assert.Equal("resource_earn", earn.EventName);
        var e = earn.Parameters;
        // The amount travels as text, and a sink keeps its minus sign. The type is lower-cased,
        // but the resource name keeps its capitals.
        Assert.Equal(("currency", "Money", "25", "dig", "tunnel"),
            ((string)e["resource_type"], (string)e["resource_name"], (string)e["resource_amount"], (string)e["reason"], (string)e["position"]));
        Assert.Equal("resource_sink", sink.EventName);
        Assert.Equal(("product", "Lamp", "-2"), ((string)sink.Parameters["resource_type"], (string)sink.Parameters["resource_name"], (string)sink.Parameters["resource_amount"]));
        var step = log.LogStepTutorial(12);
        // Unlike the resource amount, the step stays an int; the cast would throw if it were sent
        // as text.
        Assert.Equal(("tutorial_step", 12), (step.EventName, (int)step.Parameters["step"]));
        var action = log.LogPlayerAction("Open_Shop");
        Assert.Equal(("player_action", "open_shop"), (action.EventName, (string)action.Parameters["name"]));
        // The twelve action names are distinct and go out as they are written.
        Assert.Equal(12, PlayerActionName.All.Distinct().Count());
        // Action names are lower-cased on the way out, so this holds only as long as the listed
        // names contain no capitals.
        foreach (var name in PlayerActionName.All) Assert.Equal(name, (string)log.LogPlayerAction(name).Parameters["name"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_splash_is_done_once_the_chooser_closed_before_or_after_the_logger_exists(bool before)
    {
        // A raise that happened before the logger existed still has to count. The false row in
        // turn needs a start at which no earlier raise is remembered.
        if (before) SDKManager.CBFinishShowLanAge.Raise(0);
        var log = new GameObject("Log").AddComponent<LogEventCustom>();
        Assert.Equal(before, log.isDoneSplashLoading);
        // In the true row this is a second raise, which must leave the splash done.
        SDKManager.CBFinishShowLanAge.Raise(0);
        Assert.True(log.isDoneSplashLoading);
    }

    [Fact]
    public void Invariant_float_text_uses_a_point()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would give
            // "2,5".
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("2.5", 2.5f.ToInvariantString());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
