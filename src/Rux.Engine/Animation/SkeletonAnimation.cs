using System.Numerics;

namespace Rux.Engine;

/// <summary>How a named animation moves its object.</summary>
public enum MotionKind
{
    /// <summary>Hops up and down.</summary>
    Bounce,

    /// <summary>Rocks from side to side.</summary>
    Wobble,

    /// <summary>Turns round and round.</summary>
    Spin,

    /// <summary>Breathes bigger and smaller.</summary>
    Pulse,

    /// <summary>Trembles quickly.</summary>
    Shake,

    /// <summary>Drifts gently up and down.</summary>
    Float,

    /// <summary>Grows or shrinks to <see cref="Motion.Amount"/> times its scale over <see cref="Motion.Period"/>, and stays.</summary>
    ScaleTo,

    /// <summary>Stands still.</summary>
    Idle,

    /// <summary>Glides <see cref="Motion.Amount"/> units along x each period, then starts again from its place (a conveyor).</summary>
    Slide,
}

/// <summary>One named animation of a <see cref="SkeletonAnimation"/>.</summary>
[Data]
public sealed class Motion
{
    [Data]
    public string Name = string.Empty;

    [Data]
    public MotionKind Kind;

    /// <summary>Size of the movement: units for bounce, float and shake; degrees for wobble and spin (per period); a factor for pulse and scale-to.</summary>
    [Data]
    public float Amount = 0.2f;

    /// <summary>Seconds for one cycle (or for the whole scale change).</summary>
    [Data]
    public float Period = 0.6f;

    /// <summary>Part of a cycle (0 to 1) the motion is already through when it starts, so copies run out of step.</summary>
    [Data]
    public float Phase;
}

/// <summary>The current animation of one track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(Motion motion, bool loop, double started)
    {
        Motion = motion;
        Loop = loop;
        Started = started;
    }

    public Motion Motion { get; }

    public bool Loop { get; }

    internal double Started { get; }

    public string Name => Motion.Name;
}

/// <summary>Tracks of animations, as a skeletal runtime has: setting a track's animation replaces what played there.</summary>
public sealed class AnimationState
{
    private readonly SkeletonAnimation _owner;
    private readonly Dictionary<int, TrackEntry> _tracks = [];

    internal AnimationState(SkeletonAnimation owner) => _owner = owner;

    // The concrete type, so a frame's walk over the tracks uses the struct enumerator and boxes nothing.
    internal Dictionary<int, TrackEntry> Tracks => _tracks;

    /// <summary>Plays the named animation on a track; null when the skeleton has no such animation (logged).</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var motion = _owner.Find(animationName);
        if (motion is null)
        {
            _owner.Engine.Log.Warning($"Animation '{animationName}' not found on '{_owner.Name}'");
            return null;
        }

        var entry = new TrackEntry(motion, loop, _owner.Engine.Time.GameTime);
        _tracks[trackIndex] = entry;
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => _tracks.GetValueOrDefault(trackIndex);

    public void ClearTrack(int trackIndex) => _tracks.Remove(trackIndex);
}

/// <summary>
/// Stands in for a skeletal-animation runtime: named animations on tracks, shown as simple procedural motions of
/// the object itself. Each frame the previous frame's offset is taken back before the new one is applied, so
/// other components may move the object at the same time.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    [Data]
    public List<Motion> Animations = [];

    /// <summary>Played on track 0 when the object starts, looping; empty for none.</summary>
    [Data]
    public string StartingAnimation = string.Empty;

    private readonly List<(int Track, float Factor)> _finished = [];
    private Vector3 _appliedOffset;
    private float _appliedAngle;
    private Vector3 _appliedScale = Vector3.One;

    public SkeletonAnimation() => AnimationState = new AnimationState(this);

    public AnimationState AnimationState { get; }

    internal Motion? Find(string name) => Animations.Find(m => m.Name == name);

    protected internal override void Start()
    {
        if (StartingAnimation.Length > 0)
        {
            AnimationState.SetAnimation(0, StartingAnimation, loop: true);
        }
    }

    protected internal override void LateUpdate()
    {
        var offset = Vector3.Zero;
        var angle = 0f;
        var scale = Vector3.One;
        var now = Engine.Time.GameTime;
        foreach (var (index, entry) in AnimationState.Tracks)
        {
            var motion = entry.Motion;
            var period = Math.Max(motion.Period, 0.01f);
            var elapsed = (float)(now - entry.Started);
            var cycles = elapsed / period;
            if (!entry.Loop && motion.Kind != MotionKind.ScaleTo && cycles >= 1f)
            {
                continue;
            }

            var at = cycles + motion.Phase;
            var phase = at * MathF.Tau;
            // A factor of 0 would make the object vanish and could never be taken back.
            var factor = Math.Max(motion.Amount, 0.01f);
            switch (motion.Kind)
            {
                case MotionKind.Bounce:
                    offset.Y += MathF.Abs(MathF.Sin(phase / 2f)) * motion.Amount;
                    break;
                case MotionKind.Float:
                    offset.Y += MathF.Sin(phase) * motion.Amount;
                    break;
                case MotionKind.Shake:
                    offset.X += MathF.Sin(phase * 3f) * motion.Amount;
                    break;
                case MotionKind.Wobble:
                    angle += MathF.Sin(phase) * motion.Amount;
                    break;
                case MotionKind.Spin:
                    angle += at % 1f * 360f * MathF.Sign(motion.Amount == 0 ? 1 : motion.Amount);
                    break;
                case MotionKind.Slide:
                    offset.X += (at - MathF.Floor(at)) * motion.Amount;
                    break;
                case MotionKind.Pulse:
                    scale *= Flat(1f + ((factor - 1f) * (0.5f - (0.5f * MathF.Cos(phase)))));
                    break;
                case MotionKind.ScaleTo:
                    var t = Math.Clamp(cycles, 0f, 1f);
                    scale *= Flat(1f + ((factor - 1f) * t));
                    if (t >= 1f)
                    {
                        _finished.Add((index, factor));
                    }

                    break;
            }
        }

        Apply(offset, angle, scale);

        // A finished scale change becomes the object's own size, so scale checks see it after the animation ends.
        foreach (var (track, factor) in _finished)
        {
            _appliedScale /= Flat(factor);
            AnimationState.ClearTrack(track);
        }

        _finished.Clear();
    }

    protected internal override void OnDisable() => Apply(Vector3.Zero, 0f, Vector3.One);

    // Sprites are flat: scale x and y, leave depth alone.
    private static Vector3 Flat(float factor) => new(factor, factor, 1f);

    private void Apply(Vector3 offset, float angle, Vector3 scale)
    {
        var t = Transform;
        t.LocalPosition += offset - _appliedOffset;
        var euler = t.LocalEulerAngles;
        t.LocalEulerAngles = euler with { Z = euler.Z + angle - _appliedAngle };
        t.LocalScale = t.LocalScale / _appliedScale * scale;
        _appliedOffset = offset;
        _appliedAngle = angle;
        _appliedScale = scale;
    }
}
