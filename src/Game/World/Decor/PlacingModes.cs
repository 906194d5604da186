/*
 * Shows a piece as a tinted hologram while it is being placed and decides whether its present spot
 * may be used. Trigger callbacks fill m_Triggers, PlacingMode swaps the renderers' materials, and
 * UpdateHologramColor turns the overlaps and m_OverrideAvailability into red or green.
 * AvailablePosition gives the verdict on the spot, to which the furniture subclass adds the
 * surface check set through PlacedOnCorrectSurface. The piece's own materials have to be saved
 * before the first swap, since leaving placement restores from that copy.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The hologram side of a piece in placement: its renderers, the colliders overlapping its placing
/// trigger (red while any does) and the swap between its own materials and the hologram.
/// </summary>
public abstract class IPlacingMode : Component
{
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);

    public Renderer[] m_Renderers = Array.Empty<Renderer>();
    public List<string> m_ExcludeTag = new();
    protected bool m_PlacingMode;
    protected bool m_OverrideAvailability = true;
    /// <summary>
    /// Runs parallel to m_Renderers: entry i holds the materials renderer i had when they were
    /// saved, so neither may be reordered alone.
    /// </summary>
    protected List<Material[]> m_DefaultMaterials = new();
    protected HashSet<Collider> m_Triggers = new();
    public bool furniturePlacingMode;

    public bool IsPlacing => m_PlacingMode;
    public int OverlapCount => m_Triggers.Count;

    protected override void Awake()
    {
        // Copies of a template must not share the overlap set or the saved materials.
        m_Triggers = new HashSet<Collider>();
        m_DefaultMaterials = new List<Material[]>();
    }

    protected override void Start() => SaveDefaultMaterials();

    protected override void OnDisable()
    {
        m_Triggers.Clear();
        m_PlacingMode = false;
        m_OverrideAvailability = true;
    }

    public virtual bool AvailablePosition
    {
        get
        {
            // A collider that is destroyed or switched off may go without an exit callback, so
            // dead entries are dropped before counting; otherwise one could keep the spot blocked.
            // OverlapCount skips this step.
            ClearTriggers(false);
            return m_Triggers.Count == 0;
        }
    }

    bool Excluded(Collider other) => m_ExcludeTag.Count > 0 && m_ExcludeTag.Contains(other.gameObject.tag);

    protected virtual void OnTriggerEnter(Collider other)
    {
        if (other == null || Excluded(other)) return;
        m_Triggers.Add(other);
        if (m_PlacingMode) UpdateHologramColor();
    }

    protected virtual void OnTriggerExit(Collider other)
    {
        if (other == null || Excluded(other)) return;
        m_Triggers.Remove(other);
        if (m_PlacingMode) UpdateHologramColor();
    }

    /// <summary>Switches the piece into or out of placement, swapping its materials for the hologram.</summary>
    public virtual void PlacingMode(bool value, Material? hologramMaterial)
    {
        // Covers a swap that comes before Start. Once the list is filled this call changes
        // nothing, so the hologram is not saved as a default.
        SaveDefaultMaterials();
        ClearTriggers(false);
        if (value == m_PlacingMode) return;
        m_PlacingMode = value;
        for (int i = 0; i < m_Renderers.Length; i++)
        {
            var r = m_Renderers[i];
            if (r == null) continue;
            var saved = i < m_DefaultMaterials.Count ? m_DefaultMaterials[i] : Array.Empty<Material>();
            var chosen = hologramMaterial != null && value ? hologramMaterial : saved.Length > 0 ? saved[0] : null;
            // The first renderer has all its slots swapped: with three slots it gets three
            // hologram references, so the length stays three and leaving placement takes this
            // branch again to restore them. Later renderers change just their first slot, through
            // sharedMaterial.
            if (i == 0 && r.sharedMaterials.Length > 1)
            {
                if (value && hologramMaterial != null)
                {
                    var all = new Material[r.sharedMaterials.Length];
                    Array.Fill(all, hologramMaterial);
                    r.sharedMaterials = all;
                }
                else r.sharedMaterials = (Material[])saved.Clone();
            }
            else r.sharedMaterial = chosen;
        }
        if (value) UpdateHologramColor();
    }

    /// <summary>The colour of every renderer's shared material; the alpha is always written as 0.</summary>
    public Color HologramColor
    {
        set
        {
            foreach (var r in m_Renderers)
            {
                var m = r == null ? null : r.sharedMaterial;
                // Writes into the shared material itself, so whatever else uses the same one
                // changes colour too.
                if (m != null) m.color = new Color(value.r, value.g, value.b, 0f);
            }
        }
    }

    public void UpdateHologramColor()
    {
        if (!m_PlacingMode) return;
        if (m_Triggers.Count > 0) HologramColor = Red;
        else HologramColor = m_OverrideAvailability ? Green : Red;
    }

    public void SaveDefaultMaterials()
    {
        if (m_DefaultMaterials.Count > 0) return;
        // A missing renderer still adds an empty entry to keep the indexes aligned. Cloning keeps
        // the saved arrays apart from those the renderers work with.
        foreach (var r in m_Renderers) m_DefaultMaterials.Add(r == null ? Array.Empty<Material>() : (Material[])r.sharedMaterials.Clone());
    }

    public void ClearTriggers(bool force)
    {
        if (force) { m_Triggers.Clear(); return; }
        m_Triggers.RemoveWhere(c => c == null || !c.gameObject.activeInHierarchy);
    }

    public void ChangeRenderer(Renderer r)
    {
        // An empty array has no slot 0 to assign. The saved materials stay as they were, so entry
        // 0 belongs to the former renderer until ResetDefaultMaterials and a new save.
        if (m_Renderers.Length == 0) m_Renderers = new[] { r };
        else m_Renderers[0] = r;
    }

    /// <summary>
    /// Call it while the renderers show their own materials: the next save records whatever they
    /// wear, hologram included.
    /// </summary>
    public void ResetDefaultMaterials() => m_DefaultMaterials.Clear();
}

/// <summary>
/// A furniture piece's placing mode: the surfaces it may stand on, its solid colliders (off while it
/// is placed) and the placing trigger on this component's own object.
/// </summary>
public sealed class FurniturePlacingMode : IPlacingMode
{
    public Vector3 m_PositionOffset;
    public List<string> m_PlacingTag = new();
    public Collider[] m_PhysicalColliders = Array.Empty<Collider>();
    public GameObject? m_Furniture;
    public GameObject? m_InteractionZoneCanvas;
    /// <summary>
    /// The furniture's colliders apart from those on this object, gathered in Awake; OnTriggerEnter
    /// ignores them so the piece does not block itself.
    /// </summary>
    List<Collider> m_AllColliders = new();
    bool m_PlacedOnCorrectSurface;
    Collider? m_PlacingCollider;

    public Collider? LastPlacedSurfaceCollider { get; set; }
    public RaycastHit? CurrentHit { get; set; }

    public List<string> PlacingTag => m_PlacingTag;
    public Vector3 PositionOffset => m_PositionOffset;
    public Collider[] PhysicalColliders => m_PhysicalColliders;
    public Transform? Furniture => m_Furniture == null ? null : m_Furniture.transform;
    public Collider? PlacingCollider => m_PlacingCollider;
    public bool OverrideAvailability => m_OverrideAvailability;
    public bool IsPlacedOnCorrectSurface => m_PlacedOnCorrectSurface;

    public bool PlacedOnCorrectSurface
    {
        // Sets both the flag AvailablePosition reads and the one the colour reads. Nothing is
        // repainted here; the tint follows at the next UpdateHologramColor.
        set { m_PlacedOnCorrectSurface = value; m_OverrideAvailability = value; }
    }

    public bool EnableInteractionZoneCanvas
    {
        set { if (m_InteractionZoneCanvas != null) m_InteractionZoneCanvas.SetActive(value); }
    }

    public void ShowInteractionZone(bool value) => EnableInteractionZoneCanvas = value;
    public void UpdateRaycastHit(RaycastHit hit) => CurrentHit = hit;

    protected override void Awake()
    {
        base.Awake();
        furniturePlacingMode = true;
        m_PlacingCollider = GetComponent<Collider>();
        m_AllColliders = new List<Collider>();
        if (m_Furniture != null)
            foreach (var c in m_Furniture.GetComponentsInChildren<Collider>(true))
                if (!ReferenceEquals(c.gameObject, gameObject)) m_AllColliders.Add(c);
    }

    public override bool AvailablePosition => base.AvailablePosition && m_PlacedOnCorrectSurface;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || m_AllColliders.Contains(other) || !m_PlacingMode) return;
        base.OnTriggerEnter(other);
    }

    protected override void OnTriggerExit(Collider other) => base.OnTriggerExit(other);

    public override void PlacingMode(bool value, Material? hologramMaterial)
    {
        // The base call comes first: disabling this component leads to OnDisable, which clears
        // m_PlacingMode, and the base would then see no change and return before restoring the
        // materials.
        base.PlacingMode(value, hologramMaterial);
        enabled = value;
        if (value && m_PlacingCollider != null)
        {
            // Off and on again, so overlaps at the new spot are reported afresh.
            m_PlacingCollider.enabled = false;
            m_PlacingCollider.enabled = true;
        }
    }
}
