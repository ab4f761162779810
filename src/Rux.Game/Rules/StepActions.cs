using System.Collections;
using System.Numerics;
using Rux.Engine;
using Rux.Engine.Content;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>
/// One scripted change to the level, made a set time after it is started. Starting makes the action's object
/// active at once and never fails to its caller.
/// </summary>
public abstract class StepAction : Component
{
    /// <summary>Seconds of game time between being started and acting.</summary>
    [Data]
    public float delay;

    /// <summary>Starts an action from a list, logging instead of failing when the entry is gone.</summary>
    public static void Start(StepAction? action, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (action is null)
        {
            log.Error("Delay do action errorthe action is missing");
            return;
        }

        action.DelayAction(log);
    }

    /// <summary>Makes this object active now and acts after <see cref="delay"/>.</summary>
    [Callable]
    public void DelayAction() => DelayAction(null);

    public IEnumerator CR_DoAction()
    {
        yield return new WaitForSeconds(delay);
        DoAction();
    }

    public abstract void DoAction();

    /// <summary>The component this kind acts on, or null after logging that it is missing.</summary>
    protected TNeeded? Needed<TNeeded>(string what)
        where TNeeded : class
    {
        var found = GetComponent<TNeeded>();
        if (found is null)
        {
            Engine.Log.Error($"{GetType().Name} on '{Name}' needs {what}");
        }

        return found;
    }

    private void DelayAction(EngineLog? log)
    {
        try
        {
            if (!this.IsAlive() || !GameObject.IsAlive())
            {
                throw new InvalidOperationException($"the object of {GetType().Name} has been destroyed");
            }

            // Under an inactive parent the routine could never run: refuse before touching the object, so nothing is half done.
            if (GameObject.Transform.Parent is { } parent && !parent.GameObject.ActiveInHierarchy)
            {
                throw new InvalidOperationException($"'{Name}' is not active in the hierarchy (a parent is inactive)");
            }

            GameObject.SetActive(true);
            StartRoutine(CR_DoAction());
        }
        catch (Exception ex)
        {
            (log ?? Engine.Log).Error($"Delay do action error{ex.Message}");
        }
    }
}

/// <summary>Makes its object active (at once, since starting does).</summary>
public sealed class Enable : StepAction
{
    public override void DoAction() => GameObject.SetActive(true);
}

/// <summary>Makes its object inactive.</summary>
public sealed class Hide : StepAction
{
    public override void DoAction() => GameObject.SetActive(false);
}

/// <summary>Switches on its object's first renderer.</summary>
public sealed class Show : StepAction
{
    public override void DoAction()
    {
        if (Needed<Renderer>("a renderer") is { } renderer)
        {
            renderer.Enabled = true;
        }
    }
}

/// <summary>Makes its object's collider solid.</summary>
public sealed class DisableTrigger : StepAction
{
    public override void DoAction()
    {
        if (Needed<Collider2D>("a 2D collider") is { } collider)
        {
            collider.IsTrigger = false;
        }
    }
}

/// <summary>Makes its object's body dynamic, so gravity and collisions move it.</summary>
public sealed class EnablePhysic : StepAction
{
    public override void DoAction()
    {
        if (Needed<Rigidbody2D>("a 2D rigid body") is { } body)
        {
            body.IsKinematic = false;
        }
    }
}

/// <summary>Plays a named animation on track 0 of its object's skeleton.</summary>
public sealed class PlayAnimation : StepAction
{
    [Data]
    public string _animationName = string.Empty;

    [Data]
    public bool loop;

    public override void DoAction()
    {
        Needed<SkeletonAnimation>("a skeleton animation")?.AnimationState.SetAnimation(0, _animationName, loop);
    }
}

/// <summary>Moves its object in a straight line onto a target over a duration, following the target if it moves.</summary>
public sealed class Move : StepAction
{
    [Data]
    public Transform? targetMove;

    [Data]
    public float duration = 1f;

    public bool canMove;

    public float startTime;

    public Vector2 startPosition;

    public override void DoAction()
    {
        canMove = true;
        var p = Transform.Position;
        startPosition = new Vector2(p.X, p.Y);
        startTime = Engine.Time.Time;
    }

    protected override void Update()
    {
        if (!canMove || targetMove is null || !targetMove.GameObject.IsAlive())
        {
            return;
        }

        // No duration: arrive on the first frame.
        var t = duration > 0f ? (Engine.Time.Time - startTime) / duration : 1f;
        var target = targetMove.Position;
        if (t >= 1f)
        {
            Transform.Position = target;
            canMove = false;
            return;
        }

        var along = startPosition + ((new Vector2(target.X, target.Y) - startPosition) * Math.Clamp(t, 0f, 1f));
        Transform.Position = new Vector3(along, 0f);
    }
}

/// <summary>Spawns a copy of an asset at its object's position under the level, and optionally removes it after a while.</summary>
public sealed class InstanceObjectAction : StepAction
{
    [Data]
    public AssetReference? objectReference;

    [Data]
    public bool autoHide;

    [Data]
    public float duration = 1f;

    public GameObject? objectInstance;

    public override void DoAction()
    {
        var p = Transform.Position;
        StartRoutine(CR_InstanceObject(new Vector2(p.X, p.Y)));
    }

    public IEnumerator CR_InstanceObject(Vector2 position) =>
        LevelSpawner.Spawn(this, objectReference, position, autoHide, duration, copy => objectInstance = copy);
}

/// <summary>Plays a sound effect through the sound manager, so the player's sound switch applies.</summary>
public sealed class PlaySound : StepAction
{
    [Data]
    public AudioClip? clip;

    // One record per action, so the manager's overlap limit counts this action's plays together.
    private Sound? _sound;

    public override void DoAction()
    {
        if (clip is null)
        {
            Engine.Log.Error($"PlaySound on '{Name}' has no clip");
            return;
        }

        if (_sound?.clip != clip)
        {
            _sound = new Sound { clip = clip };
        }

        SoundManager.Instance?.PlaySound(_sound);
    }
}
