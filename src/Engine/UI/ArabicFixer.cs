using System.Text;

namespace TunnelRun.Engine;

/// <summary>
/// Prepares Arabic-script text for a left-to-right text drawer: letters take their contextual
/// presentation forms (isolated, final, initial, medial; lam-alef ligatures) and each line is put
/// into display order, with runs of Latin letters and digits kept reading left to right inside it.
/// Diacritics stay on their letters (or are dropped with <c>showTashkeel</c> off); digits become
/// Arabic-Indic ones only when asked.
/// </summary>
public static class ArabicFixer
{
    // letter → isolated, final, initial, medial (0 where the letter has no such form).
    static readonly Dictionary<char, (char iso, char fin, char ini, char med)> s_forms = BuildForms();

    static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var d = new Dictionary<char, (char, char, char, char)>();
        void Dual(char c, int first) => d[c] = ((char)first, (char)(first + 1), (char)(first + 2), (char)(first + 3));
        void Right(char c, int first) => d[c] = ((char)first, (char)(first + 1), '\0', '\0');
        d['\u0621'] = ('\uFE80', '\0', '\0', '\0');
        Right('\u0622', 0xFE81); Right('\u0623', 0xFE83); Right('\u0624', 0xFE85); Right('\u0625', 0xFE87);
        Dual('\u0626', 0xFE89); Right('\u0627', 0xFE8D); Dual('\u0628', 0xFE8F); Right('\u0629', 0xFE93);
        Dual('\u062A', 0xFE95); Dual('\u062B', 0xFE99); Dual('\u062C', 0xFE9D); Dual('\u062D', 0xFEA1);
        Dual('\u062E', 0xFEA5); Right('\u062F', 0xFEA9); Right('\u0630', 0xFEAB); Right('\u0631', 0xFEAD);
        Right('\u0632', 0xFEAF); Dual('\u0633', 0xFEB1); Dual('\u0634', 0xFEB5); Dual('\u0635', 0xFEB9);
        Dual('\u0636', 0xFEBD); Dual('\u0637', 0xFEC1); Dual('\u0638', 0xFEC5); Dual('\u0639', 0xFEC9);
        Dual('\u063A', 0xFECD); Dual('\u0641', 0xFED1); Dual('\u0642', 0xFED5); Dual('\u0643', 0xFED9);
        Dual('\u0644', 0xFEDD); Dual('\u0645', 0xFEE1); Dual('\u0646', 0xFEE5); Dual('\u0647', 0xFEE9);
        Right('\u0648', 0xFEED); Right('\u0649', 0xFEEF); Dual('\u064A', 0xFEF1);
        Right('\u0671', 0xFB50); Dual('\u067E', 0xFB56); Dual('\u0686', 0xFB7A); Right('\u0698', 0xFB8A);
        Dual('\u06A4', 0xFB6A); Dual('\u06A9', 0xFB8E); Dual('\u06AF', 0xFB92); Dual('\u06CC', 0xFBFC);
        return d;
    }

    const char Tatweel = '\u0640';

    static bool IsTashkeel(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED';
    static bool IsLetter(char c) => s_forms.ContainsKey(c) || c == Tatweel;
    static bool JoinsNext(char c) => c == Tatweel || (s_forms.TryGetValue(c, out var f) && f.ini != '\0');

    static char LamAlef(char alef, bool final) => alef switch
    {
        '\u0622' => final ? '\uFEF6' : '\uFEF5',
        '\u0623' => final ? '\uFEF8' : '\uFEF7',
        '\u0625' => final ? '\uFEFA' : '\uFEF9',
        '\u0627' => final ? '\uFEFC' : '\uFEFB',
        _ => '\0',
    };

    /// <summary>The text ready to draw left to right; text without Arabic letters comes back as it is.</summary>
    public static string Fix(string? input, bool showTashkeel = true, bool useHinduNumbers = false)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        var lines = input.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = FixLine(lines[i], showTashkeel, useHinduNumbers);
        return string.Join('\n', lines);
    }

    static string FixLine(string s, bool showTashkeel, bool hindu)
    {
        // 1. Contextual forms, in logical order.
        var shaped = new StringBuilder(s.Length);
        int Prev(int i) { for (int k = i - 1; k >= 0; k--) if (!IsTashkeel(s[k])) return k; return -1; }
        int Next(int i) { for (int k = i + 1; k < s.Length; k++) if (!IsTashkeel(s[k])) return k; return -1; }
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (IsTashkeel(c)) { if (showTashkeel) shaped.Append(c); continue; }
            if (hindu && c is >= '0' and <= '9') { shaped.Append((char)('\u0660' + (c - '0'))); continue; }
            if (!s_forms.TryGetValue(c, out var f)) { shaped.Append(c); continue; }
            int p = Prev(i), n = Next(i);
            bool joinPrev = p >= 0 && JoinsNext(s[p]);
            if (c == '\u0644' && n >= 0 && LamAlef(s[n], false) != '\0')
            {
                shaped.Append(LamAlef(s[n], joinPrev));
                // Marks between lam and alef stay with the ligature.
                for (int k = i + 1; k < n; k++) if (showTashkeel) shaped.Append(s[k]);
                i = n;
                continue;
            }
            bool joinNext = f.ini != '\0' && n >= 0 && IsLetter(s[n]);
            char form = (joinPrev, joinNext) switch
            {
                (true, true) => f.med,
                (true, false) => f.fin,
                (false, true) => f.ini,
                _ => f.iso,
            };
            shaped.Append(form == '\0' ? (joinPrev && f.fin != '\0' ? f.fin : f.iso) : form);
        }
        return Reorder(shaped.ToString());
    }

    enum Dir : byte { R, L, N }

    static bool IsRtl(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    static Dir Classify(char c)
    {
        if (IsRtl(c) && !(c is >= '\u0660' and <= '\u0669')) return Dir.R;
        if (char.IsLetterOrDigit(c)) return Dir.L;
        return Dir.N;
    }

    /// <summary>
    /// Right-to-left line into left-to-right display order: units (a character with its marks)
    /// are reversed, then each left-to-right run (Latin, digits, and the neutrals between them)
    /// is turned back; brackets in the right-to-left part are mirrored.
    /// </summary>
    static string Reorder(string s)
    {
        if (s.Length == 0) return s;
        // Units: base character plus following combining marks.
        var units = new List<(int start, int len, Dir dir)>();
        for (int i = 0; i < s.Length;)
        {
            int j = i + 1;
            while (j < s.Length && (IsTashkeel(s[j]) || char.GetUnicodeCategory(s[j]) == System.Globalization.UnicodeCategory.NonSpacingMark)) j++;
            if (char.IsHighSurrogate(s[i]) && j < s.Length && char.IsLowSurrogate(s[j])) j++;
            units.Add((i, j - i, Classify(s[i])));
            i = j;
        }
        // Neutrals between two left-to-right units read left to right; all others follow the line (right to left).
        var dirs = new Dir[units.Count];
        for (int i = 0; i < units.Count; i++) dirs[i] = units[i].dir;
        for (int i = 0; i < dirs.Length; i++)
        {
            if (dirs[i] != Dir.N) continue;
            int a = i - 1; while (a >= 0 && units[a].dir == Dir.N) a--;
            int b = i + 1; while (b < units.Count && units[b].dir == Dir.N) b++;
            bool l = a >= 0 && b < units.Count && units[a].dir == Dir.L && units[b].dir == Dir.L;
            dirs[i] = l ? Dir.L : Dir.R;
        }
        var sb = new StringBuilder(s.Length);
        int k = units.Count - 1;
        while (k >= 0)
        {
            if (dirs[k] == Dir.L)
            {
                int start = k;
                while (start - 1 >= 0 && dirs[start - 1] == Dir.L) start--;
                for (int u = start; u <= k; u++) sb.Append(s, units[u].start, units[u].len);
                k = start - 1;
                continue;
            }
            var (st, len, _) = units[k];
            char c = s[st];
            if (len == 1) sb.Append(Mirror(c));
            else { sb.Append(Mirror(c)); sb.Append(s, st + 1, len - 1); }
            k--;
        }
        return sb.ToString();
    }

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => c,
    };
}
