using Threematch.Engine;
using Threematch.Game;
using Threematch.StageTool;

// Stage files from the command line:
//   gen <assets>            writes the opening stages to <assets>/Data/Stage/<n>.txt (packed)
//   pack <in> <out>         packs a plain (or packed) stage text
//   unpack <in> <out>       writes the plain JSON of a stage text
//   check <assets> [n...]   reads stages through the game's loader and prints a summary line each
Log.ToConsole = true;
if (args.Length == 0) return Usage();
try
{
    switch (args[0])
    {
        case "gen" when args.Length == 2:
            foreach (var d in StageDefs.All)
            {
                var path = Path.Combine(args[1], "Data", "Stage", d.Number + ".txt");
                Files.WriteText(path, StageFile.ToText(StageDefs.Build(d)));
                Console.WriteLine($"wrote {path}");
            }
            return 0;
        case "pack" when args.Length == 3:
            return Convert(args[1], args[2], s => StageFile.ToText(s));
        case "unpack" when args.Length == 3:
            return Convert(args[1], args[2], s => StageFile.ToJson(s));
        case "check" when args.Length >= 2:
            Assets.SetRoot(args[1]);
            var numbers = args.Length > 2 ? args.Skip(2).Select(int.Parse) : StageDefs.All.Select(d => d.Number);
            var bad = 0;
            foreach (var n in numbers)
            {
                var s = StageFile.Load(n);
                if (s == null) { bad++; continue; }
                var colors = Enumerable.Range(0, Stage.ColorCount).Where(i => s.appearColor[i]).Select(i => ((ColorType)(i + 1)).ToString());
                var goals = s.missionInfo.Select(m => $"{m.type}/{m.kind}/{m.count}");
                var holes = s.panels.Count(p => p.listinfo.Any(l => l.paneltype == PanelType.Default_Empty));
                Console.WriteLine($"stage {n}: moves {s.limit_Move}, colours {string.Join(",", colors)}, holes {holes}, goals {string.Join(" ", goals)}, stars {s.scoreStar1}/{s.scoreStar2}/{s.scoreStar3}");
            }
            return bad == 0 ? 0 : 1;
    }
}
catch (Exception e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return Usage();

static int Convert(string input, string output, Func<Stage, string> write)
{
    var s = StageFile.Parse(File.ReadAllText(input), input);
    if (s == null) return 1;
    Files.WriteText(output, write(s));
    return 0;
}

static int Usage()
{
    Console.Error.WriteLine("usage: StageTool gen <assets> | pack <in> <out> | unpack <in> <out> | check <assets> [n...]");
    return 2;
}
