/*
 * Plays one room's whole game: FillAsync enters the clients one at a time, then PlayAsync runs the
 * start, three rounds and the results. The player in slot 0 acts as master and makes the calls
 * that move the game on. PlayRound runs side by side for the players until an end time they share.
 * FillAsync must finish before PlayAsync, which takes its players from Clients.
 */
namespace Murnavi.Load.Realtime;

/// <summary>One public room and its game, played by its simulated players on the game's schedule.</summary>
sealed class GameRoom(string name, GameSettings settings, int seed)
{
    public const int MaxSize = 5;

    /// <summary>
    /// Filled from slot 0 up to RoomSize, which must not exceed MaxSize; slots not reached stay
    /// null, so readers must check.
    /// </summary>
    public GameClient?[] Clients { get; } = new GameClient?[MaxSize];
    public string Name => name;
    public bool Completed { get; private set; }

    // Three questions as the game sends them: each with six answers and their scores.
    static readonly string QuestionSet = BuildSet();

    /// <summary>
    /// Question ids run 100 to 102, the same numbers PlayAsync sends as 100 + round. Scores fall by
    /// 4 per answer: 30, 26, 22, 18, 14, 10.
    /// </summary>
    static string BuildSet()
    {
        var words = new[] { "تفاح", "موز", "برتقال", "فراولة", "مانجو", "عنب" };
        var questions = Enumerable.Range(0, 3).Select(q =>
            "{\"questionID\":" + (100 + q) + ",\"question\":{\"question\":\"سؤال رقم " + q + " عن الفواكه التي تنفع للعصير\",\"answers\":["
            + string.Join(",", words.Select((w, i) => "{\"answer\":\"" + w + "،" + w + "ة\",\"score\":" + (30 - i * 4) + ",\"isHinted\":false,\"isAnswered\":false}"))
            + "]}}");
        return "[" + string.Join(",", questions) + "]";
    }

