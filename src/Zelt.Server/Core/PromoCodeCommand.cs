using Microsoft.Extensions.DependencyInjection;

namespace Zelt.Server.Core;

/// <summary>
/// The staff command that creates a promo code:
/// create-promo CODE --coins N --dazid N [--club N] [--expires yyyy-mm-dd] [--limit N] [--db path or connection string]
/// </summary>
public static class PromoCodeCommand
{
    public static async Task<int> RunAsync(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        PromoCodeSpec spec;
        try
        {
            spec = PromoCodes.ParseCommand(args);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine(e.Message);
            return 2;
        }

        var db = new List<string>();
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--db") { db.Add("--db"); db.Add(args[i + 1]); }
        var app = ZeltServer.Build(new ZeltServerOptions { Args = db.ToArray() });
        try
        {
            await ZeltServer.InitialiseAsync(app.Services);
            await app.Services.GetRequiredService<PromoCodes>().CreateAsync(spec);
            var code = PromoCodes.Normalize(spec.Code);
            output.WriteLine($"Created promo code {code}: {spec.Coins:n0} coins and {spec.Dazid:n0} Dazid"
                + (spec.ClubId is { } club ? $", club {club} only" : ", any club")
                + (spec.ExpiresAt is { } at ? $", valid until {at.AddDays(-1):yyyy-MM-dd} (UTC)" : ", no expiry")
                + (spec.UseLimit is { } limit ? $", at most {limit:n0} players." : ", no use limit."));
            return 0;
        }
        catch (ArgumentException e)
        {
            errors.WriteLine("create-promo failed: " + e.Message);
            return 1;
        }
        finally
        {
            await app.DisposeAsync();
        }
    }
}
