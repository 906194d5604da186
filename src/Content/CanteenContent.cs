/*
 * Puts the food and drink parts into a prison scene that already has its named markers. Install
 * creates the EnvironmentControl, hands it the player, the spawn point, the two soup places and
 * the paper roll template, then adds people and the drink machine at the markers it finds. Lookups
 * happen once, during the call, so the markers and the dirt mound have to be built earlier; a
 * missing marker just leaves its part out.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>The free food and the drinks: the cell's spawn point and soup places, the cook and the drink machine.</summary>
public static class CanteenContent
{
    const float F = PrisonScene.F;

    /// <summary>Where the breakfast soup is put (on the cell floor by the bars) and the lunch soup (on the serving counter).</summary>
    public static readonly Vector3 BreakfastPlace = new(-1.5f, F + 0.03f, 1.6f);
    public static readonly Vector3 LunchPlace = new(12.35f, F + 1.03f, 10.6f);

    /// <summary>
    /// A null player is accepted and passed on as it is.
    /// </summary>
    public static void Install(GameObject? player)
    {
        var env = new GameObject("EnvironmentControl").AddComponent<EnvironmentControl>();
        env._player = player;
        var spawn = GameObject.Find("SpawnPoint");
        // Without the marker the control's spawn transform stays unset; with it, the marker itself
        // is moved to the player's start and then shared.
        if (spawn != null)
        {
            spawn.transform.position = PrisonScene.PlayerStart;
            env._posSpawnPlayer = spawn.transform;
        }
        // The control's own object is left at its default position, so these local offsets serve
        // as world positions. Moving that object would carry both soup places along.
        env.posSpawnItem = Build.Group("SoupPlace", env.transform, BreakfastPlace).transform;
        env.posSpawnItemOnLunch = Build.Group("SoupPlaceOnLunch", env.transform, LunchPlace).transform;
        env.toiletPaperTemplate = PaperRollTemplate();
        // Only looked up, not created here: a mound built after this call would not be connected.
        env.DirtMound = EngineObject.FindObjectOfType<DirtMound>();

        if (GameObject.Find("ChefPlace") is { } chefPlace)
        {
            chefPlace.transform.rotation = VectorEx.Euler(0f, -90f, 0f);   // facing the canteen across the counter
            PrisonPeople.BuildChef(chefPlace.transform);
        }
        if (GameObject.Find("VendingMachinePlace") is { } machinePlace) BuildVendingMachine(machinePlace.transform);
        // The cell seller waits by the canteen's west wall.
        if (GameObject.Find("Canteen") is { } canteen) PrisonPeople.BuildFattyFemale(canteen.transform, new Vector3(2.6f, F, 9.5f), 90f);
    }

    static GameObject PaperRollTemplate()
    {
        return Templates.Create(() =>
        {
            var roll = Build.Prim(PrimitiveType.Cylinder, "PaperRoll", null, Vector3.Zero, new Vector3(0.11f, 0.055f, 0.11f), Build.Lit(new Color(0.97f, 0.97f, 0.95f)), 0, false);
            return roll;
        });
    }

    /// <summary>A red drink machine against the wall: a glass front with cans, a tray at the bottom, a price tag above.</summary>
    public static VendingMachine BuildVendingMachine(Transform place)
    {
        // The root is at floor level: the body is 1.9 high and centred at 0.95, so its base is at
        // 0. The front faces local -Z, with its face at z = -0.4, and the marker must be turned to
        // suit.
        var root = Build.Group("VendingMachine", place);
        // The one part that keeps its collider, so the components for tapping go on it below.
        var body = Build.Box("Body", root.transform, new Vector3(0f, 0.95f, 0f), new Vector3(1f, 1.9f, 0.8f), Build.Lit(new Color(0.75f, 0.12f, 0.12f)), LayerObjects.LAYER_INTERACTABLE);
        Build.Box("Glass", root.transform, new Vector3(-0.12f, 1.2f, -0.41f), new Vector3(0.6f, 1f, 0.02f), Build.Lit(new Color(0.6f, 0.8f, 0.9f)), 0, false);
        var canMat = Build.Lit(new Color(0.2f, 0.45f, 0.9f));
        // Columns fall at x = -0.3, -0.12 and 0.06, centred on the glass; rows at heights 0.85,
        // 1.15 and 1.45.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                Build.Prim(PrimitiveType.Cylinder, "ShelfCan", root.transform, new Vector3(-0.3f + col * 0.18f, 0.85f + row * 0.3f, -0.35f), new Vector3(0.09f, 0.07f, 0.09f), canMat, 0, false);
        Build.Box("Buttons", root.transform, new Vector3(0.34f, 1.25f, -0.41f), new Vector3(0.18f, 0.4f, 0.02f), Build.Lit(new Color(0.9f, 0.85f, 0.3f)), 0, false);
        Build.Box("Tray", root.transform, new Vector3(0f, 0.3f, -0.41f), new Vector3(0.6f, 0.22f, 0.04f), Build.Lit(new Color(0.08f, 0.08f, 0.08f)), 0, false);

        var machine = root.AddComponent<VendingMachine>();
        // A separate can from the shelf ones, because the machine holds its transform as the can
        // it serves.
        var can = Build.Prim(PrimitiveType.Cylinder, "SodaCan", root.transform, new Vector3(0f, 1.45f, -0.3f), new Vector3(0.1f, 0.07f, 0.1f), Build.Lit(new Color(0.95f, 0.75f, 0.1f)), 0, false);
        machine._SodaCan = can.transform;
        // The first point is above the tray inside the front, the second lower and at z = -0.46,
        // just ahead of the tray's face at -0.43.
        machine.sodaCanFallPosition1 = Build.Group("CanFall1", root.transform, new Vector3(0f, 0.38f, -0.3f)).transform;
        machine.sodaCanFallPosition2 = Build.Group("CanFall2", root.transform, new Vector3(0f, 0.3f, -0.46f)).transform;
        machine.bubbleTalk = PrisonPeople.Bubble(root.transform, 2.3f);

        body.AddComponent<VendingMachineInteractable>();
        // Gathered from the root, so the whole machine lights up although the body is what gets
        // tapped. Do this last: parts added afterwards would not be in the list.
        body.AddComponent<Highlightable>().m_RenderersToHighlight = root.GetComponentsInChildren<Renderer>().ToList();
        return machine;
    }
}
