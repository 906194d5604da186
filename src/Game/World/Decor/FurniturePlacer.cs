/*
 * Runs the preview of one furniture piece and decides whether it may be set down. A caller sets
 * CurrentPlacingTag and CurrentPlacingMode, then calls StartPlacingMode, which takes the piece's
 * colliders out of the ray's way. Update then handles rotation and calls PlacingRaycast, which
 * moves the piece towards the aimed point and marks whether the surface suits it. PlaceFurniture
 * succeeds only while the mode reports an available position. StopPlacingMode restores the
 * colliders but keeps the current mode, so the code that ends a placement must also switch the
 * hologram off and clear the mode.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>Surface kinds a piece may stand on; the scene tag is the name with "_" as a blank.</summary>
public enum eTagName { Floor = 0, Ceiling = 1, Wall = 2, Storage_Floor = 3 }

/// <summary>
/// The placement preview of one furniture piece at a time: the hologram follows the aimed point,
/// snaps its heading, sticks to the surfaces the piece allows and is set down by the HUD button.
/// </summary>
public sealed class FurniturePlacer : ManagerSingleton<FurniturePlacer>
{
    public static readonly string FloorTag = eTagName.Floor.ToFormattedString(true);
    public static readonly string CeilingTag = eTagName.Ceiling.ToFormattedString(true);
    public static readonly string WallTag = eTagName.Wall.ToFormattedString(true);
    public static readonly string StorageFloorTag = eTagName.Storage_Floor.ToFormattedString(true);
    /// <summary>How far behind a wall piece a wall must be for it to count as hanging.</summary>
    public const float BackWallDistance = 0.15f;

    public float m_MaxRaycastDistanceForward = 4f;
    public float m_MaxRaycastDistanceDownward = 4f;
    /// <summary>
    /// Share of the remaining distance covered per call. From 1 unit away, 0.35 leaves 0.65 after
    /// one call and about 0.42 after two.
    /// </summary>
    public float m_MovingObjectSmoothness = 0.35f;
    public float m_ScalingDownAnimationTime = 0.3f;
    /// <summary>
    /// Heading step in degrees; 0 turns snapping off.
    /// </summary>
    public float m_AngleSnapValue = 45f;
    public Material? m_HologramMaterial;
    /// <summary>
    /// The value 1 sets bit 0, so the rays test layer 0 alone unless the scene sets another mask.
    /// </summary>
    public LayerMask m_FurniturePlacingLayer = 1;
    FurniturePlacingMode? m_CurrentPlacingMode;
    Camera? m_Camera;
    /// <summary>
    /// Runs parallel to the mode's PhysicalColliders: entry i is the layer collider i had before
    /// the preview.
    /// </summary>
    List<int> m_CurrentObjectCollidersLayer = new();
    /// <summary>
    /// Says that a preview runs, while m_CurrentPlacingMode says for which piece. After
    /// StopPlacingMode the flag is off but the piece can still be set, and ActivePlacingMode goes
    /// by the piece.
    /// </summary>
    bool m_PlacingMode;
    List<string> m_CurrentPlacingTag = new();
    Ray m_Ray;
    RaycastHit m_HitInfo;

    public FurniturePlacingMode? CurrentPlacingMode { get => m_CurrentPlacingMode; set => m_CurrentPlacingMode = value; }
    /// <summary>
    /// Null becomes an empty list, so the tag tests in PlacingRaycast need no null check; an empty
    /// list allows no surface.
    /// </summary>
    public List<string> CurrentPlacingTag { set => m_CurrentPlacingTag = value ?? new List<string>(); }
    public float ScalingDownAnimationTime => m_ScalingDownAnimationTime;
    public bool IsPlacing => m_PlacingMode;
    public Ray LastRay => m_Ray;
    /// <summary>The frame of the last successful set-down (the same press must not reach the player's interaction).</summary>
    public int LastPlacedFrame { get; private set; } = -1;
    int m_StartedFrame = -1;

    Camera? Cam => m_Camera != null ? m_Camera : m_Camera = Camera.main;

    static FurniturePlacer? s_live;
    /// <summary>
    /// A static reference would otherwise outlive the world its placer belonged to.
    /// </summary>
    static FurniturePlacer() { World.WorldReset += () => s_live = null; }

    /// <summary>The piece in placement, if any (no scene search: the hover pass asks every frame).</summary>
    public static FurniturePlacingMode? ActivePlacingMode => s_live == null ? null : s_live.m_CurrentPlacingMode;
    /// <summary>Whether a placement preview runs.</summary>
    public static bool IsPlacingAnything => s_live != null && s_live.m_PlacingMode;
    /// <summary>Whether a piece was set down in this frame.</summary>
    public static bool PlacedThisFrame => s_live != null && s_live.LastPlacedFrame == Time.frameCount;

    protected override void OnManagerAwake()
    {
        SubscribeWhileEnabled(EventName.OnInteractAction, OnInteract);
        s_live = this;
        m_Camera = Camera.main;
    }

    protected override void OnManagerDestroy()
    {
        // Compared first, so that destroying another instance does not drop the live one.
        if (ReferenceEquals(s_live, this)) s_live = null;
    }

    public void OnInteract()
    {
        // A press that bought the piece (and so started its placement) does not also set it down.
        if (m_PlacingMode && m_StartedFrame != Time.frameCount) PlaceFurniture();
    }

    protected override void Update()
    {
        if (!m_PlacingMode || m_CurrentPlacingMode == null) return;
        // Turning comes before the ray, so the wall test in the same frame already uses the new
        // heading.
        HandleRotateKeys();
        PlacingRaycast();
    }

    /// <summary>The rotate buttons' twins on the desktop: Q turns the piece one step counter-clockwise, R clockwise, as does the wheel.</summary>
    void HandleRotateKeys()
    {
        float wheel = Input.mouseScrollDelta.Y;
        if (Input.GetKeyDown(KeyCode.Q) || wheel > 0f) Rotate(false);
        if (Input.GetKeyDown(KeyCode.R) || wheel < 0f) Rotate(true);
    }

    public void StartPlacingMode()
    {
        // Without a piece there is nothing to preview (and nothing the button could ever set down).
        if (m_PlacingMode || m_CurrentPlacingMode == null) return;
        m_PlacingMode = true;
        m_StartedFrame = Time.frameCount;
        m_CurrentObjectCollidersLayer = new List<int>();
        int ignore = LayerMask.NameToLayer("Ignore Raycast");
        foreach (var c in m_CurrentPlacingMode.PhysicalColliders)
        {
            // The filler entry keeps later indices in step with the collider array.
            if (c == null) { m_CurrentObjectCollidersLayer.Add(0); continue; }
            m_CurrentObjectCollidersLayer.Add(c.gameObject.layer);
            // Switched off and moved to the ignored layer, so the aiming ray does not stop at the
            // piece itself. The old layer has to be stored before it is overwritten.
            c.enabled = false;
            c.gameObject.layer = ignore;
        }
        PlacingRaycast();
        m_CurrentPlacingMode?.PlacingMode(true, m_HologramMaterial);
    }

    public void StopPlacingMode()
    {
        // Makes a repeated call harmless: OnClose stops the preview and Despawn may ask for it
        // again.
        if (!m_PlacingMode) return;
        m_PlacingMode = false;
        if (m_CurrentPlacingMode == null) return;
        var cols = m_CurrentPlacingMode.PhysicalColliders;
        for (int i = 0; i < cols.Length; i++)
        {
            if (cols[i] == null) continue;
            cols[i].enabled = true;
            // The count check covers a collider array that is longer now than it was at the start.
            if (i < m_CurrentObjectCollidersLayer.Count) cols[i].gameObject.layer = m_CurrentObjectCollidersLayer[i];
        }
    }

    public bool PlaceFurniture()
    {
        var mode = m_CurrentPlacingMode;
        if (mode != null && mode.AvailablePosition)
        {
            // The pose is recorded first, then the colliders come back. The mode is cleared after
            // that, because StopPlacingMode reads it to find them.
            mode.Furniture?.GetComponent<DecorItem>()?.Place();
            StopPlacingMode();
            mode.PlacingMode(false, null);
            m_CurrentPlacingMode = null;
            LastPlacedFrame = Time.frameCount;
            return true;
        }
        // Also reached without a current mode; in both cases the preview state stays as it was.
        FloatNotify.Current?.ShowNotify("position_not_available");
        return false;
    }

    public void ForceStopPlacingMode()
    {
        // Must run while the mode is still set, or the colliders would keep their preview state.
        StopPlacingMode();
        m_CurrentPlacingMode?.PlacingMode(false, null);
        m_CurrentPlacingMode = null;
        SaveManager.Instance?.SaveProgression();
    }

    public void BoxUp() => StopPlacingMode();

    public void Rotate(bool clockwise)
    {
        var piece = m_CurrentPlacingMode?.Furniture;
        if (piece == null) return;
        var e = piece.localEulerAngles;
        // Adds one step and then snaps, so an odd heading lands on the grid: with step 45, 30
        // clockwise gives 75, which becomes 90, and counter-clockwise gives -15, which becomes 0.
        e.Y = GetNearestSnapAngle(clockwise ? e.Y + m_AngleSnapValue : e.Y - m_AngleSnapValue);
        piece.localEulerAngles = e;
    }

    /// <summary>The angle rounded to the nearest step (halves to even).</summary>
    public float GetNearestSnapAngle(float angle) => SnapAngle(angle, m_AngleSnapValue);

    /// <summary>
    /// With step 45, 22.5 is half a step and goes to 0, while 67.5 is one and a half and goes to
    /// 90. Step 0 returns the angle as it is and avoids a division by zero.
    /// </summary>
    internal static float SnapAngle(float angle, float step)
        => step == 0f ? angle : MathF.Round(angle / step, MidpointRounding.ToEven) * step;

    // ---------------------------------------------------------------- the preview ray

    public void PlacingRaycast()
    {
        var mode = m_CurrentPlacingMode;
        var cam = Cam;
        if (mode == null || cam == null) return;
        var origin = cam.transform.position;
        var forward = cam.transform.forward;
        // A direction too short to normalise becomes zero; the forward ray is then skipped and the
        // search starts at the camera itself.
        forward = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;
        m_Ray = new Ray(origin, forward);
        // Cleared first, so the early return below leaves the surface marked as unsuitable.
        mode.PlacedOnCorrectSurface = false;
        int mask = m_FurniturePlacingLayer;
        if (forward != Vector3.Zero && Physics.Raycast(origin, forward, out m_HitInfo, m_MaxRaycastDistanceForward, mask))
        {
            var col = m_HitInfo.collider!;
            var piece = mode.Furniture;
            // A part of the piece that the ray still hits must not pull the piece towards itself.
            if (piece != null && col.transform.IsChildOf(piece)) return;
            mode.UpdateRaycastHit(m_HitInfo);
            var tag = col.gameObject.tag;
            if (m_CurrentPlacingTag.Contains(tag))
            {
                if (tag == WallTag)
                {
                    // Holds the piece off the wall along its normal by the length of the offset,
                    // whatever direction the offset has.
                    MoveFurniture(m_HitInfo.point + m_HitInfo.normal * mode.PositionOffset.Length());
                    // Tested at the smoothed position, not the target. With no offset and
                    // smoothing 0.35, a piece 1 unit away comes within 0.15 on the fifth call, at
                    // about 0.12, provided its back faces the wall.
                    bool back = piece != null && IsBackTouchingWallFromPosition(piece.position);
                    mode.PlacedOnCorrectSurface = back;
                    if (back) mode.LastPlacedSurfaceCollider = col;
                }
                else
                {
                    MoveFurniture(m_HitInfo.point);
                    mode.PlacedOnCorrectSurface = true;
                    mode.LastPlacedSurfaceCollider = col;
                }
            }
            else
            {
                MoveFurniture(m_HitInfo.point + mode.PositionOffset);
                mode.PlacedOnCorrectSurface = false;
            }
        }
        else
        {
            // Nothing lies ahead, so the search goes on from the end of the ray: up for a piece
            // that may hang from a ceiling, otherwise down. Looking level from height 1.6, it
            // finds a floor 1.6 below a point 4 units ahead.
            var far = origin + forward * m_MaxRaycastDistanceForward;
            var dir = m_CurrentPlacingTag.Contains(CeilingTag) ? Vector3.UnitY : -Vector3.UnitY;
            bool hit = Physics.Raycast(far, dir, out var down, m_MaxRaycastDistanceDownward, mask);
            if (hit && m_CurrentPlacingTag.Contains(down.collider!.gameObject.tag))
            {
                MoveFurniture(down.point);
                mode.PlacedOnCorrectSurface = true;
                mode.LastPlacedSurfaceCollider = down.collider;
                mode.UpdateRaycastHit(down);
            }
            else
            {
                // The piece still follows the aim, to the unsuitable surface or the ray's end, but
                // is marked as not placeable there.
                MoveFurniture((hit ? down.point : far) + mode.PositionOffset);
                mode.PlacedOnCorrectSurface = false;
            }
            if (m_CurrentPlacingMode == null || !m_PlacingMode) return;
        }
        mode.UpdateHologramColor();
    }

    void MoveFurniture(Vector3 target)
    {
        var piece = m_CurrentPlacingMode?.Furniture;
        if (piece == null) return;
        var cur = piece.position;
        // The clamp keeps a smoothness above 1 from overshooting the target.
        piece.position = cur + (target - cur) * Mathf.Clamp01(m_MovingObjectSmoothness);
        var e = piece.localEulerAngles;
        // Snapped on each move, so a piece picked up at 30 degrees turns to 45 with the default
        // step.
        e.Y = GetNearestSnapAngle(e.Y);
        piece.localEulerAngles = e;
    }

    bool IsBackTouchingWallFromPosition(Vector3 basePosition)
    {
        var piece = m_CurrentPlacingMode?.Furniture;
        if (piece == null) return false;
        // All hits are checked, because the nearest may be a part of the piece or something that
        // is not a wall.
        foreach (var h in Physics.RaycastAll(basePosition, -piece.forward, BackWallDistance, m_FurniturePlacingLayer))
            if (h.collider != null && !h.collider.transform.IsChildOf(piece) && h.collider.gameObject.CompareTag(WallTag)) return true;
        return false;
    }
}
