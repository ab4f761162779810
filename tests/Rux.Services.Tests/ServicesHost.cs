using Rux.Engine;
using Rux.Game;
using Varnix.Tools;

// The game keeps static state (the bus, singletons, service slots), so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Rux.Services.Tests;

/// <summary>A headless engine with a data folder of its own, as the game's engine, and clean game statics.</summary>
public abstract class ServicesHost : IDisposable
{
    protected ServicesHost()
    {
        Folder = Path.Combine(Path.GetTempPath(), "rux-services-" + Guid.NewGuid().ToString("N"));
        Reset();
        Host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.1, DataFolder = Folder });
        GameRuntime.Engine = Host.Engine;
    }

    protected string Folder { get; }

    protected HeadlessHost Host { get; }

    protected RuxEngine Engine => Host.Engine;

    protected IReadOnlyList<string> Lines => Host.LogCapture.Lines;

    /// <summary>A file in the test's own folder with this text.</summary>
    protected string WriteFile(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    public virtual void Dispose()
    {
        foreach (var scene in Engine.Scenes.LoadedScenes.ToArray())
        {
            Engine.Scenes.UnloadScene(scene);
        }

        Reset();
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

    private static void Reset()
    {
        VxEventManager.ClearAll();
        GameServices.Clear();
        FirebaseApp.ResetStatics();
        IAdControlHandler.ClearSubscribers();
        AdManager.ResetStatics();
        KeyManager.ResetStatics();
        WendorTrackingFunctions.tracking = new WendoTrackingImpl();
    }
}
