using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The HUD's three cash items (hammer, bomb, lightning): one button each with its stock, a lock cover below the
/// item's unlock stage, an unlock effect on that stage until the item is first selected, and the use on the next
/// cell the player presses. The stock lives in the player record and is written through at every change.
/// </summary>
public partial class UI_ThreeMatch
{
    /// <summary>Drawing orders at or below this are raised above the touch blocker while their button is selected.</summary>
    private const int RaisedDepth = 1001;

    /// <summary>The stage number from which each item can be used (hammer, bomb, lightning).</summary>
    public List<int> List_CashItemUnLock = new() { 6, 9, 12 };
    /// <summary>Lock covers, shown while the item is locked.</summary>
    public List<SceneObject?> List_CashItem = new();
    /// <summary>Count badges, shown once the item is unlocked.</summary>
    public List<SceneObject?> List_CashItemCount = new();
    /// <summary>Count labels inside the badges.</summary>
    public List<WorldText?> List_CashItemLabel = new();
    /// <summary>Plus badges (buy more), shown instead of the count at stock 0.</summary>
    public List<SceneObject?> List_CashItemPlus = new();
    /// <summary>Unlock effects, shown on the unlock stage until the item is first selected.</summary>
    public List<SceneObject?> List_CashItemUnLockEffect = new();
    /// <summary>The button clicked last.</summary>
    public SceneObject? SelectCashItemObject;
    /// <summary>Templates of the three use animations.</summary>
    public SceneObject? PF_Cash_Hammer, PF_Cash_Bomb, PF_Cash_Thunder;

    private readonly List<SceneObject> _cashButtons = new();

    /// <summary>The button object names, by item.</summary>
    public static readonly string[] CashItemButtonNames = { "C_Item1", "C_Item2", "C_Item3" };

    /// <summary>Builds the three buttons along the bottom of the HUD, the cheat clear and the use animations' templates.</summary>
    private void CreateCashItems(SceneObject root)
    {
        CashItemSprites.Register();
        var bar = UiKit.Node(root, "CashItems", z: -1);
        ScreenLayout.PinBottom(bar, 80);
        var size = new Vector2(120, 120);
        var badgeSize = new Vector2(46, 46);
        // the count badge (or the plus) sits on the button's lower right corner
        var corner = new Vector3(size.X / 2 - 20, -(size.Y / 2 - 20), -0.3f);
        var buttons = new List<(SceneObject?, float)>();
        for (var i = 0; i < 3; i++)
        {
            var button = UiKit.Button(bar, CashItemButtonNames[i], "ui_cash_slot", size, null, ButtonClick, 0);
            _cashButtons.Add(button.Object);
            buttons.Add((button.Object, size.X));
            UiKit.Image(button.Object, "Icon", Catalogue.Booster(i).Icon, new Vector2(92, 92), -0.1f);
            var badge = UiKit.Node(button.Object, "Count");
            badge.Transform.LocalPosition = corner;
            UiKit.Image(badge, "Back", "ui_cash_badge", badgeSize);
            var label = UiKit.Label(badge, "Label", "0", 26, Vector2.Zero, Color.White, -0.1f);
            var plus = UiKit.Image(button.Object, "Plus", "ui_cash_plus", badgeSize, -0.3f).Object;
            plus.Transform.LocalPosition = corner;
            var cover = UiKit.Image(button.Object, "Lock", "ui_cash_lock", size, -0.4f).Object;
            UiKit.Image(cover, "Padlock", "ui_lock", new Vector2(64, 64), -0.1f);
            var effect = UiKit.Image(button.Object, "UnLockEffect", "ui_highlight", new Vector2(150, 150), 0.1f).Object;
            plus.SetActive(false);
            cover.SetActive(false);
            effect.SetActive(false);
            List_CashItem.Add(cover);
            List_CashItemCount.Add(badge);
            List_CashItemLabel.Add(label);
            List_CashItemPlus.Add(plus);
            List_CashItemUnLockEffect.Add(effect);
        }
        ScreenLayout.Row(30, buttons.ToArray());
        if (cheatClear != null)
        {
            // The development strip moves up between the top bar and the board, clear of the item buttons.
            cheatClear.Get<Anchor>()!.Bottom = new AnchorSide(false, 0, 0);
            cheatClear.Get<Anchor>()!.Top = new AnchorSide(true, 1, -300);
            cheatClear.Get<Anchor>()!.Reanchor();
            var cheat = new Vector2(160, 56);
            UiKit.Button(cheatClear, "Button_Clear", "ui_btn_grey", cheat, "CLEAR", ButtonClick, 0, 24);
            ScreenLayout.Row(40, cheatClear.ChildList.Select(c => ((SceneObject?)c, cheat.X)).ToArray());
        }
        PF_Cash_Hammer = CashScene("PF_Cash_Hammer", Catalogue.Booster((int)CashItem.Hammer).Icon);
        PF_Cash_Bomb = CashScene("PF_Cash_Bomb", Catalogue.Booster((int)CashItem.Bomb).Icon);
        PF_Cash_Thunder = CashScene("PF_Cash_Thunder", Catalogue.Booster((int)CashItem.Lightning).Icon);
    }

