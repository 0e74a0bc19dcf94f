using System.Text;

namespace Threematch.Engine;

/// <summary>
/// Table-based Arabic display preparation (the window library does no shaping): letters become their isolated,
/// initial, medial or final presentation forms, lam-alef pairs become ligatures, and each Arabic run is reversed
/// into visual order with digit groups kept left to right.
/// </summary>
public static class ArabicShaping
{
    // letter → (isolated, final, initial, medial); initial/medial 0 for right-joining letters
    private static readonly Dictionary<int, (int Iso, int Fin, int Ini, int Med)> Forms = new()
    {
        [0x0621] = (0xFE80, 0xFE80, 0, 0),
        [0x0622] = (0xFE81, 0xFE82, 0, 0),
        [0x0623] = (0xFE83, 0xFE84, 0, 0),
        [0x0624] = (0xFE85, 0xFE86, 0, 0),
        [0x0625] = (0xFE87, 0xFE88, 0, 0),
        [0x0626] = (0xFE89, 0xFE8A, 0xFE8B, 0xFE8C),
        [0x0627] = (0xFE8D, 0xFE8E, 0, 0),
        [0x0628] = (0xFE8F, 0xFE90, 0xFE91, 0xFE92),
        [0x0629] = (0xFE93, 0xFE94, 0, 0),
        [0x062A] = (0xFE95, 0xFE96, 0xFE97, 0xFE98),
        [0x062B] = (0xFE99, 0xFE9A, 0xFE9B, 0xFE9C),
        [0x062C] = (0xFE9D, 0xFE9E, 0xFE9F, 0xFEA0),
        [0x062D] = (0xFEA1, 0xFEA2, 0xFEA3, 0xFEA4),
        [0x062E] = (0xFEA5, 0xFEA6, 0xFEA7, 0xFEA8),
        [0x062F] = (0xFEA9, 0xFEAA, 0, 0),
        [0x0630] = (0xFEAB, 0xFEAC, 0, 0),
        [0x0631] = (0xFEAD, 0xFEAE, 0, 0),
        [0x0632] = (0xFEAF, 0xFEB0, 0, 0),
        [0x0633] = (0xFEB1, 0xFEB2, 0xFEB3, 0xFEB4),
        [0x0634] = (0xFEB5, 0xFEB6, 0xFEB7, 0xFEB8),
        [0x0635] = (0xFEB9, 0xFEBA, 0xFEBB, 0xFEBC),
        [0x0636] = (0xFEBD, 0xFEBE, 0xFEBF, 0xFEC0),
        [0x0637] = (0xFEC1, 0xFEC2, 0xFEC3, 0xFEC4),
        [0x0638] = (0xFEC5, 0xFEC6, 0xFEC7, 0xFEC8),
        [0x0639] = (0xFEC9, 0xFECA, 0xFECB, 0xFECC),
        [0x063A] = (0xFECD, 0xFECE, 0xFECF, 0xFED0),
        [0x0641] = (0xFED1, 0xFED2, 0xFED3, 0xFED4),
        [0x0642] = (0xFED5, 0xFED6, 0xFED7, 0xFED8),
        [0x0643] = (0xFED9, 0xFEDA, 0xFEDB, 0xFEDC),
        [0x0644] = (0xFEDD, 0xFEDE, 0xFEDF, 0xFEE0),
        [0x0645] = (0xFEE1, 0xFEE2, 0xFEE3, 0xFEE4),
        [0x0646] = (0xFEE5, 0xFEE6, 0xFEE7, 0xFEE8),
        [0x0647] = (0xFEE9, 0xFEEA, 0xFEEB, 0xFEEC),
        [0x0648] = (0xFEED, 0xFEEE, 0, 0),
        [0x0649] = (0xFEEF, 0xFEF0, 0, 0),
        [0x064A] = (0xFEF1, 0xFEF2, 0xFEF3, 0xFEF4),
        [0x067E] = (0xFB56, 0xFB57, 0xFB58, 0xFB59),
        [0x0686] = (0xFB7A, 0xFB7B, 0xFB7C, 0xFB7D),
        [0x06A9] = (0xFB8E, 0xFB8F, 0xFB90, 0xFB91),
        [0x06AF] = (0xFB92, 0xFB93, 0xFB94, 0xFB95),
        [0x06CC] = (0xFBFC, 0xFBFD, 0xFBFE, 0xFBFF),
    };

    // alef variant → (isolated, final) lam-alef ligature
    private static readonly Dictionary<int, (int Iso, int Fin)> LamAlef = new()
    {
        [0x0622] = (0xFEF5, 0xFEF6),
        [0x0623] = (0xFEF7, 0xFEF8),
        [0x0625] = (0xFEF9, 0xFEFA),
        [0x0627] = (0xFEFB, 0xFEFC),
    };

    public static bool IsArabic(int cp) => (cp >= 0x0600 && cp <= 0x06FF) || (cp >= 0xFB50 && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFF);

