namespace TunnelRun.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }
public enum TextureFormat { RGBA32, RGB24, Alpha8 }

/// <summary>
/// A texture: RGBA pixels on the CPU (row 0 at the bottom) and an upload slot for the renderer,
/// which re-uploads when <see cref="Version"/> moves.
/// </summary>
public class Texture2D : EngineObject, IDisposable
{
    Color32[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.format = format;
        _pixels = new Color32[width * height];
        name = "Texture2D";
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public TextureFormat format { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public int Version { get; private set; }
    /// <summary>Free for the renderer: a GPU handle.</summary>
    public object? RendererData { get; set; }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();
    public ReadOnlySpan<Color32> Pixels => _pixels;
    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
    public void SetPixel(int x, int y, Color c) { if ((uint)x < (uint)width && (uint)y < (uint)height) _pixels[y * width + x] = c; }
    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("pixel count does not match the texture size");
        Array.Copy(pixels, _pixels, pixels.Length);
    }
    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("pixel count does not match the texture size");
        for (int i = 0; i < pixels.Length; i++) _pixels[i] = pixels[i];
    }
    public void Fill(Color c) { Color32 c32 = c; Array.Fill(_pixels, c32); }

    /// <summary>Marks the pixels changed so the renderer uploads them.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => Version++;

    public void Reinitialize(int w, int h)
    {
        width = w; height = h;
        _pixels = new Color32[w * h];
        Version++;
    }

    /// <summary>PNG/JPEG bytes → texture and texture → PNG bytes; replaceable (tests, other codecs).</summary>
    public static Func<byte[], Texture2D?>? Decoder = ImageCodec.Decode;
    public static Func<Texture2D, byte[]>? Encoder = ImageCodec.EncodePng;

    /// <summary>Set by the renderer: frees this texture's GPU copy (on the main thread).</summary>
    internal static Action<Texture2D>? ReleaseGpuCopy;

    /// <summary>Destroying a texture frees its GPU copy; the CPU pixels stay readable.</summary>
    public void Dispose()
    {
        if (RendererData is not null) ReleaseGpuCopy?.Invoke(this);
    }

    /// <summary>Replaces the contents with a decoded PNG or JPEG; false (texture unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        Texture2D? t;
        try { t = data is null || data.Length == 0 ? null : Decoder?.Invoke(data); }
        catch (Exception) { t = null; }
        if (t is null) return false;
        width = t.width; height = t.height;
        format = TextureFormat.RGBA32;
        _pixels = t._pixels;
        Version++;
        return true;
    }

    public byte[] EncodeToPNG() => Encoder?.Invoke(this) ?? throw new InvalidOperationException("no PNG encoder installed");

    public static Texture2D whiteTexture { get; } = MakeSolid(Color.white);
    public static Texture2D blackTexture { get; } = MakeSolid(Color.black);
    static Texture2D MakeSolid(Color c) { var t = new Texture2D(4, 4) { name = "solid" }; t.Fill(c); t.Apply(); return t; }
}

/// <summary>A region of a texture with a pivot (normalised, lower-left origin).</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D texture { get; }
    public Rect rect { get; }
    public System.Numerics.Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 border { get; }

    Sprite(Texture2D tex, Rect rect, System.Numerics.Vector2 pivot, float ppu, System.Numerics.Vector4 border)
    { texture = tex; this.rect = rect; this.pivot = pivot; pixelsPerUnit = ppu; this.border = border; name = tex.name; }

    public static Sprite Create(Texture2D texture, Rect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f, System.Numerics.Vector4 border = default)
        => new(texture, rect, pivot, pixelsPerUnit, border);

    /// <summary>A sprite over the whole texture with its pivot at the lower left.</summary>
    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.width, texture.height), System.Numerics.Vector2.Zero, 100f, default);
}
