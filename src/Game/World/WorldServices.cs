/*
 * Answers the core's calls about the prison world by passing them to the scene's current objects,
 * with a fallback where one is absent. In Awake the bootstrap component registers one
 * WorldServices under both seams, so calls through either reach the same object and its two flags.
 * Its coroutine then waits for the end of the first frame and reads those flags to decide whether
 * to make the start-up calls itself.
 */
using System.Collections;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The prison world's answers to the core: lamps, item objects, the start-up calls.</summary>
public sealed class WorldServices : NullWorldFlow, IWorldServices
{
    /// <summary>
    /// Turns true when the call arrives, before it is passed on, so it says the call was made and
    /// not that a player existed.
    /// </summary>
    public bool Initialized { get; private set; }
    public bool ResourcesLoaded { get; private set; }

    public IReadOnlyList<(Vector3 position, Vector3 euler)> PlacedLamps()
    {
        var list = new List<(Vector3, Vector3)>();
        foreach (var l in MapManager.allLamps)
            if (l != null) list.Add((l.transform.position, l.transform.eulerAngles));
        return list;
    }

    public void RefreshVendingMachine() { if (!VendingMachine.IsNull) VendingMachine.Instance?.OnUpdate(); }

    public void ReloadPlayerSpeeds()
    {
        var fpc = PlayerInteraction.Instance?.FirstPersonController;
        var stats = DataManager.Instance?.PlayerStatManager;
        if (fpc != null && stats is not null) fpc.LoadPlayerInfo(stats);
    }

    public void FillTableOnStart(IReadOnlyList<GameObject> items)
    {
        // The cast gives null both without a player and for a controller of another type; either
        // way the shared instance is used.
        var table = PlayerInteraction.Instance?.TableController as TableController ?? TableController.Instance;
        table?.FillItemsOnStart(items);
    }

    public GameObject? SpawnItem(GameObject template, ItemData data, Transform? parent)
    {
        var go = PoolManager.Spawn(template, Vector3.Zero, Quaternion.Identity, parent);
        go.transform.localPosition = Vector3.Zero;
        // Runs after the local position is zeroed, so the item's data gets the world position it
        // has under its parent.
        go.GetComponent<GameItem>()?.LoadData(data, go.transform.position);
        return go;
    }

    public override void LoadResourcesInMap()
    {
        ResourcesLoaded = true;
        MapManager.Instance?.LoadResourcesInMap();
    }

    public override void InitializePlayerInteraction()
    {
        Initialized = true;
        PlayerInteraction.Instance?.Initialize();
    }

    public override void OpenDoorInLunchTime() => PrisonManager.Current?.OpenDoorInLunchTime();

    public override int DepthDig() => PlayerHandle.Instance?.DepthDig() ?? 0;

    /// <summary>The guard's state; the core writes it without starting a routine.</summary>
    public override PolicemanState? GuardState
    {
        get => NPCManager.Current?.PoliceMan?.CurrentState;
        set
        {
            var guard = NPCManager.Current?.PoliceMan;
            // Writing null leaves the guard's state as it is.
            if (guard != null && value is { } v) guard.CurrentState = v;
        }
    }

    public override bool IsPlayerInCell => PlayerCurrentState.Current?.IsInCell ?? true;

    public override void RotateToTarget(Vector3 position, float duration, Action? onDone)
    {
        var fpc = PlayerInteraction.Instance?.FirstPersonController;
        // The callback still has to run when there is nothing to turn, or a caller waiting for it
        // would never go on.
        if (fpc == null) { onDone?.Invoke(); return; }
        fpc.RotateToTarget(position, duration, onDone);
    }
}

/// <summary>
/// Registers the world's services when the game scene starts. When no game manager has made the
/// start-up calls by the end of the first frame, it makes them itself.
/// </summary>
public sealed class WorldBootstrap : Component
{
    public readonly WorldServices Services = new();
    public bool DrivesStartUp { get; private set; }

    protected override void Awake()
    {
        GameSeams.World = Services;
        GameSeams.WorldFlow = Services;
    }

    protected override void Start() => StartCoroutine(StartUpIfNobodyDid());

    IEnumerator StartUpIfNobodyDid()
    {
        yield return WaitForEndOfFrame.Instance;
        if (Services.Initialized) yield break;
        DrivesStartUp = true;
        // Resources come before the player; if only the load was already requested, it is not
        // repeated.
        if (!Services.ResourcesLoaded) Services.LoadResourcesInMap();
        Services.InitializePlayerInteraction();
    }
}
