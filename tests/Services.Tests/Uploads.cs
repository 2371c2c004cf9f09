using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Vantor.Services.Tests;

/// <summary>Map documents, pictures and upload forms as the game sends them.</summary>
public static class Uploads
{
    /// <summary>A built-in course, test-played, as document bytes; <paramref name="edit"/> may change it first.</summary>
    public static byte[] TestedMap(string course = "tutorial", Action<MapData>? edit = null)
    {
        var map = Courses.Build(course);
        map.testStatus = TestStatus.FinishTestComplete;
        edit?.Invoke(map);
        return Encoding.UTF8.GetBytes(MapDocument.Encode(map));
    }

    public static byte[] Jpeg(int w = 300, int h = 200, SKEncodedImageFormat format = SKEncodedImageFormat.Jpeg)
    {
        using var bmp = new SKBitmap(w, h);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(new SKColor(30, 120, 200));
            using var p = new SKPaint { Color = SKColors.Orange };
            c.DrawCircle(w / 2f, h / 2f, Math.Min(w, h) / 3f, p);
        }
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>The multipart form of an upload, parts in the game's order.</summary>
    public static MultipartFormDataContent Form(string nick, byte[]? map, byte[]? img = null, string? auth = null, string version = "1.5.1", string? userKey = null)
    {
        var f = new MultipartFormDataContent();
        f.Add(new StringContent(nick), "nick");
        if (userKey is not null) f.Add(new StringContent(userKey), "u_key");
        if (auth is not null) f.Add(new StringContent(auth), "auth");
        f.Add(new StringContent(version), "version");
        f.Add(new StringContent("0.1.0"), "appver");
        f.Add(new StringContent("3"), "propCount");
        var i = new ByteArrayContent(img ?? Array.Empty<byte>());
        i.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        f.Add(i, "img", "img.jpg");
        if (map is not null)
        {
            var m = new ByteArrayContent(map);
            m.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            f.Add(m, "map", "map.json");
        }
        return f;
    }

    public static async Task<(int Status, JsonElement Body)> UploadAsync(this TestHost t, string name, HttpContent form)
    {
        // Expect: 100-continue lets the server refuse an oversized body before it is sent, as a browser or proxy would see it.
        using var req = new HttpRequestMessage(HttpMethod.Post, "/upload/map/" + name) { Content = form };
        req.Headers.ExpectContinue = true;
        using var r = await t.Http.SendAsync(req);
        var body = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, body.StartsWith('{') ? JsonDocument.Parse(body).RootElement.Clone() : default);
    }

    /// <summary>Uploads a tested course with the test's own user key (or <paramref name="userKey"/>) and asserts it was accepted.</summary>
    public static async Task PublishAsync(this TestHost t, string name, string nick, string course = "tutorial", byte[]? img = null, string? userKey = null)
    {
        var (status, body) = await t.UploadAsync(name, Form(nick, TestedMap(course), img, userKey: userKey ?? await t.UserKeyAsync()));
        Assert.True(status == 200 && body.GetProperty("res").GetString() == "success", $"upload {name}: {status} {body}");
    }
}
