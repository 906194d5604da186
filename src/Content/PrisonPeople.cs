/*
 * Builds the prison's people from primitives and wires them together, then lays the surface they
 * walk on. The create method makes the guard, the second guard, the prisoners, the boss and the
 * preview camera, and links them to doors, places and the NPC registry; the cook and the cell
 * seller have public builders of their own. Each person comes from one shared body builder, whose
 * pivot names are the paths that the animation clips turn. Small helpers assemble clips and state
 * graphs, and clip events call methods on the animation controllers by name. A separate component
 * bakes the walkable surface at the start and again when terrain colliders arrive early on.
 */
using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The people of the prison: the guard, the second guard and six prisoners as primitive humanoids
/// (told apart by uniform), their animators and clips, speech bubbles, waypoints and places, the
/// registry, the player-state checks with the cell box, the preview camera and the walkable surface.
/// </summary>
public static class PrisonPeople
{
    const float F = PrisonScene.F;

    /// <summary>Cells of the other prisoners (x of each cell's centre), one per kind, in the order of the kinds.</summary>
    public static readonly float[] CellX = { -4.4f, 4.4f, -8.8f, 8.8f, 13.2f, 17.6f };
    /// <summary>
    /// Runs parallel to CellX: index i is the same prisoner in both arrays and in the look tables
    /// further down.
    /// </summary>
    public static readonly PrisonerType[] Kinds = { PrisonerType.TOOL, PrisonerType.ENERGY, PrisonerType.BAG, PrisonerType.STRENGTH, PrisonerType.SPEED, PrisonerType.NONE };
    /// <summary>The second guard's tour of the prisoners' doors, west to east.</summary>
    public static readonly int[] TourOrder = { 2, 0, 1, 3, 4, 5 };

    /// <summary>
    /// Static fields are initialised in the order they are written, so these must stay above Skins,
    /// which copies them; below it, Skins would be filled with default colours.
    /// </summary>
    static readonly Color Skin = new(0.93f, 0.76f, 0.6f), SkinDark = new(0.55f, 0.38f, 0.26f), SkinMid = new(0.78f, 0.58f, 0.42f);

    /// <summary>Built on the scene's "Guard", "Prisoners" and "GuardPost" markers.</summary>
    public static void Create(Transform guardRoot, Transform prisonersRoot, Transform guardPost, Transform playerCell, PlayerDoorTrigger playerDoor,
        IReadOnlyList<PrisonerDoorTrigger> prisonerDoors, Transform rugSpot)
    {
        // Found by tag, so the player has to exist before this call. Without one, the cell box and
        // the guard are left with null player references and the building goes on.
        var player = GameObject.FindWithTag("Player");
        new GameObject("PlayerCurrentState").AddComponent<PlayerCurrentState>();
        var cell = playerCell.gameObject.AddComponent<CellBoundsChecker>();
        // The cell's walls, from well under the floor (the tunnel beneath it) to the ceiling.
        cell.center = new Vector3(0f, -8.6f, 0f);
        // Half of 22.8 is 11.4, so around the centre height of -8.6 the box reaches from -20 up to
        // 2.8, and 2.05 to either side in x.
        cell.size = new Vector3(4.1f, 22.8f, 4.9f);
        cell.player = player?.transform;

        // The guard is built before the cell box gets its policeman, and the rug spot goes along
        // because his attack place is turned towards it.
        var guard = BuildGuard(guardRoot, guardPost, playerDoor, rugSpot, player);
        cell.policeman = guard.transform;
        var woman = BuildWoman(guardRoot);
        var prisoners = new Prisoner[CellX.Length];
        for (int i = 0; i < CellX.Length; i++)
        {
            prisoners[i] = BuildPrisoner(prisonersRoot, i);
            // Door i belongs to prisoner i. With fewer doors than cells, the remaining prisoners
            // are still built but no door refers to them.
            if (i < prisonerDoors.Count) prisonerDoors[i].m_PrisonerInCell = prisoners[i];
        }
        var npcs = new GameObject("NPCManager").AddComponent<NPCManager>();
        npcs.m_PoliceMan = guard;
        npcs.m_PoliceWoman = woman;
        npcs.m_Prisoners = prisoners;

        // Falls back to the guards' root in a scene that has no "NPCs" object.
        BuildBoss(GameObject.Find("NPCs")?.transform ?? guardRoot);
        BuildPreview(rugSpot);
        new GameObject("Navigation").AddComponent<PrisonNavigation>();
    }

    // ------------------------------------------------------------ places

    static Transform Spot(Transform parent, string name, float x, float z, float yaw)
    {
        // The position is set in world space after parenting, so x and z are prison coordinates
        // wherever the parent stands, and the height is the floor's.
        var t = Build.Group(name, parent).transform;
        t.position = new Vector3(x, F, z);
        t.rotation = VectorEx.Euler(0f, yaw, 0f);
        return t;
    }

    /// <summary>
    /// The arguments are x first, then z, because yaw 0 looks along +Z and 90 along +X: a target
    /// one metre along +X gives Atan2(1, 0) = 90 degrees. Height is ignored, and two equal points
    /// give 0.
    /// </summary>
    static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Mathf.Rad2Deg;

    // ------------------------------------------------------------ the guard

    static PoliceMan BuildGuard(Transform root, Transform post, PlayerDoorTrigger door, Transform rugSpot, GameObject? player)
    {
        var places = Build.Group("GuardPlaces", root).transform;
        var look = new Look(new Color(0.12f, 0.16f, 0.32f), new Color(0.1f, 0.1f, 0.14f), Skin, new Color(0.1f, 0.12f, 0.25f), Hat.Cap);
        var go = Humanoid(PrisonNames.Policeman, root, post.position, 180f, look, out var rig);
        go.tag = PrisonNames.PoliceTag;
        // Badge on the chest.
        Build.Box("Badge", rig.Torso, new Vector3(-0.25f, 0.25f, 0.52f), new Vector3(0.2f, 0.15f, 0.05f), Build.Lit(new Color(0.95f, 0.8f, 0.2f)), 0, false);
        // The same agent goes to the guard's logic and to his animation controller, so both work
        // with one source of movement.
        var agent = Agent(go, 3f);
        var guard = go.AddComponent<PoliceMan>();
        guard.m_Agent = agent;
        var anim = go.AddComponent<PoliceManAnimationController>();
        anim.m_PoliceMan = guard;
        anim.m_Agent = agent;
        anim.m_Animator = Animator(go, GuardController());
        guard.m_Animation = anim;

        // The roll of paper he hands over, in his right hand.
        var paper = Build.Prim(PrimitiveType.Cylinder, "ToiletPaper", rig.HandR, new Vector3(0f, -0.05f, 0.08f), new Vector3(0.14f, 0.07f, 0.14f),
            Build.Lit(new Color(0.97f, 0.97f, 0.95f)), LayerObjects.LAYER_INTERACTABLE, euler: new Vector3(90f, 0f, 0f));
        // The paper has its own interactable on the guard's hand and is tied to him here, apart
        // from the interactable on his body.
        var pi = paper.AddComponent<PaperPoliceInteract>();
        pi.Initialize(guard);
        paper.AddComponent<Highlightable>().Reset();
        // Starts hidden. The animation controller receives the reference below, and the Give clip
        // calls its SpawnToiletPaper and HoldToiletPaper by name.
        paper.SetActive(false);
        anim.m_ToiletPaper = paper;

        guard.m_PlayerController = player?.GetComponent<FirstPersonController>();
        guard.m_PlayerDoor = door;
        // Guard and door point at each other; a replacement for either one has to be set on both
        // sides.
        door.m_PoliceMan = guard;
        guard.m_WareHousePosition = post;
        guard.m_AudioStartPosition = Spot(places, "AudioStart", -2.6f, 4.1f, 90f);
        guard.m_TradingPositions = Spot(places, "TradingPosition", 0f, 3.45f, 180f);
        var attackAt = new Vector3(0.9f, F, -0.45f);
        // The yaw is computed from the two points, so moving the attack place or the rug keeps the
        // guard facing the rug.
        guard.m_PolicemanAttackPosition = Spot(places, "AttackPosition", attackAt.X, attackAt.Z, YawTo(attackAt, rugSpot.position));
        var heap = Build.Group("HeapLookTarget", places).transform;
        heap.position = new Vector3(1.3f, F + 0.3f, -0.7f);
        guard.m_RotateToTransform = new Transform?[] { rugSpot, heap, rig.Head };
        guard.bubbleTalk = Bubble(go.transform, 2.35f);
        var warden = go.AddComponent<WardenInteract>();
        warden.m_PoliceMan = guard;
        return guard;
    }

