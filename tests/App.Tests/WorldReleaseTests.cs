using System.Runtime.CompilerServices;
using Terravex;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>What is left of a game scene once it has ended: nothing, after a full collection.</summary>
public sealed class WorldReleaseTests : IDisposable
{
    readonly TempFolder _dir = new("release");
    HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _dir.Dispose();
    }

    void StartGameScene()
    {
        SceneManager.LoadScene(ContentScenes.GameIndex);
        _host!.RunUntil("the game scene starts", () => EngineObject.FindObjectOfType<GameManager>() is { IsStarted: true }, 60);
        _host.Step(60);
    }

    // Kept out of the test's own frame, so that no stack slot of it holds the first world.
    [MethodImpl(MethodImplOptions.NoInlining)]
    List<(string What, WeakReference Ref)> PlayOneGameScene(bool endTheWorld)
    {
        _host = new HeadlessHost(dataDir: _dir.Path);
        PlayerPrefs.SetInt("cf_tutorial", 29);
        ContentScenes.Register();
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
        if (endTheWorld)
        {
            _host.Dispose();
            _host = new HeadlessHost(dataDir: _dir.Path);
            ContentScenes.Register();
        }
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
