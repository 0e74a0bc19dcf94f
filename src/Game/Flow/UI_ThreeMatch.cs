using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The three paid boosters; the number is the index in the player's item counts.</summary>
public enum CashItem
{
    None = -1,
    Hammer = 0,
    Bomb = 1,
    Lightning = 2,
}

/// <summary>One goal slot of the HUD: icon, count, check mark.</summary>
public class GoalItem : Component
{
    public SpriteView? m_Sprite;
    public WorldText? m_Label;
    public SceneObject? m_Check;
    public Vector3 m_LocalPos;
    public MissionInfo? m_Info;

    public static string GetMissionSpriteName(MissionKind kind) => (int)kind switch
    {
        // Spelled out (not built from the number) so that a flying goal icon makes no string.
        1 => "item_01", 2 => "item_02", 3 => "item_03", 4 => "item_04", 5 => "item_05", 6 => "item_06",
        7 => "item_donut", 8 => "item_spiral", 9 => "panel_bread_01", 10 => "panel_lolly_cage_01",
        11 => "panel_ice_cage_01", 12 => "panel_cracker_rnd", 13 => "panel_bottle_02", 14 => "panel_s_tree_03",
        15 => "Mission_L", 16 => "Mission_LL", 17 => "Mission_C", 18 => "Mission_LC", 19 => "Mission_CC",
        20 => "Mission_B", 21 => "Mission_LB", 22 => "Mission_BC", 23 => "Mission_BB",
        24 => "item_rainbow", 25 => "Mission_LR", 26 => "Mission_CR", 27 => "Mission_BR", 28 => "Mission_RR",
        29 => "Mission_TimeBomb", 30 => "panel_wafer_01",
        31 => "Food_01", 32 => "Food_02", 33 => "Food_03", 34 => "Food_04", 35 => "Food_05", 36 => "Food_06",
        37 => "Mission_Bear", 38 => "panel_icecream_01", 39 => "panel_jam", 40 => "panel_Stele",
        44 => "panel_Crow_02", 46 => "item_Lizard", 47 => "item_Fish",
        _ => "",
    };

    public void SetInfo(MissionInfo info, int index = 0)
    {
        m_Info = info;
        SetSprite(info.kind);
        m_Label?.Object.SetActive(true);
        m_Check?.SetActive(false);
        SetLabel(info.count, false);
        Transform.LocalPosition = m_LocalPos;
    }

    public void SetSprite(MissionKind kind)
    {
        if (m_Sprite == null) return;
        m_Sprite.Sprite = GetMissionSpriteName(kind);
        m_Sprite.Tint = Color.White;
    }

    public void SetLabel(int num, bool per)
    {
        if (num <= 0 && !per)
        {
            m_Label?.Object.SetActive(false);
            m_Check?.SetActive(true);
            if (m_Sprite != null) m_Sprite.Tint = new Color(0.5f, 0.5f, 0.5f, 1f);
            return;
        }
        m_Label?.Object.SetActive(true);
        m_Check?.SetActive(false);
        if (m_Label != null) m_Label.Text = per ? $"{num}%" : num.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The count shown, or 0 when the check mark shows.</summary>
    public string ShownText => m_Label != null && m_Label.Object.ActiveInTree ? m_Label.Text : "";
}

/// <summary>
/// The level HUD: stage number, moves, up to four goal slots (or the target of a score stage), score with a
/// three-star gauge, the shuffle and bonus texts, the few-moves warning, the skip and pause buttons. It holds no
/// rule of its own: the match and the goal keeper call it by name, and its buttons call back.
/// </summary>
public partial class UI_ThreeMatch : UI_Base, IMissionHud
{
    public static UI_ThreeMatch? Instance;
    public static bool _isFixScale;

    /// <summary>The HUD: the known one, else the scene's, else a bare one (so match code always has a target).</summary>
    public static UI_ThreeMatch Get()
    {
        if (GameObjects.InScene(Instance)) return Instance!;
        var found = Scene.FindAll<UI_ThreeMatch>(true).FirstOrDefault();
        if (found != null) return Instance = found;
        return new SceneObject("UI_ThreeMatch").Add<UI_ThreeMatch>();
    }

