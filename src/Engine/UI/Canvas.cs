using System.Numerics;

namespace TunnelRun.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>Base of UI components: active means enabled on an active object.</summary>
public abstract class UIBehaviour : Component
{
    public virtual bool IsActive() => isActiveAndEnabled;
    public RectTransform rectTransform => _rt is not null && ReferenceEquals(_rtOwner, this) ? _rt : CacheRect();

    RectTransform? _rt;
    object? _rtOwner;
    RectTransform CacheRect() { _rt = RectTransform.Of(gameObject); _rtOwner = this; return _rt; }
}

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the window: its rectangle is the screen size
/// divided by the scale factor and its world space is screen pixels (bottom-left origin). A
/// world-space canvas is a rectangle placed in the 3D scene and drawn through its camera.
/// Canvases draw in ascending sorting order (later-enabled on top among equals).
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : UIBehaviour
{
    float _scaleFactor = 1f;
    internal readonly List<Graphic> _graphics = new(64);
    internal int _registerSeq;
    internal int _listVersion;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder { get; set; }
    public bool overrideSorting { get; set; }
    public bool pixelPerfect { get; set; }
    public float planeDistance { get; set; } = 100f;
    /// <summary>The camera that draws a world-space canvas and turns pointer positions into rays.</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>
    /// The camera pointer rays and projection use: the world camera (else the main camera) for a
    /// world-space canvas; none for screen canvases, which are laid out in screen pixels (a
    /// screen-space camera canvas is drawn as an overlay).
    /// </summary>
    public Camera? eventCamera
    {
        get
        {
            var root = isRootCanvas ? this : rootCanvas; // nested canvases draw as their root does
            return root.renderMode != RenderMode.WorldSpace ? null : root.worldCamera is not null && root.worldCamera ? root.worldCamera : Camera.main;
        }
    }

    internal bool IsWorldSpace => (isRootCanvas ? this : rootCanvas).renderMode == RenderMode.WorldSpace;

    /// <summary>Canvas units to screen pixels; set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float scaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f; }
    public float referencePixelsPerUnit { get; set; } = 100f;

    public bool isRootCanvas => RootCanvasOf(transform.parent) is null;

    /// <summary>Drawn and hit as a layer of its own: a root canvas, or a nested one that overrides sorting.</summary>
    internal bool IsLayer => overrideSorting || isRootCanvas;
    public Canvas rootCanvas => RootCanvasOf(transform) ?? this;

    protected override void OnEnable() { UiSystem.Register(this); }
    protected override void OnDisable() { UiSystem.Unregister(this); }

    /// <summary>The outermost enabled canvas at or above the given transform.</summary>
    internal static Canvas? RootCanvasOf(Transform? t)
    {
        Canvas? found = null;
        for (var p = t; p is not null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c is not null && c.enabled) found = c;
        }
        return found;
    }

    internal static Canvas? RootCanvasOf(RectTransform rt) => RootCanvasOf(rt.transform);

    /// <summary>Runs the layout and refresh pass of every canvas now (as drawing does each frame).</summary>
    public static void ForceUpdateCanvases() => UiSystem.PrepareAll(false);

    /// <summary>Fits a screen-space root canvas over the window at the current scale.</summary>
    internal void UpdateRoot()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.enabled) scaler.Apply(this);
        if (renderMode == RenderMode.WorldSpace || !isRootCanvas) return;
        var rt = rectTransform;
        float s = _scaleFactor;
        var size = new Vector2(Screen.width / s, Screen.height / s);
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.Zero; rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        var t = transform;
        var lp = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (t.localPosition != lp) t.localPosition = lp;
        if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
        var ls = new Vector3(s, s, s);
        if (t.localScale != ls) t.localScale = ls;
        rt.Refresh();
    }
}

/// <summary>Sets the canvas scale from the screen size.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public Vector2 referenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height, in between blends them (in log space).</summary>
    public float matchWidthOrHeight { get => _match; set => _match = Mathf.Clamp01(value); }
    float _match;
    public float scaleFactor { get; set; } = 1f;
    public float referencePixelsPerUnit { get; set; } = 100f;
    public float dynamicPixelsPerUnit { get; set; } = 1f;

    /// <summary>The scale the canvas gets on a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                var rr = referenceResolution;
                if (rr.X <= 0f || rr.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
                float lw = MathF.Log2(screenWidth / rr.X), lh = MathF.Log2(screenHeight / rr.Y);
                return screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(screenWidth / rr.X, screenHeight / rr.Y),
                    ScreenMatchMode.Shrink => MathF.Max(screenWidth / rr.X, screenHeight / rr.Y),
                    _ => MathF.Pow(2f, lw + (lh - lw) * _match),
                };
            case ScaleMode.ConstantPhysicalSize:
                return Screen.dpi > 0 ? Screen.dpi / 96f : 1f;
            default:
                return scaleFactor > 0f ? scaleFactor : 1f;
        }
    }

    internal void Apply(Canvas c)
    {
        if (c.renderMode == RenderMode.WorldSpace) { c.scaleFactor = dynamicPixelsPerUnit > 0 ? dynamicPixelsPerUnit : 1f; return; }
        c.scaleFactor = ScaleFor(Screen.width, Screen.height);
        c.referencePixelsPerUnit = referencePixelsPerUnit;
    }
}

/// <summary>Fades, disables and makes click-through a whole subtree.</summary>
public sealed class CanvasGroup : UIBehaviour, IAlphaTarget
{
    float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }
}

/// <summary>Per-graphic drawing state: culling and the transition tint.</summary>
public sealed class CanvasRenderer : Component
{
    public bool cull { get; set; }
    internal Color _tint = Color.white;
    public Color GetColor() => _tint;
    public void SetColor(Color c) => _tint = c;
    public float GetAlpha() => _tint.a;
    public void SetAlpha(float a) => _tint.a = a;
}

/// <summary>
/// Hit-tests the graphics of its canvas at a screen point. Pointer events reach a canvas only
/// through an enabled raycaster on it.
/// </summary>
[RequireComponent(typeof(Canvas))]
public sealed class GraphicRaycaster : UIBehaviour
{
    public bool ignoreReversedGraphics { get; set; } = true;
    public Canvas? canvas => GetComponent<Canvas>();
    public int sortOrderPriority => canvas?.sortingOrder ?? 0;

    /// <summary>Adds every raycast-target graphic of the canvas under the point, top-most first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        UiSystem.RaycastCanvas(c, this, eventData.position, resultAppendList);
    }
}
