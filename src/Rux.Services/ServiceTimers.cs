using Rux.Engine;

namespace Rux.Services;

/// <summary>
/// Delayed work for the local services, run on the engine's main thread in real (unscaled) seconds, so adverts and
/// fetches keep their pace while the game is paused. The ticking object is kept across scene loads and made again
/// if something removed it.
/// </summary>
public sealed class ServiceTimers
{
    private readonly RuxEngine _engine;
    private readonly List<(double Due, long Order, Action Action)> _pending = [];
    private long _order;
    private ServiceTicker? _ticker;

    public ServiceTimers(RuxEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
    }

    public RuxEngine Engine => _engine;

    public int PendingCount => _pending.Count;

    /// <summary>Runs the action on the first frame at least this many real seconds from now (0: the next frame).</summary>
    public void After(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EnsureTicker();
        _pending.Add((_engine.Time.RealtimeSinceStartup + Math.Max(0.0, seconds), _order++, action));
    }

    internal void Tick()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = _engine.Time.RealtimeSinceStartup + 1e-6;
        if (AnyDue(now))
        {
            RunDue(now);
        }
    }

    // Apart from Tick: the lambda's captured time would otherwise be allocated on every frame Tick runs.
    private void RunDue(double now)
    {
        var due = _pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ThenBy(p => p.Order).ToList();
        foreach (var item in due)
        {
            _pending.Remove(item);
        }

        foreach (var item in due)
        {
            try
            {
                item.Action();
            }
            catch (Exception ex)
            {
                _engine.Log.Error($"Local service work threw {ex.GetType().Name}: {ex.Message}", ex);
            }
        }
    }

    // Checked every frame while work waits, so without allocating; the sorting below runs only when some is due.
    private bool AnyDue(double now)
    {
        foreach (var p in _pending)
        {
            if (p.Due <= now)
            {
                return true;
            }
        }

        return false;
    }

    private void EnsureTicker()
    {
        if (_ticker.IsAlive())
        {
            return;
        }

        var go = _engine.CreateObject("LocalServices");
        _engine.Scenes.KeepAcrossLoads(go);
        _ticker = go.AddComponent<ServiceTicker>();
        _ticker.Timers = this;
    }
}

/// <summary>Ticks the local services' timers once per frame.</summary>
public sealed class ServiceTicker : Component
{
    internal ServiceTimers? Timers { get; set; }

    protected override void Update() => Timers?.Tick();
}
