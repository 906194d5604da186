/*
 * Stores a voxel as a float and one 32-bit word whose fields are read and written through Get and
 * Set. Raw properties expose the stored integers, and the normalized ones map them to 0 to 1
 * through Quantize. A voxel holds two texture slots and one blend between them: 0 shows only the
 * first, 1 only the second. AddTexture and SetTexture move that blend and call ReplaceSlot when
 * the texture is in neither slot. The alteration state fills the top bits, which lets whole-word
 * comparisons test it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Terravex;

/// <summary>
/// One voxel: signed distance along the vertical (negative inside the ground) plus a packed word of
/// texture and state bits. Exactly 8 bytes so chunk arrays copy to and from files as raw memory.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct Voxel : IEquatable<Voxel>
{
    /// <summary>
    /// The numeric order matters: the range tests below and Utils.AdjustAlteration rely on near
    /// states coming before far ones, and on Hole being highest.
    /// </summary>
    public const uint Unaltered = 0;
    public const uint OnSurface = 1;
    public const uint NearBelowSurface = 2;
    public const uint NearAboveSurface = 3;
    public const uint FarBelowSurface = 4;
    public const uint FarAboveSurface = 5;
    public const uint Hole = 6;

    /// <summary>
    /// The fields fill the word without gaps: textures in bits 0–4 and 5–9, blend in 10–15, four
    /// weights in 16–27, alteration in 28–31. Since chunks are saved as raw memory, moving a field
    /// changes what saved data means.
    /// </summary>
    const int FirstTextureShift = 0, FirstTextureBits = 5;
    const int SecondTextureShift = 5, SecondTextureBits = 5;
    const int TextureLerpShift = 10, TextureLerpBits = 6;
    const int WetnessShift = 16, PuddlesShift = 19, StreamsShift = 22, LavaShift = 25, WeightBits = 3;
    const int AlterationShift = 28, AlterationBits = 4;

    const float LerpMax = 63f;
    const float WeightMax = 7f;

    public float Value;
    public uint properties;

    public Voxel(float value)
    {
        Value = value;
        properties = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    readonly uint Get(int shift, int bits) => (properties >> shift) & ((1u << bits) - 1u);

    /// <summary>
    /// Bits beyond the field are dropped and do not spill into the next one, so texture index 35 in
    /// a 5-bit field is stored as 3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Set(int shift, int bits, uint value)
    {
        uint mask = ((1u << bits) - 1u) << shift;
        properties = (properties & ~mask) | ((value << shift) & mask);
    }

    // Clamp to 0..1 with NaN treated as full, scale and truncate toward zero.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Quantize(float v, float max)
    {
        if (float.IsNaN(v)) v = 1f;
        else if (v < 0f) v = 0f;
        else if (v > 1f) v = 1f;
        return (uint)(v * max);
    }

    public uint FirstTextureIndex { readonly get => Get(FirstTextureShift, FirstTextureBits); set => Set(FirstTextureShift, FirstTextureBits, value); }
    public uint SecondTextureIndex { readonly get => Get(SecondTextureShift, SecondTextureBits); set => Set(SecondTextureShift, SecondTextureBits, value); }
    public uint TextureLerp { readonly get => Get(TextureLerpShift, TextureLerpBits); set => Set(TextureLerpShift, TextureLerpBits, value); }
    public uint WetnessWeight { readonly get => Get(WetnessShift, WeightBits); set => Set(WetnessShift, WeightBits, value); }
    public uint PuddlesWeight { readonly get => Get(PuddlesShift, WeightBits); set => Set(PuddlesShift, WeightBits, value); }
    public uint StreamsWeight { readonly get => Get(StreamsShift, WeightBits); set => Set(StreamsShift, WeightBits, value); }
    public uint LavaWeight { readonly get => Get(LavaShift, WeightBits); set => Set(LavaShift, WeightBits, value); }
    public uint Alteration { readonly get => Get(AlterationShift, AlterationBits); set => Set(AlterationShift, AlterationBits, value); }

    /// <summary>
    /// Truncation loses precision: 0.5 is stored as 31 and reads back as about 0.492. Only an input
    /// of 1 or more, or NaN, is certain to reach the top step.
    /// </summary>
    public float NormalizedTextureLerp { readonly get => TextureLerp / LerpMax; set => TextureLerp = Quantize(value, LerpMax); }
    public float NormalizedWetnessWeight { readonly get => WetnessWeight / WeightMax; set => WetnessWeight = Quantize(value, WeightMax); }
    public float NormalizedPuddlesWeight { readonly get => PuddlesWeight / WeightMax; set => PuddlesWeight = Quantize(value, WeightMax); }
    public float NormalizedStreamsWeight { readonly get => StreamsWeight / WeightMax; set => StreamsWeight = Quantize(value, WeightMax); }
    public float NormalizedLavaWeight { readonly get => LavaWeight / WeightMax; set => LavaWeight = Quantize(value, WeightMax); }

    public readonly bool IsInside => Value < 0f;
    /// <summary>
    /// The small tolerance also accepts 0 and values just above it, which IsInside rejects.
    /// </summary>
    public readonly bool IsInsideInclusive => Value < 0.0001f;

    // Alteration sits in the top bits, so each test is one unsigned comparison on the word.
    public readonly bool IsAlteredNearBelowSurface => (properties >> AlterationShift) == NearBelowSurface;
    public readonly bool IsAlteredNearAboveSurface => (properties >> AlterationShift) == NearAboveSurface;
    /// <summary>
    /// The lower 28 bits cannot carry a word across this threshold, so they need no masking. Hole
    /// passes as well, being above the near and far states.
    /// </summary>
    public readonly bool IsAlteredFarOrNearSurface => properties >= (NearBelowSurface << AlterationShift);
    /// <summary>
    /// True for Hole as well as both far states.
    /// </summary>
    public readonly bool IsAlteredFarSurface => properties >= (FarBelowSurface << AlterationShift);
    public readonly bool IsUnalteredOrOnSurface => properties < (NearBelowSurface << AlterationShift);

    /// <summary>Blends a texture in by a relative amount.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddTexture(uint textureIndex, float intensity)
    {
        // A blend of 20 reads as 0.317; adding 0.2 of the second texture gives 0.517, stored as
        // 32. The setter clamps, so large intensities stop at a pure texture. textureIndex should
        // be 0 to 31, as a larger one matches neither slot and is cut when stored.
        float lerp = NormalizedTextureLerp;
        float next;
        if (textureIndex == FirstTextureIndex) next = lerp - intensity;
        else if (textureIndex == SecondTextureIndex) next = lerp + intensity;
        else next = ReplaceSlot(textureIndex, intensity, lerp);
        NormalizedTextureLerp = next;
    }

    /// <summary>Sets a texture's weight to an absolute amount.</summary>
    public void SetTexture(uint textureIndex, float intensity)
    {
        // The old blend serves only to choose a slot in ReplaceSlot; the result depends on
        // intensity alone.
        float lerp = NormalizedTextureLerp;
        float next;
        if (textureIndex == FirstTextureIndex) next = 1f - intensity;
        else if (textureIndex == SecondTextureIndex) next = intensity;
        else next = ReplaceSlot(textureIndex, intensity, lerp);
        NormalizedTextureLerp = next;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float ReplaceSlot(uint textureIndex, float intensity, float lerp)
    {
        // Overwrites the slot that shows less, so the dominant texture survives; at exactly 0.5 or
        // above the first slot goes. The returned blend gives the new texture a weight of
        // intensity, discarding the replaced one's share.
        if (lerp < 0.5f)
        {
            SecondTextureIndex = textureIndex;
            return intensity;
        }
        FirstTextureIndex = textureIndex;
        return 1f - intensity;
    }

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, so the operators built on this do too, unlike == on
    /// the raw values.
    /// </summary>
    public readonly bool Equals(Voxel other) => Value.Equals(other.Value) && properties == other.properties;
    public override readonly bool Equals(object? obj) => obj is Voxel v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(Value, properties);
    public static bool operator ==(Voxel a, Voxel b) => a.Equals(b);
    public static bool operator !=(Voxel a, Voxel b) => !a.Equals(b);
    public override readonly string ToString() => $"Voxel({Value} tex {FirstTextureIndex}/{SecondTextureIndex} lerp {TextureLerp} alt {Alteration})";
}
