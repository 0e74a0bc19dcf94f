using System.Collections;
using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The ladder of five special missions (popup 26): the missions cleared so far, the current one blinking, and the
/// button that plays it (stage 10001 + 10 × part + level, started at the end of the close).
/// </summary>
public class SpecialMissionPop : BackClickPop
{
    public const int Marks = 5;

    /// <summary>The blink's half period: the current mission's mark is hidden, then shown, each this long.</summary>
    public const double BlinkStep = 0.5;

    public WorldText? titletxt, subtitletxt, buttontxt;
    public readonly SceneObject?[] missionlevel = new SceneObject?[Marks];
    public int tempcnt;

    public static SpecialMissionPop Create(SceneObject parent)
    {
        var marks = new DialogCell[Marks];
        for (var i = 0; i < Marks; i++)
            marks[i] = DialogCell.Image("Slot" + i, "ui_slot", 84).With(DialogCell.Image("Mark" + i, "ui_star_on", 64, hidden: true));
        var d = DialogFrame.Of<SpecialMissionPop, Parent_Pop>(parent, PopupIndex.SpecialMissionPop, out var pop, width: 620)
            .Title(141)
            .Text("SubTitle", 142, 30, lines: 2)
            .Line("Ladder", marks)
            .Buttons(new DialogButton("PlayButton", "ui_btn_green", 143, pop.PlayButtonClick))
            .CloseButton(pop.ExitButtonClick)
            .Build();
        pop.titletxt = d.Title;
        pop.subtitletxt = d.Text("SubTitle");
        pop.buttontxt = d.ButtonText("PlayButton", "Label");
        for (var i = 0; i < Marks; i++) pop.missionlevel[i] = d.Object("Mark" + i);
        return pop;
    }

    private static int Level => GameManager.Instance?.m_GameData.NowMissionLevel ?? 0;

    public override void Init()
    {
        tempcnt = 0;
        UiKit.SetText(titletxt, FlowText.Get(141));
        UiKit.SetText(subtitletxt, FlowText.Get(142));
        UiKit.SetText(buttontxt, FlowText.Get(143));
        MissionLevelSetting();
        StopAll();
        if (Object.ActiveInTree) Run(Blink());
    }

    /// <summary>The marks of the cleared missions shown, the others hidden.</summary>
    public void MissionLevelSetting()
    {
        var level = Level;
        for (var i = 0; i < Marks; i++) missionlevel[i]?.SetActive(i < level);
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            var level = Level;
            if (level >= 0 && level < Marks) missionlevel[level]?.SetActive(tempcnt % 2 == 1);
            tempcnt++;
            yield return Wait.Seconds(BlinkStep);
        }
    }

    /// <summary>Plays the next mission: it starts when the close ends.</summary>
    public void PlayButtonClick()
    {
        if (PopupCloser.IsClosing(Object)) return;
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.m_specialmissionchk = true;
        gm.m_specialmissionstart = true;
        Object.Get<Parent_Pop>()?.ComeBackGame();
    }

    public void ExitButtonClick()
    {
        if (PopupCloser.IsClosing(Object)) return;
        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.m_specialmissionchk = false;
            gm.m_specialmissionstart = false;
        }
        Object.Get<Parent_Pop>()?.MoveToBottom();
    }

    public override void BackButtonClick() => ExitButtonClick();
}

/// <summary>
/// The ladder's reward (popup 27) after the fifth special mission: the part's gold and two boosters, paid once by
/// the claim, which resets the ladder.
/// </summary>
public class MissionRewardPop : BackClickPop
{
    public WorldText? titletxt, getbutton, goldtxt;
    public readonly SpriteView?[] List_ItemSprite = new SpriteView?[2];
    public int rewardgold;
    public readonly List<CashItem> List_Item = new();
    public readonly List<int> List_ItemCnt = new();
    private bool _claimed;