    // ------------------------------------------------------------ the boss

    /// <summary>The boss at the canteen's west end, facing the tables.</summary>
    public static BossInteract BuildBoss(Transform root)
    {
        // World coordinates; the yaw of 90 passed below turns him along +X.
        var at = new Vector3(3.4f, F, 7.2f);
        var look = new Look(new Color(0.12f, 0.12f, 0.12f), new Color(0.16f, 0.16f, 0.18f), SkinMid, new Color(0.1f, 0.08f, 0.06f), Hat.Bald);
        var go = Humanoid("Boss", root, at, 90f, look, out var rig);
        // A gold chain marks him out among the prisoners.
        Build.Box("Chain", rig.Torso, new Vector3(0f, 0.3f, 0.52f), new Vector3(0.5f, 0.06f, 0.05f), Build.Lit(new Color(0.95f, 0.78f, 0.2f)), 0, false);
        var anim = go.AddComponent<BossAnimationController>();
        anim.m_Animator = Animator(go, BossController());
        // Called here because the gesture clip, which calls it otherwise, has not played yet when
        // the first idle loops are counted.
        anim.ResetLoopCount();
        var boss = go.AddComponent<BossInteract>();
        boss.BossAnimationController = anim;
        boss.posTargetLookAt = rig.Head;
        boss.bubbleTalk = Bubble(go.transform, 2.45f);
        go.AddComponent<Highlightable>().Reset();
        return boss;
    }

    static AnimatorController BossController()
    {
        var c = new AnimatorController();
        // The parameter is declared before the transition that tests it. The gesture's trigger
        // comes from the controller's constant, so the name is written in one place.
        c.AddParameter(BossAnimationController.InteractTrigger, AnimatorControllerParameterType.Trigger);
        var sm = c.layers[0].stateMachine;
        var idleClip = Rest("Boss_Idle", 2f);
        // Placed just before the end of the 2 second loop, so it fires once per loop and not on
        // the wrap itself.
        idleClip.AddEvent(new AnimationEvent(1.95f, nameof(BossAnimationController.StartIdle)));
        var idle = sm.AddState("Boss_Idle", idleClip);
        sm.defaultState = idle;
        // Now and then he cracks his knuckles, after a random number of idle loops.
        var gesture = Clip("Boss_Gesture", 1.2f, false, K("Hips/ArmL", 0f, 0f), K("Hips/ArmL", 0.5f, -60f, 0f, 30f), K("Hips/ArmL", 1.2f, 0f),
            K("Hips/ArmR", 0f, 0f), K("Hips/ArmR", 0.5f, -60f, 0f, -30f), K("Hips/ArmR", 1.2f, 0f));
        // Fires as the gesture begins, so the count for the next one starts afresh before idle
        // returns.
        gesture.AddEvent(new AnimationEvent(0f, nameof(BossAnimationController.ResetLoopCount)));
        var g = sm.AddState("Boss_Gesture", gesture);
        On(idle, g, AnimatorConditionMode.If, 0f, BossAnimationController.InteractTrigger);
        After(g, idle);
        // No transition in this graph leads into the talk and point states, so they have to be
        // entered by state name. The names are BossInteract's constants; a literal here could
        // drift away from them.
        var talk = sm.AddState(BossInteract.TalkState, Clip(BossInteract.TalkState, 1.4f, false,
            K("Hips/ArmR", 0f, 0f), K("Hips/ArmR", 0.35f, -40f, 0f, 15f), K("Hips/ArmR", 0.7f, -20f), K("Hips/ArmR", 1.05f, -40f, 0f, 15f), K("Hips/ArmR", 1.4f, 0f),
            K("Hips/Head", 0f, 0f), K("Hips/Head", 0.7f, 8f), K("Hips/Head", 1.4f, 0f)));
        After(talk, idle);
        var point = sm.AddState(BossInteract.PointState, Clip(BossInteract.PointState, 1.2f, false,
            K("Hips/ArmR", 0f, 0f), K("Hips/ArmR", 0.3f, -90f), K("Hips/ArmR", 0.9f, -90f), K("Hips/ArmR", 1.2f, 0f)));
        After(point, idle);
        return c;
    }

    // ------------------------------------------------------------ the cook

    /// <summary>
    /// The cook behind the serving counter. The clip's events reach the animation controller on the
    /// body; the interactable sits on a child so its own <c>SetActiveDish(bool)</c> is not hit by them.
    /// </summary>
    public static Chef BuildChef(Transform place)
    {
        var look = new Look(new Color(0.95f, 0.95f, 0.95f), new Color(0.25f, 0.25f, 0.3f), SkinMid, new Color(0.3f, 0.2f, 0.1f), Hat.Bald);
        var go = Humanoid("Chef", place, place.position, place.eulerAngles.Y, look, out var rig);
        // The shared body builder puts people on the interactable layer with a capsule. Both are
        // undone here so that looking at the cook meets the child object below, not the body.
        go.layer = 0;
        EngineObject.DestroyImmediate(go.GetComponent<CapsuleCollider>());
        Build.Prim(PrimitiveType.Cylinder, "ChefHat", rig.Head, new Vector3(0f, 0.36f, 0f), new Vector3(0.26f, 0.12f, 0.26f), Build.Lit(Color.white), 0, false);
        var dish = Build.Prim(PrimitiveType.Cylinder, "Dish", rig.Torso, new Vector3(0f, 0.05f, 0.45f), new Vector3(0.35f, 0.03f, 0.35f), Build.Lit(new Color(0.85f, 0.35f, 0.2f)), 0, false);

        // The child takes over the removed capsule's measures: 1.8 m high, 0.3 m in radius,
        // centred at 0.9 m.
        var hit = new GameObject("ChefInteract") { layer = LayerObjects.LAYER_INTERACTABLE };
        hit.transform.SetParent(go.transform, false);
        var body = hit.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0f, 0.9f, 0f); body.height = 1.8f; body.radius = 0.3f;
        var chef = hit.AddComponent<Chef>();
        chef.dish = dish;
        var outline = hit.AddComponent<Highlightable>();
        // The renderers are on the body, not below this child, so they are listed by hand. The
        // list is taken after the hat and the dish were added, which brings both into the outline.
        outline.m_RenderersToHighlight = go.GetComponentsInChildren<Renderer>().ToList();

