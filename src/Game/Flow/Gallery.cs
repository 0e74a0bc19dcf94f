using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The popup gallery (window test tooling, <c>--gallery DIR</c>): on a fixed record it shows each screen and each
/// popup id in turn, lets it finish its opening, writes a picture of it ("screen-WorldMap.png", "2-ShopPop.png"),
/// closes it and goes on; at the end it quits. The popups of a match (mission, pause, booster purchase, continue,
/// game over, stage clear and result) are shown on the match screen with a stage started, all the others on the
/// world map. Ids with no screen of their own show the plain notice, so one look shows what is left to build.
/// </summary>
public sealed class Gallery : Component
{
    /// <summary>The record the gallery shows: gold, stars and the newest stage index.</summary>
    public const int Gold = 12345, Stars = 87, StageIndex = 11;

    /// <summary>Frames a popup or screen gets to finish coming in before its picture is taken.</summary>
    public int SettleFrames = 45;

    /// <summary>Folder of the pictures; null writes none (a test looking at the screens itself).</summary>
    public string? Folder;

    /// <summary>Quits the application when done.</summary>
    public bool QuitWhenDone = true;

    /// <summary>Runs for each shot once the picture is taken: its file name and the popup id shown (null for a screen).</summary>
    public Action<string, int?>? Shot;

    /// <summary>True once every screen and popup was shown.</summary>
    public bool Done { get; private set; }

    /// <summary>The file names written, in order.</summary>
    public readonly List<string> Files = new();

    /// <summary>The popups shown on the match screen, in the order shown; the stage clear opens the result itself.</summary>
    public static readonly int[] MatchPopups =
    {
        PopupIndex.PausePop, PopupIndex.ItemBuyPop, PopupIndex.GameContinuePop, PopupIndex.GameOverPop, PopupIndex.StageClearPop,
    };

