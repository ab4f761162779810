/*
 * Runs simulated players and feeds the event files they write to the same report that real
 * playtests use. One test takes level trials from the real game content, the other a short
 * hand-written list with an unwinnable level. Both check relations between the report's tables,
 * such as starts against finishes, rather than exact results, and fixed seeds are passed to the
 * simulation.
 */
using Rux.Engine.Content;

namespace Rux.Analytics.Tests;

/// <summary>Bots write event files the report reads; the game keeps static state, so these run one after another.</summary>
public sealed class SimulationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-simulate-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Reads whatever event files are in the test's folder, so call it only after the simulation
    /// has run.
    /// </summary>
    private PlaytestData Report() => PlaytestReport.Run(PlaytestReport.EventFiles([_folder]));

    [Fact]
    public void A_population_playing_the_real_levels_never_has_more_players_at_a_later_level()
    {
        var content = ContentFolder.Find().Folder!;
        var simulation = PlaytestSimulation.ForContent(content, new GameLevelTrials(), seed: 7, lastLevel: 10);
        Assert.Equal(Enumerable.Range(1, 10), simulation.Levels.Select(l => l.Level));
        // Checked before the run, so a level whose own solution fails is named here instead of
        // showing up as odd numbers later.
        Assert.All(simulation.Levels, l => Assert.True(l.WinScriptWins && l.WinSeconds > 0, $"level {l.Level}'s solution does not win"));
        simulation.Run(150, _folder);

        var data = Report();
        Assert.Empty(data.Warnings);
        Assert.Equal(0, data.RepeatedLines);
        var started = data.Funnel.Numbers("started");
        var finished = data.Funnel.Numbers("finished");
        Assert.Equal(150, started[0]);
        Assert.Equal(150, data.Economy.Number(data.Economy.Rows[0], "players"));
        // Index i stands for level i + 1. A level can't be finished by more players than started
        // it, nor started by more than finished the one before.
        for (var i = 0; i < started.Length; i++)
        {
            Assert.InRange(finished[i], 0, started[i]);
            if (i > 0)
            {
                Assert.True(started[i] <= finished[i - 1], $"level {i + 1}: {started[i]} started after {finished[i - 1]} finished level {i}");
            }
        }

        // The bots really get stuck somewhere, and pay for help.
        Assert.True(started[^1] < started[0]);
        Assert.True(data.Help.Numbers("hints").Sum() > 0);
        Assert.All(data.Times.Numbers("median_seconds"), s => Assert.True(s > 0));
    }

    [Fact]
    public void A_level_whose_solution_does_not_win_is_passed_only_by_skipping()
    {
        // Level 2 is the one marked as not won by its solution; levels 1 and 3 can be won.
        LevelTrial[] levels =
        [
            new(1, true, 1.5, 1, 0, 0, 1.0),
            new(2, false, 0, 3, 1, 0, 2.0),
            new(3, true, 2.0, 2, 0, 0, null),
        ];
        new PlaytestSimulation(levels, [1], initialKeys: 60, seed: 3).Run(80, _folder);

        var data = Report();
        Assert.Empty(data.Warnings);
        var level2 = data.Funnel.Rows[1];
        var help2 = data.Help.Rows[1];
        Assert.True(data.Funnel.Number(level2, "finished") > 0);
        // Finishes equal to skips mean nobody won level 2. The check above for more than 0 keeps
        // this from passing as 0 = 0.
        Assert.Equal(data.Funnel.Number(level2, "finished"), data.Help.Number(help2, "skips"));
        // At least one player must reach level 3, so a skip really opens the next level.
        Assert.InRange(data.Funnel.Number(data.Funnel.Rows[2], "started"), 1, data.Funnel.Number(level2, "finished"));

        // Every bot that won level 1 saw its interstitial.
        Assert.Equal(data.Funnel.Number(data.Funnel.Rows[0], "finished"), data.Economy.Number(data.Economy.Rows[0], "interstitial_adverts"));
    }
}
