using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The rope down the tunnel: points are recorded as the player goes down, a smooth line is drawn
/// through them, and the climb carries the player back up along them to the anchor at the hole's mouth.
/// </summary>
public sealed class RopeControl : SingletonMono<RopeControl>
{
    static readonly RegionLog s_log = new("RopeControl");

    public CharacterController? player;
    public Transform? anchor;
    public int segmentsPerCurve = 10;
    public LineRenderer? lineRenderer;
    public List<Vector3> controlPoints = new();
    public float delayTimeCheck = 10f;
    public float distanceToCheck = 5f;
    public bool isJumping;
    public float time;

    /// <summary>The climb's end view: the body's heading and the camera's pitch, looking into the cell.</summary>
    public Vector3 endViewAngles = new(0f, 156.5f, 0f);
    public float endViewPitch = 10.5f;

    Tween? _climb;

    /// <summary>The running climb's tween (none between climbs).</summary>
    public Tween? Climb => _climb;

    /// <summary>The live instance, never a new one.</summary>
    public static RopeControl? Current => IsNull ? null : Instance;

    Vector3 AnchorPosition => anchor != null ? anchor.position : transform.position;

    protected override void Start()
    {
        var pi = PlayerInteraction.Instance;
        player = pi != null ? pi.GetComponent<CharacterController>() : null;
        if (lineRenderer != null)
        {
            lineRenderer.startWidth = 0.1f;
            lineRenderer.endWidth = 0.1f;
        }
        controlPoints = new List<Vector3> { AnchorPosition };
    }

    protected override void Update()
    {
        if (player == null) return;
        var p = player.transform.position;
        int n = controlPoints.Count;
        if (n == 0 || controlPoints[n - 1].Y - p.Y > distanceToCheck)
            controlPoints.Add(n < 2 ? new Vector3(p.X, 1f, p.Z) : p);
        if (p.Y > -2f || isJumping) return;
        if (time > 0f) time -= Time.deltaTime;
        else
        {
            UpdateRope();
            time = delayTimeCheck;
        }
    }

    /// <summary>Draws the line through the recorded points; it ends a few points behind the newest.</summary>
    public void UpdateRope()
    {
        int n = controlPoints.Count;
        if (n < 2)
        {
            s_log.Warning(true, "Cần ít nhất 2 điểm để tạo Catmull-Rom Spline!");
            return;
        }
        if (lineRenderer == null) return;
        int curves = Math.Clamp(n - 5, 1, 200);
        lineRenderer.positionCount = segmentsPerCurve * curves + 1;
        int k = 0;
        for (int i = 0; i < curves; i++)
        {
            var p0 = controlPoints[Math.Max(i - 1, 0)];
            var p1 = controlPoints[i];
            var p2 = controlPoints[Math.Min(i + 1, n - 1)];
            var p3 = controlPoints[Math.Min(i + 2, n - 1)];
            for (int s = 0; s < segmentsPerCurve; s++)
                lineRenderer.SetPosition(k++, CatmullRomPoint(p0, p1, p2, p3, s / (float)segmentsPerCurve));
        }
        lineRenderer.SetPosition(k, controlPoints[curves]);
    }

    public static Vector3 CatmullRomPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>Climbs out along the rope; false (and no callback) while a climb already runs.</summary>
    public bool PlayerJumpOutHole(Action? callback)
    {
        if (isJumping) return false;
        isJumping = true;
        if (player != null) player.enabled = false;
        controlPoints.Reverse();
        float duration = MathF.Min(controlPoints.Count / 3f, 5f);
        var fpc = player != null ? player.GetComponent<FirstPersonController>() : null;
        fpc?.RotateToTarget(endViewAngles, endViewPitch, duration);
        void Finish() => FinishClimb(callback);
        if (player != null)
            _climb = player.transform.DOPath(controlPoints.ToArray(), duration, PathType.CatmullRom, PathMode.Full3D, 10)
                .SetEase(Ease.InOutQuad).OnComplete(Finish).OnKill(Finish);
        else Finish();
        return true;
    }

    /// <summary>Set down at the anchor with the rope rolled up; safe to run twice for one climb.</summary>
    void FinishClimb(Action? callback)
    {
        if (player != null)
        {
            player.transform.position = AnchorPosition;
            player.enabled = true;
        }
        if (lineRenderer != null) lineRenderer.positionCount = 0;
        controlPoints = new List<Vector3> { AnchorPosition };
        isJumping = false;
        _climb = null;
        callback?.Invoke();
    }

    /// <summary>Ends a running climb at once (set down at the anchor), so nothing drags the player afterwards.</summary>
    public void StopClimb() => _climb?.Kill();

    /// <summary>Back at the surface: the line goes and only the anchor point stays.</summary>
    public void ClearRope()
    {
        if (controlPoints.Count == 0 || isJumping) return;
        if (lineRenderer != null) lineRenderer.positionCount = 0;
        // refilled in place: the surface asks for this every frame
        controlPoints.Clear();
        controlPoints.Add(AnchorPosition);
    }
}
