using TunnelRun.Engine;

namespace Terravex;

/// <summary>
/// A brush given as a small grid of signed distances (positive inside). The grid is set by whoever
/// voxelizes the brush shape; an edit with <see cref="BrushType.Custom"/> reads it instead of a
/// built-in distance function.
/// </summary>
public class CustomBrush : Component
{
    Voxel[]? inputVoxels;
    Vector3i inputSizeVox;
    Vector3i inputOriginVox;

    public Voxel[]? InputVoxels => inputVoxels;
    public Vector3i InputSizeVox => inputSizeVox;
    /// <summary>Grid point that holds the brush's pivot.</summary>
    public Vector3i InputOriginVox => inputOriginVox;

    /// <summary>Replaces the grid; <paramref name="voxels"/> is indexed (x · size.y + y) · size.z + z and the pivot is size / 2.</summary>
    public void SetGrid(Voxel[] voxels, Vector3i size)
    {
        if (size.x < 0 || size.y < 0 || size.z < 0 || (long)size.x * size.y * size.z != voxels.Length)
            throw new ArgumentException("brush grid size does not match its voxel count", nameof(size));
        inputVoxels = voxels;
        inputSizeVox = size;
        inputOriginVox = new Vector3i(size.x / 2, size.y / 2, size.z / 2);
    }
}
