namespace Pellam.ContentServer.Analytics;

/// <summary>A batch the store refuses for good (a client past its bound of distinct names); nothing of it was stored.</summary>
public sealed class AnalyticsLimitException(string message) : Exception(message);
