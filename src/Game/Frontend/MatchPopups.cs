using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The stage-start popup: the goals, the mascot, and the start button that hands the stage to play.</summary>
public class MissionPop : BackClickPop
{
    public WorldText? title, missiontxt, missionscore;
    public SceneObject? _Character;
    /// <summary>The popup's animator: its switches "ch_01", "ch_01_tutorial" and "ch_01_fail" give the mascot its face.</summary>
    public StateAnimator? charAnimator;
    /// <summary>Where the mascot stands in the popup (the frame's corner).</summary>
    public SceneObject? CharacterPlace;
    public SceneObject? _AdObj;
    public List<SpriteView> GoalIcons = new();
    public List<WorldText> GoalCounts = new();
    public int _ADMoveCount = Catalogue.VideoContinueMoves;
    private ClickRelay? _start;
    /// <summary>The advert offer's button.</summary>
    public ClickRelay? preparAdButton;

    public static MissionPop Create(SceneObject parent)
    {
        var goals = Enumerable.Range(0, 4).Select(i => DialogCell.Image("Goal" + i, "item_01", 100, hidden: true)
            .Above(DialogCell.Count("GoalCount" + i, "", 36, 120, hidden: true)));
        var d = DialogFrame.Of<MissionPop, Banner_Pop>(parent, PopupIndex.MissionPop, out var pop, 600)
            .Title(42)
            .Text("MissionText", 43, 30, lines: 2)
            .Line("Goals", goals.Prepend(DialogCell.Text("MissionScore", "", 48, 520, hidden: true)).ToArray())
            .Buttons(new DialogButton("StartButton", "ui_btn_green", 303, pop.Click_MissionPop),
                new DialogButton("ADMoveButton", "ui_btn_blue", FlowTexts.AdMoves, pop.Click_MoveAdd_AD))
            .Corner("Character", MascotArt.Name(MascotLook.Start), 150)
            .Build();
        pop.title = d.Title;
        pop.missiontxt = d.Text("MissionText");
        pop.missionscore = d.Text("MissionScore");
        for (var i = 0; i < 4; i++)
        {
            pop.GoalIcons.Add(d.Image("Goal" + i));
            pop.GoalCounts.Add(d.Text("GoalCount" + i));
        }
        pop.CharacterPlace = d.Object("Character");
        pop.charAnimator = MissionMascot.Animator(pop.Object);
        pop._start = d.Button("StartButton");
        pop.preparAdButton = d.Button("ADMoveButton");
        pop._AdObj = pop.preparAdButton.Object;
        d.Root.Get<Banner_Pop>()!.AfterClose = pop.Mission_Pop;
        return pop;
    }

    /// <summary>Opens the mission popup on the goals of <paramref name="stage"/> (the match's start of a stage).</summary>
    public static void Open(Stage stage)
    {
        var pm = Popup_Manager.INSTANCE;
        pm.MissionStage = stage;
        pm.Open<MissionPop>(PopupIndex.MissionPop, p => p.MissioninfoSetting(stage));
    }

    public override void Init()
    {
        UiKit.SetText(title, FlowText.Get(42));
        UiKit.SetText(missiontxt, FlowText.Get(43));
        if (charAnimator != null)
        {
            charAnimator.SetFlag("ch_01_fail", false);
            charAnimator.SetFlag("ch_01_tutorial", true);
            charAnimator.SetFlag("ch_01", false);
        }
        ShowCharacter();
        if (_start != null) _start.Clickable = true;
    }

    /// <summary>The boot hands the popup its animated mascot (once).</summary>
    public void SetCharacter(SceneObject character)
    {
        _Character = character;
        character.SetActive(false);
    }

    /// <summary>The mascot shows in the popup's corner and plays "start".</summary>
    private void ShowCharacter()
    {
        if (_Character == null || !_Character.IsAlive) return;
        _Character.SetActive(true);
        _Character.Reparent(Object, false);
        UiKit.SetLayer(_Character, Object.Layer);
        var place = CharacterPlace?.Transform.LocalPosition ?? Vector3.Zero;
        var pt = CharacterPlace?.Transform;
        var at = pt != null ? Object.Transform.WorldToLocal(pt.WorldPosition) : place;
        // on the frame's lower left corner, behind the buttons
        _Character.Transform.LocalPosition = new Vector3(at.X - MissionMascot.Foot, at.Y - MissionMascot.Foot, at.Z);
        _Character.Transform.LocalScale = new Vector3(MissionMascot.Scale, MissionMascot.Scale, MissionMascot.Scale);
        // the drawn corner picture stands in until the mascot arrives
        CharacterPlace?.Get<SpriteView>()?.Object.SetActive(false);
        var puppet = _Character.Get<Puppet>();
        if (puppet == null) return;
        if (!puppet.HasAnimation("start")) puppet.AddAnimation(MissionMascot.StartClip());
        puppet.ShowAnimation("start", true);
    }

