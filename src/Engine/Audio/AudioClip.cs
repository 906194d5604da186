/*
 * Keeps a sound as one array of interleaved 16-bit samples, which the decoders fill, SetData and
 * GetData convert to and from floats, and ToWav writes out. FromContent finds a file and passes it
 * to LoadFile, which reads it for Load; Load picks the WAV or OGG decoder by the leading bytes and
 * turns a decoder's exception into a warning and null. AudioDevice keeps its own copy in
 * DeviceData and compares Version to see whether that copy is stale, so code that changes samples
 * must bump Version.
 */
using System.Buffers.Binary;

namespace TunnelRun.Engine;

public enum AudioClipLoadType { DecompressOnLoad, CompressedInMemory, Streaming }

/// <summary>
/// Sound data decoded to 16-bit PCM in memory (WAV or OGG Vorbis, or samples set in code).
/// Damaged or unknown files give no clip and a logged warning, never an exception.
/// </summary>
public sealed class AudioClip : EngineObject, IDisposable
{
    /// <summary>
    /// Frame f of channel c sits at f * channels + c: in stereo, frame 3 of the second channel is
    /// index 7. The length is fixed for the clip's life.
    /// </summary>
    readonly short[] _pcm;

    /// <summary>
    /// Takes over the array without copying; callers pass a fresh one and have already checked
    /// channels and rate.
    /// </summary>
    AudioClip(string name, short[] pcm, int channels, int frequency)
    {
        this.name = name; _pcm = pcm; this.channels = channels; this.frequency = frequency;
    }

