namespace Vantor.Contract;

/// <summary>Why a map may not be published: a short code for programs and the sentence the player reads.</summary>
public sealed record PublishRefusal(string Code, string Message);

/// <summary>
/// The publish rules the game checks before it sends a map and the services check again when it arrives, in the
/// order the player meets them: the document (a finish, a finished test run unless an administrator sends it), then
/// the name and the nick, both judged trimmed. The services add what no client can be trusted with (the document's
/// own decoding, items and limits, the characters a name may hold).
/// </summary>
public static class PublishRules
{
    public const int MinName = 3, MaxName = 20, MinNick = 3, MaxNick = 15;

    /// <summary>What the game shows while an upload that passed every rule is on its way.</summary>
    public const string Sending = "Please wait. Sending map...";

    public static readonly PublishRefusal NoFinish = new("no_finish", "Please add a Finish to your map");
    public static readonly PublishRefusal NotTested = new("not_tested", "Please finish your map in map editor once before uploading");

    /// <summary>The first rule a map breaks, or null when it may go.</summary>
    public static PublishRefusal? First(bool hasFinish, bool tested, bool admin, string? name, string? nick)
        => Document(hasFinish, tested, admin) ?? Names((name ?? "").Trim(), (nick ?? "").Trim());

    /// <summary>The document's rules: a finish, and a finished test run unless an administrator publishes it.</summary>
    public static PublishRefusal? Document(bool hasFinish, bool tested, bool admin)
    {
        if (!hasFinish) return NoFinish;
        if (!tested && !admin) return NotTested;
        return null;
    }

    /// <summary>The lengths of the name and the nick (already trimmed), in the order the game shows them.</summary>
    public static PublishRefusal? Names(string name, string nick)
    {
        if (name.Length == 0) return new("no_name", "Please enter map name");
        if (nick.Length == 0) return new("no_nick", "Please enter your nick name");
        if (name.Length > MaxName) return new("name_too_long", "Map name is very long");
        if (nick.Length > MaxNick) return new("nick_too_long", "Nick name is very long");
        if (name.Length < MinName) return new("name_too_short", "Map name is very short");
        if (nick.Length < MinNick) return new("nick_too_short", "Nick name is very short");
        return null;
    }
}
