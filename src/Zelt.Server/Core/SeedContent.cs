/*
 * Loads demo clubs, their members and info texts from JSON files in the Content folder beside the
 * program, and inserts those the database lacks. SeedAsync parses all three files and checks the
 * time zones before it opens a transaction, so a bad file fails before anything is written. Rows
 * already present are left as they are, which makes repeated calls harmless but also means that
 * edits to the JSON do not reach existing rows.
 */
using System.Text.Json;
using Dapper;
using Microsoft.Extensions.Logging;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>Fills an empty database with the demo clubs, rosters and info-modal texts from Content/.</summary>
public sealed class SeedContent(IDatabase db, ILogger<SeedContent> log)
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    public sealed record ClubSeed(int Id, string Name, string Monogram, double Lat, double Lon, string TimeZone, string Accent, bool IsUpcoming);
    public sealed record MemberSeed(int ClubId, string BadgeNo, string DateOfBirth, string FirstName, string LastName);
    private sealed record MembersFile(List<MemberSeed> Members);
    public sealed record InfoModalSeed(string Key, string Message);

    public static string ContentPath(string file) => Path.Combine(AppContext.BaseDirectory, "Content", file);

    /// <summary>
    /// A file holding only the JSON value null gives an empty list, while a missing or malformed
    /// file throws.
    /// </summary>
    public static List<T> ReadList<T>(string file) =>
        JsonSerializer.Deserialize<List<T>>(File.ReadAllText(ContentPath(file)), Json) ?? [];

    public async Task SeedAsync(CancellationToken ct = default)
    {
        var clubs = ReadList<ClubSeed>("clubs.json");
        // Unlike the other two files, this one is an object with a "members" property around the
        // list.
        var members = JsonSerializer.Deserialize<MembersFile>(File.ReadAllText(ContentPath("members.json")), Json)?.Members ?? [];
        var modals = ReadList<InfoModalSeed>("info-modals.json");

        foreach (var club in clubs) TimeZoneInfo.FindSystemTimeZoneById(club.TimeZone); // fail early on a bad zone

        var inserted = await db.InTransactionAsync(async (c, t) =>
        {
            // Counted inside the callback, so a run repeated after a conflict starts again from
            // zero.
            var count = 0;
            foreach (var club in clubs)
            {
                var exists = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM clubs WHERE id = @Id", new { club.Id }, t);
                // Skips before the logo is drawn, so known clubs cost one query and no painting.
                if (exists > 0) continue;
                var logo = Convert.ToBase64String(ClubLogoPainter.PaintPng(club.Id, club.Monogram, club.Accent));
                await c.ExecuteAsync(
                    "INSERT INTO clubs (id, name, logo_base64, is_upcoming, lat, lon, time_zone) VALUES (@Id, @Name, @logo, @IsUpcoming, @Lat, @Lon, @TimeZone)",
                    new { club.Id, club.Name, logo, club.IsUpcoming, club.Lat, club.Lon, club.TimeZone }, t);
                count++;
            }
            foreach (var m in members)
            {
                await c.ExecuteAsync(
                    """
                    INSERT INTO club_members (club_id, badge_no, date_of_birth, first_name, last_name)
                    VALUES (@ClubId, @BadgeNo, @DateOfBirth, @FirstName, @LastName)
                    ON CONFLICT (club_id, badge_no) DO NOTHING
                    """, m, t);
            }
            foreach (var m in modals)
            {
                await c.ExecuteAsync(
                    "INSERT INTO info_modals (key, message) VALUES (@Key, @Message) ON CONFLICT (key) DO NOTHING", m, t);
            }
            return count;
        }, ct);
        // Counts clubs only; a run that adds just members or texts logs nothing.
        if (inserted > 0) log.LogInformation("Seeded {Count} clubs", inserted);
    }
}
