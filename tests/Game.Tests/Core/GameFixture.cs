using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Core;

/// <summary>A fresh world with its own data folder and stand-in seams.</summary>
public sealed class GameFixture : IDisposable
{
    public string Dir { get; }
    public HeadlessHost Host { get; }
    /// <summary>The toasts of the game canvas made with the world.</summary>
    public ToastLog Toasts { get; }
    public RecordingAnalytics Analytics { get; } = new();

    public GameFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "tr-core-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Dir);
        Host = new HeadlessHost(dataDir: Dir);
        GameSeams.Analytics = Analytics;
        Toasts = ToastLog.Install();
    }

    public string MapDir => Path.Combine(Dir, "Map_1");
    public string MapFile(string name) => Path.Combine(MapDir, name);

    public void WriteMapFile(string name, string text)
    {
        Directory.CreateDirectory(MapDir);
        File.WriteAllText(MapFile(name), text);
    }

    public string? ReadMapFile(string name) => File.Exists(MapFile(name)) ? File.ReadAllText(MapFile(name)) : null;

    /// <summary>A scene object with the save manager (and optionally the data manager), created the way a scene builds them.</summary>
    public (SaveManager save, DataManager? data) CreateManagers(bool withData = true, TaskDatabaseSO? db = null)
    {
        SaveManager save;
        DataManager? data = null;
        using (World.Current.Batch())
        {
            var go = new GameObject("Managers");
            save = go.AddComponent<SaveManager>();
            if (db is not null) save.taskDb = db;
            if (withData) data = go.AddComponent<DataManager>();
        }
        return (save, data);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch { /* best effort */ }
    }
}
