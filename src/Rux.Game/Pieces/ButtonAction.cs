using System.Globalization;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// A multi-touch press button in the level: a touch beginning on it runs <see cref="OnPress"/>, and the end of a
/// touch that pressed it runs <see cref="OnRelease"/>. Each press is answered by exactly one release, also when
/// several fingers press it at once.
/// </summary>
[RequireComponent(typeof(Collider2D))]
public sealed class ButtonAction : Component
{
    [Data]
    public ListenerList OnPress = new();

    [Data]
    public ListenerList OnRelease = new();

    /// <summary>The finger that pressed this button last and is still down, or -1.</summary>
    public int fingerId = -1;

    // Fingers that pressed this button and have not lifted yet, in press order.
    private readonly List<int> _pressing = [];

    /// <summary>Fingers holding this button now.</summary>
    public int PressingCount => _pressing.Count;

    protected override void Awake() => PieceChecks.RequireCollider(this);

    protected override void Update()
    {
        var input = Engine.Input;
        var log = Engine.Log;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            log.Info("Touch");
            if (t.Phase == TouchPhase.Began)
            {
                log.Info(string.Create(CultureInfo.InvariantCulture, $"Touchbegan {i} ({t.Position.X:F2}, {t.Position.Y:F2})"));
                if (HitObject(t) is { } hit)
                {
                    log.Info(string.Create(CultureInfo.InvariantCulture, $"HIT {hit.Name} {Name} {hit.InstanceId} {GameObject.InstanceId}"));
                    if (hit == GameObject)
                    {
                        log.Info($"HIT {hit.Name}");
                        SoundManager.PlayFeedback(SoundManager.Feedback.Tap);
                        OnPress.Invoke(log);
                        fingerId = t.FingerId;
                        if (!_pressing.Contains(t.FingerId))
                        {
                            _pressing.Add(t.FingerId);
                        }
                    }
                }
            }

            // A cancelled touch is not a release; a finger that never pressed this button releases nothing here.
            if (t.Phase == TouchPhase.Ended && _pressing.Remove(t.FingerId))
            {
                fingerId = _pressing.Count > 0 ? _pressing[^1] : -1;
                OnRelease.Invoke(log);
            }
        }
    }

    protected override void OnDisable()
    {
        _pressing.Clear();
        fingerId = -1;
    }

    private GameObject? HitObject(Rux.Engine.Touch t)
    {
        if (Engine.MainCamera is not { } camera)
        {
            return null;
        }

        return Engine.Physics.GetRayIntersection(camera.ScreenPointToRay(t.Position)).Collider?.GameObject;
    }
}

/// <summary>
/// A hold-to-steer button: from a press on it until the pointer leaves it or is released, every frame over it runs
/// <see cref="OnHold"/> with <see cref="direction"/>; the end of the hold runs it once with <see cref="Direction.None"/>.
/// Operations in the list that take a <see cref="Direction"/> receive the held one.
/// </summary>
[RequireComponent(typeof(Collider2D))]
public sealed class ButtonMove : Component
{
    [Data]
    public Direction direction;

    [Data]
    public ListenerList OnHold = new();

    public bool ishold;

    // The held direction goes to the list every frame; boxed once here, not on every call.
    private static readonly object[] Boxed = [.. Enum.GetValues<Direction>().Cast<object>()];

    protected override void Awake() => PieceChecks.RequireCollider(this);

    protected override void OnMouseDown() => ishold = true;

    protected override void OnMouseOver()
    {
        if (ishold)
        {
            OnHold.Invoke(Engine.Log, (uint)direction < (uint)Boxed.Length ? Boxed[(int)direction] : direction);
        }
    }

    protected override void OnMouseExit() => EndHold();

    protected override void OnMouseUp() => EndHold();

    private void EndHold()
    {
        if (!ishold)
        {
            return;
        }

        ishold = false;
        OnHold.Invoke(Engine.Log, Direction.None);
    }
}

internal static class PieceChecks
{
    /// <summary>Pieces that react to pointer reports on their collider say so at once when content forgot it.</summary>
    public static void RequireCollider(Component piece)
    {
        if (piece.GetComponent<Collider2D>() is null)
        {
            piece.Engine.Log.Error($"{piece.GetType().Name} on '{piece.Name}' needs a 2D collider on the same object");
        }
    }
}
