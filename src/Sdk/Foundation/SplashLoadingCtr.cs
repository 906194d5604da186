using System.Collections;
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>
/// The boot scene's loading screen: fills its bar over its length, shows a rectangle banner under
/// it, loads the game scene with activation held from 20 %, lets it activate from 85 % (or at the
/// clock's end) and hands over to the SDK root when done.
/// </summary>
public sealed class SplashLoadingCtr : Component
{
    public const float perStep = 0.75f;
    public const string LabelKey = "loading_tasking_x";

    public Image? imgFill;
    public Text? txtFill;
    public Text? txtLoading;

    public float toTimeWait = 2f;
    public float minWait = 2f;
    public float timestep1, timestep2;
    public float timeRun;
    public float kTime = 1f;
    public bool isFinishSplash;
    public bool isLoadNext;
    public bool isWaitCondition;
    public AsyncOperation? asyncLoadNext;
    public long tShow;
    /// <summary>The last fill of the bar (also when no bar image is set).</summary>
    public float fill;

    bool _running;
    int _dots;

    /// <summary>Splash switch for one region, written by remote config.</summary>
    public static int CFShowSplashVN
    {
        get => PlayerPrefsBase.Instance.getInt("cf_show_splash_vn", 0);
        set => PlayerPrefsBase.Instance.setInt("cf_show_splash_vn", value);
    }

    public static int lastDurationVNSplash
    {
        get => PlayerPrefsBase.Instance.getInt("cf_duration_splash_vn", 0);
        set => PlayerPrefsBase.Instance.setInt("cf_duration_splash_vn", value);
    }

    /// <summary>Horizontal offset of the splash banner from the screen centre, as a fraction of the screen.</summary>
    public static float BannerDx(float safeLeft, float dpi, float screenWidth) => (safeLeft + 300f) * (dpi / 160f) / screenWidth * 0.5f - 0.5f;

    /// <summary>Vertical offset of the splash banner, as a fraction of the screen.</summary>
    public static float BannerDy(float dpi, float screenHeight) => dpi / -150f * 250f * 0.5f / screenHeight + 0.65f;

    public void showLoading(float time, bool isWaitCondition, float minwait)
    {
        // 1
        SDKManager.StretchOver(transform);
        // 2
        if (SDKManager.Instance is { } sdk) sdk.isAllowShowFirstOpen = false;
        // 3
        this.isWaitCondition = isWaitCondition;
        toTimeWait = time < 2f ? 2f : time;
        minWait = Math.Max(minwait, 2f);
        ComputeSteps();
        // 4
        timeRun = 0f;
        SetFill(0f);
        if (txtFill != null) txtFill.text = "0%";
        asyncLoadNext = null;
        kTime = 1f;
        isFinishSplash = false;
        isLoadNext = false;
        tShow = SdkUtil.CurrentTimeMilis();
        _running = true;
        // 5
        SDKManager.Instance?.onChangePlacement("splash");
        // 6
        StopAllCoroutines();
        StartCoroutine(LabelRoutine());
        // 7
        SDKManager.Queue(() =>
        {
            float dx = BannerDx(Screen.safeArea.xMin, Screen.dpi, Screen.width);
            float dy = BannerDy(Screen.dpi, Screen.height);
            AdsHelper.Instance?.showBannerRect("splash", AD_BANNER_POS.BOTTOM, 0f, 300, dx, dy, 0);
        }, 0.3f);
    }

    void ComputeSteps()
    {
        timestep1 = perStep * toTimeWait;
        timestep2 = toTimeWait - perStep * toTimeWait;
    }

    /// <summary>A new length: below 3 it becomes 2 s; the clock keeps running.</summary>
    public void updateTimeSplash(int newTime)
    {
        toTimeWait = newTime < 3 ? 2f : newTime;
        ComputeSteps();
    }

    void SetFill(float f)
    {
        fill = Math.Clamp(f, 0f, 1f);
        if (imgFill != null) imgFill.fillAmount = fill;
    }