    public CashItem SelectCashItem = CashItem.None;
    /// <summary>Marks of the HUD's top and bottom edge; the board is centred between them.</summary>
    public SceneObject? Top_Point, Bottom_Point;
    public bool SkipButtonOn { get; private set; }

    public SceneObject? ThreeMatch_Obj;
    public WorldText? Stage;
    public WorldText? MoveLabel;
    public WorldText? ScoreLabel;
    public SpriteView? ScoreGauge;
    public SceneObject? Star1, Star2, Star3;
    public SceneObject? Score1_trm, Score2_trm, Score3_trm;
    public WorldText? m_ScoreMission;
    public SceneObject? m_ScoreClearCheck;
    public List<GoalItem> m_ListGoalItem = new();
    public SceneObject? _BonusTimeSkipObj;
    public SceneObject? UI_Block;
    public WorldText? UI_JellyMonText;
    public WorldText? CenterText;
    public SceneObject? cheatClear;

    public int[] MissionCount = new int[4];
    public bool[] MissionOnOff = new bool[4];
    public bool[] MissionStartCheck = new bool[4];
    public int[] CashUseCnt = new int[3];
    public float star3_Pos_x;
    public float Start1_Score_Percent, Start2_Score_Percent, Start3_Gauge_Percent = 1f;
    public bool StarGaugeSetting;
    /// <summary>Gauge length in HUD units; the gauge runs from -GaugeHalf to +GaugeHalf.</summary>
    public float GaugeHalf = 80f;
    public float GaugeFill { get; private set; }
    public int ShownScore { get; private set; }
    public int ShownMoves { get; private set; }

