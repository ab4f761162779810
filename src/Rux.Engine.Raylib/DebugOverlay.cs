/*
 * Draws the debug overlay in two separate passes that the caller runs. DrawColliders maps each
 * collider from world units into the logical picture through the camera, while DrawHelpAndLog
 * stacks text boxes measured against the window size it is given. Text is gathered afresh on each
 * call: the engine's IDebugInfo sources append to one shared list, and the log lines come from a
 * delegate that may be unset.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Rux.Engine.Raylib;

/// <summary>The F1 overlay: collider outlines in the picture, then the help card, what the game reports about itself and recent log lines.</summary>
internal sealed class DebugOverlay(Func<FontSet> font)
{
    /// <summary>
    /// Reused between calls; it must be cleared before the sources append, or the previous call's
    /// lines would show again.
    /// </summary>
    private readonly List<string> _debugLines = [];

    /// <summary>Recent log lines for the overlay, newest last.</summary>
    public Func<IReadOnlyList<string>>? RecentLog { get; set; }

    /// <summary>
    /// Asked for at each use instead of being stored, so the overlay can be made before the font is
    /// loaded.
    /// </summary>
    private FontSet Font => font();

    private static readonly string[] HelpLines =
    [
        "Left mouse: touch and pointer",
        "Right mouse: hold a second finger there",
        "S: shake    F: lay face up",
        "Arrows: turn the device (Up, Down, Left, Right)",
        "F1: this card    F12: screenshot to the data folder",
    ];

    public void DrawColliders(RuxEngine engine, Camera camera, Vector2 logical)
    {
        // OrthographicSize is half the view's height in world units: a picture 960 high with size
        // 5 gives 960 / 10 = 96 pixels per unit.
        var ppu = logical.Y / (2f * camera.OrthographicSize);
        var cam = camera.Transform.Position;
        // The camera's position lands on the picture's centre; Y is subtracted because world Y
        // grows upwards and screen Y downwards.
        Vector2 ToScreen(Vector2 w) => new(logical.X / 2f + ((w.X - cam.X) * ppu), logical.Y / 2f - ((w.Y - cam.Y) * ppu));
        foreach (var c in engine.Physics.Colliders)
        {
            var color = c.IsTrigger ? new RlColor(255, 220, 0, 255) : new RlColor(0, 255, 120, 255);
            var m = c.Transform.LocalToWorld;
            switch (c)
            {
                case CircleCollider2D circle:
                    var b = circle.Bounds;
                    // Bounds are already in world space, so the matrix is not applied here as it
                    // is for the other shapes.
                    DrawCircleLinesV(ToScreen(b.Center), b.Size.X / 2f * ppu, color);
                    break;
                case BoxCollider2D box:
                    var h = box.Size / 2f;
                    // The corners must follow the perimeter, since Outline joins neighbours;
                    // another order would draw crossing diagonals.
                    Outline([box.Offset - h, box.Offset + new Vector2(h.X, -h.Y), box.Offset + h, box.Offset + new Vector2(-h.X, h.Y)], m, ToScreen, color);
                    break;
                case PolygonCollider2D polygon:
                    Outline([.. polygon.Points.Select(p => p + polygon.Offset)], m, ToScreen, color);
                    break;
            }
        }
    }

    private static void Outline(Vector2[] local, Matrix4x4 m, Func<Vector2, Vector2> toScreen, RlColor color)
    {
        for (var i = 0; i < local.Length; i++)
        {
            var a = toScreen(Vector2.Transform(local[i], m));
            // The remainder closes the shape: with four points, the last edge runs from 3 back to
            // 0.
            var b = toScreen(Vector2.Transform(local[(i + 1) % local.Length], m));
            DrawLineEx(a, b, 2f, color);
        }
    }

    public void DrawHelpAndLog(RuxEngine engine, Vector2 window)
    {
        const float size = 16f;
        var card = new Rectangle(10, 10, window.X - 20, 24 + (HelpLines.Length * 20));
        DrawRectangleRec(card, new RlColor(0, 0, 0, 190));
        var y = card.Y + 12;
        foreach (var line in HelpLines)
        {
            DrawTextEx(Font.Font, line, new Vector2(card.X + 10, y), size, Font.Spacing(size), RlColor.White);
            y += 20;
        }

        // What the game reports about itself (rule state and such), under the help card.
        _debugLines.Clear();
        foreach (var source in engine.FindAll<IDebugInfo>())
        {
            source.AddDebugLines(_debugLines);
        }

        if (_debugLines.Count > 0)
        {
            var info = new Rectangle(10, card.Y + card.Height + 8, window.X - 20, 12 + (_debugLines.Count * 18));
            DrawRectangleRec(info, new RlColor(0, 0, 0, 190));
            y = info.Y + 6;
            foreach (var line in _debugLines)
            {
                DrawTextEx(Font.Font, line, new Vector2(info.X + 8, y), 14f, Font.Spacing(14f), new RlColor(255, 230, 150, 255));
                y += 18;
            }
        }

        // An unset delegate, a null list and an empty one all end the method here, so anything
        // drawn below depends on there being log lines.
        if (RecentLog?.Invoke() is not { Count: > 0 } log)
        {
            return;
        }

        // The box grows upwards: its bottom stays at window.Y - 88 whatever the count, as with 8
        // lines (top at -244, height 156).
        var box = new Rectangle(10, window.Y - 100 - (log.Count * 18), window.X - 20, 12 + (log.Count * 18));
        DrawRectangleRec(box, new RlColor(0, 0, 0, 190));
        y = box.Y + 6;
        foreach (var line in log)
        {
            DrawTextEx(Font.Font, line, new Vector2(box.X + 8, y), 14f, Font.Spacing(14f), new RlColor(200, 230, 255, 255));
            y += 18;
        }
    }
}
