using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>A staff role, always held at one club (table staff_roles).</summary>
public enum StaffRole { Owner, ClubManager, Cashier }

/// <summary>What a role may do at its club. <see cref="StaffRoles.Allows"/> is the one table of who may do what.</summary>
public enum StaffPermission
{
    /// <summary>Search the club's players.</summary>
    FindPlayers,
    /// <summary>Read one of the club's players with their ledger.</summary>
    ViewPlayer,
    /// <summary>Add or remove coins and Dazid of the club's players.</summary>
    AdjustBalance,
    /// <summary>Grant and revoke roles at the club, and set a player's staff flag.</summary>
    ManageStaff,
    /// <summary>Read the club's audit trail.</summary>
    ReadAudit,
    /// <summary>Check that the server and its database answer.</summary>
    SystemCheck,
    /// <summary>Look up and redeem the club's vouchers at the till.</summary>
    RedeemVouchers,
    /// <summary>Edit the club's rewards, promo codes, events and news.</summary>
    ManageContent,
    /// <summary>Read the club's figures.</summary>
    ViewDashboard,
}

/// <summary>One grant: a player holds a role at a club.</summary>
public sealed record StaffGrant(long PlayerId, long ClubId, StaffRole Role, long? GrantedBy, DateTimeOffset GrantedAt)
{
    public JsonObject ToJson() => new()
    {
        ["playerId"] = PlayerId, ["clubId"] = ClubId, ["role"] = StaffRoles.Name(Role),
        ["grantedBy"] = GrantedBy, ["grantedAt"] = GrantedAt.ToUnixTimeMilliseconds(),
    };
}

/// <summary>A staff request refused: a text for the staff member and a stable code ("FORBIDDEN", "UNKNOWN_PLAYER", "BAD_ARGUMENT").</summary>
public sealed record StaffRefusal(string Message, string Code)
{
    public const string ForbiddenCode = "FORBIDDEN";
    public static StaffRefusal Forbidden(string message) => new(message, ForbiddenCode);
    public static readonly StaffRefusal UnknownPlayer = new("No player has that playerID.", "UNKNOWN_PLAYER");
    public static StaffRefusal BadArgument(string message) => new(message, "BAD_ARGUMENT");
}

/// <summary>
/// Staff roles bound to clubs. Ask <see cref="CanAsync"/> before acting for a staff member; only an
/// owner of a club grants or revokes roles there (<see cref="GrantAsync"/>), and every grant and
/// revoke writes an audit row in the same transaction.
/// </summary>
public sealed class StaffRoles(IDatabase db, TimeProvider clock, AuditLog audit)
{
    public static bool Allows(StaffRole role, StaffPermission permission) => role switch
    {
        StaffRole.Owner => true,
        StaffRole.ClubManager => permission is not StaffPermission.ManageStaff,
        StaffRole.Cashier => permission is StaffPermission.FindPlayers or StaffPermission.ViewPlayer or StaffPermission.SystemCheck
            or StaffPermission.RedeemVouchers,
        _ => false,
    };

    /// <summary>The stored and wire name: "owner", "club_manager", "cashier".</summary>
    public static string Name(StaffRole role) => role switch
    {
        StaffRole.Owner => "owner",
        StaffRole.ClubManager => "club_manager",
        _ => "cashier",
    };

    public static StaffRole? Parse(string? name) => name?.Trim().ToLowerInvariant().Replace('-', '_') switch
    {
        "owner" => StaffRole.Owner,
        "club_manager" or "clubmanager" or "manager" => StaffRole.ClubManager,
        "cashier" => StaffRole.Cashier,
        _ => null,
    };

