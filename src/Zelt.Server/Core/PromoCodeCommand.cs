namespace Zelt.Server.Core;

/// <summary>
/// The staff command that creates a promo code:
/// create-promo CODE --coins N --dazid N [--club N] [--expires yyyy-mm-dd] [--limit N] [--db path or connection string]
/// </summary>
public static class PromoCodeCommand
{
    public static Task<int> RunAsync(string[] args, TextWriter? output = null, TextWriter? errors = null) =>
        ServerCommands.RunAsync(["create-promo", .. args], output, errors);
}
