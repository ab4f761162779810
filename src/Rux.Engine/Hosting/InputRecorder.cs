using System.Numerics;

namespace Rux.Engine;

/// <summary>
/// Writes down what the player does as a play script that <see cref="ScriptPlayer"/> plays back the same way:
/// pointer presses (on a piece by its object and offset, else at a world point), moves and releases at world points, the second finger, the wheel, shakes, turns, typed text,
/// Backspace, Enter, presses on screen buttons and input fields by name, and the waits between them. It watches the engine's
/// sampled input each frame, before anything acts on it, so a press is judged (widget or scene) as the game judges it.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly RuxEngine _engine;
    private readonly double _frameDuration;
    private readonly List<PlayStep> _steps = [];
    private bool _recording;
    private double _origin;
    private double _replayTime;
    private bool _primaryHeld;
    private bool _pressOnWidget;
    private bool _pressIgnored;
    private Vector2 _lastPointer;
    private bool _fingerDown;
    private bool _shaking;
    private DeviceOrientation _orientation = DeviceOrientation.Portrait;

    /// <param name="frameDuration">The frame time of the run that will play the script back (waits are whole frames of it).</param>
    public InputRecorder(RuxEngine engine, double frameDuration = 1.0 / 30.0)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _frameDuration = frameDuration;
        engine.InputSampled += OnInput;
    }

    public bool Recording => _recording;

    public IReadOnlyList<PlayStep> Steps => _steps;

    /// <summary>Starts the clock: the first wait counts from here (a level that is won by waiting keeps its wait).</summary>
    public void Start()
    {
        _steps.Clear();
        _recording = true;
        _origin = _engine.Time.RealtimeSinceStartup;
        _replayTime = 0;
        _primaryHeld = _engine.Input.PrimaryHeld;
        _pressIgnored = _primaryHeld;
        _pressOnWidget = false;
        _fingerDown = _engine.Input.Touches.Any(t => t.FingerId == 1 && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        _orientation = _engine.Input.Orientation;
        _shaking = false;
    }

    /// <summary>Stops; the time since the last action becomes a last wait, so what that action set off can finish.</summary>
    public void Stop()
    {
        if (_recording)
        {
            WaitUntil(_engine.Time.RealtimeSinceStartup - _origin);
            _recording = false;
        }
    }

    public PlayScript ToScript(string source = "recording") => new([.. _steps], source);

    /// <summary>What is recorded so far, closed by a wait up to now, while the recording goes on.</summary>
    public PlayScript ScriptUntilNow(string source = "recording")
    {
        var steps = new List<PlayStep>(_steps);
        var frames = (int)Math.Round((_engine.Time.RealtimeSinceStartup - _origin - _replayTime) / _frameDuration);
        if (_recording && frames > 0)
        {
            steps.Add(new PlayStep(PlayStepKind.Wait, Seconds: (float)(frames * _frameDuration)));
        }

        return new PlayScript([.. steps], source);
    }

    public void Dispose() => _engine.InputSampled -= OnInput;

    private void OnInput(InputState state)
    {
        if (!_recording)
        {
            return;
        }

        var now = _engine.Time.RealtimeSinceStartup - _origin;
        var world = World(state.PointerPosition);
        Orientation(state, now);
        Shake(state, now);
        if (state.PrimaryPressedThisFrame && !_primaryHeld)
        {
            Press(state.PointerPosition, world, now);
        }
        else if (state.PrimaryHeld && !_pressOnWidget && !_pressIgnored && state.PointerPosition != _lastPointer)
        {
            Add(now, new PlayStep(PlayStepKind.Move, Point: world));
        }

        if (!state.PrimaryHeld && _primaryHeld)
        {
            if (!_pressOnWidget && !_pressIgnored)
            {
                Add(now, new PlayStep(PlayStepKind.Up, Point: world));
            }

            _pressOnWidget = false;
            _pressIgnored = false;
        }

        _primaryHeld = state.PrimaryHeld;
        _lastPointer = state.PointerPosition;
        SecondFinger(state, now);
        if (state.ScrollDelta != 0f)
        {
            Add(now, new PlayStep(PlayStepKind.Wheel, Point: world, Amount: state.ScrollDelta));
        }

        if (state.TypedCharacters.Count > 0)
        {
            var text = new string([.. state.TypedCharacters]);
            if (_steps.Count > 0 && _steps[^1].Kind == PlayStepKind.Type && now - _replayTime < 1.0)
            {
                // Letters typed one after another are one step.
                _steps[^1] = _steps[^1] with { Text = _steps[^1].Text + text };
            }
            else
            {
                Add(now, new PlayStep(PlayStepKind.Type, Text: text));
            }
        }

        if (state.BackspacePressed)
        {
            Add(now, new PlayStep(PlayStepKind.Backspace));
        }

        if (state.EnterPressed)
        {
            Add(now, new PlayStep(PlayStepKind.Enter));
        }
    }

    private void Press(Vector2 screen, Vector2 world, double now)
    {
        var widget = _engine.Pointer.WidgetTakingPress(screen);
        if (widget is null)
        {
            // A press on a piece is kept as a press on that object, at the offset from its centre, so the script still
            // takes the piece when it starts somewhere else; on nothing (or a name that finds another object) a point.
            if (PieceAt(screen) is { } piece && piece.Name.Length > 0 && ReferenceEquals(ScriptPlayer.FindActive(_engine, piece.Name), piece))
            {
                Add(now, new PlayStep(PlayStepKind.Down, Target: piece.Name, Point: world - ScriptPlayer.CentreOf(piece)));
            }
            else
            {
                Add(now, new PlayStep(PlayStepKind.Down, Point: world));
            }

            return;
        }

        // A screen button or field is pressed by name: the same press wherever the window put it.
        if (widget is UIButton or UIInputField && widget.Name.Length > 0)
        {
            _pressOnWidget = true;
            Add(now, new PlayStep(PlayStepKind.Press, Target: widget.Name));
        }
        else
        {
            // A press a panel swallows does nothing in the game, and nothing in the script.
            _pressIgnored = true;
        }
    }

    private void SecondFinger(InputState state, double now)
    {
        foreach (var touch in state.Touches)
        {
            if (touch.FingerId != 1)
            {
                continue;
            }

            if (touch.Phase == TouchPhase.Began && !_fingerDown)
            {
                _fingerDown = true;
                Add(now, new PlayStep(PlayStepKind.Finger, Point: World(touch.Position)));
            }
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled && _fingerDown)
            {
                _fingerDown = false;
                Add(now, new PlayStep(PlayStepKind.Lift));
            }
        }
    }

    private void Orientation(InputState state, double now)
    {
        if (state.Orientation != _orientation)
        {
            _orientation = state.Orientation;
            Add(now, new PlayStep(PlayStepKind.Turn, Orientation: state.Orientation));
        }
    }

    private void Shake(InputState state, double now)
    {
        // A shake reads as acceleration well away from what gravity alone gives in this orientation.
        var shaking = (state.Acceleration - DeviceSimulator.GravityFor(state.Orientation)).Length() > 2f;
        if (shaking && !_shaking)
        {
            Add(now, new PlayStep(PlayStepKind.Shake));
        }

        _shaking = shaking;
    }

    private void Add(double now, PlayStep step)
    {
        WaitUntil(now);
        _steps.Add(step);
        _replayTime += ScriptPlayer.FramesOf(step, _frameDuration) * _frameDuration;
    }

    /// <summary>A wait of whole frames up to the given time, when playing back would otherwise run ahead.</summary>
    private void WaitUntil(double now)
    {
        var frames = (int)Math.Round((now - _replayTime) / _frameDuration);
        if (frames > 0)
        {
            var seconds = (float)(frames * _frameDuration);
            _steps.Add(new PlayStep(PlayStepKind.Wait, Seconds: seconds));
            _replayTime += ScriptPlayer.FramesOf(_steps[^1], _frameDuration) * _frameDuration;
        }
    }

    private Vector2 World(Vector2 screen) => _engine.Pointer.ScreenToWorld(screen);

    /// <summary>The object whose collider a press at a screen point reaches, as the pointer system finds it.</summary>
    private GameObject? PieceAt(Vector2 screen) =>
        _engine.MainCamera is { } camera ? _engine.Physics.GetRayIntersection(camera.ScreenPointToRay(screen)).Collider?.GameObject : null;
}
