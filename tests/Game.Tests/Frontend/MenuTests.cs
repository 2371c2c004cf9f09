/*
 * Exercises the menu scene and its dialogs through simulated keys, direct button presses and the
 * dialogs' own handlers. The constructor starts a canned server, adds the key backend, replaces
 * the static hooks for opening links and quitting with recorders, and loads the menu. Tests then
 * read the current parts through M and step frames so that input and requests are processed.
 * Dispose puts the static hooks back, since they outlive the test.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Game.Tests.Movement;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Tests.Screens;

/// <summary>The menu and its dialogs: settings rules, flags, the quit confirmation, pop-ups once, account deletion.</summary>
public sealed class MenuTests : IDisposable
{
    private readonly TestEnv env = new();
    private readonly CannedServer server = CannedServer.Start();
    private readonly TestInputBackend keys = new();
    /// <summary>
    /// Addresses that would have gone to the system's browser or mail program, in the order they
    /// were asked for.
    /// </summary>
    private readonly List<string> opened = new();
    private int quits;

    public MenuTests()
    {
        ApiConfigSO.UseServices(server.BaseUrl);
        // Answered before the menu loads because the game asks for its user key while the menu
        // runs, and the deletion tests wait for that key.
        server.Answer("/api/new_ukey", """{"msg":"ok","u_key":"key-1"}""");
        env.H.Input.AddBackend(keys);
        SystemShell.OpenOverride = opened.Add;
        DeleteAccount.Quit = () => quits++;
        FrontendRig.Register(env);
        env.H.Runtime.Scenes.Load(SceneName.MenuScene);
        env.H.Step(3);
    }

    public void Dispose()
    {
        SystemShell.OpenOverride = null;
        // Runtime.Current is looked up when the hook is called and not here, so the restored hook
        // acts on whichever runtime is current then.
        DeleteAccount.Quit = () => Runtime.Current.Quit();
        server.DisposeAsync().AsTask().Wait();
        env.Dispose();
    }

    /// <summary>
    /// Read anew at each use, because loading the menu again replaces the parts.
    /// </summary>
    private static MenuScreens.Parts M => MenuScreens.Last!;

    /// <summary>
    /// One frame with the key down and one with it up. Without the second frame, two taps of the
    /// same key in a row would look like one long press.
    /// </summary>
    private void Tap(Key k)
    {
        keys.Press(k);
        env.H.Step();
        keys.Release(k);
        env.H.Step();
    }

    [Fact]
    public void EscapeClosesTheTopDialogFirstAndOtherwiseAsksBeforeQuitting()
    {
        Tap(Key.Escape);
        Assert.True(M.ExitCanvas.ActiveSelf);
        Assert.False(env.H.Runtime.QuitRequested);
        Tap(Key.Escape);
        Assert.False(M.ExitCanvas.ActiveSelf);

        // The settings are built when first opened, and take their place among the dialogs then.
        Assert.Null(GameObject.Find("SettingsCanvas", true));
        GameObject.Find("btnSettings", true)!.GetComponent<Button>()!.Press();
        Assert.True(M.Settings.GameObject.ActiveSelf);
        // Opened on top of the settings, so each Escape must close one dialog only: support, then
        // the flags, and the settings last.
        M.Support.SetActive(true);
        Tap(Key.Escape);
        Assert.False(M.Support.ActiveSelf);
        M.Flags.Show();
        Tap(Key.Escape);
        Assert.False(M.Flags.GameObject.ActiveSelf);
        Assert.True(M.Settings.GameObject.ActiveSelf);
        Tap(Key.GamepadB);
        Assert.False(M.Settings.GameObject.ActiveSelf);

        // A list goes back to the menu's home before the quit question.
        M.TopButtons.On_PopularMaps_Click();
        env.H.Step();
        Assert.False(M.MainMenu.IsHomeShown);
        // The press on the popular list may have raised its one-time pop-up, which would take the
        // Escape meant for the list.
        M.InfoPop.SetActive(false);
        Tap(Key.Escape);
        Assert.True(M.MainMenu.IsHomeShown);
        Assert.False(M.MapList.GameObject.ActiveSelf);
        Assert.False(M.ExitCanvas.ActiveSelf);
    }

    /// <summary>Taps a pad button until the focus is on a widget whose name starts so (a bounded number of times).</summary>
    private string FocusOn(Key k, string prefix)
    {
        for (var n = 0; n < 12; n++)
        {
            // Looked at before tapping, so a focus that is already right costs no tap and is not
            // moved away.
            if (UiSystem.Current!.Navigation.Selected is { } s && s.Name.StartsWith(prefix, StringComparison.Ordinal)) return s.Name;
            Tap(k);
        }
        throw new Xunit.Sdk.XunitException($"the focus never reached {prefix}; it is on {UiSystem.Current!.Navigation.Selected?.Name}");
    }

    [Fact]
    public void APadAloneGoesFromTheMenuIntoACourseAndBack()
    {
        FocusOn(Key.GamepadDPadDown, "btnNavCourses");
        Tap(Key.GamepadA);
        Assert.True(M.Courses.GameObject.ActiveSelf);
        FocusOn(Key.GamepadDPadRight, "btnCourse_");
        Tap(Key.GamepadA);
        env.H.Step(3);
        Assert.True(FrontendRig.IsActive(SceneName.GameScene));

        // Start opens the settings, B closes them without restarting the run, and their Main menu leaves.
        var settings = GameObject.Find("SettingsCanvas", true)!;
        Tap(Key.GamepadStart);
        Assert.True(settings.ActiveSelf);
        var game = GamePlayScene.Last!.Controller;
        // Serves as a marker, since a restart clears it. The first B only closes the settings and
        // must leave it set; the second finds no dialog open, restarts the run and clears it.
        game.checkpointActive = true;
        Tap(Key.GamepadB);
        Assert.False(settings.ActiveSelf);
        Assert.True(game.checkpointActive, "B restarted the run");
        Tap(Key.GamepadB);
        Assert.False(game.checkpointActive);
        Tap(Key.GamepadStart);
        // Two legs: down to the row that holds Resume, then right along it to Main menu.
        FocusOn(Key.GamepadDPadDown, "btnResume");
        FocusOn(Key.GamepadDPadRight, "btnMainMenu");
        Tap(Key.GamepadA);
        env.H.Step(3);
        Assert.True(FrontendRig.IsActive(SceneName.MenuScene));
    }

    [Fact]
    public void TheSettingsRulesAndTheirPersistence()
    {
        var s = M.Settings;
        s.GameObject.SetActive(true);
        env.H.Step(2);
        var prefs = PrefsSO.i;
        Assert.Equal((0.5f, 10f), (s.sldSensivitySlider!.MinValue, s.sldSensivitySlider.MaxValue));
        s.sldSensivitySlider.Value = 6.5f;
        Assert.Equal(6.5f, prefs.Sensitivity);
        Assert.Equal("6.50", s.txtSensivity!.Value);
        // A value below the floor (a slider that reaches that far) stores 2, and the slider follows.
        s.sldSensivitySlider.MinValue = 0.1f;
        s.sldSensivitySlider.Value = 0.3f;
        Assert.Equal(2f, prefs.Sensitivity);
        Assert.Equal(2f, s.sldSensivitySlider.Value);
        Assert.Equal("2.00", s.txtSensivity.Value);
        s.sldSensivitySlider.Value = 8f;
        s.On_SensivityResetClicked();
        Assert.Equal(2f, prefs.Sensitivity);

        // The nick is cut to 15; an empty one keeps the old.
        s.txtNick!.Value = "ABCDEFGHIJKLMNOPQRST";
        // Assigning Value does not finish an edit, so the end-of-edit event is raised by hand, as
        // leaving the field would. 20 letters go in and A to O remain.
        s.txtNick.OnEndEdit.Invoke(s.txtNick.Value);
        Assert.Equal("ABCDEFGHIJKLMNO", prefs.ServerNick);
        Assert.Equal("ABCDEFGHIJKLMNO", M.MainMenu.nickText!.Value);
        s.txtNick.Value = "";
        s.txtNick.OnEndEdit.Invoke("");
        Assert.Equal("ABCDEFGHIJKLMNO", prefs.ServerNick);

        // Each switch flips its setting and its pair of pictures.
        Assert.True(prefs.isMusicActive);
        s.musicToggle!.OnPointerClick(new PointerEventData());
        Assert.False(prefs.isMusicActive);
        Assert.False(s.musicOnImg!.ActiveSelf);
        Assert.True(s.musicOffImg!.ActiveSelf);
        s.fxToggle!.OnPointerClick(new PointerEventData());
        Assert.False(prefs.isFxActive);

        // Stored: a new run over the same folder reads the same values.
        Settings.Store.Flush();
        var again = new SettingsStore(Settings.Store.FilePath);
        Assert.Equal(("False", "False", "ABCDEFGHIJKLMNO", 2f), (again.GetString(PrefsSO.KeyMusic), again.GetString(PrefsSO.KeyFx), again.GetString(PrefsSO.KeyServerNick), again.GetFloat(PrefsSO.KeySensitivity)));

        s.On_OpenPrivacy();
        s.On_OpenTOS();
        Assert.Equal(2, opened.Count);
        // Only the file names are compared, as the rest of the address depends on where the
        // services are.
        Assert.Equal(new[] { "privacy.html", "terms.html" }, opened.Select(u => Path.GetFileName(new Uri(u).LocalPath)));
    }

    [Fact]
    public void FlagsAreChosenByNameAndAnUnknownNameShowsTheEmptyFlag()
    {
        var flags = M.Flags;
        Assert.True(flags.flagSprites.Count >= 40);
        // Flags are looked up and stored by name, so two with the same name would make one of them
        // impossible to choose.
        Assert.Equal(flags.flagSprites.Count, flags.flagSprites.Select(f => f.Name).Distinct().Count());
        flags.Show();
        env.H.Step(2);
        // The buttons in the panel carry the flag's name, which is how the pressed one is found
        // here.
        var tr = flags.flagsContent!.Transform.Find("TR")!.GameObject;
        tr.GetComponent<Button>()!.Press();
        Assert.Equal("TR", PrefsSO.i.SelectedFlag);
        Assert.False(flags.GameObject.ActiveSelf);
        // One choice has to reach the stored setting, the menu and the settings dialog alike, or
        // they would show different flags.
        Assert.Equal("TR", M.MainMenu.flagImage!.Sprite!.Name);
        Assert.Equal("TR", M.Settings.settingsFlag!.Sprite!.Name);
        Assert.Same(FlagArt.Empty, flags.getFlagSpriteFromName("XX"));
        Assert.Same(FlagArt.Empty, flags.getFlagSpriteFromName(""));
    }

    [Fact]
    public void ACategoryPopUpIsShownOncePerInstallation()
    {
        M.Menu.PopCanvasControl("popular");
        Assert.True(M.InfoPop.ActiveSelf);
        // Index 1 belongs to "popular"; its neighbour at 0 must stay hidden because the pop-ups
        // share one panel.
        Assert.True(M.Menu.catPops[1].ActiveSelf);
        Assert.False(M.Menu.catPops[0].ActiveSelf);
        M.InfoPop.SetActive(false);
        M.Menu.PopCanvasControl("popular");
        Assert.False(M.InfoPop.ActiveSelf);
        // This stored mark is what keeps the second call silent. An unknown category has no pop-up
        // and opens nothing.
        Assert.Equal(1, Settings.GetInt("catpop_popular"));
        M.Menu.PopCanvasControl("unknown");
        Assert.False(M.InfoPop.ActiveSelf);
    }

    [Fact]
    public void TheChosenNavigationButtonIsDrawnInverted()
    {
        M.MainMenu.On_ChangeColorButton(2);
        for (var k = 0; k < M.NavButtons.Length; k++)
        {
            var b = M.NavButtons[k];
            var icon = b.Transform.GetChild(0).GameObject.GetComponent<Graphic>()!.Color;
            var label = b.Transform.GetChild(1).GameObject.GetComponent<Graphic>()!.Color;
            // Fill and ink swap for the chosen button: white with NavColor icon and label, against
            // NavColor with white ones. Checking all the buttons shows that no second one is
            // inverted.
            var (fill, ink) = k == 2 ? (Color.White, CanvasMainMenu.NavColor) : (CanvasMainMenu.NavColor, Color.White);
            Assert.Equal((fill, ink, ink), (b.Color, icon, label));
        }
    }

    [Fact]
    public void TheSupportMailIsAddressedAndEscapedForMailPrograms()
    {
        var url = CanvasSupport.MailtoFor("help@example.org");
        // Spaces must be %20, since mail programs show a plus sign as it is. Line breaks are the
        // pair %0D%0A and the comma is %2C.
        Assert.Equal("mailto:help@example.org?subject=vantor%20Support%20Request&body=Hi%2C%20%0D%0A%0D%0AI%20have%20a%20problem%20with%20vantor.%20%20%0D%0A%0D%0A%20%0D%0A%0D%0A%20", url);
        M.Support.GetComponent<CanvasSupport>()!.On_ContactSupport_Clicked();
        Assert.StartsWith("mailto:", opened.Single());
    }

    /// <summary>
    /// Waits for the user key first, because the deletion request sends it. The frame after
    /// activation lets the panel set itself up before it is used.
    /// </summary>
    private DeleteAccount OpenDelete()
    {
        Assert.True(env.StepUntil(() => Settings.HasKey(UserApi.UserKeyKey), 30_000), "user key");
        M.DeletePanel.SetActive(true);
        env.H.Step();
        return M.DeletePanel.GetComponent<DeleteAccount>()!;
    }

    [Fact]
    public void OnlyTheExactNumberConfirmsTheDeletion()
    {
        var del = OpenDelete();
        // The range keeps the number at five digits, so the four-character prefix tried below is
        // always too short.
        Assert.InRange(del.randomDeleteNums, 10000, 99998);
        var n = del.randomDeleteNums.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(n, del.deleteNumsText!.Value);
        // For 12345 these are " 12345", "012345", "1234" and an empty text. The first two would
        // equal the number if parsed, so the comparison must be made on the text.
        foreach (var wrong in new[] { " " + n, "0" + n, n[..4], "" })
        {
            del.delNumInput!.SetTextWithoutNotify(wrong);
            del.DeleteMyAccount();
            Assert.True(del.delNoImg!.ActiveSelf, $"'{wrong}' was taken");
            Assert.True(del.yesDelButton!.ActiveSelf);
        }
        // Shown again: the same number, the wrong mark hidden, the field empty.
        M.DeletePanel.SetActive(false);
        M.DeletePanel.SetActive(true);
        Assert.Equal(n, del.randomDeleteNums.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(del.delNoImg!.ActiveSelf);
        Assert.Equal("", del.delNumInput!.Value);
    }

    [Fact]
    public void AFailedDeletionChangesNothingAndASuccessfulOneErasesEverything()
    {
        var del = OpenDelete();
        // Something of the player's and something of the services' is placed in the data folder,
        // so that the end of the test can tell what the deletion takes and what it leaves.
        File.WriteAllText(Path.Combine(Vantor.Game.Maps.MapFolders.UserMaps, "1.json"), "{}");
        Directory.CreateDirectory(Path.Combine(env.Dir, "server"));
        File.WriteAllText(Path.Combine(env.Dir, "server", "vantor.db"), "db");
        server.Answer("/api/delete_acc", "oops", 500);
        del.delNumInput!.SetTextWithoutNotify(del.randomDeleteNums.ToString(System.Globalization.CultureInfo.InvariantCulture));
        del.DeleteMyAccount();
        // This mark means that the number was right, not that the account is gone. Both buttons
        // vanish with it, so the request cannot be started twice or declined halfway.
        Assert.True(del.delOkImg!.ActiveSelf);
        Assert.False(del.yesDelButton!.ActiveSelf);
        Assert.False(del.noDelButton!.ActiveSelf);
        // 170 frames are about 2.8 seconds: the request is held back for a while after the
        // confirmation and must not have left yet.
        env.H.Step(170);
        Assert.Equal(0, server.Hits("/api/delete_acc"));
        Assert.True(env.StepUntil(() => server.Hits("/api/delete_acc") == 1));
        // The server counts the request before the game has handled the error answer, so half a
        // second is given for any wrong erasing to show.
        env.H.Step(30);
        Assert.Equal("key-1", Settings.GetString(UserApi.UserKeyKey));
        Assert.True(File.Exists(Path.Combine(env.Dir, "usermaps", "1.json")));
        Assert.Equal(0, quits);
        Assert.False(del.yesDelButton.ActiveSelf);
        Assert.Equal("key-1", server.Posts.Single(p => p.Path == "/api/delete_acc").Form["u_key"]);

        server.Answer("/api/delete_acc", """{"msg":"ok","u_key_del":"key-1"}""");
        // Called directly because the buttons are still hidden after the failure. This sends the
        // request again without entering the number a second time.
        del.DeleteMyAccountConfirm();
        Assert.True(env.StepUntil(() => quits == 1));
        Assert.Equal(0, Settings.Store.Count);
        // A new store reads the file itself, which shows that the key is gone from disk as well as
        // from memory.
        Assert.False(new SettingsStore(Settings.Store.FilePath).HasKey(UserApi.UserKeyKey));
        Assert.True(Directory.Exists(env.Dir));
        var left = Directory.EnumerateFileSystemEntries(env.Dir).Select(Path.GetFileName).ToList();
        // The services' own data is theirs; everything of the player's is gone.
        Assert.Equal(new[] { "server" }, left.Where(n => n != "settings.json").ToArray());
    }
}
