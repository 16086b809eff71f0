/*
 * Loads the stored total on Start, adds elapsed clock time to it in a repeating routine that also
 * refreshes the label, and writes the total back as ticks when the application quits.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;

namespace Velmora.Wheel;

/// <summary>Counts the time the app has been open, over all runs, under the preference "TimeRun".</summary>
public sealed class CountdownTimer_CC : Component
{
    public const string TimeRunKey = "TimeRun";

    public TimeSpan timeCounter;
    public DateTime lastChecked;
    public Label? txtTime;
    public float updateFrequency = 0.1f;

    protected override void Start()
    {
        var stored = Prefs.GetString(TimeRunKey, "");
        // Text that is not a whole number starts the total from zero instead of failing.
        timeCounter = long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            ? TimeSpan.FromTicks(ticks)
            : TimeSpan.Zero;
        // Set before the routine starts, because its first pass subtracts this from the current
        // time.
        lastChecked = Clock.Now;
        StartRoutine(Display());
    }

    private IEnumerator Display()
    {
        while (true)
        {
            var now = Clock.Now;
            // Adds the time measured between passes, not updateFrequency, so a late pass still
            // counts in full.
            timeCounter += now - lastChecked;
            lastChecked = now;
            if (txtTime is not null)
                txtTime.Text = "timePassed " + string.Format(CultureInfo.CurrentCulture, "{0:D2}:{1:D2}:{2:D2}", timeCounter.Hours, timeCounter.Minutes, timeCounter.Seconds);
            yield return Wait.Seconds(updateFrequency);
        }
    }

    protected override void OnApplicationQuit()
    {
        Prefs.SetString(TimeRunKey, timeCounter.Ticks.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }
}
