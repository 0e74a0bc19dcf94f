/*
 * Damages a copy of a valid stage in small random ways, so that the fuzz test can see how the
 * reader and the bot cope. Mutate copies the source through its JSON form and then calls Edit a
 * drawn number of times, and Edit draws which kind of change to make. The edits work on the same
 * copy in turn, so a later one sees what an earlier one left. All draws come from one seeded
 * generator, so adding, removing or reordering a draw changes the edits that follow it for a given
 * seed. Edits holds a text for the changes of the latest Mutate only.
 */
namespace Threematch.Game.Tests;

/// <summary>
/// Random edits of a stage record, of the kinds the level editor makes and a little beyond: pieces and their colours,
/// layers with their strengths, drop directions, spawn settings and lines, goals, the move limit, belt and road
/// records, and numbers at the edges of what a file can hold. Seeded: the same seed gives the same edits.
/// </summary>
internal sealed class StageMutator
{
    /// <summary>
    /// A second Mutate on the same instance goes on in the sequence instead of starting it again,
    /// so a seed repeats its edits only with the same calls on the same sources.
    /// </summary>
    private readonly Random _rnd;

    public StageMutator(int seed) => _rnd = new Random(seed);

    /// <summary>The names of the edits made on the last <see cref="Mutate"/>, for the failure message.</summary>
    public List<string> Edits { get; } = new();

    private static readonly ItemType[] Kinds = PieceKinds.All.Select(r => r.Type).Append(ItemType.None).ToArray();
    /// <summary>
    /// Value 0 is left out because the reader refuses it as no panel kind.
    /// </summary>
    private static readonly PanelType[] Layers = Enum.GetValues<PanelType>().Where(t => (int)t != 0).ToArray();
    /// <summary>
    /// Holds values around the usual limits (0 and 1, 99, 1000) and both ends of int, where sums
    /// and comparisons can overflow.
    /// </summary>
    private static readonly int[] Edge = { -1, 0, 1, 2, 3, 5, 9, 99, 1000, int.MaxValue, int.MinValue };

    private int Cell() => _rnd.Next(Stage.CellCount);
    private T Pick<T>(IReadOnlyList<T> list) => list[_rnd.Next(list.Count)];
    /// <summary>
    /// One draw in four takes an edge value and the others give 0 to 7, since the upper bound of
    /// Next is excluded. A first draw of 0 and then index 7, for example, gives 99.
    /// </summary>
    private int Number() => _rnd.Next(4) == 0 ? Pick(Edge) : _rnd.Next(0, 8);

    /// <summary>Makes 1 to 3 edits on a copy of <paramref name="source"/> and returns the copy.</summary>
    public Stage Mutate(Stage source, int most = 3)
    {
        // The round trip through JSON gives the copy its own arrays and lists. The fuzz test uses
        // each source many times, so an edit that reached the source would leak into later rounds.
        var s = StageJson.Read<Stage>(StageFile.ToJson(source))!;
        // Runs before the edits, so it cannot mend what they break.
        StageFile.Repair(s, "copy");
        Edits.Clear();
        // Next(3) gives 0 to 2, so the default makes 1 to 3 edits. An edit that finds nothing to
        // change still counts, so Edits can hold fewer texts than n, or none.
        var n = 1 + _rnd.Next(most);
        for (var k = 0; k < n; k++) Edit(s);
        return s;
    }

