using System.Globalization;
using Rux.Composition;
using Rux.Engine;
using Rux.Engine.Content;

namespace Rux;

/// <summary>Reads the game's command-line options.</summary>
internal static class GameBoot
{
    /// <summary>Reads the game's options; null (with the reason on standard error) when they cannot be used.</summary>
    public static GameOptions? ReadOptions(PlaySettings settings)
    {
        var root = ContentOption.Resolve(settings.Content);
        if (root is null)
        {
            return null;
        }

        if (settings.Level is { } level && level < 1)
        {
            Console.Error.WriteLine($"--level: a level number is 1 or more, not {level.ToString(CultureInfo.InvariantCulture)}.");
            return null;
        }

        if (settings.RemoteConfig is { } remote && InputFile.Problem(remote, "the file") is { } problem)
        {
            Console.Error.WriteLine($"--remote-config: {problem}.");
            return null;
        }

        return new GameOptions(root)
        {
            Level = settings.Level,
            RemoteConfig = settings.RemoteConfig is null ? null : Path.GetFullPath(settings.RemoteConfig),
            Locale = settings.Locale,
        };
    }
}

/// <summary>A play script in the window: scripted input in place of the mouse, one window frame per step.</summary>
internal sealed class DesktopScriptHost(Rux.Engine.Raylib.DesktopHost desktop, ScriptedInput input) : IScriptHost
{
    public RuxEngine Engine => desktop.Engine;

    public ScriptedInput Input => input;

    public double FrameDuration => 1.0 / Math.Max(1, desktop.Engine.Time.TargetFrameRate);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (!desktop.RunFrame())
            {
                throw new OperationCanceledException("the window was closed");
            }
        }
    }
}
