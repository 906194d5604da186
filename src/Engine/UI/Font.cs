using SkiaSharp;

namespace TunnelRun.Engine;

/// <summary>
/// A font as UI texts use it: a chain of faces tried in order for each character, so one text can
/// mix scripts that no single face covers. <see cref="Default"/> covers every shipped language.
/// </summary>
public sealed class Font : EngineObject
{
    internal readonly FontFace[] Faces;

    /// <summary>Face files of the default chain, under content/Fonts, primary first.</summary>
    public static readonly string[] DefaultFaceFiles =
    {
        "NotoSans-Regular.ttf", "NotoSansArabic-Regular.ttf", "NotoSansDevanagari-Regular.ttf",
        "NotoSansThai-Regular.ttf", "NotoSansCJK-Subset.otf",
    };

    static Font? s_default;
    static readonly object s_lock = new();

    Font(string name, FontFace[] faces) { this.name = name; Faces = faces; }

    /// <summary>The shipped fallback chain (loaded once; missing files are logged and skipped).</summary>
    public static Font Default
    {
        get
        {
            lock (s_lock)
            {
                if (s_default is not null) return s_default;
                var dir = Path.Combine(AppPaths.StreamingAssetsPath, "Fonts");
                var paths = DefaultFaceFiles.Select(f => Path.Combine(dir, f)).ToArray();
                s_default = FromFiles("Default", paths);
                var bold = Path.Combine(dir, "NotoSans-Bold.ttf");
                if (s_default.Faces.Length > 0 && File.Exists(bold)) s_default.Faces[0].BoldTypeface = SKTypeface.FromFile(bold);
                return s_default;
            }
        }
    }

    /// <summary>A chain from font files; files that are missing or unreadable are logged and left out.</summary>
    public static Font FromFiles(string name, params string[] paths)
    {
        var faces = new List<FontFace>();
        foreach (var p in paths)
        {
            var f = FontFace.TryLoad(p);
            if (f is not null) faces.Add(f);
        }
        if (faces.Count == 0) Debug.LogError($"[Font] Log Error: no usable face for font {name}");
        return new Font(name, faces.ToArray());
    }

    /// <summary>Whether some face of the chain has a glyph for the character.</summary>
    public bool HasCharacter(int codepoint)
    {
        foreach (var f in Faces) if (f.Has(codepoint)) return true;
        return false;
    }

    public int fontSize => 16;
    public bool dynamic => true;
}

/// <summary>One font file: a Skia typeface for drawing and a HarfBuzz font for shaping.</summary>
internal sealed class FontFace
{
    public readonly string Path;
    public readonly SKTypeface Typeface;
    public SKTypeface? BoldTypeface;
    public readonly HarfBuzzSharp.Font Hb;
    public readonly int UnitsPerEm;
    /// <summary>Per em: ascent above the baseline and descent below it (both positive) and line gap.</summary>
    public readonly float Ascent, Descent, LineGap;
    readonly Dictionary<int, bool> _has = new();

    /// <summary>Shaping works at this pixel size; positions scale linearly to the drawn size.</summary>
    public const int ShapeSize = 64;

    FontFace(string path, SKTypeface tf, HarfBuzzSharp.Font hb, int upem)
    {
        Path = path; Typeface = tf; Hb = hb; UnitsPerEm = upem;
        using var f = new SKFont(tf, 1000f);
        var m = f.Metrics;
        Ascent = -m.Ascent / 1000f; Descent = m.Descent / 1000f; LineGap = MathF.Max(0f, m.Leading / 1000f);
    }

    public static FontFace? TryLoad(string path)
    {
        try
        {
            if (!File.Exists(path)) { Debug.LogWarning($"[Font] Log Warning: font file missing: {path}"); return null; }
            var tf = SKTypeface.FromFile(path);
            if (tf is null) { Debug.LogWarning($"[Font] Log Warning: not a font: {path}"); return null; }
            var blob = HarfBuzzSharp.Blob.FromFile(path);
            var face = new HarfBuzzSharp.Face(blob, 0);
            var hb = new HarfBuzzSharp.Font(face);
            hb.SetScale(ShapeSize * 64, ShapeSize * 64);
            return new FontFace(path, tf, hb, face.UnitsPerEm);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[Font] Log Warning: cannot load font {path}: {e.Message}");
            return null;
        }
    }

    public bool Has(int codepoint)
    {
        lock (_has)
        {
            if (_has.TryGetValue(codepoint, out var h)) return h;
            h = Hb.TryGetGlyph(codepoint, out uint g) && g != 0;
            _has[codepoint] = h;
            return h;
        }
    }
}