    private static SceneObject CashScene(string name, string sprite)
    {
        var t = SceneObject.CreateTemplate(name);
        t.Layer = GameLayers.UI;
        var icon = UiKit.Image(t, "Icon", sprite, new Vector2(160, 160), -3f);
        icon.Object.Layer = GameLayers.UI;
        return t;
    }

    /// <summary>The player record whose stock the buttons show; none before the boot loaded it.</summary>
    private static GameData? Record => GameManager.Instance?.m_GameData ?? GameData.Current;

    /// <summary>The stock of item <paramref name="index"/> (0 when the record has none).</summary>
    public static int CashStock(int index) => Record?.Wallet.Stock(index) ?? 0;

    private static bool Shown(List<SceneObject?> list, int i) => i >= 0 && i < list.Count && list[i] is { OwnActive: true };

    private static void Show(List<SceneObject?> list, int i, bool on)
    {
        if (i >= 0 && i < list.Count) list[i]?.SetActive(on);
    }

    /// <summary>True while item <paramref name="index"/> shows its lock cover.</summary>
    public bool IsCashItemLocked(int index) => Shown(List_CashItem, index);

    /// <summary>Per-stage set-up of the buttons: locks, badges and unlock effects by the stage number; no use counted yet.</summary>
    private void CashItemInit()
    {
        RunReport.Declare(RunReport.BoostersGroup);
        var stage = FlowLinks.Match.StageIndex;
        foreach (var b in _cashButtons) ShiftDepth(b, raise: false);
        for (var i = 0; i < List_CashItemUnLock.Count; i++)
        {
            var unlock = List_CashItemUnLock[i];
            Show(List_CashItem, i, stage < unlock);
            Show(List_CashItemCount, i, stage >= unlock);
            Show(List_CashItemUnLockEffect, i, stage == unlock);
        }
        for (var i = 0; i < 3; i++) CashItemUpdate(i);
        CashUseCnt = new int[3];
        var d = Record;
        if (d == null) return;
        bool[] seen = { d.ItemTutorial1, d.ItemTutorial2, d.ItemTutorial3 };
        for (var i = 0; i < seen.Length; i++) if (seen[i]) Show(List_CashItemUnLockEffect, i, false);
    }

    /// <summary>A cash-item button was clicked: selects its item, or deselects it when it is the one selected.</summary>
    private void CashItemClick(SceneObject button)
    {
        var index = Array.IndexOf(CashItemButtonNames, button.Name);
        if (index < 0) return;
        SelectCashItemObject = button;
        var item = (CashItem)index;
        CashItemSelect(SelectCashItem == item ? CashItem.None : item);
    }

    /// <summary>
    /// Selects an item, or deselects with <see cref="CashItem.None"/>. Only while the turn rests in Wait; a locked
    /// item does nothing; an item without stock opens the item-buy popup and selects nothing.
    /// </summary>
    public void CashItemSelect(CashItem c_item)
    {
        var mm = MatchManager.Instance;
        if (mm == null || mm.m_StepType != StepType.Wait) return;
        if (c_item == SelectCashItem) return;
        if (c_item == CashItem.None)
        {
            SelectCashItem = CashItem.None;
            UI_Block?.SetActive(false);
            mm.SetTouchState(TouchState.Switching);
            ShiftDepth(SelectCashItemObject, raise: false);
            return;
        }
        var index = (int)c_item;
        if (IsCashItemLocked(index)) return;
        if (CashStock(index) <= 0)
        {
            ItemBuyPop.Open(c_item);
            return;
        }
        SelectCashItem = c_item;
        if (index < List_CashItemUnLock.Count && FlowLinks.Match.StageIndex >= List_CashItemUnLock[index]) MarkCashItemSeen(index);
        UI_Block?.SetActive(true);
        mm.SetTouchState(TouchState.CashItemUse);
        ShiftDepth(SelectCashItemObject, raise: true);
    }

