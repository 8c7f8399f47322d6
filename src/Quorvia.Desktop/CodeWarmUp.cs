using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorvia.Desktop;

/// <summary>
/// Compiles code ahead of its first use on a background thread: the start-up's while the window
/// opens (the main thread waits on the GL driver then), the run's while home is shown. Otherwise
/// the first frames of a scene spend most of their time in the JIT (the start-up 800 methods,
/// a run 250-400, 30-100 ms on a busy machine) and the screen freezes for that long. Static
/// constructors are left alone: they run on the main thread when they always did.
/// </summary>
internal static class CodeWarmUp
{
    /// <summary>Namespaces whose code first runs in the start-up and on home.</summary>
    public static readonly string[] startUp =
    {
        "Quorvia.Core", "Quorvia.Catalogue", "Quorvia.Progression", "Achievement", "Quorvia.Skins", "Quorvia.Ads",
        "Quorvia.UI.Home", "Quorvia.UI.TopBar", "Quorvia.UI.SongList", "Quorvia.UI.Rewards",
    };
    /// <summary>Namespaces whose code first runs when a run starts or ends.</summary>
    public static readonly string[] run = { "Quorvia.Gameplay", "Quorvia.Charts", "Quorvia.UI.Results" };

    private const BindingFlags ALL = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    public static void Start(Assembly game, string[] namespaces, ThreadPriority priority)
    {
        var t = new Thread(() => Compile(game, namespaces)) { IsBackground = true, Name = "Code warm-up", Priority = priority };
        t.Start();
    }

    private static void Compile(Assembly game, string[] namespaces)
    {
        Type[] types;
        try { types = game.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || !InScope(type.Namespace, namespaces)) continue;
            foreach (var m in type.GetMethods(ALL)) Prepare(m);
            foreach (var c in type.GetConstructors(ALL)) if (!c.IsStatic) Prepare(c); // static ones run where they always did
        }
        // The board themes are read when the run is built; their JSON metadata is made here instead.
        if (namespaces == run) try { Core.JsonData.Options.GetTypeInfo(typeof(List<Gameplay.ThemesInGameDataModel>)); }
        catch (Exception) { }
    }

    private static bool InScope(string? ns, string[] namespaces)
    {
        if (ns == null) return false;
        foreach (var n in namespaces)
            if (ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal)) return true;
        return false;
    }

    private static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception) { } // a method the runtime will not compile ahead is compiled on first use, as before
    }
}
