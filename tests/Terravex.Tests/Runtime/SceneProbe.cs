using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests.Runtime;

/// <summary>Looks at what a scene holds: voxels by world voxel, rays against mesh colliders.</summary>
public static class SceneProbe
{
    /// <summary>Nearest hit of a ray against the triangles of the given mesh colliders (enabled ones on active objects).</summary>
    public static bool Raycast(IEnumerable<MeshCollider> colliders, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out MeshCollider? hit)
    {
        distance = float.MaxValue;
        hit = null;
        foreach (var c in colliders)
        {
            if (!c || !c.enabled || !c.gameObject.activeInHierarchy || c.sharedMesh is not { } mesh) continue;
            var m = c.transform.localToWorldMatrix;
            var idx = mesh.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                var a = Vector3.Transform(mesh.GetPosition(idx[i]), m);
                var b = Vector3.Transform(mesh.GetPosition(idx[i + 1]), m);
                var d = Vector3.Transform(mesh.GetPosition(idx[i + 2]), m);
                if (RayTriangle(origin, direction, a, b, d, out float t) && t <= maxDistance && t < distance)
                {
                    distance = t;
                    hit = c;
                }
            }
        }
        return hit is not null;
    }

    static bool RayTriangle(Vector3 o, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    public static IEnumerable<MeshCollider> TerrainColliders(TerrainScene scene)
        => scene.Terrain.TileObjects.Select(t => t.GetComponent<MeshCollider>()).OfType<MeshCollider>();

    public static IEnumerable<MeshCollider> ChunkColliders(TerrainScene scene)
        => scene.System.GetComponentsInChildren<MeshCollider>();

    /// <summary>
    /// The voxels that several chunks hold (their two first and two last layers), keyed by world voxel
    /// position: the first copy seen, how many chunks hold it, and how many copies differ from the first.
    /// </summary>
    public static Dictionary<Vector3i, (Voxel First, int Copies, int Differing)> SharedVoxels(TerravexSystem system)
    {
        var all = new Dictionary<Vector3i, (Voxel, int, int)>();
        int s = system.SizeVox;
        foreach (var chunk in system.Chunks)
        {
            var voxels = chunk.VoxelChunk!.VoxelArray;
            var origin = chunk.VoxelPosition;
            for (int x = 0; x < s; x++)
            for (int y = 0; y < s; y++)
            {
                bool edgeXY = x < 2 || x >= s - 2 || y < 2 || y >= s - 2;
                for (int z = 0; z < s; z++)
                {
                    if (!edgeXY && z >= 2 && z < s - 2) continue;
                    var key = origin + new Vector3i(x, y, z);
                    var v = voxels[(x * s + y) * s + z];
                    if (all.TryGetValue(key, out var e)) all[key] = (e.Item1, e.Item2 + 1, e.Item3 + (e.Item1 == v ? 0 : 1));
                    else all[key] = (v, 1, 0);
                }
            }
        }
        return all;
    }

    /// <summary>Copies of every chunk's voxels by chunk position.</summary>
    public static Dictionary<Vector3i, Voxel[]> Voxels(TerravexSystem system)
        => system.Chunks.ToDictionary(c => c.ChunkPosition, c => c.VoxelChunk!.VoxelArray.ToArray());
}
