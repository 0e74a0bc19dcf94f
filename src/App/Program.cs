/*
 * Turns the command line into an exit code: Main has CommandLine.Parse check the arguments, then
 * prints the help or the error, or passes the options to Runner.Run.
 */
using Threematch.Engine;

namespace Threematch.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (parsed.Error != null)
        {
            Console.Error.WriteLine($"Threematch: {parsed.Error}");
            Console.Error.WriteLine("Run with --help for the list of flags.");
            return CommandLine.UsageExitCode;
        }
        // Options is not null here, as Parse leaves it null only for help or an error.
        return Runner.Run(parsed.Options!);
    }
}
