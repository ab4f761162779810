using System.Numerics;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// The win box's little party each time it opens: the card springs up into place while confetti bursts from
/// behind it and flutters down.
/// </summary>
public sealed class WinCelebration : Component
{
    private static readonly Color32[] Colors =
    [
        new(255, 92, 92), new(255, 196, 0), new(72, 199, 116), new(66, 153, 255), new(186, 104, 255), new(255, 140, 200),
    ];

    /// <summary>The widget that bounces in.</summary>
    [Data]
    public UIElement? card;

    /// <summary>Where the pieces go (drawn behind the card when it comes before it); this object when not set.</summary>
    [Data]
    public GameObject? confettiLayer;

    [Data]
    public int confettiCount = 70;

    [Data]
    public float confettiSeconds = 3.5f;

    private readonly List<Piece> _pieces = [];
    private Vector2 _cardMin;
    private Vector2 _cardMax;
    private bool _haveCard;
    private float _time;

    /// <summary>Confetti pieces still in the air.</summary>
    public int PiecesInFlight => _pieces.Count;

    protected override void OnEnable()
    {
        _time = 0f;
        if (card.IsAlive() && !_haveCard)
        {
            _cardMin = card.OffsetMin;
            _cardMax = card.OffsetMax;
            _haveCard = true;
        }

        ClearPieces();
        var random = Engine.Random;
        for (var i = 0; i < confettiCount; i++)
        {
            var layer = confettiLayer.IsAlive() ? confettiLayer.Transform : Transform;
            var image = Engine.CreateObject("Confetti piece", layer).AddComponent<UIImage>();
            image.RaycastTarget = false;
            image.Color = Colors[i % Colors.Length];
            var size = new Vector2(random.Range(8f, 14f), random.Range(12f, 20f));
            // A burst from behind the big star, thrown up and out past the card's sides.
            var angle = random.Range(-0.5f, 0.5f) * MathF.PI * 0.85f;
            var speed = random.Range(0.6f, 1.2f);
            _pieces.Add(new Piece(
                image,
                StarPoint(random),
                new Vector2(MathF.Sin(angle) * speed * 0.9f, MathF.Cos(angle) * speed * 0.8f),
                size,
                random.Range(4f, 12f),
                random.Range(0f, 6f)));
        }

        Layout();
    }

    protected override void Update()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        _time += dt;
        for (var i = _pieces.Count - 1; i >= 0; i--)
        {
            var p = _pieces[i];
            p.Velocity = new Vector2(p.Velocity.X * (1f - (0.9f * dt)), p.Velocity.Y - (1.6f * dt));

            // Paper falls slowly: the drag caps the falling speed.
            if (p.Velocity.Y < -0.3f)
            {
                p.Velocity = p.Velocity with { Y = -0.3f };
            }

            p.Position += p.Velocity * dt;
            if (_time > confettiSeconds || p.Position.Y < -0.1f)
            {
                Engine.Destroy(p.Image.GameObject);
                _pieces.RemoveAt(i);
            }
        }

        Layout();
    }

    protected override void OnDisable()
    {
        ClearPieces();
        if (_haveCard && card.IsAlive())
        {
            card.OffsetMin = _cardMin;
            card.OffsetMax = _cardMax;
        }
    }

    // The big star on the card's top edge, as a share of the window; the window's middle when there is no card.
    private Vector2 StarPoint(IRandomSource random)
    {
        var y = _haveCard ? 0.5f + ((_cardMax.Y - 20f) / UiSystem.ReferenceResolution.Y) : 0.74f;
        return new Vector2(0.5f + random.Range(-0.08f, 0.08f), y);
    }

    /// <summary>Reference pixels the card stands below its place: starts low, overshoots, settles at 0.</summary>
    public static float SpringDrop(float seconds) => 180f * MathF.Exp(-6f * seconds) * MathF.Cos(13f * seconds);

    private void Layout()
    {
        if (_haveCard && card.IsAlive())
        {
            // Moved whole, never resized: the card's buttons and title keep their places on it mid-spring.
            var drop = new Vector2(0f, SpringDrop(_time));
            card.OffsetMin = _cardMin - drop;
            card.OffsetMax = _cardMax - drop;
        }

        foreach (var p in _pieces)
        {
            // A turning piece of paper: its width swings through zero.
            var w = p.Size.X * MathF.Max(0.15f, MathF.Abs(MathF.Cos((p.Spin * _time) + p.Phase)));
            p.Image.Place(p.Position, new Vector2(w, p.Size.Y));
        }
    }

    private void ClearPieces()
    {
        foreach (var p in _pieces)
        {
            if (p.Image.IsAlive())
            {
                Engine.Destroy(p.Image.GameObject);
            }
        }

        _pieces.Clear();
    }

    private sealed class Piece(UIImage image, Vector2 position, Vector2 velocity, Vector2 size, float spin, float phase)
    {
        public UIImage Image { get; } = image;

        public Vector2 Position { get; set; } = position;

        public Vector2 Velocity { get; set; } = velocity;

        public Vector2 Size { get; } = size;

        public float Spin { get; } = spin;

        public float Phase { get; } = phase;
    }
}
