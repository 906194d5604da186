using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>A toast the SDK's popups can show a line on (the game's toast implements it).</summary>
public interface ISdkToast
{
    void ShowText(string message);
}

/// <summary>Refreshes the room kept free for the banner (the game's canvas fitter implements it).</summary>
public interface IBannerAreaFitter
{
    void UpdateCanvasProperty();
}

/// <summary>
/// The SDK's stacked popups: each shown popup goes on top of the stack with the shared dark backdrop
/// just below it; closed popups are cached for reuse or destroyed. Kept across scene loads.
/// </summary>
public sealed class PopupManager : Component
{
    public const string ResourcePath = "Popup/PopupManager";

    public Canvas? canvas;
    public Transform? parent;
    public Image? transparent;
    public ISdkToast? floatNotify;
    public GameObject? breakAds;
    public Image? fade;
    public bool usingDefaultTransparent = true;
    public readonly List<BasePopup> popups = new();
    public readonly List<BasePopup> cachePopup = new();
    public static readonly Stack<BasePopup> refStacks = new();
    public int defaultSortingOrder;
    static PopupManager? mInstance;
    public readonly Dictionary<Type, string> dictionary = new();

    /// <summary>Plays a named sound (the close click); the game's audio sets it.</summary>
    public static Action<string> PlaySound { get; set; } = _ => { };

    static PopupManager() => World.WorldReset += () => { mInstance = null; refStacks.Clear(); };

    public static PopupManager Instance
    {
        get
        {
            if (mInstance == null) mInstance = LoadResource<PopupManager>(ResourcePath);
            return mInstance!;
        }
    }

    public static bool HasInstance => mInstance != null;

