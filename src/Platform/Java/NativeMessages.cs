using System.Collections.Concurrent;
using System.Reflection;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>One native message as it was handed to a receiver.</summary>
public sealed record NativeMessage(string ObjectName, string Method, string Message, int ThreadId);

/// <summary>
/// Native messages from the platform plugins to a named scene object: the object's name, a method
/// taking one string, and the string (fields separated by ';' where the sender has several).
/// Delivered on the main thread; a test may ask for delivery on the sending worker thread, which
/// only reaches receivers that registered themselves by name.
/// </summary>
public static class NativeMessages
{
    static readonly ConcurrentDictionary<string, object> s_receivers = new(StringComparer.Ordinal);
    static readonly List<NativeMessage> s_delivered = new();
    static readonly HashSet<string> s_missLogged = new();

    // Receivers are scene objects of one run: a new world must not hand its messages to the last one's.
    static NativeMessages() => World.WorldReset += ResetForTests;

    /// <summary>Registers <paramref name="receiver"/> under a scene-object name (last registration wins).</summary>
    public static void Register(string objectName, object receiver)
    {
        s_receivers[objectName] = receiver;
        if (objectName == PlatformSettings.AdsBridgeObjectName) AppLifecycleSim.Install();
    }

    public static void Unregister(string objectName, object receiver)
        => s_receivers.TryRemove(new KeyValuePair<string, object>(objectName, receiver));

    /// <summary>Sends from any thread; the message is delivered on the main thread at the next frame.</summary>
    public static void Send(string objectName, string method, string message) => Deliver(objectName, method, message, CallbackThread.Main);

    /// <summary>Messages handed to a receiver so far.</summary>
    public static IReadOnlyList<NativeMessage> Delivered { get { lock (s_delivered) return s_delivered.ToArray(); } }

    public static void ResetForTests()
    {
        s_receivers.Clear();
        lock (s_delivered) { s_delivered.Clear(); s_missLogged.Clear(); }
    }

    /// <summary>Delivers on the main thread before returning (the device's lifecycle calls); a registered receiver only.</summary>
    internal static void DeliverNow(string objectName, string method, string message)
    {
        if (!s_receivers.ContainsKey(objectName)) return;
        if (MainThread.IsMainThread) Invoke(objectName, method, message, allowSceneLookup: false);
        else MainThread.Post(() => Invoke(objectName, method, message, allowSceneLookup: false));
    }

    internal static void Deliver(string objectName, string method, string message, CallbackThread thread)
    {
        if (thread == CallbackThread.Worker) { Invoke(objectName, method, message, allowSceneLookup: false); return; }
        MainThread.Post(() => Invoke(objectName, method, message, allowSceneLookup: true));
    }

    static void Invoke(string objectName, string method, string message, bool allowSceneLookup)
    {
        IEnumerable<object> targets;
        if (s_receivers.TryGetValue(objectName, out var r)) targets = new[] { r };
        else if (allowSceneLookup && GameObject.Find(objectName) is { } go) targets = go.GetComponents<Component>();
        else { Miss(objectName, method); return; }

        foreach (var t in targets)
        {
            var m = t.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static,
                null, new[] { typeof(string) }, null);
            if (m is null) continue;
            lock (s_delivered) s_delivered.Add(new NativeMessage(objectName, method, message, Environment.CurrentManagedThreadId));
            m.Invoke(m.IsStatic ? null : t, new object?[] { message });
            return;
        }
        Miss(objectName, method);
    }

    static void Miss(string objectName, string method)
    {
        bool first;
        lock (s_delivered) first = s_missLogged.Add(objectName + "." + method);
        if (first) Engine.Debug.LogWarning($"[NativeMessages] no receiver {objectName}.{method}(string); message dropped");
    }
}
