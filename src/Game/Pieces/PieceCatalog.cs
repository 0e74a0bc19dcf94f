using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The piece templates of every kind, built in code: renderers, pivots, looks, scores and template flags.</summary>
public static class PieceCatalog
{
    private static Item NewItem(ItemType t) => t switch
    {
        ItemType.Normal => new NormalItem(),
        ItemType.Butterfly => new ButterflyItem(),
        ItemType.Line_X => new LineXItem(),
        ItemType.Line_Y => new LineYItem(),
        ItemType.Line_C => new LineCItem(),
        ItemType.Bomb => new BombItem(),
        ItemType.Rainbow => new RainbowItem(),
        ItemType.Donut => new DonutItem(),
        ItemType.Spiral => new SpiralItem(),
        ItemType.JellyBear => new JellyBearItem(),
        ItemType.TimeBomb => new TimeBombItem(),
        ItemType.Mystery => new MysteryItem(),
        ItemType.Chameleon => new ChameleonItem(),
        ItemType.JellyMon => new JellyMon(),
        ItemType.Ghost => new GhostItem(),
        ItemType.Key => new KeyItem(),
        ItemType.BonusCross => new BonusCrossItem(),
        ItemType.BonusBomb => new BonusBombItem(),
        ItemType.Lizard => new LizardItem(),
        ItemType.Foot => new FootItem(),
        ItemType.Fish => new FishItem(),
        _ => new FoodItem(),   // the six goal foods
    };

    /// <summary>Every kind that has a piece class, coloured kinds first.</summary>
    public static IEnumerable<ItemType> Kinds => PieceSprites.ColouredKinds.Concat(PieceSprites.PlainKinds);

    public static List<ItemObj> BuildTemplates()
    {
        PieceSprites.RegisterAll();
        var list = new List<ItemObj>();
        foreach (var kind in Kinds)
        {
            var root = SceneObject.CreateTemplate("Item_" + kind);
            var item = root.Add(NewItem(kind));
            var hit = root.Add<HitBox>();
            hit.Size = new Vector2(MatchDefine.BoardWidth, MatchDefine.BoardHeight);
            // Pivots nest so the landing squash can anchor at the bottom (or top) and the tilt at the centre.
            var down = new SceneObject("DownPivot", root) { };
            down.Transform.LocalPosition = new Vector3(0, -0.36f, 0);
            var up = new SceneObject("UpPivot", down);
            up.Transform.LocalPosition = new Vector3(0, 0.72f, 0);
            var middle = new SceneObject("MiddlePivot", up);
            middle.Transform.LocalPosition = new Vector3(0, -0.36f, 0);
            var body = new SceneObject("Body", middle);
            var view = body.Add<SpriteView>();
            view.Size = new Vector2(0.68f, 0.68f);
            item.m_SpriteRender = new[] { view };
            var coloured = Array.IndexOf(PieceSprites.ColouredKinds, kind) >= 0;
            if (coloured)
            {
                for (var c = 0; c < 6; c++) item.List_KindSprite.Add(new ItemSprite { _Sprites = { PieceSprites.Name(kind, c) } });
                view.Sprite = PieceSprites.Name(kind, 0);
            }
            else
            {
                item.List_KindSprite.Add(new ItemSprite { _Sprites = { PieceSprites.Name(kind) } });
                view.Sprite = PieceSprites.Name(kind);
            }
            if (item is NormalItem n) { n.DownPivot = down; n.UpPivot = up; n.MiddlePivot = middle; }
            item.DestoryScore = kind switch
            {
                ItemType.Normal => 20,
                ItemType.Line_X or ItemType.Line_Y or ItemType.Line_C or ItemType.Bomb or ItemType.Butterfly => 60,
                ItemType.Rainbow => 100,
                _ => 40,
            };
            item.CreateScore = kind switch
            {
                ItemType.Line_X or ItemType.Line_Y or ItemType.Line_C or ItemType.Bomb or ItemType.Butterfly => 60,
                ItemType.Rainbow => 100,
                _ => 0,
            };
            var animated = kind is not (ItemType.Ghost or ItemType.BonusCross or ItemType.BonusBomb);
            item.DropAnimOnOff = item.SideAnimOnOff = item.ShakePositionAnimOnOff = item.ShakeScaleAnimOnOff = animated;
            switch (kind)
            {
                case ItemType.Spiral:
                case ItemType.Donut:
                    item.Match = false;
                    item.ArountBrust = true;
                    break;
                case ItemType.Rainbow:
                case ItemType.Lizard:
                case ItemType.Fish:
                case ItemType.JellyMon:
                    item.Match = false;
                    break;
                case ItemType.Mystery:
                    item.HaveNextItem = true;
                    break;
                case >= ItemType.Misson_Food1 and <= ItemType.Misson_Food6:
                    item.Match = false;
                    item.m_Brust = false;
                    break;
            }
            list.Add(new ItemObj { m_ItemType = kind, m_ItemObj = root });
        }
        return list;
    }
}
