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

    protected override void Update()
    {
        if (!initialized) return;
        remainingTime = nextSpinDate - Clock.UtcNow;
        if (timerText is not null)
            timerText.Text = string.Format(CultureInfo.CurrentCulture, "{0:D1}:{1:D2}:{2:D2}", remainingTime.Hours, remainingTime.Minutes, remainingTime.Seconds);
        if (remainingTime.TotalMinutes <= 0) ActivateFreeSpin();
        else SetButton(false);
    }

    private void OnWheelData(EventResponse response)
    {
        if (IsDestroyed) return;
        var outer = response.ScriptData?.GetObject("wheelSpinDetails");
        var reset = outer?.GetString("resetDate");
        lastSpin = reset;
        if (!WheelDates.TryParseServerDate(reset, out var last)) return;
        if (outer?.GetObject("wheelSpinDetails")?.GetNumber("spinResetDuration") is not { } hours) return;
        nextSpinDate = last.AddHours(hours);
        Log.Info(string.Format(CultureInfo.CurrentCulture, "Last spin: {0} .. Next Spin: {1} .. Now: {2}", last, nextSpinDate, Clock.UtcNow));
        initialized = true;
    }

    private void SetButton(bool on)
    {
        if (spinButton is not null) spinButton.Interactable = on;
    }
}
