using System.Text.Json;

namespace Threematch.App.Tests;

/// <summary>The game's compilation settings reach the runtime configuration the game starts with.</summary>
public class CompilationSettingsTests
{
    [Theory]
    [InlineData("System.Runtime.TieredCompilation", "True")]
    [InlineData("System.Runtime.TieredPGO", "False")]
    [InlineData("System.Runtime.TieredCompilation.CallCountingDelayMs", "0")]
    [InlineData("System.Runtime.TieredCompilation.CallCountThreshold", "500")]
    public void TheGamesRuntimeConfigurationCarriesTheTieringSettings(string name, string value)
    {
        // the app's own configuration is copied next to the tests with the app
        var path = Path.Combine(AppContext.BaseDirectory, "Threematch.runtimeconfig.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var props = doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.True(props.TryGetProperty(name, out var v), name + " is missing");
        Assert.Equal(value, v.ToString());
    }
}
