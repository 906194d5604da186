using System.Text;
using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// Loading the preference store at start: a store with one entry nested 60,000 deep against a flat
/// store of the same size (the baseline). The deep one should cost at most about twice the flat one.
/// </summary>
[MemoryDiagnoser]
public class PreferenceLoadBench
{
    const int Depth = 60_000;
    string _flatDir = null!, _deepDir = null!;
    HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        // an entry the store reads as valid, with a member it passes over nested deep
        var deep = new StringBuilder("{\n  \"a\": {\n    \"i\": 1\n  },\n  \"deep\": {\"i\": 2, \"pad\": ")
            .Append('[', Depth).Append(']', Depth).Append("}\n}").ToString();
        var flat = new StringBuilder("{\n  \"a\": {\n    \"i\": 1\n  }");
        for (int k = 0; flat.Length < deep.Length - 40; k++) flat.Append(",\n  \"key").Append(k).Append("\": {\n    \"i\": ").Append(k).Append("\n  }");
        flat.Append(",\n  \"deep\": {\n    \"s\": \"").Append('x', Math.Max(0, deep.Length - flat.Length - 24)).Append("\"\n  }\n}");
        _flatDir = Write(flat.ToString());
        _deepDir = Write(deep);
    }

    static string Write(string text)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tr-bench-prefs-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PlayerPrefs.FileName), text);
        return dir;
    }

    [IterationSetup(Target = nameof(FlatStore))]
    public void HostFlat() { _host?.Dispose(); _host = new HeadlessHost(dataDir: _flatDir); }

    [IterationSetup(Target = nameof(OneEntry60000Deep))]
    public void HostDeep() { _host?.Dispose(); _host = new HeadlessHost(dataDir: _deepDir); }

    [Benchmark(Baseline = true)]
    public int FlatStore() { PlayerPrefs.Reload(); return PlayerPrefs.GetInt("a"); }

    [Benchmark]
    public int OneEntry60000Deep() { PlayerPrefs.Reload(); return PlayerPrefs.GetInt("a") + PlayerPrefs.GetInt("deep"); }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        foreach (var d in new[] { _flatDir, _deepDir }) try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
