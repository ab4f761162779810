/*
 * Exercises the checkers that decide whether a level condition has been met, from rotation, scale
 * and erased pixels to shaking, gravity, orientation and the music setting. A test gets its
 * checker from Checker<T>, which puts it on an object of its own and aims it at the shared
 * _target. The test then fills in the checker's fields, changes the target or the simulated
 * device, and lets Host run frames. Firings are read back from Heard as "checker" plus the
 * object's name. Most checkers here judge on a frame, but Stage27CheckToFire and EraseAllCheck
 * report only when ShootArrow or StartCheck is called, after a frame has prepared them.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux.Game.Tests;

public sealed class ShapeAndSensorCheckerTests : PieceTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the angles, scale or sprite
    /// given to this object cannot leak into the next case.
    /// </summary>
    private readonly GameObject _target;

    public ShapeAndSensorCheckerTests() => _target = Engine.CreateObject("target");

    /// <summary>
    /// The wanted angle is 90 on z. Differences of 0.1 and 0.19 pass while 0.3 does not, so the
    /// tolerance lies somewhere between 0.19 and 0.3 degrees. The log is compared by its start
    /// only, because the printed float may carry more digits than the row does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 90.1f, true, null)]
    [InlineData(0f, 0f, 89.81f, true, null)]
    [InlineData(0f, 0f, 90.3f, false, "Rotation z Wrong 90.3")]
    [InlineData(0f, 0f, 359.95f, false, "Rotation z Wrong 359.9")] // no wrap-around: 359.95 is far from 0… and from 90
    [InlineData(10f, 0f, 90f, false, "Rotation X Wrong")]
    [InlineData(0f, 30f, 90f, false, "Rotation y Wrong")]
    public void The_rotation_check_compares_each_axis_in_turn(float x, float y, float z, bool fires, string? logStart)
    {
        _target.Transform.EulerAngles = new Vector3(x, y, z);
        var check = Checker<ObjectRotationCheck>("dial");
        check.rotation = new Vector3(0, 0, 90);
        Host.Step(3);

        Assert.Equal(fires ? ["checker dial"] : [], Heard);
        // Firing disarms the checker, which is why three matching frames leave a single entry in
        // Heard. A checker that has not fired must stay armed.
        Assert.Equal(!fires, check.checking);
        var wrong = Host.LogCapture.Lines.Where(l => l.StartsWith("Rotation", StringComparison.Ordinal)).ToList();
        if (logStart is null)
        {
            Assert.Empty(wrong);
        }
        else
        {
            // One line a frame, for the first wrong axis only.
            Assert.Equal(3, wrong.Count);
            Assert.All(wrong, l => Assert.StartsWith(logStart, l, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_rotation_check_at_zero_does_not_accept_just_under_360()
    {
        // The wanted rotation is left at its default. 359.95 is only 0.05 degrees from zero around
        // the circle, yet it is refused, while 0.1 is accepted: angles are compared as plain
        // numbers.
        _target.Transform.EulerAngles = new Vector3(0, 0, 359.95f);
        Checker<ObjectRotationCheck>("dial");
        Host.Step(2);
        Assert.Empty(Heard);
        _target.Transform.EulerAngles = new Vector3(0, 0, 0.1f);
        Host.Step(2);
        Assert.Equal(["checker dial"], Heard);
    }

    // Checker, target, scale → fires.
    [Theory]
    [InlineData("up", 2f, 2f, 0f, 2f, 2f, 1f, true)]
    [InlineData("up", 2f, 2f, 0f, 3f, 1.9f, 1f, false)]
    [InlineData("up", 2f, 2f, 0f, 2f, 2f, -5f, true)]
    [InlineData("down", 0.5f, 0.5f, 5f, 0.5f, 0.4f, 1f, true)]
    [InlineData("down", 0.5f, 0.5f, 5f, 0.6f, 0.4f, 1f, false)]
    public void Scale_checks_judge_x_and_y_and_fire_once(string kind, float tx, float ty, float tz, float sx, float sy, float sz, bool fires)
    {
        // The two checkers are separate types that each declare their own scaleTarget, hence the
        // casts below. In the "up" rows both x and y must reach the target, so 3 by 1.9 fails
        // against 2 by 2. Depth does not count there: a z of -5 still passes against a target z of
        // 0.
        EventConditionChecker check = kind == "up" ? Checker<ScaleCheck>("grow") : Checker<ScaleDownCheck>("shrink");
        if (check is ScaleCheck up)
        {
            up.scaleTarget = new Vector3(tx, ty, tz);
        }
        else
        {
            ((ScaleDownCheck)check).scaleTarget = new Vector3(tx, ty, tz);
        }

        _target.Transform.LocalScale = new Vector3(sx, sy, sz);
        Host.Step(3);
        Assert.Equal(fires ? 1 : 0, Heard.Count);
        // The check has disarmed itself by now, so a scale that satisfies it even better must
        // leave the count at one.
        if (fires)
        {
            // Going further the same way fires nothing more.
            _target.Transform.LocalScale *= kind == "up" ? 1.5f : 0.5f;
            Host.Step(3);
            Assert.Single(Heard);
        }
    }

    [Theory]
    [InlineData(true, 1f, 1f, 1f, true)]
    [InlineData(true, 1f, 1f, 0.9f, false)]
    [InlineData(false, 1f, 1f, 0.9f, true)]
    [InlineData(false, 1.1f, 1f, 0.9f, false)]
    public void Stage27_fires_at_every_shot_while_the_scale_holds_as_of_the_last_frame(bool higher, float sx, float sy, float sz, bool fires)
    {
        // Unlike the scale checks above, z counts here: 0.9 on z alone fails the higher case.
        // Equality passes in both directions, and two shots give two firings because firing does
        // not disarm this checker.
        var check = Checker<Stage27CheckToFire>("archer");
        check.scaleTarget = Vector3.One;
        check.higher = higher;
        _target.Transform.LocalScale = new Vector3(sx, sy, sz);
        Host.Step();
        check.ShootArrow();
        check.ShootArrow();
        Assert.Equal(fires ? 2 : 0, Heard.Count);

        // The scale changes but no frame has run: the shot sees the old result.
        _target.Transform.LocalScale = new Vector3(5, 5, 5) * (higher ? 1f : 0.01f);
        // The new scale is 5 when higher is wanted and 0.05 otherwise, so it would pass in every
        // row. The rows that expect no firing therefore prove that ShootArrow uses the result
        // stored by the last frame instead of measuring again.
        Heard.Clear();
        check.ShootArrow();
        Assert.Equal(fires ? 1 : 0, Heard.Count);
    }

    // Size, transparent at start → goal; then erasing one pixel short of the goal does not pass, the goal does.
    [Theory]
    [InlineData(10, 10, 40, 70)]
    [InlineData(10, 10, 39, 69)] // 61 visible: 39 + 30
    [InlineData(4, 4, 0, 8)]
    [InlineData(3, 1, 2, 2)] // one visible pixel: half of it is nothing, so the goal is met at once
    public void The_erase_check_wants_half_of_the_visible_pixels_gone(int width, int height, int transparent, int goal)
    {
        // The goal is the number of pixels already transparent plus half of the visible ones,
        // rounded down. With 39 of 100 transparent, 61 are visible, 61 / 2 gives 30, and the goal
        // is 69.
        var texture = Opaque(width, height);
        var pixels = texture.Pixels;
        for (var i = 0; i < transparent; i++)
        {
            pixels[i] = Color32.Clear;
        }

        _target.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture);
        var check = Checker<EraseAllCheck>("card");
        // The first frame counts the pixels and fixes the goal, so it has to run before any more
        // are erased.
        Host.Step();
        Assert.Equal(goal, check.targetErase);
        Assert.Equal(width * height, check.countPixel);

        // These pixels keep some colour but have zero alpha, which shows that alpha alone decides
        // whether a pixel counts as erased. The loop stops one short of the goal.
        for (var i = transparent; i < goal - 1; i++)
        {
            pixels[i] = new Color32(1, 2, 3, 0);
        }

        // In the 3 by 1 row the goal equals the starting count of 2, so there is no "one short"
        // state to test and the first StartCheck must already fire.
        if (goal > transparent)
        {
            check.StartCheck();
            Assert.Empty(Heard);
            Assert.Equal(goal - 1, check.eraseCount);
            pixels[goal - 1] = Color32.Clear;
        }

        check.StartCheck();
        Assert.Equal(["checker card"], Heard);
        Assert.Equal(goal, check.eraseCount);

        // Once fired, StartCheck has to return before it logs or fires again, so both the log and
        // Heard stay as they were.
        Host.LogCapture.Clear();
        check.StartCheck();
        Assert.Single(Heard);
        Assert.Empty(Host.LogCapture.Lines);
    }

    [Fact]
    public void The_erase_check_logs_the_previous_count_and_reads_the_picture_shown_now()
    {
        _target.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Opaque(10, 10));
        var check = Checker<EraseAllCheck>("card");
        Host.Step();
        check.StartCheck();
        Assert.Contains("ERASE COUNT 0 50", Host.LogCapture.Lines);

        // The goal of 50 dates from the first frame. Had it been worked out again for the new
        // sprite, it would be 50 + 50 / 2 = 75 and the 50 clear pixels would not be enough.
        var replaced = Opaque(10, 10);
        replaced.Pixels[..50].Fill(Color32.Clear);
        _target.GetComponent<SpriteRenderer>()!.Sprite = Sprite.Create(replaced);
        check.StartCheck();
        Assert.Equal(["checker card"], Heard);
    }

    /// <summary>
    /// The length of the whole vector is judged, whatever its direction. (1.9, 1, 0.5) has a
    /// squared length of 3.61 + 1 + 0.25 = 4.86, just under 5, while -2.3 on z alone gives 5.29 and
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, false)]
    [InlineData(2f, 1f, 0f, true)] // exactly 5
    [InlineData(1.9f, 1f, 0.5f, false)]
    [InlineData(0f, 0f, -2.3f, true)]
    public void A_shake_is_an_acceleration_of_at_least_root_5_g_and_counts_once(float x, float y, float z, bool fires)
    {
        Checker<DeviceShakingCheck>("sleeper");
        Host.Input.AccelerationOverride = new Vector3(x, y, z);
        Host.Step(3);
        Assert.Equal(fires ? ["shake sleeper", "checker sleeper"] : [], Heard);

        Host.Input.AccelerationOverride = null;
        Host.Input.Shake();
        Host.Step(10);
        // Two entries are right for every row. Where the override already fired, the later shake
        // adds nothing; where it did not, this shake is what produces the pair.
        Assert.Equal(2, Heard.Count);
    }

    [Fact]
    public void The_shake_test_command_fires_armed_or_not()
    {
        var check = Checker<DeviceShakingCheck>("sleeper");
        Host.Input.Shake();
        Host.Step(3);
        // The real shake has already disarmed the check, yet DoAction sends both events again and
        // does not arm it anew.
        check.DoAction();
        Assert.Equal(["shake sleeper", "checker sleeper", "shake sleeper", "checker sleeper"], Heard);
        Assert.False(check.checking);
    }

    /// <summary>
    /// "Equal" allows for float noise: a difference of 0.000001 passes and one of 0.001 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, -9f, true)]
    [InlineData(0f, -9.001f, false)]
    [InlineData(0.000001f, -9f, true)]
    public void The_gravity_check_fires_once_on_an_equal_gravity(float x, float y, bool fires)
    {
        var check = Checker<GravityCheck>("ball");
        check.gravity = new Vector2(0, -9);
        Engine.Physics.Gravity = new Vector2(x, y);
        Host.Step(4);
        Assert.Equal(fires ? ["checker ball"] : [], Heard);
        Assert.Equal(!fires, check.checking);
    }

    [Fact]
    public void The_orientation_check_fires_once_and_logs_the_orientation_every_frame()
    {
        var check = Checker<DeviceRotationCheck>("phone");
        check.deviceOrientation = DeviceOrientation.LandscapeLeft;
        Host.Step(2);
        Host.Input.TurnDevice(DeviceOrientation.LandscapeLeft);
        Host.Step(2);
        Host.Input.TurnDevice(DeviceOrientation.Portrait);
        Host.Step();
        // Turning back to the wanted side after the firing must not fire again. Logging goes on
        // regardless, so the 2 + 2 + 1 + 1 frames give six lines.
        Host.Input.TurnDevice(DeviceOrientation.LandscapeLeft);
        Host.Step();
        Assert.Equal(["checker phone"], Heard);
        Assert.Equal(
            ["UPDASSID Portrait", "UPDASSID Portrait", "UPDASSID LandscapeLeft", "UPDASSID LandscapeLeft", "UPDASSID Portrait", "UPDASSID LandscapeLeft"],
            Host.LogCapture.Lines.Where(l => l.StartsWith("UPDASSID", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_orientation_check_fires_on_its_first_frame_when_already_so()
    {
        // The device is turned before the checker exists, so the check must read the current
        // orientation and not wait for a change.
        Host.Input.TurnDevice(DeviceOrientation.PortraitUpsideDown);
        Checker<DeviceRotationCheck>("phone").deviceOrientation = DeviceOrientation.PortraitUpsideDown;
        Host.Step();
        Assert.Equal(["checker phone"], Heard);
    }

    [Theory]
    [InlineData(true, "off", 1)]
    [InlineData(true, "off on off", 1)]
    [InlineData(false, "", 0)] // already off when the level starts: no free win
    [InlineData(false, "on off", 1)]
    [InlineData(true, "", 0)]
    public void The_music_check_fires_once_when_the_music_is_switched_off_during_the_level(bool onAtStart, string switches, int firings)
    {
        // The setting is written before the checker is created, so the checker starts from it.
        // What fires is the step from on to off, not the state of being off.
        Engine.Settings.SetInt(SoundManager.MusicPreference, onAtStart ? 1 : 0);
        Checker<MusicOffCheck>("radio");
        Host.Step(2);
        foreach (var to in switches.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Engine.Settings.SetInt(SoundManager.MusicPreference, to == "on" ? 1 : 0);
            Host.Step(2);
        }

        Assert.Equal(Enumerable.Repeat("checker radio", firings), Heard);
    }

    /// <summary>
    /// The checker is live as soon as it is added, but callers set its fields afterwards. That
    /// works as long as they do so before the first Host.Step.
    /// </summary>
    private T Checker<T>(string name)
        where T : EventConditionChecker, new()
    {
        var check = Engine.CreateObject(name).AddComponent<T>();
        check.objectTarget = _target;
        return check;
    }
}
