/*
 * Converts a time to UTC and counts seconds from 1970; earlier times come out negative.
 */
namespace Pellam.App;

public static class DateHelper
{
    /// <summary>Seconds (with fraction) since 1970-01-01 00:00:00 UTC.</summary>
    public static double DateTimeToUnixTimestamp(DateTime dateTime) =>
        (dateTime.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;
}
