using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Server.Engine;

public static class EngineSetup
{
    public static IServiceCollection AddGoEngine(this IServiceCollection services, IConfiguration config)
    {
        return services;
    }

    public static IEndpointRouteBuilder MapGoEngine(this IEndpointRouteBuilder app, string prefix)
    {
        return app;
    }
}
