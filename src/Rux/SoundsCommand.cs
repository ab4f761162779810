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
        Directory.CreateDirectory(folder);
        foreach (var clip in SoundSynth.All())
        {
            var path = Path.Combine(folder, clip.Name + ".wav");
            using (var file = File.Create(path))
            {
                SoundSynth.WriteWav(clip, file);
            }

            Console.WriteLine($"{path}  {clip.Length:0.00} s");
        }

        return 0;
    }
}
