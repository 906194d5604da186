using System.Numerics;

namespace TunnelRun.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view into the world. Enabled cameras draw in order of <see cref="depth"/>; each draws the
/// renderers whose layer is in its <see cref="cullingMask"/> into its viewport
/// <see cref="rect"/> of the screen, or into its <see cref="targetTexture"/>.
/// Screen positions are pixels with a bottom-left origin.
/// </summary>
public sealed class Camera : Component
{
    static readonly List<Camera> s_enabled = new();
    static Camera() { World.WorldReset += () => s_enabled.Clear(); }

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public int cullingMask { get; set; } = LayerMask.Everything;
    public float depth { get; set; }
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Normalised viewport (0..1, bottom-left origin).</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Overrides the aspect ratio taken from the viewport when positive.</summary>
    public float aspectOverride { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in s_enabled) if (c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static int allCamerasCount => s_enabled.Count;
    public static Camera[] allCameras => s_enabled.Where(c => c.isActiveAndEnabled).ToArray();
    /// <summary>Enabled cameras for the renderer (no copy).</summary>
    internal static List<Camera> Enabled => s_enabled;

    protected override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected override void OnDisable() => s_enabled.Remove(this);

    int TargetWidth => targetTexture?.width ?? Screen.width;
    int TargetHeight => targetTexture?.height ?? Screen.height;

    /// <summary>Viewport in pixels of the target (bottom-left origin).</summary>
    public Rect pixelRect
    {
        get
        {
            var r = rect;
            float x0 = Math.Clamp(r.x, 0f, 1f), y0 = Math.Clamp(r.y, 0f, 1f);
            float x1 = Math.Clamp(r.x + r.width, 0f, 1f), y1 = Math.Clamp(r.y + r.height, 0f, 1f);
            return new Rect(x0 * TargetWidth, y0 * TargetHeight, (x1 - x0) * TargetWidth, (y1 - y0) * TargetHeight);
        }
    }

    public int pixelWidth => Math.Max(1, (int)pixelRect.width);
    public int pixelHeight => Math.Max(1, (int)pixelRect.height);
    public float aspect => aspectOverride > 0f ? aspectOverride : pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    public Matrix4x4 worldToCameraMatrix => RenderFrame.View(transform.position, transform.rotation);

    /// <summary>Projection in the renderer's (OpenGL) frame.</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? RenderFrame.OrthographicGl(orthographicSize, aspect, nearClipPlane, farClipPlane)
        : RenderFrame.PerspectiveGl(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>World → clip space.</summary>
    public Matrix4x4 ViewProjection => RenderFrame.ViewProjection(worldToCameraMatrix, projectionMatrix);

    /// <summary>x, y in 0..1 over the viewport (bottom-left origin); z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), ViewProjection);
        float depthAlong = Vector3.Transform(p, worldToCameraMatrix).Z;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(0.5f, 0.5f, depthAlong);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, depthAlong);
    }

    /// <summary>Screen point as <see cref="WorldToScreenPoint(Vector3)"/>, plus the depth-buffer value (0 near .. 1 far) the renderer writes there.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p, out float windowDepth)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), ViewProjection);
        windowDepth = MathF.Abs(clip.W) < 1e-12f ? 1f : Math.Clamp(clip.Z / clip.W * 0.5f + 0.5f, 0f, 1f);
        return WorldToScreenPoint(p);
    }

    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        var pr = pixelRect;
        return new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var pr = pixelRect;
        return new Vector3(pr.width > 0 ? (s.X - pr.x) / pr.width : 0f, pr.height > 0 ? (s.Y - pr.y) / pr.height : 0f, s.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z);
    }

    /// <summary>The point at distance z in front of the camera seen at viewport position (x, y).</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var ray = ViewportPointToRay(v);
        if (orthographic) return ray.origin + ray.direction * v.Z;
        var fwd = transform.forward;
        float along = Vector3.Dot(ray.direction, fwd);
        return ray.origin + ray.direction * (along > 1e-6f ? v.Z / along : v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    public Ray ViewportPointToRay(Vector3 v)
    {
        float nx = v.X * 2f - 1f, ny = v.Y * 2f - 1f;
        var rot = transform.rotation;
        var pos = transform.position;
        if (orthographic)
        {
            var local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        // Camera space of our frame looks down +Z, so the ray needs no flip here.
        var dir = new Vector3(nx * t * aspect, ny * t, 1f);
        var worldDir = Vector3.Transform(dir, rot);
        return new Ray(pos + worldDir * nearClipPlane, worldDir);
    }

    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));
    public Ray ScreenPointToRay(Vector2 s) => ScreenPointToRay(new Vector3(s, 0f));

    /// <summary>Draws this camera now (when a window renders); for preview cameras left disabled.</summary>
    public void Render() => RenderHooks3D.RenderCamera?.Invoke(this);
}

/// <summary>Set by the window's renderer so that <see cref="Camera.Render"/> can draw on demand.</summary>
public static class RenderHooks3D
{
    public static Action<Camera>? RenderCamera;
}

/// <summary>A texture the GPU draws into (a camera's target). Its pixels live on the GPU only.</summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height, int depth = 24) : base(width, height) { name = "RenderTexture"; this.depth = depth; }
    public int depth { get; }
    public bool IsCreated() => RendererData is not null;
    public void Release() => ReleaseGpu?.Invoke(this);
    internal static Action<RenderTexture>? ReleaseGpu;
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light: one directional light (the sun) and point lights with range and intensity (lamps).</summary>
public sealed class Light : Component
{
    static readonly List<Light> s_enabled = new();
    static Light() { World.WorldReset += () => s_enabled.Clear(); }

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public int cullingMask { get; set; } = LayerMask.Everything;
    public LightShadows shadows { get; set; }

    internal static List<Light> Enabled => s_enabled;
    protected override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected override void OnDisable() => s_enabled.Remove(this);
}

public enum LightShadows { None, Hard, Soft }

/// <summary>Scene-wide lighting values: ambient light and fog.</summary>
public static class RenderSettings
{
    static RenderSettings() { Reset(); World.WorldReset += Reset; }
    public static Color ambientLight { get; set; }
    public static bool fog { get; set; }
    public static Color fogColor { get; set; }
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; }
    /// <summary>Clear colour of cameras that clear to the sky; the time-of-day sky writes it.</summary>
    public static Color skyColor { get; set; }
    static void Reset()
    {
        ambientLight = new(0.35f, 0.37f, 0.42f, 1f); fog = false; fogColor = new(0.5f, 0.5f, 0.55f, 1f);
        fogStartDistance = 10f; fogEndDistance = 80f; skyColor = new(0.45f, 0.62f, 0.85f, 1f);
    }
}
