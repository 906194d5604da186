using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The prison's doors: the player's barred cell door (knock to call the guard), one barred door per
/// prisoner's cell, the steel door of the guard room and a decorative door that opens from a late day.
/// Each swinging door has its trigger volume on the guards' path.
/// </summary>
public static class PrisonDoors
{
    const float F = PrisonScene.F;
    public const float DoorWidth = 1.1f, DoorHeight = 2.2f;
    public const int DecorDoorDay = 1000;

    static Material? s_metal, s_steel;
    static Material Metal => s_metal ??= Build.Lit(new Color(0.35f, 0.37f, 0.4f));
    static Material Steel => s_steel ??= Build.Lit(new Color(0.42f, 0.45f, 0.5f), Build.Tex("steeldoor", () => TextureGen.Stripes(64, 64, 8, new Color(0.45f, 0.48f, 0.52f), new Color(0.38f, 0.4f, 0.44f))));

    static PrisonDoors() { World.WorldReset += () => { s_metal = null; s_steel = null; }; }

    /// <summary>
    /// A door root at the middle of its opening (the front of a cell at z = <paramref name="z"/>): the
    /// trigger volume reaching out into the corridor, the hinge on the opening's east side and the leaf.
    /// </summary>
    static T Door<T>(string name, Transform parent, Vector3 middle, float yaw, float width, bool bars, Vector3 triggerCenter, Vector3 triggerSize, out GameObject leaf)
        where T : AutoOpenDoor, new()
    {
        var root = Build.Group(name, parent).transform;
        root.position = middle;
        root.rotation = VectorEx.Euler(0f, yaw, 0f);
        var trigger = root.gameObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = triggerCenter;
        trigger.size = triggerSize;
        var hinge = Build.Group("Hinge", root, new Vector3(width / 2f, 0f, 0f)).transform;
        // On the interactable layer, which the walkable surface leaves out: an opening stays walkable.
        leaf = Build.Box("Leaf", hinge, new Vector3(-width / 2f, DoorHeight / 2f, 0f), new Vector3(width, DoorHeight, 0.08f), bars ? Metal : Steel, LayerObjects.LAYER_INTERACTABLE);
        if (bars)
        {
            leaf.GetComponent<MeshRenderer>()!.enabled = false;
            for (float x = 0.08f; x < width; x += 0.16f)
                Build.Prim(PrimitiveType.Cylinder, "Bar", leaf.transform, new Vector3(x / width - 0.5f, 0f, 0f), new Vector3(0.035f / width, 0.5f, 0.35f), Metal, 0, false);
            Build.Box("Frame", leaf.transform, new Vector3(0f, 0.45f, 0f), new Vector3(1f, 0.04f, 0.6f), Metal, 0, false);
            Build.Box("Lock", leaf.transform, new Vector3(-0.42f, 0f, 0f), new Vector3(0.1f, 0.07f, 1.6f), Build.Lit(new Color(0.6f, 0.55f, 0.3f)), 0, false);
        }
        var door = root.gameObject.AddComponent<T>();
        door.doorTransform = hinge;
        door.openAngle = 150f;
        door.closeAngle = 0f;
        door.rotateDuration = 0.5f;
        return door;
    }

    static readonly Vector3 CellTriggerCenter = new(0f, 1f, 0.8f), CellTriggerSize = new(1.8f, 2f, 1.6f);

    /// <summary>The player's cell door in the opening of the cell's front wall; knocking on it calls the guard.</summary>
    public static PlayerDoorTrigger PlayerDoor(Transform cell)
    {
        var door = Door<PlayerDoorTrigger>("PlayerDoor", cell, new Vector3(0f, F, 2.6f), 0f, DoorWidth, true, CellTriggerCenter, CellTriggerSize, out var leaf);
        leaf.layer = LayerObjects.LAYER_INTERACTABLE;
        leaf.name = "CellDoor";
        var knock = leaf.AddComponent<PlayerDoorInteraction>();
        knock.m_PlayerDoor = door;
        leaf.AddComponent<Highlightable>().Reset();
        return door;
    }

    /// <summary>One barred door per prisoner's cell, in the order of <see cref="PrisonPeople.CellX"/>.</summary>
    public static List<PrisonerDoorTrigger> PrisonerDoors(Transform prison)
    {
        var list = new List<PrisonerDoorTrigger>();
        for (int i = 0; i < PrisonPeople.CellX.Length; i++)
            list.Add(Door<PrisonerDoorTrigger>("PrisonerDoor_" + i, prison, new Vector3(PrisonPeople.CellX[i], F, 2.6f), 0f, DoorWidth, true, CellTriggerCenter, CellTriggerSize, out _));
        return list;
    }

    /// <summary>The steel door between the corridor and the guard room.</summary>
    public static SteelDoorTrigger GuardRoomDoor(Transform prison)
        => Door<SteelDoorTrigger>("SteelDoor_GuardRoom", prison, new Vector3(-1.5f, F, 5.6f), 0f, 1f, false, new Vector3(0f, 1f, 0f), new Vector3(1.6f, 2f, 2.6f), out _);

    /// <summary>A locked door on the corridor's west end; it opens only from a late day.</summary>
    public static DecorDoorInteraction DecorDoor(Transform prison)
    {
        var door = Door<SteelDoorTrigger>("DecorDoor", prison, new Vector3(-10.85f, F, 4.1f), 90f, DoorWidth, false, Vector3.Zero, Vector3.Zero, out var leaf);
        // No volume on anyone's path: only the player's interaction opens it.
        EngineObject.DestroyImmediate(door.GetComponent<BoxCollider>());
        leaf.layer = LayerObjects.LAYER_INTERACTABLE;
        var use = leaf.AddComponent<DecorDoorInteraction>();
        use.autoOpenDoor = door;
        use.triggerCollider = leaf.GetComponent<BoxCollider>();
        use.dayOpenDoor = DecorDoorDay;
        leaf.AddComponent<Highlightable>().Reset();
        return use;
    }
}
