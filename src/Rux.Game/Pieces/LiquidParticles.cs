using System.Numerics;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// One drop of the liquid stand-in: a small dynamic circle body poured by a <see cref="LiquidEmitter"/>.
/// Switching it off takes it out of the simulation and the drawing (its object goes inactive).
/// </summary>
public sealed class LiquidParticle : Component
{
    /// <summary>The emitter that poured this drop, or null for a drop placed by hand.</summary>
    public LiquidEmitter? Emitter { get; internal set; }

    /// <summary>The particle's active flag: false removes it from the simulation.</summary>
    public bool Active
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }
}

/// <summary>
/// Pours liquid: a stream of small round bodies that fall, pile up and flow off slopes. Drops are made beside the
/// emitter (under the same parent, so they go away with the level) at <see cref="Rate"/> per second until
/// <see cref="Count"/> have been poured.
/// </summary>
public sealed class LiquidEmitter : Component
{
    private const int DropPixels = 16;

    /// <summary>Drops to pour in all.</summary>
    [Data]
    public int Count = 60;

    /// <summary>Drops per second.</summary>
    [Data]
    public float Rate = 40f;

    /// <summary>Radius of a drop in world units.</summary>
    [Data]
    public float Radius = 0.08f;

    /// <summary>Starting velocity of a drop, world units per second.</summary>
    [Data]
    public Vector2 Velocity = new(0f, -1f);

    /// <summary>Largest random sideways speed added to a drop, so the stream spreads.</summary>
    [Data]
    public float Spread = 0.3f;

    [Data]
    public Color32 Color = new(64, 160, 255);

    [Data]
    public int SortingOrder;

    /// <summary>Start pouring when the emitter starts; otherwise wait for <see cref="StartPouring"/>.</summary>
    [Data]
    public bool PourOnStart = true;

    private readonly List<LiquidParticle> _particles = [];
    private Sprite? _dropSprite;
    private float _due;
    private bool _pouring;

    /// <summary>Every drop poured so far, switched off or not.</summary>
    public IReadOnlyList<LiquidParticle> Particles => _particles;

    /// <summary>Drops still in the simulation.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var p in _particles)
            {
                if (p.IsAlive() && p.GameObject.ActiveSelf)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public bool IsPouring => _pouring && _particles.Count < Count;

    [Callable]
    public void StartPouring() => _pouring = true;

    [Callable]
    public void StopPouring() => _pouring = false;

    protected override void Start() => _pouring |= PourOnStart;

    protected override void Update()
    {
        if (!IsPouring)
        {
            return;
        }

        _due += Rate * Engine.Time.DeltaTime;
        while (_due >= 1f && _particles.Count < Count)
        {
            _due -= 1f;
            Pour();
        }
    }

    protected override void OnDestroy()
    {
        if (_dropSprite is not null)
        {
            Engine.Drawing.ReleaseTexture(_dropSprite.Texture);
        }
    }

    private void Pour()
    {
        var go = Engine.CreateObject("drop", Transform.Parent);
        var origin = Transform.Position;
        var jitter = Engine.Random.Range(-Radius, Radius);
        go.Transform.Position = new Vector3(origin.X + jitter, origin.Y, origin.Z);

        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = _dropSprite ??= MakeDropSprite();
        renderer.Color = Color;
        renderer.SortingOrder = SortingOrder;
        go.AddComponent<CircleCollider2D>().Radius = Radius;
        var body = go.AddComponent<Rigidbody2D>();
        body.Velocity = Velocity + new Vector2(Engine.Random.Range(-Spread, Spread), 0f);
        var particle = go.AddComponent<LiquidParticle>();
        particle.Emitter = this;
        _particles.Add(particle);
    }

    private Sprite MakeDropSprite()
    {
        // White, so the renderer's colour tints it.
        var texture = new Texture2D(DropPixels, DropPixels) { Name = "drop" };
        var pixels = texture.Pixels;
        const float r = DropPixels / 2f;
        for (var y = 0; y < DropPixels; y++)
        {
            for (var x = 0; x < DropPixels; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                pixels[(y * DropPixels) + x] = (dx * dx) + (dy * dy) <= r * r ? Color32.White : Color32.Clear;
            }
        }

        return Sprite.Create(texture, DropPixels / (2f * MathF.Max(Radius, 0.001f)));
    }
}
