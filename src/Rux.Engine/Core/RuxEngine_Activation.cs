/*
 * Keeps ActiveInHierarchy true to what it is derived from, and calls Awake, OnEnable and OnDisable
 * as it changes. SetActive, Reparent and MoveRootToScene each change one input (own flag, parent,
 * scene) and then call RefreshActivation, which carries the result down the subtree.
 * OnEnabledChanged handles a component's own Enabled flag. EnabledLive remembers that OnEnable was
 * delivered, which keeps it paired with OnDisable.
 */
using System.Numerics;

namespace Rux.Engine;

// Active state: what wakes, enables and disables as objects are activated, reparented or moved between scenes.
public sealed partial class RuxEngine
{
    internal void SetActive(GameObject go, bool value)
    {
        EnsureAlive(go);
        if (go.ActiveSelf == value)
        {
            return;
        }

        go.ActiveSelf = value;
        RefreshActivation(go);
    }

    internal void OnEnabledChanged(Component c)
    {
        // A change made before Awake or on an inactive object needs no callback now;
        // AwakeAndEnable reads Enabled when the object becomes active.
        if (c.IsDestroyed || !c.Awoken || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled && !c.EnabledLive)
        {
            // Set before the callback, so an OnEnable that toggles Enabled finds the state current
            // and gets no second OnEnable.
            c.EnabledLive = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
        }
        else if (!c.Enabled && c.EnabledLive)
        {
            c.EnabledLive = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void Reparent(GameObject go, Transform? parent, bool worldPositionStays)
    {
        EnsureAlive(go);
        if (parent is not null)
        {
            EnsureAlive(parent.GameObject);
            if (parent.IsChildOf(go.Transform))
            {
                throw new InvalidOperationException($"'{parent.GameObject.Name}' is inside '{go.Name}'");
            }

            if (parent.GameObject.IsTemplate != go.IsTemplate)
            {
                throw new InvalidOperationException("Templates and live objects cannot be parented to each other; instantiate the template instead");
            }
        }

        var t = go.Transform;
        if (t.Parent == parent)
        {
            return;
        }

        // Colliders may now belong to another rigid body.
        Physics.OnHierarchyChanged();

        // World pose and scene are read before relinking, because the parent link determines them.
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var scene = go.RootScene;

        if (t.Parent is null)
        {
            scene?.RemoveRoot(go);
            // OwnScene is held by roots; a child's activity comes from its parent instead.
            go.OwnScene = null;
            t.SetParentRaw(parent);
        }
        else
        {
            t.SetParentRaw(parent);
            if (parent is null)
            {
                go.OwnScene = scene;
                scene?.AddRoot(go);
            }
        }

        if (worldPositionStays)
        {
            t.Position = position;
            t.Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent scale of 2 becomes local 3; on an axis where the
            // parent's scale is 0 the world value is kept as it is.
            t.LocalScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }

        RefreshActivation(go);
    }

    internal void MoveRootToScene(GameObject root, Scene scene)
    {
        EnsureAlive(root);
        if (root.IsTemplate)
        {
            throw new InvalidOperationException("A template cannot be kept across loads");
        }

        var old = root.RootScene;
        if (old == scene)
        {
            return;
        }

        old?.RemoveRoot(root);
        root.OwnScene = scene;
        scene.AddRoot(root);
        RefreshActivation(root);
    }

    /// <summary>Brings a subtree's components in line with its active state after any change above it.</summary>
    internal void RefreshActivation(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        var parent = go.Transform.Parent;
        // A root also needs a loaded scene, so a template, which has none, stays inactive even
        // with ActiveSelf true.
        var active = go.ActiveSelf && (parent is null ? go.OwnScene is { IsLoaded: true } : parent.GameObject.ActiveInHierarchy);
        if (active == go.ActiveInHierarchy)
        {
            return;
        }

        go.ActiveInHierarchy = active;
        var components = go.ComponentList;
        if (active)
        {
            // Count and state are read again each turn: Awake may add components, or deactivate
            // the object and so end the loop.
            for (var i = 0; i < components.Count && go.ActiveInHierarchy; i++)
            {
                AwakeAndEnable(components[i]);
            }
        }
        else
        {
            // Routines stop before any OnDisable runs.
            Routines.StopAllOn(go);
            for (var i = 0; i < components.Count; i++)
            {
                Disable(components[i]);
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshActivation(children[i].GameObject);
        }
    }

    private void AwakeAndEnable(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (!c.Awoken)
        {
            c.Awoken = true;
            // The slot lets DestroyComponentState clear the entry in _live without a search;
            // CompactLive renumbers it.
            c.LiveIndex = _live.Count;
            _live.Add(c);
            _startQueue.Add(c);
            Call(c, static x => x.Awake(), "Awake");
        }

        // Checked after Awake, which may have disabled or destroyed the component or deactivated
        // its object.
        if (c.Enabled && !c.EnabledLive && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledLive = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledLive)
        {
            return;
        }

        c.EnabledLive = false;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }
}