    /// <summary>The item has been selected once since it unlocked: its flag is saved and its unlock effect hidden.</summary>
    private void MarkCashItemSeen(int index)
    {
        var d = Record;
        if (d != null)
        {
            switch (index)
            {
                case 0: d.ItemTutorial1 = true; break;
                case 1: d.ItemTutorial2 = true; break;
                case 2: d.ItemTutorial3 = true; break;
            }
        }
        SecurityPlayerPrefs.SetBool("ItemTutorial" + (index + 1).ToString(CultureInfo.InvariantCulture), true);
        Show(List_CashItemUnLockEffect, index, false);
    }

    /// <summary>Draws the button above the touch blocker (raise) or back in its place.</summary>
    private static void ShiftDepth(SceneObject? button, bool raise)
    {
        if (button == null) return;
        foreach (var r in button.GetAllInChildren<Renderer>())
        {
            if (!r.Object.ActiveInTree) continue;
            if (raise && r.DrawOrder <= RaisedDepth - 1) r.DrawOrder += RaisedDepth;
            else if (!raise && r.DrawOrder >= RaisedDepth) r.DrawOrder -= RaisedDepth;
        }
    }

    /// <summary>
    /// A cell was pressed while an item is selected: the item is used there (the lightning only on a coloured
    /// piece), the stock goes down by one and is saved, and the selection ends at once.
    /// </summary>
    public void CashItemUse(Board board)
    {
        var item = SelectCashItem;
        if (item == CashItem.None) return;
        if (item == CashItem.Lightning && !(board.IsItemExist && board.m_Item!.m_Color != ColorType.None)) return;
        Run(C0_CashItemUse(board, item));
        CashItemUseApply();
    }

    /// <summary>Takes one of the selected item from the stock through the wallet (whose change refreshes its button) and deselects.</summary>
    public void CashItemUseApply()
    {
        var index = (int)SelectCashItem;
        if (index < 0) return;
        if (Record?.Wallet.SpendItem(index, 1) != true) CashItemUpdate(index);
        CashItemSelect(CashItem.None);
    }

    /// <summary>A booster's stock changed in the wallet: its button shows the new count.</summary>
    private void OnWalletChanged(WalletChange change)
    {
        if (!change.IsGold && IsAlive) CashItemUpdate(change.Item);
    }

    /// <summary>Shows the stock of item <paramref name="index"/> on its button: the count, or the plus badge at 0.</summary>
    public void CashItemUpdate(int index)
    {
        if (index < 0 || index > 2) return;
        var label = index < List_CashItemLabel.Count ? List_CashItemLabel[index] : null;
        label?.Object.SetActive(false);
        Show(List_CashItemPlus, index, false);
        if (IsCashItemLocked(index)) return;
        var stock = CashStock(index);
        if (stock < 1)
        {
            Show(List_CashItemPlus, index, true);
            return;
        }
        if (label == null) return;
        label.Object.SetActive(true);
        var text = stock.ToString(CultureInfo.InvariantCulture);
        label.Text = text;
        if (!label.Object.ActiveInTree) return;
        var t = label.Transform;
        Tweens.KillOf(t);
        Tweens.Sequence(t).Add(Tweens.Scale(t, 1.5f, 0.2)).Add(Tweens.Scale(t, 1f, 0.1)).Done(() => label.Text = text);
    }

    /// <summary>Runs the item's use animation with its ability at the moment of impact, then counts the use.</summary>
    public IEnumerator C0_CashItemUse(Board board, CashItem c_item)
    {
        // The animation outlives the tap: a stage restarted or left meanwhile must not take the blow on its new board.
        // The booster's routine runs on the ability engine, which ends it with every other ability on a restart.
        var stage = StageState.Current;
        var abilities = AbilityManager.Get();
        void Strike(IEnumerator ability)
        {
            if (ReferenceEquals(StageState.Current, stage)) abilities.StartBooster(c_item.ToString(), ability);
        }
        switch (c_item)
        {
            case CashItem.Lightning:
                yield return Co_Thunder_Scene(board, () => Strike(abilities.ColorThunder(board, null)));
                break;
            case CashItem.Bomb:
                yield return Co_Bomb_Scene(board, () => Strike(abilities.CrossBomb(board, null)));
                break;
            case CashItem.Hammer:
                yield return Co_Hammer_Scene(board, () => Strike(abilities.Hammer(board, null)));
                break;
            default:
                yield break;
        }
        if (ReferenceEquals(StageState.Current, stage)) CashUseCnt[(int)c_item]++;
    }