    public void MissioninfoSetting(Stage stage)
    {
        missionscore?.Object.SetActive(false);
        foreach (var g in GoalIcons) g.Object.SetActive(false);
        foreach (var c in GoalCounts) c.Object.SetActive(false);
        if (stage.missionInfo == null || stage.missionInfo.Count == 0)
        {
            Log.Error("미션이 세팅되어 있지 않습니다.!");
            return;
        }
        if (stage.missionType == MissionType.Score)
        {
            if (missionscore != null)
            {
                missionscore.Text = FlowTexts.Format(FlowTexts.ScoreGoal, stage.missionInfo[0].count);
                missionscore.Object.SetActive(true);
            }
        }
        else
        {
            var n = Math.Min(stage.missionInfo.Count, 4);
            for (var i = 0; i < n; i++)
            {
                GoalIcons[i].Sprite = GoalItem.GetMissionSpriteName(stage.missionInfo[i].kind);
                GoalIcons[i].Object.SetActive(true);
                GoalCounts[i].Text = stage.missionInfo[i].count.ToString(CultureInfo.InvariantCulture);
                GoalCounts[i].Object.SetActive(true);
            }
        }
        Dialog?.Arrange();
        _AdObj?.SetActive(true);
        if (preparAdButton != null) preparAdButton.Clickable = true;
        UI_ThreeMatch.Instance?.StartUI_Animation(false);
    }

    /// <summary>The advert offer: three more moves for a watched video (without one ready the facade says so).</summary>
    public void Click_MoveAdd_AD()
    {
        if (Popup_Manager.INSTANCE.Top != PopupIndex.MissionPop || PopupCloser.IsClosing(Object)) return;
        if (preparAdButton is { Clickable: false }) return;
        AdManager.Instance?.Ad_Show(EndAdCallback, null, FB_EVENT_NAME.NONE, FB_EVENT_PARAM_NAME.NONE, "AddMoveAD");
    }

    /// <summary>The end of the video: paid, the offer goes, three moves come and the stage starts; otherwise nothing changes.</summary>
    public void EndAdCallback(bool _isSuccess)
    {
        if (!_isSuccess || PopupCloser.IsClosing(Object) || !Popup_Manager.INSTANCE.IsOpen(PopupIndex.MissionPop)) return;
        _AdObj?.SetActive(false);
        MissionManager.Instance?.AD_MoveAddCnt(MissionManager.MoveAddType.None, _ADMoveCount);
        Click_MissionPop();
        FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "AddMoveAD", -1);
    }

    /// <summary>The start button: slide out; the end of the slide starts play.</summary>
    public void Click_MissionPop()
    {
        if (_start != null) _start.Clickable = false;
        if (preparAdButton != null) preparAdButton.Clickable = false;
        Object.Get<Banner_Pop>()?.MoveToBottom();
        if (Popup_Manager.INSTANCE.Top == PopupIndex.NoticePop) Popup_Manager.INSTANCE.Popup_Pop();
    }

    public override void BackButtonClick()
    {
        _AdObj?.SetActive(false);
        Click_MissionPop();
    }

    /// <summary>End of the slide-out (the popup is closed by then).</summary>
    public void Mission_Pop()
    {
        FlowLinks.Match.TutorialCheck();
        UI_ThreeMatch.Instance?.StartUI_Animation(true);
    }
}

/// <summary>The clear celebration; its end opens the result popup.</summary>
public class StageClearPop : PopupBase
{
    public SceneObject? stageclearcharacter;
    /// <summary>Length of the character's clear animation, whose end closes the popup.</summary>
    public float AnimationLength = 3.4f;

    public static StageClearPop Create(SceneObject parent)
    {
        var root = new SceneObject("Popup_" + PopupIndex.StageClearPop, parent);
        var pop = root.Add<StageClearPop>();
        pop.PopupId = PopupIndex.StageClearPop;
        root.Add<Parent_Pop>();
        UiKit.Blocker(root, "Blocker", ScreenLayout.Screen, 0.5f);
        var ch = UiKit.Node(root, "Character");
        var mascot = UiKit.Image(ch, "Mascot", MascotArt.Name(MascotLook.Clear), new Vector2(300, 300), 0.2f);
        var box = new Vector2(680, 110);
        var t = UiKit.Label(ch, "Text", FlowTexts.StageClear, 80, box, new Color(1, 0.9f, 0.3f, 1), 0.1f);
        t.Bold = true;
        // a banner over the board: its rim keeps it readable over any pieces
        t.OutlineColor = new Color(0.35f, 0.12f, 0.3f, 1);
        t.OutlineWidth = 0.07f;
        // the mascot over its cheer, in the middle of the screen
        ScreenLayout.Column(20, (mascot.Object, 300), (t.Object, box.Y));
        pop.stageclearcharacter = ch;
        root.SetActive(false);
        return pop;
    }

