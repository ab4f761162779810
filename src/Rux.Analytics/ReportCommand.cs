/*
 * Defines the `report` command line and carries a run through to its exit code. The action set in
 * `Create` calls `Run`, which chooses between a collector's store and a list of event files and
 * hands that choice to `Write` as a delegate. `Write` runs the query, prints its warnings, looks
 * up the levels' questions and has `ReportPage` produce the output. Exit code 2 means the inputs
 * could not be listed or held no event files, 1 that the query or the writing failed, 0 that the
 * page was written.
 */
using System.CommandLine;
using DuckDB.NET.Data;
using Rux.Engine.Content;

namespace Rux.Analytics;

/// <summary>`report FILES|DIRS --out DIR [--csv DIR] [--content DIR]`.</summary>
internal static class ReportCommand
{
    public static Command Create()
    {
        var inputs = new Argument<string[]>("files") { Description = "Event files (analytics.jsonl and its rotated copies) or folders holding them, or one collector's store folder", Arity = ArgumentArity.OneOrMore };
        var output = new Option<string>("--out") { Description = "Where index.html and its charts go", Required = true };
        var csv = new Option<string?>("--csv") { Description = "Also write the tables as CSV files here" };
        var content = new Option<string?>("--content") { Description = "The content folder, for the levels' questions (default: content/ beside the program or above it)" };
        var report = new Command("report", "Write the playtest report: funnel, time per level, hints and skips, keys and adverts, where players stall");
        report.Arguments.Add(inputs);
        report.Options.Add(output);
        report.Options.Add(csv);
        report.Options.Add(content);
        report.SetAction(result => Run(result.GetValue(inputs)!, result.GetValue(output)!, result.GetValue(csv), result.GetValue(content)));
        return report;
    }

    private static int Run(string[] inputs, string output, string? csv, string? contentDir)
    {
        // A collector's store is read as it is, Parquet in place; event files are checked line by line.
        if (inputs.Length == 1 && Directory.Exists(inputs[0]) && Store.EventStore.IsStore(inputs[0]))
        {
            // The query is passed unrun so that it executes inside `Write`'s try, where a
            // `DuckDBException` becomes one line and exit code 1. This branch needs the store to
            // be the only argument: a store folder named beside another input goes down the event
            // file path below.
            return Write(() => PlaytestReport.RunStore(inputs[0]), $"the store in {inputs[0]}", output, csv, contentDir);
        }

        IReadOnlyList<string> files;
        try
        {
            files = PlaytestReport.EventFiles(inputs);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        if (files.Count == 0)
        {
            Console.Error.WriteLine($"No event files (*.jsonl) in {string.Join(", ", inputs)}.");
            return 2;
        }

        return Write(() => PlaytestReport.Run(files), $"{files.Count} files", output, csv, contentDir);
    }

    private static int Write(Func<PlaytestData> run, string source, string output, string? csv, string? contentDir)
    {
        PlaytestData data;
        try
        {
            data = run();
        }
        catch (DuckDBException ex)
        {
            // Every line the engine reads has been checked; this is a fault of the report, not of the files.
            Console.Error.WriteLine($"The report could not be made: {ex.Message}");
            return 1;
        }
        foreach (var warning in data.Warnings)
        {
            Console.Error.WriteLine("warning: " + warning);
        }

        // A missing content folder costs only the question texts, so it is a warning and the
        // report goes on.
        var content = ContentFolder.Find(contentDir);
        if (!content.Found)
        {
            Console.Error.WriteLine($"warning: the stall table goes without the levels' questions: {content.Error}");
        }

        var questions = LevelQuestions.Read(content.Folder);
        string page;
        // Remembers which folder is being written, so the catch below can name the right option.
        // The page comes first: if the CSV step then fails, the message says `--csv`, the exit
        // code is 1 and the finished page stays on disk.
        var writing = output;
        try
        {
            page = ReportPage.Write(data, questions, output);
            if (csv is not null)
            {
                writing = csv;
                ReportPage.WriteCsv(data, questions, csv);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file where the folder should be, a place that cannot be written: one line, not a stack trace.
            Console.Error.WriteLine($"{(writing == output ? "--out" : "--csv")}: the report cannot be written to '{Path.GetFullPath(writing)}': {ex.Message}");
            return 1;
        }

        Console.WriteLine($"{data.Events} events from {source} ({data.RepeatedLines} repeated lines counted once): {page}");
        return 0;
    }
}
