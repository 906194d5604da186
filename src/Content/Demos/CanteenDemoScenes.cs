using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>Scenes for looking at the canteen: the drink machine with a paid can in its tray, and the cook serving a bowl.</summary>
public static class CanteenDemoScenes
{
    public static void Register()
    {
        PrisonDemo.Register<VendingDemo>(140, "demo-vending");
        PrisonDemo.Register<ChefDemo>(141, "demo-chef");
        PrisonDemo.Register<HeapDemo>(142, "demo-cell-heap");
        PrisonDemo.Register<ClosedCellDemo>(143, "demo-cell-closed");
        PrisonDemo.Register<WarehouseDemo>(200, "demo-warehouse");
        PrisonDemo.Register<GoodsDemo>(201, "demo-goods");
        PrisonDemo.Register<DetectorDemo>(202, "demo-detector");
        PrisonDemo.Register<RopeDemo>(203, "demo-rope");
    }

    abstract class Demo : MomentDemo
    {
        protected override void Awake()
        {
            base.Awake();
            PlayerPrefsUtil.IsShowPopupWelcome = true;
        }
    }

    sealed class VendingDemo : Demo
    {
        protected override void Begin()
        {
            var machine = FindObjectOfType<VendingMachine>()!;
            var buttons = machine.GetComponentInChildren<VendingMachineInteractable>()!;
            DataManager.Instance!.UpdateCurrency(eResourceType.Money, 10);
            Stand(machine.transform.position + new Vector3(-0.4f, 0f, -1.6f), machine.transform.position + new Vector3(0f, 0.9f, 0f));
            buttons.OnInteract();
            buttons.OnHolding();
        }
    }

    /// <summary>The rug rolled up and the heap three digs high, seen from the cell door.</summary>
    sealed class HeapDemo : Demo
    {
        protected override void Begin()
        {
            var rug = FindObjectOfType<RugObject>()!;
            rug.IsRugClose = false;
            rug.PlayAnimRug();
            var mound = EnvironmentControl.Current!.DirtMound!;
            mound.OnShow();
            for (int i = 0; i < 3; i++) mound.OnHitRaise();
            Stand(new Vector3(-0.3f, PrisonScene.F, 2.0f), new Vector3(0.6f, PrisonScene.F + 0.2f, -0.9f));
        }
    }

    /// <summary>Everything hidden: the rug spread, no heap, the shovel on the bed.</summary>
    sealed class ClosedCellDemo : Demo
    {
        protected override void Begin() => Stand(new Vector3(-0.3f, PrisonScene.F, 2.0f), new Vector3(0.3f, PrisonScene.F + 0.2f, -0.9f));
    }

    /// <summary>The furniture for sale, seen from the warehouse's doorway.</summary>
    sealed class WarehouseDemo : Demo
    {
        protected override void Begin() => Stand(new Vector3(16.3f, PrisonScene.F, 5.2f), new Vector3(17f, PrisonScene.F + 0.4f, 10f));
    }

    /// <summary>The five shop prisoners at their cell doors, each holding out his goods.</summary>
    sealed class GoodsDemo : Demo
    {
        protected override void Begin()
        {
            Prisoner? shown = null;
            foreach (var p in FindObjectsOfType<Prisoner>())
            {
                if (!Prisoner.Sells(p.m_PrisonerType) || p.m_TradePosition == null) continue;
                // At their bars, as the shopping hour brings them there.
                p.m_Agent?.Warp(p.m_TradePosition.position);
                p.transform.rotation = p.m_TradePosition.rotation;
                p.ChangeState(PrisonerState.Trading);
                if (p.m_PrisonerType == PrisonerType.BAG) shown = p;
            }
            if (shown != null)
            {
                var at = shown.m_TradePosition!.position;
                Stand(new Vector3(at.X - 0.9f, PrisonScene.F, 4.3f), at + new Vector3(0.3f, 0.9f, 0f));
            }
        }
    }

    /// <summary>Carves a tunnel through the soil without saving it (a demo leaves the player's terrain alone).</summary>
    static void Carve(params Vector3[] path) => Carve(1.3f, path);

    static void Carve(float size, params Vector3[] path)
    {
        var runtime = EngineObject.FindObjectOfType<Terravex.TerravexMasterRuntime>();
        if (runtime == null) return;
        runtime.enablePersistence = false;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            float len = Vector3.Distance(path[i], path[i + 1]);
            for (float t = 0f; t <= len; t += 0.5f)
                runtime.Modify(Vector3.Lerp(path[i], path[i + 1], t / MathF.Max(len, 1e-3f)), Terravex.BrushType.Sphere, Terravex.ActionType.Dig, 0, 8f, size, 8f, false, false);
        }
    }

    /// <summary>In a tunnel 4.5 m from the first mine, facing it: the detector shows three dots.</summary>
    sealed class DetectorDemo : Demo
    {
        static readonly Vector3 Mine = TunnelContent.MineSpots[0];
        static Vector3 Spot => Mine + new Vector3(3.6f, 0f, -2.7f);

        protected override int StartFrame => 30;

        protected override void Begin()
        {
            Carve(2.4f, Spot + new Vector3(-0.8f, 0.3f, -1f), Spot + new Vector3(0.8f, 0.3f, 1f));
            DataManager.Instance!.AddLamps(1);
        }

        protected override void Settled()
        {
            Stand(Spot - new Vector3(0f, 1.2f, 0f), Mine + new Vector3(0f, 0.3f, 0f));
            // Without waiting for the manager's next 5-second look at which chests are near.
            MineManager.Current?.CheckMineActive();
        }

    }

    /// <summary>At the bottom of a 14 m shaft, looking up along the rope to the hole's mouth.</summary>
    sealed class RopeDemo : Demo
    {
        const float Depth = 14f;
        int _step = -1;
        protected override int StartFrame => 30;

        protected override void Begin()
        {
            var rug = FindObjectOfType<RugObject>()!;
            rug.IsRugClose = false;
            rug.PlayAnimRug();
            Carve(new Vector3(0f, PrisonScene.F, -0.1f), new Vector3(0f, PrisonScene.F - Depth, -0.1f));
        }

        protected override void Settled() => _step = 0;

        protected override void Update()
        {
            base.Update();
            if (_step < 0) return;
            // The way down, a metre a frame, so the rope records its points; then look up along it.
            float y = PrisonScene.F - 1f - _step;
            if (y > PrisonScene.F - Depth)
            {
                Player.TeleportTo(new Vector3(0f, y, -0.1f), Quaternion.Identity);
                _step++;
                return;
            }
            _step = -1;
            RopeControl.Current!.UpdateRope();
            Stand(new Vector3(0.3f, PrisonScene.F - Depth - 0.6f, 0.2f), new Vector3(0f, PrisonScene.F + 0.5f, 0.6f));
        }
    }

    sealed class ChefDemo : Demo
    {
        protected override void Begin()
        {
            var chef = FindObjectOfType<Chef>()!;
            Stand(new Vector3(10.6f, PrisonScene.F, 9.2f), chef.transform.position + new Vector3(0f, 1.1f, 0f));
            chef.OnInteract();
        }
    }
}