    public static UI_ThreeMatch Create(SceneObject parent)
    {
        var o = new SceneObject("UI_ThreeMatch", parent);
        var ui = o.Add<UI_ThreeMatch>();
        ui.m_GameState = GAMESTATE.ThreeMatch;
        var root = UiKit.Node(o, "ThreeMatch_Obj");
        ui.ThreeMatch_Obj = root;
        // the top bar hangs from the screen's top edge, the booster row stands on its bottom edge
        var bar = new Vector2(700, 230);
        var top = UiKit.Node(root, "Top");
        ScreenLayout.PinTop(top, 120);
        ui.Top_Point = UiKit.Node(root, "Top_Point");
        ScreenLayout.PinTop(ui.Top_Point, 240);
        ui.Bottom_Point = UiKit.Node(root, "Bottom_Point");
        ScreenLayout.PinBottom(ui.Bottom_Point, 80);
        UiKit.Image(top, "Bar", "ui_hud_top", bar, 2);
        // the stage on the left, the moves on the right, each a title over its number
        var titleColor = new Color(1, 0.9f, 1, 1);
        var side = new Vector2(130, 34);
        var stageTitle = UiKit.Label(top, "StageTitle", 403, 26, side, titleColor, 1);
        ui.Stage = UiKit.Label(top, "Stage", "1", 44, new Vector2(side.X, 54), Color.White, 1);
        // Room for the longest language's word (Spanish "Movimientos") at nearly its full size.
        var movesSide = new Vector2(172, side.Y);
        var movesTitle = UiKit.Label(top, "MovesTitle", FlowTexts.Moves, 26, movesSide, titleColor, 1);
        ui.MoveLabel = UiKit.Label(top, "MoveLabel", "0", 64, new Vector2(side.X, 78), Color.White, 1);
        ui.MoveLabel.Bold = true;
        ScreenLayout.Spread(bar.X - 30, (stageTitle.Object, side.X), (movesTitle.Object, movesSide.X));
        ScreenLayout.Spread(bar.X - 30, (ui.Stage.Object, side.X), (ui.MoveLabel.Object, side.X));
        ScreenLayout.Column(-4, bar.Y / 2 - 28, (stageTitle.Object, side.Y), (ui.Stage.Object, 54));
        ScreenLayout.Column(-4, bar.Y / 2 - 28, (movesTitle.Object, side.Y), (ui.MoveLabel.Object, 78));
        // The goal slots and the gauge lie in containers of their own units (slot pitch 50, gauge -80..80).
        var goals = UiKit.Node(top, "Goals", z: 1);
        goals.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var slotSize = new Vector2(42, 42);
        for (var i = 0; i < 4; i++)
        {
            var slot = UiKit.Node(goals, "Goal" + i);
            var g = slot.Add<GoalItem>();
            UiKit.Image(slot, "Back", "ui_slot", slotSize, 0.5f);
            g.m_Sprite = UiKit.Image(slot, "Icon", "item_01", new Vector2(32, 32));
            g.m_Label = UiKit.Label(slot, "Count", "0", 15, new Vector2(46, 18), Color.White, -0.5f);
            // the icon over its count, the check mark on the slot's lower right corner
            ScreenLayout.Column(-4, (g.m_Sprite.Object, 32), (g.m_Label.Object, 18));
            g.m_Check = UiKit.Image(slot, "Check", "ui_check", new Vector2(20, 20), -0.6f).Object;
            g.m_Check.Transform.LocalPosition = new Vector3(slotSize.X / 2 - 9, -(slotSize.Y / 2 - 9), -0.6f);
            g.m_Check.SetActive(false);
            g.m_LocalPos = slot.Transform.LocalPosition;
            slot.SetActive(false);
            ui.m_ListGoalItem.Add(g);
        }
        var scoreGoal = new Vector2(360, 52);
        ui.m_ScoreMission = UiKit.Label(top, "ScoreMission", "", 40, scoreGoal, Color.White, 0.5f);
        ui.m_ScoreClearCheck = UiKit.Image(top, "ScoreClearCheck", "ui_check", new Vector2(48, 48), 0.4f).Object;
        ui.m_ScoreClearCheck.SetActive(false);
        var gauge = UiKit.Node(top, "Gauge", z: 1);
        gauge.Transform.LocalScale = new Vector3(1.625f, 1.625f, 1f);
        UiKit.Image(gauge, "GaugeBg", "ui_bar_bg", new Vector2(ui.GaugeHalf * 2 + 6, 18), 0.5f);
        ui.ScoreGauge = UiKit.Image(gauge, "ScoreGauge", "ui_bar_fill", -ui.GaugeHalf, 0, 0, 13, 0.4f);
        ui.Score1_trm = UiKit.Image(gauge, "Score1", "ui_star_off", -25, 0, 18, 18, 0.3f).Object;
        ui.Score2_trm = UiKit.Image(gauge, "Score2", "ui_star_off", 25, 0, 18, 18, 0.3f).Object;
        ui.Score3_trm = UiKit.Image(gauge, "Score3", "ui_star_off", 72, 0, 18, 18, 0.3f).Object;
        ui.Star1 = UiKit.Image(ui.Score1_trm, "Lit", "ui_star_on", 0, 0, 21, 21, -0.1f).Object;
        ui.Star2 = UiKit.Image(ui.Score2_trm, "Lit", "ui_star_on", 0, 0, 21, 21, -0.1f).Object;
        ui.Star3 = UiKit.Image(ui.Score3_trm, "Lit", "ui_star_on", 0, 0, 21, 21, -0.1f).Object;
        var scoreBox = new Vector2(300, 36);
        ui.ScoreLabel = UiKit.Label(top, "ScoreLabel", "0", 30, scoreBox, Color.White, 0.5f);
        // the middle: the goals (or the score goal), the gauge and the score, from the bar's top down
        ScreenLayout.Column(12, bar.Y / 2 - 22, (goals, slotSize.Y * 2), (gauge, 18 * 1.625f), (ui.ScoreLabel.Object, scoreBox.Y));
        ScreenLayout.Row(8, (null, 48 + 8), (ui.m_ScoreMission.Object, 240), (ui.m_ScoreClearCheck, 48));
        ScreenLayout.AlignY(goals, ui.m_ScoreMission.Object, ui.m_ScoreClearCheck);
        var pause = UiKit.Button(top, "Pause", "ui_pause", new Vector2(64, 64), null, ui.ButtonClick, 0);
        // the pause button sits in the bar's lower right corner
        pause.Transform.LocalPosition = new Vector3(bar.X / 2 - 50, -bar.Y / 2 + 35, 0);
        ui.CenterText = UiKit.Label(root, "CenterText", "", 70, new Vector2(680, 260), new Color(1, 0.95f, 0.5f, 1), -2);
        // The banner reads over any board, yellow stars included.
        ui.CenterText.OutlineColor = new Color(0.35f, 0.12f, 0.3f, 1);
        ui.CenterText.OutlineWidth = 0.07f;
        // Above the booster slots (they stand 80 above the bottom edge, 120 high), not on them.
        var skip = new Vector2(240, 80);
        ui._BonusTimeSkipObj = UiKit.Button(root, "SkipButton", "ui_btn_orange", skip, 301, ui.ButtonClick, -1, 36).Object;
        ScreenLayout.PinBottom(ui._BonusTimeSkipObj, 80 + 120 / 2 + 20 + skip.Y / 2);
        ui._BonusTimeSkipObj.SetActive(false);
        // over the top bar while an effect holds the HUD's buttons
        ui.UI_Block = UiKit.Blocker(root, "UI_Block", new Vector2(ScreenLayout.Width, 300), -1).Object;
        ScreenLayout.PinTop(ui.UI_Block, 120);
        ui.UI_Block.SetActive(false);
        ui.UI_JellyMonText = UiKit.Label(root, "UI_JellyMonText", FlowTexts.JellyMonster, 30, new Vector2(680, 80), Color.White, -1);
        ScreenLayout.PinBottom(ui.UI_JellyMonText.Object, 190);
        ui.UI_JellyMonText.Object.SetActive(false);
        ui.cheatClear = UiKit.Node(root, "cheatClear", z: -1);
        ScreenLayout.PinBottom(ui.cheatClear, 40);
        var cheat = new Vector2(160, 56);
        UiKit.Button(ui.cheatClear, "Button_End", "ui_btn_grey", cheat, "FAIL", ui.ButtonClick, 0, 24);
        UiKit.Button(ui.cheatClear, "Button_Start", "ui_btn_grey", cheat, "RESTART", ui.ButtonClick, 0, 24);
        ui.cheatClear.SetActive(false);
        ui.CreateCashItems(root);
        ui.AttachFeedback();
        ui.ADRewardObj = UI_ADPresent.CreateInHud(root);
        ui.RewardBalloon = RewardBox.Create(root);
        return ui;
    }

