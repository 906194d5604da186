using TunnelRun.Platform;

namespace TunnelRun.Game.Tests;

/// <summary>
/// The analytics events sent since the last world reset (or <see cref="Clear"/>), read from the simulated
/// platform: each Firebase event as the SDK's Firebase helper hands it to the engine analytics, each
/// attribution event as the attribution SDK received it.
/// </summary>
public sealed class LoggedEvents
{
    int _eventsFrom, _attributionFrom;

    // a world reset empties the platform's logs
    public LoggedEvents() => TunnelRun.Engine.World.WorldReset += () => { _eventsFrom = 0; _attributionFrom = 0; };

    public List<string> Events => Names(EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)), _eventsFrom);
    public List<string> AttributionEvents => Names(AppsFlyer.Calls.Of(nameof(AppsFlyer.sendEvent)), _attributionFrom);

    /// <summary>Reads only the events sent from now on.</summary>
    public void Clear()
    {
        _eventsFrom = EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)).Length;
        _attributionFrom = AppsFlyer.Calls.Of(nameof(AppsFlyer.sendEvent)).Length;
    }

    static List<string> Names(SimCall[] calls, int from) => calls.Skip(from).Select(c => c.Name).ToList();

    /// <summary>
    /// The bytes the SDK and the simulated platform make to send these events again: what a frame that sent them
    /// may make beyond the game's own side.
    /// </summary>
    public static long SdkCostOf(IReadOnlyList<string> events)
    {
        // by index: an enumerator of the list would be boxed, and counted, where the JIT does not keep it on the stack
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < events.Count; i++) TunnelRun.Sdk.FIRhelper.logEvent(events[i], (IDictionary<string, object>?)null);
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }
}
