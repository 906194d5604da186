/*
 * Builds image files in memory whose headers declare a chosen size while the files stay small. Png
 * writes the signature and three chunks through Chunk, which frames the data and adds the checksum
 * from Crc, and keeps each result by size. JpegHeader stands alone and builds a new array on each
 * call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TunnelRun.Tests;

/// <summary>Small files that declare huge pictures: a real PNG of blank rows, and a JPEG header.</summary>
public static class HugeImages
{
    /// <summary>
    /// Callers asking for the same size share one array, so they must not write to it.
    /// </summary>
    static readonly Dictionary<(int, int), byte[]> s_png = new();

    /// <summary>A complete, valid 8-bit grey PNG of <paramref name="width"/> × <paramref name="height"/> black pixels.</summary>
    public static byte[] Png(int width, int height)
    {
        lock (s_png)
        {
            if (s_png.TryGetValue((width, height), out var done)) return done;
            using var ms = new MemoryStream();
            ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
            var ihdr = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
            ihdr[8] = 8; // bit depth; colour type 0 (grey), no interlace
            Chunk(ms, "IHDR", ihdr);
            using (var z = new MemoryStream())
            {
                // The compressor must be disposed before z is read, or the end of the compressed
                // data would be missing; leaveOpen keeps z usable.
                using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
                {
                    // Each row is a filter byte (0, none) plus one byte per pixel, so width 3
                    // needs 4 bytes.
                    var row = new byte[width + 1];
                    for (int y = 0; y < height; y++) zs.Write(row);
                }
                Chunk(ms, "IDAT", z.ToArray());
            }
            Chunk(ms, "IEND", Array.Empty<byte>());
            return s_png[(width, height)] = ms.ToArray();
        }
    }

    /// <summary>A baseline JPEG start (SOI, one SOF0 of that size) and nothing after.</summary>
    public static byte[] JpegHeader(int width, int height)
    {
        // The segment length 0x0011 is 17: 2 for itself, 1 precision, 4 size, 1 component count
        // and 3 * 3 component bytes.
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08 };
        // Sizes are cut to 16 bits, so 65535 is the largest that survives; 65536 would be written
        // as 0.
        b.AddRange(new[] { (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, (byte)3 });
        for (int c = 1; c <= 3; c++) b.AddRange(new byte[] { (byte)c, 0x11, 0x00 });
        b.AddRange(new byte[64]);
        return b.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var head = Encoding.ASCII.GetBytes(type);
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, which itself counts only the data.
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(head, data));
        s.Write(n);
    }

    static uint Crc(byte[] a, byte[] b)
    {
        // Standard reflected CRC-32, run over both arrays as if joined.
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { a, b })
            foreach (var x in part)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