    /// <summary>A use animation from the pool over the cell, moved by a local offset in HUD units.</summary>
    private SceneObject? PlaceCashScene(SceneObject? template, Board board, Vector2 offset)
    {
        var o = ObjectPool.Get().GetObject(template, Object);
        if (o == null) return null;
        o.Transform.LocalScale = Vector3.One;
        var gm = GameManager.Instance;
        var pos = board.GetBoardPos();
        if (gm?.MatchCamera != null && gm.UICamera != null) pos = Camera.Map(pos, gm.MatchCamera, gm.UICamera);
        o.Transform.WorldPosition = new Vector3(pos.X, pos.Y, 0);
        var local = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(local.X + offset.X, local.Y + offset.Y, local.Z);
        return o;
    }

    /// <summary>Length of the hammer's swing; it strikes 0.55 s in.</summary>
    public const float HammerSceneTime = 0.8f;
    /// <summary>Length of the lightning's charge before it strikes.</summary>
    public const float ThunderSceneTime = 0.6f;

    /// <summary>The hammer swings down onto the cell; the ability runs at the blow.</summary>
    public IEnumerator Co_Hammer_Scene(Board board, Action ability)
    {
        var o = PlaceCashScene(PF_Cash_Hammer, board, new Vector2(300, -150));
        if (o != null)
        {
            var t = o.Transform;
            t.LocalZRotation = -40f;
            Tweens.Sequence(t).Add(Tweens.RotateZ(t, 30f, 0.45)).Add(Tweens.RotateZ(t, -20f, 0.1)).Add(Tweens.RotateZ(t, 0f, 0.25));
        }
        yield return Wait.Seconds(0.55);
        EffectManager.Get().HammerEffect(board.GetBoardPos());
        ability();
        yield return Wait.Seconds(HammerSceneTime - 0.55);
        if (o != null) ObjectPool.Get().Restore(o);
    }

    /// <summary>The bomb drops in, its fuse burns, and it goes off on the cell.</summary>
    public IEnumerator Co_Bomb_Scene(Board board, Action ability)
    {
        var o = PlaceCashScene(PF_Cash_Bomb, board, new Vector2(0, -65));
        SoundManager.Instance.PlayEffect("bomb_in", false, 1f);
        if (o != null)
        {
            var t = o.Transform;
            t.LocalScale = new Vector3(0.4f, 0.4f, 1f);
            Tweens.Sequence(t).Add(Tweens.Scale(t, 1.1f, 0.3)).Add(Tweens.Scale(t, 1f, 0.1));
        }
        yield return Wait.Seconds(1.1);
        SoundManager.Instance.PlayEffect("bomb_on", false, 1f);
        yield return Wait.Seconds(0.1);
        EffectManager.Get().HammerEffect(board.GetBoardPos());
        ability();
        if (o != null) ObjectPool.Get().Restore(o);
    }

    /// <summary>The lightning charges over the cell; when it has played, the ability runs.</summary>
    public IEnumerator Co_Thunder_Scene(Board board, Action ability)
    {
        var o = PlaceCashScene(PF_Cash_Thunder, board, new Vector2(0, 15));
        SoundManager.Instance.PlayEffect("popup", false, 1f);
        if (o != null)
        {
            var t = o.Transform;
            t.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            Tweens.Sequence(t).Add(Tweens.Scale(t, 1.2f, ThunderSceneTime * 0.7)).Add(Tweens.Scale(t, 1f, ThunderSceneTime * 0.3));
        }
        yield return Wait.Seconds(ThunderSceneTime);
        SoundManager.Instance.PlayEffect("tm", false, 1f);
        ability();
        if (o != null) ObjectPool.Get().Restore(o);
    }

    /// <summary>
    /// The cheat clear (development controls only): on the match screen while the turn rests, every ring is
    /// removed, then the first two plain pieces in cell order become the swapped pair and the field is cleared
    /// ring by ring from them.
    /// </summary>
    public void setCheatClearClick()
    {
        var gm = GameManager.Instance;
        var mm = MatchManager.Instance;
        if (gm == null || !gm.isCheatModeOn || mm == null) return;
        if (gm.GetGameState() != GAMESTATE.ThreeMatch || mm.m_StepType != StepType.Wait) return;
        var rings = Board.m_ListRingPanel;
        for (var i = rings.Count - 1; i >= 0; i--)
        {
            var ring = rings[i];
            ring.m_Board?.PanelDestroy(ring);
            rings.RemoveAt(i);
        }
        Item? a = null, b = null;
        foreach (var cell in mm.m_ListBoard)
        {
            if (cell.m_Item is not NormalItem n || !n.IsAlive) continue;
            if (a == null) a = n;
            else { b = n; break; }
        }
        if (a?.m_Board == null || b == null) return;
        Item.Swap_A = a;
        Item.Swap_B = b;
        AbilityManager.Get().Ability_Cheat(a.m_Board, null);
    }
}
