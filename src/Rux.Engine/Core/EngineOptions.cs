namespace Rux.Engine;

/// <summary>What a host hands to an engine: nothing here is static, so engines can run side by side.</summary>
public sealed class EngineOptions
{
    public IClock Clock { get; init; } = new RealClock();

    public IInputSource Input { get; init; } = NoInput.Instance;

    public IRenderer Renderer { get; init; } = NullRenderer.Instance;

    public EngineLog Log { get; init; } = new();

    /// <summary>Null keeps settings in memory only.</summary>
    public SettingsStore? Settings { get; init; }

    public IRandomSource Random { get; init; } = new SeededRandom();

    /// <summary>The user data folder (settings, logs, screenshots); null when nothing may be written.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Where sound goes; the headless host plays nothing.</summary>
    public IAudioOutput Audio { get; init; } = NullAudioOutput.Instance;

    /// <summary>Saves what the window shows; null where there is no window.</summary>
    public IScreenCapture? ScreenCapture { get; init; }

    /// <summary>Opens an address with the platform (a browser on the desktop); null only logs the request.</summary>
    public IAddressOpener? AddressOpener { get; init; }
}