    public override void Init()
    {
        stageclearcharacter?.SetActive(true);
        if (stageclearcharacter != null)
        {
            var tr = stageclearcharacter.Transform;
            tr.LocalScale = Vector3.One * 0.3f;
            Tweens.Scale(tr, 1f, 0.4).SetEase(Ease.OutBack);
        }
        Run(ClearEffect());
        Schedule(AnimationLength, StageClear_Pop);
    }

    private IEnumerator ClearEffect()
    {
        yield return null;
        SoundManager.Instance.PlayEffect("clear", false, 1f);
        yield return Wait.Seconds(2.4);
        for (var i = 0; i < 5; i++)
        {
            SoundManager.Instance.PlayEffect("clear2", false, 1f);
            yield return Wait.Seconds(0.2);
        }
    }

    /// <summary>End of the character animation: this popup closes and the result (or a special-mission popup) opens.</summary>
    public void StageClear_Pop()
    {
        stageclearcharacter?.SetActive(false);
        var pm = Popup_Manager.INSTANCE;
        pm.Popup_Pop();
        var gm = GameManager.Instance;
        if (gm != null && gm.m_specialmissionchk)
        {
            gm.m_GameData.NowMissionLevel++;
            SecurityPlayerPrefs.SetInt(GameData.Keys.NowMissionLevel, gm.m_GameData.NowMissionLevel);
            pm.popup_index = gm.m_GameData.NowMissionLevel > 4 ? PopupIndex.MissionRewardPop : PopupIndex.SpecialMissionPop;
            gm.m_specialmissionchk = false;
            gm.m_specialmissionstart = false;
        }
        else pm.popup_index = PopupIndex.GameResultPop;
        pm.Popup_Push(null);
    }
}

/// <summary>
/// The mission popup's mascot: the animated mascot of the level HUD, its face chosen by the popup's animator
/// (start, explaining or sad), bobbing in its "start" animation.
/// </summary>
public static class MissionMascot
{
    /// <summary>The mascot's scale in the popup, and how far down and left of the corner's centre it stands.</summary>
    public const float Scale = 22f, Foot = 55f;

    public const string FailFace = "mascot_body_fail";

    /// <summary>Registers the faces and the mascot's template once.</summary>
    public static void Register()
    {
        HudMascot.Register();
        TutorialSprites.Register();
        if (Sprites.Exists(FailFace)) return;
        Sprites.Register(new SpriteDef
        {
            Name = FailFace, Width = 64, Height = 64,
            Draw = c => MascotArt.Draw(new ObstacleArt.Placed(c, 0.5f, 0, 0), MascotLook.Fail, parts: false),
        });
    }

    /// <summary>A mascot for the popup, made from the level HUD's template (none when it is missing).</summary>
    public static SceneObject? Make(SceneObject parent)
    {
        Register();
        return Templates.Instantiate("magic_ani", parent);
    }

    /// <summary>The popup's animator: one state per face, entered as its switch turns on (the sad face first).</summary>
    public static StateAnimator Animator(SceneObject popup)
    {
        Register();
        var a = popup.Add<StateAnimator>();
        const string body = "magic_ani/Body";
        a.AddState("idle", new AnimClip("idle", 1f, true).Sprite(body, (0f, "mascot_body")));
        a.AddState("ch_01", new AnimClip("ch_01", 1f, true).Sprite(body, (0f, "mascot_body")));
        a.AddState("ch_01_tutorial", new AnimClip("ch_01_tutorial", 1f, true).Sprite(body, (0f, TutorialSprites.MascotFace)));
        a.AddState("ch_01_fail", new AnimClip("ch_01_fail", 1f, true).Sprite(body, (0f, FailFace)));
        a.DefaultState = "idle";
        foreach (var flag in new[] { "ch_01", "ch_01_tutorial", "ch_01_fail" }) a.AddFlag(flag);
        a.AddTransition(null, "ch_01_fail", null, ("ch_01_fail", true));
        a.AddTransition(null, "ch_01_tutorial", null, ("ch_01_fail", false), ("ch_01_tutorial", true));
        a.AddTransition(null, "ch_01", null, ("ch_01_fail", false), ("ch_01_tutorial", false), ("ch_01", true));
        a.AddTransition(null, "idle", null, ("ch_01_fail", false), ("ch_01_tutorial", false), ("ch_01", false));
        return a;
    }

    /// <summary>The mascot's "start": a gentle bob with its wand waving.</summary>
    public static AnimClip StartClip() => new AnimClip("start", 1.2f, true)
        .Position("Body", (0f, Vector3.Zero), (0.6f, new Vector3(0, 0.4f, 0)), (1.2f, Vector3.Zero))
        .RotationZ("Wand", (0f, -10f), (0.6f, 15f), (1.2f, -10f));
}
