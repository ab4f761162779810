using System.Collections;
using System.Numerics;
using Rux.Engine;
using Rux.Engine.Content;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>A tap on this object makes a copy of an asset at the tapped point, under the level; copies may leave after a while.</summary>
[RequireComponent(typeof(Collider2D))]
public sealed class InstanceObject : Component
{
    [Data]
    public AssetReference? objectReference;

    /// <summary>Remove each copy <see cref="duration"/> seconds after it appeared.</summary>
    [Data]
    public bool autoHide;

    [Data]
    public float duration = 1f;

    /// <summary>The copy made most recently.</summary>
    public GameObject? objectInstance;

    protected override void Awake() => PieceChecks.RequireCollider(this);

    protected override void OnMouseUpAsButton()
    {
        var pointer = Engine.Input.PointerPosition;
        var p = Engine.MainCamera is { } camera ? camera.ScreenToWorldPoint(pointer) : pointer;
        StartRoutine(CR_InstanceObject(p));
    }

    public IEnumerator CR_InstanceObject(Vector2 position) =>
        LevelSpawner.Spawn(this, objectReference, position, autoHide, duration, copy => objectInstance = copy);
}

/// <summary>
/// Steps a target object by <see cref="step"/> units in the chosen direction every <see cref="interval_seconds"/>
/// while the game is playing or paused; a win or a loss ends the stepping for good.
/// </summary>
public sealed class MoveObjectController : Component
{
    [Data]
    public GameObject? target;

    [Data]
    public float interval_seconds = 0.5f;

    [Data]
    public float step = 1f;

    public Direction moveDirection = Direction.None;

    /// <summary>Steers the target; anything but the four directions stops it.</summary>
    [Callable]
    public void Move(Direction direction) =>
        moveDirection = direction is Direction.Up or Direction.Down or Direction.Right or Direction.Left ? direction : Direction.None;

    protected override void Start()
    {
        moveDirection = Direction.None;
        StartRoutine(CR_Stepping());
    }

    public IEnumerator CR_Stepping()
    {
        // One wait serves every step: a routine that runs all level long must not make garbage each time.
        var wait = new WaitForSeconds(interval_seconds);
        while (true)
        {
            Engine.Log.Debug($"Move {moveDirection}");
            var delta = moveDirection switch
            {
                Direction.Up => new Vector3(0f, step, 0f),
                Direction.Down => new Vector3(0f, -step, 0f),
                Direction.Right => new Vector3(step, 0f, 0f),
                Direction.Left => new Vector3(-step, 0f, 0f),
                _ => Vector3.Zero,
            };
            if (delta != Vector3.Zero && target.IsAlive())
            {
                target.Transform.Position += delta;
            }

            yield return wait;

            // Without the game flow (a sandbox scene) the mover keeps going.
            if (GameManager.InstanceRaw is { } game && game.GameState is not (GameState.Playing or GameState.Paused))
            {
                yield break;
            }
        }
    }
}
