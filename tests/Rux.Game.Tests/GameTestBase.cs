using Rux.Engine;
using Varnix.Tools;

// The game keeps static state (the bus, singleton registrations), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Rux.Game.Tests;

/// <summary>A fresh headless engine as the game's engine, and an empty bus, for each test.</summary>
public abstract class GameTestBase : IDisposable
{
    protected GameTestBase(IAddressOpener? addressOpener = null)
    {
        VxEventManager.ClearAll();
        Host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.1, Audio = Speaker, AddressOpener = addressOpener });
        GameRuntime.Engine = Host.Engine;
    }

    protected HeadlessHost Host { get; }

    protected RecordingAudioOutput Speaker { get; } = new();

    /// <summary>Every sound started since the last clear, as "clip@volume" (with "loop" for looping ones).</summary>
    protected List<string> Played => Speaker.Played.Select(v => $"{v.Clip.Name}@{v.Volume:0.###}{(v.Loop ? " loop" : string.Empty)}").ToList();

    protected RuxEngine Engine => Host.Engine;

    public virtual void Dispose()
    {
        // Components unsubscribe from the game's static events when they are disabled; unload everything so nothing
        // of this test hears the next one.
        foreach (var scene in Engine.Scenes.LoadedScenes.ToArray())
        {
            Engine.Scenes.UnloadScene(scene);
        }

        VxEventManager.ClearAll();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
