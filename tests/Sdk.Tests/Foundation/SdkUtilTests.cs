/*
 * Checks the SDK's small helpers (time stamps, day counts, banner size, API level, memory test)
 * and the saved level and resource counters. The helper tests mostly pass values straight in and
 * compare the result, replacing the platform or memory source where a helper reads one. The
 * counter tests go through PlayerPrefs: they change a balance or level with GameRes, then read
 * back the stored value, the callback, the attribution event and the queued backend record.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Tests;

public sealed class SdkUtilTests : SdkFixture
{
    /// <summary>
    /// The threshold is 1,000,000,000,000, itself still read as seconds. Results outside the
    /// DateTime range are held at its first or last moment instead of throwing, as the large
    /// negative stamp shows.
    /// </summary>
    [Theory]
    [InlineData(1767225600L, "2026-01-01T00:00:00.000")]        // seconds
    [InlineData(1767225600123L, "2026-01-01T00:00:00.123")]     // the same moment in milliseconds
    [InlineData(1000000000000L, "9999-12-31T23:59:59.999")]     // the last value read as seconds: past the calendar, held at its end
    [InlineData(1000000000001L, "2001-09-09T01:46:40.001")]     // the first value read as milliseconds
    [InlineData(0L, "1970-01-01T00:00:00.000")]
    [InlineData(long.MaxValue, "9999-12-31T23:59:59.999")]      // beyond the calendar: its last moment, no failure
    [InlineData(-99999999999999L, "0001-01-01T00:00:00.000")]
    public void Stamps_below_the_threshold_are_seconds_and_above_it_milliseconds(long t, string expected)
        => Assert.Equal(expected, SdkUtil.timeStamp2DateTime(t).ToString("yyyy-MM-ddTHH:mm:ss.fff"));

    [Fact]
    public void toTimestamp_is_the_inverse_for_milliseconds()
    {
        // The 250 ms part shows that milliseconds survive the round trip. DateTime equality
        // compares ticks and ignores Kind.
        var d = new DateTime(2026, 5, 17, 8, 30, 15, 250, DateTimeKind.Utc);
        Assert.Equal(d, SdkUtil.timeStamp2DateTime(SdkUtil.toTimestamp(d)));
    }

    /// <summary>
    /// The count is 365 times the difference in years plus the difference in day of year. 2 January
    /// 2026 against 31 December 2025 gives 365 + 2 - 365 = 2; against a leap year's day 366 the
    /// same step gives 365 + 2 - 366 = 1. The sign is first minus second.
    /// </summary>
    [Theory]
    [InlineData("2026-01-02", "2025-12-31", 2)]
    [InlineData("2025-01-02", "2024-12-31", 1)]  // 2024 is a leap year: 31 December is day 366, and leap years are not corrected
    [InlineData("2026-03-01", "2026-02-28", 1)]
    [InlineData("2026-02-28", "2026-03-01", -1)]
    [InlineData("2026-06-01", "2026-06-01", 0)]
    public void SubDay_counts_by_year_and_day_of_year(string a, string b, int days)
    {
        // Parse leaves the kind unspecified; marking it as UTC keeps the machine's time zone out
        // of the stamp.
        long Ms(string s) => SdkUtil.toTimestamp(DateTime.SpecifyKind(DateTime.Parse(s), DateTimeKind.Utc));
        Assert.Equal(days, SdkUtil.SubDay(Ms(a), Ms(b)));
        // Seconds and milliseconds mix freely.
        Assert.Equal(days, SdkUtil.SubDay(Ms(a) / 1000, Ms(b)));
    }

    /// <summary>
    /// Pixels are dp times dpi / 160, so 50 dp at 320 dpi is 100. On a tablet the 50 asked for is
    /// replaced by 90, giving 180 at the same density. The ratio is long side to short side, with
    /// 1.65 already a phone.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 160f, 50, false, 50f)]
    [InlineData(2400, 1080, 320f, 50, false, 100f)]
    [InlineData(1536, 2048, 320f, 50, true, 180f)]   // a tablet shows a 90 dp banner
    [InlineData(1000, 1649, 160f, 50, true, 90f)]    // ratio 1.649: tablet
    [InlineData(1000, 1650, 160f, 50, false, 50f)]   // ratio 1.65: phone
    [InlineData(0, 2048, 320f, 50, false, 100f)]     // no screen: no tablet
    public void Tablet_test_and_banner_height(int w, int h, float dpi, int dp, bool tablet, float px)
    {
        Assert.Equal(tablet, SdkUtil.isiPad(w, h));
        Assert.Equal(px, SdkUtil.GetSizeBanner(dp, w, h, dpi), 3);
        // The short overload takes size and density from Screen, so these must be set before the
        // call.
        Screen.width = w; Screen.height = h; Screen.dpi = dpi;
        Assert.Equal(px, SdkUtil.GetSizeBanner(dp), 3);
    }

    [Fact]
    public void Api_level_is_read_from_the_Java_side_unless_set_and_a_failed_read_gives_the_kept_value()
    {
        PlatformSettings.SdkInt = 30;
        Assert.Equal(30, SdkUtil.getAndroidBuildVersion());
        PlatformSettings.SdkInt = 33;
        Assert.Equal(33, SdkUtil.getAndroidBuildVersion()); // read at every call

        Rt.Configure(PluginClasses.BuildVersion, "get:SDK_INT").Throws();
        // The earlier good reads of 30 and 33 were not kept: a failed read returns verSdk, which
        // is 0 until it is set.
        Assert.Equal(0, SdkUtil.getAndroidBuildVersion());
        SdkUtil.verSdk = 26;
        Assert.Equal(26, SdkUtil.getAndroidBuildVersion());
    }

    [Theory]
    [InlineData(3999L, false)]
    [InlineData(4000L, true)]
    public void A_strong_device_has_more_than_3999_MB(long mb, bool strong)
    {
        // The memory source is a static delegate, so the finally block must put a real reading
        // back for later tests.
        SdkUtil.SystemMemoryMb = () => mb;
        try { Assert.Equal(strong, SdkUtil.isDevicesStrong()); }
        finally { SdkUtil.SystemMemoryMb = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024); }
    }
}

public sealed class GameResTests : SdkFixture
{
    [Fact]
    public void Level_counters_start_at_one_and_a_kind_raises_the_common_level_too()
    {
        Assert.Equal(1, GameRes.LevelCommon());
        GameRes.IncreaseLevel(Level_type.Normal);
        Assert.Equal(2, GameRes.LevelCommon());
        Assert.Equal(2, GameRes.GetLevel(Level_type.Normal));
        Assert.Equal(2, PlayerPrefs.GetInt("game_res_lv_cm", 0));
        Assert.Equal(2, PlayerPrefs.GetInt("game_res_lv_normal", 0));
        // Raising the common level leaves the kind alone, hence 3 and 2, whereas raising Normal
        // above moved both from 1 to 2.
        GameRes.IncreaseLevel(Level_type.Common);
        Assert.Equal((3, 2), (GameRes.LevelCommon(), GameRes.GetLevel("normal")));
        GameRes.SetLevel("", 9);
        Assert.Equal(9, GameRes.GetLevel(Level_type.Common));
    }

    [Theory]
    [InlineData(7, false, 7)]   // an older counter ahead of the new one moves over
    [InlineData(7, true, 9)]    // a newer counter already ahead stays
    [InlineData(-1, false, 1)]  // no older counter
    public void Old_level_counter_carries_over_when_ahead(int old, bool hasNormal, int expected)
    {
        // A negative value stands for an absent key, so nothing is written and the level falls
        // back to its start of 1.
        if (old >= 0) PlayerPrefs.SetInt("game_res_level", old);
        if (hasNormal) PlayerPrefs.SetInt("game_res_lv_normal", 9);
        GameRes.transLevelOld2New();
        Assert.Equal(expected, GameRes.GetLevel(Level_type.Normal));
    }

    [Fact]
    public void An_overdrawn_balance_is_stored_as_zero_and_reported_as_failed()
    {
        PlayerPrefs.SetInt("game_res_gold", 20);
        var hooks = WatchAdjust();
        (int Old, int New)? seen = null;
        // 20 - 30 = -10: the callback and the backend record get the true result, while the store
        // is held at 0 and the call returns false.
        Assert.False(GameRes.AddRes("gold", -30, "shop", isLog: true, cbAddRes: (o, n) => seen = (o, n)));
        Assert.Equal((20, -10), seen);
        Assert.Equal(0, GameRes.getRes(RES_type.GOLD, 0));

        var attribution = Assert.Single(hooks);
        Assert.Equal(AdjustEventName.ResSpend, attribution.Name);
        Assert.Equal(new Dictionary<string, string> { ["gold"] = "-30", ["des"] = "shop" }, attribution.Parameters);
        // No log endpoint in tests: the backend record waits in the queue.
        var backend = Assert.Single(LogEventApi.Instance.listQueueLog);
        Assert.StartsWith("/logResource?", backend.url);
        Assert.Equal("{\"level\":1,\"flowType\":\"sink\",\"itemType\":\"gold\",\"itemId\":1,\"currency\":\"gold\",\"amount\":-30,"
            + "\"valueBefore\":20,\"valueAfter\":-10,\"dictionaryDetail\":\"shop\"}", backend.jsonData);
    }

    [Fact]
    public void A_gain_is_a_source_and_overflow_saturates_instead_of_wrapping()
    {
        var hooks = WatchAdjust();
        Assert.True(GameRes.AddRes(RES_type.Ticket, 5, "reward", isLog: true));
        Assert.Equal(AdjustEventName.ResGet, hooks[0].Name);
        Assert.Contains("\"flowType\":\"source\"", Assert.Single(LogEventApi.Instance.listQueueLog).jsonData);
        // The balance is 5 here, so a plain int addition would wrap to a negative number; the sum
        // is held at int.MaxValue.
        Assert.True(GameRes.AddRes(RES_type.Ticket, int.MaxValue));
        Assert.Equal(int.MaxValue, GameRes.getRes("ticket", 0));
    }

    [Fact]
    public void An_absent_balance_takes_a_non_zero_default_and_a_delayed_change_answers_at_once()
    {
        // A default of zero is returned without being saved, while a non-zero one is written and
        // becomes the balance, which is why the later read with default 0 gives 5.
        Assert.Equal(0, GameRes.getRes("heart", 0));
        Assert.False(PlayerPrefs.HasKey("game_res_heart"));
        Assert.Equal(5, GameRes.getRes("heart", 5));
        Assert.True(PlayerPrefs.HasKey("game_res_heart"));

        // True comes back before the change is applied, even though 100 exceeds the 5 held. The
        // balance stays 5 during the delay and is then stored as 0.
        Assert.True(GameRes.AddRes("heart", -100, delayTime: 0.5f));
        Assert.Equal(5, GameRes.getRes("heart", 0));
        Host.RunSeconds(0.6f);
        Assert.Equal(0, GameRes.getRes("heart", 0));
    }
}
