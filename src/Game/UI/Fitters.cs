/*
 * Holds small components that adjust a screen, layout, camera or image on their own object.
 * CanvasPropertyOverrider works at Start: if the platform matches, it sets the RectTransform's
 * anchors from the safe area and then moves one edge for the banner. RefreshLayoutGroup acts when
 * enabled, after a delay, while CameraPropertyOverrider and ImageChange act only when their
 * methods are called. Anchors and camera rectangles are fractions of the screen, so pixel sizes
 * are divided by the screen's width or height first.
 */
using System.Collections;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>Where a fitter acts.</summary>
public enum Platform { All = 0, Android = 1, iOS = 2 }

/// <summary>Marks an enumeration field to be edited as a set of flags; no behaviour at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumMaskAttribute : Attribute { }

/// <summary>Stretches a screen over the safe area and leaves room for the banner ad.</summary>
public sealed class CanvasPropertyOverrider : Component, IBannerAreaFitter
{
    /// <summary>
    /// Which edges follow the safe area: 1 the top only, -1 the bottom only, 2 all four, 0 leaves
    /// the rectangle alone. Other values stretch it over the full screen.
    /// </summary>
    public int safeAreaCanvas = 1;
    /// <summary>
    /// True keeps the banner's room at the top edge, false at the bottom.
    /// </summary>
    public bool isFlipBanner;
    public bool isBannerCanvas = true;
    public Platform platform;
    RectTransform? _rt;

    /// <summary>The platform this build reports; the desktop is not Android.</summary>
    public static Func<bool> IsAndroid { get; set; } = () => Application.platform == RuntimePlatform.Android;

    /// <summary>Banner height in pixels for a 60-point banner.</summary>
    public static Func<float> BannerPixels { get; set; } = () => SdkUtil.GetSizeBanner(60);

    /// <summary>Gives a screen's root the fitter, so the screen keeps clear of the bottom banner.</summary>
    public static GameObject AddTo(GameObject root)
    {
        // Adds the fitter only to a root that has a BaseUI without one, so a second call changes
        // nothing. The same root is returned, so the call can be chained.
        if (root.GetComponent<BaseUI>() is { } ui && ui.canvasPropertyOverrider == null)
            ui.canvasPropertyOverrider = root.AddComponent<CanvasPropertyOverrider>();
        return root;
    }

    protected override void Awake() => _rt = GetComponent<RectTransform>();
    protected override void Start() => UpdateCanvasProperty();

    /// <summary>
    /// The iOS setting matches whatever is not Android, the desktop included.
    /// </summary>
    public bool IsPlatformMatched() => platform switch
    {
        Platform.All => true,
        Platform.Android => IsAndroid(),
        _ => !IsAndroid(),
    };

    public void UpdateCanvasProperty()
    {
        if (!IsPlatformMatched()) return;
        _rt ??= GetComponent<RectTransform>();
        if (_rt == null) return;
        // The safe area must go first: it writes all the anchors and would wipe out the banner's
        // edge if it ran second.
        ApplySafeArea(_rt, safeAreaCanvas);
        if (isBannerCanvas) ApplyBannerPadding(_rt, isFlipBanner);
    }

    public static void ApplySafeArea(RectTransform rect, int mode) => ApplySafeArea(rect, mode, Screen.safeArea, Screen.width, Screen.height);

    /// <summary>
    /// Takes the screen's numbers as arguments and reads nothing from Screen. Example for mode 1: a
    /// safe area from y 0 with height 1026 on a screen 1080 high gives max.Y = 0.95, and the other
    /// three edges stay at the screen's border.
    /// </summary>
    public static void ApplySafeArea(RectTransform rect, int mode, Rect safe, int w, int h)
    {
        if (mode == 0) return;
        // Keeps the divisions below valid when the screen reports a size of zero.
        float W = Math.Max(1, w), H = Math.Max(1, h);
        var min = Vector2.Zero; var max = Vector2.One;
        rect.pivot = new Vector2(0.5f, 0.5f);
        switch (mode)
        {
            case 1: max.Y = (safe.y + safe.height) / H; break;
            case 2:
                min = new Vector2(safe.x / W, safe.y / H);
                max = new Vector2((safe.x + safe.width) / W, (safe.y + safe.height) / H);
                break;
            case -1: min.Y = safe.y / H; break;
        }
        rect.anchorMin = min; rect.anchorMax = max;
        // With zero offsets the rectangle lies exactly on its anchors.
        rect.offsetMin = Vector2.Zero; rect.offsetMax = Vector2.Zero;
    }

    public static void ApplyBannerPadding(RectTransform rect, bool topBanner) => ApplyBannerPadding(rect, topBanner, BannerPixels(), Screen.height);

    /// <summary>
    /// Changes only vertical anchors: a bottom banner of 108 pixels on a height of 1080 sets min.Y
    /// to 0.1 and leaves max.Y. With banners turned off in the remote configuration the rectangle
    /// takes the full height.
    /// </summary>
    public static void ApplyBannerPadding(RectTransform rect, bool topBanner, float bannerPixels, int screenHeight)
    {
        var min = rect.anchorMin; var max = rect.anchorMax;
        if (!RemoteConfigure.CFEnableBanner)
        {
            min.Y = 0; max.Y = 1;
        }
        else
        {
            // A negative banner height counts as none, and the clamps below keep the anchor
            // between 0 and 1 for a banner taller than the screen.
            float fraction = MathF.Max(0, bannerPixels) / Math.Max(1, screenHeight);
            if (topBanner) max.Y = Math.Clamp(1 - fraction, 0, 1);
            else min.Y = Math.Clamp(fraction, 0, 1);
        }
        rect.anchorMin = min; rect.anchorMax = max;
        rect.offsetMin = Vector2.Zero; rect.offsetMax = Vector2.Zero;
    }
}

