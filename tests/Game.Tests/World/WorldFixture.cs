using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Game.Tests.PrisonWorld;

/// <summary>
/// A small world: managers, a player whose camera looks along +Z from 1.6 m, a shovel in hand, and
/// nothing in front until a test places it. The voxel runtime has no terrain: its edits are recorded.
/// The digs reach it through the game manager, as in the game; the manager does not start (no day
/// flow, no save triggers: there is no terrain to save). Without it (<c>gameManager</c> false) nothing
/// carves and nothing asks for an ad.
/// </summary>
public sealed class WorldFixture : IDisposable
{
    readonly TempFolder _folder = new("world");
    public string Dir => _folder.Path;
    public HeadlessHost Host { get; }
    /// <summary>The toasts of the game canvas made with the world.</summary>
    public ToastLog Toasts { get; }
    public SaveManager Save { get; private set; } = null!;
    public DataManager Data { get; private set; } = null!;
    public MapManager Map { get; private set; } = null!;
    public GameManager? Game { get; private set; }
    public HighlightManager Highlight { get; private set; } = null!;
    public PlayerInteraction Interaction { get; private set; } = null!;
    public PlayerHandle Handle { get; private set; } = null!;
    public InputController Input { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;
    public readonly List<(Vector3 point, int texture, float opacity, float size)> Digs = new();

    public static readonly Vector3 Eye = new(0f, 1.6f, 0f);

    public WorldFixture(int tutorialStep = 29, bool gameManager = true)
    {
        Host = new HeadlessHost(dataDir: Dir);
        Toasts = ToastLog.Install();
        PlayerPrefs.SetInt("check_first_open_game", 1);
        PlayerPrefs.SetInt("cf_tutorial", tutorialStep);
        using (World.Current.Batch())
        {
            var managers = new GameObject("Managers");
            Save = managers.AddComponent<SaveManager>();
            Data = managers.AddComponent<DataManager>();
            Highlight = managers.AddComponent<HighlightManager>();
            Map = new GameObject("MapManager").AddComponent<MapManager>();
            Input = new GameObject("HUD").AddComponent<InputController>();
            var runtime = new GameObject("TerravexRuntime").AddComponent<TerravexMasterRuntime>();
            runtime.Modified += p => Digs.Add((p.Position, p.TextureIndex, p.Opacity, p.Size.X));
            if (gameManager)
            {
                Game = new GameObject("GameManager").AddComponent<GameManager>();
                Game.enabled = false;
                Game.terravexMasterRuntime = runtime;
            }

            Player = new GameObject("Player") { layer = LayerObjects.LAYER_PLAYER, tag = "Player" };
            var pivot = new GameObject("CameraPivot");
            pivot.transform.SetParent(Player.transform, false);
            pivot.transform.localPosition = Eye;
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.SetParent(pivot.transform, false);
            cam.AddComponent<Camera>();
            var right = new GameObject("RightHand");
            right.transform.SetParent(cam.transform, false);
            Handle = Player.AddComponent<PlayerHandle>();
            Handle.RightHand = right.transform;
            Handle.weaponTemplates = new[] { Templates.Create(ShovelModel), Templates.Create(ShovelModel), Templates.Create(ShovelModel) };
            Interaction = Player.AddComponent<PlayerInteraction>();
            Interaction.PlayerHandle = Handle;
            Map.player = Player.transform;
        }
        Host.Step();
        Interaction.Initialize();
        Handle.HandState = HandState.Tool;
        Host.Step();
    }

    /// <summary>A shovel whose swing strikes after 0.1 s.</summary>
    static GameObject ShovelModel()
    {
        var go = new GameObject("Shovel");
        var anim = go.AddComponent<ToolAnimator>();
        anim.clips["ShovelDig"] = new ToolAnimator.Clip { duration = 0.2f, events = { (0.1f, nameof(DigAnim.DigHole)) }, next = "shovelIdle" };
        go.AddComponent<ShovelControl>().animator = anim;
        go.AddComponent<DigAnim>();
        return go;
    }

    public GameObject Block(string name, float distance, int layer, float height = 1.6f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0f, height, distance + 0.5f);
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 1f);
        Physics.SyncTransforms();
        return go;
    }

    public T Interactable<T>(string name, float distance) where T : InteractableObject, new()
    {
        var go = Block(name, distance, LayerObjects.LAYER_INTERACTABLE);
        return go.AddComponent<T>();
    }

    /// <summary>A dug item lying in view, collectable.</summary>
    public GameItem Item(float distance, eResourceType money, int id = 9001, float price = 12.7f)
    {
        var go = new GameObject("Item") { layer = LayerObjects.LAYER_ITEM };
        go.transform.position = new Vector3(0f, 1.6f, distance);
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        go.AddComponent<Rigidbody>().isKinematic = true;
        var item = go.AddComponent<GameItem>();
        item.LoadData(new ItemData { id = id, name = "item_" + id, price = price, moneyType = money }, go.transform.position);
        Map.gameItems.Add(item);
        Physics.SyncTransforms();
        Host.RunSeconds(1f);
        return item;
    }

    public void Interact() => EventBus.Emit(EventName.OnInteractAction);

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }
}

/// <summary>The game canvas with its HUD, as the game scene has them: where the world's hint, hand and popups land.</summary>
public static class GameCanvas
{
    /// <summary>Installs the canvas and HUD.</summary>
    public static GameplayScreen Install() => GameUiTemplates.InstallHud()!;

    /// <summary>True while a popup of that type name is on screen.</summary>
    public static bool Shows(string popup) => CanvasManager.Instance is { } m
        && m.ListUI.Any(kv => kv.Key.EndsWith("." + popup, StringComparison.Ordinal) && kv.Value.Any(u => u != null && u.gameObject.activeSelf));
}
