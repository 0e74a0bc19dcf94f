using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

// Line, cross and bomb abilities and their combinations.
public partial class AbilityManager
{
    private const float LineStep = 0.05f;

    /// <summary>Clears the row through <paramref name="board"/> from both sides (not the cell itself); colour for the beam only.</summary>
    public void Ability_LineX(Board board, ColorType color) => Begin("LineX", Co_Ability_LineX(board, color));

    /// <summary>Clears the column through <paramref name="board"/>.</summary>
    public void Ability_LineY(Board board, ColorType color) => Begin("LineY", Co_Ability_LineY(board, color));

    /// <summary>Clears the four diagonals through <paramref name="board"/>.</summary>
    public void Ability_Cross(Board board, ColorType color) => Begin("Cross", Co_Ability_Cross(board, color));

    /// <summary>Line + line: the row and the column through the swapped partner's cell.</summary>
    public void Ability_LineLine() => Begin(nameof(CombineAbility.LineLine), _ => Co_Ability_LineLine(false), CombinationsGroup);

    /// <summary>Cross + line (or cross): row, column and diagonals through the swapped partner's cell.</summary>
    public void Ability_CrossLine() => Begin(nameof(CombineAbility.CrossLine), _ => Co_Ability_LineLine(true), CombinationsGroup);

    /// <summary>The row routine: beam, sound, nudge above and below, a walk to each side; ends the next frame.</summary>
    public IEnumerator Co_Ability_LineX(Board board, ColorType color)
    {
        AbilityLook.LineX(board, color);
        Sound("line");
        var pos = board.GetBoardPos();
        board.Top?.ItemShake(pos);
        board.Bottom?.ItemShake(pos);
        Shot_Dir(board.Left, SQR_DIR.LEFT, board.m_IsJamBoard, LineStep, ItemType.Line_X);
        Shot_Dir(board.Right, SQR_DIR.RIGHT, board.m_IsJamBoard, LineStep, ItemType.Line_X);
        yield return null;
    }

    /// <summary>The column routine: beam, sound, nudge left and right, a walk up and down; ends the next frame.</summary>
    public IEnumerator Co_Ability_LineY(Board board, ColorType color)
    {
        AbilityLook.LineY(board, color);
        Sound("line");
        var pos = board.GetBoardPos();
        board.Left?.ItemShake(pos);
        board.Right?.ItemShake(pos);
        Shot_Dir(board.Top, SQR_DIR.TOP, board.m_IsJamBoard, LineStep, ItemType.Line_Y);
        Shot_Dir(board.Bottom, SQR_DIR.BOTTOM, board.m_IsJamBoard, LineStep, ItemType.Line_Y);
        yield return null;
    }

    /// <summary>The diagonal routine: cross beams, sound, four walks from the diagonal neighbours; ends the next frame.</summary>
    public IEnumerator Co_Ability_Cross(Board board, ColorType color)
    {
        AbilityLook.LineC(board, color, false);
        Sound("line");
        var jam = board.m_IsJamBoard;
        Shot_Dir(board.TopLeft, SQR_DIR.TOPLEFT, jam, LineStep, ItemType.Line_C);
        Shot_Dir(board.TopRight, SQR_DIR.TOPRIGHT, jam, LineStep, ItemType.Line_C);
        Shot_Dir(board.BottomLeft, SQR_DIR.BOTTOMLEFT, jam, LineStep, ItemType.Line_C);
        Shot_Dir(board.BottomRight, SQR_DIR.BOTTOMRIGHT, jam, LineStep, ItemType.Line_C);
        yield return null;
    }

    private IEnumerator Co_Ability_LineLine(bool cross)
    {
        var (a, b) = SwapCells();
        Consume(a);
        Consume(b);
        if (b != null)
        {
            var color = ColourOf(b);
            Ability_LineX(b, color);
            Ability_LineY(b, color);
            if (cross) Ability_Cross(b, color);
        }
        yield return null;
    }

    // ------------------------------------------------------------------ bomb

    /// <summary>
    /// The bomb: the piece <paramref name="item"/> wobbles and swells, then rings 1 to <paramref name="range"/>
    /// around <paramref name="board"/> are blasted 0.08 s apart; <paramref name="complete"/> runs just before the first ring.
    /// </summary>
    public void Ability_Bomb(Board board, Item? item, int range, Action? complete, bool butterfly) =>
        Begin("Bomb", Co_Ability_Bomb(board, item, range, complete, butterfly));

    /// <summary>Bomb + bomb: a 5 × 5 blast (range 2) around the swapped partner's cell after a build-up.</summary>
    public void Ability_BombBomb(Board board, int range, Action? complete) =>
        Begin(nameof(CombineAbility.BombBomb), _ => Co_Ability_BombBomb(board, range, complete), CombinationsGroup);

    /// <summary>Bomb + line: three rows and three columns through the partner's cell; holds the turn.</summary>
    public void Ability_BombLine(ColorType color, Action? complete) =>
        Begin(nameof(CombineAbility.BombLine), run => Co_Ability_BombLine(run, color, complete, false), CombinationsGroup);

    /// <summary>Bomb + cross: three lines along each diagonal through the partner's cell; holds the turn.</summary>
    public void Ability_BombCross(ColorType color, Action? complete) =>
        Begin(nameof(CombineAbility.BombCross), run => Co_Ability_BombLine(run, color, complete, true), CombinationsGroup);

