/*
 * Ties a networked player object to the round held by GamePlayManager. OnCreate registers the RPC
 * handler under the view's id, OnStart takes the player's place in the manager and reads the
 * owner's room properties, and the owning client then sends them as an announcement that OnCall
 * turns into game data. During play, the manager's side drives the score, mistake count and
 * answered flag through small methods. After a reconnect, ResyncData and ResyncScore overwrite
 * that state from a stored record.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.App;
using Murnavi.Game.Platform;
using Murnavi.Game.Round;
using Murnavi.Game.Storage;

namespace Murnavi.Game.Multiplayer;

/// <summary>
/// One player's networked object on a game screen, spawned by its owner. It carries the player's
/// announcement and, on the owner's client, the local score and mistakes of the round.
/// </summary>
public sealed class PlayerScript : Node
{
    public const string AnnounceMethod = "RPC_SavePlayerData";

    private readonly GamePlayManager _manager;
    private readonly IRoomService _room;

    public PlayerScript(GamePlayManager manager, IRoomService room, NetworkedObject view) : base("PlayerScript " + view.ViewId)
    {
        _manager = manager;
        _room = room;
        View = view;
        Rect.Size = default;
        // Actor 1 gets index 0, actor 3 gets index 2; the manager looks players up by this index.
        PlayerIndex = view.OwnerActor - 1;
    }

    public NetworkedObject View { get; }
    public int PlayerIndex { get; }
    public int OwnerActor => View.OwnerActor;
    public bool IsMine => View.IsMine;

    public bool newQuestion;
    public int mistakesCounter;
    public int mistakesMax = GameCanvas.MaxMistakes;
    public bool completedAnswers;
    public string myAccountID = "";
    public ChosenParts? chosenParts;

    public int MistakesCounter => mistakesCounter;
    public bool isCompletedAnswers => completedAnswers;
    public string AccountID => myAccountID;
    public int Score { get; private set; }

    protected override void OnCreate() => _room.RegisterView(View.ViewId, OnCall);

    protected override void OnDestroy() => _room.UnregisterView(View.ViewId);

    /// <summary>
    /// An earlier object at the same index is removed first, so the manager holds this one in its
    /// place. If the owner is no longer in the room, its properties are null, the account id stays
    /// empty and the parts stay null.
    /// </summary>
    protected override void OnStart()
    {
        if (_manager.PlayerExist(PlayerIndex))
            _manager.RemovePlayer(PlayerIndex);
        _manager.AddPlayer(this);

        IRoomPlayer? owner = null;
        _room.CurrentRoom?.Players.TryGetValue(OwnerActor, out owner);
        var props = owner?.CustomProperties;
        myAccountID = RoomKeys.Text(props, RoomKeys.AccountId) ?? "";
        _manager.Log($"AccID of player {PlayerIndex}: {myAccountID}");
        string? parts = RoomKeys.Text(props, RoomKeys.ChosenParts);
        chosenParts = ParseParts(parts);
        _manager.Log($"ChParts of player {PlayerIndex}: {parts}");
        if (IsMine)
            _room.Rpc(View.ViewId, AnnounceMethod, RpcTarget.All, myAccountID, _manager.LocalPlayerName, PlayerIndex, parts);
    }

    private void OnCall(RoomRpc call)
    {
        // Shorter or foreign calls are dropped. An argument of the wrong type becomes an empty
        // string, or this object's own PlayerIndex, instead of failing.
        if (call.Method != AnnounceMethod || call.Args.Count < 4) return;
        _manager.AddPlayerGameData(call.Args[0] as string ?? "", call.Args[1] as string ?? "",
            call.Args[2] is int index ? index : PlayerIndex, call.Args[3] as string ?? "");
    }

    public int AddScore(int points)
    {
        Score += points;
        _manager.Log("Total score: " + Score);
        GameAudio.Instance.PlaySFX(SFXType.AnswerReveal);
        return Score;
    }

    public void MadeMistake(Action<int, int>? report)
    {
        // Counted before the report, so the callback gets the new total: a count of 1 is reported
        // as 2.
        mistakesCounter++;
        _manager.Log("Made Mistake. Total: " + mistakesCounter);
        report?.Invoke(PlayerIndex, mistakesCounter);
        GameAudio.Instance.PlaySFX(SFXType.AnswerWrong);
        if (ReachedMaxMistakes()) _manager.Log("Reached Max Mistakes");
    }

    /// <summary>
    /// Reports the present count again without adding to it.
    /// </summary>
    public void MadeMistakeResync(Action<int, int>? report) => report?.Invoke(PlayerIndex, mistakesCounter);

    /// <summary>Another client's mistake; the owner counted it already.</summary>
    public void IncreaseMistakeCount()
    {
        if (!IsMine) mistakesCounter++;
    }

    public bool ReachedMaxMistakes() => mistakesCounter >= mistakesMax;
    public void CompletedAnswers() => completedAnswers = true;
    public bool HasCompletedAnswers() => completedAnswers;

    public void NextQuestion()
    {
        mistakesCounter = 0;
        completedAnswers = false;
    }

    /// <summary>Extra tries: the count starts again once all were used.</summary>
    public void Clear()
    {
        if (ReachedMaxMistakes()) mistakesCounter = 0;
    }

    public void SetMistakesCounter(int n)
    {
        mistakesCounter = n;
        _manager.Log("Mistakes counter set to " + n);
    }

    public void ResyncData(PlayerGameData record, int currentIndex)
    {
        // When the record belongs to the current question, its answered flag is taken over and the
        // mistake count here is kept. For another question, count and flag start over and
        // newQuestion is set. The score comes from the record either way.
        if (record.questionIndex == currentIndex)
        {
            completedAnswers = record.completedAnswer;
            newQuestion = false;
        }
        else
        {
            mistakesCounter = 0;
            completedAnswers = false;
            newQuestion = true;
        }
        Score = record.score;
    }

    public void ResyncScore(int score) => Score = score;

    private static ChosenParts? ParseParts(string? json)
    {
        // Missing, empty or malformed JSON gives null, so bad parts data cannot stop OnStart
        // before the announcement.
        if (string.IsNullOrEmpty(json)) return null;
        try { return System.Text.Json.JsonSerializer.Deserialize<ChosenParts>(json, PlayerGameData.Json); }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
