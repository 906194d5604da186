using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>One contact of a collision, seen from the receiving collider.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 normal;
    public float separation;
    public Collider? thisCollider;
    public Collider? otherCollider;
}

/// <summary>
/// What a component's OnCollisionEnter/Stay/Exit(Collision) receives: the other side of the contact.
/// The physics step fills one object (and its contact array) per message and reuses them for later
/// messages, so a receiver that keeps anything past its call copies it.
/// </summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody => collider ? collider.attachedRigidbody : null;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => rigidbody?.transform ?? collider.transform;
    /// <summary>Velocity of the other object relative to the receiver at first touch.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public Vector3 impulse { get; internal set; }
    internal ContactPoint[] _contacts = Array.Empty<ContactPoint>();
    public ContactPoint[] contacts => _contacts;
    public int contactCount => _contacts.Length;
    public ContactPoint GetContact(int index) => _contacts[index];
    public int GetContacts(ContactPoint[] into) { int n = Math.Min(into.Length, _contacts.Length); Array.Copy(_contacts, into, n); return n; }

    // one array per contact count, kept with the object: a pair reports a handful of points
    ContactPoint[]?[]? _bySize;

    /// <summary>Makes <see cref="contacts"/> an array of exactly <paramref name="count"/> points, reused when it can be.</summary>
    internal ContactPoint[] UseContacts(int count)
    {
        if (count == 0) return _contacts = Array.Empty<ContactPoint>();
        _bySize ??= new ContactPoint[]?[9];
        if (count >= _bySize.Length) return _contacts = new ContactPoint[count];
        return _contacts = _bySize[count] ??= new ContactPoint[count];
    }
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>What OnControllerColliderHit(ControllerColliderHit) receives for each surface a move touched.</summary>
public sealed class ControllerColliderHit
{
    public CharacterController controller { get; internal set; } = null!;
    public Collider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public Vector3 moveDirection { get; internal set; }
    public float moveLength { get; internal set; }
}
