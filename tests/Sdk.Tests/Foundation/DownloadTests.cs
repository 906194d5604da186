/*
 * Checks ImageLoader and DownLoadUtil, which fetch pictures and files one at a time and keep them
 * in the cache folder under names made by url2nameData. Tests script the loopback server, start
 * one or more loads and wait for the callbacks, then look at the files on disk and at the number
 * of requests made. Where nothing is supposed to happen, Settle lets the host run on first, so
 * that a late callback or request would show up. Each component keeps waiting loads in its own
 * listLoad.
 */
using System.Text;
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

public class DownloadTests : NetFixture
{
    /// <summary>
    /// Width and height differ by default, so a picture stored with its sides swapped would be
    /// noticed.
    /// </summary>
    static byte[] Png(Color32 c, int w = 2, int h = 3)
    {
        var t = new Texture2D(w, h);
        t.SetPixels32(Enumerable.Repeat(c, w * h).ToArray());
        return ImageCodec.EncodePng(t);
    }

    /// <summary>
    /// A plain extension of three or four characters is kept; otherwise the whole url goes into the
    /// name and the type picks the ending: 0 gives .txt, 1 .jpg and 2 .dat. "jpeg2" is too long,
    /// "p" too short, and a dot inside a query does not count.
    /// </summary>
    [Theory]
    [InlineData("http://h.example/icon.png", 1, "aHR0cDovL2guZXhhbXBsZS9pY29u.png")]
    [InlineData("http://h.example/icon.webp", 1, "aHR0cDovL2guZXhhbXBsZS9pY29u.webp")]
    [InlineData("http://h.example/icon.json", 0, "aHR0cDovL2guZXhhbXBsZS9pY29u.json")]
    [InlineData("http://h.example/icon.jpeg2", 1, "aHR0cDovL2guZXhhbXBsZS9pY29uLmpwZWcy.jpg")]
    [InlineData("http://h.example/icon.p", 2, "aHR0cDovL2guZXhhbXBsZS9pY29uLnA=.dat")]
    [InlineData("http://h.example/icon", 0, "aHR0cDovL2guZXhhbXBsZS9pY29u.txt")]
    [InlineData("http://h.example/icon", 1, "aHR0cDovL2guZXhhbXBsZS9pY29u.jpg")]
    [InlineData("http://h.example/icon", 2, "aHR0cDovL2guZXhhbXBsZS9pY29u.dat")]
    [InlineData("http://x.example/???", 1, "aHR0cDovL3guZXhhbXBsZS8_Pz8=.jpg")]
    [InlineData("http://h.example/icon.png?v=1", 1, "aHR0cDovL2guZXhhbXBsZS9pY29uLnBuZz92PTE=.jpg")]
    [InlineData("http://h.example/a?b.c/d", 0, "aHR0cDovL2guZXhhbXBsZS9hP2IuYy9k.txt")]
    public void Cache_names_keep_short_plain_extensions_and_are_plain_file_names(string url, int type, string expected)
    {
        var name = ImageLoader.url2nameData(url, type);
        Assert.Equal(expected, name);
        // Equal only if the name holds no directory separator, so a url cannot lead out of the
        // cache folder.
        Assert.Equal(name, Path.GetFileName(name));
    }

    [Fact]
    public void A_url_too_long_for_a_file_name_is_named_by_its_hash()
    {
        // 18 characters of prefix, 282 letters and 4 for the extension make 304. The name shrinks
        // to 64 hex digits plus ".png", with the extension kept readable.
        var url = "https://h.example/" + new string('p', 282) + ".png";
        Assert.Equal(304, url.Length);
        var name = ImageLoader.url2nameData(url, 1);
        Assert.Matches("^[0-9a-f]{64}\\.png$", name);
        // Same length and same ending but different letters must give another name, or two long
        // urls would share one cache file.
        Assert.NotEqual(name, ImageLoader.url2nameData(url.Replace("ppp", "ppq"), 1));
    }

    [Fact]
    public void Two_picture_requests_in_one_frame_run_in_turn_and_the_picture_is_cached()
    {
        bool firstDelivered = false, firstDoneWhenSecondAsked = false;
        Server.Responder = r =>
        {
            // Notes, at the moment the second request reaches the server, whether the first
            // picture had already been delivered. Volatile is used because the server may answer
            // on another thread.
            if (r.Path == "/b.png") firstDoneWhenSecondAsked = Volatile.Read(ref firstDelivered);
            return LoopbackReply.Data(Png(r.Path == "/a.png" ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255)));
        };
        var got = new List<(string, Color32)>();
        Texture2D? texA = null;
        ImageLoader.loadImageTexture(Server.BaseUrl + "a.png", 64, 64, t => { texA = t; got.Add(("a", t.Pixels[0])); Volatile.Write(ref firstDelivered, true); });
        ImageLoader.loadImageTexture(Server.BaseUrl + "b.png", 64, 64, t => got.Add(("b", t.Pixels[0])));
        // Only the second load is waiting; the first has already left the list and is in progress.
        Assert.Single(ImageLoader.Instance!.listLoad);
        WaitFor("both pictures", () => got.Count == 2);
        Assert.Equal(new[] { ("a", new Color32(255, 0, 0, 255)), ("b", new Color32(0, 0, 255, 255)) }, got);
        Assert.True(firstDoneWhenSecondAsked);

