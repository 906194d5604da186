/*
 * Builds a ready-to-run scene of guards, prisoners, player and cell, which tests steer and read
 * through its properties. The constructor makes the flow and has Build place the objects before
 * the flow starts; after that it bakes the walkable surface, starts collecting warnings and runs
 * the first steps. Tests then move the player with PlacePlayer and compare places with Near, and
 * Dispose undoes the log subscription and the flow. The people's places, the cell box and the
 * surface rest on the floor height F.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Flow;

namespace TunnelRun.Game.Tests.PrisonWorld;

/// <summary>
/// The game flow's managers (clock held still) with the prison's people on one open floor: the
/// player's cell box at the origin, the guard with his waypoints, the second guard with a tour of
/// prisoners' doors, the prisoners, the player (hands free, in the cell) and the player's door.
/// An island away from the floor is unreachable from it.
/// </summary>
public sealed class PeopleScene : IDisposable
{
    public const float F = -0.8f;
    /// <summary>
    /// The island's slab is 4 wide around x = 40, so it begins at 38, while the floor ends at 20;
    /// the gap of 18 has no surface to walk on.
    /// </summary>
    public static readonly Vector3 Island = new(40f, F, 0f);

    public FlowScene Flow { get; }
    public HeadlessHost Host => Flow.Host;
    public GameManager Game => Flow.Game;
    public DayCycleManager Clock => Flow.Clock;
    public PlayerCurrentState State { get; private set; } = null!;
    public CellBoundsChecker Cell { get; private set; } = null!;
    public PlayerHandle Hand { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;
    public PoliceMan Guard { get; private set; } = null!;
    public PoliceManAnimationController GuardAnim { get; private set; } = null!;
    public PaperPoliceInteract Paper { get; private set; } = null!;
    public PoliceWoman Woman { get; private set; } = null!;
    public PlayerDoorTrigger Door { get; private set; } = null!;
    public PreviewManager Preview { get; private set; } = null!;
    public NPCManager Npcs { get; private set; } = null!;
    public List<Prisoner> Prisoners { get; } = new();
    public NavMeshSurface Surface { get; private set; } = null!;
    public readonly List<string> Warnings = new();

    public static Transform Spot(string name, float x, float z, float yaw = 0f)
    {
        var t = new GameObject(name).transform;
        t.position = new Vector3(x, F, z);
        t.rotation = VectorEx.Euler(0f, yaw, 0f);
        return t;
    }

    /// <summary>
    /// With updateRotation off the agent moves a figure without turning it, so the facing is left
    /// to other code. The radius equals that of the body's capsule and of the surface.
    /// </summary>
    static NavMeshAgent Agent(GameObject go)
    {
        var a = go.AddComponent<NavMeshAgent>();
        a.updateRotation = false;
        a.acceleration = 100f;
        a.radius = 0.3f;
        return a;
    }

    /// <summary>
    /// The capsule is 1.8 high with its centre at 0.9, so the object's position is at its feet.
    /// Being kinematic, the body is moved by its transform or agent and not by forces.
    /// </summary>
    static GameObject Body(string name, string tag, Vector3 at)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = at;
        var c = go.AddComponent<CapsuleCollider>();
        c.center = new Vector3(0f, 0.9f, 0f); c.height = 1.8f; c.radius = 0.3f;
        go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    /// <summary>
    /// Build runs inside the FlowScene constructor, while the Flow property is still null, so
    /// nothing in it may use Flow, Host, Game or Clock. The surface is built afterwards, when the
    /// people exist and their colliders can be taken out.
    /// </summary>
    public PeopleScene(int prisoners = 2, (int hour, int minute, int day)? clock = null, int tutorial = 29, List<Transform>? tourDoors = null)
    {
        Flow = new FlowScene(clock: clock ?? (9, 0, 1), tutorial: tutorial, start: false, beforeStart: s => Build(s, prisoners, tourDoors));
        // The people are not obstacles of the walkable surface.
        var bodies = EngineObject.FindObjectsOfType<NPCMovementBase>().Select(n => n.GetComponent<Collider>()!).ToList();
        // These colliders are off just for the bake, and the sync makes physics see that; left on,
        // they would cut holes in the surface where the people stand.
        foreach (var c in bodies) c.enabled = false;
        Physics.SyncTransforms();
        Surface.BuildNavMesh();
        foreach (var c in bodies) c.enabled = true;
        // Subscribed after building, so Warnings holds what is logged from the first step on.
        Debug.LogReceived += OnLog;
        Host.Step();
        Flow.Manual();
        // Set after the first step and followed by another, so the player's state is worked out
        // anew with free hands.
        Hand.HandState = HandState.Free;
        Host.Step();
    }

    void OnLog(LogType t, string m) { if (t == LogType.Warning) Warnings.Add(m); }

    void Build(FlowScene s, int prisoners, List<Transform>? tourDoors)
    {
        var floor = new GameObject("Floor");
        // The slab is 0.1 thick and its centre lies 0.05 under F, which puts its top at F.
        floor.transform.position = new Vector3(0f, F - 0.05f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 0.1f, 40f);
        var island = new GameObject("Island");
        island.transform.position = Island - new Vector3(0f, 0.05f, 0f);
        island.AddComponent<BoxCollider>().size = new Vector3(4f, 0.1f, 4f);
        Surface = new GameObject("Nav").AddComponent<NavMeshSurface>();
        Surface.agentRadius = 0.3f;

        Player = new GameObject("Player") { tag = "Player" };
        Player.transform.position = new Vector3(0f, F, 0f);
        Hand = Player.AddComponent<PlayerHandle>();
        Player.AddComponent<PlayerInteraction>().PlayerHandle = Hand;

        State = new GameObject("PlayerCurrentState").AddComponent<PlayerCurrentState>();
        var cellGo = new GameObject("CellBounds");
        cellGo.transform.position = new Vector3(0f, F, 0f);
        Cell = cellGo.AddComponent<CellBoundsChecker>();
        // The box reaches 2 to either side of the origin in x and z, and from 0.5 under the floor
        // to 2.5 above it, so a player at z = 6 is outside.
        Cell.center = new Vector3(0f, 1f, 0f);
        Cell.size = new Vector3(4f, 3f, 4f);
        Cell.player = Player.transform;

        var previewCam = new GameObject("PreviewCamera");
        previewCam.AddComponent<Camera>();
        previewCam.SetActive(false);
        Preview = new GameObject("PreviewManager").AddComponent<PreviewManager>();
        Preview.targetCamera = previewCam.transform;
        Preview.cameraPositions = new[] { Spot("ArrestedPose", 0f, -1f) };

        // The guard.
        var g = Body(PrisonNames.Policeman, PrisonNames.PoliceTag, new Vector3(10f, F, 10f));
        Guard = g.AddComponent<PoliceMan>();
        Guard.m_Agent = Agent(g);
        GuardAnim = g.AddComponent<PoliceManAnimationController>();
        GuardAnim.m_PoliceMan = Guard;
        GuardAnim.m_Agent = Guard.m_Agent;
        var paper = new GameObject("ToiletPaper");
        paper.transform.SetParent(g.transform, false);
        // Switched off before the interact component is added, so the paper is hidden when the
        // scene starts.
        paper.SetActive(false);
        GuardAnim.m_ToiletPaper = paper;
        Paper = paper.AddComponent<PaperPoliceInteract>();
        Paper.Initialize(Guard);
        Guard.m_Animation = GuardAnim;
        Guard.m_WareHousePosition = Spot("WareHouse", 10f, 10f);
        Guard.m_AudioStartPosition = Spot("AudioStart", 0f, 7f);
        Guard.m_TradingPositions = Spot("Trading", 0f, 3f, 180f);
        Guard.m_PolicemanAttackPosition = Spot("Attack", 0f, 1f, 180f);
        Guard.m_RotateToTransform = new Transform?[] { Spot("Rug", 0f, 0.5f), Spot("Heap", 1f, -1f), Spot("Head", 0f, 3f) };
        Guard.bubbleTalk = g.AddComponent<NPCBubbleTalk>();
        Cell.policeman = g.transform;

        // The player's door, its trigger on the guard's path.
        var doorGo = new GameObject("PlayerDoor");
        doorGo.transform.position = new Vector3(0f, F, 2f);
        var trigger = doorGo.AddComponent<BoxCollider>();
        // Centred at z = 2 and 2 deep, the trigger covers z from 1 to 3, between the guard's
        // attack spot at 1 and his trading spot at 3.
        trigger.isTrigger = true; trigger.size = new Vector3(2f, 2f, 2f);
        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(doorGo.transform, false);
        leaf.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 0.1f);
        Door = doorGo.AddComponent<PlayerDoorTrigger>();
        Door.doorTransform = leaf.transform;
        Door.m_PoliceMan = Guard;
        Guard.m_PlayerDoor = Door;

        // The prisoners, cells along x = 8, 12, ...
        for (int i = 0; i < prisoners; i++)
        {
            // The x values are negative: -8, -12, -16. Index 3 would stand at -20, the floor's
            // very edge, with a wander point beyond it, so three prisoners is the most that fit.
            float x = -8f - 4f * i;
            var p = Body("Prisoner_" + i, PrisonNames.PrisonerTag, new Vector3(x, F, -1f));
            var pr = p.AddComponent<Prisoner>();
            pr.m_Agent = Agent(p);
            pr.m_PrisonerType = i == 0 ? PrisonerType.TOOL : PrisonerType.NONE;
            pr.m_BasePosition = Spot("Base" + i, x, -1f);
            pr.m_TradePosition = Spot("Trade" + i, x, 2.5f);
            pr.m_SitPosition = Spot("Seat" + i, x, 12f);
            pr.m_SleepPosition = Spot("Bed" + i, x + 1f, -1.5f);
            pr.m_RandomPosition = new Transform?[] { Spot("W0" + i, x + 1f, 0f), Spot("W1" + i, x - 1f, 0f), Spot("W2" + i, x, 1f) };
            var hold = new GameObject("Hold");
            hold.transform.SetParent(p.transform, false);
            hold.transform.localPosition = new Vector3(0.3f, 1.1f, 0.4f);
            pr.posHoldItem = hold.transform;
            pr.PosTargetPaperToilet = hold.transform;
            pr.m_Highlightable = p.AddComponent<Highlightable>();
            pr.BubbleTalk = p.AddComponent<NPCBubbleTalk>();
            var anim = p.AddComponent<PrisonerAnimationController>();
            anim.m_Prisoner = pr; anim.m_Agent = pr.m_Agent;
            pr.m_Animation = anim;
            p.AddComponent<PrisonerInteraction>().m_Prisoner = pr;
            Prisoners.Add(pr);
        }

        // The second guard.
        var w = Body(PrisonNames.Policewoman, PrisonNames.PoliceTag, new Vector3(-10f, F, 10f));
        Woman = w.AddComponent<PoliceWoman>();
        Woman.m_Agent = Agent(w);
        Woman.m_BasePosition = Spot("WomanBase", -10f, 10f);
        Woman.m_AudioPosition = Spot("WomanAudio", -6f, 5f);
        // Null means one stop in front of each prisoner, while an empty list is kept as it is and
        // gives a tour without stops.
        Woman.m_PrisonerDoorPositions = tourDoors ?? Prisoners.Select((p, i) => Spot("PDoor" + i, p.transform.position.X, 3.5f)).ToList();
        Woman.m_PlayerDoorPosition = Spot("WomanAtPlayerDoor", 1f, 3.5f);
        Woman.m_Head = Spot("WomanHead", 1f, 3.5f);
        Woman.bubbleTalk = w.AddComponent<NPCBubbleTalk>();

        Npcs = new GameObject("NPCManager").AddComponent<NPCManager>();
        Npcs.m_PoliceMan = Guard;
        Npcs.m_PoliceWoman = Woman;
        Npcs.m_Prisoners = Prisoners.ToArray();
    }

    /// <summary>Puts the player somewhere (feet position) and lets the cell box see it.</summary>
    public void PlacePlayer(float x, float z, float y = F)
    {
        Player.transform.position = new Vector3(x, y, z);
        Host.Step();
    }

    /// <summary>
    /// Measured in three dimensions, so a difference in height counts against the limit too.
    /// </summary>
    public bool Near(Component c, Transform t, float d = 0.2f) => Vector3.Distance(c.transform.position, t.position) <= d;

    public void Dispose()
    {
        // LogReceived is static: left subscribed, this scene would be kept alive and would collect
        // the warnings of later tests.
        Debug.LogReceived -= OnLog;
        Flow.Dispose();
        Flow.DeleteFolder();
    }
}
