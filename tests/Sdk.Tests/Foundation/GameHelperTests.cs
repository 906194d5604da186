/*
 * Runs the GameHelper component against a recorded Java side and checks vibration, country and
 * language detection, the advertising id, links, consent and device facts. Tests usually set
 * preferences and platform values first, because MakeHelper adds the component and, unless told
 * otherwise, steps the host once so that its start work reads them. Answers from Java can be made
 * to arrive on a worker thread; they wait until the next Host.Step, which applies them on the main
 * thread. Results are read from the helper, PlayerPrefs, the Java calls, the opened links and the
 * log.
 */
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class GameHelperTests : SdkFixture
{
    /// <summary>An orchestrator, created but never started, with the SDK log on so its lines can be read.</summary>
    static AdsHelper Orchestrator()
    {
        var ads = AddOrchestrator();
        // Disabled before the next Host.Step, so that the step which starts the helper does not
        // start the orchestrator with it.
        ads.enabled = false;
        SdkLog.Enabled = true;
        return ads;
    }

    /// <summary>The countries the orchestrator applied its region rules for, in order.</summary>
    string[] RegionConfigs() => LogLines("ads helper cf ads=").Select(l => l[(l.IndexOf("cf ads=", StringComparison.Ordinal) + 7)..]).ToArray();

    /// <summary>
    /// With start false only the creation work has run, which lets a test tell it apart from what
    /// the start step does. Preferences and platform values must be set before this call to have an
    /// effect on either.
    /// </summary>
    GameHelper MakeHelper(bool start = true)
    {
        var gh = new GameObject(PlatformSettings.GameHelperObjectName).AddComponent<GameHelper>();
        if (start) Host.Step();
        return gh;
    }

    /// <summary>The "no consent form" answers heard by a consent listener since the test began.</summary>
    readonly List<string> _notShown = new();

    /// <summary>
    /// Subscribed in the constructor, so the listener is in place before a test makes its helper.
    /// Other answers, with a different state or text, are left out of the list.
    /// </summary>
    public GameHelperTests() => GameAdsHelperBridge.CBRequestGDPR += (state, des) => { if (state == 0 && des == "0") _notShown.Add(des); };

    static object?[] ArgsAfterActivity(JavaCall c) => c.Args.Skip(1).ToArray();

    [Theory]
    [InlineData(Type_vibreate.Vib_Max, 100, 200)]
    [InlineData(Type_vibreate.Vib_Error, -1, 70)]
    [InlineData(Type_vibreate.Vib_Success, -1, 60)]
    [InlineData(Type_vibreate.Vib_Waring, -1, 50)]
    [InlineData(Type_vibreate.Vib_Light, 70, 40)]
    [InlineData(Type_vibreate.Vib_Medium, 85, 55)]
    [InlineData(Type_vibreate.Vib_Heavy, 100, 70)]
    [InlineData(Type_vibreate.Vib_Min, 60, 35)]
    [InlineData((Type_vibreate)42, 60, 35)]
    public void Vibration_passes_the_tables_amplitude_and_length(Type_vibreate type, int amp, int len)
    {
        // The last row casts 42, which is no named member here, and expects 60 and 35, the same as
        // Vib_Min: an unknown type falls back to the weakest setting and does not throw. An
        // amplitude of -1 is handed on to Java as it is.
        var gh = MakeHelper();
        gh.Vibrate(type);
        var call = Assert.Single(Rt.CallsTo("vibrate"));
        Assert.Equal(PluginClasses.Activity, ((JavaObject)call.Args[0]!).ClassName);
        Assert.Equal(new object?[] { amp, len }, ArgsAfterActivity(call));
    }

    [Fact]
    public void The_users_switch_stops_vibration_and_a_Java_failure_is_swallowed()
    {
        var gh = MakeHelper();
        GameHelper.ChangeSettingVibrate(false);
        gh.Vibrate(Type_vibreate.Vib_Max);
        Assert.Empty(Rt.CallsTo("vibrate"));
        // The fallback of 1 differs from the expected 0, so this passes only if the switch was
        // really written to the preferences.
        Assert.Equal(0, PlayerPrefs.GetInt("key_config_vibrate", 1));

        GameHelper.ChangeSettingVibrate(true);
        Rt.Configure(PluginClasses.GameUtil, "vibrate").Throws("java.lang.SecurityException", "no permission");
        gh.Vibrate(Type_vibreate.Vib_Max);
        // The call was made and its exception did not come out of Vibrate, otherwise the test
        // would have ended on the line before.
        Assert.Single(Rt.CallsTo("vibrate"));
    }

    /// <summary>Detected country, the Java region flag, the stored flag; then the code, flag and event expected.</summary>
    [Theory]
    [InlineData("VN", 0, -1, "vn", 1, "check_isvna1vn_1", false)]
    [InlineData("US", 0, -1, "us", 0, "check_isvna2us_0", true)]
    [InlineData("Th", 2, -1, "th", 2, "check_isvna2th_2", true)]
    [InlineData("US", 0, 1, "us", 1, null, false)]   // already flagged: the Java side is not asked
    public void Country_check_sets_the_code_and_the_region_flag(string detected, int javaFlag, int stored, string code, int flag, string? evt, bool askedJava)
    {
        PlatformSettings.Country = detected;
        Rt.Configure(PluginClasses.GameUtil, "isVn").Returns(javaFlag);
        // A stored value of -1 in a row means that the key is left unset, which is different from
        // a stored 0.
        if (stored >= 0) PlayerPrefs.SetInt("mem_dt_iam", stored);
        var gh = MakeHelper(); // no stored country: the start step detects it

        Assert.Equal(code, gh.countryCode);
        // For "VN" the flag is 1 although Java would answer 0, because the country alone settles
        // it. "Th" is first lowered to "th" and then takes the 2 that Java returns.
        Assert.Equal(flag, GameHelper.getFlagVn());
        Assert.Equal(askedJava, Rt.CallsTo("isVn").Count == 1);
        var events = EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)).Select(c => c.Name).ToArray();
        // The event name joins the source, the code and the flag: "a1" with "vn" and 1 when the
        // country decided, "a2" with "th" and 2 when Java did. A flag that was already stored
        // sends no event.
        Assert.Equal(evt is null ? Array.Empty<string>() : new[] { evt }, events.Where(e => e.StartsWith("check_isvna")));
        // Detection does not store the code; only the Java side's later answer does.
        Assert.False(PlayerPrefs.HasKey("mem_countryCode"));
    }

    [Fact]
    public void A_stored_country_sets_the_price_and_tier_without_asking_the_Java_side()
    {
        PlayerPrefs.SetString("mem_countryCode", "br");
        var ads = Orchestrator();
        var gh = MakeHelper();
        Assert.Empty(Rt.CallsTo("getDetectedCountryCode"));
        Assert.Equal(4.53f, ads.FbntFullECPMdefault);
        // One entry shows that the region rules ran once for the stored country, not again in a
        // later part of the start.
        Assert.Equal(new[] { "br" }, RegionConfigs());
        Assert.Equal(2, FIRhelper.IdxTier); // br is in neither tier list
    }

    [Fact]
    public void A_stored_german_country_sets_the_german_native_full_price()
    {
        PlayerPrefs.SetString("mem_countryCode", "de");
        // The orchestrator has to exist before the helper starts, since the start step is what
        // writes the price into it.
        var ads = Orchestrator();
        MakeHelper();
        Assert.Equal(45.24f, ads.FbntFullECPMdefault);
    }

    [Fact]
    public void A_country_from_the_Java_side_arriving_on_a_worker_thread_reaches_state_only_on_the_main_thread()
    {
        var fir = new GameObject("FIRhelper").AddComponent<FIRhelper>();
        var ads = Orchestrator();
        var gh = MakeHelper();
        // Clears whatever the start step scheduled, so that a pending "checkCoty" later on can
        // only come from the new country.
        fir.CancelInvoke();
        // Empties the log for the same reason: RegionConfigs reads all of it and would also list a
        // country applied during the start. The lock is needed because other threads may write to
        // the log.
        lock (Log) Log.Clear();
        float price = ads.FbntFullECPMdefault;
        Rt.Configure(PluginClasses.GameUtil, "getCountryCode").CallbackOn(CallbackThread.Worker);
        PlatformSettings.Country = "DE";
        Rt.CallStatic<string>(PluginClasses.GameUtil, "getCountryCode", Rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField), false);
        // Waits for the worker to hand over its answer without stepping the host. The checks that
        // follow then see the moment between delivery and use; without the wait they could pass
        // just because nothing had arrived yet.
        Assert.True(Rt.WaitIdle());
        var delivered = Assert.Single(NativeMessages.Delivered);
        // Proves that the message did come in on the worker, so that the unchanged state below is
        // due to the queueing.
        Assert.Equal(Rt.WorkerThreadId, delivered.ThreadId);
        Assert.NotEqual("de", gh.countryCode);
        Assert.False(PlayerPrefs.HasKey("mem_countryCode"));
        Assert.Empty(RegionConfigs());
        Assert.Equal(price, ads.FbntFullECPMdefault);
        // The tier is 1 before the answer and 0 after it, so the two checks together show that
        // "de" moved it.
        Assert.Equal(1, FIRhelper.IdxTier);
        Assert.False(fir.IsInvoking("checkCoty"));

        // The step takes the waiting message on the main thread; code, preference, ad rules, price
        // and tier all change within it.
        Host.Step();
        Assert.Equal("de", gh.countryCode);
        Assert.Equal("de", PlayerPrefs.GetString("mem_countryCode"));
        Assert.Equal(new[] { "de" }, RegionConfigs());        // the ad rules applied once for the new country
        Assert.Equal(45.24f, ads.FbntFullECPMdefault);       // and its native-full price set
        Assert.True(fir.IsInvoking("checkCoty")); // the country check is due again
        Assert.Equal(0, FIRhelper.IdxTier);
    }

    /// <summary>Machine locale; the language code expected, and the loaded table's text for "accept" ("en" has no table of its own).</summary>
    [Theory]
    [InlineData("pt-BR", "pt", "Aceitar")]
    [InlineData("id-ID", "id", "Terima")]
    [InlineData("en-GB", "en", "Accept")]
    [InlineData("", "default", "Accept")]   // no language on the machine
    public void Language_comes_from_the_machine_locale_and_its_table_is_loaded(string culture, string expected, string accept)
    {
        PlatformSettings.Culture = CultureInfo.GetCultureInfo(culture);
        // The language tables live in a single shared instance. It is dropped before the helper is
        // made, so that the load happens here, and again in the finally, so that this language
        // does not leak into another test.
        MutilLanguage.ResetInstance();
        try
        {
            // No host step is made, which pins both the detection and the loading of the tables to
            // the creation of the helper.
            var gh = MakeHelper(start: false);
            Assert.Equal(expected, gh.languageCode);
            // The helper reports "default" when the machine has no language, but stores an empty
            // text. The "?" fallback would show up if the key had not been written at all.
            Assert.Equal(expected == "default" ? "" : expected, PlayerPrefs.GetString("mem_languageCode", "?"));
            // the creation step loaded the tables for that language
            Assert.True(MutilLanguage.HasInstance);
            Assert.Equal(expected, MutilLanguage.Instance.languageCode4mutil);
            Assert.Equal(accept, MutilLanguage.Instance.dicStringCurr!["accept"]);
        }
        finally { MutilLanguage.ResetInstance(); }
    }

    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", true)]
    [InlineData("0000000", true)]
    [InlineData("", true)]
    [InlineData("x", true)]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", false)]
    [InlineData("000000-1", false)]
    public void An_advertising_id_of_zeros_counts_as_missing_and_is_asked_for_again(string stored, bool asks)
    {
        PlayerPrefs.SetString("key_ads_identify", stored);
        var gh = MakeHelper();
        // Being asked for again and being blanked are separate: "x" is asked for but kept until an
        // answer comes.
        Assert.Equal(asks, Rt.CallsTo("getAdsIdentify").Count == 1);
        // Seven zeros at the front blank the id. "000000-1" has six before the dash, so it is kept
        // and not asked for.
        Assert.Equal(stored.StartsWith("0000000") ? "" : stored, gh.AdsIdentify);
    }

    [Fact]
    public void The_advertising_id_answer_is_stored_on_the_main_thread_and_never_logged_in_clear()
    {
        SdkLog.Enabled = true;
        const string id = "38400000-8cf0-11bd-b23e-10b96e40000d";
        PlatformSettings.AdvertisingId = id;
        Rt.Configure(PluginClasses.GameUtil, "getAdsIdentify").CallbackOn(CallbackThread.Worker);
        var gh = MakeHelper();
        Assert.True(Rt.WaitIdle());
        // The answer has been delivered by now, but the property must stay empty until the main
        // thread has taken it.
        Assert.Equal("", gh.AdsIdentify);
        Host.Step();
        Assert.Equal(id, gh.AdsIdentify);
        Assert.Equal(id, PlayerPrefs.GetString("key_ads_identify"));
        // Makes sure that the log line was written at all; otherwise the two checks for missing
        // ids would pass on an empty log.
        Assert.NotEmpty(LogLines("orvkit: GameHelper HandleGetAdsIdentify AdsIdentify="));
        Assert.Empty(LogLines(id));
        Assert.Empty(LogLines(gh.deviceid));
    }

    [Theory]
    [InlineData("https://example.org/news", true)]
    [InlineData("http://example.org", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=com.x", false)]
    [InlineData("intent://open#Intent;end", false)]
    [InlineData("/bin/sh -c reboot", false)]
    [InlineData("", false)]
    public void gotoLink_opens_only_web_links(string url, bool opened)
    {
        var gh = MakeHelper();
        Assert.Equal(opened, gh.gotoLink(url));
        // The return value and the opener are checked together, so a refused link must not only
        // return false but also open nothing.
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), Opener.Opened);
    }

    [Fact]
    public void Store_links_keep_the_market_text_and_the_desktop_opens_the_web_store()
    {
        var gh = MakeHelper();
        Assert.Equal("market://details?id=com.brightmoor.tunnelrun.app", gh.getlinkStore());
        Assert.Equal("https://play.google.com/store/apps/details?id=com.brightmoor.tunnelrun.app", gh.getlinkHttpStore());
        gh.gotoStore("com.other.game");
        // The host is given with a slash at the end, and the expected address has a single one at
        // the joint, so the join must not double it. The first gotoStore ran with the default
        // host.
        PlatformSettings.StoreWebHost = "https://store.example/";
        gh.gotoStore("com.other.game");
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.other.game", "https://store.example/store/apps/details?id=com.other.game" }, Opener.Opened);
    }

    [Fact]
    public void A_fan_page_id_cannot_leave_the_fan_page_address()
    {
        var gh = MakeHelper();
        Assert.True(gh.openFanpage("tunnelrun"));
        // The slashes, the question mark and the hash are escaped, so "../../evil.example/?x=1#y"
        // stays one path segment and can neither climb up nor start a query or fragment.
        Assert.True(gh.openFanpage("../../evil.example/?x=1#y"));
        Assert.Equal(new[] { "https://www.facebook.com/tunnelrun", "https://www.facebook.com/..%2F..%2Fevil.example%2F%3Fx%3D1%23y" }, Opener.Opened);
        // Parses the addresses the way a browser would, to check the host itself and not just the
        // text.
        Assert.All(Opener.Opened, u => Assert.Equal("www.facebook.com", new Uri(u).Host));
        Assert.False(gh.checkPackageAppIsPresent("com.facebook.katana"));
    }

    [Fact]
    public void Consent_is_asked_at_most_once_per_process()
    {
        var gh = MakeHelper();
        Assert.True(gh.showCMP());
        var call = Assert.Single(Rt.CallsTo("ShowconsentCMP"));
        Assert.Equal(new object?[] { false }, ArgsAfterActivity(call));   // never in test mode
        Assert.Empty(_notShown);

        // The second call asks Java nothing, returns false and tells the listener that no form was
        // shown, so code waiting for a consent answer still gets one.
        Assert.False(gh.showCMP());
        Assert.Single(Rt.CallsTo("ShowconsentCMP"));
        Assert.Single(_notShown);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Consent_shown_in_an_earlier_run_is_not_asked_again(int stored)
    {
        // Both 1 and 5 count as shown, so the check must not compare with a single value.
        PlayerPrefs.SetInt("mem_show_CMP", stored);
        var gh = MakeHelper();
        Assert.False(gh.showCMP());
        Assert.Empty(Rt.CallsTo("ShowconsentCMP"));
        Assert.Single(_notShown);
    }

    [Fact]
    public void Review_notifications_tracking_prompt_and_device_facts()
    {
        var gh = MakeHelper();
        Assert.True(gh.rate());
        // A Java exception becomes a false return here, unlike in the static wrappers, where it
        // reaches the caller.
        Rt.Configure(PluginClasses.GameUtil, "appReview").Throws();
        Assert.False(gh.appReview());

        Assert.Equal(1, gh.pushNotify(3600, "Title", "Body"));
        // The returned ids count up from 1 for each notification, and cancelNoti takes them as one
        // text joined by commas.
        Assert.Equal(2, gh.pushNotify(60, "T2", "B2"));
        Assert.Equal(new object?[] { "Title", "Body", 3600 }, ArgsAfterActivity(Rt.CallsTo("pushNoti")[0]));
        gh.cancelNoti("1,2");
        Assert.Equal(new object?[] { "1,2" }, ArgsAfterActivity(Assert.Single(Rt.CallsTo("cancelNoti"))));
        gh.switchFlash(true);
        Assert.Equal(new object?[] { true }, ArgsAfterActivity(Assert.Single(Rt.CallsTo("switchFlash"))));

        Assert.False(gh.isRequestIDFA());
        gh.requestIDFA();
        // The stored value must be -1; the fallback of 0 would show that requestIDFA had written
        // nothing.
        Assert.Equal(-1, PlayerPrefs.GetInt("lv_show_request_idfa", 0));

        Screen.width = 1920;
        Assert.Equal(1920f, gh.getScreenWidth());
        Rt.Configure(PluginClasses.GameUtil, "getFreeMem").Returns(512);
        Assert.Equal(512, gh.getFreeMem());
        // The time comes from TimeUtil and not from GameUtil like the memory figure, so the answer
        // is configured on that class.
        Rt.Configure(PluginClasses.TimeUtil, "getTimeLocal").Returns(123456789L);
        Assert.Equal(123456789L, gh.CurrentTimeMilisReal());
    }

    [Fact]
    public void A_second_helper_does_nothing()
    {
        var first = MakeHelper();
        // Counted after the first helper has fully started, so a single further Java call by the
        // second one changes the number.
        int calls = Rt.Calls.Count;
        var second = new GameObject("GameHelper2").AddComponent<GameHelper>();
        Host.Step();
        Assert.Same(first, GameHelper.Instance);
        Assert.Equal(calls, Rt.Calls.Count);
        // The device id is still empty after a whole step, which shows that the second helper
        // skipped its set-up as well as its Java calls.
        Assert.Equal("", second.deviceid);
    }
}
