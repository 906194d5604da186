/*
 * Keeps one static table of 32 layer names, shared by the whole process, and wraps an int in which
 * bit n stands for layer n. NameToLayer and GetMask search the table to turn names into indices
 * and masks, while the struct converts to and from int implicitly. Masks hold bits and not names,
 * so renaming a slot leaves existing masks unchanged.
 */
namespace TunnelRun.Engine;

/// <summary>The 32 named layers and bit masks over them.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    static readonly string[] s_names = new string[32];

    static LayerMask()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        s_names[8] = "Item";
        s_names[9] = "Terrain";
        s_names[10] = "Interactable";
        s_names[11] = "Player";
        s_names[12] = "ToolCamera";
        s_names[13] = "AdCanvasLayer";
    }

    public int value;
    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public const int Everything = ~0;
    /// <summary>
    /// Every bit set but bit 2, the slot named "Ignore Raycast".
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Layer index of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // The match is exact and case-sensitive; the lowest index wins if two slots share a name.
        for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    /// <summary>Names a layer slot (scenes set their project layers at load).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        s_names[layer] = name;
    }

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            // Unknown names add no bit. "Water" and "UI" give 16 | 32 = 48.
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;
    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
}
