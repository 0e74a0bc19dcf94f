/*
 * Exercises the static App class: the device id kept in the data folder, the check on links, the
 * start info for opening a link on the desktop, and the product and device texts. Tests that
 * depend on engine state start a headless EngineHost and dispose it when the using scope ends.
 * Link tests judge by the return value, App.OpenedLinks and the captured log.
 */
namespace Threematch.Engine.Tests;

public class PlatformAppTests
{
    [Fact]
    public void DeviceIdIsAGuidStableAcrossRunsAndRemadeWhenCorrupt()
    {
        using var dir = new TempFolder();
        var opts = new HeadlessOptions { DataFolder = dir.Path };
        string first;
        // Each host stands for one run over the same data folder, so the second one has to read
        // back the id the first one left.
        using (EngineHost.Headless(1, opts))
        {
            first = App.DeviceId;
            Assert.True(Guid.TryParseExact(first, "D", out _));
            Assert.Equal(first, App.DeviceId);
        }
        using (EngineHost.Headless(1, opts)) Assert.Equal(first, App.DeviceId);

        // The file is spoiled while no host is running. The remade id must also be written back,
        // or the next start would meet the bad text again.
        File.WriteAllText(dir.File("device-id.txt"), "not a guid");
        using (EngineHost.Headless(1, opts))
        {
            var remade = App.DeviceId;
            Assert.NotEqual(first, remade);
            Assert.Equal(remade, File.ReadAllText(dir.File("device-id.txt")));
        }
    }

    /// <summary>
    /// The scheme decides: http, https and mailto pass, while file, javascript, a bare path and
    /// empty text are refused. A line break refuses even an https link; quotes and semicolons do
    /// not.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy?a=1&b=2", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("mailto:help@example.com?subject=%E2%98%85Threematch%E2%98%85%20Support&body=x", true)]
    [InlineData("https://example.com/\"; rm -rf ~; echo \"", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/\nsecond", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailLinksOpen(string url, bool opens)
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        Assert.Equal(opens, App.OpenLink(url));
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), App.OpenedLinks);
        if (!opens) Assert.Single(log.Warnings);
    }

    [Fact]
    public void ADevelopmentRunLogsTheLinkInsteadOfOpeningIt()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        var opened = new List<string>();
        // This opener would record the link, so the empty list below proves that a development run
        // does not reach it although OpenLink returns true.
        App.LinkOpener = u => { opened.Add(u); return true; };
        App.IsDevHost = true;
        try
        {
            Assert.True(App.OpenLink("https://example.com/privacy"));
            Assert.False(App.OpenLink("file:///etc/passwd"));   // still refused, and not logged as opened
        }
        finally { App.IsDevHost = false; }
        Assert.Empty(opened);
        Assert.Equal(new[] { "https://example.com/privacy" }, App.OpenedLinks);
        Assert.Contains("[engine] open link: https://example.com/privacy", log.Texts);
        Assert.DoesNotContain(log.Texts, t => t.Contains("open link: file"));
    }

    [Fact]
    public void DesktopOpenerGetsTheUrlAsOneArgumentWithoutAShell()
    {
        // A space, $(id), backticks and a semicolon each mean something to a shell, so the text
        // arrives unchanged only as a single argument.
        const string url = "https://example.com/a b?x=$(id)&y=`id`;z";
        var psi = App.DesktopOpener(url);
        if (OperatingSystem.IsWindows()) return;
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { url }, psi.ArgumentList);
        // ProcessStartInfo accepts either ArgumentList or Arguments; starting a process with both
        // filled throws.
        Assert.Equal("", psi.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", psi.FileName);
    }

    [Fact]
    public void ProductAndDeviceTexts()
    {
        using var host = EngineHost.Headless();
        Assert.Equal("Threematch", App.ProductName);
        Assert.Matches(@"^\d+\.\d+\.\d+$", App.Version);
        Assert.False(string.IsNullOrWhiteSpace(App.PackageId));
        Assert.False(string.IsNullOrWhiteSpace(App.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(App.OperatingSystem));
        App.CollectMemory();
    }
}
