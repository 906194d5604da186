/*
 * Checks the voxel record, a float value beside a 32-bit word that packs two texture slots, their
 * blend, four surface weights and the alteration code. Tests write through a property and read
 * back both the property and the raw word, so a wrong shift or mask shows up as damage to a
 * neighbouring field. Normalized properties map 0 to 1 onto the integer range of their field and
 * truncate. The texture methods change slots and lerp together, where lerp 0 means only the first
 * texture and 63 only the second.
 */
using Terravex;

namespace TunnelRun.Terravex.Tests;

public class VoxelTests
{
    [Fact]
    public void Record_is_eight_bytes_and_a_new_voxel_has_no_bits()
    {
        Assert.Equal(8, System.Runtime.InteropServices.Marshal.SizeOf<Voxel>());
        var v = new Voxel(-2.5f);
        Assert.Equal(0u, v.properties);
        Assert.Equal((0u, 0u, 0u, Voxel.Unaltered), (v.FirstTextureIndex, v.SecondTextureIndex, v.TextureLerp, v.Alteration));
        Assert.True(v.IsInside);
    }

    // field, value written, raw value read back, mask of the field's bits
    [Theory]
    [InlineData("First", 37u, 5u, 0x0000001Fu)]
    [InlineData("Second", 31u, 31u, 0x000003E0u)]
    [InlineData("Lerp", 64u, 0u, 0x0000FC00u)]
    [InlineData("Wetness", 9u, 1u, 0x00070000u)]
    [InlineData("Puddles", 7u, 7u, 0x00380000u)]
    [InlineData("Streams", 5u, 5u, 0x01C00000u)]
    [InlineData("Lava", 15u, 7u, 0x0E000000u)]
    [InlineData("Alteration", 22u, 6u, 0xF0000000u)]
    public void Setter_keeps_only_the_low_bits_and_leaves_other_fields(string field, uint written, uint expected, uint mask)
    {
        // Starting from clear, full and mixed words reveals bits wrongly set as well as bits
        // wrongly cleared. For Wetness, 9 is 1001 in binary and three bits keep 001, so 1 comes
        // back.
        foreach (uint start in new[] { 0u, 0xFFFFFFFFu, 0xA5A5A5A5u })
        {
            var v = new Voxel(1f) { properties = start };
            Set(ref v, field, written);
            Assert.Equal(expected, Get(v, field));
            // The eight masks cover all 32 bits without overlap, so a write that is too wide
            // always lands in another field.
            Assert.Equal(start & ~mask, v.properties & ~mask);
        }
    }

    /// <summary>
    /// Takes the voxel by ref because a struct passed by value would be changed only in the copy.
    /// An unknown name falls through to Alteration here and in Get, so a misspelt row would test
    /// that field instead.
    /// </summary>
    static void Set(ref Voxel v, string f, uint x)
    {
        switch (f)
        {
            case "First": v.FirstTextureIndex = x; break;
            case "Second": v.SecondTextureIndex = x; break;
            case "Lerp": v.TextureLerp = x; break;
            case "Wetness": v.WetnessWeight = x; break;
            case "Puddles": v.PuddlesWeight = x; break;
            case "Streams": v.StreamsWeight = x; break;
            case "Lava": v.LavaWeight = x; break;
            default: v.Alteration = x; break;
        }
    }

    static uint Get(Voxel v, string f) => f switch
    {
        "First" => v.FirstTextureIndex, "Second" => v.SecondTextureIndex, "Lerp" => v.TextureLerp,
        "Wetness" => v.WetnessWeight, "Puddles" => v.PuddlesWeight, "Streams" => v.StreamsWeight,
        "Lava" => v.LavaWeight, _ => v.Alteration,
    };

    /// <summary>
    /// Three bits hold 0 to 7, so the clamped value is multiplied by 7 and cut: 0.5 gives 3.5,
    /// stored as 3 and read back as 3/7. NaN ends up as full weight.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 7u, 1f)]
    [InlineData(-0.3f, 0u, 0f)]
    [InlineData(float.NaN, 7u, 1f)]
    [InlineData(0.5f, 3u, 3f / 7f)]
    public void Normalized_weights_clamp_scale_and_truncate(float written, uint raw, float read)
    {
        var v = new Voxel(0) { NormalizedWetnessWeight = written, NormalizedLavaWeight = written };
        Assert.Equal(raw, v.WetnessWeight);
        Assert.Equal(raw, v.LavaWeight);
        Assert.Equal(read, v.NormalizedWetnessWeight, 6);
    }

