using Murnavi.Desktop;
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.App;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Round;
using Murnavi.Game.Storage;
using Murnavi.Server.Sheets;

namespace Murnavi.EndToEnd.Tests.Multiplayer;

/// <summary>Game instances of the real app against one real server, stepped side by side through public games.</summary>
sealed class Matchmade : IAsyncDisposable
{
    public static readonly OnlineGameSettings Fast = new()
    {
        RoundSeconds = 12,
        WaitBetweenRounds = 3,
        QuickMatchStartSeconds = 30,
        PlayerTtlMilliseconds = 20_000,
        ConnectWaitSeconds = 5,
    };

    Matchmade(ServerFixture server, string credentials)
    {
        Server = server;
        CredentialsFile = credentials;
    }

    public ServerFixture Server { get; }
    public string CredentialsFile { get; }
    public List<GameInstance> Games { get; } = [];
    public Dictionary<GameInstance, string> Names { get; } = [];

    public static async Task<Matchmade> StartAsync(Action<Murnavi.Server.Hosting.ServerOptions>? configure = null)
    {
        var server = await ServerFixture.StartAsync(configure);
        var key = await server.Service<SheetCredentials>().CreateAsync("answers-test@murnavi.local");
        var file = Path.Combine(Directory.CreateTempSubdirectory("murnavi-e2e-sheet-").FullName, "serviceAccountCred.json");
        await File.WriteAllTextAsync(file, SheetCredentials.ToFileText(key));
        return new Matchmade(server, file);
    }

    /// <summary>A new player: a fresh data folder, signed in as a guest, on the menu.</summary>
    public GameInstance Add(string name, OnlineGameSettings? settings = null, Func<DesktopAppOptions, DesktopAppOptions>? configure = null)
    {
        var game = GameInstance.Start(Server, configure: o =>
        {
            MultiplayerStartup.Settings = settings ?? Fast;
            o = o with { SheetCredentialsFile = CredentialsFile };
            return configure?.Invoke(o) ?? o;
        });
        Games.Add(game);
        Names[game] = name;
        game.StepUntil(() => game.IsShown("AccountWindow"), "the account choice");
        // These players have done the tutorial: play goes to matchmaking.
        game.Root!.Device.Preferences.SetInt(PreferenceKeys.FtueCompleted, 1);
        game.Click("ShowGuestButton");
        game.TypeInto("GuestWindow/UsernameField", name);
        game.Click("GuestButton");
        game.StepUntil(() => game.Scene == MainMenuScene.Name && game.IsShown("PlayButton"), "the main menu", 30);
        game.Wait(1);
        if (game.IsShown("NewsWindow/CloseButton"))
        {
            game.Click("NewsWindow/CloseButton");
            game.Wait(1);
        }
        return game;
    }

    /// <summary>Steps every game a frame at a time until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double timeoutSeconds = 60)
    {
        Waiting.Until(condition, () =>
        {
            foreach (var g in Games) g.Step();
        }, timeoutSeconds, what, () => string.Join("; ", Games.Select(g => Names[g] + " in " + g.Scene + " showing " + string.Join(",", g.ShownWindowNames()))));
    }

    public static GameCanvas? Canvas(GameInstance g)
    {
        g.Runtime.MakeCurrent();
        return GameCanvas.Instance;
    }

    public static T On<T>(GameInstance g, Func<T> read)
    {
        g.Runtime.MakeCurrent();
        return read();
    }

    public static void Do(GameInstance g, Action act)
    {
        g.Runtime.MakeCurrent();
        act();
    }

    /// <summary>Each presses play in turn; the first makes the room, the others find it.</summary>
    public void PressPlayAll()
    {
        foreach (var g in Games)
        {
            Until(() => On(g, () => RoomNetManager.Instance?.Room.InLobby == true), Names[g] + " in the lobby");
            if (g != Games[0])
                Until(() => On(g, () => RoomsManager.Instance?.rooms.Count > 0), Names[g] + " sees the room");
            g.Click("PlayButton");
            Until(() => On(g, () => RoomNetManager.Instance!.Room.InRoom), Names[g] + " in a room");
        }
    }

    /// <summary>Types into the game's answer field and presses Enter, as a player would.</summary>
    public static void Answer(GameInstance g, string text)
    {
        var canvas = Canvas(g)!;
        if (canvas.answerInputFieldButton.ActiveInHierarchy) g.Click(canvas.answerInputFieldButton);
        g.Type(text);
        g.Press(Murnavi.Engine.Input.Key.Enter);
        g.Step();
    }

    /// <summary>The first spelling of an answer of the round now on the board.</summary>
    public static string AnswerOfRound(GameInstance g, int index) =>
        On(g, () => GameCanvas.Instance!.answerManager.orderedAnswers[index].answer.Split('،')[0]);

    public async ValueTask DisposeAsync()
    {
        foreach (var g in Games) await g.DisposeAsync();
        await Server.DisposeAsync();
        try { Directory.Delete(Path.GetDirectoryName(CredentialsFile)!, recursive: true); }
        catch (IOException) { }
    }
}
