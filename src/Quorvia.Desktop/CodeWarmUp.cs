using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorvia.Desktop;

/// <summary>
/// Compiles the code of the run ahead of its first use, on a background thread while home is
/// shown: otherwise the first frames of a run spend most of their time in the JIT (250-400
/// methods, 30-50 ms on a busy machine), and a scene change freezes for that long.
/// </summary>
internal static class CodeWarmUp
{
    /// <summary>Namespaces whose code first runs when a run starts or ends.</summary>
    private static readonly string[] s_namespaces = { "Quorvia.Gameplay", "Quorvia.Charts", "Quorvia.UI.Results" };

    private const BindingFlags ALL = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    public static void Start(Assembly game)
    {
        var t = new Thread(() => Compile(game)) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        t.Start();
    }

    private static void Compile(Assembly game)
    {
        Type[] types;
        try { types = game.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || !InScope(type.Namespace)) continue;
            foreach (var m in type.GetMethods(ALL)) Prepare(m);
            foreach (var c in type.GetConstructors(ALL)) if (!c.IsStatic) Prepare(c); // static ones run where they always did
        }
        // The board themes are read when the run is built; their JSON metadata is made here instead.
        try { Core.JsonData.Options.GetTypeInfo(typeof(List<Gameplay.ThemesInGameDataModel>)); }
        catch (Exception) { }
    }

    private static bool InScope(string? ns)
    {
        if (ns == null) return false;
        foreach (var n in s_namespaces)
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
