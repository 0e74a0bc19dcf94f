/*
 * Plays effects on a headless match and follows each from its request to its return. Board effects
 * run on a quiet BoardFixture, HUD flights on a stage opened through the screens by FlowFixture. A
 * typical test calls EffectManager or the HUD, inspects the live objects, steps the host's clock,
 * and checks that they are inactive, gone from the field or back in the pool. EffectManager,
 * MissionManager, SoundManager and RunReport are reached as shared instances or statics, so run
 * counts are compared with an earlier value or a lower bound.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The effect catalogue on a headless match: every burst by name, the throttle, beams, bolts and the goal flights.</summary>
public class EffectTests
{
    /// <summary>
    /// One cell right and two down at 0.72 a cell. Z is 0, so any depth seen on an effect is the
    /// offset it adds itself.
    /// </summary>
    private static readonly Vector3 At = new(0.72f, -1.44f, 0f);

    /// <summary>
    /// Started with play: false so that the board makes no bursts of its own, which would upset the
    /// tests expecting a single live one.
    /// </summary>
    private static BoardFixture Quiet() => BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);

    // A stage started through the screens: the HUD is the real one, shown.
    private static FlowFixture InStage()
    {
        // The order is that of a player: the stage button opens the mission popup, and only the
        // popup starts the stage.
        var f = FlowFixture.Boot(currentStage: 1);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.StartFromMissionPopup();
        return f;
    }

    /// <summary>
    /// Returns a copied list, so a test can keep hold of the same bursts after they have left the
    /// field.
    /// </summary>
    private static List<ParticleManager> LiveBursts(BoardFixture f) =>
        f.Match.GameField!.GetAllInChildren<ParticleManager>(false).Where(p => p.Object.OwnActive).ToList();

    // Every particle effect of the catalogue, by the name its callers use.
    public static TheoryData<string> ParticleNames => new()
    {
        "PieceEffect", "BlockEffect", "WaferEffect", "BreadEffect", "BreadEffect2", "CrowEffectAllBrust", "CrowEffectHit",
        "LollyCageEffect", "LollyCageEffect2", "IceCageEffect", "IceCreamEffect", "CakeEffect", "CakeEffect2",
        "IceCreamCreaterEffect", "JamEffect", "CrackerEffect", "JellybearEffect", "S_TreeEffect", "S_TreeEffect1",
        "OrbelTreeEffect", "SteleHideEffect", "SpiralEffect", "DonutEffect", "SwitchEffect", "BombEffect", "BombBigEffect",
        "BombBigEffect2", "BonusBombEffect", "TimeBombEffect", "CashItemEffect", "HammerEffect", "SmokeEffect",
        "ButterflyEffect", "FishCageEffect", "FishEffect1", "MysteryEffect", "BottleEffect", "BottleEffect1", "BottleShine",
        "MagicColorEffect", "ItemChangeEffect", "ItemChangeEffect2", "BigBrustEffect",
    };

    /// <summary>
    /// Follows one burst through its whole life: counted, placed, emitting, then parked under the
    /// pool's object. A new name in the list gets the same checks with no further code.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParticleNames))]
    public void EachParticleEffectPlaysAtItsPlaceAndGoesBackToItsPool(string name)
    {
        using var f = Quiet();
        // The counter may already hold earlier plays, so only the difference of one is checked.
        var before = RunReport.CountOf(EffectManager.CountGroup, name);
        var fx = EffectManager.Get();

        Assert.True(fx.Play(name, At, ColorType.BLUE, 1));

        Assert.Equal(before + 1, RunReport.CountOf(EffectManager.CountGroup, name));
        var live = LiveBursts(f);
        Assert.NotEmpty(live);
        foreach (var p in live)
        {
            // Two units nearer the camera than the position asked for, under the match field.
            Assert.Equal(At with { Z = -2f }, p.Transform.WorldPosition);
            Assert.True(p.DestroyItem > 0);
        }
        // Particles are emitted as the host steps, so the live count is read after two frames
        // rather than right after Play.
        f.Host.Step(2);
        Assert.Contains(live, p => p.m_ListParticle.Sum(e => e.LiveCount) > 0);

        // One name may start several bursts, so the wait is the longest DestroyItem, in seconds,
        // plus a small margin.
        f.Host.StepSeconds(live.Max(p => p.DestroyItem) + 0.1);
        Assert.Empty(LiveBursts(f));
        // Being inactive isn't enough: the object must hang under the pool again, or it could not
        // be handed out a second time.
        Assert.All(live, p => Assert.Same(ObjectPool.Get().Object, p.Object.Parent));
    }

    /// <summary>
    /// The same unknown name is asked for twice: both calls return false, but the log gets a single
    /// warning and the total of played effects doesn't move.
    /// </summary>
    [Fact]
    public void AnUnknownNameIsLoggedOnceAndPlaysNothing()
    {
        using var f = Quiet();
        var fx = EffectManager.Get();
        var played = fx.Played.Total;

        Assert.False(fx.Play("NoSuchEffect", At));
        Assert.False(fx.Play("NoSuchEffect", At));

        Assert.Single(f.Logs.Warnings, w => w.Contains("NoSuchEffect", StringComparison.Ordinal));
        Assert.Equal(played, fx.Played.Total);
        Assert.Empty(LiveBursts(f));
    }

    /// <summary>
    /// No time passes in this test, so no burst returns and the slot's count only grows. That makes
    /// the point where dropping begins exact.
    /// </summary>
    [Fact]
    public void AboveTheCapEverySecondBurstOfASlotIsDroppedAndTheSlotsShare()
    {
        using var f = Quiet();
        var fx = EffectManager.Get();
        // Nineteen requests are all played, which leaves slot 0 just short of its first drop.
        for (var i = 0; i < 19; i++) fx.PieceEffect(At, ColorType.RED);
        Assert.Equal(19, fx.ParticleMaxCount[0]);

        var seen = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            var live = fx.ParticleMaxCount[0];
            // Counts the idle block effects before the request, to show that a dropped one takes
            // nothing out of the pool.
            var parked = ObjectPool.Get().objectPools["PF_BlockEffect"].Count(o => !o.OwnActive);
            // Even rounds ask for a piece burst and odd rounds for a block burst. Both drops fall
            // on odd rounds, so a drop caused by piece bursts hits block bursts too.
            if (i % 2 == 0) fx.PieceEffect(At, ColorType.RED); else fx.BlockEffect(At, ColorType.RED);
            var played = fx.ParticleMaxCount[0] > live;
            seen.Add(played);
            if (!played && i % 2 == 1) Assert.Equal(parked, ObjectPool.Get().objectPools["PF_BlockEffect"].Count(o => !o.OwnActive));
        }
        // 20th plays, 21st is dropped, 22nd plays, 23rd is dropped: the piece and block bursts share slot 0.
        Assert.Equal(new[] { true, false, true, false }, seen);

        // The bread and crow effects count against one another (slot 2).
        for (var i = 0; i < 11; i++) fx.BreadEffect(At, 0);
        fx.CrowEffectHit(At, 0);
        fx.BreadEffect2(At, 0);
        fx.CrowEffectAllBrust(At, 0);
        // Eleven bread bursts and three mixed ones make 14 requests, yet 13 are counted. One was
        // dropped, which needs the four effects to share a count.
        Assert.Equal(13, fx.ParticleMaxCount[2]);
    }

    /// <summary>
    /// Covers both ways the count goes down: one for each burst that returns, and straight to zero
    /// when a stage begins.
    /// </summary>
    [Fact]
    public void TheThrottleCountsDownAtTheReturnAndStartsAgainAtEveryStage()
    {
        using var f = Quiet();
        var fx = EffectManager.Get();
        for (var i = 0; i < 30; i++) fx.PieceEffect(At, ColorType.GREEN);
        Assert.True(fx.ParticleMaxCount[0] > 18);

        // No time has passed, so the thirty bursts have not come back by themselves; the zero and
        // the cleared flag come from starting the stage.
        f.Begin(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        Assert.Equal(0, fx.ParticleMaxCount[0]);
        Assert.False(fx.ParticleOnOff[0]);

        fx.PieceEffect(At, ColorType.GREEN);
        Assert.Equal(1, fx.ParticleMaxCount[0]);
        f.Host.StepSeconds(2);
        // Exactly zero: the new burst takes off its own one, and leftovers of the stage before
        // must not pull the count below that.
        Assert.Equal(0, fx.ParticleMaxCount[0]);
    }

    /// <summary>
    /// Angles run anticlockwise from the right and stay positive, so a swap downwards gives 270 and
    /// not -90.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, 270f)]
    [InlineData(1f, 0f, 0f)]
    public void TheSwapTrailTurnsToTheSwapDirection(float dx, float dy, float degrees)
    {
        using var f = Quiet();
        EffectManager.Get().SwitchEffect1(Vector3.Zero, new Vector3(dx, dy, 0));
        var trail = Assert.Single(LiveBursts(f));
        // StartRotation is in radians, hence the conversion before comparing.
        Assert.Equal(degrees, trail.m_ListParticle[0].StartRotation * 180f / MathF.PI, 3);
        // The trail sits halfway between the two cells: a swap to (-1, 0) puts it at x = -0.5, and
        // at depth -2 like the other bursts.
        Assert.Equal(new Vector3(dx / 2, dy / 2, -2f), trail.Transform.WorldPosition);
    }

    /// <summary>
    /// Orange has index 5, and it shows up twice: as the animation frame 5/6 and as the tint
    /// Hue(5).
    /// </summary>
    [Fact]
    public void PieceBurstsTakeTheVariantOfTheirColour()
    {
        using var f = Quiet();
        var fx = EffectManager.Get();
        fx.PieceEffect(At, ColorType.ORANGE);
        var p = Assert.Single(LiveBursts(f));
        Assert.Equal(5f / 6f, p.m_ListParticle[0].FrameOverTimeMin, 4);
        Assert.Equal(PieceSprites.Hue(5), p.m_ListParticle[0].StartColor);
    }

    /// <summary>
    /// A value without a colour of its own must not throw; it falls back to white and leaves an
    /// error in the log. GetColor is static, and the fixture is there to collect that log.
    /// </summary>
    [Theory]
    [InlineData(ColorType.Rnd)]
    [InlineData((ColorType)9)]
    public void AColourOutsideTheTableLogsAndPlaysWhite(ColorType colour)
    {
        using var f = Quiet();
        Assert.Equal(Color.White, EffectManager.GetColor(colour));
        Assert.Contains("여기를 타는건 문제 있음!!", f.Logs.Errors);
    }

    /// <summary>
    /// Three stages on one clock: at 0.3 s the beam is long and the shots are apart, at 0.7 s the
    /// beam is off, and at 3.2 s the whole line object is idle.
    /// </summary>
    [Fact]
    public void ARowBeamStretchesFadesAndItsShotsFlyOutThenItGoesBack()
    {
        using var f = Quiet();
        var line = EffectManager.Get().GetLineEffect()!;
        line.LineXEffect(At, ColorType.RED);
        Assert.Equal(At with { Z = -1.5f }, line.Transform.WorldPosition);
        Assert.True(line.LineX!.Object.OwnActive);
        // A row beam uses the first pair of shots, one flying left and one right; the third stays
        // off.
        Assert.True(line.LineShot1!.Object.OwnActive && line.LineShot2!.Object.OwnActive);
        Assert.False(line.LineShot3!.Object.OwnActive);

        f.Host.StepSeconds(0.3);
        // The beam stretches along its local Y, so the length is read there although the line lies
        // in a row.
        Assert.True(line.LineX.Transform.LocalScale.Y > 10f);
        Assert.True(line.LineShot1.Transform.LocalPosition.X < -1f && line.LineShot2.Transform.LocalPosition.X > 1f);
        f.Host.StepSeconds(0.4);
        Assert.False(line.LineX.Object.OwnActive);
        f.Host.StepSeconds(2.5);
        Assert.False(line.Object.OwnActive);
        // Any count above zero becomes 1, because other tests may have played the same effect.
        Assert.Equal(1, RunReport.CountOf(EffectManager.CountGroup, "LineXEffect") > 0 ? 1 : 0);
    }

    /// <summary>
    /// In bonus time the cross gets a beam sprite and no full set of shots; otherwise the shots fly
    /// and the beam has no sprite.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCrossShowsShotsWithoutItsBeamsOrItsBeamsWithoutShotsInBonusTime(bool bonus)
    {
        using var f = Quiet();
        var line = EffectManager.Get().GetLineEffect()!;
        line.LineCEffect(At, ColorType.None, bonus);
        Assert.Equal(bonus, line.LineCL!.Sprite != null);
        Assert.Equal(!bonus, line.LineShot1!.Object.OwnActive && line.LineShot4!.Object.OwnActive);
    }

    /// <summary>
    /// The last argument asks for the cross, which turns the blast by -45 degrees. The sound is
    /// expected at once, before any step, while the second blast comes within half a second.
    /// </summary>
    [Fact]
    public void TheCombinationBlastTurnsForTheCrossAndFollowsWithTheBigBlast()
    {
        using var f = Quiet();
        var line = EffectManager.Get().GetLineEffect()!;
        line.CombineBrust_Sprite1(At, ColorType.RED, true);
        var blast = f.Match.GameField!.GetAllInChildren<BigLineShot>(false).Single();
        Assert.Equal(-45f, blast.Transform.LocalZRotation, 3);
        Assert.Contains("Electric_burst", SoundManager.Instance.Played);
        f.Host.StepSeconds(0.5);
        Assert.Contains("BombBigEffect2", EffectManager.Get().Played);
        f.Host.StepSeconds(3);
        Assert.False(line.Object.OwnActive);
        Assert.False(blast.Object.OwnActive);
    }

    /// <summary>
    /// More distance means fewer columns. The value 2 already belongs to the next band: 1.9 gives 4
    /// columns and 2 gives 3.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 4)]
    [InlineData(2f, 3)]
    [InlineData(4f, 2)]
    [InlineData(6f, 1)]
    public void ABoltSpansItsEndsWithColumnsByDistance(float dis, int columns)
    {
        // The distance is handed in, not measured: the two cells are the same in all four cases,
        // and only dis changes the columns.
        using var f = Quiet();
        var a = f.Cell(0, 0).Object;
        var b = f.Cell(5, 5).Object;
        var bolt = EffectManager.Get().GetLightningEffect()!;
        // Lives 0.5 s, which the 0.6 s step below outlasts, and is drawn 1 unit off the cells'
        // depth.
        bolt.SetInfo(a, b, dis, 0.5f, -1f);
        Assert.Equal(columns, bolt.m_LightningBolt!.Columns);
        Assert.True(bolt.m_LightningBolt.Showing);
        Assert.Equal(a.Transform.WorldPosition.Z - 1f, bolt.m_LightningBolt.EndPoint.Z, 4);
        f.Host.StepSeconds(0.6);
        Assert.False(bolt.Object.OwnActive);
    }

    /// <summary>
    /// The position passed in is the block's top-left cell. Half a cell of 0.36 right and down from
    /// it is the middle of a block of two by two.
    /// </summary>
    [Fact]
    public void TheCakeBurstStandsOnTheMiddleOfItsBlockAndGoesBack()
    {
        using var f = Quiet();
        EffectManager.Get().CakeBurstEffect(Vector3.Zero);
        var cake = f.Match.GameField!.GetAllInChildren<CakeBurst>(false).Single();
        // Compared by distance, since the sum of float offsets needn't match to the last bit.
        Assert.True(Vector3.Distance(new Vector3(0.36f, -0.36f, -1.5f), cake.Transform.WorldPosition) < 1e-4f);
        f.Host.StepSeconds(1.6);
        Assert.False(cake.Object.OwnActive);
    }

    /// <summary>
    /// By 0.45 s the foot has arrived and made its sound; it rests at the target, at depth -2, and
    /// is gone by 1.35 s.
    /// </summary>
    [Fact]
    public void AFootprintSoundsAtItsArrivalAndGoesBackAfterItsTime()
    {
        using var f = Quiet();
        EffectManager.Get().FootMoveEffect(Vector3.Zero, new Vector3(1, 1, 0), ColorType.GREEN);
        var foot = f.Match.GameField!.GetAllInChildren<FootEffect>(false).Single();
        f.Host.StepSeconds(0.45);
        Assert.Contains("foot", SoundManager.Instance.Played);
        Assert.Equal(new Vector3(1, 1, -2), foot.Transform.WorldPosition);
        f.Host.StepSeconds(0.9);
        Assert.False(foot.Object.OwnActive);
    }

    /// <summary>
    /// There are two counts: the goal's own, which decides the game, and the text in the HUD slot,
    /// which follows only when the flying icon arrives.
    /// </summary>
    [Fact]
    public void AGoalCountsAtOnceButTheHudCountDropsWhenTheIconLands()
    {
        using var f = InStage();
        var missions = MissionManager.Instance;
        var hud = f.S.Hud;
        var goal = missions.List_MsInfo_PC[0];
        var slot = hud.m_ListGoalItem[0];
        var shown = slot.ShownText;
        var logical = goal.count;
        var cell = f.Match.m_ListBoard[40].Object;

        missions.MissionApply(cell, goal.type, goal.kind, 1);

        Assert.Equal(logical - 1, goal.count); // the game's count drops at once
        Assert.Equal(shown, slot.ShownText);   // the HUD's waits for the icon
        Assert.Equal(1, hud.FlightsInAir);
        var icon = hud.Object.GetAllInChildren<SpriteView>(false).Single(v => v.Object.Name == "PF_GetMissionItem");
        Assert.Equal(GoalItem.GetMissionSpriteName(goal.kind), icon.Sprite);

        // The wait ends on the number of flights in the air and not on a fixed time, with 240 as
        // its limit.
        f.Host.StepUntil(() => hud.FlightsInAir == 0, 240);
        Assert.Equal((logical - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), slot.ShownText);
        Assert.False(icon.Object.OwnActive);
        Assert.Contains("GetStarEffect2", EffectManager.Get().Played);
    }

    /// <summary>
    /// With each goal at 1, a single piece finishes it. Clearing must not wait for the icons, so
    /// both facts are checked while they are still flying.
    /// </summary>
    [Fact]
    public void TheLastGoalIsMetForTheGameBeforeItsIconLands()
    {
        using var f = InStage();
        var missions = MissionManager.Instance;
        foreach (var g in missions.List_MsInfo_PC) { g.count = 1; }
        // Loops over a copy, so the loop doesn't depend on what MissionApply does to the list.
        foreach (var g in missions.List_MsInfo_PC.ToList()) missions.MissionApply(f.Match.m_ListBoard[40].Object, g.type, g.kind, 1);
        Assert.True(missions.CheckMissionClear());
        Assert.True(f.S.Hud.FlightsInAir > 0);
    }

    /// <summary>
    /// With ten or fewer icons in the air nothing is dropped. The 12th request, made with 11 in the
    /// air, still flies; the 13th and 15th are dropped and the 14th and 16th fly.
    /// </summary>
    [Fact]
    public void MoreThanTenIconsOfOneGoalInTheAirDropEverySecondRequest()
    {
        using var f = InStage();
        var hud = f.S.Hud;
        var info = new MissionInfo(MissionType.OrderN, MissionKind.Red, 40);
        var flew = new List<int>();
        for (var i = 1; i <= 16; i++)
        {
            var before = hud.MissionCount[0];
            var count = info.count;
            // A single MoveNext runs the routine only as far as its decision to fly or not, so no
            // icon lands and the number in the air never falls.
            hud.GetMissionItemAnim(null, 0, MissionKind.Red, 0, false, info, () => { }).MoveNext();
            // A dropped request has no landing to wait for, so its count goes down at once;
            // otherwise the HUD would stay one too high.
            if (hud.MissionCount[0] > before) flew.Add(i);
            else Assert.Equal(count - 1, info.count);
        }
        Assert.Equal(Enumerable.Range(1, 12).Concat(new[] { 14, 16 }), flew);
    }

    /// <summary>
    /// With only 4 left to collect, each flight matters, so the throttle is passed over.
    /// </summary>
    [Fact]
    public void AFlightOfALowCountIsNeverDropped()
    {
        using var f = InStage();
        var hud = f.S.Hud;
        // Raises the number in the air to 11 by hand, past the point where dropping would begin.
        // Four accepted flights then make 15.
        for (var i = 0; i < 11; i++) hud.MissionCount[0]++;
        var info = new MissionInfo(MissionType.OrderN, MissionKind.Red, 4);
        for (var i = 0; i < 4; i++) hud.GetMissionItemAnim(null, 0, MissionKind.Red, 0, false, info, () => { }).MoveNext();
        Assert.Equal(15, hud.MissionCount[0]);
    }

    /// <summary>
    /// The rows fit a start of 0.02 that loses 0.003 for each place in the sequence: 3 gives 0.02 -
    /// 0.009 = 0.011. Place 7 would come to -0.001 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0.02f)]
    [InlineData(3, 0.011f)]
    [InlineData(5, 0.005f)]
    [InlineData(7, 0f)]
    public void LaterFlightsOfAGoalStartSlower(int sequence, float speed) =>
        Assert.Equal(speed, UI_ThreeMatch.FlightStartSpeed(sequence), 5);

    /// <summary>
    /// Follows one showing: to the right of its rest place after a frame, at rest by 0.8 s, then
    /// pulsing in size.
    /// </summary>
    [Fact]
    public void TheSkipButtonSlidesInFromItsStartAgainEachTimeItShows()
    {
        using var f = InStage();
        var hud = f.S.Hud;
        var skip = hud._BonusTimeSkipObj!.Get<BonusSkipButton>()!;
        hud.SetSkipButtonState(true);
        f.Host.Step(1);
        Assert.True(skip.Transform.LocalPosition.X > skip.RestPosition.X);
        f.Host.StepSeconds(0.8);
        Assert.Equal(skip.RestPosition.X, skip.Transform.LocalPosition.X, 2);
        f.Host.StepSeconds(0.4);
        Assert.True(skip.Transform.LocalScale.X < 1f); // breathing
        // Hiding puts back both the start position and the full scale at once, so the next showing
        // can't begin halfway or shrunken.
        hud.SetSkipButtonState(false);
        Assert.Equal(skip.StartPosition, skip.Transform.LocalPosition);
        Assert.Equal(Vector3.One, skip.Transform.LocalScale);
    }

    /// <summary>
    /// The warning sets the label's two colours and shows the mascot at once. The mascot must leave
    /// by itself after WarningLength, so the test steps just past that.
    /// </summary>
    [Fact]
    public void TheWarningShowsTheMascotAndTurnsTheMovesLabel()
    {
        using var f = InStage();
        var hud = f.S.Hud;
        hud.MoveWarning();
        var puppet = hud.Object.GetAllInChildren<Puppet>(false).Single();
        Assert.Equal("5move", puppet.CurrentAnimation);
        Assert.Equal(UI_ThreeMatch.WarningTop, hud.MoveLabel!.Color);
        Assert.Equal(UI_ThreeMatch.WarningBottom, hud.MoveLabel.BottomColor);
        f.Host.StepSeconds(HudMascot.WarningLength + 0.1);
        Assert.Empty(hud.Object.GetAllInChildren<Puppet>(false));
    }

    [Fact]
    public void ReachingAStarBurstsOnTheGauge()
    {
        using var f = InStage();
        var hud = f.S.Hud;
        hud.ScoreUIInit();
        // A score high enough to reach a star in one update; the burst is expected in the same
        // call, without a step.
        hud.ScoreUpdate(1_000_000, false);
        Assert.Contains("GetStarEffect", EffectManager.Get().Played);
    }

    [Fact]
    public void AMatchBurstsItsPiecesAndEveryBurstIsBackInThePoolOnceTheBoardRests()
    {
        // Three reds in row 4 match as soon as the board runs. Red is left out of the appearing
        // colours, so refills don't add more of it.
        var rows = BoardFixture.FillerWith((0, 4, "R"), (1, 4, "R"), (2, 4, "R"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows, appear: "YGBP"), play: false);
        var before = RunReport.CountOf(EffectManager.CountGroup, "PieceEffect");
        // The fixture was started without play, so this call is what sets the board going.
        f.Match.TutorialCheck();
        f.Host.StepUntil(() => LiveBursts(f).Count > 0, 120);
        // At least one burst must lie in the matched row; the tolerance covers float error only.
        Assert.Contains(LiveBursts(f), p => Math.Abs(p.Transform.WorldPosition.Y - f.Cell(1, 4).GetBoardPos().Y) < 0.01f);
        f.Settle();
        f.Host.StepSeconds(1.5);
        Assert.Empty(LiveBursts(f));
        // One burst for each of the three matched pieces, and more if falling pieces happen to
        // match as well.
        Assert.True(RunReport.CountOf(EffectManager.CountGroup, "PieceEffect") >= before + 3);
        Assert.Empty(f.Logs.Errors);
    }

    /// <summary>
    /// Reads the counts the way the run summary does. Two plays give at least 2; the count may
    /// already hold earlier ones.
    /// </summary>
    [Fact]
    public void TheRunSummaryCountsTheEffectsPlayedByName()
    {
        using var f = Quiet();
        EffectManager.Get().SmokeEffect(At);
        EffectManager.Get().SmokeEffect(At);
        var summary = new Dictionary<string, object>();
        new GameScenes().Report(summary);
        var counts = Assert.IsAssignableFrom<IDictionary<string, Dictionary<string, int>>>(summary[RunReport.CountsKey]);
        Assert.True(counts[EffectManager.CountGroup]["SmokeEffect"] >= 2);
    }

    [Theory]
    [InlineData("Owl", 1.0)] // its flight, then the change burst at the piece
    [InlineData("Jellymon", 0.8)]
    [InlineData("Chameleon", 0.6)]
    [InlineData("Sign", 0.5)]
    [InlineData("LizardLoad", 1.2)]
    public void EachChoreographedEffectPlaysAndGoesBackAfterItsTime(string which, double seconds)
    {
        using var f = Quiet();
        var fx = EffectManager.Get();
        var piece = f.ItemAt(4, 4)!;
        // Counts the components in the field beforehand. The same number afterwards means that the
        // effect left nothing behind, whatever objects it used.
        var inField = f.Match.GameField!.GetAllInChildren<Component>(false).Count;
        switch (which)
        {
            case "Owl": fx.OwlEffect(f.Cell(0, 0).Object, piece, 0.3f); break;
            case "Jellymon": fx.JellymonEffect(At, 0.7f); break;
            case "Chameleon": fx.ChameleonEffect(At); break;
            case "Sign": fx.SignEffect(piece.m_SpriteRender[0], 0.5f, 0.4f); break;
            case "LizardLoad": fx.LizardLoadEffect(); break;
        }
        // The recorded name is built from the case's word, so the words above must match the
        // effect names exactly.
        Assert.Contains(which + "Effect", fx.Played);
        f.Host.StepSeconds(seconds);
        Assert.Equal(inField, f.Match.GameField!.GetAllInChildren<Component>(false).Count);
        // The owl plays a second effect at the piece after its 0.3 s flight, so its case needs the
        // longest wait but one.
        if (which == "Owl") Assert.Contains("ItemChangeEffect", fx.Played);
    }

    /// <summary>
    /// A fish from the right-hand column is flipped by a negative X scale, and one from the
    /// left-hand column keeps its drawn side.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(0, false)]
    public void AFishFacesTheWayItJumps(int column, bool mirrored)
    {
        using var f = InStage();
        var hud = f.S.Hud;
        var cell = f.Match.GetBoard(column, 4)!.Object;
        var info = new MissionInfo(MissionType.OrderN, MissionKind.Fish, 3);
        var landed = false;
        // One MoveNext is enough to launch the fish; stepping the host then carries it to the
        // landing that sets the flag.
        hud.GetMissionItemAnim(cell, 0, MissionKind.Fish, 0, false, info, () => landed = true).MoveNext();
        var fish = hud.Object.GetAllInChildren<SpriteView>(false).Single(v => v.Object.Name == "PF_GetMissionFish");
        Assert.Equal(mirrored, fish.Transform.LocalScale.X < 0);
        f.Host.StepSeconds(1.7);
        Assert.True(landed);
        Assert.False(fish.Object.OwnActive);
    }

    [Theory]
    [InlineData(MissionKind.Red, false)]
    [InlineData(MissionKind.StrawberryCake, true)]
    public void GoalFlightsInARowEachTakeTheWholeCurveAndLandOnceWithTheirOwnAnswer(MissionKind kind, bool pulse)
    {
        // The flights' routine bodies are reused: the second flight must start from its own beginning.
        using var f = InStage();
        var hud = f.S.Hud;
        var info = new MissionInfo(MissionType.OrderN, kind, 9);
        var landed = new List<string>();
        var frames = new List<long>();
        foreach (var name in new[] { "first", "second" })
        {
            var start = Clock.Frame;
            // Handed to Run this time, so the routine is played to its end frame by frame.
            MissionManager.Instance.Run(hud.GetMissionItemAnim(f.Match.m_ListBoard[40].Object, 0, kind, 0, pulse, info, () => landed.Add(name)));
            Assert.Equal(1, hud.FlightsInAir);
            f.Host.StepUntil(() => hud.FlightsInAir == 0, 240);
            frames.Add(Clock.Frame - start);
        }
        // A few more frames, so that a second call of either landing answer would show up in the
        // list.
        f.Host.Step(5);
        Assert.Equal(new[] { "first", "second" }, landed);
        Assert.Equal(frames[0], frames[1]);
        // Equal lengths alone would also hold if both flights were cut short, so a least number of
        // frames is asked for, higher with the pulse.
        Assert.True(frames[0] > (pulse ? 17 : 5));
    }

    /// <summary>
    /// At 0.15 s a food icon is still swelling above 1.1 times its size, while a colour icon has
    /// not grown.
    /// </summary>
    [Theory]
    [InlineData(MissionKind.StrawberryCake, true)]
    [InlineData(MissionKind.Red, false)]
    public void AFoodIconPulsesBeforeItFliesAndAColourIconDoesNot(MissionKind kind, bool food)
    {
        using var f = InStage();
        var hud = f.S.Hud;
        var info = new MissionInfo(MissionType.OrderN, kind, 3);
        MissionManager.Instance.Run(hud.GetMissionItemAnim(f.Match.m_ListBoard[40].Object, 0, kind, 0, food, info, () => { }));
        f.Host.StepSeconds(0.15);
        var icon = hud.Object.GetAllInChildren<SpriteView>(false).Single(v => v.Object.Name == "PF_GetMissionItem");
        Assert.Equal(food, icon.Transform.LocalScale.X > 1.1f);
    }

    /// <summary>
    /// The extents are multiples of 0.126: type 1 gives 2 by 1, type 4 gives 3 by 2 and type 5
    /// gives 2 by 3.
    /// </summary>
    [Theory]
    [InlineData(1, 15, 0.252f, 0.126f)]
    [InlineData(3, 20, 0.252f, 0.252f)]
    [InlineData(4, 30, 0.378f, 0.252f)]
    [InlineData(5, 30, 0.252f, 0.378f)]
    public void ASteleCracksWithItsTypesBurst(int type, int count, float x, float y) =>
        Assert.Equal((count, x, y), UI_ThreeMatch.SteleBurst(type));

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheTopBlockerEndsOnTheFirstUsedRow(int emptyTop)
    {
        using var f = InStage();
        var hud = f.S.Hud;
        // Set before the blocker is shown, because its height depends on the number of empty rows.
        f.Match.TopEmptyCnt = emptyTop;
        hud.JellyMon_Select(true);
        var block = hud.UI_Block!.Get<UIBlock>()!;
        var top = block.Top_spr!;
        // The sprite's position is its middle, so half of its drawn height, scaled to the world,
        // leads to the lower edge.
        var lower = top.Transform.WorldPosition.Y - top.DrawnSize.Y * top.Transform.WorldScale.Y / 2f;
        var g = f.Match.GameField!.Transform.WorldPosition;
        // The top edge of the first used row is half a cell above the row's centre, less 0.72 for
        // each empty row: with two empty it is g.Y - 1.08. The board and the blocker belong to
        // different cameras, so the point is mapped before comparing.
        var edge = Camera.Map(new Vector3(0, g.Y + 0.36f - 0.72f * emptyTop, 0), f.Game.MatchCamera!, f.Game.UICamera!);
        Assert.Equal(edge.Y, lower, 2);
    }
}
