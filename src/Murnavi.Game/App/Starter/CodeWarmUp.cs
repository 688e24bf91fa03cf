using Murnavi.Engine.Graphics;
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Storage;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Murnavi.Game.App;

/// <summary>
/// While the intro plays, a worker does ahead what start-up and the menu's first frame would
/// otherwise do on the main thread the first time: it reads the avatar, sticker and sound-bite
/// catalogues, parses the menu's, the reward windows' and the news' pictures, makes this run's key
/// pairs (the question pool is sealed with them when the sign-in's data come), readies the readers
/// of the save file and of the documents a sign-in brings, and compiles the game's and the
/// engine's code. All of it is shared, thread-safe state made once per process; none of it
/// touches the scene's nodes.
/// </summary>
public static class CodeWarmUp
{
    static readonly string[] PictureFolders = ["art/app", "art/icons", "art/game", "art/rewards", "art/news"];
    static int _started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        var thread = new Thread(Run) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static void Run()
    {
        try
        {
            _ = AvatarPartsCatalogSO.Shared;
            _ = Multiplayer.StickersCatalogSO.Shared;
            _ = Multiplayer.SoundBitesCatalogSO.Shared;
            foreach (var folder in PictureFolders)
            {
                var full = ContentPaths.Resolve(folder);
                if (!Directory.Exists(full)) continue;
                foreach (var file in Directory.EnumerateFiles(full, "*.svg"))
                    SpriteCache.Get(folder + "/" + Path.GetFileName(file));
            }
            _ = GameDataFile.FromJson(GameDataFile.ToJson(GameData.CreateInitial()));
            _ = Backend.Encryption.SecurityUtils.transmitter;
            _ = Backend.Encryption.SecurityUtils.receiver;
            ReadDocuments();
        }
        catch (Exception e)
        {
            // Only a head start: whatever fails here is done (and reported) again where it is needed.
            Engine.Core.Log.Warning("[CodeWarmUp] " + e.GetType().Name + ": " + e.Message);
        }
        foreach (var assembly in new[] { typeof(DDOL).Assembly, typeof(Engine.Core.Node).Assembly })
            Compile(assembly);
    }

    // The records of the account's documents and the title's settings, read and written once each
    // so their serializer descriptions exist before the sign-in's answers are read on the main thread.
    static void ReadDocuments()
    {
        Read<Backend.PartsData>(); Read<PartsAvailable>(); Read<ChosenParts>(); Read<StickersAvailable>();
        Read<SoundBitesAvailable>(); Read<Backend.AdsTrackData>(); Read<PlayerStatistics>(); Read<Backend.PlayerData>();
        Read<Round.VipBenefitsData>(); Read<Backend.RewardsTrackerData>(); Read<ClaimedRewardsList>(); Read<Backend.BannableNamesData>();
        Read<Backend.GameSettingsData>(); Read<Backend.AdsSettingsData>(); Read<Backend.AdsRewardsData>(); Read<Backend.PartsCost>();
        Read<Backend.ExpData>(); Read<Backend.ForceUpdateData>(); Read<Backend.ServerTimeClass>(); Read<RoomSettingsData>();
    }

    static void Read<T>() where T : class
    {
        if (Backend.BackendJson.TryParse<T>("{}", typeof(T).Name) is { } record) _ = Backend.BackendJson.Serialize(record);
    }

    static void Compile(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in types)
        {
            if (type.IsGenericTypeDefinition || type.IsInterface) continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                // A method the runtime will not compile ahead is simply compiled on its first call.
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception) { }
            }
        }
    }
}
