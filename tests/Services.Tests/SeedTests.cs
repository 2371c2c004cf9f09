/*
 * Starts the whole service three times on the same storage to check how the built-in map catalogue
 * is seeded. The first start has seeding off and lets a player take a catalogue name, the second
 * seeds around that map, and the third must not restore a map deleted in between. Each host is
 * disposed before the next one starts, so only stored data carries over.
 */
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
        // The directory and the schema are created once, outside Start, so that the three hosts
        // share them. For sqlite db stays null.
        var db = engine == "pg" ? TestServices.NewPgSchema() : null;
        Task<TestHost> Start(bool seed) => TestServices.StartAsync(engine, o =>
        {
            o.DataDir = dir;
            o.Db = db;
            o.Seed = seed;
        });

        var all = Catalogue.All;
        var taken = all[1].Name;
        await using (var t = await Start(seed: false))
            await t.PublishAsync(taken, "alice", "bhop");

        await using (var t = await Start(seed: true))
        {
            var maps = t.Get<MapCatalogue>();
            // The total equals the catalogue size because alice's map stands in for the catalogue
            // entry of the same name, which is skipped.
            Assert.Equal(all.Count, await maps.CountAsync());
            var mine = await maps.ByNameAsync(taken);
            Assert.Equal("alice", mine!.Nick);
            var first = await maps.ByNameAsync(all[0].Name);
            Assert.Equal(all[0].Author, first!.Nick);

            var featured = await t.GetJsonAsync("/api/maps/featured/0?limit=100");
            // The order must match the catalogue too. The taken name is filtered out because
            // alice's map was not published as featured.
            Assert.Equal(all.Where(m => m.Featured && m.Name != taken).Select(m => m.Name),
                featured.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
            var seasons = (await t.GetJsonAsync("/api/seasons")).GetProperty("seasons").EnumerateArray().Select(s => s.GetProperty("seasonname").GetString());
            Assert.Equal(new[] { "S1", "S2" }, seasons);
            // Season names count from one and the catalogue list from zero, so S1 is compared with
            // Seasons[0].
            for (var i = 0; i < 2; i++)
            {
                var season = await t.GetJsonAsync($"/api/maps/season/S{i + 1}/0?limit=25");
                Assert.Equal(Catalogue.Seasons[i].Maps.Select(m => m.Name), season.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
            }
            var page = await t.GetJsonAsync("/api/maps/new/0?limit=100");
            // Five entries are enough to show that seeding also stored the files: each needs a
            // served image and a document that decodes.
            foreach (var e in page.GetProperty("data").EnumerateArray().Take(5))
            {
                using var img = await t.Http.GetAsync($"/files/images/{e.GetProperty("id").GetString()}.jpg");
                Assert.Equal(HttpStatusCode.OK, img.StatusCode);
                using var doc = await t.Http.GetAsync($"/files/maps/{e.GetProperty("id").GetString()}.json");
                Assert.True(Vantor.Simulation.Maps.MapDocument.DecodeQuiet(await doc.Content.ReadAsStringAsync()).Ok);
            }
            // Deleting a seeded map is the maintainers' choice; a later start does not bring it back.
            await maps.DeleteAsync(all[2].Name);
        }
        await using (var t = await Start(seed: true))
            Assert.Equal(all.Count - 1, await t.Get<MapCatalogue>().CountAsync());
    }
}
