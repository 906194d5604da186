/*
 * Holds a body's mass, velocities, pose and pending pushes between fixed steps. AddForce queues
 * linear forces in PendingForces, while AddTorque converts at once and sums into _torque. Setting
 * position or rotation writes both the body and its transform, then records transform.Version.
 * Enabling registers the body with the current PhysicsWorld, and disabling or destroying it
 * unregisters it through _world.
 */
using System.Numerics;

namespace TunnelRun.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>
    /// Position bits sum to 14 and rotation bits to 112, so FreezeAll is 126.
    /// </summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A dynamic or kinematic body stepped on the fixed step. Forces queue until the next step;
/// Acceleration and VelocityChange ignore the mass.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    Vector3 _velocity, _angularVelocity;
    bool _isKinematic;

    /// <summary>
    /// Zero, negative and NaN masses become 1e-7, which keeps the divisions by mass-based inertia
    /// away from zero.
    /// </summary>
    public float mass { get => _mass; set => _mass = value > 1e-7f && !float.IsNaN(value) ? value : 1e-7f; }
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public bool useGravity { get; set; } = true;
    /// <summary>
    /// Only the change from kinematic to dynamic wakes the body; setting the same value does
    /// nothing.
    /// </summary>
    public bool isKinematic { get => _isKinematic; set { if (_isKinematic == value) return; _isKinematic = value; if (!value) WakeUp(); } }
    /// <summary>
    /// Assigning zero stops the body without waking it if it sleeps.
    /// </summary>
    public Vector3 velocity { get => _velocity; set { _velocity = Sane(value); if (value != Vector3.Zero) WakeUp(); } }
    public Vector3 angularVelocity { get => _angularVelocity; set { _angularVelocity = Sane(value); if (value != Vector3.Zero) WakeUp(); } }
    public float maxAngularVelocity { get; set; } = 7f;
    public RigidbodyInterpolation interpolation { get; set; }
    public CollisionDetectionMode collisionDetectionMode { get; set; }
    public RigidbodyConstraints constraints { get; set; }
    public bool freezeRotation
    {
        // True only with all three axes frozen: X and Y alone give 48, not 112, so the result is
        // false.
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }
    public bool detectCollisions { get; set; } = true;
    public float sleepThreshold { get; set; } = 0.005f;

    /// <summary>Free for the physics layer: its body handle.</summary>
    public object? PhysicsData { get; set; }

    /// <summary>
    /// One NaN or infinite component turns the whole vector into zero, so a bad value can't spread
    /// through the stored velocities.
    /// </summary>
    static Vector3 Sane(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    // ---- state kept by the solver ----
    internal PhysicsWorld? _world;
    internal Vector3 _pos, _prevPos;
    internal Quaternion _rot = Quaternion.Identity, _prevRot = Quaternion.Identity;
    internal int _writtenVersion = int.MinValue;
    /// <summary>
    /// While false, the position and rotation getters read the transform instead of _pos and _rot.
    /// </summary>
    internal bool _hasPose;
    internal bool _sleeping;
    internal float _stillTime;
    internal Vector3? _moveTarget;
    internal Quaternion? _rotTarget;
    /// <summary>
    /// Already an angular velocity change, not a torque: AddTorque has applied time step and
    /// inertia by mode.
    /// </summary>
    internal Vector3 _torque;
    internal Vector3 _kinVel;
    /// <summary>
    /// Unlike the velocity properties, this leaves _sleeping and _stillTime alone, so storing
    /// velocities doesn't restart the rest timer.
    /// </summary>
    internal void SetVelocities(Vector3 v, Vector3 w) { _velocity = Sane(v); _angularVelocity = Sane(w); }

    /// <summary>Inverse inertia in the body frame from its first collider (a box, sphere or capsule).</summary>
    internal System.Numerics.Matrix4x4 InvInertiaLocal()
    {
        Vector3 inv;
        var s = _colliders.Count > 0 ? _colliders[0]._shape : null;
        // A capsule whose end points coincide is a sphere: 0.4·m·r², so mass 1 and radius 0.5 give
        // inertia 0.1 and an inverse of 10.
        if (s is { Kind: ShapeKind.Capsule } && s.P0 == s.P1)
        {
            float i = 0.4f * _mass * MathF.Max(1e-4f, s.Radius * s.Radius);
            inv = new Vector3(1f / i);
        }
        else
        {
            // With no collider the body counts as a unit cube, and shapes other than boxes and
            // spheres count as a box the size of their bounds.
            Vector3 half = s is null ? new Vector3(0.5f) : s.Kind == ShapeKind.Box ? s.Box.Half : s.Bounds.extents;
            var d = half * 2f;
            float m = _mass / 12f;
            // Solid box formula, where each axis uses the two other sides. A unit cube of mass 1
            // gives 1/12 · 2, so the inverse is 6; the floor keeps tiny boxes from dividing by
            // zero.
            inv = new Vector3(1f / MathF.Max(1e-6f, m * (d.Y * d.Y + d.Z * d.Z)), 1f / MathF.Max(1e-6f, m * (d.X * d.X + d.Z * d.Z)), 1f / MathF.Max(1e-6f, m * (d.X * d.X + d.Y * d.Y)));
        }
        var r = default(System.Numerics.Matrix4x4);
        r.M11 = inv.X; r.M22 = inv.Y; r.M33 = inv.Z; r.M44 = 1f;
        return r;
    }
    internal readonly List<Collider> _colliders = new(2);

    /// <summary>Forces queued until the next fixed step, applied by the physics layer.</summary>
    internal readonly List<(Vector3 force, ForceMode mode)> PendingForces = new();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        PendingForces.Add((force, mode));
        WakeUp();
    }
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    /// <summary>
    /// The direction is turned by the rotation at the time of the call, so turning the body before
    /// the step doesn't redirect the queued force.
    /// </summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(torque.X) || !float.IsFinite(torque.Y) || !float.IsFinite(torque.Z)) return;
        float dt = Time.fixedDeltaTime;
        // torque is folded into an angular velocity change using the body's rough inertia
        float inertia = _mass * 0.4f * 0.25f;
        // With mass 1 the inertia is 0.1, so a torque of 1 adds 10 as an Impulse, or 0.2 as a
        // Force with a 0.02 step. VelocityChange is added as given.
        var dw = mode switch
        {
            ForceMode.Force => torque * dt / inertia,
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => torque / inertia,
            _ => torque,
        };
        _torque += dw;
        WakeUp();
    }

    /// <summary>A force at a world point: the linear part as given, the turning part from the lever arm.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>A push away from an explosion centre, falling off linearly to zero at the radius.</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var center = worldCenterOfMass;
        // Lowering the origin only tilts the push upwards; range and falloff still use the real
        // explosion position.
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var d = center - from;
        float dist = d.Length();
        if (explosionRadius > 0f && Vector3.Distance(center, explosionPosition) > explosionRadius) return;
        // Radius 10 at distance 4 gives 0.6. A radius of zero or less means no range limit and no
        // falloff.
        float scale = explosionRadius > 0f ? 1f - Math.Clamp(Vector3.Distance(center, explosionPosition) / explosionRadius, 0f, 1f) : 1f;
        // A body at the lowered origin has no direction to be pushed in, so it goes straight up.
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        AddForce(dir * explosionForce * scale, mode);
    }

    /// <summary>
    /// A live view of the queue, not a copy: later AddForce and ClearQueuedForces calls show
    /// through it.
    /// </summary>
    public IReadOnlyList<(Vector3 force, ForceMode mode)> QueuedForces => PendingForces;
    public void ClearQueuedForces() => PendingForces.Clear();

    public Vector3 position
    {
        get => _hasPose ? _pos : transform.position;
        // _prevPos is set too, so no motion is left between the previous and current pose. The
        // version must be read after the transform write, or it would miss that write.
        set { _pos = value; _prevPos = value; _hasPose = true; transform.position = value; _writtenVersion = transform.Version; WakeUp(); }
    }

    public Quaternion rotation
    {
        get => _hasPose ? _rot : transform.rotation;
        set { _rot = Quaternion.Normalize(value); _prevRot = _rot; _hasPose = true; transform.rotation = _rot; _writtenVersion = transform.Version; WakeUp(); }
    }

    /// <summary>
    /// There is no offset from the body's position, so lever arms for torque and point velocity
    /// start there.
    /// </summary>
    public Vector3 worldCenterOfMass => position;

    /// <summary>Moves a kinematic body to a pose on the next step (dynamic bodies are teleported there).</summary>
    public void MovePosition(Vector3 target) { _moveTarget = target; WakeUp(); }
    /// <summary>
    /// A later call before the target is used replaces the earlier one.
    /// </summary>
    public void MoveRotation(Quaternion target) { _rotTarget = Quaternion.Normalize(target); WakeUp(); }

    public bool IsSleeping() => _sleeping;
    /// <summary>
    /// Clears both velocities but leaves PendingForces and _torque as they are.
    /// </summary>
    public void Sleep() { _sleeping = true; _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; _stillTime = 0f; }
    public void WakeUp() { _sleeping = false; _stillTime = 0f; }

    /// <summary>
    /// Adds the spin at the point: turning at (0,2,0), a point 1 along X gains (0,0,-2).
    /// </summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => _velocity + Vector3.Cross(_angularVelocity, worldPoint - worldCenterOfMass);

    protected override void OnEnable() => PhysicsWorld.ForCurrent().RegisterBody(this);
    /// <summary>
    /// Uses the stored _world rather than the current one, and does nothing while it is null.
    /// </summary>
    protected override void OnDisable() => _world?.UnregisterBody(this);
    protected override void OnDestroy() => _world?.UnregisterBody(this);
}
