/*
 * Checks that markup sent by the services or by other players stays plain text on the screens that
 * show it. One hostile string, which wraps the word HACKED in a colour and a size, comes in two
 * ways: from a loopback server answering the menu's map and season requests, and in network
 * messages handed straight to the play scene. After some frames each test first asks Showing
 * whether enough texts carry the word, then asks Formatted for those whose parsed spans took on
 * the hostile colour or size. The count comes first, because an empty list from Formatted proves
 * nothing while no text has arrived.
 */
using System.Text;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Multiplayer;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Screens;

/// <summary>
/// Text from a server or another player never formats, wherever it shows: every text of the screen is held against
/// the tags a hostile server put into names, authors, season names, notices, leaders and scoreboard lines.
/// </summary>
public sealed class ReceivedTextTests : IDisposable
{
    private readonly TestEnv env = new();

    public void Dispose() => env.Dispose();

    // A colour and a size no screen of the game uses, so any span carrying them came from the hostile text.
    private const string Hostile = "<color=#123456FF><size=199><b>HACKED</b></size></color>";

    /// <summary>Texts on screen that show the hostile words formatted by the hostile tags.</summary>
    private static List<string> Formatted()
    {
        var bad = new List<string>();
        foreach (var t in EngineObject.FindObjectsOfType<Text>(true))
        {
            if (!t.Value.Contains("HACKED")) continue;
            // A component with RichText off is represented by one plain span with no size or
            // colour, so it can never be reported.
            var spans = t.RichText ? RichText.Parse(t.Value) : new List<RichSpan> { new(t.Value, null, null, false, false) };
            // The colour is the #123456FF of the hostile tag in channels from 0 to 1: 0x12 is 18,
            // so red is 18 / 255, about 0.07. Either mark alone is enough to report the text.
            if (spans.Any(s => s.Size == 199f || s.Color == new Color(0x12 / 255f, 0x34 / 255f, 0x56 / 255f, 1f)))
                bad.Add($"{t.GameObject.Name}: {t.Value}");
        }
        return bad;
    }

    private static int Showing() => EngineObject.FindObjectsOfType<Text>(true).Count(t => t.Value.Contains("HACKED"));

    [Fact]
    public void NamesAuthorsAndSeasonsFromTheServicesShowAsWrittenInTheMenu()
    {
        var entry = new MapListMapData { name = "Map " + Hostile, nick = "by " + Hostile, id = "m1", version = "1.0", seasonname = "S9" + Hostile };
        // Six maps with names ending in 0 to 5 and ids m0 to m5; the same page answers each
        // request under /api/maps/, whichever list asks.
        var page = Json.ToJson(new MapListData { data = Enumerable.Range(0, 6).Select(i => new MapListMapData
        {
            name = entry.name + i, nick = entry.nick, id = "m" + i, version = entry.version, seasonname = entry.seasonname,
        }).ToList() });
        var seasons = JsonSerializer.Serialize(new { seasons = new[] { new { _id = "1", seasonname = "S9" + Hostile, active = true } }, res = "" });
        using var server = new LoopbackServer(req =>
        {
            var path = req.Url!.AbsolutePath;
            if (path.StartsWith("/api/maps/")) return (200, Encoding.UTF8.GetBytes(page));
            if (path == "/api/seasons") return (200, Encoding.UTF8.GetBytes(seasons));
            return (404, Array.Empty<byte>());
        });
        ApiConfigSO.UseServices(server.Base);
        var so = SeasonsSO.i;
        so.featuredSeason = "S9" + Hostile;
        so.featuredSeasonName = "Featured " + Hostile;
        FrontendRig.Register(env);
        env.H.Runtime.Scenes.Load(SceneName.MenuScene);
        env.H.Step(3);
        var m = MenuScreens.Last!;
        m.InfoPop.SetActive(false);
        Assert.True(env.StepUntil(() => Showing() >= 6), "the hostile names never showed");
        m.TopButtons.On_NewMaps_Click();
        // Inactive texts count too, so the six from before may still be among these; twelve needs
        // more than the first wait did.
        Assert.True(env.StepUntil(() => Showing() >= 12), "the list's cards never showed");
        env.H.Step(5);
        Assert.Empty(Formatted());
    }

    [Fact]
    public void NoticesLeadersChatAndScoreboardLinesFromTheRoomShowAsWritten()
    {
        GameNetworkSO.i.serverIpport = "";
        ActiveMapSO.i.activeMapData = null;
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        env.H.Step(1);
        var mp = GamePlayScene.Last!.Multiplayer;
        mp.Notices.GoToMenu = () => { };
        var net = mp.Network;
        // Already a quoted JSON string, so the messages below join it in without quotes of their
        // own.
        var text = JsonSerializer.Serialize(Hostile);
        JsonElement J(string json) => JsonDocument.Parse(json).RootElement.Clone();
        net.Receive("levelcomplete", J("{\"res\":{\"nick\":" + text + "}}"));
        net.Receive("scores", J("{\"scores\":[{\"flag\":\"tr\",\"nick\":" + text + ",\"time\":" + text + ",\"rank\":\"3\",\"operatingSystem\":\"pc\"}]}"));
        net.Receive("chatmessage", J("{\"msg\":" + text + ",\"nick\":" + text + ",\"numb\":\"1\"}"));
        net.Receive("chatking", J("{\"newking\":" + text + "}"));
        net.Receive("notification", J("{\"noti\":" + text + "}"));
        net.Receive("info", J("{\"msg\":" + text + ",\"time\":5,\"hide\":false}"));
        env.H.Step(2);
        Assert.True(Showing() >= 5, "the room's texts did not show");
        Assert.Empty(Formatted());
        // Chat keeps its own colours and shows the player's brackets as look-alikes.
        var line = EngineObject.FindObjectsOfType<ChatTextItem>(true).First(l => l.chatText!.Value.Contains("HACKED") && l.chatText.Value.Contains('#'));
        Assert.Contains("˂b˃HACKED˂/b˃", line.chatText!.Value);
        // The line still has a coloured span, while Formatted has shown that no text took on the
        // hostile colour.
        Assert.Contains(RichText.Parse(line.chatText.Value), s => s.Color is not null);
    }
}
