using System.Numerics;
using Rux.Engine;
using Rux.Engine.Raylib;

namespace Rux.Desktop.Tests;

/// <summary>Window pixels (y down) to engine screen pixels (y up) while the picture is turned with the device.</summary>
public class DisplayTransformTests
{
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
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
    }
}
