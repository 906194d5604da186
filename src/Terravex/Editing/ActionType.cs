namespace Terravex;

/// <summary>What an edit does to the voxels inside its brush.</summary>
public enum ActionType
{
    Dig = 0,
    Add = 1,
    Paint = 2,
    PaintHoles = 3,
    Reset = 4,
    Smooth = 5,
    BETA_Sharpen = 6,
}

/// <summary>Shape of an edit's brush; the distance function of each is in <see cref="VoxelModificationJob"/>.</summary>
public enum BrushType
{
    Sphere = 0,
    HalfSphere = 1,
    RoundedCube = 2,
    Stalagmite = 3,
    Custom = 4,
}
