using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>One stage button of a world-map row: background by clear state, number, stars, mission icon, highlight.</summary>
public class ScrollStageItem : Component
{
    public ScrollStageItemData? Data { get; private set; }
    public int acquiredStar { get; private set; }
    public SceneObject? BGRoot;
    public SpriteView? VisibleBG;
    public SpriteView? StageBG;
    public SpriteView? StageTypeSprite;
    public WorldText? stageNumberLabel;
    public List<SpriteView> listStarIco = new();
    public SceneObject? goCleared;
    public SceneObject? goLocked;
    /// <summary>The road's stop under the button: the stage's star gate and gold box.</summary>
    public StageItem? PathItem;
    /// <summary>The button's own gold-box objects, kept hidden (the road's stop shows the stage's box).</summary>
    public GoldBox? closeGoldboxInstance;
    public SpriteView? openGoldboxInstance;
    public int m_nowStar;
    public float visibleTime = 0.75f;

    /// <summary>Raised when the button is pressed; the list decides what happens.</summary>
    public event Action<ScrollStageItemData>? OnStageSeleceted;

    private RoutineHandle? _highlight;
    private bool _routineMade;
    private bool _running;

    public int StageNumber => Data?.m_StageIndex ?? -1;
    public int NeedStar => Data?.m_NeedStar ?? 0;

    /// <summary>The button's round face (world-map units).</summary>
    public const float Face = 1.45f;

    /// <summary>Builds one stage button of a row; the row sets it in its place.</summary>
    public static ScrollStageItem Create(SceneObject row, int slot)
    {
        var o = UiKit.Node(row, "StageItem" + slot, z: -0.1f);
        var item = o.Add<ScrollStageItem>();
        item.VisibleBG = UiKit.Image(o, "VisibleBG", "ui_highlight", new Vector2(2.0f, 2.0f), 0.05f);
        item.VisibleBG.Object.SetActive(false);
        item.StageBG = UiKit.Image(o, "StageBG", "stage_bg_01", new Vector2(Face, Face));
        item.stageNumberLabel = UiKit.Label(o, "Number", "1", 0.48f, new Vector2(1.1f, 0.6f), Color.White, -0.05f);
        item.stageNumberLabel.Bold = true;
        // the stars in a row under the face, the middle one a little lower
        var star = new Vector2(0.42f, 0.42f);
        var stars = new List<(SceneObject?, float)>();
        for (var i = 0; i < 3; i++)
        {
            var s = UiKit.Image(o, "Star" + i, "ui_star_small", star, -0.06f);
            Place(s.Object, 0, -Face / 2 + 0.005f - (i == 1 ? 0.08f : 0));
            s.Object.SetActive(false);
            item.listStarIco.Add(s);
            stars.Add((s.Object, star.X));
        }
        ScreenLayout.Row(0, stars.ToArray());
        // the stage's type on the upper right, the check on the upper left, the lock on the lower right
        var corner = Face / 2 - 0.175f;
        item.StageTypeSprite = UiKit.Image(o, "StageType", "button0", new Vector2(0.5f, 0.5f), -0.07f);
        Place(item.StageTypeSprite.Object, corner, corner);
        item.StageTypeSprite.Object.SetActive(false);
        item.goCleared = UiKit.Image(o, "Cleared", "ui_check", star, -0.07f).Object;
        Place(item.goCleared, -corner, corner);
        item.goCleared.SetActive(false);
        item.goLocked = UiKit.Image(o, "Locked", "ui_lock", new Vector2(0.45f, 0.45f), -0.08f).Object;
        Place(item.goLocked, corner - 0.05f, -corner + 0.15f);
        item.goLocked.SetActive(false);
        item.BGRoot = UiKit.Node(o, "BGRoot", z: -0.09f);
        Place(item.BGRoot, 0, corner);
        var box = o.Add<HitBox>();
        box.Size = new Vector2(Face, Face);
        var relay = o.Add<ClickRelay>();
        relay.OnClick.Add(item.StageSelect);
        return item;
    }

    private static void Place(SceneObject o, float x, float y)
    {
        var z = o.Transform.LocalPosition.Z;
        o.Transform.LocalPosition = new Vector3(x, y, z);
    }

