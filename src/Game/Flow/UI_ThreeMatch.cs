using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The cash items of the level HUD.</summary>
public enum CashItem { None = -1, Hammer = 0, CrossBomb = 1, Lightning = 2 }

/// <summary>
/// The level HUD as the match sees it: score, moves and goal counts, the cash-item selection and the two markers
/// above and below the board. Flying goal icons land at once until the HUD draws them.
/// </summary>
public class UI_ThreeMatch : Component, IMissionHud
{
    public static UI_ThreeMatch? Instance;

    public bool StarGaugeSetting;
    public CashItem SelectCashItem = CashItem.None;
    public SceneObject? Top_Point;
    public SceneObject? Bottom_Point;
    public int[] CashUseCnt = new int[3];
    public int[] MissionCount = new int[4];

    /// <summary>The score shown.</summary>
    public int ShownScore { get; private set; }
    /// <summary>The moves shown.</summary>
    public int ShownMoves { get; private set; }
    public bool SkipButtonOn { get; private set; }

    protected override void Created()
    {
        if (Instance == null || !GameObjects.InScene(Instance)) Instance = this;
    }

    /// <summary>The live HUD, made on the fly when the scene has none.</summary>
    public static UI_ThreeMatch Get()
    {
        if (Instance != null && GameObjects.InScene(Instance)) return Instance;
        var found = Scene.FindFirst<UI_ThreeMatch>();
        if (found != null) { Instance = found; return found; }
        return new SceneObject("UI_ThreeMatch").Add<UI_ThreeMatch>();
    }

    public void UI_Init() => CashUseCnt = new int[3];

    public void ScoreUIInit() => ShownScore = 0;

    public void ScoreUpdate(int score, bool init) => ShownScore = score;

    public void MoveLimitSetting(int cnt) => ShownMoves = cnt;

    public void MoveWarning() => SoundManager.Instance.PlayBGM("movehurryup", true, true, 1f);

    public void MissionInit(List<MissionInfo> listInfo, bool isScoreMission)
    {
        MissionCount = new int[4];
        for (var i = 0; i < listInfo.Count && i < 4; i++) MissionCount[i] = listInfo[i].count;
    }

    public void MissionUpdate(int index, MissionInfo info) { }

    public void LowerMissionCount(int index, int amount)
    {
        if (index >= 0 && index < MissionCount.Length) MissionCount[index] -= amount;
    }

    public IEnumerator GetMissionItemAnim(SceneObject? target, int index, MissionKind kind, int sequence, bool scale, MissionInfo _Mission, Action action)
    {
        action();
        yield break;
    }

    public IEnumerator GetMissionItemAnim_Stele(SceneObject? target, int index, MissionKind kind, int sequence, bool scale, int steletype, Action action)
    {
        SoundManager.Instance.PlayEffect("object_down", false, 1f);
        action();
        yield break;
    }

    public IEnumerator CO_ADMoveLimitSetting(int _prvTotalcnt, int cnt, Action _EndCallback)
    {
        ShownMoves = _prvTotalcnt + cnt;
        _EndCallback();
        yield break;
    }

    public void SetSkipButtonState(bool _isOn) => SkipButtonOn = _isOn;

    public void ComboText(int combo) { }

    /// <summary>Applies the selected cash item to the cell (the boosters are not wired yet: the selection is cleared).</summary>
    public void CashItemUse(Board board)
    {
        if (SelectCashItem == CashItem.None) return;
        if (SelectCashItem >= 0 && (int)SelectCashItem < CashUseCnt.Length) CashUseCnt[(int)SelectCashItem]++;
        SelectCashItem = CashItem.None;
        MatchManager.Instance?.SetTouchState(TouchState.Switching);
    }

    /// <summary>
    /// The world y halfway between the two markers, mapped from the HUD camera into the match camera; 0.85 (a
    /// field centred on the match camera) when the markers or cameras are missing.
    /// </summary>
    public float MarkerMidpointY(GameManager? gm)
    {
        if (Top_Point == null || Bottom_Point == null || gm?.UICamera == null || gm.MatchCamera == null) return 0.85f;
        var top = Camera.Map(Top_Point.Transform.WorldPosition, gm.UICamera, gm.MatchCamera);
        var bottom = Camera.Map(Bottom_Point.Transform.WorldPosition, gm.UICamera, gm.MatchCamera);
        return (top.Y + bottom.Y) / 2f;
    }
}
