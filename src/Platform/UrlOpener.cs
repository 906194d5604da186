namespace TunnelRun.Platform;

/// <summary>Opens a link outside the app. The desktop has no store and, here, no browser: the default records.</summary>
public interface IUrlOpener
{
    /// <summary>False when the link was refused.</summary>
    bool Open(string url);
}

/// <summary>
/// The desktop opener: store links ("market://details?id=...") become the web store page on the
/// configured host; only http and https links are opened, and never through a shell. Opening is
/// recorded (and logged in developer mode).
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened { get { lock (_opened) return _opened.ToArray(); } }

    public bool Open(string url)
    {
        var target = MapForDesktop(url);
        if (target is null)
        {
            Engine.Debug.LogWarning("[UrlOpener] refused a link that is neither a store nor a web link");
            return false;
        }
        lock (_opened) _opened.Add(target);
        if (ProcessSettings.Dev) Engine.Debug.Log("[UrlOpener] open " + target);
        return true;
    }

    /// <summary>The http(s) address the desktop would open for a link, or null when it must be refused.</summary>
    public static string? MapForDesktop(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        const string market = "market://details?id=";
        if (url.StartsWith(market, StringComparison.OrdinalIgnoreCase))
        {
            var id = url[market.Length..];
            if (id.Length == 0) return null;
            return PlatformSettings.StoreWebHost.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(id);
        }
        return IsWebLink(url) ? url : null;
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebLink(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host);
}

public static class UrlOpener
{
    public static IUrlOpener Current { get; set; } = new DesktopUrlOpener();
}
