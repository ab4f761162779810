/*
 * Checks that progress outlives the engine that made it. One runner wins level 1 and is disposed,
 * then a second one on the same data folder must start from level 2.
 */
using Rux.Engine;

namespace Rux.Game.Tests;

public sealed class LevelRunnerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rux-flow-").FullName;

    private static string Content(string family) => Path.Combine(AppContext.BaseDirectory, "Fixtures", family);

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Progress_from_a_win_survives_into_a_fresh_engine_on_the_same_data_folder()
    {
        // The block disposes the first runner before the second opens the folder, so the number
        // can only come from disk.
        using (var runner = new LevelRunner(Content("flow"), maxLevel: 2, new HeadlessOptions { DataFolder = _data }))
        {
            Assert.True(runner.StartLevel(runner.Levels.CurLevelIndex), string.Join("\n", runner.Host.LogCapture.Lines));
            Assert.Equal("Level1", runner.Levels.CurLevel!.Name);
            Assert.Equal("Hint 1", runner.Levels.CurLevel.Hint);

            // Raising the event wins the level without a play script; the step lets the runner
            // settle before its outcome is read.
            Varnix.Tools.VxEventManager.TriggerEvent(new GameWinEvent());
            runner.Host.Step();
            Assert.Equal(LevelOutcome.Won, runner.Outcome);
            Assert.Equal(2, runner.Levels.CurLevelIndex);
        }

        using var again = new LevelRunner(Content("flow"), maxLevel: 2, new HeadlessOptions { DataFolder = _data });
        Assert.Equal(2, again.Levels.CurLevelIndex);
        Assert.True(again.StartLevel(again.Levels.CurLevelIndex));
        Assert.Equal("Level2", again.Levels.CurLevel!.Name);
    }
}
