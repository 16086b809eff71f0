using Microsoft.Extensions.DependencyInjection;
using Zelt.Server;
using Zelt.Server.Core;

// Standalone: dotnet run --project src/Zelt.Server -- --urls http://127.0.0.1:5080 --db path/to/zelt.db
// Staff account: dotnet run --project src/Zelt.Server -- create-staff <email> <password> <displayName> <clubId> [--db …]
// Promo code: dotnet run --project src/Zelt.Server -- create-promo CODE --coins N --dazid N [--club N] [--expires yyyy-mm-dd] [--limit N] [--db …]
if (args.Length > 0 && args[0] == "create-promo") return await PromoCodeCommand.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "create-staff")
{
    var rest = args.Skip(1).ToArray();
    var positional = new List<string>();
    var flags = new List<string>();
    for (var i = 0; i < rest.Length; i++)
    {
        if (rest[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < rest.Length) { flags.Add(rest[i]); flags.Add(rest[++i]); }
        else positional.Add(rest[i]);
    }
    if (positional.Count != 4 || !long.TryParse(positional[3], out var clubId))
    {
        Console.Error.WriteLine("usage: create-staff <email> <password> <displayName> <clubId> [--db <path or connection string>]");
        return 2;
    }
    var app = ZeltServer.Build(new ZeltServerOptions { Args = flags.ToArray() });
    await ZeltServer.InitialiseAsync(app.Services);
    try
    {
        var staff = await app.Services.GetRequiredService<Accounts>().CreateStaffAsync(positional[0], positional[1], positional[2], clubId);
        Console.WriteLine($"Created staff account {staff.Email} (playerID {staff.PlayerKey}) at club {staff.ClubId}.");
        return 0;
    }
    catch (Exception e) when (e is ArgumentException or InvalidOperationException)
    {
        Console.Error.WriteLine("create-staff failed: " + e.Message);
        return 1;
    }
    finally
    {
        await app.DisposeAsync();
    }
}

var server = ZeltServer.Build(new ZeltServerOptions { Args = args, Urls = UrlsFrom(args) ?? "http://127.0.0.1:5080" });
await ZeltServer.InitialiseAsync(server.Services);
await server.RunAsync();
return 0;

static string? UrlsFrom(string[] args)
{
    for (var i = 0; i < args.Length - 1; i++)
        if (args[i] == "--urls") return args[i + 1];
    return null;
}
