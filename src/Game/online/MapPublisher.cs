using System.Collections;
using System.Text;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Online;

/// <summary>How a publish ended, or that it is on its way.</summary>
public enum PublishResult
{
    /// <summary>A rule refused it before any request.</summary>
    Refused,
    /// <summary>The upload is on its way; the outcome follows.</summary>
    Sending,
    /// <summary>The services took the map.</summary>
    Published,
    /// <summary>The services answered with a message of their own (a name taken, a limit reached).</summary>
    Answered,
    /// <summary>The request failed (no connection, an error status, an answer that could not be read).</summary>
    Failed,
}

/// <summary>The outcome of a publish and the rich text the dialogs show for it.</summary>
public sealed record PublishOutcome(PublishResult Result, string Message)
{
    public const string SuccessText = "Map Sent Successfully, Your map listed in new maps menu!";

    private const string Green = "<color=\"#00C625FF\">", Red = "<color=\"#FF0000FF\">", End = "</color>";

    public bool Published => Result == PublishResult.Published;

    /// <summary>Our own texts as they are; what the services or the system said is shown as plain text, green or red.</summary>
    public string Text => Result switch
    {
        PublishResult.Published => Green + SuccessText + End,
        PublishResult.Answered => Green + RichText.Plain(Message) + End,
        PublishResult.Failed => Red + RichText.Plain(Message) + End,
        _ => Message,
    };

    public static PublishOutcome Failure(string message) => new(PublishResult.Failed, message);

    /// <summary>The outcome of an upload's answer: "success" with no error is published, any other answer is shown.</summary>
    public static PublishOutcome Of(ResultMapUpload r)
    {
        if (!string.IsNullOrEmpty(r.error)) return new(PublishResult.Failed, r.res);
        return r.res == "success" ? new(PublishResult.Published, r.res) : new(PublishResult.Answered, r.res);
    }
}

/// <summary>What goes with a map when it is published.</summary>
/// <param name="AppVersion">The application's version, sent by the builder's dialog only.</param>
/// <param name="PropCount">The number of props, sent by the builder's dialog only.</param>
public sealed record PublishRequest(string Name, string Nick, byte[] Thumbnail, string? AppVersion = null, int? PropCount = null);

/// <summary>
/// The one way a map is published: the map as the game holds it, the rules the services apply (checked here first,
/// in their order, so the player reads the first that fails without a request), then the upload and its outcome.
/// One publish at a time: a second while one is on its way is ignored.
/// </summary>
public sealed class MapPublisher
{
    private readonly MapApiManager? api;
    private readonly AdminSO admin;

    public MapPublisher(MapApiManager? api, AdminSO? admin = null)
    {
        this.api = api;
        this.admin = admin ?? AdminSO.i;
    }

    /// <summary>An upload is on its way.</summary>
    public bool Busy { get; private set; }

    /// <summary>The first rule the map, name and nick break, or null when it may go.</summary>
    public static PublishRefusal? Check(MapData map, string name, string nick, bool adminMode)
        => PublishRules.First(ItemCatalogue.HasFinish(map), IsTested(map), adminMode, name, nick);

    /// <summary>Every document rule the map breaks, in order (the dialog lists them as it opens).</summary>
    public static IReadOnlyList<PublishRefusal> Missing(MapData map, bool adminMode)
    {
        var missing = new List<PublishRefusal>();
        if (!ItemCatalogue.HasFinish(map)) missing.Add(PublishRules.NoFinish);
        if (!adminMode && !IsTested(map)) missing.Add(PublishRules.NotTested);
        return missing;
    }

    private static bool IsTested(MapData map) => map.testStatus == TestStatus.FinishTestComplete;

    /// <summary>
    /// Checks and, when every rule passes, starts the upload. Returns what to show now: the refusal, or
    /// <see cref="PublishRules.Sending"/>, after which <paramref name="done"/> gets the outcome (always, once).
    /// </summary>
    public PublishOutcome Publish(MapData map, PublishRequest request, Action<PublishOutcome> done)
    {
        var name = request.Name.Trim();
        var nick = request.Nick.Trim();
        if (Check(map, name, nick, admin.isAdminMode) is { } refusal) return new(PublishResult.Refused, refusal.Message);
        if (Busy) return new(PublishResult.Sending, PublishRules.Sending);
        if (api is null || api.IsDestroyed)
        {
            Log.Error("MapPublisher: no map service in this scene");
            return PublishOutcome.Failure("The map service is not available.");
        }
        Busy = true;
        var document = Encoding.UTF8.GetBytes(MapDocument.Encode(map));
        api.StartCoroutine(Upload(name, nick, document, request, done));
        return new(PublishResult.Sending, PublishRules.Sending);
    }

    private IEnumerator Upload(string name, string nick, byte[] document, PublishRequest request, Action<PublishOutcome> done)
    {
        ResultMapUpload? answer = null;
        try
        {
            yield return api!.SaveMapRoutine(name, nick, document, name, request.Thumbnail, r => answer = r, request.AppVersion, request.PropCount);
        }
        finally
        {
            Busy = false;
        }
        var outcome = answer is null ? PublishOutcome.Failure("The map service did not answer.") : PublishOutcome.Of(answer);
        Log.Info($"MapPublisher: {name} by {nick}: {outcome.Result}");
        done(outcome);
    }
}
