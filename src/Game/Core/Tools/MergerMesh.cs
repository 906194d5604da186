using TunnelRun.Engine;

namespace Tools.CsvTools;

/// <summary>One duplicate to fold into the kept identifier: the file to drop and the identifier that points to it.</summary>
[Serializable]
public sealed class ReplaceData
{
    public string Key = "";
    public string Value = "";
}

/// <summary>
/// Design-time tool: drops duplicate files and points every scene, template and data file of the
/// content folder at the one identifier kept. Nothing in the game runs it; it only ever touches
/// files inside the content folder.
/// </summary>
public sealed class MergerMesh : Component
{
    public string mainGuide = "";
    public List<ReplaceData> replaceID = new();

    /// <summary>The three folders of the content folder that are rewritten, with their file patterns.</summary>
    public static readonly (string folder, string pattern)[] Folders =
    {
        ("Scenes", "*.json"),
        ("Prefabs", "*.json"),
        ("Configuration", "*.json"),
    };

    public void Search() => Search(AppPaths.ContentRoot);

    /// <summary>The rewrite over the content folder at <paramref name="contentRoot"/>.</summary>
    public void Search(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var lists = Folders.Select(f => List(root, f.folder, f.pattern)).ToArray();
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "sceneDir:{0}, prefabDir:{1}, scriptableDir:{2}", lists[0].Length, lists[1].Length, lists[2].Length));

        foreach (var r in replaceID)
        {
            if (r is null || string.IsNullOrEmpty(r.Key)) continue;
            var file = Inside(root, r.Key);
            if (file is null)
            {
                Debug.LogWarning($"[MergerMesh] LogWarning: '{r.Key}' lies outside the content folder; not deleted");
                continue;
            }
            if (File.Exists(file)) File.Delete(file);
        }

        foreach (var file in lists.SelectMany(l => l))
        {
            if (!File.Exists(file)) continue;   // one of the dropped duplicates
            var text = File.ReadAllText(file);
            var rewritten = text;
            foreach (var r in replaceID)
                if (r is not null && !string.IsNullOrEmpty(r.Value)) rewritten = rewritten.Replace(r.Value, mainGuide ?? "", StringComparison.Ordinal);
            if (!ReferenceEquals(rewritten, text) && rewritten != text) AtomicFile.WriteAllText(file, rewritten);
        }
    }

    /// <summary>Takes a map of identifiers; it changes nothing.</summary>
    public void Search(Dictionary<string, string> map) { }

    static string[] List(string root, string folder, string pattern)
    {
        var dir = Path.Combine(root, folder);
        return Directory.Exists(dir) ? Directory.GetFiles(dir, pattern, SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal).ToArray() : Array.Empty<string>();
    }

    /// <summary>The full path of <paramref name="path"/> (relative to the content folder, or absolute) when it lies inside it, else none.</summary>
    static string? Inside(string root, string path)
    {
        var full = Path.GetFullPath(Path.Combine(root, path));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
