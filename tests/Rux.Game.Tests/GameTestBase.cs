using Rux.Engine;
using Varnix.Tools;

// The game keeps static state (the bus, singleton registrations), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Rux.Game.Tests;

/// <summary>A fresh headless engine as the game's engine, and an empty bus, for each test.</summary>
public abstract class GameTestBase : IDisposable
{
    protected GameTestBase()
    {
        VxEventManager.ClearAll();
        Host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.1 });
        GameRuntime.Engine = Host.Engine;
    }

    protected HeadlessHost Host { get; }

    protected RuxEngine Engine => Host.Engine;

    public virtual void Dispose()
    {
        VxEventManager.ClearAll();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
