namespace Rux.Engine;

/// <summary>Loads templates by address, asynchronously, and releases instances made from them.</summary>
public interface IAssetLoader
{
    /// <summary>Completes on the main thread on a later frame, with the template or a failure and its reason.</summary>
    AsyncOperation<GameObject> LoadTemplateAsync(string address);

    /// <summary>Loads a template and makes a live copy of it at a world position under a parent.</summary>
    AsyncOperation<GameObject> InstantiateAsync(string address, System.Numerics.Vector3 position, Transform? parent = null);

    /// <summary>Lets go of a live instance made from a loaded template.</summary>
    void Release(GameObject instance);

    /// <summary>Forgets a loaded template (destroying it), so what it holds can be freed; the next load reads it again.</summary>
    void Unload(string address);
}
