/*
 * Handles a player's chat event: a token bucket kept on the player decides whether the line may
 * pass, then the cleaned text goes to the whole room, sender included, under the server's own
 * nick.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Net;
using Vantor.Services.Storage;

namespace Vantor.Services.Rooms;

/// <summary>Chat lines: cleaned, rate-limited and relayed to the room.</summary>
public sealed partial class RoomServer
{
    // ---- chat --------------------------------------------------------------------------------------------------

    private void OnChat(Player p, JsonElement o)
    {
        if (p.Room is not { } room) return;
        var now = Environment.TickCount64;
        // A first message starts with a full burst; later ones earn tokens for elapsed time, so
        // 500 ms at 2 per second adds 1.
        if (p.ChatAt == 0) p.ChatTokens = options.ChatBurst;
        else p.ChatTokens = Math.Min(options.ChatBurst, p.ChatTokens + (now - p.ChatAt) / 1000.0 * options.ChatPerSecond);
        // Stamped even when the line is then refused, or the same interval would be credited
        // twice.
        p.ChatAt = now;
        if (p.ChatTokens < 1)
        {
            Reject(p, "chatmessage", "sending too fast");
            if (now - p.ChatWarnedAt > 5000)
            {
                p.ChatWarnedAt = now;
                Send(p, "chatinfo", w => w.WriteString("info", "You are sending messages too fast."));
            }
            return;
        }
        var msg = RoomText.Clean(RoomText.Raw(o, "msg", 4000), options.ChatMaxChars);
        if (msg.Length == 0) return;
        // Charged only here, so refused or empty lines cost nothing.
        p.ChatTokens -= 1;
        // The line carries the nick the server knows for this connection, whatever the client put in "nick".
        var nick = Cut(p.ShownNick, 15);
        Broadcast(room, "chatmessage", w =>
        {
            w.WriteString("msg", msg);
            w.WriteString("nick", nick);
            w.WriteString("numb", p.Numb);
        });
    }
}