    public int channels { get; }
    public int frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => channels == 0 ? 0 : _pcm.Length / channels;
    public float length => frequency == 0 ? 0f : samples / (float)frequency;
    /// <summary>
    /// Just a label in this class: samples are held decoded whatever the value.
    /// </summary>
    public AudioClipLoadType loadType { get; set; } = AudioClipLoadType.DecompressOnLoad;
    public bool loadInBackground => false;
    internal ReadOnlySpan<short> Pcm => _pcm;
    /// <summary>Bumped when the samples change, so a device copy is rebuilt.</summary>
    internal int Version { get; private set; }
    /// <summary>The audio device's copy.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>A silent clip to fill with <see cref="SetData"/> (generated sounds).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        // Bad arguments throw here, unlike bad files. A length of zero passes and gives an empty
        // clip, for which the device makes no voice.
        if (lengthSamples < 0 || channels is < 1 or > 8 || frequency is < 1000 or > 384000)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "clip size, channel count or rate out of range");
        return new AudioClip(name, new short[lengthSamples * channels], channels, frequency)
        { loadType = stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad };
    }

    /// <summary>Writes interleaved samples in -1..1 starting at a sample frame.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (data is null || offsetSamples < 0) return false;
        int start = offsetSamples * channels;
        // Data that does not fit is cut, and the call still returns true. In a stereo clip of 100
        // frames, offset 90 starts at sample 180, so 50 floats store 20. An offset at or past the
        // end gives false.
        int n = Math.Min(data.Length, _pcm.Length - start);
        if (n <= 0) return false;
        for (int i = 0; i < n; i++) _pcm[start + i] = ToPcm(data[i]);
        Version++;
        return true;
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        if (data is null || offsetSamples < 0) return false;
        int start = offsetSamples * channels;
        int n = Math.Min(data.Length, _pcm.Length - start);
        if (n <= 0) return false;
        // Writing scales by 32767 and reading by 32768, so 1.0 comes back as about 0.99997.
        // Elements of data past n keep their old values.
        for (int i = 0; i < n; i++) data[i] = _pcm[start + i] / 32768f;
        return true;
    }

    /// <summary>
    /// NaN becomes silence, and values out of range are clamped instead of wrapping: 1.5 scales to
    /// 49150 and is stored as 32767.
    /// </summary>
    static short ToPcm(float f) => float.IsNaN(f) ? (short)0 : (short)Math.Clamp((int)MathF.Round(f * 32767f), short.MinValue, short.MaxValue);

    /// <summary>Decodes WAV or OGG bytes (by their header); null when they are neither or damaged.</summary>
    public static AudioClip? Load(byte[] data, string name = "clip")
    {
        if (data is null || data.Length < 12) { Warn(name, "too short to be audio"); return null; }
        try
        {
            if (data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return FromWav(data, name);
            if (data.AsSpan(0, 4).SequenceEqual("OggS"u8)) return FromOgg(data, name);
            Warn(name, "not a WAV or OGG file");
        }
        catch (Exception e) { Warn(name, e.Message); }
        return null;
    }

    public static AudioClip? LoadFile(string path)
    {
        try { return Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Warn(Path.GetFileName(path), e.Message); return null; }
    }

    /// <summary>A clip shipped under content/ by resource path ("Audio/dig" → content/Audio/dig.ogg or .wav); null when absent.</summary>
    public static AudioClip? FromContent(string resourcePath)
    {
        if (!AppPaths.TryCombine(AppPaths.ContentRoot, resourcePath, out var basePath)) return null;
        // OGG wins over WAV. The empty extension serves paths that already carry one, and a file
        // with no extension is refused. The first file found decides the result, so a damaged .ogg
        // gives null even with a .wav beside it.
        foreach (var ext in new[] { ".ogg", ".wav", "" })
            if (File.Exists(basePath + ext) && (ext.Length > 0 || Path.HasExtension(basePath))) return LoadFile(basePath + ext);
        return null;
    }

    static void Warn(string name, string why) => Debug.LogWarning($"[AudioClip] LogWarning: cannot read {name}: {why}");

    /// <summary>PCM (8, 16, 24, 32 bit) and 32-bit float WAV, including the extensible header.</summary>
    static AudioClip? FromWav(byte[] d, string name)
    {
        int pos = 12, fmt = -1, bits = 0, ch = 0, rate = 0, dataOff = -1, dataLen = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 4));
            // Sizes past the signed range read as negative and would move the walk backwards.
            if (size < 0) break;
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= d.Length)
            {
                fmt = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                ch = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
                // The extensible header keeps the real encoding in the first two bytes of its
                // sub-format, at offset 24.
                if (fmt == 0xFFFE && size >= 26 && body + 26 <= d.Length) fmt = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 24));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOff = body;
                dataLen = (int)Math.Min((long)size, d.Length - body); // a truncated file plays what it has
                // Later chunks are not read, so fmt has to come before data.
                break;
            }
            // RIFF chunks are padded to an even length: a size of 5 takes up 6 bytes.
            pos = body + size + (size & 1);
        }
        if (fmt < 0 || dataOff < 0) { Warn(name, "missing fmt or data chunk"); return null; }
        if (ch is < 1 or > 8 || rate is < 1000 or > 384000) { Warn(name, "bad channel count or rate"); return null; }
        bool isFloat = fmt == 3;
        if (!(fmt == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32)) { Warn(name, $"unsupported encoding {fmt}/{bits}"); return null; }
        int bps = bits / 8;
        // Drops a partial last sample, then a partial last frame: 1003 bytes of 16-bit stereo give
        // 501 samples, of which 500 are kept.
        int count = dataLen / bps / ch * ch;
        var pcm = new short[count];
        var s = d.AsSpan(dataOff);
        for (int i = 0; i < count; i++)
        {
            int o = i * bps;
            // 8-bit WAV is unsigned with silence at 128, so 0 becomes -32768 and 255 becomes
            // 32512. The 24 and 32-bit integer forms keep their top 16 bits. The float arm must
            // stand before the last one, since both have 32 bits.
            pcm[i] = bits switch
            {
                8 => (short)((s[o] - 128) << 8),
                16 => BinaryPrimitives.ReadInt16LittleEndian(s.Slice(o)),
                24 => (short)((s[o + 1] | (s[o + 2] << 8))),
                _ when isFloat => ToPcm(BinaryPrimitives.ReadSingleLittleEndian(s.Slice(o))),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s.Slice(o)) >> 16),
            };
        }
        return new AudioClip(name, pcm, ch, rate);
    }

    static AudioClip? FromOgg(byte[] d, string name)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(d, false), true);
        int ch = reader.Channels, rate = reader.SampleRate;
        if (ch is < 1 or > 8 || rate < 1000) { Warn(name, "bad channel count or rate"); return null; }
        // The total is a capacity hint, capped so that a huge claimed length does not reserve
        // memory up front; the list still grows as needed.
        var list = new List<short>((int)Math.Min(reader.TotalSamples * ch, 50_000_000));
        var buf = new float[4096 * ch];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < n; i++) list.Add(ToPcm(buf[i]));
        return new AudioClip(name, list.ToArray(), ch, rate);
    }

    /// <summary>A 16-bit PCM WAV file of this clip (generated sounds written to content).</summary>
    public byte[] ToWav()
    {
        int dataLen = _pcm.Length * 2;
        // The header is 12 bytes of RIFF, 24 of fmt and 8 of data header; the RIFF size leaves out
        // its own first 8 bytes, hence 36 + dataLen.
        var b = new byte[44 + dataLen];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen); "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), frequency); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2)); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        for (int i = 0; i < _pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), _pcm[i]);
        return b;
    }

    /// <summary>
    /// Frees the device's copy and its one-shots but keeps the samples, so playing the clip again
    /// uploads them anew.
    /// </summary>
    public void Dispose() => AudioDevice.Release(this);
}
