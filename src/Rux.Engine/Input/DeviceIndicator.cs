using System.Numerics;

namespace Rux.Engine;

/// <summary>
/// Where the desktop window shows the simulated phone while it lies face up or down: a small badge on the game's own
/// screen, so it turns with the picture and keeps the same place among the game's widgets in every orientation: the
/// right edge just over the skip button, clear of the corner buttons, the control tray and the banner. The placement
/// check of `levels check` keeps a level's pieces and question out of it.
/// </summary>
public static class DeviceIndicator
{
    /// <summary>Radius in reference pixels (540 × 960).</summary>
    public const float Radius = 22f;

    // The centre in reference pixels: at the right edge, just over the skip button (its top is 204 above the bottom).
    private static readonly Vector2 FromBottomRight = new(Radius, 204f + 6f + Radius);

    /// <summary>The badge's square in engine screen pixels (origin bottom-left, y up) for a screen and widget scale.</summary>
    public static Bounds2 ScreenRect(Vector2 screen, float uiScale) =>
        new(new Vector2(screen.X - (FromBottomRight.X * uiScale), FromBottomRight.Y * uiScale), new Vector2(2f * Radius * uiScale));
}
