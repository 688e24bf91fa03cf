/*
 * Plays one game in one room over its own PracticeConnection. PlayAsync joins and then hands each
 * incoming message to Handle, which passes remote calls to OnCall; a false result ends the game.
 * The master's calls load the question set and start rounds, and each round runs in PlayRound on a
 * separate task until it ends or the next start cancels it. That task and the message loop share
 * the round, score and typed answers, so an instance serves a single game.
 */
using Microsoft.Extensions.Logging;
using Murnavi.Protocol.Realtime;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Murnavi.Server.Realtime.Practice;

/// <summary>
/// One practice opponent in one room: it joins, spawns its player object when the game starts,
/// answers the master's questions after a think, now and then wrongly, and reports its result.
/// It speaks the game's own calls and nothing else.
/// </summary>
internal sealed class PracticePlayer(PracticeOptions options, string appId, string user, string ticket, ILogger log)
{
    /// <summary>
    /// Incoming calls are matched on view and method together; the same method name on another view
    /// is ignored.
    /// </summary>
    private const int GameView = 1, MenuView = 2;
    /// <summary>
    /// JSON kept as text, because the calls and the record carry it as a string.
    /// </summary>
    private const string DefaultParts = "{\"bg\":0,\"body\":0,\"makeup\":0,\"eyes\":0,\"glasses\":0,\"mouth\":0,\"nose\":0,\"fg\":0,\"hair\":0,\"hat\":0}";

    private PracticeConnection? _connection;
    /// <summary>
    /// A _view of 0 means not spawned yet, and a _round of -1 means no round has started. Actors
    /// and rounds are shifted by one in places when sent, so check each call before changing
    /// either.
    /// </summary>
    private int _actor, _view, _score, _round = -1;
    /// <summary>
    /// The other actors still counted as present; the opponent leaves when a departure empties this
    /// set.
    /// </summary>
    private readonly HashSet<int> _others = [];
    private List<(string Text, int Score)[]> _questions = [];
    private CancellationTokenSource? _roundPlay;
    private Random _random = new();
    private bool _finished;
    /// <summary>
    /// Right and wrong tries of the current round, in order.
    /// </summary>
    private readonly List<string> _typed = [];
    private int _mistakes;

    public async Task PlayAsync(Uri uri, string room, Random random, CancellationToken ct)
    {
        _random = random;
        await using var connection = new PracticeConnection();
        _connection = connection;
        await connection.OpenAsync(uri, new HelloMsg { AppId = appId, AppVersion = options.AppVersion, UserId = user, Ticket = ticket, Nick = options.DisplayName }, ct).ConfigureAwait(false);
        await Send(new JoinRoomMsg
        {
            Room = room,
            Player = new PlayerInit
            {
                Nick = options.DisplayName,
                Props = new Dictionary<string, object?>
                {
                    ["AccID"] = user,
                    ["DisplayName"] = options.DisplayName,
                    ["ChParts"] = DefaultParts,
                    ["currRank"] = 0,
                    ["practice"] = true,
                },
            },
        }).ConfigureAwait(false);

        await foreach (var message in connection.Inbox.ReadAllAsync(ct).ConfigureAwait(false))
        {
            if (!await Handle(message, ct).ConfigureAwait(false)) break;
        }
        // Stops the round task before the connection is disposed. It is not awaited; a send that
        // comes too late ends in PlayRound's catch.
        _roundPlay?.Cancel();
        // A completed inbox means the connection has already ended, so there is nobody to tell.
        if (connection.Inbox.Completion.IsCompleted is false)
            await Send(new LeaveRoomMsg { Inactive = false }).ConfigureAwait(false);
    }

