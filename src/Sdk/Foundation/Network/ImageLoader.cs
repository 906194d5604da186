using System.Collections;
using System.Security.Cryptography;
using System.Text;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>A waiting picture request.</summary>
public sealed class Object4Imageloadder
{
    /// <summary>0: a texture request.</summary>
    public int type;
    public string url = "";
    /// <summary>Unused by texture requests.</summary>
    public Image? img;
    /// <summary>Unused by texture requests.</summary>
    public Renderer? spRender;
    public Action<Texture2D>? cbTT;
    public int wImg, hImg;
}

/// <summary>
/// Fetches pictures one at a time (the rest wait in order) and keeps each in the cache folder under a
/// name made from its URL, so a later start shows it without the network.
/// </summary>
public sealed class ImageLoader : Component
{
    /// <summary>Longest cache name base kept as Base64; longer ones use the URL's hash.</summary>
    const int MaxNameBase = 200;
    /// <summary>Seconds one picture may take, so that a host that never answers holds up the queue no longer.</summary>
    public const int DownloadTimeoutSeconds = 10;

    public static ImageLoader? Instance { get; private set; }

    public bool isloading;
    public readonly List<Object4Imageloadder> listLoad = new();

    static ImageLoader() => World.WorldReset += () => Instance = null;

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Loads the picture of <paramref name="url"/>; the callback runs on the main thread once a texture is ready.</summary>
    public static void loadImageTexture(string url, int width, int height, Action<Texture2D>? cb)
    {
        var inst = Instance;
        if (inst == null)
        {
            SdkLog.Log("ImageLoader loadImageTexture: no ImageLoader in the scene");
            return;
        }
        if (inst.isloading)
        {
            inst.listLoad.Add(new Object4Imageloadder { type = 0, url = url ?? "", cbTT = cb, wImg = width, hImg = height });
            return;
        }
        inst.isloading = true;
        inst.StartCoroutine(inst.coDownloadImage(url ?? "", cb));
    }

    /// <summary>A sprite over the whole texture with its pivot at the lower left; none for no texture.</summary>
    public static Sprite? CreateSprite(Texture2D? tt)
    {
        if (tt is null) return null;
        return Sprite.Create(tt, new Rect(0, 0, tt.width, tt.height), System.Numerics.Vector2.Zero);
    }

    IEnumerator coDownloadImage(string url, Action<Texture2D>? cb)
    {
        var name = url2nameData(url, 1);
        var file = Path.Combine(DownLoadUtil.pathCache(), name);
        if (File.Exists(file))
        {
            isloading = false;
            if (cb is not null)
            {
                yield return null;
                var tex = ReadCached(file);
                if (tex is not null) Deliver(cb, tex);
                else
                {
                    // An unreadable cached file would hide the picture for good: fetch it again, next in line.
                    TryDelete(file);
                    listLoad.Insert(0, new Object4Imageloadder { type = 0, url = url, cbTT = cb });
                }
            }
        }
        else if (!ApiManager.IsAllowedEndpoint(url))
        {
            isloading = false;
            SdkLog.Log("ImageLoader download refused: only https, or http to this machine");
        }
        else
        {
            using var www = WebRequest.GetTexture(url);
            www.maxResponseBytes = ApiManager.MaxReplyBytes;
            www.timeout = DownloadTimeoutSeconds;
            yield return www.SendWebRequest();
            isloading = false;
            if (www.result == WebRequestResult.Success && www.texture is { } tex)
            {
                Deliver(cb, tex);
                // the next in line may be the same picture: it finds it cached
                if (SaveToCache(tex, name) is { } save) yield return save;
            }
            else SdkLog.Log("ImageLoader download failed: " + (www.error ?? "no texture"));
        }
        if (listLoad.Count > 0 && !isloading)
        {
            var next = listLoad[0];
            listLoad.RemoveAt(0);
            loadImageTexture(next.url, next.wImg, next.hImg, next.cbTT);
        }
    }

    static void Deliver(Action<Texture2D>? cb, Texture2D tex)
    {
        if (cb is null) return;
        try { cb(tex); }
        catch (Exception e) { SdkLog.Error("ImageLoader callback failed: " + e.Message); }
    }

