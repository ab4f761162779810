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
        Host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.1, Audio = Speaker });
        GameRuntime.Engine = Host.Engine;
    }

    protected HeadlessHost Host { get; }

    /// <summary>Every sound the game starts, as "clip@volume" (with "loop" for looping ones).</summary>
    protected RecordingSpeaker Speaker { get; } = new();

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

public sealed class RecordingSpeaker : IAudioOutput
{
    private int _next;

    public List<string> Played { get; } = [];

    public bool IsAvailable => true;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add($"{clip.Name}@{volume:0.###}{(loop ? " loop" : string.Empty)}");
        return ++_next;
    }

    public void Stop(int voice)
    {
    }

    public void Pause(int voice) => Played.Add("pause");

    public void Resume(int voice) => Played.Add("resume");

    public void SetVolume(int voice, float volume)
    {
    }
}
