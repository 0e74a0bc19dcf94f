using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The goals and the move limit of the stage in play. <see cref="MissionSetting"/> turns the stage's goal list
/// into live counters at every stage start; pieces, layers and the score report through <see cref="MissionApply"/>;
/// the Mission step asks <see cref="CheckMissionClear"/> and <see cref="CheckMissionFail"/>; every accepted move
/// runs <see cref="MoveLimitApply"/> then <see cref="MissionInterval"/>; continues add moves through
/// <see cref="ContinueBonus"/>. Logical counts (<see cref="List_MsInfo_PC"/>) drop at the report, the HUD's
/// (<see cref="List_MsInfo_UI"/>) when the flying icon lands.
/// </summary>
public class MissionManager : Component
{
    /// <summary>Kind of the last move addition.</summary>
    public enum MoveAddType
    {
        None = 0,
        Continue = 1,
        TruckStat = 2,
    }

    /// <summary>Most goals a stage plays with; further goals are logged and left out.</summary>
    public const int MaxMission = 4;

    /// <summary>The move count at which an accepted move plays the HUD's warning.</summary>
    public const int MoveWarningCount = 5;

    /// <summary>The one goal manager; set when it is created, never cleared.</summary>
    public static MissionManager Instance { get; private set; } = null!;

    /// <summary>Match controller side (board counts, time bombs, effects, sounds). Found in the scene when unset.</summary>
    public IMissionHost? Matchmgr;

    /// <summary>The goal and move side of the level HUD. Found in the scene when unset; none: icons land at once.</summary>
    public IMissionHud? MatchUI;

    /// <summary>The stage in play; its <c>limit_Move</c> is the live move counter.</summary>
    public Stage? CSD;

    /// <summary>The logical counters, at most four; the stage is cleared when none is above 0.</summary>
    public List<MissionInfo> List_MsInfo_PC = new();

    /// <summary>The counters shown on the HUD, same goals and order as <see cref="List_MsInfo_PC"/> (index = HUD slot).</summary>
    public List<MissionInfo> List_MsInfo_UI = new();

    /// <summary>Per food goal, how many food pieces are still to be spawned.</summary>
    public List<MissionInfo> List_MsInfo_Food = new();

    /// <summary>Per goal slot, the sequence number (0 to 5) of the next flying icon.</summary>
    public int[] oder_speed = new int[MaxMission];

    /// <summary>A time bomb reached 0 in this move (set by the time-bomb step).</summary>
    public bool IsTimeBombOver;

    /// <summary>That time bomb's object, for the explosion before the fail.</summary>
    public SceneObject? TimeBombOver;

    /// <summary>Why the stage failed.</summary>
    public FailType m_FailType = FailType.None;

    /// <summary>The kind of the last move addition.</summary>
    public MoveAddType m_MoveAddtype = MoveAddType.None;

    /// <summary>Scratch list of food goals that can still spawn.</summary>
    public List<int> list_index = new();

    /// <summary>A food piece was spawned since the last move.</summary>
    public bool food_Spawn;

    /// <summary>Moves counted since the last food spawn window.</summary>
    public int food_Interval;

    /// <summary>Food pieces spawned in the current window.</summary>
    public int food_SpawnCnt;

    // Bumped at every stage start: flights and count-ups still running from an earlier stage must not
    // touch the new stage's counters when they end.
    private int _generation;

    /// <summary>Moves left in the stage in play (0 without a stage).</summary>
    public int MovesLeft => CSD?.limit_Move ?? 0;

    protected override void Created()
    {
        Instance = this;
    }

    protected override void Started()
    {
        LinkOthers();
    }

    private void LinkOthers()
    {
        Matchmgr ??= Scene.FindFirst<IMissionHost>();
        MatchUI ??= Scene.FindFirst<IMissionHud>();
    }

    // ------------------------------------------------------------------ stage start

