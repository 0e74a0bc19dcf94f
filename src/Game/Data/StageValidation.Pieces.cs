namespace Threematch.Game;

// The rules of the spawned and placed piece kinds: spawn settings that let the kind come in at all, fish in
// their cages, time bombs with a count, and goals whose pieces can appear.
public static partial class StageValidation
{
    /// <summary>Creators that spawn a kind whatever its spawn line says, by the kind they spawn.</summary>
    private static readonly Dictionary<ItemType, PanelType[]> Creators = new()
    {
        [ItemType.Spiral] = [PanelType.Creator_Sprial, PanelType.Creator_Food_Sprial, PanelType.Creator_Sprial_TimeBomb],
        [ItemType.TimeBomb] = [PanelType.Creator_TimeBomb, PanelType.Creator_Food_TimeBomb, PanelType.Creator_Sprial_TimeBomb, PanelType.Creator_Key_TimeBomb],
        [ItemType.Key] = [PanelType.Creator_Key, PanelType.Creator_Key_Food, PanelType.Creator_Key_TimeBomb],
    };

    /// <summary>
    /// True when the stage's settings let pieces of the spawned kind <paramref name="row"/> come in: at least one may
    /// be on the board, some spawn is allowed (below the minimum or per move), and a column of its spawn line is a
    /// spawning column that has a spawn cell, or (for kinds whose line limits only the top cells) a creator of the
    /// kind stands on the board. Conditions that only play decides (a key's bottle cage) are not asked.
    /// </summary>
    public static bool CanSpawn(Stage s, PieceKinds.Row row) => SpawnFault(s, row) == null;

    /// <summary>What keeps the spawned kind from ever coming in; none when it can (see <see cref="CanSpawn"/>).</summary>
    private static string? SpawnFault(Stage s, PieceKinds.Row row)
    {
        if (row.Spawn is not { } r) return $"{row.Type} does not spawn";
        if (r.MaxExist(s) < 1) return $"{row.Type} max exist {r.MaxExist(s)}";
        if (r.MinExist(s) < 1 && r.SpawnCnt(s) < 1) return $"{row.Type} has neither a minimum nor a spawn count";
        var line = r.Line(s);
        // Without drop directions nothing is known of the spawn cells: every column may have one.
        var heads = s.DropDirs.Count == Stage.CellCount ? Heads(s).Select(h => h.x).ToHashSet() : Enumerable.Range(0, Stage.LineCount).ToHashSet();
        if (line != null && Enumerable.Range(0, Stage.LineCount).Any(x => line[x] && s.defaultSpawnLine[x] && heads.Contains(x))) return null;
        if (r.TopLineOnly && Creators.TryGetValue(row.Type, out var creators) && HasPanel(s, creators)) return null;
        return $"{row.Type} spawn line has no spawning column";
    }

    /// <summary>
    /// Spawn settings that allow a kind on the board but let none in, time bombs without a count, and fish outside
    /// their cages.
    /// </summary>
    public static List<string> PieceProblems(Stage s)
    {
        var p = new List<string>();
        foreach (var row in PieceKinds.Spawned)
        {
            var r = row.Spawn!;
            // A kind whose most on the board is 0 is off, whatever its line says (the editor's blank stage has every line on).
            if (r.MaxExist(s) > 0 && SpawnFault(s, row) is { } fault) p.Add($"{row.Type}_MaxExist {r.MaxExist(s)} but its spawn settings let none in: {fault}");
        }
        var bombs = CountItems(s, ItemType.TimeBomb) > 0 || (PieceKinds.Of(ItemType.TimeBomb) is { } tb && CanSpawn(s, tb));
        if (bombs && s.TimeBomb_FirstCount < 1) p.Add($"TimeBomb_FirstCount {s.TimeBomb_FirstCount}: time bombs would start at no move left");
        for (var i = 0; i < Stage.CellCount; i++)
            if (s.items[i] == ItemType.Fish && !IsHole(s, i) && !s.panels[i].listinfo.Any(l => l.paneltype == PanelType.FishCage))
                p.Add($"items[{i}]: fish at {i % 9}:{i / 9} is not on a fish cage");
        return p;
    }

    /// <summary>A goal counted by pieces: its pieces must be able to appear, and the count taken from the board must not be 0.</summary>
    private static List<string> PieceGoalProblems(Stage s, MissionInfo m)
    {
        var p = new List<string>();
        switch (m.kind)
        {
            case MissionKind.Spiral or MissionKind.Donut:
                var type = m.kind == MissionKind.Spiral ? ItemType.Spiral : ItemType.Donut;
                if (m.type != MissionType.OrderN) p.Add($"goal {m.type}/{m.kind} is not an OrderN goal");
                if (m.count <= 0) p.Add($"goal {m.kind} counts {m.count}");
                if (CountItems(s, type) == 0 && !(PieceKinds.Of(type) is { } row && CanSpawn(s, row))) p.Add($"goal {m.kind} but no {type} can appear");
                break;
            case MissionKind.TimeBomb:
                if (m.type != MissionType.OrderS) p.Add($"goal {m.type}/{m.kind} is not an OrderS goal");
                // The goal counts the bombs the stage places, so a stage that only spawns them has nothing to do.
                if (CountItems(s, ItemType.TimeBomb) == 0) p.Add("goal TimeBomb but no time bomb on the board");
                break;
            case MissionKind.Fish:
                if (m.type != MissionType.Fish) p.Add($"goal {m.type}/{m.kind} is not a Fish goal");
                if (CountItems(s, ItemType.Fish) == 0) p.Add("goal Fish but no fish on the board");
                break;
            case MissionKind.Bear:
                if (m.type != MissionType.Bear) p.Add($"goal {m.type}/{m.kind} is not a Bear goal");
                if (m.count <= 0) p.Add($"goal Bear counts {m.count}");
                if (!HasPanel(s, [PanelType.JellyBearStart])) p.Add("goal Bear but no bear start cell");
                if (s.Bear_MaxExist < 1) p.Add($"goal Bear but Bear_MaxExist {s.Bear_MaxExist}");
                if (s.Bear_Interval < 1) p.Add($"goal Bear but Bear_Interval {s.Bear_Interval}");
                break;
        }
        return p;
    }

    private static int CountItems(Stage s, ItemType t) => Enumerable.Range(0, Stage.CellCount).Count(i => s.items[i] == t && !IsHole(s, i));

    /// <summary>True when some cell of <paramref name="s"/> carries a panel of one of <paramref name="types"/>.</summary>
    public static bool HasPanel(Stage s, PanelType[] types) => s.panels.Any(c => c.listinfo.Any(l => types.Contains(l.paneltype)));
}
