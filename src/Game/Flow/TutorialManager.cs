using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The in-level tutorial: a stage's pages shown one after another over the board. A page dims the screen except
/// the cells and HUD objects it names, lifts the ones the player may touch above the dim layer, and shows a talk
/// box with the mascot and a text of the table. It ends by the Next button (no touch point), by the player's move
/// along the finger (two touch points), or by picking up the jelly monster (one touch point, or a time limit);
/// Skip and the back key end the whole tutorial. The match starts it when the stage's mission popup closes.
/// A player record sees a stage's pages once; a stage it has cleared shows none.
/// </summary>
public class TutorialManager : Singleton<TutorialManager>
{
    /// <summary>Set by the launch (--no-tutorial): no stage shows the shipped pages (pages given by a test still show).</summary>
    public static bool Off;

    /// <summary>Save key of the stages whose tutorial has been shown to this player ("," between numbers).</summary>
    public const string SeenKey = GameData.Keys.TutorialSeen;

    /// <summary>Seconds a page that waits for the jelly monster waits before it ends by itself.</summary>
    public const double JellyMonWaitSeconds = 20;

    /// <summary>Depth of the dim layer's panel; the talk box's panel sits one above it.</summary>
    public const int LayerDepth = 900;

    /// <summary>World z of the tutorial layer; lifted objects go to one less.</summary>
    public const float LayerWorldZ = -20f;

    /// <summary>Talk box width and height (HUD units).</summary>
    public const float TalkBoxWidth = 600f, TalkBoxHeight = 180f;

    // ------------------------------------------------------------------ scene data

    /// <summary>Every page of every stage (the page file's, unless a test gives its own).</summary>
    public List<TutorialInfo> List_TutoInfo = new();
    private bool _pagesGiven;

    public SceneObject? Root, Finger, Arrow, TalkBox, Btn_Next, Btn_Skip;
    public SceneObject? PF_Mask;
    public WorldText? TalkLabel;
    private SpriteView? _fingerView;
    private SceneObject? _front;
    private ImageWidget? _dim;

    /// <summary>The mascot, taken from the pool on the first page and kept.</summary>
    public SceneObject? _Character;

    // ------------------------------------------------------------------ run state

    public MatchManager? MatchMgr;
    public List<TutorialInfo> List_CurrentInfo = new();
    public TutorialInfo? CurrentInfo;
    /// <summary>Index of the next page to show.</summary>
    public int CurrentInfoIndex;
    /// <summary>A tutorial is running (read by the balloon, the back key, the pause checks and the jelly monster).</summary>
    public bool isTutorial;
    public List<SceneObject> List_Mask = new();
    public Sequence Finger_Seq;
    private Tween _arrowTween;
    private Tween _talkTween;

    /// <summary>The page shown waits for the player (false while a page closes).</summary>
    public bool PageShowing { get; private set; }

    /// <summary>The touch points of the page shown (tutorial layer units), in page order.</summary>
    public IReadOnlyList<Vector3> TouchPoints => _touchPoints;
    private readonly List<Vector3> _touchPoints = new();
    // The cells behind the touch points and the objects lifted above the layer with their own world z.
    private readonly List<Board> _touchCells = new();
    private readonly List<(SceneObject obj, float z)> _lifted = new();
    private int _stage;
    private RoutineHandle? _closing, _jellyWait;
    private bool _subscribed;

    /// <summary>The pages the manager shows: the page file's unless <see cref="UsePages"/> gave others.</summary>
    public List<TutorialInfo> Pages
    {
        get
        {
            if (!_pagesGiven && List_TutoInfo.Count == 0) List_TutoInfo = TutorialBook.Pages;
            return List_TutoInfo;
        }
    }

    /// <summary>Shows these pages instead of the page file's (tests, tools).</summary>
    public void UsePages(IEnumerable<TutorialInfo> pages)
    {
        List_TutoInfo = pages.ToList();
        _pagesGiven = true;
    }

    // ------------------------------------------------------------------ operations

