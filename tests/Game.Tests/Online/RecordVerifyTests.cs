/*
 * Plays the tutorial at 144 steps a second, takes the finished run from the game's recorder and
 * posts it by hand to a local services host that verifies by re-simulation. The host starts first
 * because the play needs its map id, and the record is carried out of the game before the game is
 * disposed. The test then polls the check until it is no longer pending, and compares its time and
 * rank, and the board's only entry, with what the recorder measured.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.Tests.Play;
using Vantor.Services.Records;
using Vantor.Simulation.Records;

namespace Vantor.Game.Tests.Online;

/// <summary>The whole road with the services' own re-simulator: a run the game recorded, uploaded, verified, ranked.</summary>
public class RecordVerifyTests
{
    [Fact]
    public async Task ARunPlayedAt144FramesASecondIsUploadedVerifiedByReSimulationAndFirstOnTheBoard()
    {
        await using var services = await BoardServices.StartAsync(new SimulationVerifier());
        var key = await services.NewKeyAsync();
        RunRecord record;
        using (var env = new TestEnv(1.0 / 144))
        {
            // Nothing answers here: the game keeps its own upload for later, this test sends the run itself.
            ApiConfigSO.i.SetHosts("http://127.0.0.1:9");
            // Script frames count sixtieths of a second, so each is scaled to keep its moment in
            // time: frame 60 becomes 144, and frame 7 becomes 16.8, rounded to 17.
            env.H.Input.AddBackend(new ScriptedInputBackend(InputScript.FromOption("@" + CourseFiles.ScriptPath("tutorial"))
                .Select(e => e with { Frame = (int)Math.Round(e.Frame * 144 / 60.0) }).ToList()));
            RecordUploadTests.PlayTutorial(env, services.MapId, byScript: false);
            var recorder = GamePlayScene.Last!.Controller.runRecorder!;
            Assert.True(env.H.StepUntil(() => recorder.LastFinished is not null, 144 * 120), "the tutorial's script finishes it at 144 frames a second");
            record = recorder.LastFinished!;
        }

        using var http = new HttpClient { BaseAddress = new Uri(services.Host.BaseUrl) };
        using var form = new MultipartFormDataContent
        {
            { new StringContent(key), "u_key" }, { new StringContent("speedy"), "nick" }, { new StringContent(services.MapId), "mapid" },
        };
        var file = new ByteArrayContent(record.Encode());
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(file, "record", "best.vrec");
        var answer = await http.PostAsync("/api/records", form);
        var upload = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(202, (int)answer.StatusCode);
        Assert.Equal("pending", upload.GetProperty("status").GetString());

        JsonElement check = default;
        // At most 600 polls with 50 ms between them, about 30 seconds of waiting. A check still
        // pending after that fails the next assertion, which prints the whole answer.
        for (var i = 0; i < 600; i++)
        {
            check = JsonDocument.Parse(await http.GetStringAsync("/api/records/" + upload.GetProperty("id").GetString())).RootElement;
            if (check.GetProperty("status").GetString() != "pending") break;
            await Task.Delay(50);
        }
        Assert.True(check.GetProperty("status").GetString() == "verified", check.ToString());
        Assert.Equal(record.Time, check.GetProperty("time").GetDouble());
        Assert.Equal(1, check.GetProperty("rank").GetInt32());

        var board = JsonDocument.Parse(await http.GetStringAsync("/api/leaderboard/" + services.MapId)).RootElement;
        Assert.Equal(1, board.GetProperty("count").GetInt32());
        var first = board.GetProperty("entries")[0];
        // Start and finish steps both count, hence the + 1: a run from step 10 to step 14 has 5
        // steps.
        Assert.Equal((1, "speedy", record.Time, (long)(record.FinishStep - record.StartStep + 1), SimulationVersion.Current),
            (first.GetProperty("rank").GetInt32(), first.GetProperty("nick").GetString(), first.GetProperty("time").GetDouble(),
                first.GetProperty("steps").GetInt64(), first.GetProperty("simVersion").GetString()));
    }
}
