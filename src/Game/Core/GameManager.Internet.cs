using System.Collections;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

// The internet test and the rule of the popup that asks the player to check the connection.
public sealed partial class GameManager
{
    /// <summary>
    /// The page the internet test asks for: an https address (plain http only on this machine). Empty:
    /// the device's network state alone answers, without a request.
    /// </summary>
    public static string InternetCheckUrl { get; set; } = Environment.GetEnvironmentVariable("TUNNELRUN_INTERNET_CHECK_URL") ?? "";

    public const int InternetCheckTimeoutSeconds = 10;
    /// <summary>Real seconds an answer of the test is reused before a new request.</summary>
    public const float InternetAnswerReuseSeconds = 30f;

    List<Action<bool>>? internetWaiting;
    WebRequest? internetRequest;
    bool internetAnswer;
    double internetAnsweredAt = double.NegativeInfinity;
    static bool s_reportedBadUrl;

    /// <summary>Requests the internet test has sent (one at a time; answers shared).</summary>
    public int InternetRequestsSent { get; private set; }

    /// <summary>
    /// Calls back true when the connectivity page answered with success (or, with no page set, when the
    /// device reports a network), false otherwise; on the main thread.
    /// </summary>
    public void HasInternet(Action<bool> callback)
    {
        if (SystemInfo.internetReachability == NetworkReachability.NotReachable) { Answer(callback, false); return; }
        // Without a check page the device's own reachable state is the best answer there is.
        if (string.IsNullOrEmpty(InternetCheckUrl)) { Answer(callback, true); return; }
        if (Time.realtimeSinceStartupAsDouble - internetAnsweredAt < InternetAnswerReuseSeconds) { Answer(callback, internetAnswer); return; }
        if (internetWaiting is not null) { internetWaiting.Add(callback); return; }
        if (!IsAllowedCheckUrl(InternetCheckUrl, out var uri))
        {
            if (!s_reportedBadUrl)
            {
                s_reportedBadUrl = true;
                Debug.LogWarning("[GameManager] the internet check address must be https (http only for this machine); the test answers false");
            }
            Answer(callback, false);
            return;
        }
        internetWaiting = new List<Action<bool>> { callback };
        StartCoroutine(InternetTestRoutine(uri!));
    }

    /// <summary>The manager goes away during a test: its request is given up and disposed, its callers dropped.</summary>
    void AbandonInternetTest()
    {
        var request = internetRequest;
        internetRequest = null;
        internetWaiting = null;
        if (request is null) return;
        request.Abort();
        request.Dispose();
    }

    static bool IsAllowedCheckUrl(string url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps && !(u.Scheme == Uri.UriSchemeHttp && u.IsLoopback)) return false;
        uri = u;
        return true;
    }

    IEnumerator InternetTestRoutine(Uri uri)
    {
        bool ok = false;
        var request = WebRequest.Get(uri.AbsoluteUri);
        internetRequest = request;
        try
        {
            request.timeout = InternetCheckTimeoutSeconds;
            InternetRequestsSent++;
            request.SendWebRequest();
            double start = Time.realtimeSinceStartupAsDouble;
            while (!request.isDone && Time.realtimeSinceStartupAsDouble - start < InternetCheckTimeoutSeconds)
            {
                yield return null;
                if (!ReferenceEquals(internetRequest, request)) yield break;
            }
            ok = request.isDone && request.result == WebRequestResult.Success;
            if (!request.isDone) request.Abort();
        }
        finally
        {
            if (ReferenceEquals(internetRequest, request)) internetRequest = null;
            request.Dispose();
        }
        internetAnswer = ok;
        internetAnsweredAt = Time.realtimeSinceStartupAsDouble;
        var waiting = internetWaiting ?? new List<Action<bool>>();
        internetWaiting = null;
        foreach (var cb in waiting) Answer(cb, ok);
    }

    static void Answer(Action<bool> callback, bool value)
    {
        try { callback(value); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>An interstitial asked for without internet is counted once the test says so.</summary>
    void CountCallShowAdsWithoutInternet() => HasInternet(ok =>
    {
        if (!ok) PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet += 1;
    });

    /// <summary>At each interaction: the not-connected popup when the rule says so.</summary>
    public void CheckShowPopupInternet() => ShouldShowPopupNoInternet(show =>
    {
        if (!show) return;
        SDKManager.Instance?.showPopupNotConnection(UIExtension.GetTextValue("notification", defaultValue: "notification"),
            UIExtension.GetTextValue("please_check_internet_connection", defaultValue: "please_check_internet_connection"));
    });

    /// <summary>Runs the internet test and answers whether the no-internet popup should show.</summary>
    public void ShouldShowPopupNoInternet(Action<bool> callback) => HasInternet(online => Answer(callback, ShouldShowPopupNoInternet(online)));

    /// <summary>The popup rule for a known test answer.</summary>
    public bool ShouldShowPopupNoInternet(bool hasInternet)
    {
        if (hasInternet)
        {
            Log("Có Internet -> không show popup.");
            return false;
        }
        var c = RemoteConfigure.CFShowPopupCheckInternet;
        int sessions = PlayerPrefsUtil.CountSessionCheckShowPopupInternet;
        int totalAds = CountTotalAdsShow;
        int noNetCalls = PlayerPrefsUtil.CountTotalCallShowAdsWhenNoInternet;
        int sessionAds = CountTotalAdsShownEachSession;
        bool inTutorial = TutorialManager.Instance is not null && TutorialManager.TutorialIndex <= 28;

        bool sessionsOk = sessions >= c.CountSession;
        bool totalAdsOk = totalAds < c.CountTotalAdsShow;
        bool noNetCallsOk = noNetCalls >= c.CountCallShowAdsWhenNoInternet;
        bool sessionAdsOk = sessionAds < c.CountTotalAdsShownEachSession;
        bool tutorialOk = !inTutorial || c.CanShowInTutorial;
        bool canShow = (sessionAdsOk || sessionsOk) && totalAdsOk && noNetCallsOk && tutorialOk;
        bool autoShow = IsTapjoyUser(SDKManager.Instance?.mediaSource ?? "unknow") && RemoteConfigure.CFCheckInternetTapjoy;

        Log("Check PopupInternet:");
        Log(string.Format("  - Session: {0} >= {1} => {2}", sessions, c.CountSession, sessionsOk));
        Log(string.Format("  - TotalAdsShow: {0} < {1} => {2}", totalAds, c.CountTotalAdsShow, totalAdsOk));
        Log(string.Format("  - CallShowAdsNoNet: {0} >= {1} => {2}", noNetCalls, c.CountCallShowAdsWhenNoInternet, noNetCallsOk));
        Log(string.Format("  - AdsThisSession: {0} < {1} => {2}", sessionAds, c.CountTotalAdsShownEachSession, sessionAdsOk));
        Log(string.Format("  - Tutorial: inTutorial={0}, CanShowInTutorial={1} => {2}", inTutorial, c.CanShowInTutorial, tutorialOk));
        Log(string.Format("=> Kết quả cuối cùng canShow={0}, isAutoAvailableShow={1}", canShow, autoShow));
        return canShow || autoShow;
    }

    /// <summary>The attribution media source names the Tapjoy network, in any letter case.</summary>
    public static bool IsTapjoyUser(string? mediaSource) => mediaSource is not null && mediaSource.Contains("tapjoy", StringComparison.OrdinalIgnoreCase);
}
