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

    private static Type? Search(string fullName) => SearchLoaded(fullName) ?? (LoadReferencedAssemblies() ? SearchLoaded(fullName) : null);

    private static Type? SearchLoaded(string fullName)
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

    /// <summary>
    /// Loads the not yet loaded assemblies that loaded ones reference (framework ones aside): the game's assembly
    /// is loaded only when one of its types is first touched, which may be after its first scene is read.
    /// True when any was loaded.
    /// </summary>
    public static bool LoadReferencedAssemblies()
    {
        var loadedAny = false;
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && !IsFramework(a.GetName().Name)));
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                if (IsFramework(reference.Name) || !loaded.Add(reference.Name ?? "")) continue;
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                    loadedAny = true;
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return loadedAny;
    }

    private static bool IsFramework(string? name) =>
        name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal);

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