        var anim = go.AddComponent<ChefAnimationController>();
        anim.m_Chef = chef;
        anim.m_Animator = Animator(go, ChefController());
        chef.AnimationController = anim;
        return chef;
    }

    static AnimatorController ChefController()
    {
        // Two states: the cook trigger leaves idle at once, and the cooking clip returns by itself
        // after one play.
        var c = new AnimatorController();
        c.AddParameter(ChefAnimationController.COOK_TRANSITION_ANIM, AnimatorControllerParameterType.Trigger);
        var sm = c.layers[0].stateMachine;
        var idle = sm.AddState("Chef_Idle", Rest("Chef_Idle"));
        sm.defaultState = idle;
        // Stirs the pot, lifts the dish, and serves it at the end.
        var cook = Clip("Chef_Cook", 2.4f, false,
            K("Hips/ArmR", 0f, 0f), K("Hips/ArmR", 0.4f, -70f, 0f, 20f), K("Hips/ArmR", 0.8f, -70f, 0f, -10f), K("Hips/ArmR", 1.2f, -70f, 0f, 20f),
            K("Hips/ArmR", 1.6f, -80f), K("Hips/ArmR", 2.4f, 0f),
            K("Hips/ArmL", 0f, 0f), K("Hips/ArmL", 1.6f, -80f), K("Hips/ArmL", 2.4f, 0f));
        // Event times are seconds into the 2.4 second clip. The dish event at 1.5 comes just
        // before the arms reach their highest point at 1.6, and the finishing event at 2.35 falls
        // before the clip's end, where the return to idle begins.
        cook.AddEvent(new AnimationEvent(1.5f, nameof(ChefAnimationController.SetActiveDish)));
        cook.AddEvent(new AnimationEvent(2.35f, nameof(ChefAnimationController.OnCookFinished)));
        var cooking = sm.AddState("Chef_Cook", cook);
        On(idle, cooking, AnimatorConditionMode.If, 0f, ChefAnimationController.COOK_TRANSITION_ANIM);
        After(cooking, idle);
        return c;
    }

    // ------------------------------------------------------------ the cell seller

    /// <summary>The woman who sells a bigger cell; now and then, after some idle loops, she waves.</summary>
    public static FattyFemaleInteract BuildFattyFemale(Transform root, Vector3 at, float yaw)
    {
        var look = new Look(new Color(0.85f, 0.45f, 0.6f), new Color(0.3f, 0.25f, 0.35f), Skin, new Color(0.55f, 0.3f, 0.15f), Hat.Bun);
        var go = Humanoid("FattyFemale", root, at, yaw, look, out var rig);
        // Replaces the standard 0.46 by 0.62 by 0.26 torso with a wider and deeper one. The height
        // stays 0.62, so it still meets the neck, and head and arms keep their size because they
        // hang from the hips and not from the torso.
        rig.Torso.localScale = new Vector3(0.62f, 0.62f, 0.4f);
        var anim = go.AddComponent<FattyFemaleAnimationController>();
        anim.m_Animator = Animator(go, FattyFemaleController());
        // As with the boss, the loop count is prepared before the first idle loop ends; afterwards
        // the wave clip does it.
        anim.ResetLoopCount();
        var woman = go.AddComponent<FattyFemaleInteract>();
        woman.bubbleTalk = Bubble(go.transform, 2.45f);
        go.AddComponent<Highlightable>().Reset();
        return woman;
    }

    static AnimatorController FattyFemaleController()
    {
        // Idle counts its loops through an event near the end of the clip, the trigger starts the
        // wave, and the wave falls back to idle after one play.
        var c = new AnimatorController();
        c.AddParameter(FattyFemaleAnimationController.InteractTrigger, AnimatorControllerParameterType.Trigger);
        var sm = c.layers[0].stateMachine;
        var idleClip = Rest("Fatty_Idle", 2f);
        idleClip.AddEvent(new AnimationEvent(1.95f, nameof(FattyFemaleAnimationController.StartIdle)));
        var idle = sm.AddState("Fatty_Idle", idleClip);
        sm.defaultState = idle;
        var wave = Clip("Fatty_Wave", 1.4f, false, K("Hips/ArmR", 0f, 0f), K("Hips/ArmR", 0.3f, 0f, 0f, 150f), K("Hips/ArmR", 0.6f, 0f, 0f, 120f),
            K("Hips/ArmR", 0.9f, 0f, 0f, 150f), K("Hips/ArmR", 1.4f, 0f));
        wave.AddEvent(new AnimationEvent(0f, nameof(FattyFemaleAnimationController.ResetLoopCount)));
        var w = sm.AddState("Fatty_Wave", wave);
        On(idle, w, AnimatorConditionMode.If, 0f, FattyFemaleAnimationController.InteractTrigger);
        After(w, idle);
        return c;
    }

    // ------------------------------------------------------------ the second guard

    static PoliceWoman BuildWoman(Transform root)
    {
        var places = Build.Group("SecondGuardPlaces", root).transform;
        var look = new Look(new Color(0.35f, 0.55f, 0.78f), new Color(0.15f, 0.2f, 0.3f), SkinMid, new Color(0.35f, 0.2f, 0.1f), Hat.Bun);
        // Made before the body because she is placed on it; the same transform is later her base
        // position.
        var basePos = Spot(places, "BasePosition", -3.1f, 8.6f, 90f);
        var go = Humanoid(PrisonNames.Policewoman, root, basePos.position, 90f, look, out var rig);
        go.tag = PrisonNames.PoliceTag;
        Build.Box("Badge", rig.Torso, new Vector3(-0.25f, 0.25f, 0.52f), new Vector3(0.2f, 0.15f, 0.05f), Build.Lit(new Color(0.85f, 0.85f, 0.9f)), 0, false);
        var woman = go.AddComponent<PoliceWoman>();
        woman.m_Agent = Agent(go, 2.6f);
        var anim = go.AddComponent<PoliceWomanAnimationController>();
        anim.m_Agent = woman.m_Agent;
        // She needs no more than idle and walk, so the plain walking graph is used without further
        // states.
        anim.m_Animator = Animator(go, WalkerController("Idle"));
        woman.m_Animation = anim;
        woman.m_BasePosition = basePos;
        woman.m_AudioPosition = Spot(places, "AudioPosition", -10f, 4.3f, 90f);
        woman.m_Head = rig.Head;
        // The order 2, 0, 1, 3, 4, 5 visits x = -8.8, -4.4, 4.4, 8.8, 13.2, 17.6. An index beyond
        // CellX is skipped, so a shorter cell list shortens the tour instead of failing.
        foreach (int i in TourOrder)
            if (i < CellX.Length) woman.m_PrisonerDoorPositions.Add(Spot(places, "PrisonerDoor_" + i, CellX[i], 3.7f, 180f));
        woman.m_PlayerDoorPosition = Spot(places, "PlayerDoorPosition", -0.9f, 3.7f, 180f);
        woman.bubbleTalk = Bubble(go.transform, 2.3f);
        return woman;
    }

    // ------------------------------------------------------------ prisoners

    static readonly string[] PrisonerNames = { "Prisoner_Tool", "Prisoner_Energy", "Prisoner_Bag", "Prisoner_Strength", "Prisoner_Speed", "Prisoner_Idle" };
    /// <summary>
    /// Names, jumpsuits, hair, skins, hats and Kinds are read with the cell's index and do not
    /// wrap, so a seventh cell needs a seventh entry in each of them.
    /// </summary>
    static readonly Color[] Jumpsuits =
    {
        new(0.95f, 0.45f, 0.1f), new(0.98f, 0.55f, 0.15f), new(0.9f, 0.38f, 0.12f),
        new(0.96f, 0.5f, 0.05f), new(0.93f, 0.42f, 0.2f), new(0.85f, 0.4f, 0.1f),
    };
    /// <summary>
    /// The colour shows for the Hair style alone among the prisoners: beanie and bandana bring
    /// their own colours and Bald draws nothing, so entries 0, 2 and 4 are not seen.
    /// </summary>
    static readonly Color[] Hair = { new(0.1f, 0.08f, 0.06f), new(0.55f, 0.35f, 0.15f), new(0.85f, 0.7f, 0.35f), new(0.2f, 0.2f, 0.2f), new(0.6f, 0.2f, 0.1f), new(0.8f, 0.8f, 0.8f) };
    static readonly Color[] Skins = { Skin, SkinDark, SkinMid, Skin, SkinMid, SkinDark };
    static readonly Hat[] Hats = { Hat.Beanie, Hat.Hair, Hat.Bald, Hat.Hair, Hat.Bandana, Hat.Hair };

    /// <summary>Canteen seats: four at the first table, two at the last.</summary>
    static readonly (float x, float z, float yaw)[] Seats = { (5f, 6.85f, 0f), (6.2f, 6.85f, 0f), (7.4f, 6.85f, 0f), (8.6f, 6.85f, 0f), (5.6f, 12.95f, 180f), (7.8f, 12.95f, 180f) };

    static Prisoner BuildPrisoner(Transform root, int i)
    {
        // The cell's own places are offsets from this centre. For cell 0 at -4.4, home is at x =
        // -4.0, the trade place at -3.5 and the bed at -5.2.
        float cx = CellX[i];
        var places = Build.Group("Places_" + PrisonerNames[i], root).transform;
        var home = Spot(places, "Home", cx + 0.4f, 0.3f, 180f);
        // Trousers are the jumpsuit darkened to 85 percent, for example a red of 0.95 becomes
        // about 0.81.
        var look = new Look(Jumpsuits[i], Jumpsuits[i] * 0.85f, Skins[i], Hair[i], Hats[i]);
        var go = Humanoid(PrisonerNames[i], root, home.position, 180f, look, out var rig);
        go.tag = PrisonNames.PrisonerTag;
        go.layer = LayerObjects.LAYER_INTERACTABLE;
        // His number on the back and the front.
        var numberMat = Build.Lit(new Color(0.15f, 0.15f, 0.15f));
        // Prisoner i wears i + 1 stripes, so the first has one and the sixth has six, at -0.3 to
        // 0.3 of the torso's width. They sit at 0.52 of its depth, just outside the chest at 0.5.
        for (int k = 0; k <= i; k++)
            Build.Box("Stripe", rig.Torso, new Vector3(-0.3f + k * 0.12f, 0.2f, 0.52f), new Vector3(0.06f, 0.25f, 0.04f), numberMat, 0, false);
        var p = go.AddComponent<Prisoner>();
        p.m_Agent = Agent(go, 2f);
        p.m_PrisonerType = Kinds[i];
        p.m_BasePosition = home;
        p.m_TradePosition = Spot(places, "TradePosition", cx + 0.9f, 2.05f, 0f);
        // The modulo lets a longer prisoner list reuse seats instead of running off the array;
        // with six of each, everyone has a seat of his own.
        var seat = Seats[i % Seats.Length];
        p.m_SitPosition = Spot(places, "Seat", seat.x, seat.z, seat.yaw);
        p.m_SleepPosition = Spot(places, "Bed", cx - 0.8f, -1.3f, 0f);
        p.IsBedOnTheLeft = true;
        // Wander places are offsets from the cell's centre too, so they move with the cell when
        // its x is changed.
        p.m_RandomPosition = new Transform?[] { Spot(places, "Wander0", cx + 1.1f, 0.9f, 90f), Spot(places, "Wander1", cx - 0.4f, 1.6f, 0f), Spot(places, "Wander2", cx + 0.6f, -0.9f, 270f) };
        var hold = Build.Group("posHoldItem", rig.HandR).transform;
        hold.localPosition = new Vector3(0f, -0.1f, 0.1f);
        p.posHoldItem = hold;
        // A child of the torso inherits its scale, so 0.6 here is 0.6 × 0.26 = 0.156 m, about 3 cm
        // in front of the chest.
        var paperTarget = Build.Group("PosTargetPaperToilet", rig.Torso).transform;
        paperTarget.localPosition = new Vector3(0f, 0.1f, 0.6f);
        p.PosTargetPaperToilet = paperTarget;
        var h = go.AddComponent<Highlightable>();
        h.Reset();
        p.m_Highlightable = h;
        p.BubbleTalk = Bubble(go.transform, 2.3f);
        // Prisoner and animation controller refer to each other and share the agent made above, so
        // the agent must be added first.
        var anim = go.AddComponent<PrisonerAnimationController>();
        anim.m_Agent = p.m_Agent;
        anim.m_Prisoner = p;
        anim.m_Animator = Animator(go, PrisonerController());
        p.m_Animation = anim;
        go.AddComponent<PrisonerInteraction>().m_Prisoner = p;
        return p;
    }

    // ------------------------------------------------------------ bodies

    enum Hat { None, Cap, Bun, Beanie, Hair, Bald, Bandana }

    /// <summary>
    /// Bundles what differs between people; the body's measures are fixed in Humanoid. For a cap,
    /// the hair colour is used for the cap itself.
    /// </summary>
    readonly record struct Look(Color Uniform, Color Trousers, Color Skin, Color Hair, Hat Hat);

    /// <summary>
    /// Hands the pivots back to the caller, so that badges, held items and look targets can be
    /// attached without searching by name.
    /// </summary>
    sealed class Rig
    {
        /// <summary>
        /// Declared non-null although they start empty: Humanoid fills every one before it returns,
        /// HandR inside its Arm helper.
        /// </summary>
        public Transform Hips = null!, Torso = null!, Head = null!, ArmL = null!, ArmR = null!, LegL = null!, LegR = null!, HandR = null!;
    }

    /// <summary>
    /// These match the pivot names given in Humanoid, and the clips use the same strings as keys.
    /// Renaming a pivot means changing it in all three places, or the clips no longer find the
    /// limb.
    /// </summary>
    public static readonly string[] LimbPaths = { "Hips", "Hips/Head", "Hips/ArmL", "Hips/ArmR", "Hips/LegL", "Hips/LegR" };

    /// <summary>A person of boxes and spheres with pivots at the hips, neck, shoulders and hips' joints.</summary>
    static GameObject Humanoid(string name, Transform parent, Vector3 feet, float yaw, Look look, out Rig rigOut)
    {
        // The out parameter is set at once, but the rig is filled on the way down; callers see it
        // complete when the method returns.
        var rig = new Rig();
        rigOut = rig;
        var go = new GameObject(name) { layer = LayerObjects.LAYER_INTERACTABLE };
        go.transform.SetParent(parent, false);
        // Feet and yaw are world values, set after parenting, so the parent's place does not shift
        // the person.
        go.transform.position = feet;
        go.transform.rotation = VectorEx.Euler(0f, yaw, 0f);
        var body = go.AddComponent<CapsuleCollider>();
        // The object's origin lies at the feet: a 1.8 m capsule centred at 0.9 reaches from the
        // floor to the top of the head.
        body.center = new Vector3(0f, 0.9f, 0f); body.height = 1.8f; body.radius = 0.3f;
        // Kinematic, so gravity and pushes do not move the person; position is left to the code
        // and the agent.
        go.AddComponent<Rigidbody>().isKinematic = true;

        var uniform = Build.Lit(look.Uniform);
        var trousers = Build.Lit(look.Trousers);
        var skin = Build.Lit(look.Skin);
        var hair = Build.Lit(look.Hair);
        // The hips' height follows from the legs: a shoe ends 0.94 m below its pivot, so 0.95
        // leaves the soles 1 cm above the floor. The wake-up clip ends on the same height and has
        // to change with it.
        rig.Hips = Build.Group("Hips", go.transform, new Vector3(0f, 0.95f, 0f)).transform;
        // The torso box carries its size as scale, so its children are measured in fractions of
        // it, with the front face at z = 0.5. Head, arms and legs are hung from the unscaled hips
        // to stay undistorted.
        rig.Torso = Build.Box("Torso", rig.Hips, new Vector3(0f, 0.31f, 0f), new Vector3(0.46f, 0.62f, 0.26f), uniform, 0, false).transform;
        rig.Head = Build.Group("Head", rig.Hips, new Vector3(0f, 0.66f, 0f)).transform;
        Build.Prim(PrimitiveType.Sphere, "Face", rig.Head, new Vector3(0f, 0.14f, 0f), new Vector3(0.27f, 0.3f, 0.27f), skin, 0, false);
        Build.Box("Nose", rig.Head, new Vector3(0f, 0.13f, 0.14f), new Vector3(0.05f, 0.07f, 0.05f), skin, 0, false);
        var eye = Build.Lit(new Color(0.05f, 0.05f, 0.05f));
        Build.Box("EyeL", rig.Head, new Vector3(-0.06f, 0.18f, 0.125f), new Vector3(0.04f, 0.04f, 0.02f), eye, 0, false);
        Build.Box("EyeR", rig.Head, new Vector3(0.06f, 0.18f, 0.125f), new Vector3(0.04f, 0.04f, 0.02f), eye, 0, false);
        // None and Bald have no case and add nothing to the head.
        switch (look.Hat)
        {
            case Hat.Cap:
                Build.Prim(PrimitiveType.Cylinder, "Cap", rig.Head, new Vector3(0f, 0.3f, 0f), new Vector3(0.3f, 0.05f, 0.3f), hair, 0, false);
                Build.Box("Visor", rig.Head, new Vector3(0f, 0.26f, 0.16f), new Vector3(0.24f, 0.02f, 0.12f), Build.Lit(new Color(0.05f, 0.05f, 0.08f)), 0, false);
                break;
            case Hat.Bun:
                Build.Prim(PrimitiveType.Sphere, "Hair", rig.Head, new Vector3(0f, 0.2f, -0.02f), new Vector3(0.29f, 0.25f, 0.29f), hair, 0, false);
                Build.Prim(PrimitiveType.Sphere, "Bun", rig.Head, new Vector3(0f, 0.25f, -0.16f), new Vector3(0.14f, 0.14f, 0.14f), hair, 0, false);
                break;
            case Hat.Beanie:
                Build.Prim(PrimitiveType.Sphere, "Beanie", rig.Head, new Vector3(0f, 0.24f, 0f), new Vector3(0.29f, 0.2f, 0.29f), Build.Lit(new Color(0.2f, 0.25f, 0.5f)), 0, false);
                break;
            case Hat.Bandana:
                Build.Prim(PrimitiveType.Sphere, "Bandana", rig.Head, new Vector3(0f, 0.23f, 0f), new Vector3(0.285f, 0.18f, 0.285f), Build.Lit(new Color(0.7f, 0.1f, 0.1f)), 0, false);
                break;
            case Hat.Hair:
                Build.Prim(PrimitiveType.Sphere, "Hair", rig.Head, new Vector3(0f, 0.21f, -0.02f), new Vector3(0.285f, 0.22f, 0.285f), hair, 0, false);
                break;
        }
        // The pivot is at the shoulder and the sleeve hangs below it, so turning the pivot swings
        // the whole arm. The hand is a separate group under the pivot, not under the scaled
        // sleeve, which keeps held things in true size.
        Transform Arm(string n, float x)
        {
            var pivot = Build.Group(n, rig.Hips, new Vector3(x, 0.58f, 0f)).transform;
            Build.Box("Sleeve", pivot, new Vector3(0f, -0.28f, 0f), new Vector3(0.13f, 0.58f, 0.14f), uniform, 0, false);
            var hand = Build.Group("Hand", pivot, new Vector3(0f, -0.62f, 0f)).transform;
            Build.Prim(PrimitiveType.Sphere, "Palm", hand, Vector3.Zero, new Vector3(0.11f, 0.11f, 0.11f), skin, 0, false);
            // Items are held in the right hand, so that is the one handed out; the test depends on
            // the name passed in below.
            if (n == "ArmR") rig.HandR = hand;
            return pivot;
        }
        rig.ArmL = Arm("ArmL", -0.3f);
        rig.ArmR = Arm("ArmR", 0.3f);
        // Pivoted at the top like the arms, so a turn of the joint moves trouser and shoe
        // together.
        Transform Leg(string n, float x)
        {
            var pivot = Build.Group(n, rig.Hips, new Vector3(x, 0f, 0f)).transform;
            Build.Box("Trouser", pivot, new Vector3(0f, -0.44f, 0f), new Vector3(0.17f, 0.88f, 0.18f), trousers, 0, false);
            Build.Box("Shoe", pivot, new Vector3(0f, -0.9f, 0.05f), new Vector3(0.16f, 0.08f, 0.28f), Build.Lit(new Color(0.08f, 0.07f, 0.06f)), 0, false);
            return pivot;
        }
        rig.LegL = Leg("LegL", -0.12f);
        rig.LegR = Leg("LegR", 0.12f);
        return go;
    }

    static NavMeshAgent Agent(GameObject go, float speed)
    {
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        // High against the walking speeds: the guard's 3 m/s is reached in a quarter of a second,
        // the prisoners' 2 m/s in a sixth.
        a.acceleration = 12f;
        // Radius and height equal those the surface is baked with in PrisonNavigation. Keep them
        // in step, or people will fit through gaps differently from what the surface assumes.
        a.radius = 0.25f;
        a.height = 1.8f;
        // The walk routines turn the NPC themselves.
        a.updateRotation = false;
        return a;
    }

    static readonly Color BubbleWhite = new(1f, 1f, 1f, 0.94f), BubbleInk = new(0.1f, 0.1f, 0.12f, 1f);
    static readonly Color SellGreen = new(0.16f, 0.5f, 0.22f, 0.95f), DesDark = new(0.1f, 0.11f, 0.14f, 0.9f);

    /// <summary>
    /// Drawn on first use and shared by the bubbles, since the picture is the same for each NPC.
    /// </summary>
    static Sprite? s_paperIcon;
    /// <summary>A roll of paper seen from the side: the sell bubble's price icon.</summary>
    static Sprite PaperIcon()
    {
        // Besides the empty first time, this catches a sprite that is no longer alive, which is
        // then drawn again instead of being handed out.
        if (s_paperIcon is null || !s_paperIcon)
        {
            const int n = 48;
            var tex = new Texture2D(n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Maps pixels to -1 to just under 1 around the middle: pixel 0 gives -1, pixel
                    // 24 gives 0 and pixel 47 gives 0.96.
                    float dx = (x - n / 2f) / (n / 2f), dy = (y - n / 2f) / (n / 2f);
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    // The distance picks the ring: beyond 0.95 transparent, so the corners vanish;
                    // below 0.3, about 7 pixels, the cardboard core; paper in between.
                    var c = r > 0.95f ? new Color(0, 0, 0, 0) : r < 0.3f ? new Color(0.65f, 0.55f, 0.45f, 1f) : new Color(0.98f, 0.98f, 0.96f, 1f);
                    tex.SetPixel(x, y, c);
                }
            tex.Apply();
            s_paperIcon = Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
        }
        return s_paperIcon;
    }

    /// <summary>
    /// The NPC's bubble above the head: the speech bubble (text, and an icon of the item the boss
    /// asks for), the sell bubble (paper price) and the goods' description holder.
    /// </summary>
    public static NPCBubbleTalk Bubble(Transform npc, float height)
    {
        // The RectTransform is asked for at creation because the canvas size and the child layout
        // below depend on it.
        var go = new GameObject("NPCBubbleTalk", typeof(RectTransform));
        go.transform.SetParent(npc, false);
        go.transform.localPosition = new Vector3(0f, height, 0f);
        // Turns interface units into metres: the 460 by 300 canvas becomes 1.84 by 1.2 m above the
        // head.
        go.transform.localScale = new Vector3(0.004f);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(460, 300);

        var speech = Build.UiBox("Bubble", go.transform, new Vector2(0f, 20f), new Vector2(460, 130), BubbleWhite, out _);
        var text = Build.UiText("Text", speech.transform, "", 32, BubbleInk, Vector2.Zero, new Vector2(440, 120));
        var iconHolder = Build.UiBox("IconItemBossOrderHolder", speech.transform, new Vector2(290f, 0f), new Vector2(110, 110), BubbleWhite, out _);
        var icon = UiFactory.Image("Icon", iconHolder.transform, Color.white);
        // Anchors at 8 and 92 percent with a zero sizeDelta inset the icon: in the 110 unit holder
        // it gets 92.4 units, and it follows if the holder is resized.
        icon.rectTransform.anchorMin = new Vector2(0.08f, 0.08f);
        icon.rectTransform.anchorMax = new Vector2(0.92f, 0.92f);
        icon.rectTransform.sizeDelta = Vector2.Zero;
        icon.preserveAspect = true;
        // Hidden separately from the speech bubble, its parent, so a plain line of speech shows no
        // icon until this holder is switched on.
        iconHolder.gameObject.SetActive(false);

        var sell = Build.UiBox("SellBubble", go.transform, new Vector2(0f, -40f), new Vector2(230, 80), SellGreen, out _);
        var paper = Build.UiBox("PaperIcon", sell.transform, new Vector2(-78f, 0f), new Vector2(56, 56), Color.white, out var paperImg);
        paperImg.sprite = PaperIcon();
        var price = Build.UiText("Price", sell.transform, "", 40, Color.white, new Vector2(38f, 0f), new Vector2(150, 70), TextAnchor.MiddleLeft);
        _ = paper;

        var des = Build.UiBox("DesHolder", go.transform, new Vector2(0f, 70f), new Vector2(460, 110), DesDark, out _);
        var name = Build.UiText("Name", des.transform, "", 34, new Color(1f, 0.85f, 0.3f, 1f), new Vector2(0f, 25f), new Vector2(440, 50));
        var desText = Build.UiText("Description", des.transform, "", 28, Color.white, new Vector2(0f, -25f), new Vector2(440, 50));

        var bubble = go.AddComponent<NPCBubbleTalk>();
        bubble.bubbleObject = speech.gameObject;
        bubble.bubbleText = text;
        bubble.IconItemBossOrderHolder = iconHolder.gameObject;
        bubble.IconItemBossOrder = icon;
        bubble.bubbleSellObject = sell.gameObject;
        bubble.pricePaperText = price;
        bubble.desHolderObject = des.gameObject;
        bubble.nameText = name;
        bubble.DesText = desText;
        // The canvas root itself is given for turning, not the NPC, so the body keeps its own
        // direction.
        bubble.billboardRoot = go.transform;
        // The three panels start hidden while the root stays active, so the bubble component
        // remains enabled and can show them later.
        speech.gameObject.SetActive(false);
        sell.gameObject.SetActive(false);
        des.gameObject.SetActive(false);
        return bubble;
    }

    // ------------------------------------------------------------ animation

    static Animator Animator(GameObject go, AnimatorController controller)
    {
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    /// <summary>A clip of limb turns (Euler degrees per path) at the given times.</summary>
    static AnimationClip Clip(string name, float length, bool loop, params (string path, float t, Vector3 euler)[] keys)
    {
        // The length is given by the caller and not taken from the last key, so key times should
        // stay within it.
        var c = new AnimationClip(name) { isLooping = loop, length = length };
        foreach (var (path, t, e) in keys) c.AddEulerKey(path, t, e);
        return c;
    }

    /// <summary>
    /// Angles left out are 0. On the arms, a negative x swings forward, while z lifts sideways:
    /// negative for the left arm, positive for the right.
    /// </summary>
    static (string, float, Vector3) K(string path, float t, float x, float y = 0f, float z = 0f) => (path, t, new Vector3(x, y, z));

    /// <summary>
    /// The arms drift between 4 and 7 degrees from the body and end where they began, so the loop
    /// has no jump. The zero keys give legs, head and hips a stated rest pose, since other clips
    /// turn them.
    /// </summary>
    static AnimationClip Rest(string name, float length = 1.6f) => Clip(name, length, true,
        K("Hips/ArmL", 0f, 0f, 0f, -4f), K("Hips/ArmL", length / 2f, 0f, 0f, -7f), K("Hips/ArmL", length, 0f, 0f, -4f),
        K("Hips/ArmR", 0f, 0f, 0f, 4f), K("Hips/ArmR", length / 2f, 0f, 0f, 7f), K("Hips/ArmR", length, 0f, 0f, 4f),
        K("Hips/LegL", 0f, 0f), K("Hips/LegR", 0f, 0f), K("Hips/Head", 0f, 0f), K("Hips", 0f, 0f));

    static AnimationClip Walk()
    {
        // One full stride in 0.8 seconds. Legs swing against each other and each arm against the
        // leg on its side: at the start the left leg is at 28 and the left arm at -22. The last
        // keys repeat the first for a smooth loop.
        const float L = 0.8f;
        var c = Clip("Walk", L, true,
            K("Hips/LegL", 0f, 28f), K("Hips/LegL", L / 2f, -28f), K("Hips/LegL", L, 28f),
            K("Hips/LegR", 0f, -28f), K("Hips/LegR", L / 2f, 28f), K("Hips/LegR", L, -28f),
            K("Hips/ArmL", 0f, -22f), K("Hips/ArmL", L / 2f, 22f), K("Hips/ArmL", L, -22f),
            K("Hips/ArmR", 0f, 22f), K("Hips/ArmR", L / 2f, -22f), K("Hips/ArmR", L, 22f),
            K("Hips", 0f, 0f), K("Hips/Head", 0f, 0f));
        return c;
    }

    /// <summary>Hand-over: the right arm comes forward and stays out; events at the grip and the hold.</summary>
    static AnimationClip Give(string spawn, string hold)
    {
        // Does not loop and does not bring the arm back: the hand-over graphs leave this state on
        // a trigger, so the arm stays out for as long as the trade lasts.
        var c = Clip("Give", 1f, false, K("Hips/ArmR", 0f, 0f), K("Hips/ArmR", 0.6f, -75f), K("Hips/ArmR", 1f, -80f),
            K("Hips/ArmL", 0f, 0f), K("Hips/LegL", 0f, 0f), K("Hips/LegR", 0f, 0f));
        // The method names come from the caller, because guard and prisoner answer these moments
        // with different methods on their own controllers. The hold event lies just before the end
        // so that it falls inside the clip.
        c.AddEvent(new AnimationEvent(0.3f, spawn));
        c.AddEvent(new AnimationEvent(0.98f, hold));
        return c;
    }

    /// <summary>
    /// The arm is raised by 0.35 s and comes down by 0.55 s, when the hips lean furthest; both are
    /// back at rest at 0.9 s, ready for the return to idle.
    /// </summary>
    static AnimationClip Attack() => Clip("Attack", 0.9f, false,
        K("Hips/ArmR", 0f, 0f), K("Hips/ArmR", 0.35f, -150f, 0f, 20f), K("Hips/ArmR", 0.55f, -70f, 0f, -10f), K("Hips/ArmR", 0.9f, 0f),
        K("Hips", 0f, 0f), K("Hips", 0.55f, 12f), K("Hips", 0.9f, 0f));

    /// <summary>
    /// For changes driven by a parameter: no exit time is requested, so the move can begin in
    /// mid-clip as soon as the condition holds. The transition is returned for callers that want to
    /// add to it.
    /// </summary>
    static AnimatorStateTransition On(AnimatorState from, AnimatorState to, AnimatorConditionMode mode, float threshold, string parameter)
    {
        var t = from.AddTransition(to);
        t.duration = 0.12f;
        t.AddCondition(mode, threshold, parameter);
        return t;
    }

    /// <summary>
    /// Reachable from whatever state is playing. Transitions to self are off, so a trigger fired
    /// again during the state does not restart it; the caller can change that on the returned
    /// transition.
    /// </summary>
    static AnimatorStateTransition Any(AnimatorStateMachine sm, AnimatorState to, string trigger)
    {
        var t = sm.AddAnyStateTransition(to);
        t.duration = 0.1f;
        t.canTransitionToSelf = false;
        t.AddCondition(AnimatorConditionMode.If, 0f, trigger);
        return t;
    }

    /// <summary>
    /// For clips that play once. The exit time is a fraction of the clip, so 1 means after one
    /// complete play, whatever its length, and no condition is needed.
    /// </summary>
    static AnimatorStateTransition After(AnimatorState from, AnimatorState to)
    {
        var t = from.AddTransition(to, true);
        t.exitTime = 1f;
        t.duration = 0.15f;
        return t;
    }

    /// <summary>
    /// The common base of the walking people: it returns the graph and its idle state too, so that
    /// guard and prisoner can add their own states to it.
    /// </summary>
    static (AnimatorController, AnimatorStateMachine, AnimatorState idle) Walker(string idleName)
    {
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var sm = c.layers[0].stateMachine;
        var idle = sm.AddState(idleName, Rest(idleName));
        var walk = sm.AddState("Walk", Walk());
        sm.defaultState = idle;
        // Both comparisons are strict, so a speed of exactly 0.1 changes nothing and the current
        // state stays.
        On(idle, walk, AnimatorConditionMode.Greater, 0.1f, "Speed");
        On(walk, idle, AnimatorConditionMode.Less, 0.1f, "Speed");
        return (c, sm, idle);
    }

    static AnimatorController WalkerController(string idleName) => Walker(idleName).Item1;

    static AnimatorController GuardController()
    {
        // The idle state's name is the controller's constant, so code that refers to the state by
        // that constant finds it.
        var (c, sm, idle) = Walker(PoliceManAnimationController.IdleState);
        c.AddParameter(PoliceManAnimationController.GIVE, AnimatorControllerParameterType.Trigger);
        c.AddParameter(PoliceManAnimationController.FINISH_TRADING, AnimatorControllerParameterType.Trigger);
        c.AddParameter(PoliceManAnimationController.ANIM_ATTACK, AnimatorControllerParameterType.Trigger);
        var give = sm.AddState("Give", Give(nameof(PoliceManAnimationController.SpawnToiletPaper), nameof(PoliceManAnimationController.HoldToiletPaper)));
        var attack = sm.AddState("Attack", Attack());
        // Added before the give transition, so the attack is looked at first if both triggers are
        // set in the same frame.
        Any(sm, attack, PoliceManAnimationController.ANIM_ATTACK);
        Any(sm, give, PoliceManAnimationController.GIVE);
        // Give has no timed way out; without FINISH_TRADING, the guard stands with his arm out
        // until an attack interrupts him.
        On(give, idle, AnimatorConditionMode.If, 0f, PoliceManAnimationController.FINISH_TRADING);
        After(attack, idle);
        return c;
    }

    /// <summary>The six activities on the spot: stretch, squats, boxing, jumping jacks, waving, head scratch.</summary>
    static AnimationClip Activity(int i)
    {
        // Start, middle and end of a 1.2 second loop. The movements return to their first pose at
        // L, so they can repeat without a jump.
        const float L = 1.2f, H = L / 2f;
        (string, float, Vector3)[] keys = i switch
        {
            1 => new[] { K("Hips/ArmL", 0f, 0f), K("Hips/ArmL", H, -170f), K("Hips/ArmL", L, 0f), K("Hips/ArmR", 0f, 0f), K("Hips/ArmR", H, -170f), K("Hips/ArmR", L, 0f) },
            2 => new[] { K("Hips/LegL", 0f, 0f), K("Hips/LegL", H, -70f), K("Hips/LegL", L, 0f), K("Hips/LegR", 0f, 0f), K("Hips/LegR", H, -70f), K("Hips/LegR", L, 0f),
                         K("Hips/ArmL", 0f, 0f), K("Hips/ArmL", H, -90f), K("Hips/ArmL", L, 0f), K("Hips/ArmR", 0f, 0f), K("Hips/ArmR", H, -90f), K("Hips/ArmR", L, 0f) },
            3 => new[] { K("Hips/ArmL", 0f, -90f), K("Hips/ArmL", H, -40f), K("Hips/ArmL", L, -90f), K("Hips/ArmR", 0f, -40f), K("Hips/ArmR", H, -90f), K("Hips/ArmR", L, -40f) },
            4 => new[] { K("Hips/ArmL", 0f, 0f, 0f, -5f), K("Hips/ArmL", H, 0f, 0f, -160f), K("Hips/ArmL", L, 0f, 0f, -5f),
                         K("Hips/ArmR", 0f, 0f, 0f, 5f), K("Hips/ArmR", H, 0f, 0f, 160f), K("Hips/ArmR", L, 0f, 0f, 5f),
                         K("Hips/LegL", 0f, 0f), K("Hips/LegL", H, 0f, 0f, -15f), K("Hips/LegL", L, 0f), K("Hips/LegR", 0f, 0f), K("Hips/LegR", H, 0f, 0f, 15f), K("Hips/LegR", L, 0f) },
            5 => new[] { K("Hips/ArmR", 0f, 0f, 0f, 140f), K("Hips/ArmR", H, 0f, 0f, 170f), K("Hips/ArmR", L, 0f, 0f, 140f) },
            _ => new[] { K("Hips/ArmR", 0f, -150f, 0f, 30f), K("Hips/ArmR", H, -160f, 0f, 45f), K("Hips/ArmR", L, -150f, 0f, 30f), K("Hips/Head", 0f, 0f), K("Hips/Head", H, 10f, 0f, 8f), K("Hips/Head", L, 0f) },
        };
        // The number is matched to the OPTION value in PrisonerController. Numbers 1 to 5 have
        // their own keys, and 6 falls into the default case.
        var c = Clip("Activity" + i, L, true, keys);
        // Sits at the very end, so the controller is told once per round and can decide there
        // whether to go on.
        c.AddEvent(new AnimationEvent(L, nameof(PrisonerAnimationController.EndActivity)));
        return c;
    }

    /// <summary>
    /// A still pose made of single keys. The two sleeping states differ just in the sign of the
    /// side offset: 0.7 for one, -0.7 for the mirrored one.
    /// </summary>
    static AnimationClip Lying(string name, float side)
    {
        var c = new AnimationClip(name) { isLooping = true, length = 2f };
        // Position is keyed along with rotation, because turning the hips by -90 degrees alone
        // would leave the body lying in the air at standing height.
        c.AddPositionKey("Hips", 0f, new Vector3(side, 0.72f, 0.85f));
        c.AddEulerKey("Hips", 0f, new Vector3(-90f, 0f, 0f));
        c.AddEulerKey("Hips/ArmL", 0f, new Vector3(0f, 0f, -10f));
        c.AddEulerKey("Hips/ArmR", 0f, new Vector3(0f, 0f, 10f));
        c.AddEulerKey("Hips/LegL", 0f, Vector3.Zero);
        c.AddEulerKey("Hips/LegR", 0f, Vector3.Zero);
        return c;
    }

    static AnimatorController PrisonerController()
    {
        var (c, sm, idle) = Walker("Idle");
        c.AddParameter(PrisonerAnimationController.OPTION, AnimatorControllerParameterType.Int);
        c.AddParameter(PrisonerAnimationController.MIRROR, AnimatorControllerParameterType.Bool);
        // The names are the controller's constants; a transition below that uses a further trigger
        // needs it in this list as well.
        foreach (var t in new[] { PrisonerAnimationController.WAIT_FOR_TRADING, PrisonerAnimationController.GIVE, PrisonerAnimationController.FORCE_END,
                     PrisonerAnimationController.STOP_TRADING, PrisonerAnimationController.STOP_ACTIVITY, PrisonerAnimationController.SIT,
                     PrisonerAnimationController.SLEEP, PrisonerAnimationController.WAKEUP })
            c.AddParameter(t, AnimatorControllerParameterType.Trigger);

        // Back to standing, the first transition looked at; taken from standing too, so the trigger
        // never lingers to cut a later hand-over short.
        Any(sm, idle, PrisonerAnimationController.FORCE_END).canTransitionToSelf = true;

        // A short neutral pose between an activity and idle. The limbs have one key each, so the
        // smoothing comes from the blend into this state.
        var exit = sm.AddState("ActivityExit", Clip("ActivityExit", 0.4f, false, K("Hips/ArmL", 0.4f, 0f), K("Hips/ArmR", 0.4f, 0f), K("Hips/LegL", 0.4f, 0f), K("Hips/LegR", 0.4f, 0f), K("Hips/Head", 0.4f, 0f)));
        // The event falls at the clip's end, just as the return to idle begins, so the activity is
        // reported done when the limbs are back.
        exit.motion!.AddEvent(new AnimationEvent(0.4f, nameof(PrisonerAnimationController.SetDoneActivity)));
        After(exit, idle);
        // Values 1 to 6 choose an activity from idle. The parameter's starting value of 0 matches
        // none, so a prisoner stays idle until an option is set, and an activity is left through
        // the exit pose on STOP_ACTIVITY.
        for (int i = 1; i <= 6; i++)
        {
            var a = sm.AddState("Activity" + i, Activity(i));
            On(idle, a, AnimatorConditionMode.Equals, i, PrisonerAnimationController.OPTION);
            On(a, exit, AnimatorConditionMode.If, 0f, PrisonerAnimationController.STOP_ACTIVITY);
        }

        // Holds both arms forward and out from single keys, looping until the paper is given or
        // another trigger takes over.
        var wait = sm.AddState("WaitForTrading", Clip("WaitForTrading", 2f, true, K("Hips/ArmL", 0f, -35f, 0f, 35f), K("Hips/ArmR", 0f, -35f, 0f, -35f), K("Hips/LegL", 0f, 0f), K("Hips/LegR", 0f, 0f)));
        var give = sm.AddState("Give", Give(nameof(PrisonerAnimationController.SpawnTradeObject), nameof(PrisonerAnimationController.HoldTradeObject)));
        Any(sm, wait, PrisonerAnimationController.WAIT_FOR_TRADING);
        // Give can be reached from waiting alone, so WAIT_FOR_TRADING has to come first. The
        // outstretched arm is then held until STOP_TRADING.
        On(wait, give, AnimatorConditionMode.If, 0f, PrisonerAnimationController.GIVE);
        On(give, idle, AnimatorConditionMode.If, 0f, PrisonerAnimationController.STOP_TRADING);

        var sitClip = new AnimationClip("Sit") { isLooping = true, length = 2f };
        // Lowers the hips from 0.95 to 0.55 m and moves them 0.35 m forward; with the legs turned
        // by -90 degrees they point straight ahead from there.
        sitClip.AddPositionKey("Hips", 0f, new Vector3(0f, 0.55f, 0.35f));
        sitClip.AddEulerKey("Hips", 0f, Vector3.Zero);
        foreach (var leg in new[] { "Hips/LegL", "Hips/LegR" }) sitClip.AddEulerKey(leg, 0f, new Vector3(-90f, 0f, 0f));
        sitClip.AddEulerKey("Hips/ArmL", 0f, new Vector3(-45f, 0f, 0f));
        sitClip.AddEulerKey("Hips/ArmR", 0f, new Vector3(-45f, 0f, 0f));
        var sit = sm.AddState("Sit", sitClip);
        Any(sm, sit, PrisonerAnimationController.SIT);

        var sleep = sm.AddState("Sleep", Lying("Sleep", 0.7f));
        var sleepMirror = sm.AddState("SleepMirror", Lying("SleepMirror", -0.7f));
        // Both sleeping transitions share the trigger, and the second condition splits them:
        // MIRROR false takes this one, true the next. Conditions on one transition must hold
        // together, so just one of the two can fire.
        Any(sm, sleep, PrisonerAnimationController.SLEEP).AddCondition(AnimatorConditionMode.IfNot, 0f, PrisonerAnimationController.MIRROR);
        Any(sm, sleepMirror, PrisonerAnimationController.SLEEP).AddCondition(AnimatorConditionMode.If, 0f, PrisonerAnimationController.MIRROR);
        // Raises the body from a 60 degree lean to upright in 0.8 s and straightens the legs on
        // the way; idle follows after one play.
        var wake = sm.AddState("WakeUp", Clip("WakeUp", 0.8f, false, K("Hips", 0f, -60f), K("Hips", 0.8f, 0f), K("Hips/LegL", 0.8f, 0f), K("Hips/LegR", 0.8f, 0f)));
        wake.motion!.AddPositionKey("Hips", 0f, new Vector3(0f, 0.7f, 0.3f));
        // Ends on the hips' standing height from Humanoid, undoing the lowered position of the
        // sleeping pose before idle takes over.
        wake.motion.AddPositionKey("Hips", 0.8f, new Vector3(0f, 0.95f, 0f));
        Any(sm, wake, PrisonerAnimationController.WAKEUP);
        After(wake, idle);
        return c;
    }

    // ------------------------------------------------------------ preview camera

    static Transform Pose(string name) => GameObject.Find(name)?.transform!;

    static void BuildPreview(Transform rugSpot)
    {
        var cam = new GameObject("PreviewCamera");
        var c = cam.AddComponent<Camera>();
        // Higher than the depth 1 of the player's tool camera, so while active this one draws last
        // and covers the player's view.
        c.depth = 5f;
        c.fieldOfView = 60f;
        cam.SetActive(false);
        var pm = new GameObject("PreviewManager").AddComponent<PreviewManager>();
        // Passed as a direct reference, because the camera's object has just been switched off and
        // a search by name looks among active objects.
        pm.targetCamera = c.transform;
        var poses = Build.Group("PreviewPoses").transform;
        // Arrested: from the cell's front corner, down into the hole.
        var arrested = Build.Group("Arrested", poses).transform;
        arrested.position = new Vector3(1.8f, F + 2.5f, 2.2f);
        // Aims at a point 1.2 m below the rug, so the view tilts down into the hole instead of
        // resting on the floor.
        var d = rugSpot.position + new Vector3(0f, -1.2f, 0f) - arrested.position;
        arrested.rotation = VectorEx.LookRotation(Vector3.Normalize(d));
        // The yard's games put their poses in the scene by these names; a scene without them warns on use.
        pm.cameraPositions = new[] { arrested, Pose("PlayCards"), Pose("WeightTraining"), Pose("CameraMiddle") };
    }
}

