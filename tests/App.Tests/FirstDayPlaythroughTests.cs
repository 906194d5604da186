using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;
using Xunit.Abstractions;

namespace TunnelRun.App.Tests;

/// <summary>
/// A new player's first days, from a fresh data folder, played through the inputs alone (drags, W,
/// E, Space, taps on buttons): the tutorial in the cell, the sale to the guard, the meal, a better
/// shovel, the day's free periods down the shaft to 3 m with the inspections and lunch between, sleep,
/// and on the next day a tunnel at the bottom walked into. The clock runs at the game's own speed.
/// TUNNELRUN_KEEP_PLAYTHROUGH=DIR keeps a copy of the data folder for a look in the window; the same
/// days drawn in a window, with a shot of each phase, are in the class's other file.
/// </summary>
public sealed partial class FirstDayPlaythroughTests : IDisposable
{
    const float FrameStep = 1f / 30f;
    readonly AppStart _app = new("firstday");
    readonly ITestOutputHelper _out;
    readonly ErrorLog _errors = new();
    readonly List<string> _phases = new();
    readonly List<string> _toasts = new();
    PlayerInput? _player;
    int _falls;

    public FirstDayPlaythroughTests(ITestOutputHelper output)
    {
        _out = output;
        Debug.LogReceived += OnLog;
    }

    HeadlessHost Host => _app.Host;
    PlayerInput Me => _player!;
    static DataManager Data => DataManager.Instance!;
    static GameManager Game => EngineObject.FindObjectOfType<GameManager>()!;
    static DayCycleManager Clock => DayCycleManager.Instance!;
    static int Step => TutorialManager.TutorialIndex;
    static float Depth => PlayerHandle.Instance!.DepthDigFloat();

    void OnLog(LogType type, string message)
    {
        if (type == LogType.Warning && message.Contains("left the world", StringComparison.Ordinal)) { _falls++; _out.WriteLine($"[{Time.frameCount}] {message}"); }
    }

    static string Showing() => string.Join(",", CanvasManager.Instance!.ListUI.Values.SelectMany(l => l)
        .Where(u => u != null && u.gameObject.activeInHierarchy && u is not GameplayScreen).Select(u => u.GetType().Name));

    void Say(string what) => _out.WriteLine($"[{Time.frameCount}] {what} | at {PlayerInput.Position} depth {Depth} energy {Data.GetCurrentEnergy()} bag {Data.TotalInventory} " +
        $"step {Step} clock {Clock.CurrentDay}/{Clock.TotalMinute} money {Data.GetCurrency(eResourceType.Money)} paper {Data.GetCurrency(eResourceType.Paper)} ui [{Showing()}] hand {PlayerHandle.Instance?.HandState} rug {SaveManager.Instance?.Progression.isRugClose} heap {SaveManager.Instance?.Progression.hitCountRaise}");

    string Detail() => $"step {Step}, clock {Clock.CurrentDay}/{Clock.TotalMinute}, at {PlayerInput.Position}, ui [{Showing()}], {Flow.StartupAds.OnScreen()}, toasts {string.Join(" / ", _toasts.TakeLast(5))}, errors {string.Join(" | ", _errors)}";

    void OpenGame()
    {
        // one day, the same each run: what the digs turn up and the prisoners' choices
        _app.Boot(FrameStep, prepare: () => TunnelRun.Engine.Random.InitState(45), maxFrames: 20 * 30, detail: () => string.Join(" | ", _errors));
        _player = new PlayerInput(Host) { Interrupt = ClosePages };
        _shown.Listen();
        EventBus.Subscribe("GameStateChanged", OnPhase);
        Host.Step(10);
    }

    void OnPhase(object? p)
    {
        _phases.Add($"{p}");
        if (p is GameState.PrisonerArrested) _arrests.Add($"day {Clock.CurrentDay} at {Clock.TotalMinute}");
        if (_player != null) Say("phase " + p);
    }

    readonly List<string> _arrests = new();
    /// <summary>The lunch pages as they were closed, with the day and minute.</summary>
    readonly List<string> _pagesAt = new();

