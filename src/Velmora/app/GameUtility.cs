using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.App;

/// <summary>Small helpers shared by every scene.</summary>
public static class GameUtility
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Decodes base64 text of a PNG or JPEG into a sprite over the whole texture, pivot at the centre.
    /// The texture takes the image's own size; width and height are only the size asked for.
    /// Throws <see cref="FormatException"/> when the text is not base64 or the bytes are not an image.
    /// </summary>
    public static Sprite Base64ToSprite(string base64, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(base64);
        var texture = ImageDecoder.DecodeBase64(base64);
        return Sprite.Create(texture);
    }

    /// <summary>As <see cref="Base64ToSprite"/>, but false (and no sprite) for text that is not an image, with the reason.</summary>
    public static bool TryBase64ToSprite(string? base64, int width, int height, out Sprite? sprite, out string error)
    {
        sprite = null;
        if (!ImageDecoder.TryDecodeBase64(base64, out var texture, out error) || texture is null) return false;
        sprite = Sprite.Create(texture);
        return true;
    }

    /// <summary>The live application shell, or null when none exists.</summary>
    public static AppManager? GetAppManager() => AppManager.Live;

    /// <summary>
    /// The amount with group separators and no decimals ("{0:n0}") in the device's culture, so a German
    /// device reads 1.234.567 and an English one 1,234,567.
    /// </summary>
    public static string FormatCurrency(long amount) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", amount);

    /// <summary>False while a date dropdown still shows its caption ("Month", "Year" or "Day").</summary>
    public static bool ValidDropdown(string? value) => value is not ("Month" or "Year" or "Day");

    /// <summary>True when year-month-day is a day of the calendar (no 31 April, no 29 February outside leap years).</summary>
    public static bool IsValidDate(int year, int month, int day) =>
        year is >= 1 and <= 9999 && month is >= 1 and <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month);

    /// <summary>
    /// Reads three dropdown texts as a date of birth (year, month, day). False when a part still shows its
    /// caption, is not a number, or the date does not exist.
    /// </summary>
    public static bool TryReadDate(string? year, string? month, string? day, out int[] dateOfBirth)
    {
        dateOfBirth = [];
        if (!ValidDropdown(year) || !ValidDropdown(month) || !ValidDropdown(day)) return false;
        if (!int.TryParse(year, NumberStyles.None, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(month, NumberStyles.None, CultureInfo.InvariantCulture, out var m)
            || !int.TryParse(day, NumberStyles.None, CultureInfo.InvariantCulture, out var d)) return false;
        if (!IsValidDate(y, m, d)) return false;
        dateOfBirth = [y, m, d];
        return true;
    }

    /// <summary>1970-01-01 00:00 UTC plus the milliseconds, in the device's local time zone.</summary>
    public static DateTime UnixToDateTime(double unixTimeStamp)
    {
        var utc = Epoch.AddMilliseconds(unixTimeStamp);
        return TimeZoneInfo.ConvertTimeFromUtc(utc, Clock.LocalTimeZone);
    }

    /// <summary>Milliseconds from 1970-01-01 00:00 UTC to year-month-day 00:00 UTC; null when the date does not exist.</summary>
    public static long? DateToUnixMilliseconds(int year, int month, int day)
    {
        if (!IsValidDate(year, month, day)) return null;
        var date = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Utc);
        return (long)(date - Epoch).TotalMilliseconds;
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC of a moment.</summary>
    public static long ToUnixMilliseconds(DateTime moment) =>
        (long)(moment.ToUniversalTime() - Epoch).TotalMilliseconds;
}
