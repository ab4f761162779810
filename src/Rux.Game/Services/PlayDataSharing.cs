namespace Rux.Game;

/// <summary>
/// The player's answer to sharing play data with the studio: asked once, changeable in the settings panel. Until the
/// answer is yes nothing leaves the machine; a no deletes what waits to be sent.
/// </summary>
public interface IPlayDataSharing
{
    /// <summary>The settings entry that keeps the answer: 1 yes, 0 no; absent until the player answers.</summary>
    public const string SETTING_KEY = "share_play_data";

    /// <summary>True or false once answered; null until then.</summary>
    bool? Consent { get; }

    void SetConsent(bool share);
}
