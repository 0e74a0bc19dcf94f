using System.Numerics;
using Threematch.Engine;
using EColor = Threematch.Engine.Color;

namespace Threematch.Game;

/// <summary>
/// Code drawings of belts, roads and the gate. Path looks are drawn for a path entering from the left: the straight
/// look leaves to the right, the turn look to the bottom; the cells turn and mirror them to their sides.
/// </summary>
public static class PathSprites
{
    private const float S = BoardSprites.Size;
    /// <summary>The arrow shown on a moving belt cell.</summary>
    public const string BeltArrow = "Panel_ConveyerBelt_Arrow";

    private static readonly EColor Belt = EColor.FromBytes(70, 70, 82, 235);
    private static readonly EColor BeltEdge = EColor.FromBytes(150, 150, 165);
    private static readonly EColor Road = EColor.FromBytes(214, 180, 120, 235);
    private static readonly EColor RoadEdge = EColor.FromBytes(140, 100, 55);

    /// <summary>Belt look 0 straight, 1 turn.</summary>
    public static void DrawBelt(ICanvas cv, int look)
    {
        if (look == 0)
        {
            cv.FillRect(0, 10, S, S - 20, Belt);
            cv.FillRect(0, 10, S, 3, BeltEdge);
            cv.FillRect(0, S - 13, S, 3, BeltEdge);
            for (var x = 6f; x < S; x += 12) cv.FillRect(x, 16, 2, S - 32, BeltEdge);
        }
        else
        {
            cv.Ring(0, S, S / 2f, S - 20, Belt);
            cv.Ring(0, S, 11.5f, 3, BeltEdge);
            cv.Ring(0, S, S - 11.5f, 3, BeltEdge);
        }
        RegisterArrow();
    }

    /// <summary>Road look 0 straight, 1 turn, 2 its ends, 3 and 4 the front edges of the straight and the turn.</summary>
    public static void DrawRoad(ICanvas cv, int look)
    {
        switch (look)
        {
            case 0: cv.FillRect(0, 16, S, S - 32, Road); break;
            case 1: cv.Ring(0, S, S / 2f, S - 32, Road); break;
            case 2:
                cv.FillRect(0, 16, S / 2f, S - 32, Road);
                cv.FillCircle(S / 2f, S / 2f, S / 2f - 16, Road);
                cv.Ring(S / 2f, S / 2f, S / 2f - 16, 3, RoadEdge);
                break;
            case 3:
                cv.FillRect(0, 14, S, 3, RoadEdge);
                cv.FillRect(0, S - 17, S, 3, RoadEdge);
                break;
            default:
                cv.Ring(0, S, 17.5f, 3, RoadEdge);
                cv.Ring(0, S, S - 17.5f, 3, RoadEdge);
                break;
        }
    }

    /// <summary>Gate look 0 with its door closed, 1 open with the flag up.</summary>
    public static void DrawGate(ICanvas cv, int look)
    {
        cv.FillRoundRect(8, 10, S - 16, S - 14, 14, EColor.FromBytes(120, 90, 60));
        if (look == 0)
        {
            cv.FillRoundRect(14, 16, S - 28, S - 22, 10, EColor.FromBytes(170, 110, 60));
            cv.FillCircle(S - 22, S / 2f + 6, 3, EColor.FromBytes(240, 210, 90));
        }
        else
        {
            cv.FillRoundRect(14, 16, S - 28, S - 22, 10, EColor.FromBytes(30, 25, 20));
            cv.FillRect(S - 12, 2, 3, 26, EColor.FromBytes(90, 90, 90));
            cv.FillPolygon(new[] { new Vector2(S - 9, 2), new Vector2(S + 2, 8), new Vector2(S - 9, 14) }, EColor.FromBytes(230, 60, 60));
        }
    }

    private static void RegisterArrow()
    {
        if (Sprites.Exists(BeltArrow)) return;
        Sprites.Register(new SpriteDef
        {
            Name = BeltArrow, Width = 24, Height = 24,
            Draw = cv => cv.FillPolygon(new[] { new Vector2(4, 3), new Vector2(20, 12), new Vector2(4, 21), new Vector2(9, 12) }, EColor.FromBytes(255, 220, 80)),
        });
    }

    /// <summary>The belt template's arrows, children of its look so they turn with it.</summary>
    public static void BuildBelt(SceneObject root, ConveyerBeltPanel panel, SpriteView look)
    {
        RegisterArrow();
        SpriteView Arrow(string name, Vector3 at)
        {
            var o = new SceneObject(name, look.Object);
            o.Transform.LocalPosition = at;
            var v = o.Add<SpriteView>();
            v.Sprite = BeltArrow;
            v.Size = new Vector2(0.24f, 0.24f);
            o.SetActive(false);
            return v;
        }
        panel.m_Active_1_1 = Arrow("Active_1_1", new Vector3(-0.16f, 0, -0.01f));
        panel.m_Active_1_2 = Arrow("Active_1_2", new Vector3(0.16f, 0, -0.01f));
        panel.m_Active_2_1 = Arrow("Active_2_1", new Vector3(-0.02f, -0.12f, -0.1f));
    }

    /// <summary>The road template's front picture, drawn over the pieces.</summary>
    public static void BuildRoad(SceneObject root, LizardLoadPanel panel, SpriteView look)
    {
        var o = new SceneObject("UpperSprite", root);
        var v = o.Add<SpriteView>();
        v.Sprite = BoardSprites.LookName(PanelType.LizardLoad, 3);
        v.Size = look.Size;
        panel.UpperSprite = v;
    }
}
