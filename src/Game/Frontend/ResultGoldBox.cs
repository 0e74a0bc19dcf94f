using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The result popup's gold box: a row of the gold-box table promises gold (or, below 0, a character) for clearing
/// its stage as the newest one. <see cref="CheckGoldBoxReward"/> finds the row of the newest stage, pays it once,
/// shows the closed box, plays the box's sequence and opens it; a tap on the box skips the sequence.
/// </summary>
public class UI_GoldBoxBanner : Component
{
    public const string ClosedSprite = "result_goldbox_closed", OpenSprite = "result_goldbox_open";

    public SceneObject? ClosedGoldBox, OpendGoldBox;
    /// <summary>The gold sequence and the character sequence: timed on and off steps.</summary>
    public SimpleAnimationSequence? GoldBox, CharacterSequence;
    /// <summary>The running sequence has ended or was skipped.</summary>
    public bool isContinue;

    /// <summary>The popup's layout, centred again when the box shows.</summary>
    public Dialog? Layout;

    private RoutineHandle? _sequence;

    // The box's grant is in the file (its prize may show); the showing it belongs to.
    private volatile bool _saved = true;
    private int _showing;

    /// <summary>True while the box (closed or open) shows.</summary>
    public bool Shown => ClosedGoldBox?.OwnActive == true || OpendGoldBox?.OwnActive == true;

    /// <summary>The banner over the popup's two box cells, with its two sequences beside them.</summary>
    public static UI_GoldBoxBanner Create(SceneObject frame, SceneObject closed, SceneObject open, Dialog? layout)
    {
        var b = UiKit.Node(frame, "GoldBoxBanner").Add<UI_GoldBoxBanner>();
        b.ClosedGoldBox = closed;
        b.OpendGoldBox = open;
        b.Layout = layout;
        closed.Add<HitBox>().Size = new Vector2(96, 80);
        closed.Add<ClickRelay>().OnClick.Add(b.OnClickSkip);
        b.GoldBox = Sequence(closed, "GoldBoxSequence", "ui_coin", 0.15f, 0.25f, 0.25f);
        b.CharacterSequence = Sequence(closed, "CharacterSequence", "ui_star_on", 0.2f, 0.3f, 0.3f);
        return b;
    }

    // a glow behind the box, then what it holds rising out of it, then the glow going out
    private static SimpleAnimationSequence Sequence(SceneObject box, string name, string prize, float glowAt, float prizeAt, float endAt)
    {
        var o = UiKit.Node(box, name, 0, 0, 0.05f);
        var glow = UiKit.Image(o, "Glow", "ui_glow", new Vector2(150, 150), 0.1f).Object;
        var item = UiKit.Image(o, "Prize", prize, new Vector2(54, 54), -0.1f).Object;
        item.Transform.LocalPosition = new Vector3(0, 34, -0.1f);
        var seq = o.Add<SimpleAnimationSequence>();
        seq.Animations.Add(new TimePair { delay = glowAt, value = true, Target = glow });
        seq.Animations.Add(new TimePair { delay = prizeAt, value = true, Target = item });
        seq.Animations.Add(new TimePair { delay = endAt, value = false, Target = glow });
        o.SetActive(false);
        return seq;
    }

    /// <summary>The row belongs to the newest stage, which is not cleared yet.</summary>
    public bool GoldBoxPredicate(GoldBoxStage row)
    {
        var list = StageItemManager.Instance;
        var now = list.TotalnowStage;
        return row.stage > now && row.stage <= now + 5 && row.stage - 1 <= list.MaxStage
            && list.GetStageClearState(row.stage - 1) != StageClearState.Completed && row.stage == now + 1;
    }

    /// <summary>
    /// Finds, pays and shows the box of the newest stage. No row: nothing shows and neither callback runs. With
    /// <paramref name="isClear"/> the box pays (gold, or the character of a gold below 0) and cannot pay again in
    /// this run; <paramref name="OnChecked"/> hears whether gold was paid and how much, and
    /// <paramref name="OnAnimationEnded"/> the gold once the box stands open. Not cleared: the closed box shows and
    /// <paramref name="OnChecked"/> hears (false, 0).
    /// </summary>
    public void CheckGoldBoxReward(bool isClear, Action<bool, int>? OnChecked, Action<int>? OnAnimationEnded)
    {
        Hide();
        var rows = TableDataManager.Instance.m_GoldBoxStage;
        var row = rows.FirstOrDefault(GoldBoxPredicate);
        if (row == null) return;
        ClosedGoldBox?.SetActive(true);
        OpendGoldBox?.SetActive(false);
        Layout?.Arrange();
        var gm = GameManager.Instance;
        if (row.stage != StageItemManager.Instance.TotalnowStage + 1 || !isClear || gm == null)
        {
            OnChecked?.Invoke(false, 0);
            return;
        }
        var gold = row.gold;
        var d = gm.m_GameData;
        SimpleAnimationSequence? seq;
        // The write and its sync to the device take longer than a frame has: the store's writer thread does it while
        // the box shakes, and the box opens on its prize only once the file holds it (a skip, or a write slower
        // than the shake, waits for the writer there).
        _saved = false;
        var showing = ++_showing;
        void Saved() { if (showing == _showing) _saved = true; }
        if (gold < 0)
        {
            d.isPVPCharacterUpdated = true;
            SecurityPlayerPrefs.SetBool(nameof(GameData.isPVPCharacterUpdated), true);
            d.SetHasCharacter(-gold, true);
            SecurityPlayerPrefs.SaveSoon(() => MainThread.Post(Saved));
            seq = CharacterSequence;
        }
        else
        {
            d.Wallet.GrantSoon(gold, "gold box", Saved);
            seq = GoldBox;
        }
        Log.Info("UI_GoldBoxBanner : stage " + row.stage.ToString(CultureInfo.InvariantCulture) + " box " + gold.ToString(CultureInfo.InvariantCulture));
        OnChecked?.Invoke(gold >= 0, gold);
        rows.Remove(row);
        Run(CO_Open(seq, gold < 0, gold, OnAnimationEnded));
    }

