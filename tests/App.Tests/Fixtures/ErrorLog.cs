using System.Collections;
using System.Collections.Concurrent;
using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

/// <summary>The errors and exceptions logged from its making until it is disposed (lines come from workers too).</summary>
public sealed class ErrorLog : IEnumerable<string>, IDisposable
{
    readonly ConcurrentQueue<string> _lines = new();

    public ErrorLog() => Debug.LogReceived += OnLog;

    void OnLog(LogType type, string message)
    {
        if (type is LogType.Error or LogType.Exception) _lines.Enqueue(message);
    }

    public IEnumerator<string> GetEnumerator() => _lines.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => string.Join(" | ", _lines);

    public void Dispose() => Debug.LogReceived -= OnLog;
}
