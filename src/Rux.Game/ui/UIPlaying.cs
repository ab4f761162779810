using Rux.Engine;

namespace Rux.Game;

/// <summary>The in-level screen.</summary>
public class UIPlaying : Component
{
    /// <summary>The player paid for a skip; the game treats it as a win.</summary>
    public static event Action? OnSkipButtonClickEvent;

    protected static void RaiseSkipButtonClick() => OnSkipButtonClickEvent?.Invoke();
}
