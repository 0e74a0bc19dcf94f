namespace Threematch.StageTool;

/// <summary>
/// The clear rate each stage is sized for (the share of the bot's seeded runs that clear it): stages 1 to 20 nearly
/// always; then falling steadily to about a half over the last fifty stages, with a harder stage in the middle of
/// every ten (at most one in two), a breather on the first stage of every ten, a chapter's closing stage a little
/// harder, and every kind's introduction easier than the stages around it. No stage is sized under 0.4, so the
/// checker's one-in-three line is never near.
/// </summary>
public static class StageTuning
{
    /// <summary>The first stage of the map's last stretch, sized at about a half.</summary>
    public const int LastStretch = 243;

    /// <summary>The least rate a stage is sized for when its board allows no more.</summary>
    public const double Least = 0.4;

    /// <summary>The stage's place in its ten that is sized harder.</summary>
    public const int HardPlace = 5;

    /// <summary>The wanted clear rate of stage (or special mission) <paramref name="number"/>.</summary>
    public static double Target(int number)
    {
        if (number >= 10001)
        {
            // Special missions: five levels a part, each a little harder than the one before.
            var part = (number - 10001) / 10;
            var level = (number - 10001) % 10;
            return Math.Round(0.85 - 0.06 * level - 0.02 * part, 2);
        }
        if (number <= 20) return 0.95;
        if (Obstacles.IsIntro(number) || StageGenerator.GravityIntro.Any(g => g.stage == number))
            return Math.Round(Math.Min(0.9, Base(number) + 0.1), 2);
        if (number % 10 == 1) return Math.Min(0.95, Base(number) + 0.15);
        if (number % 10 == HardPlace) return 0.45;
        var r = Base(number);
        if (number % 20 == 0) r -= 0.05;
        return Math.Round(r, 2);
    }

    /// <summary>The rate the map falls along, before the saw-tooth: 0.9 at stage 21 to 0.6 at 242, then 0.5.</summary>
    private static double Base(int number) =>
        number >= LastStretch ? 0.5 : 0.9 - 0.3 * (number - 21) / (LastStretch - 1 - 21.0);

    /// <summary>The load factor of the goals where no measured size is at hand (a kind's introduction is kept light).</summary>
    public static double Ease(int number) => PieceTuning.Ease(number);
}
