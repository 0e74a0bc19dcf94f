/*
 * Drives the garage screen through real taps, drags and key presses, plus a few direct calls where
 * one rule is checked alone. OpenGarage boots the game, sets whether the tutorial counts as seen
 * and taps the map's garage button; most tests begin there. A drag runs through Drag, which leaves
 * the pointer down, and then Pointer.Release with one more step, after which CursorManager and the
 * trucks show the outcome. CarPortManager, UI_CarPort and CursorManager are reached through static
 * instances, so they must be read after the garage is open.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The food-truck garage: the screen switch, the cursor's box and rounding, a drag that combines, the panels.</summary>
public sealed class CarPortTests
{
    [Theory]
    // inside the box
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.15f, 0.2f, 0.15f, 0.2f)]
    [InlineData(0.85f, 0.73f, 0.85f, 0.73f)]
    // held to the box
    [InlineData(0.1f, 0.5f, 0.15f, 0.5f)]
    [InlineData(0.9f, 0.5f, 0.85f, 0.5f)]
    [InlineData(0.5f, 0.1f, 0.5f, 0.2f)]
    [InlineData(0.5f, 0.8f, 0.5f, 0.73f)]
    // off the screen first held to 0..1, then to the box
    [InlineData(-3f, 7f, 0.15f, 0.73f)]
    [InlineData(2f, -1f, 0.85f, 0.2f)]
    public void TheCursorStaysInTheYardsViewportBox(float x, float y, float ex, float ey)
    {
        // The box runs from 0.15 to 0.85 across and 0.2 to 0.73 up. For (-3, 7), holding to 0..1
        // gives (0, 1), and the box then gives (0.15, 0.73).
        var v = CursorManager.ClampViewport(new Vector2(x, y));
        Assert.Equal(ex, v.X, 5);
        Assert.Equal(ey, v.Y, 5);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(3.4f, 3f)]
    [InlineData(3.6f, 4f)]
    [InlineData(-7.51f, -8f)]
    public void TheCursorsPositionRoundsHalvesToEven(float value, float rounded)
    {
        // A half goes to the even neighbour, so 1.5 and 2.5 both become 2 and -0.5 becomes 0. Z is
        // passed as 0.25 to show that it is left unrounded.
        var p = CursorManager.RoundLocal(new Vector3(value, value, 0.25f));
        Assert.Equal(rounded, p.X);
        Assert.Equal(rounded, p.Y);
        Assert.Equal(0.25f, p.Z);
    }

    /// <summary>
    /// Boots with the given newest stage and returns with the garage open; the caller disposes the
    /// fixture. The tutorial key is written again, or deleted, after the boot, because that is the
    /// last moment before the garage reads it.
    /// </summary>
    private static FlowFixture OpenGarage(int newest = 5, bool tutorialSeen = true)
    {
        if (tutorialSeen) SecurityPlayerPrefs.SetBool(UI_CarPort.TutorialKey, true);
        var f = FlowFixture.Boot(currentStage: newest);
        if (tutorialSeen) SecurityPlayerPrefs.SetBool(UI_CarPort.TutorialKey, true);
        else SecurityPlayerPrefs.DeleteKey(UI_CarPort.TutorialKey);
        f.Host.Step(5);
        var button = FlowFixture.Find(f.S.WorldMap.Object, "carport")!;
        f.Tap(button);
        f.Host.Step(3);
        return f;
    }

    [Fact]
    public void TheMapsGarageButtonOpensTheGarageAndItsBackButtonReturns()
    {
        using var f = OpenGarage();
        Assert.Equal(GAMESTATE.CarPort, f.Screen);
        Assert.True(UI_CarPort.Instance!.Object.ActiveInTree);
        Assert.False(f.S.WorldMap.Object.ActiveInTree);
        var m = CarPortManager.Instance!;
        Assert.All(m.m_MyFoodTruckList, t => Assert.True(t.ani!.GetFlag(CarPortTruck.StopFlag)));
        // the truck shop shows only from stage index 100
        Assert.False(m.m_truckshop!.Object.OwnActive);
        // Set by hand so that the check after the tap proves the back button clears it.
        f.Game.playstatechk = true;
        f.Tap(FlowFixture.Find(UI_CarPort.Instance.Object, "BackButton")!);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
        Assert.False(f.Game.playstatechk);
    }

    [Fact]
    public void TheBackKeyWithNothingOpenLeavesTheGarage()
    {
        using var f = OpenGarage();
        f.PressBack();
        f.Host.Step(3);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
    }

    [Fact]
    public void TheTruckShopShowsFromStageIndex100()
    {
        // Stage index 100 is the first that shows the shop; the default of 5 used by the other
        // tests leaves it hidden.
        using var f = OpenGarage(newest: 100);
        Assert.True(CarPortManager.Instance!.m_truckshop!.Object.OwnActive);
    }

    /// <summary>
    /// Presses on the truck's collider and moves to a world position, with frames between so the
    /// press and the move are handled separately. The pointer is still down on return: a caller can
    /// inspect the cursor in mid-drag, and must then release and step one frame for the drop to
    /// happen.
    /// </summary>
    private static void Drag(FlowFixture f, CarPortTruck from, Vector3 to)
    {
        var cam = f.Game.UICamera!;
        Pointer.PressWorld(cam, from.Object.Child("Collider")!.Transform.WorldPosition);
        f.Host.Step(2);
        Pointer.MoveWorld(cam, to);
        f.Host.Step(3);
    }

    [Fact]
    public void DraggingATruckOntoAMatchingOneFlashesThemTogether()
    {
        using var f = OpenGarage();
        var m = CarPortManager.Instance!;
        var trucks = m.m_MyFoodTruckList;
        var a = trucks[0];
        // Skips the first truck so it cannot be paired with itself; First throws if the garage
        // holds no other truck of that grade.
        var b = trucks.Skip(1).First(t => t.m_Item!.grade == a.m_Item!.grade);
        var home = a.Transform.LocalPosition;
        Drag(f, a, b.Transform.WorldPosition);
        Assert.True(a.m_isFoodTruckMove);
        // While a truck is dragged its own object is hidden and the cursor shows its sprite in its
        // place.
        Assert.False(a.Object.ActiveInTree);
        var cursor = CursorManager.instance!;
        Assert.True(cursor.Show);
        Assert.Equal(CarPortSprites.Truck(a.m_Item!.grade), cursor.mSprite!.Sprite);
        Assert.Equal(b.index, cursor.m_truckindex);
        Pointer.Release();
        f.Host.Step(1);
        Assert.False(cursor.Show);
        Assert.False(a.m_isFoodTruckMove);
        Assert.True(a.Object.ActiveInTree);
        // Even a matching drop sends the dragged truck back to where it started; the flash plays
        // at the other truck.
        Assert.Equal(home, a.Transform.LocalPosition);
        // the flash: three frames, 0.07 s each, then none
        Assert.True(m.combinespr[0].Object.ActiveInTree);
        Assert.Equal(b.Transform.WorldPosition.X, m.combinePos.X, 3);
        Assert.True(b.ani!.GetFlag(CarPortTruck.MoveFlag));
        // At 60 frames a second, 6 frames after the release are 0.1 s, inside the second picture
        // (0.07 to 0.14 s). Then 11 frames give 0.18 s, inside the third, and 16 give 0.27 s, past
        // its end at 0.21 s.
        f.Host.Step(5);
        Assert.True(m.combinespr[1].Object.ActiveInTree);
        Assert.False(m.combinespr[0].Object.ActiveInTree);
        f.Host.Step(5);
        Assert.True(m.combinespr[2].Object.ActiveInTree);
        Assert.False(m.combinespr[1].Object.ActiveInTree);
        f.Host.Step(5);
        Assert.All(m.combinespr, s => Assert.False(s.Object.ActiveInTree));
    }

    [Fact]
    public void ATruckDroppedOnADifferentGradeGoesBackWithoutAFlash()
    {
        using var f = OpenGarage();
        var m = CarPortManager.Instance!;
        var a = m.m_MyFoodTruckList[0];
        // Any truck of another grade will do; the drop must then end at home with all flash
        // pictures hidden.
        var other = m.m_MyFoodTruckList.First(t => t.m_Item!.grade != a.m_Item!.grade);
        var home = a.Transform.LocalPosition;
        Drag(f, a, other.Transform.WorldPosition);
        Pointer.Release();
        f.Host.Step(1);
        Assert.Equal(home, a.Transform.LocalPosition);
        Assert.All(m.combinespr, s => Assert.False(s.Object.ActiveInTree));
    }

    [Fact]
    public void ATruckDroppedOverNoTruckStaysWhereTheCursorLetGo()
    {
        using var f = OpenGarage();
        var m = CarPortManager.Instance!;
        var a = m.m_MyFoodTruckList[0];
        var cam = f.Game.UICamera!;
        // The target is given in the yard's own units and turned into a world position for the
        // pointer. Whole-number rounding would bring (10.3, -300.4) to (10, -300), so the ranges
        // below leave room for it.
        var to = m.Yard!.Transform.LocalToWorld(new Vector3(10.3f, -300.4f, 0));
        Drag(f, a, to);
        // An index of -1 means the cursor is over no truck, which is the case where a release
        // moves the truck.
        Assert.Equal(-1, CursorManager.instance!.m_truckindex);
        Pointer.Release();
        f.Host.Step(1);
        Assert.True(a.Object.ActiveInTree);
        Assert.False(a.m_isFoodTruckMove);
        var at = a.Transform.LocalPosition;
        Assert.InRange(at.X, 5, 15);
        Assert.InRange(at.Y, -306, -294);
        Assert.False(CursorManager.instance.Show);
    }

    /// <summary>The latest of idle, move and stop holds, frame after frame; the garage opens with every truck stopped.</summary>
    [Theory]
    [InlineData(null, "Stop")]
    [InlineData("idle", "Idle")]
    [InlineData("move", "Move")]
    [InlineData("stop", "Stop")]
    public void ATrucksLatestStateHolds(string? call, string state)
    {
        using var f = OpenGarage();
        var t = CarPortManager.Instance!.m_MyFoodTruckList[1];
        // Move and idle are run first so that StartUI has an earlier state to override. With a
        // null call nothing follows it, and the truck must show Stop.
        t.MoveTruck();
        f.Host.Step(2);
        t.IdleTruck();
        f.Host.Step(2);
        UI_CarPort.Instance!.StartUI();
        switch (call)
        {
            case "idle": t.IdleTruck(); break;
            case "move": t.MoveTruck(); break;
            case "stop": t.StopTruck(); break;
        }
        for (var i = 0; i < 4; i++)
        {
            f.Host.Step(1);
            Assert.Equal(state, t.ani!.Current.Name);
        }
        // Exactly one of the three flags may be on: each call has to clear the other two, or the
        // animator could leave the state again on a later frame.
        Assert.Equal(1, new[] { CarPortTruck.IdleFlag, CarPortTruck.MoveFlag, CarPortTruck.StopFlag }.Count(t.ani!.GetFlag));
    }

    /// <summary>
    /// A release on the cursor: over no truck the truck being moved lands at the cursor and the cursor clears; over a
    /// truck nothing further happens; with the cursor hidden nothing happens at all.
    /// </summary>
    [Theory]
    [InlineData(true, -1, true)]
    [InlineData(true, 2, false)]
    [InlineData(false, -1, false)]
    public void TheCursorsReleaseDropsOnlyOverNoTruck(bool shown, int over, bool dropped)
    {
        using var f = OpenGarage();
        var m = CarPortManager.Instance!;
        var a = m.m_MyFoodTruckList[0];
        var home = a.Transform.LocalPosition;
        var cursor = CursorManager.instance!;
        // Builds by hand the state a drag leaves: the truck marked as moving and hidden, and its
        // item on the cursor. OnDrop can then be called without any pointer input.
        a.m_isFoodTruckMove = true;
        a.Object.SetActive(false);
        cursor.m_Item = a.m_Item;
        if (shown) CursorManager.Set(CarPortSprites.Truck(a.m_Item!.grade));
        cursor.m_truckindex = over;
        cursor.OnDrop(cursor.Object);
        Assert.Equal(!dropped, a.m_isFoodTruckMove);
        Assert.Equal(dropped, a.Object.OwnActive);
        // The cursor stays visible just in the case of a shown cursor over truck 2; over no truck
        // the drop clears it, and a hidden one stays hidden.
        Assert.Equal(shown && !dropped, cursor.Show);
        if (dropped)
        {
            // The cursor and the truck have different parents, so the cursor's world position is
            // converted into the truck's parent space before comparing.
            var at = a.Transform.Parent!.WorldToLocal(cursor.Transform.WorldPosition);
            Assert.Equal(at.X, a.Transform.LocalPosition.X, 3);
            Assert.Equal(at.Y, a.Transform.LocalPosition.Y, 3);
        }
        else Assert.Equal(home, a.Transform.LocalPosition);
    }

    [Fact]
    public void TheFirstVisitPutsTwoTrucksSideBySideAndOpensTheTutorial()
    {
        using var f = OpenGarage(tutorialSeen: false);
        var m = CarPortManager.Instance!;
        Assert.Equal(new Vector3(-100, 0, 0), m.m_MyFoodTruckList[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(100, 0, 0), m.m_MyFoodTruckList[1].Transform.LocalPosition);
        // The tutorial is not open yet in the first frames after the switch, so the test waits up
        // to 60 more. Its key must read true once it shows, which keeps it from counting as a
        // first visit again.
        Assert.False(f.Popups.IsOpen(PopupIndex.GarageTutorial));
        f.WaitShown(PopupIndex.GarageTutorial, 60);
        Assert.True(SecurityPlayerPrefs.GetBool(UI_CarPort.TutorialKey, false));
    }

    [Theory]
    [InlineData("AlbumButton", PopupIndex.GarageAlbum)]
    [InlineData("SuperSaleButton", PopupIndex.GarageSuperSale)]
    [InlineData("BestTruckButton", PopupIndex.GarageBestTruck)]
    public void TheGarageButtonsOpenTheirPanelsWhichCloseBackToTheGarage(string button, int id)
    {
        using var f = OpenGarage();
        f.Tap(FlowFixture.Find(UI_CarPort.Instance!.Object, button)!);
        f.WaitShown(id);
        Assert.IsAssignableFrom<PausePop>(f.Popups.Component(id));
        // The best-truck button also sets a flag on the manager, besides opening its panel.
        if (id == PopupIndex.GarageBestTruck) Assert.True(CarPortManager.Instance!.m_mybesttruckclickchk);
        f.TapPopupButton(id, "OkButton");
        // Closing takes some frames, so the screen is checked once the popup list no longer holds
        // the panel.
        f.Host.StepUntil(() => !f.Popups.IsOpen(id), 300);
        Assert.Equal(GAMESTATE.CarPort, f.Screen);
    }

    [Fact]
    public void EveryGaragePanelCarriesThePausePopupsComponentWithAFaceOfItsOwn()
    {
        // A garage panel added to the popup table has to be added here by its id as well, or this
        // check passes it by.
        int[] panels = { 19, 20, 21, 22, 24, 25, 28, 29, 30, 31, 37 };
        foreach (var id in panels)
        {
            var row = PopupTable.Row(id);
            Assert.False(row.IsNotice);
            Assert.True(typeof(PausePop).IsAssignableFrom(row.Screen), $"panel {id}");
        }
        Assert.False(PopupTable.Row(PopupIndex.GarageTutorial).Backdrop);
    }
}