    private static bool IsTransparent(int cp) => (cp >= 0x064B && cp <= 0x065F) || cp == 0x0670;

    public static bool ContainsArabic(string text)
    {
        foreach (var r in text.EnumerateRunes()) if (IsArabic(r.Value)) return true;
        return false;
    }

    /// <summary>Joins letters into presentation forms (logical order kept).</summary>
    public static int[] Shape(int[] cps) => ContextualForms(cps).Where(c => c >= 0).ToArray();

    /// <summary>
    /// Each codepoint's presentation form in logical order, one entry per input: letters take their isolated,
    /// initial, medial or final form; a lam-alef pair becomes the ligature in the lam's entry and -1 (nothing drawn)
    /// in the alef's. Layout measures these, so a line is as wide as it is drawn.
    /// </summary>
    public static int[] ContextualForms(IReadOnlyList<int> cps)
    {
        var output = new int[cps.Count];
        for (var i = 0; i < cps.Count; i++)
        {
            var c = cps[i];
            output[i] = c;
            if (!Forms.TryGetValue(c, out var f)) continue;
            var prev = Neighbour(cps, i, -1);
            var joinsPrev = prev >= 0 && Forms.TryGetValue(cps[prev], out var pf) && pf.Ini != 0;
            if (c == 0x0644)
            {
                var nx = Neighbour(cps, i, 1);
                if (nx >= 0 && LamAlef.TryGetValue(cps[nx], out var la))
                {
                    output[i] = joinsPrev ? la.Fin : la.Iso;
                    for (var k = i + 1; k < nx; k++) output[k] = cps[k]; // marks between them stay
                    output[nx] = -1;
                    i = nx;
                    continue;
                }
            }
            var next = Neighbour(cps, i, 1);
            var joinsNext = f.Ini != 0 && next >= 0 && Forms.ContainsKey(cps[next]);
            output[i] = joinsPrev && joinsNext ? f.Med : joinsPrev ? f.Fin : joinsNext ? f.Ini : f.Iso;
        }
        return output;
    }

    private static int Neighbour(IReadOnlyList<int> cps, int i, int dir)
    {
        for (var j = i + dir; j >= 0 && j < cps.Count; j += dir)
            if (!IsTransparent(cps[j])) return j;
        return -1;
    }

    /// <summary>
    /// The text in display order for a left-to-right renderer: shaped, then every line ('\n') put in visual order by
    /// <see cref="VisualOrder"/>: a line whose first strong letter is Arabic reads from the right, so its
    /// punctuation and digits land on the side they belong to. Text without right-to-left letters comes back as is.
    /// </summary>
    public static string PrepareForDisplay(string text)
    {
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        if (!HasRightToLeft(cps)) return text;
        var forms = ContextualForms(cps);
        var sb = new StringBuilder(text.Length);
        var start = 0;
        for (var i = 0; i <= cps.Length; i++)
        {
            if (i < cps.Length && cps[i] != '\n') continue;
            var line = cps[start..i];
            var (order, levels) = VisualOrder(line, IsRightToLeftParagraph(line));
            foreach (var k in order)
            {
                var f = forms[start + k];
                if (f < 0) continue;
                sb.Append(char.ConvertFromUtf32((levels[k] & 1) == 1 ? Mirror(f) : f));
            }
            if (i < cps.Length) sb.Append('\n');
            start = i + 1;
        }
        return sb.ToString();
    }

    // ------------------------------------------------------------------ right-to-left order

    private enum Dir : byte { L, R, EN, AN, ES, ET, CS, NSM, WS, ON }

    private static bool IsDigit(int c) => c is >= '0' and <= '9' or >= 0x06F0 and <= 0x06F9;

    private static Dir TypeOf(int c)
    {
        if (IsDigit(c)) return Dir.EN;
        if (c is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C) return Dir.AN;
        if (IsTransparent(c)) return Dir.NSM;
        if (c is '+' or '-' or 0x2212) return Dir.ES;
        if (c is ',' or '.' or ':' or '/' or 0x060C or 0x00A0) return Dir.CS;
        if (c is '%' or '#' or '$' or 0x00B0 or 0x066A or 0x20AC or 0x00A3 or 0x00A5) return Dir.ET;
        if (c is ' ' or '\t' or 0x3000) return Dir.WS;
        if (IsRightToLeftLetter(c)) return Dir.R;
        if (c > 0x10FFFF || c < 0) return Dir.ON;
        return Rune.IsLetter(new Rune(c)) || Rune.IsDigit(new Rune(c)) ? Dir.L : Dir.ON;
    }

    /// <summary>Arabic and Hebrew letters (and Arabic punctuation that reads right to left).</summary>
    public static bool IsRightToLeftLetter(int c) =>
        (c is >= 0x0590 and <= 0x05FF) || (IsArabic(c) && !IsDigit(c) && c is not (>= 0x0660 and <= 0x066C) && c != 0x060C && !IsTransparent(c));

