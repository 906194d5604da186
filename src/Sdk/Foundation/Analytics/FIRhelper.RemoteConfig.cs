/*
 * Fetches the remote configuration, activates it and writes its values into the live ad rule set,
 * the saved preferences and the ad adapters. Control runs from fetchDataConfig through fetchRemote
 * to parserConfig, which wraps ParseAll so that an error is logged instead of reaching the caller.
 * ParseAll reads one JSON section after another through Section and hands the entries to the Apply
 * methods, with CountryMatches and CampaignMatch deciding which entries reach the live set. The
 * read methods share the isFetchConfig flag: until ParseAll sets it to 1 they return the caller's
 * default. The conversion helpers throw on a wrong kind of value, which ends the parse at that
 * point.
 */
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>The remote configuration: one fetch per start, then the ad part parsed into the live rule set.</summary>
public sealed partial class FIRhelper
{
    /// <summary>Applies the game's own keys after the SDK's; set by the app's wiring (none by default).</summary>
    public static Action? ParserInGameConfig { get; set; }

    /// <summary>Longest A/B test key name whose value is stored.</summary>
    const int MaxAbKeyLength = 64;

    public void fetchDataConfig()
    {
        // Kept in a field because fetchRemote later subtracts it to get the duration of the fetch
        // alone.
        tStartFetch = SdkUtil.CurrentTimeMilis();
        logTime4Firebase("init", tStartFetch - t4tLoadrm);
        FirebaseRemoteConfig.FetchAsync(TimeSpan.Zero, completed =>
        {
            // The callback arrives later, when another instance may have become the registered
            // one; a result for a replaced instance is dropped. fetchRemote repeats the test
            // because activation is a second wait.
            if (this == null || !ReferenceEquals(Instance, this)) return;
            if (completed) fetchRemote();
            else SdkLog.Log("fir FetchAsync Retrieval hasn't finished");
        });
    }

