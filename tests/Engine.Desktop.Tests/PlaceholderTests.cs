/*
 * Passes as soon as the test project builds and runs.
 */
namespace Threematch.Engine.Desktop.Tests;

public class PlaceholderTests
{
    [Fact]
    public void Builds() => Assert.True(true);
}
