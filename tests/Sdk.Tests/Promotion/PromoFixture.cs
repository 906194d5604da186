using System.Text.Json;
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Tests;

/// <summary>An SDK root with device services and the picture loader, a stored promotion list, and both clocks in the test's hands.</summary>
public abstract class PromoFixture : NetFixture
{
    protected PromoFixture()
    {
        AnalyticsSims.Reset();
        PlayGames.Reset();
    }

    /// <summary>One stored game: pkg, optional native pictures, icon URLs and link.</summary>
    protected sealed record G(string Pkg, string? AdH = null, string? AdV = null, string Icon = "", string Link = "", string? Name = null);

    protected static void Store(params G[] games)
    {
        var list = games.Select(g =>
        {
            var d = new Dictionary<string, string>
            {
                ["name"] = g.Name ?? g.Pkg, ["pkg"] = g.Pkg, ["appid"] = "id-" + g.Pkg, ["icon"] = g.Icon, ["link"] = g.Link, ["des"] = "",
            };
            if (g.AdH is not null) d["ad_h"] = g.AdH;
            if (g.AdV is not null) d["ad_v"] = g.AdV;
            return d;
        });
        PlayerPrefs.SetString(FIRhelper.KeyPromoList, JsonSerializer.Serialize(new { games = list }));
        FIRhelper.gamePromoCurr = null;
        FIRhelper.gameNtPromoCurr = null;
    }

    protected static string Clicks(params (string pkg, long at)[] clicks) => string.Concat(clicks.Select(c => ";" + c.pkg + "," + c.at));

    protected static string Will() => PlayerPrefs.GetString(FIRhelper.KeyPromoWill);

    protected string StorePage(string pkg) => PlatformSettings.StoreWebHost.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(pkg);

    protected static string[] FirEvents() => EngineAnalytics.Calls.Of(nameof(EngineAnalytics.CustomEvent)).Select(c => c.Name).ToArray();

    protected static byte[] Png(Color32 c, int w = 4, int h = 4)
    {
        var t = new Texture2D(w, h);
        t.SetPixels32(Enumerable.Repeat(c, w * h).ToArray());
        return ImageCodec.EncodePng(t);
    }

    /// <summary>Puts a picture for that URL in the cache, as an earlier download would have.</summary>
    protected void Cache(string url, Color32 c)
    {
        Directory.CreateDirectory(CacheDir);
        File.WriteAllBytes(Path.Combine(CacheDir, ImageLoader.url2nameData(url, 1)), Png(c));
    }
}
