using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The cash boosters' effects on a tapped cell. Each returns the booster's routine, which the HUD runs on its own
/// object; none holds the turn or runs a completion: the bursts they cause hand the turn back when they end.
/// </summary>
public static class BoosterAbilities
{
    /// <summary>The hammer: bursts the cell (a piece that cannot burst leaves only the top layer hit).</summary>
    public static IEnumerator Hammer(Board board, Action? complete)
    {
        SoundManager.Instance.PlayEffect("bomb", false, 1f);
        Shake(0.02f);
        board.Brust(false, 0, true, false, ItemType.None);
        yield return null;
    }

    /// <summary>The cross bomb: bursts the cell, then clears its row and its column outward from it.</summary>
    public static IEnumerator CrossBomb(Board board, Action? complete)
    {
        SoundManager.Instance.PlayEffect("bomb2", false, 1f);
        Shake(0.05f);
        board.Brust(false, 0, true, false, ItemType.None);
        Walk(board[SQR_DIR.LEFT], SQR_DIR.LEFT, board.m_IsJamBoard, ItemType.Line_X);
        Walk(board[SQR_DIR.RIGHT], SQR_DIR.RIGHT, board.m_IsJamBoard, ItemType.Line_X);
        Walk(board[SQR_DIR.TOP], SQR_DIR.TOP, board.m_IsJamBoard, ItemType.Line_Y);
        Walk(board[SQR_DIR.BOTTOM], SQR_DIR.BOTTOM, board.m_IsJamBoard, ItemType.Line_Y);
        yield return null;
    }

