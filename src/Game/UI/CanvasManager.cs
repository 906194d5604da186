using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>A show request waiting in the manager's queue.</summary>
public readonly record struct QueuedShowRequest(Type type, object[]? args, Action<BaseUI>? onShow, Action<BaseUI>? onHide);

/// <summary>
/// Owns the game canvas and shows screens and popups by type: made from their templates once,
/// kept on a reuse stack when hidden, moved to the top of their layer when shown.
/// </summary>
public sealed class CanvasManager : Component
{
    /// <summary>Resource folders searched for screen and popup templates, in order.</summary>
    public static readonly string[] TemplateFolders = { "UI", "Popup" };
    public const float WideAspect = 1.7777778f;

    public static CanvasManager? Instance { get; private set; }

    public Canvas? canvas;
    public CanvasScaler? canvasScaler;
    public FloatNotify? floatNotify;
    float aspect;

    public readonly Dictionary<string, List<BaseUI>> ListUI = new();
    public readonly Dictionary<string, Stack<BaseUI>> DictUIDisabled = new();
    public readonly Dict<eUIType, Transform> DictMenu = new();
    public readonly Dictionary<string, BaseUI> DictUIPref = new();
    public readonly Dictionary<string, eUIType> DictUIType = new();
    readonly Queue<QueuedShowRequest> _uiQueue = new();
    BaseUI? _currentQueuedUi;

    public Canvas? Canvas => canvas;
    public CanvasScaler? CanvasScaler => canvasScaler;
    public FloatNotify? FloatNotify => floatNotify;
    public float Aspect { get => aspect; set => aspect = value; }

    static CanvasManager() => World.WorldReset += () => Instance = null;

