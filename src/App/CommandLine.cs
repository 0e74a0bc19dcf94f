/*
 * Turns the argument list into a GameLaunchOptions, a request for help or one error message. Parse
 * walks the arguments once, looks each name up in Flags for its Kind, finds the value and passes
 * both to Apply, which checks the value and replaces the options record with a changed copy. Apply
 * leaves the service flags to ApplyService. Both return null on success or a message, and Parse
 * stops at the first message. Rules that involve several flags are checked after the loop, when
 * all of them are known.
 */
using System.Globalization;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.App;

/// <summary>The outcome of parsing the command line: options, a request for help, or an error message.</summary>
public sealed record ParseResult(GameLaunchOptions? Options, string? Error, bool Help)
{
    /// <summary>
    /// False for a help request too, although Error is null then; Parse sets Options only when this
    /// is true.
    /// </summary>
    public bool Ok => Error == null && !Help;
}

/// <summary>
/// Parses the app's flags. Every flag is "--name" or "--name value" ("--name=value" works too). Unknown flags,
/// repeated flags, missing or malformed values and stray words are errors with a message naming the flag.
/// </summary>
public static partial class CommandLine
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// The text is kept by hand apart from Flags and Apply. The stage range is written out here,
    /// while Apply checks against GameLaunchOptions.LastStage, so a change of that limit must be
    /// made here as well.
    /// </summary>
    public const string Usage = """
        Usage: Threematch [flags]
          --stage N          start straight into stage N (1 to 292)
          --editor           open the level editor
          --headless         no window: fixed 60 Hz clock, nothing drawn
          --frames N         stop after N frames (1 or more)
          --seed S           seed every random source (0 to 18446744073709551615)
          --data-dir DIR     folder for saved data and log.txt (default: the user's data folder)
          --screenshot FILE  save the last frame as PNG before exiting
          --gallery DIR      show every screen and popup in turn on a fixed record, save a PNG of
                             each into DIR, then exit (on a fresh record unless --data-dir is given)
          --autoplay         the game plays itself
          --continue         with --autoplay: the bot accepts the continue offers
          --stages K         with --autoplay: play K stages (with --stage N: 1 unless given)
          --no-tutorial      no stage shows its tutorial pages
          --report FILE      write a JSON summary of the run
          --dev              development host: editor keys, cheats, instant fake rewards
          --lang CODE        game language instead of the OS language: ko, en, ja, zh-TW (zh_TW),
                             zh-CN (zh_CN), de, fr, ru, es (sp), ar
          --assets DIR       assets folder to read resources from
          --time-server H[:P] SNTP server for the network time (default: a public pool)
          --offline          act as a device without network: no network time, online checks say no
          --server URL       HTTPS endpoint of the server platform (mail, coupons, backup)
          --server-ca FILE   trust this certificate (PEM or DER) as the server's only root
          --help             show this text
        """;

    /// <summary>
    /// Decides whether a flag takes a value and which check Apply runs on it. Folder must already
    /// exist and hold a file, while Text only has to be non-blank.
    /// </summary>
    private enum Kind { Switch, PositiveInt, Seed, Text, Folder, Lang, Service }

    /// <summary>
    /// Keys have no leading dashes and match case exactly, so --Stage is unknown. A new flag needs
    /// an entry here and an arm in Apply's switch for its kind: without the arm, `_ =&gt; o` would
    /// accept the flag and drop it silently. A new Service flag needs its own case in ApplyService,
    /// where the default treats the value as a certificate file.
    /// </summary>
    private static readonly Dictionary<string, Kind> Flags = new(StringComparer.Ordinal)
    {
        ["stage"] = Kind.PositiveInt,
        ["editor"] = Kind.Switch,
        ["headless"] = Kind.Switch,
        ["frames"] = Kind.PositiveInt,
        ["seed"] = Kind.Seed,
        ["data-dir"] = Kind.Text,
        ["screenshot"] = Kind.Text,
        ["gallery"] = Kind.Text,
        ["autoplay"] = Kind.Switch,
        ["continue"] = Kind.Switch,
        ["stages"] = Kind.PositiveInt,
        ["no-tutorial"] = Kind.Switch,
        ["report"] = Kind.Text,
        ["dev"] = Kind.Switch,
        ["lang"] = Kind.Lang,
        ["assets"] = Kind.Folder,
        ["time-server"] = Kind.Service,
        ["offline"] = Kind.Switch,
        ["server"] = Kind.Service,
        ["server-ca"] = Kind.Service,
    };

    /// <summary>Parses the arguments; never throws.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new GameLaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Help wins over whatever follows it, but not over an earlier error: "--help --bogus"
            // shows the help, "--bogus --help" fails on --bogus.
            if (arg is "--help" or "-h") return new ParseResult(null, null, true);
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail($"unexpected argument \"{arg}\" (flags start with --)");
            var name = arg[2..];
            string? inline = null;
            // Only the first "=" splits, so a value may hold more of them: "--data-dir=a=b" gives
            // the name "data-dir" and the value "a=b".
            var eq = name.IndexOf('=');
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            if (!Flags.TryGetValue(name, out var kind)) return Fail($"unknown flag --{name}");
            // Checked on the name without its value, so "--seed 1 --seed=2" is a repeat.
            if (!seen.Add(name)) return Fail($"--{name} given more than once");

            // The value comes from after "=" or from the next argument, which is then skipped. A
            // next argument starting with "--" is taken for a flag, so "--report --dev" lacks a
            // value; such a value can only be given as "--report=--dev". A single dash is
            // accepted: "--seed -5" reaches Apply, which rejects it as a number.
            string? value = null;
            if (kind == Kind.Switch)
            {
                if (inline != null) return Fail($"--{name} takes no value");
            }
            else if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return Fail($"--{name} needs a value");

            var error = Apply(ref o, name, kind, value);
            if (error != null) return Fail(error);
        }
        // Tested after the loop so that the order of the flags makes no difference.
        if (o.Gallery != null)
        {
            if (o.Stage != null || o.Autoplay || o.Editor) return Fail("--gallery shows the screens itself: it takes no --stage, --autoplay or --editor");
            // the gallery's fixed record goes into a folder of its own, never over a player's record
            o = o with { DataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "threematch-gallery-" + Guid.NewGuid().ToString("N")) };
        }
        return new ParseResult(o, null, false);
    }

    private static ParseResult Fail(string message) => new(null, message, false);

    /// <summary>
    /// Returns null on success or the error message, and changes the options only once the value
    /// has passed its check.
    /// </summary>
    private static string? ApplyService(ref GameLaunchOptions o, string name, string value)
    {
        switch (name)
        {
            case "time-server":
                // The parsed host and port are thrown away; this only tests the form, and the text
                // is stored as typed.
                if (!SntpClient.TryParseServer(value, out _, out _))
                    return $"--time-server needs HOST or HOST:PORT, got \"{value}\"";
                o = o with { TimeServer = value };
                return null;
            case "server":
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
                    return $"--server needs an https:// URL, got \"{value}\"";
                o = o with { Server = value };
                return null;
            default:
                // Handles server-ca, the one remaining Service flag. The certificate is loaded and
                // disposed at once, as a test; the options keep only the path.
                if (!File.Exists(value)) return $"--server-ca: file \"{value}\" does not exist";
                // A file that holds no certificate would leave the client trusting nothing it was told to.
                try { using var _ = PlatformSettings.LoadTrustAnchor(value); }
                catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException)
                {
                    return $"--server-ca: file \"{value}\" holds no certificate (PEM or DER): {e.Message}";
                }
                o = o with { ServerCa = value };
                return null;
        }
    }

    /// <summary>
    /// Same contract as ApplyService: null on success, otherwise the message that Parse hands back.
    /// The value is null only for a Switch.
    /// </summary>
    private static string? Apply(ref GameLaunchOptions o, string name, Kind kind, string? value)
    {
        switch (kind)
        {
            case Kind.Switch:
                o = name switch
                {
                    "editor" => o with { Editor = true },
                    "headless" => o with { Headless = true },
                    "autoplay" => o with { Autoplay = true },
                    "continue" => o with { Continue = true },
                    "dev" => o with { Dev = true },
                    "offline" => o with { Offline = true },
                    "no-tutorial" => o with { NoTutorial = true },
                    _ => o,
                };
                return null;
            case Kind.PositiveInt:
                // NumberStyles.None allows digits alone, so "+5", " 5" and "1,000" fail, and so
                // does 2147483648, which overflows int.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    return $"--{name} needs a whole number of 1 or more, got \"{value}\"";
                // Only the upper bound needs a test here; the check above has already refused 0.
                if (name == "stage" && n > GameLaunchOptions.LastStage)
                    return $"--stage {n}: there is no such stage (stages are {GameLaunchOptions.FirstStage} to {GameLaunchOptions.LastStage})";
                o = name switch
                {
                    "stage" => o with { Stage = n },
                    "frames" => o with { Frames = n },
                    "stages" => o with { Stages = n },
                    _ => o,
                };
                return null;
            case Kind.Seed:
                // Covers the full ulong range; a sign or a number beyond the maximum is an error,
                // not wrapped.
                if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                    return $"--seed needs a whole number from 0 to {ulong.MaxValue}, got \"{value}\"";
                o = o with { Seed = seed };
                return null;
            case Kind.Lang:
                // What is stored is the code LanguageCode returns, not the text typed; null means
                // the language is refused.
                var code = GameLaunchOptions.LanguageCode(value);
                if (code == null) return $"--lang: no texts in language \"{value}\"; use one of {GameLaunchOptions.LanguageList()}";
                o = o with { Lang = code };
                return null;
            case Kind.Service:
                return ApplyService(ref o, name, value ?? "");
            case Kind.Folder:
                if (string.IsNullOrWhiteSpace(value)) return $"--{name} needs a folder";
                if (!Directory.Exists(value)) return $"--{name}: folder \"{value}\" does not exist";
                // Searches subfolders and stops at the first file found, so a tree of empty
                // folders counts as empty. Unreadable folders are skipped instead of throwing.
                if (!Directory.EnumerateFiles(value, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }).Any())
                    return $"--{name}: folder \"{value}\" is empty: it holds none of the game's resources";
                o = o with { Assets = value };
                return null;
            // Text flags: the path is not looked up on disk here, so a name that does not exist
            // yet is accepted.
            default:
                if (string.IsNullOrWhiteSpace(value)) return $"--{name} needs a file or folder name";
                o = name switch
                {
                    "data-dir" => o with { DataDir = value },
                    "screenshot" => o with { Screenshot = value },
                    "gallery" => o with { Gallery = value },
                    "report" => o with { Report = value },
                    _ => o,
                };
                return null;
        }
    }
}
