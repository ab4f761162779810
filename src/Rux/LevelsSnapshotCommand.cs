using System.CommandLine;
using System.Globalization;
using Rux.Composition;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Engine.Raylib;
using Rux.Game;
using Varnix.Tools;

namespace Rux;

/// <summary>`rux levels snapshot --out DIR`: a PNG of every level's first frame, drawn in a real window.</summary>
internal static class LevelsSnapshotCommand
{
    public static Command Create()
    {
        var output = new Option<string>("--out") { Description = "Folder for the PNG files (Level<n>.png)", Required = true };
        var content = ContentOption.Create();
        var snapshot = new Command("snapshot", "Save a picture of every level's first frame");
        snapshot.Options.Add(output);
        snapshot.Options.Add(content);
        snapshot.SetAction(result => Run(result.GetValue(output)!, result.GetValue(content)));
        return snapshot;
    }

    private static int Run(string outDir, string? contentDir)
    {
        var root = ContentOption.Resolve(contentDir);
        if (root is null)
        {
            return 2;
        }

        Directory.CreateDirectory(outDir);
        using var desktop = new DesktopHost(new DesktopOptions { ContentFolder = root, NoAudio = true, LogToConsole = false });
        var engine = desktop.Engine;
        GameRuntime.Engine = engine;
        var store = AssetStore.Install(engine, GameContent.CreateRegistry(), root);
        store.LoadOnWorker = false;
        GameRuntime.Assets = store;
        engine.Localization = new LocalizationSystem(engine, Path.Combine(root, "locales"));
        engine.Localization.Initialize();

        var failed = 0;
        foreach (var level in LevelSolver.Levels(root))
        {
            foreach (var scene in engine.Scenes.LoadedScenes.ToArray())
            {
                engine.Scenes.UnloadScene(scene);
            }

            var camera = engine.CreateObject("Main Camera").AddComponent<Camera>();
            camera.OrthographicSize = LevelRunner.PortraitOrthographicSize;
            camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);

            var load = store.LoadTemplateAsync(LevelManager.LevelAddress(level));
            for (var i = 0; i < 10 && !load.IsDone; i++)
            {
                desktop.RunFrame();
            }

            var name = $"Level{level.ToString(CultureInfo.InvariantCulture)}";
            if (!load.Succeeded)
            {
                Console.Error.WriteLine($"{name}: {load.Error ?? "did not load"}");
                failed++;
                continue;
            }

            engine.Instantiate(load.Result!);
            desktop.RunFrame();
            desktop.RunFrame();
            var path = Path.GetFullPath(Path.Combine(outDir, name + ".png"));
            desktop.Renderer.RequestScreenshot(path);
            desktop.RunFrame();
            Console.WriteLine(path);
        }

        return failed == 0 ? 0 : 1;
    }
}
