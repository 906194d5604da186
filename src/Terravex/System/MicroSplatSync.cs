namespace Terravex;

/// <summary>Marker component of the voxel package; it holds and does nothing.</summary>
public class MicroSplatSync : TerravexComponent
{
}
