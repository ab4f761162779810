/*
 * Starts level 1 of a fixture folder in a LevelRunner, feeds it a script from the same folder and
 * compares the outcome with the one the case names. A second test keeps the runner going after a
 * loss to check the rebuilt level. Both use a temporary data folder that is deleted when the test
 * ends.
 */
using Rux.Engine;

namespace Rux.Game.Tests;

/// <summary>One small level per checker family, played headless through the real level flow with its scripts.</summary>
public sealed class FixtureLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees data saved by another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("rux-fixture-").FullName;

    /// <summary>
    /// The runner is disposed at the end of the test method, before this deletes the folder it was
    /// given.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData("touch", "win", LevelOutcome.Won)]
    [InlineData("touch", "lose", LevelOutcome.Lost)]
    [InlineData("drag", "win", LevelOutcome.Won)]
    [InlineData("drag", "lose", LevelOutcome.Lost)]
    [InlineData("timer", "win", LevelOutcome.Won)]
    [InlineData("timer", "lose", LevelOutcome.Lost)]
    [InlineData("timer", "timeout", LevelOutcome.Lost)]
    [InlineData("shape", "win", LevelOutcome.Won)]
    [InlineData("shape", "lose", LevelOutcome.Lost)]
    [InlineData("shape", "unscratched", LevelOutcome.Undecided)]
    [InlineData("sensors", "win", LevelOutcome.Won)]
    [InlineData("sensors", "lose", LevelOutcome.Lost)]
    public void A_fixture_level_is_decided_by_its_script(string family, string script, LevelOutcome expected)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "Fixtures", family);
        using var runner = new LevelRunner(root, maxLevel: 1, new HeadlessOptions { DataFolder = _data });
        var log = () => string.Join("\n", runner.Host.LogCapture.Lines);
        Assert.True(runner.StartLevel(1), log());

        var outcome = runner.Play(PlayScript.Load(Path.Combine(root, "scripts", $"Level1.{script}.json")));

        Assert.True(expected == outcome, $"{outcome}\n{log()}");
    }

    [Fact]
    public void A_level_lost_by_turning_the_phone_is_rebuilt_with_the_phone_upright_and_not_lost_again()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "Fixtures", "sensors");
        using var runner = new LevelRunner(root, maxLevel: 1, new HeadlessOptions { DataFolder = _data });
        Assert.True(runner.StartLevel(1));

        Assert.Equal(LevelOutcome.Lost, runner.Play(PlayScript.Load(Path.Combine(root, "scripts", "Level1.lose.json"))));
        // The condition is never true, so the player runs for the full limit of 3. That leaves
        // time for the rebuild, and for a second loss if the phone were still turned.
        runner.Player.RunUntil(() => false, 3);

        Assert.Equal(1, runner.Losses);
        Assert.True(runner.Levels.CurLevel.IsAlive());
        Assert.Equal(DeviceOrientation.Portrait, runner.Host.Engine.Input.Orientation);
    }
}
