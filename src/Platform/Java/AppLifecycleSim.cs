using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The native side's word on the app leaving and returning to the front: from the engine's pause
/// hook, before any component hears the pause, the ad bridge gets "gameIsResignActive" on leaving,
/// and on return "gameIsBecomeActive" then "showOpenAd", delivered at once on the main thread.
/// Hooked once per world, when the ad bridge registers for native messages.
/// </summary>
public static class AppLifecycleSim
{
    static World? s_hooked;

    static AppLifecycleSim() => World.WorldReset += () => s_hooked = null;

    internal static void Install()
    {
        var w = World.Current;
        if (ReferenceEquals(s_hooked, w)) return;
        s_hooked = w;
        w.Hooks.Pause += OnPause;
    }

    static void OnPause(bool paused)
    {
        if (!ReferenceEquals(s_hooked, World.Current)) return;
        string to = PlatformSettings.AdsBridgeObjectName;
        if (paused) NativeMessages.DeliverNow(to, "gameIsResignActive", "");
        else
        {
            NativeMessages.DeliverNow(to, "gameIsBecomeActive", "");
            NativeMessages.DeliverNow(to, "showOpenAd", "");
        }
    }
}
