/*
 * Defines the `simulate` command, which has bot players produce event files and can also send them
 * to a collector. The outer `Run` checks the arguments and settles the folder, a temporary one if
 * only `--to` was given. The inner `Run` checks that folder and the content, builds the
 * simulation, lets the bots play into the folder, counts the events and, given a collector,
 * uploads them. Bad arguments or missing content return 2, batches left unsent return 1, and
 * anything else that completes returns 0.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Rux.Engine.Content;

namespace Rux.Analytics;

/// <summary>`simulate --players N (--out DIR | --to URL) [--seed S] [--content DIR]`.</summary>
internal static class SimulateCommand
{
    public static Command Create()
    {
        var players = new Option<int>("--players") { Description = "How many bot players", DefaultValueFactory = _ => 200 };
        var output = new Option<string?>("--out") { Description = "Where each bot's folder (player-NNNN/analytics.jsonl) goes" };
        var to = new Option<string?>("--to") { Description = "Also send every bot's play data to this collector, through the game's own outbox (bots have said yes)" };
        var seed = new Option<int>("--seed") { Description = "The bots' random seed; the same seed makes the same players", DefaultValueFactory = _ => 1 };
        var content = new Option<string?>("--content") { Description = "The content folder (default: content/ beside the program or above it)" };
        var simulate = new Command("simulate", "Make event files by bot players working through the real levels headless");
        simulate.Options.Add(players);
        simulate.Options.Add(output);
        simulate.Options.Add(seed);
        simulate.Options.Add(content);
        simulate.Options.Add(to);
        simulate.SetAction(result => Run(result.GetValue(players), result.GetValue(output), result.GetValue(to), result.GetValue(seed), result.GetValue(content)));
        return simulate;
    }

    private static int Run(int players, string? output, string? to, int seed, string? contentDir)
    {
        if (players < 1)
        {
            Console.Error.WriteLine("--players: at least 1.");
            return 2;
        }

        Uri? service = null;
        try
        {
            // Parsed before any folder is made, so a malformed address ends the command with
            // nothing on disk.
            service = to is null ? null : Rux.Services.ServicesEndpoint.Parse(to, "--to");
        }
        catch (InvalidDataException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        // One destination is enough, and both may be given: the files then stay in the `--out`
        // folder and are sent as well.
        if (output is null && service is null)
        {
            Console.Error.WriteLine("--out DIR or --to URL: where the bots' play data goes.");
            return 2;
        }

        // The bots need a folder to write to even when the data is only to be sent. The inner
        // `Run` waits for the upload before it returns, so the finally block removes the folder
        // only after sending has ended, and also when something throws.
        var temporary = output is null ? Directory.CreateTempSubdirectory("rux-simulate-").FullName : null;
        try
        {
            return Run(players, output ?? temporary!, service, seed, contentDir);
        }
        finally
        {
            if (temporary is not null)
            {
                Directory.Delete(temporary, recursive: true);
            }
        }
    }

    private static int Run(int players, string output, Uri? service, int seed, string? contentDir)
    {
        // Bots append to their files as players do: a second run into the same folder would double every player.
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any())
        {
            Console.Error.WriteLine($"--out: '{Path.GetFullPath(output)}' is not empty; simulated players go into an empty or new folder.");
            return 2;
        }

        var content = ContentFolder.Find(contentDir);
        if (!content.Found)
        {
            Console.Error.WriteLine(content.Error);
            return 2;
        }

        var watch = Stopwatch.StartNew();
        var simulation = PlaytestSimulation.ForContent(content.Folder!, new GameLevelTrials(), seed);
        // A level whose solution does not win is reported but does not stop the run.
        foreach (var level in simulation.Levels.Where(l => !l.WinScriptWins))
        {
            Console.Error.WriteLine($"warning: level {level.Level.ToString(CultureInfo.InvariantCulture)}: its solution does not win in the game; bots can only skip it");
        }

        // Splits the one stopwatch in two: the time up to here is for building the simulation, the
        // rest for the bots and for counting their events below.
        var played = watch.Elapsed;
        simulation.Run(players, output, service);
        // Each line is one event. The pattern takes in every file whose name starts with
        // `analytics`, in all the bots' folders, and lines are streamed so that large files are
        // not loaded whole.
        var events = Directory.GetFiles(output, "analytics*.jsonl", SearchOption.AllDirectories).Sum(f => File.ReadLines(f).LongCount());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{players} players, {events} events in {output} (levels played through the game in {played.TotalSeconds:0.0} s, bots in {(watch.Elapsed - played).TotalSeconds:0.0} s)"));
        if (service is null)
        {
            return 0;
        }

        var sending = Stopwatch.StartNew();
        // Blocks until the upload ends, as this method is synchronous; a failure surfaces as its
        // own exception, not wrapped in an `AggregateException`.
        var upload = PlaytestSimulation.Upload(output, service).GetAwaiter().GetResult();
        // The elapsed time is held to at least a millisecond so the rate stays finite: 500 events
        // in no measurable time print as 500000 events/s.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Sent {upload.Sent} batches of {players} players to {service} in {sending.Elapsed.TotalSeconds:0.0} s ({events / Math.Max(sending.Elapsed.TotalSeconds, 1e-3):0} events/s){(upload.Waiting > 0 ? $"; {upload.Waiting} batches could not be sent" : string.Empty)}"));
        return upload.Waiting > 0 ? 1 : 0;
    }
}
