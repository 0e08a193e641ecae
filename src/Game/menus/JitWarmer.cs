using System.Reflection;
using System.Runtime.CompilerServices;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Compiles the game's code on a worker thread while the child looks at the menus, so that the
/// first build of a level (its islands, plants, HUD and cards) does not stop the loader's frames to
/// compile it on the main thread. Nothing of the game runs here: methods are only prepared.
/// </summary>
public static class JitWarmer
{
    private static Task? running;

    /// <summary>Whether the warm-up has finished (false before it starts).</summary>
    public static bool done => running is { IsCompleted: true };

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    public static void Start()
    {
        if (running is not null) return;
        running = Task.Run(static () =>
        {
            Prepare([typeof(JitWarmer).Assembly, typeof(GameObject).Assembly]);
            WarmLevelReader();
        });
    }

    /// <summary>Reads level 1's file once (pure: no scene object is made), so the JSON reader has learnt the level's records before a level loads.</summary>
    public static void WarmLevelReader()
    {
        var text = Resources.LoadText(LevelReader.FileOf(1), LevelReader.MAX_FILE_BYTES, out _);
        if (text is not null) LevelReader.Parse(text, LevelReader.FileOf(1));
    }

    /// <summary>Prepares every concrete, non-generic method and constructor of the assemblies' non-generic types; returns how many.</summary>
    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        var count = 0;
        const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.Where(static t => t is not null)!]; }
            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsInterface) continue;
                foreach (var method in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        count++;
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException)
                    {
                        // A method the runtime will not compile ahead (an odd signature): it compiles when first called, as always.
                    }
                }
            }
        }
        return count;
    }
}
