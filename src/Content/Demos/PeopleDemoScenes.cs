using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The game scene set up to show the prison's people without playing to that moment, for screenshots:
/// "demo-inspection" (the guard at the open cell door), "demo-lunch-tour" (the second guard opening
/// the cells), "demo-canteen" (prisoners at lunch) and "demo-arrest" (a player caught outside the cell).
/// Scene numbers 100 to 103.
/// </summary>
public static class PeopleDemoScenes
{
    public static void Register()
    {
        PrisonDemo.Register<InspectionDemo>(100, "demo-inspection");
        PrisonDemo.Register<LunchTourDemo>(101, "demo-lunch-tour");
        PrisonDemo.Register<CanteenDemo>(102, "demo-canteen");
        PrisonDemo.Register<ArrestDemo>(103, "demo-arrest");
    }

    sealed class InspectionDemo : MomentDemo
    {
        protected override void Begin()
        {
            var g = Npcs.PoliceMan!;
            // He starts at his place at the door, so the inspection's walk ends at once.
            Put(g, g.m_TradingPositions!.position, 180f);
            g.m_AudioStartPosition = g.m_TradingPositions;
            GameManager.Current!.SwitchWardenCheckState();
            Stand(new Vector3(0.4f, PrisonScene.F, -1.6f), new Vector3(0f, PrisonScene.F + 1.5f, 3.4f));
        }
    }

    sealed class LunchTourDemo : MomentDemo
    {
        protected override void Begin()
        {
            DayCycleManager.Instance?.SetClock(12, 5);
            GameManager.Current!.StopTimeAndSwitchTo(GameState.Lunch);
            var w = Npcs.PoliceWoman!;
            Put(w, w.m_PrisonerDoorPositions[1].position + new Vector3(1.2f, 0f, 0f), 90f);
            w.m_AudioPosition = null;
            EventBus.Emit(EventName.StartLunch);
            Stand(new Vector3(-10.3f, PrisonScene.F, 5.1f), new Vector3(-3f, PrisonScene.F + 1.3f, 3.4f));
        }
    }

    sealed class CanteenDemo : MomentDemo
    {
        protected override void Begin()
        {
            DayCycleManager.Instance?.SetClock(12, 20);
            GameManager.Current!.StopTimeAndSwitchTo(GameState.Lunch);
            foreach (var p in Npcs.Prisoners)
            {
                Put(p, p.m_SitPosition!.position + new Vector3(0f, 0f, -0.6f), 0f);
                p.IsDoorOpened = true;
                p.m_TradePosition = p.m_SitPosition;
                p.ChangeState(PrisonerState.Lunch);
            }
            Stand(new Vector3(11.5f, PrisonScene.F, 6.3f), new Vector3(6.5f, PrisonScene.F + 0.8f, 8f));
        }
    }

    sealed class ArrestDemo : MomentDemo
    {
        protected override void Begin()
        {
            var g = Npcs.PoliceMan!;
            Put(g, new Vector3(-3.5f, PrisonScene.F, 4.3f), 90f);
            Stand(new Vector3(1.5f, PrisonScene.F, 4.2f), new Vector3(-2f, PrisonScene.F + 1.5f, 4.3f));
            PlayerHandle.Instance!.HandState = HandState.Tool;
            PlayerHandle.Instance.SpawnTool();
            // Once the cell box has seen the player outside.
            DOVirtual.DelayedCall(0.2f, () => GameManager.Current!.OnPrisonerArrested(), false);
        }
    }
}
