/*
 * Runs the game in a real window for a set time, saves one picture and reports the outcome as an
 * exit code. Create declares the options and passes their parsed values to Screenshot, which
 * resolves the data folder, opens the window through PlayCommand, pins the device orientation and
 * then runs the host. The code is 0 with the picture's path printed, 1 when no picture was
 * recorded at that path, and 2 when no window came back.
 */
using System.CommandLine;
using Rux.Engine;
using Rux.Engine.Raylib;

namespace Rux;

/// <summary>`rux screenshot --out FILE [--after SECONDS]`: runs the game in a window, saves it to a PNG and exits.</summary>
internal static class ScreenshotCommand
{
    public static Command Create()
    {
        var screenshot = new Command("screenshot", "Run the game in a window, save it to a PNG after a while, and exit");
        var shotOptions = new PlayOptions();
        var outFile = new Option<string>("--out") { Description = "The PNG file to write", Required = true };
        var after = new Option<double>("--after") { Description = "Seconds to run before the picture", DefaultValueFactory = _ => 1.0 };
        var orientation = new Option<DeviceOrientation>("--orientation") { Description = "How the simulated device is held (Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp)", DefaultValueFactory = _ => DeviceOrientation.Portrait };
        screenshot.Options.Add(outFile);
        screenshot.Options.Add(after);
        var overlay = new Option<bool>("--overlay") { Description = "Show the F1 overlay (colliders, log, help card)" };
        screenshot.Options.Add(orientation);
        screenshot.Options.Add(overlay);
        shotOptions.AddTo(screenshot, withHeadless: false);
        screenshot.SetAction(result => Screenshot(shotOptions.Read(result), result.GetValue(outFile)!, result.GetValue(after), result.GetValue(orientation), result.GetValue(overlay)));
        return screenshot;
    }

    private static int Screenshot(PlaySettings settings, string outFile, double after, DeviceOrientation orientation, bool overlay)
    {
        var dataFolder = UserDataFolder.Resolve(settings.DataDir);
        DesktopHost? opened;
        try
        {
            opened = PlayCommand.OpenWindow(settings, dataFolder);
        }
        catch (DataFolderInUseException ex)
        {
            return PlayCommand.Refused(ex, window: false);
        }

        using var desktop = opened;
        if (desktop is null)
        {
            return 2;
        }

        // Held for the whole run: placing a level sets the phone upright again.
        desktop.Device.Orientation = orientation;
        desktop.Engine.InputSampled += state =>
        {
            desktop.Device.Orientation = orientation;
            state.Orientation = orientation;
            // Gravity has to agree with the orientation set above, or the game would sample a
            // turned device whose weight still pulls the upright way.
            state.Acceleration = DeviceSimulator.GravityFor(orientation);
        };
        desktop.Renderer.ShowDebug = overlay;
        // Made absolute once, because the same string is handed to the host and then compared with
        // LastScreenshot to tell success from failure.
        var path = Path.GetFullPath(outFile);
        // A negative --after counts as 0.
        desktop.RunThenScreenshot(Math.Max(0.0, after), path);
        if (desktop.Renderer.LastScreenshot != path)
        {
            return 1;
        }

        Console.WriteLine(path);
        return 0;
    }
}