    /// <summary>Per stage: the first page is next, and the jelly monster's first fill counts again.</summary>
    public void Tutorial_Stage_Init()
    {
        // A tutorial of an earlier stage (a restart mid-page) ends without a word.
        if (isTutorial) EndSilently();
        CurrentInfoIndex = 0;
        JellyMon.firstFullJellyMon = true;
    }

    /// <summary>
    /// Shows the stage's pages numbered <paramref name="start_page"/> to <paramref name="end_page"/>, in list order;
    /// false when there is none (or this player has seen them, or cleared the stage, or tutorials are off).
    /// </summary>
    public bool Tutorial_Start(int stage, int start_page, int end_page)
    {
        MatchMgr = MatchManager.Instance;
        List_CurrentInfo.Clear();
        var shipped = !_pagesGiven && (List_TutoInfo.Count == 0 || ReferenceEquals(List_TutoInfo, TutorialBook.Pages));
        if ((Off && shipped) || Seen(stage)) return false;
        foreach (var p in Pages)
            if (p.m_Stage == stage && p.m_Page >= start_page && p.m_Page <= end_page) List_CurrentInfo.Add(p);
        if (List_CurrentInfo.Count == 0) return false;
        _stage = stage;
        EnsureLayer();
        RunReport.Count(RunReport.TutorialGroup, "stages");
        Tutorial_Set(List_CurrentInfo);
        return true;
    }

    /// <summary>Ends the page shown: the talk box drops, then the next page shows once the board rests.</summary>
    public void Tutorial_End()
    {
        if (!isTutorial || !PageShowing) return;
        PageShowing = false;
        Unsubscribe();
        if (_jellyWait != null) Stop(_jellyWait);
        _jellyWait = null;
        _closing = Run(Co_Tutorial_End());
    }

    /// <summary>The Next button.</summary>
    public void OnClick_Next() => Tutorial_End();

    /// <summary>The Skip button and the back key: the whole tutorial ends at once.</summary>
    public void OnClick_Skip()
    {
        if (!isTutorial) return;
        RunReport.Count(RunReport.TutorialGroup, "skipped");
        Tutorial_Init(false);
    }

    /// <summary>The first page of a stage with that number, or none.</summary>
    public TutorialInfo? GetTutorialInfo(int stage, int page) => Pages.FirstOrDefault(p => p.m_Stage == stage && p.m_Page == page);

    /// <summary>Nothing: the gift box has no tutorial.</summary>
    public void showAdPresentPopup() { }

    /// <summary>Shows page <see cref="CurrentInfoIndex"/> of the list, or ends the tutorial when none is left.</summary>
    public void Tutorial_Set(List<TutorialInfo> list_lnfo)
    {
        if (CurrentInfoIndex >= list_lnfo.Count)
        {
            Tutorial_Init(false);
            return;
        }
        EnsureLayer();
        CurrentInfo = list_lnfo[CurrentInfoIndex];
        isTutorial = true;
        CurrentInfoIndex++;
        var page = CurrentInfo;
        Root!.SetActive(true);
        SoundManager.Instance.PlayEffect("popup", false, 1f);
        RunReport.Count(RunReport.TutorialGroup, "pages");

        // The talk box slides in from the left.
        var tb = TalkBox!.Transform;
        tb.LocalPosition = new Vector3(-700, page.m_TalkBox_Hight, 0);
        _talkTween.Kill();
        _talkTween = Tweens.MoveLocalX(tb, 0, 0.15).SetEase(Ease.OutSine);
        UiKit.SetText(TalkLabel, FlowText.Get(page.m_TextTableIndex));
        PlaceCharacter(page);

        Paint(page);
        _touchPoints.Clear();
        _touchCells.Clear();
        PlaceCellMasks(page);
        PlaceTargetMasks(page);
        ShowFinger();

        // How the page ends, by its touch points.
        var last = CurrentInfoIndex == list_lnfo.Count;
        var withNext = _touchPoints.Count == 0;
        Btn_Next!.SetActive(withNext);
        if (withNext)
        {
            Btn_Next.Transform.LocalPosition = new Vector3(100, -105, -1);
            UiKit.SetCaption(Btn_Next, FlowText.Get(last ? 303 : 23));
        }
        else if (_touchPoints.Count == 1) _jellyWait = Run(Co_JellyMonWait(page));
        else Subscribe();
        Btn_Skip!.SetActive(true);
        Btn_Skip.Transform.LocalPosition = new Vector3(withNext ? -100 : 100, -105, -1);
        UiKit.SetCaption(Btn_Skip, FlowText.Get(301));

        if (page.List_Seed.Count > 0)
        {
            Board.isTutorialSeed = true;
            Board.List_Seed.Clear();
            Board.List_Seed.AddRange(page.List_Seed);
        }
        PageShowing = true;
    }

