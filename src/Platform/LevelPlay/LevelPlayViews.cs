using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Platform.LevelPlay;

/// <summary>
/// What the simulated SDK draws in the window: a strip per shown banner, at the top or bottom, and
/// one full-window ad with a close button (a rewarded ad counts down first). Real time drives the
/// close button and the countdown, as on a phone where a paused game does not hold the ad.
/// </summary>
public static class LevelPlayViews
{
    const int SortingOrder = 30000;
    static readonly Color BannerColor = new(0.16f, 0.22f, 0.45f, 1f);
    static readonly Color FullColor = new(0.18f, 0.2f, 0.42f, 1f);

    /// <summary>
    /// Weak references, so being tracked does not keep a banner alive; an entry in s_strips does
    /// hold its ad strongly until Refresh removes it.
    /// </summary>
    static readonly List<WeakReference<LevelPlayBannerAd>> s_banners = new();
    static readonly Dictionary<LevelPlayBannerAd, GameObject> s_strips = new();
    static GameObject? s_full, s_close;
    static Text? s_countdown;
    static LevelPlayFullScreenAd? s_fullAd;
    static LevelPlayAdInfo? s_fullInfo;
    /// <summary>
    /// Goes up on each show and each close. If an ad opens as 1 and closes, the number is 2 and the
    /// next ad gets 3, so a timer holding 1 no longer matches.
    /// </summary>
    static int s_showSeq;

    /// <summary>
    /// Only drops the references; it destroys no scene object. s_showSeq keeps its value, so a
    /// timer from before the reset cannot match a later ad.
    /// </summary>
    internal static void Reset()
    {
        s_banners.Clear();
        s_strips.Clear();
        s_full = s_close = null;
        s_countdown = null;
        s_fullAd = null;
        s_fullInfo = null;
    }

    internal static void Track(LevelPlayBannerAd ad)
    {
        // Collected and destroyed banners are pruned here, on each new registration;
        // VisibleBanners merely skips them.
        s_banners.RemoveAll(w => !w.TryGetTarget(out var b) || b.IsDestroyed);
        s_banners.Add(new WeakReference<LevelPlayBannerAd>(ad));
    }

    /// <summary>Banners drawn now (loaded, shown, not destroyed).</summary>
    public static IReadOnlyList<LevelPlayBannerAd> VisibleBanners
    {
        get
        {
            var list = new List<LevelPlayBannerAd>();
            foreach (var w in s_banners)
                if (w.TryGetTarget(out var b) && b.IsVisible && b.IsLoaded && !b.IsDestroyed) list.Add(b);
            return list;
        }
    }

    /// <summary>Redraws the banner strips after a banner changed.</summary>
    internal static void Refresh()
    {
        var visible = VisibleBanners;
        // Loops over a copy because entries are removed on the way. A banner that stays visible
        // keeps its strip, so its position and size are read only when the strip is drawn.
        foreach (var (ad, strip) in s_strips.ToArray())
        {
            if (visible.Contains(ad)) continue;
            if (strip != null) EngineObject.Destroy(strip);
            s_strips.Remove(ad);
        }
        foreach (var ad in visible)
            if (!s_strips.ContainsKey(ad)) s_strips[ad] = DrawBanner(ad);
    }

    static GameObject DrawBanner(LevelPlayBannerAd ad)
    {
        // Ten below the full-screen canvas (29990 against 30000), so a full-screen ad covers the
        // banners.
        var canvas = UiFactory.Canvas("LevelPlayBanner", 0.5f, SortingOrder - 10);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var strip = UiFactory.Button("Banner", canvas.transform, BannerColor);
        var r = strip.GetComponent<RectTransform>()!;
        bool top = ad.Position == LevelPlayBannerPosition.TopCenter;
        r.anchorMin = new Vector2(0f, top ? 1f : 0f);
        r.anchorMax = new Vector2(1f, top ? 1f : 0f);
        // Pivot and anchors share one edge, so the 140-unit height grows inward from it; zero
        // extra width over anchors 0 to 1 spans the canvas.
        r.pivot = new Vector2(0.5f, top ? 1f : 0f);
        r.anchoredPosition = Vector2.Zero;
        r.sizeDelta = new Vector2(0f, 140f);
        strip.onClick.AddListener(ad.Click);
        var label = UiFactory.Text("Label", strip.transform, "Test Ad · Banner" + (ad.Size.IsAdaptive ? " (adaptive)" : ""), 48, Color.white);
        label.alignment = TextAnchor.MiddleCenter;
        // Lets taps on the text reach the button beneath.
        label.raycastTarget = false;
        label.rectTransform.Stretch();
        return canvas.gameObject;
    }

