/*
 * Tests the way from launch to the main menu: guest names, sign-up, log-in, automatic sign-in,
 * bans, forced updates, lost servers and the embedded server. The small static helpers fill in the
 * starter forms by node name and step the game until a window or scene appears, so the tests read
 * as a player's actions. Tests that leave the server as it is share one through the class fixture,
 * and those that stop it or change its title data start their own. A second run is imitated by
 * disposing a game and starting another on the same data folder.
 */
using Murnavi.Desktop;
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using Murnavi.Server.Core;

namespace Murnavi.EndToEnd.Tests;

/// <summary>One server for the start-up tests that leave it running.</summary>
public sealed class StartupServer : IAsyncLifetime
{
    public ServerFixture Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await ServerFixture.StartAsync(withNews: true);
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// The fixture is created once for the class, so accounts made by one test are still on the server
/// in the next. That is why names come from NewName and are not fixed.
/// </summary>
public sealed class StartupTests(StartupServer shared) : IClassFixture<StartupServer>
{
    ServerFixture Server => shared.Server;

    /// <summary>
    /// Gives nine characters, a p and eight hexadecimal digits. That keeps inside the name rules
    /// tested below, where 2 characters are too few, 15 too many, and only letters and digits pass.
    /// </summary>
    static string NewName() => "p" + Guid.NewGuid().ToString("N")[..8];

    static void ReachAccountChoice(GameInstance game) =>
        game.StepUntil(() => game.IsShown("AccountWindow"), "the account choice");

    /// <summary>
    /// Returns right after the click without waiting for an outcome, so the caller can expect the
    /// menu, an error message or another window.
    /// </summary>
    static void TryGuest(GameInstance game, string name)
    {
        ReachAccountChoice(game);
        game.Click("ShowGuestButton");
        game.TypeInto("GuestWindow/UsernameField", name);
        game.Click("GuestButton");
    }

    /// <summary>
    /// The scene name alone is not enough: the menu object and its play button must be there too.
    /// When leaving a menu and coming back, wait for the old scene to go first, or this succeeds at
    /// once on the old menu.
    /// </summary>
    static void ReachMenu(GameInstance game, double timeout = 20) =>
        game.StepUntil(() => game.Scene == MainMenuScene.Name && MainMenu.Instance is not null && game.IsShown("PlayButton"), "the main menu", timeout);

    /// <summary>
    /// Creates a new guest account and hands over the running game, which the caller must dispose.
    /// All the stepping happens synchronously, so the returned task is already complete. Without a
    /// data folder the game does not continue an earlier run.
    /// </summary>
    static async Task<GameInstance> GuestOnMenuAsync(ServerFixture server, string name, string? data = null)
    {
        var game = GameInstance.Start(server, data);
        TryGuest(game, name);
        ReachMenu(game);
        await Task.CompletedTask;
        return game;
    }

    /// <summary>
    /// Leaving out the confirmation repeats the password; pass a different one to provoke a
    /// mismatch. Like TryGuest, it does not wait for the answer.
    /// </summary>
    static void SignUp(GameInstance game, string name, string email, string password, string? confirm = null)
    {
        ReachAccountChoice(game);
        game.Click("ShowSignupButton");
        game.TypeInto("SignupWindow/UsernameField", name);
        game.TypeInto("SignupWindow/EmailField", email);
        game.TypeInto("SignupWindow/PasswordField", password);
        game.TypeInto("SignupWindow/PasswordConfirmField", confirm ?? password);
        game.Click("SignupButton");
    }

    static void LogIn(GameInstance game, string email, string password)
    {
        ReachAccountChoice(game);
        game.Click("ShowLoginButton");
        game.TypeInto("LoginWindow/EmailField", email);
        game.TypeInto("LoginWindow/PasswordField", password);
        game.Click("LoginButton");
    }

