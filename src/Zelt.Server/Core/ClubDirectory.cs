/*
 * Supplies the clubs from memory after a first database read, along with ordering by distance and
 * conversion to JSON. AllAsync fills the cached list, and FindAsync and OrderedAsync go through
 * it, so a changed club shows up there only after Invalidate. NamesAsync bypasses the cache and
 * queries on each call.
 */
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// The local date can differ from the UTC one: 02:00 UTC is still the previous day at a club five
/// hours behind.
/// </summary>
public sealed record Club(int Id, string Name, string LogoBase64, bool IsUpcoming, double Lat, double Lon, string TimeZoneId)
{
    /// <summary>
    /// Looked up on each access; an id the system does not know throws here, not when the clubs are
    /// loaded.
    /// </summary>
    public TimeZoneInfo TimeZone => TimeZoneInfo.FindSystemTimeZoneById(TimeZoneId);

    /// <summary>The calendar date at the club for an instant.</summary>
    public DateOnly LocalDate(DateTimeOffset instant) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(instant, TimeZone).DateTime);
}

/// <summary>The clubs, read once from the database (they are seed content) and kept.</summary>
public sealed class ClubDirectory(IDatabase db)
{
    /// <summary>
    /// Null means not loaded yet; an empty result is a list and counts as loaded.
    /// </summary>
    private IReadOnlyList<Club>? _clubs;

    public async Task<IReadOnlyList<Club>> AllAsync(CancellationToken ct = default)
    {
        // Callers arriving together before the first load may each run the query. Each gets a
        // complete list, and the last one assigned stays cached.
        if (_clubs != null) return _clubs;
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<ClubRow>(
            "SELECT id AS Id, name AS Name, logo_base64 AS LogoBase64, is_upcoming AS IsUpcoming, lat AS Lat, lon AS Lon, time_zone AS TimeZone FROM clubs ORDER BY id");
        return _clubs = rows.Select(r => new Club((int)r.Id, r.Name, r.LogoBase64, r.IsUpcoming, r.Lat, r.Lon, r.TimeZone)).ToList();
    }

    public async Task<Club?> FindAsync(long id, CancellationToken ct = default) =>
        (await AllAsync(ct)).FirstOrDefault(c => c.Id == id);

    /// <summary>Every club's id and name, by name, read fresh.</summary>
    public static async Task<IReadOnlyList<(long id, string name)>> NamesAsync(IDatabase db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<(long, string)>("SELECT id, name FROM clubs ORDER BY name")).ToList();
    }

    /// <summary>Forgets the cached list (after clubs change).</summary>
    public void Invalidate() => _clubs = null;

    /// <summary>The clubs nearest first from a point, or by id when there is none.</summary>
    public async Task<IReadOnlyList<Club>> OrderedAsync((double lat, double lon)? from, CancellationToken ct = default)
    {
        var all = await AllAsync(ct);
        // Without a point this is the cached list itself, already in id order from the query.
        if (from is not { } p) return all;
        return all.OrderBy(c => GreatCircleKm(p.lat, p.lon, c.Lat, c.Lon)).ThenBy(c => c.Id).ToList();
    }

    public static JsonObject ToJson(Club c) => new()
    {
        ["name"] = c.Name,
        ["clubID"] = c.Id,
        ["logo"] = c.LogoBase64,
        ["isUpcoming"] = c.IsUpcoming,
    };

    /// <summary>Haversine distance in kilometres.</summary>
    public static double GreatCircleKm(double lat1, double lon1, double lat2, double lon2)
    {
        const double R = 6371.0088;
        static double Rad(double d) => d * Math.PI / 180;
        var dLat = Rad(lat2 - lat1);
        var dLon = Rad(lon2 - lon1);
        var a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) +
                Math.Cos(Rad(lat1)) * Math.Cos(Rad(lat2)) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        // Rounding can lift the root slightly above 1 for nearly opposite points, where Asin would
        // return NaN, hence the Min. As a check, one degree of latitude gives about 111.2 km.
        return 2 * R * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }

    /// <summary>
    /// Dapper fills these by name, so the aliases in AllAsync's query must match the properties.
    /// </summary>
    private sealed class ClubRow
    {
        public long Id { get; set; }
        public string Name { get; set; } = "";
        public string LogoBase64 { get; set; } = "";
        public bool IsUpcoming { get; set; }
        public double Lat { get; set; }
        public double Lon { get; set; }
        public string TimeZone { get; set; } = "";
    }
}
