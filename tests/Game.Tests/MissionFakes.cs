/*
 * Stands in for the two sides that the goal manager talks to, the match and the HUD, and wires
 * them to a real MissionManager on a headless engine. The fakes write calls into public lists and
 * counters, which tests read after calling the manager or stepping the host. Animations become
 * coroutines that wait a set number of frames and then run their callback, so a test can look at
 * the state before and after an icon lands.
 */
using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>Records what the goal manager asks of the match side.</summary>
internal sealed class FakeMissionHost : IMissionHost
{
    public int FoodItemCount { get; set; }
    public readonly Dictionary<PanelType, PanelMissionInfo> Panels = new();
    public readonly List<string> Calls = new();
    public readonly List<string> Sounds = new();
    public List<int> TimeBombs = new();
    public int AnalyticsCalls;
    public bool Playing;

    /// <summary>
    /// A panel type that the test has not registered gives null, so the manager meets an unknown
    /// panel here.
    /// </summary>
    public PanelMissionInfo? GetPanelInfo(PanelType type) => Panels.TryGetValue(type, out var p) ? p : null;
    public void StagePlayAnalytics() => AnalyticsCalls++;
    /// <summary>
    /// Runs the change once for each bomb and puts a new list in place, so a reference taken
    /// earlier keeps the old values.
    /// </summary>
    public void ChangeTimeBombCounts(Func<int, int> change) => TimeBombs = TimeBombs.Select(change).ToList();

    /// <summary>
    /// Completes within the call, so whatever the manager does after the bonus pieces follows at
    /// once, with no frame stepped.
    /// </summary>
    public void Continue_BonusItem(int continueType, Action complete)
    {
        Calls.Add($"bonus{continueType}");
        complete();
    }

    public void ResumePlaying()
    {
        Calls.Add("playing");
        Playing = true;
    }

    public void PlaySound(string clip) => Sounds.Add(clip);
    /// <summary>
    /// The frame number is part of the entry, which lets a test check the delay between the two
    /// effects as well as their order.
    /// </summary>
    public void BombEffect(Vector3 position) => Calls.Add($"bomb@{Clock.Frame}");
    public void BigBrustEffect(Vector3 position) => Calls.Add($"bigbrust@{Clock.Frame}");
}

/// <summary>A HUD whose flying icons and count-ups take a fixed number of frames.</summary>
internal sealed class FakeMissionHud : IMissionHud
{
    public int FlightFrames = 3;
    public readonly List<int> MoveLabels = new();
    public int Warnings;
    public int ScoreInits;
    public List<MissionInfo>? Laid;
    public readonly List<(int Slot, int Count)> Updates = new();
    /// <summary>
    /// The HUD's own tally for four slots, filled by MissionInit and lowered only by
    /// LowerMissionCount. It is separate from the manager's lists, so a landing can be checked on
    /// both sides.
    /// </summary>
    public readonly int[] MissionCount = new int[4];
    public readonly List<int> Sequences = new();
    public readonly List<bool> Scales = new();

    public void MoveLimitSetting(int cnt) => MoveLabels.Add(cnt);
    public void MoveWarning() => Warnings++;
    public void ScoreUIInit() => ScoreInits++;

    public void MissionInit(List<MissionInfo> listInfo, bool isScoreMission)
    {
        Laid = listInfo;
        // Slots beyond the given goals are set to 0, so no count of an earlier stage remains.
        for (int i = 0; i < MissionCount.Length; i++) MissionCount[i] = i < listInfo.Count ? listInfo[i].count : 0;
    }

    public void MissionUpdate(int index, MissionInfo info) => Updates.Add((index, info.count));
    public void LowerMissionCount(int index, int amount) => MissionCount[index] -= amount;

    public IEnumerator GetMissionItemAnim(SceneObject? target, int index, MissionKind kind, int sequence, bool scale, MissionInfo _Mission, Action action)
    {
        // This method is not an iterator itself, so the arguments are recorded when it is called,
        // before the returned coroutine advances. Tests can therefore read Sequences and Scales
        // without stepping.
        Sequences.Add(sequence);
        Scales.Add(scale);
        return Frames(FlightFrames, action);
    }

    public IEnumerator GetMissionItemAnim_Stele(SceneObject? target, int index, MissionKind kind, int sequence, bool scale, int steletype, Action action)
    {
        Sequences.Add(sequence);
        Scales.Add(scale);
        return Frames(FlightFrames, action);
    }

    /// <summary>
    /// The wait grows with the moves added: FlightFrames 2 and cnt 3 make 6 frames.
    /// </summary>
    public IEnumerator CO_ADMoveLimitSetting(int _prvTotalcnt, int cnt, Action _EndCallback) => Frames(FlightFrames * cnt, _EndCallback);

    /// <summary>
    /// Yields n times and calls done on the advance after that, which is why tests step
    /// FlightFrames + 1 frames to see a landing.
    /// </summary>
    private static IEnumerator Frames(int n, Action done)
    {
        for (int i = 0; i < n; i++) yield return null;
        done();
    }
}

/// <summary>A headless engine with one goal manager wired to the fakes.</summary>
internal sealed class MissionRig : IDisposable
{
    public readonly EngineHost Host;
    public readonly MissionManager Mm;
    public readonly FakeMissionHost Match = new();
    public readonly FakeMissionHud Hud = new();

    public MissionRig(bool withHud = true)
    {
        Host = EngineHost.Headless(7);
        MissionManager? mm = null;
        // The manager is created inside Build and handed its fakes before the first step, so that
        // frame already runs with them. Without a HUD, MatchUI is null and counts land at once.
        Host.Build(() => mm = new SceneObject("MissionManager").Add<MissionManager>());
        Mm = mm!;
        Mm.Matchmgr = Match;
        Mm.MatchUI = withHud ? Hud : null;
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    public static Stage NewStage(int moves = 20)
    {
        var s = new Stage { limit_Move = moves };
        return s;
    }

    public static MissionInfo Goal(MissionType type, MissionKind kind, int count) => new() { type = type, kind = kind, count = count };

    public static void AddPanel(Stage s, int cell, PanelType type, int defence, int value = 0) =>
        s.panels[cell].listinfo.Add(new PanelData { paneltype = type, defence = defence, value = value });
}
