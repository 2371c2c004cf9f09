/*
 * Plays whole games against a real room server on loopback and checks what each side sees:
 * positions, names, chat, finishes, a server restart, a refusal and joining by code. RoomServices
 * hosts the server over a temporary directory, and each GameClient is one game with its own
 * player. StepUntil advances the given clients' frames until a condition holds or the time runs
 * out, so network events are waited for, never assumed to have come. Do and Get run code inside
 * one client, and game state should be reached through them when several clients are alive.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Maps;
using Vantor.Game.Multiplayer;
using Vantor.Game.Play;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Services.Maps;
using Vantor.Game.Online;

namespace Vantor.Game.Tests.Multiplayer;

/// <summary>Two games in one room of a real room server on loopback.</summary>
public class RoomPlayTests
{
    /// <summary>
    /// Reads the chat texts inside the given client. The chatTextItem child is left out, as it is
    /// not a received line.
    /// </summary>
    private static List<string> ChatLines(GameClient g) => g.Get(() => g.Mp.Chat.Transform.Children.Select(c => c.GameObject)
        .Where(o => o != g.Mp.Chat.chatTextItem).Select(o => o.GetComponent<ChatTextItem>()!.chatText!.Value).ToList());

    [Fact]
    public async Task TwoPlayersSeeEachOtherRaceChatAndLeave()
    {
        using var tmp = new TempDir();
        var dir = tmp.Path;
        // Declared before the clients, so it is disposed after them and the games leave while the
        // server still runs.
        await using var host = await RoomServices.StartAsync(dir);
        var rooms = host.RoomServers.Single();
        using var ann = GameClient.Play(host.BaseUrl, rooms.IpPort, "bhop", "Ann");
        var bob = GameClient.Play(host.BaseUrl, rooms.IpPort, "bhop", "Bob");
        // Measures how long both have been in play; the finish further down has to wait for it.
        var joined = Stopwatch.StartNew();
        try
        {
            // Both clients are stepped together, since a game that is not stepped makes no
            // progress towards joining.
            Assert.True(GameClient.StepUntil(() => ann.Net.thisPlayerId.Length > 0 && bob.Get(() => bob.Net.thisPlayerId.Length > 0), 15_000, ann, bob), "both joined");
            var bobId = bob.Get(() => bob.Net.thisPlayerId);
            Assert.NotEqual(ann.Get(() => ann.Net.thisPlayerId), bobId);

            // Bob steps 3 units aside: Ann's avatar of him glides there within a few frames.
            var to = bob.Get(() => bob.Player.Position += new Vector3(3f, 0f, 0f));
            NetworkPlayerMp? avatar = null;
            // Compares the avatar's target, not its shown position, so this waits only for the
            // message and leaves the glide to the checks below.
            Assert.True(GameClient.StepUntil(() => ann.Net.players.TryGetValue(bobId, out avatar) && Vector3.Distance(avatar.targetPos, bob.Get(() => bob.Player.Position)) < 0.05f,
                10_000, ann, bob), "Ann hears where Bob is");
            var start = ann.Get(() => avatar!.Transform.Position);
            var target = ann.Get(() => avatar!.targetPos);
            ann.Step(3);
            var after3 = ann.Get(() => avatar!.Transform.Position);
            // Three frames must bring the avatar closer. The second condition covers an avatar
            // that had already arrived while waiting, which has no way left to go.
            Assert.True(Vector3.Distance(after3, target) < Vector3.Distance(start, target) || Vector3.Distance(start, target) < 0.01f, "the avatar glides towards Bob");
            ann.Step(60);
            Assert.True(Vector3.Distance(ann.Get(() => avatar!.Transform.Position), target) < 0.1f);
            Assert.True(ann.Get(() => avatar!.GameObject.ActiveSelf && avatar.playerModel!.ActiveSelf));

            // His name and level reach the tag.
            Assert.True(GameClient.StepUntil(() => avatar!.nickText!.Text == "Bob" && avatar.txtNick!.ActiveSelf, 10_000, ann, bob), "Bob's tag");
            // The tag must show the level of Bob's own game, which is read from his client and not
            // written here as a number.
            Assert.Equal(bob.Get(() => Game.Online.PlayerRanksSO.i.currentLevel).ToString(), ann.Get(() => avatar!.LevelShown));

            // A chat line reaches both, its tags shown as text.
            ann.Do(() =>
            {
                ann.Mp.ChatInput.Value = "<b>hi</b> all";
                ann.Net.ChatInputSend();
            });
            // The angle brackets are replaced by similar letters, so the text looks the same but
            // is no longer a tag.
            const string said = "˂b˃hi˂/b˃ all";
            // Compared by ending, because a chat line starts with the sender's nick and level.
            Assert.True(GameClient.StepUntil(() => ChatLines(ann).Any(l => l.EndsWith(said)) && ChatLines(bob).Any(l => l.EndsWith(said)), 10_000, ann, bob),
                "the line reached both: " + string.Join(" | ", ChatLines(bob)));
            Assert.DoesNotContain(RichText.Parse(ChatLines(bob).First(l => l.EndsWith(said))), s => s.Bold);

            // Bob finishes: Ann's leader panels and Bob's own (provisional) ranking; the room's board waits for a verified record.
            while (joined.Elapsed < TimeSpan.FromSeconds(1.6)) { ann.Step(); bob.Step(); Thread.Sleep(5); }
            // At least 1.6 s have passed since both games were started, so the 1.25 s reported
            // here fits within Bob's stay.
            bob.Do(() => bob.Net.SendLevelComplete("Bob", 0, TimeSpan.FromSeconds(1.25)));
            Assert.True(GameClient.StepUntil(() => ann.Mp.Notices.txtLeaderCorner!.Value == "Bob [00:01.250]" && ann.Mp.Notices.panelLeaderCentre!.ActiveSelf, 10_000, ann, bob),
                "the finish reached Ann's leader panels");
            ScoreBoardCanvas AnnBoard() => GamePlayScene.Last!.Hud.Scoreboard;
            // Only Bob is stepped: the ranking is an answer to his own finish.
            Assert.True(GameClient.StepUntil(() => bob.Get(() => GamePlayScene.Last!.Hud.Scoreboard.playerLine!.txtRanking!.Value) == "1", 10_000, bob), "Bob's ranking");
            Assert.Equal("00:01.250", bob.Get(() => GamePlayScene.Last!.Hud.Scoreboard.playerLine!.bestTime!.Value));
            // Half a second of frames gives a wrongly published score the chance to appear before
            // its absence is checked.
            ann.Step(30);
            Assert.DoesNotContain("Bob", ann.Get(() => AnnBoard().ScoresContent!.Children.Where(c => c.GameObject.ActiveSelf)
                .Select(c => c.GameObject.GetComponent<ScoreBoxItem>()?.nick?.Value).ToList()));

            // Bob leaves the play scene: the session ends with it, and his avatar goes.
            bob.Do(() =>
            {
                // An empty scene is enough: loading it unloads the play scene, and that must end
                // the session by itself.
                bob.Env.H.Runtime.Scenes.Register("Away", _ => { });
                bob.Env.H.Runtime.Scenes.Load("Away");
            });
            bob.Step(2);
            // The avatar is switched off, not removed, so the reference taken earlier can still be
            // read.
            Assert.True(GameClient.StepUntil(() => !avatar!.GameObject.ActiveSelf, 10_000, ann), "Bob's avatar hidden");
        }
        finally
        {
            bob?.Dispose();
        }
    }

    [Fact]
    public async Task ARestartIsSurvivedAndARefusalEndsTheSessionInTheMenu()
    {
        using var tmp = new TempDir();
        var dir = tmp.Path;
        // Not disposed by a using, as the test stops this host itself halfway through.
        var host = await RoomServices.StartAsync(dir);
        // Kept so that the second host can listen on the same address, the only one the running
        // game knows.
        var at = host.RoomServers.Single().IpPort;
        using var ann = GameClient.Play(host.BaseUrl, at, "bhop", "Ann");
        Assert.True(GameClient.StepUntil(() => ann.Net.thisPlayerId.Length > 0, 15_000, ann), "joined");

        // The server goes away and comes back on the same address: the game reconnects and joins afresh.
        await host.StopAsync();
        // Half a second of play without a server, so the game runs through the outage and not just
        // past it.
        ann.Step(30);
        await using var again = await RoomServices.StartAsync(dir, at);
        // Both sides must agree: the server counts one player in the room and the client's socket
        // is open. Either alone could be true during a half-finished join.
        Assert.True(GameClient.StepUntil(() => again.RoomServers.Single().Server.RoomCounts().GetValueOrDefault("bhop") == 1 && ann.Net.socket!.State == Net.SocketIoClientState.Open, 20_000, ann),
            "rejoined after the restart: " + ann.Get(() => ann.Net.socket!.State + " " + ann.Net.socket.Attempts + " " + ann.Net.socket.AutoConnect) + "\n" + ann.Warnings);
        Assert.True(GameClient.StepUntil(() => ann.Net.thisPlayerId.Length > 0, 5_000, ann));

        // A game the server refuses is told why, stops reconnecting and goes back to the menu 3 s later.
        var menu = 0;
        // The callback sets coinKontrol to 1 for this game, and the server is expected to refuse
        // it. Ann's game on the same server is not given the value.
        using var old = GameClient.Play(again.BaseUrl, at, "bhop", "Old", () => GameNetworkSO.i.coinKontrol = 1);
        // Counts the return to the menu in place of making it, so the session can still be
        // inspected afterwards.
        old.Do(() => old.Mp.Notices.GoToMenu = () => menu++);
        Assert.True(GameClient.StepUntil(() => old.Net.Stopped, 15_000, old), "the refusal arrived");
        Assert.True(old.Get(() => old.Mp.Notices.panelInfo!.ActiveSelf));
        Assert.Contains("cannot join", old.Get(() => old.Mp.Notices.txtInfo!.Value));
        // 200 frames are about 3.3 s, just past the 3 s wait. The count of exactly 1 also rules
        // out a repeated return.
        old.Step(200);
        Assert.Equal(1, menu);
        // Real time has to pass as well, because a reconnect might not depend on the frames
        // stepped.
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 1500) { old.Step(); Thread.Sleep(10); }
        Assert.Equal(Net.SocketIoClientState.Closed, old.Get(() => old.Net.socket!.State));
        Assert.Equal("", old.Get(() => old.Net.thisPlayerId));
        // Only Ann is left in the room; the refused game was not counted in.
        Assert.Equal(1, again.RoomServers.Single().Server.RoomCounts().GetValueOrDefault("bhop"));
    }

    [Fact]
    public async Task ARoomCodeJoinsTheRightRoomAndMap()
    {
        using var tmp = new TempDir();
        var dir = tmp.Path;
        await using var host = await RoomServices.StartAsync(dir);
        var rooms = host.RoomServers.Single();
        var catalogue = (MapCatalogue)host.Services.GetService(typeof(MapCatalogue))!;
        // The map is stored under the same name as the room, and its id is kept to check that the
        // join opens this very map.
        var (_, mapId) = await catalogue.SaveAsync(new NewMap
        {
            Name = "Tutorial", Nick = "vantor", Version = "1.5.1", Document = System.Text.Encoding.UTF8.GetBytes(MapDocument.Encode(Courses.Build("tutorial"))),
            Thumbnail = Array.Empty<byte>(), Who = "test",
        }, overrideOwner: true);
        using var http = new HttpClient();
        var codeDoc = await http.GetFromJsonAsync<JsonElement>($"{host.BaseUrl}/invite/code/{rooms.Name}/Tutorial");
        // The join code is the numeric id of the invite document.
        var code = codeDoc.GetProperty("doc").GetProperty("_id").GetInt32().ToString();

        using var friend = GameClient.Create(env =>
        {
            Game.Online.ApiConfigSO.i.SetHosts(host.BaseUrl);
            // A different room on purpose: finding "Tutorial" later proves that the join changed
            // it.
            GameNetworkSO.i.serverRoom = "elsewhere";
            env.H.Runtime.Scenes.Register("JoinTest", s => MultiplayerScreens.BuildMenu(s, UiFactory.CreateCanvas("c")));
            env.H.Runtime.Scenes.Register(SceneName.GameScene, s =>
            {
                GamePlayScene.Build(s);
                GameClient.Fast(GamePlayScene.Last!.Multiplayer.Network);
            });
            env.H.Runtime.Scenes.Load("JoinTest");
        });
        friend.Step(2);
        friend.Do(() =>
        {
            var keypad = EngineObject.FindObjectOfType<JoinCanvas>(true)!;
            keypad.GameObject.SetActive(true);
            // Enters the code key by key as a player would; "ok" submits what was typed.
            foreach (var c in code) keypad.numpadNum(c.ToString());
            keypad.numpadNum("ok");
        });
        Assert.True(GameClient.StepUntil(() => SceneManager.ActiveSceneName == SceneName.GameScene.ToString(), 20_000, friend), "the play scene opened:\n" + friend.Warnings);
        Assert.Equal("Tutorial", friend.Get(() => GameNetworkSO.i.serverRoom));
        Assert.Equal(mapId, friend.Get(() => LastMapSO.i.LastMapId));
        // The item count of the downloaded map must match the course it was encoded from, so the
        // document survived the trip.
        Assert.Equal(Courses.Build("tutorial").data.Count, friend.Get(() => ActiveMapSO.i.activeMapData?.data.Count));
        Assert.Equal(code, friend.Get(() => InviteUiSO.i.roomcode));
        Assert.True(GameClient.StepUntil(() => friend.Net.thisPlayerId.Length > 0, 15_000, friend), "joined the room");
        Assert.Equal(1, rooms.Server.RoomCounts().GetValueOrDefault("Tutorial"));
        // In the room, the invite's code is fetched for the room and shown.
        Assert.True(GameClient.StepUntil(() => friend.Mp.Invite.txtRoomCode!.Value == "code: " + code, 10_000, friend), "the room's code");
    }
}