    /// <summary>The advert gift box beside the board and the advert balloon.</summary>
    public UI_ADPresent? ADRewardObj;
    public RewardBox? RewardBalloon;

    protected override void Created()
    {
        Instance = this;
        Wallet.Changed += OnWalletChanged;
        CashUseCnt = new int[3];
        MissionStartCheck = new bool[4];
        star3_Pos_x = Score3_trm?.Transform.LocalPosition.X ?? 72f;
    }

    protected override void Started()
    {
        MissionCount = new int[4];
        MissionOnOff = new bool[4];
        cheatClear?.SetActive(GameManager.Instance?.isCheatModeOn ?? false);
    }

    public override void StartUI()
    {
        var gm = GameManager.Instance;
        if (_isFixScale && gm?.MatchCamera != null && UI_Main._CameraSize > 0) gm.MatchCamera.Size = UI_Main._CameraSize;
        ThreeMatch_Obj?.SetActive(true);
        cheatClear?.SetActive(gm?.isCheatModeOn ?? false);
        AdManager.ShowBanner(true);
    }

    public override void EndUI() => ThreeMatch_Obj?.SetActive(false);

    protected override void Destroyed() => Wallet.Changed -= OnWalletChanged;

    public void UI_Init()
    {
        var stage = FlowLinks.Match.StageIndex;
        SelectCashItem = CashItem.None;
        if (Stage != null) Stage.Text = stage > 10000 ? $"S{stage % 10}" : stage.ToString(CultureInfo.InvariantCulture);
        CashUseCnt = new int[3];
        UI_Block?.SetActive(false);
        ADRewardObj?.Init();
        UI_JellyMonText?.Object.SetActive(false);
        if (CenterText != null) CenterText.Text = "";
        // The stage's move limit shows from the first frame, whatever becomes of the label's pulse.
        if (FlowLinks.Match.CurrentStage is { } st)
        {
            _labelMoves = ShownMoves = st.limit_Move;
            ShowLabelMoves();
        }
        SetSkipButtonState(false);
        CashItemInit();
    }

