/*
 * Takes an object from pick-up to release, with an optional hologram preview between. HoldObject
 * turns its colliders into triggers, makes its body kinematic, saves its layer and tweens it to
 * the carrying point; StartPlacingMode detaches it, and Update then runs PlacingRaycast each frame
 * until the preview ends. DropObject and ThrowObject ask the placing mode for AvailablePosition,
 * then Release undoes the holding state before physics takes over. HoldObject has to come first,
 * because the other steps work on the object, placing mode and layer it stored.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// Carries an object in front of the camera, previews it on the aimed surface, and drops or throws it.
/// </summary>
public sealed class PlayerObjectHolder : ManagerSingleton<PlayerObjectHolder>
{
    public static bool ENABLE_LOGGING = false;
    static readonly RegionLog s_log = new("PlayerObjectHolder");
    public const float CarryTweenTime = 0.3f;

    public Transform? m_ObjectHolder;
    public float m_MaxDistance = 3f;
    public float m_MaxVerticleAngleAllowed = 30f;
    public float m_AngleSnapValue = 45f;
    /// <summary>
    /// Share of the remaining gap closed per PlacingRaycast call, clamped to 0..1: at 0.35 a gap of
    /// 1 shrinks to 0.65, then to 0.4225.
    /// </summary>
    public float m_MovingObjectSmoothness = 0.35f;
    public Material? m_HologramMaterial;
    public LayerMask m_PlacingLayer = 1;
    GameObject? m_CurrentObject;
    Camera? m_Camera;
    IPlacingMode? m_CurrentPlacingMode;
    bool m_PlacingMode;
    int m_CurrentObjectsLayer;
    Ray m_Ray;
    RaycastHit m_HitInfo;
    Quaternion m_Rotation = Quaternion.Identity;
    float m_Angle;
    Vector3 m_PositionOffset, m_RotationOffset;
    Rigidbody? m_Rigidbody;

    public GameObject? CurrentObject => m_CurrentObject;
    public bool IsPreviewing => m_PlacingMode;
    public float SurfaceAngle => m_Angle;

    Camera? Cam => m_Camera != null ? m_Camera : m_Camera = Camera.main;

    protected override void OnManagerAwake() => m_Camera = Camera.main;

    protected override void Update()
    {
        if (m_PlacingMode) PlacingRaycast();
    }

    IPlacingMode? FindPlacingMode(GameObject item)
    {
        var mode = item.GetComponentInChildren<IPlacingMode>(true);
        if (mode == null) s_log.Error(ENABLE_LOGGING, item.name + " doesn't have IPlacingMode");
        return mode;
    }

    static void SetTriggers(GameObject item, bool trigger)
    {
        foreach (var c in item.GetComponentsInChildren<Collider>(true)) c.isTrigger = trigger;
    }

    /// <summary>Every collider solid again except a furniture piece's placing trigger, which stays a trigger.</summary>
    void SetSolid(GameObject item)
    {
        // Order matters: this clears the placing trigger as well, and the next line sets it back.
        SetTriggers(item, false);
        if (m_CurrentPlacingMode is FurniturePlacingMode fm && fm.PlacingCollider != null) fm.PlacingCollider.isTrigger = true;
    }

    public void HoldObject(GameObject item, Vector3 positionOffset, Vector3 rotationOffset)
    {
        if (item == null) return;
        // The placing trigger stays a trigger; every other collider goes back to solid on release.
        SetTriggers(item, true);
        m_Rigidbody = item.GetComponent<Rigidbody>();
        if (m_Rigidbody != null)
        {
            // Cleared while the body is still dynamic, so the old speed does not return when a
            // release makes it dynamic again.
            m_Rigidbody.velocity = Vector3.Zero;
            m_Rigidbody.isKinematic = true;
            m_Rigidbody.interpolation = RigidbodyInterpolation.None;
        }
        m_CurrentObject = item;
        // Read before the next line overwrites it; Release puts this value back. Only the root's
        // layer changes, so children keep theirs.
        m_CurrentObjectsLayer = item.layer;
        item.layer = LayerMask.NameToLayer("Ignore Raycast");
        m_CurrentPlacingMode = FindPlacingMode(item);
        m_PositionOffset = positionOffset;
        m_RotationOffset = rotationOffset;
        MoveToCarryingPosition();
    }

    public void MoveToCarryingPosition()
    {
        var obj = m_CurrentObject;
        if (obj == null) return;
        var t = obj.transform;
        // Earlier tweens on this transform would compete with the new ones. Parenting then keeps
        // the world pose, so the object glides from where it is to the local offsets.
        t.DOKill();
        if (m_ObjectHolder != null) t.SetParent(m_ObjectHolder, true);
        t.DOLocalMove(m_PositionOffset, CarryTweenTime);
        t.DOLocalRotateQuaternion(VectorEx.Euler(m_RotationOffset), CarryTweenTime);
    }

    public void StartPlacingMode()
    {
        if (m_PlacingMode || m_CurrentObject == null) return;
        if (m_CurrentPlacingMode == null)
        {
            s_log.Error(ENABLE_LOGGING, m_CurrentObject.name + " doesn't have IPlacingMode");
            return;
        }
        m_CurrentPlacingMode.PlacingMode(true, m_HologramMaterial);
        m_CurrentObject.transform.DOKill();
        m_CurrentObject.transform.SetParent(null, true);
        m_PlacingMode = true;
    }

    /// <summary>Each frame of the preview: the held object follows the aimed surface and turns to it when it is not too steep.</summary>
    public void PlacingRaycast()
    {
        var obj = m_CurrentObject;
        var cam = Cam;
        if (obj == null || cam == null) return;
        m_Ray = new Ray(cam.transform.position, cam.transform.forward);
        var t = obj.transform;
        // The parent carries the state between frames: a hit leaves the object detached, a miss
        // parents it to the holder and starts the return tween. With a holder set, that tween
        // therefore starts once per miss and not every frame.
        if (Physics.Raycast(m_Ray, out m_HitInfo, m_MaxDistance, m_PlacingLayer))
        {
            t.position += (m_HitInfo.point - t.position) * Mathf.Clamp01(m_MovingObjectSmoothness);
            var n = m_HitInfo.normal;
            m_Angle = n.Length() < 1e-15f ? 0f : VectorEx.Angle(n, Vector3.UnitY);
            // A level floor gives 0 and a vertical wall 90; above the limit of 30 the object still
            // follows the hit point but keeps its rotation.
            if (m_Angle <= m_MaxVerticleAngleAllowed)
            {
                // The object's up is turned onto the normal first and the yaw snapped afterwards,
                // since the tilt can change the Euler angles.
                m_Rotation = VectorEx.FromToRotation(t.up, n);
                t.rotation = VectorEx.Mul(m_Rotation, t.rotation);
                var e = t.localEulerAngles;
                e.Y = GetNearestSnapAngle(e.Y);
                t.localEulerAngles = e;
            }
            if (t.parent != null)
            {
                t.SetParent(null, true);
                t.DOKill();
            }
        }
        else if (t.parent == null) MoveToCarryingPosition();
    }

    /// <summary>
    /// Read AvailablePosition before calling this: for furniture, PlacingMode(false) disables the
    /// component, and OnDisable empties the overlaps that the answer rests on.
    /// </summary>
    void Release(GameObject obj)
    {
        SetSolid(obj);
        obj.transform.SetParent(null, true);
        obj.transform.DOKill();
        obj.layer = m_CurrentObjectsLayer;
        m_CurrentPlacingMode?.PlacingMode(false, null);
        m_PlacingMode = false;
    }

    public bool DropObject()
    {
        var obj = m_CurrentObject;
        if (obj == null || m_CurrentPlacingMode == null || !m_CurrentPlacingMode.AvailablePosition) return false;
        Release(obj);
        var rb = obj.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.isKinematic = false;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
        }
        return true;
    }

    /// <summary>
    /// The object stays held: its colliders remain triggers and its body kinematic, and only the
    /// preview ends. Clearing m_PlacingMode keeps the next Update from pulling it off the holder
    /// again.
    /// </summary>
    public void CancelPlacingMode()
    {
        if (!m_PlacingMode || m_CurrentObject == null) return;
        MoveToCarryingPosition();
        m_CurrentPlacingMode?.PlacingMode(false, null);
        m_PlacingMode = false;
    }

    public bool ThrowObject()
    {
        var obj = m_CurrentObject;
        if (obj == null) return false;
        m_CurrentPlacingMode ??= FindPlacingMode(obj);
        if (m_CurrentPlacingMode == null || !m_CurrentPlacingMode.AvailablePosition) return false;
        Release(obj);
        var rb = obj.GetComponent<Rigidbody>();
        // Release has already run here, so false from this point on means that no throw was given,
        // not that the object is still carried.
        if (rb == null) return false;
        rb.isKinematic = false;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        var throwable = obj.GetComponent<Throwable>();
        if (throwable == null) return false;
        var cam = Cam;
        throwable.Throw(cam != null ? cam.transform.forward : obj.transform.forward);
        return true;
    }

    public void ThrowObjectToBin(bool isDespawn)
    {
        var obj = m_CurrentObject;
        if (obj == null) return;
        obj.layer = m_CurrentObjectsLayer;
        if (isDespawn && obj.transform.parent != null) obj.transform.SetParent(null, true);
    }

    public void PlaceBoxToRack()
    {
        var obj = m_CurrentObject;
        if (obj == null) return;
        obj.layer = m_CurrentObjectsLayer;
        SetSolid(obj);
    }

    public void Rotate(bool clockwise)
    {
        var obj = m_CurrentObject;
        if (obj == null) return;
        var e = obj.transform.localEulerAngles;
        // At yaw 45 with a step of 45, clockwise passes 90 to the snap and counter-clockwise
        // passes 0.
        e.Y = GetNearestSnapAngle(clockwise ? e.Y + m_AngleSnapValue : e.Y - m_AngleSnapValue);
        obj.transform.localEulerAngles = e;
    }

    public float GetNearestSnapAngle(float angle) => FurniturePlacer.SnapAngle(angle, m_AngleSnapValue);
}

/// <summary>Gives a released object its throw impulse.</summary>
public sealed class Throwable : Component
{
    public float m_ForceForwards = 4f;
    public float m_ForceUpwards = 1.5f;
    Rigidbody? m_Rigidbody;

    protected override void Awake() => m_Rigidbody = GetComponent<Rigidbody>();

    public void Throw(Vector3 direction)
    {
        var rb = m_Rigidbody != null ? m_Rigidbody : m_Rigidbody = GetComponent<Rigidbody>();
        // With the default forces a direction of (0, 0, 1) gives the impulse (0, 1.5, 4); on a
        // mass of 2 that adds a velocity of (0, 0.75, 2). A kinematic body would not respond,
        // hence ThrowObject clears isKinematic first.
        rb?.AddForce(direction * m_ForceForwards + Vector3.UnitY * m_ForceUpwards, ForceMode.Impulse);
    }
}
