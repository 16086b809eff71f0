/*
 * Checks the helpers of GameUtility for amounts, dates, timestamps, base64 pictures and finding
 * the app's shell, together with the defaults of DailyBonusInfo. Most cases are plain calls with a
 * value in and a value out. Some depend on surrounding state, which the test sets first: the
 * current culture for amounts, the app clock's time zone for timestamps, and a started app for the
 * shell. The fixture is new for each test and disposed after it.
 */
using System.Globalization;
using Velmora.App;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.App;

public sealed class GameUtilityTests : IDisposable
{
    // a 1x1 PNG and a 2x1 PNG
    private const string Png1x1 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";

    private readonly AppFixture app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData(0L, "en-US", "0")]
    [InlineData(1234567L, "en-US", "1,234,567")]
    [InlineData(-1234567L, "en-US", "-1,234,567")]
    [InlineData(9_876_543_210_123L, "en-US", "9,876,543,210,123")]
    [InlineData(1234567L, "de-DE", "1.234.567")]
    public void FormatCurrency_groups_in_the_device_culture_without_decimals(long amount, string culture, string expected)
    {
        // FormatCurrency takes no culture argument, so the current one has to be set before the
        // call. German groups with dots where English uses commas.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, GameUtility.FormatCurrency(amount));
    }

    /// <summary>
    /// The comparison is exact and case-sensitive: "Month" is refused but "month" passes. A true
    /// result therefore does not mean that the value is a number; TryReadDate checks that.
    /// </summary>
    [Theory]
    [InlineData("Month", false)]
    [InlineData("Year", false)]
    [InlineData("Day", false)]
    [InlineData("month", true)]
    [InlineData("1", true)]
    [InlineData("", true)]
    public void ValidDropdown_rejects_only_the_captions(string value, bool valid) =>
        Assert.Equal(valid, GameUtility.ValidDropdown(value));

    /// <summary>
    /// 1900 divides by 100 but not by 400 and has no 29 February, while 2000 divides by 400 and has
    /// one. A month of 0 or 13 or a day of 0 gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData(2023, 4, 30, true)]
    [InlineData(2023, 4, 31, false)]
    [InlineData(2023, 6, 31, false)]
    [InlineData(2023, 9, 31, false)]
    [InlineData(2023, 11, 31, false)]
    [InlineData(2023, 12, 31, true)]
    [InlineData(2024, 2, 29, true)]
    [InlineData(2023, 2, 29, false)]
    [InlineData(1900, 2, 29, false)]
    [InlineData(2000, 2, 29, true)]
    [InlineData(2023, 2, 30, false)]
    [InlineData(2023, 0, 1, false)]
    [InlineData(2023, 13, 1, false)]
    [InlineData(2023, 1, 0, false)]
    public void IsValidDate_knows_month_lengths_and_leap_years(int year, int month, int day, bool valid)
    {
        Assert.Equal(valid, GameUtility.IsValidDate(year, month, day));
        // The same numbers as text must give the same answer, so TryReadDate has to apply the
        // calendar rules and not just parse digits.
        Assert.Equal(valid, GameUtility.TryReadDate(year.ToString(CultureInfo.InvariantCulture),
            month.ToString(CultureInfo.InvariantCulture), day.ToString(CultureInfo.InvariantCulture), out _));
    }

    /// <summary>
    /// One bad part is enough to refuse the date, and a month has to be a number, not a name such
    /// as "July".
    /// </summary>
    [Theory]
    [InlineData("Year", "7", "14")]
    [InlineData("1990", "Month", "14")]
    [InlineData("1990", "7", "Day")]
    [InlineData("1990", "July", "14")]
    public void TryReadDate_refuses_captions_and_non_numbers(string y, string m, string d) =>
        Assert.False(GameUtility.TryReadDate(y, m, d, out _));

    [Fact]
    public void TryReadDate_gives_year_month_day()
    {
        Assert.True(GameUtility.TryReadDate("1990", "7", "14", out var dob));
        // The array holds year, month and day, in that order.
        Assert.Equal([1990, 7, 14], dob);
    }

    [Fact]
    public void UnixToDateTime_reads_milliseconds_into_the_local_zone()
    {
        // The zone is taken from the app's clock. Five hours behind UTC, timestamp 0 falls on
        // 19:00 of the day before.
        app.Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("west5", TimeSpan.FromHours(-5), "west5", "west5"));
        Assert.Equal(new DateTime(1969, 12, 31, 19, 0, 0), GameUtility.UnixToDateTime(0));
        app.Clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        // 631152000000 ms are 7305 days, which is 20 years including 5 leap days, counted from
        // 1970.
        Assert.Equal(new DateTime(1990, 1, 1), GameUtility.UnixToDateTime(631152000000));
        // seconds by mistake land in January 1970
        var seconds = GameUtility.UnixToDateTime(1_700_000_000);
        // Read as milliseconds, 1,700,000,000 is 1,700,000 seconds or about 19.7 days, hence 20
        // January.
        Assert.Equal((1970, 1, 20), (seconds.Year, seconds.Month, seconds.Day));
    }

    [Fact]
    public void Base64ToSprite_covers_the_whole_image_with_a_centred_pivot()
    {
        // The picture is 1 by 1 although 100 by 100 is passed: texture and rectangle take their
        // size from the decoded image.
        var sprite = GameUtility.Base64ToSprite(Png1x1, 100, 100);
        Assert.Equal((1, 1), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal((0f, 0f, 1f, 1f), (sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal((0.5f, 0.5f), (sprite.Pivot.X, sprite.Pivot.Y));
    }

    [Theory]
    [InlineData("not base64!!")]
    [InlineData("aGVsbG8gd29ybGQ=")] // "hello world": base64, but no image
    public void Base64ToSprite_raises_a_format_error_and_the_try_form_says_why(string text)
    {
        // The two inputs fail at different stages, one as base64 and one as an image, yet both
        // must surface as a FormatException or a type derived from it. The try form reports the
        // same failure through its result, a null sprite and a non-empty error.
        Assert.ThrowsAny<FormatException>(() => GameUtility.Base64ToSprite(text, 100, 100));
        Assert.False(GameUtility.TryBase64ToSprite(text, 100, 100, out var sprite, out var error));
        Assert.Null(sprite);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_daily_bonus_made_without_arguments_is_inactive()
    {
        var bonus = new DailyBonusInfo();
        Assert.Equal((false, 0, 0), (bonus.isActive, bonus.coins, bonus.dazid));
        // The constructor with two arguments sets isActive, even when one of them is 0.
        Assert.True(new DailyBonusInfo(5, 0).isActive);
    }

    [Fact]
    public void GetAppManager_is_null_without_a_shell()
    {
        // Asked before the app has started, the lookup returns null and does not throw.
        Assert.Null(GameUtility.GetAppManager());
        app.Start();
        app.Step();
        Assert.NotNull(GameUtility.GetAppManager());
    }
}
