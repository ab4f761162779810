/*
 * Checks that play scripts survive being recorded and being written out. The first test plays a
 * level's own scripts with a recorder attached, then plays the recording in a new game and
 * compares the outcomes. The second sends one script with many kinds of step through JSON and
 * back.
 */
using Rux.Composition;
using Rux.Engine;
using Rux.Game;

namespace Rux.Levels.Tests;

public class RecordTests
{
    // Levels whose scripts use every kind of action: tap, drag, waiting, shake, typing and a button, two fingers,
    // scratching, the wheel, turning.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(18)]
    public void A_recorded_play_replays_headless_to_the_same_outcome(int level)
    {
        var root = ContentCopy.Shipped;
        // Either script may be absent for a level; only those on disk are played.
        foreach (var path in new[] { LevelSolver.WinScriptPath(root, level), LevelSolver.LoseScriptPath(root, level) }.Where(File.Exists))
        {
            var played = PlayScript.Load(path);
            LevelOutcome outcome;
            PlayScript recorded;
            // The block closes the first game before the replay begins, so the recording has to
            // work without its state.
            using (var runner = new GameRunner(root, level, new GameRunOptions().For(played)))
            {
                // Recording starts only once the level is ready, so loading time does not end up
                // in the script.
                Assert.True(runner.WaitForLevel(out var why), why);
                using var recorder = new InputRecorder(runner.Engine, runner.Host.FrameDuration);
                recorder.Start();
                outcome = runner.Play(played);
                recorder.Stop();
                // Goes through JSON on purpose: what is replayed is what a saved recording would
                // hold, not the recorder's objects in memory.
                recorded = PlayScript.Parse(recorder.ToScript().ToJson(), $"recording of {Path.GetFileName(path)}");
            }

            // Two undecided runs would also compare equal and prove nothing.
            Assert.NotEqual(LevelOutcome.Undecided, outcome);
            // Tap and drag are the script's shorthand; a recording must express the same play
            // through other kinds of step.
            Assert.DoesNotContain(recorded.Steps, s => s.Kind is PlayStepKind.Tap or PlayStepKind.Drag);
            var replayed = GameRunner.PlayLevel(root, level, recorded);
            Assert.True(replayed.Problem is null, replayed.Problem);
            Assert.True(outcome == replayed.Outcome, $"{path} {outcome}, its recording {replayed.Outcome}:\n{recorded.ToJson()}");
        }
    }

    [Fact]
    public void A_script_written_out_reads_back_to_the_same_steps()
    {
        var text = """
            { "steps": [ { "tap": "sun" }, { "drag": "cup", "to": [1.5, -2], "seconds": 0.5 }, { "hold": "b", "seconds": 2 },
              { "holdTwo": ["l", "r"], "seconds": 1 }, { "scratch": "card" }, { "shake": true }, { "turn": "LandscapeLeft" },
              { "type": "12" }, { "enter": true }, { "press": "OK" }, { "wait": 0.0667 }, { "screenshot": "a.png" },
              { "scroll": "balloon", "amount": -2 }, { "down": [0.25, 1] }, { "move": [1, 1] }, { "up": [1, 2] },
              { "finger": [-1, 0] }, { "lift": true }, { "wheel": [0, 0], "amount": 1 }, { "backspace": true } ] }
            """;
        var script = PlayScript.Parse(text);
        Assert.Equal(script.Steps, PlayScript.Parse(script.ToJson()).Steps);
        // Step 10, counting from 0, is the wait of 0.0667 s. At 30 frames a second that is 2.001
        // frames, which must give 2 and not be rounded up to 3.
        Assert.Equal(2, ScriptPlayer.FramesOf(script.Steps[10], 1.0 / 30.0));
    }
}
