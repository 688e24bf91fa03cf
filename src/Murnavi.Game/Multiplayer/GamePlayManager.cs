/*
 * Tracks who is in the running game in two lists: the live player nodes and the data records that
 * clients exchange as JSON. A spawned room object becomes a PlayerScript child through
 * OnObjectSpawned, whether it arrives by event or by the sweep in OnStart; AddPlayer is the
 * separate step that lists the script and picks out the local one. Records are matched by account
 * id rather than actor number, so they outlast a removed script. The round engine's score and
 * mistake calls are forwarded to myPlayer and do little or nothing until it is set.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using Murnavi.Game.Round;

namespace Murnavi.Game.Multiplayer;

/// <summary>
/// The player objects of one game screen and every player's game data record, in order of arrival.
/// Registered as <see cref="Instance"/> when the screen is created.
/// </summary>
public sealed class GamePlayManager : Node, IRoundPlayers
{
    private static readonly RuntimeLocal<GamePlayManager?> _instance = new();

    public static GamePlayManager? Instance { get => _instance.Value; private set => _instance.Value = value; }

    private readonly MultiplayerServices _services;

    public readonly List<PlayerScript> AllPlayers = new();
    public readonly List<PlayerGameData> AllPlayersData = new();
    public PlayerScript? myPlayer;

    public GamePlayManager(MultiplayerServices services) : base("GamePlayManager")
    {
        _services = services;
        Rect.Size = default;
    }

    private IRoomService Room => _services.Room;
    public string LocalPlayerName => _services.Profile.PlayerName;
    public string LocalAccountId => _services.Profile.AccountId;

    protected override void OnCreate() => Instance = this;

    /// <summary>
    /// Subscription follows enabling and disabling, so a disabled manager hears of no spawns.
    /// </summary>
    protected override void OnEnable() => Room.ObjectSpawned += OnObjectSpawned;

    protected override void OnDisable() => Room.ObjectSpawned -= OnObjectSpawned;

    protected override void OnStart()
    {
        // Objects spawned while this client was still on another screen are already in the room.
        foreach (var o in Room.Objects)
            OnObjectSpawned(o);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here; a manager created later may have
        // replaced it, and that one must stay registered.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void OnObjectSpawned(NetworkedObject o)
    {
        if (o.Template != RoomNetManager.PlayerTemplate) return;
        // The OnStart sweep can meet an object the event already delivered, so the view id decides
        // whether a child exists; without this a player would get two scripts.
        if (Children.OfType<PlayerScript>().Any(p => p.View.ViewId == o.ViewId)) return;
        Add(new PlayerScript(this, Room, o));
    }

    public void AddPlayer(PlayerScript script)
    {
        IRoomPlayer? owner = null;
        // The owner stays null when there is no current room or the actor is not in it; it is used
        // for the log text only, so the script is listed either way.
        Room.CurrentRoom?.Players.TryGetValue(script.OwnerActor, out owner);
        Log("AddPlayer: " + owner?.NickName + " / " + script.OwnerActor);
        AllPlayers.Add(script);
        if (script.IsMine) myPlayer = script;
    }

    public bool PlayerExist(int index) => AllPlayers.Any(p => p.PlayerIndex == index);
    public PlayerScript? GetPlayer(int index) => AllPlayers.FirstOrDefault(p => p.PlayerIndex == index);
    /// <summary>
    /// Removes the script but leaves the record in AllPlayersData, which is what lets a returning
    /// account find its mistakes again.
    /// </summary>
    public void RemovePlayer(int index) => AllPlayers.RemoveAll(p => p.PlayerIndex == index);

    public void AddPlayerGameData(string accountId, string name, int index, string chosenParts, Action? onDone = null)
    {
        Log("Adding Player Game Data");
        var existing = GetPlayerData(accountId);
        if (existing is not null)
        {
            Log("Found player data available with num of mistakes: " + existing.mistakesCounter);
            // A known account takes only the new actor number; the name and parts passed in are
            // ignored in favour of the stored ones.
            existing.actorNumber = index;
            // A returning player gets its own counter back; other players' announcements leave it alone.
            if (accountId == LocalAccountId)
                myPlayer?.SetMistakesCounter(existing.mistakesCounter);
        }
        else
        {
            AllPlayersData.Add(new PlayerGameData(accountId, index, name, chosenParts));
        }
        // Runs synchronously for new and known accounts alike, after the record is in place.
        onDone?.Invoke();
    }

    public void UpdatePlayerGameData(string accountId, string json)
    {
        var record = PlayerGameData.Parse(json);
        if (record is null)
        {
            Log("UpdatePlayerGameData: unreadable record of " + accountId);
            return;
        }
        int at = AllPlayersData.FindIndex(r => r.accountID == accountId);
        // Swaps the whole record object, so a reference taken earlier from GetPlayerData no longer
        // points at the listed one.
        if (at >= 0) AllPlayersData[at] = record;
        else AllPlayersData.Add(record);
    }

    /// <summary>
    /// Merges rather than replaces: listed accounts are overwritten, unknown ones appended, and
    /// records missing from the JSON stay. It reads the format GetAllPlayerDataJSON writes.
    /// </summary>
    public void ResyncPlayerGameData(string json)
    {
        var list = PlayerGameData.ParseList(json);
        if (list is null || list.Count == 0)
        {
            Log("Deserialized gameData is null or empty");
            return;
        }
        foreach (var record in list)
        {
            Log("gameData null check: " + (record.doneAnswers.Count == 0 ? "empty" : "not empty"));
            int at = AllPlayersData.FindIndex(r => r.accountID == record.accountID);
            if (at >= 0) AllPlayersData[at] = record;
            else AllPlayersData.Add(record);
        }
    }

    public PlayerGameData? GetPlayerData(string accountId) => AllPlayersData.FirstOrDefault(r => r.accountID == accountId);

    /// <summary>The local player's record.</summary>
    public PlayerGameData? GetPlayerData()
    {
        // A script whose AccountID is still empty falls back to the profile's id. With no local
        // script the result is null, even if a record for this account exists.
        var record = myPlayer is null ? null : GetPlayerData(myPlayer.AccountID.Length > 0 ? myPlayer.AccountID : LocalAccountId);
        if (record is null) Log("GetPlayerData: couldn't find my players data.");
        return record;
    }

    public string GetAllPlayerDataJSON() => PlayerGameData.ListToJson(AllPlayersData);

    // ---- the round engine's view of the players ----

    public void NextQuestionForAll()
    {
        // Enumerates the live list, so NextQuestion must not add or remove players; changing a
        // List during foreach throws.
        foreach (var p in AllPlayers) p.NextQuestion();
    }

    public int AddScore(int points) => myPlayer?.AddScore(points) ?? 0;
    public int LocalScore => myPlayer?.Score ?? 0;
    public void MadeMistake(Action<int, int>? onMistake) => myPlayer?.MadeMistake(onMistake);
    public void MadeMistakeResync(Action<int, int>? onMistake) => myPlayer?.MadeMistakeResync(onMistake);

    internal void Log(string message) => _services.Log.Log("[GamePlayManager] " + message);
}
