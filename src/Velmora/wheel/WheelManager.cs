using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Zelt.Protocol;

namespace Velmora.Wheel;

/// <summary>
/// The app's own wheel screen: one prize label per segment of the backend's wheel, and the
/// next-spin date kept on the device under "WHEEL_SPIN_DATE"; a spin pressed too early is refused
/// with a sound.
/// </summary>
public sealed class WheelManager : Component
{
    public const string NEXT_SPIN_DATE = "WHEEL_SPIN_DATE";

    public int wheelCooldown;
    public string? nextSpin;
    public bool canSpin;
    public AudioSource? source;
    public AudioClip? NoSpin;
    public SceneObject? segmentParent;
    public Prefab? wheelSegment;
    public SceneObject? win;
    public SceneObject? WinMessage;
    public SceneObject? rawImage;
    public SceneObject? go;

    protected override void Start() => BackendService.GetWheelBonusDetails(OnWheelData);

    /// <summary>Whether a spin is due now; every check also moves the stored date to now + the cooldown.</summary>
    public bool CanSpin(string? resetDate)
    {
        var stored = Prefs.HasKey(NEXT_SPIN_DATE)
            ? Prefs.GetString(NEXT_SPIN_DATE)
            : WheelDates.ToDeviceText(Clock.UtcNow.AddMinutes(-1));
        // A date the device cannot read (written under another culture, or damaged) counts as due:
        // otherwise it would never be replaced and the wheel would stay locked for good.
        if (!WheelDates.TryParseDeviceText(stored, out var next))
        {
            Log.Warning($"The stored next-spin date \"{stored}\" could not be read; a spin is due");
            next = Clock.UtcNow.AddMinutes(-1);
        }
        SetResetDate();
        return Clock.UtcNow >= DateTime.SpecifyKind(next, DateTimeKind.Utc);
    }

    public void SetResetDate()
    {
        Prefs.SetString(NEXT_SPIN_DATE, WheelDates.ToDeviceText(Clock.UtcNow.AddHours(wheelCooldown)));
        Prefs.Save();
    }

    public void Spin()
    {
        canSpin = CanSpin(nextSpin);
        if (canSpin) return;
        if (source is null || NoSpin is null) return;
        source.Clip = NoSpin;
        source.Loop = false;
        source.Play();
    }

    public void CloseVideo() => StartRoutine(HideWinVideo());

    public void OkWin() => win?.SetActive(false);

    public void ok() => go?.SetActive(false);

    private IEnumerator HideWinVideo()
    {
        yield return Wait.Seconds(5);
        Log.Info("Win Video Ended at: " + Time.TimeSinceStart.ToString(CultureInfo.CurrentCulture));
        rawImage?.SetActive(false);
        WinMessage?.SetActive(false);
    }

    private void OnWheelData(EventResponse response)
    {
        if (IsDestroyed) return;
        Log.Info(response.JSONString);
        Log.Info("Wheel data returned");
        source = SceneObject.GetComponent<AudioSource>();
        var outer = response.ScriptData?.GetObject("wheelSpinDetails");
        var inner = outer?.GetObject("wheelSpinDetails");
        if (inner?.GetBoolean("isEnabled") is null) return;
        if (inner.GetNumber("spinResetDuration") is not { } hours) return;
        wheelCooldown = (int)hours;
        nextSpin = outer!.GetString("resetDate");
        canSpin = CanSpin(nextSpin);
        if (inner.GetObjectList("wheelSegments") is not { } segments) return;
        if (segmentParent is null || wheelSegment is null) return;
        foreach (var child in segmentParent.Children.ToList()) Destroy(child);
        var step = segments.Count == 0 ? 0 : 360f / segments.Count;
        for (var i = 0; i < segments.Count; i++)
        {
            if (segments[i].GetInt("value") is not { } value) return;
            var copy = Instantiate(wheelSegment, segmentParent);
            copy.GetComponent<WheelSegment>()?.Setup(value);
            if (copy.GetComponent<RectTransform>() is { } rect)
                rect.LocalEulerAngles = rect.LocalEulerAngles with { Z = rect.LocalEulerAngles.Z - i * step };
        }
    }
}
