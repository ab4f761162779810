using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rux.Engine.Raylib;

/// <summary>
/// A small window with one message, for what a player who started the game without a terminal must still read (a
/// second game on the same data folder). It closes when the player closes it, presses a key or clicks, or after a while.
/// </summary>
public static class MessageWindow
{
    private const int Width = 520;
    private const int Height = 220;
    private const int FontSize = 20;
    private const int Margin = 24;

    /// <summary>Shows the message; nothing when no window can open (the caller has printed the same line).</summary>
    public static void Show(string title, string message, double seconds = 20)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (DisplayCheck.Problem() is not null)
        {
            return;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Width, Height, title);
        if (!IsWindowReady())
        {
            return;
        }

        SetTargetFPS(30);
        var lines = Wrap(message, Width - (2 * Margin));
        var shown = GetTime();
        while (!WindowShouldClose() && GetTime() - shown < seconds && GetKeyPressed() == 0 && !IsMouseButtonPressed(MouseButton.Left))
        {
            BeginDrawing();
            ClearBackground(new Color(34, 38, 52, 255));
            for (var i = 0; i < lines.Count; i++)
            {
                DrawText(lines[i], Margin, Margin + (i * (FontSize + 6)), FontSize, Color.RayWhite);
            }

            DrawText("Press any key to close", Margin, Height - Margin - 14, 14, Color.Gray);
            EndDrawing();
        }

        CloseWindow();
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        FontSet.WrapWords(text, width, s => MeasureText(s, FontSize), lines);
        return lines;
    }
}
