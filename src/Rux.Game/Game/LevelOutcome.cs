namespace Rux.Game;

/// <summary>How a level was decided, as the game announced it first.</summary>
public enum LevelOutcome
{
    Undecided,
    Won,
    Lost,
}
