using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Reader of the pipe-separated tables: one row per line, columns split at "|", no header. Line ends
/// may be LF or CR LF (no CR is ever kept in a column); blank lines are skipped, so rows after one are
/// still read. A line with too few columns or a number that does not parse is logged with its 0-based
/// line number and skipped; the rows around it are kept. An empty table, a repeated index and a gap in a
/// table read by position are logged too.
/// </summary>
public static class TableFile
{
    /// <summary>One line's columns with typed access; a failed read marks the row bad.</summary>
    public sealed class Row
    {
        private readonly string[] _cols;

        internal Row(string[] cols, int line)
        {
            _cols = cols;
            Line = line;
        }

        /// <summary>0-based line number in the file.</summary>
        public int Line { get; }

        public int Count => _cols.Length;

        /// <summary>Set when a column was missing or a number did not parse.</summary>
        public bool Bad { get; private set; }

        public string Text(int i)
        {
            if (i < _cols.Length) return _cols[i];
            Bad = true;
            return "";
        }

        public int Int(int i)
        {
            if (i < _cols.Length && int.TryParse(_cols[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
            Bad = true;
            return 0;
        }
    }

    /// <summary>
    /// Reads the table resource at "Table/" + name and turns each good line into a record. A missing
    /// resource is logged once and gives no rows. <paramref name="label"/> names the loader in log lines;
    /// <paramref name="index"/> and <paramref name="dense"/> are as for <see cref="Parse{T}"/>.
    /// </summary>
    public static List<T> Load<T>(string resource, string label, Func<Row, T> make, Func<T, int>? index = null, bool dense = false)
    {
        var text = Assets.LoadText(resource);
        if (text == null)
        {
            Log.Error($"Error :0  {label} : no resource {resource}");
            return new List<T>();
        }
        return Parse(text, label, make, index, dense);
    }

    /// <summary>
    /// The records of a table text (see the class summary for the rules). A text with no row at all is logged.
    /// With <paramref name="index"/>, a row repeating an earlier row's index is logged and left out (the first one
    /// stands); with <paramref name="dense"/> too (tables numbered 0, 1, 2, … and read by position), every index
    /// missing below the highest is logged, and the rows around it are kept.
    /// </summary>
    public static List<T> Parse<T>(string text, string label, Func<Row, T> make, Func<T, int>? index = null, bool dense = false)
    {
        var result = new List<T>();
        var seen = new Dictionary<int, int>();
        var lines = (text ?? "").TrimStart('\uFEFF').Split('\n');
        var any = false;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            any = true;
            var row = new Row(line.Split('|').Select(c => c.Replace("\r", "")).ToArray(), n);
            T record;
            try
            {
                record = make(row);
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
            {
                Log.Error($"Error :{n}  {label} : {e.Message}");
                continue;
            }
            if (row.Bad)
            {
                Log.Error($"Error :{n}  {label}");
                continue;
            }
            if (index != null)
            {
                var i = index(record);
                if (seen.TryGetValue(i, out var first))
                {
                    Log.Error($"Error :{n}  {label} : index {i} repeats line {first}, row left out");
                    continue;
                }
                seen[i] = n;
            }
            result.Add(record);
        }
        if (!any) Log.Error($"Error :0  {label} : table empty");
        if (index != null && dense && seen.Count > 0)
        {
            // Gaps as ranges, so one row numbered far out does not list every number below it.
            var gaps = new List<string>();
            var next = 0;
            foreach (var i in seen.Keys.Where(k => k >= 0).Order())
            {
                if (i > next) gaps.Add(i - 1 == next ? $"{next}" : $"{next}-{i - 1}");
                next = i + 1;
            }
            if (gaps.Count > 0) Log.Error($"Error :0  {label} : index {string.Join(", ", gaps)} missing");
        }
        return result;
    }
}
