using System.Numerics;

namespace TunnelRun.Engine;

public enum NavMeshBuildSourceShape { Mesh, Terrain, Box, Sphere, Capsule, ModifierBox }
public enum NavMeshCollectGeometry { RenderMeshes, PhysicsColliders }
public enum CollectObjects { All, Volume, Children }
public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>One piece of geometry for a navigation bake: a mesh, height grid or primitive with its pose.</summary>
public struct NavMeshBuildSource
{
    public NavMeshBuildSourceShape shape;
    /// <summary>The <see cref="Mesh"/> or <see cref="IHeightfield"/> for mesh and terrain sources.</summary>
    public object? sourceObject;
    public Matrix4x4 transform;
    /// <summary>Full size of box, sphere (x = diameter) and capsule (y = height, x = diameter) sources.</summary>
    public Vector3 size;
    public int area;
    public Component? component;
}

/// <summary>Agent dimensions and grid resolution of a bake.</summary>
public struct NavMeshBuildSettings
{
    public int agentTypeID;
    public float agentRadius;
    public float agentHeight;
    public float agentSlope;
    public float agentClimb;
    public bool overrideVoxelSize;
    public float voxelSize;
    public static NavMeshBuildSettings Default => new() { agentRadius = 0.5f, agentHeight = 2f, agentSlope = 45f, agentClimb = 0.4f };
    internal readonly float Cell => overrideVoxelSize && voxelSize > 0.01f ? voxelSize : Math.Clamp(agentRadius * 0.5f, 0.05f, 0.5f);
}

/// <summary>Where a navigation query landed.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}

/// <summary>A computed path: its corners from start to end and whether it reaches the target.</summary>
public sealed class NavMeshPath
{
    // room for a long walk's corners from the start: a path is kept and refilled by its agent
    internal readonly List<Vector3> _corners = new(32);
    public Vector3[] corners => _corners.ToArray();
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _corners.Count);
        _corners.CopyTo(0, results, 0, n);
        return n;
    }
    public void ClearCorners() { _corners.Clear(); status = NavMeshPathStatus.PathInvalid; }
    internal float Length(int from = 0)
    {
        float d = 0f;
        for (int i = from + 1; i < _corners.Count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
        return d;
    }
}

/// <summary>Handle of navigation data added to the navigation system.</summary>
public struct NavMeshDataInstance
{
    internal NavMeshData? data;
    public readonly bool valid => data is not null && NavMesh.Contains(data);
    public void Remove() { if (data is not null) NavMesh.RemoveNavMeshData(this); data = null; }
}

/// <summary>A bake finished on a worker thread; completes on the main thread.</summary>
public sealed class NavMeshBuildOperation : AsyncOperation
{
    internal void Complete() => Finish();
    internal void SetProgress(float p) => progress = p;
}