    public void MissionInit(List<MissionInfo> listInfo, bool isScoreMission)
    {
        foreach (var g in m_ListGoalItem) g.Object.SetActive(false);
        if (isScoreMission)
        {
            if (m_ScoreMission != null)
            {
                m_ScoreMission.Text = FlowTexts.Format(FlowTexts.ScoreGoal, listInfo.Count > 0 ? listInfo[0].count : 0);
                m_ScoreMission.Color = Color.White;
                m_ScoreMission.Object.SetActive(true);
            }
            m_ScoreClearCheck?.SetActive(false);
            return;
        }
        m_ScoreMission?.Object.SetActive(false);
        m_ScoreClearCheck?.SetActive(false);
        var n = Math.Min(listInfo.Count, m_ListGoalItem.Count);
        for (var i = 0; i < n; i++)
        {
            m_ListGoalItem[i].Object.SetActive(true);
            m_ListGoalItem[i].SetInfo(listInfo[i], i);
            // Flights of an earlier stage never land (their landing is dropped), so the count starts again here.
            MissionCount[i] = 0;
            MissionOnOff[i] = false;
        }
        float[]? xs = n switch
        {
            1 => new[] { 0f },
            2 => new[] { -25f, 25f },
            3 => new[] { -50f, 0f, 50f },
            4 => new[] { -75f, -25f, 25f, 75f },
            _ => null,
        };
        if (xs == null) return;
        for (var i = 0; i < n; i++)
        {
            m_ListGoalItem[i].Transform.LocalPosition = new Vector3(xs[i], 0, 0);
        }
    }

    public void MissionUpdate(int index, MissionInfo info)
    {
        if (info.kind == MissionKind.Score)
        {
            if (info.count <= 0)
            {
                if (m_ScoreMission != null) m_ScoreMission.Color = new Color(150 / 255f, 150 / 255f, 150 / 255f, 1f);
                m_ScoreClearCheck?.SetActive(true);
            }
            return;
        }
        if (index < 0 || index >= m_ListGoalItem.Count) return;
        var slot = m_ListGoalItem[index];
        slot.SetLabel(info.count, false);
        var t = slot.Transform;
        Tweens.KillOf(t);
        Tweens.Sequence(t).Add(Tweens.Scale(t, 1.4f, 0.1)).Add(Tweens.Scale(t, 1f, 0.05));
        var second = MissionStartCheck[index];
        MissionStartCheck[index] = !MissionStartCheck[index];
        GoalBurst(index, slot, second);
    }

    public void LowerMissionCount(int index, int amount)
    {
        if (index >= 0 && index < MissionCount.Length) MissionCount[index] -= amount;
    }

    public void MoveLimitSetting(int cnt)
    {
        ShownMoves = cnt;
        if (MoveLabel == null) return;
        var t = MoveLabel.Transform;
        Tweens.KillOf(t);
        _labelMoves = cnt;
        Tweens.Sequence(t).Add(Tweens.Scale(t, 1.5f, 0.05)).Add(Tweens.Scale(t, 1f, 0.05)).Done(_showLabelMoves ??= ShowLabelMoves);
        ShownMoves = cnt;
    }

    // The count the move label shows once its pop ends; one callback for every pop, and the texts of small counts
    // made once.
    private int _labelMoves;
    private Action? _showLabelMoves;
    private static readonly string?[] CountTexts = new string?[1000];

    private void ShowLabelMoves()
    {
        if (MoveLabel == null) return;
        var n = _labelMoves;
        MoveLabel.Text = n >= 0 && n < CountTexts.Length
            ? CountTexts[n] ??= n.ToString(CultureInfo.InvariantCulture)
            : n.ToString(CultureInfo.InvariantCulture);
    }

