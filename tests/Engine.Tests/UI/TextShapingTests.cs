/*
 * Checks the way of a string to the screen: ArabicFixer puts Arabic into joined display forms,
 * ShapedText.Shape strips tags and makes glyphs, TextLines.Build wraps them, and a text widget
 * draws them into its raster. In a shaped text, Glyph, Cluster, Face and Advance are indexed by
 * glyph, while Breakable and CharColor are indexed by character of Plain; Cluster leads from a
 * glyph back to its character. The first class tests the stages directly with the default font.
 * The second goes through widgets on a headless canvas and uses the raster's Version to count
 * redraws.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.UI;

public class TextShapingTests
{
    /// <summary>One line in every shipped language, as the language tables would hold them (Arabic already fixed).</summary>
    public static readonly (string code, string line)[] Samples =
    {
        ("en", "Dig deeper, prisoner!"),
        ("es", "¡Cava más hondo, prisionero! ñ"),
        ("pt", "Cave mais fundo, prisioneiro! ção"),
        ("fr", "Creuse plus profond, prisonnier ! éèçœ"),
        ("de", "Grab tiefer, Häftling! äöüß"),
        ("ru", "Копай глубже, заключённый!"),
        ("ar", ArabicFixer.Fix("احفر أعمق أيها السجين")),
        ("hi", "और गहरा खोदो, क़ैदी!"),
        ("ja", "もっと深く掘れ、囚人！"),
        ("ko", "더 깊이 파라, 죄수여!"),
        ("vi", "Đào sâu hơn nữa, tù nhân ơi! ằẫệ"),
        ("tr", "Daha derine kaz, mahkûm! ğışİ"),
        ("th", "ขุดให้ลึกกว่านี้ นักโทษ!"),
        ("id", "Gali lebih dalam, tahanan!"),
    };

    /// <summary>
    /// MemberData wants each row as an object array, so the tuples are unpacked here.
    /// </summary>
    public static IEnumerable<object[]> SampleRows => Samples.Select(s => new object[] { s.code, s.line });

    [Theory]
    [MemberData(nameof(SampleRows))]
    public void Every_shipped_language_shapes_without_missing_glyphs(string code, string line)
    {
        var st = ShapedText.Shape(line, Font.Default, rich: true);
        // Without this check an empty result would skip the loop and pass.
        Assert.True(st.GlyphCount > 0, code);
        // Glyph 0 is the font's missing-glyph entry. The message is built even when the check
        // passes, so the index into Plain is clamped to keep it from throwing.
        for (int g = 0; g < st.GlyphCount; g++)
            Assert.True(st.Glyph[g] != 0, $"{code}: no glyph for U+{(int)st.Plain[Math.Clamp(st.Cluster[g], 0, st.Plain.Length - 1)]:X4}");
    }

    [Fact]
    public void A_character_no_face_has_shows_as_missing()
    {
        var st = ShapedText.Shape("a\U0001F600", Font.Default, false); // an emoji: no shipped face has it
        Assert.NotEqual(0, st.Glyph[0]);
        // The emoji is two UTF-16 units, so its glyph is looked up from the end and not at a fixed
        // index.
        Assert.Equal(0, st.Glyph[st.GlyphCount - 1]);
        Assert.False(Font.Default.HasCharacter(0x1F600));
        Assert.True(Font.Default.HasCharacter('ก'));
    }

    /// <summary>
    /// Walks the JSON tree depth first and yields string values at any depth. Property names are
    /// not yielded, and numbers, booleans and nulls give nothing.
    /// </summary>
    static IEnumerable<string> Strings(System.Text.Json.JsonElement e)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.String: yield return e.GetString()!; break;
            case System.Text.Json.JsonValueKind.Object: foreach (var p in e.EnumerateObject()) foreach (var x in Strings(p.Value)) yield return x; break;
            case System.Text.Json.JsonValueKind.Array: foreach (var v in e.EnumerateArray()) foreach (var x in Strings(v)) yield return x; break;
        }
    }

    [Fact]
    public void Every_text_of_the_shipped_language_tables_has_glyphs()
    {
        var dir = Path.Combine(AppPaths.StreamingAssetsPath, "Langs");
        var files = Directory.GetFiles(dir, "*.json");
        // An empty folder would otherwise pass with nothing checked.
        Assert.NotEmpty(files);
        // Gaps are gathered over all the tables, so one failing run lists them together.
        var missing = new List<string>();
        foreach (var file in files)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            foreach (var text in Strings(doc.RootElement))
            {
                // Arabic-script tables reach the screen through the fixer, in presentation forms.
                var shown = Path.GetFileNameWithoutExtension(file) == "ar" ? ArabicFixer.Fix(text) : text;
                // With rich on, tags are taken out first, so their characters are not checked for
                // glyphs.
                var st = ShapedText.Shape(shown, Font.Default, rich: true);
                for (int g = 0; g < st.GlyphCount; g++)
                {
                    char c = st.Plain[Math.Clamp(st.Cluster[g], 0, st.Plain.Length - 1)];
                    // Control characters such as line breaks have no glyph of their own, so glyph
                    // 0 is accepted for them.
                    if (st.Glyph[g] == 0 && !char.IsControl(c)) missing.Add($"{Path.GetFileName(file)}: U+{(int)c:X4} in \"{text}\"");
                }
            }
        }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("हिन्दी")]      // conjunct and vowel signs
    [InlineData("กี่ที่น้ำ")]    // stacked tone marks over vowels
    public void Marks_of_complex_scripts_are_shaped_onto_their_bases(string text)
    {
        var st = ShapedText.Shape(text, Font.Default, false);
        // A mark can be placed on its base only within one font, so switching face in the middle
        // of a word would break the placement.
        var face = st.Face[0];
        Assert.All(Enumerable.Range(0, st.GlyphCount), g => Assert.Equal(face, st.Face[g]));
        // Marks add no advance: the cluster widths are fewer than the characters.
        int clusters = st.Breakable.Count(b => b);
        // Breakable is true at characters where a line may start, one per cluster, so counting the
        // true entries counts the clusters.
        Assert.True(clusters < text.Length, $"{clusters} clusters for {text.Length} characters");
        // And something was shaped: a conjunct merged glyphs, or a mark sits on its base without advancing.
        bool merged = st.GlyphCount < text.Length;
        bool placed = Enumerable.Range(0, st.GlyphCount).Any(g => st.Advance[g] == 0f);
        Assert.True(merged || placed);
    }

    [Fact]
    public void Presentation_forms_are_drawn_in_the_order_given()
    {
        // The fixer has already put the text in left-to-right display order. If shaping applied
        // the right-to-left order again, the line would come out backwards and the clusters would
        // fall instead of rise.
        var fixedText = ArabicFixer.Fix("سلام عليكم");
        var st = ShapedText.Shape(fixedText, Font.Default, false);
        for (int g = 1; g < st.GlyphCount; g++) Assert.True(st.Cluster[g] >= st.Cluster[g - 1], "glyphs were reordered");
    }

    [Fact]
    public void Colour_tags_colour_their_characters_and_do_not_show()
    {
        // After the tags are removed the number starts at index 8 of Plain. CharColor holds an
        // index into Palette, or -1 for a character outside any colour tag; i + 3 is the space
        // just after the closing tag.
        var st = ShapedText.Shape(string.Format("Reward: <color=#FFB400>{0}</color> coins", 250), Font.Default, rich: true);
        Assert.Equal("Reward: 250 coins", st.Plain);
        int i = st.Plain.IndexOf("250", StringComparison.Ordinal);
        Assert.Equal(new Color32(0xFF, 0xB4, 0x00, 0xFF), st.Palette[st.CharColor[i]]);
        Assert.Equal(-1, st.CharColor[0]);
        Assert.Equal(-1, st.CharColor[i + 3]);
    }

    /// <summary>
    /// A tag is removed when it can be parsed; a "&lt;" that opens no known tag stays as text. With
    /// rich false nothing is parsed, so even a valid colour tag is shown.
    /// </summary>
    [Theory]
    [InlineData("a <b>bold</b> word", true, "a bold word")]
    [InlineData("<color=#GGGGGG>x</color>", true, "<color=#GGGGGG>x")] // bad colour stays text; a stray close is dropped
    [InlineData("1 < 2 > 0", true, "1 < 2 > 0")]
    [InlineData("<color=red>x</color>", false, "<color=red>x</color>")]
    public void Rich_text_parsing(string source, bool rich, string plain)
        => Assert.Equal(plain, ShapedText.Shape(source, Font.Default, rich).Plain);

    /// <summary>
    /// Worked through for سلم: seen opens the word (U+FEB3), lam joins on both sides (U+FEE0) and
    /// meem closes it (U+FEE2), then the three are written in reverse. In سلام the ligature does
    /// not join onward, so meem stands alone as U+FEE1.
    /// </summary>
    [Theory]
    // Letters take their joined forms; the line reads right to left, so the first letter ends up last.
    [InlineData("سلم", "\uFEE2\uFEE0\uFEB3")]
    [InlineData("لا", "\uFEFB")]                                 // lam-alef ligature
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("كلام", "\uFEE1\uFEFC\uFEDB")]                    // lam-alef after a joining letter takes the final form
    [InlineData("ب 25", "25 \uFE8F")]                            // digits keep their order
    [InlineData("باب (1)", "(1) \uFE8F\uFE8E\uFE91")]             // brackets mirror in the right-to-left flow
    [InlineData("مرحبا TunnelRun", "TunnelRun \uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    [InlineData("Latin only", "Latin only")]
    public void Arabic_fixer_joins_and_orders_for_display(string input, string expected)
        => Assert.Equal(expected, ArabicFixer.Fix(input));

    [Fact]
    public void Arabic_fixer_keeps_or_drops_diacritics_and_converts_digits_on_request()
    {
        var withMarks = ArabicFixer.Fix("بَ", showTashkeel: true);
        Assert.Equal("\uFE8F\u064E", withMarks);                     // the mark follows its letter
        Assert.Equal("\uFE8F", ArabicFixer.Fix("بَ", showTashkeel: false));
        // Digits 2 and 5 become U+0662 and U+0665 and keep their order.
        Assert.Equal("\u0662\u0665 \uFE8F", ArabicFixer.Fix("ب 25", useHinduNumbers: true));
        // Latin text and the line break pass through unchanged.
        Assert.Equal("a\nb", ArabicFixer.Fix("a\nb"));
    }

    [Fact]
    public void Wrapped_lines_never_exceed_the_width_and_keep_words_whole()
    {
        var st = ShapedText.Shape("one two three four five six seven", Font.Default, false);
        var lines = new TextLines();
        // Font size 20, at most 90 wide, scale 1. The count check after it makes sure that
        // wrapping took place at all.
        lines.Build(st, Font.Default, 20, 90, 1f);
        Assert.True(lines.Lines.Count > 2);
        foreach (var l in lines.Lines)
        {
            Assert.True(l.Width <= 90.01f, $"line width {l.Width}");
            // End is exclusive and the range may hold the space at the break, hence the Trim. A
            // split word would leave a piece that is not in the word list.
            var s = st.Plain[l.Start..l.End].Trim();
            Assert.DoesNotContain(s.Split(' '), w => !"one two three four five six seven".Split(' ').Contains(w));
        }
    }

    [Fact]
    public void A_wrapped_right_to_left_paragraph_starts_on_the_first_line()
    {
        var st = ShapedText.Shape(ArabicFixer.Fix("احفر أعمق أيها السجين"), Font.Default, false);
        var lines = new TextLines();
        // The fixed text is stored in display order, so the sentence begins at the end of Plain.
        // Filling lines from the start of Plain would put the last words on top.
        lines.Build(st, Font.Default, 30, 150, 1f);
        Assert.True(lines.Lines.Count >= 2);
        // The text of line i, cut from Plain. Fixing a word alone gives the same forms as in the
        // sentence, because letters do not join across spaces.
        string First(int i) => st.Plain[lines.Lines[i].Start..lines.Lines[i].End];
        Assert.EndsWith(ArabicFixer.Fix("احفر"), First(0));                      // the sentence's first word, at the right of the top line
        Assert.StartsWith(ArabicFixer.Fix("السجين"), First(lines.Lines.Count - 1)); // its last word, at the left of the bottom line
        Assert.All(lines.Lines, l => Assert.True(l.Width <= 150.01f));
    }

    [Theory]
    [InlineData("昼休みだ！（12:00）", "（12:00）")]
    [InlineData("昼休み終了（13:00）。独房に戻れ！", "（13:00）。")]
    [InlineData("消灯！（21:00）", "（21:00）")]
    public void Japanese_lines_break_around_a_bracketed_time_not_inside_it(string text, string whole)
    {
        var st = ShapedText.Shape(text, Font.Default, false);
        var lines = new TextLines();
        lines.Build(ShapedText.Shape(whole, Font.Default, false), Font.Default, 30, float.PositiveInfinity, 1f);
        // Copied out now because the Build calls below reuse the same object and replace its
        // result. In a box narrower than this the bracketed part could not stay whole, so the
        // widths tried start just above it.
        float wholeWidth = lines.MaxWidth;
        int at = st.Plain.IndexOf(whole, StringComparison.Ordinal);
        // every width the bracketed part fits in, up to the whole line's
        for (float w = wholeWidth + 1f; w <= wholeWidth * 4f; w += 4f)
        {
            lines.Build(st, Font.Default, 30, w, 1f);
            // A line may start exactly at the opening bracket or right after the part, but nowhere
            // between.
            Assert.DoesNotContain(lines.Lines, l => l.Start > at && l.Start < at + whole.Length);
        }
    }

    [Fact]
    public void Text_without_spaces_breaks_between_clusters_when_too_wide()
    {
        var st = ShapedText.Shape("ขุดให้ลึกกว่านี้นักโทษ", Font.Default, false);
        var lines = new TextLines();
        // With no spaces to break at, the wrapper must cut inside the run. A cut within a cluster
        // would part a vowel or tone mark from its letter.
        lines.Build(st, Font.Default, 30, 80, 1f);
        Assert.True(lines.Lines.Count > 1);
        foreach (var l in lines.Lines) Assert.True(st.Breakable[l.Start], "a line starts inside a cluster");
    }
}

/// <summary>
/// Drives real text widgets on a canvas: UiSystem.BuildFrame redraws a widget's raster where
/// needed, and the raster's Version and pixels show what happened.
/// </summary>
public class TextDrawingTests
{
    /// <summary>
    /// Pixels are four bytes each in the order red, green, blue, alpha. Returns true at the first
    /// pixel that satisfies p.
    /// </summary>
    static bool Has(TextRaster r, Func<byte, byte, byte, byte, bool> p)
    {
        var px = r.Pixels;
        for (int i = 0; i < px.Length; i += 4) if (p(px[i], px[i + 1], px[i + 2], px[i + 3])) return true;
        return false;
    }

    [Fact]
    public void Text_is_drawn_once_per_change_and_alpha_fades_reuse_the_texture()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var t = UiFactory.Text("t", canvas.transform, "Energy 7/10", 40, Color.white);
        t.rectTransform.sizeDelta = new Vector2(400, 60);
        UiSystem.BuildFrame();
        // Version goes up by one per redraw, so the checks below compare it with this starting
        // value.
        int v = t.Raster.Version;
        Assert.True(v > 0);
        UiSystem.BuildFrame();
        host.Step();
        Assert.Equal(v, t.Raster.Version);                    // a static screen draws nothing again

        t.color = new Color(1, 1, 1, 0.3f);                   // fading only tints the vertices
        var frame = UiSystem.BuildFrame();
        Assert.Equal(v, t.Raster.Version);
        // 0.3 × 255 = 76.5, rounded to 77. The fade is found in the vertices while the raster
        // stays as it was.
        Assert.Equal((byte)77, frame.Vertices[0].color.a);

        t.text = "Energy 8/10";
        UiSystem.BuildFrame();
        Assert.Equal(v + 1, t.Raster.Version);
        // Both sides shrink to two thirds, so the canvas scale changes while the text does not.
        // Keeping the old raster would show letters drawn for another pixel size.
        Screen.width = 1280; Screen.height = 720;             // a new canvas scale draws it at the new pixel size
        host.Step();
        UiSystem.BuildFrame();
        Assert.Equal(v + 2, t.Raster.Version);
    }

    [Fact]
    public void Text_set_from_characters_draws_once_per_change_and_makes_its_string_only_when_read()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var t = UiFactory.Text("t", canvas.transform, "DAY 01\n08:00", 40, Color.white);
        t.rectTransform.sizeDelta = new Vector2(400, 120);
        UiSystem.BuildFrame();
        int v = t.Raster.Version;

        t.SetText("DAY 01\n08:00");                          // the same characters: nothing to draw
        UiSystem.BuildFrame();
        Assert.Equal(v, t.Raster.Version);
        char[] buffer = "DAY 01\n08:01".ToCharArray();
        t.SetText(buffer);
        buffer[^1] = '2';                                     // the caller's buffer is copied, not kept
        Assert.Equal("DAY 01\n08:01", t.text);
        // The string is made at the first read and then kept, so a second read returns the same
        // instance.
        Assert.Same(t.text, t.text);
        UiSystem.BuildFrame();
        Assert.Equal(v + 1, t.Raster.Version);
        Assert.Equal("DAY 01\n08:01", t.PlainText);

        // Counts this thread's allocations around a single call. The buffer has ended in 2 since
        // its last digit was overwritten above, so this is a real change of text and not a skipped
        // one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.SetText(buffer);                                    // a new minute: no string until read or drawn
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal("DAY 01\n08:02", t.text);

        t.SetText("DAY 01\n08:02");                          // the shown characters again
        t.text = "DAY 01\n08:02";                            // an equal string too
        UiSystem.BuildFrame();
        // One redraw for 08:02; setting equal characters and then an equal string adds none.
        Assert.Equal(v + 2, t.Raster.Version);
        t.SetText("a longer line than the widget's buffer held before");
        t.text = "DAY 02\n08:00";                            // a string set after characters wins
        Assert.Equal("DAY 02\n08:00", t.text);
        UiSystem.BuildFrame();
        // One redraw again, not two: the longer line was replaced before a frame was built, so it
        // was never drawn.
        Assert.Equal(v + 3, t.Raster.Version);
    }

    [Fact]
    public void Raster_shows_tag_colours_outline_and_shadow()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UiFactory.Canvas();
        var t = UiFactory.Text("t", canvas.transform, "Win <color=#FFB400>500</color>", 60, Color.white);
        t.rectTransform.sizeDelta = new Vector2(600, 100);
        var o = t.gameObject.AddComponent<Outline>();
        // Red is used by neither the white letters nor the amber tag, so a solid red pixel must
        // come from the outline.
        o.effectColor = new Color(1, 0, 0, 1); o.effectDistance = new Vector2(3, -3);
        UiSystem.BuildFrame();
        var r = t.Raster;
        // Alpha above 250 picks solid pixels and passes over the soft edges of letters. For the
        // tagged colour, green between 170 and 190 brackets 0xB4, which is 180.
        Assert.True(Has(r, (R, G, B, A) => A > 250 && R > 250 && G > 250 && B > 250), "white letters");
        Assert.True(Has(r, (R, G, B, A) => A > 250 && R > 250 && G is > 170 and < 190 && B < 10), "tagged colour");
        Assert.True(Has(r, (R, G, B, A) => A > 250 && R > 250 && G < 10 && B < 10), "outline");

        // Removed at once, so the next BuildFrame already draws without it. Blue then tells the
        // shadow from the removed red outline.
        EngineObject.DestroyImmediate(o);
        var sh = t.gameObject.AddComponent<Shadow>();
        sh.effectColor = new Color(0, 0, 1, 1);
        UiSystem.BuildFrame();
        Assert.False(Has(t.Raster, (R, G, B, A) => A > 250 && R > 250 && G < 10 && B < 10), "outline gone");
        Assert.True(Has(t.Raster, (R, G, B, A) => A > 250 && B > 250 && R < 10 && G < 10), "shadow");
    }
}