    // False: the opponent's game is over.
    private async Task<bool> Handle(RtMessage message, CancellationToken ct)
    {
        switch (message)
        {
            case JoinFailedMsg:
            case ByeMsg:
                return false;
            case JoinedMsg joined:
                _actor = joined.Actor;
                foreach (var p in joined.Players) if (p.Actor != _actor && !p.Inactive) _others.Add(p.Actor);
                log.LogInformation("Practice opponent {User} joined {Room}", user, joined.Room.Name);
                return true;
            case PlayerEnteredMsg entered:
                _others.Add(entered.Player.Actor);
                return true;
            case PlayerLeftMsg left:
                // A player who left as inactive stays in the set, so the opponent keeps the room
                // while that player may come back.
                if (!left.Inactive) _others.Remove(left.Actor);
                // Alone, there is nobody to practise with.
                return _others.Count > 0;
            case MasterChangedMsg master:
                // The opponent never runs a game itself.
                return master.Actor != _actor;
            // The owner check matters because other players' objects can use the same template.
            // Storing the view also blocks a second spawn.
            case SpawnedMsg spawned when spawned.Owner == _actor && spawned.Template == "Player":
                _view = spawned.View;
                await Send(Call(_view, "RPC_SavePlayerData", 0, user, options.DisplayName, _actor - 1, DefaultParts)).ConfigureAwait(false);
                await SaveRecord().ConfigureAwait(false);
                return true;
            case RpcCallMsg call:
                return await OnCall(call, ct).ConfigureAwait(false);
            default:
                return true;
        }
    }

    private async Task<bool> OnCall(RpcCallMsg call, CancellationToken ct)
    {
        var args = call.Args ?? [];
        switch (call.View, call.Method)
        {
            case (MenuView, "RPC_StartingGame") when _view == 0:
                // As a game does once its game screen has loaded.
                await Task.Delay(TimeSpan.FromMilliseconds(_random.Next(300, 1200)), ct).ConfigureAwait(false);
                await Send(new SpawnMsg { Template = "Player" }).ConfigureAwait(false);
                return true;
            // A new set rewinds the round, so the next start plays question 0. Text that cannot be
            // parsed throws out of PlayAsync and ends this opponent.
            case (GameView, "RPC_SetupQuestion") when args.Length > 0 && args[0] is string set:
                _questions = ParseSet(set);
                _round = -1;
                return true;
            // Either call moves on by one round.
            case (GameView, "BeginGame"):
            case (GameView, "RPC_StartTimer"):
                StartNextRound(ct);
                return true;
            case (GameView, "RPC_PlayerFinished") when _finished:
                return true;
            default:
                return true;
        }
    }

    private void StartNextRound(CancellationToken ct)
    {
        // A round still in progress is cut short, so two never type at once for long. With three
        // questions the starts give rounds 0, 1 and 2, and a fourth start returns below.
        _roundPlay?.Cancel();
        _round++;
        if (_round >= _questions.Count) return;
        // Linked, so that both the next round and a server stop end the play.
        _roundPlay = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var token = _roundPlay.Token;
        // Copied because _round may move on before the task runs.
        int round = _round;
        _ = Task.Run(() => PlayRound(round, token), CancellationToken.None);
    }

