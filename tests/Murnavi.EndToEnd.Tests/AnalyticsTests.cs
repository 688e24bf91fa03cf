using Murnavi.EndToEnd.Tests.Multiplayer;
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Round;
using Murnavi.Server.Storage;
using System.Text.Json;
using static Murnavi.EndToEnd.Tests.Multiplayer.Matchmade;

namespace Murnavi.EndToEnd.Tests;

/// <summary>What the game reports to the analytics service, read back from the server's store.</summary>
public sealed class AnalyticsTests
{
    sealed record Stored(string Name, string Kind, string Parameters, string? EventId, string? Installation);

    static Task<List<Stored>> StoredAsync(ServerFixture server) =>
        server.Service<IDatabase>().ReadAsync(c => c.QueryAsync(null,
            "SELECT name, kind, parameters, event_id, installation_id FROM analytics_events ORDER BY id",
            r => new Stored(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4))), default);

    static async Task<List<Stored>> WaitForAsync(ServerFixture server, GameInstance game, string last, int count = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var rows = await StoredAsync(server);
            if (rows.Count(r => r.Name == last) >= count) return rows;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"'{last}' never reached the server; stored: {string.Join(", ", rows.Select(r => r.Name))}");
            for (var i = 0; i < 5; i++) game.Step();
        }
    }

    /// <summary>The names in <paramref name="expected"/> appear in <paramref name="actual"/> in this order (others may come between).</summary>
    static void InOrder(IReadOnlyList<string> actual, params string[] expected)
    {
        var at = 0;
        foreach (var name in expected)
        {
            var found = -1;
            for (var i = at; i < actual.Count; i++)
                if (actual[i] == name) { found = i; break; }
            Assert.True(found >= 0, $"'{name}' missing after position {at}; stored in order: {string.Join(", ", actual)}");
            at = found + 1;
        }
    }

    [Fact]
    public async Task A_public_game_from_sign_in_to_the_menu_again_reports_the_catalogue_in_order_with_its_parameters()
    {
        await using var m = await StartAsync(o =>
        {
            o.Practice.Enabled = true;
            o.Practice.WaitSeconds = 1;
            o.Practice.RoundSeconds = 5;
            o.Practice.WaitBetweenRounds = 1;
            o.Practice.MinThinkSeconds = 0.2;
            o.Practice.MaxThinkSeconds = 0.8;
        });
        var game = m.Add("Ana" + Guid.NewGuid().ToString("N")[..5], Fast with { QuickMatchStartSeconds = 4, RoundSeconds = 8, WaitBetweenRounds = 2 });
        game.TimeScale = 2;
        m.PressPlayAll();
        m.Until(() => Canvas(game) is { } c && c.answerManager.canAnswer, "round 1", 60);
        Answer(game, AnswerOfRound(game, 0));
        m.Until(() => Canvas(game)?.finishWindow.startedShowing == true, "the results", 120);
        m.Until(() => game.IsShown("HomeButton"), "the results' menu button", 30);
        game.Click("HomeButton");
        m.Until(() => game.Scene == MainMenuScene.Name && game.IsShown("PlayButton"), "the menu again", 30);

        var rows = await WaitForAsync(m.Server, game, "mv_game_screen_results_exit_button");
        var names = rows.Select(r => r.Name).ToList();
        InOrder(names,
            "mv_login_signup_guest_screen", "mv_login_signup_guest_screen_fill", "GUEST_LOGIN", "mv_main_screen",
            "mv_play_public_button", "mv_play_public_button_click", "mv_play_loading_screen", "STARTED_MATCHMAKING",
            "STARTED_PUBLIC_GAME", "mv_game_screen_1", "mv_game_screen_2", "mv_game_screen_3",
            "PUBLIC_GAME_END", "mv_game_screen_results_exit_button", "mv_main_screen");
        // The results show as the local player's finish goes out, inside the game's end: the two come between the last question and leaving.
        Assert.InRange(names.IndexOf("mv_game_screen_results_screen"), names.IndexOf("mv_game_screen_3") + 1, names.IndexOf("mv_game_screen_results_exit_button") - 1);
        // The room was found or made: one of the two is said, before the game starts.
        Assert.True(names.IndexOf("mv_room_public_created") is >= 0 and var made && made < names.IndexOf("STARTED_PUBLIC_GAME")
            || names.IndexOf("mv_public_joining_room") is >= 0 and var joined && joined < names.IndexOf("STARTED_PUBLIC_GAME"),
            "neither a made nor a joined room before the game: " + string.Join(", ", names));
        // Leaving from the results is no exit from a running game.
        Assert.DoesNotContain("EXIT_PUBLIC_GAME", names);
        Assert.Single(names, n => n == "STARTED_PUBLIC_GAME");
        Assert.Single(names, n => n == "PUBLIC_GAME_END");

        // Each form with its parameters: flagged = one integer 1 named by the description, plain = none, text = texts.
        static JsonElement Params(Stored r) => JsonDocument.Parse(r.Parameters).RootElement;
        var started = rows.Single(r => r.Name == "STARTED_PUBLIC_GAME");
        Assert.Equal("flagged", started.Kind);
        Assert.Equal(1, Params(started).GetProperty("started_public_game").GetInt32());
        var matchmaking = rows.Single(r => r.Name == "STARTED_MATCHMAKING");
        Assert.Equal(1, Params(matchmaking).GetProperty("started_matchmaking").GetInt32());
        var screen = rows.First(r => r.Name == "mv_game_screen_1");
        Assert.Equal("plain", screen.Kind);
        Assert.Empty(Params(screen).EnumerateObject());
        var fill = rows.Single(r => r.Name == "mv_login_signup_guest_screen_fill");
        Assert.Equal("text", fill.Kind);
        Assert.Equal("guest", Params(fill).GetProperty("screen").GetString());
        // Every event carries its id and the installation, which is what keeps resends from counting twice.
        Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r.EventId)));
        Assert.Single(rows.Select(r => r.Installation).Distinct());
    }

    [Fact]
    public async Task Events_logged_while_the_server_is_down_and_the_game_closed_arrive_once_when_it_is_back()
    {
        await using var server = await ServerFixture.StartAsync();
        var data = Directory.CreateTempSubdirectory("murnavi-e2e-outage-").FullName;
        try
        {
            var game = GameInstance.Start(server, dataFolder: data);
            game.StepUntil(() => game.IsShown("AccountWindow"), "the account choice");
            game.Root!.Device.Preferences.SetInt(Murnavi.Game.Storage.PreferenceKeys.FtueCompleted, 1);
            game.Click("ShowGuestButton");
            game.TypeInto("GuestWindow/UsernameField", "Out" + Guid.NewGuid().ToString("N")[..5]);
            game.Click("GuestButton");
            game.StepUntil(() => game.Scene == MainMenuScene.Name && game.IsShown("SettingsButton"), "the main menu", 30);
            await WaitForAsync(server, game, "mv_main_screen");
            if (game.IsShown("NewsWindow/CloseButton")) game.Click("NewsWindow/CloseButton");
            var before = await StoredAsync(server);
            Assert.Single(before, r => r.Name == "GUEST_LOGIN");

            await server.StopAsync();
            // The server's absence soon shows the disconnect window over the menu: the game's own sender logs
            // what the menu's buttons would while it cannot reach the server.
            Do(game, () =>
            {
                for (var i = 0; i < 2; i++) RemoteConfigManager.Instance!.LogEvent("SETTINGS_BUTTON_PRESS", "settings_button_press");
                RemoteConfigManager.Instance!.LogEvent("mv_play_public_button");
            });
            // Sends fail meanwhile; the game is then closed with the events unsent.
            game.Wait(2);
            await game.DisposeAsync();

            // The same player starts the game again once the server is back.
            await server.RestartAsync();
            await using var again = GameInstance.Start(server, dataFolder: data);
            await WaitForAsync(server, again, "SETTINGS_BUTTON_PRESS", 2);
            // Each start signs the guest in again; the second sign-in's event may come in a later batch.
            await WaitForAsync(server, again, "GUEST_LOGIN", 2);
            // A few more sends go by: nothing comes twice.
            again.Wait(2);
            var rows = await StoredAsync(server);
            Assert.Equal(2, rows.Count(r => r.Name == "SETTINGS_BUTTON_PRESS"));
            Assert.Equal(2, rows.Count(r => r.Name == "GUEST_LOGIN"));
            Assert.Single(rows, r => r.Name == "mv_play_public_button");
            Assert.Equal(rows.Count, rows.Select(r => (r.Installation, r.EventId)).Distinct().Count());
            // What was stored before the outage is still there, once, at the start.
            Assert.Equal(before.Select(r => r.EventId), rows.Take(before.Count).Select(r => r.EventId));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
