/*
 * Drives the administrator panel's handlers against a map service hosted in the test process, and
 * checks both sides: the texts the panel shows and the records its catalogue holds. StartAsync
 * supplies the running host, the catalogue and the id of one saved map; the click-counter test
 * needs only a TestEnv. Handlers start requests that finish during later engine steps, so a test
 * calls one, steps until a text or log line shows the outcome, and only then reads the catalogue.
 * Administrator mode, token and service addresses sit in shared objects such as AdminSO.i and
 * ApiConfigSO, so each step builds on the state left by those before it.
 */
using Microsoft.Extensions.Logging;
using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Services;
using Vantor.Services.Maps;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Online;

public class AdminToolsTests
{
    /// <summary>
    /// The client types this text, while the service is configured with its hash alone. It is also
    /// searched for in the log and in settings.json, so it must be a string that would not turn up
    /// there by chance.
    /// </summary>
    private const string Token = "correct-horse-battery-staple-42";

    /// <summary>
    /// The map is saved straight through the catalogue, without the HTTP interface, so setup does
    /// not depend on what is being tested. The caller owns the returned host and must dispose it.
    /// </summary>
    private static async Task<(ServicesHost host, MapCatalogue maps, string id)> StartAsync()
    {
        var host = await ServicesHost.StartAsync(new ServicesOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N")),
            Rooms = false,
            Seed = false,
            Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
            Settings = { ["Admin:TokenHash"] = AdminToken.Hash(Token, 10_000) },
        });
        var maps = (MapCatalogue)host.Services.GetService(typeof(MapCatalogue))!;
        var doc = System.Text.Encoding.UTF8.GetBytes(MapDocument.Encode(Courses.Build("tutorial")));
        // Later assertions repeat these values: the name and nick come back in the panel and the
        // clone's settings, and the version in the log as "mapv: 1.5.1". Change them together.
        var (_, id) = await maps.SaveAsync(new NewMap { Name = "Sky Run", Nick = "alice", Version = "1.5.1", Document = doc, Thumbnail = Array.Empty<byte>(), Who = "t" }, true);
        return (host, maps, id);
    }

    [Fact]
    public async Task AWrongTokenChangesNothingAndTheRightOneCuratesTheMap()
    {
        var (host, maps, id) = await StartAsync();
        await using var _ = host;
        using var env = new TestEnv();
        using var log = Log.Capture();
        ApiConfigSO.i.SetHosts(host.BaseUrl);
        var admin = AdminScreens.Build(env.H.Runtime.Scenes.Active!);
        env.H.Step();
        var cfg = admin.Config;
        var ui = admin.Map;
        AdminScreens.OpenConfig(cfg);
        env.H.Step();
        // Requests advance only while the environment is stepped, so waiting means pumping steps.
        // At the limit the result is false, which lets Assert.True fail with the text seen last.
        bool Wait(Func<bool> done) => env.StepUntil(done, 30_000);

        // A wrong token is refused, the mode stays off, and a map operation with it changes nothing.
        cfg.inpAdminAuth!.Value = "not-the-token-at-all";
        cfg.On_VerifyClick();
        Assert.True(Wait(() => cfg.txtVerifyResult!.Value.Contains("refused")), cfg.txtVerifyResult!.Value);
        cfg.On_AdminToggleClick();
        Assert.False(AdminSO.i.isAdminMode);
        // The fifth value is the featured flag, the last two the season and the index in it; both
        // are blank here because the map is in no season yet.
        ui.SetInfo("Sky Run", id, "alice", "", "0", "", "");
        ui.inpFeatured!.Value = "1";
        ui.On_Featured();
        // A refused operation leaves txtRes empty, so the log line is the sign that the request
        // has ended. Without this wait the empty featured list could merely mean that the request
        // had not arrived yet.
        Assert.True(Wait(() => log.Contains("HttpHelperSO.Post error")), "no refusal: " + string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.Equal("", ui.txtRes!.Value);
        Assert.Empty(await maps.FeaturedAsync(0, 10));

        // The right one is accepted and lets the mode on; it is kept in a file of its own, readable by this user only.
        cfg.inpAdminAuth.Value = Token;
        cfg.On_VerifyClick();
        Assert.True(Wait(() => cfg.txtVerifyResult!.Value.Contains("\"ok\"")), cfg.txtVerifyResult!.Value);
        cfg.On_AdminToggleClick();
        Assert.True(AdminSO.i.isAdminMode);
        Assert.Equal("True", Settings.GetString(AdminSO.KeyAdminMode, ""));
        Assert.Equal(Token, File.ReadAllText(AdminSO.TokenPath));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(AdminSO.TokenPath));
        // Brings settings.json up to date before it is read; otherwise the check for the token
        // could pass on an older file.
        Settings.Store.Flush();
        Assert.DoesNotContain(Token, File.ReadAllText(Path.Combine(env.Dir, "settings.json")));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Token));

        // Featured, into a season at an index and out again.
        ui.On_Featured();
        Assert.True(Wait(() => ui.txtRes.Value.Contains("success")), ui.txtRes.Value);
        Assert.Equal(id, Assert.Single(await maps.FeaturedAsync(0, 10)).Id);
        ui.inpSeasonName!.Value = "Season 1";
        ui.inpSeasonMapIdx!.Value = "3";
        // The text still says "success" from the featured step. Left there, the next wait would
        // end at once and the catalogue could be read before the season request was done.
        ui.txtRes.Value = "";
        ui.On_Season();
        Assert.True(Wait(() => ui.txtRes.Value.Contains("success")), ui.txtRes.Value);
        var inSeason = Assert.Single(await maps.SeasonAsync("Season 1", 0, 10));
        Assert.Equal(3, inSeason.SeasonIdx);
        Assert.Equal("Season 1", Vantor.Game.State.LastMapSO.i.LastSeasonName);
        // A map without a season gets the last season used; one in a season offers to leave it.
        ui.SetInfo("Sky Run", id, "alice", "", "1", "", "");
        Assert.Equal("Season 1", ui.inpSeasonName.Value);
        Assert.False(ui.btnSeasonDelete!.ActiveSelf);
        ui.SetInfo("Sky Run", id, "alice", "", "1", "Season 1", "3");
        Assert.True(ui.btnSeasonDelete.ActiveSelf);
        Assert.Equal("remove from Season 1", ui.txtSeasonDelete!.Value);
        ui.On_SeasonDelete();
        Assert.True(Wait(() => ui.txtRes.Value.Contains("success")), ui.txtRes.Value);
        Assert.Empty(await maps.SeasonAsync("Season 1", 0, 10));
        ui.txtRes.Value = "";
        // The season 4 handlers use the fixed season name "s4" and ignore what stands in
        // inpSeasonName.
        ui.On_Season4Add();
        Assert.True(Wait(() => ui.txtRes.Value.Contains("success")), ui.txtRes.Value);
        Assert.Equal(id, Assert.Single(await maps.SeasonAsync("s4", 0, 10)).Id);
        ui.txtRes.Value = "";
        ui.On_Season4Delete();
        Assert.True(Wait(() => ui.txtRes.Value.Contains("success")), ui.txtRes.Value);
        Assert.Empty(await maps.SeasonAsync("s4", 0, 10));

        // A clone needs the map downloaded; then it lands among the player's maps with its name and author kept.
        ui.On_Clone();
        // Cloning answers within the call, so no wait is needed. It works from the downloaded copy
        // of the map, which does not exist until GetFileRoutine has run below.
        Assert.Contains("<color=red>", ui.txtRes.Value);
        string? cached = null;
        new GameObject("Downloader", env.H.Runtime.Scenes.Active!).AddComponent<Dummy>().StartCoroutine(Vantor.Game.State.GameUtils.GetFileRoutine(ApiConfigSO.i.urlMapsBase + id + ".json", p => cached = p, Vantor.Engine.Platform.HttpBodyKind.MapDocument));
        Assert.True(Wait(() => cached is not null));
        ui.On_Clone();
        Assert.Equal("cloned!", ui.txtRes.Value);
        Assert.True(File.Exists(Path.Combine(MapFolders.UserMaps, id + ".json")));
        // The cloned file is named after the id, so the map's name and author travel separately,
        // under these two settings keys.
        Assert.Equal("Sky Run", Settings.GetString(AdminUI.CloneNameKey, ""));
        Assert.Equal("alice", Settings.GetString(AdminUI.CloneNickKey, ""));

        // Deleted for good after the confirmation.
        ui.On_Delete();
        // The first click only reveals the confirmation button; the request is sent by
        // On_DeleteConfirm.
        Assert.True(ui.btnDeleteConfirm!.ActiveSelf);
        ui.On_DeleteConfirm();
        Assert.True(Wait(() => log.Contains("AdminApi.i.Delete:")), string.Join("\n", log.Lines.Where(l => l.Text.Contains("Post")).Select(l => l.Text)));
        Assert.Null(await maps.ByIdAsync(id));
    }

    /// <summary>
    /// Has no behaviour of its own: a coroutine has to be started on a component, and this one
    /// carries the download.
    /// </summary>
    private sealed class Dummy : Component { }

    /// <summary>
    /// In administrator mode every listed map of the browser has its administrator button, which opens the panel on
    /// that map; a clone made there is among the player's maps, and its publish form carries the map's name and author.
    /// </summary>
    [Fact]
    public async Task TheBrowsersAdministratorButtonOpensThePanelAndACloneIsReadyToPublishAgain()
    {
        var (host, _, id) = await StartAsync();
        await using var _h = host;
        using var env = new TestEnv();
        using var log = Log.Capture();
        ApiConfigSO.UseServices(host.BaseUrl);
        // Token and mode are set directly, without the configuration panel, which is why the log
        // can later be checked for the absence of a verification.
        AdminSO.i.AdminAuthToken = Token;
        AdminSO.i.isAdminMode = true;
        Tests.Screens.FrontendRig.Register(env);
        env.H.Runtime.Scenes.Load(SceneName.MenuScene);
        env.H.Step(3);
        var m = MenuScreens.Last!;
        // The panel's texts have names of their own: translated, the browser's tab keeps its text.
        string Label(string button) => GameObject.Find(button, true)!.GetComponentInChildren<Vantor.Engine.UI.Text>(true)!.Value;
        Assert.Equal(("Featured", "Set featured"), (Label("btnFeatured"), Label("btnSetFeatured")));
        m.TopButtons.On_NewMaps_Click();
        // Finds a text by object name and value among inactive objects too, then demands that its
        // grandparent, the card's root, is active, which leaves out hidden cards. The parent is
        // the panel that holds btnMapAdmin, the grandparent the object that carries the card's own
        // button.
        Vantor.Engine.UI.Text? Card(string name, string value) => EngineObject.FindObjectsOfType<Vantor.Engine.UI.Text>(true)
            .FirstOrDefault(t => t.GameObject.Name == name && t.Value == value && t.Transform.Parent!.Parent!.GameObject.ActiveInHierarchy);
        Assert.True(env.StepUntil(() => Card("TextId", id) is not null, 15_000), "the map was not listed:\n" + string.Join("\n", log.Lines.Select(l => l.Text)));
        var pnl = Card("TextId", id)!.Transform.Parent!;
        var adminButton = pnl.Find("btnMapAdmin")!.GameObject;
        Assert.True(adminButton.ActiveSelf);
        adminButton.GetComponent<Vantor.Engine.UI.Button>()!.OnClick.Invoke();
        env.H.Step(3);
        var ui = EngineObject.FindObjectOfType<AdminUI>(true)!;
        // Opened for the first time, it stays open with the map's values (its start step ran with the scene).
        Assert.True(ui.canvasAdmin!.ActiveSelf);
        Assert.Equal("0", ui.inpFeatured!.Value);
        // The configuration panel, never opened, has sent no verification.
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("ConfigApi.isAdminMode"));
        Assert.Equal(("Sky Run", id, "alice"), (ui.txtMapname!.Value, ui.txtMapID!.Value, ui.txtNick!.Value));

        string? cached = null;
        // Cloning needs the downloaded document here as well; this time the map list component
        // carries the coroutine.
        m.MapList.StartCoroutine(Vantor.Game.State.GameUtils.GetFileRoutine(ApiConfigSO.i.urlMapsBase + id + ".json", p => cached = p, Vantor.Engine.Platform.HttpBodyKind.MapDocument));
        Assert.True(env.StepUntil(() => cached is not null));
        ui.On_Clone();
        Assert.Equal("cloned!", ui.txtRes!.Value);
        ui.Hide();

        m.MapList.On_ListUserMaps();
        env.H.Step(2);
        // In the player's own list a card's TextMapName shows the file name, here the id plus
        // ".json", not "Sky Run".
        var own = Card("TextMapName", id + ".json");
        Assert.True(own is not null, "the clone is not among the player's maps");
        var pop = m.MapList.localMaps!.mpc!;
        m.MapList.localMaps.On_ElementClicked(own!.Transform.Parent!.Parent!.GameObject);
        env.H.Step();
        pop.On_SendConfirm();
        // The card knew only the file name, so the name and author in the form must come from what
        // cloning stored.
        Assert.Equal(("Sky Run", "alice"), (pop.inputMapName!.Value, pop.inputNickName!.Value));

        // Out of administrator mode no card offers the button.
        AdminSO.i.isAdminMode = false;
        // The list is requested again after the mode changes, so that its cards are filled with
        // the mode off.
        m.TopButtons.On_NewMaps_Click();
        Assert.True(env.StepUntil(() => Card("TextId", id) is not null, 15_000));
        // The button object still exists on the card and is merely inactive, so Find must succeed
        // here too.
        Assert.False(Card("TextId", id)!.Transform.Parent!.Find("btnMapAdmin")!.GameObject.ActiveSelf);
        // A card's own button opens that card's map, not the template's.
        Card("TextId", id)!.Transform.Parent!.Parent!.GameObject.GetComponent<Vantor.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.True(env.StepUntil(() => log.Contains("mapv: 1.5.1"), 5_000), string.Join("\n", log.Lines.Where(l => l.Text.StartsWith("mapv") || l.Text.Contains("Version")).Select(l => l.Text)));
    }

    /// <summary>
    /// Clicks one to nine raise nothing, the tenth raises the event once and the eleventh again,
    /// giving 2. A counter that started over after the tenth click would leave it at 1.
    /// </summary>
    [Fact]
    public void TenClicksOpenTheConfigurationAndEveryLaterClickToo()
    {
        using var env = new TestEnv();
        var c = new GameObject("v", env.H.Runtime.Scenes.Active!).AddComponent<ClickCounter>();
        var raised = 0;
        c.On_CounterTarget.AddListener(() => raised++);
        for (var i = 0; i < 9; i++) c.Click();
        Assert.Equal(0, raised);
        c.Click();
        c.Click();
        Assert.Equal(2, raised);
    }
}
