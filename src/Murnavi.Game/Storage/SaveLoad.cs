using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using System.Text;
using System.Text.Json;

namespace Murnavi.Game.Storage;

/// <summary>What the local document reaches outside itself. Only <see cref="Files"/> is required.</summary>
public sealed record SaveLoadServices
{
    public IFileStore? Files { get; init; }
    public ISecureStore? Secrets { get; init; }
    public IItemCatalogue? AvatarParts { get; init; }
    public IItemCatalogue? Stickers { get; init; }
    public IItemCatalogue? SoundBites { get; init; }
    public IUnlockablesUploader? Uploads { get; init; }
    /// <summary>The player's current level, for the badge threshold.</summary>
    public Func<int>? PlayerLevel { get; init; }
}

/// <summary>
/// The process-wide holder of the local game data document and its file. Main thread only.
/// </summary>
public static partial class SaveLoad
{
    public const string FileName = "gameData.json";
    public const string DefaultCodeword = "Mv7#qLx2!Rz9@kTp";

    public const string sceneStarterName = "Starter";
    public const string sceneFTUEName = "FTUEGame";
    public const string sceneMenuName = "MainMenu";
    public const string sceneGameName = "GameOnline";
    public const string scenePrivateGameName = "PrivateGameOnline";
    public const string scenePrivateRoom = "PrivateRoom";

    static string _codeword = DefaultCodeword;

    static readonly RuntimeLocal<GameData> _gameData = new(GameData.CreateInitial);
    public static GameData gameData { get => _gameData.Value; set => _gameData.Value = value; }

    static readonly RuntimeLocal<bool> _dataIsLoaded = new();
    public static bool dataIsLoaded { get => _dataIsLoaded.Value; set => _dataIsLoaded.Value = value; }

    static readonly RuntimeLocal<SaveLoadServices> _services = new(() => new SaveLoadServices());
    public static SaveLoadServices Services { get => _services.Value; private set => _services.Value = value; }

    /// <summary>The default avatar.</summary>
    public static ChosenParts defaultParts => new()
    {
        bg = 1,
        body = 52,
        makeup = 3,
        eyes = 54,
        glasses = 5,
        mouth = 56,
        nose = 7,
        fg = 8,
        hair = 9,
        hat = 10,
    };

    /// <summary>
    /// The file's scrambling key, a setting of the build: 16 printable ASCII characters. Changing it
    /// makes every stored document unreadable, so the default must stay as it is.
    /// </summary>
    public static string codeword
    {
        get => _codeword;
        set
        {
            if (value is null || value.Length != 16 || value.Any(c => c < 0x20 || c > 0x7E))
                throw new ArgumentException("The codeword must be 16 printable ASCII characters.", nameof(value));
            _codeword = value;
        }
    }

    static readonly RuntimeLocal<Action?> _OnChosenPartsInitialized = new();

    public static event Action? OnChosenPartsInitialized { add => _OnChosenPartsInitialized.Value += value; remove => _OnChosenPartsInitialized.Value -= value; }
    static readonly RuntimeLocal<Action?> _OnNewPartUnlocked = new();
    public static event Action? OnNewPartUnlocked { add => _OnNewPartUnlocked.Value += value; remove => _OnNewPartUnlocked.Value -= value; }
    static readonly RuntimeLocal<Action?> _OnNewStickerUnlocked = new();
    public static event Action? OnNewStickerUnlocked { add => _OnNewStickerUnlocked.Value += value; remove => _OnNewStickerUnlocked.Value -= value; }
    static readonly RuntimeLocal<Action?> _OnNewSoundUnlocked = new();
    public static event Action? OnNewSoundUnlocked { add => _OnNewSoundUnlocked.Value += value; remove => _OnNewSoundUnlocked.Value -= value; }

    /// <summary>Sets the facilities; called once by the composition root before <see cref="Load"/>.</summary>
    public static void Use(SaveLoadServices services) => Services = services ?? throw new ArgumentNullException(nameof(services));

    /// <summary>A stored document read and parsed off the main thread, for <see cref="Load(ReadAheadDocument?)"/>.</summary>
    public sealed class ReadAheadDocument
    {
        internal ReadAheadDocument(IFileStore files, GameData data, bool hasPlayersSfx) => (Files, Data, HasPlayersSfx) = (files, data, hasPlayersSfx);
        internal IFileStore Files { get; }
        internal GameData Data { get; }
        internal bool HasPlayersSfx { get; }
    }

    /// <summary>
    /// Reads and parses the stored document of <paramref name="files"/> on any thread, touching no
    /// game state. Null when there is none or it cannot be read: <see cref="Load()"/> then deals
    /// with it on the main thread (a new document, or the unreadable one set aside).
    /// </summary>
    public static ReadAheadDocument? ReadAhead(IFileStore files)
    {
        try
        {
            if (!files.Exists(FileName)) return null;
            var (data, hasPlayersSfx) = ReadDocument(files);
            return new ReadAheadDocument(files, data, hasPlayersSfx);
        }
        catch (Exception e) when (Unreadable(e))
        {
            return null;
        }
    }

