using Microsoft.Extensions.Options;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Zelt.Server.Core;

/// <summary>
/// The point-of-sale key of each club, from the settings "PointOfSale:Keys:&lt;clubId&gt;". A club without
/// a key, or with a key shorter than <see cref="MinKeyLength"/> (too easy to guess), has no point of
/// sale: nothing authorises for it.
/// </summary>
public sealed class PointOfSaleKeys(IOptions<PointOfSaleOptions> settings, ILogger<PointOfSaleKeys> log)
{
    public const int MinKeyLength = 16;

    /// <summary>
    /// The club whose key was presented, or null. Every configured key is compared (in fixed time), so the
    /// answer takes the same time whichever club, if any, matches.
    /// </summary>
    public long? ClubFor(string? presented)
    {
        if (string.IsNullOrEmpty(presented)) return null;
        long? found = null;
        foreach (var (club, _) in settings.Value.Keys)
            if (long.TryParse(club, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
                && Authorises(id, presented) && found == null)
                found = id;
        return found;
    }

    public bool Authorises(long clubId, string? presented)
    {
        var expected = settings.Value.Keys.GetValueOrDefault(clubId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (string.IsNullOrEmpty(expected) || string.IsNullOrEmpty(presented)) return false;
        if (expected.Length < MinKeyLength)
        {
            log.LogWarning("The point-of-sale key of club {Club} is shorter than {Min} characters and is not used", clubId, MinKeyLength);
            return false;
        }
        // Hash both so the comparison takes the same time whatever the lengths and contents.
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(presented));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