/// <summary>
/// The walkable surface over the prison's floors, baked when the scene starts (ready before any NPC
/// walks); the people and the door leaves are left out so they never carve it and door openings stay walkable.
/// </summary>
[ExecutionOrder(-900)]
public sealed class PrisonNavigation : Component
{
    /// <summary>
    /// Null until Awake adds it; the baking method relies on that having happened.
    /// </summary>
    public NavMeshSurface? surface;

    protected override void Awake()
    {
        // Taken before anything else, because the window for rebuilding counts from here. Real
        // time keeps running while the game is paused.
        _startedAt = Time.realtimeSinceStartup;
        surface = gameObject.AddComponent<NavMeshSurface>();
        surface.agentRadius = 0.25f;
        surface.agentHeight = 1.8f;
        // People and door leaves stand on the interactable layer, which the surface leaves out.
        surface.layerMask = ~((1 << LayerObjects.LAYER_PLAYER) | LayerObjects.MASK_ITEM | (1 << LayerObjects.LAYER_TOOLCAMERA) | (1 << LayerObjects.LAYER_INTERACTABLE));
        // Only the prison: the ground round it and the tunnels under it are no one's way.
        surface.collectObjects = CollectObjects.Volume;
        // The centre is taken as it stands, so this object has to remain at the origin, where
        // Create leaves it.
        surface.center = Volume.center;
        surface.size = Volume.size;
    }