    /// <summary>Binds a record (the row took a new place).</summary>
    public void Initialize(ScrollStageItemData data)
    {
        StageItemManager.Instance.PlayableStageRelease(BGRoot);
        if (Data != null) Data.OnDataUpdate -= OnStageDataUpdated;
        Data = data;
        data.OnDataUpdate += OnStageDataUpdated;
        PathItem?.Clear();
        PathItem?.Bind(data, true);
        StageBGSetting(data.m_ClearState);
        StageTypeSetting(data.m_MissionTypeSpriteName);
        GoldBoxSetting(false);
        StageNumberSetting(data.m_StageIndex);
        StageStarSetting(data.m_ClearState, data.m_AcquiredStar);
        if (_routineMade && StageItemManager.Instance.TotalnowStage == data.m_StageIndex)
        {
            PlaySelectVisible();
            return;
        }
        _routineMade = true;
        StopSelectVisible();
    }

    public void StageBGSetting(StageClearState state)
    {
        switch (state)
        {
            case StageClearState.Completed:
                if (StageBG != null) StageBG.Sprite = "stage_bg_03";
                goCleared?.SetActive(true);
                goLocked?.SetActive(false);
                SetNumberShade(0.35f, 0.25f);
                break;
            case StageClearState.Playable:
                if (StageBG != null) StageBG.Sprite = "stage_bg_02";
                goCleared?.SetActive(false);
                goLocked?.SetActive(false);
                SetNumberShade(1f, 0.7f);
                StageItemManager.Instance.PlayalbeStageSet(BGRoot);
                break;
            default:
                if (StageBG != null) StageBG.Sprite = "stage_bg_01";
                goCleared?.SetActive(false);
                goLocked?.SetActive(true);
                SetNumberShade(0.35f, 0.25f);
                break;
        }
    }

    /// <summary>The number's vertical two-colour gradient: grey levels at its top and bottom, opaque.</summary>
    private void SetNumberShade(float top, float bottom)
    {
        if (stageNumberLabel == null) return;
        stageNumberLabel.Color = new Color(top, top, top, 1f);
        stageNumberLabel.BottomColor = new Color(bottom, bottom, bottom, 1f);
    }

    public void StageTypeSetting(string? iconName)
    {
        if (StageTypeSprite == null) return;
        if (string.IsNullOrEmpty(iconName))
        {
            StageTypeSprite.Object.SetActive(false);
            return;
        }
        StageTypeSprite.Sprite = iconName;
        StageTypeSprite.Object.SetActive(true);
    }

    /// <summary>Hides the button's gold-box objects, whatever the record says.</summary>
    public void GoldBoxSetting(bool hasGoldBox)
    {
        closeGoldboxInstance?.Object.SetActive(false);
        openGoldboxInstance?.Object.SetActive(false);
    }

    public void GoldBoxSetting() { }

