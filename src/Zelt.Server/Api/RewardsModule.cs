/*
 * Wires the rewards side of the server into the host: one method registers its services as
 * singletons, the other hands the app to four endpoint classes that add the routes. Registration
 * only says how to build a service, and construction waits until something resolves it.
 */
using Microsoft.Extensions.Options;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;

namespace Zelt.Server.Api;

/// <summary>Rewards, vouchers, point of sale, promo codes, purchases and the outside pages.</summary>
public sealed class RewardsModule : IServerModule
{
    public void ConfigureServices(IServiceCollection services, IConfiguration configuration)
    {
        // Built from the options at first use and then kept, so later configuration changes do not
        // reach it.
        services.AddSingleton(sp => PurchaseSettings.From(sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<PurchasesOptions>>().Value));
        services.AddSingleton<IPurchaseValidator, PurchaseValidator>();
        services.AddSingleton<RewardUrls>();
        services.AddSingleton<RewardSeeder>();
        // Forwards to the registration above, so both service types yield the same seeder instead
        // of two instances.
        services.AddSingleton<IContentSeeder>(sp => sp.GetRequiredService<RewardSeeder>());
        services.AddSingleton<RewardCatalog>();
        services.AddSingleton<RewardUnlockNotifier>();
        services.AddSingleton<RewardMessages>();
        services.AddSingleton<RequestOutcomes>();
        services.AddSingleton<VoucherIssuer>();
        services.AddSingleton<VoucherBook>();
        services.AddSingleton<PointOfSaleKeys>();
        services.AddSingleton<PointOfSaleRedeemer>();
        services.AddSingleton<PromoCodes>();
        services.AddSingleton<OutsidePagesPasswordReset>();
        services.AddSingleton<QrCodeRenderer>();
    }

    public void MapEndpoints(WebApplication app)
    {
        QrCodeEndpoints.Map(app);
        RewardImageEndpoints.Map(app);
        PointOfSaleEndpoints.Map(app);
        OutsidePagesEndpoints.Map(app);
    }
}
