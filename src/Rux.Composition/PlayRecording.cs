using Rux.Engine;
using Rux.Game;
using Varnix.Tools;

namespace Rux.Composition;

/// <summary>
/// `play --record FILE`: records what the player does in the window from the moment the level plays until it is
/// won or lost (or the window closes), and writes it as a play script that `levels solve` plays back.
/// </summary>
public sealed class PlayRecording : IDisposable, VxEventListener<GameStateChangedEvent>, VxEventListener<GameLoseEvent>
{
    private readonly RuxEngine _engine;
    private readonly InputRecorder _recorder;
    private bool _done;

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

    void VxEventListener<GameLoseEvent>.OnVxEvent(GameLoseEvent eventType) => Finish("lost");

    /// <summary>Writes what was recorded if the level was not decided, and stops listening.</summary>
    public void Dispose()
    {
        Finish("not decided");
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

            File.WriteAllText(Path, _recorder.ToScript(Path).ToJson());
            Written = true;
            _engine.Log.Info($"Recorded {_recorder.Steps.Count} steps ({outcome}) into '{Path}'");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"The recording could not be written to '{Path}': {ex.Message}");
        }
    }
}
