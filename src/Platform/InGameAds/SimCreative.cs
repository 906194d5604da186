using TunnelRun.Engine;

namespace TunnelRun.Platform.InGameAds;

/// <summary>Generated creatives of the simulated in-game ad networks: a banded poster, or a moving one for video.</summary>
public static class SimCreative
{
    public const int Width = 64, Height = 54;
    static readonly Color32[] s_pixels = new Color32[Width * Height];

    /// <summary>A poster in the network's colour; <paramref name="phase"/> shifts the bands (video frames).</summary>
    public static Texture2D Make(Color32 a, Color32 b, int phase = 0, Texture2D? into = null)
    {
        var tt = into ?? new Texture2D(Width, Height) { name = "sim_creative" };
        // creatives are drawn on the main thread only: one buffer serves every frame of every panel
        var px = s_pixels;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                bool border = x < 3 || y < 3 || x >= Width - 3 || y >= Height - 3;
                bool band = ((x + y + phase) / 8 & 1) == 0;
                bool disc = (x - Width / 2) * (x - Width / 2) + (y - Height / 2) * (y - Height / 2) < 14 * 14;
                px[y * Width + x] = border ? new Color32(250, 250, 250, 255) : disc ? new Color32(255, 230, 80, 255) : band ? a : b;
            }
        tt.SetPixels32(px);
        tt.Apply();
        return tt;
    }
}

/// <summary>How a simulated placement answers once its delay has passed.</summary>
public enum SimAdOutcome { Load, Fail, Silence }
