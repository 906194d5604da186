using System.Numerics;
using TunnelRun.Engine;

namespace Terravex.Modules.AdvancedOperations.Splines.ProceduralGeneration;

/// <summary>
/// Lays a meandering cave path into a spline: each curve wanders horizontally by up to
/// <see cref="step"/> (two noise fields over the curve index) and its altitude follows a third noise
/// field between <see cref="minY"/> and <see cref="maxY"/> relative to the start.
/// </summary>
public class CaveGenerator
{
    public float minY;
    public float maxY;
    public float altitudeVariationFrequency;
    public float horizontalVariationFrequency;
    public float step;
    public int stepCount;
    public int seed1;
    public int seed2;
    public int seed3;

    public CaveGenerator(float step, int stepCount, float minY, float maxY, float altitudeVariationFrequency,
        float horizontalVariationFrequency, int seed1, int seed2, int seed3)
    {
        this.step = step;
        this.stepCount = stepCount;
        this.minY = minY;
        this.maxY = maxY;
        this.altitudeVariationFrequency = altitudeVariationFrequency;
        this.horizontalVariationFrequency = horizontalVariationFrequency;
        this.seed1 = seed1;
        this.seed2 = seed2;
        this.seed3 = seed3;
    }

    public void GeneratePoints(Vector3 startPosition, BezierSpline spline)
    {
        var n1 = new SimplexNoise(seed1, horizontalVariationFrequency);
        var n2 = new SimplexNoise(seed2, horizontalVariationFrequency);
        var n3 = new SimplexNoise(seed3, altitudeVariationFrequency);
        float x = startPosition.X, z = startPosition.Z;
        spline.transform.position = startPosition;
        float a0 = Math.Clamp(n3.GetNoise(x, z) * 0.5f + 0.5f, 0f, 1f);
        float baseY = startPosition.Y - (minY + (maxY - minY) * a0);
        for (int i = 0; i < stepCount; i++)
        {
            x += n1.GetNoise(i, 0f) * step;
            z += n2.GetNoise(i, 0f) * step;
            float a = Math.Clamp(n3.GetNoise(x, z) * 0.5f + 0.5f, 0f, 1f);
            var point = new Vector3(x, baseY + minY + (maxY - minY) * a, z);
            if (i == 0) spline.ForceReset(point);
            else spline.AddCurve(BezierControlPointMode.Aligned, point);
        }
    }
}
