using System.Collections;
using System.Numerics;
using Threematch.Engine;
using System.Runtime.CompilerServices;

namespace Threematch.Game;

/// <summary>
/// Bursting matched cells, combos over a cascade, the score, and putting chosen special pieces onto the board
/// (continue bonus, boosters, gifts).
/// </summary>
public partial class MatchManager
{
    /// <summary>Raised whenever the score changes, with the new total (for the HUD side and the bot).</summary>
    public event Action<int>? ScoreChanged;

    /// <summary>Bursts every cell of <paramref name="boards"/> marked for the match burst, clearing its mark.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MatchBrust(List<Board> boards)
    {
        foreach (var bd in boards)
        {
            if (bd == null || !bd.m_isMatchBrust) continue;
            bd.m_isMatchBrust = false;
            var it = bd.m_Item;
            float delay = it is LineXItem or LineYItem or LineCItem ? 0.1f : 0f;
            bd.Brust(false, delay, false, true, ItemType.None);
        }
    }

    // The clip names of combos 1 to 4 and more, made once.
    private static readonly string[] ComboSounds = { "", "combo1", "combo2", "combo3", "combo4" };

    /// <summary>One cascade wave with a match: the combo sound, then a combo more (in bonus time, a colour more).</summary>
    public void ComboPlus(bool sound)
    {
        if (sound) Sound(ComboCnt >= 1 ? ComboSounds[Math.Min(ComboCnt, 4)] : "combo" + ComboCnt, 0.8f);
        switch (m_MatchState)
        {
            case MatchState.Playing:
                ComboCnt += 1;
                break;
            case MatchState.BonusTime:
                AddAppearColor();
                break;
        }
    }

    /// <summary>End of a cascade: a long combo is reported; the count starts again at 1.</summary>
    public void ComboText()
    {
        if (m_MatchState != MatchState.Playing) return;
        if (ComboCnt > 3)
        {
            Hud.ComboText(ComboCnt);
            m_GameMgr?.GPGS_AchivenmentCompare(ComboAchievement, ComboCnt);
            ComboReported?.Invoke(ComboCnt);
        }
        ComboCnt = 1;
    }

    // The achievement type of long combos in the games-service check (AchievementType Combo).
    private const int ComboAchievement = 2;

    /// <summary>Raised by <see cref="ComboText"/> for a cascade of more than three waves (achievement check).</summary>
    public event Action<int>? ComboReported;

    /// <summary>Adds score: the score goal counts it, the total grows and the HUD shows it.</summary>
    public void ScoreTextShow(int Score, Board? board, ColorType color)
    {
        MissionManager.Instance?.MissionApply(null, MissionType.Score, MissionKind.Score, Score);
        GameScore += Score;
        Hud.ScoreUpdate(GameScore, false);
        ScoreChanged?.Invoke(GameScore);
    }

    /// <summary>Adds the lowest colour from red to orange that new pieces may not take yet (at most six).</summary>
    public void AddAppearColor()
    {
        if (m_AppearColor.Count > 5) return;
        for (var c = ColorType.RED; c <= ColorType.ORANGE; c++)
        {
            if (m_AppearColor.Contains(c)) continue;
            m_AppearColor.Add(c);
            return;
        }
    }

    /// <summary>Puts a new piece of <paramref name="type"/> on the cell after its change effect (0.1 s).</summary>
    public IEnumerator Co_CreateSpecailItem(Board board, ItemType type, ColorType color)
    {
        Effects.ItemChangeEffect(board.GetBoardPos());
        yield return Wait.Seconds(0.1);
        if (!board.IsAlive) yield break;
        Sound("tm");
        board.GenItem(type, color, 0, false, false, false);
        board.m_MatchingCheck = true;
    }

    // A cell may hold a piece and let it burst.
    private static bool IsUsable(Board bd) => bd.IsPanelItemExist && bd.IsPanelItemBrust;

    /// <summary>One random usable cell holding a normal piece, or none.</summary>
    public Board? GetNormalItemBoard()
    {
        // The k-th of the cells GetItemBoards<NormalItem> would list, counted in place (asked every bonus step).
        var count = 0;
        foreach (var bd in m_ListBoard)
            if (IsUsable(bd) && bd.m_Item is NormalItem && bd.m_Item.IsAlive) count++;
        if (count == 0) return null;
        var k = Rng.Int(0, count);
        foreach (var bd in m_ListBoard)
            if (IsUsable(bd) && bd.m_Item is NormalItem && bd.m_Item.IsAlive && k-- == 0) return bd;
        return null;
    }

