using Varnix.Tools;

namespace Rux.Game;

/// <summary>
/// The game keeps class-wide state (the event bus, the service slots, the managers' registrations and class-wide
/// notifications). A host that starts a fresh game in the same process clears it first.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        VxEventManager.ClearAll();
        GameServices.Clear();
        FirebaseApp.ResetStatics();
        IAdControlHandler.ClearSubscribers();
        AdManager.ResetStatics();
        KeyManager.ResetStatics();
        RestartCheck.ResetStatics();
        GameManager.ResetCount();
        WendorTrackingFunctions.tracking = new WendoTrackingImpl();
    }
}
