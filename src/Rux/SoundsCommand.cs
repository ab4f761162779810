/*
 * Defines `sounds` with its `export` subcommand, which writes each clip from SoundSynth to its own
 * WAV file and prints the path and length. Exit codes are 0 for success, 1 for a failed write and
 * 2 when the target is an existing file; clips written before a failure stay on disk.
 */
using System.CommandLine;
using Rux.Engine;
using Rux.Game;

namespace Rux;

/// <summary>`rux sounds export --out DIR`: writes the game's generated sounds as WAV files (content/audio holds them).</summary>
internal static class SoundsCommand
{
    public static Command Create()
    {
        var output = new Option<string>("--out") { Description = "Folder to write the WAV files into", Required = true };
        var export = new Command("export", "Write the game's generated sounds as WAV files");
        export.Options.Add(output);
        export.SetAction(result => Export(result.GetValue(output)!));
        var sounds = new Command("sounds", "The game's generated sounds");
        sounds.Subcommands.Add(export);
        return sounds;
    }

    private static int Export(string folder)
    {
        var full = Path.GetFullPath(folder);
        // Holds whatever is being written at the moment: first the folder, then each clip's file,
        // so the catch block can name the one that failed.
        var path = full;
        try
        {
            if (File.Exists(full))
            {
                Console.Error.WriteLine($"--out: '{full}' is a file, not a folder.");
                return 2;
            }

            Directory.CreateDirectory(full);
            foreach (var clip in SoundSynth.All())
            {
                path = Path.Combine(full, clip.Name + ".wav");
                // The inner block closes the file before its line is printed.
                using (var file = File.Create(path))
                {
                    SoundSynth.WriteWav(clip, file);
                }

                Console.WriteLine($"{path}  {clip.Length:0.00} s");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--out: cannot write '{path}': {ex.Message}");
            return 1;
        }

        return 0;
    }
}
