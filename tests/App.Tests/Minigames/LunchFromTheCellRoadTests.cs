using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Game.Minigame.Wrestling;
using Xunit;

namespace TunnelRun.App.Tests.Minigames;

/// <summary>
/// The day's lunch reached as a player reaches it: the game scene as the app starts it, the morning
/// inspection waited out in the cell, then at the bell out of the open cell door, down the corridor
/// to the canteen and through the yard's gate, by input only (W, drags, E, taps). A door, a collider
/// or a gate in the way stops the walk and fails the test.
/// </summary>
public sealed class LunchFromTheCellRoadTests : IDisposable
{
    const float FrameStep = 1f / 30f;
    readonly AppStart _app = new("lunchroad");
    readonly ErrorLog _errors = new();
    readonly List<string> _phases = new();
    PlayerInput? _me;

    HeadlessHost Host => _app.Host;
    PlayerInput Me => _me!;
    static GameManager Game => EngineObject.FindObjectOfType<GameManager>()!;
    static DayCycleManager Clock => DayCycleManager.Instance!;
    static Vector3 At => PlayerInput.Position;

    public void Dispose()
    {
        _errors.Dispose();
        _app.Dispose();
    }

    string Detail() => $"at {At}, clock {Clock.TotalMinute}, state {Game.GameState}, phases {string.Join(",", _phases)}, ui [{Showing()}], errors {string.Join(" | ", _errors)}";

    static string Showing() => string.Join(",", CanvasManager.Instance!.ListUI.Values.SelectMany(l => l)
        .Where(u => u != null && u.gameObject.activeInHierarchy && u is not GameplayScreen).Select(u => u.GetType().Name));

    void CloseAds()
    {
        foreach (var close in Flow.StartupAds.CloseButtons())
            if (close.isActiveAndEnabled) { Me.Tap(close); Host.Step(10); }
    }

    /// <summary>Closes the pages a player taps away (the lunch tour's tutorial pages among them).</summary>
    void ClosePages()
    {
        CloseAds();
        foreach (var ui in CanvasManager.Instance!.ListUI.Values.SelectMany(l => l).ToList())
        {
            if (ui == null || !ui.gameObject.activeInHierarchy || ui is GameplayScreen) continue;
            if (ui is not (TutorialPage or WelcomePopup or LettersPopup or RewardPopup)) continue;
            var button = ui switch { WelcomePopup w => w.tapToContinueButton, LettersPopup l => l.tapToContinueButton, RewardPopup r => r.claimButton, _ => ui.hideButton };
            if (button != null && button.gameObject.activeInHierarchy) { Me.Tap(button); Host.Step(10); }
        }
    }

    void PlayUntil(string what, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i += 15)
        {
            ClosePages();
            Host.Step(15);
        }
        Assert.True(done(), $"{what}: not reached; {Detail()}");
    }

    /// <summary>Walks there, and fails when something stops the body short of it.</summary>
    void Reach(string where, float x, float z)
    {
        Me.WalkTo(new Vector3(x, PrisonScene.F, z), 0.3f, 600);
        var flat = new Vector2(At.X - x, At.Z - z);
        Assert.True(flat.Length() < 0.5f, $"stopped on the way to {where} ({x}, {z}); {Detail()}");
    }

    [Fact]
    public void At_lunch_a_player_walks_from_the_cell_to_a_seated_prisoners_games_and_the_yards_bench_and_slot_machine()
    {
        _app.Boot(FrameStep, tutorial: 30, maxFrames: 20 * 30, detail: () => string.Join(" | ", _errors));
        _me = new PlayerInput(Host) { Interrupt = ClosePages };
        EventBus.Subscribe("GameStateChanged", (object? p) => _phases.Add($"{p}@{DayCycleManager.Instance?.TotalMinute}"));
        Host.Step(10);
        var data = DataManager.Instance!;

        // In the cell, empty-handed, through the morning's inspection and shopping.
        Me.WalkTo(new Vector3(0.3f, PrisonScene.F, 0.9f));
        PlayUntil("the morning inspection", () => _phases.Any(p => p.StartsWith("WardenCheck", StringComparison.Ordinal)), 60 * 30);
        PlayUntil("lunch", () => Game.GameState == GameState.Lunch, 6 * 60 * 30);
        Assert.DoesNotContain(_phases, p => p.StartsWith("PrisonerArrested", StringComparison.Ordinal));
        ClosePages();

        // Out of the open door and east along the corridor to the canteen, where the prisoners sit.
        Reach("the cell door", 0f, 2.2f);
        Reach("the corridor", 0f, 4.1f);
        Reach("the canteen door", 7f, 4.1f);
        Reach("the canteen", 7f, 6.3f);
        Prisoner? seated = null;
        PlayUntil("a prisoner seated", () => (seated = EngineObject.FindObjectsOfType<Prisoner>().FirstOrDefault(p => p.IsInteractable)) != null, 60 * 30);
        var seat = seated!.transform.position;
        // from the free side of his bench
        Reach("the seated prisoner", seat.X, seat.Z < 10f ? seat.Z - 0.9f : seat.Z + 0.9f);
        Me.Use(seat + new Vector3(0f, 1.0f, 0f));
        ClosePages();
        var chooser = CanvasManager.Instance!.FindEnabling<PrisonerChooseMiniGamePopup>() as PrisonerChooseMiniGamePopup;
        Assert.True(chooser != null, "a look at the seated prisoner offers his games; " + Detail());
        // the card game he offers
        Me.Tap(chooser!.chooseCardButton!);
        Host.Step(20);
        var cards = CanvasManager.Instance.FindEnabling<ThreeCardGamePopup>() as ThreeCardGamePopup;
        Assert.True(cards != null, "the chooser starts the card game; " + Detail());
        // passed: no stake, back to the lunch
        Me.Tap(cards!.passButton!);
        Host.Step(60);
        Assert.Null(CanvasManager.Instance.FindEnabling<ThreeCardGamePopup>());

        // Back to the corridor, west past the cells, north through the yard's gate.
        Reach("the canteen door", 7f, 6.3f);
        Reach("the corridor", 7f, 4.1f);
        Reach("the yard's gate", -7f, 4.1f);
        Reach("the yard", -7f, 7f);

        // The slot machine by the gate: a look and E open it.
        Reach("the slot machine", -9.5f, 8.4f);
        Me.Use(GameObject.Find("SlotMachine")!.transform.position + new Vector3(0f, 1.2f, 0f));
        var slot = CanvasManager.Instance.FindEnabling<SlotMachinePopup>();
        Assert.True(slot != null, "the slot machine opens; " + Detail());
        Me.Tap(slot!.hideButton!);
        Host.Step(20);
        Assert.Null(CanvasManager.Instance.FindEnabling<SlotMachinePopup>());

        // The bench: a look and E start a set.
        data.UpdateCurrency(eResourceType.Energy, data.GetMaxEnergy());
        Reach("the bench", -13.7f, 9.6f);
        Me.Use(new Vector3(-15f, PrisonScene.F + 0.35f, 9.3f));
        Assert.True(CanvasManager.Instance.FindEnabling<WrestlingPopup>() != null, "the bench starts a set; " + Detail());
        Assert.Equal(GameState.Lunch, Game.GameState);
        Assert.DoesNotContain(_phases, p => p.StartsWith("PrisonerArrested", StringComparison.Ordinal));
    }
}
