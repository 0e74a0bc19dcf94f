/*
 * Registers the vector drawings of the cash-item buttons under the names by which other code asks
 * for them. Register adds the set once, and each entry pairs a canvas size with a callback that
 * paints shapes in that canvas's coordinates, later shapes over earlier ones. RewardBox uses the
 * hammer, bomb and thunder names for its reward effects, so renaming one here means changing it
 * there.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The cash-item buttons' art: the slot, the three item icons, the count and plus badges, the lock cover.</summary>
public static class CashItemSprites
{
    /// <summary>
    /// Colour channels are 0 to 255 and alpha is 0 to 1; C(80, 45, 120, 0.92f) is a nearly opaque
    /// violet.
    /// </summary>
    private static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>Registers the sprites once; later calls do nothing.</summary>
    public static void Register()
    {
        // The slot is added first and stands for the whole set, so a new drawing must be added
        // below this check.
        if (Sprites.Exists("ui_cash_slot")) return;
        Add("ui_cash_slot", 128, 128, c =>
        {
            c.FillRoundRect(0, 0, 128, 128, 28, C(80, 45, 120, 0.92f));
            c.FillRoundRect(6, 6, 116, 116, 24, C(150, 100, 200, 0.92f));
            c.VerticalGradient(12, 10, 104, 40, new Color(1, 1, 1, 0.35f), new Color(1, 1, 1, 0));
        });
        Add("ui_cash_hammer", 128, 128, c =>
        {
            c.Line(new Vector2(40, 100), new Vector2(78, 50), 14, C(150, 95, 45));
            c.FillPolygon(new[] { new Vector2(52, 30), new Vector2(86, 12), new Vector2(112, 58), new Vector2(78, 76) }, C(120, 130, 150));
            c.FillPolygon(new[] { new Vector2(58, 34), new Vector2(84, 20), new Vector2(92, 34), new Vector2(66, 48) }, C(200, 210, 225));
        });
        Add("ui_cash_bomb", 128, 128, c =>
        {
            c.FillCircle(60, 72, 40, C(40, 40, 60));
            c.FillCircle(46, 58, 12, new Color(1, 1, 1, 0.35f));
            c.FillRoundRect(72, 22, 22, 20, 5, C(110, 110, 130));
            c.Line(new Vector2(88, 24), new Vector2(104, 10), 5, C(160, 110, 60));
            c.FillCircle(106, 9, 7, C(255, 190, 40));
        });
        Add("ui_cash_thunder", 128, 128, c =>
        {
            c.FillPolygon(new[] { new Vector2(74, 6), new Vector2(30, 70), new Vector2(60, 70), new Vector2(46, 122), new Vector2(98, 50), new Vector2(66, 50), new Vector2(84, 6) }, C(255, 215, 40));
            c.Line(new Vector2(74, 10), new Vector2(40, 64), 4, C(255, 250, 200));
        });
        Add("ui_cash_badge", 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, Color.White);
            c.FillCircle(32, 32, 26, C(235, 70, 100));
        });
        Add("ui_cash_plus", 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, Color.White);
            c.FillCircle(32, 32, 26, C(70, 190, 80));
            c.FillRect(18, 28, 28, 8, Color.White);
            c.FillRect(28, 18, 8, 28, Color.White);
        });
        // The same size and corner radius as the slot, so it covers the button exactly; alpha 0.75
        // lets the item show through dimly.
        Add("ui_cash_lock", 128, 128, c => c.FillRoundRect(0, 0, 128, 128, 28, C(40, 30, 50, 0.75f)));
    }

    private static void Add(string name, int w, int h, Action<ICanvas> draw) =>
        Sprites.Register(new SpriteDef { Name = name, Width = w, Height = h, Draw = draw });
}
