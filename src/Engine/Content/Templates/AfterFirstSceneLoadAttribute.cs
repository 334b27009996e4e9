using System.Collections.Concurrent;
using System.Reflection;

namespace Tintaloo.Engine;

/// <summary>
/// Marks a static method with no parameters that runs once per run, right after the first scene has loaded
/// (and its objects have woken).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class AfterFirstSceneLoadAttribute : Attribute;

/// <summary>
/// Finds and runs the load-time hooks of every loaded assembly that uses the engine. Finding them means reading
/// every type's methods, so the first host of a process starts the search on a worker while the first scene is
/// still being set up; the run itself searches whatever that has not covered.
/// </summary>
internal static class LoadTimeHooks
{
    private sealed record Found(MethodInfo[] Hooks, string[] Problems);

    private static readonly ConcurrentDictionary<Assembly, Lazy<Found>> s_perAssembly = new();
    private static int s_searchStarted;

    public static void Install(GameHost host)
    {
        void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            host.Scenes.SceneLoaded -= OnLoaded;
            RunAll();
        }
        host.Scenes.SceneLoaded += OnLoaded;
        if (Interlocked.Exchange(ref s_searchStarted, 1) == 0) _ = Task.Run(SearchAhead);
    }

    private static void SearchAhead()
    {
        try
        {
            TypeResolver.LoadReferencedAssemblies();
            foreach (var asm in TypeResolver.EngineAssemblies()) _ = FoundIn(asm);
        }
        catch (Exception e)
        {
            // Only a head start: the run searches again on its own thread and reports what it finds there.
            Log.Warning($"Load-time hooks: the search ahead stopped ({e.GetType().Name}: {e.Message})");
        }
    }

    private static Found FoundIn(Assembly asm) =>
        s_perAssembly.GetOrAdd(asm, static a => new Lazy<Found>(() => Discover(a), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static void RunAll()
    {
        TypeResolver.LoadReferencedAssemblies();
        foreach (var asm in TypeResolver.EngineAssemblies().OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            var found = FoundIn(asm);
            foreach (var problem in found.Problems) Log.Error(problem);
            foreach (var m in found.Hooks)
            {
                try { m.Invoke(null, null); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"Load-time hook {m.DeclaringType?.FullName}.{m.Name}"); }
            }
        }
    }

    private static Found Discover(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        var found = new List<MethodInfo>();
        var problems = new List<string>();
        foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsDefined(typeof(AfterFirstSceneLoadAttribute))) continue;
                if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                {
                    problems.Add($"Load-time hook {t.FullName}.{m.Name} must be static with no parameters; it is not run.");
                    continue;
                }
                found.Add(m);
            }
        return new Found(found.ToArray(), problems.ToArray());
    }
}
