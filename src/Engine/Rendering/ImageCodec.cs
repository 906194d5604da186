using StbImageSharp;
using StbImageWriteSharp;

namespace TunnelRun.Engine;

/// <summary>PNG/JPEG decoding and PNG encoding. Image files store rows top-down; textures bottom-up.</summary>
public static class ImageCodec
{
    /// <summary>A texture from PNG or JPEG bytes, or null when the bytes are not a readable image.</summary>
    public static Texture2D? Decode(byte[] data)
    {
        if (data is null || data.Length < 8) return null;
        ImageResult img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { return null; }
        if (img is null || img.Width <= 0 || img.Height <= 0 || img.Data is null || img.Data.Length < img.Width * img.Height * 4) return null;
        var tex = new Texture2D(img.Width, img.Height);
        var px = new Color32[img.Width * img.Height];
        for (int y = 0; y < img.Height; y++)
        {
            int src = (img.Height - 1 - y) * img.Width * 4;
            for (int x = 0; x < img.Width; x++, src += 4)
                px[y * img.Width + x] = new Color32(img.Data[src], img.Data[src + 1], img.Data[src + 2], img.Data[src + 3]);
        }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    public static byte[] EncodePng(Texture2D tex)
    {
        var px = tex.Pixels;
        int w = tex.width, h = tex.height;
        bool rgb = tex.format == TextureFormat.RGB24;
        int comps = rgb ? 3 : 4;
        var buf = new byte[w * h * comps];
        for (int y = 0; y < h; y++)
        {
            int dst = (h - 1 - y) * w * comps;
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                buf[dst++] = c.r; buf[dst++] = c.g; buf[dst++] = c.b;
                if (!rgb) buf[dst++] = c.a;
            }
        }
        return EncodePngRaw(buf, w, h, comps);
    }

    /// <summary>PNG of top-down RGB or RGBA rows.</summary>
    public static byte[] EncodePngRaw(byte[] topDownPixels, int width, int height, int components)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(topDownPixels, width, height,
            components == 3 ? StbImageWriteSharp.ColorComponents.RedGreenBlue : StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}

/// <summary>Generated textures for content that ships no image files.</summary>
public static class TextureGen
{
    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size) { name = "solid" };
        t.Fill(c); t.Apply();
        return t;
    }

    public static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size) { name = "checker" };
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>Stripes across x (vertical bands) of <paramref name="period"/> pixels, the first half colour a.</summary>
    public static Texture2D Stripes(int width, int height, int period, Color a, Color b, bool horizontal = false)
    {
        var t = new Texture2D(width, height) { name = "stripes" };
        period = Math.Max(2, period);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int k = horizontal ? y : x;
                t.SetPixel(x, y, k % period < period / 2 ? a : b);
            }
        t.Apply();
        return t;
    }

    /// <summary>Tileable value noise blended between two colours; same seed, same texture.</summary>
    public static Texture2D Noise(int size, Color a, Color b, int seed = 1, int octaves = 4, float contrast = 1f)
    {
        var t = new Texture2D(size, size) { name = "noise" };
        var rng = new System.Random(seed);
        const int lattice = 8;
        int n = lattice << (octaves - 1);
        var grid = new float[n * n];
        for (int i = 0; i < grid.Length; i++) grid[i] = (float)rng.NextDouble();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = 0f, amp = 0.5f, total = 0f;
                for (int o = 0; o < octaves; o++)
                {
                    int cells = lattice << o;
                    float fx = x / (float)size * cells, fy = y / (float)size * cells;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                    int step = n / cells;
                    float G(int gx, int gy) => grid[((gy % cells) * step) * n + (gx % cells) * step];
                    float top = Mathf.Lerp(G(x0, y0), G(x0 + 1, y0), tx);
                    float bot = Mathf.Lerp(G(x0, y0 + 1), G(x0 + 1, y0 + 1), tx);
                    v += Mathf.Lerp(top, bot, ty) * amp;
                    total += amp; amp *= 0.5f;
                }
                v = Math.Clamp((v / total - 0.5f) * contrast + 0.5f, 0f, 1f);
                t.SetPixel(x, y, Color.Lerp(a, b, v));
            }
        t.Apply();
        return t;
    }

    static float Smooth(float t) => t * t * (3f - 2f * t);
}
