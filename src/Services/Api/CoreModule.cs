/*
 * Registers the storage, catalogue, cache, admin and ghost services as singletons, so that
 * requests share one instance of each, and attaches the route groups whose handlers get them by
 * injection. AddServices has to run before the application is built, MapEndpoints after it.
 */
using Vantor.Services.Http;
using Vantor.Services.Maps;
using Vantor.Services.Storage;

namespace Vantor.Services.Api;

/// <summary>The web API, file hosts, invites, statistics and administration route groups.</summary>
internal sealed class CoreModule : IServicesModule
{
    public void AddServices(WebApplicationBuilder builder, ServicesOptions options)
    {
        builder.Services.AddSingleton<FileStore>();
        builder.Services.AddSingleton<MapCatalogue>();
        builder.Services.AddSingleton<ListCache>();
        builder.Services.AddSingleton<AdminAuth>();
        builder.Services.AddSingleton<Ghosts.GhostStore>();
        builder.Services.AddSingleton<Ghosts.GhostMapFacts>();
        builder.Services.AddSingleton<Seeder>();
        builder.Services.AddHostedService<Maintenance>();
    }

    public void MapEndpoints(WebApplication app)
    {
        CheckApi.Map(app);
        // MapApi takes both the app and this group because its upload routes lie outside "/api".
        var api = app.MapGroup("/api");
        UserApi.Map(api);
        MapApi.Map(app, api);
        SeasonApi.Map(api);
        FilesApi.Map(app);
        AdminApi.Map(app);
        InviteApi.Map(app);
        StatsApi.Map(app);
        GhostApi.Map(app);
    }
}