    static Texture2D? ReadCached(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            return bytes.Length == 0 ? null : Texture2D.Decoder?.Invoke(bytes);
        }
        catch (Exception e)
        {
            SdkLog.Log("ImageLoader read cache err=" + e.Message);
            return null;
        }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception e) { SdkLog.Log("ex=" + e.Message); }
    }

    /// <summary>Stores the texture as PNG bytes under the cache name (whatever extension the name has).</summary>
    public static void saveTextturetocache(Texture2D tt, string name)
    {
        try
        {
            DownLoadUtil.checkDirecCache();
            tt.filterMode = FilterMode.Point;
            tt.wrapMode = TextureWrapMode.Clamp;
            tt.Apply();
            AtomicFile.WriteAllBytes(CachePathOf(name), tt.EncodeToPNG());
        }
        catch (Exception e)
        {
            SdkLog.Log("ImageLoader-saveTextturetocache err=" + e);
        }
    }

    /// <summary>The cache write of a downloaded picture, off the main thread; done once the file is in place, none when it could not start.</summary>
    static BackgroundWork<bool>? SaveToCache(Texture2D tt, string name)
    {
        try
        {
            DownLoadUtil.checkDirecCache();
            tt.filterMode = FilterMode.Point;
            tt.wrapMode = TextureWrapMode.Clamp;
            tt.Apply();
            var path = CachePathOf(name);
            // Encoding a big picture takes frames: it runs on a copy, off the main thread.
            var copy = new Texture2D(tt.width, tt.height, tt.format);
            copy.SetPixels32(tt.GetPixels32());
            var encode = Texture2D.Encoder ?? throw new InvalidOperationException("no PNG encoder installed");
            var work = BackgroundWork<bool>.Run(() =>
            {
                AtomicFile.WriteAllBytes(path, encode(copy));
                return true;
            });
            work.completed += op =>
            {
                if (((BackgroundWork<bool>)op).Error is { } e) SdkLog.Log("ImageLoader-saveTextturetocache err=" + e);
            };
            return work;
        }
        catch (Exception e)
        {
            SdkLog.Log("ImageLoader-saveTextturetocache err=" + e);
            return null;
        }
    }

    /// <summary>Calls back with the cached picture of that name, or with none when it is absent or unreadable.</summary>
    public void loadTexttureFromCache(string name, int width, int height, Action<Texture2D?>? cb)
    {
        if (cb is null) return;
        Texture2D? tex = null;
        if (AppPaths.TryCombine(DownLoadUtil.pathCache(), name ?? "", out var file) && File.Exists(file))
        {
            tex = ReadCached(file);
            // an unreadable picture would pass for cached for good: it goes, to be fetched again
            if (tex is null) TryDelete(file);
        }
        try { cb(tex); }
        catch (Exception e) { SdkLog.Error("ImageLoader callback failed: " + e.Message); }
    }

    static string CachePathOf(string name) => AppPaths.Combine(DownLoadUtil.pathCache(), name);

    /// <summary>
    /// The cache name of a URL: the Base64 of the URL before its extension ('/' as '_'), then the extension
    /// when it is 3 to 5 characters with its dot and only letters and digits after it, else the kind's
    /// default (".txt" for 0, ".jpg" for 1, ".dat" otherwise). A base too long to be a file name is
    /// replaced by the URL's SHA-256.
    /// </summary>
    public static string url2nameData(string url, int typeData)
    {
        url ??= "";
        string baseText = url, ext;
        int dot = url.LastIndexOf('.');
        int tail = dot < 0 ? 0 : url.Length - dot;
        if (dot >= 0 && tail >= 3 && tail <= 5 && IsPlainExtension(url.AsSpan(dot + 1)))
        {
            baseText = url[..dot];
            ext = url[dot..];
        }
        else ext = typeData == 1 ? ".jpg" : typeData != 0 ? ".dat" : ".txt";
        var name = Convert.ToBase64String(Encoding.UTF8.GetBytes(baseText)).Replace('/', '_');
        if (name.Length > MaxNameBase) name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
        return name + ext;
    }

    static bool IsPlainExtension(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }
}
