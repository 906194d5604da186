using System.Collections;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The world's start without a game manager: when nobody has set the player up by the end of the first
/// frame, it loads the map's items and sets the player up itself.
/// </summary>
public sealed class WorldBootstrap : Component
{
    public bool DrivesStartUp { get; private set; }

    protected override void Start() => StartCoroutine(StartUpIfNobodyDid());

    IEnumerator StartUpIfNobodyDid()
    {
        yield return WaitForEndOfFrame.Instance;
        if (PlayerInteraction.Instance is { IsInitialized: true }) yield break;
        DrivesStartUp = true;
        if (MapManager.Instance is { ResourcesLoaded: false } map) map.LoadResourcesInMap();
        PlayerInteraction.Instance?.Initialize();
    }
}