    /// <summary>Up to <paramref name="cnt"/> distinct random usable cells with an idle normal piece, in drawing order.</summary>
    public List<Board> GetNormalItemBoards(int cnt)
    {
        var cand = new List<Board>();
        foreach (var bd in m_ListBoard)
            if (IsUsable(bd) && bd.m_Item is NormalItem && bd.m_Item.IsAlive && !bd.m_ItemBrusting && !bd.m_DropAnim)
                cand.Add(bd);
        var result = new List<Board>();
        if (cand.Count == 0) return result;
        // Drawing with repeats discarded; bounded, then the rest is taken in order so it always ends.
        for (int guard = 0; result.Count < cnt && result.Count < cand.Count && guard < 1000; guard++)
        {
            var b = cand[Rng.Int(0, cand.Count)];
            if (!result.Contains(b)) result.Add(b);
        }
        foreach (var b in cand)
        {
            if (result.Count >= cnt) break;
            if (!result.Contains(b)) result.Add(b);
        }
        return result;
    }

    /// <summary>Every usable cell whose piece is a <typeparamref name="T"/>, in cell order.</summary>
    public List<Board> GetItemBoards<T>() where T : Item
    {
        var list = new List<Board>();
        foreach (var bd in m_ListBoard)
            if (IsUsable(bd) && bd.m_Item is T && bd.m_Item.IsAlive) list.Add(bd);
        return list;
    }

    /// <summary>Candidate cells for a gift piece by preference level 0..4.</summary>
    public List<Board> GetBoardByStep(int level)
    {
        if (level <= 0) return GetItemBoards<NormalItem>();
        var kinds = new List<ItemType> { ItemType.Normal, ItemType.Chameleon, ItemType.Mystery, ItemType.TimeBomb, ItemType.Normal };
        var mission = MissionManager.Instance;
        if (mission != null && mission.List_MsInfo_PC.Any(m => m.kind == MissionKind.TimeBomb)) kinds.Remove(ItemType.TimeBomb);
        return kinds[Math.Min(level, kinds.Count - 1)] switch
        {
            ItemType.Chameleon => GetItemBoards<ChameleonItem>(),
            ItemType.Mystery => GetItemBoards<MysteryItem>(),
            ItemType.TimeBomb => GetItemBoards<TimeBombItem>(),
            _ => GetItemBoards<NormalItem>(),
        };
    }

    /// <summary>
    /// Places gift pieces (one per type) on chosen cells away from the focus cells; <paramref name="complete"/> gets
    /// their world positions at once, the pieces appear after <paramref name="delay"/> seconds, then matching runs.
    /// </summary>
    public void AD_BonusItem(Action<List<Vector3>>? complete, float delay, ItemType[] types, ColorType[] colors)
    {
        Run(Co_AD_BonusItem(complete, delay, types, colors));
    }

    private IEnumerator Co_AD_BonusItem(Action<List<Vector3>>? complete, float delay, ItemType[] types, ColorType[] colors)
    {
        var focus = new List<Board>();
        if (m_CSD?.focus != null)
            foreach (var i in m_CSD.focus)
                if (i >= 0 && i < m_ListBoard.Count && m_ListBoard[i].IsItemExist) focus.Add(m_ListBoard[i]);
        var chosen = new List<(Board bd, ItemType type, ColorType color)>();
        for (int i = 0; i < types.Length; i++)
        {
            Board? pick = null;
            for (int level = 0; level <= 4 && pick == null; level++)
            {
                var cand = GetBoardByStep(level).Where(b => !focus.Contains(b) && !chosen.Any(c => c.bd == b)).ToList();
                if (cand.Count > 0) pick = cand[Rng.Int(0, cand.Count)];
            }
            if (pick == null)
            {
                Log.Error("GetItemBoard is NULL. Can NOT Add AdBonus.");
                continue;
            }
            chosen.Add((pick, types[i], i < colors.Length ? colors[i] : ColorType.None));
        }
        complete?.Invoke(chosen.Select(c => c.bd.GetBoardPos()).ToList());
        yield return Wait.Seconds(delay);
        foreach (var c in chosen)
        {
            var co = Co_CreateSpecailItem(c.bd, c.type, c.color);
            while (co.MoveNext()) yield return co.Current;
        }
        SetStep(StepType.Matching);
    }

    /// <summary>Stars of a score on the stage in play: 1 at a clear, one more from scoreStar2 and one more from scoreStar3.</summary>
    public static int StarsOf(Stage? stage, long score) =>
        stage == null ? 1 : StarsOf(score, stage.scoreStar2, stage.scoreStar3);

    /// <summary>
    /// Stars of a cleared stage's score: 1 + [score ≥ scoreStar2] + [score ≥ scoreStar3], each threshold on its own
    /// (a threshold of 0 is reached by any score, and the third star does not need the second threshold).
    /// </summary>
    public static int StarsOf(long score, long scoreStar2, long scoreStar3) =>
        1 + (score >= scoreStar2 ? 1 : 0) + (score >= scoreStar3 ? 1 : 0);
}
