using Murnavi.Engine.Graphics;
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Storage;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Murnavi.Game.App;

/// <summary>
/// While the intro plays, a worker does ahead what building the start-up scene would otherwise do
/// on the main thread the first time: it reads the avatar catalogue, parses the menu's pictures,
/// readies the save file's reader and compiles the game's and the engine's code. All of it is
/// shared, thread-safe state made once per process; none of it touches the scene's nodes.
/// </summary>
public static class CodeWarmUp
{
    static readonly string[] PictureFolders = ["art/app", "art/icons", "art/game"];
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
            foreach (var folder in PictureFolders)
            {
                var full = ContentPaths.Resolve(folder);
                if (!Directory.Exists(full)) continue;
                foreach (var file in Directory.EnumerateFiles(full, "*.svg"))
                    SpriteCache.Get(folder + "/" + Path.GetFileName(file));
            }
            _ = GameDataFile.FromJson(GameDataFile.ToJson(GameData.CreateInitial()));
        }
        catch (Exception e)
        {
            // Only a head start: whatever fails here is done (and reported) again where it is needed.
            Engine.Core.Log.Warning("[CodeWarmUp] " + e.GetType().Name + ": " + e.Message);
        }
        foreach (var assembly in new[] { typeof(DDOL).Assembly, typeof(Engine.Core.Node).Assembly })
            Compile(assembly);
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
