/*
 * Steers an object along a list of path corners, one step per Update. SetDestination and SetPath
 * fill the shared path, the next-corner index and the surface revision; Update then replans if the
 * surface changed, picks a speed, walks the corners and hands the new place to Apply, which writes
 * the transform. Positions are kept at the feet, with baseOffset added only on the way out to the
 * transform. Each way of dropping the path goes through ResetPath, which also stops the agent.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Walks its object along paths on the navigation surface. Paths are computed at once (never pending);
/// an unreachable destination gives a partial path to the nearest reachable point, and the agent stops
/// there with <see cref="pathStatus"/> saying so.
/// </summary>
public sealed class NavMeshAgent : Component
{
    readonly NavMeshPath _path = new();
    /// <summary>
    /// Index of the corner being walked to. Equal to the corner count once the end is reached:
    /// remainingDistance is then 0 while hasPath stays true.
    /// </summary>
    int _corner;
    /// <summary>
    /// NavMesh.Revision when the path was set; a difference tells Update that the surface has
    /// changed since.
    /// </summary>
    int _pathRevision;
    bool _hasPath;
    Vector3 _destination;
    Vector3 _velocity;
    Vector3 _pos;
    /// <summary>
    /// While false, Feet is read from the transform; once true, _pos is the authority, even if
    /// updatePosition is off and the transform stays behind.
    /// </summary>
    bool _posValid;

    public int agentTypeID { get; set; }
    public float speed { get; set; } = 3.5f;
    public float angularSpeed { get; set; } = 120f;
    public float acceleration { get; set; } = 8f;
    public float stoppingDistance { get; set; }
    public bool autoBraking { get; set; } = true;
    public bool autoRepath { get; set; } = true;
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    public float baseOffset { get; set; }
    public int areaMask { get; set; } = NavMesh.AllAreas;
    public bool updatePosition { get; set; } = true;
    public bool updateRotation { get; set; } = true;
    public bool isStopped { get; set; }

    public bool pathPending => false;
    public bool hasPath => _hasPath;
    public NavMeshPathStatus pathStatus => _hasPath ? _path.status : NavMeshPathStatus.PathInvalid;
    public Vector3 destination { get => _destination; set => SetDestination(value); }
    public Vector3 velocity { get => _velocity; set => _velocity = value; }
    public Vector3 desiredVelocity => _hasPath && !isStopped && _corner < _path._corners.Count ? (_path._corners[_corner] - Feet).Normalized() * speed : Vector3.Zero;
    public Vector3 steeringTarget => _hasPath && _corner < _path._corners.Count ? _path._corners[_corner] : Feet;
    public Vector3 nextPosition { get => Feet + new Vector3(0, baseOffset, 0); set { _pos = value - new Vector3(0, baseOffset, 0); _posValid = true; } }
    public bool isOnNavMesh => NavMesh.SamplePosition(Feet, out _, MathF.Max(0.5f, height * 0.5f), areaMask);

    public NavMeshPath path
    {
        // Hands out a copy, so a caller editing its corners does not disturb the walk in progress.
        get { var p = new NavMeshPath { status = _path.status }; p._corners.AddRange(_path._corners); return p; }
        set => SetPath(value);
    }

    Vector3 Feet => _posValid ? _pos : transform.position - new Vector3(0, baseOffset, 0);

    /// <summary>Distance left along the path (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var c = _path._corners;
            if (_corner >= c.Count) return 0f;
            float d = Vector3.Distance(Feet, c[_corner]);
            for (int i = _corner + 1; i < c.Count; i++) d += Vector3.Distance(c[i - 1], c[i]);
            return d;
        }
    }

    /// <summary>Plans a path to the target; false when the agent is not on the surface.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        // The requested target stays in _destination even when planning fails and the path is
        // dropped.
        if (!NavMesh.CalculatePath(Feet, target, areaMask, _path)) { ResetPath(); return false; }
        _hasPath = true;
        // Corner 0 is taken as the start and skipped, unless it is the only one.
        _corner = _path._corners.Count > 1 ? 1 : 0;
        _pathRevision = NavMesh.Revision;
        return true;
    }

    public bool SetPath(NavMeshPath p)
    {
        if (p is null || p.status == NavMeshPathStatus.PathInvalid || p._corners.Count == 0) { ResetPath(); return false; }
        _path._corners.Clear(); _path._corners.AddRange(p._corners); _path.status = p.status;
        _hasPath = true; _corner = _path._corners.Count > 1 ? 1 : 0;
        // The last corner becomes the destination, so a later automatic replan has a target to aim
        // for.
        _destination = _path._corners[^1];
        _pathRevision = NavMesh.Revision;
        return true;
    }

    public bool CalculatePath(Vector3 targetPosition, NavMeshPath p) => NavMesh.CalculatePath(Feet, targetPosition, areaMask, p) && p.status != NavMeshPathStatus.PathInvalid;

    public void ResetPath() { _hasPath = false; _path.ClearCorners(); _velocity = Vector3.Zero; }

    /// <summary>Moves the agent to the surface point nearest a position; false when none is near.</summary>
    public bool Warp(Vector3 newPosition)
    {
        // Sampling comes first so that a failed warp leaves path and position untouched.
        if (!NavMesh.SamplePosition(newPosition, out var hit, MathF.Max(1f, height), areaMask)) return false;
        ResetPath();
        _pos = hit.position; _posValid = true;
        transform.position = _pos + new Vector3(0, baseOffset, 0);
        return true;
    }

    public void Move(Vector3 offset)
    {
        var p = Feet + offset;
        // Only the height is taken from the surface; X and Z stay as asked, and with no surface
        // near the offset is applied as it is.
        if (NavMesh.SamplePosition(p, out var hit, MathF.Max(0.5f, height * 0.5f), areaMask)) p = new Vector3(p.X, hit.position.Y, p.Z);
        _pos = p; _posValid = true;
        if (updatePosition) transform.position = p + new Vector3(0, baseOffset, 0);
    }

    protected override void OnEnable() { _posValid = false; }

    protected override void Update()
    {
        // The squared limit 1e-6 means 1 mm. With updatePosition off the two places may differ, so
        // the test is skipped.
        if (_posValid && updatePosition && Vector3.DistanceSquared(transform.position - new Vector3(0, baseOffset, 0), _pos) > 1e-6f)
            _posValid = false; // moved by someone else
        if (!_hasPath) { _velocity = Vector3.Zero; return; }
        // A failed replan drops the path, hence the second check below; later updates do not retry
        // it.
        if (autoRepath && _pathRevision != NavMesh.Revision) SetDestination(_destination);
        if (!_hasPath) return;
        float dt = Time.deltaTime;
        var c = _path._corners;
        float remaining = remainingDistance;
        if (isStopped || dt <= 0f || remaining <= MathF.Max(stoppingDistance, 1e-3f))
        {
            _velocity = isStopped ? VectorEx.MoveTowards(_velocity, Vector3.Zero, acceleration * dt) : Vector3.Zero;
            if (!isStopped && _corner < c.Count && stoppingDistance <= 1e-3f) { _pos = c[^1]; _posValid = true; _corner = c.Count; Apply(); }
            return;
        }
        float target = speed;
        if (autoBraking && acceleration > 0f)
        {
            // slow down so the agent can stop at the end
            float brake = MathF.Sqrt(2f * acceleration * MathF.Max(0f, remaining - stoppingDistance));
            // From v² = 2·a·d: with acceleration 8, 0.25 left allows 2 units per second. The 0.1
            // floor keeps the last stretch from taking ever smaller steps.
            target = MathF.Min(target, MathF.Max(brake, 0.1f));
        }
        float cur = MathF.Min(_velocity.Length() + acceleration * dt, target);
        if (acceleration <= 0f) cur = target;
        float travel = MathF.Min(cur * dt, remaining - stoppingDistance);
        var p = Feet;
        var start = p;
        // Travel left over at a corner continues on the next leg: with 0.5 to go and a corner 0.2
        // away, 0.3 is spent beyond it.
        while (travel > 1e-6f && _corner < c.Count)
        {
            float d = Vector3.Distance(p, c[_corner]);
            if (d <= travel) { p = c[_corner]; travel -= d; _corner++; }
            else { p += (c[_corner] - p) / d * travel; travel = 0f; }
        }
        _pos = p; _posValid = true;
        // Taken from the straight displacement, so cutting round a corner lowers the speed the
        // next update accelerates from.
        _velocity = dt > 0f ? (p - start) / dt : Vector3.Zero;
        Apply();
    }

    void Apply()
    {
        if (updatePosition) transform.position = _pos + new Vector3(0, baseOffset, 0);
        if (updateRotation)
        {
            // Height is dropped so the object turns without tilting on slopes.
            var flat = new Vector3(_velocity.X, 0, _velocity.Z);
            if (flat.LengthSquared() > 1e-6f)
            {
                var want = VectorEx.LookRotation(flat.Normalized());
                float maxDeg = angularSpeed * Time.deltaTime;
                transform.rotation = RotateTowards(transform.rotation, want, maxDeg);
            }
        }
    }

    static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // q and -q are the same turn, hence the absolute value; the cap keeps rounding from giving
        // Acos a value above 1.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)));
        float angle = 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
        // Finishing here also keeps the fraction below at most 1 and its divisor above zero. For
        // 90 degrees to go and 6 allowed, the fraction is 1/15.
        if (angle <= maxDegrees || angle < 1e-3f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
