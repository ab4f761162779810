/*
 * Turns game moments such as level starts, purchases and adverts into named analytics reports. The
 * event methods choose an event name, write numbers as culture-free text and pass both to
 * doTrackingImplement, which builds an ordered list for the current back end. User properties and
 * the user id go to that same back end by their own short paths. Advert revenue alone skips it and
 * calls the analytics service directly, because its amount must arrive as a number.
 */
using System.Globalization;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>The analytics back end: events with text parameters in insertion order, user properties, user id.</summary>
public interface ITracking
{
    /// <summary>
    /// WendoTrackingImpl throws on a null list, so an event without parameters needs an empty one.
    /// It also treats the parameter name "value" specially, parsing its text as a number in the
    /// current culture; other names are sent as text.
    /// </summary>
    void doTracking(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters);

    void setUserProperty(string key, string value);

    void setUserId(string uid);
}

/// <summary>The game's analytics vocabulary: every report goes through here, by the names the dashboards know.</summary>
public static class WendorTrackingFunctions
{
    /// <summary>The back end; with none, every report is dropped.</summary>
    public static ITracking? tracking { get; set; } = new WendoTrackingImpl();

    /// <summary>
    /// The level is in both the event name and a parameter: level 7 sends "level_start_7" with
    /// level = "7".
    /// </summary>
    public static void LevelStart(int level) => doTrackingImplement($"level_start_{N(level)}", ("level", N(level)));

    /// <summary>
    /// With no pairs given, the params array is empty, so the back end receives an empty list and
    /// not null.
    /// </summary>
    public static void LevelEnd(int level) => doTrackingImplement($"level_end_{N(level)}");

    public static void LevelRestart(int level) => doTrackingImplement($"level_restart_{N(level)}", ("level", N(level)));

    public static void Hint_Bought(int level, int price) => doTrackingImplement($"hint_bought_{N(level)}", ("level", N(level)), ("price", N(price)));

    public static void Skip_Bought(int level, int price) => doTrackingImplement($"skip_bought_{N(level)}", ("level", N(level)), ("price", N(price)));

    public static void Key_Bought(int level, int price) => doTrackingImplement($"key_bought_{N(level)}", ("level", N(level)), ("price", N(price)));

    public static void RewardShow(string placement, int count) => doTrackingImplement("rv_show", ("placement", placement), ("count", N(count)));

    public static void InterstitialShow(string placement, int count) => doTrackingImplement("fs_show", ("placement", placement), ("count", N(count)));

    public static void RewardReady(string placement, int count) => doTrackingImplement("rv_ready", ("placement", placement), ("count", N(count)));

    public static void InterstitialReady(string placement, int count) => doTrackingImplement("fs_ready", ("placement", placement), ("count", N(count)));

    public static void BannerReady(int count) => doTrackingImplement("bn_ready", ("count", N(count)));

    public static void BannerShow(int count) => doTrackingImplement("bn_show", ("count", N(count)));

    /// <summary>
    /// Level and challenge share one text: level 3, challenge 2 gives "3.2". It is a label, not a
    /// decimal, so challenge 10 gives "3.10", distinct from "3.1".
    /// </summary>
    public static void SLevelStart(int story, int level, int challenge) =>
        doTrackingImplement("slevel_start", ("level", $"{N(level)}.{N(challenge)}"), ("story", N(story)));

    public static void SLevelEnd(int story, int level, int challenge, int gold, bool win) =>
        doTrackingImplement("slevel_end", ("level", $"{N(level)}.{N(challenge)}"), ("win", win ? "TRUE" : "FALSE"), ("gold", N(gold)), ("story", N(story)));

    /// <summary>
    /// The price is passed on exactly as the caller wrote it, without going through N.
    /// </summary>
    public static void IAP_Bought(string packageId, string packageName, string price, string currency, string transactionid) =>
        doTrackingImplement("iap_bought", ("package_id", packageId), ("package_name", packageName), ("price", price), ("currency", currency));

    public static void Error(string name, string state) => doTrackingImplement($"Error_{name}", ("name", name), ("state", state));

    public static void setGameLevel(int level) => doSetUserProperty("game_level", N(level));

    public static void setGold(int gold) => doSetUserProperty("gold", N(gold));

    public static void setTrackingStatus(string status) => doSetUserProperty("app_tracking_status", status);

    public static void SetUserId(string uid) => doSetUserId(uid);

    public static void doSetUserProperty(string key, string value) => tracking?.setUserProperty(key, value);

    public static void doSetUserId(string uid) => tracking?.setUserId(uid);

    /// <summary>
    /// Pairs keep the order in which the caller lists them, and a repeated name stays as two
    /// entries because this is a list, not a dictionary.
    /// </summary>
    public static void doTrackingImplement(string eventName, params (string Name, string Value)[] parameters)
    {
        if (tracking is null)
        {
            return;
        }

        var list = new List<KeyValuePair<string, string>>(parameters.Length);
        foreach (var (name, value) in parameters)
        {
            list.Add(new KeyValuePair<string, string>(name, value));
        }

        tracking.doTracking(eventName, list);
    }

    /// <summary>
    /// Reports a shown advert's revenue straight to the analytics service, with typed parameters; the log line
    /// comes first so an impression without a record is still seen.
    /// </summary>
    public static void Ad_Impression_Success(ImpressionData? record)
    {
        // The engine is read only after HasEngine confirms it, so a report made without one skips
        // the log line but is still sent.
        if (GameRuntime.HasEngine)
        {
            GameRuntime.Engine.Log.Info("unity-script:  ImpressionSuccessEvent impressionData = " + (record?.ToString() ?? string.Empty));
        }

        if (record is null)
        {
            return;
        }

        // This does not look at tracking, so revenue is still sent when the back end is null. A
        // record without revenue is sent as 0.
        GameServices.Analytics?.LogEvent(
            "ad_impression",
            AnalyticsParameter.Of("ad_platform", "ironSource"),
            AnalyticsParameter.Of("ad_source", record.AdNetwork),
            AnalyticsParameter.Of("ad_unit_name", record.AdUnit),
            AnalyticsParameter.Of("ad_format", record.InstanceName),
            AnalyticsParameter.Of("currency", "USD"),
            AnalyticsParameter.Of("value", record.Revenue ?? 0d));
    }

    /// <summary>
    /// The invariant culture keeps event names and values the same whatever the player's locale.
    /// </summary>
    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