    /// <summary>The bomb routine (also run by a butterfly carrying a bomb); see <see cref="Ability_Bomb"/>.</summary>
    public IEnumerator Co_Ability_Bomb(Board board, Item? item, int range, Action? complete, bool butterfly)
    {
        var done = Once(complete);
        if (item != null && item.IsAlive)
        {
            Fx.SignEffect(item.m_SpriteRender.Length > 0 ? item.m_SpriteRender[0] : null, 1, 0.5f);
            var t = item.Transform;
            var seq = Tweens.Sequence(this);
            if (!butterfly)
            {
                foreach (var deg in new[] { 16f, -16f, 16f, -16f })
                    seq.Add(Tweens.RotateZ(t, deg, 0.1, RotateMode.Beyond360).SetRelative());
                seq.Add(Tweens.Scale(t, 0.8f, 0.05)).Add(Tweens.Scale(t, 1.5f, 0.15));
            }
            else
                foreach (var s in new[] { 0.9f, 1.1f, 0.9f, 1.1f, 0.9f, 1.1f })
                    seq.Add(Tweens.Scale(t, s, 0.1));
        }
        yield return Wait.Seconds(0.3);
        var color = item != null && item.IsAlive ? item.m_Color : ColorType.None;
        Fx.BombEffect(board.GetBoardPos(), color);
        AbilityLook.Blast(board, range, color);
        yield return Wait.Seconds(0.3);
        done();
        Shake(0.05f);
        Sound("bomb");
        var sweep = Co_RingSweep(board, 1, range, 0.08f, ItemType.Bomb, board.m_IsJamBoard);
        while (sweep.MoveNext()) yield return sweep.Current;
        Nudge(board, 2, board.GetBoardPos());
    }

    private IEnumerator Co_Ability_BombBomb(Board board, int range, Action? complete)
    {
        var done = Once(complete);
        yield return Wait.Seconds(0.02);
        var centre = Item.Swap_B?.m_Board ?? board;
        Sound("rainbow_rainbow");
        var a = Item.Swap_A;
        if (a != null && a.IsAlive)
        {
            var p = a.Transform.WorldPosition;
            a.Transform.WorldPosition = p with { Z = p.Z - 1 };
            Tweens.KillOf(a.Transform);
            Tweens.Sequence(this).Add(Tweens.Scale(a.Transform, 2.5f, 0.3));
        }
        yield return Wait.Seconds(0.3);
        if (a != null && a.IsAlive) Fx.SignEffect(a.m_SpriteRender.Length > 0 ? a.m_SpriteRender[0] : null, 1, 0.5f);
        yield return Wait.Seconds(0.3);
        Fx.BombBigEffect(centre.GetBoardPos());
        AbilityLook.Blast(centre, range, ColourOf(centre));
        yield return Wait.Seconds(0.3);
        Sound("bomb");
        Consume(centre);
        done();
        var sweep = Co_RingSweep(centre, 1, range, 0.1f, ItemType.None, centre.m_IsJamBoard);
        while (sweep.MoveNext()) yield return sweep.Current;
        Nudge(centre, 3, board.GetBoardPos());
    }

    private static readonly (SQR_DIR from, SQR_DIR dir)[] BombLineBeams =
    {
        (SQR_DIR.LEFT, SQR_DIR.TOP), (SQR_DIR.TOP, SQR_DIR.TOP), (SQR_DIR.RIGHT, SQR_DIR.TOP),
        (SQR_DIR.LEFT, SQR_DIR.BOTTOM), (SQR_DIR.BOTTOM, SQR_DIR.BOTTOM), (SQR_DIR.RIGHT, SQR_DIR.BOTTOM),
        (SQR_DIR.TOP, SQR_DIR.RIGHT), (SQR_DIR.RIGHT, SQR_DIR.RIGHT), (SQR_DIR.BOTTOM, SQR_DIR.RIGHT),
        (SQR_DIR.TOP, SQR_DIR.LEFT), (SQR_DIR.LEFT, SQR_DIR.LEFT), (SQR_DIR.BOTTOM, SQR_DIR.LEFT),
    };

    private static readonly (SQR_DIR from, SQR_DIR dir)[] BombCrossBeams =
    {
        (SQR_DIR.TOP, SQR_DIR.TOPLEFT), (SQR_DIR.LEFT, SQR_DIR.TOPLEFT), (SQR_DIR.TOPLEFT, SQR_DIR.TOPLEFT),
        (SQR_DIR.BOTTOM, SQR_DIR.BOTTOMRIGHT), (SQR_DIR.RIGHT, SQR_DIR.BOTTOMRIGHT), (SQR_DIR.BOTTOMRIGHT, SQR_DIR.BOTTOMRIGHT),
        (SQR_DIR.TOP, SQR_DIR.TOPRIGHT), (SQR_DIR.RIGHT, SQR_DIR.TOPRIGHT), (SQR_DIR.TOPRIGHT, SQR_DIR.TOPRIGHT),
        (SQR_DIR.BOTTOM, SQR_DIR.BOTTOMLEFT), (SQR_DIR.LEFT, SQR_DIR.BOTTOMLEFT), (SQR_DIR.BOTTOMLEFT, SQR_DIR.BOTTOMLEFT),
    };

    private IEnumerator Co_Ability_BombLine(AbilityRun run, ColorType color, Action? complete, bool cross)
    {
        var done = Once(complete);
        run.Hold();
        var (a, b) = SwapCells();
        Sound("bigline");
        if (b != null) AbilityLook.CombineBlast(b, color, cross);
        yield return Wait.Seconds(cross ? 1.2 : 0.8);
        Sound("bomb");
        Consume(a);
        Consume(b);
        done();
        if (b != null)
        {
            var jam = b.m_IsJamBoard;
            foreach (var (from, dir) in cross ? BombCrossBeams : BombLineBeams) BigShot_Dir(b[from], dir, jam, ItemType.None);
        }
        yield return Wait.Seconds(cross ? 0.3 : 0.1);
        run.Release();
        yield return null;
    }
}
