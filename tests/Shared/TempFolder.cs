namespace TunnelRun.Tests;

/// <summary>A fresh, empty folder under the temporary directory, removed with all it holds when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; }

    /// <param name="name">A short word for the folder's name, to tell whose it is when one is left behind.</param>
    public TempFolder(string name) => Path = Make(name);

    /// <summary>A path inside the folder (nothing is made there).</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public override string ToString() => Path;

    public void Dispose() => Remove(Path);

    /// <summary>Makes a fresh, empty folder for a holder that removes it itself (<see cref="Remove"/>), such as one a restart passes on.</summary>
    public static string Make(string name) => Directory.CreateTempSubdirectory("tr-" + name + "-").FullName;

    /// <summary>Removes a folder and all it holds, if it is there.</summary>
    public static void Remove(string path)
    {
        // best effort: a child process or a locked sub-folder may still hold part of it
        try { Directory.Delete(path, true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
