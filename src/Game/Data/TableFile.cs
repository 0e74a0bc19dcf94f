using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The values a table column may hold, and the neutral value a row falls back to when one is outside.</summary>
public readonly record struct ColumnRange(int Min, int Max, int Neutral = 0)
{
    /// <summary>Prices, rewards, counts and times: never below 0.</summary>
    public static readonly ColumnRange Amount = new(0, int.MaxValue);

    /// <summary>Probabilities and rates in percent.</summary>
    public static readonly ColumnRange Percent = new(0, 100);

    /// <summary>A kind number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static ColumnRange Kind(int min, int max) => new(min, max);

    /// <summary>An index into something of <paramref name="count"/> entries.</summary>
    public static ColumnRange IndexIn(int count) => new(0, count - 1);

    /// <summary>A stage number of the world map; a row that falls back names no stage (0).</summary>
    public static ColumnRange Stage(int count) => new(1, count, 0);

    public bool Holds(int value) => value >= Min && value <= Max;

    public override string ToString() => Max == int.MaxValue ? Min + " or more" : Min + ".." + Max;
}

/// <summary>
/// Reader of the pipe-separated tables: one row per line, columns split at "|", no header. Line ends
/// may be LF or CR LF (no CR is ever kept in a column); blank lines are skipped, so rows after one are
/// still read. A line with too few columns or a number that does not parse is logged with its 0-based
/// line number and skipped; the rows around it are kept. An empty table, a repeated index and a gap in a
/// table read by position are logged too. A number outside its column's <see cref="ColumnRange"/> is logged
/// with file, row and column, and its whole row falls back to its neutral values (the row keeps its place and
/// index, so nothing a table holds turns a price into a payment or a reward into a loss).
/// </summary>
public static class TableFile
{
    /// <summary>One line's columns with typed access; a failed read marks the row bad.</summary>
    public sealed class Row
    {
        private readonly string[] _cols;
        private List<string>? _faults;

        internal Row(string[] cols, int line)
        {
            _cols = cols;
            Line = line;
        }

        /// <summary>Each column read outside its range, as "column 3 (buyprice) -5030 is outside 0 or more".</summary>
        public IReadOnlyList<string> Faults => (IReadOnlyList<string>?)_faults ?? Array.Empty<string>();

        /// <summary>Set while the row is read again for its neutral values: every ranged column reads its neutral value.</summary>
        internal bool Neutral { get; set; }

        /// <summary>
        /// A number column with its range. A value outside is noted as a fault of the row (the table's reader logs it
        /// and reads the row again as neutral); while neutral, the range's neutral value.
        /// </summary>
        public int Int(int i, string column, ColumnRange range)
        {
            var v = Int(i);
            if (Neutral) return range.Neutral;
            if (!Bad && !range.Holds(v)) (_faults ??= new()).Add($"column {i} ({column}) {v} is outside {range}");
            return v;
        }

        /// <summary>Notes a fault of column <paramref name="i"/> found by the table's own rule (a text that must name something).</summary>
        public void Fault(int i, string column, string what)
        {
            if (!Neutral && !Bad) (_faults ??= new()).Add($"column {i} ({column}) {what}");
        }

        /// <summary>A column that is ≥ 0: a price, reward, count or time.</summary>
        public int Amount(int i, string column) => Int(i, column, ColumnRange.Amount);

        /// <summary>A percentage 0 to 100.</summary>
        public int Percent(int i, string column) => Int(i, column, ColumnRange.Percent);

        /// <summary>A number that must name a value of <typeparamref name="TEnum"/> (0 when neutral).</summary>
        public TEnum Enum<TEnum>(int i, string column) where TEnum : struct, Enum
        {
            var v = Int(i);
            if (Neutral) return default;
            if (!Bad && !System.Enum.IsDefined(typeof(TEnum), v)) (_faults ??= new()).Add($"column {i} ({column}) {v} is not a {typeof(TEnum).Name}");
            return (TEnum)System.Enum.ToObject(typeof(TEnum), v);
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
        return Parse(text, label, make, index, dense, resource);
    }

    /// <summary>
    /// The records of a table text (see the class summary for the rules). A text with no row at all is logged.
    /// With <paramref name="index"/>, a row repeating an earlier row's index is logged and left out (the first one
    /// stands); with <paramref name="dense"/> too (tables numbered 0, 1, 2, … and read by position), every index
    /// missing below the highest is logged, and the rows around it are kept.
    /// </summary>
    public static List<T> Parse<T>(string text, string label, Func<Row, T> make, Func<T, int>? index = null, bool dense = false, string? file = null)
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
            if (row.Faults.Count > 0)
            {
                foreach (var fault in row.Faults)
                    Log.Error($"Error :{n}  {label} : {file ?? label} row {n} {fault}, the row falls back to its neutral values");
                row.Neutral = true;
                record = make(row);
            }
            if (index != null)
            {
                var i = index(record);
                if (i < 0)
                {
                    Log.Error($"Error :{n}  {label} : {file ?? label} row {n} index {i} is below 0, row left out");
                    continue;
                }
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
            foreach (var i in seen.Keys.Order())
            {
                if (i > next) gaps.Add(i - 1 == next ? $"{next}" : $"{next}-{i - 1}");
                next = i + 1;
            }
            if (gaps.Count > 0) Log.Error($"Error :0  {label} : index {string.Join(", ", gaps)} missing");
        }
        return result;
    }
}
