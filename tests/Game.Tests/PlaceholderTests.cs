/*
 * Holds one test that passes whenever the test project builds and runs.
 */
namespace Threematch.Game.Tests;

public class PlaceholderTests
{
    [Fact]
    public void Builds() => Assert.True(true);
}
