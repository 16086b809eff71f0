using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Configuration;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

public sealed class EventSeed
{
    public List<EventSeedEntry> Events { get; init; } = [];

    public static EventSeed Load(string path) =>
        JsonSerializer.Deserialize<EventSeed>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
        ?? new EventSeed();
}

public sealed class EventSeedEntry
{
    public int DayOffset { get; init; }
    public string Time { get; init; } = "19:00";
    public string Title { get; init; } = "";
    public string Subtitle { get; init; } = "";
    public string Description { get; init; } = "";
    public string Price { get; init; } = "";
    public string Venue { get; init; } = "";
    public string Theme { get; init; } = "";
}

public sealed record ClubEventRow(long Id, long ClubId, string Title, string Subtitle, string Description, string BuyTicketLink,
    string Price, string Venue, string EventDate, string EventTime, string Theme);

/// <summary>The club's coming events ("GET_EVENTS"). Demo events are added once for the clubs that exist when first asked.</summary>
public sealed class EventFeed(IDatabase db, IServerClock clock, GameAddresses addresses, EventSeed seed, IConfiguration configuration)
{
    private volatile bool seeded;

    private const string Columns =
        "id, club_id AS ClubId, title, subtitle, description, buy_ticket_link AS BuyTicketLink, price, venue, event_date AS EventDate, event_time AS EventTime, theme";

    public async Task EnsureSeededAsync(CancellationToken ct = default)
    {
        if (seeded) return;
        if (!configuration.GetValue("Games:SeedDemoEvents", true)) { seeded = true; return; }
        await db.InTransactionAsync(async (conn, tx) =>
        {
            var claimed = await conn.ExecuteAsync("INSERT INTO game_settings (key, value) VALUES ('events_seeded', '1') ON CONFLICT (key) DO NOTHING", transaction: tx);
            if (claimed != 1) return 0;
            var clubs = await conn.QueryAsync<(long Id, string? TimeZone)>("SELECT CAST(id AS BIGINT), time_zone FROM clubs", transaction: tx);
            var nowMs = clock.UtcNow.ToUnixTimeMilliseconds();
            foreach (var (clubId, tz) in clubs)
            {
                var today = TimeZoneInfo.ConvertTime(clock.UtcNow, Leaderboards.Zone(tz)).Date;
                foreach (var e in seed.Events)
                    await conn.ExecuteAsync(
                        """
                        INSERT INTO club_events (club_id, title, subtitle, description, buy_ticket_link, price, venue, event_date, event_time, theme, created_ms)
                        VALUES (@clubId, @Title, @Subtitle, @Description, '', @Price, @Venue, @date, @Time, @Theme, @nowMs)
                        """,
                        new { clubId, e.Title, e.Subtitle, e.Description, e.Price, e.Venue, date = today.AddDays(e.DayOffset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), e.Time, e.Theme, nowMs }, tx);
            }
            return 0;
        }, ct);
        seeded = true;
    }

    public async Task<ClubEventRow?> FindAsync(long id, CancellationToken ct = default)
    {
        await using var conn = await db.OpenAsync(ct);
        return await conn.QuerySingleOrDefaultAsync<ClubEventRow>($"SELECT {Columns} FROM club_events WHERE id = @id", new { id });
    }

    /// <summary>The "newFeed" list of the player's club: events from today on (club time), soonest first.</summary>
    public async Task<JsonObject> FeedAsync(long playerId, CancellationToken ct = default)
    {
        await EnsureSeededAsync(ct);
        await using var conn = await db.OpenAsync(ct);
        var club = await Leaderboards.ClubOfAsync(conn, null, playerId);
        var today = TimeZoneInfo.ConvertTime(clock.UtcNow, Leaderboards.Zone(club.TimeZone)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var rows = await conn.QueryAsync<ClubEventRow>(
            $"SELECT {Columns} FROM club_events WHERE club_id = @clubId AND event_date >= @today ORDER BY event_date, event_time, id",
            new { clubId = club.ClubId, today });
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
