using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The core's terrain operations over the scene's voxel runtime and systems.</summary>
public sealed class TerravexTerrainServices : ITerrainServices
{
    TerravexMasterRuntime? _runtime;

    TerravexMasterRuntime? Runtime
    {
        get
        {
            if (_runtime == null) _runtime = EngineObject.FindObjectOfType<TerravexMasterRuntime>();
            return _runtime == null ? null : _runtime;
        }
    }

    public bool HasRuntime => Runtime != null;

    public void PersistAll() => Runtime?.PersistAll();

    public void DeleteAllPersistedData() => Runtime?.DeleteAllPersistedData();

    /// <summary>Every system is cleared first, then each is set up again from the base terrain (no saved chunks remain).</summary>
    public void RebuildAllFromBaseTerrain()
    {
        var systems = EngineObject.FindObjectsOfType<TerravexSystem>();
        foreach (var s in systems)
        {
            try { s.ClearAll(); }
            catch (Exception e) { Debug.LogError($"[DataManager] Log Error: clearing a voxel system failed: {e.Message}"); }
        }
        foreach (var s in systems)
        {
            try
            {
                s.PreInit(true);
                s.Init(LoadType.Minimal_and_LoadVoxels_and_SyncVoxelsWithTerrain_and_RebuildMeshes);
            }
            catch (Exception e) { Debug.LogError($"[DataManager] Log Error: rebuilding a voxel system failed: {e.Message}"); }
        }
    }
}
