using System.Collections;
using System.Globalization;
using System.Net;
using Rux.Engine;

namespace Varnix.Tools;

/// <summary>Small shared operations for screens and components: time, scenes, store links, shuffles, stored dates.</summary>
public static class Utilities
{
    /// <summary>Settings keys of the two store pages, so they can change without a new build.</summary>
    public const string GOOGLE_STORE_URL_KEY = "GOOGLE_STORE_URL";
    public const string APPLE_STORE_URL_KEY = "APPLE_STORE_URL";

    public const string DefaultGoogleStoreUrl = "https://play.google.com/store/apps/developer?id=Varnix+Games";
    public const string DefaultAppleStoreUrl = "https://apps.apple.com/developer/varnix-games/id1500000000";

    private static RuxEngine Engine => GameRuntime.Engine;

    public static void PauseGame() => Engine.Time.TimeScale = 0f;

    public static void ResumeGame() => Engine.Time.TimeScale = 1f;

    /// <summary>Waits real seconds, counting on while game time is frozen. 0 or less ends on the first step.</summary>
    public static IEnumerator CRWaitForRealSeconds(float time)
    {
        var start = Engine.Time.RealtimeSinceStartup;
        while (Engine.Time.RealtimeSinceStartup < start + time)
        {
            yield return null;
        }
    }

    /// <summary>The shared button sound: the sound manager's selection blip.</summary>
    public static void ButtonClickSound()
    {
        var sounds = Rux.Game.SoundManager.Instance;
        sounds?.PlaySound(sounds.selectButton);
    }

    /// <summary>Loads a scene at once as the only scene.</summary>
    public static void GoToScene(string sceneName) => Engine.Scenes.LoadScene(sceneName);

    public static bool CheckHigherSystemVersion(string[] targetVersion) => false;

    public static void OpenGoogleStore() => OpenURL(Engine.Settings.GetString(GOOGLE_STORE_URL_KEY, DefaultGoogleStoreUrl));

    public static void OpenAppleStore() => OpenURL(Engine.Settings.GetString(APPLE_STORE_URL_KEY, DefaultAppleStoreUrl));

    public static void OpenFacebookPage() => OpenURL(string.Empty);

    public static void OpenTwitterPage() => OpenURL(string.Empty);

    public static void ContactUs()
    {
    }

    /// <summary>
    /// Opens a web address. Only absolute http and https addresses go out; anything else is logged and refused,
    /// and an empty address (no page configured) is only logged.
    /// </summary>
    public static void OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Engine.Log.Info("@UTILITIES OpenURL: no address configured");
            return;
        }

        if (WebAddress.Openable(url) is not { } uri)
        {
            Engine.Log.Warning($"@UTILITIES OpenURL refused '{url}': only http and https addresses are opened");
            return;
        }

        // The platform's opener (the desktop's browser; a test host's recorder).
        if (Engine.AddressOpener is not { } opener)
        {
            Engine.Log.Warning($"@UTILITIES OpenURL: nothing can open '{uri.AbsoluteUri}' here");
            return;
        }

        try
        {
            opener.Open(uri);
        }
        catch (Exception ex)
        {
            Engine.Log.Warning($"@UTILITIES OpenURL: opening '{uri.AbsoluteUri}' failed: {ex.Message}");
        }
    }

    /// <summary>Form-style URL escaping with spaces as "%20".</summary>
    public static string EscapeURL(string url) => WebUtility.UrlEncode(url).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>A uniformly random permutation of 0 … length − 1, from the engine's random source.</summary>
    public static int[] GenerateShuffleIndices(int length)
    {
        var indices = new int[length];
        for (var k = 0; k < length; k++)
        {
            indices[k] = k;
        }

        for (var i = 0; i < length; i++)
        {
            var j = Engine.Random.Range(i, length);
            (indices[i], indices[j]) = (indices[j], indices[i]);
        }

        return indices;
    }

    /// <summary>Stores a date-time in its packed 64-bit form (ticks and kind) and saves the store at once.</summary>
    public static void StoreTime(string ppkey, DateTime time)
    {
        Engine.Settings.SetString(ppkey, time.ToBinary().ToString(CultureInfo.InvariantCulture));
        Engine.Settings.Save();
    }

    /// <summary>Reads a date-time stored by <see cref="StoreTime"/>; the default when absent or not a number.</summary>
    public static DateTime GetTime(string ppkey, DateTime defaultTime)
    {
        var text = Engine.Settings.GetString(ppkey, string.Empty);
        if (text.Length == 0)
        {
            return defaultTime;
        }

        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var packed))
        {
            Engine.Log.Warning($"@UTILITIES GetTime: '{ppkey}' holds '{text}', not a stored time; using the default");
            return defaultTime;
        }

        try
        {
            return DateTime.FromBinary(packed);
        }
        catch (ArgumentException)
        {
            Engine.Log.Warning($"@UTILITIES GetTime: '{ppkey}' holds '{text}', out of the date range; using the default");
            return defaultTime;
        }
    }
}
