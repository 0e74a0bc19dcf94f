using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// How much of a piece kind one stage gets: its spawn settings (least and most on the board, moves between spawns,
/// spawns per move), the pieces or cells the layout places, the goal count, the moves added for it, and the few
/// settings of single kinds. Zero where a knob does not apply to the kind.
/// </summary>
/// <param name="Placed">Pieces the layout places (fish, jelly monsters, time bombs) or bear start cells.</param>
/// <param name="Goal">The goal count of the kinds whose count the stage file gives (spirals, donuts, bears).</param>
/// <param name="ExtraMoves">Moves added to the stage for the kind.</param>
/// <param name="FirstCount">The count-down a time bomb starts with.</param>
/// <param name="CageDefence">Hits a fish cage takes.</param>
public sealed record PieceKnobs(
    int MinExist = 0, int MaxExist = 0, int Interval = 0, int SpawnCnt = 0,
    int Placed = 0, int Goal = 0, int ExtraMoves = 0,
    int FirstCount = 0, int CageDefence = 0, MysterySettingType Mystery = MysterySettingType.Mystery_Basic);

/// <summary>One piece kind's place on the map and its knobs on its own stage and on the stages it is mixed into.</summary>
/// <param name="Mix">The kind's weight in the draw among the kinds mixed into a later stage.</param>
/// <param name="IntroEase">Factor on the load of the introduction (colour goals beside a kind without a goal).</param>
public sealed record PieceTune(string Name, int IntroStage, int MixFrom, double Mix, double IntroEase, PieceKnobs Intro, PieceKnobs Mixed);

/// <summary>
/// Every difficulty knob of the piece kinds met after the layers, in one table so the stages can be retuned quickly
/// once the bot plays the pieces: change a value, rerun <c>gen</c>, then <c>check</c> the stages that carry the kind.
/// The introductions come in map order after the last layer introduction, on stages no other kind uses, and are
/// kept generous (few pieces, spawns after every move, long time-bomb counts).
/// </summary>
public static class PieceTuning
{
    public static readonly PieceTune Chameleon = new("chameleon", IntroStage: 182, MixFrom: 185, Mix: 1.0, IntroEase: 0.85,
        Intro: new(MinExist: 1, MaxExist: 3, Interval: 1, SpawnCnt: 1),
        Mixed: new(MinExist: 1, MaxExist: 2, Interval: 2, SpawnCnt: 1));

    public static readonly PieceTune Fish = new("fish", IntroStage: 185, MixFrom: 188, Mix: 2.0, IntroEase: 1.0,
        Intro: new(Placed: 3, ExtraMoves: 3, CageDefence: 1),
        Mixed: new(Placed: 2, ExtraMoves: 3, CageDefence: 1));

    public static readonly PieceTune JellyMon = new("jelly monster", IntroStage: 188, MixFrom: 191, Mix: 0.8, IntroEase: 0.85,
        Intro: new(Placed: 4, ExtraMoves: 4),
        Mixed: new(Placed: 2));

    public static readonly PieceTune JellyBear = new("jelly bear", IntroStage: 192, MixFrom: 195, Mix: 1.5, IntroEase: 1.0,
        Intro: new(MaxExist: 2, Interval: 1, Placed: 3, Goal: 4, ExtraMoves: 4),
        Mixed: new(MaxExist: 2, Interval: 2, Placed: 3, Goal: 3, ExtraMoves: 3));

    public static readonly PieceTune Mystery = new("mystery box", IntroStage: 195, MixFrom: 198, Mix: 3.0, IntroEase: 0.85,
        Intro: new(MinExist: 1, MaxExist: 3, Interval: 1, SpawnCnt: 1, Mystery: MysterySettingType.Mystery_Easy),
        Mixed: new(MinExist: 1, MaxExist: 2, Interval: 2, SpawnCnt: 1, Mystery: MysterySettingType.Mystery_Basic));

    public static readonly PieceTune Spiral = new("spiral", IntroStage: 198, MixFrom: 201, Mix: 1.0, IntroEase: 1.0,
        Intro: new(MinExist: 2, MaxExist: 3, Interval: 1, SpawnCnt: 1, Goal: 6, ExtraMoves: 4),
        Mixed: new(MinExist: 1, MaxExist: 2, Interval: 2, SpawnCnt: 1, Goal: 4, ExtraMoves: 3));

    public static readonly PieceTune Donut = new("donut", IntroStage: 202, MixFrom: 205, Mix: 0.8, IntroEase: 1.0,
        Intro: new(MinExist: 2, MaxExist: 3, Interval: 1, SpawnCnt: 1, Goal: 6, ExtraMoves: 4),
        Mixed: new(MinExist: 1, MaxExist: 2, Interval: 2, SpawnCnt: 1, Goal: 4, ExtraMoves: 3));

    // The goal counts the bombs the layout places; spawned ones count towards it too. The first counts leave the
    // bot most of the stage's moves to reach the placed bombs.
    public static readonly PieceTune TimeBomb = new("time bomb", IntroStage: 205, MixFrom: 208, Mix: 1.0, IntroEase: 1.0,
        Intro: new(MinExist: 0, MaxExist: 1, Interval: 6, SpawnCnt: 1, Placed: 2, FirstCount: 30),
        Mixed: new(MinExist: 0, MaxExist: 1, Interval: 8, SpawnCnt: 1, Placed: 2, FirstCount: 25));

    /// <summary>
    /// The time bombs a time-bomb creator's stage places for its goal: one bomb with a long first count, the creator
    /// bringing more with the same count.
    /// </summary>
    public static readonly PieceKnobs CreatorBombs = new(MinExist: 0, MaxExist: 1, Interval: 8, SpawnCnt: 1, Placed: 1, FirstCount: 35);

    /// <summary>
    /// The share of the stages after the introductions that carry one of these kinds; the kind is drawn among those
    /// already introduced, by their <see cref="PieceTune.Mix"/> weights.
    /// </summary>
    public const double MixShare = 0.5;

    /// <summary>The kinds in the order of their introductions.</summary>
    public static readonly PieceTune[] All = { Chameleon, Fish, JellyMon, JellyBear, Mystery, Spiral, Donut, TimeBomb };

    /// <summary>The load factor of a piece kind's introduction; 1 on every other stage.</summary>
    public static double Ease(int number) => All.FirstOrDefault(t => t.IntroStage == number)?.IntroEase ?? 1.0;

    /// <summary>The knobs a stage uses for the kind: the introduction's on its own stage, else the mixed ones.</summary>
    public static PieceKnobs For(PieceTune t, int number) => number == t.IntroStage ? t.Intro : t.Mixed;
}
