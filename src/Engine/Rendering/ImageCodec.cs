using StbImageSharp;
using StbImageWriteSharp;

namespace TunnelRun.Engine;

/// <summary>PNG/JPEG decoding and PNG encoding. Image files store rows top-down; textures bottom-up.</summary>
public static class ImageCodec
{
    /// <summary>
    /// The most pixels a decoded image may have (4096 × 4096, 64 MB as RGBA): a small file can declare a
    /// huge picture, so the size is read from its header and a larger one is refused before decoding.
    /// </summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>Width and height from a PNG or JPEG header, without decoding; null when there is none.</summary>
    public static (int Width, int Height)? ReadSize(byte[] data)
    {
        if (data is null || data.Length < 8) return null;
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(ms);
            return info is { } i ? (i.Width, i.Height) : null;
        }
        catch (Exception) { return null; }
    }

    /// <summary>Why these bytes would be refused for their size, or null when they are not.</summary>
    public static string? Refusal(byte[]? data)
    {
        if (data is null || ReadSize(data) is not var (w, h)) return null;
        if (w <= 0 || h <= 0) return "the image header declares no pixels";
        return (long)w * h > MaxPixels ? $"image of {w}x{h} pixels is larger than the limit of {MaxPixels} pixels" : null;
    }

    /// <summary>A texture from PNG or JPEG bytes, or null when the bytes are not a readable image or declare more than <see cref="MaxPixels"/>.</summary>
    public static Texture2D? Decode(byte[] data)
    {
        if (data is null || data.Length < 8) return null;
        if (ReadSize(data) is not var (w, h) || w <= 0 || h <= 0 || (long)w * h > MaxPixels) return null;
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

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144269504);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>A gold coin seen from the front: rim, raised face, an inner ring and a highlight, on a clear background.</summary>
    public static Texture2D Coin(int size)
    {
        var t = new Texture2D(size, size) { name = "coin" };
        float c = (size - 1) * 0.5f, r = size * 0.47f;
        var rim = new Color(0.78f, 0.52f, 0.08f, 1f);
        var face = new Color(1f, 0.8f, 0.18f, 1f);
        var ring = new Color(0.85f, 0.6f, 0.1f, 1f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy);
                float edge = Math.Clamp(r - d + 0.5f, 0f, 1f);   // antialiased outline
                if (edge <= 0f) { t.SetPixel(x, y, new Color(0, 0, 0, 0)); continue; }
                Color col;
                if (d > r * 0.86f) col = rim;
                else if (MathF.Abs(d - r * 0.62f) < size * 0.035f) col = ring;
                else
                {
                    // lit from the upper left
                    float light = 1f + (-dx + dy) / (r * 4f);
                    col = face * light;
                }
                // a bar across the middle, like a stamped mark
                if (d < r * 0.5f && MathF.Abs(dx) < size * 0.06f && MathF.Abs(dy) < r * 0.36f) col = ring;
                col.a = edge;
                t.SetPixel(x, y, col);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A cartoon hand with the index finger pointing up (skin, dark outline, a sleeve cuff), on a clear
    /// background; <paramref name="height"/> tall and seven ninths as wide, the fingertip at the top centre-left.
    /// </summary>
    public static Texture2D PointingHand(int height)
    {
        int width = Math.Max(1, height * 7 / 9);
        var t = new Texture2D(width, height) { name = "pointing-hand" };
        var skin = new Color(1f, 0.84f, 0.7f, 1f);
        var shade = new Color(0.9f, 0.68f, 0.55f, 1f);
        var line = new Color(0.28f, 0.16f, 0.1f, 1f);
        var cuff = new Color(0.2f, 0.45f, 0.85f, 1f);
        float h = height, px = 1f / h, outline = 0.035f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // units of the image height, y up
                float u = (x + 0.5f) / h, v = (y + 0.5f) / h;
                float finger = Capsule(u, v, 0.34f, 0.5f, 0.34f, 0.9f, 0.075f);
                float palm = RoundBox(u, v, 0.4f, 0.34f, 0.2f, 0.17f, 0.07f);
                float folded = MathF.Min(Capsule(u, v, 0.45f, 0.47f, 0.6f, 0.47f, 0.065f), Capsule(u, v, 0.47f, 0.36f, 0.62f, 0.36f, 0.06f));
                float thumb = Capsule(u, v, 0.26f, 0.3f, 0.13f, 0.45f, 0.06f);
                float wrist = RoundBox(u, v, 0.4f, 0.08f, 0.2f, 0.08f, 0.02f);
                float hand = MathF.Min(MathF.Min(finger, palm), MathF.Min(folded, thumb));
                float all = MathF.Min(hand, wrist);
                float alpha = Math.Clamp((outline - all) / px + 0.5f, 0f, 1f);
                if (alpha <= 0f) { t.SetPixel(x, y, new Color(0, 0, 0, 0)); continue; }
                Color col;
                if (wrist < 0f && wrist <= hand) col = cuff;
                else if (hand < 0f)
                {
                    col = u > 0.47f ? shade : skin;
                    // the creases between the folded fingers
                    if (MathF.Abs(folded) < outline * 0.5f && palm > -outline) col = line;
                }
                else col = line;
                if (all > 0f || (all > -outline && wrist > 0f && hand > -outline)) col = line;
                col.a = alpha;
                t.SetPixel(x, y, col);
            }
        t.Apply();
        return t;

        static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
        {
            float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
            float k = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
            float dx = pax - bax * k, dy = pay - bay * k;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }

        static float RoundBox(float x, float y, float cx, float cy, float hx, float hy, float r)
        {
            float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }
    }

    /// <summary>Tileable brick wall: <paramref name="rows"/> courses of <paramref name="perRow"/> bricks in running bond, mortar lines, a tint per brick.</summary>
    public static Texture2D Bricks(int size, int rows, int perRow, Color brick, Color mortar, int seed = 1)
    {
        var t = new Texture2D(size, size) { name = "bricks" };
        float rowH = size / (float)rows, brickW = size / (float)perRow, joint = MathF.Max(1f, size / 96f);
        for (int y = 0; y < size; y++)
        {
            int row = (int)(y / rowH);
            float inRowY = y - row * rowH;
            float shift = (row % 2) * brickW * 0.5f;
            for (int x = 0; x < size; x++)
            {
                float bx = (x + shift) % size;
                int col = (int)(bx / brickW);
                float inX = bx - col * brickW;
                bool isMortar = inRowY < joint || inX < joint;
                float grain = (Hash(x, y, seed) - 0.5f) * 0.08f;
                Color c;
                if (isMortar) c = mortar * (1f + grain);
                else
                {
                    float tint = (Hash(col, row, seed + 7) - 0.5f) * 0.18f;
                    // edges a little darker: bricks read as blocks
                    float edge = MathF.Min(MathF.Min(inX - joint, brickW - inX), MathF.Min(inRowY - joint, rowH - inRowY));
                    float shade = edge < 2f ? 0.92f : 1f;
                    c = brick * ((1f + tint + grain) * shade);
                }
                c.a = 1f;
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Tileable square floor tiles with grout lines and a slight tint per tile.</summary>
    public static Texture2D Tiles(int size, int tiles, Color tile, Color grout, int seed = 1)
    {
        var t = new Texture2D(size, size) { name = "tiles" };
        float cell = size / (float)tiles, joint = MathF.Max(1f, size / 128f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int cx = (int)(x / cell), cy = (int)(y / cell);
                float ix = x - cx * cell, iy = y - cy * cell;
                float grain = (Hash(x, y, seed) - 0.5f) * 0.05f;
                Color c = ix < joint || iy < joint ? grout * (1f + grain) : tile * (1f + (Hash(cx, cy, seed + 3) - 0.5f) * 0.08f + grain);
                c.a = 1f;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Tileable ground: soft blotches of <paramref name="color"/>, fine grain, and small pebbles
    /// (<paramref name="stones"/> per texture); <paramref name="cracks"/> adds dark fissures (rock).
    /// </summary>
    public static Texture2D Ground(int size, Color color, int seed, int stones, float stoneSize, float cracks = 0f)
    {
        var baseTex = Noise(size, color * 0.82f, color * 1.12f, seed, 4, 1.2f);
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = baseTex.GetPixel(x, y);
                float grain = (Hash(x, y, seed) - 0.5f) * 0.16f;
                px[y * size + x] = c * (1f + grain);
            }
        var rng = new System.Random(seed * 31 + 5);
        for (int i = 0; i < stones; i++)
        {
            float sx = (float)rng.NextDouble() * size, sy = (float)rng.NextDouble() * size;
            float r = stoneSize * (0.6f + (float)rng.NextDouble() * 0.8f);
            float tone = 0.65f + (float)rng.NextDouble() * 0.45f;
            var stone = Color.Lerp(color, new Color(0.6f, 0.58f, 0.55f), 0.35f) * tone;
            int r0 = (int)MathF.Ceiling(r);
            for (int dy = -r0; dy <= r0; dy++)
                for (int dx = -r0; dx <= r0; dx++)
                {
                    float d = MathF.Sqrt(dx * dx + dy * dy * 1.3f);
                    if (d > r) continue;
                    int x = ((int)sx + dx + size) % size, y = ((int)sy + dy + size) % size;
                    // lit from above-left: a rounded stone
                    float light = 1f + (-dx - dy) / (r * 3f);
                    px[y * size + x] = d > r - 1f ? px[y * size + x] * 0.7f : stone * light;
                }
        }
        if (cracks > 0f)
        {
            var ridges = Noise(size, Color.black, Color.white, seed + 11, 2, 1f);
            for (int i = 0; i < px.Length; i++)
            {
                float v = ridges.GetPixel(i % size, i / size).r;
                float line = 1f - MathF.Min(1f, MathF.Abs(v - 0.5f) * 70f);
                px[i] *= 1f - line * cracks;
            }
        }
        var t = new Texture2D(size, size) { name = "ground" };
        for (int i = 0; i < px.Length; i++) { var c = px[i]; c.a = 1f; t.SetPixel(i % size, i / size, c); }
        t.Apply();
        return t;
    }
}
