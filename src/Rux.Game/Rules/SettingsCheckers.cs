using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// Fires once when the player switches the game's music off while the level runs, for a level whose noise is the
/// game's own tune. Music that was already off when the level started does not count: that would win at once.
/// It reads the switch from its own engine's settings, so games run side by side never hear each other.
/// </summary>
public sealed class MusicOffCheck : EventConditionChecker
{
    public bool checking = true;

    private bool _wasOff;

    public override void FireEvent() => RaiseCheckerEvent();

    protected override void Start() => _wasOff = IsMusicOff();

    protected override void Update()
    {
        var off = IsMusicOff();
        if (checking && off && !_wasOff)
        {
            checking = false;
            ConditionTrue();
        }

        _wasOff = off;
    }

    private bool IsMusicOff() => SoundManager.IsMusicOffIn(Engine.Settings);
}
