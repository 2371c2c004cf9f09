/*
 * Ties rooms to six-character codes and carries an invitation from a browser to the game. /code
 * gives out the code of a room, and /room turns a code back into the room's map and server.
 * Opening /invite/{code} shows a page and stores a click under a key made from the caller's
 * address; /check later looks for the newest click under that key. RoomDirectory supplies the
 * server in both directions, and InviteCodes holds the pairing of code and room.
 */
using System.Net;
using System.Security.Cryptography;
using Dapper;
using Microsoft.AspNetCore.Http;
using Vantor.Contract;
using Vantor.Services.Http;
using Vantor.Services.Maps;
using Vantor.Services.Storage;

namespace Vantor.Services.Api;

/// <summary>
/// Invites: a room's code, the room behind a code, and the invitation link. Opening the link in a browser shows
/// the code and notes the click; the game on a device at the same address then finds it through "check" for a
/// while (Invites:ClickSeconds). Errors the game shows to the player come as 200 answers with "error" set, words
/// joined by dashes as the game expects.
/// </summary>
internal static class InviteApi
{
    public static void Map(WebApplication app)
    {
        var g = app.MapGroup("/invite");

        // The catch-all {**room} lets a room name contain slashes.
        g.MapGet("/code/{server}/{**room}", async (HttpContext ctx, string server, InviteCodes codes, RoomDirectory rooms, MapCatalogue maps,
            RateLimits limits, ClientAddress addr, CancellationToken ct) =>
        {
            var ip = addr.Ip(ctx);
            // The prefix is built from server as it was routed, so this must come before server is
            // decoded on the next line.
            var room = MapApi.PathText(ctx, "/invite/code/" + server + "/");
            server = WebUtility.UrlDecode(server);
            // Both names are checked in their decoded form, so an encoded control character is
            // caught too.
            if (room.Length is 0 or > Limits.MaxPathText || server.Length > Limits.MaxPathText || room.Any(char.IsControl) || server.Any(char.IsControl))
                return Results.Json(new GetCodeResult { ip = ip, res = "error", room = room, server = server, error = "Invalid-room" });
            // Counted before anything is looked up or assigned.
            if (!await limits.TryHitAsync("invitecode", addr.Hash(ip), 600, TimeSpan.FromHours(1), ct))
                return Results.Json(new GetCodeResult { ip = ip, res = "error", room = room, server = server, error = "Too-many-requests" }, statusCode: 429);
            // Codes are only made for rooms that exist: a catalogue map or a room some server holds.
            var at = await rooms.FindAsync(room, ct);
            // A room that a server already holds needs no catalogue entry. Otherwise the name must
            // be a catalogue map before a server is assigned, which keeps made-up names from
            // taking up a place.
            if (at is null)
            {
                if (await maps.ByNameAsync(room, ct) is null) return Results.Json(new GetCodeResult { ip = ip, res = "error", room = room, server = server, error = "Room-not-found" });
                at = await rooms.AssignAsync(room, ct);
            }
            // AssignAsync may still find no server. The code is then made for the server named in
            // the path, and "ipport" stays empty.
            var code = await codes.GetOrCreateAsync(at?.ServerName ?? server, room, ct);
            return Results.Json(new GetCodeResult
            {
                ip = ip, res = "success", room = room, server = at?.ServerName ?? server, error = "",
                doc = new GetCodeData { _id = code, ip = "", status = "active", room = room, server = at?.ServerName ?? server, ipport = at?.IpPort ?? "", dt = Answers.Time() },
            });
        });

        g.MapGet("/room/{code}", async (HttpContext ctx, string code, InviteCodes codes, RoomDirectory rooms, MapCatalogue maps, ClientAddress addr, CancellationToken ct) =>
        {
            var ip = addr.Ip(ctx);
            // Errors keep status 200 and code 0; a client tells them apart by the "error" text.
            GetRoomResult Error(string e) => new() { ip = ip, error = e, res = "error", code = 0 };
            // The length is checked on the text because the parsed number no longer shows it.
            if (code.Length != 6 || !int.TryParse(code, out var n)) return Results.Json(Error("Invalid-code"));
            var found = await codes.FindAsync(n, ct);
            if (found is null) return Results.Json(Error("Room-not-found"));
            // The answer needs the map's id, version and author, so a code whose room has no
            // catalogue map ends here.
            var map = await maps.ByNameAsync(found.Room, ct);
            if (map is null) return Results.Json(Error("Map-not-found"));
            // A room no longer held by a server gets one now, so a code can outlive the server it
            // was made on.
            var at = await rooms.AssignAsync(found.Room, ct);
            if (at is null) return Results.Json(Error("Room-server-offline"));
            return Results.Json(new GetRoomResult
            {
                ip = ip, error = "", res = "success", code = n,
                doc = new GetRoomData
                {
                    _id = n, ip = "", status = "active", room = found.Room, server = at.ServerName, ipport = at.IpPort, chatipport = at.ChatIpPort,
                    mapid = map.Id, mapver = map.Version, mapname = map.Name, nick = map.Nick, featured = map.Featured, dt = Answers.Time(),
                },
            });
        });

        g.MapGet("/check", async (HttpContext ctx, Db db, ClientAddress addr, ServicesSettings s, CancellationToken ct) =>
        {
            var ip = addr.Ip(ctx);
            await using var c = await db.OpenAsync(ct);
            // Times are in milliseconds: with InviteClickSeconds at 600, a click counts while it
            // is at most 600,000 ms old. The newest one wins. Reading does not remove it, so
            // repeated checks return the same click, with the same sid, until it ages out.
            var click = await c.QueryFirstOrDefaultAsync<Click>(
                "SELECT sid, code, at FROM invite_clicks WHERE who = @who AND at >= @since ORDER BY at DESC LIMIT 1",
                new { who = addr.Hash(ip), since = Db.Now() - s.InviteClickSeconds * 1000L });
            ctx.Response.Headers.CacheControl = "no-store";
            if (click is null) return Results.Json(new GetInviteResult { ip = ip, res = "none" });
            // "dt" is the time of the click, not of this answer.
            return Results.Json(new GetInviteResult
            {
                ip = ip, res = "success",
                doc = new GetInviteData { _id = click.Sid, dt = Answers.Time(DateTimeOffset.FromUnixTimeMilliseconds(click.At).UtcDateTime), sid = click.Sid, code = click.Code.ToString() },
            });
        });

        g.MapGet("/", () => Page(null));
        // Fixed segments win over a parameter in routing, so "/invite/check" does not arrive here
        // as a code.
        g.MapGet("/{code}", async (HttpContext ctx, string code, InviteCodes codes, Db db, ClientAddress addr, RateLimits limits, CancellationToken ct) =>
        {
            // The tests run from left to right, so text of the wrong shape is turned away without
            // a lookup in the code table.
            if (code.Length != 6 || !int.TryParse(code, out var n) || await codes.FindAsync(n, ct) is null) return Page(null, notFound: true);
            // This key must equal the addr.Hash(ip) that "check" searches by, or the game will not
            // find the click.
            var who = addr.Who(ctx);
            // Past 60 clicks an hour the page is still shown, but no further row is stored.
            if (await limits.TryHitAsync("inviteclick", who, 60, TimeSpan.FromHours(1), ct))
            {
                await using var c = await db.OpenAsync(ct);
                // The sid is 12 random bytes written as 24 lower-case hex digits; it names this
                // one click to the game.
                await c.ExecuteAsync("INSERT INTO invite_clicks (sid, who, code, at) VALUES (@sid, @who, @n, @now)",
                    new { sid = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant(), who, n, now = Db.Now() });
            }
            return Page(n);
        });
    }

