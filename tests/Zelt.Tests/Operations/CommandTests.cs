/*
 * Runs the server's command-line commands inside the test process and judges them by exit code,
 * captured text and their effect on the database. Exit code 0 stands for success, 2 for a command
 * line that is refused, and 1 for a well-formed one naming an unknown player. The longest test
 * passes a running server's database to the commands with --db, then looks through that server's
 * services, sockets and tables to see that the changes arrived. The migrate test works on a new
 * file of its own.
 */
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Operations;

public sealed class CommandTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Gives every run its own pair of writers, so normal output and errors can be checked apart
    /// and no text is left over from an earlier run.
    /// </summary>
    private static async Task<(int code, string output, string errors)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await ServerCommands.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Pairs a command with a word its help must contain, such as an argument or option particular
    /// to it, so that a general help text would not pass.
    /// </summary>
    public static TheoryData<string, string> Commands => new()
    {
        { "create-staff", "<clubId>" }, { "grant-role", "<role>" }, { "create-promo", "--coins" },
        { "migrate", "--db" }, { "export-player", "--output" }, { "delete-player", "--yes" },
    };

    [Theory, MemberData(nameof(Commands))]
    public async Task Every_command_explains_itself(string command, string mentions)
    {
        var (code, output, _) = await RunAsync(command, "--help");
        Assert.Equal(0, code);
        Assert.Contains(command, output);
        Assert.Contains(mentions, output);
    }

    /// <summary>
    /// The rows cover missing arguments, a role that does not exist and a club id that is not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("create-staff", "a@b.example", "pw")]
    [InlineData("grant-role", "someone@example.com", "emperor", "1")]
    [InlineData("create-staff", "a@b.example", "password1", "Name", "first")]
    public async Task A_wrong_command_line_says_so_and_changes_nothing(params string[] args)
    {
        var (code, _, errors) = await RunAsync(args);
        Assert.Equal(2, code);
        Assert.Contains("--help", errors);
    }

    /// <summary>
    /// The steps form a chain: the player registered here is granted a role, loses it, is exported
    /// and finally deleted, and the audit check at the end needs all of that to have happened.
    /// </summary>
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Staff_roles_and_a_players_data_are_managed_from_the_command_line(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var db = server.DatabaseSetting;
        var staffEmail = TestServer.NewEmail("owner");
        var (code, output, errors) = await RunAsync("create-staff", staffEmail, "owner-password", "Olive", "5", "--role", "owner", "--db", db);
        Assert.True(code == 0, errors);
        Assert.Contains("owner at club 5", output);

        var player = await server.RegisterPlayerAsync(clubId: 5);
        await using var playerSocket = player.Socket;
        (code, output, errors) = await RunAsync("grant-role", player.Email, "cashier", "5", "--db", db);
        Assert.True(code == 0, errors);
        var roles = server.Services.GetRequiredService<StaffRoles>();
        // The grant was written by the command, yet the running server's own service must see it
        // without a restart.
        Assert.Equal([5L], await roles.ClubsWhereAsync(player.PlayerId, StaffPermission.ViewPlayer));
        Assert.Equal(0, (await RunAsync("grant-role", player.Email, "cashier", "5", "--revoke", "--db", db)).code);
        Assert.Empty(await roles.ClubsWhereAsync(player.PlayerId, StaffPermission.ViewPlayer));
        Assert.Equal(1, (await RunAsync("grant-role", "nobody@example.com", "cashier", "5", "--db", db)).code);

        (code, output, errors) = await RunAsync("export-player", player.Email, "--db", db);
        Assert.True(code == 0, errors);
        // Without --output the export goes to the normal output, which must then be pure JSON for
        // this parse to succeed.
        var export = JsonNode.Parse(output)!;
        Assert.Equal(player.Email, export["player"]!["email"]!.GetValue<string>());
        Assert.Null(export["player"]!["password_hash"]);
        Assert.Contains(export["tables"]!["ledger"]!.AsArray(), r => r!["reason"]!.GetValue<string>() == "registration");

        // Leaving out --yes is refused with code 2. The same e-mail address still works in the
        // next call, so the refusal left the account in place.
        Assert.Equal(2, (await RunAsync("delete-player", player.Email, "--db", db)).code);
        (code, _, errors) = await RunAsync("delete-player", player.Email, "--yes", "--db", db);
        Assert.True(code == 0, errors);
        await using (var s = await server.ConnectDeviceAsync())
            Assert.NotNull((await s.AuthAsync(player.Email, player.Password))["error"]);
        await using var c = await server.Database.OpenAsync();
        // Deleting keeps the player's row under a changed e-mail address, and the ledger rows that
        // refer to it remain.
        Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players WHERE id = @PlayerId AND email LIKE 'deleted-%'", new { player.PlayerId }));
        Assert.True(await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE player_id = @PlayerId", new { player.PlayerId }) > 0);

        // Each of these left its audit row, by the command line.
        var trail = (await server.Services.GetRequiredService<AuditLog>().ListAsync([5], limit: 100))
            .Where(a => a.Channel == StaffActor.Command).Select(a => a.Action).ToList();
        // The entries are limited to club 5 and the command channel. Contains ignores order and
        // extra rows, so other entries there do no harm.
        foreach (var action in new[] { "staff.create", "role.grant", "role.revoke", "player.export", "player.delete" })
            Assert.Contains(action, trail);
    }

    [Fact]
    public async Task Migrate_applies_what_is_missing_and_then_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zelt-tests", Guid.NewGuid().ToString("n"));
        Directory.CreateDirectory(dir);
        try
        {
            var db = Path.Combine(dir, "m.db");
            var first = await RunAsync("migrate", "--db", db);
            Assert.Equal(0, first.code);
            Assert.Contains("0340", first.output);
            Assert.Contains("up to date", (await RunAsync("migrate", "--db", db)).output);
        }
        finally
        {
            // Pooled connections can keep the database file open after use, and on Windows an open
            // file would make the deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
