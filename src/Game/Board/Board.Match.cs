namespace Threematch.Game;

public partial class Board
{
    private ColorType OwnColor => m_Item != null && m_Item.IsAlive ? m_Item.m_Color : ColorType.None;

    /// <summary>The neighbour in <paramref name="dir"/> can join a run or square of <paramref name="color"/>.</summary>
    public bool CheckColorMatch(ColorType color, SQR_DIR dir) => CanJoin(this[dir], color);

    private static bool CanJoin(Board? b, ColorType color)
        => color != ColorType.None && b != null && b.IsNowItemMatch && !b.m_ItemBrusting && !b.m_DropAnim && b.m_Item!.m_Color == color;

    /// <summary>Appends the cells met stepping in <paramref name="dir"/>, nearest first, while each can join.</summary>
    public void FindMatches_Dir_Recursive(ColorType color, ref List<Board> countedItem, SQR_DIR dir)
    {
        var cur = this[dir];
        for (var guard = 0; guard < 9 && CanJoin(cur, color); guard++)
        {
            countedItem.Add(cur!);
            cur = cur![dir];
        }
    }

    /// <summary>The other cells of a horizontal run of at least 3 (left ones first), or nothing.</summary>
    public void FindMatchesHorizontal(ref List<Board> listx)
    {
        listx.Clear();
        var c = OwnColor;
        FindMatches_Dir_Recursive(c, ref listx, SQR_DIR.LEFT);
        FindMatches_Dir_Recursive(c, ref listx, SQR_DIR.RIGHT);
        if (listx.Count < 2) listx.Clear();
    }

    /// <summary>The other cells of a vertical run of at least 3 (upper ones first), or nothing.</summary>
    public void FindMatchesVertical(ref List<Board> listy)
    {
        listy.Clear();
        var c = OwnColor;
        FindMatches_Dir_Recursive(c, ref listy, SQR_DIR.TOP);
        FindMatches_Dir_Recursive(c, ref listy, SQR_DIR.BOTTOM);
        if (listy.Count < 2) listy.Clear();
    }

    /// <summary>The other three cells of the first same-colour 2 × 2 square holding this cell, or nothing.</summary>
    public void FindMatchesSquare(ref List<Board> listsquare)
    {
        listsquare.Clear();
        var c = OwnColor;
        c_top = CheckColorMatch(c, SQR_DIR.TOP);
        c_bottom = CheckColorMatch(c, SQR_DIR.BOTTOM);
        c_left = CheckColorMatch(c, SQR_DIR.LEFT);
        c_right = CheckColorMatch(c, SQR_DIR.RIGHT);
        if (c_top && c_left && CheckColorMatch(c, SQR_DIR.TOPLEFT)) { listsquare.Add(Top!); listsquare.Add(Left!); listsquare.Add(TopLeft!); }
        else if (c_top && c_right && CheckColorMatch(c, SQR_DIR.TOPRIGHT)) { listsquare.Add(Top!); listsquare.Add(Right!); listsquare.Add(TopRight!); }
        else if (c_bottom && c_left && CheckColorMatch(c, SQR_DIR.BOTTOMLEFT)) { listsquare.Add(Bottom!); listsquare.Add(Left!); listsquare.Add(BottomLeft!); }
        else if (c_bottom && c_right && CheckColorMatch(c, SQR_DIR.BOTTOMRIGHT)) { listsquare.Add(Bottom!); listsquare.Add(Right!); listsquare.Add(BottomRight!); }
    }

    /// <summary>Every cell that matches this cell's piece in a run or a square; the list is reused by the next call.</summary>
    public List<Board> FindMatchesAround(int matches = 2)
    {
        MatchItemList.Clear();
        if (m_Item == null || !m_Item.IsAlive || !m_Item.Match) return MatchItemList;
        var c = m_Item.m_Color;
        TempList.Clear();
        FindMatches_Dir_Recursive(c, ref TempList, SQR_DIR.LEFT);
        FindMatches_Dir_Recursive(c, ref TempList, SQR_DIR.RIGHT);
        if (TempList.Count >= matches) foreach (var b in TempList) if (!MatchItemList.Contains(b)) MatchItemList.Add(b);
        TempList.Clear();
        FindMatches_Dir_Recursive(c, ref TempList, SQR_DIR.TOP);
        FindMatches_Dir_Recursive(c, ref TempList, SQR_DIR.BOTTOM);
        if (TempList.Count >= matches) foreach (var b in TempList) if (!MatchItemList.Contains(b)) MatchItemList.Add(b);
        TempList.Clear();
        FindMatchesSquare(ref TempList);
        if (TempList.Count > 2) foreach (var b in TempList) if (!MatchItemList.Contains(b)) MatchItemList.Add(b);
        TempList.Clear();
        return MatchItemList;
    }
}
