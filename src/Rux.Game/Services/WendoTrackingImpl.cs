using System.Globalization;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>
/// Sends the facade's reports to the analytics service (and the user id to the advert SDK too), writing each step
/// to the engine log. A missing service or engine only means less is sent or written.
/// </summary>
public sealed class WendoTrackingImpl : ITracking
{
    public void doTracking(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var analytics = GameServices.Analytics;
        Info("<color=blue>TRACKING EVENT: </color>" + eventName);
        var sent = new AnalyticsParameter[parameters.Count];
        for (var i = 0; i < parameters.Count; i++)
        {
            var (name, value) = (parameters[i].Key, parameters[i].Value);
            if (name == "value")
            {
                // The device's own number format, as the player's locale writes prices.
                if (double.TryParse(value, NumberStyles.Float, CultureInfo.CurrentCulture, out var number))
                {
                    sent[i] = AnalyticsParameter.Of(analytics?.ParameterValue ?? "value", number);
                }
                else
                {
                    Error("Cant parse double value: " + value + " " + value);
                    analytics?.LogEvent("parse_error", AnalyticsParameter.Of("value", value));
                    sent[i] = AnalyticsParameter.Of(name, value);
                }
            }
            else
            {
                sent[i] = AnalyticsParameter.Of(name, value);
            }

            Info("<color=red>" + eventName + "</color> " + name + ": " + value);
        }

        analytics?.LogEvent(eventName, sent);
        Info("<color=green> TRACKING SUCESS" + eventName + "</color>");
    }

    public void setUserProperty(string key, string value)
    {
        Info("@Tracking set user property " + key + " : " + value);
        GameServices.Analytics?.SetUserProperty(key, value);
    }

    public void setUserId(string uid)
    {
        Info("TrackingUserId to firebase");
        GameServices.Analytics?.SetUserId(uid);
        Info("TrackingUserId to Appsflyer");
        Info("TrackingUserId to Ironsource");
        GameServices.Mediation?.SetUserId(uid);
    }

    private static void Info(string line)
    {
        if (GameRuntime.HasEngine)
        {
            GameRuntime.Engine.Log.Info(line);
        }
    }

    private static void Error(string line)
    {
        if (GameRuntime.HasEngine)
        {
            GameRuntime.Engine.Log.Error(line);
        }
    }
}
