using System.Globalization;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.UI;
using Zelt.Protocol;

namespace Velmora.Wheel;

/// <summary>The countdown to the next free spin on the lobby's wheel button; "Spin" once it is due.</summary>
public sealed class TimerForSpin : Component
{
    public const string SpinText = "Spin";

    public Label? timerText;
    public Button? spinButton;
    public bool initialized;
    public string? lastSpin;
    public DateTime nextSpinDate;
    public TimeSpan remainingTime;

    protected override void Start()
    {
        spinButton ??= SceneObject.GetComponentInParent<Button>();
        SetButton(false);
        UpdateWheelData();
    }

    /// <summary>Disables the button and asks for fresh wheel details.</summary>
    public void UpdateWheelData()
    {
        SetButton(false);
        BackendService.GetWheelBonusDetails(OnWheelData);
    }

    public void ActivateFreeSpin()
    {
        if (timerText is not null) timerText.Text = SpinText;
        SetButton(true);
    }

    // the time left when the reply came, by the server's clock, and the frame time it came at: the
    // countdown runs on frame time from there, so a device clock set wrong does not move it
    private TimeSpan leftAtReply;
    private double replyTime;

    // the whole seconds the label shows: the text is only made again when they change
    private long shownSeconds = long.MinValue;

    protected override void Update()
    {
        if (!initialized) return;
        remainingTime = leftAtReply - TimeSpan.FromSeconds(Time.TimeSinceStart - replyTime);
        if (remainingTime.TotalMinutes <= 0)
        {
            shownSeconds = long.MinValue;
            ActivateFreeSpin();
            return;
        }
        var seconds = remainingTime.Ticks / TimeSpan.TicksPerSecond;
        if (timerText is not null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            timerText.Text = Format(remainingTime);
        }
        SetButton(false);
    }

    /// <summary>"1d 02:03:04" with whole days, "2:03:04" under a day.</summary>
    public static string Format(TimeSpan left) => left.Days > 0
        ? string.Create(CultureInfo.CurrentCulture, $"{left.Days}d {left.Hours:D2}:{left.Minutes:D2}:{left.Seconds:D2}")
        : string.Create(CultureInfo.CurrentCulture, $"{left.Hours:D1}:{left.Minutes:D2}:{left.Seconds:D2}");

    private void OnWheelData(EventResponse response)
    {
        if (IsDestroyed) return;
        var outer = response.ScriptData?.GetObject("wheelSpinDetails");
        var reset = outer?.GetString("resetDate");
        lastSpin = reset;
        if (!WheelDates.TryParseServerDate(reset, out var last)) return;
        if (outer?.GetObject("wheelSpinDetails")?.GetNumber("spinResetDuration") is not { } hours) return;
        // the server's "nextSpinDate" when it sends one; the last spin plus the period otherwise
        nextSpinDate = WheelDates.TryParseServerDate(outer?.GetString("nextSpinDate"), out var next) ? next : last.AddHours(hours);
        var now = WheelDates.TryParseServerDate(outer?.GetString("serverTime"), out var serverNow) ? serverNow : Clock.UtcNow;
        leftAtReply = nextSpinDate - now;
        replyTime = Time.TimeSinceStart;
        Log.Info(string.Format(CultureInfo.CurrentCulture, "Last spin: {0} .. Next Spin: {1} .. Now: {2}", last, nextSpinDate, now));
        initialized = true;
    }

    private void SetButton(bool on)
    {
        if (spinButton is not null) spinButton.Interactable = on;
    }
}
