/*
 * Drives a whole headless game booted by FlowFixture and reads back what the player would see. The
 * language lives in the shared TableDataManager, so each text check picks its language first;
 * labels already on screen then need TableText.RefreshAll before they are read. Stage arguments
 * are zero-based indexes, both for Boot and for ButtonOf, so index 2 is the third stage.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>What a new player meets on a first play: the HUD's counts, the fail text, the bonus-time controls.</summary>
public class FirstPlayTests
{
    [Fact]
    public void TheGameOverPopupAfterTheMoveLimitSaysTheStageWasNotCleared()
    {
        // Being out of moves brings the continue offer first. The back key declines it, and only
        // then does the game over popup come up with text 40.
        using var f = FlowFixture.Boot(currentStage: 2);
        TableDataManager.Instance.LocalTextSetting("en");
        f.Tap(f.Stages.ButtonOf(2)!.Object);
        f.StartFromMissionPopup();
        f.FailOutOfMoves();
        f.WaitShown(PopupIndex.GameContinuePop);
        f.PressBack();
        f.WaitShown(PopupIndex.GameOverPop);
        var info = f.Popups.ObjectOf(PopupIndex.GameOverPop)!.Child("Frame/Info")!.Get<WorldText>()!.Text;
        Assert.Equal(FlowText.Get(40), info);
        Assert.Equal("The stage was not cleared.", info);
    }

    // Text 40 is said after any fail, so no column may speak of moves left on the board.
    [Fact]
    public void TextFortySaysTheStageWasNotClearedInEveryLanguage()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        // Add returns false for a text already in the set, so a column copied from another
        // language fails and is named by its code.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var code in new[] { "ko", "en", "ja", "zh_TW", "zh_CN", "de", "fr", "ru", "sp", "ar" })
        {
            TableDataManager.Instance.LocalTextSetting(code);
            var t = FlowText.Get(40);
            Assert.False(string.IsNullOrWhiteSpace(t), code);
            Assert.True(seen.Add(t), $"{code} repeats another column: {t}");
        }
        TableDataManager.Instance.LocalTextSetting("en");
        Assert.DoesNotContain("moves", FlowText.Get(40), StringComparison.OrdinalIgnoreCase);
    }

    // Stages whose first mission popup showed "Moves 0" behind it, and a plain one.
    [Theory]
    [InlineData(46)]
    [InlineData(61)]
    [InlineData(134)]
    [InlineData(188)]
    [InlineData(195)]
    [InlineData(3)]
    public void TheHudShowsTheMoveLimitFromTheStageStart(int stage)
    {
        // The theory data are stage numbers counted from 1, so stage 46 boots and taps index 45.
        using var f = FlowFixture.Boot(currentStage: stage - 1);
        f.Tap(f.Stages.ButtonOf(stage - 1)!.Object);
        // Waits only until the popup counts as open, which can be before its object is active.
        // WaitShown here would miss the early moment when the label must already hold the limit.
        f.Host.StepUntil(() => f.Popups.IsOpen(PopupIndex.MissionPop), 600);
        var limit = f.Match.m_CSD!.limit_Move;
        Assert.True(limit > 0);
        // at once, before the label's pulse has run, and still once the popup shows
        Assert.Equal(limit.ToString(System.Globalization.CultureInfo.InvariantCulture), f.S.Hud.MoveLabel!.Text);
        f.WaitShown(PopupIndex.MissionPop);
        f.Host.Step(30);
        Assert.Equal(limit.ToString(System.Globalization.CultureInfo.InvariantCulture), f.S.Hud.MoveLabel.Text);
    }

    [Fact]
    public void TheBonusTimeSkipSitsAboveTheBoosterSlotsAndTheBannerHasAnOutline()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var hud = f.S.Hud;
        hud.SetSkipButtonState(true);
        var skip = hud._BonusTimeSkipObj!;
        var skipBox = skip.Get<HitBox>()!;
        // World Y grows upwards, so the bottom edge is the centre minus half the scaled height:
        // centre 100, height 40 and scale 0.5 give 100 - 20 * 0.5 = 90. The slot's top below adds
        // the same term instead.
        var skipBottom = skip.Transform.WorldPosition.Y - skipBox.Size.Y / 2 * skip.Transform.WorldScale.Y;
        foreach (var name in UI_ThreeMatch.CashItemButtonNames)
        {
            var slot = FlowFixture.Find(hud.Object, name)!;
            var box = slot.Get<HitBox>()!;
            var slotTop = slot.Transform.WorldPosition.Y + box.Size.Y / 2 * slot.Transform.WorldScale.Y;
            Assert.True(skipBottom > slotTop, $"the Skip button reaches down to {skipBottom}, over {name} (top {slotTop})");
        }
        Assert.NotNull(hud.CenterText!.OutlineColor);
        // An outline that is nearly transparent would pass the null check alone, so its alpha must
        // be above one half.
        Assert.True(hud.CenterText.OutlineColor!.Value.A > 0.5f);
        // the button's caption reads on its face too
        Assert.NotNull(FlowFixture.Find(skip, "Label")!.Get<WorldText>()!.OutlineColor);
    }

    [Fact]
    public void TheSpanishMovesWordKeepsNearlyItsFullSize()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        TableDataManager.Instance.LocalTextSetting("sp");
        TableText.RefreshAll();
        var label = f.S.Hud.Object.Child("ThreeMatch_Obj/Top/MovesTitle")!.Get<WorldText>()!;
        Assert.Equal("Movimientos", label.Text);
        // PrintedSize is the size after fitting: a label of size 40 may shrink to 34, not below.
        Assert.True(label.PrintedSize >= label.Size * 0.85f, $"printed at {label.PrintedSize} of {label.Size}");
        TableDataManager.Instance.LocalTextSetting("en");
        TableText.RefreshAll();
    }
}
