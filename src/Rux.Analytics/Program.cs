/*
 * Builds the command line from its two subcommands, parses the arguments and returns the exit code
 * of the subcommand that ran.
 */
using System.CommandLine;

namespace Rux.Analytics;

/// <summary>`rux-analytics report` and `rux-analytics simulate`: the playtest tools.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Reads playtesters' analytics files: where players get stuck");
        root.Subcommands.Add(ReportCommand.Create());
        root.Subcommands.Add(SimulateCommand.Create());
        return root.Parse(args).Invoke();
    }
}