    /// <summary>Writes the gallery's record into the save store (before the boot reads it).</summary>
    public static void SetRecord()
    {
        SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
        SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentStage, StageIndex);
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, Gold);
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyStar, Stars);
        SecurityPlayerPrefs.Save();
    }

    /// <summary>The picture's name of a popup id: its id and its name in <see cref="PopupIndex"/>.</summary>
    public static string FileOf(int id) => $"{id}-{PopupNames.Value[id]}.png";

    /// <summary>The picture of the tracking-consent panel, shown over the title.</summary>
    public const string ConsentPanelFile = "panel-ATTPop.png";

    /// <summary>The picture's name of a screen.</summary>
    public static string FileOf(GAMESTATE screen) => $"screen-{screen}.png";

    private static readonly Lazy<string[]> PopupNames = new(() =>
    {
        var names = new string[PopupIndex.Count];
        foreach (var f in typeof(PopupIndex).GetFields())
            if (f.IsLiteral && f.Name != nameof(PopupIndex.Count)) names[(int)f.GetRawConstantValue()!] = f.Name;
        return names;
    });

    protected override void Started() => Run(Walk());

    private IEnumerator Walk()
    {
        var gm = GameManager.Instance!;
        var pm = Popup_Manager.INSTANCE;
        // the title shows while the boot runs; first with the tracking-consent panel that belongs to it
        var panelFrames = SettleFrames * 2 / 3;
        if (ATTPop.Instance is { } consent)
        {
            consent.Show(null);
            yield return Frames(panelFrames);
            Take(ConsentPanelFile, null);
            consent.Close();
        }
        else panelFrames = 0;
        yield return Frames(SettleFrames - panelFrames);
        if (gm.GetGameState() == GAMESTATE.Main) Take(FileOf(GAMESTATE.Main), null);
        while (!gm.BootDone || !gm.m_isTouch) yield return null;
        yield return Frames(SettleFrames);
        Take(FileOf(GAMESTATE.WorldMap), null);

        for (var id = 0; id < PopupIndex.Count; id++)
        {
            if (id == PopupIndex.MissionPop || id == PopupIndex.GameResultPop || Array.IndexOf(MatchPopups, id) >= 0) continue;
            yield return Show(pm, id, () => OpenOnMap(id));
        }

        // the garage, through the map's garage button; its first visit's tutorial is closed before the picture
        WorldMapUI.instance?.openCarPort();
        yield return Frames(SettleFrames);
        CloseAll(pm);
        yield return Frames(SettleFrames);
        Take(FileOf(GAMESTATE.CarPort), null);
        UI_CarPort.Instance?.MoveToWorldMap();
        yield return Frames(SettleFrames);

        // the match screen: the stage's mission popup first, then the match's own popups over the board
        pm.AutoCloseMissionPop = false;
        // the world map's play button: the newest stage
        StageItemManager.Instance.StartCurLevelStage();
        while (!Shown(pm, PopupIndex.MissionPop)) yield return null;
        yield return Frames(SettleFrames);
        Take(FileOf(PopupIndex.MissionPop), PopupIndex.MissionPop);
        pm.Get<MissionPop>(PopupIndex.MissionPop)?.Click_MissionPop();
        while (pm.IsOpen(PopupIndex.MissionPop)) yield return null;
        yield return Frames(SettleFrames * 2);
        Take(FileOf(GAMESTATE.ThreeMatch), null);
        // the stage's tutorial page would sit over the match's popups: skipped once the screen's picture is taken
        if (Scene.FindFirst<TutorialManager>() is { isTutorial: true } tutorial)
        {
            tutorial.OnClick_Skip();
            yield return Frames(SettleFrames);
        }
        foreach (var id in MatchPopups)
        {
            if (id == PopupIndex.StageClearPop) continue;
            yield return Show(pm, id, () => OpenInMatch(id));
        }
        // the stage clear closes itself into the result
        Open(pm, PopupIndex.StageClearPop);
        while (!Shown(pm, PopupIndex.StageClearPop)) yield return null;
        yield return Frames(SettleFrames);
        Take(FileOf(PopupIndex.StageClearPop), PopupIndex.StageClearPop);
        while (!Shown(pm, PopupIndex.GameResultPop)) yield return null;
        var result = pm.Get<GameResultPop>(PopupIndex.GameResultPop);
        while (result != null && !result.resultskipchk) yield return null;
        yield return Frames(SettleFrames);
        Take(FileOf(PopupIndex.GameResultPop), PopupIndex.GameResultPop);
        CloseAll(pm);
        Done = true;
        Log.Info($"[gallery] {Files.Count} pictures" + (Folder != null ? " in " + Folder : ""));
        if (QuitWhenDone) Engine.App.Quit();
    }

    private IEnumerator Show(Popup_Manager pm, int id, Action open)
    {
        CloseAll(pm);
        open();
        var waited = 0;
        while (!Shown(pm, id) && waited++ < 120) yield return null;
        yield return Frames(SettleFrames);
        Take(FileOf(id), id);
        CloseAll(pm);
        yield return null;
    }

    private static void OpenOnMap(int id)
    {
        switch (id)
        {
            case PopupIndex.NoticePop: NoticePop.Open(FlowText.Get(199)); break;
            case PopupIndex.Special_Gift: Special_Gift.Open(500); break;
            case PopupIndex.OneButtonPopup: OneButtonPopup.Open(131, 240, 100, "ui_coin"); break;
            case PopupIndex.TwoButtonPopup: OneButtonPopup.Open(131, 240, 100, "ui_coin", id: PopupIndex.TwoButtonPopup); break;
            default: Open(Popup_Manager.INSTANCE, id); break;
        }
    }

    private static void OpenInMatch(int id)
    {
        switch (id)
        {
            case PopupIndex.ItemBuyPop: ItemBuyPop.Open(CashItem.Hammer); break;
            case PopupIndex.GameContinuePop: GameContinuePop.Open(0, 1); break;
            default: Open(Popup_Manager.INSTANCE, id); break;
        }
    }

    private static void Open(Popup_Manager pm, int id)
    {
        pm.popup_index = id;
        pm.Popup_Push(null);
    }

    private static bool Shown(Popup_Manager pm, int id) => pm.IsOpen(id) && pm.ObjectOf(id) is { ActiveInTree: true };

    /// <summary>Closes every open popup at once, with no close animation and so none of the flow a close leads to.</summary>
    private static void CloseAll(Popup_Manager pm)
    {
        while (pm.popup_stack.Count > 0) pm.Popup_Pop();
        pm._PopCallback = null;
        // a pop with nothing open on the world map asks to quit; the gallery asked nothing
        pm.Init();
    }

    private static IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    private void Take(string file, int? id)
    {
        Files.Add(file);
        if (Folder != null)
        {
            var path = Path.Combine(Folder, file);
            if (!Png.Save(path, Display.Capture())) Log.Error($"[gallery] {file} not written");
        }
        Shot?.Invoke(file, id);
    }
}