    /// <summary>Every grant the player holds. Only staff accounts (is_staff) hold usable grants; see <see cref="CanAsync"/>.</summary>
    public async Task<IReadOnlyList<StaffGrant>> GrantsAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await GrantsAsync(c, null, "player_id = @id", playerId);
    }

    /// <summary>Every grant held at a club.</summary>
    public async Task<IReadOnlyList<StaffGrant>> GrantsAtClubAsync(long clubId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await GrantsAsync(c, null, "club_id = @id", clubId);
    }

    /// <summary>The account's staff flag, read fresh (it can be revoked at any time).</summary>
    public async Task<bool> IsStaffAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<bool>("SELECT is_staff FROM players WHERE id = @playerId", new { playerId });
    }

    /// <summary>True when the player is a staff account holding a role at the club that allows the permission.</summary>
    public async Task<bool> CanAsync(long staffPlayerId, long clubId, StaffPermission permission, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await CanAsync(c, null, staffPlayerId, clubId, permission);
    }

    /// <inheritdoc cref="CanAsync(long, long, StaffPermission, CancellationToken)"/>
    public static async Task<bool> CanAsync(DbConnection c, DbTransaction? t, long staffPlayerId, long clubId, StaffPermission permission) =>
        (await ClubsWhereAsync(c, t, staffPlayerId, permission)).Contains(clubId);

    /// <summary>The clubs where the staff account may use the permission (empty for non-staff accounts).</summary>
    public async Task<IReadOnlyList<long>> ClubsWhereAsync(long staffPlayerId, StaffPermission permission, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await ClubsWhereAsync(c, null, staffPlayerId, permission);
    }

    public static async Task<IReadOnlyList<long>> ClubsWhereAsync(DbConnection c, DbTransaction? t, long staffPlayerId, StaffPermission permission)
    {
        var rows = await c.QueryAsync<(long club, string role)>(
            """
            SELECT r.club_id, r.role FROM staff_roles r JOIN players p ON p.id = r.player_id
            WHERE r.player_id = @staffPlayerId AND p.is_staff = @yes
            """, new { staffPlayerId, yes = true }, t);
        return rows.Where(r => Parse(r.role) is { } role && Allows(role, permission)).Select(r => r.club).Distinct().Order().ToList();
    }

    /// <summary>
    /// Grants a role at a club. The actor must be an owner there (the command line may always); the
    /// target becomes a staff account. Granting a role already held changes nothing and succeeds.
    /// </summary>
    public Task<(StaffGrant? grant, StaffRefusal? refusal)> GrantAsync(StaffActor actor, long targetPlayerId, long clubId, StaffRole role,
        CancellationToken ct = default) =>
        db.InTransactionAsync<(StaffGrant?, StaffRefusal?)>(async (c, t) =>
        {
            if (!await MayManageAsync(c, t, actor, clubId))
                return (null, StaffRefusal.Forbidden("Only an owner of the club can grant roles there."));
            var target = await PlayerProfile.FindAsync(c, targetPlayerId, t);
            if (target == null) return (null, StaffRefusal.UnknownPlayer);
            if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM clubs WHERE id = @clubId", new { clubId }, t) == 0)
                return (null, StaffRefusal.BadArgument($"There is no club {clubId}."));
            var before = await GrantsAsync(c, t, "player_id = @id", targetPlayerId);
            var now = clock.GetUtcNow();
            var name = Name(role);
            await c.ExecuteAsync(
                """
                INSERT INTO staff_roles (player_id, club_id, role, granted_by, granted_at) VALUES (@targetPlayerId, @clubId, @name, @by, @now)
                ON CONFLICT (player_id, club_id, role) DO NOTHING
                """, new { targetPlayerId, clubId, name, by = actor.PlayerId, now = now.ToUnixTimeMilliseconds() }, t);
            await c.ExecuteAsync("UPDATE players SET is_staff = @yes WHERE id = @targetPlayerId", new { yes = true, targetPlayerId }, t);
            var after = await GrantsAsync(c, t, "player_id = @id", targetPlayerId);
            await audit.WriteAsync(c, t, actor, "role.grant", clubId, target.PlayerKey, Snapshot(before, target.IsStaff), Snapshot(after, true));
            return (after.First(g => g.ClubId == clubId && g.Role == role), null);
        }, ct);

    /// <summary>Revokes a role at a club (owners of the club only). Revoking a role not held succeeds and changes nothing.</summary>
    public Task<StaffRefusal?> RevokeAsync(StaffActor actor, long targetPlayerId, long clubId, StaffRole role, CancellationToken ct = default) =>
        db.InTransactionAsync<StaffRefusal?>(async (c, t) =>
        {
            if (!await MayManageAsync(c, t, actor, clubId))
                return StaffRefusal.Forbidden("Only an owner of the club can revoke roles there.");
            var target = await PlayerProfile.FindAsync(c, targetPlayerId, t);
            if (target == null) return StaffRefusal.UnknownPlayer;
            var before = await GrantsAsync(c, t, "player_id = @id", targetPlayerId);
            await c.ExecuteAsync("DELETE FROM staff_roles WHERE player_id = @targetPlayerId AND club_id = @clubId AND role = @name",
                new { targetPlayerId, clubId, name = Name(role) }, t);
            var after = await GrantsAsync(c, t, "player_id = @id", targetPlayerId);
            await audit.WriteAsync(c, t, actor, "role.revoke", clubId, target.PlayerKey, Snapshot(before, target.IsStaff), Snapshot(after, target.IsStaff));
            return null;
        }, ct);

    private static async Task<bool> MayManageAsync(DbConnection c, DbTransaction t, StaffActor actor, long clubId) =>
        actor.PlayerId is not { } id || await CanAsync(c, t, id, clubId, StaffPermission.ManageStaff);

    internal static JsonObject Snapshot(IEnumerable<StaffGrant> grants, bool isStaff) => new()
    {
        ["isStaff"] = isStaff,
        ["roles"] = new JsonArray(grants.Select(g => (JsonNode)new JsonObject { ["clubId"] = g.ClubId, ["role"] = Name(g.Role) }).ToArray()),
    };

    private static async Task<IReadOnlyList<StaffGrant>> GrantsAsync(DbConnection c, DbTransaction? t, string where, long id)
    {
        var rows = await c.QueryAsync<(long player, long club, string role, long? by, long at)>(
            $"SELECT player_id, club_id, role, granted_by, granted_at FROM staff_roles WHERE {where} ORDER BY club_id, role", new { id }, t);
        return rows.Where(r => Parse(r.role) != null)
            .Select(r => new StaffGrant(r.player, r.club, Parse(r.role)!.Value, r.by, DateTimeOffset.FromUnixTimeMilliseconds(r.at)))
            .ToList();
    }
}
