using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The piece templates of every kind, built in code: renderers and pivots here, looks, scores and flags from <see cref="PieceKinds"/>.</summary>
public static class PieceCatalog
{
    /// <summary>Every kind that has a piece class, coloured kinds first.</summary>
    public static IEnumerable<ItemType> Kinds => PieceKinds.All.Select(r => r.Type);

    /// <summary>Builds one template per row of the piece-kind table, in table order.</summary>
    public static List<ItemObj> BuildTemplates()
    {
        PieceSprites.RegisterAll();
        var list = new List<ItemObj>();
        foreach (var row in PieceKinds.All)
        {
            var kind = row.Type;
            var root = SceneObject.CreateTemplate("Item_" + kind);
            var item = root.Add(row.New());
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
            if (row.Coloured)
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
            item.DestoryScore = row.BurstScore;
            item.CreateScore = row.CreateScore;
            item.DropAnimOnOff = item.SideAnimOnOff = item.ShakePositionAnimOnOff = item.ShakeScaleAnimOnOff = row.Animated;
            item.Match = row.Match;
            item.ArountBrust = row.AroundBurst;
            item.HaveNextItem = row.HasNextItem;
            item.m_Brust = row.Bursts;
            list.Add(new ItemObj { m_ItemType = kind, m_ItemObj = root });
        }
        return list;
    }
}
