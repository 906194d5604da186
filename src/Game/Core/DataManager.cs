using System.Buffers.Binary;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The one owner of resources, bag and trade table, upgrades, player stats and the day schedule.
/// Every change is written into <see cref="SaveManager.Progression"/>, saved at once and announced on the bus.
/// This file: lifecycle and the day clock's file "DateTime.es3".
/// </summary>
[ExecutionOrder(-900)]
public sealed partial class DataManager : ManagerSingleton<DataManager>
{
    public const string FileSaveDateTime = "DateTime.es3";
    public const int DateTimeFileLength = 17;
    const int SecondsInDay = 24 * 3600;
    public static bool ENABLE_LOGGING = false;
    public const string LogRegion = "DataManager";
    static readonly RegionLog s_log = new(LogRegion);

    protected override bool SurvivesSceneLoads => true;

    static void Log(string m) => s_log.Log(ENABLE_LOGGING, m);
    static void LogWarning(string m) => s_log.Warning(ENABLE_LOGGING, m);
    static void LogError(string m) => s_log.Error(ENABLE_LOGGING, m);

    // ---------------------------------------------------------------- day clock file

    /// <summary>A whole clock record is stored (a file shorter than 17 bytes counts as missing).</summary>
    public bool HasDateTime => HasDateTimeFile;

    public static bool HasDateTimeFile
    {
        get
        {
            try
            {
                var p = SaveSystem.GetPath(FileSaveDateTime);
                return File.Exists(p) && new FileInfo(p).Length >= DateTimeFileLength;
            }
            catch (Exception e) { LogWarning("DateTime.es3 unreadable: " + e.Message); return false; }
        }
    }

    /// <summary>Restores the clock; without a whole record the clock starts at 8:00 before noon, day 0. True when read from the file.</summary>
    public bool LoadDateTime(out bool am, out int hours, out int minutes, out int currentDay, out int currentTime)
        => ReadDateTime(out am, out hours, out minutes, out currentDay, out currentTime);

    public void SaveDateTime(int currentHour, int currentMinute, int currentDay, int currentTime, bool am)
        => WriteDateTime(currentHour, currentMinute, currentDay, currentTime, am);

    public static bool ReadDateTime(out bool am, out int hours, out int minutes, out int currentDay, out int currentTime)
    {
        am = true; hours = 8; minutes = 0; currentDay = 0; currentTime = 0;
        try
        {
            var p = SaveSystem.GetPath(FileSaveDateTime);
            if (!File.Exists(p)) return false;
            var buf = File.ReadAllBytes(p);
            if (buf.Length < DateTimeFileLength)
            {
                LogWarning($"DateTime.es3 holds {buf.Length} bytes, treated as missing");
                return false;
            }
            var s = buf.AsSpan();
            hours = BinaryPrimitives.ReadInt32LittleEndian(s[0..]);
            minutes = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
            currentDay = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
            currentTime = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
            am = s[16] != 0;
            if (hours is < 0 or > 23 || minutes is < 0 or > 59 || currentDay < 0 || currentTime is < 0 or > SecondsInDay)
            {
                // a damaged record: as for a missing file, not a clock at hour 100 or day -3
                Debug.LogWarning($"[{LogRegion}] Log Warning: DateTime.es3 holds an impossible time ({hours}:{minutes}, day {currentDay}, second {currentTime}); clock starts fresh");
                am = true; hours = 8; minutes = 0; currentDay = 0; currentTime = 0;
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[{LogRegion}] Log Warning: DateTime.es3 could not be read, clock starts fresh: {e.Message}");
            am = true; hours = 8; minutes = 0; currentDay = 0; currentTime = 0;
            return false;
        }
    }

    // written each game minute: one writer per save folder, so a write makes no garbage
    static AtomicFileWriter? s_clockWriter;
    static string? s_clockRoot;
    static int s_clockMap;

    static AtomicFileWriter ClockWriter
    {
        get
        {
            var root = SaveSystem.SAVE_PATH;
            int map = SaveSystem.CurrentMapId;
            if (s_clockWriter is null || !ReferenceEquals(root, s_clockRoot) || map != s_clockMap)
            {
                s_clockWriter?.Flush();
                s_clockWriter = new AtomicFileWriter(SaveSystem.GetPath(FileSaveDateTime));
                s_clockRoot = root;
                s_clockMap = map;
            }
            return s_clockWriter;
        }
    }

    /// <summary>Makes the clock's writer for the current save folder, so the day's first minute writes without making it.</summary>
    public static void PrepareDateTimeWriter()
    {
        try { ClockWriter.Prepare(); }
        catch (Exception e) { LogWarning("DateTime.es3 writer not prepared: " + e.Message); }
    }

    /// <summary>
    /// Puts the last clock record on the disk. The record of each game minute is written without waiting
    /// for the disk (a kill still finds it whole); this runs at pause, quit and the day scene's end.
    /// </summary>
    public static void FlushDateTime() => s_clockWriter?.Flush();

    /// <summary>True while the last clock record written has not reached the disk.</summary>
    public static bool DateTimeAwaitsFlush => s_clockWriter?.HasUnflushedWrite ?? false;

    protected override void OnApplicationPause(bool paused) { if (paused) FlushDateTime(); }
    protected override void OnApplicationQuit() => FlushDateTime();

    /// <summary>Writes the 17-byte clock record atomically; hour 0 (midnight) is a valid hour. False when the write failed.</summary>
    public static bool WriteDateTime(int currentHour, int currentMinute, int currentDay, int currentTime, bool am)
    {
        Span<byte> buf = stackalloc byte[DateTimeFileLength];
        BinaryPrimitives.WriteInt32LittleEndian(buf[0..], currentHour);
        BinaryPrimitives.WriteInt32LittleEndian(buf[4..], currentMinute);
        BinaryPrimitives.WriteInt32LittleEndian(buf[8..], currentDay);
        BinaryPrimitives.WriteInt32LittleEndian(buf[12..], currentTime);
        buf[16] = am ? (byte)1 : (byte)0;
        try
        {
            ClockWriter.WriteUnflushed(buf);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"[{LogRegion}] Log Error: DateTime.es3 could not be written: {e.Message}");
            return false;
        }
    }
}