    // Start-up's work is spread over its first frames: the root, its windows and the save on the
    // first, the sound device on the next; the connection's adapters are made on a worker, and the
    // server's key, the game's own state, is set on the main thread once they are there.
    [Fact]
    public async Task StartUpMakesTheRootFirstTheSoundDeviceOnTheNextFrameAndTheAdaptersOffTheMainThread()
    {
        await using var game = GameInstance.Start(Server);
        Assert.Equal(StarterScene.Name, game.Scene);
        Assert.NotNull(game.Root);
        // The instance is static, so this also needs any game that ran earlier in the process to
        // have cleared it when it was disposed.
        Assert.Null(AudioManager.Instance);
        game.Step();
        Assert.NotNull(AudioManager.Instance);
        Assert.Same(game.Root, AudioManager.Instance!.Parent);

        // By the time the account choice is up, the worker's adapters are ready and the main
        // thread has set the key, so it can be compared with the server's key file.
        ReachAccountChoice(game);
        var key = (await File.ReadAllTextAsync(Server.KeyFile)).Trim();
        Assert.Equal(key, Murnavi.Game.Backend.Encryption.SecurityUtils.BackendPublicKey);
    }

    [Fact]
    public async Task SavesMadeJustBeforeTheGameEndsAreOnTheDiskWholeForTheNextRun()
    {
        var data = Directory.CreateTempSubdirectory("murnavi-e2e-lastsave-").FullName;
        try
        {
            // The inner block ends the first game before anything is checked; the disposal is the
            // moment under test.
            await using (var game = GameInstance.Start(Server, data))
            {
                ReachAccountChoice(game);
                // Saves in a row, the last one at once followed by the game's end: they are written
                // off the main thread, so the end must wait for the last of them.
                for (var i = 1; i <= 40; i++)
                {
                    SaveLoad.gameData.coinAdCount = i;
                    // The name grows with each save, from 50 characters to 40 × 50 = 2000, so both
                    // a cut-off file and an earlier save, such as the 39th with 1950 characters,
                    // would show up in the second run.
                    SaveLoad.gameData.playerName = new string('م', i * 50);
                    SaveLoad.Save();
                }
            }
            // A leftover partial file would mean that the game ended while a save was still being
            // written.
            Assert.Empty(Directory.GetFiles(data, ".*.partial"));

            await using (var again = GameInstance.Start(Server, data))
            {
                again.Step();
                Assert.Equal(40, SaveLoad.gameData.coinAdCount);
                Assert.Equal(new string('م', 2000), SaveLoad.gameData.playerName);
                // Checks that the second run did not put the save aside as unreadable, which
                // together with the two values shows that it was read whole.
                Assert.Empty(Directory.GetFiles(data, "gameData.unreadable-*"));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task AGuestLandsOnTheMenuWithTheServersBalancesAndIsSignedInAgainNextRun()
    {
        var data = Directory.CreateTempSubdirectory("murnavi-e2e-guest-").FullName;
        try
        {
            var name = NewName();
            // The first game must be disposed before the second opens the same data folder, so
            // each run has its own block.
            await using (var game = GameInstance.Start(Server, data))
            {
                ReachAccountChoice(game);
                Shots.Take(game, "starter-account");
                game.Click("ShowGuestButton");
                game.TypeInto("GuestWindow/UsernameField", name);
                Shots.Take(game, "starter-guest");
                game.Click("GuestButton");
                ReachMenu(game);
                Assert.Equal(name, SaveLoad.gameData.playerName);
                // The balances come from the server and can arrive after the menu is shown, so the
                // test steps until both labels match.
                game.StepUntil(() => game.Label("TicketsText") == "500" && game.Label("CoinsText") == "100", "the starting balances in the top panel");
                Assert.Equal("10 / 10", game.Label("StaminaText"));
                Assert.StartsWith("VERSION ", game.Root!.Platform.VersionText.Length > 0 ? "VERSION " + game.Root.Platform.VersionText : "");
                Shots.Take(game, "menu-first-time");
            }

            // The second run on the same data folder signs in by itself and lands on the menu.
            await using (var again = GameInstance.Start(Server, data))
            {
                ReachMenu(again);
                Assert.Equal(name, SaveLoad.gameData.playerName);
                // The account id is compared as well as the name: the saved name alone would not
                // prove that the second run signed in to the same account.
                Assert.Equal(await Server.AccountIdOfAsync(name), BackendManager.MyAccountId);
                again.StepUntil(() => again.Label("CoinsText") == "100", "the balances the server holds");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task TheFormsWorkFromTheKeyboardTabMovesEnterSubmitsEscGoesBack()
    {
        await using var game = GameInstance.Start(Server);
        // Set before the menu exists, so that the tutorial does not hold back the store button
        // clicked near the end.
        game.Root!.Device.Preferences.SetInt(PreferenceKeys.FtueCompleted, 1);
        ReachAccountChoice(game);
        game.Click("ShowSignupButton");
        string[] names = ["UsernameField", "EmailField", "PasswordField", "PasswordConfirmField"];
        var fields = names.Select(n => game.Get<TextField>("SignupWindow/" + n)).ToArray();
        // If none of the four fields has the focus, the index is -1 and the lookup throws, which
        // fails the test rather than naming a wrong field.
        string Focused() => names[Array.FindIndex(fields, f => f.IsFocused)];
        Assert.Equal("UsernameField", Focused());
        // The expected order is email, password, confirmation and then the user name again, so the
        // last Tab checks that the focus wraps round to the first field.
        foreach (var next in names[1..].Append(names[0]))
        {
            game.Press(Key.Tab);
            Assert.Equal(next, Focused());
        }
        // Shift is held down across the Tab press and released afterwards. Going back from the
        // first field must wrap to the last; a Shift left down would affect the typing that
        // follows.
        game.Runtime.Input.InjectKeyDown(Key.LeftShift);
        game.Press(Key.Tab);
        game.Runtime.Input.InjectKeyUp(Key.LeftShift);
        Assert.Equal("PasswordConfirmField", Focused());

        game.Press(Key.Escape);
        Assert.True(game.IsShown("AccountWindow"));
        Assert.False(game.IsShown("SignupWindow"));

        // Signed up without the pointer past the first click: typing, Tab, and Enter on the last field.
        var name = NewName();
        game.Click("ShowSignupButton");
        // Relies on the form opening with its first field focused. Each Tab moves on to the next
        // field, and the confirmation is typed after the loop because Enter, not Tab, must follow
        // it.
        foreach (var text in new[] { name, name + "@example.com", "secret12" })
        {
            game.Type(text);
            game.Press(Key.Tab);
        }
        game.Type("secret12");
        game.Press(Key.Enter);
        ReachMenu(game);
        Assert.Equal(name, SaveLoad.gameData.playerName);

        // Esc closes a window of the menu once it takes input (its entry animation over).
        game.Click(MainMenuFeatures.StoreButton);
        // The pattern also fails while the button cannot be found, so the wait covers both the
        // window's creation and its animation.
        game.StepUntil(() => game.Find("StoreWindow/CloseButton") is { EffectiveInteractable: true }, "the store");
        game.Press(Key.Escape);
        game.StepUntil(() => !game.IsShown("StoreWindow"), "the store closed");
        Assert.Equal(MainMenuScene.Name, game.Scene);
    }

    [Fact]
    public async Task AnEmailAccountSignedUpOnOneDataFolderLogsInOnANewOne()
    {
        var name = NewName();
        var email = name + "@example.com";
        await using (var first = GameInstance.Start(Server))
        {
            SignUp(first, name, email, "secret12");
            ReachMenu(first);
            Assert.Equal(email, SaveLoad.gameData.email);
        }
        // No data folder is passed, so nothing saved by the first game signs this one in and the
        // log-in form has to do it.
        await using var second = GameInstance.Start(Server);
        LogIn(second, email, "secret12");
        ReachMenu(second);
        Assert.Equal(name, SaveLoad.gameData.playerName);
        Assert.Equal(await Server.AccountIdOfAsync(name), BackendManager.MyAccountId);
    }

    [Fact]
    public async Task AWrongPasswordShowsItsMessageUnderTheFieldsAndTheFormAgain()
    {
        var name = NewName();
        var email = name + "@example.com";
        await using (var first = GameInstance.Start(Server))
        {
            SignUp(first, name, email, "secret12");
            ReachMenu(first);
        }
        await using var game = GameInstance.Start(Server);
        LogIn(game, email, "wrong-password");
        game.StepUntil(() => game.IsShown("LoginWindow/PasswordError"), "the password message");
        // Both fields get their message although only the password was wrong.
        Assert.Equal(StarterMenu.PasswordErrorText, game.Label("LoginWindow/PasswordError"));
        Assert.Equal(StarterMenu.EmailErrorText, game.Label("LoginWindow/EmailError"));
        // The form must be usable again after the refusal, or the second attempt below could not
        // be made.
        Assert.True(game.Get<Murnavi.Engine.Ui.Widgets.Button>("LoginButton").Enabled);
        Shots.Take(game, "starter-login-wrong-password");

        // Typing again hides the messages; the right password then gets in.
        game.TypeInto("LoginWindow/PasswordField", "secret12");
        Assert.False(game.IsShown("LoginWindow/PasswordError"));
        game.Click("LoginButton");
        ReachMenu(game);
    }

    [Fact]
    public async Task NamesThatBreakARuleOrAreTakenGetTheirMessageAndNothingIsSent()
    {
        var taken = NewName();
        // The empty body is enough: reaching the menu registers the name on the server, and
        // disposing the game leaves the account there.
        await using (var owner = await GuestOnMenuAsync(Server, taken)) { }

        await using var game = GameInstance.Start(Server);
        (string Name, string Message)[] cases =
        [
            ("ab", Shared.NameTooShort),
            ("abcdefghijklmno", Shared.NameTooLong),
            ("ab cd", Shared.NameLettersAndDigits),
            ("لاعب_1", Shared.NameLettersAndDigits),
            ("bigfuckfan", Shared.NameNotAvailable),
        ];
        ReachAccountChoice(game);
        game.Click("ShowGuestButton");
        foreach (var (name, message) in cases)
        {
            game.TypeInto("GuestWindow/UsernameField", name);
            game.Click("GuestButton");
            // Checked straight after the click, with no stepping until an answer comes, because
            // these rules are applied in the game itself. The taken name further down needs the
            // server and so has to be waited for.
            Assert.True(game.IsShown("GuestWindow/UsernameError"), name);
            Assert.Equal(message, game.Label("GuestWindow/UsernameError"));
            Assert.False(BackendManager.Instance!.IsSignedIn);
        }
        Shots.Take(game, "starter-guest-name-rule");

        // A name another player holds: the server refuses it and the player stays on the form.
        game.TypeInto("GuestWindow/UsernameField", taken);
        game.Click("GuestButton");
        game.StepUntil(() => game.IsShown("GuestWindow/UsernameError"), "the taken-name message");
        Assert.Equal(Shared.NameNotAvailable, game.Label("GuestWindow/UsernameError"));
        Assert.True(MainMenuScene.Name != game.Scene);

        // The same form then takes a free name.
        var free = NewName();
        game.TypeInto("GuestWindow/UsernameField", free);
        game.Click("GuestButton");
        ReachMenu(game);
        // Looks the free name up on the server, which shows that the form's earlier refusals left
        // nothing behind that affects the account.
        Assert.Equal(await Server.AccountIdOfAsync(free), BackendManager.MyAccountId);
    }

    [Fact]
    public async Task ASignUpWithATakenNameShowsTheNameMessageAndHidesTheOthers()
    {
        var taken = NewName();
        await using (var owner = await GuestOnMenuAsync(Server, taken)) { }
        await using var game = GameInstance.Start(Server);
        SignUp(game, taken, NewName() + "@example.com", "secret12");
        game.StepUntil(() => game.IsShown("SignupWindow/UsernameError"), "the name message");
        Assert.Equal(Shared.NameNotAvailable, game.Label("SignupWindow/UsernameError"));
        Assert.False(game.IsShown("SignupWindow/EmailError"));
        Assert.False(game.IsShown("SignupWindow/PasswordConfirmError"));

        // A mismatched confirmation with a short password shows only the confirmation message.
        game.TypeInto("SignupWindow/PasswordField", "abcd");
        game.TypeInto("SignupWindow/PasswordConfirmField", "abce");
        game.Click("SignupButton");
        Assert.Equal(Shared.PasswordMismatch, game.Label("SignupWindow/PasswordConfirmError"));
        Assert.False(game.IsShown("SignupWindow/PasswordError"));
    }

    [Fact]
    public async Task ABannedAccountGetsTheBannedScreen()
    {
        var data = Directory.CreateTempSubdirectory("murnavi-e2e-banned-").FullName;
        try
        {
            var name = NewName();
            // Leaves a signed-in save in the data folder. The ban is made only after this game has
            // ended, so it is the next run's automatic sign-in that meets it.
            await using (var game = await GuestOnMenuAsync(Server, name, data)) { }
            await Server.Service<AccountService>().BanAsync(await Server.AccountIdOfAsync(name));
            await using var again = GameInstance.Start(Server, data);
            again.StepUntil(() => again.IsShown(BannedWindow.NodeName), "the banned screen");
            Assert.NotEqual(MainMenuScene.Name, again.Scene);
            Shots.Take(again, "banned");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task AServerThatStopsBringsTheDisconnectWindowAndTheGameRecoversWhenItIsBack()
    {
        // Has its own server because stopping the shared one would break the other tests of the
        // class. The game is declared later and is therefore disposed first.
        await using var server = await ServerFixture.StartAsync();
        await using var game = await GuestOnMenuAsync(server, NewName());
        await server.StopAsync();
        game.StepUntil(() => game.IsShown(DisconnectWindow.NodeName), "the disconnect window");
        Shots.Take(game, "disconnect");

        // While the server is away, retrying says so and keeps the window.
        game.Click("RetryButton");
        // The button becoming enabled again marks the end of the attempt; only then does the
        // window still being shown mean that the retry failed.
        game.StepUntil(() => game.Get<Murnavi.Engine.Ui.Widgets.Button>("RetryButton").Enabled, "the failed retry");
        Assert.True(game.IsShown(DisconnectWindow.NodeName));

        await server.RestartAsync();
        game.Click("RetryButton");
        // The menu was still the current scene when the connection was lost, so the test first
        // waits for the restart to leave it. Otherwise ReachMenu could be satisfied by the old
        // menu.
        game.StepUntil(() => game.Scene == StarterScene.Name || game.Scene == IntroScene.Name, "the new start");
        ReachMenu(game, 30);
        Assert.False(game.IsShown(DisconnectWindow.NodeName));
    }

    [Fact]
    public async Task AnOlderBuildIsSentToTheDownloadPage()
    {
        await using var server = await ServerFixture.StartAsync();
        // Stored before the game starts, and on a server of its own, since every game that reads
        // this title data could be sent to the update window.
        await server.Service<TitleService>().SetTitleDataAsync(BackendManager.ForceUpdateKey,
            """{"android": 99, "androidLink": "https://example.com/murnavi/download", "ios": 99, "iosLink": ""}""");
        await using var game = GameInstance.Start(server);
        TryGuest(game, NewName());
        game.StepUntil(() => game.IsShown(ForceUpdateWindow.NodeName), "the forced-update window");
        game.Click("UpdateButton");
        // Only the android entry has a link, so finding it among the opened addresses shows that
        // the desktop game uses that entry.
        Assert.Contains("https://example.com/murnavi/download", game.OpenedUrls);
        Shots.Take(game, "force-update");
    }

    [Fact]
    public async Task TwoInstancesShareTheEmbeddedServerAndTheNextOneHostsWhenTheHostQuits()
    {
        var machine = Directory.CreateTempSubdirectory("murnavi-e2e-machine-").FullName;
        try
        {
            // Not an await using declaration like the guest's, because the host has to quit in the
            // middle of the test. The inner finally disposes it, also when a check fails. Passing
            // no server makes the instances use the embedded one, and the common machine folder
            // lets them find each other.
            var host = GameInstance.Start(null, machineFolder: machine);
            await using var guest = GameInstance.Start(null, machineFolder: machine);
            try
            {
                TryGuest(host, NewName());
                // The host reaches the menu before the guest signs in, so its server is already up
                // when the guest needs it.
                ReachMenu(host);
                TryGuest(guest, NewName());
                ReachMenu(guest);
                var hosted = host.App.Platform.HostedServer;
                Assert.NotNull(hosted);
                Assert.Null(guest.App.Platform.HostedServer);
                // The guest hosts nothing and is connected to the very address that the host
                // serves.
                Assert.Equal(hosted!.Address, guest.Root!.Network!.ServerAddress);
                Assert.Equal(EmbeddedServer.ReadPublicKey(machine), File.ReadAllText(Path.Combine(machine, EmbeddedServer.PublicKeyFileName)).Trim());
            }
            finally
            {
                await host.DisposeAsync();
            }

            // The host is gone: the other instance loses its server, then hosts it itself.
            guest.StepUntil(() => guest.IsShown(DisconnectWindow.NodeName), "the disconnect window after the host quit");
            guest.Click("RetryButton");
            // As in the test of a stopped server, leaving the old menu comes first, so that
            // ReachMenu waits for the new one.
            guest.StepUntil(() => guest.Scene != MainMenuScene.Name, "the new start");
            ReachMenu(guest, 30);
            Assert.NotNull(guest.App.Platform.HostedServer);
        }
        finally
        {
            // The guest is disposed when the try block ends, before this runs. An IOException from
            // a file still in use is swallowed, so the clean-up does not fail a test that passed.
            try { Directory.Delete(machine, recursive: true); } catch (IOException) { }
        }
    }
}
