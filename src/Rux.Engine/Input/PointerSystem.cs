using System.Numerics;

namespace Rux.Engine;

/// <summary>
/// The engine's pointer stage: UI widgets first, then pointer reports on colliders, with Unity's OnMouse semantics.
/// <list type="bullet">
/// <item>A press on a widget goes to the widget only: a button looks pressed while held over it and runs its
/// click listeners when released over it; a press on an input field focuses it, any other press unfocuses.</item>
/// <item>Otherwise the topmost collider under the pointer (main camera's screen-point ray, drawing order) is the
/// hovered one: OnMouseEnter, then OnMouseOver every frame, OnMouseExit when it leaves (widgets in front hide it).</item>
/// <item>A press over a collider sends OnMouseDown to its object; each later frame while held, OnMouseDrag; on release
/// OnMouseUpAsButton if the pointer is still over that collider, then OnMouseUp.</item>
/// </list>
/// Reports go to the enabled components of the collider's object.
/// </summary>
public sealed class PointerSystem : IFrameStage
{
    private readonly RuxEngine _engine;
    private Collider2D? _hover;
    private Collider2D? _down;
    private UIElement? _uiDown;

    internal PointerSystem(RuxEngine engine) => _engine = engine;

    /// <summary>The collider under the pointer this frame, or null.</summary>
    public Collider2D? Hovered => _hover;

    /// <summary>The collider the held pointer was pressed on, or null.</summary>
    public Collider2D? Pressed => _down;

    /// <summary>The widget the held pointer was pressed on, or null.</summary>
    public UIElement? PressedWidget => _uiDown;

    public void Run(RuxEngine engine)
    {
        var input = _engine.Input;
        var ui = _engine.UI;
        ui.Layout();
        var pos = input.PointerPosition;
        var widget = ui.HitTest(pos);

        // ----- UI -----
        if (input.PrimaryPressedThisFrame)
        {
            _uiDown = widget is null ? null : Selectable(widget) ?? widget;
            ui.Focus(_uiDown as UIInputField);
        }

        if (_uiDown is UIButton held)
        {
            held.IsPressed = input.PrimaryHeld && held.IsActiveAndEnabled && widget is not null && Selectable(widget) == held;
        }

        if (input.PrimaryReleasedThisFrame && _uiDown is not null)
        {
            if (_uiDown is UIButton b)
            {
                b.IsPressed = false;
                if (widget is not null && Selectable(widget) == b && b.IsActiveAndEnabled)
                {
                    b.Click();
                }
            }

            _uiDown = null;
        }

        if (ui.Focused is { } field)
        {
            if (field.IsActiveAndEnabled)
            {
                field.Take(input.TypedCharacters, input.BackspacePressed, input.EnterPressed);
            }
            else
            {
                ui.Focus(null);
            }
        }

        // ----- colliders -----
        Collider2D? hit = null;
        if (widget is null && _engine.MainCamera is { } camera)
        {
            hit = _engine.Physics.GetRayIntersection(camera.ScreenPointToRay(pos)).Collider;
        }

        if (!_down.IsAlive() || !_down.IsActiveAndEnabled)
        {
            _down = null;
        }

        if (input.PrimaryPressedThisFrame)
        {
            if (_uiDown is null && hit is not null)
            {
                _down = hit;
                Send(hit, static c => c.OnMouseDown(), "OnMouseDown");
            }
        }
        else if (input.PrimaryReleasedThisFrame)
        {
            if (_down is { } down)
            {
                _down = null;
                if (hit == down)
                {
                    Send(down, static c => c.OnMouseUpAsButton(), "OnMouseUpAsButton");
                }

                Send(down, static c => c.OnMouseUp(), "OnMouseUp");
            }
        }
        else if (_down is { } dragging && input.PrimaryHeld)
        {
            Send(dragging, static c => c.OnMouseDrag(), "OnMouseDrag");
        }

        if (hit == _hover)
        {
            if (hit is not null)
            {
                Send(hit, static c => c.OnMouseOver(), "OnMouseOver");
            }
        }
        else
        {
            var old = _hover;
            _hover = hit;
            if (old.IsAlive())
            {
                Send(old, static c => c.OnMouseExit(), "OnMouseExit");
            }

            if (hit is not null)
            {
                Send(hit, static c => c.OnMouseEnter(), "OnMouseEnter");
                Send(hit, static c => c.OnMouseOver(), "OnMouseOver");
            }
        }
    }

    /// <summary>
    /// The widget a press at a screen point would go to (the button or field owning the widget hit, else the widget
    /// itself), or null when the press would reach the colliders; lays the widgets out first.
    /// </summary>
    public UIElement? WidgetTakingPress(Vector2 screen)
    {
        _engine.UI.Layout();
        var widget = _engine.UI.HitTest(screen);
        return widget is null ? null : Selectable(widget) ?? widget;
    }

    /// <summary>The world point under a screen point, through the main camera (the point itself without a camera).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => _engine.MainCamera?.ScreenToWorldPoint(screen) ?? screen;

    private static UIElement? Selectable(UIElement w)
    {
        for (var t = w.Transform; t is not null; t = t.Parent)
        {
            // The list itself, not the read-only view: a held button asks this every frame and must not box an enumerator.
            foreach (var c in t.GameObject.ComponentList)
            {
                if (c is UIButton or UIInputField && c.IsActiveAndEnabled)
                {
                    return (UIElement)c;
                }
            }
        }

        return null;
    }

    private void Send(Collider2D target, Action<Component> callback, string name)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        _engine.SendToObject(target.GameObject, callback, static (c, cb) => cb(c), name, enabledOnly: true);
    }
}
