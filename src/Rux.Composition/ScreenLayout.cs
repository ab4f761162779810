using System.Numerics;
using Rux.Engine;
using Rux.Game;

namespace Rux.Composition;

/// <summary>
/// The in-level screen as the running game lays it out: the screen's size, the main camera's view of the world,
/// and the zones the game's own widgets hold (the top bar, each corner button with its price, any widget the
/// screen gains, the banner, the desktop window's device indicator). Measured on the game booted headless at the level.
/// </summary>
internal sealed class ScreenLayout
{
    private readonly Func<Vector2, Vector2> _worldToScreen;

    private ScreenLayout(Bounds2 screen, IReadOnlyList<ReservedZone> zones, IReadOnlyList<ScreenWidget> widgets, Func<Vector2, Vector2> worldToScreen, float uiScale)
    {
        Screen = screen;
        Zones = zones;
        Widgets = widgets;
        _worldToScreen = worldToScreen;
        UiScale = uiScale;
    }

    public Bounds2 Screen { get; }

    public IReadOnlyList<ReservedZone> Zones { get; }

    /// <summary>Every active widget of the in-level screen, by name, with whether it takes the pointer.</summary>
    public IReadOnlyList<ScreenWidget> Widgets { get; }

    public float UiScale { get; }

    public static ScreenLayout? Measure(string contentRoot, int level, GameRunOptions? options, out string problem)
    {
        using var runner = new GameRunner(contentRoot, level, options);
        if (!runner.WaitForLevel(out problem))
        {
            return null;
        }

        var engine = runner.Engine;
        var screen = Bounds2.FromMinMax(Vector2.Zero, engine.ScreenSize);
        var zones = new List<ReservedZone>();
        var widgets = new List<ScreenWidget>();
        if (engine.FindFirst<UIManager>()?.UIPlaying is { } playing)
        {
            foreach (var child in playing.Transform.Children)
            {
                Add(zones, child.GameObject, screen);
            }

            var all = new List<UIElement>();
            playing.GameObject.GetComponentsInChildren(all);
            widgets.AddRange(all.Where(w => w.IsActiveAndEnabled).Select(w => new ScreenWidget(w.GameObject.Name, w.ScreenRect, w.RaycastTarget)));
        }

        if (runner.Services.AdNetwork.Banner is { } banner && banner.IsAlive())
        {
            Add(zones, banner.GameObject, screen, "banner");
        }

        // The desktop window's phone badge sits on the screen too.
        zones.Add(new ReservedZone("device indicator", DeviceIndicator.ScreenRect(engine.ScreenSize, engine.UI.Scale)));

        var camera = engine.MainCamera ?? throw new InvalidOperationException("the main scene has no camera");
        // The camera does not move in a level's first frame: its mapping is kept as a plain function of the point.
        var scale = engine.UI.Scale;
        var origin = Flat(camera.WorldToScreenPoint(Vector3.Zero));
        var unitX = Flat(camera.WorldToScreenPoint(Vector3.UnitX)) - origin;
        var unitY = Flat(camera.WorldToScreenPoint(Vector3.UnitY)) - origin;
        return new ScreenLayout(screen, zones, widgets, p => origin + (p.X * unitX) + (p.Y * unitY), scale);
    }

    /// <summary>A world rectangle on the screen, in the widgets' pixels.</summary>
    public Bounds2 ToScreen(Bounds2 world)
    {
        var a = _worldToScreen(world.Min);
        var b = _worldToScreen(world.Max);
        return Bounds2.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Where a level's own top-level widget sits on this screen (laid out as the screen lays out its own).</summary>
    public Bounds2 WidgetRect(UIElement widget)
    {
        var min = (widget.AnchorMin * Screen.Size) + (widget.OffsetMin * UiScale);
        var max = (widget.AnchorMax * Screen.Size) + (widget.OffsetMax * UiScale);
        return Bounds2.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
    }

    private static void Add(List<ReservedZone> zones, GameObject root, Bounds2 screen, string? name = null)
    {
        if (!root.ActiveInHierarchy)
        {
            return;
        }

        var widgets = new List<UIElement>();
        root.GetComponentsInChildren(widgets);
        Bounds2? union = null;
        foreach (var w in widgets)
        {
            if (!w.IsActiveAndEnabled || w.ScreenRect.Size.X <= 0f || w.ScreenRect.Size.Y <= 0f || !Holds(w))
            {
                continue;
            }

            union = union is { } u ? Bounds2.FromMinMax(Vector2.Min(u.Min, w.ScreenRect.Min), Vector2.Max(u.Max, w.ScreenRect.Max)) : w.ScreenRect;
        }

        // A panel over the whole screen (a backdrop) holds nothing of its own.
        if (union is { } rect && rect.Size.X * rect.Size.Y < 0.5f * screen.Size.X * screen.Size.Y)
        {
            zones.Add(new ReservedZone(name ?? root.Name, rect));
        }
    }

    /// <summary>A widget holds its place when it takes the pointer or draws something; an invisible frame holds none.</summary>
    private static bool Holds(UIElement w) => w.RaycastTarget || w switch
    {
        UIPanel p => p.Color.A > 0,
        UIImage i => i.Color.A > 0,
        UIText t => t.Text.Length > 0 && t.Color.A > 0,
        _ => true,
    };

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

/// <summary>A widget of the in-level screen where the running game laid it out.</summary>
internal sealed record ScreenWidget(string Name, Bounds2 ScreenRect, bool TakesPointer);
