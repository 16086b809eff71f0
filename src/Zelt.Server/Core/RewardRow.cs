/*
 * Holds a row of the rewards table as Dapper reads it through Select, and turns it into the JSON
 * object clients receive; the catalogue list and the unlock announcement share both.
 */
using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>One reward of the catalogue as stored.</summary>
internal sealed class RewardRow
{
    /// <summary>
    /// Each alias matches a property below, which is how Dapper fills them. It ends without a WHERE
    /// or a trailing space, so text appended to it must start with whitespace.
    /// </summary>
    public const string Select =
        """
        SELECT id AS Id, club_id AS ClubId, name AS Name, summary AS Summary, description AS Description,
               cost AS Cost, unlock_coins_played AS UnlockCoinsPlayed, image AS Image, epos_code AS EposCode,
               valid_days AS ValidDays
          FROM rewards
        """;

    public long Id { get; set; }
    /// <summary>
    /// Null means the reward is offered at every club.
    /// </summary>
    public long? ClubId { get; set; }
    public string Name { get; set; } = "";
    public string Summary { get; set; } = "";
    public string Description { get; set; } = "";
    public long Cost { get; set; }
    public long UnlockCoinsPlayed { get; set; }
    public string Image { get; set; } = "";
    public string EposCode { get; set; } = "";
    public long ValidDays { get; set; }

    /// <summary>A reward object of "voucherList".</summary>
    public JsonObject ToJson(RewardUrls urls, bool unlocked) => new()
    {
        ["imageURL"] = urls.ImageUrl(Image),
        ["name"] = Name,
        ["summary"] = Summary,
        ["voucherID"] = Id,
        ["cost"] = Cost,
        ["unlocked"] = unlocked,
    };
}
