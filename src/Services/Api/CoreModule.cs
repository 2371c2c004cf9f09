namespace Vantor.Services.Api;

/// <summary>The web API, file hosts, invites, statistics and administration route groups.</summary>
internal sealed class CoreModule : IServicesModule
{
    public void MapEndpoints(WebApplication app)
    {
        CheckApi.Map(app);
        var api = app.MapGroup("/api");
        UserApi.Map(api);
    }
}