    // ---------------------------------------------------------------- full-screen ads

    public static bool IsFullScreenShowing => s_full != null;
    public static bool CloseButtonVisible => s_close is { activeSelf: true };
    /// <summary>The rewarded ad's countdown text; empty when none runs.</summary>
    public static string CountdownText => s_countdown != null && s_countdown.gameObject.activeSelf ? s_countdown.text : "";

    internal static void ShowFullScreen(LevelPlayFullScreenAd ad, LevelPlayAdInfo info)
    {
        if (s_full != null) EngineObject.Destroy(s_full);
        int seq = ++s_showSeq;
        s_fullAd = ad;
        s_fullInfo = info;
        bool rewarded = ad is LevelPlayRewardedAd;

        var canvas = UiFactory.Canvas("LevelPlayFullScreen", 0.5f, SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var body = UiFactory.Button("Ad", canvas.transform, FullColor);
        body.GetComponent<RectTransform>()!.Stretch();
        body.onClick.AddListener(ClickFullScreen);
        var label = UiFactory.Text("Label", body.transform, rewarded ? "Test Ad\nRewarded" : "Test Ad\nInterstitial", 96, Color.white);
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        label.rectTransform.Stretch();

        var close = TestAdCanvas.CloseButton(canvas.transform, new Color(0.95f, 0.95f, 0.95f, 1f), CloseFullScreen);
        close.gameObject.SetActive(false);
        s_full = canvas.gameObject;
        s_close = close.gameObject;
        s_countdown = null;

        if (!rewarded)
        {
            LevelPlaySdk.After(LevelPlaySdk.CloseButtonDelayMs, () => { if (seq == s_showSeq && s_close != null) s_close.SetActive(true); });
            return;
        }
        var count = UiFactory.Text("Countdown", canvas.transform, "", 56, Color.white);
        count.alignment = TextAnchor.MiddleCenter;
        var cr = count.rectTransform;
        cr.anchorMin = cr.anchorMax = new Vector2(1f, 1f);
        cr.pivot = new Vector2(1f, 1f);
        cr.sizeDelta = new Vector2(520, 110);
        cr.anchoredPosition = new Vector2(-30, -30);
        s_countdown = count;
        // A negative setting becomes 0, which ends the countdown within this call.
        Countdown(seq, (LevelPlayRewardedAd)ad, info, Math.Max(0, LevelPlaySdk.RewardedCountdownSeconds));
    }

    /// <summary>
    /// Reschedules itself once a second: from 2 it shows "2 s", then "1 s", then at 0 hides the
    /// text, tells the ad and reveals the close button.
    /// </summary>
    static void Countdown(int seq, LevelPlayRewardedAd ad, LevelPlayAdInfo info, int left)
    {
        if (seq != s_showSeq || s_countdown == null) return;
        if (left > 0)
        {
            s_countdown.text = "Reward in " + left + " s";
            LevelPlaySdk.After(1000, () => Countdown(seq, ad, info, left - 1));
            return;
        }
        s_countdown.gameObject.SetActive(false);
        ad.CountdownEnded(info);
        if (s_close != null) s_close.SetActive(true);
    }

    /// <summary>A tap on the full-screen ad's body.</summary>
    public static void ClickFullScreen()
    {
        if (s_full != null && s_fullAd is { } ad && s_fullInfo is { } info) ad.Clicked(info);
    }

    /// <summary>The close button; does nothing before the button appears.</summary>
    public static void CloseFullScreen()
    {
        if (s_full == null || !CloseButtonVisible) return;
        EngineObject.Destroy(s_full);
        // The ad is told last, from local copies, so a Closed handler that shows another ad starts
        // from cleared state and its view is not wiped here.
        var ad = s_fullAd;
        var info = s_fullInfo;
        s_full = s_close = null;
        s_countdown = null;
        s_fullAd = null;
        s_fullInfo = null;
        s_showSeq++;
        if (ad is not null && info is not null) ad.Closed(info);
    }
}