    /// <summary>
    /// Clears the page shown; with <paramref name="pageinit"/> false the tutorial ends too (the analytics event on
    /// a stage never cleared, the gravity arrows, and the stage marked as seen by this player).
    /// </summary>
    public void Tutorial_Init(bool pageinit)
    {
        if (!pageinit)
        {
            var wasRunning = isTutorial;
            List_CurrentInfo.Clear();
            CurrentInfo = null;
            CurrentInfoIndex = 0;
            isTutorial = false;
            PageShowing = false;
            if (_closing != null) Stop(_closing);
            _closing = null;
            if (wasRunning)
            {
                MarkSeen(_stage);
                var record = GameData.Current;
                if (_stage <= 10000 && (record == null || record.SSD_GetData(_stage).TotalClearCnt == 0))
                {
                    var first = record?.GamePlayFirst ?? SecurityPlayerPrefs.GetBool(GameData.Keys.GamePlayFirst, true);
                    if (first) FirebaseManager.Instance.logEvent(FB_EVENT_NAME.STAGE_LEVEL, FB_EVENT_PARAM_NAME.newuser, "tutorial", _stage);
                    else FirebaseManager.Instance.logEvent(FB_EVENT_NAME.STAGE_LEVEL, FB_EVENT_PARAM_NAME.user, "Tutorial", _stage);
                }
            }
        }
        ClearPage();
        if (!isTutorial && MatchMgr != null && MatchMgr.IsAlive) MatchMgr.ShowGravity();
    }

    // ------------------------------------------------------------------ what the match asks

    /// <summary>
    /// True when the tutorial lets the two cells swap: always without a tutorial; on a page that asks for a move,
    /// only the move its finger shows (either way round); never while another page shows or closes.
    /// </summary>
    public static bool AllowsSwap(Board? a, Board? b)
    {
        if (!HasInstance) return true;
        var t = Instance;
        if (!t.isTutorial) return true;
        if (!t.PageShowing || t._touchCells.Count < 2) return false;
        var p = t._touchCells[0];
        var q = t._touchCells[1];
        return (a == p && b == q) || (a == q && b == p);
    }

    /// <summary>The move the page's finger shows, or none on a page that asks for none.</summary>
    public (Board from, Board to)? OfferedSwap =>
        isTutorial && PageShowing && _touchCells.Count >= 2 ? (_touchCells[0], _touchCells[1]) : null;

    /// <summary>The cell the page's still finger points at (the jelly monster's), or none.</summary>
    public Board? OfferedCell => isTutorial && PageShowing && _touchCells.Count == 1 ? _touchCells[0] : null;

    /// <summary>True while the Next button shows.</summary>
    public bool NextShown => isTutorial && PageShowing && Btn_Next is { ActiveInTree: true };

    // ------------------------------------------------------------------ page end

