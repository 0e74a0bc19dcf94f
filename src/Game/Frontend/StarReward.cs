using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The kinds a star-reward chest can yield.</summary>
public enum RandomItemType { Gold = 0, Hammer = 1, Bomb = 2, Rainbow = 3, Max = 4 }

/// <summary>
/// The star-reward panel, the view on popup object 44: a closed box that opens and reveals two rewards with their
/// counts, and three buttons (open, take, watch an advert to double). It is never pushed on the popup stack: the
/// chests (<see cref="StarRewardBox"/>) show and hide it and bind its buttons; the last to bind owns them.
/// </summary>
public class UI_StarRewardPopup : PopupBase
{
    /// <summary>The opening's length; its middle shows the rewards.</summary>
    public const double OpenTime = 0.8;

    /// <summary>The height of the tallest reward sprite (the bomb).</summary>
    private const float TallestItem = 148;

    public SpriteView? _ItemSprite, _ItemSprite_2;
    public WorldText? _ItemCount, _ItemCount_2;
    public SceneObject? _RewardBox, _RewardBox_Opend, _Effect;
    /// <summary>The open, take and advert buttons, in this order.</summary>
    public readonly ClickRelay?[] _Buttons = new ClickRelay?[3];
    public Vector3 _leftPos = new(-130, 0, 0), _rightPos = new(130, 0, 0);
    public string _ItemSpriteName = "", _ItemSpriteName_2 = "";
    public int _ItemCnt, _ItemCnt_2;

    /// <summary>The box animation's switch "BoxOpend".</summary>
    public bool BoxOpend { get; private set; }

    private Vector3 _buttonRow;

    public static UI_StarRewardPopup Create(SceneObject parent)
    {
        var d = DialogFrame.Of<UI_StarRewardPopup, Child_Pop>(parent, PopupIndex.StarRewardPanel, out var pop, width: 600)
            .Title(FlowTexts.StarReward)
            .Line("BoxLine", DialogCell.Image("_RewardBox", "chest_closed", 190, 160), DialogCell.Image("_RewardBox_Opend", "chest_open", 190, 160, hidden: true))
            .Line("Items",
                DialogCell.Image("_ItemSprite", "gold_02", 120, TallestItem, hidden: true).Above(DialogCell.Count("_ItemCount", "+1", 34, 140, hidden: true)),
                DialogCell.Image("_ItemSprite_2", "gold_02", 120, TallestItem, hidden: true).Above(DialogCell.Count("_ItemCount_2", "+1", 34, 140, hidden: true)))
            .Buttons("_Buttons",
                new DialogButton("OpenButton", "ui_btn_orange", 14, () => pop.Press(0)),
                new DialogButton("GetButton", "ui_btn_green", 10, () => pop.Press(1)),
                new DialogButton("ADButton", "ui_btn_blue", FlowTexts.WatchToDouble, () => pop.Press(2)) { CaptionSize = 24 })
            .Build();
        pop._ItemSprite = d.Image("_ItemSprite");
        pop._ItemSprite_2 = d.Image("_ItemSprite_2");
        // the places are as tall as the tallest reward; a sprite of another name keeps this size
        pop._ItemSprite!.Size = pop._ItemSprite_2!.Size = new Vector2(120, 98);
        pop._ItemCount = d.Text("_ItemCount");
        pop._ItemCount_2 = d.Text("_ItemCount_2");
        pop._RewardBox = d.Object("_RewardBox");
        pop._RewardBox_Opend = d.Object("_RewardBox_Opend");
        pop._Buttons[0] = d.Button("OpenButton");
        pop._Buttons[1] = d.Button("GetButton");
        pop._Buttons[2] = d.Button("ADButton");
        pop._buttonRow = pop._Buttons[1]!.Object.Transform.LocalPosition;
        // shown without the stack, so it dims and blocks the screen itself
        UiKit.Image(d.Root, "Dim", "ui_dim", ScreenLayout.Screen * 2, 2f);
        UiKit.Blocker(d.Root, "DimBlocker", ScreenLayout.Screen * 2, 1.5f);
        var fx = UiKit.Image(pop._RewardBox_Opend, "_Effect", "ui_glow", new Vector2(260, 260), 0.2f);
        pop._Effect = fx.Object;
        pop._Effect.SetActive(false);
        pop.Init();
        return pop;
    }

    private readonly Action?[] _handlers = new Action?[3];

    private void Press(int button)
    {
        if (button == 0 && BoxOpend) return;
        _handlers[button]?.Invoke();
    }

    /// <summary>Replaces the click handler of the open, take and advert buttons.</summary>
    public void SetCallback(Action? _OpenCallback, Action? _GetCallback, Action? _ShowADCallback)
    {
        _handlers[0] = _OpenCallback;
        _handlers[1] = _GetCallback;
        _handlers[2] = _ShowADCallback;
    }

