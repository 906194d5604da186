using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Game.Minigame.ArmWrestling;
using TunnelRun.Game.Minigame.Wrestling;

namespace TunnelRun.Content;

/// <summary>
/// The game scene at lunch with one of the yard's games under way, for screenshots: "demo-bench"
/// (training after a few presses), "demo-arm" (the pushing phase), "demo-arm-ko" (the knock-out
/// phase), "demo-cards-shuffle", "demo-cards-reveal" and "demo-ball" (held, with its aiming line).
/// </summary>
public static class YardGameDemos
{
    public const int FirstIndex = 210;
    public static readonly string[] Views = { "bench", "arm", "arm-ko", "cards-shuffle", "cards-reveal", "ball" };

    public static void Register() => ViewDemo.RegisterViews<Demo>(FirstIndex, Views);

    sealed class Demo : ViewDemo
    {
        protected override void Update()
        {
            frame++;
            var data = DataManager.Instance;
            if (frame == 3 && data != null)
            {
                data.UpdateCurrency(eResourceType.Money, 50);
                data.UpdateCurrency(eResourceType.Paper, 20);
                data.UpdateCurrency(eResourceType.Energy, data.GetMaxEnergy());
                if (SaveManager.Instance is { } save) save.MiniGameData.ArmWrestlingTut = 1;
                // The bench opens at lunch only; the other games need no particular hour.
                if (view == "bench") GameManager.Current?.StopTimeAndSwitchTo(GameState.Lunch);
                foreach (var g in FindObjectsOfType<PoliceMan>()) g.gameObject.SetActive(false);
            }
            if (frame < 5) return;
            switch (view)
            {
                case "bench": Bench(); break;
                case "arm":
                case "arm-ko": Arm(); break;
                case "cards-shuffle":
                case "cards-reveal": Cards(); break;
                case "ball": Ball(); break;
            }
        }

        void Bench()
        {
            if (frame == 5) FindObjectOfType<WrestlingBenchInteract>()?.OnInteract();
            if (M.FindEnabling<WrestlingPopup>() is not WrestlingPopup p) return;
            // A few presses after the pointer stopped, then the sweep is shown mid-way on the next set.
            if (frame == 40) { p.PhaseChoosing(); p.Press(); }
            if (frame > 40 && frame % 6 == 0) p.Press();
        }

        void Arm()
        {
            if (frame == 5) ArmWrestling.Instance?.StartGame(false);
            if (frame == 8 && M.FindEnabling<BetPopup>() is BetPopup bet) { bet.priceSlider!.value = 4; bet.betButton!.onClick.Invoke(); }
            if (M.FindEnabling<ArmWrestlingPopup>() is not ArmWrestlingPopup p || !p.wrestling) return;
            if (frame % 20 == 0 && p.choosingBar!.tapAllow) p.OnTap();
            if (view == "arm-ko" && p.confrontBar!.Value > 0.2f) p.confrontBar.CalculatePower(10f);
        }

        void Cards()
        {
            if (frame == 5)
            {
                PopupDirectory.Show(nameof(PrisonerChooseMiniGamePopup));
                (M.FindEnabling<PrisonerChooseMiniGamePopup>() as PrisonerChooseMiniGamePopup)?.OnChooseCardClick();
            }
            if (frame == 30) CardGameManager.Instance?.OnBetClicked();
            if (view == "cards-reveal" && CardGameManager.Instance is { } m && m.cards.Count == 3 && !m.IsBusy && frame > 30
                && m.cards.TrueForAll(c => c.colliderComponent!.enabled))
                m.cards[1].OnClick();
            // The table after the reveal, without the result popup over it.
            if (view == "cards-reveal") { M.Hide<MinigameRewardPopup>(); M.Hide<LosingMinigamePopup>(); }
        }

        void Ball()
        {
            var ball = FindObjectOfType<ThrowBasketball>();
            if (ball == null) return;
            if (frame == 5) Stand(new Vector3(-11f, PrisonScene.F, 15f), new Vector3(-11f, PrisonScene.F + 2.85f, 18.45f));
            if (frame == 8) ball.OnInteract();
        }
    }
}
