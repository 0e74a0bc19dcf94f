using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// Obstacle kinds the generator can place. A kind is switched on by setting <see cref="ObstacleKind.Built"/> once the
/// board can play its layer; it then appears first on its <see cref="ObstacleKind.IntroStage"/> alone (a stage built
/// around it, with its goal as the only goal), and from <see cref="ObstacleKind.MixFrom"/> on it is mixed into other
/// stages with a chance that grows along the map. Switching a kind on and rerunning <c>gen</c> changes only the stages
/// that draw it: every stage draws its obstacles from a random stream of its own.
/// </summary>
public sealed record ObstacleKind(
    string Name,
    bool Built,
    int IntroStage,
    int MixFrom,
    Func<Stage, StageRandom, double, MissionInfo?> Place);

public static class Obstacles
{
    /// <summary>
    /// The kinds in the order they are introduced. None is built yet: the board has their panel registry entries
    /// but not their hit behaviour, so a stage carrying one could not be cleared.
    /// </summary>
    public static readonly ObstacleKind[] All =
    {
        new("bread", Built: false, IntroStage: 31, MixFrom: 36, Place: Layers(PanelType.Bread_Block, MissionType.OrderN, MissionKind.Bread, maxDefence: 2)),
        new("ice cage", Built: false, IntroStage: 46, MixFrom: 51, Place: Layers(PanelType.Ice_Cage, MissionType.OrderN, MissionKind.IceCage, maxDefence: 1)),
        new("lolly cage", Built: false, IntroStage: 61, MixFrom: 66, Place: Layers(PanelType.Lolly_Cage, MissionType.OrderN, MissionKind.LollyCage, maxDefence: 1)),
        new("wafer", Built: false, IntroStage: 76, MixFrom: 81, Place: Layers(PanelType.Wafer_floor, MissionType.Wafer, MissionKind.Wafer, maxDefence: 2)),
        new("cracker", Built: false, IntroStage: 91, MixFrom: 96, Place: Layers(PanelType.Cracker, MissionType.OrderN, MissionKind.Cracker, maxDefence: 1)),
        new("jam", Built: false, IntroStage: 106, MixFrom: 111, Place: Layers(PanelType.Jam, MissionType.Jam, MissionKind.Jam, maxDefence: 1)),
        new("belt", Built: true, IntroStage: 41, MixFrom: 45, Place: Paths.OpenBelt),
        new("ring belt", Built: true, IntroStage: 71, MixFrom: 75, Place: Paths.RingBelt),
        new("lizard road", Built: true, IntroStage: 101, MixFrom: 105, Place: Paths.LizardRoad),
    };

    /// <summary>True when a built kind is introduced on this stage.</summary>
    public static bool IsIntro(int stage) => All.Any(k => k.Built && k.IntroStage == stage);

    /// <summary>The built kinds a stage carries: its own introduction, or a draw among the kinds already mixed in.</summary>
    public static List<ObstacleKind> For(int stage, double difficulty, StageRandom rnd)
    {
        var list = new List<ObstacleKind>();
        var intro = All.FirstOrDefault(k => k.Built && k.IntroStage == stage);
        if (intro != null)
        {
            list.Add(intro);
            return list;
        }
        foreach (var k in All)
            if (k.Built && stage >= k.MixFrom && rnd.Chance(0.25 + 0.35 * difficulty)) list.Add(k);
        return list;
    }

    /// <summary>
    /// A placer that lays a layer of <paramref name="type"/> over a band of playing cells (not on the spawn cells, so
    /// new pieces keep coming) and returns the goal that counts it; the goal manager fills its count from the board.
    /// </summary>
    private static Func<Stage, StageRandom, double, MissionInfo?> Layers(PanelType type, MissionType goalType, MissionKind kind, int maxDefence)
        => (s, rnd, weight) =>
        {
            var heads = Gravity.Heads(s).Select(h => h.x + 9 * h.y).ToHashSet();
            var cells = Enumerable.Range(0, Stage.CellCount).Where(i => !Gravity.IsHole(s, i) && !heads.Contains(i)).ToList();
            var n = Math.Clamp((int)(cells.Count * (0.12 + 0.25 * weight)), 4, cells.Count);
            var total = 0;
            foreach (var i in rnd.Pick(cells, n))
            {
                var defence = 1 + rnd.Int(maxDefence);
                s.panels[i].listinfo.Add(new PanelData(type, defence));
                total += defence;
            }
            // The goal manager counts these goals from the board at stage start; the file carries the same sum.
            return new MissionInfo(goalType, kind, total);
        };
}