    /// <summary>The closed box: no rewards shown, only the open button.</summary>
    public override void Init()
    {
        if (_RewardBox == null) return;
        Tweens.KillOf(_RewardBox.Transform);
        BoxOpend = false;
        _RewardBox.Transform.LocalScale = Vector3.One;
        _RewardBox.SetActive(true);
        _RewardBox_Opend?.SetActive(false);
        ShowItems(false);
        UiKit.SetText(_ItemCount, Plus(1));
        UiKit.SetText(_ItemCount_2, Plus(1));
        Show(0, true);
        Show(1, false);
        Show(2, false);
        _Effect?.SetActive(false);
        RePosition();
    }

    private static string Plus(int n) => "+" + n.ToString(CultureInfo.InvariantCulture);

    private void ShowItems(bool on)
    {
        _ItemSprite?.Object.SetActive(on);
        _ItemSprite_2?.Object.SetActive(on);
        _ItemCount?.Object.SetActive(on);
        _ItemCount_2?.Object.SetActive(on);
    }

    private void Show(int button, bool on) => _Buttons[button]?.Object.SetActive(on);

    public bool IsShown(int button) => _Buttons[button]?.Object.OwnActive == true;

    /// <summary>Starts the opening: the box shakes open, the rewards show half way and the buttons at the end.</summary>
    public void OpenBox(string _itemStpriteName, string _itemStpriteName_2, int _cnt, int _cnt_2)
    {
        SoundManager.Instance.PlayEffect("slate_find", false, 1f);
        _ItemSpriteName = _itemStpriteName;
        _ItemSpriteName_2 = _itemStpriteName_2;
        _ItemCnt = _cnt;
        _ItemCnt_2 = _cnt_2;
        BoxOpend = true;
        if (_RewardBox == null) { OpenBoxMiddleCallback(); OpenBoxEndCallback(); return; }
        var t = _RewardBox.Transform;
        Tweens.KillOf(t);
        Tweens.Sequence(t)
            .Add(Tweens.RotateZ(t, 10f, OpenTime / 8))
            .Add(Tweens.RotateZ(t, -10f, OpenTime / 4))
            .Add(Tweens.RotateZ(t, 0f, OpenTime / 8))
            .Call(OpenBoxMiddleCallback)
            .Add(Tweens.Scale(t, 1.1f, OpenTime / 4))
            .Add(Tweens.Scale(t, 1f, OpenTime / 4))
            .Done(OpenBoxEndCallback);
    }

    /// <summary>Half way through the opening: the open box and the two rewards with their counts.</summary>
    public void OpenBoxMiddleCallback()
    {
        _RewardBox?.SetActive(false);
        _RewardBox_Opend?.SetActive(true);
        _Effect?.SetActive(true);
        SetItem(_ItemSprite, _ItemSpriteName);
        SetItem(_ItemSprite_2, _ItemSpriteName_2);
        UiKit.SetText(_ItemCount, Plus(_ItemCnt));
        UiKit.SetText(_ItemCount_2, Plus(_ItemCnt_2));
        ShowItems(true);
        SoundManager.Instance.PlayEffect("magicbook_color_change", false, 1f);
    }

    private static void SetItem(SpriteView? view, string sprite)
    {
        if (view == null) return;
        view.Sprite = sprite;
        var h = sprite switch { "gold_02" => 98f, "hammer" => 137f, "bomb" => 148f, "item_rainbow" => 128f, _ => 0f };
        if (h > 0) view.Size = new Vector2(120, h);
    }

    /// <summary>The end of the opening: the take and advert buttons side by side.</summary>
    public void OpenBoxEndCallback()
    {
        BoxOpend = false;
        Show(0, false);
        Show(1, true);
        Show(2, true);
        RePosition();
    }

    /// <summary>The doubled counts; only the take button stays.</summary>
    public void SetAdResult(int _cnt, int _cnt_2)
    {
        UiKit.SetText(_ItemCount, Plus(_cnt));
        UiKit.SetText(_ItemCount_2, Plus(_cnt_2));
        Show(0, false);
        Show(2, false);
        Show(1, true);
        RePosition();
    }

    /// <summary>Take and advert side by side when both show, else take in the middle.</summary>
    public void RePosition()
    {
        var take = _Buttons[1]?.Object.Transform;
        var ad = _Buttons[2]?.Object.Transform;
        if (take == null) return;
        if (IsShown(2))
        {
            take.LocalPosition = new Vector3(_leftPos.X, _buttonRow.Y, take.LocalPosition.Z);
            if (ad != null) ad.LocalPosition = new Vector3(_rightPos.X, _buttonRow.Y, ad.LocalPosition.Z);
        }
        else take.LocalPosition = new Vector3(0, _buttonRow.Y, take.LocalPosition.Z);
        var open = _Buttons[0]?.Object.Transform;
        if (open != null) open.LocalPosition = new Vector3(0, _buttonRow.Y, open.LocalPosition.Z);
    }
}