    public IEnumerator CO_ADMoveLimitSetting(int _prvTotalcnt, int cnt, Action _EndCallback)
    {
        var total = _prvTotalcnt;
        for (var step = 1; step <= cnt; step++)
        {
            SoundManager.Instance.PlayEffect("move_make", false, 1f);
            var done = false;
            if (MoveLabel != null)
            {
                var t = MoveLabel.Transform;
                var pulse = Tweens.Scale(t, 1.3f, 0.3).OnComplete(() => done = true);
                // A pulse killed by another change of the label (the stage's start) still counts its move.
                while (!done && pulse.Alive) yield return null;
                total++;
                MoveLabel.Text = total.ToString(CultureInfo.InvariantCulture);
                ShownMoves = total;
                t.LocalScale = Vector3.One;
            }
            else total++;
            yield return null;
        }
        if (MoveLabel != null) MoveLabel.Transform.LocalScale = Vector3.One;
        _EndCallback?.Invoke();
    }

    public void MoveWarning()
    {
        ShowCenterText(FlowText.Get(FlowTexts.FiveMovesLeft), 1.2);
        WarningMascot();
        SoundManager.Instance.PlayBGM("movehurryup", true, true, 1f);
    }

    public void ScoreUIInit()
    {
        StarGaugeSetting = true;
        Star1?.SetActive(false);
        Star2?.SetActive(false);
        Star3?.SetActive(false);
        SetGauge(0);
        if (ScoreLabel != null) ScoreLabel.Text = "0";
        ShownScore = 0;
        var stage = FlowLinks.Match.CurrentStage;
        if (stage == null || stage.scoreStar3 <= 0) return;
        var w = star3_Pos_x + GaugeHalf;
        Start1_Score_Percent = (float)stage.scoreStar1 / stage.scoreStar3;
        Start2_Score_Percent = (float)stage.scoreStar2 / stage.scoreStar3;
        Start3_Gauge_Percent = w / (GaugeHalf * 2);
        Place(Score1_trm, w * Start1_Score_Percent - GaugeHalf + 4);
        Place(Score2_trm, w * Start2_Score_Percent - GaugeHalf + 4);
        Place(Score3_trm, star3_Pos_x + 4);
    }