    static (GameData Data, bool HasPlayersSfx) ReadDocument(IFileStore files)
    {
        var json = GameDataFile.Decode(files.ReadAllBytes(FileName), _codeword);
        return (GameDataFile.FromJson(json), json.Contains("playPlayersSFX", StringComparison.Ordinal));
    }

    /// <summary>The failures that mean the stored document cannot be read, as opposed to a fault of ours.</summary>
    static bool Unreadable(Exception e) => e is IOException or UnauthorizedAccessException or JsonException
        or DecoderFallbackException or NotSupportedException;

    /// <summary>
    /// As <see cref="Load()"/>, taking a document read ahead from the same store when there is one
    /// (nothing writes the document between the read and the root that loads it).
    /// </summary>
    public static void Load(ReadAheadDocument? ahead)
    {
        if (ahead is null || Services.Files is not { } files || !ReferenceEquals(files, ahead.Files))
        {
            Load();
            return;
        }
        dataIsLoaded = false;
        Take(ahead.Data, ahead.HasPlayersSfx);
    }

    /// <summary>Reads the document, or starts a new one; <see cref="gameData"/> is usable afterwards.</summary>
    public static void Load()
    {
        dataIsLoaded = false;
        var files = Services.Files;
        if (files is null)
        {
            Log.Error("[SaveLoad] No file store: the game data live in memory only");
            gameData = GameData.CreateInitial();
            return;
        }
        bool exists;
        try { exists = files.Exists(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveLoad] Cannot look for {FileName}: {e.Message}");
            exists = false;
        }
        if (!exists)
        {
            InitializeData();
            return;
        }

        GameData loaded;
        bool hasPlayersSfx;
        try
        {
            (loaded, hasPlayersSfx) = ReadDocument(files);
        }
        catch (Exception e) when (Unreadable(e))
        {
            Log.Error($"[SaveLoad] {FileName} cannot be read ({e.Message}); it is kept aside and a new document starts");
            SetAside(files);
            InitializeData();
            return;
        }

        Take(loaded, hasPlayersSfx);
    }

    static void Take(GameData loaded, bool hasPlayersSfx)
    {
        gameData = loaded;
        // Documents from before the setting existed had other players' sounds on.
        if (!hasPlayersSfx) gameData.playPlayersSFX = true;
        MovePasswordToSecureStore();
    }

    /// <summary>Writes the whole document. A failure is logged; the document in memory stays as it is.</summary>
    public static void Save()
    {
        var files = Services.Files;
        if (files is null)
        {
            Log.Error("[SaveLoad] No file store: the game data were not saved");
            return;
        }
        try
        {
            files.WriteAllBytes(FileName, GameDataFile.Encode(DocumentText(gameData), _codeword));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EncoderFallbackException)
        {
            Log.Error($"[SaveLoad] {FileName} was not saved: {e.Message}");
        }
    }

    /// <summary>The JSON text as it is written: the password never goes into the file.</summary>
    internal static string DocumentText(GameData data)
    {
        if (data.password.Length == 0) return GameDataFile.ToJson(data);
        var kept = data.password;
        data.password = "";
        try { return GameDataFile.ToJson(data); }
        finally { data.password = kept; }
    }

    public static void InitializeData()
    {
        gameData = GameData.CreateInitial();
        dataIsLoaded = false;
        Save();
    }

    /// <summary>Resets the document and removes the file, and the password stored for its account.</summary>
    public static void DeleteSaveFile()
    {
        ForgetPassword();
        InitializeData();
        try { Services.Files?.Delete(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveLoad] {FileName} was not deleted: {e.Message}");
        }
    }

    public static void InitializeChosenParts() => gameData.myParts = defaultParts;

    public static void InvokeOnChosenPartsInitialized() => _OnChosenPartsInitialized.Value?.Invoke();

    public static void SetUpLevelToStartShowingBadgeNotifications()
    {
        if (gameData.levelToStartShowingBadgeNotifications > 0) return;
        if (Services.PlayerLevel is null)
        {
            Log.Warning("[SaveLoad] No level source: the badge threshold stays unset");
            return;
        }
        gameData.levelToStartShowingBadgeNotifications = Services.PlayerLevel();
    }

    static void SetAside(IFileStore files)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var name = attempt == 0 ? $"gameData.unreadable-{stamp}.json" : $"gameData.unreadable-{stamp}-{attempt}.json";
            try
            {
                if (files.Exists(name)) continue;
                files.Move(FileName, name);
                Log.Warning($"[SaveLoad] The unreadable document was kept as {name}");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[SaveLoad] The unreadable document could not be kept aside: {e.Message}");
                return;
            }
        }
    }

    static void RaiseUnlocked(Action? notification) => notification?.Invoke();
}
