using Rux.Engine;
using Rux.Game;
using Varnix.Tools;

namespace Rux.Composition;

/// <summary>
/// `play --record FILE`: records what the player does in the window from the moment the level plays until it is
/// won (or the window closes), and writes it as a play script that `levels solve` plays back. A loss rebuilds the
/// level and the recording goes on, so a session that lost first keeps every step to its win; one closed after a
/// loss without a win is written up to that loss (a lose script).
/// </summary>
public sealed class PlayRecording : IDisposable, VxEventListener<GameStateChangedEvent>, VxEventListener<GameLoseEvent>
{
    private readonly RuxEngine _engine;
    private readonly InputRecorder _recorder;
    private bool _done;
    private int _losses;
    private PlayScript? _untilLoss;

    public PlayRecording(RuxEngine engine, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(path);
        _engine = engine;
        Path = System.IO.Path.GetFullPath(path);
        _recorder = new InputRecorder(engine);
        engine.InputSampled += OnInput;
        VxEventManager.AddListener<GameStateChangedEvent>(this);
        VxEventManager.AddListener<GameLoseEvent>(this);
    }

    public string Path { get; }

    /// <summary>The script was written (the level was decided, or the recording was closed).</summary>
    public bool Written { get; private set; }

    void VxEventListener<GameStateChangedEvent>.OnVxEvent(GameStateChangedEvent eventType)
    {
        if (eventType.newState == GameState.GameWin)
        {
            Finish("won");
        }
    }

    void VxEventListener<GameLoseEvent>.OnVxEvent(GameLoseEvent eventType)
    {
        if (_recorder.Recording)
        {
            _losses++;
            _untilLoss = _recorder.ScriptUntilNow(Path);
            _engine.Log.Info($"Lost after {_recorder.Steps.Count} recorded steps; recording goes on");
        }
    }

    /// <summary>Writes what was recorded if the level was not decided, and stops listening.</summary>
    public void Dispose()
    {
        Finish(_untilLoss is null ? "not decided" : "lost");
        _engine.InputSampled -= OnInput;
        VxEventManager.RemoveListener<GameStateChangedEvent>(this);
        VxEventManager.RemoveListener<GameLoseEvent>(this);
        _recorder.Dispose();
    }

    private void OnInput(InputState state)
    {
        if (!_done && !_recorder.Recording && GameSetup.IsPlaying(_engine))
        {
            _recorder.Start();
            _engine.Log.Info($"Recording play into '{Path}'");
        }
    }

    private void Finish(string outcome)
    {
        if (_done || !_recorder.Recording)
        {
            return;
        }

        _done = true;
        _recorder.Stop();
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var script = outcome == "lost" && _untilLoss is not null ? _untilLoss : _recorder.ToScript(Path);
            File.WriteAllText(Path, script.ToJson());
            Written = true;
            var lost = _losses == 0 || outcome == "lost" ? string.Empty : $", after {_losses} loss{(_losses == 1 ? string.Empty : "es")}";
            _engine.Log.Info($"Recorded {script.Steps.Count} steps ({outcome}{lost}) into '{Path}'");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"The recording could not be written to '{Path}': {ex.Message}");
        }
    }
}
