/*
 * Drives two simulated audio-ad SDKs through a headless host, whose stepped frames and simulated
 * seconds let their timers run. Callbacks append short texts to one shared list, and each test
 * compares that list with the expected sequence, so order and count are checked along with
 * content. OdeeoSdk is set up through static members and must answer its initialisation before
 * placements can be created. AudiomobPlugin is a component on a game object and is reached through
 * its Instance.
 */
using TunnelRun.Engine;
using TunnelRun.Platform.AudioAds;

namespace TunnelRun.Platform.Tests;

/// <summary>The simulated audio-ad SDKs as their callers see them: answers, timing and main-thread callbacks.</summary>
public sealed class AudioAdSdkTests : IDisposable
{
    /// <summary>
    /// The key has the 8-4-4-4-12 hex form of a GUID. The cases below accept it in upper case too,
    /// but refuse it in braces.
    /// </summary>
    const string Key = "3f2504e0-4f89-11d3-9a0c-0305e82c3301";
    readonly HeadlessHost _host = new();
    readonly List<string> _got = new();

    public AudioAdSdkTests()
    {
        OdeeoSdk.InitDelaySeconds = 0.5f;
        // The suffix appears only when the callback runs off the main thread, so a plain "ok" in
        // an expected text also proves the thread.
        OdeeoSdk.OnInitializationSuccess += () => _got.Add("ok" + (MainThread.IsMainThread ? "" : " off-main"));
        OdeeoSdk.OnInitializationFailed += (c, m) => _got.Add("fail " + c + " " + m);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(new[] { Key }, "ok")]
    [InlineData(new[] { "" }, "fail 1 app key missing")]
    [InlineData(new[] { "3F2504E0-4F89-11D3-9A0C-0305E82C3301" }, "ok")]
    [InlineData(new[] { "{3f2504e0-4f89-11d3-9a0c-0305e82c3301}" }, "fail 1 app key malformed")]
    [InlineData(new[] { Key, Key }, "ok,ok")]                 // repeated calls answer again
    [InlineData(new[] { Key, "bad" }, "ok,ok")]               // a bad repeat does not stop a running SDK
    [InlineData(new[] { "bad", Key }, "fail 1 app key malformed,ok")]
    public void Initialisation_answers_after_the_delay(string[] keys, string expected)
    {
        // Each call gets 0.6 s, longer than the 0.5 s delay, so its answer is in the list before
        // the next key is tried.
        foreach (var k in keys) { OdeeoSdk.Initialize(k); _host.RunSeconds(0.6f); }
        Assert.Equal(expected, string.Join(",", _got));
    }

    [Fact]
    public void Nothing_answers_before_the_delay_and_no_placement_exists_before_initialisation()
    {
        // Creating a placement this early is no error; it just has no effect, as the null lookup
        // shows.
        OdeeoSdk.CreateAudioIconAd("p");
        Assert.Null(OdeeoSdk.GetPlacementCallbacks("p"));
        OdeeoSdk.Initialize(Key);
        _host.RunSeconds(0.3f);
        Assert.Empty(_got);
        // 0.3 s + 0.3 s = 0.6 s, which passes the 0.5 s delay that the first half had not reached.
        _host.RunSeconds(0.3f);
        OdeeoSdk.CreateAudioIconAd("p");
        Assert.NotNull(OdeeoSdk.GetPlacementCallbacks("p"));
    }

    [Fact]
    public void A_scheduled_placement_becomes_available_shows_plays_and_closes_then_comes_back()
    {
        OdeeoSdk.InitDelaySeconds = 0f;
        OdeeoSdk.AvailableAfterSeconds = 1f;
        OdeeoSdk.AdDurationSeconds = 1f;
        OdeeoSdk.Initialize(Key);
        _host.Step(2);
        OdeeoSdk.CreateAudioIconAd("p");
        var cb = OdeeoSdk.GetPlacementCallbacks("p")!;
        cb.OnAvailabilityChanged += (f, _) => _got.Add("avail " + f);
        cb.OnShow += () => _got.Add("show");
        cb.OnImpression += d => _got.Add("imp " + d.PlacementID);
        cb.OnClose += r => _got.Add("close " + r);
        cb.OnShowFailed += (_, r, _) => _got.Add("failed " + r);
        // Drops the initialisation answer, so the list holds placement events only.
        _got.Clear();
        // Asked for before the 1 s availability time has passed, this show must fail with
        // NotAvailable.
        OdeeoSdk.ShowAd("p");
        _host.Step(2);
        _host.RunSeconds(1.1f);
        OdeeoSdk.ShowAd("p");
        // 1.2 s outlasts the 1 s ad, which closes as Finished; the next 1.1 s covers the 1 s wait
        // until the placement is available again.
        _host.RunSeconds(1.2f);
        _host.RunSeconds(1.1f);
        Assert.Equal(new[] { "failed NotAvailable", "avail True", "show", "avail False", "imp p", "close Finished", "avail True" }, _got);
    }

    [Theory]
    [InlineData(AudiomobOutcome.Finished, "Started,Finished")]
    [InlineData(AudiomobOutcome.Skipped, "Started,Skipped")]
    [InlineData(AudiomobOutcome.Stopped, "Started,Stopped")]
    [InlineData(AudiomobOutcome.Canceled, "Started,Canceled")]
    [InlineData(AudiomobOutcome.RequestFailed, "RequestFailed,failed RequestFailed")]
    [InlineData(AudiomobOutcome.PlaybackFailed, "PlaybackFailed,failed PlaybackFailed")]
    [InlineData(AudiomobOutcome.NoAnswer, "")]
    public void Audiomob_plays_one_ad_at_a_time_to_its_outcome(AudiomobOutcome outcome, string expected)
    {
        var plugin = new GameObject("Audiomob").AddComponent<AudiomobPlugin>();
        Assert.Same(plugin, AudiomobPlugin.Instance);
        plugin.NextOutcome = outcome;
        plugin.AdDurationSeconds = 1f;
        plugin.OnAdPlaybackStatusChanged += (_, s) => _got.Add(s.ToString());
        plugin.OnAdFailed += (_, r) => _got.Add("failed " + r);
        plugin.PlayAd(AudiomobAdUnit.SkippableRectangle);
        plugin.PlayAd(AudiomobAdUnit.SkippableRectangle); // ignored while the first runs
        // Three seconds would fit the 1 s ad more than once, so a second request that was queued
        // instead of ignored would show up as extra statuses.
        _host.RunSeconds(3f);
        Assert.Equal(expected, string.Join(",", _got));
        // The ignored request is counted as well.
        Assert.Equal(2, plugin.PlayRequests);
        EngineObject.Destroy(plugin.gameObject);
        // Destroy needs a frame to take effect, and only then is Instance expected to be null.
        _host.Step();
        Assert.Null(AudiomobPlugin.Instance);
    }
}
