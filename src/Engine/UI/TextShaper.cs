/*
 * Takes a string to pixels in three stages: ShapedText.Shape strips tags and makes glyphs,
 * TextLines.Build cuts the result into lines for one size and width, and TextRaster.Draw paints
 * those lines. Each stage reads the one before, so they run in that order, and a new size needs
 * only Build and Draw again. Character indexes into ShapedText.Plain tie the stages together:
 * glyph clusters, colours and line ranges all use them. Shaping shares one static HarfBuzz buffer
 * under a lock, and drawing holds a lock of its own.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;

namespace TunnelRun.Engine;

/// <summary>
/// A text turned into glyphs once: rich-text tags resolved to per-character colours, each
/// character given the first face of the chain that has it, each same-face run shaped left to
/// right. Positions are at <see cref="FontFace.ShapeSize"/> and scale to any drawn size.
/// Text arrives in display order (right-to-left scripts already reordered), so nothing is reversed.
/// </summary>
internal sealed class ShapedText
{
    /// <summary>
    /// Cluster, CharColor, CharAdvance, Breakable and the line ranges index this string, not the
    /// tagged source, whose positions differ once a tag is dropped.
    /// </summary>
    public string Plain = "";
    public int[] CharColor = Array.Empty<int>();     // index into Palette, -1 for the text's own colour
    public readonly List<Color32> Palette = new();
    /// <summary>
    /// Glyph, Face, Cluster, Advance, XOff and YOff run in parallel with this length; the Char
    /// arrays and Breakable have one entry per UTF-16 unit of Plain instead. The two lengths differ
    /// when a ligature joins characters or a character needs several glyphs.
    /// </summary>
    public int GlyphCount;
    public ushort[] Glyph = Array.Empty<ushort>();
    public byte[] Face = Array.Empty<byte>();
    public int[] Cluster = Array.Empty<int>();
    public float[] Advance = Array.Empty<float>(), XOff = Array.Empty<float>(), YOff = Array.Empty<float>();
    public float[] CharAdvance = Array.Empty<float>();  // advance of the cluster starting at each character
    public bool[] Breakable = Array.Empty<bool>();       // a cluster starts at this character

    static readonly HarfBuzzSharp.Buffer s_buffer = new();
    static readonly object s_lock = new();

    /// <summary>
    /// Tags go first, because faces and glyphs are worked out from Plain. The lock spans the whole
    /// of ShapeRuns, since the buffer is refilled for each run and its spans are read before the
    /// next refill.
    /// </summary>
    public static ShapedText Shape(string source, Font font, bool rich)
    {
        var st = new ShapedText();
        ParseRich(source ?? "", rich, st);
        lock (s_lock) st.ShapeRuns(font);
        return st;
    }

    /// <summary>A text with no glyphs (what is shown when shaping is not possible).</summary>
    public static ShapedText Empty(string source)
    {
        // The per-character arrays are sized although there are no glyphs, because TextLines
        // indexes them by character. With zero advances and nothing breakable, each paragraph
        // becomes a single cluster of width 0, so line breaks and line heights still work.
        var st = new ShapedText { Plain = source ?? "" };
        st.CharColor = new int[st.Plain.Length];
        st.CharAdvance = new float[st.Plain.Length];
        st.Breakable = new bool[st.Plain.Length];
        return st;
    }

    // ---- rich text ----

    /// <summary>Resolves colour tags (and drops b/i/size tags); a tag that does not parse stays as text.</summary>
    static void ParseRich(string s, bool rich, ShapedText st)
    {
        // Without tags the string is kept as it is, and -1 marks each character as having the
        // text's own colour.
        if (!rich || s.IndexOf('<') < 0)
        {
            st.Plain = s;
            st.CharColor = new int[s.Length];
            Array.Fill(st.CharColor, -1);
            return;
        }
        var sb = new System.Text.StringBuilder(s.Length);
        var colors = new List<int>(s.Length);
        var stack = new Stack<int>();
        int cur = -1;
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = s.AsSpan(i + 1, close - i - 1);
                    // On failure only the '<' is kept and the scan resumes at the next character,
                    // so a later tag is still found: "<<color=red>A" shows "<A" with a red A.
                    if (TryTag(tag, st, ref cur, stack)) { i = close + 1; continue; }
                }
            }
            sb.Append(s[i]);
            colors.Add(cur);
            i++;
        }
        st.Plain = sb.ToString();
        st.CharColor = colors.ToArray();
    }

    /// <summary>
    /// Returns true when the tag is to be swallowed. The stack holds the colour to go back to: in
    /// "&lt;color=red&gt;A&lt;color=blue&gt;B&lt;/color&gt;C&lt;/color&gt;D" the characters get 0,
    /// 1, 0 and -1. A colour left open runs to the end of the text, and a stray closing tag resets
    /// to -1.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, ShapedText st, ref int cur, Stack<int> stack)
    {
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim().Trim('"').ToString();
            if (!TryColor(v, out var c)) return false;
            stack.Push(cur);
            st.Palette.Add(c);
            cur = st.Palette.Count - 1;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { cur = stack.Count > 0 ? stack.Pop() : -1; return true; }
        if (tag is "b" or "/b" or "i" or "/i" or "/size") return true;
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static bool TryColor(string v, out Color32 c)
    {
        c = default;
        if (v.StartsWith('#'))
        {
            var h = v.AsSpan(1);
            if ((h.Length == 6 || h.Length == 8) && uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var x))
            {
                // Six digits get an opaque alpha appended, so both lengths unpack as RGBA: FF8000
                // becomes FF8000FF, that is 255, 128, 0, 255.
                if (h.Length == 6) x = (x << 8) | 0xFF;
                c = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
                return true;
            }
            if (h.Length == 3 || h.Length == 4)
            {
                Span<byte> b = stackalloc byte[4] { 0, 0, 0, 255 };
                for (int k = 0; k < h.Length; k++)
                {
                    int d = Convert.ToInt32(h[k].ToString(), 16);
                    // One digit stands for the same digit twice, and d * 17 does that: f gives 255
                    // and 8 gives 136. The fourth byte keeps its preset 255 when only three digits
                    // are given.
                    b[k] = (byte)(d * 17);
                }
                c = new Color32(b[0], b[1], b[2], b[3]);
                return true;
            }
            return false;
        }
        Color? named = v.ToLowerInvariant() switch
        {
            "red" => new Color(1, 0, 0), "green" => new Color(0, 0.5f, 0), "blue" => new Color(0, 0, 1),
            "white" => Color.white, "black" => Color.black, "yellow" => new Color(1, 1, 0),
            "orange" => new Color(1, 0.647f, 0), "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "cyan" or "aqua" => new Color(0, 1, 1), "magenta" => new Color(1, 0, 1), "lime" => new Color(0, 1, 0),
            _ => null,
        };
        if (named is null) return false;
        c = named.Value;
        return true;
    }

    // ---- shaping ----

    static bool IsMark(UnicodeCategory u) => u is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// Picks a face for each character, shapes each stretch of equal faces, then sums the glyph
    /// advances back onto characters for TextLines. With empty text or no faces it stores empty
    /// glyph arrays, and the character arrays stay zeroed.
    /// </summary>
    void ShapeRuns(Font font)
    {
        string s = Plain;
        int n = s.Length;
        CharAdvance = new float[n];
        Breakable = new bool[n];
        var glyphs = new List<(ushort g, byte face, int cluster, float adv, float xo, float yo)>(n);
        if (n == 0 || font.Faces.Length == 0) { Store(glyphs); return; }

        // Face per character: marks, joiners and spaces stay with the preceding character's face.
        var faceOf = new byte[n];
        int prev = 0;
        for (int i = 0; i < n;)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(s, i, out int len);
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            int face;
            // A mark shaped in another run than its base could not be placed on it, and a space
            // that changed face would cut a run in two. The first character has nothing before it,
            // so it goes through the search below.
            if (i > 0 && (IsMark(cat) || cp is 0x200C or 0x200D || (char.IsWhiteSpace((char)cp) && font.Faces[prev].Has(cp))))
                face = prev;
            else
            {
                // The first face that has the character wins, so the order of Faces is the order
                // of preference; face 0 is used when none has it.
                face = 0;
                for (int f = 0; f < font.Faces.Length; f++) if (font.Faces[f].Has(cp)) { face = f; break; }
            }
            // Both halves of a surrogate pair get the same face, so a run boundary cannot fall
            // between them.
            for (int k = 0; k < len; k++) faceOf[i + k] = (byte)face;
            prev = face;
            i += len;
        }

        for (int start = 0; start < n;)
        {
            int end = start + 1;
            while (end < n && faceOf[end] == faceOf[start]) end++;
            var face = font.Faces[faceOf[start]];
            var buf = s_buffer;
            buf.ClearContents();
            // The whole string is passed with an offset, so the clusters that come back are
            // indexes into Plain and need no shift by start.
            buf.AddUtf16(s, start, end - start);
            buf.GuessSegmentProperties();
            // The guess would choose right to left for Hebrew or Arabic letters and turn the
            // glyphs around. Left to right also keeps the clusters ascending, which DrawPass
            // relies on when it picks out a line's glyphs.
            buf.Direction = HarfBuzzSharp.Direction.LeftToRight; // display order is given
            face.Hb.Shape(buf);
            var info = buf.GetGlyphInfoSpan();
            var pos = buf.GetGlyphPositionSpan();
            for (int g = 0; g < info.Length; g++)
                glyphs.Add(((ushort)info[g].Codepoint, faceOf[start], (int)info[g].Cluster, pos[g].XAdvance / 64f, pos[g].XOffset / 64f, pos[g].YOffset / 64f));
            start = end;
        }
        Store(glyphs);
        // Glyphs of one cluster add up on its first character. For an "fi" ligature the f carries
        // the full advance while the i keeps 0 and stays unbreakable, so TextLines cannot cut
        // between them.
        for (int g = 0; g < GlyphCount; g++)
        {
            int c = Math.Clamp(Cluster[g], 0, n - 1);
            CharAdvance[c] += Advance[g];
            Breakable[c] = true;
        }
    }

    void Store(List<(ushort g, byte face, int cluster, float adv, float xo, float yo)> gl)
    {
        GlyphCount = gl.Count;
        Glyph = new ushort[GlyphCount]; Face = new byte[GlyphCount]; Cluster = new int[GlyphCount];
        Advance = new float[GlyphCount]; XOff = new float[GlyphCount]; YOff = new float[GlyphCount];
        for (int i = 0; i < GlyphCount; i++)
        {
            var x = gl[i];
            Glyph[i] = x.g; Face[i] = x.face; Cluster[i] = x.cluster; Advance[i] = x.adv; XOff[i] = x.xo; YOff[i] = x.yo;
        }
    }
}

internal static class CharExtensions
{
    public static int ConvertToUtf32OrReplacement(string s, int i, out int len)
    {
        // char.ConvertToUtf32 throws on an unpaired surrogate, so the pair is checked first. A
        // lone half yields U+FFFD with length 1, which lets the caller's loop move on.
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { len = 2; return char.ConvertToUtf32(s[i], s[i + 1]); }
        len = 1;
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }
}

/// <summary>Lines of a shaped text at one size and wrap width.</summary>
internal sealed class TextLines
{
    /// <summary>
    /// Start and End are a half-open range of characters in Plain; Width is in local units at the
    /// size given to Build.
    /// </summary>
    public struct Line { public int Start, End; public float Width; }
    public readonly List<Line> Lines = new();
    public float MaxWidth;
    public float LineHeight, Ascent, Size;
    /// <summary>True when a word alone was wider than the line and had to be broken inside.</summary>
    public bool SplitWord;

    struct Cluster { public int Start, End; public float Width; public bool Space, Cjk; }
    /// <summary>
    /// Scratch space reused by each paragraph and each Build; only the first m entries filled by
    /// Paragraph are current.
    /// </summary>
    Cluster[] _clusters = new Cluster[64];

    /// <summary>
    /// Breaks at spaces, after CJK characters, and inside a word only when it alone is wider than
    /// the line. A paragraph holding right-to-left letters is in display order (its start at the
    /// right end), so it is filled from its end: the first line shows the start of the sentence.
    /// </summary>
    public void Build(ShapedText st, Font font, float size, float wrapWidth, float lineSpacing)
    {
        // An instance is built again and again, for instance by the best-fit search, so the
        // results of the last size are cleared first.
        Lines.Clear();
        MaxWidth = 0f;
        SplitWord = false;
        Size = size;
        var primary = font.Faces.Length > 0 ? font.Faces[0] : null;
        Ascent = (primary?.Ascent ?? 0.8f) * size;
        LineHeight = ((primary?.Ascent ?? 0.8f) + (primary?.Descent ?? 0.2f) + (primary?.LineGap ?? 0f)) * size * lineSpacing;
        string s = st.Plain;
        int n = s.Length;
        int p = 0;
        while (true)
        {
            int e = s.IndexOf('\n', p);
            if (e < 0) e = n;
            // An empty paragraph still makes a line: "" gives one, and "a\n" gives two, the second
            // empty. The line break itself lies outside both ranges, so its glyph is not drawn.
            Paragraph(st, p, e, size / FontFace.ShapeSize, wrapWidth);
            if (e >= n) break;
            p = e + 1;
        }
    }

    /// <summary>
    /// Fills lines greedily, remembering the last place a break was allowed. With "aa bb", 5 per
    /// character and wrap 22, the second b would reach 25, so the line ends at the space with width
    /// 10; the first b moves down and "bb" makes a second line of 10. An infinite wrap gives one
    /// line.
    /// </summary>
    void Paragraph(ShapedText st, int start, int end, float k, float wrap)
    {
        string s = st.Plain;
        if (start == end) { Add(start, end, 0f); return; }
        // One right-to-left letter is enough to turn the whole paragraph round.
        bool rtl = false;
        for (int i = start; i < end && !rtl; i++) rtl = IsRtl(s[i]);

        // Clusters in reading order (reversed for a right-to-left paragraph).
        int m = 0;
        for (int i = start; i < end;)
        {
            // A cluster runs up to the next character that starts one, so ligatures and marked
            // letters are measured and moved whole.
            int j = i + 1;
            while (j < end && !st.Breakable[j]) j++;
            if (m == _clusters.Length) Array.Resize(ref _clusters, m * 2);
            char ch = s[i];
            float w = 0f;
            for (int q = i; q < j; q++) w += st.CharAdvance[q] * k;
            _clusters[m++] = new Cluster { Start = i, End = j, Width = w, Space = ch is ' ' or '\u3000' or '\t', Cjk = IsCjk(ch) };
            i = j;
        }
        if (rtl) Array.Reverse(_clusters, 0, m);

        int lineStart = 0, lastBreak = -1;
        float width = 0f, widthAtBreak = 0f;
        for (int c = 0; c < m; c++)
        {
            ref var cl = ref _clusters[c];
            // Spaces are not tested, so they may hang over the edge instead of starting a line.
            // The 0.01 absorbs float rounding, and c > lineStart gives each line at least one
            // cluster, however narrow the wrap.
            if (!cl.Space && width + cl.Width > wrap + 0.01f && c > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    Emit(lineStart, lastBreak + 1, widthAtBreak, rtl);
                    lineStart = lastBreak + 1;
                    while (lineStart < c && _clusters[lineStart].Space) lineStart++; // no spaces at a line's start
                    width = 0f;
                    // The clusters between the break and c move to the new line, so its width
                    // starts with theirs.
                    for (int q = lineStart; q < c; q++) width += _clusters[q].Width;
                }
                else
                {
                    // No break was allowed since the line began, so it is cut right before c.
                    // Text.BestFit reads SplitWord to reject such a size.
                    Emit(lineStart, c, width, rtl);
                    lineStart = c; width = 0f;
                    SplitWord = true;
                }
                lastBreak = -1;
            }
            width += cl.Width;
            if (cl.Space) { lastBreak = c; widthAtBreak = width - cl.Width; }
            else if (cl.Cjk && MayBreakAfter(s, c, m)) { lastBreak = c; widthAtBreak = width; }
        }
        Emit(lineStart, m, width, rtl);
    }

    /// <summary>Adds the clusters [a, b) of the reading order as one line of characters.</summary>
    void Emit(int a, int b, float width, bool rtl)
    {
        while (b > a && _clusters[b - 1].Space) { b--; } // spaces where the line breaks are not drawn
        // When nothing but spaces was left, an empty line is added at the edge of the neighbouring
        // cluster, so the line still takes up its height.
        if (b <= a) { Add(rtl ? _clusters[Math.Max(0, a - 1)].Start : _clusters[Math.Max(0, a - 1)].End, rtl ? _clusters[Math.Max(0, a - 1)].Start : _clusters[Math.Max(0, a - 1)].End, 0f); return; }
        // In the reversed order the last cluster has the lowest index. For "ab cd" turned round,
        // clusters 0 and 1 are d and c, which gives characters 3 to 5.
        if (rtl) Add(_clusters[b - 1].Start, _clusters[a].End, width);
        else Add(_clusters[a].Start, _clusters[b - 1].End, width);
    }

    static bool IsRtl(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    void Add(int start, int end, float width)
    {
        // Trailing spaces do not count towards the width.
        Lines.Add(new Line { Start = start, End = end, Width = width });
        if (width > MaxWidth) MaxWidth = width;
    }

    /// <summary>
    /// Computed from the current list, so it shrinks when Text cuts lines that do not fit; MaxWidth
    /// keeps the value from Build.
    /// </summary>
    public float Height => Lines.Count == 0 ? 0f : Lines.Count * LineHeight;

    /// <summary>No break after an opening bracket nor before a closing one or a stop: "（12:00）" stays whole.</summary>
    bool MayBreakAfter(string s, int c, int m)
    {
        // Full-width brackets and stops count as CJK themselves, so without these two tests a line
        // could end in "（" or begin with "。".
        if (OpensBracket(s[_clusters[c].Start])) return false;
        return c + 1 >= m || !StaysWithBefore(s[_clusters[c + 1].Start]);
    }

    static bool OpensBracket(char c) => c is '（' or '「' or '『' or '【' or '〔' or '〈' or '《' or '［' or '｛' or '(' or '[' or '{';

    static bool StaysWithBefore(char c) => c is '）' or '」' or '』' or '】' or '〕' or '〉' or '》' or '］' or '｝' or ')' or ']' or '}'
        or '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or 'ー' or '・' or '!' or '?' or ',' or '.';

    /// <summary>
    /// Covers kana, Han, Hangul, full-width forms and CJK punctuation. The ideographic space falls
    /// in the last range too, but Paragraph checks for spaces first.
    /// </summary>
    static bool IsCjk(char c) => c is >= '\u3040' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uFF00' and <= '\uFFEF' or >= '\u3000' and <= '\u303F';
}

/// <summary>CPU pixels of a drawn text (RGBA, straight alpha, bottom row first) and a version for the uploader.</summary>
internal sealed class TextRaster
{
    public byte[] Pixels = Array.Empty<byte>();
    public int Width, Height;
    public int Version;
    /// <summary>Where the texture sits in the text's local space.</summary>
    public Rect LocalRect;

    static readonly object s_lock = new();

    /// <summary>
    /// With Override the pass colour replaces the text's colour and its tag colours, so a shadow
    /// has one colour throughout. The default value, no offset and no override, is the text itself.
    /// </summary>
    public struct Pass { public Vector2 Offset; public Color32 Color; public bool Override; }

    /// <summary>
    /// Draws the lines into the pixel buffer. <paramref name="origins"/> are each line's left end on
    /// the baseline in local units; <paramref name="scale"/> is pixels per local unit.
    /// </summary>
    public void Draw(ShapedText st, Font font, TextLines lines, ReadOnlySpan<Vector2> origins, Rect local, float scale,
        Color32 baseColor, ReadOnlySpan<Pass> passes, bool bold, bool italic)
    {
        // Rounded up so that a partly covered last pixel is kept: 100.2 units at scale 2 give 201
        // pixels. The lower bound of 1 keeps the bitmap from being empty.
        int w = Math.Clamp((int)MathF.Ceiling(local.width * scale), 1, 4096);
        int h = Math.Clamp((int)MathF.Ceiling(local.height * scale), 1, 4096);
        LocalRect = local;
        lock (s_lock)
        {
            using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                // Skia applies the last of these calls first: y is flipped, the rectangle's top
                // left moves to the origin, then units become pixels. With local.x -10, yMax 20
                // and scale 2, the point (0, 0) lands on pixel (20, 40).
                canvas.Scale(scale, scale);
                canvas.Translate(-local.x, local.yMax); // local y up → bitmap y down
                canvas.Scale(1f, -1f);
                using var paint = new SKPaint { IsAntialias = true };
                var fonts = new SKFont[font.Faces.Length];
                try
                {
                    for (int f = 0; f < fonts.Length; f++)
                    {
                        var face = font.Faces[f];
                        // Glyph numbers and advances come from shaping, which knows nothing of
                        // bold or italic. Switching styles therefore moves no line break, and a
                        // bold typeface has to number its glyphs as the shaped face does.
                        var tf = bold && face.BoldTypeface is not null ? face.BoldTypeface : face.Typeface;
                        fonts[f] = new SKFont(tf, lines.Size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
                        if (bold && face.BoldTypeface is null) fonts[f].Embolden = true;
                        if (italic) fonts[f].SkewX = -0.2f;
                    }
                    foreach (var pass in passes) DrawPass(canvas, paint, fonts, st, lines, origins, pass, baseColor);
                    // The text goes last so that it covers its shadows and outlines.
                    DrawPass(canvas, paint, fonts, st, lines, origins, new Pass { Color = baseColor }, baseColor);
                }
                finally { foreach (var f in fonts) f?.Dispose(); }
            }
            CopyOut(bmp, w, h);
        }
        Width = w; Height = h;
        Version++;
    }

    static void DrawPass(SKCanvas canvas, SKPaint paint, SKFont[] fonts, ShapedText st, TextLines lines, ReadOnlySpan<Vector2> origins, Pass pass, Color32 baseColor)
    {
        float k = lines.Size / FontFace.ShapeSize;
        canvas.Save();
        // Undoes the flip made in Draw, which would otherwise turn the glyphs upside down;
        // baselines are negated below to match.
        canvas.Scale(1f, -1f); // glyphs are drawn y-down
        for (int li = 0; li < lines.Lines.Count; li++)
        {
            var line = lines.Lines[li];
            var o = origins[li] + pass.Offset;
            float x = o.X;
            float y = -o.Y;
            // Glyphs of the line, in order, grouped by face and colour.
            int g = 0;
            while (g < st.GlyphCount && st.Cluster[g] < line.Start) g++;
            // The search starts from the first glyph for each line, because in a right-to-left
            // paragraph the upper lines hold the later characters.
            while (g < st.GlyphCount && st.Cluster[g] < line.End)
            {
                int face = st.Face[g];
                int color = st.CharColor.Length > st.Cluster[g] ? st.CharColor[st.Cluster[g]] : -1;
                int e = g + 1;
                // A run is one face in one colour. Under Override the colours do not matter, so
                // only a change of face ends it.
                while (e < st.GlyphCount && st.Cluster[e] < line.End && st.Face[e] == face &&
                       (pass.Override || (st.CharColor.Length > st.Cluster[e] ? st.CharColor[st.Cluster[e]] : -1) == color)) e++;
                int count = e - g;
                using var builder = new SKTextBlobBuilder();
                var run = builder.AllocatePositionedRun(fonts[face], count);
                var gs = run.Glyphs;
                var ps = run.Positions;
                for (int j = 0; j < count; j++)
                {
                    int gi = g + j;
                    gs[j] = st.Glyph[gi];
                    // Shaped offsets point up while y grows downwards here, hence the minus. x
                    // carries on from run to run, so a change of colour leaves no gap.
                    ps[j] = new SKPoint(x + st.XOff[gi] * k, y - st.YOff[gi] * k);
                    x += st.Advance[gi] * k;
                }
                using var blob = builder.Build();
                Color32 c = pass.Override ? pass.Color : color >= 0 ? Mul(st.Palette[color], baseColor.a) : baseColor;
                paint.Color = new SKColor(c.r, c.g, c.b, c.a);
                if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
                g = e;
            }
        }
        canvas.Restore();
    }

    /// <summary>
    /// Scales the tag's alpha by the text's: 128 and 128 give 64. The product is an int, so it does
    /// not overflow a byte.
    /// </summary>
    static Color32 Mul(Color32 c, byte a) => new(c.r, c.g, c.b, (byte)(c.a * a / 255));

    void CopyOut(SKBitmap bmp, int w, int h)
    {
        int n = w * h * 4;
        // Reused while the size stays the same, so the loop has to write every byte, transparent
        // pixels included.
        if (Pixels.Length != n) Pixels = new byte[n];
        var src = bmp.GetPixelSpan();
        int stride = bmp.RowBytes;
        for (int y = 0; y < h; y++)
        {
            var row = src.Slice(y * stride, w * 4);
            // Turns the rows over: with h = 3, the bitmap's top row goes to row 2 of Pixels.
            int dst = (h - 1 - y) * w * 4;
            for (int x = 0; x < w * 4; x += 4)
            {
                byte a = row[x + 3];
                // Also keeps the divisions below from dividing by zero.
                if (a == 0) { Pixels[dst + x] = Pixels[dst + x + 1] = Pixels[dst + x + 2] = Pixels[dst + x + 3] = 0; continue; }
                // Skia stores colour multiplied by alpha, and dividing gives straight alpha: 64 at
                // alpha 128 becomes 127.
                Pixels[dst + x] = (byte)Math.Min(255, row[x] * 255 / a);
                Pixels[dst + x + 1] = (byte)Math.Min(255, row[x + 1] * 255 / a);
                Pixels[dst + x + 2] = (byte)Math.Min(255, row[x + 2] * 255 / a);
                Pixels[dst + x + 3] = a;
            }
        }
    }
}
