using System.Collections;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The world's start without a game manager: when nobody has set the player up by the end of the first
/// frame, it loads the map's items and sets the player up itself, and runs the terrain save triggers
/// (5 s of game time after the last dig, the 10th dig since the last save, every 300 s).
/// </summary>
public sealed class WorldBootstrap : Component
{
    public bool DrivesStartUp { get; private set; }
    float _sinceSave;

    protected override void Start() => StartCoroutine(StartUpIfNobodyDid());

    IEnumerator StartUpIfNobodyDid()
    {
        yield return WaitForEndOfFrame.Instance;
        if (PlayerInteraction.Instance is { IsInitialized: true }) yield break;
        DrivesStartUp = true;
        if (MapManager.Instance is { ResourcesLoaded: false } map) map.LoadResourcesInMap();
        PlayerInteraction.Instance?.Initialize();
    }

    protected override void Update()
    {
        if (!DrivesStartUp || Time.deltaTime <= 0f) return;
        _sinceSave += Time.deltaTime;
        bool idle = WorldGame.LastDigTime >= 0f && Time.time - WorldGame.LastDigTime >= 5f;
        if (idle || WorldGame.DigsSinceSave >= 10 || _sinceSave >= 300f) SaveTerrain();
    }

    public void SaveTerrain()
    {
        WorldGame.LastDigTime = -1f;
        WorldGame.DigsSinceSave = 0;
        _sinceSave = 0f;
        DataManager.Instance?.SaveDataTerrain();
        MapManager.Instance?.SaveBuriedItems();
    }
}
