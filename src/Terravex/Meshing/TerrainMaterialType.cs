namespace Terravex;

/// <summary>Shading kind of a voxel system's chunk meshes; decides how the mesher packs texture weights.</summary>
public enum TerrainMaterialType
{
    Standard = 0,
    HDRP = 1,
    URP = 2,
    MicroSplat = 3,
    Block = 4,
}
