/*
 * Builds the command tree and runs the command that the arguments select, returning its exit code.
 * The root command and `play` share one PlayOptions and the same action, so play options work with
 * or without the verb.
 */
using System.CommandLine;

namespace Rux;

public static class Program
{
    public static int Main(string[] args)
    {
        // Comes before parsing, since help and parse errors are already written to the console
        // from there.
        WindowsConsole.AttachToParent();
        var root = new RootCommand("Rux, a brain-teaser puzzle game");
        var play = new Command("play", "Play the game (the default)");
        var options = new PlayOptions();
        options.AddTo(root);
        options.AddTo(play);
        root.SetAction(result => PlayCommand.Play(options.Read(result)));
        play.SetAction(result => PlayCommand.Play(options.Read(result)));
        root.Subcommands.Add(ScreenshotCommand.Create());
        root.Subcommands.Add(play);
        var levels = new Command("levels", "Check and play the level files");
        levels.Subcommands.Add(LevelsCheckCommand.Create());
        levels.Subcommands.Add(LevelsSolveCommand.Create());
        levels.Subcommands.Add(LevelsSnapshotCommand.Create());
        levels.Subcommands.Add(LevelsNewCommand.Create());
        root.Subcommands.Add(levels);
        root.Subcommands.Add(SoundsCommand.Create());
        root.Subcommands.Add(ContentCommand.Create());
        return root.Parse(args).Invoke();
    }
}
