namespace TunnelRun.Engine.Tests.Kernel;

/// <summary>A fresh folder for one test's persistent data; removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tunnelrun-kernel-" + Guid.NewGuid().ToString("N")[..8]);
    public TempDir() { Directory.CreateDirectory(Path); }
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
