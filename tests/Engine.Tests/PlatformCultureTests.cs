/*
 * Checks that starting the host makes number and date formatting independent of the machine's
 * locale, while App still remembers which language the system had. The foreign culture must be set
 * before the host starts, because the start replaces it with the invariant one.
 */
using System.Globalization;

namespace Threematch.Engine.Tests;

public class PlatformCultureTests
{
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("tr-TR")]
    [InlineData("ar-SA")]
    public void ForeignLocaleBeforeStartStillWritesInvariantAfterStart(string locale)
    {
        CultureInfo.CurrentCulture = new CultureInfo(locale);
        CultureInfo.CurrentUICulture = new CultureInfo(locale);
        CultureInfo.DefaultThreadCurrentCulture = new CultureInfo(locale);
        using var host = EngineHost.Headless();

        Assert.Equal("1.5", 1.5.ToString());
        Assert.Equal("1.5", $"{1.5f}");
        // Under de-DE the dot separates groups, so the same text would parse as 225.
        Assert.Equal(2.25, double.Parse("2.25"));
        Assert.Equal("i", "I".ToLowerInvariant());
        var date = new DateTime(2026, 3, 4, 5, 6, 7);
        // The slash and colon in a format stand for the culture's own separators, and ar-SA also
        // brings another calendar, so this pattern is not fixed by itself.
        Assert.Equal("2026/03/04 05:06:07", date.ToString("yyyy/MM/dd HH:mm:ss"));
        Assert.Equal(date, DateTime.Parse(date.ToString()));
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.DefaultThreadCurrentCulture);

        // Threads started later get the invariant culture too.
        string? onThread = null;
        var t = new Thread(() => onThread = 1.5.ToString());
        t.Start();
        t.Join();
        Assert.Equal("1.5", onThread);

        // The language has to be noted before the culture is replaced, or it would be lost here.
        Assert.Equal(locale, App.SystemLanguage);
    }

    [Fact]
    public void LangFlagOverridesTheSystemLanguage()
    {
        CultureInfo.CurrentUICulture = new CultureInfo("ko-KR");
        using var host = EngineHost.Headless();
        try
        {
            Assert.Equal("ko-KR", App.Language);
            App.Launch = new LaunchOptions { Lang = "en" };
            Assert.Equal("en", App.Language);
            // The launch option changes only the language in use, not the reported system
            // language.
            Assert.Equal("ko-KR", App.SystemLanguage);
        }
        finally
        {
            App.Launch = new LaunchOptions();
        }
    }
}