    /// <summary>True when some codepoint is a right-to-left letter.</summary>
    public static bool HasRightToLeft(IReadOnlyList<int> cps)
    {
        for (var i = 0; i < cps.Count; i++) if (IsRightToLeftLetter(cps[i])) return true;
        return false;
    }

    /// <summary>The paragraph reads from the right when its first strong letter is a right-to-left one.</summary>
    public static bool IsRightToLeftParagraph(IReadOnlyList<int> cps, int start = 0)
    {
        for (var i = start; i < cps.Count && cps[i] != '\n'; i++)
        {
            var t = TypeOf(cps[i]);
            if (t == Dir.R) return true;
            if (t == Dir.L) return false;
        }
        return false;
    }

    /// <summary>
    /// Visual order of one line (the usual bidirectional rules, without explicit embeddings): every character gets
    /// a level (even reads left to right, odd right to left) from its own direction, numbers keep their digits left
    /// to right, neutrals between two runs of one direction take it and other neutrals take the paragraph's; then
    /// runs are reversed from the highest level down. Returns the logical indices in visual order and the levels
    /// (brackets at odd levels are drawn mirrored).
    /// </summary>
    public static (int[] Order, byte[] Levels) VisualOrder(IReadOnlyList<int> cps, bool rightToLeft)
    {
        var n = cps.Count;
        var t = new Dir[n];
        for (var i = 0; i < n; i++) t[i] = TypeOf(cps[i]);
        var e = rightToLeft ? Dir.R : Dir.L;
        // marks take the type before them
        for (var i = 0; i < n; i++) if (t[i] == Dir.NSM) t[i] = i == 0 ? Dir.ON : t[i - 1];
        // European digits after right-to-left letters act as Arabic numbers
        var lastStrong = e;
        for (var i = 0; i < n; i++)
        {
            if (t[i] is Dir.L or Dir.R) lastStrong = t[i];
            else if (t[i] == Dir.EN && lastStrong == Dir.R) t[i] = Dir.AN;
        }
        // one separator between two numbers of a kind joins them
        for (var i = 1; i + 1 < n; i++)
        {
            if (t[i] == Dir.ES && t[i - 1] == Dir.EN && t[i + 1] == Dir.EN) t[i] = Dir.EN;
            else if (t[i] == Dir.CS && t[i - 1] == t[i + 1] && t[i - 1] is Dir.EN or Dir.AN) t[i] = t[i - 1];
        }
        // currency and percent signs next to European numbers belong to them
        for (var i = 0; i < n; i++)
        {
            if (t[i] != Dir.ET) continue;
            var j = i;
            while (j < n && t[j] == Dir.ET) j++;
            if ((i > 0 && t[i - 1] == Dir.EN) || (j < n && t[j] == Dir.EN)) for (var k = i; k < j; k++) t[k] = Dir.EN;
            i = j - 1;
        }
        for (var i = 0; i < n; i++) if (t[i] is Dir.ES or Dir.ET or Dir.CS) t[i] = Dir.ON;
        lastStrong = e;
        for (var i = 0; i < n; i++)
        {
            if (t[i] is Dir.L or Dir.R) lastStrong = t[i];
            else if (t[i] == Dir.EN && lastStrong == Dir.L) t[i] = Dir.L;
        }
        // neutrals: the direction on both sides when it agrees (numbers count as right to left), else the paragraph's
        for (var i = 0; i < n; i++)
        {
            if (t[i] is not (Dir.WS or Dir.ON)) continue;
            var j = i;
            while (j < n && t[j] is Dir.WS or Dir.ON) j++;
            var before = i == 0 ? e : Strong(t[i - 1]);
            var after = j == n ? e : Strong(t[j]);
            var d = before == after ? before : e;
            for (var k = i; k < j; k++) t[k] = d;
            i = j - 1;
        }
        var levels = new byte[n];
        var baseLevel = (byte)(rightToLeft ? 1 : 0);
        for (var i = 0; i < n; i++)
            levels[i] = rightToLeft
                ? (byte)(t[i] == Dir.R ? 1 : 2)
                : (byte)(t[i] == Dir.R ? 1 : t[i] is Dir.AN or Dir.EN ? 2 : 0);
        // trailing spaces sit at the paragraph's level
        for (var i = n - 1; i >= 0 && cps[i] is ' ' or '\t'; i--) levels[i] = baseLevel;
        var order = new int[n];
        for (var i = 0; i < n; i++) order[i] = i;
        var max = n == 0 ? 0 : levels.Max();
        for (var level = max; level >= 1; level--)
        {
            for (var i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                var j = i;
                while (j < n && levels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        return (order, levels);

        static Dir Strong(Dir d) => d is Dir.EN or Dir.AN ? Dir.R : d;
    }

    /// <summary>The mirrored bracket drawn in right-to-left runs.</summary>
    public static int Mirror(int c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        0x00AB => 0x00BB, 0x00BB => 0x00AB,
        _ => c,
    };
}