    public static MissionRewardPop Create(SceneObject parent)
    {
        RewardSprites.Register();
        var d = DialogFrame.Of<MissionRewardPop, Parent_Pop>(parent, PopupIndex.MissionRewardPop, out var pop, width: 600)
            .Title(144)
            .Line(DialogCell.Image("GoldIcon", "ui_coin", 64), DialogCell.Count("Gold", "0", 44, 200))
            .Line("Items", DialogCell.Image("Item0", RewardSprites.Of("item_01"), 96), DialogCell.Image("Item1", RewardSprites.Of("item_02"), 96))
            .Buttons(new DialogButton("GetButton", "ui_btn_green", 145, pop.RewardClick))
            .Build();
        pop.titletxt = d.Title;
        pop.goldtxt = d.Text("Gold");
        pop.getbutton = d.ButtonText("GetButton", "Label");
        pop.List_ItemSprite[0] = d.Image("Item0");
        pop.List_ItemSprite[1] = d.Image("Item1");
        return pop;
    }

    public override void Init()
    {
        _claimed = false;
        var gm = GameManager.Instance;
        if (gm == null) return;
        SecurityPlayerPrefs.SetInt(GameData.Keys.NowMissionLevel, gm.m_GameData.NowMissionLevel);
        UiKit.SetText(titletxt, FlowText.Get(144));
        UiKit.SetText(getbutton, FlowText.Get(145));
        var rows = TableDataManager.Instance.m_missiongold;
        var part = StageItemManager.Instance.CurrentPart;
        var row = part >= 0 && part < rows.Count ? rows[part] : null;
        rewardgold = row?.rewardgold ?? 0;
        UiKit.SetText(goldtxt, rewardgold.ToString(CultureInfo.InvariantCulture));
        List_Item.Clear();
        List_ItemCnt.Clear();
        for (var i = 0; i < 3; i++)
        {
            var n = row != null && i < row.item.Length ? row.item[i] : 0;
            if (n <= 0) continue;
            List_Item.Add((CashItem)i);
            List_ItemCnt.Add(n);
        }
        for (var k = 0; k < 2; k++)
        {
            var view = List_ItemSprite[k];
            if (k >= List_Item.Count) { view?.Object.SetActive(false); continue; }
            if (List_Item.Count != 2) Log.Error("보상 아이템을 UI에 맞춰서 무조껀 2가지만 주기로 했는데 테이블에 문제가 있다!");
            if (view == null) continue;
            view.Object.SetActive(true);
            // the popup atlas's "item_01" to "item_03" are the boosters (not the board's colour pieces)
            view.Sprite = RewardSprites.Of(RewardSprites.Booster((int)List_Item[k]));
        }
        // a third listed item is not shown (the popup has two places) but is still a table fault
        for (var k = 2; k < List_Item.Count; k++) Log.Error("보상 아이템을 UI에 맞춰서 무조껀 2가지만 주기로 했는데 테이블에 문제가 있다!");
        Dialog?.Arrange();
    }

    /// <summary>Pays the ladder's gold and one of each of the first two listed boosters, once, and resets the ladder.</summary>
    public void RewardClick()
    {
        if (_claimed || PopupCloser.IsClosing(Object)) return;
        var gm = GameManager.Instance;
        if (gm == null) return;
        _claimed = true;
        Object.Get<Parent_Pop>()?.MoveToBottom();
        TimeManager.Instance.m_missionremaintime = 0;
        gm.m_GameData.NowMissionLevel = 0;
        SecurityPlayerPrefs.SetInt(GameData.Keys.NowMissionLevel, 0);
        if (WorldMapUI.instance is { } hud) hud.GoldSetting(rewardgold);
        else gm.m_GameData.Wallet.Grant(rewardgold, "mission reward");
        for (var k = 0; k < Math.Min(2, List_Item.Count); k++) gm.m_GameData.Wallet.GrantItem((int)List_Item[k], 1, "mission reward");
    }

    public override void BackButtonClick() => RewardClick();
}
