/*
 * Plays the rainbow's effects: striking one colour, turning one colour into special pieces that
 * then burst, and clearing the field in rings after two rainbows meet. The public methods choose
 * the colour or the kind and hand a routine to Begin. The strike works without an AbilityRun,
 * while the other two hold theirs until the hits are issued or the sweep ends. Both colour
 * routines wait inside their loop over the match's cells, so each cell is judged when it is
 * reached, not when the ability starts.
 */
using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

// The rainbow: colour strikes, the change of a colour into a special kind, and rainbow + rainbow.
public partial class AbilityManager
{
    /// <summary>
    /// The lone rainbow's strike on a random colour of the stage. A stage without colours gives it none to draw: it
    /// strikes nothing and completes after the strike's usual beat.
    /// </summary>
    public void Ability_Rainbow(Board board, Action? complete)
    {
        var colours = Match?.m_AppearColor;
        // Null, unlike ColorType.None, tells the routine to skip its scan. The draw's upper bound
        // is exclusive, so Count is a valid limit for the index.
        var color = colours == null || colours.Count == 0 ? (ColorType?)null : colours[Rng.Int(0, colours.Count)];
        Begin("Rainbow", Co_Ability_RainBowColorBrust(board, color, complete));
    }

    /// <summary>Rainbow + a coloured piece (or a kind it takes as one): the strike on the partner's colour.</summary>
    public void Ability_RainbowNormal(Board board, Action? complete)
    {
        var partner = PartnerOf(board);
        // The colour is fixed here, before the routine starts, so what later happens to the
        // partner does not alter the strike.
        var color = partner?.m_Item != null && partner.m_Item.IsAlive ? partner.m_Item.m_Color : ColorType.None;
        Begin(nameof(CombineAbility.RainbowNormal), _ => Co_Ability_RainBowColorBrust(board, color, complete), CombinationsGroup);
    }

    /// <summary>Rainbow + butterfly: every piece of the partner's colour becomes a butterfly and bursts.</summary>
    public void Ability_RainbowButterfly(Board board) =>
        Begin(nameof(CombineAbility.RainbowButterfly), run => Co_Ability_RainBowChangeItem(run, board, ItemType.Butterfly), CombinationsGroup);

    /// <summary>Rainbow + line: the partner's colour becomes row and column clearers and bursts.</summary>
    public void Ability_RainbowLine(Board board) =>
        Begin(nameof(CombineAbility.RainbowLine), run => Co_Ability_RainBowChangeItem(run, board, ItemType.Line_X), CombinationsGroup);

    /// <summary>Rainbow + cross: the partner's colour becomes cross pieces and bursts.</summary>
    public void Ability_RainbowCross(Board board) =>
        Begin(nameof(CombineAbility.RainbowCross), run => Co_Ability_RainBowChangeItem(run, board, ItemType.Line_C), CombinationsGroup);

    /// <summary>Rainbow + bomb: the partner's colour becomes bombs and bursts.</summary>
    public void Ability_RainbowBomb(Board board) =>
        Begin(nameof(CombineAbility.RainbowBomb), run => Co_Ability_RainBowChangeItem(run, board, ItemType.Bomb), CombinationsGroup);

    /// <summary>Rainbow + rainbow: the two spin, crash and clear the whole field ring by ring; holds the turn.</summary>
    public void Ability_RainbowRainbow(Board board, Action? complete) =>
        Begin(nameof(CombineAbility.RainbowRainbow), run => Co_Ability_RainbowRainbow(run, board, complete), CombinationsGroup);

    /// <summary>The colour strike; <paramref name="color"/> null strikes nothing.</summary>
    public IEnumerator Co_Ability_RainBowColorBrust(Board board, ColorType? color, Action? complete)
    {
        var done = Once(complete);
        var rainbow = board.m_Item;
        if (rainbow != null && rainbow.IsAlive)
        {
            var p = rainbow.Transform.WorldPosition;
            rainbow.Transform.WorldPosition = p with { Z = p.Z - 2 };
            Tweens.Sequence(this).Add(Tweens.Scale(rainbow.Transform, 2.5f, 0.3));
        }
        Sound("combine");
        yield return Wait.Seconds(0.5);
        var mm = Match;
        if (color != null && mm != null)
            foreach (var c in mm.m_ListBoard)
            {
                var it = c.m_Item;
                // Tested cell by cell as the loop arrives, because earlier strikes and waits may
                // have emptied a cell or started its burst. The rainbow's own cell is left out.
                if (c == board || it == null || !it.IsAlive || c.m_ItemBrusting || it.m_Color != color.Value) continue;
                // The hit is delayed by 0.8 s while strikes start about 0.02 s apart, so ten
                // pieces go off in a wave spread over roughly 0.18 s.
                Hit(c, false, 0.8f, false, ItemType.None);
                Sound("lightning");
                AbilityLook.Strike(board, c, color.Value);
                yield return Wait.Seconds(0.02);
                if (board.m_IsJamBoard) c.JamPanelCreate(0.1f, false, false);
            }
        // Reached even when nothing was struck; a null colour therefore completes after 0.5 + 0.7
        // = 1.2 s.
        yield return Wait.Seconds(0.7);
        done();
        if (rainbow != null && rainbow.IsAlive) Tweens.Sequence(this).Add(Tweens.Scale(rainbow.Transform, 0f, 0.2));
    }