    /// <summary>Runs frames, noting each new toast, and answers as a player would to what pops up.</summary>
    void Play(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            NoteToast();
        }
    }

    void NoteToast()
    {
        var t = CanvasManager.Instance?.floatNotify?.notifyContext?.text;
        if (!string.IsNullOrEmpty(t) && (_toasts.Count == 0 || _toasts[^1] != t)) _toasts.Add(t);
    }

    void PlayUntil(string name, Func<bool> done, int maxFrames)
    {
        var adWait = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < maxFrames;)
        {
            if (done()) return;
            ClosePages();
            // A full-window ad holds the game until its close button comes, after real seconds: the
            // player watches it, and the frames meanwhile are not the wait's.
            if (Flow.StartupAds.WaitingForClose() && adWait.Elapsed < MaxAdWait)
            {
                adWait.Start();
                Thread.Sleep(10);
                Play(1);
                adWait.Stop();
                continue;
            }
            Play(10);
            i += 10;
        }
        if (!done()) throw new Xunit.Sdk.XunitException($"{name}: not reached; {Detail()}");
    }

    static readonly TimeSpan MaxAdWait = TimeSpan.FromSeconds(30);

    /// <summary>A rewarded ad pays at the end of its countdown and stays until its X is tapped.</summary>
    void CloseTheAd() => PlayUntil("the ad's close", () => !AdOnScreen(), 30 * 30);

    static bool AdOnScreen() => (GameObject.Find("LevelPlayFullScreen")?.activeInHierarchy ?? false) || (GameObject.Find("AdmobTestAd")?.activeInHierarchy ?? false);

    /// <summary>A test ad over the game is closed with its X.</summary>
    void CloseAds()
    {
        WaitForAnAdsClose();
        foreach (var close in Flow.StartupAds.CloseButtons())
        {
            if (!close.isActiveAndEnabled) continue;
            Say("closing the test ad " + close.transform.parent!.gameObject.name);
            Me.Tap(close);
            Host.Step(10);
        }
    }

    /// <summary>Taps the closing button of each tutorial page, reward or letter over the game.</summary>
    bool _closing;

    // Three days and a half of frames at most: whatever stands still fails the test instead of holding the run.
    const int FrameBudget = 7 * 16 * 60 * 30 / 2;

    void ClosePages()
    {
        if (Time.frameCount > FrameBudget) throw new Xunit.Sdk.XunitException($"out of frames; {Detail()}");
        if (_closing) return;
        _closing = true;
        try { ClosePagesNow(); } finally { _closing = false; }
    }

    void ClosePagesNow()
    {
        CloseAds();
        // The SDK's rating prompt after the first sale: "close".
        if (EngineObject.FindObjectOfType<TunnelRun.Sdk.PopupRateCtl>() is { } rate && rate.isActiveAndEnabled && rate.Close != null && rate.Close.isActiveAndEnabled)
        {
            Say("closing the rating prompt");
            Me.Tap(rate.Close);
            Host.Step(20);
        }
        foreach (var ui in CanvasManager.Instance!.ListUI.Values.SelectMany(l => l).ToList())
        {
            // the energy offer is answered where the digging runs out (BuyBackEnergy)
            if (ui == null || !ui.gameObject.activeInHierarchy || ui is GameplayScreen or NegotiationPopup or BuyEnergyPopup) continue;
            var button = ui switch
            {
                WelcomePopup w => w.tapToContinueButton,
                LettersPopup l => l.tapToContinueButton,
                RewardPopup r => r.claimButton,
                _ => ui.hideButton,
            };
            if (button == null || !button.gameObject.activeInHierarchy) continue;
            if (ui is TutorialLunch or TutorialBossIntroduction) _pagesAt.Add($"{ui.GetType().Name}@{Clock.CurrentDay}/{Clock.TotalMinute}");
            Say("closing " + ui.GetType().Name);
            Me.Tap(button);
            Host.Step(20);
        }
    }

    // Items a look does not reach (still in the wall of the shaft) are tried twice, then left.
    readonly Dictionary<GameItem, int> _tried = new();

    void PickUpItems()
    {
        if (Data.TotalInventory >= Data.MaxInventory) return;
        foreach (var item in EngineObject.FindObjectsOfType<GameItem>())
        {
            if (item == null || !item.IsAvailableCollect || Vector3.Distance(item.transform.position, PlayerInput.Eye) > 2.2f) continue;
            int n = _tried.GetValueOrDefault(item);
            if (n >= 2) continue;
            _tried[item] = n + 1;
            Me.Use(item.transform.position);
            return;   // one a time: the digging goes on between
        }
    }

    /// <summary>Looks straight down and digs, as the guidance asks.</summary>
    void DigAtFeet()
    {
        // A press that spent nothing met something else than soil: the next aims a little aside.
        var aside = Asides[_aside % Asides.Length];
        int energy = Data.GetCurrentEnergy();
        Me.LookAt(PlayerInput.Position + new Vector3(aside.X, -1.5f, aside.Y));
        Me.Press(KeyCode.E, 20);
        NoteToast();
        if (Data.GetCurrentEnergy() == energy) _aside++;
    }

    static readonly Vector2[] Asides = { new(0f, 0.02f), new(0.09f, 0f), new(-0.09f, 0f), new(0f, 0.1f), new(0f, -0.1f) };
    int _aside;

    static readonly Vector3 AtTheBed = new(-0.7f, PrisonScene.F, -1.2f);
    static readonly Vector3 InCell = new(0.3f, PrisonScene.F, 0.9f);
    static readonly Vector3 CellDoorInside = new(0f, PrisonScene.F, 2.2f);
    static readonly Vector3 CellDoorOutside = new(0f, PrisonScene.F, 3.5f);

    void WalkOutOfCell()
    {
        Me.WalkTo(CellDoorInside);
        Me.WalkTo(CellDoorOutside);
    }

    void WalkIntoCell()
    {
        Me.WalkTo(CellDoorOutside with { X = PlayerInput.Position.X }, 0.3f);
        Me.WalkTo(CellDoorOutside);
        Me.WalkTo(CellDoorInside);
        Me.WalkTo(InCell);
    }

    // What each part of a free period takes, in game minutes (the longest of its last few timings): the
    // way down (shovel, rug, into the hole), one look down the hole from the last look at the clock (the
    // digging may run that much past its stop), the climb out, one find laid on the table, one handful of the heap to the toilet, the rug
    // and the shovel put back. First timed on the tutorial's own round, where the clock still stands.
    readonly Timing _walkIn = new(), _look = new(), _climb = new(), _item = new(), _handful = new(), _tidy = new();

    /// <summary>
    /// The longest of a part's last four timings. A slow round (a find fetched from the far wall, a walk
    /// round someone, the people's other moves on a busy machine) counts for the next few periods, not for
    /// good: kept for good, a few such rounds add up past the free periods' hour, and the player would
    /// sit out every period left.
    /// </summary>
    sealed class Timing
    {
        readonly float[] _last = new float[4];
        int _count;
        public void Add(float minutes) => _last[_count++ % _last.Length] = minutes;
        public float Minutes => _last.Max();
        public override string ToString() => Minutes.ToString("F1");
    }

    /// <summary>The clock's minute with its seconds.</summary>
    static float Minute => Clock.TotalMinute + Clock.CurrentSecond / 60f;

    /// <summary>Game minutes the frames take while the clock runs.</summary>
    static float MinutesOf(int frames) => frames * FrameStep * MathF.Max(1f, Time.timeScale) * Clock.GameTimeScale / 60f;

    /// <summary>The heap the shovel piles up, or the one already there if larger.</summary>
    static int FullHeap => Math.Max(DirtMound.GetValueByShovel(DataPlayerManager.GetUpgrade(eUpgradeType.Shovel)), SaveManager.Instance!.Progression.hitCountRaise);

    /// <summary>The bag after one more look: a find may turn up.</summary>
    static int BagAfterALook => Math.Min(Data.MaxInventory, Data.TotalInventory + 1);

    /// <summary>Game minutes from the last look down the hole to the work hidden: out, the finds on the table, the heap flushed, rug and shovel back.</summary>
    float MinutesToHide(int heap, int bag) => _look.Minutes + _climb.Minutes + bag * _item.Minutes + heap * _handful.Minutes + _tidy.Minutes + SpareMinutes;

    // for a part slower than any before it
    const float SpareMinutes = 3f;
    // the least digging worth the way down: a look or so (a short period still digs; skipped, its hour is lost)
    const float LeastDig = 2f;
    // the body wholly out of the shaft's line: twice its width in
    const float TunnelLength = 0.6f;
    float? _tunnelStartX;
    float _tunnel;
    bool TunnelDone => _tunnel >= TunnelLength;

    /// <summary>
    /// A free period down the hole: shovel, rug, auto-dig at the feet to 3 m, then the face of a
    /// tunnel sideways, picking up what turns up; out and tidied before the guard is due.
    /// </summary>
    void DigPeriod()
    {
        float start = Minute;
        Say($"a free period until {Due()}: hiding a full heap of {FullHeap} takes {MinutesToHide(FullHeap, BagAfterALook):F0} min " +
            $"(a look {_look}, the climb {_climb}, a find {_item}, a handful {_handful}, rug and shovel {_tidy}; the way down {_walkIn})");
        Me.WalkTo(AtTheBed);
        Me.Use("Bed");
        Assert.Equal(HandState.Tool, PlayerHandle.Instance!.HandState);
        Me.WalkTo(new Vector3(0f, PrisonScene.F, -0.7f));
        Me.Use(PrisonScene.DigSpot);
        Assert.False(SaveManager.Instance!.Progression.isRugClose);
        Say("rug rolled away");
        // a refill is no part of the way down: it comes only on a low bar, and its ad may hold the game a while
        float refill = Minute;
        TopUpEnergy();
        start += Minute - refill;
        BackIntoTheHole();
        _walkIn.Add(Minute - start);
        Say("in the hole");
        AutoDig(true);
        // bounded also in looks: a clock held by something left open must not hold the test
        // on while a look more still leaves the time hiding the work takes
        float Left() => Due() - Minute - MinutesToHide(FullHeap, BagAfterALook);
        for (int looks = 0; looks < 300 && Left() > 0f && !TunnelDone; looks++)
        {
            ClosePages();
            // dry near the period's end: out now, not after an ad's countdown the tidying needs
            if (Data.GetCurrentEnergy() == 0 && Left() < 15f) break;
            if (BuyBackEnergy()) continue;
            // out of energy: the refill button by the energy bar
            if (Data.GetCurrentEnergy() == 0) TopUpEnergy();
            if (Left() <= 0f) break;
            // from the last look at the clock: what the digging may run past its stop
            float lookStart = Minute;
            if (Depth > -0.1f) BackIntoTheHole();
            // the view stays at the head, also in a shaft narrower than the camera's soil check
            Assert.True(Vector3.Distance(PlayerInput.Eye, PlayerInput.Pivot.position) <= 0.8f, $"the camera is {Vector3.Distance(PlayerInput.Eye, PlayerInput.Pivot.position)} m off the head; {Detail()}");
            // at the bottom the eyes stay on the face: finds are picked up on the way down
            if (Depth > -3f) PickUpItems();
            if (Depth > -3f)
            {
                // Hanging on the walls over a deeper floor: the walls at the feet are dug wider.
                var p = PlayerInput.Position;
                bool hanging = Physics.Raycast(p + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var floor, 30f, LayerObjects.MASK_TERRAIN, QueryTriggerInteraction.Ignore) && p.Y - floor.point.Y > 0.4f;
                var aside = hanging ? Walls[_wall++ % Walls.Length] : new Vector3(0f, -2f, 0.02f);
                Me.LookAt(p + aside);
                Play(30);
            }
            else TunnelStep();
            // the depth stood at (a fall through the ground does not count)
            var at = PlayerInput.Position;
            if (Physics.Raycast(at + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out var ground, 0.6f, LayerObjects.MASK_TERRAIN, QueryTriggerInteraction.Ignore))
                _maxDepth = MathF.Min(_maxDepth, Depth);
            if (Depth <= -1f) Shoot("shaft");
            if (Depth <= -3f) Shoot("bottom");
            if (TunnelDone) Shoot("tunnel");
            _look.Add(Minute - lookStart);
        }
        AutoDig(false);
        Say($"period over: deepest {_maxDepth}, tunnel {_tunnel}");
        float outStart = Minute;
        ClimbOut();
        _climb.Add(Minute - outStart);
        outStart = Minute;
        int bag = Data.TotalInventory;
        EmptyBag();
        if (bag > 0) _item.Add((Minute - outStart) / bag);
        Say("bag on the table");
        HideTheWork();
        Say($"work hidden, {Due() - Minute:F0} min before the guard");
    }

    static readonly Vector3[] Walls = { new(0.3f, -0.1f, 0f), new(0f, -0.1f, 0.3f), new(-0.3f, -0.1f, 0f), new(0f, -0.1f, -0.3f) };
    int _wall;

    int _periods;

    void SleepTillMorning(int day)
    {
        ClosePages();
        Me.WalkTo(AtTheBed);
        // a look at the bed offers sleep (E there would take the shovel)
        Me.LookAt(GameObject.Find("Bed")!.transform.position);
        Play(10);
        var prompt = GameplayScreen.Instance!.GetComponentInChildren<SleepOrToolPanel>(true)!;
        Assert.True(prompt.Enable, "the bed offers sleep; " + Detail());
        int energy = Data.GetCurrentEnergy();
        Me.Tap(prompt.btnSleep!);
        // into the dark: the new day (and its letter) starts once the screen is black
        int slept = Time.frameCount;
        Shoot("sleep", () => Time.frameCount > slept + 18 && EngineObject.FindObjectOfType<SleepPopup>()?.TransitionOut is { activeInHierarchy: true });
        // the night screen gone too: E does nothing while a page covers the HUD
        PlayUntil("the next day", () => Clock.CurrentDay == day && Game.GameState == GameState.Free
            && EngineObject.FindObjectOfType<SleepPopup>() is not { isActiveAndEnabled: true }, 60 * 30);
        Say($"day {day}");
        Shoot("day-" + day);
        Assert.InRange(Clock.TotalMinute, 8 * 60, 8 * 60 + 5);
        // the night keeps the energy gone to bed with, and the record on disk holds it
        Assert.Equal(energy, Data.GetCurrentEnergy());
        Assert.Equal(energy, SaveSystem.Load<ProgressionContainer>(SaveManager.FileSaveProgression, true).Energy);
    }

    /// <summary>
    /// Plays the day's phases until <paramref name="done"/>: every free period long enough is spent
    /// down the hole (a better shovel first, bought in the shopping the guard's visit opens), the
    /// lunch bell calls <paramref name="lunch"/>, and the inspections are waited out in the cell
    /// (<paramref name="idle"/> meanwhile).
    /// </summary>
    void LiveFreePeriods(Func<bool> done, Action lunch, Action? idle = null)
    {
        int start = Time.frameCount;
        while (!done())
        {
            // a day and a half of frames at most
            if (Time.frameCount - start > 36 * 60 * 30) throw new Xunit.Sdk.XunitException($"the day's phases stand still; {Detail()}");
            var state = Game.GameState;
            if (state is GameState.WaitForLunch or GameState.Lunch) lunch();
            if (state is GameState.Free or GameState.EndLunch && !TunnelDone && Due() - Minute > _walkIn.Minutes + MinutesToHide(FullHeap, Data.TotalInventory) + LeastDig)
            {
                bool acted = false;
                if (DataPlayerManager.GetUpgrade(eUpgradeType.Shovel) < 3 && state == GameState.Free) { ShopForShovel(); acted = true; }
                if (DataPlayerManager.GetUpgrade(eUpgradeType.Shovel) >= 3 && Due() - Minute > _walkIn.Minutes + MinutesToHide(FullHeap, Data.TotalInventory) + LeastDig)
                {
                    DigPeriod();
                    _periods++;
                    acted = true;
                }
                // no shopping after lunch: the period waits
                if (!acted) Play(30);
            }
            else
            {
                ClosePages();
                idle?.Invoke();
                Play(30);
            }
            Assert.Null(CanvasManager.Instance!.FindEnabling<RevivePopup>());
        }
    }

    /// <summary>When the guard comes next: his round, or the lunch bell before it.</summary>
    int Due()
    {
        var c = Data.dayEventConfig!;
        int due = (int)Game.EndTimeWardenCheck, bell = (int)(c.LunchStartMinute - c.TimeNotifyBeforeLunch);
        return Clock.TotalMinute < bell ? Math.Min(due, bell) : due;
    }

    void AutoDig(bool on)
    {
        // a tap that an ad coming up took leaves the switch as it was: the ad closed, the tap again
        for (int i = 0; i < 4 && GameplayScreen.Instance!.IsAutoDigging != on; i++)
        {
            if (i > 0) ClosePages();
            Me.Tap(GameplayScreen.Instance._autoDigButton!);
        }
        Assert.True(GameplayScreen.Instance!.IsAutoDigging == on, $"auto-dig still {(on ? "off" : "on")}; {Detail()}");
    }

    // the feet's level most: a lip there is what stops the body
    static readonly (float height, float side)[] FaceAims = { (0.1f, -0.1f), (0.6f, 0.1f), (0.1f, 0.1f), (1.1f, -0.1f), (0.1f, -0.1f), (1.6f, 0.1f), (0.1f, 0.1f), (1.9f, -0.1f) };
    int _faceAim;

    /// <summary>
    /// Into the face ahead (+X): a look at the next spot of it, from the feet to above the head, and
    /// a walk forward while the shovel keeps digging, as a player tunnels.
    /// </summary>
    void TunnelStep()
    {
        _tunnelStartX ??= PlayerInput.Position.X;
        var p = PlayerInput.Position;
        var (h, side) = FaceAims[_faceAim++ % FaceAims.Length];
        var aim = new Vector3(p.X + 0.4f, p.Y + h, p.Z + side);
        // at the feet: the lip just ahead, which the body would have to climb, rather than the floor further on
        if (h <= 0.1f)
            foreach (float ahead in new[] { 0.15f, 0.25f })
                if (Physics.Raycast(new Vector3(p.X + ahead, p.Y + 0.6f, p.Z + side), -Vector3.UnitY, out var lip, 1f, LayerObjects.MASK_TERRAIN, QueryTriggerInteraction.Ignore) && lip.point.Y > p.Y + 0.04f)
                {
                    aim = lip.point;
                    break;
                }
        Me.LookAt(aim);
        // A step forward once the face has been dug at every height (walking into it meanwhile the
        // body would climb what is left at its foot, and the tunnel would rise out of its depth), or
        // when the face is still a step away (back in the tunnel after a climb out).
        bool room = !Physics.Raycast(p + new Vector3(0f, 0.9f, 0f), Vector3.UnitX, 0.4f, LayerObjects.MASK_TERRAIN, QueryTriggerInteraction.Ignore);
        if (room || _faceAim % FaceAims.Length == 0) Me.Hold(KeyCode.W, 30);
        else Play(30);
        // the tunnel's floor may rise a little as it goes
        if (Depth <= -2.8f) _tunnel = MathF.Max(_tunnel, PlayerInput.Position.X - _tunnelStartX.Value);
        if (_faceAim % FaceAims.Length == 0) Say($"into the tunnel: {_tunnel} m");
    }

    /// <summary>Out of the hole (put back in the cell after a fall through the ground): round the rug's back edge and in.</summary>
    void BackIntoTheHole()
    {
        Say("back into the hole");
        // down the shaft as soon as the feet are over it (the rug's edge may already have let them in)
        Me.WalkTo(new Vector3(0f, PrisonScene.F, -1.3f), until: () => Depth < -0.3f);
        Me.WalkTo(PrisonScene.DigSpot, 0.1f, until: () => Depth < -0.3f);
        Play(30);
    }

    /// <summary>The HUD's rewarded offer: an ad watched to its end pays paper.</summary>
    void WatchAdForPaper()
    {
        int paper = Data.GetCurrency(eResourceType.Paper);
        Me.Tap(GameplayScreen.Instance!.buttonWatchAddBonusPaper!.buttonWatchAds!);
        PlayUntil("the rewarded offer's paper", () => Data.GetCurrency(eResourceType.Paper) > paper, 90 * 30);
        CloseTheAd();
        Say("paper from the rewarded offer");
    }

    /// <summary>
    /// The tutorial's end: its reward page comes once the paper has flown and holds the clock while it
    /// is up; claimed, the HUD's notice counts down to the guard's return.
    /// </summary>
    void AssertTheScreenSaysTheGuardReturns()
    {
        RewardPopup? reward = null;
        for (int i = 0; i < 20 * 30 && reward == null; i++)
        {
            CloseAds();
            Play(1);
            reward = CanvasManager.Instance!.FindEnabling<RewardPopup>() as RewardPopup;
        }
        Assert.True(reward != null, "the tutorial's reward page; " + Detail());
        int at = Clock.TotalMinute;
        Play(8 * 30);
        Assert.True(at == Clock.TotalMinute, $"the clock ran behind the reward page from {at} to {Clock.TotalMinute}; {Detail()}");
        Me.Tap(reward!.claimButton!);
        Play(90);
        var notice = GameplayScreen.Instance!.inGameNotificationPanel!;
        Assert.True(notice.root!.gameObject.activeInHierarchy, "the HUD's notice is up; " + Detail());
        Assert.Equal(UIExtension.GetTextValue("guard_return_in", TunnelRun.Sdk.StateCapText.None, TunnelRun.Sdk.FormatText.None, ""), notice.textTitle!.text);
        Say("the screen says: " + notice.textTitle.text + " " + notice.textTimer?.text);
        Assert.True(Clock.TotalMinute > at, "the clock runs once the page is claimed; " + Detail());
    }

    /// <summary>The tool seller holds a shovel out after an inspection: paper for the next level.</summary>
    bool BuyBetterShovel(int untilMinute)
    {
        int level = DataPlayerManager.GetUpgrade(eUpgradeType.Shovel);
        var seller = GameObject.Find("Prisoner_Tool")!;
        for (int i = 0; i < 120 && Clock.TotalMinute < untilMinute && DataPlayerManager.GetUpgrade(eUpgradeType.Shovel) == level; i++)
        {
            ClosePages();
            var shovel = seller.GetComponentsInChildren<ShovelNPC>(true).FirstOrDefault(s => s.gameObject.activeInHierarchy && s.IsInteractable());
            if (shovel == null) { Play(30); continue; }
            Me.WalkTo(shovel.transform.position with { Z = 3.5f }, 0.4f);
            Me.Use(shovel.transform.position);
            Play(60);
            ClosePages();
        }
        Say($"shovel level {DataPlayerManager.GetUpgrade(eUpgradeType.Shovel)}");
        return DataPlayerManager.GetUpgrade(eUpgradeType.Shovel) == level + 1;
    }

    /// <summary>
    /// A knock calls the guard, who buys what lies on the table and leaves the door open for the
    /// shopping: the tool seller's next shovel, then back in the cell before he returns.
    /// </summary>
    void ShopForShovel()
    {
        // short of paper: the HUD's rewarded offer first (no ad loaded yet: the next period)
        int cost = (int)Data.DataUpgrade.GetDataUpgrade(eUpgradeType.Shovel)!.cost;
        if (Data.GetCurrency(eResourceType.Paper) < cost)
        {
            int paper = Data.GetCurrency(eResourceType.Paper);
            Me.Tap(GameplayScreen.Instance!.buttonWatchAddBonusPaper!.buttonWatchAds!);
            for (int i = 0; i < 60 && Data.GetCurrency(eResourceType.Paper) == paper; i++) { ClosePages(); Play(10); }
            if (Data.GetCurrency(eResourceType.Paper) < cost) { Say("no paper this time"); Play(30); return; }
            CloseTheAd();
        }
        Say("knocking for the guard");
        Me.WalkTo(CellDoorInside);
        Me.Use("CellDoor");
        var guard = EngineObject.FindObjectOfType<NPCManager>()!.PoliceMan!;
        for (int i = 0; i < 200 && Game.GameState != GameState.Shopping; i++)
        {
            Play(15);
            if (CanvasManager.Instance!.FindEnabling<NegotiationPopup>() is NegotiationPopup offer) { Me.Tap(offer.sellButton!); continue; }
            if (Vector3.Distance(guard.transform.position, PlayerInput.Position) < 2.3f) Me.Use(guard.transform.position + new Vector3(0f, 1.4f, 0f));
        }
        // he may have come for his round instead: the shop waits for the next free period
        if (Game.GameState != GameState.Shopping) { Say("no shopping this time"); return; }
        ClosePages();
        WalkOutOfCell();
        BuyBetterShovel((int)Game.EndTimeWardenCheck - 12);
        WalkIntoCell();
        PlayUntil("the guard's return", () => Game.GameState == GameState.Free, 3 * 60 * 30);
    }

    /// <summary>Lunch: the bell, the doors open, the cook's bowl in the canteen, back to the cell.</summary>
    void EatLunch()
    {
        PlayUntil("lunch", () => Game.GameState == GameState.Lunch, 4 * 60 * 30);
        ClosePages();
        WalkOutOfCell();
        Me.WalkTo(new Vector3(7f, PrisonScene.F, 4.2f));
        Me.WalkTo(new Vector3(7f, PrisonScene.F, 6.5f));
        Me.WalkTo(new Vector3(10.8f, PrisonScene.F, 6.5f));
        Me.WalkTo(new Vector3(11.4f, PrisonScene.F, 10f));
        ClosePages();
        var chef = EngineObject.FindObjectOfType<Chef>()!;
        Me.Use(chef.transform.position + new Vector3(0f, 1.3f, 0f));
        Play(6 * 30);
        ClosePages();
        Shoot("lunch");
        var bowl = EngineObject.FindObjectsOfType<ItemInteract>().FirstOrDefault(b => b.gameObject.activeInHierarchy && Vector3.Distance(b.transform.position, CanteenContent.LunchPlace) < 1f);
        Assert.True(bowl != null, "the cook served a bowl; " + Detail());
        int beforeMeal = Data.GetCurrentEnergy();
        Me.Use(bowl!.transform.position);
        Say("lunch eaten");
        Assert.True(Data.GetCurrentEnergy() >= beforeMeal);
        Me.WalkTo(new Vector3(10.8f, PrisonScene.F, 6.5f));
        Me.WalkTo(new Vector3(7f, PrisonScene.F, 6.5f));
        Me.WalkTo(new Vector3(7f, PrisonScene.F, 4.2f));
        WalkIntoCell();
    }

    /// <summary>A low energy bar shows its refill button on the HUD: tapped before going down.</summary>
    void TopUpEnergy()
    {
        // a page over the game (the out-of-energy tip) would take the tap
        ClosePages();
        var refill = GameplayScreen.Instance!.energyInGame!.buttonBuyEnergy!;
        Assert.Equal(Data.GetCurrentEnergy() <= Data.GetMaxEnergy() / 5, refill.gameObject.activeInHierarchy);
        if (!refill.gameObject.activeInHierarchy) return;
        Me.Tap(refill);
        Play(10);
        Assert.True(CanvasManager.Instance!.FindEnabling<BuyEnergyPopup>() != null, "the energy bar opens its refill offer; " + Detail());
        BuyBackEnergy();
    }

    /// <summary>An empty energy bar opens its popup at the next dig: the refill is bought there.</summary>
    bool BuyBackEnergy()
    {
        if (CanvasManager.Instance!.FindEnabling<BuyEnergyPopup>() is not BuyEnergyPopup buy) return false;
        bool money = Data.GetCurrency(eResourceType.Money) >= BuyEnergyPopup.moneyPay;
        Say("energy runs out: bought back " + (money ? "for money" : "with an ad"));
        Me.Tap(money ? buy.buyButton!._button! : buy.buyAdsButton!);
        if (!money)
        {
            Play(30);
            if (!AdOnScreen() && Data.GetCurrentEnergy() == 0)
            {
                // no video loaded yet: declined with its X, and asked again at a later dig
                Say("no video for the energy: later");
                if (buy.hideButton != null && buy.hideButton.isActiveAndEnabled) Me.Tap(buy.hideButton);
                ClosePages();
                Play(150);
                return false;
            }
            PlayUntil("the ad's refill", () => Data.GetCurrentEnergy() > 0, 90 * 30);
            CloseTheAd();
        }
        _refills++;
        Assert.True(Data.GetCurrentEnergy() > 0, "the refill gives energy back; " + Detail());
        return true;
    }

    int _refills;
    float _maxDepth = 1f;

    /// <summary>Whatever the bag holds goes onto the sale table.</summary>
    void EmptyBag()
    {
        if (Data.TotalInventory == 0) return;
        Me.WalkTo(new Vector3(0.8f, PrisonScene.F, 0.8f));
        for (int i = 0; i < 10 && Data.TotalInventory > 0; i++) Me.Use("Table");
    }

    void ClimbOut()
    {
        // a page over the game (the rope's tip) would take the tap
        for (int i = 0; i < 5 && RopeControl.Current is not { isJumping: true }; i++)
        {
            // an energy offer left open is declined with its X
            if (CanvasManager.Instance!.FindEnabling<BuyEnergyPopup>() is { hideButton: { } no }) Me.Tap(no);
            ClosePages();
            Me.Tap(GameplayScreen.Instance!.outHoleButton!);
            Play(10);
        }
        PlayUntil("the climb along the rope", () => RopeControl.Current is not { isJumping: true } && Depth > -0.2f, 30 * 30);
        Say("climbed out");
    }

    /// <summary>A handful from the heap into the toilet (the sand still in hand from the last one first).</summary>
    void FlushAHandful(Vector3 mound)
    {
        if (PlayerHandle.Instance!.HandState != HandState.Sand)
        {
            Me.WalkTo(mound, 0.6f);
            Me.Use(mound);
        }
        // from beside the heap the toilet is in reach: no walk round it
        var toilet = GameObject.Find("Toilet")!.transform.position;
        if (Vector3.Distance(PlayerInput.Eye, toilet) > PlayerInteraction.RayCastDistance - 0.2f) Me.WalkTo(new Vector3(1.2f, PrisonScene.F, -1.3f));
        Me.Use(toilet);
    }

    /// <summary>Before the guard looks: the heap flushed away, the rug spread, the shovel on the bed.</summary>
    void HideTheWork()
    {
        var mound = EngineObject.FindObjectOfType<DirtMound>()!;
        var at = GameObject.Find("DirtMound")!.transform.position;
        static HandState Hand() => PlayerHandle.Instance!.HandState;
        int heap = SaveManager.Instance!.Progression.hitCountRaise;
        float start = Minute;
        for (int round = 0; round < 16 && (mound.IsShown || Hand() == HandState.Sand); round++) FlushAHandful(at);
        Assert.False(mound.IsShown, Detail());
        Assert.NotEqual(HandState.Sand, Hand());
        _handful.Add((Minute - start) / Math.Max(1, heap));
        Say($"heap of {heap} flushed in {Minute - start:F0} min");
        start = Minute;
        // round the open hole, along the back wall
        Me.WalkTo(new Vector3(0.9f, PrisonScene.F, -1.7f));
        Me.WalkTo(new Vector3(0f, PrisonScene.F, -1.6f));
        Me.Use("RugRolled");
        Assert.True(SaveManager.Instance!.Progression.isRugClose);
        Me.WalkTo(AtTheBed);
        Me.Use("Bed");
        Assert.True(Hand() == HandState.Free, $"hand {Hand()}; {Detail()}");
        Me.WalkTo(InCell);
        _tidy.Add(Minute - start);
    }

    [Fact]
    public void A_new_player_plays_the_first_day_from_the_welcome_to_the_second_morning()
    {
        OpenGame();
        PlayTheFirstDays();
    }

    void PlayTheFirstDays()
    {
        Host.Step(120);
        PlayUntil("the welcome page is closed", () => Step >= 10, 600);
        Shoot("cell");
        int energy0 = Data.GetCurrentEnergy(), money0 = Data.GetCurrency(eResourceType.Money);
        Say("welcomed");

        // The shovel from the bed, the rug rolled away.
        Me.WalkTo(AtTheBed);
        Me.Use("Bed");
        Assert.Equal(11, Step);
        Me.WalkTo(new Vector3(0f, PrisonScene.F, -0.7f));
        Me.Use("Rug");
        Assert.Equal(12, Step);

        // Digging at the feet with the first shovel: within the first minute the body is half a metre
        // down, on the floor of its shaft (not hanging on the walls over it).
        Me.WalkTo(new Vector3(0f, PrisonScene.F, -0.1f));
        float start = Time.time;
        int digs = 0;
        while ((Depth > -0.5f || FeetOverFloor() > 0.25f) && Time.time - start < 60f) { DigAtFeet(); digs++; }
        Say($"in the hole after {digs} digs, {Time.time - start:F0} s");
        Assert.True(Depth <= -0.5f && FeetOverFloor() <= 0.25f, $"at depth {Depth}, the feet {FeetOverFloor()} m over the floor after a minute of digging ({digs} digs); {Detail()}");
        Assert.True(Data.GetCurrentEnergy() < energy0, "digging spends energy");

        // Items turn up; they are picked up until the bag is full.
        while (Step < 20 && digs < 300)
        {
            CloseAds();
            if (BuyBackEnergy()) continue;
            // each turn a look down the hole, as the free periods' (timed for them)
            int look = Time.frameCount;
            if (Depth > -0.1f) BackIntoTheHole();
            PickUpItems();
            DigAtFeet();
            digs++;
            _look.Add(MinutesOf(Time.frameCount - look));
        }
        Say($"bag full after {digs} digs; toasts {string.Join(" / ", _toasts.TakeLast(4))}");
        Assert.Equal(20, Step);
        Assert.Equal(Data.MaxInventory, Data.TotalInventory);
        Assert.True(Data.GetCurrency(eResourceType.Money) >= money0, "coins dug up are paid at once");

        // A full bag says so when one more item is under the view.
        ClosePages();
        // the shaft is over a metre deep by now: out on the rope
        // (each part of hiding the work is timed: the free periods plan from it)
        int timed = Time.frameCount;
        ClimbOut();
        Assert.True(Depth > -0.2f, $"could not get out of the hole: depth {Depth}; {Detail()}");
        _climb.Add(MinutesOf(Time.frameCount - timed));

        // The sale table takes the bag, tap by tap.
        timed = Time.frameCount;
        int bag = Data.TotalInventory;
        Me.WalkTo(new Vector3(0.8f, PrisonScene.F, 0.8f));
        for (int i = 0; i < 10 && Data.TotalInventory > 0; i++) { Me.Use("Table"); Shoot("table-sale"); }
        Assert.Equal(0, Data.TotalInventory);
        Assert.Equal(21, Step);
        ClosePages();
        _item.Add(MinutesOf(Time.frameCount - timed) / bag);

        // Hiding the work: shovel back, the heap flushed away handful by handful, the rug spread.
        timed = Time.frameCount;
        Me.WalkTo(AtTheBed);
        Me.Use("Bed");
        Assert.Equal(22, Step);
        int tidy = Time.frameCount - timed, rounds = 0;
        timed = Time.frameCount;
        var mound = GameObject.Find("DirtMound")!.transform.position;
        for (int round = 0; round < 12 && Step is 22 or 23; round++, rounds++) FlushAHandful(mound);
        Assert.Equal(24, Step);
        _handful.Add(MinutesOf(Time.frameCount - timed) / Math.Max(1, rounds));
        timed = Time.frameCount;
        Me.WalkTo(new Vector3(0f, PrisonScene.F, -1.2f));
        Me.Use("RugRolled");
        Assert.Equal(25, Step);
        _tidy.Add(MinutesOf(tidy + Time.frameCount - timed));
        Say($"timed: a look {_look}, the climb {_climb}, a find on the table {_item}, a handful {_handful}, rug and shovel {_tidy} min");

        // The guard, called with a knock, buys the table at the offered price and pays in paper.
        Me.WalkTo(CellDoorInside);
        Me.Use("CellDoor");
        Assert.Equal(26, Step);
        var guard = EngineObject.FindObjectOfType<NPCManager>()!.PoliceMan!;
        for (int i = 0; i < 200 && Step is 26 or 27; i++)
        {
            Play(15);
            if (CanvasManager.Instance!.FindEnabling<NegotiationPopup>() is NegotiationPopup offer) { Me.Tap(offer.sellButton!); continue; }
            if (Vector3.Distance(guard.transform.position, PlayerInput.Position) < 2.3f) Me.Use(guard.transform.position + new Vector3(0f, 1.4f, 0f));
        }
        Assert.Equal(28, Step);
        int paper = Data.GetCurrency(eResourceType.Paper);
        Assert.True(paper > 0, "the guard paid in paper");
        ClosePages();

        // The food seller in the corridor: paper for a meal, and the tutorial is over.
        var seller = GameObject.Find("Prisoner_Energy")!;
        WalkOutOfCell();
        int fed = 0;
        for (int i = 0; i < 30 && Step == 28; i++)
        {
            var food = seller.GetComponentsInChildren<FoodNPC>(true).FirstOrDefault(f => f.gameObject.activeInHierarchy);
            if (food == null) { Play(30); continue; }
            Me.WalkTo(food.transform.position with { Z = 3.5f }, 0.4f);
            // the meal restores its drawn tier's share of the maximum
            fed = Math.Min(Data.GetMaxEnergy(), Data.GetCurrentEnergy() + (int)(Data.DataUpgrade.GetDataUpgrade(eUpgradeType.Energy)!.value / 100f * Data.GetMaxEnergy()));
            // the guidance outlines the seller behind his bars: a look at his chest buys
            Me.Use(seller.transform.position + new Vector3(0f, 1.45f, 0f));
            Play(60);
            ClosePages();
        }
        Say("tutorial done");
        Assert.True(TutorialManager.IsTutorialComplete, Detail());
        // The tutorial's reward page holds the clock while it takes the input; the HUD then tells when
        // the guard is back.
        AssertTheScreenSaysTheGuardReturns();
        Assert.True(Data.GetCurrency(eResourceType.Paper) < paper, "the meal cost paper");
        Assert.Equal(fed, Data.GetCurrentEnergy());
        // A better shovel: paper from the HUD's rewarded offer, then the tool seller in the corridor,
        // who holds his goods out after each inspection.
        WatchAdForPaper();
        Assert.True(BuyBetterShovel(Clock.TotalMinute + 20), Detail());
        // the missions' first task is the tool seller's: done, and the next one is on the tab
        Assert.True(SaveManager.Instance!.Snapshot(TaskID.TradeBetterShovel).done, "the first mission advanced; " + Detail());
        Assert.Equal(TaskID.SellItemToGuard5, SaveManager.Instance.ActiveTask());
        WalkIntoCell();
        // waiting for the guard: eyes on the door
        Me.LookAt(CellDoorOutside with { Y = PrisonScene.F + 1.5f });
        _phases.Clear();

        // The clock runs now: the guard's inspection finds nothing.
        int clockAtEnd = Clock.TotalMinute;
        Shoot("inspection", () => _phases.Contains(nameof(GameState.WardenCheck)) && Vector2.Distance(new(guard.transform.position.X, guard.transform.position.Z), new(CellDoorOutside.X, CellDoorOutside.Z)) < 1f);
        PlayUntil("the morning inspection", () => _phases.Contains(nameof(GameState.WardenCheck)), 3 * 60 * 30);
        Assert.True(Clock.TotalMinute > clockAtEnd, Detail());
        PlayUntil("the guard leaves", () => Game.GameState == GameState.Free || Game.GameState == GameState.WaitForLunch, 2 * 60 * 30);
        Assert.Null(CanvasManager.Instance!.FindEnabling<RevivePopup>());
        Say("inspection passed");

        // The day's free periods: down the shaft at the feet to 3 m, then sideways; each period ends
        // in time (out on the rope, the finds on the table, the heap flushed, rug and shovel back);
        // lunch in the canteen between.
        bool ate = false;
        LiveFreePeriods(() => Game.GameState == GameState.EndDay, () => { if (!ate) { EatLunch(); ate = true; } });
        Say($"day 1 over: deepest {_maxDepth}, tunnel {_tunnel} m in {_periods} free periods, energy refills {_refills}");
        Assert.True(_arrests.Count == 0, $"arrested on the first day ({string.Join(", ", _arrests)}); {Detail()}");
        // the first lunch's pages come with the lunch call, the boss's when the lunch page closes
        var cfg = Data.dayEventConfig!;
        Assert.Equal(new[] { "TutorialLunch", "TutorialBossIntroduction" }, _pagesAt.Select(p => p[..p.IndexOf('@')]));
        Assert.All(_pagesAt, p => Assert.InRange(int.Parse(p[(p.IndexOf('/') + 1)..]), (int)cfg.LunchStartMinute, (int)cfg.LunchEndMinute));
        Assert.True(ate, "lunch was eaten; " + Detail());
        Assert.True(_maxDepth <= -3f, $"deepest {_maxDepth} on the first day; {Detail()}");
        Assert.True(_refills > 0, "the energy ran out and was bought back");
        Assert.Null(CanvasManager.Instance!.FindEnabling<RevivePopup>());

        // Sleep: a look at the bed offers it; the next morning starts.
        SleepTillMorning(2);
        TheFirstDaysAds();

        // The next days: on into the tunnel at the bottom until the body is wholly in it; breakfast,
        // which gives energy back, while the guard is out shopping; lunch.
        bool breakfasted = false;
        // (a tunnel done early still waits for the morning's breakfast)
        for (int day = 2; day <= 3 && !(TunnelDone && breakfasted); day++)
        {
            if (day > 2) SleepTillMorning(day);
            var breakfast = EngineObject.FindObjectsOfType<ItemInteract>().FirstOrDefault(b => b.gameObject.activeInHierarchy && Vector3.Distance(b.transform.position, CanteenContent.BreakfastPlace) < 0.5f);
            Assert.True(breakfast != null, "breakfast is served in the cell; " + Detail());
            bool lunched = false, breakfastToday = false;
            LiveFreePeriods(() => (TunnelDone && breakfastToday) || Game.GameState == GameState.EndDay, () => { if (!lunched) { EatLunch(); lunched = true; } }, () =>
            {
                if (breakfastToday || Game.GameState != GameState.Shopping) return;
                breakfastToday = breakfasted = true;
                int before = Data.GetCurrentEnergy();
                Me.WalkTo(CanteenContent.BreakfastPlace with { X = -1f, Z = 1.1f });
                Me.Use(breakfast!.transform.position);
                Say("breakfast eaten");
                Assert.True(Data.GetCurrentEnergy() > before, "breakfast gives energy; " + Detail());
                Me.WalkTo(InCell);
            });
            Say($"day {day}: tunnel {_tunnel} m at depth {_maxDepth} after {_periods} free periods");
            if (!(TunnelDone && breakfasted)) PlayUntil("the end of the day", () => Game.GameState == GameState.EndDay, 12 * 60 * 30);
        }
        Assert.True(breakfasted, "breakfast was eaten; " + Detail());
        Assert.True(TunnelDone, $"the tunnel reached {_tunnel} m; {Detail()}");
        Assert.Null(CanvasManager.Instance!.FindEnabling<RevivePopup>());
        // Known and left: the rate popup's template is not built yet; a tutorial outline on a prisoner
        // whose held goods change reports that the aiming outline does not own it.
        Assert.DoesNotContain(_errors, e => !e.Contains("missing template Popup/PopupRate", StringComparison.Ordinal) && !e.Contains("doesn't have outline component", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_ground_under_the_rug_can_be_dug_so_the_cell_furniture_stands_on_a_floor()
    {
        OpenGame();
        Host.Step(120);
        PlayUntil("the welcome page is closed", () => Step >= 10, 600);
        Me.WalkTo(AtTheBed);
        Me.Use("Bed");
        Me.WalkTo(new Vector3(0.9f, PrisonScene.F, -0.4f));
        int energy = Data.GetCurrentEnergy();
        var beside = new Vector3(1.3f, PrisonScene.F, -1.0f);
        Me.LookAt(beside);
        Me.Press(KeyCode.E, 30);
        NoteToast();
        Assert.Equal(energy, Data.GetCurrentEnergy());
        Assert.Contains(UIExtension.GetTextValue("need_dig_correct", TunnelRun.Sdk.StateCapText.None, TunnelRun.Sdk.FormatText.None, ""), _toasts);

        // What stands in the cell stands on the concrete, which no dig reaches.
        foreach (var name in new[] { "Toilet", "Bed", "DirtMound" })
        {
            var p = GameObject.Find(name)!.transform.position;
            Assert.True(Physics.Raycast(p with { Y = PrisonScene.F + 0.5f }, -Vector3.UnitY, out var hit, 2f, ~(1 << LayerObjects.LAYER_INTERACTABLE), QueryTriggerInteraction.Ignore), name);
            Assert.NotEqual(LayerObjects.LAYER_TERRAIN, hit.collider!.gameObject.layer);
        }
        // Under the rug, the ground.
        Assert.True(Physics.Raycast(PrisonScene.DigSpot with { Y = PrisonScene.F + 0.5f }, -Vector3.UnitY, out var ground, 2f, ~(1 << LayerObjects.LAYER_INTERACTABLE), QueryTriggerInteraction.Ignore));
        Assert.Equal(LayerObjects.LAYER_TERRAIN, ground.collider!.gameObject.layer);
    }

    /// <summary>Into the shaft's wall: looking one way, walking at it, with a jump or a dig into it on some turns.</summary>
    void PressIntoWall(int turn)
    {
        float a = turn * 7 % 16 * MathF.PI / 8f;
        Me.LookAt(PlayerInput.Eye + new Vector3(MathF.Sin(a) * 2f, turn % 2 == 0 ? -0.4f : -1.2f, MathF.Cos(a) * 2f));
        Host.Input.KeyDown(KeyCode.W);
        Host.Step(4);
        if (turn % 3 == 0) { Host.Press(KeyCode.Space); Host.Step(12); }
        if (turn % 3 == 1) { Host.Press(KeyCode.E); Host.Step(12); }
        Host.Input.KeyDown(turn % 2 == 0 ? KeyCode.D : KeyCode.A);
        Host.Step(6);
        Host.Input.KeyUp(KeyCode.D); Host.Input.KeyUp(KeyCode.A);
        Host.Input.KeyUp(KeyCode.W);
        Host.Step(15);
    }

    [Fact]
    public void Jumping_walking_and_digging_into_the_walls_of_a_shaft_dug_at_the_feet_never_takes_the_body_through_the_ground()
    {
        StartAtTheDigSpot();
        for (int digs = 0; Depth > -1f && Data.TotalInventory < Data.MaxInventory && digs < 120; digs++)
        {
            if (BuyBackEnergy()) continue;
            if (Depth > -0.1f && digs > 10) BackIntoTheHole();
            PickUpItems();
            DigAtFeet();
        }
        float deepest = Depth;
        Say("shaft dug");
        // straight up and down over its narrow bottom, digging it at each landing
        for (int jump = 0; jump < 16; jump++)
        {
            Me.LookAt(PlayerInput.Position + new Vector3(0f, -1.5f, 0f));
            Host.Press(KeyCode.Space);
            Host.Step(jump % 2 == 0 ? 14 : 22);
            Host.Press(KeyCode.E);
            Host.Step(20);
        }
        for (int turn = 0; turn < 48; turn++)
        {
            if (Depth > -0.2f) BackIntoTheHole();
            PressIntoWall(turn);
            if (turn % 4 == 3 && !BuyBackEnergy()) DigAtFeet();
            deepest = MathF.Min(deepest, Depth);
        }
        Say($"pressed into the walls; deepest {deepest}");
        Assert.True(deepest <= -0.4f, $"the shaft only reached {deepest}; {Detail()}");
        Assert.Equal(0, _falls);
    }

    public void Dispose()
    {
        EventBus.Unsubscribe("GameStateChanged", OnPhase);
        Debug.LogReceived -= OnLog;
        _errors.Dispose();
        _shown.Dispose();
        _app.Quit();
        // to look at the dug shaft and tunnel in the window afterwards: --data-dir on a copy
        if (Environment.GetEnvironmentVariable("TUNNELRUN_KEEP_PLAYTHROUGH") is { Length: > 0 } keep && Directory.Exists(_app.DataDir))
            CopyTree(_app.DataDir, Path.Combine(keep, Path.GetFileName(_app.DataDir)));
        _app.Dispose();
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