    public async Task FillAsync(Func<int, GameClient> connected)
    {
        for (var i = 0; i < settings.RoomSize; i++)
        {
            var client = connected(i);
            Clients[i] = client;
            // Slot 0 creates the room and is waited for before the next client joins, so no join
            // can come ahead of the room.
            if (i == 0) await client.Create(name);
            else await client.Join(name);
            if (!await client.Joined.WaitAsync(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("could not enter " + name);
        }
    }

    public async Task PlayAsync(CancellationToken ct)
    {
        // Random is not thread-safe, but each lambda below draws its delay before its first await,
        // so the draws happen one after another in player order.
        var random = new Random(seed);
        var players = Clients.Take(settings.RoomSize).Select(c => c!).ToArray();
        var master = players[0];

        // The waiting window's start: close and unlist the room, "s" = 1, everyone to the game screen.
        await master.SetRoom(new() { ["s"] = "1" }, open: false, visible: false);
        await master.Call(GameClient.MenuView, "RPC_StartingGame", Murnavi.Protocol.Realtime.RpcTargetCode.All);
        await Task.WhenAll(players.Skip(1).Select(p => p.Started.Task.WaitAsync(TimeSpan.FromSeconds(60), ct)));

        // Each screen loads, spawns its player object and announces the player.
        await Task.WhenAll(players.Select(async p =>
        {
            await Task.Delay(random.Next(200, 900), ct);
            await p.Spawn();
            var view = await p.Spawned.Task.WaitAsync(TimeSpan.FromSeconds(60), ct);
            await p.Call(view, "RPC_SavePlayerData", Murnavi.Protocol.Realtime.RpcTargetCode.All, p.User, p.User + "#1", p.Actor - 1, "{}");
        }));
        // Sent only after every player has spawned and announced itself, and before BeginGame, so
        // the questions precede the start.
        await master.Call(GameClient.GameView, "RPC_SetupQuestion", Murnavi.Protocol.Realtime.RpcTargetCode.AllBuffered, QuestionSet);
        await master.Call(GameClient.GameView, "BeginGame", Murnavi.Protocol.Realtime.RpcTargetCode.AllBuffered);
        await Task.WhenAll(players.Skip(1).Select(p => p.Begun.Task.WaitAsync(TimeSpan.FromSeconds(60), ct)));

        // Running totals over all rounds; concurrent PlayRound calls each write their own index,
        // so no lock is needed.
        var scores = new int[players.Length];
        for (var round = 0; round < 3; round++)
        {
            await Task.Delay(TimeSpan.FromSeconds(settings.WaitBetweenRounds), ct);
            // The master's answers batch of the round before, then the reset every player hears.
            await master.Call(GameClient.GameView, "RPC_ResetPlayersAnswersList", Murnavi.Protocol.Realtime.RpcTargetCode.All, 100 + round);
            var end = DateTime.UtcNow.AddSeconds(settings.RoundSeconds);
            // Writes the room property every 2 s while the round lasts. Its last delay can outlive
            // the round: with 5 s rounds it writes at about 0, 2 and 4 s and ends near 6 s, and
            // the next round waits for it.
            var refresher = Task.Run(async () =>
            {
                while (DateTime.UtcNow < end && !ct.IsCancellationRequested)
                {
                    await master.SetRoom(new() { ["s"] = "1" });
                    await Task.Delay(2000, ct);
                }
            }, ct);
            // The seed differs for each room, player and round, as i * 7 + round is at most 4 * 7
            // + 2 = 30, below the room step of 31.
            await Task.WhenAll(players.Select((p, i) => PlayRound(p, i, round, end, new Random(seed * 31 + i * 7 + round), scores, ct)));
            await refresher;
            if (round < 2) await master.Call(GameClient.GameView, "RPC_StartTimer", Murnavi.Protocol.Realtime.RpcTargetCode.All);
        }

        // Results: everyone's final call; the master marks the room ended.
        await master.SetRoom(new() { ["s"] = "2" });
        await Task.WhenAll(players.Select((p, i) => p.Call(GameClient.GameView, "RPC_PlayerFinished", Murnavi.Protocol.Realtime.RpcTargetCode.All, p.User, p.User + "#1", Math.Min(scores[i], 399))));
        // Leaves time for the final calls to arrive before Finished is read; a room of 5 needs a
        // count of at least 4 at every player.
        await Task.Delay(3000, ct);
        Completed = players.All(p => p.Finished >= settings.RoomSize - 1);
        foreach (var p in players) await p.Leave();
    }

    /// <summary>
    /// Alternates thinking and one move until the round ends. The typed list and mistake count
    /// start afresh each round, while the score carries on.
    /// </summary>
    async Task PlayRound(GameClient p, int index, int round, DateTime end, Random random, int[] scores, CancellationToken ct)
    {
        var typed = new List<string>();
        var mistakes = 0;
        while (!ct.IsCancellationRequested)
        {
            var think = TimeSpan.FromSeconds(settings.MinThink + random.NextDouble() * (settings.MaxThink - settings.MinThink));
            var until = DateTime.UtcNow + think;
            while (DateTime.UtcNow < until && DateTime.UtcNow < end)
            {
                // Sleeps at most 1 s at a time so the round's end is noticed soon. The floor of 1
                // ms matters when until passes after the loop's check, since a negative delay
                // would throw or wait forever.
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, Math.Max(1, (until - DateTime.UtcNow).TotalMilliseconds))), ct);
            }
            if (DateTime.UtcNow >= end) break;
            // About 35 % of moves are mistakes, up to five a round; after that every move scores
            // 10 to 29 points.
            if (mistakes < 5 && random.NextDouble() < 0.35)
            {
                mistakes++;
                typed.Add("خطأ" + mistakes);
                await p.Call(GameClient.GameView, "RPC_PlayerMadeMistake", Murnavi.Protocol.Realtime.RpcTargetCode.All, index, round + 1, mistakes);
            }
            else
            {
                scores[index] += 10 + random.Next(0, 20);
                typed.Add("جواب" + typed.Count);
                await p.Call(GameClient.GameView, "RPC_PlayerPointsUpdate", Murnavi.Protocol.Realtime.RpcTargetCode.All, scores[index]);
            }
            await p.Call(GameClient.GameView, "RPC_SavePlayerData", Murnavi.Protocol.Realtime.RpcTargetCode.Others, p.User,
                GameClient.Record(p.User, index, round + 1, scores[index], mistakes, typed));
        }
    }
}
