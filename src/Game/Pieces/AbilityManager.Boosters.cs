using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

// The three cash boosters of the HUD, the two bonus-time pieces and the development cheat clear.
public partial class AbilityManager
{
    /// <summary>Wait between the bonus cross's own cell and each diagonal neighbour.</summary>
    public const float BonusCrossStep = SerialBrustDelay + BC_adddelay;

    /// <summary>
    /// Starts a booster's routine (from <see cref="Hammer"/>, <see cref="CrossBomb"/> or <see cref="ColorThunder"/>)
    /// on this manager, counted in the run report's boosters under <paramref name="name"/>, so a stage start or
    /// leaving the stage ends it with every other ability.
    /// </summary>
    public void StartBooster(string name, IEnumerator routine) => Begin(name, _ => routine, RunReport.BoostersGroup);

    /// <summary>The hammer's routine: bursts the cell (a piece that cannot burst leaves only the top layer hit).</summary>
    public IEnumerator Hammer(Board board, Action? complete)
    {
        Sound("bomb");
        Shake(0.02f);
        Hit(board, false, 0, false, ItemType.None);
        yield return null;
    }

    /// <summary>The cross bomb's routine: bursts the cell, then the row and the column abilities run from it.</summary>
    public IEnumerator CrossBomb(Board board, Action? complete)
    {
        Sound("bomb2");
        Shake(0.05f);
        Hit(board, false, 0, false, ItemType.None);
        Ability_LineX(board, ColorType.None);
        Ability_LineY(board, ColorType.None);
        yield return null;
    }

    /// <summary>
    /// The lightning's routine: a thunder piece spins over the cell, then every unlocked piece of the tapped piece's
    /// colour (the tapped one too) is struck in cell order, each burst 0.8 s after its bolt; the thunder piece goes
    /// back to the pool 1.01 s after the start (more when there are more pieces to strike).
    /// </summary>
    public IEnumerator ColorThunder(Board board, Action? complete)
    {
        Fx.CashItemEffect(board.GetBoardPos());
        var colour = ColourOf(board);
        var thunder = board.CreateItem(ItemType.Rainbow, ColorType.None);
        if (thunder != null)
        {
            var spin = thunder.Object.Get<Rotate>() ?? thunder.Object.Add<Rotate>();
            spin.Speed = -360f;
            var t = thunder.Transform;
            t.WorldPosition = board.GetBoardPos() - new Vector3(0, 0, 2f);
            Tweens.Scale(t, 2.5f, 0.3);
        }
        yield return Wait.Seconds(0.3);
        var mm = Match;
        if (mm != null && colour != ColorType.None)
        {
            var from = thunder?.Transform.WorldPosition ?? board.GetBoardPos();
            foreach (var cell in mm.m_ListBoard.ToArray())
            {
                if (!cell.IsItemExist || cell.m_Item!.m_Color != colour || cell.m_ItemBrusting) continue;
                Hit(cell, false, 0.8f, false, ItemType.None);
                Sound("lightning");
                AbilityLook.Strike(from, cell.GetBoardPos(), colour, 0.7f);
                yield return Wait.Seconds(0.01);
                if (board.m_IsJamBoard) cell.JamPanelCreate(0.15f, false, false);
            }
        }
        yield return Wait.Seconds(0.7);
        if (thunder != null && thunder.IsAlive)
        {
            var spin = thunder.Object.Get<Rotate>();
            if (spin != null) spin.Speed = 0;
            ObjectPool.Get().Restore(thunder.Object);
        }
        yield return null;
    }

    private static readonly SQR_DIR[] SideDirs = { SQR_DIR.TOP, SQR_DIR.BOTTOM, SQR_DIR.LEFT, SQR_DIR.RIGHT };
    private static readonly SQR_DIR[] DiagonalDirs = { SQR_DIR.TOPLEFT, SQR_DIR.TOPRIGHT, SQR_DIR.BOTTOMLEFT, SQR_DIR.BOTTOMRIGHT };

    /// <summary>The bonus bomb of bonus time: after its blast shows, hits the four side neighbours (<paramref name="range"/> is not used).</summary>
    public void Ability_BonusBomb(Board board, int range) => Begin("BonusBomb", Co_Ability_BonusBomb(board, range));

    /// <summary>The bonus bomb's routine: the blast, then after 0.3 s the top, bottom, left and right neighbours.</summary>
    public IEnumerator Co_Ability_BonusBomb(Board board, int range)
    {
        Fx.BonusBombEffect(board.GetBoardPos());
        AbilityLook.Blast(board, 1, ColorType.None);
        yield return Wait.Seconds(0.3);
        Shake(0.03f);
        Sound("bomb");
        foreach (var dir in SideDirs)
            Hit(board[dir], true, 0, false, ItemType.BonusBomb);
    }

    /// <summary>The bonus cross of bonus time: hits the four diagonal neighbours 0.11 s after it starts.</summary>
    public void Ability_BonusCross(Board board) => Begin("BonusCross", Co_Ability_BonusCross(board));

    /// <summary>
    /// The bonus cross's routine. Each diagonal starts with the piece's own cell, which its burst holds: those
    /// requests hit at most the cell's top layer, once.
    /// </summary>
    public IEnumerator Co_Ability_BonusCross(Board board)
    {
        AbilityLook.LineC(board, ColourOf(board), true);
        Sound("bonus_line");
        foreach (var dir in DiagonalDirs)
        {
            // The cell itself, then its diagonal neighbour when there is one (no list made for the two).
            Hit(board, true, 0, false, ItemType.BonusCross);
            Hit(board[dir], true, BonusCrossStep, false, ItemType.BonusCross);
        }
        yield return null;
    }

    /// <summary>
    /// The cheat clear (development controls only): <see cref="Item.Swap_A"/> comes forward and grows, then both
    /// swapped pieces are consumed and the field is swept ring by ring (1 to 8, 0.1 s apart) around
    /// <see cref="Item.Swap_B"/>'s cell; holds the turn until after the last ring.
    /// </summary>
    public void Ability_Cheat(Board board, Action? complete) => Begin("Cheat", run => Co_Ability_Cheat(run, board, complete));

    private IEnumerator Co_Ability_Cheat(AbilityRun run, Board board, Action? complete)
    {
        var a = Item.Swap_A;
        var b = Item.Swap_B;
        if (a?.m_Board == null || b?.m_Board == null) yield break;
        run.Hold();
        var r1 = a.m_Board;
        var r2 = b.m_Board;
        if (board.X != r1.X || board.Y != r1.Y) (r1, r2) = (r2, r1);
        var t = a.Transform;
        var p = t.WorldPosition;
        t.WorldPosition = p with { Z = p.Z - 1f };
        Tweens.Scale(t, 2.5f, 0.3);
        yield return Wait.Seconds(0.3);
        complete?.Invoke();
        Consume(r1);
        Consume(r2);
        var centre = b.m_Board ?? r2;
        var sweep = Co_RingSweep(centre, 1, 8, 0.1f, ItemType.None, centre.m_IsJamBoard);
        while (sweep.MoveNext()) yield return sweep.Current;
        run.Release();
        yield return null;
    }
}
