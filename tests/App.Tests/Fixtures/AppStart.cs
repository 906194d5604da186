using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk;

namespace TunnelRun.App.Tests;

/// <summary>
/// The app in a fresh world over a data folder of its own: straight into the game scene (<see cref="Game"/>)
/// or from the boot scene (<see cref="BootWorld"/>, <see cref="Boot"/>). Calling either again is a
/// restart over the same folder. Content and settings stay as shipped: what a test changes it changes
/// itself, in <c>prepare</c> or after the start. Disposing puts the process-wide state back.
/// </summary>
public sealed class AppStart : IDisposable
{
    public const float DefaultStep = 1f / 60f;

    HeadlessHost? _host;

    /// <param name="name">A short word for the data folder's name.</param>
    public AppStart(string name) => Data = new TempFolder(name);

    /// <summary>The data folder, empty at first; it outlives restarts.</summary>
    public TempFolder Data { get; }
    public string DataDir => Data.Path;
    public HeadlessHost Host => _host ?? throw new InvalidOperationException("the app has not been started");
    /// <summary>The simulated phone's Java side, when the start asked for one of its own.</summary>
    public JavaRuntime? Phone { get; private set; }

    /// <summary>The game scene's manager once it has started (found, not through the singleton, which would make one).</summary>
    public static bool GameStarted => EngineObject.FindObjectOfType<GameManager>() is { IsStarted: true };

    /// <summary>Writes preferences into the data folder from a world of their own, as an earlier session would have left them.</summary>
    public void SeedPrefs(Action write)
    {
        if (_host is not null) throw new InvalidOperationException("seed the preferences before the start");
        using (new HeadlessHost(dataDir: DataDir))
        {
            write();
            PlayerPrefs.Save();
        }
    }

    /// <summary>
    /// A fresh world over the data folder (the last one's quit steps run first), the game's seams and the
    /// platform's settings as shipped, the content's scenes registered. Loads nothing. The phone, if any,
    /// stays: its late answers may still reach the new world, as after an app restart on a device.
    /// </summary>
    /// <param name="tutorial">The saved tutorial step (above 28 the tutorial is over); null: a new install's.</param>
    /// <param name="welcomeSeen">The first start's welcome page already seen, so it does not cover the HUD.</param>
    public HeadlessHost NewWorld(float frameStep = DefaultStep, int? tutorial = null, bool welcomeSeen = false)
    {
        _host?.Dispose();
        _host = new HeadlessHost(frameStep, dataDir: DataDir);
        if (tutorial is { } step) PlayerPrefs.SetInt(TutorialManager.KeyTutorial, step);
        if (welcomeSeen) PlayerPrefs.SetInt("is_show_popup_welcome", 1);
        ContentScenes.Register();
        return _host;
    }

    /// <summary>
    /// The game scene itself, without the boot scene's splash and SDK (the boot tests' concern):
    /// a fresh world, <paramref name="prepare"/> in it, the scene loaded and <paramref name="frames"/> run.
    /// </summary>
    public HeadlessHost Game(float frameStep = DefaultStep, int? tutorial = null, bool welcomeSeen = false, Action? prepare = null, int frames = 3)
    {
        NewWorld(frameStep, tutorial, welcomeSeen);
        prepare?.Invoke();
        return LoadGame(frames);
    }

    /// <summary>Loads the game scene again in the current world (a scene reload, not a new app start).</summary>
    public HeadlessHost LoadGame(int frames = 3)
    {
        SceneManager.LoadScene(ContentScenes.GameIndex);
        Host.Step(frames);
        return Host;
    }

    /// <summary>
    /// A fresh world ready for the boot scene, not yet loaded: the test sets what its start needs, then
    /// loads <see cref="ContentScenes.BootIndex"/> (or calls <see cref="LoadBoot"/>).
    /// </summary>
    /// <param name="phone">The seed of a fresh simulated phone of this start's own (the last one released); null: whatever runtime is current.</param>
    /// <param name="openAd">Whether the first-open ad finds one; false keeps it from coming up over the game.</param>
    public HeadlessHost BootWorld(float frameStep = DefaultStep, int? phone = null, bool openAd = true, int? tutorial = null, bool welcomeSeen = false)
    {
        NewWorld(frameStep, tutorial, welcomeSeen);
        if (phone is { } seed) Phone = JavaRuntime.Reset(seed);
        if (!openAd) AppOpenAdSim.Fill = false;
        return Host;
    }

    public void LoadBoot() => SceneManager.LoadScene(ContentScenes.BootIndex);

    /// <summary>
    /// The app's start as a player's: <see cref="BootWorld"/>, <paramref name="prepare"/>, the boot scene,
    /// and frames until its splash has started the game scene.
    /// </summary>
    public HeadlessHost Boot(float frameStep = DefaultStep, int? phone = null, bool openAd = true, int? tutorial = null, bool welcomeSeen = false,
        Action? prepare = null, int maxFrames = 600, Func<string>? detail = null)
    {
        BootWorld(frameStep, phone, openAd, tutorial, welcomeSeen);
        prepare?.Invoke();
        LoadBoot();
        RunUntilGameStarts(maxFrames, detail);
        return Host;
    }

    /// <summary>Frames until the game scene has started, paced as <see cref="RunUntil"/> is.</summary>
    public void RunUntilGameStarts(int maxFrames, Func<string>? detail = null) => RunUntil("the game scene starts", () => GameStarted, maxFrames, detail);

    /// <summary>
    /// Frames until the condition holds, failing with the wait's name. With a phone of its own, what the
    /// phone has pending arrives between frames, as its reports would on a device.
    /// </summary>
    public void RunUntil(string name, Func<bool> condition, int maxFrames, Func<string>? detail = null)
    {
        if (Phone is null)
        {
            Host.RunUntil(name, condition, maxFrames, detail);
            return;
        }
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Phone.WaitIdle(1000);
            Host.Step();
        }
        Assert.True(condition(), $"wait \"{name}\" timed out after {maxFrames} frames{(detail is null ? "" : "; " + detail())}");
    }

    /// <summary>Closes the current world as the app's quit does (preferences saved); the data folder stays until disposal.</summary>
    public void Quit()
    {
        _host?.Dispose();
        _host = null;
    }

    public void Dispose()
    {
        Phone?.Dispose();
        Quit();
        Time.timeScale = 1f;
        PlatformSettings.Reset();
        SdkLog.Enabled = false;
        MutilLanguage.ResetInstance();
        Data.Dispose();
    }
}

public static class GameStartWaits
{
    /// <summary>
    /// Frames alone until the game scene has started: what a phone has pending arrives when its workers
    /// get to it, not between frames (<see cref="AppStart.RunUntilGameStarts"/> waits for it).
    /// </summary>
    public static void RunUntilGameStarts(this HeadlessHost host, int maxFrames, Func<string>? detail = null) =>
        host.RunUntil("the game scene starts", () => AppStart.GameStarted, maxFrames, detail);
}
