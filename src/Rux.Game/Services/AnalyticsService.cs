namespace Rux.Game;

/// <summary>One analytics parameter: a text or a number.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, double? Number)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, value, null);

    public static AnalyticsParameter Of(string name, double value) => new(name, null, value);
}

/// <summary>The analytics side of the remote-configuration and analytics service. Main thread only.</summary>
public interface IAnalyticsService
{
    /// <summary>The service's own name for a monetary value parameter.</summary>
    string ParameterValue { get; }

    void LogEvent(string name, params AnalyticsParameter[] parameters);

    void SetUserProperty(string name, string value);

    void SetUserId(string uid);
}
