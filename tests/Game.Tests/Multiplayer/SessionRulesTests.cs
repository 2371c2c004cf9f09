/*
 * Checks the multiplayer rules without a room server: avatars, chat, notices, scores, moves,
 * invitations and the chat setting. SessionRulesTests loads the play scene offline, passes events
 * to Network.Receive and records outgoing messages through the Sent hook. InviteFlowTests uses the
 * menu scene with prepared HTTP answers, and ChatSettingTests builds a scene per setting. Time is
 * made by stepping frames, 60 to the second, so many frame counts sit just before or just after a
 * time limit. Settings must be written before a scene is loaded, because the scene starts from
 * them.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Multiplayer;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Game.Online;

namespace Vantor.Game.Tests.Multiplayer;

/// <summary>The session's rules on the play scene without a server: events fed in as the connection would hand them over.</summary>
public sealed class SessionRulesTests : IDisposable
{
    private readonly TestEnv env = new();
    private readonly MultiplayerScreens.PlayParts mp;
    /// <summary>
    /// Messages the session would have sent, in order. Tests count them or take the last one of a
    /// name, as the scene's own sender adds moves too.
    /// </summary>
    private readonly List<(string Name, JsonObject Arg)> sent = new();
    /// <summary>
    /// Scripted keyboard; a key stays down until it is released.
    /// </summary>
    private readonly Movement.TestInputBackend keys = new();

    public SessionRulesTests()
    {
        // No room server: the session stays offline, and what it would send is watched.
        GameNetworkSO.i.serverIpport = "";
        // The shared settings come first, then the scene, then one frame so that its objects have
        // started before the tests reach into them.
        ActiveMapSO.i.activeMapData = null;
        PrefsSO.i.ServerNick = "Tester";
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        env.H.Step(1);
        env.H.Input.AddBackend(keys);
        mp = GamePlayScene.Last!.Multiplayer;
        // Attached after the first frame, so messages from that frame are not in the list.
        mp.Network.Sent = (n, a) => sent.Add((n, a));
        env.H.Step(1);
    }

    public void Dispose() => env.Dispose();

    private static JsonElement J(string json) => JsonDocument.Parse(json).RootElement.Clone();

    /// <summary>
    /// Enters where a connection would deliver the event, so parsing and error handling are tested
    /// along with the effect.
    /// </summary>
    private void Receive(string name, string json) => mp.Network.Receive(name, J(json));

    /// <summary>
    /// Throws when there is no such avatar, which fails the test at that point.
    /// </summary>
    private NetworkPlayerMp Avatar(string id) => mp.Network.players[id];

    [Fact]
    public void PositionBatchesCreateGlideSkipAndIgnoreOwnId()
    {
        // Tells the session its own id; the batch below contains it and must not make an avatar
        // for it.
        mp.Network.Receive("register", J("""{"id":"7"}"""));
        Receive("playersPos", """{"res":{"7":{"id":"7","x":1,"y":1,"z":1},"9":{"id":"9","x":2,"y":3,"z":4,"ry":0,"rw":1,"pr":"-"}}}""");
        Assert.False(mp.Network.players.ContainsKey("7"), "our own id makes no avatar");
        var a = Avatar("9");
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 3, 4), a.Transform.Position); // a new avatar is placed at once

        // A batch 0.03 s after the last one handled is skipped whole.
        env.H.Step(2);
        Receive("playersPos", """{"res":{"9":{"id":"9","x":50,"y":3,"z":4}}}""");
        // Had the batch been handled, the target would be 50. The skipped position is lost, not
        // queued.
        Assert.Equal(2f, a.targetPos.X);

        // Later: members without "x" keep the avatar's x; a short way is glided, not jumped.
        env.H.Step(2);
        // Four frames, about 0.067 s, have now passed since the last batch that was handled. The
        // skipped one in between did not restart the interval.
        Receive("playersPos", """{"res":{"9":{"id":"9","y":3,"z":8}}}""");
        Assert.Equal(new Vector3(2, 3, 8), a.targetPos);
        a.Step(1f / 60f);
        // The glide covers 5 * dt of the remaining way: from 4 towards 8 in 1/60 s that is 4 * 5 /
        // 60, giving about 4.333.
        Assert.Equal(4f + 4f * 5f / 60f, a.Transform.Position.Z, 4);
        // At 5 frames a second the fraction is capped at 0.45 horizontally and 0.9 vertically.
        env.H.Step(4);
        Receive("playersPos", """{"res":{"9":{"id":"9","x":2,"y":13,"z":8}}}""");
        var before = a.Transform.Position;
        a.Step(0.2f);
        // Uncapped, 5 * 0.2 s would be the whole way in one frame.
        Assert.Equal(before.Z + (8f - before.Z) * 0.45f, a.Transform.Position.Z, 4);
        // The height starts at 3 with 10 to go, so one step reaches 12. A gap of 10 units is
        // therefore still glided, not jumped.
        Assert.Equal(before.Y + (13f - before.Y) * 0.9f, a.Transform.Position.Y, 4);

        // A jump of 20 units (a respawn) lands at once.
        env.H.Step(4);
        Receive("playersPos", """{"res":{"9":{"id":"9","x":22,"y":3,"z":8}}}""");
        a.Step(1f / 60f);
        Assert.Equal(new Vector3(22, 3, 8), a.Transform.Position);

        // Leaving hides it; the next position shows it again.
        Receive("leaveroom", """{"id":"9"}""");
        Assert.False(a.GameObject.ActiveSelf);
        env.H.Step(4);
        // Only x is given, so height and depth stay as they were; any handled position is enough
        // to show the avatar again.
        Receive("playersPos", """{"res":{"9":{"id":"9","x":23}}}""");
        Assert.True(a.GameObject.ActiveSelf);
    }

    /// <summary>A batch with a bad member anywhere changes nothing: no avatar made or moved, and it does not count as handled.</summary>
    [Theory]
    [InlineData("\"x\":\"far\"")]
    [InlineData("\"x\":1e9")]
    [InlineData("\"y\":[1]")]
    public void ABatchWithABadMemberLaterInTheListChangesNothing(string bad)
    {
        // A good batch first, so there is an existing avatar whose target could wrongly move.
        Receive("playersPos", """{"res":{"1":{"id":"1","x":1,"y":1,"z":1}}}""");
        var first = Avatar("1");
        env.H.Step(4);
        // The bad member comes last, after one known and one new player. Members applied one at a
        // time would already have moved "1" and created "2".
        Receive("playersPos", "{\"res\":{\"1\":{\"id\":\"1\",\"x\":5},\"2\":{\"id\":\"2\",\"x\":3},\"3\":{\"id\":\"3\"," + bad + "}}}");
        Assert.Equal(new Vector3(1, 1, 1), first.targetPos);
        Assert.False(mp.Network.players.ContainsKey("2"), "no avatar for a member of a malformed batch");
        // The next good batch, at once, is handled.
        Receive("playersPos", """{"res":{"1":{"id":"1","x":6}}}""");
        // No frame has run since the bad batch. Had that one counted as handled, this one would
        // have been skipped as too early.
        Assert.Equal(6f, first.targetPos.X);
    }

    [Fact]
    public void PlayerInformationNamesAvatarsAndMalformedEventsChangeNothing()
    {
        // Held back under the id until a position arrives for it.
        Receive("playersinfo", """{"res":{"5":{"nick":"Ghosty","rank_str":"3","rank_id":3,"score":0}}}""");
        Assert.False(mp.Network.players.ContainsKey("5"), "information never creates an avatar");
        Receive("playersPos", """{"res":{"6":{"id":"6","x":1,"y":1,"z":1}}}""");
        // A player whose information has not come gets an avatar but no tag, so no blank name is
        // shown.
        Assert.False(Avatar("6").txtNick!.ActiveSelf, "the tag waits for the player's information");
        // Information that came before the first position names the avatar that position makes.
        env.H.Step(4);
        Receive("playersPos", """{"res":{"5":{"id":"5","x":1,"y":1,"z":1}}}""");
        var a = Avatar("5");
        env.H.Step(1); // the avatar's start keeps the tag it was given in its first frame
        Assert.Equal("Ghosty", a.nickText!.Text);
        Assert.True(a.txtNick!.ActiveSelf);
        // The level shown is kept within 1 to 999: 0 becomes 1, 1200 becomes 999, and 12 passes
        // unchanged.
        foreach (var (level, shown) in new[] { (0, "1"), (1200, "999"), (12, "12") })
        {
            Receive("playersinfo", "{\"res\":{\"5\":{\"nick\":\"Ann\",\"rank_str\":\"" + level + "\",\"rank_id\":" + level + ",\"score\":0}}}");
            Assert.Equal(shown, a.LevelShown);
        }
        Assert.Equal("Ann", a.nickText!.Text);
        Assert.True(a.txtNick.ActiveSelf);
        // The same letters in another order wear the same skin; the skin is the byte sum's remainder.
        Assert.Equal(NetworkPlayerMp.SkinIndex("Ann", 10, out _), NetworkPlayerMp.SkinIndex("nAn", 10, out _));
        // By that rule "Ann" gives 65 + 110 + 110 = 285, which leaves 5 with 10 skins. Here the
        // divisor is the real number of skins, and the avatar must wear the result.
        Assert.Equal(MultiplayerScreens.Skins[NetworkPlayerMp.SkinIndex("Ann", MultiplayerScreens.Skins.Length, out _)], a.meshCubePlayer[0].SharedMaterial);

        // Malformed events are expected to be logged, not thrown, so the log is captured before
        // the first of them.
        using var log = Log.Capture();
        Log.Enabled = true;
        var board = GamePlayScene.Last!.Hud.Scoreboard;
        // A fractional rank loses its fraction: 2.7 is shown as 2.
        Receive("ranking", """{"ranking":{"rank":2.7,"besttime":"00:12.345"}}""");
        Assert.Equal("2", board.playerLine!.txtRanking!.Value);
        // A missing member, a wrong type and a wrong root: three ways to fail at different depths
        // of the same event.
        foreach (var bad in new[] { """{}""", """{"ranking":{"rank":"x"}}""", """[1,2]""" })
            Receive("ranking", bad);
        // Without this wait the next batch could be skipped as too early and its bad content would
        // go unnoticed.
        env.H.Step(4);
        Receive("playersPos", """{"res":"nope"}""");
        Receive("playersinfo", """{"res":{"5":{"nick":7}}}""");
        Receive("chatmessage", """{"msg":"hi"}""");
        // The last good values must remain, both on the board and on the avatar's tag.
        Assert.Equal("2", board.playerLine.txtRanking.Value);
        Assert.Equal("Ann", a.nickText.Text);
        // Holds when exactly three ranking errors were logged, one for each malformed event: 3 + 1
        // = 4.
        Assert.Equal(4, log.Lines.Count(l => l.Level == Engine.Platform.LogLevel.Error && l.Text.StartsWith("Network ranking: ")) + 1);
        Assert.Contains(log.Lines, l => l.Level == Engine.Platform.LogLevel.Error && l.Text.StartsWith("Network playersPos: "));
        // A well-formed refusal is different: its text is logged as the reason, not as a parsing
        // error.
        Receive("ranking", """{"error":"Run not counted"}""");
        Assert.Contains(log.Lines, l => l.Text == "ranking error: Run not counted");
    }

    [Fact]
    public void CompletionsAreLabelledAndTooShortOnesSendNothing()
    {
        // At 0.05 s the run is too short to count, and none of the three finish messages may go
        // out.
        mp.Network.SendLevelComplete("Tester", 0, TimeSpan.FromSeconds(0.05));
        Assert.DoesNotContain(sent, s => s.Name is "levelcomplete" or "newscore" or "chatking");

        // 20 letters, longer than the 15 that fit a label, so cut and uncut uses can be told
        // apart.
        const string nick = "ABCDEFGHIJKLMNOPQRST";
        mp.Network.SendLevelComplete(nick, 0, TimeSpan.FromSeconds(12.5));
        // Each message goes once and in this order; other messages, such as moves, are filtered
        // out.
        Assert.Equal(new[] { "levelcomplete", "newscore", "chatking" }, sent.Select(s => s.Name).Where(n => n is "levelcomplete" or "newscore" or "chatking"));
        var lc = sent.First(s => s.Name == "levelcomplete").Arg;
        // The label is cut to 15 letters before the time is added, while str_nick keeps the whole
        // name.
        Assert.Equal("ABCDEFGHIJKLMNO [00:12.500]", (string?)lc["nick"]);
        Assert.Equal(nick, (string?)lc["str_nick"]);
        Assert.Equal("00:12.500", (string?)lc["str_time"]);
        Assert.Equal("ABCDEFGHIJKLMNO", (string?)sent.First(s => s.Name == "chatking").Arg["newking"]);
        var ns = sent.First(s => s.Name == "newscore").Arg;
        // The score carries the time scale and gravity it was run with, taken from the running
        // game.
        Assert.Equal(1f, (float)ns["timescale"]!);
        Assert.Equal(Physics.Gravity.Y, (float)ns["gravity"]!);
    }

    [Fact]
    public void MovesGoOnlyOnChangeAndNeverAtZero()
    {
        var player = GamePlayScene.Last!.Rig.Player.Transform;
        // x is exactly 0, the value a move message must not contain.
        var probe = GameObject.Create("Probe", null, new Vector3(0f, 2f, 5f));
        mp.Network.Move(probe.Transform);
        Assert.Equal(0.001f, (float)sent.Last(s => s.Name == "move").Arg["x"]!);
        Assert.Equal(0f, probe.Transform.Position.X); // the object itself is not moved: runs stay as their re-simulation
        // No frame runs between these direct calls, so the scene's own sender adds nothing to the
        // counts.
        var moves = sent.Count(s => s.Name == "move");
        mp.Network.Move(probe.Transform);
        // Half a thousandth of a unit is too small a change to send. The later step of 0.01 is
        // large enough, which places the limit between the two.
        probe.Transform.Position += new Vector3(0.0005f, 0f, 0f);
        mp.Network.Move(probe.Transform);
        Assert.Equal(moves, sent.Count(s => s.Name == "move"));
        probe.Transform.Position += new Vector3(0.01f, 0f, 0f);
        mp.Network.Move(probe.Transform);
        Assert.Equal(moves + 1, sent.Count(s => s.Name == "move"));
        // The forced form sends although nothing has changed since the last call.
        mp.Network.MoveForce(probe.Transform);
        Assert.Equal(moves + 2, sent.Count(s => s.Name == "move"));
        // "-" stands where a platform's name would be when the object rides none.
        Assert.Equal("-", (string?)sent.Last(s => s.Name == "move").Arg["pr"]);
        // Only the members that are exactly 0 are replaced; the 1 stays as it is.
        Assert.Equal(new Vector3(0.001f, 1f, 0.001f), GameNetwork.FixZeros(new Vector3(0f, 1f, 0f)));

        // The sender: forced for the first 3 s, then only on change (the player stands still).
        env.H.Step(200);
        // 200 frames are about 3.3 s, so the forced period is over.
        Assert.False(mp.Sender.moveforce);
        var n = sent.Count(s => s.Name == "move");
        env.H.Step(30);
        Assert.Equal(n, sent.Count(s => s.Name == "move"));
        player.Position += new Vector3(1f, 0f, 0f);
        env.H.Step(4);
        // One change makes one message, even though the sender had four frames to repeat it.
        Assert.Equal(n + 1, sent.Count(s => s.Name == "move"));
    }

    [Fact]
    public void InfoShowsItsNoticeAndReturnsToTheMenu()
    {
        var toMenu = 0;
        // Counts the return and keeps the scene loaded, so the notices can be checked afterwards.
        mp.Notices.GoToMenu = () => toMenu++;
        Receive("info", """{"msg":"please login","time":1,"hide":false}""");
        // The server's short text is exchanged for a longer sentence of the game's own.
        Assert.Equal("Please login to Google Play Game Services", mp.Notices.txtInfo!.Value);
        // 170 frames are about 2.8 s and 185 about 3.1 s, so the two checks enclose a return after
        // 3 s. The event's time of 1 s does not take the panel down while hide is false.
        env.H.Step(170);
        Assert.True(mp.Notices.panelInfo!.ActiveSelf, "without hide the notice stays");
        Assert.Equal(0, toMenu);
        env.H.Step(15);
        Assert.Equal(1, toMenu);

        Receive("levelcomplete", """{"res":{"nick":"Ann [00:10.000]","time":10,"score":0}}""");
        Assert.Equal("Ann [00:10.000]", mp.Notices.txtLeaderCorner!.Value);
        Assert.True(mp.Notices.panelLeaderCentre!.ActiveSelf);
        // After about 3.3 s the large centre panel is gone while the corner one keeps showing the
        // leader.
        env.H.Step(200);
        Assert.False(mp.Notices.panelLeaderCentre.ActiveSelf);
        Assert.True(mp.Notices.panelLeaderCorner!.ActiveSelf);
    }

    [Fact]
    public void AVerifiedFinishReplacesTheProvisionalTimeShownAndARefusedOneTakesItAway()
    {
        // Feeds in the outcome of checking a run. The nick may carry the new time in brackets, as
        // it does for a verified one.
        void Result(string nick, string status) => Receive("runresult", "{\"res\":{\"id\":\"9\",\"nick\":\"" + nick + "\",\"status\":\"" + status + "\",\"time\":1}}");
        Receive("levelcomplete", """{"res":{"nick":"Ann [00:10.000]","time":10,"score":0}}""");
        Result("Ann [00:09.980]", "verified");
        // Both panels must change together, or they would show two different times for one finish.
        Assert.Equal(("Ann [00:09.980]", "Ann [00:09.980]"), (mp.Notices.txtLeaderCorner!.Value, mp.Notices.txtLeaderCentre!.Value));
        // Someone else's outcome leaves the finish shown alone; a refusal leaves the nick without a time.
        Result("Annabel [00:05.000]", "verified");
        // "Annabel" begins with the leader's nick, so the outcome must be matched on the whole
        // nick and not on its beginning.
        Result("Bob", "refused");
        Assert.Equal("Ann [00:09.980]", mp.Notices.txtLeaderCorner.Value);
        Result("Ann", "refused");
        Assert.Equal("Ann", mp.Notices.txtLeaderCorner.Value);
        // Tags in a nick stay text.
        Receive("levelcomplete", """{"res":{"nick":"<b>X</b> [00:03.000]","time":3,"score":0}}""");
        Result("<b>X</b> [00:02.990]", "verified");
        // Matching must work on the received nick although the panel holds its plain form, in
        // which the tags are no longer tags.
        Assert.Equal(Engine.UI.RichText.Plain("<b>X</b> [00:02.990]"), mp.Notices.txtLeaderCorner.Value);
    }

    /// <summary>
    /// Texts of the lines on show, in the order of the children, which is newest first. Lines
    /// switched off and the chatTextItem child are left out.
    /// </summary>
    private List<string> ChatLines() => mp.Chat.Transform.Children.Select(c => c.GameObject)
        .Where(g => g.ActiveSelf && g != mp.Chat.chatTextItem).Select(g => g.GetComponent<ChatTextItem>()!.chatText!.Value).ToList();

    [Fact]
    public void ChatLinesAreDefusedCutNewestFirstAndGoAfterTenSeconds()
    {
        mp.Chat.GameObject.SetActive(true);
        Receive("chatmessage", """{"msg":"<b>bold</b> and <color=#ff0000>red</color>","nick":"ABCDEFGHIJKLMNOPQRST","numb":"3"}""");
        // Makes the first line one second older than the others, which the expiry check below
        // relies on.
        env.H.Step(60);
        Receive("chatinfo", """{"info":"Bob joined the room"}""");
        // 100 letters, to show the cut at 80.
        Receive("chatmessage", "{\"msg\":\"" + new string('x', 100) + "\",\"nick\":\"Bob\",\"numb\":\"4\"}");
        Receive("chatking", """{"newking":"ABCDEFGHIJKLMNOPQRST"}""");
        Receive("notification", """{"noti":"Server restarts soon"}""");
        env.H.Step(1);
        var lines = ChatLines();
        Assert.Equal(5, lines.Count);
        // The last event received comes first. Each kind has its own coloured label; the text
        // after it comes from the event.
        Assert.Equal("<color=#0066ffff>Notification:</color> Server restarts soon", lines[0]);
        Assert.Equal("<color=#FFCD00FF>Leader:</color> ABCDEFGHIJKLMNO", lines[1]);
        // The sender's nick and level are coloured separately, and the cut applies to the message
        // alone, not to the markup around it.
        Assert.Equal("<color=#ff00baFF>Bob</color><color=#38fdffff>#4:</color> " + new string('x', 80), lines[2]);
        Assert.Equal("<color=#18ff00FF>Info:</color> Bob joined the room", lines[3]);
        Assert.Equal("<color=#ff00baFF>ABCDEFGHIJKLMNO</color><color=#38fdffff>#3:</color> ˂b˃bold˂/b˃ and ˂color=#ff0000˃red˂/color˃", lines[4]);
        // Shown, the received tags are letters: nothing bold, the only colours are the line's own.
        var spans = RichText.Parse(lines[4]);
        Assert.DoesNotContain(spans, s => s.Bold);
        // Looks for the pure red asked for in the message. The nick's own ff00ba also has full
        // red, but its blue of about 0.73 keeps it from matching.
        Assert.DoesNotContain(spans, s => s.Color is { } c && c.R > 0.99f && c.G < 0.01f && c.B < 0.01f);
        // Each line goes 10 s after it arrived.
        env.H.Step(545);
        // The first line is now 60 + 1 + 545 = 606 frames old, just over 10 s, and the other four
        // are 546, about 9.1 s. Sixty more frames take those past the limit too.
        Assert.Equal(4, ChatLines().Count);
        env.H.Step(60);
        Assert.Empty(ChatLines());
    }

    [Fact]
    public void ChatKeysOpenSendAndCloseAndTypingMovesNobody()
    {
        // The key opens the chat only on a desktop and with chat switched on, so both are set
        // first.
        PlatformInfo.IsDesktop = true;
        PrefsSO.i.isChatActive = true;
        var input = mp.ChatInput;
        // Pressed for one frame and released for another, so the game sees a whole key stroke.
        keys.Press(Key.C);
        env.H.Step(1);
        keys.Release(Key.C);
        env.H.Step(1);
        Assert.True(input.GameObject.ActiveSelf);
        Assert.True(input.IsFocused);
        var player = GamePlayScene.Last!.Rig.Player.Transform;
        var at = player.Position;
        keys.Press(Key.W);
        // Half a second of holding the forward key would move the player clearly if the keys still
        // reached the movement.
        env.H.Step(30);
        keys.Release(Key.W);
        Assert.True(Vector3.Distance(at, player.Position) < 0.05f, "keys typed into the chat move nobody");
        input.Value = "hello room";
        mp.Network.ChatInputSend();
        var msg = sent.Last(s => s.Name == "chatmessage").Arg;
        Assert.Equal("hello room", (string?)msg["msg"]);
        Assert.Equal("Tester", (string?)msg["nick"]);
        Assert.Equal("", input.Value);
        Assert.False(input.GameObject.ActiveSelf, "the desktop hides the input after sending");
        // The input was emptied by the first send, so the second call has nothing to send.
        var count = sent.Count;
        mp.Network.ChatInputSend();
        Assert.Equal(count, sent.Count); // an empty line sends nothing
    }
    [Fact]
    public void AvatarsRideThePlatformTheirPlayerStandsOn()
    {
        // Builds the least that counts as a platform here: a named object with a trigger collider
        // and a PlatformCatcher.
        GameObject Lift(string name, Vector3 at)
        {
            var go = GameObject.Create(name, null, at);
            go.AddComponent<BoxCollider>().IsTrigger = true;
            go.AddComponent<Vantor.Simulation.Movement.PlatformCatcher>();
            return go;
        }
        // Two platforms share the name, at x 40 and x -40, so the name alone cannot decide which
        // one is meant.
        var near = Lift("MovingPlatform", new Vector3(40f, 0f, 0f));
        Lift("MovingPlatform", new Vector3(-40f, 0f, 0f));
        env.H.Step(1);
        // Of the two platforms of that name, the one where the relative position lands at the world position.
        Receive("playersPos", """{"res":{"3":{"id":"3","x":41,"y":1,"z":0,"lx":1,"ly":1,"lz":0,"ry":0,"rw":1,"pr":"MovingPlatform"}}}""");
        var a = Avatar("3");
        // The relative x of 1 gives 41 on the platform at 40, equal to the world x sent. On the
        // other it would give -39.
        Assert.Equal(near.Transform, a.Transform.Parent);
        Assert.True(a.IsOnMovingPlatform());
        // Between messages it moves with its platform instead of lagging behind.
        near.Transform.Position += new Vector3(0f, 0f, 2f);
        a.Step(1f / 60f);
        // Parented, the avatar is carried the full 2 units at once. Gliding from 0 would cover
        // only a small part in one frame.
        Assert.Equal(2f, a.Transform.Position.Z, 3);
        env.H.Step(4);
        Receive("playersPos", """{"res":{"3":{"id":"3","x":45,"y":1,"z":2,"pr":"-"}}}""");
        // "-" takes the avatar off the platform, so it no longer follows it.
        Assert.Null(a.Transform.Parent);
        Assert.False(a.IsOnMovingPlatform());
    }

    [Fact]
    public void ARemotePlayerRespawningAtTheStartIsListedAmongTheDeaths()
    {
        // The box where players start; standing on it after having been away is what counts as a
        // death.
        var start = Vantor.Simulation.Movement.BaslangicKutu.Find()!.Transform.Position;
        // Invariant formatting keeps the decimal point that JSON needs under any system language.
        // The player is put one unit above the box.
        string At(Vector3 p) => FormattableString.Invariant($"\"x\":{p.X},\"y\":{p.Y + 1f},\"z\":{p.Z}");
        var far = start + new Vector3(0f, 0f, 40f);
        Receive("playersPos", "{\"res\":{\"8\":{\"id\":\"8\"," + At(far) + "}}}");
        Receive("playersinfo", """{"res":{"8":{"nick":"Faller","rank_str":"2","rank_id":2,"score":0}}}""");
        var deaths = GamePlayScene.Last!.Hud.Deaths;
        // Counts lines on show only, since a finished line may stay among the children switched
        // off.
        int Listed() => deaths.Transform.Children.Count(c => c.GameObject.ActiveSelf && c.GameObject.GetComponent<Game.Play.DeathControlPanelItem>()?.txt_namedeath?.Value == "Faller");
        env.H.Step(4);
        Assert.Equal(0, Listed());
        Receive("playersPos", "{\"res\":{\"8\":{\"id\":\"8\"," + At(start) + "}}}");
        env.H.Step(1);
        // The way back is 40 units, far enough to be a jump, so the avatar is at the start within
        // a frame.
        Assert.Equal(1, Listed());
        env.H.Step(200); // its line has gone; standing there lists nothing more
        Assert.Equal(0, Listed());

        // Arriving by gliding (a respawn closer than a jump) counts the same, once.
        var near = start + new Vector3(0f, 0f, 8f);
        // 8 units is short enough to be glided both ways. Going away lists nothing, and the
        // arrival is noticed only when the glide gets there.
        Receive("playersPos", "{\"res\":{\"8\":{\"id\":\"8\"," + At(near) + "}}}");
        env.H.Step(60);
        Assert.Equal(0, Listed());
        Receive("playersPos", "{\"res\":{\"8\":{\"id\":\"8\"," + At(start) + "}}}");
        env.H.Step(60);
        Assert.Equal(1, Listed());
    }

    [Fact]
    public void IdleAvatarsHideAndMotionSetsTheAnimationFlags()
    {
        // At height 30 there is no ground near, so the avatar counts as in the air.
        Receive("playersPos", """{"res":{"4":{"id":"4","x":3,"y":30,"z":3}}}""");
        var a = Avatar("4");
        env.H.Step(2);
        // High in the air and moving fast: jumping and running at once.
        env.H.Step(4);
        // 3 units is a glide, not a jump, so there is motion for the running flag to pick up.
        Receive("playersPos", """{"res":{"4":{"id":"4","x":6,"y":30,"z":3}}}""");
        env.H.Step(2);
        // Two flags may hold at once; idle excludes both.
        Assert.True(a.mpgc!.isJumping && a.mpgc.isRunning);
        Assert.False(a.mpgc.isIdle);

        // Two idle periods without a new position (the room repeats the same one every second): gone; the next
        // different position shows it again.
        void StandStill(int seconds)
        {
            // Each round is one second: 60 frames and then the same position again. A repeated
            // position must not count as movement, although it does arrive.
            for (var i = 0; i < seconds; i++)
            {
                env.H.Step(60);
                Receive("playersPos", """{"res":{"4":{"id":"4","x":6,"y":30,"z":3}}}""");
            }
        }
        // The move above falls into the first idle period, so that one does not hide the avatar.
        // Another 90 s, 181 in all, complete a period with no movement in it.
        StandStill(91);
        Assert.True(a.playerModel!.ActiveSelf, "it moved during the first period");
        StandStill(90);
        Assert.False(a.playerModel.ActiveSelf);
        env.H.Step(4);
        Receive("playersPos", """{"res":{"4":{"id":"4","x":7,"y":30,"z":3}}}""");
        // A change of one unit is enough to end the idle state.
        env.H.Step(1);
        Assert.True(a.playerModel.ActiveSelf);
    }

    [Fact]
    public void InvitingCopiesTheInvitationAndSavesAPictureOfThePlay()
    {
        // No room information: no room code is ever asked for.
        Assert.False(mp.Invite.IsInvoking(nameof(InviteUI.On_GetCode)));
        // The join code is put into the shared settings directly, as no room supplies one here.
        InviteFriendSO.i.joinCode = "123456";
        Game.Online.ApiConfigSO.i.inviteUrl = "http://127.0.0.1:9/invite/";
        var settings = mp.Share.settingsCanvas!;
        settings.SetActive(true);
        // Hides the settings panel, asks for the picture and copies the text. The panel returns by
        // itself within the two frames below.
        mp.Share.Invite();
        Assert.False(settings.ActiveSelf, "the picture is taken without the settings panel");
        env.H.Step(2);
        Assert.True(settings.ActiveSelf);
        // The code appears twice, at the end of the link and spelled out, so the receiver can
        // click or type it.
        Assert.Equal("You have been invited to a room. http://127.0.0.1:9/invite/123456 Join Code: 123456", Clipboard.Text);
        Assert.Equal(Path.Combine(AppPaths.PersistentDataPath, GameInviteFriend.PictureName), mp.Share.lastPicture);
        // The path alone would prove nothing; the picture must really have been written by now.
        Assert.True(File.Exists(mp.Share.lastPicture));
        Assert.True(mp.Share.txtNotice!.GameObject.ActiveSelf);
        Assert.Contains("clipboard", mp.Share.txtNotice.Value);
    }
}

/// <summary>Invitations against canned invite answers: the offer once per invitation, the join errors, and sharing.</summary>
public sealed class InviteFlowTests : IAsyncLifetime
{
    private readonly TestEnv env = new();
    private Screens.CannedServer server = null!;
    /// <summary>
    /// Filled when the "Offer" scene is built, so it is not readable before InitializeAsync has
    /// run.
    /// </summary>
    private MultiplayerScreens.MenuParts menu = null!;

    /// <summary>
    /// The answer to the invitation check is in place before the scene loads, because the menu asks
    /// for it as soon as it starts.
    /// </summary>
    public Task InitializeAsync()
    {
        server = Screens.CannedServer.Start();
        Game.Online.ApiConfigSO.i.SetHosts(server.BaseUrl);
        Invite("s1");
        env.H.Runtime.Scenes.Register("Offer", s => menu = MultiplayerScreens.BuildMenu(s, UiFactory.CreateCanvas("c")));
        env.H.Runtime.Scenes.Load("Offer");
        return Task.CompletedTask;
    }

    /// <summary>
    /// The game goes first, so it makes no more requests by the time the server is taken down.
    /// </summary>
    public async Task DisposeAsync()
    {
        env.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Sets the answer for the checks that follow. A new sid is what makes it a new invitation; the
    /// code stays the same.
    /// </summary>
    private void Invite(string sid) =>
        server.Answer("/invite/check", "{\"ip\":\"127.0.0.1\",\"res\":\"success\",\"doc\":{\"_id\":\"" + sid + "\",\"dt\":\"2026-12-24T08:00:00Z\",\"sid\":\"" + sid + "\",\"code\":\"123456\"}}");

    [Fact]
    public void AnInvitationIsOfferedOncePerSidOnStartAndFocus()
    {
        var panel = menu.Offer.panelInvite!;
        Assert.True(env.StepUntil(() => panel.ActiveSelf), "offered at start");
        Assert.Equal("123456", menu.Offer.txtInviteCode!.Value);
        // The sid is remembered when the offer is shown, not when it is answered, so cancelling
        // does not bring it back.
        Assert.Equal("s1", InviteIpUI.LastInviteSid);
        menu.Offer.On_CancelClicked();

        // The window loses and gets the focus: checked again each time, the same invitation is not offered again.
        env.H.Input.State.WindowFocused = false;
        // Losing the focus asks again as well as getting it back: one check at the start, then a
        // second and a third.
        Assert.True(env.StepUntil(() => server.Hits("/invite/check") == 2));
        env.H.Input.State.WindowFocused = true;
        Assert.True(env.StepUntil(() => server.Hits("/invite/check") == 3));
        // The hit is counted when the request arrives, so a few more frames let the game act on
        // the answer before the panel is checked.
        env.H.Step(5);
        Assert.False(panel.ActiveSelf);

        Invite("s2");
        // One focus change is enough, and the offer appears though the code is the same, since
        // only the sid is compared.
        env.H.Input.State.WindowFocused = false;
        Assert.True(env.StepUntil(() => panel.ActiveSelf), "a new invitation is offered");
    }

    [Fact]
    public void JoinErrorsShowInRedAndANewerMapStaysInTheMenu()
    {
        env.H.Step(2);
        server.Answer("/invite/room/999999", """{"ip":"","error":"Room-not-found","res":"error","code":0}""");
        menu.Invite.ConnectWithCode("999999");
        var title = menu.Keypad.txtTitle!;
        // Set within the call itself, before any frame runs, so the player sees at once that
        // something is happening.
        Assert.Equal("CONNECTING...", title.Value);
        Assert.True(env.StepUntil(() => title.Value != "CONNECTING..."));
        // The error word is shown in capitals with spaces for its hyphens: Room-not-found becomes
        // ROOM NOT FOUND.
        Assert.Equal("<COLOR=\"#FF0000FF\">ROOM NOT FOUND</COLOR>", title.Value);

        // The room exists, but its map asks for version 99.0.0, far above the game's own.
        server.Answer("/invite/room/111111", """{"ip":"","error":"","res":"success","code":111111,"doc":{"_id":111111,"room":"Far","server":"s","ipport":"127.0.0.1:1","mapid":"m1","mapver":"99.0.0","mapname":"Far","nick":"x","featured":0}}""");
        menu.Invite.ConnectWithCode("111111");
        var version = menu.Invite.goVersionCanvas!;
        Assert.True(env.StepUntil(() => version.ActiveSelf), "the update message");
        Assert.Contains("Map Version: 99.0.0", menu.Invite.txtVersionError!.Value);
        Assert.Equal("<COLOR=\"#FF0000FF\">PLEASE UPDATE VANTOR</COLOR>", title.Value);
        // The refusal comes before the room is taken over, so the earlier room setting is
        // untouched.
        Assert.NotEqual("Far", GameNetworkSO.i.serverRoom);
        // 185 frames are about 3.1 s, after which the message goes by itself.
        env.H.Step(185);
        Assert.False(version.ActiveSelf);
        Assert.Equal("Offer", SceneManager.ActiveSceneName);
        // The version is judged from the invite answer alone, so the map is not downloaded.
        Assert.Equal(0, server.Hits("/files/maps/m1.json"));
    }

    /// <summary>
    /// A map that cannot be had (not downloaded, unreadable, not a map) takes the loading panel down and says so; the
    /// room's statistics event carries the map's featured mark as its number.
    /// </summary>
    [Theory]
    [InlineData(404, "")]
    [InlineData(200, "not a map")]
    public void AJoinWhoseMapDoesNotLoadTakesTheLoadingPanelDown(int status, string body)
    {
        env.H.Step(2);
        // The featured mark is 5 on purpose: a value reduced to yes or no could not come out as 5.
        server.Answer("/invite/room/222222", """{"ip":"","error":"","res":"success","code":222222,"doc":{"_id":222222,"room":"Gone","server":"s","ipport":"127.0.0.1:1","mapid":"gone","mapver":"1.0","mapname":"Gone","nick":"x","featured":5}}""");
        server.Answer("/files/maps/gone.json", body, status);
        var stats = Game.Telemetry.AnalyticsManagerSO.i;
        // Sends the statistics to the local server, so the test posts nothing outside.
        stats.Sources.UrlStatsApi = () => server.BaseUrl + "/stats/newstat";
        string? featured = null;
        stats.Posting += (name, form) =>
        {
            // Single throws if the form lacks the mark or carries it twice, so both count as
            // failures.
            if (name == "RoomConnected") featured = form.Single(f => f.Key == "featured").Value;
        };
        menu.Invite.ConnectWithCode("222222");
        var loading = menu.Invite.panelLoading!;
        // Waiting for the request first matters: the loading panel is also down before the join
        // gets this far, and the next wait could pass too early.
        Assert.True(env.StepUntil(() => server.Hits("/files/maps/gone.json") == 1), "the map was asked for");
        Assert.True(env.StepUntil(() => !loading.ActiveSelf), "the loading panel went down");
        Assert.True(menu.Invite.panelJoin!.ActiveSelf, "the keypad is back");
        Assert.Equal("<COLOR=\"#FF0000FF\">MAP NOT LOADED</COLOR>", menu.Keypad.txtTitle!.Value);
        Assert.Equal("Offer", SceneManager.ActiveSceneName);
        // Statistics are posted for the room even though its map fails to load.
        Assert.Equal("5", featured);
    }
}

/// <summary>
/// Each test makes its own environment, because the chat setting and offline mode must be chosen
/// before the play scene is loaded. Both let two seconds of frames pass first, so that anything
/// opening the chat late would be caught.
/// </summary>
public sealed class ChatSettingTests
{
    [Fact]
    public void WithChatOffTheButtonAndLinesStayHiddenUntilItIsSwitchedOn()
    {
        using var env = new TestEnv();
        GameNetworkSO.i.serverIpport = "";
        PrefsSO.i.isChatActive = false;
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        env.H.Step(120);
        var p = GamePlayScene.Last!;
        // Searches switched-off objects too, as the settings panel is normally closed, and fails
        // unless there is exactly one.
        var settings = EngineObject.FindObjectsOfType<SettingsCanvas>(true).Single();
        Assert.False(settings.chatButton!.ActiveSelf);
        Assert.False(p.Multiplayer.Chat.GameObject.ActiveSelf);
        // Each call flips the setting, and the scene follows at once without a frame in between.
        settings.OnChatClicked();
        Assert.True(settings.chatButton.ActiveSelf);
        Assert.True(p.Multiplayer.Chat.GameObject.ActiveSelf, "the lines show as soon as chat is on");
        settings.OnChatClicked();
        Assert.False(settings.chatButton.ActiveSelf);
        Assert.False(p.Multiplayer.Chat.GameObject.ActiveSelf);
    }

    [Fact]
    public void PlayedOfflineThereIsNoChatToShowOrOpenWhateverTheSetting()
    {
        using var env = new TestEnv();
        var keys = new Movement.TestInputBackend();
        PlatformInfo.IsDesktop = true;
        PrefsSO.i.isChatActive = true;
        // Entered before the scene is loaded, so the scene is built as an offline one while chat
        // itself is switched on.
        OfflineMode.Enter(noServicesAtAll: true);
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        env.H.Step(120);
        env.H.Input.AddBackend(keys);
        var p = GamePlayScene.Last!;
        // Found by name with switched-off objects included; it has to exist for its hidden state
        // to mean anything.
        var button = GameObject.Find("btnChatOpen", true)!;
        var settings = EngineObject.FindObjectsOfType<SettingsCanvas>(true).Single();
        // Off and on again: the setting ends where it began, and neither direction may bring the
        // chat up.
        settings.OnChatClicked();
        settings.OnChatClicked();
        keys.Press(Key.C);
        env.H.Step(2);
        // Shows that the setting is really on, so what keeps the chat hidden below is being
        // offline.
        Assert.True(PrefsSO.i.isChatActive);
        Assert.False(button.ActiveSelf);
        Assert.False(p.Multiplayer.Chat.GameObject.ActiveSelf);
        Assert.False(p.Multiplayer.ChatInput.GameObject.ActiveSelf, "C opens no typing box");
    }
}
