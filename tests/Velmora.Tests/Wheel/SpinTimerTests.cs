/*
 * Tests the wheel's spin timer, then two simpler countdown components. The spin timer asks the
 * backend for the wheel details, works out the next spin from the reply and in each frame either
 * shows the time left or turns the spin button on. The tests answer the pending request by hand
 * and move a fake clock together with the frames, so a frame must run after a reply before the
 * label is read. The other components count down to a button and add up the time the app has been
 * open.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Tests.Fakes;
using Velmora.Wheel;

namespace Velmora.Tests.Wheel;

public sealed class SpinTimerTests : IDisposable
{
    private readonly WheelFixture f = new();
    private readonly TimerForSpin timer;
    private readonly Label label;
    private readonly Button button;

    public SpinTimerTests()
    {
        var text = Ui.Text("Countdown", "wheel");
        // the button is found among the parents when the scene leaves it unset
        var buttonObject = f.Add(Ui.GoldButton("Wheel", "").With(text));
        label = text.Get<Label>();
        button = buttonObject.Get<Button>();
        timer = new TimerForSpin { timerText = label };
        text.AddComponent(timer);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Takes the newest request that has no answer yet, since a refresh can leave an older one
    /// pending. Last throws if there is none, so a test must first have caused a request.
    /// </summary>
    private SentRequest Request() => f.App.Backend.Events("GET_WHEEL_BONUS_DETAILS").Last(r => !r.Answered);

    /// <summary>
    /// Writes whole seconds in UTC with a Z, taken from the fake clock, so the countdown does not
    /// depend on when the tests run.
    /// </summary>
    private string Ago(TimeSpan span) => (f.Clock.GetUtcNow().UtcDateTime - span).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private void Answer(string? resetDate, string inner = "\"spinResetDuration\":24")
    {
        Request().Reply(WheelFixture.WheelReply(resetDate, inner));
        // A zero-length frame handles the reply while no time passes, so the label shows the full
        // time left.
        f.App.Step(0);
    }

    [Fact]
    public void Twelve_hours_after_the_last_spin_of_a_day_long_period_the_countdown_falls_and_the_button_stays_off()
    {
        f.App.Step(0);
        Assert.Same(button, timer.spinButton);
        Assert.False(button.Interactable);
        Assert.Equal("wheel", label.Text);
        // A period of 24 hours that began 12 hours ago leaves 12:00:00. Advancing 1 s and then 61
        // s takes it down to 11:58:58.
        Answer(Ago(TimeSpan.FromHours(12)));
        Assert.Equal("12:00:00", label.Text);
        f.Advance(1);
        Assert.Equal("11:59:59", label.Text);
        f.Advance(61);
        Assert.Equal("11:58:58", label.Text);
        Assert.False(button.Interactable);
        Assert.Contains(f.App.Texts, t => t.StartsWith("Last spin: ", StringComparison.Ordinal) && t.Contains(" .. Next Spin: ") && t.Contains(" .. Now: "));
    }

    [Fact]
    public void The_countdown_text_is_made_again_only_when_the_second_it_shows_changes()
    {
        f.App.Step(0);
        Answer(Ago(TimeSpan.FromHours(12)));
        // After 0.25 s there are 11:59:59.75 left, and the fraction is cut off. At 0.75 s the
        // shown second is the same, so the label must hold the very same string object. At 1.25 s
        // it becomes 11:59:58.
        f.Advance(0.25);
        var shown = label.Text;
        Assert.Equal("11:59:59", shown);
        f.Advance(0.25);
        f.Advance(0.25);
        Assert.Same(shown, label.Text);
        f.Advance(0.5);
        Assert.Equal("11:59:58", label.Text);
    }

    /// <summary>
    /// Hours have two digits after a day count but are not padded without one. 26 h 3 min 4 s is
    /// 93784 s and reads 1d 02:03:04.
    /// </summary>
    [Theory]
    [InlineData(26 * 3600 + 3 * 60 + 4, "1d 02:03:04")]
    [InlineData(47 * 3600 + 59 * 60 + 59, "1d 23:59:59")]
    [InlineData(59 * 60 + 59, "0:59:59")]
    [InlineData(23 * 3600, "23:00:00")]
    public void Whole_days_are_shown(int secondsLeft, string shown)
    {
        f.App.Step(0);
        // The last spin is placed so that the wanted time is left of 48 hours: for 93784 s left it
        // was 172800 - 93784 = 79016 s ago.
        Answer(Ago(TimeSpan.FromSeconds(48 * 3600 - secondsLeft)), "\"spinResetDuration\":48");
        Assert.Equal(shown, label.Text);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void A_spin_that_is_due_reads_Spin_with_the_button_on_every_frame()
    {
        f.App.Step(0);
        Answer(Ago(TimeSpan.FromHours(30)));
        Assert.Equal("Spin", label.Text);
        Assert.True(button.Interactable);
        // Switched off by hand to show that each due frame turns the button on again, not just the
        // first one.
        button.Interactable = false;
        f.Advance(1);
        Assert.Equal(("Spin", true), (label.Text, button.Interactable));
    }

    [Fact]
    public void A_refresh_turns_the_button_off_until_its_reply_is_handled_and_a_frame_finds_the_time_run_out()
    {
        f.App.Step(0);
        Answer(Ago(TimeSpan.FromHours(30)));
        Assert.True(button.Interactable);
        timer.UpdateWheelData();
        Assert.False(button.Interactable);
        f.Advance(1);
        Assert.True(button.Interactable, "the old date has passed: frames keep the spin on");

        // a fresh spin: the new reply counts 24 hours again
        timer.UpdateWheelData();
        Answer(Ago(TimeSpan.Zero));
        // Exactly 24 hours left counts as one whole day, so the text has a day part and zero
        // hours.
        Assert.Equal("1d 00:00:00", label.Text);
        Assert.False(button.Interactable);
    }

    /// <summary>
    /// The three cases are a date that cannot be parsed, no date at all, and a reply without the
    /// duration.
    /// </summary>
    [Theory]
    [InlineData("not a date", "\"spinResetDuration\":24")]
    [InlineData(null, "\"spinResetDuration\":24")]
    [InlineData("2026-12-23T00:00:00Z", "\"isEnabled\":true")]
    public void A_bad_reply_leaves_the_timer_as_it_was(string? resetDate, string inner)
    {
        f.App.Step(0);
        Answer(resetDate, inner);
        Assert.False(timer.initialized);
        Assert.Equal("wheel", label.Text);
        Assert.False(button.Interactable);

        timer.UpdateWheelData();
        Answer(Ago(TimeSpan.FromHours(23)));
        Assert.Equal("1:00:00", label.Text);
        // A bad reply after a good one must not disturb the running countdown: one hour was left,
        // and 60 s later it reads 0:59:00.
        timer.UpdateWheelData();
        Answer(resetDate, inner);
        f.Advance(60);
        Assert.Equal("0:59:00", label.Text);
    }

    [Fact]
    public void The_countdown_runs_to_the_servers_next_spin_date_whatever_the_device_clock_says()
    {
        f.App.Step(0);
        // the server's now is 10:00 and its next spin 13:30:15; the device thinks it is 20:00
        f.Clock.UtcNow = new DateTime(2026, 12, 23, 20, 0, 0, DateTimeKind.Utc);
        Request().Reply(Replies.Event("{\"wheelSpinDetails\":{\"resetDate\":\"2026-12-22T13:30:15Z\",\"nextSpinDate\":\"2026-12-23T13:30:15Z\","
            + "\"serverTime\":\"2026-12-23T10:00:00Z\",\"wheelSpinDetails\":{\"spinResetDuration\":24}}}"));
        // From 10:00:00 to 13:30:15 is 3:30:15. Measured against the device's 20:00 the spin would
        // already be due.
        f.App.Step(0);
        Assert.Equal("3:30:15", label.Text);
        f.Clock.UtcNow = f.Clock.UtcNow.AddHours(-7); // the device clock jumps
        // The text falls by the one second that the frame lasted, not by the seven hours of the
        // jump.
        f.App.Host.Step(1);
        Assert.Equal("3:30:14", label.Text);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void A_date_without_a_zone_is_device_local_time()
    {
        f.Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2"));
        f.App.Step(0);
        // 14:00 local is 12:00 UTC, which is now
        var local = f.Clock.GetLocalNow().DateTime.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        // Three hours from now gives 3:00:00. If the text were read as UTC, the last spin would
        // lie two hours ahead and the label would show 5:00:00.
        Answer(local, "\"spinResetDuration\":3");
        Assert.Equal("3:00:00", label.Text);
    }
}

/// <summary>
/// Covers the two components that do not talk to the backend: one counts down from a set number of
/// seconds, the other counts up from a stored total.
/// </summary>
public sealed class CountdownTests : IDisposable
{
    private readonly WheelFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_countdown_shows_seconds_then_Spin_Now_with_the_on_button()
    {
        var on = f.Add(new SceneObject("On"));
        var off = f.Add(new SceneObject("Off"));
        var text = f.Add(Ui.Text("T", ""));
        var c = new CountdownScript { uiText = text.Get<Label>(), mainTimer = 1, ButtonOn = on, ButtonOff = off };
        text.AddComponent(c);
        f.App.Step(0);
        Assert.False(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        // The expected text is formatted with the current culture, as the decimal separator
        // differs between machines.
        Assert.Equal(1f.ToString("F", CultureInfo.CurrentCulture), c.uiText!.Text);
        f.App.Host.Step(0.25f);
        Assert.Equal(0.75f.ToString("F", CultureInfo.CurrentCulture), c.uiText.Text);
        // These five frames bring the total to 1.5 s, past the one second set. The timer must then
        // read exactly 0, not a negative value.
        f.App.Host.RunFrames(4, 0.25f);
        f.App.Host.Step(0.25f);
        Assert.Equal(("Spin Now ", 0f, true, false), (c.uiText.Text, c.timer, on.ActiveSelf, off.ActiveSelf));

        // The reset puts the timer back to mainTimer, so half a second later 0.5 is left.
        c.ResetBtn();
        f.App.Host.Step(0.5f);
        Assert.Equal(0.5f.ToString("F", CultureInfo.CurrentCulture), c.uiText.Text);
        Assert.True(on.ActiveSelf, "the buttons keep their state");
    }

    /// <summary>
    /// The stored total is in ticks of 100 ns: 36610000000 is 3661 s, or 01:01:01. The last case is
    /// 90061 s, one day more, and the day is left out of the text. A missing or unreadable total
    /// starts from zero.
    /// </summary>
    [Theory]
    [InlineData(null, "timePassed 00:00:00")]
    [InlineData("not a number", "timePassed 00:00:00")]
    [InlineData("36610000000", "timePassed 01:01:01")]
    [InlineData("900610000000", "timePassed 01:01:01")] // a day and more: hours 0-23
    public void The_open_time_counter_starts_from_the_stored_total(string? stored, string shown)
    {
        // Stored before the component is added, because it reads the total when it starts.
        if (stored is not null) Prefs.SetString("TimeRun", stored);
        var text = f.Add(Ui.Text("T", ""));
        var c = new CountdownTimer_CC { txtTime = text.Get<Label>() };
        text.AddComponent(c);
        f.App.Step(0);
        Assert.Equal(shown, c.txtTime!.Text);
    }

    [Fact]
    public void The_open_time_counter_counts_clock_time_and_stores_it_on_quit()
    {
        Prefs.SetString("TimeRun", TimeSpan.FromSeconds(10).Ticks.ToString(CultureInfo.InvariantCulture));
        var text = f.Add(Ui.Text("T", ""));
        var c = new CountdownTimer_CC { txtTime = text.Get<Label>() };
        text.AddComponent(c);
        f.App.Step(0);
        // Twenty steps of 0.25 s add 5 s to the stored 10.
        for (var i = 0; i < 20; i++) f.Advance(0.25);
        Assert.Equal("timePassed 00:00:15", c.txtTime!.Text);
        // Quitting is what writes the total back, again in ticks, so the next start can go on from
        // 15 s.
        f.App.Host.Quit();
        Assert.Equal(TimeSpan.FromSeconds(15).Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString("TimeRun"));
    }
}