    /// <summary>
    /// Stage start: resets every goal-related field, computes the board-given goal counts, inserts the stele
    /// goal a stele stage lacks (the stage record itself is changed), fills the logical and HUD lists (at most
    /// four goals) and lays out the HUD.
    /// </summary>
    public void MissionSetting(Stage? stage)
    {
        LinkOthers();
        _generation++;
        m_FailType = FailType.None;
        m_MoveAddtype = MoveAddType.None;
        IsTimeBombOver = false;
        TimeBombOver = null;
        CSD = stage;
        List_MsInfo_PC.Clear();
        List_MsInfo_UI.Clear();
        List_MsInfo_Food.Clear();
        food_Spawn = false;
        food_Interval = 0;
        food_SpawnCnt = 0;

        if (stage == null)
        {
            Log.Error("MissionSetting : stage is null");
            SequenceInit();
            return;
        }
        stage.missionInfo ??= new List<MissionInfo>();
        stage.missionInfo.RemoveAll(m => m == null);

        MoveLimitInit();
        MatchUI?.ScoreUIInit();

        // A stele stage always plays for its steles, goal or not.
        if (!stage.missionInfo.Any(m => m.type == MissionType.Stele))
        {
            int steles = MissionCounting.CountSteles(stage);
            if (steles > 0)
                stage.missionInfo.Insert(0, new MissionInfo { type = MissionType.Stele, kind = MissionKind.Stele, count = steles });
        }

        foreach (var goal in stage.missionInfo)
        {
            int? count = MissionCounting.BoardCount(stage, goal, Matchmgr);
            if (count.HasValue) goal.count = count.Value;
        }

        if (stage.isFoodMission)
        {
            foreach (var goal in stage.missionInfo)
                if (goal.type == MissionType.Food) List_MsInfo_Food.Add(CopyOf(goal));
            foreach (var item in stage.items ?? Array.Empty<ItemType>())
                if (MissionCounting.IsFoodItem(item)) CreatFoodItemApply(item);
        }

        for (int i = 0; i < stage.missionInfo.Count; i++)
        {
            if (i >= MaxMission)
            {
                Log.Error("미션갯수가 4개 초과!!!!");
                break;
            }
            List_MsInfo_PC.Add(CopyOf(stage.missionInfo[i]));
            List_MsInfo_UI.Add(CopyOf(stage.missionInfo[i]));
        }

        MatchUI?.MissionInit(List_MsInfo_UI, stage.isScoreMission);
        SequenceInit();
    }

    /// <summary>Shows the stage's move counter on the HUD.</summary>
    public void MoveLimitInit()
    {
        if (CSD != null) MatchUI?.MoveLimitSetting(CSD.limit_Move);
    }

    /// <summary>Every slot's flying-icon sequence back to 0 (stage start, and every frame a match was accepted).</summary>
    public void SequenceInit()
    {
        for (int i = 0; i < oder_speed.Length; i++) oder_speed[i] = 0;
    }

    // ------------------------------------------------------------------ reports

    /// <summary>
    /// True when a report of that type counts on the stage in play: the families with a stage flag count only
    /// while the flag is on; <c>Stele</c>, <c>Score</c>, <c>Flower</c>, <c>Wax</c>, <c>Lizard</c> always pass.
    /// </summary>
    public bool IsMissionTypeOn(MissionType type)
    {
        var s = CSD;
        if (s == null) return false;
        return type switch
        {
            MissionType.OrderN => s.isOrderNMission,
            MissionType.OrderS => s.isOrderSMission,
            MissionType.Wafer => s.isWaferMission,
            MissionType.Food => s.isFoodMission,
            MissionType.Bear => s.isBearMission,
            MissionType.IceCream => s.isIceCreamMission,
            MissionType.Jam => s.isJamMission,
            MissionType.Crow => s.isCrowMission,
            MissionType.Fish => s.isFishMission,
            _ => true,
        };
    }

    /// <summary>
    /// One report of progress by <paramref name="target"/> (the flying icon's origin, or none): ignored unless the
    /// type's stage flag is on and an open goal of <paramref name="kind"/> exists; then that goal's logical count
    /// drops by <paramref name="index"/> at once and the HUD follows (jam and score at once, the rest when the icon lands).
    /// </summary>
    public void MissionApply(SceneObject? target, MissionType type, MissionKind kind, int index)
    {
        if (!IsMissionTypeOn(type)) return;
        int slot = FindOpenGoal(kind);
        if (slot < 0) return;

        List_MsInfo_PC[slot].count -= index;
        RunReport.Count(RunReport.GoalsGroup, kind, index);
        var ui = List_MsInfo_UI[slot];

        if (kind == MissionKind.Jam)
        {
            ui.count -= 1;
            MatchUI?.MissionUpdate(slot, ui);
            return;
        }

        if (kind == MissionKind.Score)
        {
            ui.count -= index;
            MatchUI?.MissionUpdate(slot, ui);
        }
        else FlyToSlot(target, kind, index, slot, ui);
        AdvanceSequence(slot);
    }

