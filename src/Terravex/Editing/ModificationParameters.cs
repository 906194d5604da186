using System.Numerics;

namespace Terravex;

/// <summary>One edit request: where, which brush, which action, which texture, how strong and how large.</summary>
public struct ModificationParameters
{
    /// <summary>World position of the brush centre.</summary>
    public Vector3 Position;
    public BrushType Brush;
    public ActionType Action;
    /// <summary>Texture layer 0–27 for Dig, Add and Paint; 28–31 select the wetness, puddles, streams and lava weights for Paint.</summary>
    public int TextureIndex;
    /// <summary>Strength of the edit; negative only for Paint and PaintHoles.</summary>
    public float Opacity;
    /// <summary>Brush size in world units; its meaning per component depends on the brush.</summary>
    public Vector3 Size;
    public bool StalagmiteUpsideDown;
    public bool OpacityIsTarget;
    /// <summary>The voxelized brush used by <see cref="BrushType.Custom"/>; may be absent.</summary>
    public CustomBrush? CustomBrush;
    /// <summary>Carried with queued asynchronous requests and invoked when such an edit has ended.</summary>
    public System.Action? Callback;

    public static ModificationParameters Default => new()
    {
        Position = Vector3.Zero,
        Brush = BrushType.Sphere,
        Action = ActionType.Dig,
        TextureIndex = 0,
        Opacity = 0.5f,
        Size = new Vector3(4f, 4f, 4f),
        StalagmiteUpsideDown = false,
        OpacityIsTarget = false,
        CustomBrush = null,
        Callback = null,
    };
}

/// <summary>The chunks of one voxel system that an edit touches: an inclusive range of chunk positions.</summary>
public struct ModificationArea : IEquatable<ModificationArea>
{
    public bool NeedsModification;
    public Vector3i Min;
    public Vector3i Max;

    public ModificationArea(bool needsModification, Vector3i min, Vector3i max)
    {
        NeedsModification = needsModification;
        Min = min;
        Max = max;
    }

    public static ModificationArea Empty => default;

    public readonly bool Equals(ModificationArea o) => NeedsModification == o.NeedsModification && Min == o.Min && Max == o.Max;
    public override readonly bool Equals(object? obj) => obj is ModificationArea a && Equals(a);
    public override readonly int GetHashCode() => HashCode.Combine(NeedsModification, Min, Max);
    public override readonly string ToString() => NeedsModification ? $"ModificationArea({Min} .. {Max})" : "ModificationArea(empty)";
}
