using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>
/// What a new player met in the first days, played on the game scene as the app starts it: an arrest
/// a quit cannot undo, and a tap on a popup's button that stays the popup's.
/// </summary>
public sealed class FirstDaysMendsTests : IDisposable
{
    const float FrameStep = 1f / 30f;
    readonly AppStart _app = new("mends");
    readonly ErrorLog _errors = new();
    readonly List<string> _toasts = new();
    PlayerInput? _me;

    HeadlessHost Host => _app.Host;
    PlayerInput Me => _me!;
    static GameManager Game => EngineObject.FindObjectOfType<GameManager>()!;
    static DataManager Data => DataManager.Instance!;
    static HandState Hand => PlayerHandle.Instance!.HandState;

    public void Dispose()
    {
        _errors.Dispose();
        _app.Dispose();
    }

    /// <summary>Starts the app's scenes over the test's folder (again: a restart); past the tutorial on a first start.</summary>
    void OpenGame(bool first = true, bool closeAds = true)
    {
        _app.Boot(FrameStep, tutorial: first ? 30 : null, maxFrames: 20 * 30, detail: () => string.Join(" | ", _errors));
        _me = new PlayerInput(Host);
        if (!closeAds) return;
        Host.Step(10);
        CloseAds();
    }

    void CloseAds()
    {
        for (int i = 0; i < 5; i++)
        {
            var close = StartupAds.CloseButtons().FirstOrDefault(b => b.isActiveAndEnabled);
            if (close == null) return;
            Me.Tap(close);
            Host.Step(10);
        }
    }

    void Play(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            var t = CanvasManager.Instance?.floatNotify?.notifyContext?.text;
            if (!string.IsNullOrEmpty(t) && (_toasts.Count == 0 || _toasts[^1] != t)) _toasts.Add(t);
        }
    }

    static readonly Vector3 AtTheBed = new(-0.7f, PrisonScene.F, -1.2f);

    RevivePopup? Caught() => CanvasManager.Instance!.FindEnabling<RevivePopup>() as RevivePopup;

    [Fact]
    public void A_quit_while_caught_does_not_undo_the_arrest()
    {
        OpenGame();
        // the shovel in hand when the guard looks in
        Me.WalkTo(AtTheBed);
        Me.Use("Bed");
        Assert.Equal(HandState.Tool, Hand);
        int money = Data.GetCurrency(eResourceType.Money);
        for (int i = 0; i < 120 * 30 && Caught() == null; i += 30) { CloseAds(); Play(30); }
        Assert.True(Caught() != null, $"caught with the shovel; state {Game.GameState}, errors {string.Join(" | ", _errors)}");
        Assert.Equal(GameState.PrisonerArrested, Game.GameState);

        // the window closed over the popup, then the game opened again
        OpenGame(first: false);
        Assert.Equal(HandState.Tool, Hand);
        for (int i = 0; i < 60 * 30 && Caught() == null; i += 30) { CloseAds(); Play(30); }
        var caught = Caught();
        Assert.True(caught != null, $"the arrest stands after the restart; state {Game.GameState}, errors {string.Join(" | ", _errors)}");

        // given up: what an arrest takes is taken
        for (int i = 0; i < 10 && Caught() != null; i++)
        {
            CloseAds();
            if (caught!.noButton!.isActiveAndEnabled) Me.Tap(caught.noButton);
            Play(60);
        }
        CloseAds();
        Play(30);
        Assert.True(Caught() == null, $"the popup closes; {StartupAds.OnScreen()}, errors {string.Join(" | ", _errors)}");
        Assert.NotEqual(HandState.Tool, Hand);
        Assert.Equal((int)(Data.GetMaxEnergy() * 0.2f), Data.GetCurrentEnergy());
        Assert.Equal(money, Data.GetCurrency(eResourceType.Money));
        Assert.NotEqual(GameState.PrisonerArrested, SaveManager.Instance!.Progression.gameState);
    }

    [Fact]
    public void The_start_up_ad_of_a_later_session_holds_the_day_clock_until_it_is_closed()
    {
        OpenGame();
        Play(10 * 30);
        OpenGame(first: false, closeAds: false);
        var clock = DayCycleManager.Instance!;
        int seen = 0, ran = 0;
        for (int i = 0; i < 40 * 30 && seen < 3 * 30; i++)
        {
            int before = clock.TotalMinute * 60 + clock.CurrentSecond;
            // the simulated phone loads its ad in real time
            Thread.Sleep(5);
            Play(1);
            if (!StartupAds.AnyOpen()) continue;
            seen++;
            ran += clock.TotalMinute * 60 + clock.CurrentSecond - before;
        }
        // the ad's show is reported a frame after it is drawn: a few game seconds, not minutes
        Assert.True(ran <= 10, $"the clock ran {ran} game seconds behind the start-up ad; {StartupAds.OnScreen()}");
        Assert.True(seen > 0, "a start-up ad came on the second start; " + StartupAds.OnScreen());
        CloseAds();
        int at = clock.TotalMinute;
        Play(3 * 30);
        Assert.True(clock.TotalMinute > at, "the clock runs once the ad is closed; " + StartupAds.OnScreen());
    }

    public static IEnumerable<object[]> Popups => new[]
    {
        new object[] { "reward", (Func<Button?>)(() => CanvasManager.Instance!.Show<RewardPopup>()?.Also(p => p.ShowReward(new(), "complete_tutorial_title", "complete_tutorial_description", null, null))?.claimButton) },
        new object[] { "settings", (Func<Button?>)(() => CanvasManager.Instance!.Show<SettingPopup>()?._resumeButton) },
        new object[] { "tutorial page", (Func<Button?>)(() => CanvasManager.Instance!.Show<TutorialLunch>()?.hideButton) },
    };

    [Theory]
    [MemberData(nameof(Popups))]
    public void A_tap_on_a_popup_button_does_not_reach_the_world_behind_it(string name, Func<Button?> open)
    {
        OpenGame();
        // the bed under the view, in reach: a tap on the world there would take the shovel
        Me.WalkTo(AtTheBed);
        Me.LookAt(GameObject.Find("Bed")!.transform.position);
        Play(10);
        var button = open();
        Assert.True(button != null, name);
        Play(20);
        _toasts.Clear();
        // a finger's tap: down, a few frames, up
        var at = Taps.Centre(button!);
        Host.Input.PointerDown(at);
        Play(3);
        Host.Input.PointerUp(at);
        Play(20);
        Assert.False(button.gameObject.activeInHierarchy, name + " closed");
        Assert.Equal(HandState.Free, Hand);
        Assert.DoesNotContain(UIExtension.GetTextValue("distance_too_far", TunnelRun.Sdk.StateCapText.None, TunnelRun.Sdk.FormatText.None, ""), _toasts);
        Assert.Empty(_toasts);
    }
}

static class FirstDaysMendsExtensions
{
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
