/*
 * Checks how textures travel to and from image bytes, and how sprites and generated textures are
 * built on top of them. The round-trip tests encode a small known texture and compare the decoded
 * pixels, while the failure tests require that bad bytes leave a texture as it was. The size tests
 * feed pictures made by HugeImages to ReadSize, Decode and Refusal, and measure allocation to show
 * that a refusal comes before any pixel is decoded.
 */
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Engine.Tests.Rendering;

public class ImageCodecTests
{
    static Texture2D Fixture()
    {
        // 3 × 2, every pixel distinct, row 0 at the bottom.
        var t = new Texture2D(3, 2);
        // The alpha values include 40, 128 and 0 over non-zero colours, so a codec that
        // premultiplied, or dropped the colour under full transparency, would fail the exact
        // comparison.
        t.SetPixels32(new Color32[]
        {
            new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
            new(10, 20, 30, 40), new(200, 100, 50, 128), new(1, 2, 3, 0),
        });
        t.Apply();
        return t;
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_the_row_order()
    {
        var src = Fixture();
        var png = src.EncodeToPNG();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // Starts at another size, so LoadImage has to resize the texture as well as fill it.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(src.Pixels.ToArray(), back.Pixels.ToArray());
    }

    [Fact]
    public void Rgb24_textures_encode_without_alpha()
    {
        var t = new Texture2D(2, 1, TextureFormat.RGB24);
        // The alpha of 0 given here has nowhere to go in a three-channel format, so decoding must
        // return 255.
        t.SetPixels32(new Color32[] { new(9, 8, 7, 0), new(1, 2, 3, 0) });
        var back = ImageCodec.Decode(t.EncodeToPNG())!;
        Assert.Equal(new Color32(9, 8, 7, 255), back.Pixels[0]);
        Assert.Equal(new Color32(1, 2, 3, 255), back.Pixels[1]);
    }

    [Fact]
    public void Jpeg_bytes_decode()
    {
        var buf = new byte[16 * 16 * 3];
        for (int i = 0; i < buf.Length; i += 3) { buf[i] = 200; buf[i + 1] = 60; buf[i + 2] = 20; }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(buf, 16, 16, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 95);
        var t = ImageCodec.Decode(ms.ToArray())!;
        Assert.Equal(16, t.width);
        // Pixel (5, 5) lies at 5 * 16 + 5 = 85. JPEG is lossy, so each channel is allowed to be 10
        // off; the picture is one flat colour, so row order plays no part.
        var c = t.Pixels[5 * 16 + 5];
        Assert.InRange(c.r, 190, 210); Assert.InRange(c.g, 50, 70); Assert.InRange(c.b, 10, 30);
    }

    public static TheoryData<byte[]> NotImages => new()
    {
        Array.Empty<byte>(),
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13 }, // header then nothing
        System.Text.Encoding.ASCII.GetBytes("definitely not an image file"),
    };

    [Theory, MemberData(nameof(NotImages))]
    public void Bytes_that_are_not_an_image_leave_the_texture_unchanged(byte[] data)
    {
        var t = Fixture();
        // Taken before the load, so that a failed one may not count as a change to the texture.
        int version = t.Version;
        Assert.False(t.LoadImage(data));
        Assert.Equal((3, 2, version), (t.width, t.height, t.Version));
        Assert.Equal(new Color32(255, 0, 0, 255), t.Pixels[0]);
    }

    [Fact]
    public void Sprite_over_a_texture_has_its_pivot_at_the_lower_left()
    {
        var s = Sprite.Create(Fixture());
        Assert.Equal(new Rect(0, 0, 3, 2), s.rect);
        Assert.Equal(System.Numerics.Vector2.Zero, s.pivot);
    }

    [Fact]
    public void Generated_textures_are_deterministic_and_not_flat()
    {
        var a = TextureGen.Noise(32, Color.black, Color.white, seed: 5);
        var b = TextureGen.Noise(32, Color.black, Color.white, seed: 5);
        Assert.Equal(a.Pixels.ToArray(), b.Pixels.ToArray());
        Assert.True(a.Pixels.ToArray().Distinct().Count() > 10);
        var checker = TextureGen.Checker(8, 2, Color.black, Color.white);
        // Two cells across 8 pixels are 4 pixels each: (4, 0) falls in the neighbouring cell, and
        // (4, 4) in the diagonal one, which has the first colour again.
        Assert.NotEqual(checker.GetPixel(0, 0), checker.GetPixel(4, 0));
        Assert.Equal(checker.GetPixel(0, 0), checker.GetPixel(4, 4));
    }

    /// <summary>
    /// The boundary is the pixel count: 4096 x 4096 = 16,777,216 is accepted and one more row is
    /// refused. The 2 x 9,000,000 case, 18 million pixels, shows that a very narrow picture is
    /// refused too.
    /// </summary>
    public static TheoryData<string, int, int, bool> DeclaredSizes => new()
    {
        { "png", 16000, 16000, false },
        { "png", 4096, 4097, false },
        { "png", 2, 9_000_000, false },
        { "jpeg", 16000, 16000, false },
        { "png", 4096, 4096, true },
        { "png", 3, 2, true },
    };

    [Theory]
    [MemberData(nameof(DeclaredSizes))]
    public void A_picture_larger_than_the_pixel_limit_is_refused_from_its_header_before_decoding(string kind, int w, int h, bool accepted)
    {
        var bytes = kind == "png" ? HugeImages.Png(w, h) : HugeImages.JpegHeader(w, h);
        Assert.Equal((w, h), ImageCodec.ReadSize(bytes));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var tex = ImageCodec.Decode(bytes);
        // Read straight after Decode, because the assertions below allocate on this thread as
        // well. ReadSize ran before the first reading, so its cost is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (accepted)
        {
            Assert.NotNull(tex);
            Assert.Equal((w, h), (tex!.width, tex.height));
            Assert.Null(ImageCodec.Refusal(bytes));
            return;
        }
        Assert.Null(tex);
        // a decoder run would have needed the whole picture; the header read needs next to nothing
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated for a refused picture");
        Assert.Contains($"{w}x{h} pixels is larger than the limit", ImageCodec.Refusal(bytes));
    }
}
