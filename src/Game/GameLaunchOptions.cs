using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The launch options of the game: the engine's, plus the stage to start in and the stages the bot plays.</summary>
public sealed record GameLaunchOptions : LaunchOptions
{
    /// <summary>A launch with nothing given.</summary>
    public GameLaunchOptions() { }

    /// <summary>The engine's options with no game flag given.</summary>
    public GameLaunchOptions(LaunchOptions options) : base(options) { }

    /// <summary>--stage N: start straight into stage N.</summary>
    public int? Stage { get; init; }

    /// <summary>--gallery DIR: show every screen and popup in turn and save a picture of each into DIR.</summary>
    public string? Gallery { get; init; }

    /// <summary>--stages K: with --autoplay, play K stages.</summary>
    public int? Stages { get; init; }

    /// <summary>--no-tutorial: no stage shows its tutorial pages.</summary>
    public bool NoTutorial { get; init; }

    /// <summary>The first and the last stage number --stage takes: the stages of the world map.</summary>
    public const int FirstStage = 1;
    public const int LastStage = StageItemManager.MaxStageCount;

    /// <summary>
    /// The languages --lang takes: the codes of the text table's columns, in the table's order ("sp" reads the
    /// Spanish column, which "es" names too). Hindi and Polish have no column and are not offered.
    /// </summary>
    public static readonly IReadOnlyList<string> Languages =
        TableDataManager.LanguageCodes.Where(c => c is not ("hi" or "pl")).ToArray();

    /// <summary>
    /// The table's code for a --lang value: the codes as listed, case aside, with "-" or "_" between the parts
    /// ("zh-CN" is "zh_CN") and "es" for "sp"; null for a language the game has no texts in.
    /// </summary>
    public static string? LanguageCode(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        var spelled = value.Replace('-', '_');
        if (spelled.Equals("es", StringComparison.OrdinalIgnoreCase)) return "sp";
        foreach (var code in Languages)
            if (code.Equals(spelled, StringComparison.OrdinalIgnoreCase)) return code;
        return null;
    }

    /// <summary>The --lang codes as the help and the refusal list them, e.g. "zh-CN (zh_CN)".</summary>
    public static string LanguageList() => string.Join(", ", Languages.Select(c => c switch
    {
        "sp" => "es (sp)",
        _ when c.Contains('_') => $"{c.Replace('_', '-')} ({c})",
        _ => c,
    }));

    /// <summary>The options as the game's: the same object when the app made game options, else a copy with no game flag.</summary>
    public static GameLaunchOptions Of(LaunchOptions options) => options as GameLaunchOptions ?? new GameLaunchOptions(options);
}
