using System.Net;
using Vantor.Services.Maps;

namespace Vantor.Services.Tests;

public class SeedTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task TheFirstStartSeedsOnceAndNeverTakesPlayersNames(string engine)
    {
        TestServices.RequireEngine(engine);
        var dir = TestServices.NewDataDir();
        var db = engine == "pg" ? TestServices.NewPgSchema() : null;
        Task<TestHost> Start(bool seed) => TestServices.StartAsync(engine, o =>
        {
            o.DataDir = dir;
            o.Db = db;
            o.Seed = seed;
        });

        await using (var t = await Start(seed: false))
            await t.PublishAsync("Portals", "alice", "bhop");

        string[] names;
        await using (var t = await Start(seed: true))
        {
            var page = await t.GetJsonAsync("/api/maps/new/0?limit=100");
            names = page.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).Order().ToArray();
            Assert.Equal(new[] { "Bunny Hop", "Hazards", "Marathon", "Modifiers", "Portals", "Tutorial" }, names);
            var portals = page.GetProperty("data").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Portals");
            Assert.Equal("alice", portals.GetProperty("nick").GetString());

            var featured = await t.GetJsonAsync("/api/maps/featured/0");
            Assert.Equal("Tutorial", featured.GetProperty("data")[0].GetProperty("name").GetString());
            var season = await t.GetJsonAsync("/api/maps/season/S1/0");
            Assert.Equal(5, season.GetProperty("data").GetArrayLength());
            foreach (var e in page.GetProperty("data").EnumerateArray())
            {
                using var img = await t.Http.GetAsync($"/files/images/{e.GetProperty("id").GetString()}.jpg");
                Assert.Equal(HttpStatusCode.OK, img.StatusCode);
            }
            // Deleting a seeded map is the maintainers' choice; a later start does not bring it back.
            await t.Get<MapCatalogue>().DeleteAsync("Hazards");
        }
        await using (var t = await Start(seed: true))
            Assert.Equal(5, (await t.GetJsonAsync("/api/maps/new/0?limit=100")).GetProperty("data").GetArrayLength());
    }
}
