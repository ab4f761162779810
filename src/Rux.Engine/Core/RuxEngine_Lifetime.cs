using System.Buffers;
using System.Numerics;

namespace Rux.Engine;

// Making, copying and destroying objects and components.
public sealed partial class RuxEngine
{
    /// <summary>Objects and components made so far (every one takes an instance id); diagnostics read it.</summary>
    public int MadeCount => _nextInstanceId - 1;

    internal GameObject NewObject(string name)
    {
        var go = new GameObject(this, name ?? string.Empty) { InstanceId = _nextInstanceId++ };
        return go;
    }

    internal Component AddComponent(GameObject go, Component component)
    {
        EnsureAlive(go);
        component.InstanceId = _nextInstanceId++;
        component.Attach(go);
        go.ComponentList.Add(component);
        if (go.ActiveInHierarchy)
        {
            AwakeAndEnable(component);
        }

        return component;
    }

    /// <summary>Attaches a component made by the cloner without running it.</summary>
    internal void AttachRaw(GameObject go, Component component)
    {
        component.InstanceId = _nextInstanceId++;
        component.Attach(go);
        go.ComponentList.Add(component);
    }

    /// <summary>A new live object, under a parent or at the root of the active scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = NewObject(name);
        Place(go, parent);
        RefreshActivation(go);
        return go;
    }

    /// <summary>A detached template: it never runs, and Instantiate copies it into scenes.</summary>
    public GameObject CreateTemplate(string name) => NewObject(name);

    /// <summary>A copy of the tree under a parent (or at the root of the active scene), keeping its local pose.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        EnsureAlive(original);
        var copy = Cloner.CloneTree(this, original);
        Place(copy, parent);
        RefreshActivation(copy);
        return copy;
    }

    /// <summary>
    /// Copies of several trees at the root of the active scene, made together so that references between them go
    /// to the copies (a scene's root objects); they wake in list order.
    /// </summary>
    public GameObject[] InstantiateAll(IReadOnlyList<GameObject> originals)
    {
        ArgumentNullException.ThrowIfNull(originals);
        foreach (var original in originals)
        {
            EnsureAlive(original);
        }

        var copies = Cloner.CloneTrees(this, originals);
        foreach (var copy in copies)
        {
            Place(copy, null);
        }

        foreach (var copy in copies)
        {
            RefreshActivation(copy);
        }

        return copies;
    }

    /// <summary>A copy of the tree at a world position and rotation.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        EnsureAlive(original);
        var copy = Cloner.CloneTree(this, original);
        Place(copy, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        RefreshActivation(copy);
        return copy;
    }

    /// <summary>Copies the component's whole object and returns the matching component of the copy.</summary>
    public T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Instantiate(original.GameObject, parent);
        var index = original.GameObject.ComponentList.IndexOf(original);
        return (T)copy.ComponentList[index];
    }

    /// <summary>Removes an object or component at the end of this frame's late update.</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is { IsDestroyed: false, DestroyPending: false })
        {
            target.DestroyPending = true;
            _pendingDestroy.Add(target);
        }
    }

    /// <summary>Removes an object or component now: disable callbacks, then destroy callbacks.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        if (target is not null)
        {
            DestroyNow(target);
        }
    }

    private void ProcessDestroys()
    {
        // Destroy callbacks may destroy more; keep going until nothing is pending.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            DestroyNow(_pendingDestroy[i]);
        }

        _pendingDestroy.Clear();
        if (_liveGaps)
        {
            CompactLive();
        }
    }

    private void CompactLive()
    {
        var write = 0;
        for (var read = 0; read < _live.Count; read++)
        {
            var c = _live[read];
            if (c is null)
            {
                continue;
            }

            c.LiveIndex = write;
            _live[write++] = c;
        }

        _live.RemoveRange(write, _live.Count - write);
        _liveGaps = false;
    }

    private void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case GameObject go:
                DestroyObjectNow(go);
                break;
            case Component c:
                DestroyComponentNow(c);
                break;
        }
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        DisableTree(go);
        DestroyTree(go);

        var t = go.Transform;
        if (t.Parent is null)
        {
            go.OwnScene?.RemoveRoot(go);
            go.OwnScene = null;
        }
        else
        {
            t.SetParentRaw(null);
        }
    }

    private void DisableTree(GameObject go)
    {
        if (go.ActiveInHierarchy)
        {
            go.ActiveInHierarchy = false;
            Routines.StopAllOn(go);
            var components = Snapshot(go.ComponentList, out var count);
            for (var i = 0; i < count; i++)
            {
                Disable(components[i]);
            }

            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            DisableTree(child.GameObject);
        }
    }

    private void DestroyTree(GameObject go)
    {
        var components = Snapshot(go.ComponentList, out var count);
        for (var i = 0; i < count; i++)
        {
            DestroyComponentState(components[i]);
        }

        ArrayPool<Component>.Shared.Return(components, clearArray: true);

        go.IsDestroyed = true;
        foreach (var child in go.Transform.Children.ToArray())
        {
            DestroyTree(child.GameObject);
        }
    }

    // The components as they are now, for a walk whose callbacks may add or remove some; the copy comes from a shared
    // pool, so destroying many objects makes no garbage for it.
    private static Component[] Snapshot(List<Component> components, out int count)
    {
        count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(copy);
        return copy;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Routines.StopAll(c);
        Disable(c);
        DestroyComponentState(c);
        c.GameObject.ComponentList.Remove(c);
    }

    private void DestroyComponentState(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Routines.StopAll(c);
        c.EnabledLive = false;
        if (c.Awoken)
        {
            Call(c, static x => x.OnDestroy(), "OnDestroy");
        }

        c.IsDestroyed = true;
        if (c.LiveIndex >= 0)
        {
            _live[c.LiveIndex] = null;
            c.LiveIndex = -1;
            _liveGaps = true;
        }
    }

    /// <summary>Puts a new or copied object under a parent, or at the root of the active scene.</summary>
    private void Place(GameObject go, Transform? parent)
    {
        if (parent is null)
        {
            go.OwnScene = Scenes.ActiveScene;
            Scenes.ActiveScene.AddRoot(go);
        }
        else
        {
            EnsureAlive(parent.GameObject);
            go.Transform.SetParentRaw(parent);
        }
    }
}
