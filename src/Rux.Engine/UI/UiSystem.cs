using System.Numerics;

namespace Rux.Engine;

/// <summary>Lays out the enabled widgets, orders them for drawing and finds the one under a screen point.</summary>
public sealed class UiSystem
{
    /// <summary>The resolution widget offsets are written in.</summary>
    public static readonly Vector2 ReferenceResolution = new(540f, 960f);

    private readonly RuxEngine _engine;
    private readonly Registry<UIElement> _elements = new();
    private readonly List<int> _path = [];
    private long _stamp;
    private bool _orderDirty;

    internal UiSystem(RuxEngine engine) => _engine = engine;

    /// <summary>Enabled widgets on active objects in drawing order (the last is on top).</summary>
    public IReadOnlyList<UIElement> Elements => _elements.Items;

    /// <summary>Reference pixels to screen pixels: the smaller of the two axis ratios.</summary>
    public float Scale => MathF.Min(_engine.ScreenSize.X / ReferenceResolution.X, _engine.ScreenSize.Y / ReferenceResolution.Y);

    /// <summary>The input field that takes typed characters, or null.</summary>
    public UIInputField? Focused { get; private set; }

    internal void Register(UIElement e)
    {
        if (_elements.Add(e))
        {
            _orderDirty = true;
        }
    }

    internal void Unregister(UIElement e)
    {
        _elements.Remove(e);
        if (e is UIButton b)
        {
            b.IsPressed = false;
        }
    }

    /// <summary>Gives typing focus to a field (or to none), ending the edit of the one that had it.</summary>
    public void Focus(UIInputField? field)
    {
        if (Focused == field)
        {
            return;
        }

        var old = Focused;
        Focused = field;
        if (old is not null)
        {
            old.IsFocused = false;
            old.onEndEdit.Invoke(_engine.Log, old);
        }

        if (field is not null)
        {
            field.IsFocused = true;
        }
    }

    /// <summary>Computes every widget's screen rectangle and the drawing order; runs before drawing and pointer reports.</summary>
    public void Layout()
    {
        if (_elements.Count == 0)
        {
            return;
        }

        _stamp++;
        foreach (var e in _elements.Items)
        {
            LayoutOne(e);
        }

        // Hierarchy order can change by reparenting at any time; recompute keys each layout, sort when they changed.
        var changed = _orderDirty;
        foreach (var e in _elements.Items)
        {
            changed |= UpdateOrderKey(e);
        }

        if (changed)
        {
            _elements.Sort(static (a, b) => CompareKeys(a.OrderKey, b.OrderKey));
            _orderDirty = false;
        }
    }

    /// <summary>The topmost widget that catches the pointer at a screen point, or null.</summary>
    public UIElement? HitTest(Vector2 screen)
    {
        var elements = _elements.Items;
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.RaycastTarget && e.ScreenRect.Contains(screen))
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>
    /// The topmost widget over a screen point that hides the world there or takes its press: one that catches the
    /// pointer, or a panel or image drawn mostly opaque. Null where a finger reaches the world.
    /// </summary>
    public UIElement? CoveringAt(Vector2 screen)
    {
        var elements = _elements.Items;
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            var opaque = e switch
            {
                UIPanel p => p.Color.A >= 128,
                UIImage m => m.Color.A >= 128 && m.FillAmount > 0f,
                _ => false,
            };
            if ((e.RaycastTarget || opaque) && e.ScreenRect.Contains(screen))
            {
                return e;
            }
        }

        return null;
    }

    private Bounds2 LayoutOne(UIElement e)
    {
        if (e.LayoutStamp == _stamp)
        {
            return e.ScreenRect;
        }

        var parentRect = Bounds2.FromMinMax(Vector2.Zero, _engine.ScreenSize);
        var parent = e.Transform.Parent?.GameObject.GetComponentInParent<UIElement>();
        if (parent is not null && parent.IsActiveAndEnabled)
        {
            parentRect = LayoutOne(parent);
        }

        var scale = Scale;
        var min = parentRect.Min + (e.AnchorMin * parentRect.Size) + (e.OffsetMin * scale);
        var max = parentRect.Min + (e.AnchorMax * parentRect.Size) + (e.OffsetMax * scale);
        e.ScreenRect = Bounds2.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        e.LayoutStamp = _stamp;
        return e.ScreenRect;
    }

    private bool UpdateOrderKey(UIElement e)
    {
        _path.Clear();
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            _path.Add(t.GetSiblingIndex());
        }

        var scene = e.GameObject.Scene;
        var sceneIndex = 0;
        if (scene is not null)
        {
            var loaded = _engine.Scenes.LoadedScenes;
            for (var i = 0; i < loaded.Count; i++)
            {
                if (loaded[i] == scene)
                {
                    sceneIndex = i;
                }
            }
        }

        _path.Add(sceneIndex);
        _path.Add(EffectiveLayer(e));
        _path.Reverse();
        var key = e.OrderKey;
        if (key.Length == _path.Count)
        {
            var same = true;
            for (var i = 0; i < key.Length; i++)
            {
                same &= key[i] == _path[i];
            }

            if (same)
            {
                return false;
            }
        }

        e.OrderKey = [.. _path];
        return true;
    }

    private static int EffectiveLayer(UIElement e)
    {
        if (e.SortingLayer != 0)
        {
            return e.SortingLayer;
        }

        for (var t = e.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIElement>() is { SortingLayer: not 0 } owner)
            {
                return owner.SortingLayer;
            }
        }

        return 0;
    }

    private static int CompareKeys(int[] a, int[] b)
    {
        var n = Math.Min(a.Length, b.Length);
        for (var i = 0; i < n; i++)
        {
            if (a[i] != b[i])
            {
                return a[i].CompareTo(b[i]);
            }
        }

        // A parent draws before its children.
        return a.Length.CompareTo(b.Length);
    }
}
