using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>
/// A world's first lunch tour makes nothing that a repeated tour does not. What the process makes once
/// (types loaded, runtime caches) is paid first by a tour in a world of its own, so the check holds
/// whichever tests ran before it, or none.
/// </summary>
public sealed class FirstLunchTourGarbageTests
{
    static bool _processWarm;

    /// <summary>Runs the guard's tour from her first step to her last; what the frames made.</summary>
    static long Tour(HeadlessHost host, PoliceWoman guard, string name)
    {
        host.RunUntil(name + " starts", () => guard.Steps.Contains("start"), 20000, () => $"steps {string.Join(",", guard.Steps)}");
        long made = 0;
        int frames = 0;
        while (guard.IsOnTour && frames++ < 6000)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            made += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.False(guard.IsOnTour, name + " did not end");
        Assert.Equal("back", guard.Steps[^1]);
        return made;
    }

    [Fact]
    public void The_first_lunch_tour_makes_nothing_that_a_repeated_tour_does_not()
    {
        if (!_processWarm)
        {
            using var warm = new AppStart("garbage-warm");
            var warmHost = warm.Game(tutorial: 29, frames: 5);
            Tour(warmHost, EngineObject.FindObjectOfType<PoliceWoman>()!, "the warm-up tour");
            _processWarm = true;
        }

        using var app = new AppStart("garbage");
        var host = app.Game(tutorial: 29, frames: 5);
        var guard = EngineObject.FindObjectOfType<PoliceWoman>()!;
        Assert.False(PlayerPrefsUtil.IsShowTutorialFirstLunch);
        long first = Tour(host, guard, "the first lunch tour");
        var tutorial = CanvasManager.Instance!.FindEnabling<TutorialLunch>();
        Assert.NotNull(tutorial);
        // closed, and not seen after all: the repeated tour opens it again, as the first did
        tutorial.Hide();
        CanvasManager.Instance.Hide<TutorialBossIntroduction>();
        PlayerPrefsUtil.IsShowTutorialFirstLunch = false;
        guard.Steps.Clear();
        host.Step(10);
        EventBus.Emit(EventName.StartLunch);
        long again = Tour(host, guard, "the repeated tour");

        Assert.NotNull(CanvasManager.Instance.FindEnabling<TutorialLunch>());
        Assert.True(first <= again, $"the first tour made {first} B, a repeated one {again} B");
    }
}
