namespace Threematch.Game;

/// <summary>
/// The texts the screens and popups show, by table index. The text table answers through <see cref="Source"/>
/// once it is loaded; until then, or for a missing row, the English text here is shown.
/// </summary>
public static class FlowText
{
    /// <summary>The localised text of an index, or null when the table has none.</summary>
    public static Func<int, string?>? Source;

    private static readonly Dictionary<int, string> English = new()
    {
        [40] = "Out of moves!",
        [41] = "Replay",
        [42] = "Mission",
        [43] = "Clear the goals to win!",
        [44] = "Continue with 5 more moves?",
        [46] = "Continue?",
        [47] = "The time bomb went off!\\nContinue?",
        [58] = "Watch",
        [190] = "Notice",
        [202] = "A special mission is open!",
        [402] = "Score",
        [403] = "Stage",
        [503] = "Stage {0}",
        [FlowTexts.Moves] = "Moves", [FlowTexts.GiveUp] = "Give Up", [FlowTexts.Map] = "Map", [FlowTexts.Yes] = "Yes",
        [FlowTexts.No] = "No", [FlowTexts.Ok] = "OK", [FlowTexts.NewBest] = "New best!", [FlowTexts.StageClear] = "Stage Clear!",
        [FlowTexts.ScoreGoal] = "{0} Score", [FlowTexts.ComingSoon] = "Coming soon", [FlowTexts.GoldPrice] = "{0} Gold",
        [FlowTexts.WatchToDouble] = "Watch a video to double",
        [2001] = "Continue package",
        [2002] = "Moves and boosters",
    };

    public static void Load() { }

    public static string Get(int index)
    {
        var s = Source?.Invoke(index);
        if (!string.IsNullOrEmpty(s) && s != "NULL Data") return s;
        return English.TryGetValue(index, out var e) ? e : "";
    }
}

/// <summary>Indexes of the table's texts that the screens name (buttons, labels and titles with no index of their own before).</summary>
public static class FlowTexts
{
    public const int Moves = 600, GiveUp = 601, Map = 602, Yes = 603, No = 604, Ok = 605, NewBest = 606, StageClear = 607,
        ScoreGoal = 608, ComingSoon = 609, JellyMonster = 610, LoadingDone = 611, GoldPrice = 612, Options = 613,
        GameCenter = 614, FoodTruck = 615, Share = 616, StarReward = 617, FiveMovesLeft = 618, Shuffle = 619, BonusTime = 620,
        CannotBuy = 621, PurchaseNotFinished = 622, AdMoves = 623, AdCoins = 624, SpecialBox = 625, Advert = 626,
        Close = 627, RewardIn = 628, ConfirmPurchase = 629, Cancel = 630, YouGot = 631;

    /// <summary>The star-reward panel's advert button.</summary>
    public const int WatchToDouble = 2601;

    /// <summary>A text of the table with its "{0}" filled in (the text itself when it has no place for it).</summary>
    public static string Format(int index, object arg)
    {
        var f = FlowText.Get(index);
        return f.Contains("{0}", StringComparison.Ordinal) ? f.Replace("{0}", Convert.ToString(arg, System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) : f;
    }
}
