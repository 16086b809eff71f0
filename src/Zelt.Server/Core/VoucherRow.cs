/*
 * Maps a row of the vouchers table and shapes it as JSON: a query built on Select fills the
 * properties, then ToJson takes the common fields from Json and adds the redemption fields when
 * they apply.
 */
using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>One issued voucher as stored.</summary>
internal sealed class VoucherRow
{
    /// <summary>
    /// Each alias must match a property name, or Dapper leaves that property at its default.
    /// Callers append their own WHERE, starting with a space because the text ends right after the
    /// table name.
    /// </summary>
    public const string Select =
        """
        SELECT id AS Id, code AS Code, player_id AS PlayerId, reward_id AS RewardId, club_id AS ClubId, name AS Name,
               summary AS Summary, image AS Image, cost AS Cost, epos AS Epos, issued_at AS IssuedAt,
               expires_at AS ExpiresAt, redeemed_at AS RedeemedAt, redeemed_by AS RedeemedBy
          FROM vouchers
        """;

    public long Id { get; set; }
    public string Code { get; set; } = "";
    public long PlayerId { get; set; }
    public long RewardId { get; set; }
    public long ClubId { get; set; }
    public string Name { get; set; } = "";
    public string Summary { get; set; } = "";
    public string Image { get; set; } = "";
    public long Cost { get; set; }
    /// <summary>
    /// Contains the row's own id, so VoucherIssuer inserts it empty and updates it afterwards:
    /// reward 3 without a code, club 7, voucher 42 gives "REWARD-3/C7/V000042".
    /// </summary>
    public string Epos { get; set; } = "";
    public long IssuedAt { get; set; }
    public long ExpiresAt { get; set; }
    public long? RedeemedAt { get; set; }
    /// <summary>The till that redeemed it ("bar 1").</summary>
    public string? RedeemedBy { get; set; }

    /// <summary>A voucher object of "vouchersIssued"; a redeemed one also says when ("redeemedDate", ms) and at which till ("redeemedAt").</summary>
    public JsonObject ToJson(RewardUrls urls)
    {
        var o = Json(urls);
        if (RedeemedAt is { } at)
        {
            o["redeemedDate"] = at;
            o["redeemedAt"] = RedeemedBy ?? "";
        }
        return o;
    }

    private JsonObject Json(RewardUrls urls) => new()
    {
        ["imageURL"] = urls.ImageUrl(Image),
        ["name"] = Name,
        ["voucherID"] = Id,
        ["cost"] = Cost,
        ["epos"] = Epos,
        ["voucherCode"] = Code,
        ["summary"] = Summary,
        ["issueDate"] = IssuedAt,
        ["expiryDate"] = ExpiresAt,
        ["redeemed"] = RedeemedAt != null,
    };
}
