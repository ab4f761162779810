using Rux.Engine;
using Rux.Engine.Content;

namespace Rux.Game;

/// <summary>The component types the game's content files may create. The program, the checks and the tests all use this list.</summary>
public static class GameContent
{
    public static void RegisterAll(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<SpriteRenderer>();
        registry.Register<TextRenderer>();
        registry.Register<KeyManager>();
        registry.Register<KeyText>();
        registry.Register<AdManager>();
        registry.Register<FirebaseApp>();
    }

    public static ComponentRegistry CreateRegistry()
    {
        var registry = new ComponentRegistry();
        RegisterAll(registry);
        return registry;
    }
}