    private async Task PlayRound(int round, CancellationToken ct)
    {
        try
        {
            // Sits out the break first, so the previous round's answers stay on record until the
            // new round begins.
            await Task.Delay(TimeSpan.FromSeconds(options.WaitBetweenRounds), ct).ConfigureAwait(false);
            _typed.Clear();
            _mistakes = 0;
            await SaveRecord().ConfigureAwait(false);
            var answers = _questions[round];
            var found = new HashSet<int>();
            // Next excludes its upper bound, hence the + 1: a limit of 4 draws 1 to 4, then the
            // number of answers caps it.
            int wanted = Math.Min(answers.Length, _random.Next(1, options.MaxFoundPerRound + 1));
            var roundEnd = DateTime.UtcNow.AddSeconds(options.RoundSeconds);
            while (DateTime.UtcNow < roundEnd)
            {
                double think = options.MinThinkSeconds + _random.NextDouble() * (options.MaxThinkSeconds - options.MinThinkSeconds);
                // Never sleeps past the end: a think of 9 seconds with 4 left waits 4.
                var wait = TimeSpan.FromSeconds(Math.Min(think, Math.Max(0, (roundEnd - DateTime.UtcNow).TotalSeconds)));
                await Task.Delay(wait, ct).ConfigureAwait(false);
                if (DateTime.UtcNow >= roundEnd) break;
                // Having found enough or made five mistakes, it idles until time is up instead of
                // leaving the loop, so the final report is not sent early.
                if (found.Count >= wanted || _mistakes >= 5) continue;
                if (_random.NextDouble() < options.MistakeChance)
                {
                    _mistakes++;
                    _typed.Add(WrongGuesses[_random.Next(WrongGuesses.Length)]);
                    await Send(Call(GameView, "RPC_PlayerMadeMistake", 0, _actor - 1, round + 1, _mistakes)).ConfigureAwait(false);
                }
                else
                {
                    // Better-known answers come to mind first.
                    var left = Enumerable.Range(0, answers.Length).Where(i => !found.Contains(i)).ToList();
                    // The answers are sorted by score, highest first, and the power favours low
                    // positions: with six left, a draw of 0.5 gives 0.354 * 6 = 2.1, so position 2
                    // rather than 3. The list cannot be empty here, because found is below wanted.
                    int pick = left[(int)(Math.Pow(_random.NextDouble(), 1.5) * left.Count)];
                    found.Add(pick);
                    _score += answers[pick].Score;
                    _typed.Add(answers[pick].Text);
                    // Sends the running total over all rounds, not the points just won.
                    await Send(Call(GameView, "RPC_PlayerPointsUpdate", 0, _score)).ConfigureAwait(false);
                }
                await SaveRecord().ConfigureAwait(false);
            }
            // Only the last question leads to a final report. Its score is capped at 399, the
            // default of RealtimeOptions.MaxFinishScore, while the saved record keeps the uncapped
            // total.
            if (round == _questions.Count - 1)
            {
                _finished = true;
                await Send(Call(GameView, "RPC_PlayerFinished", 0, user, options.DisplayName, Math.Min(_score, 399))).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            log.LogInformation("Practice opponent {User} stopped playing: {Message}", user, e.Message);
        }
    }

    private static readonly string[] WrongGuesses = ["لا أعرف", "شيء آخر", "ربما هذا", "كلمة", "جواب"];

    // The opponent's game data, so every screen ranks it; it collects no answers for the sheet.
    private Task SaveRecord()
    {
        // Built anew from the current fields and sent whole each time. The question index is 0
        // before the first round and 1 during it.
        var record = new JsonObject
        {
            ["accountID"] = user,
            ["actorNumber"] = _actor - 1,
            ["actorName"] = options.DisplayName,
            ["questionIndex"] = Math.Max(0, _round + 1),
            ["score"] = _score,
            ["doneAnswers"] = new JsonArray(_typed.Select(t => (JsonNode?)t).ToArray()),
            ["completedAnswer"] = false,
            ["charParts"] = DefaultParts,
            ["numOfHintsUsed"] = 0,
            ["numOfFreeDailyHintsUsed"] = 0,
            ["perfectScoreAnimationAppearedOnce"] = false,
            ["answersToSheet"] = new JsonArray(),
            ["mistakesCounter"] = _mistakes,
        };
        return Send(Call(GameView, "RPC_SavePlayerData", 1, user, record.ToJsonString()));
    }

    /// <summary>
    /// Stamps each call with the estimated server time.
    /// </summary>
    private RpcMsg Call(int view, string method, int target, params object?[] args) =>
        new() { View = view, Method = method, Target = (RpcTargetCode)target, Args = args, Ts = _connection?.ServerTime };

    private Task Send(RtMessage message) => _connection!.SendAsync(message);

    /// <summary>
    /// Expects an array whose items hold question.answers, each with a text and an integer score; a
    /// missing property throws.
    /// </summary>
    private static List<(string, int)[]> ParseSet(string json)
    {
        var result = new List<(string, int)[]>();
        using var doc = JsonDocument.Parse(json);
        foreach (var q in doc.RootElement.EnumerateArray())
        {
            // Keeps the text before the first Arabic comma, so "a،b" with score 30 becomes ("a",
            // 30). Empty texts are dropped before the six best are taken, so they use up no place.
            var answers = q.GetProperty("question").GetProperty("answers").EnumerateArray()
                .Select(a => (a.GetProperty("answer").GetString()!.Split('،')[0], a.GetProperty("score").GetInt32()))
                .Where(a => a.Item1.Length > 0)
                .OrderByDescending(a => a.Item2)
                .Take(6)
                .ToArray();
            result.Add(answers);
        }
        return result;
    }
}
