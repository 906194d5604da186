using System.Numerics;

namespace TunnelRun.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text in a rectangle. Shaped when its string or font changes, laid out when its size or
/// rectangle changes, and drawn into a cached texture; nothing is redone while it stays the same.
/// Its colour's alpha (and canvas-group fades) tint the texture without redrawing it.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    string? _text = "";   // null while the characters last set have no string yet
    char[]? _chars;
    int _charCount;
    Font? _font;
    int _fontSize = 14;
    FontStyle _style;
    float _lineSpacing = 1f;
    bool _rich = true, _bestFit;
    int _minSize = 10, _maxSize = 40;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _hwrap = HorizontalWrapMode.Wrap;
    VerticalWrapMode _vwrap = VerticalWrapMode.Truncate;
    int _settingsVersion;

    Owned<TextState>? _state;

    sealed class TextState
    {
        public ShapedText? Shaped;
        public string? ShapedFrom; public Font? ShapedFont; public bool ShapedRich;
        public readonly TextLines Lines = new();
        public readonly TextLines Measure = new();
        public readonly TextRaster Raster = new();
        public Vector2[] Origins = new Vector2[4];
        public readonly List<Shadow> Effects = new(2);
        public TextRaster.Pass[] Passes = new TextRaster.Pass[5];
        // What the raster was drawn from.
        public int DrawnSettings = -1; public Rect DrawnRect; public float DrawnScale; public Color32 DrawnColor; public int DrawnEffects = -1;
        public int UsedSize; public bool HasInk;
        public float PrefWidth = -1, PrefHeight = -1; public int PrefSettings = -1; public float PrefHeightFor = float.NaN;
    }

    static bool s_shapeFailureLogged;

    TextState S => OwnedExtensions.Get(ref _state, this, static () => new TextState());

    public virtual string text
    {
        get => _text ??= new string(_chars!, 0, _charCount);
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || value.AsSpan().SequenceEqual(Current)) return;
            _text = value;
            Touch();
        }
    }

    /// <summary>
    /// Sets the text from characters, kept in a buffer of the widget's own: a text that changes often
    /// (a clock) makes no string until it is read or drawn.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Current)) return;
        if (_chars is null || _chars.Length < value.Length) _chars = new char[Math.Max(value.Length, 16)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _text = null;
        Touch();
    }

    /// <summary>Makes room for <paramref name="count"/> characters, so the first <see cref="SetText(ReadOnlySpan{char})"/>s of a counter make none.</summary>
    public void ReserveCharacters(int count)
    {
        if (_chars is not null && _chars.Length >= count) return;
        var chars = new char[Math.Max(count, 16)];
        if (_text is null) _chars.AsSpan(0, _charCount).CopyTo(chars);
        _chars = chars;
    }

    // what is shown now: the last string set, or the characters set after it
    ReadOnlySpan<char> Current => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);
    public Font font { get => _font ??= Font.Default; set { if (ReferenceEquals(_font, value)) return; _font = value; Touch(); } }
    public int fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(0, value); Touch(); } }
    public FontStyle fontStyle { get => _style; set { if (_style == value) return; _style = value; Touch(); } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Touch(); } }
    public bool supportRichText { get => _rich; set { if (_rich == value) return; _rich = value; Touch(); } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; Touch(); } }
    public bool alignByGeometry { get; set; }
    public HorizontalWrapMode horizontalOverflow { get => _hwrap; set { if (_hwrap == value) return; _hwrap = value; Touch(); } }
    public VerticalWrapMode verticalOverflow { get => _vwrap; set { if (_vwrap == value) return; _vwrap = value; Touch(); } }
    public bool resizeTextForBestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; Touch(); } }
    /// <summary>
    /// Shown at <see cref="fontSize"/> when it fits, else the largest size down to two fifths of it that fits without
    /// breaking a word (<see cref="resizeTextForBestFit"/> takes precedence).
    /// </summary>
    public bool shrinkToFit { get => _shrink; set { if (_shrink == value) return; _shrink = value; Touch(); } }
    bool _shrink;
    public int resizeTextMinSize { get => _minSize; set { if (_minSize == value) return; _minSize = value; Touch(); } }
    public int resizeTextMaxSize { get => _maxSize; set { if (_maxSize == value) return; _maxSize = value; Touch(); } }

    /// <summary>The size the text was last drawn at (the best-fit result when best fit is on).</summary>
    public int cachedFontSize => S.UsedSize > 0 ? S.UsedSize : _fontSize;

    void Touch() { _settingsVersion++; SetVerticesDirty(); }

    internal override object? MainTexture => S.Raster;
    internal TextRaster Raster => S.Raster;

    ShapedText Shaped()
    {
        var s = S;
        var f = font;
        var t = text;
        if (s.Shaped is null || !ReferenceEquals(s.ShapedFrom, t) || !ReferenceEquals(s.ShapedFont, f) || s.ShapedRich != _rich)
        {
            try { s.Shaped = ShapedText.Shape(t, f, _rich); }
            catch (Exception e)
            {
                // A broken font or a missing native shaper shows no text rather than failing every frame.
                if (!s_shapeFailureLogged) { s_shapeFailureLogged = true; Debug.LogException(e); }
                s.Shaped = ShapedText.Empty(t);
            }
            s.ShapedFrom = t; s.ShapedFont = f; s.ShapedRich = _rich;
        }
        return s.Shaped;
    }

    /// <summary>The text without its rich-text tags.</summary>
    public string PlainText => Shaped().Plain;

    /// <summary>Width of the text on one line per explicit line break, at the set size.</summary>
    public virtual float preferredWidth { get { Prefs(); return S.PrefWidth; } }

    /// <summary>Height of the text wrapped to the current rectangle width (unwrapped when it overflows).</summary>
    public virtual float preferredHeight
    {
        get
        {
            var s = S;
            float w = _hwrap == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;
            if (s.PrefSettings != _settingsVersion || s.PrefHeightFor != w)
            {
                Prefs();
                s.Measure.Build(Shaped(), font, _fontSize, w, _lineSpacing);
                s.PrefHeight = s.Measure.Height;
                s.PrefHeightFor = w;
            }
            return s.PrefHeight;
        }
    }

    void Prefs()
    {
        var s = S;
        if (s.PrefSettings == _settingsVersion && s.PrefWidth >= 0) return;
        s.Measure.Build(Shaped(), font, _fontSize, float.PositiveInfinity, _lineSpacing);
        s.PrefWidth = s.Measure.MaxWidth;
        s.PrefSettings = _settingsVersion;
        s.PrefHeightFor = float.NaN;
    }

    public float minWidth => 0f;
    public float minHeight => 0f;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;

    float PixelScale()
    {
        var c = canvas;
        float s = c is null ? 1f : c.scaleFactor;
        return Math.Clamp(s, 0.25f, 4f);
    }

    int EffectsKey(TextState s)
    {
        s.Effects.Clear();
        gameObject.GetComponents(s.Effects);
        int key = 17;
        foreach (var e in s.Effects) if (e.enabled) key = key * 31 + e._version + (e is Outline ? 7 : 3);
        return key;
    }

    protected override bool NeedsRebuild()
    {
        var s = S;
        return s.DrawnSettings != _settingsVersion || s.DrawnScale != PixelScale() || s.DrawnEffects != EffectsKey(s)
            || !s.DrawnColor.Equals((Color32)WithOpaque(color));
    }

    static Color WithOpaque(Color c) => new(c.r, c.g, c.b, 1f);

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        var s = S;
        float scale0 = PixelScale();
        var white = new Color32(255, 255, 255, (byte)Math.Clamp((int)(color.a * 255f + 0.5f), 0, 255));
        if (s.DrawnSettings == _settingsVersion && s.DrawnRect.Equals(rect) && s.DrawnScale == scale0 && s.DrawnEffects == EffectsKey(s)
            && s.DrawnColor.Equals((Color32)WithOpaque(color)))
        {
            // Only the alpha moved: the texture stands.
            if (s.HasInk) mesh.AddRect(s.Raster.LocalRect, new Rect(0, 0, 1, 1), white);
            return;
        }
        s.HasInk = false;
        var st = Shaped();
        var f = font;
        float wrap = _hwrap == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity;
        int size = _fontSize;
        if (_bestFit) size = BestFit(st, f, rect, wrap, _minSize, _maxSize);
        else if (_shrink) size = BestFit(st, f, rect, wrap, Math.Max(8, _fontSize * 2 / 5), _fontSize);
        s.UsedSize = size;
        var lines = s.Lines;
        lines.Build(st, f, size, wrap, _lineSpacing);

        // Lines that do not fit the height are cut when truncating.
        if (_vwrap == VerticalWrapMode.Truncate)
        {
            int fit = lines.LineHeight > 0 ? (int)MathF.Floor((rect.height + 0.01f) / lines.LineHeight) : lines.Lines.Count;
            if (fit < lines.Lines.Count) lines.Lines.RemoveRange(Math.Max(0, fit), lines.Lines.Count - Math.Max(0, fit));
        }

        int h = (int)_alignment % 3, v = (int)_alignment / 3;
        float total = lines.Height;
        float top = v switch { 0 => rect.yMax, 1 => rect.y + (rect.height + total) * 0.5f, _ => rect.y + total };
        if (s.Origins.Length < lines.Lines.Count) s.Origins = new Vector2[lines.Lines.Count * 2];
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < lines.Lines.Count; i++)
        {
            var ln = lines.Lines[i];
            float x = h switch { 0 => rect.x, 1 => rect.x + (rect.width - ln.Width) * 0.5f, _ => rect.xMax - ln.Width };
            float baseline = top - lines.Ascent - i * lines.LineHeight;
            s.Origins[i] = new Vector2(x, baseline);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x + ln.Width);
        }

        float scale = PixelScale();
        s.DrawnSettings = _settingsVersion; s.DrawnScale = scale; s.DrawnEffects = EffectsKey(s);
        s.DrawnColor = WithOpaque(color); s.DrawnRect = rect;
        if (lines.Lines.Count == 0 || st.GlyphCount == 0 || maxX <= minX) return;

        // Effects draw first, as offset copies in their own colour.
        int np = 0;
        float reach = 0f;
        foreach (var e in s.Effects)
        {
            if (!e.enabled) continue;
            var d = e.effectDistance;
            Color32 ec = e.effectColor;
            reach = MathF.Max(reach, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
            if (e is Outline)
            {
                if (np + 4 > s.Passes.Length) Array.Resize(ref s.Passes, np + 8);
                s.Passes[np++] = new() { Offset = new(d.X, d.Y), Color = ec, Override = true };
                s.Passes[np++] = new() { Offset = new(d.X, -d.Y), Color = ec, Override = true };
                s.Passes[np++] = new() { Offset = new(-d.X, d.Y), Color = ec, Override = true };
                s.Passes[np++] = new() { Offset = new(-d.X, -d.Y), Color = ec, Override = true };
            }
            else
            {
                if (np + 1 > s.Passes.Length) Array.Resize(ref s.Passes, np + 8);
                s.Passes[np++] = new() { Offset = d, Color = ec, Override = true };
            }
        }

        // Room for glyphs that reach past the line box (marks above and below, italics) and for effects.
        float pad = size * 0.35f + reach + 2f;
        float yTop = top + pad, yBottom = top - total - pad;
        var local = new Rect(minX - pad, yBottom, maxX - minX + 2 * pad, yTop - yBottom);
        s.Raster.Draw(st, f, lines, s.Origins.AsSpan(0, lines.Lines.Count), local, scale, WithOpaque(color),
            s.Passes.AsSpan(0, np), _style is FontStyle.Bold or FontStyle.BoldAndItalic, _style is FontStyle.Italic or FontStyle.BoldAndItalic);
        s.HasInk = true;
        mesh.AddRect(local, new Rect(0, 0, 1, 1), white);
    }

    int BestFit(ShapedText st, Font f, Rect rect, float wrap, int minSize, int maxSize)
    {
        int lo = Math.Max(1, Math.Min(minSize, maxSize)), hi = Math.Max(lo, maxSize);
        var m = S.Measure;
        bool Fits(int size)
        {
            m.Build(st, f, size, wrap, _lineSpacing);
            // a size that breaks a word inside ("Einstel-lungen") does not fit
            return m.Height <= rect.height + 0.01f && m.MaxWidth <= rect.width + 0.01f && !m.SplitWord;
        }
        if (Fits(hi)) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(mid)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    protected override bool DrawsOwnEffects => true;
}
