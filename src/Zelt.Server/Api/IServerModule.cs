using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Zelt.Server.Api;

/// <summary>
/// A concern's services and HTTP endpoints. Every non-abstract implementation in the server assembly
/// with a parameterless constructor is found at start-up, so adding a concern touches no shared file.
/// </summary>
public interface IServerModule
{
    void ConfigureServices(IServiceCollection services, IConfiguration configuration);
    void MapEndpoints(WebApplication app);
}
