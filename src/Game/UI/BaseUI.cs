using System.Collections;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The layer a screen or popup lives in.</summary>
public enum eUIType { Menu = 0, Popup = 1, AlwaysOnTop = 2 }

/// <summary>Base of every screen and popup; shown and hidden by <see cref="CanvasManager"/> by type.</summary>
public abstract class BaseUI : Component
{
    public eUIType uiType;
    public Button? hideButton;
    public CanvasPropertyOverrider? canvasPropertyOverrider;

    public event Action<BaseUI>? Shown;
    public event Action<BaseUI>? Hidden;

    public eUIType UIType => uiType;

    Action? _arrested;

    protected override void Start() => ListenHide();

    bool _hideListened;

    /// <summary>
    /// Gives the close button its listener, once: at the first start, or earlier when the manager makes the
    /// screen ahead of its first showing (so that showing makes nothing).
    /// </summary>
    internal void ListenHide()
    {
        if (_hideListened) return;
        _hideListened = true;
        if (hideButton != null) hideButton.onClick.AddListener(() => Hide());
    }

    protected override void OnEnable()
    {
        // given in this step, not at creation: a screen whose own enable step skips it handles an arrest itself
        SubscribeWhileEnabled(EventName.PrisonerArrested, _arrested ??= CloseOnArrest);
        RefreshBannerArea();
    }

    public virtual void OnShowFinish(object[]? args) => Shown?.Invoke(this);

    public virtual void Hide()
    {
        if (this == null) return;
        Hidden?.Invoke(this);
        OnHideFinish();
    }

    public void OnHideFinish() => CanvasManager.Instance?.Hide(this);

    public void Hide(float time)
    {
        if (this == null) return;
        StartCoroutine(WaitPop(time));
    }

    IEnumerator WaitPop(float time)
    {
        yield return new WaitForSeconds(time);
        Hide();
    }

    public void RefreshBannerArea()
    {
        if (canvasPropertyOverrider != null) canvasPropertyOverrider.UpdateCanvasProperty();
    }

    /// <summary>
    /// State cleanup when an arrest closes this screen at once (no <see cref="Hidden"/>, no ad request):
    /// popups that hold the day clock or the banner give them back here.
    /// </summary>
    protected virtual void OnForcedClose() { }

    void CloseOnArrest()
    {
        try { OnForcedClose(); }
        catch (Exception e) { Debug.LogException(e); }
        OnHideFinish();
    }

    public void ClearCallbacks()
    {
        Shown = null;
        Hidden = null;
    }

    internal void AddShownOnce(Action<BaseUI> call)
    {
        Action<BaseUI>? h = null;
        h = ui =>
        {
            Shown -= h;
            try { call(ui); } catch (Exception e) { Debug.LogException(e); }
        };
        Shown += h;
    }

    internal void AddHiddenOnce(Action<BaseUI> call)
    {
        Action<BaseUI>? h = null;
        h = ui =>
        {
            Hidden -= h;
            try { call(ui); } catch (Exception e) { Debug.LogException(e); }
        };
        Hidden += h;
    }

    internal void AddHidden(Action<BaseUI> h) => Hidden += h;
    internal void RemoveHidden(Action<BaseUI> h) => Hidden -= h;
}

/// <summary>A screen with one live instance, reachable as <see cref="Instance"/>.</summary>
public abstract class SingletonUI<T> : BaseUI where T : SingletonUI<T>
{
    static T? s_instance;

    static SingletonUI() => World.WorldReset += () => s_instance = null;

    public static T? Instance
    {
        get
        {
            if (s_instance == null)
            {
                s_instance = EngineObject.FindObjectOfType<T>(true);
                if (s_instance == null) Debug.LogError(typeof(T).Name + " is Null");
            }
            return s_instance;
        }
        set => s_instance = value;
    }

    public static bool IsInstanceValid() => s_instance != null;

    /// <summary>The live instance, or none (without the error line <see cref="Instance"/> writes).</summary>
    public static T? Live => s_instance != null ? s_instance : null;

    protected override void Awake()
    {
        if (s_instance != null && !ReferenceEquals(s_instance, this))
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        s_instance = (T)this;
    }
}
