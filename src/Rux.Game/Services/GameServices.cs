namespace Rux.Game;

/// <summary>
/// The outside services the game talks to, set once by the program before the first scene loads (tests set their
/// own). Each may be absent: the game then goes on without it and says so in the log where it matters.
/// </summary>
public static class GameServices
{
    public static IRemoteConfigService? RemoteConfig { get; set; }

    public static IAnalyticsService? Analytics { get; set; }

    public static IMediationSdk? Mediation { get; set; }

    public static IAttributionSdk? Attribution { get; set; }

    /// <summary>Whether play data may be sent; absent when the game has no service to send it to.</summary>
    public static IPlayDataSharing? PlayData { get; set; }

    /// <summary>Forgets every service; test hosts call it between runs.</summary>
    public static void Clear()
    {
        RemoteConfig = null;
        Analytics = null;
        Mediation = null;
        Attribution = null;
        PlayData = null;
    }
}