    private void Edit(Stage s)
    {
        // Draws 0 to 15 are equally likely, so a change with two case labels comes up twice as
        // often as one with a single label. Only 15 reaches the default; a new case needs a higher
        // bound here.
        switch (_rnd.Next(16))
        {
            case 0:
            case 1:
            {
                var i = Cell();
                s.items[i] = Pick(Kinds);
                // Drawn without regard to the piece, so a colour can land on a piece that has
                // none, such as a Donut, which the reader refuses.
                s.colors[i] = (ColorType)_rnd.Next(0, 8);
                Edits.Add($"items[{i}] = {s.items[i]} {s.colors[i]}");
                break;
            }
            case 2:
            {
                var i = Cell();
                s.colors[i] = (ColorType)_rnd.Next(0, 8);
                Edits.Add($"colors[{i}] = {s.colors[i]}");
                break;
            }
            case 3:
            case 4:
            {
                var i = Cell();
                var t = Pick(Layers);
                var l = new PanelData(t, _rnd.Next(3) == 0 ? Number() : _rnd.Next(-1, 6)) { value = _rnd.Next(3) == 0 ? Number() : _rnd.Next(0, 4) };
                // The + 1 lets the new layer also go on top of the others, and makes index 0 the
                // only choice in an empty list.
                s.panels[i].listinfo.Insert(_rnd.Next(s.panels[i].listinfo.Count + 1), l);
                Edits.Add($"panels[{i}] + {t} {l.defence}/{l.value}");
                break;
            }
            case 5:
            {
                var i = Cell();
                var list = s.panels[i].listinfo;
                if (list.Count == 0) break;
                var k = _rnd.Next(list.Count);
                // Noted before the removal, because afterwards index k means another layer or lies
                // past the end.
                Edits.Add($"panels[{i}] - {list[k].paneltype}");
                list.RemoveAt(k);
                break;
            }
            case 6:
            {
                // A layer's strength or number.
                var cells = Enumerable.Range(0, Stage.CellCount).Where(i => s.panels[i].listinfo.Count > 0).ToList();
                // Pick indexes its list, so it would throw on an empty one.
                if (cells.Count == 0) break;
                var i = Pick(cells);
                var l = Pick(s.panels[i].listinfo);
                if (_rnd.Next(2) == 0) l.defence = Number(); else l.value = Number();
                Edits.Add($"panels[{i}] {l.paneltype} = {l.defence}/{l.value}");
                break;
            }
            case 7:
            {
                var i = Cell();
                var dirs = new[] { DROP_DIR.U, DROP_DIR.D, DROP_DIR.L, DROP_DIR.R };
                // One time in four the directions are shuffled by random keys and two different
                // ones kept, otherwise there is one. The array is never empty, which the d[0]
                // below relies on.
                s.DropDirs[i] = _rnd.Next(4) == 0 ? dirs.OrderBy(_ => _rnd.Next()).Take(2).ToArray() : new[] { Pick(dirs) };
                // Only the first direction of each cell counts: U,L alone leaves gravity off,
                // while L,U turns it on.
                s.isUseGravity = s.DropDirs.Any(d => d[0] != DROP_DIR.U);
                if (s.isUseGravity) foreach (var y in LinesY(s)) Array.Fill(y, true);
                Edits.Add($"DropDirs[{i}] = {string.Join(",", s.DropDirs[i])}");
                break;
            }
            case 8:
            case 9:
            {
                // Constants are left out because SetValue throws on them. A new public int field
                // on Stage joins the draw by itself, and can shift which field a seed picks.
                var fields = typeof(Stage).GetFields().Where(f => f.FieldType == typeof(int) && !f.IsLiteral && f.Name != nameof(Stage._SRKey)).ToList();
                var f = Pick(fields);
                var v = f.Name == nameof(Stage.limit_Move) && _rnd.Next(2) == 0 ? _rnd.Next(1, 40) : Number();
                f.SetValue(s, v);
                Edits.Add($"{f.Name} = {v}");
                break;
            }
            case 10:
            {
                // The suffix leaves out the lines whose names end in SpawnLineY, which only the
                // gravity edit touches.
                var lines = typeof(Stage).GetFields().Where(f => f.FieldType == typeof(bool[]) && f.Name.EndsWith("SpawnLine")).ToList();
                var f = Pick(lines);
                var line = (bool[])f.GetValue(s)!;
                var x = _rnd.Next(Stage.LineCount);
                line[x] = !line[x];
                Edits.Add($"{f.Name}[{x}] = {line[x]}");
                break;
            }
            case 11:
            case 12:
            {
                // A goal: its count, its kind, a new one or one less.
                var choice = _rnd.Next(4);
                // An empty goal list always gets a goal, which keeps Pick below from an empty
                // list. A single goal is never removed: choice 1 then changes its count instead.
                if (choice == 0 || s.missionInfo.Count == 0)
                {
                    var kinds = Enum.GetValues<MissionKind>();
                    var kind = Pick(kinds);
                    var type = kind switch
                    {
                        >= MissionKind.Red and <= MissionKind.Orange => MissionType.OrderN,
                        MissionKind.Score => MissionType.Score,
                        MissionKind.Fish => MissionType.Fish,
                        MissionKind.Bear => MissionType.Bear,
                        _ => Pick(Enum.GetValues<MissionType>()),
                    };
                    var m = new MissionInfo(type, kind, _rnd.Next(3) == 0 ? Number() : _rnd.Next(1, 30));
                    s.missionInfo.Add(m);
                    // A goal without its stage flag is a fault of its own, so the flag is set with
                    // the goal. Removing a goal leaves the flag on.
                    SetFlag(s, type);
                    Edits.Add($"missionInfo + {type}/{kind} {m.count}");
                }
                else if (choice == 1 && s.missionInfo.Count > 1)
                {
                    var k = _rnd.Next(s.missionInfo.Count);
                    Edits.Add($"missionInfo - {s.missionInfo[k].kind}");
                    s.missionInfo.RemoveAt(k);
                }
                else
                {
                    var m = Pick(s.missionInfo);
                    m.count = Number();
                    Edits.Add($"missionInfo {m.kind} count = {m.count}");
                }
                break;
            }
            case 13:
            {
                // A belt or road cell's record: another place, side or number.
                var cells = Enumerable.Range(0, Stage.CellCount)
                    .SelectMany(i => s.panels[i].listinfo.Where(l => l.paneltype is PanelType.ConveyerBelt or PanelType.LizardLoad).Select(l => (i, l))).ToList();
                if (cells.Count == 0)
                {
                    // A road or belt cell where there was none.
                    var i = Cell();
                    var t = _rnd.Next(2) == 0 ? PanelType.ConveyerBelt : PanelType.LizardLoad;
                    var rec = t == PanelType.ConveyerBelt
                        ? (IPathRecord)new ConveyerBeltInfo { Type = (ConveyerBeltType)_rnd.Next(3), Dir_In = (ConveyerBeltDir)_rnd.Next(4), Dir_Out = (ConveyerBeltDir)_rnd.Next(4) }
                        : new LizardLoadInfo { Type = (LizardLoadType)_rnd.Next(3), Dir_In = (LizardLoadDir)_rnd.Next(4), Dir_Out = (LizardLoadDir)_rnd.Next(4) };
                    s.panels[i].listinfo.Add(new PanelData(t, -1) { addData = rec.ToJson() });
                    Edits.Add($"panels[{i}] + {t} {rec.ToJson()}");
                    break;
                }
                var (c, layer) = Pick(cells);
                IPathRecord? r = layer.paneltype == PanelType.ConveyerBelt ? ConveyerBeltInfo.Parse(layer.addData) : LizardLoadInfo.Parse(layer.addData);
                // A record that cannot be parsed is left alone, and no edit is noted.
                if (r == null) break;
                switch (_rnd.Next(4))
                {
                    case 0: r.Type = _rnd.Next(3); break;
                    case 1: r.Dir_In = _rnd.Next(4); break;
                    case 2: r.Dir_Out = _rnd.Next(4); break;
                    default: r.WaropIndex = Number(); break;
                }
                // r is parsed from the text, so the change reaches the stage only by being written
                // back.
                layer.addData = r.ToJson();
                Edits.Add($"panels[{c}] {layer.paneltype} = {layer.addData}");
                break;
            }
            case 14:
            {
                // A lizard, a fish or a time bomb somewhere.
                var i = Cell();
                s.items[i] = Pick(new[] { ItemType.Lizard, ItemType.Fish, ItemType.TimeBomb, ItemType.JellyMon, ItemType.Spiral, ItemType.Donut });
                // Unlike the first case, this one fits the colour to the piece: 1 to 7 for a time
                // bomb or JellyMon, none for the others.
                s.colors[i] = s.items[i] is ItemType.TimeBomb or ItemType.JellyMon ? (ColorType)_rnd.Next(1, 8) : ColorType.None;
                Edits.Add($"items[{i}] = {s.items[i]} {s.colors[i]}");
                break;
            }
            default:
            {
                var c = _rnd.Next(Stage.ColorCount);
                s.appearColor[c] = !s.appearColor[c];
                Edits.Add($"appearColor[{c}] = {s.appearColor[c]}");
                break;
            }
        }
    }

    /// <summary>
    /// Gives the stage's own arrays, so filling one changes the stage. Any field with this suffix
    /// must be a bool[], or the cast throws.
    /// </summary>
    private static IEnumerable<bool[]> LinesY(Stage s) =>
        typeof(Stage).GetFields().Where(f => f.Name.EndsWith("SpawnLineY")).Select(f => (bool[]?)f.GetValue(s)).Where(a => a != null)!;

    private static void SetFlag(Stage s, MissionType t)
    {
        switch (t)
        {
            case MissionType.OrderN: s.isOrderNMission = true; break;
            case MissionType.OrderS: s.isOrderSMission = true; break;
            case MissionType.Wafer: s.isWaferMission = true; break;
            case MissionType.Jam: s.isJamMission = true; break;
            case MissionType.Score: s.isScoreMission = true; break;
            case MissionType.Food: s.isFoodMission = true; break;
            case MissionType.IceCream: s.isIceCreamMission = true; break;
            case MissionType.Crow: s.isCrowMission = true; break;
            case MissionType.Bear: s.isBearMission = true; break;
            case MissionType.Fish: s.isFishMission = true; break;
            case MissionType.Lizard: s.isLizardMission = true; break;
        }
    }
}
