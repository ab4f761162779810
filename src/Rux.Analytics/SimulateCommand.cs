/*
 * Defines the simulate subcommand, which makes event files from bot players. Create declares the
 * options and their defaults and passes the values to Run. Run checks the player count, the output
 * folder and the content folder before it does any work, then prepares the simulation from the
 * content, lets the bots play into the output folder and prints a summary. It returns 2 when a
 * check fails and 0 otherwise.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Rux.Engine.Content;

namespace Rux.Analytics;

/// <summary>`simulate --players N --out DIR [--seed S] [--content DIR]`.</summary>
internal static class SimulateCommand
{
    public static Command Create()
    {
        var players = new Option<int>("--players") { Description = "How many bot players", DefaultValueFactory = _ => 200 };
        var output = new Option<string>("--out") { Description = "Where each bot's folder (player-NNNN/analytics.jsonl) goes", Required = true };
        var seed = new Option<int>("--seed") { Description = "The bots' random seed; the same seed makes the same players", DefaultValueFactory = _ => 1 };
        var content = new Option<string?>("--content") { Description = "The content folder (default: content/ beside the program or above it)" };
        var simulate = new Command("simulate", "Make event files by bot players working through the real levels headless");
        simulate.Options.Add(players);
        simulate.Options.Add(output);
        simulate.Options.Add(seed);
        simulate.Options.Add(content);
        simulate.SetAction(result => Run(result.GetValue(players), result.GetValue(output)!, result.GetValue(seed), result.GetValue(content)));
        return simulate;
    }

    private static int Run(int players, string output, int seed, string? contentDir)
    {
        if (players < 1)
        {
            Console.Error.WriteLine("--players: at least 1.");
            return 2;
        }

        // Bots append to their files as players do: a second run into the same folder would double every player.
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any())
        {
            Console.Error.WriteLine($"--out: '{Path.GetFullPath(output)}' is not empty; simulated players go into an empty or new folder.");
            return 2;
        }

        // Unlike the report, a simulation can't go on without content, since the bots play its
        // levels; a missing folder therefore ends the run.
        var content = ContentFolder.Find(contentDir);
        if (!content.Found)
        {
            Console.Error.WriteLine(content.Error);
            return 2;
        }

        var watch = Stopwatch.StartNew();
        var simulation = PlaytestSimulation.ForContent(content.Folder!, new GameLevelTrials(), seed);
        // A level whose solution doesn't win is reported but doesn't stop the run.
        foreach (var level in simulation.Levels.Where(l => !l.WinScriptWins))
        {
            Console.Error.WriteLine($"warning: level {level.Level.ToString(CultureInfo.InvariantCulture)}: its solution does not win in the game; bots can only skip it");
        }

        // The watch keeps running, so this marks the end of preparation: if it reads 9.5 s here
        // and 12.0 s at the end, the bots took 2.5 s.
        var played = watch.Elapsed;
        simulation.Run(players, output);
        // Counts the lines of the files on disk, one event to a line. The folder was empty or new
        // at the start, so older runs don't add to the total.
        var events = Directory.GetFiles(output, "*.jsonl", SearchOption.AllDirectories).Sum(f => File.ReadLines(f).LongCount());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{players} players, {events} events in {output} (levels played through the game in {played.TotalSeconds:0.0} s, bots in {(watch.Elapsed - played).TotalSeconds:0.0} s)"));
        return 0;
    }
}
