using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Game.Tests.Core;

/// <summary>A save record whose text holds invalid UTF-16 loses that member alone.</summary>
public sealed class DamagedRecordTextTests
{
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
        Assert.Equal(("new", "new", 0), (r.good, r.bad, r.after));
    }
}
