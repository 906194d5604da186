/*
 * Repeats a fixed script of loading, showing and closing ads against the simulated plugin, with
 * chances set for refusals, failures, lost endings, duplicates and exceptions. Run resets the
 * runtime with a seed and returns one text per round, made of the show result and the callbacks
 * that the probe collected. The test compares whole runs, then looks in one run for a trace of
 * each chance. The plugin's knobs are static, so they are reset before every run and after the
 * test.
 */
using TunnelRun.Engine;

namespace TunnelRun.Platform.Tests;

/// <summary>The simulated AdMob plugin's chance knobs: a seed fixes every outcome of a run.</summary>
public sealed class AdmobPluginSimTests : IDisposable
{
    const string Id = AdmobPluginSim.PlaceholderPrefix + "1";
    readonly HeadlessHost _host = new();

    /// <summary>
    /// The runtime calls these methods by name, so their names and parameter lists must match what
    /// the plugin sends, odd spelling included. The lock is there because callbacks can arrive on a
    /// worker thread while the test thread reads.
    /// </summary>
    sealed class Probe() : JavaProxy(AdmobPluginSim.CallbackInterface)
    {
        readonly List<string> _got = new();
        void Add(string m) { lock (_got) _got.Add(m); }
        /// <summary>
        /// Reading also empties the list, so each round reports only its own callbacks.
        /// </summary>
        public string Take() { lock (_got) { var s = string.Join(",", _got); _got.Clear(); return s; } }
        public void onLoaded(int t, string p, string id, string n) => Add("loaded");
        public void onLoadFail(int t, string p, string id, string e) => Add("loadfail");
        public void onShowFail(int t, string p, string id, string n, string e) => Add("showfail");
        public void onShowed(int t, string p, string id, string n) => Add("showed");
        public void onImpresstion(int t, string p, string id, string n) => Add("imp");
        public void onClick(int t, string p, string id, string n) => Add("click");
        public void onDismissed(int t, string p, string id, string n) => Add("dismissed");
        public void onRewarded(int t, string p, string id, string n) => Add("reward");
        public void onPaidEvent(int t, string p, string id, string n, int pt, string c, long v) => Add("paid");
    }

    public void Dispose()
    {
        AdmobPluginSim.Reset();
        PlatformSettings.Reset();
        _host.Dispose();
    }

    string[] Run(int seed)
    {
        using var rt = JavaRuntime.Reset(seed);
        // The reset has to come before the knobs are set, or it would undo them.
        AdmobPluginSim.Reset();
        // With no load latency and no close-button delay, a round does not spend real time
        // waiting.
        PlatformSettings.AdmobLoadLatencyMs = (0, 0);
        PlatformSettings.AdmobCloseButtonDelayMs = 0;
        AdmobPluginSim.RefuseShowChance = 0.15;
        AdmobPluginSim.FailShowChance = 0.2;
        AdmobPluginSim.LoseEndChance = 0.2;
        AdmobPluginSim.DuplicateChance = 0.1;
        AdmobPluginSim.ThrowChance = 0.1;
        var probe = new Probe();
        var obj = rt.New(AdmobPluginSim.ClassName, rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField), probe);
        var outcomes = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            try
            {
                obj.Call("loadFull", "p", Id);
                // Waiting here makes sure the load has been answered before the show asks for the
                // ad.
                Assert.True(rt.WaitIdle());
                bool shown = obj.Call<bool>("showFull", "p", 0);
                Assert.True(rt.WaitIdle());
                // The frame lets work meant for the main thread run before the ad is closed.
                _host.Step();
                AdmobPluginSim.CloseAd();
                Assert.True(rt.WaitIdle());
                outcomes.Add(shown + ":" + probe.Take());
            }
            catch (JavaException e) { outcomes.Add("threw " + e.JavaClass + ":" + probe.Take()); }
            // Runs after an exception too, so main-thread work from a broken round does not spill
            // into the next.
            _host.Step();
        }
        return outcomes.ToArray();
    }

    [Fact]
    public void A_seed_fixes_every_outcome_of_a_run()
    {
        // The checks below need a seed whose 30 rounds hit every knob. At a chance of 0.1 drawn
        // once a round, 0.9^30 or about 4% of seeds would miss it, so changing the script, the
        // chances or the seed can make them fail.
        var first = Run(21);
        Assert.Equal(first, Run(21));
        Assert.NotEqual(first, Run(22));
        // every knob had its turn
        Assert.Contains(first, o => o.StartsWith("False:", StringComparison.Ordinal));
        Assert.Contains(first, o => o.Contains("showfail", StringComparison.Ordinal));
        // An ad that was shown and paid but never dismissed is the mark of a lost ending.
        Assert.Contains(first, o => o.StartsWith("True:", StringComparison.Ordinal) && o.Contains("paid") && !o.Contains("dismissed"));
        Assert.Contains(first, o => o.Contains("loaded,loaded", StringComparison.Ordinal) || o.Contains("showed,showed", StringComparison.Ordinal) || o.Contains("imp,imp", StringComparison.Ordinal) || o.Contains("paid,paid", StringComparison.Ordinal) || o.Contains("dismissed,dismissed", StringComparison.Ordinal));
        Assert.Contains(first, o => o.StartsWith("threw java.lang.IllegalStateException", StringComparison.Ordinal));
        // At least one round must also go through untouched, with every callback once and in
        // order.
        Assert.Contains(first, o => o == "True:loaded,showed,imp,paid,dismissed");
    }
}
