namespace Rux.Game;

/// <summary>A direction a piece moves or is steered in; None stands for no movement.</summary>
public enum Direction
{
    Up = 0,
    Down = 1,
    Right = 2,
    Left = 3,
    None = 4,
}
