/*
 * Decides when the first-open ad may appear, holds the game while it is up, and blocks the
 * app-open ad around ad clicks. UpdateFirstOpen advances the clocks: its check waits for a loaded
 * ad and calls doShowFirst, at once or after a one-second overlay, and doShowFirst stops time when
 * the ad opens. resumeAfterFirstAd, or a touch after a long pause, sets time running again. The
 * click guard is separate: onClickAd arms it, and its timeout or a pause and resume clears it.
 */
using System.Collections;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>The first-open ad after the splash, the game's pause around it, and the guard that keeps an ad click from opening the app-open ad.</summary>
public partial class SDKManager
{
    /// <summary>Told true when the first-open ad pauses the game, false when it resumes.</summary>
    public Action<bool>? CBPauseGame;

    /// <summary>Clock of the first-open check; 10000 means the check is over.</summary>
    public float tcheckFirstShow;
    /// <summary>
    /// Clock value of the last check; at -1 the first frame passes the 0.5 s spacing at once.
    /// </summary>
    public float tpreCheck = -1f;
    /// <summary>
    /// Gates the per-frame check only; doShowFirst may set it but does not test it.
    /// </summary>
    public bool isAllowShowFirstOpen = true;
    /// <summary>The first-open ad has not been shown yet.</summary>
    public bool isAdsShowFirsted = true;
    /// <summary>
    /// 1 while the overlay stands for its second before the ad, otherwise 0.
    /// </summary>
    public int stateShowFirstAds;
    public float timeCount4ShowFirstAds;
    /// <summary>Frames spent paused by the first-open ad; 0 when it does not hold the game.</summary>
    public int flagTimeScale;
    public float tShowWaitShowfull;
    public bool isClickAd;
    /// <summary>
    /// 1 from an ad click until a pause or the 2.5 s timeout; isClickAd outlasts the pause and ends
    /// on the resume.
    /// </summary>
    public int statusClickAd;

    public const float CheckOver = 10000f;

    public void onFirstAdShow()
    {
        // Closes both ways in: the per-frame check stops, and doShowFirst refuses once the flag
        // below is false.
        tcheckFirstShow = CheckOver;
        isAdsShowFirsted = false;
    }

    // ---------------------------------------------------------------- click guard

    public void onClickAd()
    {
        isClickAd = true;
        statusClickAd = 1;
        if (GameHelper.Instance is { } helper)
        {
            helper.setAllowShowOpenAd(false);
            helper.isAlowShowOpen = false;
        }
        StartCoroutine(ClickNotOpenedRoutine());
    }

    IEnumerator ClickNotOpenedRoutine()
    {
        yield return new WaitForSecondsRealtime(2.5f);
        // No longer 1 means the app was paused after the click, so the resume lifts the block
        // instead.
        if (statusClickAd != 1) yield break;
        isClickAd = false;
        statusClickAd = 0;
        AllowOpenAdAgain();
        SdkLog.Log("sdkmanager ad click but not openLink");
    }

    IEnumerator ReturnFromLinkRoutine()
    {
        yield return new WaitForSecondsRealtime(0.35f);
        AllowOpenAdAgain();
        SdkLog.Log("sdkmanager set allow openad after open link");
    }

    static void AllowOpenAdAgain()
    {
        if (GameHelper.Instance is not { } helper) return;
        helper.setAllowShowOpenAd(true);
        helper.isAlowShowOpen = true;
    }

    void OnPauseForClickGuard(bool paused)
    {
        closeWaitShowFull();
        if (paused)
        {
            // The timeout now finds nothing to do, while isClickAd stays true to mark the coming
            // resume as a return from the ad.
            if (statusClickAd == 1 && isClickAd) statusClickAd = 0;
        }
        else if (isClickAd)
        {
            isClickAd = false;
            statusClickAd = 0;
            StartCoroutine(ReturnFromLinkRoutine());
        }
    }

    // ---------------------------------------------------------------- waiting-for-ad overlay

    public void showWait4ShowFull()
    {
        tShowWaitShowfull = 1.05f;
        if (AdsHelper.Instance?.obWaitAd is { } ob) ob.SetActive(true);
    }

    public void closeWaitShowFull()
    {
        // Leaves the overlay object alone when no countdown is running.
        if (tShowWaitShowfull <= 0f) return;
        tShowWaitShowfull = 0f;
        if (AdsHelper.Instance?.obWaitAd is { } ob) ob.SetActive(false);
    }

    // ---------------------------------------------------------------- first-open show

    internal void showFirstAdsOverlay() { if (PopupShowFirstAds != null) PopupShowFirstAds.gameObject.SetActive(true); }

    internal void hideFirstAdsOverlay() { if (PopupShowFirstAds != null) PopupShowFirstAds.gameObject.SetActive(false); }

    /// <summary>The first-open ad ended or failed: the overlay goes, the game runs again.</summary>
    public void resumeAfterFirstAd()
    {
        hideFirstAdsOverlay();
        flagTimeScale = 0;
        Time.timeScale = 1f;
        CBPauseGame?.Invoke(false);
    }

    public void checShowFirst()
    {
        int sw = PlayerPrefsBase.Instance.getInt("cf_show_first_open", 1);
        // From the second session on the ad is always tried; in the first only while the setting
        // is 1, its default.
        if (counSessionGame > 1 || (counSessionGame == 1 && sw == 1)) doShowFirst(false, false);
        // Any value but 2 leaves just the attempt above, as the per-frame check then shows
        // nothing.
        if (AdsHelper.Instance is { } core && core.currConfig.OpenAdIsShowFirstOpen != 2) isAllowShowFirstOpen = false;
    }

