/*
 * Draws the chosen levels one after another in a single desktop host, then writes a gallery page
 * over the pictures. Run settles the content root, the level list and the display before it
 * creates anything on disk. For each level ShowBare or ShowInGame prepares the engine and returns
 * null, or the text of a problem; Run then requests the picture and runs the frame that follows.
 * The engine is shared between levels, so both methods begin with Clear.
 */
using System.CommandLine;
using System.Globalization;
using Rux.Composition;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Engine.Raylib;
using Rux.Game;

namespace Rux;

/// <summary>
/// `rux levels snapshot --out DIR [N|all]`: a PNG of each level's first frame as the player sees it — the whole
/// game in a real window, with the in-level screen and the banner over the level (`--bare`: the level alone) —
/// and DIR/index.html, the gallery of every level with its question and hint in every locale.
/// </summary>
internal static class LevelsSnapshotCommand
{
    public static Command Create()
    {
        var which = new Argument<string>("level") { Description = "A level number, or all", DefaultValueFactory = _ => "all" };
        var output = new Option<string>("--out") { Description = "Folder for the PNG files (Level<n>.png) and index.html", Required = true };
        var bare = new Option<bool>("--bare") { Description = "The level alone, without the game's screens" };
        var content = ContentOption.Create();
        var snapshot = new Command("snapshot", "Save a picture of every level's first frame and a gallery page");
        snapshot.Arguments.Add(which);
        snapshot.Options.Add(output);
        snapshot.Options.Add(bare);
        snapshot.Options.Add(content);
        // The null-forgiving marks rest on the definitions above: the level has a default and
        // `--out` is required.
        snapshot.SetAction(result => Run(result.GetValue(which)!, result.GetValue(output)!, result.GetValue(bare), result.GetValue(content)));
        return snapshot;
    }

    /// <summary>
    /// Returns 0 when each chosen level was shown, 1 when at least one failed, and 2 when the
    /// content, the level or the display ruled out a start.
    /// </summary>
    private static int Run(string which, string outDir, bool bare, string? contentDir)
    {
        var root = ContentOption.Resolve(contentDir);
        if (root is null)
        {
            return 2;
        }

        var all = LevelSolver.Levels(root);
        // NumberStyles.None accepts digits only, so "+3" and " 3" select nothing. "3" gives [3] if
        // that level exists; otherwise the list is empty and the command ends with 2, as does
        // "all" in a folder without levels.
        IReadOnlyList<int> levels = which == "all" ? all
            : int.TryParse(which, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && all.Contains(n) ? [n] : [];
        if (levels.Count == 0)
        {
            Console.Error.WriteLine($"No level '{which}' in '{Path.Combine(root, "levels")}'.");
            return 2;
        }

        if (Rux.Engine.Raylib.DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 2;
        }

        Directory.CreateDirectory(outDir);

        // The game's progress and keys change as it runs: keep them away from the player's own data folder.
        var data = Directory.CreateTempSubdirectory("rux-snapshot-").FullName;
        var failed = 0;
        try
        {
            var clock = new ManualClock();
            // Declared inside the try so that the host is disposed before the finally block
            // deletes the data folder it was given.
            using var desktop = new DesktopHost(new DesktopOptions { ContentFolder = root, DataFolder = data, NoAudio = true, LogToConsole = false, SteppedClock = clock });
            // Added once to the shared engine's log; ShowInGame passes its latest error line to
            // the wait for the level.
            var recent = new CapturingLogSink();
            desktop.Engine.Log.AddSink(recent);
            var definitions = new DefinitionCache();
            foreach (var level in levels)
            {
                var name = $"Level{level.ToString(CultureInfo.InvariantCulture)}";
                var problem = bare ? ShowBare(desktop, root, level) : ShowInGame(desktop, root, level, definitions, recent);
                // One level's failure is counted and skipped, so the remaining levels still get
                // their pictures and the gallery is still written.
                if (problem is not null)
                {
                    Console.Error.WriteLine($"{name}: {problem}");
                    failed++;
                    continue;
                }

                var path = Path.GetFullPath(Path.Combine(outDir, name + ".png"));
                // The request has to come before RunFrame, because it needs a frame to be drawn
                // after it.
                desktop.Renderer.RequestScreenshot(path);
                desktop.RunFrame();
                Console.WriteLine(path);
            }

            Clear(desktop.Engine);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        // The callback looks in the output folder, not at the results of the loop: a level without
        // a PNG there gets null in place of a file name.
        var entries = LevelGallery.Read(root, levels, level =>
        {
            var file = $"Level{level.ToString(CultureInfo.InvariantCulture)}.png";
            return File.Exists(Path.Combine(outDir, file)) ? file : null;
        });
        var index = Path.GetFullPath(Path.Combine(outDir, "index.html"));
        File.WriteAllText(index, LevelGallery.Html(entries, bare ? "Rux levels (bare)" : "Rux levels"));
        Console.WriteLine(index);
        return failed == 0 ? 0 : 1;
    }

    /// <summary>A fresh game on the window's engine, started at the level and run until the player would see it.</summary>
    private static string? ShowInGame(DesktopHost desktop, string root, int level, DefinitionCache definitions, CapturingLogSink recent)
    {
        // The previous level's scenes have to go before the game starts again on the same engine.
        // Interstitials and the consent view are switched off for the picture, and the definition
        // cache is the one Run keeps for all levels.
        var engine = desktop.Engine;
        Clear(engine);
        var services = GameSetup.Start(engine, new GameOptions(root)
        {
            Level = level,
            LoadInline = true,
            Interstitials = false,
            ConsentView = false,
            Definitions = definitions,
        });
        // The wait's success becomes null, which the caller reads as "no problem".
        return GameSetup.WaitForLevel(engine, services, () => desktop.RunFrame(), 1.0 / 30, 20, () => recent.LinesAt(LogLevel.Error).LastOrDefault(), out var why)
            ? null
            : why;
    }

    /// <summary>The level alone under a portrait camera, as level designers first drew it.</summary>
    private static string? ShowBare(DesktopHost desktop, string root, int level)
    {
        var engine = desktop.Engine;
        Clear(engine);
        var store = GameContent.Install(engine, root, loadInline: true);
        var camera = engine.CreateObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = CameraScaler.PortraitOrthographicSize;
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        var load = store.LoadTemplateAsync(LevelManager.LevelAddress(level));
        // Loading advances with the frames, up to ten of them; a load that has not succeeded by
        // then is reported with its own error or "did not load".
        for (var i = 0; i < 10 && !load.IsDone; i++)
        {
            desktop.RunFrame();
        }

        if (!load.Succeeded)
        {
            return load.Error ?? "did not load";
        }

        engine.Instantiate(load.Result!);
        // Two frames run before returning, so the picture Run requests falls on the third frame
        // after the level was instantiated.
        desktop.RunFrame();
        desktop.RunFrame();
        return null;
    }

    private static void Clear(RuxEngine engine)
    {
        // ToArray copies the list first, so unloading a scene cannot disturb the loop.
        foreach (var scene in engine.Scenes.LoadedScenes.ToArray())
        {
            engine.Scenes.UnloadScene(scene);
        }

        GameStatics.Reset();
    }
}
