using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Rux.Engine.Raylib;

/// <summary>
/// Draws the engine's frame (world sprites and text through the main camera, then the UI), straight into the window
/// while the device is upright, or into a render texture of the logical screen that is then drawn turned to the
/// device's orientation; then the corner indicator of the simulated device. World units become pixels and y flips here, once.
/// The GPU copies of textures are kept by <see cref="GpuTextures"/>, the F1 overlay is drawn by <see cref="DebugOverlay"/>.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IScreenCapture, IDisposable
{
    private readonly GpuTextures _textures = new();
    private readonly ScreenshotWriter _screenshots = new();
    private readonly DebugOverlay _debug;
    private readonly DisplayTransform _display;
    private readonly RaylibInput _input;
    private RenderTexture2D _target;
    private Vector2 _targetSize;
    private string? _screenshotPath;
    private int _superSize = 1;

    internal RaylibRenderer(DisplayTransform display, RaylibInput input)
    {
        _display = display;
        _input = input;
        // Passed as a lambda because Font is still unset here; the overlay reads it when it draws.
        _debug = new DebugOverlay(() => Font);
    }

    /// <summary>Set by the host once the window is open, before the first frame (the engine is made while the window opens).</summary>
    internal FontSet Font { get; set; } = null!;

    /// <summary>When the last frame reached the window (a <see cref="Stopwatch"/> timestamp).</summary>
    internal long PresentedAt { get; private set; }

    /// <summary>Shows the simulated device at the right edge while it lies face up or down.</summary>
    public bool ShowDeviceIndicator { get; set; } = true;

    /// <summary>F1: collider outlines, recent log lines and the help card with the desktop controls.</summary>
    public bool ShowDebug { get; set; }

    /// <summary>Recent log lines for the debug overlay, newest last.</summary>
    internal Func<IReadOnlyList<string>>? RecentLog
    {
        get => _debug.RecentLog;
        set => _debug.RecentLog = value;
    }

    /// <summary>Uploads done so far (first uploads and re-uploads after Apply).</summary>
    public long UploadCount => _textures.UploadCount;

    /// <summary>Saves the window as a PNG at the end of the next drawn frame.</summary>
    public void RequestScreenshot(string path) => Capture(path);

    /// <summary>Saves the window as a PNG at the end of the next drawn frame, scaled up by superSize.</summary>
    public void Capture(string path, int superSize = 1)
    {
        _screenshotPath = path;
        // Zero or a negative factor counts as 1, which leaves the image at window size.
        _superSize = Math.Max(1, superSize);
    }

    /// <summary>The last screenshot written, or null (a screenshot is written on a worker: see <see cref="FinishScreenshots"/>).</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Waits until every screenshot asked for is written and logged.</summary>
    public void FinishScreenshots()
    {
        _screenshots.Flush();
        ReportScreenshots();
    }

    private void ReportScreenshots()
    {
        if (_screenshots.ReportFinished() is { } saved)
        {
            LastScreenshot = saved;
        }
    }

    public void Render(RuxEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _textures.BeginFrame(engine.Drawing.ReleasedTextures);
        ReportScreenshots();

        var logical = engine.ScreenSize;
        var camera = engine.Drawing.Camera;
        var background = camera is null ? new RlColor(20, 20, 24, 255) : ToRl(camera.BackgroundColor);
        var window = _display.Window;
        if (_display.Rotation == 0f && logical == window)
        {
            // Upright: draw straight into the window, no extra full-screen pass.
            BeginDrawing();
            ClearBackground(background);
            DrawScene(engine, camera, logical);
        }
        else
        {
            // Turned: draw the upright picture into a texture, then turn it into the window.
            EnsureTarget(logical);
            BeginTextureMode(_target);
            ClearBackground(background);
            DrawScene(engine, camera, logical);
            EndTextureMode();

            BeginDrawing();
            ClearBackground(RlColor.Black);
            var scale = _display.Scale;
            var src = new Rectangle(0, 0, logical.X, -logical.Y);
            var dst = new Rectangle(window.X / 2f, window.Y / 2f, logical.X * scale, logical.Y * scale);
            DrawTexturePro(_target.Texture, src, dst, new Vector2(dst.Width / 2f, dst.Height / 2f), _display.Rotation, RlColor.White);
        }


        if (_input.SecondFingerWindow is { } finger)
        {
            DrawCircleV(finger, 14f, new RlColor(255, 200, 60, 110));
            DrawCircleLinesV(finger, 14f, new RlColor(255, 200, 60, 255));
        }

        if (ShowDebug)
        {
            _debug.DrawHelpAndLog(engine, window);
        }

        if (_screenshotPath is { } path)
        {
            // Only the read-back happens here; scaling, encoding and writing go to the worker.
            _screenshotPath = null;
            Rlgl.DrawRenderBatchActive(); // draw what is batched before reading the back buffer
            _screenshots.Write(LoadImageFromScreen(), _superSize, path, engine.Log);
        }

        EndDrawing();
        PresentedAt = Stopwatch.GetTimestamp();
        _textures.ReleaseStale();
    }

    public void Dispose()
    {
        FinishScreenshots();
        _textures.Dispose();
        if (_targetSize != Vector2.Zero)
        {
            UnloadRenderTexture(_target);
            _targetSize = Vector2.Zero;
        }
    }

    private void DrawScene(RuxEngine engine, Camera? camera, Vector2 logical)
    {
        if (camera is not null)
        {
            DrawWorld(engine, camera, logical);
        }

        DrawUi(engine, logical);
        if (ShowDebug && camera is not null)
        {
            _debug.DrawColliders(engine, camera, logical);
        }

        // On the game's own screen, so it turns with the picture and stays clear of the same widgets in every orientation.
        if (ShowDeviceIndicator)
        {
            DrawIndicator(logical, engine.UI.Scale);
        }
    }

    // ----- world -----

    private void DrawWorld(RuxEngine engine, Camera camera, Vector2 logical)
    {
        // OrthographicSize is half the visible height in world units: with 960 pixels and a size
        // of 5, one unit is 96 pixels.
        var ppu = logical.Y / (2f * camera.OrthographicSize);
        var cam = camera.Transform.Position;
        var center = logical / 2f;
        // Drawn in list order, so a later renderer covers an earlier one; no sorting happens here.
        var renderers = engine.Drawing.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible)
            {
                continue;
            }

            var t = r.Transform;
            var p = t.Position;
            // Offsets from the camera become offsets from the screen's centre, with y negated. At
            // 96 pixels per unit on a 540x960 screen, a point 1 right of and 2 above the camera
            // lands at (366, 288).
            var screen = new Vector2(center.X + ((p.X - cam.X) * ppu), center.Y - ((p.Y - cam.Y) * ppu));
            var right = t.Right;
            // World angles grow counter-clockwise with y up, raylib's grow clockwise with y down,
            // hence the minus sign: a right vector of (0, 1) gives -90.
            var angle = -MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
            var s = t.LossyScale;
            switch (r)
            {
                case SpriteRenderer { Sprite: { } sprite } sr:
                    // The scale keeps its sign here, since DrawSprite turns a negative scale into
                    // a mirror image. Text below takes only the size of the vertical scale, so it
                    // is never mirrored.
                    DrawSprite(sprite, screen, angle, new Vector2(s.X, s.Y) * ppu, sr.FlipX, sr.FlipY, ToRl(sr.Color));
                    break;
                case TextRenderer tr when tr.Text.Length > 0:
                    DrawWorldText(tr, screen, angle, ppu * MathF.Abs(s.Y));
                    break;
            }
        }
    }

    private void DrawSprite(Sprite sprite, Vector2 screen, float angle, Vector2 pixelScale, bool flipX, bool flipY, RlColor tint)
    {
        var tex = _textures.Get(sprite.Texture);
        var rect = sprite.Rect;
        var w = rect.Width / sprite.PixelsPerUnit * MathF.Abs(pixelScale.X);
        var h = rect.Height / sprite.PixelsPerUnit * MathF.Abs(pixelScale.Y);
        // Exclusive or, so a flip flag and a negative scale on the same axis cancel out.
        flipX ^= pixelScale.X < 0f;
        flipY ^= pixelScale.Y < 0f;

        // Texture rows are stored bottom-first, so a negative source height draws them upright.
        var src = new Rectangle(rect.X, rect.Y, flipX ? -rect.Width : rect.Width, flipY ? rect.Height : -rect.Height);
        // The sprite's pivot counts from the bottom-left, raylib's origin from the top-left, so y
        // is inverted unless flipped. A flip mirrors the pivot as well, which keeps that point of
        // the picture in place: a pivot x of 0.25 becomes 0.75.
        var pivot = new Vector2(flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X, flipY ? sprite.Pivot.Y : 1f - sprite.Pivot.Y);
        DrawTexturePro(tex, src, new Rectangle(screen.X, screen.Y, w, h), new Vector2(pivot.X * w, pivot.Y * h), angle, tint);
    }

    private void DrawWorldText(TextRenderer tr, Vector2 screen, float angle, float pixelsPerUnit)
    {
        var size = tr.FontSize * pixelsPerUnit;
        if (size < 1f)
        {
            return;
        }

        // MaxWidth is in world units; zero or less turns wrapping off, leaving only the breaks at
        // newlines.
        var lines = Font.Wrap(tr.Text, size, tr.MaxWidth > 0f ? tr.MaxWidth * pixelsPerUnit : 0f);
        var measured = Font.Measure(lines, size);
        // Reported back in world units as a side effect of drawing, so text skipped above keeps
        // its previous value.
        tr.MeasuredSize = measured / pixelsPerUnit;
        // Centres the block vertically on the position. Two lines of size 20 measure 44 in height,
        // so their tops lie at -22 and 2.
        var top = -measured.Y / 2f;
        foreach (var line in lines)
        {
            var lw = Font.Measure(line, size).X;
            var ox = tr.Alignment switch
            {
                TextAlignment.Left => measured.X / 2f,
                TextAlignment.Right => lw - (measured.X / 2f),
                _ => lw / 2f,
            };
            var origin = new Vector2(ox, -top);
            if (tr.OutlineColor.A > 0)
            {
                var oc = ToRl(tr.OutlineColor);
                // The outline is two copies shifted along one diagonal in opposite directions and
                // drawn before the text itself. The shift grows with the size, 2 pixels at size
                // 48, and is at least 1.
                var d = MathF.Max(1f, size / 24f);
                DrawTextPro(Font.Font, line, screen + new Vector2(d, d), origin, angle, size, Font.Spacing(size), oc);
                DrawTextPro(Font.Font, line, screen - new Vector2(d, d), origin, angle, size, Font.Spacing(size), oc);
            }

            DrawTextPro(Font.Font, line, screen, origin, angle, size, Font.Spacing(size), ToRl(tr.Color));
            top += size * FontSet.LineHeight;
        }
    }

    // ----- UI -----

    private void DrawUi(RuxEngine engine, Vector2 logical)
    {
        var scale = engine.UI.Scale;
        var elements = engine.UI.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var r = e.ScreenRect;
            // Element rectangles have y up, so the top edge comes from Max.Y: on a 960 high
            // screen, a range of 100 to 200 starts at 760. They are already in pixels; only font
            // sizes, padding and the pressed outline are multiplied by the UI scale.
            var rect = new Rectangle(r.Min.X, logical.Y - r.Max.Y, r.Size.X, r.Size.Y);
            switch (e)
            {
                case UIPanel panel:
                    DrawRectangleRec(rect, ToRl(panel.Color));
                    break;
                case UIImage image:
                    DrawImage(image, rect);
                    break;
                case UIText text:
                    DrawUiText(text.Text, text.FontSize * scale, rect, text.Alignment, ToRl(text.Color));
                    break;
                // Has to stand before the plain UIButton case, which would match pictured buttons
                // too.
                case UIButton { Sprite: { } picture } button:
                    // A pictured button sinks a little while held, its label with it.
                    var sunk = button.IsPressed ? Shrink(rect, 0.92f) : rect;
                    DrawPicture(picture, sunk, ToRl(button.CurrentColor));
                    DrawUiText(button.Text, button.FontSize * scale * (button.IsPressed ? 0.92f : 1f), sunk, TextAlignment.Center, ToRl(button.TextColor));
                    break;
                case UIButton button:
                    DrawRectangleRounded(rect, 0.3f, 8, ToRl(button.CurrentColor));
                    if (button.IsPressed)
                    {
                        DrawRectangleRoundedLinesEx(rect, 0.3f, 8, 3f * scale, new RlColor(255, 255, 255, 160));
                    }

                    DrawUiText(button.Text, button.FontSize * scale, rect, TextAlignment.Center, ToRl(button.TextColor));
                    break;
                case UIInputField field:
                    DrawRectangleRec(rect, ToRl(field.BackgroundColor));
                    DrawRectangleLinesEx(rect, field.IsFocused ? 3f : 1f, field.IsFocused ? new RlColor(66, 133, 244, 255) : RlColor.Gray);
                    var shown = field.Text.Length == 0 ? field.Placeholder : field.Text;
                    var color = field.Text.Length == 0 ? new RlColor(140, 140, 140, 255) : ToRl(field.TextColor);
                    var inner = new Rectangle(rect.X + (10f * scale), rect.Y, rect.Width - (20f * scale), rect.Height);
                    // Blinks once a second: doubled time counts half seconds, and the caret shows
                    // in the even ones. It is added only to typed text, not to the placeholder.
                    var caret = field.IsFocused && ((int)(GetTime() * 2) & 1) == 0 ? "|" : string.Empty;
                    DrawUiText(shown + (field.Text.Length > 0 ? caret : string.Empty), field.FontSize * scale, inner, TextAlignment.Left, color);
                    break;
            }
        }
    }

    private void DrawImage(UIImage image, Rectangle rect)
    {
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f)
        {
            return;
        }

        // Horizontal fill grows from the left, the other from the bottom, so there the top edge
        // moves down: a rectangle at y 50 and 100 high, filled to 0.25, starts at 125 and is 25
        // high.
        var dst = image.FillMethod == FillMethod.Horizontal
            ? rect with { Width = rect.Width * fill }
            : rect with { Y = rect.Y + (rect.Height * (1f - fill)), Height = rect.Height * fill };
        if (image.Sprite is not { } sprite)
        {
            DrawRectangleRec(dst, ToRl(image.Color));
            return;
        }

        var tex = _textures.Get(sprite.Texture);
        var sr = sprite.Rect;
        // The source is cut by the same fraction, so the picture is uncovered and not squeezed.
        // Rows are bottom-first, so starting at sr.Y keeps the lower part in a vertical fill.
        var src = image.FillMethod == FillMethod.Horizontal
            ? new Rectangle(sr.X, sr.Y, sr.Width * fill, -sr.Height)
            : new Rectangle(sr.X, sr.Y, sr.Width, -sr.Height * fill);
        DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, ToRl(image.Color));
    }

    private void DrawPicture(Sprite sprite, Rectangle dst, RlColor tint)
    {
        var tex = _textures.Get(sprite.Texture);
        var sr = sprite.Rect;
        DrawTexturePro(tex, new Rectangle(sr.X, sr.Y, sr.Width, -sr.Height), dst, Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// Splits the lost size evenly between both sides to keep the centre: 100 wide at x 0 with
    /// factor 0.92 becomes 92 wide at x 4.
    /// </summary>
    private static Rectangle Shrink(Rectangle r, float factor) =>
        new(r.X + (r.Width * (1f - factor) / 2f), r.Y + (r.Height * (1f - factor) / 2f), r.Width * factor, r.Height * factor);

    private void DrawUiText(string text, float size, Rectangle rect, TextAlignment alignment, RlColor color)
    {
        if (text.Length == 0 || size < 1f)
        {
            return;
        }

        var lines = Font.Wrap(text, size, rect.Width);
        var total = Font.Measure(lines, size);
        // Text taller than the rectangle makes this offset negative, so it sticks out equally
        // above and below; nothing is clipped.
        var y = rect.Y + ((rect.Height - total.Y) / 2f);
        foreach (var line in lines)
        {
            var w = Font.Measure(line, size).X;
            var x = alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.X + rect.Width - w,
                _ => rect.X + ((rect.Width - w) / 2f),
            };
            // Only the drawn position is rounded to whole pixels; y itself keeps its fraction, so
            // rounding errors do not add up over the lines.
            DrawTextEx(Font.Font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, Font.Spacing(size), color);
            y += size * FontSet.LineHeight;
        }
    }

    // ----- the device indicator -----

    private void DrawIndicator(Vector2 logical, float uiScale)
    {
        var device = _input.Device;

        // Face up is the one way of holding the phone the picture cannot show; upright, turned or shaken, players read
        // the badge as a stray icon.
        if (device.Orientation is not (DeviceOrientation.FaceUp or DeviceOrientation.FaceDown))
        {
            return;
        }

        var place = DeviceIndicator.ScreenRect(logical, uiScale);
        var c = new Vector2(place.Center.X, logical.Y - place.Center.Y);
        var k = place.Size.X / 60f;
        DrawCircleV(c, 30f * k, new RlColor(0, 0, 0, 120));
        // The phone seen from above: a square body with its camera dot in the middle, jiggling while shaken.
        var size = new Vector2(26f, 26f) * k;
        var shake = device.Shaking ? MathF.Sin((float)GetTime() * 60f) * 4f * k : 0f;
        var body = new Rectangle(c.X + shake, c.Y, size.X, size.Y);
        var color = device.Shaking ? new RlColor(255, 120, 80, 255) : new RlColor(230, 230, 230, 255);
        DrawRectanglePro(body, size / 2f, 0f, color);
        DrawCircleV(c + new Vector2(shake, 0f), 3f * k, new RlColor(40, 40, 40, 255));
    }

    private void EnsureTarget(Vector2 logical)
    {
        if (_targetSize == logical)
        {
            return;
        }

        if (_targetSize != Vector2.Zero)
        {
            UnloadRenderTexture(_target);
        }

        // Fractions are cut off and each side is at least 1 pixel, so a zero-sized screen still
        // yields a valid request.
        _target = LoadRenderTexture(Math.Max(1, (int)logical.X), Math.Max(1, (int)logical.Y));
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        // Stores the size asked for, not the truncated one; otherwise a fractional size would
        // never match and the target would be rebuilt every frame.
        _targetSize = logical;
    }

    internal static RlColor ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);
}
