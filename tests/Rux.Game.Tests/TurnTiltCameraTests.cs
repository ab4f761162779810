/*
 * Checks the pieces that turn objects, steer gravity and move or scale the camera. Each test sets
 * an input (pointer, device orientation, screen size or source angle), steps the host so the
 * component reacts, then reads the transform, the physics gravity or the orthographic size.
 * Several go on to undo the input, because these components must return to the designed state
 * without drift.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux.Game.Tests;

public sealed class TurnTiltCameraTests : PieceTestBase
{
    [Theory]
    [InlineData(-1f, -1f, 45f)]
    [InlineData(-1f, 1f, -45f)]
    [InlineData(0f, -2f, 90f)]
    [InlineData(0f, 2f, -90f)]
    [InlineData(-3f, -0.001f, 0.0191f)]
    [InlineData(3f, -0.001f, 179.981f)]
    [InlineData(3f, 0.001f, -179.981f)]
    public void Rotate_points_the_left_axis_from_the_pivot_at_the_pointer(float dx, float dy, float expected)
    {
        // The expected angles equal atan2(-dy, -dx) in degrees: (-1, -1) gives 45, (0, -2) gives
        // 90, and just above or below level on the right gives nearly -180 or 180. The pivot is
        // away from the origin, so an angle taken from the raw pointer position would fail.
        var angle = Rotate.AngleTowards(new Vector2(2, 1), new Vector2(2 + dx, 1 + dy));
        Assert.NotNull(angle);
        Assert.Equal(expected, angle.Value, 2);
    }

    /// <summary>
    /// A pointer at the pivot's own height gives null on either side, and also when it sits exactly
    /// on the pivot. Callers must handle null by keeping the angle they have.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(-3f)]
    [InlineData(0f)]
    public void Rotate_has_no_angle_for_a_pointer_level_with_the_pivot(float dx) =>
        Assert.Null(Rotate.AngleTowards(new Vector2(2, 1), new Vector2(2 + dx, 1)));

    [Fact]
    public void Rotate_snaps_on_the_press_follows_while_held_keeps_its_angle_when_level_and_stops_on_release()
    {
        var pivot = Engine.CreateObject("pivot");
        var hand = Box("hand", -2, -2, 1f);
        // Starts at 30 degrees, so reaching 45 on the press shows a jump to the pointer's angle
        // and not a turn relative to the old one.
        hand.Transform.EulerAngles = new Vector3(0, 0, 30);
        var rotate = hand.AddComponent<Rotate>();
        rotate.root = pivot;
        Host.Step();

        Press(-2, -2);
        Host.Step();
        Assert.Equal(45f, rotate.euler, 2);
        Assert.Equal(45f, hand.Transform.EulerAngles.Z, 2);

        PointerTo(0, -3);
        Host.Step();
        Assert.Equal(90f, hand.Transform.EulerAngles.Z, 2);

        // Level with the pivot there is no angle, so the 90 degrees from the step before must
        // stay.
        PointerTo(4, 0);
        Host.Step();
        Assert.Equal(90f, rotate.euler, 2);
        Assert.Equal(90f, hand.Transform.EulerAngles.Z, 2);
        Assert.False(float.IsNaN(hand.Transform.EulerAngles.Z));

        PointerTo(0, 3);
        Host.Step();
        // The angle here is -90, which the transform reads back as 270.
        Assert.Equal(270f, hand.Transform.EulerAngles.Z, 2);

        Release();
        Host.Step();
        // A hand still following would turn to about -9.5 degrees here, so an unchanged 270 proves
        // that the release ended the drag.
        PointerTo(-3, 0.5f);
        Host.Step(2);
        Assert.Equal(270f, hand.Transform.EulerAngles.Z, 2);
        // The log holds the signed angle, not the 270 read from the transform.
        Assert.Contains("-90", Host.LogCapture.Lines);
    }

    [Theory]
    [InlineData(DeviceOrientation.Portrait, 0f, -17.8f)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 0f, 17.8f)]
    [InlineData(DeviceOrientation.LandscapeLeft, -17.8f, 0f)]
    [InlineData(DeviceOrientation.LandscapeRight, 17.8f, 0f)]
    [InlineData(DeviceOrientation.FaceUp, 0f, -17.8f)]
    [InlineData(DeviceOrientation.FaceDown, 0f, -17.8f)]
    [InlineData(DeviceOrientation.Unknown, 0f, -17.8f)]
    public void Gravity_follows_the_way_the_device_is_held(DeviceOrientation orientation, float x, float y)
    {
        // Expected values are 8.9 times the scale of 2, so 17.8, along the axis that points down
        // for the way the device is held. Lying flat or unknown counts as portrait.
        var tilt = Engine.CreateObject("tilt").AddComponent<GravityDeviceRotate>();
        tilt.gravityScale = 2f;
        Host.Input.TurnDevice(orientation);
        Host.Step();
        Assert.Equal(x, Engine.Physics.Gravity.X, 4);
        Assert.Equal(y, Engine.Physics.Gravity.Y, 4);

        // Turned back upright the gravity comes back.
        Host.Input.TurnDevice(DeviceOrientation.Portrait);
        Host.Step();
        Assert.Equal(new Vector2(0, -17.8f), Engine.Physics.Gravity);
    }

    [Fact]
    public void A_level_that_ends_with_the_device_turned_leaves_the_worlds_own_gravity_behind()
    {
        // Taken before the component exists, since the component replaces the world's gravity once
        // it runs.
        var before = Engine.Physics.Gravity;
        var tilt = Engine.CreateObject("tilt").AddComponent<GravityDeviceRotate>();
        Host.Input.TurnDevice(DeviceOrientation.PortraitUpsideDown);
        Host.Step();
        Assert.Equal(new Vector2(0, 8.9f), Engine.Physics.Gravity);

        // Destroying the object must put the old gravity back, and the two steps after it show
        // that nothing sets the turned gravity again.
        Engine.DestroyImmediate(tilt.GameObject);
        Host.Step(2);
        Assert.Equal(before, Engine.Physics.Gravity);
    }

    [Theory]
    [InlineData(5f, 1080f, 1920f, 5f)]
    [InlineData(5f, 1080f, 2400f, 6.25f)]
    [InlineData(5f, 1920f, 1080f, 5.00625f)] // 5 × 1.78 ÷ 1.7778
    [InlineData(5f, 1000f, 1000f, 8.9f)]
    [InlineData(8.9f, 540f, 960f, 8.9f)]
    [InlineData(8.9f, 960f, 540f, 8.911125f)]
    public void The_camera_keeps_the_visible_width_of_its_screen_shape(float designed, float width, float height, float expected)
    {
        // The tall rows scale the designed size by height ÷ width over 16 ÷ 9: for 1080 × 2400
        // that is 2.2222 ÷ 1.7778 = 1.25, so 5 becomes 6.25. The wide rows and the square one use
        // 1.78 ÷ (width ÷ height) instead, so 1000 × 1000 gives 5 × 1.78 = 8.9.
        Camera.OrthographicSize = designed;
        Engine.ScreenSize = new Vector2(width, height);
        Camera.GameObject.AddComponent<CameraScaler>();
        Host.Step();
        Assert.Equal(expected, Camera.OrthographicSize, 3);
    }

    [Fact]
    public void The_camera_follows_a_resized_window_from_the_designed_size_and_ignores_an_empty_one()
    {
        Camera.OrthographicSize = 5f;
        // The scaler sits on another object here, so it has to be told its camera.
        var scaler = Engine.CreateObject("scaler").AddComponent<CameraScaler>();
        scaler.cameraObj = Camera;
        Engine.ScreenSize = new Vector2(1080, 1920);
        Host.Step();
        Engine.ScreenSize = new Vector2(1080, 2400);
        Host.Step();
        Assert.Equal(6.25f, Camera.OrthographicSize, 4);
        // An empty window has no shape to compute from, so the last size must stay.
        Engine.ScreenSize = Vector2.Zero;
        Host.Step();
        Assert.Equal(6.25f, Camera.OrthographicSize, 4);
        // Going back to 5 shows that each resize starts from the designed size; scaling the
        // current 6.25 by this shape's factor of 1 would leave 6.25.
        Engine.ScreenSize = new Vector2(1080, 1920);
        Host.Step();
        Assert.Equal(5f, Camera.OrthographicSize, 4);
    }

    [Fact]
    public void A_shake_stays_within_its_amount_and_returns_exactly_even_when_shaken_again_midway()
    {
        var controller = Camera.GameObject.AddComponent<CameraController>();
        // Fixes the frame length, so the shake's duration can be counted in frames.
        Host.FrameDuration = 1.0 / 30.0;
        Host.Step();
        var home = Camera.Transform.Position;

        controller.ShakeCamera();
        var frames = 0;
        // Position must equal home exactly to end the loop, and the cap of 100 makes a shake that
        // never returns fail instead of hang.
        while (Camera.Transform.Position != home && frames < 100)
        {
            Assert.InRange(Vector3.Distance(Camera.Transform.Position, home), 0f, 0.2f + 1e-5f);
            Host.Step();
            frames++;
        }

        // 0.1 ÷ 0.3 seconds at 30 frames a second.
        Assert.InRange(frames, 10, 11);

        // The second shake starts about halfway through the first, while the camera is displaced.
        // It must still return to the first home and not take the displaced position as its own.
        controller.ShakeCamera();
        Host.Step(5);
        controller.ShakeCamera();
        Host.Step(30);
        Assert.Equal(home, Camera.Transform.Position);

        // With no duration the camera must be home straight after the call, as no frame is stepped
        // in between.
        controller.shakeDuration = 0f;
        controller.ShakeCamera();
        Assert.Equal(home, Camera.Transform.Position);
    }

    [Fact]
    public void Fix_position_takes_the_followed_object_place_depth_included()
    {
        var controller = Camera.GameObject.AddComponent<CameraController>();
        var player = Engine.CreateObject("player");
        player.Transform.Position = new Vector3(3, -2, 1);
        controller.playerTransform = player.Transform;
        // Works at once, without a step, and takes z = 1 from the player too instead of keeping
        // the camera's own depth.
        controller.FixPosition();
        Assert.Equal(new Vector3(3, -2, 1), Camera.Transform.Position);
    }
}

/// <summary>
/// The follower adds up its share of each frame's change in the source, so whole turns count even
/// though the source's angle repeats. For example 36 steps of -30 are -1080 degrees, a twelfth of
/// that is -90, and 270 - 90 = 180.
/// </summary>
public sealed class FollowRotationTests : PieceTestBase
{
    // The source turned in steps of a given size, a given number of times (negative: the other way), from 270°; the
    // follower at 1/12 starts at 270° too and ends where an hour hand would.
    [Theory]
    [InlineData(-30f, 36, 180f)]   // three turns clockwise: noon to three o'clock
    [InlineData(30f, 108, 180f)]   // nine turns back: noon to three o'clock the long way
    [InlineData(-170f, 12, 100f)]  // big steps still count the short way round, never as the long way
    [InlineData(0f, 10, 270f)]
    public void A_follower_turns_by_its_share_of_every_whole_turn_of_its_source(float step, int steps, float expected)
    {
        var minute = Engine.CreateObject("minute");
        var hour = Engine.CreateObject("hour");
        minute.Transform.EulerAngles = new Vector3(0, 0, 270);
        hour.Transform.EulerAngles = new Vector3(0, 0, 270);
        var follow = hour.AddComponent<FollowRotation>();
        follow.source = minute.Transform;
        follow.ratio = 1f / 12f;
        // Lets the follower run once with the source at its starting angle, before the first turn.
        Host.Step();
        for (var i = 0; i < steps; i++)
        {
            minute.Transform.EulerAngles = new Vector3(0, 0, minute.Transform.EulerAngles.Z + step);
            Host.Step();
        }

        // Brings the angle into 0 to 360 before comparing, since % keeps the sign in C#: -90
        // becomes 270, and 540 becomes 180.
        var z = ((hour.Transform.EulerAngles.Z % 360f) + 360f) % 360f;
        Assert.Equal(expected, z, 2);
    }
}
