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
    public static int[] Shape(int[] cps)
    {
        var outList = new List<int>(cps.Length);
        for (var i = 0; i < cps.Length; i++)
        {
            var c = cps[i];
            if (!Forms.TryGetValue(c, out var f)) { outList.Add(c); continue; }
            var prev = Neighbour(cps, i, -1);
            var joinsPrev = prev >= 0 && Forms.TryGetValue(cps[prev], out var pf) && pf.Ini != 0;
            if (c == 0x0644)
            {
                var nx = Neighbour(cps, i, 1);
                if (nx >= 0 && LamAlef.TryGetValue(cps[nx], out var la))
                {
                    outList.Add(joinsPrev ? la.Fin : la.Iso);
                    for (var k = i + 1; k < nx; k++) outList.Add(cps[k]); // keep marks between them
                    i = nx;
                    continue;
                }
            }
            var next = Neighbour(cps, i, 1);
            var joinsNext = f.Ini != 0 && next >= 0 && Forms.ContainsKey(cps[next]);
            outList.Add(joinsPrev && joinsNext ? f.Med : joinsPrev ? f.Fin : joinsNext ? f.Ini : f.Iso);
        }
        return outList.ToArray();
    }

    private static int Neighbour(int[] cps, int i, int dir)
    {
        for (var j = i + dir; j >= 0 && j < cps.Length; j += dir)
            if (!IsTransparent(cps[j])) return j;
        return -1;
    }

    /// <summary>
    /// The text in display order for a left-to-right renderer: shaped, with every run of Arabic (and the spaces and
    /// marks between Arabic letters) reversed, digits inside it kept left to right.
    /// </summary>
    public static string PrepareForDisplay(string text)
    {
        if (!ContainsArabic(text)) return text;
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        cps = Shape(cps);
        var result = new List<int>(cps.Length);
        var i = 0;
        while (i < cps.Length)
        {
            if (!IsArabic(cps[i])) { result.Add(cps[i]); i++; continue; }
            // an Arabic run: Arabic letters plus neutral characters and digits between them
            var j = i;
            var lastArabic = i;
            while (j < cps.Length && (IsArabic(cps[j]) || IsNeutral(cps[j]) || IsDigit(cps[j])))
            {
                if (IsArabic(cps[j])) lastArabic = j;
                j++;
            }
            var run = cps[i..(lastArabic + 1)];
            result.AddRange(ReverseKeepingDigits(run));
            i = lastArabic + 1;
        }
        var sb = new StringBuilder();
        foreach (var c in result) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }

    private static bool IsDigit(int c) => (c >= '0' && c <= '9') || (c >= 0x0660 && c <= 0x0669) || (c >= 0x06F0 && c <= 0x06F9);
    private static bool IsNeutral(int c) => c == ' ' || c == '-' || c == ',' || c == '.' || c == ':' || c == 0x060C || c == 0x061F || IsTransparent(c);

    private static IEnumerable<int> ReverseKeepingDigits(int[] run)
    {
        var groups = new List<List<int>>();
        foreach (var c in run)
        {
            var digit = IsDigit(c);
            if (digit && groups.Count > 0 && groups[^1].Count > 0 && IsDigit(groups[^1][0])) groups[^1].Add(c);
            else groups.Add([c]);
        }
        groups.Reverse();
        return groups.SelectMany(g => g);
    }
}
