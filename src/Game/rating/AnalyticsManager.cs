namespace Cloudhook.Game.Rating;

/// <summary>The prompt's two analytics events, by their fixed names and parameters.</summary>
public static class AnalyticsManager
{
    public const string RateApp = "rate_app";
    public const string RateType = "rate_type";

    /// <summary>"rate_app" with "rate_app" = the stars given.</summary>
    public static void ReportRateApp(this IAnalytics analytics, int stars) =>
        analytics.CustomEvent(RateApp, new Dictionary<string, object> { [RateApp] = stars });

    /// <summary>"rate_type" with "rate_type" = how the prompt was left ("Rate later", "Rated and close", ...).</summary>
    public static void ReportRateType(this IAnalytics analytics, string type) =>
        analytics.CustomEvent(RateType, new Dictionary<string, object> { [RateType] = type });
}