    public bool doShowFirst(bool isSetAllowShowFirst, bool isAllow)
    {
        SdkLog.Log($"doShowFirst isSetAllowShowFirst={isSetAllowShowFirst}, isAllow={isAllow}, isAdsShowFirsted={isAdsShowFirsted}");
        if (!isAdsShowFirsted) return false;
        var core = AdsHelper.Instance;
        if (core is null || core.isShowFulled)
        {
            // The overlay step may have stopped time, so a refusal has to start it again.
            hideFirstAdsOverlay();
            Time.timeScale = 1f;
            return false;
        }
        if (isSetAllowShowFirst) isAllowShowFirstOpen = isAllow;
        int n = core.isNewlogFirtOpen;
        if (n >= 0)
        {
            // Values from 20 up mean the same type less 20, with low2 off: 3 passes 3 and, up to
            // the session limit, true; 23 passes 3 and false. A negative value shows nothing.
            bool low2 = n < 20 && counSessionGame <= PlayerPrefsBase.Instance.getInt("cf_ss_show2_first", 1000);
            if (GameHelper.Instance is { } helper && helper.showAppOpenAdFirst(n < 20 ? n : n - 20, low2))
            {
                SdkLog.Log("doShowFirst show newlogic=" + n);
                tcheckFirstShow = CheckOver;
                // Marks the pause as the ad's and starts the frame count that UpdateFirstOpen
                // uses.
                flagTimeScale = 1;
                Time.timeScale = 0f;
                CBPauseGame?.Invoke(true);
                return true;
            }
        }
        SdkLog.Log("doShowFirst not show newlogic=" + n);
        hideFirstAdsOverlay();
        flagTimeScale = 0;
        Time.timeScale = 1f;
        return false;
    }

    /// <summary>The four per-frame steps of the first-open show, in order.</summary>
    void UpdateFirstOpen()
    {
        var core = AdsHelper.Instance;
        if (core is not null) UpdateFirstOpenCheck(core);
        if (stateShowFirstAds == 1)
        {
            // Unscaled, because the overlay step has set the time scale to 0.
            timeCount4ShowFirstAds += Time.unscaledDeltaTime;
            if (timeCount4ShowFirstAds >= 1f)
            {
                stateShowFirstAds = 0;
                timeCount4ShowFirstAds = 0f;
                doShowFirst(false, false);
            }
        }
        if (flagTimeScale > 0 && Time.timeScale == 0f)
        {
            flagTimeScale++;
            // The count starts at 1, so a held touch can free the game from the 200th paused frame
            // on, about 3.3 s at 60 frames a second.
            if (flagTimeScale > 200 && IsTouchHeld())
            {
                flagTimeScale = 0;
                Time.timeScale = 1f;
                hideFirstAdsOverlay();
            }
        }
        if (tShowWaitShowfull > 0f)
        {
            // Real time multiplied by the scale: 1.05 s at normal speed, and no progress while the
            // game is paused.
            tShowWaitShowfull -= Time.unscaledDeltaTime * Time.timeScale;
            if (tShowWaitShowfull <= 0f)
            {
                tShowWaitShowfull = 0f;
                if (core?.obWaitAd is { } ob) ob.SetActive(false);
            }
        }
    }

    static bool IsTouchHeld() => Input.touchCount > 0 || Input.GetMouseButton(0);

    void UpdateFirstOpenCheck(AdsHelper core)
    {
        float wait = core.currConfig.OpenAdTimeWaitShowFirst;
        // CheckOver ends the check by lying beyond the wait, so the configured wait must stay
        // below it.
        if (tcheckFirstShow >= wait) return;
        // Scaled time would stand still in a paused game, and the wait would never run out.
        tcheckFirstShow += Time.timeScale <= 0.00001f ? Time.unscaledDeltaTime : Time.deltaTime;
        if (core.isShowFulled)
        {
            tcheckFirstShow = CheckOver;
            return;
        }
        float t = tcheckFirstShow;
        // Checks come at least 0.5 s apart, except on the frame that crosses the wait: with a wait
        // of 5 and a last check at 4.8, the frame reaching 5 still checks. Later frames return
        // above.
        if (!isAllowShowFirstOpen || (t - tpreCheck < 0.5f && t < wait)) return;
        tpreCheck = t;
        int s = core.currConfig.OpenAdShowtype;
        // These types look for a loaded app-open ad; the others look for the full-screen splash
        // ad.
        if (s is 0 or 2 or 4)
        {
            if (GameHelper.Instance is { } helper && helper.isOpenAdLoaded())
            {
                tcheckFirstShow = CheckOver;
                doShowFirst(false, false);
            }
            else if (t >= wait && s == 2)
            {
                // Last chance for type 2, tried without a loaded app-open ad; types 0 and 4 let
                // the wait pass.
                stateShowFirstAds = 0;
                doShowFirst(false, false);
            }
            else if (t >= 12f && s == 2 && core.isFull4Show("full_splash", true, true))
            {
                // Reached only with a wait above 12 s, since the branch before takes the frame
                // that crosses it.
                tcheckFirstShow = CheckOver;
                doShowFirst(false, false);
            }
        }
        else if (core.isFull4Show("full_splash", true, true))
        {
            tcheckFirstShow = CheckOver;
            // The ad does not open here: UpdateFirstOpen calls doShowFirst after a second of real
            // time under the overlay.
            stateShowFirstAds = 1;
            timeCount4ShowFirstAds = 0f;
            showFirstAdsOverlay();
            Time.timeScale = 0f;
        }
        else if (t >= wait && s == 3)
        {
            // Type 3 makes a last attempt when the wait runs out with no splash ad ready.
            tcheckFirstShow = CheckOver;
            doShowFirst(false, false);
        }
    }
}