    private IEnumerator CO_Open(SimpleAnimationSequence? seq, bool character, int gold, Action<int>? ended)
    {
        isContinue = false;
        if (seq != null && seq.Object.Parent?.ActiveInTree == true)
        {
            _sequence = Run(seq.RunAnimation(() => isContinue = true));
            if (!character) yield return _sequence;
            while (!isContinue) yield return null;
        }
        _sequence = null;
        if (!_saved) PrefStore.WaitForWrites();
        ClosedGoldBox?.SetActive(false);
        OpendGoldBox?.SetActive(true);
        SoundManager.Instance.PlayEffect("coin", false, 1f);
        ended?.Invoke(gold);
    }

    /// <summary>The skip: the sequence ends at once and the box opens.</summary>
    public void OnClickSkip()
    {
        isContinue = true;
        if (_sequence != null) Stop(_sequence);
        _sequence = null;
        GoldBox?.Deactive();
        CharacterSequence?.Deactive();
    }

    /// <summary>No box shows.</summary>
    public void Hide()
    {
        StopAll();
        _sequence = null;
        GoldBox?.Deactive();
        CharacterSequence?.Deactive();
        ClosedGoldBox?.SetActive(false);
        OpendGoldBox?.SetActive(false);
        Layout?.Arrange();
    }
}

/// <summary>
/// A stage marker of a gold-box banner: the stage's number, a marker that blinks on the stage still to clear and a
/// check mark that pops in when the stage is cleared.
/// </summary>
public class UI_GoldBoxItem : Component
{
    public float ToggleDelay = 0.5f;
    public bool isLastMarker;
    public SpriteView? Marker;
    public WorldText? StageLabel;
    public SceneObject? CheckMark;
    public SceneObject? m_Root;

    public SceneObject? Root => m_Root;

    /// <summary>Empty, the marker shown only on the last item, no check mark, nothing moving.</summary>
    public void Init()
    {
        StopAll();
        UiKit.SetText(StageLabel, "");
        Marker?.Object.SetActive(isLastMarker);
        StopCheckMark();
        CheckMark?.SetActive(false);
    }

    /// <summary>Stage <paramref name="stageIndex"/> + 1; marker and check mark after a clear.</summary>
    public void Setup(int stageIndex, bool isCleared)
    {
        UiKit.SetText(StageLabel, (stageIndex + 1).ToString(CultureInfo.InvariantCulture));
        Marker?.Object.SetActive(isCleared || isLastMarker);
        CheckMark?.SetActive(isCleared);
    }

    /// <summary>With true the marker blinks: toggled at once and then every <see cref="ToggleDelay"/> seconds.</summary>
    public void MarkerAnimationSetting(bool isMarkerAnimation)
    {
        if (isMarkerAnimation && Object.ActiveInTree) Run(CO_Blink());
    }

    private IEnumerator CO_Blink()
    {
        while (true)
        {
            if (Marker != null) Marker.Object.SetActive(!Marker.Object.OwnActive);
            yield return Wait.Seconds(ToggleDelay);
        }
    }

    /// <summary>The check mark pops in afresh.</summary>
    public void NewStageClearEffectSetting()
    {
        if (CheckMark == null) return;
        StopCheckMark();
        CheckMark.SetActive(true);
        var t = CheckMark.Transform;
        var at = t.LocalPosition;
        t.LocalScale = Vector3.One * 2f;
        t.LocalPosition = at + new Vector3(0, 20, 0);
        Tweens.Scale(t, 1f, 0.3).SetEase(Ease.OutBack);
        Tweens.MoveLocal(t, at, 0.3).SetEase(Ease.OutQuad);
    }

    private void StopCheckMark()
    {
        if (CheckMark != null) Tweens.KillOf(CheckMark.Transform, complete: true);
    }
}

/// <summary>The result popup's own pictures: the gold box, closed and open.</summary>
public static class ResultArt
{
    private static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>Registers the pictures once; later calls do nothing.</summary>
    public static void Register()
    {
        if (Sprites.Exists(UI_GoldBoxBanner.ClosedSprite)) return;
        Add(UI_GoldBoxBanner.ClosedSprite, 96, 80, c =>
        {
            c.FillRoundRect(6, 30, 84, 46, 8, C(200, 140, 20));
            c.FillRoundRect(2, 8, 92, 28, 10, C(245, 190, 40));
            c.FillRect(2, 30, 92, 6, C(160, 100, 10));
            c.FillRect(42, 8, 12, 68, C(160, 100, 10));
            c.FillRoundRect(38, 26, 20, 20, 4, C(255, 240, 150));
        });
        Add(UI_GoldBoxBanner.OpenSprite, 96, 80, c =>
        {
            c.FillRoundRect(6, 36, 84, 40, 8, C(200, 140, 20));
            c.FillRoundRect(8, 0, 80, 20, 8, C(245, 190, 40));
            for (var i = 0; i < 4; i++) c.FillCircle(22 + i * 17, 36 - (i % 2) * 5, 9, C(255, 215, 60));
            c.FillRect(6, 36, 84, 6, C(160, 100, 10));
        });
    }

    private static void Add(string name, int w, int h, Action<ICanvas> draw) =>
        Sprites.Register(new SpriteDef { Name = name, Width = w, Height = h, Draw = draw });
}