    /// <summary>The page closing: the talk box drops, the page clears, the board settles, then the next page.</summary>
    public IEnumerator Co_Tutorial_End()
    {
        if (TalkBox != null)
        {
            _talkTween.Kill();
            _talkTween = Tweens.MoveLocalY(TalkBox.Transform, -1000, 0.1).SetEase(Ease.Linear);
        }
        yield return Wait.Seconds(0.2);
        Tutorial_Init(true);
        while (true)
        {
            var m = MatchMgr;
            if (m == null || !m.IsAlive) break;
            if (m.m_StepType == StepType.Clear)
            {
                CurrentInfoIndex = 99;
                break;
            }
            if (m.m_StepType == StepType.Wait) break;
            yield return null;
        }
        _closing = null;
        Tutorial_Set(List_CurrentInfo);
    }

    // A page waiting for the jelly monster that never comes (not full, or gone) ends after a while.
    private IEnumerator Co_JellyMonWait(TutorialInfo page)
    {
        yield return Wait.Seconds(JellyMonWaitSeconds);
        _jellyWait = null;
        if (CurrentInfo != page || !PageShowing) yield break;
        Log.Warn($"TutorialManager : page {page.m_Page} of stage {page.m_Stage} waited {JellyMonWaitSeconds.ToString(CultureInfo.InvariantCulture)} s for the jelly monster; the page ends");
        RunReport.Count(RunReport.TutorialGroup, "timed out");
        Tutorial_End();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        MatchManager.SwitchingApply += OnSwitchingApply;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        MatchManager.SwitchingApply -= OnSwitchingApply;
        _subscribed = false;
    }

    // The move event is class-wide: a manager whose scene went without its destroy hook (a host replaced mid-page)
    // stays subscribed, and must not close its page and show the next one over another scene's board.
    private void OnSwitchingApply()
    {
        if (!GameObjects.InScene(this))
        {
            Unsubscribe();
            return;
        }
        Tutorial_End();
    }

    protected override void Tick()
    {
        // The offered move is under way: its pieces leave the lifted place, so the dim and the finger step aside
        // until the page ends (or come back when the pieces slide back).
        if (!PageShowing || _dim == null || _touchCells.Count < 2) return;
        var moving = MatchMgr is { IsAlive: true } m && m.IsSwitching;
        if (_dim.Object.OwnActive == moving) _dim.Object.SetActive(!moving);
        if (Finger != null && Finger.OwnActive == moving) Finger.SetActive(!moving);
    }

    protected override void Destroyed() => Unsubscribe();

    // Ends a tutorial left over from an earlier stage: no event, not marked seen.
    private void EndSilently()
    {
        isTutorial = false;
        PageShowing = false;
        List_CurrentInfo.Clear();
        CurrentInfo = null;
        if (_closing != null) Stop(_closing);
        _closing = null;
        ClearPage();
    }

    private void ClearPage()
    {
        Unsubscribe();
        if (_jellyWait != null) Stop(_jellyWait);
        _jellyWait = null;
        Root?.SetActive(false);
        Btn_Skip?.SetActive(false);
        Btn_Next?.SetActive(false);
        _arrowTween.Kill();
        Arrow?.SetActive(false);
        Finger_Seq.Kill();
        Finger?.SetActive(false);
        _dim?.Object.SetActive(true);
        // The pooled mascot may next serve the few-moves warning: it gets its own face back.
        if (!isTutorial && _Character is { IsAlive: true } && _Character.Child("Body")?.Get<SpriteView>() is { } face) face.Sprite = "mascot_body";
        // Lifted objects go back behind the layer, so they do not stay above the next page.
        foreach (var (obj, z) in _lifted)
            if (obj.IsAlive)
            {
                var p = obj.Transform.WorldPosition;
                if (p.Z <= LayerWorldZ) obj.Transform.WorldPosition = p with { Z = z };
            }
        _lifted.Clear();
        _touchPoints.Clear();
        _touchCells.Clear();
        var pool = ObjectPool.Get();
        foreach (var m in List_Mask) pool.Restore(m);
        List_Mask.Clear();
    }

    // ------------------------------------------------------------------ the player record

