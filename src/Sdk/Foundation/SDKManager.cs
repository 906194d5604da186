/*
 * Drives the SDK's life in the running app, from boot to level reporting, with nearly all lasting
 * state in PlayerPrefsBase so that one launch can continue from the last. Awake settles which
 * instance survives and reads the stored counters, and Start relies on those values to begin the
 * splash and the timed routines. When the splash ends, onSplashFinishLoding picks at most one
 * chooser, and onCloseLangAge then raises the latched CBFinishShowLanAge that tells the game to go
 * on. Levels are reported in pairs: onPlayGame stores what is being played, Update adds up the
 * time, and onEndGame reads both back. Popups are made from templates through MakeIn and kept in
 * fields for the next showing.
 */
using System.Collections;
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>
/// Root of the SDK in the boot scene, kept across scene loads and present once: counts sessions and
/// active days, keeps the attribution memo, starts the splash and the background start-up steps,
/// runs the language and age choosers after the splash and then tells the game that start-up is
/// over; while the app runs it counts level play time and shows the rate, update and no-connection popups.
/// </summary>
public partial class SDKManager : Component
{
    public const string SplashPath = "Popup/PopupSplashLoading";
    public const string RatePath = "Popup/PopupRate";
    public const string NotConnectionPath = "Popup/PopupNotConnection";
    public const string UpdatePath = "Popup/PopupUpdate";
    public const string ChooseLanguagePath = "Popup/UIChooseLanguage";
    public const string ChooseAgePath = "Popup/UIChooseAge";
    public const string PlacementChooseAge = "full_chooseage";

    public static SDKManager? Instance { get; private set; }

    /// <summary>Raised with 0 once the start-up popups are over; latched, so a scene that loads later can tell.</summary>
    public static readonly LatchedSignal CBFinishShowLanAge = new("SDKManager CBFinishShowLanAge");

    /// <summary>The retention event was sent in this process.</summary>
    public static bool isLogRetenrion;

    /// <summary>Today's local date and time; tests replace it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    // ---------------------------------------------------------------- scene values

    /// <summary>0 or less keeps the splash from loading the game scene.</summary>
    public int IndexSceneLoading = 1;
    public bool isDisableLog;
    /// <summary>In-game ad canvases run in their sandbox mode.</summary>
    public bool isAdCanvasSandbox;
    public Transform? canvasUpdate;
    public Transform? CanvasLoading;
    /// <summary>Overlay shown while the first ad is awaited; its parent holds the SDK's popups.</summary>
    public Transform? PopupShowFirstAds;
    /// <summary>The on-screen console of SDK lines, shown when logging is on.</summary>
    public GameObject? devConsole;

    // ---------------------------------------------------------------- runtime state

    public int counSessionGame { get; internal set; }
    public int activeDay { get; internal set; }
    public bool flagNewDay { get; internal set; }
    /// <summary>
    /// Whole seconds over all sessions; onEndGame adds to it and stores it, and Awake reads it
    /// back.
    /// </summary>
    public int totalTimePlayGame;
    /// <summary>
    /// 1 from onPlayGame until onEndGame, otherwise 0. It is mirrored in "mem_status_play", so a
    /// level cut off by the end of the process is still seen as open at the next launch.
    /// </summary>
    public int statusCheckFollowPlay;
    /// <summary>
    /// Real seconds of the current level. Only onPlayGame sets it back to 0, so after onEndGame it
    /// still holds the length of the last level.
    /// </summary>
    public float duarationPlayLv;
    /// <summary>
    /// "unknow" is also the fallback Awake uses for a missing key, so a check for absent
    /// attribution has to compare with exactly this spelling.
    /// </summary>
    public string mediaSource { get; set; } = "unknow";
    public string mediaCampain { get; set; } = "unknow";
    public string afAdset = "unknow", afAd = "unknow", afAdId = "unknow";
    public string? currPlacement { get; private set; }
    public readonly List<MoreGameOb> listMoreGame = new();
    public SplashLoadingCtr? splashLoadingCtr;
    public PopupNoConnectionCtr? PopupLoseConnection;
    public PopupRateCtl? ratePopControl;
    public UpdateGameController? updateGameController;
    public bool isCallShowSplash;

