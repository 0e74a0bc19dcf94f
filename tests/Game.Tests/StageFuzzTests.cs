using System.Reflection;
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>
/// Seeded random edits of shipped stages (belts, rings, lizard roads, layers, spawned pieces, goals, gravity): the
/// reader refuses each edited file with one line naming the file and every fault by its field, or the bot plays
/// it to a clear or a fail within a frame bound with no error.
/// </summary>
public class StageFuzzTests
{
    /// <summary>Shipped stages with every kind of content the edits may break: plain, gravity, belts, rings, roads, layers, pieces.</summary>
    private static readonly int[] Sources =
    {
        3, 16, 26, 36, 46, 56, 66, 45, 75, 105, 110, 121, 124, 131, 134, 141, 144, 151, 154, 161, 164, 171,
        182, 185, 188, 192, 195, 198, 202, 205, 230, 260, 290,
    };

    private const int Mutations = 3000;
    private const int PlayEvery = 10;
    private const int MostPlays = 150;
    private const int FrameBound = 12000;

    private static readonly string[] FieldNames = typeof(Stage).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToArray();

    // A fault names its field when it starts with one, followed by an index, a space, a colon or the end.
    private static bool NamesAField(string fault) =>
        FieldNames.Any(n => fault.StartsWith(n, StringComparison.Ordinal) && (fault.Length == n.Length || fault[n.Length] is '[' or ' ' or ':' or '.'));

    [Fact]
    public void EveryEditedStageIsRefusedByFieldOrPlaysToAnEndWithoutAnError()
    {
        var assets = StageFileTests.GameAssets();
        var accepted = new List<(string label, Stage stage, int number)>();
        var refused = 0;
        using (var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = assets }))
        {
            var sources = Sources.Select(n => (n, StageFile.Load(n)!)).ToList();
            Assert.All(sources, s => Assert.NotNull(s.Item2));
            for (var i = 0; i < Mutations; i++)
            {
                var (number, source) = sources[i % sources.Count];
                var mutator = new StageMutator(7919 * i + 17);
                var text = StageFile.ToText(mutator.Mutate(source));
                var label = $"fuzz/{number}-{i}.txt";
                using var log = new LogCapture();
                var read = StageFile.Parse(text, label);
                var errors = log.Errors.ToList();
                var edits = string.Join("; ", mutator.Edits);
                if (read == null)
                {
                    refused++;
                    var line = Assert.Single(errors);
                    var prefix = $"Stage file refused : {label} : ";
                    Assert.True(line.StartsWith(prefix, StringComparison.Ordinal), $"{edits}: {line}");
                    foreach (var fault in line[prefix.Length..].Split("; "))
                        Assert.True(NamesAField(fault), $"{edits}: the fault \"{fault}\" names no field");
                    continue;
                }
                Assert.True(errors.Count == 0, $"{edits}: accepted with errors {string.Join(" | ", errors)}");
                if (i % PlayEvery == 0 && accepted.Count < MostPlays) accepted.Add((label + " [" + edits + "]", read, number));
            }
        }
        Assert.InRange(refused, Mutations / 10, Mutations - Mutations / 10);
        Assert.True(accepted.Count >= 50, $"only {accepted.Count} edited stages to play");

        foreach (var (label, stage, number) in accepted)
        {
            var (result, errors) = AutoPlayer.PlayAlone(assets, number, stage, (ulong)number, FrameBound);
            Assert.True(result != null, $"{label}: did not end within {FrameBound} frames");
            Assert.Contains(result!.result, new[] { "clear", "fail" });
            Assert.True(errors.Count == 0, $"{label}: {string.Join(" | ", errors.Take(3))}");
        }
    }
}