        var file = Path.Combine(CacheDir, ImageLoader.url2nameData(Server.BaseUrl + "a.png", 1));
        // The callback may come before the file is written, so the test waits for the file as
        // well.
        WaitFor("stored", () => File.Exists(file));
        var stored = ImageCodec.Decode(File.ReadAllBytes(file))!;
        Assert.Equal((2, 3), (stored.width, stored.height));
        Assert.Equal(new Color32(255, 0, 0, 255), stored.Pixels[0]);
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp), (texA!.filterMode, texA.wrapMode));

        // Asked again, it comes from the cache without a request.
        Texture2D? again = null;
        ImageLoader.loadImageTexture(Server.BaseUrl + "a.png", 0, 0, t => again = t);
        WaitFor("cached picture", () => again is not null);
        // Two requests in all, one for each picture; the repeated load added none.
        Assert.Equal(2, Server.Requests.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), again!.Pixels[0]);

        Texture2D? fromCache = null; bool called = false;
        ImageLoader.Instance.loadTexttureFromCache(Path.GetFileName(file), 0, 0, t => { called = true; fromCache = t; });
        // Checked without a host step in between: the cache read calls back before it returns.
        Assert.True(called);
        Assert.Equal(new Color32(255, 0, 0, 255), fromCache!.Pixels[0]);
        bool calledForMissing = false;
        // A missing file also calls back, with null. fromCache still held a picture, so finding
        // null afterwards shows that it was passed on.
        ImageLoader.Instance.loadTexttureFromCache("missing.png", 0, 0, t => { calledForMissing = true; fromCache = t; });
        Assert.True(calledForMissing);
        Assert.Null(fromCache);
    }

    [Fact]
    public void A_picture_that_fails_gives_no_callback_and_the_next_one_still_loads()
    {
        // Two kinds of failure: a 200 reply whose body is no image, and a 404. Both are queued
        // ahead of the good picture, which arrives only if neither of them blocks the queue.
        Server.Responder = r => r.Path switch
        {
            "/bad.png" => LoopbackReply.Ok("this is not an image"),
            "/gone.png" => new LoopbackReply(404, "nope"),
            _ => LoopbackReply.Data(Png(new Color32(1, 2, 3, 255))),
        };
        int bad = 0;
        Texture2D? good = null;
        ImageLoader.loadImageTexture(Server.BaseUrl + "bad.png", 0, 0, _ => bad++);
        ImageLoader.loadImageTexture(Server.BaseUrl + "gone.png", 0, 0, _ => bad++);
        ImageLoader.loadImageTexture(Server.BaseUrl + "ok.png", 0, 0, t => good = t);
        WaitFor("good picture", () => good is not null);
        // Gives a late callback from the failed loads the chance to appear before the count is
        // checked.
        Settle();
        Assert.Equal(0, bad);
        // The body is stored only if it decodes; otherwise later loads would find a useless file
        // in the cache.
        Assert.False(File.Exists(Path.Combine(CacheDir, ImageLoader.url2nameData(Server.BaseUrl + "bad.png", 1))));
    }

    [Fact]
    public void A_damaged_cached_picture_is_fetched_again()
    {
        var url = Server.BaseUrl + "icon.png";
        var file = Path.Combine(CacheDir, ImageLoader.url2nameData(url, 1));
        Directory.CreateDirectory(CacheDir);
        // The file has the right name but no image data, so its mere existence must not count as a
        // cache hit.
        File.WriteAllText(file, "half a png");
        Server.Responder = _ => LoopbackReply.Data(Png(new Color32(4, 5, 6, 255)));
        Texture2D? got = null;
        ImageLoader.loadImageTexture(url, 0, 0, t => got = t);
        WaitFor("picture", () => got is not null);
        Assert.Single(Server.Requests);
        // The damaged file exists from the start, so the wait must also require that its content
        // decodes.
        WaitFor("stored again", () => File.Exists(file) && ImageCodec.Decode(File.ReadAllBytes(file)) is not null);
    }

    [Fact]
    public void A_sprite_covers_the_whole_texture_from_the_lower_left()
    {
        var s = ImageLoader.CreateSprite(new Texture2D(5, 7))!;
        // The rectangle takes the full 5 by 7 size. The zero pivot marks the lower left corner,
        // and a null texture gives a null sprite.
        Assert.Equal(new Rect(0, 0, 5, 7), s.rect);
        Assert.Equal(System.Numerics.Vector2.Zero, s.pivot);
        Assert.Null(ImageLoader.CreateSprite(null));
    }

    [Fact]
    public void A_cached_file_answers_1_without_a_request()
    {
        var url = Server.BaseUrl + "promo.png";
        Directory.CreateDirectory(CacheDir);
        File.WriteAllBytes(Path.Combine(CacheDir, ImageLoader.url2nameData(url, 1)), Png(new Color32(9, 9, 9, 255)));
        var codes = new List<int>();
        // Neither the empty path nor the two-character one is used as a target; both calls find
        // the cached file and answer 1 before returning.
        DownLoadUtil.downloadImg(url, "", codes.Add);
        DownLoadUtil.downloadImg(url, "ab", codes.Add);
        Assert.Equal(new[] { 1, 1 }, codes);
        Settle(5);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void Downloads_run_in_turn_and_only_complete_files_appear()
    {
        // One byte over the limit, the smallest reply that must be refused.
        var big = new byte[ApiManager.MaxReplyBytes + 1];
        Server.Responder = r => r.Path switch
        {
            "/page.html" => LoopbackReply.Ok("<p>more games ü</p>"),
            "/data.bin" => LoopbackReply.Data(new byte[] { 0, 1, 2, 255 }),
            "/big.bin" => LoopbackReply.Data(big),
            _ => new LoopbackReply(404, "missing"),
        };
        var codes = new List<(string, int)>();
        // The test does not create the promo folder; the download has to do so itself.
        var own = Path.Combine(DataDir, "promo", "game.bin");
        DownLoadUtil.downloadText(Server.BaseUrl + "page.html", null, c => codes.Add(("text", c)));
        DownLoadUtil.downloadData(Server.BaseUrl + "data.bin", own, c => codes.Add(("data", c)));
        DownLoadUtil.downloadData(Server.BaseUrl + "missing.bin", null, c => codes.Add(("missing", c)));
        DownLoadUtil.downloadData(Server.BaseUrl + "big.bin", null, c => codes.Add(("big", c)));
        // Four downloads were asked for: one is in progress and three wait.
        Assert.Equal(3, DownLoadUtil.Instance!.listLoad.Count);
        WaitFor("four downloads", () => codes.Count == 4);

        // Codes come back in the order asked, and the failed third download does not keep the
        // fourth from running.
        Assert.Equal(new[] { ("text", 1), ("data", 1), ("missing", -1), ("big", -1) }, codes);
        Assert.Equal("<p>more games ü</p>", File.ReadAllText(Path.Combine(CacheDir, ImageLoader.url2nameData(Server.BaseUrl + "page.html", 0))));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, File.ReadAllBytes(own));
        Assert.False(File.Exists(Path.Combine(CacheDir, ImageLoader.url2nameData(Server.BaseUrl + "missing.bin", 2))));
        Assert.False(File.Exists(Path.Combine(CacheDir, ImageLoader.url2nameData(Server.BaseUrl + "big.bin", 2))));
        // No temporary file may remain, not even from the two downloads that failed.
        Assert.Empty(Directory.GetFiles(CacheDir, "*.tmp"));
    }

    [Fact]
    public void A_path_outside_the_data_folder_is_refused()
    {
        using var elsewhere = new TempFolder("outside");
        var outside = elsewhere.File("x.txt");
        int code = 0;
        DownLoadUtil.downloadText(Server.BaseUrl + "page.html", outside, c => code = c);
        // Leaves the data folder by way of "..", so the path must be resolved before it is
        // compared. The callback adds to code: -1 from the first call and -1 from this one make
        // -2, which proves that both were refused, and before any host step.
        DownLoadUtil.downloadText(Server.BaseUrl + "page.html", Path.Combine(DataDir, "..", "escape.txt"), c => code += c);
        Assert.Equal(-2, code);
        Settle(5);
        Assert.Empty(Server.Requests);
        Assert.False(File.Exists(outside));
    }

    [Fact]
    public void Without_the_components_nothing_is_fetched()
    {
        // The components are removed by destroying their root. The static calls must then return
        // quietly: code stays 0, so not even a failure code is delivered.
        Reboot();
        UnityDestroyRoot();
        int code = 0;
        DownLoadUtil.downloadText(Server.BaseUrl + "page.html", null, c => code = c);
        ImageLoader.loadImageTexture(Server.BaseUrl + "a.png", 0, 0, _ => code = 5);
        Settle(5);
        Assert.Equal(0, code);
        Assert.Empty(Server.Requests);
    }

    void UnityDestroyRoot()
    {
        EngineObject.Destroy(Root);
        // The destroy needs a host step to take effect; only then are both Instance properties
        // expected to be null.
        Host.Step();
        Assert.Null(DownLoadUtil.Instance);
        Assert.Null(ImageLoader.Instance);
    }
}