/// <summary>
/// A star-reward chest: when the spendable star balance reaches the current threshold of the star-reward table, the
/// player opens it for two random rewards (doubled by a watched advert) and takes them; the threshold is paid and
/// the next row applies (the last row repeats). The advert form (the result popup's gift) costs no stars. Every
/// chest drives the one panel of popup 44; the chest that bound its buttons last owns them.
/// </summary>
public class StarRewardBox : Component
{
    public WorldText? _StartCountLabel;
    public UI_StarRewardPopup? _StarRewardPopup;
    public bool _AdReward = true;
    public bool _isEnd = true;
    public int _CurIndex = -1;
    public int _RewardItemCount = 1, _RewardItemCount_2 = 1;
    public string _CurStartCount = "", _RequestStartCount = "";
    public RandomItemType _RandomItem, _RandomItem_2;
    public string _Str_RandomItem = "", _Str_RandomItem_2 = "";
    public const string RewardIndexKey = GameData.Keys.MyRewardStarIndex;
    public Action? _EndADRewardCallback, _EndRewardCallback;

    private static GameData? Data => GameManager.Instance?.m_GameData;

    private static List<StarReward> Rows => TableDataManager.Instance.m_StarRewardlist;

    /// <summary>Row <paramref name="index"/>'s threshold, the index held to the table.</summary>
    public static int Threshold(int index)
    {
        var rows = Rows;
        return rows.Count == 0 ? 0 : rows[Math.Clamp(index, 0, rows.Count - 1)].value;
    }

    /// <summary>The saved threshold index held to the table's rows.</summary>
    public static int ClampIndex(int index) => Rows.Count == 0 ? Math.Max(0, index) : Math.Clamp(index, 0, Rows.Count - 1);

    private SceneObject? PanelObject => _StarRewardPopup?.Object;

    /// <summary>Shows the panel over whatever popups are open.</summary>
    private void ShowPanel()
    {
        var o = PanelObject;
        if (o == null) return;
        var pm = Popup_Manager.INSTANCE;
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(p.X, p.Y, pm.BaseZ + pm.StepZ * (pm.popup_stack.Count + 1));
        o.SetActive(true);
    }

    /// <summary>Resets the chest and hides the panel.</summary>
    public void Init(bool isADReward)
    {
        var d = Data;
        _AdReward = isADReward;
        if (d != null) d.MyRewardStarIndex = ClampIndex(d.MyRewardStarIndex);
        _CurIndex = d?.MyRewardStarIndex ?? 0;
        _StarRewardPopup ??= Popup_Manager.INSTANCE.Get<UI_StarRewardPopup>(PopupIndex.StarRewardPanel);
        PanelObject?.SetActive(false);
        _StarRewardPopup?.Init();
        _RewardItemCount = _RewardItemCount_2 = 1;
        _Str_RandomItem = _Str_RandomItem_2 = "";
        _isEnd = true;
        _CurStartCount = (d?.MyRewardStar ?? 0).ToString(CultureInfo.InvariantCulture);
        _RequestStartCount = Threshold(_CurIndex).ToString(CultureInfo.InvariantCulture);
        if (!_AdReward) SetStarCountLabel(_CurStartCount);
    }

    /// <summary>Binds the panel's buttons to this chest.</summary>
    public void ReSetCallback(bool isADReward) =>
        _StarRewardPopup?.SetCallback(OnClickOpenBox, isADReward ? GetADReward : GetReward, OnClickADReward);

