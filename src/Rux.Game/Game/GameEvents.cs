namespace Rux.Game;

/// <summary>The one state of the running game; the names are also what the log writes.</summary>
public enum GameState
{
    Prepare = 0,
    Playing = 1,
    Paused = 2,
    GameLose = 3,
    GameWin = 4,
}

public readonly record struct GameStateChangedEvent(GameState oldState, GameState newState);

public readonly record struct GameWinEvent;

public readonly record struct GameLoseEvent;

public readonly record struct LoadLevelDoneEvent(int level);

/// <summary>A level's template could not be fetched; the screens offer to retry or go on.</summary>
public readonly record struct LevelLoadFailedEvent(int level, string address, string reason);
