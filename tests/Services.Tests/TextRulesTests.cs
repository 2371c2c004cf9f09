using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Vantor.Services.Http;
using Vantor.Services.Maps;
using Vantor.Services.Rooms;

namespace Vantor.Services.Tests;

/// <summary>What names, nicks and relayed text may hold, and text that was not UTF-8 where forms are read.</summary>
public class TextRulesTests
{
    [Theory]
    [InlineData("Ann\u3164", false)]          // Hangul filler
    [InlineData("\u3164\u3164\u3164", false)]
    [InlineData("Ann\u115F", false)]          // Hangul choseong filler
    [InlineData("Ann\u1160", false)]          // Hangul jungseong filler
    [InlineData("Ann\uFFA0", false)]          // halfwidth Hangul filler
    [InlineData("Bo\u2800b", false)]          // Braille blank
    [InlineData("An\u00ADn", false)]          // soft hyphen
    [InlineData("An\u2060n", false)]          // word joiner
    [InlineData("An\u200Dn", false)]          // zero-width joiner (format)
    [InlineData("Ann\u202E", false)]          // right-to-left override
    [InlineData("Ann\U000E0041", false)]      // tag character
    [InlineData("An\u034Fn", false)]          // combining grapheme joiner
    [InlineData("Ann\u00A0B", false)]         // no-break space
    [InlineData("Ann\u3000B", false)]         // ideographic space
    [InlineData("Ann\uE000", false)]          // private use
    [InlineData("Ann\uFFFD", false)]          // what a decoder leaves of bytes that were not UTF-8
    [InlineData("Ann\uD800", false)]          // a lone surrogate
    [InlineData("Za\u0301\u0302\u0303", false)] // three marks on one letter
    [InlineData("\u0301Ann", false)]          // a mark on nothing
    [InlineData("Zoë", true)]
    [InlineData("Zoe\u0308", true)]
    [InlineData("Ta\u0301\u0323m", true)]     // two marks
    [InlineData("Renée B", true)]
    [InlineData("Ханна", true)]
    [InlineData("李小龍", true)]
    [InlineData("Ann😀", true)]
    [InlineData("❤\uFE0F Ann", true)]
    public void NicksRefuseInvisibleLookAlikeAndStackedCharacters(string nick, bool ok)
    {
        Assert.Equal(ok, MapChecks.Names("Sky Run", nick) is null);
        Assert.Equal(ok, MapChecks.Names(nick.Length < 3 ? nick + "xx" : nick, "alice") is null);
        Assert.Equal(ok, TextRules.NameProblem(nick) is null);
    }

    [Fact]
    public void RelayedTextKeepsTwoMarksPerCharacterAndDropsWhatDrawsNothing()
    {
        Assert.Equal("a\u0301\u0302b cde", TextRules.Clean("a\u0301\u0302\u0303\u0304b c\u3164d\u200Be\uD800"));
        // The room server's cleaning: the same, plus blanks collapsed and the cut.
        Assert.Equal("e\u0301\u0301 x y", RoomText.Clean("e\u0301\u0301\u0301\u0301\u0301\u0301 \u2800x\u00AD\u2060\n\ty\U000E0041", 80));
        Assert.Equal("ab", RoomText.Clean("a\uD800b", 80));
        using var doc = JsonDocument.Parse("""{"nick":"Ann\u3164","ok":"Zoë","stack":"Za\u0301\u0302\u0303"}""");
        Assert.Equal("", RoomText.Nick(doc.RootElement, "nick", 15));
        Assert.Equal("Zoë", RoomText.Nick(doc.RootElement, "ok", 15));
        Assert.Equal("", RoomText.Nick(doc.RootElement, "stack", 15));
    }

    [Fact]
    public async Task FormsWithoutABoundaryOrWithBytesThatAreNotUtf8AreRefusedNotRepaired()
    {
        await using var t = await TestServices.StartAsync();

        // multipart/form-data without its boundary says so with 400 (not "too large").
        var noBoundary = new ByteArrayContent(Encoding.ASCII.GetBytes("--x\r\nContent-Disposition: form-data; name=\"nick\"\r\n\r\nann\r\n--x--\r\n"));
        noBoundary.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data");
        var (status, body) = await t.UploadAsync("Sky Run", noBoundary);
        Assert.True(status == 400, $"{status} {body}");
        Assert.Equal("bad_form", body.GetProperty("error").GetString());

        // A nick whose bytes are not UTF-8, in a multipart text part: refused, and nothing is published.
        var form = Uploads.Form("placeholder", Uploads.TestedMap());
        var nick = form.First(p => p.Headers.ContentDisposition?.Name?.Trim('"') == "nick");
        form = Rebuild(form, nick, new ByteArrayContent(new byte[] { (byte)'A', (byte)'n', 0xFF, 0xFE, (byte)'n' }));
        (status, body) = await t.UploadAsync("Sky Run", form);
        Assert.True(status == 400, $"{status} {body}");
        Assert.Equal("bad_text", body.GetProperty("error").GetString());
        Assert.Empty((await t.GetJsonAsync("/api/maps/new/0")).GetProperty("data").EnumerateArray());

        // The same in a URL-encoded form (a percent-encoded one that does not decode is kept as the text it is).
        var raw = new ByteArrayContent(Encoding.ASCII.GetBytes("STATNAME=Boot&nick=An").Append((byte)0xFF).Append((byte)'n').ToArray());
        raw.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded");
        using var r = await t.Http.PostAsync("/stats/newstat", raw);
        Assert.Equal(400, (int)r.StatusCode);
        Assert.Contains("bad_text", await r.Content.ReadAsStringAsync());
    }

    private static MultipartFormDataContent Rebuild(MultipartFormDataContent form, HttpContent replace, HttpContent with)
    {
        var f = new MultipartFormDataContent();
        foreach (var part in form)
        {
            var name = part.Headers.ContentDisposition!.Name!.Trim('"');
            var file = part.Headers.ContentDisposition.FileName?.Trim('"');
            var content = part == replace ? with : part;
            if (file is null) f.Add(content, name);
            else f.Add(content, name, file);
        }
        return f;
    }
}
