/*
 * Turns the command line into an exit code, either by running the server or by doing one
 * administrative job on the database. RunAsync has Build make the command tree, answers parse
 * errors with 2, and otherwise invokes the matching action, whose return value is the exit code.
 * Apart from migrate, the subcommands do their work inside WithServerAsync, which builds and
 * initialises the server's services without starting to listen. Option and argument objects such
 * as db, clubId and account are shared between commands, so changing one changes the syntax of
 * each command holding it.
 */
using System.CommandLine;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Server.Storage;

namespace Zelt.Server;

/// <summary>
/// The server's command line: with no command it runs the server; the commands work on the database
/// given with --db (or the "Database" setting). Every command has --help. Exit codes: 0 done,
/// 1 refused (e.g. an account exists), 2 a wrong command line or setting.
/// </summary>
public static class ServerCommands
{
    /// <summary>
    /// Callers may pass writers to capture the text. Input has no such parameter: a password given
    /// as "-" is read from Console.In.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter? output = null, TextWriter? errors = null, CancellationToken ct = default)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        var root = Build(args, output, errors);
        var parsed = root.Parse(args);
        // Parse errors are reported before an action runs, so a mistyped command never opens the
        // database.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) errors.WriteLine(e.Message);
            errors.WriteLine("See --help.");
            return 2;
        }
        try
        {
            // The library's own exception handler is switched off so that exceptions reach this
            // method. Otherwise the catch below would not see a SettingsException and could not
            // turn it into 2. Other exception types pass on to the caller.
            return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false }, ct);
        }
        catch (SettingsException e)
        {
            errors.WriteLine(e.Message);
            return 2;
        }
    }

    private static RootCommand Build(string[] args, TextWriter output, TextWriter errors)
    {
        // Recursive lets --db stand after a subcommand as well as before it.
        var db = new Option<string?>("--db") { Description = "A SQLite file, or a PostgreSQL connection string (holds \"Host=\").", Recursive = true };
        var urls = new Option<string>("--urls") { Description = "Addresses to listen on.", DefaultValueFactory = _ => "http://127.0.0.1:5080" };
        var root = new RootCommand("Zelt, the Velmora backend. Without a command it runs the server; settings also as --Section:Key=value.")
        {
            db, urls,
        };
        root.TreatUnmatchedTokensAsErrors = false; // settings switches go to the configuration
        root.SetAction(async (r, ct) =>
        {
            // The whole command line is handed on, so switches the parser left unmatched still
            // reach the configuration. --db also travels inside Args here, while the subcommands
            // pass it as the Database option.
            var server = ZeltServer.Build(new ZeltServerOptions { Args = args, Urls = r.GetValue(urls)! });
            // Initialising comes first, so the database is migrated and seeded before requests
            // arrive.
            await ZeltServer.InitialiseAsync(server.Services, ct);
            await server.RunAsync();
            return 0;
        });

        var email = new Argument<string>("email") { Description = "The account's e-mail address." };
        var password = new Argument<string>("password") { Description = "At least 8 characters; \"-\" reads it from standard input." };
        var displayName = new Argument<string>("displayName");
        // Used by create-staff and grant-role. The order in a command's initializer is the order
        // on the command line, so it comes fourth in the one and third in the other.
        var clubId = new Argument<long>("clubId") { Description = "The club the role is held at." };
        var role = new Option<string>("--role") { Description = "owner, club_manager or cashier.", DefaultValueFactory = _ => "club_manager" };
        // Another role name becomes a parse error with exit code 2. The action relies on this when
        // it takes Value from StaffRoles.Parse, so this list must hold only names that Parse
        // knows.
        role.AcceptOnlyFromAmong("owner", "club_manager", "cashier");
        var createStaff = new Command("create-staff", "Creates a staff account holding a role at a club.") { email, password, displayName, clubId, role };
        createStaff.SetAction((r, ct) => WithServerAsync(r.GetValue(db), errors, "create-staff", async sp =>
        {
            var pw = r.GetValue(password)!;
            // Reading one line from standard input keeps the password out of the process arguments
            // and shell history. Ended input gives an empty string, and only line-end characters
            // are trimmed, so trailing spaces remain part of the password.
            if (pw == "-") pw = (await Console.In.ReadLineAsync(ct))?.TrimEnd('\r', '\n') ?? "";
            var staff = await sp.GetRequiredService<Accounts>().CreateStaffAsync(r.GetValue(email)!, pw, r.GetValue(displayName)!,
                r.GetValue(clubId), StaffRoles.Parse(r.GetValue(role))!.Value, StaffActor.CommandLine, ct);
            output.WriteLine($"Created staff account {staff.Email} (playerID {staff.PlayerKey}) as {r.GetValue(role)} at club {staff.ClubId}.");
            return 0;
        }));

        var account = new Argument<string>("account") { Description = "The account's e-mail address or playerID." };
        var grantRoleName = new Argument<string>("role") { Description = "owner, club_manager or cashier." };
        grantRoleName.AcceptOnlyFromAmong("owner", "club_manager", "cashier");
        var revoke = new Option<bool>("--revoke") { Description = "Take the role away instead." };
        var grantRole = new Command("grant-role", "Grants (or with --revoke takes away) a staff role at a club.") { account, grantRoleName, clubId, revoke };
        grantRole.SetAction((r, ct) => WithServerAsync(r.GetValue(db), errors, "grant-role", async sp =>
        {
            // The text typed may be an e-mail address or a playerID, while the role calls need the
            // account's numeric id, so the account is looked up first.
            var player = await sp.GetRequiredService<PlayerDataExport>().FindAsync(r.GetValue(account)!, ct);
            if (player == null) { errors.WriteLine("grant-role failed: no account has that e-mail address or playerID."); return 1; }
            var roles = sp.GetRequiredService<StaffRoles>();
            var which = StaffRoles.Parse(r.GetValue(grantRoleName))!.Value;
            // RevokeAsync returns the refusal itself and GrantAsync a tuple containing it. Taking
            // that element lets one check serve both.
            var refusal = r.GetValue(revoke)
                ? await roles.RevokeAsync(StaffActor.CommandLine, player.Id, r.GetValue(clubId), which, ct)
                : (await roles.GrantAsync(StaffActor.CommandLine, player.Id, r.GetValue(clubId), which, ct)).refusal;
            if (refusal != null) { errors.WriteLine("grant-role failed: " + refusal.Message); return 1; }
            output.WriteLine($"{player.Email} {(r.GetValue(revoke) ? "no longer holds" : "holds")} {StaffRoles.Name(which)} at club {r.GetValue(clubId)}.");
            return 0;
        }));

        var code = new Argument<string>("code") { Description = "The code players type (letters and digits)." };
        var coins = new Option<long>("--coins") { Description = "Coins credited." };
        var dazid = new Option<long>("--dazid") { Description = "Dazid credited." };
        var club = new Option<long?>("--club") { Description = "Only players of this club." };
        var expires = new Option<string?>("--expires") { Description = "Last valid day, yyyy-mm-dd (UTC)." };
        var limit = new Option<long?>("--limit") { Description = "At most this many players." };
        var createPromo = new Command("create-promo", "Creates a promo code.") { code, coins, dazid, club, expires, limit };
        // The promo arguments are parsed before WithServerAsync is entered. A bad one therefore
        // gives 2 without opening the database, whereas the same ArgumentException thrown inside
        // WithServerAsync would give 1.
        createPromo.SetAction((r, ct) =>
        {
            // The parsed options are put back into text so that PromoCodes.ParseCommand applies
            // its own rules to them. Omitted amounts are sent as 0: "SPRING --dazid 500" becomes
            // SPRING, --coins, 0, --dazid, 500. Club, expiry and limit are left out when not
            // given.
            var promoArgs = new List<string> { r.GetValue(code)!, "--coins", r.GetValue(coins).ToString(), "--dazid", r.GetValue(dazid).ToString() };
            if (r.GetValue(club) is { } c) promoArgs.AddRange(["--club", c.ToString()]);
            if (r.GetValue(expires) is { } e) promoArgs.AddRange(["--expires", e]);
            if (r.GetValue(limit) is { } l) promoArgs.AddRange(["--limit", l.ToString()]);
            PromoCodeSpec spec;
            try { spec = PromoCodes.ParseCommand(promoArgs); }
            catch (ArgumentException ex) { errors.WriteLine(ex.Message); return Task.FromResult(2); }
            return WithServerAsync(r.GetValue(db), errors, "create-promo", async sp =>
            {
                await sp.GetRequiredService<PromoCodes>().CreateAsync(spec);
                // ExpiresAt is treated as the end of validity, one day after the last valid day,
                // so an ExpiresAt on the 15th is printed as valid until the 14th.
                output.WriteLine($"Created promo code {PromoCodes.Normalize(spec.Code)}: {spec.Coins:n0} coins and {spec.Dazid:n0} Dazid"
                    + (spec.ClubId is { } cl ? $", club {cl} only" : ", any club")
                    + (spec.ExpiresAt is { } at ? $", valid until {at.AddDays(-1):yyyy-MM-dd} (UTC)" : ", no expiry")
                    + (spec.UseLimit is { } li ? $", at most {li:n0} players." : ", no use limit."));
                return 0;
            });
        });

        var migrate = new Command("migrate", "Applies the database migrations this build has and the database lacks.");
        migrate.SetAction(async (r, ct) =>
        {
            // WithServerAsync is not used because its initialising step already migrates, which
            // would leave nothing to report here. Versions 3 and 12 are printed as 0003, 0012.
            await using var app = ZeltServer.Build(new ZeltServerOptions { Database = r.GetValue(db) });
            var applied = await app.Services.GetRequiredService<MigrationRunner>().MigrateAsync(ct);
            output.WriteLine(applied.Count == 0 ? "The database is up to date." : $"Applied migrations {string.Join(", ", applied.Select(v => v.ToString("D4")))}.");
            return 0;
        });

        var outFile = new Option<FileInfo?>("--output") { Description = "Write the JSON to this file instead of the standard output." };
        var export = new Command("export-player", "Writes everything stored about a player as JSON.") { account, outFile };
        export.SetAction((r, ct) => WithServerAsync(r.GetValue(db), errors, "export-player", async sp =>
        {
            var json = await sp.GetRequiredService<PlayerDataExport>().ExportAsync(r.GetValue(account)!, StaffActor.CommandLine, ct);
            // The message goes to the error writer, so redirected output holds nothing but JSON,
            // and an existing --output file is left untouched.
            if (json == null) { errors.WriteLine("export-player failed: no account has that e-mail address or playerID."); return 1; }
            var text = PlayerDataExport.ToText(json);
            if (r.GetValue(outFile) is { } file) await File.WriteAllTextAsync(file.FullName, text, ct);
            else output.WriteLine(text);
            return 0;
        }));

        var yes = new Option<bool>("--yes") { Description = "Confirms the deletion; without it nothing changes." };
        var delete = new Command("delete-player", "Removes a player's personal data; the money trail stays under an anonymous, suspended account.") { account, yes };
        delete.SetAction((r, ct) => WithServerAsync(r.GetValue(db), errors, "delete-player", async sp =>
        {
            // A missing --yes counts as a wrong command line, hence 2 and not 1, and the player is
            // not even looked up.
            if (!r.GetValue(yes)) { errors.WriteLine("delete-player changes nothing without --yes."); return 2; }
            if (!await sp.GetRequiredService<PlayerDataExport>().DeleteAsync(r.GetValue(account)!, StaffActor.CommandLine, ct))
            {
                errors.WriteLine("delete-player failed: no account has that e-mail address or playerID.");
                return 1;
            }
            output.WriteLine("The player's personal data is removed.");
            return 0;
        }));

        // A command can be reached only once it is added to the root.
        root.Subcommands.Add(createStaff);
        root.Subcommands.Add(grantRole);
        root.Subcommands.Add(createPromo);
        root.Subcommands.Add(migrate);
        root.Subcommands.Add(export);
        root.Subcommands.Add(delete);
        return root;
    }

    /// <summary>Opens the database (migrated and seeded) for one command; refusals by the core become exit code 1.</summary>
    private static async Task<int> WithServerAsync(string? database, TextWriter errors, string name, Func<IServiceProvider, Task<int>> work)
    {
        // Building and initialising stay outside the try, so their failures are not reported as a
        // refusal of the command. A SettingsException from here reaches RunAsync and becomes 2.
        // The app is disposed on the way out, even when the work throws.
        await using var app = ZeltServer.Build(new ZeltServerOptions { Database = database });
        await ZeltServer.InitialiseAsync(app.Services);
        try
        {
            return await work(app.Services);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Derived types such as ArgumentNullException end here too. Other exceptions, a
            // database error for instance, leave this method unchanged.
            errors.WriteLine($"{name} failed: {e.Message}");
            return 1;
        }
    }
}
