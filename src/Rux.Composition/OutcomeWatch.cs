using Rux.Game;
using Varnix.Tools;

namespace Rux.Composition;

/// <summary>
/// Listens on the game's bus for the first win (a skip wins through the state, without a win event) or loss after
/// it is made or reset. Make it after <see cref="GameSetup.Start"/>, which clears the bus.
/// </summary>
public sealed class OutcomeWatch : VxEventListener<GameStateChangedEvent>, VxEventListener<GameLoseEvent>, IDisposable
{
    public OutcomeWatch()
    {
        VxEventManager.AddListener<GameStateChangedEvent>(this);
        VxEventManager.AddListener<GameLoseEvent>(this);
    }

    public LevelOutcome Outcome { get; private set; }

    public bool Decided => Outcome != LevelOutcome.Undecided;

    public void Reset() => Outcome = LevelOutcome.Undecided;

    /// <summary>"won", "lost" or "decided nothing", as the proofs print it.</summary>
    public static string Describe(LevelOutcome outcome) => outcome switch
    {
        LevelOutcome.Won => "won",
        LevelOutcome.Lost => "lost",
        _ => "decided nothing",
    };

    void VxEventListener<GameStateChangedEvent>.OnVxEvent(GameStateChangedEvent eventType)
    {
        if (eventType.newState == GameState.GameWin)
        {
            Decide(LevelOutcome.Won);
        }
    }

    void VxEventListener<GameLoseEvent>.OnVxEvent(GameLoseEvent eventType) => Decide(LevelOutcome.Lost);

    public void Dispose()
    {
        VxEventManager.RemoveListener<GameStateChangedEvent>(this);
        VxEventManager.RemoveListener<GameLoseEvent>(this);
    }

    private void Decide(LevelOutcome outcome)
    {
        if (Outcome == LevelOutcome.Undecided)
        {
            Outcome = outcome;
        }
    }
}
