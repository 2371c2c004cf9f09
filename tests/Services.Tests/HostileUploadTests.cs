/*
 * Sends one bad upload per case to a freshly started service that already holds a published map,
 * then compares the catalogue before and after. Cases supplies the name, the form, and the
 * expected status and error code; the test method does everything else. Refusals of the content
 * come back with status 200 and are told apart by the error code, while a wrong or oversized form
 * gets 415 or 413.
 */
using System.Net.Http.Headers;
using System.Text;
using Dapper;
using SkiaSharp;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests;

/// <summary>Uploads that must be refused with a clear answer and leave the catalogue as it was.</summary>
public class HostileUploadTests
{
    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Nested(3) gives "[[[]]]": valid JSON whose only trouble is its depth.
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    public static IEnumerable<object[]> Cases()
    {
        var ok = Uploads.TestedMap();
        // The form is passed as a function so that each run builds its own content, because an
        // HttpContent is used up by sending it. The map bytes in ok are shared between the cases
        // and only read.
        object[] C(string what, string name, Func<HttpContent> form, int status, string code) => new object[] { what, name, form, status, code };

        // The checks the game makes before sending, in its order and with its texts.
        yield return C("no finish", "Good Name", () => Uploads.Form("alice", Uploads.TestedMap(edit: m => m.props!.RemoveAll(p => p.id == "FinishProp"))), 200, "no_finish");
        yield return C("not test-played", "Good Name", () => Uploads.Form("alice", Uploads.TestedMap(edit: m => m.testStatus = TestStatus.NotTested)), 200, "not_tested");
        yield return C("no name", "", () => Uploads.Form("alice", ok), 200, "no_name");
        // A nick of nothing but spaces counts as missing, not as too short.
        yield return C("no nick", "Good Name", () => Uploads.Form("   ", ok), 200, "no_nick");
        yield return C("long name", new string('n', 21), () => Uploads.Form("alice", ok), 200, "name_too_long");
        yield return C("long nick", "Good Name", () => Uploads.Form(new string('k', 16), ok), 200, "nick_too_long");
        yield return C("short name", "ab", () => Uploads.Form("alice", ok), 200, "name_too_short");
        yield return C("short nick", "Good Name", () => Uploads.Form("al", ok), 200, "nick_too_short");
        // Not a map.
        yield return C("no map part", "Good Name", () => Uploads.Form("alice", null), 200, "no_map");
        yield return C("a JSON list", "Good Name", () => Uploads.Form("alice", Text("[1,2,3]")), 200, "bad_map");
        // The page contains the words a finished map would have, so searching the text for them is
        // not enough to accept it.
        yield return C("an HTML page", "Good Name", () => Uploads.Form("alice", Text("<html><body>FinishProp FinishTestComplete</body></html>")), 200, "bad_map");
        yield return C("binary", "Good Name", () => Uploads.Form("alice", new byte[] { 0xFF, 0xFE, 0x00, 0x81, 0x93 }), 200, "bad_map");
        // Five thousand levels must end in an ordinary refusal and not bring the parser down.
        yield return C("deeply nested", "Good Name", () => Uploads.Form("alice", Text("{\"data\":" + Nested(5000) + ",\"props\":[]}")), 200, "bad_map");
        yield return C("a damaged map", "Good Name", () => Uploads.Form("alice", Uploads.TestedMap(edit: m => m.skyboxId = -4)), 200, "bad_map");
        yield return C("unknown item", "Good Name", () => Uploads.Form("alice", Uploads.TestedMap(edit: m => m.props!.Add(new PropData { id = "NukeProp" }))), 200, "unknown_item");
        yield return C("unknown block", "Good Name", () => Uploads.Form("alice", Uploads.TestedMap(edit: m => m.data.Add(new BlockData { i = 999 }))), 200, "unknown_item");
        yield return C("over the builder's limits", "Good Name", () => Uploads.Form("alice", Uploads.TestedMap(edit: m =>
        {
            for (var i = 0; i < 26; i++) m.props!.Add(new PropData { id = "Checkpoint_Gate", x = i });
        })), 200, "over_limit");
        yield return C("huge document", "Good Name", () => Uploads.Form("alice", Uploads.TestedMap(edit: m =>
        {
            // Fills a 300 by 300 layer one block high: block 299 lies at x 299, z 0 and block 300
            // at x 0, z 1. The expected answer is map_too_large with status 200, so the map's own
            // limit has to speak here and not the 413 for an oversized form.
            for (var i = 0; i < 90_000; i++) m.data.Add(new BlockData { x = i % 300, y = 1, z = i / 300, i = 1 });
        })), 200, "map_too_large");
        yield return C("newer format", "Good Name", () => Uploads.Form("alice", ok, version: "9.0"), 200, "newer_version");
        // The text begins like a valid version, so the whole of it has to be checked and not just
        // the start.
        yield return C("not a version", "Good Name", () => Uploads.Form("alice", ok, version: "1.5; DROP TABLE maps"), 200, "bad_version");
        // Names that are paths or markup.
        yield return C("path-like name", "..%2F..%2Fetc", () => Uploads.Form("alice", ok), 200, "bad_name");
        // %5C is an encoded backslash, as %2F above is a slash; such names become paths only once
        // they are decoded.
        yield return C("backslash name", "..%5Cwindows", () => Uploads.Form("alice", ok), 200, "bad_name");
        yield return C("script in name", "<script>x", () => Uploads.Form("alice", ok), 200, "bad_name");
        yield return C("script in nick", "Good Name", () => Uploads.Form("<b>al</b>", ok), 200, "bad_nick");
        yield return C("control characters", "Good\u0007Name", () => Uploads.Form("alice", ok), 200, "bad_name");
        // U+202E makes the text after it display from right to left, so a name could read
        // differently from what is stored.
        yield return C("direction override", "Good\u202EName", () => Uploads.Form("alice", ok), 200, "bad_name");
        // Pictures.
        yield return C("PNG picture", "Good Name", () => Uploads.Form("alice", ok, Uploads.Jpeg(format: SKEncodedImageFormat.Png)), 200, "bad_image");
        yield return C("random picture bytes", "Good Name", () => Uploads.Form("alice", ok, Encoding.ASCII.GetBytes("GIF89a not really")), 200, "bad_image");
        yield return C("picture too many pixels", "Good Name", () => Uploads.Form("alice", ok, Uploads.Jpeg(4000, 2000)), 200, "image_too_large");
        // These 614,400 zero bytes are no picture either, yet the expected code is
        // image_too_large: the size must be judged before the content.
        yield return C("picture file too large", "Good Name", () => Uploads.Form("alice", ok, new byte[600 * 1024]), 200, "image_too_large");
        // Not the form it should be.
        yield return C("JSON body", "Good Name", () => new StringContent("{\"nick\":\"alice\"}", Encoding.UTF8, "application/json"), 415, "not_multipart");
        yield return C("URL-encoded form", "Good Name", () => new FormUrlEncodedContent(new Dictionary<string, string> { ["nick"] = "alice", ["map"] = "{}" }), 415, "not_multipart");
        yield return C("oversized form", "Good Name", () =>
        {
            var f = Uploads.Form("alice", ok);
            // The valid upload is still inside; the extra 4 MiB part alone pushes the form over
            // its limit.
            f.Add(new ByteArrayContent(new byte[4 * 1024 * 1024]), "junk", "junk.bin");
            return f;
        }, 413, "too_large");
        yield return C("thousands of fields", "Good Name", () =>
        {
            // The fields hold one letter each, so the form is far smaller than the one above but
            // gets the same answer.
            var f = Uploads.Form("alice", ok);
            for (var i = 0; i < 1000; i++) f.Add(new StringContent("x"), "f" + i);
            return f;
        }, 413, "too_large");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task IsRefusedClearlyAndChangesNothing(string what, string name, Func<HttpContent> form, int status, string code)
    {
        await using var t = await TestServices.StartAsync();
        // Many cases upload under this same name from another nick, yet expect the code for their
        // own defect and not name_taken. Content must therefore be checked before ownership of the
        // name, and the stored map is what a wrongly accepted upload could overwrite.
        await t.PublishAsync("Good Name", "owner");
        var db = t.Get<Db>();
        // Condenses both tables into one string; the fixed order makes two readings comparable. A
        // replaced map would show in its id or updated_at, and a rewritten file in its etag.
        async Task<string> State()
        {
            await using var c = await db.OpenAsync();
            var maps = await c.QueryAsync<string>("SELECT id || name || nick || updated_at FROM maps ORDER BY id");
            var files = await c.QueryAsync<string>("SELECT kind || name || etag FROM files ORDER BY kind, name");
            return string.Join(";", maps) + "|" + string.Join(";", files);
        }
        var before = await State();

        var (got, body) = await t.UploadAsync(name, form());
        Assert.True(got == status, $"{what}: status {got}, body {body}");
        Assert.Equal(code, body.GetProperty("error").GetString());
        var res = body.GetProperty("res").GetString();
        // With status 200 a client can tell failure only from the body, so res must carry a
        // readable text that is not "success".
        Assert.False(string.IsNullOrWhiteSpace(res));
        Assert.NotEqual("success", res);
        Assert.Equal(before, await State());
    }
}
