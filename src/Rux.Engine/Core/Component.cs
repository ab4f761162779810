using System.Collections;

namespace Rux.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle methods below; override the ones you need.
/// <para>Lifecycle, per component:</para>
/// <list type="number">
/// <item><see cref="Awake"/> — creation, once: when the component is added to an active object, or when its object
/// first becomes active in a loaded scene. Runs even when the component is disabled. Never runs on templates.</item>
/// <item><see cref="OnEnable"/> — each time the component becomes enabled on an active object (right after Awake the first time).</item>
/// <item><see cref="Start"/> — once, in the start phase of the first frame in which the component is enabled and active,
/// before its first Update. A component added during a frame's updates starts in the next frame.</item>
/// <item><see cref="Update"/> and <see cref="LateUpdate"/> — every frame while enabled and active, after Start.</item>
/// <item><see cref="OnDisable"/> — when disabled, when its object leaves the active hierarchy, and before destruction.</item>
/// <item><see cref="OnDestroy"/> — once, when the component or its object is removed (only if Awake ran).</item>
/// </list>
/// <para>Order of one frame:</para>
/// <list type="number">
/// <item>input is sampled; work posted from other threads runs; pending scene loads complete;</item>
/// <item>physics steps at its fixed rate and delivers trigger and contact reports;</item>
/// <item>pointer reports on colliders are delivered;</item>
/// <item>Start for components that have not started;</item>
/// <item>Update;</item>
/// <item>routines waiting on a frame, a timed wait, a condition or an operation resume;</item>
/// <item>LateUpdate;</item>
/// <item>objects and components destroyed during the frame are removed (OnDisable, then OnDestroy);</item>
/// <item>drawing;</item>
/// <item>end-of-frame waits resume;</item>
/// <item>settings written during the frame are saved.</item>
/// </list>
/// An exception thrown by any of these callbacks, or by a routine step, is logged with the object's and the
/// component's names and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to an object");

    public Transform Transform => GameObject.Transform;

    public RuxEngine Engine => GameObject.Engine;

    /// <summary>The object's name; components have no name of their own.</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_gameObject is not null)
            {
                Engine.OnEnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    internal bool IsAttached => _gameObject is not null;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>True between an OnEnable and its matching OnDisable.</summary>
    internal bool EnabledLive { get; set; }

    /// <summary>Slot in the engine's list of awake components, or -1.</summary>
    internal int LiveIndex { get; set; } = -1;

    /// <summary>This component's slot in the one system registry it belongs to, or -1.</summary>
    internal int RegistrySlot { get; set; } = -1;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal void SetEnabledRaw(bool value) => _enabled = value;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// Starts a routine bound to this component's object and runs it to its first wait now.
    /// It is dropped when the object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    // ----- physics reports (delivered after the physics step, to every component of both objects) -----

    /// <summary>This object's collider began to overlap <paramref name="other"/>, and one of the two is a trigger.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>A trigger overlap with <paramref name="other"/> ended (moved apart, disabled, destroyed, or made solid).</summary>
    protected internal virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    /// <summary>A solid contact began; <see cref="Collision2D.Collider"/> is the other object's collider.</summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    /// <summary>A solid contact ended.</summary>
    protected internal virtual void OnCollisionExit2D(Collision2D collision)
    {
    }

    // ----- pointer reports on this object's collider (delivered in the pointer stage) -----

    /// <summary>The pointer was pressed while over this object's collider (the topmost one under it).</summary>
    protected internal virtual void OnMouseDown()
    {
    }

    /// <summary>Every frame while the pointer stays held after a press on this object, wherever it is.</summary>
    protected internal virtual void OnMouseDrag()
    {
    }

    /// <summary>The pointer came over this object's collider.</summary>
    protected internal virtual void OnMouseEnter()
    {
    }

    /// <summary>Every frame while the pointer is over this object's collider.</summary>
    protected internal virtual void OnMouseOver()
    {
    }

    /// <summary>The pointer left this object's collider.</summary>
    protected internal virtual void OnMouseExit()
    {
    }

    /// <summary>The pointer was released after a press on this object, wherever it is.</summary>
    protected internal virtual void OnMouseUp()
    {
    }

    /// <summary>The pointer was released over the same collider it was pressed on.</summary>
    protected internal virtual void OnMouseUpAsButton()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }
}
