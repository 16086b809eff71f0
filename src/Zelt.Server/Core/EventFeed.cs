using Microsoft.Extensions.Options;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Configuration;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

public sealed class EventSeed
{
    /// <summary>How far ahead of today demo events are generated.</summary>
    public int WeeksAhead { get; init; } = 5;
    public List<EventSeedEntry> Events { get; init; } = [];

    public static EventSeed Load(string path) =>
        JsonSerializer.Deserialize<EventSeed>(File.ReadAllText(path), new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
        }) ?? new EventSeed();
}

/// <summary>A recurring demo event: weekly on <see cref="Weekday"/> (every <see cref="EveryWeeks"/> weeks), or yearly on <see cref="Month"/>/<see cref="Day"/>.</summary>
public sealed class EventSeedEntry
{
    public string Key { get; init; } = "";
    public DayOfWeek? Weekday { get; init; }
    public int EveryWeeks { get; init; } = 1;
    public int? Month { get; init; }
    public int? Day { get; init; }
    public string Time { get; init; } = "19:00";
    public string Title { get; init; } = "";
    public string Subtitle { get; init; } = "";
    public string Description { get; init; } = "";
    public string Price { get; init; } = "";
    public string Venue { get; init; } = "";
    public string Theme { get; init; } = "";

    // Fortnightly events keep the same weeks whatever day the feed is first asked for.
    private static readonly DateTime WeekAnchor = new(2024, 1, 1);

    /// <summary>The dates of this event from <paramref name="today"/> up to (not including) <paramref name="until"/>.</summary>
    public IEnumerable<DateTime> Occurrences(DateTime today, DateTime until)
    {
        today = today.Date;
        if (Weekday is { } weekday)
        {
            var first = today.AddDays(((int)weekday - (int)today.DayOfWeek + 7) % 7);
            var every = Math.Max(1, EveryWeeks);
            for (var d = first; d < until; d = d.AddDays(7))
                if ((int)((d - WeekAnchor).TotalDays / 7) % every == 0) yield return d;
        }
        else if (Month is { } month && Day is { } day)
        {
            for (var year = today.Year; year <= until.Year; year++)
            {
                if (day > DateTime.DaysInMonth(year, month)) continue;
                var d = new DateTime(year, month, day);
                if (d >= today && d < until) yield return d;
            }
        }
    }
}

public sealed record ClubEventRow(long Id, long ClubId, string Title, string Subtitle, string Description, string BuyTicketLink,
    string Price, string Venue, string EventDate, string EventTime, string Theme);

/// <summary>The club's coming events ("GET_EVENTS"). Demo events are added once for the clubs that exist when first asked.</summary>
public sealed class EventFeed(IDatabase db, TimeProvider clock, GameAddresses addresses, EventSeed seed, IOptions<GamesOptions> settings)
{
    private const string Columns =
        "id, club_id AS ClubId, title, subtitle, description, buy_ticket_link AS BuyTicketLink, price, venue, event_date AS EventDate, event_time AS EventTime, theme";

    // The local day each club's demo events were last generated for, on this node.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, DateTime> _generated = new();

    /// <summary>
    /// Adds the club's demo events for the weeks ahead of its today (each occurrence once, also across nodes),
    /// so the feed always reaches <see cref="EventSeed.WeeksAhead"/> weeks ahead with the right weekdays.
    /// </summary>
    public async Task EnsureDemoEventsAsync(long clubId, DateTime today, CancellationToken ct = default)
    {
        if (!settings.Value.SeedDemoEvents || seed.Events.Count == 0) return;
        if (_generated.TryGetValue(clubId, out var done) && done == today) return;
        var until = today.AddDays(7 * Math.Max(1, seed.WeeksAhead));
        var nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await db.InTransactionAsync(async (conn, tx) =>
        {
            foreach (var e in seed.Events)
                foreach (var date in e.Occurrences(today, until))
                {
                    var day = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                    await conn.ExecuteAsync(
                        """
                        INSERT INTO club_events (club_id, title, subtitle, description, buy_ticket_link, price, venue, event_date, event_time, theme, created_ms, demo_key)
                        VALUES (@clubId, @Title, @Subtitle, @Description, '', @Price, @Venue, @day, @Time, @Theme, @nowMs, @key)
                        ON CONFLICT (club_id, demo_key) DO NOTHING
                        """,
                        new { clubId, e.Title, e.Subtitle, e.Description, e.Price, e.Venue, day, e.Time, e.Theme, nowMs, key = e.Key + ":" + day }, tx);
                }
            return 0;
        }, ct);
        _generated[clubId] = today;
    }

