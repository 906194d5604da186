/*
 * Swaps the mission line in two steps driven by animation callbacks. Hide stores the next line in
 * the pending fields, queues a handler and plays the hide clip; OnEndAnimationHide then runs the
 * handler, which either passes the pending line to Show or disables the root. Show writes the text
 * and plays the show clip, whose end runs the caller's callback. _currentDataNotify remembers the
 * line last received by event, so a language change can write it again.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// The HUD tab with the current tutorial step or mission. "ShowTabList" slides the old line out and
/// the new one in (clips "TabListShow" and "TabListHide", whose last frames call back here);
/// "ChangeDesTabList" rewrites the line in place.
/// </summary>
public sealed class MissionTabList : Component
{
    /// <summary>Payload of "ShowTabList" and "ChangeDesTabList": a localization key and its arguments.</summary>
    public sealed class MissionTabListDataNotify
    {
        public string keyNotify = "";
        public object?[]? formatObj;
        public MissionTabListDataNotify() { }
        public MissionTabListDataNotify(string key, params object?[]? args) { keyNotify = key; formatObj = args; }
    }

    public const string AnimationShow = "TabListShow";
    public const string AnimationHide = "TabListHide";
    public static bool ENABLE_LOGGING = false;
    public const string LogRegion = "MissionTabList";
    static readonly RegionLog s_log = new(LogRegion);

    public Transform? root;
    public Text? textComponent;
    public Animation? animationComponent;
    public ParticleSystem? fxComplete;
    Action? onEndAnimationShowEvent, onEndAnimationHideEvent;
    /// <summary>
    /// The pending pair belongs to the swap under way; a newer Hide overwrites it, so the latest
    /// line wins and the earlier line's callback is dropped.
    /// </summary>
    MissionTabListDataNotify? _pendingShowText, _currentDataNotify;
    Action? _pendingShowCallback, _currentHideCallback;
    Action? _hideThenShow, _hideOnly;

    public MissionTabListDataNotify? CurrentData => _currentDataNotify;

    public bool Enable
    {
        get => root != null && root.gameObject.activeSelf;
        set { if (root != null) root.gameObject.SetActive(value); }
    }

    static void Trace(string m) => s_log.Error(ENABLE_LOGGING, m);

    protected override void Awake()
    {
        // A payload of another type becomes null through the cast, and a null payload hides the
        // tab without a new line.
        SubscribeWhileEnabled<object?>(EventName.ShowTabList, p => HideTabList(p as MissionTabListDataNotify));
        // The line comes as a record or as text already formatted (the bag count of a pick-up, the
        // heap count of a flush); text shows as it is.
        SubscribeWhileEnabled<object?>(EventName.ChangeDesTabList, p => ChangeDesTabList(p is string text ? new MissionTabListDataNotify(text) : p as MissionTabListDataNotify));
        SubscribeWhileEnabled(EventName.ChangeLanguage, OnChangeLanguage);
    }

    protected override void Start() => Enable = false;

    static string Describe(MissionTabListDataNotify? p) =>
        (p?.keyNotify ?? "") + " with formatObj: [" + string.Join(", ", (p?.formatObj ?? Array.Empty<object?>()).Select(o => o?.ToString() ?? "null")) + "]";

    public void HideTabList(MissionTabListDataNotify? payload)
    {
        _currentDataNotify = payload;
        Hide(payload, null);
    }

    /// <summary>
    /// The way in for a new line as well as for plain hiding: a payload with a key is shown after
    /// the hide clip, while null or an empty key leaves the tab switched off.
    /// </summary>
    public void Hide(MissionTabListDataNotify? payload, Action? onEnd)
    {
        // The root is switched on even for hiding, since the clip has to play on an active object.
        Enable = true;
        Trace("Hide: " + Describe(payload));
        _hideThenShow ??= HandleHideThenShow;
        _hideOnly ??= HandleHideOnly;
        Action handler;
        if (payload is null || string.IsNullOrEmpty(payload.keyNotify))
        {
            _pendingShowText = null;
            _pendingShowCallback = null;
            _currentHideCallback = onEnd;
            handler = _hideOnly;
        }
        else
        {
            _pendingShowText = payload;
            _pendingShowCallback = onEnd;
            handler = _hideThenShow;
        }
        // Removing before adding keeps this handler queued once, however many times Hide is called
        // before the clip ends.
        onEndAnimationHideEvent -= handler;
        onEndAnimationHideEvent += handler;
        PlayAnimationSafe(AnimationHide);
    }

    /// <summary>Called by the last frame of the hide clip.</summary>
    public void OnEndAnimationHide()
    {
        Trace("OnEndAnimationHide triggered");
        // The list is taken and cleared before it runs, so a handler that calls Hide again queues
        // for the next clip end and is not wiped afterwards.
        var run = onEndAnimationHideEvent;
        onEndAnimationHideEvent = null;
        run?.Invoke();
    }

    void HandleHideThenShow()
    {
        onEndAnimationHideEvent -= _hideThenShow;
        var payload = _pendingShowText;
        var cb = _pendingShowCallback;
        _pendingShowText = null;
        _pendingShowCallback = null;
        Show(payload, cb);
        // The completion effect accompanies a line being replaced; a plain hide does not play it.
        PlayFXComplete(true);
    }

    void HandleHideOnly()
    {
        // The root goes off before the callback runs, so a callback that shows a new line is not
        // undone. The callback field is likewise cleared first, leaving it free for a new Hide.
        Enable = false;
        onEndAnimationHideEvent -= _hideOnly;
        var cb = _currentHideCallback;
        _currentHideCallback = null;
        cb?.Invoke();
    }

    public void Show(MissionTabListDataNotify? payload, Action? onEnd)
    {
        Enable = true;
        // A null payload leaves the previous text in place, because SetData returns early.
        SetData(payload);
        _currentHideCallback = null;
        onEndAnimationShowEvent = onEnd;
        PlayAnimationSafe(AnimationShow);
        Trace("Show: " + Describe(payload));
    }

    /// <summary>Called by the last frame of the show clip.</summary>
    public void OnEndAnimationShow()
    {
        Trace("OnEndAnimationShow triggered");
        var run = onEndAnimationShowEvent;
        onEndAnimationShowEvent = null;
        run?.Invoke();
    }

    /// <summary>
    /// Replaces the line without a clip and without switching the root on. Null forgets the
    /// remembered line but leaves the visible text.
    /// </summary>
    public void ChangeDesTabList(MissionTabListDataNotify? payload)
    {
        _currentDataNotify = payload;
        SetData(payload);
    }

    public void SetData(MissionTabListDataNotify? payload)
    {
        if (payload is null || textComponent == null) return;
        var key = payload.keyNotify ?? "";
        // A key without a translation shows the key itself, formatted the same way.
        var raw = MutilLanguage.getStringWithKey(key, StateCapText.None, FormatText.None, null, key);
        // Arguments are filled in before the right-to-left conversion, so the conversion sees the
        // complete line.
        textComponent.text = UIExtension.SafeConvertRTL(UIExtension.SafeFormat(raw, payload.formatObj ?? Array.Empty<object?>()));
    }

    public void OnChangeLanguage() => SetData(_currentDataNotify);

    public void PlayFXComplete(bool play)
    {
        if (fxComplete == null) return;
        fxComplete.gameObject.SetActive(play);
        if (play) fxComplete.Play();
    }

    public void PlayAnimationSafe(string clip)
    {
        if (animationComponent == null) { Trace("Missing Animation component."); return; }
        if (animationComponent.GetClip(clip) is null) { Trace("Animation clip '" + clip + "' not found."); return; }
        // Stop and Rewind make a clip that is already playing start again from its first frame.
        animationComponent.Stop();
        animationComponent.Rewind(clip);
        animationComponent.Play(clip);
    }
}
