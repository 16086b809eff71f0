using System.Globalization;
using Velmora.App;
using Velmora.Engine;

namespace Velmora.Scenes.SignIn;

/// <summary>
/// Reads the three date dropdowns of a registration form. Every month offers 31 days, so a chosen day
/// may not exist in its month; such a date is refused with a message to the player.
/// </summary>
public static class DateOfBirth
{
    /// <summary>The message for a day that its month does not have, e.g. "April 1990 has only 30 days".</summary>
    public static string ImpossibleDateText(int year, int month, int day) => string.Format(CultureInfo.InvariantCulture,
        "Please check your date of birth: {0} {1} has only {2} days, so {3} {0} {1} does not exist.",
        CultureInfo.InvariantCulture.DateTimeFormat.GetMonthName(month), year, DateTime.DaysInMonth(year, month), day);

    /// <summary>
    /// Year, month and day from the option texts; null when a text is not a number or the date does not
    /// exist. An impossible date opens the dialog with <see cref="ImpossibleDateText"/>.
    /// </summary>
    public static int[]? Read(string year, string month, string day)
    {
        if (!int.TryParse(year, NumberStyles.None, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(month, NumberStyles.None, CultureInfo.InvariantCulture, out var m)
            || !int.TryParse(day, NumberStyles.None, CultureInfo.InvariantCulture, out var d))
        {
            Log.Warning("Registration not sent: the date of birth is not a number");
            return null;
        }
        if (GameUtility.IsValidDate(y, m, d)) return [y, m, d];

        if (y is >= 1 and <= 9999 && m is >= 1 and <= 12 && d >= 1)
        {
            Log.Warning("Registration not sent: the date of birth does not exist");
            DialogManager.Instance?.Open(ImpossibleDateText(y, m, d));
        }
        return null;
    }
}