    /// <summary>
    /// The rooms and the yard (x -18 to 19.8, z -2.6 to 20) with a metre or so round them, from a metre under the
    /// floors to over the fences. Its corner lies whole cells from where a bake over all the terrain starts (its
    /// outer walls), so the floors are sampled at the points such a bake took, to rounding.
    /// </summary>
    public static Bounds Volume
    {
        get
        {
            // With these corners the box is 40 by 6 by 24.6 m, centred at x = 0.9 and z = 8.7, 2 m
            // above the floor.
            var b = new Bounds();
            b.SetMinMax(new Vector3(-19.1f, PrisonScene.F - 1f, -3.6f), new Vector3(20.9f, PrisonScene.F + 5f, 21f));
            return b;
        }
    }

    /// <summary>Seconds after the start during which new terrain colliders (the scene's own chunks arriving) rebuild the surface.</summary>
    public float startUpWindow = 10f;
    /// <summary>
    /// The real time at which a rebuild is due; a negative value means that none is waiting.
    /// </summary>
    float _rebakeAt = -1f;

    /// <summary>
    /// The event is static and outlives the scene's objects, so the handler is taken off again in
    /// OnDisable; otherwise it would go on calling a component that is gone.
    /// </summary>
    protected override void OnEnable() => TerravexHooks.ChunkColliderCreated += OnChunkCollider;
    protected override void OnDisable() => TerravexHooks.ChunkColliderCreated -= OnChunkCollider;

