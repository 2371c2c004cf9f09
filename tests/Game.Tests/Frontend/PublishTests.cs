/*
 * Follows a player's own map from its file to the services and on to another player. Most tests
 * use a CannedServer that records posts and gives prepared answers, so they can check both the
 * text shown and the exact form and file sent. Two dialogs are covered: the menu's pop-up, opened
 * through OpenMenu and OpenPopUp, and the builder's MapSendCanvas, opened in a BuilderHarness. One
 * test compares the game's rules with the services' own checks, and the last runs real services
 * with two player environments in turn.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Builder;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.Play;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Game.Tests.Movement;
using Microsoft.Extensions.Logging;
using Vantor.Services;

namespace Vantor.Game.Tests.Screens;

/// <summary>Publishing an own map: the checks before any request, the answers shown, and the whole road to another player.</summary>
public sealed class PublishTests
{
    /// <summary>
    /// Passes both document checks, having a finish and a completed test, so a refusal of a case
    /// that uses it must come from the names.
    /// </summary>
    private const string Finished = """{"data":[],"props":[{"id":"FinishProp","x":0,"y":0,"z":5}],"testStatus":"FinishTestComplete"}""";

    /// <summary>
    /// Sets the address and registers the scenes before loading the menu, then steps three frames
    /// so that it is built. The returned parts belong to this load: after another scene change
    /// MenuScreens.Last has to be read again.
    /// </summary>
    private static MenuScreens.Parts OpenMenu(TestEnv env, string baseUrl)
    {
        ApiConfigSO.UseServices(baseUrl);
        FrontendRig.Register(env);
        env.H.Runtime.Scenes.Load(SceneName.MenuScene);
        env.H.Step(3);
        var m = MenuScreens.Last!;
        m.InfoPop.SetActive(false);
        return m;
    }

    /// <summary>
    /// Opens the send dialog for one of the player's map files, which must already be on disk when
    /// the maps are listed. The panel also holds panelElement, which is no map and is skipped;
    /// First throws when no card bears the file's name.
    /// </summary>
    private static MapPopController OpenPopUp(TestEnv env, MenuScreens.Parts m, string file)
    {
        m.MapList.GameObject.SetActive(true);
        m.MapList.On_ListUserMaps();
        var el = m.MapList.panelContent!.Transform.Children.Select(c => c.GameObject)
            .First(g => g != m.MapList.panelElement && CanvasMapList.TextOf(g, "TextMapName") == file);
        Press(el);
        env.H.Step();
        var pop = m.MapList.localMaps!.mpc!;
        pop.On_SendConfirm();
        return pop;
    }

    /// <summary>
    /// Each row breaks one rule. The long names are one past the limit: 21 letters for a map, 16
    /// for a nick. Spaces are trimmed first, so two blanks count as no name and " ab " as two
    /// letters, which is too short.
    /// </summary>
    [Theory]
    [InlineData("""{"data":[],"props":[]}""", "Road", "tester", "Please add a Finish to your map")]
    [InlineData("""{"data":[],"props":[{"id":"FinishProp"}],"testStatus":"needsTestingAddedBlock"}""", "Road", "tester", "Please finish your map in map editor once before uploading")]
    [InlineData(Finished, "  ", "tester", "Please enter map name")]
    [InlineData(Finished, "Road", "", "Please enter your nick name")]
    [InlineData(Finished, "abcdefghijklmnopqrstu", "tester", "Map name is very long")]
    [InlineData(Finished, "Road", "abcdefghijklmnop", "Nick name is very long")]
    [InlineData(Finished, "ab", "tester", "Map name is very short")]
    [InlineData(Finished, "Road", " ab ", "Nick name is very short")]
    public async Task EachCheckRefusesBeforeAnyRequest(string doc, string name, string nick, string message)
    {
        using var env = new TestEnv();
        await using var canned = CannedServer.Start();
        File.WriteAllText(Path.Combine(MapFolders.UserMaps, "1.json"), doc);
        var pop = OpenPopUp(env, OpenMenu(env, canned.BaseUrl), "1.json");
        pop.inputMapName!.Value = name;
        pop.inputNickName!.Value = nick;
        pop.On_Send();
        // Gives a request sent by mistake the time to reach the server before the posts are
        // checked.
        env.H.Step(10);
        Assert.Equal(message, pop.txtResult!.Value);
        // Looks only at upload paths, so other posts by the menu do not matter.
        Assert.DoesNotContain(canned.Posts, p => p.Path.StartsWith("/upload/", StringComparison.Ordinal));
    }

    /// <summary>Presses a card's own button, as a click does.</summary>
    private static void Press(GameObject card) => card.GetComponent<Vantor.Engine.UI.Button>()!.Press();

    [Fact]
    public async Task ATwentyCharacterNameIsSentAndAnAnswerOtherThanSuccessIsShownInGreenWithTheDialogKept()
    {
        using var env = new TestEnv();
        await using var canned = CannedServer.Start();
        // Exactly 20 letters, the longest map name allowed.
        const string name = "abcdefghijklmnopqrst";
        canned.Answer("/upload/map/" + name, """{"res":"Map name already taken","map":"abcdefghijklmnopqrst"}""");
        File.WriteAllText(Path.Combine(MapFolders.UserMaps, "1.json"), Finished);
        Settings.SetString(UserApi.UserKeyKey, "the-installations-key");
        var m = OpenMenu(env, canned.BaseUrl);
        var pop = OpenPopUp(env, m, "1.json");
        // The blanks around the name must be gone from the request path, which the canned answer
        // and the check on the post both spell without them.
        pop.inputMapName!.Value = " " + name + " ";
        pop.inputNickName!.Value = "tester";
        pop.On_Send();
        // No frame has run yet, so On_Send itself sets this text, and the wait below can then
        // watch for it to change.
        Assert.Equal(PublishRules.Sending, pop.txtResult!.Value);
        Assert.True(env.StepUntil(() => pop.txtResult.Value != PublishRules.Sending));
        Assert.Equal("<color=\"#00C625FF\">Map name already taken</color>", pop.txtResult.Value);
        var post = Assert.Single(canned.Posts, p => p.Path == "/upload/map/" + name);
        Assert.Equal("tester", post.Form["nick"]);
        // The user key says whose the name is.
        Assert.Equal("the-installations-key", post.Form["u_key"]);
        Assert.Equal("1.5.1", post.Form["version"]);
        Assert.False(post.Form.ContainsKey("auth"));
        // Only the builder's dialog sends the application's version and the prop count.
        Assert.False(post.Form.ContainsKey("appver"));
        // Long enough for a dialog that closes itself, or a change of scene, to show up.
        env.H.Step(240);
        Assert.True(pop.pnlSend!.ActiveSelf, "the dialog stays open");
        Assert.True(FrontendRig.IsActive(SceneName.MenuScene));

        // A failed request is shown in red and keeps the dialog too.
        await canned.DisposeAsync();
        // The old green answer is replaced by the sending text at once; otherwise the next wait
        // would end immediately on the previous result.
        pop.On_Send();
        Assert.True(env.StepUntil(() => pop.txtResult.Value != PublishRules.Sending));
        Assert.StartsWith("<color=\"#FF0000FF\">", pop.txtResult.Value);
        Assert.True(pop.pnlSend.ActiveSelf);
    }

    /// <summary>The map as the game holds it (decoded, then written as the game writes it) is what reaches the services.</summary>
    private static byte[] AsTheGameWritesIt(string doc) => System.Text.Encoding.UTF8.GetBytes(MapDocument.Encode(MapDocument.Decode(doc).Map!));

    [Fact]
    public async Task TheMenuDialogPublishesTheMapItReadAndOpensTheNewestMapsAndRefusesADamagedFile()
    {
        using var env = new TestEnv();
        await using var canned = CannedServer.Start();
        canned.Answer("/upload/map/Road", """{"res":"success","map":"Road"}""");
        // Laid out by hand: what is sent is the document, not the file's spacing.
        var doc = Finished.Replace(",", ",\n  ") + "\n\n";
        File.WriteAllText(Path.Combine(MapFolders.UserMaps, "1.json"), doc);
        // Cut off in the middle of a block, so it cannot be decoded.
        File.WriteAllText(Path.Combine(MapFolders.UserMaps, "2.json"), "{\"data\":[{\"x\":");
        var m = OpenMenu(env, canned.BaseUrl);

        // The damaged file goes first, so the single upload found later must come from the good
        // one.
        var broken = OpenPopUp(env, m, "2.json");
        broken.inputMapName!.Value = "Road";
        broken.inputNickName!.Value = "tester";
        broken.On_Send();
        Assert.StartsWith("<color=\"#FF0000FF\">This map file could not be read", broken.txtResult!.Value);
        Assert.DoesNotContain(canned.Posts, p => p.Path.StartsWith("/upload/", StringComparison.Ordinal));
        broken.On_Close();

        var pop = OpenPopUp(env, m, "1.json");
        pop.inputMapName!.Value = "Road";
        pop.inputNickName!.Value = "tester";
        pop.On_Send();
        Assert.True(env.StepUntil(() => pop.txtResult!.Value != PublishRules.Sending));
        Assert.Equal("<color=\"#00C625FF\">" + PublishOutcome.SuccessText + "</color>", pop.txtResult!.Value);
        var post = Assert.Single(canned.Posts, p => p.Path.StartsWith("/upload/", StringComparison.Ordinal));
        // Compares bytes with the decoded and re-encoded map, so the line breaks added to the file
        // must not appear in the upload.
        Assert.Equal(AsTheGameWritesIt(doc), post.Files["map"]);
        // After a success the pop-up closes by itself; the test only steps frames.
        Assert.True(env.StepUntil(() => !pop.GameObject.ActiveSelf), "the pop-up stayed after the publish");
        Assert.Equal("new", m.MapList.maptype);
    }

    [Fact]
    public async Task TheBuildersDialogSendsTheMapItHoldsRefusesByTheRulesAndKeepsTheDialogOnAFailedService()
    {
        // The map is handed over in memory, and that is what the dialog must send.
        using var b = new Vantor.Game.Tests.Builder.BuilderHarness("4.json", MapDocument.Decode(Finished).Map!);
        await using var canned = CannedServer.Start();
        ApiConfigSO.UseServices(canned.BaseUrl);
        // The 503 makes this a failed request, shown in red, unlike a refusal that arrives with a
        // normal status and is shown in green.
        canned.Answer("/upload/map/Road", """{"res":"down for maintenance"}""", status: 503);
        // The dialog starts inactive, so the search has to include inactive objects.
        var dialog = EngineObject.FindObjectOfType<MapSendCanvas>(includeInactive: true)!;
        dialog.GameObject.SetActive(true);
        // The thumbnail takes some frames to make, and the tests send only once it is ready.
        Assert.True(b.Env.StepUntil(() => dialog.ThumbnailReady));
        Assert.Contains("Ready to publish", dialog.txtPublishChecks!.Value);

        dialog.inputMapName!.Value = "Road";
        dialog.inputNickName!.Value = "x";
        dialog.On_Send();
        Assert.Equal("Nick name is very short", dialog.txtResult!.Value);
        Assert.DoesNotContain(canned.Posts, p => p.Path.StartsWith("/upload/", StringComparison.Ordinal));

        dialog.inputNickName.Value = "builder";
        dialog.On_Send();
        Assert.Equal(PublishRules.Sending, dialog.txtResult.Value);
        Assert.True(dialog.Sending);
        Assert.True(b.Env.StepUntil(() => !dialog.Sending));
        Assert.StartsWith("<color=\"#FF0000FF\">", dialog.txtResult.Value);
        // Single also shows that the refused first attempt sent nothing and that the failed one
        // was not repeated.
        var post = Assert.Single(canned.Posts, p => p.Path.StartsWith("/upload/", StringComparison.Ordinal));
        Assert.Equal(AsTheGameWritesIt(Finished), post.Files["map"]);
        // The finish is the only prop in the map.
        Assert.Equal("1", post.Form["propCount"]);
        Assert.True(post.Form.ContainsKey("appver"));
        b.Step(240);
        Assert.True(dialog.GameObject.ActiveSelf, "a failed upload closed the dialog");
        Assert.Equal(SceneName.BuildScene.ToString(), SceneManager.ActiveSceneName);
    }

    /// <summary>The game refuses a map by the same rule, with the same message, as the services would.</summary>
    [Theory]
    [InlineData("""{"data":[],"props":[]}""", "Road", "tester", false)]
    [InlineData("""{"data":[],"props":[{"id":"Tree"}],"testStatus":"FinishTestComplete"}""", "Road", "tester", false)]
    [InlineData("""{"data":[],"props":[{"id":"FinishProp"}]}""", "Road", "tester", false)]
    [InlineData("""{"data":[],"props":[{"id":"FinishProp"}]}""", "Road", "tester", true)]
    [InlineData(Finished, "Ro", "tester", false)]
    [InlineData(Finished, "abcdefghijklmnopqrstu", "", false)]
    [InlineData(Finished, "abcdefghijklmnopqrst", "abcdefghijklmno", false)]
    public void TheGameAndTheServicesRefuseByTheSameRule(string doc, string name, string nick, bool admin)
    {
        var map = MapDocument.Decode(doc).Map!;
        // Takes the names untrimmed, while the services' check below gets them trimmed, so the
        // rows agree only if the game trims too.
        var client = MapPublisher.Check(map, name, nick, admin);
        var (_, docRefusal) = Vantor.Services.Maps.MapChecks.Document(AsTheGameWritesIt(doc), 1 << 20, admin);
        // The names are looked at only when the document passes, so with both at fault the
        // document's refusal is the one compared.
        var server = docRefusal ?? Vantor.Services.Maps.MapChecks.Names(name.Trim(), nick.Trim());
        // Both sides may be null, so agreeing to accept a map passes just as agreeing to refuse it
        // does.
        Assert.Equal(server?.Code, client?.Code);
        Assert.Equal(server?.Message, client?.Message);
    }

    [Fact]
    public void WhileTheBuildersDialogIsOpenItsKeysDoNotBuildTestPlayOrOpenTheItems()
    {
        using var b = new Vantor.Game.Tests.Builder.BuilderHarness("5.json");
        var dialog = EngineObject.FindObjectOfType<MapSendCanvas>(includeInactive: true)!;
        dialog.GameObject.SetActive(true);
        b.Step(2);
        // Each key gets a frame down and a frame up, so an action bound to either would happen
        // before the checks below.
        foreach (var k in new[] { Key.Space, Key.Tab, Key.F })
        {
            b.Keys.Press(k);
            b.Step();
            b.Keys.Release(k);
            b.Step();
        }
        // The three checks match the three actions: still building and not test playing, the items
        // closed, and no block placed.
        Assert.Equal(BuildCanvasController.BuildMode.Build, b.Ctl.mode);
        Assert.False(b.Ctl.CanvasBlocks!.ActiveSelf, "the items opened behind the dialog");
        Assert.Empty(GameObject.FindGameObjectsWithTag("Buildable"));
    }

    /// <summary>
    /// Built in the builder, finished in test play, saved, published from the builder's dialog, found in "new",
    /// downloaded by another player with a data folder of its own and run to the finish.
    /// </summary>
    [Fact]
    public async Task ABuiltMapGoesAllTheWayToAnotherPlayersFinish()
    {
        // Apart from both players' folders, because the uploaded map must outlive the first
        // environment. It starts empty, which the later counts of exactly one map rely on.
        var serverDir = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose a free one; the real address is then read from
        // host.BaseUrl.
        await using var host = await ServicesHost.StartAsync(new ServicesOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = serverDir, Rooms = false, Seed = false,
            Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        });
        using (var env = new TestEnv())
        {
            var keys = new TestInputBackend();
            env.H.Input.AddBackend(keys);
            var m = OpenMenu(env, host.BaseUrl);
            m.MainMenu.On_CreateNewMap();
            Assert.True(FrontendRig.ReachScene(env, SceneName.BuildScene));
            env.H.Step(3);
            var bs = EngineObject.FindObjectOfType<BuildSystem>()!;
            var preview = EngineObject.FindObjectOfType<PreviewSystem>()!;
            var ctl = EngineObject.FindObjectOfType<BuildCanvasController>()!;
            void Place(string id, Vector3 at)
            {
                // Places a prop at an exact spot. If no preview is up, a first On_AddBlock brings
                // it up; the preview is then moved by hand, and the next On_AddBlock puts the prop
                // there and must return it.
                bs.SetSelectedItem(MapItemsConfigSO.i.GetPropById(id)!, MapItemType.Prop);
                if (!preview.Enabled) bs.On_AddBlock();
                preview.previewItem!.Transform.Position = at;
                preview.previewItem.Transform.Rotation = Quaternion.Identity;
                Assert.NotNull(bs.On_AddBlock());
            }
            // A floor ahead of the pad, its top level with the pad's, and a finish standing on it.
            Place("Floor_8x8", new Vector3(0, -0.99f, 5));
            // In line with the floor along z, so holding W alone leads to it.
            Place("FinishProp", new Vector3(0, 1.26f, 7));

            // Finishing the test play is recognised by its log line, so the capture has to be open
            // before the mode changes.
            using (var log = Log.Capture())
            {
                ctl.On_Mode();
                env.H.Step(30);
                keys.Press(Key.W);
                Assert.True(env.H.StepUntil(() => log.Contains("FinishTestComplete set"), 900), "test play did not reach the finish");
                // Released before the return to building, so the held key does not act there.
                keys.Release(Key.W);
                env.H.Step();
            }
            // The same call that started test play ends it.
            ctl.On_Mode();
            env.H.Step();
            ctl.On_SaveExit();
            Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene));
            // The completed test must be in the saved file, since publishing is refused without
            // it.
            Assert.Contains("FinishTestComplete", File.ReadAllText(Path.Combine(MapFolders.UserMaps, "1.json")));
            Assert.True(File.Exists(MapFolders.ScreenshotPath("1.json")), "saving left a preview picture");

            // Publish from the builder: the pop-up opens the builder with its dialog.
            env.H.Step(3);
            // The menu was loaded anew, so the parts held from before belong to a scene that is
            // gone.
            m = MenuScreens.Last!;
            m.MapList.GameObject.SetActive(true);
            m.MapList.On_ListUserMaps();
            Press(m.MapList.panelContent!.Transform.Children.Select(c => c.GameObject)
                .First(g => g != m.MapList.panelElement && CanvasMapList.TextOf(g, "TextMapName") == "1.json"));
            m.MapList.localMaps!.mpc!.On_SendEditor();
            Assert.True(FrontendRig.ReachScene(env, SceneName.BuildScene));
            MapSendCanvas? dialog = null;
            // Searches again each frame, as the dialog appears only after the scene has loaded.
            // Inactive objects are left out, so a match also shows that the dialog is open.
            Assert.True(env.StepUntil(() => (dialog = EngineObject.FindObjectOfType<MapSendCanvas>()) is { ThumbnailReady: true }), "the dialog did not open with a thumbnail");
            Assert.NotEmpty(dialog!.imgData);
            // The floor and the finish.
            Assert.Equal(2, dialog.propCount);
            dialog.inputMapName!.Value = "Road test";
            dialog.inputNickName!.Value = "builder";
            dialog.On_Send();
            Assert.True(env.StepUntil(() => dialog.txtResult!.Value.Contains("Map Sent Successfully")), dialog.txtResult!.Value);
            Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene), "the menu did not open after the upload");
            // The menu is replaced and its list filled over several frames, so the pattern tests
            // everything on the current menu and simply fails while a part is null.
            Assert.True(env.StepUntil(() => MenuScreens.Last is { MapList: { maptype: "new", ElementCount: 1 } }), $"the new list did not open: {MenuScreens.Last?.MapList.maptype} {MenuScreens.Last?.MapList.ElementCount} {MenuScreens.Last?.Menu.newButton is null}");
            m = MenuScreens.Last!;
            // panelElement and panelNewMap are children of the panel too but not published maps,
            // so both are skipped.
            Assert.Equal("Road test", CanvasMapList.TextOf(m.MapList.panelContent!.Transform.Children.Select(c => c.GameObject)
                .First(g => g != m.MapList.panelElement && g != m.MapList.panelNewMap), "TextMapName"));
        }

        // Another player, another data folder: find it in "new", download it and run it to the finish.
        using (var env = new TestEnv())
        {
            // This environment has a data folder of its own, without the first player's map file,
            // so the map has to come from the services.
            var keys = new TestInputBackend();
            env.H.Input.AddBackend(keys);
            var m = OpenMenu(env, host.BaseUrl);
            m.TopButtons.On_NewMaps_Click();
            Assert.True(env.StepUntil(() => m.MapList.ElementCount == 1));
            var el = m.MapList.panelContent!.Transform.Children.Select(c => c.GameObject).First(g => g != m.MapList.panelElement && g != m.MapList.panelNewMap);
            Assert.Equal("by builder", CanvasMapList.TextOf(el, "TextNick"));
            Press(el);
            Assert.True(FrontendRig.ReachScene(env, SceneName.GameScene), "the published map did not start");
            // An ordinary run, not the builder's test play.
            Assert.Equal(GameMode.Normal, GameStateSO.i.GameMode);
            // Lets the level settle before the walk begins.
            env.H.Step(60);
            keys.Press(Key.W);
            var game = EngineObject.FindObjectOfType<GameScene>()!;
            // Bounded at 900, so a map that cannot be finished fails here and does not hang the
            // test.
            Assert.True(env.H.StepUntil(() => game.winGameControl, 900), "the other player did not reach the finish");
        }
        // The services stop only when the method ends and may still hold a file, so a failed
        // deletion is ignored.
        try { Directory.Delete(serverDir, true); } catch (IOException) { }
    }
}
