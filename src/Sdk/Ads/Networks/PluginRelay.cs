using System.Reflection;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Ads.Networks;

/// <summary>
/// The relay every network bridge uses between a plugin's Java threads and its static events. A
/// report is queued for the main thread only while its event has a listener on arrival, and the
/// queued raise reads the listener list again when it runs; clicks are raised at once on the
/// delivering thread. Each listener runs under its own catch, so one failing listener neither stops
/// the others nor throws into the plugin's thread or the queue walk.
/// </summary>
public static class PluginRelay
{
    /// <summary>Queues <paramref name="raise"/> when <paramref name="listeners"/> (read on arrival) is not empty.</summary>
    public static void Queue(string bridge, Delegate? listeners, Action raise)
    {
        if (listeners is null) return;
        try
        {
            if (!AdsProcessCB.Exists()) { SdkLog.Error(bridge + ": no main-thread queue, a report was dropped"); return; }
            AdsProcessCB.Instance().Enqueue(raise);
        }
        catch (Exception e) { SdkLog.Error(bridge + ": a report could not be queued: " + e.Message); }
    }

    /// <summary>Calls each listener of the list it was given, each under its own catch.</summary>
    public static void Raise<T>(string bridge, T? listeners, Action<T> call) where T : Delegate
    {
        if (listeners is null) return;
        // one listener is the usual case: no list copied for it
        if (listeners.HasSingleTarget) { Guarded(bridge, listeners, call); return; }
        foreach (var d in listeners.GetInvocationList()) Guarded(bridge, (T)d, call);
    }

    static void Guarded<T>(string bridge, T listener, Action<T> call)
    {
        try { call(listener); }
        catch (Exception e) { SdkLog.Error(bridge + ": a listener failed: " + e.Message); }
    }
}

/// <summary>
/// A plugin's callback proxy whose dispatch never throws into the plugin's thread: a failing
/// callback is logged and dropped.
/// </summary>
public abstract class SafeJavaProxy(string interfaceName, string what) : JavaProxy(interfaceName)
{
    readonly string _what = what;

    public override object? Invoke(string method, object?[] args)
    {
        try { return base.Invoke(method, args); }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            SdkLog.Error(_what + " callback " + method + " failed: " + inner.Message);
            return null;
        }
    }

    /// <summary>A Java call that must not fail the caller: logged, and false answered for a show.</summary>
    protected bool Try(string method, Action call)
    {
        try { call(); return true; }
        catch (Exception e) { SdkLog.Error(_what + " " + method + " failed: " + e.Message); return false; }
    }

    protected bool TryShow(string method, Func<bool> call)
    {
        try { return call(); }
        catch (Exception e) { SdkLog.Error(_what + " " + method + " failed: " + e.Message); return false; }
    }
}
