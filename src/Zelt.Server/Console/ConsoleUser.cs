using Zelt.Server.Core;

namespace Zelt.Server.StaffConsole;

/// <summary>
/// The signed-in staff member of one console request, with their grants read fresh from the database
/// (a revoked role or staff flag takes effect on the next request) and the antiforgery field for its forms.
/// </summary>
internal sealed class ConsoleUser(long playerId, string email, string displayName, IReadOnlyList<StaffGrant> grants,
    IReadOnlyDictionary<long, string> clubNames)
{
    public const string Channel = "console";

    public long PlayerId { get; } = playerId;
    public string Email { get; } = email;
    public string DisplayName { get; } = displayName;
    public IReadOnlyList<StaffGrant> Grants { get; } = grants;
    public IReadOnlyDictionary<long, string> ClubNames { get; } = clubNames;

    /// <summary>The hidden antiforgery input every form of the page carries.</summary>
    public string Antiforgery { get; set; } = "";

    public StaffActor Actor => StaffActor.Staff(PlayerId, Channel);

    /// <summary>The clubs where the staff member holds a role allowing the permission.</summary>
    public IReadOnlyList<long> ClubsWhere(StaffPermission permission) =>
        Grants.Where(g => StaffRoles.Allows(g.Role, permission)).Select(g => g.ClubId).Distinct().Order().ToList();

    public bool Can(StaffPermission permission, long clubId) => ClubsWhere(permission).Contains(clubId);

    public bool CanTill => ClubsWhere(StaffPermission.RedeemVouchers).Count > 0;
    public bool CanContent => ClubsWhere(StaffPermission.ManageContent).Count > 0;
    public bool CanDashboard => ClubsWhere(StaffPermission.ViewDashboard).Count > 0;
    public IReadOnlyList<long> OwnedClubs => Grants.Where(g => g.Role == StaffRole.Owner).Select(g => g.ClubId).Distinct().Order().ToList();
    public bool IsOwner => OwnedClubs.Count > 0;

    public string ClubName(long id) => ClubNames.TryGetValue(id, out var n) ? n : $"Club {id}";

    public string RoleText => string.Join(", ", Grants.Select(g => $"{RoleName(g.Role)} · {ClubName(g.ClubId)}"));

    public static string RoleName(StaffRole role) => role switch
    {
        StaffRole.Owner => "Owner",
        StaffRole.ClubManager => "Club manager",
        _ => "Cashier",
    };

    /// <summary>Options for a club picker limited to the clubs where the permission holds.</summary>
    public IEnumerable<(string value, string text)> ClubOptions(StaffPermission permission) =>
        ClubsWhere(permission).Select(id => (id.ToString(System.Globalization.CultureInfo.InvariantCulture), ClubName(id)));
}
