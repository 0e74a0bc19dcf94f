/*
 * Pins down how CommandLine.Parse turns an argument array into a GameLaunchOptions, a help request
 * or one exact error text, and how Program.Main turns a refusal into an exit code. Most cases are
 * written as a single line that Split cuts into arguments; values that contain spaces or come from
 * the file system are passed as arrays instead. RunMain runs the program itself while the
 * process-wide console streams are swapped, so it puts them back before it returns. Tests that
 * write to disk use a uniquely named path in the temp folder and delete it in a finally block.
 */
using Threematch.Game;

namespace Threematch.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Rows of a line and the options it must produce; a property left out of the initialiser must
    /// keep its default. The rows include edges: the empty line gives plain defaults,
    /// 18446744073709551615 is ulong.MaxValue, and 292 is the last stage. The count in --stages has
    /// no such ceiling, so 300 is accepted.
    /// </summary>
    public static TheoryData<string, GameLaunchOptions> Good => new()
    {
        { "", new GameLaunchOptions() },
        { "--stage 12", new GameLaunchOptions { Stage = 12 } },
        { "--stage=3 --editor", new GameLaunchOptions { Stage = 3, Editor = true } },
        { "--headless --frames 10 --seed 0", new GameLaunchOptions { Headless = true, Frames = 10, Seed = 0 } },
        { "--seed 18446744073709551615", new GameLaunchOptions { Seed = ulong.MaxValue } },
        { "--data-dir /tmp/d --screenshot out.png --report r.json", new GameLaunchOptions { DataDir = "/tmp/d", Screenshot = "out.png", Report = "r.json" } },
        { "--autoplay --continue --stages 5", new GameLaunchOptions { Autoplay = true, Continue = true, Stages = 5 } },
        { "--dev --lang ko", new GameLaunchOptions { Dev = true, Lang = "ko" } },
        { "--stage 292", new GameLaunchOptions { Stage = 292 } },
        { "--stage=1 --stages 300", new GameLaunchOptions { Stage = 1, Stages = 300 } },
        { "--offline --time-server 127.0.0.1:1123", new GameLaunchOptions { Offline = true, TimeServer = "127.0.0.1:1123" } },
        { "--time-server [::1]", new GameLaunchOptions { TimeServer = "[::1]" } },
        { "--server https://127.0.0.1:8443/kelmar", new GameLaunchOptions { Server = "https://127.0.0.1:8443/kelmar" } },
    };

    // Every code in either spelling, case aside, comes out as the text table's own code.
    [Theory]
    [InlineData("ko", "ko")]
    [InlineData("en", "en")]
    [InlineData("EN", "en")]
    [InlineData("ja", "ja")]
    [InlineData("zh_CN", "zh_CN")]
    [InlineData("zh-CN", "zh_CN")]
    [InlineData("zh-cn", "zh_CN")]
    [InlineData("zh_TW", "zh_TW")]
    [InlineData("zh-TW", "zh_TW")]
    [InlineData("de", "de")]
    [InlineData("fr", "fr")]
    [InlineData("ru", "ru")]
    [InlineData("sp", "sp")]
    [InlineData("es", "sp")]
    [InlineData("ar", "ar")]
    public void LanguageCodesInBothSpellings(string value, string code)
    {
        // A refused code leaves Options null, so this line would then fail with a null reference
        // rather than a failed comparison.
        Assert.Equal(code, CommandLine.Parse(new[] { "--lang", value }).Options!.Lang);
    }

    /// <summary>
    /// Near misses matter here as much as unknown codes: "zh" names no region, "zh--CN" doubles the
    /// separator and "zh_Hant_TW" has an extra part, and none is matched to a Chinese table.
    /// </summary>
    [Theory]
    [InlineData("pt-BR")]
    [InlineData("xx")]
    [InlineData("zh")]
    [InlineData("zh_Hant_TW")]
    [InlineData("hi")]
    [InlineData("12")]
    [InlineData("zh--CN")]
    public void ALanguageWithoutTextsIsRefusedWithTheList(string value)
    {
        var r = CommandLine.Parse(new[] { "--lang", value });
        Assert.Null(r.Options);
        // The whole message is compared, so adding, renaming or reordering a language means
        // editing this text. Where a code has two spellings, the other one stands in brackets.
        Assert.Equal(
            $"--lang: no texts in language \"{value}\"; use one of ko, en, ja, zh-TW (zh_TW), zh-CN (zh_CN), de, fr, ru, es (sp), ar",
            r.Error);
    }

    [Theory]
    [MemberData(nameof(Good))]
    public void GoodCommandLines(string line, GameLaunchOptions expected)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.Null(r.Error);
        Assert.True(r.Ok);
        // Expected and parsed options are separate objects, so this passes only because
        // GameLaunchOptions compares by value. A wrongly set property that takes part in that
        // equality fails the row, even if the line never mentioned it.
        Assert.Equal(expected, r.Options);
    }

    /// <summary>
    /// The rows show which check answers first. "--frames --headless" lacks a value because a
    /// following flag is not taken as one, while the -3 of "--frames -3" is taken and then fails
    /// the range. Stage 0 fails the number check, but 293 and 2147483647 are valid numbers and fail
    /// the stage check. Flag names are case-sensitive, so "--Stage" is unknown.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number of 1 or more, got \"0\"")]
    [InlineData("--frames -3", "--frames needs a whole number of 1 or more, got \"-3\"")]
    [InlineData("--frames 1.5", "--frames needs a whole number of 1 or more, got \"1.5\"")]
    [InlineData("--frames 99999999999", "--frames needs a whole number of 1 or more, got \"99999999999\"")]
    [InlineData("--stage x", "--stage needs a whole number of 1 or more, got \"x\"")]
    [InlineData("--stages=0", "--stages needs a whole number of 1 or more, got \"0\"")]
    [InlineData("--seed -1", "--seed needs a whole number from 0 to 18446744073709551615, got \"-1\"")]
    [InlineData("--seed 18446744073709551616", "--seed needs a whole number from 0 to 18446744073709551615, got \"18446744073709551616\"")]
    [InlineData("--seed 0x10", "--seed needs a whole number from 0 to 18446744073709551615, got \"0x10\"")]
    [InlineData("--stage 0", "--stage needs a whole number of 1 or more, got \"0\"")]
    [InlineData("--stage 293", "--stage 293: there is no such stage (stages are 1 to 292)")]
    [InlineData("--stage 10001", "--stage 10001: there is no such stage (stages are 1 to 292)")]
    [InlineData("--stage 2147483647", "--stage 2147483647: there is no such stage (stages are 1 to 292)")]
    [InlineData("--assets /no/such/folder/here", "--assets: folder \"/no/such/folder/here\" does not exist")]
    [InlineData("--time-server a:b", "--time-server needs HOST or HOST:PORT, got \"a:b\"")]
    [InlineData("--time-server host:70000", "--time-server needs HOST or HOST:PORT, got \"host:70000\"")]
    [InlineData("--time-server a..b", "--time-server needs HOST or HOST:PORT, got \"a..b\"")]
    [InlineData("--server http://example.org", "--server needs an https:// URL, got \"http://example.org\"")]
    [InlineData("--server-ca /no/such/file.pem", "--server-ca: file \"/no/such/file.pem\" does not exist")]
    [InlineData("--offline=yes", "--offline takes no value")]
    [InlineData("--report", "--report needs a value")]
    [InlineData("--screenshot=", "--screenshot needs a file or folder name")]
    [InlineData("--editor=yes", "--editor takes no value")]
    [InlineData("--fullscreen", "unknown flag --fullscreen")]
    [InlineData("--Stage 3", "unknown flag --Stage")]
    [InlineData("-stage 3", "unexpected argument \"-stage\" (flags start with --)")]
    [InlineData("stage", "unexpected argument \"stage\" (flags start with --)")]
    [InlineData("--", "unexpected argument \"--\" (flags start with --)")]
    [InlineData("--stage 1 --stage 2", "--stage given more than once")]
    [InlineData("--headless --headless", "--headless given more than once")]
    [InlineData("--gallery", "--gallery needs a value")]
    [InlineData("--gallery shots --stage 3", "--gallery shows the screens itself: it takes no --stage, --autoplay or --editor")]
    [InlineData("--gallery shots --autoplay", "--gallery shows the screens itself: it takes no --stage, --autoplay or --editor")]
    [InlineData("--editor --gallery shots", "--gallery shows the screens itself: it takes no --stage, --autoplay or --editor")]
    public void BadCommandLinesNameTheProblem(string line, string message)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.False(r.Ok);
        // A refusal hands back no partly filled options, even when earlier flags on the line were
        // good.
        Assert.Null(r.Options);
        Assert.Equal(message, r.Error);
    }

    [Fact]
    public void TheGalleryPlaysOnAFreshRecordUnlessAFolderIsGiven()
    {
        var fresh = CommandLine.Parse(Split("--gallery shots --lang ar")).Options!;
        Assert.Equal("shots", fresh.Gallery);
        Assert.Equal("ar", fresh.Lang);
        Assert.StartsWith(Path.GetTempPath(), fresh.DataDir);
        // Parsing the same gallery request again must give another folder, so two gallery runs do
        // not share a saved record.
        Assert.NotEqual(fresh.DataDir, CommandLine.Parse(Split("--gallery shots")).Options!.DataDir);
        Assert.Equal("mine", CommandLine.Parse(Split("--gallery shots --data-dir mine")).Options!.DataDir);
    }

    /// <summary>
    /// Help counts as a result without an error, also after another valid flag. The short form -h
    /// is accepted although other single-dash words such as "-stage" are refused.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--stage 2 --help")]
    public void HelpIsAskedFor(string line)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.True(r.Help);
        Assert.Null(r.Error);
    }

    [Fact]
    public void AssetsFolderThatExistsIsTaken()
    {
        // The temp folder serves as a folder that exists; the option must return the path exactly
        // as typed, including any trailing separator.
        var dir = Path.GetTempPath();
        var r = CommandLine.Parse(new[] { "--assets", dir });
        Assert.Equal(dir, r.Options!.Assets);
    }

    [Fact]
    public void ValuesWithSpacesStayWhole()
    {
        // Split would cut "/tmp/my saves" into two arguments, so the array is built by hand, with
        // one value as a separate argument and one after an equals sign.
        var r = CommandLine.Parse(new[] { "--data-dir", "/tmp/my saves", "--report=/tmp/a b.json" });
        Assert.Equal("/tmp/my saves", r.Options!.DataDir);
        Assert.Equal("/tmp/a b.json", r.Options.Report);
    }

    [Fact]
    public void UsageListsEveryFlag()
    {
        // The space appended to the flag keeps "--stage" from being satisfied by the text of
        // "--stages". A new flag is covered only once it is added to this array.
        foreach (var flag in new[] { "--stage", "--editor", "--headless", "--frames", "--seed", "--data-dir", "--screenshot", "--autoplay", "--continue", "--stages", "--report", "--dev", "--lang", "--assets" })
            Assert.Contains(flag + " ", CommandLine.Usage, StringComparison.Ordinal);
        Assert.Contains($"({GameLaunchOptions.FirstStage} to {GameLaunchOptions.LastStage})", CommandLine.Usage, StringComparison.Ordinal);
        // The usage text may wrap the language list over several lines, so runs of spaces and line
        // breaks are reduced to single spaces before the search.
        var help = string.Join(' ', CommandLine.Usage.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(GameLaunchOptions.LanguageList(), help, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames nope", 2)]
    [InlineData("--bogus", 2)]
    [InlineData("--stage 299", 2)]
    [InlineData("--lang pt-BR", 2)]
    [InlineData("--help", 0)]
    public void ProgramExitCodes(string line, int code)
    {
        var (exit, err) = RunMain(Split(line));
        Assert.Equal(code, exit);
        // Only refusals are checked for error text; the help row checks the exit code alone.
        if (code == 2) Assert.StartsWith("Threematch: ", err, StringComparison.Ordinal);
    }

    // The program run with its console output caught: the exit code and what it wrote to the error stream.
    private static (int code, string err) RunMain(string[] args)
    {
        var savedOut = Console.Out;
        var savedErr = Console.Error;
        var err = new StringWriter();
        try
        {
            // Standard output goes to a writer that is never read, which keeps the usage text and
            // other output out of the test log.
            Console.SetOut(new StringWriter());
            Console.SetError(err);
            // Tuple elements are evaluated from left to right, so the error text is read after
            // Main has returned. Swapping them would capture an empty string.
            return (Program.Main(args), err.ToString());
        }
        finally
        {
            // Runs even if Main throws; otherwise later tests in the process would write to the
            // discarded writers.
            Console.SetOut(savedOut);
            Console.SetError(savedErr);
        }
    }

    /// <summary>
    /// There is no quoting: a space ends an argument, "--stage=3" stays one argument, and the empty
    /// line gives an empty array.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    // An assets folder with nothing in it, and a trust-anchor file that holds no certificate, are refused at the
    // start like a missing one: exit code 2 and a line that names the flag.
    [Theory]
    [InlineData("assets", "")]
    [InlineData("server-ca", "")]
    [InlineData("server-ca", "not a certificate at all")]
    [InlineData("server-ca", "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n")]
    public void AnEmptyAssetsFolderOrACertificateFileWithoutACertificateExitsWithCode2(string flag, string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tm-badflag-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var value = dir;
            // For the assets rows the value stays the new, still empty folder and the content
            // parameter is unused; for server-ca it becomes a file inside that folder.
            if (flag == "server-ca")
            {
                value = Path.Combine(dir, "ca.pem");
                File.WriteAllText(value, content);
            }
            var args = flag == "assets" ? new[] { "--headless", "--assets", value } : new[] { "--headless", "--server", "https://localhost:1", "--server-ca", value };
            // Checked before the program is run: if the parser accepted the arguments, the test
            // would stop here and Main would not start.
            Assert.False(CommandLine.Parse(args).Ok);
            var (code, err) = RunMain(args);
            Assert.Equal(2, code);
            // Only the beginning of the line is compared, so the wording after the flag name can
            // change freely.
            Assert.StartsWith($"Threematch: --{flag}: ", err, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACertificateFileInPemOrDerIsTaken(bool pem)
    {
        using var key = System.Security.Cryptography.ECDsa.Create();
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        // The validity runs from a day ago to a day ahead, so the certificate is current whenever
        // the test runs.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var file = Path.Combine(Path.GetTempPath(), "tm-ca-" + Guid.NewGuid().ToString("N") + (pem ? ".pem" : ".der"));
        try
        {
            // The same certificate is written as PEM text or as raw DER bytes, with the file
            // extension matching the format.
            if (pem) File.WriteAllText(file, cert.ExportCertificatePem());
            else File.WriteAllBytes(file, cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Cert));
            var r = CommandLine.Parse(new[] { "--server", "https://localhost:1", "--server-ca", file });
            Assert.Null(r.Error);
            // The option keeps the path of the file, not the certificate read from it.
            Assert.Equal(file, r.Options!.ServerCa);
        }
        finally
        {
            // File.Delete does not throw when the file is absent, so a failed write above still
            // surfaces as its own error.
            File.Delete(file);
        }
    }
}
