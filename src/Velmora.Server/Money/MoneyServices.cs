/*
 * Registers the money services as singletons, building the callback check at once from the
 * resolved keys and options.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Velmora.Server.Money;

internal static class MoneyServices
{
    public static void Add(IServiceCollection services, ResolvedSettings settings, ServerOptions options)
    {
        services.AddSingleton<MoneyMetrics>();
        services.AddSingleton(new RewardCallbackCheck(new CallbackKeys(settings.AdNetworkKeys), options.Clock, options.AdCallbackWindow));
        services.AddSingleton<MoneyService>();
        // Resolves to the singleton above, so the background loop and direct callers share one
        // MoneyService.
        services.AddSingleton<IHostedService>(sp => sp.GetRequiredService<MoneyService>());
        services.AddSingleton<MoneyApi>();
    }
}