    /// <summary>
    /// Dapper fills this from the columns sid, code and at by name, so a property and its column
    /// must be renamed together.
    /// </summary>
    private sealed class Click
    {
        public string Sid { get; init; } = "";
        public int Code { get; init; }
        public long At { get; init; }
    }

    // A page without scripts; the code is digits only, so nothing from outside reaches the markup.
    private static IResult Page(int? code, bool notFound = false)
    {
        // Three texts: the code when there is one, the expired notice when notFound is set, and
        // general help for the bare /invite/ address.
        var body = code is { } c
            ? $"""
               <h1>You have been invited to a Vantor room</h1>
               <p class="code">{c}</p>
               <p>Open Vantor on this device: the game offers to join the room. Or press <b>Join</b> in the game and type the code.</p>
               """
            : notFound
                ? "<h1>This invitation has expired</h1><p>Ask your friend for a new room code.</p>"
                : "<h1>Vantor invitations</h1><p>Open the link a friend sent you, or press <b>Join</b> in the game and type the room code.</p>";
        // With two dollar signs only {{body}} is filled in; the single braces of the style rules
        // stay as text.
        var html = $$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Vantor invite</title>
            <style>
            body { font-family: system-ui, sans-serif; background: #141a26; color: #e8ecf4; text-align: center; padding: 3em 1em; }
            h1 { font-size: 1.6em; } .code { font-size: 3.5em; letter-spacing: .2em; font-weight: bold; color: #ffd23c; margin: .4em 0; }
            p { max-width: 32em; margin: 1em auto; line-height: 1.5; }
            </style></head>
            <body>{{body}}</body></html>
            """;
        return new HtmlResult(html, notFound ? 404 : 200);
    }

    /// <summary>
    /// Writes the page with its own headers. They are set before WriteAsync, because status and
    /// headers can no longer change once the body has started.
    /// </summary>
    private sealed class HtmlResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            // Only inline styles are allowed, so a script, image or outside style sheet added to
            // the page would be blocked by the browser until this policy is changed with it.
            ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            ctx.Response.Headers.XContentTypeOptions = "nosniff";
            ctx.Response.Headers.CacheControl = "no-store";
            return ctx.Response.WriteAsync(html);
        }
    }
}
