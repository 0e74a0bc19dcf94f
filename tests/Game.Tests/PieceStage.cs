using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>
/// Stages for the spawned and collectable kinds: the board fixture's filler (no line anywhere) with pieces of
/// other kinds put on chosen cells in the filler's colour there (spirals and donuts without colour).
/// </summary>
internal static class PieceStage
{
    /// <summary>The filler with an orange line ready at row 4: swapping (3, 4) with (3, 5) matches (1..3, 4).</summary>
    public static readonly (int x, int y, string token)[] OrangeMove = { (1, 4, "O"), (2, 4, "O"), (3, 5, "O") };

    /// <summary>The move of <see cref="OrangeMove"/>.</summary>
    public static void MakeOrangeMove(BoardFixture f) => f.Swap(3, 4, 3, 5);

    /// <summary>The filler (with the orange move) and <paramref name="pieces"/> put on it.</summary>
    public static Stage With(params (int x, int y, ItemType kind)[] pieces) => With(99, pieces);

    public static Stage With(int moves, params (int x, int y, ItemType kind)[] pieces)
    {
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith(OrangeMove), moves: moves);
        foreach (var (x, y, kind) in pieces)
        {
            var i = x + 9 * y;
            st.items[i] = kind;
            if (kind is ItemType.Spiral or ItemType.Donut) st.colors[i] = ColorType.None;
        }
        return st;
    }

    /// <summary>The piece of <typeparamref name="T"/> on cell (x, y), failing the test when there is none.</summary>
    public static T At<T>(BoardFixture f, int x, int y) where T : Item =>
        f.ItemAt(x, y) as T ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} at ({x}, {y}) but {f.ItemAt(x, y)?.m_ItemType}");
}