    /// <summary>
    /// The lightning: a thunder piece spins over the cell, then every unlocked piece of the tapped piece's colour
    /// (the tapped one too) is struck in cell order, each burst 0.8 s after its strike.
    /// </summary>
    public static IEnumerator ColorThunder(Board board, Action? complete)
    {
        EffectManager.Get().CashItemEffect(board.GetBoardPos());
        var colour = board.m_Item?.m_Color ?? ColorType.None;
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
        var mm = MatchManager.Instance;
        if (mm != null && colour != ColorType.None)
        {
            foreach (var cell in mm.m_ListBoard.ToArray())
            {
                if (!cell.IsItemExist || cell.m_Item!.m_Color != colour || cell.m_ItemBrusting) continue;
                cell.Brust(false, 0.8f, true, false, ItemType.None);
                SoundManager.Instance.PlayEffect("lightning", false, 1f);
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

    /// <summary>
    /// The cheat clear: <see cref="Item.Swap_A"/> comes forward and grows, then both swapped pieces are consumed
    /// and the field is swept ring by ring (1 to 8, 0.1 s apart) around <see cref="Item.Swap_B"/>'s cell. Holds the
    /// turn until the last ring.
    /// </summary>
    public static void Ability_Cheat(Board board, Action? complete) => MatchManager.Instance?.Run(Co_Ability_Cheat(board, complete));

    private static IEnumerator Co_Ability_Cheat(Board board, Action? complete)
    {
        var mm = MatchManager.Instance;
        var a = Item.Swap_A;
        var b = Item.Swap_B;
        if (mm == null || a?.m_Board == null || b?.m_Board == null) yield break;
        mm.SpecialEffect = true;
        var r1 = a.m_Board;
        var r2 = b.m_Board;
        if (board.X != r1.X || board.Y != r1.Y) (r1, r2) = (r2, r1);
        var t = a.Transform;
        var p = t.WorldPosition;
        t.WorldPosition = new Vector3(p.X, p.Y, p.Z - 1f);
        Tweens.Scale(t, 2.5f, 0.3);
        yield return Wait.Seconds(0.3);
        complete?.Invoke();
        r1.CombineBrust(ItemType.None);
        r2.CombineBrust(ItemType.None);
        var centre = b.m_Board ?? r2;
        var jam = centre.m_IsJamBoard;
        var rings = new List<List<Board>>();
        for (var r = 1; r <= 8; r++) rings.Add(centre.GetBoardAround(r, true));
        foreach (var ring in rings)
        {
            foreach (var cell in ring)
            {
                cell.Brust(true, 0, true, false, ItemType.None);
                if (jam) cell.JamPanelCreate(0, false, false);
            }
            yield return Wait.Seconds(0.1);
        }
        mm.SpecialEffect = false;
        yield return null;
    }

    /// <summary>The bonus bomb of bonus time: after its blast shows, hits the four side neighbours (<paramref name="range"/> is not used).</summary>
    public static void Ability_BonusBomb(Board board, int range) => MatchManager.Instance?.Run(Co_Ability_BonusBomb(board, range));

    private static IEnumerator Co_Ability_BonusBomb(Board board, int range)
    {
        EffectManager.Get().BonusBombEffect(board.GetBoardPos());
        yield return Wait.Seconds(0.3);
        Shake(0.03f);
        SoundManager.Instance.PlayEffect("bomb", false, 1f);
        foreach (var dir in new[] { SQR_DIR.TOP, SQR_DIR.BOTTOM, SQR_DIR.LEFT, SQR_DIR.RIGHT })
            board[dir]?.Brust(true, 0, true, false, ItemType.BonusBomb);
    }

    /// <summary>Wait between the bonus cross's own cell and each diagonal neighbour.</summary>
    public const float BonusCrossStep = 0.08f + 0.03f;

    /// <summary>The bonus cross of bonus time: hits the four diagonal neighbours 0.11 s after it starts.</summary>
    public static void Ability_BonusCross(Board board) => MatchManager.Instance?.Run(Co_Ability_BonusCross(board));

    private static IEnumerator Co_Ability_BonusCross(Board board)
    {
        SoundManager.Instance.PlayEffect("bonus_line", false, 1f);
        foreach (var dir in new[] { SQR_DIR.TOPLEFT, SQR_DIR.TOPRIGHT, SQR_DIR.BOTTOMLEFT, SQR_DIR.BOTTOMRIGHT })
        {
            var cells = board.GetBoardDir(dir, 2);
            for (var i = 0; i < cells.Count; i++) cells[i].Brust(true, BonusCrossStep * i, true, false, ItemType.BonusCross);
        }
        yield return null;
    }

    /// <summary>A line walk from <paramref name="start"/> to the field edge, one cell per 0.05 s; a spiral or an S-tree stops it.</summary>
    private static void Walk(Board? start, SQR_DIR dir, bool jam, ItemType type)
    {
        if (start == null) return;
        MatchManager.Instance?.Run(Co_Walk(start, dir, jam, type));
    }

    private static IEnumerator Co_Walk(Board start, SQR_DIR dir, bool jam, ItemType type)
    {
        foreach (var cell in start.GetBoardDir(dir, 0))
        {
            cell.Brust(true, 0, true, false, type);
            if (cell.m_Item is SpiralItem || cell.GetPanel<S_TreePanel>() != null) yield break;
            jam = cell.JamPanelCreateCountinue(jam);
            yield return Wait.Seconds(0.05);
        }
    }

    /// <summary>Six frames of a shared random offset on every piece's first sprite, then back to rest.</summary>
    private static void Shake(float power) => MatchManager.Instance?.Run(Co_Shake(power));

    private static IEnumerator Co_Shake(float power)
    {
        var mm = MatchManager.Instance;
        if (mm == null) yield break;
        for (var frame = 0; frame < 6; frame++)
        {
            var x = Offset(power);
            var y = Offset(power);
            foreach (var cell in mm.m_ListBoard) FirstSprite(cell)?.SetLocal(new Vector3(x, y, 0));
            yield return null;
        }
        foreach (var cell in mm.m_ListBoard) FirstSprite(cell)?.SetLocal(Vector3.Zero);
    }

    private static float Offset(float power)
    {
        var size = Rng.Float(0.02f, Math.Max(0.02f, power));
        return Rng.Int(0, 2) == 0 ? size : -size;
    }

    private static Transform? FirstSprite(Board cell)
    {
        var it = cell.m_Item;
        if (it == null || !it.IsAlive || it.m_SpriteRender.Length == 0) return null;
        return it.m_SpriteRender[0]?.Transform;
    }

    private static void SetLocal(this Transform t, Vector3 p) => t.LocalPosition = p;
}
