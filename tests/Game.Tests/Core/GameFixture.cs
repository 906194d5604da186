using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Game.Tests.Core;

/// <summary>A fresh world with its own data folder, toast log and analytics log.</summary>
public sealed class GameFixture : IDisposable
{
    readonly TempFolder _folder = new("core");
    public string Dir => _folder.Path;
    public HeadlessHost Host { get; }
    /// <summary>The toasts of the game canvas made with the world.</summary>
    public ToastLog Toasts { get; }
    public LoggedEvents Analytics { get; } = new();

    public GameFixture()
    {
        Host = new HeadlessHost(dataDir: Dir);
        Analytics.Clear();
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
        _folder.Dispose();
    }
}
