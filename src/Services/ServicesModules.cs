using Vantor.Services.Storage;

namespace Vantor.Services;

/// <summary>
/// A part of the services with its own endpoints, services and tables. Each module is listed once in
/// <see cref="ServicesModules.All"/>; its schema steps are applied in list order after the core steps.
/// </summary>
public interface IServicesModule
{
    IEnumerable<Migration> Migrations => Array.Empty<Migration>();

    void AddServices(WebApplicationBuilder builder, ServicesOptions options) { }

    void MapEndpoints(WebApplication app) { }
}

public static class ServicesModules
{
    /// <summary>Every module, in the order its tables are created and its endpoints mapped.</summary>
    public static readonly IServicesModule[] All =
    {
        new Api.CoreModule(),
        new Stats.StatsPageModule(),
        new Records.RecordsModule(),
    };

    public static IEnumerable<Migration> AllMigrations => CoreSchema.Steps.Concat(All.SelectMany(m => m.Migrations));
}
