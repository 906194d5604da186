/*
 * Builds the world that the furniture tests share and gives them short steps to act in it. The
 * constructor starts a WorldFixture, registers a template for each entry of Kinds, creates the
 * resource loader and the placer, and lays a floor, all before the first step. Tests then add a
 * manager, surfaces and pieces, turn the view with Aim, and start a preview with StartPlacing.
 * Logged errors gather in Errors, so a test can check messages as well as state.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.PrisonWorld;

/// <summary>A placing mode that only knows its overlaps (the carrying framework takes any kind).</summary>
public sealed class PlainPlacingMode : IPlacingMode { }

/// <summary>
/// The small world of <see cref="WorldFixture"/> with the furniture managers, a floor, and pieces
/// built as the templates build them: a solid box on the piece, a placing trigger on its own child.
/// </summary>
public sealed class DecorFixture : IDisposable
{
    public WorldFixture W { get; }
    public FurniturePlacer Placer { get; }
    public Material Hologram { get; } = new("Hologram");
    public LoggedEvents Analytics { get; } = new();
    public readonly List<string> Errors = new();
    DecorManager? _manager;

    /// <summary>Registered by id; the real shop table gives ids 1 to 12 their prices.</summary>
    public static readonly Dictionary<int, (string[] tags, Vector3 size)> Kinds = new()
    {
        [6] = (new[] { "Floor", "Storage Floor" }, new Vector3(0.25f, 0.5f, 0.25f)),
        [7] = (new[] { "Floor" }, new Vector3(0.4f, 0.3f, 0.3f)),
        [8] = (new[] { "Wall" }, new Vector3(0.6f, 0.8f, 0.02f)),
        [9] = (new[] { "Floor" }, new Vector3(1.2f, 0.02f, 1.6f)),
        [50] = (new[] { "Ceiling" }, new Vector3(0.4f, 0.3f, 0.4f)),
    };

    public DecorFixture()
    {
        W = new WorldFixture();
        // Cleared after the world is built, so events sent during its start do not count in a
        // test.
        Analytics.Clear();
        Debug.LogReceived += OnLog;
        foreach (var (id, _) in Kinds)
        {
            int k = id;
            // Registers a factory, so a piece is built when a spawn asks for one. Ids missing from
            // Kinds, such as 77 and 99, get no template, and the tests of failed spawns rely on
            // that.
            Resources.RegisterTemplate("DecorItems/" + k, () => Piece(k));
        }
        using (World.Current.Batch())
        {
            new GameObject("Resources").AddComponent<LoadResourcesController>();
            Placer = new GameObject("FurniturePlacer").AddComponent<FurniturePlacer>();
            Placer.m_HologramMaterial = Hologram;
            Placer.m_MovingObjectSmoothness = 1f;
            Placer.m_AngleSnapValue = 45f;
            Placer.m_MaxRaycastDistanceForward = 4f;
            Placer.m_MaxRaycastDistanceDownward = 4f;
            Placer.m_ScalingDownAnimationTime = 0.2f;
            // The mask takes layer 0 and the terrain. Surfaces default to layer 0 and so catch the
            // placement rays, while things on the interactable layer let them through.
            Placer.m_FurniturePlacingLayer = 1 | LayerObjects.MASK_TERRAIN;
            // With its centre at -0.05 and a height of 0.1, the floor's top is at height 0.
            Surface("Floor", "Floor", new Vector3(0f, -0.05f, 0f), new Vector3(20f, 0.1f, 20f));
        }
        W.Host.Step();
    }

    /// <summary>
    /// Keeps errors only, so warnings and plain logs cannot upset a check that the list is empty.
    /// </summary>
    void OnLog(LogType t, string m) { if (t is LogType.Error) Errors.Add(m); }

    public Camera Camera => Camera.main!;
    public Transform Pivot => W.Player.transform.Find("CameraPivot")!;

    /// <summary>The decor manager with its default pieces, started on the next frame.</summary>
    public DecorManager Manager(params (int id, Vector3 pos, float yaw)[] defaults)
    {
        using (World.Current.Batch())
        {
            _manager = new GameObject("DecorManager").AddComponent<DecorManager>();
            foreach (var (id, pos, yaw) in defaults)
            {
                var p = Piece(id);
                // The defaults become children before the step that starts the manager, since it
                // finds them there. The pose is set after the parent and is therefore a world
                // pose.
                p.transform.SetParent(_manager.transform, false);
                p.transform.SetPositionAndRotation(pos, VectorEx.Euler(0f, yaw, 0f));
            }
        }
        W.Host.Step();
        return _manager;
    }

    public GameObject Surface(string name, string tag, Vector3 center, Vector3 size, int layer = 0, Vector3? euler = null)
    {
        var go = new GameObject(name) { tag = tag, layer = layer };
        go.transform.position = center;
        if (euler is { } e) go.transform.rotation = VectorEx.Euler(e);
        go.AddComponent<BoxCollider>().size = size;
        // Makes the collider's new pose known to physics at once, so a ray cast before the next
        // step already meets it.
        Physics.SyncTransforms();
        return go;
    }

    /// <summary>A piece as a template would build it (not in any list yet).</summary>
    public static GameObject Piece(int id, string[]? exclude = null, bool placingMode = true, Material? look = null)
    {
        // An unlisted id becomes a 0.4 m cube for floors, so tests can use ids that have no entry
        // in Kinds.
        var (tags, size) = Kinds.TryGetValue(id, out var k) ? k : (new[] { "Floor" }, new Vector3(0.4f, 0.4f, 0.4f));
        bool wall = tags.Contains("Wall");
        var root = new GameObject("Piece_" + id) { layer = LayerObjects.LAYER_INTERACTABLE };
        var model = GameObject.CreatePrimitive(PrimitiveType.Cube);
        model.name = "Model";
        // The primitive brings its own collider. It is removed at once so that the root's box
        // stays the one solid shape, which the placing mode can switch off.
        EngineObject.DestroyImmediate(model.GetComponent<Collider>()!);
        model.transform.SetParent(root.transform, false);
        // The origin is where the piece touches its surface: the back face for a wall piece, which
        // extends along its own +Z, and the underside for the others.
        model.transform.localPosition = wall ? new Vector3(0f, 0f, size.Z / 2f) : new Vector3(0f, size.Y / 2f, 0f);
        model.transform.localScale = size;
        var renderer = model.GetComponent<MeshRenderer>()!;
        renderer.sharedMaterial = look ?? new Material("Lit") { color = new Color(0.5f, 0.4f, 0.3f) };
        var solid = root.AddComponent<BoxCollider>();
        solid.center = model.transform.localPosition;
        solid.size = size;
        root.AddComponent<Rigidbody>().isKinematic = true;
        var item = root.AddComponent<DecorItem>();
        item.m_ID = id;
        root.AddComponent<Highlightable>().m_RenderersToHighlight = new List<Renderer> { renderer };
        if (!placingMode) return root;
        var area = new GameObject("PlacingArea") { layer = 2 };
        area.transform.SetParent(root.transform, false);
        var trigger = area.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = wall ? new Vector3(0f, 0f, size.Z / 2f) : new Vector3(0f, size.Y / 2f + 0.03f, 0f);
        // The trigger is a little smaller than the piece and, for floor pieces, raised, so resting
        // on a surface does not count as an overlap. For id 7 it spans heights 0.05 to 0.31. The
        // rug-like id 9 is only 0.02 high, so Max replaces the negative height with 0.01.
        trigger.size = wall ? new Vector3(size.X - 0.04f, size.Y - 0.04f, size.Z / 2f) : new Vector3(size.X - 0.04f, MathF.Max(size.Y - 0.04f, 0.01f), size.Z - 0.04f);
        var mode = area.AddComponent<FurniturePlacingMode>();
        mode.m_Renderers = new Renderer[] { renderer };
        mode.m_PlacingTag = tags.ToList();
        mode.m_ExcludeTag = (exclude ?? new[] { "Floor" }).ToList();
        mode.m_PositionOffset = wall ? new Vector3(0f, 0f, 0.02f) : new Vector3(0f, 0.05f, 0f);
        mode.m_PhysicalColliders = new Collider[] { solid };
        mode.m_Furniture = root;
        // The mode rests disabled until a placement begins, and it is disabled again once one is
        // stopped.
        mode.enabled = false;
        item.m_PlacingMode = mode;
        return root;
    }

    /// <summary>A piece standing in the world (in no list).</summary>
    public DecorItem Spawn(int id, Vector3 pos, float yaw = 0f, string[]? exclude = null, bool placingMode = true)
    {
        var go = Piece(id, exclude, placingMode);
        go.transform.SetPositionAndRotation(pos, VectorEx.Euler(0f, yaw, 0f));
        W.Host.Step();
        Physics.SyncTransforms();
        return go.GetComponent<DecorItem>()!;
    }

    /// <summary>Turns the player and the camera pivot so the view looks at a point.</summary>
    public void Aim(Vector3 target)
    {
        var v = target - Pivot.position;
        // Heading 0 looks along +Z, hence X before Z in the arctangent. The pitch is negated
        // because looking up is negative: a point 2 m ahead and 1.6 m below the pivot gives about
        // +38.7 degrees. No frame runs here, so callers step before reading anything that follows
        // the view.
        W.Player.transform.rotation = VectorEx.Euler(0f, MathF.Atan2(v.X, v.Z) * 180f / MathF.PI, 0f);
        Pivot.localRotation = VectorEx.Euler(-MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180f / MathF.PI, 0f, 0f);
    }

    /// <summary>Starts placing a piece as a purchase does.</summary>
    public void StartPlacing(DecorItem piece)
    {
        piece.InstantInteract();
        W.Host.RunSeconds(0.1f);
    }

    public Color HologramColor => Hologram.color;

    public string ProgressionPath => SaveSystem.GetPath(SaveManager.FileSaveProgression);

    /// <summary>Removes the saved progression, so a later save shows as a new file.</summary>
    public void ForgetSave()
    {
        // The backup goes too, so that no older copy of the save is left beside the file whose
        // return a test looks for.
        foreach (var f in new[] { ProgressionPath, ProgressionPath + ".bak" }) if (File.Exists(f)) File.Delete(f);
    }

    public void Dispose()
    {
        // The log event is static, so a handler left on it would keep this fixture alive and go on
        // collecting errors from later tests.
        Debug.LogReceived -= OnLog;
        W.Dispose();
    }
}
