using Rux.Engine;
using Rux.Engine.Content;
using Varnix.Tools;

namespace Rux.Game.Tests;

/// <summary>
/// A bare level for these tests: a content folder, the two level-flow managers, a camera and a scripted
/// player, with no boot or main scene and no screens. Proofs about shipped levels run on the whole game instead
/// (the composition library's game runner). One runs at a time (the game keeps static state).
/// </summary>
internal sealed class LevelRunner : IDisposable, VxEventListener<GameWinEvent>, VxEventListener<GameLoseEvent>
{
    public LevelRunner(string contentRoot, int maxLevel = 30, HeadlessOptions? options = null)
    {
        GameStatics.Reset();
        Host = new HeadlessHost(options ?? new HeadlessOptions());
        Store = GameContent.Install(Host.Engine, contentRoot, loadInline: true);
        Host.Engine.Localization!.Initialize();

        var camera = Host.Engine.CreateObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = CameraScaler.PortraitOrthographicSize;
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);

        var managers = Host.Engine.CreateObject("Managers");
        managers.SetActive(false);
        Levels = managers.AddComponent<LevelManager>();
        Levels.MaxLevel = maxLevel;
        Game = managers.AddComponent<GameManager>();
        managers.SetActive(true);

        VxEventManager.AddListener<GameWinEvent>(this);
        VxEventManager.AddListener<GameLoseEvent>(this);
        Player = new ScriptPlayer(Host) { StopWhen = () => Outcome != LevelOutcome.Undecided };
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public AssetStore Store { get; }

    public LevelManager Levels { get; }

    public GameManager Game { get; }

    public ScriptPlayer Player { get; }

    /// <summary>The first outcome announced since the level started.</summary>
    public LevelOutcome Outcome { get; private set; }

    /// <summary>Every loss announced since the runner began, rebuilt levels included.</summary>
    public int Losses { get; private set; }

    /// <summary>Starts level n as the player would meet it; false if it did not appear (the log says why).</summary>
    public bool StartLevel(int level, double timeoutSeconds = 10)
    {
        Levels.CurLevelIndex = level;
        Game.StartGame();
        var appeared = Player.RunUntil(() => Levels.CurLevel.IsAlive() || Levels.FailedLevel is not null, timeoutSeconds);
        Host.Step();
        Outcome = LevelOutcome.Undecided;
        return appeared && Levels.CurLevel.IsAlive();
    }

    /// <summary>Plays a script, then waits for the level to be decided.</summary>
    public LevelOutcome Play(PlayScript script, double settleSeconds = 5)
    {
        Player.Play(script);
        Player.RunUntil(() => Outcome != LevelOutcome.Undecided, settleSeconds);
        return Outcome;
    }

    void VxEventListener<GameWinEvent>.OnVxEvent(GameWinEvent eventType) => Decide(LevelOutcome.Won);

    void VxEventListener<GameLoseEvent>.OnVxEvent(GameLoseEvent eventType)
    {
        Losses++;
        Decide(LevelOutcome.Lost);
    }

    public void Dispose()
    {
        foreach (var scene in Host.Engine.Scenes.LoadedScenes.ToArray())
        {
            Host.Engine.Scenes.UnloadScene(scene);
        }

        VxEventManager.ClearAll();
        Host.Dispose();
    }

    private void Decide(LevelOutcome outcome)
    {
        if (Outcome == LevelOutcome.Undecided)
        {
            Outcome = outcome;
        }
    }
}
