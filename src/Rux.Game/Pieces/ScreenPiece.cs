using System.Numerics;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// A piece that lives on the game's own screen until the player takes it: each frame it sits at the centre of the
/// in-level screen's widget named <see cref="widget"/> (drawn under it, so the player sees the widget's own picture),
/// and the first press on it runs <see cref="onTaken"/> and lets it go its own way. The widget must not take the
/// pointer, or the press never reaches the piece; `levels check` holds a level to that.
/// </summary>
[RequireComponent(typeof(Collider2D))]
public sealed class ScreenPiece : Component
{
    /// <summary>The name of a widget of the in-level screen (an object under the Playing screen).</summary>
    [Data]
    public string widget = string.Empty;

    /// <summary>Run once, at the first press on the piece.</summary>
    [Data]
    public ListenerList onTaken = new();

    /// <summary>The player has taken the piece off the screen.</summary>
    public bool Taken { get; private set; }

    /// <summary>The named widget of the in-level screen, or null while there is none.</summary>
    public static UIElement? FindWidget(RuxEngine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.FindFirst<UIManager>()?.UIPlaying is not { } playing || name.Length == 0)
        {
            return null;
        }

        var widgets = new List<UIElement>();
        playing.GameObject.GetComponentsInChildren(widgets);
        return widgets.FirstOrDefault(w => w.GameObject.Name == name);
    }

    /// <summary>Gives the piece back to the screen: it sits under its widget again until the next press.</summary>
    [Callable]
    public void Return()
    {
        Taken = false;
        Dock();
    }

    protected override void Start() => Dock();

    // After the routines, so a glide that brings a let-go piece within reach does not pull it off its widget.
    protected override void LateUpdate()
    {
        // Follows the widget while it waits there, so a window of another shape still finds it under the widget.
        if (!Taken)
        {
            Dock();
        }
    }

    protected override void OnMouseDown()
    {
        if (Taken)
        {
            return;
        }

        Taken = true;
        onTaken?.Invoke(Engine.Log);
    }

    private UIElement? _widget;

    private void Dock()
    {
        if (!_widget.IsAlive())
        {
            _widget = FindWidget(Engine, widget);
        }

        if (_widget is not { } w || w.ScreenRect.Size.X <= 0f || Engine.MainCamera is not { } camera)
        {
            return;
        }

        var world = camera.ScreenToWorldPoint(w.ScreenRect.Center);
        Transform.Position = new Vector3(world.X, world.Y, Transform.Position.Z);
    }
}