    /// <summary>
    /// Statics outlive the scene objects, so a world reset has to clear them by hand: otherwise the
    /// next boot would find an old Instance, a signal that is already latched and a retention event
    /// marked as sent. LocalNow and IsNetworkReachable keep whatever was assigned to them.
    /// </summary>
    static SDKManager() => World.WorldReset += () => { Instance = null; CBFinishShowLanAge.Reset(); isLogRetenrion = false; };

    /// <summary>Container of the SDK's popups: the parent of the first-ad overlay.</summary>
    public Transform? PopupContainer => PopupShowFirstAds != null ? PopupShowFirstAds.parent : null;

    protected override void Awake()
    {
        // 1
        SdkLog.Enabled = !isDisableLog;
        if (devConsole != null) devConsole.SetActive(!isDisableLog);
        // 2
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            // A second copy leaves before the counters below, so loading the boot scene again
            // neither raises the session count nor uses up the new-day check.
            Destroy(gameObject);
            return;
        }
        Instance = this;
        // 3
        counSessionGame = PlayerPrefsBase.Instance.getInt("mem_gl_count_play", 0) + 1;
        // The first launch stores 1, because a missing key reads as 0 before the addition.
        // SplashLength and checkConnection both depend on this count.
        PlayerPrefsBase.Instance.setInt("mem_gl_count_play", counSessionGame);
        PlayerPrefs.Save();
        activeDay = PlayerPrefsBase.Instance.getInt("mem_gl_count_acdy", 0);
        // Written in the first session only, so later launches read the value from the time of
        // installation; the log line shows -1 when it was never stored.
        if (counSessionGame == 1) PlayerPrefsBase.Instance.setInt("mem_ver_app_ins", 6);
        SdkLog.Log("ver app install=" + PlayerPrefsBase.Instance.getInt("mem_ver_app_ins", -1).ToString(CultureInfo.InvariantCulture));
        // 4
        mediaSource = PlayerPrefsBase.Instance.getString("mem_af_media_source", "unknow");
        mediaCampain = PlayerPrefsBase.Instance.getString("mem_af_media_campain", "unknow");
        afAd = PlayerPrefsBase.Instance.getString("mem_af_ad", "unknow");
        afAdId = PlayerPrefsBase.Instance.getString("mem_af_ad_id", "unknow");
        afAdset = PlayerPrefsBase.Instance.getString("mem_af_adset", "unknow");
        totalTimePlayGame = PlayerPrefsBase.Instance.getInt("mem_tot_tim_gpla", 0);
        GameRes.transLevelOld2New();
        // 5
        flagNewDay = checkNewDay();
        // A 1 here means the previous process stopped between onPlayGame and onEndGame. Start then
        // closes that level as EndOther with "terminate", using the level, mode and difficulty
        // still in the store.
        statusCheckFollowPlay = PlayerPrefsBase.Instance.getInt("mem_status_play", 0);
        if (flagNewDay)
        {
            // Counts days on which the app was started, not days since installation: the first
            // launch goes from 0 to 1, and a second launch on the same day leaves it alone.
            activeDay++;
            PlayerPrefsBase.Instance.setInt("mem_gl_count_acdy", activeDay);
        }
        // 6
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        // Only the registered instance may clear the reference; a duplicate being destroyed would
        // otherwise unregister the live manager.
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
    }

    /// <summary>True, storing today, when the stored local date is earlier than today or absent; a later stored date is no new day.</summary>
    public static bool checkNewDay()
    {
        // Read once, so that year, month and day come from the same moment even when midnight
        // passes during the method.
        var today = LocalNow();
        int y = PlayerPrefsBase.Instance.getInt("mem_year_4new", -1);
        int m = PlayerPrefsBase.Instance.getInt("mem_month_4new", -1);
        int d = PlayerPrefsBase.Instance.getInt("mem_day_4new", -1);
        // Tuples compare from left to right, so the month decides before the day: stored month 1,
        // day 31 is earlier than month 2, day 1 of the same year, although 31 is greater than 1.
        // Missing keys give (-1, -1, -1), which is earlier than any real date. If the device clock
        // is set back, the result stays false until the stored date has been passed.
        if ((y, m, d).CompareTo((today.Year, today.Month, today.Day)) >= 0) return false;
        PlayerPrefsBase.Instance.setInt("mem_year_4new", today.Year);
        PlayerPrefsBase.Instance.setInt("mem_month_4new", today.Month);
        PlayerPrefsBase.Instance.setInt("mem_day_4new", today.Day);
        SdkLog.Log("SdkManager new day");
        return true;
    }

    /// <summary>The splash length: "time_splash_scr", no more than 3 s while fewer than 3 sessions started.</summary>
    public static int SplashLength(int session, int configured) => session < 3 && configured > 3 ? 3 : configured;

    protected override void Start()
    {
        // A duplicate rejected by Awake must not run the start-up steps a second time.
        if (!ReferenceEquals(Instance, this)) return;
        // 1: the id goes to the log only as a tag
        SdkLog.Log("SDKManager ads identify=" + SdkLog.Redact(PlayerPrefsBase.Instance.getString("key_ads_identify", "")));
        // 2
        int gate = AdsHelper.Instance?.isShowOpenAds(true) ?? 0;
        // Without an AdsHelper the gate counts as 0, so that case takes this branch too.
        if (gate is 0 or 1) tcheckFirstShow = 10000f;
        // 3
        int length = SplashLength(counSessionGame, PlayerPrefsBase.Instance.getInt("time_splash_scr", 8));
        // With no template, splash is null and splashLoadingCtr stays unset; the remaining
        // start-up steps run all the same, and updateTimeSplash does nothing.
        var splash = MakeIn<SplashLoadingCtr>(SplashPath, CanvasLoading);
        if (splash != null)
        {
            splashLoadingCtr = splash;
            // With the default of 8 configured, sessions 1 and 2 get 3 seconds and session 3 gets
            // 8; a configured 2 stays 2 in every session, since the cap only shortens.
            splash.showLoading(length, false, 2);
        }
        // 4
        GameHelper.Instance?.setAllowShowOpenAd(false);
        // 5
        StartCoroutine(LoginRoutine());
        // 6
        loadMoreGame();
        // 7
        if (flagNewDay && !isLogRetenrion)
        {
            // The flag is static, so another manager made in the same process does not send the
            // event again for the same new day.
            isLogRetenrion = true;
            AdjustHelper.LogEvent(AdjustEventName.Retention);
        }
        // 8
        StartCoroutine(NotificationRoutine());
        // 9
        if (statusCheckFollowPlay == 1) onEndGame((int)LevelPassStatus.EndOther, "terminate");
        // 10
        GameHelper.Instance?.showCMP();
        // 11
        if (PlayerPrefsBase.Instance.getInt("cf_show_langage", 0) > 0)
            Queue(() => AdsHelper.Instance?.loadNative("nt_chose_langage", true), 3f);
    }

    /// <summary>
    /// Logs the login about 2 seconds after Start and pushes the stored log about 5 seconds later.
    /// The waits use real time, so a game paused through Time.timeScale does not hold them up.
    /// </summary>
    IEnumerator LoginRoutine()
    {
        yield return new WaitForSecondsRealtime(0.05f);
        yield return new WaitForSecondsRealtime(2f);
        LogEventApi.Instance.logLogin();
        yield return new WaitForSecondsRealtime(5f);
        LogEventApi.Instance.pushMemLog();
    }

    IEnumerator NotificationRoutine()
    {
        yield return new WaitForSecondsRealtime(10f);
        // C# allows no yield return inside a try block that has a catch clause, so the wait stands
        // before it. The catch turns a failure on the platform side into one error line.
        try
        {
            GameHelperAndroid.setupEnviromentNotify(JavaRuntime.PlayerClass, "app_icon");
            var noti = NotifyObject.Load();
            if (noti != null && noti.ver > PlayerPrefsBase.Instance.getInt("mem_ver_data_noti", 0))
            {
                // The version is stored before the text is handed over, so each data version gets
                // one attempt at most, even if its text is empty or the call throws. New texts
                // need a higher ver to be taken up.
                PlayerPrefsBase.Instance.setInt("mem_ver_data_noti", noti.ver);
                var text = noti.data2String();
                if (text.Length > 0) GameHelperAndroid.setupLocalNotifyNotify(text);
            }
        }
        catch (Exception e) { SdkLog.Error("SDKManager local notifications failed: " + e.Message); }
    }

    protected override void Update()
    {
        // A time scale of practically zero counts as paused and adds nothing. Otherwise unscaled
        // time is added, so slow motion does not shorten the measured play time.
        if (statusCheckFollowPlay == 1 && Time.timeScale >= 0.00001f) duarationPlayLv += Time.unscaledDeltaTime;
        UpdateFirstOpen();
    }

    protected override void OnApplicationPause(bool paused) => OnPauseForClickGuard(paused);

    // ---------------------------------------------------------------- splash end and choosers

    public void onSplashFinishLoding(bool isSetAllowShowFirstOpen)
    {
        // 1
        FIRhelper.logEvent("finish_loading");
        splashLoadingCtr = null;
        isCallShowSplash = true;
        // Only ever raises the flag: passing false leaves an earlier permission in place.
        if (isSetAllowShowFirstOpen) isAllowShowFirstOpen = true;
        // 2
        GameHelper.Instance?.setAllowShowOpenAd(true);
        checShowFirst();
        // 3
        int c = PlayerPrefsBase.Instance.getInt("cf_show_langage", 0);
        // Progress through the choosers: 0 none opened, 1 language opened, 2 finished. In c, bit 1
        // asks for language and bit 2 for age. With c = 3 and m = 0 this splash opens language and
        // stores 1; at a later splash end m = 1 fails the first test and passes the second, so age
        // opens and 2 is stored; after that neither opens.
        int m = PlayerPrefsBase.Instance.getInt("mem_show_langage", 0);
        Component? chooser = null;
        if (c <= 0)
        {
            // Storing 2 closes the matter for this installation: if the config is switched on
            // later, both tests below fail and no chooser opens.
            PlayerPrefsBase.Instance.setInt("mem_show_langage", 2);
            onCloseLangAge(0);
            return;
        }
        if ((c & 1) != 0 && m == 0)
        {
            onChangePlacement("choose_lang");
            chooser = MakeIn<WrapperChoiseLang>(ChooseLanguagePath, PopupContainer);
            PlayerPrefsBase.Instance.setInt("mem_show_langage", 1);
        }
        else if ((c & 2) != 0 && m <= 1)
        {
            onChangePlacement("choose_age");
            chooser = MakeIn<WrapperChoiseAge>(ChooseAgePath, PopupContainer);
            PlayerPrefsBase.Instance.setInt("mem_show_langage", 2);
        }
        else
        {
            onCloseLangAge(0);
            return;
        }
        // 4: a missing template must not leave start-up hanging
        if (chooser == null)
        {
            onCloseLangAge(0);
            return;
        }
        if (AdsHelper.Instance is { } core)
        {
            // A missing placement entry, or one without a value, counts as 3, so 2 is passed on
            // below. A flagShow of 0 or less switches the load off.
            int flag = core.getCfAdsPlacement(PlacementChooseAge, 3)?.flagShow ?? 3;
            if (flag > 0) core.loadFull4ThisTurn(PlacementChooseAge, false, GameRes.LevelCommon(), flag - 1, true, null);
        }
    }

    /// <summary>End of the start-up popups: the game is told with 0, whichever chooser closed.</summary>
    public void onCloseLangAge(int flag)
    {
        SdkLog.Log("SDKManager onCloseLangAge flag=" + flag.ToString(CultureInfo.InvariantCulture));
        CBFinishShowLanAge.Raise(0);
    }

    /// <summary>A new splash length from remote config while the splash runs; nothing once it is gone.</summary>
    public void updateTimeSplash(int seconds)
    {
        if (splashLoadingCtr != null) splashLoadingCtr.updateTimeSplash(seconds);
    }

    public void onChangePlacement(string pl) => currPlacement = pl;

    /// <summary>Puts an action on the main-thread queue; without the queue object it is dropped with an error line.</summary>
    internal static void Queue(Action action, float delaySeconds)
    {
        if (AdsProcessCB.Exists()) AdsProcessCB.Instance().Enqueue(action, delaySeconds);
        else SdkLog.Error("SDKManager no main-thread queue in the scene; action dropped");
    }

    /// <summary>Makes a template under a parent, stretched over it; none (logged) when the template is missing.</summary>
    internal static T? MakeIn<T>(string path, Transform? parent) where T : Component
    {
        var template = Resources.Load<GameObject>(path);
        if (template == null)
        {
            SdkLog.Error("SDKManager missing template " + path);
            return null;
        }
        // The false keeps the template's own local placement relative to the parent instead of
        // preserving its world position.
        var go = Instantiate(template, parent, false);
        StretchOver(go.transform);
        var c = go.GetComponent<T>();
        // Null therefore has two causes for the caller: no template, where nothing was made, or a
        // template without the component, where the new object already exists under the parent.
        if (c == null) SdkLog.Error("SDKManager template " + path + " has no " + typeof(T).Name);
        return c;
    }

    internal static void StretchOver(Transform t)
    {
        // Only a RectTransform can be stretched; the scale is set back to 1 for every transform,
        // which wipes out any scaling done earlier on that same object.
        if (t.gameObject.GetComponent<RectTransform>() is { } rt) rt.Stretch();
        t.localScale = System.Numerics.Vector3.One;
    }

    // ---------------------------------------------------------------- levels

    /// <summary>"mode_" for a mode, "" without one.</summary>
    static string ModePrefix(string? mode) => string.IsNullOrEmpty(mode) ? "" : mode + "_";

    /// <summary>
    /// Pads the level to at least three digits: prefix "hard_", level 7 and "win" give
    /// "level_hard_007_win", while level 1234 keeps its four digits. The invariant culture keeps
    /// event names the same on every device language.
    /// </summary>
    static string LevelEvent(string prefix, int level, string word)
        => string.Format(CultureInfo.InvariantCulture, "level_{0}{1:000}_{2}", prefix, level, word);

    public void onPlayGame(int lv, int statusplay, string where, string mode, int type)
    {
        duarationPlayLv = 0f;
        // Only a log line: the new level still starts and overwrites the stored data of the open
        // one, which then gets no end event.
        if (statusCheckFollowPlay == 1) SdkLog.Error("Follow Play game is wrong, let double check end game!!!!!!!!!!!!");
        statusCheckFollowPlay = 1;
        PlayerPrefsBase.Instance.setInt("mem_status_play", 1);
        // Level, mode and type go to the store because onEndGame takes none of them as arguments,
        // and may have to report them after a restart.
        PlayerPrefsBase.Instance.setInt("mem_lv_play_4_log", lv);
        PlayerPrefsBase.Instance.setString("mem_mode_play_4_log", mode ?? "");
        PlayerPrefsBase.Instance.setInt("mem_dif_play_4_log", type);
        string p = ModePrefix(mode);
        FIRhelper.logEvent(LevelEvent(p, lv, "play"));
        // A replay sends its own event in addition to "play", so the "play" count covers first
        // tries and repeats alike.
        if (statusplay == (int)LevelPassStatus.PlayRe) FIRhelper.logEvent(LevelEvent(p, lv, "playre"));
        else if (statusplay == (int)LevelPassStatus.PlayAgain) FIRhelper.logEvent(LevelEvent(p, lv, "playagain"));
        LogEventApi.Instance.logLevel(lv, mode ?? "", (TypeDif)type, (LevelPassStatus)statusplay, 0, where ?? "");
    }

    /// <summary>
    /// Closes the level begun by onPlayGame, reading its data from the store. Called without an
    /// open level it writes an error line and still reports, with the last stored level or the
    /// defaults 1, "" and 1.
    /// </summary>
    public void onEndGame(int stateEnd, string where)
    {
        if (statusCheckFollowPlay != 1) SdkLog.Error("Follow Play game is wrong, let double check play game!!!!!!!!!!!!");
        int lv = PlayerPrefsBase.Instance.getInt("mem_lv_play_4_log", 1);
        string mode = PlayerPrefsBase.Instance.getString("mem_mode_play_4_log", "");
        int dif = PlayerPrefsBase.Instance.getInt("mem_dif_play_4_log", 1);
        statusCheckFollowPlay = 0;
        PlayerPrefsBase.Instance.setInt("mem_status_play", 0);
        // The fraction is cut off, so 59.9 seconds are reported as 59.
        int seconds = (int)duarationPlayLv;
        // The sum is made in long and capped at int.MaxValue; added as int, a very large total
        // would wrap round to a negative number.
        totalTimePlayGame = (int)Math.Min(int.MaxValue, (long)totalTimePlayGame + seconds);
        PlayerPrefsBase.Instance.setInt("mem_tot_tim_gpla", totalTimePlayGame);
        var state = (LevelPassStatus)stateEnd;
        // The "again" states share the plain word and get a second event below: WinAgain sends
        // both "win" and "winagain". States not listed, EndOther among them, become "endother".
        string word = state switch
        {
            LevelPassStatus.Win or LevelPassStatus.WinAgain => "win",
            LevelPassStatus.Lose or LevelPassStatus.LoseAgain => "lose",
            LevelPassStatus.Skip => "skip",
            _ => "endother",
        };
        string p = ModePrefix(mode);
        FIRhelper.logEvent(LevelEvent(p, lv, word));
        if (state == LevelPassStatus.WinAgain) FIRhelper.logEvent(LevelEvent(p, lv, "winagain"));
        else if (state == LevelPassStatus.LoseAgain) FIRhelper.logEvent(LevelEvent(p, lv, "loseagain"));
        LogEventApi.Instance.logLevel(lv, mode, (TypeDif)dif, state, seconds, where ?? "");
        // Tests the uncut float, so 10.4 seconds pass although the reported value is 10; exactly
        // 10 does not.
        if (duarationPlayLv > 10f) AdsHelper.Instance?.checkChangeSpecialCon();
    }

    // ---------------------------------------------------------------- popups and helpers

    public bool showRate()
    {
        if (PlayerPrefsBase.Instance.getInt("is_show_rate", 0) == 1) return false;
        if (ratePopControl == null)
        {
            ratePopControl = MakeIn<PopupRateCtl>(RatePath, PopupContainer);
            if (ratePopControl == null) return false;
            // The shrink goes on the first child, not on the popup itself, because StretchOver
            // below sets the popup's own scale back to 1 at every showing.
            if (SdkUtil.isiPad() && ratePopControl.transform.childCount > 0)
                ratePopControl.transform.GetChild(0).localScale = new System.Numerics.Vector3(0.9f);
        }
        ratePopControl.gameObject.SetActive(true);
        StretchOver(ratePopControl.transform);
        return true;
    }

    /// <summary>
    /// Looks for the level as a whole entry by wrapping both list and number in commas: in
    /// ",4,22,41," level 22 is found, but level 2 is not, as ",2," does not occur. A list such as
    /// "4,22" gets its outer commas first. Spaces are not removed, so "4, 22" does not match 22.
    /// </summary>
    public static bool isShowRate(string? list, int level)
    {
        if (string.IsNullOrEmpty(list)) return false;
        if (!list.StartsWith(',')) list = "," + list;
        if (!list.EndsWith(',')) list += ",";
        return list.Contains(string.Format(CultureInfo.InvariantCulture, ",{0},", level), StringComparison.Ordinal);
    }

    /// <summary>
    /// With nothing stored, the rate popup is due at levels 4, 22 and 41.
    /// </summary>
    public bool isShowRate(int level) => isShowRate(PlayerPrefsBase.Instance.getString("mem_lv_showrate", ",4,22,41,"), level);

    public void showPopupNotConnection(string? title, string? msg)
    {
        if (PopupLoseConnection == null)
        {
            PopupLoseConnection = MakeIn<PopupNoConnectionCtr>(NotConnectionPath, PopupContainer);
            if (PopupLoseConnection == null) return;
            // Scaled once on the popup itself; this holds for later showings because, unlike the
            // rate popup, it is not stretched again.
            if (SdkUtil.isiPad()) PopupLoseConnection.transform.localScale = new System.Numerics.Vector3(0.9f);
        }
        PopupLoseConnection.gameObject.SetActive(true);
        PopupLoseConnection.show(title, msg);
    }

    /// <summary>Whether the network is reachable now; the switch tests replace.</summary>
    public static Func<bool> IsNetworkReachable { get; set; } = () => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>True when online, or during the grace of early sessions and levels; otherwise the popup shows: false.</summary>
    public bool checkConnection(string? title, string? msg)
    {
        if (IsNetworkReachable()) return true;
        // Both limits must hold for the grace. With the defaults, session 5 at level 20 may play
        // offline, while session 5 at level 60 or session 10 at any level gets the popup.
        if (PlayerPrefsBase.Instance.getInt("mem_gl_count_play", 0) < PlayerPrefsBase.Instance.getInt("cf_count_open_checkcon", 10)
            && GameRes.LevelCommon() < PlayerPrefsBase.Instance.getInt("cf_lv_checkcon", 50)) return true;
        showPopupNotConnection(title, msg);
        return false;
    }

    public void showUpdate(int verup, int status, string gameid, string link, string title, string des)
    {
        if (updateGameController == null)
        {
            updateGameController = MakeIn<UpdateGameController>(UpdatePath, canvasUpdate);
            if (updateGameController == null) return;
        }
        updateGameController.showUpdate(verup, status, gameid, link, title, des);
    }

    /// <summary>At the end of the current frame the screen is read into a texture handed to <paramref name="cb"/>.</summary>
    public void Screenshot(Action<Texture2D> cb) => StartCoroutine(ScreenshotRoutine(cb));

    IEnumerator ScreenshotRoutine(Action<Texture2D> cb)
    {
        // The screen can only be read once the frame has been fully drawn, hence the wait before
        // the capture.
        yield return new WaitForEndOfFrame();
        cb(ScreenCapture.CaptureScreenshotAsTexture());
    }

    public string getDeviceId() => GameHelper.Instance?.deviceid ?? "";

    /// <summary>
    /// A "cf_open_ad_showat" of 1 settles it as true before the ad check is asked. Otherwise a
    /// positive result from isShowOpenAds gives false, and a missing AdsHelper gives true.
    /// </summary>
    public bool isShowSplash()
    {
        if (PlayerPrefsBase.Instance.getInt("cf_open_ad_showat", -1) == 1) return true;
        if (AdsHelper.Instance is { } core && core.isShowOpenAds(true) > 0) return false;
        return true;
    }

    public void loadMoreGame()
    {
        // The list is rebuilt from the store, so a repeated call does not double the entries, but
        // changes not yet written by saveMoreGame are lost.
        listMoreGame.Clear();
        var data = PlayerPrefsBase.Instance.getString("my_more_game_data_mem", "");
        foreach (var part in data.Split(';'))
        {
            var ob = new MoreGameOb();
            // Split returns one empty part even for an empty store, so fromString also receives
            // blank text; only parts it accepts enter the list.
            if (ob.fromString(part)) listMoreGame.Add(ob);
        }
        downMoreGame();
    }

    public void downMoreGame()
    {
        var bt = PlayerPrefsBase.Instance.getString("my_more_game_btmore_mem", "");
        // Ten characters or fewer, the empty default included, count as no image.
        if (bt.Length > 10) ImageLoader.loadImageTexture(bt, -1, -1, null);
        foreach (var g in listMoreGame)
        {
            // isStatic wins when both flags are 1, so playAbleAds is then loaded as an image and
            // not as text. The icon is requested in every case.
            if (g.isStatic == 1) ImageLoader.loadImageTexture(g.playAbleAds, -1, -1, null);
            else if (g.playOnClient == 1) DownLoadUtil.downloadText(g.playAbleAds, "", null);
            ImageLoader.loadImageTexture(g.icon, 100, 100, null);
        }
    }

    /// <summary>
    /// Joins with the same ";" at which loadMoreGame splits, so an entry whose text contains one
    /// would come back as two parts.
    /// </summary>
    public void saveMoreGame()
        => PlayerPrefsBase.Instance.setString("my_more_game_data_mem", string.Join(";", listMoreGame.Select(g => g.ToString())));

    public void checkShowCMP() => GameHelper.Instance?.showCMP();

    /// <summary>Low-memory notice of the platform (not hooked on the desktop).</summary>
    public void OnLowMemory()
    {
        FIRhelper.logEvent("app_low_mem");
        // Unloading is opt-in through the stored setting; by default only the event is sent.
        if (PlayerPrefsBase.Instance.getInt("is_unload_when_lowmem", 0) == 1) Resources.UnloadUnusedAssets();
    }
}
