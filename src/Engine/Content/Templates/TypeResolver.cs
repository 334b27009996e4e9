using System.Collections.Concurrent;
using System.Reflection;

namespace Tintaloo.Engine;

/// <summary>Finds types by full name in every loaded assembly (the game's components live outside the engine).</summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    static TypeResolver()
    {
        // A miss may be found once more assemblies are loaded.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
        {
            foreach (var kv in s_cache)
                if (kv.Value == null) s_cache.TryRemove(kv.Key, out _);
        };
    }

    public static Type? Find(string fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName)) return null;
        return s_cache.GetOrAdd(fullName, Search);
    }

    private static Type? Search(string fullName)
    {
        var direct = Type.GetType(fullName, throwOnError: false);
        if (direct != null) return direct;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var t = asm.GetType(fullName, throwOnError: false);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>Loaded assemblies that can hold engine types: the engine and everything that references it.</summary>
    public static IEnumerable<Assembly> EngineAssemblies()
    {
        var engine = typeof(TypeResolver).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            if (asm == engine || asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) yield return asm;
        }
    }
}
