/*
 * Puts the picture loader, the downloader, the log poster and the remote config client in front of
 * a loopback server that misbehaves, and checks that they refuse or time out and then carry on.
 * Server.Responder must be set before a request goes out, since it decides the reply from the
 * path. The work runs in the background, so tests use WaitFor to reach a state and Settle before
 * claiming that nothing more happened. Refusals are mostly recognised by their log line, which is
 * why SdkLog is switched on first.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

/// <summary>Servers that answer with huge pictures, nothing at all, or a redirect elsewhere.</summary>
public class HostileServerTests : NetFixture
{
    /// <summary>A plain-http host off this machine; a refused hop never gets as far as looking it up.</summary>
    const string Offsite = "http://offsite.invalid/";

    /// <summary>
    /// The picture is 2 by 2 pixels, which is where the "next 2" in the first test comes from: the
    /// callback reports the real width, not the 64 asked for.
    /// </summary>
    static byte[] Png(Color32 c)
    {
        var t = new Texture2D(2, 2);
        t.SetPixels32(Enumerable.Repeat(c, 4).ToArray());
        return ImageCodec.EncodePng(t);
    }

    bool Logged(string piece) { lock (Log) return Log.Any(l => l.Text.Contains(piece)); }

    [Fact]
    public void A_huge_picture_is_refused_from_its_header_and_the_next_one_loads()
    {
        SdkLog.Enabled = true;
        var huge = HugeImages.Png(16000, 16000);
        // The compressed file is below the byte limit, so the size limit cannot be what stops it.
        // That leaves the 16000x16000 in its header as the reason.
        Assert.True(huge.Length < ApiManager.MaxReplyBytes);
        Server.Responder = r => LoopbackReply.Data(r.Path == "/huge.png" ? huge : Png(new Color32(0, 9, 0, 255)));
        var got = new List<string>();
        ImageLoader.loadImageTexture(Server.BaseUrl + "huge.png", 64, 64, _ => got.Add("huge"));
        ImageLoader.loadImageTexture(Server.BaseUrl + "next.png", 64, 64, t => got.Add("next " + t.width));
        WaitFor("next picture", () => got.Count > 0);
        // Gives a late callback for the huge picture time to turn up before the list is compared.
        Settle();
        Assert.Equal(new[] { "next 2" }, got);
        Assert.True(Logged("16000x16000 pixels is larger than the limit"));
        // A refused picture must not be cached either, or a later load could take it from disk.
        Assert.False(File.Exists(Path.Combine(CacheDir, ImageLoader.url2nameData(Server.BaseUrl + "huge.png", 1))));
    }

    [Fact]
    public void A_host_that_never_answers_times_out_and_the_next_picture_loads()
    {
        Server.Responder = r => r.Path == "/silent.png" ? new LoopbackReply(NoAnswer: true) : LoopbackReply.Data(Png(new Color32(7, 7, 7, 255)));
        var got = new List<string>();
        ImageLoader.loadImageTexture(Server.BaseUrl + "silent.png", 64, 64, _ => got.Add("silent"));
        ImageLoader.loadImageTexture(Server.BaseUrl + "next.png", 64, 64, _ => got.Add("next"));
        // The second picture waits behind the silent one, so the wait has to outlast the full
        // download timeout; the 20 seconds are slack.
        WaitFor("next picture", () => got.Count > 0, seconds: ImageLoader.DownloadTimeoutSeconds + 20);
        Assert.Equal(new[] { "next" }, got);
        Assert.Equal(new[] { "/silent.png", "/next.png" }, Server.Requests.Select(r => r.Path));
    }

    public static TheoryData<string, bool> Roads => new()
    {
        { "remote config", false }, { "log post", false }, { "picture", false }, { "download", false },
        // a hop that stays on this machine is followed
        { "remote config", true }, { "log post", true }, { "picture", true }, { "download", true },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void A_redirect_from_this_machine_to_a_plain_http_host_elsewhere_is_refused(string road, bool staysHere)
    {
        SdkLog.Enabled = true;
        // A path under "/there" gets a good answer and anything else is redirected to it, so
        // "/p.png" leads to "/there/p.png". The answer for the other roads satisfies both the log
        // poster and the remote config.
        Server.Responder = r => r.Path.StartsWith("/there")
            ? (road == "picture" ? LoopbackReply.Data(Png(new Color32(1, 1, 1, 255))) : LoopbackReply.Ok("{\"status\":1,\"cf_x\":\"1\"}"))
            : LoopbackReply.Redirect((staysHere ? Server.BaseUrl : Offsite) + "there" + r.Path);
        bool? ok = null;
        switch (road)
        {
            case "remote config":
                FirebaseRemoteConfig.Endpoint = Server.BaseUrl + "rc";
                try
                {
                    FirebaseRemoteConfig.FetchAsync(TimeSpan.Zero, _ => { });
                    WaitFor("fetch ended", () => FirebaseRemoteConfig.LastFetchStatus != FirebaseRemoteConfig.StatusPending);
                    ok = FirebaseRemoteConfig.LastFetchStatus == FirebaseRemoteConfig.StatusSuccess;
                    if (!staysHere) Assert.Contains("redirect refused", FirebaseRemoteConfig.LastFetchError);
                }
                finally { FirebaseRemoteConfig.Endpoint = ""; }
                break;
            case "log post":
                LogEventApi.Instance.logLevel(7, "story", TypeDif.Hard, LevelPassStatus.WinAgain, 42, "lobby");
                WaitFor("post", () => Server.Requests.Count >= (staysHere ? 2 : 1));
                Settle();
                // A record whose post failed is put in the queue, so an empty queue after settling
                // stands for success.
                ok = LogEventApi.Instance.listQueueLog.Count == 0;
                break;
            case "picture":
                ImageLoader.loadImageTexture(Server.BaseUrl + "p.png", 64, 64, _ => ok = true);
                // A refused picture calls nothing back. The end is therefore seen by the loader
                // being idle, and the request count keeps that from being true before it has
                // begun.
                WaitFor("picture", () => ok is not null || (!ImageLoader.Instance!.isloading && Server.Requests.Count > 0));
                Settle();
                ok ??= false;
                break;
            case "download":
                DownLoadUtil.downloadData(Server.BaseUrl + "d.bin", "", code => ok = code == 1);
                WaitFor("download", () => ok is not null);
                break;
        }
        Assert.Equal(staysHere, ok);
        var paths = Server.Requests.Select(r => r.Path).ToArray();
        // A followed redirect costs two requests, a refused one stops after the first.
        Assert.Equal(staysHere ? 2 : 1, paths.Length);
        if (!staysHere && road != "remote config" && road != "log post") Assert.True(Logged("redirect refused"));
    }

    public static TheoryData<string> PlainHttpElsewhere => new() { "picture", "download" };

    [Theory]
    [MemberData(nameof(PlainHttpElsewhere))]
    public void Pictures_and_downloads_ask_no_plain_http_host_elsewhere(string road)
    {
        SdkLog.Enabled = true;
        int code = 0;
        if (road == "picture") ImageLoader.loadImageTexture(Offsite + "p.png", 64, 64, _ => code = 1);
        else DownLoadUtil.downloadData(Offsite + "d.bin", "", c => code = c);
        WaitFor("refused", () => Logged("refused: only https, or http to this machine"));
        Settle();
        // The two roads report refusal differently: the picture callback is not run, so the code
        // stays 0, while the download passes -1 to its callback.
        Assert.Equal(road == "picture" ? 0 : -1, code);
        // A refusal must also release the loading flag, or the loader would stay busy.
        Assert.False(ImageLoader.Instance!.isloading || DownLoadUtil.Instance!.isloading);
    }
}