    /// <summary>Makes the resource's copy named "[path]", kept across scene loads; a bare object when the resource is missing.</summary>
    public static T LoadResource<T>(string name) where T : Component, new()
    {
        SdkUiTemplates.Register();
        var template = Resources.Load<GameObject>(name);
        var go = template != null ? EngineObject.Instantiate(template) : new GameObject(name, typeof(RectTransform));
        go.name = "[" + name + "]";
        EngineObject.DontDestroyOnLoad(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    protected override void Awake()
    {
        mInstance = this;
        canvas ??= GetComponent<Canvas>();
        parent ??= transform;
        if (GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
            scaler.matchWidthOrHeight = 0f;
            scaler.referenceResolution = ReferenceFor(Screen.width, Screen.height, false);
        }
        defaultSortingOrder = canvas != null ? canvas.sortingOrder : 0;
    }

    /// <summary>2200×1080 on tablets, else 1920×1080 when wider than 1.85 and 2200×1080 when not.</summary>
    public static Vector2 ReferenceFor(int width, int height, bool isTablet)
    {
        if (isTablet) return new Vector2(2200, 1080);
        return width / (float)Math.Max(1, height) > 1.85f ? new Vector2(1920, 1080) : new Vector2(2200, 1080);
    }

    public T? ShowPopup<T>(Action? showCompletedCallback = null, Action? hideCompletedCallback = null, bool overlay = false, bool isRenderCamera = false) where T : BasePopup
    {
        Ads.AdAudioHelper.hide();
        var popup = Find<T>();
        popup?.Show(showCompletedCallback, hideCompletedCallback, overlay);
        return popup;
    }

    T? Find<T>() where T : BasePopup
    {
        if (SingletonPopup<T>.FindInstance() is { } single) return single;
        foreach (var p in refStacks) if (p is T t && p != null) return t;
        foreach (var p in cachePopup) if (p is T t && p != null) return t;
        foreach (var p in popups)
            if (p is T t && p != null)
                return EngineObject.Instantiate(t.gameObject, parent ?? transform, false).GetComponent<T>();
        if (dictionary.TryGetValue(typeof(T), out var path) && Resources.Load<GameObject>(path) is { } go)
            return EngineObject.Instantiate(go, parent ?? transform, false).GetComponent<T>();
        SdkLog.Warning("popup " + typeof(T).Name + " has no template");
        return null;
    }

    internal void OnPopupShown(BasePopup popup)
    {
        cachePopup.Remove(popup);
        popup.transform.SetAsLastSibling();
        if (!refStacks.Contains(popup)) refStacks.Push(popup);
        else
        {
            // Already open: bring it to the top of the stack.
            var rest = refStacks.Where(p => !ReferenceEquals(p, popup)).Reverse().ToList();
            refStacks.Clear();
            foreach (var p in rest) refStacks.Push(p);
            refStacks.Push(popup);
        }
        MoveBackdrop();
    }

    internal void OnPopupClosed(BasePopup popup)
    {
        var rest = refStacks.Where(p => !ReferenceEquals(p, popup) && p != null).Reverse().ToList();
        refStacks.Clear();
        foreach (var p in rest) refStacks.Push(p);
        if (popup.isCache) { if (!cachePopup.Contains(popup)) cachePopup.Add(popup); }
        ResetOrder();
        MoveBackdrop();
    }

    /// <summary>The backdrop goes just below the topmost open popup that uses it, or away when none does.</summary>
    void MoveBackdrop()
    {
        if (transparent == null) return;
        BasePopup? under = null;
        foreach (var p in refStacks) if (p != null && p.usingDefaultTransparent) { under = p; break; }
        if (under == null) { transparent.gameObject.SetActive(false); return; }
        transparent.gameObject.SetActive(true);
        var t = transparent.transform;
        if (t.parent != under.transform.parent) t.SetParent(under.transform.parent, false);
        int index = under.transform.GetSiblingIndex();
        int mine = t.GetSiblingIndex();
        t.SetSiblingIndex(mine < index ? index - 1 : index);
    }

    public bool BackdropShown => transparent != null && transparent.gameObject.activeSelf;
    public int BackdropSiblingIndex => transparent != null ? transparent.transform.GetSiblingIndex() : -1;

    /// <summary>Hides the top popup (or the backdrop when none is open); true while popups remain.</summary>
    public bool SequenceHidePopup()
    {
        if (refStacks.Count > 0 && refStacks.Peek() is { } top && top != null) top.Hide();
        else if (transparent != null) transparent.gameObject.SetActive(false);
        return refStacks.Count > 0;
    }

    public bool HasPopup() => refStacks.Count > 0 || (breakAds != null && breakAds.activeSelf);
    public BasePopup? GetCurrentPopup() => refStacks.Count > 0 ? refStacks.Peek() : null;

    /// <summary>Destroys every cached popup that is not kept for good.</summary>
    public void Release()
    {
        foreach (var p in cachePopup.ToArray())
        {
            if (p == null || p.isFixedCache) continue;
            cachePopup.Remove(p);
            EngineObject.Destroy(p.gameObject);
        }
    }

    public void SetSortingOrder(int order) { if (canvas != null) canvas.sortingOrder = order; }
    public void ResetOrder() => SetSortingOrder(defaultSortingOrder);
    public void SetCameraDepth(float depth) { if (canvas?.worldCamera is { } cam) cam.depth = depth; }

    /// <summary>Fades to black over 0.15 s, runs <paramref name="cb"/>, then fades back over 0.25 s after 0.05 s.</summary>
    public void OnFade(Action? cb)
    {
        if (fade == null) { cb?.Invoke(); return; }
        var img = fade;
        img.gameObject.SetActive(true);
        img.color = new Color(0, 0, 0, 0);
        img.DOFade(1f, 0.15f).SetUpdate(true).SetTarget(this).OnComplete(() =>
        {
            cb?.Invoke();
            img.DOFade(0f, 0.25f).SetDelay(0.05f).SetUpdate(true).SetTarget(this).OnComplete(() => img.gameObject.SetActive(false));
        });
    }

    /// <summary>Announces a break for an ad: the interstitial "break_ads" after 1.4 s, the panel gone at 2.5 s (real time).</summary>
    public bool ShowBreakAds(int typeShowOnPlaying)
    {
        if (SystemInfo.internetReachability == NetworkReachability.NotReachable) return false;
        if (breakAds != null) breakAds.SetActive(true);
        DOVirtual.DelayedCall(1.4f, () => AdsHelper.Instance?.showFull("break_ads", GameRes.GetLevel(Level_type.Normal), 0, 0, typeShowOnPlaying, 0, 0, 0, null, 0, 0), true).SetTarget(this);
        DOVirtual.DelayedCall(2.5f, () => { if (breakAds != null) breakAds.SetActive(false); }, true).SetTarget(this);
        return true;
    }
}

/// <summary>A popup of the stacked framework, animated in and out by clips.</summary>
public class BasePopup : Component
{
    public Animation? animation;
    public AnimationClip? showAnimationClip, hideAnimationClip;
    public bool isCache = true, isFixedCache, isDisableAutoHide;
    public bool usingDefaultTransparent = true;
    public Button? backBtn;
    public bool isShowed;
    public Action? hideCompletedCallback, showCompletedCallback;
    public string soundClosePopup = "SFX_UI_Button_Click_Close";

    protected override void Awake()
    {
        backBtn?.onClick.AddListener(OnCloseClick);
    }

    public virtual void SetupUI() { }
    public virtual void Refresh() { }

    public void Show(Action? showCompleted, Action? hideCompleted, bool overlay)
    {
        SdkLog.Log("popup Show " + name);
        if (animation != null)
        {
            if (showAnimationClip != null && animation.GetClip(showAnimationClip.name) is null) animation.AddClip(showAnimationClip, showAnimationClip.name);
            if (hideAnimationClip != null && animation.GetClip(hideAnimationClip.name) is null) animation.AddClip(hideAnimationClip, hideAnimationClip.name);
        }
        showCompletedCallback = showCompleted;
        hideCompletedCallback = hideCompleted;
        if (!overlay)
            foreach (var p in PopupManager.refStacks.ToArray())
                if (p != null && !ReferenceEquals(p, this)) p.Close();
        gameObject.SetActive(true);
        isShowed = true;
        var manager = PopupManager.Instance;
        manager.OnPopupShown(this);
        if (PlayClip(showAnimationClip, OnShowFinish)) return;
        OnShowFinish();
    }

    bool PlayClip(AnimationClip? clip, Action onEnd)
    {
        if (animation == null || clip == null || Time.timeScale == 0f) return false;
        Action<string>? h = null;
        h = n =>
        {
            if (n != clip.name) return;
            animation.clipEnded -= h;
            onEnd();
        };
        animation.clipEnded += h;
        animation.Play(clip.name);
        return true;
    }

    public virtual void OnShowFinish() => showCompletedCallback?.Invoke();

    public virtual void Hide(bool isPlayAnim)
    {
        SdkLog.Log("popup hide " + name);
        if (isPlayAnim && PlayClip(hideAnimationClip, Close)) return;
        Close();
    }

    public virtual void Hide() => Hide(true);

    /// <summary>Takes the popup off the stack, caches or destroys it, and calls the hide callback.</summary>
    internal void Close()
    {
        if (this == null || !isShowed) return;
        SdkLog.Log("popup Destroy " + name);
        isShowed = false;
        gameObject.SetActive(false);
        if (PopupManager.HasInstance) PopupManager.Instance.OnPopupClosed(this);
        if (!isCache) EngineObject.Destroy(gameObject);
        var cb = hideCompletedCallback;
        hideCompletedCallback = null;
        cb?.Invoke();
    }

    public virtual void OnCloseClick()
    {
        PopupManager.PlaySound(soundClosePopup);
        Hide();
    }
}

/// <summary>A stacked popup with one instance, set at its creation.</summary>
public class SingletonPopup<T> : BasePopup where T : BasePopup
{
    static T? instance;
    static SingletonPopup() => World.WorldReset += () => instance = null;

    public static T? Instance => instance != null ? instance : null;
    internal static T? FindInstance() => instance != null ? instance : null;

    protected override void Awake()
    {
        instance = this as T;
        base.Awake();
    }
}