    public void StageNumberSetting(int stageIndex)
    {
        if (stageNumberLabel != null) stageNumberLabel.Text = (stageIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void StageStarSetting(StageClearState state, int cnt)
    {
        acquiredStar = cnt;
        for (var i = 0; i < listStarIco.Count; i++) listStarIco[i].Object.SetActive(i < cnt);
    }

    /// <summary>A record change: applies what the flags name.</summary>
    public void OnStageDataUpdated(ChangeFlag flags, bool isQuietly)
    {
        if (Data == null) return;
        if (flags.HasFlag(ChangeFlag.ClearState) && (isQuietly || Data.m_ClearState != StageClearState.Inaccessible))
            StageBGSetting(Data.m_ClearState);
        if (flags.HasFlag(ChangeFlag.HasGoldBox)) GoldBoxSetting(false);
        if ((flags & (ChangeFlag.ClearState | ChangeFlag.HasGoldBox)) != 0) PathItem?.Bind(Data, isQuietly);
        if (flags.HasFlag(ChangeFlag.StageIndex)) StageNumberSetting(Data.m_StageIndex);
        if (flags.HasFlag(ChangeFlag.MissionTypeSpriteName)) StageTypeSetting(Data.m_MissionTypeSpriteName);
        if (flags.HasFlag(ChangeFlag.AcquiredStarChanged))
        {
            if (isQuietly || !Object.ActiveInTree) StageStarSetting(Data.m_ClearState, Data.m_AcquiredStar);
            else
            {
                m_nowStar = Data.m_AcquiredStar;
                if (acquiredStar < m_nowStar)
                {
                    for (var i = acquiredStar; i < m_nowStar && i < listStarIco.Count; i++) listStarIco[i].Object.SetActive(true);
                    acquiredStar = m_nowStar;
                }
            }
        }
    }

    /// <summary>The press: the list decides whether the stage starts.</summary>
    public void StageSelect()
    {
        SoundManager.Instance.PlayEffect("button_click", false, 1f);
        if (Data == null)
        {
            Log.Error("[ScrollStageItem]StageSelect but Data is Null");
            return;
        }
        OnStageSeleceted?.Invoke(Data);
    }

    public bool IsHighlighted => _running;

    public void PlaySelectVisible()
    {
        if (_running || !_routineMade || !Object.ActiveInTree) return;
        VisibleBG?.Object.SetActive(true);
        _highlight = Run(Highlight());
        _running = true;
    }

    public void StopSelectVisible()
    {
        VisibleBG?.Object.SetActive(false);
        Stop(_highlight);
        _highlight = null;
        _running = false;
    }

    protected override void Disabled() => _running = false;

    /// <summary>Like <see cref="PlaySelectVisible"/>, for the newest stage's button only.</summary>
    public void VisibleDelay()
    {
        if (Data == null || Data.m_StageIndex != StageItemManager.Instance.TotalnowStage || !Object.ActiveInTree) return;
        PlaySelectVisible();
    }

    /// <summary>Shows the first <paramref name="cnt"/> stars at once.</summary>
    public void DirachiveStarSetting(int cnt)
    {
        m_nowStar = cnt;
        for (var i = 0; i < listStarIco.Count; i++) if (i < cnt) listStarIco[i].Object.SetActive(true);
    }

    /// <summary>Reveals the stars from the ones shown up to <paramref name="cnt"/>, one by one.</summary>
    public void AquiredStarSetting(int cnt)
    {
        m_nowStar = cnt;
        if (Object.ActiveInTree) Run(StarDisplay());
    }

    /// <summary>Touch off; each new star with "star_c", 0.3 s apart; touch on.</summary>
    public IEnumerator StarDisplay()
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.m_isTouch = false;
        for (var i = acquiredStar; i < m_nowStar && i < listStarIco.Count; i++)
        {
            listStarIco[i].Object.SetActive(true);
            SoundManager.Instance.PlayEffect("star_c", false, 1f);
            yield return Wait.Seconds(0.3);
        }
        acquiredStar = Math.Max(acquiredStar, m_nowStar);
        if (gm != null) gm.m_isTouch = true;
    }

    private IEnumerator Highlight()
    {
        var t = VisibleBG?.Transform;
        while (true)
        {
            VisibleBG?.Object.SetActive(true);
            if (t != null) t.LocalScale = Vector3.One * (1f + 0.08f * MathF.Sin((float)Clock.Now * 5f));
            yield return null;
        }
    }
}

/// <summary>One row of stage buttons.</summary>
public class ScrollStageItemContainer : Component
{
    public SpriteView? BackGround;
    public SceneObject? PrepareBoard;
    /// <summary>The row's stretch of the map's road, and the way it goes (null before it is first laid).</summary>
    public MotionPath? Road;
    public bool? RoadLeftToRight;
    private readonly List<ScrollStageItem> m_Children = new();

    /// <summary>The real row index this row object shows, or int.MinValue before its first placement.</summary>
    public int RealIndex = int.MinValue;

    public List<ScrollStageItem> Children
    {
        get
        {
            if (m_Children.Count == 0)
                foreach (var ch in Object.ChildList)
                    if (ch.Get<ScrollStageItem>() is { } s) m_Children.Add(s);
            return m_Children;
        }
    }

    public ScrollStageItem? this[int index]
    {
        get
        {
            if (index < 0 || index >= Children.Count)
            {
                Log.Error("[ScrollStageItemContainer] index is Out of Range");
                return null;
            }
            return Children[index];
        }
    }

    public void SetBackGround(int index)
    {
        if (BackGround != null) BackGround.Sprite = $"stage_backboard_{index}";
    }

    public void SetPrepareBoard(bool isOn) => PrepareBoard?.SetActive(isOn);
}