    void fetchRemote()
    {
        // A completed fetch can still have failed, so the status is checked before activation. On
        // failure nothing is parsed and RaiseGetconfig is not reached from here.
        string status = FirebaseRemoteConfig.LastFetchStatus;
        if (status != FirebaseRemoteConfig.StatusSuccess)
        {
            SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "fir FetchAsync was unsuccessful {0}:{1}", "LastFetchStatus", status));
            return;
        }
        FirebaseRemoteConfig.ActivateAsync(_ =>
        {
            if (this == null || !ReferenceEquals(Instance, this)) return;
            // One timestamp serves both durations, so they share an end point: init_fetch counts
            // from t4tLoadrm, rm_fetch from the start of the fetch.
            long now = SdkUtil.CurrentTimeMilis();
            logTime4Firebase("init_fetch", now - t4tLoadrm);
            logTime4Firebase("rm_fetch", now - tStartFetch);
            // The parse comes before RaiseGetconfig so that listeners find the new values in
            // place. Since parserConfig catches its errors, the event is raised even when the
            // parse stopped halfway.
            parserConfig();
            RaiseGetconfig();
            SdkLog.Log("fir fetchRemote 2=" + status);
        });
    }

    // ---------------------------------------------------------------- reading values

    /// <summary>The active remote text of the key once a parse began; else the default.</summary>
    public static string FirConfigGet(string key, string defaultValue)
    {
        if (isFetchConfig != 1) return defaultValue;
        // Empty text counts as no value, so the remote side cannot use it to blank a setting: the
        // caller gets the default.
        var t = FirebaseRemoteConfig.GetValue(key).StringValue;
        return t.Length > 0 ? t : defaultValue;
    }

    /// <summary>As the text form, read as a 64-bit integer; non-numeric text throws.</summary>
    public static long FirConfigGet(string key, long defaultValue)
    {
        if (isFetchConfig != 1) return defaultValue;
        // The text is tested for emptiness before the numeric property is read, so a missing
        // number yields the default and does not go through conversion.
        var v = FirebaseRemoteConfig.GetValue(key);
        return v.StringValue.Length > 0 ? v.LongValue : defaultValue;
    }

    /// <summary>As the text form, read as a double; non-numeric text throws.</summary>
    public static double FirConfigGet(string key, double defaultValue)
    {
        if (isFetchConfig != 1) return defaultValue;
        var v = FirebaseRemoteConfig.GetValue(key);
        return v.StringValue.Length > 0 ? v.DoubleValue : defaultValue;
    }

    /// <summary>The remote text, or null when it is empty.</summary>
    static string? Remote(string key) => FirConfigGet(key, "") is { Length: > 0 } t ? t : null;

    /// <summary>The section as a JSON object; null when absent; an error when it is anything else.</summary>
    static IDictionary<string, object?>? Section(string key)
    {
        // Absent and empty sections both come back as null, which callers take as "skip this
        // section". A section holding an array such as [1] fails the cast below and throws, and
        // that stops the sections after it too.
        var t = Remote(key);
        if (t is null) return null;
        return MiniJson.Deserialize(t) as IDictionary<string, object?> ?? throw new FormatException(key + " is not a JSON object");
    }

    /// <summary>A JSON number or numeric string as a 32-bit integer: null 0, fractions to the nearest, halves to even.</summary>
    public static int ToInt(object? v) => v switch
    {
        null => 0,
        string s => ParseIntText(s),
        bool => throw new FormatException("a boolean is not an integer"),
        _ => Convert.ToInt32(v, CultureInfo.InvariantCulture),
    };

    static int ParseIntText(string s)
    {
        // Whole numbers take this path, and the checked cast makes an out-of-range one throw
        // instead of wrapping: "3000000000" fits a long but overflows an int.
        if (long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return checked((int)l);
        // Reached for text such as "1e3", giving 1000, or "2.5", giving 2, and "3.5", giving 4.
        // NaN and infinities are refused here; a finite value beyond the int range throws in the
        // conversion.
        if (double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            return Convert.ToInt32(d, CultureInfo.InvariantCulture);
        throw new FormatException("'" + AdRuleText.Clip(s) + "' is not a number");
    }

    /// <summary>
    /// ToInt rounds before the scaling, so a fraction of a second is lost: 2.5 goes in as 2. A null
    /// goes in as 0.
    /// </summary>
    public static int SecondsToMs(object? v) => AdRuleText.SecondsToMs(ToInt(v));

    /// <summary>A JSON string; null stays none; any other kind is an error.</summary>
    static string? ToText(object? v) => v switch
    {
        null => null,
        string s => s,
        _ => throw new FormatException("a " + v.GetType().Name + " is not a string"),
    };

    /// <summary>
    /// Lets null through for callers that pass it on to a rule parser, whereas RequireObject
    /// rejects null as well as a wrong kind.
    /// </summary>
    static IDictionary<string, object?>? ToObject(object? v) => v switch
    {
        null => null,
        IDictionary<string, object?> d => d,
        _ => throw new FormatException("a " + v.GetType().Name + " is not an object"),
    };

    /// <summary>
    /// The what text names the failing entry in the exception message, which parserConfig then
    /// logs.
    /// </summary>
    static IDictionary<string, object?> RequireObject(object? v, string what)
        => v as IDictionary<string, object?> ?? throw new FormatException(what + " is not an object");

    // ---------------------------------------------------------------- matching

    /// <summary>
    /// A region key names the country when one of its pieces (split at ',' and '_') is the code; an
    /// empty or "default" code matches no key by country.
    /// </summary>
    public static bool CountryMatches(string key, string? code)
    {
        // "default" is refused here because callers test the "default" key themselves; a code with
        // that value would otherwise match it as if it were a country.
        if (string.IsNullOrEmpty(code) || code == "default") return false;
        // Whole pieces are compared, case included: the key "VN,TH_US" matches "TH" but neither
        // "T" nor "th".
        foreach (var piece in key.Split(',', '_'))
            if (piece == code) return true;
        return false;
    }

    /// <summary>The first part of the key (as written) whose campaign grammar matches; null for none.</summary>
    public static string? CampaignMatch(string key, string campaign, Func<string, bool> sameSource)
    {
        // Parts are tried from left to right and the first match wins; empty parts, as in "a,,b",
        // are dropped.
        foreach (var part in key.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The part is lower-cased but the campaign is compared as given, so the caller's
            // campaign must have its leading pieces in lower case to match.
            var pieces = part.ToLowerInvariant().Split('_');
            // The second piece narrows the prefix unless it is "any": "c1_us_fb" gives "c1_us",
            // while "c1_any_fb" gives "c1".
            string prefix = pieces.Length >= 2 && pieces[1] != "any" ? pieces[0] + "_" + pieces[1] : pieces[0];
            // The added underscore makes the prefix end on a piece boundary, so "c1" matches
            // "c1_summer" but not "c10_summer". The prefix "cany" accepts whatever the campaign
            // is, leaving the decision to the third piece if there is one.
            bool ok = campaign.StartsWith(prefix + "_", StringComparison.Ordinal) || prefix == "cany";
            // A third piece is a further condition on the media source. It is asked for after the
            // prefix has matched, so sameSource is not called for parts already ruled out.
            if (ok && pieces.Length >= 3) ok = sameSource(pieces[2]);
            if (ok) return part;
        }
        return null;
    }

    // ---------------------------------------------------------------- the parse

    /// <summary>Parses the activated configuration; any error ends it where it stands (values written stay).</summary>
    public static void parserConfig()
    {
        SdkLog.Log("fir parserConfig0");
        try
        {
            // The order inside ParseAll decides what an error costs: a bad region entry, for
            // instance, also prevents configWithRegion, the later parsers and the game's own hook
            // from running.
            ParseAll();
            SdkLog.Log("fir parserConfig1");
        }
        catch (Exception e)
        {
            SdkLog.Log("fir ex=" + e.Message);
        }
    }

    static void ParseAll()
    {
        // Must come before the first read, because Remote and Section go through FirConfigGet,
        // which returns the default while this flag is not 1.
        isFetchConfig = 1;
        var prefs = PlayerPrefsBase.Instance;
        var af = AppsFlyerHelperScript.Instance;
        // Handed over before the regions are matched, since that matching consults the same helper
        // through checkSameSource.
        if (Remote("map_media_source") is { } map) af?.mapNewMediaSource(map);
        var core = AdsHelper.Instance;
        var curr = core?.currConfig;
        // Without a GameHelper the code is empty, which CountryMatches rejects, so entries can
        // then apply by "default" or by campaign but not by country.
        string code = GameHelper.Instance?.countryCode ?? "";
        bool isGetData = af?.isGetData ?? false;
        // Without the AppsFlyer helper no alias counts as the same source, so campaign parts with
        // a third piece cannot match.
        Func<string, bool> sameSource = alias => af?.checkSameSource(alias) ?? false;
        bool applied = false;

        // Regions: the country's and the campaign's entries apply in document order; the others wait for the campaign.
        if (Section("ads_region_android") is { } regions && core is not null && curr is not null)
        {
            string? campaign = SDKManager.Instance?.mediaCampain;
            foreach (var (key, value) in regions)
            {
                // Checked before matching, so a malformed entry ends the parse even if it is meant
                // for another country.
                var entry = RequireObject(value, "region " + key);
                ObjectAdsCf? target = null;
                if (key == "default")
                {
                    target = curr;
                    SdkLog.Log("fir parserConfig ads curr cf country1=" + key);
                }
                else if (CountryMatches(key, code))
                {
                    target = curr;
                    curr.countrycode = code;
                    SdkLog.Log("fir parserConfig ads curr cf country2=" + key + " GameHelper_countryCode=" + code);
                }
                // Evaluated even when the country already matched, because a campaign match also
                // records the campaign on the rule set and can end the loop below.
                string? campar = campaign is null ? null : CampaignMatch(key, campaign, sameSource);
                if (campar is not null)
                {
                    target = curr;
                    curr.mediaCampain = campaign!;
                    SdkLog.Log("fir parserConfig ads curr cf country3=" + key + " campar=" + campar);
                }
                // Three outcomes follow. A matching entry writes into the live set; an unmatched
                // one is dropped when isGetData is true; otherwise it gets a rule set of its own,
                // held until the campaign is known.
                bool isApplied = target is not null;
                if (isApplied) applied = true;
                else if (isGetData) continue;
                else
                {
                    target = new ObjectAdsCf("default", "default");
                    // The held set starts from the live one as it stands at this point of the
                    // loop, so the position of an entry in the document matters: the entry's own
                    // values are laid over what earlier matches have written.
                    target.coppyFromOther(curr);
                    SdkLog.Log("fir parserConfig ads curr cf country4=" + key + " obads=null");
                }
                SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "fir parserConfig ads willrcvCf={0} country={1} sdk_campain={2} campar={3} obads.countrycode={4}",
                    isApplied, code, campaign, campar, target!.countrycode));
                // isApplied keeps held entries from touching preferences and the shared helper,
                // and the "default" test limits the app-wide revenue settings to that entry.
                ApplyRegionEntry(target, entry, isApplied, key == "default", core, af);
                if (isGetData)
                {
                    // Once the attribution data is in, the first campaign match settles the
                    // choice: entries listed after it are not applied, not even the country's.
                    if (campar is not null) break;
                }
                else
                {
                    // The first key other than "default" creates the table; a "default" entry seen
                    // before that is not held. Entries that matched are stored as well, and their
                    // value is the live rule set itself, not a separate one.
                    if (core.dicRegionWait4Campain is null && key != "default") core.dicRegionWait4Campain = new(StringComparer.Ordinal);
                    core.dicRegionWait4Campain?.Add(key, target);
                }
            }
        }

        if (Section("ads_region2_android") is { } regions2)
        {
            foreach (var (key, value) in regions2)
            {
                var entry = RequireObject(value, "region2 " + key);
                // This section matches by "default" or country, without campaigns. TargetsLive is
                // false for a null rule set, which is what lets curr be used without a check
                // below.
                if (!TargetsLive(key, code, curr)) continue;
                applied = true;
                SdkLog.Log("fir parserfull2 country=" + key);
                ApplyFull2(curr!, entry, core, prefs);
            }
        }

        if (Section("admob_defaultid_android") is { } ids)
        {
            foreach (var (net, value) in ids)
            {
                // Other networks are passed over before their value is examined, so whatever kind
                // it has cannot stop the parse.
                if (net is not ("admob" or "applovin" or "iron")) continue;
                var inner = RequireObject(value, "ids " + net);
                applied = true;
                // A null id passes through ToText and is then ignored by ApplyDefaultId; a number
                // or an object in its place throws.
                foreach (var (k, v) in inner) ApplyDefaultId(net, k, ToText(v), core, prefs);
            }
        }

        if (Section("cf_ids_placement") is { } placements)
        {
            foreach (var (format, value) in placements)
            {
                var entries = RequireObject(value, "placement format " + format);
                applied = true;
                ApplyPlacements(format, entries, curr, core, prefs);
            }
        }

        // The |= operator evaluates its right side even when applied is already true, so the
        // floors are still read; a short-circuiting || would skip them. In the setter, null means
        // "not sent" and leaves the current floor alone.
        applied |= ApplyFloors("mytarget_ad_placement", "mytarget", code, curr, (c, b, f, g) =>
        {
            if (b is not null) c.mytargetStepFloorECPMBanner = b;
            if (f is not null) c.mytargetStepFloorECPMFull = f;
            if (g is not null) c.mytargetStepFloorECPMGift = g;
        });
        applied |= ApplyFloors("yandex_ad_placement", "yandex", code, curr, (c, b, f, g) =>
        {
            if (b is not null) c.yandexStepFloorECPMBanner = b;
            if (f is not null) c.yandexStepFloorECPMFull = f;
            if (g is not null) c.yandexStepFloorECPMGift = g;
        });

        // Replaces the key list before the loop below reads it, so new test names get their values
        // stored in the same parse.
        if (Remote("cf_log_ab_test_key") is { } ab) LogEventManager.SetABTestKey(ab);
        if (LogEventManager.ABTestKeys is { } abKeys)
        {
            foreach (var name in abKeys)
            {
                // The name becomes both a remote key and part of a preference key, so its form is
                // checked first. A bad name is logged and skipped without ending the parse.
                if (!IsAbTestName(name))
                {
                    SdkLog.Log("fir parserConfig skips the A/B key " + AdRuleText.Describe(name));
                    continue;
                }
                // A name without remote text leaves the stored preference as it was.
                if (Remote(name) is { } v) prefs.setString(LogEventManager.AbTestPrefix + name, v);
            }
        }

        // Called once, after the ad sections, so that it works on the finished rule set and not on
        // one that later sections would still change.
        if (applied) core?.configWithRegion(true);

        // These steps and the game's hook run whether or not an ad section applied. The hook is
        // inside the same catch, so an exception from it is logged by parserConfig.
        parserPromo();
        parserUpdateGame();
        parserMoregame();
        parserCfGame();
        ParserInGameConfig?.Invoke();
    }

    /// <summary>1–64 letters, digits, '_', '-' or '.'.</summary>
    public static bool IsAbTestName(string? name)
    {
        // Exactly 64 characters still pass. "btn-color.v2" is accepted, "btn color" is refused for
        // its space, and letters outside ASCII are refused too.
        if (string.IsNullOrEmpty(name) || name.Length > MaxAbKeyLength) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>"default" or the country's key targets the live rule set (the latter also sets its country).</summary>
    static bool TargetsLive(string key, string code, ObjectAdsCf? curr)
    {
        if (curr is null) return false;
        if (key == "default") return true;
        if (!CountryMatches(key, code)) return false;
        // A side effect of the test: a country match marks the live set before the caller has
        // applied the entry.
        curr.countrycode = code;
        return true;
    }

    /// <summary>
    /// Writes one region entry into the given rule set, which is either the live one or a held one.
    /// A key that is absent leaves its field unchanged, so entries applied in turn override one
    /// another field by field. The sequence of the calls below, not the order of keys in the JSON,
    /// decides the order of writing.
    /// </summary>
    static void ApplyRegionEntry(ObjectAdsCf c, IDictionary<string, object?> e, bool isApplied, bool isDefault, AdsHelper core, AppsFlyerHelperScript? af)
    {
        var prefs = PlayerPrefsBase.Instance;
        bool Has(string k, out object? v) => e.TryGetValue(k, out v);
        // A key present with JSON null is not the same as an absent key: here it sets 0, since
        // ToInt turns null into 0. Text skips null and keeps the old value.
        void Int(string k, Action<int> set) { if (Has(k, out var v)) set(ToInt(v)); }
        void Ms(string k, Action<int> set) { if (Has(k, out var v)) set(SecondsToMs(v)); }
        void Text(string k, Action<string> set) { if (Has(k, out var v) && ToText(v) is { } s) set(s); }

        Int("maskAdsStatus", v => c.maskAdsStatus = v);
        Int("bnReload", v => c.timeReloadBanner = v);
        Int("bnChangeCl", v => c.timeChangeCl2Banner = v);
        Int("bnAutoReload", v => c.timeAutoReloadBanner = v);
        Int("bnclAutoReload", v => c.timeAutoReloadBannerCl = v);
        Int("bnclTypeAutoReload", v => c.typeAutoReloadBannerCl = v);
        Int("Sdk_version_show_banner", v => c.verShowBanner = v);
        // The raw text is kept beside its parsed form, so both must be set together here and in
        // the similar lines below.
        Text("step_show_banner", v => { c.stepShowBanner = v; c.parSerStepBN(v); });
        // The same parser serves two interval lists; the flag is false for this one and true for
        // interval_showfull.
        Text("interval_showcl", v => { c.clIntervalnumover = v; c.parserIntervalnumoverShow(v, false); });
        Text("step_show_native", c.parSerStepNative);
        Int("fullTotalOfday", v => c.fullTotalOfday = v);
        Int("fullLevelStart", v => c.fullLevelStart = v);
        Int("fullSessionStart", v => c.fullSessionStart = v);
        Ms("fullTimeStart", v => c.fullTimeStart = v);
        Int("fullFlagFor2vscl", v => c.fullFlagFor2vscl = v);
        Int("fullNtIsIc", v => c.fullNtIsIc = v);
        Int("defaultFullNumover", v => c.fullDefaultNumover = v);
        Int("fullShowPlaying", v => c.fullShowPlaying = v);
        Text("fullExcluseRun", v => { c.excluseFullrunning = v; c.parSerExcluseFull(v); });
        Ms("fullDeltatime", v => c.fullDeltatime = v);
        Ms("fullImgDeltatime", v => c.fullImgDeltatime = v);
        Int("loadMaxLow", v => c.isLoadMaxLow = v);
        Text("interval_showfull", v => { c.fullIntervalnumover = v; c.parserIntervalnumoverShow(v, true); });
        Text("steplevel_showfull", v => { c.fullStepLevel = v; c.parserFullStepLevelShow(v); });
        Text("step_show_full", v => { c.stepShowFull = v; c.parSerStepFull(v); });
        Text("logic_fullrw", v => { c.cfFullRw = v; c.parserFullRw(v); });
        Int("deltaLose", v => c.fullDeltaLose = v);
        Ms("deltaTimeFullGift", v => c.fullDeltaTime4Gift = v);
        // A JSON null still reaches the rule parser as null, while an absent key does not call it;
        // special_con works the same way.
        if (Has("cf_day_active", out var dayActive)) c.parserDayActive(ToObject(dayActive));
        Int("giftTotalOfday", v => c.giftTotalOfday = v);
        Ms("giftDeltatime", v => c.giftDeltatime = v);
        Text("step_show_gift", v => { c.stepShowGift = v; c.parSerStepGift(v); });
        if (Has("special_con", out var special)) c.parSerSpecial(ToObject(special));
        Int("cf_open_ad_typen", v => c.OpenAdShowtype = v);
        Int("cf_open_ad_showat", v => c.OpenAdShowat = v);
        Int("cf_open_ad_show_firstopen", v => c.OpenAdIsShowFirstOpen = v);
        // Stored as sent, without the seconds-to-milliseconds step that the Ms fields go through.
        Int("cf_open_ad_deltime", v => c.OpenAdDelTimeOpen = v);
        Int("cf_open_ad_level_show", v => c.OpenadLvshow = v);
        Int("cf_open_ad_wait_first", v => c.OpenAdTimeWaitShowFirst = v);
        // Written to preferences and the shared helper, which exist once for the app, so a held
        // entry must not set them.
        if (isApplied)
            Int("cf_open_newlogicn", v => { prefs.setInt("cf_open_newlogicn", v); core.isNewlogFirtOpen = v; });
        Int("cf_type_myopenad", v => c.typeMyopenAd = v);
        if (isApplied)
            Int("cf_logic_iron", v =>
            {
                // The value counts when the install came from the source "ir"; otherwise 0 is
                // stored, which also replaces a value saved earlier.
                int iron = af?.checkSameSource("ir") == true ? v : 0;
                prefs.setInt("mem_cf_login_iron", iron);
                core.statusLogicIron = iron;
            });
        // From here on the settings are app-wide rather than part of a rule set, so they are taken
        // from the "default" entry alone.
        if (!isDefault) return;
        Int("is_log_admob_va2af", v => { isLogAdmobRevenueAppsFlyer = v; prefs.setInt("is_log_admob_va2af", v); });
        Int("is_log_admob_va2af_me", v => { isLogAdmobRevenueAppsFlyerinMe = v; prefs.setInt("is_log_admob_va2af_me", v); });
        Int("ad_va_divide", v => { prefs.setInt("ad_va_divide", v); AdmobRevenewDivide = v; });
    }

    /// <summary>
    /// Follows the rules of ApplyRegionEntry: absent keys keep their fields, null numbers become 0
    /// and null text is skipped. It runs for live matches alone, so it may write preferences
    /// directly.
    /// </summary>
    static void ApplyFull2(ObjectAdsCf c, IDictionary<string, object?> e, AdsHelper? core, PlayerPrefsBase prefs)
    {
        bool Has(string k, out object? v) => e.TryGetValue(k, out v);
        void Int(string k, Action<int> set) { if (Has(k, out var v)) set(ToInt(v)); }
        void Ms(string k, Action<int> set) { if (Has(k, out var v)) set(SecondsToMs(v)); }
        void Text(string k, Action<string> set) { if (Has(k, out var v) && ToText(v) is { } s) set(s); }

        Int("full2LevelStartn", v => c.full2LevelStart = v);
        Ms("full2StartTime", v => c.full2Starttime = v);
        Ms("full2SessionTime", v => c.full2Sessiontime = v);
        Int("full2CountFull", v => c.full2CountFull = v);
        Ms("full2Deltatime", v => c.full2Deltatime = v);
        Int("full2TypeShow", v => c.full2TypeShow = v);
        Int("full2FlagVn", v => c.full2Flag4VN = v);
        Int("full2Numover", v => c.full2Numover = v);
        Text("full2Step", v => { c.full2StepShow = v; c.parSerStepFull2(v); });
        Text("cf_ntfull_click", v =>
        {
            // Saved before the adapters are looked at, so the value is kept even when there is no
            // AdsHelper or the AdMob adapter is missing. That missing adapter throws and ends the
            // parse, while a missing AppLovin one is passed over.
            prefs.setString("mem_cf_ntfull_lic", v);
            if (core is null) return;
            (Required(core.adsAdmobMy, "AdMob adapter") as IAdsNetworkConfig)?.setCfNtFull(v);
            (core.adsApplovinMaxMy as IAdsNetworkConfig)?.setCfNtFull(v);
        });
        Text("cf_ntfbfull_click", v =>
        {
            prefs.setString("mem_cf_ntfbfull_lic", v);
            (core?.adsFb as IAdsNetworkConfig)?.setCfNtFull(v);
        });
        Text("cf_nt_dayclick", v =>
        {
            prefs.setString("mem_cf_nt_dayflic", v);
            if (core is not null) (Required(core.adsAdmobMy, "AdMob adapter") as IAdsAdmobMy)?.setCfNtdayClick(v);
        });
    }

    /// <summary>
    /// Used where a missing adapter must stop the parse with a message naming it; optional adapters
    /// are called through ?. instead.
    /// </summary>
    static T Required<T>(T? target, string what) where T : class
        => target ?? throw new InvalidOperationException(what + " is missing");

    static void ApplyDefaultId(string net, string key, string? id, AdsHelper? core, PlayerPrefsBase prefs)
    {
        if (id is null) return;
        // A local function so that the adapter is demanded just by the branches that call it: open
        // ids and unrecognised keys do not throw when the adapter is missing.
        AdsBase Adapter() => Required(net switch
        {
            "admob" => core?.adsAdmobMy,
            "applovin" => core?.adsApplovinMax,
            _ => core?.adsIron,
        }, net + " adapter");
        bool Has(string part) => key.Contains(part, StringComparison.Ordinal);

        // Keys are matched by substring, so order matters: for admob, "cf_full_img" must be tested
        // before "cf_full", which it contains. A key that fits no branch is ignored.
        if (Has("cf_banner")) Adapter().setBannerId(id);
        else if (Has("cf_open")) prefs.setString(net switch { "admob" => "mem_df0_open_id", "applovin" => "mem_df6_open_id", _ => "mem_df3_open_id" }, id);
        else if (net == "admob" && Has("cf_full_img")) prefs.setString("mem_df_full_img_id", id);
        else if (Has("cf_full")) Adapter().setFullId(id);
        else if (Has("cf_gift")) Adapter().setGiftId(id);
    }

    /// <summary>One format's entries as placement key,index,list joined by '#'.</summary>
    public static string PlacementString(IDictionary<string, object?> entries, out string lastList)
    {
        // For example, p1 with index 2 and list "a;b", then p2 with list "c" and no index, give
        // "p1,2,a;b#p2,-1,c" and a lastList of "c". An empty object gives two empty strings.
        var parts = new List<string>();
        lastList = "";
        foreach (var (placementKey, value) in entries)
        {
            var entry = RequireObject(value, "placement " + placementKey);
            // A missing index becomes -1, but one present as null becomes 0 through ToInt.
            int idx = entry.TryGetValue("idx_high_priority", out var i) ? ToInt(i) : -1;
            // The list key must be present, otherwise the parse ends; a null list is accepted and
            // becomes empty text.
            if (!entry.TryGetValue("list", out var l)) throw new FormatException("placement " + placementKey + " has no list");
            lastList = ToText(l) ?? "";
            parts.Add(placementKey + "," + idx.ToString(CultureInfo.InvariantCulture) + "," + lastList);
        }
        return string.Join("#", parts);
    }

    static void ApplyPlacements(string format, IDictionary<string, object?> entries, ObjectAdsCf? c, AdsHelper? core, PlayerPrefsBase prefs)
    {
        // Built before the format is looked at, so a malformed entry throws even under a format
        // that the switches below do not know.
        string pl = PlacementString(entries, out var lastList);
        switch (format)
        {
            // These two formats go to preferences and helpers, not to the rule set, and are
            // therefore handled before the null check on c.
            case "cf_full_img":
                prefs.setString("mem_ad_placement_low", pl);
                if (core?.adsAdmobMyLower is IAdsAdmobMyLow low) low.initIdLow(pl);
                return;
            case "cf_immersive":
                // Takes the list of the last entry and drops the placement keys and indexes. It is
                // saved first, so it is kept when there is no GoogleHelper to receive it now.
                prefs.setString("mem_list_ids_low", lastList);
                if (GoogleHelper.Instance != null) GoogleHelper.initListIds(lastList);
                return;
        }
        if (c is null) return;
        switch (format)
        {
            case "cf_openad": c.adCfPlacementOpen = pl; break;
            case "cf_banner": c.adCfPlacementBanner = pl; break;
            case "cf_native_bn": c.adCfPlacementBnNt = pl; break;
            case "cf_native_cl": c.adCfPlacementNattiveCl = pl; break;
            case "cf_banner_collapse": c.adCfPlacementCollapse = pl; break;
            case "cf_banner_rect": c.adCfPlacementRect = pl; break;
            case "cf_native": c.adCfPlacementNative = pl; break;
            case "cf_nativefull": c.adCfPlacementNtFull = pl; break;
            case "cf_nativeicfull": c.adCfPlacementNtIcFull = pl; break;
            case "cf_full": c.adCfPlacementFull = pl; break;
            case "cf_fullRwInter": c.adCfPlacementFullRwInter = pl; break;
            case "cf_fullRwRw": c.adCfPlacementFullRwRw = pl; break;
            case "cf_gift": c.adCfPlacementGift = pl; break;
        }
    }

    static bool ApplyFloors(string section, string network, string code, ObjectAdsCf? curr, Action<ObjectAdsCf, string?, string?, string?> set)
    {
        // Returns true when at least one entry targeted the live set, which is what lets ParseAll
        // decide on configWithRegion; an absent section gives false.
        if (Section(section) is not { } floors) return false;
        bool applied = false;
        foreach (var (key, value) in floors)
        {
            var entry = RequireObject(value, network + " floor " + key);
            if (!TargetsLive(key, code, curr)) continue;
            applied = true;
            SdkLog.Log("fir parserConfig " + network + " ecpm floor country=" + key);
            // An absent key and a JSON null both give null, which the callers' setters read as
            // "keep the current floor". With several matching entries, the later one overrides the
            // floors it names.
            string? T(string k) => entry.TryGetValue(k, out var v) ? ToText(v) : null;
            set(curr!, T("cf_banner"), T("cf_full"), T("cf_gift"));
        }
        return applied;
    }
}
