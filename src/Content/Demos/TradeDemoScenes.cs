using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The game scene set up to show the trade without playing to that moment, for screenshots:
/// "demo-table" (items on the table), "demo-negotiation" (the offer with a fee not covered),
/// "demo-paper-out" (the guard holding the payment out), "demo-paper-pay" (rolls flying to a
/// prisoner), "demo-boss" (the boss's job) and "demo-boss-pay" (the job's item in the bag: a press
/// hands it in). Scene numbers 130 to 135.
/// </summary>
public static class TradeDemoScenes
{
    public static void Register()
    {
        PrisonDemo.Register<TableDemo>(130, "demo-table");
        PrisonDemo.Register<NegotiationDemo>(131, "demo-negotiation");
        PrisonDemo.Register<PaperOutDemo>(132, "demo-paper-out");
        PrisonDemo.Register<PaperPayDemo>(133, "demo-paper-pay");
        PrisonDemo.Register<BossDemo>(134, "demo-boss");
        PrisonDemo.Register<BossPayDemo>(135, "demo-boss-pay");
    }

    abstract class Demo : MomentDemo
    {
        protected static DataManager Data => DataManager.Instance!;

        /// <summary>Dug items of several kinds laid on the table at once.</summary>
        protected static void ItemsOnTable(int count)
        {
            int[] ids = { 10001, 10002, 10003, 10004, 10005, 10006, 10008, 10009 };
            for (int i = 0; i < count; i++) Data.Progression.DictInventory[ids[i % ids.Length]] = Data.Progression.DictInventory.GetValueOrDefault(ids[i % ids.Length]) + 1;
            var items = Data.TransferLimitedInventoryToTableAndSpawn(count);
            TableController.Instance?.FillItemsOnStart(items);
        }

        /// <summary>Lunch with the boss's first job given; the player stands before him.</summary>
        protected BossInteract BeforeTheBoss(bool itemInBag)
        {
            DayCycleManager.Instance?.SetClock(12, 20);
            GameManager.Current!.StopTimeAndSwitchTo(GameState.Lunch);
            PlayerPrefsUtil.CheckFirstInteractBoss = 1;
            var save = SaveManager.Instance!;
            save.Progression.BossStep = 1;
            if (itemInBag) Data.AddInventory(save.GetKeyItemBossData());
            var boss = FindObjectOfType<BossInteract>()!;
            Stand(new Vector3(5.5f, PrisonScene.F, 6.7f), boss.transform.position + new Vector3(0f, 1.7f, 0f));
            return boss;
        }

        /// <summary>The guard at the cell door, trading for <paramref name="value"/>.</summary>
        protected static PoliceMan GuardTrading(int value)
        {
            var g = Npcs.PoliceMan!;
            Put(g, g.m_TradingPositions!.position, 180f);
            g.totalValueTrade = value;
            g.totalCountItems = 5;
            g.ChangeState(PolicemanState.Trading);
            return g;
        }
    }

    sealed class TableDemo : Demo
    {
        protected override void Begin()
        {
            ItemsOnTable(8);
            Stand(new Vector3(0.55f, PrisonScene.F, 0.2f), new Vector3(1.55f, PrisonScene.F + 0.75f, 0.8f));
        }
    }

    sealed class NegotiationDemo : Demo
    {
        protected override void Begin()
        {
            Data.UpdateCurrency(eResourceType.Money, 8);
            GuardTrading(100);
            var popup = NegotiationPopup.Current;
            if (popup?.priceSlider != null) popup.priceSlider.value = 180;   // 9 money: more than held
            Stand(new Vector3(0.2f, PrisonScene.F, 0.8f), new Vector3(0f, PrisonScene.F + 1.5f, 3.4f));
        }
    }

    sealed class PaperOutDemo : Demo
    {
        protected override void Begin()
        {
            GuardTrading(100);
            var popup = NegotiationPopup.Current;
            if (popup?.priceSlider != null) popup.priceSlider.value = 133;
            popup?.OnSellClicked();
            Stand(new Vector3(0.3f, PrisonScene.F, 1.2f), new Vector3(0f, PrisonScene.F + 1.6f, 3.4f));
        }
    }

    sealed class PaperPayDemo : Demo
    {
        protected override void Begin()
        {
            var p = Npcs.Prisoners.First(x => x.m_PrisonerType == PrisonerType.TOOL);
            var at = new Vector3(-6f, PrisonScene.F, 4.3f);
            Put(p, at, 90f);
            p.m_TradePosition = p.m_BasePosition;
            p.ChangeState(PrisonerState.Trading);
            p.BubbleTalk?.RestartRoutine(p.BubbleTalk.ShowBubbleRoutine("", (int)eUpgradeType.Shovel));
            Stand(new Vector3(-3.2f, PrisonScene.F, 4.3f), at + new Vector3(0f, 1.5f, 0f));
            Data.UpdateCurrency(eResourceType.Paper, 40);
            var paper = PlayerInteraction.Instance?.TolietPaper;
            var target = p.PosTargetPaperToilet ?? p.transform;
            paper?.ShowPaper(15, target, () => { });
        }
    }

    /// <summary>The boss waits for his job's item, which is in the bag: the interact press pays.</summary>
    sealed class BossPayDemo : Demo
    {
        protected override void Begin() => BeforeTheBoss(itemInBag: true);
    }

    sealed class BossDemo : Demo
    {
        protected override void Begin()
        {
            var boss = BeforeTheBoss(itemInBag: false);
            boss.isBubbleShowing = true;
            boss.ShowStartBubble();
        }
    }
}
