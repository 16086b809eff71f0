/*
 * Drives the wheel screen against a fake backend and a fake clock, and checks the next-spin date
 * it stores, the segment labels it builds, and the sound and pop-ups it switches. xUnit constructs
 * the class anew for each test case, so each one starts with its own fixture and manager. Tests of
 * the backend data call Answer to deliver a details reply, then move the clock or press Spin, and
 * read the outcome back through Stored and Labels.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Tests.Fakes;
using Velmora.Wheel;

namespace Velmora.Tests.Wheel;

public sealed class WheelManagerTests : IDisposable
{
    private readonly WheelFixture f = new();
    private readonly WheelManager wheel;
    private readonly SceneObject screen;

    public WheelManagerTests()
    {
        screen = f.Add(WheelScreen.Build(out wheel));
        // The zero samples make a silent clip, 4800 / 48000 = 0.1 s long; its name lets the
        // refusal test tell which clip was played.
        wheel.NoSpin = AudioClip.FromSamples(new float[4800], 1, 48000, "no spin");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A null becomes an entry without a value: Segments(5, null) gives
    /// "wheelSegments":[{"value":5},{}].
    /// </summary>
    private static string Segments(params int?[] values) =>
        "\"wheelSegments\":[" + string.Join(",", values.Select(v => v is null ? "{}" : "{\"value\":" + v + "}")) + "]";

    /// <summary>
    /// The first step lets the manager send its request and the last lets it act on the reply. Both
    /// have zero length, so no frame time passes. A null resetDate leaves that field out.
    /// </summary>
    private void Answer(string inner, string? resetDate = "2026-12-22T12:00:00Z")
    {
        f.App.Step(0);
        // ToList fixes the set of open requests before replying, since a reply changes the
        // Answered flag being filtered on.
        foreach (var r in f.App.Backend.Events("GET_WHEEL_BONUS_DETAILS").Where(r => !r.Answered).ToList())
            r.Reply(WheelFixture.WheelReply(resetDate, inner));
        f.App.Step(0);
    }

    /// <summary>
    /// Fails the test when the stored text cannot be parsed, so callers only compare real dates.
    /// </summary>
    private DateTime Stored()
    {
        Assert.True(WheelDates.TryParseDeviceText(Prefs.GetString(WheelManager.NEXT_SPIN_DATE), out var d));
        return d;
    }

    private List<(string text, float z)> Labels() => wheel.segmentParent!.Children
        .Where(c => !c.IsDestroyed)
        .Select(c => (c.GetComponent<WheelSegment>()!.prizeText!.Text, c.GetComponent<RectTransform>()!.LocalEulerAngles.Z)).ToList();

    /// <summary>
    /// One hour into a six-hour wait the spin is five hours early. The refusal stores now + 6 h
    /// again, which is seven hours after the first reply.
    /// </summary>
    [Fact]
    public void A_first_check_answers_yes_and_an_early_spin_is_refused_with_the_sound()
    {
        Answer("\"isEnabled\":true,\"spinResetDuration\":6," + Segments(100, 200));
        Assert.True(wheel.canSpin);
        Assert.Equal(6, wheel.wheelCooldown);
        // nextSpin keeps the reply's text as it came, while the stored date is the clock plus the
        // cooldown.
        Assert.Equal("2026-12-22T12:00:00Z", wheel.nextSpin);
        Assert.Equal(f.Clock.GetUtcNow().UtcDateTime.AddHours(6), Stored());
        Assert.True(f.App.Logged("Wheel data returned"));

        f.Advance(3600);
        wheel.Spin();
        Assert.False(wheel.canSpin);
        var source = screen.GetComponent<AudioSource>()!;
        Assert.Same(wheel.source, source);
        Assert.Equal(("no spin", true), (source.Clip?.Name, source.IsPlaying));
        // a refused press restarts the wait
        Assert.Equal(f.Clock.GetUtcNow().UtcDateTime.AddHours(6), Stored());
    }

    /// <summary>
    /// Two hours lands exactly on the stored date, so this pins the boundary: equal counts as due.
    /// </summary>
    [Fact]
    public void A_spin_at_or_after_the_stored_date_is_accepted_silently()
    {
        Answer("\"isEnabled\":true,\"spinResetDuration\":2," + Segments(5));
        f.Advance(2 * 3600);
        wheel.Spin();
        Assert.True(wheel.canSpin);
        Assert.False(screen.GetComponent<AudioSource>()!.IsPlaying);
    }

    /// <summary>
    /// 360 / 8 = 45, so the label at index i is turned by -45 × i, down to -315 for index 7. The
    /// labels are built even though isEnabled is false.
    /// </summary>
    [Fact]
    public void Eight_segments_give_labels_turned_by_eighths_in_list_order()
    {
        Answer("\"isEnabled\":false,\"spinResetDuration\":24," + Segments(10, 20, 30, 40, 50, 60, 70, 80));
        Assert.Equal([("10", 0f), ("20", -45f), ("30", -90f), ("40", -135f), ("50", -180f), ("60", -225f), ("70", -270f), ("80", -315f)], Labels());
    }

    /// <summary>
    /// The order of reading shows in the cases: without isEnabled or the duration no date is
    /// stored; without the list the date is already there; an empty third entry leaves the two
    /// labels before it, and the fourth is not reached.
    /// </summary>
    [Theory]
    [InlineData("\"spinResetDuration\":24,\"wheelSegments\":[{\"value\":1}]", false, 0)]
    [InlineData("\"isEnabled\":true,\"wheelSegments\":[{\"value\":1}]", false, 0)]
    [InlineData("\"isEnabled\":true,\"spinResetDuration\":24", true, 0)]
    [InlineData("\"isEnabled\":true,\"spinResetDuration\":24,\"wheelSegments\":[{\"value\":1},{\"value\":2},{},{\"value\":4}]", true, 2)]
    public void A_malformed_reply_stops_at_the_first_missing_item(string inner, bool checkedDate, int labels)
    {
        Answer(inner);
        Assert.Equal(checkedDate, Prefs.HasKey(WheelManager.NEXT_SPIN_DATE));
        Assert.Equal(labels, Labels().Count);
    }

    [Fact]
    public void A_reply_without_the_outer_details_changes_nothing()
    {
        f.App.Step(0);
        foreach (var r in f.App.Backend.Events("GET_WHEEL_BONUS_DETAILS").ToList()) r.Reply(Replies.Event("{}"));
        f.App.Step(0);
        Assert.False(Prefs.HasKey(WheelManager.NEXT_SPIN_DATE));
        Assert.Empty(Labels());
    }

    /// <summary>
    /// Neither month 31 nor hour 99 exists, so the text cannot parse; the check then allows the
    /// spin and writes now + 4 h.
    /// </summary>
    [Fact]
    public void An_unreadable_stored_date_counts_as_due_and_is_replaced()
    {
        Prefs.SetString(WheelManager.NEXT_SPIN_DATE, "31.31.2026 99:00");
        Answer("\"isEnabled\":true,\"spinResetDuration\":4," + Segments(7));
        Assert.True(wheel.canSpin);
        Assert.Equal(f.Clock.GetUtcNow().UtcDateTime.AddHours(4), Stored());
        Assert.Single(Labels());
    }

    [Fact]
    public void The_close_routine_hides_the_win_video_and_message_after_five_seconds()
    {
        f.App.Step(0);
        wheel.rawImage!.SetActive(true);
        wheel.WinMessage!.SetActive(true);
        wheel.CloseVideo();
        // Four one-second frames stay short of the five-second wait and two more go past it, so
        // the test does not depend on the exact frame that ends it.
        f.App.Host.RunFrames(4, 1f);
        Assert.True(wheel.rawImage.ActiveSelf);
        f.App.Host.RunFrames(2, 1f);
        Assert.False(wheel.rawImage.ActiveSelf);
        Assert.False(wheel.WinMessage.ActiveSelf);
        Assert.Contains(f.App.Texts, t => t.StartsWith("Win Video Ended at: ", StringComparison.Ordinal));

        wheel.win!.SetActive(true);
        wheel.go!.SetActive(true);
        wheel.OkWin();
        wheel.ok();
        Assert.Equal((false, false), (wheel.win.ActiveSelf, wheel.go.ActiveSelf));
    }

    /// <summary>
    /// The number is written without group separators: 12500, not 12,500.
    /// </summary>
    [Fact]
    public void A_segment_shows_its_prize_in_plain_digits()
    {
        var label = Ui.Text("Prize", "");
        var s = new WheelSegment { prizeText = label.Get<Label>() };
        s.Setup(12500);
        Assert.Equal("12500", label.Get<Label>().Text);
    }
}
