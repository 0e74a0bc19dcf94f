namespace Threematch.Engine.Tests;

/// <summary>A label given a number shows its plain digits, whenever and however its text is read.</summary>
public sealed class WorldTextNumberTests
{
    [Theory]
    [InlineData(new[] { 0 }, "0")]
    [InlineData(new[] { 120, 4500 }, "4500")]
    [InlineData(new[] { 7, 7 }, "7")]
    [InlineData(new[] { 31, -12 }, "-12")]
    [InlineData(new[] { int.MaxValue, int.MinValue }, "-2147483648")]
    public void TheTextReadsTheLastNumber_AndItsLayoutFollows(int[] numbers, string shown)
    {
        using var host = EngineHost.Headless(1);
        var label = new SceneObject("Score").Add<WorldText>();
        label.Text = "start";
        var version = label.Lines[0].Source;
        Assert.Equal("start", version);
        foreach (var n in numbers) label.SetNumber(n);
        // Laid out before the text is read, and read after.
        Assert.Equal(shown, label.Lines[0].Source);
        Assert.Equal(shown, label.Text);
        // A text set over a number, and a number equal to the text shown, both hold.
        label.SetNumber(5);
        label.Text = "x";
        Assert.Equal("x", label.Text);
        label.Text = "42";
        label.SetNumber(42);
        Assert.Same(label.Text, label.Text);
        Assert.Equal("42", label.Text);
    }
}
