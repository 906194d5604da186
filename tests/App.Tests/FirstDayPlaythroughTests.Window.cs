using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>A fact run only when TUNNELRUN_PLAYTHROUGH_SHOTS names a folder and a display can be reached.</summary>
public sealed class PlaythroughShotsFactAttribute : FactAttribute
{
    public const string Variable = "TUNNELRUN_PLAYTHROUGH_SHOTS";

    public PlaythroughShotsFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"a long window run: set {Variable}=DIR to run it and keep its shots there";
        else if (!WindowHost.DisplayAvailable)
            Skip = "no display (run under xvfb-run)";
    }
}

/// <summary>
/// The same first days, drawn in a real window at the app's size, with a PNG of each phase written to
/// the folder TUNNELRUN_PLAYTHROUGH_SHOTS names. The input is the scripted player's
/// alone, as in the headless run; only the drawing is added.
/// </summary>
public sealed partial class FirstDayPlaythroughTests
{
    // Each phase: the day its shot must show on the HUD's clock, and whether the HUD is up then
    // (the tunnel may need a third day).
    static readonly Dictionary<string, (int day, bool hud)> Phases = new()
    {
        ["cell"] = (1, true), ["table-sale"] = (1, true), ["inspection"] = (1, true), ["shaft"] = (1, true),
        ["lunch"] = (1, true), ["bottom"] = (1, true), ["sleep"] = (1, false), ["day-2"] = (2, true), ["tunnel"] = (2, true),
    };

    string? _shotsDir;
    readonly List<string> _shot = new();
    readonly List<(string phase, Func<bool> when)> _due = new();
    // A frame drawn costs 30-80 ms in a software-drawn Xvfb window (every frame: half an hour or more);
    // one in five still meets every page and screen the player passes, and each shot frame is drawn.
    const int DrawEvery = 5;
    int _frames;
    readonly System.Diagnostics.Stopwatch _drawing = new();

    [PlaythroughShotsFact]
    public void The_first_days_drawn_in_a_window_show_each_phase()
    {
        _shotsDir = Path.GetFullPath(Environment.GetEnvironmentVariable(PlaythroughShotsFactAttribute.Variable)!);
        Directory.CreateDirectory(_shotsDir);
        Assert.True(WindowHost.Open(new WindowOptions { Width = 1280, Height = 720, VSync = false, Audio = false, Title = "TunnelRun playthrough" }), "no window");
        try
        {
            OpenGame();
            Host.Draw = DrawFrame;
            PlayTheFirstDays();
            Host.Draw = null;
        }
        finally { WindowHost.Close(); }
        _out.WriteLine($"{_frames} frames drawn in {_drawing.Elapsed.TotalSeconds:0} s");
        Assert.Equal(Phases.Keys.Order(), _shot.Where(s => s != "day-3").Order());
    }

    readonly HashSet<int> _stepShots = new();
    readonly Dictionary<int, int> _stepSeen = new();

    void DrawFrame()
    {
        // each tutorial step's bubble, two seconds on (the step's turn of the view done)
        var tut = TutorialManager.Instance;
        int? step = tut != null && tut.bubbleObjTUT is { } bubble && bubble.activeInHierarchy ? tut.ShownArrow?.index : null;
        if (step is { } s) _stepSeen.TryAdd(s, Time.frameCount);
        if (step is { } shown && Time.frameCount - _stepSeen[shown] >= 60 && Showing().Length == 0 && _stepShots.Add(shown))
        {
            var stepShot = Path.Combine(_shotsDir!, $"step-{shown:00}.png");
            Assert.True(WindowHost.DrawFrame(stepShot), $"the shot {stepShot} was not written");
            Say($"shot {stepShot}");
        }
        int due = _due.FindIndex(d => d.when());
        if (due < 0 && Time.frameCount % DrawEvery != 0) return;
        string? path = null;
        if (due >= 0)
        {
            _shot.Add(_due[due].phase);
            path = Path.Combine(_shotsDir!, $"{_shot.Count:00}-{_due[due].phase}.png");
        }
        _drawing.Start();
        Assert.True(WindowHost.DrawFrame(path), $"the shot {path} was not written");
        _drawing.Stop();
        _frames++;
        if (due < 0) return;
        var phase = _due[due].phase;
        _due.RemoveAt(due);
        var tex = ImageCodec.Decode(File.ReadAllBytes(path!));
        Assert.NotNull(tex);
        Assert.Equal((Screen.width, Screen.height), (tex!.width, tex.height));
        Say($"shot {path}");
        CheckShot(phase, tex);
    }

    /// <summary>
    /// The first time a phase is reached in a window run: the first frame drawn from then on where
    /// <paramref name="when"/> holds is written as its shot and checked. The script runs on as it would.
    /// </summary>
    void Shoot(string phase, Func<bool>? when = null)
    {
        if (_shotsDir is null || _shot.Contains(phase) || _due.Any(d => d.phase == phase)) return;
        // a page over the game (a letter, a tutorial page) hides the HUD: the shot waits until it is tapped away
        bool hud = Phases.GetValueOrDefault(phase, (0, true)).Item2;
        _due.Add((phase, () => (!hud || Showing().Length == 0) && (when is null || when())));
    }

    void CheckShot(string phase, Texture2D tex)
    {
        var px = tex.Pixels.ToArray();
        Assert.True(px.Distinct().Count() > 200, $"{phase}: the frame is (nearly) uniform");
        var (day, hud) = Phases.GetValueOrDefault(phase, (3, true));
        if (phase == "tunnel" && Clock.CurrentDay == 3) day = 3;
        Assert.Equal(day, Clock.CurrentDay);
        if (!hud) return;
        var clock = GameplayScreen.Instance!.clock!;
        // the HUD is up and its clock shows the day and the time the game is at, drawn in white where it stands
        Assert.True(clock.m_TimeText!.isActiveAndEnabled, $"{phase}: no clock on the HUD; {Detail()}");
        Assert.Equal(TimeText.ClockLine(Clock.CurrentDay, Clock.CurrentHour, Clock.CurrentMinute), clock.m_TimeText.text);
        var corners = new System.Numerics.Vector3[4];
        clock.m_TimeText.gameObject.rectTransform().GetWorldCorners(corners);
        int white = 0;
        for (int y = Math.Max(0, (int)corners[0].Y); y < Math.Min(tex.height, (int)corners[2].Y); y++)
            for (int x = Math.Max(0, (int)corners[0].X); x < Math.Min(tex.width, (int)corners[2].X); x++)
                if (tex.GetPixel(x, y) is { r: > 0.85f, g: > 0.85f, b: > 0.85f }) white++;
        Assert.True(white > 30, $"{phase}: only {white} white pixels where the HUD's clock stands");
        if (phase != "inspection") return;
        // the guard at the door in the view, and the line naming the next event of the hour
        var guard = EngineObject.FindObjectOfType<NPCManager>()!.PoliceMan!.transform.position + new System.Numerics.Vector3(0f, 1.2f, 0f);
        var seen = Camera.main!.WorldToViewportPoint(guard);
        Assert.True(seen.Z > 0f && seen.X is > 0.05f and < 0.95f && seen.Y is > 0.05f and < 0.95f, $"inspection: the guard is not in the view ({seen}); {Detail()}");
        var line = clock.NextEventText;
        clock.SetEventTextFromTime();
        Assert.Equal(clock.NextEventText, line);
    }
}
