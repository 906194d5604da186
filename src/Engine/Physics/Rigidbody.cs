using System.Numerics;

namespace TunnelRun.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>A dynamic or kinematic body; the physics layer steps it on the fixed step.</summary>
public sealed class Rigidbody : Component
{
    public float mass { get; set; } = 1f;
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public bool useGravity { get; set; } = true;
    public bool isKinematic { get; set; }
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public RigidbodyInterpolation interpolation { get; set; }
    /// <summary>Free for the physics layer: its body handle.</summary>
    public object? PhysicsData { get; set; }

    /// <summary>Forces queued until the next fixed step, applied by the physics layer.</summary>
    internal readonly List<(Vector3 force, ForceMode mode)> PendingForces = new();
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => PendingForces.Add((force, mode));
    public IReadOnlyList<(Vector3 force, ForceMode mode)> QueuedForces => PendingForces;
    public void ClearQueuedForces() => PendingForces.Clear();
}