    private void FlyToSlot(SceneObject? target, MissionKind kind, int index, int slot, MissionInfo ui)
    {
        var land = Landing.Take(this, slot, index, ui).Land;
        var hud = MatchUI;
        RunFlight(hud?.GetMissionItemAnim(target, slot, kind, oder_speed[slot], kind is >= MissionKind.StrawberryCake and <= MissionKind.Hamburger, ui, land), land);
    }

    // The landing of a flying goal icon: the HUD count drops when it arrives (unless the goals were set up anew
    // meanwhile). Taken from a free list with its delegate made once, and given back when it lands, so a flight
    // makes no closure; one whose flight never lands (stopped with its stage) is simply dropped.
    private sealed class Landing
    {
        private static readonly Stack<Landing> Free = new();
        private MissionManager? _owner;
        private int _gen, _slot, _index;
        private MissionInfo? _ui;

        private Landing() => Land = OnLand;

        /// <summary>Called once when the icon arrives; a second call does nothing.</summary>
        public readonly Action Land;

        public static Landing Take(MissionManager owner, int slot, int index, MissionInfo ui)
        {
            var l = Free.Count > 0 ? Free.Pop() : new Landing();
            l._owner = owner;
            l._gen = owner._generation;
            l._slot = slot;
            l._index = index;
            l._ui = ui;
            return l;
        }

        private void OnLand()
        {
            if (_owner is not { } mm || _ui is not { } ui) return;
            var (gen, slot, index) = (_gen, _slot, _index);
            _owner = null;
            _ui = null;
            Free.Push(this);
            if (gen != mm._generation) return;
            mm.MatchUI?.LowerMissionCount(slot, index);
            ui.count -= index;
            mm.Matchmgr?.PlaySound("move_make");
            mm.MatchUI?.MissionUpdate(slot, ui);
        }
    }

    /// <summary>
    /// The report of a revealed stele (no flag gate): the first open goal of <paramref name="kind"/> loses 1 at
    /// once; the stele picture <paramref name="steletype"/> flies to the slot and the HUD count drops when it lands.
    /// </summary>
    public void MissionApply_Stele(SceneObject? target, MissionType type, MissionKind kind, int steletype)
    {
        if (CSD == null) return;
        int slot = FindOpenGoal(kind);
        if (slot < 0) return;

        List_MsInfo_PC[slot].count -= 1;
        RunReport.Count(RunReport.GoalsGroup, kind, 1);
        var ui = List_MsInfo_UI[slot];
        int gen = _generation;
        void Land()
        {
            if (gen != _generation) return;
            MatchUI?.LowerMissionCount(slot, 1);
            ui.count -= 1;
            MatchUI?.MissionUpdate(slot, ui);
        }
        RunFlight(MatchUI?.GetMissionItemAnim_Stele(target, slot, kind, oder_speed[slot], true, steletype, Land), Land);
        AdvanceSequence(slot);
    }

    /// <summary>
    /// Raises the first goal of <paramref name="kind"/> (whatever its count) by <paramref name="cnt"/> in both lists
    /// and refreshes its slot; the same gate as <see cref="MissionApply"/>, score goals never raised.
    /// </summary>
    public void MissionPlusCount(MissionType type, MissionKind kind, int cnt)
    {
        if (type == MissionType.Score || !IsMissionTypeOn(type)) return;
        int slot = List_MsInfo_PC.FindIndex(m => m.kind == kind);
        if (slot < 0) return;
        List_MsInfo_PC[slot].count += cnt;
        List_MsInfo_UI[slot].count += cnt;
        MatchUI?.MissionUpdate(slot, List_MsInfo_UI[slot]);
    }

    /// <summary>The logical count of the first goal of <paramref name="kind"/> (type not compared); 0 when there is none.</summary>
    public int GetMissionLeftCnt(MissionType type, MissionKind kind)
    {
        var goal = List_MsInfo_PC.Find(m => m.kind == kind);
        return goal?.count ?? 0;
    }

    private int FindOpenGoal(MissionKind kind)
    {
        for (var i = 0; i < List_MsInfo_PC.Count; i++)
            if (List_MsInfo_PC[i].kind == kind && List_MsInfo_PC[i].count > 0) return i;
        return -1;
    }

    private void AdvanceSequence(int slot)
    {
        if (slot >= oder_speed.Length) return;
        oder_speed[slot]++;
        if (oder_speed[slot] > 5) oder_speed[slot] = 0;
    }

