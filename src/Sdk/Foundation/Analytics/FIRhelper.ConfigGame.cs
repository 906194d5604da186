/*
 * Takes the remote configuration apart and writes it to the preference store, handing some values
 * straight to live objects such as the ad orchestrator, SDKManager and the audio and canvas
 * helpers. A section or key that is not there leaves the stored value alone, so the last received
 * configuration stays in force. Promoted games are compared with the stored list, and more-games
 * with a stored id, before anything is replaced; the update prompt is judged afresh by checkUpdate
 * from stored values. The promotion list written here is the one the promotion choosers read.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Networks;

namespace TunnelRun.Sdk;

/// <summary>The remote configuration's promoted games, update prompt, more-games list and SDK switches.</summary>
public sealed partial class FIRhelper
{
    /// <summary>A status-1 update prompt comes back at most this often.</summary>
    public const long UpdateSpacingMinutes = 1800;

    /// <summary>The local date's day number, so consecutive days always differ by one.</summary>
    public static Func<int> TodayNumber { get; set; } = () => DateTime.Now.Date.Subtract(DateTime.UnixEpoch).Days;
    /// <summary>Minutes since 1970 by the device's real-time clock.</summary>
    public static Func<long> NowMinutes { get; set; } = () => (GameHelper.Instance?.CurrentTimeMilisReal() ?? SdkUtil.CurrentTimeMilis()) / 60000;

    /// <summary>
    /// Text is trimmed and must be a whole number, or parsing throws. A boolean is refused by hand
    /// because Convert would turn it into 0 or 1. A fractional number is rounded, halves to the
    /// even side, so 2.5 gives 2.
    /// </summary>
    static long Long(object? v) => v switch
    {
        null => 0,
        string s => long.Parse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture),
        bool => throw new FormatException("a boolean is not an integer"),
        _ => Convert.ToInt64(v, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The default covers a missing key and a null value; an empty text is returned as it is.
    /// Numbers are formatted independently of the device language.
    /// </summary>
    static string TextOf(IDictionary<string, object?> d, string key, string dflt = "")
        => d.TryGetValue(key, out var v) && v is not null ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? dflt : dflt;

    // ---------------------------------------------------------------- promoted games

    static void parserPromo()
    {
        if (Section("cf_game_promo_android") is not { } promo) return;
        var prefs = PlayerPrefsBase.Instance;
        int ver = promo.TryGetValue("ver", out var v) ? ToInt(v) : 0;
        // A higher version discards the list and both "next game" marks, which makes the
        // comparison below find a change. The click memories are kept, so a clicked game stays out
        // of the choice across versions.
        if (prefs.getInt("mem_ver_gamepromo", 0) < ver)
        {
            gamePromoCurr = null;
            prefs.setInt("mem_ver_gamepromo", ver);
            prefs.setString("cf_game_promo", "");
            prefs.setString("mem_game_will_promo", "");
            prefs.setString("mem_game_will_ntpromo", "");
        }
        // Text that does not parse, or has no "games" list, counts as no stored list and leads to
        // a rewrite.
        var stored = MiniJson.Deserialize(prefs.getString("cf_game_promo", "")) is IDictionary<string, object?> sd
            && sd.TryGetValue("games", out var sg) && sg is IList<object?> sl ? sl : null;
        // No "games" list reads as an empty one.
        var games = promo.TryGetValue("games", out var gv) && gv is IList<object?> gl ? gl : Array.Empty<object?>();
        var list = new List<PromoGameOb>();
        foreach (var g in games)
        {
            var o = RequireObject(g, "promoted game");
            var ob = new PromoGameOb
            {
                pkg = TextOf(o, "pkg"), name = TextOf(o, "name"), appid = TextOf(o, "appid"),
                link = TextOf(o, "link"), des = TextOf(o, "des"),
            };
            ob.setImg(TextOf(o, "icon"));
            // The image fields are set just when the key exists, leaving PromoGameOb's own default
            // otherwise.
            if (o.ContainsKey("ad_h")) ob.imgH = TextOf(o, "ad_h");
            if (o.ContainsKey("ad_v")) ob.imgV = TextOf(o, "ad_v");
            list.Add(ob);
        }
        var storedPkgs = stored?.OfType<IDictionary<string, object?>>().Select(d => TextOf(d, "pkg")).ToHashSet(StringComparer.Ordinal);
        // Compares package ids alone. With A and B stored, a remote list of A changes nothing
        // while A and C replaces the list. A new title or a removed game therefore takes effect
        // with a higher "ver".
        bool changed = storedPkgs is null || stored!.Count == 0 || list.Any(g => !storedPkgs.Contains(g.pkg));
        if (!changed) return;
        // The order matters: getGamePromo returns gamePromoCurr while it is set and otherwise
        // reads the stored text, so the text must be written and the field cleared first.
        prefs.setString("cf_game_promo", PromoText(list));
        gamePromoCurr = null;
        getGamePromo();
    }

    /// <summary>The stored form {"games":[...]}, written with a JSON writer so any text round-trips.</summary>
    public static string PromoText(IEnumerable<PromoGameOb> games)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it. Reading the stream before that
        // could return a cut-off document.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("games");
            foreach (var g in games)
            {
                w.WriteStartObject();
                w.WriteString("name", g.name);
                w.WriteString("pkg", g.pkg);
                w.WriteString("appid", g.appid);
                w.WriteString("icon", g.icons);
                w.WriteString("link", g.link);
                // Image texts of three characters or fewer are left out. getGame4Native looks for
                // the key itself, so such a game is not offered for that orientation.
                if (g.imgH.Length > 3) w.WriteString("ad_h", g.imgH);
                if (g.imgV.Length > 3) w.WriteString("ad_v", g.imgV);
                w.WriteString("des", g.des);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // ---------------------------------------------------------------- update prompt

    static void parserUpdateGame()
    {
        if (Section("cf_game_update_android") is not { } up) return;
        // Both required keys are checked before the first write, so a section lacking one leaves
        // the stored prompt untouched.
        if (!up.TryGetValue("status", out var st) || !up.TryGetValue("version", out var ve))
            throw new FormatException("cf_game_update_android needs status and version");
        var prefs = PlayerPrefsBase.Instance;
        prefs.setInt("update_ver", ToInt(ve));
        prefs.setInt("update_status", ToInt(st));
        // Optional values missing from the section overwrite the stored ones with defaults, so
        // nothing from an earlier prompt is mixed into this one.
        prefs.setInt("update_day_cf", up.TryGetValue("day", out var day) ? ToInt(day) : 0);
        prefs.setString("update_gameid", TextOf(up, "gameid", AppConfig.appid));
        prefs.setString("update_link", TextOf(up, "link"));
        prefs.setString("update_title", TextOf(up, "title"));
        prefs.setString("update_des", TextOf(up, "des"));
        checkUpdate();
    }

    /// <summary>Shows the update prompt when the stored values make it due.</summary>
    public static void checkUpdate()
    {
        var p = PlayerPrefsBase.Instance;
        // The default of 6 passes the version test below, but the default status of 0 keeps the
        // prompt off until a configuration arrives.
        int ver = p.getInt("update_ver", 6);
        int status = p.getInt("update_status", 0);
        int dayCf = p.getInt("update_day_cf", 0);
        string gameId = p.getString("update_gameid", AppConfig.appid);
        string link = p.getString("update_link", "");
        string title = p.getString("update_title", ""), des = p.getString("update_des", "");
        int today = TodayNumber();
        // -1 means that no first day has been stored; it is set on this first check, and the day
        // count then starts at 0.
        int install = p.getInt("update_day_install", -1);
        int days = 0;
        // A day in the future is an older install's count (year × 365 + day): it restarts today.
        if (install < 0 || install > today) p.setInt("update_day_install", today);
        else days = today - install;
        // With a wait of 3 and a stored day of 20000, the prompt can appear from day 20003 on.
        if (ver < 6 || days < dayCf) return;
        long nowMin = NowMinutes();
        // Status 0 is off, 1 is limited by the spacing, and other values are due on each check.
        // Under status 1 the first prompt passes because update_ver_show is still below 6; after
        // one shown at minute 1000, the next is due from minute 2801.
        bool due = status switch
        {
            1 => p.getInt("update_ver_show", 0) < 6 || nowMin - p.getInt("update_memtime_show", 0) > UpdateSpacingMinutes,
            0 => false,
            _ => true,
        };
        // A prompt needs somewhere to lead: a game id longer than 3 characters or a link longer
        // than 10.
        if (!due || (gameId.Length <= 3 && link.Length <= 10)) return;
        SDKManager.Instance?.showUpdate(ver, status, gameId, link, title, des);
        if (status != 1) return;
        // Switches the prompt off until parserUpdateGame stores a status again. The shown marker
        // and the time then make a renewed status 1 wait for the spacing.
        p.setInt("update_status", 0);
        p.setInt("update_ver_show", 6);
        // The store takes an int, so the minute count is limited to its range instead of wrapping
        // round.
        p.setInt("update_memtime_show", (int)Math.Clamp(nowMin, int.MinValue, int.MaxValue));
    }

    // ---------------------------------------------------------------- more games

    static void parserMoregame()
    {
        if (Section("cf_more_game_android") is not { } more) return;
        if (!more.TryGetValue("id", out var idv)) throw new FormatException("cf_more_game_android needs id");
        int id = ToInt(idv);
        var prefs = PlayerPrefsBase.Instance;
        int stored = prefs.getInt("my_more_game_id_mem", 0);
        SdkLog.Log("fir parserMoregame idcf=" + id.ToString(CultureInfo.InvariantCulture) + ", idmem=" + stored.ToString(CultureInfo.InvariantCulture));
        // The list is replaced for a higher id alone; with 4 stored, a remote 4 or 3 is ignored
        // whatever games it carries.
        if (stored >= id) return;
        var sdk = SDKManager.Instance;
        sdk?.listMoreGame.Clear();
        // A missing or null text keeps the stored one.
        if (more.TryGetValue("btMore", out var bt) && bt is not null) prefs.setString("my_more_game_btmore_mem", TextOf(more, "btMore"));
        if (more.TryGetValue("games", out var gv) && gv is IList<object?> games)
        {
            foreach (var g in games)
            {
                var o = RequireObject(g, "more game");
                var ob = new MoreGameOb
                {
                    gameName = TextOf(o, "name"), icon = TextOf(o, "icon"), gameId = TextOf(o, "gameId"),
                    playAbleAds = TextOf(o, "playAbleAds"), isStatic = o.TryGetValue("isStatic", out var s) ? ToInt(s) : 0,
                    linkStore = TextOf(o, "linkStore"),
                };
                sdk?.listMoreGame.Add(ob);
            }
            // Saved and downloaded once, after the whole list is built.
            sdk?.saveMoreGame();
            sdk?.downMoreGame();
        }
        // Stored last: if an entry throws on the way, the old id remains and the same
        // configuration is tried again next time.
        prefs.setInt("my_more_game_id_mem", id);
    }

    // ---------------------------------------------------------------- SDK switches

    static void parserCfGame()
    {
        var p = PlayerPrefsBase.Instance;
        var core = AdsHelper.Instance;
        // Tells a missing key from a remote 0. It returns false when the key is missing, so
        // callers keep what is stored, whereas a 0 is written. Values beyond the int range wrap.
        bool Int(string key, out int v)
        {
            v = 0;
            if (Remote(key) is null) return false;
            v = unchecked((int)FirConfigGet(key, 0L));
            return true;
        }
        // For switches whose preference has the same name as the remote key.
        void Same(string key) { if (Int(key, out var v)) p.setInt(key, v); }
        // Stores the text first and then passes it to the callback, so code it triggers can
        // already read the new preference.
        void SameText(string key, Action<string>? also = null) { if (Remote(key) is { } t) { p.setString(key, t); also?.Invoke(t); } }

        // A stored value below 1 is final and no remote value replaces it; the default of 2 lets
        // the first one in.
        if (Int("level_show_request_IDFA_iOS", out var idfa) && p.getInt("lv_show_request_idfa", 2) >= 1) p.setInt("lv_show_request_idfa", idfa);
        Same("cf_lv_ktro");
        SameText("cf_ads_placement", t => core?.parserConfigAdsPlacement(t));
        Same("cf_ver_os_show_idfa");
        Same("cf_ver_game_show_idfa");
        if (Remote("LvShowRate") is { } rate) p.setString("mem_lv_showrate", rate);
        Same("cf_count_open_checkcon");
        Same("cf_lv_checkcon");
        foreach (var k in new[] { "cf_adcanvas_CMP", "cf_adcanvas_enable", "cf_adcanvas_alshow", "cf_adcanvas_click",
                     "cf_adaudio_enable", "cf_adaudio_CMP", "cf_adaudio_deltatime", "cf_adaudio_cofull" })
            Same(k);
        if (Int("cf_flag_mylog", out var flagLog)) p.setInt("mem_flag_log", flagLog);
        if (Remote("cf_url_mylog") is { } url)
        {
            if (IsSafeLogUrl(url)) p.setString("mem_url_log", url);
            else SdkLog.Log("fir parserCfGame keeps the log address: the remote one is not an https address without user info");
        }
        Same("is_unload_when_lowmem");
        // The value goes both to the preference, for later runs, and to the field used in this
        // one. Several switches below follow the same pattern.
        if (Int("cf_per_post_adva", out var perPost)) { p.setInt("mem_va_of_ad_postfir", perPost); perPostAdVa = perPost; }
        if (Int("time_splash_scr", out var splash)) { p.setInt("time_splash_scr", splash); SDKManager.Instance?.updateTimeSplash(splash); }
        Same("cf_show_first_open");
        if (Int("cf_count_show_aodiomob", out var countAudio))
        {
            p.setInt("cf_count_show_aodiomob", countAudio);
            if (AdAudioHelper.Instance is { } au) au.CfCountShowAudioMob = countAudio;
        }
        Same("cf_time_close_ntfull");
        Same("cf_time_close_ntfull2");
        Same("cf_show_langage");
        if (Int("cf_use_native_cl", out var nativeCl)) { p.setInt("cf_use_native_cl", nativeCl); Required(core, "ad orchestrator").useNativeCollapse = nativeCl; }
        Same("cf_bnnt_refresh");
        if (Int("cf_ntcl_closeclick", out var closeClick)) { p.setInt("cf_ntcl_clos_w_click", closeClick); Required(core, "ad orchestrator").isNtclCloseWhenClick = closeClick; }
        Same("cf_ss_show2_first");
        // Null when there is no orchestrator or its adapter lacks the interface. The settings
        // using it are then just stored.
        var admob = core?.adsAdmobMy as IAdsAdmobMy;
        SameText("cf_ntfull_fb_excluse", t => { admob?.setCfNtFullFbExcluse(t); (core?.adsFb as IAdsNetworkConfig)?.setCfNtFullFbExcluse(t); });
        SameText("cf_ntcl_fb_excluse", t => admob?.setCfNtClFbExcluse(t));
        if (Int("cf_bnnt_showmedia", out var bnnt)) { p.setInt("cf_bnnt_showmedia", bnnt); admob?.setTypeBnnt(bnnt); }
        if (Int("cf_check_ad_err", out var adErr)) { p.setInt("cf_check_ad_err", adErr); GameHelper.Instance?.cfCheckAdErr(adErr == 1); }
        if (Int("flag_log_4check_err", out var checkErr)) { p.setInt("flag_log_4check_err", checkErr); flagLog4CheckErr = checkErr; }
        // The remote integer is in ten-thousandths: 250 becomes 0.025. The preference keeps the
        // undivided number.
        if (Int("cf_threshold_troas", out var troas)) { p.setInt("cf_threshold_troas", troas); ValueDailyAdRevenew = troas / 10000f; }
        SameText("cf_threshold_troasgr", parThresholdTroas);
        SameText("cf_threshold_top", parThresholdTop);
        if (Int("cf_splash_vn", out var splashVn)) SplashLoadingCtr.CFShowSplashVN = splashVn;
        if (Remote("cf_post_ad_ntsplash") is not null)
        {
            // The limits apply to the factor after the division by 100, so a remote 150 gives 1.5
            // here and the ceiling is a hundredfold.
            float f = Math.Clamp(Factor("cf_post_ad_ntsplash"), 0f, 100f);
            perPostAdsNtSplash = f;
            p.setFloat("cf_post_ad_ntsplash", f);
        }
        if (Remote("cf_post_ad_ntfull2") is not null)
        {
            // Here the factor stops at 1, so a remote 150 gives 1 and the value cannot exceed the
            // whole.
            float f = Math.Clamp(Factor("cf_post_ad_ntfull2"), 0f, 1f);
            perPostAdsNtFull2 = f;
            p.setFloat("cf_post_ad_ntfull2", f);
        }
        if (Remote("cf_ntcl_flic") is { } flic)
        {
            p.setString("mem_cf_ntcl_flic", flic);
            (Required(core?.adsAdmobMy, "AdMob adapter") as IAdsAdmobMy)?.setCfNtCl(flic);
        }
        SameText("cf_admob_targeting", t => (Required(core?.adsAdmobMy, "AdMob adapter") as IAdsAdmobMy)?.targetTing(t));
        if (Int("cf_fb_per_post_ads", out var fbPer)) { p.setInt("fb_mem_per_post", fbPer); AdsAFbMy.FbPerPost = fbPer; }
        // Without a canvas helper these keys are not even stored; the preferences keep their
        // earlier values.
        if (AdCanvasHelper.Instance is { } canvas)
        {
            if (Section("adcanvas_df_v1_android") is { } df)
            {
                if (df.TryGetValue("6x5", out var six) && six is IList<object?> rows)
                {
                    var parts = new List<string>();
                    foreach (var r in rows)
                    {
                        var o = RequireObject(r, "adcanvas entry");
                        string img = TextOf(o, "img"), link = TextOf(o, "link");
                        // Entries become "img;link", or "img" alone when the link has five
                        // characters or fewer, and are joined by "#". Two entries, the second
                        // without a link, give "img1;link1#img2".
                        parts.Add(link.Length > 5 ? img + ";" + link : img);
                    }
                    string text = string.Join("#", parts);
                    SdkLog.Log("fir adcanvas get cf5=" + text);
                    p.setString("adcanvas_v1_6x5", text);
                }
                // Called after the new text is stored, and also when the section has no "6x5"
                // list.
                canvas.configDefault();
            }
            if (Remote("adcanvas_cf_list_show_and") is { } show) { p.setString("cf_list_adcanvas", show); canvas.initListAdcanvas(show); }
            if (Remote("adcanvas_cf_listvideo_and") is { } video) { p.setString("cf_adcanvas_video", video); canvas.initListVideo(video); }
            Same("cf_adcanvas_loadotherfgg");
        }
        SameText("cf_list_adaudio", t => Required(AdAudioHelper.Instance is { } a && a != null ? a : null, "audio-ad helper").initListAdAu(t));
    }

    /// <summary>A remote percentage as a factor; infinities and NaN do not read.</summary>
    static float Factor(string key)
    {
        // A remote 25 gives 0.25. The callers compute this before writing anything, so an unusable
        // number leaves both the field and the preference unchanged.
        double d = FirConfigGet(key, 0.0);
        return double.IsFinite(d) ? (float)(d / 100) : throw new FormatException(key + " is not a finite number");
    }

    /// <summary>An absolute https address without user info; plain http only to this machine.</summary>
    public static bool IsSafeLogUrl(string? url)
    {
        // Demanding an absolute address also protects the lines below, since UserInfo and Scheme
        // throw on a relative one.
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.UserInfo.Length > 0) return false;
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }
}