    private IEnumerator Co_Ability_RainBowChangeItem(AbilityRun run, Board board, ItemType type)
    {
        run.Hold();
        var partner = PartnerOf(board);
        var converted = new List<Item>();
        var silent = 0;
        var mm = Match;
        var color = ColourOf(partner);
        // Jam spreads according to Swap_B's cell, not the board passed in; without such a cell
        // there is none.
        var jam = Item.Swap_B?.m_Board?.m_IsJamBoard ?? false;
        if (mm != null && color != ColorType.None)
            foreach (var c in mm.m_ListBoard)
            {
                var it = c.m_Item;
                if (it == null || !it.IsAlive || c.m_ItemBrusting || it.m_Color != color) continue;
                // Besides ordinary pieces, only those already of the target kind are taken, with
                // column clearers counting as line pieces. A bomb of the right colour is thus left
                // alone by rainbow + line.
                if (!(it is NormalItem || it.m_ItemType == type || (type == ItemType.Line_X && it.m_ItemType == ItemType.Line_Y))) continue;
                // Limits the sound to the first conversion and then one after every DELAY_COUNT
                // silent ones; a count of 2 would sound on conversions 1, 4 and 7.
                if (silent == 0) { Sound("tm"); silent = DELAY_COUNT; }
                else silent--;
                // Each line piece draws its own direction, so one strike mixes rows and columns.
                var kind = type == ItemType.Line_X ? (Rng.Int(0, 2) == 0 ? ItemType.Line_Y : ItemType.Line_X) : type;
                var made = c.GenItem(kind, it.m_Color, 0, false, false, false);
                Fx.ItemChangeEffect(c.GetBoardPos(), it.m_Color);
                if (made != null) converted.Add(made);
                if (jam) c.JamPanelCreate(0, false, false);
                yield return Wait.Seconds(SerialBigLineDelay);
            }
        foreach (var it in converted)
            if (it.IsAlive) Tweens.Sequence(this).Add(Tweens.Scale(it.Transform, 1.3f, 0.4).SetLoops(2, LoopType.Yoyo));
        // The pulse lasts 0.8 s, 0.4 up and 0.4 back, but the bursts start after 0.6 s, which is
        // why each piece's scale is reset before its hit.
        yield return Wait.Seconds(0.6);
        for (var i = 0; i < converted.Count; i++)
        {
            var it = converted[i];
            // A piece may have died, moved or been replaced during the waits. Hitting its cell is
            // right only while that cell still holds this very piece.
            if (!it.IsAlive || it.m_Board == null || it.m_Board.m_Item != it) continue;
            it.Transform.LocalScale = Vector3.One;
            // The delay follows the list index, so skipped pieces keep their slot: if the second
            // is gone, the first and third go at 0 and 0.1 s.
            Hit(it.m_Board, false, i * 0.05f, false, ItemType.None);
        }
        // Released once the hits are issued, without waiting for their delays to run out.
        run.Release();
        yield return null;
    }

    private IEnumerator Co_Ability_RainbowRainbow(AbilityRun run, Board board, Action? complete)
    {
        var done = Once(complete);
        run.Hold();
        var r1 = board;
        var r2 = PartnerOf(board) ?? board;
        // The sweep is centred on Swap_B's cell, while the crash effects below use the partner's
        // cell; the two differ when the board passed in holds Swap_B.
        var centre = Item.Swap_B?.m_Board ?? r2;
        Sound("rainbow_rainbow");
        var a = Item.Swap_A;
        var b = Item.Swap_B;
        void Lift(Item? it)
        {
            if (it == null || !it.IsAlive) return;
            var p = it.Transform.WorldPosition;
            it.Transform.WorldPosition = p with { Z = p.Z - 2 };
        }
        Lift(a);
        Lift(b);
        yield return Wait.Seconds(0.15);
        // All three tweens start together at time 0, but the spin lasts 1.5 s against 0.5 s for
        // the move and the growth, so the piece is still turning when it crashes. A spin of 2400
        // degrees is six and two thirds turns.
        void Swirl(Item? it, float dy, float spin)
        {
            if (it == null || !it.IsAlive) return;
            var t = it.Transform;
            Tweens.Sequence(this)
                .AddAt(0, Tweens.Move(t, t.WorldPosition + new Vector3(0, dy, 0), 0.5).SetEase(Ease.InQuad))
                .AddAt(0, Tweens.Scale(t, 2.5f, 0.5))
                .AddAt(0, Tweens.RotateZ(t, spin, 1.5, RotateMode.Beyond360).SetEase(Ease.InCubic));
        }
        // Opposite signs send the two apart and turn them against each other; the crash calls use
        // the reversed offsets to bring them back.
        Swirl(a, 1.05f, 2400);
        Swirl(b, -1.05f, -2400);
        yield return Wait.Seconds(0.48);
        void Crash(Item? it, float dy)
        {
            if (it == null || !it.IsAlive) return;
            var t = it.Transform;
            // The target is relative to where the piece is at this moment, so this must be called
            // after the swirl's move, not together with it.
            Tweens.Sequence(this).Add(Tweens.Move(t, t.WorldPosition + new Vector3(0, dy, 0), 0.5).SetEase(Ease.InBack));
        }
        Crash(a, -1.05f);
        Crash(b, 1.05f);
        yield return Wait.Seconds(0.3);
        Fx.BombBigEffect2(r2.GetBoardPos());
        AbilityLook.BigBlast(r2);
        Sound("lightning2");
        yield return Wait.Seconds(0.5);
        // The callback runs while both rainbow cells are still unconsumed; code that relies on
        // their pieces depends on this order.
        done();
        Consume(r1);
        Consume(r2);
        // Rings start at 1 because the sweep leaves out the centre, which the Consume calls deal
        // with.
        var sweep = Co_RingSweep(centre, 1, 8, 0.125f, ItemType.None, centre.m_IsJamBoard);
        while (sweep.MoveNext()) yield return sweep.Current;
        run.Release();
        yield return null;
    }
}
