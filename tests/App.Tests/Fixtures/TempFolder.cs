namespace TunnelRun.App.Tests;

/// <summary>A fresh, empty folder under the temporary directory, removed with all it holds when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; }

    /// <param name="name">A short word for the folder's name, to tell whose it is when one is left behind.</param>
    public TempFolder(string name) => Path = Directory.CreateTempSubdirectory("tr-" + name + "-").FullName;

    /// <summary>A path inside the folder.</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public override string ToString() => Path;

    public void Dispose()
    {
        // best effort: a child process or a locked sub-folder may still hold part of it
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
