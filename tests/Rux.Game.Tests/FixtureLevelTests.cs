using Rux.Engine;

namespace Rux.Game.Tests;

/// <summary>Small levels per checker family, won and lost headless through the real level flow.</summary>
public sealed class FixtureLevelTests
{
    [Theory]
    [InlineData("shape", "win.json", LevelOutcome.Won)]
    [InlineData("shape", "lose.json", LevelOutcome.Lost)]
    [InlineData("shape", "unscratched.json", LevelOutcome.Undecided)]
    [InlineData("sensors", "win.json", LevelOutcome.Won)]
    [InlineData("sensors", "lose.json", LevelOutcome.Lost)]
    public void The_script_decides_the_level(string family, string script, LevelOutcome expected)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "Fixtures", family);
        using var runner = new LevelRunner(root, maxLevel: 1);
        Assert.True(runner.StartLevel(1), string.Join("\n", runner.Host.LogCapture.Lines.Where(l => !l.StartsWith("UPDASSID", StringComparison.Ordinal))));

        var outcome = runner.Play(PlayScript.Load(Path.Combine(root, script)));
        Assert.True(expected == outcome, $"{family}/{script}: {outcome}\n" + string.Join("\n", runner.Host.LogCapture.LinesAt(LogLevel.Error)));
    }
}