/// <summary>Recomputes a layout group a little after it is enabled.</summary>
public sealed class RefreshLayoutGroup : Component
{
    public bool refreshOnEnable;
    public float delay;
    public LayoutGroup? group;

    protected override void Awake() => group ??= GetComponent<LayoutGroup>();

    protected override void OnEnable()
    {
        if (refreshOnEnable) StartCoroutine(Refresh(delay));
    }

    public IEnumerator Refresh(float wait)
    {
        yield return new WaitForSeconds(wait);
        // Checked after the wait, since the group may have been destroyed in the meantime.
        if (group != null) LayoutRebuilder.ForceRebuildLayoutImmediate(group.rectTransform);
    }
}

/// <summary>Fits a camera's viewport to the safe area.</summary>
public sealed class CameraPropertyOverrider : Component
{
    public bool isSafeAreaCamera = true;
    public bool useFullSize = true;
    public Camera? myCamera;

    /// <summary>
    /// Finds the camera on first use and keeps it; without a camera the answer is the full
    /// viewport.
    /// </summary>
    public Rect RectSize => (myCamera ??= GetComponent<Camera>())?.rect ?? new Rect(0, 0, 1, 1);

    /// <summary>
    /// The safe area as a viewport rectangle. With useFullSize, a screen of 2000 by 1000 whose safe
    /// area starts at x 100 and is 1800 wide and 1000 high gives (0.05, 0, 0.9, 1).
    /// </summary>
    public Rect SafeSize
    {
        get
        {
            var s = Screen.safeArea;
            float W = Math.Max(1, Screen.width), H = Math.Max(1, Screen.height);
            float sx = s.x / W, sy = s.y / H, sw = s.width / W, sh = s.height / H;
            var b = useFullSize ? new Rect(0, 0, 1, 1) : RectSize;
            return new Rect(sx + b.x / sw, sy + b.y / sh, sw / b.width, sh / b.height);
        }
    }

    public void UpdateCameraProperty()
    {
        var cam = myCamera ??= GetComponent<Camera>();
        if (cam == null) return;
        // With both flags off the camera gets its own rectangle back, so nothing changes.
        cam.rect = isSafeAreaCamera ? SafeSize : useFullSize ? new Rect(0, 0, 1, 1) : cam.rect;
    }
}

/// <summary>Switches an image's sprite by index and can blink between two sprites.</summary>
public sealed class ImageChange : Component
{
    public Sprite?[] listSprite = Array.Empty<Sprite?>();
    public Action<int>? changeCallBack;
    /// <summary>The engine has no sprite renderer; the image on the object plays its part.</summary>
    public Image? tmp;

    protected override void Awake() => tmp ??= GetComponent<Image>();

    public void ChangeImage(int index)
    {
        if (tmp == null || listSprite.Length == 0) return;
        // An index out of range is pulled to the nearest sprite: with 3 sprites, 7 shows sprite 2,
        // and the callback receives 2. ChangeImageUI ignores such an index instead.
        index = Math.Clamp(index, 0, listSprite.Length - 1);
        tmp.sprite = listSprite[index];
        changeCallBack?.Invoke(index);
    }

    public void ChangeImageUI(int index, bool nativeSize)
    {
        tmp ??= GetComponent<Image>();
        if (tmp == null || index < 0 || index >= listSprite.Length) return;
        var sp = listSprite[index];
        if (sp != null)
        {
            // Needed because an earlier call with an empty entry may have disabled the image.
            tmp.enabled = true;
            tmp.sprite = sp;
            changeCallBack?.Invoke(index);
            if (nativeSize) tmp.SetNativeSize();
        }
        else tmp.enabled = false;
    }

    /// <summary>
    /// Reaches this object and its direct children, not deeper levels. The flag picks the rule for
    /// a bad index: true ignores it, false clamps it.
    /// </summary>
    public void ChangeAll(int index, bool image)
    {
        if (image) ChangeImageUI(index, false); else ChangeImage(index);
        for (int ci = 0; ci < transform.childCount; ci++) if (transform.GetChild(ci) is var child)
        {
            var c = child.gameObject.GetComponent<ImageChange>();
            if (c == null) continue;
            if (image) c.ChangeImageUI(index, false); else c.ChangeImage(index);
        }
    }

    public void SetDefautColor() => SetColorAll(new Color(1, 1, 1, 1));

    /// <summary>
    /// Colors the same objects as ChangeAll reaches; a child whose image has not been found yet is
    /// skipped.
    /// </summary>
    public void SetColorAll(Color color)
    {
        if (tmp != null) tmp.color = color;
        for (int ci = 0; ci < transform.childCount; ci++) if (transform.GetChild(ci) is var child)
            if (child.gameObject.GetComponent<ImageChange>()?.tmp is { } img) img.color = color;
    }

    public void Fade() => FadeIn();
    /// <summary>
    /// FadeIn and FadeOut schedule each other, so sprites 1 and 0 swap every 0.3 s, a full blink
    /// taking 0.6 s, until StopFade is called.
    /// </summary>
    public void FadeIn() { ChangeImage(1); Invoke(nameof(FadeOut), 0.3f); }
    public void FadeOut() { ChangeImage(0); Invoke(nameof(FadeIn), 0.3f); }
    /// <summary>
    /// Cancels the pending swap and leaves the sprite that is showing; call ChangeImage(0)
    /// afterwards if the first one is wanted.
    /// </summary>
    public void StopFade() => CancelInvoke();
}
