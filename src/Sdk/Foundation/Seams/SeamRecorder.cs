namespace TunnelRun.Sdk;

/// <summary>One recorded call to a stand-in service.</summary>
public sealed record SeamCall(string Service, string Method, object?[] Args)
{
    public override string ToString() => $"{Service}.{Method}({string.Join(", ", Args.Select(a => a?.ToString() ?? "null"))})";
}

/// <summary>The calls the stand-in services received, in order; thread-safe.</summary>
public static class SeamRecorder
{
    static readonly List<SeamCall> s_calls = new();

    public static void Record(string service, string method, params object?[] args)
    {
        lock (s_calls) s_calls.Add(new SeamCall(service, method, args));
    }

    /// <summary>
    /// Copies under the lock, so later Record or Clear calls cannot disturb a caller's enumeration.
    /// </summary>
    public static IReadOnlyList<SeamCall> Calls { get { lock (s_calls) return s_calls.ToArray(); } }
    /// <summary>
    /// Matches the method name alone: "logEvent" returns AppsFlyerHelperScript and FIRhelper calls
    /// together.
    /// </summary>
    public static IReadOnlyList<SeamCall> CallsTo(string method) { lock (s_calls) return s_calls.Where(c => c.Method == method).ToArray(); }
    public static void Clear() { lock (s_calls) s_calls.Clear(); }
}
