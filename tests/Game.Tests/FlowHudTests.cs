/*
 * Checks the HUD, the map's play button and the popups by the state of their scene objects. Most
 * tests call the HUD's methods directly on a freshly booted game; those that need a stage's data
 * or a running match first tap its map button and wait for the mission popup. Several labels
 * change only at the end of an animation, so the number of frames stepped before a read is part of
 * what is tested.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class FlowHudTests
{
    /// <summary>
    /// Goal i gets kind i + 1 and count 10 + i, so Goals(3) asks for 10, 11 and 12 of kinds 1 to 3.
    /// The first slot therefore reads "10" with the sprite of kind 1.
    /// </summary>
    private static List<MissionInfo> Goals(int n) =>
        Enumerable.Range(0, n).Select(i => new MissionInfo(MissionType.OrderN, (MissionKind)(i + 1), 10 + i)).ToList();

    // the HUD's and the map's fixed labels and buttons, by where they are, in two languages
    [Theory]
    [InlineData("ko", "스테이지", "이동", "건너뛰기", "시작")]
    [InlineData("de", "Level", "Züge", "Überspringen", "Spielen")]
    [InlineData("ar", "المرحلة", "الحركات", "تخطٍّ", "العب")]
    public void LabelsAndButtonsShowTheChosenLanguage(string code, string stage, string moves, string skip, string play)
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        TableDataManager.Instance.LocalTextSetting(code);
        // The labels were built during the boot, so they must be told to read their text again
        // after the language changes.
        TableText.RefreshAll();
        string Text(SceneObject root, string path) => root.Child(path)!.Get<WorldText>()!.Text;
        var hud = f.S.Hud.Object;
        Assert.Equal(stage, Text(hud, "ThreeMatch_Obj/Top/StageTitle"));
        Assert.Equal(moves, Text(hud, "ThreeMatch_Obj/Top/MovesTitle"));
        Assert.Equal(skip, Text(hud, "ThreeMatch_Obj/SkipButton/Label"));
        Assert.Equal(play, WorldMapUI.instance!.PlayButton!.Object.Child("Label")!.Get<WorldText>()!.Text);
        // a popup's button shown later reads the language too
        f.Popups.popup_index = PopupIndex.GameOverPop;
        // Popup_Push opens whichever popup popup_index names, so the index has to be set first.
        f.Popups.Popup_Push(null);
        f.WaitShown(PopupIndex.GameOverPop);
        Assert.Equal(FlowText.Get(41), Text(f.Popups.ObjectOf(PopupIndex.GameOverPop)!, "Frame/ReplayButton/Label"));
    }

    /// <summary>
    /// Slots stand 50 apart and centred on zero: x = (i - (n - 1) / 2) * 50. With four goals the
    /// first is at -1.5 * 50 = -75 and the last at 75.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -25f, 25f })]
    [InlineData(3, new[] { -50f, 0f, 50f })]
    [InlineData(4, new[] { -75f, -25f, 25f, 75f })]
    public void GoalSlotsAreLaidOutByTheirNumber(int n, float[] xs)
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var hud = f.S.Hud;
        hud.MissionInit(Goals(n), false);
        for (var i = 0; i < 4; i++)
        {
            var slot = hud.m_ListGoalItem[i];
            // Slots past the number of goals must be switched off; their positions are left
            // unchecked.
            Assert.Equal(i < n, slot.Object.OwnActive);
            if (i < n) Assert.Equal(xs[i], slot.Transform.LocalPosition.X);
        }
        Assert.Equal("10", hud.m_ListGoalItem[0].m_Label!.Text);
        Assert.Equal("item_01", hud.m_ListGoalItem[0].m_Sprite!.Sprite);
    }

    [Fact]
    public void AGoalAtZeroShowsTheCheckAndGreysItsIcon()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var slot = f.S.Hud.m_ListGoalItem[0];
        f.S.Hud.MissionInit(Goals(1), false);
        // The count passed is what is still left, so 0 means the goal is met: the check replaces
        // the number and the icon's tint drops to one half.
        f.S.Hud.MissionUpdate(0, new MissionInfo(MissionType.OrderN, MissionKind.Red, 0));
        Assert.False(slot.m_Label!.Object.OwnActive);
        Assert.True(slot.m_Check!.OwnActive);
        Assert.Equal(0.5f, slot.m_Sprite!.Tint.R, 3);
    }

    [Fact]
    public void AScoreStageShowsItsTargetAndGreysWhenReached()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var hud = f.S.Hud;
        hud.MissionInit(new List<MissionInfo> { new(MissionType.Score, MissionKind.Score, 5000) }, true);
        // the target in the language shown ("5000 Score" in English)
        Assert.Equal(FlowText.Get(FlowTexts.ScoreGoal).Replace("{0}", "5000"), hud.m_ScoreMission!.Text);
        Assert.All(hud.m_ListGoalItem, g => Assert.False(g.Object.OwnActive));
        // A left count of 0 marks the score goal as reached, which turns on its check and darkens
        // the text to 150 of 255, about 0.588.
        hud.MissionUpdate(0, new MissionInfo(MissionType.Score, MissionKind.Score, 0));
        Assert.True(hud.m_ScoreClearCheck!.OwnActive);
        Assert.Equal(150 / 255f, hud.m_ScoreMission.Color.R, 3);
    }

    [Fact]
    public void TheMovesLabelChangesOnlyWhenItsPulseEnds()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var hud = f.S.Hud;
        hud.MoveLimitSetting(17);
        // After 3 frames the pulse is still running and the old number must stand; after 8 in all
        // it has ended and 17 is written.
        f.Host.Step(3);
        Assert.NotEqual("17", hud.MoveLabel!.Text);
        f.Host.Step(5);
        Assert.Equal("17", hud.MoveLabel.Text);
    }

    [Fact]
    public void AnAdvertCountUpShowsEveryMoveAndEndsOnTheNewLimit()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var hud = f.S.Hud;
        var shown = new List<string>();
        var ended = false;
        // Counts up from 12 by 5 moves, so the label should pass through 13 to 17 before the
        // callback ends the wait.
        f.Game.Run(hud.CO_ADMoveLimitSetting(12, 5, () => ended = true));
        f.Host.StepUntil(() =>
        {
            // The wait's condition doubles as a sampler: it notes the label's text whenever it
            // differs from the last one noted, so a skipped or repeated number shows up in the
            // list.
            if (shown.Count == 0 || shown[^1] != hud.MoveLabel!.Text) shown.Add(hud.MoveLabel!.Text);
            return ended;
        }, 600);
        // Whatever the label read before the count began is dropped; from 13 on the sequence must
        // match exactly.
        Assert.Equal(new[] { "13", "14", "15", "16", "17" }, shown.SkipWhile(s => s != "13"));
        Assert.Equal(17, hud.ShownMoves);
    }

    [Fact]
    public void StarsLightAtTheirThresholdsAndTheGaugeFills()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        // The star thresholds come from the stage's data, so a stage is opened before m_CSD is
        // read.
        f.Tap(f.Stages.ButtonOf(0)!.Object);
        f.WaitShown(PopupIndex.MissionPop);
        var hud = f.S.Hud;
        var st = f.Match.m_CSD!;
        // A score exactly on the second threshold already lights that star, and the first with it,
        // but not the third.
        hud.ScoreUpdate((int)st.scoreStar2, false);
        Assert.True(hud.Star1!.OwnActive);
        Assert.True(hud.Star2!.OwnActive);
        Assert.False(hud.Star3!.OwnActive);
        // Twice the top threshold must still give a gauge of exactly 1, so the fill is capped.
        hud.ScoreUpdate((int)st.scoreStar3 * 2, false);
        Assert.True(hud.Star3.OwnActive);
        Assert.Equal(1f, hud.GaugeFill);
        Assert.Contains("star3", SoundManager.Instance.Played);
    }

    [Fact]
    public void TheScoreLabelReadsTheLastScoreOnceItsPopEnds()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        f.Tap(f.Stages.ButtonOf(0)!.Object);
        f.WaitShown(PopupIndex.MissionPop);
        var hud = f.S.Hud;
        // The cases cover growing digit counts, the same score given twice and a fall back to 0,
        // each on the same label so that leftovers of the previous text would show.
        foreach (var (score, shown) in new[] { (120, "120"), (4500, "4500"), (4500, "4500"), (98765, "98765"), (0, "0") })
        {
            hud.ScoreUpdate(score, false);
            f.Host.Step(20);
            Assert.Equal(shown, hud.ScoreLabel!.Text);
            // Compares the glyphs laid out for drawing as well, since the Text property could be
            // right while the printed line is stale.
            Assert.Equal(shown, string.Concat(hud.ScoreLabel.Lines[0].Glyphs.Select(g => g.ToString())));
        }
    }

    /// <summary>
    /// An ordinary index is shown as it is, while 10003 is shown as special mission 3, "S3".
    /// </summary>
    [Theory]
    [InlineData(7, "7")]
    [InlineData(10003, "S3")]
    public void TheStageLabelNamesSpecialMissionsByLevel(int stage, string label)
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        // The index is set by hand without loading a stage; UI_Init then writes the label from it.
        f.Match.m_StageIndex = stage;
        f.S.Hud.UI_Init();
        Assert.Equal(label, f.S.Hud.Stage!.Text);
    }

    [Fact]
    public void PauseIsIgnoredWhilePiecesMoveAndOpensOnWait()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        f.Tap(f.Stages.ButtonOf(0)!.Object);
        f.StartFromMissionPopup();
        var pause = FlowFixture.Find(f.S.Hud.Object, "Pause")!;
        // The step is forced while the match actually rests, so the only thing that can refuse the
        // pause is the step type. ButtonClick is called directly to reach the HUD's own check; the
        // later tap goes through the camera and pointer.
        f.Match.m_StepType = StepType.Matching;
        f.S.Hud.ButtonClick(pause);
        f.Host.Step(20);
        Assert.False(f.Popups.IsOpen(PopupIndex.PausePop));
        f.Match.m_StepType = StepType.Wait;
        f.Tap(pause);
        f.WaitShown(PopupIndex.PausePop);
    }

    [Fact]
    public void TheMissionPopupShowsTheStagesGoalsAndTheirCounts()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        f.Tap(f.Stages.ButtonOf(0)!.Object);
        f.WaitShown(PopupIndex.MissionPop);
        var pop = f.Popups.Get<MissionPop>(PopupIndex.MissionPop)!;
        var goals = f.Match.m_CSD!.missionInfo;
        Assert.NotEmpty(goals);
        // The popup has four goal places, so a longer goal list is compared only up to the fourth.
        // Places beyond the goals must be off.
        var n = Math.Min(goals.Count, 4);
        for (var i = 0; i < 4; i++) Assert.Equal(i < n, pop.GoalIcons[i].Object.OwnActive);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(GoalItem.GetMissionSpriteName(goals[i].kind), pop.GoalIcons[i].Sprite);
            Assert.Equal(goals[i].count.ToString(System.Globalization.CultureInfo.InvariantCulture), pop.GoalCounts[i].Text);
        }
    }
}
