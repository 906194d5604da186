using TunnelRun.Engine;

namespace TunnelRun.Sdk.Tests;

/// <summary>One call a recording test double received.</summary>
public sealed record SeamCall(string Service, string Method, object?[] Args)
{
    public override string ToString() => $"{Service}.{Method}({string.Join(", ", Args.Select(a => a?.ToString() ?? "null"))})";
}

/// <summary>The calls the recording test doubles received, in order; thread-safe, emptied with every world.</summary>
public static class SeamRecorder
{
    static readonly List<SeamCall> s_calls = new();

    static SeamRecorder() => World.WorldReset += Clear;

    public static void Record(string service, string method, params object?[] args)
    {
        lock (s_calls) s_calls.Add(new SeamCall(service, method, args));
    }

    public static IReadOnlyList<SeamCall> Calls { get { lock (s_calls) return s_calls.ToArray(); } }
    public static IReadOnlyList<SeamCall> CallsTo(string method) { lock (s_calls) return s_calls.Where(c => c.Method == method).ToArray(); }
    public static void Clear() { lock (s_calls) s_calls.Clear(); }
}