    protected override void Awake()
    {
        Instance = this;
        canvas ??= GetComponent<Canvas>();
        canvasScaler ??= GetComponent<CanvasScaler>();
        ApplyCanvasScaling();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Scale with the screen from 1920×1080: match height on 16:9 and wider, width on narrower screens.</summary>
    public void ApplyCanvasScaling()
    {
        aspect = Screen.width / (float)Math.Max(1, Screen.height);
        if (canvasScaler == null) return;
        canvasScaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        canvasScaler.referenceResolution = new Vector2(1920, 1080);
        canvasScaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        canvasScaler.matchWidthOrHeight = MatchFor(Screen.width, Screen.height);
    }

    public static float MatchFor(int width, int height) => width / (float)Math.Max(1, height) >= WideAspect ? 1f : 0f;

    // A type's full name is made anew whenever the runtime lets go of its cached copy: each screen's
    // key is made once, so showing, hiding and finding a screen (the morning letter's) make no garbage.
    static readonly Dictionary<Type, string> s_keys = new();

    static string Key(Type t)
    {
        if (!s_keys.TryGetValue(t, out var key)) s_keys[t] = key = t.FullName ?? t.Name;
        return key;
    }

    // ---------------------------------------------------------------- show and hide

    public T? Show<T>(params object[]? args) where T : BaseUI => Show<T>(args, null, null);

    public T? Show<T>(object[]? args, Action<T>? onShow, Action<T>? onHide) where T : BaseUI
        => ShowCore(typeof(T), args, onShow is null ? null : Typed(onShow), onHide is null ? null : Typed(onHide)) as T;

    // apart, so a show without callbacks makes no closure
    static Action<BaseUI> Typed<T>(Action<T> call) where T : BaseUI => ui => call((T)ui);

    BaseUI? ShowCore(Type type, object[]? args, Action<BaseUI>? onShow, Action<BaseUI>? onHide)
    {
        var key = Key(type);
        if (!DictUIPref.ContainsKey(key) && !FindTemplate(type, key))
        {
            Debug.LogError("❌ Không tìm thấy prefab chứa component: " + type.Name + " trong Resources/UI/");
            return null;
        }

        BaseUI ui;
        var stack = DictUIDisabled[key];
        // A reused instance may have been destroyed with its object; skip those.
        while (stack.Count > 0 && stack.Peek() == null) stack.Pop();
        if (stack.Count == 0)
        {
            var template = DictUIPref[key];
            DictMenu.TryGetValue(DictUIType[key], out var parent);
            var go = EngineObject.Instantiate(template.gameObject, parent ?? transform, false);
            ui = (BaseUI)go.GetComponent(type)!;
            ListUI[key].Add(ui);
        }
        else
        {
            ui = stack.Pop();
            ui.gameObject.SetActive(true);
        }

        ui.ClearCallbacks();
        GotoTop(ui);
        if (onShow is not null) ui.AddShownOnce(onShow);
        if (onHide is not null) ui.AddHiddenOnce(onHide);
        ui.OnShowFinish(args ?? Array.Empty<object>());
        return ui;
    }

    /// <summary>
    /// Makes a hidden instance of a screen or popup ahead of its first showing (at a scene's start, for one the
    /// day opens by itself), so that showing it makes nothing; false when it has no template.
    /// </summary>
    public bool Prewarm<T>() where T : BaseUI
    {
        var type = typeof(T);
        var key = Key(type);
        if (!DictUIPref.ContainsKey(key) && !FindTemplate(type, key)) return false;
        if (ListUI[key].Count > 0) return true;
        DictMenu.TryGetValue(DictUIType[key], out var parent);
        var go = EngineObject.Instantiate(DictUIPref[key].gameObject, parent ?? transform, false);
        var ui = (BaseUI)go.GetComponent(type)!;
        ListUI[key].Add(ui);
        Hide(ui);
        return true;
    }

    bool FindTemplate(Type type, string key)
    {
        foreach (var folder in TemplateFolders)
            foreach (var c in Resources.LoadAll<BaseUI>(folder))
            {
                if (c.GetType() != type) continue;
                DictUIPref[key] = c;
                DictUIType[key] = c.uiType;
                DictUIDisabled[key] = new Stack<BaseUI>();
                ListUI[key] = new List<BaseUI>();
                return true;
            }
        return false;
    }

    public void Hide<T>() where T : BaseUI
    {
        if (FindEnabling<T>() is { } ui) ui.Hide();
    }

    /// <summary>Returns an instance to the manager: inactive, and on its type's reuse stack (once).</summary>
    public void Hide(BaseUI? ui)
    {
        if (ui == null) return;
        ui.gameObject.SetActive(false);
        if (DictUIDisabled.TryGetValue(Key(ui.GetType()), out var stack) && !stack.Contains(ui)) stack.Push(ui);
    }

    public T? Get<T>() where T : BaseUI
    {
        if (!ListUI.TryGetValue(Key(typeof(T)), out var list)) return null;
        foreach (var ui in list) if (ui != null) return (T)ui;
        return null;
    }

    public BaseUI? FindEnabling<T>() where T : BaseUI
    {
        if (!ListUI.TryGetValue(Key(typeof(T)), out var list)) return null;
        foreach (var ui in list) if (ui != null && ui.gameObject.activeSelf) return ui;
        return null;
    }

    public bool IsShowing<T>() where T : BaseUI => FindEnabling<T>() != null;

    public bool IsHaveUIShowing(eUIType type)
    {
        foreach (var list in ListUI.Values)
            foreach (var ui in list)
                if (ui != null && ui.uiType == type && ui.gameObject.activeSelf) return true;
        return false;
    }

    public void GotoTop(BaseUI ui) => ui.transform.SetAsLastSibling();

    // ---------------------------------------------------------------- queue

    public void EnqueueShow<T>(object[]? args, Action<T>? onShow, Action<T>? onHide) where T : BaseUI
    {
        _uiQueue.Enqueue(new QueuedShowRequest(typeof(T), args,
            onShow is null ? null : ui => onShow((T)ui),
            onHide is null ? null : ui => onHide((T)ui)));
        TryDequeue();
    }

    public void ClearQueue() => _uiQueue.Clear();

    public int QueuedCount => _uiQueue.Count;

    void TryDequeue()
    {
        if (_currentQueuedUi != null || _uiQueue.Count == 0) return;
        var req = _uiQueue.Dequeue();
        var ui = ShowCore(req.type, req.args, req.onShow, null);
        if (ui == null) { TryDequeue(); return; }
        _currentQueuedUi = ui;
        Action<BaseUI>? advance = null;
        advance = shown =>
        {
            shown.RemoveHidden(advance!);
            _currentQueuedUi = null;
            if (req.onHide is not null)
            {
                try { req.onHide(shown); } catch (Exception e) { Debug.LogException(e); }
            }
            TryDequeue();
        };
        ui.AddHidden(advance);
    }

    // ---------------------------------------------------------------- helpers

    public static void SetFullRect(GameObject? go)
    {
        if (go is null) return;
        var rt = go.rectTransform();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    public bool IsTouchOnRectTransform(RectTransform rect, Vector2 touchPosition)
    {
        var cam = canvas != null && canvas.renderMode != RenderMode.ScreenSpaceOverlay ? canvas.worldCamera : null;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, touchPosition, cam, out var p)) return false;
        var r = rect.rect;
        return p.X >= r.xMin && p.X < r.xMin + r.width && p.Y >= r.yMin && p.Y < r.yMin + r.height;
    }

    public void ShowAdsAudio(RectTransform? rect) => Sdk.Ads.AdAudioHelper.show(canvas, rect);
}
