namespace TunnelRun.Engine;

/// <summary>
/// Plain 2D simplex noise (one layer, no octaves) over a permutation shuffled from a seed. Values lie
/// about −1 … 1; coordinates are scaled by <see cref="Frequency"/> first. The same seed always gives the
/// same field, on every platform.
/// </summary>
public sealed class SimplexNoise
{
    static readonly float F2 = 0.5f * (MathF.Sqrt(3f) - 1f);
    static readonly float G2 = (3f - MathF.Sqrt(3f)) / 6f;
    static readonly (float x, float y)[] Gradients =
    {
        (1, 1), (-1, 1), (1, -1), (-1, -1), (1, 0), (-1, 0), (0, 1), (0, -1),
        (1, 1), (-1, 1), (1, -1), (-1, -1),
    };

    readonly byte[] perm = new byte[512];

    public int Seed { get; }
    public float Frequency { get; }

    public SimplexNoise(int seed, float frequency = 1f)
    {
        Seed = seed;
        Frequency = frequency;
        var p = new byte[256];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        // splitmix64: a fixed generator, so a seed's field never changes with the runtime
        ulong state = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
        for (int i = 255; i > 0; i--)
        {
            state = unchecked(state + 0x9E3779B97F4A7C15UL);
            ulong z = state;
            z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
            z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
            z ^= z >> 31;
            int j = (int)(z % (ulong)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 512; i++) perm[i] = p[i & 255];
    }

    /// <summary>The noise at (x, y) × <see cref="Frequency"/>.</summary>
    public float GetNoise(float x, float y) => Noise(x * Frequency, y * Frequency);

    /// <summary>The unscaled field.</summary>
    public float Noise(float xin, float yin)
    {
        float s = (xin + yin) * F2;
        int i = FastFloor(xin + s);
        int j = FastFloor(yin + s);
        float t = (i + j) * G2;
        float x0 = xin - (i - t);
        float y0 = yin - (j - t);
        int i1 = x0 > y0 ? 1 : 0;
        int j1 = 1 - i1;
        float x1 = x0 - i1 + G2, y1 = y0 - j1 + G2;
        float x2 = x0 - 1f + 2f * G2, y2 = y0 - 1f + 2f * G2;
        int ii = i & 255, jj = j & 255;
        float n0 = Corner(perm[ii + perm[jj]] % 12, x0, y0);
        float n1 = Corner(perm[ii + i1 + perm[jj + j1]] % 12, x1, y1);
        float n2 = Corner(perm[ii + 1 + perm[jj + 1]] % 12, x2, y2);
        return 70f * (n0 + n1 + n2);
    }

    static float Corner(int g, float x, float y)
    {
        float t = 0.5f - x * x - y * y;
        if (t < 0f) return 0f;
        t *= t;
        var (gx, gy) = Gradients[g];
        return t * t * (gx * x + gy * y);
    }

    static int FastFloor(float f)
    {
        int i = (int)f;
        return f < i ? i - 1 : i;
    }
}
