/*
 * Tests small helpers: stepping through enums, flag bits, Bezier curves, the stopwatch and the
 * look-up of character templates. The enum and curve helpers are plain calculations and run
 * without a host. The stopwatch and character tests open one and read results from a log capture,
 * which must exist before the call that logs.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game.Tests;

public class DataUtilityTests
{
    [Flags]
    private enum Change { None = 0, A = 1, B = 2, C = 4 }

    [Fact]
    public void NextAndBeforeWrapAround()
    {
        Assert.Equal(ConveyerBeltDir.Left, ConveyerBeltDir.Bottom.Next());
        Assert.Equal(ConveyerBeltDir.Bottom, ConveyerBeltDir.Left.Before());
        Assert.Equal(ConveyerBeltDir.Right, ConveyerBeltDir.Top.Next());
        // A value that the enum does not define steps to the first member going forward and to the
        // last going back.
        Assert.Equal(ConveyerBeltDir.Left, ((ConveyerBeltDir)99).Next());
        Assert.Equal(ConveyerBeltDir.Bottom, ((ConveyerBeltDir)99).Before());
        // An int compiles as an argument, so the helper can refuse it only at run time. The
        // message is compared letter by letter.
        var e = Assert.Throws<ArgumentException>(() => 5.Next());
        Assert.Equal("Argumnent System.Int32 is not an Enum", e.Message);
    }

    [Fact]
    public void FlagHelpersSetTestAndClearBits()
    {
        var f = Change.A;
        // Passed by reference because an enum is a value. The bits go from 1 to 5 here, and to 4
        // once A is cleared.
        EnumFlagsHelper.Set(ref f, Change.C);
        Assert.True(EnumFlagsHelper.IsSet(f, Change.C));
        Assert.False(EnumFlagsHelper.IsSet(f, Change.B));
        EnumFlagsHelper.Unset(ref f, Change.A);
        Assert.Equal(Change.C, f);
        Assert.Equal(new[] { Change.None, Change.A, Change.B, Change.C }, EnumUtil.GetValues<Change>());
    }

    [Fact]
    public void Bezier2HitsItsEndsAndTheMidpoint()
    {
        var a = new Vector3(0, 0, 0);
        var c = new Vector3(2, 4, 0);
        var b = new Vector3(4, 0, 1);
        Assert.Equal(a, Bezier.Bezier2(a, c, b, 0));
        Assert.Equal(b, Bezier.Bezier2(a, c, b, 1));
        // The arguments are start, control point, end. At one half the weights are 1/4, 1/2 and
        // 1/4, which gives (2, 2, 0.25).
        Assert.Equal((a + 2 * c + b) / 4, Bezier.Bezier2(a, c, b, 0.5f));
        var curve = new BezierCurve(a, Vector3.Zero, Vector3.Zero, b);
        Assert.Equal(b, curve.GetPointAtTime(1));
        // At time 1 only the end point counts, so this shows that a point changed after
        // construction is used by the next call.
        curve.p3 = c;
        Assert.Equal(c, curve.GetPointAtTime(1));
    }

    [Fact]
    public void StopWatchLogsOnlyAfterAStart()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        // StopWatch is static, so this holds only if nothing has left it running.
        StopWatch.Stop("never started");
        Assert.False(log.Contains("never started"));
        StopWatch.Start();
        // Six steps make 100 msec, so the watch follows the host's steps of a sixtieth of a second
        // and not real time.
        host.Step(6);
        StopWatch.Stop("Game Loding ::::::::::::::::::::::");
        Assert.Contains(log.Entries, e => e.Text == "Game Loding :::::::::::::::::::::: : 100msec");
    }
}

public class DataBundleTests
{
    [Fact]
    public void CharactersComeFromTheTemplateRegistryAndAMissingOneIsLogged()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        // A missing character gives null together with a logged error that names it.
        Assert.Null(DataManager.GetCharacterData("magic_ani", SpineShaderPath.CustomPath));
        Assert.Contains("해당 캐릭터가 없습니다 : magic_ani", log.Errors);
        var t = SceneObject.CreateTemplate("magic_ani");
        Templates.Register("magic_ani", t);
        Assert.Same(t, DataManager.GetCharacterData("magic_ani", SpineShaderPath.CustomPath));
        // Asking twice shows that the registered template itself is handed out each time and not a
        // copy.
        Assert.Same(t, DataManager.GetCharacterData("magic_ani", SpineShaderPath.CustomPath));
    }
}
