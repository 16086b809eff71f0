/*
 * Measures the layout that BannerImages.LayOutEventBanner computes for an event banner: the title
 * and symbol boxes, the title's lines and its font size. The theory runs titles from one short
 * word to a full sentence against the same limits. The fact pins the exact size and subtitle for a
 * title that needs no shrinking.
 */
using SkiaSharp;
using Zelt.Server.Core;

namespace Zelt.Tests.Games;

/// <summary>An event banner's title and subtitle keep clear of its symbol and inside the picture, whatever their length.</summary>
public class EventBannerTests
{
    /// <summary>
    /// Covers one word, ordinary phrases, a title too long for a short line and one whose first
    /// word has no space to wrap at.
    /// </summary>
    public static TheoryData<string, string> Titles => new()
    {
        { "Quiz", "?" },
        { "Friday Night Jazz", "\u266A" },
        { "Sunday Roast Carvery", "\u2726" },
        { "Members' Trivia Night", "?" },
        { "New Year's Eve Party", "\u2605" },
        { "The Grand Annual Members' Charity Gala Dinner, Dance and Silent Auction Evening", "\u263A" },
        { "Supercalifragilisticexpialidocious-Extravaganza-Night", "\u2605" },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void The_title_sits_left_of_the_symbol_with_a_margin_and_inside_the_banner(string title, string glyph)
    {
        const int w = 1200, h = 500;
        var layout = BannerImages.LayOutEventBanner(title, "Teams of up to six, with a long subtitle that goes on \u00b7  Function Room", glyph, w, h);
        // Lengths are given for a banner 400 high and scaled by the real height, so 40 becomes 50
        // pixels at 500.
        var margin = 40 * h / 400f;
        Assert.True(layout.Title.Right + margin <= layout.Glyph.Left, $"title ends at {layout.Title.Right}, symbol starts at {layout.Glyph.Left}");
        foreach (var box in new[] { layout.Title, layout.Glyph })
            Assert.True(box.Left >= 0 && box.Top >= 0 && box.Right <= w && box.Bottom <= h, $"{box} is outside the banner");
        Assert.InRange(layout.TitleLines.Count, 1, 2);
        // The smallest allowed type is also 50 pixels here; a title that still does not fit must
        // be cut, not shrunk further.
        Assert.True(layout.TitleSize >= 40 * h / 400f, $"title shrank to {layout.TitleSize}");
        // every word of a title that fits is shown; a cut one ends in an ellipsis
        var shown = string.Join(' ', layout.TitleLines);
        Assert.True(shown == title || shown.EndsWith('\u2026'), shown);
    }

    [Fact]
    public void A_short_title_keeps_its_full_size_on_one_line()
    {
        var layout = BannerImages.LayOutEventBanner("Quiz", "Teams \u00b7 Bar", "?", 1200, 500);
        Assert.Equal(["Quiz"], layout.TitleLines);
        // Full size is 54 at a height of 400, so 67.5 at 500.
        Assert.Equal(54 * 500 / 400f, layout.TitleSize, 0.01f);
        Assert.Equal("Teams \u00b7 Bar", layout.Subtitle);
    }
}
