namespace TunnelRun.Sdk;

/// <summary>Marks the assembly; code arrives with its features.</summary>
internal static class AssemblyMarker { }
