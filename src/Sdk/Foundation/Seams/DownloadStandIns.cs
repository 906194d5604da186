using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>Stand-in for the picture loader: records each request and never calls back.</summary>
public static class ImageLoader
{
    public static void loadImageTexture(string url, int width, int height, Action<Texture2D?>? cb)
        => SeamRecorder.Record(nameof(ImageLoader), nameof(loadImageTexture), url, width, height);
}

/// <summary>Stand-in for the file downloader: records each request and never calls back.</summary>
public static class DownLoadUtil
{
    public static void downloadText(string url, string path, Action<int>? cb)
        => SeamRecorder.Record(nameof(DownLoadUtil), nameof(downloadText), url, path);
}
