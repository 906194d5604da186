/*
 * Judges each frame whether the player would pass an inspection and passes the answer on to the
 * rest of the game. CellBoundsChecker tests the player's position against the cell's box and
 * writes the result into PlayerCurrentState.IsInCell, and does the same for the guard.
 * PlayerCurrentState joins that flag with the hand state from PlayerHandle and the rug and mound
 * values from the saved progression, then raises its event and drives the HUD warning. The arrest
 * reason methods read the same live values, so they describe the moment of the call and not the
 * last Update.
 */
using System.Numerics;
using TunnelRun.Engine;
using Random = TunnelRun.Engine.Random;

namespace TunnelRun.Game;

/// <summary>
/// Whether the player would pass an inspection: hands free, in the cell, the rug over the hole and the
/// dirt mound cleared. Raises "PlayerStateChanged" whenever the answer flips, keeps the HUD warning
/// marker on while a failing player is about to be inspected, and names the reasons of an arrest.
/// </summary>
public sealed class PlayerCurrentState : SingletonComponent<PlayerCurrentState>
{
    public const string NoReasons = "No arrest reasons.";
    public const string ReasonRug = "arrest_reason_rug_not_closed";
    public const string ReasonTool = "arrest_reason_tool";
    public const string ReasonSand = "arrest_reason_sand";
    public const string ReasonSomething = "arrest_reason_something";
    public const string ReasonDirtMound = "arrest_reason_dirt_mound_not_cleaned";
    public const string ReasonNotInCell = "arrest_reason_not_in_cell";

    /// <summary>
    /// Starts false, so the player counts as outside until CellBoundsChecker has made its first
    /// test.
    /// </summary>
    public bool m_IsInCell;
    /// <summary>
    /// Starts true, so a player who fails on the first Update raises the event at once, while one
    /// who passes raises nothing.
    /// </summary>
    public bool IsValidState = true;
    public bool lastValidState = true;

    public bool IsInCell { get => m_IsInCell; set => m_IsInCell = value; }

    /// <summary>The live instance, or none (never logs).</summary>
    public static PlayerCurrentState? Current => IsInstanceValid() ? Instance : null;

    /// <summary>
    /// A missing source counts as passing: no PlayerHandle means free hands, and no save means a
    /// closed rug and a cleared mound.
    /// </summary>
    public HandState HandState => PlayerHandle.Instance?.HandState ?? HandState.Free;
    public bool IsRugClosed => SaveManager.Instance?.Progression.isRugClose ?? true;
    public bool IsDirtMoundCleaned => (SaveManager.Instance?.Progression.hitCountRaise ?? 0) <= 0;
    public bool IsToiletCleaned => true;

    /// <summary>The guard's check; true when the scene has no player state.</summary>
    public static bool IsValidNow() => Current?.IsPlayerInValidState() ?? true;
    /// <summary>The second guard's check; true when the scene has no player state.</summary>
    public static bool PoliceWomanCheckNow() => Current?.PoliceWomanCheck() ?? true;

    public bool IsPlayerInValidState() => HandState == HandState.Free && m_IsInCell && IsRugClosed && IsDirtMoundCleaned;

    /// <summary>
    /// Leaves out the cell test, so a player outside the cell who meets the other three conditions
    /// passes here but fails IsPlayerInValidState.
    /// </summary>
    public bool PoliceWomanCheck() => HandState == HandState.Free && IsRugClosed && IsDirtMoundCleaned;

    /// <summary>
    /// Callers rule out Free first; it would otherwise fall to the default arm and be reported as
    /// something held.
    /// </summary>
    static string HandReason(HandState h) => h switch
    {
        HandState.Tool => ReasonTool,
        HandState.Sand => ReasonSand,
        _ => ReasonSomething,
    };

    /// <summary>The one reason shown when the player is caught, or none.</summary>
    public string? GetArrestReasonString()
    {
        // The first failure wins, and the order differs from GetArrestReasons: with a tool in hand
        // and the rug open, this gives the rug reason while the list starts with the tool.
        if (!IsRugClosed) return ReasonRug;
        var hand = HandState;
        if (hand != HandState.Free) return HandReason(hand);
        if (!IsDirtMoundCleaned) return ReasonDirtMound;
        if (!m_IsInCell) return ReasonNotInCell;
        return null;
    }

    /// <summary>Every failing reason once, hands first.</summary>
    public List<string> GetArrestReasons()
    {
        var list = new List<string>(4);
        var hand = HandState;
        if (hand != HandState.Free) list.Add(HandReason(hand));
        if (!m_IsInCell) list.Add(ReasonNotInCell);
        if (!IsRugClosed) list.Add(ReasonRug);
        if (!IsDirtMoundCleaned) list.Add(ReasonDirtMound);
        return list;
    }

    public string GetArrestReasonString(string separator)
    {
        var list = GetArrestReasons();
        // A player who passes gets the NoReasons text, not an empty string. A tool held outside
        // the cell gives the tool reason, the separator, then the cell reason.
        return list.Count == 0 ? NoReasons : string.Join(separator, list);
    }

    public string GetRandomArrestReason()
    {
        var list = GetArrestReasons();
        return list.Count == 0 ? NoReasons : list[Random.Range(0, list.Count)];
    }

    protected override void Update()
    {
        bool valid = IsPlayerInValidState();
        if (valid != IsValidState)
        {
            // Stored before the event goes out, so a handler that reads IsValidState sees the new
            // answer.
            IsValidState = valid;
            lastValidState = valid;
            EventBus.Emit(EventName.PlayerStateChanged);
        }
        UpdateWarning(valid);
    }

