/*
 * Downloads a URL to a file and reports the outcome as a number, 1 for a file in place and -1 for
 * a failure. The static entry points all pass through Download, which picks and checks the target
 * path, answers at once if a cache file exists, and otherwise hands over to the component in
 * Instance. That component runs one coroutine at a time, guarded by isloading, and parks further
 * requests in listLoad. Each finished coroutine takes the head of that list and starts it, so the
 * queue drives itself without an Update loop.
 */
using System.Collections;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>A waiting file download.</summary>
public sealed class Object4DownloadUtil
{
    public string url = "";
    public string path = "";
    /// <summary>0 text, 1 image bytes, 2 raw bytes.</summary>
    public int typeData;
    /// <summary>1 done, -1 failed.</summary>
    public Action<int>? cb;
}

/// <summary>
/// Fetches files one at a time (the rest wait in order) into the cache folder or a given path inside
/// the data folder. A file appears only once it is complete.
/// </summary>
public sealed class DownLoadUtil : Component
{
    public static DownLoadUtil? Instance { get; private set; }

    /// <summary>Seconds one download may take, so that a host that never answers holds up the queue no longer.</summary>
    public const int DownloadTimeoutSeconds = 30;

    /// <summary>
    /// Callback of the running download only; waiting requests carry their own in listLoad.
    /// </summary>
    public Action<int>? _cb;
    public bool isloading;
    public readonly List<Object4DownloadUtil> listLoad = new();

    static DownLoadUtil() => World.WorldReset += () => Instance = null;

    protected override void Awake()
    {
        // The first component to wake keeps the role; a later duplicate leaves it alone, and
        // OnDestroy clears it only for the holder.
        if (Instance == null) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The cache folder: "caches" in the persistent data folder.</summary>
    public static string pathCache() => Path.Combine(AppPaths.PersistentDataPath, "caches");

    public static void checkDirecCache()
    {
        // A failure is only logged here; in coDownload the write that follows then throws and
        // yields -1.
        try { Directory.CreateDirectory(pathCache()); }
        catch (Exception e) { SdkLog.Log("ex=" + e); }
    }

    public static void downloadText(string url, string? path, Action<int>? cb) => Download("downloadText=", url, path, 0, cb);
    public static void downloadImg(string url, string? path, Action<int>? cb) => Download("downloadImg=", url, path, 1, cb);
    public static void downloadData(string url, string? path, Action<int>? cb) => Download("downloadData=", url, path, 2, cb);

    /// <summary>
    /// Without an Instance the request is dropped and cb is not called. The cached and refused
    /// cases call cb before this method returns.
    /// </summary>
    static void Download(string what, string url, string? path, int typeData, Action<int>? cb)
    {
        url ??= "";
        SdkLog.Log(what + url);
        var inst = Instance;
        if (inst == null) return;
        if (string.IsNullOrEmpty(path) || path.Length <= 2)
        {
            // A null path or one of up to 2 characters means the cache. For a URL without a short
            // extension typeData picks the ending, 0 giving ".txt" and 2 ".dat", so the two kinds
            // keep separate files. An explicit path skips the existence check and is fetched
            // again.
            path = Path.Combine(pathCache(), ImageLoader.url2nameData(url, typeData));
            if (File.Exists(path))
            {
                Call(cb, 1);
                return;
            }
        }
        else if (!AppPaths.IsInside(AppPaths.PersistentDataPath, path))
        {
            // Only the data folder is ours to write.
            SdkLog.Log("DownLoadUtil err path outside the data folder");
            Call(cb, -1);
            return;
        }
        inst.doDownloadData(url, path, typeData, cb);
    }

    public void doDownloadData(string url, string path, int typeData, Action<int>? cb)
    {
        if (isloading)
        {
            SdkLog.Log("DownLoadUtil-doDownloadData: pending");
            listLoad.Add(new Object4DownloadUtil { url = url, path = path, typeData = typeData, cb = cb });
            return;
        }
        _cb = cb;
        isloading = true;
        StartCoroutine(coDownload(url, path, typeData));
    }

    IEnumerator coDownload(string url, string path, int typeData)
    {
        SdkLog.Log("DownLoadUtil=" + url + ", type=" + typeData);
        using var www = WebRequest.Get(url);
        www.maxResponseBytes = ApiManager.MaxReplyBytes;
        www.timeout = DownloadTimeoutSeconds;
        bool allowed = ApiManager.IsAllowedEndpoint(url);
        if (allowed) yield return www.SendWebRequest();
        isloading = false;
        // Copied, with isloading already cleared, because the callback may start another download,
        // which overwrites _cb.
        var cb = _cb;
        if (!allowed)
        {
            SdkLog.Log("DownLoadUtil err refused: only https, or http to this machine");
            Call(cb, -1);
        }
        else if (www.result == WebRequestResult.Success)
        {
            int code;
            try
            {
                checkDirecCache();
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir is not null) Directory.CreateDirectory(dir);
                // Types 1 and 2 are written alike, as raw bytes; a reply without data gives an
                // empty file and still counts as done.
                if (typeData == 0) AtomicFile.WriteAllText(path, www.text);
                else AtomicFile.WriteAllBytes(path, www.data ?? Array.Empty<byte>());
                SdkLog.Log("DownLoadUtil done 1");
                code = 1;
            }
            catch (Exception e)
            {
                SdkLog.Log("DownLoadUtil err write file err=" + typeData);
                SdkLog.Log("DownLoadUtil err write file err=" + e);
                code = -1;
            }
            Call(cb, code);
        }
        else
        {
            SdkLog.Log("DownLoadUtil err=" + www.error);
            Call(cb, -1);
        }
        if (listLoad.Count > 0)
        {
            var next = listLoad[0];
            listLoad.RemoveAt(0);
            doDownloadData(next.url, next.path, next.typeData, next.cb);
        }
    }

    static void Call(Action<int>? cb, int code)
    {
        if (cb is null) return;
        // A throwing callback must not end coDownload, or the next waiting entry would not be
        // started.
        try { cb(code); }
        catch (Exception e) { SdkLog.Error("DownLoadUtil callback failed: " + e.Message); }
    }
}
