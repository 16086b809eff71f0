namespace Zelt.Server.Core;

/// <summary>
/// Demo content a feature adds on start, after migrations and the clubs: register one with
/// services.AddSingleton&lt;IContentSeeder, MySeeder&gt;() in a module. It must be safe to run on every start.
/// </summary>
public interface IContentSeeder
{
    Task SeedAsync(CancellationToken ct = default);
}
