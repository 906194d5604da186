/*
 * Shows full screens one at a time and builds the UI objects that the screen and popup managers
 * load. ShowScreen finds or creates a screen and calls its Show, which reports back through
 * OnScreenShown; there the manager hides the former current screen before taking the new one. Hide
 * reports through OnScreenClosed, which clears the current screen and caches it for reuse. Reading
 * Instance goes through PopupManager.LoadResource, which registers the templates below before
 * loading.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>The SDK's screens, shown one at a time. Kept across scene loads.</summary>
public sealed class ScreenManager : Component
{
    public const string ResourcePath = "Screen/ScreenManager";

    public Canvas? canvas;
    public Transform? parent;
    public BaseScreen? currentScreen;
    public IBannerAreaFitter? canvasPropertyOverrider;
    public readonly List<BaseScreen> screens = new();
    public readonly List<BaseScreen> cacheScreen = new();
    public readonly List<BaseScreen> ExistScreen = new();
    public int defaultSortingOrder;
    public readonly Dictionary<Type, string> dictionary = new();
    static ScreenManager? mInstance;

    /// <summary>
    /// A world reset drops the static reference, so the next read of Instance loads a new manager
    /// instead of returning the old one.
    /// </summary>
    static ScreenManager() => World.WorldReset += () => mInstance = null;

    public static ScreenManager Instance
    {
        get
        {
            if (mInstance == null) mInstance = PopupManager.LoadResource<ScreenManager>(ResourcePath);
            return mInstance!;
        }
    }

    public static bool HasInstance => mInstance != null;

    protected override void Awake()
    {
        mInstance = this;
        canvas ??= GetComponent<Canvas>();
        parent ??= transform;
        defaultSortingOrder = canvas != null ? canvas.sortingOrder : 0;
        ExistScreen.Clear();
        // Turns true at the first active child that has a BaseScreen; later children are then
        // switched off, screens or not. With children panel (active, no screen), A (active) and B
        // (active), panel and A stay on and B goes off.
        bool activeSeen = false;
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GetComponent<BaseScreen>() is { } s) ExistScreen.Add(s);
            // Only the first active screen stays on.
            if (activeSeen) child.gameObject.SetActive(false);
            else if (child.gameObject.activeSelf && child.GetComponent<BaseScreen>() != null) activeSeen = true;
        }
    }

    public T? ShowScreen<T>(Action? showCompletedCallback = null, Action? hideCompletedCallback = null) where T : BaseScreen
    {
        var screen = Find<T>();
        screen?.Show(showCompletedCallback, hideCompletedCallback);
        return screen;
    }

    /// <summary>
    /// Reuses a live screen before making one: singleton, children found in Awake, closed screens
    /// in the cache, then a copy of a template, and last a resource path from the dictionary.
    /// Returns null with a warning when all of them fail, and ShowScreen passes that null on.
    /// </summary>
    T? Find<T>() where T : BaseScreen
    {
        if (SingletonScreen<T>.FindInstance() is { } single) return single;
        foreach (var s in ExistScreen) if (s is T t && s != null) return t;
        foreach (var s in cacheScreen) if (s is T t && s != null) return t;
        // Entries in this list serve as templates: a match is copied, and the entry itself is not
        // shown.
        foreach (var s in screens)
            if (s is T t && s != null)
                return EngineObject.Instantiate(t.gameObject, parent ?? transform, false).GetComponent<T>();
        if (dictionary.TryGetValue(typeof(T), out var path) && Resources.Load<GameObject>(path) is { } go)
            return EngineObject.Instantiate(go, parent ?? transform, false).GetComponent<T>();
        SdkLog.Warning("screen " + typeof(T).Name + " has no template");
        return null;
    }

    internal void OnScreenShown(BaseScreen screen)
    {
        // Must run before the assignment below. If A is current and B is shown, A.Hide calls
        // OnScreenClosed, which sets currentScreen to null, and runs A's hide callback; then B
        // becomes current. Assigning first would lose the reference to A and leave it open.
        if (currentScreen != null && !ReferenceEquals(currentScreen, screen)) currentScreen.Hide();
        currentScreen = screen;
        cacheScreen.Remove(screen);
        screen.transform.SetAsLastSibling();
    }

    internal void OnScreenClosed(BaseScreen screen)
    {
        if (ReferenceEquals(currentScreen, screen)) currentScreen = null;
        if (screen.isCache && !cacheScreen.Contains(screen)) cacheScreen.Add(screen);
    }

    public void SetCanvasScale(float match)
    {
        if (GetComponent<CanvasScaler>() is { } s) s.matchWidthOrHeight = match;
        Canvas.ForceUpdateCanvases();
    }

    public void SetResolution(int width, int height)
    {
        if (GetComponent<CanvasScaler>() is { } s) s.referenceResolution = new Vector2(width, height);
        Canvas.ForceUpdateCanvases();
    }

    public void RefreshBannerArea() => canvasPropertyOverrider?.UpdateCanvasProperty();
}

/// <summary>A screen of the framework.</summary>
public class BaseScreen : Component
{
    public Animation? screenanimation;
    public AnimationClip? showAnimationClip, hideAnimationClip;
    public bool isCache = true, isFixedCache;
    public Button? backBtn;
    /// <summary>
    /// True from Show until Hide. A second Hide returns early, so closing and its callback are not
    /// repeated.
    /// </summary>
    public bool isCallShow;
    public Action? hideCompletedCallback, showCompletedCallback;

    protected override void Awake() => backBtn?.onClick.AddListener(OnCloseClick);

    public virtual void SetupUI() { }
    public virtual void OnCloseClick() => Hide();
    public virtual void Refresh() { }
    public virtual void onEnableControl() { }
    public virtual void onDisableControl() { }

    public void Show(Action? showCompleted, Action? hideCompleted)
    {
        SdkLog.Log("screen show " + name);
        showCompletedCallback = showCompleted;
        hideCompletedCallback = hideCompleted;
        gameObject.SetActive(true);
        isCallShow = true;
        ScreenManager.Instance.OnScreenShown(this);
        // With no clip, or with the time scale at zero, the show finishes at once, so the callback
        // does not wait on an animation while game time stands still.
        if (screenanimation != null && showAnimationClip != null && Time.timeScale != 0f)
        {
            if (screenanimation.GetClip(showAnimationClip.name) is null) screenanimation.AddClip(showAnimationClip, showAnimationClip.name);
            // Declared before the lambda so that the handler can remove itself. Left attached, it
            // would run OnShowFinish again each time the clip ends on a later Show. The name test
            // ignores the end of other clips.
            Action<string>? h = null;
            h = n => { if (n != showAnimationClip.name) return; screenanimation.clipEnded -= h; OnShowFinish(); };
            screenanimation.clipEnded += h;
            screenanimation.Play(showAnimationClip.name);
            return;
        }
        OnShowFinish();
    }

    public virtual void OnShowFinish() => showCompletedCallback?.Invoke();

    public virtual void Hide()
    {
        if (!isCallShow) return;
        SdkLog.Log("screen hide " + name);
        isCallShow = false;
        SdkLog.Log("screen Destroy " + name);
        gameObject.SetActive(false);
        // Asking HasInstance first keeps a closing screen from creating a new manager through
        // Instance.
        if (ScreenManager.HasInstance) ScreenManager.Instance.OnScreenClosed(this);
        if (!isCache) EngineObject.Destroy(gameObject);
        // Copied and cleared before the call, because the callback may show this screen again with
        // a new hide callback, which clearing afterwards would erase.
        var cb = hideCompletedCallback;
        hideCompletedCallback = null;
        cb?.Invoke();
    }
}

/// <summary>
/// Holds one instance per T, recorded in Awake, so a screen should pass itself as T; for another
/// type the cast gives null. A later copy replaces the earlier one.
/// </summary>
public class SingletonScreen<T> : BaseScreen where T : BaseScreen
{
    static T? instance;
    static SingletonScreen() => World.WorldReset += () => instance = null;

    public static T? Instance => instance != null ? instance : null;
    /// <summary>
    /// Turns a destroyed instance into a plain null, since the pattern test in ScreenManager.Find
    /// does not apply the engine's own null comparison.
    /// </summary>
    internal static T? FindInstance() => instance != null ? instance : null;

    protected override void Awake()
    {
        instance = this as T;
        base.Awake();
    }
}

/// <summary>The framework's own resources: the popup and screen managers with their canvas, backdrop, break-ads panel and fade image.</summary>
public static class SdkUiTemplates
{
    static bool s_registered;

    public static void Register()
    {
        // LoadResource calls this on every load; the flag limits registration to the first call.
        if (s_registered) return;
        s_registered = true;
        Resources.RegisterTemplate(PopupManager.ResourcePath, BuildPopupManager);
        Resources.RegisterTemplate(ScreenManager.ResourcePath, () =>
        {
            var canvas = UiFactory.Canvas("ScreenManager", 0f, 40);
            canvas.gameObject.AddComponent<ScreenManager>();
            return canvas.gameObject;
        });
    }

    static GameObject BuildPopupManager()
    {
        var canvas = UiFactory.Canvas("PopupManager", 0f, 50);
        // Popups get their own root because showing one moves it to last sibling. Inside this root
        // it cannot pass the break panel and the fade image, which are later siblings of the root
        // and draw above it.
        var root = UiFactory.Rect("Popups", canvas.transform);
        root.Stretch();
        var backdrop = UiFactory.Image("Transparent", root.transform, new Color(0, 0, 0, 0.7f));
        backdrop.rectTransform.Stretch();
        backdrop.gameObject.SetActive(false);
        var breakAds = UiFactory.Image("BreakAds", canvas.transform, new Color(0, 0, 0, 0.85f));
        breakAds.rectTransform.Stretch();
        var label = UiFactory.Text("Text", breakAds.transform, "Ad break", 56, Color.white);
        label.alignment = TextAnchor.MiddleCenter;
        label.rectTransform.Stretch();
        breakAds.gameObject.SetActive(false);
        var fade = UiFactory.Image("Fade", canvas.transform, new Color(0, 0, 0, 0));
        // Lets input through to the UI beneath while the fade image is active.
        fade.raycastTarget = false;
        fade.rectTransform.Stretch();
        fade.gameObject.SetActive(false);
        var m = canvas.gameObject.AddComponent<PopupManager>();
        // PopupManager.Awake falls back to its own transform when parent is unset, so this has to
        // name the popup root explicitly.
        m.parent = root.transform;
        m.transparent = backdrop;
        m.breakAds = breakAds.gameObject;
        m.fade = fade;
        return canvas.gameObject;
    }
}
