/*
 * Tests what SaveSystem makes of save files with broken UTF-16 text. A small Probe record is
 * written to the map folder as raw text, loaded, and compared member by member with its initial
 * values. The last test follows the main file and its backup through two saves.
 */
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Game.Tests.Core;

/// <summary>A save record whose text holds invalid UTF-16 loses that member alone.</summary>
public sealed class DamagedRecordTextTests
{
    /// <summary>
    /// A member still reading "new" was not taken from the file. The member after the damaged one
    /// proves that reading went on past it, since the file gives 1 and the initial value is 0.
    /// </summary>
    public sealed class Probe
    {
        public string good = "new";
        public string bad = "new";
        public int after;
    }

    [Theory]
    [MemberData(nameof(BadUtf16.EscapedMemberCases), MemberType = typeof(BadUtf16))]
    public void A_record_keeps_its_good_members_and_the_damaged_one_takes_its_new_value(string name)
    {
        using var f = new GameFixture();
        f.WriteMapFile("Probe.es3", BadUtf16.Text(name));
        var r = SaveSystem.Load<Probe>("Probe.es3");
        Assert.Equal(("kept", "new", 1), (r.good, r.bad, r.after));
    }

    [Theory]
    [MemberData(nameof(BadUtf16.SuiteCases), MemberType = typeof(BadUtf16))]
    public void Conformance_cases_load_as_damaged_records_without_an_exception(string name)
    {
        using var f = new GameFixture();
        f.WriteMapFile("Probe.es3", BadUtf16.Text(name));
        var r = SaveSystem.Load<Probe>("Probe.es3");
        // Here no member is recovered, so the result equals a newly made Probe.
        Assert.Equal(("new", "new", 0), (r.good, r.bad, r.after));
    }

    [Fact]
    public void A_main_file_with_a_damaged_value_is_read_but_never_replaces_a_good_backup()
    {
        using var f = new GameFixture();
        const string Backup = "{\"good\":\"old\",\"bad\":\"whole\",\"after\":0}";
        f.WriteMapFile("Probe.es3", BadUtf16.Text("lone high, escaped, value"));
        f.WriteMapFile("Probe.bak", Backup);
        // The damaged main file is still preferred to the intact backup, hence "kept" and not
        // "old".
        var r = SaveSystem.Load<Probe>("Probe.es3");
        Assert.Equal(("kept", "new", 1), (r.good, r.bad, r.after));
        // The first save writes a clean main but leaves the backup alone, because the main it
        // replaced was damaged.
        Assert.True(SaveSystem.Save("Probe.es3", r));
        Assert.Equal(Backup, f.ReadMapFile("Probe.bak"));
        Assert.Equal("new", SaveSystem.TryLoadFromPath<Probe>(f.MapFile("Probe.es3"))!.bad);
        Assert.True(SaveSystem.Save("Probe.es3", r));   // the clean main it wrote becomes the backup
        Assert.Equal("kept", SaveSystem.TryLoadFromPath<Probe>(f.MapFile("Probe.bak"))!.good);
    }
}
