namespace Threematch.Game;

/// <summary>Mystery-box weights: one row per mystery setting, entry j the weight of mystery outcome j.</summary>
public class MysteryData
{
    public const int Rows = 10;
    public const int Columns = 21;

    public List<int[]> List_Prob = Enumerable.Range(0, Rows).Select(_ => new int[Columns]).ToList();
    public int[]? total;
    public int[]? totalonlyItem;

    /// <summary>Row sums: all outcomes, and only the outcomes that are plain pieces rather than cell layers.</summary>
    public void InitTotal()
    {
        var rows = List_Prob ?? new List<int[]>();
        total = new int[rows.Count];
        totalonlyItem = new int[rows.Count];
        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r] ?? Array.Empty<int>();
            for (var j = 0; j < row.Length; j++)
            {
                total[r] += row[j];
                if (j <= 4 || j == 16 || j == 17 || j == 18 || j == 20) totalonlyItem[r] += row[j];
            }
        }
    }
}

/// <summary>Coin-box weights: one row per coin-box setting, entry j the weight of coin-box outcome j.</summary>
public class S_TreeData
{
    public const int Rows = 5;
    public const int Columns = 15;

    public List<int[]> List_Prob = Enumerable.Range(0, Rows).Select(_ => new int[Columns]).ToList();
    public int[]? total;

    public void InitTotal()
    {
        var rows = List_Prob ?? new List<int[]>();
        total = new int[rows.Count];
        for (var r = 0; r < rows.Count; r++)
            foreach (var w in rows[r] ?? Array.Empty<int>()) total[r] += w;
    }
}
