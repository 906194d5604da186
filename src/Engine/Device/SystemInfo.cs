/*
 * Reports facts about the machine and this installation, some measured and some read from disk.
 * The id, memory size and reachability look at their override first and use the real value when it
 * is null. The id lives in a file and is cached with its path, memory and processor data are read
 * once on first use through Lazy fields, and reachability is not cached. The static constructor
 * hooks ClearOverrides to World.WorldReset, which drops the overrides but leaves the caches in
 * place.
 */
namespace TunnelRun.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Facts about the device. Each can be overridden (tests, the developer overlay); overrides end with the world.
/// The device id is made once, stored in the persistent data folder and never written to the log.
/// </summary>
public static class SystemInfo
{
    public const string DeviceIdFileName = "device-id";
    static string? s_cachedId;
    /// <summary>
    /// The path s_cachedId belongs to. If the persistent data folder changes, the paths differ and
    /// the id is looked up again in the new folder.
    /// </summary>
    static string? s_cachedFrom;

    static SystemInfo() { World.WorldReset += ClearOverrides; }

    public static string? DeviceIdOverride { get; set; }
    public static int? SystemMemoryOverride { get; set; }
    public static NetworkReachability? ReachabilityOverride { get; set; }

    public static void ClearOverrides()
    {
        DeviceIdOverride = null;
        SystemMemoryOverride = null;
        ReachabilityOverride = null;
    }

    /// <summary>A stable id of this installation: 32 lower-case hex digits.</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            // An override is returned as it is: it is not checked by IsValidId and touches neither
            // the cache nor the file.
            if (DeviceIdOverride is not null) return DeviceIdOverride;
            var path = Path.Combine(AppPaths.PersistentDataPath, DeviceIdFileName);
            if (s_cachedId is not null && s_cachedFrom == path) return s_cachedId;
            string? id = null;
            try
            {
                if (File.Exists(path))
                {
                    // Trim lets a trailing newline pass. A missing, malformed or unreadable file
                    // leaves id null, which leads to a new id below.
                    var text = File.ReadAllText(path).Trim();
                    if (IsValidId(text)) id = text;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            if (id is null)
            {
                // The "N" format gives 32 lower-case hex digits without dashes, just what
                // IsValidId accepts on the next run.
                id = Guid.NewGuid().ToString("N");
                if (!AtomicFile.TryWriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(id), "SystemInfo", UnixFileMode.UserRead | UnixFileMode.UserWrite))
                    Debug.LogWarning("[SystemInfo] the device id could not be stored; a new one will be made next run");
            }
            // Cached even when the write failed, so the id stays the same for the rest of this
            // run.
            s_cachedId = id;
            s_cachedFrom = path;
            return id;
        }
    }

    static bool IsValidId(string s)
    {
        if (s.Length != 32) return false;
        foreach (char c in s) if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>Installed memory in MB.</summary>
    public static int systemMemorySize => SystemMemoryOverride ?? s_memory.Value;

    static readonly Lazy<int> s_memory = new(ReadMemory);

    /// <summary>
    /// A line such as "MemTotal:  16384000 kB" splits into three parts, and parts[1] / 1024 gives
    /// 16000 MB. Without /proc the read throws an IOException subtype, so the fallback below
    /// answers.
    /// </summary>
    static int ReadMemory()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return (int)(kb / 1024);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // The runtime's own figure in bytes; it can be a container's limit instead of the
        // installed memory.
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>None, carrier data or local network; a desktop with a working interface reads as local.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (ReachabilityOverride is { } r) return r;
            try
            {
                // This only tells that some interface is up, not its kind, so the carrier value
                // can come only from the override.
                return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (Exception) { return NetworkReachability.NotReachable; }
        }
    }

    public static string deviceModel { get; set; } = "Desktop";
    /// <summary>The name the machine gives itself.</summary>
    public static string deviceName { get; set; } = SafeMachineName();
    /// <summary>The processor's model name (the architecture when the system does not tell).</summary>
    public static string processorType => s_cpu.Value.Type;
    /// <summary>The processor's clock in MHz; 0 when unknown.</summary>
    public static int processorFrequency => s_cpu.Value.Mhz;

    /// <summary>
    /// Type and clock come from the same pass over the file, so both properties share one read.
    /// </summary>
    static readonly Lazy<(string Type, int Mhz)> s_cpu = new(ReadCpu);

    /// <summary>
    /// Runs while the type is being initialised; an exception let out here would make the whole
    /// class unusable.
    /// </summary>
    static string SafeMachineName()
    {
        try { return Environment.MachineName; }
        catch (InvalidOperationException) { return "desktop"; }
    }

    static (string, int) ReadCpu()
    {
        // The architecture stands unless a model name is found. If reading fails midway, whatever
        // was found so far is returned.
        string type = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
        int mhz = 0;
        try
        {
            if (File.Exists("/proc/cpuinfo"))
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    int colon = line.IndexOf(':');
                    if (colon < 0) continue;
                    var key = line[..colon].Trim();
                    var value = line[(colon + 1)..].Trim();
                    if (key == "model name" && value.Length > 0) type = value;
                    else if (key == "cpu MHz" && mhz == 0 && double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double m)) mhz = (int)m;
                    // On x86 the flags line follows the name and clock in a processor's block, so
                    // this stops after the first block. With no clock found, the whole file is
                    // read.
                    if (mhz > 0 && type.Length > 0 && key == "flags") break;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (type, mhz);
    }
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static int processorCount => Environment.ProcessorCount;
}
