/*
 * Defines the command-line options for playing and turns a parse result into a PlaySettings
 * record. AddTo registers the options on a command and remembers whether the headless and script
 * group was included; Read later uses that to decide which values to ask for. One instance can
 * serve several commands, since they share the same option objects. Values are mostly passed on as
 * typed: only the frame count and the window size are adjusted here, while GameOptionsReader
 * checks the level, the files and the answers.
 */
using System.CommandLine;
using System.Globalization;

namespace Rux;

/// <summary>
/// The record itself checks nothing. When it comes from PlayOptions.Read, Frames is zero or more
/// and both window sides are at least 100, but Level may still be below 1 until GameOptionsReader
/// refuses it.
/// </summary>
internal sealed record PlaySettings(bool Headless, int Frames, int? Level, string? DataDir, (int Width, int Height) Window, bool NoAudio)
{
    /// <summary>
    /// The path as typed; GameOptionsReader checks the file and makes the path absolute.
    /// </summary>
    public string? RemoteConfig { get; init; }

    /// <summary>
    /// GameOptionsReader hands this on without checking it, so an unknown code is not reported
    /// there.
    /// </summary>
    public string? Locale { get; init; }

    /// <summary>
    /// Path of the play script, or null for none. Read also gives null when the command was set up
    /// without the headless group.
    /// </summary>
    public string? Script { get; init; }

    /// <summary>Where `--record` writes the play script of what the player does, or null.</summary>
    public string? Record { get; init; }
    /// <summary>The script starts once the level plays, and its outcome is printed.</summary>
    public bool WhenPlaying { get; init; }

    /// <summary>
    /// When set, PlayCommand does not call GameOptionsReader, so a bad `--level` or
    /// `--remote-config` goes unreported; together with Record the run is refused.
    /// </summary>
    public bool TestScene { get; init; }

    /// <summary>Reload content files in the window when they change (always on in a source checkout).</summary>
    public bool Watch { get; init; }

    /// <summary>The content folder named on the command line, or null to find it.</summary>
    public string? Content { get; init; }

    /// <summary>The studio's service named on the command line, or null for the content folder's services file.</summary>
    public string? Services { get; init; }

    /// <summary>The answer to sharing play data, given for testers: "yes", "no", or null to ask.</summary>
    public string? SharePlayData { get; init; }
}

/// <summary>
/// Call AddTo before Read: the options must belong to the command being parsed, and Read depends on
/// the flag AddTo stores.
/// </summary>
internal sealed class PlayOptions
{
    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window" };
    private readonly Option<int> _frames = new("--frames") { Description = "With --headless: frames to run, then exit", DefaultValueFactory = _ => 1 };
    private readonly Option<int?> _level = new("--level") { Description = "Start at this level" };
    private readonly Option<string?> _dataDir = new("--data-dir") { Description = "Folder for settings, logs and analytics" };
    /// <summary>
    /// The default text matches the fallback size in ParseWindow; change the two together.
    /// </summary>
    private readonly Option<string> _window = new("--window") { Description = "Window size, WIDTHxHEIGHT", DefaultValueFactory = _ => "540x960" };
    private readonly Option<bool> _noAudio = new("--no-audio") { Description = "Do not open the sound card" };
    private readonly Option<string?> _remoteConfig = new("--remote-config") { Description = "Remote values file (default: content/config/remote.json)" };
    private readonly Option<string?> _locale = new("--locale") { Description = "For testers: after the game has chosen English, switch to this locale code (en, vi)" };
    private readonly Option<string?> _script = new("--script") { Description = "Play this play-script JSON through the input, then exit (screenshot steps write next to it)" };
    private readonly Option<string?> _record = new("--record") { Description = "Write what you do in the level (until it is won, losses included, or the window closes) as a play script that `levels solve` replays" };
    /// <summary>
    /// Built by ContentOption, as in the `levels` commands, so that the content folder option is
    /// defined in one place.
    /// </summary>
    private readonly Option<string?> _content = ContentOption.Create();
    private readonly Option<bool> _whenPlaying = new("--when-playing") { Description = "With --script: start the script once the level is on screen (as `levels solve` does), without adverts over it unless the script asks, and print its outcome" };
    private readonly Option<bool> _watch = new("--watch") { Description = "Reload level, prefab, scene and locale files in the window when they are saved (on by itself in a source checkout); F5 reloads by hand" };
    private readonly Option<string?> _services = new("--services") { Description = "The studio's service for remote values and shared play data (default: content/config/services.json; none plays offline)" };
    private readonly Option<string?> _sharePlayData = new("--share-play-data") { Description = "Answer the question about sharing play data for this install: yes or no" };
    private readonly Option<bool> _testScene = new("--test-scene") { Description = "Show the engine's test scene instead of the game" };
    /// <summary>
    /// Holds the value from the latest AddTo call. Commands that share an instance need the same
    /// value, because Read cannot tell which of them was parsed.
    /// </summary>
    private bool _withHeadless = true;

    public void AddTo(Command command, bool withHeadless = true)
    {
        _withHeadless = withHeadless;
        if (withHeadless)
        {
            command.Options.Add(_headless);
            command.Options.Add(_frames);
        }

        command.Options.Add(_level);
        command.Options.Add(_dataDir);
        command.Options.Add(_window);
        command.Options.Add(_noAudio);
        command.Options.Add(_remoteConfig);
        command.Options.Add(_locale);
        command.Options.Add(_testScene);
        command.Options.Add(_watch);
        command.Options.Add(_content);
        command.Options.Add(_services);
        command.Options.Add(_sharePlayData);
        // Script, record and when-playing go with the headless group, so a command added without
        // it does not accept them.
        if (withHeadless)
        {
            command.Options.Add(_script);
            command.Options.Add(_record);
            command.Options.Add(_whenPlaying);
        }
    }

    /// <summary>
    /// Without the headless group its options are not queried: the flags become false, Frames 0,
    /// and Script and Record null. With it, a negative count is raised to zero, so `--frames -5`
    /// gives 0.
    /// </summary>
    public PlaySettings Read(ParseResult result) => new(
        _withHeadless && result.GetValue(_headless),
        _withHeadless ? Math.Max(0, result.GetValue(_frames)) : 0,
        result.GetValue(_level),
        result.GetValue(_dataDir),
        ParseWindow(result.GetValue(_window)),
        result.GetValue(_noAudio))
    {
        RemoteConfig = result.GetValue(_remoteConfig),
        Locale = result.GetValue(_locale),
        Script = _withHeadless ? result.GetValue(_script) : null,
        Record = _withHeadless ? result.GetValue(_record) : null,
        WhenPlaying = _withHeadless && result.GetValue(_whenPlaying),
        TestScene = result.GetValue(_testScene),
        Watch = result.GetValue(_watch),
        Content = result.GetValue(_content),
        Services = result.GetValue(_services),
        SharePlayData = result.GetValue(_sharePlayData),
    };

    /// <summary>
    /// Accepts two whole numbers of at least 100 around a single x or X: "800X600" gives (800,
    /// 600). Missing text, "800", "800x600x2", "-800x600" and "99x600" all give 540 by 960, with no
    /// message.
    /// </summary>
    private static (int, int) ParseWindow(string? text)
    {
        var parts = (text ?? string.Empty).Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 100 && h >= 100)
        {
            return (w, h);
        }

        return (540, 960);
    }
}