    private static void Place(SceneObject? o, float x)
    {
        if (o == null) return;
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public void ScoreUpdate(int score, bool init)
    {
        if (ScoreLabel != null)
        {
            var t = ScoreLabel.Transform;
            Tweens.KillOf(t);
            _labelScore = score;
            Tweens.Sequence(t).Add(Tweens.Scale(t, 1.2f, 0.07)).Add(Tweens.Scale(t, 1f, 0.03)).Done(_showLabelScore ??= ShowLabelScore);
        }
        ShownScore = score;
        var stage = FlowLinks.Match.CurrentStage;
        // A stage without a top score counts as reached from the first point.
        var f = stage == null || stage.scoreStar3 <= 0 ? (score > 0 ? 1f : 0f) : (float)score / stage.scoreStar3;
        LightStar(Star1, f >= Start1_Score_Percent, "star1", init);
        LightStar(Star2, f >= Start2_Score_Percent, "star2", init);
        LightStar(Star3, f >= 1f, "star3", init);
        SetGauge(f * Start3_Gauge_Percent);
    }

    // The score the label shows once its pop ends; one callback for every pop.
    private int _labelScore;
    private Action? _showLabelScore;

    private void ShowLabelScore()
    {
        // Its digits become a string only when the label is drawn or read.
        ScoreLabel?.SetNumber(_labelScore);
    }

    private void LightStar(SceneObject? star, bool reached, string clip, bool init)
    {
        if (star == null || !reached) return;
        if (!star.OwnActive) StarBurst(star);
        if (!star.OwnActive && !init) SoundManager.Instance.PlayEffect(clip, false, 1f);
        if (StarGaugeSetting || !init) star.SetActive(true);
    }

    private void SetGauge(float fill)
    {
        GaugeFill = Math.Clamp(fill, 0, 1);
        if (ScoreGauge != null) ScoreGauge.Size = new Vector2(GaugeHalf * 2 * GaugeFill, 13);
    }

    public void ComboText(int combo) { }

    public void ShufflingText()
    {
        ShowCenterText(FlowText.Get(FlowTexts.Shuffle), 2.0);
        CountEffect("TextCombo");
    }

    public void BonusTime()
    {
        // the developer's switch: the stage label shows the moves left going into the bonus time
        if (Cheat.Instance is { ShowLeftMove: true } && Cheat.Instance.IsAlive)
            UiKit.SetText(Stage, ShownMoves.ToString(CultureInfo.InvariantCulture));
        ShowCenterText(FlowText.Get(FlowTexts.BonusTime), 1.1);
        CountEffect("TextBonus");
    }

    public IEnumerator Co_BonusTimeEffect(object? board, bool truckbonus)
    {
        yield return Wait.EndOfFrame;
    }

    private ScheduleHandle? _textHide;

    private void ShowCenterText(string text, double seconds)
    {
        if (CenterText == null) return;
        CenterText.Text = text;
        Cancel(_textHide);
        _textHide = Schedule(seconds, () => { if (CenterText != null) CenterText.Text = ""; });
    }

    public void SetSkipButtonState(bool _isOn)
    {
        SkipButtonOn = _isOn;
        _BonusTimeSkipObj?.SetActive(_isOn);
    }

    /// <summary>The match-camera y halfway between the HUD's top and bottom marks.</summary>
    public float MarkerMidpointY(GameManager? gm)
    {
        if (Top_Point == null || Bottom_Point == null || gm?.UICamera == null || gm.MatchCamera == null) return 0.85f;
        var top = Camera.Map(Top_Point.Transform.WorldPosition, gm.UICamera, gm.MatchCamera);
        var bottom = Camera.Map(Bottom_Point.Transform.WorldPosition, gm.UICamera, gm.MatchCamera);
        return (top.Y + bottom.Y) / 2f;
    }

    /// <summary>The HUD objects tutorial pages name by index: goal slots 0 to 3, cash items 10 to 12, moves 20, score gauge 21.</summary>
    public SceneObject? TutorialTargetObject(int index) => index switch
    {
        >= 0 and < 4 when index < m_ListGoalItem.Count => m_ListGoalItem[index].Object,
        >= 10 and < 13 when index - 10 < _cashButtons.Count => _cashButtons[index - 10],
        20 => MoveLabel?.Object,
        21 => ScoreGauge?.Object.Parent,
        _ => null,
    };

    /// <summary>The HUD's tutorial targets: one record for each HUD target of the shipped pages (made on first use).</summary>
    public List<TutorialTarget> List_Tutorial_Target = new();
    private bool _targetsMade;

    /// <summary><see cref="List_Tutorial_Target"/>, filled from the tutorial pages the first time it is asked for.</summary>
    public List<TutorialTarget> TutorialTargets()
    {
        if (_targetsMade) return List_Tutorial_Target;
        _targetsMade = true;
        foreach (var page in TutorialManager.Instance.Pages)
            foreach (var t in page.List_MaskTarget)
                if (t.type == UIType.ThreeMatch && TutorialTargetObject(t.index) is { } obj)
                    List_Tutorial_Target.Add(new TutorialTarget(page.m_Stage, page.m_Page, t.index, obj));
        return List_Tutorial_Target;
    }

    public void JellyMon_Select(bool var)
    {
        UI_Block?.SetActive(var);
        UI_JellyMonText?.Object.SetActive(var);
    }

    public void StartUI_Animation(bool anim) { }

    /// <summary>The gift box grows in (once per stage; the match's wait step asks after the first move).</summary>
    public void VisibleAdRewardBox() => ADRewardObj?.AppearADRewardBox();

    /// <summary>The HUD's one click handler, by button name.</summary>
    public void ButtonClick(SceneObject obj)
    {
        var m = FlowLinks.Match;
        switch (obj.Name)
        {
            case "SkipButton":
                SetSkipButtonState(false);
                m.SkipBonusTime();
                break;
            case "Pause":
                if (m.IsWaitStep || (m.IsGameClear && Popup_Manager.INSTANCE.popup_stack.Count == 0))
                {
                    Popup_Manager.INSTANCE.popup_index = PopupIndex.PausePop;
                    Popup_Manager.INSTANCE.Popup_Push(null);
                }
                break;
            case "Button_Start":
                if (m.IsWaitStep) m.StartGame(m.StageIndex);
                break;
            case "Button_End":
                if (m.IsWaitStep) m.ForceFail();
                break;
            case "Button_Clear":
                setCheatClearClick();
                break;
            case "C_Item1":
            case "C_Item2":
            case "C_Item3":
                CashItemClick(obj);
                break;
        }
    }
}
