using System.Runtime.CompilerServices;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>What is left of a game scene once it has ended: nothing, after a full collection.</summary>
public sealed class WorldReleaseTests : IDisposable
{
    readonly AppStart _app = new("release");

    public void Dispose() => _app.Dispose();

    void StartGameScene()
    {
        _app.LoadGame(frames: 0);
        _app.RunUntilGameStarts(60);
        _app.Host.Step(60);
    }

    // Kept out of the test's own frame, so that no stack slot of it holds the first world.
    [MethodImpl(MethodImplOptions.NoInlining)]
    List<(string What, WeakReference Ref)> PlayOneGameScene(bool endTheWorld)
    {
        _app.NewWorld(tutorial: 29);
        StartGameScene();
        var refs = new List<(string, WeakReference)>
        {
            ("GameManager", new(EngineObject.FindObjectOfType<GameManager>())),
            ("TerravexSystem", new(EngineObject.FindObjectOfType<TerravexSystem>())),
            ("player", new(GameObject.FindWithTag("Player"))),
            ("sky", new(TimeOfDaySky.Instance)),
        };
        Assert.All(refs, r => Assert.True(r.Item2.IsAlive, r.Item1 + " was not found"));
        foreach (var go in SceneManager.GetActiveScene().GetRootGameObjects()) refs.Add(("scene object " + go.name, new(go)));
        if (endTheWorld) _app.NewWorld();
        return refs;
    }

    [Theory]
    [InlineData("a new world")]
    public void Once_a_game_scene_ends_nothing_keeps_it_alive(string end)
    {
        var refs = PlayOneGameScene(end == "a new world");
        StartGameScene();
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.Empty(refs.Where(r => r.Ref.IsAlive).Select(r => r.What));
    }
}