    void UpdateWarning(bool valid)
    {
        var gm = GameManager.Current;
        var npcs = NPCManager.Current;
        var guard = npcs?.PoliceMan;
        var woman = npcs?.PoliceWoman;
        // The && binds before the ||, so the manager's flag is enough by itself; without it a
        // guard must exist and be either checking or returning.
        bool inspecting = gm is { IsCheckWarning: true }
            || guard != null && guard.CurrentState is PolicemanState.Checking or PolicemanState.Returning;
        // The guard's inspection takes precedence over the woman's, and each is judged by its own
        // check. The last branch switches the marker off on every frame where neither applies, so
        // it does not stay lit after an inspection.
        if (inspecting) GameplayScreen.Live?.ActiveWarning(!valid);
        else if (woman != null && woman.IsOpenningDoors) GameplayScreen.Live?.ActiveWarning(!PoliceWomanCheck());
        else GameplayScreen.Live?.ActiveWarning(false);
    }
}

/// <summary>
/// Decides each frame whether the player and the guard stand inside the player's cell. With developer
/// keys on it draws the box (cyan), the centre of the player's collider (red) and the player's position
/// (yellow).
/// </summary>
public sealed class CellBoundsChecker : Component
{
    public Transform? player;
    public Transform? policeman;
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    PoliceMan? _guard;
    Transform? _guardOf;
    Collider? _playerCollider;
    Transform? _colliderOf;
    GameObject? _overlay;
    LineRenderer? _box;
    Transform? _red, _yellow;

    /// <summary>
    /// Follows the transform's position only; turning or scaling the object does not change the
    /// box.
    /// </summary>
    public Bounds CellBounds => new(transform.position + center, size);

    /// <summary>
    /// The faces belong to the box: with x running from 0 to 2, both 0 and 2 are inside. A NaN
    /// coordinate fails its comparisons and so counts as outside.
    /// </summary>
    public static bool Contains(Bounds b, Vector3 p)
    {
        var min = b.min; var max = b.max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    protected override void Start()
    {
        // Read once, so switching developer keys on after Start does not bring up the overlay.
        if (Input.DeveloperKeys) BuildOverlay();
    }

    protected override void Update()
    {
        var b = CellBounds;
        var state = PlayerCurrentState.Current;
        // Without a player transform or a live state the flag keeps its last value.
        if (player != null && state != null) state.IsInCell = Contains(b, player.position);
        if (policeman != null)
        {
            // The component search runs again only when policeman refers to another transform. A
            // search that finds nothing is remembered too.
            if (!ReferenceEquals(_guardOf, policeman)) { _guardOf = policeman; _guard = policeman.gameObject.GetComponentInParent<PoliceMan>() ?? policeman.gameObject.GetComponentInChildren<PoliceMan>(); }
            if (_guard != null) _guard.IsInCell = Contains(b, policeman.position);
        }
        if (_overlay != null) UpdateOverlay(b);
    }

    // ------------------------------------------------------------ developer overlay

    void BuildOverlay()
    {
        _overlay = new GameObject("CellBoundsOverlay");
        _overlay.transform.SetParent(transform, false);
        _box = _overlay.AddComponent<LineRenderer>();
        _box.startWidth = _box.endWidth = 0.02f;
        _box.startColor = _box.endColor = new Color(0f, 1f, 1f, 1f);
        _box.sharedMaterial = new Material("Unlit") { color = new Color(0f, 1f, 1f, 1f) };
        _red = Marker("PlayerColliderCentre", 0.1f, new Color(1f, 0f, 0f, 1f));
        _yellow = Marker("PlayerPosition", 0.05f, new Color(1f, 0.92f, 0.016f, 1f));
    }

    Transform Marker(string name, float radius, Color c)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        go.name = name;
        var col = go.GetComponent<Collider>();
        // The markers are for viewing only; a collider left on them could take part in physics and
        // ray tests.
        if (col != null) DestroyImmediate(col);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Unlit") { color = c };
        go.transform.SetParent(_overlay!.transform, false);
        go.transform.localScale = new Vector3(radius * 2f);
        return go.transform;
    }

    readonly Vector3[] _edges = new Vector3[16];

    void UpdateOverlay(Bounds b)
    {
        var lo = b.min; var hi = b.max;
        Vector3 P(int x, int y, int z) => new(x == 0 ? lo.X : hi.X, y == 0 ? lo.Y : hi.Y, z == 0 ? lo.Z : hi.Z);
        // One path over all twelve edges (some walked twice).
        int i = 0;
        // The 16 corners match the length of _edges and make 15 segments: the 12 edges plus three
        // uprights that are retraced to reach the next side without lifting the line.
        foreach (var (x, y, z) in new[] { (0, 0, 0), (1, 0, 0), (1, 0, 1), (0, 0, 1), (0, 0, 0), (0, 1, 0), (1, 1, 0), (1, 0, 0), (1, 1, 0), (1, 1, 1), (1, 0, 1), (1, 1, 1), (0, 1, 1), (0, 0, 1), (0, 1, 1), (0, 1, 0) })
            _edges[i++] = P(x, y, z);
        _box!.positionCount = _edges.Length;
        _box.SetPositions(_edges);
        // The box needs no player, so it is already updated here; only the two markers stay where
        // they were.
        if (player == null) return;
        if (!ReferenceEquals(_colliderOf, player)) { _colliderOf = player; _playerCollider = player.GetComponent<Collider>(); }
        _yellow!.position = player.position;
        _red!.position = _playerCollider != null ? _playerCollider.bounds.center : player.position;
    }
}