    [Fact]
    public void Lerp_of_one_half_is_stored_truncated()
    {
        // 0.5 × 63 = 31.5 is stored as 31, so it reads back as about 0.492, just under one half.
        var v = new Voxel(0) { NormalizedTextureLerp = 0.5f };
        Assert.Equal(31u, v.TextureLerp);
        Assert.Equal(31f / 63f, v.NormalizedTextureLerp, 6);
    }

    [Fact]
    public void AddTexture_replaces_a_slot_then_blends_relative()
    {
        var v = new Voxel(0) { FirstTextureIndex = 2, SecondTextureIndex = 3 };
        // Texture 7 is in neither slot and the lerp of 0 favours the first, so the second is given
        // up and full weight takes the lerp to 63. Texture 2 is then found in the first slot, and
        // weight 0.5 pulls the lerp halfway back, to 31.
        v.AddTexture(7, 1f);
        Assert.Equal((2u, 7u, 63u), (v.FirstTextureIndex, v.SecondTextureIndex, v.TextureLerp));
        v.AddTexture(2, 0.5f);
        Assert.Equal(31u, v.TextureLerp);
        // with the lerp past one half a foreign texture replaces the first slot
        var w = new Voxel(0) { FirstTextureIndex = 1, SecondTextureIndex = 4, TextureLerp = 40 };
        w.AddTexture(9, 0.25f);
        // A lerp of 40 out of 63 favours the second slot, so the first is replaced. Its weight of
        // 0.25 leaves 0.75 for the second: 47.25, stored as 47.
        Assert.Equal((9u, 4u, (uint)(0.75f * 63f)), (w.FirstTextureIndex, w.SecondTextureIndex, w.TextureLerp));
    }

    [Fact]
    public void SetTexture_sets_an_absolute_weight_and_the_first_slot_wins_a_tie()
    {
        var v = new Voxel(0) { FirstTextureIndex = 2, SecondTextureIndex = 6 };
        // A weight for the first slot is stored as its complement: 0.2 × 63 = 12.6 gives 12. The
        // next call gives 0.8 × 63 = 50.4, so 50, whatever lerp was there before.
        v.SetTexture(2, 0.8f);
        Assert.Equal(12u, v.TextureLerp);
        v.SetTexture(6, 0.8f);
        Assert.Equal(50u, v.TextureLerp);
        var same = new Voxel(0) { FirstTextureIndex = 5, SecondTextureIndex = 5 };
        // Both slots match. Lerp 0 shows that the first was taken; the second would have given 63.
        same.SetTexture(5, 1f);
        Assert.Equal(0u, same.TextureLerp);
    }

    /// <summary>
    /// Codes 0 and 1 count as untouched, 2 and 3 as near, and the tested codes from 4 up as far,
    /// including 15, the largest that four bits hold.
    /// </summary>
    [Theory]
    [InlineData(0u, false, false, false, false, true)]
    [InlineData(1u, false, false, false, false, true)]
    [InlineData(2u, true, false, true, false, false)]
    [InlineData(3u, false, true, true, false, false)]
    [InlineData(4u, false, false, true, true, false)]
    [InlineData(5u, false, false, true, true, false)]
    [InlineData(6u, false, false, true, true, false)]
    [InlineData(15u, false, false, true, true, false)]
    public void Alteration_predicates(uint alteration, bool nearBelow, bool nearAbove, bool farOrNear, bool far, bool unalteredOrOnSurface)
    {
        // every other bit set, so a predicate that looks at the wrong bits shows up
        var v = new Voxel(0) { properties = 0x0FFFFFFFu, Alteration = alteration };
        Assert.Equal(nearBelow, v.IsAlteredNearBelowSurface);
        Assert.Equal(nearAbove, v.IsAlteredNearAboveSurface);
        Assert.Equal(farOrNear, v.IsAlteredFarOrNearSurface);
        Assert.Equal(far, v.IsAlteredFarSurface);
        Assert.Equal(unalteredOrOnSurface, v.IsUnalteredOrOnSurface);
    }

    /// <summary>
    /// IsInside needs a value below zero. The inclusive test allows a small margin above it, which
    /// ends before 0.0001 itself.
    /// </summary>
    [Theory]
    [InlineData(-0.0001f, true, true)]
    [InlineData(0f, false, true)]
    [InlineData(0.00009f, false, true)]
    [InlineData(0.0001f, false, false)]
    public void Inside_tests(float value, bool inside, bool inclusive)
    {
        var v = new Voxel(value);
        Assert.Equal(inside, v.IsInside);
        Assert.Equal(inclusive, v.IsInsideInclusive);
    }
}