    // Runs the HUD's flight as a routine of this manager; with no HUD (or no way to run it) it lands at once.
    private void RunFlight(IEnumerator? flight, Action land)
    {
        if (flight == null || !CanRunRoutines)
        {
            land();
            return;
        }
        Run(flight);
    }

    private bool CanRunRoutines => IsAlive && Object.ActiveInTree;

    // ------------------------------------------------------------------ end checks

    /// <summary>True when no logical goal is above 0 (also for a stage without goals).</summary>
    public bool CheckMissionClear() => !List_MsInfo_PC.Any(m => m.count > 0);

    /// <summary>
    /// True when the stage has failed, recording why in <see cref="m_FailType"/>: a time bomb ran out
    /// (<c>TimeBombOver</c>) before moves ran out (<c>Limit_Move</c>).
    /// </summary>
    public bool CheckMissionFail()
    {
        if (IsTimeBombOver)
        {
            m_FailType = FailType.TimeBombOver;
            return true;
        }
        if (CSD != null && CSD.limit_Move <= 0)
        {
            m_FailType = FailType.Limit_Move;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Before the fail: with moves left and a time bomb run out, the bomb explodes at its piece (bomb effect,
    /// 0.3 s later the big burst and "timebomb_explode", 1 s later <paramref name="complete"/>); otherwise
    /// <paramref name="complete"/> runs at once.
    /// </summary>
    public void MissionFailAnimation(Action complete)
    {
        if (CSD != null && CSD.limit_Move > 0 && IsTimeBombOver && Scene.IsAlive(TimeBombOver) && CanRunRoutines)
            Run(Co_TimeBombExplode(TimeBombOver!, complete));
        else
            complete();
    }

    private IEnumerator Co_TimeBombExplode(SceneObject bomb, Action complete)
    {
        var pos = bomb.Transform.WorldPosition;
        Matchmgr?.BombEffect(pos);
        yield return Wait.Seconds(0.3);
        if (Scene.IsAlive(bomb)) pos = bomb.Transform.WorldPosition;
        Matchmgr?.BigBrustEffect(pos);
        Matchmgr?.PlaySound("timebomb_explode");
        yield return Wait.Seconds(1.0);
        complete();
    }

    // ------------------------------------------------------------------ moves

    /// <summary>
    /// Once per accepted move, first of the per-move hooks: one move less (nothing when none is left), the HUD
    /// counter, and the warning when the counter is now exactly 5.
    /// </summary>
    public void MoveLimitApply()
    {
        if (CSD == null || CSD.limit_Move <= 0) return;
        Matchmgr?.StagePlayAnalytics();
        CSD.limit_Move--;
        MatchUI?.MoveLimitSetting(CSD.limit_Move);
        if (CSD.limit_Move == MoveWarningCount) MatchUI?.MoveWarning();
    }

    /// <summary>Once per accepted move, after <see cref="MoveLimitApply"/>: the food spawn window counters.</summary>
    public void MissionInterval()
    {
        if (CSD == null || !CSD.isFoodMission) return;
        if (food_Spawn)
        {
            food_Spawn = false;
            food_Interval = 0;
            food_SpawnCnt = 0;
        }
        if (FoodAlive < CSD.food_MaxExist) food_Interval++;
    }

    private int FoodAlive => Matchmgr?.FoodItemCount ?? 0;

    /// <summary>
    /// Asked by a spawning cell of column <paramref name="column"/> (<paramref name="istop"/>: a top spawn cell,
    /// else a creator) whether it spawns a food piece now. When it does, <paramref name="genItem"/> is called once
    /// with the food piece type (to be placed without colour, falling in, without creation score) and true returns.
    /// </summary>
    public bool CreatFoodItem(int column, bool istop, Action<ItemType> genItem)
    {
        var s = CSD;
        if (s == null || !s.isFoodMission) return false;
        if (istop && !(s.foodSpawnLine != null && column >= 0 && column < s.foodSpawnLine.Length && s.foodSpawnLine[column]))
            return false;
        if (FoodAlive >= s.food_MaxExist) return false;
        if (food_Interval < s.food_Interval) return false;
        if (food_SpawnCnt >= s.food_SpawnCnt) return false;

        list_index.Clear();
        for (int i = 0; i < List_MsInfo_Food.Count; i++)
            if (List_MsInfo_Food[i].count > 0 && MissionCounting.FoodItemOf(List_MsInfo_Food[i].kind) != ItemType.None)
                list_index.Add(i);
        if (list_index.Count == 0) return false;

        var pick = List_MsInfo_Food[list_index[Rng.Int(0, list_index.Count)]];
        var type = MissionCounting.FoodItemOf(pick.kind);
        genItem(type);
        CreatFoodItemApply(type);
        return true;
    }

    /// <summary>Counts one food piece of <paramref name="type"/> as spawned.</summary>
    public void CreatFoodItemApply(ItemType type)
    {
        food_Spawn = true;
        food_SpawnCnt++;
        var kind = MissionCounting.FoodKindOf(type);
        var goal = List_MsInfo_Food.Find(m => m.kind == kind);
        if (goal != null) goal.count--;
    }

    // ------------------------------------------------------------------ continues and extra moves

    /// <summary>
    /// A continue. Types 0 to 2 (out of moves): <paramref name="addmove"/> moves, the continue's bonus pieces, then
    /// playing again; every time bomb below <paramref name="addmove"/> is raised to it. Type 5 (a time bomb ran out):
    /// moves topped up to <paramref name="addmove"/>, every time bomb + <paramref name="addmove"/>, playing again.
    /// Type 6: <paramref name="addmove"/> moves added, then as type 5. Any other type: nothing.
    /// Whatever the type, no bomb is left at 0 or below (it would fail the stage on the next move): such a bomb gets
    /// the moves added, at least 1, and a bomb recorded as run out no longer counts.
    /// </summary>
    public void ContinueBonus(int continueType, int addmove)
    {
        if (CSD == null) return;
        switch (continueType)
        {
            case 0:
            case 1:
            case 2:
                MoveAddCnt(MoveAddType.Continue, addmove);
                MoveLimitInit();
                // Only a continue that does not know of the run-out bomb (a type taken from elsewhere than the
                // offer) meets this; the raise below leaves no bomb at 0, so the record must not fail the stage again.
                IsTimeBombOver = false;
                TimeBombOver = null;
                if (Matchmgr != null)
                {
                    var host = Matchmgr;
                    host.Continue_BonusItem(continueType, host.ResumePlaying);
                    host.ChangeTimeBombCounts(c => AboveZero(c < addmove ? addmove : c, addmove));
                }
                break;
            case 5:
            case 6:
                if (continueType == 6)
                    MoveAddCnt(MoveAddType.Continue, addmove);
                else if (CSD.limit_Move < addmove)
                    MoveAddCnt(MoveAddType.Continue, addmove - CSD.limit_Move);
                MoveLimitInit();
                IsTimeBombOver = false;
                TimeBombOver = null;
                Matchmgr?.ChangeTimeBombCounts(c => AboveZero(c + addmove, addmove));
                Matchmgr?.ResumePlaying();
                break;
        }
    }

    /// <summary>
    /// A bomb's count after a continue: <paramref name="count"/> when above 0, else the moves added (at least 1),
    /// so a continue never leaves a bomb that fails the stage on the very next move.
    /// </summary>
    public static int AboveZero(int count, int addmove) => count > 0 ? count : Math.Max(addmove, 1);

    /// <summary>Adds <paramref name="add"/> moves at once and shows them.</summary>
    public void MoveAddCnt(MoveAddType type, int add)
    {
        m_MoveAddtype = type;
        if (CSD == null) return;
        CSD.limit_Move += add;
        MatchUI?.MoveLimitSetting(CSD.limit_Move);
    }

    /// <summary>
    /// Adds <paramref name="add"/> moves after the HUD has counted them up one by one (rewarded advert, reward box);
    /// without a HUD they are added at once.
    /// </summary>
    public void AD_MoveAddCnt(MoveAddType type, int add)
    {
        m_MoveAddtype = type;
        var stage = CSD;
        if (stage == null) return;
        int gen = _generation;
        void End()
        {
            // A count-up that outlives its stage must not give moves to the next one.
            if (gen != _generation || CSD != stage) return;
            stage.limit_Move += add;
        }
        var countUp = MatchUI?.CO_ADMoveLimitSetting(stage.limit_Move, add, End);
        if (countUp == null || !CanRunRoutines)
        {
            End();
            MatchUI?.MoveLimitSetting(stage.limit_Move);
            return;
        }
        Run(countUp);
    }

    private static MissionInfo CopyOf(MissionInfo m)
    {
        var c = new MissionInfo();
        c.Copy(m);
        return c;
    }
}
