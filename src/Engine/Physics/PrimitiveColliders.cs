/*
 * Makes each primitive built through PrimitiveFactory.Build get a collider chosen by its type.
 * Install runs at module load and wraps the delegate already there, calling it first so that any
 * MeshFilter it adds is present when AddCollider looks for one.
 */
using System.Runtime.CompilerServices;

namespace TunnelRun.Engine;

/// <summary>Gives primitives the collider that matches their mesh.</summary>
internal static class PrimitiveColliders
{
#pragma warning disable CA2255 // the engine installs its own hooks when it loads
    [ModuleInitializer]
    internal static void Install()
#pragma warning restore CA2255
    {
        var previous = PrimitiveFactory.Build;
        PrimitiveFactory.Build = (go, type) =>
        {
            previous?.Invoke(go, type);
            AddCollider(go, type);
        };
    }

    internal static void AddCollider(GameObject go, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
            default:
                var mc = go.AddComponent<MeshCollider>();
                // Falls back to the shared mesh for the type when there is no MeshFilter or its
                // mesh is null.
                mc.sharedMesh = go.GetComponent<MeshFilter>()?.sharedMesh ?? Primitives.Shared(type);
                break;
        }
    }
}