    /// <summary>
    /// Waits for Start so that Awake has set the surface's layers and volume, and the scene's
    /// objects have been built.
    /// </summary>
    protected override void Start() => Bake();

    // The cell floor is voxel terrain whose colliders are baked off the main thread after the start;
    // later ones (digs) leave the surface alone, so nobody walks into the tunnel.
    void OnChunkCollider(MeshCollider? c)
    {
        // Each new collider moves the date back, so a burst costs one rebuild: arrivals at 1.0 and
        // 1.2 s lead to a single bake at 1.5 s. One that arrives at 9.9 s still gets its bake at
        // 10.2 s, after the window.
        if (Time.realtimeSinceStartup - _startedAt <= startUpWindow) _rebakeAt = Time.realtimeSinceStartup + 0.3f;
    }

    float _startedAt;
    
    protected override void Update()
    {
        // Runs on the first frame at or after the due time. The date is cleared before baking, so
        // the same request is not served twice.
        if (_rebakeAt < 0f || Time.realtimeSinceStartup < _rebakeAt) return;
        _rebakeAt = -1f;
        Bake();
    }

    /// <summary>
    /// Bakes the surface over the prison as it stands. The bake runs on a job worker beside the rest of the
    /// frame and is waited for where someone first asks the way (at the start, the people's first walks).
    /// </summary>
    public void Bake()
    {
        // The ground's tiles are made on the terrain's first step, which may come after this one.
        foreach (var t in FindObjectsOfType<TunnelRun.Engine.Terrain>()) t.Flush();
        // Comes after the terrain flush and before the build, so the physics side has the current
        // positions of moved or newly made colliders when the surface collects them.
        Physics.SyncTransforms();
        surface!.BeginBuildNavMesh();
    }
}
