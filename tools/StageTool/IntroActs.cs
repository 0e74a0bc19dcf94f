using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// What each kind's work is counted as in the run report's counts (group, name): the generator sizes a kind's
/// introduction so that the bot's runs cannot clear it before the kind has acted, and the tests play the
/// introductions to see it act. The fixed block only stands in the way and has none; the food's name is the stage's
/// own food kind (an empty name here).
/// </summary>
public static class IntroActs
{
    private static readonly Dictionary<string, (string group, string name)> Acts = new()
    {
        ["bread"] = (RunReport.LayersGroup, "Bread_Block"),
        ["ice cage"] = (RunReport.LayersGroup, "Ice_Cage"),
        ["lolly cage"] = (RunReport.LayersGroup, "Lolly_Cage"),
        ["wafer"] = (RunReport.LayersGroup, "Wafer_floor"),
        ["cracker"] = (RunReport.GoalsGroup, "Cracker"),
        ["jam"] = (RunReport.GoalsGroup, "Jam"),
        ["belt"] = (RunReport.BeltsGroup, "moves"),
        ["ring belt"] = (RunReport.BeltsGroup, "moves"),
        ["lizard road"] = (RunReport.LizardGroup, "steps"),
        ["creator"] = (RunReport.CreatorsGroup, "Creator_Empty"),
        ["bottle cage"] = (RunReport.LayersGroup, "Bottle_Cage"),
        ["cake"] = (RunReport.CakesGroup, "bites"),
        ["key creator"] = (RunReport.CreatorsGroup, "Creator_Key"),
        ["stele"] = (RunReport.LayersGroup, "Stele_Hide"),
        ["crow"] = (RunReport.GoalsGroup, "Crow"),
        ["orbel tree"] = (RunReport.LayersGroup, "OrbelTree_A"),
        ["ring"] = (RunReport.RingsGroup, "fires"),
        ["magic colour"] = (RunReport.LayersGroup, "MagicColor"),
        ["coin box"] = (RunReport.LayersGroup, "S_Tree"),
        ["ghost"] = (AbilityManager.CombinationsGroup, "Ghost"),   // swapped with a piece (a ghost burst by a blast: abilities)
        ["ice cream"] = (RunReport.LayersGroup, "IceCream_Block"),
        ["food"] = (RunReport.GoalsGroup, ""),   // the stage's food kind
        ["food creator"] = (RunReport.CreatorsGroup, "Creator_Food"),
        ["warp"] = (RunReport.LayersGroup, "Warp_In"),
        ["chameleon"] = (RunReport.SpawnedGroup, "Chameleon"),
        ["fish"] = (RunReport.GoalsGroup, "Fish"),
        ["jelly monster"] = (RunReport.JellyMonstersGroup, "jumps"),
        ["jelly bear"] = (RunReport.GoalsGroup, "Bear"),
        ["mystery box"] = (RunReport.SpawnedGroup, "Mystery"),
        ["spiral"] = (RunReport.GoalsGroup, "Spiral"),
        ["donut"] = (RunReport.GoalsGroup, "Donut"),
        ["time bomb"] = (RunReport.GoalsGroup, "TimeBomb"),
        ["spiral creator"] = (RunReport.CreatorsGroup, "Creator_Sprial"),
        ["time bomb creator"] = (RunReport.CreatorsGroup, "Creator_TimeBomb"),
        ["food and spiral creator"] = (RunReport.CreatorsGroup, "Creator_Food_Sprial"),
        ["food and time bomb creator"] = (RunReport.CreatorsGroup, "Creator_Food_TimeBomb"),
        ["spiral and time bomb creator"] = (RunReport.CreatorsGroup, "Creator_Sprial_TimeBomb"),
        ["key and food creator"] = (RunReport.CreatorsGroup, "Creator_Key_Food"),
        ["key and time bomb creator"] = (RunReport.CreatorsGroup, "Creator_Key_TimeBomb"),
    };


    /// <summary>The kinds with a count of their work.</summary>
    public static IEnumerable<string> Kinds => Acts.Keys;

    /// <summary>
    /// Times the work was counted in this run: the ghost's is its combination or, when a blast burst it, its ability.
    /// </summary>
    public static int Count((string group, string name) act) =>
        RunReport.CountOf(act.group, act.name) + (act is (AbilityManager.CombinationsGroup, "Ghost") ? RunReport.CountOf(AbilityManager.AbilitiesGroup, "Ghost") : 0);

    /// <summary>The count of a kind's work, or none.</summary>
    public static (string group, string name)? Of(string kind) => Acts.TryGetValue(kind, out var a) ? a : null;

    /// <summary>The count that shows the work of the kind introduced on stage <paramref name="number"/>, or none.</summary>
    public static (string group, string name)? OnIntro(int number, Stage stage)
    {
        var kind = Obstacles.All.FirstOrDefault(k => k.IsOwnStage(number));
        if (kind == null || Of(kind.Name) is not { } a) return null;
        if (a.name == "") a.name = stage.missionInfo.FirstOrDefault(m => m.type == MissionType.Food)?.kind.ToString() ?? "";
        return a.name == "" ? null : a;
    }
}
