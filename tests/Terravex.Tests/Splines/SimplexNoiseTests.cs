/*
 * Pins the simplex noise to known values per seed and checks its range, its dependence on the seed
 * and how the frequency enters.
 */
using TunnelRun.Engine;

namespace TunnelRun.Terravex.Tests.Splines;

public sealed class SimplexNoiseTests
{
    [Theory]
    [InlineData(1337, 0.3f, 0.7f, -0.758225f)]
    [InlineData(13, 10.5f, -3.25f, -0.558363f)]
    [InlineData(17, 5.3f, 8.1f, 0.42304f)]
    public void Reference_values_stay_fixed(int seed, float x, float y, float expected)
        => Assert.Equal(expected, new SimplexNoise(seed).Noise(x, y), 4);

    [Fact]
    public void Values_stay_within_one_vary_with_the_seed_and_scale_with_the_frequency()
    {
        var a = new SimplexNoise(1337, 0.05f);
        var b = new SimplexNoise(13, 0.05f);
        float lo = 0f, hi = 0f;
        int differ = 0;
        for (int i = 0; i < 200; i++)
        for (int j = 0; j < 50; j++)
        {
            float x = i * 0.37f - 20f, y = j * 0.91f - 11f;
            float v = a.Noise(x, y);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            if (MathF.Abs(v - b.Noise(x, y)) > 1e-3f) differ++;
        }
        // Both ranges also demand that the samples reach 0.5 either way, so a flat noise fails
        // too; 0.01 is slack.
        Assert.InRange(lo, -1.01f, -0.5f);
        Assert.InRange(hi, 0.5f, 1.01f);
        // The loops take 200 * 50 = 10000 samples, so the seeds must disagree at more than nine
        // points in ten.
        Assert.True(differ > 9000);
        // GetNoise applies the frequency itself, while Noise takes its coordinates as given.
        Assert.Equal(a.Noise(3f * 0.05f, 7f * 0.05f), a.GetNoise(3f, 7f));
        Assert.Equal(0f, a.Noise(0f, 0f));
    }
}
