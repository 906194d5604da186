/*
 * Tracks one tap through two fields and two coroutines run on the owner. OnClick sets clicking and
 * stateClick and starts the long wait. A pause resets only stateClick, which makes that wait end
 * without effect, while clicking stays set so that the resume starts the short wait. The owner
 * must forward its OnApplicationPause calls.
 */
using System.Collections;
using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// Keeps the app-open ad away while the player looks at a tapped ad's link: blocked at the tap,
/// allowed again 3.5 s later when no link opened, or 0.35 s after the app comes back from the link.
/// </summary>
public sealed class LinkClickHandoff(Component owner, string eventName, int bit, string word, string flagName, string pauseWord = "")
{
    public const float ClickWaitSeconds = 3.5f;
    public const float AfterLinkSeconds = 0.35f;

    public bool clicking;
    /// <summary>
    /// 1 from an accepted tap until a pause, a resume or the end of the long wait; otherwise 0.
    /// </summary>
    public int stateClick;

    /// <summary>An accepted tap.</summary>
    public void OnClick()
    {
        FIRhelper.logEvent(eventName);
        var gh = GameHelper.Instance;
        // The event is logged even when the hand-off is switched off. With bit 1, a setting of 6
        // stops here (6 & 1 = 0).
        if ((PlayerPrefsBase.Instance.getInt("cf_adcanvas_click", 255) & bit) == 0 || gh == null) return;
        clicking = true;
        stateClick = 1;
        gh.setAllowShowOpenAd(false);
        gh.isAlowShowOpen = false;
        owner.StartCoroutine(waitResetFlagShowOpenAds());
    }

    public string ClickLine(string entry) => string.Format(CultureInfo.InvariantCulture, "adcv " + word + " " + entry + " " + flagName + "={0}", clicking);

    IEnumerator waitResetFlagShowOpenAds()
    {
        yield return new WaitForSeconds(ClickWaitSeconds);
        if (stateClick != 1) yield break;
        stateClick = 0;
        clicking = false;
        SdkUtil.logd("adcv " + word + " click but not openLink");
        Allow();
    }

    IEnumerator waitResetFlagShowOpenAdsAfterOpenLink()
    {
        yield return new WaitForSeconds(AfterLinkSeconds);
        SdkUtil.logd("adcv " + word + " setFlag ads open");
        Allow();
    }

    static void Allow()
    {
        // Fetched again because the instance seen at the tap may be gone after the wait.
        var gh = GameHelper.Instance;
        if (gh == null) return;
        gh.setAllowShowOpenAd(true);
        gh.isAlowShowOpen = true;
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (stateClick == 1 && clicking)
            {
                stateClick = 0;   // the link opened
                SdkUtil.logd("adcv " + word + " OnApplicationPause " + pauseWord + "openLink");
            }
        }
        else if (clicking)
        {
            SdkUtil.logd(string.Format(CultureInfo.InvariantCulture, "adcv " + word + " OnApplicationPause " + flagName + "={0}", clicking));
            // Cleared before the wait, so another resume without a new tap starts no second
            // coroutine.
            clicking = false;
            stateClick = 0;
            owner.StartCoroutine(waitResetFlagShowOpenAdsAfterOpenLink());
        }
    }
}
