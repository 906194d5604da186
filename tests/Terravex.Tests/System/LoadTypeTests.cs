/*
 * Pins the LoadType presets to their flags and checks that equality, hash and text form follow
 * from the three flags. Presets are passed to the theory by name and turned into values by
 * reflection, then compared with a LoadType built from the same flags.
 */
using Terravex;

namespace TunnelRun.Terravex.Tests.Systems;

public class LoadTypeTests
{
    public static TheoryData<string, bool, bool, bool> Presets => new()
    {
        { nameof(LoadType.Minimal), false, true, true },
        { nameof(LoadType.Minimal_and_LoadVoxels), true, false, false },
        { nameof(LoadType.Minimal_and_LoadVoxels_and_RebuildMeshes), true, true, false },
        { nameof(LoadType.Minimal_and_LoadVoxels_and_SyncVoxelsWithTerrain_and_RebuildMeshes), true, true, true },
    };

    /// <summary>
    /// GetValue takes null because the presets are static fields; a name without such a field fails
    /// the test here.
    /// </summary>
    static LoadType Preset(string name) => (LoadType)typeof(LoadType).GetField(name)!.GetValue(null)!;

    [Theory, MemberData(nameof(Presets))]
    public void Presets_carry_their_flags_and_equal_a_value_with_the_same_flags(string name, bool load, bool rebuild, bool sync)
    {
        var preset = Preset(name);
        Assert.Equal((load, rebuild, sync), (preset.LoadVoxels, preset.RebuildMeshes, preset.SyncVoxelsWithTerrain));
        var same = new LoadType(load, rebuild, sync);
        Assert.True(preset == same);
        Assert.False(preset != same);
        // The cast picks the Equals that takes an object, which the operators above need not go
        // through.
        Assert.True(preset.Equals((object)same));
        Assert.Equal(same.GetHashCode(), preset.GetHashCode());
        // Flipping one flag at a time shows that each of them counts in the comparison.
        Assert.NotEqual(preset, new LoadType(!load, rebuild, sync));
        Assert.NotEqual(preset, new LoadType(load, !rebuild, sync));
        Assert.NotEqual(preset, new LoadType(load, rebuild, !sync));
    }

    /// <summary>
    /// The load flag is multiplied by 397 twice, the rebuild flag once and the sync flag not at
    /// all. With all three set: 397 ^ 1 = 396, times 397 = 157212, ^ 1 = 157213.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0)]
    [InlineData(true, false, false, 397 * 397)]
    [InlineData(false, true, false, 397)]
    [InlineData(false, false, true, 1)]
    [InlineData(true, true, true, ((397 ^ 1) * 397) ^ 1)]
    public void Hash_combines_the_flags_with_397(bool load, bool rebuild, bool sync, int hash)
        => Assert.Equal(hash, new LoadType(load, rebuild, sync).GetHashCode());

    [Fact]
    public void Text_form_names_each_flag()
    {
        Assert.Equal("LoadType(loadVoxels=True, rebuildMeshes=False, syncVoxelsWithTerrain=False)", LoadType.Minimal_and_LoadVoxels.ToString());
        Assert.Equal("LoadType(loadVoxels=False, rebuildMeshes=True, syncVoxelsWithTerrain=True)", LoadType.Minimal.ToString());
    }
}
