using System.Collections;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>Answer of the waiting overlay: true when an interstitial became ready, false when the wait ran out.</summary>
public delegate void onSHowPgr(bool isReady);

/// <summary>
/// Placeholder panels for an interstitial, a rewarded ad and a rectangle banner, for runs where no ad
/// network runs. Nothing in the shipped game drives it.
/// </summary>
public sealed class AdsEditorCtr : Component
{
    public Transform? adsEditor;
    public FullEditorCtr? fullEditor;
    public GiftEditorCtr? giftEditor;
    public LoadingAdsCtr? loadingAdsCtr;
    public RectTransform? rectEditor;

    public bool isFullEditorLoaded { get; private set; }
    public bool isFullEditorLoading { get; private set; }
    public bool isGiftEditorLoaded { get; private set; }
    public bool isGiftEditorLoading { get; private set; }

    /// <summary>Size of the simulated rectangle banner in points.</summary>
    public const float RectW = 300, RectH = 250;

    // The engine's event system always runs, so the "EventSystem" child a scene may carry for engines
    // without one stays as it is.
    protected override void Start() { }

    public void loadFullEditor() { }

    public void loadGiftEditor() => SdkLog.Log("ads helper RequestRewardBasedVideo editor");

    public void showFullEditor()
    {
        adsEditor?.gameObject.SetActive(true);
        fullEditor?.gameObject.SetActive(true);
        giftEditor?.gameObject.SetActive(false);
    }

    public void showGiftEditor()
    {
        adsEditor?.gameObject.SetActive(true);
        giftEditor?.gameObject.SetActive(true);
        fullEditor?.gameObject.SetActive(false);
    }

    public void showRect(AD_BANNER_POS location, float width, int maxH, float dxCenter, float dyVertical)
    {
        adsEditor?.gameObject.SetActive(true);
        if (rectEditor == null) return;
        rectEditor.gameObject.SetActive(true);
        float k = Screen.dpi * 1.5f / 160f;
        rectEditor.sizeDelta = new Vector2(RectW * k, RectH * k);
        var anchor = location == AD_BANNER_POS.TOP ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        rectEditor.pivot = rectEditor.anchorMin = rectEditor.anchorMax = anchor;
        rectEditor.anchoredPosition = new Vector2(Screen.width * dxCenter, Screen.height * dyVertical);
    }

    public void hideRect() => rectEditor?.gameObject.SetActive(false);
}

/// <summary>The simulated interstitial's panel parts.</summary>
public sealed class FullEditorCtr : Component
{
    public Button? bt;
    public Image? img;
    public Text? txt;
}

/// <summary>The simulated rewarded ad's panel parts.</summary>
public sealed class GiftEditorCtr : Component
{
    public Text? txt;
}

/// <summary>
/// A waiting overlay: shown with a placement and a callback, it answers true as soon as an
/// interstitial of that placement is ready, or false after 3 s of game time, once, and hides.
/// </summary>
public sealed class LoadingAdsCtr : Component
{
    /// <summary>Game-time wait before the overlay gives up.</summary>
    public const float WaitSeconds = 3f;

    onSHowPgr? _cb;
    public string placement = "";

    public void showPgr(string placement, onSHowPgr? cb)
    {
        this.placement = placement;
        _cb = cb;
        gameObject.SetActive(true);
        transform.parent?.gameObject.SetActive(true);
    }

    protected override void OnEnable() => StartCoroutine(TimedWait());

    protected override void Update()
    {
        if (_cb is null || AdsHelper.Instance is not { } core || !core.isFull4Show(placement, false, true)) return;
        Answer(true);
        Hide();
    }

    IEnumerator TimedWait()
    {
        yield return new WaitForSeconds(WaitSeconds);
        if (_cb != null) Answer(false);
        Hide();
    }

    void Answer(bool ready)
    {
        var cb = _cb;
        _cb = null;
        cb?.Invoke(ready);
    }

    void Hide()
    {
        gameObject.SetActive(false);
        transform.parent?.gameObject.SetActive(false);
    }
}