    public async Task<ClubEventRow?> FindAsync(long id, CancellationToken ct = default)
    {
        await using var conn = await db.OpenAsync(ct);
        return await conn.QuerySingleOrDefaultAsync<ClubEventRow>($"SELECT {Columns} FROM club_events WHERE id = @id", new { id });
    }

    /// <summary>The "newFeed" list of the player's club: events from today on (club time), soonest first.</summary>
    public async Task<JsonObject> FeedAsync(long playerId, CancellationToken ct = default)
    {
        Leaderboards.PlayerClub club;
        await using (var c = await db.OpenAsync(ct))
            club = await Leaderboards.ClubOfAsync(c, null, playerId);
        return await ClubFeedAsync(club.ClubId, club.TimeZone, ct);
    }

    /// <summary>
    /// The feed for a socket with no player (a guest): the club named by the request when it exists, otherwise the
    /// first open club.
    /// </summary>
    public async Task<JsonObject> GuestFeedAsync(long? clubId, CancellationToken ct = default)
    {
        ClubZone? club;
        await using (var c = await db.OpenAsync(ct))
        {
            club = clubId is { } id
                ? await c.QuerySingleOrDefaultAsync<ClubZone>("SELECT CAST(id AS BIGINT) AS Id, time_zone AS TimeZone FROM clubs WHERE id = @id", new { id })
                : null;
            club ??= await c.QueryFirstOrDefaultAsync<ClubZone>("SELECT CAST(id AS BIGINT) AS Id, time_zone AS TimeZone FROM clubs ORDER BY is_upcoming, id");
        }
        return club is not null ? await ClubFeedAsync(club.Id, club.TimeZone, ct) : new JsonObject { ["newFeed"] = new JsonArray() };
    }

    private sealed record ClubZone(long Id, string? TimeZone);

    private async Task<JsonObject> ClubFeedAsync(long clubId, string? timeZone, CancellationToken ct)
    {
        var localToday = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), Leaderboards.Zone(timeZone)).Date;
        await EnsureDemoEventsAsync(clubId, localToday, ct);
        await using var conn = await db.OpenAsync(ct);
        var today = localToday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var rows = await conn.QueryAsync<ClubEventRow>(
            $"SELECT {Columns} FROM club_events WHERE club_id = @clubId AND event_date >= @today ORDER BY event_date, event_time, id",
            new { clubId, today });
        var feed = new JsonArray();
        foreach (var e in rows)
            feed.Add(new JsonObject
            {
                ["eventID"] = e.Id,
                ["title"] = e.Title,
                ["subtitle"] = e.Subtitle,
                ["description"] = e.Description,
                ["thumbnail"] = addresses.EventImage(e.Id, banner: false),
                ["banner"] = addresses.EventImage(e.Id, banner: true),
                ["buy_ticket_link"] = string.IsNullOrEmpty(e.BuyTicketLink) ? addresses.EventTickets(e.Id) : e.BuyTicketLink,
                ["price"] = e.Price,
                ["venue"] = e.Venue,
                ["date"] = e.EventDate,
                ["time"] = e.EventTime,
            });
        return new JsonObject { ["newFeed"] = feed };
    }
}
