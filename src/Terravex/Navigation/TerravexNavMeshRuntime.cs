using System.Collections;
using System.Numerics;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// Rebuilds the scene's navigation surfaces over the dug terrain: each surface keeps its own recorded
/// sources and bounds, and every update adds the voxel chunks' current meshes and rebuilds the surfaces
/// one after the other. An update asked for while one runs waits for it and then runs on fresh lists.
/// </summary>
public class TerravexNavMeshRuntime : Component
{
    TerravexSystem[] terravexSystems = Array.Empty<TerravexSystem>();
    NavMeshSurface[] surfaces = Array.Empty<NavMeshSurface>();
    List<NavMeshBuildSource>?[] initialNavMeshBuildSourcesPerSurface = Array.Empty<List<NavMeshBuildSource>?>();
    List<NavMeshBuildSource>?[] navMeshBuildSources = Array.Empty<List<NavMeshBuildSource>?>();
    Bounds[] initialBoundsPerSurface = Array.Empty<Bounds>();
    Bounds[] boundsPerSurface = Array.Empty<Bounds>();

    // callbacks of updates asked for while one was running, run in their order
    readonly Queue<Action?> waitingUpdates = new();
    bool updating;

    public bool IsUpdating => updating;

    protected override void Awake()
    {
        terravexSystems = FindObjectsOfType<TerravexSystem>();
        surfaces = FindObjectsOfType<NavMeshSurface>();
        int n = surfaces.Length;
        initialNavMeshBuildSourcesPerSurface = new List<NavMeshBuildSource>?[n];
        navMeshBuildSources = new List<NavMeshBuildSource>?[n];
        initialBoundsPerSurface = new Bounds[n];
        boundsPerSurface = new Bounds[n];
    }

    /// <summary>Records each surface's own sources (without voxel chunks) and their bounds; must run before the first update.</summary>
    public void CollectNavMeshSources()
    {
        for (int i = 0; i < surfaces.Length; i++)
        {
            var surface = surfaces[i];
            var sources = surface.CollectSources();
            sources.RemoveAll(s => s.component is { } c && c && c.GetComponent<ChunkObject>() is not null);
            initialNavMeshBuildSourcesPerSurface[i] = sources;
            initialBoundsPerSurface[i] = surface.CalculateWorldBounds(sources);
            navMeshBuildSources[i] = new List<NavMeshBuildSource>(sources.Capacity + 100);
        }
    }

    /// <summary>The working lists and bounds from the recorded ones plus every chunk of every system.</summary>
    public void RefreshNavMeshSources()
    {
        for (int i = 0; i < surfaces.Length; i++)
        {
            var list = navMeshBuildSources[i];
            var initial = initialNavMeshBuildSourcesPerSurface[i];
            if (list is null || initial is null) continue;
            list.Clear();
            list.AddRange(initial);
            var bounds = initialBoundsPerSurface[i];
            // system bounds count from their terrain's origin, the surface's from the surface's position
            var surfaceOrigin = surfaces[i].transform.position;
            foreach (var system in terravexSystems)
            {
                system.AddNavMeshSources(list);
                var offset = (system.Terrain is { } terrain ? terrain.transform.position : Vector3.Zero) - surfaceOrigin;
                bounds = ExpandBounds(bounds, system.Bounds.min + offset, system.Bounds.max + offset);
            }
            boundsPerSurface[i] = bounds;
        }
    }

    public void UpdateNavMeshAsync() => UpdateNavMeshAsync(null);

    /// <summary>Refreshes the lists and rebuilds every surface in turn; <paramref name="callback"/> runs after the last.</summary>
    public void UpdateNavMeshAsync(Action? callback)
    {
        if (updating)
        {
            // the running rebuild keeps its lists and bounds; this one follows it
            waitingUpdates.Enqueue(callback);
            return;
        }
        if (surfaces.Length == 0)
        {
            callback?.Invoke();
            return;
        }
        if (Array.TrueForAll(navMeshBuildSources, l => l is null))
        {
            Debug.LogError("TerravexNavMeshRuntime: CollectNavMeshSources must run before UpdateNavMeshAsync; nothing was rebuilt");
            callback?.Invoke();
            return;
        }
        updating = true;
        RefreshNavMeshSources();
        StartCoroutine(Rebuild(callback));
    }

    IEnumerator Rebuild(Action? callback)
    {
        while (true)
        {
            for (int i = 0; i < surfaces.Length; i++)
            {
                var surface = surfaces[i];
                var sources = navMeshBuildSources[i];
                if (sources is null || !surface) continue;
                if (sources.Count == 0)
                {
                    surface.RemoveData();
                    continue;
                }
                surface.navMeshData ??= InitializeBakeData(surface);
                var operation = NavMeshBuilder.UpdateNavMeshDataAsync(surface.navMeshData, surface.GetBuildSettings(), sources, boundsPerSurface[i]);
                while (!operation.isDone) yield return null;
                surface.RemoveData();
                surface.AddData();
            }
            var done = callback;
            if (waitingUpdates.Count == 0)
            {
                updating = false;
                done?.Invoke();
                yield break;
            }
            callback = waitingUpdates.Dequeue();
            RefreshNavMeshSources();
            done?.Invoke();
        }
    }

    /// <summary>Empty navigation data for a surface, placed at its position and rotation.</summary>
    public static NavMeshData InitializeBakeData(NavMeshSurface surface)
        => NavMeshBuilder.BuildNavMeshData(surface.GetBuildSettings(), new List<NavMeshBuildSource>(), new Bounds(Vector3.Zero, Vector3.Zero),
            surface.transform.position, surface.transform.rotation);

    /// <summary>The box grown to contain both points.</summary>
    public static Bounds ExpandBounds(Bounds bounds, Vector3 min, Vector3 max)
    {
        bounds.SetMinMax(Vector3.Min(bounds.min, min), Vector3.Max(bounds.max, max));
        return bounds;
    }
}