    protected override void Update()
    {
        if (!_running) return;
        // 1
        if (asyncLoadNext is null || asyncLoadNext.isDone) kTime = 1f;
        else if (asyncLoadNext.allowSceneActivation && kTime >= 0.9f)
        {
            kTime = 0.75f;
            SdkLog.Log("splash loading 10");
        }
        // 2: real time, so a paused game cannot hold start-up
        timeRun += Time.unscaledDeltaTime * kTime;
        // 3
        float f = timeRun <= timestep1
            ? timeRun * 0.9f / 0.75f / toTimeWait
            : (timeRun - timestep1) * 0.1f / (toTimeWait * 0.25f) + 0.9f;
        SetFill(f);
        // 4
        int p = (int)(f * 100f);
        p = Math.Min(p, asyncLoadNext is not null ? 99 : 100);
        if (txtFill != null) txtFill.text = p.ToString(CultureInfo.InvariantCulture) + "%";
        // 5
        if (timeRun >= toTimeWait)
        {
            // The bar can only end before its 20 % step when the length shrank under it: decide the load first.
            if (!isLoadNext) DecideLoad();
            isFinishSplash = true;
            _running = false;
            if (txtFill != null) txtFill.text = asyncLoadNext is not null ? "99%" : "100%";
            if (SDKManager.Instance is { } sdk) sdk.isAllowShowFirstOpen = true;
            if (asyncLoadNext is null) Finish();
            else
            {
                asyncLoadNext.allowSceneActivation = true;
                SdkLog.Log("splash loading 2");
            }
            return;
        }
        // 6
        if (!isLoadNext)
        {
            if (p >= 20) DecideLoad();
            return;
        }
        // 7
        if (p >= 85 && asyncLoadNext is not null && !asyncLoadNext.allowSceneActivation)
        {
            asyncLoadNext.allowSceneActivation = true;
            SdkLog.Log("splash loading 1");
        }
    }

    void DecideLoad()
    {
        isLoadNext = true;
        if (SDKManager.Instance is not { IndexSceneLoading: > 0 } sdk) return;
        // On the root, so the load outlives the splash's own step.
        sdk.StartCoroutine(LoadRoutine());
        SdkLog.Log("splash loading 0");
    }

    IEnumerator LoadRoutine()
    {
        var op = SceneManager.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        asyncLoadNext = op;
        while (!op.isDone)
        {
            // Without the splash nothing else would let the held scene in.
            if (this == null) op.allowSceneActivation = true;
            yield return null;
        }
        SdkLog.Log("splash loading 3=" + (SdkUtil.CurrentTimeMilis() - tShow).ToString(CultureInfo.InvariantCulture));
        if (this != null && txtFill != null) txtFill.text = "100%";
        op.allowSceneActivation = true;
        yield return new WaitForSecondsRealtime(0.01f);
        // Start-up goes on even if something took the splash away meanwhile.
        Finish();
    }

    void Finish()
    {
        AdsHelper.Instance?.hideBannerRect();
        SDKManager.Instance?.onSplashFinishLoding(true);
        if (this == null) return;
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    IEnumerator LabelRoutine()
    {
        while (true)
        {
            _dots = (_dots + 1) % 4;
            if (txtLoading != null) txtLoading.text = MutilLanguage.ForDisplay(LoadingLabel(_dots));
            yield return new WaitForSecondsRealtime(0.2f);
        }
    }

    /// <summary>The loading label with that many dots, in capitals; a table text that does not format falls back.</summary>
    public static string LoadingLabel(int dots)
    {
        string d = new('.', Math.Max(0, dots));
        string fallback = "LOADING TASKING" + d;
        const string missing = "\u0000";
        string raw = MutilLanguage.getStringWithKey(LabelKey, StateCapText.None, FormatText.None, null, missing);
        if (raw == missing) return fallback;
        try { return MutilLanguage.ApplyCap(string.Format(CultureInfo.InvariantCulture, raw, d), StateCapText.AllCap); }
        catch (FormatException) { return fallback; }
    }
}