    /// <summary>True when this player has seen the stage's tutorial or has cleared the stage.</summary>
    public static bool Seen(int stage)
    {
        var record = GameData.Current;
        if (record != null && stage <= 10000 && record.SSD_GetData(stage).TotalClearCnt > 0) return true;
        return SeenStages().Contains(stage);
    }

    private static HashSet<int> SeenStages()
    {
        var set = new HashSet<int>();
        // The save store holds it written through (a restored record writes it back there too).
        var text = SecurityPlayerPrefs.GetString(SeenKey, "");
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) set.Add(n);
        return set;
    }

    private static void MarkSeen(int stage)
    {
        var set = SeenStages();
        if (!set.Add(stage)) return;
        // Written through at once, in the player record (so the cloud save carries it) and the save store.
        var text = string.Join(",", set.OrderBy(n => n).Select(n => n.ToString(CultureInfo.InvariantCulture)));
        if (GameData.Current != null) GameData.Current.TutorialSeen = text;
        SecurityPlayerPrefs.SetString(SeenKey, text);
    }

    // ------------------------------------------------------------------ page parts

    private void PlaceCharacter(TutorialInfo page)
    {
        if (_Character == null || !_Character.IsAlive)
        {
            HudMascot.Register();
            var template = DataManager.GetCharacterData("magic_ani", "Spine/Skeleton_Custom");
            _Character = template != null ? ObjectPool.Get().GetObject(template, Object) : null;
        }
        if (_Character == null) return;
        _Character.SetActive(true);
        _Character.Reparent(TalkBox, false);
        SetLayer(_Character, GameLayers.UI);
        // The mascot explains: its tutorial face.
        if (_Character.Child("Body")?.Get<SpriteView>() is { } face) face.Sprite = TutorialSprites.MascotFace;
        var puppet = _Character.Get<Puppet>();
        if (puppet != null)
        {
            if (!puppet.HasAnimation("start")) puppet.AddAnimation(StartClip());
            puppet.ShowAnimation("start", true);
        }
        var x = page.m_Character_Offset_x;
        var t = _Character.Transform;
        switch (page.m_CharacterPosition)
        {
            case TutorialInfo.CharactorPosition.Left:
                t.LocalPosition = new Vector3(x - 200, -60, -20);
                t.LocalScale = new Vector3(20, 20, 20);
                break;
            case TutorialInfo.CharactorPosition.Center:
                t.LocalPosition = new Vector3(x, -60, -20);
                t.LocalScale = new Vector3(20, 20, 20);
                break;
            case TutorialInfo.CharactorPosition.Right:
                t.LocalPosition = new Vector3(x + 150, -60, -20);
                t.LocalScale = new Vector3(-20, 20, 20);
                break;
        }
    }

    // The mascot's talking pose: a gentle bob while the page shows.
    private static AnimClip StartClip() => MissionMascot.StartClip();

    private static void SetLayer(SceneObject o, int layer) => UiKit.SetLayer(o, layer);

    /// <summary>The board's pieces take the page's colours; neighbours that would line up with them change colour.</summary>
    private void Paint(TutorialInfo page)
    {
        var m = MatchMgr;
        if (page.List_Paint.Count == 0 || m == null) return;
        var painted = new HashSet<Board>();
        foreach (var p in page.List_Paint)
        {
            if (TutorialPlacement.PaintProblem(p, m.GetBoard) is { } why)
            {
                Log.Warn($"TutorialManager : stage {page.m_Stage} page {page.m_Page}: {why}; left as it is");
                continue;
            }
            var cell = m.GetBoard((int)p.coordinate.X, (int)p.coordinate.Y)!;
            cell.m_Item!.SetColor(p.color);
            painted.Add(cell);
        }
        // A painted colour must not line up with its neighbours before the move the page asks for.
        foreach (var cell in m.m_ListBoard)
        {
            if (painted.Contains(cell) || cell.m_Item is not NormalItem n || !n.IsAlive) continue;
            for (var guard = 0; guard < 8 && cell.FindMatchesAround(2).Count > 0; guard++) n.SetColorRandomOther();
        }
    }

    private void PlaceCellMasks(TutorialInfo page)
    {
        var m = MatchMgr;
        if (m == null || !m.IsAlive) return;
        var g = m.GameField?.Transform.WorldPosition ?? Vector3.Zero;
        var boardOffset = new Vector2(g.X, g.Y);
        var cells = page.List_MaskBoard;
        if (page.m_HintSwap)
        {
            cells = new List<BoardInfo>(cells);
            if (m.GetHintMove() is { } hint)
                foreach (var c in new[] { hint.from, hint.to })
                    cells.Add(new BoardInfo { touch = true, coordinate = new Vector2(c.X, c.Y) });
            else Log.Warn($"TutorialManager : stage {page.m_Stage} page {page.m_Page}: the board offers no move to show");
        }
        foreach (var b in cells)
        {
            if (TutorialPlacement.CellProblem(b, m.GetBoard) is { } why)
            {
                Log.Warn($"TutorialManager : stage {page.m_Stage} page {page.m_Page}: {why}; the mask is left out");
                continue;
            }
            var corner = TutorialPlacement.MaskCorner(boardOffset, b.coordinate, b.addPos);
            var mask = TakeMask(new Vector2(TutorialPlacement.CellUnits, TutorialPlacement.CellUnits), corner);
            if (mask == null) continue;
            if (!b.touch) continue;
            var cell = m.GetBoard((int)b.coordinate.X, (int)b.coordinate.Y)!;
            Lift(cell.m_Item!.Object);
            _touchCells.Add(cell);
            var mp = mask.Transform.LocalPosition;
            _touchPoints.Add(new Vector3(mp.X + TutorialPlacement.HalfCell, mp.Y + TutorialPlacement.HalfCell, mp.Z - 10));
        }
    }

    private void PlaceTargetMasks(TutorialInfo page)
    {
        foreach (var t in page.List_MaskTarget)
        {
            List<TutorialTarget>? list = t.type switch
            {
                UIType.ThreeMatch => UI_ThreeMatch.Get().TutorialTargets(),
                UIType.Popup => Popup_Manager.INSTANCE.List_Tutorial_Target,
                _ => null,
            };
            var target = list?.FirstOrDefault(r => r.Stage == page.m_Stage && r.Page == page.m_Page && r.Index == t.index);
            if (target?.Obj == null || !target.Obj.IsAlive)
            {
                Log.Error("타겟을 찾지 못했습니다.!!");
                continue;
            }
            var obj = target.Obj;
            var local = Root!.Transform.WorldToLocal(obj.Transform.WorldPosition with { Z = Root.Transform.WorldPosition.Z });
            var corner = new Vector2(local.X - t.bound.X / 2, local.Y - t.bound.Y / 2);
            var mask = TakeMask(t.bound, corner);
            if (mask == null) continue;
            var mp = mask.Transform.LocalPosition;
            var centre = new Vector3(mp.X + t.bound.X / 2, mp.Y + t.bound.Y / 2, mp.Z - 10);
            if (t.touch)
            {
                Lift(obj);
                _touchPoints.Add(centre);
            }
            if (t.arrow) PointArrow(centre, t.bound, page.m_ArrowBottom);
        }
    }

    private SceneObject? TakeMask(Vector2 size, Vector2 corner)
    {
        var o = ObjectPool.Get().GetObject(PF_Mask, Root);
        if (o == null) return null;
        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalPosition = new Vector3(corner.X, corner.Y, 0);
        var mask = o.Get<UIMask>()!;
        mask.size = size;
        mask.Build();
        List_Mask.Add(o);
        return o;
    }

    // Lifted in front of the layer; put back when the page clears.
    private void Lift(SceneObject obj)
    {
        var p = obj.Transform.WorldPosition;
        _lifted.Add((obj, p.Z));
        obj.Transform.WorldPosition = p with { Z = Root!.Transform.WorldPosition.Z - 1 };
    }

    private void PointArrow(Vector3 centre, Vector2 bound, bool bottom)
    {
        if (Arrow == null) return;
        Arrow.SetActive(true);
        var t = Arrow.Transform;
        _arrowTween.Kill();
        var offset = bound.Y / 2 + 50;
        if (bottom)
        {
            t.LocalEulerAngles = Vector3.Zero;
            t.LocalPosition = new Vector3(centre.X, centre.Y - offset, -5);
            _arrowTween = Tweens.MoveLocalY(t, centre.Y - offset - 20, 0.4).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            t.LocalEulerAngles = new Vector3(0, 0, 180);
            t.LocalPosition = new Vector3(centre.X, centre.Y + offset, -5);
            _arrowTween = Tweens.MoveLocalY(t, centre.Y + offset + 20, 0.4).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private void ShowFinger()
    {
        Finger_Seq.Kill();
        if (Finger == null || _touchPoints.Count == 0)
        {
            Finger?.SetActive(false);
            return;
        }
        Finger.SetActive(true);
        var first = _touchPoints[0];
        Finger.Transform.LocalPosition = first with { Z = -8 };
        if (_fingerView != null) _fingerView.Tint = Color.White;
        if (_touchPoints.Count < 2) return;
        var second = _touchPoints[1] with { Z = -8 };
        var ft = Finger.Transform;
        var view = _fingerView;
        Finger_Seq = Tweens.Sequence(ft)
            .Call(() =>
            {
                ft.LocalPosition = first with { Z = -8 };
                if (view != null) view.Tint = Color.White;
            })
            .Add(Tweens.MoveLocal(ft, second, 1.0).SetEase(Ease.Linear))
            .AddAt(1.0, view != null ? Tweens.Alpha(view, 0, 0.2).SetEase(Ease.Linear) : Tweens.Delay(0.2));
        Finger_Seq.SetLoops(-1, LoopType.Restart);
    }

    // ------------------------------------------------------------------ the layer

    /// <summary>Builds the tutorial layer once, under the HUD's root (hidden until a page shows).</summary>
    public void EnsureLayer()
    {
        if (Root != null && Root.IsAlive) return;
        TutorialSprites.Register();
        var uiRoot = GameScenes.Last?.UIRoot is { IsAlive: true } r ? r : Scene.FindByName("UIRoot");
        var root = new SceneObject("TutorialRoot", uiRoot) { Layer = GameLayers.UI };
        if (uiRoot == null) root.Transform.LocalScale = Vector3.One * (2f / 1280f);
        root.SetActive(false);
        root.Transform.WorldPosition = new Vector3(0, 0, LayerWorldZ);
        var layer = root.Add<Engine.Panel>();
        layer.Depth = LayerDepth;
        layer.Overlay = true;
        Root = root;

        var dim = _dim = new SceneObject("Dim", root).Add<ImageWidget>();
        dim.Sprite = "ui_dim";
        dim.Size = new Vector2(1400, 2600);
        dim.CutByMasks = true;
        dim.AutoSizeCollider = true;   // a blocker: it has no handler

        _front = new SceneObject("Front", root);
        _front.Add<Engine.Panel>().Depth = LayerDepth + 1;

        var box = UiKit.Image(_front, "TalkBox", "tut_talkbox", 0, 0, TalkBoxWidth, TalkBoxHeight, 0);
        TalkBox = box.Object;
        TalkLabel = UiKit.Label(TalkBox, "Label", "", 60, 8, 30, Color.FromBytes(70, 40, 90), -0.5f, boxW: TalkBoxWidth - 190, boxH: TalkBoxHeight - 50);
        Btn_Next = UiKit.Button(TalkBox, "Btn_Next", "ui_btn_orange", 100, -105, 180, 64, null, OnButton, -1, 28).Object;
        UiKit.Label(Btn_Next, "Label", "", 0, 0, 28, Color.White, -0.5f, boxW: UiKit.CaptionWidth(180), boxH: UiKit.CaptionHeight(64));
        Btn_Skip = UiKit.Button(TalkBox, "Btn_Skip", "ui_btn_grey", -100, -105, 180, 64, null, OnButton, -1, 28).Object;
        UiKit.Label(Btn_Skip, "Label", "", 0, 0, 28, Color.White, -0.5f, boxW: UiKit.CaptionWidth(180), boxH: UiKit.CaptionHeight(64));
        Btn_Next.SetActive(false);
        Btn_Skip.SetActive(false);

        var arrow = UiKit.Image(_front, "Arrow", "tut_arrow", 0, 0, 70, 80, -5);
        Arrow = arrow.Object;
        Arrow.SetActive(false);
        _fingerView = UiKit.Image(_front, "Finger", "tut_finger", 0, 0, 90, 110, -8);
        Finger = _fingerView.Object;
        Finger.SetActive(false);

        PF_Mask = MaskTemplate();
    }

    private void OnButton(SceneObject button)
    {
        switch (button.Name)
        {
            case "Btn_Next": OnClick_Next(); break;
            case "Btn_Skip": OnClick_Skip(); break;
        }
    }

    /// <summary>A mask: a rectangle cut out of the dim layer, with a collider that keeps touches off what it shows.</summary>
    private static SceneObject MaskTemplate()
    {
        var t = SceneObject.CreateTemplate("PF_Mask");
        t.Layer = GameLayers.UI;
        var view = t.Add<MaskView>();
        view.Pivot = Vector2.Zero;
        var mask = t.Add<UIMask>();
        mask.size = new Vector2(TutorialPlacement.CellUnits, TutorialPlacement.CellUnits);
        return t;
    }
}

/// <summary>The tutorial's drawings: the talk box, the pointing arrow and the finger.</summary>
public static class TutorialSprites
{
    private static bool _made;

    /// <summary>The mascot's body with its explaining face, in the size of the animated mascot's body.</summary>
    public const string MascotFace = "mascot_body_tutorial";

    public static void Register()
    {
        if (_made && Sprites.Exists("tut_finger")) return;
        _made = true;
        Sprites.Register(new SpriteDef
        {
            Name = MascotFace, Width = 64, Height = 64,
            Draw = c => MascotArt.Draw(new ObstacleArt.Placed(c, 0.5f, 0, 0), MascotLook.Tutorial, parts: false),
        });
        Sprites.Register(new SpriteDef
        {
            Name = "tut_talkbox", Width = 300, Height = 90,
            Draw = c =>
            {
                c.FillRoundRect(0, 0, c.Width, c.Height, 22, Color.FromBytes(120, 70, 160));
                c.FillRoundRect(4, 4, c.Width - 8, c.Height - 8, 19, Color.FromBytes(255, 250, 236));
            },
        });
        Sprites.Register(new SpriteDef
        {
            Name = "tut_arrow", Width = 56, Height = 64,
            Draw = c =>
            {
                // Points up (the canvas's y grows downwards): a head over a short shaft.
                var gold = Color.FromBytes(255, 200, 40);
                c.FillPolygon(new[] { new Vector2(28, 2), new Vector2(2, 34), new Vector2(54, 34) }, gold);
                c.FillRect(18, 32, 20, 30, gold);
            },
        });
        Sprites.Register(new SpriteDef
        {
            Name = "tut_finger", Width = 72, Height = 88,
            // The fingertip is the point it touches.
            Pivot = new Vector2(0.32f, 0.96f),
            Draw = c =>
            {
                var skin = Color.FromBytes(255, 224, 196);
                var edge = Color.FromBytes(150, 100, 80);
                // The pointing finger on top (the canvas's y grows downwards), the hand below it.
                c.FillRoundRect(12, 40, 48, 46, 14, edge);
                c.FillRoundRect(15, 43, 42, 40, 12, skin);
                c.FillRoundRect(13, 2, 20, 46, 10, edge);
                c.FillRoundRect(16, 5, 14, 40, 7, skin);
            },
        });
    }
}
