using Rux.Engine;
using Rux.Engine.Content;

namespace Rux.Game;

/// <summary>A way of handling the phone that a level may need beyond tapping and dragging.</summary>
public enum DeviceControl
{
    Shake,
    Turn,
    FaceUp,
    SecondFinger,
    Pinch,
}

/// <summary>
/// Which device controls a level's pieces and checkers rely on, and the content check that the in-level screen's
/// control tray (<see cref="ControlIconsBar"/> in the main scene) shows each of them, the player's only way to find
/// one without the help card.
/// </summary>
public static class LevelControls
{
    /// <summary>The locale key of a control's short label ("ui.control.shake").</summary>
    public static string LabelKey(DeviceControl control) => control switch
    {
        DeviceControl.Shake => "ui.control.shake",
        DeviceControl.Turn => "ui.control.turn",
        DeviceControl.FaceUp => "ui.control.faceup",
        DeviceControl.SecondFinger => "ui.control.finger",
        _ => "ui.control.pinch",
    };

    /// <summary>The controls the components under a level's root can only be worked with, in enum order.</summary>
    public static IReadOnlyList<(DeviceControl Control, string Because)> Needed(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new SortedDictionary<DeviceControl, string>();
        var components = new List<Component>();
        root.GetComponentsInChildren(components, includeInactive: true);
        foreach (var component in components)
        {
            DeviceControl? control = component switch
            {
                DeviceShakingCheck => DeviceControl.Shake,
                GravityCheck or GravityDeviceRotate => DeviceControl.Turn,
                DeviceRotationCheck { deviceOrientation: DeviceOrientation.FaceUp or DeviceOrientation.FaceDown } => DeviceControl.FaceUp,
                DeviceRotationCheck => DeviceControl.Turn,
                TwoFingerHoldCheck => DeviceControl.SecondFinger,
                PinchScale => DeviceControl.Pinch,
                _ => null,
            };
            if (control is { } c)
            {
                found.TryAdd(c, $"{component.GetType().Name} on '{component.GameObject.Name}'");
            }
        }

        return [.. found.Select(p => (p.Key, p.Value))];
    }

    /// <summary>The scene holding the in-level screen and its control tray.</summary>
    public const string ScreenAddress = "scenes/Main.json";

    /// <summary>One warning per control a level file needs but the in-level screen's control tray does not show.</summary>
    public static IReadOnlyList<string> CheckAll(string contentRoot, ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var engine = new RuxEngine();
        var store = new AssetStore(engine, registry, contentRoot, rules: GameContent.AddressRules);
        var warnings = new List<string>();
        var dir = Path.Combine(store.Locator.Root, "levels");
        if (!Directory.Exists(dir) || TrayControls(store, engine) is not { } shown)
        {
            return warnings;
        }

        foreach (var full in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var address = store.Locator.RelativeOf(full);
            IEnumerable<GameObject> roots;
            try
            {
                roots = store.LoadDefinition(address).BuildTemplates(engine);
            }
            catch (Exception)
            {
                continue; // the content check reports the file itself, whatever is wrong with it
            }

            foreach (var root in roots)
            {
                foreach (var (control, because) in Needed(root))
                {
                    if (!shown.Contains(control))
                    {
                        warnings.Add($"{address}: warning: {because} needs the {Name(control)} control, but the control tray of {ScreenAddress} does not show it, so the player has no way to find it");
                    }
                }

                engine.DestroyImmediate(root);
            }
        }

        return warnings;
    }

    /// <summary>The controls the screen's tray shows (none without a tray), or null when the screen does not load.</summary>
    private static HashSet<DeviceControl>? TrayControls(AssetStore store, RuxEngine engine)
    {
        IEnumerable<GameObject> roots;
        try
        {
            roots = store.LoadDefinition(ScreenAddress).BuildTemplates(engine);
        }
        catch (Exception)
        {
            return null; // the content check reports the scene
        }

        var shown = new HashSet<DeviceControl>();
        var trays = new List<ControlIconsBar>();
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(trays, includeInactive: true);
            foreach (var tray in trays)
            {
                shown.UnionWith(tray.controls);
            }

            engine.DestroyImmediate(root);
        }

        return shown;
    }

    /// <summary>The name a level file uses for a control ("secondFinger").</summary>
    public static string Name(DeviceControl control)
    {
        var name = control.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }
}
