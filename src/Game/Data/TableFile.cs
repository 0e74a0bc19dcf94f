using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Reader of the pipe-separated tables: one row per line, columns split at "|", no header. Line ends
/// may be LF or CR LF (no CR is ever kept in a column); blank lines are skipped, so rows after one are
/// still read. A line with too few columns or a number that does not parse is logged with its 0-based
/// line number and skipped; the rows around it are kept.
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
    /// resource is logged once and gives no rows. <paramref name="label"/> names the loader in log lines.
    /// </summary>
    public static List<T> Load<T>(string resource, string label, Func<Row, T> make)
    {
        var text = Assets.LoadText(resource);
        if (text == null)
        {
            Log.Error($"Error :0  {label} : no resource {resource}");
            return new List<T>();
        }
        return Parse(text, label, make);
    }

    /// <summary>The records of a table text (see the class summary for the rules).</summary>
    public static List<T> Parse<T>(string text, string label, Func<Row, T> make)
    {
        var result = new List<T>();
        var lines = (text ?? "").TrimStart('\uFEFF').Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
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
            result.Add(record);
        }
        return result;
    }
}
