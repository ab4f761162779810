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
              { "finger": [-1, 0] }, { "lift": true }, { "wheel": [0, 0], "amount": 1 }, { "backspace": true },
              { "down": "cup", "offset": [0.5, -0.25] } ] }
            """;
        var script = PlayScript.Parse(text);
        Assert.Equal(script.Steps, PlayScript.Parse(script.ToJson()).Steps);
        Assert.Equal(2, ScriptPlayer.FramesOf(script.Steps[10], 1.0 / 30.0));
    }

    // A press on a piece is recorded by its object and where on it the press was: played on a copy of the level where
    // that piece starts elsewhere, the recording still takes it (a point would press where it used to be).
    [Fact]
    public void A_press_on_a_piece_is_recorded_by_its_object_and_still_takes_it_after_it_moved()
    {
        var root = ContentCopy.Shipped;
        var played = PlayScript.Load(LevelSolver.WinScriptPath(root, 2));
        var piece = played.Steps.First(s => s.Kind == PlayStepKind.Drag).Target!;
        PlayScript recorded;
        using (var runner = new GameRunner(root, 2))
        {
            Assert.True(runner.WaitForLevel(out var why), why);
            using var recorder = new InputRecorder(runner.Engine, runner.Host.FrameDuration);
            recorder.Start();
            Assert.Equal(LevelOutcome.Won, runner.Play(played));
            recorder.Stop();
            recorded = PlayScript.Parse(recorder.ToScript().ToJson(), "recording");
        }

        Assert.Equal(piece, Assert.Single(recorded.Steps, s => s.Kind == PlayStepKind.Down).Target);

        using var copy = new ContentCopy();
        var level = Path.Combine(copy.Root, "levels", "Level2.json");
        var at = new System.Text.RegularExpressions.Regex($"(\"id\": \"{piece}\", \"position\": \\[)(-?[\\d.]+)");
        File.WriteAllText(level, at.Replace(File.ReadAllText(level), m => m.Groups[1].Value + (double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) + 1.2).ToString(System.Globalization.CultureInfo.InvariantCulture), 1));
        var replayed = GameRunner.PlayLevel(copy.Root, 2, recorded);
        Assert.True(replayed.Won, replayed.Problem ?? replayed.Outcome.ToString());
    }

    // `play --record`: a loss rebuilds the level and the recording goes on to the win, keeping every step; a session
    // closed after a loss without a win is written up to the loss.
    [Fact]
    public void A_recording_goes_on_through_a_loss_to_the_win_and_one_closed_after_a_loss_ends_there()
    {
        // A level lost by one drag and won by another (the hammer and the word "Break" on the ice).
        const int Level = 12;
        var root = ContentCopy.Shipped;
        var lose = PlayScript.Load(LevelSolver.LoseScriptPath(root, Level));
        var win = PlayScript.Load(LevelSolver.WinScriptPath(root, Level));
        var folder = Directory.CreateTempSubdirectory("rux-record-");
        try
        {
            var session = Path.Combine(folder.FullName, "session.json");
            var lost = Path.Combine(folder.FullName, "lost.json");
            // Records one session of the level: each script in turn, a second between them (a loss rebuilds the level).
            void Record(string file, params PlayScript[] scripts)
            {
                using var runner = new GameRunner(root, Level);
                Assert.True(runner.WaitForLevel(out var why), why);
                using var recording = new PlayRecording(runner.Engine, file);
                runner.Host.Step();
                foreach (var script in scripts)
                {
                    runner.ResetOutcome();
                    Assert.Equal(script == win ? LevelOutcome.Won : LevelOutcome.Lost, runner.Play(script));
                    runner.Host.StepSeconds(1);
                }

                Assert.Equal(scripts[^1] == win, recording.Written);
            }

            Record(session, lose, win);
            Record(lost, lose);

            // The lose drag and the win drag, each pressed on its piece.
            Assert.Equal(
                [lose.Steps.First(s => s.Kind == PlayStepKind.Drag).Target, win.Steps.First(s => s.Kind == PlayStepKind.Drag).Target],
                PlayScript.Load(session).Steps.Where(s => s.Kind == PlayStepKind.Down).Select(s => s.Target));
            var untilLoss = PlayScript.Load(lost);
            Assert.Single(untilLoss.Steps, s => s.Kind == PlayStepKind.Down);
            Assert.Equal(LevelOutcome.Lost, GameRunner.PlayLevel(root, Level, untilLoss).Outcome);
            Assert.True(untilLoss.Steps.Where(s => s.Kind == PlayStepKind.Wait).Sum(s => s.Seconds) < 2f, untilLoss.ToJson());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
