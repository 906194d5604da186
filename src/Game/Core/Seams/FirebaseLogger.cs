namespace TunnelRun.Game;

/// <summary>The game's analytics events; "_x" marks where the parameter goes.</summary>
public enum LogFirebaseEvent
{
    tutorial_step_x = 0, item_sell = 1, item_buy = 2, item_x_sell = 3, item_x_buy = 4, item_x_place = 5, next_day = 6,
    discovered = 7, show_ads_full_x = 8, watch_ads_gift_x = 9, energy_out = 10, energy_refill = 11, booster_x_use = 12,
    booster_x_buy = 13, add_second_x = 14, open_shop = 15, call_guard = 16, breakfast = 17, lunch = 18,
    play_mini_game_x = 19, open_section_x = 20, dig_x_meter = 21, boss_complete_mission = 22, end_day = 23,
    prisoner_arrested_in_x = 24, total_time_play_x = 25,
}

/// <summary>
/// Sends a game analytics event by name, without parameters, to the SDK's Firebase helper.
/// </summary>
public static class FirebaseLogger
{
    public static void LogEvent(LogFirebaseEvent evt, object? param = null) => LogEventNamed(GetEventName(evt, param));

    /// <summary>Sends an event whose name <see cref="GetEventName"/> made beforehand.</summary>
    public static void LogEventNamed(string eventName)
    {
        try { TunnelRun.Sdk.FIRhelper.logEvent(eventName, (IDictionary<string, object>?)null); }
        catch (Exception e) { TunnelRun.Engine.Debug.LogWarning("[FirebaseLogger] " + e.Message); }
    }

    // each event's own name, made once: the daily events (the lunch bell, the next day) are sent without new text
    static readonly string?[] s_names = MakeNames();

    static string?[] MakeNames()
    {
        var values = Enum.GetValues<LogFirebaseEvent>();
        var names = new string?[values.Max(static v => (int)v) + 1];
        foreach (var v in values) if ((int)v >= 0) names[(int)v] = v.ToString();
        return names;
    }

    public static string GetEventName(LogFirebaseEvent evt, object? param)
    {
        var name = (uint)evt < (uint)s_names.Length && s_names[(int)evt] is { } known ? known : evt.ToString();
        if (!name.Contains("_x", StringComparison.Ordinal)) return name;
        var text = param switch
        {
            null => "",
            IFormattable f when param is not Enum => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => param.ToString() ?? "",
        };
        return name.Replace("_x", "_" + text.ToLowerInvariant(), StringComparison.Ordinal);
    }
}
