/*
 * Checks DisplayTransform in its two roles. WindowToScreen turns a window point into a point on
 * the upright phone screen, tested with fixed sizes and one rotation at a time. Follow is given
 * the current window size and returns the size the window should change to, or null when nothing
 * needs asking; it also keeps Logical, the phone's own screen size. The Follow tests are sequences
 * on one object, so the order of their calls matters.
 */
using System.Numerics;
using Rux.Engine;
using Rux.Engine.Raylib;

namespace Rux.Desktop.Tests;

/// <summary>Window pixels (y down) to engine screen pixels (y up) while the picture is turned with the device.</summary>
public class DisplayTransformTests
{
    /// <summary>
    /// Each case gives a window point, then the expected screen point. Upright, only y flips:
    /// window y 0 becomes 960. Upside down, only x flips: (0, 0) becomes (540, 0). In landscape the
    /// axes swap: 151.875 is half the band's height of 303.75, so window y 480 + 151.875 is the
    /// band's lower edge and lands on screen x 0.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.Portrait, 0f, 0f, 0f, 960f)]
    [InlineData(DeviceOrientation.Portrait, 540f, 960f, 540f, 0f)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 0f, 0f, 540f, 0f)]
    // Landscape left: the picture's top points left, scaled by 540 / 960 into a 540 × 303.75 band.
    [InlineData(DeviceOrientation.LandscapeLeft, 270f, 480f, 270f, 480f)]
    [InlineData(DeviceOrientation.LandscapeLeft, 0f, 480f, 270f, 960f)]
    [InlineData(DeviceOrientation.LandscapeLeft, 270f, 480f + 151.875f, 0f, 480f)]
    [InlineData(DeviceOrientation.LandscapeRight, 540f, 480f, 270f, 960f)]
    public void Window_points_map_to_the_upright_screen(DeviceOrientation orientation, float wx, float wy, float sx, float sy)
    {
        var display = new DisplayTransform
        {
            Logical = new Vector2(540f, 960f),
            Window = new Vector2(540f, 960f),
            Rotation = DeviceSimulator.ScreenRotationFor(orientation),
        };
        var screen = display.WindowToScreen(new Vector2(wx, wy));
        // Two decimals are enough, since turning and scaling in float leave small rounding errors.
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
    }
}

public class TurningWindowTests
{
    [Fact]
    public void A_turn_to_landscape_asks_once_for_the_turned_window_and_the_phone_s_screen_stays_put_through_it()
    {
        var display = new DisplayTransform();
        var portrait = new Vector2(540f, 960f);
        var landscape = new Vector2(960f, 540f);
        // The first call takes the window's size as the phone's and asks for nothing.
        Assert.Null(display.Follow(portrait));
        Assert.Equal(portrait, display.Logical);

        display.Rotation = DeviceSimulator.ScreenRotationFor(DeviceOrientation.LandscapeLeft);
        Assert.Equal(landscape, display.Follow(portrait));
        Assert.Equal(portrait, display.Logical); // the window has not turned yet
        // The window still has its old size, but the request was already made, so it is not
        // repeated.
        Assert.Null(display.Follow(portrait));
        Assert.Null(display.Follow(landscape));
        Assert.Equal(portrait, display.Logical);
        Assert.Equal(1f, display.Scale); // full size, not 540 / 960

        // Sized by hand while turned: the phone follows the window.
        Assert.Null(display.Follow(new Vector2(1280f, 720f)));
        // The window is on its side, so its width and height swap: 1280 × 720 means a phone of 720
        // × 1280.
        Assert.Equal(new Vector2(720f, 1280f), display.Logical);

        display.Rotation = 0f;
        // Turning back asks for an upright window that fits the phone as resized by hand, not the
        // first 540 × 960.
        Assert.Equal(new Vector2(720f, 1280f), display.Follow(new Vector2(1280f, 720f)));
        Assert.Equal(new Vector2(720f, 1280f), display.Logical);
        Assert.Null(display.Follow(new Vector2(720f, 1280f)));
        Assert.Equal(new Vector2(720f, 1280f), display.Logical);
    }

    /// <summary>
    /// A half turn leaves width and height where they are, so no new window size is asked for.
    /// </summary>
    [Fact]
    public void Upside_down_keeps_the_window_as_it_is()
    {
        var display = new DisplayTransform();
        Assert.Null(display.Follow(new Vector2(540f, 960f)));
        display.Rotation = DeviceSimulator.ScreenRotationFor(DeviceOrientation.PortraitUpsideDown);
        Assert.Null(display.Follow(new Vector2(540f, 960f)));
        Assert.Equal(new Vector2(540f, 960f), display.Logical);
    }
}
