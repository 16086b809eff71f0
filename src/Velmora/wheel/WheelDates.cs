using System.Globalization;
using Velmora.Engine;

namespace Velmora.Wheel;

/// <summary>Reading and writing the wheel's dates.</summary>
public static class WheelDates
{
    /// <summary>
    /// A date of the backend in UTC: a time with a zone designator is taken in that zone, one
    /// without is taken as device-local time. False when the text is not a date-time.
    /// </summary>
    public static bool TryParseServerDate(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var culture = CultureInfo.CurrentCulture;
        if (!DateTime.TryParse(text, culture, DateTimeStyles.RoundtripKind, out var kind)) return false;
        if (kind.Kind == DateTimeKind.Unspecified)
        {
            utc = TimeZoneInfo.ConvertTimeToUtc(kind, Clock.LocalTimeZone);
            return true;
        }
        if (!DateTime.TryParse(text, culture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc)) return false;
        utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        return true;
    }

    /// <summary>The device's own date text: the culture's general form (short date, long time), no zone.</summary>
    public static string ToDeviceText(DateTime value) => value.ToString("G", CultureInfo.CurrentCulture);

    public static bool TryParseDeviceText(string? text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value);
}
