using System.Numerics;

namespace Terravex;

/// <summary>
/// Marching-cubes lookup tables. Corners (x, y, z), y up: 0 (0,0,0), 1 (1,0,0), 2 (1,0,1), 3 (0,0,1),
/// 4 (0,1,0), 5 (1,1,0), 6 (1,1,1), 7 (0,1,1). Edge k joins corners (0,1) (1,2) (2,3) (3,0) (4,5)
/// (5,6) (6,7) (7,4) (0,4) (1,5) (2,6) (3,7).
/// </summary>
public static partial class MarchingCubesTables
{
    public static readonly Vector3[] ConstCorners =
    {
        new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1),
        new(0, 1, 0), new(1, 1, 0), new(1, 1, 1), new(0, 1, 1),
    };

    /// <summary>The two corners of each edge, flattened (edge k: [2k], [2k + 1]).</summary>
    public static readonly int[] EdgeCorners = { 0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 5, 6, 6, 7, 7, 4, 0, 4, 1, 5, 2, 6, 3, 7 };
}
