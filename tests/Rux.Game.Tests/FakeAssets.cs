using Rux.Engine;

namespace Rux.Game.Tests;

/// <summary>
/// Level templates by address, completing each fetch on the next frame (or when told, with <see cref="Hold"/>),
/// so tests decide when a prefetch arrives.
/// </summary>
public sealed class FakeAssets(RuxEngine engine) : IAssetLoader
{
    private readonly Dictionary<string, GameObject> _templates = [];
    private readonly Dictionary<string, Func<GameObject>> _unloaded = [];
    private readonly List<(string Address, AsyncOperation<GameObject> Operation)> _held = [];

    public bool Hold { get; set; }

    public List<string> Requests { get; } = [];

    public List<GameObject> Released { get; } = [];

    /// <summary>Addresses unloaded, in order.</summary>
    public List<string> Unloaded { get; } = [];

    /// <summary>Adds a template for level n: a root with a Level component and a child naming the level.</summary>
    public GameObject AddLevel(int n, string? hint = null)
    {
        var root = engine.CreateTemplate($"Level{n}");
        root.AddComponent<Level>().hint = hint ?? $"hint {n}";
        engine.CreateObject($"piece of {n}", root.Transform);
        _templates[LevelManager.LevelAddress(n)] = root;
        return root;
    }

    public void AddLevels(int count)
    {
        for (var n = 1; n <= count; n++)
        {
            AddLevel(n);
        }
    }

    public AsyncOperation<GameObject> LoadTemplateAsync(string address)
    {
        Requests.Add(address);
        var op = new AsyncOperation<GameObject>();
        if (Hold)
        {
            _held.Add((address, op));
        }
        else
        {
            engine.Post(() => Finish(address, op));
        }

        return op;
    }

    public AsyncOperation<GameObject> InstantiateAsync(string address, System.Numerics.Vector3 position, Transform? parent = null)
    {
        var result = new AsyncOperation<GameObject>();
        LoadTemplateAsync(address).Completed += op =>
        {
            var load = (AsyncOperation<GameObject>)op;
            if (load.Succeeded)
            {
                result.Succeed(engine.Instantiate(load.Result!, position, System.Numerics.Quaternion.Identity, parent));
            }
            else
            {
                result.Fail(load.Error!);
            }
        };
        return result;
    }

    /// <summary>Makes later fetches of an address fail.</summary>
    public void Remove(string address)
    {
        _templates.Remove(address);
        _unloaded.Remove(address);
    }

    /// <summary>Adds a template under any address.</summary>
    public void Add(string address, GameObject template) => _templates[address] = template;

    /// <summary>Completes held fetches, oldest first, or only those for one address.</summary>
    public void CompleteHeld(string? address = null)
    {
        foreach (var held in _held.Where(h => address is null || h.Address == address).ToArray())
        {
            _held.Remove(held);
            Finish(held.Address, held.Operation);
        }
    }

    /// <summary>Completes the held fetch at this position (in request order).</summary>
    public void CompleteHeldAt(int index)
    {
        var held = _held[index];
        _held.RemoveAt(index);
        Finish(held.Address, held.Operation);
    }

    /// <summary>Destroys the template, as the real store does; the next fetch makes it afresh.</summary>
    public void Unload(string address)
    {
        Unloaded.Add(address);
        if (_templates.Remove(address, out var template))
        {
            var hint = template.GetComponent<Level>()?.hint;
            if (template.Name.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(template.Name["Level".Length..], System.Globalization.CultureInfo.InvariantCulture, out var level))
            {
                _unloaded[address] = () => AddLevel(level, hint);
            }

            engine.DestroyImmediate(template);
        }
    }

    public void Release(GameObject instance)
    {
        Released.Add(instance);
        engine.Destroy(instance);
    }

    private void Finish(string address, AsyncOperation<GameObject> op)
    {
        if (_unloaded.Remove(address, out var remake))
        {
            remake();
        }

        if (_templates.TryGetValue(address, out var template))
        {
            op.Succeed(template);
        }
        else
        {
            op.Fail($"no file for '{address}'");
        }
    }
}
