using Rux.Engine;

namespace Varnix.Tools;

/// <summary>
/// The engine the game is running in. The game's static facilities (singleton look-ups, utilities) need one;
/// GameContent.Install sets it for each game it puts on an engine (before the first scene loads; a process that
/// plays several games one after another sets it each time), and tests set it per test.
/// </summary>
public static class GameRuntime
{
    private static RuxEngine? _engine;
    private static IAssetLoader? _assets;

    public static RuxEngine Engine
    {
        get => _engine ?? throw new InvalidOperationException("No engine is running the game yet");
        set => _engine = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasEngine => _engine is not null;

    /// <summary>The addressable-asset loader levels and spawners fetch templates from.</summary>
    public static IAssetLoader Assets
    {
        get => _assets ?? throw new InvalidOperationException("No asset loader has been set");
        set => _assets = value ?? throw new ArgumentNullException(nameof(value));
    }
}
