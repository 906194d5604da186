using System.Text.Json;
using System.Text.Json.Serialization;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Kernel;

public class PreferenceTests
{
    [Fact]
    public void Values_survive_a_save_and_a_reload_and_reads_take_defaults()
    {
        using var dir = new TempDir();
        using (var host = new HeadlessHost(dataDir: dir.Path))
        {
            PlayerPrefs.SetInt("Level", 7);
            PlayerPrefs.SetFloat("Volume", 0.25f);
            PlayerPrefs.SetFloat("Broken", float.NaN);
            PlayerPrefs.SetString("Name", "Zoë \"quoted\"");
            PlayerPrefs.SetInt("Gone", 1);
            PlayerPrefs.DeleteKey("Gone");
            PlayerPrefs.Save();
        }
        using var host2 = new HeadlessHost(dataDir: dir.Path);
        PlayerPrefs.Reload();
        Assert.Equal(7, PlayerPrefs.GetInt("Level"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("Volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("Broken", 1f)));
        Assert.Equal("Zoë \"quoted\"", PlayerPrefs.GetString("Name"));
        Assert.False(PlayerPrefs.HasKey("Gone"));
        Assert.Equal(-1, PlayerPrefs.GetInt("Gone", -1));
        Assert.Equal(3f, PlayerPrefs.GetFloat("Level", 3f)); // stored as int: a float read takes the default
        Assert.Equal("d", PlayerPrefs.GetString("Missing", "d"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("Level"));
    }

    [Fact]
    public void A_change_is_written_within_a_second_without_an_explicit_save()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dataDir: dir.Path);
        PlayerPrefs.SetInt("Coins", 12);
        var file = System.IO.Path.Combine(dir.Path, PlayerPrefs.FileName);
        Assert.False(File.Exists(file));
        host.RunSeconds(1f);
        Assert.Contains("Coins", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_and_an_empty_store_used(string damaged)
    {
        using var dir = new TempDir();
        var file = System.IO.Path.Combine(dir.Path, PlayerPrefs.FileName);
        File.WriteAllText(file, damaged);
        Debug.ConsoleEnabled = false;
        try
        {
            using var host = new HeadlessHost(dataDir: dir.Path);
            PlayerPrefs.Reload();
            Assert.Equal(5, PlayerPrefs.GetInt("Anything", 5));
            var aside = Directory.GetFiles(dir.Path, PlayerPrefs.FileName + ".damaged-*");
            Assert.Single(aside);
            Assert.Equal(damaged, File.ReadAllText(aside[0]));
            PlayerPrefs.SetInt("After", 1);
            PlayerPrefs.Save();
            Assert.Contains("After", File.ReadAllText(file));
        }
        finally { Debug.ConsoleEnabled = true; }
    }
}

public class PathTests
{
    [Theory]
    [InlineData("save/Progression.es3", true)]
    [InlineData("caches/abc.png", true)]
    [InlineData("a/../b.txt", true)]
    [InlineData("", true)]
    [InlineData("../outside.txt", false)]
    [InlineData("a/../../outside.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..", false)]
    public void Relative_parts_that_escape_their_root_are_refused(string relative, bool allowed)
    {
        using var dir = new TempDir();
        Assert.Equal(allowed, AppPaths.TryCombine(dir.Path, relative, out var full));
        if (allowed) Assert.True(AppPaths.IsInside(dir.Path, full));
        else Assert.Throws<UnauthorizedAccessException>(() => AppPaths.Combine(dir.Path, relative));
    }

    [Fact]
    public void A_sibling_folder_sharing_the_root_name_prefix_is_outside()
    {
        using var dir = new TempDir();
        Assert.False(AppPaths.TryCombine(dir.Path, "../" + System.IO.Path.GetFileName(dir.Path) + "-evil/x", out _));
    }

    [Fact]
    public void Atomic_write_replaces_the_file_and_leaves_no_temporary_behind()
    {
        using var dir = new TempDir();
        var file = System.IO.Path.Combine(dir.Path, "f.json");
        AtomicFile.WriteAllText(file, "one");
        AtomicFile.WriteAllText(file, "two");
        Assert.Equal("two", File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(dir.Path));
        Assert.False(File.ReadAllBytes(file).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }
}

public class JsonTests
{
    public enum Kind { Zero, One, Two }

    public class Record : ISerializationCallbackReceiver
    {
        public int zeta = 1;
        public string? alpha = "default";
        public Kind kind = Kind.Two;
        public Dictionary<int, string> byId = new();
        public List<int>? list;
        public string NotSaved { get; set; } = "prop";
        [JsonInclude] public int Saved { get; set; } = 9;
        [NonSerialized] public int before, after;
        public void OnBeforeSerialize() => before++;
        public void OnAfterDeserialize() => after++;
    }

    public class Derived : Record { public int extra = 5; }

    [Fact]
    public void Save_options_write_fields_in_declared_order_enums_as_ints_int_maps_as_objects_and_skip_nulls()
    {
        var r = new Derived { alpha = null, byId = { [3] = "c", [1] = "a" } };
        var json = JsonSerializer.Serialize(r, JsonSettings.SaveFile);
        var names = JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "zeta", "kind", "byId", "Saved", "extra" }, names);
        Assert.Contains("\"kind\": 2", json);
        Assert.Contains("\"3\": \"c\"", json);
        Assert.Contains("\n", json);
        Assert.Equal(1, r.before);
    }

    [Fact]
    public void Reading_ignores_unknown_keys_keeps_defaults_for_nulls_and_absent_fields_and_is_case_sensitive()
    {
        var r = JsonUtility.FromJson<Record>("{\"zeta\": 4, \"alpha\": null, \"unknown\": [1, {\"x\": 2}], \"Kind\": 1, \"byId\": {\"7\": \"g\"}}");
        Assert.Equal(4, r.zeta);
        Assert.Equal("default", r.alpha);
        Assert.Equal(Kind.Two, r.kind); // "Kind" is not "kind"
        Assert.Equal("g", r.byId[7]);
        Assert.Null(r.list);
        Assert.Equal(1, r.after);
    }

    [Theory]
    [InlineData("{\"zeta\": ")]
    [InlineData("not json")]
    [InlineData("")]
    public void Malformed_text_fails_to_the_caller(string text)
    {
        Assert.ThrowsAny<Exception>(() => JsonUtility.FromJson<Record>(text));
    }

    [Fact]
    public void Overwrite_fills_only_the_fields_present()
    {
        var r = new Record { zeta = 10, alpha = "keep" };
        JsonUtility.FromJsonOverwrite("{\"zeta\": 11}", r);
        Assert.Equal(11, r.zeta);
        Assert.Equal("keep", r.alpha);
    }

    [Fact]
    public void The_small_reader_keeps_members_in_document_order()
    {
        var tree = MiniJson.Deserialize("{\"b\": 1, \"a\": [true, null, 2.5, \"s\"], \"c\": {\"z\": 1, \"y\": 2}}");
        var root = Assert.IsType<OrderedDictionary<string, object?>>(tree);
        Assert.Equal(new[] { "b", "a", "c" }, root.Keys);
        Assert.Equal(1L, root["b"]);
        Assert.Equal(new object?[] { true, null, 2.5, "s" }, Assert.IsType<List<object?>>(root["a"]));
        Assert.Equal(new[] { "z", "y" }, ((OrderedDictionary<string, object?>)root["c"]!).Keys);
        Assert.Equal("{\"b\":1,\"a\":[true,null,2.5,\"s\"],\"c\":{\"z\":1,\"y\":2}}", MiniJson.Serialize(tree));
        Assert.Null(MiniJson.Deserialize("{broken"));
    }
}
