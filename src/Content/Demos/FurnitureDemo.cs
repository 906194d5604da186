using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The game scene with scripted furniture, for screenshots: a green hologram on the cell floor, a red
/// one over the bed, the poster set on a wall, and a furnished cell. Started with --scene NAME.
/// </summary>
public static class FurnitureDemo
{
    public const string Green = "demo-furniture-green";
    public const string Red = "demo-furniture-red";
    public const string Wall = "demo-furniture-wall";
    public const string Cell = "demo-furniture-cell";
    public const string Rotate = "demo-furniture-rotate";

    public static void Register()
    {
        SceneManager.Register(84, Green, s => { PrisonScene.Build(s); new GameObject("Demo").AddComponent<Hologram>().overBed = false; });
        SceneManager.Register(85, Red, s => { PrisonScene.Build(s); new GameObject("Demo").AddComponent<Hologram>().overBed = true; });
        SceneManager.Register(86, Wall, s => { PrisonScene.Build(s); new GameObject("Demo").AddComponent<PosterOnWall>(); });
        SceneManager.Register(87, Cell, s => { PrisonScene.Build(s); new GameObject("Demo").AddComponent<FurnishedCell>(); });
        SceneManager.Register(136, Rotate, s => { PrisonScene.Build(s); new GameObject("Demo").AddComponent<PosterToTurn>(); });
    }

    static Vector3 Floor(float x, float z, float up = 0f) => new(x, PrisonScene.F + up, z);

    abstract class Demo : DemoScenes.Demo
    {
        // The rug stays as a new game has it.
        protected override void Awake() => PlayerPrefs.SetInt("cf_tutorial", 29);

        /// <summary>A piece put up for sale at a pose, as the warehouse does.</summary>
        protected static DecorItem? ForSale(int id, Vector3 at, float yaw)
        {
            var piece = DecorManager.Instance?.SpawnFurniture(id, at, VectorEx.Euler(0f, yaw, 0f));
            piece?.LoadData(DataManager.Instance?.DataBuyItem.GetItemById(id));
            return piece;
        }

        /// <summary>Bought with paper, so its placement starts.</summary>
        protected static void Buy(DecorItem? piece)
        {
            if (piece == null) return;
            DataManager.Instance?.UpdateCurrency(eResourceType.Paper, 500);
            piece.OnInteract();
        }
    }

    sealed class Hologram : Demo
    {
        public bool overBed;
        protected override void Step()
        {
            if (frame == 3)
            {
                Teleport(overBed ? Floor(0.7f, 0.3f) : Floor(0.9f, -1.7f));
                Buy(ForSale(overBed ? 10 : 4, Floor(1.2f, -0.6f), 90f));
            }
            if (frame >= 4) Aim(overBed ? Floor(-1.5f, -1.0f) : Floor(-0.35f, 1.3f));
        }
    }

    sealed class PosterOnWall : Demo
    {
        protected override void Step()
        {
            if (frame == 3)
            {
                Teleport(Floor(0.3f, 0.2f));
                Buy(ForSale(8, Floor(0.3f, 1f, 1.2f), 0f));
            }
            if (frame >= 4 && frame < 40) Aim(Floor(0.2f, -2.5f, 1.55f));
            if (frame == 30) EventBus.Emit(EventName.OnInteractAction);
            if (frame >= 40) Aim(Floor(0.2f, -2.5f, 1.1f));
        }
    }

    /// <summary>
    /// The poster in placement facing the wall it is aimed at, so it is red: Q, R or the wheel turn it,
    /// the interact press hangs it; once hung the view drops a little to show it.
    /// </summary>
    sealed class PosterToTurn : Demo
    {
        DecorItem? _poster;

        protected override void Step()
        {
            if (frame == 3)
            {
                Teleport(Floor(0.3f, 0.2f));
                _poster = ForSale(8, Floor(0.3f, 1f, 1.2f), 180f);
                Buy(_poster);
            }
            if (frame < 4) return;
            bool hung = _poster != null && !FurniturePlacer.IsPlacingAnything;
            Aim(hung ? Floor(0.2f, -2.5f, 1.1f) : Floor(0.2f, -2.5f, 1.55f));
        }
    }

    sealed class FurnishedCell : Demo
    {
        static readonly (int id, Vector3 at, float yaw)[] Layout =
        {
            (8, Floor(-2.08f, 0.9f, 1.45f), 90f),
            (3, Floor(0.3f, -2.34f), 0f),
            (10, Floor(1.82f, 1.95f), 270f),
            (5, Floor(-1.5f, 1.0f), 0f),
            (12, Floor(0.95f, 1.95f), 0f),
            (11, Floor(-1.95f, 0.4f), 0f),
            (7, Floor(1.55f, 0.45f, 0.775f), 270f),
            (6, Floor(1.8f, 2.2f, 0.78f), 270f),
            (4, Floor(-1.55f, 0.0f), 0f),
        };

        protected override void Step()
        {
            if (frame == 3)
            {
                foreach (var (id, at, yaw) in Layout) ForSale(id, at, yaw)?.Place();
                Teleport(Floor(-0.2f, 2.2f));
            }
            if (frame >= 4) Aim(Floor(0.1f, -1.2f, 0.4f));
        }
    }
}