    /// <summary>The chest's label: balance over threshold.</summary>
    public void SetStarCountLabel(object count) =>
        UiKit.SetText(_StartCountLabel, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, _RequestStartCount));

    public bool isRewardReady()
    {
        var d = Data;
        return d != null && d.MyRewardStar >= Threshold(d.MyRewardStarIndex);
    }

    /// <summary>Opens the panel when the balance reaches the threshold (the advert form always).</summary>
    public void OnClickReward(bool isAD)
    {
        var balance = Data?.MyRewardStar ?? 0;
        _CurStartCount = balance.ToString(CultureInfo.InvariantCulture);
        if (!int.TryParse(_CurStartCount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var have)
            || !int.TryParse(_RequestStartCount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var need))
            have = need = 0;
        if (!isAD && (have == 0 || have < need)) return;
        if (!_isEnd) return;
        _isEnd = false;
        ShowPanel();
    }

    /// <summary>The chest button of the world map: the normal form, bound to this chest.</summary>
    public void OnClickChest()
    {
        if (GameManager.Instance?.m_isTouch != true) return;
        Init(false);
        ReSetCallback(false);
        OnClickReward(false);
    }

    public void OnClickOpenBox()
    {
        if (Object.ActiveInTree) Run(CO_BoxOpenAnimation());
        else OpenNow();
    }

    private IEnumerator CO_BoxOpenAnimation()
    {
        yield return null;
        OpenNow();
    }

    private void OpenNow()
    {
        ShowPanel();
        RandomItem();
        _StarRewardPopup?.OpenBox(_Str_RandomItem, _Str_RandomItem_2, _RewardItemCount, _RewardItemCount_2);
    }

    /// <summary>Draws the two rewards, each kind one in four.</summary>
    public void RandomItem()
    {
        _RandomItem = (RandomItemType)Rng.Int(0, 4);
        _RandomItem_2 = (RandomItemType)Rng.Int(0, 4);
        Log.Info("RandomItem: " + _RandomItem);
        Log.Info("_RandomItem_2: " + _RandomItem_2);
        _RewardItemCount = _RandomItem == RandomItemType.Gold ? 100 : 1;
        _RewardItemCount_2 = _RandomItem_2 == RandomItemType.Gold ? 100 : 1;
        _Str_RandomItem = SpriteOf(_RandomItem);
        _Str_RandomItem_2 = SpriteOf(_RandomItem_2);
    }

    public static string SpriteOf(RandomItemType kind) => kind switch
    {
        RandomItemType.Gold => "gold_02",
        RandomItemType.Hammer => "hammer",
        RandomItemType.Bomb => "bomb",
        _ => "item_rainbow",
    };

    /// <summary>The advert button: a rewarded video that doubles both rewards; without one the player is told.</summary>
    public void OnClickADReward()
    {
        AdManager.Instance?.Ad_Show(EndAdCallback, null, FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "RewardBoxAD");
    }

    public void EndAdCallback(bool isSuccess)
    {
        if (!isSuccess) return;
        _RewardItemCount <<= 1;
        _RewardItemCount_2 <<= 1;
        _StarRewardPopup?.SetAdResult(_RewardItemCount, _RewardItemCount_2);
        FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "RewardBoxAD", -1);
    }

    /// <summary>
    /// Takes the rewards and pays the threshold; the next row of the table applies (the last one repeats). The two
    /// rewards, the balance and the index go to the file in one write on the store's writer thread (three writes and
    /// their syncs to the device used to hold the tap's frame); the map's gold label follows once the file holds it.
    /// </summary>
    public void GetReward()
    {
        var d = Data;
        if (d == null) return;
        int.TryParse(_RequestStartCount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var need);
        d.MyRewardStar -= need;
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyRewardStar, d.MyRewardStar);
        _CurIndex += 1;
        if (_CurIndex >= Rows.Count) _CurIndex = Math.Max(0, Rows.Count - 1);
        d.MyRewardStarIndex = _CurIndex;
        SecurityPlayerPrefs.SetInt(RewardIndexKey, _CurIndex);
        var (a, b) = (Of(_RandomItem, _RewardItemCount), Of(_RandomItem_2, _RewardItemCount_2));
        var reward = new Reward(a.Gold + b.Gold, a.Hammer + b.Hammer, a.Bomb + b.Bomb, a.Lightning + b.Lightning);
        d.Wallet.GrantSoon(reward, "star reward", () => { if (reward.Gold > 0) WorldMapUI.instance?.GoldRefresh(); });
        Init(_AdReward);
        var cb = _EndRewardCallback;
        _EndRewardCallback = null;
        cb?.Invoke();
    }

    private static Reward Of(RandomItemType kind, int amount) =>
        kind == RandomItemType.Gold ? new Reward(amount) : Reward.Boosters((int)kind - 1, amount);

    /// <summary>The advert form's take: the rewards at no star cost, the threshold unchanged; the grants are flushed.</summary>
    public void GetADReward()
    {
        Grant(_RandomItem, _RewardItemCount, sound: true);
        Grant(_RandomItem_2, _RewardItemCount_2, sound: true);
        Init(_AdReward);
        var cb = _EndADRewardCallback;
        _EndADRewardCallback = null;
        cb?.Invoke();
    }

    private static void Grant(RandomItemType kind, int amount, bool sound)
    {
        var d = Data;
        if (d == null) return;
        if (kind == RandomItemType.Gold)
        {
            d.Wallet.Grant(amount, "star reward");
            if (sound) SoundManager.Instance.PlayEffect("coin", false, 1f);
            WorldMapUI.instance?.GoldRefresh();
        }
        else
        {
            d.Wallet.GrantItem((int)kind - 1, amount, "star reward");
            if (sound) SoundManager.Instance.PlayEffect("4m", false, 1f);
        }
    }
}
